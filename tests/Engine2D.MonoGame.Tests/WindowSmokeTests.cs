/*
 * Starts the built game as a child process and judges it from outside, by its exit code, its
 * output and the files it leaves: screenshot, sound and log. Tests that need a window look for
 * xvfb-run first, fall back to an existing display where they can, and otherwise skip through the
 * SkipReporter; the others run headless or expect the run to be refused. Every test works in its
 * own temporary folder, made in the constructor and removed in Dispose, and passes the game a data
 * folder there. BrokenContent and PeakAfter prepare a faulty content folder and measure recorded
 * sound.
 */
using Pindle.TestSupport;
using StbImageSharp;

namespace Engine2D.MonoGame.Tests;

/// <summary>
/// Runs the real executable: in a window under Xvfb (or the display there is) with --frames and --screenshot, and
/// in the headless host. Without a display and without xvfb-run the window test is skipped, saying so.
/// </summary>
public sealed class WindowSmokeTests : IDisposable, IClassFixture<SkipReporter>
{
    private const string NoWindow = "no display and no xvfb-run here, so no window can open (.ci/run installs Xvfb).";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random suffix gives every
    /// test its own folder, even when runs overlap.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pindle-smoke-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// As a class fixture this one object is shared by the tests of the class, unlike the folder.
    /// </summary>
    private readonly SkipReporter skip;

    public WindowSmokeTests(SkipReporter skip)
    {
        this.skip = skip;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // A folder that cannot be removed, say because a file in it is still in use, is left
        // behind and does not fail a test that has otherwise passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableFact]
    public void TheWindowDrawsAShowcaseAndWritesAScreenshot()
    {
        // xvfb-run wins even when a display exists, so the window normally opens on a virtual
        // screen of known size and not on someone's desktop.
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        skip.If(xvfb == null && string.IsNullOrEmpty(display), nameof(TheWindowDrawsAShowcaseAndWritesAScreenshot), NoWindow);

        var shot = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--scene", "Showcase" };
        // The -a switch lets xvfb-run pick a free display number, so runs side by side do not
        // collide. The virtual screen is 24-bit and taller than the default 540 by 960 window.
        var (code, output) = xvfb != null
            ? GameProcess.Run(xvfb, new[] { "-a", "-s", "-screen 0 1024x1280x24", "dotnet", GameProcess.Executable() }.Concat(args))
            : GameProcess.Run("dotnet", new[] { GameProcess.Executable() }.Concat(args));

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        var image = Screenshots.Load(shot);

        // A drawn screen has many colours; a blank or single-colour frame has one or two.
        var colours = Screenshots.Colours(image);
        Assert.True(colours > 200, $"only {colours} colours in the screenshot");

        // Text is drawn: the title's dark ink sits on the sky near the top.
        var inkRows = 0;
        // Scans a band of 70 rows across the middle of the picture, where the title is expected. A
        // changed title position or window size needs these bounds changed too.
        for (var y = 40; y < 110; y++)
        {
            for (var x = 150; x < 390; x++)
            {
                // Pixels lie row after row with four bytes each: red, green, blue, alpha.
                var p = ((y * image.Width) + x) * 4;
                // The limit for blue is looser, so a dark ink with a blue tint still counts.
                if (image.Data[p] < 80 && image.Data[p + 1] < 80 && image.Data[p + 2] < 120)
                {
                    inkRows++;
                    // One dark pixel is enough for a row. Leaving the loop here makes the count
                    // one of rows and not of pixels.
                    break;
                }
            }
        }

        Assert.True(inkRows > 20, $"title ink on {inkRows} rows");
    }

    [SkippableFact]
    public void TheGameStartsInItsOwnFirstSceneWhenNoneIsNamed()
    {
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        skip.If(xvfb == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), nameof(TheGameStartsInItsOwnFirstSceneWhenNoneIsNamed), NoWindow);

        var shot = Path.Combine(dir, "start.png");
        var args = new List<string> { "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") };
        var (code, output) = xvfb != null
            ? GameProcess.Run(xvfb, new[] { "-a", "-s", "-screen 0 1024x1280x24", "dotnet", GameProcess.Executable() }.Concat(args))
            : GameProcess.Run("dotnet", new[] { GameProcess.Executable() }.Concat(args));

        Assert.True(code == 0, $"exit {code}\n{output}");
        // Only asks that the screenshot is there and can be read; what the first scene looks like
        // is not checked.
        Screenshots.Load(shot);
    }

    [SkippableFact]
    public void TheShowcasesMusicReachesTheAudioDevice()
    {
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        skip.If(xvfb == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), nameof(TheShowcasesMusicReachesTheAudioDevice), NoWindow);

        // OpenAL's wave writer stands in for a sound card: what the game plays lands in a file.
        var wav = Path.Combine(dir, "out.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        var args = new List<string> { "--frames", "60", "--data-dir", Path.Combine(dir, "data"), "--scene", "Showcase" };
        // The configuration file names the output file, and the driver variable makes OpenAL Soft
        // choose the wave writer even where a real sound device exists.
        var env = new Dictionary<string, string> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" };
        var (code, output) = xvfb != null
            ? GameProcess.Run(xvfb, new[] { "-a", "-s", "-screen 0 1024x1280x24", "dotnet", GameProcess.Executable() }.Concat(args), env)
            : GameProcess.Run("dotnet", new[] { GameProcess.Executable() }.Concat(args), env);

        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.True(File.Exists(wav), "no sound reached the audio device (OpenAL never opened it)\n" + output);
        // Looks past the first half second, so a click at the start cannot pass for music. A
        // recording shorter than that gives 0 and fails as well.
        var peak = PeakAfter(File.ReadAllBytes(wav), 0.5);
        Assert.True(peak > 0.01, $"peak {peak} after the first half second");
    }

    [Fact]
    public void TheHeadlessHostRunsWithoutADisplay()
    {
        // The display variables are left as they are here; the cases in Entries are the ones that
        // blank them.
        var (code, output) = GameProcess.Run("dotnet", new[] { GameProcess.Executable(), "--headless", "--frames", "30", "--data-dir", Path.Combine(dir, "data") });
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("ran 30 frames", output);
    }

    [Fact]
    public void ACrashExitsNonZeroWithTheExceptionOnStandardError()
    {
        // A data folder that is a file: nothing can be kept there.
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var (code, output) = GameProcess.Run("dotnet", new[] { GameProcess.Executable(), "--headless", "--frames", "5", "--data-dir", file });
        // Exit code 1 marks a run that failed, as against 2 for arguments or surroundings that are
        // refused before it starts.
        Assert.Equal(1, code);
        Assert.Contains("IOException", output);
    }

    /// <summary>
    /// Arguments, exit code and a part of the output. The data is static and cannot know a test's
    /// folder, so {dir} stands in for it until the test replaces it in both arguments and message.
    /// </summary>
    public static TheoryData<string[], int, string> Entries => new()
    {
        { new[] { "--help" }, 0, "--tap X,Y@FRAME" },
        { new[] { "--frames", "many" }, 2, "--frames needs a positive whole number, not 'many'." },
        { new[] { "--tap", "10,20" }, 2, "--tap needs X,Y@FRAME" },
        { new[] { "--headless", "--scene", "NoSuchScene" }, 2, "Unknown scene 'NoSuchScene'. Scenes: Splash, Home, Game, Showcase." },
        { new[] { "--headless", "--frames", "5", "--screenshot", "{dir}/missing/shot.png" }, 1, "Cannot write the screenshot to {dir}/missing/shot.png: the folder {dir}/missing does not exist." },
        { new[] { "--headless", "--frames", "5", "--screenshot", "{dir}" }, 1, "Cannot write the screenshot to {dir}: that is a folder." },
        { Array.Empty<string>(), 2, "Pindle needs a display for its window: run it under xvfb-run" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void TheEntrysExitCodesAndMessages(string[] args, int expected, string message)
    {
        var data = Path.Combine(dir, "data");
        var all = new[] { GameProcess.Executable() }.Concat(args.Select(a => a.Replace("{dir}", dir))).Concat(new[] { "--data-dir", data });
        // Blank display variables make the last case, which asks for a window, fail the same way
        // on a machine that has a display.
        var (code, output) = GameProcess.Run("dotnet", all, new Dictionary<string, string> { ["DISPLAY"] = string.Empty, ["WAYLAND_DISPLAY"] = string.Empty });
        Assert.True(code == expected, $"exit {code}\n{output}");
        Assert.Contains(message.Replace("{dir}", dir), output);
        // Stack trace lines in .NET begin with this text, so a refusal must come as a message and
        // not as a raw exception.
        Assert.DoesNotContain("   at ", output);
        // A failure has to be exactly one non-empty line; the help text may run longer.
        if (expected != 0)
        {
            Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    /// <summary>
    /// No scene is named on the command line, so the Home cases reach the broken file only after
    /// the game has started in Splash and moved on by itself.
    /// </summary>
    public static TheoryData<string, bool> BrokenScenes => new()
    {
        { "Splash", false },
        { "Home", false },
        { "Home", true },
    };

    /// <summary>
    /// The game's content with one scene file broken: a scene that cannot load ends the run with one line naming the
    /// file and the cause, and exit code 1; the window never stays open on an empty screen (it runs without --frames).
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BrokenScenes))]
    public void ABrokenSceneEndsTheRunWithOneLineAndExitCodeOne(string scene, bool window)
    {
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        // Only xvfb-run will do for the window case, so an existing display does not prevent the
        // skip.
        skip.If(window && xvfb == null, nameof(ABrokenSceneEndsTheRunWithOneLineAndExitCodeOne), NoWindow);
        var root = BrokenContent(scene);
        var args = new List<string> { GameProcess.Executable(), "--data-dir", Path.Combine(dir, "data") };
        if (!window)
        {
            // Goes in right after the executable's path. The limit of 600 frames ends the headless
            // run even if the broken scene is never reported.
            args.InsertRange(1, new[] { "--headless", "--frames", "600" });
        }

        // The working directory is how the game comes to find the broken content folder instead of
        // the real one.
        var (code, output) = window
            ? GameProcess.Run(xvfb!, new[] { "-a", "-s", "-screen 0 1024x1280x24", "dotnet" }.Concat(args), workingDirectory: root)
            : GameProcess.Run("dotnet", args, workingDirectory: root);

        // xvfb-run replaces the game's exit code with 5 when it cannot clean up its own temporary folder.
        var xvfbCleanupFailed = window && code == 5 && output.Contains("xvfb-run: error: problem while cleaning up", StringComparison.Ordinal);
        Assert.True(code == 1 || xvfbCleanupFailed, $"exit {code}\n{output}");
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("Pindle stopped:", StringComparison.Ordinal));
        Assert.StartsWith($"Pindle stopped: Scene '{scene}' could not be loaded: Scenes/{scene}.json", line);
        Assert.Contains("NoSuchComponent", line);
        // The closing summary "ran N frames" belongs to a run that finished, so it must be absent
        // here.
        Assert.DoesNotContain("ran ", output);
    }

    /// <summary>A folder holding a content folder like the game's (linked), but with the named scene file broken.</summary>
    private string BrokenContent(string scene)
    {
        var real = Engine2D.ResourcePaths.FindContentRoot()!;
        var root = Path.Combine(dir, "broken");
        var content = Path.Combine(root, "content");
        var scenes = Path.Combine(content, "Scenes");
        Directory.CreateDirectory(scenes);
        // Scenes is left out of the folder links and built as a real folder with links to single
        // files, so that one file in it can be replaced.
        foreach (var d in Directory.GetDirectories(real).Where(d => Path.GetFileName(d) != "Scenes"))
        {
            Directory.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(d)), d);
        }

        foreach (var f in Directory.GetFiles(Path.Combine(real, "Scenes")))
        {
            File.CreateSymbolicLink(Path.Combine(scenes, Path.GetFileName(f)), f);
        }

        var broken = Path.Combine(scenes, scene + ".json");
        // Deleting removes the link and leaves its target alone. Without this step the write below
        // would follow the link and overwrite the game's real scene file.
        File.Delete(broken);
        // The JSON itself is valid; only the component type is unknown, so the failure comes from
        // building the scene and not from parsing.
        File.WriteAllText(broken, """{ "roots": [ { "name": "Managers", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        return root;
    }

    [Fact]
    public void TheConsoleKeepsWarningsAndTheSummaryWhileTheLogFileKeepsEverythingAndTheLastRuns()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Lays out five earlier logs, newest first: Pindle.log holds run 5, Pindle.1.log run 4,
        // and so on to Pindle.4.log with run 1.
        File.WriteAllText(Path.Combine(data, "Pindle.log"), "run 5");
        for (var n = 1; n <= 4; n++)
        {
            File.WriteAllText(Path.Combine(data, $"Pindle.{n}.log"), $"run {5 - n}");
        }

        var (code, output) = GameProcess.Run("dotnet", new[] { GameProcess.Executable(), "--headless", "--scene", "Home", "--frames", "30", "--data-dir", data });
        Assert.True(code == 0, output);
        Assert.Contains("Scenes loaded: Splash, Home; active: Home.", output);
        // The same tag is looked for in the log file below: information lines go to the file and
        // stay off the console.
        Assert.DoesNotContain("[MaxManager]", output);

        var log = File.ReadAllText(Path.Combine(data, "Pindle.log"));
        Assert.Contains("Info: [MaxManager]", log);
        // Each old log has moved up one number: run 5 is now in Pindle.1.log and run 2 in
        // Pindle.4.log. Run 1 is dropped, so no fifth file appears.
        Assert.Equal(new[] { "run 5", "run 4", "run 3", "run 2" }, Enumerable.Range(1, 4).Select(n => File.ReadAllText(Path.Combine(data, $"Pindle.{n}.log"))));
        Assert.False(File.Exists(Path.Combine(data, "Pindle.5.log")));
    }

    /// <summary>The loudest sample of a WAV file (16-bit or float) after some seconds, 0..1.</summary>
    private static double PeakAfter(byte[] wav, double seconds)
    {
        int channels = 0, rate = 0, bits = 0;
        // The first chunk follows the 12 bytes of the RIFF header: the tag, the size and the WAVE
        // mark.
        var i = 12;
        while (i + 8 <= wav.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(wav, i, 4);
            var size = BitConverter.ToInt32(wav, i + 4);
            if (id == "fmt ")
            {
                // Offsets count from the chunk's start, including its 8-byte header: channels at
                // 10, sample rate at 12, bits per sample at 22. The format chunk has to come
                // before the data, since the sample size is taken from it.
                channels = BitConverter.ToInt16(wav, i + 10);
                rate = BitConverter.ToInt32(wav, i + 12);
                bits = BitConverter.ToInt16(wav, i + 22);
            }
            else if (id == "data")
            {
                var bytes = bits / 8;
                // Whole sample frames are skipped, so reading starts on a sample boundary. Half a
                // second of 16-bit stereo at 44,100 Hz is 22,050 * 2 * 2 = 88,200 bytes.
                var start = i + 8 + ((int)(seconds * rate) * channels * bytes);
                // A stated size that runs past the end of the file is cut to what is there.
                var end = Math.Min(wav.Length, i + 8 + size);
                var peak = 0.0;
                for (var p = start; p + bytes <= end; p += bytes)
                {
                    // Dividing by 32768 brings 16-bit samples into -1 to 1; other widths are read
                    // as 32-bit floats, which already use that scale.
                    var v = bits == 16 ? BitConverter.ToInt16(wav, p) / 32768.0 : BitConverter.ToSingle(wav, p);
                    peak = Math.Max(peak, Math.Abs(v));
                }

                return peak;
            }

            i += 8 + size;
        }

        // A file without a data chunk counts as silence, which fails the caller's check.
        return 0;
    }


}
