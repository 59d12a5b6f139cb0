namespace Engine2D;

/// <summary>
/// Loads templates by address, asynchronously: the template is read and parsed on a worker, and the load completes
/// in a later frame once the worker is done (the host may have it wait: see <see cref="SceneRegistry.WaitForWorkers"/>),
/// in the update phase. Loads of one
/// address share one loaded template, counted per handle; the template is given back when the last handle is
/// released, and with it the textures the template refers to (see <see cref="TextureHolds"/>). Parsed templates stay in the world's <see cref="TemplateCache"/>, so loading an address again parses
/// nothing.
/// A handle its owner never released is reclaimed when the scene that was active at the load call unloads.
/// </summary>
public sealed class AddressLoader
{
    private readonly World world;
    private readonly Func<string> contentRoot;
    private readonly Func<TemplateCache> loader;
    private readonly Dictionary<string, AddressEntry> entries = new(StringComparer.Ordinal);
    private readonly List<AddressRequest> pending = new();
    private readonly List<AddressRequest> live = new();
    private readonly List<AddressRequest> completing = new();

    internal AddressLoader(World world, Func<string> contentRoot, Func<TemplateCache> loader)
    {
        this.world = world;
        this.contentRoot = contentRoot;
        this.loader = loader;
        world.Scenes.SceneUnloaded += ReclaimScene;
    }

    /// <summary>Where addresses lead.</summary>
    public AddressTable Table { get; set; } = AddressTable.CreateDefault();

    /// <summary>Addresses currently loaded (held by at least one handle).</summary>
    public int LoadedCount => entries.Count;

    /// <summary>Handles not yet released.</summary>
    public int LiveHandleCount => live.Count;

    /// <summary>How many handles hold an address.</summary>
    public int ReferenceCount(string address) => entries.TryGetValue(address, out var e) ? e.References : 0;

    /// <summary>Starts loading the template at an address; the handle completes in a later frame.</summary>
    public AssetHandle<GameObject> LoadTemplateAsync(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!entries.TryGetValue(address, out var entry))
        {
            entry = new AddressEntry(address);
            entries[address] = entry;
        }

        entry.References++;
        if (entry.Status == AsyncOperationStatus.None && entry.Parsing == null)
        {
            StartEntry(entry);
        }

        var request = new AddressRequest(this, entry, world.Time.FrameCount, world.Scenes.ActiveScene)
        {
            Invoker = static (d, r) => ((Action<AssetHandle<GameObject>>)d)(new AssetHandle<GameObject>(r)),
        };
        pending.Add(request);
        live.Add(request);
        return new AssetHandle<GameObject>(request);
    }

    /// <summary>Completes the loads requested in earlier frames. Runs in the update phase.</summary>
    internal void Update()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var frame = world.Time.FrameCount;
        var wait = world.Scenes.WaitForWorkers;
        completing.Clear();
        for (var i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            var parsed = r.Entry.Parsing is not { } parsing || parsing.IsCompleted || wait;
            if (r.IsReleased || (r.RequestFrame < frame && parsed))
            {
                completing.Add(r);
                pending.RemoveAt(i--);
            }
            else
            {
                var waited = frame - r.RequestFrame;
                r.Progress = 0.9f * waited / (waited + 3f);
            }
        }

        foreach (var r in completing)
        {
            if (r.IsReleased)
            {
                continue;
            }

            if (r.Entry.Parsing != null)
            {
                FinishEntry(r.Entry);
            }

            r.Complete(world);
        }

        completing.Clear();
    }

    internal void Release(AddressRequest request, bool reclaimed)
    {
        if (request.IsReleased)
        {
            if (!request.WarnedTwice && !request.WasReclaimed)
            {
                request.WarnedTwice = true;
                Log.Warning($"Address '{request.Entry.Address}': the handle was already released.");
            }

            return;
        }

        request.IsReleased = true;
        request.WasReclaimed = reclaimed;
        live.Remove(request);
        var entry = request.Entry;
        if (--entry.References > 0)
        {
            return;
        }

        entries.Remove(entry.Address);
        entry.Result = null;
        world.Assets.Holds.Release(entry);
    }

    /// <summary>Starts reading and parsing an address's template on a worker.</summary>
    private void StartEntry(AddressEntry entry)
    {
        var address = entry.Address;
        var file = Table.Resolve(address);
        var root = contentRoot();
        var cache = loader();
        entry.Parsing = Task.Run(() => Parse(address, file, root, cache));
    }

    private static ParseOutcome Parse(string address, string? file, string root, TemplateCache cache)
    {
        if (file == null)
        {
            return new ParseOutcome(null, $"unknown address '{address}'");
        }

        var path = Path.Combine(root, file);
        if (!File.Exists(path))
        {
            return new ParseOutcome(null, $"address '{address}' leads to {file}, which does not exist");
        }

        try
        {
            var parsed = cache.LoadParsed(path, file);
            return parsed.Roots.Count == 1
                ? new ParseOutcome(parsed, null)
                : new ParseOutcome(null, $"{file}: a template has one root object, found {parsed.Roots.Count}");
        }
        catch (TemplateLoadException e)
        {
            return new ParseOutcome(null, e.Message);
        }
    }

    /// <summary>Takes a finished parse into its entry, on the main thread.</summary>
    private void FinishEntry(AddressEntry entry)
    {
        var parsing = entry.Parsing!;
        entry.Parsing = null;
        ParseOutcome outcome;
        try
        {
            outcome = parsing.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Something in the file would not build off the main thread: parse it here instead.
            Log.Warning($"Address '{entry.Address}' could not be prepared on a worker ({e.GetType().Name}: {e.Message}); it loads on the main thread.");
            outcome = Parse(entry.Address, Table.Resolve(entry.Address), contentRoot(), loader());
        }

        if (outcome.Parsed is not { } parsed)
        {
            entry.Fail(outcome.Error!);
            return;
        }

        entry.Result = parsed.Roots[0];
        entry.Status = AsyncOperationStatus.Succeeded;
        world.Assets.Holds.Hold(entry, parsed.Textures);
    }

    private void ReclaimScene(Scene scene)
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var r = live[i];
            if (ReferenceEquals(r.OwnerScene, scene))
            {
                Log.Info($"Address '{r.Entry.Address}': reclaimed a handle left behind by scene '{scene.Name}'.");
                Release(r, reclaimed: true);
            }
        }
    }
}

/// <summary>One loaded (or failed) address, shared by its handles.</summary>
internal sealed class AddressEntry
{
    public AddressEntry(string address)
    {
        Address = address;
    }

    public string Address { get; }

    public int References { get; set; }

    public AsyncOperationStatus Status { get; set; }

    /// <summary>The worker reading and parsing the template, until its result is taken in.</summary>
    public Task<ParseOutcome>? Parsing { get; set; }

    public GameObject? Result { get; set; }

    public string? Error { get; private set; }

    public void Fail(string error)
    {
        Status = AsyncOperationStatus.Failed;
        Error = error;
        Log.Error($"Address load failed: {error}");
    }
}

/// <summary>What a worker's parse of an address gave: the parsed file, or why there is none.</summary>
internal sealed record ParseOutcome(ParsedFile? Parsed, string? Error);

/// <summary>The state behind one handle.</summary>
internal sealed class AddressRequest
{
    private readonly AddressLoader loader;
    private List<Delegate>? handlers;

    public AddressRequest(AddressLoader loader, AddressEntry entry, int requestFrame, Scene? ownerScene)
    {
        this.loader = loader;
        Entry = entry;
        RequestFrame = requestFrame;
        OwnerScene = ownerScene;
    }

    public AddressEntry Entry { get; }

    public int RequestFrame { get; }

    /// <summary>How far the load has come before it completes (below 0.9).</summary>
    public float Progress { get; set; }

    public Scene? OwnerScene { get; }

    public bool IsComplete { get; private set; }

    public bool IsReleased { get; set; }

    public bool WasReclaimed { get; set; }

    public bool WarnedTwice { get; set; }

    public required Action<Delegate, AddressRequest> Invoker { get; init; }

    public void Release(bool reclaimed) => loader.Release(this, reclaimed);

    public void AddCompleted(Delegate handler)
    {
        if (IsComplete)
        {
            if (!IsReleased)
            {
                Invoke(handler, World.CurrentOrNull);
            }

            return;
        }

        (handlers ??= new List<Delegate>(1)).Add(handler);
    }

    public void RemoveCompleted(Delegate handler) => handlers?.Remove(handler);

    public void Complete(World world)
    {
        IsComplete = true;
        var list = handlers;
        handlers = null;
        if (list == null)
        {
            return;
        }

        foreach (var h in list)
        {
            if (IsReleased)
            {
                return;
            }

            Invoke(h, world);
        }
    }

    private void Invoke(Delegate handler, World? world)
    {
        try
        {
            Invoker(handler, this);
        }
        catch (Exception e)
        {
            if (world != null)
            {
                world.ReportException(e, null, $"address load '{Entry.Address}' completed");
            }
            else
            {
                Log.Exception(e, $"address load '{Entry.Address}' completed");
            }
        }
    }
}
