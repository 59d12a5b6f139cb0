using Pindle.TestSupport;
using StbImageSharp;

namespace Game.Tests.Ads;

/// <summary>The test ads in the game's window under Xvfb, over the home screen, asked for with --ad.</summary>
public sealed class AdsWindowTests : IDisposable, IClassFixture<SkipReporter>
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pindle-adswindow-" + Guid.NewGuid().ToString("N"));
    private readonly SkipReporter skip;

    public AdsWindowTests(SkipReporter skip)
    {
        this.skip = skip;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private ImageResult Shot(string name, int frames, params string[] extra)
    {
        var shot = Path.Combine(dir, name + ".png");

        // AdMob never reports ready, so the game's own ads module stays off and only --ad reaches the stand-ins.
        Directory.CreateDirectory(Path.Combine(dir, name));
        File.WriteAllText(Path.Combine(dir, name, "ads_sdk.json"), "{ \"networks\": { \"admob\": { \"initNever\": true } } }");
        var args = new List<string> { "-a", "-s", "-screen 0 800x1100x24", "dotnet", GameProcess.Executable(), "--scene", "Home", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", Path.Combine(dir, name) };
        args.AddRange(extra);
        var (code, output) = GameProcess.Run(GameProcess.FindOnPath("xvfb-run")!, args);
        Assert.True(code == 0, $"exit {code}\n{output}");
        return Screenshots.Load(shot);
    }

    private static bool Card(byte r, byte g, byte b) => r < 50 && g < 50 && b < 70;

    private static bool Box(byte r, byte g, byte b) => r > 215 && g > 205 && b > 160 && b < 230;

    [SkippableFact]
    public void A_test_interstitial_covers_home_and_banner_and_mrec_boxes_sit_at_their_places()
    {
        skip.If(GameProcess.FindOnPath("xvfb-run") == null, nameof(A_test_interstitial_covers_home_and_banner_and_mrec_boxes_sit_at_their_places), "no xvfb-run here (.ci/run installs Xvfb).");
        var card = Shot("card", 150, "--ad", "interstitial@60");
        Assert.True(Screenshots.Share(card, 0, 0, 540, 200, Card) > 0.9, "the card covers the top of the screen");
        Assert.True(Screenshots.Share(card, 0, 760, 540, 960, Card) > 0.9, "the card covers the bottom of the screen");
        Assert.True(Screenshots.Share(card, 170, 310, 370, 370, (r, g, b) => r > 200 && g > 150 && b < 100) > 0.05, "the TEST AD label");

        var boxes = Shot("boxes", 80, "--ad", "banner@20", "--ad", "mrec@20");
        Assert.True(Screenshots.Share(boxes, 30, 890, 510, 955, Box) > 0.8, "the banner at the bottom centre, 320x50 dp");
        Assert.True(Screenshots.Share(boxes, 45, 300, 495, 660, Box) > 0.8, "the MREC in the middle, 300x250 dp");
        Assert.True(Screenshots.Share(boxes, 0, 0, 540, 250, Box) < 0.2, "home shows above them");
    }

    /// <summary>Screen points (pixels from the top left) of a first launch played headless: the first level's button on home, its clock, the win panel's Next.</summary>
    private static ((int X, int Y) Level, (int X, int Y) Clock, (int X, int Y) Next) ProbeFirstLevel()
    {
        using var game = new GameHost();
        game.KeepAdsOff();
        game.World.Assets.UseSceneFiles();
        LocalizationManager.Dictionary = new();
        static (int, int) TopLeft(System.Numerics.Vector2 p) => ((int)p.X, 960 - (int)p.Y);
        game.Host.Boot("Splash", typeof(GameAssembly).Assembly);
        game.Host.RunUntil(() => Engine2D.SceneManager.GetActiveScene().Name == "Home", 6);
        game.Host.RunSeconds(1f);
        var button = Engine2D.EngineObject.FindObjectsOfType<LevelUIItem>().Single(b => b.Level == 0).GameObject;
        var level = TopLeft(Home.ShellScenesTests.ScreenOf(button));
        game.Host.Tap(Home.ShellScenesTests.ScreenOf(button));
        game.Host.RunUntil(() => LevelController.HasInstance && LevelController.Instance.GetLevel() != null, 10);
        game.Host.RunSeconds(1f);
        var clock = LevelController.Instance.GetLevel()!.GetComponentsInChildren<ObjectClickAble>()[0];
        var clockAt = TopLeft(Level.ContentLevelHost.ScreenOf(clock.Transform.Position));
        game.Host.Tap(Level.ContentLevelHost.ScreenOf(clock.Transform.Position));
        game.Host.RunUntil(() => GameUIPindleController.Instance.winNode!.ActiveInHierarchy, 6);
        game.Host.RunSeconds(1.5f);
        var next = GameUIPindleController.Instance.winNode!.GetComponentInChildren<BTNNextLevel>()!.GameObject;
        LocalizationManager.Dictionary = new();
        return (level, clockAt, TopLeft(Level.ContentLevelHost.ScreenOfUi(next)));
    }

    [SkippableFact]
    public void From_the_splash_a_win_and_Next_bring_the_test_interstitial_over_the_game()
    {
        var name = nameof(From_the_splash_a_win_and_Next_bring_the_test_interstitial_over_the_game);
        skip.If(GameProcess.FindOnPath("xvfb-run") == null, name, "no xvfb-run here (.ci/run installs Xvfb).");
        skip.If(GameProcess.FindOnPath("xdotool") == null, name, "no xdotool here (.ci/run installs it).");
        var (level, clock, next) = ProbeFirstLevel();

        // A first launch: home after 2 s, the level by frame 500, the win panel well before Next at frame 850. Every
        // level shows interstitials (remote values of the data folder), so Next hands one over.
        var data = Path.Combine(dir, "flow");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, GameAssembly.RemoteConfigFile), "{ \"values\": { \"level_show_ads\": 0 } }");
        var shot = Path.Combine(dir, "flow.png");
        static string At((int X, int Y) p, int frame) => FormattableString.Invariant($"{p.X},{p.Y}@{frame}");
        var game = string.Join(" ", new[] { "dotnet", GameProcess.Executable(), "--frames", "900", "--screenshot", shot, "--data-dir", data,
            "--tap", At(level, 240), "--tap", At(clock, 520), "--tap", At(next, 850) }.Select(a => "'" + a + "'"));

        // The window gets the input focus as a player's window has it: xdotool waits for it to be mapped, however
        // long a loaded machine takes to show it, and is stopped when the game ends (a game that never shows its
        // window still reports its own exit code at once).
        var script = $"{game} & pid=$!; timeout {GameProcess.HangSeconds} xdotool search --sync --onlyvisible --name Pindle windowfocus --sync >/dev/null 2>&1 & focus=$!; "
            + "wait $pid; code=$?; kill $focus 2>/dev/null; exit $code";
        var (code, output) = GameProcess.Run(GameProcess.FindOnPath("xvfb-run")!, new[] { "-a", "-s", "-screen 0 800x1100x24", "bash", "-c", script }, dataDir: data);
        Assert.True(code == 0, $"exit {code}\n{output}");
        var image = Screenshots.Load(shot);
        Assert.True(Screenshots.Share(image, 0, 0, 540, 200, Card) > 0.9, "the card covers the top of the screen");
        Assert.True(Screenshots.Share(image, 0, 760, 540, 960, Card) > 0.9, "the card covers the bottom of the screen");
        Assert.True(Screenshots.Share(image, 170, 310, 370, 370, (r, g, b) => r > 200 && g > 150 && b < 100) > 0.05, "the TEST AD label");
    }
}
