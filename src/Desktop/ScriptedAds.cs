using Engine2D;
using Engine2D.MonoGame;
using Sdk.Ads;
using Sdk.AppLovinMax;

namespace Desktop;

/// <summary>
/// Shows the test ads --ad asks for, in their frames, through the MAX stand-in as the game would: a full-screen ad
/// is loaded at once and shown when it has loaded; a banner or an MREC is created and shown (the MREC centred, or
/// with mrec_bot where the game's MRECs go, above the banner).
/// </summary>
internal sealed class ScriptedAds : IFrameSystem
{
    private const string Placement = "automation";
    private readonly IReadOnlyList<ScriptedAd> ads;

    private ScriptedAds(IReadOnlyList<ScriptedAd> ads) => this.ads = ads;

    public static void Install(World world, IReadOnlyList<ScriptedAd> ads)
    {
        if (ads.Count > 0)
        {
            world.AddSystem(FramePhase.Update, new ScriptedAds(ads));
        }
    }

    public void Run(World world)
    {
        foreach (var ad in ads)
        {
            if (ad.Frame == world.Time.FrameCount)
            {
                Show(ad.Kind);
            }
        }
    }

    private static void Show(string kind)
    {
        var standIn = AdsStandIn.Current;
        switch (kind)
        {
            case "interstitial":
                var inter = Game.AdsConfig.MaxInterId;
                standIn.QueueLoad(AdNetworks.Max, AdFormats.Interstitial, inter, new LoadStep(LoadOutcome.Fill, Latency: 0));
                Action<string, MaxSdkBase.AdInfo>? interLoaded = null;
                interLoaded = (unit, _) =>
                {
                    MaxSdkCallbacks.Interstitial.OnAdLoadedEvent -= interLoaded;
                    MaxSdk.ShowInterstitial(unit, Placement);
                };
                MaxSdkCallbacks.Interstitial.OnAdLoadedEvent += interLoaded;
                MaxSdk.LoadInterstitial(inter);
                break;
            case "rewarded":
                var reward = Game.AdsConfig.MaxRewardId;
                standIn.QueueLoad(AdNetworks.Max, AdFormats.Rewarded, reward, new LoadStep(LoadOutcome.Fill, Latency: 0));
                Action<string, MaxSdkBase.AdInfo>? rewardLoaded = null;
                rewardLoaded = (unit, _) =>
                {
                    MaxSdkCallbacks.Rewarded.OnAdLoadedEvent -= rewardLoaded;
                    MaxSdk.ShowRewardedAd(unit, Placement);
                };
                MaxSdkCallbacks.Rewarded.OnAdLoadedEvent += rewardLoaded;
                MaxSdk.LoadRewardedAd(reward);
                break;
            case "banner":
                var banner = Game.AdsConfig.MaxBannerId;
                standIn.QueueLoad(AdNetworks.Max, AdFormats.Banner, banner, new LoadStep(LoadOutcome.Fill, Latency: 0));
                MaxSdk.CreateBanner(banner, MaxSdkBase.BannerPosition.BottomCenter);
                MaxSdk.ShowBanner(banner);
                break;
            default:
                var mrec = Game.AdsConfig.MaxMrecId;
                standIn.QueueLoad(AdNetworks.Max, AdFormats.MRec, mrec, new LoadStep(LoadOutcome.Fill, Latency: 0));
                MaxSdk.CreateMRec(mrec, MaxSdkBase.AdViewPosition.Centered);
                if (kind == "mrec_bot")
                {
                    // Where the game's MRECs go: centred just above the bottom banner's area, in dp.
                    var density = MaxSdk.GetScreenDensity();
                    float w = Screen.Width, h = Screen.Height;
                    var gap = w / h >= 0.55f ? 5f : 20f;
                    MaxSdk.UpdateMRecPosition(mrec, ((w / density) - 300f) * 0.5f, (h / density) - (MaxSdk.IsTablet() ? 90f : 50f) - 250f - gap);
                }

                MaxSdk.ShowMRec(mrec);
                break;
        }
    }
}
