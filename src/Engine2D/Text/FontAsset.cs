namespace Engine2D;

/// <summary>Writing systems the game's fonts cover; each may need its own font file.</summary>
public enum TextScript
{
    /// <summary>Latin, including the Vietnamese letters and marks.</summary>
    Latin,
    Cyrillic,
    Arabic,
    Thai,
    Chinese,
    Japanese,
    Korean,
}

/// <summary>One font file of a family: the resource path of a TTF (no extension, under Resources) and the scripts it is meant for.</summary>
public sealed class FontFace
{
    public FontFace(string resourcePath, params TextScript[] scripts)
    {
        ResourcePath = resourcePath;
        Scripts = scripts;
    }

    /// <summary>For example "Fonts/Sans-Bold": the backend loads content/Resources/Fonts/Sans-Bold.ttf.</summary>
    public string ResourcePath { get; }

    public IReadOnlyList<TextScript> Scripts { get; }

    public bool Covers(TextScript script)
    {
        for (var i = 0; i < Scripts.Count; i++)
        {
            if (Scripts[i] == script)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// A font as the game names it: a primary face and a fallback chain of faces for other scripts, tried in order
/// for every character the earlier ones lack. The backend turns one asset into one rasteriser with all its faces
/// added in order (FontStashSharp falls back across them), at any pixel size; it keeps what it builds in
/// <see cref="BackendHandle"/>. A world's fonts come from its <see cref="FontLibrary"/>.
/// </summary>
public sealed class FontAsset : EngineObject
{
    public FontAsset(string name, IReadOnlyList<FontFace> faces)
    {
        if (faces.Count == 0)
        {
            throw new ArgumentException($"Font {name} needs at least one face.", nameof(faces));
        }

        Name = name;
        Faces = faces;
    }

    /// <summary>Faces in fallback order; the first is the primary face.</summary>
    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>Whatever the backend builds for this font; null until first measured or drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A font's name from a name or a resource path: "Fonts/Sans-Bold.ttf" gives "Sans-Bold".</summary>
    public static string NameOf(string nameOrPath)
    {
        var s = nameOrPath.Replace('\\', '/');
        var slash = s.LastIndexOf('/');
        if (slash >= 0)
        {
            s = s[(slash + 1)..];
        }

        return s.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? s[..^4] : s;
    }

    /// <summary>The first face meant for a script, else the primary face.</summary>
    public FontFace FaceFor(TextScript script)
    {
        for (var i = 0; i < Faces.Count; i++)
        {
            if (Faces[i].Covers(script))
            {
                return Faces[i];
            }
        }

        return Faces[0];
    }

    /// <summary>The script a character belongs to, for choosing a face; everything else counts as Latin.</summary>
    public static TextScript ScriptOf(char c) => c switch
    {
        >= '\u0400' and <= '\u052F' => TextScript.Cyrillic,
        >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF' => TextScript.Arabic,
        >= '\u0E00' and <= '\u0E7F' => TextScript.Thai,
        >= '\u3040' and <= '\u30FF' => TextScript.Japanese,
        >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F' or >= '\uAC00' and <= '\uD7AF' => TextScript.Korean,
        >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF' => TextScript.Chinese,
        _ => TextScript.Latin,
    };
}
