/*
 * Decides whether colliders contain a point, overlap one another or lie in the path of a moving
 * circle. A collider is either a circle or a closed polygon outline, and polygon tests pair an
 * even-odd inside test with edge crossings or edge distances, since neither alone finds both
 * containment and touching. CircleCast rules out a starting overlap first, so RayCircle and
 * RayCapsule can assume an origin outside the shape. No state is kept: world-space points are read
 * as they stand, so callers must bring shapes up to date beforehand.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>Exact overlap and sweep tests between world-space collider shapes (circles and simple polygons).</summary>
internal static class Geometry2D
{
    /// <summary>
    /// Added to squared distances, this lets a point about 0.001 units off a polygon edge count as
    /// touching; compared with lengths and slopes, it marks values too small to divide by.
    /// </summary>
    private const float Epsilon = 1e-6f;

    public static bool PointInShape(Collider2D c, Vector2 p)
    {
        if (c.IsCircleShape)
        {
            return Vector2.DistanceSquared(p, c.WorldCenter) <= (c.WorldRadius * c.WorldRadius) + Epsilon;
        }

        return PointInPolygon(c.WorldPoints, c.WorldPointCount, p) || MinEdgeDistanceSquared(c, p) <= Epsilon;
    }

    public static bool CircleOverlapsShape(Collider2D c, Vector2 center, float radius)
    {
        if (c.IsCircleShape)
        {
            var r = radius + c.WorldRadius;
            return Vector2.DistanceSquared(center, c.WorldCenter) <= (r * r) + Epsilon;
        }

        // The inside test catches a circle wholly within the polygon, the edge distance one that
        // reaches in or encloses it. With no points they give false and infinity, so an empty
        // polygon misses any finite circle.
        return PointInPolygon(c.WorldPoints, c.WorldPointCount, center) || MinEdgeDistanceSquared(c, center) <= (radius * radius) + Epsilon;
    }

    public static bool ShapesOverlap(Collider2D a, Collider2D b)
    {
        if (a.IsCircleShape)
        {
            return CircleOverlapsShape(b, a.WorldCenter, a.WorldRadius);
        }

        if (b.IsCircleShape)
        {
            return CircleOverlapsShape(a, b.WorldCenter, b.WorldRadius);
        }

        var pa = a.WorldPoints;
        var pb = b.WorldPoints;
        var na = a.WorldPointCount;
        var nb = b.WorldPointCount;
        // The containment test at the end reads the first point of both outlines, so both must
        // have one.
        if (na == 0 || nb == 0)
        {
            return false;
        }

        for (var i = 0; i < na; i++)
        {
            var a0 = pa[i];
            var a1 = pa[(i + 1) % na];
            for (var j = 0; j < nb; j++)
            {
                if (SegmentsIntersect(a0, a1, pb[j], pb[(j + 1) % nb]))
                {
                    return true;
                }
            }
        }

        // With no edges meeting, the polygons are apart or one lies wholly inside the other, so
        // one vertex of each settles it.
        return PointInPolygon(pb, nb, pa[0]) || PointInPolygon(pa, na, pb[0]);
    }

    /// <summary>
    /// Sweeps a circle from <paramref name="origin"/> along the unit direction up to <paramref name="maxDistance"/>.
    /// A circle that already overlaps the shape hits at distance 0.
    /// </summary>
    public static bool CircleCast(Collider2D c, Vector2 origin, float radius, Vector2 dir, float maxDistance, out float distance, out Vector2 normal, out Vector2 point)
    {
        // These values describe a starting overlap but also remain after a miss, so check the
        // return value before using them.
        distance = 0;
        normal = -dir;
        point = origin;
        if (CircleOverlapsShape(c, origin, radius))
        {
            return true;
        }

        if (maxDistance <= 0f || dir == Vector2.Zero)
        {
            return false;
        }

        var best = float.PositiveInfinity;
        var bestNormal = Vector2.Zero;
        if (c.IsCircleShape)
        {
            // Growing the target by the moving radius reduces the sweep to a ray. From (0,0) along
            // (1,0) with radius 0.5, a circle of radius 1 at (5,0) is met at t = 5 - 1.5 = 3.5,
            // with normal (-1,0) and contact point (4,0).
            if (RayCircle(origin, dir, c.WorldCenter, radius + c.WorldRadius, out var t) && t <= maxDistance)
            {
                best = t;
                bestNormal = SafeNormalize((origin + (dir * t)) - c.WorldCenter, -dir);
            }
        }
        else
        {
            var pts = c.WorldPoints;
            var n = c.WorldPointCount;
            for (var i = 0; i < n; i++)
            {
                if (RayCapsule(origin, dir, pts[i], pts[(i + 1) % n], radius, out var t, out var nn) && t < best && t <= maxDistance)
                {
                    best = t;
                    bestNormal = nn;
                }
            }
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        distance = best;
        normal = bestNormal;
        // The circle's centre is at distance best; going back along the normal by the radius
        // reaches the rim, where it touches.
        point = origin + (dir * best) - (bestNormal * radius);
        return true;
    }

    public static bool PointInPolygon(Vector2[] pts, int n, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            // Counting one end as above and the other as not above makes a shared vertex count
            // once. It also skips horizontal edges, so the division never sees equal Y values.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    public static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // A zero-length segment is treated as the point a. Clamping keeps the nearest point on the
        // segment: for p (3,4) and a segment (0,0)-(2,0), 6 / 4 = 1.5 becomes 1, giving 17 from
        // the end (2,0).
        var t = len <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + (ab * t));
    }

    private static float MinEdgeDistanceSquared(Collider2D c, Vector2 p)
    {
        var pts = c.WorldPoints;
        var n = c.WorldPointCount;
        // Stays infinite for an outline without points, so comparisons with a finite limit fail.
        var best = float.PositiveInfinity;
        for (var i = 0; i < n; i++)
        {
            best = MathF.Min(best, SegmentDistanceSquared(p, pts[i], pts[(i + 1) % n]));
        }

        return best;
    }

    private static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        var d1 = Cross(q2 - q1, p1 - q1);
        var d2 = Cross(q2 - q1, p2 - q1);
        var d3 = Cross(p2 - p1, q1 - p1);
        var d4 = Cross(p2 - p1, q2 - p1);
        // A proper crossing needs the ends of each segment strictly on opposite sides of the
        // other's line.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            return true;
        }

        // A zero cross product puts an end on the other segment's line; the range check then
        // accepts touching ends and collinear overlap.
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    /// <summary>
    /// Only checks the bounding box, so p must already be known to lie on the line through a and b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>First entry of a ray into a circle, for an origin outside it.</summary>
    private static bool RayCircle(Vector2 o, Vector2 d, Vector2 center, float r, out float t)
    {
        t = 0;
        var m = o - center;
        var b = Vector2.Dot(m, d);
        var c = Vector2.Dot(m, m) - (r * r);
        // Outside the circle and heading away from its centre, the ray cannot enter it.
        if (c > 0f && b > 0f)
        {
            return false;
        }

        // Solves t² + 2bt + c = 0, which holds only for a unit direction d; a negative
        // discriminant means the line misses.
        var disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }

        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>First entry of a ray into the capsule around a segment (the segment swept by a circle).</summary>
    private static bool RayCapsule(Vector2 o, Vector2 d, Vector2 a, Vector2 b, float r, out float t, out Vector2 normal)
    {
        // Infinity means no hit yet, so the side and both end circles can compete by a plain "less
        // than".
        t = float.PositiveInfinity;
        normal = Vector2.Zero;
        var ab = b - a;
        var len = ab.Length();
        if (len > Epsilon)
        {
            var e = ab / len;
            var n = new Vector2(-e.Y, e.X);
            var denom = Vector2.Dot(d, n);
            // A ray parallel to the edge can only enter through an end circle, so the side is
            // skipped.
            if (MathF.Abs(denom) > Epsilon)
            {
                // The side of the edge the ray comes from: only that offset line can be met first.
                var side = Vector2.Dot(o - a, n) >= 0f ? 1f : -1f;
                var offsetPoint = a + (n * (side * r));
                var tt = Vector2.Dot(offsetPoint - o, n) / denom;
                if (tt >= 0f)
                {
                    // The offset line is endless; the hit counts only alongside the edge itself.
                    // For edge (0,0)-(4,0), r 0.5 and a ray from (2,3) straight down, tt is 2.5
                    // and along is 2, within 0 to 4.
                    var along = Vector2.Dot(o + (d * tt) - offsetPoint, e);
                    if (along >= 0f && along <= len)
                    {
                        t = tt;
                        normal = n * side;
                    }
                }
            }
        }

        // With radius 0 the capsule is the bare segment and has no end circles to test.
        if (r > 0f)
        {
            if (RayCircle(o, d, a, r, out var ta) && ta < t)
            {
                t = ta;
                normal = SafeNormalize(o + (d * ta) - a, -d);
            }

            if (RayCircle(o, d, b, r, out var tb) && tb < t)
            {
                t = tb;
                normal = SafeNormalize(o + (d * tb) - b, -d);
            }
        }

        return !float.IsPositiveInfinity(t);
    }

    private static Vector2 SafeNormalize(Vector2 v, Vector2 fallback)
    {
        var l = v.Length();
        // Dividing a near-zero vector would give NaN or a meaningless direction, so the caller's
        // fallback is used.
        return l > Epsilon ? v / l : fallback;
    }
}
