/*
 * Tests the desktop clipboard and the pixel handling of textures and screen captures. The
 * clipboard tests put files named like clipboard programs into a temporary folder and hand it to
 * FindTool as the search path, so programs installed on the machine play no part. The pixel tests
 * use arrays of a few RGBA pixels whose results can be worked out by hand.
 */
namespace Engine2D.MonoGame.Tests;

public sealed class ClipboardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, and Dispose
    /// removes it with whatever the test wrote.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pindle-clip-" + Guid.NewGuid().ToString("N"));

    public ClipboardTests()
    {
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static void MakeExecutable(string path)
    {
        // File.SetUnixFileMode is not supported on Windows and throws there.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void WithoutAClipboardProgramTheClipboardLivesInMemory()
    {
        var clipboard = new DesktopClipboard(null);
        Assert.Equal(string.Empty, clipboard.GetText());
        clipboard.SetText("Xin chào; rm -rf / $(echo hi)");
        Assert.Equal("Xin chào; rm -rf / $(echo hi)", clipboard.GetText());
        Assert.Null(clipboard.ToolName);
    }

    [Theory]
    [InlineData(true, true, "wl-copy")] // Wayland first when it is there
    [InlineData(false, true, "xclip")]
    [InlineData(false, false, null)] // no display: no program can reach a clipboard
    public void TheProgramIsChosenFromThePathAndTheDisplay(bool wayland, bool x11, string? expected)
    {
        // The same four programs exist in each case, so only the two display flags can change the
        // choice.
        foreach (var name in new[] { "wl-copy", "wl-paste", "xclip", "xsel" })
        {
            File.WriteAllText(Path.Combine(dir, name), string.Empty);
        }

        // A relative entry stands ahead of the real folder, and the search has to get past it.
        var tool = DesktopClipboard.FindTool("relative/dir" + Path.PathSeparator + dir, wayland, x11);
        Assert.Equal(expected, tool == null ? null : Path.GetFileName(tool.Copy.Program));
    }

    [SkippableFact]
    public void TextGoesThroughTheProgramAsArgumentsAndStandardInputNeverAShell()
    {
        Skip.If(OperatingSystem.IsWindows(), "The stand-in clipboard program is a POSIX shell script.");

        // A stand-in for xclip that keeps the clipboard in a file and records its arguments.
        var store = Path.Combine(dir, "clip.txt");
        var args = Path.Combine(dir, "args.txt");
        var script = Path.Combine(dir, "xclip");
        // The third argument tells the two uses apart: "-in" saves standard input to the store,
        // anything else prints the store. Each run overwrites the argument file, so the test reads
        // it before GetText runs the script again.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{args}'\nif [ \"$3\" = \"-in\" ]; then cat > '{store}'; else cat '{store}'; fi\n");
        MakeExecutable(script);
        // The game gives a program two seconds; a loaded test machine can take longer just to start a shell.
        var clipboard = new DesktopClipboard(DesktopClipboard.FindTool(dir, wayland: false, x11: true), TimeSpan.FromMinutes(2));
        // Quotes, backticks, $( ) and a line break would be changed by a shell; the non-ASCII
        // letters check the encoding.
        var text = "it's \"quoted\" `and` $(not run)\nĐường";

        clipboard.SetText(text);
        Assert.Equal(text, File.ReadAllText(store));
        Assert.Equal("-selection\nclipboard\n-in\n", File.ReadAllText(args));
        // Changing the store directly shows that GetText asks the program instead of returning the
        // text set earlier.
        File.WriteAllText(store, "from elsewhere");
        Assert.Equal("from elsewhere", clipboard.GetText());
    }

    [SkippableFact]
    public void AFailingProgramFallsBackToMemory()
    {
        Skip.If(OperatingSystem.IsWindows(), "The stand-in clipboard program is a POSIX shell script.");
        var script = Path.Combine(dir, "xclip");
        // Fails for copying and pasting alike, so the text read back can only come from memory.
        File.WriteAllText(script, "#!/bin/sh\nexit 3\n");
        MakeExecutable(script);
        var clipboard = new DesktopClipboard(DesktopClipboard.FindTool(dir, wayland: false, x11: true));

        clipboard.SetText("kept");
        Assert.Equal("kept", clipboard.GetText());
    }
}

public class PixelTests
{
    [Fact]
    public void UploadsPremultiplyAndCapturesUndoIt()
    {
        // Three RGBA pixels: half transparent, opaque and fully transparent. In the first, 128 *
        // 128 / 255 rounds to 64.
        var straight = new byte[] { 255, 128, 0, 128, 10, 20, 30, 255, 200, 200, 200, 0 };
        var premultiplied = new byte[straight.Length];
        TextureCache.PremultiplyInto(straight, premultiplied);
        Assert.Equal(new byte[] { 128, 64, 0, 128, 10, 20, 30, 255, 0, 0, 0, 0 }, premultiplied);

        var withAlpha = (byte[])premultiplied.Clone();
        RenderTargetCapture.FinishPixels(withAlpha, withAlpha: true);
        // Dividing by alpha restores the first pixel: 64 * 255 / 128 is 127.5, rounded to 128. The
        // third pixel's colour was lost at alpha 0 and stays 0.
        Assert.Equal(new byte[] { 255, 128, 0, 128, 10, 20, 30, 255, 0, 0, 0, 0 }, withAlpha);

        var opaque = (byte[])premultiplied.Clone();
        RenderTargetCapture.FinishPixels(opaque, withAlpha: false);
        Assert.All(new[] { opaque[3], opaque[7], opaque[11] }, a => Assert.Equal(255, a));
    }
}

public class CaptureCropTests
{
    [Fact]
    public void ARectangleFromTheBottomLeftComesOutWithRowsFromTheTop()
    {
        // A 4x3 frame (rows from the top); each pixel's red is its x, green its bottom-up y.
        const int w = 4, h = 3;
        var frame = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = ((row * w) + x) * 4;
                frame[i] = (byte)x;
                // Turns the row into a height from the bottom: row 0 gets 2 and row 2 gets 0.
                frame[i + 1] = (byte)(h - 1 - row);
                frame[i + 3] = 255;
            }
        }

        // Covers x 1 to 2 and y 0 to 1 counted from the bottom, so the crop's top row is y 1.
        var crop = RenderTargetCapture.Crop(frame, w, h, new RectInt(1, 0, 2, 2), withAlpha: true);
        Assert.Equal((2, 2), (crop.Width, crop.Height));
        Assert.Equal(Color.FromBytes(1, 1, 0), crop.GetPixel(0, 0)); // top-left of the crop: x 1, y 1
        Assert.Equal(Color.FromBytes(2, 0, 0), crop.GetPixel(1, 1)); // bottom-right: x 2, y 0

        // Beyond the frame the capture is clear (transparent with alpha, black without).
        var over = RenderTargetCapture.Crop(frame, w, h, new RectInt(3, 2, 2, 2), withAlpha: true);
        // The rectangle covers x 3 to 4 and y 2 to 3, and only (3, 2) lies in the frame. It lands
        // at the crop's bottom left, (0, 1); the pixel checked here is outside.
        Assert.Equal(Color.Clear, over.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(3, 2, 0), over.GetPixel(0, 1));
        Assert.Equal(Color.Black, RenderTargetCapture.Crop(frame, w, h, new RectInt(3, 2, 2, 2), withAlpha: false).GetPixel(1, 0));
    }
}
