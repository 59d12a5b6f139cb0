using Corvane;
using Engine2D;

namespace Game;

// Level-play classes whose own work comes later (analytics, attribution):
// for now each logs the calls a level makes, so a level runs end to end without them.

/// <summary>Attribution events; for now logged.</summary>
public class AppsFlyerManager : Singleton<AppsFlyerManager>
{
    public static void LogAF_LEVEL_ACHIEVED(int level) => Log.Info("[AppsFlyer] af_level_achieved " + level);

    public static void LogEventWithName(string eventName) => Log.Info("[AppsFlyer] " + eventName);

    public static void LogAF_AD_REVANUE(Sdk.AppLovinMax.MaxSdkBase.AdInfo? info) => Log.Info("[AppsFlyer] ad_revenue " + info?.AdFormat);

    public void InitAppsFlyer() => Log.Info("[AppsFlyer] InitAppsFlyer");
}
