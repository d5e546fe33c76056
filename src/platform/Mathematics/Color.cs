/*
 * Holds a floating-point colour and its four-byte twin, with arithmetic, hex and name parsing, and
 * hue conversion. Color is the working form and does not clamp its arithmetic; Color32 is the
 * storage form, and ToColor32 is where channels get clamped and rounded. Hex output goes through
 * Color32, and parsing builds a Color32 or looks up a name, then converts back implicitly. The
 * parsers report bad input by returning false, with the result left at Clear.
 */
using System.Globalization;
using System.Numerics;

namespace PebbleTown.Platform.Mathematics;

/// <summary>
/// A colour with straight (not premultiplied) alpha, each channel nominally 0..1.
/// Channels may leave that range (HDR tints); conversion to bytes clamps.
/// </summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// The fields are public and mutable, with no range check on writing. A default Color has every
    /// channel at 0 and so equals Clear, not opaque black.
    /// </summary>
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Full green, which is "lime" among the HTML names; "green" there is the darker 008000.
    /// </summary>
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 1f, 0f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    /// <summary>
    /// Converts to byte 128, the same as the named "gray", yet is not equal to it: the named one
    /// holds 128/255, about 0.502.
    /// </summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and ToColor32 rounds each byte back to the value it
    /// came from.
    /// </summary>
    public static Color FromColor32(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Implicit because no byte value is lost; the way back is explicit because it clamps and
    /// rounds.
    /// </summary>
    public static implicit operator Color(Color32 c) => FromColor32(c);
    public static explicit operator Color32(Color c) => c.ToColor32();

    /// <summary>Interpolates every channel; t is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, MathUtil.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates, so channels may go below 0 or above 1.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// The operators treat alpha like any other channel and do not clamp. White + White has alpha
    /// 2, White - White has alpha 0, and scaling by k fades alpha too; use WithAlpha afterwards to
    /// keep a chosen opacity.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(float k, Color a) => a * k;
    /// <summary>
    /// Dividing by zero does not throw: channels become infinity, or NaN where the channel was 0.
    /// </summary>
    public static Color operator /(Color a, float k) => new(a.R / k, a.G / k, a.B / k, a.A / k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance. float.Equals treats NaN as equal to NaN, unlike ==, so a
    /// colour always equals itself and works as a dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>"RGBA(1.000, 0.500, 0.000, 1.000)", three decimals, invariant culture.</summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");

    /// <summary>Upper-case RRGGBBAA hex without "#", the form saved in files ("FF8000FF").</summary>
    public readonly string ToHex()
    {
        // Goes through bytes first, so out-of-range channels are clamped: a red of 2 is written as
        // FF. 0.5 becomes 127.5, rounds to 128 and gives 80.
        var c = ToColor32();
        return string.Create(8, c, static (span, c) =>
        {
            WriteHexByte(span, 0, c.R);
            WriteHexByte(span, 2, c.G);
            WriteHexByte(span, 4, c.B);
            WriteHexByte(span, 6, c.A);
        });
    }

    /// <summary>Upper-case RRGGBB hex without "#" (alpha dropped).</summary>
    public readonly string ToHexRgb() => ToHex()[..6];

    /// <summary>
    /// Parses RRGGBBAA or RRGGBB (opaque) hex, either case, with an optional leading "#".
    /// Anything else fails and leaves <paramref name="color"/> at <see cref="Clear"/>.
    /// </summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Set first, so that each early return below already leaves the documented value.
        color = Clear;
        if (text == null) return false;
        var s = text.AsSpan();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!TryHexByte(s, 0, out var r) || !TryHexByte(s, 2, out var g) || !TryHexByte(s, 4, out var b)) return false;
        // Stands when there are only six digits; with eight it is overwritten by the parsed alpha.
        byte a = 255;
        if (s.Length == 8 && !TryHexByte(s, 6, out a)) return false;
        color = new Color32(r, g, b, a);
        return true;
    }

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (either case) or a common colour name
    /// ("red", "darkblue", "grey"...; case-insensitive, no "#"). Hex without "#" is not accepted here.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Clear;
        if (string.IsNullOrEmpty(text)) return false;
        // The first character alone decides: without "#" the text is only tried as a name, so
        // "FF0000" fails here although TryParseHex takes it.
        if (text[0] != '#')
        {
            if (!NamedColors.TryGetValue(text, out var named)) return false;
            color = named;
            return true;
        }

        var s = text.AsSpan(1);
        switch (s.Length)
        {
            case 3:
            case 4:
            {
                Span<byte> v = stackalloc byte[4];
                // Preset to opaque; a three-digit form never reaches this slot, a four-digit one
                // overwrites it.
                v[3] = 255;
                for (var i = 0; i < s.Length; i++)
                {
                    var d = HexDigit(s[i]);
                    if (d < 0) return false;
                    // Multiplying by 17 repeats the digit, since d * 17 = d * 16 + d. "#F80" gives
                    // 255, 136 and 0, the same as "#FF8800".
                    v[i] = (byte)(d * 17); // "F" means "FF"
                }

                color = new Color32(v[0], v[1], v[2], v[3]);
                return true;
            }
            case 6:
            case 8:
                // Passes the text with its "#", which TryParseHex strips itself.
                return TryParseHex(text, out color);
            default:
                return false;
        }
    }

    /// <summary>Hue, saturation and value, each 0..1 (hue 1 wraps to red).</summary>
    public static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        // Alpha is ignored. The largest channel becomes the value, so an HDR colour gives a v
        // above 1.
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var delta = max - min;
        v = max;
        // The test avoids 0 / 0 for black.
        s = max > 0f ? delta / max : 0f;
        // All channels are equal, so there is no hue to find; 0 is given and the division by delta
        // is avoided.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }

        float sector;
        // Hue is measured in sixths of the circle, with red at 0, green at 2 and blue at 4; the
        // difference of the other two channels moves it by up to one either way. Exact comparison
        // works because max is a copy of one of the channels.
        if (max == c.R) sector = (c.G - c.B) / delta;
        else if (max == c.G) sector = 2f + (c.B - c.R) / delta;
        else sector = 4f + (c.R - c.G) / delta;
        h = sector / 6f;
        // Colours between magenta and red come out negative. (1, 0, 0.5) gives sector -0.5, hue
        // -0.083, and after wrapping 0.917.
        if (h < 0f) h += 1f;
    }

    /// <summary>Opaque colour from hue, saturation and value. Without <paramref name="hdr"/> the result is clamped to 0..1.</summary>
    public static Color HsvToRgb(float h, float s, float v, bool hdr = true)
    {
        // Without saturation the hue has no effect, and all three channels equal v.
        if (s <= 0f) return Finish(v, v, v);
        h = MathUtil.Repeat(h, 1f) * 6f;
        // The whole part picks one of six sectors and f is the position within it. p is the lowest
        // channel, q falls and t rises across the sector. For h = 0.5, s = 1, v = 1: sector 3, f =
        // 0, p = 0, q = 1, giving (0, 1, 1), cyan.
        var sector = (int)MathF.Floor(h);
        var f = h - sector;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => Finish(v, t, p),
            1 => Finish(q, v, p),
            2 => Finish(p, v, t),
            3 => Finish(p, q, v),
            4 => Finish(t, p, v),
            _ => Finish(v, p, q),
        };

        // Shared last step for each sector: sets alpha to 1 and clamps only if hdr is false, so by
        // default a v above 1 survives.
        Color Finish(float r, float g, float b) => hdr
            ? new Color(r, g, b, 1f)
            : new Color(MathUtil.Clamp01(r), MathUtil.Clamp01(g), MathUtil.Clamp01(b), 1f);
    }

    /// <summary>
    /// NaN is caught first, because casting it to a byte has no defined result. MathF.Round takes
    /// halves to the even number, so 127.5 becomes 128.
    /// </summary>
    private static byte ToByte(float channel) =>
        float.IsNaN(channel) ? (byte)0 : (byte)MathF.Round(MathUtil.Clamp01(channel) * 255f);

    private static void WriteHexByte(Span<char> span, int at, byte value)
    {
        const string digits = "0123456789ABCDEF";
        span[at] = digits[value >> 4];
        span[at + 1] = digits[value & 15];
    }

    /// <summary>
    /// The caller must make sure that at + 1 is inside the span. value is meaningful only when the
    /// result is true, as a bad digit enters the sum as -1. "8F" gives 8 * 16 + 15 = 143.
    /// </summary>
    private static bool TryHexByte(ReadOnlySpan<char> s, int at, out byte value)
    {
        var hi = HexDigit(s[at]);
        var lo = HexDigit(s[at + 1]);
        value = (byte)((hi << 4) | lo);
        return hi >= 0 && lo >= 0;
    }

    /// <summary>
    /// Returns -1 for anything but an ASCII hex digit, so callers test the sign.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Keys ignore case. Several names share a value, such as aqua and cyan, or fuchsia and
    /// magenta.
    /// </summary>
    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color32(0xFF, 0x00, 0x00, 0xFF),
        ["cyan"] = new Color32(0x00, 0xFF, 0xFF, 0xFF),
        ["aqua"] = new Color32(0x00, 0xFF, 0xFF, 0xFF),
        ["blue"] = new Color32(0x00, 0x00, 0xFF, 0xFF),
        ["darkblue"] = new Color32(0x00, 0x00, 0x8B, 0xFF),
        ["lightblue"] = new Color32(0xAD, 0xD8, 0xE6, 0xFF),
        ["purple"] = new Color32(0x80, 0x00, 0x80, 0xFF),
        ["yellow"] = new Color32(0xFF, 0xFF, 0x00, 0xFF),
        ["lime"] = new Color32(0x00, 0xFF, 0x00, 0xFF),
        ["fuchsia"] = new Color32(0xFF, 0x00, 0xFF, 0xFF),
        ["magenta"] = new Color32(0xFF, 0x00, 0xFF, 0xFF),
        ["white"] = new Color32(0xFF, 0xFF, 0xFF, 0xFF),
        ["silver"] = new Color32(0xC0, 0xC0, 0xC0, 0xFF),
        ["grey"] = new Color32(0x80, 0x80, 0x80, 0xFF),
        ["gray"] = new Color32(0x80, 0x80, 0x80, 0xFF),
        ["black"] = new Color32(0x00, 0x00, 0x00, 0xFF),
        ["orange"] = new Color32(0xFF, 0xA5, 0x00, 0xFF),
        ["brown"] = new Color32(0xA5, 0x2A, 0x2A, 0xFF),
        ["maroon"] = new Color32(0x80, 0x00, 0x00, 0xFF),
        ["green"] = new Color32(0x00, 0x80, 0x00, 0xFF),
        ["olive"] = new Color32(0x80, 0x80, 0x00, 0xFF),
        ["navy"] = new Color32(0x00, 0x00, 0x80, 0xFF),
        ["teal"] = new Color32(0x00, 0x80, 0x80, 0xFF),
    };
}

/// <summary>A colour as four bytes (RGBA8), as pixels and hex text store it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>
    /// The same conversion as the implicit operator, for places where a visible call reads better.
    /// </summary>
    public Color ToColor() => Color.FromColor32(this);
}
