using System.Collections.Concurrent;
using System.Reflection;

namespace Engine2D;

/// <summary>When a load hook runs.</summary>
public enum LoadHookStage
{
    /// <summary>Before the first scene loads.</summary>
    BeforeFirstScene,

    /// <summary>After the first scene has loaded and its objects are created, before any start.</summary>
    AfterFirstScene,
}

/// <summary>
/// Marks a static parameterless method to run at start-up. Within a stage hooks run by <see cref="Order"/>,
/// then by type and method name, so the order never depends on reflection's listing order.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LoadHookAttribute : Attribute
{
    public LoadHookAttribute(LoadHookStage stage)
    {
        Stage = stage;
    }

    public LoadHookStage Stage { get; }

    public int Order { get; init; }
}

/// <summary>Finds and runs load hooks.</summary>
public static class LoadHooks
{
    // Each assembly's hooks, found once: the search reflects over every static method, and boot asks twice.
    private static readonly ConcurrentDictionary<Assembly, Hook[]> Found = new();

    /// <summary>The hooks of a stage in the given assemblies, in run order.</summary>
    public static IReadOnlyList<MethodInfo> Find(LoadHookStage stage, IEnumerable<Assembly> assemblies)
    {
        var found = new List<Hook>();
        foreach (var asm in assemblies)
        {
            foreach (var hook in Scan(asm))
            {
                if (hook.Stage != stage)
                {
                    continue;
                }

                if (hook.Method.GetParameters().Length != 0)
                {
                    throw new InvalidOperationException($"Load hook {hook.Key} must take no parameters.");
                }

                found.Add(hook);
            }
        }

        found.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Key, b.Key));
        return found.ConvertAll(f => f.Method);
    }

    /// <summary>
    /// Looks through an assembly for its hooks now, on the calling thread, so a boot later does not (the hooks are
    /// kept for the process: an assembly's methods never change).
    /// </summary>
    public static void Prepare(Assembly assembly) => Scan(assembly);

    private static Hook[] Scan(Assembly assembly) => Found.GetOrAdd(assembly, static asm =>
    {
        var hooks = new List<Hook>();
        foreach (var type in asm.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<LoadHookAttribute>() is { } attr)
                {
                    hooks.Add(new Hook(attr.Stage, attr.Order, $"{type.FullName}.{m.Name}", m));
                }
            }
        }

        return hooks.ToArray();
    });

    /// <summary>Runs the hooks of a stage; a failing hook is reported and the others still run.</summary>
    public static void Run(World world, LoadHookStage stage, IEnumerable<Assembly> assemblies)
    {
        foreach (var m in Find(stage, assemblies))
        {
            try
            {
                m.Invoke(null, null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                world.ReportException(e.InnerException, null, $"load hook {m.DeclaringType?.Name}.{m.Name}");
            }
        }
    }

    private readonly record struct Hook(LoadHookStage Stage, int Order, string Key, MethodInfo Method);
}
