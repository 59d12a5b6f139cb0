using Pindle.TestSupport;
using StbImageSharp;

namespace Game.Tests.Level;

/// <summary>
/// Runs the game in a window under Xvfb, straight into the game scene (the first level): a screenshot of the
/// level in play, and, with xdotool at hand, one of its win panel after a click on the alarm clock.
/// </summary>
public sealed class LevelWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pindle-level-" + Guid.NewGuid().ToString("N"));

    public LevelWindowTests()
    {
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

    [SkippableFact]
    public void The_first_level_is_drawn_in_the_window()
    {
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfb == null, "Skipped: no xvfb-run here (.ci/run installs Xvfb).");
        var shot = Path.Combine(dir, "play.png");
        var (code, output) = GameProcess.Run(xvfb!, "-a", "-s", "-screen 0 800x1100x24", "dotnet", GameProcess.Executable(), "--scene", "Game", "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, $"exit {code}\n{output}");
        var image = Load(shot);
        Assert.True(Colours(image) > 200, "a drawn scene has many colours");

        // The alarm clock's red rim, right of centre, above the bed.
        Assert.True(CountPixels(image, 360, 270, 470, 390, (r, g, b) => r > 200 && g < 110 && b < 140) > 200, "the clock is drawn");
    }

    [SkippableFact]
    public void A_tap_on_the_clock_ends_on_the_win_panel_with_three_stars()
    {
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        Skip.If(xvfb == null || GameProcess.FindOnPath("xdotool") == null, "Skipped: needs xvfb-run and xdotool to click in the window.");
        var shot = Path.Combine(dir, "win.png");
        var script = Path.Combine(dir, "win.sh");
        File.WriteAllText(script, string.Join('\n',
            "set -e",
            $"dotnet '{GameProcess.Executable()}' --scene Game --frames 480 --screenshot '{shot}' --data-dir '{Path.Combine(dir, "data")}' &",
            "game=$!",
            "wid=$(xdotool search --sync --name Pindle | head -1)",
            "sleep 1.5",
            "xdotool mousemove --window \"$wid\" 415 326 click 1",
            "wait $game"));
        var (code, output) = GameProcess.Run(xvfb!, "-a", "-s", "-screen 0 800x1100x24", "bash", script);
        Assert.True(code == 0, $"exit {code}\n{output}");
        var image = Load(shot);

        // Three gold stars across the top of the panel.
        foreach (var x in new[] { 155, 270, 385 })
        {
            Assert.True(CountPixels(image, x - 30, 230, x + 30, 290, (r, g, b) => r > 220 && g > 150 && b < 90) > 300, $"a star at {x}");
        }
    }

    private static ImageResult Load(string file)
    {
        Assert.True(File.Exists(file), "no screenshot written");
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        return image;
    }

    private static int Colours(ImageResult image)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4 * 7)
        {
            colours.Add(image.Data[i] | (image.Data[i + 1] << 8) | (image.Data[i + 2] << 16));
        }

        return colours.Count;
    }

    // Pixels in a rectangle given from the top left, as the image is stored.
    private static int CountPixels(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = ((y * image.Width) + x) * 4;
                if (match(image.Data[p], image.Data[p + 1], image.Data[p + 2]))
                {
                    n++;
                }
            }
        }

        return n;
    }




}
