namespace Engine2D;

/// <summary>
/// Template and scene files parsed once and kept: the detached trees of a file stay as loaded, and users copy
/// them (a scene adds copies, a level is instantiated), so loading a file again parses nothing. A file is parsed again when its size
/// or modification time changed. At most <see cref="Capacity"/> files are kept; past that the least recently used
/// is dropped (its trees are only forgotten: copies made from them live on). Safe to call from any thread.
/// </summary>
public sealed class TemplateCache
{
    /// <summary>Files kept by default: every scene and level of the game with room to spare.</summary>
    public const int DefaultCapacity = 32;

    private readonly object gate = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> entries = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> recency = new();
    private readonly Dictionary<string, Task<ParsedFile>> inFlight = new(StringComparer.Ordinal);
    private int parses;

    public TemplateCache(TemplateLoader loader, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Loader = loader;
        Capacity = capacity;
    }

    public TemplateLoader Loader { get; }

    /// <summary>How many files are kept at most.</summary>
    public int Capacity { get; }

    /// <summary>Files kept now.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return entries.Count;
            }
        }
    }

    /// <summary>Files parsed so far (loads served from the cache are not counted).</summary>
    public int Parses => Volatile.Read(ref parses);

    /// <summary>
    /// The parsed trees of a file: from the cache while the file is unchanged, else read and parsed now. A file
    /// that does not load throws <see cref="TemplateLoadException"/> each time and is not kept.
    /// </summary>
    public IReadOnlyList<GameObject> Load(string path, string? displayName = null) => LoadParsed(path, displayName).Roots;

    /// <summary>Like <see cref="Load"/>, with the textures the trees refer to.</summary>
    public ParsedFile LoadParsed(string path, string? displayName = null)
    {
        var full = Path.GetFullPath(path);
        var stamp = Stamp(full);
        Task<ParsedFile>? running;
        lock (gate)
        {
            if (entries.TryGetValue(full, out var node) && node.Value.Stamp == stamp)
            {
                recency.Remove(node);
                recency.AddFirst(node);
                return node.Value.File;
            }

            inFlight.TryGetValue(full, out running);
        }

        // Another thread is parsing this file (a prefetch): its result serves this load too.
        if (running != null)
        {
            try
            {
                return running.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                // Parsed again below, on this thread, so the error comes from this load.
            }
        }

        return Parse(full, stamp, displayName ?? path);
    }

    /// <summary>Starts parsing a file on a worker, unless it is kept or already being parsed; a later load takes the result.</summary>
    public void Prefetch(string path, string? displayName = null)
    {
        var full = Path.GetFullPath(path);
        var stamp = Stamp(full);
        lock (gate)
        {
            if ((entries.TryGetValue(full, out var node) && node.Value.Stamp == stamp) || inFlight.ContainsKey(full))
            {
                return;
            }

            var task = new Task<ParsedFile>(() => Parse(full, stamp, displayName ?? path));
            inFlight[full] = task;
            task.ContinueWith(
                t =>
                {
                    _ = t.Exception; // observed: the load that needs the file reports the problem
                    lock (gate)
                    {
                        inFlight.Remove(full);
                    }
                },
                TaskScheduler.Default);
            task.Start(TaskScheduler.Default);
        }
    }

    private ParsedFile Parse(string full, (long Ticks, long Length) stamp, string displayName)
    {
        var parsed = Loader.ParseFile(full, displayName);
        Interlocked.Increment(ref parses);
        lock (gate)
        {
            if (entries.Remove(full, out var old))
            {
                recency.Remove(old);
            }

            entries[full] = recency.AddFirst(new Entry(full, stamp, parsed));
            while (entries.Count > Capacity)
            {
                var last = recency.Last!;
                recency.RemoveLast();
                entries.Remove(last.Value.Path);
            }
        }

        return parsed;
    }

    /// <summary>Whether a file's trees are kept now (whatever the file on disk says).</summary>
    public bool Contains(string path)
    {
        lock (gate)
        {
            return entries.ContainsKey(Path.GetFullPath(path));
        }
    }

    /// <summary>Forgets every kept file.</summary>
    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            recency.Clear();
        }
    }

    private static (long Ticks, long Length) Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (info.LastWriteTimeUtc.Ticks, info.Length) : (0, -1);
    }

    private sealed record Entry(string Path, (long Ticks, long Length) Stamp, ParsedFile File);
}
