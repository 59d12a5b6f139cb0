using Pindle.TestSupport;

namespace Engine2D.MonoGame.Tests;

/// <summary>
/// The window tests' runner against a stand-in xvfb-run that fails to clean up on its first two tries: each try
/// must find the game's data folder as the test left it, not as an earlier try of the game left it.
/// </summary>
public sealed class GameProcessTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pindle-runner-" + Guid.NewGuid().ToString("N"));

    public GameProcessTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARetriedRunStartsFromTheDataFolderAsItWasBeforeTheFirstTry(bool prepared)
    {
        Skip.If(OperatingSystem.IsWindows(), "The stand-in xvfb-run is a POSIX shell script.");
        var data = Path.Combine(dir, "data");
        var seen = Path.Combine(dir, "seen.txt");
        if (prepared)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "kept.json"), "{}");
        }

        // Each try notes what the data folder holds, leaves a mark there as a launched game does, and the first two
        // end as xvfb-run does when it cannot remove its temporary folder.
        var bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        var script = Path.Combine(bin, "xvfb-run");
        File.WriteAllText(script, $"#!/bin/sh\nd=\"$2\"\necho \"[$(ls \"$d\" 2>/dev/null | tr '\\n' ' ')]\" >> '{seen}'\nmkdir -p \"$d\" && echo 1 > \"$d/launched\"\n"
            + $"if [ $(wc -l < '{seen}') -lt 3 ]; then echo 'xvfb-run: error: problem while cleaning up'; exit 5; fi\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var (code, output) = GameProcess.Run(script, "--data-dir", data);

        Assert.True(code == 0, $"exit {code}\n{output}");
        var before = prepared ? "[kept.json ]" : "[]";
        Assert.Equal(new[] { before, before, before }, File.ReadAllLines(seen));
        Assert.True(File.Exists(Path.Combine(data, "launched")), "the last try's data folder is kept");
    }
}
