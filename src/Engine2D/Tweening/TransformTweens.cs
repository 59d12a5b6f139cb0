/*
 * Starts tweens on a transform by pairing a static getter and setter with an end value and passing
 * them to the engine that Tweens.EngineOf gives for the component. The extension methods only
 * choose the accessors; Vector, Axis, Rotation, Jump and Path make the CreateTweener call, packing
 * the end value into a Vector4 whose meaning the TweenValueKind tells. Rotation, Jump and Path
 * then look up the new tween's record with Get and fill in the settings that CreateTweener has no
 * parameter for. The static accessors hold no state of their own, so tweens of different
 * transforms share them.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>Tweens of a transform's position, scale and rotation. The transform is the tween's target.</summary>
public static class TransformTweens
{
    /// <summary>
    /// The accessors take object and cast it, so the object passed along with them must be a
    /// Transform, or the cast throws when the tween reads or writes. They capture nothing, so
    /// starting a tween allocates no closure.
    /// </summary>
    private static readonly Func<object, Vector3> GetPosition = static o => ((Transform)o).Position;
    private static readonly Action<object, Vector3> SetPosition = static (o, v) => ((Transform)o).Position = v;
    private static readonly Func<object, Vector3> GetLocalPosition = static o => ((Transform)o).LocalPosition;
    private static readonly Action<object, Vector3> SetLocalPosition = static (o, v) => ((Transform)o).LocalPosition = v;
    private static readonly Func<object, Vector3> GetScale = static o => ((Transform)o).LocalScale;
    private static readonly Action<object, Vector3> SetScale = static (o, v) => ((Transform)o).LocalScale = v;
    /// <summary>
    /// Rotation is tweened as three Euler angles in degrees; the setter turns each in-between value
    /// into a rotation through EulerMath.FromEuler.
    /// </summary>
    private static readonly Func<object, Vector3> GetEuler = static o => ((Transform)o).EulerAngles;
    private static readonly Action<object, Vector3> SetEuler = static (o, v) => ((Transform)o).Rotation = EulerMath.FromEuler(v);
    private static readonly Func<object, Vector3> GetLocalEuler = static o => ((Transform)o).LocalEulerAngles;
    private static readonly Action<object, Vector3> SetLocalEuler = static (o, v) => ((Transform)o).LocalRotation = EulerMath.FromEuler(v);

    /// <summary>
    /// Index 0 is X, 1 is Y and 2 is Z. A getter and its setter are picked by the same index, so
    /// both arrays must keep this order.
    /// </summary>
    private static readonly Func<object, float>[] GetWorldAxis =
    {
        static o => ((Transform)o).Position.X,
        static o => ((Transform)o).Position.Y,
        static o => ((Transform)o).Position.Z,
    };

    /// <summary>
    /// Each setter reads the position afresh and replaces one component, so the other two keep what
    /// they hold at that moment: writing 5 to X at (1, 2, 3) gives (5, 2, 3). This lets an X tween
    /// and a Y tween run on one transform together. Vector3 is a struct, so the changed copy has to
    /// be assigned back.
    /// </summary>
    private static readonly Action<object, float>[] SetWorldAxis =
    {
        static (o, v) => { var t = (Transform)o; var p = t.Position; p.X = v; t.Position = p; },
        static (o, v) => { var t = (Transform)o; var p = t.Position; p.Y = v; t.Position = p; },
        static (o, v) => { var t = (Transform)o; var p = t.Position; p.Z = v; t.Position = p; },
    };

    private static readonly Func<object, float>[] GetLocalAxis =
    {
        static o => ((Transform)o).LocalPosition.X,
        static o => ((Transform)o).LocalPosition.Y,
        static o => ((Transform)o).LocalPosition.Z,
    };

    /// <summary>
    /// Same read, change and write back as the world setters, but in the parent's space.
    /// </summary>
    private static readonly Action<object, float>[] SetLocalAxis =
    {
        static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.X = v; t.LocalPosition = p; },
        static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; },
        static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; },
    };

    private static readonly Func<object, float>[] GetScaleAxis =
    {
        static o => ((Transform)o).LocalScale.X,
        static o => ((Transform)o).LocalScale.Y,
        static o => ((Transform)o).LocalScale.Z,
    };

    /// <summary>
    /// Changes one component of the current local scale, so tweens of separate scale axes do not
    /// overwrite each other.
    /// </summary>
    private static readonly Action<object, float>[] SetScaleAxis =
    {
        static (o, v) => { var t = (Transform)o; var s = t.LocalScale; s.X = v; t.LocalScale = s; },
        static (o, v) => { var t = (Transform)o; var s = t.LocalScale; s.Y = v; t.LocalScale = s; },
        static (o, v) => { var t = (Transform)o; var s = t.LocalScale; s.Z = v; t.LocalScale = s; },
    };

    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 endValue, float duration) =>
        Vector(transform, GetPosition, SetPosition, endValue, duration);

    public static Tween TweenMoveX(this Transform transform, float endValue, float duration) =>
        Axis(transform, GetWorldAxis[0], SetWorldAxis[0], endValue, duration);

    public static Tween TweenMoveY(this Transform transform, float endValue, float duration) =>
        Axis(transform, GetWorldAxis[1], SetWorldAxis[1], endValue, duration);

    public static Tween TweenMoveZ(this Transform transform, float endValue, float duration) =>
        Axis(transform, GetWorldAxis[2], SetWorldAxis[2], endValue, duration);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        Vector(transform, GetLocalPosition, SetLocalPosition, endValue, duration);

    public static Tween TweenLocalMoveX(this Transform transform, float endValue, float duration) =>
        Axis(transform, GetLocalAxis[0], SetLocalAxis[0], endValue, duration);

    public static Tween TweenLocalMoveY(this Transform transform, float endValue, float duration) =>
        Axis(transform, GetLocalAxis[1], SetLocalAxis[1], endValue, duration);

    public static Tween TweenLocalMoveZ(this Transform transform, float endValue, float duration) =>
        Axis(transform, GetLocalAxis[2], SetLocalAxis[2], endValue, duration);

    /// <summary>Scales the local scale to a vector.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Vector(transform, GetScale, SetScale, endValue, duration);

    /// <summary>Scales uniformly (all three axes) to a value.</summary>
    public static Tween TweenScale(this Transform transform, float endValue, float duration) =>
        Vector(transform, GetScale, SetScale, new Vector3(endValue), duration);

    public static Tween TweenScaleX(this Transform transform, float endValue, float duration) =>
        Axis(transform, GetScaleAxis[0], SetScaleAxis[0], endValue, duration);

    public static Tween TweenScaleY(this Transform transform, float endValue, float duration) =>
        Axis(transform, GetScaleAxis[1], SetScaleAxis[1], endValue, duration);

    /// <summary>Rotates to world Euler angles (degrees) the short way round; relative mode turns by the given angles.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 endEulerAngles, float duration) =>
        Rotation(transform, GetEuler, SetEuler, endEulerAngles, duration);

    /// <summary>
    /// Takes the short way round as TweenRotate does, with angles relative to the parent.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 endEulerAngles, float duration) =>
        Rotation(transform, GetLocalEuler, SetLocalEuler, endEulerAngles, duration);

    /// <summary>Jumps to a world position in <paramref name="jumpCount"/> hops of <paramref name="jumpPower"/> height.</summary>
    public static Tween TweenJump(this Transform transform, Vector3 endValue, float jumpPower, int jumpCount, float duration) =>
        Jump(transform, GetPosition, SetPosition, endValue, jumpPower, jumpCount, duration);

    public static Tween TweenLocalJump(this Transform transform, Vector3 endValue, float jumpPower, int jumpCount, float duration) =>
        Jump(transform, GetLocalPosition, SetLocalPosition, endValue, jumpPower, jumpCount, duration);

    /// <summary>Moves through world waypoints along straight segments, at constant speed over the whole path.</summary>
    public static Tween TweenPath(this Transform transform, Vector3[] waypoints, float duration) =>
        Path(transform, GetPosition, SetPosition, waypoints, duration);

    /// <summary>
    /// Waypoints are in the parent's space; PathTween uses this one when IsLocal is set.
    /// </summary>
    public static Tween TweenLocalPath(this Transform transform, Vector3[] waypoints, float duration) =>
        Path(transform, GetLocalPosition, SetLocalPosition, waypoints, duration);

    /// <summary>Kills the tweens that target this component; returns how many.</summary>
    public static int KillTweens(this Component target, bool complete = false) =>
        target.IsAlive() ? Tweens.EngineOf(target).Kill(target, complete) : 0;

    /// <summary>
    /// Packs the end into X, Y and Z with W at 0, so (1, 2, 3) becomes (1, 2, 3, 0).
    /// </summary>
    internal static Tween Vector(Component target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float duration) =>
        Tweens.EngineOf(target).CreateTweener(target, TweenValueKind.Vector3, target, getter, setter, new Vector4(end, 0), duration);

    /// <summary>
    /// This method's name hides the type in expressions: Vector2 still works in signatures and
    /// after new, but a static member such as Vector2.Zero would need its namespace here.
    /// </summary>
    internal static Tween Vector2(Component target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 end, float duration) =>
        Tweens.EngineOf(target).CreateTweener(target, TweenValueKind.Vector2, target, getter, setter, new Vector4(end, 0, 0), duration);

    /// <summary>
    /// Only the X slot carries the value, whichever axis is tweened; the accessors decide the axis.
    /// </summary>
    internal static Tween Axis(Component target, Func<object, float> getter, Action<object, float> setter, float end, float duration) =>
        Tweens.EngineOf(target).CreateTweener(target, TweenValueKind.Float, target, getter, setter, new Vector4(end, 0, 0, 0), duration);

    internal static Tween Colour(Component target, Func<object, Color> getter, Action<object, Color> setter, Color end, float duration) =>
        Tweens.EngineOf(target).CreateTweener(target, TweenValueKind.Color, target, getter, setter, end.ToVector4(), duration);

    /// <summary>
    /// The end value is stored as a float, which holds whole numbers exactly up to 16,777,216 in
    /// magnitude.
    /// </summary>
    internal static Tween Integer(Component target, Func<object, int> getter, Action<object, int> setter, int end, float duration) =>
        Tweens.EngineOf(target).CreateTweener(target, TweenValueKind.Int, target, getter, setter, new Vector4(end, 0, 0, 0), duration);

    /// <summary>
    /// An ordinary vector tween with ShortestAngles switched on, so that going from 350 to 10
    /// degrees means turning 20 forward, not 340 back.
    /// </summary>
    private static Tween Rotation(Transform target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float duration)
    {
        var tween = Vector(target, getter, setter, end, duration);
        var r = Tweens.EngineOf(target).Get(tween);
        // Get can return null; the handle is then returned without the extra setting.
        if (r != null)
        {
            r.ShortestAngles = true;
        }

        return tween;
    }

    private static Tween Jump(Transform target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float power, int count, float duration)
    {
        var tween = Vector(target, getter, setter, end, duration);
        var r = Tweens.EngineOf(target).Get(tween);
        if (r != null)
        {
            r.JumpPower = power;
            // At least one hop: a count of 0 or -2 becomes 1, while 3 stays 3. The power is stored
            // as given.
            r.JumpCount = Math.Max(1, count);
        }

        return tween;
    }

    private static Tween Path(Transform target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3[] waypoints, float duration)
    {
        // Checked before the tween is created, so a null array leaves no tween without waypoints
        // behind.
        ArgumentNullException.ThrowIfNull(waypoints);
        // The end value is left at default because the route comes from the waypoints set below.
        var tween = Tweens.EngineOf(target).CreateTweener(target, TweenValueKind.Path, target, getter, setter, default, duration);
        var r = Tweens.EngineOf(target).Get(tween);
        if (r != null)
        {
            // The tween keeps its own copy, so a caller that later edits or reuses its array does
            // not bend a running path.
            r.Waypoints = (Vector3[])waypoints.Clone();
        }

        return tween;
    }
}
