using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Core.Extensions;

/// <summary>2D collider helpers: shape copy between colliders, a box fitted to a picture, bounding-box overlap.</summary>
public static class ColliderExtension
{
    /// <summary>Objects whose depth lies wholly outside this range are never taken as overlapping.</summary>
    public const float DepthLimit = 999f;

    /// <summary>
    /// Gives dest the shape of source, then source's offset. A box passes its size, a polygon its
    /// outline, a circle its radius, and dest must then be of the same kind: otherwise nothing is copied
    /// (logged) and the answer is false. Any other kind of source (capsule, edge) passes only its offset,
    /// onto a collider of any kind.
    /// <para>
    /// Unlike <see cref="Collider2D.CopyFrom"/>, which copies every kind's whole shape, this is the
    /// copy the objects use for their touch and interaction colliders.
    /// </para>
    /// </summary>
    public static bool CopyFrom(Collider2D dest, Collider2D source)
    {
        if (dest == null || source == null)
        {
            Log.Warning($"ColliderExtension: CopyFrom needs two colliders (got {Describe(dest)} and {Describe(source)}); nothing copied");
            return false;
        }

        if (source is not (BoxCollider2D or PolygonCollider2D or CircleCollider2D))
        {
            dest.Offset = source.Offset;
            return true;
        }

        if (dest.GetType() != source.GetType())
        {
            Log.Error($"ColliderExtension: the {Describe(dest)} cannot take the shape of the {Describe(source)}: kinds differ; nothing copied");
            return false;
        }

        // Same kind: size, outline or radius, then the offset.
        return dest.CopyFrom(source);
    }

    /// <summary>
    /// Fits a box collider to a picture: its size becomes the size of the sprite's bounds and its offset
    /// their centre (the pivot is the object's origin). Any other collider, or none, is left alone.
    /// position is not used.
    /// </summary>
    public static void ClampToSprite(Collider2D? collider, Sprite? sprite, Vector3 position = default)
    {
        if (collider is not BoxCollider2D box) return;
        if (sprite == null)
        {
            Log.Warning($"ColliderExtension: ClampToSprite was given no sprite for {Describe(box)}; the box keeps its size");
            return;
        }

        box.FitToSpriteBounds(sprite.BoundsMin, sprite.BoundsMax);
    }

    /// <summary>
    /// True when the world boxes of a and b overlap or touch in x and y, and b lies at a depth within
    /// -999..999 (a's depth is not looked at). False for a missing collider.
    /// </summary>
    public static bool IsOverlapping(Collider2D? a, Collider2D? b)
    {
        if (a == null || b == null)
        {
            Log.Warning($"ColliderExtension: IsOverlapping needs two colliders (got {Describe(a)} and {Describe(b)}); not overlapping");
            return false;
        }

        return IsOverlapping(a.Bounds, b.Bounds);
    }

    /// <summary>The same test on two world boxes: inclusive in x and y, b's depth range within -999..999.</summary>
    public static bool IsOverlapping(Bounds a, Bounds b)
    {
        Vector3 aMin = a.Min, aMax = a.Max, bMin = b.Min, bMax = b.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X
            && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && bMax.Z >= -DepthLimit && bMin.Z <= DepthLimit;
    }

    private static string Describe(Collider2D? collider) => collider == null ? "nothing" : $"{collider.GetType().Name} on '{collider.Name}'";
}
