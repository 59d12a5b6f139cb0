/*
 * Checks where log messages end up: in the sink of the world that is current for the calling code,
 * or in the process-wide detached sink when there is none. The current world follows the execution
 * context, so threads and pool work inherit it from the code that starts them. The tests run two
 * worlds side by side, switch worlds on one thread, and cut the inheritance off. The last theory
 * uses a sink of its own to check which levels carry a stack.
 */
using System.Collections.Concurrent;

namespace Engine2D.Tests.Core;

public sealed class WorldLogTests
{
    [Fact]
    public void Two_worlds_in_one_process_keep_separate_logs()
    {
        var logs = new ConcurrentDictionary<string, ConcurrentQueue<string>>();

        // Two worlds, each run by its own thread, each with a behaviour that logs every frame.
        var threads = new[] { "left", "right" }.Select(name => new Thread(() =>
        {
            // The host is created on the thread that runs it, so its world becomes current there
            // and not on the test's thread.
            using var host = new HeadlessHost();
            host.World.Log.ConsoleEnabled = false;
            var seen = logs.GetOrAdd(name, _ => new ConcurrentQueue<string>());
            host.World.Log.MessageReceived += (m, _, _) => seen.Enqueue(m);
            host.AddScene("Level", _ => new GameObject(name).AddComponent<Chatter>());
            host.Boot("Level");
            host.RunFrames(50);
        })).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        foreach (var name in new[] { "left", "right" })
        {
            var lines = logs[name].ToArray();
            // One message per frame over 50 frames gives 50 lines. Messages leaking from the other
            // world would raise the count or break the name prefix.
            Assert.Equal(50, lines.Length);
            Assert.All(lines, l => Assert.StartsWith(name + " frame ", l, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_message_goes_to_the_world_current_on_the_thread_and_work_it_started_carries_it_along()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        using var firstLog = new LogCapture(first.World);
        using var secondLog = new LogCapture(second.World);
        first.World.Log.ConsoleEnabled = false;
        second.World.Log.ConsoleEnabled = false;

        first.World.MakeCurrent();
        Log.Info("first, main thread");
        using (var done = new ManualResetEventSlim())
        {
            // The worker never calls MakeCurrent; it gets the first world from the context
            // captured when the work is queued.
            ThreadPool.QueueUserWorkItem(_ =>
            {
                Log.Warning("first, worker");
                done.Set();
            });
            // Waiting here keeps the worker's message ahead of the switch to the second world, and
            // the limit turns a hang into a failure.
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        }

        second.World.MakeCurrent();
        Log.Info("second, main thread");
        var thread = new Thread(() => Log.Error("second, thread"));
        thread.Start();
        thread.Join();

        Assert.Equal(new[] { ("first, main thread", LogType.Info), ("first, worker", LogType.Warning) }, firstLog.Messages);
        Assert.Equal(new[] { ("second, main thread", LogType.Info), ("second, thread", LogType.Error) }, secondLog.Messages);
    }

    [Fact]
    public void Work_that_no_world_started_logs_to_the_detached_sink()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture(host.World);
        // The detached sink is shared by the whole process, so a unique text lets the test find
        // its own message among others.
        var text = "detached " + Guid.NewGuid().ToString("N");
        var detached = new ConcurrentQueue<string>();
        LogHandler listen = (m, _, _) => detached.Enqueue(m);
        Log.Detached.MessageReceived += listen;
        // Kept so that the finally block can restore the shared sink for other tests.
        var console = Log.Detached.ConsoleEnabled;
        Log.Detached.ConsoleEnabled = false;
        try
        {
            Thread thread;
            using (ExecutionContext.SuppressFlow())
            {
                thread = new Thread(() => Log.Info(text));
                // Start is the point where the context would be captured, so it must happen inside
                // the suppressed block; joining can wait until after it.
                thread.Start();
            }

            thread.Join();
        }
        finally
        {
            Log.Detached.MessageReceived -= listen;
            Log.Detached.ConsoleEnabled = console;
        }

        Assert.Contains(text, detached);
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// The flag says whether the listener gets a stack: an Info message comes with an empty one.
    /// </summary>
    public static TheoryData<LogType, bool> StackCases => new()
    {
        { LogType.Info, false },
        { LogType.Warning, true },
        { LogType.Error, true },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void A_listener_hears_warnings_and_errors_with_the_callers_stack(LogType type, bool withStack)
    {
        var sink = new LogSink { ConsoleEnabled = false };
        var heard = new List<(string Message, string Stack, LogType Type)>();
        sink.MessageReceived += (m, s, t) => heard.Add((m, s, t));

        Write(sink, type, "lost the ad unit");

        var (message, stack, heardType) = Assert.Single(heard);
        Assert.Equal(("lost the ad unit", type), (message, heardType));
        if (withStack)
        {
            // The sink is called from Write, so finding this method's name proves that the stack
            // reaches past the immediate caller.
            Assert.Contains(nameof(A_listener_hears_warnings_and_errors_with_the_callers_stack), stack, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(stack);
        }
    }

    private static void Write(LogSink sink, LogType type, string text)
    {
        switch (type)
        {
            case LogType.Warning:
                sink.Warning(text);
                break;
            case LogType.Error:
                sink.Error(text);
                break;
            default:
                sink.Info(text);
                break;
        }
    }

    private sealed class Chatter : Behaviour
    {
        protected override void Update()
        {
            base.Update();
            // The object's name leads the line, which lets the test tell the worlds apart.
            Log.Info($"{Name} frame {World.Current.Time.FrameCount}");
        }
    }
}
