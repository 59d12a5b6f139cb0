namespace Engine2D;

/// <summary>The loop's time values for the current frame. One per world.</summary>
public sealed class TimeState
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the last frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of the last frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start-up (stops at time scale 0).</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds since start-up, advanced once per frame.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Longest delta a frame may report; infinite (no cap) by default.</summary>
    public float MaximumDeltaTime { get; set; } = float.PositiveInfinity;

    /// <summary>Scale applied to game time; 0 freezes scaled waits, routines and tweens.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            }

            timeScale = value;
        }
    }

    internal IClock Clock { get; set; } = new SystemClock();

    internal double ClockAtStart { get; set; }

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public double RealtimeSinceStartup => Clock.RealtimeSeconds - ClockAtStart;
}

/// <summary>Time as the game reads it: a facade over the running world's <see cref="TimeState"/>.</summary>
public static class Time
{
    private static TimeState State => World.Current.Time;

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float TimeSinceStart => (float)State.Time;

    public static double TimeAsDouble => State.Time;

    public static float UnscaledTime => (float)State.UnscaledTime;

    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;

    public static double RealtimeSinceStartupAsDouble => State.RealtimeSinceStartup;

    public static int FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = value;
    }

    /// <summary>The device's local date and time, from the world's clock.</summary>
    public static DateTime LocalNow => State.Clock.LocalNow;

    /// <summary>The current moment in UTC, from the world's clock.</summary>
    public static DateTime UtcNow => State.Clock.UtcNow;
}
