using System.Numerics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Core.Extensions;

/// <summary>Component setters and eased interpolation of 3D vectors; each returns a new value.</summary>
public static class Vector3Extension
{
    public static Vector3 SetX(this Vector3 v, float value) => new(value, v.Y, v.Z);
    public static Vector3 SetY(this Vector3 v, float value) => new(v.X, value, v.Z);
    public static Vector3 SetZ(this Vector3 v, float value) => new(v.X, v.Y, value);
    public static Vector3 SetXYZ(this Vector3 v, float x, float y, float z) => new(x, y, z);

    /// <summary>Each axis eased separately from start to end by the curve, alpha clamped to 0..1 first.</summary>
    public static Vector3 Lerp(Vector3 start, Vector3 end, float alpha, EasingFunction? function)
    {
        function ??= Easing.Linear;
        alpha = float.IsNaN(alpha) ? 0f : Math.Clamp(alpha, 0f, 1f);
        return new Vector3(function(start.X, end.X, alpha), function(start.Y, end.Y, alpha), function(start.Z, end.Z, alpha));
    }
}

/// <summary>Component setters of 2D vectors; each returns a new value.</summary>
public static class Vector2Extension
{
    public static Vector2 SetX(this Vector2 v, float value) => new(value, v.Y);
    public static Vector2 SetY(this Vector2 v, float value) => new(v.X, value);
}
