/*
 * Tests level components one at a time: a test builds its few objects in code, advances the
 * headless host's clock and reads the result. xUnit creates a new instance of the class for each
 * case, so every case starts with its own GameHost and a freshly booted empty scene. Components
 * that start work on enabling are set up on an inactive object and then activated, while others
 * are driven through their public methods. Timed behaviour is sampled shortly before and shortly
 * after the moment it should change. The icon test at the end runs on ContentLevelHost instead,
 * because it needs the level catalogue.
 */
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The small reusable components of level templates, each in a bare scene stepped at 60 frames a second.</summary>
public sealed class GadgetTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly GameHost g = new();

    public GadgetTests()
    {
        // The scene must be registered before Boot can find it by name. Its builder adds nothing,
        // so the tests supply their own objects.
        Host.AddScene("Gadgets", _ => { });
        Host.Boot("Gadgets");
        Host.Step();
    }

    private HeadlessHost Host => g.Host;

    public void Dispose() => g.Dispose();

    public static TheoryData<string, float, bool, bool> Delayed => new()
    {
        // kind, delay, target shown while the delay runs, target shown once it has passed
        { "ShowObjectWithDelay", 0f, false, true },
        { "ShowObjectWithDelay", 0.5f, false, true },
        { "ShowObjectsWithDelay", 0.5f, false, true },
        { "HiddenObjectWithDelay", 0.5f, true, false },
        { "HiddenObjectsWithDelay", 0.5f, true, false },
    };

    [Theory]
    [MemberData(nameof(Delayed))]
    public void A_delayed_show_or_hide_acts_once_per_enabling_and_again_after_re_enabling(string kind, float delay, bool during, bool after)
    {
        var target = Obj("Target");
        // Created inactive so that the target and the delay are in place before the first enabling
        // starts the timer.
        var gadgetObject = Obj("Gadget", active: false);
        // The last arm catches any other name, so a new kind added to the table needs an arm of
        // its own or it would be tested as HiddenObjectsWithDelay.
        DelayTimer gadget = kind switch
        {
            "ShowObjectWithDelay" => With(gadgetObject.AddComponent<ShowObjectWithDelay>(), x => x.target = target),
            "ShowObjectsWithDelay" => With(gadgetObject.AddComponent<ShowObjectsWithDelay>(), x => x.targets.Add(target)),
            "HiddenObjectWithDelay" => With(gadgetObject.AddComponent<HiddenObjectWithDelay>(), x => x.target = target),
            _ => With(gadgetObject.AddComponent<HiddenObjectsWithDelay>(), x => x.targets.Add(target)),
        };
        gadget.delay = delay;

        for (var enabling = 0; enabling < 2; enabling++)
        {
            // The target is put back to shown before each enabling. For the two showing kinds this
            // proves that enabling itself hides the target first.
            target.SetActive(true);
            gadgetObject.SetActive(true);
            Assert.Equal(during, target.ActiveSelf);
            if (delay > 0)
            {
                // Stops three frames short of the deadline, and the four frames run below then
                // pass it by one. For a delay of 0.5 that means checks at 0.45 s and at about
                // 0.517 s.
                Host.RunSeconds(delay - 3 * Frame);
                Assert.Equal(during, target.ActiveSelf);
            }

            Host.RunFrames(delay > 0 ? 4 : 1);
            Assert.Equal(after, target.ActiveSelf);

            // Done for this enabling: the target is left as something else puts it.
            target.SetActive(!after);
            // One second is longer than the largest delay in the table, so a timer that fired
            // again without being re-enabled would be caught here.
            Host.RunSeconds(1f);
            Assert.Equal(!after, target.ActiveSelf);
            gadgetObject.SetActive(false);
        }
    }

    [Fact]
    public void Showing_a_list_can_leave_visible_targets_alone_and_names_an_empty_entry()
    {
        var shown = Obj("Shown");
        var hidden = Obj("Hidden", active: false);
        var gadgetObject = Obj("Balloons", active: false);
        var gadget = gadgetObject.AddComponent<ShowObjectsWithDelay>();
        gadget.delay = 0.3f;
        // With this off, enabling leaves a visible target visible; the table test above covers the
        // default, where it is hidden first.
        gadget.disapearWhenEnabled = false;
        // The empty entry stands between the two real ones, so the hidden target appears only if
        // the loop carries on past the null.
        gadget.targets.AddRange(new[] { shown, null, hidden });

        gadgetObject.SetActive(true);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Host.RunSeconds(0.35f);
        Assert.True(shown.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
        // The message carries the name of the object holding the component, and it is logged once
        // for the single empty entry.
        Assert.Equal(1, g.Count("Null Object at : Balloons"));
    }

    [Fact]
    public void The_game_stays_stopped_until_both_of_two_stopping_popups_have_closed()
    {
        var registry = Obj("Time").AddComponent<TimeManager>();
        var first = Obj("First", active: false);
        first.AddComponent<StopTimeScale>();
        var second = Obj("Second", active: false);
        second.AddComponent<StopTimeScale>();

        // The popups are not handed the registry: enabling and disabling them is enough to enter
        // and leave it.
        first.SetActive(true);
        second.SetActive(true);
        Assert.True(registry.CheckHasPopupOpen());
        first.SetActive(false);
        // One popup is still open, so time must stay at 0. An implementation that merely switched
        // a flag off at the first closing would fail here.
        Assert.True(registry.CheckHasPopupOpen());
        Assert.Equal(0f, registry.GetTimeScale());
        second.SetActive(false);
        Assert.False(registry.CheckHasPopupOpen());
        Assert.Equal(1f, registry.GetTimeScale());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_fade_that_deactivates_its_object_starts_from_the_authored_alphas_on_each_enabling()
    {
        var root = Obj("Puff", active: false);
        var body = Art(root, "Body", 0.8f);
        // The two sprites have different alphas, so each needs its own remembered value. This one
        // is also inactive, and it must still be faded and restored with the rest.
        var hiddenChild = Art(root, "Shadow", 0.5f);
        hiddenChild.GameObject.SetActive(false);
        root.AddComponent<AutoDisapear>().duration = 1f;

        for (var enabling = 0; enabling < 2; enabling++)
        {
            root.SetActive(true);
            // On the second pass both sprites arrive here at alpha 0 from the previous fade, so
            // these checks hold only if enabling restores the starting values.
            Assert.Equal(0.8f, body.Color.A, 3);
            Assert.Equal(0.5f, hiddenChild.Color.A, 3);
            Host.RunSeconds(0.5f);
            Assert.InRange(body.Color.A, 0.01f, 0.79f);
            Assert.True(root.ActiveSelf);
            // The extra frame carries the clock just past the duration of 1 s, so rounding in the
            // summed frame times cannot leave the fade unfinished.
            Host.RunSeconds(0.5f + Frame);
            Assert.False(root.ActiveSelf, "gone when the fade ends");
            Assert.Equal(0f, body.Color.A, 3);
            Assert.Equal(0f, hiddenChild.Color.A, 3);
        }
    }

    [Fact]
    public void A_delayed_fade_re_enabled_waits_its_delay_again_before_going()
    {
        var root = Obj("Smoke", active: false);
        var body = Art(root, "Body", 1f);
        var gadget = root.AddComponent<AutoDesapearWithDelay>();
        gadget.duration = 0.5f;
        gadget.delay = 1f;

        // With a delay of 1 s and a fade of 0.5 s, the samples fall at 0.9 s (still waiting), 1.3
        // s (fading) and 1.6 s (past the end at 1.5 s). The second pass would fail if the delay
        // were counted only once.
        for (var enabling = 0; enabling < 2; enabling++)
        {
            root.SetActive(true);
            Assert.Equal(1f, body.Color.A, 3);
            Host.RunSeconds(0.9f);
            Assert.True(root.ActiveSelf);
            Assert.Equal(1f, body.Color.A, 3);
            Host.RunSeconds(0.4f);
            Assert.True(root.ActiveSelf, "the fade began at the delay");
            Assert.InRange(body.Color.A, 0.01f, 0.99f);
            Host.RunSeconds(0.3f);
            Assert.False(root.ActiveSelf);
        }
    }

    [Fact]
    public void Sprites_appearing_at_random_times_each_take_a_time_within_the_bounds()
    {
        var gadget = Obj("Stars").AddComponent<AppearObjects>();
        gadget.isRandomTime = true;
        gadget.minTime = 0.5f;
        gadget.maxTIme = 1.5f;
        for (var i = 0; i < 8; i++)
        {
            gadget.listObjectSpr.Add(Art(gadget.GameObject, "Star" + i, 0f));
        }

        // An empty entry must not stop the others from appearing, which is why the checks below
        // filter out nulls.
        gadget.listObjectSpr.Add(null);
        gadget.Appear();
        // At 0.45 s even the shortest allowed time of 0.5 s has not run out, so no sprite may be
        // fully visible, yet each must have begun. The last sample, at 1.55 s, lies past the
        // longest time of 1.5 s, so all must be done.
        Host.RunSeconds(0.45f);
        Assert.All(gadget.listObjectSpr.Where(s => s != null), s => Assert.InRange(s!.Color.A, 0.01f, 0.99f));
        Host.RunSeconds(0.35f);
        var spread = gadget.listObjectSpr.Where(s => s != null).Select(s => s!.Color.A).ToList();
        Assert.True(spread.Max() - spread.Min() > 0.05f, "each has its own time");
        Host.RunSeconds(0.75f);
        Assert.All(gadget.listObjectSpr.Where(s => s != null), s => Assert.Equal(1f, s!.Color.A, 3));
    }

    [Fact]
    public void Disappearing_after_a_delay_keeps_the_sprites_until_then()
    {
        var gadget = Obj("Trash").AddComponent<DisapearObjects>();
        gadget.duration = 0.5f;
        gadget.listObjectSpr.Add(Art(gadget.GameObject, "Can", 1f));
        // The fade runs from 1 s to 1.5 s. The checks at 0.9 s and 1.6 s lie on either side of it.
        gadget.DisapearDelay(1f);
        Host.RunSeconds(0.9f);
        Assert.Equal(1f, gadget.listObjectSpr[0]!.Color.A, 3);
        Host.RunSeconds(0.7f);
        Assert.Equal(0f, gadget.listObjectSpr[0]!.Color.A, 3);
    }

    public static TheoryData<float, float, float> Burns => new()
    {
        // duration, seconds run, fade amount
        { 0f, 0f, 1f },
        { 2f, 0f, 0f },
        { 2f, 1f, 0.5f },
        { 2f, 2.2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Burns))]
    public void A_burn_writes_its_fade_amount_into_the_renderer(float duration, float seconds, float amount)
    {
        var go = Obj("Paper", active: false);
        var renderer = go.AddComponent<SpriteRenderer>();
        go.AddComponent<BurningVfx>().fadeDuration = duration;
        go.SetActive(true);
        if (seconds > 0)
        {
            Host.RunSeconds(seconds);
        }

        // The value is read both from the renderer and from the component, so the two must agree.
        // One decimal place absorbs the frame or so by which the clock may be off.
        Assert.Equal(amount, renderer.GetEffectiveFloat(Material.FadeAmount), 1);
        Assert.Equal(amount, go.GetComponent<BurningVfx>()!.fadeAmount, 1);
    }

    [Fact]
    public void A_burn_without_a_sprite_says_so_and_does_nothing()
    {
        var go = Obj("Nothing", active: false);
        go.AddComponent<BurningVfx>();
        go.SetActive(true);
        Host.RunSeconds(0.1f);
        Assert.Contains(g.Messages, m => m.Contains("BurningVfx on 'Nothing' has no sprite renderer."));
        Host.TakeFailures();
    }

    /// <summary>
    /// Three faces are listed, so 0 to 2 are valid. The values 3 and -1 lie just outside either end
    /// and must hide all faces rather than throw.
    /// </summary>
    public static TheoryData<int, int?> Faces => new()
    {
        { 0, 0 },
        { 2, 2 },
        { 3, null },
        { -1, null },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Changing_the_face_shows_the_one_asked_for_or_none(int index, int? shown)
    {
        var gadget = Obj("Face").AddComponent<ChangeEmotion>();
        for (var i = 0; i < 3; i++)
        {
            // The faces all start visible, so the call has to hide the others as well as show the
            // chosen one.
            gadget.listEmotion.Add(Obj("Face" + i));
        }

        gadget.ChangeEmo(index);
        for (var i = 0; i < 3; i++)
        {
            // Comparing an int with a null int? gives false, so a null expectation means that no
            // face is active.
            Assert.Equal(i == shown, gadget.listEmotion[i]!.ActiveSelf);
        }
    }

    [Fact]
    public void A_body_turns_round_and_back()
    {
        var go = Obj("Body", active: false);
        var turn = go.AddComponent<SwitchBoby>();
        // Front and back start the wrong way round on purpose, so the first checks pass only if
        // the component itself sets the front view when it starts.
        turn.front = Obj("Front", active: false);
        turn.back = Obj("Back");
        go.SetActive(true);
        Host.Step();
        Assert.True(turn.front.ActiveSelf);
        Assert.False(turn.back.ActiveSelf);
        turn.Change();
        Assert.False(turn.front.ActiveSelf);
        Assert.True(turn.back.ActiveSelf);
        turn.Change();
        Assert.True(turn.front.ActiveSelf);
        Assert.False(turn.back.ActiveSelf);
    }

    [Fact]
    public void A_relative_move_goes_on_from_where_the_last_one_ended()
    {
        var mover = Obj("Lift").AddComponent<TweenPosition>();
        mover.Transform.LocalPosition = new Vector3(1, 2, 0);
        mover.targetPosition = new Vector3(0, 3, 0);
        // The target is an offset added to the current position: (1, 2) becomes (1, 5), then (1,
        // 8), and the last call with its own offset gives (0, 8). Each wait outlasts the move, so
        // the next one starts from a settled place.
        mover.MoveObject();
        Host.RunSeconds(1.05f);
        AssertNear(new Vector3(1, 5, 0), mover.Transform.LocalPosition);
        mover.MoveObject();
        Host.RunSeconds(1.05f);
        AssertNear(new Vector3(1, 8, 0), mover.Transform.LocalPosition);
        mover.MoveObjectByPosition(new Vector3(-1, 0, 0));
        Host.RunSeconds(1.05f);
        AssertNear(new Vector3(0, 8, 0), mover.Transform.LocalPosition);
    }

    public static TheoryData<float, int> TapGaps => new()
    {
        { 0.1f, 1 },
        { 0.3f, 2 },
    };

    [Theory]
    [MemberData(nameof(TapGaps))]
    public void Taps_closer_than_the_spacing_make_one_effect(float gap, int effects)
    {
        Obj("Pool").AddComponent<PoolController>();
        var template = Obj("Spark", active: false);
        var gadget = Obj("Taps").AddComponent<ClickEffectControl>();
        gadget.effectTemplate = template;

        Host.Tap(LevelFixture.Screen(1, 1));
        Host.RunSeconds(gap - 2 * Frame);
        Host.Tap(LevelFixture.Screen(-1, 0));
        // Effects are counted as children of the component's object. The first child must still be
        // at the first tap's position, so a tap that comes too soon is dropped and does not move
        // the existing effect.
        Assert.Equal(effects, gadget.Transform.ChildCount);
        AssertNear(new Vector3(1, 1, 0), gadget.Transform.GetChild(0).Position);
    }

    [Fact]
    public void A_faller_needs_a_running_game_stops_while_a_popup_stops_it_and_judges_only_its_first_contact()
    {
        var target = Obj("Basket");
        // The basket's top is at -1.25 and the apple reaches 0.1 below its centre, so they touch
        // when the apple's centre is at -1.15. At speed 1 that takes 1.15 s of unstopped falling.
        target.Transform.LocalPosition = new Vector3(-0.5f, -1.5f, 0);
        target.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        var go = Obj("Apple", active: false);
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(0.2f, 0.2f);
        var faller = go.AddComponent<StepMoving>();
        faller.speed = 1f;
        faller.targetTrigger = target;
        var heard = new List<string>();
        faller.leftTrigger.AddListener(() => heard.Add("left"));
        faller.rightTrigger.AddListener(() => heard.Add("right"));
        faller.callBackTrigger.AddListener(() => heard.Add("back"));
        go.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        go.SetActive(true);

        // No TimeManager exists yet, so the apple must hang where it is. It starts to fall once
        // one is created below.
        Host.RunSeconds(0.5f);
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 3);

        var registry = Obj("Time").AddComponent<TimeManager>();
        Host.RunSeconds(0.5f);
        Assert.Equal(-0.5f, go.Transform.LocalPosition.Y, 1);
        var popup = Obj("Popup");
        registry.RegisterPopupStopGame(popup);
        Host.RunSeconds(0.5f);
        Assert.Equal(-0.5f, go.Transform.LocalPosition.Y, 1);
        registry.RemovePopupStopGame(popup);

        // Falling resumes from about -0.5 and reaches about -1.25, just past the contact height.
        // Only the side event may have fired by now; the callback follows within the next half
        // second.
        Host.RunSeconds(0.75f);
        Assert.Equal(new[] { "left" }, heard);
        Assert.Contains("Left Trigger", g.Messages);
        Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "left", "back" }, heard);

        // Back above the basket and through it again: nothing more.
        go.Transform.LocalPosition = new Vector3(-0.5f, -0.9f, 0);
        Host.RunSeconds(1.5f);
        Assert.Equal(new[] { "left", "back" }, heard);
    }

    /// <summary>
    /// The door must count distinct pieces from its own list. In "a a b" the repeat does not stand
    /// in for c, in "x a b" the foreign piece does not count, and in "c b a a" a repeat after the
    /// opening must not open the door again.
    /// </summary>
    public static TheoryData<string, bool> Erasing => new()
    {
        // pieces erased in order (x: a piece of another door), door open
        { "a b c", true },
        { "a b", false },
        { "a a b", false },
        { "a b b c", true },
        { "x a b", false },
        { "c b a a", true },
    };

    [Theory]
    [MemberData(nameof(Erasing))]
    public void The_door_opens_once_when_its_last_distinct_piece_is_erased(string erased, bool open)
    {
        var door = Obj("Door").AddComponent<TaskDoor>();
        var pieces = new Dictionary<string, MaskCollison>();
        foreach (var name in new[] { "a", "b", "c", "x" })
        {
            var piece = Obj(name).AddComponent<MaskCollison>();
            piece.taskDoor = door;
            pieces[name] = piece;
            // Piece x refers to the door but is not in the door's list, so the reference alone
            // must not make it count.
            if (name != "x")
            {
                door.listMaskCollider.Add(piece);
            }
        }

        var opened = 0;
        door.openDoorEvent.AddListener(() => opened++);
        foreach (var name in erased.Split(' '))
        {
            pieces[name].Remove();
            Assert.False(pieces[name].GameObject.ActiveSelf);
        }

        // Openings are counted rather than noted as a flag, so a second opening would fail the
        // test.
        Assert.Equal(open ? 1 : 0, opened);
    }

    [Fact]
    public void An_eraser_rubbed_over_the_pieces_erases_them_and_opens_the_door()
    {
        var door = Obj("Door").AddComponent<TaskDoor>();
        var opened = 0;
        door.openDoorEvent.AddListener(() => opened++);
        for (var i = 0; i < 3; i++)
        {
            var piece = Obj("Mask" + i);
            piece.Transform.Position = new Vector3(i, 0, 0);
            piece.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
            var mask = piece.AddComponent<MaskCollison>();
            mask.taskDoor = door;
            door.listMaskCollider.Add(mask);
        }

        var eraser = Obj("Eraser");
        eraser.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var box = eraser.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(0.3f, 0.3f);
        eraser.AddComponent<Easer>();
        // The eraser first spends one step well above the row, so that no piece is touched before
        // the rubbing starts.
        eraser.Transform.Position = new Vector3(-1, 2, 0);
        Host.Step();
        // Steps of 0.25 are smaller than a piece's width of 0.5, so no piece is jumped over. The
        // door is still shut at x = 1.5 and open at the next step, 1.75.
        for (var k = 0; k <= 16; k++)
        {
            // The last piece, at x = 2, is touched from x = 1.6 on.
            var x = -1f + k * 0.25f;
            eraser.Transform.Position = new Vector3(x, 0, 0);
            Host.Step();
            Assert.Equal(x > 1.6f ? 1 : 0, opened);
        }

        Assert.Equal(1, opened);
    }

    public static TheoryData<int, int?> WaterCalls => new()
    {
        // calls, the level shown after them
        { 0, 0 },
        { 1, 1 },
        { 2, 2 },
        { 3, null },
        { 5, null },
    };

    /// <summary>
    /// Only the first of three levels starts visible. The third call moves past the last level and
    /// hides it, and further calls must change nothing and not throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaterCalls))]
    public void Water_goes_down_a_level_per_call_and_then_stays_gone(int calls, int? shown)
    {
        var water = Obj("Water").AddComponent<WaterDecrease>();
        for (var i = 0; i < 3; i++)
        {
            water.listWater.Add(Obj("Level" + i, active: i == 0));
        }

        for (var i = 0; i < calls; i++)
        {
            water.DecreaseWater();
        }

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i == shown, water.listWater[i]!.ActiveSelf);
        }
    }

    [Fact]
    public void Water_sinks_by_its_step_or_drains_away_and_goes()
    {
        var water = Obj("Pool").AddComponent<DecreaseWater>();
        water.delta = 0.5f;
        water.DeacreaseWater();
        Host.RunSeconds(1.05f);
        Assert.Equal(-0.5f, water.Transform.LocalPosition.Y, 3);
        water.DeacreaseAllWater();
        // The drain is sampled at 1.9 s, when the object must still be active, and at 2.1 s, when
        // it must be gone. It ends at -30 although it began at -0.5, so the drain goes to a fixed
        // height, unlike the relative step before it.
        Host.RunSeconds(1.9f);
        Assert.True(water.GameObject.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.False(water.GameObject.ActiveSelf);
        Assert.Equal(-30f, water.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_column_is_laid_out_downwards_from_its_first_item_and_an_empty_one_is_left_alone()
    {
        var column = Obj("Column").AddComponent<AddPositionY>();
        column.distance = 0.5f;
        // Called with an empty list, where there is no first item to measure from; it must simply
        // return.
        column.AutoPostion();
        for (var i = 0; i < 3; i++)
        {
            column.listStep.Add(Obj("Item" + i));
        }

        column.listStep[0]!.Transform.LocalPosition = new Vector3(1, 2, 3);
        column.AutoPostion();
        // The third item lies two distances below the first: 2 - 2 * 0.5 = 1. The items were
        // created at the origin, so x = 1 and z = 3 show that those coordinates are taken from the
        // first item.
        AssertNear(new Vector3(1, 1, 3), column.listStep[2]!.Transform.LocalPosition);
        column.Addposition();
        Assert.Equal(0.5f, column.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_kite_dips_waits_and_comes_back()
    {
        var kite = Obj("Kite").AddComponent<KiteAnimation>();
        kite.delayBeforeReturn = 0.5f;
        kite.speedAfter = 0.5f;
        kite.PlayMoveSequence();
        // The kite is down by 1.05 s, must still be held there at 1.45 s, before the wait of 0.5 s
        // is over, and is back at its start by 2.15 s.
        Host.RunSeconds(1.05f);
        Assert.Equal(-20f, kite.Transform.LocalPosition.Y, 2);
        Host.RunSeconds(0.4f);
        Assert.Equal(-20f, kite.Transform.LocalPosition.Y, 2);
        Host.RunSeconds(0.7f);
        Assert.Equal(0f, kite.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_speed_change_lasts_its_time_then_the_tween_runs_at_its_own_speed_again()
    {
        var go = Obj("Car", active: false);
        var tween = go.AddComponent<TweenAnimation>();
        tween.AnimationType = TweenAnimationType.LocalMove;
        tween.EndValue = new Vector3(10, 0, 0);
        // Ten seconds is far longer than the test, so the tween is still running when its speed is
        // restored.
        tween.Duration = 10f;
        var move = go.AddComponent<Move>();
        move.timeChangeSpeed = 0.5f;
        go.SetActive(true);
        Host.Step();
        move.ChangeSpeed(3f);
        Assert.Equal(3f, tween.TimeScale);
        Host.RunSeconds(0.55f);
        Assert.Equal(1f, tween.TimeScale);
    }

    [Fact]
    public void Particles_are_pulled_toward_the_point()
    {
        var go = Obj("Sparks");
        var system = go.AddComponent<ParticleSystem>();
        system.SimulationSpace = ParticleSimulationSpace.World;
        var point = Obj("Jar");
        point.Transform.Position = new Vector3(3, 4, 0);
        var attractor = go.AddComponent<ParticleAttactor>();
        attractor.attractorPoint = point.Transform;
        attractor.attractForce = 6f;
        // One particle is 5 units from the point and the other lies exactly on it. The first gains
        // 6 / 60 = 0.1 of speed in one frame along (0.6, 0.8). The second has no direction to be
        // pulled in and must stay at zero velocity rather than become NaN.
        system.SetParticles(new[]
        {
            new Particle { Position = Vector3.Zero, RemainingLifetime = 10, StartLifetime = 10 },
            new Particle { Position = new Vector3(3, 4, 0), RemainingLifetime = 10, StartLifetime = 10 },
        }, 2);
        Host.Step();
        var after = new Particle[2];
        Assert.Equal(2, system.GetParticles(after));
        AssertNear(new Vector3(0.6f, 0.8f, 0) * 6f * Frame, after[0].Velocity);
        AssertNear(Vector3.Zero, after[1].Velocity);
    }

    [Fact]
    public void A_dropped_item_shows_its_sprite_and_a_template_without_its_effect_still_drops()
    {
        var parent = Obj("Floor");
        // The parent is scaled so that the checks can tell local from world values: the drop keeps
        // a local scale of 1 under it, yet its world position must be the dropper's.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var template = Obj("Drop", active: false);
        var renderer = template.AddComponent<SpriteRenderer>();
        template.AddComponent<DropItemFx>().sprRenderer = renderer;
        var dropper = Obj("Tree").AddComponent<CreateDropItem>();
        dropper.Transform.Position = new Vector3(1, 1, 0);
        dropper.dropItemTemplate = template;
        dropper.parent = parent;
        dropper.sprite = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
        dropper.CreateDrop();
        var drop = parent.Transform.GetChild(0);
        Assert.Same(dropper.sprite, drop.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(Vector3.One, drop.LocalScale);
        AssertNear(new Vector3(1, 1, 0), drop.Position);

        // This template has neither the effect component nor a renderer, and the drop must still
        // be created under the parent.
        dropper.dropItemTemplate = Obj("Plain", active: false);
        dropper.CreateDrop();
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    /// <summary>
    /// Sets fields through the concrete type and hands the same object back, so a switch arm can
    /// configure its component and still yield the shared base type.
    /// </summary>
    private static T With<T>(T value, Action<T> set)
    {
        set(value);
        return value;
    }

    /// <summary>
    /// Passes within a distance of 0.01. A NaN coordinate fails too, because comparisons with NaN
    /// are false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    private static SpriteRenderer Art(GameObject parent, string name, float alpha)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        var r = go.AddComponent<SpriteRenderer>();
        r.Color = new Color(1, 1, 1, alpha);
        return r;
    }

    /// <summary>
    /// The object is deactivated before the caller adds components, so with active false nothing on
    /// it is enabled until the test activates it.
    /// </summary>
    private static GameObject Obj(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }
}

/// <summary>The level-icon gadget against the real catalogue and icons.</summary>
public sealed class LevelIconGadgetTests : IDisposable
{
    private readonly ContentLevelHost h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_level_icon_goes_into_the_image_and_a_missing_one_keeps_the_authored_sprite()
    {
        var authored = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
        // Builds the icon object inactive, so the image and its authored sprite are set before the
        // component is first enabled.
        Image Make()
        {
            var go = new GameObject("Icon");
            go.SetActive(false);
            var image = go.AddComponent<Image>();
            image.Sprite = authored;
            go.AddComponent<GetLevelIcon>().levelIcon = image;
            go.SetActive(true);
            return image;
        }

        GameManager.Instance.currentLevel = 1;
        Assert.Equal("Level" + LevelDataManager.Instance.GetLevelID(1), Make().Sprite!.Name);
        // Changes the loaded catalogue entry itself, so this must come after the check of the real
        // icon. With no icon found for 999, the image keeps the sprite it was given.
        LevelDataManager.Instance.listLevelData[1].levelID = 999;
        Assert.Same(authored, Make().Sprite);
    }
}
