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
        Assert.True(File.Exists(shot), "no screenshot written");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        return image;
    }

    // Pixels in a rectangle given from the top left, as the image is stored.
    private static double Share(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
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

        return (double)n / ((x1 - x0) * (y1 - y0));
    }

    private static bool Card(byte r, byte g, byte b) => r < 50 && g < 50 && b < 70;

    private static bool Box(byte r, byte g, byte b) => r > 215 && g > 205 && b > 160 && b < 230;

    [SkippableFact]
    public void A_test_interstitial_covers_home_and_banner_and_mrec_boxes_sit_at_their_places()
    {
        skip.If(GameProcess.FindOnPath("xvfb-run") == null, nameof(A_test_interstitial_covers_home_and_banner_and_mrec_boxes_sit_at_their_places), "no xvfb-run here (.ci/run installs Xvfb).");
        var card = Shot("card", 150, "--ad", "interstitial@60");
        Assert.True(Share(card, 0, 0, 540, 200, Card) > 0.9, "the card covers the top of the screen");
        Assert.True(Share(card, 0, 760, 540, 960, Card) > 0.9, "the card covers the bottom of the screen");
        Assert.True(Share(card, 170, 310, 370, 370, (r, g, b) => r > 200 && g > 150 && b < 100) > 0.05, "the TEST AD label");

        var boxes = Shot("boxes", 80, "--ad", "banner@20", "--ad", "mrec@20");
        Assert.True(Share(boxes, 30, 890, 510, 955, Box) > 0.8, "the banner at the bottom centre, 320x50 dp");
        Assert.True(Share(boxes, 45, 300, 495, 660, Box) > 0.8, "the MREC in the middle, 300x250 dp");
        Assert.True(Share(boxes, 0, 0, 540, 250, Box) < 0.2, "home shows above them");
    }
}
