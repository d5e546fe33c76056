using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Entities;

/// <summary>
/// The location's floor, which takes every drop nobody else took. An object that ended below the
/// visible scene or beyond the room's sides is moved back in; one brought back from below is dropped
/// again from there, once.
/// </summary>
public class IEMainGround : IEGround
{
    /// <summary>Tolerance of the limit tests, so an object resting exactly on a limit stays.</summary>
    public const float LimitEpsilon = 1e-4f;

    [NonSerialized] public float leftLimit = float.NegativeInfinity;
    [NonSerialized] public float rightLimit = float.PositiveInfinity;
    [NonSerialized] public float bottomLimit = float.NegativeInfinity;

    /// <summary>The last object taken had been below the visible scene.</summary>
    [NonSerialized] public bool wasPlacedOutsideScene;

    // The object whose re-drop is running: its second landing is corrected but not dropped again.
    [NonSerialized] private IObject? _redropping;

    public override void Init()
    {
        base.Init();
        var root = BoundSystem ?? GetComponentInParent<InteractiveSystem>(includeInactive: true);
        var roomBox = root?.GetComponent<BoxCollider2D>();
        if (roomBox != null)
        {
            var b = roomBox.Bounds;
            leftLimit = b.Min.X;
            rightLimit = b.Max.X;
        }
        var camera = root?.Camera;
        if (camera != null)
        {
            var tracks = root!.multilevelCameraTracks;
            bottomLimit = tracks is { Length: > 1 } ? tracks[0] - camera.OrthographicSize : camera.Transform.Position.Y - camera.OrthographicSize;
        }
    }

    /// <summary>The lowest height the scene shows, read anew at every drop.</summary>
    public float SceneBottom
    {
        get
        {
            var root = BoundSystem;
            var camera = root?.Camera;
            if (root == null || camera == null) return bottomLimit;
            if (root.isCrossScrolling) return camera.Transform.Position.Y - camera.OrthographicSize;
            // A room the finger moves freely: as low as the camera can go shows.
            if (root.isFreeScrolling && root.ScrollingListner is { } scroller) return scroller.sceneBottom - camera.OrthographicSize;
            return bottomLimit;
        }
    }

    /// <summary>Always takes the object; see the class summary.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        base.OnHandleInteractee(interactee);
        float bottom = interactee.Bottom;
        float zOrder = GetZOrder(bottom);

        bool second = ReferenceEquals(_redropping, interactee);
        _redropping = null;
        wasPlacedOutsideScene = false;
        var target = interactee.Transform.Position;
        bool moveX = false, moveY = false, outside = false;

        float sceneBottom = SceneBottom;
        if (bottom < sceneBottom - LimitEpsilon)
        {
            interactee.LocalRotation = Quaternion.Identity;
            target = interactee.PositionAfterSettingBottom(sceneBottom);
            moveY = true;
            outside = true;
        }
        if (interactee.Left < leftLimit - LimitEpsilon)
        {
            target.X = leftLimit + 0.5f * interactee.Width;
            moveX = true;
        }
        else if (interactee.Right > rightLimit + LimitEpsilon)
        {
            target.X = rightLimit - 0.5f * interactee.Width;
            moveX = true;
        }
        if (!moveX && !moveY) return true;

        // Only a first landing below the scene is dropped again: the re-drop itself is not. The re-drop
        // joins the push-out holders' chain, so an area that pushes the object below the scene and
        // this floor that brings it back cannot bounce it between them for ever.
        wasPlacedOutsideScene = outside && !second && RedropGuard.MayTake(interactee, this);
        bool redrop = wasPlacedOutsideScene;
        target.Z = zOrder;
        var motion = LerpFunction.GetLerpFunction(Easing.InBack, 0.1f, null);
        motion.OnFinish += _ => OnReachingNewPosition(interactee, redrop);
        interactee.MoveTo(target, motion, isLocal: false);
        return true;
    }

    /// <summary>An object brought back from below the scene lands on whatever lies at its new place.</summary>
    public virtual void OnReachingNewPosition(IObject interactee) => OnReachingNewPosition(interactee, wasPlacedOutsideScene);

    private void OnReachingNewPosition(IObject interactee, bool redrop)
    {
        if (!redrop || interactee == null || !interactee.IsAlive) return;
        _redropping = interactee;
        try
        {
            RedropGuard.Redrop(interactee);
        }
        finally
        {
            if (ReferenceEquals(_redropping, interactee)) _redropping = null;
        }
    }
}
