using System.Collections.Concurrent;
using Engine2D;

namespace Sdk;

/// <summary>
/// One recorded call into a stand-in SDK. A stand-in that records often may derive from it and build its
/// <see cref="Detail"/> only when someone reads it.
/// </summary>
public record SdkCall(DateTime UtcTime, string Sdk, string Call)
{
    private readonly string detail = string.Empty;

    public SdkCall(DateTime utcTime, string sdk, string call, string detail)
        : this(utcTime, sdk, call)
    {
        this.detail = detail;
    }

    public virtual string Detail => detail;
}

/// <summary>
/// What the SDK stand-ins share: the main-thread dispatcher their main-thread continuations use, and the
/// thread-safe log of every call, which tests read and the developer overlay shows.
/// </summary>
public static class SdkRuntime
{
    private static readonly ConcurrentQueue<SdkCall> Calls = new();
    private static Dispatcher? mainThread;

    [ThreadStatic]
    private static Dispatcher? workerMainThread;

    /// <summary>The dispatcher of the world that runs the game; set by the host at start-up.</summary>
    public static Dispatcher MainThread
    {
        get => workerMainThread ?? mainThread ?? World.CurrentOrNull?.Dispatcher ?? throw new InvalidOperationException("No main-thread dispatcher; install the SDK runtime first.");
        set => mainThread = value;
    }

    /// <summary>
    /// Runs work on a worker thread whose main-thread continuations go to the given dispatcher (the one of the
    /// world that started it), whatever world is installed by the time the work runs.
    /// </summary>
    public static Task RunOnWorker(Dispatcher mainThreadOfCaller, Action work) => Task.Run(() =>
    {
        workerMainThread = mainThreadOfCaller;
        try
        {
            work();
        }
        finally
        {
            workerMainThread = null;
        }
    });

    /// <summary>Makes a world's dispatcher the one main-thread continuations go to.</summary>
    public static void Install(World world) => mainThread = world.Dispatcher;

    /// <summary>Records a call. Never pass secrets as the detail.</summary>
    public static void Record(string sdk, string call, string detail = "") => Record(new SdkCall(DateTime.UtcNow, sdk, call, detail));

    /// <summary>Records a call a stand-in has made into a record of its own.</summary>
    public static void Record(SdkCall call)
    {
        Calls.Enqueue(call);
        while (Calls.Count > 5000 && Calls.TryDequeue(out _))
        {
        }
    }

    /// <summary>A snapshot of the recorded calls, oldest first.</summary>
    public static IReadOnlyList<SdkCall> Snapshot() => Calls.ToArray();

    public static void ClearLog() => Calls.Clear();
}

/// <summary>Continuations that run on the game's main thread, as the mobile SDKs' own task extensions do.</summary>
public static class TaskExtensions
{
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        var dispatcher = SdkRuntime.MainThread;
        var done = new TaskCompletionSource();
        task.ContinueWith(
            t => dispatcher.Post(() =>
            {
                try
                {
                    continuation(t);
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                    throw;
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return done.Task;
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        ((Task)task).ContinueWithOnMainThread(_ => continuation(task));
}
