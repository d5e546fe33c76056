using System.Numerics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.UI;

/// <summary>
/// Where the 16:9 virtual screen (1920 x 1080) sits in a window of any size: the largest centred
/// rectangle of that shape, with bars on two sides at most. Window pixels have the origin at the
/// top-left, y down (as windows report them); screen space has it at the bottom-left, y up.
/// </summary>
public static class Letterbox
{
    /// <summary>The virtual screen's area in window pixels (Y from the top).</summary>
    public static PixelRect Viewport(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        double scale = Math.Min(windowWidth / (double)Screen.Width, windowHeight / (double)Screen.Height);
        int w = Math.Clamp((int)Math.Round(Screen.Width * scale), 1, windowWidth);
        int h = Math.Clamp((int)Math.Round(Screen.Height * scale), 1, windowHeight);
        return new PixelRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// A window pixel in screen space. Inside is false over the bars; the point is then clamped to
    /// the screen's edge.
    /// </summary>
    public static Vector2 WindowToScreen(Vector2 windowPoint, int windowWidth, int windowHeight, out bool inside)
    {
        var box = Viewport(windowWidth, windowHeight);
        float vx = (windowPoint.X - box.X) * Screen.Width / box.Width;
        float vy = (windowPoint.Y - box.Y) * Screen.Height / box.Height;
        inside = vx >= 0 && vy >= 0 && vx <= Screen.Width && vy <= Screen.Height;
        vx = Math.Clamp(vx, 0, Screen.Width);
        vy = Math.Clamp(vy, 0, Screen.Height);
        return new Vector2(vx, Screen.Height - vy);
    }

    /// <summary>A screen point (bottom-left origin) in window pixels (top-left origin).</summary>
    public static Vector2 ScreenToWindow(Vector2 screenPoint, int windowWidth, int windowHeight)
    {
        var box = Viewport(windowWidth, windowHeight);
        return new Vector2(
            box.X + screenPoint.X * box.Width / Screen.Width,
            box.Y + (Screen.Height - screenPoint.Y) * box.Height / Screen.Height);
    }

    /// <summary>A screen rectangle (y up) as a window rectangle: X, Y of its top-left corner (y down), width, height.</summary>
    public static Rect ScreenRectToWindow(Rect screenRect, int windowWidth, int windowHeight)
    {
        var topLeft = ScreenToWindow(new Vector2(screenRect.XMin, screenRect.YMax), windowWidth, windowHeight);
        var bottomRight = ScreenToWindow(new Vector2(screenRect.XMax, screenRect.YMin), windowWidth, windowHeight);
        return new Rect(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }
}
