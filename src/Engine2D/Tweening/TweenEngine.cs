/*
 * Advances pooled tweens once per frame. The Create methods rent a record, Run passes live
 * top-level records through Advance, Startup and GotoPosition, and Compact then hands dead ones to
 * the free stack. Death is just a mark until Compact runs, so index loops over the active list
 * stay valid while callbacks kill or create tweens. Callbacks may also change the very record
 * being updated, which is why Alive is checked again after outside code has run. Nested tweens are
 * reached through their parent sequence, so the loops here skip records that have a Parent.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>
/// The tweens of one world: a pool of records handed out as (slot, generation) handles, advanced once per frame
/// in <see cref="FramePhase.Tweens"/>. Scaled tweens use the frame's scaled delta (frozen at time scale 0),
/// unscaled ones the real delta. A running tween allocates nothing per frame.
/// </summary>
public sealed partial class TweenEngine : IFrameSystem
{
    /// <summary>
    /// These names go to World.ReportException to tell which kind of callback threw.
    /// </summary>
    private const string HookStart = "Tween.OnStart";
    private const string HookUpdate = "Tween.OnUpdate";
    private const string HookStep = "Tween.OnStepComplete";
    private const string HookComplete = "Tween.OnComplete";
    private const string HookKill = "Tween.OnKill";
    private const string HookCallback = "Sequence callback";
    private const string HookSetter = "Tween setter";

    /// <summary>
    /// A record's index here equals its Slot. Records are not removed, so a slot number stays
    /// valid.
    /// </summary>
    private readonly List<TweenRecord> records = new();
    private readonly Stack<TweenRecord> free = new();
    /// <summary>
    /// Can hold dead and newly nested records until Compact drops them, so readers must check Alive
    /// and Parent.
    /// </summary>
    private readonly List<TweenRecord> active = new();

    internal TweenEngine(World world)
    {
        World = world;
    }

    public World World { get; }

    /// <summary>The ease new tweens get; out-quad unless the game changes it.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens and sequences alive now (playing, paused or completed but not killed).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var r in active)
            {
                if (r.Alive && r.Parent == null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Records in the pool, alive or free (for diagnostics).</summary>
    public int PoolSize => records.Count;

    public void Run(World world)
    {
        var dtScaled = world.Time.DeltaTime;
        var dtUnscaled = world.Time.UnscaledDeltaTime;

        // Tweens created by callbacks during this pass start next frame.
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.Alive && r.Parent == null)
            {
                Advance(r, dtScaled, dtUnscaled);
            }
        }

        // Compacting shifts indices and resets records, so it has to wait until the pass above is
        // over.
        Compact();
    }

    // ---- creation ----------------------------------------------------------------------------------------

    internal Tween CreateTweener(object? target, TweenValueKind kind, object? state, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        // The getter is not called here. Startup reads it once the delay has passed, so the tween
        // begins from the value the target has then. A negative duration becomes 0, which finishes
        // on the first advance.
        var r = Rent();
        r.Kind = TweenKind.Tweener;
        r.Value = kind;
        SetTarget(r, target);
        r.HasState = state != null;
        r.State = state;
        r.Getter = getter;
        r.Setter = setter;
        r.EndInput = end;
        r.Duration = Math.Max(0f, duration);
        return Handle(r);
    }

    internal Tween CreateSequence()
    {
        var r = Rent();
        r.Kind = TweenKind.Sequence;
        // Replaces the DefaultEase that Rent has just set.
        r.Ease = Ease.Linear;
        // Reset empties this list but keeps it, so a reused record may already have one.
        r.Items ??= new List<SequenceItem>();
        return Handle(r);
    }

    internal Tween CreateDelayedCall(float delay, Action callback, bool unscaled)
    {
        // With no value and a duration of 0, the record finishes as soon as its delay has passed:
        // GotoPosition fires OnComplete and the default AutoKill ends it. A delay of 0 calls back
        // on the first advance with a positive delta.
        var r = Rent();
        r.Kind = TweenKind.Tweener;
        r.Value = TweenValueKind.None;
        r.Delay = Math.Max(0f, delay);
        r.Unscaled = unscaled;
        r.OnComplete = callback;
        return Handle(r);
    }

    internal TweenRecord? Get(in Tween handle)
    {
        // The unsigned cast turns a negative slot into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)handle.Slot >= (uint)records.Count)
        {
            return null;
        }

        var r = records[handle.Slot];
        // A reused slot has a newer generation, so an old handle gives null instead of someone
        // else's tween.
        return r.Alive && r.Generation == handle.Generation ? r : null;
    }

    internal static void SetTarget(TweenRecord r, object? target)
    {
        r.Target = target;
        // Null for targets that are not engine objects; Advance then skips its check for a
        // destroyed target.
        r.TargetObject = target as EngineObject;
    }

    // ---- queries and control by target or id ------------------------------------------------------------

    /// <summary>Kills every top-level tween whose target or id is the given object; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        var n = 0;
        // The count is fixed up front, so tweens created by kill or complete callbacks are left
        // alone.
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.Alive && r.Parent == null && Matches(r, targetOrId))
            {
                KillRecord(r, complete);
                n++;
            }
        }

        return n;
    }

    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.Alive && r.Parent == null)
            {
                KillRecord(r, complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>Whether a live tween (playing too, when asked) has this target or id.</summary>
    public bool IsTweening(object targetOrId, bool alsoCheckIfPlaying = false)
    {
        foreach (var r in active)
        {
            // A tween still waiting out its delay counts as playing, because Playing is set from
            // the moment it is rented.
            if (r.Alive && r.Parent == null && (!alsoCheckIfPlaying || (r.Playing && !r.Complete)) && Matches(r, targetOrId))
            {
                return true;
            }
        }

        return false;
    }

    internal int ForEach(object targetOrId, Action<TweenEngine, TweenRecord> action)
    {
        var n = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.Alive && r.Parent == null && Matches(r, targetOrId))
            {
                action(this, r);
                // Counts matches, including those the action leaves unchanged, such as completing
                // a tween that is already complete.
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Targets match by reference but ids by Equals, so two separate strings with the same text are
    /// the same id.
    /// </summary>
    private static bool Matches(TweenRecord r, object targetOrId) =>
        ReferenceEquals(r.Target, targetOrId) || (r.Id != null && r.Id.Equals(targetOrId));

    // ---- control of one record ---------------------------------------------------------------------------

    internal void KillRecord(TweenRecord r, bool complete)
    {
        if (!r.Alive)
        {
            return;
        }

        if (complete && !r.Complete)
        {
            // The kill is left to MarkDead below. If OnComplete already killed the tween, MarkDead
            // returns at once and OnKill does not fire twice.
            CompleteRecord(r, killAfter: false);
        }

        MarkDead(r, fireKill: true);
    }

    internal void CompleteRecord(TweenRecord r, bool killAfter = true)
    {
        if (!r.Alive || r.Complete)
        {
            return;
        }

        if (!r.Started)
        {
            // Skips the rest of the delay. Startup must still run, since the final value depends
            // on the start and end it works out.
            r.DelayElapsed = r.Delay;
            if (!Startup(r))
            {
                return;
            }
        }

        // TotalDuration is infinite for an endless tween, so a finite loop count is needed before
        // moving to the end. With Duration 2 and Position 5, (int)2.5 + 1 gives 3 loops and an end
        // at 6.
        if (r.Loops < 0)
        {
            // Completing an endless tween ends the loop it is in.
            r.Loops = r.Duration > 0 ? (int)(r.Position / r.Duration) + 1 : 1;
        }

        GotoPosition(r, r.TotalDuration, fire: true, forceFinish: true);
        if (killAfter && r.Alive && r.Complete && r.AutoKill)
        {
            MarkDead(r, fireKill: true);
        }
    }

    internal void Restart(TweenRecord r, bool includeDelay)
    {
        if (!r.Alive)
        {
            return;
        }

        // A tween that has not started has written nothing through Startup, so there is nothing to
        // rewind. Started is left set here, so a restarted tween keeps its start values and does
        // not fire OnStart again.
        if (r.Started)
        {
            Rewind(r);
        }

        r.Position = 0;
        r.Complete = false;
        r.Playing = true;
        // Setting the elapsed delay to the full delay makes Advance treat it as already over.
        r.DelayElapsed = includeDelay ? 0 : r.Delay;
    }

    internal void Goto(TweenRecord r, float position, bool andPlay)
    {
        if (!r.Alive)
        {
            return;
        }

        if (!r.Started)
        {
            r.DelayElapsed = r.Delay;
            if (!Startup(r))
            {
                return;
            }
        }

        position = Math.Max(0f, position);
        // A tweener's value is computed directly from its position, but a sequence moves from a
        // previous position to a new one. Going back therefore rewinds the children and plays
        // forward from 0.
        if (r.Kind == TweenKind.Sequence && position < r.Position)
        {
            Rewind(r);
            r.Position = 0;
            r.Complete = false;
        }

        // Skips the update, step and complete callbacks, though Startup above may have fired
        // OnStart. AutoKill is not applied here, so a tween sent to its end stays alive as
        // complete.
        GotoPosition(r, position, fire: false, forceFinish: false);
        if (r.Alive)
        {
            r.Playing = andPlay && !r.Complete;
        }
    }

    internal void From(TweenRecord r, bool relative)
    {
        // Ignored once the tween has started, because its start and end are then already in use.
        if (r.Kind != TweenKind.Tweener || r.Value == TweenValueKind.None || r.Value == TweenValueKind.Path || r.Started)
        {
            return;
        }

        var current = ReadCurrent(r);
        // The given value becomes the start and the current value the end. With a current value of
        // 10 and an input of 4, the tween runs from 4 to 10, or from 14 to 10 when relative.
        var from = relative ? current + r.EndInput : r.EndInput;
        if (r.Relative && !relative)
        {
            from = current + r.EndInput;
        }

        r.Start = from;
        r.End = current;
        if (r.ShortestAngles)
        {
            // The start is the side that is wrapped, because the end must stay the target's
            // current value.
            r.Start = WrapAngles(r.End, r.Start);
        }

        r.Change = r.End - r.Start;
        // Stops Startup from reading the getter, which would by then return the start value
        // applied on the next line.
        r.ValuesReady = true;
        // Shows the start value at once, even if a delay is still to come.
        TryApply(r, 0f, 0f, 0);
    }

    /// <summary>
    /// Made on first request. It is resolved on completion and on kill, so a waiter is released
    /// either way, and its continuations run asynchronously rather than inside the update.
    /// </summary>
    internal TaskCompletionSource CompletionSource(TweenRecord r) =>
        r.Completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    // ---- the update --------------------------------------------------------------------------------------------

    private void Advance(TweenRecord r, float dtScaled, float dtUnscaled)
    {
        if (!r.Playing || r.Complete)
        {
            return;
        }

        // A destroyed target ends its tween even while time stands still.
        if (r.TargetObject != null && !r.TargetObject.IsAlive())
        {
            MarkDead(r, fireKill: true);
            return;
        }

        var dt = (r.Unscaled ? dtUnscaled : dtScaled) * r.TimeScale;
        // Covers a zero time scale as well as a negative one, so time here does not run backwards.
        if (dt <= 0f)
        {
            return;
        }

        if (r.DelayElapsed < r.Delay)
        {
            r.DelayElapsed += dt;
            if (r.DelayElapsed < r.Delay)
            {
                return;
            }

            // Time beyond the delay carries over into the tween. With a delay of 0.5, 0.4 already
            // elapsed and a delta of 0.2, the tween moves by 0.1 in this same frame.
            dt = r.DelayElapsed - r.Delay;
            r.DelayElapsed = r.Delay;
        }

        if (!r.Started && !Startup(r))
        {
            return;
        }

        GotoPosition(r, r.Position + dt, fire: true, forceFinish: false);
        // OnComplete may have restarted the tween, which clears Complete and so keeps it alive.
        if (r.Alive && r.Complete && r.AutoKill)
        {
            MarkDead(r, fireKill: true);
        }
    }

    /// <summary>Reads start values and fires the start callback; false when the tween died doing so.</summary>
    private bool Startup(TweenRecord r)
    {
        // Skipped when From or a counter has already set the values, and for delayed calls, which
        // have no getter.
        if (r.Kind == TweenKind.Tweener && !r.ValuesReady && r.Value != TweenValueKind.None)
        {
            try
            {
                var current = ReadCurrent(r);
                r.Start = current;
                r.End = r.Relative ? current + r.EndInput : r.EndInput;
                // A relative angle keeps its full amount, so it is not wrapped.
                if (r.ShortestAngles && !r.Relative)
                {
                    r.End = WrapAngles(r.Start, r.End);
                }

                if (r.Value == TweenValueKind.Path)
                {
                    BuildPath(r, new Vector3(current.X, current.Y, current.Z));
                }
            }
            catch (Exception e)
            {
                World.ReportException(e, r.TargetObject, HookSetter);
                // A getter that throws ends the tween, so the same error is not reported again
                // next frame.
                MarkDead(r, fireKill: true);
                return false;
            }

            r.Change = r.End - r.Start;
            r.ValuesReady = true;
        }

        // Set before OnStart, so a callback that completes or moves this tween does not start it a
        // second time.
        r.Started = true;
        Fire(r, r.OnStart, HookStart);
        return r.Alive;
    }

    /// <summary>
    /// Moves a record to a position (time since its delay, loops included), applying values and, when asked,
    /// firing update, step and complete callbacks.
    /// </summary>
    private void GotoPosition(TweenRecord r, float position, bool fire, bool forceFinish)
    {
        var total = r.TotalDuration;
        // The total is infinite for endless loops, so those do not finish by position.
        var finished = forceFinish || position >= total;
        if (position > total)
        {
            position = total;
        }

        // Kept for the sequence move and the step count below, which both need the span just
        // crossed.
        var previous = r.Position;
        r.Position = position;
        var duration = r.Duration;

        if (r.Kind == TweenKind.Sequence)
        {
            MoveSequence(r, previous, position, fire);
        }
        else if (r.Value != TweenValueKind.None)
        {
            LoopAt(r, position, out var loop, out var t);
            // Ease is applied to the progress within the loop, after any yoyo reversal. A false
            // result ends the move before any callback fires.
            if (!TryApply(r, Easing.Evaluate(r.Ease, t, r.Overshoot), t, loop))
            {
                return;
            }
        }

        if (!r.Alive)
        {
            return;
        }

        if (fire)
        {
            Fire(r, r.OnUpdate, HookUpdate);
            if (duration > 0 && r.OnStepComplete != null)
            {
                // Fires once per loop boundary crossed. With Duration 2, going from 1.5 to 4.5
                // gives 0 and 2, so two steps fire in one frame.
                var before = (int)(previous / duration);
                // On finishing, the loop count itself is used, so rounding in the division cannot
                // lose the last step.
                var after = finished && r.Loops > 0 ? r.Loops : (int)(position / duration);
                for (var i = before; i < after && r.Alive; i++)
                {
                    Fire(r, r.OnStepComplete, HookStep);
                }
            }
            else if (duration <= 0 && finished)
            {
                // A zero duration cannot be divided by, so the step fires once whatever the loop
                // count.
                Fire(r, r.OnStepComplete, HookStep);
            }
        }

        if (!r.Alive)
        {
            return;
        }

        if (finished)
        {
            if (!r.Complete)
            {
                // Both flags change before OnComplete, so a Restart made inside that callback is
                // not overwritten afterwards.
                r.Complete = true;
                r.Playing = false;
                if (fire)
                {
                    Fire(r, r.OnComplete, HookComplete);
                }

                r.Completion?.TrySetResult();
            }
        }
        else
        {
            // Moving back from the end makes the tween playable again.
            r.Complete = false;
        }
    }

    /// <summary>Loop index and progress within the loop (reversed on odd yoyo loops) at a position.</summary>
    private static void LoopAt(TweenRecord r, float position, out int loop, out float t)
    {
        var duration = r.Duration;
        if (duration <= 0f)
        {
            // A zero-length tween sits at the end of its last loop. With two yoyo loops that is
            // loop 1, so the reversal below gives 0.
            loop = Math.Max(0, r.Loops - 1);
            t = 1f;
        }
        else
        {
            // With Duration 2 and position 5, loop is 2, local is 1 and t is 0.5.
            loop = (int)(position / duration);
            var local = position - (loop * duration);
            // The exact end belongs to the last loop. Three loops of 2 at position 6 give loop 3,
            // which becomes loop 2 at full progress instead of the start of a fourth.
            if (r.Loops > 0 && loop >= r.Loops)
            {
                loop = r.Loops - 1;
                local = duration;
            }

            t = Math.Clamp(local / duration, 0f, 1f);
        }

        if (r.LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1f - t;
        }
    }

    private void Rewind(TweenRecord r)
    {
        // Puts values back but leaves Position alone; the callers reset it.
        if (r.Kind == TweenKind.Sequence)
        {
            RewindChildren(r);
        }
        else if (r.Value != TweenValueKind.None && r.ValuesReady)
        {
            TryApply(r, 0f, 0f, 0);
        }
    }

    // ---- pool ---------------------------------------------------------------------------------------------------

    private TweenRecord Rent()
    {
        TweenRecord r;
        if (free.Count > 0)
        {
            r = free.Pop();
        }
        else
        {
            // Passing the count before the add makes the slot equal to the index.
            r = new TweenRecord(records.Count);
            records.Add(r);
        }

        // Must come before the lines below, since Reset clears Playing and sets its own ease.
        r.Reset();
        r.Freed = false;
        r.Alive = true;
        r.Playing = true;
        r.Ease = DefaultEase;
        r.Generation++;
        // Skips 0 when the counter wraps around, so a live record never has generation 0.
        if (r.Generation == 0)
        {
            r.Generation = 1;
        }

        active.Add(r);
        return r;
    }

    private Tween Handle(TweenRecord r) => new(this, r.Slot, r.Generation);

    private void MarkDead(TweenRecord r, bool fireKill)
    {
        if (!r.Alive)
        {
            return;
        }

        // Cleared before OnKill, so a kill made from that callback returns at once.
        r.Alive = false;
        r.Playing = false;
        if (r.Items != null)
        {
            foreach (var item in r.Items)
            {
                if (item.Tween != null)
                {
                    // Children die with their sequence without firing their own OnKill.
                    MarkDead(item.Tween, fireKill: false);
                }
            }
        }

        if (fireKill)
        {
            Fire(r, r.OnKill, HookKill);
        }

        r.Completion?.TrySetResult();
    }

    /// <summary>Drops dead and nested records from the update list; dead top-level records go back to the pool.</summary>
    private void Compact()
    {
        var write = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var r = active[i];
            // A nested record leaves the update list for good, as its sequence now drives and
            // releases it.
            if (r.Parent != null)
            {
                continue;
            }

            if (!r.Alive)
            {
                Release(r);
                continue;
            }

            active[write++] = r;
        }

        // Survivors have been moved to the front in order, so just the tail is left to cut.
        active.RemoveRange(write, active.Count - write);
    }

    /// <summary>
    /// Returns a record and its nested ones to the pool. A child released with its sequence may still be in the
    /// update list (added the same frame), so a record already on the free list is skipped.
    /// </summary>
    private void Release(TweenRecord r)
    {
        if (r.Freed)
        {
            return;
        }

        if (r.Items != null)
        {
            // Children must be released before Reset below, which empties the item list.
            foreach (var item in r.Items)
            {
                if (item.Tween != null)
                {
                    item.Tween.Alive = false;
                    Release(item.Tween);
                }
            }
        }

        // Makes existing handles stale now, before the record is rented again. Reset then drops
        // the target and callbacks, so the pool does not keep them in memory.
        r.Generation++;
        r.Reset();
        r.Freed = true;
        free.Push(r);
    }

    private void Fire(TweenRecord r, Action? callback, string hook)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            // The error is reported and not rethrown, so one failing callback does not stop the
            // other tweens or the state changes that follow.
            World.ReportException(e, r.TargetObject, hook);
        }
    }
}
