namespace Engine2D;

/// <summary>
/// Who holds which textures: a loaded scene holds the textures its file refers to, an addressed load those of its
/// template. Each texture counts its holders; one that no holder keeps any more is unloaded at the end of the frame
/// (after the frame drew, and after the loads of the frame, so a texture passed from one scene to the next stays).
/// An unloaded texture decodes again when it is next drawn or read.
/// </summary>
public sealed class TextureHolds
{
    private readonly Dictionary<object, List<Texture2D>> byHolder = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, int> counts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> candidates = new();

    /// <summary>How many holders keep a texture.</summary>
    public int HoldersOf(Texture2D texture) => counts.TryGetValue(texture, out var n) ? n : 0;

    /// <summary>Textures unloaded so far because nothing held them.</summary>
    public int Unloads { get; private set; }

    /// <summary>Adds textures to what a holder keeps (a texture counts once per holder).</summary>
    public void Hold(object holder, IEnumerable<Texture2D> textures)
    {
        if (!byHolder.TryGetValue(holder, out var list))
        {
            list = new List<Texture2D>();
            byHolder[holder] = list;
        }

        foreach (var t in textures)
        {
            if (!list.Contains(t))
            {
                list.Add(t);
                counts[t] = HoldersOf(t) + 1;
            }
        }
    }

    /// <summary>Makes <paramref name="to"/> keep everything <paramref name="from"/> keeps (objects moved between them).</summary>
    public void Share(object from, object to)
    {
        if (byHolder.TryGetValue(from, out var list))
        {
            Hold(to, list.ToArray());
        }
    }

    /// <summary>The holder keeps nothing any more; textures left without holders are unloaded at the next sweep.</summary>
    public void Release(object holder)
    {
        if (!byHolder.Remove(holder, out var list))
        {
            return;
        }

        foreach (var t in list)
        {
            var n = HoldersOf(t) - 1;
            if (n > 0)
            {
                counts[t] = n;
            }
            else
            {
                counts.Remove(t);
                candidates.Add(t);
            }
        }
    }

    /// <summary>Unloads the textures released since the last sweep that no holder took up again.</summary>
    public void Sweep()
    {
        if (candidates.Count == 0)
        {
            return;
        }

        foreach (var t in candidates)
        {
            if (!counts.ContainsKey(t) && t.IsAlive() && t.IsLoaded)
            {
                t.Unload();
                Unloads++;
            }
        }

        candidates.Clear();
    }
}
