using System.Runtime.CompilerServices;

namespace Engine2D;

/// <summary>
/// A handle to a pooled tween or sequence. Every method is fluent and harmless on a stale handle (a tween that
/// was killed or completed and recycled): setters do nothing and queries report "not active".
/// Settings (ease, delay, loops...) are read when the tween starts, after it was created this frame.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenEngine? engine;

    internal Tween(TweenEngine engine, int slot, int generation)
    {
        this.engine = engine;
        Slot = slot;
        Generation = generation;
    }

    internal int Slot { get; }

    internal int Generation { get; }

    /// <summary>Alive: not killed (a completed tween with auto-kill off stays active).</summary>
    public bool IsActive => Record != null;

    /// <summary>Alive, not paused and not complete.</summary>
    public bool IsPlaying => Record is { Playing: true, Complete: false };

    public bool IsComplete => Record is { Complete: true };

    /// <summary>True once the delay has passed and the tween has begun.</summary>
    public bool HasStarted => Record is { Started: true };

    /// <summary>Seconds of one loop (a sequence's whole timeline); 0 for a stale handle.</summary>
    public float Duration => Record?.Duration ?? 0f;

    /// <summary>Seconds played since the delay ended, loops included.</summary>
    public float Elapsed => Record?.Position ?? 0f;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops
    {
        get
        {
            var r = Record;
            return r == null || r.Duration <= 0 ? (r is { Complete: true } ? 1 : 0) : (int)(r.Position / r.Duration);
        }
    }

    /// <summary>This tween's own speed multiplier, on top of the world's time scale for scaled tweens.</summary>
    public float TimeScale
    {
        get => Record?.TimeScale ?? 1f;
        set
        {
            var r = Record;
            if (r != null)
            {
                r.TimeScale = Math.Max(0f, value);
            }
        }
    }

    public object? Target => Record?.Target;

    public object? Id => Record?.Id;

    private TweenRecord? Record => engine?.Get(this);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public Tween SetEase(Ease ease)
    {
        var r = Record;
        if (r != null)
        {
            r.Ease = ease;
        }

        return this;
    }

    /// <summary>An ease with the overshoot of the back eases.</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        var r = Record;
        if (r != null)
        {
            r.Ease = ease;
            r.Overshoot = overshoot;
        }

        return this;
    }

    /// <summary>Waits before starting; counted in the tween's own time (scaled or unscaled).</summary>
    public Tween SetDelay(float seconds)
    {
        var r = Record;
        if (r != null && !r.Started)
        {
            r.Delay = Math.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times; -1 repeats forever.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        var r = Record;
        if (r != null && !r.Started)
        {
            r.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            r.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Runs on real time, ignoring the world's time scale (true), or on scaled game time (false, the default).</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        var r = Record;
        if (r != null)
        {
            r.Unscaled = unscaled;
        }

        return this;
    }

    /// <summary>The end value is an offset from the value at start.</summary>
    public Tween SetRelative(bool relative = true)
    {
        var r = Record;
        if (r != null && !r.Started && !r.ValuesReady)
        {
            r.Relative = relative;
        }

        return this;
    }

    /// <summary>
    /// Plays from the given value to the current one: the target jumps to the given value now.
    /// With <paramref name="relative"/> the given value is an offset from the current one.
    /// </summary>
    public Tween From(bool relative = false)
    {
        var r = Record;
        if (r != null)
        {
            engine!.From(r, relative);
        }

        return this;
    }

    public Tween SetId(object? id)
    {
        var r = Record;
        if (r != null)
        {
            r.Id = id;
        }

        return this;
    }

    /// <summary>The object that kill-by-target and the destroyed-target check use.</summary>
    public Tween SetTarget(object? target)
    {
        var r = Record;
        if (r != null)
        {
            TweenEngine.SetTarget(r, target);
        }

        return this;
    }

    public Tween SetTimeScale(float scale)
    {
        TimeScale = scale;
        return this;
    }

    /// <summary>Whether the tween is killed once complete (true by default).</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        var r = Record;
        if (r != null)
        {
            r.AutoKill = autoKill;
        }

        return this;
    }

    /// <summary>Called once when the tween begins, after its delay.</summary>
    public Tween OnStart(Action callback)
    {
        var r = Record;
        if (r != null)
        {
            r.OnStart += callback;
        }

        return this;
    }

    /// <summary>Called on every frame the tween moves.</summary>
    public Tween OnUpdate(Action callback)
    {
        var r = Record;
        if (r != null)
        {
            r.OnUpdate += callback;
        }

        return this;
    }

    /// <summary>Called at the end of each loop.</summary>
    public Tween OnStepComplete(Action callback)
    {
        var r = Record;
        if (r != null)
        {
            r.OnStepComplete += callback;
        }

        return this;
    }

    public Tween OnComplete(Action callback)
    {
        var r = Record;
        if (r != null)
        {
            r.OnComplete += callback;
        }

        return this;
    }

    /// <summary>Called when the tween is killed, by code, by auto-kill after completing, or because its target died.</summary>
    public Tween OnKill(Action callback)
    {
        var r = Record;
        if (r != null)
        {
            r.OnKill += callback;
        }

        return this;
    }

    public Tween Pause()
    {
        var r = Record;
        if (r != null)
        {
            r.Playing = false;
        }

        return this;
    }

    public Tween Play()
    {
        var r = Record;
        if (r != null && !r.Complete)
        {
            r.Playing = true;
        }

        return this;
    }

    /// <summary>Back to the start values and playing again, with the delay unless told otherwise.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        var r = Record;
        if (r != null && r.Parent == null)
        {
            engine!.Restart(r, includeDelay);
        }

        return this;
    }

    /// <summary>Jumps to a time (seconds since the delay, loops included) without firing callbacks.</summary>
    public Tween Goto(float seconds, bool andPlay = false)
    {
        var r = Record;
        if (r != null && r.Parent == null)
        {
            engine!.Goto(r, seconds, andPlay);
        }

        return this;
    }

    /// <summary>Jumps to the end and fires the complete callback; an endless tween ends its current loop.</summary>
    public void Complete()
    {
        var r = Record;
        if (r != null && r.Parent == null)
        {
            engine!.CompleteRecord(r);
        }
    }

    /// <summary>Stops the tween for good, jumping to its end first when <paramref name="complete"/> is set.</summary>
    public void Kill(bool complete = false)
    {
        var r = Record;
        if (r != null && r.Parent == null)
        {
            engine!.KillRecord(r, complete);
        }
    }

    // ---- sequences --------------------------------------------------------------------------------------------

    /// <summary>Adds a tween at the end of this sequence.</summary>
    public Tween Append(Tween tween) => AddToSequence(tween, null, prepend: false, join: false);

    /// <summary>Adds a tween starting with the last appended, joined or inserted one.</summary>
    public Tween Join(Tween tween) => AddToSequence(tween, null, prepend: false, join: true);

    /// <summary>Adds a tween at a time of this sequence's timeline.</summary>
    public Tween Insert(float atSeconds, Tween tween) => AddToSequence(tween, Math.Max(0f, atSeconds), prepend: false, join: false);

    /// <summary>Adds a tween at the start, pushing everything else later.</summary>
    public Tween Prepend(Tween tween) => AddToSequence(tween, 0f, prepend: true, join: false);

    public Tween AppendInterval(float seconds)
    {
        var r = Record;
        if (r != null)
        {
            TweenEngine.SequenceAppendSpace(r, seconds, prepend: false);
        }

        return this;
    }

    public Tween PrependInterval(float seconds)
    {
        var r = Record;
        if (r != null)
        {
            TweenEngine.SequenceAppendSpace(r, seconds, prepend: true);
        }

        return this;
    }

    public Tween AppendCallback(Action callback) => AddCallback(null, callback, prepend: false);

    public Tween InsertCallback(float atSeconds, Action callback) => AddCallback(Math.Max(0f, atSeconds), callback, prepend: false);

    public Tween PrependCallback(Action callback) => AddCallback(0f, callback, prepend: true);

    // ---- waiting ----------------------------------------------------------------------------------------------------

    /// <summary>A wait for routines: resumes once the tween is complete or killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new TweenCompletionWait(this);

    /// <summary>A task that ends when the tween completes or is killed; continuations run on the main thread.</summary>
    public Task AsTask()
    {
        var r = Record;
        if (r == null || r.Complete)
        {
            return Task.CompletedTask;
        }

        return engine!.CompletionSource(r).Task;
    }

    public TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    public bool Equals(Tween other) => ReferenceEquals(engine, other.engine) && Slot == other.Slot && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(Slot, Generation);

    private Tween AddToSequence(Tween tween, float? at, bool prepend, bool join)
    {
        var r = Record;
        var child = tween.Record;
        if (r != null && child != null && ReferenceEquals(tween.engine, engine))
        {
            engine!.SequenceInsert(r, at ?? r.Duration, child, prepend, join);
        }

        return this;
    }

    private Tween AddCallback(float? at, Action callback, bool prepend)
    {
        var r = Record;
        if (r != null)
        {
            TweenEngine.SequenceCallback(r, at, callback, prepend);
        }

        return this;
    }

    private sealed class TweenCompletionWait : CustomYieldInstruction
    {
        private readonly Tween tween;

        public TweenCompletionWait(Tween tween)
        {
            this.tween = tween;
        }

        public override bool KeepWaiting => tween.IsActive && !tween.IsComplete;
    }
}
