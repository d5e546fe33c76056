using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.MonoGame;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Desktop.Tests;

/// <summary>
/// MonoGame runs one game at a time in a process, so these windows share a collection with the
/// probe session's window and never open beside it.
/// </summary>
[CollectionDefinition(nameof(OneWindowInProcess), DisableParallelization = true)]
public sealed class OneWindowInProcess
{
}

/// <summary>A window whose loop breaks outside the guarded step and draw still ends the game, once.</summary>
[Collection(nameof(OneWindowInProcess))]
public class WindowFaultTests
{
    private sealed class FaultInTheLoop : Exception
    {
        public FaultInTheLoop() : base("the loop broke") { }
    }

    /// <summary>Throws where the window does not guard: as a fault of the platform's loop would.</summary>
    private sealed class BreakingDriver : IFrameDriver
    {
        private readonly RenderFrame _empty = new();
        public readonly List<string> Calls = new();
        private int _asked;

        public bool QuitRequested => ++_asked >= 3 ? throw new FaultInTheLoop() : false;

        public void Step(double dt) { }
        public RenderFrame BuildFrame() => _empty;
        public void Pause(bool paused) => Calls.Add(paused ? "pause" : "resume");
        public void Quit() => Calls.Add("quit");
    }

    [Fact]
    public void ALoopThatThrowsStillPausesAndQuitsTheGameOnceBeforeTheFaultGoesOn()
    {
        Display.Require();
        var driver = new BreakingDriver();
        using (var window = new DesktopWindow(new DesktopWindowSettings { Width = 320, Height = 240 }))
        {
            Assert.Throws<FaultInTheLoop>(() => window.Run(_ => driver));
        }
        Assert.Single(driver.Calls, c => c == "quit");
        Assert.Equal(["pause", "quit"], driver.Calls.TakeLast(2));
    }
}
