using System.Diagnostics;

namespace Engine2D;

/// <summary>Severity of a log message.</summary>
public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>Receives one log message. May be called on any thread.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>
/// Where log messages go: listeners and the console. Each world has its own (<see cref="World.Log"/>); any thread
/// may write to one, and every message raises <see cref="MessageReceived"/> on the writing thread, so listeners
/// must be thread-safe.
/// </summary>
public sealed class LogSink
{
    private static readonly object ConsoleLock = new();
    private volatile bool consoleEnabled = true;
    private volatile LogType consoleMinimum = LogType.Info;

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public event LogHandler? MessageReceived;

    /// <summary>Whether messages are also written to the console (standard output, errors to standard error).</summary>
    public bool ConsoleEnabled
    {
        get => consoleEnabled;
        set => consoleEnabled = value;
    }

    /// <summary>Lowest severity written to the console.</summary>
    public LogType ConsoleMinimum
    {
        get => consoleMinimum;
        set => consoleMinimum = value;
    }

    public void Info(object? message) => Write(message?.ToString() ?? "Null", string.Empty, LogType.Info);

    public void Warning(object? message) => Write(message?.ToString() ?? "Null", CaptureStack(MessageReceived), LogType.Warning);

    public void Error(object? message) => Write(message?.ToString() ?? "Null", CaptureStack(MessageReceived), LogType.Error);

    public void Exception(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", exception.ToString(), LogType.Exception);

    /// <summary>Logs an exception with a short note of where it was caught.</summary>
    public void Exception(Exception exception, string context) =>
        Write($"{exception.GetType().Name}: {exception.Message} (in {context})", exception.ToString(), LogType.Exception);

    /// <summary>The caller's stack, for listeners only: the console prints the message alone, so with no listener it is not taken.</summary>
    private static string CaptureStack(LogHandler? listeners) => listeners == null ? string.Empty : new StackTrace(2, false).ToString();

    private static void WriteConsole(string text, LogType type)
    {
        lock (ConsoleLock)
        {
            if (type >= LogType.Error)
            {
                Console.Error.WriteLine(text);
            }
            else
            {
                Console.Out.WriteLine(text);
            }
        }
    }

    private void Write(string message, string stackTrace, LogType type)
    {
        var handler = MessageReceived;
        if (handler != null)
        {
            foreach (LogHandler h in handler.GetInvocationList())
            {
                try
                {
                    h(message, stackTrace, type);
                }
                catch (Exception e)
                {
                    // A failing listener must not take the logger down with it.
                    WriteConsole($"Log listener failed: {e.Message}", LogType.Error);
                }
            }
        }

        if (consoleEnabled && type >= consoleMinimum)
        {
            WriteConsole(type == LogType.Exception ? stackTrace : message, type);
        }
    }
}

/// <summary>
/// The engine's log, written to the sink of the world the message belongs to: the world whose code started the
/// work that writes it (a world made current on a thread stays with the tasks and threads started from there), else
/// the world current on the writing thread. A message from a thread with neither goes to <see cref="Detached"/>.
/// </summary>
public static class Log
{
    /// <summary>
    /// Messages that belong to no world (tools, a thread no world started). They go to the console unless a
    /// listener or a setting here says otherwise.
    /// </summary>
    public static LogSink Detached { get; } = new();

    /// <summary>The sink a message written on this thread now goes to.</summary>
    public static LogSink Current => World.Ambient?.Log ?? Detached;

    public static void Info(object? message) => Current.Info(message);

    public static void Warning(object? message) => Current.Warning(message);

    public static void Error(object? message) => Current.Error(message);

    public static void Exception(Exception exception) => Current.Exception(exception);

    /// <summary>Logs an exception with a short note of where it was caught.</summary>
    public static void Exception(Exception exception, string context) => Current.Exception(exception, context);
}
