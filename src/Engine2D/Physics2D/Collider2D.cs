using System.Numerics;

namespace Engine2D;

/// <summary>Base of the 2D colliders. Shapes, queries and contacts belong to the physics system.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>A trigger reports contacts but does not push bodies.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape from the object's position, in local units.</summary>
    public Vector2 Offset { get; set; }
}
