namespace Engine2D;

/// <summary>
/// Listeners added in code, kept in order. Invocation walks the entries present when it began; a listener removed
/// meanwhile is skipped (its slot is blanked and compacted once the outermost invocation ends), and one added
/// meanwhile waits for the next invocation. Nothing is allocated per invocation.
/// </summary>
internal struct ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private List<TDelegate?>? items;
    private int depth;
    private bool hasHoles;

    public readonly int Count
    {
        get
        {
            if (items == null)
            {
                return 0;
            }

            var n = 0;
            foreach (var d in items)
            {
                if (d != null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (items ??= new List<TDelegate?>(2)).Add(listener);
    }

    /// <summary>Removes the last registration equal to the listener (the same method on the same target).</summary>
    public void Remove(TDelegate listener)
    {
        if (items == null)
        {
            return;
        }

        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (items[i] is { } d && d.Equals(listener))
            {
                RemoveAt(i);
                return;
            }
        }
    }

    public void Clear()
    {
        if (items == null)
        {
            return;
        }

        for (var i = items.Count - 1; i >= 0; i--)
        {
            RemoveAt(i);
        }
    }

    /// <summary>Calls each listener with an argument; a listener that throws is reported and the others still run.</summary>
    public void Invoke<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        depth++;
        var n = items?.Count ?? 0;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var l = items![i];
                if (l == null || !EventInvoke.TargetAlive(l.Target))
                {
                    continue;
                }

                try
                {
                    call(l, arg);
                }
                catch (Exception e)
                {
                    EventInvoke.Report(e, l.Target);
                }
            }
        }
        finally
        {
            if (--depth == 0 && hasHoles)
            {
                items!.RemoveAll(static d => d == null);
                hasHoles = false;
            }
        }
    }

    private void RemoveAt(int i)
    {
        if (depth > 0)
        {
            items![i] = null;
            hasHoles = true;
        }
        else
        {
            items!.RemoveAt(i);
        }
    }
}

/// <summary>
/// An authored event: persistent calls set in a template or scene file, run in order, then listeners added in code.
/// Calls on destroyed targets are skipped; an exception in one call is reported and the others still run.
/// Instantiating a template copies its calls so that they target the copies.
/// </summary>
public class PersistentEvent : ICopyWithReferences, IPersistentCallHolder
{
    private PersistentCall[] calls = Array.Empty<PersistentCall>();
    private ListenerList<Action> listeners;

    /// <summary>The authored calls, in order.</summary>
    public IReadOnlyList<PersistentCall> PersistentCalls => calls;

    public int PersistentCallCount => calls.Length;

    /// <summary>Listeners added in code.</summary>
    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes the listeners added in code; authored calls stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        EventInvoke.InvokeCalls(calls, default(EventInvoke.NoArgument));
        listeners.Invoke(default(EventInvoke.NoArgument), static (l, _) => l());
    }

    public object CopyWithReferences(ReferenceMap map)
    {
        var copy = new PersistentEvent();
        copy.calls = EventInvoke.CopyCalls(calls, map);
        return copy;
    }

    void IPersistentCallHolder.SetPersistentCalls(PersistentCall[] authored) => calls = authored;
}

/// <summary>
/// An authored event with one argument (a value-changed event). Authored calls either pass their own constant or,
/// marked dynamic, receive the value the event is invoked with.
/// </summary>
public class PersistentEvent<T> : ICopyWithReferences, IPersistentCallHolder
{
    private PersistentCall[] calls = Array.Empty<PersistentCall>();
    private ListenerList<Action<T>> listeners;

    public IReadOnlyList<PersistentCall> PersistentCalls => calls;

    public int PersistentCallCount => calls.Length;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        EventInvoke.InvokeCalls(calls, value);
        listeners.Invoke(value, static (l, v) => l(v));
    }

    public object CopyWithReferences(ReferenceMap map)
    {
        var copy = new PersistentEvent<T>();
        copy.calls = EventInvoke.CopyCalls(calls, map);
        return copy;
    }

    void IPersistentCallHolder.SetPersistentCalls(PersistentCall[] authored) => calls = authored;
}

/// <summary>An event whose authored calls the loader sets.</summary>
internal interface IPersistentCallHolder
{
    void SetPersistentCalls(PersistentCall[] calls);
}

internal static class EventInvoke
{
    /// <summary>Runs authored calls in order, skipping destroyed targets; a dynamic call receives the event's value.</summary>
    public static void InvokeCalls<T>(PersistentCall[] calls, T value)
    {
        for (var i = 0; i < calls.Length; i++)
        {
            var c = calls[i];
            if (!c.Target.IsAlive())
            {
                continue;
            }

            try
            {
                if (c is IDynamicCall<T> dynamicCall)
                {
                    dynamicCall.Invoke(value);
                }
                else
                {
                    c.Invoke();
                }
            }
            catch (Exception e)
            {
                Report(e, c.Target, c.MethodName);
            }
        }
    }

    /// <summary>A listener whose target is a destroyed engine object is skipped.</summary>
    public static bool TargetAlive(object? target) => target is not EngineObject obj || obj.IsAlive();

    public static PersistentCall[] CopyCalls(PersistentCall[] calls, ReferenceMap map)
    {
        if (calls.Length == 0)
        {
            return calls;
        }

        var copy = new PersistentCall[calls.Length];
        for (var i = 0; i < calls.Length; i++)
        {
            copy[i] = calls[i].Copy(map);
        }

        return copy;
    }

    /// <summary>The value of an event without one: no authored call takes it.</summary>
    public readonly struct NoArgument
    {
    }

    public static void Report(Exception e, object? target, string? method = null)
    {
        var source = target as EngineObject;
        var hook = method == null ? "event listener" : $"event call {method}";
        var world = (source as GameObject)?.World ?? (source as Component)?.Owner?.World ?? World.CurrentOrNull;
        if (world != null)
        {
            world.ReportException(e, source, hook);
        }
        else
        {
            Log.Exception(e, hook);
        }
    }
}
