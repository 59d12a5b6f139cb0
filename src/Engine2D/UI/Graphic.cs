using System.Numerics;

namespace Engine2D;

/// <summary>One vertex of a UI mesh: position in the graphic's rectangle space, colour, texture coordinate (v from the bottom).</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Color Color;
    public Vector2 Uv;

    public UiVertex(Vector2 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

/// <summary>The mesh a graphic builds: vertices and triangles, kept between frames and rebuilt when the graphic changes.</summary>
public sealed class VertexHelper
{
    // Room for one quad, the mesh of most graphics, so building it does not grow the lists.
    private readonly List<UiVertex> vertices = new(4);
    private readonly List<int> indices = new(6);

    public int CurrentVertCount => vertices.Count;

    public int CurrentIndexCount => indices.Count;

    internal List<UiVertex> Vertices => vertices;

    internal List<int> Indices => indices;

    /// <summary>The rectangle the mesh was last built for (kept with the mesh, not on every graphic).</summary>
    internal Rect BuiltFor { get; set; }

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(Vector2 position, Color color, Vector2 uv) => vertices.Add(new UiVertex(position, color, uv));

    public void AddVert(UiVertex v) => vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds a quad from corners bottom left, top left, top right, bottom right.</summary>
    public void AddQuad(UiVertex bl, UiVertex tl, UiVertex tr, UiVertex br)
    {
        var i = vertices.Count;
        vertices.Add(bl);
        vertices.Add(tl);
        vertices.Add(tr);
        vertices.Add(br);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    public UiVertex GetVertex(int index) => vertices[index];

    public void SetVertex(int index, UiVertex vertex) => vertices[index] = vertex;

    /// <summary>The box around every vertex.</summary>
    public Rect GetBounds()
    {
        if (vertices.Count == 0)
        {
            return default;
        }

        var min = vertices[0].Position;
        var max = min;
        for (var i = 1; i < vertices.Count; i++)
        {
            min = Vector2.Min(min, vertices[i].Position);
            max = Vector2.Max(max, vertices[i].Position);
        }

        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}

/// <summary>A component that changes the mesh of the graphic on its object (a vertex-colour gradient, for one).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// Something drawn on a canvas: a mesh in its rectangle, a colour, and whether it catches the pointer
/// (<see cref="RaycastTarget"/>). Meshes are rebuilt only when the graphic, its size or its modifiers change.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField]
    private Color color = Color.White;

    [SerializeField]
    private bool raycastTarget = true;

    private VertexHelper? mesh; // made at the first build, so graphics that are never drawn hold none
    private bool meshDirty = true;
    private Color tint = Color.White;

    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
            {
                return;
            }

            color = value;
            SetVerticesDirty();
        }
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    public RectTransform RectTransform => UiUtility.EnsureRect(GameObject);

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The texture drawn; null draws vertex colour only.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>A colour multiplied on top of <see cref="Color"/> by transitions (a pressed button's tint).</summary>
    public Color TintColor
    {
        get => tint;
        set => tint = value;
    }

    /// <summary>Where the graphic was in the last draw list (-1 before its first draw).</summary>
    public int LastDrawIndex { get; internal set; } = -1;

    /// <summary>Marks the mesh for rebuilding before the next draw.</summary>
    public void SetVerticesDirty() => meshDirty = true;

    public void SetAllDirty() => meshDirty = true;

    /// <summary>Sets the rectangle to the natural size of the content (a sprite's pixels), where there is one.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Sets the tint at once (transitions call this; the duration is handled by the caller).</summary>
    public void CrossFadeColor(Color target) => tint = target;

    /// <summary>Whether a point in the graphic's rectangle space is inside what catches the pointer.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    /// <summary>Adds this graphic to the draw list; <paramref name="toScreen"/> maps its rectangle space to pixels.</summary>
    internal virtual void Draw(DrawList list, in Matrix3x2 toScreen, float alpha)
    {
        var built = EnsureMesh();
        var verts = built.Vertices;
        var idx = built.Indices;
        if (verts.Count == 0 || idx.Count == 0)
        {
            return;
        }

        var k = tint;
        k.A *= alpha;
        var batch = list.AddTriangles(MainTexture, verts.Count, idx.Count, this);
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            batch.Vertices[i] = new DrawVertex(Vector2.Transform(v.Position, toScreen), new Vector2(v.Uv.X, 1f - v.Uv.Y), (v.Color * k).ToPackedRgba());
        }

        for (var i = 0; i < idx.Count; i++)
        {
            batch.SetIndex(i, idx[i]);
        }
    }

    /// <summary>Builds the mesh in rectangle space. The default is one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        var c = color;
        vh.AddQuad(
            new UiVertex(r.Min, c, Vector2.Zero),
            new UiVertex(new Vector2(r.XMin, r.YMax), c, Vector2.UnitY),
            new UiVertex(r.Max, c, Vector2.One),
            new UiVertex(new Vector2(r.XMax, r.YMin), c, Vector2.UnitX));
    }

    protected override void Awake()
    {
        base.Awake();
        UiUtility.EnsureRect(GameObject);
    }

    protected override void OnEnable()
    {
        base.OnEnable();

        // What is about to be drawn starts decoding on a worker now, before the draw needs its pixels.
        MainTexture?.Prefetch();
        SetAllDirty();
        if (this is ILayoutElement)
        {
            UiLayout.MarkDirty(this);
        }
    }

    protected override void OnDisable()
    {
        if (this is ILayoutElement)
        {
            UiLayout.MarkDirty(this);
        }

        base.OnDisable();
    }

    internal VertexHelper GetMesh() => EnsureMesh();

    private VertexHelper EnsureMesh()
    {
        var rect = RectTransform.Rect;
        if (mesh != null && !meshDirty && rect == mesh.BuiltFor)
        {
            return mesh;
        }

        mesh ??= new VertexHelper();
        meshDirty = false;
        mesh.BuiltFor = rect;
        mesh.Clear();
        OnPopulateMesh(mesh);
        var list = GameObject.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is IMeshModifier m && (list[i] is not Behaviour b || b.IsActiveAndEnabled))
            {
                m.ModifyMesh(mesh);
            }
        }

        return mesh;
    }
}

/// <summary>Small helpers shared by the UI components.</summary>
public static class UiUtility
{
    /// <summary>The object's rect transform, swapping a plain transform for one when needed.</summary>
    public static RectTransform EnsureRect(GameObject go) => go.Transform as RectTransform ?? go.AddComponent<RectTransform>();

    /// <summary>The 2D part of a transform's local-to-world matrix.</summary>
    public static Matrix3x2 Affine(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
