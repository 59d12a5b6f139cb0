namespace Game;

/// <summary>
/// The native-ads library's bridge, as far as the game's fronts ask it today: whether any unit of a format is
/// loaded. The library and its bookkeeping come with the native adapter; until then nothing is loaded, and tests
/// set what is.
/// </summary>
public static class NativeSDK
{
    internal static bool AppOpenLoaded { get; set; }

    internal static bool CollapseLoaded { get; set; }

    internal static bool FullScreenLoaded { get; set; }

    public static bool IsAnyAppOpenReady() => AppOpenLoaded;

    public static bool IsAnyCollapseReady() => CollapseLoaded;

    public static bool IsAnyFullScreenReady() => FullScreenLoaded;

    /// <summary>Forgets every loaded unit, as a new process would (tests).</summary>
    internal static void Reset() => AppOpenLoaded = CollapseLoaded = FullScreenLoaded = false;
}

/// <summary>The native library's events, as far as the fronts hear them today: the collapsible banner on and off screen.</summary>
public static class NativeSDKCallbacks
{
    public static class Collapse
    {
        /// <summary>A collapsible banner is on screen (its ad unit id).</summary>
        public static event Action<string>? OnAdDisplayedEvent;

        /// <summary>A collapsible banner left the screen (its ad unit id).</summary>
        public static event Action<string>? OnAdHiddenEvent;

        internal static void InvokeAdDisplayed(string adUnitId) => OnAdDisplayedEvent?.Invoke(adUnitId);

        internal static void InvokeAdHidden(string adUnitId) => OnAdHiddenEvent?.Invoke(adUnitId);
    }
}
