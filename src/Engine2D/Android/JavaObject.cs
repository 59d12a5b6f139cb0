namespace Engine2D;

/// <summary>
/// A handle to a Java object: on a desktop, a registered C# stand-in. Calls are checked against the stand-in's
/// declared Java members (name, argument types and the requested return type); a mismatch throws
/// <see cref="JavaException"/>, as the real bridge does. A disposed handle refuses further calls.
/// </summary>
public class JavaObject : IDisposable
{
    private readonly object? instance;
    private bool disposed;

    /// <summary>Constructs an instance of a registered class through its declared constructors.</summary>
    public JavaObject(string className, params object?[]? args)
    {
        Bridge = World.Current.Java;
        Class = Bridge.FindClass(className);
        args ??= Array.Empty<object?>();
        var plan = Class.StaticPlan;
        foreach (var ctor in plan.Constructors)
        {
            if (ctor.Accepts(args))
            {
                var created = JavaBridge.Invoke(ctor, Class.Statics, args, Class.Name);
                instance = created is JavaObject j ? j.instance : created;
                InstancePlan = instance == null ? null : JavaTypePlan.For(instance.GetType());
                return;
            }
        }

        throw new JavaException("java.lang.NoSuchMethodError", $"no constructor with signature='{JavaTypePlan.Signature(args, typeof(void))}' in class {Descriptor(className)}");
    }

    internal JavaObject(JavaBridge bridge, JavaClassEntry entry, object? instance)
    {
        Bridge = bridge;
        Class = entry;
        this.instance = instance;
        InstancePlan = instance == null ? null : JavaTypePlan.For(instance.GetType());
    }

    public string ClassName => Class.Name;

    internal JavaBridge Bridge { get; }

    internal JavaClassEntry Class { get; }

    private JavaTypePlan? InstancePlan { get; }

    /// <summary>The C# stand-in behind the handle (null for a class handle); for stand-in code.</summary>
    public object? GetRawObject()
    {
        CheckAlive();
        return instance;
    }

    public void Call(string methodName, params object?[]? args) => CallInstance(methodName, args ?? Array.Empty<object?>(), typeof(void));

    public T Call<T>(string methodName, params object?[]? args) => (T)CallInstance(methodName, args ?? Array.Empty<object?>(), typeof(T))!;

    public void CallStatic(string methodName, params object?[]? args) => CallStaticCore(methodName, args ?? Array.Empty<object?>(), typeof(void));

    public T CallStatic<T>(string methodName, params object?[]? args) => (T)CallStaticCore(methodName, args ?? Array.Empty<object?>(), typeof(T))!;

    public T Get<T>(string fieldName) => (T)GetField(Instance(), InstancePlan!, fieldName, typeof(T), isStatic: false)!;

    public void Set<T>(string fieldName, T value) => SetField(Instance(), InstancePlan!, fieldName, typeof(T), value, isStatic: false);

    public T GetStatic<T>(string fieldName)
    {
        CheckAlive();
        return (T)GetField(Class.Statics, Class.StaticPlan, fieldName, typeof(T), isStatic: true)!;
    }

    public void SetStatic<T>(string fieldName, T value)
    {
        CheckAlive();
        SetField(Class.Statics, Class.StaticPlan, fieldName, typeof(T), value, isStatic: true);
    }

    public void Dispose()
    {
        disposed = true;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => instance == null ? $"JavaClass({ClassName})" : $"JavaObject({ClassName})";

    internal static string Descriptor(string className) => "L" + className.Replace('.', '/') + ";";

    private object Instance()
    {
        CheckAlive();
        return instance ?? throw new JavaException("java.lang.IllegalStateException", $"{ClassName} is a class handle; call its static members instead");
    }

    private object? CallInstance(string methodName, object?[] args, Type returned) =>
        Bridge.CallMethod(Instance(), InstancePlan!, Class.Name, methodName, args, returned, isStatic: false);

    private object? CallStaticCore(string methodName, object?[] args, Type returned)
    {
        CheckAlive();
        return Bridge.CallMethod(Class.Statics, Class.StaticPlan, Class.Name, methodName, args, returned, isStatic: true);
    }

    private object? GetField(object target, JavaTypePlan plan, string name, Type requested, bool isStatic)
    {
        var field = FindField(plan, name, requested, isStatic);
        return Bridge.Convert(field.Get(target), field.Type);
    }

    private void SetField(object target, JavaTypePlan plan, string name, Type type, object? value, bool isStatic)
    {
        var field = FindField(plan, name, type, isStatic);
        if (field.Set == null || !JavaTypePlan.Fits(field.Type, value))
        {
            throw new JavaException("java.lang.IllegalAccessError", $"field '{name}' of {ClassName} cannot be set to a {value?.GetType().Name ?? "null"}");
        }

        field.Set(target, value);
    }

    private JavaFieldPlan FindField(JavaTypePlan plan, string name, Type requested, bool isStatic)
    {
        if (plan.Fields.TryGetValue(name, out var field) && JavaTypePlan.ReadsAs(field.Type, requested))
        {
            return field;
        }

        throw new JavaException(
            "java.lang.NoSuchFieldError",
            $"no {(isStatic ? "static " : string.Empty)}field with name='{name}' signature='{JavaTypePlan.Descriptor(requested)}' in class {Descriptor(ClassName)}");
    }

    private void CheckAlive() => ObjectDisposedException.ThrowIf(disposed, this);
}

/// <summary>A handle to a registered Java class, for its static methods and fields.</summary>
public sealed class JavaClass : JavaObject
{
    /// <summary>Finds a registered class; an unknown name throws java.lang.ClassNotFoundException.</summary>
    public JavaClass(string className)
        : base(World.Current.Java, World.Current.Java.FindClass(className), null)
    {
    }
}

/// <summary>
/// A C# implementation of a Java interface, handed to a stand-in as a callback. The stand-in calls
/// <see cref="Invoke"/> with the Java method's name, possibly from another thread; the public method of the same
/// name and parameter types runs.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface;
    }

    /// <summary>The Java interface implemented, such as "com.vendor.Sdk$InitCallback".</summary>
    public string JavaInterface { get; }

    /// <summary>Calls the proxy's method of that name; no such method throws java.lang.NoSuchMethodError.</summary>
    public object? Invoke(string methodName, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var plan = JavaProxyPlan.For(GetType());
        if (plan.TryGetValue(methodName, out var overloads))
        {
            foreach (var m in overloads)
            {
                if (m.Accepts(args))
                {
                    return JavaBridge.Invoke(m, this, args, JavaInterface);
                }
            }
        }

        throw new JavaException(
            "java.lang.NoSuchMethodError",
            $"no method with name='{methodName}' signature='{JavaTypePlan.Signature(args, typeof(void))}' in proxy of {JavaObject.Descriptor(JavaInterface)}");
    }
}
