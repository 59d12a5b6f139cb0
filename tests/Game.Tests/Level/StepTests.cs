/*
 * Runs single level steps through a LevelFixture and checks progress, the action gate, win and
 * lose. A typical test adds its steps, starts the level, calls InvokeHandle, moves simulated time
 * on with RunSeconds and then questions the controller. Chosen times fall just short of or just
 * past a delay, so the order of those calls matters. xUnit builds a new instance for each case and
 * disposes it afterwards, so a case gets its own fixture. The second class needs no level and runs
 * on a bare GameHost.
 */
using Corvane;
using Engine2D;

namespace Game.Tests.Level;

public sealed class StepTests : IDisposable
{
    private readonly LevelFixture f = new();

    public void Dispose() => f.Dispose();

    private LevelController C => f.Controller;

    [Fact]
    public void A_step_closes_the_gate_for_its_delay_then_counts()
    {
        var a = f.AddStep("A", StepHandleType.IncreaseProgress, 0.5f);
        var b = f.AddStep("B", StepHandleType.IncreaseProgress, 0.5f);
        f.StartLevel();
        var started = 0;
        b.RegisterHandleStartEvent(() => started++);

        // A holds the gate from this call until its 0.5 s are over, so B is refused and its start
        // event stays silent. Progress is still 0 at 0.4 s and becomes 1 by 0.6 s.
        a.InvokeHandle();
        Assert.False(C.CheckCanHandleAction());
        b.InvokeHandle();
        Assert.Equal(0, started);
        f.Host.RunSeconds(0.4f);
        Assert.Equal(0, C.GetGameProgress());
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, C.GetGameProgress());
        Assert.True(C.CheckCanHandleAction());
        Assert.Same(a, C.GetLastStepDone());

        // The gate is open again, so what stops a second count is that a step runs once unless
        // isOneTimeHandle is cleared.
        a.InvokeHandle();
        f.Host.RunSeconds(0.6f);
        Assert.Equal(1, C.GetGameProgress());
    }

    [Fact]
    public void A_repeatable_step_counts_every_run()
    {
        var a = f.AddStep("A", StepHandleType.IncreaseProgress, 0.1f);
        // B and C are not invoked. They raise the number of progress steps, so the level is not
        // already won at A's first count.
        f.AddStep("B", StepHandleType.IncreaseProgress);
        f.AddStep("C", StepHandleType.IncreaseProgress);
        a.isOneTimeHandle = false;
        f.StartLevel();
        for (var i = 0; i < 2; i++)
        {
            a.InvokeHandle();
            f.Host.RunSeconds(0.2f);
        }

        Assert.Equal(2, C.GetGameProgress());
    }

    [Fact]
    public void A_step_marked_last_and_losing_wins()
    {
        var s = f.AddStep("Both", StepHandleType.Lose, 0.1f, last: true);
        f.StartLevel();
        s.InvokeHandle();
        // The time covers the 0.1 s delay and the 2 s wait before an end panel appears.
        f.Host.RunSeconds(2.5f);
        Assert.True(C.CheckIsWin());
        Assert.True(f.WinNode.ActiveSelf);
        Assert.False(f.LoseNode.ActiveSelf);
    }

    [Fact]
    public void A_losing_step_ends_on_the_lose_panel_with_its_reason()
    {
        f.AddStep("Good", StepHandleType.IncreaseProgress);
        var wrong = f.AddStep("Wrong", StepHandleType.Lose, 0.3f);
        wrong.failedReasonLocalize = "lose_reason_test";
        f.StartLevel();
        wrong.InvokeHandle();
        // At 0.4 s the 0.3 s delay is over and the game has ended, but the panel is due near 2.3
        // s. The next 2.1 s bring the total to 2.5 s.
        f.Host.RunSeconds(0.4f);
        Assert.True(C.IsEndGame);
        Assert.False(f.LoseNode.ActiveSelf, "the panel waits 2 s");
        f.Host.RunSeconds(2.1f);
        Assert.True(f.LoseNode.ActiveSelf);
        // The event carries the key without its "lose_" prefix, and progress is 0 because Good did
        // not run.
        Assert.Equal(1, f.Game.CountEvent("level_fail", ("fail_reason", "reason_test"), ("progress", 0L)));
        Assert.Equal(1, f.Game.CountEvent("level_ended", ("win", 0L)));
        Assert.Contains("Lose", f.Game.Messages);
    }

    [Fact]
    public void An_empty_fail_key_becomes_the_default_when_the_step_is_enabled()
    {
        var s = f.AddStep("S", StepHandleType.Lose);
        f.StartLevel();
        Assert.Equal("hint_lose_somethingwrong", s.failedReasonLocalize);
        // The controller already reports the default key although no step has lost yet.
        Assert.Equal("hint_lose_somethingwrong", C.GetFaildReason());
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void A_step_switched_off_during_its_delay_reopens_the_gate(string how)
    {
        var a = f.AddStep("A", StepHandleType.IncreaseProgress, 1f);
        var b = f.AddStep("B", StepHandleType.IncreaseProgress, 0.1f);
        f.StartLevel();
        a.InvokeHandle();
        // A is 0.2 s into its 1 s delay here, so it holds the gate when it is switched off.
        f.Host.RunSeconds(0.2f);
        switch (how)
        {
            case "deactivate":
                a.GameObject.SetActive(false);
                break;
            case "disable":
                a.Enabled = false;
                break;
            default:
                EngineObject.Destroy(a.GameObject);
                // The destruction is given one frame to take effect before the gate is checked.
                f.Host.Step();
                break;
        }

        Assert.True(C.CheckCanHandleAction());
        // This runs past the moment A would have finished, which proves that its count was dropped
        // and not merely postponed. B then shows that the gate accepts a step.
        f.Host.RunSeconds(1.5f);
        Assert.Equal(0, C.GetGameProgress());
        b.InvokeHandle();
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, C.GetGameProgress());
    }

    [Fact]
    public void A_step_whose_start_switches_its_object_off_does_not_lock_the_level()
    {
        var a = f.AddStep("A", StepHandleType.IncreaseProgress, 1f);
        f.StartLevel();
        // The listener runs inside InvokeHandle, so the object is already off when that call
        // returns. The gate must be open with no time having passed.
        a.RegisterHandleStartEvent(() => a.GameObject.SetActive(false));
        a.InvokeHandle();
        Assert.True(C.CheckCanHandleAction());
    }

    [Fact]
    public void A_clip_index_outside_its_list_plays_nothing_and_the_step_still_counts()
    {
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        // The list has one slot, so index 5 lies past its end and -1 before its start. Each logs
        // one message, which gives the two counted below.
        sound.correctHandleClip = new AudioClip?[1];
        var a = f.AddStep("A", StepHandleType.IncreaseProgress, 0.1f, last: false);
        a.playCorrectSound = true;
        a.correctSoundClipIndex = 5;
        a.playStartSound = true;
        a.startSoundClipIndex = -1;
        f.StartLevel();
        a.InvokeHandle();
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, C.GetGameProgress());
        Assert.True(C.CheckIsWin());
        Assert.Equal(2, f.Game.Messages.Count(m => m.Contains("is outside the list of 1")));
    }

    [Fact]
    public void Steps_are_refused_after_the_end_and_while_a_holder_is_registered()
    {
        var a = f.AddStep("A", StepHandleType.IncreaseProgress, 0.1f);
        f.AddStep("B", StepHandleType.IncreaseProgress, 0.1f);
        f.StartLevel();
        var holder = new GameObject("Holder");
        C.RegisterHandlingBetweenTwoStep(holder);
        a.InvokeHandle();
        // A refused call must leave the step unmarked, otherwise this one-time step could not be
        // run later.
        Assert.False(a.CheckIsInvoke());
        C.RemoveHandlingBetweenTwoStep(holder);
        // The holder is gone by now, so the ended game is what refuses the second call.
        C.Lose();
        a.InvokeHandle();
        Assert.False(a.CheckIsInvoke());
    }

    /// <summary>
    /// The reduction applies when the switch is on and levels 1 to 4 are unlocked, and its result
    /// is raised to at least 90: 240 - 30 = 210, 240 - 200 = 40 gives 90, and 60 - 30 = 30 gives
    /// 90. With the switch off, or one level fewer unlocked, the total stays 240.
    /// </summary>
    [Theory]
    [InlineData(60, 30, true, 5, 90)]
    [InlineData(240, 30, true, 5, 210)]
    [InlineData(240, 30, true, 4, 240)]
    [InlineData(240, 200, true, 5, 90)]
    [InlineData(240, 30, false, 5, 240)]
    public void Countdown_length(int total, int capping, bool on, int unlocked, int expected)
    {
        var store = FirebaseRemoteConfigManager.Instance;
        store.reduce_time_capping = capping;
        store.reduce_time_on_off = on;
        // The bound is exclusive: 5 unlocks levels 1 to 4, and 4 unlocks levels 1 to 3.
        for (var i = 1; i < unlocked; i++)
        {
            PlayerDataManager.Instance.Unlocklevel(i);
        }

        f.LevelBase.totalTime = total;
        Assert.Equal(expected, f.LevelBase.GetTimerSeconds());
    }

    [Fact]
    public void Answer_lists_hints_with_the_done_mark()
    {
        var a = f.AddStep("A", StepHandleType.IncreaseProgress, 0.1f);
        var b = f.AddStep("B", StepHandleType.IncreaseProgress, 0.1f);
        f.LevelBase.hints.Add(new HintData { stepHandle = a, localizeKey = "k1" });
        f.LevelBase.hints.Add(new HintData { stepHandle = b, localizeKey = "k2" });
        f.StartLevel();
        a.InvokeHandle();
        // No time has run, so A is still in its delay. Being started is enough for the hint to
        // move on to B and for A to get the done mark.
        Assert.Same(b, f.LevelBase.GetCurrentStepHint());
        Assert.Equal("1.k1<color=green>(" + LocalizationManager.Localize("UI.Completed") + ")</color>\n2.k2\n", f.LevelBase.GetAnswer());
    }
}

public sealed class PauseAndGadgetTests : IDisposable
{
    private readonly GameHost game = new();

    public PauseAndGadgetTests()
    {
        // The scene stays empty because the tests build their own objects once the host is
        // running.
        game.Host.AddScene("Game", _ => { });
        game.Host.Boot("Game");
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_registry_counts_objects_not_calls()
    {
        var tm = new GameObject("TM").AddComponent<TimeManager>();
        var a = new GameObject("A");
        var b = new GameObject("B");
        // A is registered twice, yet the single removal below brings the scale back to 1.
        tm.RegisterPopupStopGame(a);
        tm.RegisterPopupStopGame(a);
        Assert.Equal(0, tm.GetTimeScale());
        tm.RemovePopupStopGame(a);
        Assert.Equal(1, tm.GetTimeScale());
        tm.RegisterPopupStopGame(a);
        tm.RegisterPopupStopGame(b);
        tm.RemovePopupStopGame(a);
        Assert.True(tm.CheckHasPopupOpen());
        // Removing an object that was not registered must not release the hold B still has.
        tm.RemovePopupStopGame(new GameObject("Never"));
        Assert.Equal(0, tm.GetTimeScale());
        tm.RemovePopupStopGame(b);
        Assert.False(tm.CheckHasPopupOpen());
    }

    [Fact]
    public void AutoDisable_hides_its_object_after_the_delay_of_each_enabling()
    {
        var cover = new GameObject("Cover");
        cover.AddComponent<AutoDisable>().delay = 0.5f;
        game.Host.RunSeconds(0.4f);
        Assert.True(cover.ActiveSelf);
        game.Host.RunSeconds(0.2f);
        Assert.False(cover.ActiveSelf);
        // The second enabling gets a full new delay: visible after 0.4 s, hidden after 0.6 s.
        cover.SetActive(true);
        game.Host.RunSeconds(0.4f);
        Assert.True(cover.ActiveSelf);
        game.Host.RunSeconds(0.2f);
        Assert.False(cover.ActiveSelf);
    }
}
