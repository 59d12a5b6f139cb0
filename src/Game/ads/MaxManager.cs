/*
 * Runs the game's side of advertising: it starts MAX, rules on interstitials, serves rewarded
 * videos and reacts to app resumes and MAX events. Start sets the capping clocks and calls
 * InitMax; the SDK's initialized event then sets isInited and replays a waiting banner. An
 * interstitial passes CheckCanShowInterAds or the shorter test of ShowInterInstant, and both end
 * in HandOverInter. Display and hide events restart timeCloseInterAds, which the capping reads, so
 * RegisterTrackingCallbacks must have run for that to happen. Handing over a full-screen ad also
 * sets skipNextAOAResume, which keeps the following resume from showing an app-open ad.
 */
using System.Globalization;
using Corvane;
using Engine2D;
using Sdk.AppLovinMax;

namespace Game;

/// <summary>
/// The game's face of the ads module. It starts the SDK chain at launch, decides whether an interstitial may show at
/// a game moment and hands it to <see cref="AdsManager"/>, serves the reward buttons, keeps the game's banner and
/// MREC requests as one request of its own in the module, sets the native back-card switches, shows an app-open ad
/// on a return after long enough, and forwards MAX revenue to the attribution and revenue services.
/// </summary>
public partial class MaxManager : Singleton<MaxManager>
{
    /// <summary>
    /// Seconds between interstitials when no remote config instance exists to supply
    /// inter_ad_capping_time.
    /// </summary>
    private const double DefaultInterCapping = 60;
    /// <summary>
    /// Seconds by which both capping clocks are set back at launch, so a capping of up to 200
    /// seconds does not delay the first ad.
    /// </summary>
    private const double StartClockOffset = 200;
    /// <summary>
    /// Seconds counted as already elapsed after an app-open ad, so the next interstitial waits for
    /// the capping less 15.
    /// </summary>
    private const double OpenAdInterHold = 15;

    /// <summary>
    /// While this list holds an object, the banner stays down even if listShowBannerNodes has
    /// entries; the object must be removed to release it.
    /// </summary>
    public List<GameObject> listHidenBannerNodes = new();
    public List<GameObject> listShowBannerNodes = new();
    public List<GameObject> listMRECNodes = new();

    /// <summary>
    /// Becomes true in the SDK's initialized event, not when InitMax is called, so banner requests
    /// between the two are held back.
    /// </summary>
    private bool isInited;
    /// <summary>
    /// Means the banner request was accepted; whether an ad has loaded is tracked apart, in
    /// IsBannerLoaded.
    /// </summary>
    private bool isShowingMaxBanner;
    /// <summary>
    /// Start of the interstitial capping: moved on display, again on hide, and by
    /// ShowOpenAdsSuccess.
    /// </summary>
    private DateTime timeCloseInterAds;
    private DateTime lastTimeShowCollapse;
    /// <summary>
    /// Remembered from the hand-over because the display-failure event arrives later and has to be
    /// reported against that placement.
    /// </summary>
    private string currentInterPlacement = "unknown";
    private MRECPosition currentMRECPosition = MRECPosition.bot;
    public string current_mrec_placement = string.Empty;
    /// <summary>
    /// Set when an interstitial or rewarded ad is handed over and cleared by the next resume, so
    /// returning from the ad is not treated as the player coming back.
    /// </summary>
    private bool skipNextAOAResume;
    private float appPauseTime;
    private bool isTrackingRegistered;
    private bool isMRECRequested;

    public bool IsBannerLoaded { get; private set; }

    public bool IsMrecLoaded { get; private set; }

    /// <summary>
    /// Null when there is no remote config. Tests of the form "Store is { x: false }" then do not
    /// match, so a missing config counts as switched on.
    /// </summary>
    private static FirebaseRemoteConfigManager? Store => FirebaseRemoteConfigManager.HasInstance ? FirebaseRemoteConfigManager.Instance : null;

    private static DateTime LocalNow => Time.LocalNow;

    protected override void Awake()
    {
        base.Awake();
        Log.Info("[MaxManager] " + nameof(MaxManager) + " awake");
    }

    protected override void Start()
    {
        base.Start();
        // Left at the DateTime default, year 1, the clocks would pass practically any capping;
        // this start makes cappings above 200 seconds count from launch.
        timeCloseInterAds = LocalNow.AddSeconds(-StartClockOffset);
        lastTimeShowCollapse = LocalNow.AddSeconds(-StartClockOffset);
        InitMax();
    }

    // ---------------------------------------------------------------------------------------------------------------
    // Start-up chain

    /// <summary>Starts TikTok and Facebook, then MAX with consent; once MAX is up, analytics and attribution.</summary>
    public void InitMax()
    {
        // Holds only once MAX has reported back; a second call before that runs the whole chain
        // again.
        if (isInited)
        {
            return;
        }

        TikTokManager.Init();
        FacebookManager.Init();
        // Consent is set before InitializeSdk so that it already applies when the SDK starts.
        MaxSdk.SetHasUserConsent(true);
        // Removing the handler first keeps a single subscription if InitMax runs again before
        // initialization completes. It is attached before InitializeSdk so the event cannot be
        // missed.
        MaxSdkCallbacks.OnSdkInitializedEvent -= OnSdkInitializedEvent;
        MaxSdkCallbacks.OnSdkInitializedEvent += OnSdkInitializedEvent;
        MaxSdk.InitializeSdk();
    }

    private void OnSdkInitializedEvent(MaxSdkBase.SdkConfiguration configuration)
    {
        if (isInited)
        {
            return;
        }

        // Must come before ShowRememberedBanner, because ShowMaxBanner returns at once while this
        // is false.
        isInited = true;
        Log.Info("OnSdkInitializedEvent");
        if (FirebaseAnalystManager.HasInstance)
        {
            FirebaseAnalystManager.Instance.InitFirebase();
        }

        if (AppsFlyerManager.HasInstance)
        {
            AppsFlyerManager.Instance.InitAppsFlyer();
        }

        Log.Info("Is Inited=true");

        ShowRememberedBanner();
    }

    /// <summary>Subscribes the MAX event handlers, once; until then MAX events reach none of them.</summary>
    public void RegisterTrackingCallbacks()
    {
        // The handlers are added with += and are not removed here, so a second pass would run each
        // one twice and report revenue twice.
        if (isTrackingRegistered)
        {
            return;
        }

        isTrackingRegistered = true;
        Log.Info("[MaxManager] tracking callbacks registered");

        MaxSdkCallbacks.Banner.OnAdLoadedEvent += OnBannerLoaded;
        MaxSdkCallbacks.Banner.OnAdLoadFailedEvent += OnBannerLoadFailed;
        MaxSdkCallbacks.Banner.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;

        MaxSdkCallbacks.MRec.OnAdLoadedEvent += OnMrecLoaded;
        MaxSdkCallbacks.MRec.OnAdLoadFailedEvent += OnMrecLoadFailed;
        MaxSdkCallbacks.MRec.OnAdClickedEvent += OnMrecClicked;
        MaxSdkCallbacks.MRec.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;

        // Paid interstitials and rewarded ads have two handlers: the one shared by the formats,
        // then one for the format's own revenue events. They run in the order they are added.
        MaxSdkCallbacks.Interstitial.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        MaxSdkCallbacks.Interstitial.OnAdRevenuePaidEvent += OnInterRevenuePaid;
        MaxSdkCallbacks.Interstitial.OnAdLoadedEvent += OnInterLoaded;
        MaxSdkCallbacks.Interstitial.OnAdLoadFailedEvent += OnInterLoadFailed;
        MaxSdkCallbacks.Interstitial.OnAdDisplayedEvent += OnInterDisplayed;
        MaxSdkCallbacks.Interstitial.OnAdDisplayFailedEvent += OnInterDisplayFailed;
        MaxSdkCallbacks.Interstitial.OnAdClickedEvent += OnInterClicked;
        MaxSdkCallbacks.Interstitial.OnAdHiddenEvent += OnInterHidden;

        MaxSdkCallbacks.Rewarded.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        MaxSdkCallbacks.Rewarded.OnAdRevenuePaidEvent += OnRewardRevenuePaid;
        MaxSdkCallbacks.Rewarded.OnAdLoadFailedEvent += OnRewardLoadFailed;
        MaxSdkCallbacks.Rewarded.OnAdDisplayedEvent += OnRewardDisplayed;
        MaxSdkCallbacks.Rewarded.OnAdDisplayFailedEvent += OnRewardDisplayFailed;
        MaxSdkCallbacks.Rewarded.OnAdClickedEvent += OnRewardClicked;
    }

    private void OnBannerLoaded(string unit, MaxSdkBase.AdInfo info)
    {
        IsBannerLoaded = true;
        Log.Info("Load banner succeess");
    }

    private void OnBannerLoadFailed(string unit, MaxSdkBase.ErrorInfo error)
    {
        IsBannerLoaded = false;
        Log.Info("Load banner faild");
    }

    private void OnMrecLoaded(string unit, MaxSdkBase.AdInfo info)
    {
        IsMrecLoaded = true;
        Log.Info("Load MREC SUCCESS");
    }

    private void OnMrecLoadFailed(string unit, MaxSdkBase.ErrorInfo error)
    {
        IsMrecLoaded = false;
        Log.Info("Load MREC FAILD");
    }

    private static void OnMrecClicked(string unit, MaxSdkBase.AdInfo info) => Log.Info(" MREC CLICK");

    private static void OnInterLoaded(string unit, MaxSdkBase.AdInfo info) => LogFirebase("ads_inter_load");

    private static void OnInterLoadFailed(string unit, MaxSdkBase.ErrorInfo error)
    {
        AppsFlyerManager.LogEventWithName("af_inters_load_fail");
        // A null error or any other code falls to "Unknown"; a NoFill error, for example, is sent
        // as the normalized form of "Unavailable".
        var reason = error?.Code switch
        {
            MaxSdkBase.ErrorCode.AdLoadFailed => "FailToLoad",
            MaxSdkBase.ErrorCode.NoFill => "Unavailable",
            _ => "Unknown",
        };
        LogFirebase("ads_inter_load_fail", new Sdk.Firebase.Parameter("error_msg", GameAnalytics.Normalize(reason)));
    }

    private void OnInterDisplayed(string unit, MaxSdkBase.AdInfo info)
    {
        // Restarts the capping already at display, so a check made while the ad is up sees a
        // recent time.
        timeCloseInterAds = LocalNow;
        AppsFlyerManager.LogEventWithName("af_inters_displayed");
        Log.Info("OnInterstitialDisplayedEvent");
    }

    private void OnInterDisplayFailed(string unit, MaxSdkBase.ErrorInfo error, MaxSdkBase.AdInfo info)
    {
        Log.Info("OnInterstitialAdFailedToDisplayEvent");
        // A missing error is reported as "display_failed_0"; otherwise the suffix is the numeric
        // MAX error code.
        GameAnalytics.InterFail(currentInterPlacement, "display_failed_" + (int)(error?.Code ?? 0));
    }

    private static void OnInterClicked(string unit, MaxSdkBase.AdInfo info)
    {
        Log.Info("OnInterstitialClickedEvent");
        LogFirebase("ads_inter_click");
    }

    private void OnInterHidden(string unit, MaxSdkBase.AdInfo info)
    {
        Log.Info("OnInterstitialHiddenEvent");
        // Overwrites the display time, so the capping runs from closing: shown at second 100 and
        // closed at 130 with a capping of 60, the next ad may come from second 190.
        timeCloseInterAds = LocalNow;
    }

    private static void OnRewardLoadFailed(string unit, MaxSdkBase.ErrorInfo error)
    {
        AppsFlyerManager.LogEventWithName("af_rewarded_load_fail");
        Log.Info("OnRewardedAdLoadFailedEvent");
    }

    private static void OnRewardDisplayed(string unit, MaxSdkBase.AdInfo info)
    {
        Log.Info("OnRewardedAdDisplayedEvent");
        AppsFlyerManager.LogEventWithName("af_rewarded_displayed");
    }

    private static void OnRewardDisplayFailed(string unit, MaxSdkBase.ErrorInfo error, MaxSdkBase.AdInfo info) => Log.Info("OnRewardedAdFailedToDisplayEvent");

    private static void OnRewardClicked(string unit, MaxSdkBase.AdInfo info) => Log.Info("OnRewardedAdClickedEvent");

    /// <summary>Every MAX format's paid event: attribution, TikTok and Facebook.</summary>
    private static void OnAdRevenuePaidEvent(string unit, MaxSdkBase.AdInfo info)
    {
        Log.Info("OnAdRevenuePaidEvent: " + info?.AdFormat);
        AppsFlyerManager.LogAF_AD_REVANUE(info);
        TikTokManager.LogMaxAdRevenue(info);
        FacebookManager.LogMaxAdImpression(info);
    }

    private static void OnInterRevenuePaid(string unit, MaxSdkBase.AdInfo info)
    {
        // Sent in addition to the shared OnAdRevenuePaidEvent handler, which serves the same paid
        // event.
        ORNLibsCustomEvent.TROASEvent(unit, info);
        ORNLibsCustomEvent.TROASEvent2(unit, info);
        ORNLibsCustomEvent.TalvoAdEvent(unit, info);
    }

    private static void OnRewardRevenuePaid(string unit, MaxSdkBase.AdInfo info)
    {
        ORNLibsCustomEvent.TROASEvent(unit, info);
        ORNLibsCustomEvent.TROASEvent2(unit, info);
        ORNLibsCustomEvent.TalvoRewardedEvent(unit, info);
    }

    // ---------------------------------------------------------------------------------------------------------------
    // Interstitials

    /// <summary>
    /// Whether an interstitial may show now: the level gate, the remote switch, the capping of the moment's case,
    /// a loaded ad and the ad-free session, with the attribution funnel events on the way.
    /// </summary>
    public virtual bool CheckCanShowInterAds(bool isWinGame, string placement)
    {
        // The check has side effects: it sends funnel events and may report a failure and start a
        // load. Call it once per real ad moment, not as a plain query. Moments stopped by the
        // level gate send no event.
        if (!PassesLevelGate())
        {
            return false;
        }

        AppsFlyerManager.LogEventWithName("af_inters_call_show");
        var capping = DefaultInterCapping;
        var store = Store;
        if (store != null)
        {
            if (!store.inter_ad_on_off)
            {
                return false;
            }

            capping = store.inter_ad_capping_time;
        }

        var elapsed = (LocalNow - timeCloseInterAds).TotalSeconds;
        // A win is capped only if the remote config turns inter_capping_win on; a loss is capped
        // only while show_ads_lose_on_off is on. With 40 seconds elapsed and a capping of 60, a
        // win passes when its switch is off and is refused when it is on.
        if (isWinGame)
        {
            if (store != null && store.inter_capping_win && elapsed < capping)
            {
                Log.Info("Not pass capping time: " + elapsed.ToString(CultureInfo.InvariantCulture));
                return false;
            }
        }
        else if (FirebaseRemoteConfigManager.Instance.show_ads_lose_on_off && elapsed < capping)
        {
            return false;
        }

        // The leading space is part of the event's name: the dashboards match it as sent.
        AppsFlyerManager.LogEventWithName(" af_inters_passed_capping_time");
        // This moment is lost, but a load is requested so that a later one can find an ad ready.
        if (!IsInterstitialLoaded())
        {
            GameAnalytics.InterFail(placement, NotReadyReason(AdsManager.HasInstance ? AdsManager.Instance!.InterLoadError : null));
            RequestInterLoad();
            return false;
        }

        // Tested last, so an ad-free session still sends the earlier funnel events, and
        // "ads_session_miss" counts only moments when an ad was ready to show.
        if (GameManager.HasInstance && GameManager.Instance.CheckRemoveAdsSession())
        {
            LogFirebase("ads_session_miss");
            return false;
        }

        AppsFlyerManager.LogEventWithName("af_inters_available");
        return true;
    }

    /// <summary>Hands an interstitial to the module when the rules allow it now; the caller goes on at once.</summary>
    public virtual void ShowInter(bool isWinGame, string placement)
    {
        Log.Info($"[MaxManager] interstitial requested: {placement} (win {isWinGame})");
        // A refusal is silent for the caller: there is no return value or callback, so game flow
        // must not wait on the ad.
        if (CheckCanShowInterAds(isWinGame, placement))
        {
            HandOverInter(placement);
        }
    }

    /// <summary>The start-of-session interstitial: only the level gate and the remote switch, no capping.</summary>
    public void ShowInterInstant(string placement)
    {
        Log.Info($"[MaxManager] instant interstitial requested: {placement}");
        // A missing remote config does not block here; only an explicit false does.
        if (!PassesLevelGate() || Store is { inter_ad_on_off: false })
        {
            return;
        }

        if (!IsInterstitialLoaded())
        {
            GameAnalytics.InterFail(placement, NotReadyReason(AdsManager.HasInstance ? AdsManager.Instance!.InterLoadError : null));
            RequestInterLoad();
            return;
        }

        HandOverInter(placement);
        // Reached only after a hand-over, so the game manager is not told about a start
        // interstitial that was refused or not loaded.
        if (GameManager.HasInstance)
        {
            GameManager.Instance.ShowInterStart();
        }

        LogFirebase("Ads_inter_show_on_start");
    }

    /// <summary>The counters move when the ad is handed over, not when it is displayed.</summary>
    private void HandOverInter(string placement)
    {
        // Set before the show call, since a full-screen ad can pause the app and the resume that
        // follows reads this flag.
        skipNextAOAResume = true;
        // Placement and back-card switches are put in place before the ad is shown, so both are
        // current when it runs and when its events arrive.
        RecordInterPlacement(placement);
        ApplyNativeBackCardConfig();
        if (AdsManager.HasInstance)
        {
            AdsManager.Instance!.ShowAdsInterInstant();
        }

        if (PlayerDataManager.HasInstance)
        {
            // An interstitial moves the hint progress by one, the same step a completed rewarded
            // video gives.
            PlayerDataManager.Instance.ChangeHintProgress(1);
        }

        LogFirebase("ads_inter_show_metric", new Sdk.Firebase.Parameter("total_inter", 1L));
        if (PlayerDataManager.HasInstance)
        {
            PlayerDataManager.Instance.IncreaseAdsImpression(AdsImpType.Inter);
        }

        if (GameManager.HasInstance)
        {
            GameManager.Instance.IncreaseWatchAdsInter();
        }
    }

    private static bool PassesLevelGate()
    {
        var level = GameManager.HasInstance ? GameManager.Instance.currentLevel : 0;
        var unlocked = PlayerDataManager.HasInstance ? PlayerDataManager.Instance.PlayerData.ListLevelUnlocked.Count : 0;
        // Either condition is enough. With level_show_ads at 5, a player on level 2 passes with
        // three unlocked levels but not with two. Without the managers both values count as 0.
        return level >= FirebaseRemoteConfigManager.Instance.level_show_ads || unlocked >= 3;
    }

    private void RecordInterPlacement(string placement)
    {
        // Null and empty become "unknown", so later reports carry a non-empty placement.
        currentInterPlacement = string.IsNullOrEmpty(placement) ? "unknown" : placement;
        GameAnalytics.SetInterPlacement(currentInterPlacement);
    }

    /// <summary>
    /// Prefers the module's own load error; "not_ready" covers the case where none was recorded or
    /// no module exists.
    /// </summary>
    private static string NotReadyReason(string? loadError) => string.IsNullOrEmpty(loadError) ? "not_ready" : loadError;

    /// <summary>
    /// The first selector picks the format's network from the active profile, the second asks the
    /// module about a loaded ad. IsLoaded combines them for both full-screen formats.
    /// </summary>
    public bool IsInterstitialLoaded() => IsLoaded(static p => p.interNetwork, static a => a.CheckCanShowInter());

    public bool IsRewardedLoaded() => IsLoaded(static p => p.rewardNetwork, static a => a.CheckCanShowReward());

    public bool CheckAdsRewardAvailable() => IsRewardedLoaded();

    private static bool IsLoaded(Func<PlatformAdsConfig, AdsNetworkType> network, Func<AdsManager, bool> ready)
    {
        try
        {
            // The order matters: ready runs only after the first test has proved that AdsManager
            // exists and the adapter is initialized.
            return IsAdapterInitialized(network) && ready(AdsManager.Instance!);
        }
        catch (Exception e)
        {
            // An exception counts as "not loaded", so callers take their usual not-ready path
            // instead of breaking the game flow.
            Log.Info("[MaxManager] readiness check failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The adapter of a format's network, as the module reports it; false without a module or a profile.</summary>
    private static bool IsAdapterInitialized(Func<PlatformAdsConfig, AdsNetworkType> network) =>
        AdsManager.HasInstance && AdsConfig.Current is { } profile && AdsManager.Instance!.IsAdapterInitialized(network(profile));

    /// <summary>
    /// A weaker test than IsAdapterInitialized: banner and MREC requests need only a created
    /// adapter, while loading and showing full-screen ads need an initialized one.
    /// </summary>
    private static bool IsAdapterCreated(Func<PlatformAdsConfig, AdsNetworkType> network) =>
        AdsManager.HasInstance && AdsConfig.Current is { } profile && AdsManager.Instance!.IsAdapterCreated(network(profile));

    private static void RequestInterLoad()
    {
        // Does nothing until the adapter is initialized, so callers need no check of their own.
        if (IsAdapterInitialized(static p => p.interNetwork))
        {
            AdsManager.Instance!.LoadInterAds();
        }
    }

    private static void RequestRewardLoad()
    {
        if (IsAdapterInitialized(static p => p.rewardNetwork))
        {
            AdsManager.Instance!.LoadReward();
        }
    }

    // ---------------------------------------------------------------------------------------------------------------
    // Rewarded

    /// <summary>
    /// Shows a rewarded video for a reward button; <paramref name="callBack"/> runs when the reward is earned. Without
    /// a loaded ad the player sees the no-ads toast and nothing is granted.
    /// </summary>
    public void ShowReward(Action? callBack, string adsLocation)
    {
        AppsFlyerManager.LogEventWithName("af_rewarded_call_show");
        // Read once, so the click event and the branch below agree on whether an ad was available.
        var hasAds = IsRewardedLoaded();
        GameAnalytics.RewardClick(adsLocation, hasAds);
        if (!hasAds)
        {
            Log.Info("RewardVideo Not Available");
            GameAnalytics.RewardFail(adsLocation, NotReadyReason(AdsManager.HasInstance ? AdsManager.Instance!.RewardLoadError : null));
            RequestRewardLoad();
            Toast("UI.No_ads_msg");
            return;
        }

        // Set only once an ad is known to be ready; a refused request must not suppress the
        // app-open ad of a later resume.
        skipNextAOAResume = true;
        AppsFlyerManager.LogEventWithName("af_rewarded_available");
        GameAnalytics.SetRewardPlacement(adsLocation);
        ApplyNativeBackCardConfig();
        // Exactly what the player earns stays in callBack, which travels inside the success
        // closure; the second closure only reports the display failure and grants nothing.
        AdsManager.Instance!.ShowReward(() => RewardEarned(callBack, adsLocation), () => GameAnalytics.RewardFail(adsLocation, "display_failed"), adsLocation);
    }

    private static void RewardEarned(Action? callBack, string adsLocation)
    {
        // The reward is granted before any tracking. An exception thrown by callBack would skip
        // the events, counters and toast below.
        callBack?.Invoke();
        AppsFlyerManager.LogEventWithName("af_rewarded_completed");
        GameAnalytics.RewardComplete(adsLocation);
        LogFirebase("ads_reward_complete_metric", new Sdk.Firebase.Parameter("total_reward", 1L));
        if (PlayerDataManager.HasInstance)
        {
            PlayerDataManager.Instance.IncreaseAdsImpression(AdsImpType.Reward);
        }

        Toast("UI.Thank_for_watching");
        if (PlayerDataManager.HasInstance)
        {
            PlayerDataManager.Instance.ChangeHintProgress(1);
        }

        if (GameManager.HasInstance)
        {
            GameManager.Instance.IncreaseWatchAdsReward();
        }
    }

    private static void Toast(string key)
    {
        // The key is translated only when a message controller exists; otherwise the toast is
        // dropped without notice.
        if (MessageController.HasInstance)
        {
            MessageController.Instance.ShowMsg(LocalizationManager.Localize(key));
        }
    }

    // ---------------------------------------------------------------------------------------------------------------
    // Native back cards, app-open on resume, end of level

    /// <summary>
    /// Sets both back-card switches of the active profile (in memory, for the whole process): on only when the
    /// remote switch allows native full-screen ads and the AdMob front can show them.
    /// </summary>
    public void ApplyNativeBackCardConfig()
    {
        // Without an active profile there is nothing to write the switches to, so the call has no
        // effect.
        if (AdsConfig.Current is not { } profile)
        {
            return;
        }

        // A missing remote config allows native ads, but a missing AdmobManager rules them out.
        // The value is recomputed before each full-screen ad because both answers can change
        // during a session.
        var use = Store is not { use_nfs_ads: false } && AdmobManager.HasInstance && AdmobManager.Instance.CheckCanShowNativeFullScreen();
        profile.useNativeInterBackCard = use;
        profile.useNativeRewardBackCard = use;
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        base.OnApplicationPause(pauseStatus);
        if (pauseStatus)
        {
            // Real time since startup, read again on resume; the difference is how long the player
            // was away.
            appPauseTime = Time.RealtimeSinceStartup;
            return;
        }

        // Checked before the time away, so a long video does not count as an absence. One resume
        // uses the flag up, and the next is judged by its duration.
        if (skipNextAOAResume)
        {
            skipNextAOAResume = false;
            return;
        }

        if (CanShowAOAAfterResume(Time.RealtimeSinceStartup - appPauseTime))
        {
            GameAnalytics.SetAppOpenPlacement("resume");
            AdmobManager.Instance.ShowNativeAOA();
        }
    }

    /// <summary>True when the player was away at least the remote app-open capping.</summary>
    public bool CanShowAOAAfterResume(float outsideGameTime)
    {
        var capping = FirebaseRemoteConfigManager.Instance.open_ad_capping_time;
        // The limit itself passes: with a capping of 30, an absence of 29.9 seconds is blocked and
        // one of 30 is allowed.
        if (outsideGameTime < capping)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "AOA blocked: outside game time {0:0.0}s < {1}s", outsideGameTime, capping));
            return false;
        }

        return true;
    }

    /// <summary>After an app-open ad: the banner and MREC come back, and the next interstitial waits a little.</summary>
    public void ShowOpenAdsSuccess()
    {
        // Both calls consult the node lists, so only formats that some object still requests come
        // back.
        ShowBannerAdsIfAble();
        ShowMRECIfAble();
        // Backdating leaves part of the capping to run: with 60 seconds, the next capped
        // interstitial is possible after 45.
        timeCloseInterAds = LocalNow.AddSeconds(-OpenAdInterHold);
    }

    /// <summary>The HUD's end-of-level moment; the interstitials come from the panel's buttons.</summary>
    public void ShowAdsEndGame() => Log.Info("[MaxManager] end-of-level ad requested");

    private static void LogFirebase(string eventName, params Sdk.Firebase.Parameter[] parameters)
    {
        if (!FirebaseAnalystManager.HasInstance)
        {
            return;
        }

        // A call without parameters arrives as an empty array and uses the overload that takes
        // only the name.
        if (parameters.Length == 0)
        {
            FirebaseAnalystManager.Instance.LogEvent(eventName);
        }
        else
        {
            FirebaseAnalystManager.Instance.LogEvent(eventName, parameters);
        }
    }
}
