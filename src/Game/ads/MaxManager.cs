using Corvane;
using Engine2D;

namespace Game;

/// <summary>
/// The game-facing front of the MAX ads: interstitial rules, banner and MREC requests, rewarded requests and revenue
/// routing. Until the ads module lands it answers every request with "no ad" and logs what was asked.
/// </summary>
public class MaxManager : Singleton<MaxManager>
{
    public bool CheckCanShowInterAds(bool isWinGame, string placement) => false;

    public void ShowInter(bool isWinGame, string placement) => Log.Info($"[MaxManager] interstitial requested: {placement} (win {isWinGame})");

    public void RegisterTrackingCallbacks() => Log.Info("[MaxManager] tracking callbacks registered");

    public void ShowAdsEndGame() => Log.Info("[MaxManager] end-of-level ad requested");
}

/// <summary>AdMob start-up and app-open ads. Until the ads module lands it only logs its start.</summary>
public class AdmobManager : Singleton<AdmobManager>
{
    public bool IsInitialized { get; private set; }

    public void InitAdmob()
    {
        IsInitialized = true;
        Log.Info("[AdmobManager] InitAdmob");
    }
}
