using System.Collections;
using Corvane;
using Engine2D;
using Sdk.GoogleMobileAds;

namespace Game;

/// <summary>
/// Starts the ads module once AdMob is up, keeps the first loads coming when the module's full load is late, keeps
/// the native formats loaded, serves the game's app-open requests, shows the native collapsible banner on request of
/// UI nodes, and forwards native revenue to the revenue services.
/// </summary>
public class AdmobManager : Singleton<AdmobManager>
{
    /// <summary>Real seconds after the module start at which the MAX formats load if the full load has not run.</summary>
    public const float MaxLoadFallbackDelay = 8.0f;

    /// <summary>Real seconds between the checks that keep the native formats loaded.</summary>
    public const float NativeReloadInterval = 30.0f;

    private List<GameObject> listShowNativeCollapseNode = new();
    private List<GameObject> listHideNativeCollapseNode = new();

    // Set by AdMob's start-up completion, which may come on any thread; read once per frame on the main thread.
    private volatile bool pendingInitAds;
    private bool isInitAdsCalled;
    private bool isCollapseShowing;

    protected override void Awake()
    {
        base.Awake();
        listShowNativeCollapseNode = new List<GameObject>();
        listHideNativeCollapseNode = new List<GameObject>();
        if (ReferenceEquals(instance, this))
        {
            NativeSDKCallbacks.Collapse.OnAdDisplayedEvent -= OnCollapseDisplayed;
            NativeSDKCallbacks.Collapse.OnAdDisplayedEvent += OnCollapseDisplayed;
            NativeSDKCallbacks.Collapse.OnAdHiddenEvent -= OnCollapseHidden;
            NativeSDKCallbacks.Collapse.OnAdHiddenEvent += OnCollapseHidden;
            AdsManager.OnAdsImpression -= OnAdsImpression;
            AdsManager.OnAdsImpression += OnAdsImpression;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            NativeSDKCallbacks.Collapse.OnAdDisplayedEvent -= OnCollapseDisplayed;
            NativeSDKCallbacks.Collapse.OnAdHiddenEvent -= OnCollapseHidden;
            AdsManager.OnAdsImpression -= OnAdsImpression;
        }

        base.OnDestroy();
    }

    /// <summary>The standing show requests of the native collapsible banner, for the status views and tests.</summary>
    internal IReadOnlyList<GameObject> ShowNativeCollapseNodes => listShowNativeCollapseNode;

    internal IReadOnlyList<GameObject> HideNativeCollapseNodes => listHideNativeCollapseNode;

    /// <summary>Whether the module start ran (it found an orchestrator).</summary>
    public bool IsInitAdsCalled => isInitAdsCalled;

    /// <summary>Starts AdMob; its completion, whatever it reports, only marks the module start for the next frame.</summary>
    public void InitAdmob() => MobileAds.Initialize(_ => pendingInitAds = true);

    protected override void Update()
    {
        base.Update();
        if (pendingInitAds)
        {
            pendingInitAds = false;
            InitRendoAds();
        }
    }

    private void InitRendoAds()
    {
        if (isInitAdsCalled)
        {
            return;
        }

        if (!AdsManager.HasInstance)
        {
            Log.Error("[Ads] Không tìm thấy AdsManager trong scene");
            return;
        }

        isInitAdsCalled = true;
        try
        {
            if (MaxManager.HasInstance)
            {
                MaxManager.Instance.ApplyNativeBackCardConfig();
            }

            AdsManager.Instance!.InitAds();
            if (MaxManager.HasInstance)
            {
                MaxManager.Instance.SyncAdsStateAfterInit();
            }
        }
        catch (Exception e)
        {
            Log.Error("[Ads] Init Rendo Ads failed: " + e.Message);
        }

        StartCoroutine(LoadMaxAdsIfLate());
        StartCoroutine(KeepNativeAdsLoaded());
    }

    private static IEnumerator LoadMaxAdsIfLate()
    {
        yield return new WaitForSecondsRealtime(MaxLoadFallbackDelay);
        if (AdsManager.Instance is { } ads && AdsManager.HasInstance && !ads.CheckLoadAdsCalled())
        {
            Log.Warning("[Ads] Native SDK chưa init, load MAX ads trước");
            ads.LoadInterAds();
            ads.LoadReward();
            ads.LoadBanner();
            ads.LoadMREC();
        }
    }

    private IEnumerator KeepNativeAdsLoaded()
    {
        var wait = new WaitForSecondsRealtime(NativeReloadInterval);
        while (true)
        {
            yield return wait;
            if (AdsManager.Instance is not { } ads || !AdsManager.HasInstance || !ads.CheckLoadAdsCalled() || !CheckCanUseNative())
            {
                continue;
            }

            if (!NativeSDK.IsAnyAppOpenReady())
            {
                ads.LoadOpenAds();
            }

            if (!NativeSDK.IsAnyCollapseReady())
            {
                ads.LoadCollapseAds();
            }

            if (!NativeSDK.IsAnyFullScreenReady())
            {
                ads.LoadInterAds();
            }
        }
    }

    /// <summary>Native ads are usable unless the remote switch says otherwise (true without a remote store).</summary>
    public bool CheckCanUseNative() => !FirebaseRemoteConfigManager.HasInstance || FirebaseRemoteConfigManager.Instance.use_rendo_lib;

    private static bool AdapterReady(Func<PlatformAdsConfig, AdsNetworkType> network) =>
        AdsManager.HasInstance && AdsConfig.Current is { } profile && AdsManager.Instance!.IsAdapterInitialized(network(profile));

    private static bool IsAOAAdapterReady => AdapterReady(static p => p.openAdsNetwork);

    private static bool IsCollapseAdapterReady => AdapterReady(static p => p.collapseAdsNetwork);

    /// <summary>Whether an app-open ad can be shown now.</summary>
    public virtual bool CheckCanShowAOA() => CheckCanUseNative() && IsAOAAdapterReady && AdsManager.Instance!.CheckCanShowOpenAds();

    /// <summary>Shows the app-open ad of the configured network, under the orchestrator's rules; no continuation.</summary>
    public virtual void ShowNativeAOA()
    {
        if (CheckCanUseNative() && IsAOAAdapterReady)
        {
            AdsManager.Instance!.ShowOpenAds();
        }
    }

    public bool CheckCanShowNativeFullScreen() => CheckCanUseNative();

    // ---------------------------------------------------------------------------------------------------------------
    // Native collapsible banner: shown while a show request and no hide request stands

    public void RegisterShowNativeCollapse(GameObject? node) => Change(listShowNativeCollapseNode, node, add: true);

    public void RemoveShowNativeCollapse(GameObject? node) => Change(listShowNativeCollapseNode, node, add: false);

    public void RegisterHideNativeCollapse(GameObject? node) => Change(listHideNativeCollapseNode, node, add: true);

    public void RemoveHideNativeCollapse(GameObject? node) => Change(listHideNativeCollapseNode, node, add: false);

    private void Change(List<GameObject> list, GameObject? node, bool add)
    {
        if (node == null)
        {
            return;
        }

        if (add)
        {
            if (list.Contains(node))
            {
                return;
            }

            list.Add(node);
        }
        else if (!list.Remove(node))
        {
            return;
        }

        if (listShowNativeCollapseNode.Count == 0 || listHideNativeCollapseNode.Count > 0)
        {
            HideNativeCollapse();
        }
        else
        {
            ShowNativeCollapse();
        }
    }

    public void ShowNativeCollapse()
    {
        if (!CheckCanUseNative() || !IsCollapseAdapterReady)
        {
            return;
        }

        if (isCollapseShowing)
        {
            Log.Info("[Collapse] Đang hiển thị");
            return;
        }

        if (AdsManager.Instance!.CheckCanShowCollapse())
        {
            AdsManager.Instance.ShowCollapseAds();
        }
        else
        {
            Log.Info("[Collapse] Không có ad nào sẵn sàng");
        }
    }

    public void HideNativeCollapse()
    {
        if (!CheckCanUseNative() || !isCollapseShowing)
        {
            return;
        }

        isCollapseShowing = false;
        if (IsCollapseAdapterReady)
        {
            AdsManager.Instance!.HideCollapseAds();
        }
    }

    private void OnCollapseDisplayed(string adUnitId) => isCollapseShowing = true;

    private void OnCollapseHidden(string adUnitId) => isCollapseShowing = false;

    // ---------------------------------------------------------------------------------------------------------------
    // Native revenue

    private void OnAdsImpression(AdImpressionInfor? info)
    {
        if (info == null || info.platform != "NativeSDK")
        {
            return;
        }

        var micros = Math.Round(info.revenue * 1_000_000, MidpointRounding.ToEven);
        var id = string.IsNullOrEmpty(info.ad_unit_name) ? "unknown" : info.ad_unit_name;
        var analytics = FirebaseAnalystManager.HasInstance ? FirebaseAnalystManager.Instance : null;
        switch (info.ad_format)
        {
            case "NativeFullScreenBackCard":
                analytics?.LogAdsImpressionAdmobNativeFullScreenRealReavanue(micros, id);
                break;
            case "NativeAOA":
                analytics?.LogAdsImpressionAdmobNativeAOARealReavanue(micros, id);
                break;
            case "NativeCollapse":
                analytics?.LogAdsImpressionAdmobNativeCollapseRealReavanue(micros, id);
                break;
            default:
                return;
        }

        TikTokManager.LogAdmobAdRevenue((long)micros, "USD", 0, id, "native");
        FacebookManager.LogAdmobAdImpression(micros);
    }
}
