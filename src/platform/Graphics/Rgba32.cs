/*
 * Stores a colour as four bytes and converts it to and from 0..1 float vectors, with ToByte
 * clamping and rounding each component on the way in.
 */
using System.Globalization;
using System.Numerics;

namespace PebbleTown.Platform.Graphics;

/// <summary>One RGBA8 pixel, straight (not premultiplied) alpha.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba32 Transparent = new(0, 0, 0, 0);
    public static readonly Rgba32 White = new(255, 255, 255, 255);
    public static readonly Rgba32 Black = new(0, 0, 0, 255);
    public static readonly Rgba32 Magenta = new(255, 0, 255, 255);

    public Rgba32(byte r, byte g, byte b) : this(r, g, b, 255) { }

    /// <summary>Components 0..1, clamped and rounded.</summary>
    public static Rgba32 FromVector4(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");

    internal static byte ToByte(float v)
    {
        // The negated test matters: comparisons with NaN are false, so v <= 0 would let NaN reach
        // the cast.
        if (!(v > 0)) return 0; // also NaN
        if (v >= 1) return 255;
        // Adding 0.5 makes the truncating cast round to nearest: 0.5 gives 127.5 + 0.5 = 128.
        // Since v is below 1 here, the sum stays under 256 and fits a byte.
        return (byte)(v * 255f + 0.5f);
    }
}
