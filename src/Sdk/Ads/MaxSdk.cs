/*
 * Simulates the MAX ad SDK inside the game: calls draw an outcome from settings, wait out a
 * latency, then write to the log and raise events. MaxSdk and MaxSdkCallbacks keep no mutable
 * state of their own; they look up MaxState.Current, which belongs to the current AdsStandIn. From
 * there full-screen ads go through FullScreenUnits (load, then show, which uses up the loaded ad),
 * and banners and MRECs go through ViewUnits (create, which also loads, then show, hide or move).
 * Subscribers' delegates live in that same state, so subscribing and calling must happen under the
 * same AdsStandIn to meet.
 */
using System.Globalization;
using System.Numerics;
using Engine2D;
using Sdk.Ads;

namespace Sdk.AppLovinMax;

/// <summary>The MAX SDK's records and positions.</summary>
public class MaxSdkBase
{
    /// <summary>The SDK's error codes; errors print their code's name.</summary>
    public enum ErrorCode
    {
        /// <summary>
        /// The numbers are part of the output, because ErrorInfo prints them, and ad plans may
        /// supply a raw number that is cast to this type. A cast number without a member here is
        /// still accepted and prints as the number in place of a name.
        /// </summary>
        Unspecified = -1,
        NoFill = 204,
        AdLoadFailed = -5001,
        AdDisplayFailed = -4205,
        NetworkError = -1000,
        NetworkTimeout = -1001,
        NoNetwork = -1009,
        FullscreenAdAlreadyShowing = -23,
        FullscreenAdNotReady = -24,
    }

    /// <summary>
    /// Must keep the same members in the same order as AdViewPosition, because CreateBanner casts
    /// between them by number. BottomCenter is 7 in both; a member inserted in just one of them
    /// would shift those after it and place banners elsewhere.
    /// </summary>
    public enum BannerPosition
    {
        TopLeft,
        TopCenter,
        TopRight,
        Centered,
        CenterLeft,
        CenterRight,
        BottomLeft,
        BottomCenter,
        BottomRight,
    }

    public enum AdViewPosition
    {
        TopLeft,
        TopCenter,
        TopRight,
        Centered,
        CenterLeft,
        CenterRight,
        BottomLeft,
        BottomCenter,
        BottomRight,
    }

    /// <summary>What the SDK reports when it is ready.</summary>
    public sealed class SdkConfiguration
    {
        /// <summary>
        /// Copied from the state when the configuration is built, so an instance fetched before
        /// start-up finishes keeps saying false.
        /// </summary>
        public bool IsSuccessfullyInitialized { get; init; }

        public string CountryCode { get; init; } = string.Empty;
    }

    /// <summary>An ad as the events describe it; revenue in US dollars.</summary>
    public sealed class AdInfo
    {
        public string AdUnitIdentifier { get; init; } = string.Empty;

        /// <summary>"INTER", "REWARDED", "BANNER" or "MREC".</summary>
        public string AdFormat { get; init; } = string.Empty;

        public string NetworkName { get; init; } = string.Empty;

        public string NetworkPlacement { get; init; } = string.Empty;

        public string Placement { get; init; } = string.Empty;

        /// <summary>
        /// Comes from the plan of the loaded ad and is reported unchanged in the events about it.
        /// </summary>
        public double Revenue { get; init; }

        /// <summary>
        /// Formats revenue with the invariant culture so that log lines read the same on any
        /// device: 0.01 never becomes 0,01.
        /// </summary>
        public override string ToString() =>
            $"unit={AdUnitIdentifier} format={AdFormat} network={NetworkName} networkPlacement={NetworkPlacement} placement={Placement} revenue={Revenue.ToString(CultureInfo.InvariantCulture)}";
    }

    public sealed class ErrorInfo
    {
        public ErrorCode Code { get; init; }

        public string Message { get; init; } = string.Empty;

        /// <summary>
        /// Prints number, name and message, for example "204 NoFill: No Fill".
        /// </summary>
        public override string ToString() => $"{(int)Code} {Code}: {Message}";
    }

    public sealed class Reward
    {
        /// <summary>
        /// The defaults are what the game receives, since the rewarded flow creates a Reward
        /// without setting anything; it prints as "1 coins".
        /// </summary>
        public string Label { get; init; } = "coins";

        public int Amount { get; init; } = 1;

        public override string ToString() => $"{Amount} {Label}";
    }
}

/// <summary>
/// The MAX SDK as the game calls it: start-up with consent, interstitials and rewarded ads by ad unit, a banner and
/// an MREC drawn as labelled boxes, custom events, and the screen queries. Every call and event goes to the SDK log.
/// </summary>
public sealed class MaxSdk : MaxSdkBase
{
    private const string Sdk = "MAX";
    private static readonly Vector2 BannerDp = new(320, 50);
    private static readonly Vector2 MrecDp = new(300, 250);

    /// <summary>
    /// Blocks instances from outside. The class can't be declared static because it inherits
    /// MaxSdkBase, which lets callers reach the nested types as MaxSdk.AdInfo and the like.
    /// </summary>
    private MaxSdk()
    {
    }

    /// <summary>
    /// Turns true only when the delayed callback of InitializeSdk runs, so it is still false right
    /// after that call returns.
    /// </summary>
    public static bool IsInitialized() => MaxState.Current.Initialized;

    public static void SetVerboseLogging(bool enabled) => AdsStandIn.Record(Sdk, nameof(SetVerboseLogging), enabled.ToString());

    /// <summary>
    /// Consent is only written to the log here; it does not change which ads load.
    /// </summary>
    public static void SetHasUserConsent(bool hasUserConsent) => AdsStandIn.Record(Sdk, nameof(SetHasUserConsent), hasUserConsent.ToString());

    /// <summary>Starts the SDK; the initialised event comes after the start-up latency (or never, as set).</summary>
    public static void InitializeSdk()
    {
        var state = MaxState.Current;
        AdsStandIn.Record(Sdk, nameof(InitializeSdk));
        var start = state.StandIn.Settings.StartOf(AdNetworks.Max);
        // With InitNever set, the call is logged but nothing is scheduled, so Initialized stays as
        // it was and no event follows.
        if (start.InitNever)
        {
            return;
        }

        state.StandIn.After(start.InitLatency, () =>
        {
            // Must come before GetSdkConfiguration, which copies this flag; otherwise the event
            // would report an unsuccessful start. Handlers that call IsInitialized also see true.
            state.Initialized = true;
            var config = GetSdkConfiguration();
            AdsStandIn.Record(Sdk, "OnSdkInitializedEvent", "country=" + config.CountryCode);
            // The delegate is read when the latency has passed, so handlers added after
            // InitializeSdk was called but before this point are included.
            state.StandIn.Raise(state.SdkInitialized, config, "OnSdkInitializedEvent");
        });
    }

    /// <summary>
    /// Builds a fresh snapshot on each call. Before start-up completes it already carries the
    /// country code, with IsSuccessfullyInitialized false.
    /// </summary>
    public static SdkConfiguration GetSdkConfiguration()
    {
        var state = MaxState.Current;
        return new SdkConfiguration { IsSuccessfullyInitialized = state.Initialized, CountryCode = state.StandIn.Settings.CountryCode };
    }

    /// <summary>
    /// Neither this nor the other load calls check Initialized here, so a load issued before
    /// start-up has finished is still passed on.
    /// </summary>
    public static void LoadInterstitial(string adUnitIdentifier) => MaxState.Current.Inter.Load(adUnitIdentifier);

    public static bool IsInterstitialReady(string adUnitIdentifier) => MaxState.Current.Inter.IsReady(adUnitIdentifier);

    /// <summary>
    /// The placement ends up in the AdInfo of the show's events, with null turned into an empty
    /// string; customData goes no further than the log.
    /// </summary>
    public static void ShowInterstitial(string adUnitIdentifier, string? placement = null, string? customData = null) =>
        MaxState.Current.Inter.Show(adUnitIdentifier, placement, customData);

    public static void LoadRewardedAd(string adUnitIdentifier) => MaxState.Current.Reward.Load(adUnitIdentifier);

    public static bool IsRewardedAdReady(string adUnitIdentifier) => MaxState.Current.Reward.IsReady(adUnitIdentifier);

    public static void ShowRewardedAd(string adUnitIdentifier, string? placement = null, string? customData = null) =>
        MaxState.Current.Reward.Show(adUnitIdentifier, placement, customData);

    /// <summary>
    /// The cast carries the position over by number, which relies on both enums listing the same
    /// members in the same order.
    /// </summary>
    public static void CreateBanner(string adUnitIdentifier, BannerPosition bannerPosition) =>
        MaxState.Current.Banners.Create(adUnitIdentifier, (AdViewPosition)bannerPosition);

    public static void SetBannerExtraParameter(string adUnitIdentifier, string key, string value) =>
        AdsStandIn.Record(Sdk, nameof(SetBannerExtraParameter), $"{adUnitIdentifier} {key}={value}");

    public static void ShowBanner(string adUnitIdentifier) => MaxState.Current.Banners.SetShown(adUnitIdentifier, true);

    /// <summary>
    /// Only makes the box invisible. The view, its loaded ad and its refresh timer stay, so
    /// ShowBanner can bring it back without a new load.
    /// </summary>
    public static void HideBanner(string adUnitIdentifier) => MaxState.Current.Banners.SetShown(adUnitIdentifier, false);

    public static void CreateMRec(string adUnitIdentifier, AdViewPosition mrecPosition) => MaxState.Current.Mrecs.Create(adUnitIdentifier, mrecPosition);

    /// <summary>
    /// Only logged; the refresh timer is started by the first successful load, whether or not this
    /// is called.
    /// </summary>
    public static void StartMRecAutoRefresh(string adUnitIdentifier) => MaxState.Current.Mrecs.StartAutoRefresh(adUnitIdentifier);

    /// <summary>
    /// Reloads a unit made by CreateMRec. For an unknown unit the call is logged and no event
    /// follows.
    /// </summary>
    public static void LoadMRec(string adUnitIdentifier) => MaxState.Current.Mrecs.Load(adUnitIdentifier);

    /// <summary>Moves the MREC's top left to a point in density-independent pixels.</summary>
    public static void UpdateMRecPosition(string adUnitIdentifier, float x, float y) => MaxState.Current.Mrecs.Move(adUnitIdentifier, null, new Vector2(x, y));

    /// <summary>
    /// Passes null for the point, which clears any point set by the other overload; without that
    /// the old point would win over the name.
    /// </summary>
    public static void UpdateMRecPosition(string adUnitIdentifier, AdViewPosition mrecPosition) => MaxState.Current.Mrecs.Move(adUnitIdentifier, mrecPosition, null);

    public static void ShowMRec(string adUnitIdentifier) => MaxState.Current.Mrecs.SetShown(adUnitIdentifier, true);

    public static void HideMRec(string adUnitIdentifier) => MaxState.Current.Mrecs.SetShown(adUnitIdentifier, false);

    /// <summary>
    /// Writes the name followed by key=value pairs joined with commas, such as "level_up
    /// level=3,coins=10". With null parameters the name stands alone.
    /// </summary>
    public static void TrackEvent(string name, IDictionary<string, string>? parameters = null) =>
        AdsStandIn.Record(Sdk, nameof(TrackEvent), parameters == null ? name : name + " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)));

    public static bool IsTablet()
    {
        AdsStandIn.Record(Sdk, nameof(IsTablet));
        return MaxState.Current.StandIn.Settings.Tablet;
    }

    public static float GetScreenDensity()
    {
        AdsStandIn.Record(Sdk, nameof(GetScreenDensity));
        return MaxState.Current.StandIn.Density;
    }

    /// <summary>
    /// Sizes are in density-independent pixels, the unit in which MREC points are also given.
    /// </summary>
    internal static Vector2 SizeOf(bool mrec) => mrec ? MrecDp : BannerDp;
}

/// <summary>The MAX SDK's events. Every subscriber hears every event, on the main thread.</summary>
public static class MaxSdkCallbacks
{
    /// <summary>
    /// The accessors forward to the state that is current at that moment. A handler must therefore
    /// be removed under the same AdsStandIn it was added under; under another one the removal finds
    /// nothing.
    /// </summary>
    public static event Action<MaxSdkBase.SdkConfiguration>? OnSdkInitializedEvent
    {
        add => MaxState.Current.SdkInitialized += value;
        remove => MaxState.Current.SdkInitialized -= value;
    }

    public static class Interstitial
    {
        /// <summary>
        /// Evaluated at each access rather than cached, so subscriptions follow a change of
        /// AdsStandIn. A stored reference would keep feeding the earlier state.
        /// </summary>
        private static FullScreenEvents E => MaxState.Current.Inter.Events;

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdLoadedEvent { add => E.Loaded += value; remove => E.Loaded -= value; }

        public static event Action<string, MaxSdkBase.ErrorInfo>? OnAdLoadFailedEvent { add => E.LoadFailed += value; remove => E.LoadFailed -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdDisplayedEvent { add => E.Displayed += value; remove => E.Displayed -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdClickedEvent { add => E.Clicked += value; remove => E.Clicked -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdHiddenEvent { add => E.Hidden += value; remove => E.Hidden -= value; }

        public static event Action<string, MaxSdkBase.ErrorInfo, MaxSdkBase.AdInfo>? OnAdDisplayFailedEvent { add => E.DisplayFailed += value; remove => E.DisplayFailed -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdRevenuePaidEvent { add => E.RevenuePaid += value; remove => E.RevenuePaid -= value; }
    }

    public static class Rewarded
    {
        /// <summary>
        /// Reads the rewarded units' own delegates, so a handler added here does not hear
        /// interstitial events, although the event names match.
        /// </summary>
        private static FullScreenEvents E => MaxState.Current.Reward.Events;

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdLoadedEvent { add => E.Loaded += value; remove => E.Loaded -= value; }

        public static event Action<string, MaxSdkBase.ErrorInfo>? OnAdLoadFailedEvent { add => E.LoadFailed += value; remove => E.LoadFailed -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdDisplayedEvent { add => E.Displayed += value; remove => E.Displayed -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdClickedEvent { add => E.Clicked += value; remove => E.Clicked -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdHiddenEvent { add => E.Hidden += value; remove => E.Hidden -= value; }

        public static event Action<string, MaxSdkBase.ErrorInfo, MaxSdkBase.AdInfo>? OnAdDisplayFailedEvent { add => E.DisplayFailed += value; remove => E.DisplayFailed -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdRevenuePaidEvent { add => E.RevenuePaid += value; remove => E.RevenuePaid -= value; }

        public static event Action<string, MaxSdkBase.Reward, MaxSdkBase.AdInfo>? OnAdReceivedRewardEvent { add => E.ReceivedReward += value; remove => E.ReceivedReward -= value; }
    }

    public static class Banner
    {
        /// <summary>
        /// Looked up at each access for the same reason as in the full-screen classes; banners and
        /// MRECs have separate ViewEvents.
        /// </summary>
        private static ViewEvents E => MaxState.Current.Banners.Events;

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdLoadedEvent { add => E.Loaded += value; remove => E.Loaded -= value; }

        public static event Action<string, MaxSdkBase.ErrorInfo>? OnAdLoadFailedEvent { add => E.LoadFailed += value; remove => E.LoadFailed -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdClickedEvent { add => E.Clicked += value; remove => E.Clicked -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdRevenuePaidEvent { add => E.RevenuePaid += value; remove => E.RevenuePaid -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdExpandedEvent { add => E.Expanded += value; remove => E.Expanded -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdCollapsedEvent { add => E.Collapsed += value; remove => E.Collapsed -= value; }
    }

    public static class MRec
    {
        private static ViewEvents E => MaxState.Current.Mrecs.Events;

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdLoadedEvent { add => E.Loaded += value; remove => E.Loaded -= value; }

        public static event Action<string, MaxSdkBase.ErrorInfo>? OnAdLoadFailedEvent { add => E.LoadFailed += value; remove => E.LoadFailed -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdClickedEvent { add => E.Clicked += value; remove => E.Clicked -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdRevenuePaidEvent { add => E.RevenuePaid += value; remove => E.RevenuePaid -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdExpandedEvent { add => E.Expanded += value; remove => E.Expanded -= value; }

        public static event Action<string, MaxSdkBase.AdInfo>? OnAdCollapsedEvent { add => E.Collapsed += value; remove => E.Collapsed -= value; }
    }
}

/// <summary>
/// Holds the subscriber lists for one full-screen format. These are plain delegate fields, not
/// events, because FullScreenUnits has to read them and hand them to Raise. A field is null while
/// nobody is subscribed. Delegates are immutable, so a handler added or removed while an event is
/// being raised counts from the next one.
/// </summary>
internal sealed class FullScreenEvents
{
    public Action<string, MaxSdkBase.AdInfo>? Loaded;
    public Action<string, MaxSdkBase.ErrorInfo>? LoadFailed;
    public Action<string, MaxSdkBase.AdInfo>? Displayed;
    public Action<string, MaxSdkBase.AdInfo>? Clicked;
    public Action<string, MaxSdkBase.AdInfo>? Hidden;
    public Action<string, MaxSdkBase.ErrorInfo, MaxSdkBase.AdInfo>? DisplayFailed;
    public Action<string, MaxSdkBase.AdInfo>? RevenuePaid;
    public Action<string, MaxSdkBase.Reward, MaxSdkBase.AdInfo>? ReceivedReward;
}

/// <summary>
/// Subscriber lists for banners or MRECs, with plain fields for the same reason as
/// FullScreenEvents. There are no displayed or hidden events for views.
/// </summary>
internal sealed class ViewEvents
{
    public Action<string, MaxSdkBase.AdInfo>? Loaded;
    public Action<string, MaxSdkBase.ErrorInfo>? LoadFailed;
    public Action<string, MaxSdkBase.AdInfo>? Clicked;
    public Action<string, MaxSdkBase.AdInfo>? RevenuePaid;
    public Action<string, MaxSdkBase.AdInfo>? Expanded;
    public Action<string, MaxSdkBase.AdInfo>? Collapsed;
}

/// <summary>The MAX stand-in's state in one world.</summary>
internal sealed class MaxState
{
    /// <summary>
    /// Ties a state to its AdsStandIn without keeping either alive: keys are held weakly, and the
    /// table copes with a value that refers back to its key. An ordinary static dictionary would
    /// retain old worlds.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AdsStandIn, MaxState> States = new();

    private MaxState(AdsStandIn standIn)
    {
        StandIn = standIn;
        Inter = new FullScreenUnits(this, AdFormats.Interstitial, "INTER", rewarded: false);
        Reward = new FullScreenUnits(this, AdFormats.Rewarded, "REWARDED", rewarded: true);
        Banners = new ViewUnits(this, AdFormats.Banner, "BANNER", mrec: false);
        Mrecs = new ViewUnits(this, AdFormats.MRec, "MREC", mrec: true);
    }

    public static MaxState Current
    {
        get
        {
            var standIn = AdsStandIn.Current;
            // Creates the state on first use and returns the same one afterwards. A new AdsStandIn
            // therefore begins uninitialised, with no subscribers, loaded ads or views.
            return States.GetValue(standIn, static s => new MaxState(s));
        }
    }

    public AdsStandIn StandIn { get; }

    public bool Initialized { get; set; }

    /// <summary>
    /// Null until somebody subscribes; read when start-up completes.
    /// </summary>
    public Action<MaxSdkBase.SdkConfiguration>? SdkInitialized { get; set; }

    public FullScreenUnits Inter { get; }

    public FullScreenUnits Reward { get; }

    public ViewUnits Banners { get; }

    public ViewUnits Mrecs { get; }

    /// <summary>
    /// Builds the description handed to handlers. The network placement is derived from the label,
    /// so "INTER" gives "test_inter"; a null placement becomes an empty string.
    /// </summary>
    public MaxSdkBase.AdInfo Info(string unit, string label, AdPlan plan, string? placement) => new()
    {
        AdUnitIdentifier = unit,
        AdFormat = label,
        NetworkName = plan.NetworkName,
        NetworkPlacement = "test_" + label.ToLowerInvariant(),
        Placement = placement ?? string.Empty,
        Revenue = plan.Revenue,
    };
}

/// <summary>Interstitial or rewarded ad units: load, readiness, show with the card, and their events.</summary>
internal sealed class FullScreenUnits
{
    private const string Sdk = "MAX";
    private readonly MaxState state;
    private readonly string format;
    private readonly string label;
    private readonly bool rewarded;
    /// <summary>
    /// Loaded ads waiting to be shown, at most one per unit: a second load replaces the plan, and
    /// Show takes it out. Unit names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, AdPlan> ready = new(StringComparer.Ordinal);
    /// <summary>
    /// Units whose ad is on screen. A unit can be here and in ready at once, when its next ad loads
    /// during the current show.
    /// </summary>
    private readonly HashSet<string> showing = new(StringComparer.Ordinal);

    public FullScreenUnits(MaxState state, string format, string label, bool rewarded)
    {
        this.state = state;
        this.format = format;
        this.label = label;
        this.rewarded = rewarded;
    }

    public FullScreenEvents Events { get; } = new();

    private string Kind => rewarded ? "Rewarded" : "Interstitial";

    private AdsStandIn StandIn => state.StandIn;

    public void Load(string unit)
    {
        AdsStandIn.Record(Sdk, "Load" + (rewarded ? "RewardedAd" : "Interstitial"), unit);
        // The outcome is drawn at the time of the call, and only its effect waits for the latency.
        var plan = StandIn.NextLoad(AdNetworks.Max, format, unit);
        // Produces neither readiness nor a failure event, so callers that wait for an answer need
        // a timeout of their own.
        if (plan.Load == LoadOutcome.Never)
        {
            return;
        }

        StandIn.After(plan.LoadLatency, () =>
        {
            // Checked inside the callback so that the failure arrives after the latency like any
            // other, and before the dictionary is touched, since a null key would throw.
            if (string.IsNullOrEmpty(unit))
            {
                LoadFailed(unit, MaxSdkBase.ErrorCode.Unspecified, "Invalid ad unit identifier");
                return;
            }

            switch (plan.Load)
            {
                case LoadOutcome.Fill:
                    // Stored before the event is raised, so a handler may check readiness or show
                    // the ad straight away.
                    ready[unit] = plan;
                    Event("OnAdLoadedEvent", Events.Loaded, unit, state.Info(unit, label, plan, null));
                    break;
                case LoadOutcome.ReadySilently:
                    // The ad can be shown but no loaded event is raised; the game finds out only
                    // by asking IsReady.
                    ready[unit] = plan;
                    AdsStandIn.Record(Sdk, Kind + ".ready without a loaded event", unit);
                    break;
                case LoadOutcome.Error:
                    // A code or message in the plan takes precedence. Without them an Error
                    // outcome reports -5001 and "Ad load failed", while the default branch reports
                    // 204 and "No Fill".
                    LoadFailed(unit, (MaxSdkBase.ErrorCode)(plan.ErrorCode ?? (int)MaxSdkBase.ErrorCode.AdLoadFailed), plan.ErrorMessage ?? "Ad load failed");
                    break;
                default:
                    LoadFailed(unit, (MaxSdkBase.ErrorCode)(plan.ErrorCode ?? (int)MaxSdkBase.ErrorCode.NoFill), plan.ErrorMessage ?? "No Fill");
                    break;
            }
        });
    }

    public bool IsReady(string unit)
    {
        // Looks only at loaded ads, so it can answer true while another ad of the same unit is on
        // screen, when Show would still fail.
        var answer = ready.ContainsKey(unit);
        AdsStandIn.Record(Sdk, "Is" + (rewarded ? "RewardedAd" : "Interstitial") + "Ready", unit + " " + answer);
        return answer;
    }

    public void Show(string unit, string? placement, string? customData)
    {
        AdsStandIn.Record(Sdk, "Show" + (rewarded ? "RewardedAd" : "Interstitial"), $"{unit} placement={placement ?? "null"} customData={customData ?? "null"}");
        // The failure events need an AdInfo too, so when nothing is loaded the description is
        // built from the settings for this unit.
        var loaded = ready.TryGetValue(unit, out var loadPlan) ? loadPlan : StandIn.Settings.Resolve(AdNetworks.Max, format, unit);
        var info = state.Info(unit, label, loaded, placement);
        // Must precede the Remove below: a show refused because an ad is already up leaves the
        // next loaded ad in place for later.
        if (showing.Contains(unit))
        {
            DisplayFailed(unit, MaxSdkBase.ErrorCode.FullscreenAdAlreadyShowing, "Ad is already showing", info);
            return;
        }

        // Checks for a loaded ad and uses it up in one step. From here on the ad is gone, even if
        // the display then fails, and another load is needed.
        if (!ready.Remove(unit))
        {
            DisplayFailed(unit, MaxSdkBase.ErrorCode.FullscreenAdNotReady, "Ad not ready", info);
            return;
        }

        // The show draws its own plan, but revenue and network are taken from the loaded ad, so
        // the plan given to the card agrees with the info in the events. If the load said 0.02 and
        // the show plan 0.05, both use 0.02.
        var plan = StandIn.NextShow(AdNetworks.Max, format, unit) with { Revenue = loaded.Revenue, NetworkName = loaded.NetworkName };
        if (plan.Show == ShowOutcome.Fail)
        {
            DisplayFailed(unit, (MaxSdkBase.ErrorCode)(plan.ErrorCode ?? (int)MaxSdkBase.ErrorCode.AdDisplayFailed), plan.ErrorMessage ?? "Ad display failed", info);
            return;
        }

        // Marked before Open, so the last callback, which clears the mark, has an entry to remove
        // however soon it runs. While marked, further shows of this unit fail.
        showing.Add(unit);
        FullScreenShow.Open(
            StandIn,
            AdNetworks.Max,
            format,
            unit,
            plan,
            rewarded,
            () =>
            {
                // Displayed goes out before revenue, and both carry the info built when Show was
                // called, as do the later click, reward and hidden events.
                Event("OnAdDisplayedEvent", Events.Displayed, unit, info);
                Event("OnAdRevenuePaidEvent", Events.RevenuePaid, unit, info);
            },
            () => Event("OnAdClickedEvent", Events.Clicked, unit, info),
            () =>
            {
                // Granted amount and label are the Reward defaults; the plan has no influence on
                // them.
                var reward = new MaxSdkBase.Reward();
                AdsStandIn.Record(Sdk, Kind + ".OnAdReceivedRewardEvent", $"{unit} {reward} {info}");
                StandIn.Raise(Events.ReceivedReward, unit, reward, info, Kind + ".OnAdReceivedRewardEvent");
            },
            () => Event("OnAdHiddenEvent", Events.Hidden, unit, info),
            () => showing.Remove(unit));
    }

    /// <summary>
    /// Raises at once, because Load calls it from a callback that has already waited for the
    /// latency.
    /// </summary>
    private void LoadFailed(string unit, MaxSdkBase.ErrorCode code, string message)
    {
        var error = new MaxSdkBase.ErrorInfo { Code = code, Message = message };
        AdsStandIn.Record(Sdk, Kind + ".OnAdLoadFailedEvent", $"{unit} {error}");
        StandIn.Raise(Events.LoadFailed, unit, error, Kind + ".OnAdLoadFailedEvent");
    }

    private void DisplayFailed(string unit, MaxSdkBase.ErrorCode code, string message, MaxSdkBase.AdInfo info)
    {
        var error = new MaxSdkBase.ErrorInfo { Code = code, Message = message };
        // Goes through After with no delay rather than raising here, since Show calls this
        // directly. The handlers are read when the callback runs.
        StandIn.After(0, () =>
        {
            AdsStandIn.Record(Sdk, Kind + ".OnAdDisplayFailedEvent", $"{unit} {error}");
            StandIn.Raise(Events.DisplayFailed, unit, error, info, Kind + ".OnAdDisplayFailedEvent");
        });
    }

    /// <summary>
    /// Logs before raising, so the event's line precedes whatever its handlers log. The caller
    /// passes the delegate as it stands at that moment, possibly null.
    /// </summary>
    private void Event(string name, Action<string, MaxSdkBase.AdInfo>? handlers, string unit, MaxSdkBase.AdInfo info)
    {
        AdsStandIn.Record(Sdk, Kind + "." + name, $"{unit} {info}");
        StandIn.Raise(handlers, unit, info, Kind + "." + name);
    }
}

/// <summary>Banners or MRECs: one labelled box per ad unit, loaded at creation, refreshed while shown.</summary>
internal sealed class ViewUnits
{
    private const string Sdk = "MAX";
    private readonly MaxState state;
    private readonly string format;
    private readonly string label;
    private readonly bool mrec;
    /// <summary>
    /// One view per unit name, case-sensitive. Creating a unit again replaces its view.
    /// </summary>
    private readonly Dictionary<string, View> views = new(StringComparer.Ordinal);

    public ViewUnits(MaxState state, string format, string label, bool mrec)
    {
        this.state = state;
        this.format = format;
        this.label = label;
        this.mrec = mrec;
    }

    public ViewEvents Events { get; } = new();

    private string Kind => mrec ? "MRec" : "Banner";

    private AdsStandIn StandIn => state.StandIn;

    public void Create(string unit, MaxSdkBase.AdViewPosition position)
    {
        AdsStandIn.Record(Sdk, "Create" + Kind, $"{unit} {position}");
        // The old view must be dropped, not just forgotten: its box would stay on screen, and its
        // pending load and refresh callbacks would go on raising events.
        if (views.Remove(unit, out var old))
        {
            old.Drop(StandIn);
        }

        // A new view starts hidden, even if the one it replaces was visible, so the unit has to be
        // shown again after creation.
        var view = new View(this, unit) { Named = position };
        views[unit] = view;
        view.Load();
    }

    public void StartAutoRefresh(string unit) => AdsStandIn.Record(Sdk, "Start" + Kind + "AutoRefresh", unit);

    public void Load(string unit)
    {
        AdsStandIn.Record(Sdk, "Load" + Kind, unit);
        if (views.TryGetValue(unit, out var view))
        {
            view.Load();
        }
    }

    public void Move(string unit, MaxSdkBase.AdViewPosition? named, Vector2? dp)
    {
        // Coordinates are logged in the invariant culture, because a decimal comma would be
        // confused with the comma between x and y: 10.5 and 20 give "10.5,20".
        AdsStandIn.Record(Sdk, "Update" + Kind + "Position", dp is { } p ? $"{unit} {p.X.ToString(CultureInfo.InvariantCulture)},{p.Y.ToString(CultureInfo.InvariantCulture)}" : $"{unit} {named}");
        if (views.TryGetValue(unit, out var view))
        {
            // Both values are overwritten, nulls included, so the latest call decides between a
            // named position and a point. Before the first load Place does nothing, but the values
            // are kept for it.
            view.Named = named;
            view.TopLeftDp = dp;
            view.Place();
        }
    }

    public void SetShown(string unit, bool shown)
    {
        AdsStandIn.Record(Sdk, (shown ? "Show" : "Hide") + Kind, unit);
        // Showing a unit that was never created is only logged; the wish is not remembered for a
        // later Create.
        if (views.TryGetValue(unit, out var view))
        {
            view.SetShown(shown);
        }
    }

    /// <summary>The box of a unit, once it has loaded.</summary>
    public AdBox? BoxOf(string unit) => views.TryGetValue(unit, out var v) ? v.Box : null;

    /// <summary>
    /// One banner or MREC. It has no box until a load succeeds; from then on a single timer repeats
    /// its events while it is shown, until it is dropped.
    /// </summary>
    private sealed class View
    {
        private readonly ViewUnits owner;
        private readonly string unit;
        /// <summary>
        /// Kept as one delegate so that rescheduling the timer doesn't allocate a new one each
        /// round.
        /// </summary>
        private readonly Action refresh;
        /// <summary>
        /// The ad of the last successful load, null before the first. A failed reload leaves it
        /// alone, so the earlier ad stays up.
        /// </summary>
        private AdPlan? plan;
        /// <summary>
        /// The wanted visibility. It may be set before the box exists, and Place applies it once
        /// there is one.
        /// </summary>
        private bool shown;
        /// <summary>
        /// True while a timer is pending. It keeps repeated loads from starting further timers,
        /// which would multiply the refresh events.
        /// </summary>
        private bool refreshing;
        /// <summary>
        /// Set once and not cleared. Scheduled callbacks are not cancelled, so they check this and
        /// stop.
        /// </summary>
        private bool dropped;
        /// <summary>
        /// Whether revenue was reported for the present load or refresh; it keeps hiding and
        /// showing again from reporting it twice.
        /// </summary>
        private bool paidSinceLoad;

        public View(ViewUnits owner, string unit)
        {
            this.owner = owner;
            this.unit = unit;
            refresh = Refresh;
        }

        public MaxSdkBase.AdViewPosition? Named { get; set; }

        public Vector2? TopLeftDp { get; set; }

        public AdBox? Box { get; private set; }

        private AdsStandIn StandIn => owner.StandIn;

        public void Load()
        {
            var p = StandIn.NextLoad(AdNetworks.Max, owner.format, unit);
            if (p.Load == LoadOutcome.Never)
            {
                return;
            }

            StandIn.After(p.LoadLatency, () =>
            {
                if (dropped)
                {
                    return;
                }

                // Unlike full-screen units, a view treats ReadySilently as an ordinary fill and
                // raises the loaded event.
                if (string.IsNullOrEmpty(unit) || p.Load is not (LoadOutcome.Fill or LoadOutcome.ReadySilently))
                {
                    // An empty unit gives -1 whatever the plan says. Otherwise the plan's code is
                    // used, and without one an Error outcome gives -5001 and the remaining
                    // outcomes 204.
                    var code = string.IsNullOrEmpty(unit) ? MaxSdkBase.ErrorCode.Unspecified
                        : (MaxSdkBase.ErrorCode)(p.ErrorCode ?? (int)(p.Load == LoadOutcome.Error ? MaxSdkBase.ErrorCode.AdLoadFailed : MaxSdkBase.ErrorCode.NoFill));
                    // The fallback text follows the final code, not the outcome, so an Error whose
                    // plan sets 204 also reads "No Fill".
                    var error = new MaxSdkBase.ErrorInfo { Code = code, Message = p.ErrorMessage ?? (code == MaxSdkBase.ErrorCode.NoFill ? "No Fill" : "Ad load failed") };
                    AdsStandIn.Record(Sdk, owner.Kind + ".OnAdLoadFailedEvent", $"{unit} {error}");
                    StandIn.Raise(owner.Events.LoadFailed, unit, error, owner.Kind + ".OnAdLoadFailedEvent");
                    return;
                }

                // The plan has to be stored first, because Place and Event return early without
                // one. The box is then placed before the loaded event goes out, so handlers find
                // it there.
                plan = p;
                paidSinceLoad = false;
                Place();
                Loaded();
                if (!refreshing)
                {
                    refreshing = true;
                    StandIn.After(p.RefreshSeconds, refresh);
                }
            });
        }

        public void Place()
        {
            if (plan == null)
            {
                return;
            }

            var size = MaxSdk.SizeOf(owner.mrec);
            // A point wins over a name. TopCenter borrows the horizontal position from the bottom
            // centre and uses 0 for the top edge; names other than Centered and TopCenter, or no
            // name, give the bottom centre.
            var topLeft = TopLeftDp ?? Named switch
            {
                MaxSdkBase.AdViewPosition.Centered => StandIn.Views.Centre(size),
                MaxSdkBase.AdViewPosition.TopCenter => new Vector2(StandIn.Views.BottomCentre(size).X, 0),
                _ => StandIn.Views.BottomCentre(size),
            };
            // The box is created once and reused by later loads. Its click handler reads the plan
            // when clicked, so a click reports the ad loaded last.
            Box ??= StandIn.Views.ShowBox("MAX " + owner.format + " " + unit, topLeft, size, () => Event("OnAdClickedEvent", owner.Events.Clicked));
            StandIn.Views.Place(Box, topLeft, size);
            // Needed after creation, since an ad may load before the view is shown or after it was
            // hidden.
            StandIn.Views.SetVisible(Box, shown);
        }

        public void SetShown(bool value)
        {
            shown = value;
            if (Box != null)
            {
                StandIn.Views.SetVisible(Box, value);
            }

            // Covers an ad that loaded while hidden: its revenue is reported on first showing.
            // Hiding and showing again reports nothing more until a load or a refresh clears the
            // flag.
            if (value && plan != null && !paidSinceLoad)
            {
                Paid();
            }
        }

        public void Drop(AdsStandIn standIn)
        {
            // Set even when there is no box yet, so that a load still in flight cannot create one
            // afterwards.
            dropped = true;
            if (Box != null)
            {
                standIn.Views.Remove(Box);
            }
        }

        private void Loaded()
        {
            Event("OnAdLoadedEvent", owner.Events.Loaded);
            // A hidden ad earns nothing yet; SetShown reports its revenue when it becomes visible.
            if (shown)
            {
                Paid();
            }
        }

        private void Paid()
        {
            // Set before the event, so a handler that shows the view again does not report the
            // revenue a second time.
            paidSinceLoad = true;
            Event("OnAdRevenuePaidEvent", owner.Events.RevenuePaid);
        }

        private void Event(string name, Action<string, MaxSdkBase.AdInfo>? handlers)
        {
            if (plan == null)
            {
                return;
            }

            // Views have no placement, so the null ends up as an empty string in the info.
            var info = owner.state.Info(unit, owner.label, plan, null);
            AdsStandIn.Record(Sdk, owner.Kind + "." + name, $"{unit} {info}");
            StandIn.Raise(handlers, unit, info, owner.Kind + "." + name);
        }

        /// <summary>
        /// Repeats the loaded and revenue events for the ad already held. It draws no new plan, so
        /// the network and revenue stay the same until Load is called again.
        /// </summary>
        private void Refresh()
        {
            // Ends the timer by not rescheduling it; clearing the flag records that none is
            // pending.
            if (dropped || plan == null)
            {
                refreshing = false;
                return;
            }

            if (shown)
            {
                paidSinceLoad = false;
                Loaded();
            }

            // Reschedules while hidden as well, so refreshes resume when the view is shown. With
            // RefreshSeconds at 30, a view shown throughout raises events 30 and 60 seconds after
            // its first load. A later load's interval applies from the next round.
            StandIn.After(plan.RefreshSeconds, refresh);
        }
    }
}
