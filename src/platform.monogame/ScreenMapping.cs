using Microsoft.Xna.Framework;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.MonoGame;

/// <summary>Where the 16:9 virtual screen sits in a window, and the way back from window pixels.</summary>
public static class ScreenMapping
{
    /// <summary>The largest 16:9 rectangle centred in a window of this size (bars on two sides at most).</summary>
    public static Rectangle Letterbox(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        double scale = Math.Min(windowWidth / (double)RenderFrame.VirtualWidth, windowHeight / (double)RenderFrame.VirtualHeight);
        int w = Math.Clamp((int)Math.Round(RenderFrame.VirtualWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)Math.Round(RenderFrame.VirtualHeight * scale), 1, windowHeight);
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// Converts a window pixel (top-left origin) to screen space: the virtual 1920 x 1080 screen with
    /// the origin at the bottom left, y up. Inside is false over the bars; the result is then clamped
    /// to the screen's edge.
    /// </summary>
    public static System.Numerics.Vector2 WindowToScreen(System.Numerics.Vector2 windowPoint, int windowWidth, int windowHeight, out bool inside)
    {
        var box = Letterbox(windowWidth, windowHeight);
        float vx = (windowPoint.X - box.X) * RenderFrame.VirtualWidth / box.Width;
        float vy = (windowPoint.Y - box.Y) * RenderFrame.VirtualHeight / box.Height;
        inside = vx >= 0 && vy >= 0 && vx <= RenderFrame.VirtualWidth && vy <= RenderFrame.VirtualHeight;
        vx = Math.Clamp(vx, 0, RenderFrame.VirtualWidth);
        vy = Math.Clamp(vy, 0, RenderFrame.VirtualHeight);
        return new System.Numerics.Vector2(vx, RenderFrame.VirtualHeight - vy);
    }
}
