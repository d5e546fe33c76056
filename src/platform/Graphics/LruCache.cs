namespace PebbleTown.Platform.Graphics;

/// <summary>
/// A least-recently-used map bounded by entry count and by a total weight (bytes). Evicted values
/// go to a callback so their owner can free them. Not thread-safe.
/// </summary>
internal sealed class LruCache<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value, long Weight)>> _map = new();
    private readonly LinkedList<(TKey Key, TValue Value, long Weight)> _order = new();
    private readonly int _maxCount;
    private readonly long _maxWeight;
    private readonly Action<TValue>? _evicted;

    public LruCache(int maxCount, long maxWeight = long.MaxValue, Action<TValue>? evicted = null)
    {
        _maxCount = Math.Max(1, maxCount);
        _maxWeight = Math.Max(1, maxWeight);
        _evicted = evicted;
    }

    public int Count => _map.Count;
    public long Weight { get; private set; }

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            value = node.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public void Add(TKey key, TValue value, long weight = 0)
    {
        if (_map.TryGetValue(key, out var old))
        {
            _order.Remove(old);
            _map.Remove(key);
            Weight -= old.Value.Weight;
            _evicted?.Invoke(old.Value.Value);
        }
        _map[key] = _order.AddFirst((key, value, weight));
        Weight += weight;
        // The newest entry always stays, even when it alone is over the weight limit.
        while (_map.Count > 1 && (_map.Count > _maxCount || Weight > _maxWeight))
        {
            var last = _order.Last!;
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
            Weight -= last.Value.Weight;
            _evicted?.Invoke(last.Value.Value);
        }
    }

    public void Clear()
    {
        foreach (var entry in _order) _evicted?.Invoke(entry.Value);
        _order.Clear();
        _map.Clear();
        Weight = 0;
    }
}
