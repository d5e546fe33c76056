using System.Diagnostics;

namespace PebbleTown.Platform.Core;

/// <summary>Wall-clock time: local and UTC.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

/// <summary>Time that only moves forward, for measuring durations.</summary>
public interface IMonotonicClock
{
    TimeSpan Elapsed { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A wall clock that tests set and move. Local time is UTC plus a fixed offset.</summary>
public sealed class SettableClock : IClock
{
    public SettableClock(DateTime utcNow, TimeSpan localOffset = default)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset;
    }

    public DateTime UtcNow { get; set; }
    public TimeSpan LocalOffset { get; set; }
    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
}

public sealed class StopwatchClock : IMonotonicClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);
}

/// <summary>A monotonic clock that tests move by hand; it refuses to go backwards.</summary>
public sealed class SettableMonotonicClock : IMonotonicClock
{
    private TimeSpan _elapsed;

    public TimeSpan Elapsed
    {
        get => _elapsed;
        set { if (value > _elapsed) _elapsed = value; }
    }

    public void Advance(TimeSpan by)
    {
        if (by > TimeSpan.Zero) _elapsed += by;
    }
}
