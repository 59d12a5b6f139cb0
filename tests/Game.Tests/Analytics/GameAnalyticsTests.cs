/*
 * Checks what GameAnalytics sends to Firebase by calling its static methods and comparing the
 * recorded text of the resulting events and user properties. The constructor boots a scene named
 * "Empty", starts analytics and runs one frame, so a test begins with analytics running; xUnit
 * builds a new instance for each test case, and Dispose tears its host down. Tests then make calls
 * directly, mostly without stepping the host, so time in a level passes only through explicit Tick
 * calls. Expected lists are compared whole and in order, which makes an extra, missing or
 * reordered event or parameter a failure.
 */
using System.Text;
using Engine2D;
using Sdk.Firebase;

namespace Game.Tests.Analytics;

/// <summary>The analytics catalogue: its texts, the level session, ad, economy and UI events and the user properties.</summary>
public sealed class GameAnalyticsTests : IDisposable
{
    private readonly GameHost game = new();

    /// <summary>
    /// The scene is registered before Boot names it, and its name later shows up as the screen of a
    /// button click. The step after StartAnalytics completes a frame before the test body runs.
    /// </summary>
    public GameAnalyticsTests()
    {
        game.Host.AddScene("Empty", _ => { });
        game.Host.Boot("Empty");
        game.StartAnalytics();
        game.Host.Step();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Rebuilt from the recorded events at each read, so it reflects the calls made up to that
    /// moment. An entry is the event name followed by its name=value pairs in the order they were
    /// logged.
    /// </summary>
    private IReadOnlyList<string> Details => game.Events.Select(e => e.Detail).ToList();

    /// <summary>
    /// User properties share the record list with other Firebase calls, so they are filtered by
    /// kind here. Entries read "name = value", with spaces around the sign, unlike event
    /// parameters.
    /// </summary>
    private IReadOnlyList<string> Properties =>
        game.Firebase.Records.Where(r => r.Kind == FirebaseRecordKind.UserProperty).Select(r => r.Detail).ToList();

    /// <summary>
    /// An underscore is added where a capital follows a lower-case letter or a digit, so "a1B"
    /// gives "a1_b", while a run of capitals stays together: "ABTest" gives "abtest". Characters
    /// outside ASCII letters and digits act as separators; a run of them yields one underscore, and
    /// none is left at either end. That is why "Quảng" becomes "qu_ng" and the final "Ý" leaves
    /// nothing behind. Null gives an empty text, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Watch Video", "watch_video")]
    [InlineData("levelWin2", "level_win2")]
    [InlineData("HINT", "hint")]
    [InlineData("ABTest", "abtest")]
    [InlineData("a1B", "a1_b")]
    [InlineData("--a--b--", "a_b")]
    [InlineData("  PopupRemoveAds ", "popup_remove_ads")]
    [InlineData("Xem Quảng Cáo Nhận Gợi Ý", "xem_qu_ng_c_o_nh_n_g_i")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Texts_normalise_to_ascii_lower_snake_case(string? text, string expected) =>
        Assert.Equal(expected, GameAnalytics.Normalize(text));

    [Fact]
    public void A_normalised_text_keeps_its_first_100_characters() =>
        Assert.Equal(new string('a', 100), GameAnalytics.Normalize(new string('a', 150)));

    /// <summary>
    /// The text is normalised before a prefix is looked for: "Lose_By_Fire" becomes "lose_by_fire"
    /// and then "fire". In "hint_" the trailing underscore is already gone by then, so no prefix
    /// matches and "hint" stays. The fixed names are matched after the prefix is removed, which is
    /// how "lose_by_time_up" ends as "out_of_time" and "title_somethingwrong" as "wrong_action". An
    /// empty reason also falls back to "wrong_action".
    /// </summary>
    [Theory]
    [InlineData("Lose_By_Fire", "fire")]
    [InlineData("hint_", "hint")]
    [InlineData("lose_", "lose")]
    [InlineData("hint_fail_cat", "cat")]
    [InlineData("hint_failed_dog", "dog")]
    [InlineData("title_Wrong Key", "wrong_key")]
    [InlineData("Time Up", "out_of_time")]
    [InlineData("timeup", "out_of_time")]
    [InlineData("lose_by_time_up", "out_of_time")]
    [InlineData("", "wrong_action")]
    [InlineData("somethingwrong", "wrong_action")]
    [InlineData("title_somethingwrong", "wrong_action")]
    public void Fail_reasons_lose_their_prefix(string reason, string expected) =>
        Assert.Equal(expected, GameAnalytics.NormalizeFailReason(reason));

    /// <summary>
    /// The rows sit on bucket edges: 4 is the last count of "1_4", 5 the first of "5_9", 99 the
    /// last of "50_99", and 100 opens the top bucket. A negative count is reported as "0".
    /// </summary>
    [Theory]
    [InlineData(-3, "0")]
    [InlineData(0, "0")]
    [InlineData(4, "1_4")]
    [InlineData(5, "5_9")]
    [InlineData(99, "50_99")]
    [InlineData(100, "100_plus")]
    public void Hint_counts_fall_into_buckets(int hints, string bucket) =>
        Assert.Equal(bucket, GameAnalytics.GetBalanceBucket(hints));

    /// <summary>
    /// Rows hold a flat list of alternating names and values. A pair with a null value or a null or
    /// empty name is dropped and the pairs after it survive; a last name without a value is dropped
    /// too. Booleans turn into 1 and 0. Other types go through their text form, and the limit of
    /// 100 characters applies to that text as well, as the StringBuilder row shows.
    /// </summary>
    public static TheoryData<string, object?[], string> ParameterLists() => new()
    {
        { "a null value", new object?[] { "a", null, "b", 1 }, "e b=1" },
        { "an empty name", new object?[] { "", "x", null, "y", "b", 1 }, "e b=1" },
        { "an odd item", new object?[] { "a", "x", "b" }, "e a=x" },
        { "150 characters", new object?[] { "t", new string('x', 150) }, "e t=" + new string('x', 100) },
        { "booleans", new object?[] { "f", true, "g", false }, "e f=1 g=0" },
        { "a float", new object?[] { "r", 1.5f }, "e r=1.5" },
        { "another type", new object?[] { "o", LoadSceneMode.Additive }, "e o=Additive" },
        { "another type of 150 characters", new object?[] { "o", new StringBuilder(new string('y', 150)) }, "e o=" + new string('y', 100) },
    };

    [Theory]
    [MemberData(nameof(ParameterLists))]
    public void Event_parameters_keep_named_values_in_order(string row, object?[] pairs, string expected)
    {
        // The array is passed as the parameter list itself, not wrapped as one argument, so its
        // items are read as names and values.
        GameAnalytics.Log("e", pairs);
        Assert.True(expected == Details.Single(), row);
    }

    /// <summary>
    /// Numbers must reach Firebase as numbers: int, long and bool are recorded as Integer, float
    /// and double as Real. The text comparison of the previous test cannot tell 7 from "7".
    /// </summary>
    [Fact]
    public void Parameters_keep_their_types()
    {
        GameAnalytics.Log("e", "i", 7, "l", 8L, "b", true, "f", 0.5f, "d", 0.25, "s", "text");
        var kinds = game.Events.Single().Parameters.Select(p => p.Kind);
        Assert.Equal(new[] { ParameterKind.Integer, ParameterKind.Integer, ParameterKind.Integer, ParameterKind.Real, ParameterKind.Real, ParameterKind.Text }, kinds);
    }

    /// <summary>
    /// Scripts of calls with the full list of events they must produce. Level indexes count from 0
    /// while events count from 1, so LevelStart(0) reports level=1. The calls act on one open
    /// session, and whatever arrives after it has closed must add nothing.
    /// </summary>
    public static TheoryData<string, Action, string[]> Sessions() => new()
    {
        {
            "time up then lose",
            () =>
            {
                GameAnalytics.LevelStart(0);
                // A single tick counts for at most half a second, so these 3 seconds appear as
                // duration=0.5 and a long frame cannot inflate the play time.
                GameAnalytics.Tick(3f);
                // False marks a fail the player may still revive from, so the session stays open.
                // The later LevelLose closes it and adds just level_ended; its own reason is not
                // logged, since the fail was already reported.
                GameAnalytics.LevelFail("Time Up", 40, false);
                GameAnalytics.LevelLose("Lose_By_Fire", 40);
            },
            new[]
            {
                "level_start level=1 play_count=1",
                "level_progress level=1 status=start play_count=1 duration=0 progress=0",
                "level_fail level=1 play_count=1 duration=0.5 fail_reason=out_of_time progress=40",
                "level_progress level=1 status=fail play_count=1 duration=0.5 progress=40 fail_reason=out_of_time",
                "level_ended level=1 duration=0.5 win=0",
            }
        },
        {
            "time up, revive, win",
            () =>
            {
                GameAnalytics.LevelStart(0);
                GameAnalytics.LevelFail("timeup", 0, false);
                GameAnalytics.LevelRevive("ADS");
                // Durations are rounded to one decimal with midpoints going to the even digit:
                // 0.25 is logged as 0.2, and 0.75 in the next script as 0.8. The fail before the
                // revive still counts, hence total_failed_count=1 on the win.
                GameAnalytics.Tick(0.25f);
                GameAnalytics.LevelComplete(3);
            },
            new[]
            {
                "level_start level=1 play_count=1",
                "level_progress level=1 status=start play_count=1 duration=0 progress=0",
                "level_fail level=1 play_count=1 duration=0 fail_reason=out_of_time progress=0",
                "level_progress level=1 status=fail play_count=1 duration=0 progress=0 fail_reason=out_of_time",
                "level_revive level=1 revive_type=ads revive_count=1",
                "level_progress level=1 status=revive play_count=1 duration=0 revive_type=ads",
                "level_complete level=1 star=3 duration=0.2 total_failed_count=1 first_win_failed_count=1",
                "level_progress level=1 status=complete play_count=1 duration=0.2 progress=100 star=3",
                "level_ended level=1 duration=0.2 win=1",
            }
        },
        {
            "an end reported twice",
            () =>
            {
                GameAnalytics.LevelStart(2);
                GameAnalytics.Tick(0.25f);
                GameAnalytics.Tick(0.5f);
                // Stars are capped at 3, so 5 is logged as star=3. This call closes the session;
                // the five calls after it, the tick included, leave no event.
                GameAnalytics.LevelComplete(5);
                GameAnalytics.LevelComplete(3);
                GameAnalytics.LevelLose("x", 0);
                GameAnalytics.LevelFail("x", 0, true);
                GameAnalytics.LevelRevive("ads");
                GameAnalytics.Tick(1f);
            },
            new[]
            {
                "level_start level=3 play_count=1",
                "level_progress level=3 status=start play_count=1 duration=0 progress=0",
                "level_complete level=3 star=3 duration=0.8 total_failed_count=0 first_win_failed_count=0",
                "level_progress level=3 status=complete play_count=1 duration=0.8 progress=100 star=3",
                "level_ended level=3 duration=0.8 win=1",
            }
        },
        {
            "a final fail",
            () =>
            {
                GameAnalytics.LevelStart(0);
                // True makes the fail final, so level_ended follows at once and the LevelLose
                // below finds no open session. Progress is capped at 100, and the empty reason
                // becomes "wrong_action".
                GameAnalytics.LevelFail(string.Empty, 120, true);
                GameAnalytics.LevelLose("x", 0);
            },
            new[]
            {
                "level_start level=1 play_count=1",
                "level_progress level=1 status=start play_count=1 duration=0 progress=0",
                "level_fail level=1 play_count=1 duration=0 fail_reason=wrong_action progress=100",
                "level_progress level=1 status=fail play_count=1 duration=0 progress=100 fail_reason=wrong_action",
                "level_ended level=1 duration=0 win=0",
            }
        },
        {
            "restart",
            () =>
            {
                GameAnalytics.LevelStart(0);
                // A restart closes the session without level_ended and does not open a new one;
                // that takes another LevelStart. The second call therefore logs nothing.
                GameAnalytics.LevelRestart();
                GameAnalytics.LevelRestart();
            },
            new[]
            {
                "level_start level=1 play_count=1",
                "level_progress level=1 status=start play_count=1 duration=0 progress=0",
                "level_restart level=1 duration=0",
                "level_progress level=1 status=restart play_count=1 duration=0",
            }
        },
        {
            "quit",
            () =>
            {
                GameAnalytics.LevelStart(0);
                // Quitting also closes without level_ended, and its progress is cut from 150 to
                // 100. The second quit is ignored.
                GameAnalytics.LevelQuit(150);
                GameAnalytics.LevelQuit(10);
            },
            new[]
            {
                "level_start level=1 play_count=1",
                "level_progress level=1 status=start play_count=1 duration=0 progress=0",
                "level_quit level=1 duration=0 progress=100",
                "level_progress level=1 status=quit play_count=1 duration=0 progress=100",
            }
        },
        {
            "skip",
            () =>
            {
                GameAnalytics.LevelStart(0);
                // Skipping logs one event, with neither a level_progress nor a level_ended beside
                // it, and the completion that follows is dropped.
                GameAnalytics.LevelSkip();
                GameAnalytics.LevelComplete(1);
            },
            new[]
            {
                "level_start level=1 play_count=1",
                "level_progress level=1 status=start play_count=1 duration=0 progress=0",
                "level_skip level=1 play_count=1 duration=0",
            }
        },
        {
            "a start over an open session",
            () =>
            {
                GameAnalytics.LevelStart(0);
                // Starting level 5 replaces the open session of level 1 without logging an end for
                // it. The completion then belongs to level 5.
                GameAnalytics.LevelStart(4);
                GameAnalytics.LevelComplete(2);
            },
            new[]
            {
                "level_start level=1 play_count=1",
                "level_progress level=1 status=start play_count=1 duration=0 progress=0",
                "level_start level=5 play_count=1",
                "level_progress level=5 status=start play_count=1 duration=0 progress=0",
                "level_complete level=5 star=2 duration=0 total_failed_count=0 first_win_failed_count=0",
                "level_progress level=5 status=complete play_count=1 duration=0 progress=100 star=2",
                "level_ended level=5 duration=0 win=1",
            }
        },
        {
            "no session",
            () =>
            {
                // With no session open, these calls must neither throw nor log.
                GameAnalytics.LevelFail("x", 10, false);
                GameAnalytics.LevelRevive("ads");
                GameAnalytics.LevelComplete(3);
                GameAnalytics.LevelQuit(10);
                GameAnalytics.LevelSkip();
            },
            Array.Empty<string>()
        },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_level_session_logs_exactly_its_events(string row, Action calls, string[] expected)
    {
        calls();
        Assert.True(expected.SequenceEqual(Details), row + ":\n" + string.Join("\n", Details));
        // Each script ends with its session closed, or never opened one. A session left open would
        // let later calls log against it.
        Assert.False(GameAnalytics.IsLevelActive());
    }

    /// <summary>
    /// The sequence is lose, lose, win, lose, win: 5 plays and 3 fails. The first win stores the 2
    /// fails before it, and the third fail raises the total without touching that stored number.
    /// The preference keys end in the level number counted from 1, so renaming them would lose the
    /// players' saved counts.
    /// </summary>
    [Fact]
    public void Play_and_fail_counts_persist_and_the_first_win_keeps_its_fail_count()
    {
        void Lose()
        {
            GameAnalytics.LevelStart(0);
            GameAnalytics.LevelFail("x", 0, true);
        }

        Lose();
        Lose();
        GameAnalytics.LevelStart(0);
        GameAnalytics.LevelComplete(3);
        Lose();
        GameAnalytics.LevelStart(0);
        GameAnalytics.LevelComplete(1);

        Assert.Equal("level_complete level=1 star=1 duration=0 total_failed_count=3 first_win_failed_count=2", Details.Last(d => d.StartsWith("level_complete", StringComparison.Ordinal)));
        Assert.Equal((5, 3, 2), (Preferences.GetInt("an_play_count_1"), Preferences.GetInt("an_fail_count_1"), Preferences.GetInt("an_first_win_fail_1")));
    }

    /// <summary>
    /// Matching ignores case and looks for parts of the format name. "rewarded_interstitial"
    /// contains both words and must resolve to the reward placement, so the order of the checks
    /// matters. Formats that match nothing use the impression's own placement, normalised, and
    /// "unknown" if that is empty.
    /// </summary>
    public static TheoryData<string, string, string> ImpressionFormats() => new()
    {
        { "NativeFullScreenBackCard", "", "hint_popup" },
        { "BANNER", "", "banner" },
        { "rewarded_interstitial", "", "hint_popup" },
        { "Interstitial", "", "next_level" },
        { "aoa", "", "app_open" },
        { "NativeAppOpen", "", "app_open" },
        { "MREC", "", "win_panel" },
        { "native_collapse", "", "collapse" },
        { "other", "Shop Screen", "shop_screen" },
        { "other", "", "unknown" },
    };

    [Theory]
    [MemberData(nameof(ImpressionFormats))]
    public void An_impression_takes_its_placement_from_its_format(string format, string ownPlacement, string expected)
    {
        // Three different placements are set, so the result reveals which one was read. No
        // app-open placement is set, and those rows get "app_open".
        GameAnalytics.SetInterPlacement("Next Level");
        GameAnalytics.SetRewardPlacement("Hint Popup");
        GameAnalytics.SetMrecPlacement("Win Panel");
        Assert.Equal(expected, GameAnalytics.GetImpressionPlacement(new AdImpressionInfor { ad_format = format, placement = ownPlacement }));
    }

    /// <summary>
    /// Raising one ad impression must log three events in this order. The empty currency is
    /// reported as USD, and the revenue is sent under two names, revenue and value.
    /// </summary>
    [Fact]
    public void An_app_open_impression_logs_the_impression_the_metric_and_the_app_open_show()
    {
        GameAnalytics.Init();
        // Repeated on purpose: had a second Init subscribed again, the single impression below
        // would be logged twice.
        GameAnalytics.Init();
        GameAnalytics.SetAppOpenPlacement("Splash Resume");
        AdsManager.RaiseAdsImpression(new AdImpressionInfor { platform = "AdMob", ad_source = "admob", ad_unit_name = "unit-1", ad_format = "app_open", revenue = 0.0025, currency = "", network_name = "AdMob", mediation = "admob" });
        // A null impression is ignored, so it adds no fourth event.
        GameAnalytics.LogAdImpression(null);

        Assert.Equal(
            new[]
            {
                "ad_impression level=1 ad_platform=AdMob ad_source=admob ad_unit_name=unit-1 ad_format=app_open currency=USD placement=splash_resume network_name=AdMob mediation=admob revenue=0.0025 value=0.0025",
                "ad_impresion_metric total_impression=1",
                "ads_appopen_show placement=splash_resume",
            },
            Details);
        Assert.All(game.Events, e => Assert.Empty(e.Warnings));
    }

    [Fact]
    public void Ad_events_report_the_tracked_level_and_normalised_texts()
    {
        // The level is read from GameManager's currentLevel, counted from 0, and the tick below
        // lets analytics pick it up: 6 is reported as 7. An empty placement or error text is sent
        // as "unknown".
        new GameObject("GameManager").AddComponent<GameManager>().currentLevel = 6;
        GameAnalytics.Tick(0.016f);
        GameAnalytics.RewardOffer("Hint Popup");
        GameAnalytics.RewardClick("", true);
        GameAnalytics.RewardFail("hint", "Display Failed");
        GameAnalytics.RewardComplete("hint");
        GameAnalytics.InterFail("next_level", "");
        Assert.Equal("7", GameAnalytics.CurrentLevel());
        Assert.Equal(
            new[]
            {
                "ads_reward_offer level=7 placement=hint_popup",
                "ads_reward_click level=7 placement=unknown has_ads=1",
                "ads_reward_fail level=7 placement=hint error_msg=display_failed",
                "ads_reward_complete level=7 placement=hint",
                "ads_inter_fail level=7 placement=next_level error_msg=unknown",
            },
            Details);
    }

    [Fact]
    public void Hints_earned_and_spent_report_the_new_balance_and_ui_events_their_screen()
    {
        var player = PlayerDataManager.Instance;
        // The balance comes from the player data, not from the amounts passed in. Earning 5 with a
        // stored balance of 5 gives the bucket "5_9", which 10 would not.
        player.PlayerData.hint = 5;
        GameAnalytics.EarnVirtualCurrency("Hint", 5, "Ads");
        // Spending 0 logs nothing, which is why the expected list has no spend event.
        GameAnalytics.SpendVirtualCurrency(GameAnalytics.HintCurrency, 0, "prompt");
        GameAnalytics.BoosterUse("Prompt", "Inventory");
        GameAnalytics.FeatureUnlock("Unlock All Levels");
        GameAnalytics.ButtonClick("PopupRemoveAds");
        // The rating is capped at 5 stars, so 9 is logged as star=5.
        GameAnalytics.RateSubmit(9);
        Assert.Equal(
            new[]
            {
                "earn_virtual_currency level=1 virtual_currency_name=hint value=5 source=ads",
                "booster_use level=1 booster_name=prompt source=inventory",
                "feature_unlock level=1 feature_name=unlock_all_levels",
                "button_click button_name=popup_remove_ads screen=empty",
                "rate_submit level=1 star=5",
            },
            Details);
        Assert.Equal("coin_balance = 5_9", Properties.Last());
    }

    [Fact]
    public void The_user_properties_are_the_build_the_test_group_the_open_levels_and_the_balance()
    {
        var player = PlayerDataManager.Instance;
        player.PlayerData.hint = 0;
        player.PlayerData.ListLevelUnlocked = new List<int> { 0, 1, 2 };
        // The group is normalised and then cut to 36 characters: "group_b_" takes 8, which leaves
        // 28 of the 50 letters. It is sent once by this call and again by the refresh, so it
        // appears twice below.
        GameAnalytics.SetAbTestGroup(" Group B " + new string('x', 50));
        GameAnalytics.RefreshUserProperties();
        var group = "group_b_" + new string('x', 28);
        // Properties sent during start-up come first in the records; skipping to the first
        // ab_test_group leaves those caused by this test.
        Assert.Equal(
            new[] { "ab_test_group = " + group, "build_version = 1.0.0", "ab_test_group = " + group, "current_level = 3", "coin_balance = 0" },
            Properties.SkipWhile(p => !p.StartsWith("ab_test_group", StringComparison.Ordinal)));
        Assert.All(game.Firebase.Records, r => Assert.Empty(r.Warnings));
    }
}
