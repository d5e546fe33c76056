/*
 * Calls one per-frame hook on its components in id order. Each component stores its own index in
 * the slot field for that hook, so Remove finds an array item without a search, and code that
 * moves an item must rewrite its slot. While Run walks the array, Add and Remove shift nothing;
 * Settle then closes the holes and inserts what waited in _pending.
 */
namespace PebbleTown.Platform.Core;

internal enum FrameHook : byte
{
    Update,
    LateUpdate,
    FixedUpdate,
}

/// <summary>
/// The components that take part in one per-frame hook, kept in ascending instance id. Removal
/// leaves a hole (no shifting while the frame walks the list); additions during a walk are
/// appended (newer ids) or held until the walk ends (re-enabled older ones).
/// </summary>
internal sealed class OrderedComponentList
{
    private readonly FrameHook _hook;
    private readonly List<Component> _pending = new();
    private Component?[] _items = new Component?[32];
    private int _count;
    private int _holes;
    /// <summary>
    /// Highest id added so far; removal does not lower it, so re-adding the newest component goes
    /// through Insert.
    /// </summary>
    private int _maxId;
    private bool _walking;

    public OrderedComponentList(FrameHook hook) => _hook = hook;

    /// <summary>Members, holes excluded.</summary>
    public int Count => _count - _holes + _pending.Count;

    /// <summary>
    /// An index into _items, -1 for a non-member or -2 while in _pending; returned by reference so
    /// that callers write the component's own field.
    /// </summary>
    private ref int Slot(Component c)
    {
        if (_hook == FrameHook.Update) return ref c._updateSlot;
        if (_hook == FrameHook.LateUpdate) return ref c._lateSlot;
        return ref c._fixedSlot;
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot != -1) return;
        if (c.InstanceId > _maxId)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count] = c;
            slot = _count++;
            _maxId = c.InstanceId;
            return;
        }
        // Inserting now would shift items under the index in Run and call one of them twice.
        if (_walking)
        {
            _pending.Add(c);
            slot = -2;
            return;
        }
        Insert(c);
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0)
        {
            _items[slot] = null;
            _holes++;
        }
        else if (slot == -2)
        {
            _pending.Remove(c);
        }
        slot = -1;
        // With 65 holes, 129 slots are compacted (130 > 129) but 130 are not.
        if (!_walking && _holes > 64 && _holes * 2 > _count) Compact();
    }

    /// <summary>Calls the hook on every started member, in ascending id.</summary>
    public void Run()
    {
        _walking = true;
        try
        {
            // Fixed before the walk, so a component appended by a hook gets its first call in the
            // next Run.
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c == null || !c._started) continue;
                switch (_hook)
                {
                    case FrameHook.Update: c.InvokeUpdate(); break;
                    case FrameHook.LateUpdate: c.InvokeLateUpdate(); break;
                    default: c.InvokeFixedUpdate(); break;
                }
            }
        }
        finally
        {
            _walking = false;
        }
        Settle();
    }

    private void Settle()
    {
        if (_holes > 0) Compact();
        if (_pending.Count == 0) return;
        foreach (var c in _pending)
        {
            Slot(c) = -1;
            Insert(c);
        }
        _pending.Clear();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c == null) continue;
            if (write != read)
            {
                _items[write] = c;
                Slot(c) = write;
            }
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private void Insert(Component c)
    {
        // The search reads ids without a null test, so holes must go first. Inserting id 5 into 3,
        // 7, 9 ends with lo at 1; 7 and 9 move up and their slots are rewritten.
        if (_holes > 0) Compact();
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_items[mid]!.InstanceId < c.InstanceId) lo = mid + 1;
            else hi = mid;
        }
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        Array.Copy(_items, lo, _items, lo + 1, _count - lo);
        _items[lo] = c;
        _count++;
        for (int i = lo; i < _count; i++) Slot(_items[i]!) = i;
        if (c.InstanceId > _maxId) _maxId = c.InstanceId;
    }
}
