using System.Numerics;

namespace Engine2D;

/// <summary>How a body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Falls under gravity and keeps its velocity.</summary>
    Dynamic,

    /// <summary>Moves only by its velocity, MovePosition or code; gravity does not act on it.</summary>
    Kinematic,

    /// <summary>Never moves; counts as no body for trigger contacts.</summary>
    Static,
}

/// <summary>
/// A 2D body. The physics system integrates simulated bodies at a fixed step: dynamic ones under the world's
/// gravity times <see cref="GravityScale"/>, kinematic ones by their velocity. Bodies carry colliders (on their
/// object and its children) for trigger contacts; solid colliders do not push each other.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    [SerializeField]
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;

    [SerializeField]
    private float gravityScale = 1f;

    [SerializeField]
    private float mass = 1f;

    [SerializeField]
    private float drag;

    [SerializeField]
    private float angularDrag = 0.05f;

    [SerializeField]
    private bool simulated = true;

    [SerializeField]
    private bool freezeRotation;

    private PhysicsWorld2D? physics;
    private Vector2? pendingPosition;
    private float? pendingRotation;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            physics?.BodiesChanged();
        }
    }

    public bool IsKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float GravityScale
    {
        get => gravityScale;
        set => gravityScale = value;
    }

    public float Mass
    {
        get => mass;
        set => mass = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => drag;
        set => drag = Math.Max(0f, value);
    }

    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = Math.Max(0f, value);
    }

    /// <summary>A body that is not simulated neither moves nor takes part in contacts.</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            simulated = value;
            physics?.BodiesChanged();
        }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set => freezeRotation = value;
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second, anticlockwise.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>The body's world position (its object's position).</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }

        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value, p.Z);
        }
    }

    /// <summary>The body's rotation about z, in degrees.</summary>
    public float Rotation
    {
        get => Transform.EulerAngles.Z;
        set
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, value);
        }
    }

    /// <summary>Counts as a body for trigger contacts: simulated and not static.</summary>
    internal bool TakesPartInContacts => simulated && bodyType != RigidbodyType2D.Static && IsActiveAndEnabled;

    /// <summary>Moves the body to a world position at the next physics step.</summary>
    public void MovePosition(Vector2 position) => pendingPosition = position;

    /// <summary>Turns the body to an angle (degrees about z) at the next physics step.</summary>
    public void MoveRotation(float angle) => pendingRotation = angle;

    internal void Integrate(Vector2 gravity, float dt)
    {
        if (!simulated || bodyType == RigidbodyType2D.Static)
        {
            pendingPosition = null;
            pendingRotation = null;
            return;
        }

        if (pendingPosition.HasValue || pendingRotation.HasValue)
        {
            if (pendingPosition.HasValue)
            {
                Position = pendingPosition.Value;
            }

            if (pendingRotation.HasValue)
            {
                Rotation = pendingRotation.Value;
            }

            pendingPosition = null;
            pendingRotation = null;
            return;
        }

        var v = Velocity;
        var w = AngularVelocity;
        if (bodyType == RigidbodyType2D.Dynamic)
        {
            v += gravity * (gravityScale * dt);
            if (drag > 0f)
            {
                v *= 1f / (1f + (drag * dt));
            }

            if (angularDrag > 0f)
            {
                w *= 1f / (1f + (angularDrag * dt));
            }

            Velocity = v;
            AngularVelocity = w;
        }

        if (v != Vector2.Zero)
        {
            Position += v * dt;
        }

        if (w != 0f && !freezeRotation)
        {
            Rotation += w * dt;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        physics = MotionSystems.For(GameObject.World).Physics;
        physics.Register(this);
    }

    protected override void OnDisable()
    {
        physics?.Unregister(this);
        physics = null;
        base.OnDisable();
    }
}
