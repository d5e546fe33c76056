/*
 * Collects the events that pass AnalyticsEvent.Prepare in a list under a lock, for tests to read
 * back through copies.
 */
namespace PebbleTown.Platform.Services;

/// <summary>A test fake: keeps every event (checked the same way as the real stand-in) in memory.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _events = new();

    /// <summary>
    /// Not stored with the events, so changing it leaves the recorded ones as they were.
    /// </summary>
    public string? UserId { get; set; }

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            // A copy, so a caller can loop over it while other threads log.
            lock (_gate) return _events.ToArray();
        }
    }

    public IEnumerable<AnalyticsEvent> Named(string name) => Events.Where(e => e.Name == name);

    public void Clear()
    {
        lock (_gate) _events.Clear();
    }

    public void LogEvent(string name, IEnumerable<KeyValuePair<string, AnalyticsValue>>? parameters = null)
    {
        var e = AnalyticsEvent.Prepare(name, parameters);
        if (e == null) return;
        lock (_gate) _events.Add(e);
    }
}
