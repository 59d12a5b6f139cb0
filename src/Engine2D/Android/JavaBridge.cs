using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine2D;

/// <summary>A registered Java class: its name and the object whose Java members are the class's static members.</summary>
internal sealed class JavaClassEntry
{
    public JavaClassEntry(string name, object statics)
    {
        Name = name;
        Statics = statics;
        StaticPlan = JavaTypePlan.For(statics.GetType());
    }

    public string Name { get; }

    public object Statics { get; }

    public JavaTypePlan StaticPlan { get; }
}

/// <summary>
/// The desktop's stand-in for the bridge to Java on a phone. Java classes are C# stand-ins registered by class name
/// (only registered names resolve: a class name never reaches a CLR type lookup). It also runs the phone's UI
/// thread (a dedicated thread with its own queue) and delivers messages sent to a named object on the main thread,
/// in the frame after they were sent. Each world has one (<see cref="World.Java"/>); touch it first on the main thread.
/// </summary>
public sealed class JavaBridge : IDisposable
{
    private static readonly ConcurrentDictionary<(Type Type, string Method), Action<object, string>?> MessageTargets = new();

    private readonly ConcurrentDictionary<string, JavaClassEntry> classes = new(StringComparer.Ordinal);
    private readonly World world;
    private readonly object messageGate = new();
    private readonly List<Component> scratchComponents = new();
    private readonly Lazy<JavaUiThread> uiThread = new(() => new JavaUiThread());
    private List<PendingMessage> incoming = new();
    private List<PendingMessage> ready = new();
    private List<PendingMessage> delivering = new();

    internal JavaBridge(World world)
    {
        this.world = world;
        PlayerClassName = world.Profile.AndroidPlayerClass;
        Relay = new MessageRelay(this);
        AndroidPlayerStandIns.Register(this, world);
    }

    /// <summary>Promotes messages in the clock phase and delivers them in the update phase; the world runs it.</summary>
    internal IFrameSystem Relay { get; }

    /// <summary>The player class (from the game profile), whose static field "currentActivity" is the game's activity.</summary>
    public string PlayerClassName { get; }

    /// <summary>Raised on the main thread for every message dropped because no object or method matched.</summary>
    public event Action<string, string, string>? MessageDropped;

    /// <summary>The phone's UI thread; started on first use.</summary>
    public JavaUiThread UiThread => uiThread.Value;

    /// <summary>Messages waiting for delivery.</summary>
    public int PendingMessageCount
    {
        get
        {
            lock (messageGate)
            {
                return incoming.Count + ready.Count;
            }
        }
    }

    /// <summary>
    /// Makes a Java class reachable. The public members of <paramref name="statics"/> marked [JavaMethod],
    /// [JavaField] and [JavaConstructor] are the class's static methods, static fields and constructors; they are
    /// checked once here (an unsupported parameter type throws). Registering a name again replaces it.
    /// </summary>
    public void Register(string javaClassName, object statics)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaClassName);
        ArgumentNullException.ThrowIfNull(statics);
        classes[javaClassName] = new JavaClassEntry(javaClassName, statics);
    }

    /// <summary>Removes a class, as when a library is missing from the build; later lookups throw ClassNotFoundException.</summary>
    public bool Unregister(string javaClassName) => classes.TryRemove(javaClassName, out _);

    public bool IsRegistered(string javaClassName) => classes.ContainsKey(javaClassName);

    /// <summary>A handle to a stand-in instance, as a stand-in returns one (the class must be registered).</summary>
    public JavaObject Wrap(string javaClassName, object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return new JavaObject(this, FindClass(javaClassName), instance);
    }

    /// <summary>
    /// Sends a message to the object of that name: in the next frame, on the main thread, every component of the
    /// object with a public method of that name taking one string gets the text. Any thread may send. A message whose
    /// object or method is missing is dropped with a warning.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        lock (messageGate)
        {
            incoming.Add(new PendingMessage(objectName, methodName, message ?? string.Empty));
        }
    }

    public void Dispose()
    {
        if (uiThread.IsValueCreated)
        {
            uiThread.Value.Dispose();
        }
    }

    internal static object? Invoke(JavaMethodPlan plan, object target, object?[] args, string className)
    {
        try
        {
            return plan.Invoke(target, args);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (TargetInvocationException e) when (e.InnerException is JavaException inner)
        {
            throw inner;
        }
        catch (Exception e)
        {
            throw new JavaException("java.lang.RuntimeException", $"{className}.{plan.Name} failed: {e.Message}", e);
        }
    }

    internal JavaClassEntry FindClass(string javaClassName)
    {
        ArgumentNullException.ThrowIfNull(javaClassName);
        return classes.TryGetValue(javaClassName, out var entry)
            ? entry
            : throw new JavaException("java.lang.ClassNotFoundException", javaClassName);
    }

    internal object? CallMethod(object target, JavaTypePlan plan, string className, string methodName, object?[] args, Type returned, bool isStatic)
    {
        if (plan.Methods.TryGetValue(methodName, out var overloads))
        {
            foreach (var m in overloads)
            {
                if (m.Accepts(args) && (returned == typeof(void) ? m.Return == typeof(void) : JavaTypePlan.ReadsAs(m.Return, returned)))
                {
                    return Convert(Invoke(m, target, args, className), m.Return);
                }
            }
        }

        throw new JavaException(
            "java.lang.NoSuchMethodError",
            $"no {(isStatic ? "static " : string.Empty)}method with name='{methodName}' signature='{JavaTypePlan.Signature(args, returned)}' in class {JavaObject.Descriptor(className)}");
    }

    /// <summary>Turns a stand-in's return value into what the caller sees: stand-ins of a [JavaClass] type become handles.</summary>
    internal object? Convert(object? value, Type declared)
    {
        if (value == null || value is JavaObject)
        {
            return value;
        }

        var wrapped = JavaTypePlan.WrappedClassName(declared) ?? JavaTypePlan.WrappedClassName(value.GetType());
        return wrapped != null ? Wrap(wrapped, value) : value;
    }

    private static Action<object, string>? ResolveTarget((Type Type, string Method) key)
    {
        var m = key.Type.GetMethod(key.Method, BindingFlags.Public | BindingFlags.Instance, null, new[] { typeof(string) }, null);
        if (m == null || m.IsGenericMethodDefinition)
        {
            return null;
        }

        var target = Expression.Parameter(typeof(object), "target");
        var text = Expression.Parameter(typeof(string), "text");
        var call = Expression.Call(Expression.Convert(target, key.Type), m, text);
        return Expression.Lambda<Action<object, string>>(call, target, text).Compile();
    }

    private void PromoteMessages()
    {
        lock (messageGate)
        {
            if (incoming.Count == 0)
            {
                return;
            }

            ready.AddRange(incoming);
            incoming.Clear();
        }
    }

    private void DeliverMessages()
    {
        lock (messageGate)
        {
            if (ready.Count == 0)
            {
                return;
            }

            (ready, delivering) = (delivering, ready);
        }

        foreach (var message in delivering)
        {
            Deliver(message);
        }

        delivering.Clear();
    }

    private void Deliver(in PendingMessage message)
    {
        var target = world.Scenes.FindObject(message.ObjectName);
        if (target == null)
        {
            Drop(message, $"no active object named '{message.ObjectName}'");
            return;
        }

        scratchComponents.Clear();
        target.GetComponents(scratchComponents);
        var delivered = false;
        foreach (var component in scratchComponents)
        {
            var call = MessageTargets.GetOrAdd((component.GetType(), message.MethodName), ResolveTarget);
            if (call == null)
            {
                continue;
            }

            delivered = true;
            try
            {
                call(component, message.Text);
            }
            catch (Exception e)
            {
                world.ReportException(e, component, message.MethodName);
            }
        }

        scratchComponents.Clear();
        if (!delivered)
        {
            Drop(message, $"'{message.ObjectName}' has no component with a public method {message.MethodName}(string)");
        }
    }

    private void Drop(in PendingMessage message, string cause)
    {
        Log.Warning($"SendMessage {message.ObjectName}.{message.MethodName} dropped: {cause}.");
        MessageDropped?.Invoke(message.ObjectName, message.MethodName, message.Text);
    }

    private readonly record struct PendingMessage(string ObjectName, string MethodName, string Text);

    /// <summary>Promotes messages sent before this frame at its start, and delivers them in its update phase.</summary>
    private sealed class MessageRelay : IFrameSystem
    {
        private readonly JavaBridge bridge;

        public MessageRelay(JavaBridge bridge)
        {
            this.bridge = bridge;
        }

        public void Run(World world)
        {
            if (world.CurrentPhase == FramePhase.Clock)
            {
                bridge.PromoteMessages();
            }
            else
            {
                bridge.DeliverMessages();
            }
        }
    }
}

/// <summary>The phone's UI thread: one dedicated thread running posted work in order.</summary>
public sealed class JavaUiThread : IDisposable
{
    private readonly BlockingCollection<JavaRunnable> queue = new();
    private readonly Thread thread;

    internal JavaUiThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Android UI thread" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    public bool IsCurrent => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    /// <summary>Queues work; an exception in it is logged and the thread goes on.</summary>
    public void Post(JavaRunnable work)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            queue.Add(work);
        }
        catch (InvalidOperationException)
        {
            Log.Warning("The Android UI thread has stopped; the work was dropped.");
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        if (!IsCurrent)
        {
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private void Run()
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Android UI thread");
            }
        }
    }
}
