namespace Engine2D;

/// <summary>
/// Where addressed templates live: a small table from addresses to files under the content folder. By default
/// "Level" followed by the id maps to Templates/Levels/Level&lt;id&gt;.json; an address that is itself a content
/// path ending in .json ("Templates/Levels/Level12.json") maps to that file.
/// </summary>
public sealed class AddressTable
{
    private readonly Dictionary<string, string> exact = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, string Folder, string Extension)> prefixes = new();

    /// <summary>The game's table: level templates by "Level" + id.</summary>
    public static AddressTable CreateDefault() => new AddressTable().MapPrefix("Level", "Templates/Levels");

    /// <summary>Maps one address to a file (relative to the content folder).</summary>
    public AddressTable Map(string address, string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        exact[address] = ResourcePaths.Normalize(file, out var error) ?? throw new ArgumentException($"Bad file '{file}': {error}.", nameof(file));
        return this;
    }

    /// <summary>Maps every address starting with a prefix to prefix + rest + extension in a folder.</summary>
    public AddressTable MapPrefix(string prefix, string folder, string extension = ".json")
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        var f = ResourcePaths.Normalize(folder, out var error) ?? throw new ArgumentException($"Bad folder '{folder}': {error}.", nameof(folder));
        prefixes.Add((prefix, f, extension));
        return this;
    }

    /// <summary>The file (relative to the content folder) of an address, or null when the table does not know it.</summary>
    public string? Resolve(string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return null;
        }

        if (exact.TryGetValue(address, out var file))
        {
            return file;
        }

        foreach (var (prefix, folder, extension) in prefixes)
        {
            if (address.Length > prefix.Length && address.StartsWith(prefix, StringComparison.Ordinal) && address.IndexOf('/') < 0)
            {
                return ResourcePaths.Normalize($"{folder}/{address}{extension}", out _);
            }
        }

        return address.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? ResourcePaths.Normalize(address, out _) : null;
    }
}
