/*
 * Holds each key's value in one dictionary, tagged with the kind it was written as, and answers
 * reads from that dictionary alone. The typed setters funnel into Set and the typed getters into
 * TryGet, both under Gate. A change goes to the dictionary first and then, under the same lock, to
 * WriteSet, WriteDelete or WriteDeleteAll. Those hooks do nothing here; SqlitePreferenceStore
 * overrides them to reach its file, and fills the dictionary through Load while opening.
 */
namespace Engine2D;

/// <summary>Preferences kept in memory only: the store tests own, and the fallback when the database cannot be used.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    /// <summary>
    /// Derived stores lock on this too: SqlitePreferenceStore closes its connection under it, so
    /// closing cannot overlap a hook's statement.
    /// </summary>
    protected object Gate { get; } = new();

    public virtual string Location => "memory";

    public virtual bool IsPersistent => false;

    public int Count
    {
        get
        {
            lock (Gate)
            {
                return values.Count;
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return values.ContainsKey(key);
        }
    }

    /// <summary>
    /// Lets a caller tell a missing key from one of another kind, which the typed getters both
    /// report as false.
    /// </summary>
    public bool TryGetKind(string key, out PreferenceKind kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (values.TryGetValue(key, out var v))
            {
                kind = v.Kind;
                return true;
            }
        }

        kind = default;
        return false;
    }

    public bool TryGetInt(string key, out int value)
    {
        // No conversion between kinds: after SetFloat("a", 2f), TryGetInt("a") returns false and
        // 0.
        var found = TryGet(key, PreferenceKind.Int, out var v);
        value = found ? v.Int : 0;
        return found;
    }

    public bool TryGetFloat(string key, out float value)
    {
        var found = TryGet(key, PreferenceKind.Float, out var v);
        value = found ? v.Float : 0f;
        return found;
    }

    public bool TryGetString(string key, out string value)
    {
        var found = TryGet(key, PreferenceKind.String, out var v);
        value = found ? v.Text! : string.Empty;
        return found;
    }

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        // Keeps Text non-null for the String kind, which TryGetString relies on.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new PreferenceValue(PreferenceKind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // An unknown key never reaches the hook, so it costs no database statement.
            if (values.Remove(key))
            {
                WriteDelete(key);
            }
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            values.Clear();
            // Runs even when the dictionary was empty, so database rows that were skipped while
            // loading are deleted too.
            WriteDeleteAll();
        }
    }

    public virtual void Save()
    {
    }

    /// <summary>
    /// Appends to the caller's list without clearing it; the order of the keys is not defined.
    /// </summary>
    public void GetKeys(List<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        lock (Gate)
        {
            foreach (var k in values.Keys)
            {
                keys.Add(k);
            }
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>Fills the cache while loading, without writing through.</summary>
    protected void Load(string key, PreferenceValue value) => values[key] = value;

    /// <summary>Writes one value through to the backing file; called under <see cref="Gate"/>.</summary>
    protected virtual void WriteSet(string key, in PreferenceValue value)
    {
    }

    protected virtual void WriteDelete(string key)
    {
    }

    protected virtual void WriteDeleteAll()
    {
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (values.TryGetValue(key, out value) && value.Kind == kind)
            {
                return true;
            }
        }

        // On a kind mismatch the lookup has already filled value, so it is reset before reporting
        // failure.
        value = default;
        return false;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            values[key] = value;
            // Still inside the lock, so two threads setting one key reach the file in the same
            // order as the dictionary.
            WriteSet(key, value);
        }
    }

    /// <summary>One stored value with its kind.</summary>
    protected readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text);
}
