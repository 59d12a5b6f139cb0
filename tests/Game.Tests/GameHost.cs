using Engine2D;
using Sdk;
using Sdk.Firebase;
using Sdk.Firebase.RemoteConfig;

namespace Game.Tests;

/// <summary>
/// A headless world set up as the game expects: the game's profile, every engine system installed in order, SDK
/// stand-ins on this world, instant remote config, a log capture.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly LogHandler capture;

    public GameHost(IPreferenceStore? preferences = null, DateTime? startUtc = null)
    {
        Host = new HeadlessHost(profile: GameAssembly.Profile);
        EngineSystems.Install(Host.World);
        if (startUtc.HasValue)
        {
            Host.Clock.ShiftCalendar(startUtc.Value - Host.Clock.UtcNow);
        }

        if (preferences != null)
        {
            Host.World.Preferences = preferences;
        }

        // Each host is a new process on a device of its own: a fresh data folder, analytics not started.
        dataFolder = Path.Combine(Path.GetTempPath(), "pindle-tests", Guid.NewGuid().ToString("N"));
        Host.World.Device.PersistentDataPath = dataFolder;
        SdkRuntime.Install(Host.World);
        // The ad SDKs answer as in manual play until a test scripts them (booting a scene installs them again).
        var content = ResourcePaths.FindContentRoot();
        Sdk.Ads.AdsStandIn.Install(Host.World, content == null ? new Sdk.Ads.AdsSdkSettings() : Sdk.Ads.AdsSdkSettings.Load(Path.Combine(content, "Sdk", Sdk.Ads.AdsSdkSettings.FileName)));
        GameAssembly.Install(Host.World);
        Firebase = FirebaseStandIn.Reset();
        Firebase.Install(Host.World);
        FirebaseAnalystManager.ResetProcess();
        GameAnalytics.ResetProcess();
        RemoteConfig = FirebaseRemoteConfig.Reset();
        RemoteConfig.Server.Latency = TimeSpan.Zero;
        Corvane.EventManager.Clear();
        LocalizationManager.ResetLanguage();
        capture = (message, _, type) =>
        {
            // The catalogue's own "[Analytics] ..." lines are debug-only; what reached analytics comes from the
            // stand-in's records instead, in the same words and in order with the rest of the log.
            if (type == LogType.Info && message.StartsWith(AnalyticsLine, StringComparison.Ordinal))
            {
                return;
            }

            Capture(message);
        };
        World.Log.MessageReceived += capture;
        mirror = record => Capture(record.Kind switch
        {
            FirebaseRecordKind.Event => AnalyticsLine + record.Detail,
            FirebaseRecordKind.UserProperty => AnalyticsLine + "user_property " + record.Detail,
            _ => "[Crashlytics] " + record.Detail,
        });
        Firebase.Recorded += mirror;
    }

    /// <summary>
    /// Keeps the game's ads module from starting (AdMob never reports ready), for tests about other things that read
    /// the screen: no app-open card on a later launch, no banner. Call before booting.
    /// </summary>
    public void KeepAdsOff()
    {
        Directory.CreateDirectory(World.Device.PersistentDataPath);
        File.WriteAllText(Path.Combine(World.Device.PersistentDataPath, Sdk.Ads.AdsSdkSettings.FileName), "{ \"networks\": { \"admob\": { \"initNever\": true } } }");
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public FirebaseRemoteConfig RemoteConfig { get; }

    /// <summary>The analytics and crash stand-in of this host's process.</summary>
    public FirebaseStandIn Firebase { get; }

    /// <summary>The events analytics has sent so far, oldest first.</summary>
    public IReadOnlyList<FirebaseRecord> Events => Firebase.Events;

    /// <summary>
    /// How many events of a name analytics has sent, with the given parameter values when given. Starts analytics
    /// first when it has not started, so the events it held are counted too.
    /// </summary>
    public int CountEvent(string name, params (string Name, object Value)[] parameters)
    {
        if (!FirebaseAnalystManager.IsReady)
        {
            StartAnalytics();
        }

        return Firebase.Events.Count(e => e.Name == name && parameters.All(p => e[p.Name] is { } v && Equals(v.Value, p.Value)));
    }

    /// <summary>Starts analytics and ends its dependency check now, so events go out as they are sent.</summary>
    public void StartAnalytics()
    {
        var init = FirebaseAnalystManager.Instance.InitFirebase();
        Await(Firebase.CompleteDependencyCheck());
        Await(init);
    }

    /// <summary>Runs frames over the dependency check's delay (real time of this host's clock) and waits for the worker that ends it.</summary>
    public void PassDependencyCheck()
    {
        Host.RunSeconds((float)(Firebase.DependencyCheckSeconds ?? 0) + 0.05f);
        Await(Firebase.WorkersDone());
    }

    /// <summary>
    /// Waits for work a stand-in handed to a worker thread (it runs at once; the bound only keeps a broken test from
    /// hanging) and rethrows its failure.
    /// </summary>
    public static void Await(Task task)
    {
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "the worker never finished");
        task.GetAwaiter().GetResult();
    }

    public static T Await<T>(Task<T> task)
    {
        Await((Task)task);
        return task.GetAwaiter().GetResult();
    }

    private const string AnalyticsLine = "[Analytics] ";
    private readonly List<string> messages = new();
    private readonly Action<FirebaseRecord> mirror;
    private readonly string dataFolder;

    /// <summary>
    /// The messages logged so far, with what analytics received as "[Analytics] ..." lines in their place, as a copy:
    /// workers (the SDK stand-ins, remote values) log while a test reads, so a test never walks the list being written.
    /// </summary>
    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (messages)
            {
                return messages.ToArray();
            }
        }
    }

    private void Capture(string message)
    {
        lock (messages)
        {
            messages.Add(message);
        }
    }

    public int Count(string message)
    {
        lock (messages)
        {
            return messages.Count(m => m == message);
        }
    }

    public void Dispose()
    {
        World.Log.MessageReceived -= capture;
        Firebase.Recorded -= mirror;
        Host.Dispose();
        Firebase.Close();
        try
        {
            if (Directory.Exists(dataFolder))
            {
                Directory.Delete(dataFolder, recursive: true);
            }
        }
        catch (IOException)
        {
            // A file still open elsewhere only leaves a temporary folder behind.
        }
    }
}
