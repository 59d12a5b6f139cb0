/*
 * Boots the whole game for each case and checks when the ads front hands an ad over, and under
 * which placement. A test builds a MaxManagerRig, sets remote values and player state only once it
 * has started, raises the MAX events that move the capping clock, and calls Mark so that earlier
 * log lines and adapter calls don't count. It then calls the front or clicks a real button, and
 * reads the log through Since or InterFunnel and the adapter calls through Count. Game state and
 * analytics placements are reached through static instances, so each test disposes its rig before
 * the next one starts.
 */
using Engine2D;
using Sdk;

namespace Game.Tests.Ads;

/// <summary>The interstitial rules, the start chain and the resume rule of the ads front, over the real game.</summary>
public sealed class MaxManagerInterTests
{
    /// <summary>
    /// The funnel events in the order the front sends them: the request, the capping check passed,
    /// an ad at hand. Passed has two spaces after its tag, as the log line does, and the rig's
    /// InterFunnel lists a prefix of its own for that form.
    /// </summary>
    private const string Call = "[AppsFlyer] af_inters_call_show";
    private const string Passed = "[AppsFlyer]  af_inters_passed_capping_time";
    private const string Available = "[AppsFlyer] af_inters_available";

    /// <summary>
    /// The full funnel of a handover. The lines are the same whatever the placement, so tests check
    /// the placement through GameAnalytics.InterPlacement. The total is 1 because each rig starts
    /// anew and hands over a single interstitial.
    /// </summary>
    private static string[] Handed(string placement) => new[]
    {
        Call, Passed, Available, "[Analytics] ads_inter_show_metric total_inter=1",
    };

    /// <summary>
    /// Lacks the level, which is known only while a rig runs; AsSent puts it in at comparison time.
    /// </summary>
    private const string NotReady = "ads_inter_fail placement={0} error_msg=not_ready";

    // A funnel line of the table as sent: an ad event reports the level analytics tracks.
    private static string AsSent(string line) =>
        line.StartsWith("ads_inter_fail ", StringComparison.Ordinal) ? MaxManagerRig.AdEvent("ads_inter_fail", line["ads_inter_fail ".Length..]) : line;

    // Level index and open levels (remote level_show_ads 2), the remote switch, a won level or not with the switch of
    // its case, seconds since the last MAX interstitial, loaded, ad-free session reached: the funnel, and whether the
    // interstitial was handed over.
    public static TheoryData<string, int, int, bool, bool, bool, double, bool, bool, string[]> Gates => new()
    {
        { "below the level gate", 1, 2, true, false, false, 0, true, false, Array.Empty<string>() },
        { "three open levels", 1, 3, true, false, false, 0, true, false, Handed("replay") },
        { "at level_show_ads", 2, 1, true, false, false, 0, true, false, Handed("replay") },
        { "interstitials off", 2, 1, false, false, false, 500, true, false, new[] { Call } },
        { "won, capped, too soon", 2, 1, true, true, true, 179.5, true, false, new[] { Call } },
        { "won, capped, long enough", 2, 1, true, true, true, 180, true, false, Handed("next_level") },
        { "won, capping off", 2, 1, true, true, false, 1, true, false, Handed("next_level") },
        { "lost, capped, too soon", 2, 1, true, false, true, 179.5, true, false, new[] { Call } },
        { "lost, capped, long enough", 2, 1, true, false, true, 181, true, false, Handed("replay") },
        { "lost, capping off", 2, 1, true, false, false, 1, true, false, Handed("replay") },
        { "not loaded", 2, 1, true, false, false, 1, false, false, new[] { Call, Passed, string.Format(System.Globalization.CultureInfo.InvariantCulture, NotReady, "replay") } },
        { "ad-free session reached", 2, 1, true, false, false, 1, true, true, new[] { Call, Passed, "[Analytics] ads_session_miss" } },
    };

    /// <summary>
    /// Each row changes what the front looks at, and its funnel shows how far the request got: no
    /// line at all below the level gate, Call alone when the switch or the capping stops it, and
    /// Call with Passed when the ad-free session or a missing ad does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gates))]
    public void An_interstitial_is_handed_over_only_when_every_rule_allows_it(string name, int level, int open, bool interOn, bool won, bool capped,
        double elapsed, bool loaded, bool sessionReached, string[] funnel)
    {
        using var rig = new MaxManagerRig();
        rig.Store.level_show_ads = 2;
        rig.Store.inter_ad_on_off = interOn;
        rig.Store.inter_ad_capping_time = 180;
        // Only the switch that belongs to the row's own outcome is turned on, so a row fails if
        // the front reads the won switch for a lost level or the other way round.
        rig.Store.inter_capping_win = won && capped;
        rig.Store.show_ads_lose_on_off = !won && capped;
        // Level index 1 with two open levels stays below the gate, while index 1 with three open
        // levels, or index 2 with only level 0 open, passes it.
        rig.OpenLevels(open);
        GameManager.Instance.currentLevel = level;
        // A count equal to the target already counts as reached; zero keeps the session rule out
        // of the other rows.
        GameManager.Instance.session_remove_ads_count = sessionReached ? rig.Store.session_remove_ads_target : 0;
        rig.Max.InterReady = loaded;
        // The displayed event starts the capping clock and the calendar shift then ages it by the
        // row's seconds: with a capping of 180, 179.5 is held back and 180 goes through.
        MaxManagerRig.RaiseMaxInter("displayed");
        rig.Game.Host.Clock.ShiftCalendar(TimeSpan.FromSeconds(elapsed));
        var progress = rig.Player.hintRewardProgress;
        var impressions = rig.Player.ads_inter;
        // Must follow the displayed event, which logs an attribution line of its own that
        // InterFunnel would pick up.
        rig.Mark();

        rig.Front.ShowInter(won, won ? "next_level" : "replay");

        // Only a handover has four funnel lines; the other rows have none, one or three. A new row
        // that ends without a handover but with four lines would be misread here.
        var handed = funnel.Length == Handed("x").Length;
        Assert.True(funnel.Select(AsSent).SequenceEqual(rig.InterFunnel()), name + ": " + string.Join(" | ", rig.InterFunnel()));
        if (handed)
        {
            Assert.Equal(won ? "next_level" : "replay", GameAnalytics.InterPlacement);
        }

        // A handover shows one ad and adds one to both the hint progress and the impression count;
        // a request that was stopped leaves all three alone.
        Assert.Equal(handed ? 1 : 0, rig.Count("Max.ShowInter"));
        Assert.Equal(progress + (handed ? 1 : 0), rig.Player.hintRewardProgress);
        Assert.Equal(impressions + (handed ? 1 : 0), rig.Player.ads_inter);
        // A missing ad makes the front ask for a new one, so the load count is 1 just in the row
        // that isn't loaded.
        Assert.Equal(loaded ? 0 : 1, rig.Count("Max.LoadInter"));
        // The capping message is expected only for a won level; the lost level held back at 179.5
        // seconds gives none.
        Assert.Equal(won && capped && elapsed < 180 && interOn ? 1 : 0, rig.Game.Messages.Count(m => m.StartsWith("Not pass capping time: ", StringComparison.Ordinal)));
        Assert.Empty(rig.Game.Host.Failures);
    }

    // Seconds after a MAX interstitial was displayed: when it was hidden (or never), when the next one is asked for.
    [Theory]
    [InlineData(null, 179.0, true)]
    [InlineData(null, 181.0, false)]
    [InlineData(100.0, 181.0, true)]
    [InlineData(100.0, 281.0, false)]
    public void The_capping_clock_moves_on_MAX_interstitials_displayed_and_hidden_and_runs_on_the_local_clock(double? hiddenAt, double askedAt, bool held)
    {
        // Hiding restarts the clock: with a display at 0 and a hide at 100, a request at 181 is
        // only 81 seconds on and is held, while one at 281 is 181 seconds on and passes the 180.
        using var rig = new MaxManagerRig();
        rig.Store.show_ads_lose_on_off = true;
        rig.Store.inter_ad_capping_time = 180;
        rig.OpenLevels(3);
        rig.Max.InterReady = true;
        MaxManagerRig.RaiseMaxInter("displayed");
        if (hiddenAt.HasValue)
        {
            rig.Game.Host.Clock.ShiftCalendar(TimeSpan.FromSeconds(hiddenAt.Value));
            MaxManagerRig.RaiseMaxInter("hidden");
        }

        // Both times count from the display, so the shift already made for the hide is taken off:
        // 281 asked and 100 hidden leaves 181 to add.
        rig.Game.Host.Clock.ShiftCalendar(TimeSpan.FromSeconds(askedAt - (hiddenAt ?? 0)));
        rig.Mark();
        rig.Front.ShowInter(false, "replay");
        Assert.Equal(held ? 0 : 1, rig.Count("Max.ShowInter"));
    }

    /// <summary>
    /// No displayed event is raised here, so the capping clock still has its starting value, and
    /// that must already satisfy a capping of 199 seconds.
    /// </summary>
    [Fact]
    public void The_first_interstitial_is_not_held_back_by_a_capping_up_to_200_seconds()
    {
        using var rig = new MaxManagerRig();
        rig.Store.show_ads_lose_on_off = true;
        rig.Store.inter_ad_capping_time = 199;
        rig.OpenLevels(3);
        rig.Max.InterReady = true;
        rig.Front.ShowInter(false, "replay");
        Assert.Equal(1, rig.Count("Max.ShowInter"));
    }

    /// <summary>
    /// Everything that stops a normal request is set against this one: both capping switches on, an
    /// interstitial displayed just now and an ad-free count of 99. The expected funnel also lacks
    /// the request and capping events, which shows that the start interstitial takes its own path.
    /// </summary>
    [Fact]
    public void The_start_interstitial_skips_capping_and_the_ad_free_session_and_shows_once_per_process()
    {
        using var rig = new MaxManagerRig();
        rig.Store.show_ads_lose_on_off = true;
        rig.Store.inter_capping_win = true;
        rig.OpenLevels(3);
        rig.Player.DayPlayed = 2;
        GameManager.Instance.ResetCanShowInterStart();
        GameManager.Instance.session_remove_ads_count = 99;
        rig.Max.InterReady = true;
        MaxManagerRig.RaiseMaxInter("displayed");
        rig.Mark();

        var button = EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 0);
        // The second click must add neither a funnel line nor a show, since the first one used up
        // the start interstitial.
        button.Click();
        button.Click();

        Assert.Equal(new[] { "[Analytics] ads_inter_show_metric total_inter=1", "[Analytics] Ads_inter_show_on_start" }, rig.InterFunnel());
        Assert.Equal("select_level", GameAnalytics.InterPlacement);
        Assert.Equal(1, rig.Count("Max.ShowInter"));
        Assert.False(GameManager.Instance.CheckCanShowInterStart());
    }

    /// <summary>
    /// A failed attempt reports not_ready, asks for one load and leaves CheckCanShowInterStart
    /// true, so a later attempt can still show it; only a show uses it up.
    /// </summary>
    [Fact]
    public void The_start_interstitial_without_an_ad_asks_for_one_and_stays_owed()
    {
        using var rig = new MaxManagerRig();
        rig.OpenLevels(3);
        rig.Front.ShowInterInstant("select_level");
        Assert.Equal(new[] { MaxManagerRig.AdEvent("ads_inter_fail", "placement=select_level error_msg=not_ready") }, rig.InterFunnel());
        Assert.Equal(1, rig.Count("Max.LoadInter"));
        Assert.True(GameManager.Instance.CheckCanShowInterStart());
    }

    /// <summary>
    /// The click takes the normal path: the funnel has the request and capping events and no
    /// Ads_inter_show_on_start line.
    /// </summary>
    [Fact]
    public void Playing_a_level_from_home_sends_each_funnel_event_once()
    {
        using var rig = new MaxManagerRig();
        rig.Store.inter_home_on_off = true;
        rig.OpenLevels(6);
        rig.Max.InterReady = true;
        rig.Mark();
        EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 0).Click();
        Assert.Equal(Handed("play_level"), rig.InterFunnel());
        Assert.Equal("play_level", GameAnalytics.InterPlacement);
        Assert.Equal(1, rig.Count("Max.ShowInter"));
    }

    /// <summary>
    /// The ads module isn't started, so what is read comes from the game's own boot. The rig clears
    /// the SDK log just before booting, which makes the first three MAX calls those of this start,
    /// with consent set before the SDK is initialised.
    /// </summary>
    [Fact]
    public void The_start_chain_runs_in_order_and_tracking_registers_once()
    {
        using var rig = new MaxManagerRig(startModule: false);
        var calls = SdkRuntime.Snapshot().Where(c => c.Sdk == "MAX").Select(c => c.Call).ToList();
        Assert.Equal(new[] { "SetHasUserConsent", "InitializeSdk", "OnSdkInitializedEvent" }, calls.Take(3));
        var log = rig.Game.Messages.ToList();
        var order = new[] { "[TikTok] Init", "[Facebook] Init", "OnSdkInitializedEvent", "Firebase init Successfully", "Is Inited=true" }
            .Select(m => log.IndexOf(m)).ToList();
        // IndexOf gives -1 for a missing message, which would otherwise pass as the earliest one.
        // The Firebase line is checked for presence only, because its dependency check ends on a
        // worker thread and has no fixed place in the order.
        Assert.DoesNotContain(-1, order);
        Assert.True(order[0] < order[1] && order[1] < order[2] && order[2] < order[4], string.Join(",", order));
        Assert.Equal(1, rig.Game.Count("[MaxManager] tracking callbacks registered"));
        // Registering again must not subscribe twice, or the single displayed event below would be
        // logged two times.
        rig.Front.RegisterTrackingCallbacks();
        rig.Mark();
        MaxManagerRig.RaiseMaxInter("displayed");
        Assert.Equal(new[] { "[AppsFlyer] af_inters_displayed" }, rig.InterFunnel());
    }

    // A MAX format's paid event: attribution, TikTok and Facebook for every format, then the full-screen formats'
    // threshold events.
    [Theory]
    [InlineData("BANNER", new string[0])]
    [InlineData("MREC", new string[0])]
    [InlineData("INTER", new[] { "TROASEvent", "TROASEvent2", "TalvoAdEvent" })]
    [InlineData("REWARDED", new[] { "TROASEvent", "TROASEvent2", "TalvoRewardedEvent" })]
    public void MAX_revenue_goes_to_attribution_and_revenue_services_and_full_screen_revenue_to_the_threshold_events(string format, string[] thresholds)
    {
        // The rig marks the log at the end of its boot, so the TikTok and Facebook start lines
        // don't show up among the revenue lines.
        using var rig = new MaxManagerRig();
        MaxManagerRig.RaiseMaxRevenue(format);
        var expected = new[] { "OnAdRevenuePaidEvent: " + format, "[AppsFlyer] ad_revenue " + format, "[TikTok] LogMaxAdRevenue " + format, "[Facebook] LogMaxAdImpression " + format }
            .Concat(thresholds.Select(t => "[ORNLibsSDK] " + t + " " + format));
        Assert.Equal(expected, rig.Since("OnAdRevenuePaidEvent", "[AppsFlyer] ad_revenue", "[TikTok]", "[Facebook]", "[ORNLibsSDK]"));
    }

    /// <summary>
    /// The back cards go on only when both remote switches are on and the AdMob front exists; each
    /// other row takes away one of the three.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void The_back_card_switches_follow_the_remote_switch_and_the_native_front(bool nfs, bool rendo, bool admob, bool expected)
    {
        using var rig = new MaxManagerRig();
        rig.Store.use_nfs_ads = nfs;
        rig.Store.use_rendo_lib = rendo;
        if (!admob)
        {
            // A frame runs after the destroy so that the front is gone before the config is
            // applied.
            EngineObject.Destroy(AdmobManager.Instance.GameObject);
            rig.Game.Host.Step();
        }

        // Both switches start at the opposite of the expected value, so the test passes only if
        // ApplyNativeBackCardConfig really writes them.
        AdsConfig.Current!.useNativeInterBackCard = !expected;
        AdsConfig.Current.useNativeRewardBackCard = !expected;
        rig.Front.ApplyNativeBackCardConfig();
        Assert.Equal(expected, AdsConfig.Current.useNativeInterBackCard);
        Assert.Equal(expected, AdsConfig.Current.useNativeRewardBackCard);
    }

    /// <summary>
    /// The time away is measured per pause: 34.9 seconds is blocked and logged, and 35 seconds
    /// exactly meets the capping of 35.
    /// </summary>
    [Fact]
    public void A_resume_before_the_capping_is_blocked_with_its_log_and_a_resume_after_a_handover_is_skipped()
    {
        using var rig = new MaxManagerRig();
        rig.Store.open_ad_capping_time = 35;
        rig.Game.Host.FrameDelta = 0.1f;
        // Each app-open request reaches the AdMob adapter, whose show ends at once so the next can come.
        rig.Admob.OpenReady = true;
        rig.Admob.Script["ShowOpenAds"] = "fail:over";
        int Aoa() => rig.Admob.Count("ShowOpenAds");

        // The clock has to move between pause and resume, since the resume is what compares the
        // time away with the capping and makes the request.
        void Away(float seconds)
        {
            rig.Game.World.SetApplicationPaused(true);
            rig.Game.Host.Clock.Advance(seconds);
            rig.Game.World.SetApplicationPaused(false);
        }

        Away(34.9f);
        Assert.Contains("AOA blocked: outside game time 34.9s < 35s", rig.Game.Messages);
        Assert.Equal(0, Aoa());

        Away(35f);
        Assert.Equal(1, Aoa());
        Assert.Equal("resume", GameAnalytics.AppOpenPlacement);

        rig.OpenLevels(3);
        rig.Max.InterReady = true;
        rig.Front.ShowInter(false, "replay");
        Assert.Equal(1, rig.Count("Max.ShowInter"));
        // The handover makes the next resume skip its app-open ad even after 100 seconds away.
        // That skip is spent once, so the 40 seconds that follow bring the second request.
        Away(100f);
        Assert.Equal(1, Aoa());
        Away(40f);
        Assert.Equal(2, Aoa());
    }
}

/// <summary>The markers the game's scenes carry, through a level from the home screen.</summary>
public sealed class AdsSceneMarkerTests
{
    /// <summary>
    /// Follows the marker lists of the front across scenes: the home marker must leave the banner
    /// list when the game scene's marker joins it, and the panel that opens must put its own node
    /// and placement in the MREC state.
    /// </summary>
    [Theory]
    [InlineData(true, "win_panel")]
    [InlineData(false, "lose_panel")]
    public void Home_and_the_HUD_ask_for_the_banner_the_loading_screen_hides_it_and_the_end_panels_ask_for_their_MREC(bool win, string placement)
    {
        using var rig = new MaxManagerRig();
        Assert.Equal(new[] { "AdBanner" }, rig.Front.listShowBannerNodes.Select(n => n.Name));
        rig.Mark();

        EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 0).Click();
        // Read before any frame runs, so the banner is hidden by the click itself and not later by
        // the scene change.
        Assert.Single(rig.Since("HiddenMaxBanner"));
        rig.Game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Game", 10);
        rig.Game.Host.RunSeconds(1f);
        var node = Assert.Single(rig.Front.listShowBannerNodes);
        Assert.Equal("Game", node.Scene?.Name);
        Assert.True(rig.Count("Max.ShowBanner") >= 1);

        // Set after the remote values that the game scene's start fetched again.
        rig.Store.use_native_collapse = false;
        var hud = GameUIPindleController.Instance;
        if (win)
        {
            hud.ShowWin();
        }
        else
        {
            hud.ShowLose();
        }

        // Gives the panel time to open and its marker time to register with the front.
        rig.Game.Host.RunSeconds(2.5f);
        Assert.Equal(new[] { win ? "WinPanel" : "LosePanel" }, rig.Front.listMRECNodes.Select(n => n.Name));
        Assert.Equal(placement, rig.Front.current_mrec_placement);
        Assert.Contains("[Analytics] ads_mrec_show mrec_placement=" + placement, rig.Game.Messages);
        Assert.Empty(rig.Game.Host.Failures);
    }
}

/// <summary>The end panels' buttons through the front's rules, in the game scene.</summary>
public sealed class AdsEndPanelButtonTests
{
    // The level won or lost, the panel's button, the placement and the remote switch that caps that moment (on, with
    // a MAX interstitial just displayed): held back; with no switch on it goes through.
    [Theory]
    [InlineData(true, "BTNNextLevel", "next_level", "win", true)]
    [InlineData(true, "BTNNextLevel", "next_level", "lose", false)]
    [InlineData(true, "BTNReplay", "replay", "lose", true)]
    [InlineData(true, "BTNReplay", "replay", "win", false)]
    [InlineData(true, "BTNLoadHome", "back_home", "win", true)]
    [InlineData(true, "BTNLoadHome", "back_home", "lose", false)]
    [InlineData(false, "BTNLoadHome", "back_home", "lose", true)]
    [InlineData(false, "BTNReplay", "replay", "none", false)]
    public void Next_replay_and_home_hand_over_under_their_placements_only_when_allowed(bool won, string button, string placement, string capping, bool held)
    {
        // Plays level 0 from the home screen to a real end panel, so the placement and the win
        // flag come from the button's own handler and not from the test.
        using var rig = new MaxManagerRig();
        EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 0).Click();
        rig.Game.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Game", 10);
        rig.Game.Host.RunSeconds(1f);
        // Set once the game scene has run, because its start fetches the remote values again and
        // would overwrite them. A gate of 0 lets level 0 through, which leaves the capping to
        // decide.
        rig.Store.level_show_ads = 0;
        rig.Store.inter_capping_win = capping == "win";
        rig.Store.show_ads_lose_on_off = capping == "lose";
        rig.Max.InterReady = true;
        if (won)
        {
            LevelController.Instance.Win();
        }
        else
        {
            LevelController.Instance.Lose();
        }

        var panel = won ? GameUIPindleController.Instance.winNode! : GameUIPindleController.Instance.loseNode!;
        rig.Game.Host.RunUntil(() => panel.ActiveSelf, 10);
        rig.Game.Host.RunSeconds(0.5f);
        // Raised after the panel has opened, so the wait doesn't count towards the capping and the
        // request comes right after a display.
        MaxManagerRig.RaiseMaxInter("displayed");
        rig.Mark();

        panel.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == button).OnClick.Invoke();

        Assert.Equal(held ? 0 : 1, rig.Count("Max.ShowInter"));
        if (!held)
        {
            Assert.Equal(placement, GameAnalytics.InterPlacement);
        }

        // Replay asks with win false even after a won level, so the lose switch holds it back and
        // the win switch doesn't; next and home pass on the real outcome.
        Assert.Contains($"[MaxManager] interstitial requested: {placement} (win {won && button != "BTNReplay"})", rig.Game.Messages);
    }
}
