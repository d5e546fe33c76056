using PebbleTown.Platform.Core;

namespace PebbleTown.Platform.Hosting;

public sealed class GameHostOptions
{
    /// <summary>Seed of the host's random source; null seeds from the system.</summary>
    public int? Seed { get; init; }

    /// <summary>Local and UTC wall time; the system clock when null.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Clock for durations; a stopwatch when null.</summary>
    public IMonotonicClock? MonotonicClock { get; init; }

    /// <summary>Fixed step length in seconds.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>At most this many fixed steps in one frame.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 4;
}
