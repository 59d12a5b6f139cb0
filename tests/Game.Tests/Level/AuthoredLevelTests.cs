/*
 * Sends scripted taps, holds and swipes to levels and checks what follows: the win or lose panel,
 * the saved stars, the unlocked level and whether input is accepted. The tables pair a level index
 * with move strings; h.Play opens the level, the private Play hands the moves to the same host,
 * and WaitForEnd lets the level finish before the controller, the HUD and the player data are
 * read. Other tests open each id in Levels to check where its sprites lie and that its colliders
 * respond. The remaining ones cover single rules such as the input gate, leaving early and a
 * template that fails to load. VisibleBounds measures the opaque part of a sprite for the layout
 * check.
 */
using System.Numerics;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>Plays the authored levels of content/ in the real game scene, by pointer only.</summary>
public sealed class AuthoredLevelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every row of a table plays
    /// on a host of its own.
    /// </summary>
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
        { 20, "tap Umbrella; wait 1; tap Door" },
        { 21, "tap Lamp; wait 0.6; tap TV; wait 0.6; tap Phone" },
        { 22, "swipe Sun 0 -2" },
        { 23, "tap Hourglass; wait 0.5; tap CameraReady" },
        { 24, "tap Coin4; wait 0.6; tap Rock; wait 0.7; tap Coin1; wait 0.6; swipe Cloud -1.5 0; wait 0.7; tap Coin2; wait 0.6; tap Bucket; wait 0.7; tap Coin3" },
        { 25, "tap Dog; choose 0; wait 1.2; tap Cat; choose 1; wait 1.2; tap Rabbit; choose 0" },
        { 26, "double Bed; wait 1.2; tap Can; wait 1.2; swipe Curtain 1.5 0" },
        { BuilderLevelTests.RopeLevel, "tap Sheet; wait 1; tap Sausages" },
        { BuilderLevelTests.NoodleLevel, "tap Fan; wait 2.2; tap Bowl; wait 1.2; tap Bowl; wait 1.2; tap Bowl" },
        { MeterLevels.Bear, "swipe Cloud -1.5 0; wait 1.5; tap Honey" },
        { MeterLevels.Helicopter, "tap Parcel0; wait 1; tap Parcel1; wait 1; tap Elephant" },
        { MeterLevels.Debts, "swipe Rug 1.5 0; wait 0.8; tap Gem; wait 1.3; tap Trophy" },
        { MeterLevels.Heat, "tap Umbrella; wait 1.3; tap IceCream; wait 1.4; swipe Cloud 1.5 0" },
        { MeterLevels.Tidy, "tap Ball; wait 1; tap Pizza; wait 1.1; swipe Curtain 1.5 0; wait 0.8; tap Peel" },
    };

    /// <summary>
    /// The third value is the localization key of the reason shown on the lose panel. A level has
    /// one row for each wrong answer, so 5, 11 and 25 appear more than once.
    /// </summary>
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
        { 20, "tap Door", "lose_lv20_wet" },
        { 21, "tap Drum", "lose_lv21_drum" },
        { 22, "tap Lamp", "lose_lv22_lamp" },
        { 23, "tap Camera", "lose_lv23_blurry" },
        { 25, "tap Dog; choose 1", "lose_lv25_cake" },
        { 25, "tap Cat; choose 0", "lose_lv25_carrot" },
        { 25, "tap Rabbit; choose 1", "lose_lv25_bone" },
        { CameraLevelTests.WideId, "tap Fan", "lose_lv" + CameraLevelTests.WideId + "_fan" },
        { BuilderLevelTests.RopeLevel, "tap Umbrella", $"lose_lv{BuilderLevelTests.RopeLevel}_umbrella" },
        { BuilderLevelTests.RopeLevel, "tap Sheet; wait 1; tap Yarn", $"lose_lv{BuilderLevelTests.RopeLevel}_yarn" },
        { BuilderLevelTests.NoodleLevel, "tap Bowl", $"lose_lv{BuilderLevelTests.NoodleLevel}_hot" },
        { MeterLevels.Bear, "tap Bird", $"lose_lv{MeterLevels.Bear}_bird" },
        { MeterLevels.Helicopter, "tap Balloons", $"lose_lv{MeterLevels.Helicopter}_balloons" },
        { MeterLevels.Debts, "tap Ticket", $"lose_lv{MeterLevels.Debts}_ticket" },
        { MeterLevels.Heat, "tap Teapot", $"lose_lv{MeterLevels.Heat}_tea" },
        { MeterLevels.Tidy, "tap Bed", $"lose_lv{MeterLevels.Tidy}_bed" },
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
        { 21, "tap Baby; wait 0.5; tap Lamp; wait 0.6; tap TV; wait 0.6", "tap Phone" },
        { 22, "tap Sun; wait 0.5; tap Girl; wait 0.5", "swipe Sun 0 -2" },
        { 23, "tap Bird; wait 0.5", "tap Hourglass; wait 0.5; tap CameraReady" },
        { 24, "tap Sun; wait 0.5", "tap Coin4; wait 0.6; tap Rock; wait 0.7; tap Coin1; wait 0.6; swipe Cloud -1.5 0; wait 0.7; tap Coin2; wait 0.6; tap Bucket; wait 0.7; tap Coin3" },
        { 26, "tap AlarmClock; wait 0.5; tap Cat; wait 0.5; tap Brother; wait 0.5", "double Bed; wait 1.2; tap Can; wait 1.2; swipe Curtain 1.5 0" },
        { BuilderLevelTests.RopeLevel, "tap Girl; wait 0.5; tap Flower; wait 0.5; tap Bird; wait 0.5", "tap Sheet; wait 1; tap Sausages" },
        { BuilderLevelTests.NoodleLevel, "tap Man; wait 0.5; tap Cook; wait 0.5", "tap Fan; wait 2.2; tap Bowl; wait 1.2; tap Bowl; wait 1.2; tap Bowl" },
        { MeterLevels.Bear, "tap Drum; wait 0.5; tap Bear; wait 0.5", "swipe Cloud -1.5 0; wait 1.5; tap Honey" },
        { MeterLevels.Helicopter, "tap Body; wait 0.6", "tap Parcel0; wait 1; tap Parcel1; wait 1; tap Elephant" },
        { MeterLevels.Debts, "tap Purse; wait 0.5; tap Rug; wait 0.5", "swipe Rug 1.5 0; wait 0.8; tap Gem; wait 1.3; tap Trophy" },
        { MeterLevels.Heat, "tap Sun; wait 0.5; tap Man; wait 0.5", "tap Umbrella; wait 1.3; tap IceCream; wait 1.4; swipe Cloud 1.5 0" },
        { MeterLevels.Tidy, "tap Door; wait 0.5; tap Curtain; wait 0.5; tap Dog; wait 0.5", "tap Ball; wait 1; tap Pizza; wait 1.1; swipe Curtain 1.5 0; wait 0.8; tap Peel" },
    };

    /// <summary>
    /// The win is expected to add the next level to the unlocked list except where index % 7 is 5:
    /// after 5, 12 or 26 the levels 6, 13 and 27 must not be opened by it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void Each_level_plays_to_a_win_that_saves_three_stars_and_opens_the_next(int index, string moves)
    {
        // h.Play opens the level and returns it; the Play below, which takes a string, only sends
        // moves to the level already open.
        var level = h.Play(index);
        Assert.Equal(index, level.levelID);
        Assert.False(h.Hud.loadingCache!.ActiveSelf, "the loading cover has gone");
        Assert.Equal(LocalizationManager.Localize("title_lv" + index).ToUpperInvariant(), h.Hud.levelTitleTxt!.Value);
        // If a missing text came back as its key, both sides of the line above would read
        // TITLE_LV3 for level 3 and still agree. This check rules that out.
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
        // The preview has to be the picture of this level, which its sprite name tells: "Level4"
        // for index 4.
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
        // Losing must not mark the level as completed.
        Assert.False(PlayerDataManager.Instance.CheckCompleteLevel(index));
        var lose = h.Hud.loseNode.GetComponent<LoseUIControl>()!;
        Assert.Equal(LocalizationManager.Localize("UI.ReasonLose") + LocalizationManager.Localize(reason), lose.description!.Value);
        // The key must have a text of its own; otherwise the comparison above could pass with the
        // bare key on the panel.
        Assert.NotEqual(reason, LocalizationManager.Localize(reason));
        Assert.NotNull(lose.screenShotImage!.Sprite);
        // The picture on the lose panel is as wide as the screen, as a capture of the whole screen
        // would be.
        Assert.Equal(Screen.Width, lose.screenShotImage.Sprite!.Texture.Width);
    }

    [Theory]
    [MemberData(nameof(VisibleFails))]
    public void The_obvious_move_only_fails_and_the_trick_still_wins(int index, string fails, string trick)
    {
        h.Play(index);
        Play(fails);
        // The last answer of the failed moves gets a second to finish, because the gate stays shut
        // while a step runs.
        h.Host.RunSeconds(1f);
        Assert.False(h.Controller.IsEndGame, "the wrong move ends nothing");
        Assert.True(h.Controller.CheckCanHandleAction(), "the level takes input again");

        // The trick is played in the same session, so the wrong moves must leave the level
        // winnable. It continues from the state they left: in level 13 stars 1, 2, 4 and 5 are
        // already tapped, and only the cloud and star 3 remain.
        Play(trick);
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
    }

    /// <summary>
    /// Tests on this list only open a level and need no moves, so an id can stand here without a
    /// row in Wins.
    /// </summary>
    public static TheoryData<int> Levels => new()
    {
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29,
        BuilderLevelTests.RopeLevel, BuilderLevelTests.NoodleLevel, MeterLevels.Bear, MeterLevels.Helicopter, MeterLevels.Debts, MeterLevels.Heat,
        CameraLevelTests.WideId, CameraLevelTests.ObjectsId, CameraLevelTests.PartsId, MeterLevels.Tidy,
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_opening_scene_stays_below_the_title_band_and_inside_a_tall_phone_s_width(int index)
    {
        // A 1080x2400 screen shows the same height as 1080x1920 but only 4.5 of the 5.6 units of width; the title
        // band and its buttons cover the top 11.5%. Backgrounds (sorting order 0) may run under both.
        const float HalfWidth = 2.25f, Top = 3.85f, SubtitleTop = -3.62f;
        // A scene wider than the view (its background registers with the camera) keeps things beyond the sides of
        // the opening view on purpose: the camera scrolls to them.
        const float ViewHalfWidth = 2.8f;
        var level = h.Play(index);
        var wide = level.GetComponentInChildren<GameBackgroundComponent>() != null;
        // Offenders are collected first, so one failure names all of them with their bounds.
        var outside = new List<string>();
        foreach (var sprite in level.GetComponentsInChildren<SpriteRenderer>())
        {
            // Disabled renderers draw nothing, and sorting order 0 is the background, which may
            // fill the whole screen.
            if (!sprite.Enabled || sprite.SortingOrder == 0)
            {
                continue;
            }

            // Bounds of the opaque pixels are used because the transparent margin of a picture
            // would otherwise count as lying outside.
            var (min, max) = VisibleBounds(sprite);
            // Only a sprite wholly beyond the view is left out. One reaching from 2.7 to 3.5 is
            // partly visible, is still checked, and fails because 3.5 is more than 2.25.
            if (wide && (min.X >= ViewHalfWidth || max.X <= -ViewHalfWidth))
            {
                continue;
            }

            // A small prop stands above the subtitle strip (its top edge is at y -3.62, over the banner band); tall
            // things (walls, counters, a stream, a figure behind a counter) and thin ones (a hanging rope) may run under it.
            var small = max.Y - min.Y < 1f && max.X - min.X > 0.2f;
            // The subtitle limit holds only for small props. One 0.8 high and 0.8 wide with its
            // bottom at -3.9 fails, since that is below -3.62; one 1.2 high with the same bottom
            // passes, as its limit is -5.
            if (min.X < -HalfWidth || max.X > HalfWidth || max.Y > Top || min.Y < -5f || (small && min.Y < SubtitleTop))
            {
                outside.Add($"{sprite.GameObject.Name} ({min.X:0.00}..{max.X:0.00}, {min.Y:0.00}..{max.Y:0.00})");
            }
        }

        Assert.True(outside.Count == 0, "outside the safe area: " + string.Join(", ", outside));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Everything_a_finger_can_touch_answers_it(int index)
    {
        var level = h.Play(index);
        var silent = new List<string>();
        // Inactive objects are included, so props that are hidden at the opening have to answer as
        // well.
        foreach (var collider in level.GetComponentsInChildren<Collider2D>(true))
        {
            var o = collider.GameObject;
            // One of three components is enough: a wiggle, an ObjectClickAble, or a HandleObject
            // with canClick set. The pattern also matches null, so an object without a
            // HandleObject counts as not clickable.
            if (o.GetComponent<PropWiggle>() == null && o.GetComponent<ObjectClickAble>() == null && o.GetComponent<HandleObject>() is not { canClick: true })
            {
                silent.Add(o.Name);
            }
        }

        Assert.True(silent.Count == 0, "no answer to a tap on: " + string.Join(", ", silent));
    }

    [Fact]
    public void A_hold_shows_its_fill_while_held_falls_back_when_let_go_early_and_stays_full_once_done()
    {
        h.Play(3);
        var knot = h.Find("Knot").Transform;
        var gauge = h.Find("Gauge");
        // The scale at rest, taken before the first touch, is what the partial and the released
        // state are measured against.
        var small = knot.LocalScale.X;
        var balloon = h.ScreenOf("Balloon");

        h.Host.PointerDown(balloon);
        // 0.6 s is shorter than the 1.5 s hold that wins this level, so the knot must be partly
        // grown, between 1.3 and 2.2 times its size at rest.
        h.Host.RunSeconds(0.6f);
        Assert.True(gauge.ActiveSelf, "the gauge shows while held");
        Assert.InRange(knot.LocalScale.X, small * 1.3f, small * 2.2f);
        h.Host.PointerUp(balloon);
        // The release is handled while frames run, so two of them pass before the gauge and the
        // knot are read.
        h.Host.RunFrames(2);
        Assert.False(gauge.ActiveSelf);
        Assert.Equal(small, knot.LocalScale.X, 3);
        Assert.False(h.Controller.IsEndGame);

        h.Host.Hold(balloon, 1.5f);
        h.Host.RunSeconds(0.5f);
        Assert.False(gauge.ActiveSelf, "a finished hold hides its gauge");
        // After a complete hold the knot keeps its final scale of 0.42 and does not fall back to
        // the size at rest.
        Assert.Equal(0.42f, knot.LocalScale.X, 3);
    }

    [Fact]
    public void A_prop_with_nothing_to_do_wiggles_and_comes_back_to_rest()
    {
        h.Play(3);
        var window = h.Find("Window").Transform;
        h.Host.Tap(h.ScreenOf("Window"));
        // A short step catches the window in mid-swing. Half a second later its angle must be back
        // at 0, so that repeated taps do not leave it tilted.
        h.Host.RunSeconds(0.05f);
        Assert.NotEqual(0f, window.LocalEulerAngles.Z, 2);
        h.Host.RunSeconds(0.5f);
        Assert.Equal(0f, window.LocalEulerAngles.Z, 3);
        Assert.True(h.Controller.CheckCanHandleAction(), "a wiggle holds no step");
    }

    [Fact]
    public void The_gate_refuses_input_while_a_step_runs()
    {
        h.Play(5);
        Play("swipe Cloud 1.5 0");
        // Read straight after the swipe, with no wait between, while the step it started is still
        // running.
        Assert.False(h.Controller.CheckCanHandleAction());

        // A tap on the fire while the rain falls opens nothing.
        h.Host.Tap(h.ScreenOf("Fire"));
        Assert.False(SelectHandlePindleChoise.Instance.selectHandleNode!.ActiveSelf);
        // With the gate open a tap on the fire leads to a choice whose answers both lose (see
        // Losses). Reaching the win confirms that the tap had no effect.
        h.WaitForEnd();
        Assert.True(h.Controller.CheckIsWin());
    }

    [Fact]
    public void The_gift_stays_shut_until_the_key_is_found()
    {
        h.Play(7);
        h.Host.Tap(h.ScreenOf("Gift"));
        Assert.False(SelectHandlePindleChoise.Instance.selectHandleNode!.ActiveSelf);
        // Single requires exactly one visible bubble, so a refused tap must show one hint and no
        // more.
        var bubble = HandleShowHint.Instance.ShownBubbles.Single(b => b.ActiveInHierarchy);
        Assert.Equal(LocalizationManager.Localize("req_lv7_key"), bubble.GetComponent<HintPopup>()!.hintTxt!.Value);
    }

    [Fact]
    public void Winning_the_rating_level_opens_the_rate_popup_once()
    {
        var store = FirebaseRemoteConfigManager.Instance;
        // Opening the level loads another scene, and the settings object has to survive that for
        // its values to apply during play.
        EngineObject.DontDestroyOnLoad(store.GameObject);
        // This must equal the level played below; a changed setting fails here and not at the
        // missing popup.
        Assert.Equal(2, store.level_show_rate);
        h.Play(2);
        Play("swipe Cloud 1.5 0");
        h.WaitForEnd();
        // The popup comes some time after the end of the level, so three more seconds are run.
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
        // Pins the moment between the end of the level and the saving of its result: the game has
        // ended, yet the level is not marked complete. Leaving for Home in that gap must still
        // store the three stars.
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
        // HasInstance is asked first because there may be no controller during the change of
        // scenes. Waiting for levelID 1 means that the new level itself is in place.
        h.Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() is { levelID: 1 }, 5);
        Assert.Equal(1, GameManager.Instance.currentLevel);
        // One live handle belongs to the level now open; a second would mean that the template of
        // level 0 is still held.
        Assert.Equal(1, h.Game.World.Assets.Addresses.LiveHandleCount);
    }

    [Fact]
    public void A_template_that_fails_to_load_goes_home()
    {
        var catalogue = LevelDataManager.Instance;
        // The list has to be filled before its first entry can be changed.
        catalogue.SetUpLevelData();
        // Entry 0 now points to an id without a template, and currentLevel 0 selects that entry,
        // so loading the Game scene has to fail on Level999.
        catalogue.listLevelData[0].levelID = 999;
        GameManager.Instance.currentLevel = 0;
        SceneManager.LoadScene("Game");
        h.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Home", 5);
        Assert.Contains("Level template failed to load: Templates/Levels/Level999.json", h.Game.Messages);
        // The failed load must give its handle back too.
        Assert.Equal(0, h.Game.World.Assets.Addresses.LiveHandleCount);
        // The failure is intended here, so what the host recorded is taken out at the end.
        h.Host.TakeFailures();
    }

    // The world rectangle of what a sprite really shows: an art sprite's opaque pixels (a standing figure is a
    // narrow strip of its square), a sliced shape's whole size.
    internal static (Vector2 Min, Vector2 Max) VisibleBounds(SpriteRenderer r)
    {
        // The pixel scan fits only a picture drawn whole. Sliced shapes and renderers without a
        // sprite use the renderer's bounds.
        if (r.DrawMode != SpriteDrawMode.Simple || r.Sprite == null)
        {
            var b = r.Bounds;
            return (new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        }

        var sprite = r.Sprite;
        var texture = sprite.Texture;
        var pixels = texture.Pixels;
        // The limits start inverted so that the first opaque pixel sets all four. If there is
        // none, the corners below become (width, height) and (0, 0), which spans the whole
        // picture.
        int x0 = texture.Width, y0 = texture.Height, x1 = -1, y1 = -1;
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                // Each pixel takes four bytes and the last is alpha: at width 10, pixel (2, 3) has
                // its alpha at (3 × 10 + 2) × 4 + 3 = 131. Values up to 40 count as empty, so
                // faint edges do not widen the box.
                if (pixels[((y * texture.Width) + x) * 4 + 3] > 40)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        var size = sprite.WorldSize;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // The + 1 moves to the far edge of the last pixel. All four corners are needed, because
        // after a rotation any of them can be the outermost.
        foreach (var (px, py) in new[] { (x0, y0), (x1 + 1, y0), (x0, y1 + 1), (x1 + 1, y1 + 1) })
        {
            // Turns a pixel edge into a distance from the pivot: 75 of 100 pixels, pivot 0.5 and
            // size 2 give (0.75 - 0.5) × 2 = 0.5. Rows count from the top while local Y grows
            // upwards, hence height - py in the next line.
            var lx = ((float)px / texture.Width - sprite.Pivot.X) * size.X;
            var ly = ((float)(texture.Height - py) / texture.Height - sprite.Pivot.Y) * size.Y;
            // FlipX mirrors the picture about its pivot, so local X changes sign before the
            // transform is applied.
            var w = Vector3.Transform(new Vector3(r.FlipX ? -lx : lx, ly, 0), r.Transform.LocalToWorldMatrix);
            min = Vector2.Min(min, new Vector2(w.X, w.Y));
            max = Vector2.Max(max, new Vector2(w.X, w.Y));
        }

        return (min, max);
    }

    private void Play(string moves) => h.Moves(moves);
}
