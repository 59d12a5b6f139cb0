namespace Engine2D;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects kept across loads survive), then load.</summary>
    Single,

    /// <summary>Load beside the loaded scenes.</summary>
    Additive,
}

/// <summary>A loaded scene: a name, its build index and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for scenes outside it (the one kept across loads).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => roots.Count;

    internal bool IsPopulating { get; set; }

    internal List<GameObject> Roots => roots;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    /// <summary>Fills a caller's list with the root objects; does not allocate.</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    public override string ToString() => Name;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (roots.Remove(go))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        }
    }
}

/// <summary>Builds a scene's content when the scene loads: code in tests, scene files in the game.</summary>
public interface ISceneSource
{
    /// <summary>Whether this source knows the scene.</summary>
    bool HasScene(string name);

    /// <summary>Creates the scene's objects. Objects created here belong to <paramref name="scene"/>.</summary>
    void Populate(string name, Scene scene, World world);

    /// <summary>
    /// Starts the slow part of loading a scene (reading and parsing its file) on a worker, for an asynchronous
    /// load; null when the source has no such part.
    /// </summary>
    Task<ParsedFile>? BeginParse(string name) => null;

    /// <summary>
    /// Adds to the scene the detached copies of a file that <see cref="BeginParse"/> parsed, all roots at once,
    /// creation hooks in hierarchy order.
    /// </summary>
    void Populate(Scene scene, World world, ParsedFile parsed, IReadOnlyList<GameObject> copies) =>
        throw new NotSupportedException($"{GetType().Name} parses nothing ahead.");
}

/// <summary>A scene source backed by code: one builder per scene name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        builders[name] = build;
        return this;
    }

    public bool HasScene(string name) => builders.ContainsKey(name);

    public void Populate(string name, Scene scene, World world) => builders[name](scene);
}
