/*
 * Loads the same scene file in three ways and expects the same lifecycle calls in the same order
 * from each. Every test boots the code-built scene "Before" and then loads "Home" from the file
 * over it. Recorder components write their calls to the static CallLog, which is the evidence for
 * the order. The other tests hold an asynchronous load back to watch its progress, and break the
 * file to see that the running scene survives.
 */
using Engine2D.Tests.Assets;
using Engine2D.Tests.Core;

namespace Engine2D.Tests.Templates;

/// <summary>A scene file loaded asynchronously (parsed on a worker, copied across frames) against a plain load.</summary>
public sealed class AsyncSceneLoadTests : IDisposable
{
    /// <summary>
    /// The order of the roots matters: the Seeker sits in the first root while the Kitchen it looks
    /// for is in the second, so it can only be found if both roots exist before the hooks run.
    /// Hidden is inactive and must log nothing.
    /// </summary>
    private const string SceneFile = """
        { "roots": [
          { "name": "Early", "components": [ { "type": "Recorder", "fields": { "Label": "early" } } ],
            "children": [ { "name": "Asker", "components": [ { "type": "Seeker" }, { "type": "Recorder", "fields": { "Label": "asker" } } ] } ] },
          { "name": "Managers", "components": [ { "type": "Kitchen", "fields": { "count": 5 } }, { "type": "Recorder", "fields": { "Label": "managers" } } ],
            "children": [
              { "name": "Hidden", "active": false, "components": [ { "type": "Recorder", "fields": { "Label": "hidden" } } ] },
              { "name": "Late", "components": [ { "type": "Recorder", "fields": { "Label": "late" } } ] } ] } ] }
        """;

    private readonly ContentFolder content = new();
    private readonly HeadlessHost host = new(profile: new GameProfile { BuildScenes = new[] { "Before", "Home" } });

    public AsyncSceneLoadTests()
    {
        content.Write("Scenes/Home.json", SceneFile);
        host.World.Assets.Registry = TemplateTestSetup.Registry().Register<Recorder>();
        host.World.Assets.ContentRoot = content.Root;
        host.World.Assets.UseSceneFiles();
        host.AddScene("Before", _ => new GameObject("Old").AddComponent<Recorder>().Label = "old");
        // The log is static and outlives a test, so it is emptied both before and after each one.
        CallLog.Reset();
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
        CallLog.Reset();
    }

    /// <summary>
    /// These texts also steer Load: "sync" is compared whole, and the word "few" lowers the copy
    /// budget. Rewording them changes what is tested.
    /// </summary>
    public static TheoryData<string> Loads() => new() { "sync", "async", "async, copied a few objects a frame" };

    [Theory]
    [MemberData(nameof(Loads))]
    public void An_async_load_keeps_the_lifecycle_order_of_a_plain_load(string load)
    {
        host.Boot("Before");
        host.Step();
        // Drops the calls made while "Before" was starting, so that the expected list begins with
        // its teardown.
        CallLog.Reset();

        var frames = Load(load);
        host.Step();

        // The old scene is torn down before the first new Awake. Awake and OnEnable then run in
        // pairs, parent before child, and Start follows once all objects are awake. Update calls
        // are filtered out because their number depends on how many frames the load took.
        Assert.Equal(
            new[]
            {
                "old.OnDisable", "old.OnDestroy",
                "early.Awake", "early.OnEnable", "asker.Awake", "asker.OnEnable", "managers.Awake", "managers.OnEnable", "late.Awake", "late.OnEnable",
                "early.Start", "asker.Start", "managers.Start", "late.Start",
            },
            CallLog.Entries.Where(e => !e.EndsWith(".Update", StringComparison.Ordinal) && !e.EndsWith(".LateUpdate", StringComparison.Ordinal)));

        // The singleton search in the first root's creation hook found the kitchen of the second root.
        var asker = GameObject.Find("Early/Asker")!.GetComponent<Seeker>()!;
        Assert.Same(GameObject.Find("Managers")!.GetComponent<Kitchen>(), asker.Found);
        Assert.Single(EngineObject.FindObjectsOfType<Kitchen>());
        Assert.Equal(2, asker.ActiveRootsSeen);
        Assert.True(frames >= 1);
    }

    [Fact]
    public void Until_activation_the_load_is_invisible_and_its_progress_rises_to_nine_tenths()
    {
        host.Boot("Before");
        // The file holds five objects, so at two a frame the copy needs at least three frames and
        // its progress can be observed.
        host.World.Scenes.CopyBudgetPerFrame = 2;
        var op = SceneManager.LoadSceneAsync("Home");
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            seen.Add(op.Progress);
            Assert.Equal("Before", SceneManager.GetActiveScene().Name);
            Assert.Null(GameObject.Find("Managers"));
        }

        // Progress stops at 0.9 while activation is withheld. The remaining tenth belongs to the
        // activation.
        Assert.Equal(0.9f, seen[^1], 3);
        // Pairs each value with the next one: progress may pause but never drop.
        Assert.True(seen.Zip(seen.Skip(1)).All(pair => pair.Second >= pair.First));
        Assert.Contains(seen, p => p is > 0.5f and < 0.9f); // the copy across frames shows

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Home", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_broken_file_loaded_asynchronously_is_reported_and_the_current_scene_stays()
    {
        content.Write("Scenes/Home.json", """{ "name": "Broken", "components": [ { "type": "Nope" } ] }""");
        // Lets the frames go on after the failure, which is then collected with TakeFailures.
        host.ThrowOnCallbackFailure = false;
        host.Boot("Before");
        var op = SceneManager.LoadSceneAsync("Home");
        host.RunFrames(5);

        // A failed load also ends as done, so IsDone alone does not tell a caller that the scene
        // has changed.
        Assert.True(op.IsDone);
        Assert.Equal("Before", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("Old"));
        var failure = Assert.IsType<SceneLoadException>(Assert.Single(host.TakeFailures()).Exception);
        Assert.StartsWith("Scene 'Home' could not be loaded: Scenes/Home.json", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>Loads "Home" one way; returns the frames it took.</summary>
    private int Load(string load)
    {
        if (load == "sync")
        {
            // The plain load is followed by one step, in which the scene change takes effect.
            SceneManager.LoadScene("Home");
            host.Step();
            return 1;
        }

        if (load.Contains("few", StringComparison.Ordinal))
        {
            host.World.Scenes.CopyBudgetPerFrame = 2;
        }

        var op = SceneManager.LoadSceneAsync("Home");
        // Gives up after 10 frames, so a load that never finishes cannot hang the test.
        return host.RunUntil(() => op.IsDone, 10);
    }
}
