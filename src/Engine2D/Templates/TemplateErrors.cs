namespace Engine2D;

/// <summary>One problem found while loading a template or scene file: where it is and what is wrong.</summary>
public sealed record TemplateError(string File, string JsonPath, string Cause, int Line = 0)
{
    public override string ToString() => Line > 0 ? $"{File}({Line}): {JsonPath}: {Cause}" : $"{File}: {JsonPath}: {Cause}";
}

/// <summary>A template or scene file that could not be loaded; <see cref="Errors"/> lists every problem found.</summary>
public sealed class TemplateLoadException : Exception
{
    public TemplateLoadException(IReadOnlyList<TemplateError> errors)
        : base(Describe(errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<TemplateError> Errors { get; }

    private static string Describe(IReadOnlyList<TemplateError> errors)
    {
        if (errors.Count == 1)
        {
            return errors[0].ToString();
        }

        return $"{errors.Count} errors:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", errors);
    }
}

/// <summary>What a loader needs to resolve references to assets and other templates by resource path.</summary>
public interface IAssetResolver
{
    /// <summary>An asset of the given type (sprite, clip, text, settings...) at a resource path, or null when missing.</summary>
    object? LoadAsset(Type type, string path);

    /// <summary>The template at a resource path, or null when missing. Throws <see cref="TemplateLoadException"/> when broken.</summary>
    GameObject? LoadTemplate(string path);

    /// <summary>The textures a template this resolver loaded refers to, its nested templates' included.</summary>
    IReadOnlyCollection<Texture2D> TexturesOf(GameObject template) => Array.Empty<Texture2D>();
}
