using System.Numerics;

namespace Engine2D;

/// <summary>Which clock an animator runs on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: frozen at time scale 0.</summary>
    Normal,

    /// <summary>Real time, whatever the time scale.</summary>
    UnscaledTime,
}

/// <summary>What the animator is playing: the state, its normalised time (1 = one clip length; it keeps counting on loops) and clip length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object, advanced in <see cref="FramePhase.Animators"/>.
/// Each frame: time moves by delta × <see cref="Speed"/> × the state's speed (negative plays backwards), one
/// transition may fire (any-state transitions first, then the state's own, in order; a trigger is used up by the
/// transition that consumes it), and the current state's clip is written to its targets. Transitions are checked
/// even while time stands still, so a trigger set at time scale 0 still changes state.
/// Enabling the component starts again from the default state with default parameters.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private const float UnclippedLength = 1f;

    [SerializeField]
    private AnimatorController? controller;

    [SerializeField]
    private float speed = 1f;

    [SerializeField]
    private AnimatorUpdateMode updateMode;

    private AnimatorController? boundController;
    private bool[] values = Array.Empty<bool>();
    private BoundCurve[]?[] bindings = Array.Empty<BoundCurve[]?>();
    private int current = -1;
    private float time;
    private float normalizedTime;
    private bool justEntered;
    private AnimatorSystem? system;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            boundController = null;
            Bind();
        }
    }

    /// <summary>Playback speed; negative plays clips backwards.</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => updateMode;
        set => updateMode = value;
    }

    /// <summary>Whether a controller with at least one state is bound.</summary>
    public bool HasController => controller is { States.Count: > 0 };

    public void SetTrigger(string name)
    {
        var i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            values[i] = true;
        }
    }

    public void ResetTrigger(string name)
    {
        var i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            values[i] = false;
        }
    }

    public void SetBool(string name, bool value)
    {
        var i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            values[i] = value;
        }
    }

    public bool GetBool(string name)
    {
        var i = Parameter(name, AnimatorParameterType.Bool);
        return i >= 0 && values[i];
    }

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name)
    {
        var i = Parameter(name, AnimatorParameterType.Trigger);
        return i >= 0 && values[i];
    }

    /// <summary>Jumps to a state at a normalised time; its clip is written at the next animator pass.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        Bind();
        var i = controller?.StateIndex(stateName) ?? -1;
        if (i < 0)
        {
            Log.Warning($"Animator on '{Name}': no state '{stateName}'.");
            return;
        }

        Enter(i);
        var len = Length(controller!.States[i]);
        time = normalizedTime * len;
        this.normalizedTime = normalizedTime;
    }

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        Bind();
        if (current < 0 || controller == null)
        {
            return new AnimatorStateInfo(string.Empty, 0f, 0f, false);
        }

        var s = controller.States[current];
        return new AnimatorStateInfo(s.Name, normalizedTime, s.Clip?.EffectiveLength ?? 0f, s.Clip?.Loop ?? false);
    }

    /// <summary>Whether the current state has this name.</summary>
    public bool IsInState(string stateName) => GetCurrentStateInfo().IsName(stateName);

    /// <summary>Moves time on by a delta, takes at most one transition and writes the clip; the animator system calls it each frame.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        Bind();
        if (current < 0)
        {
            return;
        }

        var state = controller!.States[current];
        var dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDelta : scaledDelta) * speed * state.Speed;
        var len = Length(state);
        var previous = justEntered ? -1e-6f : normalizedTime;
        justEntered = false;
        time += dt;
        normalizedTime = time / len;

        var next = FindTransition(previous, normalizedTime);
        if (next >= 0)
        {
            Enter(next);
        }

        Sample();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        boundController = null;
        Bind();
        system = MotionSystems.For(GameObject.World).Animators;
        system.Register(this);
    }

    protected override void OnDisable()
    {
        system?.Unregister(this);
        system = null;
        base.OnDisable();
    }

    private static float Length(AnimatorState s)
    {
        var len = s.Clip?.EffectiveLength ?? 0f;
        return len > 0f ? len : UnclippedLength;
    }

    /// <summary>Prepares parameters and the default state for the current controller, once per controller.</summary>
    private void Bind()
    {
        if (ReferenceEquals(boundController, controller) && (controller == null || values.Length == controller.Parameters.Count))
        {
            return;
        }

        boundController = controller;
        current = -1;
        if (controller != null)
        {
            try
            {
                controller.StateIndex(controller.DefaultState);
            }
            catch (ArgumentException e)
            {
                Log.Error($"Animator on '{Name}': {e.Message}");
                controller = null;
                boundController = null;
            }
        }

        if (controller == null)
        {
            values = Array.Empty<bool>();
            bindings = Array.Empty<BoundCurve[]?>();
            return;
        }

        values = new bool[controller.Parameters.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = controller.Parameters[i].Type == AnimatorParameterType.Bool && controller.Parameters[i].DefaultBool;
        }

        bindings = new BoundCurve[]?[controller.States.Count];
        if (controller.States.Count > 0)
        {
            Enter(Math.Max(0, controller.StateIndex(controller.DefaultState)));
        }
    }

    private int Parameter(string name, AnimatorParameterType type)
    {
        Bind();
        var i = controller?.ParameterIndex(name) ?? -1;
        if (i < 0 || controller!.Parameters[i].Type != type)
        {
            Log.Warning($"Animator on '{Name}': no {type.ToString().ToLowerInvariant()} parameter '{name}'.");
            return -1;
        }

        return i;
    }

    private void Enter(int state)
    {
        current = state;
        time = 0f;
        normalizedTime = 0f;
        justEntered = true;
    }

    private int FindTransition(float previous, float now)
    {
        var c = controller!;
        foreach (var t in c.AnyStateTransitions)
        {
            var to = c.StateIndex(t.To);
            if ((t.CanTransitionToSelf || to != current) && Passes(t, previous, now))
            {
                Consume(t);
                return to;
            }
        }

        foreach (var t in c.States[current].Transitions)
        {
            if (Passes(t, previous, now))
            {
                Consume(t);
                return c.StateIndex(t.To);
            }
        }

        return -1;
    }

    private bool Passes(AnimatorTransition t, float previous, float now)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime)
        {
            return false;
        }

        if (t.HasExitTime)
        {
            var exit = t.ExitTime;
            var reached = exit >= 1f ? now >= exit : MathF.Floor(now - exit) > MathF.Floor(previous - exit) && now >= exit;
            if (!reached)
            {
                return false;
            }
        }

        foreach (var cond in t.Conditions)
        {
            var i = controller!.ParameterIndex(cond.Parameter);
            var v = i >= 0 && values[i];
            if (cond.Mode == AnimatorConditionMode.If ? !v : v)
            {
                return false;
            }
        }

        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var cond in t.Conditions)
        {
            var i = controller!.ParameterIndex(cond.Parameter);
            if (i >= 0 && controller.Parameters[i].Type == AnimatorParameterType.Trigger)
            {
                values[i] = false;
            }
        }
    }
}
