namespace Engine2D;

/// <summary>
/// Who the game is, as far as the engine needs to know: its identity and data folder, the build list of scenes,
/// the sorting layers, its text fonts and the player class its Android bridge answers to. The host hands one to
/// the world through <see cref="WorldOptions.Profile"/>; these defaults name no game.
/// </summary>
public sealed record GameProfile
{
    /// <summary>The profile a world gets when its host names none.</summary>
    public static readonly GameProfile Neutral = new();

    /// <summary>The application identifier the game reports (also its Android package name).</summary>
    public string Identifier { get; init; } = "com.example.game";

    /// <summary>The product name; also the data folder's name under the user's local application data.</summary>
    public string ProductName { get; init; } = "Game";

    /// <summary>The environment variable that moves the persistent data folder; empty for none.</summary>
    public string DataFolderVariable { get; init; } = string.Empty;

    /// <summary>Scene names in build order; the first is the one a boot without a named scene loads.</summary>
    public IReadOnlyList<string> BuildScenes { get; init; } = Array.Empty<string>();

    /// <summary>The sorting layers, back to front. The list must contain "Default".</summary>
    public IReadOnlyList<string> SortingLayers { get; init; } = new[] { "Default" };

    /// <summary>The font a text component uses when it names none.</summary>
    public string DefaultFont { get; init; } = "Default";

    /// <summary>The faces every font falls back to after its own primary face, in order.</summary>
    public IReadOnlyList<FontFace> FontFallbacks { get; init; } = Array.Empty<FontFace>();

    /// <summary>The Java class whose static field "currentActivity" is the game's activity.</summary>
    public string AndroidPlayerClass { get; init; } = "engine2d.PlayerActivity";
}
