namespace Engine2D;

/// <summary>
/// The fonts of one world, by name: the default font and the fallback faces come from the game profile. A name
/// nobody registered gives a font whose primary face is "Fonts/" + name, followed by the fallbacks; the same name
/// always gives the same asset. Registration closes when the world boots.
/// </summary>
public sealed class FontLibrary
{
    private readonly Dictionary<string, FontAsset> fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly object gate = new();
    private readonly string defaultName;
    private bool frozen;

    public FontLibrary(GameProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Fallbacks = profile.FontFallbacks;
        defaultName = FontAsset.NameOf(profile.DefaultFont);
    }

    /// <summary>The faces every font falls back to after its own, in order.</summary>
    public IReadOnlyList<FontFace> Fallbacks { get; }

    /// <summary>The font text uses when it names none.</summary>
    public FontAsset Default => Get(defaultName);

    /// <summary>A font by name or resource path ("Fonts/Sans-Bold.ttf" and "Sans-Bold" are the same font).</summary>
    public FontAsset Get(string name)
    {
        name = FontAsset.NameOf(name);
        lock (gate)
        {
            if (!fonts.TryGetValue(name, out var font))
            {
                font = WithFallbacks(name, "Fonts/" + name);
                fonts[name] = font;
            }

            return font;
        }
    }

    /// <summary>Registers (or replaces) a font under its name; only before the world boots.</summary>
    public void Register(FontAsset font)
    {
        ArgumentNullException.ThrowIfNull(font);
        lock (gate)
        {
            if (frozen)
            {
                throw new InvalidOperationException($"Font {font.Name} is registered after the world booted; register fonts before World.Boot.");
            }

            fonts[font.Name] = font;
        }
    }

    /// <summary>A font with one primary Latin and Cyrillic face followed by the fallbacks.</summary>
    public FontAsset WithFallbacks(string name, string primaryResourcePath)
    {
        var faces = new List<FontFace>(Fallbacks.Count + 1) { new(primaryResourcePath, TextScript.Latin, TextScript.Cyrillic) };
        faces.AddRange(Fallbacks);
        return new FontAsset(name, faces);
    }

    internal void Freeze()
    {
        lock (gate)
        {
            frozen = true;
        }
    }
}
