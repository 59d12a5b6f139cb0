using System.Globalization;
using Engine2D;

namespace Corvane;

/// <summary>
/// A stored moment: the decimal text of the 64-bit date form of a local time (UTC ticks in bits 0-61, bit 63
/// marking local time), which .NET writes with <see cref="DateTime.ToBinary"/>.
/// </summary>
public static class Moment
{
    /// <summary>The stored text of a local moment.</summary>
    public static string ToText(DateTime local)
    {
        var asLocal = local.Kind == DateTimeKind.Local ? local : DateTime.SpecifyKind(local, DateTimeKind.Local);
        return asLocal.ToBinary().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a stored moment back into local time.</summary>
    public static DateTime Parse(string text) => DateTime.FromBinary(long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

    /// <summary>Reads a stored moment; false when the text is not one.</summary>
    public static bool TryParse(string? text, out DateTime moment)
    {
        moment = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary))
        {
            return false;
        }

        try
        {
            moment = DateTime.FromBinary(binary);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Now on the device's local clock (the world's clock when a world runs).</summary>
    public static DateTime Now => World.CurrentOrNull != null ? Time.LocalNow : DateTime.Now;
}

/// <summary>Time spans and countdown texts over stored moments.</summary>
public static class TimeUntils
{
    public static bool CheckReachTimeByDay(string moment, int day) => GetDiffTimeDay(day, moment).TotalMilliseconds <= 0;

    /// <summary>True when reached; otherwise the remaining minutes and seconds components as "mm:ss".</summary>
    public static bool CheckReachTimeByMinutes(string moment, int minutes, out string text)
    {
        var left = GetDiffTimeMinutes(minutes, moment);
        if (left.TotalMilliseconds <= 0)
        {
            text = string.Empty;
            return true;
        }

        text = $"{left.Minutes:D2}:{left.Seconds:D2}";
        return false;
    }

    /// <summary>True when reached; otherwise the remaining seconds component in two digits.</summary>
    public static bool CheckReachTimeBySecond(string moment, int sencond, out string text)
    {
        var left = Moment.Parse(moment).AddSeconds(sencond) - Moment.Now;
        if (left.TotalMilliseconds <= 0)
        {
            text = string.Empty;
            return true;
        }

        text = left.Seconds.ToString("D2", CultureInfo.InvariantCulture);
        return false;
    }

    public static string ConvertSecondsToMinutesAndSeconds(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", MathF.Floor(seconds / 60f), MathF.Floor(seconds % 60f));

    public static TimeSpan GetDiffTimeDay(int day, DateTime moment) => moment.AddDays(day) - Moment.Now;

    public static TimeSpan GetDiffTimeDay(int day, string moment) => GetDiffTimeDay(day, Moment.Parse(moment));

    public static TimeSpan GetDiffTimeHour(int hour, DateTime moment) => moment.AddHours(hour) - Moment.Now;

    public static TimeSpan GetDiffTimeHour(int hour, string moment) => GetDiffTimeHour(hour, Moment.Parse(moment));

    public static TimeSpan getDiffTimeMinutes(int minutes, string moment) => GetDiffTimeMinutes(minutes, moment);

    public static TimeSpan GetDiffTimeMinutes(int minutes, DateTime moment) => moment.AddMinutes(minutes) - Moment.Now;

    public static TimeSpan GetDiffTimeMinutes(int minutes, string moment) => GetDiffTimeMinutes(minutes, Moment.Parse(moment));

    /// <summary>Empty when not above 0; above a day "ddDhhH"; otherwise "hh:mm:ss".</summary>
    public static string GetTimeInString(TimeSpan span)
    {
        if (span.TotalMilliseconds <= 0)
        {
            return string.Empty;
        }

        if (span.TotalMilliseconds > 86_400_000)
        {
            return $"{span.Days:D2}D{span.Hours:D2}H";
        }

        return $"{span.Hours:D2}:{span.Minutes:D2}:{span.Seconds:D2}";
    }

    /// <summary>Empty when not above 0; above a day "ddDhhH"; above an hour "hhh:mmm"; otherwise "mmm:sss".</summary>
    public static string GetTimeInString2(TimeSpan span)
    {
        if (span.TotalMilliseconds <= 0)
        {
            return string.Empty;
        }

        if (span.TotalMilliseconds > 86_400_000)
        {
            return $"{span.Days:D2}D{span.Hours:D2}H";
        }

        if (span.TotalSeconds > 3600)
        {
            return $"{span.Hours:D2}h:{span.Minutes:D2}m";
        }

        return $"{span.Minutes:D2}m:{span.Seconds:D2}s";
    }
}
