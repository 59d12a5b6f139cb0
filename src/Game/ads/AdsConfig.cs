using Engine2D;

namespace Game;

/// <summary>One platform's ads wiring: which adapters exist, which network serves each format, the ad unit ids.</summary>
[Serializable]
public class PlatformAdsConfig
{
    public bool useMaxAdapter = true;
    public bool useAdmobAdapter = true;
    public bool useNativeAds = true;
    public List<string> maxInterIds = new();
    public List<string> maxRewardIds = new();
    public string? maxInterId;
    public string? maxRewardId;
    public string? maxBannerId;
    public string? maxMrecId;
    public bool useTestAdmob = true;
    public string? admobInterId;
    public string? admobRewardId;
    public string? admobBannerId;
    public string? admobAOAId;
    public bool useTestNative = true;
    public bool useNativeInterBackCard;
    public bool useNativeRewardBackCard;
    public List<string> nativeInterIds = new();
    public List<string> nativeRewardIds = new();
    public List<string> nativeFullScreenIds = new();
    public List<string> nativeAppOpenIds = new();
    public List<string> nativeCollapseIds = new();
    public List<string> nativeBannerIds = new();
    public AdsNetworkType interNetwork = AdsNetworkType.Max;
    public AdsNetworkType rewardNetwork = AdsNetworkType.Max;
    public AdsNetworkType bannerNetwork = AdsNetworkType.Max;
    public AdsNetworkType mrecNetwork = AdsNetworkType.Max;
    public AdsNetworkType openAdsNetwork = AdsNetworkType.Admob;
    public AdsNetworkType collapseAdsNetwork = AdsNetworkType.NativeSDK;
}

/// <summary>The ads settings asset: a profile per platform; the game uses <see cref="android"/>.</summary>
public class AdsConfigSO : SettingsAsset
{
    public PlatformAdsConfig? android = new();
    public PlatformAdsConfig? ios = new();

    public PlatformAdsConfig? Current => android;
}

/// <summary>
/// Hands out the ads settings and the ad unit ids. The asset loads on first use and stays the one shared instance
/// for the process; what the game changes in it stays in memory. A missing or unreadable asset is logged at every
/// use, and readers then see no profile: no adapter, empty ids.
/// </summary>
public static class AdsConfig
{
    public const string ResourcePath = "AdsConfigs/AdsConfigSO";
    public const string TestNativeId = "ca-app-pub-3940256099942544/2247696110";

    private const string TestAdmobInterId = "ca-app-pub-3940256099942544/1033173712";
    private const string TestAdmobRewardId = "ca-app-pub-3940256099942544/5224354917";
    private const string TestAdmobBannerId = "ca-app-pub-3940256099942544/6300978111";
    private const string TestAdmobAOAId = "ca-app-pub-3940256099942544/9257395921";

    private static AdsConfigSO? config;

    /// <summary>The asset, loaded on first use; null (with the error logged) while it is missing or unreadable.</summary>
    public static AdsConfigSO? Config
    {
        get
        {
            if (config != null)
            {
                return config;
            }

            config = Load();
            return config;
        }
    }

    public static PlatformAdsConfig? Current => Config?.Current;

    public static List<string> MaxInterIds => MaxIds(Current, static p => (p.maxInterIds, p.maxInterId));

    public static List<string> MaxRewardIds => MaxIds(Current, static p => (p.maxRewardIds, p.maxRewardId));

    public static string MaxInterId => First(MaxInterIds);

    public static string MaxRewardId => First(MaxRewardIds);

    public static string MaxBannerId => Current?.maxBannerId ?? string.Empty;

    public static string MaxMrecId => Current?.maxMrecId ?? string.Empty;

    public static string AdmobInterId => Admob(TestAdmobInterId, c => c.admobInterId);

    public static string AdmobRewardId => Admob(TestAdmobRewardId, c => c.admobRewardId);

    public static string AdmobBannerId => Admob(TestAdmobBannerId, c => c.admobBannerId);

    public static string AdmobAOAId => Admob(TestAdmobAOAId, c => c.admobAOAId);

    public static List<string> NativeInterIds => Native(c => c.nativeInterIds);

    public static List<string> NativeRewardIds => Native(c => c.nativeRewardIds);

    public static List<string> NativeFullScreenIds => Native(c => c.nativeFullScreenIds);

    public static List<string> NativeAppOpenIds => Native(c => c.nativeAppOpenIds);

    public static List<string> NativeCollapseIds => Native(c => c.nativeCollapseIds);

    public static List<string> NativeBannerIds => Native(c => c.nativeBannerIds);

    /// <summary>Forgets the loaded asset, as a new process would (tests).</summary>
    internal static void Reset() => config = null;

    private static AdsConfigSO? Load()
    {
        var file = Resources.Load<TextAsset>(ResourcePath);
        if (file == null)
        {
            Log.Error("Không tìm thấy AdsConfigSO trong Resources");
            return null;
        }

        var asset = new AdsConfigSO { Name = "AdsConfigSO" };
        return JsonUtility.TryFromJsonOverwrite(file.Text, asset, "Resources/" + ResourcePath + ".json") ? asset : null;
    }

    /// <summary>The list trimmed, without empty or repeated entries; else the trimmed single id when it is not empty.</summary>
    private static List<string> MaxIds(PlatformAdsConfig? profile, Func<PlatformAdsConfig, (List<string>? List, string? Single)> fields)
    {
        var result = new List<string>();
        if (profile == null)
        {
            return result;
        }

        var (list, single) = fields(profile);
        if (list != null)
        {
            foreach (var entry in list)
            {
                var id = entry?.Trim();
                if (!string.IsNullOrEmpty(id) && !result.Contains(id))
                {
                    result.Add(id);
                }
            }
        }

        var fallback = single?.Trim();
        if (result.Count == 0 && !string.IsNullOrEmpty(fallback))
        {
            result.Add(fallback);
        }

        return result;
    }

    private static string First(List<string> ids) => ids.Count > 0 ? ids[0] : string.Empty;

    private static string Admob(string testId, Func<PlatformAdsConfig, string?> field)
    {
        var profile = Current;
        if (profile == null)
        {
            return string.Empty;
        }

        return profile.useTestAdmob ? testId : field(profile) ?? string.Empty;
    }

    private static List<string> Native(Func<PlatformAdsConfig, List<string>?> field)
    {
        var profile = Current;
        if (profile == null)
        {
            return new List<string>();
        }

        if (profile.useTestNative)
        {
            return new List<string> { TestNativeId };
        }

        var list = field(profile);
        return list is { Count: > 0 } ? list : new List<string>();
    }
}
