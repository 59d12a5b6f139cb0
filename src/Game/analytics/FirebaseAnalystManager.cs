using System.Globalization;
using Corvane;
using Engine2D;
using Sdk.Firebase;

namespace Game;

/// <summary>
/// The one door to analytics: starts the SDK (its dependency check), sends events and user properties at once when
/// it is ready or holds them until it is, and flushes what it holds at readiness. Once per frame it drives the
/// catalogue's level clock and its own play-time milestones; it also forwards native-ad revenue to the ORN events.
/// The queue, its lock and the flags are static, so sending works before the component exists.
/// </summary>
public class FirebaseAnalystManager : Singleton<FirebaseAnalystManager>
{
    /// <summary>The most events held while not ready; later ones are dropped.</summary>
    public const int MaxPendingEvents = 100;

    private static readonly (int Seconds, string Event)[] PlayMilestones =
    {
        (60, "play_1_minutes"),
        (180, "play_3_minutes"),
        (300, "play_5_minutes"),
        (420, "play_7_minutes"),
        (600, "play_10_minutes"),
        (900, "play_15_minutes"),
        (1200, "play_20_minutes"),
        (1800, "play_30_minutes"),
        (3600, "play_60_minutes"),
    };

    private static readonly Parameter[] NoParameters = Array.Empty<Parameter>();

    // Guards both pending collections. The ready flag rises under it too, so an item is either held before the
    // flag rises (and taken by the flush that follows) or sent directly after.
    private static readonly object pendingLock = new();
    private static readonly List<(string Name, Parameter[] Parameters)> pendingEvents = new();
    private static readonly Dictionary<string, string?> pendingUserProperties = new(StringComparer.Ordinal);
    private static int firebaseAvailable;
    private static int needRefreshUserProperties;

    /// <summary>Whole seconds of play (scaled time) counted in this process.</summary>
    public int timePlayInSecond;

    /// <summary>Seconds gathered toward the next whole second.</summary>
    public float timeCount;

    /// <summary>True once the dependency check has passed; any thread may read it.</summary>
    public static bool IsReady => Volatile.Read(ref firebaseAvailable) != 0;

    public bool IsAnalystReady => IsReady;

    /// <summary>Events held now (tests and the developer tool).</summary>
    internal static int PendingEventCount
    {
        get
        {
            lock (pendingLock)
            {
                return pendingEvents.Count;
            }
        }
    }

    /// <summary>
    /// Starts analytics: the dependency check, whose continuation runs on the worker thread that ends it. The task
    /// ends when that continuation has run.
    /// </summary>
    public Task InitFirebase()
    {
        Task<DependencyStatus> check;
        try
        {
            check = FirebaseApp.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", e.Message));
            return Task.CompletedTask;
        }

        return check.ContinueWith(OnDependenciesChecked, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Logs an event now or holds it until analytics is ready.</summary>
    public static void Send(string eventName, Parameter[]? parameters)
    {
        parameters ??= NoParameters;
        if (!IsReady)
        {
            lock (pendingLock)
            {
                if (!IsReady)
                {
                    if (pendingEvents.Count < MaxPendingEvents)
                    {
                        pendingEvents.Add((eventName, parameters));
                    }

                    return;
                }
            }
        }

        SendNow(eventName, parameters);
    }

    public void LogEvent(string eventName) => Send(eventName, NoParameters);

    public void LogEvent(string eventName, params Parameter[] parameters) => Send(eventName, parameters);

    /// <summary>Sets a user property now or holds it (the last value for a name wins) until analytics is ready.</summary>
    public static void SetUserProperty(string name, string? value)
    {
        if (!IsReady)
        {
            lock (pendingLock)
            {
                if (!IsReady)
                {
                    pendingUserProperties[name] = value;
                    return;
                }
            }
        }

        SetNow(name, value);
    }

    /// <summary>An MREC was shown at a position ("undefine_placement" when it has none).</summary>
    public void ShowMrec(string mrec_postion) =>
        Send("ads_mrec_show", new[] { new Parameter("mrec_placement", string.IsNullOrEmpty(mrec_postion) ? "undefine_placement" : mrec_postion) });

    public void PlayTime(int second) =>
        Send("time_play_game", new[] { new Parameter("second", second.ToString(CultureInfo.InvariantCulture)) });

    /// <summary>Nothing to log on this platform.</summary>
    public void LogIosReviewIfNeeded(int level)
    {
    }

    /// <summary>Revenue (micros of US dollars) of the full-screen native back card.</summary>
    public void LogAdsImpressionAdmobNativeFullScreenRealReavanue(double revanue, string adUnitId) => ForwardNativeRevenue(revanue, adUnitId, "native");

    /// <summary>Revenue (micros of US dollars) of the native app-open ad.</summary>
    public void LogAdsImpressionAdmobNativeAOARealReavanue(double revanue, string adUnitId) => ForwardNativeRevenue(revanue, adUnitId, "native_aoa");

    /// <summary>Revenue (micros of US dollars) of the native collapsible banner.</summary>
    public void LogAdsImpressionAdmobNativeCollapseRealReavanue(double revanue, string adUnitId) => ForwardNativeRevenue(revanue, adUnitId, "native_collapse");

    /// <summary>A new process: nothing held, not ready (tests start each run here).</summary>
    internal static void ResetProcess()
    {
        lock (pendingLock)
        {
            pendingEvents.Clear();
            pendingUserProperties.Clear();
            Volatile.Write(ref firebaseAvailable, 0);
            Volatile.Write(ref needRefreshUserProperties, 0);
        }
    }

    /// <summary>
    /// Sends everything held: copies and clears under the lock, then, outside it, sets the user properties and sends
    /// the events in arrival order.
    /// </summary>
    internal static void FlushPending()
    {
        (string Name, Parameter[] Parameters)[] events;
        KeyValuePair<string, string?>[] properties;
        lock (pendingLock)
        {
            events = pendingEvents.ToArray();
            properties = pendingUserProperties.ToArray();
            pendingEvents.Clear();
            pendingUserProperties.Clear();
        }

        foreach (var (name, value) in properties)
        {
            SetNow(name, value);
        }

        foreach (var (name, parameters) in events)
        {
            SendNow(name, parameters);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (Interlocked.Exchange(ref needRefreshUserProperties, 0) != 0)
        {
            GameAnalytics.RefreshUserProperties();
        }

        GameAnalytics.Tick(Time.UnscaledDeltaTime);
        timeCount += Time.DeltaTime;
        if (timeCount >= 1f)
        {
            // The fraction is dropped: a long frame counts one second.
            timeCount = 0f;
            CountSecond();
        }
    }

    /// <summary>Runs on the worker thread that ended the check. Each start step is guarded, so the flush always runs.</summary>
    private static void OnDependenciesChecked(Task<DependencyStatus> check)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            return;
        }

        lock (pendingLock)
        {
            Volatile.Write(ref firebaseAvailable, 1);
        }

        try
        {
            if (FirebaseRemoteConfigManager.HasInstance)
            {
                FirebaseRemoteConfigManager.Instance.InitializeFirebase();
            }
        }
        catch (Exception e)
        {
            Log.Warning("[Analytics] remote config start error: " + e.Message);
        }

        try
        {
            _ = FirebaseApp.DefaultInstance;
            Crashlytics.ReportUncaughtExceptionsAsFatal = true;
        }
        catch (Exception e)
        {
            Log.Warning("[Analytics] crash reporting setup error: " + e.Message);
        }

        Log.Info("Firebase init Successfully");
        FlushPending();
        Volatile.Write(ref needRefreshUserProperties, 1);
    }

    private static void SendNow(string eventName, Parameter[] parameters)
    {
        try
        {
            if (parameters.Length > 0)
            {
                FirebaseAnalytics.LogEvent(eventName, parameters);
            }
            else
            {
                FirebaseAnalytics.LogEvent(eventName);
            }
        }
        catch (Exception)
        {
            // A failing SDK call loses this event only.
        }
    }

    private static void SetNow(string name, string? value)
    {
        try
        {
            FirebaseAnalytics.SetUserProperty(name, value);
        }
        catch (Exception)
        {
            // A failing SDK call loses this property only.
        }
    }

    private static void ForwardNativeRevenue(double revanue, string adUnitId, string format)
    {
        try
        {
            var micros = (long)revanue;
            ORNLibsCustomEvent.TROASEvent(adUnitId, micros, "USD", format);
            ORNLibsCustomEvent.TROASEvent2(adUnitId, micros, "USD", format);
            ORNLibsCustomEvent.TalvoAdEvent(adUnitId, micros, "USD");
        }
        catch (Exception)
        {
            // Revenue forwarding never reaches the ad code that reported it.
        }
    }

    private void CountSecond()
    {
        timePlayInSecond++;
        foreach (var (seconds, eventName) in PlayMilestones)
        {
            if (seconds == timePlayInSecond)
            {
                LogEvent(eventName);
                PlayTime(timePlayInSecond);
                return;
            }
        }
    }
}
