/*
 * Plays the whole game headless with scripted ad SDKs and checks when ad cards appear and what
 * they change. Launch boots the splash and steps frames until the ads module has started; Home and
 * Play then move to the home scene or into a level. Tests act through real taps on buttons, queue
 * load or show outcomes on the scripted SDK, and look at the cards it has up. A card stays until
 * Close is called on it, so a test decides how long an ad lasts. Outcomes have to be queued before
 * the load or show that should use them.
 */
using Engine2D;
using Sdk.Ads;

namespace Game.Tests.Ads;

/// <summary>The whole game through the ad SDK stand-ins, from the splash: app-open cards, interstitials, rewarded videos.</summary>
public sealed class AdsGameTests : IDisposable
{
    private readonly GameHost game = new();

    public AdsGameTests()
    {
        game.World.Assets.UseSceneFiles();
        // The localization table, the native SDK flags and the SDK call log are static and outlive
        // a test. They are cleared here so that checks on them see only this test's own work.
        LocalizationManager.Dictionary = new();
        NativeSDK.Reset();
        Sdk.SdkRuntime.ClearLog();
    }

    public void Dispose()
    {
        LocalizationManager.Dictionary = new();
        NativeSDK.Reset();
        game.Dispose();
    }

    private AdsStandIn StandIn => AdsStandIn.Of(game.World)!;

    private string Scene => SceneManager.GetActiveScene().Name;

    private double Now => game.World.Time.RealtimeSinceStartup;

    /// <summary>Boots the splash as a first or a later launch and lets the start chain's worker hand-overs run.</summary>
    private void Launch(bool later)
    {
        if (later)
        {
            // The key has to be stored before the boot, because the splash decides between a first
            // and a later launch while it runs.
            Preferences.SetInt(SplashLoading.FirstTimePlayKey, 1);
        }

        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        var remote = FirebaseRemoteConfigManager.Instance;
        // With zero latency the remote config answers without a simulated network delay, so the
        // short waits below are enough.
        Sdk.Firebase.RemoteConfig.FirebaseRemoteConfig.DefaultInstance.Server.Latency = TimeSpan.Zero;

        // MAX starts in frames, then analytics, whose dependency check hands over from a worker thread.
        game.Host.RunUntil(Sdk.AppLovinMax.MaxSdk.IsInitialized, 2);
        game.PassDependencyCheck();
        Assert.True(remote.IsRemoteConfigStarted);
        game.Host.RunUntil(() => remote.CheckInitSDK(), 2);
        // Each round runs a frame and then waits in real time for worker tasks, whose results are
        // picked up on a later frame. HasInstance is asked before Instance because the front may
        // not exist yet in the early frames. After 40 frames the assert below fails with a clear
        // message instead of the test hanging.
        for (var i = 0; i < 40 && !(AdmobManager.HasInstance && AdmobManager.Instance.IsInitAdsCalled); i++)
        {
            game.Host.Step();
            var done = StandIn.WorkersDone();
            Assert.True(SpinWait.SpinUntil(() => done.IsCompleted, TimeSpan.FromSeconds(30)));
        }

        Assert.True(AdmobManager.Instance.IsInitAdsCalled, "the ads module starts during the splash");
    }

    private void Close(AdCard card)
    {
        // Asks the view to report the close to the SDK callbacks, then runs one frame so the game
        // can react before the caller checks anything.
        StandIn.Views.Close(card, report: true);
        game.Host.Step();
    }

    [Fact]
    public void A_first_launch_goes_home_without_an_app_open_card()
    {
        Launch(later: false);
        game.Host.RunUntil(() => Scene == "Home", 6);
        // Two more seconds on the home scene would reveal a card that comes late. The call log is
        // checked as well, and the last assert shows that an ad was ready, so it was held back and
        // not merely missing.
        game.Host.RunSeconds(2f);
        Assert.Empty(StandIn.Views.Cards);
        Assert.DoesNotContain(Sdk.SdkRuntime.Snapshot(), c => c.Call == "AppOpenAd.Show");
        Assert.True(AdsManager.Instance!.CheckCanShowOpenAds(), "the app-open ad loaded during the splash");
    }

    [Fact]
    public void A_later_launch_shows_the_app_open_card_after_3_seconds_which_outlives_the_keep_loaded_loop_and_home_follows_its_close()
    {
        Launch(later: true);
        // Reaching the home scene also ends the wait, so a card that is not shown fails at the
        // next line and not as a time-out.
        game.Host.RunUntil(() => StandIn.Views.Cards.Count > 0 || Scene == "Home", 6);
        var card = Assert.Single(StandIn.Views.Cards);
        Assert.Equal((AdNetworks.AdMob, AdFormats.AppOpen), (card.Network, card.Format));
        // The card is due 3 seconds after the boot; the range leaves room for frame steps.
        Assert.InRange(game.World.Time.Time, 2.95, 3.2);
        Assert.Equal("app_open", GameAnalytics.AppOpenPlacement);

        // The keep-loaded loop asks for an app-open load while the card is up; the card stays and its close comes.
        game.Host.RunSeconds(40f);
        Assert.Equal("Splash", Scene);
        Assert.Same(card, Assert.Single(StandIn.Views.Cards));
        Assert.Contains("Load open ads failed: AppOpen is showing", game.Messages);

        Close(card);
        var closedAt = game.World.Time.Time;
        game.Host.RunUntil(() => Scene == "Home", 3);
        // Home follows about one second after the close, again with room for frame steps.
        Assert.InRange(game.World.Time.Time - closedAt, 0.95, 1.3);
        game.Host.RunSeconds(2f);
        Assert.True(AdsManager.Instance!.CheckCanShowOpenAds(), "the close's reload brings the next app-open ad");
        Assert.Empty(game.Host.Failures);
    }

    // ---------------------------------------------------------------------------------------------------------------
    // In a level

    private LevelBase Play(int index)
    {
        // Level index 0 is open from the start, so unlocking runs from 1 up to the wanted index;
        // Play(0) unlocks nothing.
        for (var i = 1; i <= index; i++)
        {
            PlayerDataManager.Instance.Unlocklevel(i);
        }

        // The level index is set before the scene loads, because the Game scene builds the level
        // it names. The wait ends once the level exists, and one more second lets it settle before
        // taps.
        GameManager.Instance.currentLevel = index;
        SceneManager.LoadScene("Game");
        game.Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() != null, 8);
        game.Host.RunSeconds(1f);
        return LevelController.Instance.GetLevel()!;
    }

    private void Home()
    {
        game.Host.RunUntil(() => Scene == "Home", 6);
        game.Host.RunSeconds(1f);
    }

    /// <summary>Wins the first level: its clock is the one thing to tap.</summary>
    private void WinFirstLevel()
    {
        // World positions are turned into screen points, so the tap goes through the game's normal
        // input path. The wait ends when the win panel is up, and one more second lets its buttons
        // become usable.
        var clock = LevelController.Instance.GetLevel()!.GetComponentsInChildren<ObjectClickAble>()[0];
        game.Host.Tap(Level.ContentLevelHost.ScreenOf(clock.Transform.Position));
        game.Host.RunUntil(() => GameUIPindleController.Instance.winNode!.ActiveInHierarchy, 6);
        game.Host.RunSeconds(1f);
    }

    private void TapUi(GameObject ui)
    {
        game.Host.Tap(Level.ContentLevelHost.ScreenOfUi(ui));
        game.Host.RunSeconds(0.3f);
    }

    /// <summary>
    /// Inactive children are searched too, and the first match wins. Pass a root narrow enough that
    /// the name is unique below it; a name that is not found throws.
    /// </summary>
    private static GameObject Named(Component root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name).GameObject;

    /// <summary>
    /// Single makes the test fail if a location has no button or more than one. Inactive buttons
    /// count as well, so finding one does not prove that the player can see it.
    /// </summary>
    private static AdsButton RewardButton(string location) =>
        EngineObject.FindObjectsOfType<AdsButton>(includeInactive: true).Single(b => b.localtion == location);

    public static TheoryData<int, bool> NextLevels => new()
    {
        // level_show_ads against the first level (index 0, the only one open): a card after Next only when it passes.
        { 2, false },
        { 0, true },
    };

    [Theory]
    [MemberData(nameof(NextLevels))]
    public void Next_after_a_win_shows_the_interstitial_card_only_when_the_rules_allow(int levelShowAds, bool card)
    {
        Launch(later: false);
        Home();
        // The value is set after the launch has finished its config start, directly on the live
        // store that the ad rules read.
        FirebaseRemoteConfigManager.Instance.level_show_ads = levelShowAds;
        Play(0);
        WinFirstLevel();
        TapUi(Named(GameUIPindleController.Instance.winNode!.Transform, "BTNNextLevel"));
        // The whole list is compared, so this checks the number of cards as well as the network
        // and format.
        Assert.Equal(card ? new[] { (AdNetworks.Max, AdFormats.Interstitial) } : Array.Empty<(string, string)>(), StandIn.Views.Cards.Select(c => (c.Network, c.Format)));
        if (card)
        {
            Close(StandIn.Views.Cards[0]);
        }

        // Level 1 must load in both rows: straight away without a card, or after the card is
        // closed.
        game.Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() != null && GameManager.Instance.currentLevel == 1, 10);
        Assert.Empty(game.Host.Failures);
    }

    [Fact]
    public void The_ad_free_session_target_stops_the_next_level_interstitial_but_not_the_start_of_session_one()
    {
        Launch(later: false);
        Home();
        var store = FirebaseRemoteConfigManager.Instance;
        store.level_show_ads = 0;
        // The session count is put at the target, which is what makes the session count as
        // ad-free.
        GameManager.Instance.session_remove_ads_count = store.session_remove_ads_target;
        PlayerDataManager.Instance.PlayerData.DayPlayed = 2;

        var button = EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 0);
        TapUi(button.GameObject);
        // Entering the level from home still shows an interstitial, although the target is already
        // reached. Only the one after Next is held back, and the analytics log then records the
        // miss.
        var start = Assert.Single(StandIn.Views.Cards);
        Assert.Equal(AdFormats.Interstitial, start.Format);
        Close(start);
        game.Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() != null, 10);
        game.Host.RunSeconds(1f);

        WinFirstLevel();
        TapUi(Named(GameUIPindleController.Instance.winNode!.Transform, "BTNNextLevel"));
        Assert.Empty(StandIn.Views.Cards);
        Assert.Contains("[Analytics] ads_session_miss", game.Messages);
    }

    /// <summary>A reward place: where it is, how a player opens it, and what its reward changed.</summary>
    public sealed record Place(string Location, int Level, Action<AdsGameTests> Open, Func<AdsGameTests, string> State);

    /// <summary>
    /// The table is static, so each entry takes the running test as a parameter. A level of -1
    /// means the place is on the home scene and no level is started. The state texts join the
    /// values a reward could change, so one string compare before and after covers them all. The
    /// revive place is reached by letting the level's clock run out, with up to 200 seconds
    /// allowed.
    /// </summary>
    public static readonly Dictionary<string, Place> Places = new()
    {
        ["hint_prompt"] = new("hint_prompt", 6, t => t.TapUi(Named(GameUIPindleController.Instance, "BTNHint")),
            t => $"prompt open {PopupShowHintController.Instance.popupPrompt!.ActiveInHierarchy}, stars {LevelController.Instance.GetStar()}"),
        ["hint_answer"] = new("hint_answer", 6, t => t.TapUi(Named(GameUIPindleController.Instance, "BTNHint")),
            t => $"answer videos {PopupShowHintController.Instance.answerAdsCountTxt!.Value}"),
        ["skip_level"] = new("skip_level", 0, t => t.TapUi(Named(GameUIPindleController.Instance, "BTNSkip")),
            t => $"won {LevelController.Instance.IsEndGame}, stars {PlayerDataManager.Instance.GetLevelStar(0)}"),
        ["revive"] = new("revive", 24, t => t.game.Host.RunUntil(() => GameUIPindleController.Instance.timeUpUI!.ActiveInHierarchy, 200),
            t => $"time left {RemainingTimeController.Instance.GetCurrentTime() > 50}, ended {LevelController.Instance.IsEndGame}"),
        ["remove_ads"] = new("remove_ads", -1, t =>
        {
            PopupController.Instance.OpenPopup(PopupName.PopupRemoveAds, false);
            t.game.Host.RunSeconds(0.5f);
        },
            _ => $"session videos {GameManager.Instance.session_remove_ads_count}"),
    };

    /// <summary>
    /// RewardTwice reports the reward two times but may count once: stars go from 3 to 2, not to 1,
    /// and session videos from 0 to 1, not to 2. NoReward closes the video without a reward, so the
    /// revive state must stay the same. Null rows expect equal texts before and after.
    /// </summary>
    public static TheoryData<string, ShowOutcome?, string, string> Rewards => new()
    {
        // place, how the video goes (null: no video to give), the state before and after
        { "hint_prompt", ShowOutcome.Display, "prompt open False, stars 3", "prompt open True, stars 2" },
        { "hint_prompt", ShowOutcome.RewardTwice, "prompt open False, stars 3", "prompt open True, stars 2" },
        { "hint_prompt", null, "prompt open False, stars 3", "prompt open False, stars 3" },
        { "hint_answer", ShowOutcome.Display, "answer videos x2", "answer videos 1/2" },
        { "hint_answer", ShowOutcome.RewardTwice, "answer videos x2", "answer videos 1/2" },
        { "skip_level", ShowOutcome.Display, "won False, stars 0", "won True, stars 1" },
        { "skip_level", null, "won False, stars 0", "won False, stars 0" },
        { "revive", ShowOutcome.Display, "time left False, ended False", "time left True, ended False" },
        { "revive", ShowOutcome.NoReward, "time left False, ended False", "time left False, ended False" },
        { "remove_ads", ShowOutcome.Display, "session videos 0", "session videos 1" },
        { "remove_ads", ShowOutcome.RewardTwice, "session videos 0", "session videos 1" },
        { "remove_ads", null, "session videos 0", "session videos 0" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Every_reward_place_grants_once_for_a_watched_video_and_nothing_without_one(string location, ShowOutcome? outcome, string before, string after)
    {
        var place = Places[location];
        if (outcome == null)
        {
            // Every load of the rewarded unit finds nothing during the test.
            for (var i = 0; i < 20; i++)
            {
                // Queued before the launch, because the first rewarded load already happens there.
                // Each load or retry uses up one step, and 20 are enough to keep the unit empty
                // for the whole test.
                StandIn.QueueLoad(AdNetworks.Max, AdFormats.Rewarded, null, new LoadStep(LoadOutcome.NoFill));
            }
        }

        Launch(later: false);
        Home();
        if (place.Level >= 0)
        {
            Play(place.Level);
        }

        place.Open(this);
        // Checked after the place is opened, so a change caused by opening it is not mistaken for
        // the reward.
        Assert.Equal(before, place.State(this));
        if (outcome is { } o)
        {
            StandIn.QueueShow(AdNetworks.Max, AdFormats.Rewarded, null, o);
        }

        TapUi(RewardButton(location).GameObject);
        if (outcome == null)
        {
            Assert.Empty(StandIn.Views.Cards);
            // The tap must not fail silently: a retry is planned, and the player sees the
            // localized no-ads message on an active object.
            Assert.Contains("[MAX] Retry rewarded local-max-reward-1 in 2s (attempt 1)", game.Messages);
            Assert.Contains(EngineObject.FindObjectsOfType<MessageUI>(), m => m.GameObject.ActiveInHierarchy && m.msgTxt!.Value == LocalizationManager.Localize("UI.No_ads_msg"));
        }
        else
        {
            var card = Assert.Single(StandIn.Views.Cards);
            Assert.Equal((AdNetworks.Max, AdFormats.Rewarded), (card.Network, card.Format));
            // The state is still the old one while the video is up; the reward takes effect only
            // after the close.
            Assert.Equal(before, place.State(this));
            Close(card);
            game.Host.RunSeconds(1f);
        }

        Assert.Equal(after, place.State(this));
        Assert.Empty(game.Host.Failures);
    }

    /// <summary>
    /// The two rows lie one second on each side of the limit of 35.
    /// </summary>
    public static TheoryData<float, bool> Resumes => new()
    {
        // Real seconds outside the game (the window lost focus) against open_ad_capping_time 35.
        { 34f, false },
        { 36f, true },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_return_after_the_capping_time_outside_shows_the_app_open_card(float away, bool card)
    {
        Launch(later: false);
        Home();
        game.World.SetApplicationPaused(true);
        // The clock goes on while the application is paused, and this is the time away that is
        // compared with the limit on return.
        game.Host.RunSeconds(away);
        game.World.SetApplicationPaused(false);
        game.Host.RunSeconds(0.5f);
        Assert.Equal(card ? new[] { (AdNetworks.AdMob, AdFormats.AppOpen) } : Array.Empty<(string, string)>(), StandIn.Views.Cards.Select(c => (c.Network, c.Format)).ToList());
        if (card)
        {
            Close(StandIn.Views.Cards[0]);
            game.Host.RunSeconds(0.5f);
            // Closing the card must not count as another return to the game, or a second card
            // would appear here.
            Assert.Empty(StandIn.Views.Cards);
        }
    }

    /// <summary>
    /// Fail means the show itself breaks, and NoClose that the SDK never reports the end of the
    /// video. In both cases the game must not stay stuck waiting for a callback.
    /// </summary>
    public static TheoryData<string, ShowOutcome> BrokenShows => new()
    {
        { "skip_level", ShowOutcome.Fail },
        { "hint_prompt", ShowOutcome.NoClose },
    };

    [Theory]
    [MemberData(nameof(BrokenShows))]
    public void A_video_that_fails_or_never_reports_its_close_leaves_the_level_running_and_playable(string location, ShowOutcome outcome)
    {
        var place = Places[location];
        Launch(later: false);
        Home();
        Play(place.Level);
        place.Open(this);
        StandIn.QueueShow(AdNetworks.Max, AdFormats.Rewarded, null, outcome);
        TapUi(RewardButton(location).GameObject);
        // The list is copied because closing a card changes the collection being walked. With no
        // card up, the loop does nothing.
        foreach (var card in StandIn.Views.Cards.ToList())
        {
            Close(card);
        }

        // The player closes the popup and plays on.
        Component popup = location == "skip_level" ? EngineObject.FindObjectsOfType<SkipLevelPopup>(includeInactive: true).Single() : PopupShowHintController.Instance;
        TapUi(Named(popup, "Close"));
        // The pause flag alone is not enough, so the clock is measured too: about one game second
        // has to pass in one second, which shows that the time scale is back to normal. The last
        // checks make sure that no panel blocks input and that the level has not ended.
        Assert.False(game.World.IsPaused);
        var time = game.World.Time.Time;
        game.Host.RunSeconds(1f);
        Assert.InRange(game.World.Time.Time - time, 0.95, 1.1);
        Assert.False(GameUIPindleController.Instance.CheckIsShowingUI());
        Assert.True(LevelController.Instance.CheckCanHandleAction());
        Assert.False(LevelController.Instance.IsEndGame);
        Assert.Empty(game.Host.Failures);
    }
}
