/*
 * Serves interstitials, rewarded ads, a banner and an MREC through the MAX SDK. The SDK must come
 * up through Init before anything can answer, because the handlers that carry results back are
 * attached there. Banner and MREC calls go straight to the SDK, while both full-screen formats
 * share one state machine, created once per format. In it a load request fans out over the ad
 * units, SDK events or coroutines settle each unit, and the request's bundle is detached before it
 * is answered. A show marks one unit as active, and events for other units are ignored until it
 * closes, fails or times out.
 */
using System.Collections;
using System.Numerics;
using Engine2D;
using Sdk.AppLovinMax;

namespace Game;

/// <summary>
/// The MAX network: interstitials and rewarded ads from ordered lists of ad units, each unit with its own loading,
/// retry (every 2^min(n, 6) s of real time, for ever), 45 s load watchdog and 300 s stuck-show reset; one
/// bottom-centre banner and one MREC placed above the banner area. No app-open ad, no collapsible banner.
/// </summary>
public sealed class MaxAdsAdapter : IMaxAdsAdapter
{
    /// <summary>
    /// Caps the exponent of the retry delay, not the number of retries: from the sixth failure on,
    /// the wait stays at 64 s.
    /// </summary>
    public const int MaxRetryAttempts = 6;
    /// <summary>
    /// Used twice: by the watchdog coroutine, and by LoadId when it judges whether an earlier load
    /// is stuck.
    /// </summary>
    public const float LoadTimeoutSeconds = 45f;
    /// <summary>
    /// Measured from the show call, not from the displayed event, and checked when the next load or
    /// show asks whether an ad is on screen.
    /// </summary>
    public const float ShowTimeoutSeconds = 300f;

    /// <summary>
    /// Runs the retry and watchdog coroutines. Without a live host neither is started, and a stuck
    /// load is then noticed by the next LoadId for that unit.
    /// </summary>
    private readonly Behaviour routineHost;
    private readonly MaxFullScreenUnits inter;
    private readonly MaxFullScreenUnits reward;
    private bool isInited;
    /// <summary>
    /// The load bundles of banner and MREC are kept after an answer, so a later loaded or failed
    /// event calls the same bundle again.
    /// </summary>
    private AdsCallback? adsCallBackLoadBanner;
    private AdsCallback? adsCallBackShowShowBanner;
    private AdsCallback? adsCallBackLoadMREC;
    private AdsCallback? adsCallBackShowShowMREC;

    public MaxAdsAdapter(Behaviour routineHost)
    {
        this.routineHost = routineHost;
        inter = new MaxFullScreenUnits(this, MaxFullScreenUnits.InterTexts);
        reward = new MaxFullScreenUnits(this, MaxFullScreenUnits.RewardTexts);
    }

    public Behaviour RoutineHost => routineHost;

    /// <summary>The banner's show bundle; it is held and never answered.</summary>
    internal AdsCallback? BannerShowBundle => adsCallBackShowShowBanner;

    internal AdsCallback? MRECShowBundle => adsCallBackShowShowMREC;

    /// <summary>
    /// An SDK that is already up raises no further initialised event to wait for, so that case goes
    /// on directly. Otherwise the handler is attached before InitializeSdk, so that the event
    /// cannot be missed.
    /// </summary>
    public void Init(AdsCallback callBack)
    {
        if (MaxSdk.IsInitialized())
        {
            OnSdkInitialized(callBack);
            return;
        }

        MaxSdk.SetVerboseLogging(false);
        MaxSdk.SetHasUserConsent(true);
        MaxSdkCallbacks.OnSdkInitializedEvent += _ => OnSdkInitialized(callBack);
        MaxSdk.InitializeSdk();
    }

    private void OnSdkInitialized(AdsCallback callBack)
    {
        // Keeps the handlers below from being attached twice, which would deliver every SDK event,
        // paid impressions included, two times.
        if (isInited)
        {
            return;
        }

        isInited = true;
        inter.Subscribe();
        reward.Subscribe();
        MaxSdkCallbacks.Banner.OnAdLoadedEvent += OnBannerLoaded;
        MaxSdkCallbacks.Banner.OnAdLoadFailedEvent += OnBannerLoadFailed;
        MaxSdkCallbacks.Banner.OnAdRevenuePaidEvent += OnAdRevenuePaid;
        // The MREC is created here and LoadMREC merely loads it; the banner, in contrast, is
        // created by LoadBanner itself.
        MaxSdk.CreateMRec(AdsConfig.MaxMrecId, MaxSdkBase.AdViewPosition.BottomCenter);
        MaxSdk.StartMRecAutoRefresh(AdsConfig.MaxMrecId);
        MaxSdkCallbacks.MRec.OnAdLoadedEvent += OnMRECLoaded;
        MaxSdkCallbacks.MRec.OnAdLoadFailedEvent += OnMRECLoadFailed;
        MaxSdkCallbacks.MRec.OnAdRevenuePaidEvent += OnAdRevenuePaid;
        // Answered last, so that a load started from inside this callback finds every handler
        // attached.
        callBack.onSuccess?.Invoke();
    }

    public bool IsInit() => isInited;

    // ---------------------------------------------------------------------------------------------------------------
    // Interstitial and rewarded

    public bool IsInterReady() => inter.IsReady();

    public void LoadInter(AdsCallback callback) => inter.Load(callback);

    public void ShowInter(AdsCallback callback) => inter.Show(callback);

    public bool IsRewardReady() => reward.IsReady();

    public void LoadReward(AdsCallback callback) => reward.Load(callback);

    public void ShowReward(AdsCallback callback) => reward.Show(callback);

    public void ForceReloadInter(AdsCallback callback) => inter.ForceReload(callback);

    public void ForceReloadReward(AdsCallback callback) => reward.ForceReload(callback);

    public string DescribeInterState() => inter.Describe();

    public string DescribeRewardState() => reward.Describe();

    /// <summary>Sends a MAX custom event without parameters, once the SDK is up; a failure is dropped.</summary>
    public void TrackingEvent(string eventName)
    {
        // Events sent before the SDK is up are dropped, not queued.
        if (!isInited)
        {
            return;
        }

        try
        {
            MaxSdk.TrackEvent(eventName);
        }
        catch (Exception)
        {
            // Custom events are best effort.
        }
    }

    // ---------------------------------------------------------------------------------------------------------------
    // App-open and collapsible banner: not on this network

    public bool IsOpenAdsReady() => false;

    /// <summary>
    /// Logs and returns; the callback is not answered, so a requester must not wait for it.
    /// </summary>
    public void ShowOpenAds(AdsCallback callback) => Log.Info("Not support AOA");

    public void LoadOpenAds(AdsCallback callback) => Log.Info("Not support AOA");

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

    // ---------------------------------------------------------------------------------------------------------------
    // Banner and MREC

    public void LoadBanner(AdsCallback callback)
    {
        // Stored before the banner is created, so that its loaded or failed event finds the bundle
        // to answer.
        adsCallBackLoadBanner = callback;
        var id = AdsConfig.MaxBannerId;
        MaxSdk.CreateBanner(id, MaxSdkBase.BannerPosition.BottomCenter);
        MaxSdk.SetBannerExtraParameter(id, "adaptive_banner", "false");
    }

    public void ShowBanner(AdsCallback callback)
    {
        adsCallBackShowShowBanner = callback;
        MaxSdk.ShowBanner(AdsConfig.MaxBannerId);
    }

    public void HideBanner() => MaxSdk.HideBanner(AdsConfig.MaxBannerId);

    public void LoadMREC(AdsCallback callback)
    {
        adsCallBackLoadMREC = callback;
        MaxSdk.LoadMRec(AdsConfig.MaxMrecId);
    }

    /// <summary>Shows the MREC at the bottom position; every show moves it there, a refresh's too.</summary>
    public void ShowMREC(AdsCallback callback)
    {
        // The position is recomputed at each show because the safe area and screen size can
        // change, and it is set before the MREC becomes visible.
        adsCallBackShowShowMREC = callback;
        var id = AdsConfig.MaxMrecId;
        var at = GetMRECBotPosition();
        MaxSdk.UpdateMRecPosition(id, at.X, at.Y);
        MaxSdk.ShowMRec(id);
    }

    public void HideMREC() => MaxSdk.HideMRec(AdsConfig.MaxMrecId);

    private void OnBannerLoaded(string id, MaxSdkBase.AdInfo info) => adsCallBackLoadBanner?.onSuccess?.Invoke();

    private void OnBannerLoadFailed(string id, MaxSdkBase.ErrorInfo error) => adsCallBackLoadBanner?.onFail?.Invoke(ErrorText(error));

    private void OnMRECLoaded(string id, MaxSdkBase.AdInfo info) => adsCallBackLoadMREC?.onSuccess?.Invoke();

    private void OnMRECLoadFailed(string id, MaxSdkBase.ErrorInfo error) => adsCallBackLoadMREC?.onFail?.Invoke(ErrorText(error));

    /// <summary>
    /// Where a 300 x 250 MREC sits centred above the bottom banner area, in density-independent pixels: the safe
    /// area in pixels over the screen density.
    /// </summary>
    public Vector2 GetMRECBotPosition()
    {
        var safe = Screen.SafeArea;
        return MRECBotPosition(safe.Width, safe.Height, MaxSdk.GetScreenDensity(), MaxSdk.IsTablet(), Screen.Width, Screen.Height);
    }

    /// <summary>
    /// Takes its inputs as arguments and returns the top-left corner. Example: a safe area of 1080
    /// x 2160 at density 3 is 360 x 720; on a 1080 x 2340 phone x is (360 - 300) / 2 = 30 and y is
    /// 720 - 50 - 250 - 20 = 400.
    /// </summary>
    internal static Vector2 MRECBotPosition(float safeWidth, float safeHeight, float density, bool tablet, int screenWidth, int screenHeight)
    {
        var w = safeWidth / density;
        var h = safeHeight / density;
        var banner = tablet ? 90f : 50f;
        // The cast matters: integer division would give 0 on a portrait screen. 1080 / 2340 is
        // about 0.46 and gets the gap of 20, while 1080 / 1920 is about 0.56 and gets 5.
        var gap = (float)screenWidth / screenHeight >= 0.55f ? 5f : 20f;
        return new Vector2((w - 300f) * 0.5f, h - banner - 250f - gap);
    }

    /// <summary>
    /// Width over height, so below 1 in portrait; the same measure picks the gap under the MREC.
    /// </summary>
    public float GetScreenRatio() => (float)Screen.Width / Screen.Height;

    // ---------------------------------------------------------------------------------------------------------------
    // What both full-screen formats share

    /// <summary>An SDK error as text: its code, the code's name, and its message.</summary>
    internal static string ErrorText(MaxSdkBase.ErrorInfo error) => ((int)error.Code).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + error.Code + ": " + error.Message;

    internal bool HostAlive => routineHost.IsAlive();

    internal void StartRoutine(IEnumerator routine) => routineHost.StartCoroutine(routine);

    /// <summary>
    /// Shared by the banner, the MREC and both full-screen formats; the format is read from the ad
    /// info, and one network name fills both the source and the network field.
    /// </summary>
    internal void OnAdRevenuePaid(string id, MaxSdkBase.AdInfo info)
    {
        AdsManager.RaiseAdsImpression(new AdImpressionInfor
        {
            platform = "Applovin",
            ad_format = info.AdFormat,
            ad_unit_name = info.AdUnitIdentifier,
            ad_source = info.NetworkName,
            network_name = info.NetworkName,
            revenue = info.Revenue,
            currency = "USD",
            placement = info.Placement,
            mediation = "ApplovinMax",
        });
    }
}

/// <summary>
/// One full-screen format of the MAX adapter (interstitial or rewarded): the bookkeeping per ad unit, the one open
/// load request, the ad on screen.
/// </summary>
internal sealed class MaxFullScreenUnits
{
    /// <summary>
    /// The Rewarded flag is more than wording: it picks the id list, the SDK calls, the events and
    /// the error report of the whole instance.
    /// </summary>
    public static readonly Texts InterTexts = new(
        Rewarded: false,
        Title: "Interstitial",
        Word: "interstitial",
        AlreadyShowing: "Interstitial is already showing",
        NotReady: "Inter not ready");

    public static readonly Texts RewardTexts = new(
        Rewarded: true,
        Title: "Rewarded",
        Word: "rewarded",
        AlreadyShowing: "Rewarded ad is already showing",
        NotReady: "Ads Reward Not Ready");

    private readonly MaxAdsAdapter owner;
    private readonly Texts texts;
    /// <summary>
    /// Units handed to the SDK that have no result yet. An id enters and leaves together with its
    /// entry in loadStartedAt.
    /// </summary>
    private readonly HashSet<string> loadingIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Units whose retry coroutine is still waiting; this keeps a second one from being started for
    /// the same unit.
    /// </summary>
    private readonly HashSet<string> scheduledRetryIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Units the open request still waits for. It differs from loadingIds: a background retry loads
    /// without being listed here, and a unit waiting for its retry can be listed without loading.
    /// </summary>
    private readonly HashSet<string> pendingLoadIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Failures in a row per unit; a load or a forced reload clears the count.
    /// </summary>
    private readonly Dictionary<string, int> retryAttempts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTime> loadStartedAt = new(StringComparer.Ordinal);
    /// <summary>
    /// At most one load request is open; a newer one takes its place.
    /// </summary>
    private AdsCallback? loadCallback;
    private AdsCallback? showCallback;
    /// <summary>
    /// The unit on screen, or null. It is set and cleared together with showCallback.
    /// </summary>
    private string? activeId;
    private DateTime activeShownAt;

    public MaxFullScreenUnits(MaxAdsAdapter owner, Texts texts)
    {
        this.owner = owner;
        this.texts = texts;
    }

    /// <summary>The words of one format in logs and answers.</summary>
    public sealed record Texts(bool Rewarded, string Title, string Word, string AlreadyShowing, string NotReady);

    /// <summary>
    /// Read afresh at each use, so a unit can leave the list while its load or retry is under way;
    /// the event handlers and Retry check for that.
    /// </summary>
    private List<string> Ids => texts.Rewarded ? AdsConfig.MaxRewardIds : AdsConfig.MaxInterIds;

    private static DateTime Now => Time.UtcNow;

    /// <summary>
    /// The formats differ in one event: rewarded ads also report the reward, which is their
    /// success, while an interstitial succeeds when it is displayed.
    /// </summary>
    public void Subscribe()
    {
        if (texts.Rewarded)
        {
            MaxSdkCallbacks.Rewarded.OnAdLoadedEvent += OnLoaded;
            MaxSdkCallbacks.Rewarded.OnAdLoadFailedEvent += OnLoadFailed;
            MaxSdkCallbacks.Rewarded.OnAdDisplayedEvent += OnDisplayed;
            MaxSdkCallbacks.Rewarded.OnAdClickedEvent += OnClicked;
            MaxSdkCallbacks.Rewarded.OnAdHiddenEvent += OnHidden;
            MaxSdkCallbacks.Rewarded.OnAdDisplayFailedEvent += OnDisplayFailed;
            MaxSdkCallbacks.Rewarded.OnAdRevenuePaidEvent += owner.OnAdRevenuePaid;
            MaxSdkCallbacks.Rewarded.OnAdReceivedRewardEvent += OnReceivedReward;
        }
        else
        {
            MaxSdkCallbacks.Interstitial.OnAdLoadedEvent += OnLoaded;
            MaxSdkCallbacks.Interstitial.OnAdLoadFailedEvent += OnLoadFailed;
            MaxSdkCallbacks.Interstitial.OnAdDisplayedEvent += OnDisplayed;
            MaxSdkCallbacks.Interstitial.OnAdClickedEvent += OnClicked;
            MaxSdkCallbacks.Interstitial.OnAdHiddenEvent += OnHidden;
            MaxSdkCallbacks.Interstitial.OnAdDisplayFailedEvent += OnDisplayFailed;
            MaxSdkCallbacks.Interstitial.OnAdRevenuePaidEvent += owner.OnAdRevenuePaid;
        }
    }

    private bool SdkReady(string id) => texts.Rewarded ? MaxSdk.IsRewardedAdReady(id) : MaxSdk.IsInterstitialReady(id);

    private void SdkLoad(string id)
    {
        if (texts.Rewarded)
        {
            MaxSdk.LoadRewardedAd(id);
        }
        else
        {
            MaxSdk.LoadInterstitial(id);
        }
    }

    private void SdkShow(string id)
    {
        if (texts.Rewarded)
        {
            MaxSdk.ShowRewardedAd(id);
        }
        else
        {
            MaxSdk.ShowInterstitial(id);
        }
    }

    private void ReportLoadError(string? text)
    {
        if (texts.Rewarded)
        {
            AdsManager.ReportMaxRewardLoadError(text);
        }
        else
        {
            AdsManager.ReportMaxInterLoadError(text);
        }
    }

    public bool IsReady()
    {
        foreach (var id in Ids)
        {
            if (!string.IsNullOrEmpty(id) && SdkReady(id))
            {
                return true;
            }
        }

        return false;
    }

    // ---------------------------------------------------------------------------------------------------------------
    // Loading

    /// <summary>One load request over every unit: the first unit to load answers it; it fails only when all have failed.</summary>
    public void Load(AdsCallback callback)
    {
        loadCallback = callback;
        // Drops what the previous request waited for, so its units cannot hold back the failure
        // answer of this one.
        pendingLoadIds.Clear();
        var ids = Ids;
        if (ids.Count == 0)
        {
            var text = $"MAX {texts.Word} ID list is empty";
            // Cleared before the answer, so a new request made from inside onFail is not wiped
            // out.
            loadCallback = null;
            ReportLoadError(text);
            callback.onFail?.Invoke(text);
            return;
        }

        var anyReady = false;
        foreach (var id in ids)
        {
            if (SdkReady(id))
            {
                // The loop goes on after a ready unit, so that the remaining units are loaded as a
                // reserve.
                anyReady = true;
            }
            else
            {
                LoadId(id, forRequest: true);
            }
        }

        if (anyReady)
        {
            // Null if a unit finished inside LoadId and has already answered the request.
            var taken = TakeLoadCallback();
            pendingLoadIds.Clear();
            taken?.onSuccess?.Invoke();
            return;
        }

        // The answer now comes from HandleLoaded or HandleLoadFailed.
        if (pendingLoadIds.Count > 0)
        {
            return;
        }

        // Reached when no unit is left to wait for, for example when the single unit is on screen.
        // If a load has already answered inside the loop, the callback is null and nothing is
        // sent.
        TakeLoadCallback()?.onFail?.Invoke($"MAX {texts.Word} IDs are already loading or waiting for retry");
    }

    /// <summary>
    /// Forgets running loads and waiting retries, so LoadId asks the SDK again at once instead of
    /// joining them. Coroutines already started are not stopped: an old watchdog sees a different
    /// start time and ends. The ad on screen is left alone.
    /// </summary>
    public void ForceReload(AdsCallback callback)
    {
        loadingIds.Clear();
        loadStartedAt.Clear();
        scheduledRetryIds.Clear();
        retryAttempts.Clear();
        Load(callback);
    }

    /// <summary>
    /// Detaches the bundle before it is called, so a request is answered at most once and its
    /// callback may open the next one.
    /// </summary>
    private AdsCallback? TakeLoadCallback()
    {
        var taken = loadCallback;
        loadCallback = null;
        return taken;
    }

    private void LoadId(string id, bool forRequest)
    {
        // IsShowing is more than a test: it can close a show that has timed out, after which the
        // unit may load here.
        if (string.IsNullOrEmpty(id) || SdkReady(id) || IsShowing(id))
        {
            return;
        }

        // Covers loads whose watchdog did not run. One started 50 s ago is forgotten and begun
        // again below; one started 20 s ago is left to finish.
        if (loadingIds.Contains(id) && (!loadStartedAt.TryGetValue(id, out var started) || (Now - started).TotalSeconds >= MaxAdsAdapter.LoadTimeoutSeconds))
        {
            Log.Warning($"[MAX] {texts.Title} load stuck, reload: " + id);
            loadingIds.Remove(id);
            loadStartedAt.Remove(id);
        }

        if (loadingIds.Contains(id) || scheduledRetryIds.Contains(id))
        {
            if (forRequest)
            {
                // The request joins the running load or the waiting retry, whose result will count
                // for it, instead of starting a second load.
                pendingLoadIds.Add(id);
            }

            return;
        }

        // The start time also identifies this attempt: the watchdog compares it to tell whether a
        // newer load has replaced its own.
        var startedAt = Now;
        loadStartedAt[id] = startedAt;
        loadingIds.Add(id);
        if (forRequest)
        {
            pendingLoadIds.Add(id);
        }

        // All bookkeeping comes before this call, because the SDK may raise the result from inside
        // it; loadingIds is tested again afterwards for that reason.
        SdkLoad(id);
        if (loadingIds.Contains(id) && SdkReady(id))
        {
            HandleLoaded(id);
        }
        else if (owner.HostAlive && loadingIds.Contains(id))
        {
            owner.StartRoutine(Watchdog(id, startedAt));
        }
    }

    private void OnLoaded(string id, MaxSdkBase.AdInfo info)
    {
        // The SDK events are shared by all units of the format, so ids outside the configured list
        // are ignored.
        if (Ids.Contains(id))
        {
            HandleLoaded(id);
        }
    }

    private void OnLoadFailed(string id, MaxSdkBase.ErrorInfo error)
    {
        if (Ids.Contains(id))
        {
            HandleLoadFailed(id, MaxAdsAdapter.ErrorText(error));
        }
    }

    /// <summary>
    /// Reached from the loaded event, from a unit found ready right after the load call, and from
    /// the watchdog. A repeated call does no harm, since the request has already been taken.
    /// </summary>
    private void HandleLoaded(string id)
    {
        loadingIds.Remove(id);
        loadStartedAt.Remove(id);
        pendingLoadIds.Remove(id);
        // The next failure starts again from the shortest delay, 2 s.
        retryAttempts.Remove(id);
        ReportLoadError(null);
        var taken = TakeLoadCallback();
        // The request is settled by its first unit, so the others no longer count for it, though
        // their loads go on.
        pendingLoadIds.Clear();
        taken?.onSuccess?.Invoke();
    }

    private void HandleLoadFailed(string id, string error)
    {
        loadingIds.Remove(id);
        loadStartedAt.Remove(id);
        pendingLoadIds.Remove(id);
        ReportLoadError(error);
        ScheduleRetry(id);
        // With units A and B pending, the failure of A leaves B pending and nothing is answered;
        // the failure of B then fails the request. A unit that is ready holds the failure back.
        if (loadCallback != null && !IsReady() && pendingLoadIds.Count == 0)
        {
            TakeLoadCallback()!.onFail?.Invoke($"All MAX {texts.Word} IDs failed initial load. Last error: " + error);
        }
    }

    private void ScheduleRetry(string id)
    {
        var n = retryAttempts.GetValueOrDefault(id) + 1;
        retryAttempts[id] = n;
        // Add returns false while a retry is already waiting; the failure is still counted, but no
        // second coroutine starts.
        if (owner.HostAlive && scheduledRetryIds.Add(id))
        {
            owner.StartRoutine(Retry(id, n));
        }
    }

    private IEnumerator Retry(string id, int attempt)
    {
        // Attempt 1 waits 2 s, attempt 3 waits 8 s, attempt 6 and later 64 s.
        var delay = 1 << Math.Min(attempt, MaxAdsAdapter.MaxRetryAttempts);
        Log.Info($"[MAX] Retry {texts.Word} {id} in {delay}s (attempt {attempt})");
        yield return new WaitForSecondsRealtime(delay);
        // Must come before LoadId, which returns without loading while the unit is marked as
        // waiting.
        scheduledRetryIds.Remove(id);
        if (Ids.Contains(id) && !SdkReady(id))
        {
            // Not made on behalf of a request, so none is held open for it, yet a success still
            // answers a request that is open.
            LoadId(id, forRequest: false);
        }
    }

    private IEnumerator Watchdog(string id, DateTime startedAt)
    {
        yield return new WaitForSecondsRealtime(MaxAdsAdapter.LoadTimeoutSeconds);
        // Ends when the load is settled or replaced. Example: a load begun at 0 s fails at 5 s and
        // is retried at 7 s; the first watchdog wakes at 45 s, finds the later start time and
        // leaves the newer load to its own watchdog.
        if (!loadingIds.Contains(id) || !loadStartedAt.TryGetValue(id, out var current) || current != startedAt)
        {
            yield break;
        }

        if (SdkReady(id))
        {
            Log.Warning($"[MAX] {texts.Title} ready but load callback missing: " + id);
            HandleLoaded(id);
        }
        else
        {
            Log.Warning($"[MAX] {texts.Title} load timeout (no callback), retry: " + id);
            // Treated like a failure from the SDK, so the unit gets its retry and the request can
            // be answered.
            HandleLoadFailed(id, "load timeout, no callback");
        }
    }

    // ---------------------------------------------------------------------------------------------------------------
    // Showing

    public void Show(AdsCallback callback)
    {
        // Null asks about any unit: one ad of this format may be on screen at a time. A timed-out
        // show is closed by this test, and the new one goes ahead.
        if (IsShowing(null))
        {
            callback.onFail?.Invoke(texts.AlreadyShowing);
            return;
        }

        // List order is priority: the first ready unit is shown, and later ones serve when those
        // before them are not ready.
        string? ready = null;
        foreach (var id in Ids)
        {
            if (!string.IsNullOrEmpty(id) && SdkReady(id))
            {
                ready = id;
                break;
            }
        }

        if (ready == null)
        {
            callback.onFail?.Invoke(texts.NotReady);
            return;
        }

        // Set before the SDK call, since events for a unit that is not active are dropped, even
        // those raised from inside the call.
        activeId = ready;
        showCallback = callback;
        activeShownAt = Now;
        SdkShow(ready);
    }

    /// <summary>
    /// Whether an ad (of the given unit, or any) is on screen. A show older than the show timeout whose hidden event
    /// never came is closed here: its bundle hears <c>onClosed</c> and the unit is free again.
    /// </summary>
    private bool IsShowing(string? id)
    {
        if (activeId == null)
        {
            return false;
        }

        if ((Now - activeShownAt).TotalSeconds < MaxAdsAdapter.ShowTimeoutSeconds)
        {
            return id == null || string.Equals(id, activeId, StringComparison.Ordinal);
        }

        Log.Warning($"[MAX] {texts.Title} hidden callback missing, reset active ad: " + activeId);
        // Taken before onClosed runs, so the callback finds the format free. A hidden event that
        // arrives late no longer matches an active unit.
        var taken = TakeShowCallback();
        taken?.onClosed?.Invoke();
        return false;
    }

    /// <summary>
    /// Ends the show as well as handing over its bundle: with activeId null, further events of that
    /// ad are ignored.
    /// </summary>
    private AdsCallback? TakeShowCallback()
    {
        var taken = showCallback;
        showCallback = null;
        activeId = null;
        return taken;
    }

    private bool IsActive(string id) => activeId != null && string.Equals(id, activeId, StringComparison.Ordinal);

    private void OnDisplayed(string id, MaxSdkBase.AdInfo info)
    {
        if (!IsActive(id))
        {
            return;
        }

        showCallback?.onDisplay?.Invoke();
        // An interstitial has succeeded once it is seen; a rewarded ad must wait for
        // OnReceivedReward.
        if (!texts.Rewarded)
        {
            showCallback?.onSuccess?.Invoke();
        }

        owner.TrackingEvent("ad_view");
    }

    private void OnClicked(string id, MaxSdkBase.AdInfo info)
    {
        if (!IsActive(id))
        {
            return;
        }

        showCallback?.onClicked?.Invoke();
        owner.TrackingEvent("ad_clicked");
    }

    private void OnReceivedReward(string id, MaxSdkBase.Reward reward, MaxSdkBase.AdInfo info)
    {
        if (IsActive(id))
        {
            // The bundle is left in place, because the ad is still on screen and its onClosed is
            // yet to come.
            showCallback?.onSuccess?.Invoke();
        }
    }

    /// <summary>
    /// Frees the unit but loads nothing; the next ad has to be requested through Load.
    /// </summary>
    private void OnHidden(string id, MaxSdkBase.AdInfo info)
    {
        if (IsActive(id))
        {
            TakeShowCallback()?.onClosed?.Invoke();
        }
    }

    private void OnDisplayFailed(string id, MaxSdkBase.ErrorInfo error, MaxSdkBase.AdInfo info)
    {
        if (IsActive(id))
        {
            // A failed display ends the show with onFail alone; onClosed does not follow.
            TakeShowCallback()?.onFail?.Invoke(error.Message);
        }
    }

    // ---------------------------------------------------------------------------------------------------------------
    // State text

    /// <summary>One entry per unit, in list order: showing, ready, loading, wait retry or idle, with the retry count.</summary>
    public string Describe()
    {
        var ids = Ids;
        if (ids.Count == 0)
        {
            return "no ad unit";
        }

        var now = Now;
        var parts = new List<string>(ids.Count);
        foreach (var id in ids)
        {
            string entry;
            // Uses IsActive and not IsShowing, so that describing the state cannot close a
            // timed-out show. The first state that fits wins, in the order tested here.
            if (IsActive(id))
            {
                entry = "showing " + (int)(now - activeShownAt).TotalSeconds + "s";
            }
            else if (SdkReady(id))
            {
                entry = "ready";
            }
            else if (loadingIds.Contains(id))
            {
                entry = "loading " + (loadStartedAt.TryGetValue(id, out var started) ? (int)(now - started).TotalSeconds : 0) + "s";
            }
            else if (scheduledRetryIds.Contains(id))
            {
                entry = "wait retry";
            }
            else
            {
                entry = "idle";
            }

            // The count is added to whatever the state is, as in "loading 4s #2, wait retry #3".
            if (retryAttempts.TryGetValue(id, out var n) && n > 0)
            {
                entry += " #" + n;
            }

            parts.Add(entry);
        }

        return string.Join(", ", parts);
    }
}
