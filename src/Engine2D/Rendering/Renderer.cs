using System.Numerics;

namespace Engine2D;

/// <summary>
/// Named float properties of a material. The renderer has no custom shaders: the properties it knows are applied
/// on the CPU ("_FadeAmount" fades the renderer out, 0 visible to 1 gone; "_TextureScrollXSpeed" scrolls the
/// texture horizontally by that many texture widths per second of game time). Others are kept for code to read.
/// </summary>
public sealed class Material : EngineObject
{
    public const string FadeAmount = "_FadeAmount";
    public const string TextureScrollXSpeed = "_TextureScrollXSpeed";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name = "Sprite")
    {
        Name = name;
    }

    public void SetFloat(string property, float value) => floats[property] = value;

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasProperty(string property) => floats.ContainsKey(property);

    internal bool TryGetFloat(string property, out float value) => floats.TryGetValue(property, out value);

    internal void CopyFrom(Material other)
    {
        floats.Clear();
        foreach (var kv in other.floats)
        {
            floats[kv.Key] = kv.Value;
        }
    }
}

/// <summary>Per-renderer property overrides, copied into a renderer with <see cref="Renderer.SetPropertyBlock"/>.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public bool IsEmpty => floats.Count == 0;

    public void SetFloat(string property, float value) => floats[property] = value;

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public void Clear() => floats.Clear();

    internal bool TryGetFloat(string property, out float value) => floats.TryGetValue(property, out value);

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this))
        {
            return;
        }

        floats.Clear();
        foreach (var kv in other.floats)
        {
            floats[kv.Key] = kv.Value;
        }
    }
}

/// <summary>What a renderer draws with: the draw list, the camera and its world-to-screen mapping, the frame's game time step.</summary>
public readonly struct RenderFrame
{
    internal RenderFrame(DrawList list, Camera camera, float deltaTime)
    {
        List = list;
        Camera = camera;
        DeltaTime = deltaTime;
        WorldToScreen = camera.WorldToScreenMatrix;
    }

    public DrawList List { get; }

    public Camera Camera { get; }

    /// <summary>Maps world x, y to back-buffer pixels (row vectors: screen = world * matrix).</summary>
    public Matrix3x2 WorldToScreen { get; }

    /// <summary>Scaled seconds since the last frame.</summary>
    public float DeltaTime { get; }

    public Vector2 ToScreen(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreen);
}

/// <summary>
/// Something drawn in the world by the cameras: sorted back to front by sorting layer (the authored list in
/// <see cref="RenderContext.SortingLayers"/>), then by order in layer, then by when it was enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField]
    private string sortingLayerName = "Default";

    [SerializeField]
    private int sortingOrder;

    private Material? material;
    private MaterialPropertyBlock? block;
    private float scrollOffset;

    /// <summary>Whether drawing is on; a disabled renderer keeps its state.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The position of the sorting layer in the authored list (back to front).</summary>
    public int SortingLayerIndex => Owner == null ? 0 : RenderContext.For(GameObject.World).SortingLayers.IndexOf(sortingLayerName);

    /// <summary>This renderer's own material, created on first use.</summary>
    public Material Material
    {
        get => material ??= new Material();
        set => material = value;
    }

    /// <summary>The same material object; shared between renderers only when code assigns one to several.</summary>
    public Material SharedMaterial
    {
        get => Material;
        set => material = value;
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    internal int EnableSequence { get; private set; }

    /// <summary>Copies the block's values into this renderer's overrides.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock properties)
    {
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    /// <summary>Fills a caller's block with this renderer's overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        destination.Clear();
        if (block != null)
        {
            destination.CopyFrom(block);
        }
    }

    /// <summary>A float property as drawing sees it: the renderer's override, else the material's value, else 0.</summary>
    public float GetEffectiveFloat(string property)
    {
        if (block != null && block.TryGetFloat(property, out var v))
        {
            return v;
        }

        return material != null && material.TryGetFloat(property, out v) ? v : 0f;
    }

    /// <summary>Adds this renderer's triangles or text to the frame.</summary>
    protected internal abstract void Render(in RenderFrame frame);

    /// <summary>The alpha factor of "_FadeAmount" (1 when not fading).</summary>
    protected float FadeFactor() => 1f - Math.Clamp(GetEffectiveFloat(Material.FadeAmount), 0f, 1f);

    /// <summary>The horizontal texture scroll, 0..1, advanced once per frame by "_TextureScrollXSpeed".</summary>
    protected float AdvanceScroll(float deltaTime)
    {
        var speed = GetEffectiveFloat(Material.TextureScrollXSpeed);
        if (speed != 0f)
        {
            scrollOffset += speed * deltaTime;
            scrollOffset -= MathF.Floor(scrollOffset);
        }

        return scrollOffset;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EnableSequence = RenderContext.For(GameObject.World).Register(this);
    }

    protected override void OnDisable()
    {
        RenderContext.For(GameObject.World).Unregister(this);
        base.OnDisable();
    }

    internal override void CopyTo(Component copy, ReferenceMap map)
    {
        base.CopyTo(copy, map);
        var r = (Renderer)copy;
        if (material != null)
        {
            r.Material.CopyFrom(material);
        }

        if (block != null)
        {
            r.SetPropertyBlock(block);
        }
    }
}
