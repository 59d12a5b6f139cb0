using System.Runtime.CompilerServices;
using Engine2D;

namespace Sdk.Ads;

/// <summary>The networks the stand-ins play, by the names their settings use.</summary>
public static class AdNetworks
{
    public const string AdMob = "admob";
    public const string Max = "max";
    public const string Native = "native";
}

/// <summary>The ad formats, by the names the settings use.</summary>
public static class AdFormats
{
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public const string AppOpen = "app_open";
    public const string Banner = "banner";
    public const string MRec = "mrec";
}

/// <summary>A scripted load answer.</summary>
public sealed record LoadStep(LoadOutcome Outcome, double? Latency = null, int? ErrorCode = null, string? ErrorMessage = null);

/// <summary>
/// What the ad SDK stand-ins of one world share: their settings, the outcomes tests script, the seeded random mode,
/// real-time timers (they run at time scale 0 and while the app is paused; tests step them), the next-frame queue, and
/// the overlay that draws test ads. Installed into a world by its host; it runs in the world's update phase, so
/// every event it raises comes on the main thread.
/// </summary>
public sealed class AdsStandIn : IFrameSystem
{
    private static readonly ConditionalWeakTable<World, AdsStandIn> Installed = new();

    private readonly Dictionary<(string Network, string Format, string Unit), Queue<LoadStep>> loadScripts = new();
    private readonly Dictionary<(string Network, string Format, string Unit), Queue<ShowOutcome>> showScripts = new();
    private readonly List<(double Due, long Order, Action Action)> timers = new();
    private readonly List<(double Due, long Order, Action Action)> dueNow = new();
    private readonly object nextFrameGate = new();
    private readonly List<Task> workers = new();
    private List<Action> nextFrame = new();
    private List<Action> runningNextFrame = new();
    private Random? random;
    private long order;

    private AdsStandIn(World world, AdsSdkSettings settings)
    {
        World = world;
        Settings = settings;
        random = settings.Random is { } r ? new Random(r.Seed) : null;
        Views = new AdViews(this);
    }

    /// <summary>The stand-ins of the world running on this thread.</summary>
    public static AdsStandIn Current
    {
        get
        {
            var world = World.Current;
            return Installed.TryGetValue(world, out var s) ? s : throw new InvalidOperationException("The ad SDK stand-ins are not installed in this world: call AdsStandIn.Install(world) when the host sets it up.");
        }
    }

    public World World { get; }

    public AdsSdkSettings Settings { get; private set; }

    /// <summary>The overlay with the full-screen cards, the banners and the MREC.</summary>
    public AdViews Views { get; }

    /// <summary>Pixels per density-independent pixel: the setting, else the back buffer's width / 360.</summary>
    public float Density => Settings.Density ?? World.ScreenWidth / 360f;

    /// <summary>Real seconds since the world started.</summary>
    public double Now => World.Time.RealtimeSinceStartup;

    /// <summary>Installs the stand-ins into a world (once; a second call replaces the settings) and returns them.</summary>
    public static AdsStandIn Install(World world, AdsSdkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Installed.TryGetValue(world, out var existing))
        {
            existing.Settings = settings;
            existing.random = settings.Random is { } r ? new Random(r.Seed) : null;
            return existing;
        }

        var standIn = new AdsStandIn(world, settings);
        Installed.Add(world, standIn);
        world.AddSystem(FramePhase.Update, standIn);
        return standIn;
    }

    /// <summary>The stand-ins of a world, or null when none were installed.</summary>
    public static AdsStandIn? Of(World world) => Installed.TryGetValue(world, out var s) ? s : null;

    /// <summary>Scripts the next load of a network's format (of one ad unit, or of any when null): one step per request.</summary>
    public void QueueLoad(string network, string format, string? unit, LoadStep step) => Queue(loadScripts, network, format, unit).Enqueue(step);

    /// <summary>Scripts the next show of a network's format (of one ad unit, or of any when null).</summary>
    public void QueueShow(string network, string format, string? unit, ShowOutcome outcome) => Queue(showScripts, network, format, unit).Enqueue(outcome);

    /// <summary>The plan for a load: the next scripted step, else the random mode, else the settings.</summary>
    public AdPlan NextLoad(string network, string format, string unit)
    {
        var plan = Settings.Resolve(network, format, unit);
        if (Take(loadScripts, network, format, unit, out var step))
        {
            return plan with
            {
                Load = step.Outcome,
                LoadLatency = step.Latency ?? plan.LoadLatency,
                ErrorCode = step.ErrorCode ?? plan.ErrorCode,
                ErrorMessage = step.ErrorMessage ?? plan.ErrorMessage,
            };
        }

        if (random != null && Settings.Random is { } mode)
        {
            var fill = random.NextDouble() < mode.FillRate;
            var latency = mode.LatencyMin + (random.NextDouble() * (mode.LatencyMax - mode.LatencyMin));
            return plan with { Load = fill ? LoadOutcome.Fill : LoadOutcome.NoFill, LoadLatency = latency };
        }

        return plan;
    }

    /// <summary>The plan for a show: the next scripted outcome, else the settings.</summary>
    public AdPlan NextShow(string network, string format, string unit)
    {
        var plan = Settings.Resolve(network, format, unit);
        return Take(showScripts, network, format, unit, out var outcome) ? plan with { Show = outcome } : plan;
    }

    /// <summary>Runs an action after real seconds (0: in the next frame's run).</summary>
    public void After(double seconds, Action action)
    {
        timers.Add((Now + Math.Max(0, seconds), order++, action));
    }

    /// <summary>Runs an action on the main thread in the next frame; any thread may call it.</summary>
    public void RunNextFrame(Action action)
    {
        lock (nextFrameGate)
        {
            nextFrame.Add(action);
        }
    }

    /// <summary>Work the stand-ins started on worker threads (AdMob's start-up completion), for tests to wait on.</summary>
    public Task WorkersDone()
    {
        lock (workers)
        {
            return Task.WhenAll(workers.ToArray());
        }
    }

    internal void TrackWorker(Task task)
    {
        lock (workers)
        {
            workers.RemoveAll(static t => t.IsCompleted);
            workers.Add(task);
        }
    }

    /// <summary>Calls every subscriber of a parameterless event, each on its own.</summary>
    public void Raise(Action? handlers, string name)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                World.ReportException(e, null, name);
            }
        }
    }

    /// <summary>Records a call or an event in the SDK log, with its arguments.</summary>
    public static void Record(string sdk, string call, string detail = "") => SdkRuntime.Record(sdk, call, detail);

    /// <summary>Calls every subscriber of an event, each on its own: one that throws is logged and the rest still hear it.</summary>
    public void Raise<T>(Action<T>? handlers, T arg, string name)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(arg);
            }
            catch (Exception e)
            {
                World.ReportException(e, null, name);
            }
        }
    }

    public void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string name)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)d)(a, b);
            }
            catch (Exception e)
            {
                World.ReportException(e, null, name);
            }
        }
    }

    public void Raise<T1, T2, T3>(Action<T1, T2, T3>? handlers, T1 a, T2 b, T3 c, string name)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2, T3>)d)(a, b, c);
            }
            catch (Exception e)
            {
                World.ReportException(e, null, name);
            }
        }
    }

    void IFrameSystem.Run(World world)
    {
        if (nextFrame.Count > 0)
        {
            lock (nextFrameGate)
            {
                (nextFrame, runningNextFrame) = (runningNextFrame, nextFrame);
            }

            foreach (var a in runningNextFrame)
            {
                Invoke(a);
            }

            runningNextFrame.Clear();
        }

        if (timers.Count > 0)
        {
            var now = Now;
            for (var i = timers.Count - 1; i >= 0; i--)
            {
                if (timers[i].Due <= now)
                {
                    dueNow.Add(timers[i]);
                    timers.RemoveAt(i);
                }
            }

            if (dueNow.Count > 0)
            {
                dueNow.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
                foreach (var t in dueNow)
                {
                    Invoke(t.Action);
                }

                dueNow.Clear();
            }
        }

        Views.Tick();
    }

    private static Queue<T> Queue<T>(Dictionary<(string, string, string), Queue<T>> scripts, string network, string format, string? unit)
    {
        var key = (network, format, unit ?? string.Empty);
        if (!scripts.TryGetValue(key, out var q))
        {
            q = new Queue<T>();
            scripts[key] = q;
        }

        return q;
    }

    private static bool Take<T>(Dictionary<(string, string, string), Queue<T>> scripts, string network, string format, string unit, out T value)
    {
        if ((scripts.TryGetValue((network, format, unit), out var q) && q.Count > 0) || (scripts.TryGetValue((network, format, string.Empty), out q) && q.Count > 0))
        {
            value = q.Dequeue();
            return true;
        }

        value = default!;
        return false;
    }

    private void Invoke(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            World.ReportException(e, null, "ad SDK stand-in");
        }
    }
}
