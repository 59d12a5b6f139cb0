using Corvane;
using Engine2D;

namespace Game;

/// <summary>Gives its own object back to the scene's pool a while after it is enabled (pooled effects, toasts).</summary>
public class AutoRelease : Behaviour
{
    public float delay;

    private float countingTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        countingTime = 0;
    }

    protected override void Update()
    {
        base.Update();
        countingTime += Time.DeltaTime;
        if (countingTime >= delay && PoolController.HasInstance)
        {
            PoolController.Instance.ReleasePooledObject(GameObject, false);
        }
    }
}
