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
/// Operations authored calls may target that are not public methods of their own (a behaviour's enabled flag, an
/// animator's trigger), registered by the code that owns them. Each world has its own
/// (<see cref="World.EventOperations"/>), holding the engine's operations to begin with; an operation applies to its
/// type and subclasses and is found before a method of the same name. Registration closes when the world boots.
/// </summary>
public sealed class EventOperations
{
    private readonly Dictionary<(Type Type, string Name), List<MethodBinding>> registered = new();
    private readonly object gate = new();
    private bool frozen;

    public EventOperations()
    {
        Register<Behaviour, bool>("SetEnabled", static (b, on) => b.Enabled = on);
    }

    /// <summary>Registers a parameterless operation under a name; it applies to the type and its subclasses.</summary>
    public void Register<TTarget>(string name, Action<TTarget> method)
        where TTarget : EngineObject => Add(typeof(TTarget), new VoidBinding<TTarget>(name, method));

    /// <summary>Registers a one-argument operation under a name; it applies to the type and its subclasses.</summary>
    public void Register<TTarget, TArg>(string name, Action<TTarget, TArg> method)
        where TTarget : EngineObject => Add(typeof(TTarget), new ArgumentBinding<TTarget, TArg>(name, PersistentArgumentKind.None, method));

    internal void Freeze()
    {
        lock (gate)
        {
            frozen = true;
        }
    }

    /// <summary>The operation for a target type, nearest type first; notes the parameters of same-named ones that do not fit.</summary>
    internal MethodBinding? Find(Type targetType, string name, PersistentArgumentKind kind, Type? dynamicType, List<string> takes)
    {
        lock (gate)
        {
            for (var t = targetType; t != null && t != typeof(object); t = t.BaseType)
            {
                if (!registered.TryGetValue((t, name), out var list))
                {
                    continue;
                }

                foreach (var b in list)
                {
                    if (b.ParameterType == null ? kind == PersistentArgumentKind.None : EventMethods.Accepts(kind, b.ParameterType, dynamicType))
                    {
                        return b.WithKind(kind);
                    }

                    takes.Add(b.ParameterType?.Name ?? "no argument");
                }
            }
        }

        return null;
    }

    private void Add(Type type, MethodBinding binding)
    {
        ArgumentException.ThrowIfNullOrEmpty(binding.MethodName);
        lock (gate)
        {
            if (frozen)
            {
                throw new InvalidOperationException($"Event operation {type.Name}.{binding.MethodName} is registered after the world booted; register operations before World.Boot.");
            }

            if (!registered.TryGetValue((type, binding.MethodName), out var list))
            {
                list = new List<MethodBinding>();
                registered[(type, binding.MethodName)] = list;
            }

            list.RemoveAll(b => b.ParameterType == binding.ParameterType);
            list.Add(binding);
        }
    }
}

/// <summary>
/// Which methods authored calls may target: a world's registered operations first, then public instance methods
/// with no parameter or one parameter, bound by name through reflection once per (type, method, argument kind) for
/// the whole process into a typed delegate.
/// </summary>
public static class EventMethods
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, PersistentArgumentKind Kind, Type? Dynamic), Resolution> Cache = new();

    /// <summary>Resolves a method for a target type and argument kind; on failure the error says why.</summary>
    public static MethodBinding? Resolve(EventOperations operations, Type targetType, string methodName, PersistentArgumentKind kind, Type? dynamicType, out string? error)
    {
        ArgumentNullException.ThrowIfNull(operations);
        var takes = new List<string>();
        var operation = operations.Find(targetType, methodName, kind, dynamicType, takes);
        if (operation != null)
        {
            error = null;
            return operation;
        }

        var r = Cache.GetOrAdd((targetType, methodName, kind, dynamicType), static key => Build(key.Type, key.Name, key.Kind, key.Dynamic));
        if (r.Binding != null || r.Error != null)
        {
            error = r.Error;
            return r.Binding;
        }

        takes.AddRange(r.Takes);
        error = takes.Count > 0
            ? $"wrong argument kind: {targetType.Name}.{methodName} takes ({string.Join(" | ", takes)}), not {KindName(kind)}"
            : $"unknown method '{methodName}' on {targetType.Name}";
        return null;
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

    private static Resolution Build(Type targetType, string name, PersistentArgumentKind kind, Type? dynamicType)
    {
        ReflectionCounts.CountMethod();
        var takes = new List<string>();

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

            takes.Add(ps.Length == 0 ? "no argument" : ps[0].ParameterType.Name);
            var fits = ps.Length == 0 ? kind == PersistentArgumentKind.None : Accepts(kind, ps[0].ParameterType, dynamicType);
            if (!fits)
            {
                continue;
            }

            if (match != null && !SameSignature(match, m))
            {
                return new Resolution(null, $"ambiguous method {targetType.Name}.{name}: more than one overload takes {KindName(kind)}", takes);
            }

            // The most derived declaration wins (reflection lists overrides once; hidden methods twice).
            if (match == null || m.DeclaringType!.IsSubclassOf(match.DeclaringType!))
            {
                match = m;
            }
        }

        // No match: the caller words the error, adding what the world's operations of that name take.
        return match == null ? new Resolution(null, null, takes) : new Resolution(Compile(targetType, match, kind), null, takes);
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

    /// <summary>A reflection result: the binding, or an error, or neither (no fitting method; <paramref name="Takes"/> lists what same-named ones take).</summary>
    private sealed record Resolution(MethodBinding? Binding, string? Error, List<string> Takes);
}
