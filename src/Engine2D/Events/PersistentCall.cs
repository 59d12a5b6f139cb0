namespace Engine2D;

/// <summary>The kind of the constant argument an authored call passes to its method.</summary>
public enum PersistentArgumentKind
{
    /// <summary>No argument.</summary>
    None,
    Bool,
    Int,
    Float,
    String,

    /// <summary>An engine object: an object or component of the same file, or an asset by resource path.</summary>
    Object,

    /// <summary>A component of the same file.</summary>
    Component,

    /// <summary>An object template: a template by resource path, or an object of the same file.</summary>
    Template,
    Color,

    /// <summary>A Vector2, Vector3 or Vector4, as the method takes it.</summary>
    Vector,

    /// <summary>The value the event is invoked with (one-argument events only).</summary>
    Dynamic,
}

/// <summary>
/// One authored call of a <see cref="PersistentEvent"/>: a target, a method bound once per (type, method, argument
/// kind) to a typed delegate, and the constant argument baked in. Calls are built by the template loader.
/// </summary>
public abstract class PersistentCall
{
    private protected PersistentCall(EngineObject target, MethodBinding binding)
    {
        Target = target;
        Binding = binding;
    }

    /// <summary>The object or component the call runs on.</summary>
    public EngineObject Target { get; }

    /// <summary>The resolved method.</summary>
    public MethodBinding Binding { get; }

    public string MethodName => Binding.MethodName;

    public PersistentArgumentKind ArgumentKind => Binding.ArgumentKind;

    /// <summary>The constant argument, boxed (for tools and tests; invocation never boxes).</summary>
    public abstract object? Argument { get; }

    internal abstract void Invoke();

    internal abstract PersistentCall Copy(ReferenceMap map);

    public override string ToString() => $"{Target.GetType().Name}.{MethodName}({ArgumentKind})";

    /// <summary>Remaps an argument that is an engine object into the copied tree; other values stay.</summary>
    private protected static TArg RemapArgument<TArg>(TArg value, ReferenceMap map)
    {
        if (value is EngineObject obj)
        {
            return (TArg)(object)map.RemapObject(obj)!;
        }

        return value;
    }
}

/// <summary>A call without an argument.</summary>
internal sealed class VoidCall<TTarget> : PersistentCall
    where TTarget : EngineObject
{
    private readonly TTarget target;
    private readonly Action<TTarget> method;

    public VoidCall(TTarget target, MethodBinding binding, Action<TTarget> method)
        : base(target, binding)
    {
        this.target = target;
        this.method = method;
    }

    public override object? Argument => null;

    internal override void Invoke() => method(target);

    internal override PersistentCall Copy(ReferenceMap map) => new VoidCall<TTarget>(map.Remap(target)!, Binding, method);
}

/// <summary>A call with a constant argument.</summary>
internal sealed class ConstantCall<TTarget, TArg> : PersistentCall
    where TTarget : EngineObject
{
    private readonly TTarget target;
    private readonly Action<TTarget, TArg> method;
    private readonly TArg argument;

    public ConstantCall(TTarget target, MethodBinding binding, Action<TTarget, TArg> method, TArg argument)
        : base(target, binding)
    {
        this.target = target;
        this.method = method;
        this.argument = argument;
    }

    public override object? Argument => argument;

    internal override void Invoke() => method(target, argument);

    internal override PersistentCall Copy(ReferenceMap map) =>
        new ConstantCall<TTarget, TArg>(map.Remap(target)!, Binding, method, RemapArgument(argument, map));
}

/// <summary>A call that receives the value its one-argument event is invoked with.</summary>
internal interface IDynamicCall<in T>
{
    void Invoke(T value);
}

internal sealed class DynamicCall<TTarget, TArg> : PersistentCall, IDynamicCall<TArg>
    where TTarget : EngineObject
{
    private readonly TTarget target;
    private readonly Action<TTarget, TArg> method;

    public DynamicCall(TTarget target, MethodBinding binding, Action<TTarget, TArg> method)
        : base(target, binding)
    {
        this.target = target;
        this.method = method;
    }

    public override object? Argument => null;

    public void Invoke(TArg value) => method(target, value);

    internal override void Invoke()
    {
        // Invoked without a value (from a parameterless event): the default, as an unset argument.
        method(target, default!);
    }

    internal override PersistentCall Copy(ReferenceMap map) => new DynamicCall<TTarget, TArg>(map.Remap(target)!, Binding, method);
}
