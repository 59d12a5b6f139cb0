namespace Engine2D;

/// <summary>
/// Waits that a routine yields. All of them are immutable descriptors: one instance may be cached and shared by
/// any number of routines at once, because the scheduler keeps each routine's deadline itself.
/// </summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits for seconds of scaled game time; frozen while the time scale is 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Waits for real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Resumes at the end of the frame, after drawing (screen captures are taken here).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>A shared instance; the wait holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once the predicate is true; checked once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> predicate)
    {
        Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public Func<bool> Predicate { get; }
}

/// <summary>Resumes once the predicate is false; checked once per frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> predicate)
    {
        Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public Func<bool> Predicate { get; }
}

/// <summary>A wait of your own: the routine stays suspended while <see cref="KeepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>A handle to a running routine. A handle of a routine that has ended is harmless: stopping it does nothing.</summary>
public readonly struct Coroutine : IEquatable<Coroutine>
{
    internal Coroutine(int slot, int generation)
    {
        Slot = slot;
        Generation = generation;
    }

    /// <summary>False for the empty handle returned when a routine could not start.</summary>
    public bool IsValid => Generation != 0;

    internal int Slot { get; }

    internal int Generation { get; }

    public static bool operator ==(Coroutine a, Coroutine b) => a.Equals(b);

    public static bool operator !=(Coroutine a, Coroutine b) => !a.Equals(b);

    public bool Equals(Coroutine other) => Slot == other.Slot && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is Coroutine c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(Slot, Generation);
}
