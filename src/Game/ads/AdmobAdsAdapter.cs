using Engine2D;
using Sdk.GoogleMobileAds;

namespace Game;

/// <summary>
/// The AdMob network: one interstitial, one rewarded, one app-open and one bottom banner ad unit. A load with its ad
/// ready answers at once, and a load or a show while its ad is on screen leaves that ad alone and fails, so an ad on
/// screen always hears its close. The SDK's start-up completion and the app-open ad's opened, closed and
/// failed-to-show events are moved to the main thread's next frame; the stand-in raises the others there.
/// </summary>
public sealed class AdmobAdsAdapter : IAdsAdapter
{
    private readonly AdmobFullScreen<InterstitialAd> inter;
    private readonly AdmobFullScreen<RewardedAd> reward;
    private readonly AdmobFullScreen<AppOpenAd> appOpen;
    private bool isInited;
    private BannerView? bannerView;
    private AdsCallback? loadBannerCallback;

    public AdmobAdsAdapter()
    {
        inter = new AdmobFullScreen<InterstitialAd>(AdmobFullScreen<InterstitialAd>.InterTexts, static (id, done) => InterstitialAd.Load(id, new AdRequest(), done));
        reward = new AdmobFullScreen<RewardedAd>(AdmobFullScreen<RewardedAd>.RewardTexts, static (id, done) => RewardedAd.Load(id, new AdRequest(), done));
        appOpen = new AdmobFullScreen<AppOpenAd>(AdmobFullScreen<AppOpenAd>.AppOpenTexts, static (id, done) => AppOpenAd.Load(id, new AdRequest(), done));
    }

    /// <summary>Starts the SDK; its completion (on a worker thread) is carried to the main thread, whatever its status.</summary>
    public void Init(AdsCallback callBack)
    {
        MobileAds.Initialize(_ => MobileAdsEventExecutor.ExecuteInUpdate(() =>
        {
            isInited = true;
            callBack.onSuccess?.Invoke();
        }));
    }

    public bool IsInit() => isInited;

    public bool IsInterReady() => inter.IsReady;

    public void LoadInter(AdsCallback callback) => inter.Load(callback, AdsConfig.AdmobInterId);

    public void ShowInter(AdsCallback callback) => inter.Show(callback, static ad => ad.Show());

    public bool IsRewardReady() => reward.IsReady;

    public void LoadReward(AdsCallback callback) => reward.Load(callback, AdsConfig.AdmobRewardId);

    public void ShowReward(AdsCallback callback) => reward.Show(callback, ad => ad.Show(_ => reward.Rewarded()));

    public bool IsOpenAdsReady() => appOpen.IsReady;

    public void ShowOpenAds(AdsCallback callback) => appOpen.Show(callback, static ad => ad.Show());

    public void LoadOpenAds(AdsCallback callback) => appOpen.Load(callback, AdsConfig.AdmobAOAId);

    public void LoadBanner(AdsCallback callback)
    {
        loadBannerCallback = callback;
        var id = AdsConfig.AdmobBannerId;
        if (string.IsNullOrEmpty(id))
        {
            callback.onFail?.Invoke("Admob Banner ID is empty");
            return;
        }

        bannerView?.Destroy();
        var view = new BannerView(id, AdSize.Banner, AdPosition.Bottom);
        bannerView = view;
        view.OnBannerAdLoaded += () => loadBannerCallback?.onSuccess?.Invoke();
        view.OnBannerAdLoadFailed += e => loadBannerCallback?.onFail?.Invoke(e.GetMessage());
        view.OnAdPaid += v => AdmobPaid.Raise("BannerAds", v);
        view.LoadAd(new AdRequest());
    }

    /// <summary>Shows the banner view when one exists, loaded or not yet.</summary>
    public void ShowBanner(AdsCallback callback)
    {
        if (bannerView == null)
        {
            callback.onFail?.Invoke("Banner is null. Call LoadBanner first.");
            return;
        }

        bannerView.Show();
        callback.onSuccess?.Invoke();
    }

    public void HideBanner() => bannerView?.Hide();

    public void LoadMREC(AdsCallback callback) => callback.onFail?.Invoke("AdMob MREC not implemented");

    public void ShowMREC(AdsCallback callback) => callback.onFail?.Invoke("AdMob MREC not implemented");

    public void HideMREC()
    {
    }

    public void LoadCollapse(AdsCallback callback)
    {
    }

    public void ShowCollapse(AdsCallback callback)
    {
    }

    public void HideCollapse()
    {
    }

    public bool IsCollapseReady() => false;

    /// <summary>Turns micros into the currency unit.</summary>
    public double GetAdmobValue(long micros) => micros / 1_000_000.0;
}

/// <summary>A paid AdMob event as an impression record; a failure on the way is dropped.</summary>
internal static class AdmobPaid
{
    public static void Raise(string format, AdValue value)
    {
        try
        {
            AdsManager.RaiseAdsImpression(new AdImpressionInfor
            {
                platform = "Admob",
                ad_source = "Admob",
                ad_unit_name = format,
                ad_format = format,
                revenue = value.Value / 1_000_000.0,
                currency = value.CurrencyCode,
                placement = format,
                network_name = "Admob",
                mediation = "Admob",
            });
        }
        catch (Exception)
        {
            // Revenue records never break the ad that earned them.
        }
    }
}

/// <summary>
/// One AdMob full-screen format: the ad held, whether it is on screen, the load and show bundles, and its events.
/// </summary>
internal sealed class AdmobFullScreen<T>
    where T : FullScreenAd
{
    public static readonly Texts InterTexts = new("Admob Inter ID is empty", "Interstitial load failed", "Interstitial is not ready", "Interstitial is showing", "Interstitial is already showing", "Interstitial", Kind.Interstitial);

    public static readonly Texts RewardTexts = new("Admob Reward ID is empty", "Reward load failed", "Reward is not ready", "Reward is showing", "Reward is already showing", "RewardedAd", Kind.Rewarded);

    public static readonly Texts AppOpenTexts = new("Admob AOA ID is empty", "AppOpen load failed", "AppOpen is not ready", "AppOpen is showing", "AppOpen is already showing", "AppOpenAd", Kind.AppOpen);

    private readonly Texts texts;
    private readonly Action<string, Action<T?, LoadAdError?>> load;
    private T? ad;
    private bool showing;
    private AdsCallback? loadCallback;
    private AdsCallback? showCallback;

    public AdmobFullScreen(Texts texts, Action<string, Action<T?, LoadAdError?>> load)
    {
        this.texts = texts;
        this.load = load;
    }

    public enum Kind
    {
        Interstitial,
        Rewarded,
        AppOpen,
    }

    /// <summary>The words of one format: failures of loads and shows, and the format word of its paid records.</summary>
    public sealed record Texts(string EmptyId, string LoadFailed, string NotReady, string LoadWhileShowing, string ShowWhileShowing, string PaidFormat, Kind Kind);

    public bool IsReady => ad != null && !showing && ad.CanShowAd();

    public void Load(AdsCallback callback, string id)
    {
        loadCallback = callback;
        if (string.IsNullOrEmpty(id))
        {
            Answered()?.onFail?.Invoke(texts.EmptyId);
            return;
        }

        if (showing)
        {
            Answered()?.onFail?.Invoke(texts.LoadWhileShowing);
            return;
        }

        if (IsReady)
        {
            Answered()?.onSuccess?.Invoke();
            return;
        }

        Forget();
        load(id, Completed);
    }

    private void Completed(T? loaded, LoadAdError? error)
    {
        if (loaded == null || error != null)
        {
            loaded?.Destroy();
            Answered()?.onFail?.Invoke(error?.GetMessage() ?? texts.LoadFailed);
            return;
        }

        if (showing)
        {
            // The ad on screen stays; the close's reload brings the next one.
            loaded.Destroy();
            Answered()?.onFail?.Invoke(texts.LoadWhileShowing);
            return;
        }

        Forget();
        ad = loaded;
        Subscribe(loaded);
        Answered()?.onSuccess?.Invoke();
    }

    /// <summary>The load bundle to answer: the interstitial's is dropped at its answer, the others stay held.</summary>
    private AdsCallback? Answered()
    {
        var held = loadCallback;
        if (texts.Kind == Kind.Interstitial)
        {
            loadCallback = null;
        }

        return held;
    }

    public void Show(AdsCallback callback, Action<T> show)
    {
        if (showing)
        {
            callback.onFail?.Invoke(texts.ShowWhileShowing);
            return;
        }

        showCallback = callback;
        if (!IsReady)
        {
            showCallback = null;
            callback.onFail?.Invoke(texts.NotReady);
            return;
        }

        showing = true;
        show(ad!);
    }

    /// <summary>The rewarded ad's reward: <c>onSuccess</c> of the show bundle held now.</summary>
    public void Rewarded() => showCallback?.onSuccess?.Invoke();

    private void Forget()
    {
        ad?.Destroy();
        ad = null;
        showing = false;
    }

    private void Subscribe(T loaded)
    {
        if (texts.Kind == Kind.AppOpen)
        {
            loaded.OnAdFullScreenContentOpened += () => MobileAdsEventExecutor.ExecuteInUpdate(() => Opened(loaded));
            loaded.OnAdFullScreenContentClosed += () => MobileAdsEventExecutor.ExecuteInUpdate(() => Closed(loaded));
            loaded.OnAdFullScreenContentFailed += e => MobileAdsEventExecutor.ExecuteInUpdate(() => Failed(loaded, e));
        }
        else
        {
            loaded.OnAdFullScreenContentOpened += () => Opened(loaded);
            loaded.OnAdFullScreenContentClosed += () => Closed(loaded);
            loaded.OnAdFullScreenContentFailed += e => Failed(loaded, e);
        }

        loaded.OnAdClicked += () => showCallback?.onClicked?.Invoke();
        var word = texts.PaidFormat;
        loaded.OnAdPaid += v => AdmobPaid.Raise(word, v);
    }

    private void Opened(T from)
    {
        if (!ReferenceEquals(from, ad))
        {
            return;
        }

        showCallback?.onDisplay?.Invoke();
        if (texts.Kind != Kind.Rewarded)
        {
            showCallback?.onSuccess?.Invoke();
        }
    }

    private void Closed(T from)
    {
        if (ReferenceEquals(from, ad))
        {
            Ended()?.onClosed?.Invoke();
        }
    }

    private void Failed(T from, AdError error)
    {
        if (ReferenceEquals(from, ad))
        {
            Ended()?.onFail?.Invoke(error.GetMessage());
        }
    }

    /// <summary>
    /// The ad's show is over: it is destroyed and forgotten before its bundle hears the end, so a load asked from
    /// that callback loads the next ad. The rewarded format keeps its bundle held until the next show.
    /// </summary>
    private AdsCallback? Ended()
    {
        var held = showCallback;
        if (texts.Kind != Kind.Rewarded)
        {
            showCallback = null;
        }

        Forget();
        return held;
    }
}
