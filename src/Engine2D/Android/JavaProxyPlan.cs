/*
 * Builds and caches the table that JavaProxy.Invoke searches: for each method name, a list of
 * compiled overloads, of which the first that accepts the arguments runs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine2D;

/// <summary>The public methods of a proxy type by name, found once per type.</summary>
internal static class JavaProxyPlan
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, List<JavaMethodPlan>>> Cache = new();

    public static Dictionary<string, List<JavaMethodPlan>> For(Type type) => Cache.GetOrAdd(type, Build);

    private static Dictionary<string, List<JavaMethodPlan>> Build(Type type)
    {
        var methods = new Dictionary<string, List<JavaMethodPlan>>(StringComparer.Ordinal);
        // Walking up from the proxy type lists derived methods before base ones, so an override is
        // tried before the method it replaces; stopping at JavaProxy keeps its own Invoke and the
        // methods declared on object out.
        for (var t = type; t != null && t != typeof(JavaProxy); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var name = m.GetCustomAttribute<JavaMethodAttribute>()?.Name ?? m.Name;
                if (!methods.TryGetValue(name, out var list))
                {
                    methods[name] = list = new List<JavaMethodPlan>();
                }

                list.Add(new JavaMethodPlan(name, m, JavaTypePlan.Compile(type, m)));
            }
        }

        return methods;
    }
}
