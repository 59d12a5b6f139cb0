/*
 * Runs the named benchmark, or the whole table when no name is given, and prints the text each
 * returns. Some measure in this process. Others go through Children, which starts this program
 * again with the child flag, so Main runs one entry of ChildRuns and prints bare numbers for the
 * parent to parse and hand to a report method. A child's row layout and its report's column
 * indices are therefore one contract and must change together. An unknown name ends the run with
 * exit code 2.
 */
using System.Diagnostics;
using System.Globalization;
using Engine2D;

namespace Game.Bench;

/// <summary>
/// Loading benchmarks over the real content, headless. Each prints min / median / max over several runs and its
/// baseline measured in the same run. Runs that need a fresh process (a first entry, the heap of a session) run
/// this program again as a child, once per run.
/// Usage: dotnet run -c Release --project bench/Game.Bench [scene-switch|level-first-entry|session-memory|ui-home|ads-idle|ads-orchestrator|analytics|ads-module] [runs]
/// </summary>
public static class Program
{
    /// <summary>
    /// Main takes the child path only when this is the first of exactly two arguments, the second
    /// being a key of ChildRuns.
    /// </summary>
    private const string ChildFlag = "--child";

    /// <summary>
    /// Each entry takes the run count and returns its finished text. Those wrapped in Children do
    /// their measuring in child processes and only format the result here.
    /// </summary>
    private static readonly Dictionary<string, Func<int, string>> Benchmarks = new()
    {
        ["scene-switch"] = SceneSwitch,
        ["level-first-entry"] = runs => Children("level-first-entry", runs, LevelFirstEntryReport),
        ["session-memory"] = runs => Children("session-memory", runs, SessionMemoryReport),
        ["ui-home"] = UiHomeBench.Run,
        ["ads-idle"] = AdsIdleBench.Run,
        ["ads-orchestrator"] = AdsOrchestratorBench.Run,
        ["analytics"] = AnalyticsBench.Run,
        ["ads-module"] = AdsModuleBench.Run,
    };

    /// <summary>
    /// The keys must match the names given to Children above. A child name with no entry here falls
    /// through in Main to the ordinary lookup, where "--child" is no benchmark, so the child exits
    /// with 2 and the parent throws.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> ChildRuns = new()
    {
        ["level-first-entry"] = LevelFirstEntryRun,
        ["session-memory"] = SessionMemoryRun,
    };

    public static int Main(string[] args)
    {
        Log.Detached.ConsoleEnabled = false;
        // Children print doubles in the current culture and the parent parses them as invariant,
        // so a decimal comma would break the rows. The default covers threads started later, the
        // next line this one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 2 && args[0] == ChildFlag && ChildRuns.TryGetValue(args[1], out var child))
        {
            Console.WriteLine(child());
            return 0;
        }

        // A missing or unparsable count gives 5, and zero or less is raised to 1. The count is
        // read only from the second argument, so a number given alone is looked up as a benchmark
        // name.
        var runs = args.Length > 1 && int.TryParse(args[1], out var r) ? Math.Max(1, r) : 5;
        var names = args.Length > 0 ? new[] { args[0] } : Benchmarks.Keys.ToArray();
        foreach (var name in names)
        {
            // Names are checked as they are reached. The lookup can fail only for a name from the
            // command line, since the others come from the table itself.
            if (!Benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"Unknown benchmark {name}; known: {string.Join(", ", Benchmarks.Keys)}");
                return 2;
            }

            Console.WriteLine(run(runs));
        }

        return 0;
    }

    /// <summary>
    /// Home, Game, Home, Game, once per run in one process: the worst frame of each switch and its bytes, after
    /// each scene's first entry, against a steady frame of the scene reached.
    /// </summary>
    private static string SceneSwitch(int runs)
    {
        using var session = new GameSession();
        var worst = new Dictionary<string, List<double>> { ["Home"] = new(), ["Game"] = new() };
        var steady = new Dictionary<string, List<double>> { ["Home"] = new(), ["Game"] = new() };
        var mainBytes = new Dictionary<string, List<double>> { ["Home"] = new(), ["Game"] = new() };
        var allBytes = new Dictionary<string, List<double>> { ["Home"] = new(), ["Game"] = new() };
        // Both scenes are entered once before counting, so first-entry costs stay out of the
        // samples. Ending on Home makes the loop's first step, into Game, a real change of scene.
        session.Switch("Game");
        session.Switch("Home");
        for (var run = 0; run < runs; run++)
        {
            // Each run adds two samples per scene, so 5 runs give 10 values behind each min,
            // median and max.
            foreach (var scene in new[] { "Game", "Home", "Game", "Home" })
            {
                var s = session.Switch(scene);
                worst[scene].Add(s.WorstMilliseconds);
                mainBytes[scene].Add(s.MainBytes / 1024.0);
                allBytes[scene].Add(s.AllBytes / 1024.0);
                // Taken right after the switch, while the scene just entered is still the current
                // one, so it is filed under the same key.
                steady[scene].Add(session.SteadyFrame());
            }
        }

        var lines = new List<string> { $"scene-switch     {runs} runs of Home -> Game -> Home -> Game after each scene's first entry (min / median / max)" };
        foreach (var scene in new[] { "Home", "Game" })
        {
            // The floor of 0.001 ms keeps a steady median of zero from dividing by zero.
            var ratio = Stats.Median(worst[scene]) / Math.Max(0.001, Stats.Median(steady[scene]));
            lines.Add($"  into {scene,-4}  worst frame {Stats.Spread(worst[scene], "0.00")} ms (goal: median <= 16.7)  steady frame {Stats.Spread(steady[scene], "0.000")} ms  worst/steady {ratio:0.0}x");
            lines.Add($"             bytes per switch: main thread {Stats.Spread(mainBytes[scene], "0")} KiB, all threads {Stats.Spread(allBytes[scene], "0")} KiB (goal < 1024 KiB)");
        }

        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>One process: each authored level entered twice, with its steady frame; one line per level.</summary>
    private static string LevelFirstEntryRun()
    {
        using var session = new GameSession();
        var count = LevelDataManager.Instance.levelData!.listLevelData.Count;
        var lines = new List<string>();
        for (var level = 0; level < count; level++)
        {
            // Called before each entry with a limit that grows by one, so the level about to be
            // opened has been unlocked.
            UnlockUpTo(level);
            var first = session.Switch("Game", level);
            // Measured between the two entries, so it describes the level after its first entry.
            var steady = session.SteadyFrame();
            var second = session.Switch("Game", level);
            // Columns: 0 level, 1 to 3 the first entry's worst milliseconds, main-thread bytes and
            // all-thread bytes, 4 to 6 the same for the second entry, 7 the steady frame.
            // LevelFirstEntryReport reads them by these indices.
            lines.Add(string.Join(' ', level, first.WorstMilliseconds, first.MainBytes, first.AllBytes, second.WorstMilliseconds, second.MainBytes, second.AllBytes, steady));
        }

        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Rows of all runs arrive in one list, so they are regrouped by level in column 0. With 5
    /// runs, each level's figures come from 5 rows.
    /// </summary>
    private static string LevelFirstEntryReport(List<double[]> rows)
    {
        var lines = new List<string> { "level-first-entry  each authored level entered twice per fresh process (min / median / max over runs)" };
        foreach (var level in rows.Select(r => (int)r[0]).Distinct().Order())
        {
            var of = rows.Where(r => (int)r[0] == level).ToList();
            // Picks one column across this level's rows. The scale turns bytes into KiB and is
            // left at 1 for times.
            List<double> Col(int i, double scale = 1) => of.Select(r => r[i] * scale).ToList();
            var goal = level == 0 ? "  (the process's first level)" : string.Empty;
            lines.Add($"  Level {level}: first {Stats.Spread(Col(1), "0.00")} ms {Stats.Median(Col(2, 1 / 1024.0)):0}/{Stats.Median(Col(3, 1 / 1024.0)):0} KiB  second {Stats.Spread(Col(4), "0.00")} ms {Stats.Median(Col(5, 1 / 1024.0)):0}/{Stats.Median(Col(6, 1 / 1024.0)):0} KiB  steady {Stats.Median(Col(7)):0.000} ms{goal}");
        }

        // Level 0 is left out because its first entry also carries the process's own first-time
        // costs. With a single authored level the list is empty, which the Max below allows for.
        var later = rows.Where(r => (int)r[0] > 0).Select(r => r[1]).ToList();
        lines.Add($"  worst first-entry frame after the first level: median {Stats.Median(later):0.00} ms, max {(later.Count > 0 ? later.Max() : 0):0.00} ms (goal: median <= 16.7); bytes are main thread / all threads");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// One process: levels played in catalogue order (entered, three seconds, back home), the heap after a full collect
    /// after each: twenty, or the whole catalogue and five more when it is longer, so there is always a second pass.
    /// </summary>
    private static string SessionMemoryRun()
    {
        using var session = new GameSession();
        var count = LevelDataManager.Instance.levelData!.listLevelData.Count;
        UnlockUpTo(count - 1);
        var heaps = new List<long>();
        // A catalogue of 12 gives 20 levels and one of 30 gives 35, so at least 5 heaps always
        // follow the first pass. SessionMemoryReport divides by that number.
        var levels = Math.Max(20, count + 5);
        for (var played = 0; played < levels; played++)
        {
            session.Switch("Game", played % count, settleFrames: 180);
            session.Switch("Home");
            // The first collection queues finalizable objects, the wait lets their finalizers run,
            // and the second reclaims what they released. Without this, garbage awaiting
            // finalization could count as growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heaps.Add(GC.GetTotalMemory(forceFullCollection: true));
        }

        // One line: the catalogue size, then one heap size in bytes per level played.
        return string.Join(' ', new long[] { count }.Concat(heaps));
    }

    private static string SessionMemoryReport(List<double[]> rows)
    {
        var perLevel = new List<double>();
        var firstHeap = new List<double>();
        var lastHeap = new List<double>();
        foreach (var r in rows)
        {
            var pass = (int)r[0];
            var heaps = r.Skip(1).ToArray();
            firstHeap.Add(heaps[0] / 1024.0);
            lastHeap.Add(heaps[^1] / 1024.0);
            // Growth is counted from the end of the first pass, when each level has been loaded
            // once. With 12 levels and 20 heaps it is the last heap minus heaps[11], divided by 8.
            perLevel.Add((heaps[^1] - heaps[pass - 1]) / 1024.0 / (heaps.Length - pass));
        }

        var played = rows.Count > 0 ? rows[0].Length - 1 : 0;
        var catalogue = rows.Count > 0 ? (int)rows[0][0] : 0;
        return $"session-memory   heap after the first level {Stats.Spread(firstHeap, "0")} KiB, after {played} levels ({catalogue} in the catalogue) {Stats.Spread(lastHeap, "0")} KiB; " +
            $"growth per level after the first pass {Stats.Spread(perLevel, "0.0")} KiB (goal < 256)";
    }

    /// <summary>
    /// Starts at 1, so level 0 is never passed to Unlocklevel and a limit of 0 does nothing.
    /// </summary>
    private static void UnlockUpTo(int level)
    {
        for (var i = 1; i <= level; i++)
        {
            PlayerDataManager.Instance.Unlocklevel(i);
        }
    }

    /// <summary>Runs this program once per run as a child and hands the rows of numbers it printed to a report.</summary>
    private static string Children(string name, int runs, Func<List<double[]>, string> report)
    {
        var rows = new List<double[]>();
        for (var run = 0; run < runs; run++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // When the running executable is not the benchmark itself, as under the dotnet host,
            // the assembly path must come first so the host knows what to run.
            if (!Environment.ProcessPath!.EndsWith("Game.Bench", StringComparison.Ordinal))
            {
                start.ArgumentList.Add(typeof(Program).Assembly.Location);
            }

            start.ArgumentList.Add(ChildFlag);
            start.ArgumentList.Add(name);
            using var process = Process.Start(start)!;
            // Output is read to its end before waiting. The other way round, a child that filled
            // the pipe would block while the parent waited for it.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{name}: run {run + 1} exited with {process.ExitCode}");
            }

            // Trimming drops the carriage return of Windows line ends. Every remaining line must
            // be numbers split by single spaces, as any other text makes the parse throw.
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                rows.Add(line.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray());
            }
        }

        return report(rows);
    }
}
