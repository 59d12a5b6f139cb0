using System.Numerics;

namespace Engine2D;

/// <summary>One hit of a ray or circle cast. Tests true when it hit something.</summary>
public struct RaycastHit2D
{
    /// <summary>The collider hit; null when nothing was hit.</summary>
    public Collider2D? Collider;

    /// <summary>Where the cast touched the collider's surface (the cast's origin when it started inside).</summary>
    public Vector2 Point;

    /// <summary>The surface normal at the hit (the reverse of the direction when the cast started inside).</summary>
    public Vector2 Normal;

    /// <summary>Distance travelled along the direction to the hit; 0 when the cast started overlapping.</summary>
    public float Distance;

    /// <summary>Distance as a fraction of the cast's length (0 for a zero-length cast).</summary>
    public float Fraction;

    /// <summary>The centre of the cast circle at the hit (the hit point for rays).</summary>
    public Vector2 Centroid;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}
