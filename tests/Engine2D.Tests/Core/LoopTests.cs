/*
 * Covers the frame loop and the services it drives: phase order, clocks, seeded random numbers,
 * the main-thread dispatcher and input. The four test classes have a headless host each, and a
 * test moves time on by stepping it. Where order matters, helper behaviours and systems append to
 * one list during the frames, and the test compares that list afterwards. Work posted from threads
 * and input sent between steps takes effect in a later step, so nearly all checks follow one.
 */
using System.Collections;
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_frame_runs_its_phases_in_the_written_order()
    {
        var log = new List<string>();
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            // Each phase gets a probe that logs the phase's name. In the expected list,
            // capitalised entries come from these probes and lowercase ones from the component,
            // its routine or the posted action.
            host.World.AddSystem(phase, new PhaseProbe(phase, log));
        }

        var probe = new GameObject("Probe").AddComponent<OrderProbe>();
        // The shared list has to be in place before the routine starts, since BeginRoutine already
        // writes to it.
        probe.Log = log;
        probe.BeginRoutine();
        // Posting does not run the action at once, even from the main thread: it waits for the
        // frame and runs after the UiEvents systems, before component updates.
        host.World.Dispatcher.Post(() => log.Add("dispatch"));
        host.Step();

        // Systems run after each phase's own work.
        var expected = new[]
        {
            "Clock", "Input", "start", "Start", "Physics", "UiEvents", "dispatch", "update", "Update", "Tweens",
            "routine", "Routines", "Animators", "late", "LateUpdate", "Layout", "Draw", "Gui", "end of frame", "EndOfFrame",
            "destroy", "Cleanup",
        };
        Assert.Equal(expected, log);
    }

    [Fact]
    public void A_failure_from_a_component_whose_name_cannot_be_read_is_reported_under_a_placeholder_name()
    {
        host.ThrowOnCallbackFailure = false;
        using var log = new LogCapture(host.World);
        var loose = new GameObject("L").AddComponent<Loose>();
        for (var i = 0; i < 3; i++)
        {
            host.World.ReportException(new InvalidOperationException("failed"), loose, "Hook");
        }

        Assert.Equal(3, host.Failures.Count);
        // Three reports give three failures but a single warning; Assert.Single fails on none as
        // well as on two.
        Assert.Equal(LogType.Warning, Assert.Single(log.Messages, m => m.Type == LogType.Warning).Type);
        // The object is called "L", yet the report shows '?', because reading the component's name
        // throws.
        Assert.Contains(log.Messages, m => m.Message.Contains("Loose on '?'.Hook", StringComparison.Ordinal));
    }

    /// <summary>A component whose name can't be read, as a broken override of the name would make it.</summary>
    private sealed class Loose : Behaviour
    {
        public override string Name
        {
            get => throw new InvalidOperationException("no name");
            set => throw new InvalidOperationException("no name");
        }
    }

    private sealed class PhaseProbe(FramePhase phase, List<string> log) : IFrameSystem
    {
        public void Run(World world)
        {
            // Also checks that the world announces the right phase while its systems run.
            Assert.Equal(phase, world.CurrentPhase);
            log.Add(phase.ToString());
        }
    }

    private sealed class OrderProbe : Behaviour
    {
        public List<string> Log = new();

        protected override void Start()
        {
            base.Start();
            Log.Add("start");
        }

        /// <summary>Started between frames, so its first resume falls in the coming frame's routine pass.</summary>
        public void BeginRoutine()
        {
            StartCoroutine(Routine());
            // StartCoroutine runs the routine up to its first yield, which appends one entry; this
            // removes it so that the list starts empty. If that first step did not run inside the
            // call, the index would be -1 and RemoveAt would throw.
            Log.RemoveAt(Log.Count - 1);
        }

        protected override void Update()
        {
            base.Update();
            Log.Add("update");
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            Log.Add("late");
            // Destruction waits for the end of the frame, so the routine still reaches its "end of
            // frame" entry before OnDestroy logs "destroy".
            Destroy(this);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            Log.Add("destroy");
        }

        private IEnumerator Routine()
        {
            Log.Add("(first step runs inside StartCoroutine)");
            yield return null;
            Log.Add("routine");
            // Resumes within the same frame, after drawing, where a null yield would wait for the
            // next routine pass.
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end of frame");
        }
    }
}

public sealed class TimeTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.25f);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Clocks_advance_from_the_injected_clock()
    {
        host.RunFrames(4);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(1f, Time.TimeSinceStart, 4);
        Assert.Equal(0.25f, Time.DeltaTime, 4);

        Time.TimeScale = 0.5f;
        host.RunFrames(2);
        // Four frames of 0.25 s at full scale and two at half scale: 1 + 2 x 0.125 = 1.25. The
        // unscaled clock counts 6 x 0.25 = 1.5.
        Assert.Equal(1.25f, Time.TimeSinceStart, 4);
        Assert.Equal(1.5f, Time.UnscaledTime, 4);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime, 4);
        Assert.Equal(1.5f, Time.RealtimeSinceStartup, 4);
        Assert.Equal(host.Clock.LocalNow, Time.LocalNow);
    }

    [Fact]
    public void A_long_frame_is_not_capped_unless_asked()
    {
        // The step adds its own 0.25 s to this jump, which gives the 5.25 below.
        host.Clock.Advance(5);
        host.Step();
        Assert.Equal(5.25f, Time.DeltaTime, 3);

        Time.MaximumDeltaTime = 0.5f;
        host.Clock.Advance(5);
        host.Step();
        Assert.Equal(0.5f, Time.DeltaTime, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void Random_is_seeded_and_keeps_its_ranges()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var ints = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = a.Range(0, 3);
            Assert.Equal(n, b.Range(0, 3));
            ints.Add(n);
            var f = a.Range(1f, 2f);
            // The result is dropped; the draw keeps b in step with a, so the next integer
            // comparison still matches.
            b.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
        }

        // The integer upper bound is exclusive, and 2000 draws leave practically no chance of
        // missing one of the three values.
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(2f, new SeededRandom(1).Range(2f, 2f));
    }
}

public sealed class ThreadingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Work_from_a_worker_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        var mainThread = host.World.MainThreadId;
        int? ranOn = null;
        var worker = new Thread(() => host.World.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Waits until the post has been made, so the null check shows that posting alone runs
        // nothing.
        worker.Join();
        Assert.Null(ranOn);
        host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Awaited_continuations_come_back_to_the_main_thread()
    {
        var mainThread = host.World.MainThreadId;
        int? continuedOn = null;
        async Task Work()
        {
            // The method runs on the test's thread up to here; the rest is queued in the
            // dispatcher once the worker is done.
            await Task.Run(() => Thread.Sleep(1));
            continuedOn = Environment.CurrentManagedThreadId;
        }

        var task = Work();

        // The worker finishes in real time; its continuation then waits in the dispatcher for a frame.
        Assert.True(SpinWait.SpinUntil(() => host.World.Dispatcher.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // The continuation is queued but not run: a step is what completes the task.
        Assert.False(task.IsCompleted);
        host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(mainThread, continuedOn);
    }
}

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public InputTests()
    {
        probe = new GameObject("Input").AddComponent<InputProbe>();
    }

    private readonly InputProbe probe;

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_press_and_release_before_one_poll_are_spread_over_two_frames()
    {
        host.World.Input.PointerDown(new Vector2(10, 20));
        // Both events arrive before a poll, so the release is held back a frame; otherwise a short
        // tap could be missed by code that polls.
        host.World.Input.PointerUp(new Vector2(10, 20));
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(new[] { "down (10, 20)", "up (10, 20)", "-" }, probe.Frames);
    }

    [Fact]
    public void Gestures_drive_the_pointer()
    {
        host.Swipe(new Vector2(0, 0), new Vector2(100, 0), seconds: 0.05f);
        Assert.Equal("down (0, 0)", probe.Frames[0]);
        Assert.Equal("up (100, 0)", probe.Frames[^1]);
        Assert.Contains(probe.Frames, f => f.StartsWith("held", StringComparison.Ordinal));

        // Drops the frames of the swipe, so the count below covers the hold alone.
        probe.Frames.Clear();
        host.Hold(new Vector2(5, 5), 0.5f);
        Assert.True(probe.Frames.Count(f => f.StartsWith("held", StringComparison.Ordinal)) >= 29);
    }

    [Fact]
    public void Keys_and_text_last_one_frame()
    {
        host.World.Input.KeyDown(Key.F1);
        host.World.Input.TypeText("ab");
        host.Step();
        Assert.True(probe.SawF1Down);
        Assert.Equal("ab", probe.Text);
        host.Step();
        // No KeyUp was sent, so the key still counts as held while its down state has ended after
        // one frame.
        Assert.True(Input.GetKey(Key.F1));
        Assert.False(Input.GetKeyDown(Key.F1));
        Assert.Equal(string.Empty, Input.InputString);
    }

    private sealed class InputProbe : Behaviour
    {
        public List<string> Frames { get; } = new();

        public bool SawF1Down { get; private set; }

        public string Text { get; private set; } = "";

        protected override void Update()
        {
            base.Update();
            var p = Input.MousePosition;
            var at = $"({p.X:0}, {p.Y:0})";
            // Press and release are tested before held, so a frame where more than one is true is
            // logged by its change.
            Frames.Add(Input.GetMouseButtonDown(0) ? $"down {at}" : Input.GetMouseButtonUp(0) ? $"up {at}" : Input.GetMouseButton(0) ? $"held {at}" : "-");
            // Latches: once seen, it stays true in later frames, so the test can read it after the
            // step.
            SawF1Down |= Input.GetKeyDown(Key.F1);
            // Input text is empty again in the next frame; skipping empty strings keeps the last
            // typed text readable.
            if (Input.InputString.Length > 0)
            {
                Text = Input.InputString;
            }
        }
    }
}
