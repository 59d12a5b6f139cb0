using System.Diagnostics;
using Engine2D;
using Sdk.AppLovinMax;

namespace Game.Bench;

/// <summary>
/// Home held still with a MAX banner and an MREC box up (the stand-ins' test ads), between two refreshes: the frame
/// should allocate nothing, and cost about what Home costs without them. Each run measures both in fresh sessions.
/// </summary>
public static class AdsIdleBench
{
    private const int Warmup = 120;

    // 20 s at 60 frames a second: inside the 30 s refresh interval.
    private const int Frames = 1200;

    public static string Run(int runs)
    {
        var (with, without, bytes, homeBytes) = Stats.Paired(runs, ads => Measure(ads));
        var met = Stats.Median(bytes) <= Stats.Median(homeBytes) ? "met" : "NOT MET";
        return $"ads-idle         {runs} runs: home with a banner and an MREC up {Stats.Spread(with, "0.0")} us, without {Stats.Spread(without, "0.0")} us; " +
            $"{Stats.Spread(bytes, "0.000")} bytes/frame, home alone {Stats.Spread(homeBytes, "0.000")} (goal: the ads add 0: {met})";
    }

    private static (double Microseconds, double Bytes) Measure(bool ads)
    {
        using var session = new GameSession();
        var host = session.Host;
        if (ads)
        {
            MaxSdk.CreateBanner("local-max-banner-1", MaxSdkBase.BannerPosition.BottomCenter);
            MaxSdk.ShowBanner("local-max-banner-1");
            MaxSdk.CreateMRec("local-max-mrec-1", MaxSdkBase.AdViewPosition.Centered);
            MaxSdk.StartMRecAutoRefresh("local-max-mrec-1");
            MaxSdk.ShowMRec("local-max-mrec-1");
        }

        return StillFrames.Measure(host, Warmup, Frames);
    }
}

/// <summary>Microseconds and main-thread bytes per frame of a host held still, after a warm-up.</summary>
public static class StillFrames
{
    public static (double Microseconds, double Bytes) Measure(HeadlessHost host, int warmup, int frames)
    {
        host.RunFrames(warmup);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
        }

        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)allocated / frames);
    }
}
