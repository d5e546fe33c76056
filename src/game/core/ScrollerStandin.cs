using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Core;

/// <summary>
/// The camera scroller as far as the location root and touch dispatch need it until the scroller's
/// own work lands: it copies the room's extent, takes every press nothing else takes, drags the
/// camera sideways within the room and steps it at the screen's edges while an object is dragged.
/// Glide, levels, pans and the position memory come with the scroller itself.
/// </summary>
public class IOScrollingObject : IObject
{
    /// <summary>Edge zone of the edge scroll, in viewport units from the centre.</summary>
    public float autoScrollThreshold = 0.4f;

    public bool lockX;
    public bool lockY = true;

    /// <summary>The camera position the scroller gives the root (x and y are used).</summary>
    [NonSerialized] public Vector3 camPosition;

    [NonSerialized] protected Vector3 target;
    [NonSerialized] protected float leftLimit, rightLimit, sceneTop, sceneBottom;
    [NonSerialized] protected int pointerId = EMPTY;
    [NonSerialized] protected Vector2 lastTouch;
    [NonSerialized] protected int autoScrollPointerId = EMPTY;

    public float LeftLimit => leftLimit;
    public float RightLimit => rightLimit;

    public override void Init()
    {
        base.Init();
        isStatic = true;
        var root = BoundSystem;
        var camera = root?.Camera;
        var cam = camera != null ? camera.Transform.LocalPosition : Vector3.Zero;
        target = camPosition = new Vector3(cam.X, cam.Y, 0);

        var box = MainCollider;
        var roomBox = root?.GetComponent<BoxCollider2D>();
        if (roomBox != null)
        {
            box.Size = roomBox.Size;
            box.Offset = roomBox.Offset;
        }
        else
        {
            // A room must carry its extent; a screen-sized selection scene may do without.
            string message = $"location '{root?.Name}' has no box collider giving its extent; the scroller takes the camera's view as the room";
            if (GameManager.CurrentSceneType == GameManager.SceneType.GAME_SCENE) Log.Warning(message);
            else Log.Info(message);
            box.Size = root != null && root.cameraSize != Vector2.Zero ? root.cameraSize : new Vector2(1, 1);
            box.Offset = new Vector2(cam.X, cam.Y) - new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        }

        var viewSize = root?.cameraSize ?? Vector2.Zero;
        float halfWidth = MathF.Min(viewSize.X, Width) / 2f;
        float halfHeight = MathF.Min(viewSize.Y, Height) / 2f;
        leftLimit = Left + halfWidth;
        rightLimit = Right - halfWidth;
        sceneTop = Top - halfHeight;
        sceneBottom = Bottom + halfHeight;
    }

    // Neither stepped through the object registry nor a touch listener: the root and the dispatcher ask it directly.
    public override void OnRegistered()
    {
    }

    public override void OnUnRegistered()
    {
    }

    public override bool OnObstructInteractee(IObject interactee) => false;

    public override void IUpdate()
    {
        if (!lockX)
        {
            float x = leftLimit <= rightLimit ? Math.Clamp(target.X, leftLimit, rightLimit) : (leftLimit + rightLimit) / 2f;
            camPosition.X = target.X = x;
        }
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (this.pointerId == EMPTY)
        {
            this.pointerId = pointerId;
            lastTouch = worldPoint;
            var camera = BoundSystem?.Camera;
            if (camera != null) target = camera.Transform.LocalPosition;
        }
        return this;
    }

    /// <summary>The camera moves so the room stays under the finger.</summary>
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != this.pointerId) return this;
        float dx = lastTouch.X - worldPoint.X;
        target.X += dx;
        lastTouch = new Vector2(worldPoint.X + dx, worldPoint.Y);
        return this;
    }

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != this.pointerId) return this;
        this.pointerId = EMPTY;
        OnReleased();
        return this;
    }

    /// <summary>A tap on the room itself is always taken.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId) => true;

    /// <summary>An edge step of 0.15 while the finger is in the outer zone; true when it stepped.</summary>
    public virtual bool AutoScroll(Vector2 viewportNormalized, int pointerId)
    {
        bool stepX = MathF.Abs(viewportNormalized.X) >= autoScrollThreshold;
        if (stepX) target.X += viewportNormalized.X >= 0 ? 0.15f : -0.15f;
        if (!lockY && MathF.Abs(viewportNormalized.Y) >= autoScrollThreshold)
        {
            target.Y += viewportNormalized.Y >= 0 ? 0.15f : -0.15f;
            autoScrollPointerId = pointerId;
            return true;
        }
        if (stepX)
        {
            autoScrollPointerId = pointerId;
            return true;
        }
        return false;
    }

    /// <summary>Sets the target's x within the limits (portals and the trash can use it).</summary>
    public void ChangeCameraPosition(float newX) => target.X = leftLimit <= rightLimit ? Math.Clamp(newX, leftLimit, rightLimit) : newX;

    public void HorizontalScrollIncrement(float dx) => target.X += dx;
}

/// <summary>The scroller of a location whose camera follows a chain of points.</summary>
public class IOCrossScrollingObject : IOScrollingObject
{
    [NonSerialized] public Vector2 previousPoint;
    [NonSerialized] public Vector2 nextPoint;
    [NonSerialized] public bool startCrossScrolling;
}
