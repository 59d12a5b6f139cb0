using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// A storm that arrives after its time: the slider fills meanwhile; then the storm calls back, and 0.1 s later
/// checks the listed steps (done when every one was started, failed otherwise) and hides itself.
/// </summary>
public class ProgressStorm144 : Behaviour
{
    public float timeDisplayStorm = 5f;
    public Slider? slider;
    public PersistentEvent callBack = new();
    public List<StepHandle?> listCheckStepHandle = new();
    public PersistentEvent callBackDone = new();
    public PersistentEvent callBackFaild = new();

    private float elapsed;
    private bool isEnd;

    protected override void Update()
    {
        base.Update();
        if (isEnd)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        if (elapsed < timeDisplayStorm)
        {
            SetSlider(elapsed / timeDisplayStorm);
            return;
        }

        callBack.Invoke();
        isEnd = true;
        SetSlider(1f);
        this.StartDelayAction(CheckAndHide, 0.1f);
    }

    public void Check()
    {
        if (StepChecks.AllInvoked(listCheckStepHandle))
        {
            callBackDone.Invoke();
        }
        else
        {
            callBackFaild.Invoke();
        }
    }

    private void CheckAndHide()
    {
        Check();
        GameObject.SetActive(false);
    }

    private void SetSlider(float value)
    {
        if (slider.IsAlive())
        {
            slider.Value = value;
        }
    }
}
