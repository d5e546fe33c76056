using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Platform.Events;

/// <summary>
/// Lets pointers reach world objects: put it next to a Camera and the colliders on the camera's
/// event mask under the pointer become hits, nearest first (the physics probe's order).
/// </summary>
public sealed class Physics2DRaycaster : Behaviour, IRaycaster
{
    private readonly List<RaycastHit2D> _hits = new();
    private Camera? _camera;

    /// <summary>Narrows the camera's event mask further (all layers by default).</summary>
    public int EventMask = ~0;

    public Camera? EventCamera => _camera ??= GetComponent<Camera>();

    // Below every UI raycaster; cameras drawn later (higher depth) are asked first.
    public int SortOrderPriority => EventCamera is { } c ? (int)Math.Clamp(c.Depth * 1000, -1e8, 1e8) : 0;

    protected override void OnEnable() => EventSystem.For(Host).AddRaycaster(this);
    protected override void OnDisable() => EventSystem.For(Host).RemoveRaycaster(this);

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var camera = EventCamera;
        if (camera == null || !camera.IsActiveAndEnabled) return;
        var screen = eventData.Position;
        var rect = camera.PixelRect;
        if (screen.X < rect.X || screen.Y < rect.Y || screen.X > rect.X + rect.Z || screen.Y > rect.Y + rect.W) return;

        var world = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        PhysicsWorld2D.For(Host).ProbePoint(new Vector2(world.X, world.Y), camera.EventMask & camera.CullingMask & EventMask, _hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            var collider = _hits[i].Collider!;
            var z = collider.Transform.Position.Z;
            results.Add(new RaycastResult
            {
                GameObject = collider.GameObject,
                Module = this,
                Distance = z - camera.Transform.Position.Z,
                Depth = i,
                SortingOrder = collider.GetComponent<ISortingOrderSource>()?.SortingOrderForQueries ?? 0,
                WorldPosition = new Vector3(world.X, world.Y, z),
                ScreenPosition = screen,
            });
        }
    }
}
