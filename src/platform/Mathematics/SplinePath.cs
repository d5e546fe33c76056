using System.Numerics;

namespace PebbleTown.Platform.Mathematics;

/// <summary>What a distance beyond a path's ends means.</summary>
public enum EndOfPath
{
    /// <summary>The path starts again: a distance wraps into 0..length.</summary>
    Loop,

    /// <summary>The path holds at its ends: a distance is clamped to 0..length.</summary>
    Stop,
}

/// <summary>
/// A path through control points: straight segments, or a Catmull-Rom curve through every point,
/// open or closed (back to the first point). It is sampled once into a polyline with the distance
/// along the path at every sample, so the point at a distance and the closest distance to a point
/// are searches over that table. Distances and closeness are measured in x and y; z follows along.
/// </summary>
public sealed class SplinePath
{
    private readonly Vector3[] _samples;
    private readonly float[] _distances;

    public bool IsClosed { get; }

    /// <summary>Length along the path, from its first point to its last (or back to the first when closed).</summary>
    public float Length { get; }

    public IReadOnlyList<Vector3> Samples => _samples;

    /// <param name="points">Control points; fewer than two give a path of length 0 at the first (or the origin).</param>
    /// <param name="closed">The path runs from the last point back to the first.</param>
    /// <param name="smooth">A Catmull-Rom curve through the points instead of straight segments.</param>
    /// <param name="samplesPerSegment">Straight pieces each curved segment is measured in.</param>
    public SplinePath(IReadOnlyList<Vector3> points, bool closed = false, bool smooth = false, int samplesPerSegment = 16)
    {
        IsClosed = closed;
        var control = points.Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)).ToArray();
        if (control.Length < 2)
        {
            _samples = [control.Length == 1 ? control[0] : Vector3.Zero];
            _distances = [0f];
            Length = 0f;
            return;
        }

        var samples = new List<Vector3>();
        int segments = closed ? control.Length : control.Length - 1;
        int steps = smooth ? Math.Max(1, samplesPerSegment) : 1;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < steps; k++)
            {
                float t = k / (float)steps;
                samples.Add(smooth ? CatmullRom(control, s, t, closed) : control[s]);
            }
        }
        samples.Add(closed ? control[0] : control[^1]);

        _samples = samples.ToArray();
        _distances = new float[_samples.Length];
        float total = 0f;
        for (int i = 1; i < _samples.Length; i++)
        {
            total += Planar(_samples[i] - _samples[i - 1]);
            _distances[i] = total;
        }
        Length = total;
    }

    private static float Planar(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    private static Vector3 CatmullRom(Vector3[] p, int segment, float t, bool closed)
    {
        int n = p.Length;
        Vector3 At(int i) => closed ? p[((i % n) + n) % n] : p[Math.Clamp(i, 0, n - 1)];
        Vector3 p0 = At(segment - 1), p1 = At(segment), p2 = At(segment + 1), p3 = At(segment + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The distance brought onto the path: wrapped for a loop, clamped for a stop.</summary>
    public float Normalise(float distance, EndOfPath end)
    {
        if (!float.IsFinite(distance) || Length <= 0f) return 0f;
        return end == EndOfPath.Loop ? MathUtil.Repeat(distance, Length) : Math.Clamp(distance, 0f, Length);
    }

    /// <summary>The point at a distance along the path from its first point.</summary>
    public Vector3 GetPointAtDistance(float distance, EndOfPath end)
    {
        if (_samples.Length == 1) return _samples[0];
        float d = Normalise(distance, end);
        int hi = Array.BinarySearch(_distances, d);
        if (hi >= 0) return _samples[hi];
        hi = ~hi;
        if (hi <= 0) return _samples[0];
        if (hi >= _samples.Length) return _samples[^1];
        int lo = hi - 1;
        float span = _distances[hi] - _distances[lo];
        float f = span > 0f ? (d - _distances[lo]) / span : 0f;
        return Vector3.Lerp(_samples[lo], _samples[hi], f);
    }

    /// <summary>The distance along the path of the path's point nearest the given point (in x and y).</summary>
    public float GetClosestDistanceAlongPath(Vector3 point)
    {
        if (_samples.Length == 1) return 0f;
        var q = new Vector2(point.X, point.Y);
        float best = float.MaxValue, bestDistance = 0f;
        for (int i = 1; i < _samples.Length; i++)
        {
            var a = new Vector2(_samples[i - 1].X, _samples[i - 1].Y);
            var b = new Vector2(_samples[i].X, _samples[i].Y);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float f = len2 > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float gap = Vector2.DistanceSquared(q, a + ab * f);
            if (gap < best)
            {
                best = gap;
                bestDistance = _distances[i - 1] + (_distances[i] - _distances[i - 1]) * f;
            }
        }
        return bestDistance;
    }
}
