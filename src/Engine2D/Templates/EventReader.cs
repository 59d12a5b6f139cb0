/*
 * Turns the JSON of an authored event into a filled event object while a template's fields are
 * being bound. The reader that For returns walks the calls and hands each to ReadCall, which
 * resolves the target, settles the argument kind, binds the method and only then converts the
 * constant. Targets are looked up among the ids in the LoadContext, so it must run after the pass
 * that creates objects and components; TemplateLoader defers fields for this. Problems are
 * collected in the context rather than thrown, and null or false tells the caller to drop the
 * result.
 */
using Newtonsoft.Json.Linq;

namespace Engine2D;

/// <summary>
/// Reads an authored event: an array of calls (or an object with a "calls" array), each
/// { "target": "#id", "type": "Animator" (optional), "method": "SetTrigger", "arg": { "string": "Eat" } (optional) }.
/// A call of a one-argument event may say "dynamic": true to receive the event's value instead of a constant.
/// </summary>
internal static class EventReader
{
    /// <summary>
    /// Keys match by exact case, so "Int" is refused. None and Dynamic are absent on purpose of the
    /// format: an "arg" cannot select them, only leaving it out or "dynamic": true can.
    /// </summary>
    private static readonly Dictionary<string, PersistentArgumentKind> Kinds = new(StringComparer.Ordinal)
    {
        ["bool"] = PersistentArgumentKind.Bool,
        ["int"] = PersistentArgumentKind.Int,
        ["float"] = PersistentArgumentKind.Float,
        ["string"] = PersistentArgumentKind.String,
        ["object"] = PersistentArgumentKind.Object,
        ["component"] = PersistentArgumentKind.Component,
        ["template"] = PersistentArgumentKind.Template,
        ["color"] = PersistentArgumentKind.Color,
        ["vector"] = PersistentArgumentKind.Vector,
    };

    public static ValueReader For(Type eventType)
    {
        // An event with one int argument gives int here; a non-generic event gives null, which
        // later makes ReadCall refuse "dynamic": true.
        var dynamicType = eventType.IsGenericType ? eventType.GetGenericArguments()[0] : null;
        var plan = TypePlan.For(eventType);
        return (JToken tok, LoadContext ctx, out object? v) =>
        {
            v = null;
            var list = tok as JArray;
            if (tok is JObject obj)
            {
                foreach (var p in obj.Properties())
                {
                    if (p.Name != "calls")
                    {
                        // Reading goes on after this error and may still return true; the load
                        // fails anyway, because TemplateLoader.Parse throws once the context holds
                        // any error.
                        ctx.Error(p, $"unknown key '{p.Name}' in an event (expected \"calls\")");
                    }
                }

                // A missing "calls", or one that is not an array, leaves the list null and is
                // reported below.
                list = obj["calls"] as JArray;
            }

            if (list == null)
            {
                ctx.Error(tok, "expected an event: an array of calls");
                return false;
            }

            var calls = new List<PersistentCall>(list.Count);
            var ok = true;
            // A bad call does not end the loop, so one load reports problems from all the calls.
            foreach (var item in list)
            {
                var call = ReadCall(item, ctx, dynamicType);
                if (call == null)
                {
                    ok = false;
                }
                else
                {
                    calls.Add(call);
                }
            }

            // One failed call discards the whole event, so no partly wired event gets out. An
            // empty array passes and gives an event with no calls.
            if (!ok)
            {
                return false;
            }

            var evt = plan.CreateObject();
            ((IPersistentCallHolder)evt).SetPersistentCalls(calls.ToArray());
            v = evt;
            return true;
        };
    }

    /// <summary>
    /// Stops at the first problem in a call and returns null. The order matters: the binding needs
    /// the final target and the argument kind, and the constant needs the parameter type the
    /// binding found.
    /// </summary>
    private static PersistentCall? ReadCall(JToken item, LoadContext ctx, Type? dynamicType)
    {
        if (item is not JObject call)
        {
            ctx.Error(item, "expected a call { \"target\": \"#id\", \"method\": \"Name\" }");
            return null;
        }

        // Null here means the key is absent. A JSON null is still a token, so "arg": null counts
        // as given and is refused further down.
        JToken? targetTok = null, typeTok = null, methodTok = null, argTok = null, dynamicTok = null;
        foreach (var p in call.Properties())
        {
            switch (p.Name)
            {
                case "target": targetTok = p.Value; break;
                case "type": typeTok = p.Value; break;
                case "method": methodTok = p.Value; break;
                case "arg": argTok = p.Value; break;
                case "dynamic": dynamicTok = p.Value; break;
                default:
                    ctx.Error(p, $"unknown key '{p.Name}' in a call (expected target, type, method, arg, dynamic)");
                    return null;
            }
        }

        if (targetTok is not { Type: JTokenType.String })
        {
            // With no "target" key there is no token to point at, so the error takes the position
            // of the call itself.
            ctx.Error(targetTok ?? call, "a call needs a \"target\": \"#id\"");
            return null;
        }

        if (methodTok is not { Type: JTokenType.String } || string.IsNullOrEmpty(methodTok.Value<string>()))
        {
            ctx.Error(methodTok ?? call, "a call needs a \"method\" name");
            return null;
        }

        var target = ctx.ResolveId(targetTok, targetTok.Value<string>()!);
        if (target == null)
        {
            return null;
        }

        if (typeTok != null)
        {
            target = ResolveTargetType(typeTok, ctx, target);
            if (target == null)
            {
                return null;
            }
        }

        var kind = PersistentArgumentKind.None;
        JToken? valueTok = null;
        if (dynamicTok != null)
        {
            if (dynamicTok.Type != JTokenType.Boolean)
            {
                ctx.Error(dynamicTok, "\"dynamic\" must be true or false");
                return null;
            }

            // "dynamic": false acts as if the key were absent: the kind stays None and a constant
            // "arg" is still allowed.
            if (dynamicTok.Value<bool>())
            {
                if (dynamicType == null)
                {
                    ctx.Error(dynamicTok, "wrong argument kind: a parameterless event has no value to pass on");
                    return null;
                }

                if (argTok != null)
                {
                    ctx.Error(argTok, "a dynamic call takes no constant \"arg\"");
                    return null;
                }

                kind = PersistentArgumentKind.Dynamic;
            }
        }

        // A dynamic call with an "arg" has already returned, so the lookup below cannot overwrite
        // the Dynamic kind.
        if (argTok != null)
        {
            if (argTok is not JObject argObj || argObj.Count != 1)
            {
                ctx.Error(argTok, "expected an argument with one kind, e.g. { \"int\": 3 }");
                return null;
            }

            var prop = argObj.Properties().First();
            if (!Kinds.TryGetValue(prop.Name, out kind))
            {
                ctx.Error(prop, $"wrong argument kind: unknown kind '{prop.Name}' (known: {string.Join(", ", Kinds.Keys)})");
                return null;
            }

            valueTok = prop.Value;
        }

        var method = methodTok.Value<string>()!;
        var binding = EventMethods.Resolve(ctx.Operations, target.GetType(), method, kind, dynamicType, out var error);
        if (binding == null)
        {
            ctx.Error(methodTok, error!);
            return null;
        }

        // Stays null for dynamic calls and calls without "arg".
        object? argument = null;
        if (valueTok != null)
        {
            // Judged by the JSON token: 3 passes, while 3.0 is a float token and is refused.
            if (kind is PersistentArgumentKind.Int && valueTok.Type != JTokenType.Integer)
            {
                ctx.Error(valueTok, $"wrong argument kind: an int argument needs a whole number, got {valueTok}");
                return null;
            }

            // The reader is picked by the bound method's parameter type, not by the kind named in
            // the file.
            if (!ValueReaders.For(binding.ParameterType!)(valueTok, ctx, out argument))
            {
                return null;
            }
        }

        return binding.CreateCall(target, argument);
    }

    /// <summary>
    /// Switches from the referenced object or component to the GameObject itself or a component on
    /// it, so an id on one component can reach its siblings. Null means the error is already
    /// recorded.
    /// </summary>
    private static EngineObject? ResolveTargetType(JToken typeTok, LoadContext ctx, EngineObject target)
    {
        var name = typeTok.Type == JTokenType.String ? typeTok.Value<string>()! : string.Empty;
        // The cast holds because TemplateLoader registers ids only for GameObjects and components.
        var go = target as GameObject ?? ((Component)target).GameObject;
        if (name == nameof(GameObject))
        {
            return go;
        }

        var type = ctx.Registry.Find(name);
        if (type == null)
        {
            ctx.Error(typeTok, $"unknown type '{name}': not a registered component type");
            return null;
        }

        // Checked before the search so that, with two components of one type on an object, an id
        // on the second keeps pointing at the second.
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        var found = go.GetComponent(type);
        if (found == null)
        {
            ctx.Error(typeTok, $"unknown reference: object '{go.Name}' has no {name}");
        }

        return found;
    }
}
