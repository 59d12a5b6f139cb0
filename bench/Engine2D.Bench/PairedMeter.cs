namespace Engine2D.Bench;

/// <summary>One world of a paired benchmark: built fresh for each round, stepped one frame at a time.</summary>
public interface IBenchSession : IDisposable
{
    void Frame();
}

/// <summary>
/// A subject and its baseline measured in alternating rounds of one run (the order swapping each round), so the
/// machine's drift reaches both: per round the time per frame of each and their ratio, reported as min / median / max.
/// </summary>
public static class PairedMeter
{
    public static BenchResult Measure(Func<IBenchSession> baseline, Func<IBenchSession> subject, int rounds, int warmup, int frames, double goal, string what)
    {
        var subjectUs = new double[rounds];
        var baselineUs = new double[rounds];
        var ratios = new double[rounds];
        var subjectBytes = 0.0;
        var baselineBytes = 0.0;

        // A first round of each, not counted, so compiling the code paths lands in neither.
        Run(baseline, warmup, frames / 10);
        Run(subject, warmup, frames / 10);
        for (var r = 0; r < rounds; r++)
        {
            BenchResult s;
            BenchResult b;
            if (r % 2 == 0)
            {
                b = Run(baseline, warmup, frames);
                s = Run(subject, warmup, frames);
            }
            else
            {
                s = Run(subject, warmup, frames);
                b = Run(baseline, warmup, frames);
            }

            subjectUs[r] = s.MicrosecondsPerFrame;
            baselineUs[r] = b.MicrosecondsPerFrame;
            ratios[r] = b.MicrosecondsPerFrame > 0 ? s.MicrosecondsPerFrame / b.MicrosecondsPerFrame : 0;
            subjectBytes = Math.Max(subjectBytes, s.BytesPerFrame);
            baselineBytes = Math.Max(baselineBytes, b.BytesPerFrame);
        }

        var ratio = Spread(ratios, "0.00");
        var met = Median(ratios) <= goal ? "met" : "NOT MET";
        return new BenchResult(
            Median(subjectUs),
            subjectBytes,
            $"{what}; ratio min/median/max {ratio} (goal <= {goal:0.00}x: {met}) over {rounds} rounds; " +
            $"us/frame {Spread(subjectUs, "0.0")} against baseline {Spread(baselineUs, "0.0")}; baseline {baselineBytes:0.0} B/frame");
    }

    private static BenchResult Run(Func<IBenchSession> build, int warmup, int frames)
    {
        using var session = build();
        return FrameMeter.Measure(session.Frame, warmup, frames, string.Empty);
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }

    private static string Spread(double[] values, string format)
    {
        var min = values.Min();
        var max = values.Max();
        return $"{min.ToString(format, System.Globalization.CultureInfo.InvariantCulture)}/" +
            $"{Median(values).ToString(format, System.Globalization.CultureInfo.InvariantCulture)}/" +
            $"{max.ToString(format, System.Globalization.CultureInfo.InvariantCulture)}";
    }
}
