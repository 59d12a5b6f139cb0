namespace Engine2D.MonoGame;

/// <summary>Finds the game's content folder (the one holding Resources/) and files under it.</summary>
public static class ContentLocator
{
    /// <summary>
    /// The content folder: the first of the given start folders, or one of their parents, that has
    /// content/Resources. Null when there is none.
    /// </summary>
    public static string? FindContentRoot(params string[] startFolders)
    {
        foreach (var start in startFolders)
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Resources")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>The content folder seen from the running program and the current folder.</summary>
    public static string? FindContentRoot() => FindContentRoot(AppContext.BaseDirectory, Environment.CurrentDirectory);

    /// <summary>
    /// The TTF file of a font face's resource path ("Fonts/Sans-Bold"): the exact file name with .ttf, else
    /// the first file (by ordinal name) that adds a style suffix ("Fonts/SansArabic" finds SansArabic-Bold.ttf).
    /// The path must stay inside Resources.
    /// </summary>
    public static string? FindFontFile(string contentRoot, string resourcePath)
    {
        var resources = Path.GetFullPath(Path.Combine(contentRoot, "Resources"));
        var full = Path.GetFullPath(Path.Combine(resources, resourcePath.Replace('\\', '/')));
        if (!full.StartsWith(resources + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        if (File.Exists(full + ".ttf"))
        {
            return full + ".ttf";
        }

        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var matches = Directory.GetFiles(folder, Path.GetFileName(full) + "-*.ttf");
        Array.Sort(matches, StringComparer.Ordinal);
        return matches.Length > 0 ? matches[0] : null;
    }
}
