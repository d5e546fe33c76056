using System.Collections;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Json;

/// <summary>A JSON array. JSON null items are real entries and keep their index.</summary>
public sealed class JSONArray : JSONNode, IEnumerable<JSONNode>
{
    // Setting far past the end pads with nulls; beyond this gap the write is refused as a mistake.
    private const int MaxPadding = 100_000;

    private readonly List<JSONNode> _items = new();

    public override JSONNodeKind Kind => JSONNodeKind.Array;

    /// <summary>
    /// Get: the item, or the absent node when out of range. Set: replaces an item; at or past the
    /// end it appends, padding any gap with JSON nulls so later indices stay where they were put.
    /// </summary>
    public override JSONNode this[int index]
    {
        get => (uint)index < (uint)_items.Count ? _items[index] : Absent;
        set
        {
            if (index < 0 || index - _items.Count > MaxPadding)
            {
                Log.Warning($"JSON: array index {index} is out of range (count {_items.Count}); the write was ignored");
                return;
            }

            if (index < _items.Count)
            {
                var old = _items[index];
                if (ReferenceEquals(old, value)) return;
                var adopted = Adopt(value);
                Release(old);
                _items[index] = adopted;
                return;
            }

            while (_items.Count < index) _items.Add(JSONNull.Instance);
            _items.Add(Adopt(value));
        }
    }

    public override int Count => _items.Count;

    public override IReadOnlyList<JSONNode> Children => _items.ToArray();

    public override void Add(JSONNode? node) => _items.Add(Adopt(node));

    public override JSONNode RemoveAt(int index)
    {
        if ((uint)index >= (uint)_items.Count) return Absent;
        var removed = _items[index];
        _items.RemoveAt(index);
        Release(removed);
        return removed;
    }

    public override JSONNode Remove(JSONNode child)
    {
        for (var i = 0; i < _items.Count; i++)
            if (ReferenceEquals(_items[i], child)) return RemoveAt(i);
        return Absent;
    }

    public void Clear()
    {
        foreach (var item in _items) Release(item);
        _items.Clear();
    }

    public override JSONNode Clone()
    {
        var copy = new JSONArray();
        foreach (var item in _items) copy.Add(item.Clone());
        return copy;
    }

    public override bool DeepEquals(JSONNode? other)
    {
        if (other is not JSONArray a || a._items.Count != _items.Count) return false;
        for (var i = 0; i < _items.Count; i++)
            if (!_items[i].DeepEquals(a._items[i])) return false;
        return true;
    }

    /// <summary>Loops by index, so items may be added or removed while looping.</summary>
    public IEnumerator<JSONNode> GetEnumerator()
    {
        for (var i = 0; i < _items.Count; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
