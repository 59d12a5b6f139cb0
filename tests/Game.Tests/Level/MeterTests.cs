/*
 * Tests the scripts behind single levels, such as weights, debts, heat, countdowns and timed
 * checks, on a small scene built in code. Each test adds the scripts and the objects they refer
 * to, sets their fields, and only then starts the level, because the scripts take their starting
 * values at that point. It then calls the scripts directly, advances simulated time and compares
 * values and the events heard. A pause registry is created for all tests, as some clocks stand
 * still while it reports a stopped game.
 */
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The level scripts that keep a meter, a counter or a private clock, on the hand-built game scene.</summary>
public sealed class MeterTests : IDisposable
{
    private readonly LevelFixture f = new();
    private readonly GameObject registry;

    public MeterTests()
    {
        // Created after the fixture, whose field initializer has already run, so the scene exists.
        // The object is kept in a field because one test destroys it.
        registry = new GameObject("TimeManager");
        registry.AddComponent<TimeManager>();
    }

    public void Dispose() => f.Dispose();

    private T Script<T>()
        where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        // The script is added after its object is parented to the level, so it already belongs to
        // the level when it first runs.
        go.Transform.SetParent(f.Level.Transform);
        return go.AddComponent<T>();
    }

    /// <summary>Starts a step of the running level and lets it finish.</summary>
    private void Run(StepHandle step)
    {
        step.InvokeHandle();
        // The steps used with this helper last 0.1 seconds, so 0.2 is enough for one to finish.
        // The check after it stops a test from going on with a step that never ran.
        f.Host.RunSeconds(0.2f);
        Assert.True(step.CheckIsInvoke());
    }

    // Removals from 1000, how many times the load completed, and the weight left.
    [Theory]
    [InlineData(new[] { 400, 600 }, 1, 0)]
    [InlineData(new[] { 400, 600, 50, 10 }, 1, -60)]
    [InlineData(new[] { 1200 }, 1, -200)]
    [InlineData(new[] { 999 }, 0, 1)]
    public void A_load_completes_once_when_it_reaches_zero(int[] removals, int completed, int left)
    {
        var heli = Script<HelicopterWeightControl>();
        var load = Script<OverWeightControl>();
        // Both scripts get the same removals and are counted separately, so one completing twice
        // cannot be hidden by the other not completing.
        var heard = (heli: 0, load: 0);
        heli.completeEvent.AddListener(() => heard.heli++);
        load.completeEvent.AddListener(() => heard.load++);
        f.StartLevel();
        foreach (var weight in removals)
        {
            heli.RemoveWeight(weight);
            load.RemoveWeight(weight);
        }

        // For 400, 600, 50 and 10 the load goes 600, 0, -50, -60: it completes at zero and stays
        // silent below it. A single 1200 jumps past zero and still completes, while 999 leaves 1
        // and does not.
        Assert.Equal((completed, completed), heard);
        Assert.Equal((left, left), (heli.GetCurrentWeight(), load.GetCurrentWeight()));
    }

    [Fact]
    public void The_helicopter_flies_up_when_light_enough_and_stops_idling()
    {
        var heli = Script<HelicopterWeightControl>();
        // Set before the level starts, since the current weight is taken from it then, as the
        // check for 200 shows.
        heli.maxWeight = 200;
        var copter = new GameObject("Copter");
        heli.helliCopter = copter;
        heli.idleTween = copter.AddComponent<TweenAnimation>();
        f.StartLevel();
        Assert.Equal(200, heli.GetCurrentWeight());
        heli.RemoveWeight(200);
        // The climb is 2 units in 4 seconds, so the copter is at 1 halfway; the next wait goes
        // just past the end, where it must rest at 2.
        f.Host.RunSeconds(2f);
        Assert.Equal(1f, copter.Transform.Position.Y, 1);
        f.Host.RunSeconds(2.1f);
        Assert.Equal(2f, copter.Transform.Position.Y, 3);
        // Either a finished or a paused idle tween passes; what matters is that it no longer moves
        // the copter.
        Assert.False(heli.idleTween.IsAlive() && heli.idleTween.IsPlaying);
    }

    [Fact]
    public void A_helicopter_without_its_objects_still_completes()
    {
        var heli = Script<HelicopterWeightControl>();
        var heard = 0;
        heli.completeEvent.AddListener(() => heard++);
        f.StartLevel();
        // Neither the copter nor its idle tween is assigned, so this also shows that both may be
        // null. The second call must not raise the event again.
        heli.Complete();
        heli.Complete();
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Sleepiness_falls_quietly_and_a_stun_sets_minus_999_and_says_so()
    {
        var sleepy = Script<SleepyController>();
        var heard = 0;
        // Kept in a variable because removing a listener needs the same delegate that was added.
        // The event manager is used statically, so the listener has to be taken off again at the
        // end.
        Action listener = () => heard++;
        EventManager.AddListener(GameEvent.ChangeGameProgress, listener);
        f.StartLevel();
        sleepy.DecreaseSleepy(30);
        // The decrease changes the value from 100 to 70 without announcing it; only the stun
        // raises the progress event.
        Assert.Equal((70, 0), (sleepy.GetCurrentSleepy(), heard));
        sleepy.Stun();
        Assert.Equal((-999, 1), (sleepy.totalSleepy, heard));
        EventManager.RemoveListener(GameEvent.ChangeGameProgress, listener);
    }

    [Fact]
    public void Debts_add_up_when_they_start_and_paying_one_takes_it_off()
    {
        var controller = Script<DebtController>();
        var a = Script<Debt>();
        var b = Script<Debt>();
        b.debt = 40;
        f.StartLevel();
        // The first debt keeps its default of 100 and the second is 40. Both register themselves
        // when the level starts, which gives 140.
        Assert.Equal(140, controller.totalDebt);
        b.RemoveDebt();
        Assert.Equal(100, controller.totalDebt);
        a.RemoveDebt();
        a.RemoveDebt();
        // Paying the same debt twice takes it off twice, 100 to 0 to -100: the total is not held
        // at zero.
        Assert.Equal(-100, controller.totalDebt);
    }

    [Fact]
    public void A_debt_without_a_controller_registers_nothing()
    {
        Script<Debt>();
        f.StartLevel();
        Assert.False(DebtController.HasInstance);
    }

    /// <summary>
    /// Builds a lift with its text, a hidden door and two items: an active one with a place to move
    /// to, and an inactive one without. The level is not started here, so a caller can still change
    /// fields first.
    /// </summary>
    private (Level125Control lift, Text text, GameObject door, Item125 withPlace, Item125 withoutPlace) Lift()
    {
        var lift = Script<Level125Control>();
        lift.overload = 900;
        lift.overloadTxt = new GameObject("Text").AddComponent<Text>();
        var door = new GameObject("Door");
        door.SetActive(false);
        lift.closeDoor = door;
        Item125 Item(string name, bool place, bool active)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(lift.Transform);
            var item = go.AddComponent<Item125>();
            var art = new GameObject("Art");
            art.Transform.SetParent(go.Transform);
            art.AddComponent<SpriteRenderer>().SortingOrder = 5;
            // Runs after the art is attached, as the tests later expect that renderer as the first
            // entry in the item's list.
            item.SetUp();
            if (place)
            {
                item.targetPosition = new GameObject("Place");
                item.targetPosition.Transform.Position = new Vector3(3, 0, 0);
            }

            go.SetActive(active);
            return item;
        }

        var withPlace = Item("Box", true, true);
        var withoutPlace = Item("Bag", false, false);
        return (lift, lift.overloadTxt, door, withPlace, withoutPlace);
    }

    [Fact]
    public void A_lift_delivered_of_its_load_needs_repairing_and_repaired_closes_its_door_a_second_later()
    {
        var (lift, text, door, box, bag) = Lift();
        f.StartLevel();
        // Starting the level brings the 900 set above to 1000, and the text has no figures until
        // the first item has left.
        Assert.Equal((1000, "Overloaded:"), (lift.overload, text.Value));
        box.Move();
        Assert.Null(box.Transform.Parent);
        // A moving item leaves its parent and is drawn on the effects layer with its order raised
        // by 100, here from 5 to 105, so that it passes in front of the lift.
        Assert.Equal(("VFX", 105), (box.listSpriteRenderer[0].SortingLayerName, box.listSpriteRenderer[0].SortingOrder));
        f.Host.RunSeconds(0.6f);
        Assert.Equal(new Vector3(3, 0, 0), box.Transform.Position);
        // The weight comes off once the item has arrived: 1000 less 50 is 950, shown against the
        // full load.
        Assert.Equal("Overloaded: 950KG / 1000KG", text.Value);

        // Lowering the load by hand to 50 lets one more item empty the lift, without building all
        // the items a real level would have.
        lift.overload = 50;
        bag.GameObject.SetActive(true);
        lift.ReduceWeight(bag);
        Assert.Equal("The lift needs repairing!", text.Value);
        lift.FixLift();
        Assert.False(text.GameObject.ActiveSelf);
        // The two waits enclose the one-second delay: the door is still hidden at 0.9 seconds and
        // shown at 1.1.
        f.Host.RunSeconds(0.9f);
        Assert.False(door.ActiveSelf);
        f.Host.RunSeconds(0.2f);
        Assert.True(door.ActiveSelf);
    }

    [Fact]
    public void An_item_without_a_place_hides_at_once_and_keeps_its_weight()
    {
        var (lift, _, _, _, bag) = Lift();
        f.StartLevel();
        bag.GameObject.SetActive(true);
        bag.Move();
        Assert.False(bag.GameObject.ActiveSelf);
        f.Host.RunSeconds(1f);
        // Hiding is all that happens without a place. The second of waiting rules out a reduction
        // that only comes later.
        Assert.Equal(1000, lift.overload);
    }

    [Fact]
    public void Ten_cooling_steps_from_zero_leave_the_heat_sprite_invisible()
    {
        var temperature = Script<TemperatureControl>();
        temperature.spriteHot = new GameObject("Hot").AddComponent<SpriteRenderer>();
        temperature.spriteHot.Color = new Color(1f, 0.5f, 0.2f, 1f);
        f.StartLevel();
        temperature.DecreaseTemperature();
        // One step adds 26 from zero, and the sprite's alpha is what is left of 255: 229 of 255.
        Assert.Equal((26, 229f / 255f), (temperature.currentTemperature, temperature.spriteHot.Color.A));
        for (var i = 0; i < 10; i++)
        {
            temperature.DecreaseTemperature();
        }

        // Eleven steps would make 286, so the value is capped at 255 and alpha ends at exactly 0.
        // Green is still 0.5, which shows that only the alpha is changed.
        Assert.Equal((255, 0f, 0.5f), (temperature.currentTemperature, temperature.spriteHot.Color.A, temperature.spriteHot.Color.G));
    }

    // Dumbbells added, the poses shown (emotion1+shirt2, emotion2+shirt3), the animator speed.
    [Theory]
    [InlineData(4, false, false, 0.76f)]
    [InlineData(5, true, false, 0.7f)]
    [InlineData(10, true, true, 0.4f)]
    public void Each_dumbbell_slows_the_boy_and_at_50_and_100_he_changes(int dumbbells, bool first, bool second, float speed)
    {
        var gym = Script<BoyGymController>();
        gym.anim = gym.GameObject.AddComponent<Animator>();
        // The poses start hidden, so one that is active at the end must have been shown by the
        // script.
        GameObject Hidden(string name) => new GameObject(name).Also(g => g.SetActive(false));
        (gym.emotion1, gym.shirt2, gym.emotion2, gym.shirt3) = (Hidden("E1"), Hidden("S2"), Hidden("E2"), Hidden("S3"));
        f.StartLevel();
        for (var i = 0; i < dumbbells; i++)
        {
            gym.AddMoreDumbell();
        }

        Assert.Equal((first, first, second, second), (gym.emotion1.ActiveSelf, gym.shirt2.ActiveSelf, gym.emotion2.ActiveSelf, gym.shirt3.ActiveSelf));
        // Each dumbbell adds 10 to the weight and takes 0.06 off the speed: four give 0.76, five
        // 0.7 and ten 0.4.
        Assert.Equal(speed, gym.anim.Speed, 3);
        Assert.Equal(dumbbells * 10, gym.currentWeight);
    }

    [Fact]
    public void The_counter_shows_100_and_counts_to_zero_in_its_time_and_the_floor_goes_down_one_at_a_time()
    {
        var count = Script<CountToZero>();
        count.numberTxt = new GameObject("Number").AddComponent<Text>();
        var floor = Script<FloorControl135>();
        floor.floorTXT = new GameObject("Floor").AddComponent<Text>();
        f.StartLevel();
        Assert.Equal("100", count.numberTxt.Value);
        count.StartDecrease();
        f.Host.RunSeconds(1.5f);
        // The count takes 3 seconds, so about 50 is left halfway. The range allows for frame
        // steps, and the next wait goes just past the end.
        Assert.InRange(int.Parse(count.numberTxt.Value, System.Globalization.CultureInfo.InvariantCulture), 45, 55);
        f.Host.RunSeconds(1.6f);
        Assert.Equal("0", count.numberTxt.Value);
        floor.DecreaseFloor();
        floor.DecreaseFloor();
        // Two calls end on 6, one floor each from 8.
        Assert.Equal("6", floor.floorTXT.Value);
    }

    [Fact]
    public void The_slider_clock_fills_over_its_time_even_while_the_game_is_stopped_and_calls_back_once()
    {
        var clock = Script<Progress110>();
        clock.totalTime = 4f;
        clock.slider = new GameObject("Slider").AddComponent<Slider>();
        var done = 0;
        clock.callBackDone.AddListener(() => done++);
        f.StartLevel();
        // The stopper stays registered to the end of the test, so all the progress measured from
        // here on is made while the game counts as stopped.
        TimeManager.Instance.RegisterPopupStopGame(new GameObject("Stopper"));
        f.Host.RunSeconds(2f);
        Assert.Equal(0.5f, clock.slider.Value, 1);
        f.Host.RunSeconds(3f);
        // Five seconds have passed on a clock of four: the slider rests at 1 and the callback is
        // not repeated in the extra second.
        Assert.Equal((1f, 1), (clock.slider.Value, done));
        // Switching the object off and on starts the clock again. Nothing is called at once; the
        // second callback comes only after another full 4 seconds.
        clock.GameObject.SetActive(false);
        clock.GameObject.SetActive(true);
        Assert.Equal(1, done);
        f.Host.RunSeconds(4.5f);
        Assert.Equal(2, done);
    }

    [Fact]
    public void The_pausable_fill_stands_still_while_the_game_is_stopped_and_loses_once()
    {
        var fill = Script<Level129Progress>();
        fill.MaxValue = 2f;
        fill.fillImg = new GameObject("Fill").AddComponent<Image>();
        var lost = 0;
        fill.loseEvent.AddListener(() => lost++);
        f.StartLevel();
        // With a maximum of 2 seconds, one second fills half.
        f.Host.RunSeconds(1f);
        Assert.Equal(0.5f, fill.fillImg.FillAmount, 1);
        var stopper = new GameObject("Stopper");
        TimeManager.Instance.RegisterPopupStopGame(stopper);
        f.Host.RunSeconds(3f);
        Assert.Equal(0.5f, fill.fillImg.FillAmount, 1);
        TimeManager.Instance.RemovePopupStopGame(stopper);
        // The pause is lifted and the fill stopped before time goes on, so from here it is Stop
        // alone that holds it at a half.
        fill.Stop();
        f.Host.RunSeconds(3f);
        // The fill is rounded because comparing tuples allows no tolerance.
        Assert.Equal((0.5f, 0), (MathF.Round(fill.fillImg.FillAmount, 1), lost));
        // A reset empties the fill and also sets it going again after Stop, so it loses 2 seconds
        // later.
        fill.ResetProgress();
        Assert.Equal(0f, fill.fillImg.FillAmount);
        f.Host.RunSeconds(2.1f);
        Assert.Equal(1, lost);
        fill.ResetProgress();
        f.Host.RunSeconds(3f);
        // Once it has lost, a reset only empties the fill: after 3 more seconds it is still 0 and
        // the event has not come a second time.
        Assert.Equal((1, 0f), (lost, fill.fillImg.FillAmount));
    }

    [Fact]
    public void The_pausable_fill_waits_without_a_pause_registry()
    {
        var fill = Script<Level129Progress>();
        fill.fillImg = new GameObject("Fill").AddComponent<Image>();
        fill.fillImg.FillAmount = 0.25f;
        EngineObject.Destroy(registry);
        // A step is played so that the registry is gone before the level starts.
        f.Host.Step();
        f.StartLevel();
        f.Host.RunSeconds(3f);
        // The value is neither advanced nor set to zero at the start, so it is compared exactly.
        Assert.Equal(0.25f, fill.fillImg.FillAmount);
    }

    // The steps listed (started or not): done or failed.
    [Theory]
    [InlineData("", true)]
    [InlineData("+", true)]
    [InlineData("++", true)]
    [InlineData("+-", false)]
    [InlineData("-", false)]
    public void The_storm_checks_its_steps_after_its_time_and_goes(string steps, bool done)
    {
        var storm = Script<ProgressStorm144>();
        storm.slider = new GameObject("Slider").AddComponent<Slider>();
        // All three events go into one list, so that their order is checked along with their
        // number.
        var heard = new List<string>();
        storm.callBack.AddListener(() => heard.Add("storm"));
        storm.callBackDone.AddListener(() => heard.Add("done"));
        storm.callBackFaild.AddListener(() => heard.Add("failed"));
        for (var i = 0; i < steps.Length; i++)
        {
            storm.listCheckStepHandle.Add(f.AddStep("S" + i, StepHandleType.None, 0.1f));
        }

        // The storm's clock starts once the listed steps have been played.
        storm.GameObject.SetActive(false);
        f.StartLevel();
        for (var i = 0; i < steps.Length; i++)
        {
            if (steps[i] == '+')
            {
                Run(storm.listCheckStepHandle[i]!);
            }
        }

        storm.GameObject.SetActive(true);
        f.Host.RunSeconds(2.5f);
        Assert.Equal(0.5f, storm.slider.Value, 1);
        // The storm lasts 5 seconds: the slider is at a half after 2.5, and at 5.05 the first
        // event has been raised but the result has not.
        f.Host.RunSeconds(2.55f);
        Assert.Equal(new[] { "storm" }, heard);
        Assert.Equal(1f, storm.slider.Value);
        f.Host.RunSeconds(0.2f);
        // The result follows within 0.2 seconds. One listed step that was not played is enough for
        // "failed", while an empty list counts as done.
        Assert.Equal(new[] { "storm", done ? "done" : "failed" }, heard);
        Assert.False(storm.GameObject.ActiveSelf);
    }

    // How the husband's check goes: what happens, in order, and what the player sees and hears at the end.
    [Theory]
    [InlineData("timeout", "", "happy", "success")]
    [InlineData("timeout", "-", "angry", "failed")]
    [InlineData("done early", "+", "happy", "success")]
    [InlineData("done early", "-", "", "")]
    [InlineData("timeout then done", "-", "angry", "failed")]
    [InlineData("done early twice", "+", "happy", "success")]
    [InlineData("done early then timeout", "+", "happy", "success")]
    public void The_husband_checks_once(string what, string steps, string shown, string heard)
    {
        var husband = Script<HusbandCheck>();
        // The waits below are chosen around these 10 seconds: 9 stays inside the limit, 10.1 and
        // 12 go past it.
        husband.timeRemaing = 10f;
        husband.angryHusband = new GameObject("Angry").Also(g => g.SetActive(false));
        husband.happyHusband = new GameObject("Happy").Also(g => g.SetActive(false));
        var events = new List<string>();
        husband.eventCheckSuccess.AddListener(() => events.Add("success"));
        husband.eventCheckFailed.AddListener(() => events.Add("failed"));
        var step = f.AddStep("Job", StepHandleType.None, 0.1f);
        // Without a listed step there is nothing to miss, so the first case succeeds when time
        // runs out.
        if (steps.Length > 0)
        {
            husband.listHandleToCheck.Add(step);
        }

        f.StartLevel();
        if (steps == "+")
        {
            Run(step);
        }

        switch (what)
        {
            case "timeout":
                f.Host.RunSeconds(10.1f);
                break;
            case "done early":
                husband.CheckDone();
                // An early check with the job undone decides nothing, so neither face shows. Nine
                // seconds end before the limit, which would otherwise turn it into a failure.
                f.Host.RunSeconds(9f);
                break;
            case "timeout then done":
                f.Host.RunSeconds(10.1f);
                // The job is finished only after the limit, and the check made then must not
                // change the failure already given.
                Run(step);
                husband.CheckDone();
                break;
            case "done early twice":
                husband.CheckDone();
                husband.CheckDone();
                break;
            case "done early then timeout":
                husband.CheckDone();
                // Waiting past the limit after an early success shows that the timeout does not
                // check a second time.
                f.Host.RunSeconds(12f);
                break;
        }

        // Gives "happy", "angry", or an empty string when neither shows. If both were visible the
        // result would be "happy,angry", which matches no case.
        var visible = string.Join(",", new[] { (husband.happyHusband.ActiveSelf, "happy"), (husband.angryHusband.ActiveSelf, "angry") }.Where(p => p.Item1).Select(p => p.Item2));
        Assert.Equal((shown, heard), (visible, string.Join(",", events)));
    }
}
