/*
 * Tests the small components that react to steps: branches on a step's state, checks over lists of
 * steps, gate holders, time freezes, and listeners for game events. Add and Child put objects
 * under the fixture's level, and Tested brings one step into a named state and starts the level.
 * Results are read from recorded events, from active flags or from the controller after simulated
 * time has passed. Where the moment of enabling matters, the object is switched off first,
 * configured, and then enabled by the test.
 */
using System.Numerics;
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

/// <summary>The components that wire a level template together, on the hand-built game scene.</summary>
public sealed class StepWiringTests : IDisposable
{
    private readonly LevelFixture f = new();

    public void Dispose() => f.Dispose();

    private LevelController C => f.Controller;

    /// <summary>
    /// The object is active when the component is added, so in a running level the component can
    /// act before its fields are set. Tests that need control over this switch the object off
    /// straight after.
    /// </summary>
    private T Add<T>(string name)
        where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(f.Level.Transform);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Returns a bare object, so a test can add and configure components while it is inactive and
    /// enable them later.
    /// </summary>
    private GameObject Child(string name, bool active)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(f.Level.Transform);
        go.SetActive(active);
        return go;
    }

    // The tested step is left alone, started and still in its delay, or started and done.
    private StepHandle Tested(string state)
    {
        // The 1 s delay leaves a clear running state, and 1.1 s is enough to finish it. Callers
        // must not start the level themselves, because it is started here.
        var tested = f.AddStep("Tested", StepHandleType.None, 1f);
        f.StartLevel();
        if (state != "not started")
        {
            tested.InvokeHandle();
        }

        if (state == "done")
        {
            f.Host.RunSeconds(1.1f);
        }

        // Guards the setup: IsRunning has to be false both before the start and after the delay.
        Assert.Equal(state == "running", tested.IsRunning);
        return tested;
    }

    /// <summary>
    /// Each row gives the component, the state of the tested step and the branch that must be
    /// taken. Having started is what counts as true, so "running" and "done" agree except where the
    /// true side is itself a step.
    /// </summary>
    public static TheoryData<string, string, string> Branches => new()
    {
        { "BrachStep", "not started", "false" },
        { "BrachStep", "done", "true" },
        // A running step counts as started, but the gate it holds refuses the true step.
        { "BrachStep", "running", "none" },
        { "BranchStepActiveObject", "not started", "false" },
        { "BranchStepActiveObject", "running", "true" },
        { "BranchStepActiveObject", "done", "true" },
        { "BrandStepEvent", "not started", "false" },
        { "BrandStepEvent", "running", "true" },
        { "BrandStepEvent", "done", "true" },
        { "BrandStepMultiple", "not started", "false" },
        { "BrandStepMultiple", "running", "true" },
        { "BrandStepMultiple", "done", "true" },
        { "CheckCompleteHandle", "not started", "false" },
        { "CheckCompleteHandle", "running", "true" },
        { "CheckCompleteHandle", "done", "true" },
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void Each_branch_reads_the_tested_step_at_the_call(string kind, string state, string expected)
    {
        var onTrue = f.AddStep("OnTrue", StepHandleType.None, 0.1f);
        var onFalse = f.AddStep("OnFalse", StepHandleType.None, 0.1f);
        // The pair begins in the arrangement of the false branch, so a true result has to flip
        // both objects.
        var shownTrue = Child("ShownTrue", false);
        var shownFalse = Child("ShownFalse", true);
        var heard = new List<string>();
        var tested = Tested(state);

        // A second listed step, started long ago, so only the tested one decides the lists.
        var other = f.AddStep("Other", StepHandleType.None);
        other.SetInvoke(true);
        // Despite its name the list has three entries. The null must be skipped, because the
        // result still has to be true once the tested step has started.
        var empty = new List<StepHandle?> { other, null, tested };

        switch (kind)
        {
            case "BrachStep":
                var brach = Add<BrachStep>("Branch");
                (brach.stepHandleToCheck, brach.stepHandleCheckTrue, brach.stepHandleCheckFalse) = (tested, onTrue, onFalse);
                brach.Check();
                break;
            case "BranchStepActiveObject":
                var active = Add<BranchStepActiveObject>("Branch");
                (active.stepHandleToCheck, active.objectIfCheckTrue, active.objectIfCheckFalse) = (tested, shownTrue, shownFalse);
                active.Check();
                break;
            case "BrandStepEvent":
                var ev = Add<BrandStepEvent>("Branch");
                ev.stepHandleToCheck = tested;
                ev.eventIfCheckTrue.AddListener(() => heard.Add("true"));
                ev.eventIfCheckFalse.AddListener(() => heard.Add("false"));
                ev.Check();
                break;
            case "BrandStepMultiple":
                var multiple = Add<BrandStepMultiple>("Branch");
                multiple.listStepHandleToCheck = empty;
                multiple.eventIfCheckTrue.AddListener(() => heard.Add("true"));
                multiple.eventIfCheckFalse.AddListener(() => heard.Add("false"));
                multiple.Check();
                break;
            case "CheckCompleteHandle":
                var complete = Add<CheckCompleteHandle>("Branch");
                complete.listHandleToCheck = empty;
                complete.eventCheckSuccess.AddListener(() => heard.Add("true"));
                complete.eventCheckFailed.AddListener(() => heard.Add("false"));
                // CheckHandle must answer without raising an event: the one entry expected in
                // heard at the end has to come from Check.
                Assert.Equal(expected == "true", complete.CheckHandle());
                complete.Check();
                break;
        }

        if (kind == "BrachStep")
        {
            // This component raises no events here, so its choice is read from which step was
            // started. If both had started, two entries would fail the comparison.
            heard.AddRange(new[] { onTrue, onFalse }.Where(s => s.CheckIsInvoke()).Select(s => s == onTrue ? "true" : "false"));
        }
        else if (kind == "BranchStepActiveObject")
        {
            // One of the two must be on and the other off, so reading shownTrue alone is then
            // enough.
            Assert.NotEqual(shownTrue.ActiveSelf, shownFalse.ActiveSelf);
            heard.Add(shownTrue.ActiveSelf ? "true" : "false");
        }

        Assert.Equal(expected == "none" ? Array.Empty<string>() : new[] { expected }, heard);
    }

    [Fact]
    public void BrachStep_without_a_true_step_does_nothing_when_the_step_started()
    {
        var onFalse = f.AddStep("OnFalse", StepHandleType.None, 0.1f);
        // With the tested step done the gate is open, so a refusal by the gate cannot explain why
        // the false step stays unstarted.
        var tested = Tested("done");
        var brach = Add<BrachStep>("Branch");
        (brach.stepHandleToCheck, brach.stepHandleCheckFalse) = (tested, onFalse);

        brach.Check();

        Assert.False(onFalse.CheckIsInvoke(), "no fall-back to the false step");
        Assert.Contains("debug_1", f.Game.Messages);
        Assert.True(C.CheckCanHandleAction());
    }

    [Fact]
    public void Empty_lists_count_as_all_started()
    {
        f.StartLevel();
        // Neither list is filled. With no step to find unstarted, the answer is true and the
        // success event is raised.
        var complete = Add<CheckCompleteHandle>("Check");
        var multiple = Add<BrandStepMultiple>("Multiple");
        var heard = 0;
        multiple.eventIfCheckTrue.AddListener(() => heard++);
        multiple.Check();
        Assert.True(complete.CheckHandle());
        Assert.Equal(1, heard);
    }

    // Done events in order; the count of the auto check's calls after each.
    [Theory]
    [InlineData("A", "0")]
    [InlineData("A,C", "0,0")]
    [InlineData("A,B", "0,1")]
    [InlineData("B,A", "0,1")]
    [InlineData("A,B,C,B", "0,1,1,2")]
    public void CheckCompleteLevelAuto_fires_at_the_last_listed_step_and_again_at_a_repeated_one(string order, string counts)
    {
        var steps = new Dictionary<string, StepHandle>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            steps[name] = f.AddStep(name, StepHandleType.None, 0.1f);
            // The order "A,B,C,B" runs B twice, which a one-time step would refuse.
            steps[name].isOneTimeHandle = false;
        }

        var auto = Add<CheckCompleteLevelAuto>("Auto");
        // C is left out of the list. In "A,B,C,B" the count goes 0, then 1 when B completes the
        // pair, stays 1 at C, and becomes 2 when B finishes again.
        auto.listStepListen = new List<StepHandle?> { steps["A"], steps["B"] };
        var fired = 0;
        auto.callBackEvent.AddListener(() => fired++);
        f.StartLevel();

        var seen = new List<int>();
        foreach (var name in order.Split(','))
        {
            steps[name].InvokeHandle();
            // Each step must finish its 0.1 s before the next is invoked, or the closed gate would
            // refuse that one.
            f.Host.RunSeconds(0.2f);
            seen.Add(fired);
        }

        Assert.Equal(counts, string.Join(",", seen));
    }

    [Fact]
    public void CheckCompleteLevelAuto_hears_nothing_while_disabled()
    {
        var a = f.AddStep("A", StepHandleType.None, 0.1f);
        var auto = Add<CheckCompleteLevelAuto>("Auto");
        auto.listStepListen = new List<StepHandle?> { a };
        var fired = 0;
        auto.callBackEvent.AddListener(() => fired++);
        f.StartLevel();
        // A is the whole list, so its completion would fire the event if the component were still
        // listening.
        auto.GameObject.SetActive(false);
        a.InvokeHandle();
        f.Host.RunSeconds(0.2f);
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// A null result means the mode's condition was not met and both objects keep their state.
    /// Otherwise both get the same value: true for the Show modes, false for the Hidden ones.
    /// </summary>
    [Theory]
    [InlineData(CheckStepToggleType.ShowIfHandleDone, true, true)]
    [InlineData(CheckStepToggleType.ShowIfHandleDone, false, null)]
    [InlineData(CheckStepToggleType.HiddenIfHandleDone, true, false)]
    [InlineData(CheckStepToggleType.HiddenIfHandleDone, false, null)]
    [InlineData(CheckStepToggleType.ShowIfHandleNotDone, false, true)]
    [InlineData(CheckStepToggleType.ShowIfHandleNotDone, true, null)]
    [InlineData(CheckStepToggleType.HiddenIfHandleNotDone, false, false)]
    [InlineData(CheckStepToggleType.HiddenIfHandleNotDone, true, null)]
    public void CheckStepToggleObject_reads_the_step_after_its_delay(CheckStepToggleType mode, bool startedDuringDelay, bool? shown)
    {
        var tested = f.AddStep("Tested", StepHandleType.None, 0.1f);
        // One object starts off and the other on, so showing gives (true, true), hiding gives
        // (false, false), and doing nothing stays recognisable as (false, true).
        var shownObject = Child("One", false);
        var hiddenObject = Child("Two", true);
        var toggle = Add<CheckStepToggleObject>("Toggle");
        // Switched off while it is configured, so that the enabling under test happens with all
        // fields set.
        toggle.GameObject.SetActive(false);
        (toggle.stepHandleToCheck, toggle.checkStepToggleType, toggle.delay) = (tested, mode, 1f);
        toggle.listObjects = new List<GameObject?> { shownObject, hiddenObject };
        f.StartLevel();

        // Enabling checks (the default), and the step is tested a second later, not now.
        toggle.GameObject.SetActive(true);
        f.Host.RunSeconds(0.5f);
        if (startedDuringDelay)
        {
            tested.InvokeHandle();
        }

        // 0.9 s have passed, short of the 1 s delay, so nothing may have changed although the step
        // may be done since 0.6 s. The next 0.2 s cross the delay.
        f.Host.RunSeconds(0.4f);
        Assert.Equal((false, true), (shownObject.ActiveSelf, hiddenObject.ActiveSelf));
        f.Host.RunSeconds(0.2f);
        var expected = shown is { } s ? (s, s) : (false, true);
        Assert.Equal(expected, (shownObject.ActiveSelf, hiddenObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void CallEventEnable_fires_once_per_enabling_after_its_delay(float delay)
    {
        f.StartLevel();
        var call = Add<CallEventEnable>("Call");
        // The level is already running, so the component is switched off before the listener is
        // attached, and the loop's enablings are the ones counted.
        call.GameObject.SetActive(false);
        call.delay = delay;
        var fired = 0;
        call.eventEnabel.AddListener(() => fired++);

        for (var enabling = 1; enabling <= 2; enabling++)
        {
            call.GameObject.SetActive(true);
            // With a delay of 0.5 s the count must be unchanged at 0.4 s and one higher at 0.6 s.
            // A zero delay has no earlier moment to check.
            if (delay > 0)
            {
                f.Host.RunSeconds(delay - 0.1f);
                Assert.Equal(enabling - 1, fired);
            }

            f.Host.RunSeconds(0.2f);
            Assert.Equal(enabling, fired);
            // A further second while still enabled shows that the event does not repeat.
            f.Host.RunSeconds(1f);
            Assert.Equal(enabling, fired);
            call.GameObject.SetActive(false);
        }
    }

    [Fact]
    public void CallEvent_raises_after_its_delay_of_game_time()
    {
        f.StartLevel();
        var call = Add<CallEvent>("Call");
        call.delay = 0.5f;
        var fired = 0;
        call.eventCall.AddListener(() => fired++);
        // The call only starts the wait: nothing is heard at 0.4 s, and one event by 0.6 s.
        call.InvokeEvent();
        f.Host.RunSeconds(0.4f);
        Assert.Equal(0, fired);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, fired);
    }

    // Holders switched off (by name), and whether a step may start then.
    [Theory]
    [InlineData("", false)]
    [InlineData("A", false)]
    [InlineData("B", false)]
    [InlineData("A,B", true)]
    [InlineData("B,A", true)]
    public void HandlingTwoStep_holds_the_gate_until_every_holder_has_gone(string switchedOff, bool opens)
    {
        var step = f.AddStep("Step", StepHandleType.None, 0.1f);
        var holders = new Dictionary<string, HandlingTwoStep> { ["A"] = Add<HandlingTwoStep>("A"), ["B"] = Add<HandlingTwoStep>("B") };
        f.StartLevel();
        Assert.True(C.CheckIsHandling());
        // Without RemoveEmptyEntries the empty case would yield one empty name, and the dictionary
        // lookup would throw.
        foreach (var name in switchedOff.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            holders[name].GameObject.SetActive(false);
        }

        // The gate is tested by a real attempt: a refused step stays unstarted, so with one holder
        // left CheckIsInvoke is false.
        step.InvokeHandle();
        Assert.Equal(opens, step.CheckIsInvoke());
    }

    [Fact]
    public void A_holder_that_is_enabled_again_holds_again()
    {
        var holder = Add<HandlingTwoStep>("Holder");
        f.StartLevel();
        holder.GameObject.SetActive(false);
        Assert.True(C.CheckCanHandleAction());
        // Enabling must register the holder anew, since switching it off had released the gate.
        holder.GameObject.SetActive(true);
        Assert.False(C.CheckCanHandleAction());
    }

    // What waits in scaled time while a time freeze is on: each must not move, then move once it thaws.
    [Theory]
    [InlineData("step delay")]
    [InlineData("delayed action")]
    [InlineData("tween")]
    public void StopWhenEnable_freezes_scaled_time_until_it_is_disabled(string what)
    {
        var step = f.AddStep("Step", StepHandleType.IncreaseProgress, 0.5f);
        // A second progress step keeps the level from being won by the first one's count.
        f.AddStep("Other", StepHandleType.IncreaseProgress);
        var call = Add<CallEvent>("Call");
        call.delay = 0.5f;
        var called = 0;
        call.eventCall.AddListener(() => called++);
        // The mover is created at the origin and remembers that position, which is why the tween
        // case waits for Vector3.Zero.
        var mover = Add<ResetInitPosition>("Mover");
        f.StartLevel();
        var freeze = Add<StopWhenEnable>("Freeze");
        // The freeze was active for a moment when it was added. Switching it off at once lets the
        // waiting action begin in normal time.
        freeze.GameObject.SetActive(false);

        // Kept as a function because it is evaluated twice: it must be false after the freeze and
        // true after the thaw.
        Func<bool> moved;
        switch (what)
        {
            case "step delay":
                step.InvokeHandle();
                moved = () => C.GetGameProgress() == 1;
                break;
            case "delayed action":
                call.InvokeEvent();
                moved = () => called == 1;
                break;
            default:
                mover.Transform.Position = new Vector3(3, 0, 0);
                mover.ResetPositionWithFx();
                moved = () => mover.Transform.Position == Vector3.Zero;
                break;
        }

        // The action gets 0.1 s of progress before the freeze. The 3 s that follow would finish
        // any of the three if time still counted, and the 0.6 s after the thaw complete the rest.
        f.Host.RunSeconds(0.1f);
        freeze.GameObject.SetActive(true);
        Assert.Equal(0f, Time.TimeScale);
        var before = mover.Transform.Position;
        f.Host.RunSeconds(3f);
        Assert.False(moved());
        // Catches a tween that creeps on during the freeze, which moved() would miss because it
        // turns true only at the end position.
        Assert.Equal(before, mover.Transform.Position);

        freeze.GameObject.SetActive(false);
        Assert.Equal(1f, Time.TimeScale);
        f.Host.RunSeconds(0.6f);
        Assert.True(moved());
    }

    /// <summary>
    /// The scale stays 0 while one freeze remains, whichever goes first, and returns to 1 when the
    /// second is disabled.
    /// </summary>
    [Theory]
    [InlineData("A", 0f)]
    [InlineData("B", 0f)]
    [InlineData("A,B", 1f)]
    [InlineData("B,A", 1f)]
    public void Two_time_freezes_thaw_only_when_both_have_gone(string disabled, float scale)
    {
        f.StartLevel();
        var freezes = new Dictionary<string, StopWhenEnable> { ["A"] = Add<StopWhenEnable>("A"), ["B"] = Add<StopWhenEnable>("B") };
        Assert.Equal(0f, Time.TimeScale);
        foreach (var name in disabled.Split(','))
        {
            freezes[name].GameObject.SetActive(false);
        }

        Assert.Equal(scale, Time.TimeScale);
    }

    [Fact]
    public void ChangeGameColor_sets_the_colour_when_enabled_and_when_it_starts_and_a_receiver_follows_after_its_delay()
    {
        var red = new Color(1, 0, 0, 1);
        var sprite = Child("Sprite", true);
        var renderer = sprite.AddComponent<SpriteRenderer>();
        var receiver = sprite.AddComponent<ReceiveGameColor>();
        receiver.delay = 0.5f;
        f.StartLevel();
        Assert.Equal(Color.White, renderer.Color);

        var changes = 0;
        // Attached after the level start, so the count covers the setter's changes alone.
        EventManager.AddListener(GameEvent.ChangeGameColor, () => changes++);
        // Created inactive so that the colour is in place before the enabling announces it.
        var setter = Child("Setter", false);
        setter.AddComponent<ChangeGameColor>().color = red;
        setter.SetActive(true);
        // The first change comes from enabling, inside SetActive. The second comes from the
        // component's start on the next frame, which makes 2.
        Assert.Equal(1, changes);
        f.Host.Step();
        Assert.Equal(2, changes);
        Assert.Equal(red, GameController.Instance.GetGameColor());

        // The receiver waits 0.5 s after a change, so it is still white after 0.4 s and red after
        // 0.6 s.
        f.Host.RunSeconds(0.4f);
        Assert.Equal(Color.White, renderer.Color);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(red, renderer.Color);

        // A receiver that starts later catches up at once.
        var late = Child("Late", true);
        var lateRenderer = late.AddComponent<SpriteRenderer>();
        // The delay of 5 s proves the point: one frame is enough, so the wait applies to later
        // changes and not to the start.
        late.AddComponent<ReceiveGameColor>().delay = 5f;
        f.Host.Step();
        Assert.Equal(red, lateRenderer.Color);
    }

    [Fact]
    public void ToggleActiveObjects_swaps_its_lists_at_each_call()
    {
        f.StartLevel();
        var one = Child("One", true);
        var two = Child("Two", false);
        var toggle = Add<ToggleActiveObjects>("Toggle");
        // The null entry must be skipped without stopping the swap of the others.
        toggle.listObjectOne = new List<GameObject?> { one, null };
        toggle.listObjectTwo = new List<GameObject?> { two };
        var seen = new List<(bool, bool)>();
        // Three calls show the alternation: the first turns the second list on, the next reverses
        // that, and the third matches the first.
        for (var i = 0; i < 3; i++)
        {
            toggle.Change();
            seen.Add((one.ActiveSelf, two.ActiveSelf));
        }

        Assert.Equal(new[] { (false, true), (true, false), (false, true) }, seen);
    }

    [Fact]
    public void ResetInitPosition_puts_the_object_back_where_it_was_created()
    {
        var go = new GameObject("Mover");
        go.Transform.Position = new Vector3(1, 2, 0);
        // The position is recorded while the component is being added, so it must be set before
        // this line. The move right after it must not alter the record.
        var reset = go.AddComponent<ResetInitPosition>();
        go.Transform.Position = new Vector3(5, 5, 0);
        reset.ResetPosition();
        Assert.Equal(new Vector3(1, 2, 0), go.Transform.Position);

        go.Transform.Position = new Vector3(5, 5, 0);
        reset.ResetPositionWithFx();
        // The animated reset is still under way at 0.25 s and must have landed exactly on the
        // recorded position by 0.55 s.
        f.Host.RunSeconds(0.25f);
        Assert.NotEqual(new Vector3(1, 2, 0), go.Transform.Position);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(new Vector3(1, 2, 0), go.Transform.Position);
    }

    [Fact]
    public void The_listeners_hear_the_win_and_the_time_up_only_while_enabled()
    {
        f.AddStep("Win", StepHandleType.IncreaseProgress, 0.1f);
        var win = Add<ListenWinGame>("Win listener");
        var timeUp = Add<ListenTimeUp>("Time-up listener");
        var heard = new List<string>();
        win.callBackEvent.AddListener(() => heard.Add("win"));
        timeUp.timeUpAction.AddListener(() => heard.Add("time up"));
        f.StartLevel();

        // The events are raised by hand, twice each, with the listener disabled in between. One
        // entry of each kind shows that the second call went unheard.
        EventManager.CallEvent(GameEvent.TimeUp);
        timeUp.GameObject.SetActive(false);
        EventManager.CallEvent(GameEvent.TimeUp);
        EventManager.CallEvent(GameEvent.WinGame);
        win.GameObject.SetActive(false);
        EventManager.CallEvent(GameEvent.WinGame);

        Assert.Equal(new[] { "time up", "win" }, heard);
    }

    [Fact]
    public void LevelContent_becomes_the_content_root()
    {
        var content = Child("Content", true);
        // The offset from the origin makes the result distinguishable from a default centre of
        // zero.
        content.Transform.Position = new Vector3(0, 1.5f, 0);
        content.AddComponent<LevelContent>();
        f.StartLevel();
        Assert.Equal(new Vector3(0, 1.5f, 0), C.GetContentLevelCenter());
    }

    [Fact]
    public void GetLevelTitle_shows_the_long_title_of_the_level()
    {
        var text = Child("Title", true).AddComponent<Text>();
        var title = text.GameObject.AddComponent<GetLevelTitle>();
        title.levelTitleTxt = text;
        // SetUp writes the title into the text component, while GetTitle returns the same string
        // for a level number. Level 4 uses the key "Title.level4".
        title.SetUp(4);
        Assert.Equal(LocalizationManager.Localize("Title.level4"), text.Value);
        Assert.Equal(LocalizationManager.Localize("Title.level4"), title.GetTitle(4));
    }
}
