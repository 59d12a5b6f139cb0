namespace Engine2D;

/// <summary>What a clip curve drives on its object.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,

    /// <summary>Local Euler angle about z, in degrees.</summary>
    LocalRotationZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    ColorR,
    ColorG,
    ColorB,
    ColorA,

    /// <summary>Opacity: an <see cref="IAlphaTarget"/> when the object has one, else the colour's alpha.</summary>
    Alpha,

    /// <summary>The object's active flag; a value of 0.5 or more is active. Stepped, never blended.</summary>
    Active,

    /// <summary>The sprite of an <see cref="ISpriteTarget"/>, from <see cref="AnimationCurveBinding.SpriteKeys"/>. Stepped.</summary>
    Sprite,
}

/// <summary>Kinds of animator parameters.</summary>
public enum AnimatorParameterType
{
    /// <summary>Set by SetTrigger, cleared when a transition uses it (or by ResetTrigger).</summary>
    Trigger,
    Bool,
}

/// <summary>How a condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The trigger is set, or the bool is true.</summary>
    If,

    /// <summary>The bool is false.</summary>
    IfNot,
}

[Serializable]
public sealed class AnimatorParameter
{
    public string Name = string.Empty;
    public AnimatorParameterType Type;
    public bool DefaultBool;
}

[Serializable]
public sealed class AnimatorCondition
{
    public string Parameter = string.Empty;
    public AnimatorConditionMode Mode;
}

/// <summary>
/// A way out of a state (or out of any state). It fires when all its conditions hold and, with
/// <see cref="HasExitTime"/>, once the state's normalised time reaches <see cref="ExitTime"/> (below 1, each loop
/// crosses it again). A transition with neither conditions nor exit time never fires. Transitions are instant.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>Name of the state to go to.</summary>
    public string To = string.Empty;
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime = 1f;

    /// <summary>For any-state transitions: whether it may fire while already in its destination.</summary>
    public bool CanTransitionToSelf;
}

[Serializable]
public sealed class Keyframe
{
    public float Time;
    public float Value;
}

[Serializable]
public sealed class SpriteKeyframe
{
    public float Time;

    /// <summary>Resource path of the sprite; resolved when the controller loads.</summary>
    public string SpritePath = string.Empty;

    [NonSerialized]
    public Sprite? Sprite;
}

/// <summary>One animated property of one object: the clip's root ("" path) or a child by slash path.</summary>
[Serializable]
public sealed class AnimationCurveBinding
{
    public string Path = string.Empty;
    public AnimatedProperty Property;

    /// <summary>Keys in time order, linearly interpolated (stepped for <see cref="AnimatedProperty.Active"/>).</summary>
    public List<Keyframe> Keys = new();
    public List<SpriteKeyframe> SpriteKeys = new();

    /// <summary>Value at a time: held before the first key and after the last; linear between keys.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time < b.Time)
            {
                var a = keys[i - 1];
                if (Property == AnimatedProperty.Active)
                {
                    return a.Value;
                }

                var span = b.Time - a.Time;
                return span <= 0f ? b.Value : a.Value + ((b.Value - a.Value) * ((time - a.Time) / span));
            }
        }

        return keys[^1].Value;
    }

    /// <summary>The sprite key in force at a time (the last key at or before it; the first before any).</summary>
    public Sprite? EvaluateSprite(float time)
    {
        var keys = SpriteKeys;
        if (keys.Count == 0)
        {
            return null;
        }

        var s = keys[0].Sprite;
        for (var i = 1; i < keys.Count && keys[i].Time <= time; i++)
        {
            s = keys[i].Sprite;
        }

        return s;
    }
}

[Serializable]
public sealed class AnimationClip
{
    public string Name = string.Empty;

    /// <summary>Seconds; when 0 the last key's time is used.</summary>
    public float Length;
    public bool Loop;
    public List<AnimationCurveBinding> Curves = new();

    internal float EffectiveLength
    {
        get
        {
            if (Length > 0)
            {
                return Length;
            }

            var max = 0f;
            foreach (var c in Curves)
            {
                if (c.Keys.Count > 0)
                {
                    max = MathF.Max(max, c.Keys[^1].Time);
                }

                if (c.SpriteKeys.Count > 0)
                {
                    max = MathF.Max(max, c.SpriteKeys[^1].Time);
                }
            }

            return max;
        }
    }
}

[Serializable]
public sealed class AnimatorState
{
    public string Name = string.Empty;

    /// <summary>The clip this state plays; a state without one just waits (its normalised time runs over 1 s).</summary>
    public AnimationClip? Clip;
    public float Speed = 1f;
    public List<AnimatorTransition> Transitions = new();
}

/// <summary>
/// An authored state machine for <see cref="Animator"/>: states with clips, a default state, parameters, and
/// transitions on triggers and bools (from a state or from any state). Load it with <see cref="FromJson"/>, or as a
/// settings asset by resource path (<c>Resources.Load&lt;AnimatorController&gt;("Anim/cat")</c>, which templates use);
/// it is checked on first use, and sprite keys then load from the world's resources.
/// </summary>
public sealed class AnimatorController : SettingsAsset
{
    public string DefaultState = string.Empty;
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> AnyStateTransitions = new();

    [NonSerialized]
    private Dictionary<string, int>? parameterIndex;

    [NonSerialized]
    private Dictionary<string, int>? stateIndex;

    /// <summary>
    /// Reads a controller from JSON (keys match field names, case-insensitively; enums by name) and checks it.
    /// Sprite keys are resolved through <paramref name="loadSprite"/>.
    /// </summary>
    /// <exception cref="ArgumentException">Malformed JSON, or a state, parameter or sprite it names does not exist.</exception>
    public static AnimatorController FromJson(string json, string name = "", Func<string, Sprite?>? loadSprite = null)
    {
        var controller = JsonUtility.FromJson<AnimatorController>(json);
        controller.Name = name;
        controller.Validate(loadSprite);
        return controller;
    }

    /// <summary>Checks names and builds the lookups; call after building a controller in code.</summary>
    /// <exception cref="ArgumentException">A state, parameter or sprite named does not exist, or a name repeats.</exception>
    public void Validate(Func<string, Sprite?>? loadSprite = null)
    {
        var where = string.IsNullOrEmpty(Name) ? "animator controller" : $"animator controller '{Name}'";
        var states = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < States.Count; i++)
        {
            if (!states.TryAdd(States[i].Name, i))
            {
                throw new ArgumentException($"{where}: state '{States[i].Name}' is defined twice.");
            }
        }

        var parameters = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < Parameters.Count; i++)
        {
            if (!parameters.TryAdd(Parameters[i].Name, i))
            {
                throw new ArgumentException($"{where}: parameter '{Parameters[i].Name}' is defined twice.");
            }
        }

        if (States.Count > 0 && string.IsNullOrEmpty(DefaultState))
        {
            DefaultState = States[0].Name;
        }

        if (States.Count > 0 && !states.ContainsKey(DefaultState))
        {
            throw new ArgumentException($"{where}: default state '{DefaultState}' does not exist.");
        }

        void CheckTransitions(List<AnimatorTransition> list, string from)
        {
            foreach (var t in list)
            {
                if (!states.ContainsKey(t.To))
                {
                    throw new ArgumentException($"{where}: transition from '{from}' goes to unknown state '{t.To}'.");
                }

                foreach (var c in t.Conditions)
                {
                    if (!parameters.ContainsKey(c.Parameter))
                    {
                        throw new ArgumentException($"{where}: transition from '{from}' tests unknown parameter '{c.Parameter}'.");
                    }
                }
            }
        }

        CheckTransitions(AnyStateTransitions, "Any State");
        foreach (var s in States)
        {
            CheckTransitions(s.Transitions, s.Name);
            if (s.Clip == null)
            {
                continue;
            }

            foreach (var curve in s.Clip.Curves)
            {
                curve.Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
                curve.SpriteKeys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
                foreach (var k in curve.SpriteKeys)
                {
                    if (k.Sprite == null && !string.IsNullOrEmpty(k.SpritePath))
                    {
                        k.Sprite = (loadSprite ?? LoadResourceSprite)(k.SpritePath)
                            ?? throw new ArgumentException($"{where}: clip '{s.Clip.Name}' names missing sprite '{k.SpritePath}'.");
                    }
                }
            }
        }

        stateIndex = states;
        parameterIndex = parameters;
    }

    private static Sprite? LoadResourceSprite(string path) => World.CurrentOrNull?.Assets.Resources.Load<Sprite>(path);

    /// <summary>Index of a state by name, or -1.</summary>
    public int StateIndex(string name)
    {
        EnsureIndexed();
        return stateIndex!.TryGetValue(name, out var i) ? i : -1;
    }

    /// <summary>Index of a parameter by name, or -1.</summary>
    public int ParameterIndex(string name)
    {
        EnsureIndexed();
        return parameterIndex!.TryGetValue(name, out var i) ? i : -1;
    }

    private void EnsureIndexed()
    {
        if (stateIndex == null || parameterIndex == null || stateIndex.Count != States.Count || parameterIndex.Count != Parameters.Count)
        {
            Validate();
        }
    }
}
