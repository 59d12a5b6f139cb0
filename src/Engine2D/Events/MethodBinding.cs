using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine2D;

/// <summary>A method that authored calls may target, resolved once per (target type, method name, argument kind).</summary>
public abstract class MethodBinding
{
    private protected MethodBinding(Type targetType, string methodName, PersistentArgumentKind argumentKind, Type? parameterType)
    {
        TargetType = targetType;
        MethodName = methodName;
        ArgumentKind = argumentKind;
        ParameterType = parameterType;
    }

    /// <summary>The type the method is declared for (the target may derive from it).</summary>
    public Type TargetType { get; }

    public string MethodName { get; }

    public PersistentArgumentKind ArgumentKind { get; }

    /// <summary>The parameter's type, or null for a method without one.</summary>
    public Type? ParameterType { get; }

    /// <summary>Makes a call on a target with a constant argument already converted to <see cref="ParameterType"/>.</summary>
    internal abstract PersistentCall CreateCall(EngineObject target, object? argument);

    internal abstract MethodBinding WithKind(PersistentArgumentKind kind);
}

internal sealed class VoidBinding<TTarget> : MethodBinding
    where TTarget : EngineObject
{
    private readonly Action<TTarget> method;

    public VoidBinding(string name, Action<TTarget> method)
        : base(typeof(TTarget), name, PersistentArgumentKind.None, null)
    {
        this.method = method;
    }

    internal override PersistentCall CreateCall(EngineObject target, object? argument) => new VoidCall<TTarget>((TTarget)target, this, method);

    internal override MethodBinding WithKind(PersistentArgumentKind kind) => this;
}

internal sealed class ArgumentBinding<TTarget, TArg> : MethodBinding
    where TTarget : EngineObject
{
    private readonly Action<TTarget, TArg> method;

    public ArgumentBinding(string name, PersistentArgumentKind kind, Action<TTarget, TArg> method)
        : base(typeof(TTarget), name, kind, typeof(TArg))
    {
        this.method = method;
    }

    internal override PersistentCall CreateCall(EngineObject target, object? argument) =>
        ArgumentKind == PersistentArgumentKind.Dynamic
            ? new DynamicCall<TTarget, TArg>((TTarget)target, this, method)
            : new ConstantCall<TTarget, TArg>((TTarget)target, this, method, (TArg)argument!);

    internal override MethodBinding WithKind(PersistentArgumentKind kind) =>
        kind == ArgumentKind ? this : new ArgumentBinding<TTarget, TArg>(MethodName, kind, method);
}

/// <summary>
/// Which methods authored calls may target. Public instance methods with no parameter or one parameter bind by
/// name through reflection, once per (type, method, argument kind), into a typed delegate. Operations that are not
/// such methods (a behaviour's enabled flag, an animator's trigger) are registered here by the code that owns them.
/// </summary>
public static class EventMethods
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), List<MethodBinding>> Registered = new();
    private static readonly ConcurrentDictionary<(Type Type, string Name, PersistentArgumentKind Kind, Type? Dynamic), Resolution> Cache = new();
    private static int resolveCount;

    static EventMethods()
    {
        Register<Behaviour, bool>("SetEnabled", static (b, on) => b.Enabled = on);
    }

    /// <summary>How many bindings have been resolved by reflection in this process.</summary>
    public static int ResolveCount => Volatile.Read(ref resolveCount);

    /// <summary>Registers a parameterless operation under a name; it applies to the type and its subclasses.</summary>
    public static void Register<TTarget>(string name, Action<TTarget> method)
        where TTarget : EngineObject => Add(typeof(TTarget), name, new VoidBinding<TTarget>(name, method));

    /// <summary>Registers a one-argument operation under a name; it applies to the type and its subclasses.</summary>
    public static void Register<TTarget, TArg>(string name, Action<TTarget, TArg> method)
        where TTarget : EngineObject => Add(typeof(TTarget), name, new ArgumentBinding<TTarget, TArg>(name, PersistentArgumentKind.None, method));

    /// <summary>Resolves a method for a target type and argument kind; on failure the error says why.</summary>
    public static MethodBinding? Resolve(Type targetType, string methodName, PersistentArgumentKind kind, Type? dynamicType, out string? error)
    {
        var r = Cache.GetOrAdd((targetType, methodName, kind, dynamicType), static key => Build(key.Type, key.Name, key.Kind, key.Dynamic));
        error = r.Error;
        return r.Binding;
    }

    /// <summary>Whether a parameter of the given type can take an argument of the given kind.</summary>
    public static bool Accepts(PersistentArgumentKind kind, Type parameter, Type? dynamicType = null) => kind switch
    {
        PersistentArgumentKind.Bool => parameter == typeof(bool),
        PersistentArgumentKind.Int => parameter == typeof(int),
        PersistentArgumentKind.Float => parameter == typeof(float),
        PersistentArgumentKind.String => parameter == typeof(string),
        PersistentArgumentKind.Color => parameter == typeof(Color),
        PersistentArgumentKind.Vector => parameter == typeof(Vector2) || parameter == typeof(Vector3) || parameter == typeof(Vector4),
        PersistentArgumentKind.Object => typeof(EngineObject).IsAssignableFrom(parameter),
        PersistentArgumentKind.Component => typeof(Component).IsAssignableFrom(parameter),
        PersistentArgumentKind.Template => parameter == typeof(GameObject),
        PersistentArgumentKind.Dynamic => dynamicType != null && parameter.IsAssignableFrom(dynamicType),
        _ => false,
    };

    /// <summary>Lower-case kind name as data writes it ("int", "template"...).</summary>
    public static string KindName(PersistentArgumentKind kind) => kind == PersistentArgumentKind.None ? "no argument" : kind.ToString().ToLowerInvariant();

    private static void Add(Type type, string name, MethodBinding binding)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var list = Registered.GetOrAdd((type, name), static _ => new List<MethodBinding>());
        lock (list)
        {
            list.RemoveAll(b => b.ParameterType == binding.ParameterType);
            list.Add(binding);
        }

        // Bindings resolved before this registration would hide it.
        Cache.Clear();
    }

    private static Resolution Build(Type targetType, string name, PersistentArgumentKind kind, Type? dynamicType)
    {
        Interlocked.Increment(ref resolveCount);
        var sawName = false;
        var takes = new List<string>();

        // Registered operations first, nearest type first.
        for (var t = targetType; t != null && t != typeof(object); t = t.BaseType)
        {
            if (!Registered.TryGetValue((t, name), out var list))
            {
                continue;
            }

            lock (list)
            {
                foreach (var b in list)
                {
                    sawName = true;
                    takes.Add(b.ParameterType?.Name ?? "no argument");
                    if (b.ParameterType == null ? kind == PersistentArgumentKind.None : Accepts(kind, b.ParameterType, dynamicType))
                    {
                        return new Resolution(b.WithKind(kind), null);
                    }
                }
            }
        }

        MethodInfo? match = null;
        foreach (var m in targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition)
            {
                continue;
            }

            var ps = m.GetParameters();
            if (ps.Length > 1 || (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].IsOut)))
            {
                continue;
            }

            sawName = true;
            takes.Add(ps.Length == 0 ? "no argument" : ps[0].ParameterType.Name);
            var fits = ps.Length == 0 ? kind == PersistentArgumentKind.None : Accepts(kind, ps[0].ParameterType, dynamicType);
            if (!fits)
            {
                continue;
            }

            if (match != null && !SameSignature(match, m))
            {
                return new Resolution(null, $"ambiguous method {targetType.Name}.{name}: more than one overload takes {KindName(kind)}");
            }

            // The most derived declaration wins (reflection lists overrides once; hidden methods twice).
            if (match == null || m.DeclaringType!.IsSubclassOf(match.DeclaringType!))
            {
                match = m;
            }
        }

        if (match == null)
        {
            return new Resolution(
                null,
                sawName
                    ? $"wrong argument kind: {targetType.Name}.{name} takes ({string.Join(" | ", takes)}), not {KindName(kind)}"
                    : $"unknown method '{name}' on {targetType.Name}");
        }

        return new Resolution(Compile(targetType, match, kind), null);
    }

    private static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        return pa.Length == pb.Length && (pa.Length == 0 || pa[0].ParameterType == pb[0].ParameterType);
    }

    private static MethodBinding Compile(Type targetType, MethodInfo method, PersistentArgumentKind kind)
    {
        var ps = method.GetParameters();
        var target = Expression.Parameter(targetType, "target");
        if (ps.Length == 0)
        {
            var delegateType = typeof(Action<>).MakeGenericType(targetType);
            var fn = Expression.Lambda(delegateType, Expression.Call(target, method), target).Compile();
            var bindingType = typeof(VoidBinding<>).MakeGenericType(targetType);
            return (MethodBinding)Activator.CreateInstance(bindingType, method.Name, fn)!;
        }

        var argType = ps[0].ParameterType;
        var arg = Expression.Parameter(argType, "argument");
        var actionType = typeof(Action<,>).MakeGenericType(targetType, argType);
        var call = Expression.Lambda(actionType, Expression.Call(target, method, arg), target, arg).Compile();
        var argBindingType = typeof(ArgumentBinding<,>).MakeGenericType(targetType, argType);
        return (MethodBinding)Activator.CreateInstance(argBindingType, method.Name, kind, call)!;
    }

    private sealed record Resolution(MethodBinding? Binding, string? Error);
}
