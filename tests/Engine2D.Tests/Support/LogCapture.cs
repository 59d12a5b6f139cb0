using System.Collections.Concurrent;

namespace Engine2D.Tests;

/// <summary>
/// Collects what one world logs. Without a world it makes one of its own and makes it current on this thread, so
/// what the code under test logs here lands in this capture and nowhere else.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogSink sink;
    private readonly World? own;
    private readonly ConcurrentQueue<(string Message, LogType Type)> messages = new();

    public LogCapture(World world)
    {
        sink = world.Log;
        sink.MessageReceived += OnMessage;
    }

    public LogCapture()
        : this(new World(new WorldOptions { Clock = new ManualClock() }))
    {
        own = World.Current;
        own.Log.ConsoleEnabled = false;
    }

    public IReadOnlyList<(string Message, LogType Type)> Messages => messages.ToArray();

    public int Errors => Messages.Count(m => m.Type >= LogType.Error);

    public void Dispose()
    {
        sink.MessageReceived -= OnMessage;
        own?.Shutdown();
    }

    private void OnMessage(string message, string stackTrace, LogType type) => messages.Enqueue((message, type));
}

/// <summary>A temporary folder removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pindle-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
