using Engine2D;
using Newtonsoft.Json.Linq;
using Sdk;
using Sdk.Firebase;

namespace Game.Tests.Analytics;

/// <summary>The analytics and crash SDK stand-in: its dependency check, the limits it warns about, its event log file and crash reports.</summary>
public sealed class FirebaseStandInTests : IDisposable
{
    private readonly GameHost game = new();

    public FirebaseStandInTests()
    {
        game.Host.AddScene("Empty", _ => { });
        game.Host.Boot("Empty");
    }

    public void Dispose() => game.Dispose();

    private FirebaseStandIn StandIn => game.Firebase;

    private void PassCheck()
    {
        // The check has to be started before it can be completed. Its task is discarded because
        // the helper waits on the completion instead.
        _ = FirebaseApp.CheckAndFixDependenciesAsync();
        GameHost.Await(StandIn.CompleteDependencyCheck());
    }

    /// <summary>A line as written: times stay text.</summary>
    internal static JObject Parse(string line)
    {
        // By default Json.NET turns text that looks like a date into a date token, and reading it
        // back as a string would then not give the text in the file.
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(line)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
        return JObject.Load(reader);
    }

    private IReadOnlyList<string> FileLines()
    {
        // Lines are queued before they are written, so reading without a flush could miss the
        // latest ones.
        StandIn.EventLog!.Flush();
        return File.ReadAllLines(StandIn.EventLog.Path);
    }

    [Theory]
    [InlineData(DependencyStatus.Available, true)]
    [InlineData(DependencyStatus.UnavailableMissing, false)]
    public void The_check_ends_on_a_worker_after_its_delay_on_the_real_time_clock(DependencyStatus status, bool passes)
    {
        StandIn.DependencyStatus = status;
        StandIn.DependencyCheckSeconds = 0.5;
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has this id, so it cannot be mistaken for a real result.
        var endedOn = -1;
        var check = FirebaseApp.CheckAndFixDependenciesAsync();
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // check, which is how endedOn comes to name that thread.
        var continued = check.ContinueWith(_ => endedOn = Environment.CurrentManagedThreadId, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        // Scaled time stands still; the check runs on real time.
        game.World.Time.TimeScale = 0f;
        // 0.4 seconds is short of the 0.5 delay. Waiting for the workers before the assertion
        // makes sure that no completion is merely still on its way.
        game.Host.RunSeconds(0.4f);
        GameHost.Await(StandIn.WorkersDone());
        Assert.False(check.IsCompleted);

        // Brings the total to 0.6 seconds, past the delay.
        game.Host.RunSeconds(0.2f);
        GameHost.Await(StandIn.WorkersDone());
        GameHost.Await(continued);
        // An unavailable status still ends the check without an exception; only DependenciesPassed
        // tells the two cases apart.
        Assert.Equal(status, GameHost.Await(check));
        Assert.NotEqual(mainThread, endedOn);
        Assert.Equal(passes, StandIn.DependenciesPassed);
    }

    [Fact]
    public void Without_a_delay_the_check_waits_for_the_test_trigger()
    {
        StandIn.DependencyCheckSeconds = null;
        var check = FirebaseApp.CheckAndFixDependenciesAsync();
        // However far the clock runs, a check without a delay stays open until it is triggered.
        game.Host.RunSeconds(5f);
        GameHost.Await(StandIn.WorkersDone());
        Assert.False(check.IsCompleted);

        GameHost.Await(StandIn.CompleteDependencyCheck());
        Assert.Equal(DependencyStatus.Available, GameHost.Await(check));
    }

    /// <summary>
    /// Each row is a label, a call and the number of warnings expected. Limits are tested in pairs
    /// on both sides of the edge, such as 40 and 41 characters for an event name or 25 and 26
    /// parameters. The calls are delegates, so nothing is logged while the table is built, before a
    /// host is ready.
    /// </summary>
    public static TheoryData<string, Action, int> Limits() => new()
    {
        { "a plain event", () => FirebaseAnalytics.LogEvent("level_start"), 0 },
        { "capitals and digits", () => FirebaseAnalytics.LogEvent("Ads_Inter_3"), 0 },
        { "the misspelt metric", () => FirebaseAnalytics.LogEvent("ad_impresion_metric", new Parameter("total_impression", 1L)), 0 },
        { "40 characters", () => FirebaseAnalytics.LogEvent(new string('e', 40)), 0 },
        { "41 characters", () => FirebaseAnalytics.LogEvent(new string('e', 41)), 1 },
        { "an empty name", () => FirebaseAnalytics.LogEvent(string.Empty), 1 },
        { "a digit first", () => FirebaseAnalytics.LogEvent("1st_level"), 1 },
        { "a dash", () => FirebaseAnalytics.LogEvent("level-start"), 1 },
        { "firebase_", () => FirebaseAnalytics.LogEvent("firebase_start"), 1 },
        { "google_", () => FirebaseAnalytics.LogEvent("google_start"), 1 },
        { "ga_", () => FirebaseAnalytics.LogEvent("ga_start"), 1 },
        { "25 parameters", () => FirebaseAnalytics.LogEvent("many", Enumerable.Range(0, 25).Select(i => new Parameter("p" + i, (long)i)).ToArray()), 0 },
        { "26 parameters", () => FirebaseAnalytics.LogEvent("many", Enumerable.Range(0, 26).Select(i => new Parameter("p" + i, (long)i)).ToArray()), 1 },
        { "a bad parameter name", () => FirebaseAnalytics.LogEvent("e", new Parameter("bad name", 1.5)), 1 },
        { "a 100-character text", () => FirebaseAnalytics.LogEvent("e", new Parameter("t", new string('x', 100))), 0 },
        { "a 101-character text", () => FirebaseAnalytics.LogEvent("e", new Parameter("t", new string('x', 101))), 1 },
        { "a long number is no text", () => FirebaseAnalytics.LogEvent("e", new Parameter("n", long.MaxValue)), 0 },
        { "a 24-character property", () => FirebaseAnalytics.SetUserProperty(new string('p', 24), "v"), 0 },
        { "a 25-character property", () => FirebaseAnalytics.SetUserProperty(new string('p', 25), "v"), 1 },
        { "a reserved property", () => FirebaseAnalytics.SetUserProperty("ga_group", "v"), 1 },
        { "a 36-character value", () => FirebaseAnalytics.SetUserProperty("coin_balance", new string('v', 36)), 0 },
        { "a 37-character value", () => FirebaseAnalytics.SetUserProperty("coin_balance", new string('v', 37)), 1 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Each_broken_limit_warns_once_and_the_call_is_still_recorded(string row, Action call, int warnings)
    {
        // Without this each call would also warn that the check had not passed, and a row
        // expecting 0 would get 1.
        PassCheck();
        call();
        var record = StandIn.Records.Last();
        // Written as a plain condition so that a failure shows the row's label and the warnings
        // themselves.
        Assert.True(warnings == record.Warnings.Count, $"{row}: {string.Join("; ", record.Warnings)}");
        Assert.Equal(warnings, game.Messages.Count(m => m.StartsWith("[Firebase] ", StringComparison.Ordinal)));
        // The SDK-wide call list must hold the very same object, not an equal copy.
        Assert.Contains(SdkRuntime.Snapshot(), c => ReferenceEquals(c, record));
    }

    [Fact]
    public void A_call_before_the_check_passed_warns()
    {
        FirebaseAnalytics.LogEvent("early");
        FirebaseAnalytics.SetUserProperty("build_version", "1.0.0");
        // Both calls are otherwise within the limits, so the early call is the only warning on
        // each record.
        Assert.All(StandIn.Records, r => Assert.Equal(new[] { r.Call + " before the dependency check passed" }, r.Warnings));
    }

    [Fact]
    public void A_scripted_throw_fails_the_call_until_it_is_lifted()
    {
        StandIn.ThrowOn("LogEvent");
        // The throw comes instead of a record: "lost" is missing from the events checked below.
        Assert.Throws<InvalidOperationException>(() => FirebaseAnalytics.LogEvent("lost"));
        StandIn.ThrowOn("LogEvent", false);
        FirebaseAnalytics.LogEvent("kept");
        Assert.Equal(new[] { "kept" }, StandIn.Events.Select(e => e.Name));
    }

    [Fact]
    public void The_event_log_holds_one_typed_json_object_per_line()
    {
        PassCheck();
        // Three frames give the frame field a value other than zero to check against.
        game.Host.RunFrames(3);
        // One parameter of each kind. The duration is a whole number on purpose, since 4.0 must
        // still be written as a float, and the 101-character reason breaks one limit to produce
        // the single warning.
        FirebaseAnalytics.LogEvent("level_fail", new Parameter("level", "2"), new Parameter("play_count", 3L), new Parameter("duration", 4.0), new Parameter("reason", new string('r', 101)));
        FirebaseAnalytics.SetUserProperty("coin_balance", "1_4");
        Assert.Equal(Path.Combine(game.World.Device.PersistentDataPath, "analytics_events.jsonl"), StandIn.EventLog!.Path);

        var lines = FileLines().Select(Parse).ToList();
        Assert.Equal(2, lines.Count);
        var ev = lines[0];
        Assert.Equal(("event", "level_fail", 3), ((string)ev["kind"]!, (string)ev["name"]!, (int)ev["frame"]!));
        // RoundtripKind keeps the kind stated in the text, so the check for UTC passes only if the
        // written time is marked as UTC.
        Assert.True(DateTime.TryParse((string)ev["time"]!, null, System.Globalization.DateTimeStyles.RoundtripKind, out var time) && time.Kind == DateTimeKind.Utc);
        var p = (JObject)ev["parameters"]!;
        Assert.Equal(new[] { "level", "play_count", "duration", "reason" }, p.Properties().Select(x => x.Name));
        Assert.Equal((JTokenType.String, JTokenType.Integer, JTokenType.Float), (p["level"]!.Type, p["play_count"]!.Type, p["duration"]!.Type));
        Assert.Single((JArray)ev["warnings"]!);
        Assert.Equal(("user_property", "coin_balance", "1_4"), ((string)lines[1]["kind"]!, (string)lines[1]["name"]!, (string)lines[1]["value"]!));
        // A record without warnings has no such property at all, rather than an empty list.
        Assert.Null(lines[1]["warnings"]);
    }

    [Fact]
    public void The_event_log_rolls_to_a_second_file_before_it_passes_its_limit()
    {
        var folder = Path.Combine(game.World.Device.PersistentDataPath, "roll");
        using var writer = new EventLogWriter(folder, game.World.Log, rollBytes: 2000);
        for (var i = 0; i < 40; i++)
        {
            FirebaseAnalytics.LogEvent("roll", new Parameter("index", (long)i));
            // The event just logged is the last record, and it is handed to this writer as well.
            writer.Enqueue(StandIn.Records.Last());
        }

        // Both files must be complete before their sizes and lines are compared.
        writer.Flush();
        Assert.True(File.Exists(writer.RolledPath));
        Assert.InRange(new FileInfo(writer.Path).Length, 1, 2000);
        Assert.InRange(new FileInfo(writer.RolledPath).Length, 1, 2000);

        // The newest lines are in the current file, the ones before them in the rolled one, none twice.
        var current = File.ReadAllLines(writer.Path).Select(l => (long)Parse(l)["parameters"]!["index"]!).ToList();
        var rolled = File.ReadAllLines(writer.RolledPath).Select(l => (long)Parse(l)["parameters"]!["index"]!).ToList();
        Assert.Equal(39, current[^1]);
        // The current file must go on exactly where the rolled one stopped.
        Assert.Equal(rolled[^1] + 1, current[0]);
        // If the rolled file held 10 to 24 and the current one 25 to 39, this would expect the 30
        // numbers from 10. The start is taken from the file because older lines need not survive.
        Assert.Equal(Enumerable.Range((int)rolled[0], rolled.Count + current.Count).Select(i => (long)i), rolled.Concat(current));
    }

    [Fact]
    public void Closing_writes_what_is_queued()
    {
        FirebaseAnalytics.LogEvent("last_words");
        // There is no flush here, so closing alone has to get the line into the file.
        StandIn.Close();
        Assert.Contains("\"last_words\"", File.ReadAllText(StandIn.EventLog!.Path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_uncaught_exception_reaches_the_crash_reports_with_the_fatal_setting(bool fatal)
    {
        GameAssembly.InstallSdk(game.World);
        // Set after InstallSdk, so the value under test is the last one written before the throw.
        Crashlytics.ReportUncaughtExceptionsAsFatal = fatal;
        // Lets Step return after the exception so that the report can be checked.
        game.Host.ThrowOnCallbackFailure = false;
        new GameObject("Thrower").AddComponent<Thrower>();
        // A single frame gives one Update and so one exception, which the Single checks on records
        // and file lines depend on.
        game.Host.Step();

        var crash = Assert.Single(StandIn.Records, r => r.Kind == FirebaseRecordKind.Crash);
        Assert.Equal((typeof(InvalidOperationException).FullName, "thrown in update", fatal), (crash.Name, crash.Value, crash.Fatal));
        // The exception is thrown in Thrower's own Update, so a stack that was really captured
        // must contain that name.
        Assert.Contains(nameof(Thrower), crash.Stack);
        var line = Parse(FileLines().Single());
        Assert.Equal(("crash", fatal), ((string)line["kind"]!, (bool)line["fatal"]!));
        Assert.Contains(nameof(Thrower), (string)line["stack"]!);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("thrown in update");
    }
}
