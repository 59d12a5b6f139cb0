using System.Numerics;

namespace Engine2D;

/// <summary>What a <see cref="DrawCommand"/> asks the backend to do.</summary>
public enum DrawCommandKind
{
    /// <summary>Fill a viewport rectangle with a colour (a camera's background).</summary>
    Clear,

    /// <summary>Indexed triangles from the frame's vertex and index arrays, with one texture.</summary>
    Triangles,

    /// <summary>One run of already shaped text in one font, size and colour.</summary>
    Text,

    /// <summary>Start clipping to <see cref="DrawCommand.Clip"/> (already intersected with any outer clip).</summary>
    PushClip,

    /// <summary>Stop the innermost clip; <see cref="DrawCommand.Clip"/> is the clip in force again, if <see cref="DrawCommand.HasClip"/>.</summary>
    PopClip,
}

/// <summary>How a command's pixels combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Straight alpha: colour * a + destination * (1 - a).</summary>
    Alpha,

    /// <summary>Colour * a added to the destination.</summary>
    Additive,
}

/// <summary>One vertex: a position in back-buffer pixels (y up), a texture coordinate and a packed colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;

    /// <summary>Texture coordinate, 0..1, with v = 0 at the top row of the texture (as GPUs sample).</summary>
    public Vector2 Uv;

    /// <summary>Colour as <see cref="Color.ToPackedRgba"/> (0xAABBGGRR, straight alpha).</summary>
    public uint Color;

    public DrawVertex(Vector2 position, Vector2 uv, uint color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>
/// A run of text as the backend draws it. The run is laid out in its own space: x to the right along the
/// baseline, y up, the origin at the left end of the baseline. That space is scaled by <see cref="Scale"/>,
/// rotated by <see cref="Rotation"/> (radians, anticlockwise) and moved to <see cref="Position"/> (back-buffer
/// pixels, y up). <see cref="Text"/> is already shaped (Arabic in presentation forms and visual order) and holds no
/// line breaks and no markup.
/// </summary>
public struct TextRun
{
    public FontAsset Font;

    /// <summary>Font size in pixels before <see cref="Scale"/> (the size the measurer was asked about).</summary>
    public float PixelSize;

    public Color Color;

    public string Text;

    /// <summary>Where the left end of the baseline lands, in back-buffer pixels (y up).</summary>
    public Vector2 Position;

    /// <summary>Radians, anticlockwise, about <see cref="Position"/>.</summary>
    public float Rotation;

    /// <summary>Scale about <see cref="Position"/> along the run's own axes.</summary>
    public Vector2 Scale;

    /// <summary>Draw the run in bold (a synthetic bold when the font has no bold face).</summary>
    public bool Bold;
}

/// <summary>
/// One entry of the draw list. Fields that do not apply to the kind are default. Every command names the engine
/// object it was drawn for (<see cref="Source"/>: a renderer, an image, a text, a mask), so tests can ask what was drawn.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;

    /// <summary>The component (or other engine object) that drew this; null for engine housekeeping.</summary>
    public EngineObject? Source;

    /// <summary>Texture of a triangle batch; null means a plain white pixel (untextured, vertex colour only).</summary>
    public Texture2D? Texture;

    public BlendMode Blend;

    /// <summary>First index of the batch in <see cref="DrawList.Indices"/>; indices point into <see cref="DrawList.Vertices"/>.</summary>
    public int IndexStart;

    public int IndexCount;

    /// <summary>First vertex of the batch in <see cref="DrawList.Vertices"/>.</summary>
    public int VertexStart;

    public int VertexCount;

    /// <summary>Index of the run in <see cref="DrawList.TextRuns"/>, for text commands.</summary>
    public int TextRunIndex;

    /// <summary>Scissor rectangle in back-buffer pixels (y up) for clip commands, viewport rectangle for clears.</summary>
    public Rect Clip;

    /// <summary>For <see cref="DrawCommandKind.PopClip"/>: whether an outer clip is still in force.</summary>
    public bool HasClip;

    /// <summary>Colour of a clear.</summary>
    public Color Color;
}

/// <summary>
/// Everything one frame draws, in the order to draw it (back to front): camera clears, then world renderers sorted
/// by sorting layer and order, with screen-space-camera canvases among them, then overlay canvases by sort order.
/// <para>
/// Coordinates are back-buffer pixels with the origin at the bottom left and y up (the engine's screen space,
/// <see cref="Width"/> x <see cref="Height"/>); the backend flips y when it maps them to its own target. Triangle
/// vertices are already transformed: the backend draws them as they are, with an orthographic projection of the
/// back buffer. Indices are absolute into <see cref="Vertices"/>, and the engine appends consecutive batches
/// contiguously, so consecutive triangle commands with the same texture and blend may be drawn in one call.
/// Clip commands nest; each push carries the effective scissor rectangle and each pop the one in force after it.
/// </para>
/// The list is rebuilt in place each frame; its arrays grow to the largest frame and are then reused.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[256];
    private DrawVertex[] vertices = new DrawVertex[4096];
    private int[] indices = new int[6144];
    private TextRun[] textRuns = new TextRun[128];
    private Rect[] clipStack = new Rect[16];
    private int commandCount;
    private int vertexCount;
    private int indexCount;
    private int textRunCount;
    private int clipDepth;

    /// <summary>Back-buffer width in pixels the list was built for.</summary>
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>Frame number the list was built in.</summary>
    public int Frame { get; internal set; }

    public int Count => commandCount;

    public ReadOnlySpan<DrawCommand> Commands => new(commands, 0, commandCount);

    public ReadOnlySpan<DrawVertex> Vertices => new(vertices, 0, vertexCount);

    public ReadOnlySpan<int> Indices => new(indices, 0, indexCount);

    public ReadOnlySpan<TextRun> TextRuns => new(textRuns, 0, textRunCount);

    /// <summary>The clip rectangle in force for what is added next, if any.</summary>
    public bool HasClip => clipDepth > 0;

    public Rect CurrentClip => clipDepth > 0 ? clipStack[clipDepth - 1] : new Rect(0, 0, Width, Height);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)commandCount)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref commands[index];
        }
    }

    /// <summary>Empties the list for a new frame of the given back-buffer size.</summary>
    public void Clear(int width, int height)
    {
        Array.Clear(commands, 0, commandCount);
        Array.Clear(textRuns, 0, textRunCount);
        commandCount = 0;
        vertexCount = 0;
        indexCount = 0;
        textRunCount = 0;
        clipDepth = 0;
        Width = width;
        Height = height;
    }

    /// <summary>Fills a viewport rectangle (pixels) with a colour.</summary>
    public void AddClear(Rect viewport, Color color, EngineObject? source)
    {
        ref var c = ref NewCommand(DrawCommandKind.Clear, source);
        c.Clip = viewport;
        c.Color = color;
    }

    /// <summary>
    /// Reserves a triangle batch of <paramref name="vertexTotal"/> vertices and <paramref name="indexTotal"/>
    /// indices. Fill <see cref="TriangleBatch.Vertices"/> directly, and the indices through
    /// <see cref="TriangleBatch.SetIndex"/> or <see cref="TriangleBatch.AddQuadIndices"/>, which take vertex numbers
    /// relative to the batch and store them absolute.
    /// </summary>
    public TriangleBatch AddTriangles(Texture2D? texture, int vertexTotal, int indexTotal, EngineObject? source, BlendMode blend = BlendMode.Alpha)
    {
        if (vertexTotal < 0 || indexTotal < 0 || indexTotal % 3 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(indexTotal), "A batch needs whole triangles.");
        }

        EnsureCapacity(ref vertices, vertexCount + vertexTotal);
        EnsureCapacity(ref indices, indexCount + indexTotal);
        ref var c = ref NewCommand(DrawCommandKind.Triangles, source);
        c.Texture = texture;
        c.Blend = blend;
        c.VertexStart = vertexCount;
        c.VertexCount = vertexTotal;
        c.IndexStart = indexCount;
        c.IndexCount = indexTotal;
        var batch = new TriangleBatch(new Span<DrawVertex>(vertices, vertexCount, vertexTotal), new Span<int>(indices, indexCount, indexTotal), vertexCount);
        vertexCount += vertexTotal;
        indexCount += indexTotal;
        return batch;
    }

    /// <summary>Adds one textured quad; corners in order bottom left, top left, top right, bottom right.</summary>
    public void AddQuad(Texture2D? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvMin, Vector2 uvMax, Color color, EngineObject? source, BlendMode blend = BlendMode.Alpha)
    {
        var b = AddTriangles(texture, 4, 6, source, blend);
        var packed = color.ToPackedRgba();

        // uvMin/uvMax are in texture space with v from the bottom; vertices store v from the top.
        b.Vertices[0] = new DrawVertex(bl, new Vector2(uvMin.X, 1f - uvMin.Y), packed);
        b.Vertices[1] = new DrawVertex(tl, new Vector2(uvMin.X, 1f - uvMax.Y), packed);
        b.Vertices[2] = new DrawVertex(tr, new Vector2(uvMax.X, 1f - uvMax.Y), packed);
        b.Vertices[3] = new DrawVertex(br, new Vector2(uvMax.X, 1f - uvMin.Y), packed);
        b.AddQuadIndices(0, 0, 1, 2, 3);
    }

    /// <summary>Adds an axis-aligned untextured rectangle.</summary>
    public void AddRect(Rect rect, Color color, EngineObject? source) =>
        AddQuad(null, rect.Min, new Vector2(rect.XMin, rect.YMax), rect.Max, new Vector2(rect.XMax, rect.YMin), Vector2.Zero, Vector2.One, color, source);

    /// <summary>Adds a straight line of a given pixel width as a quad.</summary>
    public void AddLine(Vector2 from, Vector2 to, float width, Color color, EngineObject? source)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= 0f || width <= 0f)
        {
            return;
        }

        var n = new Vector2(-d.Y, d.X) * (width * 0.5f / len);
        AddQuad(null, from - n, from + n, to + n, to - n, Vector2.Zero, Vector2.One, color, source);
    }

    /// <summary>Adds a run of text; see <see cref="TextRun"/> for its coordinate space.</summary>
    public void AddText(in TextRun run, EngineObject? source)
    {
        if (string.IsNullOrEmpty(run.Text) || run.Font == null)
        {
            return;
        }

        EnsureCapacity(ref textRuns, textRunCount + 1);
        textRuns[textRunCount] = run;
        ref var c = ref NewCommand(DrawCommandKind.Text, source);
        c.TextRunIndex = textRunCount;
        textRunCount++;
    }

    /// <summary>Starts clipping to a pixel rectangle, intersected with the clip already in force.</summary>
    public void PushClip(Rect pixels, EngineObject? source)
    {
        var effective = clipDepth > 0 ? clipStack[clipDepth - 1].Intersect(pixels) : pixels;
        EnsureCapacity(ref clipStack, clipDepth + 1);
        clipStack[clipDepth++] = effective;
        ref var c = ref NewCommand(DrawCommandKind.PushClip, source);
        c.Clip = effective;
        c.HasClip = true;
    }

    /// <summary>Ends the innermost clip.</summary>
    public void PopClip(EngineObject? source)
    {
        if (clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        clipDepth--;
        ref var c = ref NewCommand(DrawCommandKind.PopClip, source);
        c.HasClip = clipDepth > 0;
        c.Clip = clipDepth > 0 ? clipStack[clipDepth - 1] : default;
    }

    /// <summary>The text run of a text command.</summary>
    public ref readonly TextRun GetTextRun(in DrawCommand command)
    {
        if (command.Kind != DrawCommandKind.Text)
        {
            throw new ArgumentException("Not a text command.", nameof(command));
        }

        return ref textRuns[command.TextRunIndex];
    }

    /// <summary>The vertices of a triangle command.</summary>
    public ReadOnlySpan<DrawVertex> GetVertices(in DrawCommand command) => new(vertices, command.VertexStart, command.VertexCount);

    /// <summary>Whether anything was drawn for the given object.</summary>
    public bool Contains(EngineObject source) => IndexOf(source) >= 0;

    /// <summary>Index of the first command drawn for an object, or -1.</summary>
    public int IndexOf(EngineObject source, int startIndex = 0)
    {
        for (var i = startIndex; i < commandCount; i++)
        {
            if (ReferenceEquals(commands[i].Source, source))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Fills a caller's list (cleared first) with the indices of commands drawn for an object.</summary>
    public void FindBySource(EngineObject source, List<int> results)
    {
        results.Clear();
        for (var i = 0; i < commandCount; i++)
        {
            if (ReferenceEquals(commands[i].Source, source))
            {
                results.Add(i);
            }
        }
    }

    /// <summary>Indices of drawing commands (triangles and text) whose source sits on an object of that name.</summary>
    public List<int> FindByObjectName(string objectName)
    {
        var results = new List<int>();
        for (var i = 0; i < commandCount; i++)
        {
            if (commands[i].Source is Component { Owner: { } go } && go.Name == objectName && IsDrawing(commands[i].Kind))
            {
                results.Add(i);
            }
        }

        return results;
    }

    /// <summary>Indices of drawing commands whose source is on the given object or any of its descendants.</summary>
    public List<int> FindUnder(GameObject root)
    {
        var results = new List<int>();
        for (var i = 0; i < commandCount; i++)
        {
            if (commands[i].Source is Component { Owner: { } go } && IsDrawing(commands[i].Kind) && go.Transform.IsChildOf(root.Transform))
            {
                results.Add(i);
            }
        }

        return results;
    }

    /// <summary>The strings of every text run drawn for sources on the given object or its descendants, in draw order.</summary>
    public List<string> TextsUnder(GameObject root)
    {
        var results = new List<string>();
        foreach (var i in FindUnder(root))
        {
            if (commands[i].Kind == DrawCommandKind.Text)
            {
                results.Add(textRuns[commands[i].TextRunIndex].Text);
            }
        }

        return results;
    }

    private static bool IsDrawing(DrawCommandKind kind) => kind is DrawCommandKind.Triangles or DrawCommandKind.Text;

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    private ref DrawCommand NewCommand(DrawCommandKind kind, EngineObject? source)
    {
        EnsureCapacity(ref commands, commandCount + 1);
        ref var c = ref commands[commandCount++];
        c = default;
        c.Kind = kind;
        c.Source = source;
        return ref c;
    }
}

/// <summary>A reserved triangle batch being filled: its vertices, and its indices written relative to the batch.</summary>
public readonly ref struct TriangleBatch
{
    private readonly int baseVertex;

    internal TriangleBatch(Span<DrawVertex> vertices, Span<int> indices, int baseVertex)
    {
        Vertices = vertices;
        Indices = indices;
        this.baseVertex = baseVertex;
    }

    public Span<DrawVertex> Vertices { get; }

    private Span<int> Indices { get; }

    /// <summary>Writes one index (relative to the batch's first vertex) at a position in the batch.</summary>
    public void SetIndex(int at, int vertex) => Indices[at] = baseVertex + vertex;

    /// <summary>Writes two triangles a-b-c and a-c-d (relative vertices) starting at index position <paramref name="at"/>.</summary>
    public void AddQuadIndices(int at, int a, int b, int c, int d)
    {
        Indices[at] = baseVertex + a;
        Indices[at + 1] = baseVertex + b;
        Indices[at + 2] = baseVertex + c;
        Indices[at + 3] = baseVertex + a;
        Indices[at + 4] = baseVertex + c;
        Indices[at + 5] = baseVertex + d;
    }
}
