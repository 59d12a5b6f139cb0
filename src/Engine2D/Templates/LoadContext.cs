using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine2D;

/// <summary>The state of loading one file: its name, the ids seen so far, the errors found, where assets come from.</summary>
internal sealed class LoadContext
{
    public LoadContext(string file, ComponentRegistry registry, EventOperations operations, IAssetResolver? assets)
    {
        File = file;
        Registry = registry;
        Operations = operations;
        Assets = assets;
    }

    public string File { get; }

    public ComponentRegistry Registry { get; }

    /// <summary>The loading world's registered event operations.</summary>
    public EventOperations Operations { get; }

    public IAssetResolver? Assets { get; }

    public List<TemplateError> Errors { get; } = new();

    public Dictionary<string, EngineObject> Ids { get; } = new(StringComparer.Ordinal);

    /// <summary>The textures the file refers to, through sprites, textures and nested templates.</summary>
    public HashSet<Texture2D> Textures { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Records the textures behind an asset the file refers to.</summary>
    public void Note(object? asset)
    {
        switch (asset)
        {
            case Sprite { Texture: { } t }:
                Textures.Add(t);
                break;
            case Texture2D t:
                Textures.Add(t);
                break;
            case GameObject template when Assets != null:
                Textures.UnionWith(Assets.TexturesOf(template));
                break;
        }
    }

    public static string PathOf(JToken token)
    {
        var p = token.Path;
        return p.Length == 0 ? "$" : p[0] == '[' ? "$" + p : "$." + p;
    }

    public void Error(JToken at, string cause)
    {
        var line = at is IJsonLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;
        Errors.Add(new TemplateError(File, PathOf(at), cause, line));
    }

    /// <summary>Looks up "#id"; reports and returns null when the text is not a reference or names nothing.</summary>
    public EngineObject? ResolveId(JToken at, string text)
    {
        if (text.Length < 2 || text[0] != '#')
        {
            Error(at, $"expected a reference to an object or component of this file (\"#id\"), got \"{text}\"");
            return null;
        }

        if (!Ids.TryGetValue(text.Substring(1), out var found))
        {
            Error(at, $"unknown reference '{text}': no object or component of this file has id '{text.Substring(1)}'");
            return null;
        }

        return found;
    }
}
