using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// A load to lighten: it starts at its maximum, each removal lowers it, and the first time it reaches 0 or less the
/// load completes (once). A change raises nothing: the load widgets show it at the level's next progress event.
/// </summary>
public abstract class LoadControl<T> : Singleton<T>
    where T : LoadControl<T>
{
    public int maxWeight = 1000;
    public PersistentEvent completeEvent = new();

    private int currentWeight = 1000;
    private bool isComplete;

    protected override void Start()
    {
        base.Start();
        currentWeight = maxWeight;
    }

    public void RemoveWeight(int weight)
    {
        currentWeight -= weight;
        if (currentWeight <= 0)
        {
            Complete();
        }
    }

    public void Complete()
    {
        if (isComplete)
        {
            return;
        }

        isComplete = true;
        completeEvent.Invoke();
        OnComplete();
    }

    public int GetCurrentWeight() => currentWeight;

    protected virtual void OnComplete()
    {
    }
}
