using System.Numerics;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// A collider's shape in world space, in one of two forms: a closed outline with a solid inside
/// (box, polygon; may be concave), or a chain of segments swollen by a radius (a circle is one
/// point, a capsule one segment, an edge collider an open chain). Every query runs on this form.
/// </summary>
internal sealed class WorldShape
{
    /// <summary>Points on an edge count as inside; also absorbs rounding after rotation.</summary>
    public const float Tolerance = 1e-5f;

    public Vector2[] Points = new Vector2[4];
    public int Count;
    public bool Closed;
    public float Radius;
    public Vector2 Min, Max;
    public float Z;

    public ReadOnlySpan<Vector2> Outline => new(Points, 0, Count);

    public bool IsEmpty => Count == 0;

    public void Begin(int count, bool closed, float radius, float z)
    {
        if (Points.Length < count) Points = new Vector2[Math.Max(count, Points.Length * 2)];
        Count = count;
        Closed = closed;
        Radius = radius;
        Z = z;
    }

    /// <summary>Empties the shape; its bounds shrink to a point.</summary>
    public void Clear(Vector2 at, float z)
    {
        Count = 0;
        Closed = false;
        Radius = 0;
        Min = Max = at;
        Z = z;
    }

    public void FinishBounds()
    {
        var min = Points[0];
        var max = min;
        for (int i = 1; i < Count; i++)
        {
            min = Vector2.Min(min, Points[i]);
            max = Vector2.Max(max, Points[i]);
        }
        var r = new Vector2(Radius);
        Min = min - r;
        Max = max + r;
    }

    public int SegmentCount => Closed ? Count : Count == 1 ? 1 : Count - 1;

    public void GetSegment(int i, out Vector2 a, out Vector2 b)
    {
        a = Points[i];
        b = Closed ? Points[i + 1 == Count ? 0 : i + 1] : Count == 1 ? a : Points[i + 1];
    }

    public bool BoundsContain(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool BoundsOverlap(Vector2 min, Vector2 max) => Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y;

    public bool Contains(Vector2 p)
    {
        if (Count == 0 || !BoundsContain(p)) return false;
        if (Closed && Geometry2D.PointInPolygon(Outline, p)) return true;
        float reach = Radius + Tolerance;
        return DistanceSquaredToSegments(p, out _) <= reach * reach;
    }

    /// <summary>Squared distance to the nearest segment (the outline for closed shapes, radius not counted).</summary>
    public float DistanceSquaredToSegments(Vector2 p, out Vector2 closest)
    {
        float best = float.PositiveInfinity;
        closest = Points[0];
        int n = SegmentCount;
        for (int i = 0; i < n; i++)
        {
            GetSegment(i, out var a, out var b);
            var q = Geometry2D.ClosestPointOnSegment(p, a, b);
            float d = Vector2.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                closest = q;
            }
        }
        return best;
    }

    /// <summary>The point itself when inside, else the nearest point of the shape's edge.</summary>
    public Vector2 ClosestPoint(Vector2 p)
    {
        if (Count == 0) return (Min + Max) * 0.5f;
        if (Contains(p)) return p;
        DistanceSquaredToSegments(p, out var q);
        if (Radius <= 0) return q;
        var d = p - q;
        float len = d.Length();
        return len > 0 ? q + d * (Radius / len) : q;
    }

    /// <summary>Overlap or touch (within <see cref="Tolerance"/>).</summary>
    public bool Overlaps(WorldShape other)
    {
        if (Count == 0 || other.Count == 0) return false;
        if (!BoundsOverlap(other.Min - new Vector2(Tolerance), other.Max + new Vector2(Tolerance))) return false;
        float reach = Radius + other.Radius + Tolerance;
        float reach2 = reach * reach;
        int n = SegmentCount, m = other.SegmentCount;
        for (int i = 0; i < n; i++)
        {
            GetSegment(i, out var a, out var b);
            for (int j = 0; j < m; j++)
            {
                other.GetSegment(j, out var c, out var d);
                if (Geometry2D.SegmentDistanceSquared(a, b, c, d) <= reach2) return true;
            }
        }
        // No edges meet, so one shape is wholly inside the other or they are apart: one point decides.
        if (Closed && Geometry2D.PointInPolygon(Outline, other.Points[0])) return true;
        return other.Closed && Geometry2D.PointInPolygon(other.Outline, Points[0]);
    }

    /// <summary>
    /// First contact along a unit-direction ray within maxDistance. Starting inside gives distance 0
    /// and the normal pointing back along the ray.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = -dir;
        if (Count == 0) return false;
        if (Contains(origin)) return true;
        float best = maxDistance;
        bool found = false;
        int n = SegmentCount;
        for (int i = 0; i < n; i++)
        {
            GetSegment(i, out var a, out var b);
            if (Radius <= 0)
            {
                if (Geometry2D.RaySegment(origin, dir, a, b, out float t) && t <= best)
                {
                    best = t;
                    normal = FacingNormal(b - a, dir);
                    found = true;
                }
            }
            else
            {
                found |= RayRoundedSegment(origin, dir, a, b, ref best, ref normal);
            }
        }
        distance = best;
        return found;
    }

    private bool RayRoundedSegment(Vector2 origin, Vector2 dir, Vector2 a, Vector2 b, ref float best, ref Vector2 normal)
    {
        bool found = false;
        if (Geometry2D.RayCircle(origin, dir, a, Radius, out float t) && t <= best)
        {
            best = t;
            normal = SafeNormalize(origin + dir * t - a, -dir);
            found = true;
        }
        if (a == b) return found;
        if (Geometry2D.RayCircle(origin, dir, b, Radius, out t) && t <= best)
        {
            best = t;
            normal = SafeNormalize(origin + dir * t - b, -dir);
            found = true;
        }
        var e = b - a;
        var side = Vector2.Normalize(new Vector2(-e.Y, e.X)) * Radius;
        for (int s = 0; s < 2; s++)
        {
            var off = s == 0 ? side : -side;
            if (Geometry2D.RaySegment(origin, dir, a + off, b + off, out t) && t <= best)
            {
                best = t;
                normal = Vector2.Normalize(off);
                found = true;
            }
        }
        return found;
    }

    private static Vector2 FacingNormal(Vector2 edge, Vector2 dir)
    {
        var n = SafeNormalize(new Vector2(-edge.Y, edge.X), -dir);
        return Vector2.Dot(n, dir) > 0 ? -n : n;
    }

    private static Vector2 SafeNormalize(Vector2 v, Vector2 fallback)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }

    /// <summary>Makes this a query box (centre, size, angle in degrees).</summary>
    public void SetBox(Vector2 center, Vector2 size, float angleDegrees, float z)
    {
        Begin(4, closed: true, radius: 0, z);
        var h = Vector2.Abs(size) * 0.5f;
        float rad = angleDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        var ax = new Vector2(c, s) * h.X;
        var ay = new Vector2(-s, c) * h.Y;
        Points[0] = center - ax - ay;
        Points[1] = center + ax - ay;
        Points[2] = center + ax + ay;
        Points[3] = center - ax + ay;
        FinishBounds();
    }

    public void SetCircle(Vector2 center, float radius, float z)
    {
        Begin(1, closed: false, MathF.Abs(radius), z);
        Points[0] = center;
        FinishBounds();
    }
}
