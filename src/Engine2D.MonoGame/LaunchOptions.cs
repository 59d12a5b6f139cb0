using System.Globalization;

namespace Engine2D.MonoGame;

/// <summary>A tap the automation injects: game-view pixels from the top left (as in a screenshot), pressed in a frame and released in the next.</summary>
public readonly record struct ScriptedTap(int X, int Y, int Frame);

/// <summary>A test ad the automation asks the ad SDK stand-ins for, by kind ("interstitial", "rewarded", "banner", "mrec"), at a frame.</summary>
public readonly record struct ScriptedAd(string Kind, int Frame)
{
    public static readonly IReadOnlyList<string> Kinds = new[] { "interstitial", "rewarded", "banner", "mrec", "mrec_bot" };
}

/// <summary>
/// A pointer path the automation injects, through points in game-view pixels from the top left at rising frames:
/// pressed at the first point in its frame, moved in a straight line from point to point frame by frame (a point
/// repeated at a later frame holds still), released at the last point in its frame.
/// </summary>
public sealed record ScriptedPath(IReadOnlyList<ScriptedTap> Points)
{
    public int FirstFrame => Points[0].Frame;

    public int LastFrame => Points[^1].Frame;

    /// <summary>Where the pointer is at a frame within the path (top-left pixels).</summary>
    public (float X, float Y) At(int frame)
    {
        for (var i = 1; i < Points.Count; i++)
        {
            var (a, b) = (Points[i - 1], Points[i]);
            if (frame <= b.Frame)
            {
                var t = (float)(frame - a.Frame) / (b.Frame - a.Frame);
                return (a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
            }
        }

        return (Points[^1].X, Points[^1].Y);
    }
}

/// <summary>
/// Options from the command line, for automation: <c>--frames N</c> runs N frames and exits, <c>--screenshot PATH</c>
/// writes the last frame as a PNG, <c>--scene NAME</c> starts in that scene, <c>--data-dir DIR</c> keeps
/// preferences and logs there, <c>--headless</c> runs without a window, <c>--tap X,Y@FRAME</c> taps at a frame,
/// <c>--drag X,Y@FRAME:X,Y@FRAME...</c> presses, moves, holds and releases along a path, <c>--level N</c> opens a
/// level, <c>--ad KIND@FRAME</c> shows a test ad, <c>--help</c> lists the options.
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
          --window WxH       open the window at W by H pixels with a game view of that shape, as a phone of that
                             screen (without it: 540x960, any window shape letterboxed to 9:16)
          --tap X,Y@FRAME    tap the game view at X,Y (pixels from the top left, as in a screenshot) in frame FRAME
                             (counted from 1); repeatable
          --drag X,Y@FRAME:X,Y@FRAME[:...]
                             press at the first point in its frame, move in a straight line from point to point
                             (a point repeated at a later frame holds), release at the last; frames rise; repeatable
          --level N          open the game scene on the level at index N of the catalogue (0 is the first)
          --ad KIND@FRAME    show a test ad of the ad SDK stand-ins in frame FRAME: interstitial, rewarded, banner or
                             mrec; repeatable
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

    /// <summary>The window's size and its game view's shape, or null for the default window.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>Taps to inject, in the order given.</summary>
    public IReadOnlyList<ScriptedTap> Taps { get; init; } = Array.Empty<ScriptedTap>();

    /// <summary>Pointer paths to inject, in the order given.</summary>
    public IReadOnlyList<ScriptedPath> Paths { get; init; } = Array.Empty<ScriptedPath>();

    /// <summary>Test ads to show, in the order given.</summary>
    public IReadOnlyList<ScriptedAd> Ads { get; init; } = Array.Empty<ScriptedAd>();

    /// <summary>The catalogue index of the level to open in the game scene, if any.</summary>
    public int? Level { get; init; }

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
                case "--drag":
                    options = options with { Paths = options.Paths.Append(ParsePath(Value())).ToArray() };
                    break;
                case "--level":
                    var level = Value();
                    if (!Whole(level, out var index))
                    {
                        throw new ArgumentException($"--level needs a catalogue index (a whole number from 0), not '{level}'.");
                    }

                    options = options with { Level = index };
                    break;
                case "--window":
                    var size = Value();
                    var parts = size.Split('x');
                    if (parts.Length != 2 || !Whole(parts[0], out var w) || !Whole(parts[1], out var h) || w <= 0 || h <= 0)
                    {
                        throw new ArgumentException($"--window needs WxH in pixels, not '{size}'.");
                    }

                    options = options with { Window = (w, h) };
                    break;
                case "--ad":
                    options = options with { Ads = options.Ads.Append(ParseAd(Value())).ToArray() };
                    break;
                case "--help":
                    options = options with { Help = true };
                    break;
                default:
                    throw new ArgumentException($"Unknown option {name}. Options: --frames N, --screenshot PATH, --scene NAME, --data-dir DIR, --headless, --window WxH, --tap X,Y@FRAME, --drag X,Y@FRAME:X,Y@FRAME..., --level N, --ad KIND@FRAME, --help.");
            }
        }

        return options;
    }

    private static ScriptedTap ParseTap(string text) =>
        ParsePoint(text) ?? throw new ArgumentException($"--tap needs X,Y@FRAME (whole numbers, the frame from 1), not '{text}'.");

    private static ScriptedAd ParseAd(string text)
    {
        var at = text.Split('@');
        if (at.Length == 2 && ScriptedAd.Kinds.Contains(at[0]) && Whole(at[1], out var frame) && frame > 0)
        {
            return new ScriptedAd(at[0], frame);
        }

        throw new ArgumentException($"--ad needs KIND@FRAME ({string.Join(", ", ScriptedAd.Kinds)}; the frame from 1), not '{text}'.");
    }

    private static ScriptedPath ParsePath(string text)
    {
        var points = new List<ScriptedTap>();
        foreach (var part in text.Split(':'))
        {
            if (ParsePoint(part) is not { } point || (points.Count > 0 && point.Frame <= points[^1].Frame))
            {
                points.Clear();
                break;
            }

            points.Add(point);
        }

        if (points.Count < 2)
        {
            throw new ArgumentException($"--drag needs two or more X,Y@FRAME points joined by ':' at rising frames (whole numbers, the frame from 1), not '{text}'.");
        }

        return new ScriptedPath(points);
    }

    private static ScriptedTap? ParsePoint(string text)
    {
        var at = text.Split('@');
        var xy = at[0].Split(',');
        if (at.Length == 2 && xy.Length == 2 && Whole(xy[0], out var x) && Whole(xy[1], out var y) && Whole(at[1], out var frame) && frame > 0)
        {
            return new ScriptedTap(x, y, frame);
        }

        return null;
    }

    private static bool Whole(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}

/// <summary>Feeds the scripted taps and paths of a frame into a world's input.</summary>
public static class ScriptedInput
{
    /// <summary>
    /// Presses the taps due in this frame and releases those pressed in the last, and moves the paths that run in it;
    /// true when any did, so the caller leaves the real mouse alone for the frame. The view's height turns
    /// top-left pixels into the engine's bottom-left ones.
    /// </summary>
    public static bool Inject(InputState input, int frame, float viewHeight, IReadOnlyList<ScriptedTap> taps, IReadOnlyList<ScriptedPath> paths)
    {
        var injected = false;
        foreach (var tap in taps)
        {
            var at = new System.Numerics.Vector2(tap.X, viewHeight - tap.Y);
            if (tap.Frame == frame)
            {
                input.PointerDown(at);
                injected = true;
            }
            else if (tap.Frame + 1 == frame)
            {
                input.PointerUp(at);
                injected = true;
            }
        }

        foreach (var path in paths)
        {
            if (frame < path.FirstFrame || frame > path.LastFrame)
            {
                continue;
            }

            var (x, y) = path.At(frame);
            var at = new System.Numerics.Vector2(x, viewHeight - y);
            if (frame == path.FirstFrame)
            {
                input.PointerDown(at);
            }
            else if (frame == path.LastFrame)
            {
                input.PointerUp(at);
            }
            else
            {
                input.PointerMove(at);
            }

            injected = true;
        }

        return injected;
    }
}
