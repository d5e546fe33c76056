using System.Diagnostics;

namespace PebbleTown.Platform.Hosting;

/// <summary>
/// What the window does for one displayed frame: while the game asks for frames at once (a room
/// rebuilding behind the loading cover), undrawn frames run back to back until the budget of the
/// displayed frame is spent; then the frame that is drawn. Keeping well inside a display refresh
/// lets the cover's own animation stay smooth.
/// </summary>
public sealed class FramePacing
{
    /// <summary>Of the 16.7 ms of a displayed frame, what the undrawn frames may use.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromMilliseconds(12);

    private readonly IFrameDriver _driver;

    public FramePacing(IFrameDriver driver, TimeSpan? budget = null)
    {
        _driver = driver;
        Budget = budget ?? DefaultBudget;
    }

    public TimeSpan Budget { get; set; }

    /// <summary>Frames stepped without drawing in the last displayed frame.</summary>
    public int LastUndrawnFrames { get; private set; }

    /// <summary>Undrawn frames, then one frame of dt seconds; the wall seconds spent and the frames stepped.</summary>
    public (double Seconds, int Steps) PresentedFrame(double dt, Action? beforeDrawnStep = null)
    {
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(Budget.TotalSeconds * Stopwatch.Frequency);
        int undrawn = 0;
        while (_driver.WantsFrameAtOnce && !_driver.QuitRequested && Stopwatch.GetTimestamp() - start < budget)
        {
            _driver.StepWithoutDrawing();
            undrawn++;
        }
        LastUndrawnFrames = undrawn;
        beforeDrawnStep?.Invoke();
        _driver.Step(dt);
        return ((Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency, undrawn + 1);
    }
}
