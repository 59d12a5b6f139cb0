using System.Numerics;

namespace Engine2D;

/// <summary>
/// Draws the particle system on its object among the world's renderers (sorting layer and order as any renderer).
/// A particle system adds one to its object when it wakes.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? system;

    public override Bounds Bounds => System?.ParticleBounds ?? new Bounds(Transform.Position, Vector3.Zero);

    private ParticleSystem? System => system.IsAlive() ? system : system = GetComponent<ParticleSystem>();

    protected internal override void Render(in RenderFrame frame)
    {
        var s = System;
        if (s != null && s.IsActiveAndEnabled)
        {
            s.AppendQuads(frame.List, frame.WorldToScreen);
        }
    }
}
