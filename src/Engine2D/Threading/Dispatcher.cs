namespace Engine2D;

/// <summary>
/// Moves work from any thread onto the main thread: queued work runs at the start of the next update phase,
/// in the order it was posted. Work posted from the main thread may run at once with <see cref="RunOrPost"/>.
/// </summary>
public sealed class Dispatcher
{
    private readonly object gate = new();
    private List<(SendOrPostCallback Callback, object? State)> queue = new();
    private List<(SendOrPostCallback Callback, object? State)> draining = new();
    private int queued;

    internal Dispatcher(int mainThreadId)
    {
        MainThreadId = mainThreadId;
    }

    public int MainThreadId { get; internal set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Items waiting for the next drain.</summary>
    public int PendingCount => Volatile.Read(ref queued);

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!).Invoke(), action);
    }

    public void Post(SendOrPostCallback callback, object? state)
    {
        lock (gate)
        {
            queue.Add((callback, state));
            queued = queue.Count;
        }
    }

    /// <summary>Runs at once on the main thread; from any other thread, queues for the next frame.</summary>
    public void RunOrPost(Action action)
    {
        if (IsMainThread)
        {
            action();
        }
        else
        {
            Post(action);
        }
    }

    /// <summary>Runs everything queued so far; work queued meanwhile waits for the next drain.</summary>
    internal void Drain(World world)
    {
        if (Volatile.Read(ref queued) == 0)
        {
            return;
        }

        lock (gate)
        {
            (queue, draining) = (draining, queue);
            queued = 0;
        }

        for (var i = 0; i < draining.Count; i++)
        {
            var (callback, state) = draining[i];
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                world.ReportException(e, null, "main-thread dispatch");
            }
        }

        draining.Clear();
    }
}

/// <summary>Sends continuations of awaited work back to the main thread through the world's dispatcher.</summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly Dispatcher dispatcher;

    public EngineSynchronizationContext(Dispatcher dispatcher)
    {
        this.dispatcher = dispatcher;
    }

    public override void Post(SendOrPostCallback d, object? state) => dispatcher.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (dispatcher.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        dispatcher.Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure != null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
