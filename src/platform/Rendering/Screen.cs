using System.Numerics;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// The screen as the game sees it: the 16:9 virtual screen, whatever the window size (the window
/// letterboxes it). The safe area is the whole screen on the desktop.
/// </summary>
public static class Screen
{
    public const int Width = RenderFrame.VirtualWidth;
    public const int Height = RenderFrame.VirtualHeight;

    /// <summary>Safe area (x, y from bottom-left, width, height) in screen pixels.</summary>
    public static Vector4 SafeArea => new(0, 0, Width, Height);
}
