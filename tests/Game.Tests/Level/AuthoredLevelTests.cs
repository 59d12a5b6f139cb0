using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>Plays the authored levels of content/ in the real game scene, by pointer only.</summary>
public sealed class AuthoredLevelTests : IDisposable
{
    private readonly ContentLevelHost h = new();

    public void Dispose() => h.Dispose();

    // Each move: "tap X", "double X", "hold X S", "swipe X dx dy" (world units), "choose N", "wait S".
    public static TheoryData<int, string> Wins => new()
    {
        { 0, "tap Alarm_Clock" },
        { 1, "tap Dog; choose 0" },
        { 2, "swipe Cloud 1.5 0" },
        { 3, "hold Balloon 1.5" },
        { 4, "double Door" },
        { 5, "swipe Cloud 1.5 0" },
        { 6, "tap Astronaut; wait 1.5; tap Candle; wait 1; swipe Rocket 0 2" },
        { 7, "tap Rock; wait 1; tap Key; wait 1; tap Gift; choose 0" },
        { 8, "hold Teapot 2" },
        { 9, "tap Can" },
        { 10, "tap Seed; wait 1.2; tap Bucket; wait 1.5; swipe Cloud 1.5 0" },
        { 11, "tap King" },
        { 12, "tap Bone" },
        { 13, "tap Star1; wait 0.6; tap Star2; wait 0.6; swipe Cloud 1.5 0; wait 1; tap Star3; wait 0.6; tap Star4; wait 0.6; tap Star5" },
    };

    public static TheoryData<int, string, string> Losses => new()
    {
        { 1, "tap Dog; choose 1", "lose_lv1_cake" },
        { 2, "tap Umbrella", "lose_lv2_umbrella" },
        { 3, "tap Scissors", "lose_lv3_scissors" },
        { 4, "tap Key", "lose_lv4_key" },
        { 5, "tap Fire; choose 0", "lose_lv5_broom" },
        { 5, "tap Fire; choose 1", "lose_lv5_bomb" },
        { 6, "tap Candle", "lose_lv6_empty" },
        { 7, "tap Rock; wait 1; tap Key; wait 1; tap Gift; choose 1", "lose_lv7_hammer" },
        { 8, "tap Bucket", "lose_lv8_bucket" },
        { 9, "tap Bucket", "lose_lv9_water" },
        { 11, "tap Actor", "lose_lv11_actor" },
        { 11, "tap Paper", "lose_lv11_paper" },
        { 12, "tap Axe", "lose_lv12_axe" },
    };

    // The move a player tries first that does nothing but answer (a shake, a puff, a knock nobody hears), then the
    // trick that still wins.
    public static TheoryData<int, string, string> VisibleFails => new()
    {
        { 3, "tap Balloon; wait 0.5; hold Balloon 0.6", "hold Balloon 1.5" },
        { 4, "tap Door; wait 1", "double Door" },
        { 5, "tap Bucket; wait 0.5", "swipe Cloud 1.5 0" },
        { 6, "swipe Rocket 0 2; wait 0.5", "tap Astronaut; wait 1.5; tap Candle; wait 1; swipe Rocket 0 2" },
        { 7, "tap Gift; wait 0.5", "tap Rock; wait 1; tap Key; wait 1; tap Gift; choose 0" },
        { 8, "tap Teapot; wait 0.5; tap Glass; wait 0.5", "hold Teapot 2" },
        { 9, "tap Drum; wait 0.5; tap Cat; wait 0.5", "tap Can" },
        { 10, "tap Bucket; wait 0.5; swipe Cloud 1.5 0; wait 1", "tap Seed; wait 1.2; tap Bucket; wait 1.5; swipe Cloud 1.5 0" },
        { 12, "tap Broom; wait 1", "tap Bone" },
        { 13, "tap Moon; wait 0.5; tap Star1; wait 0.6; tap Star2; wait 0.6; tap Star4; wait 0.6; tap Star5; wait 0.6", "swipe Cloud 1.5 0; wait 1; tap Star3" },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void Each_level_plays_to_a_win_that_saves_three_stars_and_opens_the_next(int index, string moves)
    {
        var level = h.Play(index);
        Assert.Equal(index, level.levelID);
        Assert.False(h.Hud.loadingCache!.ActiveSelf, "the loading cover has gone");
        Assert.Equal(LocalizationManager.Localize("title_lv" + index).ToUpperInvariant(), h.Hud.levelTitleTxt!.Value);
        Assert.NotEqual("TITLE_LV" + index, h.Hud.levelTitleTxt.Value);

        Play(moves);
        h.WaitForEnd();

        Assert.True(h.Controller.CheckIsWin());
        Assert.True(h.Hud.winNode!.ActiveInHierarchy, "win panel");
        Assert.False(h.Hud.loseNode!.ActiveInHierarchy);
        Assert.Equal(3, PlayerDataManager.Instance.GetLevelStar(index));
        // In the first theme the level after index 5 opens with stars, not by this win.
        Assert.Equal(index % 7 != 5, PlayerDataManager.Instance.PlayerData.ListLevelUnlocked.Contains(index + 1));
        var win = h.Hud.winNode.GetComponent<WinUIControl>()!;
        Assert.All(win.listStar, s => Assert.True(s!.ActiveSelf));
        Assert.Equal(LocalizationManager.Localize("Win_lv" + index), win.description!.Value);
        Assert.NotNull(win.previewImg!.Sprite);
        Assert.Equal("Level" + index, win.previewImg.Sprite!.Name);
    }

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_wrong_move_ends_on_the_lose_panel_with_its_reason(int index, string moves, string reason)
    {
        h.Play(index);
        Play(moves);
        h.WaitForEnd();

        Assert.False(h.Controller.CheckIsWin());
        Assert.True(h.Hud.loseNode!.ActiveInHierarchy, "lose panel");
        Assert.False(h.Hud.winNode!.ActiveInHierarchy);
        Assert.False(PlayerDataManager.Instance.CheckCompleteLevel(index));
        var lose = h.Hud.loseNode.GetComponent<LoseUIControl>()!;
        Assert.Equal(LocalizationManager.Localize("UI.ReasonLose") + LocalizationManager.Localize(reason), lose.description!.Value);
        Assert.NotEqual(reason, LocalizationManager.Localize(reason));
        Assert.NotNull(lose.screenShotImage!.Sprite);
        Assert.Equal(Screen.Width, lose.screenShotImage.Sprite!.Texture.Width);
    }

    [Theory]
    [MemberData(nameof(VisibleFails))]
    public void The_obvious_move_only_fails_and_the_trick_still_wins(int index, string fails, string trick)
    {
        h.Play(index);
        Play(fails);
        h.Host.RunSeconds(1f);
        Assert.False(h.Controller.IsEndGame, "the wrong move ends nothing");
        Assert.True(h.Controller.CheckCanHandleAction(), "the level takes input again");

        Play(trick);
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
    }

    [Fact]
    public void The_gate_refuses_input_while_a_step_runs()
    {
        h.Play(5);
        Play("swipe Cloud 1.5 0");
        Assert.False(h.Controller.CheckCanHandleAction());

        // A tap on the fire while the rain falls opens nothing.
        h.Host.Tap(h.ScreenOf("Fire"));
        Assert.False(SelectHandlePindleChoise.Instance.selectHandleNode!.ActiveSelf);
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
    }

    [Fact]
    public void The_gift_stays_shut_until_the_key_is_found()
    {
        h.Play(7);
        h.Host.Tap(h.ScreenOf("Gift"));
        Assert.False(SelectHandlePindleChoise.Instance.selectHandleNode!.ActiveSelf);
        Assert.Contains("[Hint] require req_lv7_key", h.Game.Messages);
    }

    [Fact]
    public void Winning_the_rating_level_opens_the_rate_popup_once()
    {
        var store = FirebaseRemoteConfigManager.Instance;
        EngineObject.DontDestroyOnLoad(store.GameObject);
        Assert.Equal(2, store.level_show_rate);
        h.Play(2);
        Play("swipe Cloud 1.5 0");
        h.WaitForEnd();
        h.Host.RunSeconds(3f);

        var popup = h.Hud.popupRating!;
        Assert.True(popup.ActiveInHierarchy);
        Assert.True(popup.GetComponent<Vesk.Rate.RateManager>()!.display!.ActiveSelf, "the rate panel shows");
        Assert.Equal(1, Preferences.GetInt("Rating"));
    }

    [Fact]
    public void Leaving_during_the_win_delay_still_saves_the_win()
    {
        h.Play(0);
        Play("tap Alarm_Clock");
        h.Host.RunSeconds(1.2f);
        Assert.True(h.Controller.IsEndGame);
        Assert.False(PlayerDataManager.Instance.CheckCompleteLevel(0));
        SceneManager.LoadScene("Home");
        h.Host.RunFrames(3);
        Assert.Equal(3, PlayerDataManager.Instance.GetLevelStar(0));
    }

    [Fact]
    public void Next_leads_to_the_next_level_and_the_handle_is_released()
    {
        h.Play(0);
        Play("tap Alarm_Clock");
        h.WaitForEnd();
        var next = h.Hud.winNode!.GetComponentInChildren<BTNNextLevel>()!;
        h.Host.Tap(ContentLevelHost.ScreenOfUi(next.GameObject));
        h.Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() is { levelID: 1 }, 5);
        Assert.Equal(1, GameManager.Instance.currentLevel);
        Assert.Equal(1, h.Game.World.Assets.Addresses.LiveHandleCount);
    }

    [Fact]
    public void A_template_that_fails_to_load_goes_home()
    {
        var catalogue = LevelDataManager.Instance;
        catalogue.SetUpLevelData();
        catalogue.listLevelData[0].levelID = 999;
        GameManager.Instance.currentLevel = 0;
        SceneManager.LoadScene("Game");
        h.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 5);
        Assert.Contains("Level template failed to load: Templates/Levels/Level999.json", h.Game.Messages);
        Assert.Equal(0, h.Game.World.Assets.Addresses.LiveHandleCount);
        h.Host.TakeFailures();
    }

    private void Play(string moves)
    {
        foreach (var raw in moves.Split(';'))
        {
            var move = raw.Trim().Split(' ');
            switch (move[0])
            {
                case "tap":
                    h.Host.Tap(h.ScreenOf(move[1]));
                    break;
                case "double":
                    h.Host.DoubleTap(h.ScreenOf(move[1]));
                    break;
                case "hold":
                    h.Host.Hold(h.ScreenOf(move[1]), float.Parse(move[2], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "swipe":
                    var from = h.Find(move[1]).Transform.Position;
                    var to = from + new Vector3(float.Parse(move[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(move[3], System.Globalization.CultureInfo.InvariantCulture), 0);
                    h.Host.Swipe(ContentLevelHost.ScreenOf(from), ContentLevelHost.ScreenOf(to));
                    break;
                case "choose":
                    Assert.True(SelectHandlePindleChoise.Instance.selectHandleNode!.ActiveSelf, "the choice bar is open");
                    h.Choose(int.Parse(move[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "wait":
                    h.Host.RunSeconds(float.Parse(move[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
    }
}
