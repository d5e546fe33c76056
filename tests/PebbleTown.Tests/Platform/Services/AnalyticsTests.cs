/*
 * Checks the two analytics implementations: one writes each event as a JSON line to a file, the
 * other keeps events in memory. Tests log events, then read back the file or the recorded list,
 * and count the problems caught by a log capture that is opened before the calls under test. Bad
 * input and failed writes are expected to end up as logged problems and not as exceptions. Each
 * test case works in its own temporary folder, which Dispose removes.
 */
using System.Text.Json;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Services;

namespace PebbleTown.Tests.Platform.Services;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The two-hour offset is deliberate: the written time must name the same instant, 10:30:15.250
    /// in UTC.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 3, 4, 12, 30, 15, 250, TimeSpan.FromHours(2));
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pt-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is not made up front, and a case whose event is refused may leave none
        // behind, so its existence is checked before deleting.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void EachEventIsOneJsonLineWithTypedParameters()
    {
        var analytics = new JsonLinesAnalytics(_folder, clock: () => Noon);
        // The quotes and the line break in the first value must be escaped, or the event would
        // spill over more than one line. long.MaxValue shows that integers do not pass through a
        // double, which could not hold it exactly.
        analytics.LogEvent("Scene_Opened", ("Category_Name", "Town \"Square\"\nnorth"), ("Count", 3), ("Big", long.MaxValue), ("Ratio", 0.5), ("Whole", 2.0), ("Huge", 1e21));
        analytics.UserId = "4f0c";
        analytics.LogEvent("Tutorial_Done");

        var lines = File.ReadAllLines(analytics.FilePath);
        Assert.Equal(2, lines.Length);

        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        // Compares the exact names and their order. There is no "user" here because UserId was set
        // only after this event.
        Assert.Equal(new[] { "time", "name", "params" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new DateTimeOffset(2026, 3, 4, 10, 30, 15, 250, TimeSpan.Zero), root.GetProperty("time").GetDateTimeOffset());
        Assert.Equal("Scene_Opened", root.GetProperty("name").GetString());
        var p = root.GetProperty("params");
        Assert.Equal("Town \"Square\"\nnorth", p.GetProperty("Category_Name").GetString());
        Assert.Equal(3, p.GetProperty("Count").GetInt64());
        Assert.Equal(long.MaxValue, p.GetProperty("Big").GetInt64());
        foreach (var integer in new[] { "Count", "Big" })
            Assert.DoesNotContain('.', p.GetProperty(integer).GetRawText());
        Assert.Equal(0.5, p.GetProperty("Ratio").GetDouble());
        // Reals stay recognisably real even when whole.
        Assert.Equal("2.0", p.GetProperty("Whole").GetRawText());
        Assert.Equal(1e21, p.GetProperty("Huge").GetDouble());
        // Written as plain digits, 1e21 would look like an integer too large for a long, so a
        // point or an exponent must appear.
        Assert.True(p.GetProperty("Huge").GetRawText().IndexOfAny(".eE".ToCharArray()) >= 0);

        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("4f0c", second.RootElement.GetProperty("user").GetString());
        Assert.Empty(second.RootElement.GetProperty("params").EnumerateObject());
    }

    /// <summary>
    /// Each row holds the name, whether the event is kept, and the problems expected from each
    /// implementation. Malformed names are reported but kept; null, empty and blank ones are
    /// reported and dropped.
    /// </summary>
    public static TheoryData<string?, bool, int> Names => new()
    {
        { "Scene_Opened", true, 0 },
        { "Palette Open", true, 1 },          // kept, so the typo shows in tests and logs
        { new string('a', 41), true, 1 },
        { "1st_Launch", true, 1 },
        { "", false, 1 },
        { "   ", false, 1 },
        { null, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void EventNamesAreCheckedTheSameWayByBothImplementations(string? name, bool kept, int problems)
    {
        using var log = Log.Capture();
        var recording = new RecordingAnalytics();
        var file = new JsonLinesAnalytics(_folder);
        recording.LogEvent(name!);
        file.LogEvent(name!);

        Assert.Equal(kept ? 1 : 0, recording.Events.Count);
        // If the event was dropped, the file may not exist at all, which counts as zero lines.
        Assert.Equal(kept ? 1 : 0, File.Exists(file.FilePath) ? File.ReadAllLines(file.FilePath).Length : 0);
        // Both implementations write to the same captured log, so the expected number doubles.
        Assert.Equal(2 * problems, log.Problems.Count());
    }

    [Fact]
    public void RepeatedParameterKeepsTheLastValueAndNonFiniteRealsBecomeNull()
    {
        using var log = Log.Capture();
        var recording = new RecordingAnalytics();
        recording.LogEvent("Pick", ("Entity", "cup"), ("Entity", "plate"));
        Assert.Equal("plate", recording.Events[0]["Entity"]?.Text);
        Assert.Single(recording.Events[0].Parameters);

        var file = new JsonLinesAnalytics(_folder);
        file.LogEvent("Speed", ("Value", double.NaN));
        using var doc = JsonDocument.Parse(File.ReadAllLines(file.FilePath)[0]);
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("params").GetProperty("Value").ValueKind);
        // One problem comes from the repeated parameter and one from the NaN.
        Assert.Equal(2, log.Problems.Count());
    }

    [Fact]
    public void WriteFailuresAreLoggedOnceAndNeverThrown()
    {
        using var log = Log.Capture();
        Directory.CreateDirectory(_folder);
        var blocked = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocked, "");
        // A plain file sits where the folder should be, so nothing can be written below it.
        var analytics = new JsonLinesAnalytics(blocked);

        analytics.LogEvent("One");
        analytics.LogEvent("Two");
        Assert.Single(log.Problems);

        // With the obstacle gone, writing works again on the same instance. Only "Three" reaches
        // the file: the two failed events are not kept for later.
        File.Delete(blocked);
        analytics.LogEvent("Three");
        Assert.Single(File.ReadAllLines(analytics.FilePath));
    }
}
