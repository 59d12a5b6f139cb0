/*
 * Turns authored JSON tokens into boxed values ready to be stored in fields. `For` tests a type
 * against a fixed sequence of cases, builds a reader for the first that fits and caches it; array
 * and list readers hold the reader of their element type, so readers nest as the types do. At read
 * time a reader checks the kind of token, then converts it, resolves "#id" text through the
 * `LoadContext`, or loads a resource by path from the context's asset source. A null where null is
 * allowed is a success with a null value, which callers must tell apart from a false return. The
 * cache is the only state held here.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Engine2D;

/// <summary>Reads one JSON value into a value of a field's type; reports through the context and returns false on failure.</summary>
internal delegate bool ValueReader(JToken token, LoadContext ctx, out object? value);

/// <summary>The readers of authored values, built once per type.</summary>
internal static class ValueReaders
{
    /// <summary>The member of a nested object that names a registered subclass to create instead of the field's type.</summary>
    internal const string TypeTag = "$type";

    private static readonly ConcurrentDictionary<Type, ValueReader> Cache = new();

    /// <summary>
    /// `GetOrAdd` runs the factory outside its locks, so `Build` may call `For` again for an
    /// element type. Threads racing on a new type can each run the factory, but one reader is
    /// stored and handed to them all; the counter counts builds, not distinct types.
    /// </summary>
    public static ValueReader For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        ReflectionCounts.CountTemplatePlan();
        return Build(t);
    });

    /// <summary>
    /// The order of the tests matters: the first match wins, so a type that fits several cases gets
    /// the reader of the earliest one.
    /// </summary>
    private static ValueReader Build(Type t)
    {
        if (t == typeof(bool))
        {
            return static (JToken tok, LoadContext ctx, out object? v) =>
            {
                v = null;
                // Nothing is coerced: 1 and "true" are refused, only the JSON literals pass.
                if (tok.Type != JTokenType.Boolean)
                {
                    return Fail(tok, ctx, "expected true or false");
                }

                v = tok.Value<bool>();
                return true;
            };
        }

        if (t == typeof(string))
        {
            return static (JToken tok, LoadContext ctx, out object? v) =>
            {
                v = null;
                if (tok.Type == JTokenType.Null)
                {
                    return true;
                }

                if (tok.Type != JTokenType.String)
                {
                    return Fail(tok, ctx, "expected a string");
                }

                v = tok.Value<string>();
                return true;
            };
        }

        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            return (JToken tok, LoadContext ctx, out object? v) =>
            {
                v = null;
                // Integer tokens pass too, so an author can write 1 for 1.0.
                if (tok.Type != JTokenType.Float && tok.Type != JTokenType.Integer)
                {
                    return Fail(tok, ctx, "expected a number");
                }

                // The value goes through double and is then boxed as exactly `t`, because a boxed
                // double cannot be unboxed as a float or decimal.
                v = Convert.ChangeType(tok.Value<double>(), t, CultureInfo.InvariantCulture);
                return true;
            };
        }

        if (IsInteger(t))
        {
            return (JToken tok, LoadContext ctx, out object? v) => ReadInteger(tok, ctx, t, out v);
        }

        if (t.IsEnum)
        {
            return (JToken tok, LoadContext ctx, out object? v) => ReadEnum(tok, ctx, t, out v);
        }

        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Rect))
        {
            return (JToken tok, LoadContext ctx, out object? v) => ReadVector(tok, ctx, t, out v);
        }

        if (t == typeof(Color))
        {
            return static (JToken tok, LoadContext ctx, out object? v) => ReadColor(tok, ctx, out v);
        }

        if (t == typeof(GameObject))
        {
            return static (JToken tok, LoadContext ctx, out object? v) => ReadGameObject(tok, ctx, out v);
        }

        // Must stay ahead of the `EngineObject` test: a type that passes both is to be found on an
        // object by "#id", not loaded by path.
        if (typeof(Component).IsAssignableFrom(t))
        {
            return (JToken tok, LoadContext ctx, out object? v) => ReadComponent(tok, ctx, t, out v);
        }

        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            return (JToken tok, LoadContext ctx, out object? v) => ReadAsset(tok, ctx, t, out v);
        }

        if (t == typeof(PersistentEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(PersistentEvent<>)))
        {
            return EventReader.For(t);
        }

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var element = t.GetElementType()!;
            var elementReader = For(element);
            return (JToken tok, LoadContext ctx, out object? v) =>
            {
                v = null;
                // `ReadList` returns false both for null and for a bad list, so the token's type
                // decides: null gives success with no array, anything else has already been
                // reported and stays a failure.
                if (!ReadList(tok, ctx, element, elementReader, out var items))
                {
                    return tok.Type == JTokenType.Null;
                }

                // The items arrive boxed in a list of objects; creating the array from `element`
                // gives the exact array type of the field, and `SetValue` unboxes each item into
                // it.
                var array = Array.CreateInstance(element, items!.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i], i);
                }
                v = array;
                return true;
            };
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = t.GetGenericArguments()[0];
            var elementReader = For(element);
            // Fetched once while the reader is built and captured by it, so each read only has to
            // create the list.
            var plan = TypePlan.For(t);
            return (JToken tok, LoadContext ctx, out object? v) =>
            {
                v = null;
                if (!ReadList(tok, ctx, element, elementReader, out var items))
                {
                    return tok.Type == JTokenType.Null;
                }

                var list = (IList)plan.CreateObject();
                foreach (var item in items!)
                {
                    list.Add(item);
                }

                v = list;
                return true;
            };
        }

        // The attribute is looked up without inheritance, so a subclass must carry it itself. No
        // member types are examined here; `ReadNested` fetches the plan when it reads, so a type
        // holding a list of itself does not send `Build` round in circles.
        if ((t.IsClass || (t.IsValueType && !t.IsPrimitive)) && t.IsDefined(typeof(SerializableAttribute), false))
        {
            return (JToken tok, LoadContext ctx, out object? v) => ReadNested(tok, ctx, t, out v);
        }

        // An unsupported type still gets a reader, so asking for one does not throw; the error
        // appears only when a value is actually authored. char ends up here, being a primitive
        // that no earlier case takes.
        return (JToken tok, LoadContext ctx, out object? v) =>
        {
            v = null;
            return Fail(tok, ctx, $"fields of type {t.Name} cannot be authored");
        };
    }

    /// <summary>
    /// Returns false in every case so that callers can report and return in one statement; they
    /// must have set their out value before that.
    /// </summary>
    private static bool Fail(JToken tok, LoadContext ctx, string cause)
    {
        ctx.Error(tok, $"{cause}, got {Describe(tok)}");
        return false;
    }

    /// <summary>
    /// Arrays and objects are only named, not printed, which keeps a message to one short line
    /// however large the value is.
    /// </summary>
    private static string Describe(JToken tok) => tok.Type switch
    {
        JTokenType.String => $"\"{tok.Value<string>()}\"",
        JTokenType.Integer or JTokenType.Float or JTokenType.Boolean => tok.ToString(Newtonsoft.Json.Formatting.None),
        JTokenType.Array => "an array",
        JTokenType.Object => "an object",
        JTokenType.Null => "null",
        _ => tok.Type.ToString().ToLowerInvariant(),
    };

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    private static bool ReadInteger(JToken tok, LoadContext ctx, Type t, out object? v)
    {
        v = null;
        decimal d;
        if (tok.Type == JTokenType.Integer)
        {
            // decimal holds the whole range of both long and ulong exactly, so one path serves all
            // the integer types.
            d = tok.Value<decimal>();
        }
        else if (tok.Type == JTokenType.Float && Math.Floor(tok.Value<double>()) == tok.Value<double>())
        {
            // A float token passes only when it has no fraction: 3.0 becomes 3, while 3.5 gets the
            // "whole number" error.
            d = (decimal)tok.Value<double>();
        }
        else
        {
            return Fail(tok, ctx, "expected a whole number");
        }

        try
        {
            // This conversion is also the range check: 300 for a byte or -1 for a uint throws
            // `OverflowException`, which becomes an error at the token.
            v = Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return Fail(tok, ctx, $"number out of range for {t.Name}");
        }
    }

    private static bool ReadEnum(JToken tok, LoadContext ctx, Type t, out object? v)
    {
        v = null;
        if (tok.Type == JTokenType.Integer)
        {
            // A number is taken as it is, without a look at the defined names, so it can give a
            // value that has no name.
            v = Enum.ToObject(t, tok.Value<long>());
            return true;
        }

        if (tok.Type != JTokenType.String)
        {
            return Fail(tok, ctx, $"expected a name of {t.Name}");
        }

        var s = tok.Value<string>()!;
        var flags = t.IsDefined(typeof(FlagsAttribute), false);
        // `TryParse` would also read numeric text, so strings starting with a digit or a minus are
        // turned away first. It accepts comma lists such as "A, B" as well; their combined value
        // usually has no name of its own, which is why flags enums skip the `IsDefined` test. Case
        // must match.
        if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, ignoreCase: false, out var parsed) &&
            (flags || Enum.IsDefined(t, parsed!)))
        {
            v = parsed;
            return true;
        }

        return Fail(tok, ctx, $"unknown {t.Name} value (known: {string.Join(", ", Enum.GetNames(t))})");
    }

    /// <summary>
    /// Writes only as many slots of `into` as the array has numbers, and leaves the rest as the
    /// caller set them; callers use this for defaults. `into` must hold at least `max` slots, and
    /// after a failure it may be partly filled.
    /// </summary>
    private static bool ReadNumbers(JToken tok, LoadContext ctx, int min, int max, Span<float> into, out int count)
    {
        count = 0;
        if (tok is not JArray arr || arr.Count < min || arr.Count > max)
        {
            return Fail(tok, ctx, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        }

        for (var i = 0; i < arr.Count; i++)
        {
            if (arr[i].Type != JTokenType.Float && arr[i].Type != JTokenType.Integer)
            {
                // Reports at the element rather than the array, so the message leads to the bad
                // number itself.
                return Fail(arr[i], ctx, "expected a number");
            }

            into[i] = arr[i].Value<float>();
        }

        count = arr.Count;
        return true;
    }

    private static bool ReadVector(JToken tok, LoadContext ctx, Type t, out object? v)
    {
        v = null;
        Span<float> n = stackalloc float[4];
        // The zeros stand in for components left out: [1, 2] for a `Vector3` gives (1, 2, 0), and
        // for a `Vector4` (1, 2, 0, 0).
        n.Clear();
        if (t == typeof(Vector2))
        {
            if (!ReadNumbers(tok, ctx, 2, 2, n, out _))
            {
                return false;
            }

            v = new Vector2(n[0], n[1]);
        }
        else if (t == typeof(Vector3))
        {
            if (!ReadNumbers(tok, ctx, 2, 3, n, out _))
            {
                return false;
            }

            v = new Vector3(n[0], n[1], n[2]);
        }
        else if (t == typeof(Vector4))
        {
            if (!ReadNumbers(tok, ctx, 2, 4, n, out _))
            {
                return false;
            }

            v = new Vector4(n[0], n[1], n[2], n[3]);
        }
        else if (t == typeof(Rect))
        {
            if (!ReadNumbers(tok, ctx, 4, 4, n, out _))
            {
                return false;
            }

            v = new Rect(n[0], n[1], n[2], n[3]);
        }
        else
        {
            // Rotations are authored as Euler degrees [x, y, z].
            if (!ReadNumbers(tok, ctx, 3, 3, n, out _))
            {
                return false;
            }

            v = EulerMath.FromEuler(n[0], n[1], n[2]);
        }

        return true;
    }

    internal static bool ReadColor(JToken tok, LoadContext ctx, out object? v)
    {
        v = null;
        if (tok.Type == JTokenType.String)
        {
            var s = tok.Value<string>()!;
            // The leading '#' is required here, so any other text is refused before `TryParseHtml`
            // sees it.
            if (s.StartsWith('#') && Color.TryParseHtml(s, out var c))
            {
                v = c;
                return true;
            }

            return Fail(tok, ctx, "expected a colour \"#RRGGBBAA\" or \"#RRGGBB\"");
        }

        Span<float> n = stackalloc float[4];
        // Alpha is set before reading because a three-number array leaves this slot untouched: [1,
        // 0, 0] gives (1, 0, 0, 1). The other slots need no default, as at least three numbers are
        // demanded.
        n[3] = 1f;
        if (!ReadNumbers(tok, ctx, 3, 4, n, out _))
        {
            return false;
        }

        v = new Color(n[0], n[1], n[2], n[3]);
        return true;
    }

    private static bool ReadGameObject(JToken tok, LoadContext ctx, out object? v)
    {
        v = null;
        if (tok.Type == JTokenType.Null)
        {
            return true;
        }

        if (tok.Type != JTokenType.String)
        {
            return Fail(tok, ctx, "expected \"#id\" of an object of this file or the resource path of a template");
        }

        var s = tok.Value<string>()!;
        if (s.StartsWith('#'))
        {
            var found = ctx.ResolveId(tok, s);
            if (found == null)
            {
                // No message is added here; reporting an unresolved id is left to `ResolveId`,
                // which was given the token for it.
                return false;
            }

            // An id that names a component stands for the object it sits on. The cast relies on
            // `ResolveId` returning either a `GameObject` or a `Component`.
            v = found as GameObject ?? ((Component)found).GameObject;
            return true;
        }

        if (ctx.Assets == null)
        {
            ctx.Error(tok, $"unknown template '{s}': this loader has no asset source");
            return false;
        }

        GameObject? template;
        try
        {
            template = ctx.Assets.LoadTemplate(s);
        }
        catch (TemplateLoadException e)
        {
            // A template that fails to load becomes one error at the place that refers to it,
            // quoting only the first of its own errors, instead of an exception that would end
            // this load.
            ctx.Error(tok, $"template '{s}' does not load: {e.Errors[0]}");
            return false;
        }

        if (template == null)
        {
            ctx.Error(tok, $"unknown template '{s}': no such resource");
            return false;
        }

        // Reached only by templates loaded by path; "#id" references have returned before this.
        // `ReadAsset` keeps to the same rule.
        ctx.Note(template);
        v = template;
        return true;
    }

    private static bool ReadComponent(JToken tok, LoadContext ctx, Type t, out object? v)
    {
        v = null;
        if (tok.Type == JTokenType.Null)
        {
            return true;
        }

        if (tok.Type != JTokenType.String)
        {
            return Fail(tok, ctx, $"expected \"#id\" of a {t.Name} of this file");
        }

        var found = ctx.ResolveId(tok, tok.Value<string>()!);
        switch (found)
        {
            case null:
                return false;
            // A component that fits the field is taken as it is, and this case must precede the
            // unguarded one. Otherwise the id serves as a way to its object, where a component of
            // type `t` is looked up.
            case Component c when t.IsInstanceOfType(c):
                v = c;
                return true;
            case Component c:
                v = c.GameObject.GetComponent(t);
                break;
            case GameObject go:
                v = go.GetComponent(t);
                break;
        }

        // Covers a lookup that found nothing and also a resolved object that matched none of the
        // cases.
        if (v == null)
        {
            ctx.Error(tok, $"wrong reference '{tok.Value<string>()}': it is a {found.GetType().Name} and its object has no {t.Name}");
            return false;
        }

        return true;
    }

    private static bool ReadAsset(JToken tok, LoadContext ctx, Type t, out object? v)
    {
        v = null;
        if (tok.Type == JTokenType.Null)
        {
            return true;
        }

        if (tok.Type != JTokenType.String)
        {
            return Fail(tok, ctx, $"expected the resource path of a {t.Name}");
        }

        var path = tok.Value<string>()!;
        if (path.StartsWith('#'))
        {
            var found = ctx.ResolveId(tok, path);
            if (found == null)
            {
                return false;
            }

            // Unlike `ReadComponent`, there is no search on the same object: the referenced object
            // must itself be of type `t`.
            if (!t.IsInstanceOfType(found))
            {
                ctx.Error(tok, $"wrong reference '{path}': it is a {found.GetType().Name}, not a {t.Name}");
                return false;
            }

            v = found;
            return true;
        }

        // With no asset source `v` is null as well, so that case ends in the same "no such
        // resource" error as an unknown path.
        v = ctx.Assets?.LoadAsset(t, path);
        if (v == null)
        {
            ctx.Error(tok, $"unknown {t.Name} '{path}': no such resource");
            return false;
        }

        ctx.Note(v);
        return true;
    }

    private static bool ReadList(JToken tok, LoadContext ctx, Type element, ValueReader reader, out List<object?>? items)
    {
        items = null;
        if (tok.Type == JTokenType.Null)
        {
            return false;
        }

        if (tok is not JArray arr)
        {
            Fail(tok, ctx, $"expected an array of {element.Name}");
            return false;
        }

        items = new List<object?>(arr.Count);
        // Reading goes on after a bad element so that one load reports them all: [1, "x", 3, true]
        // for ints gives two errors.
        var ok = true;
        foreach (var item in arr)
        {
            if (reader(item, ctx, out var value))
            {
                items.Add(value);
            }
            else
            {
                ok = false;
            }
        }

        if (!ok)
        {
            // One bad element drops the whole list; keeping the good ones would shift them to
            // other indices.
            items = null;
            return false;
        }

        return true;
    }

    private static bool ReadNested(JToken tok, LoadContext ctx, Type t, out object? v)
    {
        v = null;
        // A struct has no null, so for value types a null token falls through to the "expected an
        // object" error.
        if (tok.Type == JTokenType.Null && !t.IsValueType)
        {
            return true;
        }

        if (tok is not JObject obj)
        {
            return Fail(tok, ctx, $"expected an object ({t.Name})");
        }

        var type = t;
        IEnumerable<JProperty> fields = obj.Properties();
        if (obj.TryGetValue(TypeTag, StringComparison.Ordinal, out var tag))
        {
            // A tag that is not a string leaves `name` null and so ends in the same error as an
            // unregistered name.
            var name = tag.Type == JTokenType.String ? tag.Value<string>() : null;
            var chosen = name == null ? null : ctx.Registry.FindDataType(name);
            // The chosen type must be assignable to the field's type, or the finished object could
            // not be stored in the field.
            if (chosen == null || !t.IsAssignableFrom(chosen))
            {
                return Fail(tag, ctx, $"unknown {TypeTag} '{tag}': not a registered data type derived from {t.Name}");
            }

            type = chosen;
            // The tag only selects the type, so it is taken out before the rest are applied as
            // members.
            fields = fields.Where(static p => p.Name != TypeTag);
        }

        var plan = BindingPlan.For(type);
        // Both plans are taken for the chosen type, not the field's, so the subclass's own members
        // can be authored. A struct stays boxed in `instance`: `Apply` has to fill this very box,
        // since the same one is returned.
        var instance = TypePlan.For(type).CreateObject();
        plan.Apply(instance, fields, ctx);
        v = instance;
        return true;
    }
}
