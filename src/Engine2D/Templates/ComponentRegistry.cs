using System.Reflection;

namespace Engine2D;

/// <summary>
/// The component types that data may name, keyed by type name. Templates and scene files resolve "type" entries
/// here and nowhere else: a name that was never registered is a load error, whatever assemblies are loaded.
/// The engine registers its own types (<see cref="CreateDefault"/>); the game registers its types once at start-up.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> dataTypesByName = new(StringComparer.Ordinal);

    /// <summary>Every registered type, in registration order.</summary>
    public IReadOnlyCollection<Type> Types => byName.Values;

    public int Count => byName.Count;

    /// <summary>A registry holding the engine's own component types.</summary>
    public static ComponentRegistry CreateDefault()
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(Component).Assembly);
        return registry;
    }

    /// <summary>Registers one concrete component type under its type name (or a given name).</summary>
    public ComponentRegistry Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsConcreteComponent(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        name ??= type.Name;
        if (byName.TryGetValue(name, out var existing) && existing != type)
        {
            throw new InvalidOperationException(
                $"Component name '{name}' is taken by {existing.FullName}; register {type.FullName} under another name.");
        }

        byName[name] = type;
        return this;
    }

    public ComponentRegistry Register<T>(string? name = null)
        where T : Component => Register(typeof(T), name);

    /// <summary>
    /// Registers every public or internal concrete component type of an assembly. Run once at start-up. Two types of
    /// one name throw, unless <paramref name="skipClashes"/> is set: then the later one is skipped with a logged warning.
    /// </summary>
    public ComponentRegistry RegisterAssembly(Assembly assembly, bool skipClashes = false)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var found = new List<Type>();
        foreach (var type in assembly.GetTypes())
        {
            if (IsConcreteComponent(type) && !type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            {
                found.Add(type);
            }
        }

        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(DataTypeAttribute), false))
            {
                RegisterDataType(type);
            }
        }

        // A stable order, so a name clash always reports the same pair.
        found.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var type in found)
        {
            if (skipClashes && byName.TryGetValue(type.Name, out var taken) && taken != type)
            {
                Log.Warning($"Component name '{type.Name}' is taken by {taken.FullName}; {type.FullName} cannot be named in data.");
                continue;
            }

            Register(type);
        }

        return this;
    }

    /// <summary>
    /// Registers a serialisable class that data may name with "$type" in a field of one of its base classes, under
    /// its type name.
    /// </summary>
    public ComponentRegistry RegisterDataType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsClass || type.IsAbstract || !type.IsDefined(typeof(SerializableAttribute), false) ||
            type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete serialisable class.", nameof(type));
        }

        if (dataTypesByName.TryGetValue(type.Name, out var existing) && existing != type)
        {
            throw new InvalidOperationException($"Data type name '{type.Name}' is taken by {existing.FullName}.");
        }

        dataTypesByName[type.Name] = type;
        return this;
    }

    /// <summary>The serialisable class registered under a name, or null.</summary>
    public Type? FindDataType(string name) => dataTypesByName.TryGetValue(name, out var t) ? t : null;

    /// <summary>The type registered under a name, or null.</summary>
    public Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    public bool TryResolve(string name, out Type type)
    {
        var found = Find(name);
        type = found!;
        return found != null;
    }

    public bool Contains(Type type) => byName.ContainsValue(type);

    private static bool IsConcreteComponent(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters &&
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
}

/// <summary>
/// Marks a serialisable class that data may choose by name ("$type") for a field of a base class. Registering the
/// assembly registers it; no other type name is ever resolved from data.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataTypeAttribute : Attribute
{
}
