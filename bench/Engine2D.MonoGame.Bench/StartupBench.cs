using System.Diagnostics;

namespace Engine2D.MonoGame.Bench;

/// <summary>
/// Start-up: the game against a minimal MonoGame program (this benchmark run as "minimal"), each launched as its
/// own process by its native launcher, in rounds whose order rotates, timed from process start to the line each
/// prints once its first frame is drawn ("...: first frame drawn."). The game is measured as built
/// (src/Desktop/bin/&lt;configuration&gt;, what dotnet run starts) and, when it is there, as published with the
/// runtime and all assemblies compiled ahead of time into one image (dotnet publish src/Desktop -c Release -r
/// linux-x64 -o artifacts/pindle).
/// Run it under one display (xvfb-run -a ...), so every program meets the same X server. Goal: the game at most
/// 1.5x the minimal program.
/// </summary>
public static class StartupBench
{
    private const string PublishCommand = "dotnet publish src/Desktop -c Release -r linux-x64 -o artifacts/pindle";

    public static string Run(int runs)
    {
        var repo = RepositoryRoot();
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var built = Path.Combine(repo, "src", "Desktop", "bin", configuration, "net10.0", "Pindle");
        if (!File.Exists(built))
        {
            throw new InvalidOperationException($"Build the game first: dotnet build -c {configuration} src/Desktop");
        }

        var published = Path.Combine(repo, "artifacts", "pindle", "Pindle");
        var programs = new List<(string Name, string File, string[] Args)>
        {
            ("minimal MonoGame", Environment.ProcessPath!, new[] { "minimal" }),
            ("game as built", built, new[] { "--frames", "1" }),
        };
        if (File.Exists(published))
        {
            programs.Add(("game published (composite)", published, new[] { "--frames", "1" }));
        }

        var times = programs.Select(_ => new List<double>()).ToArray();

        // One launch of each first, so all find their files in the disk cache.
        foreach (var p in programs)
        {
            Time(p.File, p.Args);
        }

        for (var run = 0; run < runs; run++)
        {
            for (var k = 0; k < programs.Count; k++)
            {
                var i = (k + run) % programs.Count;
                times[i].Add(Time(programs[i].File, programs[i].Args));
            }
        }

        var lines = new List<string> { $"startup          launch to first frame, min / median / max over {runs} rounds (goal: median ratio <= 1.50)" };
        for (var i = 0; i < programs.Count; i++)
        {
            var ratio = i == 0 ? string.Empty : $"  ratio {Spread(times[i].Zip(times[0], (g, m) => g / m).ToList(), "0.00")}";
            lines.Add($"  {programs[i].Name,-28} {Spread(times[i])} ms{ratio}");
        }

        if (!File.Exists(published))
        {
            lines.Add($"  (no published game at artifacts/pindle: {PublishCommand})");
        }

        return string.Join(Environment.NewLine, lines);
    }

    private static double Time(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        double? firstFrame = null;
        var output = new System.Text.StringBuilder();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (firstFrame == null && line.EndsWith(": first frame drawn.", StringComparison.Ordinal))
            {
                firstFrame = watch.Elapsed.TotalMilliseconds;
            }

            output.AppendLine(line);
        }

        process.WaitForExit();
        if (process.ExitCode != 0 || firstFrame == null)
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} exited with {process.ExitCode} without a first frame: {output}{errors.Result}");
        }

        return firstFrame.Value;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pindle.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Run the benchmark from the repository's build output.");
    }

    private static string Spread(List<double> values, string format = "0") =>
        $"{values.Min().ToString(format)} / {Median(values).ToString(format)} / {values.Max().ToString(format)}";

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
