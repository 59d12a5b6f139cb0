using System.Numerics;

namespace Engine2D;

public sealed partial class ParticleSystem
{
    /// <summary>The colour a particle shows now: its start colour tinted by the colour over lifetime.</summary>
    public Color CurrentColor(in Particle p) =>
        colorOverLifetimeEnabled ? p.StartColor * colorOverLifetime.Evaluate(p.AgeFraction) : p.StartColor;

    /// <summary>The size a particle shows now: its start size times the size over lifetime.</summary>
    public float CurrentSize(in Particle p) =>
        sizeOverLifetimeEnabled ? p.StartSize * sizeOverLifetime.Evaluate(p.AgeFraction) : p.StartSize;

    /// <summary>A particle's position in world space, whatever the simulation space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>
    /// Adds one quad per live particle to a draw list: centred on the particle, its current size in world units,
    /// turned by its rotation, tinted by its current colour, mapped to back-buffer pixels by <paramref name="worldToScreen"/>.
    /// </summary>
    public void AppendQuads(DrawList drawList, in Matrix3x2 worldToScreen)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        if (count == 0)
        {
            return;
        }

        var texture = sprite?.Texture;
        var uvMin = Vector2.Zero;
        var uvMax = Vector2.One;
        if (sprite != null && texture != null && texture.Width > 0 && texture.Height > 0)
        {
            // Sprite rectangles count y from the texture's bottom; texture coordinates from its top.
            var r = sprite.Rect;
            uvMin = new Vector2(r.X / texture.Width, 1f - (r.YMax / texture.Height));
            uvMax = new Vector2(r.XMax / texture.Width, 1f - (r.Y / texture.Height));
        }

        var batch = drawList.AddTriangles(texture, count * 4, count * 6, this);
        var vertices = batch.Vertices;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var center = WorldPosition(p);
            var half = CurrentSize(p) * 0.5f;
            var packed = CurrentColor(p).ToPackedRgba();
            var angle = p.Rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(angle);
            var ax = new Vector2(cos * half, sin * half);
            var ay = new Vector2(-sin * half, cos * half);
            var c = new Vector2(center.X, center.Y);
            var v = i * 4;
            vertices[v] = new DrawVertex(Vector2.Transform(c - ax - ay, worldToScreen), new Vector2(uvMin.X, uvMax.Y), packed);
            vertices[v + 1] = new DrawVertex(Vector2.Transform(c - ax + ay, worldToScreen), new Vector2(uvMin.X, uvMin.Y), packed);
            vertices[v + 2] = new DrawVertex(Vector2.Transform(c + ax + ay, worldToScreen), new Vector2(uvMax.X, uvMin.Y), packed);
            vertices[v + 3] = new DrawVertex(Vector2.Transform(c + ax - ay, worldToScreen), new Vector2(uvMax.X, uvMax.Y), packed);
            batch.AddQuadIndices(i * 6, v, v + 1, v + 2, v + 3);
        }
    }
}
