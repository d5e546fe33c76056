namespace PebbleTown.Platform.Graphics;

/// <summary>A rectangle of texture pixels; Y counts rows from the top, like the pixel data.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static PixelRect Whole(int width, int height) => new(0, 0, width, height);

    /// <summary>
    /// The same rectangle given with Y counted from the bottom row instead, as rectangles ported
    /// from bottom-origin engines are.
    /// </summary>
    public static PixelRect FromBottomOrigin(int x, int yFromBottom, int width, int height, int textureHeight) =>
        new(x, textureHeight - yFromBottom - height, width, height);

    public bool Contains(int x, int y) => x >= X && y >= Y && x < Right && y < Bottom;

    public PixelRect Intersect(PixelRect other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(Right, other.Right), y1 = Math.Min(Bottom, other.Bottom);
        return x1 <= x0 || y1 <= y0 ? default : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
