namespace Engine2D.MonoGame.Tests;

public sealed class ClipboardTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pindle-clip-" + Guid.NewGuid().ToString("N"));

    public ClipboardTests()
    {
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static void MakeExecutable(string path)
    {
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
        foreach (var name in new[] { "wl-copy", "wl-paste", "xclip", "xsel" })
        {
            File.WriteAllText(Path.Combine(dir, name), string.Empty);
        }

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
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{args}'\nif [ \"$3\" = \"-in\" ]; then cat > '{store}'; else cat '{store}'; fi\n");
        MakeExecutable(script);
        var clipboard = new DesktopClipboard(DesktopClipboard.FindTool(dir, wayland: false, x11: true));
        var text = "it's \"quoted\" `and` $(not run)\nĐường";

        clipboard.SetText(text);
        Assert.Equal(text, File.ReadAllText(store));
        Assert.Equal("-selection\nclipboard\n-in\n", File.ReadAllText(args));
        File.WriteAllText(store, "from elsewhere");
        Assert.Equal("from elsewhere", clipboard.GetText());
    }

    [SkippableFact]
    public void AFailingProgramFallsBackToMemory()
    {
        Skip.If(OperatingSystem.IsWindows(), "The stand-in clipboard program is a POSIX shell script.");
        var script = Path.Combine(dir, "xclip");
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
        var straight = new byte[] { 255, 128, 0, 128, 10, 20, 30, 255, 200, 200, 200, 0 };
        var premultiplied = new byte[straight.Length];
        TextureCache.PremultiplyInto(straight, premultiplied);
        Assert.Equal(new byte[] { 128, 64, 0, 128, 10, 20, 30, 255, 0, 0, 0, 0 }, premultiplied);

        var withAlpha = (byte[])premultiplied.Clone();
        RenderTargetCapture.FinishPixels(withAlpha, withAlpha: true);
        Assert.Equal(new byte[] { 255, 128, 0, 128, 10, 20, 30, 255, 0, 0, 0, 0 }, withAlpha);

        var opaque = (byte[])premultiplied.Clone();
        RenderTargetCapture.FinishPixels(opaque, withAlpha: false);
        Assert.All(new[] { opaque[3], opaque[7], opaque[11] }, a => Assert.Equal(255, a));
    }
}
