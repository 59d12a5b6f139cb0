using System.Globalization;

namespace Engine2D.MonoGame;

/// <summary>A tap the automation injects: game-view pixels from the top left (as in a screenshot), pressed in a frame and released in the next.</summary>
public readonly record struct ScriptedTap(int X, int Y, int Frame);

/// <summary>
/// Options from the command line, for automation: <c>--frames N</c> runs N frames and exits, <c>--screenshot PATH</c>
/// writes the last frame as a PNG, <c>--scene NAME</c> starts in that scene, <c>--data-dir DIR</c> keeps
/// preferences and logs there, <c>--headless</c> runs without a window, <c>--tap X,Y@FRAME</c> taps at a frame,
/// <c>--help</c> lists the options.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>What <c>--help</c> prints.</summary>
    public const string Usage =
        """
        Options:
          --frames N         run N frames, then exit (without it the window runs until it is closed)
          --screenshot PATH  write the last frame as a PNG (window only)
          --scene NAME       start in that scene, after the persistent managers are up
          --data-dir DIR     keep preferences and logs in DIR
          --headless         run in the headless host, without a window
          --tap X,Y@FRAME    tap the game view at X,Y (pixels from the top left, as in a screenshot) in frame FRAME
                             (counted from 1); repeatable
          --help             print this list and exit
        Exit codes: 0 done; 1 the game crashed, a callback failed or the screenshot could not be written;
        2 a bad option, or no display for the window.
        """;

    /// <summary>Frames to run before exiting; null runs until the window closes (the headless host runs 180).</summary>
    public int? Frames { get; init; }

    public string? Scene { get; init; }

    public string? DataDir { get; init; }

    public string? Screenshot { get; init; }

    public bool Headless { get; init; }

    public bool Help { get; init; }

    /// <summary>Taps to inject, in the order given.</summary>
    public IReadOnlyList<ScriptedTap> Taps { get; init; } = Array.Empty<ScriptedTap>();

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
                case "--tap":
                    options = options with { Taps = options.Taps.Append(ParseTap(Value())).ToArray() };
                    break;
                case "--help":
                    options = options with { Help = true };
                    break;
                default:
                    throw new ArgumentException($"Unknown option {name}. Options: --frames N, --screenshot PATH, --scene NAME, --data-dir DIR, --headless, --tap X,Y@FRAME, --help.");
            }
        }

        return options;
    }

    private static ScriptedTap ParseTap(string text)
    {
        var at = text.Split('@');
        var xy = at[0].Split(',');
        if (at.Length == 2 && xy.Length == 2 && Whole(xy[0], out var x) && Whole(xy[1], out var y) && Whole(at[1], out var frame) && frame > 0)
        {
            return new ScriptedTap(x, y, frame);
        }

        throw new ArgumentException($"--tap needs X,Y@FRAME (whole numbers, the frame from 1), not '{text}'.");
    }

    private static bool Whole(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
