namespace Engine2D;

/// <summary>
/// Scene content from scene files: the scene "Menu" is the file Menu.json in the scenes folder (content/Scenes by
/// default). A file is parsed once into detached trees and kept in a <see cref="TemplateCache"/>; each load adds
/// fresh copies of those trees to the scene, all roots at once, so creation hooks run once every object and
/// reference of the scene exists. The scene holds the textures the file refers to (see <see cref="TextureHolds"/>).
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    private readonly TemplateCache cache;

    public SceneFileSource(TemplateLoader loader, string scenesFolder)
        : this(new TemplateCache(loader), scenesFolder)
    {
    }

    public SceneFileSource(TemplateCache cache, string scenesFolder)
    {
        this.cache = cache;
        ScenesFolder = Path.GetFullPath(scenesFolder);
    }

    /// <summary>Where parsed scene files are kept.</summary>
    public TemplateCache Cache => cache;

    public string ScenesFolder { get; }

    public bool HasScene(string name) => FileFor(name) is { } f && File.Exists(f);

    public void Populate(string name, Scene scene, World world)
    {
        var file = FileFor(name) ?? throw new ArgumentException($"'{name}' is not a valid scene name.", nameof(name));
        var parsed = cache.LoadParsed(file, DisplayName(name));
        Populate(scene, world, parsed, Instantiator.CopyDetached(world, parsed.Roots));
    }

    /// <summary>
    /// Starts reading and parsing a scene's file on a worker, so a later load of the scene (even a plain one) finds
    /// it parsed or waits only for the rest. Component types the file names must be registered before.
    /// </summary>
    public void Prefetch(string name)
    {
        if (FileFor(name) is { } file && File.Exists(file))
        {
            cache.Prefetch(file, DisplayName(name));
        }
    }

    /// <summary>Reads and parses the scene's file on a worker (or takes it from the cache).</summary>
    public Task<ParsedFile>? BeginParse(string name)
    {
        var file = FileFor(name) ?? throw new ArgumentException($"'{name}' is not a valid scene name.", nameof(name));
        return Task.Run(() => cache.LoadParsed(file, DisplayName(name)));
    }

    public void Populate(Scene scene, World world, ParsedFile parsed, IReadOnlyList<GameObject> copies)
    {
        world.Assets.Holds.Hold(scene, parsed.Textures);
        world.AddToScene(copies, scene);
    }

    private static string DisplayName(string name) => Path.Combine("Scenes", name + ".json");

    private string? FileFor(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }

        return Path.Combine(ScenesFolder, name + ".json");
    }
}
