using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine2D;

/// <summary>Marks a non-public field (or, with <c>[field: SerializeField]</c>, an auto-property) as authored data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>A value that knows how to copy itself while remapping object references (authored events, for one).</summary>
public interface ICopyWithReferences
{
    /// <summary>Returns a copy whose references to copied objects point at their copies.</summary>
    object CopyWithReferences(ReferenceMap map);
}

/// <summary>Original-to-copy pairs of one instantiation; references to objects outside the copy stay as they are.</summary>
public sealed class ReferenceMap
{
    private readonly Dictionary<EngineObject, EngineObject> pairs;

    public ReferenceMap()
        : this(0)
    {
    }

    /// <summary>A map sized for the given number of pairs, so a large copy does not grow it step by step.</summary>
    public ReferenceMap(int capacity)
    {
        pairs = new Dictionary<EngineObject, EngineObject>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int Count => pairs.Count;

    /// <summary>Empties the map for another copy, keeping its room (and making room for <paramref name="capacity"/> pairs).</summary>
    internal void Reset(int capacity)
    {
        pairs.Clear();
        pairs.EnsureCapacity(capacity);
    }

    public void Add(EngineObject original, EngineObject copy) => pairs[original] = copy;

    /// <summary>The copy of an object inside the copied tree, or the object itself when it lies outside.</summary>
    public T? Remap<T>(T? original)
        where T : EngineObject
    {
        if (original is null)
        {
            return null;
        }

        return pairs.TryGetValue(original, out var copy) ? (T)copy : original;
    }

    public EngineObject? RemapObject(EngineObject? original) => Remap(original);
}

/// <summary>
/// The authored fields of one type, found once by reflection and turned into compiled accessors, so copying
/// and loading never reflect again. Public fields and fields marked <see cref="SerializeFieldAttribute"/> are
/// authored; <see cref="NonSerializedAttribute"/> and readonly fields are not.
/// </summary>
public sealed class TypePlan
{
    private static readonly ConcurrentDictionary<Type, TypePlan> Cache = new();
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> ListMakers = new();
    private readonly ConstructorInfo? constructor;
    private readonly bool creatable;
    private Func<object>? factory;
    private int created;

    private TypePlan(Type type)
    {
        Type = type;
        constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        creatable = (constructor != null && !type.IsAbstract) || type.IsValueType;

        var fields = new List<FieldPlan>();
        CollectFields(type, fields);
        Fields = fields;
        ReflectionCounts.CountTypePlan();
    }

    public Type Type { get; }

    /// <summary>Authored fields in declaration order, base type first.</summary>
    public IReadOnlyList<FieldPlan> Fields { get; }

    public static TypePlan For(Type type) => Cache.GetOrAdd(type, static t => new TypePlan(t));

    public FieldPlan? FindField(string name)
    {
        foreach (var f in Fields)
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>A new instance through the compiled constructor.</summary>
    public Component Create() => (Component)CreateObject();

    /// <summary>
    /// A new instance: by reflection for the first few and until a compiled constructor is ready (compiled on the
    /// thread pool, as field accessors are), then through it.
    /// </summary>
    public object CreateObject()
    {
        if (Volatile.Read(ref factory) is { } compiled)
        {
            return compiled();
        }

        if (!creatable)
        {
            throw new InvalidOperationException($"{Type.Name} has no parameterless constructor.");
        }

        if (constructor != null && !Type.IsValueType && Interlocked.Increment(ref created) == FieldPlan.CompileAfterUses)
        {
            AccessorCompiler.Queue(CompileFactory);
        }

        return Activator.CreateInstance(Type, nonPublic: true)!;
    }

    // A method of its own: a lambda in CreateObject would make every call allocate its closure.
    private void CompileFactory() => Volatile.Write(
        ref factory,
        Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(constructor!), typeof(object))).Compile());

    /// <summary>Copies every authored field from one instance to another, deep-copying lists and nested data.</summary>
    public void CopyFields(object source, object target, ReferenceMap map)
    {
        var fields = Fields;
        for (var i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            if (f.DirectCopy is { } direct)
            {
                direct(source, target);
            }
            else
            {
                f.Set(target, CopyValue(f.Get(source), map));
            }
        }
    }

    /// <summary>A copy of one authored value: references remapped, lists and nested data copied.</summary>
    public static object? CopyValue(object? value, ReferenceMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject obj:
                return map.RemapObject(obj);
            case ICopyWithReferences custom:
                return custom.CopyWithReferences(map);
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType:
                {
                    var copy = NewList(value.GetType(), list.Count);
                    for (var i = 0; i < list.Count; i++)
                    {
                        copy.Add(CopyValue(list[i], map));
                    }

                    return copy;
                }
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            var plan = For(type);
            var copy = plan.CreateObject();
            plan.CopyFields(value, copy, map);
            return copy;
        }

        return value;
    }

    /// <summary>
    /// An empty list of a list's type with room for a count: a List&lt;T&gt; through a delegate made once per type (a
    /// reflected constructor call would bind its arguments on every copy), any other list type by reflection.
    /// </summary>
    private static IList NewList(Type listType, int capacity) => ListMakers.GetOrAdd(listType, static t => MakeListMaker(t))(capacity);

    private static Func<int, IList> MakeListMaker(Type listType)
    {
        if (listType.GetGenericTypeDefinition() != typeof(List<>))
        {
            return capacity => (IList)Activator.CreateInstance(listType, capacity)!;
        }

        return typeof(TypePlan).GetMethod(nameof(NewTypedList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(listType.GetGenericArguments()[0])
            .CreateDelegate<Func<int, IList>>();
    }

    private static IList NewTypedList<T>(int capacity) => new List<T>(capacity);

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform);

    private static void CollectFields(Type type, List<FieldPlan> into)
    {
        if (type.BaseType != null && !IsEngineBase(type.BaseType))
        {
            CollectFields(type.BaseType, into);
        }

        if (IsEngineBase(type))
        {
            return;
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var field in type.GetFields(flags).OrderBy(f => f.MetadataToken))
        {
            if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), false))
            {
                continue;
            }

            if (!field.IsPublic && !field.IsDefined(typeof(SerializeFieldAttribute), false))
            {
                continue;
            }

            if (!IsAuthoredKind(field.FieldType))
            {
                continue;
            }

            into.Add(new FieldPlan(field));
        }
    }

    /// <summary>Kinds a template can hold: plain values, objects, lists of those, nested serialisable classes.</summary>
    private static bool IsAuthoredKind(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
        {
            return true;
        }

        if (t.IsValueType)
        {
            return true;
        }

        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(ICopyWithReferences).IsAssignableFrom(t))
        {
            return true;
        }

        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 && IsAuthoredKind(t.GetElementType()!);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsAuthoredKind(t.GetGenericArguments()[0]);
        }

        return t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t);
    }
}

/// <summary>
/// One authored field. Its accessors start as plain reflection and are compiled once the field has been used a few
/// times, on the thread pool: compiling costs far more than a reflected call, and most fields are read or written
/// only while a file loads, so start-up does not pay for accessors that hot copies need.
/// </summary>
public sealed class FieldPlan
{
    /// <summary>Uses of the reflected accessors before the compiled ones are made.</summary>
    internal const int CompileAfterUses = 16;

    private readonly bool compilable;
    private Func<object, object?>? getter;
    private Action<object, object?>? setter;
    private int uses;

    internal FieldPlan(FieldInfo field)
    {
        Field = field;
        Name = CleanName(field.Name);
        FieldType = field.FieldType;

        // Fields of boxed structs are set through reflection; nested structs are rare in authored data.
        compilable = !field.DeclaringType!.IsValueType;
        HasDirectCopy = compilable && IsPlainValue(field.FieldType, 0);
    }

    /// <summary>Whether the field's values hold no references, so a copy may take them field to field.</summary>
    internal bool HasDirectCopy { get; }

    /// <summary>
    /// Copies the field from one instance to another without boxing; null until compiled, and for values that
    /// hold references.
    /// </summary>
    internal Action<object, object>? DirectCopy { get; private set; }

    /// <summary>The authored name: the field's name, or the property's name for an auto-property's backing field.</summary>
    public string Name { get; }

    public Type FieldType { get; }

    public FieldInfo Field { get; }

    /// <summary>Whether the compiled accessors are in use (they are made on the thread pool after a few uses).</summary>
    internal bool IsCompiled => Volatile.Read(ref setter) != null;

    public object? Get(object target)
    {
        if (Volatile.Read(ref getter) is { } get)
        {
            return get(target);
        }

        Used();
        return Field.GetValue(target);
    }

    public void Set(object target, object? value)
    {
        if (Volatile.Read(ref setter) is { } set)
        {
            set(target, value);
            return;
        }

        Used();
        Field.SetValue(target, value);
    }

    private void Used()
    {
        if (compilable && Interlocked.Increment(ref uses) == CompileAfterUses)
        {
            AccessorCompiler.Queue(Compile);
        }
    }

    private void Compile()
    {
        var field = Field;
        var obj = Expression.Parameter(typeof(object), "obj");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(obj, field.DeclaringType!);
        var set = Expression.Lambda<Action<object, object?>>(
            Expression.Assign(Expression.Field(typed, field), Expression.Convert(value, field.FieldType)),
            obj,
            value).Compile();
        if (HasDirectCopy)
        {
            // Values without references copy field to field, without boxing.
            var source = Expression.Parameter(typeof(object), "source");
            var target = Expression.Parameter(typeof(object), "target");
            DirectCopy = Expression.Lambda<Action<object, object>>(
                Expression.Assign(
                    Expression.Field(Expression.Convert(target, field.DeclaringType!), field),
                    Expression.Field(Expression.Convert(source, field.DeclaringType!), field)),
                source,
                target).Compile();
        }

        Volatile.Write(ref getter, Expression.Lambda<Func<object, object?>>(Expression.Convert(Expression.Field(typed, field), typeof(object)), obj).Compile());
        Volatile.Write(ref setter, set);
    }

    private static bool IsPlainValue(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal))
        {
            return true;
        }

        if (!t.IsValueType || t.IsGenericType || depth > 4 || typeof(ICopyWithReferences).IsAssignableFrom(t))
        {
            return false;
        }

        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!IsPlainValue(f.FieldType, depth + 1))
            {
                return false;
            }
        }

        return true;
    }

    private static string CleanName(string name)
    {
        if (name.Length > 0 && name[0] == '<')
        {
            var end = name.IndexOf('>');
            if (end > 1)
            {
                return name.Substring(1, end - 1);
            }
        }

        return name;
    }
}
