using Engine2D;
using Sdk;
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

        SdkRuntime.Install(Host.World);
        // The ad SDKs answer as in manual play until a test scripts them (booting a scene installs them again).
        var content = ResourcePaths.FindContentRoot();
        Sdk.Ads.AdsStandIn.Install(Host.World, content == null ? new Sdk.Ads.AdsSdkSettings() : Sdk.Ads.AdsSdkSettings.Load(Path.Combine(content, "Sdk", Sdk.Ads.AdsSdkSettings.FileName)));
        GameAssembly.Install(Host.World);
        RemoteConfig = FirebaseRemoteConfig.Reset();
        RemoteConfig.Server.Latency = TimeSpan.Zero;
        Corvane.EventManager.Clear();
        LocalizationManager.ResetLanguage();
        capture = (message, _, _) =>
        {
            lock (messages)
            {
                messages.Add(message);
            }
        };
        World.Log.MessageReceived += capture;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public FirebaseRemoteConfig RemoteConfig { get; }

    private readonly List<string> messages = new();

    /// <summary>
    /// The messages logged so far, as a copy: workers (the SDK stand-ins, remote values) log while a test reads, so
    /// a test never walks the list that is being written.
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
        Host.Dispose();
    }
}
