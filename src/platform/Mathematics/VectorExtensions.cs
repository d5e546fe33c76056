using System.Numerics;

namespace PebbleTown.Platform.Mathematics;

/// <summary>Copies of a vector with one or two components replaced.</summary>
public static class VectorExtensions
{
    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector3 WithXY(this Vector3 v, float x, float y) => new(x, y, v.Z);
    public static Vector3 WithXY(this Vector3 v, Vector2 xy) => new(xy.X, xy.Y, v.Z);

    public static Vector2 WithX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);

    /// <summary>The x and y of a 3D vector.</summary>
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
