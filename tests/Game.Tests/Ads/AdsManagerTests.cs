/*
 * Holds the AdsRig fixture and the tests of start-up, loading, retries and name lookups. The rig
 * writes a settings file into a temporary folder, installs a static adapter factory and only then
 * creates the AdsManager, whose InitAds is left to the test. Its three scripted adapters write
 * into one journal, so calls can be checked in order across networks. Scripts decide whether an
 * operation succeeds, fails with a message or is held, and Run advances the game so that delayed
 * retries fall due. Because the factory and the AdsConfig state are static, each rig has to be
 * disposed before the next one is built.
 */
using Engine2D;

namespace Game.Tests.Ads;

/// <summary>An orchestrator over scripted adapters, with a settings asset of the test's own.</summary>
public sealed class AdsRig : IDisposable
{
    /// <summary>
    /// The GUID gives each rig a folder of its own, so that Dispose can delete it without touching
    /// another rig's settings.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pindle-adsmanager-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Takes raw JSON members without the outer braces; an empty string yields an empty "android"
    /// object and leaves the defaults in force.
    /// </summary>
    public AdsRig(string profileFields = "")
    {
        Directory.CreateDirectory(Path.Combine(root, "AdsConfigs"));
        File.WriteAllText(Path.Combine(root, "AdsConfigs", "AdsConfigSO.json"), "{ \"android\": { " + profileFields + " } }");
        Game.World.Assets.ResourcesRoot = root;
        Game.Host.FrameDelta = 0.1f;
        // Comes after the file and the resource root are in place and before the manager exists,
        // so that the settings read from here on are this rig's.
        AdsConfig.Reset();
        Admob = new ScriptedAdsAdapter(AdsNetworkType.Admob, Journal);
        Max = new ScriptedMaxAdapter(Journal);
        // Ads is still null on this line. The lambda reads the property only when the adapter
        // calls it, by which time the constructor has set it.
        Native = new ScriptedNativeAdapter(Journal, () => Ads!.IsAdapterCreated(AdsNetworkType.NativeSDK));
        // Must be set before InitAds creates the adapters. The last arm serves NativeSDK, as the
        // networks asked for are Admob, Max and NativeSDK.
        AdsManager.AdapterFactory = (network, _) => network switch
        {
            AdsNetworkType.Admob => Admob,
            AdsNetworkType.Max => Max,
            _ => Native,
        };
        Ads = new GameObject("AdsManager").AddComponent<AdsManager>();
    }

    /// <summary>
    /// The initialiser runs before the constructor body, which already needs the game to set the
    /// resource root and to create objects.
    /// </summary>
    public GameHost Game { get; } = new();

    /// <summary>
    /// Shared by the three adapters, so one list shows the order of calls between networks; tests
    /// clear it to ignore earlier steps.
    /// </summary>
    public List<string> Journal { get; } = new();

    public ScriptedAdsAdapter Admob { get; }

    public ScriptedMaxAdapter Max { get; }

    public ScriptedNativeAdapter Native { get; }

    public AdsManager Ads { get; }

    public void Run(float seconds) => Game.Host.RunSeconds(seconds);

    /// <summary>The journal's entries of one operation name, as "Network.Operation".</summary>
    public List<string> Calls(params string[] operations) => Journal.Where(j => operations.Any(o => j.EndsWith("." + o, StringComparison.Ordinal))).ToList();

    public void Dispose()
    {
        // Left in place, the static factory would hand this rig's adapters to the next AdsManager.
        AdsManager.AdapterFactory = null;
        AdsConfig.Reset();
        Game.Dispose();
        Directory.Delete(root, recursive: true);
    }
}

/// <summary>Start-up, loading, back-off and lookups of the orchestrator.</summary>
public sealed class AdsManagerLoadingTests
{
    /// <summary>
    /// The empty profile shows that the three networks are on by default. NativeSDK needs just one
    /// of three switches: with useNativeAds off, either back-card switch alone still creates it.
    /// </summary>
    public static TheoryData<string, AdsNetworkType[]> Switches => new()
    {
        { "", new[] { AdsNetworkType.Admob, AdsNetworkType.Max, AdsNetworkType.NativeSDK } },
        { "\"useAdmobAdapter\": false, \"useNativeAds\": false", new[] { AdsNetworkType.Max } },
        { "\"useMaxAdapter\": false, \"useNativeAds\": false", new[] { AdsNetworkType.Admob } },
        { "\"useMaxAdapter\": false, \"useAdmobAdapter\": false, \"useNativeAds\": false, \"useNativeInterBackCard\": true", new[] { AdsNetworkType.NativeSDK } },
        { "\"useMaxAdapter\": false, \"useAdmobAdapter\": false, \"useNativeAds\": false, \"useNativeRewardBackCard\": true", new[] { AdsNetworkType.NativeSDK } },
        { "\"useMaxAdapter\": false, \"useAdmobAdapter\": false, \"useNativeAds\": false", Array.Empty<AdsNetworkType>() },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void InitAds_twice_makes_one_adapter_per_switch_and_starts_each_once(string profile, AdsNetworkType[] expected)
    {
        using var rig = new AdsRig(profile);
        rig.Ads.InitAds();
        // The second call must add nothing; a repeated adapter or start would show up as an extra
        // Init entry below.
        rig.Ads.InitAds();

        var all = new[] { AdsNetworkType.Admob, AdsNetworkType.Max, AdsNetworkType.NativeSDK };
        // The filter keeps the order of "all", so the expected arrays must be written in the order
        // Admob, Max, NativeSDK.
        Assert.Equal(expected, all.Where(rig.Ads.IsAdapterCreated));
        Assert.Equal(expected.Select(n => n + ".Init"), rig.Calls("Init"));
        // With no adapter at all the manager reports itself as not initialised, rather than as
        // trivially complete.
        Assert.Equal(expected.Length > 0, rig.Ads.CheckAdsInitialized());
        if (expected.Contains(AdsNetworkType.NativeSDK))
        {
            Assert.Same(rig.Ads.ShowRuleStatus, rig.Native.Rule);
            Assert.False(rig.Native.RuleCameAfterMap);
            Assert.Equal(1, rig.Native.Count("SetShowRule"));
        }
    }

    /// <summary>
    /// Holding Admob's start shows that two initialised adapters are not enough: nothing loads on
    /// its own until the third reports success.
    /// </summary>
    [Fact]
    public void The_first_full_load_waits_for_the_last_adapter_and_goes_in_format_order()
    {
        using var rig = new AdsRig();
        rig.Admob.Script["Init"] = "hold";
        rig.Ads.InitAds();
        Assert.False(rig.Ads.CheckLoadAdsCalled());
        Assert.Empty(rig.Calls("LoadInter", "LoadReward", "LoadBanner", "LoadMREC", "LoadOpenAds", "LoadCollapse"));

        // A direct load still reaches an initialised adapter; the held one gets nothing.
        rig.Ads.LoadInterAds();
        rig.Ads.LoadOpenAds();
        Assert.Equal(new[] { "Max.LoadInter" }, rig.Calls("LoadInter", "LoadOpenAds"));

        rig.Journal.Clear();
        // The held Init never marked the adapter as started, so the test sets the flag itself
        // before it reports success.
        rig.Admob.Inited = true;
        rig.Admob.Last("Init").onSuccess!();
        Assert.True(rig.Ads.CheckLoadAdsCalled());
        Assert.Equal(
            new[] { "Max.LoadInter", "Max.LoadReward", "Max.LoadBanner", "Max.LoadMREC", "Admob.LoadOpenAds", "NativeSDK.LoadCollapse" },
            rig.Calls("LoadInter", "LoadReward", "LoadBanner", "LoadMREC", "LoadOpenAds", "LoadCollapse"));
        Assert.Contains("ScriptedAdsAdapter init success", rig.Game.Messages);
    }

    /// <summary>
    /// Creation and initialisation are separate states: the failed adapter stays created. One
    /// failure is enough to keep the automatic load from starting, although the other two adapters
    /// succeeded.
    /// </summary>
    [Fact]
    public void A_failed_start_is_logged_and_blocks_the_first_full_load()
    {
        using var rig = new AdsRig();
        rig.Native.Script["Init"] = "fail:no library";
        rig.Ads.InitAds();
        Assert.Contains("ScriptedNativeAdapter init failed: no library", rig.Game.Messages);
        Assert.False(rig.Ads.CheckLoadAdsCalled());
        Assert.False(rig.Ads.CheckAdsInitialized());
        Assert.True(rig.Ads.IsAdapterCreated(AdsNetworkType.NativeSDK));
        Assert.False(rig.Ads.IsAdapterInitialized(AdsNetworkType.NativeSDK));
    }

    [Theory]
    [InlineData(nameof(AdsNetworkType.NativeSDK), "LoadInter")]
    [InlineData(nameof(AdsNetworkType.Admob), "LoadReward")]
    public void A_failing_network_retries_after_2_4_8_16_32_and_64_seconds_of_game_time_then_stops(string network, string operation)
    {
        var inter = operation == "LoadInter";
        // Moves the format away from its default network, Max, because failures there schedule no
        // retry in the manager.
        using var rig = new AdsRig($"\"{(inter ? "interNetwork" : "rewardNetwork")}\": \"{network}\"");
        var adapter = network == nameof(AdsNetworkType.NativeSDK) ? (ScriptedAdsAdapter)rig.Native : rig.Admob;
        adapter.Script[operation] = "fail:no fill";
        rig.Ads.InitAds();

        // Loads at 0, 2, 6, 14, 30, 62 and 126 s.
        var at = 0f;
        // Each delay doubles and counts from the previous failure: 2, then 2+4=6, 6+8=14,
        // 14+16=30, 30+32=62 and 62+64=126. The samples lie half a second either side of most
        // loads, and the last, at 400 s, shows that no eighth load follows.
        foreach (var (time, loads) in new[] { (1.5f, 1), (2.5f, 2), (5.5f, 2), (6.5f, 3), (13.5f, 3), (14.5f, 4), (29.5f, 4), (30.5f, 5), (61.5f, 5), (62.5f, 6), (125.5f, 6), (126.5f, 7), (400f, 7) })
        {
            rig.Run(time - at);
            at = time;
            Assert.True(loads == adapter.Count(operation), $"{loads} loads by {time} s, not {adapter.Count(operation)}");
        }

        Assert.Equal("no fill", inter ? rig.Ads.InterLoadError : rig.Ads.RewardLoadError);
        Assert.Contains((inter ? "Load inter failed: " : "Load reward failed: ") + "no fill", rig.Game.Messages);

        // A direct request is ignored now; a forced reload starts a fresh series.
        if (inter)
        {
            rig.Ads.LoadInterAds();
            Assert.Equal(7, adapter.Count(operation));
            rig.Ads.ForceReloadInter();
        }
        else
        {
            rig.Ads.LoadReward();
            Assert.Equal(7, adapter.Count(operation));
            rig.Ads.ForceReloadReward();
        }

        Assert.Equal(8, adapter.Count(operation));
        rig.Run(2.5f);
        // The second load within 2.5 s shows that the delay is back at 2 s and does not go on from
        // 64 s.
        Assert.Equal(9, adapter.Count(operation));
    }

    /// <summary>
    /// Thirty seconds at time scale 0 add no load, and 2.5 s at normal speed then bring the first
    /// retry, so the wait is measured in scaled game time.
    /// </summary>
    [Fact]
    public void The_back_off_stands_still_at_time_scale_0_and_a_forced_reload_drops_the_pending_retry()
    {
        using var rig = new AdsRig("\"interNetwork\": \"Admob\"");
        rig.Admob.Script["LoadInter"] = "fail:no fill";
        rig.Ads.InitAds();
        Time.TimeScale = 0f;
        try
        {
            rig.Run(30f);
            Assert.Equal(1, rig.Admob.Count("LoadInter"));
        }
        finally
        {
            Time.TimeScale = 1f;
        }

        rig.Run(2.5f);
        Assert.Equal(2, rig.Admob.Count("LoadInter"));

        // The retry due at 4 s is dropped by the forced reload, whose own retry comes 2 s after it.
        rig.Admob.Script["LoadInter"] = "ok";
        rig.Ads.ForceReloadInter();
        Assert.Equal(3, rig.Admob.Count("LoadInter"));
        // The second failure left a 4 s retry pending. The forced load succeeds and needs none, so
        // a count that stays at 3 after 10 s proves that the pending one was dropped.
        rig.Run(10f);
        Assert.Equal(3, rig.Admob.Count("LoadInter"));
        Assert.Null(rig.Ads.InterLoadError);
    }

    /// <summary>
    /// The run of 200 s outlasts the whole 126 s series other networks would go through, so a
    /// single load means no retry was scheduled. The manager also keeps no error from the failed
    /// callback; for Max the text arrives through the static ReportMaxInterLoadError.
    /// </summary>
    [Fact]
    public void A_max_failure_schedules_nothing_and_a_forced_reload_goes_to_the_max_adapter()
    {
        using var rig = new AdsRig();
        rig.Max.Script["LoadInter"] = "fail:max no fill";
        rig.Ads.InitAds();
        rig.Run(200f);
        Assert.Equal(1, rig.Max.Count("LoadInter"));
        Assert.Null(rig.Ads.InterLoadError);

        rig.Max.Script["ForceReloadInter"] = "fail:still loading";
        rig.Ads.ForceReloadInter();
        Assert.Equal(1, rig.Max.Count("ForceReloadInter"));
        Assert.Contains("Force load inter pending: still loading", rig.Game.Messages);
        AdsManager.ReportMaxInterLoadError("MAX interstitial ID list is empty");
        Assert.Equal("MAX interstitial ID list is empty", rig.Ads.InterLoadError);
    }

    /// <summary>
    /// Each format keeps its own last error, so a failed banner leaves the MREC ready with a null
    /// error. A later successful load clears the error and raises the ready flag.
    /// </summary>
    [Fact]
    public void Single_loads_keep_their_errors_and_ready_flags()
    {
        using var rig = new AdsRig();
        rig.Max.Script["LoadBanner"] = "fail:no banner";
        rig.Admob.Script["LoadOpenAds"] = "fail:no aoa";
        rig.Ads.InitAds();
        Assert.False(rig.Ads.IsBannerReady);
        Assert.True(rig.Ads.IsMRECReady);
        Assert.Equal("no banner", rig.Ads.BannerLoadError);
        Assert.Equal("no aoa", rig.Ads.OpenAdsLoadError);
        Assert.Null(rig.Ads.MRECLoadError);
        Assert.Null(rig.Ads.CollapseLoadError);
        Assert.Contains("Load banner failed: no banner", rig.Game.Messages);

        rig.Max.Script["LoadBanner"] = "ok";
        rig.Ads.LoadBanner();
        Assert.True(rig.Ads.IsBannerReady);
        Assert.Null(rig.Ads.BannerLoadError);
    }

    [Fact]
    public void Lookups_names_and_states()
    {
        using var rig = new AdsRig("\"useNativeAds\": false, \"bannerNetwork\": \"None\"");
        // Before InitAds no adapter exists, so the name falls back to the configured network with
        // a suffix. Once it is created, the adapter's class name is given, and a format set to
        // "None" reports just that.
        Assert.Equal("Max (not created)", rig.Ads.GetInterAdapterName());
        Assert.Equal("None", rig.Ads.GetBannerAdapterName());
        Assert.Null(rig.Ads.GetMaxInterDebugState());

        rig.Ads.InitAds();
        rig.Ads.LoadCollapseAds();
        Assert.Contains("Adapter not found: NativeSDK", rig.Game.Messages);
        Assert.False(rig.Ads.CheckCanShowCollapse());
        Assert.Equal(3, rig.Game.Count("Adapter not found: NativeSDK"));
        Assert.Equal("ScriptedMaxAdapter", rig.Ads.GetRewardAdapterName());
        Assert.Equal("NativeSDK (not created)", rig.Ads.GetCollapseAdapterName());
        Assert.Equal("inter state", rig.Ads.GetMaxInterDebugState());
        Assert.Equal("reward state", rig.Ads.GetMaxRewardDebugState());
        Assert.False(rig.Ads.IsAdapterCreated(AdsNetworkType.None));

        rig.Ads.TrackRewardOpportunityIfMax();
        // Rewards go to Max by default, so the event reaches that adapter.
        Assert.Single(rig.Calls("TrackingEvent rewarded_ad_opportunity"));
    }

    [Fact]
    public void Impressions_reach_the_static_event()
    {
        using var rig = new AdsRig();
        var seen = new List<AdImpressionInfor>();
        void Hear(AdImpressionInfor i) => seen.Add(i);
        AdsManager.OnAdsImpression += Hear;
        try
        {
            var info = new AdImpressionInfor { revenue = 0.01 };
            AdsManager.RaiseAdsImpression(info);
            // The event must pass on the very object that was raised, and only once.
            Assert.Same(info, Assert.Single(seen));
        }
        finally
        {
            AdsManager.OnAdsImpression -= Hear;
        }
    }

    [Fact]
    public void The_network_adapters_start_over_the_stand_ins_and_the_first_full_load_fills_the_max_and_admob_formats()
    {
        using var rig = new AdsRig("\"maxInterIds\": [\"i\"], \"maxRewardIds\": [\"r\"], \"maxBannerId\": \"b\", \"maxMrecId\": \"m\"");
        // Without a factory the manager builds its own adapters, whose class names are checked
        // below.
        AdsManager.AdapterFactory = null;
        Sdk.Ads.AdsStandIn.Install(rig.Game.World, Sdk.Ads.AdsSdkSettings.FromJson(Newtonsoft.Json.Linq.JObject.Parse("{ \"loadLatency\": 0.2 }")));
        rig.Ads.InitAds();
        Assert.Equal("MaxAdsAdapter", rig.Ads.GetInterAdapterName());
        Assert.Equal("AdmobAdsAdapter", rig.Ads.GetOpenAdsAdapterName());
        Assert.Equal("NativeAdsAdapter", rig.Ads.GetCollapseAdapterName());
        // Bounded at 100 steps so that a start that never completes fails the asserts instead of
        // looping forever. Each step then waits, for up to 30 s of real time, until background
        // work is done, which keeps the result independent of thread timing.
        for (var i = 0; i < 100 && !rig.Ads.CheckLoadAdsCalled(); i++)
        {
            rig.Game.Host.Step();
            var done = Sdk.Ads.AdsStandIn.Of(rig.Game.World)!.WorkersDone();
            Assert.True(SpinWait.SpinUntil(() => done.IsCompleted, TimeSpan.FromSeconds(30)));
        }

        Assert.True(rig.Ads.CheckAdsInitialized());
        // Half a second outlasts the load latency of 0.2 s set above, so the loads begun by the
        // first full load have finished.
        rig.Run(0.5f);
        Assert.True(rig.Ads.CheckCanShowInter());
        Assert.True(rig.Ads.CheckCanShowReward());
        Assert.True(rig.Ads.CheckCanShowOpenAds());
        Assert.True(rig.Ads.IsBannerReady);
        Assert.True(rig.Ads.IsMRECReady);
        Assert.Null(rig.Ads.InterLoadError);
        Assert.Equal("native collapsible banner load: the native network is not built yet", rig.Ads.CollapseLoadError);
        Assert.Equal("ready", rig.Ads.GetMaxInterDebugState());
    }
}
