/*
 * Drives the remote config store against a fake server whose values, outcome and latency the tests
 * control. The path under test is fetch, copy the values into the store's fields, then act on
 * them: set the theme, save the ad id, grant first hints and start the ads. Fetch sets the server
 * up before it initialises the store, and a later FetchData call repeats the cycle to show which
 * effects happen once. RemoteConfigServerFileTests covers loading the fake server's settings from
 * local JSON files.
 */
using Engine2D;
using Sdk.Firebase.RemoteConfig;

namespace Game.Tests.Shell;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>The MAX front without its own start of the SDK chain, so only the test starts the store.</summary>
    private sealed class QuietMax : MaxManager
    {
        protected override void Start()
        {
        }
    }

    /// <summary>
    /// Fills the server before InitializeFirebase, because that call starts the fetch, then runs
    /// five frames for the result to arrive. Values are added to those already on the server, and
    /// null adds none. The outcome is set on each call and stays until changed.
    /// </summary>
    private FirebaseRemoteConfigManager Fetch(Dictionary<string, string>? server = null, FetchOutcome outcome = FetchOutcome.Success)
    {
        foreach (var (k, v) in server ?? new())
        {
            game.RemoteConfig.Server.Values[k] = v;
        }

        game.RemoteConfig.Server.Outcome = outcome;
        var store = FirebaseRemoteConfigManager.Instance;
        store.InitializeFirebase();
        game.Host.RunFrames(5);
        return store;
    }

    [Fact]
    public void A_successful_fetch_copies_every_value_back_and_starts_the_ads_once()
    {
        _ = ThemeManager.Instance;
        // The quiet subclass has to exist before the fetch, so that the ads are started by the
        // store and not by the manager itself.
        new GameObject("Max").AddComponent<QuietMax>();
        var store = Fetch(new() { ["inter_ad_capping_time"] = "45", ["show_rate_on_off"] = "Off", ["play_when_offline"] = "yes", ["android_theme"] = "1" });

        Assert.True(store.IsRemoteConfigStarted);
        Assert.True(store.CheckGetRemoteSuccess());
        // Text from the server is converted to each field's type: "45" becomes a number, and both
        // "Off" and "yes" are accepted as booleans. ios_theme_review was not sent and keeps its
        // value of 1.
        Assert.Equal(45, store.inter_ad_capping_time);
        Assert.False(store.show_rate_on_off);
        Assert.True(store.play_when_offline);
        Assert.Equal(1, store.ios_theme_review);
        Assert.Equal(1, ThemeManager.Instance.currentTheme);
        Assert.True(store.CheckInitSDK());
        Assert.Contains("RemoteConfig configured and ready!", game.Messages);
        Assert.Contains("USE RENDO LIB: True", game.Messages);

        // A second successful fetch repeats the copy, but the callbacks must still have been
        // registered a single time.
        store.FetchData();
        game.Host.RunFrames(5);
        Assert.Equal(1, game.Count("[MaxManager] tracking callbacks registered"));
    }

    /// <summary>
    /// Both bad values stop the copy partway: "300.5" is not a whole number and "maybe" is not a
    /// boolean. Fields read earlier keep the server's values and those read later keep their old
    /// ones, so the order in which the store reads its keys matters.
    /// </summary>
    [Theory]
    [InlineData("capping_show_ads_start", "300.5")]
    [InlineData("config_show_ads_start", "maybe")]
    public void A_value_that_does_not_convert_ends_the_copy_back_but_not_its_side_effects(string key, string bad)
    {
        _ = ThemeManager.Instance;
        _ = PlayerDataManager.Instance;
        var store = FirebaseRemoteConfigManager.Instance;
        // Starts as false so that the "true" sent in the first case would show if the copy went on
        // past the bad value.
        store.config_show_ads_start = false;
        Fetch(new()
        {
            ["show_ads_lose_on_off"] = "true",
            ["reduce_time_on_off"] = "TRUE",
            ["reduce_time_capping"] = "20",
            ["config_show_ads_start"] = "true",
            ["use_nfs_ads"] = "false",
            ["android_theme"] = "1",
            ["open_ad_id_new"] = "unit-1",
            [key] = bad,
        });

        Assert.True(store.show_ads_lose_on_off);
        Assert.True(store.reduce_time_on_off);
        Assert.Equal(20, store.reduce_time_capping);
        Assert.False(store.config_show_ads_start);
        // The server sent "false", but this field comes after the stopping point and stays true.
        Assert.True(store.use_nfs_ads);
        Assert.False(store.CheckGetRemoteSuccess());
        // From here on, the effects that must survive a stopped copy: the theme, the saved ad id
        // and the first hints, which go from 3 to 5.
        Assert.Equal(1, ThemeManager.Instance.currentTheme);
        Assert.Equal("unit-1", Preferences.GetString("open_ad_id"));
        Assert.Equal(5, PlayerDataManager.Instance.GetHint());
        Assert.Contains(game.Messages, m => m.StartsWith($"Remote config: reading stopped at \"{key}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_hint_grant_is_once_and_only_for_new_players()
    {
        var player = PlayerDataManager.Instance;
        var badge = new GameObject("Badge");
        var count = new GameObject("Count").AddComponent<Text>();
        var widget = new GameObject("Hint").AddComponent<CheckHintAvailable>();
        widget.hintNode = badge;
        widget.hintTxt = count;
        // One frame lets the widget start and show the new player's 3 hints before the grant
        // changes them.
        game.Host.Step();
        Assert.Equal("3", count.Value);

        Fetch();
        Assert.Equal(5, player.GetHint());
        Assert.Equal(1, Preferences.GetInt("SetFirstHint"));
        Assert.Equal("5", count.Value);

        // Spending all 5 hints makes a second grant visible. The count stays at 0 after another
        // fetch because the SetFirstHint flag is already stored.
        player.ChangePlayerHint(-5);
        FirebaseRemoteConfigManager.Instance.FetchData();
        game.Host.RunFrames(5);
        Assert.Equal(0, player.GetHint());
    }

    /// <summary>
    /// The flag and the hints must reach the disk together. With the flag alone the player would
    /// lose the grant for good, and with the hints alone it could be given again.
    /// </summary>
    [Fact]
    public void The_first_hint_grant_is_saved_with_its_flag()
    {
        // A new folder name for each run keeps the database apart from those of other runs.
        var folder = Path.Combine(Path.GetTempPath(), "pindle-hint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var first = new GameHost(SqlitePreferenceStore.Open(folder)))
            {
                _ = PlayerDataManager.Instance;
                var store = FirebaseRemoteConfigManager.Instance;
                store.InitializeFirebase();
                first.Host.RunFrames(5);
                Assert.Equal(5, PlayerDataManager.Instance.GetHint());

                // The process ends here, before anything else saves the record.
                first.World.Preferences.Dispose();
            }

            using var second = new GameHost(SqlitePreferenceStore.Open(folder));
            Assert.Equal(1, Preferences.GetInt("SetFirstHint"));
            Assert.Equal(5, PlayerDataManager.Instance.GetHint());
            // The store is closed before the finally block deletes the folder, since an open
            // database file can block the delete.
            second.World.Preferences.Dispose();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_player_with_two_open_levels_never_gets_the_grant()
    {
        var player = PlayerDataManager.Instance;
        // Level 0 is open from the start, so this makes two open levels and the player no longer
        // counts as new. The hints stay at 3 and the flag is not written.
        player.Unlocklevel(1);
        Fetch();
        Assert.Equal(3, player.GetHint());
        Assert.False(Preferences.HasKey("SetFirstHint"));
        Assert.False(Preferences.HasKey("open_ad_id"));
    }

    [Fact]
    public void Test_overrides_apply_after_a_copy_back_only()
    {
        var store = FirebaseRemoteConfigManager.Instance;
        store.buildTest = true;
        Fetch(new() { ["inter_ad_capping_time"] = "45" }, FetchOutcome.Error);
        // After a failed fetch neither the server's 45 nor the test value of 90 is applied, so the
        // field keeps 180.
        Assert.Equal(180, store.inter_ad_capping_time);
        Assert.Equal(1, game.Count("Fetch failed for unknown reason"));

        game.RemoteConfig.Server.Outcome = FetchOutcome.Success;
        store.FetchData();
        game.Host.RunFrames(5);
        // The successful fetch copies 45 first and the test override then replaces it with 90, so
        // the override has to run after the copy.
        Assert.Equal(90, store.inter_ad_capping_time);
    }

    [Fact]
    public void The_level_list_text_is_always_registered_empty()
    {
        var store = FirebaseRemoteConfigManager.Instance;
        // The server sends nothing for this field, yet the authored text is gone after the fetch,
        // so text set here cannot serve as a fallback.
        store.level_data_config = "authored";
        Fetch();
        Assert.Equal(string.Empty, store.level_data_config);
    }

    [Fact]
    public void The_home_screen_may_start_the_ads_before_the_fetch_and_they_start_once()
    {
        new GameObject("Max").AddComponent<QuietMax>();
        var store = FirebaseRemoteConfigManager.Instance;
        // The ads start here with no fetch made. The pending fetch and the successful one that
        // follow must not register the callbacks again.
        store.InitAdsSdk();
        Assert.True(store.CheckInitSDK());
        Fetch(outcome: FetchOutcome.Pending);
        Assert.Equal(1, game.Count("Latest Fetch call still pending."));
        game.RemoteConfig.Server.Outcome = FetchOutcome.Success;
        store.FetchData();
        game.Host.RunFrames(5);
        Assert.Equal(1, game.Count("[MaxManager] tracking callbacks registered"));
    }

    /// <summary>
    /// A throttled fetch shares the general error message and adds a second line saying until when
    /// it is throttled.
    /// </summary>
    [Theory]
    [InlineData(FetchOutcome.Cancelled, "Fetch canceled.")]
    [InlineData(FetchOutcome.Error, "Fetch encountered an error.")]
    [InlineData(FetchOutcome.Throttled, "Fetch encountered an error.")]
    [InlineData(FetchOutcome.Success, "Fetch completed successfully!")]
    public void Every_fetch_ending_is_reported(FetchOutcome outcome, string message)
    {
        Fetch(outcome: outcome);
        Assert.Equal(1, game.Count(message));
        if (outcome == FetchOutcome.Throttled)
        {
            Assert.Contains(game.Messages, m => m.StartsWith("Fetch throttled until ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_start_chain_brings_remote_values_during_the_splash()
    {
        game.RemoteConfig.Server.Values["inter_ad_capping_time"] = "77";
        // The SDK log is static and may hold calls from earlier tests, which could satisfy the
        // MobileAds check by mistake.
        Sdk.SdkRuntime.ClearLog();
        var store = FirebaseRemoteConfigManager.Instance;
        _ = FirebaseAnalystManager.Instance;
        // This is the real MaxManager, not QuietMax, so its own Start runs the SDK chain that the
        // test waits for.
        _ = MaxManager.Instance;
        _ = AdmobManager.Instance;
        // The limit is ten seconds of real time, and the short sleep gives work outside the frame
        // loop a chance to finish. If the chain stalls, the loop ends and the checks below fail
        // instead of hanging.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!store.CheckInitSDK() && DateTime.UtcNow < deadline)
        {
            game.Host.Step();
            Thread.Sleep(1);
        }

        Assert.True(store.CheckGetRemoteSuccess());
        Assert.Equal(77, store.inter_ad_capping_time);
        Assert.Contains(Sdk.SdkRuntime.Snapshot(), c => c.Call == "MobileAds.Initialize");
        // Measured in game time, which moves with the steps taken and is separate from the
        // real-time limit above.
        Assert.True(game.World.Time.UnscaledTime < 2, "remote values arrive within the splash's two seconds");
    }
}

/// <summary>
/// Checks how the fake server reads local JSON files, using a temporary folder that is removed
/// after the test.
/// </summary>
public sealed class RemoteConfigServerFileTests : IDisposable
{
    private readonly GameHost game = new();
    private readonly string dir = Directory.CreateTempSubdirectory("pindle-rc").FullName;

    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_local_file_sets_values_outcome_and_latency_and_a_later_file_overrides_keys()
    {
        var server = game.RemoteConfig.Server;
        var first = Path.Combine(dir, "a.json");
        // The full form nests the keys under "values" beside the outcome and latency. The second
        // file uses the short form, with the keys at the top level.
        File.WriteAllText(first, "{ \"outcome\": \"Pending\", \"latencySeconds\": 1.5, \"values\": { \"android_theme\": 0, \"use_rendo_lib\": false, \"ab_test_group\": \"b\" } }");
        var second = Path.Combine(dir, "b.json");
        File.WriteAllText(second, "{ \"android_theme\": 1 }");
        var broken = Path.Combine(dir, "c.json");
        File.WriteAllText(broken, "{ nope");

        // Files apply in call order, so android_theme goes from 0 to 1 while keys absent from the
        // second file keep their values. The malformed and the missing file must neither throw nor
        // undo what was loaded.
        server.LoadFile(first);
        server.LoadFile(second);
        server.LoadFile(broken);
        server.LoadFile(Path.Combine(dir, "missing.json"));

        Assert.Equal("1", server.Values["android_theme"]);
        // JSON numbers and booleans are stored as text, here "false" in lower case, the form in
        // which the store later converts them.
        Assert.Equal("false", server.Values["use_rendo_lib"]);
        Assert.Equal("b", server.Values["ab_test_group"]);
        Assert.Equal(FetchOutcome.Pending, server.Outcome);
        Assert.Equal(TimeSpan.FromSeconds(1.5), server.Latency);
        Assert.Contains(game.Messages, m => m.Contains("could not read the local server file", StringComparison.Ordinal));
    }
}
