using Corvane;

namespace Game;

/// <summary>How sleepy a level's sleeper is; the sleepy widget shows it.</summary>
public class SleepyController : Singleton<SleepyController>
{
    /// <summary>The figure a stun leaves.</summary>
    public const int StunnedSleepy = -999;

    public int totalSleepy = 100;

    /// <summary>Lowers the figure; the widget shows it at its next refresh.</summary>
    public void DecreaseSleepy(int quantity) => totalSleepy -= quantity;

    /// <summary>Knocks the sleeper out: the figure drops to -999 and the widget shows it at once.</summary>
    public void Stun()
    {
        totalSleepy = StunnedSleepy;
        EventManager.CallEvent(GameEvent.ChangeGameProgress);
    }

    public int GetCurrentSleepy() => totalSleepy;

    public void Complete()
    {
    }
}
