/*
 * Checks how MaxAdsAdapter turns game requests over lists of ad units into MAX calls, and MAX
 * events into answers on the bundles it is given. Start builds an AdapterRig and an adapter over
 * its host, initialises it and runs 0.2 s; rig and max do this on first use with the default
 * profile. Tests queue load or show outcomes per unit, call the adapter, run the clock, and
 * compare rig.Answers, the logged lines and the recorded SDK calls. Answers are texts of the form
 * "name.event", and those of a fresh rig begin with "init.onSuccess".
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Sdk.Ads;
using Sdk.AppLovinMax;

namespace Game.Tests.Ads;

/// <summary>The MAX adapter over the MAX stand-in: unit lists, retries, watchdogs, shows, banner, MREC and revenue.</summary>
public sealed class MaxAdsAdapterTests : IDisposable
{
    /// <summary>
    /// Members of a JSON object without the braces, to be passed to the rig. Both formats use the
    /// names a, b and c, so an outcome is queued by format as well as by unit.
    /// </summary>
    private const string Profile = "\"maxInterIds\": [\"a\", \"b\", \"c\"], \"maxRewardIds\": [\"a\", \"b\", \"c\"], \"maxBannerId\": \"banner-1\", \"maxMrecId\": \"mrec-1\"";
    /// <summary>
    /// Set together with adapter in Start. While they are null no rig exists, and Dispose then has
    /// nothing to release.
    /// </summary>
    private AdapterRig? started;
    private MaxAdsAdapter? adapter;

    public void Dispose() => started?.Dispose();

    /// <summary>The rig over units a, b and c whose loads fail unless a test queues otherwise.</summary>
    private AdapterRig rig => started ?? Start(Profile, "{ \"load\": \"no_fill\" }").Rig;

    /// <summary>
    /// Shares its start with rig: whichever is touched first creates both, and the other then
    /// returns the stored one.
    /// </summary>
    private MaxAdsAdapter max => adapter ?? Start(Profile, "{ \"load\": \"no_fill\" }").Max;

    /// <summary>
    /// Init must come before the 0.2 s run, in which the SDK comes up and answers it. A test with
    /// its own profile calls Start before touching rig or max, because the fields keep only the
    /// latest rig and Dispose releases just that one.
    /// </summary>
    private (AdapterRig Rig, MaxAdsAdapter Max) Start(string profile, string settings)
    {
        started = new AdapterRig(profile, settings);
        adapter = new MaxAdsAdapter(started.Host);
        adapter.Init(started.Bundle("init"));
        started.Run(0.2f);
        return (started, adapter);
    }

    private static string FormatOf(bool rewarded) => rewarded ? AdFormats.Rewarded : AdFormats.Interstitial;

    /// <summary>
    /// Adds one outcome to the unit's queue. Loads beyond the queued ones fall back to the rig's
    /// settings, so with the default settings a unit's retries fail unless more is queued.
    /// </summary>
    private void Queue(bool rewarded, string unit, LoadOutcome outcome, string? message = null, int? code = null) =>
        rig.StandIn.QueueLoad(AdNetworks.Max, FormatOf(rewarded), unit, new LoadStep(outcome, ErrorCode: code, ErrorMessage: message));

    private void Load(bool rewarded, AdsCallback bundle)
    {
        if (rewarded)
        {
            max.LoadReward(bundle);
        }
        else
        {
            max.LoadInter(bundle);
        }
    }

    private void Show(bool rewarded, AdsCallback bundle)
    {
        if (rewarded)
        {
            max.ShowReward(bundle);
        }
        else
        {
            max.ShowInter(bundle);
        }
    }

    [Fact]
    public void Init_answers_once_the_sdk_is_up_and_asks_for_consent_first()
    {
        Assert.True(max.IsInit());
        Assert.Equal(new[] { "init.onSuccess" }, rig.Answers);
        Assert.Equal(new[] { "False" }, rig.SdkCalls("SetVerboseLogging"));
        Assert.Equal(new[] { "True" }, rig.SdkCalls("SetHasUserConsent"));
        Assert.Equal(new[] { "mrec-1 BottomCenter" }, rig.SdkCalls("CreateMRec"));

        // A second adapter on the same host finds the SDK already up: it is initialised and
        // answered with no time run, and InitializeSdk is not called again.
        var second = new MaxAdsAdapter(rig.Host);
        second.Init(rig.Bundle("again"));
        Assert.True(second.IsInit());
        Assert.Equal(new[] { "init.onSuccess", "again.onSuccess" }, rig.Answers);
        Assert.Single(rig.SdkCalls("InitializeSdk"));
    }

    /// <summary>
    /// Holds the format, the outcomes for a, b and c, the expected answer and the units that go on
    /// retrying. One fill is enough for success, even with two units silent. When all three fail,
    /// the text carries the error of the last one, such as -5001 from c in the final row.
    /// </summary>
    public static TheoryData<bool, LoadOutcome[], string, string[]> Requests => new()
    {
        { false, new[] { LoadOutcome.NoFill, LoadOutcome.Fill, LoadOutcome.NoFill }, "load.onSuccess", new[] { "a", "c" } },
        { true, new[] { LoadOutcome.NoFill, LoadOutcome.Fill, LoadOutcome.NoFill }, "load.onSuccess", new[] { "a", "c" } },
        { false, new[] { LoadOutcome.Fill, LoadOutcome.Never, LoadOutcome.Never }, "load.onSuccess", Array.Empty<string>() },
        { false, new[] { LoadOutcome.NoFill, LoadOutcome.Error, LoadOutcome.NoFill }, "load.onFail: All MAX interstitial IDs failed initial load. Last error: 204 NoFill: No Fill", new[] { "a", "b", "c" } },
        { true, new[] { LoadOutcome.NoFill, LoadOutcome.NoFill, LoadOutcome.Error }, "load.onFail: All MAX rewarded IDs failed initial load. Last error: -5001 AdLoadFailed: Ad load failed", new[] { "a", "b", "c" } },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_over_three_units_is_answered_once_and_each_failed_unit_keeps_retrying(bool rewarded, LoadOutcome[] outcomes, string answer, string[] retrying)
    {
        var units = new[] { "a", "b", "c" };
        for (var i = 0; i < 3; i++)
        {
            Queue(rewarded, units[i], outcomes[i]);
        }

        Load(rewarded, rig.Bundle("load"));
        // Long enough for the first answers but short of the 2 s retry, so only attempt 1 can have
        // been logged.
        rig.Run(0.5f);
        Assert.Equal(new[] { "init.onSuccess", answer }, rig.Answers);
        var word = rewarded ? "rewarded" : "interstitial";
        Assert.Equal(retrying.Select(u => $"[MAX] Retry {word} {u} in 2s (attempt 1)"), rig.Logged("[MAX] Retry"));

        // The settings fail every later load: the failed units retry after 2 s, then 4 s, answering nothing.
        rig.Run(6.5f);
        // The retries have failed again by now, yet the list is unchanged: a request is answered
        // once, and later rounds update only the log and the stored error.
        Assert.Equal(new[] { "init.onSuccess", answer }, rig.Answers);
        Assert.Equal(retrying.Select(u => $"[MAX] Retry {word} {u} in 4s (attempt 2)"), rig.Logged("[MAX] Retry").Where(l => l.Contains("(attempt 2)")));
        // The retries fail with no fill, so this text replaces the -5001 of the last row. It is
        // null where no unit failed.
        var error = retrying.Length > 0 ? "204 NoFill: No Fill" : null;
        Assert.Equal(error, rewarded ? rig.Host.RewardLoadError : rig.Host.InterLoadError);
    }

    [Theory]
    [InlineData(false, "MAX interstitial ID list is empty")]
    [InlineData(true, "MAX rewarded ID list is empty")]
    public void An_empty_unit_list_fails_the_request_and_reports_the_text(bool rewarded, string text)
    {
        var (empty, adapter) = Start("\"maxInterIds\": [], \"maxRewardIds\": []", "{}");
        if (rewarded)
        {
            adapter.LoadReward(empty.Bundle("load"));
        }
        else
        {
            adapter.LoadInter(empty.Bundle("load"));
        }

        // Read without running the clock, so an empty list is refused inside the call itself.
        Assert.Equal(new[] { "init.onSuccess", "load.onFail: " + text }, empty.Answers);
        Assert.Equal(text, rewarded ? empty.Host.RewardLoadError : empty.Host.InterLoadError);
        Assert.Equal("no ad unit", rewarded ? adapter.DescribeRewardState() : adapter.DescribeInterState());
    }

    /// <summary>
    /// The wait doubles with each attempt and stops at 64 s: attempt 5 gives 32, attempt 6 gives 64
    /// and attempt 7 gives 64 again.
    /// </summary>
    [Fact]
    public void A_unit_that_keeps_failing_waits_2_4_8_16_32_64_64_seconds_between_loads()
    {
        var (one, adapter) = Start("\"maxInterIds\": [\"a\"]", "{ \"load\": \"no_fill\" }");
        var failedAt = new List<double>();
        MaxSdkCallbacks.Interstitial.OnAdLoadFailedEvent += (_, _) => failedAt.Add(one.Game.World.Time.RealtimeSinceStartup);
        adapter.LoadInter(one.Bundle("load"));
        // The waits add up to 190 s, and the extra second covers the load latencies. That makes
        // eight failures and so seven gaps.
        one.Run(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);

        var gaps = failedAt.Zip(failedAt.Skip(1), (x, y) => y - x).ToList();
        Assert.Equal(7, gaps.Count);
        var expected = new[] { 2, 4, 8, 16, 32, 64, 64 };
        for (var i = 0; i < expected.Length; i++)
        {
            // A gap runs from one failure to the next, so it includes the answer time of the new
            // load on top of the wait. The 0.35 s allows for that.
            Assert.InRange(gaps[i], expected[i], expected[i] + 0.35);
        }

        // Take(7) keeps the comparison to the waits measured here, as the eighth failure can log a
        // retry of its own.
        Assert.Equal(expected.Select((d, i) => $"[MAX] Retry interstitial a in {d}s (attempt {i + 1})"), one.Logged("[MAX] Retry").Take(7));
        Assert.Equal(new[] { "init.onSuccess", "load.onFail: All MAX interstitial IDs failed initial load. Last error: 204 NoFill: No Fill" }, one.Answers);
    }

    [Fact]
    public void A_retry_keeps_running_at_time_scale_zero()
    {
        Queue(false, "a", LoadOutcome.NoFill);
        // Units b and c stay silent, so the failure of a alone does not settle the request. It
        // stays open, and the retry of a can still answer it.
        Queue(false, "b", LoadOutcome.Never);
        Queue(false, "c", LoadOutcome.Never);
        rig.Game.World.Time.TimeScale = 0;
        max.LoadInter(rig.Bundle("load"));
        // Queued behind the no fill, so it answers the retry about 2 s later. The run of 2.5 s
        // covers that, although scaled time stands still.
        Queue(false, "a", LoadOutcome.Fill);
        rig.Run(2.5f);
        Assert.Equal(new[] { "init.onSuccess", "load.onSuccess" }, rig.Answers);
        Assert.True(max.IsInterReady());
    }

    [Fact]
    public void The_watchdog_takes_a_silent_ready_as_loaded_and_a_silent_load_as_failed_after_45_seconds()
    {
        Queue(false, "b", LoadOutcome.Never);
        Queue(false, "c", LoadOutcome.Never);
        Queue(true, "a", LoadOutcome.Never);
        Queue(true, "b", LoadOutcome.Never);
        Queue(true, "c", LoadOutcome.Never);

        // The silent ready comes after the load call returns, so the request waits for the watchdog.
        rig.StandIn.QueueLoad(AdNetworks.Max, AdFormats.Interstitial, "a", new LoadStep(LoadOutcome.ReadySilently, Latency: 1));
        max.LoadInter(rig.Bundle("inter"));
        max.LoadReward(rig.Bundle("reward"));
        // Stops half a second before the 45 s limit. The interstitial a has been ready since about
        // 1 s, but nothing is answered, as no event announced it.
        rig.Run(44.5f);
        Assert.Equal(new[] { "init.onSuccess" }, rig.Answers);
        Assert.Empty(rig.Logged("[MAX] Interstitial"));

        rig.Run(1f);
        Assert.Equal(new[] { "[MAX] Interstitial ready but load callback missing: a", "[MAX] Interstitial load timeout (no callback), retry: b", "[MAX] Interstitial load timeout (no callback), retry: c" }, rig.Logged("[MAX] Interstitial"));
        // The one silent ready makes the interstitial request succeed, while three timeouts fail
        // the rewarded one. A timeout counts as a failed load, so it leads into the same retry
        // sequence, starting at 2 s.
        Assert.Equal(new[] { "init.onSuccess", "inter.onSuccess", "reward.onFail: All MAX rewarded IDs failed initial load. Last error: load timeout, no callback" }, rig.Answers);
        Assert.Equal(new[] { "a", "b", "c" }.Select(u => "[MAX] Rewarded load timeout (no callback), retry: " + u), rig.Logged("[MAX] Rewarded"));
        Assert.Equal(new[] { "a", "b", "c" }.Select(u => $"[MAX] Retry rewarded {u} in 2s (attempt 1)"), rig.Logged("[MAX] Retry rewarded"));
        Assert.Equal("load timeout, no callback", rig.Host.RewardLoadError);
    }

    [Fact]
    public void A_watchdog_whose_load_was_replaced_by_a_newer_one_does_nothing()
    {
        var (one, adapter) = Start("\"maxInterIds\": [\"a\"]", "{ \"load\": \"never\" }");
        adapter.LoadInter(one.Bundle("first"));
        one.Run(20f);
        // Starts a new load of the same unit at 20 s, while the first is still open. The first
        // watchdog would be due at 45 s and the second at 65 s.
        adapter.ForceReloadInter(one.Bundle("second"));
        // Reaches 45.5 s, past the first limit. Silence here shows that a watchdog acts only for
        // the load it was started with.
        one.Run(25.5f);
        Assert.Empty(one.Logged("[MAX] Interstitial"));
        Assert.Equal(new[] { "init.onSuccess" }, one.Answers);

        one.Run(20f);
        Assert.Equal(new[] { "[MAX] Interstitial load timeout (no callback), retry: a" }, one.Logged("[MAX] Interstitial"));
        // At 65.5 s the second watchdog has fired. The bundle "first" gets no answer at all, since
        // the forced reload took its place.
        Assert.Equal(new[] { "init.onSuccess", "second.onFail: All MAX interstitial IDs failed initial load. Last error: load timeout, no callback" }, one.Answers);
    }

    [Fact]
    public void A_load_asked_while_one_is_in_flight_waits_for_it()
    {
        var (one, adapter) = Start("\"maxInterIds\": [\"a\"]", "{ \"load\": \"never\" }");
        adapter.LoadInter(one.Bundle("first"));
        one.Run(10f);
        adapter.LoadInter(one.Bundle("second"));
        // The second request joins the load in flight: the SDK sees one call, and neither bundle
        // is answered yet.
        Assert.Single(one.SdkCalls("LoadInterstitial"));
        Assert.Equal(new[] { "init.onSuccess" }, one.Answers);
    }

    [Fact]
    public void A_load_with_a_unit_ready_answers_at_once_without_loading()
    {
        Queue(false, "a", LoadOutcome.Fill);
        max.LoadInter(rig.Bundle("first"));
        rig.Run(0.3f);
        // Counted before the second request, as the first one asked for b and c as well. The
        // unchanged count below then shows that a ready unit answers without a new load.
        var loads = rig.SdkCalls("LoadInterstitial").Count;
        max.LoadInter(rig.Bundle("second"));
        Assert.Equal(new[] { "init.onSuccess", "first.onSuccess", "second.onSuccess" }, rig.Answers);
        Assert.Equal(loads, rig.SdkCalls("LoadInterstitial").Count);

    }

    [Fact]
    public void A_request_waits_for_a_unit_waiting_for_its_retry_and_fails_at_once_when_its_only_unit_is_on_screen()
    {
        var (waiting, adapter) = Start("\"maxInterIds\": [\"a\"]", "{ \"load\": \"no_fill\" }");
        var failed = "All MAX interstitial IDs failed initial load. Last error: 204 NoFill: No Fill";
        adapter.LoadInter(waiting.Bundle("first"));
        waiting.Run(0.5f);
        // Unit a is waiting for its retry, so this request starts no load and gets no answer yet.
        // The retry at about 2 s makes the second SDK call, and its failure answers "second".
        adapter.LoadInter(waiting.Bundle("second"));
        Assert.Equal(new[] { "init.onSuccess", "first.onFail: " + failed }, waiting.Answers);
        Assert.Single(waiting.SdkCalls("LoadInterstitial"));
        waiting.Run(2f);
        Assert.Equal(new[] { "init.onSuccess", "first.onFail: " + failed, "second.onFail: " + failed }, waiting.Answers);
        Assert.Equal(2, waiting.SdkCalls("LoadInterstitial").Count);

        waiting.Use("{}");
        // A forced reload does not wait for the pending retry. With the default settings now in
        // use the unit fills and can be shown.
        adapter.ForceReloadInter(waiting.Bundle("third"));
        waiting.Run(0.2f);
        adapter.ShowInter(waiting.Bundle("show"));
        adapter.LoadInter(waiting.Bundle("during"));
        // The only unit is on screen, so there is no load to start and none to wait for, and the
        // request fails inside the call.
        Assert.Equal("during.onFail: MAX interstitial IDs are already loading or waiting for retry", waiting.Answers[^1]);
    }

    /// <summary>
    /// Times on both sides of the 300 s limit. Before it, a second show is refused; after it, the
    /// first show is reported closed and the second goes ahead.
    /// </summary>
    public static TheoryData<float, string[]> StuckShows => new()
    {
        { 299f, new[] { "second.onFail: Interstitial is already showing" } },
        { 301f, new[] { "first.onClosed", "second.onDisplay", "second.onSuccess" } },
    };

    [Theory]
    [MemberData(nameof(StuckShows))]
    public void A_show_whose_hidden_event_never_comes_blocks_others_for_300_seconds_then_closes(float after, string[] expected)
    {
        // All three units are filled because the second show needs another ready unit: a is used
        // by the first.
        Queue(false, "a", LoadOutcome.Fill);
        Queue(false, "b", LoadOutcome.Fill);
        Queue(false, "c", LoadOutcome.Fill);
        max.LoadInter(rig.Bundle("load"));
        rig.Run(0.3f);
        max.ShowInter(rig.Bundle("first"));
        rig.Run(0.3f);
        rig.Answers.Clear();

        // Nobody closes the card, so no hidden event arrives during this time.
        rig.Run(after);
        max.ShowInter(rig.Bundle("second"));
        rig.Run(0.3f);
        Assert.Equal(expected, rig.Answers);
        var warned = after > 300 ? new[] { "[MAX] Interstitial hidden callback missing, reset active ad: a" } : Array.Empty<string>();
        Assert.Equal(warned, rig.Logged("[MAX] Interstitial hidden"));
        // The refused show does not reach the SDK. Once the stuck one has been reset, the next
        // ready unit, b, is used.
        Assert.Equal(after > 300 ? new[] { "a placement=null customData=null", "b placement=null customData=null" } : new[] { "a placement=null customData=null" }, rig.SdkCalls("ShowInterstitial"));
    }

    /// <summary>
    /// An interstitial succeeds by being displayed, a rewarded ad by its reward, so NoReward gives
    /// display and close without success. A failed display answers onFail alone and sends no
    /// "ad_view".
    /// </summary>
    public static TheoryData<bool, ShowOutcome, string[], string[]> Shows => new()
    {
        { false, ShowOutcome.Display, new[] { "show.onDisplay", "show.onSuccess", "show.onClosed" }, new[] { "ad_view" } },
        { true, ShowOutcome.Display, new[] { "show.onDisplay", "show.onSuccess", "show.onClosed" }, new[] { "ad_view" } },
        { true, ShowOutcome.NoReward, new[] { "show.onDisplay", "show.onClosed" }, new[] { "ad_view" } },
        { false, ShowOutcome.Fail, new[] { "show.onFail: Ad display failed" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void A_show_answers_by_the_events_of_its_unit_and_sends_the_view_event(bool rewarded, ShowOutcome outcome, string[] expected, string[] customEvents)
    {
        Queue(rewarded, "a", LoadOutcome.Fill);
        Load(rewarded, rig.Bundle("load"));
        rig.Run(0.3f);
        rig.Answers.Clear();
        rig.StandIn.QueueShow(AdNetworks.Max, FormatOf(rewarded), "a", outcome);
        Show(rewarded, rig.Bundle("show"));
        rig.Run(0.3f);
        // A failed show opens no card, so there is nothing to close in that row.
        if (rig.StandIn.Views.Cards.Count > 0)
        {
            rig.CloseCard();
        }

        Assert.Equal(expected, rig.Answers);
        Assert.Equal(customEvents, rig.SdkCalls("TrackEvent"));
        // Only the first unit is checked, hence the prefix: a is idle after its show, while b and
        // c have states of their own.
        Assert.StartsWith("idle", rewarded ? max.DescribeRewardState() : max.DescribeInterState());
    }

    [Fact]
    public void A_click_answers_and_sends_the_click_event_and_a_show_with_nothing_ready_fails_at_once()
    {
        max.ShowReward(rig.Bundle("early"));
        Assert.Equal("early.onFail: Ads Reward Not Ready", rig.Answers[^1]);
        max.ShowInter(rig.Bundle("early"));
        Assert.Equal("early.onFail: Inter not ready", rig.Answers[^1]);

        Queue(false, "a", LoadOutcome.Fill);
        max.LoadInter(rig.Bundle("load"));
        rig.Run(0.3f);
        max.ShowInter(rig.Bundle("show"));
        rig.Run(0.3f);
        // A point on the card away from its close button, so the tap counts as a click on the ad.
        rig.Game.Host.Tap(new Vector2(270, 100));
        rig.Game.Host.Step();
        Assert.Contains("show.onClicked", rig.Answers);
        Assert.Equal(new[] { "ad_view", "ad_clicked" }, rig.SdkCalls("TrackEvent"));
    }

    [Fact]
    public void The_state_text_names_each_unit_in_order_with_its_retry_count()
    {
        var (two, adapter) = Start("\"maxInterIds\": [\"a\", \"b\"]", "{ \"load\": \"never\" }");
        Assert.Equal("idle, idle", adapter.DescribeInterState());

        two.StandIn.QueueLoad(AdNetworks.Max, AdFormats.Interstitial, "a", new LoadStep(LoadOutcome.Fill));
        two.StandIn.QueueLoad(AdNetworks.Max, AdFormats.Interstitial, "b", new LoadStep(LoadOutcome.NoFill));
        adapter.LoadInter(two.Bundle("load"));
        two.Run(0.2f);
        Assert.Equal("ready, wait retry #1", adapter.DescribeInterState());

        // Waits for the moment b starts its retry, so the seconds counted next begin from a known
        // point.
        two.Game.Host.RunUntil(() => adapter.DescribeInterState().Contains("loading", StringComparison.Ordinal), 5);
        // The extra 0.05 s keeps the count of whole seconds off the boundary. With the later 3.05
        // s the load is 15.1 s old and reads 15s, while "#1" stays in the text during the load.
        two.Run(12.05f);
        Assert.Equal("ready, loading 12s #1", adapter.DescribeInterState());

        adapter.ShowInter(two.Bundle("show"));
        two.Run(3.05f);
        Assert.Equal("showing 3s, loading 15s #1", adapter.DescribeInterState());
    }

    /// <summary>
    /// The expected values are in dp. The first row gives x = (1080 / 2.75 - 300) / 2 = 46.36 and y
    /// = 2340 / 2.75 - 250 - 50 - 20 = 530.91: screen height less the MREC, the banner band and the
    /// gap. The tablet row gives 1024 - 250 - 90 - 5 = 679.
    /// </summary>
    public static TheoryData<float, float, float, bool, int, int, float, float> MrecScreens => new()
    {
        // A phone at 1080 x 2340, density 2.75, full safe area.
        { 1080, 2340, 2.75f, false, 1080, 2340, 46.36f, 530.91f },
        // A tablet: the banner band is 90 dp and the screen is wide, so the gap is 5.
        { 1536, 2048, 2f, true, 1536, 2048, 234f, 679f },
        // A phone at width / height 0.5625 (at least 0.55): the gap is 5.
        { 1080, 1920, 3f, false, 1080, 1920, 30f, 335f },
        // A notch takes 100 pixels off the safe area's height.
        { 1080, 2240, 2.75f, false, 1080, 2340, 46.36f, 494.55f },
    };

    [Theory]
    [MemberData(nameof(MrecScreens))]
    public void The_MREC_goes_centred_above_the_banner_band(float safeWidth, float safeHeight, float density, bool tablet, int width, int height, float x, float y)
    {
        var at = MaxAdsAdapter.MRECBotPosition(safeWidth, safeHeight, density, tablet, width, height);
        Assert.Equal(x, at.X, 0.01f);
        Assert.Equal(y, at.Y, 0.01f);
    }

    [Fact]
    public void Every_MREC_show_moves_it_to_the_bottom_position_of_the_screen_and_its_loads_answer_the_held_bundle()
    {
        rig.Game.World.ScreenWidth = 1080;
        rig.Game.World.ScreenHeight = 2340;
        rig.Use("{ \"density\": 2.75 }");
        max.LoadMREC(rig.Bundle("mrec"));
        rig.Run(0.2f);
        max.ShowMREC(rig.Bundle("shown"));
        // Moves the MREC away behind the adapter's back and adds a call of its own to the log. The
        // second show must move it back, so the third entry is the one to check.
        MaxSdk.UpdateMRecPosition("mrec-1", MaxSdkBase.AdViewPosition.Centered);
        max.ShowMREC(rig.Bundle("shown"));
        var moves = rig.SdkCalls("UpdateMRecPosition");
        Assert.Equal(3, moves.Count);
        // The same screen and density as the first row of MrecScreens, so the same position is
        // expected.
        Assert.Matches(new Regex(@"^mrec-1 46\.36\d*,530\.9\d*$"), moves[2]);
        // The bundle given to ShowMREC gets no answer; the load is reported on the bundle given to
        // LoadMREC.
        Assert.Equal(new[] { "init.onSuccess", "mrec.onSuccess" }, rig.Answers);
        max.HideMREC();
        Assert.Equal(new[] { "mrec-1", "mrec-1" }, rig.SdkCalls("ShowMRec"));
        Assert.Equal(new[] { "mrec-1" }, rig.SdkCalls("HideMRec"));
    }

    [Fact]
    public void The_banner_is_made_bottom_centre_without_adaptive_size_and_each_refresh_answers_its_load_bundle()
    {
        rig.Use("{ \"refreshSeconds\": 10, \"networks\": { \"max\": { \"formats\": { \"banner\": { \"load\": \"fill\", \"revenue\": 0.0002 } } } } }");
        max.LoadBanner(rig.Bundle("banner"));
        Assert.Equal(new[] { "banner-1 BottomCenter" }, rig.SdkCalls("CreateBanner"));
        Assert.Equal(new[] { "banner-1 adaptive_banner=false" }, rig.SdkCalls("SetBannerExtraParameter"));
        max.ShowBanner(rig.Bundle("shown"));
        // Covers the first load and one refresh at 10 s, so the load bundle is answered twice and
        // two impressions are recorded.
        rig.Run(10.5f);
        Assert.Equal(new[] { "init.onSuccess", "banner.onSuccess", "banner.onSuccess" }, rig.Answers);

        Assert.Equal(2, rig.Impressions.Count);
        var paid = rig.Impressions[0];
        Assert.Equal(("Applovin", "BANNER", "banner-1", "AppLovin", "AppLovin", 0.0002, "USD", "", "ApplovinMax"), (paid.platform, paid.ad_format, paid.ad_unit_name, paid.ad_source, paid.network_name, paid.revenue, paid.currency, paid.placement, paid.mediation));

        // A null unit matches the banner whatever its id. The failure that follows goes to
        // "again", the bundle of the latest LoadBanner.
        rig.StandIn.QueueLoad(AdNetworks.Max, AdFormats.Banner, null, new LoadStep(LoadOutcome.NoFill));
        max.LoadBanner(rig.Bundle("again"));
        rig.Run(0.2f);
        Assert.Equal("again.onFail: 204 NoFill: No Fill", rig.Answers[^1]);
        max.HideBanner();
        Assert.Equal(new[] { "banner-1" }, rig.SdkCalls("HideBanner"));
    }

    [Fact]
    public void App_open_and_collapsible_requests_answer_nothing_and_the_app_open_ones_log_why()
    {
        max.LoadOpenAds(rig.Bundle("aoa"));
        max.ShowOpenAds(rig.Bundle("aoa"));
        max.LoadCollapse(rig.Bundle("collapse"));
        max.ShowCollapse(rig.Bundle("collapse"));
        rig.Run(1f);
        Assert.Equal(new[] { "init.onSuccess" }, rig.Answers);
        Assert.Equal(2, rig.Game.Count("Not support AOA"));
        Assert.False(max.IsOpenAdsReady());
        Assert.False(max.IsCollapseReady());
    }

    [Fact]
    public void A_paid_full_screen_ad_becomes_a_record_in_dollars_and_custom_events_wait_for_the_sdk()
    {
        rig.Use("{ \"load\": \"no_fill\", \"revenue\": 0.01 }");
        // Only b fills, so the show has to pass over a, and the record below must name b as its
        // unit.
        Queue(true, "b", LoadOutcome.Fill);
        max.LoadReward(rig.Bundle("load"));
        rig.Run(0.3f);
        max.ShowReward(rig.Bundle("show"));
        rig.Run(0.3f);
        var paid = Assert.Single(rig.Impressions);
        Assert.Equal(("Applovin", "REWARDED", "b", "AppLovin", 0.01, "ApplovinMax"), (paid.platform, paid.ad_format, paid.ad_unit_name, paid.network_name, paid.revenue, paid.mediation));

        // This adapter has not been through Init, so its event does not reach the SDK. The single
        // "rewarded_ad_opportunity" in the list comes from max.
        var fresh = new MaxAdsAdapter(rig.Host);
        fresh.TrackingEvent("rewarded_ad_opportunity");
        max.TrackingEvent("rewarded_ad_opportunity");
        Assert.Equal(new[] { "ad_view", "rewarded_ad_opportunity" }, rig.SdkCalls("TrackEvent"));
        // The factor 1f makes this a float division; two whole numbers would otherwise give 0 on a
        // portrait screen.
        Assert.Equal(1f * rig.Game.World.ScreenWidth / rig.Game.World.ScreenHeight, max.GetScreenRatio());
    }
}
