using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.UI;

/// <summary>
/// Lets pointers hit the graphics of the canvas on its object: raycast-target graphics under the
/// point, inside every mask above them, whose canvas groups block raycasts, topmost (last drawn)
/// first. Screen overlays come before camera and world canvases; among those, higher sort order
/// first (for camera canvases, the camera drawn last first).
/// </summary>
public sealed class GraphicRaycaster : Behaviour, IRaycaster
{
    [SerializeField] private bool ignoreReversedGraphics = true;

    [NonSerialized] private readonly List<GraphicEntry> _entries = new();
    [NonSerialized] private EventSystem? _events;

    /// <summary>Graphics turned to face away from the viewer are not hit.</summary>
    public bool IgnoreReversedGraphics
    {
        get => ignoreReversedGraphics;
        set => ignoreReversedGraphics = value;
    }

    public Canvas? Canvas => GetComponent<Canvas>();

    public bool IsUserInterface => true;

    public Camera? EventCamera => Canvas?.EventCamera;

    public int SortOrderPriority
    {
        get
        {
            var canvas = Canvas;
            if (canvas == null) return int.MinValue;
            int order = Math.Clamp(canvas.EffectiveSortingOrder, -32768, 32767);
            if (canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay) return IRaycaster.OverlayUIPriorityBase + order;
            var cam = canvas.EventCamera;
            int depth = cam == null ? 0 : (int)Math.Clamp(MathF.Round(cam.Depth), -100, 100);
            return IRaycaster.CameraUIPriorityBase + depth * 70_000 + order;
        }
    }

    protected override void OnEnable()
    {
        _events = EventSystem.For(Host);
        _events.AddRaycaster(this);
    }

    protected override void OnDisable()
    {
        _events?.RemoveRaycaster(this);
    }

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled) return;
        canvas.RootCanvas.RefreshRoot();
        var mode = canvas.EffectiveRenderMode;
        var camera = canvas.EventCamera;
        if (mode != RenderMode.ScreenSpaceOverlay)
        {
            // No camera, or one drawing into a texture: pointers on the screen cannot reach it.
            if (camera == null || camera.TargetTexture != null) return;
            var r = camera.PixelRect;
            var p = eventData.Position;
            if (p.X < r.X || p.Y < r.Y || p.X > r.X + r.Z || p.Y > r.Y + r.W) return;
        }
        var origin = RectTransformUtility.RayOrigin(eventData.Position, camera);

        canvas.CollectGraphics(_entries, forRaycast: true);
        var canvasInverse = canvas.Transform.WorldToLocalMatrix;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            var g = entry.Graphic;
            if (!g.RaycastTarget || !entry.BlocksRaycasts || !g.IsActiveAndEnabled) continue;
            var t = g.Transform;
            // A graphic scaled to nothing (a panel tweened shut) shows nothing, so it takes no touch either.
            var m = t.LocalToWorldMatrix;
            if (MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) < 1e-8f) continue;
            if (!RectTransformUtility.RayToPlane(t, origin, out float distance, out var world)) continue;
            if (camera != null && distance < 0) continue;
            if (ignoreReversedGraphics && t.TransformDirection(Vector3.UnitZ).Z < 0) continue;
            var local3 = t.InverseTransformPoint(world);
            var local = new Vector2(local3.X, local3.Y);
            if (!g.RectTransform.Rect.Contains(local)) continue;
            if (entry.HasClip)
            {
                var inCanvas = Vector3.Transform(world, canvasInverse);
                if (!entry.Clip.Contains(new Vector2(inCanvas.X, inCanvas.Y))) continue;
            }
            if (!g.IsRaycastLocationValid(local)) continue;
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Distance = camera == null ? 0f : distance,
                Depth = entry.Depth,
                SortingOrder = canvas.EffectiveSortingOrder,
                WorldPosition = world,
                WorldNormal = -t.TransformDirection(Vector3.UnitZ),
                ScreenPosition = eventData.Position,
                Index = results.Count,
            });
        }
        _entries.Clear();
    }
}
