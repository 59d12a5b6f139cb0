using Engine2D;
using Sdk;
using Sdk.Firebase;

namespace Game.Tests.Analytics;

/// <summary>The analytics bridge: holding before readiness, the flush, play-time milestones and the revenue forwarders.</summary>
public sealed class AnalyticsBridgeTests : IDisposable
{
    private readonly GameHost game = new();
    /// <summary>
    /// Assigned by the scene's builder while Boot runs in the constructor, so it is set before a
    /// test body starts.
    /// </summary>
    private FirebaseAnalystManager bridge = null!;

    public AnalyticsBridgeTests()
    {
        // Without a delay the check does not end by itself, which keeps the time before readiness
        // open for as long as a test needs it.
        game.Firebase.DependencyCheckSeconds = null;
        game.Host.AddScene("Empty", _ => bridge = new GameObject("FirebaseAnalystManager").AddComponent<FirebaseAnalystManager>());
        game.Host.Boot("Empty");
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Built anew from the recorded events at each read, so a test that compares several times
    /// against one state must keep the list.
    /// </summary>
    private IReadOnlyList<string> EventNames => game.Events.Select(e => e.Name).ToList();

    private void BecomeReady()
    {
        // The order matters: InitFirebase starts the check, CompleteDependencyCheck ends it, and
        // only then can init finish. Awaiting init first would wait on a check that nothing has
        // ended.
        var init = bridge.InitFirebase();
        GameHost.Await(game.Firebase.CompleteDependencyCheck());
        GameHost.Await(init);
    }

    [Fact]
    public void Of_150_events_before_readiness_the_first_100_go_out_in_order_at_the_flush()
    {
        // The queue keeps the oldest 100, so early_0 to early_99 survive and early_100 to
        // early_149 are dropped.
        for (var i = 0; i < 150; i++)
        {
            FirebaseAnalystManager.Send("early_" + i, null);
        }

        Assert.Empty(game.Events);
        BecomeReady();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "early_" + i), EventNames);
        Assert.Equal(0, FirebaseAnalystManager.PendingEventCount);
        Assert.Contains("Firebase init Successfully", game.Messages);

        // Once ready, an event goes straight out: it is visible here without another frame.
        FirebaseAnalystManager.Send("late", null);
        Assert.Equal("late", EventNames[^1]);
    }

    [Fact]
    public void A_property_set_three_times_before_readiness_is_set_once_with_the_last_value_then_the_full_set_follows_next_frame()
    {
        FirebaseAnalystManager.SetUserProperty("ab_test_group", "a");
        FirebaseAnalystManager.SetUserProperty("ab_test_group", "b");
        FirebaseAnalystManager.SetUserProperty("ab_test_group", "c");
        BecomeReady();

        // Read before any frame runs, so only the held property can be there; the full set comes
        // with the next step.
        var properties = game.Firebase.Records.Where(r => r.Kind == FirebaseRecordKind.UserProperty).ToList();
        var set = Assert.Single(properties);
        Assert.Equal(("ab_test_group", "c"), (set.Name, set.Value));
        Assert.Empty(set.Warnings);

        game.Host.Step();
        // Skip(1) passes over the held ab_test_group, leaving what the refresh added.
        var refreshed = game.Firebase.Records.Where(r => r.Kind == FirebaseRecordKind.UserProperty).Skip(1).Select(r => r.Name).ToList();
        Assert.Equal(new[] { "build_version" }, refreshed);
        game.Host.Step();
        // Still two after a second frame: the refresh happens once, not every frame.
        Assert.Equal(2, game.Firebase.Records.Count(r => r.Kind == FirebaseRecordKind.UserProperty));
    }

    [Fact]
    public void Eight_threads_sending_through_the_flush_lose_only_what_the_full_queue_drops_and_leave_nothing_held()
    {
        const int threads = 8;
        const int perThread = 400;
        // Fills the queue to its limit first. With room left, some early thread events would be
        // held and flushed, and the sent indices of a thread could then have a gap.
        for (var i = 0; i < FirebaseAnalystManager.MaxPendingEvents; i++)
        {
            FirebaseAnalystManager.Send("held_" + i, null);
        }

        var init = bridge.InitFirebase();
        // Nine parties, the eight senders and the test thread, so that the check completes while
        // the threads are sending.
        using var start = new Barrier(threads + 1);
        var senders = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                FirebaseAnalystManager.Send($"t{t}_{i}", null);
            }
        })).ToList();
        senders.ForEach(s => s.Start());
        start.SignalAndWait();
        var flush = game.Firebase.CompleteDependencyCheck();
        senders.ForEach(s => s.Join());
        GameHost.Await(flush);
        GameHost.Await(init);

        var sent = EventNames;
        // No name may appear twice, which would mean an event was both flushed from the queue and
        // sent directly.
        Assert.Equal(sent.Count, sent.Distinct().Count());
        Assert.Equal(0, FirebaseAnalystManager.PendingEventCount);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "held_" + i), sent.Where(n => n.StartsWith("held_", StringComparison.Ordinal)));

        // The queue was full before the threads began, so a thread's events are dropped until the flag rises and
        // every one after that is sent: what reaches the SDK is the tail of each thread's run.
        for (var t = 0; t < threads; t++)
        {
            var prefix = $"t{t}_";
            var indices = sent.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Select(n => int.Parse(n[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();
            // If a thread's first sent event is 250, the indices must be 250 to 399 without a gap.
            // If all its events were dropped, first is 400 and the expected range is empty, which
            // also passes.
            var first = indices.Count == 0 ? perThread : indices[0];
            Assert.Equal(Enumerable.Range(first, perThread - first), indices);
        }
    }

    /// <summary>
    /// Each name is also the text expected in the log line "[Analytics] &lt;name&gt; error: ", so
    /// it must match what the bridge writes. Any name but the first takes the crash reporting
    /// branch of the test.
    /// </summary>
    public static TheoryData<string> FailingStartSteps() => new() { "remote config start", "crash reporting setup" };

    [Theory]
    [MemberData(nameof(FailingStartSteps))]
    public void A_failing_start_step_still_flushes_and_refreshes(string step)
    {
        var store = new GameObject("FirebaseRemoteConfigManager").AddComponent<FirebaseRemoteConfigManager>();
        if (step == "remote config start")
        {
            game.RemoteConfig.ThrowOnSetDefaults = true;
        }
        else
        {
            game.Firebase.ThrowOn("DefaultInstance");
        }

        FirebaseAnalystManager.Send("held", null);
        FirebaseAnalystManager.SetUserProperty("ab_test_group", "a");
        BecomeReady();
        Assert.Equal(new[] { "held" }, EventNames);
        Assert.Contains(game.Messages, m => m.StartsWith("[Analytics] " + step + " error: ", StringComparison.Ordinal));
        // Holds in both cases: even when setting the defaults throws, the store counts as started.
        Assert.True(store.IsRemoteConfigStarted);
        game.Host.Step();
        Assert.Contains(game.Firebase.Records, r => r.Name == "build_version");
    }

    [Fact]
    public void A_failed_check_sends_nothing_and_never_starts_the_store()
    {
        var store = new GameObject("FirebaseRemoteConfigManager").AddComponent<FirebaseRemoteConfigManager>();
        game.Firebase.DependencyStatus = DependencyStatus.UnavailableMissing;
        FirebaseAnalystManager.Send("held", null);
        // The init task completes normally despite the failed check; only the flags below tell
        // that the bridge is not ready.
        BecomeReady();
        game.Host.RunFrames(3);
        FirebaseAnalystManager.Send("later", null);

        Assert.Empty(game.Firebase.Records);
        Assert.False(FirebaseAnalystManager.IsReady);
        Assert.False(bridge.IsAnalystReady);
        Assert.False(store.IsRemoteConfigStarted);
        // Both the event sent before the check and the one sent after its failure stay in the
        // queue.
        Assert.Equal(2, FirebaseAnalystManager.PendingEventCount);
        Assert.Equal(1, game.Count("Could not resolve all Firebase dependencies: UnavailableMissing"));
    }

    [Fact]
    public void A_failing_send_is_swallowed_and_the_next_goes_out()
    {
        BecomeReady();
        game.Firebase.ThrowOn("LogEvent");
        // An exception escaping Send would fail the test here. The lost event is not retried, as
        // the final list holds only "kept".
        FirebaseAnalystManager.Send("lost", null);
        game.Firebase.ThrowOn("LogEvent", false);
        FirebaseAnalystManager.Send("kept", new[] { new Parameter("n", 1L) });
        Assert.Equal(new[] { "kept" }, EventNames);
    }

    /// <summary>Real seconds of play until the first milestone, frames of a quarter second, the game frozen for the given seconds first.</summary>
    private double FirstMilestoneAfter(float frozenSeconds)
    {
        BecomeReady();
        game.Host.FrameDelta = 0.25f;
        var startedAt = game.World.Time.RealtimeSinceStartup;
        // Scaled time stands still while the real clock runs on. With 30 frozen seconds the
        // milestone therefore comes after 30 + 60 = 90 real seconds.
        game.World.Time.TimeScale = 0f;
        game.Host.RunSeconds(frozenSeconds);
        game.World.Time.TimeScale = 1f;
        game.Host.RunUntil(() => game.Events.Any(e => e.Name == "play_1_minutes"), 200);
        return game.World.Time.RealtimeSinceStartup - startedAt;
    }

    [Theory]
    [InlineData(0f, 60.0)]
    [InlineData(30f, 90.0)]
    public void Play_time_runs_on_scaled_time(float frozen, double expected)
    {
        // The half second of slack is two frames of 0.25 seconds.
        Assert.InRange(FirstMilestoneAfter(frozen), expected, expected + 0.5);
        var milestone = game.Events.Single(e => e.Name == "play_1_minutes");
        Assert.Empty(milestone.Parameters);
        // Element 0 is the milestone itself, so this is the event logged directly after it.
        Assert.Equal("time_play_game second=60", game.Events.SkipWhile(e => e != milestone).ElementAt(1).Detail);
    }

    [Fact]
    public void A_long_frame_counts_one_second_and_each_milestone_fires_once()
    {
        BecomeReady();
        game.Host.FrameDelta = 2.5f;
        game.Host.Step();
        // A frame of 2.5 seconds adds one second and drops the other 1.5, since timeCount is back
        // at zero.
        Assert.Equal((1, 0f), (bridge.timePlayInSecond, bridge.timeCount));

        // At one second per frame, 3700 more frames reach 3701 seconds, beyond the last milestone
        // at 3600.
        game.Host.RunFrames(3700);
        // Each threshold gives a pair, for example 180 gives "play_3_minutes" and "time_play_game
        // second=180". Comparing the entire event list also rules out repeats.
        var expected = new[] { 60, 180, 300, 420, 600, 900, 1200, 1800, 3600 }
            .SelectMany(s => new[] { $"play_{s / 60}_minutes", "time_play_game second=" + s });
        Assert.Equal(expected, game.Events.Select(e => e.Detail));
    }

    [Theory]
    [InlineData("", "undefine_placement")]
    [InlineData("bot", "bot")]
    public void An_mrec_show_names_its_position(string position, string expected)
    {
        BecomeReady();
        bridge.ShowMrec(position);
        Assert.Equal("ads_mrec_show mrec_placement=" + expected, game.Events.Single().Detail);
    }

    /// <summary>
    /// The 1234.9 row must still arrive as 1234, so the fraction is cut off and not rounded up to
    /// 1235.
    /// </summary>
    public static TheoryData<string, double, string> NativeForwarders() => new()
    {
        { "back card", 1234, "native" },
        { "app open", 1234, "native_aoa" },
        { "collapsible", 1234.9, "native_collapse" },
    };

    [Theory]
    [MemberData(nameof(NativeForwarders))]
    public void Native_revenue_reaches_the_three_revenue_schemes_as_whole_micros(string format, double micros, string scheme)
    {
        switch (format)
        {
            case "back card": bridge.LogAdsImpressionAdmobNativeFullScreenRealReavanue(micros, "unit-1"); break;
            case "app open": bridge.LogAdsImpressionAdmobNativeAOARealReavanue(micros, "unit-1"); break;
            default: bridge.LogAdsImpressionAdmobNativeCollapseRealReavanue(micros, "unit-1"); break;
        }

        var calls = game.Messages.Where(m => m.StartsWith("[ORNLibsSDK] ", StringComparison.Ordinal));
        // The order of the three calls is checked too, and the last one carries no scheme.
        Assert.Equal(new[] { $"[ORNLibsSDK] TROASEvent unit-1 1234 USD {scheme}", $"[ORNLibsSDK] TROASEvent2 unit-1 1234 USD {scheme}", "[ORNLibsSDK] TalvoAdEvent unit-1 1234 USD" }, calls);
    }
}
