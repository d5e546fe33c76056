using Microsoft.Xna.Framework;
using PebbleTown.Platform.UI;

namespace PebbleTown.Platform.MonoGame;

/// <summary>The letterbox in MonoGame's terms; the maths is the UI layer's, so input, UI and drawing agree.</summary>
public static class ScreenMapping
{
    /// <summary>The largest 16:9 rectangle centred in a window of this size (bars on two sides at most).</summary>
    public static Rectangle Letterbox(int windowWidth, int windowHeight)
    {
        var box = UI.Letterbox.Viewport(windowWidth, windowHeight);
        return new Rectangle(box.X, box.Y, box.Width, box.Height);
    }

    /// <summary>
    /// A window pixel (top-left origin) in screen space (virtual 1920 x 1080, bottom-left origin, y up).
    /// Inside is false over the bars; the result is then clamped to the screen's edge.
    /// </summary>
    public static System.Numerics.Vector2 WindowToScreen(System.Numerics.Vector2 windowPoint, int windowWidth, int windowHeight, out bool inside) =>
        UI.Letterbox.WindowToScreen(windowPoint, windowWidth, windowHeight, out inside);
}
