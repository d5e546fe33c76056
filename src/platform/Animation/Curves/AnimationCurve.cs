using System.Runtime.InteropServices;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Animation;

/// <summary>
/// A keyframed float curve: cubic Hermite between keys, clamped to the first and last key
/// outside their range. Keys are always kept sorted by time; two keys never share a time.
/// Evaluate does not allocate, so curves are safe to sample every frame.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys) : this((IEnumerable<Keyframe>)keys)
    {
    }

    public AnimationCurve(IEnumerable<Keyframe> keys)
    {
        foreach (var key in keys) AddKey(key);
    }

    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A copy of the keys, in time order.</summary>
    public Keyframe[] Keys => _keys.ToArray();

    /// <summary>Time of the first key (0 when empty).</summary>
    public float StartTime => _keys.Count == 0 ? 0f : _keys[0].Time;

    /// <summary>Time of the last key (0 when empty).</summary>
    public float EndTime => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside it.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (!ValidSpan(t0, t1, nameof(Linear))) return new AnimationCurve(new Keyframe(t0, v0));
        var slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>Smooth start and stop between (t0, v0) and (t1, v1): both tangents flat.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (!ValidSpan(t0, t1, nameof(EaseInOut))) return new AnimationCurve(new Keyframe(t0, v0));
        return new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    /// <summary>The value v everywhere (two flat keys at t0 and t1).</summary>
    public static AnimationCurve Constant(float t0, float t1, float v)
    {
        if (!ValidSpan(t0, t1, nameof(Constant))) return new AnimationCurve(new Keyframe(t0, v));
        return new AnimationCurve(new Keyframe(t0, v), new Keyframe(t1, v));
    }

    /// <summary>
    /// Inserts a key in time order and returns its index, or -1 when a key already sits at that
    /// time or the key is not a finite time/value (the curve is left unchanged).
    /// </summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value) || float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent))
        {
            Log.Warning($"AnimationCurve: ignored a key with a non-finite time, value or tangent ({key})");
            return -1;
        }
        var index = FindInsertIndex(key.Time);
        if (index < _keys.Count && _keys[index].Time == key.Time) return -1;
        _keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at index, keeping the order; returns its new index (or the old one when refused).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Count)
        {
            Log.Warning($"AnimationCurve: MoveKey index {index} is outside 0..{_keys.Count - 1}");
            return index;
        }
        var old = _keys[index];
        _keys.RemoveAt(index);
        var added = AddKey(key);
        if (added >= 0) return added;
        _keys.Insert(index, old);
        return index;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Count)
        {
            Log.Warning($"AnimationCurve: RemoveKey index {index} is outside 0..{_keys.Count - 1}");
            return;
        }
        _keys.RemoveAt(index);
    }

    public void ClearKeys() => _keys.Clear();

    /// <summary>The curve's value at time t. An empty curve is 0 everywhere; a NaN time gives the first key.</summary>
    public float Evaluate(float t)
    {
        var keys = CollectionsMarshal.AsSpan(_keys);
        var count = keys.Length;
        if (count == 0) return 0f;
        ref readonly var first = ref keys[0];
        if (count == 1 || !(t > first.Time)) return first.Value; // also catches NaN
        ref readonly var last = ref keys[count - 1];
        if (t >= last.Time) return last.Value;

        // Binary search for the segment [lo, lo + 1] holding t.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid;
            else hi = mid;
        }
        return Interpolate(in keys[lo], in keys[lo + 1], t);
    }

    internal static float Interpolate(in Keyframe a, in Keyframe b, float t)
    {
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var dt = b.Time - a.Time;
        var s = (t - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private int FindInsertIndex(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static bool ValidSpan(float t0, float t1, string factory)
    {
        if (float.IsFinite(t0) && float.IsFinite(t1) && t1 > t0) return true;
        Log.Warning($"AnimationCurve.{factory}: end time {t1} is not after start time {t0}; the curve holds the start value");
        return false;
    }
}
