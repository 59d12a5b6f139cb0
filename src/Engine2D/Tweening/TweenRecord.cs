using System.Numerics;

namespace Engine2D;

/// <summary>How a tween repeats.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last one ended, adding the same change again.</summary>
    Incremental,
}

internal enum TweenKind
{
    Tweener,
    Sequence,
}

internal enum TweenValueKind
{
    None,
    Float,
    Int,
    Vector2,
    Vector3,
    Color,
    Path,
}

/// <summary>One entry of a sequence's timeline: a nested tween or a callback at a time.</summary>
internal struct SequenceItem
{
    public TweenRecord? Tween;
    public Action? Callback;
    public float Start;
}

/// <summary>
/// The pooled state of one tween or sequence. Handles point at it by (slot, generation); when it dies its
/// generation moves on, so old handles stop matching.
/// </summary>
internal sealed class TweenRecord
{
    public TweenRecord(int slot)
    {
        Slot = slot;
    }

    public int Slot { get; }

    public int Generation;
    public bool Alive;

    /// <summary>On the free list; set by release, cleared by rent.</summary>
    public bool Freed;
    public TweenKind Kind;
    public TweenValueKind Value;
    public object? Target;
    public EngineObject? TargetObject;
    public object? Id;

    public float Duration;
    public float Delay;
    public float DelayElapsed;

    /// <summary>Time played since the delay ended, loops included: 0 to Duration * Loops.</summary>
    public float Position;
    public int Loops = 1;
    public LoopType LoopType;
    public Ease Ease;
    public float Overshoot = Easing.DefaultOvershoot;
    public float TimeScale = 1f;
    public bool Unscaled;
    public bool Relative;
    public bool AutoKill = true;
    public bool Playing;
    public bool Started;
    public bool Complete;
    public bool ValuesReady;

    public Vector4 Start;
    public Vector4 End;
    public Vector4 Change;
    public Vector4 EndInput;
    public bool HasState;
    public object? State;
    public Delegate? Getter;
    public Delegate? Setter;
    public float JumpPower;
    public int JumpCount;
    public bool ShortestAngles;
    public Vector3[]? Waypoints;
    public Vector3[]? PathPoints;
    public float[]? PathLengths;
    public int LastInt = int.MinValue;

    public Action? OnStart;
    public Action? OnUpdate;
    public Action? OnStepComplete;
    public Action? OnComplete;
    public Action? OnKill;
    public TaskCompletionSource? Completion;

    public TweenRecord? Parent;
    public List<SequenceItem>? Items;
    public float LastAppendStart;

    /// <summary>Length of the played part, loops included; a child with endless loops counts one loop.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>How long this record occupies a parent's timeline: delay plus its loops.</summary>
    public float Span => Delay + (Loops < 0 ? Duration : Duration * Loops);

    public void Reset()
    {
        Kind = TweenKind.Tweener;
        Value = TweenValueKind.None;
        Target = null;
        TargetObject = null;
        Id = null;
        Duration = 0;
        Delay = 0;
        DelayElapsed = 0;
        Position = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
        Overshoot = Easing.DefaultOvershoot;
        TimeScale = 1f;
        Unscaled = false;
        Relative = false;
        AutoKill = true;
        Playing = false;
        Started = false;
        Complete = false;
        ValuesReady = false;
        Start = End = Change = EndInput = default;
        HasState = false;
        State = null;
        Getter = null;
        Setter = null;
        JumpPower = 0;
        JumpCount = 0;
        ShortestAngles = false;
        Waypoints = null;
        PathPoints = null;
        PathLengths = null;
        LastInt = int.MinValue;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        Completion = null;
        Parent = null;
        Items?.Clear();
        LastAppendStart = 0;
    }
}
