using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine2D;

/// <summary>
/// Loads every template and scene file of a content folder, the way the game would, and collects what fails:
/// every .json file under Scenes/ and Templates/, and the .json files under Resources/ that hold an object tree
/// (a root object with "components", "children" or "roots"; settings and text files are left alone). A file under
/// Resources/ that does not parse is loaded too, so it is reported rather than skipped.
/// </summary>
public static class ContentValidator
{
    /// <summary>The result of one validation run.</summary>
    public sealed record Report(IReadOnlyList<string> Files, IReadOnlyList<TemplateError> Errors)
    {
        public bool Ok => Errors.Count == 0;
    }

    /// <summary>Validates a content folder against a registry; a missing or empty folder is valid (nothing to load).</summary>
    public static Report Validate(string contentRoot, ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(registry);
        var root = Path.GetFullPath(contentRoot);
        var files = new List<string>();
        var errors = new List<TemplateError>();
        if (!Directory.Exists(root))
        {
            return new Report(files, errors);
        }

        var previous = World.CurrentOrNull;
        // The check's own world logs where its caller's messages go.
        var world = new World(new WorldOptions { Clock = new ManualClock(), RandomSeed = 1, Log = Log.Current });
        try
        {
            world.Assets.Registry = registry;
            world.Assets.ContentRoot = root;
            foreach (var folder in new[] { "Scenes", "Templates" })
            {
                foreach (var file in JsonFiles(Path.Combine(root, folder)))
                {
                    var name = Relative(root, file);
                    files.Add(name);
                    Collect(errors, () => world.Assets.Templates.LoadRootsFromFile(file, name));
                }
            }

            var resources = world.Assets.ResourcesRoot;
            foreach (var file in JsonFiles(resources))
            {
                if (!LooksLikeTemplate(file))
                {
                    continue;
                }

                var name = Relative(root, file);
                files.Add(name);
                var path = Relative(resources, file);
                path = path[..^".json".Length];
                Collect(errors, () => world.Assets.Resources.LoadTemplate(path));
            }
        }
        finally
        {
            previous?.MakeCurrent();
        }

        return new Report(files, errors);
    }

    private static void Collect(List<TemplateError> errors, Action load)
    {
        try
        {
            load();
        }
        catch (TemplateLoadException e)
        {
            foreach (var error in e.Errors)
            {
                if (!errors.Contains(error))
                {
                    errors.Add(error);
                }
            }
        }
    }

    private static IEnumerable<string> JsonFiles(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return Array.Empty<string>();
        }

        var list = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".png.json", StringComparison.OrdinalIgnoreCase) && !f.EndsWith(".jpg.json", StringComparison.OrdinalIgnoreCase))
            .ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static bool LooksLikeTemplate(string file)
    {
        try
        {
            using var reader = new JsonTextReader(new StreamReader(file));
            var doc = JToken.ReadFrom(reader, new JsonLoadSettings { CommentHandling = CommentHandling.Ignore });
            return doc is JObject o && (o["components"] is JArray || o["children"] is JArray || o["roots"] is JArray);
        }
        catch (JsonException)
        {
            // Unreadable JSON can't be told apart from a broken template; loading it names the fault.
            return true;
        }
    }

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}
