/*
 * Exercises AdmobManager against the scripted adapters of an AdsRig. The constructor clears the
 * static NativeSDK state, installs ad settings with no init delay, and only then adds the front to
 * the scene. Most tests set flags or adapter scripts first, call StartAdmob, note the journal
 * length and run the clock, so that only calls made after the start are compared. The revenue
 * tests need no start and raise impressions through AdsManager directly. NativeSDK is static and
 * shared, so it is reset both before and after each test.
 */
using Engine2D;
using Newtonsoft.Json.Linq;
using Sdk.Ads;

namespace Game.Tests.Ads;

/// <summary>The AdMob start-up front over scripted adapters: the module start, its two timed loops, app-open, collapsible and revenue.</summary>
public sealed class AdmobManagerTests : IDisposable
{
    private readonly AdsRig rig = new();
    private readonly AdmobManager admob;

    public AdmobManagerTests()
    {
        NativeSDK.Reset();
        // An init latency of 0 leaves only the worker-thread hand-over to wait for, which
        // StartAdmob handles. The settings are installed before the component exists, so the front
        // never runs against other settings.
        AdsStandIn.Install(rig.Game.World, AdsSdkSettings.FromJson(JObject.Parse("{ \"networks\": { \"admob\": { \"initLatency\": 0 } } }")));
        admob = new GameObject("AdmobManager").AddComponent<AdmobManager>();
    }

    public void Dispose()
    {
        NativeSDK.Reset();
        rig.Dispose();
    }

    /// <summary>Asks AdMob to start and steps until its worker-thread completion has been read on a frame.</summary>
    private void StartAdmob()
    {
        // Each round steps one frame, then blocks in real time until the pending worker tasks are
        // done, so the next frame can read their completion. The missing-manager message also ends
        // the loop, because IsInitAdsCalled stays false in that case. The bound of 20 frames makes
        // a start that never happens show up in the caller's asserts instead of hanging.
        admob.InitAdmob();
        for (var i = 0; i < 20 && !admob.IsInitAdsCalled && rig.Game.Count("[Ads] Không tìm thấy AdsManager trong scene") == 0; i++)
        {
            rig.Game.Host.Step();
            var done = AdsStandIn.Of(rig.Game.World)!.WorkersDone();
            Assert.True(SpinWait.SpinUntil(() => done.IsCompleted, TimeSpan.FromSeconds(30)));
        }
    }

    /// <summary>
    /// The mark is a journal length taken earlier, so skipping that many entries leaves the later
    /// calls. The dot in ".Load" keeps entries such as "Max.Init" out of the result.
    /// </summary>
    private List<string> LoadsSince(int mark) => rig.Journal.Skip(mark).Where(j => j.Contains(".Load", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_worker_thread_completion_starts_the_module_once_on_a_frame_with_its_loops()
    {
        // StartAdmob asks a second time, so two completions arrive. Each adapter must still appear
        // once in the Init calls, in the order Admob, Max, NativeSDK.
        admob.InitAdmob();
        StartAdmob();
        rig.Run(0.5f);
        Assert.True(admob.IsInitAdsCalled);
        Assert.Equal(new[] { "Admob.Init", "Max.Init", "NativeSDK.Init" }, rig.Calls("Init"));
        Assert.True(rig.Ads.CheckLoadAdsCalled());
        Assert.Empty(rig.Game.Host.Failures);

        // Both completions came; the module started once, so the keep-loaded loop asks once per round.
        var mark = rig.Journal.Count;
        // Thirty seconds hold exactly one round of the keep-loaded loop. If the second completion
        // had started another loop, each load would appear twice here.
        rig.Run(30f);
        Assert.Equal(new[] { "Admob.LoadOpenAds", "NativeSDK.LoadCollapse", "Max.LoadInter" }, LoadsSince(mark));
    }

    [Fact]
    public void Without_an_orchestrator_the_start_logs_one_error_and_never_retries()
    {
        // A frame runs between the destroy and the start, so the start looks for an AdsManager in
        // a scene that no longer has one.
        EngineObject.Destroy(rig.Ads.GameObject);
        rig.Game.Host.Step();
        StartAdmob();
        // Forty seconds go past both the 8-second fallback and the first 30-second round. One
        // error and no fallback message therefore show that neither timer was started.
        rig.Run(40f);
        Assert.Equal(1, rig.Game.Count("[Ads] Không tìm thấy AdsManager trong scene"));
        Assert.False(admob.IsInitAdsCalled);
        Assert.Equal(0, rig.Game.Count("[Ads] Native SDK chưa init, load MAX ads trước"));
    }

    [Fact]
    public void A_failing_module_start_is_logged_and_the_fallback_still_runs()
    {
        // The factory is replaced before the start, so the exception comes out of the module start
        // itself. Its text has to end up in the logged message, and 8.5 seconds later the fallback
        // must still have run once.
        AdsManager.AdapterFactory = static (_, _) => throw new InvalidOperationException("no network");
        StartAdmob();
        Assert.Contains("[Ads] Init Rendo Ads failed: no network", rig.Game.Messages);
        rig.Run(8.5f);
        Assert.Equal(1, rig.Game.Count("[Ads] Native SDK chưa init, load MAX ads trước"));
    }

    /// <summary>
    /// The first column names the adapter whose init is held back, with empty text for none. The
    /// second lists the loads expected from the fallback, in order.
    /// </summary>
    public static TheoryData<string, string[]> Fallbacks => new()
    {
        // Every adapter up: the full load ran, so the fallback does nothing.
        { "", Array.Empty<string>() },
        // The native adapter never reports ready: the MAX formats load at 8 s, app-open and collapsible wait.
        { "NativeSDK", new[] { "Max.LoadInter", "Max.LoadReward", "Max.LoadBanner", "Max.LoadMREC" } },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Eight_real_seconds_after_the_start_the_formats_load_only_when_the_full_load_has_not_run(string holding, string[] loads)
    {
        if (holding == "NativeSDK")
        {
            rig.Native.Script["Init"] = "hold";
        }

        // Game time stands still, so the fallback can only fire if it counts real time.
        rig.Game.World.Time.TimeScale = 0;
        StartAdmob();
        // The mark is taken after the start, so the loads of a completed full load are not counted
        // as the fallback's.
        var mark = rig.Journal.Count;
        // The two runs end at 7.5 and 8.5 seconds, one on each side of the 8-second limit.
        rig.Run(7.5f);
        Assert.Empty(LoadsSince(mark));
        rig.Run(1f);
        Assert.Equal(loads, LoadsSince(mark));
        Assert.Equal(loads.Length > 0 ? 1 : 0, rig.Game.Count("[Ads] Native SDK chưa init, load MAX ads trước"));
    }

    /// <summary>
    /// Columns are native ads on, then app-open, collapsible and full-screen already loaded, then
    /// the loads of one round. With app-open loaded, Admob.LoadOpenAds drops out; with the other
    /// two loaded, only Admob.LoadOpenAds is left. With native ads off nothing is asked for, even
    /// though nothing is loaded.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string[]> KeepLoaded => new()
    {
        { true, false, false, false, new[] { "Admob.LoadOpenAds", "NativeSDK.LoadCollapse", "Max.LoadInter" } },
        { true, true, false, false, new[] { "NativeSDK.LoadCollapse", "Max.LoadInter" } },
        { true, false, true, true, new[] { "Admob.LoadOpenAds" } },
        { true, true, true, true, Array.Empty<string>() },
        { false, false, false, false, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(KeepLoaded))]
    public void Every_30_real_seconds_the_formats_without_a_loaded_native_unit_load_while_native_ads_are_on(bool nativeOn, bool appOpen, bool collapse, bool fullScreen, string[] loads)
    {
        // The remote switch and the loaded flags are in place before the start, so the first round
        // already sees them.
        var remote = new GameObject("Remote").AddComponent<FirebaseRemoteConfigManager>();
        remote.use_rendo_lib = nativeOn;
        NativeSDK.AppOpenLoaded = appOpen;
        NativeSDK.CollapseLoaded = collapse;
        NativeSDK.FullScreenLoaded = fullScreen;
        StartAdmob();
        rig.Game.World.Time.TimeScale = 0;
        var mark = rig.Journal.Count;
        rig.Run(29.5f);
        Assert.Empty(LoadsSince(mark));
        rig.Run(1f);
        Assert.Equal(loads, LoadsSince(mark));
        // The second round must ask for the same formats again, because the scripted loads leave
        // the static loaded flags as they were.
        rig.Run(30f);
        Assert.Equal(loads.Concat(loads), LoadsSince(mark));
    }

    [Fact]
    public void The_loop_waits_for_the_first_full_load()
    {
        // With the native init held, the full load never completes, and 61 seconds cover two
        // 30-second rounds. The asserts name the two loads that only the loop makes, since the
        // 8-second fallback does load MAX formats in this time.
        rig.Native.Script["Init"] = "hold";
        StartAdmob();
        var mark = rig.Journal.Count;
        rig.Run(61f);
        Assert.DoesNotContain("Admob.LoadOpenAds", LoadsSince(mark));
        Assert.DoesNotContain("NativeSDK.LoadCollapse", LoadsSince(mark));
    }

    /// <summary>
    /// Columns are native ads on, AdMob adapter up, ad ready, and whether it shows. Each of the
    /// last three rows turns off one condition, and one is enough to stop the ad.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> AppOpens => new()
    {
        { true, true, true, true },
        { false, true, true, false },
        { true, false, true, false },
        { true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(AppOpens))]
    public void An_app_open_ad_shows_with_native_ads_on_its_adapter_up_and_an_ad_ready(bool nativeOn, bool adapterUp, bool ready, bool shows)
    {
        var remote = new GameObject("Remote").AddComponent<FirebaseRemoteConfigManager>();
        remote.use_rendo_lib = nativeOn;
        rig.Admob.OpenReady = ready;
        if (!adapterUp)
        {
            rig.Admob.Script["Init"] = "hold";
        }

        StartAdmob();
        Assert.Equal(shows, admob.CheckCanShowAOA());
        // The full-screen check follows the remote switch alone, so it stays true in the rows
        // where the adapter is held or no app-open ad is ready.
        Assert.Equal(nativeOn, admob.CheckCanShowNativeFullScreen());
        // ShowNativeAOA is called in every row. Where the check says no, the request must not
        // reach the adapter.
        admob.ShowNativeAOA();
        Assert.Equal(shows ? 1 : 0, rig.Admob.Count("ShowOpenAds"));
    }

    [Fact]
    public void The_native_collapsible_banner_follows_its_show_and_hide_requests_and_its_events()
    {
        StartAdmob();
        rig.Native.CollapseReady = true;
        var shower = new GameObject("Panel");
        var hider = new GameObject("Popup");
        // The same object asks twice but the adapter is called once, so a repeated request does
        // not show the banner again.
        admob.RegisterShowNativeCollapse(shower);
        admob.RegisterShowNativeCollapse(shower);
        Assert.Equal(1, rig.Native.Count("ShowCollapse"));

        // The displayed event tells the front that the banner is up. A request from another object
        // then only logs that it is already showing.
        NativeSDKCallbacks.Collapse.InvokeAdDisplayed("c");
        admob.RegisterShowNativeCollapse(new GameObject("Other"));
        Assert.Contains("[Collapse] Đang hiển thị", rig.Game.Messages);
        admob.RegisterHideNativeCollapse(hider);
        Assert.Equal(1, rig.Native.Count("HideCollapse"));
        // The popup was the only object asking to hide, so removing its request brings the banner
        // back and the show count goes from 1 to 2.
        admob.RemoveHideNativeCollapse(hider);
        Assert.Equal(2, rig.Native.Count("ShowCollapse"));

        rig.Native.CollapseReady = false;
        NativeSDKCallbacks.Collapse.InvokeAdHidden("c");
        // Removing null, or a hide request that is already gone, must pass without an error. With
        // no ad ready, the explicit show only logs, and the count stays at 2.
        admob.RemoveShowNativeCollapse(null);
        admob.RemoveHideNativeCollapse(hider);
        admob.ShowNativeCollapse();
        Assert.Contains("[Collapse] Không có ad nào sẵn sàng", rig.Game.Messages);
        Assert.Equal(2, rig.Native.Count("ShowCollapse"));
    }

    /// <summary>
    /// Revenue is multiplied by one million and rounded, with halves going to the even number:
    /// 2.5e-6 gives 2.5 and then 2, 3.5e-6 gives 3.5 and then 4. An empty unit name is sent as
    /// "unknown". The last two rows send nothing, one because of its format and the other because
    /// of its platform.
    /// </summary>
    public static TheoryData<string, string, double, string, string[]> Revenues => new()
    {
        { "NativeSDK", "NativeAOA", 2.5e-6, "aoa-1", new[] { "[ORNLibsSDK] TROASEvent aoa-1 2 USD native_aoa", "[TikTok] LogAdmobAdRevenue 2 USD 0 aoa-1 native", "[Facebook] LogAdmobAdImpression 2" } },
        { "NativeSDK", "NativeFullScreenBackCard", 3.5e-6, "", new[] { "[ORNLibsSDK] TROASEvent unknown 4 USD native", "[TikTok] LogAdmobAdRevenue 4 USD 0 unknown native", "[Facebook] LogAdmobAdImpression 4" } },
        { "NativeSDK", "NativeCollapse", 0.00235, "c", new[] { "[ORNLibsSDK] TROASEvent c 2350 USD native_collapse", "[TikTok] LogAdmobAdRevenue 2350 USD 0 c native", "[Facebook] LogAdmobAdImpression 2350" } },
        { "NativeSDK", "NativeBanner", 0.001, "b", Array.Empty<string>() },
        { "Admob", "NativeAOA", 0.001, "b", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Revenues))]
    public void Native_revenue_of_the_back_card_app_open_and_collapsible_formats_goes_out_in_micros_rounded_to_even(string platform, string format, double revenue, string id, string[] sent)
    {
        _ = new GameObject("Analytics").AddComponent<FirebaseAnalystManager>();
        AdsManager.RaiseAdsImpression(new AdImpressionInfor { platform = platform, ad_format = format, revenue = revenue, ad_unit_name = id });
        Assert.Equal(sent, rig.Game.Messages.Where(m => m.StartsWith("[ORNLibsSDK] TROASEvent ", StringComparison.Ordinal) || m.StartsWith("[TikTok] LogAdmob", StringComparison.Ordinal) || m.StartsWith("[Facebook] LogAdmob", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_front_drops_its_copy_and_only_the_instance_hears_revenue()
    {
        // The frame after creation lets the copy be destroyed while the first front stays the
        // instance. If both were still listening, the single impression would give two TikTok
        // messages.
        var copy = new GameObject("AdmobManager copy").AddComponent<AdmobManager>();
        rig.Game.Host.Step();
        Assert.False(copy.IsAlive());
        Assert.Same(admob, AdmobManager.Instance);
        AdsManager.RaiseAdsImpression(new AdImpressionInfor { platform = "NativeSDK", ad_format = "NativeAOA", revenue = 0.001, ad_unit_name = "x" });
        Assert.Equal(1, rig.Game.Messages.Count(m => m.StartsWith("[TikTok] LogAdmob", StringComparison.Ordinal)));
    }
}
