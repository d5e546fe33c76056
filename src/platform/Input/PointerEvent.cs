using System.Numerics;

namespace PebbleTown.Platform.Input;

public enum PointerPhase { Press, Drag, Release }

/// <summary>
/// A pointer event in screen space: the 1920 x 1080 virtual screen, origin bottom-left, y up
/// (the convention the game's screen maths is written in). The mouse is pointer 0.
/// Delta is the movement since this pointer's previous event.
/// </summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position, Vector2 Delta, int PointerId);

/// <summary>Where pointer events and the back key come from: the window, a script, a test.</summary>
public interface IInputSource
{
    /// <summary>Moves the events that arrived since the last call into the list, oldest first.</summary>
    void Drain(List<PointerEvent> into);

    /// <summary>True once for each press of the back key (Escape) since the last call.</summary>
    bool TakeBackKey();
}

/// <summary>
/// What the window drives: one fixed step per frame, then the frame to draw. Pause and quit come
/// from focus changes and the window's close.
/// </summary>
public interface IFrameDriver
{
    void Step(double dt);
    PebbleTown.Platform.Rendering.RenderFrame BuildFrame();
    void Pause(bool paused);
    void Quit();
    /// <summary>True when the game asked to end (for example after a script's last line).</summary>
    bool QuitRequested { get; }
}
