using Engine2D;
using Sdk.AppLovinMax;

namespace Game;

// The revenue services the ads front reports to. Until they are built each logs the calls it is given, so the ads
// rules run end to end without them.

/// <summary>Facebook app events: the logger's start and ad impressions; for now logged.</summary>
public static class FacebookManager
{
    public static void Init() => Log.Info("[Facebook] Init");

    public static void LogMaxAdImpression(MaxSdkBase.AdInfo? info) => Log.Info("[Facebook] LogMaxAdImpression " + info?.AdFormat);

    public static void LogAdmobAdImpression(double micros) => Log.Info("[Facebook] LogAdmobAdImpression " + micros.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>TikTok Business: the SDK's start and ad revenue; for now logged.</summary>
public static class TikTokManager
{
    public static void Init() => Log.Info("[TikTok] Init");

    public static void LogMaxAdRevenue(MaxSdkBase.AdInfo? info) => Log.Info("[TikTok] LogMaxAdRevenue " + info?.AdFormat);

    public static void LogAdmobAdRevenue(long micros, string currency, int precision, string adUnitId, string format) =>
        Log.Info($"[TikTok] LogAdmobAdRevenue {micros} {currency} {precision} {adUnitId} {format}");
}

/// <summary>The revenue threshold events; for now logged.</summary>
public static class ORNLibsCustomEvent
{
    public static void TROASEvent(string adUnitId, MaxSdkBase.AdInfo? info) => Log.Info("[ORNLibsSDK] TROASEvent " + info?.AdFormat);

    public static void TROASEvent2(string adUnitId, MaxSdkBase.AdInfo? info) => Log.Info("[ORNLibsSDK] TROASEvent2 " + info?.AdFormat);

    public static void TalvoAdEvent(string adUnitId, MaxSdkBase.AdInfo? info) => Log.Info("[ORNLibsSDK] TalvoAdEvent " + info?.AdFormat);

    public static void TalvoRewardedEvent(string adUnitId, MaxSdkBase.AdInfo? info) => Log.Info("[ORNLibsSDK] TalvoRewardedEvent " + info?.AdFormat);

    // The native formats report micros of a currency.
    public static void TROASEvent(string adUnitId, long micros, string currency, string format) =>
        Log.Info(FormattableString.Invariant($"[ORNLibsSDK] TROASEvent {adUnitId} {micros} {currency} {format}"));

    public static void TROASEvent2(string adUnitId, long micros, string currency, string format) =>
        Log.Info(FormattableString.Invariant($"[ORNLibsSDK] TROASEvent2 {adUnitId} {micros} {currency} {format}"));

    public static void TalvoAdEvent(string adUnitId, long micros, string currency) =>
        Log.Info(FormattableString.Invariant($"[ORNLibsSDK] TalvoAdEvent {adUnitId} {micros} {currency}"));
}
