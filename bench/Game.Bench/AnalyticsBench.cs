/*
 * Measures what the analytics bridge costs per event and per frame. MeasureSends compares three
 * nested ways of producing an event and reads the event log's off-thread write count, while
 * MeasureFrames times still frames with or without the bridge. Both start with NewProcess, which
 * resets the static analytics state and boots a bare scene, and end with Close, which needs the
 * folder NewProcess returned. Run repeats them and compares medians.
 */
using Engine2D;
using Sdk.Firebase;

namespace Game.Bench;

/// <summary>
/// Analytics once it is ready, with the catalogue's debug lines off: the main-thread bytes of one event sent through
/// the bridge against its parameter record and the analytics stand-in's own copy (the SDK called directly), whether
/// the event log was written anywhere but on its writer thread, and the bridge's frame (the catalogue's tick and the
/// play-time counter, a level open, between two milestones) against the same world without it.
/// </summary>
public static class AnalyticsBench
{
    /// <summary>
    /// A large count thins out one-off allocations: 20,000 stray bytes add just 1 byte per event.
    /// </summary>
    private const int Sends = 20000;
    private const int Warmup = 120;

    // 20 s at 60 frames a second, from second 61: no play-time milestone falls inside.
    private const int Frames = 1200;

    /// <summary>
    /// Holds the latest record so that the parameters-only case has a visible result and its
    /// allocation cannot be optimised away.
    /// </summary>
    private static Parameter[]? kept;

    public static string Run(int runs)
    {
        var parameters = new List<double>();
        var sdk = new List<double>();
        var bridge = new List<double>();
        var offThread = 0;
        for (var run = 0; run < runs; run++)
        {
            var (p, s, b, off) = MeasureSends();
            parameters.Add(p);
            sdk.Add(s);
            bridge.Add(b);
            // Summed over the runs rather than taken as a median, so a single off-thread batch in
            // one run fails the goal.
            offThread += off;
        }

        var (with, without, bytes, baseBytes) = Stats.Paired(runs, MeasureFrames);
        // The extra 1 byte is a tolerance for stray allocations, up to 20,000 bytes over one
        // measured loop.
        var sendMet = Stats.Median(bridge) <= Stats.Median(sdk) + 1 ? "met" : "NOT MET";
        var frameMet = Stats.Median(bytes) <= Stats.Median(baseBytes) ? "met" : "NOT MET";
        return $"analytics        {runs} runs: an event once ready {Stats.Spread(bridge, "0.0")} bytes, of which its parameters {Stats.Spread(parameters, "0.0")} " +
            $"and the stand-in's copy {Stats.Spread(sdk.Zip(parameters, (a, c) => a - c).ToList(), "0.0")} (goal: the bridge adds nothing: {sendMet}); " +
            $"event log batches written off its thread: {offThread} (goal 0: {(offThread == 0 ? "met" : "NOT MET")}); " +
            $"frame with the bridge {Stats.Spread(with, "0.0")} us, without {Stats.Spread(without, "0.0")} us, {Stats.Spread(bytes, "0.000")} bytes/frame, " +
            $"without {Stats.Spread(baseBytes, "0.000")} (goal: the bridge adds 0: {frameMet})";
    }

    private static HeadlessHost NewProcess(bool withBridge, out string folder)
    {
        var host = new HeadlessHost(randomSeed: 1, profile: GameAssembly.Profile) { ThrowOnCallbackFailure = false };
        host.World.Log.ConsoleEnabled = false;
        // A new folder per call keeps files of one run from being seen by the next.
        folder = Path.Combine(Path.GetTempPath(), "pindle-bench", Guid.NewGuid().ToString("N"));
        host.World.Device.PersistentDataPath = folder;
        EngineSystems.Install(host.World);
        var standIn = FirebaseStandIn.Reset();
        standIn.DependencyCheckSeconds = null;
        standIn.Install(host.World);
        FirebaseAnalystManager.ResetProcess();
        GameAnalytics.ResetProcess();
        host.AddScene("Bench", _ =>
        {
            if (withBridge)
            {
                new GameObject("FirebaseAnalystManager").AddComponent<FirebaseAnalystManager>();
            }
        });
        host.Boot("Bench");
        if (withBridge)
        {
            // Started but not yet waited for: the dependency check is completed by hand on the
            // next line, and only then is the initialisation awaited.
            var init = FirebaseAnalystManager.Instance.InitFirebase();
            standIn.CompleteDependencyCheck().Wait();
            init.Wait();
        }

        host.RunFrames(2);
        return host;
    }

    private static void Close(HeadlessHost host, string folder)
    {
        host.Dispose();
        FirebaseStandIn.Current.Close();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Parameter[] Record(int i) => new[]
    {
        new Parameter("level", "3"),
        new Parameter("play_count", (long)i),
        new Parameter("duration", 1.5),
    };

    /// <summary>
    /// Averages the calling thread's allocations over the sends, so work done on the log's writer
    /// thread is not counted. For example, 4,000,000 bytes over 20,000 sends give 200.
    /// </summary>
    private static double BytesPerSend(Action<int> send)
    {
        // Unmeasured sends first, so that compilation and first-use setup do not count towards the
        // average.
        for (var i = 0; i < 1000; i++)
        {
            send(i);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Sends; i++)
        {
            send(i);
        }

        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Sends;
    }

    private static (double Parameters, double Sdk, double Bridge, int OffThread) MeasureSends()
    {
        var host = NewProcess(withBridge: true, out var folder);
        // Each of the three cases builds its own record, so the later figures contain this one and
        // can be compared by subtraction.
        var parameters = BytesPerSend(i => kept = Record(i));
        var sdk = BytesPerSend(i => FirebaseAnalytics.LogEvent("level_progress", Record(i)));
        var bridge = BytesPerSend(i => FirebaseAnalystManager.Send("level_progress", Record(i)));
        var log = FirebaseStandIn.Current.EventLog!;
        // Flushed before the count is read, so that batches still waiting are included in it.
        log.Flush();
        var offThread = log.WritesOffWriterThread;
        Close(host, folder);
        return (parameters, sdk, bridge, offThread);
    }

    private static (double Microseconds, double Bytes) MeasureFrames(bool withBridge)
    {
        var host = NewProcess(withBridge, out var folder);
        if (withBridge)
        {
            GameAnalytics.LevelStart(0);
            // Warm-up and measurement together are 1,320 frames, or 22 s at 60 a second, which
            // takes the counter from 61 to about 83.
            FirebaseAnalystManager.Instance.timePlayInSecond = 61;
        }

        var result = StillFrames.Measure(host, Warmup, Frames);
        Close(host, folder);
        return result;
    }
}
