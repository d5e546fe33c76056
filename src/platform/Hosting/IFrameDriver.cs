namespace PebbleTown.Platform.Hosting;

/// <summary>
/// What the window drives: one fixed step per frame, then the frame to draw. Pause and quit come
/// from focus changes and the window's close.
/// </summary>
public interface IFrameDriver
{
    void Step(double dt);
    Rendering.RenderFrame BuildFrame();
    void Pause(bool paused);
    void Quit();
    /// <summary>True when the game asked to end (for example after a script's last line).</summary>
    bool QuitRequested { get; }

    /// <summary>The last frame asked for the next one at once, without waiting for the display.</summary>
    bool WantsFrameAtOnce => false;

    /// <summary>Runs one frame that is not drawn (see <see cref="GameHost.StepWithoutDrawing"/>).</summary>
    void StepWithoutDrawing() => Step(0);
}
