namespace Engine2D;

/// <summary>
/// Compiles accessors (field getters and setters, constructors, property setters) on the thread pool. Whoever asked
/// keeps using reflection until the compiled form is there, so no load waits for the expression compiler, whose
/// first use is slow. A compile that fails leaves the reflected accessor in use.
/// </summary>
internal static class AccessorCompiler
{
    private static readonly object Gate = new();
    private static int pending;

    /// <summary>Runs a compile on the thread pool; it publishes its result itself.</summary>
    public static void Queue(Action compile)
    {
        lock (Gate)
        {
            pending++;
        }

        ThreadPool.UnsafeQueueUserWorkItem(
            static c =>
            {
                try
                {
                    c();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Reflection stays in use.
                }
                finally
                {
                    lock (Gate)
                    {
                        if (--pending == 0)
                        {
                            Monitor.PulseAll(Gate);
                        }
                    }
                }
            },
            compile,
            preferLocal: false);
    }

    /// <summary>Waits until every queued compile has finished (tests that check the compiled accessors).</summary>
    public static void WaitForAll()
    {
        lock (Gate)
        {
            while (pending > 0)
            {
                Monitor.Wait(Gate);
            }
        }
    }
}
