using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Entities;

/// <summary>
/// The location's floor band, which takes every drop nobody else took, until the grounds and
/// surfaces land. An object keeps its place and gets the depth of its bottom in the band (lower is
/// nearer); one that ended below the scene or beyond the room's sides is moved back in and dropped
/// again from there.
/// </summary>
public class IEMainGround : IEntity
{
    /// <summary>Size of the band; Init gives the main collider this size.</summary>
    public float width = 50f;
    public float height = 50f;

    /// <summary>Depth across the band's height; 0 or less: the collider's height.</summary>
    public float depth = 50f;

    /// <summary>The nearest depth of the band (at its bottom edge).</summary>
    [NonSerialized] public float startZ;

    [NonSerialized] public float leftLimit = float.NegativeInfinity;
    [NonSerialized] public float rightLimit = float.PositiveInfinity;
    [NonSerialized] public float bottomLimit = float.NegativeInfinity;

    /// <summary>The last object taken had been below the visible scene.</summary>
    [NonSerialized] public bool wasPlacedOutsideScene;

    public override void Init()
    {
        id = ID.GROUND;
        if (depth <= 0) depth = Top - Bottom;
        startZ = Transform.Position.Z - depth;
        MainCollider.Size = new Vector2(width, height);
        MainCollider.Offset = Vector2.Zero;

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

    /// <summary>The depth of an object whose bottom edge is at this height: startZ at the band's lower edge.</summary>
    public virtual float GetZOrder(float bottom) => startZ + depth * (bottom - Bottom) / (height != 0 ? height : 1f);

    /// <summary>The lowest height the scene shows, read anew at every drop.</summary>
    public float SceneBottom
    {
        get
        {
            var root = BoundSystem;
            var camera = root?.Camera;
            if (root != null && camera != null && root.isCrossScrolling) return camera.Transform.Position.Y - camera.OrthographicSize;
            return bottomLimit;
        }
    }

    /// <summary>Always takes the object; see the class summary.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        float bottom = interactee.Bottom;
        var p = interactee.Transform.Position;
        interactee.Transform.Position = new Vector3(p.X, p.Y, GetZOrder(bottom) + (interactee.isFloorMount ? 10f : 0f));
        interactee.ModifiedPlacedPosition = interactee.Transform.Position;

        wasPlacedOutsideScene = false;
        var target = interactee.Transform.Position;
        bool move = false;
        float sceneBottom = SceneBottom;
        if (bottom < sceneBottom)
        {
            interactee.LocalRotation = Quaternion.Identity;
            target = interactee.PositionAfterSettingBottom(sceneBottom);
            wasPlacedOutsideScene = true;
            move = true;
        }
        if (interactee.Left < leftLimit)
        {
            target.X = leftLimit + 0.5f * interactee.Width;
            move = true;
        }
        else if (interactee.Right > rightLimit)
        {
            target.X = rightLimit - 0.5f * interactee.Width;
            move = true;
        }
        if (!move) return true;

        target.Z = GetZOrder(bottom);
        var motion = LerpFunction.GetLerpFunction(Easing.InBack, 0.1f, null);
        motion.OnFinish += _ => OnReachingNewPosition(interactee);
        interactee.MoveTo(target, motion, isLocal: false);
        return true;
    }

    /// <summary>An object brought back from below the scene lands on whatever lies at its new place.</summary>
    public virtual void OnReachingNewPosition(IObject interactee)
    {
        if (wasPlacedOutsideScene && interactee.IsAlive) interactee.OnReleased();
    }
}
