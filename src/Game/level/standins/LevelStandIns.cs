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

/// <summary>The level events of the analytics catalogue; for now logged.</summary>
public static partial class GameAnalytics
{
    public static void LevelStart(int level) => Log.Info("[Analytics] level_start " + level);

    public static void LevelComplete(int star) => Log.Info("[Analytics] level_complete " + star);

    public static void LevelLose(string reason, int progress) => Log.Info("[Analytics] level_lose " + reason + " " + progress);

    public static void LevelSkip() => Log.Info("[Analytics] level_skip");

    public static void UpdateCurrentLevelProperty() => Log.Info("[Analytics] current_level");

    /// <summary>A failed attempt; with <paramref name="isEndLevel"/> false the level stays open and a revive is pending.</summary>
    public static void LevelFail(string reason, int progress, bool isEndLevel) =>
        Log.Info("[Analytics] level_fail " + reason + " " + progress + " " + (isEndLevel ? "end" : "revive_pending"));

    public static void LevelRevive(string type) => Log.Info("[Analytics] level_revive " + type);
}
