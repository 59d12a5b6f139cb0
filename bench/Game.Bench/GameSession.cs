using System.Diagnostics;
using Engine2D;
using Sdk.Firebase.RemoteConfig;

namespace Game.Bench;

/// <summary>
/// The real game in a headless host, started as the executable starts it (splash, then home), with every frame
/// timed and its allocations counted, so a benchmark can look at the frames around a scene switch.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly Stopwatch watch = new();

    public GameSession()
    {
        Host = new HeadlessHost(randomSeed: 1, profile: GameAssembly.Profile) { ThrowOnCallbackFailure = false };

        var world = Host.World;
        world.Log.ConsoleEnabled = false;
        world.Preferences = new MemoryPreferenceStore();
        GameAssembly.Install(world);
        FirebaseRemoteConfig.Reset().Server.Latency = TimeSpan.Zero;
        world.Assets.UseSceneFiles();
        EngineSystems.Install(world);
        Host.Boot("Splash", typeof(GameAssembly).Assembly);
        Host.RunUntil(() => world.Scenes.ActiveScene?.Name == "Home", 10);
        Host.RunSeconds(1f);

        // From here on as in the window: loads poll their workers instead of waiting for them.
        world.Scenes.WaitForWorkers = false;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>One frame: its time in milliseconds and the bytes the main thread and all threads allocated.</summary>
    public FrameSample Step()
    {
        var main = GC.GetAllocatedBytesForCurrentThread();
        var all = GC.GetTotalAllocatedBytes(precise: false);
        watch.Restart();
        Host.Step();
        watch.Stop();
        return new FrameSample(watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - main, GC.GetTotalAllocatedBytes(precise: false) - all);
    }

    /// <summary>Loads a scene the way the game does (at the end of the next frame) and steps until it has settled.</summary>
    public SwitchSample Switch(string scene, int level = 0, int settleFrames = 30)
    {
        if (scene == "Game")
        {
            GameManager.Instance.currentLevel = level;
        }

        SceneManager.LoadScene(scene);
        var sample = default(SwitchSample);
        var frames = 0;
        while (frames++ < 100_000)
        {
            sample = sample.Add(Step());
            if (World.Scenes.ActiveScene?.Name == scene && (scene != "Game" || (LevelController.HasInstance && LevelController.Instance.GetLevel() != null)))
            {
                break;
            }
        }

        for (var i = 0; i < settleFrames; i++)
        {
            sample = sample.Add(Step());
        }

        return sample;
    }

    /// <summary>The median frame of the scene as it stands, over some frames.</summary>
    public double SteadyFrame(int frames = 60)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            times[i] = Step().Milliseconds;
        }

        return Stats.Median(times);
    }

    public void Dispose()
    {
        Host.Dispose();
        World.Preferences.Dispose();
    }
}

public readonly record struct FrameSample(double Milliseconds, long MainBytes, long AllBytes);

/// <summary>The frames of one switch: the worst, and the bytes of them all.</summary>
public readonly record struct SwitchSample(double WorstMilliseconds, long MainBytes, long AllBytes, int Frames)
{
    public SwitchSample Add(FrameSample f) => new(Math.Max(WorstMilliseconds, f.Milliseconds), MainBytes + f.MainBytes, AllBytes + f.AllBytes, Frames + 1);
}

public static class Stats
{
    /// <summary>
    /// Measures a case and its baseline alternately over <paramref name="runs"/> runs, after one warm-up of the case;
    /// <paramref name="measure"/> is given true for the case and answers microseconds and bytes per frame.
    /// </summary>
    public static (List<double> Case, List<double> Baseline, List<double> CaseBytes, List<double> BaselineBytes) Paired(
        int runs, Func<bool, (double Microseconds, double Bytes)> measure)
    {
        var result = (Case: new List<double>(), Baseline: new List<double>(), CaseBytes: new List<double>(), BaselineBytes: new List<double>());
        measure(true);
        for (var run = 0; run < runs; run++)
        {
            var (t, b) = measure(true);
            result.Case.Add(t);
            result.CaseBytes.Add(b);
            var (u, ub) = measure(false);
            result.Baseline.Add(u);
            result.BaselineBytes.Add(ub);
        }

        return result;
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>"min / median / max" of a list, with a format.</summary>
    public static string Spread(IReadOnlyList<double> values, string format) =>
        values.Count == 0 ? "-" : $"{values.Min().ToString(format)} / {Median(values).ToString(format)} / {values.Max().ToString(format)}";
}
