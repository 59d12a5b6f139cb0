/*
 * Builds the mesh for a sprite, or for a plain coloured rectangle when there is none, and reports
 * the sprite's natural size to layout. Property setters mark the mesh dirty, and the base class
 * calls OnPopulateMesh at the next build, which picks a quad, a nine-slice grid or a partial fill.
 * Straight fills crop a quad, while radial fills clip the rectangle against wedges with
 * ClipHalfPlane. Positions and texture coordinates are cut by the same fractions, so a partial
 * fill crops the picture and does not squeeze it.
 */
using System.Numerics;

namespace Engine2D;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// A sprite on a canvas: simple (stretched, optionally keeping its aspect), sliced (nine-slice borders keep their
/// size; tiled draws the same way), or filled: horizontally or vertically from an edge, or radially over 90, 180
/// or 360 degrees from an origin, clockwise or not. Fill origins: horizontal 0 left, 1 right; vertical 0 bottom,
/// 1 top; radial 90 the corner 0 bottom left, 1 top left, 2 top right, 3 bottom right; radial 180 the edge 0 bottom,
/// 1 left, 2 top, 3 right; radial 360 the start direction 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    [SerializeField]
    private Sprite? sprite;

    [SerializeField]
    private ImageType type = ImageType.Simple;

    [SerializeField]
    private FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>
    /// The meaning depends on the fill method. Radial fills wrap it into 0..3, while straight fills
    /// treat any value other than 1 as 0.
    /// </summary>
    [SerializeField]
    private int fillOrigin;

    [SerializeField]
    private float fillAmount = 1f;

    [SerializeField]
    private bool fillClockwise = true;

    [SerializeField]
    private bool preserveAspect;

    [SerializeField]
    private bool fillCenter = true;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (!ReferenceEquals(sprite, value))
            {
                sprite = value;
                // An inactive image skips this, because OnEnable prefetches the texture when the
                // image is enabled.
                if (IsActiveAndEnabled)
                {
                    MainTexture?.Prefetch();
                }

                SetVerticesDirty();
                // The preferred size comes from the sprite, so a new sprite can move neighbours as
                // well as change the mesh.
                UiLayout.MarkDirty(this);
            }
        }
    }

    public ImageType Type
    {
        get => type;
        set => Set(ref type, value);
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => Set(ref fillMethod, value);
    }

    public int FillOrigin
    {
        get => fillOrigin;
        set => Set(ref fillOrigin, value);
    }

    /// <summary>0..1 of the image shown when filled.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => Set(ref fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => Set(ref fillClockwise, value);
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Set(ref preserveAspect, value);
    }

    public bool FillCenter
    {
        get => fillCenter;
        set => Set(ref fillCenter, value);
    }

    public override Texture2D? MainTexture => sprite.IsAlive() ? sprite.Texture : null;

    /// <summary>Sprite pixels per canvas unit (the canvas's reference pixels per unit is 100).</summary>
    public float PixelsPerUnit => sprite.IsAlive() ? sprite.PixelsPerUnit / 100f : 1f;

    public float MinWidth => 0;

    public float MinHeight => 0;

    /// <summary>
    /// Sprite pixels converted to canvas units: a sprite 64 pixels wide at 200 pixels per unit has
    /// PixelsPerUnit 2 and prefers 32. Without a sprite the image asks for no space.
    /// </summary>
    public float PreferredWidth => sprite.IsAlive() ? sprite.Rect.Width / PixelsPerUnit : 0;

    public float PreferredHeight => sprite.IsAlive() ? sprite.Rect.Height / PixelsPerUnit : 0;

    public float FlexibleWidth => -1;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare, since the size properties compute their values from the sprite when
    /// read.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's pixels, scaled by its pixels per unit against the canvas's 100.</summary>
    public override void SetNativeSize()
    {
        if (!sprite.IsAlive())
        {
            return;
        }

        var rt = RectTransform;
        // Brings the anchors to one point so that SizeDelta means the size itself, not a
        // difference from the parent's stretched area.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = RectTransform.Rect;
        var uv = SpriteUv();
        var c = Color;
        switch (type)
        {
            // The condition covers both types. Without a live sprite that has borders they fall to
            // the default case and become one quad over the full rectangle, ignoring
            // PreserveAspect.
            case ImageType.Sliced or ImageType.Tiled when sprite.IsAlive() && sprite.HasBorder:
                AddSliced(vh, rect, uv, c);
                break;
            case ImageType.Filled:
                AddFilled(vh, AspectRect(rect), uv, c);
                break;
            default:
                AddQuad(vh, type == ImageType.Simple ? AspectRect(rect) : rect, uv, c);
                break;
        }
    }

    private static void AddQuad(VertexHelper vh, Rect r, Rect uv, Color c) =>
        vh.AddQuad(
            new UiVertex(r.Min, c, uv.Min),
            new UiVertex(new Vector2(r.XMin, r.YMax), c, new Vector2(uv.XMin, uv.YMax)),
            new UiVertex(r.Max, c, uv.Max),
            new UiVertex(new Vector2(r.XMax, r.YMin), c, new Vector2(uv.XMax, uv.YMin)));

    /// <summary>
    /// Point at fraction t of a rectangle, not clamped: t.X 0.25 in a rectangle starting at 10 and
    /// 40 wide gives 20. It serves both positions and texture coordinates.
    /// </summary>
    private static Vector2 Lerp(Rect r, Vector2 t) => new(r.X + (r.Width * t.X), r.Y + (r.Height * t.Y));

    /// <summary>Clips a convex polygon against the half-plane on the left of the line through a and b.</summary>
    private static int ClipHalfPlane(Span<Vector2> input, int count, Vector2 a, Vector2 b, Span<Vector2> output)
    {
        var n = 0;
        var d = b - a;
        for (var i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            var sp = Cross(d, p - a);
            var sq = Cross(d, q - a);
            // Points exactly on the line count as inside, so a corner touching the edge is kept.
            if (sp >= 0)
            {
                output[n++] = p;
            }

            if ((sp >= 0) != (sq >= 0))
            {
                // The signed values are proportional to distance from the line, so 3 and -1 put
                // the crossing at 0.75 of the way from p to q. The divisor cannot be zero here
                // because the two lie on different sides.
                var t = sp / (sp - sq);
                output[n++] = p + ((q - p) * t);
            }
        }

        return n;
    }

    /// <summary>
    /// Positive when b points anticlockwise from a: (1, 0) and (0, 1) give 1. The clipping uses
    /// this sign to tell left from right.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>
    /// Rebuilds the mesh only on a real change. Layout is not marked, since the fields passed here
    /// do not affect the preferred size.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    private Rect SpriteUv()
    {
        if (!sprite.IsAlive())
        {
            // The full 0..1 range lets the quad and fill code run unchanged without a sprite.
            return new Rect(0, 0, 1, 1);
        }

        return NineSlice.Uv(sprite);
    }

    private Rect AspectRect(Rect r)
    {
        // The height checks also protect the two ratio divisions below.
        if (!preserveAspect || !sprite.IsAlive() || sprite.Rect.Height <= 0 || r.Height <= 0)
        {
            return r;
        }

        var spriteRatio = sprite.Rect.Width / sprite.Rect.Height;
        var rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            // The sprite is relatively wider, so the full width is used and the height shrinks:
            // 200 by 100 in a 100 by 100 rectangle gives height 50. The pivot shares out the spare
            // space, so 0.5 centres it and 0 leaves it at the bottom.
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + ((r.Height - h) * pivot.Y), r.Width, h);
        }

        var w = r.Height * spriteRatio;
        return new Rect(r.X + ((r.Width - w) * pivot.X), r.Y, w, r.Height);
    }

    private void AddSliced(VertexHelper vh, Rect r, Rect uv, Color c)
    {
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        NineSlice.Grid(sprite!, PixelsPerUnit, r, uv, xs, ys, us, vs);
        // Indices are counted from here, so vertices already in the mesh stay untouched.
        var start = vh.CurrentVertCount;
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                vh.AddVert(new Vector2(xs[x], ys[y]), c, new Vector2(us[x], vs[y]));
            }
        }

        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                // Leaves out the middle of the nine cells, giving a frame with a hole.
                if (x == 1 && y == 1 && !fillCenter)
                {
                    continue;
                }

                // Rows hold four vertices, so +4 is the corner above and +5 the one diagonally
                // opposite. Cell x 2, y 1 starts at 6 and uses 6, 10, 11 and 11, 7, 6.
                var bl = start + (y * 4) + x;
                vh.AddTriangle(bl, bl + 4, bl + 5);
                vh.AddTriangle(bl + 5, bl + 1, bl);
            }
        }
    }

    private void AddFilled(VertexHelper vh, Rect r, Rect uv, Color c)
    {
        if (fillAmount <= 0f)
        {
            // The mesh stays empty, and Draw adds nothing for a mesh without vertices.
            return;
        }

        if (fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var f = fillAmount;
            var t0 = Vector2.Zero;
            var t1 = Vector2.One;
            if (fillMethod == FillMethod.Horizontal)
            {
                if (fillOrigin == 1)
                {
                    // Filling from the far edge moves the near side in: an amount of 0.25 keeps
                    // 0.75 to 1.
                    t0.X = 1f - f;
                }
                else
                {
                    t1.X = f;
                }
            }
            else if (fillOrigin == 1)
            {
                t0.Y = 1f - f;
            }
            else
            {
                t1.Y = f;
            }

            var p0 = Lerp(r, t0);
            var p1 = Lerp(r, t1);
            var u0 = Lerp(uv, t0);
            var u1 = Lerp(uv, t1);
            AddQuad(vh, Rect.MinMax(p0.X, p0.Y, p1.X, p1.Y), Rect.MinMax(u0.X, u0.Y, u1.X, u1.Y), c);
            return;
        }

        AddRadial(vh, r, uv, c);
    }

    /// <summary>
    /// Radial fill: the rectangle clipped to a wedge around the fill centre, built from pieces of at most 90 degrees
    /// (each convex), so the filled area grows exactly with the swept angle's share of the rectangle.
    /// </summary>
    private void AddRadial(VertexHelper vh, Rect r, Rect uv, Color c)
    {
        var (centre, startDeg, total) = RadialSetup();
        var sweep = total * fillAmount;
        var dir = fillClockwise ? -1f : 1f;
        var centrePoint = Lerp(r, centre);
        // Long enough that the wedge's outer edge clears the rectangle. At 90 degrees that edge is
        // about 0.7 of reach from the centre, or 2.8 times the longer side, while no corner is
        // further than about 1.42 times. The added 1 keeps the wedge from collapsing on an empty
        // rectangle.
        var reach = 4f * MathF.Max(r.Width, r.Height) + 1f;
        Span<Vector2> quad = stackalloc Vector2[] { r.Min, new Vector2(r.XMax, r.YMin), r.Max, new Vector2(r.XMin, r.YMax) };
        // Two buffers because a clip may write two points per input point and would overwrite
        // unread input in place. Each cut of a convex shape adds at most one corner, so four
        // become at most seven.
        Span<Vector2> a = stackalloc Vector2[12];
        Span<Vector2> b = stackalloc Vector2[12];
        var done = 0f;
        // An amount of 0.6 over 360 degrees sweeps 216, taken as 90, 90 and 36. The tolerance
        // stops rounding from producing a last sliver.
        while (done < sweep - 1e-4f)
        {
            var piece = MathF.Min(90f, sweep - done);
            var from = (startDeg + (dir * done)) * MathF.PI / 180f;
            var to = (startDeg + (dir * (done + piece))) * MathF.PI / 180f;
            done += piece;
            var e0 = centrePoint + (new Vector2(MathF.Cos(from), MathF.Sin(from)) * reach);
            var e1 = centrePoint + (new Vector2(MathF.Cos(to), MathF.Sin(to)) * reach);

            // The wedge as an anticlockwise triangle: centre, the earlier edge, the later edge.
            var (w1, w2) = dir > 0 ? (e0, e1) : (e1, e0);
            quad.CopyTo(a);
            // Three cuts, one per wedge side, swap the buffers each time, so the result ends in b.
            // ClipHalfPlane keeps the left side, which is the inside only when the corners run
            // anticlockwise.
            var n = ClipHalfPlane(a, 4, centrePoint, w1, b);
            n = ClipHalfPlane(b, n, w1, w2, a);
            n = ClipHalfPlane(a, n, w2, centrePoint, b);
            if (n < 3)
            {
                // Fewer than three points enclose no area; done has already advanced, so the loop
                // still ends.
                continue;
            }

            var first = vh.CurrentVertCount;
            for (var i = 0; i < n; i++)
            {
                var p = b[i];
                // Turns the position back into a fraction of the rectangle to look up its texture
                // coordinate, using 0 on a side without length.
                var t = new Vector2(r.Width > 0 ? (p.X - r.X) / r.Width : 0, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0);
                vh.AddVert(p, c, Lerp(uv, t));
            }

            for (var i = 1; i < n - 1; i++)
            {
                // A fan from the first point, valid because the piece is convex: five points give
                // 0 1 2, 0 2 3 and 0 3 4.
                vh.AddTriangle(first, first + i, first + i + 1);
            }
        }
    }

    /// <summary>The fill centre (0..1 of the rectangle), the start angle (degrees anticlockwise from +x) and the full sweep.</summary>
    private (Vector2 Centre, float Start, float Total) RadialSetup()
    {
        // Wraps any integer into 0..3, including negatives, whose remainder is negative in C#: -1
        // becomes 3 and 5 becomes 1.
        var o = ((fillOrigin % 4) + 4) % 4;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
            {
                // Corner and the quarter it spans (anticlockwise from its low angle).
                var (centre, low) = o switch
                {
                    0 => (new Vector2(0, 0), 0f),
                    1 => (new Vector2(0, 1), 270f),
                    2 => (new Vector2(1, 1), 180f),
                    _ => (new Vector2(1, 0), 90f),
                };
                // A clockwise fill starts at the high end and sweeps down, so both directions
                // cover the same quarter. From the bottom left, half an amount clockwise covers 90
                // down to 45 degrees.
                return (centre, fillClockwise ? low + 90f : low, 90f);
            }

            case FillMethod.Radial180:
            {
                var (centre, low) = o switch
                {
                    0 => (new Vector2(0.5f, 0), 0f),
                    1 => (new Vector2(0, 0.5f), -90f),
                    2 => (new Vector2(0.5f, 1), 180f),
                    _ => (new Vector2(1, 0.5f), 90f),
                };
                // The same swap over a half turn: from the left edge, clockwise runs from 90 down
                // to -90 degrees.
                return (centre, fillClockwise ? low + 180f : low, 180f);
            }

            default:
            {
                var start = o switch
                {
                    0 => 270f,
                    1 => 0f,
                    2 => 90f,
                    _ => 180f,
                };
                // A full turn covers the whole rectangle either way, so the start angle does not
                // depend on direction.
                return (new Vector2(0.5f, 0.5f), start, 360f);
            }
        }
    }
}
