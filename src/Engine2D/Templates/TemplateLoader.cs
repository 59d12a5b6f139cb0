using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine2D;

/// <summary>
/// Loads template and scene files: JSON (comments allowed) describing object trees. Each object has a name, an
/// optional id, active flag, tag, layer, pose (position, rotation in Euler degrees, scale; or a "transform" object;
/// or a RectTransform component), components with their fields, and children. A file is one object, or, for a scene
/// with several roots, { "roots": [ ... ] }.
/// <para>
/// Loading builds detached template trees (no scene, no lifecycle) in two passes: every object and component first,
/// then fields, so "#id" references may point anywhere in the file. Every problem is collected; a file with any
/// problem throws one <see cref="TemplateLoadException"/> naming the file, the JSON path and the cause of each.
/// </para>
/// </summary>
public sealed class TemplateLoader
{
    private static readonly JsonLoadSettings ParseSettings = new()
    {
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Load,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
    };

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "id", "active", "tag", "layer", "position", "rotation", "scale", "transform", "components", "children",
    };

    private readonly World world;

    public TemplateLoader(World world, ComponentRegistry registry, IAssetResolver? assets = null)
    {
        this.world = world;
        Registry = registry;
        Assets = assets;
    }

    /// <summary>The world the loaded trees belong to.</summary>
    public World World => world;

    public ComponentRegistry Registry { get; }

    public IAssetResolver? Assets { get; }

    /// <summary>Loads a file that holds one object tree.</summary>
    public GameObject Load(string json, string file)
    {
        var roots = LoadRoots(json, file);
        if (roots.Count != 1)
        {
            throw new TemplateLoadException(new[] { new TemplateError(file, "$", $"expected one root object, found {roots.Count}") });
        }

        return roots[0];
    }

    /// <summary>Loads a file of one object tree, or of several roots ({ "roots": [...] }).</summary>
    public IReadOnlyList<GameObject> LoadRoots(string json, string file) => Parse(json, file).Roots;

    /// <summary>Loads a file's trees, with the textures they refer to.</summary>
    public ParsedFile Parse(string json, string file)
    {
        var ctx = new LoadContext(file, Registry, world.EventOperations, Assets);
        JToken doc;
        try
        {
            doc = JToken.Parse(json, ParseSettings);
        }
        catch (JsonReaderException e)
        {
            throw new TemplateLoadException(new[] { new TemplateError(file, string.IsNullOrEmpty(e.Path) ? "$" : "$." + e.Path, "invalid JSON: " + e.Message, e.LineNumber) });
        }

        var roots = new List<GameObject>();
        var pending = new List<PendingFields>();
        if (doc is JObject top && top.ContainsKey("roots"))
        {
            foreach (var p in top.Properties())
            {
                if (p.Name != "roots")
                {
                    ctx.Error(p, $"unknown key '{p.Name}' beside \"roots\"");
                }
            }

            if (top["roots"] is JArray list)
            {
                foreach (var item in list)
                {
                    var root = ReadObject(item, null, ctx, pending);
                    if (root != null)
                    {
                        roots.Add(root);
                    }
                }
            }
            else
            {
                ctx.Error(top["roots"]!, "\"roots\" must be an array of objects");
            }
        }
        else
        {
            var root = ReadObject(doc, null, ctx, pending);
            if (root != null)
            {
                roots.Add(root);
            }
        }

        // Second pass: fields, now that every id of the file exists.
        foreach (var p in pending)
        {
            BindingPlan.For(p.Target.GetType()).Apply(p.Target, p.Fields, ctx);
        }

        if (ctx.Errors.Count > 0)
        {
            // In file order (the second pass finds its problems after the first's); OrderBy keeps ties in place.
            throw new TemplateLoadException(ctx.Errors.OrderBy(static e => e.Line).ToArray());
        }

        return new ParsedFile(roots, ctx.Textures.ToArray());
    }

    /// <summary>Loads a file from disk; the file's path is named in errors.</summary>
    public IReadOnlyList<GameObject> LoadRootsFromFile(string path, string? displayName = null) => ParseFile(path, displayName).Roots;

    /// <summary>Loads a file from disk with the textures its trees refer to; the file's path is named in errors.</summary>
    public ParsedFile ParseFile(string path, string? displayName = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateLoadException(new[] { new TemplateError(displayName ?? path, "$", "cannot read the file: " + e.Message) });
        }

        return Parse(text, displayName ?? path);
    }

    private GameObject? ReadObject(JToken token, Transform? parent, LoadContext ctx, List<PendingFields> pending)
    {
        if (token is not JObject node)
        {
            ctx.Error(token, "expected an object { \"name\": ..., \"components\": [...], \"children\": [...] }");
            return null;
        }

        foreach (var p in node.Properties())
        {
            if (!ObjectKeys.Contains(p.Name))
            {
                ctx.Error(p, $"unknown key '{p.Name}' on an object (expected {string.Join(", ", ObjectKeys)})");
            }
        }

        var name = ReadString(node, "name", ctx) ?? "GameObject";
        var go = GameObject.CreateTemplate(world, name);
        if (parent != null)
        {
            go.Transform.SetParentRaw(parent);
        }

        RegisterId(node, go, ctx);
        if (node["active"] is { } active)
        {
            if (active.Type == JTokenType.Boolean)
            {
                go.SetActiveSelfRaw(active.Value<bool>());
            }
            else
            {
                ctx.Error(active, "expected true or false");
            }
        }

        if (ReadString(node, "tag", ctx) is { } tag)
        {
            go.Tag = tag;
        }

        if (node["layer"] is { } layer)
        {
            if (layer.Type == JTokenType.Integer && layer.Value<long>() is >= 0 and < 32)
            {
                go.Layer = layer.Value<int>();
            }
            else
            {
                ctx.Error(layer, "expected a layer number 0..31");
            }
        }

        if (node["components"] is { } comps)
        {
            if (comps is JArray list)
            {
                foreach (var c in list)
                {
                    ReadComponent(c, go, ctx, pending);
                }
            }
            else
            {
                ctx.Error(comps, "\"components\" must be an array");
            }
        }

        // The pose goes to whatever transform the object ended up with (a rect transform replaces the plain one),
        // through the same member binding as a transform component's fields.
        List<JProperty>? pose = null;
        foreach (var p in node.Properties())
        {
            if (p.Name is "position" or "rotation" or "scale")
            {
                (pose ??= new List<JProperty>(3)).Add(p);
            }
        }

        if (pose != null)
        {
            pending.Add(new PendingFields(go.Transform, pose));
        }

        if (node["transform"] is { } transformTok)
        {
            if (transformTok is JObject t)
            {
                pending.Add(new PendingFields(go.Transform, t.Properties().ToList()));
            }
            else
            {
                ctx.Error(transformTok, "\"transform\" must be an object of transform fields");
            }
        }

        if (node["children"] is { } children)
        {
            if (children is JArray list)
            {
                foreach (var c in list)
                {
                    ReadObject(c, go.Transform, ctx, pending);
                }
            }
            else
            {
                ctx.Error(children, "\"children\" must be an array");
            }
        }

        return go;
    }

    private static string? ReadString(JObject node, string key, LoadContext ctx)
    {
        if (node[key] is not { } tok)
        {
            return null;
        }

        if (tok.Type != JTokenType.String)
        {
            ctx.Error(tok, "expected a string");
            return null;
        }

        return tok.Value<string>();
    }

    private static void RegisterId(JObject node, EngineObject obj, LoadContext ctx)
    {
        if (ReadString(node, "id", ctx) is not { } id)
        {
            return;
        }

        if (id.Length == 0 || id[0] == '#')
        {
            ctx.Error(node["id"]!, "an id is a plain non-empty name (references add the '#')");
        }
        else if (!ctx.Ids.TryAdd(id, obj))
        {
            ctx.Error(node["id"]!, $"duplicate id '{id}'");
        }
    }

    private void ReadComponent(JToken token, GameObject go, LoadContext ctx, List<PendingFields> pending)
    {
        if (token is not JObject node)
        {
            ctx.Error(token, "expected a component { \"type\": ..., \"fields\": {...} }");
            return;
        }

        foreach (var p in node.Properties())
        {
            if (p.Name is not ("type" or "id" or "enabled" or "fields"))
            {
                ctx.Error(p, $"unknown key '{p.Name}' on a component (expected type, id, enabled, fields)");
            }
        }

        if (node["type"] is not { Type: JTokenType.String } typeTok)
        {
            ctx.Error(node["type"] ?? node, "a component needs a \"type\" name");
            return;
        }

        var typeName = typeTok.Value<string>()!;
        var type = ctx.Registry.Find(typeName);
        if (type == null)
        {
            ctx.Error(typeTok, $"unknown type '{typeName}': not a registered component type");
            return;
        }

        Component component;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type != go.Transform.GetType())
            {
                go.AddCreatedComponent(TypePlan.For(type).Create());
            }

            component = go.Transform;
        }
        else
        {
            component = TypePlan.For(type).Create();
            go.AttachComponent(component);
        }

        RegisterId(node, component, ctx);
        if (node["enabled"] is { } enabled)
        {
            if (enabled.Type != JTokenType.Boolean)
            {
                ctx.Error(enabled, "expected true or false");
            }
            else if (component is Behaviour b)
            {
                b.Enabled = enabled.Value<bool>();
            }
            else
            {
                ctx.Error(enabled, $"{typeName} has no enabled flag");
            }
        }

        if (node["fields"] is { } fields)
        {
            if (fields is JObject f)
            {
                pending.Add(new PendingFields(component, f.Properties().ToList()));
            }
            else
            {
                ctx.Error(fields, "\"fields\" must be an object");
            }
        }
    }

    private sealed record PendingFields(object Target, List<JProperty> Fields);
}

/// <summary>A loaded file: its detached trees and every texture they refer to (nested templates' included).</summary>
public sealed record ParsedFile(IReadOnlyList<GameObject> Roots, IReadOnlyList<Texture2D> Textures);
