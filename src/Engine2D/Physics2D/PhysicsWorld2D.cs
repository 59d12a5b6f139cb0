using System.Numerics;

namespace Engine2D;

/// <summary>
/// The 2D physics of one world, run in <see cref="FramePhase.Physics"/>:
/// <list type="bullet">
/// <item>bodies are integrated at a fixed step (<see cref="FixedDeltaTime"/>, 0.02 s) accumulated from scaled
/// time, at most <see cref="MaxSubSteps"/> steps a frame; at time scale 0 nothing moves;</item>
/// <item>then, once per frame with scaled time running, trigger contacts are found among colliders wherever
/// their transforms put them (moved by bodies, tweens or code): enter once when a contact starts, stay each
/// frame it lasts, exit when it ends or a collider goes away;</item>
/// <item>a pair makes contact only when at least one collider is a trigger and at least one belongs to a
/// simulated, non-static <see cref="Rigidbody2D"/> (two colliders of the same body never do);</item>
/// <item>solid colliders are not pushed apart: the game needs triggers and queries, not stacking.</item>
/// </list>
/// Enabled colliders live in a uniform grid of <see cref="CellSize"/> world units, kept current through the
/// transforms' pose notifications, so queries visit only the cells they cover. Queries see triggers unless
/// <see cref="QueriesHitTriggers"/> is off.
/// </summary>
public sealed partial class PhysicsWorld2D : IFrameSystem
{
    /// <summary>Colliders covering more cells than this sit in one list that every query checks.</summary>
    private const int MaxCellsPerCollider = 64;

    private const float StepTolerance = 1e-5f;

    private readonly World world;
    private readonly List<Collider2D> colliders = new();
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> syncQueue = new();
    private readonly Dictionary<long, List<Collider2D>> cells = new();
    private readonly List<Collider2D> large = new();
    private readonly List<Collider2D> candidates = new();
    private readonly List<Behaviour> scratchBehaviours = new();
    private readonly List<ContactEvent> events = new();
    private Dictionary<long, ContactPair> contacts = new();
    private Dictionary<long, ContactPair> nextContacts = new();
    private float accumulator;
    private int queryStamp;
    private long order;
    private float cellSize = 1f;

    internal PhysicsWorld2D(World world)
    {
        this.world = world;
    }

    private enum ContactKind
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>World gravity in units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    public int MaxSubSteps { get; set; } = 8;

    /// <summary>Whether queries report trigger colliders (true by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Side of a broad-phase cell in world units; change it before colliders are enabled.</summary>
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (value <= 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Cell size must be positive.");
            }

            cellSize = value;
            foreach (var c in colliders)
            {
                RemoveFromGrid(c);
                QueueSync(c);
            }
        }
    }

    /// <summary>Enabled colliders.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Trigger contacts going on now.</summary>
    public int ContactCount => contacts.Count;

    internal int BodyVersion { get; private set; }

    public void Run(World w)
    {
        var dt = w.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        accumulator += dt;
        var steps = 0;
        // A frame of exactly one step may read a hair short of it after clock rounding; count it as a step.
        var threshold = FixedDeltaTime - StepTolerance;
        while (accumulator >= threshold && steps < MaxSubSteps)
        {
            accumulator -= FixedDeltaTime;
            steps++;
            for (var i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.IsActiveAndEnabled)
                {
                    b.Integrate(Gravity, FixedDeltaTime);
                }
            }
        }

        if (accumulator > FixedDeltaTime)
        {
            // Too far behind: drop the backlog rather than spiral.
            accumulator = 0f;
        }

        FindContacts();
        DispatchContacts();
    }

    // ---- registration ---------------------------------------------------------------------------------------

    internal void Register(Collider2D c)
    {
        if (colliders.Contains(c))
        {
            return;
        }

        c.Order = ++order;
        colliders.Add(c);
        QueueSync(c);
    }

    internal void Unregister(Collider2D c)
    {
        colliders.Remove(c);
        RemoveFromGrid(c);
        syncQueue.Remove(c);
        c.QueuedForSync = false;
    }

    internal void Register(Rigidbody2D b)
    {
        if (!bodies.Contains(b))
        {
            bodies.Add(b);
        }

        BodiesChanged();
    }

    internal void Unregister(Rigidbody2D b)
    {
        bodies.Remove(b);
        BodiesChanged();
    }

    internal void BodiesChanged() => BodyVersion++;

    internal void QueueSync(Collider2D c)
    {
        if (!c.QueuedForSync)
        {
            c.QueuedForSync = true;
            syncQueue.Add(c);
        }
    }

    // ---- queries ------------------------------------------------------------------------------------------------

    /// <summary>Colliders containing a point, in registration order.</summary>
    public int OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        results.Clear();
        Gather(point.X, point.Y, point.X, point.Y);
        foreach (var c in candidates)
        {
            if (Accepts(c, layerMask) && Geometry2D.PointInShape(c, point))
            {
                results.Add(c);
            }
        }

        SortByOrder(results);
        return results.Count;
    }

    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        results.Clear();
        radius = Math.Max(0f, radius);
        Gather(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);
        foreach (var c in candidates)
        {
            if (Accepts(c, layerMask) && Geometry2D.CircleOverlapsShape(c, center, radius))
            {
                results.Add(c);
            }
        }

        SortByOrder(results);
        return results.Count;
    }

    /// <summary>Colliders overlapping a rectangle, given by two opposite corners.</summary>
    public int OverlapArea(Vector2 pointA, Vector2 pointB, List<Collider2D> results, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        results.Clear();
        var min = Vector2.Min(pointA, pointB);
        var max = Vector2.Max(pointA, pointB);
        Gather(min.X, min.Y, max.X, max.Y);
        foreach (var c in candidates)
        {
            if (Accepts(c, layerMask) && c.MaxX >= min.X && c.MinX <= max.X && c.MaxY >= min.Y && c.MinY <= max.Y)
            {
                results.Add(c);
            }
        }

        SortByOrder(results);
        return results.Count;
    }

    /// <summary>
    /// Every collider a circle meets when swept from <paramref name="origin"/> along <paramref name="direction"/>
    /// for <paramref name="distance"/>, nearest first (ties in registration order). A zero-length cast (distance 0
    /// or a zero direction) returns every collider overlapping the circle at the origin.
    /// </summary>
    public int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, List<RaycastHit2D> results, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        results.Clear();
        radius = Math.Max(0f, radius);
        var len = direction.Length();
        var dir = len > 1e-9f ? direction / len : Vector2.Zero;
        if (dir == Vector2.Zero || float.IsNaN(distance) || distance < 0f)
        {
            distance = 0f;
        }

        var reach = float.IsPositiveInfinity(distance) ? 0f : distance;
        var end = origin + (dir * reach);
        if (float.IsPositiveInfinity(distance))
        {
            GatherRay(origin, dir, radius);
        }
        else
        {
            Gather(MathF.Min(origin.X, end.X) - radius, MathF.Min(origin.Y, end.Y) - radius, MathF.Max(origin.X, end.X) + radius, MathF.Max(origin.Y, end.Y) + radius);
        }

        foreach (var c in candidates)
        {
            if (!Accepts(c, layerMask) || !Geometry2D.CircleCast(c, origin, radius, dir, distance, out var d, out var normal, out var point))
            {
                continue;
            }

            results.Add(new RaycastHit2D
            {
                Collider = c,
                Distance = d,
                Fraction = distance > 0f && !float.IsPositiveInfinity(distance) ? d / distance : 0f,
                Normal = normal,
                Point = point,
                Centroid = origin + (dir * d),
            });
        }

        SortByDistance(results);
        return results.Count;
    }

    public int Raycast(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, int layerMask = Physics2D.DefaultRaycastLayers) =>
        CircleCast(origin, 0f, direction, distance, results, layerMask);

    // ---- trigger contacts -----------------------------------------------------------------------------------------

    private void FindContacts()
    {
        Flush();
        nextContacts.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            var bodyA = a.AttachedRigidbody;
            if (bodyA == null || !bodyA.TakesPartInContacts || !a.IsActiveAndEnabled)
            {
                continue;
            }

            GatherNoFlush(a.MinX, a.MinY, a.MaxX, a.MaxY);
            for (var k = 0; k < candidates.Count; k++)
            {
                var b = candidates[k];
                if (ReferenceEquals(a, b) || !b.IsActiveAndEnabled || (!a.IsTrigger && !b.IsTrigger))
                {
                    continue;
                }

                if (ReferenceEquals(b.AttachedRigidbody, bodyA) || !Geometry2D.ShapesOverlap(a, b))
                {
                    continue;
                }

                var key = PairKey(a, b);
                if (!nextContacts.ContainsKey(key))
                {
                    nextContacts[key] = a.InstanceId < b.InstanceId ? new ContactPair(a, b) : new ContactPair(b, a);
                }
            }
        }

        events.Clear();
        foreach (var pair in nextContacts)
        {
            events.Add(new ContactEvent(contacts.ContainsKey(pair.Key) ? ContactKind.Stay : ContactKind.Enter, pair.Value));
        }

        foreach (var pair in contacts)
        {
            if (!nextContacts.ContainsKey(pair.Key))
            {
                events.Add(new ContactEvent(ContactKind.Exit, pair.Value));
            }
        }

        (contacts, nextContacts) = (nextContacts, contacts);
    }

    private void DispatchContacts()
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Send(e.Kind, e.Pair.A, e.Pair.B);
            Send(e.Kind, e.Pair.B, e.Pair.A);
        }

        events.Clear();
    }

    /// <summary>Tells every behaviour of the collider's object (and of its body's object) about the other collider.</summary>
    private void Send(ContactKind kind, Collider2D self, Collider2D other)
    {
        if (!self.IsAlive())
        {
            return;
        }

        var go = self.GameObject;
        if (!go.IsAlive() || (kind != ContactKind.Exit && !go.ActiveInHierarchy))
        {
            return;
        }

        SendToObject(kind, go, other);
        var body = self.AttachedRigidbody;
        if (body != null && body.IsAlive() && !ReferenceEquals(body.GameObject, go))
        {
            SendToObject(kind, body.GameObject, other);
        }
    }

    private void SendToObject(ContactKind kind, GameObject go, Collider2D other)
    {
        scratchBehaviours.Clear();
        go.GetComponents(scratchBehaviours);
        for (var i = 0; i < scratchBehaviours.Count; i++)
        {
            var b = scratchBehaviours[i];
            if (!b.IsAlive())
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case ContactKind.Enter:
                        b.RunOnTriggerEnter2D(other);
                        break;
                    case ContactKind.Stay:
                        b.RunOnTriggerStay2D(other);
                        break;
                    default:
                        b.RunOnTriggerExit2D(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                world.ReportException(ex, b, kind == ContactKind.Enter ? "OnTriggerEnter2D" : kind == ContactKind.Stay ? "OnTriggerStay2D" : "OnTriggerExit2D");
            }
        }

        scratchBehaviours.Clear();
    }

    private static long PairKey(Collider2D a, Collider2D b)
    {
        var x = Math.Min(a.InstanceId, b.InstanceId);
        var y = Math.Max(a.InstanceId, b.InstanceId);
        return ((long)x << 32) | (uint)y;
    }

    private readonly record struct ContactPair(Collider2D A, Collider2D B);

    private readonly record struct ContactEvent(ContactKind Kind, ContactPair Pair);
}
