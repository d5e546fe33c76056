/*
 * Checks Color's conversions to and from text, bytes, vectors and HSV. Text enters through
 * TryParseHex or the more permissive TryParseHtml, and results are mostly compared as ToHex
 * strings or Color32 bytes, so a failure can come from the parser or from the writer. The parsers
 * signal bad input by returning false with Color.Clear in the out value. One test changes the
 * current culture and has to put it back; the others share no state.
 */
using System.Globalization;
using System.Numerics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Platform.Mathematics;

public class ColorTests
{
    [Theory]
    [InlineData("FF8000FF", 255, 128, 0, 255)]
    [InlineData("ff8000ff", 255, 128, 0, 255)]
    [InlineData("Ff800080", 255, 128, 0, 128)]
    [InlineData("00000000", 0, 0, 0, 0)]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("#12AB34", 0x12, 0xAB, 0x34, 255)]
    public void HexParsesEitherCaseAndWritesUpperCase(string text, byte r, byte g, byte b, byte a)
    {
        // The '#' is optional and six digits imply alpha 255, so "#12AB34" comes back from ToHex
        // as "12AB34FF": eight upper-case digits without the '#'.
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(new Color32(r, g, b, a), c.ToColor32());
        Assert.Equal($"{r:X2}{g:X2}{b:X2}{a:X2}", c.ToHex());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FF80")]
    [InlineData("FF8000F")]
    [InlineData("FF8000FFF")]
    [InlineData("GG8000FF")]
    [InlineData("FF 000FF")]
    [InlineData("red")]
    public void BadHexFails(string? text)
    {
        // "FF 000FF" has a valid length of eight, so it is the space that must be rejected, not
        // the length.
        Assert.False(Color.TryParseHex(text, out var c));
        // The out value is part of the contract: a caller that ignores the result gets
        // Color.Clear, not a half-parsed colour.
        Assert.Equal(Color.Clear, c);
    }

    [Theory]
    [InlineData("#F80", "FF8800FF")]
    [InlineData("#f808", "FF880088")]
    [InlineData("#FF8000", "FF8000FF")]
    [InlineData("#ff800040", "FF800040")]
    [InlineData("red", "FF0000FF")]
    [InlineData("RED", "FF0000FF")]
    [InlineData("cyan", "00FFFFFF")]
    [InlineData("aqua", "00FFFFFF")]
    [InlineData("blue", "0000FFFF")]
    [InlineData("darkblue", "00008BFF")]
    [InlineData("lightblue", "ADD8E6FF")]
    [InlineData("purple", "800080FF")]
    [InlineData("yellow", "FFFF00FF")]
    [InlineData("lime", "00FF00FF")]
    [InlineData("fuchsia", "FF00FFFF")]
    [InlineData("magenta", "FF00FFFF")]
    [InlineData("white", "FFFFFFFF")]
    [InlineData("silver", "C0C0C0FF")]
    [InlineData("grey", "808080FF")]
    [InlineData("Gray", "808080FF")]
    [InlineData("black", "000000FF")]
    [InlineData("orange", "FFA500FF")]
    [InlineData("brown", "A52A2AFF")]
    [InlineData("maroon", "800000FF")]
    [InlineData("green", "008000FF")]
    [InlineData("olive", "808000FF")]
    [InlineData("navy", "000080FF")]
    [InlineData("teal", "008080FF")]
    public void HtmlParseTable(string text, string expectedHex)
    {
        // Short forms double each digit, so "#f808" becomes FF 88 00 88. The names follow HTML,
        // where "lime" is 00FF00 and "green" is the darker 008000.
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(expectedHex, c.ToHex());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#F8")]
    [InlineData("#F8000")]
    [InlineData("#FF8000FFF")]
    [InlineData("#GGG")]
    [InlineData("FF8000")]
    [InlineData("rainbow")]
    [InlineData("#red")]
    public void HtmlParseFailsWithAFlag(string? text)
    {
        // "FF8000" is valid for TryParseHex but fails here, because without a '#' the text is
        // looked up as a colour name.
        Assert.False(Color.TryParseHtml(text, out var c));
        Assert.Equal(Color.Clear, c);
    }

    [Fact]
    public void EveryByteColourRoundTripsThroughHexAndColor32()
    {
        for (var v = 0; v < 256; v++)
        {
            // The channels run through different sequences so that swapped channels show up. The
            // casts keep the low eight bits: v = 37 gives 259 for blue, stored as 3.
            var c32 = new Color32((byte)v, (byte)(255 - v), (byte)(v * 7), (byte)(v ^ 0x5A));
            Color c = c32;
            Assert.Equal(c32, c.ToColor32());
            Assert.True(Color.TryParseHex(c.ToHex(), out var back));
            // This compares the float channels, so parsing hex must produce exactly the floats
            // that the Color32 conversion does.
            Assert.Equal(c, back);
        }
    }

    [Fact]
    public void BytesClampAndRound()
    {
        // 2 clamps to 255, -1 to 0, 0.5 * 255 = 127.5 rounds up to 128, and NaN becomes 0.
        Assert.Equal(new Color32(255, 0, 128, 0), new Color(2f, -1f, 0.5f, float.NaN).ToColor32());
        // In byte units red is about 0.53 and rounds to 1, while green is 0.49 and rounds to 0.
        // Leaving out alpha gives 255.
        Assert.Equal(new Color32(1, 0, 0, 255), new Color(0.5f / 255f + 0.0001f, 0.49f / 255f, 0f).ToColor32());
    }

    [Fact]
    public void TextIsTheSameUnderACommaDecimalCulture()
    {
        // The culture outlives this method on the running thread, so the finally block restores it
        // even when an assertion throws.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var c = new Color(1f, 0.5f, 0.25f, 1f);
            Assert.Equal("RGBA(1.000, 0.500, 0.250, 1.000)", c.ToString());
            // 0.25 * 255 = 63.75 rounds to 64, which is hex 40.
            Assert.Equal("FF8040FF", c.ToHex());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void LerpClampsAndVectorsMatchChannels()
    {
        var a = new Color(0f, 0f, 0f, 0f);
        var b = new Color(1f, 0.5f, 0.25f, 1f);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), Color.Lerp(a, b, 0.5f));
        Assert.Equal(b, Color.Lerp(a, b, 4f));
        // Unclamped interpolation may leave the 0 to 1 range: twice the way from a to b doubles
        // b's channels, alpha included.
        Assert.Equal(new Color(2f, 1f, 0.5f, 2f), Color.LerpUnclamped(a, b, 2f));
        Assert.Equal(new Vector4(1f, 0.5f, 0.25f, 1f), b.ToVector4());
        Assert.Equal(b, Color.FromVector4(b.ToVector4()));
    }

    /// <summary>
    /// Hue is a fraction of a full turn, so green at 120 degrees is 1/3. For FF8000 it is (128 /
    /// 255) / 6, about 0.0837. Grey has no hue and reports 0.
    /// </summary>
    [Theory]
    [InlineData("FF0000FF", 0f, 1f, 1f)]
    [InlineData("00FF00FF", 1f / 3f, 1f, 1f)]
    [InlineData("0000FFFF", 2f / 3f, 1f, 1f)]
    [InlineData("808080FF", 0f, 0f, 0.5019608f)]
    [InlineData("FF8000FF", 0.08366013f, 1f, 1f)]
    public void HsvRoundTrips(string hex, float h, float s, float v)
    {
        Assert.True(Color.TryParseHex(hex, out var c));
        Color.RgbToHsv(c, out var hh, out var ss, out var vv);
        Assert.Equal(h, hh, 4);
        Assert.Equal(s, ss, 4);
        Assert.Equal(v, vv, 4);
        // HsvToRgb receives no alpha and returns an opaque colour, so the rows here have to end in
        // FF.
        Assert.Equal(hex, Color.HsvToRgb(hh, ss, vv).ToHex());
    }

    [Fact]
    public void HsvWithoutHdrClamps()
    {
        // By default a value above 1 passes through as an HDR colour; with hdr: false it is
        // clamped to 1, which gives white.
        Assert.Equal(new Color(2f, 2f, 2f), Color.HsvToRgb(0f, 0f, 2f));
        Assert.Equal(Color.White, Color.HsvToRgb(0f, 0f, 2f, hdr: false));
    }
}
