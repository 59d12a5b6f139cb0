namespace Engine2D;

/// <summary>
/// The world's scenes: the build list, where scene content comes from, what is loaded, the active scene and
/// the scene of objects kept across loads. Loads and unloads take effect in the cleanup phase of a frame.
/// </summary>
public sealed class SceneRegistry
{
    private readonly World world;
    private readonly List<string> buildList;
    private readonly List<ISceneSource> sources = new();
    private readonly List<Scene> loaded = new();
    private readonly List<PendingOp> pending = new();
    private readonly Scene keptScene = new("DontDestroyOnLoad", -1) { IsLoaded = true };
    private Scene? active;
    private Scene? populating;

    internal SceneRegistry(World world, IReadOnlyList<string> buildList)
    {
        this.world = world;
        this.buildList = new List<string>(buildList);
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when a queued load fails, after the failure was reported; the scene is left empty.</summary>
    public event Action<SceneLoadException>? SceneLoadFailed;

    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public IReadOnlyList<string> BuildList => buildList;

    /// <summary>Loaded scenes in load order (the scene of kept objects is not among them).</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene KeptScene => keptScene;

    /// <summary>Frames an asynchronous load takes at least before it is ready to activate.</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    /// <summary>
    /// Objects (and components) of a parsed scene copied per frame while an asynchronous load waits to activate, so
    /// a large scene is instantiated across frames, detached, before activation.
    /// </summary>
    public int CopyBudgetPerFrame { get; set; } = 1500;

    /// <summary>
    /// When true, an asynchronous load whose frames are up waits for its worker, so it activates in the same frame
    /// on any machine (the headless host's way, for tests); when false it waits for the worker frame by frame.
    /// </summary>
    public bool WaitForWorkers { get; set; }

    public Scene? ActiveScene => active;

    /// <summary>The scene that new objects join: the one being built, else the active one.</summary>
    internal Scene SceneForNewObjects
    {
        get
        {
            if (populating != null)
            {
                return populating;
            }

            if (active == null)
            {
                // Objects made before any scene loads (tests, tools) get a scene of their own.
                active = new Scene("Untitled", -1) { IsLoaded = true };
                loaded.Add(active);
            }

            return active;
        }
    }

    public void AddSource(ISceneSource source) => sources.Insert(0, source);

    public int BuildIndexOf(string name) => buildList.IndexOf(name);

    /// <summary>Appends a scene to the build list unless it is there already.</summary>
    internal void AddToBuildList(string name)
    {
        if (!buildList.Contains(name))
        {
            buildList.Add(name);
        }
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, keptScene))
        {
            return false;
        }

        SetActive(scene);
        return true;
    }

    /// <summary>Queues a load that takes effect at the end of this frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireKnown(name);
        pending.Add(new PendingOp(PendingKind.Load, name, mode, null, 0));
    }

    /// <summary>
    /// Starts a load over several frames: a scene file is read and parsed on a worker while the game runs, then
    /// copied across frames, detached; activation (at the end of a frame, once allowed) unloads the previous scenes
    /// and attaches the copies, creation hooks in hierarchy order. Progress stops at 0.9 until activation.
    /// </summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireKnown(name);
        var op = new AsyncOperation();
        var source = FindSource(name);
        pending.Add(new PendingOp(PendingKind.Load, name, mode, op, Math.Max(1, AsyncLoadFrames))
        {
            Source = source,
            Parsing = source?.BeginParse(name),
        });
        return op;
    }

    /// <summary>Unloads a loaded scene at the end of this frame. A scene that is not loaded is an error.</summary>
    public AsyncOperation UnloadSceneAsync(string name)
    {
        if (GetSceneByName(name) == null)
        {
            throw new ArgumentException($"Scene '{name}' cannot be unloaded because it is not loaded.", nameof(name));
        }

        var op = new AsyncOperation();
        pending.Add(new PendingOp(PendingKind.Unload, name, LoadSceneMode.Single, op, 0));
        return op;
    }

    /// <summary>
    /// Loads at once (host start-up and tests); the creation hooks of its objects run before this returns. A scene
    /// whose source fails throws <see cref="SceneLoadException"/>.
    /// </summary>
    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        RequireKnown(name);
        var scene = DoLoad(name, mode);
        world.AssetsIfMade?.Holds.Sweep();
        return scene;
    }

    /// <summary>Destroys every object of every scene, kept ones included, at once.</summary>
    internal void UnloadAllNow()
    {
        pending.Clear();
        for (var i = loaded.Count - 1; i >= 0; i--)
        {
            Unload(loaded[i]);
        }

        var kept = keptScene.Roots;
        for (var i = kept.Count - 1; i >= 0; i--)
        {
            world.DestroyNow(kept[i]);
        }

        kept.Clear();
    }

    internal void KeepAcrossLoads(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.GameObject;
        if (go == null || !go.IsAlive())
        {
            return;
        }

        if (go.Transform.Parent != null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects; '{go.Name}' has a parent.");
            return;
        }

        if (ReferenceEquals(go.Scene, keptScene) || go.IsTemplate)
        {
            return;
        }

        if (go.Scene != null)
        {
            // What the object draws may come from its scene's file: the kept objects hold it from now on.
            world.AssetsIfMade?.Holds.Share(go.Scene, keptScene);
        }

        go.Scene?.RemoveRoot(go);
        SetSceneTree(go, keptScene);
        keptScene.AddRoot(go);
    }

    internal void ProcessPending()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (op.Kind == PendingKind.Load && op.Operation != null && !Advance(op))
            {
                continue;
            }

            pending.RemoveAt(i--);
            try
            {
                if (op.Kind == PendingKind.Load && op.Failed)
                {
                    // The file did not parse (reported already): the scenes loaded stay as they are.
                }
                else if (op.Kind == PendingKind.Load)
                {
                    DoLoad(op.Name, op.Mode, op.Copy != null ? op : null);
                }
                else
                {
                    var scene = GetSceneByName(op.Name);
                    if (scene != null)
                    {
                        Unload(scene);
                    }
                }
            }
            catch (SceneLoadException e)
            {
                world.ReportException(e, null, $"loading scene '{op.Name}'");
                SceneLoadFailed?.Invoke(e);
            }
            catch (Exception e)
            {
                world.ReportException(e, null, $"loading scene '{op.Name}'");
            }

            op.Operation?.Finish();
        }
    }

    internal T? FindFirst<T>(bool includeInactive)
        where T : class
    {
        for (var s = 0; s <= loaded.Count; s++)
        {
            var roots = s < loaded.Count ? loaded[s].Roots : keptScene.Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = GameObject.FindInChildren<T>(roots[r], includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal void FindAll<T>(List<T> results, bool includeInactive)
        where T : class
    {
        for (var s = 0; s <= loaded.Count; s++)
        {
            var roots = s < loaded.Count ? loaded[s].Roots : keptScene.Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                GameObject.CollectInChildren(roots[r], includeInactive, results);
            }
        }
    }

    internal GameObject? FindObject(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        for (var s = 0; s <= loaded.Count; s++)
        {
            var roots = s < loaded.Count ? loaded[s].Roots : keptScene.Roots;
            foreach (var root in roots)
            {
                if (slash >= 0)
                {
                    var first = nameOrPath.AsSpan(0, slash);
                    if (first.SequenceEqual(root.Name))
                    {
                        var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                        if (t != null && t.GameObject.ActiveInHierarchy)
                        {
                            return t.GameObject;
                        }
                    }
                }
                else
                {
                    var found = FindByName(root, nameOrPath);
                    if (found != null)
                    {
                        return found;
                    }
                }
            }
        }

        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        for (var s = 0; s <= loaded.Count; s++)
        {
            var roots = s < loaded.Count ? loaded[s].Roots : keptScene.Roots;
            foreach (var root in roots)
            {
                var found = FindActive(root, tag, static (go, t) => go.CompareTag(t));
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static GameObject? FindByName(GameObject go, string name) => FindActive(go, name, static (o, n) => o.Name == n);

    /// <summary>The first active object, depth first from <paramref name="go"/>, that matches.</summary>
    private static GameObject? FindActive(GameObject go, string key, Func<GameObject, string, bool> match)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (match(go, key))
        {
            return go;
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i].GameObject, key, match);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static void SetSceneTree(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var child in go.Transform.Children)
        {
            SetSceneTree(child.GameObject, scene);
        }
    }

    private void RequireKnown(string name)
    {
        if (!buildList.Contains(name))
        {
            throw new ArgumentException($"Scene '{name}' is not in the build list ({string.Join(", ", buildList)}).", nameof(name));
        }
    }

    /// <summary>One frame of an asynchronous load; true once it may activate.</summary>
    private bool Advance(PendingOp op)
    {
        var total = Math.Max(1, AsyncLoadFrames);
        if (op.FramesLeft > 0)
        {
            op.FramesLeft--;
        }

        var progress = 0.9f * (1f - ((float)op.FramesLeft / total));
        if (op.Parsing is { } parsing)
        {
            var framesDone = ++op.FramesRun;
            if (!parsing.IsCompleted && !(WaitForWorkers && op.FramesLeft == 0))
            {
                op.Operation!.Progress = Math.Max(op.Operation.Progress, 0.5f * framesDone / (framesDone + total));
                return false;
            }

            op.Parsing = null;
            try
            {
                op.Parsed = parsing.GetAwaiter().GetResult();
                op.Copy = new DetachedCopy(world, op.Parsed.Roots);
            }
            catch (Exception e) when (e is not TemplateLoadException)
            {
                // Something in the file would not build off the main thread: activation loads it the plain way.
                Log.Warning($"Scene '{op.Name}' could not be prepared on a worker ({e.GetType().Name}: {e.Message}); it loads on the main thread.");
            }
            catch (Exception e)
            {
                op.Failed = true;
                var failure = new SceneLoadException(op.Name, e);
                world.ReportException(failure, null, $"loading scene '{op.Name}'");
                SceneLoadFailed?.Invoke(failure);
                return true;
            }
        }

        if (op.Copy is { } copy)
        {
            if (!copy.Done)
            {
                copy.Step(Math.Max(1, CopyBudgetPerFrame));
            }

            progress = copy.Done ? (op.FramesLeft == 0 ? 0.9f : 0.85f) : 0.5f + (0.35f * copy.ObjectsMade / Math.Max(1, copy.ObjectCount));
            op.Operation!.Progress = Math.Max(op.Operation.Progress, progress);
            return copy.Done && op.FramesLeft == 0 && op.Operation.AllowSceneActivation;
        }

        op.Operation!.Progress = progress;
        return op.FramesLeft == 0 && op.Operation.AllowSceneActivation;
    }

    private Scene DoLoad(string name, LoadSceneMode mode, PendingOp? prepared = null)
    {
        if (mode == LoadSceneMode.Single)
        {
            for (var i = loaded.Count - 1; i >= 0; i--)
            {
                Unload(loaded[i]);
            }
        }

        var scene = new Scene(name, buildList.IndexOf(name));
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single || active == null)
        {
            SetActive(scene);
        }

        var source = prepared?.Source ?? FindSource(name);
        var outer = populating;
        populating = scene;
        scene.IsPopulating = true;
        try
        {
            if (prepared != null)
            {
                source!.Populate(scene, world, prepared.Parsed!, prepared.Copy!.Copies);
                prepared.Copy.Dispose();
            }
            else
            {
                source?.Populate(name, scene, world);
            }
        }
        catch (Exception e) when (e is not SceneLoadException)
        {
            throw new SceneLoadException(name, e);
        }
        finally
        {
            scene.IsPopulating = false;
            populating = outer;
            scene.IsLoaded = true;
        }

        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private ISceneSource? FindSource(string name)
    {
        foreach (var s in sources)
        {
            if (s.HasScene(name))
            {
                return s;
            }
        }

        return null;
    }

    private void Unload(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            world.DestroyNow(roots[i]);
        }

        roots.Clear();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ReferenceEquals(active, scene))
        {
            active = null;
            if (loaded.Count > 0)
            {
                SetActive(loaded[0]);
            }
        }

        SceneUnloaded?.Invoke(scene);
    }

    private void SetActive(Scene scene)
    {
        var old = active;
        active = scene;
        if (!ReferenceEquals(old, scene))
        {
            ActiveSceneChanged?.Invoke(old, scene);
        }
    }

    private enum PendingKind
    {
        Load,
        Unload,
    }

    private sealed class PendingOp(PendingKind kind, string name, LoadSceneMode mode, AsyncOperation? operation, int framesLeft)
    {
        public PendingKind Kind { get; } = kind;

        public string Name { get; } = name;

        public LoadSceneMode Mode { get; } = mode;

        public AsyncOperation? Operation { get; } = operation;

        public int FramesLeft { get; set; } = framesLeft;

        /// <summary>Frames this load has run, for progress while its worker parses.</summary>
        public int FramesRun { get; set; }

        public ISceneSource? Source { get; init; }

        /// <summary>The worker parsing the scene's file, until it is harvested.</summary>
        public Task<ParsedFile>? Parsing { get; set; }

        public ParsedFile? Parsed { get; set; }

        /// <summary>The detached copy of the parsed trees, made across frames.</summary>
        public DetachedCopy? Copy { get; set; }

        public bool Failed { get; set; }
    }
}

/// <summary>Scene loading as the game calls it: a facade over the running world's <see cref="SceneRegistry"/>.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => World.Current.Scenes;

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    public static event Action<Scene> SceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }

    public static event Action<Scene?, Scene> ActiveSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }

    public static int SceneCount => Registry.Loaded.Count;

    public static int SceneCountInBuildSettings => Registry.BuildList.Count;

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadScene(name, mode);

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadScene(BuildName(buildIndex), mode);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadSceneAsync(name, mode);

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadSceneAsync(BuildName(buildIndex), mode);

    /// <summary>Unloads a loaded scene; throws <see cref="ArgumentException"/> when it is not loaded.</summary>
    public static AsyncOperation UnloadSceneAsync(string name) => Registry.UnloadSceneAsync(name);

    public static Scene GetActiveScene() => Registry.ActiveScene ?? Registry.SceneForNewObjects;

    public static bool SetActiveScene(Scene scene) => Registry.SetActiveScene(scene);

    public static Scene? GetSceneByName(string name) => Registry.GetSceneByName(name);

    public static Scene GetSceneAt(int index) => Registry.Loaded[index];

    public static string GetBuildSceneName(int buildIndex) => BuildName(buildIndex);

    private static string BuildName(int index)
    {
        var list = Registry.BuildList;
        if ((uint)index >= (uint)list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene at build index {index}.");
        }

        return list[index];
    }
}
