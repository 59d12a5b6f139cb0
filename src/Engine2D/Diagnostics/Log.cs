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
/// The engine's log. Any thread may write to it; every message raises <see cref="MessageReceived"/>
/// on the writing thread, so listeners must be thread-safe.
/// </summary>
public static class Log
{
    private static readonly object ConsoleLock = new();
    private static volatile bool consoleEnabled = true;

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Whether messages are also written to the console (standard output, errors to standard error).</summary>
    public static bool ConsoleEnabled
    {
        get => consoleEnabled;
        set => consoleEnabled = value;
    }

    /// <summary>Lowest severity written to the console.</summary>
    public static LogType ConsoleMinimum { get; set; } = LogType.Info;

    public static void Info(object? message) => Write(message?.ToString() ?? "Null", string.Empty, LogType.Info);

    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", CaptureStack(), LogType.Warning);

    public static void Error(object? message) => Write(message?.ToString() ?? "Null", CaptureStack(), LogType.Error);

    public static void Exception(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", exception.ToString(), LogType.Exception);

    /// <summary>Logs an exception with a short note of where it was caught.</summary>
    public static void Exception(Exception exception, string context) =>
        Write($"{exception.GetType().Name}: {exception.Message} (in {context})", exception.ToString(), LogType.Exception);

    private static string CaptureStack() => new StackTrace(2, false).ToString();

    private static void Write(string message, string stackTrace, LogType type)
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

        if (consoleEnabled && type >= ConsoleMinimum)
        {
            WriteConsole(type == LogType.Exception ? stackTrace : message, type);
        }
    }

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
}
