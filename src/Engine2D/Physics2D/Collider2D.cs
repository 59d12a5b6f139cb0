using System.Numerics;

namespace Engine2D;

/// <summary>
/// Base of the 2D colliders: a shape on an object, placed by its transform (offset in local units, then the
/// object's position, rotation and scale). The physics system of the object's world indexes enabled colliders
/// in a grid for queries and reports trigger contacts. A collider belongs to the nearest
/// <see cref="Rigidbody2D"/> on its object or a parent, if any.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField]
    private bool isTrigger;

    [SerializeField]
    private Vector2 offset;

    private Action<Transform>? poseListener;
    private Transform? listenedTransform;
    private Matrix4x4 shapeMatrix;
    private int shapeVersion = -1;
    private int bodyVersion = -1;
    private Rigidbody2D? attachedBody;

    /// <summary>A trigger reports contacts but does not push bodies.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>Offset of the shape from the object's position, in local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public Rect Bounds
    {
        get
        {
            SyncShape();
            return Rect.MinMax(MinX, MinY, MaxX, MaxY);
        }
    }

    /// <summary>The body this collider moves with: the nearest Rigidbody2D on its object or a parent, or null.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            var physics = Physics;
            if (physics == null || bodyVersion != physics.BodyVersion)
            {
                attachedBody = GameObject.GetComponentInParent<Rigidbody2D>(includeInactive: false);
                bodyVersion = physics?.BodyVersion ?? -1;
            }

            return attachedBody;
        }
    }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        SyncShape();
        return Geometry2D.PointInShape(this, point);
    }

    internal PhysicsWorld2D? Physics { get; private set; }

    internal bool IsCircleShape { get; set; }

    internal Vector2 WorldCenter { get; set; }

    internal float WorldRadius { get; set; }

    internal Vector2[] WorldPoints { get; set; } = Array.Empty<Vector2>();

    internal int WorldPointCount { get; set; }

    internal float MinX { get; private set; }

    internal float MinY { get; private set; }

    internal float MaxX { get; private set; }

    internal float MaxY { get; private set; }

    // Broad-phase bookkeeping, owned by the physics world.
    internal bool QueuedForSync { get; set; }

    internal int QueryStamp { get; set; }

    internal bool InGrid { get; set; }

    internal bool InLargeList { get; set; }

    internal int CellMinX { get; set; }

    internal int CellMinY { get; set; }

    internal int CellMaxX { get; set; }

    internal int CellMaxY { get; set; }

    /// <summary>Order of registration, the tie-break of equal-distance hits.</summary>
    internal long Order { get; set; }

    internal bool IsQueryable => Physics != null && IsActiveAndEnabled;

    /// <summary>Recomputes the world shape when the transform or the shape changed since the last time.</summary>
    internal void SyncShape()
    {
        var m = Transform.LocalToWorldMatrix;
        if (shapeVersion == 0 && m == shapeMatrix)
        {
            return;
        }

        shapeMatrix = m;
        shapeVersion = 0;
        BuildWorldShape(m);
        if (IsCircleShape)
        {
            MinX = WorldCenter.X - WorldRadius;
            MinY = WorldCenter.Y - WorldRadius;
            MaxX = WorldCenter.X + WorldRadius;
            MaxY = WorldCenter.Y + WorldRadius;
        }
        else
        {
            float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
            for (var i = 0; i < WorldPointCount; i++)
            {
                var p = WorldPoints[i];
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxY = MathF.Max(maxY, p.Y);
            }

            if (WorldPointCount == 0)
            {
                minX = maxX = m.M41;
                minY = maxY = m.M42;
            }

            MinX = minX;
            MinY = minY;
            MaxX = maxX;
            MaxY = maxY;
        }
    }

    /// <summary>Fills the world shape from the local-to-world matrix.</summary>
    internal abstract void BuildWorldShape(in Matrix4x4 localToWorld);

    /// <summary>Call when a shape property (size, radius, points, offset) changed.</summary>
    protected void MarkShapeChanged()
    {
        shapeVersion = -1;
        Physics?.QueueSync(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Physics = MotionSystems.For(GameObject.World).Physics;
        Listen();
        shapeVersion = -1;
        Physics.Register(this);
    }

    protected override void OnDisable()
    {
        Physics?.Unregister(this);
        Unlisten();
        Physics = null;
        base.OnDisable();
    }

    protected static float ScaleX(in Matrix4x4 m) => MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));

    protected static float ScaleY(in Matrix4x4 m) => MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));

    /// <summary>Keeps the pose listener on the object's current transform (a rect transform may replace it).</summary>
    internal void EnsureListening()
    {
        if (!ReferenceEquals(listenedTransform, Transform))
        {
            Unlisten();
            Listen();
        }
    }

    private void Listen()
    {
        poseListener ??= _ =>
        {
            shapeVersion = -1;
            Physics?.QueueSync(this);
        };
        listenedTransform = Transform;
        listenedTransform.PoseListeners += poseListener;
    }

    private void Unlisten()
    {
        if (listenedTransform != null && poseListener != null)
        {
            listenedTransform.PoseListeners -= poseListener;
        }

        listenedTransform = null;
    }
}

/// <summary>A rectangle of <see cref="Size"/> around the offset, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField]
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            MarkShapeChanged();
        }
    }

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        IsCircleShape = false;
        if (WorldPoints.Length != 4)
        {
            WorldPoints = new Vector2[4];
        }

        var h = size / 2f;
        var o = Offset;
        WorldPoints[0] = Vector2.Transform(new Vector2(o.X - h.X, o.Y - h.Y), m);
        WorldPoints[1] = Vector2.Transform(new Vector2(o.X + h.X, o.Y - h.Y), m);
        WorldPoints[2] = Vector2.Transform(new Vector2(o.X + h.X, o.Y + h.Y), m);
        WorldPoints[3] = Vector2.Transform(new Vector2(o.X - h.X, o.Y + h.Y), m);
        WorldPointCount = 4;
    }
}

/// <summary>A circle of <see cref="Radius"/>; its world radius follows the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField]
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            MarkShapeChanged();
        }
    }

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        IsCircleShape = true;
        WorldCenter = Vector2.Transform(Offset, m);
        WorldRadius = radius * MathF.Max(ScaleX(m), ScaleY(m));
        WorldPointCount = 0;
    }
}

/// <summary>A simple polygon (convex or not) through local points, in order.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField]
    private Vector2[] points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>The outline in local units; setting copies the array.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            points = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone();
            MarkShapeChanged();
        }
    }

    public int PointCount => points.Length;

    internal override void BuildWorldShape(in Matrix4x4 m)
    {
        IsCircleShape = false;
        if (WorldPoints.Length != points.Length)
        {
            WorldPoints = new Vector2[points.Length];
        }

        var o = Offset;
        for (var i = 0; i < points.Length; i++)
        {
            WorldPoints[i] = Vector2.Transform(points[i] + o, m);
        }

        WorldPointCount = points.Length;
    }
}
