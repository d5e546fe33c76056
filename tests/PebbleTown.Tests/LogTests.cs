/*
 * Logs a debug line and a warning inside a capture and expects the warning alone, as entry and as
 * problem.
 */
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests;

public class LogTests
{
    [Fact]
    public void CaptureSeesOnlyItsOwnFlowAndDebugIsOffByDefault()
    {
        using var capture = Log.Capture();
        Log.Debug("per-frame chatter");
        Log.Warning("something odd");
        Assert.Single(capture.Entries);
        Assert.True(capture.Contains("something odd"));
        Assert.Single(capture.Problems);
    }
}
