using System.Collections.Concurrent;

namespace Engine2D.Tests;

/// <summary>Collects log messages that contain a marker (a temp path, a key), so parallel tests do not see each other's.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string marker;
    private readonly ConcurrentQueue<(string Message, LogType Type)> messages = new();

    public LogCapture(string marker)
    {
        this.marker = marker;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Message, LogType Type)> Messages => messages.ToArray();

    public int Errors => Messages.Count(m => m.Type >= LogType.Error);

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (message.Contains(marker, StringComparison.Ordinal))
        {
            messages.Enqueue((message, type));
        }
    }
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
