namespace Engine2D;

/// <summary>Settings of a world, fixed at creation.</summary>
public sealed class WorldOptions
{
    /// <summary>Where time comes from; the headless host passes a manual clock.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Seed of the world's random source; null seeds from the clock.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>The game this world runs (identity, scenes, sorting layers, fonts); neutral when null.</summary>
    public GameProfile? Profile { get; init; }

    /// <summary>Where the world's log messages go; a sink of its own when null.</summary>
    public LogSink? Log { get; init; }

    /// <summary>Back-buffer size in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;
}

/// <summary>A failure caught around a callback: the exception, the object and the hook it came from.</summary>
public sealed record CallbackFailure(Exception Exception, EngineObject? Source, string Hook);

/// <summary>
/// One running game: its clock, objects, scenes, routines, input and subsystems. <see cref="Step"/> runs one frame
/// in the order of <see cref="FramePhase"/>. Static facades (Time, Input, SceneManager...) read the world that is
/// current on the calling thread, so each test can own a world of its own.
/// </summary>
public sealed partial class World
{
    /// <summary>The world whose code started the work running now (flows into tasks and threads it starts).</summary>
    private static readonly AsyncLocal<World?> Flowing = new();

    [ThreadStatic]
    private static World? current;

    private readonly List<IFrameSystem>[] systems;
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour?> updateList = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<EngineObject> destroyBatch = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private readonly List<Behaviour> scratchBehaviours = new();
    private readonly Queue<(Action<Behaviour, bool> Call, bool Value, string Hook)> pendingBroadcasts = new();
    private bool broadcasting;
    private readonly List<string> pauseHolders = new();
    private double lastRealtime;
    private int startSequence;
    private bool updateListHasHoles;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Profile = options.Profile ?? GameProfile.Neutral;
        Log = options.Log ?? new LogSink();
        var clock = options.Clock ?? new SystemClock();
        Time = new TimeState { Clock = clock };
        Time.ClockAtStart = clock.RealtimeSeconds;
        lastRealtime = Time.ClockAtStart;
        Random = new SeededRandom(options.RandomSeed ?? Environment.TickCount);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        MainThreadId = Environment.CurrentManagedThreadId;
        Dispatcher = new Dispatcher(MainThreadId);
        Input = new InputState();
        Fonts = new FontLibrary(Profile);
        EventOperations = new EventOperations();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneRegistry(this, Profile.BuildScenes);
        var phases = Enum.GetValues<FramePhase>();
        systems = new List<IFrameSystem>[phases.Length];
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i] = new List<IFrameSystem>();
        }

        MakeCurrent();
    }

    /// <summary>The world running on this thread.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No engine world is current on this thread; create a World or a host first.");

    /// <summary>The world running on this thread, or null.</summary>
    public static World? CurrentOrNull => current;

    /// <summary>
    /// The world whose code started the work running now, else the one current on this thread, else null. The
    /// flowing world comes first: a pool thread may still hold a world another piece of work made current there.
    /// </summary>
    internal static World? Ambient => Flowing.Value ?? current;

    /// <summary>Raised for every exception caught around a callback, after it has been logged.</summary>
    public event Action<CallbackFailure>? CallbackFailed;

    /// <summary>Raised on application pause (true) and resume (false), before the behaviours hear it.</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>The game this world runs, as its host handed it in.</summary>
    public GameProfile Profile { get; }

    /// <summary>This world's log: what <see cref="Engine2D.Log"/> writes while the world is current.</summary>
    public LogSink Log { get; }

    public TimeState Time { get; }

    /// <summary>Warnings about faults that recur (every frame, every request), each written once in this world.</summary>
    internal LogOnce WarnOnce { get; } = new();

    public InputState Input { get; }

    /// <summary>The world's fonts (the default and the fallback faces from the game profile).</summary>
    public FontLibrary Fonts { get; }

    /// <summary>The operations authored calls may target besides public methods; registration closes at boot.</summary>
    public EventOperations EventOperations { get; }

    /// <summary>How much reflection this world's loading caused.</summary>
    public ReflectionCounts Reflection { get; } = new();

    public RoutineScheduler Routines { get; }

    public SceneRegistry Scenes { get; }

    public Dispatcher Dispatcher { get; }

    /// <summary>The world's one random source; replace it to seed or script randomness.</summary>
    public IRandomSource Random { get; set; }

    /// <summary>The id of the thread that runs frames.</summary>
    public int MainThreadId { get; private set; }

    /// <summary>Where caught exceptions are reported besides the log (the crash reporter's hook).</summary>
    public Action<Exception>? CrashSink { get; set; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Frames per second the host aims for; 60 unless the game sets it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The holder of the pause that <see cref="SetApplicationPaused(bool)"/> takes: the platform's (window focus, background).</summary>
    public const string PlatformPause = "platform";

    public bool IsFocused { get; private set; } = true;

    /// <summary>
    /// Whether the application is paused, as a phone app in the background: while it is, scaled and unscaled time
    /// stand still (real time runs on) and the game's polled pointer reads as up. Several holders may pause it (the
    /// platform, a full-screen ad); it resumes when the last lets go.
    /// </summary>
    public bool IsPaused => pauseHolders.Count > 0;

    public bool QuitRequested { get; private set; }

    /// <summary>The phase the loop is in, or null between frames.</summary>
    public FramePhase? CurrentPhase { get; private set; }

    internal int StartedBehaviourCount => updateList.Count;

    /// <summary>Makes this the world that static facades read on the calling thread.</summary>
    public void MakeCurrent()
    {
        current = this;
        if (!ReferenceEquals(Flowing.Value, this))
        {
            Flowing.Value = this;
        }

        MainThreadId = Environment.CurrentManagedThreadId;
        Dispatcher.MainThreadId = MainThreadId;
    }

    /// <summary>Adds a subsystem to run in a phase, after the phase's own work.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Add(system);

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Remove(system);

    /// <summary>The first system of a type, if one was added.</summary>
    public T? GetSystem<T>()
        where T : class, IFrameSystem
    {
        foreach (var list in systems)
        {
            foreach (var s in list)
            {
                if (s is T t)
                {
                    return t;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Runs one frame. The world's own services run at fixed places: audio and the Android bridge's message hand-over
    /// in the clock phase, addressed loads and message delivery after the updates. Installed systems follow, in the
    /// order the host installed them (see <see cref="EngineSystems"/>).
    /// </summary>
    public void Step()
    {
        MakeCurrent();
        Phase(FramePhase.Clock);
        AdvanceTime();
        RunService(audio, FramePhase.Clock);
        RunService(java?.Relay, FramePhase.Clock);
        RunSystems(FramePhase.Clock);

        Phase(FramePhase.Input);
        Input.Poll();
        RunSystems(FramePhase.Input);

        Phase(FramePhase.Start);
        RunStarts();
        RunSystems(FramePhase.Start);

        Phase(FramePhase.Physics);
        RunSystems(FramePhase.Physics);

        Phase(FramePhase.UiEvents);
        RunSystems(FramePhase.UiEvents);

        Phase(FramePhase.Update);
        Dispatcher.Drain(this);
        RunUpdates(late: false);
        RunService(assets, FramePhase.Update);
        RunService(java?.Relay, FramePhase.Update);
        RunSystems(FramePhase.Update);

        Phase(FramePhase.Tweens);
        RunSystems(FramePhase.Tweens);

        Phase(FramePhase.Routines);
        Routines.ResumeFrame();
        RunSystems(FramePhase.Routines);

        Phase(FramePhase.Animators);
        RunSystems(FramePhase.Animators);

        Phase(FramePhase.LateUpdate);
        RunUpdates(late: true);
        RunSystems(FramePhase.LateUpdate);

        Phase(FramePhase.Layout);
        RunSystems(FramePhase.Layout);

        Phase(FramePhase.Draw);
        RunSystems(FramePhase.Draw);

        Phase(FramePhase.Gui);
        RunSystems(FramePhase.Gui);

        Phase(FramePhase.EndOfFrame);
        Routines.ResumeEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);

        Phase(FramePhase.Cleanup);
        RunDelayedDestroys();
        ProcessDestroys();
        Scenes.ProcessPending();
        ProcessDestroys();
        assets?.Holds.Sweep();
        CompactUpdateList();
        RunSystems(FramePhase.Cleanup);
        CurrentPhase = null;
    }

    /// <summary>Raises application pause or resume, as the platform does when the game goes to the background.</summary>
    public void SetApplicationPaused(bool paused) => SetApplicationPaused(paused, PlatformPause);

    /// <summary>
    /// Holds or lets go of the pause for one holder. The game hears pause when the first holder takes it and resume
    /// when the last lets go; a holder that already holds (or does not) changes nothing.
    /// </summary>
    public void SetApplicationPaused(bool paused, string holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var held = pauseHolders.Contains(holder);
        if (held == paused)
        {
            return;
        }

        var wasPaused = IsPaused;
        if (paused)
        {
            pauseHolders.Add(holder);
        }
        else
        {
            pauseHolders.Remove(holder);
        }

        if (wasPaused == IsPaused)
        {
            return;
        }

        MakeCurrent();
        ApplicationPaused?.Invoke(IsPaused);
        Broadcast(static (b, v) => b.RunOnApplicationPause(v), IsPaused, "OnApplicationPause");
    }

    /// <summary>Whether a holder holds the pause.</summary>
    public bool HoldsApplicationPause(string holder) => pauseHolders.Contains(holder);

    /// <summary>Raises focus gained or lost.</summary>
    public void SetApplicationFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        MakeCurrent();
        Broadcast(static (b, v) => b.RunOnApplicationFocus(v), focused, "OnApplicationFocus");
    }

    /// <summary>Asks the host to quit after this frame; behaviours hear it first.</summary>
    public void RequestQuit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Broadcast(static (b, _) => b.RunOnApplicationQuit(), false, "OnApplicationQuit");
    }

    /// <summary>Logs and reports an exception caught around a callback. The frame goes on.</summary>
    public void ReportException(Exception exception, EngineObject? source, string hook)
    {
        Log.Exception(exception, source == null ? hook : $"{source.GetType().Name} on '{SafeName(source)}'.{hook}");
        try
        {
            CrashSink?.Invoke(exception);
        }
        catch (Exception sinkFailure)
        {
            Log.Error($"Crash sink failed: {sinkFailure.Message}");
        }

        CallbackFailed?.Invoke(new CallbackFailure(exception, source, hook));
    }

    private string SafeName(EngineObject o)
    {
        try
        {
            return o.Name;
        }
        catch (InvalidOperationException e)
        {
            WarnOnce.Warning($"A failure came from a {o.GetType().Name} whose name can't be read; it is reported as '?'", e);
            return "?";
        }
    }

    private void Phase(FramePhase phase) => CurrentPhase = phase;

    private void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Run(this);
            }
            catch (Exception e)
            {
                ReportException(e, null, $"{list[i].GetType().Name} ({phase})");
            }
        }
    }

    private void AdvanceTime()
    {
        var now = Time.Clock.RealtimeSeconds;
        var unscaled = (float)(now - lastRealtime);
        lastRealtime = now;
        if (unscaled < 0)
        {
            unscaled = 0;
        }

        if (unscaled > Time.MaximumDeltaTime)
        {
            unscaled = Time.MaximumDeltaTime;
        }

        if (IsPaused)
        {
            // A paused app's game time stands still; real time since start-up reads the clock and runs on.
            unscaled = 0;
        }

        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.UnscaledTime += unscaled;
        Time.Time += Time.DeltaTime;
        Time.FrameCount++;
    }

    private void Broadcast(Action<Behaviour, bool> call, bool value, string hook)
    {
        // A handler may change the app's state again (a resume that opens an ad pauses it): that change is heard
        // by everyone after the one being told, in order.
        if (broadcasting)
        {
            pendingBroadcasts.Enqueue((call, value, hook));
            return;
        }

        broadcasting = true;
        try
        {
            BroadcastTo(call, value, hook);
            while (pendingBroadcasts.TryDequeue(out var next))
            {
                BroadcastTo(next.Call, next.Value, next.Hook);
            }
        }
        finally
        {
            broadcasting = false;
            pendingBroadcasts.Clear();
        }
    }

    private void BroadcastTo(Action<Behaviour, bool> call, bool value, string hook)
    {
        scratchBehaviours.Clear();
        Scenes.FindAll(scratchBehaviours, includeInactive: false);
        foreach (var b in scratchBehaviours)
        {
            if (!b.IsAlive() || !b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                call(b, value);
            }
            catch (Exception e)
            {
                ReportException(e, b, hook);
            }
        }

        scratchBehaviours.Clear();
    }
}
