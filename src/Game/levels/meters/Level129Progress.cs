using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// A fill that grows with game time while nothing stops the game, and loses the level once when full. It can be
/// stopped and started again from empty; the loss never fires twice.
/// </summary>
public class Level129Progress : Behaviour
{
    public Image? fillImg;
    public float MaxValue = 7f;
    public PersistentEvent loseEvent = new();

    private float currentProgress;
    private bool isStop;
    private bool isLose;

    protected override void Update()
    {
        base.Update();
        if (!TimeManager.HasInstance || TimeManager.Instance.CheckHasPopupOpen() || isStop || isLose)
        {
            return;
        }

        currentProgress += Time.DeltaTime;
        Redraw();
        if (currentProgress >= MaxValue)
        {
            Lose();
        }
    }

    public void Lose()
    {
        if (isLose)
        {
            return;
        }

        isLose = true;
        loseEvent.Invoke();
    }

    public void Stop() => isStop = true;

    public void ResetProgress()
    {
        currentProgress = 0f;
        isStop = false;
        Redraw();
    }

    private void Redraw()
    {
        if (fillImg.IsAlive() && MaxValue > 0f)
        {
            fillImg.FillAmount = currentProgress / MaxValue;
        }
    }
}
