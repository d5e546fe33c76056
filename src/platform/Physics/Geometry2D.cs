using System.Numerics;

namespace PebbleTown.Platform.Physics;

/// <summary>Plane geometry shared by the colliders and the game's own area tests.</summary>
public static class Geometry2D
{
    /// <summary>
    /// Even-odd test: true when the point lies inside the closed outline (concave outlines and either
    /// winding work). Points exactly on an edge may fall either way; colliders add an edge tolerance.
    /// </summary>
    public static bool PointInPolygon(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        int n = polygon.Length;
        if (n < 3) return false;
        bool inside = false;
        var prev = polygon[n - 1];
        for (int i = 0; i < n; i++)
        {
            var cur = polygon[i];
            if ((cur.Y > point.Y) != (prev.Y > point.Y))
            {
                float x = prev.X + (point.Y - prev.Y) * (cur.X - prev.X) / (cur.Y - prev.Y);
                if (point.X < x) inside = !inside;
            }
            prev = cur;
        }
        return inside;
    }

    public static Vector2 ClosestPointOnSegment(Vector2 point, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0) return a;
        float t = Math.Clamp(Vector2.Dot(point - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float PointSegmentDistanceSquared(Vector2 point, Vector2 a, Vector2 b) =>
        Vector2.DistanceSquared(point, ClosestPointOnSegment(point, a, b));

    /// <summary>Squared distance between segments ab and cd; 0 when they cross or touch.</summary>
    public static float SegmentDistanceSquared(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (SegmentsIntersect(a, b, c, d)) return 0f;
        float best = PointSegmentDistanceSquared(a, c, d);
        best = MathF.Min(best, PointSegmentDistanceSquared(b, c, d));
        best = MathF.Min(best, PointSegmentDistanceSquared(c, a, b));
        return MathF.Min(best, PointSegmentDistanceSquared(d, a, b));
    }

    public static bool SegmentsIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(d - c, a - c), d2 = Cross(d - c, b - c);
        float d3 = Cross(b - a, c - a), d4 = Cross(b - a, d - a);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // Collinear or end-on cases: a zero cross product with the point inside the other's box.
        return (d1 == 0 && OnSegmentBox(c, d, a)) || (d2 == 0 && OnSegmentBox(c, d, b))
            || (d3 == 0 && OnSegmentBox(a, b, c)) || (d4 == 0 && OnSegmentBox(a, b, d));
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool OnSegmentBox(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    /// <summary>Distance along a unit-direction ray to segment ab; false when it misses or runs parallel.</summary>
    internal static bool RaySegment(Vector2 origin, Vector2 dir, Vector2 a, Vector2 b, out float t)
    {
        t = 0;
        var e = b - a;
        float denom = Cross(dir, e);
        if (MathF.Abs(denom) < 1e-12f) return false;
        var ao = a - origin;
        t = Cross(ao, e) / denom;
        float s = Cross(ao, dir) / denom;
        return t >= 0 && s >= 0 && s <= 1;
    }

    /// <summary>Distance along a unit-direction ray to the circle; the origin must lie outside it.</summary>
    internal static bool RayCircle(Vector2 origin, Vector2 dir, Vector2 center, float radius, out float t)
    {
        t = 0;
        var m = origin - center;
        float b = Vector2.Dot(m, dir);
        float c = m.LengthSquared() - radius * radius;
        if (c > 0 && b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }
}
