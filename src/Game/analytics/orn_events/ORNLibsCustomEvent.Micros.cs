using System.Globalization;
using Sdk;

namespace Game;

/// <summary>
/// The ORN revenue schemes as the analytics bridge calls them with micros. Until the schemes themselves are built,
/// each call is recorded in the SDK call log with its arguments.
/// </summary>
public static partial class ORNLibsCustomEvent
{
    /// <summary>The first value scheme.</summary>
    public static void TROASEvent(string adUnitId, long micros, string currency, string format) =>
        SdkRuntime.Record("ORNLibsCustomEvent", "TROASEvent", Detail(adUnitId, micros, currency, format));

    /// <summary>The second value scheme.</summary>
    public static void TROASEvent2(string adUnitId, long micros, string currency, string format) =>
        SdkRuntime.Record("ORNLibsCustomEvent", "TROASEvent2", Detail(adUnitId, micros, currency, format));

    /// <summary>The watched-ad count scheme.</summary>
    public static void TalvoAdEvent(string adUnitId, long micros, string currency) =>
        SdkRuntime.Record("ORNLibsCustomEvent", "TalvoAdEvent", Detail(adUnitId, micros, currency, null));

    private static string Detail(string adUnitId, long micros, string currency, string? format) =>
        string.Join(' ', adUnitId, micros.ToString(CultureInfo.InvariantCulture), currency, format ?? string.Empty).TrimEnd();
}
