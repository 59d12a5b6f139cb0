namespace Engine2D;

/// <summary>
/// Scene content from scene files: the scene "Menu" is the file Menu.json in the scenes folder (content/Scenes by
/// default). The whole file is loaded into detached trees first and only then added to the scene, all roots at once,
/// so creation hooks run once every object and reference of the scene exists.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    private readonly TemplateLoader loader;

    public SceneFileSource(TemplateLoader loader, string scenesFolder)
    {
        this.loader = loader;
        ScenesFolder = Path.GetFullPath(scenesFolder);
    }

    public string ScenesFolder { get; }

    public bool HasScene(string name) => FileFor(name) is { } f && File.Exists(f);

    public void Populate(string name, Scene scene, World world)
    {
        var file = FileFor(name) ?? throw new ArgumentException($"'{name}' is not a valid scene name.", nameof(name));
        world.AddToScene(loader.LoadRootsFromFile(file, Path.Combine("Scenes", name + ".json")), scene);
    }

    private string? FileFor(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }

        return Path.Combine(ScenesFolder, name + ".json");
    }
}
