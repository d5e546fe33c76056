using PebbleTown.Platform.Content;

namespace PebbleTown.Platform.Physics;

/// <summary>Lets content documents name layers ("layer": "Layer_Touchable").</summary>
[ContentExtension]
public sealed class LayerNames : ILayerNameSource
{
    public bool TryGetLayer(string name, out int layer)
    {
        // Silent: the loader tries other sources and reports a name none of them knows.
        return Layers.TryGetLayer(name, out layer);
    }
}
