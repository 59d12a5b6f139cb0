/*
 * Follows a play session across scenes: starting, skipping and leaving levels, the loading
 * overlay, the offline gate, ad requests and the navigation buttons. Fixtures register empty or
 * tiny scenes on the GameHost, boot one of them and fill a small catalogue, then drive GameManager
 * or a button and step frames. Scene changes take effect as frames run, so checks on the active
 * scene come after a Step or RunSeconds. Level state is shared through GameManager.currentLevel
 * and the PlayerDataManager singleton.
 */
using Engine2D;

namespace Game.Tests.Shell;

public sealed class SessionFlowTests : IDisposable
{
    private readonly GameHost game = new();

    /// <summary>
    /// The Home scene creates a LoadingPopup each time it loads, so the overlay exists once Home
    /// has booted. The catalogue holds ids 0 to 9, which makes 10 the first index past the end.
    /// </summary>
    public SessionFlowTests()
    {
        game.Host.AddScene("Splash", _ => { }).AddScene("Home", _ => new GameObject("Loading").AddComponent<LoadingPopup>())
            .AddScene("Game", _ => { }).AddScene("PreviewLevel", _ => new GameObject("Preview"));
        game.Host.Boot("Home");
        var catalogue = LevelDataManager.Instance;
        catalogue.levelData = new LevelDataSO();
        for (var i = 0; i < 10; i++)
        {
            catalogue.levelData.listLevelData.Add(new LevelData { levelID = i });
        }
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void PlayGame_past_the_end_starts_level_zero_through_the_overlay()
    {
        var gm = GameManager.Instance;
        // Index 10 equals the level count and falls back to 0, while 3 is used as given further
        // down.
        gm.PlayGame(10, false);
        Assert.Equal(0, gm.currentLevel);
        Assert.True(LoadingPopup.Instance.IsLoading);

        // No preview scene is loaded, so there is nothing to unload and nothing to report.
        Assert.Equal(0, game.Count("Bug when unload scene"));

        gm.PlayGame(3, false);
        Assert.Equal(3, gm.currentLevel);
    }

    [Fact]
    public void PlayGame_unloads_a_loaded_preview_scene()
    {
        // Additive loading keeps Home, and with it the overlay, while the preview scene is open.
        // The step that follows completes the load.
        SceneManager.LoadScene("PreviewLevel", LoadSceneMode.Additive);
        game.Host.Step();
        Assert.NotNull(SceneManager.GetSceneByName("PreviewLevel"));

        GameManager.Instance.PlayGame(1, false);
        game.Host.Step();
        Assert.Null(SceneManager.GetSceneByName("PreviewLevel"));
        Assert.Equal(0, game.Count("Bug when unload scene"));
        Assert.Empty(game.Host.Failures);
    }

    /// <summary>
    /// Records the requested placements instead of showing ads. It allows every interstitial, so
    /// the result depends on GameManager's own conditions.
    /// </summary>
    private sealed class CountingMax : MaxManager
    {
        public List<string> Shown { get; } = new();

        public override bool CheckCanShowInterAds(bool isWinGame, string placement) => true;

        public override void ShowInter(bool isWinGame, string placement) => Shown.Add(placement);

        protected override void Start()
        {
            // No SDK chain in this test.
        }
    }

    /// <summary>
    /// Six open levels with both switches on lead to a request. Five are too few, and turning off
    /// either the remote switch or the caller's flag also prevents it.
    /// </summary>
    [Theory]
    [InlineData(5, true, true, false)]
    [InlineData(6, true, true, true)]
    [InlineData(6, false, true, false)]
    [InlineData(6, true, false, false)]
    public void PlayGame_asks_for_the_play_level_interstitial_only_past_five_open_levels(int open, bool remoteSwitch, bool canShowInter, bool asked)
    {
        var max = new GameObject("Max").AddComponent<CountingMax>();
        FirebaseRemoteConfigManager.Instance.inter_home_on_off = remoteSwitch;
        // Counts from 1 because level 0 is already open: open = 6 unlocks 1 to 5, which makes six
        // in all.
        for (var i = 1; i < open; i++)
        {
            PlayerDataManager.Instance.Unlocklevel(i);
        }

        GameManager.Instance.PlayGame(1, canShowInter);
        Assert.Equal(asked ? new[] { "play_level" } : Array.Empty<string>(), max.Shown);
    }

    [Fact]
    public void The_loading_bar_stops_at_99_percent_and_switches_when_full()
    {
        var overlay = LoadingPopup.Instance;
        overlay.Loading("Game");
        var seen = new List<string>();
        // The cap of 200 steps turns a stuck bar into a failed check instead of an endless loop.
        // The overlay goes away with the Home scene, so its text is read while it is alive and
        // "gone" is noted afterwards.
        for (var i = 0; i < 200 && SceneManager.GetActiveScene().Name == "Home"; i++)
        {
            game.Host.Step();
            seen.Add(overlay.IsAlive() ? overlay.PercentText : "gone");
        }

        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        Assert.DoesNotContain("100%", seen);
        Assert.Contains("99%", seen);
        // Loading the game takes about three seconds of unscaled time, with a margin for frame
        // length.
        Assert.InRange(game.World.Time.UnscaledTime, 2.9, 3.2);
    }

    [Fact]
    public void Going_home_takes_one_second_even_while_the_game_is_paused()
    {
        // With the time scale at 0, scaled time stands still, so the overlay has to count unscaled
        // time to finish at all.
        Time.TimeScale = 0;
        var overlay = LoadingPopup.Instance;
        overlay.Loading("Home");
        // Still present at 0.9 seconds and gone at 1.1, which places the switch at about one
        // second.
        game.Host.RunSeconds(0.9f);
        Assert.True(overlay.IsAlive());
        game.Host.RunSeconds(0.2f);
        Assert.False(overlay.IsAlive(), "the home scene was loaded again, replacing the overlay");
    }

    /// <summary>
    /// Offline play is refused once the number of open levels reaches the cap: 3 of 3 is refused
    /// and 2 of 3 is allowed. Being online or having play_when_offline set lifts the cap, even with
    /// 5 open levels.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 3, false, false)]
    [InlineData(false, 3, 2, false, true)]
    [InlineData(false, 3, 3, true, true)]
    [InlineData(true, 3, 5, false, true)]
    public void The_offline_gate(bool playWhenOffline, int capping, int openLevels, bool online, bool canPlay)
    {
        var store = FirebaseRemoteConfigManager.Instance;
        store.play_when_offline = playWhenOffline;
        store.level_offline_capping = capping;
        var player = PlayerDataManager.Instance;
        for (var i = 1; i < openLevels; i++)
        {
            player.Unlocklevel(i);
        }

        _ = NetworkChecking.Instance;
        game.World.Device.Reachability = online ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        var popups = new GameObject("Popups").AddComponent<PopupController>();
        var noInternet = new GameObject("NoInternet");
        noInternet.Transform.SetParent(popups.Transform);
        noInternet.AddComponent<Popup>().popupName = PopupName.NoInternet;
        noInternet.SetActive(false);
        // Runs a frame after the reachability is set, so the network checker and the popup
        // controller are running before the gate is asked.
        game.Host.Step();

        Assert.Equal(canPlay, GameManager.Instance.CheckCanPlay());
        // CheckCanPlay does more than answer: when it refuses, it also opens the no-internet
        // popup.
        Assert.Equal(!canPlay, noInternet.ActiveSelf);
    }

    [Fact]
    public void Skipping_twice_within_a_second_acts_once()
    {
        var gm = GameManager.Instance;
        gm.currentLevel = 2;
        PlayerDataManager.Instance.Unlocklevel(2);
        gm.SkipLevel();
        // The second call comes before any frame has run and must be ignored. Otherwise the level
        // would reach 4 and level 3 would count as completed.
        gm.SkipLevel();
        Assert.Equal(3, gm.currentLevel);
        game.Host.RunSeconds(1.1f);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        Assert.True(PlayerDataManager.Instance.CheckCompleteLevel(2));
        Assert.False(PlayerDataManager.Instance.CheckCompleteLevel(3));
    }

    [Fact]
    public void Ad_milestones_are_per_process_and_the_ad_free_session_needs_its_target()
    {
        _ = FirebaseRemoteConfigManager.Instance;
        _ = FirebaseAnalystManager.Instance;
        var gm = GameManager.Instance;
        // Four interstitials cross the milestone at 3, which is logged once, and the fourth logs
        // nothing.
        for (var i = 0; i < 4; i++)
        {
            gm.IncreaseWatchAdsInter();
        }

        Assert.Equal(1, game.CountEvent("Ads_Inter_3"));
        Assert.Equal(0, game.CountEvent("Ads_Inter_4"));

        // The ad-free offer needs a game to have been played in this session. Once the count of 5
        // meets the target, the session is ad-free and the offer is no longer made.
        Assert.False(gm.CheckShowRemoveAdsSession());
        gm.isGamePlayed = true;
        Assert.True(gm.CheckShowRemoveAdsSession());
        gm.session_remove_ads_count = 5;
        Assert.True(gm.CheckRemoveAdsSession());
        Assert.False(gm.CheckShowRemoveAdsSession());

        gm.SetLastPlayLevel();
        // The last level is stored as index + 1, so a caller has to subtract 1 to get back to an
        // index.
        Assert.Equal(gm.currentLevel + 1, gm.GetLastLevel());
    }
}

/// <summary>
/// Captures the activity that the Wi-Fi shortcut starts and checks that its action and extras name
/// the Android settings screen and this app.
/// </summary>
public sealed class WifiShortcutTests : IDisposable
{
    private readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_wifi_shortcut_starts_the_settings_screen_for_this_app()
    {
        var started = new List<StartedActivity>();
        // Subscribes before the call, because the event is the one place where the test sees the
        // started activity.
        game.World.Device.ActivityStarted += started.Add;
        NetworkChecking.Instance.OpenWifiSettings();
        var a = Assert.Single(started);
        Assert.Equal("android.settings.WIFI_SETTINGS", a.Action);
        Assert.Equal("com.corvane.pindle", a.Extras["android.provider.extra.APP_PACKAGE"]);
    }
}

public sealed class NavigationButtonTests : IDisposable
{
    private readonly GameHost game = new();

    /// <summary>
    /// Boots straight into Game with levels 0 to 2, so a single step from level 2 tests the wrap to
    /// 0.
    /// </summary>
    public NavigationButtonTests()
    {
        game.Host.AddScene("Home", _ => { }).AddScene("Game", _ => { });
        game.Host.Boot("Game");
        var catalogue = LevelDataManager.Instance;
        catalogue.levelData = new LevelDataSO();
        for (var i = 0; i < 3; i++)
        {
            catalogue.levelData.listLevelData.Add(new LevelData { levelID = i });
        }

        // Managers start in the first frame (the game manager then takes the count of open levels as current).
        _ = GameManager.Instance;
        // Keeps the ad manager across the scene changes in these tests. One of them looks for its
        // message after scenes have been loaded again.
        EngineObject.DontDestroyOnLoad(MaxManager.Instance.GameObject);
        // Has to run before a test sets currentLevel, since the game manager's start would
        // overwrite that value.
        game.Host.Step();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// From 0 the button goes to 1 if it is open, and otherwise loads Home and leaves the level at
    /// 0. From 2 the next level is (2 + 1) % 3 = 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1, "Game")]
    [InlineData(0, false, 0, "Home")]
    [InlineData(2, true, 0, "Game")]
    public void Next_goes_to_the_next_open_level_or_home(int current, bool nextOpen, int expectedLevel, string expectedScene)
    {
        var gm = GameManager.Instance;
        gm.currentLevel = current;
        var next = (current + 1) % 3;
        if (nextOpen)
        {
            PlayerDataManager.Instance.Unlocklevel(next);
        }

        var button = new GameObject("Next").AddComponent<BTNNextLevel>();
        button.ClickNext();
        // The repeated click must have no effect. In the first row it would otherwise move on from
        // level 1, whose next level is closed, and end at Home.
        button.ClickNext();
        game.Host.Step();
        Assert.Equal(expectedLevel, gm.currentLevel);
        Assert.Equal(expectedScene, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Both_skips_wrap_past_the_last_level_and_a_second_tap_does_nothing()
    {
        var gm = GameManager.Instance;
        gm.currentLevel = 2;
        var skip = new GameObject("Skip").AddComponent<BTNNextLevel>();
        skip.SkipNextLevel();
        Assert.Equal(0, gm.currentLevel);
        // The level is set by hand so that a second tap on the same button would show. It stays at
        // 1, and level 1 is not marked as completed.
        gm.currentLevel = 1;
        skip.SkipNextLevel();
        Assert.Equal(1, gm.currentLevel);
        Assert.False(PlayerDataManager.Instance.CheckCompleteLevel(1));

        gm.currentLevel = 2;
        // GameManager.SkipLevel still works after the button has been used up, so its guard
        // against repeats is separate from the button's. It wraps from 2 to 0 in the same way.
        gm.SkipLevel();
        Assert.Equal(0, gm.currentLevel);
        game.Host.RunSeconds(1.1f);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Skip_next_completes_with_one_star_and_home_and_replay_reload()
    {
        var gm = GameManager.Instance;
        gm.currentLevel = 0;
        // Skipping counts as finishing level 0 with one star, and the level moves to 1 at once,
        // before the scene is loaded again.
        new GameObject("Skip").AddComponent<BTNNextLevel>().SkipNextLevel();
        Assert.Equal(1, PlayerDataManager.Instance.GetLevelStar(0));
        Assert.Equal(1, gm.currentLevel);
        game.Host.Step();
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);

        new GameObject("Home").AddComponent<BTNLoadHome>().ClickLoadHome();
        game.Host.Step();
        Assert.Equal("Home", SceneManager.GetActiveScene().Name);
        // Going home asks for an interstitial under its own placement, with the win flag false
        // because the level was left and not won.
        Assert.Equal(1, game.Count("[MaxManager] interstitial requested: back_home (win False)"));
    }
}
