namespace Engine2D;

/// <summary>
/// A world's content: the content folder, the component registry that templates resolve types from, the built-in
/// resources, the template loader and addressed loads. Reached as <see cref="World.Assets"/>; it completes addressed
/// loads in the update phase.
/// </summary>
public sealed class AssetSystem : IFrameSystem
{
    private readonly World world;
    private string contentRoot;
    private string? resourcesRoot;
    private ComponentRegistry registry;
    private TemplateLoader? templates;
    private TemplateCache? parsed;
    private ResourceStore? resources;

    internal AssetSystem(World world)
    {
        this.world = world;
        contentRoot = ResourcePaths.FindContentRoot() ?? Path.Combine(AppContext.BaseDirectory, "content");
        registry = ComponentRegistry.CreateDefault();
        Addresses = new AddressLoader(world, () => contentRoot, () => ParsedFiles);
        world.Scenes.SceneUnloaded += Holds.Release;
    }

    /// <summary>The content folder (scenes, templates, resources). Setting it drops cached resources.</summary>
    public string ContentRoot
    {
        get => contentRoot;
        set
        {
            contentRoot = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
            resources = null;
        }
    }

    /// <summary>The folder of built-in resources; ContentRoot/Resources unless set.</summary>
    public string ResourcesRoot
    {
        get => resourcesRoot ?? Path.Combine(contentRoot, "Resources");
        set
        {
            resourcesRoot = value == null ? null : Path.GetFullPath(value);
            resources = null;
        }
    }

    /// <summary>The component types data may name. The game registers its own types here at start-up.</summary>
    public ComponentRegistry Registry
    {
        get => registry;
        set
        {
            registry = value ?? throw new ArgumentNullException(nameof(value));
            templates = null;
            resources = null;
        }
    }

    /// <summary>Loads template and scene files against the registry, with references resolved through the resources.</summary>
    public TemplateLoader Templates => templates ??= new TemplateLoader(world, registry, Resources);

    /// <summary>Scene files and addressed templates parsed once and kept, against the current registry.</summary>
    public TemplateCache ParsedFiles => parsed is { } p && ReferenceEquals(p.Loader, Templates) ? p : parsed = new TemplateCache(Templates);

    /// <summary>Built-in resources, loaded synchronously by resource path.</summary>
    public ResourceStore Resources => resources ??= new ResourceStore(ResourcesRoot, () => Templates);

    /// <summary>Which scenes and addressed loads hold which textures; unheld ones are unloaded at the end of a frame.</summary>
    public TextureHolds Holds { get; } = new();

    /// <summary>Templates loaded asynchronously by address.</summary>
    public AddressLoader Addresses { get; }

    /// <summary>Adds scene files (ContentRoot/Scenes unless a folder is given) as a source of scene content.</summary>
    public SceneFileSource UseSceneFiles(string? scenesFolder = null)
    {
        var source = new SceneFileSource(ParsedFiles, scenesFolder ?? Path.Combine(contentRoot, "Scenes"));
        world.Scenes.AddSource(source);
        return source;
    }

    void IFrameSystem.Run(World w) => Addresses.Update();
}
