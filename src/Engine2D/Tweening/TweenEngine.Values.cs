/*
 * Turns a tween's progress into a value for the target's setter, and reads the current value
 * through the getter. Plain values are computed as a Vector4 from Start and Change, then narrowed
 * to the type the setter takes. Paths are instead followed by distance, over points and lengths
 * that BuildPath must fill before PointOnPath runs. TryApply wraps it all: a dead target or a
 * throwing setter ends the tween, and false tells the caller so.
 */
using System.Numerics;

namespace Engine2D;

public sealed partial class TweenEngine
{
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
            // User code may throw here; the error is reported and the tween killed, so it can't
            // fail again on each frame.
            World.ReportException(e, r.TargetObject, HookSetter);
            MarkDead(r, fireKill: true);
            return false;
        }
    }

    private static void Apply(TweenRecord r, float e, float linear, int loop)
    {
        var v = r.Start + (r.Change * e);
        // Each finished loop adds one whole Change: Start 0, Change 10, loop 2 and e 0.5 give 5 +
        // 20 = 25.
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
                    // The setter is called only when the rounded number changes.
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
                        // Hops follow linear progress, so they stay evenly timed whatever the ease
                        // does to the move.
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

    /// <summary>
    /// T must match the delegate's own type exactly, or the cast throws.
    /// </summary>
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

    /// <summary>
    /// Picks the end angle nearest to the start, so a turn takes the short way: 350 to 10 becomes
    /// 350 to 370, and 10 to 350 becomes 10 to -10. Whole extra turns are dropped.
    /// </summary>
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
        // Arrays from an earlier build are reused, which relies on the number of waypoints staying
        // the same.
        var points = r.PathPoints ??= new Vector3[w.Length + 1];
        var lengths = r.PathLengths ??= new float[w.Length + 1];
        points[0] = start;
        lengths[0] = 0;
        for (var i = 0; i < w.Length; i++)
        {
            // Relative waypoints are offsets from the point before, not from the start: two of (1,
            // 0, 0) end 2 away.
            points[i + 1] = r.Relative ? points[i] + w[i] : w[i];
            lengths[i + 1] = lengths[i] + Vector3.Distance(points[i], points[i + 1]);
        }

        r.End = new Vector4(points[^1], 0);
    }

    /// <summary>
    /// Measures by distance, so speed doesn't depend on how waypoints are spaced. With lengths 0,
    /// 1, 3 and e = 0.5, d is 1.5, a quarter into the second segment.
    /// </summary>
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
            // The last segment also takes any d past the total; Lerp doesn't clamp, so an
            // overshooting ease carries on along that line.
            if (d <= lengths[i] || i == points.Length - 1)
            {
                var seg = lengths[i] - lengths[i - 1];
                // Avoids dividing by zero when the last two points coincide.
                var t = seg <= 0f ? 1f : (d - lengths[i - 1]) / seg;
                return Vector3.Lerp(points[i - 1], points[i], t);
            }
        }

        return points[^1];
    }
}
