/*
 * Checks that LayerNames.TryGetLayer resolves content layer names by exact case and reports an
 * unknown name as false with layer -1, without logging, unlike Layers.NameToLayer, which logs each
 * miss.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Platform.Physics;

public class LayerNamesTests
{
    [Theory]
    [InlineData("Layer_Touchable", true, 8)]
    [InlineData("Layer_Interactable", true, 9)]
    [InlineData("layer_touchable", false, -1)]
    [InlineData("Nope", false, -1)]
    public void ContentLayerNamesResolveQuietly(string name, bool known, int expected)
    {
        using var log = Log.Capture();
        Assert.Equal(known, new LayerNames().TryGetLayer(name, out var layer));
        Assert.Equal(expected, layer);
        Assert.Empty(log.Problems);
    }
}
