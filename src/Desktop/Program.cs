using Engine2D;

namespace Desktop;

/// <summary>
/// Starts the game. Until the window backend is in, this runs the game's world in the headless host for a few
/// seconds and prints what it did.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var options = CommandLine.Parse(args);
            using var host = new HeadlessHost(randomSeed: null);
            host.ThrowOnCallbackFailure = false;
            var loaded = new List<string>();
            host.World.Scenes.SceneLoaded += (scene, _) => loaded.Add(scene.Name);
            host.Boot(options.Scene, typeof(Game.GameAssembly).Assembly);
            host.RunFrames(options.Frames);

            Console.WriteLine($"Pindle (headless): ran {host.World.Time.FrameCount} frames, {host.World.Time.UnscaledTime:0.00} s of game time.");
            Console.WriteLine($"Scenes loaded: {string.Join(", ", loaded)}; active: {host.World.Scenes.ActiveScene?.Name ?? "none"}.");
            Console.WriteLine($"Callback failures: {host.Failures.Count}.");
            return host.Failures.Count == 0 ? 0 : 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}

/// <summary>Options from the command line.</summary>
public sealed record CommandLine(int Frames, string? Scene, string? DataDir, string? Screenshot)
{
    public static CommandLine Parse(string[] args)
    {
        var frames = 180;
        string? scene = null, dataDir = null, screenshot = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--frames":
                    frames = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--scene":
                    scene = Next();
                    break;
                case "--data-dir":
                    dataDir = Next();
                    break;
                case "--screenshot":
                    screenshot = Next();
                    break;
                default:
                    throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }

        return new CommandLine(frames, scene, dataDir, screenshot);
    }
}
