using System.Numerics;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

/// <summary>The x/y part of a transform's world matrix: enough to place flat things (z is depth only).</summary>
internal readonly struct Affine2D
{
    public readonly float M11, M12, M21, M22, X, Y;

    public Affine2D(in Matrix4x4 m)
    {
        M11 = m.M11;
        M12 = m.M12;
        M21 = m.M21;
        M22 = m.M22;
        X = m.M41;
        Y = m.M42;
    }

    public Affine2D(float m11, float m12, float m21, float m22, float x, float y)
    {
        M11 = m11;
        M12 = m12;
        M21 = m21;
        M22 = m22;
        X = x;
        Y = y;
    }

    public Vector2 Apply(float x, float y) => new(x * M11 + y * M21 + X, x * M12 + y * M22 + Y);

    public Vector2 Apply(Vector2 p) => Apply(p.X, p.Y);

    /// <summary>The world box of a local rectangle.</summary>
    public Bounds BoundsOf(float x0, float y0, float x1, float y1, float z)
    {
        var a = Apply(x0, y0);
        var b = Apply(x1, y0);
        var c = Apply(x0, y1);
        var d = Apply(x1, y1);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
    }
}
