using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// The ordered, named sorting layers of the process: "Default" first, then whatever the game adds
/// at start-up. A layer has a fixed id (what renderers keep) and a value (its place in the order,
/// what sorting compares). Ids never change once given, so re-ordering the table never breaks a
/// renderer. An unknown name is logged once and treated as "Default".
/// Reads take no lock: the table is swapped as a whole on every change.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";
    public const int DefaultId = 0;

    private sealed class Table
    {
        public readonly string[] NamesById;   // index: id
        public readonly int[] ValueById;      // index: id
        public readonly int[] IdsInOrder;
        public readonly Dictionary<string, int> IdByName;
        public readonly int Version;

        public Table(string[] namesById, int[] idsInOrder, int version)
        {
            NamesById = namesById;
            IdsInOrder = idsInOrder;
            Version = version;
            ValueById = new int[namesById.Length];
            IdByName = new Dictionary<string, int>(namesById.Length, StringComparer.Ordinal);
            for (int i = 0; i < idsInOrder.Length; i++)
            {
                ValueById[idsInOrder[i]] = i;
                IdByName[namesById[idsInOrder[i]]] = idsInOrder[i];
            }
        }
    }

    private static readonly object Gate = new();
    private static readonly HashSet<string> ReportedUnknown = new(StringComparer.Ordinal);
    private static volatile Table _table = new([DefaultName], [DefaultId], 1);

    /// <summary>Changes whenever a layer is added or the order changes.</summary>
    public static int Version => _table.Version;

    /// <summary>Layer names in drawing order (back to front).</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            var t = _table;
            var names = new string[t.IdsInOrder.Length];
            for (int i = 0; i < names.Length; i++) names[i] = t.NamesById[t.IdsInOrder[i]];
            return names;
        }
    }

    public static int Count => _table.IdsInOrder.Length;

    /// <summary>Appends the layers that are not in the table yet (in front of the existing ones). Returns the id of the last name.</summary>
    public static int Add(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        lock (Gate)
        {
            var t = _table;
            var byId = new List<string>(t.NamesById);
            var order = new List<int>(t.IdsInOrder);
            int last = DefaultId;
            bool changed = false;
            foreach (var raw in names)
            {
                if (!Valid(raw, out var name)) continue;
                if (t.IdByName.TryGetValue(name, out var existing) || TryFind(byId, name, out existing))
                {
                    last = existing;
                    continue;
                }
                byId.Add(name);
                order.Add(byId.Count - 1);
                last = byId.Count - 1;
                changed = true;
            }
            if (changed) _table = new Table(byId.ToArray(), order.ToArray(), t.Version + 1);
            return last;
        }
    }

    /// <summary>
    /// Makes the order: "Default" (wherever it is listed, first when it is not), then the given names
    /// in order. Layers known before but not listed keep their ids and go after the listed ones.
    /// </summary>
    public static void Set(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        lock (Gate)
        {
            var t = _table;
            var byId = new List<string>(t.NamesById);
            var order = new List<int>();
            var placed = new HashSet<int>();
            bool defaultListed = false;
            foreach (var raw in names)
            {
                if (!Valid(raw, out var name)) continue;
                if (name == DefaultName) defaultListed = true;
            }
            if (!defaultListed)
            {
                order.Add(DefaultId);
                placed.Add(DefaultId);
            }
            foreach (var raw in names)
            {
                if (!Valid(raw, out var name)) continue;
                if (!TryFind(byId, name, out var id))
                {
                    byId.Add(name);
                    id = byId.Count - 1;
                }
                if (placed.Add(id)) order.Add(id);
                else Log.Warning($"sorting layers: '{name}' is listed twice; the first place counts");
            }
            foreach (var id in t.IdsInOrder)
            {
                if (placed.Add(id)) order.Add(id);
            }
            _table = new Table(byId.ToArray(), order.ToArray(), t.Version + 1);
        }
    }

    /// <summary>The layer's id, or -1 when the name is not a layer (no log; see <see cref="Resolve"/>).</summary>
    public static int NameToId(string? name) =>
        name != null && _table.IdByName.TryGetValue(name, out var id) ? id : -1;

    public static string IdToName(int id)
    {
        var t = _table;
        return (uint)id < (uint)t.NamesById.Length ? t.NamesById[id] : DefaultName;
    }

    public static bool IsValid(int id) => (uint)id < (uint)_table.NamesById.Length;

    public static bool Exists(string? name) => NameToId(name) >= 0;

    /// <summary>The layer's place in the order (0 is drawn first). Unknown ids sort as "Default".</summary>
    public static int Value(int id)
    {
        var t = _table;
        return (uint)id < (uint)t.ValueById.Length ? t.ValueById[id] : t.ValueById[DefaultId];
    }

    /// <summary>The values of one moment of the table, so a whole sort sees one order even while layers change.</summary>
    internal readonly struct ValueTable
    {
        private readonly int[] _values;

        internal ValueTable(int[] values) => _values = values;

        public int Value(int id) => (uint)id < (uint)_values.Length ? _values[id] : _values[DefaultId];
    }

    internal static ValueTable CurrentValues => new(_table.ValueById);

    /// <summary>The layer's place in the order; unknown names sort as "Default" (logged once).</summary>
    public static int Value(string? name) => Value(Resolve(name));

    /// <summary>The id of a name for a renderer: an unknown name is logged once per name and gives "Default".</summary>
    public static int Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return DefaultId;
        int id = NameToId(name);
        if (id >= 0) return id;
        bool first;
        lock (Gate) first = ReportedUnknown.Add(name);
        if (first) Log.Warning($"sorting layer '{name}' does not exist; drawing on '{DefaultName}'");
        return DefaultId;
    }

    private static bool TryFind(List<string> byId, string name, out int id)
    {
        id = byId.IndexOf(name);
        return id >= 0;
    }

    private static bool Valid(string? raw, out string name)
    {
        name = raw?.Trim() ?? "";
        if (name.Length > 0) return true;
        Log.Warning("sorting layers: an empty layer name was ignored");
        return false;
    }
}
