using System.Collections;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Engine2D;

/// <summary>
/// The game's JSON: fields, not properties. An object is written as its public instance fields and the fields marked
/// <see cref="SerializeFieldAttribute"/>, base type first, in declaration order, compact; static, readonly and
/// <see cref="NonSerializedAttribute"/> fields are left out. Nested classes, lists, arrays and dictionaries are
/// written as JSON objects and arrays (integer dictionary keys as decimal text); enums as their numbers.
/// Reading ignores unknown keys and leaves a missing key at the value the constructor gave it; a list in the JSON
/// replaces the constructed list. <see cref="FromJson{T}"/> throws <see cref="ArgumentException"/> on malformed
/// text; the Try forms log the error and hand back a default instead.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new FieldContractResolver(),
        Formatting = Formatting.None,
        Culture = CultureInfo.InvariantCulture,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        ConstructorHandling = ConstructorHandling.AllowNonPublicDefaultConstructor,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
    };

    private static readonly JsonSerializerSettings PrettySettings = new()
    {
        ContractResolver = Settings.ContractResolver,
        Formatting = Formatting.Indented,
        Culture = CultureInfo.InvariantCulture,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
    };

    /// <summary>Compact JSON of a value (indented when asked).</summary>
    public static string ToJson(object? value, bool prettyPrint = false) =>
        JsonConvert.SerializeObject(value, prettyPrint ? PrettySettings : Settings);

    /// <summary>Reads a value; malformed or empty text throws <see cref="ArgumentException"/> naming the cause.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!TryRead(json, type, out var value, out var error))
        {
            throw new ArgumentException($"JSON: cannot read {type.Name}: {error}", nameof(json));
        }

        return value!;
    }

    /// <summary>
    /// Writes the keys present in the JSON into an existing object; fields whose keys are absent keep their values,
    /// nested objects are filled in place, lists are replaced. Malformed text throws <see cref="ArgumentException"/>;
    /// the object may then hold the keys read before the fault.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        if (!TryOverwrite(json, target, out var error))
        {
            throw new ArgumentException($"JSON: cannot overwrite {target.GetType().Name}: {error}", nameof(json));
        }
    }

    /// <summary>Reads a value, or logs an error naming the type, the context and the cause and gives the default.</summary>
    public static bool TryFromJson<T>(string? json, out T? value, string? context = null)
    {
        if (TryParse(json, out value, out var error))
        {
            return true;
        }

        Log.Error($"JSON: cannot read {typeof(T).Name}{Where(context)}: {error}");
        return false;
    }

    /// <summary>Reads a value, or logs the error and returns <paramref name="fallback"/>.</summary>
    public static T FromJsonOrDefault<T>(string? json, T fallback, string? context = null) =>
        TryFromJson<T>(json, out var value, context) ? value! : fallback;

    /// <summary>Overwrites an object, or logs the error and returns false (keys read before the fault stay written).</summary>
    public static bool TryFromJsonOverwrite(string? json, object target, string? context = null)
    {
        if (TryOverwrite(json, target, out var error))
        {
            return true;
        }

        Log.Error($"JSON: cannot overwrite {target.GetType().Name}{Where(context)}: {error}");
        return false;
    }

    /// <summary>Reads without logging; the error says why it failed.</summary>
    internal static bool TryParse<T>(string? json, out T? value, out string? error)
    {
        if (TryRead(json, typeof(T), out var read, out error))
        {
            value = (T)read!;
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>
    /// Reads a record as far as it is sound. Text that is not JSON, or whose top value is not a <typeparamref name="T"/>,
    /// fails as <see cref="TryParse{T}"/> does. Otherwise a member that holds null or a value that does not fit its
    /// field keeps the value the constructor gave it, and a list or dictionary entry that does not fit is left out;
    /// each of these counts in <paramref name="unread"/>, whose first few JSON paths are kept.
    /// </summary>
    internal static bool TryParseSound<T>(string? json, out T? value, out UnreadMembers unread, out string? error)
        where T : class
    {
        value = null;
        unread = new UnreadMembers();
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the text is empty";
            return false;
        }

        JToken token;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = Settings.MaxDepth,
            };
            token = JToken.ReadFrom(reader);
            if (reader.Read())
            {
                error = $"more text follows the value, at {reader.Path}";
                return false;
            }
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }

        if (token.Type != JTokenType.Object)
        {
            error = $"the text holds {token.Type.ToString().ToLowerInvariant()}, not an object";
            return false;
        }

        var found = unread;
        string? rootError = null;
        var settings = new JsonSerializerSettings
        {
            ContractResolver = Settings.ContractResolver,
            Culture = CultureInfo.InvariantCulture,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            ObjectCreationHandling = ObjectCreationHandling.Replace,
            ConstructorHandling = ConstructorHandling.AllowNonPublicDefaultConstructor,
            TypeNameHandling = TypeNameHandling.None,
            NullValueHandling = NullValueHandling.Ignore,
            MaxDepth = Settings.MaxDepth,
            Error = (_, args) =>
            {
                args.ErrorContext.Handled = true;
                if (string.IsNullOrEmpty(args.ErrorContext.Path))
                {
                    rootError ??= args.ErrorContext.Error.Message;
                }
                else
                {
                    found.Add(args.ErrorContext.Path);
                }
            },
        };

        FindNulls(token, typeof(T), settings.ContractResolver!, unread);
        value = token.ToObject<T>(JsonSerializer.Create(settings));
        if (value == null || rootError != null)
        {
            value = null;
            error = rootError ?? "the text holds no record";
            return false;
        }

        error = null;
        return true;
    }

    /// <summary>Members holding null, which the sound read leaves at their constructed values.</summary>
    private static void FindNulls(JToken token, Type type, IContractResolver resolver, UnreadMembers unread)
    {
        if (token is not JObject obj || resolver.ResolveContract(type) is not JsonObjectContract contract)
        {
            return;
        }

        foreach (var p in obj.Properties())
        {
            var member = contract.Properties.GetClosestMatchProperty(p.Name);
            if (member?.PropertyType == null)
            {
                continue;
            }

            if (p.Value.Type == JTokenType.Null)
            {
                if (Nullable.GetUnderlyingType(member.PropertyType) == null)
                {
                    unread.Add(p.Value.Path);
                }
            }
            else
            {
                FindNulls(p.Value, member.PropertyType, resolver, unread);
            }
        }
    }

    private static bool TryRead(string? json, Type type, out object? value, out string? error)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the text is empty";
            return false;
        }

        try
        {
            value = JsonConvert.DeserializeObject(json, type, Settings);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }

        if (value == null)
        {
            error = "the text holds null";
            return false;
        }

        error = null;
        return true;
    }

    private static bool TryOverwrite(string? json, object target, out string? error)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the text is empty";
            return false;
        }

        try
        {
            JsonConvert.PopulateObject(json, target, Settings);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }

        error = null;
        return true;
    }

    private static string Where(string? context) => string.IsNullOrEmpty(context) ? string.Empty : $" from {context}";

    /// <summary>Fields instead of properties, in declaration order; built once per type and cached by the resolver.</summary>
    private sealed class FieldContractResolver : DefaultContractResolver
    {
        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            var chain = new List<Type>();
            for (var t = objectType; t != null && t != typeof(object); t = t.BaseType)
            {
                chain.Add(t);
            }

            var members = new List<MemberInfo>();
            for (var i = chain.Count - 1; i >= 0; i--)
            {
                foreach (var f in chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (IsAuthored(f))
                    {
                        members.Add(f);
                    }
                }
            }

            return members;
        }

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            property.PropertyName = member.Name;
            property.Readable = true;
            property.Writable = true;
            property.Ignored = false;
            var type = property.PropertyType;
            var replaced = type == null || type == typeof(string) || typeof(IEnumerable).IsAssignableFrom(type);
            property.ObjectCreationHandling = replaced ? ObjectCreationHandling.Replace : ObjectCreationHandling.Reuse;
            return property;
        }

        // Fields are read and written through the engine's field plans (reflected at first, compiled on the thread
        // pool once used often) and objects made through its type plans, instead of code generated per member on
        // first use: the first save or load of a type then costs no code generation on the thread that asked.
        protected override IValueProvider CreateMemberValueProvider(MemberInfo member)
        {
            if (member is FieldInfo field && field.DeclaringType is { } declaring)
            {
                foreach (var plan in TypePlan.For(declaring).Fields)
                {
                    if (plan.Field == field)
                    {
                        return new PlannedField(plan);
                    }
                }
            }

            return base.CreateMemberValueProvider(member);
        }

        protected override JsonObjectContract CreateObjectContract(Type objectType)
        {
            var contract = base.CreateObjectContract(objectType);
            if (contract.DefaultCreator != null && !objectType.IsAbstract)
            {
                contract.DefaultCreator = TypePlan.For(objectType).CreateObject;
            }

            return contract;
        }

        private static bool IsAuthored(FieldInfo f)
        {
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false))
            {
                return false;
            }

            return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false);
        }
    }
}

/// <summary>A field read and written through its plan; failures are reported as the serializer's own.</summary>
internal sealed class PlannedField(FieldPlan plan) : IValueProvider
{
    public object? GetValue(object target)
    {
        try
        {
            return plan.Get(target);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new JsonSerializationException($"Error getting value from '{plan.Field.Name}' on '{target.GetType()}'.", e);
        }
    }

    public void SetValue(object target, object? value)
    {
        try
        {
            plan.Set(target, value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new JsonSerializationException($"Error setting value to '{plan.Field.Name}' on '{target.GetType()}'.", e);
        }
    }
}

/// <summary>The members a sound read could not take from its text: how many, and the JSON paths of the first few.</summary>
internal sealed class UnreadMembers
{
    private const int KeptPaths = 8;
    private readonly List<string> paths = new();

    public int Count { get; private set; }

    public IReadOnlyList<string> Paths => paths;

    public void Add(string path)
    {
        Count++;
        if (paths.Count < KeptPaths)
        {
            paths.Add(path);
        }
    }

    /// <summary>"a, b and 3 more".</summary>
    public override string ToString()
    {
        var listed = string.Join(", ", paths);
        return Count > paths.Count ? $"{listed} and {Count - paths.Count} more" : listed;
    }
}
