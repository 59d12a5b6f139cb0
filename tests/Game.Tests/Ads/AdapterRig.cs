using Engine2D;
using Newtonsoft.Json.Linq;
using Sdk;
using Sdk.Ads;

namespace Game.Tests.Ads;

/// <summary>
/// A real network adapter over the SDK stand-ins in a bare world: a settings asset of the test's own, stand-in
/// answers set by the test, an orchestrator object as the routine host, every answer of every bundle in one list.
/// </summary>
public sealed class AdapterRig : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "pindle-adapter-" + Guid.NewGuid().ToString("N"));

    public AdapterRig(string profileFields, string standInSettings = "{}")
    {
        Directory.CreateDirectory(Path.Combine(root, "AdsConfigs"));
        File.WriteAllText(Path.Combine(root, "AdsConfigs", "AdsConfigSO.json"), "{ \"android\": { " + profileFields + " } }");
        Game.World.Assets.ResourcesRoot = root;
        Game.Host.FrameDelta = 0.1f;
        AdsConfig.Reset();
        Use(standInSettings);
        Host = new GameObject("AdsManager").AddComponent<AdsManager>();
        AdsManager.OnAdsImpression += Heard;
        SdkRuntime.ClearLog();
    }

    public GameHost Game { get; } = new();

    public AdsManager Host { get; }

    public AdsStandIn StandIn => AdsStandIn.Of(Game.World)!;

    /// <summary>Every answer, as "bundle.onSuccess", "bundle.onFail: text" and so on, in order.</summary>
    public List<string> Answers { get; } = new();

    public List<AdImpressionInfor> Impressions { get; } = new();

    /// <summary>Stand-in settings: every answer at once unless the test says otherwise, cards closable at once.</summary>
    public void Use(string json)
    {
        var settings = JObject.Parse("{ \"load\": \"fill\", \"loadLatency\": 0, \"cardSeconds\": 0, \"networks\": { \"max\": { \"initLatency\": 0, \"networkName\": \"AppLovin\" }, \"admob\": { \"initLatency\": 0, \"networkName\": \"Admob\" } } }");
        settings.Merge(JObject.Parse(json));
        AdsStandIn.Install(Game.World, AdsSdkSettings.FromJson(settings));
    }

    public AdsCallback Bundle(string name) => new()
    {
        onSuccess = () => Answers.Add(name + ".onSuccess"),
        onDisplay = () => Answers.Add(name + ".onDisplay"),
        onClicked = () => Answers.Add(name + ".onClicked"),
        onFail = e => Answers.Add(name + ".onFail: " + e),
        onClosed = () => Answers.Add(name + ".onClosed"),
    };

    public void Run(float seconds) => Game.Host.RunSeconds(seconds);

    /// <summary>
    /// Steps frames until a condition holds, letting the work the stand-ins started on worker threads (AdMob's
    /// start-up completion) finish between frames.
    /// </summary>
    public void StepUntilWorkersDone(Func<bool> condition)
    {
        for (var i = 0; i < 20 && !condition(); i++)
        {
            Game.Host.Step();
            var done = StandIn.WorkersDone();
            Assert.True(SpinWait.SpinUntil(() => done.IsCompleted, TimeSpan.FromSeconds(30)));
        }

        Game.Host.Step();
        Assert.True(condition());
    }

    /// <summary>Closes the top test card as its close button would.</summary>
    public void CloseCard()
    {
        StandIn.Views.Close(StandIn.Views.Cards[^1], report: true);
        Game.Host.Step();
    }

    /// <summary>The SDK calls of one name, with their details.</summary>
    public List<string> SdkCalls(string call) => SdkRuntime.Snapshot().Where(c => c.Call == call).Select(c => c.Detail).ToList();

    /// <summary>The messages logged so far that start with a text.</summary>
    public List<string> Logged(string start) => Game.Messages.Where(m => m.StartsWith(start, StringComparison.Ordinal)).ToList();

    private void Heard(AdImpressionInfor info) => Impressions.Add(info);

    public void Dispose()
    {
        AdsManager.OnAdsImpression -= Heard;
        AdsConfig.Reset();
        Game.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
