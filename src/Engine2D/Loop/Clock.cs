using System.Diagnostics;

namespace Engine2D;

/// <summary>Where the loop reads time from. All four clocks of the engine derive from one of these.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double RealtimeSeconds { get; }

    /// <summary>The device's local date and time.</summary>
    DateTime LocalNow { get; }

    /// <summary>The current moment in UTC.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The wall clock: a stopwatch for elapsed time and the system clock for dates.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double RealtimeSeconds => stopwatch.Elapsed.TotalSeconds;

    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that only moves when told to; tests and the headless host seek it.</summary>
public sealed class ManualClock : IClock
{
    private readonly object gate = new();
    private double seconds;
    private DateTime startUtc;

    public ManualClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc))
    {
    }

    public ManualClock(DateTime startUtc)
    {
        this.startUtc = startUtc.Kind == DateTimeKind.Utc ? startUtc : startUtc.ToUniversalTime();
    }

    public double RealtimeSeconds
    {
        get
        {
            lock (gate)
            {
                return seconds;
            }
        }
    }

    public DateTime UtcNow
    {
        get
        {
            lock (gate)
            {
                return startUtc.AddSeconds(seconds);
            }
        }
    }

    public DateTime LocalNow => UtcNow.ToLocalTime();

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double deltaSeconds)
    {
        if (deltaSeconds < 0 || double.IsNaN(deltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "A clock only moves forward.");
        }

        lock (gate)
        {
            seconds += deltaSeconds;
        }
    }

    /// <summary>Moves the calendar without moving elapsed time, as when the player changes the device's date.</summary>
    public void ShiftCalendar(TimeSpan shift)
    {
        lock (gate)
        {
            startUtc += shift;
        }
    }
}
