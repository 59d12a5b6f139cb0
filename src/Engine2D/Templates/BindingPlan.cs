using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Engine2D;

/// <summary>
/// The authored members that are not plain fields (a transform's pose), set through setters of their own. A plan
/// (one per type, for the whole process) holds a typed setter and a value reader for every authored member; it is
/// built once, so loading a type again, or instantiating what was loaded, reflects nothing. Because plans outlive
/// any one world, this table is the engine's own and fixed: nothing adds to it once plans may exist.
/// </summary>
internal static class TemplatePlans
{
    private static readonly Dictionary<(Type Type, string Name), MemberBinder> Extra = new()
    {
        [(typeof(Transform), "position")] = Member<Transform>("position", typeof(Vector3), static (t, v) => t.LocalPosition = (Vector3)v!),
        [(typeof(Transform), "rotation")] = Member<Transform>("rotation", typeof(Vector3), static (t, v) => t.LocalEulerAngles = (Vector3)v!, EulerReader),
        [(typeof(Transform), "scale")] = Member<Transform>("scale", typeof(Vector3), static (t, v) => t.LocalScale = (Vector3)v!, ScaleReader),
    };

    internal static void CollectExtra(Type type, Dictionary<string, MemberBinder> into)
    {
        // Nearest type first, so a subclass's registration hides its base's.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var pair in Extra)
            {
                if (pair.Key.Type == t && !into.ContainsKey(pair.Key.Name))
                {
                    into[pair.Key.Name] = pair.Value;
                }
            }
        }
    }

    private static MemberBinder Member<T>(string name, Type valueType, Action<T, object?> setter, ValueReader? reader = null)
        where T : class => new(name, valueType, (o, v) => setter((T)o, v), reader);

    private static bool EulerReader(JToken tok, LoadContext ctx, out object? v)
    {
        if (tok.Type is JTokenType.Integer or JTokenType.Float)
        {
            v = new Vector3(0, 0, tok.Value<float>());
            return true;
        }

        return ValueReaders.For(typeof(Vector3))(tok, ctx, out v);
    }

    private static bool ScaleReader(JToken tok, LoadContext ctx, out object? v)
    {
        if (tok.Type is JTokenType.Integer or JTokenType.Float)
        {
            var s = tok.Value<float>();
            v = new Vector3(s, s, s);
            return true;
        }

        if (tok is JArray { Count: 2 } arr && arr[0].Type is JTokenType.Integer or JTokenType.Float && arr[1].Type is JTokenType.Integer or JTokenType.Float)
        {
            // A 2D scale keeps z at 1.
            v = new Vector3(arr[0].Value<float>(), arr[1].Value<float>(), 1f);
            return true;
        }

        return ValueReaders.For(typeof(Vector3))(tok, ctx, out v);
    }
}

/// <summary>One authored member: its name, value type, typed setter and reader.</summary>
internal sealed class MemberBinder
{
    private readonly ValueReader? customReader;
    private ValueReader? reader;

    public MemberBinder(string name, Type valueType, Action<object, object?> setter, ValueReader? customReader = null)
    {
        Name = name;
        ValueType = valueType;
        Setter = setter;
        this.customReader = customReader;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public Action<object, object?> Setter { get; }

    public ValueReader Reader => reader ??= customReader ?? ValueReaders.For(ValueType);
}

/// <summary>The authored members of one type, found and validated once.</summary>
internal sealed class BindingPlan
{
    private static readonly ConcurrentDictionary<Type, BindingPlan> Cache = new();
    private readonly Dictionary<string, MemberBinder> members;

    private BindingPlan(Type type)
    {
        Type = type;
        members = new Dictionary<string, MemberBinder>(StringComparer.Ordinal);
        TemplatePlans.CollectExtra(type, members);
        if (type.IsSubclassOf(typeof(Transform)))
        {
            // Before the fields: a rect transform's "anchorMin" goes through AnchorMin, which keeps its layout current.
            AddTransformProperties(type);
        }

        foreach (var f in TypePlan.For(type).Fields)
        {
            members.TryAdd(f.Name, new MemberBinder(f.Name, f.FieldType, f.Set));
        }

        ReflectionCounts.CountTemplatePlan();
    }

    public Type Type { get; }

    public static BindingPlan For(Type type) => Cache.GetOrAdd(type, static t => new BindingPlan(t));

    public MemberBinder? Find(string name) => members.TryGetValue(name, out var m) ? m : null;

    /// <summary>Sets every member named in a JSON object; unknown names and bad values are reported.</summary>
    public void Apply(object target, JObject fields, LoadContext ctx) => Apply(target, fields.Properties(), ctx);

    public void Apply(object target, IEnumerable<JProperty> fields, LoadContext ctx)
    {
        foreach (var prop in fields)
        {
            var member = Find(prop.Name);
            if (member == null)
            {
                ctx.Error(prop, $"unknown field '{prop.Name}' on {Type.Name}");
                continue;
            }

            if (member.Reader(prop.Value, ctx, out var value))
            {
                if (value == null && member.ValueType.IsValueType)
                {
                    ctx.Error(prop.Value, $"{Type.Name}.{prop.Name} cannot be null");
                    continue;
                }

                member.Setter(target, value);
            }
        }
    }

    /// <summary>
    /// Specialised transforms (a rect transform) author their layout through their own public settable properties,
    /// named in camel case ("anchorMin" for AnchorMin), so setting them runs the same code as setting them in a script.
    /// </summary>
    private void AddTransformProperties(Type type)
    {
        for (var t = type; t != null && t != typeof(Transform); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                var set = p.GetSetMethod();
                if (set == null || p.GetIndexParameters().Length != 0)
                {
                    continue;
                }

                var name = char.ToLowerInvariant(p.Name[0]) + p.Name.Substring(1);
                if (members.ContainsKey(name))
                {
                    continue;
                }

                members[name] = new MemberBinder(name, p.PropertyType, new PropertySetter(t, p.PropertyType, set).Set);
            }
        }
    }

    /// <summary>
    /// A property's setter, reflected for the first few uses and until a compiled one is ready (compiled on the
    /// thread pool, as field accessors are).
    /// </summary>
    private sealed class PropertySetter(Type declaring, Type valueType, MethodInfo set)
    {
        private Action<object, object?>? compiled;
        private int uses;

        public void Set(object target, object? value)
        {
            if (Volatile.Read(ref compiled) is { } setter)
            {
                setter(target, value);
                return;
            }

            if (Interlocked.Increment(ref uses) == FieldPlan.CompileAfterUses)
            {
                AccessorCompiler.Queue(Compile);
            }

            set.Invoke(target, BindingFlags.DoNotWrapExceptions, null, new[] { value }, null);
        }

        private void Compile()
        {
            var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
            var value = System.Linq.Expressions.Expression.Parameter(typeof(object), "value");
            var body = System.Linq.Expressions.Expression.Call(
                System.Linq.Expressions.Expression.Convert(target, declaring),
                set,
                System.Linq.Expressions.Expression.Convert(value, valueType));
            Volatile.Write(ref compiled, System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(body, target, value).Compile());
        }
    }
}
