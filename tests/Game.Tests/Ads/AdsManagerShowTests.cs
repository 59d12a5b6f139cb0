/*
 * Drives the show, close, reward and resume paths of AdsManager and checks which adapter calls and
 * callbacks follow. Each test gets a rig from Started, sets ready flags and scripts on the
 * adapters, calls the manager, and then reads the shared journal or the logged messages. An
 * operation scripted as "hold" leaves its callbacks unfired, so the test fetches them with Last
 * and fires them in the order it wants to examine. Delays pass only through rig.Run, and handlers
 * on the static events are removed in finally blocks so that they do not reach later tests.
 */
using Engine2D;

namespace Game.Tests.Ads;

/// <summary>The show flows of the orchestrator over scripted adapters.</summary>
public sealed class AdsManagerShowTests
{
    /// <summary>
    /// Raw JSON members without braces, because AdsRig splices them into the "android" object of
    /// its settings file.
    /// </summary>
    private const string BackCards = "\"useNativeInterBackCard\": true, \"useNativeRewardBackCard\": true";

    /// <summary>
    /// Clears the journal after InitAds, since the first full load writes its own Load entries
    /// there and they would mix with the calls a test wants to count.
    /// </summary>
    private static AdsRig Started(string profile = "")
    {
        var rig = new AdsRig(profile);
        rig.Ads.InitAds();
        rig.Journal.Clear();
        return rig;
    }

    /// <summary>
    /// Both orders are run because the closed event belongs to the pair: the first close, whichever
    /// ad it comes from, must leave the count at 0 and the second must bring it to 1.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interstitial_with_its_back_card_raises_closed_once_after_the_later_close(bool interFirst)
    {
        using var rig = Started(BackCards);
        rig.Max.InterReady = true;
        rig.Native.FullScreenReady = true;
        rig.Max.Script["ShowInter"] = "hold";
        rig.Native.Script["ShowBackCard"] = "hold";
        var closed = 0;
        var calls = 0;
        void Closed() => closed++;
        void Called() => calls++;
        AdsManager.OnInterClosed += Closed;
        AdsManager.OnInterCallShow += Called;
        try
        {
            rig.Ads.ShowAdsInterInstant();
            // Calls returns the journal order, so this also pins that the card is asked for before
            // the interstitial.
            Assert.Equal(new[] { "NativeSDK.ShowBackCard", "Max.ShowInter" }, rig.Calls("ShowBackCard", "ShowInter"));
            Assert.Equal(3, rig.Native.LastCloseDelay);
            var first = interFirst ? rig.Max.Last("ShowInter") : rig.Native.Last("ShowBackCard");
            var second = interFirst ? rig.Native.Last("ShowBackCard") : rig.Max.Last("ShowInter");
            first.onClosed!();
            Assert.Equal(0, closed);
            second.onClosed!();
            Assert.Equal(1, closed);
            Assert.Equal(1, calls);
        }
        finally
        {
            // OnInterClosed and OnInterCallShow are static, so a handler left behind would go on
            // counting closes raised by other tests.
            AdsManager.OnInterClosed -= Closed;
            AdsManager.OnInterCallShow -= Called;
        }

        // Each close schedules its reload a second later; the interstitial's reload asks for the card as well.
        rig.Journal.Clear();
        rig.Native.FullScreenReady = false;
        rig.Run(1.5f);
        Assert.Equal(new[] { "Max.LoadInter" }, rig.Calls("LoadInter"));
        // Two requests are expected: one from the card's own close and one that comes along with
        // the interstitial's reload.
        Assert.Equal(2, rig.Native.Count("LoadBackCard"));
    }

    /// <summary>
    /// A failed card counts as finished but not as the end of the pair. The closed event waits for
    /// the interstitial, and a failure there ends the pair just as a close would, so callers
    /// waiting on the event are still released.
    /// </summary>
    [Fact]
    public void A_back_card_failing_while_the_interstitial_is_up_raises_nothing()
    {
        using var rig = Started(BackCards);
        rig.Max.InterReady = true;
        rig.Native.FullScreenReady = true;
        rig.Max.Script["ShowInter"] = "hold";
        rig.Native.Script["ShowBackCard"] = "fail:card broke";
        var closed = 0;
        void Closed() => closed++;
        AdsManager.OnInterClosed += Closed;
        try
        {
            rig.Ads.ShowAdsInterInstant();
            Assert.Equal(0, closed);
            Assert.Contains("Show native inter back card failed: card broke", rig.Game.Messages);
            rig.Max.Last("ShowInter").onFail!("gone");
            Assert.Equal(1, closed);
            Assert.Contains("Show inter instant failed: gone", rig.Game.Messages);
        }
        finally
        {
            AdsManager.OnInterClosed -= Closed;
        }
    }

    /// <summary>
    /// Separates the two entry points. ShowInterAds asks the policy and does nothing when
    /// ads_inter_on_off is false, not even a load, while ShowAdsInterInstant shows the ad under
    /// that same setting and marks HasShownInter.
    /// </summary>
    [Fact]
    public void An_interstitial_not_ready_loads_and_one_refused_by_the_policy_does_nothing()
    {
        using var rig = Started();
        rig.Ads.ShowInterAds();
        Assert.Contains("Inter not ready", rig.Game.Messages);
        Assert.Equal(new[] { "Max.LoadInter" }, rig.Calls("LoadInter", "ShowInter"));

        rig.Journal.Clear();
        rig.Max.InterReady = true;
        rig.Ads.ShowRuleStatus.ads_inter_on_off = false;
        rig.Ads.ShowInterAds();
        Assert.Empty(rig.Calls("LoadInter", "ShowInter"));
        rig.Ads.ShowAdsInterInstant();
        Assert.Equal(new[] { "Max.ShowInter" }, rig.Calls("LoadInter", "ShowInter"));
        Assert.True(rig.Ads.ShowRuleStatus.HasShownInter);
    }

    // Real seconds after the interstitial (with a back card in use) was asked for: when its card is displayed and
    // closed (or never), when the app resumes after 6 s away, and whether an app-open ad follows.
    public static TheoryData<float?, float?, float, bool> ResumeWindows => new()
    {
        { null, null, 40f, false },
        { null, null, 61f, true },
        { 50f, null, 75f, false },
        { 50f, null, 81f, true },
        { null, 58f, 62f, false },
        { null, 58f, 64f, true },
    };

    /// <summary>
    /// The rows bracket three bounds, counted from the request at 0 s. With no display or close, a
    /// resume at 40 s is blocked and one at 61 s is free. A display at 50 s blocks 75 s and frees
    /// 81 s. A close at 58 s still blocks 62 s, although 61 s is free without it, and frees 64 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResumeWindows))]
    public void A_resume_shows_no_app_open_ad_inside_the_window_that_back_cards_open(float? displayAt, float? closeAt, float resumeAt, bool shown)
    {
        using var rig = Started(BackCards);
        rig.Max.InterReady = true;
        rig.Native.FullScreenReady = true;
        rig.Admob.OpenReady = true;
        rig.Native.Script["ShowBackCard"] = "hold";
        rig.Max.Script["ShowInter"] = "hold";
        rig.Ads.ShowAdsInterInstant();
        var card = rig.Native.Last("ShowBackCard");

        // The first resume only clears the skip flag.
        rig.Game.World.SetApplicationPaused(true);
        rig.Game.World.SetApplicationPaused(false);
        var at = 0f;
        // Merges the optional card events with the pause, drops the null ones and plays the rest
        // by time. For the row with a close at 58 s and a resume at 62 s, the pause at 56 s comes
        // first, so the runs are 56, 2 and 4 s. For the resume at 64 s, pause and close both fall
        // on 58 s, and the stable sort keeps the close first.
        foreach (var (time, act) in new (float?, Action)[] { (displayAt, () => card.onDisplay!()), (closeAt, () => card.onClosed!()), (resumeAt - 6f, () => rig.Game.World.SetApplicationPaused(true)) }
                     .Where(s => s.Item1.HasValue).OrderBy(s => s.Item1))
        {
            rig.Run(time!.Value - at);
            at = time.Value;
            act();
        }

        rig.Run(resumeAt - at);
        rig.Game.World.SetApplicationPaused(false);
        Assert.Equal(shown, rig.Admob.Count("ShowOpenAds") == 1);
    }

    /// <summary>
    /// An open ad is ready in each row, so only the named condition can hold it back. The second
    /// row shows a reward beforehand, which makes the next resume skip its ad; the third swaps in
    /// the game's own policy, which refuses without any reward.
    /// </summary>
    [Theory]
    [InlineData("plain", false, true)]
    [InlineData("plain", true, false)]
    [InlineData("game", false, false)]
    public void A_resume_follows_the_skip_flag_and_the_policy(string policy, bool afterReward, bool shown)
    {
        using var rig = Started();
        rig.Admob.OpenReady = true;
        rig.Max.RewardReady = true;
        if (policy == "game")
        {
            rig.Ads.ShowRuleStatus = new PindleAdsShowRule();
        }

        if (afterReward)
        {
            rig.Ads.ShowReward(location: "test");
        }

        rig.Run(20f);
        rig.Game.World.SetApplicationPaused(true);
        rig.Run(6f);
        rig.Game.World.SetApplicationPaused(false);
        Assert.Equal(shown, rig.Admob.Count("ShowOpenAds") == 1);
    }

    [Fact]
    public void A_reward_closed_without_its_report_runs_the_closed_callback_half_a_second_of_real_time_later()
    {
        using var rig = Started();
        rig.Max.RewardReady = true;
        rig.Max.Script["ShowReward"] = "hold";
        var log = new List<string>();
        rig.Ads.ShowReward(() => log.Add("success"), () => log.Add("failed"), "hint", () => log.Add("no reward"));
        // Only the close is reported and not the success, which starts the wait for a late reward
        // report.
        rig.Max.Last("ShowReward").onClosed!();

        // Game time stands still here; the wait is in real time.
        Time.TimeScale = 0f;
        try
        {
            // The two runs bracket the half second: nothing may have happened after 0.4 s, and the
            // callback must have run by 0.6 s.
            rig.Run(0.4f);
            Assert.Empty(log);
            rig.Run(0.2f);
            Assert.Equal(new[] { "no reward" }, log);
        }
        finally
        {
            // The time scale is static state, so it is restored even when an assertion above
            // throws.
            Time.TimeScale = 1f;
        }

        rig.Run(1.5f);
        Assert.Single(rig.Calls("LoadReward"));
    }

    /// <summary>
    /// The success arrives 0.3 s after the close, inside the half-second wait, and so cancels the
    /// "no reward" callback. The further run of 1 s goes well past the deadline to prove that it
    /// stays cancelled.
    /// </summary>
    [Fact]
    public void A_reward_just_after_the_close_runs_only_the_success_and_a_second_report_grants_nothing()
    {
        using var rig = Started();
        rig.Max.RewardReady = true;
        rig.Max.Script["ShowReward"] = "hold";
        var log = new List<string>();
        var locations = new List<string>();
        void Earned(string where) => locations.Add(where);
        AdsManager.OnAdsRewardSuccess += Earned;
        try
        {
            rig.Ads.ShowReward(() => log.Add("success"), () => log.Add("failed"), "hint", () => log.Add("no reward"));
            var show = rig.Max.Last("ShowReward");
            show.onClosed!();
            rig.Run(0.3f);
            show.onSuccess!();
            // The repeated report must change nothing but the log: one "success", one location and
            // one success message, plus "Reward already granted".
            show.onSuccess!();
            rig.Run(1f);
        }
        finally
        {
            AdsManager.OnAdsRewardSuccess -= Earned;
        }

        Assert.Equal(new[] { "success" }, log);
        Assert.Equal(new[] { "hint" }, locations);
        Assert.Equal("hint", AdsManager.currentRewardLocation);
        Assert.Contains("Reward already granted: hint", rig.Game.Messages);
        Assert.Equal(1, rig.Game.Count("Reward success: hint"));
    }

    [Theory]
    [InlineData("refused", 0)]
    [InlineData("not ready", 1)]
    public void A_reward_that_cannot_show_fails_and_loads_only_when_not_ready(string why, int loads)
    {
        using var rig = Started();
        // The two rows fail for opposite reasons. "refused" has an ad ready but ads switched off,
        // so loading would be pointless; "not ready" has ads on but nothing loaded, so the failed
        // request also starts a load.
        rig.Max.RewardReady = why == "refused";
        rig.Ads.ShowRuleStatus.ads_enable = why != "refused";
        var log = new List<string>();
        rig.Ads.ShowReward(() => log.Add("success"), () => log.Add("failed"), "hint");
        Assert.Equal(new[] { "failed" }, log);
        Assert.Equal(loads, rig.Calls("LoadReward").Count);
        Assert.Empty(rig.Calls("ShowReward"));
    }

    [Fact]
    public void A_hide_request_wins_over_any_number_of_show_requests()
    {
        using var rig = Started();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var hide = new GameObject("Hide");
        // Reads the latest banner call in the journal, which tells whether the banner is up or
        // hidden at this point.
        string? Last() => rig.Calls("ShowBanner", "HideBanner").LastOrDefault();

        rig.Ads.RegisterShowBanner(a);
        rig.Ads.RegisterShowBanner(b);
        rig.Ads.RegisterHideBanner(hide);
        Assert.Equal("Max.HideBanner", Last());
        rig.Ads.RemoveShowBanner(a);
        // A null object is accepted but is not kept as a request: once b is removed at the end,
        // the banner hides.
        rig.Ads.RegisterShowBanner(null);
        Assert.Equal("Max.HideBanner", Last());
        // Object b is still registered, so lifting the only hide request brings the banner back
        // without a new show request.
        rig.Ads.RemoveHideBanner(hide);
        Assert.Equal("Max.ShowBanner", Last());
        Assert.Contains("Show banner success", rig.Game.Messages);

        // A plain hide leaves the requests, so the next re-evaluation shows it again.
        rig.Ads.HideBanner();
        Assert.Equal("Max.HideBanner", Last());
        rig.Ads.ShowBanner();
        Assert.Equal("Max.ShowBanner", Last());
        rig.Ads.RemoveShowBanner(b);
        Assert.Equal("Max.HideBanner", Last());
    }

    /// <summary>
    /// Each change to a list re-evaluates the state and issues a call, so the repeated registration
    /// gives a second ShowMREC. It still counts as one request, because a single removal hides the
    /// ad. The same object may stand in the show and hide lists at once, and hide wins.
    /// </summary>
    [Fact]
    public void The_mrec_follows_its_own_lists()
    {
        using var rig = Started();
        var a = new GameObject("A");
        rig.Ads.RegisterShowMREC(a);
        rig.Ads.RegisterShowMREC(a);
        Assert.Equal(new[] { "Max.ShowMREC", "Max.ShowMREC" }, rig.Calls("ShowMREC", "HideMREC"));
        rig.Ads.RegisterHideMREC(a);
        rig.Ads.RemoveHideMREC(a);
        rig.Ads.RemoveShowMREC(a);
        Assert.Equal(new[] { "Max.ShowMREC", "Max.ShowMREC", "Max.HideMREC", "Max.ShowMREC", "Max.HideMREC" }, rig.Calls("ShowMREC", "HideMREC"));
    }

    /// <summary>
    /// The callback means "carry on", not "an ad was seen". It runs at once when another open ad is
    /// up or none is ready, and otherwise waits for the close, so "second" is logged before
    /// "first".
    /// </summary>
    [Fact]
    public void An_app_open_request_while_one_shows_continues_at_once()
    {
        using var rig = Started();
        rig.Admob.OpenReady = true;
        rig.Admob.Script["ShowOpenAds"] = "hold";
        var log = new List<string>();
        rig.Ads.ShowOpenAdsWithCallback(() => log.Add("first"));
        rig.Ads.ShowOpenAdsWithCallback(() => log.Add("second"));
        Assert.Equal(new[] { "second" }, log);
        Assert.Equal(1, rig.Admob.Count("ShowOpenAds"));

        rig.Admob.Last("ShowOpenAds").onClosed!();
        Assert.Equal(new[] { "second", "first" }, log);
        // Covers the delayed reload after the close; the refused second request must not have
        // added a load of its own.
        rig.Run(1.5f);
        Assert.Single(rig.Calls("LoadOpenAds"));

        rig.Admob.OpenReady = false;
        rig.Ads.ShowOpenAdsWithCallback(() => log.Add("third"));
        Assert.Equal("third", log[^1]);
        Assert.Contains("Open ads not ready", rig.Game.Messages);
    }

    /// <summary>
    /// A request that finds nothing ready only loads and does not show by itself later, so the
    /// caller has to ask again once the banner is ready.
    /// </summary>
    [Fact]
    public void The_collapsible_banner_loads_when_not_ready_and_shows_when_ready()
    {
        using var rig = Started();
        rig.Ads.ShowCollapseAds();
        Assert.Contains("Collapse not ready", rig.Game.Messages);
        Assert.Equal(new[] { "NativeSDK.LoadCollapse" }, rig.Calls("LoadCollapse", "ShowCollapse"));
        rig.Native.CollapseReady = true;
        rig.Ads.ShowCollapseAds();
        rig.Ads.HideCollapseAds();
        Assert.Equal(new[] { "NativeSDK.LoadCollapse", "NativeSDK.ShowCollapse", "NativeSDK.HideCollapse" }, rig.Calls("LoadCollapse", "ShowCollapse", "HideCollapse"));
        Assert.Contains("Show collapse success", rig.Game.Messages);
    }
}
