using System.Numerics;

namespace Engine2D;

/// <summary>
/// Creating and controlling tweens in the current world. Extension methods on targets (transform.TweenMove...)
/// cover the common cases; <c>To</c> tweens any value through a getter and a setter.
/// </summary>
public static class Tweens
{
    private static TweenEngine Engine => MotionSystems.For(World.Current).Tweens;

    /// <summary>The ease new tweens get (out-quad unless changed), for the current world.</summary>
    public static Ease DefaultEase
    {
        get => Engine.DefaultEase;
        set => Engine.DefaultEase = value;
    }

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Engine.CreateTweener(null, TweenValueKind.Float, null, getter, setter, new Vector4(endValue, 0, 0, 0), duration);

    /// <summary>Tweens an integer; the setter runs only when the rounded value changes.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Engine.CreateTweener(null, TweenValueKind.Int, null, getter, setter, new Vector4(endValue, 0, 0, 0), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Engine.CreateTweener(null, TweenValueKind.Vector2, null, getter, setter, new Vector4(endValue, 0, 0), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Engine.CreateTweener(null, TweenValueKind.Vector3, null, getter, setter, new Vector4(endValue, 0), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Engine.CreateTweener(null, TweenValueKind.Color, null, getter, setter, endValue.ToVector4(), duration);

    /// <summary>Counts from one integer to another, calling <paramref name="onValue"/> as the value changes.</summary>
    public static Tween Counter(int from, int to, float duration, Action<int> onValue)
    {
        var box = new IntBox(from);
        return Engine.CreateTweener(null, TweenValueKind.Int, box, IntBox.Read, (Action<object, int>)((o, v) =>
        {
            ((IntBox)o).Value = v;
            onValue(v);
        }), new Vector4(to, 0, 0, 0), duration);
    }

    /// <summary>An empty sequence to append, join and insert tweens into.</summary>
    public static Tween Sequence() => Engine.CreateSequence();

    /// <summary>Calls back once after a delay of scaled game time, or of real time with <paramref name="unscaledTime"/>.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaledTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Engine.CreateDelayedCall(delay, callback, unscaledTime);
    }

    /// <summary>Kills the tweens whose target or id is the given object; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Engine.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => Engine.KillAll(complete);

    public static int Complete(object targetOrId) => Engine.ForEach(targetOrId, static (e, r) => e.CompleteRecord(r));

    public static int Pause(object targetOrId) => Engine.ForEach(targetOrId, static (_, r) => r.Playing = false);

    public static int Play(object targetOrId) => Engine.ForEach(targetOrId, static (_, r) => r.Playing = !r.Complete);

    public static int Restart(object targetOrId) => Engine.ForEach(targetOrId, static (e, r) => e.Restart(r, true));

    /// <summary>Whether a live tween (paused or not, unless <paramref name="alsoCheckIfPlaying"/>) has this target or id.</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfPlaying = false) => Engine.IsTweening(targetOrId, alsoCheckIfPlaying);

    /// <summary>Live top-level tweens and sequences.</summary>
    public static int ActiveCount => Engine.ActiveCount;

    internal static TweenEngine EngineOf(Component target) => MotionSystems.For(target.GameObject.World).Tweens;

    private sealed class IntBox
    {
        public static readonly Func<object, int> Read = static o => ((IntBox)o).Value;

        public IntBox(int value)
        {
            Value = value;
        }

        public int Value { get; set; }
    }
}
