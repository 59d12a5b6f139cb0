using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The game-facing front of the MAX ads: interstitial rules, banner and MREC requests, rewarded requests and revenue
/// routing. Until the ads module lands it answers every request with "no ad" and logs what was asked.
/// </summary>
public class MaxManager : Singleton<MaxManager>
{
    public bool IsMaxReady { get; private set; }

    protected override void Start()
    {
        base.Start();
        InitMax();
    }

    /// <summary>
    /// Starts the SDK chain: the revenue bridges, then MAX (consent, then initialisation); when MAX is ready,
    /// analytics (whose dependency check ends on a worker thread and starts the remote configuration).
    /// </summary>
    public void InitMax()
    {
        Log.Info("[MaxManager] TikTok and Facebook started");
        Log.Info("[MaxManager] MAX consent set, initialising");
        OnSdkInitialized();
    }

    private void OnSdkInitialized()
    {
        IsMaxReady = true;
        Log.Info("[MaxManager] MAX SDK initialised");
        FirebaseAnalystManager.Instance.InitFirebase();
    }

    public virtual bool CheckCanShowInterAds(bool isWinGame, string placement) => false;

    public virtual void ShowInter(bool isWinGame, string placement) => Log.Info($"[MaxManager] interstitial requested: {placement} (win {isWinGame})");

    public void RegisterTrackingCallbacks() => Log.Info("[MaxManager] tracking callbacks registered");

    public void ShowAdsEndGame() => Log.Info("[MaxManager] end-of-level ad requested");

    /// <summary>Shows the session's start interstitial now, outside the capping rules, and marks it as shown.</summary>
    public void ShowInterInstant(string placement)
    {
        Log.Info($"[MaxManager] instant interstitial requested: {placement}");
        if (GameManager.HasInstance)
        {
            GameManager.Instance.ShowInterStart();
        }
    }

    public void ShowBannerAdsIfAble() => Log.Info("[MaxManager] banner requested");

    public void ShowMRECAdsIfAble() => Log.Info("[MaxManager] MREC requested");

    public bool CheckCanShowCollapse() => false;
}

/// <summary>AdMob start-up and app-open ads. Until the ads module lands it only logs its start.</summary>
public class AdmobManager : Singleton<AdmobManager>
{
    public bool IsInitialized { get; private set; }

    /// <summary>Whether an app-open ad may show now; none can until the ads module lands.</summary>
    public virtual bool CheckCanShowAOA() => false;

    public virtual void ShowNativeAOA() => Log.Info("[AdmobManager] app-open ad requested");

    public void InitAdmob()
    {
        IsInitialized = true;
        Log.Info("[AdmobManager] InitAdmob");
    }
}
