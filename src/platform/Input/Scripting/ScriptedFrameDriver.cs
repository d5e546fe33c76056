using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.Input.Scripting;

/// <summary>
/// Puts a script in front of a game: each step first plays the script's share of the frame into
/// the scripted input, then steps the game. The script's quit shows as QuitRequested, so the window
/// ends it the same way as a close: Pause(true), then Quit().
/// </summary>
public sealed class ScriptedFrameDriver : IFrameDriver
{
    private readonly IFrameDriver _game;

    public ScriptedFrameDriver(IFrameDriver game, ScriptRunner runner)
    {
        _game = game;
        Runner = runner;
    }

    public ScriptRunner Runner { get; }

    public void Step(double dt)
    {
        Runner.Advance(dt);
        _game.Step(dt);
    }

    // Undrawn frames take no time: the script keeps to the displayed ones.
    public bool WantsFrameAtOnce => _game.WantsFrameAtOnce;
    public void StepWithoutDrawing() => _game.StepWithoutDrawing();

    public RenderFrame BuildFrame() => _game.BuildFrame();
    public void Pause(bool paused) => _game.Pause(paused);
    public void Quit() => _game.Quit();
    public bool QuitRequested => Runner.QuitRequested || _game.QuitRequested;
}
