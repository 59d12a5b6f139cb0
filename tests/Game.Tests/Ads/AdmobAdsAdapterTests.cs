using Sdk.Ads;

namespace Game.Tests.Ads;

/// <summary>The AdMob adapter over the AdMob stand-in: loads, shows, the app-open events' frame, banner and revenue.</summary>
public sealed class AdmobAdsAdapterTests : IDisposable
{
    /// <summary>
    /// These profiles are bare JSON fields, without braces, because the rig inserts them into the
    /// "android" object of its settings file.
    /// </summary>
    private const string TestUnits = "\"useTestAdmob\": true";
    private const string NoUnits = "\"useTestAdmob\": false, \"admobInterId\": \"\", \"admobRewardId\": \"\", \"admobAOAId\": \"\", \"admobBannerId\": \"\"";
    private AdapterRig rig = null!;
    private AdmobAdsAdapter admob = null!;

    private void Start(string profile = TestUnits, string settings = "{}")
    {
        rig = new AdapterRig(profile, settings);
        admob = new AdmobAdsAdapter();
        admob.Init(rig.Bundle("init"));
        rig.StepUntilWorkersDone(() => admob.IsInit());
        rig.Answers.Clear();
    }

    /// <summary>
    /// The rig is null if a test fails before creating it.
    /// </summary>
    public void Dispose() => rig?.Dispose();

    /// <summary>One full-screen format's operations.</summary>
    public enum Format
    {
        Inter,
        Reward,
        AppOpen,
    }

    private static string StandInFormat(Format f) => f switch
    {
        Format.Inter => AdFormats.Interstitial,
        Format.Reward => AdFormats.Rewarded,
        _ => AdFormats.AppOpen,
    };

    private void Load(Format f, AdsCallback bundle)
    {
        switch (f)
        {
            case Format.Inter:
                admob.LoadInter(bundle);
                break;
            case Format.Reward:
                admob.LoadReward(bundle);
                break;
            default:
                admob.LoadOpenAds(bundle);
                break;
        }
    }

    private void Show(Format f, AdsCallback bundle)
    {
        switch (f)
        {
            case Format.Inter:
                admob.ShowInter(bundle);
                break;
            case Format.Reward:
                admob.ShowReward(bundle);
                break;
            default:
                admob.ShowOpenAds(bundle);
                break;
        }
    }

    private bool Ready(Format f) => f switch
    {
        Format.Inter => admob.IsInterReady(),
        Format.Reward => admob.IsRewardReady(),
        _ => admob.IsOpenAdsReady(),
    };

    /// <summary>
    /// The prefix of logged SDK calls, as in "RewardedAd.Load" or
    /// "AppOpenAd.OnAdFullScreenContentOpened".
    /// </summary>
    private static string KindOf(Format f) => f switch
    {
        Format.Inter => "InterstitialAd",
        Format.Reward => "RewardedAd",
        _ => "AppOpenAd",
    };

    public static TheoryData<Format, string, LoadOutcome, string> Loads => new()
    {
        { Format.Inter, NoUnits, LoadOutcome.Fill, "load.onFail: Admob Inter ID is empty" },
        { Format.Reward, NoUnits, LoadOutcome.Fill, "load.onFail: Admob Reward ID is empty" },
        { Format.AppOpen, NoUnits, LoadOutcome.Fill, "load.onFail: Admob AOA ID is empty" },
        { Format.Inter, TestUnits, LoadOutcome.Error, "load.onFail: Internal error." },
        { Format.Reward, TestUnits, LoadOutcome.NoFill, "load.onFail: No fill." },
        { Format.AppOpen, TestUnits, LoadOutcome.Error, "load.onFail: Internal error." },
        { Format.Inter, TestUnits, LoadOutcome.Empty, "load.onFail: Interstitial load failed" },
        { Format.Reward, TestUnits, LoadOutcome.Empty, "load.onFail: Reward load failed" },
        { Format.AppOpen, TestUnits, LoadOutcome.Empty, "load.onFail: AppOpen load failed" },
        { Format.Inter, TestUnits, LoadOutcome.Fill, "load.onSuccess" },
        { Format.Reward, TestUnits, LoadOutcome.Fill, "load.onSuccess" },
        { Format.AppOpen, TestUnits, LoadOutcome.Fill, "load.onSuccess" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_load_answers_once_with_the_formats_text_or_success(Format format, string profile, LoadOutcome outcome, string answer)
    {
        Start(profile);
        // Queued before the load, so that the request made next meets this outcome.
        rig.StandIn.QueueLoad(AdNetworks.AdMob, StandInFormat(format), null, new LoadStep(outcome));
        Load(format, rig.Bundle("load"));
        // The rig's frames last 0.1 s, so this runs about three of them; a second answer in that
        // time would fail the exact comparison.
        rig.Run(0.3f);
        Assert.Equal(new[] { answer }, rig.Answers);
        Assert.Equal(outcome == LoadOutcome.Fill && profile == TestUnits, Ready(format));
        // Without unit ids the adapter must answer by itself, with no load reaching the SDK.
        Assert.Equal(profile == TestUnits ? 1 : 0, rig.SdkCalls(KindOf(format) + ".Load").Count);
    }

    [Theory]
    [InlineData(Format.Inter)]
    [InlineData(Format.Reward)]
    [InlineData(Format.AppOpen)]
    public void A_load_while_the_ad_is_ready_keeps_it_and_one_while_it_is_on_screen_keeps_it_until_its_close(Format format)
    {
        Start();
        Load(format, rig.Bundle("first"));
        rig.Run(0.3f);
        // With an ad ready, this load answers success at once, as no frame runs before the assert.
        // It makes no SDK call and doesn't destroy the ad held.
        Load(format, rig.Bundle("second"));
        Assert.Equal(new[] { "first.onSuccess", "second.onSuccess" }, rig.Answers);
        Assert.True(Ready(format));
        Assert.Single(rig.SdkCalls(KindOf(format) + ".Load"));
        Assert.Empty(rig.SdkCalls(KindOf(format) + ".Destroy"));

        rig.Answers.Clear();
        Show(format, rig.Bundle("show"));
        rig.Run(0.3f);
        // The word used in the adapter's messages, which differs from both the enum name and the
        // SDK class name.
        var word = format switch { Format.Inter => "Interstitial", Format.Reward => "Reward", _ => "AppOpen" };
        // Both calls come while the card is open. The load must not replace the ad on screen and
        // the second show must not open another card; each fails with its own text.
        Load(format, rig.Bundle("during"));
        Show(format, rig.Bundle("tap"));
        rig.Run(0.3f);
        Assert.Single(rig.StandIn.Views.Cards);
        rig.CloseCard();
        rig.Run(0.2f);

        // A rewarded ad answers success only at its close, just before onClosed. The other formats
        // answer it right after onDisplay.
        var shown = format == Format.Reward ? new[] { "show.onDisplay" } : new[] { "show.onDisplay", "show.onSuccess" };
        var closed = format == Format.Reward ? new[] { "show.onSuccess", "show.onClosed" } : new[] { "show.onClosed" };
        Assert.Equal(shown.Concat(new[] { $"during.onFail: {word} is showing", $"tap.onFail: {word} is already showing" }).Concat(closed), rig.Answers);
        Assert.Single(rig.SdkCalls(KindOf(format) + ".Load"));
        Assert.False(Ready(format));

        // Once closed, the ad is used up, so this load does reach the SDK and the count becomes 2.
        Load(format, rig.Bundle("next"));
        rig.Run(0.3f);
        Assert.Equal(2, rig.SdkCalls(KindOf(format) + ".Load").Count);
        Assert.True(Ready(format));
    }

    /// <summary>
    /// The second value is the number of frames between the SDK's event and the adapter's answer: 1
    /// for app-open ads, 0 for the other two formats.
    /// </summary>
    [Theory]
    [InlineData(Format.Inter, 0)]
    [InlineData(Format.Reward, 0)]
    [InlineData(Format.AppOpen, 1)]
    public void The_app_open_ads_open_and_close_come_one_frame_after_the_sdk_raises_them(Format format, int late)
    {
        Start();
        Load(format, rig.Bundle("load"));
        rig.Run(0.3f);
        // No frame count is negative, so -1 marks a callback that has not come yet.
        var opened = -1;
        var closed = -1;
        var bundle = new AdsCallback { onDisplay = () => opened = rig.Game.World.Time.FrameCount, onClosed = () => closed = rig.Game.World.Time.FrameCount };
        int? raisedOpen = null;
        Show(format, bundle);
        while (opened < 0)
        {
            rig.Game.Host.Step();
            // Keeps the first frame in which the log shows the opened event, and stays null until
            // then.
            raisedOpen ??= rig.SdkCalls(KindOf(format) + ".OnAdFullScreenContentOpened").Count > 0 ? rig.Game.World.Time.FrameCount : null;
        }

        // Adding to a null gives null, so the assert also fails if the SDK's event was never
        // logged.
        Assert.Equal(raisedOpen + late, opened);
        var card = rig.StandIn.Views.Cards[^1];
        // Closed directly and not through CloseCard, which would step a frame before the frame of
        // the close could be noted.
        rig.StandIn.Views.Close(card, report: true);
        var raisedClose = rig.Game.World.Time.FrameCount;
        while (closed < 0)
        {
            rig.Game.Host.Step();
        }

        Assert.Equal(raisedClose + late, closed);
    }

    [Fact]
    public void A_failed_show_answers_the_sdk_message_and_leaves_nothing_ready()
    {
        Start();
        // Nothing has been loaded yet, so this show fails with the adapter's own text, unlike the
        // later one, which passes on the SDK's message.
        admob.ShowInter(rig.Bundle("early"));
        admob.LoadInter(rig.Bundle("load"));
        rig.Run(0.3f);
        rig.StandIn.QueueShow(AdNetworks.AdMob, AdFormats.Interstitial, null, ShowOutcome.Fail);
        admob.ShowInter(rig.Bundle("show"));
        rig.Run(0.3f);
        Assert.Equal(new[] { "early.onFail: Interstitial is not ready", "load.onSuccess", "show.onFail: The ad failed to show." }, rig.Answers);
        // A failed show uses up the ad, so a new load is needed before the next show.
        Assert.False(admob.IsInterReady());
        admob.ShowReward(rig.Bundle("reward"));
        admob.ShowOpenAds(rig.Bundle("aoa"));
        Assert.Equal(new[] { "reward.onFail: Reward is not ready", "aoa.onFail: AppOpen is not ready" }, rig.Answers.TakeLast(2));
    }

    [Fact]
    public void A_rewarded_ad_closed_without_its_reward_answers_only_the_close()
    {
        Start();
        admob.LoadReward(rig.Bundle("load"));
        rig.Run(0.3f);
        // The card still opens and closes, but no reward is given, so onSuccess must be missing
        // between onDisplay and onClosed.
        rig.StandIn.QueueShow(AdNetworks.AdMob, AdFormats.Rewarded, null, ShowOutcome.NoReward);
        admob.ShowReward(rig.Bundle("show"));
        rig.Run(0.3f);
        rig.CloseCard();
        Assert.Equal(new[] { "load.onSuccess", "show.onDisplay", "show.onClosed" }, rig.Answers);
    }

    [Fact]
    public void The_banner_answers_a_show_before_any_load_with_a_failure_and_after_one_at_once()
    {
        // A refresh every 10 s lets the run below reach a second banner load, and the revenue is
        // the amount expected in the impression.
        Start(settings: "{ \"refreshSeconds\": 10, \"networks\": { \"admob\": { \"formats\": { \"banner\": { \"revenue\": 0.0025 } } } } }");
        admob.ShowBanner(rig.Bundle("early"));
        admob.LoadBanner(rig.Bundle("load"));
        admob.ShowBanner(rig.Bundle("show"));
        // No frame has run yet, so the show answers before the load it depends on has reported
        // success.
        Assert.Equal(new[] { "early.onFail: Banner is null. Call LoadBanner first.", "show.onSuccess" }, rig.Answers);
        // 10.5 s covers the first load and one refresh. Both answer through the bundle given to
        // LoadBanner, so its onSuccess comes twice.
        rig.Run(10.5f);
        Assert.Equal(new[] { "load.onSuccess", "load.onSuccess" }, rig.Answers.Skip(2));

        var paid = rig.Impressions[0];
        Assert.Equal(0.0025, paid.revenue);
        Assert.Equal(("Admob", "Admob", "Admob", "Admob"), (paid.platform, paid.ad_source, paid.network_name, paid.mediation));
        Assert.Equal(("BannerAds", "BannerAds", "BannerAds", "USD"), (paid.ad_unit_name, paid.ad_format, paid.placement, paid.currency));

        // Loading again replaces the banner, so the earlier view must be destroyed exactly once.
        admob.LoadBanner(rig.Bundle("again"));
        Assert.Single(rig.SdkCalls("BannerView.Destroy"));
        admob.HideBanner();
        Assert.Single(rig.SdkCalls("BannerView.Hide"));
    }

    [Fact]
    public void A_paid_full_screen_ad_carries_its_format_word_in_dollars()
    {
        // Only the app-open format is given a revenue here, and one show must yield exactly one
        // impression.
        Start(settings: "{ \"networks\": { \"admob\": { \"formats\": { \"app_open\": { \"revenue\": 0.0125 } } } } }");
        admob.LoadOpenAds(rig.Bundle("load"));
        rig.Run(0.3f);
        admob.ShowOpenAds(rig.Bundle("show"));
        rig.Run(0.3f);
        var paid = Assert.Single(rig.Impressions);
        Assert.Equal(("Admob", "AppOpenAd", "AppOpenAd", 0.0125), (paid.platform, paid.ad_format, paid.placement, paid.revenue));
        // AdMob states values in millionths of a currency unit: 2,500 / 1,000,000 = 0.0025.
        Assert.Equal(0.0025, admob.GetAdmobValue(2_500));
    }

    [Fact]
    public void The_MREC_and_the_collapsible_banner_are_not_on_this_network()
    {
        Start(NoUnits);
        admob.LoadMREC(rig.Bundle("mrec"));
        admob.ShowMREC(rig.Bundle("mrec"));
        // The collapsible calls answer nothing at all, so no "collapse" entry appears in the
        // expected list, while both MREC calls fail with a message.
        admob.LoadCollapse(rig.Bundle("collapse"));
        admob.ShowCollapse(rig.Bundle("collapse"));
        admob.LoadBanner(rig.Bundle("banner"));
        Assert.Equal(new[] { "mrec.onFail: AdMob MREC not implemented", "mrec.onFail: AdMob MREC not implemented", "banner.onFail: Admob Banner ID is empty" }, rig.Answers);
        Assert.False(admob.IsCollapseReady());
    }

    [Fact]
    public void Init_answers_on_the_main_thread_in_a_frame_also_with_mediation_adapters_not_ready()
    {
        // Builds the rig here instead of calling Start, because the test needs its own Init
        // callback and a mediation adapter reported as not ready.
        rig = new AdapterRig(TestUnits, "{ \"networks\": { \"admob\": { \"notReadyAdapters\": [\"com.example.Mediation\"] } } }");
        admob = new AdmobAdsAdapter();
        // The test's own thread steps the frames, so it is the main thread. The start-up completes
        // on a worker, and an answer given directly from there would record another id.
        var main = Environment.CurrentManagedThreadId;
        var answeredOn = -1;
        admob.Init(new AdsCallback { onSuccess = () => answeredOn = Environment.CurrentManagedThreadId });
        rig.StepUntilWorkersDone(() => admob.IsInit());
        Assert.Equal(main, answeredOn);
    }
}
