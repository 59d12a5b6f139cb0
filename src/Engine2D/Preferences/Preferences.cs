using System.Globalization;

namespace Engine2D;

/// <summary>
/// The game's key-value preferences: a facade over the store of the current world (<see cref="World.Preferences"/>).
/// A value keeps its kind: GetFloat of a key written with SetInt (or any other mismatch) returns the default, as a
/// phone's preference store does, while <see cref="HasKey"/> still reports the key. Every Set is durable when it
/// returns.
/// </summary>
public static class Preferences
{
    private static IPreferenceStore Store => World.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.TryGetInt(key, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Store.TryGetFloat(key, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") => Store.TryGetString(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Every write is already on disk; kept for callers that save explicitly.</summary>
    public static void Save() => Store.Save();

    /// <summary>
    /// Reads a JSON record stored under a key. A missing key gives <paramref name="fallbackFactory"/>'s record.
    /// A stored value that does not parse (or was not stored as text) is copied to the key
    /// <c>key + "_corrupt_" + UTC timestamp</c>, logged as an error naming both keys, and replaced by a fresh record
    /// from the factory, which is written back, so nothing is lost without a trace and the game goes on.
    /// A record that parses but has members holding null or values that do not fit keeps its sound members: the
    /// others take the values a constructed record has, the text is copied to a backup key the same way, one
    /// warning names the members, and the mended record is written back.
    /// </summary>
    public static T LoadRecord<T>(string key, Func<T> fallbackFactory)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(fallbackFactory);
        var world = World.Current;
        var store = world.Preferences;
        if (!store.TryGetKind(key, out var kind))
        {
            return fallbackFactory();
        }

        string text;
        string cause;
        if (kind == PreferenceKind.String && store.TryGetString(key, out text))
        {
            if (JsonUtility.TryParseSound<T>(text, out var record, out var unread, out var error) && record != null)
            {
                if (unread.Count == 0)
                {
                    return record;
                }

                var partBackupKey = BackupKey(store, key, world.Time.Clock.UtcNow);
                store.SetString(partBackupKey, text);
                store.SetString(key, JsonUtility.ToJson(record));
                Log.Warning($"Preferences: in the record '{key}', {unread} could not be read and kept their default values; the rest was read. Its text was copied to '{partBackupKey}'.");
                return record;
            }

            cause = error ?? "the text holds no record";
        }
        else
        {
            text = kind switch
            {
                PreferenceKind.Int => store.TryGetInt(key, out var i) ? i.ToString(CultureInfo.InvariantCulture) : string.Empty,
                _ => store.TryGetFloat(key, out var f) ? f.ToString("R", CultureInfo.InvariantCulture) : string.Empty,
            };
            cause = $"it was stored as {kind.ToString().ToLowerInvariant()}, not as text";
        }

        var backupKey = BackupKey(store, key, world.Time.Clock.UtcNow);
        store.SetString(backupKey, text);
        var fresh = fallbackFactory();
        store.SetString(key, JsonUtility.ToJson(fresh));
        Log.Error($"Preferences: the record '{key}' could not be read ({cause}); its text was copied to '{backupKey}' and a fresh record was written.");
        return fresh;
    }

    /// <summary>Writes a record as compact JSON under a key.</summary>
    public static void SaveRecord<T>(string key, T record)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        Store.SetString(key, JsonUtility.ToJson(record));
    }

    private static string BackupKey(IPreferenceStore store, string key, DateTime utcNow)
    {
        var stem = key + "_corrupt_" + utcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        var candidate = stem;
        for (var n = 2; store.HasKey(candidate); n++)
        {
            candidate = stem + "_" + n.ToString(CultureInfo.InvariantCulture);
        }

        return candidate;
    }
}
