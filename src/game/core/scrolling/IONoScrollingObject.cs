using System.Numerics;
using PebbleTown.Entities;

namespace PebbleTown.Core.Scrolling;

/// <summary>
/// The scroller of a location that must not scroll: the camera stays where the scene put it and no
/// finger is ever taken. A scene supplies it as the root's scroller; the root never makes one itself.
/// </summary>
public class IONoScrollingObject : IOScrollingObject
{
    public override void Init()
    {
        var root = BoundSystem;
        var cam = root?.Camera is { } c && c.IsAlive ? c.Transform.LocalPosition : root?.cameraPosition ?? Vector3.Zero;
        camPosition = new Vector3(cam.X, cam.Y, 0);
        targetPosition = camPosition;
        isStatic = true;
    }

    public override void IUpdate()
    {
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId) => false;
}
