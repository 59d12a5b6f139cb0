namespace Engine2D;

/// <summary>
/// A scene that could not be built from its source. <see cref="Exception.Message"/> is one line naming the scene,
/// the file and the first cause; the inner exception holds every problem found.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string sceneName, Exception cause)
        : base($"Scene '{sceneName}' could not be loaded: {FirstCause(cause)}", cause)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    private static string FirstCause(Exception cause)
    {
        if (cause is TemplateLoadException { Errors.Count: > 0 } t)
        {
            return t.Errors.Count == 1 ? t.Errors[0].ToString() : $"{t.Errors[0]} (and {t.Errors.Count - 1} more)";
        }

        var text = cause.Message;
        var end = text.IndexOfAny(new[] { '\r', '\n' });
        return $"{cause.GetType().Name}: {(end >= 0 ? text[..end] : text)}";
    }
}
