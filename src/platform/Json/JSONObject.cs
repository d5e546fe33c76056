/*
 * Stores named JSON members in a list that fixes their order, with a key-to-position dictionary
 * beside it once the list grows. Writes by key, by position and through the GetOrAdd methods end
 * in Set, which looks the key up, has Adopt take or copy the value, then replaces or appends.
 * Removal by key or by reference ends in RemoveAt, which also cuts the parent link. Key lookups go
 * through Find, which may build the dictionary even on a read, so code that shifts positions must
 * drop it.
 */
using System.Collections;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Json;

/// <summary>
/// A JSON object with its keys in insertion order. Setting an existing key replaces the value in
/// place; removing a key and adding it again puts it at the end. Keys are case-sensitive.
/// </summary>
public sealed class JSONObject : JSONNode, IEnumerable<KeyValuePair<string, JSONNode>>
{
    // Small objects are searched in order; past this size a key index is kept too.
    private const int IndexThreshold = 8;

    /// <summary>
    /// Keys are unique here because Set looks for the key before it appends.
    /// </summary>
    private readonly List<KeyValuePair<string, JSONNode>> _entries = new();
    /// <summary>
    /// Maps key to position in _entries; null when not built or dropped after a removal.
    /// </summary>
    private Dictionary<string, int>? _index;

    public override JSONNodeKind Kind => JSONNodeKind.Object;

    public override JSONNode this[string key]
    {
        get
        {
            var i = Find(key);
            return i < 0 ? Absent : _entries[i].Value;
        }
        set => Set(key, value);
    }

    /// <summary>The value at a position in key order.</summary>
    public override JSONNode this[int index]
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        get => (uint)index < (uint)_entries.Count ? _entries[index].Value : Absent;
        set
        {
            if ((uint)index >= (uint)_entries.Count)
            {
                Log.Warning($"JSON: object has no member at position {index} (count {_entries.Count}); the write was ignored");
                return;
            }

            // Going through Set keeps the key and its place, and applies the same parent rules as
            // a write by key.
            Set(_entries[index].Key, value);
        }
    }

    public override int Count => _entries.Count;

    public override IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new string[_entries.Count];
            for (var i = 0; i < keys.Length; i++) keys[i] = _entries[i].Key;
            return keys;
        }
    }

    public override IReadOnlyList<JSONNode> Children
    {
        get
        {
            var values = new JSONNode[_entries.Count];
            for (var i = 0; i < values.Length; i++) values[i] = _entries[i].Value;
            return values;
        }
    }

    public override bool HasKey(string key) => Find(key) >= 0;

    public override void Add(string key, JSONNode? node) => Set(key, node);

    public override JSONNode Remove(string key)
    {
        var i = Find(key);
        return i < 0 ? Absent : RemoveAt(i);
    }

    public override JSONNode RemoveAt(int index)
    {
        if ((uint)index >= (uint)_entries.Count) return Absent;
        var removed = _entries[index].Value;
        _entries.RemoveAt(index);
        // Later entries have moved down by one, so the stored positions are stale; the next Find
        // rebuilds them if more than eight entries remain.
        _index = null;
        Release(removed);
        return removed;
    }

    public override JSONNode Remove(JSONNode child)
    {
        // Matches by reference, and scalars may be shared: if JSONBool.True sits under two keys,
        // only the first is removed.
        for (var i = 0; i < _entries.Count; i++)
            if (ReferenceEquals(_entries[i].Value, child)) return RemoveAt(i);
        return Absent;
    }

    public void Clear()
    {
        foreach (var entry in _entries) Release(entry.Value);
        _entries.Clear();
        _index = null;
    }

    /// <summary>
    /// The object under key, added when the key is missing. A key holding something other than an
    /// object is replaced (and logged).
    /// </summary>
    public JSONObject GetOrAddObject(string key)
    {
        if (this[key] is JSONObject existing) return existing;
        return (JSONObject)Replace(key, new JSONObject());
    }

    /// <summary>The array under key, added when the key is missing (see <see cref="GetOrAddObject"/>).</summary>
    public JSONArray GetOrAddArray(string key)
    {
        if (this[key] is JSONArray existing) return existing;
        return (JSONArray)Replace(key, new JSONArray());
    }

    public override JSONNode Clone()
    {
        var copy = new JSONObject();
        // The cloned value has no parent yet, so Adopt stores it as it is instead of copying it
        // again.
        foreach (var (key, value) in _entries) copy.Set(key, value.Clone());
        return copy;
    }

    public override bool DeepEquals(JSONNode? other)
    {
        if (other is not JSONObject o || o._entries.Count != _entries.Count) return false;
        for (var i = 0; i < _entries.Count; i++)
        {
            if (!string.Equals(_entries[i].Key, o._entries[i].Key, StringComparison.Ordinal)) return false;
            if (!_entries[i].Value.DeepEquals(o._entries[i].Value)) return false;
        }

        return true;
    }

    public IEnumerator<KeyValuePair<string, JSONNode>> GetEnumerator()
    {
        // A snapshot, so members can be changed while looping.
        return ((IEnumerable<KeyValuePair<string, JSONNode>>)_entries.ToArray()).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal int EntryCount => _entries.Count;
    /// <summary>
    /// Unlike the int indexer, this throws when i is out of range, so callers must stay below
    /// EntryCount.
    /// </summary>
    internal KeyValuePair<string, JSONNode> EntryAt(int i) => _entries[i];

    private JSONNode Replace(string key, JSONNode container)
    {
        var old = this[key];
        // A missing key or a JSON null is filled without a warning, since no content is lost.
        if (old.HasValue)
            Log.Warning($"JSON: member \"{key}\" held a {old.Kind.ToString().ToLowerInvariant()}, replaced by an empty {container.Kind.ToString().ToLowerInvariant()}");
        Set(key, container);
        // The new container has no parent, so Adopt stored this very instance and the caller's
        // later writes reach the document.
        return container;
    }

    private void Set(string? key, JSONNode? node)
    {
        if (key == null)
        {
            Log.Warning("JSON: an object member needs a key; the write was ignored");
            return;
        }

        var i = Find(key);
        if (i >= 0)
        {
            var old = _entries[i].Value;
            // Without this test, writing a container back to its own key would store a clone,
            // because it already has a parent, and references to it would fall out of the
            // document.
            if (ReferenceEquals(old, node)) return;
            var adopted = Adopt(node);
            Release(old);
            _entries[i] = new KeyValuePair<string, JSONNode>(key, adopted);
            return;
        }

        _entries.Add(new KeyValuePair<string, JSONNode>(key, Adopt(node)));
        // The new entry is last. With nine entries, Find has built the index and the tenth gets
        // position 9; with eight there is no index yet, and a later Find builds it.
        _index?.Add(key, _entries.Count - 1);
    }

    private int Find(string? key)
    {
        if (key == null) return -1;
        if (_index == null && _entries.Count > IndexThreshold)
        {
            // Ordinal, like the scan below, so a lookup gives the same answer on either side of
            // the threshold.
            _index = new Dictionary<string, int>(_entries.Count, StringComparer.Ordinal);
            for (var i = 0; i < _entries.Count; i++) _index[_entries[i].Key] = i;
        }

        if (_index != null) return _index.TryGetValue(key, out var at) ? at : -1;
        for (var i = 0; i < _entries.Count; i++)
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }
}
