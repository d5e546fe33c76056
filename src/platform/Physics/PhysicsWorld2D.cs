using System.Numerics;
using System.Runtime.InteropServices;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// The colliders of one host and the queries over them. Colliders register themselves while they
/// are enabled on active objects; every query first notices objects that moved since the last one
/// (by comparing world matrices) so results always match the transforms as they are now.
/// Result order is fixed so that the game behaves the same on every run:
/// <list type="bullet">
/// <item>point queries (OverlapPoint*, ProbePoint, rays of zero direction): nearest first, i.e.
///   smaller z first, then the higher sorting order (<see cref="ISortingOrderSource"/>), then the
///   newer collider (higher instance id);</item>
/// <item>area and collider-vs-all overlaps: ascending instance id;</item>
/// <item>ray casts: nearest hit first, equal distances in ascending instance id.</item>
/// </list>
/// Triggers take part in every query unless a contact filter leaves them out. Queries with a
/// caller's list or array allocate nothing once the world's own buffers have grown.
/// </summary>
public sealed class PhysicsWorld2D
{
    private static readonly Comparison<PointHit> NearestFirst = static (a, b) =>
    {
        int c = a.Z.CompareTo(b.Z);
        if (c != 0) return c;
        c = b.SortingOrder.CompareTo(a.SortingOrder);
        return c != 0 ? c : b.Id.CompareTo(a.Id);
    };

    private static readonly Comparison<Collider2D> ById = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);

    private static readonly Comparison<RayHit> ByDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.InstanceId.CompareTo(b.Collider.InstanceId);
    };

    // Registered colliders by slot, with their transforms and the pose their shape was built for.
    private Collider2D[] _items = new Collider2D[64];
    private Transform[] _transforms = new Transform[64];
    private Affine2D[] _poses = new Affine2D[64];
    private int _count;

    private readonly BroadPhaseGrid _grid = new();
    private readonly List<Collider2D> _loose = new();
    private bool _gridBuilt;
    private int _leftSinceBuild;
    private int _stamp;

    // Per-query scratch (a host runs on one thread).
    private readonly List<Collider2D> _candidates = new();
    private readonly List<Collider2D> _found = new();
    private PointHit[] _pointHits = new PointHit[16];
    private RayHit[] _rayHits = new RayHit[16];
    private readonly WorldShape _queryShape = new();

    private PhysicsWorld2D()
    {
    }

    /// <summary>The world of a host (made on first use).</summary>
    public static PhysicsWorld2D For(GameHost host) => HostServices.Get(host, static _ => new PhysicsWorld2D());

    /// <summary>How many colliders take part in queries.</summary>
    public int ColliderCount => _count;

    /// <summary>Size of a broad-phase cell in world units after the last rebuild (for diagnostics).</summary>
    public float CellSize => _grid.CellSize;

    // ---- registry ----

    internal void Add(Collider2D c)
    {
        if (c._world == this && c._slot >= 0) return;
        if (_count == _items.Length)
        {
            int size = _items.Length * 2;
            Array.Resize(ref _items, size);
            Array.Resize(ref _transforms, size);
            Array.Resize(ref _poses, size);
        }
        int slot = _count++;
        var t = c.Transform;
        _items[slot] = c;
        _transforms[slot] = t;
        _poses[slot] = Affine2D.From(t.LocalToWorldMatrix);
        c._world = this;
        c._slot = slot;
        c._moved = false;
        t.WorldPoseChanged += c.PoseChangedCallback;
        c.RebuildShape(_poses[slot]);
        MarkLoose(c);
    }

    // Transforms report their own moves, so a query re-reads only the colliders that moved.
    private readonly List<Collider2D> _moved = new();

    internal void NoteMoved(Collider2D c)
    {
        if (c._moved || c._world != this) return;
        c._moved = true;
        _moved.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        int slot = c._slot;
        if (c._world != this || slot < 0) return;
        _transforms[slot].WorldPoseChanged -= c.PoseChangedCallback;
        int last = --_count;
        if (slot != last)
        {
            _items[slot] = _items[last];
            _transforms[slot] = _transforms[last];
            _poses[slot] = _poses[last];
            _items[slot]._slot = slot;
        }
        _items[last] = null!;
        _transforms[last] = null!;
        if (c._placement != BroadPhasePlacement.Loose) _leftSinceBuild++;
        c._slot = -1;
        c._world = null;
        c._placement = BroadPhasePlacement.None;
        if (_count == 0) ForgetAll();
    }

    // The last collider left (a scene unloaded): drop every reference the broad phase holds.
    private void ForgetAll()
    {
        foreach (var c in _loose) c._listedLoose = false;
        _loose.Clear();
        foreach (var c in _moved) c._moved = false;
        _moved.Clear();
        _grid.Build(_items, 0);
        _gridBuilt = false;
        _leftSinceBuild = 0;
    }

    internal void ShapeChanged(Collider2D c)
    {
        if (c._world != this || c._slot < 0) return;
        c.RebuildShape(_poses[c._slot]);
        MarkLoose(c);
    }

    private void MarkLoose(Collider2D c)
    {
        c._placement = BroadPhasePlacement.Loose;
        if (c._listedLoose) return;
        c._listedLoose = true;
        _loose.Add(c);
    }

    /// <summary>Brings shapes up to date with the transforms and rebuilds the grid when many moved.</summary>
    private void Sync()
    {
        var moved = _moved;
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            c._moved = false;
            int slot = c._slot;
            if (c._world != this || slot < 0) continue;
            var m = _transforms[slot].LocalToWorldMatrix;
            if (_poses[slot].Matches(m)) continue;
            _poses[slot] = Affine2D.From(m);
            c.RebuildShape(_poses[slot]);
            MarkLoose(c);
        }
        moved.Clear();

        // Drop entries of colliders that left since.
        int write = 0;
        for (int i = 0; i < _loose.Count; i++)
        {
            var c = _loose[i];
            if (c._world == this && c._placement == BroadPhasePlacement.Loose) _loose[write++] = c;
            else c._listedLoose = false;
        }
        _loose.RemoveRange(write, _loose.Count - write);

        // Rebuild when the loose list gets long, or when many filed colliders left (the grid would
        // keep them, and their objects, alive).
        if (!_gridBuilt || _loose.Count + _leftSinceBuild > Math.Max(8, _count / 8))
        {
            foreach (var c in _loose) c._listedLoose = false;
            _loose.Clear();
            _grid.Build(_items, _count);
            _gridBuilt = true;
            _leftSinceBuild = 0;
        }
    }

    private static bool Live(Collider2D c) => c.Enabled && c.GameObject.ActiveInHierarchy;

    private static bool LayerOf(Collider2D c, out int layer)
    {
        layer = c.GameObject.Layer;
        if (Layers.IsValid(layer)) return true;
        if (!c._warnedBadLayer) Log.Warning($"{c.GetType().Name} on '{c.Name}': layer {layer} is outside 0..31; queries leave it out");
        c._warnedBadLayer = true;
        return false;
    }

    private static bool InMask(Collider2D c, int mask) => LayerOf(c, out int layer) && (mask & (1 << layer)) != 0;

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    // ---- point queries (nearest first) ----

    /// <summary>The nearest collider containing the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        int n = GatherPoint(point, layerMask, "OverlapPoint");
        if (n == 0) return null;
        int best = 0;
        for (int i = 1; i < n; i++)
        {
            if (NearestFirst(_pointHits[i], _pointHits[best]) < 0) best = i;
        }
        return _pointHits[best].Collider;
    }

    /// <summary>Every collider containing the point, nearest first, into the cleared list; returns the count.</summary>
    public int OverlapPointAll(Vector2 point, int layerMask, List<Collider2D> results)
    {
        if (!CheckList(results, "OverlapPointAll")) return 0;
        results.Clear();
        int n = GatherSortedPoint(point, layerMask, "OverlapPointAll");
        for (int i = 0; i < n; i++) results.Add(_pointHits[i].Collider);
        return n;
    }

    /// <summary>Every collider containing the point, nearest first (a new array).</summary>
    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        int n = GatherSortedPoint(point, layerMask, "OverlapPointAll");
        var array = new Collider2D[n];
        for (int i = 0; i < n; i++) array[i] = _pointHits[i].Collider;
        return array;
    }

    /// <summary>
    /// A zero-length ray at the point: a hit for every collider containing it, nearest first, each
    /// with the point itself, distance 0 and a zero normal. Into the cleared list; returns the count.
    /// </summary>
    public int ProbePoint(Vector2 point, int layerMask, List<RaycastHit2D> results)
    {
        if (!CheckList(results, "ProbePoint")) return 0;
        results.Clear();
        int n = GatherSortedPoint(point, layerMask, "ProbePoint");
        for (int i = 0; i < n; i++) results.Add(new RaycastHit2D(_pointHits[i].Collider, point, Vector2.Zero, 0, 0));
        return n;
    }

    /// <summary>The point probe into a new array.</summary>
    public RaycastHit2D[] ProbePoint(Vector2 point, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        int n = GatherSortedPoint(point, layerMask, "ProbePoint");
        var array = new RaycastHit2D[n];
        for (int i = 0; i < n; i++) array[i] = new RaycastHit2D(_pointHits[i].Collider, point, Vector2.Zero, 0, 0);
        return array;
    }

    private int GatherSortedPoint(Vector2 point, int layerMask, string query)
    {
        int n = GatherPoint(point, layerMask, query);
        if (n > 1) _pointHits.AsSpan(0, n).Sort(NearestFirst);
        return n;
    }

    private int GatherPoint(Vector2 point, int layerMask, string query)
    {
        if (!Finite(point))
        {
            Log.Warning($"{query}: the point {point} is not finite; nothing found");
            return 0;
        }
        Sync();
        int n = 0;
        foreach (var c in _grid.AtPoint(point))
        {
            if (c._placement == BroadPhasePlacement.Grid) TestPoint(c, point, layerMask, ref n);
        }
        var big = _grid.Big;
        for (int i = 0, count = big.Count; i < count; i++)
        {
            if (big[i]._placement == BroadPhasePlacement.Big) TestPoint(big[i], point, layerMask, ref n);
        }
        // By index: a sorting-order getter that moves something must not break the walk.
        for (int i = 0, count = _loose.Count; i < count; i++) TestPoint(_loose[i], point, layerMask, ref n);
        return n;
    }

    private void TestPoint(Collider2D c, Vector2 point, int layerMask, ref int n)
    {
        if (!Live(c) || !InMask(c, layerMask) || !c._shape.Contains(point)) return;
        if (n == _pointHits.Length) Array.Resize(ref _pointHits, n * 2);
        var source = c.GameObject.GetComponent<ISortingOrderSource>();
        _pointHits[n++] = new PointHit(c, c._shape.Z, source?.SortingOrderForQueries ?? 0, c.InstanceId);
    }

    // ---- area queries (ascending id) ----

    /// <summary>The lowest-id collider overlapping the box (centre, size, angle in degrees), or null.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        if (!QueryBox(center, size, angleDegrees, "OverlapBox")) return null;
        return FirstOverlap(layerMask);
    }

    public int OverlapBoxAll(Vector2 center, Vector2 size, float angleDegrees, int layerMask, List<Collider2D> results)
    {
        if (!CheckList(results, "OverlapBoxAll")) return 0;
        results.Clear();
        if (!QueryBox(center, size, angleDegrees, "OverlapBoxAll")) return 0;
        return AllOverlaps(layerMask, results);
    }

    /// <summary>The lowest-id collider overlapping the axis-aligned box between two corners, or null.</summary>
    public Collider2D? OverlapArea(Vector2 cornerA, Vector2 cornerB, int layerMask = Physics2D.DefaultRaycastLayers) =>
        OverlapBox((cornerA + cornerB) * 0.5f, Vector2.Abs(cornerB - cornerA), 0, layerMask);

    public int OverlapAreaAll(Vector2 cornerA, Vector2 cornerB, int layerMask, List<Collider2D> results) =>
        OverlapBoxAll((cornerA + cornerB) * 0.5f, Vector2.Abs(cornerB - cornerA), 0, layerMask, results);

    /// <summary>The lowest-id collider overlapping the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        if (!QueryCircle(center, radius, "OverlapCircle")) return null;
        return FirstOverlap(layerMask);
    }

    public int OverlapCircleAll(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        if (!CheckList(results, "OverlapCircleAll")) return 0;
        results.Clear();
        if (!QueryCircle(center, radius, "OverlapCircleAll")) return 0;
        return AllOverlaps(layerMask, results);
    }

    private bool QueryBox(Vector2 center, Vector2 size, float angle, string query)
    {
        if (!Finite(center) || !Finite(size) || !float.IsFinite(angle))
        {
            Log.Warning($"{query}: centre {center}, size {size} or angle {angle} is not finite; nothing found");
            return false;
        }
        _queryShape.SetBox(center, size, angle, 0);
        return true;
    }

    private bool QueryCircle(Vector2 center, float radius, string query)
    {
        if (!Finite(center) || !float.IsFinite(radius))
        {
            Log.Warning($"{query}: centre {center} or radius {radius} is not finite; nothing found");
            return false;
        }
        _queryShape.SetCircle(center, radius, 0);
        return true;
    }

    private Collider2D? FirstOverlap(int layerMask)
    {
        Sync();
        GatherOverlaps(_queryShape, null, default, layerMask, useFilter: false);
        Collider2D? best = null;
        foreach (var c in _found)
        {
            if (best == null || c.InstanceId < best.InstanceId) best = c;
        }
        _found.Clear();
        return best;
    }

    private int AllOverlaps(int layerMask, List<Collider2D> results)
    {
        Sync();
        GatherOverlaps(_queryShape, null, default, layerMask, useFilter: false);
        SortFoundById();
        results.AddRange(_found);
        _found.Clear();
        return results.Count;
    }

    // ---- one collider against all others (ascending id) ----

    /// <summary>
    /// Colliders overlapping or touching the given one (itself left out) that pass the filter, in
    /// ascending instance id, into the buffer up to its length; returns the number written. A
    /// collider that takes no part in queries (disabled, inactive) overlaps nothing.
    /// </summary>
    public int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results)
    {
        if (results == null)
        {
            Log.Error("OverlapCollider was given no result buffer; nothing found");
            return 0;
        }
        if (!GatherAgainst(collider, filter)) return 0;
        SortFoundById();
        int n = Math.Min(_found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = _found[i];
        _found.Clear();
        return n;
    }

    /// <summary>The same into the cleared list, every overlap.</summary>
    public int OverlapCollider(Collider2D collider, ContactFilter2D filter, List<Collider2D> results)
    {
        if (!CheckList(results, "OverlapCollider")) return 0;
        results.Clear();
        if (!GatherAgainst(collider, filter)) return 0;
        SortFoundById();
        results.AddRange(_found);
        _found.Clear();
        return results.Count;
    }

    private bool GatherAgainst(Collider2D collider, ContactFilter2D filter)
    {
        if (collider == null)
        {
            Log.Error("OverlapCollider was given no collider; nothing found");
            return false;
        }
        if (collider._world != this || collider._slot < 0 || !Live(collider)) return false;
        Sync();
        GatherOverlaps(collider._shape, collider, filter, 0, useFilter: true);
        return true;
    }

    private void GatherOverlaps(WorldShape shape, Collider2D? self, ContactFilter2D filter, int layerMask, bool useFilter)
    {
        _found.Clear();
        if (shape.IsEmpty) return;
        GatherCandidatesInBox(shape.Min, shape.Max);
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, self) || !Live(c) || !LayerOf(c, out int layer)) continue;
            if (useFilter ? !filter.Accepts(c, layer) : (layerMask & (1 << layer)) == 0) continue;
            if (shape.Overlaps(c._shape)) _found.Add(c);
        }
        _candidates.Clear();
    }

    private void GatherCandidatesInBox(Vector2 min, Vector2 max)
    {
        _candidates.Clear();
        int stamp = ++_stamp;
        _grid.GatherArea(min, max, _candidates, stamp);
        // Stale grid entries (moved or gone since the build) are dropped here.
        int write = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i]._placement == BroadPhasePlacement.Grid) _candidates[write++] = _candidates[i];
        }
        _candidates.RemoveRange(write, _candidates.Count - write);
        foreach (var c in _grid.Big)
        {
            if (c._placement == BroadPhasePlacement.Big && c._shape.BoundsOverlap(min, max)) _candidates.Add(c);
        }
        foreach (var c in _loose)
        {
            if (c._shape.BoundsOverlap(min, max)) _candidates.Add(c);
        }
    }

    private void SortFoundById()
    {
        if (_found.Count > 1) CollectionsMarshal.AsSpan(_found).Sort(ById);
    }

    // ---- ray casts (nearest first) ----

    /// <summary>
    /// The nearest collider along the ray within distance (direction need not be unit length), or a
    /// default hit with Collider null. A zero direction probes the origin like <see cref="ProbePoint(Vector2, int, List{RaycastHit2D})"/>.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        if (!CheckRay(origin, direction, ref distance, "Raycast", out var dir)) return default;
        if (dir == Vector2.Zero)
        {
            var c = OverlapPoint(origin, layerMask);
            return c == null ? default : new RaycastHit2D(c, origin, Vector2.Zero, 0, 0);
        }
        int n = GatherRay(origin, dir, distance, layerMask);
        if (n == 0) return default;
        int best = 0;
        for (int i = 1; i < n; i++)
        {
            if (ByDistance(_rayHits[i], _rayHits[best]) < 0) best = i;
        }
        return ToHit(_rayHits[best], origin, dir, distance);
    }

    /// <summary>Every collider along the ray, nearest first, into the cleared list; returns the count.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results)
    {
        if (!CheckList(results, "RaycastAll")) return 0;
        results.Clear();
        if (!CheckRay(origin, direction, ref distance, "RaycastAll", out var dir)) return 0;
        if (dir == Vector2.Zero) return ProbePoint(origin, layerMask, results);
        int n = GatherSortedRay(origin, dir, distance, layerMask);
        for (int i = 0; i < n; i++) results.Add(ToHit(_rayHits[i], origin, dir, distance));
        return n;
    }

    /// <summary>Every collider along the ray, nearest first (a new array).</summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        var list = new List<RaycastHit2D>();
        RaycastAll(origin, direction, distance, layerMask, list);
        return list.ToArray();
    }

    /// <summary>The nearest hits along the ray into the array, up to its length; returns the number written.</summary>
    public int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        if (results == null)
        {
            Log.Error("RaycastNonAlloc was given no result buffer; nothing found");
            return 0;
        }
        if (!CheckRay(origin, direction, ref distance, "RaycastNonAlloc", out var dir)) return 0;
        if (dir == Vector2.Zero)
        {
            int found = GatherSortedPoint(origin, layerMask, "RaycastNonAlloc");
            int written = Math.Min(found, results.Length);
            for (int i = 0; i < written; i++) results[i] = new RaycastHit2D(_pointHits[i].Collider, origin, Vector2.Zero, 0, 0);
            return written;
        }
        int n = Math.Min(GatherSortedRay(origin, dir, distance, layerMask), results.Length);
        for (int i = 0; i < n; i++) results[i] = ToHit(_rayHits[i], origin, dir, distance);
        return n;
    }

    private static bool CheckRay(Vector2 origin, Vector2 direction, ref float distance, string query, out Vector2 dir)
    {
        dir = Vector2.Zero;
        if (!Finite(origin) || !Finite(direction) || float.IsNaN(distance))
        {
            Log.Warning($"{query}: origin {origin}, direction {direction} or distance {distance} is not a number; nothing hit");
            return false;
        }
        if (distance < 0)
        {
            Log.Warning($"{query}: distance {distance} is negative; using 0");
            distance = 0;
        }
        float len = direction.Length();
        if (len > 1e-9f) dir = direction / len;
        return true;
    }

    private static RaycastHit2D ToHit(in RayHit h, Vector2 origin, Vector2 dir, float distance) =>
        new(h.Collider, origin + dir * h.Distance, h.Normal, h.Distance, float.IsPositiveInfinity(distance) || distance <= 0 ? 0 : h.Distance / distance);

    private int GatherSortedRay(Vector2 origin, Vector2 dir, float distance, int layerMask)
    {
        int n = GatherRay(origin, dir, distance, layerMask);
        if (n > 1) _rayHits.AsSpan(0, n).Sort(ByDistance);
        return n;
    }

    private int GatherRay(Vector2 origin, Vector2 dir, float distance, int layerMask)
    {
        Sync();
        _candidates.Clear();
        int stamp = ++_stamp;
        _grid.GatherRay(origin, dir, distance, _candidates, stamp);
        int n = 0;
        foreach (var c in _candidates)
        {
            if (c._placement == BroadPhasePlacement.Grid) TestRay(c, origin, dir, distance, layerMask, ref n);
        }
        _candidates.Clear();
        foreach (var c in _grid.Big)
        {
            if (c._placement == BroadPhasePlacement.Big) TestRay(c, origin, dir, distance, layerMask, ref n);
        }
        foreach (var c in _loose) TestRay(c, origin, dir, distance, layerMask, ref n);
        return n;
    }

    private void TestRay(Collider2D c, Vector2 origin, Vector2 dir, float distance, int layerMask, ref int n)
    {
        var s = c._shape;
        if (s.IsEmpty || !BroadPhaseGrid.ClipRay(origin, dir, distance, s.Min, s.Max, out _, out _)) return;
        if (!Live(c) || !InMask(c, layerMask)) return;
        if (!s.Raycast(origin, dir, distance, out float t, out var normal)) return;
        if (n == _rayHits.Length) Array.Resize(ref _rayHits, n * 2);
        _rayHits[n++] = new RayHit(c, t, normal);
    }

    private static bool CheckList<T>(List<T> list, string query)
    {
        if (list != null) return true;
        Log.Error($"{query} was given no result list; nothing found");
        return false;
    }

    private readonly record struct PointHit(Collider2D Collider, float Z, int SortingOrder, int Id);

    private readonly record struct RayHit(Collider2D Collider, float Distance, Vector2 Normal);
}
