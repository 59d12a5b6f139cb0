namespace Engine2D.MonoGame.Bench;

/// <summary>
/// Backend benchmarks; they open a window, so run them under a display or Xvfb:
/// xvfb-run -a dotnet run -c Release --project bench/Engine2D.MonoGame.Bench
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.Detached.ConsoleEnabled = false;
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        using var bench = new BackendDrawBench(frames);
        bench.Run();
        Console.WriteLine(bench.Report);
        return 0;
    }
}
