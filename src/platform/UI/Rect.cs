/*
 * Keeps a rectangle as a corner plus a size and derives the far edges, centre and emptiness from
 * those four numbers on each read. Intersect, Union and Bounds compare edges instead, then return
 * to corner and size through MinMaxRect. Nothing reorders or checks the numbers, so a negative or
 * NaN size is kept as given.
 */
using System.Globalization;
using System.Numerics;

namespace PebbleTown.Platform.UI;

/// <summary>An axis-aligned rectangle with y up: (X, Y) is the bottom-left corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>
    /// Swapped edges give a negative size: xMin 5 and xMax 3 make a width of -2, which IsEmpty
    /// reports as empty.
    /// </summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public static Rect MinMaxRect(Vector2 min, Vector2 max) => MinMaxRect(min.X, min.Y, max.X, max.Y);

    public static Rect Zero => default;

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>
    /// Negated comparisons, so that a NaN size counts as empty too; Width &lt;= 0 would be false
    /// for NaN.
    /// </summary>
    public readonly bool IsEmpty => !(Width > 0) || !(Height > 0);

    /// <summary>Inclusive of the edges.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= XMin && point.X <= XMax && point.Y >= YMin && point.Y <= YMax;

    /// <summary>
    /// Strict, unlike Contains: rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The common part; an empty rectangle (zero size) when they do not overlap.</summary>
    public readonly Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(XMin, other.XMin), y0 = MathF.Max(YMin, other.YMin);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        // A miss on one axis zeroes both sizes. Spans 0..10 and 20..30 on x give x0 = 20 and x1 =
        // 10, so the empty result sits at x = 20.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The smallest rectangle holding both.</summary>
    public readonly Rect Union(Rect other) =>
        MinMaxRect(MathF.Min(XMin, other.XMin), MathF.Min(YMin, other.YMin), MathF.Max(XMax, other.XMax), MathF.Max(YMax, other.YMax));

    /// <summary>The bounding rectangle of points.</summary>
    public static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return default;
        // Starting from the first point, not from zero, keeps the origin out of the bounds.
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return MinMaxRect(min, max);
    }

    /// <summary>
    /// Exact comparison without tolerance. A rectangle holding NaN equals nothing, itself included,
    /// so RectTransform's NaN-filled _lastRect makes its first finite placement count as a change.
    /// </summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x {X:0.###}, y {Y:0.###}, w {Width:0.###}, h {Height:0.###})");
}
