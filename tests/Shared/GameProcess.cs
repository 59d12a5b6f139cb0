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
    /// several runs share the machine) is not the game's: such a run is tried again, up to three times in all. A
    /// retry starts from the game's data folder (the one after --data-dir, or <paramref name="dataDir"/>) as it was
    /// before the first try: the game the first try ran has been launched once already, and a later launch of the
    /// game is not a first one (it opens with an app-open ad, for one).
    /// </summary>
    public static (int Code, string Output) Run(
        string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = HangSeconds,
        string? workingDirectory = null, string? dataDir = null)
    {
        var list = args.ToList();
        var underXvfb = Path.GetFileName(program) == "xvfb-run";
        var at = list.IndexOf("--data-dir");
        dataDir ??= at >= 0 && at + 1 < list.Count ? list[at + 1] : null;
        var before = underXvfb && dataDir != null ? Keep(dataDir) : null;
        try
        {
            var result = RunOnce(program, list, environment, timeoutSeconds, workingDirectory);
            for (var attempt = 1; underXvfb && attempt < 3 && result.Output.Contains("xvfb-run: error:", StringComparison.Ordinal); attempt++)
            {
                if (dataDir != null)
                {
                    Restore(before, dataDir);
                }

                result = RunOnce(program, list, environment, timeoutSeconds, workingDirectory);
            }

            return result;
        }
        finally
        {
            if (before != null)
            {
                Directory.Delete(before, recursive: true);
            }
        }
    }

    /// <summary>A copy of a folder as it is now (null when there is none).</summary>
    private static string? Keep(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var copy = Path.Combine(Path.GetTempPath(), "pindle-data-" + Guid.NewGuid().ToString("N"));
        CopyFolder(folder, copy);
        return copy;
    }

    /// <summary>Puts a folder back as <see cref="Keep"/> found it: gone if it was not there.</summary>
    private static void Restore(string? kept, string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        if (kept != null)
        {
            CopyFolder(kept, folder);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var sub in Directory.GetDirectories(from))
        {
            CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)));
        }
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
