namespace Game;

/// <summary>Which ad network serves a format; None serves nothing.</summary>
public enum AdsNetworkType
{
    None = 0,
    Max = 1,
    Admob = 2,
    NativeSDK = 3,
}

/// <summary>The layout of a native full-screen ad, handed to the native library as its number.</summary>
public enum NativeFullscreenLayoutType
{
    CountdownClose = 0,
    StoreThenClose = 1,
}

/// <summary>Where the game wants the MREC.</summary>
public enum MRECPosition
{
    center = 0,
    bot = 1,
}

/// <summary>
/// The callbacks of one ad request. The requester builds a fresh bundle and sets only what it needs; every adapter
/// tests a callback before calling it. Results travel only through these, never as return values.
/// </summary>
public class AdsCallback
{
    public Action? onSuccess;
    public Action? onDisplay;
    public Action? onClicked;
    public Action<string>? onFail;
    public Action? onClosed;
}

/// <summary>One paid ad impression, revenue in US dollars.</summary>
public class AdImpressionInfor
{
    public string? platform;
    public string? ad_source;
    public string? ad_unit_name;
    public string? ad_format;
    public double revenue;
    public string currency = "USD";
    public string placement = string.Empty;
    public string network_name = string.Empty;
    public string mediation = string.Empty;
}

/// <summary>
/// One ad network as the ads module sees it. Loads and shows answer only through the request's
/// <see cref="AdsCallback"/>; operations a network lacks return at once without answering (or fail, as each adapter
/// says).
/// </summary>
public interface IAdsAdapter
{
    void Init(AdsCallback callBack);

    bool IsInit();

    bool IsInterReady();

    void LoadInter(AdsCallback callback);

    void ShowInter(AdsCallback callback);

    bool IsRewardReady();

    void LoadReward(AdsCallback callback);

    void ShowReward(AdsCallback callback);

    bool IsOpenAdsReady();

    void ShowOpenAds(AdsCallback callback);

    void LoadOpenAds(AdsCallback callback);

    void LoadBanner(AdsCallback callback);

    void ShowBanner(AdsCallback callback);

    void HideBanner();

    void LoadMREC(AdsCallback callback);

    void ShowMREC(AdsCallback callback);

    void HideMREC();

    void LoadCollapse(AdsCallback callback);

    void ShowCollapse(AdsCallback callback);

    void HideCollapse();

    bool IsCollapseReady();
}
