using System.Diagnostics;
using Engine2D;

namespace Engine2D.Bench;

/// <summary>
/// Plain timed benchmarks. Each prints time and bytes allocated per frame in steady state, measured after a
/// warm-up, so figures compare across runs on one machine. Usage: dotnet run -c Release --project bench/Engine2D.Bench [name]
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<BenchResult>> Benchmarks = new()
    {
        ["core-frame"] = CoreFrameBench.Run,
        ["motion-frame"] = MotionFrameBench.Run,
        ["prefs-write"] = PrefsBench.Run,
        ["ui-still"] = UiScrollBench.RunStatic,
        ["ui-scroll"] = UiScrollBench.RunScrolling,
        ["template-instantiate"] = TemplateBench.Run,
    };

    public static int Main(string[] args)
    {
        Log.Detached.ConsoleEnabled = false;
        var names = args.Length > 0 ? args : Benchmarks.Keys.ToArray();
        foreach (var name in names)
        {
            if (!Benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"Unknown benchmark {name}; known: {string.Join(", ", Benchmarks.Keys)}");
                return 2;
            }

            var r = run();
            Console.WriteLine($"{name,-16} {r.MicrosecondsPerFrame,10:0.0} us/frame {r.BytesPerFrame,10:0.0} bytes/frame  {r.Note}");
        }

        return 0;
    }
}

public readonly record struct BenchResult(double MicrosecondsPerFrame, double BytesPerFrame, string Note);

/// <summary>Shared frame measurement: warm up, then time and count allocations over many frames.</summary>
public static class FrameMeter
{
    public static BenchResult Measure(Action frame, int warmup, int frames, string note)
    {
        for (var i = 0; i < warmup; i++)
        {
            frame();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }

        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return new BenchResult(sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)bytes / frames, note);
    }
}
