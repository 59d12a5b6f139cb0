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
        set => sprite = value;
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
            var local = LocalRect();
            var m = Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(new Vector3(local.Min, 0), m), Vector3.Zero);
            b.Encapsulate(Vector3.Transform(new Vector3(local.Max, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), m));
            return b;
        }
    }

    protected internal override void Render(in RenderFrame frame)
    {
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

    private void DrawSliced(DrawList list, in Matrix3x2 m, Rect r, Rect uv, Color c)
    {
        var s = sprite!;
        var border = s.Border / s.PixelsPerUnit;
        var kx = border.X + border.Z > r.Width && border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1f;
        var ky = border.Y + border.W > r.Height && border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1f;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + (border.X * kx), r.XMax - (border.Z * kx), r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + (border.Y * ky), r.YMax - (border.W * ky), r.YMax };
        var t = s.Texture;
        var sr = s.Rect;
        Span<float> us = stackalloc float[] { uv.XMin, (sr.X + s.Border.X) / t.Width, (sr.XMax - s.Border.Z) / t.Width, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, (sr.Y + s.Border.Y) / t.Height, (sr.YMax - s.Border.W) / t.Height, uv.YMax };
        var packed = c.ToPackedRgba();
        var b = list.AddTriangles(t, 16, 54, this);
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
                var bl = (y * 4) + x;
                b.AddQuadIndices(at, bl, bl + 4, bl + 5, bl + 1);
                at += 6;
            }
        }
    }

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

    private Rect UvRect()
    {
        var t = sprite!.Texture;
        var r = sprite.Rect;
        return new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
    }
}

/// <summary>A polyline in the world, drawn as a strip of quads of a width (world units), coloured from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField]
    private List<Vector3> positions = new();

    [SerializeField]
    private float startWidth = 0.1f;

    [SerializeField]
    private float endWidth = 0.1f;

    [SerializeField]
    private Color startColor = Color.White;

    [SerializeField]
    private Color endColor = Color.White;

    [SerializeField]
    private bool useWorldSpace = true;

    [SerializeField]
    private bool loop;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            while (positions.Count < value)
            {
                positions.Add(Vector3.Zero);
            }

            if (positions.Count > value)
            {
                positions.RemoveRange(value, positions.Count - value);
            }
        }
    }

    public float StartWidth
    {
        get => startWidth;
        set => startWidth = value;
    }

    public float EndWidth
    {
        get => endWidth;
        set => endWidth = value;
    }

    /// <summary>Sets both widths.</summary>
    public float WidthMultiplier
    {
        get => startWidth;
        set => startWidth = endWidth = value;
    }

    public Color StartColor
    {
        get => startColor;
        set => startColor = value;
    }

    public Color EndColor
    {
        get => endColor;
        set => endColor = value;
    }

    public bool UseWorldSpace
    {
        get => useWorldSpace;
        set => useWorldSpace = value;
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public override Bounds Bounds
    {
        get
        {
            if (positions.Count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var b = new Bounds(World(0), Vector3.Zero);
            for (var i = 1; i < positions.Count; i++)
            {
                b.Encapsulate(World(i));
            }

            return b;
        }
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        positions.Clear();
        for (var i = 0; i < points.Count; i++)
        {
            positions.Add(points[i]);
        }
    }

    protected internal override void Render(in RenderFrame frame)
    {
        var n = positions.Count;
        if (n < 2)
        {
            return;
        }

        var segments = loop ? n : n - 1;
        var fade = FadeFactor();
        var b = frame.List.AddTriangles(null, segments * 4, segments * 6, this);
        for (var s = 0; s < segments; s++)
        {
            var i0 = s;
            var i1 = (s + 1) % n;
            var t0 = segments == 0 ? 0 : (float)s / segments;
            var t1 = (float)(s + 1) / segments;
            var a = World(i0);
            var c = World(i1);
            var d = new Vector2(c.X - a.X, c.Y - a.Y);
            var len = d.Length();
            var nrm = len > 0 ? new Vector2(-d.Y, d.X) / len : Vector2.Zero;
            var w0 = float.Lerp(startWidth, endWidth, t0) * 0.5f;
            var w1 = float.Lerp(startWidth, endWidth, t1) * 0.5f;
            var c0 = Color.Lerp(startColor, endColor, t0);
            var c1 = Color.Lerp(startColor, endColor, t1);
            c0.A *= fade;
            c1.A *= fade;
            var pa = new Vector2(a.X, a.Y);
            var pc = new Vector2(c.X, c.Y);
            var v = s * 4;
            b.Vertices[v] = new DrawVertex(Vector2.Transform(pa - (nrm * w0), frame.WorldToScreen), Vector2.Zero, c0.ToPackedRgba());
            b.Vertices[v + 1] = new DrawVertex(Vector2.Transform(pa + (nrm * w0), frame.WorldToScreen), Vector2.Zero, c0.ToPackedRgba());
            b.Vertices[v + 2] = new DrawVertex(Vector2.Transform(pc + (nrm * w1), frame.WorldToScreen), Vector2.Zero, c1.ToPackedRgba());
            b.Vertices[v + 3] = new DrawVertex(Vector2.Transform(pc - (nrm * w1), frame.WorldToScreen), Vector2.Zero, c1.ToPackedRgba());
            b.AddQuadIndices(s * 6, v, v + 1, v + 2, v + 3);
        }
    }

    private Vector3 World(int i) => useWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);
}

/// <summary>
/// Text in the world, laid out around the object's position by <see cref="Anchor"/> (no wrapping). Font size is in
/// pixels of a 100-pixels-per-unit world, times <see cref="CharacterSize"/>.
/// </summary>
public sealed class WorldText : Renderer
{
    [SerializeField]
    private string text = string.Empty;

    [SerializeField]
    private string font = "Nunito-ExtraBold";

    [SerializeField]
    private int fontSize = 32;

    [SerializeField]
    private float characterSize = 1f;

    [SerializeField]
    private Color color = Color.White;

    [SerializeField]
    private TextAnchor anchor = TextAnchor.MiddleCenter;

    [SerializeField]
    private bool richText = true;

    [SerializeField]
    private float lineSpacing = 1f;

    private readonly TextLayout layout = new();
    private FontAsset? fontAsset;
    private string? fontKey;

    public string Value
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>The font, authored by name ("Nunito-ExtraBold").</summary>
    public FontAsset Font
    {
        get => FontAsset.ResolveCached(font, ref fontAsset, ref fontKey);

        set
        {
            fontAsset = value;
            font = value?.Name ?? string.Empty;
            fontKey = font;
        }
    }

    public int FontSize
    {
        get => fontSize;
        set => fontSize = value;
    }

    public float CharacterSize
    {
        get => characterSize;
        set => characterSize = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public TextAnchor Anchor
    {
        get => anchor;
        set => anchor = value;
    }

    public override Bounds Bounds
    {
        get
        {
            EnsureLayout();
            var s = layout.Size * (characterSize / 100f);
            return new Bounds(Transform.Position, new Vector3(s, 0));
        }
    }

    protected internal override void Render(in RenderFrame frame)
    {
        if (text.Length == 0)
        {
            return;
        }

        EnsureLayout();
        var k = characterSize / 100f;
        var m = Matrix3x2.CreateScale(k) * UiUtility.Affine(Transform.LocalToWorldMatrix) * frame.WorldToScreen;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var det = (ax.X * ay.Y) - (ax.Y * ay.X);
        var scale = new Vector2(ax.Length(), ay.Length() * MathF.Sign(det == 0 ? 1 : det));
        var rotation = MathF.Atan2(ax.Y, ax.X);
        var fade = FadeFactor();
        var runs = layout.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var c = r.ColorWith(color);
            c.A *= fade;
            frame.List.AddText(
                new TextRun
                {
                    Font = Font,
                    PixelSize = r.Size,
                    Color = c,
                    Text = r.Text,
                    Position = Vector2.Transform(new Vector2(r.X, r.Baseline), m),
                    Rotation = rotation,
                    Scale = scale,
                    Bold = r.Bold,
                },
                this);
        }
    }

    private void EnsureLayout()
    {
        var s = new TextSettings
        {
            Font = Font,
            FontSize = fontSize,
            Color = color,
            RichText = richText,
            Alignment = anchor,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            LineSpacing = lineSpacing,
        };
        var m = RenderContext.For(GameObject.World).TextMeasurer;
        if (!layout.IsCurrent(text, s, Vector2.Zero, m))
        {
            layout.Build(text, s, default, m);
        }
    }
}
