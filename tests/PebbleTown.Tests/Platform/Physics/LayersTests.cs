/*
 * Checks the fixed table of layer names and numbers, and the bit masks built from it. Lookups
 * never throw for bad input: an unknown name gives -1, a layer without a name gives an empty
 * string, and both GetMask and InMask leave out what they cannot match. The captured log separates
 * mistakes, which are reported, from ordinary answers, which are not.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Platform.Physics;

public class LayersTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Layer_Touchable", 8)]
    [InlineData("Layer_Interactable", 9)]
    [InlineData("Layer_NoLighting", 10)]
    [InlineData("Layer_Spare1", 11)]
    [InlineData("Layer_Spare4", 14)]
    public void NamesAndNumbersRoundTrip(string name, int layer)
    {
        using var log = Log.Capture();
        Assert.Equal(layer, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(layer));
        // A mask has one bit per layer, at the position of its number, so layer 8 gives 256.
        Assert.Equal(1 << layer, Layers.GetMask(name));
        Assert.Empty(log.Problems);
    }

    [Theory]
    [InlineData("layer_touchable")]   // names are case-sensitive
    [InlineData("Nothing Here")]
    [InlineData("")]
    [InlineData(null)]
    public void UnknownNameIsMinusOneWithOneLogLine(string? name)
    {
        using var log = Log.Capture();
        Assert.Equal(-1, Layers.NameToLayer(name));
        Assert.Single(log.Problems);
    }

    [Fact]
    public void MaskKeepsKnownNamesAndListsUnknownOnesInOneLine()
    {
        using var log = Log.Capture();
        Assert.Equal((1 << 8) | (1 << 9), Layers.GetMask("Layer_Touchable", "Layer_Interactable"));
        Assert.Empty(log.Problems);

        // Unknown names add no bits, and both are reported in one line rather than one each.
        Assert.Equal(1 << 8, Layers.GetMask("Layer_Touchable", "Bogus", "Other"));
        var line = Assert.Single(log.Problems);
        Assert.Contains("'Bogus'", line.Message);
        Assert.Contains("'Other'", line.Message);

        Assert.Equal(0, Layers.GetMask("Bogus"));
        // No names at all give an empty mask, which matches no layer.
        Assert.Equal(0, Layers.GetMask());
    }

    /// <summary>
    /// Layers 3 and 31 are in range but unnamed, which is normal and stays quiet. Only numbers
    /// outside 0 to 31 are logged.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(31, false)]
    [InlineData(-1, true)]
    [InlineData(32, true)]
    public void UnnamedAndOutOfRangeLayersHaveNoName(int layer, bool logged)
    {
        using var log = Log.Capture();
        Assert.Equal("", Layers.LayerToName(layer));
        Assert.Equal(logged, log.Problems.Any());
    }

    /// <summary>
    /// C# uses only the low five bits of an int shift count, so 1 &lt;&lt; 40 equals 1 &lt;&lt; 8
    /// and 1 &lt;&lt; -3 equals 1 &lt;&lt; 29. With all mask bits set, only a range check before
    /// the shift can return false.
    /// </summary>
    [Theory]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, ~(1 << 8), false)]
    [InlineData(40, ~0, false)]        // would alias layer 8 through shift wrap-around
    [InlineData(-3, ~0, false)]
    public void InMaskNeverMatchesOutOfRangeLayers(int layer, int mask, bool expected)
    {
        Assert.Equal(expected, Layers.InMask(layer, mask));
    }
}
