/*
 * Turns a sprite into geometry for the frame's draw list. Render works out the tint and a
 * local-to-screen matrix, then emits a nine-slice grid, a single quad, or two quads when the
 * picture scrolls. LocalRect places the sprite around a local origin at its pivot, and both Render
 * and Bounds build on it. The texture is requested ahead of the draw, on enabling or when an
 * active renderer gets a new sprite.
 */
using System.Numerics;

namespace Engine2D;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (pixels over pixels per unit).</summary>
    Simple,

    /// <summary>Nine-slice to <see cref="SpriteRenderer.Size"/>: borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Drawn like sliced.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite in the world at its pivot: tinted, flipped about the pivot, simple or sliced. The material's
/// "_FadeAmount" fades it out and "_TextureScrollXSpeed" scrolls its picture sideways (simple mode).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField]
    private Sprite? sprite;

    [SerializeField]
    private Color color = Color.White;

    [SerializeField]
    private bool flipX;

    [SerializeField]
    private bool flipY;

    [SerializeField]
    private SpriteDrawMode drawMode = SpriteDrawMode.Simple;

    [SerializeField]
    private Vector2 size = Vector2.One;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            // An inactive renderer only stores the sprite; OnEnable requests its texture later.
            if (IsActiveAndEnabled && sprite.IsAlive())
            {
                sprite.Texture.Prefetch();
            }
        }
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool FlipX
    {
        get => flipX;
        set => flipX = value;
    }

    public bool FlipY
    {
        get => flipY;
        set => flipY = value;
    }

    public SpriteDrawMode DrawMode
    {
        get => drawMode;
        set => drawMode = value;
    }

    /// <summary>World size in sliced mode.</summary>
    public Vector2 Size
    {
        get => size;
        set => size = value;
    }

    public override Bounds Bounds
    {
        get
        {
            // Under rotation any corner can be the outermost, so all four are transformed. Without
            // a live sprite the rectangle is empty and the box shrinks to the object's position.
            var local = LocalRect();
            var m = Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(new Vector3(local.Min, 0), m), Vector3.Zero);
            b.Encapsulate(Vector3.Transform(new Vector3(local.Max, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), m));
            return b;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();

        // What is about to be drawn starts decoding on a worker now, before the draw needs its pixels.
        if (sprite.IsAlive())
        {
            sprite.Texture.Prefetch();
        }
    }

    protected internal override void Render(in RenderFrame frame)
    {
        // Advanced ahead of the early returns, so the scroll gets the frame's time even when
        // nothing is drawn.
        var scroll = AdvanceScroll(frame.DeltaTime);
        if (!sprite.IsAlive())
        {
            return;
        }

        var c = color;
        c.A *= FadeFactor();
        if (c.A <= 0f)
        {
            return;
        }

        // The leftmost matrix applies first, so a flip put in front mirrors local space before the
        // world transform: with flipX the local point (2, 1) becomes (-2, 1).
        var m = UiUtility.Affine(Transform.LocalToWorldMatrix) * frame.WorldToScreen;
        if (flipX)
        {
            m = Matrix3x2.CreateScale(-1, 1) * m;
        }

        if (flipY)
        {
            m = Matrix3x2.CreateScale(1, -1) * m;
        }

        var r = LocalRect();
        var uv = UvRect();
        // A sprite without borders falls through to the plain quad, still stretched to size
        // because LocalRect goes by the mode.
        if (drawMode != SpriteDrawMode.Simple && sprite.HasBorder)
        {
            DrawSliced(frame.List, m, r, uv, c);
            return;
        }

        if (scroll <= 0f)
        {
            Quad(frame.List, m, r, uv, c);
            return;
        }

        // Scrolling: the picture is cut at the scroll point and its two parts swapped, so no wrap sampler is needed.
        var split = r.X + (r.Width * (1f - scroll));
        // With x from 0 to 2, u from 0 to 1 and a scroll of 0.25, split is 1.5 and uSplit 0.25:
        // the left part shows u 0.25 to 1, the right part 0 to 0.25.
        var uSplit = uv.X + (uv.Width * scroll);
        Quad(frame.List, m, Rect.MinMax(r.XMin, r.YMin, split, r.YMax), Rect.MinMax(uSplit, uv.YMin, uv.XMax, uv.YMax), c);
        Quad(frame.List, m, Rect.MinMax(split, r.YMin, r.XMax, r.YMax), Rect.MinMax(uv.XMin, uv.YMin, uSplit, uv.YMax), c);
    }

    private void Quad(DrawList list, in Matrix3x2 m, Rect r, Rect uv, Color c) =>
        list.AddQuad(
            sprite!.Texture,
            Vector2.Transform(r.Min, m),
            Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(r.Max, m),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
            uv.Min,
            uv.Max,
            c,
            this);

    /// <summary>
    /// A 4 by 4 grid has 16 vertices, and its nine cells of two triangles need 9 * 6 = 54 indices.
    /// </summary>
    private void DrawSliced(DrawList list, in Matrix3x2 m, Rect r, Rect uv, Color c)
    {
        var s = sprite!;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        NineSlice.Grid(s, s.PixelsPerUnit, r, uv, xs, ys, us, vs);
        var packed = c.ToPackedRgba();
        var b = list.AddTriangles(s.Texture, 16, 54, this);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                b.Vertices[(y * 4) + x] = new DrawVertex(Vector2.Transform(new Vector2(xs[x], ys[y]), m), new Vector2(us[x], 1f - vs[y]), packed);
            }
        }

        var at = 0;
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                // Vertices lie four to a row, so the one above is 4 further on: cell x = 1, y = 2
                // has corners 9, 13, 14 and 10.
                var bl = (y * 4) + x;
                b.AddQuadIndices(at, bl, bl + 4, bl + 5, bl + 1);
                at += 6;
            }
        }
    }

    /// <summary>
    /// The pivot is a fraction of the size: 2 by 1 with pivot (0.5, 0) spans (-1, 0) to (1, 1).
    /// </summary>
    private Rect LocalRect()
    {
        if (!sprite.IsAlive())
        {
            return default;
        }

        var sz = drawMode == SpriteDrawMode.Simple ? sprite.WorldSize : size;
        var p = sprite.Pivot;
        return new Rect(-p.X * sz.X, -p.Y * sz.Y, sz.X, sz.Y);
    }

    private Rect UvRect() => NineSlice.Uv(sprite!);
}
