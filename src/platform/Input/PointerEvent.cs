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
