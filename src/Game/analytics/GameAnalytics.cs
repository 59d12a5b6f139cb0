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

    /// <summary>An MREC shown at a position of the game ("undefine_placement" when it names none).</summary>
    public void ShowMrec(string mrec_postion) =>
        LogEvent("ads_mrec_show", new AnalyticsParameter("mrec_placement", string.IsNullOrEmpty(mrec_postion) ? "undefine_placement" : mrec_postion));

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

/// <summary>The ad events and placements of the analytics catalogue; for now logged.</summary>
public static partial class GameAnalytics
{
    public static void SetInterPlacement(string placement) => Log.Info("[Analytics] SetInterPlacement " + placement);

    public static void SetRewardPlacement(string placement) => Log.Info("[Analytics] SetRewardPlacement " + placement);

    public static void SetMrecPlacement(string placement) => Log.Info("[Analytics] SetMrecPlacement " + placement);

    public static void InterFail(string placement, string error) => Log.Info("[Analytics] InterFail " + placement + " " + error);

    public static void RewardOffer(string placement) => Log.Info("[Analytics] RewardOffer " + placement);

    public static void RewardClick(string placement, bool hasAds) => Log.Info("[Analytics] RewardClick " + placement + " " + hasAds);

    public static void RewardFail(string placement, string error) => Log.Info("[Analytics] RewardFail " + placement + " " + error);

    public static void RewardComplete(string placement) => Log.Info("[Analytics] RewardComplete " + placement);

    /// <summary>A text as ASCII lower snake case of at most 100 characters ("FailToLoad" gives "fail_to_load").</summary>
    public static string Normalize(string? value)
    {
        var sb = new System.Text.StringBuilder();
        var previous = '_';
        foreach (var c in value ?? string.Empty)
        {
            var next = char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '_';
            if (char.IsAsciiLetterUpper(c) && char.IsAsciiLetterOrDigit(previous) && !char.IsAsciiLetterUpper(previous))
            {
                sb.Append('_');
            }

            if (next != '_' || (sb.Length > 0 && sb[^1] != '_'))
            {
                sb.Append(next);
            }

            previous = c;
        }

        var text = sb.ToString().Trim('_');
        return text.Length > 100 ? text.Substring(0, 100) : text;
    }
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
