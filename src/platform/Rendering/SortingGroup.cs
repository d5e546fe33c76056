using PebbleTown.Platform.Core;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// Makes the renderers below its object sort as one unit: the whole group takes the group's
/// sorting layer, order and depth among everything else, and its members sort among themselves by
/// their own layer, order and depth. Groups nest. A disabled group groups nothing. A group's
/// sorting layer also decides whether its members are lit (see <see cref="LightingRules"/>).
/// </summary>
public sealed class SortingGroup : Behaviour
{
    public string SortingLayerName = SortingLayers.DefaultName;
    public int SortingOrder;

    [NonSerialized] private string? _resolvedLayerName;
    [NonSerialized] private int _layerId;
    [NonSerialized] private int _layerTableVersion = -1;

    // Per-frame sorting state, owned by the render system.
    [NonSerialized] internal int _frameStamp = -1;
    [NonSerialized] internal readonly List<RenderSort.Entry> _members = new();

    public int SortingLayerID
    {
        get
        {
            int version = SortingLayers.Version;
            if (_layerTableVersion != version || !ReferenceEquals(_resolvedLayerName, SortingLayerName))
            {
                _layerId = SortingLayers.Resolve(SortingLayerName);
                _resolvedLayerName = SortingLayerName;
                _layerTableVersion = version;
            }
            return _layerId;
        }
        set => SortingLayerName = SortingLayers.IdToName(value);
    }

    protected override void OnEnable()
    {
        var host = GameObject.Host;
        if (host != null) RenderRegistry.For(host).ActiveSortingGroups++;
    }

    protected override void OnDisable()
    {
        var host = GameObject.Host;
        if (host != null) RenderRegistry.For(host).ActiveSortingGroups--;
    }

    /// <summary>The nearest enabled group on this object or above it, or null.</summary>
    internal static SortingGroup? Nearest(Transform? start)
    {
        for (var t = start; t != null; t = t._parent)
        {
            var comps = t._gameObject._components;
            for (int i = 1; i < comps.Count; i++)
            {
                if (comps[i] is SortingGroup g && g.IsActiveAndEnabled) return g;
            }
        }
        return null;
    }
}
