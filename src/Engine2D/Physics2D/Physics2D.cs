/*
 * Forwards static calls to the physics of whichever world is current at the moment of the call.
 * The list overloads hand the caller's list straight to PhysicsWorld2D, while the others collect
 * into a scratch list kept per thread and then pass it through First, Drain or CopyOut, which also
 * empty it. PhysicsWorld2D sorts before returning, overlaps by registration and casts by distance,
 * so taking the first entry or cutting the list short keeps the right ones. Scratch lists must
 * never be handed to callers, since the next query on the thread overwrites them.
 */
using System.Numerics;

namespace Engine2D;

/// <summary>
/// 2D physics queries and settings of the current world (see <see cref="PhysicsWorld2D"/>). Every query has an
/// overload that fills a caller's list or array and allocates nothing; the array forms return how many they wrote.
/// Layer masks test the object's layer (bit <c>1 &lt;&lt; layer</c>).
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer except 2 ("Ignore Raycast").</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>
    /// Each thread gets its own list, so queries on different threads do not mix results here.
    /// There is no initializer because one on a thread-static field runs for a single thread only;
    /// the Colliders property creates the list instead.
    /// </summary>
    [ThreadStatic]
    private static List<Collider2D>? colliderScratch;

    /// <summary>
    /// Separate from the collider list because casts collect hits; created on first use per thread
    /// by Hits.
    /// </summary>
    [ThreadStatic]
    private static List<RaycastHit2D>? hitScratch;

    /// <summary>
    /// Stored on the current world's physics, which passes it to each body at every fixed step, so
    /// a change takes effect from the next step.
    /// </summary>
    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Read by the filter that queries apply to candidates. Contact finding does not use that
    /// filter, so trigger events go on when this is off.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Looked up on each use rather than cached, so a change of current world applies at once. The
    /// type is written with its namespace because the plain name World means this property here.
    /// </summary>
    private static PhysicsWorld2D World => MotionSystems.For(Engine2D.World.Current).Physics;

    private static List<Collider2D> Colliders => colliderScratch ??= new List<Collider2D>();

    private static List<RaycastHit2D> Hits => hitScratch ??= new List<RaycastHit2D>();

    // ---- points ------------------------------------------------------------------------------------------------

    /// <summary>The first collider (in registration order) containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var list = Colliders;
        World.OverlapPoint(point, list, layerMask);
        // The list is sorted by registration order, so index 0 is the earliest registered match.
        var first = list.Count > 0 ? list[0] : null;
        // Clearing drops the references, so the thread's scratch list does not keep colliders
        // alive between queries.
        list.Clear();
        return first;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var list = Colliders;
        World.OverlapPoint(point, list, layerMask);
        return Drain(list);
    }

    /// <summary>
    /// The list is cleared before it is filled, so results do not add up over several calls.
    /// </summary>
    public static int OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = DefaultRaycastLayers) =>
        World.OverlapPoint(point, results, layerMask);

    /// <summary>
    /// Matches beyond the array's length are dropped, latest registered first. A return equal to
    /// that length can therefore mean that more were found.
    /// </summary>
    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        var list = Colliders;
        World.OverlapPoint(point, list, layerMask);
        return CopyOut(list, results);
    }

    // ---- circles ------------------------------------------------------------------------------------------------

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        var list = Colliders;
        // A negative radius is treated as 0, which turns the query into a point test.
        World.OverlapCircle(center, radius, list, layerMask);
        var first = list.Count > 0 ? list[0] : null;
        list.Clear();
        return first;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        var list = Colliders;
        World.OverlapCircle(center, radius, list, layerMask);
        return Drain(list);
    }

    public static int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask = DefaultRaycastLayers) =>
        World.OverlapCircle(center, radius, results, layerMask);

    public static int OverlapCircleNonAlloc(Vector2 center, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        var list = Colliders;
        World.OverlapCircle(center, radius, list, layerMask);
        return CopyOut(list, results);
    }

    /// <summary>
    /// The corners may come in any order. The rectangle is compared with each collider's bounds,
    /// not with its exact outline.
    /// </summary>
    public static int OverlapArea(Vector2 pointA, Vector2 pointB, List<Collider2D> results, int layerMask = DefaultRaycastLayers) =>
        World.OverlapArea(pointA, pointB, results, layerMask);

    // ---- casts --------------------------------------------------------------------------------------------------

    /// <summary>The nearest hit of a swept circle; a zero-length cast reports a collider overlapping the circle.</summary>
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = Hits;
        // Direction is normalised, so its length does not stretch the cast: direction (3,4) with
        // distance 10 ends (6,8) from the origin.
        World.CircleCast(origin, radius, direction, distance, list, layerMask);
        return First(list);
    }

    /// <summary>Every hit in order of distance; a zero-length cast returns every collider overlapping the circle.</summary>
    public static RaycastHit2D[] CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = Hits;
        // With the default endless distance the hits carry a Fraction of 0, as there is no length
        // to divide by.
        World.CircleCast(origin, radius, direction, distance, list, layerMask);
        return Drain(list);
    }

    /// <summary>
    /// Distance has no default here, unlike in the array forms, and the list is cleared before the
    /// hits go in.
    /// </summary>
    public static int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, List<RaycastHit2D> results, int layerMask = DefaultRaycastLayers) =>
        World.CircleCast(origin, radius, direction, distance, results, layerMask);

    /// <summary>
    /// Hits are sorted before copying, so a short array receives the nearest ones.
    /// </summary>
    public static int CircleCastNonAlloc(Vector2 origin, float radius, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = Hits;
        World.CircleCast(origin, radius, direction, distance, list, layerMask);
        return CopyOut(list, results);
    }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = Hits;
        // A ray is a circle cast of radius 0, so an origin inside a collider hits it at distance 0
        // with the normal pointing against the ray.
        World.Raycast(origin, direction, distance, list, layerMask);
        return First(list);
    }

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = Hits;
        World.Raycast(origin, direction, distance, list, layerMask);
        return Drain(list);
    }

    public static int Raycast(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, distance, results, layerMask);

    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = Hits;
        World.Raycast(origin, direction, distance, list, layerMask);
        return CopyOut(list, results);
    }

    private static RaycastHit2D First(List<RaycastHit2D> list)
    {
        // A miss gives the default value of RaycastHit2D, so callers must check for a hit before
        // using the other fields.
        var hit = list.Count > 0 ? list[0] : default;
        list.Clear();
        return hit;
    }

    /// <summary>
    /// Copies before clearing, so the array belongs to the caller and later queries cannot change
    /// it. No matches give an empty array, not null.
    /// </summary>
    private static T[] Drain<T>(List<T> list)
    {
        var array = list.ToArray();
        list.Clear();
        return array;
    }

    private static int CopyOut<T>(List<T> list, T[] results)
    {
        // Five matches and an array of three copy three and return 3; two matches and an array of
        // eight return 2 and leave the other six slots as they were, so read only the returned
        // count.
        var n = Math.Min(list.Count, results.Length);
        list.CopyTo(0, results, 0, n);
        list.Clear();
        return n;
    }
}
