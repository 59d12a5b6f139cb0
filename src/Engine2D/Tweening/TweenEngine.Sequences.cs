/*
 * Builds a sequence's list of child tweens and callbacks, then plays it by turning the sequence's
 * position into moves of its children. Items can be added only until the sequence starts, while
 * Duration and LastAppendStart on the record track where the next Append or Join lands. In play,
 * MoveSequence splits a step at loop ends, MoveTimeline visits the items each stretch touches, and
 * MoveChild starts a child when it is due and sets its position. A callback may kill the sequence
 * midway, so Alive is checked again between stretches and items.
 */
namespace Engine2D;

public sealed partial class TweenEngine
{
    // ---- sequences -----------------------------------------------------------------------------------------

    internal void SequenceInsert(TweenRecord seq, float at, TweenRecord child, bool prepend, bool join)
    {
        if (seq.Kind != TweenKind.Sequence || seq.Started || ReferenceEquals(seq, child) || child.Parent != null || child.Started)
        {
            // Only a child in the wrong state is logged; the other refusals are silent.
            if (child.Parent != null || child.Started)
            {
                Log.Warning("A tween that has started or is already nested can't be added to a sequence.");
            }

            return;
        }

        child.Parent = seq;
        // The parent now drives the child through MoveChild, so it must not play by itself.
        child.Playing = false;
        var span = child.Span;
        if (prepend)
        {
            // Makes room first: prepending 1 s to a 2 s sequence moves the items 1 s later and
            // Duration to 3, which the Math.Max below then leaves alone.
            ShiftItems(seq, span);
            at = 0;
        }
        else if (join)
        {
            at = seq.LastAppendStart;
        }

        var item = new SequenceItem { Tween = child, Start = at };
        if (prepend)
        {
            seq.Items!.Insert(0, item);
        }
        else
        {
            seq.Items!.Add(item);
        }

        seq.LastAppendStart = at;
        seq.Duration = Math.Max(seq.Duration, at + span);
    }

    internal static void SequenceAppendSpace(TweenRecord seq, float interval, bool prepend)
    {
        if (seq.Kind != TweenKind.Sequence || seq.Started || interval <= 0)
        {
            return;
        }

        if (prepend)
        {
            ShiftItems(seq, interval);
        }
        else
        {
            // A Join after an interval starts with the interval, not after it: at Duration 2,
            // adding 1 s leaves Join at 2 and Append at 3.
            seq.LastAppendStart = seq.Duration;
        }

        seq.Duration += interval;
    }

    internal static void SequenceCallback(TweenRecord seq, float? at, Action callback, bool prepend)
    {
        if (seq.Kind != TweenKind.Sequence || seq.Started)
        {
            return;
        }

        // Callbacks take no time, so a prepended one shifts nothing, and LastAppendStart stays
        // with the last tween or interval.
        var time = prepend ? 0f : at ?? seq.Duration;
        var item = new SequenceItem { Callback = callback, Start = time };
        if (prepend)
        {
            seq.Items!.Insert(0, item);
        }
        else
        {
            seq.Items!.Add(item);
        }

        seq.Duration = Math.Max(seq.Duration, time);
    }

    private static void ShiftItems(TweenRecord seq, float by)
    {
        var items = seq.Items!;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.Start += by;
            items[i] = it;
        }

        seq.Duration += by;
        seq.LastAppendStart += by;
    }

    /// <summary>
    /// With Duration 2, Restart loops and a linear ease, a step from 1.5 to 2.5 plays 1.5 to 2,
    /// rewinds the children, then plays -1 to 0.5.
    /// </summary>
    private void MoveSequence(TweenRecord s, float previous, float position, bool fire)
    {
        var duration = s.Duration;
        if (duration <= 0f)
        {
            MoveTimeline(s, -1f, 0f, fire);
            return;
        }

        var prevLoop = (int)(previous / duration);
        LoopAt(s, position, out var newLoop, out _);
        // A position at the very end counts one loop too many: 6 s of three 2 s loops gives 3, but
        // the last loop is 2.
        if (s.Loops > 0 && prevLoop >= s.Loops)
        {
            prevLoop = s.Loops - 1;
        }

        // Starting from -1 lets items at time 0 count as crossed.
        var from = previous <= 0f && !s.Complete ? -1f : TimelineAt(s, prevLoop, previous - (prevLoop * duration));
        while (prevLoop < newLoop && s.Alive)
        {
            // Finish this loop, then set up the next one.
            var end = IsReversed(s, prevLoop) ? 0f : duration;
            MoveTimeline(s, from, end, fire);
            prevLoop++;
            if (s.LoopType == LoopType.Restart || s.LoopType == LoopType.Incremental)
            {
                RewindChildren(s);
                from = -1f;
            }
            else
            {
                from = IsReversed(s, prevLoop) ? duration : -1f;
            }
        }

        if (!s.Alive)
        {
            return;
        }

        var local = position - (newLoop * duration);
        // Uses the full duration at the end, so rounding can't leave the last loop short.
        if (s.Loops > 0 && position >= s.TotalDuration)
        {
            local = duration;
        }

        MoveTimeline(s, from, TimelineAt(s, newLoop, local), fire);
    }

    /// <summary>
    /// Loops count from 0, so the second, fourth and so on run backwards.
    /// </summary>
    private static bool IsReversed(TweenRecord s, int loop) => s.LoopType == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>
    /// The ease bends the timeline as a whole, on top of the children's own eases. In a reversed
    /// loop of 4 s, local 1 gives t = 0.75, so 3 s when linear.
    /// </summary>
    private static float TimelineAt(TweenRecord s, int loop, float local)
    {
        var d = s.Duration;
        var t = Math.Clamp(local / d, 0f, 1f);
        if (IsReversed(s, loop))
        {
            t = 1f - t;
        }

        return Easing.Evaluate(s.Ease, t, s.Overshoot) * d;
    }

    /// <summary>Plays a sequence's timeline from one time to another; from -1 means "from before the start".</summary>
    private void MoveTimeline(TweenRecord s, float from, float to, bool fire)
    {
        var items = s.Items!;
        var forward = to >= from;
        var n = items.Count;
        for (var k = 0; k < n && s.Alive; k++)
        {
            // Runs in list order, or the reverse when going back; the list isn't sorted by Start.
            var i = forward ? k : n - 1 - k;
            var item = items[i];
            if (item.Callback != null)
            {
                // Yoyo loops pass callbacks on the way back too.
                var crossed = forward ? from < item.Start && to >= item.Start : from > item.Start && to <= item.Start;
                if (fire && crossed)
                {
                    Fire(s, item.Callback, HookCallback);
                }

                continue;
            }

            var c = item.Tween!;
            if (!c.Alive)
            {
                continue;
            }

            var span = c.Span;
            var ca = from - item.Start;
            var cb = to - item.Start;
            // Going forward, a child already passed but not complete is still moved, so that it
            // reaches its end. Going back, only children wholly outside the stretch are skipped.
            if (forward ? cb < 0f || (ca >= span && c.Complete) : (ca < 0f && cb < 0f) || (ca > span && cb > span))
            {
                continue;
            }

            MoveChild(c, Math.Clamp(cb, 0f, span), fire);
        }
    }

    private void MoveChild(TweenRecord c, float time, bool fire)
    {
        if (c.TargetObject != null && !c.TargetObject.IsAlive())
        {
            return;
        }

        if (!c.Started)
        {
            // The Span test lets a child of no length start, as its time never gets beyond its
            // delay.
            if (time <= c.Delay && !(time >= c.Span))
            {
                return;
            }

            if (!Startup(c))
            {
                return;
            }
        }

        var position = Math.Max(0f, time - c.Delay);
        if (c.Loops < 0)
        {
            // Endless loops inside a sequence play once.
            c.Loops = 1;
        }

        GotoPosition(c, position, fire, forceFinish: false);
    }

    private void RewindChildren(TweenRecord s)
    {
        var items = s.Items!;
        // Goes from last to first, so the earliest item is rewound last and has the final say
        // where children share a target.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var c = items[i].Tween;
            if (c == null || !c.Alive || !c.Started)
            {
                continue;
            }

            Rewind(c);
            c.Position = 0;
            c.Complete = false;
        }
    }
}
