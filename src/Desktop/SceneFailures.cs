using Engine2D;

namespace Desktop;

/// <summary>
/// Ends the run when a scene cannot be loaded: the game would only show an empty screen. The failure is in the
/// log (the file and every cause); the run ends with one line saying which scene and why, and exit code 1.
/// </summary>
internal sealed class SceneFailures
{
    public SceneFailures(World world)
    {
        world.Scenes.SceneLoadFailed += e =>
        {
            First ??= e;
            world.RequestQuit();
        };
    }

    /// <summary>The first scene that failed after start-up, or null.</summary>
    public SceneLoadException? First { get; private set; }

    /// <summary>The failure as one line on standard error; the exit code to return.</summary>
    public static int Fail(SceneLoadException e)
    {
        Console.Error.WriteLine($"Pindle stopped: {e.Message}");
        return 1;
    }

    /// <summary>A first scene that fails throws from start-up, not yet logged: log what went wrong, then fail.</summary>
    public static int FailAtStart(SceneLoadException e)
    {
        Log.Error(e.InnerException?.Message ?? e.Message);
        return Fail(e);
    }
}
