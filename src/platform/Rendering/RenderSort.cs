namespace PebbleTown.Platform.Rendering;

/// <summary>
/// The one draw order of the game: sorting layer, then order in layer, then depth (larger z first:
/// smaller is nearer), then creation (instance id). A sorting group takes part as one entry with
/// its own layer, order and depth, and its members are ordered the same way inside it.
/// The keys are read every frame, but the order is sorted again only when one of them (a layer, an
/// order, a depth, a group) or the set of renderers has changed since the last build; it allocates
/// nothing once the lists have grown.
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

    // What the last sort was made from: each renderer's keys by registry index, and each group's.
    private Entry[] _keys = Array.Empty<Entry>();
    private SortingGroup?[] _groups = Array.Empty<SortingGroup?>();
    private readonly List<(SortingGroup Group, Entry Key, SortingGroup? Parent)> _groupKeys = new();
    private int _sortedVersion = -1;
    private int _sortedCount = -1;

    /// <summary>The renderers of the last <see cref="Build"/> in draw order.</summary>
    public readonly List<Item> Ordered = new();

    /// <summary>How many builds sorted (the rest found nothing changed).</summary>
    public int Sorts { get; private set; }

    /// <param name="resetVisibility">Clear every renderer's visible flag first (the frame build does; immediate draws do not).</param>
    public void Build(RenderRegistry registry, bool resetVisibility)
    {
        bool groups = registry.ActiveSortingGroups > 0;
        var layers = SortingLayers.CurrentValues;
        var renderers = registry.Renderers;
        int count = renderers.Count;
        bool changed = registry.Version != _sortedVersion || count != _sortedCount;
        if (_keys.Length < count)
        {
            Array.Resize(ref _keys, Math.Max(count, _keys.Length * 2));
            Array.Resize(ref _groups, _keys.Length);
            changed = true;
        }
        for (int i = 0; i < count; i++)
        {
            var r = renderers[i];
            if (resetVisibility) r._visible = false;
            var key = r.HasContent ? KeyOf(r, layers) : default;
            var group = key.Renderer != null && groups ? SortingGroup.Nearest(r.Transform) : null;
            ref var last = ref _keys[i];
            if (!changed && (!SameKey(last, key) || !ReferenceEquals(_groups[i], group))) changed = true;
            last = key;
            _groups[i] = group;
        }
        if (!changed)
        {
            for (int i = 0; i < _groupKeys.Count; i++)
            {
                var (g, key, parent) = _groupKeys[i];
                if (!g.IsActiveAndEnabled || !SameKey(key, GroupKeyOf(g, layers)) || !ReferenceEquals(parent, SortingGroup.Nearest(g.Transform.Parent)))
                {
                    changed = true;
                    break;
                }
            }
        }
        if (!changed) return;

        Sorts++;
        _sortedVersion = registry.Version;
        _sortedCount = count;
        _stamp = Interlocked.Increment(ref _lastStamp);
        _root.Clear();
        _touched.Clear();
        _groupKeys.Clear();
        Ordered.Clear();
        for (int i = 0; i < count; i++)
        {
            if (_keys[i].Renderer == null) continue;
            Place(_keys[i], _groups[i], layers);
        }
        _root.Sort(Comparer);
        for (int i = 0; i < _touched.Count; i++) _touched[i]._members.Sort(Comparer);
        Flatten(_root, false);
    }

    private static Entry KeyOf(Renderer r, SortingLayers.ValueTable layers)
    {
        float z = r.Transform.Position.Z;
        return new Entry
        {
            Renderer = r,
            LayerValue = layers.Value(r.SortingLayerID),
            Order = r.SortingOrder,
            Z = float.IsNaN(z) ? 0 : z,
            Id = r.InstanceId,
        };
    }

    private static Entry GroupKeyOf(SortingGroup group, SortingLayers.ValueTable layers)
    {
        float z = group.Transform.Position.Z;
        return new Entry
        {
            Group = group,
            LayerValue = layers.Value(group.SortingLayerID),
            Order = group.SortingOrder,
            Z = float.IsNaN(z) ? 0 : z,
            Id = group.InstanceId,
        };
    }

    private static bool SameKey(in Entry a, in Entry b) =>
        ReferenceEquals(a.Renderer, b.Renderer) && ReferenceEquals(a.Group, b.Group)
        && a.LayerValue == b.LayerValue && a.Order == b.Order && a.Z == b.Z && a.Id == b.Id;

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
            entry = GroupKeyOf(group, layers);
            var parent = SortingGroup.Nearest(group.Transform.Parent);
            _groupKeys.Add((group, entry, parent));
            group = parent;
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
