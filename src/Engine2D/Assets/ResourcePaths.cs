namespace Engine2D;

/// <summary>Checks resource paths and finds the content folder.</summary>
public static class ResourcePaths
{
    private static readonly char[] InvalidNameChars = Path.GetInvalidFileNameChars();

    /// <summary>
    /// A resource path is relative, uses '/' between names and has no "." or ".." segment, so data can never name a
    /// file outside the folder it is resolved in. Returns the normalised path, or null with the reason.
    /// </summary>
    public static string? Normalize(string? path, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "the path is empty";
            return null;
        }

        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(path) || p.Contains(':', StringComparison.Ordinal))
        {
            error = "rooted paths are not allowed";
            return null;
        }

        foreach (var range in p.AsSpan().Split('/'))
        {
            var segment = p.AsSpan(range);
            if (segment.Length == 0 || segment is "." or "..")
            {
                error = segment.Length == 0 ? "empty path segment" : $"'{segment}' segments are not allowed";
                return null;
            }

            if (segment.IndexOfAny(InvalidNameChars) >= 0 || segment.Contains('\0'))
            {
                error = "invalid characters in the path";
                return null;
            }
        }

        return p;
    }

    /// <summary>
    /// The content folder: "content" next to the executable, else the first "content" folder holding Resources/ found
    /// walking up from the current directory, then from the executable's folder (a checkout's content/ while
    /// developing). Null when none.
    /// </summary>
    public static string? FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return Path.GetFullPath(beside);
        }

        return WalkUp(Directory.GetCurrentDirectory()) ?? WalkUp(AppContext.BaseDirectory);
    }

    private static string? WalkUp(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Resources")))
            {
                return candidate;
            }
        }

        return null;
    }
}
