using System.Globalization;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core.Extensions;

/// <summary>
/// Seconds since 1970-01-01 00:00:00 with no time-zone conversion: callers pass the local clock's
/// reading, so stored values are local-clock seconds.
/// </summary>
public static class DateTimeExtension
{
    public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static readonly long MinSeconds = (DateTime.MinValue.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond;
    private static readonly long MaxSeconds = (DateTime.MaxValue.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>The epoch plus seconds; a value beyond the calendar is logged and clamped to its end.</summary>
    public static DateTime FromUnixTime(long seconds)
    {
        if (seconds < MinSeconds || seconds > MaxSeconds)
        {
            Log.Warning($"DateTimeExtension: {seconds} s from 1970 is beyond the calendar; clamped");
            return seconds < 0 ? DateTime.MinValue : DateTime.MaxValue;
        }

        return epoch.AddTicks(seconds * TimeSpan.TicksPerSecond);
    }

    /// <summary>The epoch plus the seconds the text holds (a whole number); defaultTime (logged) when it holds none.</summary>
    public static DateTime FromUnixTime(string? text, DateTime defaultTime)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds)) return FromUnixTime(seconds);
        Log.Warning($"DateTimeExtension: \"{text}\" is not a whole number of seconds; using {defaultTime.ToString("s", CultureInfo.InvariantCulture)}");
        return defaultTime;
    }

    /// <summary>Whole seconds from the epoch to time, the fraction cut off toward zero.</summary>
    public static long ToUnixTime(DateTime time) => (time.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond;
}
