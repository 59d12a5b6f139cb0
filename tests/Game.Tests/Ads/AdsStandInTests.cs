using System.Numerics;
using Engine2D;
using Newtonsoft.Json.Linq;
using Sdk;
using Sdk.Ads;
using Sdk.AppLovinMax;
using Sdk.GoogleMobileAds;

namespace Game.Tests.Ads;

/// <summary>The ad SDK stand-ins through their calls, over the real home screen, time moved by the host.</summary>
public sealed class AdsStandInTests : IDisposable
{
    private const string Inter = "local-max-inter-1";
    private const string Reward = "local-max-reward-1";
    private readonly GameHost game = new();
    private readonly List<string> events = new();

    /// <summary>
    /// The order matters: the adapter factory, scene files, dictionary and preference are set
    /// before Boot, so they already hold while the splash runs. The settings are installed and the
    /// handlers added only once Home is up, so events holds nothing from the start-up.
    /// </summary>
    public AdsStandInTests()
    {
        // The game's own ads module stays without networks here, so only the test's calls reach the stand-ins.
        AdsManager.AdapterFactory = static (_, _) => null;
        game.World.Assets.UseSceneFiles();
        LocalizationManager.Dictionary = new();
        Preferences.SetInt("FirstTimePlay", 1);
        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 6);
        game.Host.RunSeconds(1f);
        Use("{}");
        // Empties the log after the boot and the install, so a later Snapshot shows the calls of
        // the test itself.
        SdkRuntime.ClearLog();
        // These subscriptions outlive a later Use: tests that install new settings still find
        // their events in the list.
        MaxSdkCallbacks.Interstitial.OnAdLoadedEvent += (u, _) => events.Add("inter loaded " + u);
        MaxSdkCallbacks.Interstitial.OnAdLoadFailedEvent += (u, e) => events.Add($"inter load failed {u} {e}");
        MaxSdkCallbacks.Interstitial.OnAdDisplayedEvent += (u, _) => events.Add("inter displayed");
        MaxSdkCallbacks.Interstitial.OnAdHiddenEvent += (u, _) => events.Add("inter hidden");
        MaxSdkCallbacks.Interstitial.OnAdDisplayFailedEvent += (u, e, _) => events.Add($"inter display failed {e}");
        MaxSdkCallbacks.Interstitial.OnAdClickedEvent += (u, _) => events.Add("inter clicked");
        MaxSdkCallbacks.Rewarded.OnAdLoadedEvent += (u, _) => events.Add("rewarded loaded");
        // The text starts with "reward " and a space, unlike "rewarded loaded" above, so a filter
        // on that prefix picks out the reward and the close and leaves the load out.
        MaxSdkCallbacks.Rewarded.OnAdReceivedRewardEvent += (u, r, _) => events.Add("reward " + r);
        MaxSdkCallbacks.Rewarded.OnAdHiddenEvent += (u, _) => events.Add("reward hidden");
    }

    /// <summary>
    /// AdapterFactory and Dictionary are static and would otherwise carry this test's values into
    /// the next one in the same process.
    /// </summary>
    public void Dispose()
    {
        AdsManager.AdapterFactory = null;
        LocalizationManager.Dictionary = new();
        game.Dispose();
    }

    /// <summary>
    /// Looked up on each access and not kept in a field, so the tests get the instance that the
    /// latest Use left in the world.
    /// </summary>
    private AdsStandIn StandIn => AdsStandIn.Of(game.World)!;

    private void Use(string json) => AdsStandIn.Install(game.World, AdsSdkSettings.FromJson(JObject.Parse(json)));

    /// <summary>
    /// Asks for a load and runs 0.6 s, enough for the answers the callers expect. It does not check
    /// the outcome, so a caller can script a failure or silence.
    /// </summary>
    private void LoadInter(string unit = Inter)
    {
        MaxSdk.LoadInterstitial(unit);
        game.Host.RunSeconds(0.6f);
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the centre: (0, 0) and (100,
    /// 40) give (50, 20).
    /// </summary>
    private static Vector2 CentreOf(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// Closes the last card in the list as a player would: it waits up to 10 s for the close button
    /// to be usable, taps its centre and runs one more frame so the effects of the tap are in
    /// place. The card is held in a local, so the wait keeps watching the same one.
    /// </summary>
    private void CloseTopCard()
    {
        var card = StandIn.Views.Cards[^1];
        game.Host.RunUntil(() => card.CanClose, 10);
        game.Host.Tap(CentreOf((RectTransform)card.CloseButton.Transform));
        game.Host.Step();
    }

    [Fact]
    public void A_scripted_queue_answers_one_request_each_then_the_settings_answer()
    {
        Use("{ \"networks\": { \"max\": { \"formats\": { \"interstitial\": { \"load\": \"fill\" } } } } }");
        StandIn.QueueLoad(AdNetworks.Max, AdFormats.Interstitial, Inter, new LoadStep(LoadOutcome.NoFill));
        // A null unit makes the step match whichever unit asks, so it answers the second load. The
        // first load has used up the step queued for Inter, and the third finds no step left and
        // takes "fill" from the settings.
        StandIn.QueueLoad(AdNetworks.Max, AdFormats.Interstitial, null, new LoadStep(LoadOutcome.Error, ErrorCode: -5001, ErrorMessage: "boom"));
        LoadInter();
        LoadInter();
        LoadInter();
        // A NoFill step without a code of its own reports 204 and "No Fill", while the Error step
        // reports the code and message it was given.
        Assert.Equal(new[] { $"inter load failed {Inter} 204 NoFill: No Fill", $"inter load failed {Inter} -5001 AdLoadFailed: boom", "inter loaded " + Inter }, events);
    }

    [Fact]
    public void The_random_mode_gives_the_same_answers_for_the_same_seed()
    {
        List<(LoadOutcome, double)> Draw(int seed)
        {
            Use("{ \"random\": { \"seed\": " + seed + ", \"fillRate\": 0.5, \"latencyMin\": 0.1, \"latencyMax\": 2 } }");
            return Enumerable.Range(0, 12).Select(_ => StandIn.NextLoad(AdNetworks.Max, AdFormats.Interstitial, Inter)).Select(p => (p.Load, p.LoadLatency)).ToList();
        }

        var first = Draw(7);
        Assert.Equal(first, Draw(7));
        // Twelve draws at a fill rate of 0.5 have to hold both outcomes for seed 7. This keeps the
        // equality above from passing on a sequence that never varies.
        Assert.Contains(first, d => d.Item1 == LoadOutcome.Fill);
        Assert.Contains(first, d => d.Item1 == LoadOutcome.NoFill);
        Assert.All(first, d => Assert.InRange(d.Item2, 0.1, 2));
    }

    /// <summary>
    /// The latency is 0.5 s, so the checks sit on both sides of it: nothing at 0.45 s, loaded at
    /// 0.55 s. The 0 row shows that the wait does not follow scaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_fill_answers_after_its_latency_in_real_time_also_at_time_scale_zero(float timeScale)
    {
        game.World.Time.TimeScale = timeScale;
        StandIn.QueueLoad(AdNetworks.Max, AdFormats.Interstitial, Inter, new LoadStep(LoadOutcome.Fill, Latency: 0.5));
        MaxSdk.LoadInterstitial(Inter);
        game.Host.RunSeconds(0.45f);
        Assert.Empty(events);
        Assert.False(MaxSdk.IsInterstitialReady(Inter));
        game.Host.RunSeconds(0.1f);
        Assert.Equal(new[] { "inter loaded " + Inter }, events);
        Assert.True(MaxSdk.IsInterstitialReady(Inter));
    }

    [Fact]
    public void A_load_that_never_answers_stays_silent_and_a_silent_ready_raises_nothing()
    {
        StandIn.QueueLoad(AdNetworks.Max, AdFormats.Interstitial, Inter, new LoadStep(LoadOutcome.Never));
        LoadInter();
        game.Host.RunSeconds(60f);
        Assert.Empty(events);
        Assert.False(MaxSdk.IsInterstitialReady(Inter));
        // The unanswered load does not block the unit: a second request takes its own step. This
        // one makes the ad ready without an event, so readiness and callbacks have to be checked
        // separately.
        StandIn.QueueLoad(AdNetworks.Max, AdFormats.Interstitial, Inter, new LoadStep(LoadOutcome.ReadySilently));
        LoadInter();
        Assert.Empty(events);
        Assert.True(MaxSdk.IsInterstitialReady(Inter));
    }

    [Fact]
    public void A_card_draws_above_every_canvas_and_a_level_button_under_it_ignores_taps()
    {
        // Takes a level item that is visible and not locked, since the test needs a button that
        // would react to a tap if the card were not over it.
        var level = EngineObject.FindObjectsOfType<LevelUIItem>().First(i => i.GameObject.ActiveInHierarchy && !i.lockNode!.ActiveSelf);
        var button = level.GetComponent<Button>()!;
        var taps = 0;
        button.OnClick.AddListener(() => taps++);
        LoadInter();
        MaxSdk.ShowInterstitial(Inter);
        game.Host.Step();
        Assert.Single(StandIn.Views.Cards);

        var at = CentreOf((RectTransform)button.Transform);
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = at }, hits);
        // The first raycast hit is the one that receives the tap, so it must belong to the ads
        // canvas. The next check requires a strictly lower sorting order on the other canvases, as
        // a tie would not settle which is on top.
        Assert.Same(StandIn.Views.Canvas, hits[0].Canvas);
        Assert.True(EngineObject.FindObjectsOfType<Canvas>().Where(c => !ReferenceEquals(c, StandIn.Views.Canvas)).All(c => c.SortingOrder < AdViews.SortingOrder));

        game.Host.Tap(at);
        // Half a second gives a tap that slipped through time to leave Home, which the scene check
        // below would notice.
        game.Host.RunSeconds(0.5f);
        Assert.Equal(0, taps);
        Assert.Equal("Home", SceneManager.GetActiveScene().Name);
        // The tap reached the card as a click on the ad and did not close it.
        Assert.Contains("inter clicked", events);
        Assert.DoesNotContain("inter hidden", events);
    }

    [Fact]
    public void The_close_shows_after_the_countdown_and_game_time_stands_still_meanwhile()
    {
        LoadInter();
        MaxSdk.ShowInterstitial(Inter, "play_level");
        game.Host.Step();
        var card = StandIn.Views.Cards[0];
        // Time and UnscaledTime must keep these values while the card is open, while
        // RealtimeSinceStartup goes on, as the countdown depends on it.
        var (time, unscaled, real) = (game.World.Time.Time, game.World.Time.UnscaledTime, game.World.Time.RealtimeSinceStartup);
        Assert.True(game.World.IsPaused);
        // The close comes at about 3 s: still refused after 2.8 s, allowed after 3.1 s.
        game.Host.RunSeconds(2.8f);
        Assert.False(card.CanClose);
        game.Host.RunSeconds(0.3f);
        Assert.True(card.CanClose);
        Assert.Equal((time, unscaled), (game.World.Time.Time, game.World.Time.UnscaledTime));
        Assert.True(game.World.Time.RealtimeSinceStartup - real > 3);
        CloseTopCard();
        Assert.False(game.World.IsPaused);
        Assert.Equal(new[] { "inter loaded " + Inter, "inter displayed", "inter hidden" }, events);
        // A further frame after the close shows that game time moves again and is not merely
        // marked as resumed.
        game.Host.Step();
        Assert.True(game.World.Time.Time > time);
    }

    /// <summary>
    /// Pairs a planned ending with the reward and close events it should raise, in order.
    /// RewardAfterClose swaps the two, and NoClose leaves out the hidden event although the card
    /// itself goes away.
    /// </summary>
    public static TheoryData<ShowOutcome, string[]> RewardedEndings => new()
    {
        { ShowOutcome.Display, new[] { "reward 1 coins", "reward hidden" } },
        { ShowOutcome.RewardTwice, new[] { "reward 1 coins", "reward 1 coins", "reward hidden" } },
        { ShowOutcome.NoReward, new[] { "reward hidden" } },
        { ShowOutcome.RewardAfterClose, new[] { "reward hidden", "reward 1 coins" } },
        { ShowOutcome.NoClose, new[] { "reward 1 coins" } },
    };

    [Theory]
    [MemberData(nameof(RewardedEndings))]
    public void A_rewarded_card_reports_its_reward_and_close_as_planned_and_always_resumes(ShowOutcome outcome, string[] expected)
    {
        MaxSdk.LoadRewardedAd(Reward);
        game.Host.RunSeconds(0.6f);
        StandIn.QueueShow(AdNetworks.Max, AdFormats.Rewarded, Reward, outcome);
        MaxSdk.ShowRewardedAd(Reward);
        game.Host.Step();
        CloseTopCard();
        // Holds for the NoClose row too: resuming depends on the card closing and not on the
        // hidden event being raised.
        Assert.False(game.World.IsPaused);
        Assert.Empty(StandIn.Views.Cards);
        // Leaves time for a reward that is planned to come after the close.
        game.Host.RunSeconds(0.4f);
        Assert.Equal(expected, events.Where(e => e.StartsWith("reward ", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void A_show_failure_opens_no_card_and_pauses_nothing()
    {
        LoadInter();
        StandIn.QueueShow(AdNetworks.Max, AdFormats.Interstitial, null, ShowOutcome.Fail);
        MaxSdk.ShowInterstitial(Inter);
        game.Host.Step();
        Assert.Empty(StandIn.Views.Cards);
        Assert.False(game.World.IsPaused);
        Assert.Contains("inter display failed -4205 AdDisplayFailed: Ad display failed", events);
        // No new load was made, so this second show finds nothing ready and reports -24: the
        // failed show has already used up the ad.
        MaxSdk.ShowInterstitial(Inter);
        game.Host.Step();
        Assert.Contains("inter display failed -24 FullscreenAdNotReady: Ad not ready", events);
    }

    /// <summary>
    /// Records the pause messages a game component receives, in order, so a test can count changes
    /// and not just read the final state.
    /// </summary>
    private sealed class PauseListener : Behaviour
    {
        public List<bool> Heard { get; } = new();

        protected override void OnApplicationPause(bool pauseStatus)
        {
            base.OnApplicationPause(pauseStatus);
            Heard.Add(pauseStatus);
        }
    }

    [Fact]
    public void Cards_of_two_sdks_pause_once_and_resume_once_and_the_window_focus_combines_with_them()
    {
        var listener = new GameObject("Listener").AddComponent<PauseListener>();
        InterstitialAd? admob = null;
        InterstitialAd.Load("admob-inter", new AdRequest(), (ad, _) => admob = ad);
        // Its 0.6 s run also completes the AdMob load started just above, which is why admob is
        // set by the time it is shown.
        LoadInter();
        admob!.Show();
        game.Host.Step();
        MaxSdk.ShowInterstitial(Inter);
        game.Host.Step();
        Assert.Equal(2, StandIn.Views.Cards.Count);
        // Adds a third reason to pause on top of the two cards. Closing both cards must leave the
        // game paused until the window's own pause ends.
        game.World.SetApplicationPaused(true);
        CloseTopCard();
        CloseTopCard();
        Assert.True(game.World.IsPaused);
        game.World.SetApplicationPaused(false);
        Assert.False(game.World.IsPaused);
        // Three overlapping reasons give one pause and one resume. A message for each card would
        // make this list longer.
        Assert.Equal(new[] { true, false }, listener.Heard);
    }

    [Fact]
    public void A_destroyed_admob_ad_takes_its_card_down_and_raises_nothing_more()
    {
        var heard = new List<string>();
        InterstitialAd? ad = null;
        InterstitialAd.Load("admob-inter", new AdRequest(), (a, _) => ad = a);
        game.Host.RunSeconds(0.6f);
        // The handlers belong to the ad object, so they can be added only after the load has
        // delivered it, and must be in place before Show.
        ad!.OnAdFullScreenContentOpened += () => heard.Add("opened");
        ad.OnAdFullScreenContentClosed += () => heard.Add("closed");
        ad.OnAdPaid += v => heard.Add("paid " + v.Value);
        ad.Show();
        game.Host.Step();
        Assert.True(game.World.IsPaused);
        ad.Destroy();
        // Five seconds are enough for late events to appear. The list ends at "paid 1000", so
        // Destroy removes the card and resumes the game without raising closed.
        game.Host.RunSeconds(5f);
        Assert.Empty(StandIn.Views.Cards);
        Assert.False(game.World.IsPaused);
        Assert.Equal(new[] { "opened", "paid 1000" }, heard);
        Assert.False(ad.CanShowAd());
    }

    public static TheoryData<LoadOutcome, string> AdmobLoads => new()
    {
        { LoadOutcome.Fill, "ad" },
        { LoadOutcome.NoFill, "Code: 3, Message: No fill." },
        { LoadOutcome.Error, "Code: 0, Message: Internal error." },
        { LoadOutcome.Empty, "neither" },
    };

    [Theory]
    [MemberData(nameof(AdmobLoads))]
    public void Admob_loads_complete_with_an_ad_an_error_or_neither(LoadOutcome outcome, string expected)
    {
        StandIn.QueueLoad(AdNetworks.AdMob, AdFormats.Rewarded, null, new LoadStep(outcome));
        string? answer = null;
        // Reduces the two callback arguments to one text. Both null gives "neither", while answer
        // stays null if the callback does not run, so the Empty row cannot pass through silence.
        RewardedAd.Load("admob-reward", new AdRequest(), (ad, error) => answer = ad != null ? "ad" : error?.ToString() ?? "neither");
        game.Host.RunSeconds(0.6f);
        Assert.Equal(expected, answer);
    }

    [Fact]
    public void Admob_start_up_completes_on_a_worker_thread_and_may_mark_adapters_not_ready()
    {
        Use("{ \"networks\": { \"admob\": { \"initLatency\": 0.2, \"notReadyAdapters\": [\"mediation.max\"] } } }");
        InitializationStatus? status = null;
        var thread = -1;
        MobileAds.Initialize(s =>
        {
            status = s;
            thread = Environment.CurrentManagedThreadId;
        });
        // Passes the 0.2 s start-up latency on the host's clock. The callback then runs on another
        // thread, outside the host's frames, so the test has to wait for the workers before it
        // reads status and thread.
        game.Host.RunSeconds(0.3f);
        var done = StandIn.WorkersDone();
        Assert.True(SpinWait.SpinUntil(() => done.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.NotEqual(game.World.MainThreadId, thread);
        Assert.Equal(AdapterState.NotReady, status!.getAdapterStatusForClassName("mediation.max")!.InitializationState);
        Assert.Equal(AdapterState.Ready, status.getAdapterStatusForClassName(MobileAds.SdkAdapter)!.InitializationState);
    }

    [Fact]
    public void Max_events_reach_every_subscriber_with_the_ads_information_and_the_configuration_reports_its_country()
    {
        Use("{ \"countryCode\": \"VN\", \"tablet\": true, \"density\": 2.5, \"networks\": { \"max\": { \"networkName\": \"TestNet\", \"revenue\": 0.02 } } }");
        var infos = new List<MaxSdkBase.AdInfo>();
        // The failing subscriber is added first on purpose: the second can receive the event only
        // if the failure does not stop the remaining subscribers.
        MaxSdkCallbacks.Interstitial.OnAdRevenuePaidEvent += (_, _) => throw new InvalidOperationException("a subscriber that fails");
        MaxSdkCallbacks.Interstitial.OnAdRevenuePaidEvent += (_, i) => infos.Add(i);
        MaxSdkBase.SdkConfiguration? config = null;
        MaxSdkCallbacks.OnSdkInitializedEvent += c => config = c;
        // Lets the run go on after the exception. The failure is collected instead, and
        // TakeFailures below must return exactly one.
        game.Host.ThrowOnCallbackFailure = false;
        MaxSdk.InitializeSdk();
        LoadInter();
        MaxSdk.ShowInterstitial(Inter, "next_level");
        game.Host.Step();
        Assert.Equal("VN", config!.CountryCode);
        Assert.True(MaxSdk.IsInitialized());
        var info = Assert.Single(infos);
        Assert.Equal((Inter, "INTER", "TestNet", "next_level", 0.02), (info.AdUnitIdentifier, info.AdFormat, info.NetworkName, info.Placement, info.Revenue));
        Assert.NotEmpty(info.NetworkPlacement);
        Assert.Single(game.Host.TakeFailures());
        Assert.True(MaxSdk.IsTablet());
        Assert.Equal(2.5f, MaxSdk.GetScreenDensity());
    }

    /// <summary>
    /// No density is set here, and both rows expect width / 360: 540 / 360 = 1.5 and 1080 / 360 =
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1.5f)]
    [InlineData(1080, 2400, 3f)]
    public void Banners_and_the_mrec_are_boxes_at_their_dp_rects(int width, int height, float density)
    {
        game.World.ScreenWidth = width;
        game.World.ScreenHeight = height;
        MaxSdk.CreateBanner("local-max-banner-1", MaxSdkBase.BannerPosition.BottomCenter);
        MaxSdk.ShowBanner("local-max-banner-1");
        MaxSdk.CreateMRec("local-max-mrec-1", MaxSdkBase.AdViewPosition.BottomCenter);
        // Replaces the bottom centre position given at creation with a corner 30 dp from the left
        // and 100 dp from the top.
        MaxSdk.UpdateMRecPosition("local-max-mrec-1", 30, 100);
        MaxSdk.ShowMRec("local-max-mrec-1");
        game.Host.RunSeconds(0.6f);
        Assert.Equal(density, MaxSdk.GetScreenDensity());
        var banner = MaxState.Current.Banners.BoxOf("local-max-banner-1")!;
        var mrec = MaxState.Current.Mrecs.BoxOf("local-max-mrec-1")!;
        // PixelRect counts from the top left. At 540 x 960 and density 1.5 the banner is 480 x 75
        // pixels at (30, 885), and the MREC 450 x 375 at (45, 150).
        Assert.Equal(new Rect((width - (320 * density)) / 2, height - (50 * density), 320 * density, 50 * density), banner.PixelRect);
        Assert.Equal(new Rect(30 * density, 100 * density, 300 * density, 250 * density), mrec.PixelRect);

        // What is drawn: the boxes' rects on screen (from the bottom left) match.
        var c = new Vector3[4];
        mrec.Rect.GetWorldCorners(c);
        Assert.Equal(30 * density, c[0].X, 1);
        // World corners count from the bottom, so the lower edge is the height less 100 dp of
        // offset and 250 dp of box: 960 - 350 * 1.5 = 435.
        Assert.Equal(height - (350 * density), c[0].Y, 1);
        Assert.Equal(300 * density, c[2].X - c[0].X, 1);
        Assert.True(mrec.Rect.GameObject.ActiveInHierarchy && banner.Rect.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Banners_refresh_raising_loaded_and_paid_again_while_shown()
    {
        var heard = new List<string>();
        MaxSdkCallbacks.Banner.OnAdLoadedEvent += (_, _) => heard.Add("loaded");
        MaxSdkCallbacks.Banner.OnAdRevenuePaidEvent += (_, _) => heard.Add("paid");
        MaxSdk.CreateBanner("b", MaxSdkBase.BannerPosition.BottomCenter);
        game.Host.RunSeconds(0.6f);
        Assert.Equal(new[] { "loaded" }, heard);
        MaxSdk.ShowBanner("b");
        // Checked without running a frame: the first paid event comes from the show itself, not
        // from the load.
        Assert.Equal(new[] { "loaded", "paid" }, heard);
        // One refresh falls within 30 s and raises both events again. After HideBanner the same
        // span must add nothing.
        game.Host.RunSeconds(30f);
        Assert.Equal(new[] { "loaded", "paid", "loaded", "paid" }, heard);
        MaxSdk.HideBanner("b");
        game.Host.RunSeconds(30f);
        Assert.Equal(4, heard.Count);
    }

    [Fact]
    public void Every_call_and_event_is_in_the_sdk_log_with_its_arguments()
    {
        LoadInter();
        MaxSdk.ShowInterstitial(Inter, "replay");
        MaxSdk.TrackEvent("level_start", new Dictionary<string, string> { ["level"] = "3" });
        game.Host.Step();
        var log = SdkRuntime.Snapshot().Select(c => $"{c.Sdk} {c.Call} {c.Detail}").ToList();
        Assert.Contains($"MAX LoadInterstitial {Inter}", log);
        Assert.Contains($"MAX ShowInterstitial {Inter} placement=replay customData=null", log);
        Assert.Contains("MAX TrackEvent level_start level=3", log);
        // Matched by prefix because event entries carry further details after the unit, while the
        // call entries above are compared whole.
        Assert.Contains(log, l => l.StartsWith($"MAX Interstitial.OnAdLoadedEvent {Inter}", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith($"MAX Interstitial.OnAdDisplayedEvent {Inter}", StringComparison.Ordinal) && l.Contains("placement=replay", StringComparison.Ordinal));
    }

    [Fact]
    public void The_executor_runs_work_from_any_thread_on_the_main_thread_in_the_next_frame()
    {
        var ranOn = new List<int>();
        var worker = Task.Run(() => MobileAdsEventExecutor.ExecuteInUpdate(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        // Waits for the worker to finish queueing without running a frame. The list must still be
        // empty then, which shows that queueing alone does not run the work.
        Assert.True(SpinWait.SpinUntil(() => worker.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Empty(ranOn);
        game.Host.Step();
        Assert.Equal(new[] { game.World.MainThreadId }, ranOn);
    }
}
