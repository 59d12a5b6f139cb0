using System.Collections;

namespace Engine2D;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, synchronously when created (inside AddComponent or Instantiate) on an active object,
/// otherwise when its object first becomes active;</item>
/// <item><see cref="OnEnable"/> whenever it becomes enabled and active in the hierarchy;</item>
/// <item><see cref="Start"/> once, in the frame's start phase, before its first update;</item>
/// <item><see cref="Update"/> and <see cref="LateUpdate"/> each frame while active and enabled;</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, and <see cref="OnDestroy"/> when destroyed (end of frame).</item>
/// </list>
/// Overrides call the base. An exception in any hook is logged and reported; the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private BehaviourTypeInfo? typeInfo;
    private List<PendingInvoke>? invokes;

    /// <summary>Whether this component wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            Owner?.World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Owner is { ActiveInHierarchy: true } && IsEnableCalled;

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsStartQueued { get; set; }

    internal bool IsEnableCalled { get; set; }

    internal int UpdateIndex { get; set; } = -1;

    internal int StartSequence { get; set; }

    internal int RoutineCount { get; set; }

    internal BehaviourTypeInfo TypeInfo => typeInfo ??= BehaviourTypeInfo.For(GetType());

    internal override void CopyTo(Component copy, ReferenceMap map)
    {
        ((Behaviour)copy).enabled = enabled;
        base.CopyTo(copy, map);
    }

    /// <summary>Starts a routine on this component. It runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.World.Routines.Start(this, routine);

    /// <summary>Stops one routine; a handle of a finished routine is a harmless no-op.</summary>
    public void StopCoroutine(Coroutine routine) => Owner?.World.Routines.Stop(routine);

    /// <summary>Stops one routine, if the handle holds one.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine.HasValue)
        {
            StopCoroutine(routine.Value);
        }
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllCoroutines() => Owner?.World.Routines.StopAll(this);

    /// <summary>
    /// Calls this component's parameterless method of that name after a delay in game time (frozen while the time
    /// scale is 0). Every call adds one pending call; the method is looked up on this component's own type.
    /// </summary>
    public void Invoke(string methodName, float time)
    {
        var method = TypeInfo.Method(methodName);
        if (method == null)
        {
            Log.Error($"Invoke: {GetType().Name} has no parameterless method '{methodName}'.");
            return;
        }

        var pending = new PendingInvoke(methodName);
        pending.Routine = StartCoroutine(RunInvoke(pending, method, time));
        if (pending.Routine.IsValid && !pending.Done)
        {
            (invokes ??= new List<PendingInvoke>()).Add(pending);
        }
    }

    /// <summary>Drops every pending call of that name.</summary>
    public void CancelInvoke(string methodName)
    {
        if (invokes == null)
        {
            return;
        }

        for (var i = invokes.Count - 1; i >= 0; i--)
        {
            if (invokes[i].Name == methodName)
            {
                var routine = invokes[i].Routine;
                invokes.RemoveAt(i);
                StopCoroutine(routine);
            }
        }
    }

    /// <summary>Whether a call of that name is pending.</summary>
    public bool IsInvoking(string methodName)
    {
        if (invokes != null && Owner != null)
        {
            foreach (var p in invokes)
            {
                if (p.Name == methodName && Owner.World.Routines.IsRunning(p.Routine))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private IEnumerator RunInvoke(PendingInvoke pending, System.Reflection.MethodInfo method, float time)
    {
        yield return new WaitForSeconds(time);
        pending.Done = true;
        invokes?.Remove(pending);
        try
        {
            method.Invoke(this, null);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    // The loop calls the hooks through these, so the hooks themselves stay protected.
    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunOnDisable() => OnDisable();

    internal void RunOnDestroy() => OnDestroy();

    internal void RunOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);

    internal void RunOnTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);

    internal void RunOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);

    internal void RunOnApplicationPause(bool pauseStatus) => OnApplicationPause(pauseStatus);

    internal void RunOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void RunOnApplicationQuit() => OnApplicationQuit();

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    protected virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>The application is about to quit.</summary>
    protected virtual void OnApplicationQuit()
    {
    }
}

/// <summary>One call waiting to be made by <see cref="Behaviour.Invoke"/>.</summary>
internal sealed class PendingInvoke
{
    public PendingInvoke(string name) => Name = name;

    public string Name { get; }

    public Coroutine Routine { get; set; }

    public bool Done { get; set; }
}

/// <summary>What the loop needs to know about a behaviour type, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private readonly Type type;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, System.Reflection.MethodInfo?> methods = new(StringComparer.Ordinal);

    private BehaviourTypeInfo(Type type)
    {
        this.type = type;
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        var attr = (ExecutionOrderAttribute?)Attribute.GetCustomAttribute(type, typeof(ExecutionOrderAttribute), true);
        ExecutionOrder = attr?.Order ?? 0;
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public int ExecutionOrder { get; }

    public static BehaviourTypeInfo For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    /// <summary>The type's parameterless instance method of that name (its own or inherited), or null.</summary>
    public System.Reflection.MethodInfo? Method(string name) => methods.GetOrAdd(name, static (n, t) => Find(t, n), type);

    private static System.Reflection.MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(
                name,
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m != null)
            {
                return m;
            }
        }

        return null;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(
            method,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Runs a behaviour type's hooks before (negative) or after (positive) the default order 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order)
    {
        Order = order;
    }

    public int Order { get; }
}
