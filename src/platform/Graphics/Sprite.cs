using System.Numerics;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Graphics;

/// <summary>
/// Border for nine-slice drawing, in texture pixels measured in from each edge
/// (the order game engines use: left, bottom, right, top).
/// </summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;

    public SpriteBorder Scaled(float factor) => new(Left * factor, Bottom * factor, Right * factor, Top * factor);

    /// <summary>As x = left, y = bottom, z = right, w = top.</summary>
    public Vector4 ToVector4() => new(Left, Bottom, Right, Top);
}

/// <summary>
/// A region of a texture placed in the world. The pivot is normalised from the region's
/// bottom-left corner: (0, 0) bottom-left, (0.5, 0.5) centre, (0.5, 1) top-centre. World units are
/// texture pixels divided by <see cref="PixelsPerUnit"/>, with y up. Immutable; the texture's pixels
/// may still change (painting).
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;
    public static readonly Vector2 CenterPivot = new(0.5f, 0.5f);

    /// <param name="rect">Region in texture pixels, Y from the top row; clipped to the texture.</param>
    /// <param name="pivot">Normalised from the region's bottom-left corner; values outside 0..1 are allowed.</param>
    public Sprite(CpuTexture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit,
        SpriteBorder border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Name = name ?? texture.Name;

        var clipped = rect.Intersect(texture.Bounds);
        if (clipped != rect)
        {
            if (clipped.IsEmpty) clipped = texture.Bounds;
            Log.Warning($"sprite '{Name}': rect {rect} does not fit the {texture.Width}x{texture.Height} texture; using {clipped}");
        }
        Rect = clipped;

        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y))
        {
            Log.Warning($"sprite '{Name}': pivot {pivot} is not a number; using the centre");
            pivot = CenterPivot;
        }
        Pivot = pivot;

        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
        {
            Log.Warning($"sprite '{Name}': pixels per unit {pixelsPerUnit} must be positive; using {DefaultPixelsPerUnit}");
            pixelsPerUnit = DefaultPixelsPerUnit;
        }
        PixelsPerUnit = pixelsPerUnit;
        Border = CheckedBorder(border);
    }

    /// <summary>A sprite of the whole texture.</summary>
    public static Sprite Create(CpuTexture texture, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, string? name = null) =>
        new(texture, texture.Bounds, pivot, pixelsPerUnit, default, name);

    /// <summary>A sprite whose pivot is given in pixels from the region's bottom-left corner.</summary>
    public static Sprite WithPixelPivot(CpuTexture texture, PixelRect rect, Vector2 pivotPixels,
        float pixelsPerUnit = DefaultPixelsPerUnit, SpriteBorder border = default, string? name = null)
    {
        var size = new Vector2(Math.Max(1, rect.Width), Math.Max(1, rect.Height));
        return new Sprite(texture, rect, pivotPixels / size, pixelsPerUnit, border, name);
    }

    public CpuTexture Texture { get; }
    public PixelRect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public SpriteBorder Border { get; }
    public string Name { get; }

    /// <summary>The pivot in pixels from the region's bottom-left corner.</summary>
    public Vector2 PivotPixels => Pivot * new Vector2(Rect.Width, Rect.Height);

    /// <summary>Source rectangle for a draw quad: x, y (from the top), width, height in texture pixels.</summary>
    public Vector4 Source => new(Rect.X, Rect.Y, Rect.Width, Rect.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new Vector2(Rect.Width, Rect.Height) / PixelsPerUnit;

    /// <summary>Lower-left corner of the local bounds, relative to the pivot, in world units.</summary>
    public Vector2 BoundsMin => -Pivot * Size;

    /// <summary>Upper-right corner of the local bounds, relative to the pivot, in world units.</summary>
    public Vector2 BoundsMax => (Vector2.One - Pivot) * Size;

    public Vector2 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector2 BoundsExtents => Size * 0.5f;

    public bool HasBorder => !Border.IsZero;

    public override string ToString() => $"Sprite '{Name}' {Rect.Width}x{Rect.Height} pivot {Pivot} ppu {PixelsPerUnit}";

    private SpriteBorder CheckedBorder(SpriteBorder b)
    {
        static float Clean(float v) => float.IsFinite(v) && v > 0 ? v : 0;
        var clean = new SpriteBorder(Clean(b.Left), Clean(b.Bottom), Clean(b.Right), Clean(b.Top));
        // Borders that overlap would slice the middle to a negative size.
        if (clean.Left + clean.Right > Rect.Width || clean.Bottom + clean.Top > Rect.Height)
        {
            float sx = clean.Left + clean.Right > Rect.Width ? Rect.Width / (clean.Left + clean.Right) : 1;
            float sy = clean.Bottom + clean.Top > Rect.Height ? Rect.Height / (clean.Bottom + clean.Top) : 1;
            clean = new SpriteBorder(clean.Left * sx, clean.Bottom * sy, clean.Right * sx, clean.Top * sy);
        }
        if (clean != b) Log.Warning($"sprite '{Name}': border {b} does not fit {Rect.Width}x{Rect.Height}; using {clean}");
        return clean;
    }
}
