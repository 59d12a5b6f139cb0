namespace Engine2D;

/// <summary>
/// Warns about a caught exception the first time one place sees it, so a fault that recurs every frame (or every
/// request) is named once instead of flooding the log. Safe to use from any thread.
/// </summary>
public sealed class LogOnce
{
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);

    /// <summary>Logs a warning "what (Type: message)" unless this place already reported this kind of exception.</summary>
    /// <returns>True when the warning was written.</returns>
    public bool Warning(string what, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        lock (seen)
        {
            if (!seen.Add(what + "\n" + exception.GetType().FullName))
            {
                return false;
            }
        }

        Log.Warning($"{what} ({exception.GetType().Name}: {exception.Message})");
        return true;
    }
}
