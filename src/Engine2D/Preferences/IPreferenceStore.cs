namespace Engine2D;

/// <summary>The kind a preference value was stored with.</summary>
public enum PreferenceKind
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>
/// A key-value store of integers, 32-bit floats and strings. A value keeps the kind it was written with: reading it as
/// another kind finds nothing (the facade then returns the caller's default), and writing another kind replaces it.
/// Every Set is durable when it returns; <see cref="Save"/> exists for callers that ask for it and does no extra work.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    /// <summary>Where the values live: a file path, or "memory".</summary>
    string Location { get; }

    /// <summary>False once the store keeps values in memory only (by design, or after the file failed).</summary>
    bool IsPersistent { get; }

    int Count { get; }

    bool HasKey(string key);

    bool TryGetKind(string key, out PreferenceKind kind);

    bool TryGetInt(string key, out int value);

    bool TryGetFloat(string key, out float value);

    bool TryGetString(string key, out string value);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    void Save();

    /// <summary>Adds every key to the caller's list, in no particular order.</summary>
    void GetKeys(List<string> keys);
}
