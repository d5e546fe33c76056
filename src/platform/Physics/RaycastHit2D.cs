using System.Numerics;
using PebbleTown.Platform.Core;

namespace PebbleTown.Platform.Physics;

/// <summary>
/// One collider hit by a ray: where (Point), the surface normal there, how far along the ray
/// (Distance, and Fraction of the ray's length). The default value, with Collider null, means no hit.
/// A ray that starts inside a collider hits it at its origin with distance 0 and the normal
/// pointing back along the ray; a point probe reports distance 0 and a zero normal.
/// </summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Transform? Transform => Collider?.Transform;

    public bool Hit => Collider != null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}
