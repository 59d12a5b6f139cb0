using System.Numerics;

namespace Engine2D;

/// <summary>A 3D body that only holds a velocity; nothing simulates it. Kept for helpers that steer one.</summary>
public sealed class Rigidbody : Behaviour
{
    public Vector3 Velocity { get; set; }
}
