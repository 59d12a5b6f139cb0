using Engine2D;
using Sdk.AppLovinMax;

namespace Game.Bench;

/// <summary>
/// The ads module as the game starts it, through the SDK stand-ins: once its loads are done, Home held still with the
/// MAX banner and MREC up, between two refreshes, against the same Home with the module's object gone (the module
/// and the stand-ins should add no bytes); and the frame with the AdMob front's per-frame start check against the
/// frame with that front switched off (at most x1.01).
/// </summary>
public static class AdsModuleBench
{
    private const int Warmup = 120;

    // 20 s at 60 frames a second, inside the 30 s refresh interval and before the first keep-loaded round.
    private const int Frames = 1200;

    public static string Run(int runs)
    {
        var (with, without, bytes, baseBytes) = Stats.Paired(runs, module => Measure(module ? Case.Module : Case.NoModule));
        var (check, noCheck, checkBytes, noCheckBytes) = Stats.Paired(runs, on => Measure(on ? Case.Module : Case.NoStartCheck));
        var ratio = Stats.Median(check) / Stats.Median(noCheck);
        var bytesMet = Stats.Median(bytes) <= Stats.Median(baseBytes) ? "met" : "NOT MET";
        var checkMet = ratio <= 1.01 ? "met" : "NOT MET";
        return $"ads-module       {runs} runs: home with the module, banner and MREC up {Stats.Spread(with, "0.0")} us, without the module {Stats.Spread(without, "0.0")} us; " +
            $"{Stats.Spread(bytes, "0.000")} bytes/frame, without {Stats.Spread(baseBytes, "0.000")} (goal: no bytes added: {bytesMet}); " +
            $"with the start check {Stats.Spread(check, "0.0")} us, without {Stats.Spread(noCheck, "0.0")} us (x{ratio:0.000}; goal: at most x1.01: {checkMet}; " +
            $"bytes {Stats.Median(checkBytes):0.000} / {Stats.Median(noCheckBytes):0.000})";
    }

    private enum Case
    {
        Module,
        NoModule,
        NoStartCheck,
    }

    private static (double Microseconds, double Bytes) Measure(Case c)
    {
        using var session = new GameSession();
        var host = session.Host;
        host.RunUntil(() => AdsManager.Instance is { } a && a.CheckLoadAdsCalled() && a.IsBannerReady && a.IsMRECReady, 10);
        var ads = AdsManager.Instance!;
        switch (c)
        {
            case Case.NoModule:
                MaxSdk.HideBanner(AdsConfig.MaxBannerId);
                MaxSdk.HideMRec(AdsConfig.MaxMrecId);
                EngineObject.Destroy(ads.GameObject);
                break;
            default:
                ads.RegisterShowBanner(ads.GameObject);
                ads.RegisterShowMREC(ads.GameObject);
                if (c == Case.NoStartCheck)
                {
                    AdmobManager.Instance.Enabled = false;
                }

                break;
        }

        return StillFrames.Measure(host, Warmup, Frames);
    }
}
