/*
 * Follows scenes through boot, replacement, additive loading, unloading and held activation, and
 * checks the hooks that run around the first scene. SceneTests shares one host whose profile gives
 * the build list, and collects evidence from two logs: CallLog for object lifecycles and events
 * for the scene callbacks. Load and unload requests take effect when the frame is stepped, so
 * tests call the static SceneManager first, then Step, then assert. HookFixture's static methods
 * record their own order for LoadHookTests.
 */
using Engine2D;

namespace Engine2D.Tests.Core;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// PreviewLevel is in the build list but gets no builder below, so a test can name a scene that
    /// is known yet not loaded.
    /// </summary>
    private readonly HeadlessHost host = new(profile: new GameProfile { BuildScenes = new[] { "Splash", "Home", "Game", "PreviewLevel" } });
    private readonly List<string> events = new();

    public SceneTests()
    {
        // The log belongs to the thread and outlives a test, so entries left by an earlier one are
        // cleared first.
        CallLog.Reset();
        host.AddScene("Splash", _ => new GameObject("SplashThing").AddComponent<Recorder>())
            .AddScene("Home", _ => new GameObject("HomeThing").AddComponent<Recorder>())
            .AddScene("Game", _ => new GameObject("GameThing"));
        host.World.Scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        host.World.Scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Replacing_the_scene_keeps_objects_kept_across_loads()
    {
        host.Boot();
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(keeper);
        var splashThing = GameObject.Find("SplashThing")!;
        host.Step();

        SceneManager.LoadScene("Home");
        Assert.True(splashThing.IsAlive(), "the load takes effect at the end of the frame");
        host.Step();

        Assert.False(splashThing.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.Equal("Home", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("HomeThing"));
        Assert.Contains("SplashThing.OnDestroy", CallLog.Entries);
        Assert.DoesNotContain("Keeper.OnDestroy", CallLog.Entries);
        // The old scene is reported as unloaded before its replacement is reported as loaded.
        Assert.Equal(new[] { "loaded Splash Single", "unloaded Splash", "loaded Home Single" }, events);

        // HomeThing was built at the end of the last frame, so its Start needs one more.
        host.Step();
        Assert.Contains("HomeThing.Start", CallLog.Entries);
    }

    [Fact]
    public void Additive_load_and_unload_by_name()
    {
        host.Boot("Home");
        SceneManager.LoadScene("Game", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(2, SceneManager.SceneCount);
        // An additive load leaves the active scene as it was.
        Assert.Equal("Home", SceneManager.GetActiveScene().Name);

        var op = SceneManager.UnloadSceneAsync("Game");
        host.Step();
        Assert.True(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("Game"));
        Assert.NotNull(GameObject.Find("HomeThing"));
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_is_an_error_the_caller_can_catch()
    {
        host.Boot();
        // The error comes from the call itself and not through the returned operation, so a plain
        // catch around the call sees it.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.UnloadSceneAsync("PreviewLevel"));
        Assert.Contains("PreviewLevel", e.Message);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation()
    {
        host.Boot();
        var op = SceneManager.LoadSceneAsync("Home");
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            seen.Add(op.Progress);
        }

        // Progress climbs to 0.9 and stays there for as long as activation is withheld; only
        // activation takes it to 1.
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        // Pairs each reading with the next one, so progress may pause but must not fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(pair => pair.Second >= pair.First));
        Assert.False(op.IsDone);
        Assert.Equal("Splash", SceneManager.GetActiveScene().Name);

        var completed = false;
        // Subscribed while the load is held, so the callback has to come from the activation that
        // follows.
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Home", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Build_list_comes_from_the_game_profile()
    {
        using (var neutral = new HeadlessHost())
        {
            Assert.Empty(neutral.World.Scenes.BuildList);
            // Booting without a scene name relies on the build list, so an empty list is an error.
            var e = Assert.Throws<InvalidOperationException>(() => neutral.Boot());
            Assert.Contains("build list is empty", e.Message, StringComparison.Ordinal);
        }

        // SceneManager works on the current world, so the fixture's world is put back after the
        // second host was in use.
        host.World.MakeCurrent();
        Assert.Equal(new[] { "Splash", "Home", "Game", "PreviewLevel" }, host.World.Scenes.BuildList);
        Assert.Equal("Home", SceneManager.GetBuildSceneName(1));
    }
}

public static class HookFixture
{
    [ThreadStatic]
    private static List<string>? calls;

    public static List<string> Calls => calls ??= new List<string>();

    /// <summary>
    /// The hooks are declared in neither stage nor order sequence, so the expected result cannot
    /// come from declaration order.
    /// </summary>
    [LoadHook(LoadHookStage.AfterFirstScene)]
    public static void After() => Calls.Add($"after ({SceneManager.GetActiveScene().Name})");

    [LoadHook(LoadHookStage.BeforeFirstScene, Order = 5)]
    public static void BeforeLate() => Calls.Add("before 5");

    [LoadHook(LoadHookStage.BeforeFirstScene, Order = -5)]
    public static void BeforeEarly() => Calls.Add($"before -5 ({World.Current.Scenes.Loaded.Count} scenes)");
}

public sealed class LoadHookTests
{
    [Fact]
    public void Hooks_run_by_stage_then_order()
    {
        using var host = new HeadlessHost();
        host.AddScene("Splash", _ => HookFixture.Calls.Add("scene built"));
        // The list is static per thread, so calls left from another boot on this thread would
        // spoil the comparison.
        HookFixture.Calls.Clear();
        host.Boot(null, typeof(HookFixture).Assembly);
        // Order -5 runs before 5 with no scene loaded yet; the After hook runs once Splash is
        // built and active.
        Assert.Equal(new[] { "before -5 (0 scenes)", "before 5", "scene built", "after (Splash)" }, HookFixture.Calls);
    }
}
