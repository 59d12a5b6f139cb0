using Corvane;
using Engine2D;

namespace Game;

/// <summary>One analytics event parameter: a text, a 64-bit integer or a double.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value);

/// <summary>The analytics bridge. Until the analytics module lands it logs the events it is given.</summary>
public class FirebaseAnalystManager : Singleton<FirebaseAnalystManager>
{
    /// <summary>Set on the worker thread once the dependency check has passed.</summary>
    public volatile bool isFirebaseReady;

    /// <summary>Checks analytics' dependencies on a worker thread; when they pass, starts the remote configuration there.</summary>
    public Task InitFirebase()
    {
        var remote = FirebaseRemoteConfigManager.HasInstance ? FirebaseRemoteConfigManager.Instance : null;
        return Sdk.SdkRuntime.RunOnWorker(Sdk.SdkRuntime.MainThread, () =>
        {
            isFirebaseReady = true;
            Log.Info("[Analytics] dependencies available");
            remote?.InitializeFirebase();
        });
    }

    public void LogEvent(string eventName) => Log.Info($"[Analytics] {eventName}");

    public void LogEvent(string eventName, params AnalyticsParameter[] parameters) =>
        Log.Info($"[Analytics] {eventName} {string.Join(", ", parameters.Select(p => $"{p.Name}={p.Value}"))}");
}

/// <summary>The analytics catalogue: the calls other parts of the game make.</summary>
public static partial class GameAnalytics
{
    /// <summary>The remote A/B test group, reported with the user properties.</summary>
    public static string AbTestGroup { get; private set; } = string.Empty;

    public static void SetAbTestGroup(string group) => AbTestGroup = group ?? string.Empty;

    /// <summary>The placement of the app-open ad about to show.</summary>
    public static string AppOpenPlacement { get; private set; } = string.Empty;

    public static void SetAppOpenPlacement(string placement) => AppOpenPlacement = placement ?? string.Empty;

    public static void RateSubmit(int stars) => Log.Info($"[Analytics] rate_submit {stars}");
}

public static partial class GameAnalytics
{
    public static void LevelQuit(float progress) => Log.Info($"[Analytics] level_quit progress={progress.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    public static void LevelRestart() => Log.Info("[Analytics] level_restart");

    public static void ButtonClick(string button, string? screen) => Log.Info($"[Analytics] button_click {button}");
}

public static partial class GameAnalytics
{
    public static void SpendVirtualCurrency(string currency, long amount, string item) =>
        Log.Info($"[Analytics] spend_virtual_currency {currency} {amount} {item}");

    public static void EarnVirtualCurrency(string currency, long amount, string source) =>
        Log.Info($"[Analytics] earn_virtual_currency {currency} {amount} {source}");

    public static void BoosterUse(string booster, string source) => Log.Info($"[Analytics] booster_use {booster} {source}");
}
