using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using StbImageSharp;

namespace Engine2D;

/// <summary>
/// Built-in resources: assets loaded synchronously by resource path ("LevelIcon/Level12", no extension) from one
/// folder (content/Resources by default). Sprites and textures come from PNG (with an optional sidecar
/// "&lt;file&gt;.png.json" giving pivot, pixels per unit and nine-slice border), audio clips from WAV or OGG, text
/// assets from .txt, .json or .csv, templates from .json, and settings classes from .json over their code
/// defaults. A missing asset is null; loaded assets (and misses) are cached. Loads may come from a worker that
/// parses a scene or template while the main thread runs, so the store serialises them.
/// </summary>
public sealed class ResourceStore : IAssetResolver
{
    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] AudioExtensions = { ".wav", ".ogg" };
    private static readonly string[] TextExtensions = { ".txt", ".json", ".csv" };

    private readonly object gate = new();
    private readonly Func<TemplateLoader> loader;
    private readonly Dictionary<(Type Type, string Path), object?> cache = new();
    private readonly Dictionary<string, TemplateLoadException> brokenTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadingTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, IReadOnlyList<Texture2D>> templateTextures = new(ReferenceEqualityComparer.Instance);

    internal ResourceStore(string root, Func<TemplateLoader> loader)
    {
        Root = Path.GetFullPath(root);
        this.loader = loader;
    }

    /// <summary>The folder resource paths are resolved in.</summary>
    public string Root { get; }

    /// <summary>Assets read from disk so far (cache hits are not counted).</summary>
    public int DiskLoads { get; private set; }

    public T? Load<T>(string path)
        where T : class => (T?)Load(path, typeof(T));

    /// <summary>The asset of a type at a resource path, or null when it is missing or cannot be read (logged).</summary>
    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            return LoadLocked(path, type);
        }
    }

    private object? LoadLocked(string path, Type type)
    {
        var normal = ResourcePaths.Normalize(path, out var refused);
        if (normal == null)
        {
            Log.Error($"Resources: refused path '{path}': {refused}.");
            return null;
        }

        if (cache.TryGetValue((type, normal), out var hit) && (hit is not EngineObject obj || obj.IsAlive()))
        {
            return hit;
        }

        object? result;
        try
        {
            result = type == typeof(GameObject) ? LoadTemplateCore(normal) : LoadFromDisk(normal, type);
        }
        catch (TemplateLoadException e)
        {
            Log.Error($"Resources: template '{normal}' does not load: {e.Message}");
            result = null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a decoder throws on a bad file, the game gets "missing" and the log says why.
            Log.Error($"Resources: cannot load {type.Name} '{normal}': {e.Message}");
            result = null;
        }

        cache[(type, normal)] = result;
        return result;
    }

    /// <summary>Whether an asset of the type exists at the path, without loading it.</summary>
    public bool Exists(string path, Type type)
    {
        var normal = ResourcePaths.Normalize(path, out _);
        return normal != null && FindFile(normal, ExtensionsFor(type)) != null;
    }

    object? IAssetResolver.LoadAsset(Type type, string path) => Load(path, type);

    /// <summary>The textures a template loaded here refers to.</summary>
    public IReadOnlyCollection<Texture2D> TexturesOf(GameObject template)
    {
        lock (gate)
        {
            return templateTextures.TryGetValue(template, out var list) ? (IReadOnlyCollection<Texture2D>)list : Array.Empty<Texture2D>();
        }
    }

    /// <summary>A template by resource path for another file's reference: null when missing, throws when broken.</summary>
    public GameObject? LoadTemplate(string path)
    {
        lock (gate)
        {
            return LoadTemplateLocked(path);
        }
    }

    private GameObject? LoadTemplateLocked(string path)
    {
        var normal = ResourcePaths.Normalize(path, out var refused) ??
            throw new TemplateLoadException(new[] { new TemplateError(path, "$", $"refused template path: {refused}") });
        if (cache.TryGetValue((typeof(GameObject), normal), out var hit) && hit is GameObject { IsDestroyed: false } go)
        {
            return go;
        }

        var loaded = LoadTemplateCore(normal);
        cache[(typeof(GameObject), normal)] = loaded;
        return loaded;
    }

    /// <summary>Forgets cached assets, so the next load reads the disk again.</summary>
    public void ClearCache()
    {
        lock (gate)
        {
            cache.Clear();
            brokenTemplates.Clear();
        }
    }

    private static string[] ExtensionsFor(Type type)
    {
        if (type == typeof(Sprite) || type == typeof(Texture2D))
        {
            return ImageExtensions;
        }

        if (type == typeof(AudioClip))
        {
            return AudioExtensions;
        }

        if (type == typeof(TextAsset))
        {
            return TextExtensions;
        }

        return new[] { ".json" };
    }

    private string? FindFile(string normal, string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var file = Path.Combine(Root, normal + ext);
            if (File.Exists(file))
            {
                return file;
            }
        }

        return null;
    }

    private GameObject? LoadTemplateCore(string normal)
    {
        if (brokenTemplates.TryGetValue(normal, out var broken))
        {
            throw broken;
        }

        var file = FindFile(normal, new[] { ".json" });
        if (file == null)
        {
            return null;
        }

        if (!loadingTemplates.Add(normal))
        {
            throw new TemplateLoadException(new[] { new TemplateError($"Resources/{normal}.json", "$", $"template '{normal}' refers back to itself") });
        }

        try
        {
            DiskLoads++;
            var parsed = loader().ParseFile(file, $"Resources/{normal}.json");
            if (parsed.Roots.Count != 1)
            {
                throw new TemplateLoadException(new[] { new TemplateError($"Resources/{normal}.json", "$", $"a template has one root object, found {parsed.Roots.Count}") });
            }

            templateTextures[parsed.Roots[0]] = parsed.Textures;
            return parsed.Roots[0];
        }
        catch (TemplateLoadException e)
        {
            brokenTemplates[normal] = e;
            throw;
        }
        finally
        {
            loadingTemplates.Remove(normal);
        }
    }

    private object? LoadFromDisk(string normal, Type type)
    {
        var file = FindFile(normal, ExtensionsFor(type));
        if (file == null)
        {
            return null;
        }

        var name = normal[(normal.LastIndexOf('/') + 1)..];
        if (type == typeof(Sprite))
        {
            var texture = Load<Texture2D>(normal);
            return texture == null ? null : CreateSprite(texture, file, name);
        }

        DiskLoads++;
        if (type == typeof(Texture2D))
        {
            return OpenTexture(file, name);
        }

        if (type == typeof(AudioClip))
        {
            return AudioDecoders.Decode(name, File.ReadAllBytes(file), Path.GetExtension(file));
        }

        if (type == typeof(TextAsset))
        {
            return new TextAsset(name, File.ReadAllBytes(file));
        }

        return LoadSettings(type, file, normal, name);
    }

    /// <summary>
    /// A texture of an image file: only its header is read now; the pixels are decoded when first needed (see
    /// <see cref="Texture2D"/>). A file that turns out broken then decodes as transparent pixels, with the error logged.
    /// </summary>
    private static Texture2D? OpenTexture(string file, string name)
    {
        ImageInfo? info;
        using (var stream = File.OpenRead(file))
        {
            info = ImageInfo.FromStream(stream);
        }

        if (info is not { Width: > 0, Height: > 0 } header)
        {
            Log.Error($"Resources: cannot load Texture2D '{name}': not an image this loader reads.");
            return null;
        }

        var (width, height) = (header.Width, header.Height);
        return new Texture2D(width, height, () => Decode(file, name, width, height)) { Name = name };
    }

    private static byte[] Decode(string file, string name, int width, int height)
    {
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            if (image.Width == width && image.Height == height)
            {
                return image.Data;
            }

            Log.Error($"Resources: texture '{name}' changed size on disk ({image.Width}x{image.Height}, was {width}x{height}); drawn blank.");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Resources: cannot decode texture '{name}': {e.Message}; drawn blank.");
        }

        return new byte[width * height * 4];
    }

    private static Sprite CreateSprite(Texture2D texture, string imageFile, string name)
    {
        var pivot = new Vector2(0.5f, 0.5f);
        var ppu = 100f;
        var border = Vector4.Zero;
        var sidecar = imageFile + ".json";
        if (File.Exists(sidecar))
        {
            try
            {
                var json = JObject.Parse(File.ReadAllText(sidecar), new JsonLoadSettings { CommentHandling = CommentHandling.Ignore });
                if (json["pivot"] is JArray { Count: 2 } p)
                {
                    pivot = new Vector2(p[0].Value<float>(), p[1].Value<float>());
                }

                if (json["pixelsPerUnit"] is { Type: JTokenType.Integer or JTokenType.Float } n && n.Value<float>() > 0)
                {
                    ppu = n.Value<float>();
                }

                if (json["border"] is JArray { Count: 4 } b)
                {
                    border = new Vector4(b[0].Value<float>(), b[1].Value<float>(), b[2].Value<float>(), b[3].Value<float>());
                }
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or IOException)
            {
                Log.Error($"Resources: sprite sidecar '{Path.GetFileName(sidecar)}' is malformed ({e.Message}); using the default pivot, size and border.");
            }
        }

        var sprite = Sprite.Create(texture, pivot, ppu, border);
        sprite.Name = name;
        return sprite;
    }

    private static object? LoadSettings(Type type, string file, string normal, string name)
    {
        if (type.IsAbstract || type.IsInterface || type.IsValueType ||
            (typeof(EngineObject).IsAssignableFrom(type) && !typeof(SettingsAsset).IsAssignableFrom(type)))
        {
            Log.Error($"Resources: cannot load '{normal}' as {type.Name}: not an asset type.");
            return null;
        }

        object instance;
        try
        {
            instance = TypePlan.For(type).CreateObject();
        }
        catch (InvalidOperationException)
        {
            Log.Error($"Resources: cannot load '{normal}' as {type.Name}: it has no parameterless constructor.");
            return null;
        }

        if (instance is EngineObject obj)
        {
            obj.Name = name;
        }

        // A malformed file is logged and leaves the defaults of the code in place.
        JsonUtility.TryFromJsonOverwrite(File.ReadAllText(file), instance, $"Resources/{normal}.json");
        return instance;
    }
}
