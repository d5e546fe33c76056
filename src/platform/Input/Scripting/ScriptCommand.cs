using System.Numerics;

namespace PebbleTown.Platform.Input.Scripting;

/// <summary>
/// One line of a play script. Points are as written in the script: the 1920 x 1080 virtual screen
/// as a screenshot shows it (origin top-left, y down). Line is the 1-based source line.
/// </summary>
public abstract record ScriptCommand(int Line);

/// <summary>press / move / release of one pointer (the mouse is 0).</summary>
public sealed record PointerCommand(int Line, PointerPhase Phase, Vector2 Point, int PointerId) : ScriptCommand(Line);

/// <summary>Press pointer 0, release it one frame later at the same place.</summary>
public sealed record TapCommand(int Line, Vector2 Point) : ScriptCommand(Line);

/// <summary>Press pointer 0 at From, move it every frame along the line to To over Seconds, then release.</summary>
public sealed record DragCommand(int Line, Vector2 From, Vector2 To, double Seconds) : ScriptCommand(Line);

public sealed record WaitCommand(int Line, double Seconds) : ScriptCommand(Line);

public enum ScriptKey { Escape }

public sealed record KeyCommand(int Line, ScriptKey Key) : ScriptCommand(Line);

/// <summary>Save the frame drawn after this step as PNG.</summary>
public sealed record ScreenshotCommand(int Line, string Path) : ScriptCommand(Line);

/// <summary>End the game the way closing the window does.</summary>
public sealed record QuitCommand(int Line) : ScriptCommand(Line);
