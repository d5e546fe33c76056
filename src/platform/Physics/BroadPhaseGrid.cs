/*
 * Sorts colliders into square cells so that a query looks only at those near it. Build picks a
 * cell size, counts entries per cell, turns the counts into offsets and fills one shared array, so
 * each cell owns a contiguous slice of it. Queries convert world coordinates to cell indices, pack
 * them into a dictionary key and read the matching slice. Area and ray queries first clip to the
 * box around the gridded shapes, and scan the whole array when walking cells would cost more. They
 * never look at Big, so callers must go through that list themselves.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// A uniform hash grid over the colliders' world boxes, built in one go (counting pass, then a
/// packed array per cell). The cell is the median collider size, so a typical collider sits in one
/// to four cells; colliders spanning many cells (room-wide boxes) go in a short list of big ones
/// that every query looks at. The grid is rebuilt, not edited: colliders that move afterwards are
/// tracked by the world as loose until the next build.
/// </summary>
internal sealed class BroadPhaseGrid
{
    /// <summary>
    /// Inclusive limit: a collider covering 4 by 4 cells is still filed in the grid, one covering 1
    /// by 17 goes to Big.
    /// </summary>
    private const int MaxCellsPerCollider = 16;

    private float _cell = 1f, _inverse = 1f;
    /// <summary>
    /// Maps a packed cell key to a dense index into _cellStart and _cellFill. Only cells holding a
    /// collider have an entry.
    /// </summary>
    private readonly Dictionary<long, int> _cellIndex = new();
    /// <summary>
    /// Holds each cell's entry count during the first pass of Build, and its first position in
    /// _entries afterwards.
    /// </summary>
    private int[] _cellStart = new int[64];
    private int[] _cellFill = new int[64];
    private Collider2D[] _entries = new Collider2D[64];
    private int _entryCount;
    private float[] _sizes = new float[64];
    /// <summary>
    /// Union of the gridded shapes' boxes, without those in Big; meaningful only while _hasCells is
    /// true.
    /// </summary>
    private Vector2 _min, _max;
    private bool _hasCells;

    /// <summary>Colliders too large for cells; check their placement before use.</summary>
    public readonly List<Collider2D> Big = new();

    public float CellSize => _cell;

    public int OccupiedCells => _cellIndex.Count;

    /// <summary>
    /// Reads each _shape as it stands and does not rebuild it, so shapes must match their
    /// transforms before the call.
    /// </summary>
    public void Build(Collider2D[] items, int count)
    {
        _cellIndex.Clear();
        Big.Clear();
        // Drops references to the previous build's colliders. It needs the old _entryCount, so it
        // must come before the reset.
        Array.Clear(_entries, 0, _entryCount);
        _entryCount = 0;
        _hasCells = false;
        ChooseCellSize(items, count);

        // Pass 1: how many colliders fall in each cell.
        int cells = 0;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            var s = c._shape;
            if (s.IsEmpty)
            {
                c._placement = BroadPhasePlacement.Grid; // in no cell: matches nothing until it changes
                continue;
            }
            // Coordinates that ToCell rejects also land in Big, so such a collider stays reachable
            // by queries.
            if (!CellRange(s.Min, s.Max, out int x0, out int y0, out int x1, out int y1)
                || (long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
            {
                c._placement = BroadPhasePlacement.Big;
                Big.Add(c);
                continue;
            }
            c._placement = BroadPhasePlacement.Grid;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    // One lookup both finds and adds the cell. The ref points into the
                    // dictionary's storage, so nothing may be added to it while index is in use.
                    ref int index = ref CollectionsMarshal.GetValueRefOrAddDefault(_cellIndex, Key(x, y), out bool existed);
                    if (!existed)
                    {
                        index = cells++;
                        Grow(ref _cellStart, cells);
                        Grow(ref _cellFill, cells);
                        // The arrays are reused between builds, so this slot may still hold an old
                        // start.
                        _cellStart[index] = 0;
                    }
                    _cellStart[index]++;
                    _entryCount++;
                }
            }
            if (!_hasCells)
            {
                _min = s.Min;
                _max = s.Max;
                _hasCells = true;
            }
            else
            {
                _min = Vector2.Min(_min, s.Min);
                _max = Vector2.Max(_max, s.Max);
            }
        }

        // Counts to starts.
        int run = 0;
        // Running sum: counts 2, 3, 1 become starts 0, 2, 5, and run ends at 6, the total number
        // of entries.
        for (int i = 0; i < cells; i++)
        {
            int n = _cellStart[i];
            _cellStart[i] = run;
            _cellFill[i] = 0;
            run += n;
        }
        Grow(ref _entries, _entryCount);

        // Pass 2: fill.
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            // Empty shapes are also marked Grid but were never counted, so they need their own
            // check here.
            if (c._placement != BroadPhasePlacement.Grid || c._shape.IsEmpty) continue;
            // The result can be ignored: the first pass accepted this same box with the same cell
            // size.
            CellRange(c._shape.Min, c._shape.Max, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int index = _cellIndex[Key(x, y)];
                    // _cellFill acts as the write cursor and ends equal to the cell's count, which
                    // queries then use as the slice length.
                    _entries[_cellStart[index] + _cellFill[index]++] = c;
                }
            }
        }
    }

    /// <summary>The colliders filed under the cell holding the point (some may be stale: check placement).</summary>
    public ReadOnlySpan<Collider2D> AtPoint(Vector2 p)
    {
        // The returned span views the shared array, so it must not be kept across the next Build,
        // which clears and refills it.
        if (!_hasCells || !ToCell(p.X, out int x) || !ToCell(p.Y, out int y)) return default;
        if (!_cellIndex.TryGetValue(Key(x, y), out int index)) return default;
        return new ReadOnlySpan<Collider2D>(_entries, _cellStart[index], _cellFill[index]);
    }

    /// <summary>Adds every grid collider filed in cells touching the box, once each (by stamp).</summary>
    public void GatherArea(Vector2 min, Vector2 max, List<Collider2D> into, int stamp)
    {
        if (!_hasCells) return;
        min = Vector2.Max(min, _min);
        max = Vector2.Min(max, _max);
        if (min.X > max.X || min.Y > max.Y) return;
        // When the box covers more cells than are occupied, most lookups would miss, so one pass
        // over the entries is cheaper.
        if (!CellRange(min, max, out int x0, out int y0, out int x1, out int y1)
            || (long)(x1 - x0 + 1) * (y1 - y0 + 1) > _cellIndex.Count)
        {
            GatherAll(into, stamp);
            return;
        }
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++) GatherCell(x, y, into, stamp);
        }
    }

    /// <summary>Adds every grid collider filed in cells the ray passes through within maxDistance.</summary>
    public void GatherRay(Vector2 origin, Vector2 dir, float maxDistance, List<Collider2D> into, int stamp)
    {
        if (!_hasCells || !ClipRay(origin, dir, maxDistance, _min, _max, out float t0, out float t1)) return;
        var p0 = origin + dir * t0;
        var p1 = origin + dir * t1;
        if (!ToCell(p0.X, out int cx) || !ToCell(p0.Y, out int cy) || !ToCell(p1.X, out int ex) || !ToCell(p1.Y, out int ey))
        {
            GatherAll(into, stamp);
            return;
        }
        // Cells visited when moving one axis at a time: from (0,0) to (3,2) that is 3 + 2 + 1 = 6.
        long steps = (long)Math.Abs(ex - cx) + Math.Abs(ey - cy) + 1;
        if (steps > _cellIndex.Count)
        {
            GatherAll(into, stamp);
            return;
        }
        int stepX = Math.Sign(dir.X), stepY = Math.Sign(dir.Y);
        // Distance from p0 to the next cell border on each axis. With cell 1, p0.X 0.25 and dir.X
        // 0.5 it is 0.75 / 0.5 = 1.5, and later borders follow every 2. An axis without movement
        // gets infinity, so it is not stepped.
        float tMaxX = stepX > 0 ? ((cx + 1) * _cell - p0.X) / dir.X : stepX < 0 ? (cx * _cell - p0.X) / dir.X : float.PositiveInfinity;
        float tMaxY = stepY > 0 ? ((cy + 1) * _cell - p0.Y) / dir.Y : stepY < 0 ? (cy * _cell - p0.Y) / dir.Y : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? _cell / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? _cell / MathF.Abs(dir.Y) : float.PositiveInfinity;
        // Rounding can carry the walk past the end cell, so the loop also stops after a few spare
        // steps.
        long limit = steps + 4;
        for (long guard = 0; ; guard++)
        {
            GatherCell(cx, cy, into, stamp);
            if ((cx == ex && cy == ey) || guard >= limit) break;
            // Through a corner: take both side cells so rounding cannot skip one.
            if (MathF.Abs(tMaxX - tMaxY) <= 1e-4f * _cell)
            {
                if (stepX != 0) GatherCell(cx + stepX, cy, into, stamp);
                if (stepY != 0) GatherCell(cx, cy + stepY, into, stamp);
            }
            if (tMaxX < tMaxY)
            {
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cy += stepY;
                tMaxY += tDeltaY;
            }
        }
    }

    /// <summary>
    /// Skips colliders already carrying this stamp, so each query needs a stamp that earlier ones
    /// have not left behind.
    /// </summary>
    private void GatherCell(int x, int y, List<Collider2D> into, int stamp)
    {
        if (!_cellIndex.TryGetValue(Key(x, y), out int index)) return;
        int start = _cellStart[index], end = start + _cellFill[index];
        for (int i = start; i < end; i++)
        {
            var c = _entries[i];
            if (c._stamp == stamp) continue;
            c._stamp = stamp;
            into.Add(c);
        }
    }

    private void GatherAll(List<Collider2D> into, int stamp)
    {
        for (int i = 0; i < _entryCount; i++)
        {
            var c = _entries[i];
            if (c._stamp == stamp) continue;
            c._stamp = stamp;
            into.Add(c);
        }
    }

    /// <summary>Slab test: the part [t0, t1] of the ray inside the box, if any.</summary>
    internal static bool ClipRay(Vector2 o, Vector2 d, float maxDistance, Vector2 min, Vector2 max, out float t0, out float t1)
    {
        t0 = 0;
        t1 = maxDistance;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y, da = axis == 0 ? d.X : d.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            // Distances to both sides of the slab, swapped for a negative direction: from 5
            // heading -1 into 0..2 they are 5 and 3, giving the interval 3..5.
            float a = (lo - oa) / da, b = (hi - oa) / da;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    private void ChooseCellSize(Collider2D[] items, int count)
    {
        Grow(ref _sizes, count);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var s = items[i]._shape;
            if (s.IsEmpty) continue;
            var size = s.Max - s.Min;
            float v = MathF.Max(size.X, size.Y);
            if (float.IsFinite(v) && v > 0) _sizes[n++] = v;
        }
        if (n == 0)
        {
            _cell = 1f;
        }
        else
        {
            Array.Sort(_sizes, 0, n);
            // The median keeps a few huge colliders from inflating the cells. For sizes 1, 2, 3,
            // 10 index 2 picks 3.
            _cell = Math.Clamp(_sizes[n / 2], 1e-3f, 1e6f);
        }
        _inverse = 1f / _cell;
    }

    private bool CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        y0 = x1 = y1 = 0;
        // The single & runs all four conversions even after one fails.
        return ToCell(min.X, out x0) & ToCell(min.Y, out y0) & ToCell(max.X, out x1) & ToCell(max.Y, out y1);
    }

    private bool ToCell(float v, out int cell)
    {
        // Floor, not truncation, so -0.5 falls in cell -1 instead of sharing cell 0 with 0.5.
        float f = MathF.Floor(v * _inverse);
        // Written as a negation so NaN fails too. Halving the int range leaves room for the
        // neighbour cells used by the ray walk.
        if (!(f >= int.MinValue / 2 && f <= int.MaxValue / 2))
        {
            cell = 0;
            return false;
        }
        cell = (int)f;
        return true;
    }

    /// <summary>
    /// The uint cast stops a negative y from sign-extending over the x half.
    /// </summary>
    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
