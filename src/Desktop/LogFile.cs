using Engine2D;

namespace Desktop;

/// <summary>
/// Every message of a world's log and of the detached log (threads no world started), from any thread, written to
/// a file in the data folder. The file of each earlier run
/// is kept under a numbered name (the last run's as ".1"), up to <see cref="KeptRuns"/> of them.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Earlier runs' files kept beside the current one.</summary>
    public const int KeptRuns = 4;

    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly LogHandler handler;
    private readonly LogSink sink;

    private LogFile(LogSink sink, string path)
    {
        Path = path;
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        handler = Write;
        this.sink = sink;
        sink.MessageReceived += handler;
        Log.Detached.MessageReceived += handler;
    }

    public string Path { get; }

    /// <summary>Moves the earlier runs' files one number on (dropping the oldest) and starts a new file.</summary>
    public static LogFile Start(LogSink sink, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        string Numbered(int n) => System.IO.Path.Combine(folder, n == 0 ? name + ".log" : $"{name}.{n}.log");
        File.Delete(Numbered(KeptRuns));
        for (var n = KeptRuns - 1; n >= 0; n--)
        {
            if (File.Exists(Numbered(n)))
            {
                File.Move(Numbered(n), Numbered(n + 1));
            }
        }

        return new LogFile(sink, Numbered(0));
    }

    public void Dispose()
    {
        sink.MessageReceived -= handler;
        Log.Detached.MessageReceived -= handler;
        lock (gate)
        {
            writer.Dispose();
        }
    }

    private void Write(string message, string stackTrace, LogType type)
    {
        lock (gate)
        {
            writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {type}: {message}");
            if (type >= LogType.Error && stackTrace.Length > 0)
            {
                writer.WriteLine(stackTrace);
            }
        }
    }
}
