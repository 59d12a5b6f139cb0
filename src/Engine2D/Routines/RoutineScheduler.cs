/*
 * Drives iterators from frame to frame. Start fills a record and steps the routine through
 * Advance, which runs it until Classify records a wait; the two resume passes later test that wait
 * with IsReady and call Advance again. Finish only marks a record as ended. Its entry in the
 * running list and its slot are cleared up by Compact at the end of a pass, so routines may be
 * started and stopped while a pass is going through the list.
 */
using System.Collections;

namespace Engine2D;

/// <summary>
/// Runs routines: iterators that yield waits. Records are pooled and handed out as (slot, generation) handles,
/// so a stale handle never touches a newer routine. A routine dies with its component's object being
/// deactivated or destroyed. A routine started in a frame (from an update, say) first resumes in the next frame's
/// routine pass, whatever it yielded, so a wait of 0 s lasts one frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    /// <summary>
    /// Indexed by slot. Records are reused but not removed, so a slot in a handle stays in range.
    /// </summary>
    private readonly List<Record> records = new();
    private readonly Stack<int> freeSlots = new();
    /// <summary>
    /// Handles in start order, which is also the order of resuming. Ended routines stay listed
    /// until Compact.
    /// </summary>
    private readonly List<Coroutine> running = new();
    private bool hasFinished;

    internal RoutineScheduler(World world)
    {
        this.world = world;
    }

    private enum WaitKind
    {
        NextFrame,
        Scaled,
        Realtime,
        EndOfFrame,
        Until,
        While,
        Custom,
        Operation,
        Task,
        Routine,
    }

    /// <summary>Routines running now.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in records)
            {
                if (r.Active)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public bool IsRunning(Coroutine handle)
    {
        // The unsigned comparison rejects a negative slot and one past the end in a single test.
        if (!handle.IsValid || (uint)handle.Slot >= (uint)records.Count)
        {
            return false;
        }

        var r = records[handle.Slot];
        return r.Active && r.Generation == handle.Generation;
    }

    /// <summary>Starts a routine owned by a behaviour; it runs at once up to its first yield.</summary>
    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsAlive() || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the object '{owner.Name}' is inactive.");
            return default;
        }

        int slot;
        if (freeSlots.Count > 0)
        {
            slot = freeSlots.Pop();
        }
        else
        {
            slot = records.Count;
            records.Add(new Record());
        }

        var r = records[slot];
        // Raised before the handle is made, so a first use gets 1 and 0 is left for the empty
        // handle. If slot 3 is reused at generation 2, the old handle (3, 1) no longer matches.
        r.Generation++;
        r.Active = true;
        r.Owner = owner;
        r.Stack.Add(routine);
        r.Kind = WaitKind.NextFrame;
        r.StartFrame = world.Time.FrameCount;
        owner.RoutineCount++;
        var handle = new Coroutine(slot, r.Generation);
        running.Add(handle);
        // Runs the routine's own code, which may stop it or start others, so the record and the
        // running entry must be complete by now. The routine may have ended already when the
        // handle is returned.
        Advance(slot, r);
        return handle;
    }

    public void Stop(Coroutine handle)
    {
        if (IsRunning(handle))
        {
            Finish(records[handle.Slot]);
        }
    }

    /// <summary>Stops every routine of one behaviour.</summary>
    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0)
        {
            return;
        }

        foreach (var r in records)
        {
            // Finish changes the record but not the list, so the enumeration stays valid.
            if (r.Active && ReferenceEquals(r.Owner, owner))
            {
                Finish(r);
            }
        }
    }

    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // Taken once, so routines started during this pass, which are appended, are not visited by
        // it.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var handle = running[i];
            var r = records[handle.Slot];
            if (!r.Active || r.Generation != handle.Generation)
            {
                continue;
            }

            // Each pass takes only its own kind of wait. A routine started in frame 10 that yields
            // null resumes in frame 11, but one that yields an end-of-frame wait can resume at the
            // end of frame 10, since the start frame counts only in the ordinary pass.
            if ((r.Kind == WaitKind.EndOfFrame) != endOfFrame || (!endOfFrame && r.StartFrame == world.Time.FrameCount))
            {
                continue;
            }

            var owner = r.Owner!;
            // Checked before the wait is tested, so no predicate runs for an owner that is gone or
            // inactive.
            if (owner.IsDestroyed || owner.Owner is not { ActiveInHierarchy: true })
            {
                Finish(r);
                continue;
            }

            bool ready;
            try
            {
                // Predicates are caller code and may throw; that ends this routine and the pass
                // goes on with the next.
                ready = IsReady(r);
            }
            catch (Exception e)
            {
                world.ReportException(e, owner, "routine wait");
                Finish(r);
                continue;
            }

            if (ready)
            {
                Advance(handle.Slot, r);
            }
        }

        // Left until the loop is over, because compacting moves entries and would upset its index.
        if (hasFinished)
        {
            Compact();
        }
    }

    /// <summary>
    /// A task counts as over when it failed or was cancelled too, and its exception is not rethrown
    /// here. Waiting for a routine that has ended, or for an empty handle, is over at the first
    /// check.
    /// </summary>
    private bool IsReady(Record r) => r.Kind switch
    {
        WaitKind.NextFrame or WaitKind.EndOfFrame => true,
        WaitKind.Scaled => world.Time.Time >= r.Due,
        WaitKind.Realtime => world.Time.RealtimeSinceStartup >= r.Due,
        WaitKind.Until => ((WaitUntil)r.Target!).Predicate(),
        WaitKind.While => !((WaitWhile)r.Target!).Predicate(),
        WaitKind.Custom => !((CustomYieldInstruction)r.Target!).KeepWaiting,
        WaitKind.Operation => ((AsyncOperation)r.Target!).IsDone,
        WaitKind.Task => ((Task)r.Target!).IsCompleted,
        WaitKind.Routine => !IsRunning(r.WaitFor),
        _ => true,
    };

    /// <summary>Steps a routine until it yields a wait that is not yet over, or ends.</summary>
    private void Advance(int slot, Record r)
    {
        // MoveNext can run code that stops this very routine, so the record is compared with this
        // generation before it is touched again.
        var generation = r.Generation;
        while (true)
        {
            var top = r.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the whole routine, outer iterators included; it is not passed
                // to the iterator that yielded the nested one.
                if (r.Active && r.Generation == generation)
                {
                    world.ReportException(e, r.Owner, "routine");
                    Finish(r);
                }

                return;
            }

            if (!r.Active || r.Generation != generation)
            {
                // Stopped from inside its own step.
                return;
            }

            if (!moved)
            {
                // When a nested iterator ends, the one below continues in the same call, so
                // nesting costs no extra frame. With A waiting on B the stack is A, B; B's end
                // leaves A to be stepped at once.
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }

                continue;
            }

            if (Classify(r, top.Current))
            {
                continue;
            }

            return;
        }
    }

    /// <summary>Records what the routine waits for. True when the yielded value is a nested routine to run at once.</summary>
    private bool Classify(Record r, object? yielded)
    {
        // Kept for the kinds whose test casts it back in IsReady, so Kind and Target must be set
        // together.
        r.Target = yielded;
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                return false;
            case IEnumerator nested:
                r.Stack.Add(nested);
                return true;
            case WaitForSeconds w:
                r.Kind = WaitKind.Scaled;
                // The deadline is fixed at the yield: 2 seconds yielded at time 10 are due at 12.
                // Zero or negative seconds are due at the next pass that looks.
                r.Due = world.Time.Time + w.Seconds;
                return false;
            case WaitForSecondsRealtime w:
                r.Kind = WaitKind.Realtime;
                r.Due = world.Time.RealtimeSinceStartup + w.Seconds;
                return false;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                return false;
            case WaitUntil:
                r.Kind = WaitKind.Until;
                return false;
            case WaitWhile:
                r.Kind = WaitKind.While;
                return false;
            case CustomYieldInstruction:
                r.Kind = WaitKind.Custom;
                return false;
            case AsyncOperation:
                r.Kind = WaitKind.Operation;
                return false;
            case Task:
                r.Kind = WaitKind.Task;
                return false;
            case Coroutine c:
                r.Kind = WaitKind.Routine;
                r.WaitFor = c;
                return false;
            default:
                // A value of any other type waits one frame, just as null does.
                r.Kind = WaitKind.NextFrame;
                return false;
        }
    }

    /// <summary>
    /// Does nothing the second time, so the owner's count drops once per routine. The slot is not
    /// released here because the running list still refers to it.
    /// </summary>
    private void Finish(Record r)
    {
        if (!r.Active)
        {
            return;
        }

        r.Active = false;
        r.Stack.Clear();
        r.Target = null;
        if (r.Owner != null)
        {
            r.Owner.RoutineCount--;
        }

        r.Owner = null;
        hasFinished = true;
    }

    /// <summary>
    /// Closes the gaps in place and keeps the order: of A, B, C with B ended, C moves to index 1
    /// and one tail entry is cut.
    /// </summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < running.Count; read++)
        {
            var h = running[read];
            var r = records[h.Slot];
            if (r.Active && r.Generation == h.Generation)
            {
                running[write++] = h;
            }
            else if (!r.Active && !r.Freed)
            {
                // Marks the slot as released so that it cannot be pushed twice and handed to two
                // routines; activating the record clears the mark.
                r.Freed = true;
                freeSlots.Push(h.Slot);
            }
        }

        running.RemoveRange(write, running.Count - write);
        hasFinished = false;
    }

    private sealed class Record
    {
        /// <summary>
        /// Kept when the record is released, since old handles are told apart by it.
        /// </summary>
        public int Generation { get; set; }

        public bool Active
        {
            get => active;
            set
            {
                active = value;
                if (value)
                {
                    Freed = false;
                }
            }
        }

        public bool Freed { get; set; }

        public Behaviour? Owner { get; set; }

        public List<IEnumerator> Stack { get; } = new(2);

        public WaitKind Kind { get; set; }

        /// <summary>The frame count when it started; it waits for a routine pass of a later frame.</summary>
        public int StartFrame { get; set; }

        /// <summary>
        /// Game time or real time, depending on Kind; the other kinds leave an old value here
        /// unread.
        /// </summary>
        public double Due { get; set; }

        public object? Target { get; set; }

        public Coroutine WaitFor { get; set; }

        private bool active;
    }
}
