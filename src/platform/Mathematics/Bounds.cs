using System.Numerics;

namespace PebbleTown.Platform.Mathematics;

/// <summary>An axis-aligned box in world space: centre and half-size (extents). Colliders and renderers share it.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, Vector3.Abs(max - min) * 0.5f);

    /// <summary>Overlap or touch on every axis (inclusive).</summary>
    public bool Intersects(Bounds other)
    {
        Vector3 aMin = Min, aMax = Max, bMin = other.Min, bMax = other.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X
            && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>Overlap or touch in x and y; z is not looked at.</summary>
    public bool Intersects2D(Vector2 min, Vector2 max)
    {
        Vector3 aMin = Min, aMax = Max;
        return aMin.X <= max.X && aMax.X >= min.X && aMin.Y <= max.Y && aMax.Y >= min.Y;
    }

    /// <summary>Inside or on the edge in x and y; z is not looked at.</summary>
    public bool Contains2D(Vector2 point)
    {
        Vector3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    /// <summary>The smallest box holding both.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}
