using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.UI;

/// <summary>
/// Screen points and UI rectangles. Screen points are in the 1920 x 1080 virtual screen, origin
/// bottom-left. A null camera means a screen overlay (whose world space is screen pixels); with a
/// camera, the screen point is seen along the camera's view (+z) onto the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>Where the view through a screen point meets the rectangle's plane. False when it runs along the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        return RayToPlane(rect.Transform, RayOrigin(screenPoint, camera), out _, out worldPoint);
    }

    /// <summary>The screen point in the rectangle's local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    internal static Vector3 RayOrigin(Vector2 screenPoint, Camera? camera) =>
        camera == null ? new Vector3(screenPoint, 0f) : camera.ScreenToWorldPoint(screenPoint);

    /// <summary>The +z ray from origin against the plane of a transform (its local xy plane); t may be negative.</summary>
    internal static bool RayToPlane(Transform plane, Vector3 origin, out float t, out Vector3 hit)
    {
        var normal = plane.TransformDirection(Vector3.UnitZ);
        float denom = normal.Z;
        t = 0;
        hit = origin;
        if (MathF.Abs(denom) < 1e-6f) return false;
        t = Vector3.Dot(plane.Position - origin, normal) / denom;
        hit = origin + new Vector3(0, 0, t);
        return float.IsFinite(t);
    }
}
