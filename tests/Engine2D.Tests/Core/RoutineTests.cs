/*
 * Pins down when routines start, resume and end, using a host that advances 0.1 s per frame.
 * StartCoroutine runs a routine at once up to its first yield, and later steps resume it when its
 * wait is over, so expected tick counts are one for the start plus one per frame. Small behaviours
 * record the evidence: Stamp notes the time of a resume, Starter the frame numbers, and Sequence a
 * list of steps through each kind of wait. Handles are checked against the world's Routines.
 */
using System.Collections;
using Engine2D;

namespace Engine2D.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.1f);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Routines_die_with_their_object(string how)
    {
        var ticker = new GameObject("T").AddComponent<Ticker>();
        var handle = ticker.StartCoroutine(ticker.Count(null));
        host.RunFrames(3);
        if (how == "deactivate")
        {
            ticker.GameObject.SetActive(false);
        }
        else
        {
            EngineObject.Destroy(ticker.GameObject);
        }

        // A destroy takes effect at the end of the frame, so the routine may run once more in it.
        host.Step();
        // The baseline is read after the extra step, so a last tick in the frame of the destroy
        // does not count as a survivor.
        var before = ticker.Ticks;
        host.RunFrames(3);
        if (how == "deactivate")
        {
            // Activating the object again must not bring the routine back; the count stays at the
            // baseline.
            ticker.GameObject.SetActive(true);
            host.RunFrames(3);
        }

        Assert.Equal(before, ticker.Ticks);
        Assert.False(host.World.Routines.IsRunning(handle));
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines()
    {
        var ticker = new GameObject("T").AddComponent<Ticker>();
        ticker.StartCoroutine(ticker.Count(null));
        ticker.Enabled = false;
        host.RunFrames(3);
        // One tick comes from the start and three from the frames; disabling the component, unlike
        // deactivating its object, stops none of them.
        Assert.Equal(4, ticker.Ticks);
    }

    [Fact]
    public void One_wait_object_serves_two_routines_started_at_different_times()
    {
        // Both routines yield this same instance, so a deadline must belong to the routine and not
        // to the wait object.
        var shared = new WaitForSeconds(1f);
        var a = new GameObject("A").AddComponent<Stamp>();
        var b = new GameObject("B").AddComponent<Stamp>();
        a.StartCoroutine(a.AfterWait(shared));
        host.RunSeconds(0.5f);
        b.StartCoroutine(b.AfterWait(shared));
        host.RunSeconds(2f);

        Assert.Equal(1.0, a.ResumedAt!.Value, 3);
        // B starts at 0.5 s and waits its own full second, so it resumes at 1.5 while A resumed at
        // 1.0.
        Assert.Equal(1.5, b.ResumedAt!.Value, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_real_time_waits()
    {
        var scaled = new GameObject("S").AddComponent<Stamp>();
        var real = new GameObject("R").AddComponent<Stamp>();
        scaled.StartCoroutine(scaled.AfterWait(new WaitForSeconds(0.5f)));
        real.StartCoroutine(real.AfterWait(new WaitForSecondsRealtime(0.5f)));
        // The scale is set after both waits have begun, so it has to act on waits already under
        // way.
        host.World.Time.TimeScale = 0f;
        host.RunSeconds(2f);

        Assert.Null(scaled.ResumedAt);
        Assert.NotNull(real.ResumedAt);
        Assert.Equal(0f, host.World.Time.DeltaTime);

        host.World.Time.TimeScale = 1f;
        // No scaled time passed during the freeze, so the whole 0.5 s wait is still ahead and 0.6
        // s covers it.
        host.RunSeconds(0.6f);
        Assert.NotNull(scaled.ResumedAt);
    }

    [Fact]
    public void Waits_of_every_kind_resume_in_the_expected_frame()
    {
        var r = new GameObject("R").AddComponent<Sequence>();
        var flag = false;
        var op = new AsyncOperation();
        r.StartCoroutine(r.Run(() => flag, op));
        Assert.Equal(new[] { "start" }, r.Steps);

        host.Step();
        // One step gives two entries: the null wait ends in the frame, and the end-of-frame wait
        // begun there ends in that same frame.
        Assert.Equal(new[] { "start", "next frame", "end of frame" }, r.Steps);
        // Nested began at the end of the last frame and yields once, so this frame finishes it and
        // the outer routine goes on without a frame's delay.
        host.Step();
        Assert.Contains("nested done", r.Steps);
        host.RunFrames(5);
        Assert.DoesNotContain("until", r.Steps);
        flag = true;
        host.Step();
        Assert.Contains("until", r.Steps);
        host.RunFrames(3);
        Assert.DoesNotContain("operation", r.Steps);
        op.Finish();
        host.Step();
        Assert.Contains("operation", r.Steps);
        // The child needs 0.5 s, or about five frames, so twenty leave room to spare. The parent's
        // entry must be the last, after "child".
        host.RunFrames(20);
        Assert.Equal("waited for child", r.Steps[^1]);
    }

    /// <summary>
    /// Each wait is tried when started inside an Update and when started between frames, since a
    /// zero-length wait could otherwise end in the frame it began.
    /// </summary>
    public static TheoryData<string, bool> FirstResumes => new()
    {
        { "next frame", true },
        { "zero seconds", true },
        { "zero real seconds", true },
        { "next frame", false },
        { "zero seconds", false },
        { "zero real seconds", false },
    };

    [Theory]
    [MemberData(nameof(FirstResumes))]
    public void A_routine_first_resumes_on_the_frame_after_it_started(string wait, bool fromUpdate)
    {
        object? yielded = wait switch
        {
            "zero seconds" => new WaitForSeconds(0f),
            "zero real seconds" => new WaitForSecondsRealtime(0f),
            _ => null,
        };
        var starter = new GameObject("S").AddComponent<Starter>();
        // Lets the starter go through its first frames, so the measured start falls in ordinary
        // running.
        host.RunFrames(2);
        if (fromUpdate)
        {
            starter.Wait = yielded;
            starter.StartOnUpdate = true;
            host.Step();
        }
        else
        {
            starter.Begin(yielded);
        }

        var startedAt = starter.StartedAt!.Value;
        Assert.Null(starter.ResumedAt);
        host.RunFrames(2);
        // Run writes ResumedAt once, so equality means exactly the next frame: a start in frame 5
        // must resume in frame 6.
        Assert.Equal(startedAt + 1, starter.ResumedAt);
    }

    [Fact]
    public void A_stale_handle_does_not_stop_a_newer_routine_in_the_same_slot()
    {
        var t = new GameObject("T").AddComponent<Ticker>();
        // Once ends without yielding, so its handle goes stale and its slot is free for the next
        // routine.
        var old = t.StartCoroutine(Once());
        host.Step();
        Assert.False(host.World.Routines.IsRunning(old));

        var fresh = t.StartCoroutine(t.Count(null));
        // Stopping through the stale handle must leave the fresh routine alone, which the 1 + 2 =
        // 3 ticks below confirm.
        t.StopCoroutine(old);
        host.RunFrames(2);
        Assert.True(host.World.Routines.IsRunning(fresh));
        Assert.Equal(3, t.Ticks);

        t.StopCoroutine(fresh);
        host.RunFrames(2);
        Assert.Equal(3, t.Ticks);

        static IEnumerator Once()
        {
            yield break;
        }
    }

    [Fact]
    public void StopAllCoroutines_stops_only_that_component()
    {
        var go = new GameObject("T");
        var a = go.AddComponent<Ticker>();
        var b = go.AddComponent<Ticker>();
        a.StartCoroutine(a.Count(null));
        b.StartCoroutine(b.Count(null));
        a.StopAllCoroutines();
        host.RunFrames(2);
        // A keeps the tick from its start only, while B on the same object gets 1 + 2 = 3.
        Assert.Equal(1, a.Ticks);
        Assert.Equal(3, b.Ticks);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_and_returns_an_empty_handle()
    {
        var go = new GameObject("T");
        var t = go.AddComponent<Ticker>();
        go.SetActive(false);
        var handle = t.StartCoroutine(t.Count(null));
        Assert.False(handle.IsValid);
        // Zero ticks show that the body was not entered at all, not even up to its first yield.
        Assert.Equal(0, t.Ticks);
    }

    [Fact]
    public void An_exception_in_a_routine_ends_it_and_is_reported()
    {
        // Makes the host collect the failure instead of throwing it out of RunFrames, so the test
        // can inspect it.
        host.ThrowOnCallbackFailure = false;
        var t = new GameObject("T").AddComponent<Ticker>();
        var handle = t.StartCoroutine(Throws());
        // The routine throws in the first frame; the second shows that it is not resumed and
        // reported again.
        host.RunFrames(2);
        Assert.False(host.World.Routines.IsRunning(handle));
        Assert.Single(host.Failures);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    /// <summary>Starts a routine, from its update or when told, and notes the frames it starts and resumes in.</summary>
    private sealed class Starter : Behaviour
    {
        public object? Wait;
        public bool StartOnUpdate;
        public int? StartedAt;
        public int? ResumedAt;

        public void Begin(object? wait)
        {
            // The frame is noted before StartCoroutine because that call already runs the body up
            // to its yield.
            StartedAt = World.Current.Time.FrameCount;
            StartCoroutine(Run(wait));
        }

        protected override void Update()
        {
            if (StartOnUpdate)
            {
                // Cleared first so that later updates do not start another routine and overwrite
                // the recorded frames.
                StartOnUpdate = false;
                Begin(Wait);
            }
        }

        private IEnumerator Run(object? wait)
        {
            yield return wait;
            ResumedAt = World.Current.Time.FrameCount;
        }
    }

    private sealed class Stamp : Behaviour
    {
        /// <summary>
        /// Stays null until the routine resumes, which tells "not yet" apart from a resume at time
        /// 0.
        /// </summary>
        public double? ResumedAt;

        public IEnumerator AfterWait(object wait)
        {
            yield return wait;
            ResumedAt = World.Current.Time.UnscaledTime;
        }
    }

    private sealed class Sequence : Behaviour
    {
        public List<string> Steps { get; } = new();

        public IEnumerator Run(Func<bool> flag, AsyncOperation op)
        {
            Steps.Add("start");
            yield return null;
            Steps.Add("next frame");
            yield return WaitForEndOfFrame.Instance;
            Steps.Add("end of frame");
            // The enumerator is yielded directly here, while the child below is started as a
            // routine of its own and waited for through its handle; both forms must hold this
            // routine back.
            yield return Nested();
            Steps.Add("nested done");
            yield return new WaitUntil(flag);
            Steps.Add("until");
            yield return op;
            Steps.Add("operation");
            yield return StartCoroutine(Child());
            Steps.Add("waited for child");
        }

        private static IEnumerator Nested()
        {
            yield return null;
        }

        private IEnumerator Child()
        {
            yield return new WaitForSeconds(0.5f);
            Steps.Add("child");
        }
    }
}
