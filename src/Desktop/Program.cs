using Engine2D;
using Engine2D.MonoGame;

namespace Desktop;

/// <summary>
/// Starts the game in a window (the mouse is the finger), or with --headless in the headless host for a fixed
/// number of frames. A crash exits non-zero with the exception on standard error.
/// </summary>
public static class Program
{
    private const string GameSceneName = "Game";

    /// <summary>
    /// Adds the scene sources (the scene files under content/Scenes and the showcase) and picks what to open: the
    /// first scene of the build list, which brings up the persistent managers, then the scene named, if another.
    /// The showcase (and any scene when the first has no file) opens on its own. An unknown name is a bad option.
    /// </summary>
    public static (string First, string? Then) PrepareScenes(World world, string? named)
    {
        var files = world.Assets.UseSceneFiles();
        var showcase = Showcase.Source();
        world.Scenes.AddSource(showcase);
        var scenes = world.Scenes.BuildList.Where(n => files.HasScene(n) || showcase.HasScene(n)).ToList();
        if (named != null && !scenes.Contains(named))
        {
            throw new BadOptionException($"Unknown scene '{named}'. Scenes: {string.Join(", ", scenes)}.");
        }

        var first = world.Scenes.BuildList[0];
        (string First, string? Then) chosen = !files.HasScene(first) || named == null || !files.HasScene(named)
            ? (named ?? (files.HasScene(first) ? first : Showcase.SceneName), null)
            : named == first ? (first, null) : (first, named);

        // The first scene's file is read and parsed on a worker while the window and the device are made.
        Game.GameAssembly.Install(world);
        files.Prefetch(chosen.First);
        return chosen;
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

        if (options.Help)
        {
            Console.WriteLine("Pindle, a one-finger trick-puzzle game. Without options it opens its window.");
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        if (!options.Headless && options.Frames == null && !HasDisplay())
        {
            Console.Error.WriteLine("Pindle needs a display for its window: run it under xvfb-run (xvfb-run -a dotnet run --project src/Desktop), or pass --headless.");
            return 2;
        }

        if (options.Screenshot != null && WhyNotWritable(options.Screenshot) is { } why)
        {
            Console.Error.WriteLine($"Cannot write the screenshot to {options.Screenshot}: {why}");
            return 1;
        }

        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (SceneLoadException e)
        {
            return SceneFailures.FailAtStart(e);
        }
        catch (BadOptionException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>The scene to open: the one named; with --level, the game scene (naming another is a bad option).</summary>
    public static string? SceneFor(LaunchOptions options)
    {
        if (options.Level == null)
        {
            return options.Scene;
        }

        if (options.Scene != null && options.Scene != GameSceneName)
        {
            throw new BadOptionException($"--level opens the {GameSceneName} scene, not '{options.Scene}'.");
        }

        return GameSceneName;
    }

    /// <summary>
    /// With --level N, once the persistent managers are up: the game scene will open on the level at that catalogue
    /// index. Returns what is wrong with N, or null.
    /// </summary>
    public static string? ChooseLevel(int? level)
    {
        if (level is not { } index)
        {
            return null;
        }

        var count = Game.LevelDataManager.HasInstance ? Game.LevelDataManager.Instance.CatalogueCount() : 0;
        if (index >= count)
        {
            return $"--level {index}: the catalogue has {count} levels (indices 0 to {count - 1}).";
        }

        // The session picks its level when it starts (the first frame), as the level controller reads it: set it then.
        var chooser = new GameObject("LevelChoice");
        EngineObject.DontDestroyOnLoad(chooser);
        chooser.AddComponent<LevelChoice>().index = index;
        return null;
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
        // The world is set up on a worker while the window is made here; the window runs once both are ready. The
        // game's load hooks are looked up on another worker, so boot does not reflect over the assembly.
        var settingUp = Task.Run(() => WindowWorld.SetUp(options));
        _ = Task.Run(() => LoadHooks.Prepare(typeof(Game.GameAssembly).Assembly));
        var defaults = new DesktopWindowOptions();
        var (width, height) = options.Window ?? (defaults.Width, defaults.Height);
        var window = new DesktopWindow(new DesktopWindowOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Taps = options.Taps,
            Paths = options.Paths,
            Width = width,
            Height = height,
            ReferenceWidth = options.Window != null ? width : defaults.ReferenceWidth,
            ReferenceHeight = options.Window != null ? height : defaults.ReferenceHeight,
        });
        WindowWorld run;
        try
        {
            run = settingUp.GetAwaiter().GetResult();
        }
        catch
        {
            window.Dispose();
            throw;
        }


        // The window closes before the log file, so what it logs while closing is still written.
        using (run.Log)
        using (window)
        {
            return RunWindow(options, window, run);
        }
    }

    private static int RunWindow(LaunchOptions options, DesktopWindow window, WindowWorld run)
    {
        var world = run.World;
        world.MakeCurrent();
        window.Attach(world);
        if (options.Frames != null)
        {
            // A scripted run says when its first frame is drawn (the start-up benchmark times the launch to it).
            window.FirstFrameDrawn += () => Console.WriteLine("Pindle: first frame drawn.");
        }

        var started = false;
        string? badLevel = null;
        window.Started += () =>
        {
            world.Preferences = run.Opening.GetAwaiter().GetResult();
            world.Boot(new[] { typeof(Game.GameAssembly).Assembly }, run.First);
            ScriptedAds.Install(world, options.Ads);
            badLevel = ChooseLevel(options.Level);
            if (badLevel != null)
            {
                window.Exit();
                return;
            }

            if (run.Then != null)
            {
                world.Scenes.LoadSceneNow(run.Then);
            }

            started = true;
        };
        window.Run();
        world.Shutdown();
        Sdk.Firebase.FirebaseStandIn.Current.Close();
        world.Preferences.Dispose();
        if (!ReferenceEquals(world.Preferences, run.Opening.Result))
        {
            run.Opening.Result.Dispose();
        }

        if (badLevel != null)
        {
            Console.Error.WriteLine(badLevel);
            return 2;
        }

        if (run.SceneFailures.First is { } failed)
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
            Console.WriteLine($"Pindle: drew {window.FramesDrawn} frames ({world.Time.UnscaledTime:0.00} s), {window.LastDrawCalls} draw calls in the last; callback failures: {run.Failures}.");
        }

        return run.Failures == 0 ? 0 : 1;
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
        using var log = UseDataFolder(host.World, options);
        host.World.OpenPersistentPreferences();
        EngineSystems.Install(host.World);
        var (firstScene, thenScene) = PrepareScenes(host.World, SceneFor(options));
        var loaded = new List<string>();
        host.World.Scenes.SceneLoaded += (scene, _) => loaded.Add(scene.Name);
        host.Boot(firstScene, typeof(Game.GameAssembly).Assembly);
        ScriptedAds.Install(host.World, options.Ads);
        if (ChooseLevel(options.Level) is { } badLevel)
        {
            throw new BadOptionException(badLevel);
        }

        if (thenScene != null)
        {
            host.World.Scenes.LoadSceneNow(thenScene);
        }

        var frames = options.Frames ?? 180;
        for (var frame = 1; frame <= frames && sceneFailures.First == null; frame++)
        {
            ScriptedInput.Inject(host.World.Input, frame, host.World.ScreenHeight, options.Taps, options.Paths);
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

    /// <summary>
    /// Preferences and logs live in --data-dir, else where the device profile says; the log file starts there (the
    /// caller opens the preference store there). The console keeps warnings and errors.
    /// </summary>
    internal static LogFile UseDataFolder(World world, LaunchOptions options)
    {
        world.Device.PersistentDataPath = DeviceProfile.ResolveDataFolder(options.DataDir, world.Profile);
        world.Log.ConsoleMinimum = LogType.Warning;
        Log.Detached.ConsoleMinimum = LogType.Warning;
        return LogFile.Start(world.Log, world.Device.PersistentDataPath, world.Profile.ProductName);
    }

    /// <summary>A window needs a display; where X11 or Wayland decide, one of their variables names it.</summary>
    private static bool HasDisplay() =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Null when a file can be written at the path (nothing is left behind by the check), else why not.</summary>
    private static string? WhyNotWritable(string path)
    {
        if (Directory.Exists(path))
        {
            return "that is a folder.";
        }

        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            return $"the folder {folder} does not exist.";
        }

        try
        {
            var existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }

            if (!existed)
            {
                File.Delete(path);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}

/// <summary>
/// The window's world up to its boot, set up away from the thread that makes the window: the log file, the
/// preference store opening on a further worker (boot waits for it), the engine systems and the scenes to open.
/// </summary>
internal sealed class WindowWorld
{
    private WindowWorld(World world, LogFile log)
    {
        World = world;
        Log = log;
        world.CallbackFailed += _ => Failures++;
        SceneFailures = new SceneFailures(world);
        Opening = Task.Run(() => SqlitePreferenceStore.Open(world.Device.PersistentDataPath));
    }

    public World World { get; }

    public LogFile Log { get; }

    public SceneFailures SceneFailures { get; }

    public Task<IPreferenceStore> Opening { get; }

    public int Failures { get; private set; }

    public string First { get; private set; } = string.Empty;

    public string? Then { get; private set; }

    public static WindowWorld SetUp(LaunchOptions options)
    {
        var world = new World(new WorldOptions { Profile = Program.Profile() });
        var log = Program.UseDataFolder(world, options);
        try
        {
            var run = new WindowWorld(world, log);
            EngineSystems.Install(world);
            (run.First, run.Then) = Program.PrepareScenes(world, Program.SceneFor(options));
            return run;
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }
}

/// <summary>A command-line option the game cannot act on: one line on standard error, exit code 2.</summary>
/// <summary>Sets the session's level in its first start pass, after the session's own start and before the level controller's.</summary>
public sealed class LevelChoice : Behaviour
{
    public int index;

    protected override void Start()
    {
        base.Start();
        Game.GameManager.Instance.currentLevel = index;
        Destroy(GameObject);
    }
}

public sealed class BadOptionException(string message) : Exception(message);
