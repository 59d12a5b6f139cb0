using System.Diagnostics;

namespace Pindle.TestSupport;

/// <summary>Runs the real game executable (built beside the tests) and the tools it needs, for window tests.</summary>
internal static class GameProcess
{
    /// <summary>src/Desktop's build of the same configuration and framework as the running tests.</summary>
    public static string Executable()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var content = Engine2D.ResourcePaths.FindContentRoot() ?? throw new InvalidOperationException("No content folder, so no repository root.");
        var exe = Path.Combine(Path.GetDirectoryName(content)!, "src", "Desktop", "bin", configuration, framework, "Pindle.dll");
        Assert.True(File.Exists(exe), $"{exe} is not built");
        return exe;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(d, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// How long a run may take before it counts as hung and is killed. A run takes seconds, but on a machine loaded
    /// by other test runs one can take over a minute; only a run that never ends should fail on time.
    /// </summary>
    public const int HangSeconds = 600;

    public static (int Code, string Output) Run(string program, params string[] args) => Run(program, (IEnumerable<string>)args);

    /// <summary>
    /// Runs a program with an argument list (no shell) and OpenAL's null device; its exit code and output. Under
    /// xvfb-run a failure of xvfb-run itself (the X server not starting, or its temporary folder not cleaned up when
    /// several runs share the machine) is not the game's: such a run is tried again, up to three times in all.
    /// </summary>
    public static (int Code, string Output) Run(
        string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = HangSeconds, string? workingDirectory = null)
    {
        var list = args.ToList();
        var underXvfb = Path.GetFileName(program) == "xvfb-run";
        var result = RunOnce(program, list, environment, timeoutSeconds, workingDirectory);
        for (var attempt = 1; underXvfb && attempt < 3 && result.Output.Contains("xvfb-run: error:", StringComparison.Ordinal); attempt++)
        {
            result = RunOnce(program, list, environment, timeoutSeconds, workingDirectory);
        }

        return result;
    }

    private static (int Code, string Output) RunOnce(
        string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment, int timeoutSeconds, string? workingDirectory)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null)
        {
            info.WorkingDirectory = workingDirectory;
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
