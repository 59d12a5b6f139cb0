/*
 * Exercises the saved player record: its JSON form, the day count, stars and level unlocking,
 * hints, ad counters and recovery from bad data. One MemoryPreferenceStore outlives the GameHost,
 * so Restart can dispose the host and build another over the same saved data with a later clock.
 * Reading PlayerDataManager.Instance loads or creates the record, which is why tests that seed
 * "PlayerData" write it before calling Start.
 */
using Corvane;
using Engine2D;

namespace Game.Tests.Shell;

public sealed class PlayerDataTests : IDisposable
{
    /// <summary>
    /// A fixed start at 09:00 UTC leaves room to move the clock by hours without crossing midnight.
    /// </summary>
    private static readonly DateTime Monday = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);
    private readonly MemoryPreferenceStore prefs = new();
    private GameHost game;

    public PlayerDataTests()
    {
        game = new GameHost(prefs, Monday);
    }

    public void Dispose() => game.Dispose();

    private PlayerDataManager Start() => PlayerDataManager.Instance;

    /// <summary>Ends this run and starts the game again on the same device, some time later.</summary>
    private PlayerDataManager Restart(TimeSpan later)
    {
        // The time is read before the host is disposed, because the new clock continues from the
        // old one and not from Monday.
        var now = game.Host.Clock.UtcNow;
        game.Dispose();
        game = new GameHost(prefs, now + later);
        return PlayerDataManager.Instance;
    }

    [Fact]
    public void A_first_start_writes_a_new_players_record_in_member_order()
    {
        Start();
        var json = Preferences.GetString("PlayerData");
        // Json.NET keeps properties in the order they appear in the text, so this comparison fails
        // if a member is moved as well as if one is renamed, added or removed.
        var keys = Newtonsoft.Json.Linq.JObject.Parse(json).Properties().Select(p => p.Name).ToArray();
        Assert.Equal(
            new[] { "LastTimePlay", "DayPlayed", "totalWatchVideoToUnlockAll", "LastTimeUnlockAllLevel", "isUnlockAllLevel", "DicCompletedLevel", "ListLevelUnlocked", "hint", "hintRewardProgress", "total_ads", "ads_inter", "ads_reward", "ads_mrec", "ads_banner", "ads_collapse", "ads_aoa" },
            keys);
        Assert.Contains("\"DayPlayed\":0", json);
        Assert.Contains("\"ListLevelUnlocked\":[0]", json);
        Assert.Contains("\"hint\":3", json);
        Assert.DoesNotContain(" ", json);
        Assert.StartsWith("{\"LastTimePlay\":\"-", json);
    }

    [Fact]
    public void Starting_twice_on_one_day_adds_nothing_and_the_next_day_adds_one()
    {
        Start();
        // The starts fall on Monday 09:00, Monday 10:00, Tuesday 10:00 and the Tuesday after. The
        // last gap is seven days yet adds one, so DayPlayed counts days with a start, not days
        // elapsed.
        Assert.Equal(0, Restart(TimeSpan.FromHours(1)).PlayerData.DayPlayed);
        Assert.Equal(1, Restart(TimeSpan.FromDays(1)).PlayerData.DayPlayed);
        Assert.Equal(2, Restart(TimeSpan.FromDays(7)).PlayerData.DayPlayed);
    }

    [Fact]
    public void Best_stars_are_kept_and_saved()
    {
        var p = Start();
        p.CompleteLevel(2, 2);
        // A worse result must not lower the stored 2 stars. The later 3 replaces them and is read
        // back after a restart, which shows that it was saved.
        p.CompleteLevel(2, 1);
        Assert.Equal(2, p.GetLevelStar(2));
        p.CompleteLevel(2, 3);
        Assert.Equal(3, Restart(TimeSpan.FromMinutes(1)).GetLevelStar(2));
    }

    [Fact]
    public void First_theme_star_gate_opens_by_stars_and_second_theme_opens_in_sequence()
    {
        var levels = LevelDataManager.Instance;
        var p = Start();
        // Levels 0 to 4 give 2 stars each and level 5 gives 1, so the total is 11, one short of
        // the 12 that level 6 needs.
        for (var i = 0; i <= 5; i++)
        {
            p.CompleteLevel(i, i < 5 ? 2 : 1);
        }

        Assert.DoesNotContain(6, p.PlayerData.ListLevelUnlocked);
        Assert.False(p.CheckUnlockLevel(6));
        // Levels 0 to 5 are finished and 6 is closed, so there is no level to play next and the
        // result is -1.
        Assert.Equal(-1, p.GetLevelActive());
        // Raising level 5 from 1 star to 3 moves the total from 11 to 13, which passes the gate.
        p.CompleteLevel(5, 3);
        Assert.Equal(13, p.GetTotalStar());
        Assert.True(p.CheckUnlockLevel(6));
        Assert.Equal(6, p.GetLevelActive());
        Assert.Equal(12, levels.GetStarToUnlockLevel(6));

        // The same 13 stars do not open level 6 under theme 1. Finishing level 5 again under that
        // theme does, so the unlock rule depends on the theme at the time of the call.
        ThemeManager.Instance.currentTheme = 1;
        Assert.False(p.CheckUnlockLevel(6), "the second theme has no star gates");
        p.CompleteLevel(5, 3);
        Assert.True(p.CheckUnlockLevel(6));
    }

    [Fact]
    public void Finishing_the_last_level_adds_an_index_past_the_end()
    {
        var p = Start();
        // Finishing index 99 adds 99 + 1 = 100, so readers of ListLevelUnlocked must allow for an
        // index with no level behind it.
        p.CompleteLevel(99, 3);
        Assert.Contains(100, p.PlayerData.ListLevelUnlocked);
    }

    [Fact]
    public void The_unlock_all_expires_when_asked_after_its_day()
    {
        var p = Start();
        p.IncreaseWatchVideoToUnlock();
        p.UnlockAllLevel24h();
        Assert.True(p.CheckUnlockLevel(40));
        // One millisecond past 24 hours. No frame runs after this, so it is the CheckUnlockLevel
        // call below that notices the expiry, clears the flag and the video count, and saves the
        // record.
        game.Host.Clock.Advance(TimeSpan.FromDays(1).TotalSeconds + 0.001);
        Assert.False(p.CheckUnlockLevel(40));
        Assert.False(p.PlayerData.isUnlockAllLevel);
        Assert.Equal(0, p.PlayerData.totalWatchVideoToUnlockAll);
        Assert.Contains("\"isUnlockAllLevel\":false", Preferences.GetString("PlayerData"));
    }

    [Fact]
    public void Hints_never_go_below_zero_and_raise_the_hint_event()
    {
        var p = Start();
        var heard = 0;
        EventManager.AddListener(GameEvent.ChangeHint, () => heard++);
        // A new player has 3 hints: 3 - 2 = 1, then 1 - 2 stops at 0. The event is raised for both
        // calls, including the one that was cut short.
        p.ChangePlayerHint(-2);
        p.ChangePlayerHint(-2);
        Assert.Equal(0, p.GetHint());
        Assert.Equal(2, heard);
        p.ChangeHintProgress(1);
        // Claiming turns the single point of progress into one hint and sets progress back to 0.
        p.ClaimRewardHintProgress();
        Assert.Equal((1, 0), (p.GetHint(), p.GetHintProgress()));
    }

    [Fact]
    public void Ad_milestones_log_their_events_and_counts_are_not_saved()
    {
        _ = FirebaseAnalystManager.Instance;
        var p = Start();
        for (var i = 0; i < 50; i++)
        {
            p.IncreaseAdsImpression(AdsImpType.Inter);
        }

        for (var i = 0; i < 30; i++)
        {
            p.IncreaseAdsImpression(AdsImpType.Reward);
        }

        Assert.Equal(1, game.CountEvent("ads_cp_inter_50"));
        Assert.Equal(1, game.CountEvent("ads_cp_inter", ("inter_count", "50")));
        // Interstitials pass 30 on the way to 50 without an event, while rewarded ads do have a
        // milestone at 30, so each ad type has its own steps.
        Assert.Equal(0, game.CountEvent("ads_cp_inter_30"));
        Assert.Equal(1, game.CountEvent("ads_cp_reward_30"));
        // The saved record still shows 0 after 50 impressions, because these counters live in
        // memory for the current run.
        Assert.Contains("\"ads_inter\":0", Preferences.GetString("PlayerData"));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_dropped_from_the_next_save()
    {
        Preferences.SetString("PlayerData", "{\"hint\":7,\"coins\":99,\"ListLevelUnlocked\":[0,1]}");
        var p = Start();
        Assert.Equal(7, p.GetHint());
        Assert.Equal(new[] { 0, 1 }, p.PlayerData.ListLevelUnlocked);
        // Start has already rewritten the record by this point, so the unknown key is lost on load
        // without any change by the player.
        Assert.DoesNotContain("coins", Preferences.GetString("PlayerData"));
    }

    [Fact]
    public void A_record_that_does_not_parse_is_kept_aside_and_a_new_player_starts()
    {
        Preferences.SetString("PlayerData", "{\"hint\": oops");
        var p = Start();
        Assert.Equal(new[] { 0 }, p.PlayerData.ListLevelUnlocked);
        var keys = new List<string>();
        prefs.GetKeys(keys);
        // The damaged text is stored under a key with this prefix, so starting a new player does
        // not destroy it. The test leaves the rest of the key open.
        Assert.Contains(keys, k => k.StartsWith("PlayerData_corrupt_", StringComparison.Ordinal));
    }
}
