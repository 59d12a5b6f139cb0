/*
 * Checks how ad buttons and placement markers turn enabling, disabling and clicks into ad
 * requests, events and rewards. Tests build a MaxManagerRig first, set store switches or ad
 * readiness, and create a button or marker that talks to the ad front or module. Where a test
 * calls Mark, the rig's Since and Count look at what was logged after it, so setup noise stays out
 * of the numbers. The MAX adapter is scripted: a "hold" entry leaves a call unanswered until the
 * test invokes its callback, which lets a test look at the state in between.
 */
using Engine2D;

namespace Game.Tests.Ads;

/// <summary>Counts the grants a reward button's success list runs.</summary>
public sealed class GrantCounter : Behaviour
{
    /// <summary>
    /// Stays 0 until the button's success list runs, so a test can tell a shown ad from a granted
    /// one.
    /// </summary>
    public int granted;

    /// <summary>
    /// Called by name from the fixture's JSON, so renaming it means changing that string too. The
    /// log line gives the grant a place among the ad events, whose order is compared.
    /// </summary>
    public void Grant()
    {
        granted++;
        Log.Info("[Grant] granted");
    }
}

/// <summary>The reward button of the ads front in a small fixture on the real home screen.</summary>
public sealed class AdsButtonTests
{
    /// <summary>
    /// Goes into the fixture's JSON and into the expected event texts, so both sides change
    /// together.
    /// </summary>
    private const string Location = "hint_prompt";

    /// <summary>
    /// Builds the button through the template loader instead of in code, so the success list is
    /// wired from data: "#counter" finds the component whose id is "counter", and "Grant" is the
    /// method run on it. With withGrant false the list is empty and the counter stays unconnected.
    /// </summary>
    private static (AdsButton Button, GrantCounter Counter) Fixture(MaxManagerRig rig, bool withGrant = true)
    {
        // The template names GrantCounter by type name, so it has to be registered before Load
        // reads the JSON.
        rig.Game.World.Assets.Registry.Register<GrantCounter>();
        var calls = withGrant ? "[ { \"target\": \"#counter\", \"method\": \"Grant\" } ]" : "[]";
        // The keys must match the component's field names letter for letter, "localtion" included.
        var json = "{ \"name\": \"Reward\", \"components\": [ { \"type\": \"GrantCounter\", \"id\": \"counter\" }, { \"type\": \"Button\" }, " +
                   "{ \"type\": \"AdsButton\", \"fields\": { \"localtion\": \"" + Location + "\", \"callBackSuccessEvent\": " + calls + " } } ] }";
        var root = EngineObject.Instantiate(new TemplateLoader(rig.Game.World, rig.Game.World.Assets.Registry).Load(json, "reward_fixture.json"));
        return (root.GetComponent<AdsButton>()!, root.GetComponent<GrantCounter>()!);
    }

    /// <summary>
    /// Invokes the Button's click event directly, so no pointer input or layout takes part.
    /// </summary>
    private static void Click(AdsButton button) => button.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void A_fill_grants_once_then_sends_the_events_in_order_thanks_the_player_and_moves_the_bonus_hint_progress()
    {
        using var rig = new MaxManagerRig();
        var (button, counter) = Fixture(rig);
        rig.Max.RewardReady = true;
        // Holding the show keeps the ad open after the click, which is why the counter can still
        // be checked at 0 before the test reports success itself.
        rig.Max.Script["ShowReward"] = "hold";
        // Both counters are read before the click because the assertions compare against a rise of
        // exactly one, whatever the player starts with.
        var progress = rig.Player.hintRewardProgress;
        var rewards = rig.Player.ads_reward;
        rig.Mark();

        Click(button);
        Assert.Equal(0, counter.granted);
        var shown = rig.Max.Last("ShowReward");
        shown.onSuccess!();
        // The second success report for the same show must change nothing: the counter, the hint
        // progress and the reward total each rise by one, not two.
        shown.onSuccess!();
        shown.onClosed?.Invoke();

        Assert.Equal(1, counter.granted);
        // The whole sequence is compared, so order matters: the click event comes before the
        // availability event, and the grant runs before the completed events are sent.
        Assert.Equal(new[]
        {
            "[AppsFlyer] af_rewarded_call_show", MaxManagerRig.AdEvent("ads_reward_click", "placement=" + Location + " has_ads=1"), "[AppsFlyer] af_rewarded_available",
            "[Grant] granted", "[AppsFlyer] af_rewarded_completed", MaxManagerRig.AdEvent("ads_reward_complete", "placement=" + Location),
            "[Analytics] ads_reward_complete_metric total_reward=1",
        }, rig.Since("[AppsFlyer] af_rewarded", "[Analytics] ads_reward", "[Grant]"));
        Assert.Equal(Location, GameAnalytics.RewardPlacement);
        Assert.Contains(LocalizationManager.Localize("UI.Thank_for_watching"), rig.Toasts());
        Assert.Equal(progress + 1, rig.Player.hintRewardProgress);
        Assert.Equal(rewards + 1, rig.Player.ads_reward);
        Assert.Empty(rig.Game.Host.Failures);
    }

    /// <summary>
    /// The reason is the last reported load error with its spaces turned into underscores, so "no
    /// fill 204" becomes "no_fill_204"; with no error reported it is "not_ready".
    /// </summary>
    [Theory]
    [InlineData(null, "not_ready")]
    [InlineData("no fill 204", "no_fill_204")]
    public void Without_an_ad_the_player_sees_the_no_ads_toast_one_load_is_asked_for_and_nothing_is_granted(string? loadError, string reason)
    {
        using var rig = new MaxManagerRig();
        var (button, counter) = Fixture(rig);
        // The MAX adapter reports its last load error to the module.
        AdsManager.ReportMaxRewardLoadError(loadError);
        // The load the click asks for is left unanswered, so no ad can arrive during the test and
        // turn the failure into a show.
        rig.Max.Script["LoadReward"] = "hold";
        rig.Mark();
        Click(button);

        Assert.Equal(0, counter.granted);
        // RewardReady is not set here, hence has_ads=0 and no availability event between the click
        // and the failure.
        Assert.Equal(
            new[]
            {
                "[AppsFlyer] af_rewarded_call_show", MaxManagerRig.AdEvent("ads_reward_click", "placement=" + Location + " has_ads=0"),
                MaxManagerRig.AdEvent("ads_reward_fail", "placement=" + Location + " error_msg=" + reason),
            },
            rig.RewardFunnel());
        Assert.Equal(1, rig.Count("Max.LoadReward"));
        Assert.Contains(LocalizationManager.Localize("UI.No_ads_msg"), rig.Toasts());
        Assert.Contains("RewardVideo Not Available", rig.Game.Messages);
    }

    /// <summary>
    /// Nothing is held in this test, so the show runs to its end inside Click and the results can
    /// be read straight after. The hint progress moves although the success list has no entries, so
    /// it does not depend on a grant.
    /// </summary>
    [Fact]
    public void An_empty_success_list_counts_the_reward_and_grants_nothing()
    {
        using var rig = new MaxManagerRig();
        var (button, counter) = Fixture(rig, withGrant: false);
        rig.Max.RewardReady = true;
        var progress = rig.Player.hintRewardProgress;
        rig.Mark();
        Click(button);
        Assert.Equal(0, counter.granted);
        Assert.Contains(MaxManagerRig.AdEvent("ads_reward_complete", "placement=" + Location), rig.RewardFunnel());
        Assert.Equal(progress + 1, rig.Player.hintRewardProgress);
    }

    [Fact]
    public void Each_enabling_is_an_offer_at_the_buttons_location()
    {
        using var rig = new MaxManagerRig();
        var (button, _) = Fixture(rig);
        // Creating the fixture already enabled the button once, and the two off-and-on turns add
        // two more, which gives the three offers expected below.
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        // Counts over the game's whole log; a count that began at a mark set after Fixture would
        // miss the offer made on creation.
        Assert.Equal(3, rig.Game.Count(MaxManagerRig.AdEvent("ads_reward_offer", "placement=" + Location)));
    }
}

/// <summary>The banner and MREC markers and rules of the front, and the module's own markers, on the real home screen.</summary>
public sealed class AdsPlacementTests
{
    /// <summary>
    /// Makes an object carrying one marker component. The component is added while the object is
    /// inactive, so set can fill its fields before the first enabling acts on them. With active
    /// false the marker is never enabled, and a test can question it without causing a request.
    /// </summary>
    private static GameObject Marker<T>(string name, bool active = true, Action<T>? set = null)
        where T : Behaviour, new()
    {
        var go = new GameObject(name);
        // Must come before AddComponent; on an active object the marker would make its request
        // with default field values.
        go.SetActive(false);
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        go.SetActive(active);
        return go;
    }

    /// <summary>Takes the scene's own banner requests away, so a test sees only its markers.</summary>
    private static void WithoutSceneBanners()
    {
        // Call this before Mark, because switching these objects off can itself hide a banner and
        // would then be counted.
        foreach (var m in EngineObject.FindObjectsOfType<ShowBannerComponent>())
        {
            m.GameObject.SetActive(false);
        }
    }

    [Fact]
    public void Two_banner_markers_stand_as_one_request_and_the_banner_hides_once_the_last_is_gone()
    {
        using var rig = new MaxManagerRig();
        WithoutSceneBanners();
        rig.Mark();
        var a = Marker<ShowBannerComponent>("A");
        var b = Marker<ShowBannerComponent>("B");
        // The count stays at one after the second marker: it joins the request already standing
        // instead of showing the banner again.
        Assert.Equal(1, rig.Count("Max.ShowBanner"));

        // B still wants the banner, so losing A must neither hide it nor reach the adapter.
        a.SetActive(false);
        Assert.Empty(rig.Since("HiddenMaxBanner"));
        Assert.Equal(0, rig.Count("Max.HideBanner"));

        b.SetActive(false);
        Assert.Single(rig.Since("HiddenMaxBanner"));
        Assert.Equal(1, rig.Count("Max.HideBanner"));
    }

    [Fact]
    public void A_hide_marker_hides_at_once_and_the_next_show_marker_brings_the_banner_back()
    {
        using var rig = new MaxManagerRig();
        WithoutSceneBanners();
        Marker<ShowBannerComponent>("Show");
        rig.Mark();
        Marker<HideBannerComponent>("Popup");
        Assert.Equal(1, rig.Count("Max.HideBanner"));
        // Popup is still enabled at this point, so the latest marker decides and an older hide
        // marker does not hold the banner back.
        Marker<ShowBannerComponent>("Next");
        Assert.Equal(1, rig.Count("Max.ShowBanner"));
    }

    [Fact]
    public void With_banners_switched_off_remotely_a_marker_registers_nothing()
    {
        using var rig = new MaxManagerRig();
        WithoutSceneBanners();
        // Set before the marker exists, since the switch is consulted when the marker is enabled.
        // The logged "CheckCanShowBanner" shows that the request got as far as that check and was
        // turned down there.
        rig.Store.banner_ad_on_off = false;
        rig.Mark();
        Marker<ShowBannerComponent>("Show");
        Assert.Contains("CheckCanShowBanner", rig.Since("CheckCanShowBanner"));
        Assert.Equal(0, rig.Count("Max.ShowBanner"));
    }

    [Fact]
    public void A_banner_asked_for_before_MAX_started_shows_once_MAX_and_the_module_are_up()
    {
        // A folder with a unique name keeps this run's settings file apart from other runs.
        var data = Path.Combine(Path.GetTempPath(), "pindle-ads3-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // An init latency of 4 keeps the MAX SDK from being up when boot ends, which is the state
        // the banner request has to meet.
        File.WriteAllText(Path.Combine(data, Sdk.Ads.AdsSdkSettings.FileName), "{ \"networks\": { \"max\": { \"initLatency\": 4 } } }");
        try
        {
            // The MAX adapter reports ready only once the MAX SDK is up, as the real one does.
            using var rig = new MaxManagerRig(startModule: false, beforeBoot: r =>
            {
                // Set before boot so that the SDK settings are looked up in the temporary folder
                // when the SDK starts.
                r.Game.World.Device.PersistentDataPath = data;
                r.Max.Script["Init"] = "hold";
            });
            Assert.False(Sdk.AppLovinMax.MaxSdk.IsInitialized());
            Marker<ShowBannerComponent>("Show");
            Assert.Contains("!isInited", rig.Since("!isInited"));
            // The limit of 5 leaves room for the latency of 4. The SDK being up is not enough: the
            // module has not finished its own start, so the banner count below is still 0.
            rig.Game.Host.RunUntil(Sdk.AppLovinMax.MaxSdk.IsInitialized, 5);
            Assert.Equal(0, rig.Count("Max.ShowBanner"));

            // The AdMob front starts the module once the start chain reaches it; the wish made before is kept.
            for (var i = 0; i < 200 && !AdmobManager.Instance.IsInitAdsCalled; i++)
            {
                rig.Game.Host.Step();
                // Step moves the game along, but the workers run on their own threads. Waiting for
                // them after each step keeps the loop from using up its 200 turns before their
                // work is done.
                var done = Sdk.Ads.AdsStandIn.Of(rig.Game.World)!.WorkersDone();
                Assert.True(SpinWait.SpinUntil(() => done.IsCompleted, TimeSpan.FromSeconds(30)));
            }

            Assert.True(AdmobManager.Instance.IsInitAdsCalled);
            Assert.Equal(0, rig.Count("Max.ShowBanner"));
            // The adapter must already report ready when the held Init callback runs, because the
            // kept banner request is served from that callback.
            rig.Max.Inited = true;
            rig.Max.Last("Init").onSuccess!();
            Assert.Equal(1, rig.Count("Max.ShowBanner"));
            Assert.Empty(rig.Game.Host.Failures);
        }
        finally
        {
            // The rig is declared inside the try block, so it is disposed before this runs and the
            // folder is no longer in use by the game.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void An_MREC_without_a_placement_is_counted_as_mrec_and_reported_without_one()
    {
        using var rig = new MaxManagerRig();
        var shown = rig.Player.ads_mrec;
        rig.Mark();
        // A known value beforehand proves that the marker replaces the placement. Without one of
        // its own, the event says "undefine_placement" while GameAnalytics.MrecPlacement becomes
        // "mrec".
        GameAnalytics.SetMrecPlacement("before");
        Marker<ShowMREComponent>("Panel", set: c => c.useMREC = true);
        Assert.Equal(new[] { "[Analytics] ads_mrec_show mrec_placement=undefine_placement" }, rig.Since("[Analytics] ads_mrec_show"));
        Assert.Equal("mrec", GameAnalytics.MrecPlacement);
        Assert.Equal(1, rig.Count("Max.ShowMREC"));
        Assert.Equal(shown + 1, rig.Player.ads_mrec);
    }

    [Fact]
    public void With_MRECs_switched_off_a_request_keeps_only_its_placement_and_position()
    {
        using var rig = new MaxManagerRig();
        rig.Store.mrec_ad_on_off = false;
        var shown = rig.Player.ads_mrec;
        // This value has to survive: a refused request stores its placement on the front but does
        // not touch the one used for analytics.
        GameAnalytics.SetMrecPlacement("before");
        rig.Mark();
        var node = new GameObject("Panel");
        rig.Front.RegisterMRECNode(node, MRECPosition.center, "win_panel");
        Assert.Equal("win_panel", rig.Front.current_mrec_placement);
        Assert.Empty(rig.Since("[Analytics] ads_mrec_show"));
        Assert.Equal("before", GameAnalytics.MrecPlacement);
        Assert.Equal(0, rig.Count("Max.ShowMREC"));
        Assert.Equal(shown, rig.Player.ads_mrec);

        // The stored position is the one a later show uses.
        rig.Store.mrec_ad_on_off = true;
        // Drops earlier SDK calls, so the position update found below can only come from this
        // later show. It ends in "Centered" because the refused request asked for
        // MRECPosition.center.
        Sdk.SdkRuntime.ClearLog();
        rig.Front.ShowMRECIfAble();
        Assert.Contains(Sdk.SdkRuntime.Snapshot(), c => c.Call == "UpdateMRecPosition" && c.Detail.EndsWith("Centered", StringComparison.Ordinal));
        Assert.Equal(1, rig.Count("Max.ShowMREC"));
    }

    // Native usable, use_native_collapse, open levels (remote start 2), useMREC: what the marker asks for.
    [Theory]
    [InlineData(true, true, 1, false, "nothing")]
    [InlineData(true, true, 2, false, "collapse")]
    [InlineData(true, false, 1, false, "mrec")]
    [InlineData(false, true, 2, false, "mrec")]
    [InlineData(true, true, 2, true, "mrec")]
    public void The_MREC_marker_asks_for_the_native_collapsible_banner_while_native_ads_are_usable(bool native, bool collapse, int open, bool useMREC, string asked)
    {
        using var rig = new MaxManagerRig();
        // The switches and the open level must be in place before the marker is created, since
        // enabling it makes the choice. The native banner is chosen when native and collapse are
        // on and useMREC is off; it then still needs the start level. With one level open of the
        // two needed, nothing is shown and there is no fall back to an MREC.
        rig.Store.use_rendo_lib = native;
        rig.Store.use_native_collapse = collapse;
        rig.Store.level_start_show_native_collapse = 2;
        rig.OpenLevels(open);
        rig.Mark();
        var panel = Marker<ShowMREComponent>("Panel", set: c =>
        {
            c.useMREC = useMREC;
            c.mrec_placement = "win_panel";
        });
        Assert.Equal(asked == "collapse", AdmobManager.Instance.ShowNativeCollapseNodes.Contains(panel));
        Assert.Equal(asked == "mrec" ? 1 : 0, rig.Count("Max.ShowMREC"));

        // Disabling takes back just what was asked for: the native request is withdrawn, and
        // HideMREC is called only if an MREC had been shown.
        panel.SetActive(false);
        Assert.DoesNotContain(panel, AdmobManager.Instance.ShowNativeCollapseNodes);
        Assert.Equal(asked == "mrec" ? 1 : 0, rig.Count("Max.HideMREC"));
    }

    [Fact]
    public void Without_auto_hide_the_native_collapsible_request_stays_after_the_marker_goes()
    {
        using var rig = new MaxManagerRig();
        // With this off, disabling the marker leaves its object in ShowNativeCollapseNodes, so the
        // request outlives the panel that made it.
        rig.Store.auto_hide_native_collapse = false;
        rig.Store.use_native_collapse = true;
        rig.Store.level_start_show_native_collapse = 2;
        rig.OpenLevels(2);
        var panel = Marker<ShowMREComponent>("Panel", set: c => c.useMREC = false);
        rig.Mark();
        Assert.Contains(panel, AdmobManager.Instance.ShowNativeCollapseNodes);
        panel.SetActive(false);
        Assert.Contains(panel, AdmobManager.Instance.ShowNativeCollapseNodes);
    }

    [Fact]
    public void The_native_collapsible_hide_marker_withdraws_when_enabled_and_hides_when_disabled()
    {
        using var rig = new MaxManagerRig();
        rig.Mark();
        // This marker works the opposite way round from its name: being enabled takes its object
        // out of the hide list, and being disabled puts it in.
        var go = Marker<HideNativeCollapse>("Cover");
        Assert.DoesNotContain(go, AdmobManager.Instance.HideNativeCollapseNodes);
        go.SetActive(false);
        Assert.Contains(go, AdmobManager.Instance.HideNativeCollapseNodes);
        go.SetActive(true);
        Assert.DoesNotContain(go, AdmobManager.Instance.HideNativeCollapseNodes);
    }

    // Screen pixels (portrait) and which of the three screen kinds they count as.
    [Theory]
    [InlineData(10000, 16499, "tablet")]
    [InlineData(1000, 1650, "normal")]
    [InlineData(10000, 18499, "normal")]
    [InlineData(1000, 1850, "long")]
    [InlineData(1080, 2400, "long")]
    public void The_aspect_gate_sorts_screens_by_their_longer_side_over_the_shorter(int width, int height, string kind)
    {
        // The sizes sit on either side of two limits. 16499 / 10000 = 1.6499 is a tablet and 1650
        // / 1000 = 1.65 a normal phone; 1.8499 is still normal and 1850 / 1000 = 1.85 is long.
        // Each limit therefore belongs to the longer kind.
        using var rig = new MaxManagerRig();
        rig.Game.World.ScreenWidth = width;
        rig.Game.World.ScreenHeight = height;
        foreach (var only in new[] { "tablet", "normal", "long" })
        {
            // The marker stays inactive so that ShouldShow is asked directly and no MREC is
            // requested. One flag is on at a time, so exactly one of the three passes for each
            // screen.
            var go = Marker<AdsMRECShow>("Mrec", active: false, set: c =>
            {
                c.showOnTablet = only == "tablet";
                c.showOnNormalPhone = only == "normal";
                c.showOnLongPhone = only == "long";
            });
            Assert.Equal(only == kind, go.GetComponent<AdsMRECShow>()!.ShouldShow());
        }

        // A long phone with long phones switched off: nothing is asked for, and the disable removes nothing there is.
        rig.Mark();
        var mrec = Marker<AdsMRECShow>("Long", set: c => c.showOnLongPhone = kind != "long");
        Assert.Equal(kind == "long" ? 0 : 1, rig.Count("Max.ShowMREC"));
        mrec.SetActive(false);
        Assert.Empty(rig.Game.Host.Failures);
    }

    [Fact]
    public void The_modules_own_markers_and_buttons_reach_it_directly()
    {
        using var rig = new MaxManagerRig();
        WithoutSceneBanners();
        rig.Mark();
        var banner = Marker<AdsBannerShow>("Banner");
        Assert.Equal(1, rig.Count("Max.ShowBanner"));
        var cover = Marker<AdsBannerHidden>("Cover");
        Assert.Equal(1, rig.Count("Max.HideBanner"));
        // Disabling the cover brings the banner back because the banner marker is still enabled.
        // Counts run on from the mark, so this second show makes 2.
        cover.SetActive(false);
        Assert.Equal(2, rig.Count("Max.ShowBanner"));
        banner.SetActive(false);

        rig.Max.InterReady = true;
        var interGo = new GameObject("Inter");
        // Clicked before AdsInterButton is added, this must show nothing; the later totals of one
        // listener call and one ShowInter would otherwise be two.
        interGo.AddComponent<Button>().OnClick.Invoke();
        var inter = interGo.AddComponent<AdsInterButton>();
        var clicked = 0;
        inter.onClickShowInter.AddListener(() => clicked++);
        interGo.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, clicked);
        Assert.Equal(1, rig.Count("Max.ShowInter"));
        var rewardGo = new GameObject("Reward");
        rewardGo.AddComponent<Button>();
        var reward = rewardGo.AddComponent<AdsRewardButton>();
        var earned = 0;
        reward.callBackSuccessEvent.AddListener(() => earned++);
        rig.Max.RewardReady = true;
        // Calls the method itself instead of clicking. The reward is ready and not held, so the
        // success event has run by the time the call returns.
        reward.ShowRewardVideo();
        Assert.Equal(1, earned);
        Assert.Equal(1, rig.Count("Max.TrackingEvent rewarded_ad_opportunity"));

        new GameObject("Test").AddComponent<BTNTestShowMREC>().SHOWMREC();
        Assert.Equal("undefine_placement", rig.Front.current_mrec_placement);
    }
}
