using System.Numerics;
using Engine2D;
using Sdk.Ads;

namespace Sdk.GoogleMobileAds;

/// <summary>A request for an ad; the stand-in reads nothing from it.</summary>
public class AdRequest
{
}

/// <summary>
/// Where a banner view puts its box; BannerView.Place treats a value other than Top and Center as
/// the bottom.
/// </summary>
public enum AdPosition
{
    Top,
    Bottom,
    Center,
}

/// <summary>An ad view's size in density-independent pixels.</summary>
public sealed class AdSize
{
    public static readonly AdSize Banner = new(320, 50);

    public AdSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }
}

public enum PrecisionType
{
    Unknown,
    Estimated,
    PublisherProvided,
    Precise,
}

/// <summary>The value of a paid event: micros of the currency.</summary>
public sealed class AdValue
{
    public long Value { get; init; }

    public string CurrencyCode { get; init; } = "USD";

    /// <summary>
    /// Both paid events raised below leave this at its default, so subscribers hear Estimated.
    /// </summary>
    public PrecisionType Precision { get; init; } = PrecisionType.Estimated;
}

/// <summary>Why an ad failed to show.</summary>
public class AdError
{
    private readonly int code;
    private readonly string message;

    public AdError(int code, string message)
    {
        this.code = code;
        this.message = message;
    }

    public int GetCode() => code;

    public string GetMessage() => message;

    public string GetDomain() => "com.google.android.gms.ads";

    /// <summary>
    /// The SDK log shows errors in this form, for example "Code: 3, Message: No fill."
    /// </summary>
    public override string ToString() => $"Code: {code}, Message: {message}";
}

/// <summary>Why an ad failed to load.</summary>
public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message)
        : base(code, message)
    {
    }
}

/// <summary>
/// ShowCard hands out a new instance with these defaults, 1 "coins"; the settings have no key that
/// changes type or amount.
/// </summary>
public sealed class Reward
{
    public string Type { get; init; } = "coins";

    public double Amount { get; init; } = 1;
}

public enum AdapterState
{
    NotReady,
    Ready,
}

public sealed class AdapterStatus
{
    public AdapterStatus(AdapterState state, string description)
    {
        InitializationState = state;
        Description = description;
    }

    public AdapterState InitializationState { get; }

    public string Description { get; }
}

/// <summary>What the SDK reports at the end of its start-up: a state per mediation adapter.</summary>
public sealed class InitializationStatus
{
    private readonly Dictionary<string, AdapterStatus> map;

    internal InitializationStatus(Dictionary<string, AdapterStatus> map) => this.map = map;

    /// <summary>
    /// Returns a new dictionary, so a caller that adds or removes entries doesn't change this
    /// status.
    /// </summary>
    public Dictionary<string, AdapterStatus> getAdapterStatusMap() => new(map);

    /// <summary>
    /// Gives null for an adapter that isn't in the map.
    /// </summary>
    public AdapterStatus? getAdapterStatusForClassName(string className) => map.TryGetValue(className, out var s) ? s : null;
}

/// <summary>The SDK's start-up. Its completion comes on a worker thread, after the settings' start-up latency in real time.</summary>
public static class MobileAds
{
    private const string Sdk = "AdMob";

    /// <summary>The SDK's own entry of the start-up status.</summary>
    public const string SdkAdapter = "com.google.android.gms.ads.MobileAds";

    public static void Initialize(Action<InitializationStatus> initCompleteAction)
    {
        var standIn = AdsStandIn.Current;
        AdsStandIn.Record(Sdk, "MobileAds.Initialize");
        var start = standIn.Settings.StartOf(AdNetworks.AdMob);
        if (start.InitNever)
        {
            return;
        }

        var dispatcher = standIn.World.Dispatcher;
        standIn.After(start.InitLatency, () =>
        {
            var map = new Dictionary<string, AdapterStatus> { [SdkAdapter] = new AdapterStatus(AdapterState.Ready, "Ready") };
            foreach (var name in start.NotReadyAdapters)
            {
                // Assigning through the indexer lets a name listed twice in the settings collapse
                // into one entry, where Add would throw. A listed name equal to SdkAdapter
                // replaces the Ready entry above.
                map[name] = new AdapterStatus(AdapterState.NotReady, "Timeout");
            }

            AdsStandIn.Record(Sdk, "MobileAds.Initialize.completion", string.Join(", ", map.Select(p => $"{p.Key}={p.Value.InitializationState}")));
            var status = new InitializationStatus(map);
            // The task is tracked so that WorkersDone can wait for the completion, which runs
            // outside the frame loop.
            standIn.TrackWorker(SdkRuntime.RunOnWorker(dispatcher, () =>
            {
                try
                {
                    initCompleteAction(status);
                }
                catch (Exception e)
                {
                    // The callback runs outside AdsStandIn.Raise, which reports exceptions for the
                    // other callbacks, so a throwing one is logged here.
                    Log.Exception(e, "MobileAds.Initialize completion");
                }
            }));
        });
    }
}

/// <summary>Runs work on the main thread in the next frame, from any thread.</summary>
public static class MobileAdsEventExecutor
{
    public static void ExecuteInUpdate(Action action)
    {
        // A worker thread has no current world: the installed main-thread dispatcher runs it at the next frame's start.
        if (World.CurrentOrNull is { } world && world.Dispatcher.IsMainThread && AdsStandIn.Of(world) is { } standIn)
        {
            // AdsStandIn swaps its queue before running it, so an action queued by a running
            // action waits for a later frame.
            standIn.RunNextFrame(action);
        }
        else
        {
            SdkRuntime.MainThread.Post(action);
        }
    }
}

/// <summary>What the interstitial, rewarded and app-open ads share: load, show, destroy and the full-screen events.</summary>
public abstract class FullScreenAd
{
    private const string Sdk = "AdMob";
    private readonly AdsStandIn standIn;
    private readonly string kind;
    private readonly string format;
    private readonly string unit;
    /// <summary>
    /// The open card, held so that Destroy can close it; cleared by Destroy or by the last callback
    /// given to FullScreenShow.Open.
    /// </summary>
    private AdCard? card;
    /// <summary>
    /// Set by the first accepted show and not reset, even when that show then fails: an ad object
    /// is good for one attempt.
    /// </summary>
    private bool shown;
    private bool destroyed;

    private protected FullScreenAd(AdsStandIn standIn, string kind, string format, string unit)
    {
        this.standIn = standIn;
        this.kind = kind;
        this.format = format;
        this.unit = unit;
    }

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdClicked;

    public string GetAdUnitID() => unit;

    public bool CanShowAd() => !shown && !destroyed;

    /// <summary>Takes the ad down (its card too, when it shows); it raises nothing more.</summary>
    public void Destroy()
    {
        // The flag is set before the card is closed, so Event, Fail and the reward callback
        // already stay silent if closing leads back into this ad. A failure already waiting on a
        // timer is not cancelled, but Fail checks the flag when it runs.
        AdsStandIn.Record(Sdk, kind + ".Destroy", unit);
        destroyed = true;
        if (card != null)
        {
            standIn.Views.Close(card, report: false);
            card = null;
        }
    }

    /// <summary>Loads an ad of a unit; the completion comes after the planned latency with the ad, an error, or neither.</summary>
    private protected static void Load<T>(string kind, string format, string adUnitId, Func<AdsStandIn, T> make, Action<T?, LoadAdError?> callback)
        where T : FullScreenAd
    {
        var standIn = AdsStandIn.Current;
        AdsStandIn.Record(Sdk, kind + ".Load", adUnitId);
        var plan = standIn.NextLoad(AdNetworks.AdMob, format, adUnitId);
        if (plan.Load == LoadOutcome.Never)
        {
            return;
        }

        standIn.After(plan.LoadLatency, () =>
        {
            // Tested inside the timer, so an empty unit is reported after the latency like other
            // load errors, and whatever other outcome was planned. A plan of Never has already
            // returned above and gives no answer even then.
            if (string.IsNullOrEmpty(adUnitId))
            {
                Answer(standIn, kind, adUnitId, callback, null, new LoadAdError(1, "Invalid ad unit id."));
                return;
            }

            switch (plan.Load)
            {
                // ReadySilently describes a MAX behaviour, so here it counts as a fill. The ad
                // object is made at this point, so a failed load creates none.
                case LoadOutcome.Fill or LoadOutcome.ReadySilently:
                    Answer(standIn, kind, adUnitId, callback, make(standIn), null);
                    break;
                case LoadOutcome.NoFill:
                    Answer(standIn, kind, adUnitId, callback, null, new LoadAdError(plan.ErrorCode ?? 3, plan.ErrorMessage ?? "No fill."));
                    break;
                case LoadOutcome.Error:
                    Answer(standIn, kind, adUnitId, callback, null, new LoadAdError(plan.ErrorCode ?? 0, plan.ErrorMessage ?? "Internal error."));
                    break;
                // Reached by Empty: the callback gets null for both the ad and the error.
                default:
                    Answer<T>(standIn, kind, adUnitId, callback, null, null);
                    break;
            }
        });
    }

    private protected void ShowCard(bool rewarded, Action<Reward>? rewardCallback)
    {
        AdsStandIn.Record(Sdk, kind + ".Show", unit);
        if (!CanShowAd())
        {
            standIn.After(0, () => Fail(new AdError(destroyed ? 2 : 3, destroyed ? "The ad has been destroyed." : "The ad has already been shown.")));
            return;
        }

        shown = true;
        var plan = standIn.NextShow(AdNetworks.AdMob, format, unit);
        if (plan.Show == ShowOutcome.Fail)
        {
            standIn.After(0, () => Fail(new AdError(plan.ErrorCode ?? 0, plan.ErrorMessage ?? "The ad failed to show.")));
            return;
        }

        // Revenue is in dollars and the event in micros: the default 0.001 becomes 1000.
        var value = new AdValue { Value = (long)Math.Round(plan.Revenue * 1_000_000), CurrencyCode = "USD" };
        card = FullScreenShow.Open(
            standIn,
            AdNetworks.AdMob,
            format,
            unit,
            plan,
            rewarded,
            () =>
            {
                Event("OnAdFullScreenContentOpened", string.Empty, OnAdFullScreenContentOpened);
                // A handler of the opened event may have destroyed the ad, and then the paid event
                // must not follow.
                if (!destroyed)
                {
                    AdsStandIn.Record(Sdk, kind + ".OnAdPaid", $"{unit} {value.Value} {value.CurrencyCode}");
                    standIn.Raise(OnAdPaid, value, kind + ".OnAdPaid");
                }
            },
            () => Event("OnAdClicked", string.Empty, OnAdClicked),
            () =>
            {
                // The callback is null for interstitial and app-open ads. The flag is read when
                // the reward arrives, so a Destroy between the close and a late reward drops that
                // reward.
                if (!destroyed && rewardCallback != null)
                {
                    var reward = new Reward();
                    AdsStandIn.Record(Sdk, kind + ".reward", $"{unit} {reward.Type} {reward.Amount}");
                    standIn.Raise(rewardCallback, reward, kind + ".Show reward");
                }
            },
            () => Event("OnAdFullScreenContentClosed", string.Empty, OnAdFullScreenContentClosed),
            () => card = null);
    }

    /// <summary>
    /// Logs the answer before raising it, so the log keeps its order when the callback starts
    /// another load. Going through Raise means a throwing callback is reported and doesn't stop the
    /// timers due after it.
    /// </summary>
    private static void Answer<T>(AdsStandIn standIn, string kind, string unit, Action<T?, LoadAdError?> callback, T? ad, LoadAdError? error)
    {
        AdsStandIn.Record(Sdk, kind + ".Load.completion", $"{unit} ad={(ad != null ? "yes" : "null")} error={error?.ToString() ?? "null"}");
        standIn.Raise(callback, ad, error, kind + ".Load completion");
    }

    private void Fail(AdError error)
    {
        if (destroyed)
        {
            return;
        }

        AdsStandIn.Record(Sdk, kind + ".OnAdFullScreenContentFailed", $"{unit} {error}");
        standIn.Raise(OnAdFullScreenContentFailed, error, kind + ".OnAdFullScreenContentFailed");
    }

    /// <summary>
    /// Gate for the opened, clicked and closed events: once the ad is destroyed they are neither
    /// logged nor raised.
    /// </summary>
    private void Event(string name, string detail, Action? handlers)
    {
        if (destroyed)
        {
            return;
        }

        AdsStandIn.Record(Sdk, kind + "." + name, (unit + " " + detail).Trim());
        standIn.Raise(handlers, name);
    }
}

/// <summary>
/// Full-screen ad without a reward. Show passes a null callback, and the class name becomes the
/// prefix of its log entries.
/// </summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdsStandIn standIn, string unit)
        : base(standIn, nameof(InterstitialAd), AdFormats.Interstitial, unit)
    {
    }

    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> adLoadCallback) =>
        Load(nameof(InterstitialAd), AdFormats.Interstitial, adUnitId, s => new InterstitialAd(s, adUnitId), adLoadCallback);

    public void Show() => ShowCard(rewarded: false, null);
}

/// <summary>
/// Same path as an interstitial, but its plans come from the "app_open" settings and scripts.
/// </summary>
public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(AdsStandIn standIn, string unit)
        : base(standIn, nameof(AppOpenAd), AdFormats.AppOpen, unit)
    {
    }

    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> adLoadCallback) =>
        Load(nameof(AppOpenAd), AdFormats.AppOpen, adUnitId, s => new AppOpenAd(s, adUnitId), adLoadCallback);

    public void Show() => ShowCard(rewarded: false, null);
}

/// <summary>
/// Full-screen ad whose Show passes a reward callback on to the card.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(AdsStandIn standIn, string unit)
        : base(standIn, nameof(RewardedAd), AdFormats.Rewarded, unit)
    {
    }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> adLoadCallback) =>
        Load(nameof(RewardedAd), AdFormats.Rewarded, adUnitId, s => new RewardedAd(s, adUnitId), adLoadCallback);

    /// <summary>Shows the ad; the callback hears the reward when the card is closed after its countdown.</summary>
    public void Show(Action<Reward> userRewardEarnedCallback) => ShowCard(rewarded: true, userRewardEarnedCallback);
}

/// <summary>
/// A banner view: a labelled box of its size at its position, shown once loaded. It refreshes at the planned interval,
/// each refresh raising loaded and paid again while it shows.
/// </summary>
public sealed class BannerView
{
    private const string Sdk = "AdMob";
    private readonly AdsStandIn standIn;
    private readonly string unit;
    private readonly AdSize size;
    private readonly AdPosition position;
    /// <summary>
    /// Refresh kept as one delegate, so setting the timer again doesn't allocate a new one.
    /// </summary>
    private readonly Action refresh;
    private AdBox? box;
    /// <summary>
    /// The plan of the latest successful load; it gives the revenue and the next refresh interval.
    /// </summary>
    private AdPlan? plan;
    private bool visible = true;
    private bool loaded;
    /// <summary>
    /// True while a refresh timer is pending, so that repeated loads share one timer chain.
    /// </summary>
    private bool refreshing;
    private bool destroyed;

    public BannerView(string adUnitId, AdSize adSize, AdPosition adPosition)
    {
        standIn = AdsStandIn.Current;
        unit = adUnitId;
        size = adSize;
        position = adPosition;
        refresh = Refresh;
        AdsStandIn.Record(Sdk, "BannerView", $"{adUnitId} {adSize.Width}x{adSize.Height} {adPosition}");
    }

    public event Action? OnBannerAdLoaded;

    public event Action<LoadAdError>? OnBannerAdLoadFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdClicked;

    /// <summary>The box on screen, once loaded.</summary>
    public AdBox? Box => box;

    /// <summary>
    /// Starts a load whose timer places the box and raises the events. The plan is drawn before the
    /// destroyed check, so a call on a destroyed view still uses a scripted step.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        AdsStandIn.Record(Sdk, "BannerView.LoadAd", unit);
        var p = standIn.NextLoad(AdNetworks.AdMob, AdFormats.Banner, unit);
        if (p.Load == LoadOutcome.Never || destroyed)
        {
            return;
        }

        standIn.After(p.LoadLatency, () =>
        {
            if (destroyed)
            {
                return;
            }

            // The "or" belongs to the pattern, so the unit check applies to both outcomes.
            if (p.Load is LoadOutcome.Fill or LoadOutcome.ReadySilently && !string.IsNullOrEmpty(unit))
            {
                plan = p;
                loaded = true;
                // The box is placed before the event is raised, so a loaded handler can already
                // read Box or hide it.
                Place();
                Loaded();
                // A second load while the timer is pending replaces the plan but not the timer.
                // With 30 s planned first and 60 s second, the pending refresh keeps its 30 s and
                // the one after it waits 60.
                if (!refreshing)
                {
                    refreshing = true;
                    standIn.After(p.RefreshSeconds, refresh);
                }

                return;
            }

            // An empty unit outranks the planned outcome. Empty ends up as a no-fill with code 3,
            // unlike the full-screen ads, which answer with two nulls.
            var error = string.IsNullOrEmpty(unit) ? new LoadAdError(1, "Invalid ad unit id.")
                : p.Load == LoadOutcome.Error ? new LoadAdError(p.ErrorCode ?? 0, p.ErrorMessage ?? "Internal error.")
                : new LoadAdError(p.ErrorCode ?? 3, p.ErrorMessage ?? "No fill.");
            AdsStandIn.Record(Sdk, "BannerView.OnBannerAdLoadFailed", $"{unit} {error}");
            standIn.Raise(OnBannerAdLoadFailed, error, "BannerView.OnBannerAdLoadFailed");
        });
    }

    public void Show()
    {
        AdsStandIn.Record(Sdk, "BannerView.Show", unit);
        visible = true;
        if (box != null)
        {
            standIn.Views.SetVisible(box, true);
        }
    }

    /// <summary>
    /// Before the first load there is no box, so this just stores the wish, which Place applies
    /// when the box appears.
    /// </summary>
    public void Hide()
    {
        AdsStandIn.Record(Sdk, "BannerView.Hide", unit);
        visible = false;
        if (box != null)
        {
            standIn.Views.SetVisible(box, false);
        }
    }

    public void Destroy()
    {
        AdsStandIn.Record(Sdk, "BannerView.Destroy", unit);
        // Pending load and refresh timers are not cancelled; they see this flag when they run and
        // stop.
        destroyed = true;
        if (box != null)
        {
            standIn.Views.Remove(box);
            box = null;
        }
    }

    private void Place()
    {
        var dp = new Vector2(size.Width, size.Height);
        var topLeft = position switch
        {
            AdPosition.Top => new Vector2(standIn.Views.BottomCentre(dp).X, 0),
            AdPosition.Center => standIn.Views.Centre(dp),
            _ => standIn.Views.BottomCentre(dp),
        };
        // The box is created once and reused by later loads, so the click handler is attached
        // once.
        box ??= standIn.Views.ShowBox("AdMob banner " + unit, topLeft, dp, () =>
        {
            AdsStandIn.Record(Sdk, "BannerView.OnAdClicked", unit);
            standIn.Raise(OnAdClicked, "BannerView.OnAdClicked");
        });
        standIn.Views.Place(box, topLeft, dp);
        standIn.Views.SetVisible(box, visible);
    }

    private void Loaded()
    {
        AdsStandIn.Record(Sdk, "BannerView.OnBannerAdLoaded", unit);
        standIn.Raise(OnBannerAdLoaded, "BannerView.OnBannerAdLoaded");
        // Read after the loaded event, so a handler that hides the banner also prevents the paid
        // event.
        if (visible && plan != null)
        {
            var value = new AdValue { Value = (long)Math.Round(plan.Revenue * 1_000_000) };
            AdsStandIn.Record(Sdk, "BannerView.OnAdPaid", $"{unit} {value.Value} {value.CurrencyCode}");
            standIn.Raise(OnAdPaid, value, "BannerView.OnAdPaid");
        }
    }

    /// <summary>
    /// Timer body that sets itself again until the view is destroyed. While the banner is hidden
    /// the chain keeps ticking without raising anything, so events resume at the first tick after
    /// Show.
    /// </summary>
    private void Refresh()
    {
        if (destroyed || plan == null)
        {
            refreshing = false;
            return;
        }

        if (visible && loaded)
        {
            Loaded();
        }

        standIn.After(plan.RefreshSeconds, refresh);
    }
}
