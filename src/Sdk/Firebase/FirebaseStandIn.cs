using System.Collections.Concurrent;
using Engine2D;

namespace Sdk.Firebase;

/// <summary>What the dependency check-and-fix reports.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The default app, which the analytics and crash services hang off.</summary>
public sealed class FirebaseApp
{
    internal FirebaseApp()
    {
    }

    public string Name => "[DEFAULT]";

    public static FirebaseApp DefaultInstance
    {
        get
        {
            var standIn = FirebaseStandIn.Current;
            standIn.Call("FirebaseApp", "DefaultInstance");
            return standIn.App;
        }
    }

    /// <summary>Checks (and would fix) what the SDK needs; the task ends on a worker thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => FirebaseStandIn.Current.StartDependencyCheck();
}

/// <summary>
/// The analytics and crash SDK stand-in of this process: the scripted outcome of the dependency check (its status,
/// and how many real seconds of the installed world's clock it takes, or a test's trigger), scripted throws, the
/// records of every event, user property and crash report, with a warning for every limit the real service would
/// reject, and the live-ops event log file. Everything it receives also goes to <see cref="SdkRuntime"/>'s log.
/// </summary>
public sealed class FirebaseStandIn : IFrameSystem
{
    /// <summary>The event log's file name in the data folder.</summary>
    public const string EventLogFileName = "analytics_events.jsonl";

    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxTextLength = 100;
    public const int MaxUserPropertyNameLength = 24;
    public const int MaxUserPropertyValueLength = 36;

    private const int MaxRecords = 10000;
    private static readonly string[] ReservedPrefixes = { "firebase_", "google_", "ga_" };
    private static FirebaseStandIn current = new();

    private readonly object gate = new();
    private readonly List<(double Due, TaskCompletionSource<DependencyStatus> Check)> checks = new();
    private readonly HashSet<string> throwing = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<FirebaseRecord> records = new();
    private readonly List<Task> workers = new();
    private World? world;
    private volatile int pendingChecks;
    private volatile bool dependenciesPassed;
    private volatile bool reportUncaughtAsFatal;
    private bool quitFlushed;

    /// <summary>The stand-in of this process.</summary>
    public static FirebaseStandIn Current => current;

    /// <summary>Raised for every record, on the thread that made the call.</summary>
    public event Action<FirebaseRecord>? Recorded;

    /// <summary>The status the dependency check reports.</summary>
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;

    /// <summary>
    /// Real seconds the check takes on the installed world's clock; null leaves it waiting for
    /// <see cref="CompleteDependencyCheck"/>. Short by default, so the start-up chain ends well inside the splash.
    /// </summary>
    public double? DependencyCheckSeconds { get; set; } = 0.1;

    /// <summary>True once a check has ended Available.</summary>
    public bool DependenciesPassed => dependenciesPassed;

    /// <summary>The file writer, once installed in a world.</summary>
    public EventLogWriter? EventLog { get; private set; }

    internal FirebaseApp App { get; } = new();

    internal bool ReportUncaughtAsFatal => reportUncaughtAsFatal;

    /// <summary>Starts the process over: a fresh stand-in (the old one's file is flushed and closed).</summary>
    public static FirebaseStandIn Reset()
    {
        var old = current;
        current = new FirebaseStandIn();
        old.Close();
        return current;
    }

    /// <summary>
    /// Puts the stand-in on a world: the check's delay runs on its real-time clock, and the event log goes to its data
    /// folder. A second call for the same world changes nothing.
    /// </summary>
    public void Install(World target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (gate)
        {
            if (ReferenceEquals(world, target))
            {
                return;
            }

            world = target;
        }

        target.AddSystem(FramePhase.Update, this);
        EventLog?.Dispose();
        EventLog = new EventLogWriter(target.Device.PersistentDataPath, target.Log);
    }

    /// <summary>Flushes and closes the event log (at quit).</summary>
    public void Close() => EventLog?.Dispose();

    /// <summary>Makes a call throw from now on (true) or stop throwing: "LogEvent", "SetUserProperty", "DefaultInstance", "CheckAndFixDependenciesAsync", "ReportUncaughtExceptionsAsFatal".</summary>
    public void ThrowOn(string call, bool throws = true)
    {
        lock (gate)
        {
            if (throws)
            {
                throwing.Add(call);
            }
            else
            {
                throwing.Remove(call);
            }
        }
    }

    /// <summary>Every record so far, oldest first.</summary>
    public IReadOnlyList<FirebaseRecord> Records => records.ToArray();

    /// <summary>The events so far, oldest first.</summary>
    public IReadOnlyList<FirebaseRecord> Events => records.Where(r => r.Kind == FirebaseRecordKind.Event).ToArray();

    /// <summary>Ends every check still running now, each on a worker thread; the task ends when their continuations have run.</summary>
    public Task CompleteDependencyCheck()
    {
        List<TaskCompletionSource<DependencyStatus>> due;
        lock (gate)
        {
            due = checks.Select(c => c.Check).ToList();
            checks.Clear();
            pendingChecks = 0;
        }

        return Task.WhenAll(due.Select(Finish).ToArray());
    }

    /// <summary>The workers the stand-in has started (ended checks with their continuations), for tests to wait on.</summary>
    public Task WorkersDone()
    {
        lock (workers)
        {
            return Task.WhenAll(workers.ToArray());
        }
    }

    void IFrameSystem.Run(World frameWorld)
    {
        if (!ReferenceEquals(frameWorld, world))
        {
            return;
        }

        if (pendingChecks > 0)
        {
            StartDueChecks(frameWorld.Time.RealtimeSinceStartup);
        }

        if (frameWorld.QuitRequested && !quitFlushed)
        {
            quitFlushed = true;
            EventLog?.RequestFlush();
        }
    }

    internal Task<DependencyStatus> StartDependencyCheck()
    {
        Call("FirebaseApp", "CheckAndFixDependenciesAsync");
        var check = new TaskCompletionSource<DependencyStatus>();
        lock (gate)
        {
            if (world == null)
            {
                throw new InvalidOperationException("The analytics SDK stand-in is not installed in a world: call FirebaseStandIn.Current.Install(world) when the host sets it up.");
            }

            var due = DependencyCheckSeconds is { } seconds ? world.Time.RealtimeSinceStartup + Math.Max(0, seconds) : double.PositiveInfinity;
            checks.Add((due, check));
            pendingChecks = checks.Count;
        }

        return check.Task;
    }

    internal void Call(string sdk, string call, string detail = "")
    {
        bool throws;
        lock (gate)
        {
            throws = throwing.Contains(call);
        }

        if (throws)
        {
            SdkRuntime.Record(sdk, call, "threw (scripted)");
            throw new InvalidOperationException($"{call} failed (scripted by the test).");
        }

        SdkRuntime.Record(sdk, call, detail);
    }

    internal void LogEvent(string name, Parameter[] parameters)
    {
        ThrowIfScripted("LogEvent");
        List<string>? warnings = null;
        CheckBeforeReady("LogEvent", ref warnings);
        CheckName(name, "event", MaxNameLength, ref warnings);
        var copy = parameters.Length == 0 ? parameters : (Parameter[])parameters.Clone();
        if (copy.Length > MaxParameters)
        {
            Warn(ref warnings, $"event {name} has {copy.Length} parameters; at most {MaxParameters} are kept");
        }

        foreach (var p in copy)
        {
            CheckName(p.Name, "parameter", MaxNameLength, ref warnings);
            if (p.Kind == ParameterKind.Text && p.TextValue!.Length > MaxTextLength)
            {
                Warn(ref warnings, $"parameter {p.Name} of event {name} has {p.TextValue.Length} characters; at most {MaxTextLength} are kept");
            }
        }

        Add(new FirebaseRecord(DateTime.UtcNow, Frame, FirebaseRecordKind.Event, name, copy, null, warnings));
    }

    internal void SetUserProperty(string name, string? value)
    {
        ThrowIfScripted("SetUserProperty");
        List<string>? warnings = null;
        CheckBeforeReady("SetUserProperty", ref warnings);
        CheckName(name, "user property", MaxUserPropertyNameLength, ref warnings);
        if (value != null && value.Length > MaxUserPropertyValueLength)
        {
            Warn(ref warnings, $"user property {name} has a value of {value.Length} characters; at most {MaxUserPropertyValueLength} are kept");
        }

        Add(new FirebaseRecord(DateTime.UtcNow, Frame, FirebaseRecordKind.UserProperty, name, null, value, warnings));
    }

    internal void SetReportUncaughtAsFatal(bool value)
    {
        Call("Crashlytics", "ReportUncaughtExceptionsAsFatal", value ? "true" : "false");
        reportUncaughtAsFatal = value;
    }

    internal void ReportCrash(Exception exception)
    {
        Add(new FirebaseRecord(DateTime.UtcNow, Frame, FirebaseRecordKind.Crash, exception.GetType().FullName ?? exception.GetType().Name, null, exception.Message, null, reportUncaughtAsFatal, exception.StackTrace));
    }

    private int Frame => world?.Time.FrameCount ?? 0;

    private static void Warn(ref List<string>? warnings, string warning) => (warnings ??= new List<string>()).Add(warning);

    /// <summary>One warning for the first rule a name breaks.</summary>
    private static void CheckName(string? name, string what, int maxLength, ref List<string>? warnings)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength)
        {
            Warn(ref warnings, $"{what} name '{name}' must have 1 to {maxLength} characters");
            return;
        }

        if (!char.IsAsciiLetter(name[0]))
        {
            Warn(ref warnings, $"{what} name '{name}' must start with a letter");
            return;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                Warn(ref warnings, $"{what} name '{name}' may hold only letters, digits and '_'");
                return;
            }
        }

        foreach (var prefix in ReservedPrefixes)
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal))
            {
                Warn(ref warnings, $"{what} name '{name}' must not start with '{prefix}'");
                return;
            }
        }
    }

    private void CheckBeforeReady(string call, ref List<string>? warnings)
    {
        if (!dependenciesPassed)
        {
            Warn(ref warnings, call + " before the dependency check passed");
        }
    }

    private void ThrowIfScripted(string call)
    {
        bool throws;
        lock (gate)
        {
            throws = throwing.Count > 0 && throwing.Contains(call);
        }

        if (throws)
        {
            SdkRuntime.Record("Analytics", call, "threw (scripted)");
            throw new InvalidOperationException($"{call} failed (scripted by the test).");
        }
    }

    private void Add(FirebaseRecord record)
    {
        if (record.Warnings.Count > 0)
        {
            var log = world?.Log ?? Engine2D.Log.Current;
            foreach (var w in record.Warnings)
            {
                log.Warning("[Firebase] " + w);
            }
        }

        records.Enqueue(record);
        while (records.Count > MaxRecords && records.TryDequeue(out _))
        {
        }

        SdkRuntime.Record(record);
        EventLog?.Enqueue(record);
        Recorded?.Invoke(record);
    }

    private void StartDueChecks(double now)
    {
        List<TaskCompletionSource<DependencyStatus>>? due = null;
        lock (gate)
        {
            for (var i = checks.Count - 1; i >= 0; i--)
            {
                if (checks[i].Due <= now)
                {
                    (due ??= new List<TaskCompletionSource<DependencyStatus>>()).Insert(0, checks[i].Check);
                    checks.RemoveAt(i);
                }
            }

            pendingChecks = checks.Count;
        }

        if (due != null)
        {
            foreach (var check in due)
            {
                Finish(check);
            }
        }
    }

    /// <summary>Ends a check on a worker thread; its continuations run there.</summary>
    private Task Finish(TaskCompletionSource<DependencyStatus> check)
    {
        var status = DependencyStatus;
        var mainThread = world?.Dispatcher ?? SdkRuntime.MainThread;
        var worker = SdkRuntime.RunOnWorker(mainThread, () =>
        {
            if (status == DependencyStatus.Available)
            {
                dependenciesPassed = true;
            }

            SdkRuntime.Record("FirebaseApp", "CheckAndFixDependenciesAsync", "ended " + status);
            check.SetResult(status);
        });
        lock (workers)
        {
            workers.RemoveAll(static t => t.IsCompleted);
            workers.Add(worker);
        }

        return worker;
    }
}
