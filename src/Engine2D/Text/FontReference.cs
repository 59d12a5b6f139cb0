namespace Engine2D;

/// <summary>
/// The font a text component names, for <see cref="Text"/> and <see cref="WorldText"/> alike. The component keeps the
/// name as authored data (a font name or resource path); the asset is looked up again only when the name changes.
/// </summary>
internal struct FontReference
{
    private FontAsset? asset;
    private string? resolvedFor;

    /// <summary>A font size as drawn: below 0 counts as 0.</summary>
    public static int ClampSize(int size) => Math.Max(0, size);

    /// <summary>The asset for a name in a world's fonts; an empty name gives the default font.</summary>
    public FontAsset Resolve(FontLibrary fonts, string? name)
    {
        if (asset == null || !ReferenceEquals(resolvedFor, name))
        {
            asset = string.IsNullOrEmpty(name) ? fonts.Default : fonts.Get(name);
            resolvedFor = name;
        }

        return asset;
    }

    /// <summary>Takes an asset as the font; returns the name the component stores for it.</summary>
    public string Assign(FontAsset? value)
    {
        asset = value;
        resolvedFor = value?.Name ?? string.Empty;
        return resolvedFor;
    }
}
