using Engine2D;

namespace Game;

/// <summary>A slider that fills over its time (scaled, whatever the pause registry says) and then calls back once.</summary>
public class Progress110 : Behaviour
{
    public float totalTime = 90f;
    public Slider? slider;
    public PersistentEvent callBackDone = new();

    private float elapsed;
    private bool done;

    protected override void OnEnable()
    {
        base.OnEnable();
        elapsed = 0f;
        done = false;
    }

    protected override void Update()
    {
        base.Update();
        if (elapsed >= totalTime)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        if (slider.IsAlive())
        {
            slider.Value = elapsed / totalTime;
        }

        if (elapsed >= totalTime && !done)
        {
            done = true;
            callBackDone.Invoke();
        }
    }
}
