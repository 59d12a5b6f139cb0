/*
 * Checks the static 2D physics queries (circle casts, rays, point and circle overlaps) against
 * colliders whose positions make the right answer easy to compute by hand. xUnit builds a new
 * instance for each test, so the constructor gives each one its own host with the motion systems
 * installed, and Dispose tears it down. The Box, Circle and Polygon helpers place colliders by
 * name, position and shape, and the tests then query without stepping the host, except where a
 * destroyed object has to go. The full name Engine2D.Physics2D is needed because plain Physics2D
 * would resolve to this test namespace.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Physics2D;

public sealed class PhysicsQueryTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);

    public PhysicsQueryTests()
    {
        MotionSystems.Install(host.World);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// All distances are zero here, so sorting by distance cannot decide the order; the expected
    /// array follows the order in which the colliders were made.
    /// </summary>
    [Fact]
    public void Zero_length_circle_cast_returns_every_collider_overlapping_the_circle()
    {
        var box = Box("box", new Vector2(0.3f, 0), Vector2.One);
        // The right edge is at -0.5 + 0.4 = -0.1, inside the query circle of radius 0.2, though
        // the origin itself lies outside this collider.
        var circle = Circle("circle", new Vector2(-0.5f, 0), 0.4f);
        // The offset lifts the triangle's base to y = 0.1, so the query circle reaches it from
        // below while its centre stays outside.
        var poly = Polygon("tri", new Vector2(0, 0.1f), new Vector2(-0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0.5f));
        var trigger = Box("trigger", Vector2.Zero, new Vector2(5, 5));
        trigger.IsTrigger = true;
        Circle("far", new Vector2(3, 0), 0.5f);
        var hidden = Circle("hidden", Vector2.Zero, 1f);
        // The default query mask leaves out layer 2, so this collider shows up only when AllLayers
        // is passed.
        hidden.GameObject.Layer = 2;
        var disabled = Circle("disabled", Vector2.Zero, 1f);
        disabled.Enabled = false;

        var hits = Engine2D.Physics2D.CircleCastAll(Vector2.Zero, 0.2f, Vector2.Zero, 0f);

        Assert.Equal(new Collider2D[] { box, circle, poly, trigger }, hits.Select(h => h.Collider));
        Assert.All(hits, h => Assert.Equal(0f, h.Distance));

        var list = new List<RaycastHit2D>();
        Assert.Equal(4, Engine2D.Physics2D.CircleCast(Vector2.Zero, 0.2f, Vector2.Zero, 0f, list));
        // AllLayers adds the hidden collider to the four found before; the disabled one stays out
        // whatever the mask.
        Assert.Equal(5, Engine2D.Physics2D.CircleCast(Vector2.Zero, 0.2f, Vector2.Zero, 0f, list, Engine2D.Physics2D.AllLayers));
        // With triggers switched off the default mask finds box, circle and polygon, so the count
        // drops from 4 to 3.
        Engine2D.Physics2D.QueriesHitTriggers = false;
        Assert.Equal(3, Engine2D.Physics2D.CircleCast(Vector2.Zero, 0.2f, Vector2.Zero, 0f, list));
    }

    /// <summary>
    /// The colliders are made out of distance order (6, 2, 4), so a result in creation order would
    /// fail.
    /// </summary>
    [Fact]
    public void Circle_cast_returns_hits_in_order_of_distance()
    {
        var c6 = Circle("c6", new Vector2(6, 0), 0.5f);
        var c2 = Circle("c2", new Vector2(2, 0), 0.5f);
        // The lower edge is at y = 0.9 - 0.5 = 0.4, so only the rim of the swept circle of radius
        // 0.5 catches the box, although the centre line passes beneath it.
        var box = Box("b4", new Vector2(4, 0.9f), Vector2.One);
        Circle("off", new Vector2(4, 3), 0.5f);
        Circle("behind", new Vector2(-3, 0), 0.5f);

        var hits = Engine2D.Physics2D.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, 10f);

        Assert.Equal(new Collider2D[] { c2, box, c6 }, hits.Select(h => h.Collider));
        // Distance is how far the circle's centre travels before touching: 2 - 0.5 - 0.5 = 1. The
        // point lies on the collider's surface at x = 1.5, and the fraction is 1 / 10 of the cast
        // length.
        Assert.Equal(1f, hits[0].Distance, 4);
        Assert.Equal(new Vector2(1.5f, 0), hits[0].Point);
        Assert.Equal(-Vector2.UnitX, hits[0].Normal);
        Assert.Equal(0.1f, hits[0].Fraction, 4);
        Assert.Equal(5f, hits[2].Distance, 4);

        var nearest = Engine2D.Physics2D.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, 10f);
        Assert.Same(c2, nearest.Collider);
        // Contact needs a travel of 1, so a cast of 0.9 stops short, and the empty hit converts to
        // false.
        Assert.False(Engine2D.Physics2D.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, 0.9f));
    }

    [Fact]
    public void Raycast_hits_a_face_and_an_endless_ray_finds_far_colliders()
    {
        var box = Box("box", new Vector2(5, 0), new Vector2(2, 2));
        var far = Circle("far", new Vector2(500, 0), 1f);

        // The direction has length 3, yet the distance expected is 4 world units to the face at x
        // = 5 - 1, so the length of the direction must not scale the result.
        var hit = Engine2D.Physics2D.Raycast(Vector2.Zero, new Vector2(3, 0), 100f);
        Assert.Same(box, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector2(4, 0), hit.Point);
        Assert.Equal(-Vector2.UnitX, hit.Normal);

        // With no distance given the ray has to reach the circle whose near side is at x = 499.
        var all = Engine2D.Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX);
        Assert.Equal(new Collider2D[] { box, far }, all.Select(h => h.Collider));
        Assert.Empty(Engine2D.Physics2D.RaycastAll(Vector2.Zero, -Vector2.UnitX));
    }

    /// <summary>
    /// Turned by 45 degrees, the unit box reaches about 0.707 along each axis and contains points
    /// where |x| + |y| is at most that. So (0.6, 0) and (0, 0.7) are inside, though both lie
    /// outside the unrotated box, and (0.6, 0.6) with its sum of 1.2 is not.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f, true)]
    [InlineData(0.6f, 0.6f, false)]
    [InlineData(0f, 0.7f, true)]
    public void Overlap_point_follows_a_rotated_box(float x, float y, bool expected)
    {
        var box = Box("diamond", Vector2.Zero, Vector2.One);
        box.Transform.EulerAngles = new Vector3(0, 0, 45);
        Assert.Equal(expected, Engine2D.Physics2D.OverlapPoint(new Vector2(x, y)) == box);
    }

    [Fact]
    public void Queries_follow_colliders_moved_by_code_scale_and_parent()
    {
        var parent = new GameObject("parent").Transform;
        var c = Circle("c", Vector2.Zero, 0.5f);
        c.Transform.SetParent(parent, false);

        // No step runs between the move and the queries, so they must read the current transform,
        // parent included, and not a pose saved at the last step.
        parent.Position = new Vector3(10, 10, 0);
        Assert.Null(Engine2D.Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(c, Engine2D.Physics2D.OverlapPoint(new Vector2(10, 10)));

        // The circle stays a circle and takes the larger axis scale: 0.5 * 4 = 2. That puts (10,
        // 11.9) inside even though the y scale is 1, and the query at x = 13 touches because 3 is
        // less than 2 + 1.1.
        c.Transform.LocalScale = new Vector3(4, 1, 1);
        Assert.Same(c, Engine2D.Physics2D.OverlapPoint(new Vector2(10, 11.9f)));
        Assert.Equal(new[] { c }, Engine2D.Physics2D.OverlapCircleAll(new Vector2(13, 10), 1.1f));

        var results = new Collider2D[4];
        Assert.Equal(1, Engine2D.Physics2D.OverlapPointNonAlloc(new Vector2(10, 10), results));
        EngineObject.Destroy(c.GameObject);
        // The step lets the destruction take effect before the collider is expected to be gone
        // from the queries.
        host.Step();
        Assert.Equal(0, Engine2D.Physics2D.OverlapPointNonAlloc(new Vector2(10, 10), results));
    }

    [Fact]
    public void A_concave_polygon_does_not_contain_its_notch()
    {
        // A "U": the notch at (0, 0.5) lies outside.
        var u = Polygon("u", Vector2.Zero, new(-1, -1), new(1, -1), new(1, 1), new(0.5f, 1), new(0.5f, 0), new(-0.5f, 0), new(-0.5f, 1), new(-1, 1));
        Assert.Null(Engine2D.Physics2D.OverlapPoint(new Vector2(0, 0.5f)));
        Assert.Same(u, Engine2D.Physics2D.OverlapPoint(new Vector2(0.75f, 0.5f)));
        // The notch walls are 0.5 away and its floor 0.6, so radius 0.4 touches nothing while 0.7
        // reaches the edges with the centre still outside the shape.
        Assert.Null(Engine2D.Physics2D.OverlapCircle(new Vector2(0, 0.6f), 0.4f));
        Assert.Same(u, Engine2D.Physics2D.OverlapCircle(new Vector2(0, 0.6f), 0.7f));
    }

    private static BoxCollider2D Box(string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = size;
        return c;
    }

    private static CircleCollider2D Circle(string name, Vector2 at, float radius)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Points are relative to the object, so the outline in the world is each point plus the given
    /// position.
    /// </summary>
    private static PolygonCollider2D Polygon(string name, Vector2 at, params Vector2[] points)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var c = go.AddComponent<PolygonCollider2D>();
        c.Points = points;
        return c;
    }
}
