using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Engine2D.MonoGame;

/// <summary>How a batch's pixels combine with the target, with premultiplied colours.</summary>
public enum BatchBlend
{
    /// <summary>Source over destination.</summary>
    Alpha,

    /// <summary>Source added to destination.</summary>
    Additive,

    /// <summary>Source replaces destination (clears).</summary>
    Opaque,
}

/// <summary>
/// One draw call: a range of the frame's indices drawn with one texture, one blend and one scissor state.
/// <see cref="Texture"/> is an engine <see cref="Engine2D.Texture2D"/>, a MonoGame texture (a glyph atlas), or
/// null for plain colour.
/// </summary>
public struct Batch
{
    public object? Texture;
    public BatchBlend Blend;
    public int IndexStart;
    public int IndexCount;

    /// <summary>Whether drawing is clipped to <see cref="Scissor"/>.</summary>
    public bool Clipped;

    /// <summary>Scissor rectangle in the draw list's pixels (origin bottom left).</summary>
    public Rect Scissor;

    public readonly int PrimitiveCount => IndexCount / 3;
}

/// <summary>Turns a run of text into glyph quads. The window's text service does it with real fonts.</summary>
public interface ITextQuadSource
{
    /// <summary>Appends the quads of one run to the batcher through <see cref="FrameBatcher.AddQuad"/>.</summary>
    void AppendRun(in TextRun run, FrameBatcher batcher);
}

/// <summary>
/// Translates a frame's draw list into one vertex array, one index array and a short list of batches, so the
/// frame uploads its geometry once and draws with as few calls as the textures allow: consecutive commands with
/// the same texture, blend and clip share a call. Positions stay in the list's pixels (y up); colours become
/// premultiplied, as textures are uploaded. Arrays grow to the largest frame and are reused, so a steady frame
/// allocates nothing. Each build is compared with the one before (the arrays are double-buffered), so a renderer
/// can skip uploading geometry that did not change; a frame whose vertices all fit 16-bit indices also offers
/// them narrowed, halving the index upload.
/// </summary>
public sealed class FrameBatcher
{
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[4096];
    private int[] indices = new int[6144];
    private short[] shortIndices = new short[6144];
    private VertexPositionColorTexture[] previousVertices = new VertexPositionColorTexture[4096];
    private int[] previousIndices = new int[6144];
    private int previousVertexCount = -1;
    private int previousIndexCount = -1;
    private Batch[] batches = new Batch[64];
    private int vertexCount;
    private int indexCount;
    private int batchCount;
    private bool clipped;
    private Rect scissor;
    private bool breakBatch;
    private bool warnedBadIndex;

    public ReadOnlySpan<VertexPositionColorTexture> Vertices => new(vertices, 0, vertexCount);

    public ReadOnlySpan<int> Indices => new(indices, 0, indexCount);

    public ReadOnlySpan<Batch> Batches => new(batches, 0, batchCount);

    internal VertexPositionColorTexture[] VertexArray => vertices;

    internal int[] IndexArray => indices;

    internal short[] ShortIndexArray => shortIndices;

    /// <summary>Whether every index of the last build fits 16 bits (see <see cref="ShortIndexArray"/>).</summary>
    public bool SixteenBitIndices { get; private set; }

    /// <summary>
    /// Counts builds whose vertices or indices differed from the build before; it stays the same while the
    /// geometry repeats, so the last upload of the same version can be drawn again as it is.
    /// </summary>
    public int GeometryVersion { get; private set; }

    /// <summary>Size of the list last built, in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Builds the batches of a draw list; text runs go through <paramref name="text"/> (skipped when null).</summary>
    public void Build(DrawList list, ITextQuadSource? text)
    {
        (vertices, previousVertices) = (previousVertices, vertices);
        (indices, previousIndices) = (previousIndices, indices);
        previousVertexCount = vertexCount;
        previousIndexCount = indexCount;
        vertexCount = 0;
        indexCount = 0;
        batchCount = 0;
        clipped = false;
        scissor = default;
        breakBatch = true;
        Width = list.Width;
        Height = list.Height;
        var source = list.Vertices;
        var sourceIndices = list.Indices;
        EnsureVertices(source.Length);
        for (var i = 0; i < source.Length; i++)
        {
            ref readonly var s = ref source[i];
            vertices[i] = new VertexPositionColorTexture(new XnaVector3(s.Position.X, s.Position.Y, 0), Premultiply(s.Color), new XnaVector2(s.Uv.X, s.Uv.Y));
        }

        vertexCount = source.Length;
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Clear:
                    AddClear(c.Clip, c.Color);
                    break;
                case DrawCommandKind.Triangles:
                    AddTriangles(in c, sourceIndices, source.Length);
                    break;
                case DrawCommandKind.Text:
                    text?.AppendRun(in list.GetTextRun(in c), this);
                    break;
                case DrawCommandKind.PushClip:
                    SetClip(true, c.Clip);
                    break;
                case DrawCommandKind.PopClip:
                    SetClip(c.HasClip, c.Clip);
                    break;
            }
        }

        FinishGeometry();
    }

    /// <summary>
    /// Adds one quad (corners in order around it) with a premultiplied colour to the current batch, starting a
    /// new batch when the texture or blend differs.
    /// </summary>
    public void AddQuad(object? texture, BatchBlend blend, Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Vector2 p3, Vector2 uv3, XnaColor premultiplied)
    {
        ref var batch = ref CurrentBatch(texture, blend);
        EnsureVertices(4);
        EnsureIndices(6);
        var v = vertexCount;
        vertices[v] = new VertexPositionColorTexture(new XnaVector3(p0.X, p0.Y, 0), premultiplied, new XnaVector2(uv0.X, uv0.Y));
        vertices[v + 1] = new VertexPositionColorTexture(new XnaVector3(p1.X, p1.Y, 0), premultiplied, new XnaVector2(uv1.X, uv1.Y));
        vertices[v + 2] = new VertexPositionColorTexture(new XnaVector3(p2.X, p2.Y, 0), premultiplied, new XnaVector2(uv2.X, uv2.Y));
        vertices[v + 3] = new VertexPositionColorTexture(new XnaVector3(p3.X, p3.Y, 0), premultiplied, new XnaVector2(uv3.X, uv3.Y));
        vertexCount += 4;
        var i = indexCount;
        indices[i] = v;
        indices[i + 1] = v + 1;
        indices[i + 2] = v + 2;
        indices[i + 3] = v;
        indices[i + 4] = v + 2;
        indices[i + 5] = v + 3;
        indexCount += 6;
        batch.IndexCount += 6;
    }

    /// <summary>A straight-alpha packed engine colour (0xAABBGGRR) as a premultiplied MonoGame colour.</summary>
    public static XnaColor Premultiply(uint packed)
    {
        var a = packed >> 24;
        if (a == 255)
        {
            return new XnaColor { PackedValue = packed };
        }

        var r = ((packed & 0xFF) * a) + 127;
        var g = (((packed >> 8) & 0xFF) * a) + 127;
        var b = (((packed >> 16) & 0xFF) * a) + 127;
        return new XnaColor { PackedValue = (r / 255) | ((g / 255) << 8) | ((b / 255) << 16) | (a << 24) };
    }

    public static XnaColor Premultiply(Color color) => Premultiply(color.ToPackedRgba());

    private static BatchBlend ToBatchBlend(BlendMode blend) => blend == BlendMode.Additive ? BatchBlend.Additive : BatchBlend.Alpha;

    private void AddClear(Rect viewport, Color color)
    {
        // A clear replaces pixels, alpha included; the current clip still applies.
        var c = new XnaColor { PackedValue = Premultiply(color).PackedValue };
        AddQuad(null, BatchBlend.Opaque, viewport.Min, Vector2.Zero, new Vector2(viewport.XMin, viewport.YMax), Vector2.Zero, viewport.Max, Vector2.Zero, new Vector2(viewport.XMax, viewport.YMin), Vector2.Zero, c);
    }

    private void AddTriangles(in DrawCommand c, ReadOnlySpan<int> sourceIndices, int listVertexCount)
    {
        if (c.IndexCount == 0)
        {
            return;
        }

        var idx = sourceIndices.Slice(c.IndexStart, c.IndexCount);
        for (var i = 0; i < idx.Length; i++)
        {
            if ((uint)idx[i] >= (uint)listVertexCount)
            {
                if (!warnedBadIndex)
                {
                    warnedBadIndex = true;
                    Log.Error($"Draw command for {c.Source?.GetType().Name ?? "the engine"} indexes vertex {idx[i]} of {listVertexCount}; it is skipped.");
                }

                return;
            }
        }

        ref var batch = ref CurrentBatch(c.Texture, ToBatchBlend(c.Blend));
        EnsureIndices(c.IndexCount);

        // The list's vertices sit at the start of ours, so its absolute indices stay as they are.
        idx.CopyTo(new Span<int>(indices, indexCount, idx.Length));
        indexCount += idx.Length;
        batch.IndexCount += idx.Length;
    }

    private void FinishGeometry()
    {
        var same = vertexCount == previousVertexCount && indexCount == previousIndexCount &&
            MemoryMarshal.AsBytes(Vertices).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<VertexPositionColorTexture>(previousVertices, 0, vertexCount))) &&
            Indices.SequenceEqual(new ReadOnlySpan<int>(previousIndices, 0, indexCount));
        if (!same)
        {
            GeometryVersion++;
        }

        // Indices never exceed the vertex count (bad commands are skipped), so the count alone says whether they fit.
        SixteenBitIndices = vertexCount <= ushort.MaxValue + 1;
        if (SixteenBitIndices && !same)
        {
            if (shortIndices.Length < indexCount)
            {
                shortIndices = new short[indices.Length];
            }

            for (var i = 0; i < indexCount; i++)
            {
                shortIndices[i] = (short)(ushort)indices[i];
            }
        }
    }

    private void SetClip(bool on, Rect rect)
    {
        if (on == clipped && (!on || rect == scissor))
        {
            return;
        }

        clipped = on;
        scissor = on ? rect : default;
        breakBatch = true;
    }

    private ref Batch CurrentBatch(object? texture, BatchBlend blend)
    {
        if (!breakBatch && batchCount > 0)
        {
            ref var last = ref batches[batchCount - 1];
            if (ReferenceEquals(last.Texture, texture) && last.Blend == blend)
            {
                return ref last;
            }
        }

        breakBatch = false;
        if (batchCount == batches.Length)
        {
            Array.Resize(ref batches, batches.Length * 2);
        }

        ref var b = ref batches[batchCount++];
        b = new Batch { Texture = texture, Blend = blend, IndexStart = indexCount, IndexCount = 0, Clipped = clipped, Scissor = scissor };
        return ref b;
    }

    private void EnsureVertices(int more)
    {
        if (vertexCount + more > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + more));
        }
    }

    private void EnsureIndices(int more)
    {
        if (indexCount + more > indices.Length)
        {
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + more));
        }
    }
}
