using Engine2D;
using Engine2D.MonoGame;

namespace Desktop;

/// <summary>
/// Starts the game in a window (the mouse is the finger), or with --headless in the headless host for a fixed
/// number of frames. A crash exits non-zero with the exception on standard error.
/// </summary>
public static class Program
{
    /// <summary>
    /// Adds the scene sources (the scene files under content/Scenes and the showcase) and picks the first scene:
    /// the one named, else the first of the build list once its scene file exists, else the showcase.
    /// </summary>
    public static string PrepareScenes(World world, string? named)
    {
        var files = world.Assets.UseSceneFiles();
        world.Scenes.AddSource(Showcase.Source());
        var first = world.Scenes.BuildList[0];
        return named ?? (files.HasScene(first) ? first : Showcase.SceneName);
    }

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (SceneLoadException e)
        {
            return SceneFailures.FailAtStart(e);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>The scenes the game builds, in build order; the showcase comes last.</summary>
    public static IReadOnlyList<string> BuildScenes()
    {
        var scenes = new List<string>(Game.GameAssembly.Profile.BuildScenes) { Showcase.SceneName };
        return scenes;
    }

    /// <summary>The game's profile, with the showcase added to its build list.</summary>
    public static GameProfile Profile() => Game.GameAssembly.Profile with { BuildScenes = BuildScenes() };

    private static int RunWindow(LaunchOptions options)
    {
        var world = new World(new WorldOptions { Profile = Profile() });
        var failures = 0;
        world.CallbackFailed += _ => failures++;
        var sceneFailures = new SceneFailures(world);
        UseDataFolder(world, options);
        EngineSystems.Install(world);
        var firstScene = PrepareScenes(world, options.Scene);

        using var window = new DesktopWindow(world, new DesktopWindowOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
        });
        var started = false;
        window.Started += () =>
        {
            world.Boot(new[] { typeof(Game.GameAssembly).Assembly }, firstScene);
            started = true;
        };
        window.Run();
        world.Shutdown();
        world.Preferences.Dispose();
        if (sceneFailures.First is { } failed)
        {
            return SceneFailures.Fail(failed);
        }

        if (!started)
        {
            Console.Error.WriteLine("The window closed before the game started.");
            return 1;
        }

        if (options.Frames != null)
        {
            Console.WriteLine($"Pindle: drew {window.FramesDrawn} frames ({world.Time.UnscaledTime:0.00} s), {window.LastDrawCalls} draw calls in the last; callback failures: {failures}.");
        }

        return failures == 0 ? 0 : 1;
    }

    private static int RunHeadless(LaunchOptions options)
    {
        var host = new HeadlessHost(randomSeed: null, profile: Profile());
        try
        {
            return RunHeadless(host, options);
        }
        finally
        {
            host.Dispose();
            host.World.Preferences.Dispose();
        }
    }

    private static int RunHeadless(HeadlessHost host, LaunchOptions options)
    {
        host.ThrowOnCallbackFailure = false;
        var sceneFailures = new SceneFailures(host.World);
        UseDataFolder(host.World, options);
        EngineSystems.Install(host.World);
        var firstScene = PrepareScenes(host.World, options.Scene);
        var loaded = new List<string>();
        host.World.Scenes.SceneLoaded += (scene, _) => loaded.Add(scene.Name);
        host.Boot(firstScene, typeof(Game.GameAssembly).Assembly);
        for (var i = options.Frames ?? 180; i > 0 && sceneFailures.First == null; i--)
        {
            host.Step();
        }

        if (sceneFailures.First is { } failed)
        {
            return SceneFailures.Fail(failed);
        }

        Console.WriteLine($"Pindle (headless): ran {host.World.Time.FrameCount} frames, {host.World.Time.UnscaledTime:0.00} s of game time.");
        Console.WriteLine($"Scenes loaded: {string.Join(", ", loaded)}; active: {host.World.Scenes.ActiveScene?.Name ?? "none"}.");
        Console.WriteLine($"Callback failures: {host.Failures.Count}.");
        if (options.Screenshot != null)
        {
            Console.WriteLine("No screenshot without a window.");
        }

        return host.Failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Preferences and logs live in --data-dir, else where the device profile says; the store opens there.</summary>
    private static void UseDataFolder(World world, LaunchOptions options)
    {
        world.Device.PersistentDataPath = DeviceProfile.ResolveDataFolder(options.DataDir, world.Profile);
        world.OpenPersistentPreferences();
    }
}
