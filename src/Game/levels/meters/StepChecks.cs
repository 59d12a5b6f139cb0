using Engine2D;

namespace Game;

/// <summary>Tests over lists of steps that the meters check.</summary>
internal static class StepChecks
{
    /// <summary>True when every listed step was started (an empty list counts as true); missing entries are skipped.</summary>
    public static bool AllInvoked(List<StepHandle?> steps)
    {
        foreach (var step in steps)
        {
            if (step.IsAlive() && !step.CheckIsInvoke())
            {
                return false;
            }
        }

        return true;
    }
}
