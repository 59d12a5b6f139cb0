namespace Engine2D.MonoGame.Bench;

/// <summary>
/// Backend benchmarks; they open a window, so run them under a display or Xvfb:
/// xvfb-run -a dotnet run -c Release --project bench/Engine2D.MonoGame.Bench [frames]   (backend-draw)
/// xvfb-run -a dotnet run -c Release --project bench/Engine2D.MonoGame.Bench startup [pairs]
/// ("minimal" runs the minimal MonoGame program the start-up benchmark compares against.)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "minimal")
        {
            using var game = new MinimalGame();
            game.Run();
            return 0;
        }

        Log.Detached.ConsoleEnabled = false;
        if (args.Length > 0 && args[0] == "startup")
        {
            Console.WriteLine(StartupBench.Run(args.Length > 1 && int.TryParse(args[1], out var pairs) ? Math.Max(1, pairs) : 10));
            return 0;
        }

        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        using var bench = new BackendDrawBench(frames);
        bench.Run();
        Console.WriteLine(bench.Report);
        return 0;
    }
}
