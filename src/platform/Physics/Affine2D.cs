using System.Numerics;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// The part of an object's world matrix a flat collider depends on: the x/y columns, the
/// translation and the depth. Compared exactly to notice that an object moved.
/// </summary>
internal struct Affine2D
{
    public float M11, M12, M21, M22, M41, M42, M43;

    public static Affine2D From(in Matrix4x4 m) => new()
    {
        M11 = m.M11, M12 = m.M12, M21 = m.M21, M22 = m.M22, M41 = m.M41, M42 = m.M42, M43 = m.M43,
    };

    public readonly bool Matches(in Matrix4x4 m) =>
        M41 == m.M41 && M42 == m.M42 && M43 == m.M43 && M11 == m.M11 && M12 == m.M12 && M21 == m.M21 && M22 == m.M22;

    public readonly Vector2 Apply(Vector2 p) => new(M11 * p.X + M21 * p.Y + M41, M12 * p.X + M22 * p.Y + M42);

    public readonly Vector2 ApplyVector(Vector2 v) => new(M11 * v.X + M21 * v.Y, M12 * v.X + M22 * v.Y);

    /// <summary>Length of the local x axis in world units (mirroring does not make it negative).</summary>
    public readonly float ScaleX => MathF.Sqrt(M11 * M11 + M12 * M12);

    public readonly float ScaleY => MathF.Sqrt(M21 * M21 + M22 * M22);

    public readonly bool IsFinite =>
        float.IsFinite(M11) && float.IsFinite(M12) && float.IsFinite(M21) && float.IsFinite(M22)
        && float.IsFinite(M41) && float.IsFinite(M42) && float.IsFinite(M43);
}
