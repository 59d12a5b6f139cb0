/*
 * Pins down when component hooks run, in what order, and what destruction, exceptions and
 * application events do to them. Most ordering rules are rows of Cases: a script acts on the host,
 * Recorder components write "label.hook" entries to the static CallLog, and Hooks_run_in_order
 * compares the whole log with the expected list. Scripts add entries of their own, such as
 * "returned", to separate work done inside a call from work done by the next step. The remaining
 * tests cover liveness, delayed destruction, failures, execution order and pause or focus
 * messages.
 */
using Engine2D;

namespace Engine2D.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LifecycleTests()
    {
        // The log is static and outlives a test instance, so entries left by an earlier test would
        // otherwise show up in this one's comparison.
        CallLog.Reset();
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string, Action<HeadlessHost>, string[]> Cases => new()
    {
        {
            "add component: creation and enable at once, start before the first update, after the call returns",
            h =>
            {
                var go = new GameObject("A");
                go.AddComponent<Recorder>();
                // Splits the log: entries before it were made inside AddComponent, entries after
                // it by the frame step.
                CallLog.Add("returned");
                h.Step();
            },
            new[] { "A.Awake", "A.OnEnable", "returned", "A.Start", "A.Update", "A.LateUpdate" }
        },
        {
            "add component on an inactive object: creation waits for activation",
            h =>
            {
                var go = new GameObject("A");
                // Must come before AddComponent, which would otherwise run Awake and OnEnable at
                // once.
                go.SetActive(false);
                go.AddComponent<Recorder>();
                CallLog.Add("added");
                h.Step();
                CallLog.Add("activating");
                go.SetActive(true);
                h.Step();
            },
            new[] { "added", "activating", "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }
        },
        {
            "instantiate: the whole copy is created in hierarchy order before the call returns",
            h =>
            {
                var template = GameObject.CreateTemplate("T");
                // The label is copied with the component, so the copy logs as "Root" and not under
                // its object name.
                template.AddComponent<Recorder>().Label = "Root";
                var child = GameObject.CreateTemplate("C");
                child.AddComponent<Recorder>().Label = "Child";
                child.Transform.SetParent(template.Transform);
                // Each object gets Awake and OnEnable as a pair before its child is reached;
                // Start, Update and LateUpdate each go through both objects before the next hook
                // begins.
                EngineObject.Instantiate(template);
                CallLog.Add("returned");
                h.Step();
            },
            new[] { "Root.Awake", "Root.OnEnable", "Child.Awake", "Child.OnEnable", "returned", "Root.Start", "Child.Start", "Root.Update", "Child.Update", "Root.LateUpdate", "Child.LateUpdate" }
        },
        {
            "nested instantiate inside a creation hook runs to completion inside it",
            h =>
            {
                var inner = GameObject.CreateTemplate("Inner");
                inner.AddComponent<Recorder>().Label = "Inner";
                var outer = new GameObject("Outer");
                var r = outer.AddComponent<Recorder>();
                r.Enabled = false;
                // Drops what Outer's recorder logged during setup, leaving the spawner and the
                // inner copy in the log.
                CallLog.Reset();
                var go = new GameObject("Spawner");
                // The spawner stays inactive until its action is assigned; on an active object
                // Awake would have run inside AddComponent, before there was an action to call.
                go.SetActive(false);
                var spawner = go.AddComponent<Recorder>();
                spawner.Label = "Spawner";
                spawner.OnAwakeAction = _ =>
                {
                    // The copy's Awake and OnEnable finish inside this call, and so ahead of the
                    // spawner's own OnEnable.
                    EngineObject.Instantiate(inner);
                    CallLog.Add("inner returned");
                };
                go.SetActive(true);
            },
            new[] { "Spawner.Awake", "Inner.Awake", "Inner.OnEnable", "inner returned", "Spawner.OnEnable" }
        },
        {
            "disable and enable cascade down the hierarchy; start waits for the first activation",
            h =>
            {
                var parent = new GameObject("P");
                parent.AddComponent<Recorder>();
                var child = new GameObject("C");
                child.Transform.SetParent(parent.Transform);
                child.AddComponent<Recorder>();
                h.Step();
                // Clears the entries of creation and the first frame, so the list covers the two
                // switches only.
                CallLog.Reset();
                parent.SetActive(false);
                h.Step();
                // No step follows, so both OnEnable entries prove that the cascade runs inside
                // SetActive.
                parent.SetActive(true);
            },
            new[] { "P.OnDisable", "C.OnDisable", "P.OnEnable", "C.OnEnable" }
        },
        {
            "destroy during update: the others still update; hooks run at the end of the frame",
            h =>
            {
                var a = new GameObject("A");
                var ra = a.AddComponent<Recorder>();
                var b = new GameObject("B");
                b.AddComponent<Recorder>();
                h.Step();
                CallLog.Reset();
                // Destroy only marks B here: it still gets Update and LateUpdate in this frame,
                // then OnDisable and OnDestroy. The action runs again in the second step, on a B
                // already gone, and adds nothing to the log.
                ra.OnUpdateAction = self => EngineObject.Destroy(b);
                h.Step();
                h.Step();
            },
            new[] { "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "B.OnDisable", "B.OnDestroy", "A.Update", "A.LateUpdate" }
        },
        {
            "a disabled component is created but not enabled or started",
            h =>
            {
                var go = new GameObject("A");
                go.SetActive(false);
                var r = go.AddComponent<Recorder>();
                // Set while the object is inactive, so activation yields Awake alone and the
                // following step logs nothing.
                r.Enabled = false;
                go.SetActive(true);
                h.Step();
                CallLog.Add("enabling");
                // Enabling brings OnEnable, and Start follows in the first frame that finds the
                // component enabled.
                r.Enabled = true;
                h.Step();
            },
            new[] { "A.Awake", "enabling", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_run_in_order(string description, Action<HeadlessHost> script, string[] expected)
    {
        script(host);
        // The message carries the case description and both sequences in full, so a failing row
        // can be read without a debugger.
        Assert.True(expected.SequenceEqual(CallLog.Entries), $"{description}\nexpected: {string.Join(", ", expected)}\nactual:   {string.Join(", ", CallLog.Entries)}");
    }

    [Fact]
    public void Destroyed_object_reads_as_gone_through_every_reference()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var childComponent = child.AddComponent<Recorder>();
        var holder = new GameObject("Holder").AddComponent<Holder>();
        // The field keeps its C# reference after destruction; what changes is the answer of
        // IsAlive, not the reference itself.
        holder.Held = childComponent;
        host.Step();

        // Destroying the parent takes its child and the child's component along, though neither is
        // named here.
        EngineObject.Destroy(parent);
        Assert.True(child.IsAlive(), "destruction is deferred to the end of the frame");
        host.Step();

        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(childComponent.IsAlive());
        Assert.False(holder.Held.IsAlive());
        Assert.False(child.Transform.IsAlive());
        Assert.True(holder.IsAlive());
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        // The call on null returns false and does not throw, so callers need no null check of
        // their own.
        Assert.False(((EngineObject?)null).IsAlive());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var go = new GameObject("A");
        var r = go.AddComponent<Recorder>();
        host.Step();
        // Destroying a component removes it alone, unlike destroying a GameObject, which takes
        // everything below it.
        EngineObject.Destroy(r);
        host.Step();
        Assert.False(r.IsAlive());
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var go = new GameObject("A");
        EngineObject.Destroy(go, 0.5f);
        // The checks bracket the 0.5 s delay: alive after 0.4 s, gone after 0.6 s in total.
        host.RunSeconds(0.4f);
        Assert.True(go.IsAlive());
        host.RunSeconds(0.2f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void An_exception_in_one_component_does_not_stop_the_others()
    {
        // Lets the host collect failures in its list; by default a failing hook makes Step throw.
        host.ThrowOnCallbackFailure = false;
        var crashes = new List<Exception>();
        host.World.CrashSink = crashes.Add;
        var bad = new GameObject("Bad").AddComponent<Recorder>();
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        new GameObject("Good").AddComponent<Recorder>();
        host.RunFrames(2);

        Assert.Equal(2, CallLog.Entries.Count(e => e == "Good.Update"));
        // A throw in Update does not cost the component its later hooks: Bad still gets LateUpdate
        // in both frames.
        Assert.Equal(2, CallLog.Entries.Count(e => e == "Bad.LateUpdate"));
        Assert.Equal(2, host.Failures.Count);
        Assert.All(host.Failures, f => Assert.Equal("Update", f.Hook));
        // One throw per frame over two frames gives two failures, and the crash sink receives both
        // as well.
        Assert.Equal(2, crashes.Count);
    }

    [Fact]
    public void The_host_fails_a_step_on_an_unexpected_exception()
    {
        var bad = new GameObject("Bad").AddComponent<Recorder>();
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        // With the default setting the same throw surfaces from Step, wrapped, with the original
        // as inner exception.
        var e = Assert.Throws<CallbackFailedException>(() => host.Step());
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void Execution_order_runs_lower_orders_first()
    {
        // Created first on purpose: by creation order Late would update first, so only the order
        // attribute can put Early ahead.
        new GameObject("Late").AddComponent<Recorder>();
        new GameObject("Early").AddComponent<EarlyRecorder>();
        host.Step();
        var updates = CallLog.Entries.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "Early.Update", "Late.Update" }, updates);
    }

    [Fact]
    public void Application_pause_and_focus_reach_active_behaviours_only()
    {
        var active = new GameObject("On").AddComponent<PauseListener>();
        var inactive = new GameObject("Off").AddComponent<PauseListener>();
        // Switched off before the first message, so it must miss all three.
        inactive.GameObject.SetActive(false);
        host.World.SetApplicationPaused(true);
        host.World.SetApplicationFocus(false);
        host.World.SetApplicationPaused(false);
        Assert.Equal(new[] { "pause True", "focus False", "pause False" }, active.Heard);
        Assert.Empty(inactive.Heard);
    }

    private sealed class Holder : Behaviour
    {
        public Recorder? Held;
    }

    /// <summary>
    /// Lower than the order of a plain Recorder, which is why its Update comes first in the frame.
    /// </summary>
    [ExecutionOrder(-100)]
    private sealed class EarlyRecorder : Recorder
    {
    }

    private sealed class PauseListener : Behaviour
    {
        public List<string> Heard { get; } = new();

        protected override void OnApplicationPause(bool pauseStatus)
        {
            base.OnApplicationPause(pauseStatus);
            Heard.Add($"pause {pauseStatus}");
        }

        protected override void OnApplicationFocus(bool hasFocus)
        {
            base.OnApplicationFocus(hasFocus);
            Heard.Add($"focus {hasFocus}");
        }
    }
}
