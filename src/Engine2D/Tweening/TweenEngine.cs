using System.Numerics;

namespace Engine2D;

/// <summary>
/// The tweens of one world: a pool of records handed out as (slot, generation) handles, advanced once per frame
/// in <see cref="FramePhase.Tweens"/>. Scaled tweens use the frame's scaled delta (frozen at time scale 0),
/// unscaled ones the real delta. A running tween allocates nothing per frame.
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    private const string HookStart = "Tween.OnStart";
    private const string HookUpdate = "Tween.OnUpdate";
    private const string HookStep = "Tween.OnStepComplete";
    private const string HookComplete = "Tween.OnComplete";
    private const string HookKill = "Tween.OnKill";
    private const string HookCallback = "Sequence callback";
    private const string HookSetter = "Tween setter";

    private readonly List<TweenRecord> records = new();
    private readonly Stack<TweenRecord> free = new();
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

        Compact();
    }

    // ---- creation ----------------------------------------------------------------------------------------

    internal Tween CreateTweener(object? target, TweenValueKind kind, object? state, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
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
        r.Ease = Ease.Linear;
        r.Items ??= new List<SequenceItem>();
        return Handle(r);
    }

    internal Tween CreateDelayedCall(float delay, Action callback, bool unscaled)
    {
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
        if ((uint)handle.Slot >= (uint)records.Count)
        {
            return null;
        }

        var r = records[handle.Slot];
        return r.Alive && r.Generation == handle.Generation ? r : null;
    }

    internal static void SetTarget(TweenRecord r, object? target)
    {
        r.Target = target;
        r.TargetObject = target as EngineObject;
    }

    // ---- queries and control by target or id ------------------------------------------------------------

    /// <summary>Kills every top-level tween whose target or id is the given object; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        var n = 0;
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
                n++;
            }
        }

        return n;
    }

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
            r.DelayElapsed = r.Delay;
            if (!Startup(r))
            {
                return;
            }
        }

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

        if (r.Started)
        {
            Rewind(r);
        }

        r.Position = 0;
        r.Complete = false;
        r.Playing = true;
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
        if (r.Kind == TweenKind.Sequence && position < r.Position)
        {
            Rewind(r);
            r.Position = 0;
            r.Complete = false;
        }

        GotoPosition(r, position, fire: false, forceFinish: false);
        if (r.Alive)
        {
            r.Playing = andPlay && !r.Complete;
        }
    }

    internal void From(TweenRecord r, bool relative)
    {
        if (r.Kind != TweenKind.Tweener || r.Value == TweenValueKind.None || r.Value == TweenValueKind.Path || r.Started)
        {
            return;
        }

        var current = ReadCurrent(r);
        var from = relative ? current + r.EndInput : r.EndInput;
        if (r.Relative && !relative)
        {
            from = current + r.EndInput;
        }

        r.Start = from;
        r.End = current;
        if (r.ShortestAngles)
        {
            r.Start = WrapAngles(r.End, r.Start);
        }

        r.Change = r.End - r.Start;
        r.ValuesReady = true;
        TryApply(r, 0f, 0f, 0);
    }

    internal TaskCompletionSource CompletionSource(TweenRecord r) =>
        r.Completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    // ---- sequences -----------------------------------------------------------------------------------------

    internal void SequenceInsert(TweenRecord seq, float at, TweenRecord child, bool prepend, bool join)
    {
        if (seq.Kind != TweenKind.Sequence || seq.Started || ReferenceEquals(seq, child) || child.Parent != null || child.Started)
        {
            if (child.Parent != null || child.Started)
            {
                Log.Warning("A tween that has started or is already nested can't be added to a sequence.");
            }

            return;
        }

        child.Parent = seq;
        child.Playing = false;
        var span = child.Span;
        if (prepend)
        {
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

            dt = r.DelayElapsed - r.Delay;
            r.DelayElapsed = r.Delay;
        }

        if (!r.Started && !Startup(r))
        {
            return;
        }

        GotoPosition(r, r.Position + dt, fire: true, forceFinish: false);
        if (r.Alive && r.Complete && r.AutoKill)
        {
            MarkDead(r, fireKill: true);
        }
    }

    /// <summary>Reads start values and fires the start callback; false when the tween died doing so.</summary>
    private bool Startup(TweenRecord r)
    {
        if (r.Kind == TweenKind.Tweener && !r.ValuesReady && r.Value != TweenValueKind.None)
        {
            try
            {
                var current = ReadCurrent(r);
                r.Start = current;
                r.End = r.Relative ? current + r.EndInput : r.EndInput;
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
                MarkDead(r, fireKill: true);
                return false;
            }

            r.Change = r.End - r.Start;
            r.ValuesReady = true;
        }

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
        var finished = forceFinish || position >= total;
        if (position > total)
        {
            position = total;
        }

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
                var before = (int)(previous / duration);
                var after = finished && r.Loops > 0 ? r.Loops : (int)(position / duration);
                for (var i = before; i < after && r.Alive; i++)
                {
                    Fire(r, r.OnStepComplete, HookStep);
                }
            }
            else if (duration <= 0 && finished)
            {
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
            r.Complete = false;
        }
    }

    /// <summary>Loop index and progress within the loop (reversed on odd yoyo loops) at a position.</summary>
    private static void LoopAt(TweenRecord r, float position, out int loop, out float t)
    {
        var duration = r.Duration;
        if (duration <= 0f)
        {
            loop = Math.Max(0, r.Loops - 1);
            t = 1f;
        }
        else
        {
            loop = (int)(position / duration);
            var local = position - (loop * duration);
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
        if (s.Loops > 0 && prevLoop >= s.Loops)
        {
            prevLoop = s.Loops - 1;
        }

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
        if (s.Loops > 0 && position >= s.TotalDuration)
        {
            local = duration;
        }

        MoveTimeline(s, from, TimelineAt(s, newLoop, local), fire);
    }

    private static bool IsReversed(TweenRecord s, int loop) => s.LoopType == LoopType.Yoyo && (loop & 1) == 1;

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

    private void Rewind(TweenRecord r)
    {
        if (r.Kind == TweenKind.Sequence)
        {
            RewindChildren(r);
        }
        else if (r.Value != TweenValueKind.None && r.ValuesReady)
        {
            TryApply(r, 0f, 0f, 0);
        }
    }

    private void RewindChildren(TweenRecord s)
    {
        var items = s.Items!;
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

    // ---- values -------------------------------------------------------------------------------------------------

    private bool TryApply(TweenRecord r, float eased, float linear, int loop)
    {
        if (r.TargetObject != null && !r.TargetObject.IsAlive())
        {
            MarkDead(r, fireKill: true);
            return false;
        }

        try
        {
            Apply(r, eased, linear, loop);
            return true;
        }
        catch (Exception e)
        {
            World.ReportException(e, r.TargetObject, HookSetter);
            MarkDead(r, fireKill: true);
            return false;
        }
    }

    private static void Apply(TweenRecord r, float e, float linear, int loop)
    {
        var v = r.Start + (r.Change * e);
        if (r.LoopType == LoopType.Incremental && loop > 0)
        {
            v += r.Change * loop;
        }

        switch (r.Value)
        {
            case TweenValueKind.Float:
                Set(r, v.X);
                break;
            case TweenValueKind.Int:
                {
                    var iv = (int)MathF.Round(v.X);
                    if (iv != r.LastInt)
                    {
                        r.LastInt = iv;
                        Set(r, iv);
                    }

                    break;
                }

            case TweenValueKind.Vector2:
                Set(r, new Vector2(v.X, v.Y));
                break;
            case TweenValueKind.Vector3:
                {
                    var p = new Vector3(v.X, v.Y, v.Z);
                    if (r.JumpCount > 0)
                    {
                        p.Y += Hop(linear, r.JumpCount) * r.JumpPower;
                    }

                    Set(r, p);
                    break;
                }

            case TweenValueKind.Color:
                Set(r, new Color(v.X, v.Y, v.Z, v.W));
                break;
            case TweenValueKind.Path:
                Set(r, PointOnPath(r, e));
                break;
        }
    }

    /// <summary>The height of a hop (0..1) at progress t of <paramref name="count"/> equal parabolic hops.</summary>
    private static float Hop(float t, int count)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        var f = (t * count) - MathF.Floor(t * count);
        var u = (2f * f) - 1f;
        return 1f - (u * u);
    }

    private static Vector4 ReadCurrent(TweenRecord r) => r.Value switch
    {
        TweenValueKind.Float => new Vector4(Get<float>(r), 0, 0, 0),
        TweenValueKind.Int => new Vector4(Get<int>(r), 0, 0, 0),
        TweenValueKind.Vector2 => new Vector4(Get<Vector2>(r), 0, 0),
        TweenValueKind.Vector3 or TweenValueKind.Path => new Vector4(Get<Vector3>(r), 0),
        TweenValueKind.Color => Get<Color>(r).ToVector4(),
        _ => default,
    };

    private static T Get<T>(TweenRecord r) =>
        r.HasState ? ((Func<object, T>)r.Getter!)(r.State!) : ((Func<T>)r.Getter!)();

    private static void Set<T>(TweenRecord r, T value)
    {
        if (r.HasState)
        {
            ((Action<object, T>)r.Setter!)(r.State!, value);
        }
        else
        {
            ((Action<T>)r.Setter!)(value);
        }
    }

    private static Vector4 WrapAngles(Vector4 from, Vector4 to)
    {
        static float Wrap(float a, float b)
        {
            var d = (b - a) % 360f;
            if (d > 180f)
            {
                d -= 360f;
            }
            else if (d < -180f)
            {
                d += 360f;
            }

            return a + d;
        }

        return new Vector4(Wrap(from.X, to.X), Wrap(from.Y, to.Y), Wrap(from.Z, to.Z), to.W);
    }

    private static void BuildPath(TweenRecord r, Vector3 start)
    {
        var w = r.Waypoints!;
        var points = r.PathPoints ??= new Vector3[w.Length + 1];
        var lengths = r.PathLengths ??= new float[w.Length + 1];
        points[0] = start;
        lengths[0] = 0;
        for (var i = 0; i < w.Length; i++)
        {
            points[i + 1] = r.Relative ? points[i] + w[i] : w[i];
            lengths[i + 1] = lengths[i] + Vector3.Distance(points[i], points[i + 1]);
        }

        r.End = new Vector4(points[^1], 0);
    }

    private static Vector3 PointOnPath(TweenRecord r, float e)
    {
        var points = r.PathPoints!;
        var lengths = r.PathLengths!;
        var total = lengths[^1];
        if (total <= 0f || points.Length == 1)
        {
            return points[^1];
        }

        var d = e * total;
        if (d <= 0f)
        {
            return points[0];
        }

        for (var i = 1; i < points.Length; i++)
        {
            if (d <= lengths[i] || i == points.Length - 1)
            {
                var seg = lengths[i] - lengths[i - 1];
                var t = seg <= 0f ? 1f : (d - lengths[i - 1]) / seg;
                return Vector3.Lerp(points[i - 1], points[i], t);
            }
        }

        return points[^1];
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
            r = new TweenRecord(records.Count);
            records.Add(r);
        }

        r.Reset();
        r.Freed = false;
        r.Alive = true;
        r.Playing = true;
        r.Ease = DefaultEase;
        r.Generation++;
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

        r.Alive = false;
        r.Playing = false;
        if (r.Items != null)
        {
            foreach (var item in r.Items)
            {
                if (item.Tween != null)
                {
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
            foreach (var item in r.Items)
            {
                if (item.Tween != null)
                {
                    item.Tween.Alive = false;
                    Release(item.Tween);
                }
            }
        }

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
            World.ReportException(e, r.TargetObject, hook);
        }
    }
}
