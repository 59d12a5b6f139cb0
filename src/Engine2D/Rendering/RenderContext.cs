namespace Engine2D;

/// <summary>
/// The rendering and UI state of one world: the draw list of the last frame, the sorting layers, the text measurer
/// and screen-capture ports (the backend replaces the headless defaults), and the registries of cameras, renderers
/// and canvases the draw and layout systems walk. <see cref="UiSystems.Install"/> makes it with the systems that use it.
/// </summary>
public sealed class RenderContext
{
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<Canvas> canvases = new();
    private int sequence;

    internal RenderContext(World world)
    {
        World = world;
        SortingLayers = new SortingLayers(world.Profile.SortingLayers);
    }

    public World World { get; }

    /// <summary>What the last draw phase emitted (rebuilt in place each frame).</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>The sorting layers, from the game profile until the game sets others.</summary>
    public SortingLayers SortingLayers { get; }

    /// <summary>Measures text; the backend installs one over its real fonts.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new FixedTextMeasurer();

    /// <summary>Reads back drawn frames; the backend installs one over its render target.</summary>
    public IScreenCapturePort ScreenCapture { get; set; } = new HeadlessScreenCapture();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Enabled world renderers in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].CompareTag("MainCamera"))
                {
                    return cameras[i];
                }
            }

            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal List<EventSystem> EventSystems { get; } = new();

    /// <summary>Rectangles whose layout changed, for the layout phase.</summary>
    internal LayoutQueue LayoutQueue { get; } = new();

    /// <summary>The context of a world; fails clearly when the host never installed the UI systems.</summary>
    public static RenderContext For(World world) => world.Render;

    internal int Register(Camera camera) => Add(cameras, camera);

    internal void Unregister(Camera camera) => cameras.Remove(camera);

    internal int Register(Renderer renderer) => Add(renderers, renderer);

    internal void Unregister(Renderer renderer) => renderers.Remove(renderer);

    internal int Register(Canvas canvas) => Add(canvases, canvas);

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    private int Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }

        return ++sequence;
    }
}

/// <summary>
/// The authored list of sorting layers, back to front. Renderers name their layer; an unknown name sorts as
/// "Default".
/// </summary>
public sealed class SortingLayers
{
    private string[] names = { "Default" };

    /// <summary>The given list (back to front), which must contain "Default".</summary>
    public SortingLayers(IReadOnlyList<string> layerNames)
    {
        Set(layerNames);
    }

    public IReadOnlyList<string> Names => names;

    /// <summary>Replaces the list (back to front). It must contain "Default".</summary>
    public void Set(IReadOnlyList<string> layerNames)
    {
        var copy = layerNames.ToArray();
        if (Array.IndexOf(copy, "Default") < 0)
        {
            throw new ArgumentException("The sorting layers must include \"Default\".", nameof(layerNames));
        }

        names = copy;
    }

    /// <summary>Position of a layer back to front; "Default"'s position for unknown names.</summary>
    public int IndexOf(string? layerName)
    {
        if (layerName != null)
        {
            var n = names;
            for (var i = 0; i < n.Length; i++)
            {
                if (string.Equals(n[i], layerName, StringComparison.Ordinal))
                {
                    return i;
                }
            }
        }

        return Array.IndexOf(names, "Default");
    }

    public bool Contains(string layerName) => Array.IndexOf(names, layerName) >= 0;
}
