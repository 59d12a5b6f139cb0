using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine2D;

/// <summary>The platform the game reports it runs on. The game has phone-only branches, so tests can pick one.</summary>
public enum RuntimePlatform
{
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>How the device reaches the internet, as the phone reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrier,
    ReachableViaLocalArea,
}

/// <summary>The device's language, read from the system culture.</summary>
public enum SystemLanguage
{
    Unknown,
    Arabic,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Czech,
    Danish,
    Dutch,
    English,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hindi,
    Hungarian,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Malay,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
}

/// <summary>
/// Everything the game may ask about the application and the device it runs on, in one object a test or the
/// desktop host sets up: identity and data folder, platform and build flags, the simulated network, screen density
/// and safe area, hardware figures, language and region. Defaults describe this desktop; every value can be set.
/// </summary>
public sealed class DeviceProfile
{
    private readonly GameProfile game;
    private volatile string? persistentDataPath;
    private volatile int reachability = (int)NetworkReachability.ReachableViaLocalArea;

    /// <summary>A device running the given game (identity and data folder from its profile; neutral when null).</summary>
    public DeviceProfile(GameProfile? game = null)
    {
        this.game = game ?? GameProfile.Neutral;
        Identifier = this.game.Identifier;
        ProductName = this.game.ProductName;
    }

    /// <summary>Raised when the game asks to open an address (a desktop only logs it).</summary>
    public event Action<string>? UrlOpened;

    /// <summary>Raised when the game starts an Android activity (an intent such as a settings screen); nothing opens.</summary>
    public event Action<StartedActivity>? ActivityStarted;

    /// <summary>Where the game keeps its files (preferences, logs, screenshots). See <see cref="ResolveDataFolder"/>.</summary>
    public string PersistentDataPath
    {
        get => persistentDataPath ??= ResolveDataFolder(null, game);
        set => persistentDataPath = Path.GetFullPath(value);
    }

    public string Version { get; set; } = "1.0.0";

    public string Identifier { get; set; }

    public string ProductName { get; set; }

    public RuntimePlatform Platform { get; set; } = DetectPlatform();

    public bool IsEditor { get; set; }

    public bool IsDebugBuild { get; set; }

    /// <summary>The simulated network; any thread may read it.</summary>
    public NetworkReachability Reachability
    {
        get => (NetworkReachability)reachability;
        set => reachability = (int)value;
    }

    /// <summary>Screen density in dots per inch.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>The area free of notches and system bars, in screen pixels; null means the whole screen.</summary>
    public Rect? SafeArea { get; set; }

    public string DeviceModel { get; set; } = "Desktop " + RuntimeInformation.OSArchitecture.ToString();

    public string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    public string ProcessorType { get; set; } = RuntimeInformation.ProcessArchitecture.ToString();

    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>System memory in megabytes.</summary>
    public int SystemMemorySize { get; set; } = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Set by the drawing backend once it knows the device.</summary>
    public string GraphicsDeviceName { get; set; } = "Unknown";

    /// <summary>Graphics memory in megabytes; 0 when unknown.</summary>
    public int GraphicsMemorySize { get; set; }

    /// <summary>0..1, or -1 when the device has no battery (as on a desktop).</summary>
    public float BatteryLevel { get; set; } = -1f;

    public SystemLanguage Language { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>Two-letter region (country) code in upper case, or empty when the system names none.</summary>
    public string RegionCode { get; set; } = RegionOf(CultureInfo.CurrentCulture);

    /// <summary>
    /// The persistent data folder: the override when given (the command line's), else the game's data-folder
    /// environment variable, else the product name under the user's local application data folder. Always a full path.
    /// </summary>
    public static string ResolveDataFolder(string? overrideFolder, GameProfile game, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (!string.IsNullOrWhiteSpace(overrideFolder))
        {
            return Path.GetFullPath(overrideFolder);
        }

        var fromEnvironment = string.IsNullOrEmpty(game.DataFolderVariable) ? null : (environment ?? Environment.GetEnvironmentVariable)(game.DataFolderVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(AppContext.BaseDirectory, "userdata");
        }

        return Path.GetFullPath(Path.Combine(local, game.ProductName));
    }

    /// <summary>"major.minor.build" of an assembly's version, for <see cref="Version"/>.</summary>
    public static string VersionOf(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var v = assembly.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    /// <summary>The language of a culture; a culture the game does not know gives <see cref="SystemLanguage.Unknown"/>.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (culture.Name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            var name = culture.Name;
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) ||
                   name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }

        return culture.TwoLetterISOLanguageName switch
        {
            "ar" => SystemLanguage.Arabic,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hi" => SystemLanguage.Hindi,
            "hu" => SystemLanguage.Hungarian,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "ms" => SystemLanguage.Malay,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>The two-letter region of a culture, or empty for the invariant culture or a neutral one.</summary>
    public static string RegionOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (culture.IsNeutralCulture || string.IsNullOrEmpty(culture.Name))
        {
            return string.Empty;
        }

        try
        {
            var code = new RegionInfo(culture.Name).TwoLetterISORegionName;
            return code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]) ? code.ToUpperInvariant() : string.Empty;
        }
        catch (ArgumentException e)
        {
            Log.Warning($"Device: culture '{culture.Name}' names no region; the region is left empty ({e.Message})");
            return string.Empty;
        }
    }

    internal void RaiseUrlOpened(string url) => UrlOpened?.Invoke(url);

    internal void RaiseActivityStarted(StartedActivity activity) => ActivityStarted?.Invoke(activity);

    private static RuntimePlatform DetectPlatform()
    {
        if (System.OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        return System.OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    }
}
