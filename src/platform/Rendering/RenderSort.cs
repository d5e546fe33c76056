namespace PebbleTown.Platform.Rendering;

/// <summary>
/// The one draw order of the game: sorting layer, then order in layer, then depth (larger z first:
/// smaller is nearer), then creation (instance id). A sorting group takes part as one entry with
/// its own layer, order and depth, and its members are ordered the same way inside it.
/// Rebuilt every frame without allocating once the lists have grown.
/// </summary>
internal sealed class RenderSort
{
    internal struct Entry
    {
        public Renderer? Renderer;
        public SortingGroup? Group;
        public int LayerValue;
        public int Order;
        public float Z;
        public int Id;
    }

    /// <summary>A renderer in draw order, and whether a group around it is on the unlit layer.</summary>
    internal readonly struct Item
    {
        public readonly Renderer Renderer;
        public readonly bool InUnlitGroup;

        public Item(Renderer renderer, bool inUnlitGroup)
        {
            Renderer = renderer;
            InUnlitGroup = inUnlitGroup;
        }
    }

    private static int CompareEntries(Entry a, Entry b)
    {
        if (a.LayerValue != b.LayerValue) return a.LayerValue < b.LayerValue ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        // Larger z is farther away and drawn first.
        float za = float.IsNaN(a.Z) ? 0 : a.Z, zb = float.IsNaN(b.Z) ? 0 : b.Z;
        if (za != zb) return za > zb ? -1 : 1;
        return a.Id.CompareTo(b.Id);
    }

    // A cached delegate: sorting with an IComparer would make a new delegate on every sort.
    private static readonly Comparison<Entry> Comparer = CompareEntries;

    private readonly List<Entry> _root = new();
    private readonly List<SortingGroup> _touched = new();
    // Shared by every sort, so two sorts never take the same stamp for a group's member list.
    private static int _lastStamp;
    private int _stamp;

    /// <summary>The renderers of the last <see cref="Build"/> in draw order.</summary>
    public readonly List<Item> Ordered = new();

    /// <param name="resetVisibility">Clear every renderer's visible flag first (the frame build does; immediate draws do not).</param>
    public void Build(RenderRegistry registry, bool resetVisibility)
    {
        _stamp = Interlocked.Increment(ref _lastStamp);
        _root.Clear();
        _touched.Clear();
        Ordered.Clear();
        bool groups = registry.ActiveSortingGroups > 0;
        var layers = SortingLayers.CurrentValues;
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (resetVisibility) r._visible = false;
            if (!r.HasContent) continue;
            var entry = new Entry
            {
                Renderer = r,
                LayerValue = layers.Value(r.SortingLayerID),
                Order = r.SortingOrder,
                Z = r.Transform.Position.Z,
                Id = r.InstanceId,
            };
            Place(entry, groups ? SortingGroup.Nearest(r.Transform) : null, layers);
        }
        _root.Sort(Comparer);
        for (int i = 0; i < _touched.Count; i++) _touched[i]._members.Sort(Comparer);
        Flatten(_root, false);
    }

    private void Place(Entry entry, SortingGroup? group, SortingLayers.ValueTable layers)
    {
        while (true)
        {
            if (group == null)
            {
                _root.Add(entry);
                return;
            }
            bool fresh = group._frameStamp != _stamp;
            if (fresh)
            {
                group._frameStamp = _stamp;
                group._members.Clear();
                _touched.Add(group);
            }
            group._members.Add(entry);
            if (!fresh) return;
            // First member this frame: the group itself joins whatever holds it.
            entry = new Entry
            {
                Group = group,
                LayerValue = layers.Value(group.SortingLayerID),
                Order = group.SortingOrder,
                Z = group.Transform.Position.Z,
                Id = group.InstanceId,
            };
            group = SortingGroup.Nearest(group.Transform.Parent);
        }
    }

    private void Flatten(List<Entry> entries, bool unlit)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Renderer != null)
            {
                Ordered.Add(new Item(e.Renderer, unlit));
            }
            else if (e.Group != null)
            {
                Flatten(e.Group._members, unlit || LightingRules.IsUnlitSortingLayer(e.Group.SortingLayerID));
            }
        }
    }
}
