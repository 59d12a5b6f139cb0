using System.Globalization;

namespace Engine2D.MonoGame;

/// <summary>
/// Options from the command line, for automation: <c>--frames N</c> runs N frames and exits, <c>--screenshot PATH</c>
/// writes the last frame as a PNG, <c>--scene NAME</c> starts in that scene, <c>--data-dir DIR</c> keeps
/// preferences and logs there, <c>--headless</c> runs without a window.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>Frames to run before exiting; null runs until the window closes (the headless host runs 180).</summary>
    public int? Frames { get; init; }

    public string? Scene { get; init; }

    public string? DataDir { get; init; }

    public string? Screenshot { get; init; }

    public bool Headless { get; init; }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"{name} needs a value.");
                }

                return args[++i];
            }

            switch (name)
            {
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        throw new ArgumentException($"--frames needs a positive whole number, not '{text}'.");
                    }

                    options = options with { Frames = frames };
                    break;
                case "--scene":
                    options = options with { Scene = Value() };
                    break;
                case "--data-dir":
                    options = options with { DataDir = Path.GetFullPath(Value()) };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = Path.GetFullPath(Value()) };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                default:
                    throw new ArgumentException($"Unknown option {name}. Options: --frames N, --screenshot PATH, --scene NAME, --data-dir DIR, --headless.");
            }
        }

        return options;
    }
}
