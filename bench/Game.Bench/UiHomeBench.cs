using System.Diagnostics;
using Engine2D;

namespace Game.Bench;

/// <summary>
/// Home held still with its popups hidden, against the same scene with every hidden subtree removed: hidden objects
/// should cost nothing. Each run measures both, in a fresh session each, the order swapping from run to run.
/// </summary>
public static class UiHomeBench
{
    private const int Warmup = 120;
    private const int Frames = 3000;

    public static string Run(int runs)
    {
        var hidden = new List<double>();
        var removed = new List<double>();
        var ratios = new List<double>();
        var bytes = new List<double>();
        var removedCount = 0;

        // One pair first, not counted, so compiling the code paths lands in neither.
        Measure(removeHidden: false, out _);
        Measure(removeHidden: true, out _);
        for (var run = 0; run < runs; run++)
        {
            double h;
            double r;
            double b;
            if (run % 2 == 0)
            {
                (h, b) = Measure(removeHidden: false, out _);
                (r, _) = Measure(removeHidden: true, out removedCount);
            }
            else
            {
                (r, _) = Measure(removeHidden: true, out removedCount);
                (h, b) = Measure(removeHidden: false, out _);
            }

            hidden.Add(h);
            removed.Add(r);
            ratios.Add(h / Math.Max(0.001, r));
            bytes.Add(b);
        }

        var met = Stats.Median(ratios) <= 1.2 ? "met" : "NOT MET";
        return $"ui-home          {runs} runs: home's step with its popups hidden {Stats.Spread(hidden, "0.0")} us, with the {removedCount} hidden subtrees removed " +
            $"{Stats.Spread(removed, "0.0")} us; ratio {Stats.Spread(ratios, "0.00")} (goal: median <= 1.20: {met}); {Stats.Spread(bytes, "0.0")} bytes/frame";
    }

    /// <summary>Microseconds and main-thread bytes per frame of Home's step.</summary>
    private static (double Microseconds, double Bytes) Measure(bool removeHidden, out int removedCount)
    {
        using var session = new GameSession();
        removedCount = 0;
        if (removeHidden)
        {
            foreach (var t in EngineObject.FindObjectsOfType<Transform>(includeInactive: true))
            {
                var go = t.GameObject;
                if (!go.ActiveSelf && (t.Parent == null || t.Parent.GameObject.ActiveInHierarchy))
                {
                    EngineObject.Destroy(go);
                    removedCount++;
                }
            }
        }

        return StillFrames.Measure(session.Host, Warmup, Frames);
    }
}
