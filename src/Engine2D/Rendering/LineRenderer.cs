/*
 * Turns a list of points into one flat quad per segment, submitted as a single batch to the
 * frame's draw list. Callers size the list through PositionCount and fill it by index, or replace
 * it whole with SetPositions. Bounds and Render both read points through World, so the local or
 * world choice applies equally to each. Render then widens the segments in the x, y plane, blends
 * width and colour by point index, and maps the corners to screen pixels.
 */
using System.Numerics;

namespace Engine2D;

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
        // Growing appends points at the origin and keeps existing ones; shrinking drops points
        // from the end. Going from 2 to 4 adds indices 2 and 3 at zero.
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
        // Reads back the start width only, so after EndWidth is set separately the result doesn't
        // describe the end.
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

            // Starts from the first point rather than an empty box, which would wrongly pull the
            // world origin into the result.
            var b = new Bounds(World(0), Vector3.Zero);
            for (var i = 1; i < positions.Count; i++)
            {
                b.Encapsulate(World(i));
            }

            return b;
        }
    }

    /// <summary>
    /// The index must already exist, so raise PositionCount first; the list throws otherwise.
    /// </summary>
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

        // A loop has one extra segment, from the last point back to the first. With 4 points, s =
        // 3 gives i1 = 4 % 4 = 0.
        var segments = loop ? n : n - 1;
        var fade = FadeFactor();
        var b = frame.List.AddTriangles(null, segments * 4, segments * 6, this);
        for (var s = 0; s < segments; s++)
        {
            var i0 = s;
            var i1 = (s + 1) % n;
            // Blending goes by segment count, not length: with 4 segments, s = 1 runs from 0.25 to
            // 0.5 however long it is.
            var t0 = segments == 0 ? 0 : (float)s / segments;
            var t1 = (float)(s + 1) / segments;
            var a = World(i0);
            var c = World(i1);
            var d = new Vector2(c.X - a.X, c.Y - a.Y);
            var len = d.Length();
            // Unit perpendicular: d = (3, 4) gives (-0.8, 0.6). Points with equal x and y get
            // zero, which avoids dividing by zero and collapses the quad.
            var nrm = len > 0 ? new Vector2(-d.Y, d.X) / len : Vector2.Zero;
            // Halved because the corners are offset to both sides of the centre line.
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

    /// <summary>
    /// Only the points are transformed, so the Transform's scale doesn't change the line's width.
    /// </summary>
    private Vector3 World(int i) => useWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);
}
