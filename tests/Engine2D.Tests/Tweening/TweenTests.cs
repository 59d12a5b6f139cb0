/*
 * Exercises the tween API in a headless world: single tweens, sequences, loops, delays, kills,
 * handles and callbacks. Both test classes build a host with a 0.125 s frame and install the
 * motion systems before a tween is created; a test then starts tweens, advances time with
 * RunFrames or RunSeconds and compares the results with values worked out from the elapsed time.
 * Many cases set Linear easing so that position is proportional to time. Runner is a small
 * behaviour that lets a coroutine wait on a tween.
 */
using System.Collections;
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    // An exact binary step, so times like 0.25 s land on frame boundaries.
    private readonly HeadlessHost host = new(frameDelta: 0.125f);

    public TweenTests()
    {
        MotionSystems.Install(host.World);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Linear_move_reaches_values_at_chosen_times_then_dies()
    {
        var t = new GameObject("a").Transform;
        var tween = t.TweenMoveX(8f, 1f).SetEase(Ease.Linear);

        host.RunFrames(2);
        Assert.Equal(2f, t.Position.X, 4);
        Assert.True(tween.IsPlaying);

        host.RunFrames(6);
        Assert.Equal(8f, t.Position.X, 4);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        var t = new GameObject("a").Transform;
        t.TweenLocalMoveY(1f, 1f);
        host.RunFrames(4);
        Assert.Equal(0.75f, t.LocalPosition.Y, 4);
    }

    [Fact]
    public void Local_and_world_moves_differ_under_a_moved_parent()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        var other = new GameObject("o").Transform;
        other.SetParent(parent, false);

        // Both tweens get the same numbers, but the local one is added to the parent's 10 and ends
        // at X 11, while the world one ends at X 1.
        child.TweenLocalMove(new Vector3(1, 2, 0), 0.5f);
        other.TweenMove(new Vector3(1, 2, 0), 0.5f);
        host.RunFrames(4);

        Assert.Equal(new Vector3(11, 2, 0), child.Position);
        Assert.Equal(new Vector3(1, 2, 0), other.Position);
    }

    [Fact]
    public void Sequence_with_append_join_insert_interval_and_callback()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        var called = 0;
        // Times in the sequence: a and b run from 0 to 1, the interval lasts to 1.5 and the
        // callback sits there. Insert uses an absolute time, so c runs from 0.5 to 1 and doesn't
        // lengthen the total.
        var seq = Tweens.Sequence()
            .Append(a.TweenMoveX(1f, 1f).SetEase(Ease.Linear))
            .Join(b.TweenMoveX(2f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => called++)
            .Insert(0.5f, c.TweenMoveY(1f, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1.5f, seq.Duration, 4);

        host.RunFrames(2); // 0.25 s
        Assert.Equal(0.25f, a.Position.X, 4);
        Assert.Equal(0.5f, b.Position.X, 4);
        Assert.Equal(0f, c.Position.Y, 4);

        host.RunFrames(4); // 0.75 s
        Assert.Equal(0.75f, a.Position.X, 4);
        Assert.Equal(1.5f, b.Position.X, 4);
        Assert.Equal(0.5f, c.Position.Y, 4);

        host.RunFrames(4); // 1.25 s
        Assert.Equal(1f, a.Position.X, 4);
        Assert.Equal(1f, c.Position.Y, 4);
        Assert.Equal(0, called);

        host.RunFrames(2); // 1.5 s
        Assert.Equal(1, called);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// Prepended steps go in front of what is already there, so the callback prepended last comes
    /// first. The relative move reads X when its turn comes, 1 by then, and ends at 2; read at
    /// creation, it would end at 1. The whole takes 0.25 + 0.5 + 0.5 = 1.25 s, ten frames.
    /// </summary>
    [Fact]
    public void Sequence_steps_read_their_start_values_when_reached_and_prepend_goes_first()
    {
        var a = new GameObject("a").Transform;
        var order = new List<string>();
        Tweens.Sequence()
            .Append(a.TweenMoveX(1f, 0.5f).OnStart(() => order.Add("to 1")))
            .Append(a.TweenMoveX(1f, 0.5f).SetRelative().OnStart(() => order.Add("by 1")))
            .Prepend(a.TweenMoveY(3f, 0.25f).OnStart(() => order.Add("up")))
            .PrependCallback(() => order.Add("first"));

        host.RunFrames(10);
        Assert.Equal(new Vector3(2, 3, 0), a.Position);
        Assert.Equal(new[] { "first", "up", "to 1", "by 1" }, order);
    }

    /// <summary>
    /// After 0.25 s X is 2.5. A plain kill leaves it there without OnComplete; a completing kill
    /// moves it to 10 and calls OnComplete once. OnKill runs once in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_stops_and_optionally_completes(bool complete, float expectedX, int expectedCompletes)
    {
        var t = new GameObject("a").Transform;
        var completes = 0;
        var kills = 0;
        var tween = t.TweenMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        host.RunFrames(2);

        tween.Kill(complete);
        host.RunFrames(4);

        Assert.Equal(expectedX, t.Position.X, 4);
        Assert.Equal(expectedCompletes, completes);
        Assert.Equal(1, kills);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_target_and_by_id_touch_only_their_tweens()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var ta = a.TweenMoveX(1f, 1f);
        var tb = b.TweenMoveX(1f, 1f);
        var byId = Tweens.DelayedCall(5f, () => { }).SetId("popup");

        Assert.Equal(1, a.KillTweens());
        Assert.Equal(1, Tweens.Kill("popup"));
        Assert.False(ta.IsActive);
        Assert.False(byId.IsActive);
        Assert.True(tb.IsActive);
        Assert.True(Tweens.IsTweening(b));
        Tweens.Pause(b);
        Assert.True(Tweens.IsTweening(b));
        Assert.False(Tweens.IsTweening(b, alsoCheckIfPlaying: true));
        Assert.False(Tweens.IsTweening(a));
    }

    /// <summary>
    /// Four frames at scale 0 give the unscaled tween 0.5 s and the scaled one nothing. Back at
    /// scale 1 both gain 0.5, ending at 1 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_real_time_ones(bool unscaled, float expectedX)
    {
        var t = new GameObject("a").Transform;
        t.TweenMoveX(1f, 1f).SetEase(Ease.Linear).SetUnscaledTime(unscaled);
        host.World.Time.TimeScale = 0f;
        host.RunFrames(4);
        Assert.Equal(expectedX, t.Position.X, 4);

        host.World.Time.TimeScale = 1f;
        host.RunFrames(4);
        Assert.Equal(expectedX + 0.5f, t.Position.X, 4);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Delayed_call_waits_in_scaled_or_real_time(bool unscaled, bool expectedCalled)
    {
        var called = false;
        Tweens.DelayedCall(0.25f, () => called = true, unscaled);
        host.World.Time.TimeScale = 0f;
        host.RunFrames(3);
        Assert.Equal(expectedCalled, called);
    }

    /// <summary>
    /// Scale 0 is tried as well because a frozen tween doesn't advance, yet it must still notice
    /// that its target is gone.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Tween_on_a_destroyed_target_stops_without_error(float timeScale)
    {
        var go = new GameObject("a");
        var completed = false;
        var tween = go.Transform.TweenMoveX(1f, 1f).OnComplete(() => completed = true);
        host.RunFrames(1);
        host.World.Time.TimeScale = timeScale;

        // The destroy lands at the end of the first frame; the second frame's tween pass drops the tween.
        EngineObject.Destroy(go);
        host.RunFrames(2);

        Assert.False(tween.IsActive);
        Assert.Equal(0, MotionSystems.Tweens(host.World).ActiveCount);
        host.RunFrames(8);
        Assert.False(completed);
        Assert.Empty(host.Failures);
    }

    /// <summary>
    /// At 1.25 s the second pass is a quarter done: Restart is at 0.25, Yoyo on its way back at 1 -
    /// 0.25, Incremental at 1 + 0.25. The last column is the resting value after both passes, with
    /// OnStepComplete called once per pass.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f, 0f)]
    [InlineData(LoopType.Incremental, 1.25f, 1.25f, 2f)]
    public void Loops_restart_yoyo_or_increment(LoopType type, float at, float expectedAt, float expectedEnd)
    {
        var t = new GameObject("a").Transform;
        var steps = 0;
        t.TweenMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => steps++);

        host.RunSeconds(at);
        Assert.Equal(expectedAt, t.Position.X, 4);
        Assert.Equal(1, steps);

        host.RunSeconds(2f);
        Assert.Equal(expectedEnd, t.Position.X, 4);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Endless_loops_keep_running_until_killed()
    {
        var t = new GameObject("a").Transform;
        var tween = t.TweenScale(2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        host.RunSeconds(10f);
        Assert.True(tween.IsPlaying);
        tween.Kill();
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Delay_relative_and_from()
    {
        var t = new GameObject("a").Transform;
        t.Position = new Vector3(5, 0, 0);
        var started = -1f;
        // OnStart waits for the delay, so it records 0.25 with X still at 5. SetRelative makes 2
        // an offset, and X ends at 7.
        t.TweenMoveX(2f, 0.5f).SetRelative().SetDelay(0.25f).SetEase(Ease.Linear).OnStart(() => started = (float)host.World.Time.Time);

        host.RunFrames(2);
        Assert.Equal(5f, t.Position.X, 4);
        Assert.Equal(0.25f, started, 4);
        host.RunFrames(4);
        Assert.Equal(7f, t.Position.X, 4);

        var s = new GameObject("s").Transform;
        // From turns the tween round: the scale jumps to 0 at once, before a frame runs, and grows
        // back to the value it had.
        s.TweenScale(0f, 0.5f).From().SetEase(Ease.Linear);
        Assert.Equal(Vector3.Zero, s.LocalScale);
        host.RunFrames(2);
        Assert.Equal(0.5f, s.LocalScale.X, 4);
        host.RunFrames(2);
        Assert.Equal(Vector3.One, s.LocalScale);
    }

    [Fact]
    public void Rotation_goes_the_short_way_and_jump_hops_over_the_line()
    {
        var r = new GameObject("r").Transform;
        r.EulerAngles = new Vector3(0, 0, 350);
        r.TweenRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);

        var j = new GameObject("j").Transform;
        j.TweenJump(new Vector3(2, 0, 0), 1f, 1, 1f).SetEase(Ease.Linear);

        host.RunFrames(4);
        // Half of the 20-degree turn from 350 lands on 0, which may read as just under 360, so the
        // distance to the nearer of the two is checked.
        Assert.Equal(0f, MathF.Min(r.EulerAngles.Z, 360f - r.EulerAngles.Z), 2);
        Assert.Equal(1f, j.Position.X, 4);
        Assert.Equal(1f, j.Position.Y, 4);

        host.RunFrames(4);
        Assert.Equal(10f, r.EulerAngles.Z, 2);
        Assert.Equal(new Vector3(2, 0, 0), j.Position);
    }

    /// <summary>
    /// Turning auto-kill off keeps the tween active after it completes, which is what lets Restart
    /// work at the end.
    /// </summary>
    [Fact]
    public void Pause_play_goto_restart_and_own_time_scale()
    {
        var t = new GameObject("a").Transform;
        var tween = t.TweenMoveX(1f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        host.RunFrames(2);
        tween.Pause();
        host.RunFrames(2);
        Assert.Equal(0.25f, t.Position.X, 4);
        Assert.False(tween.IsPlaying);

        tween.Goto(0.75f);
        Assert.Equal(0.75f, t.Position.X, 4);
        // At double speed one 0.125 s frame covers the missing 0.25. The speed survives Restart,
        // so a single frame later gives 0.25 again.
        tween.Play().SetTimeScale(2f);
        host.RunFrames(1);
        Assert.Equal(1f, t.Position.X, 4);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);

        tween.Restart();
        Assert.Equal(0f, t.Position.X, 4);
        host.RunFrames(1);
        Assert.Equal(0.25f, t.Position.X, 4);
    }

    /// <summary>
    /// The handle old is kept past its tween's death. Calls through it must do nothing, even if
    /// fresh has taken over the same record, and the two handles must not compare equal.
    /// </summary>
    [Fact]
    public void Stale_handle_does_not_touch_the_tween_that_reuses_its_slot()
    {
        var t = new GameObject("a").Transform;
        var old = t.TweenMoveX(1f, 1f);
        old.Kill();
        host.RunFrames(1);
        var fresh = t.TweenMoveY(1f, 1f);

        old.Kill();
        old.Pause();
        Assert.False(old.IsActive);
        Assert.True(fresh.IsPlaying);
        Assert.NotEqual(old, fresh);
    }

    [Fact]
    public void A_killed_sequence_frees_each_record_once()
    {
        var t = new GameObject("a").Transform;
        // Killing a sequence ends its nested tween too. Were a record put back twice, two of the
        // three tweens made below could share it, and the positions or the active count would come
        // out wrong.
        Tweens.Sequence().Append(t.TweenMoveX(1f, 1f)).Kill();
        host.RunFrames(1);

        var targets = new[] { new GameObject("x").Transform, new GameObject("y").Transform, new GameObject("z").Transform };
        var tweens = targets.Select(o => o.TweenMoveX(1f, 1f).SetEase(Ease.Linear)).ToArray();
        host.RunFrames(4);

        Assert.All(tweens, tw => Assert.True(tw.IsPlaying));
        Assert.All(targets, o => Assert.Equal(0.5f, o.Position.X, 4));
        Assert.Equal(3, MotionSystems.Tweens(host.World).ActiveCount);
    }

    [Fact]
    public void Counter_and_generic_float_tweens()
    {
        var shown = new List<int>();
        Tweens.Counter(0, 100, 1f, shown.Add).SetEase(Ease.Linear);
        var value = 0f;
        Tweens.To(() => value, v => value = v, 4f, 1f).SetEase(Ease.Linear);

        host.RunFrames(4);
        Assert.Equal(50, shown[^1]);
        Assert.Equal(2f, value, 4);
        host.RunFrames(4);
        Assert.Equal(100, shown[^1]);
        // The callback must report each number once: a repeated value would make the list longer
        // than its distinct values.
        Assert.Equal(shown.Count, shown.Distinct().Count());
    }

    [Fact]
    public void Exception_in_a_callback_is_reported_and_the_frame_goes_on()
    {
        host.ThrowOnCallbackFailure = false;
        var t = new GameObject("a").Transform;
        t.TweenMoveX(1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        // Shares the target and needs 0.5 s, so it shows that the exception at 0.25 s stopped
        // neither the other tween nor later frames.
        var other = t.TweenMoveY(1f, 0.5f);
        host.RunFrames(4);

        Assert.Single(host.TakeFailures());
        Assert.Equal(1f, t.Position.Y, 4);
        Assert.False(other.IsActive);
    }

    [Fact]
    public void Routine_waits_for_completion_and_task_completes()
    {
        var go = new GameObject("a");
        var runner = go.AddComponent<Runner>();
        var tween = go.Transform.TweenMoveX(1f, 0.5f);
        var task = tween.AsTask();
        runner.StartCoroutine(runner.WaitFor(tween));

        // The tween needs four frames. Three aren't enough for the coroutine or the task, and by
        // the fifth both must be done.
        host.RunFrames(3);
        Assert.False(runner.Done);
        Assert.False(task.IsCompleted);
        host.RunFrames(2);
        Assert.True(runner.Done);
        Assert.True(task.IsCompleted);
    }

    private sealed class Runner : Behaviour
    {
        public bool Done { get; private set; }

        public IEnumerator WaitFor(Tween tween)
        {
            yield return tween.WaitForCompletion();
            Done = true;
        }
    }
}

/// <summary>
/// Covers sequences that loop, are killed early or are moved back in time, where the nested steps
/// must follow the sequence's clock.
/// </summary>
public sealed class SequenceLoopTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.125f);

    public SequenceLoopTests()
    {
        MotionSystems.Install(host.World);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// One pass lasts 1 s, so 1.25 s is 0.25 into the second. Restart has X half way and Y back at
    /// 0; Yoyo runs backwards from the end, at 0.75, with X at 1 and Y at 0.5. The callback at 0.5
    /// is crossed once in each pass, also when going backwards.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 0.5f, 0f, 2)]
    [InlineData(LoopType.Yoyo, 1.25f, 1f, 0.5f, 2)]
    public void Looping_sequence_replays_its_steps(LoopType type, float at, float expectedX, float expectedY, int expectedCallbacks)
    {
        var t = new GameObject("a").Transform;
        var calls = 0;
        var seq = Tweens.Sequence()
            .Append(t.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => calls++)
            .SetLoops(2, type);

        host.RunSeconds(at);
        Assert.Equal(expectedX, t.Position.X, 4);
        Assert.Equal(expectedY, t.Position.Y, 4);
        host.RunSeconds(1f);
        Assert.False(seq.IsActive);
        Assert.Equal(expectedCallbacks, calls);
    }

    [Fact]
    public void Killing_a_sequence_with_complete_runs_its_remaining_steps_and_callbacks()
    {
        var t = new GameObject("a").Transform;
        var order = new List<string>();
        var seq = Tweens.Sequence()
            .Append(t.TweenMoveX(1f, 1f).OnComplete(() => order.Add("x")))
            .AppendCallback(() => order.Add("mid"))
            .Append(t.TweenMoveY(2f, 1f).OnComplete(() => order.Add("y")))
            .OnComplete(() => order.Add("seq"));
        host.RunFrames(2);

        // At 0.25 s the first step is still running and the second hasn't begun. Completing must
        // run what is left in timeline order, ending with the sequence's own OnComplete.
        seq.Kill(complete: true);
        Assert.Equal(new Vector3(1, 2, 0), t.Position);
        Assert.Equal(new[] { "x", "mid", "y", "seq" }, order);
    }

    [Fact]
    public void Goto_back_in_a_sequence_rewinds_its_steps()
    {
        var t = new GameObject("a").Transform;
        var seq = Tweens.Sequence()
            .Append(t.TweenMoveX(1f, 1f).SetEase(Ease.Linear))
            .Append(t.TweenMoveY(1f, 1f).SetEase(Ease.Linear))
            .SetAutoKill(false);
        host.RunSeconds(1.5f);
        Assert.Equal(new Vector3(1, 0.5f, 0), t.Position);

        // Time 0.5 lies inside the first step, so Y has to return to its start as well as X to
        // 0.5. Goto also leaves the sequence paused.
        seq.Goto(0.5f);
        Assert.Equal(new Vector3(0.5f, 0, 0), t.Position);
        Assert.False(seq.IsPlaying);
    }

    /// <summary>
    /// The nested delay uses up sequence time: X stays 0 until 0.5 s, and two more frames cover
    /// 0.25 s of the 0.5 s move.
    /// </summary>
    [Fact]
    public void A_nested_tween_with_a_delay_waits_inside_the_sequence()
    {
        var t = new GameObject("a").Transform;
        Tweens.Sequence().Append(t.TweenMoveX(1f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear));
        host.RunFrames(4);
        Assert.Equal(0f, t.Position.X, 4);
        host.RunFrames(2);
        Assert.Equal(0.5f, t.Position.X, 4);
    }
}
