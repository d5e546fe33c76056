using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A ball that is thrown: let go over a wall it flies off with the last frame's drag movement and
/// bounces between the wall's floor line, the top of the view and the room's ends, stepped on the
/// fixed physics step (position-based: friction and gravity per step, elasticity at a bounce). A
/// press freezes it under the finger. The flight is not saved.
/// </summary>
public class IOBall : IOSimple
{
    public float gravity = -0.015f;
    public float friction = 0.01f;
    public float elasticity = 0.7f;

    [NonSerialized] public Vector3 newPosition;
    [NonSerialized] public Vector3 oldPosition;
    [NonSerialized] public Vector3 direction;
    [NonSerialized] public bool simulate;
    [NonSerialized] public float groundLevel;
    [NonSerialized] public float ceilingHeight;
    [NonSerialized] public float leftLimit, rightLimit;
    [NonSerialized] public Vector2 colliderSize;

    /// <summary>Raised at every contact with the floor line.</summary>
    public event Action? OnGroundHit;

    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(ID.BOUNCEAREA);
        colliderSize = new Vector2(Width * 0.5f, Height * 0.5f);
        var root = BoundSystem ?? ISystem;
        ceilingHeight = root == null ? float.PositiveInfinity : root.CameraPosition.Y + root.cameraSize.Y * 0.5f - colliderSize.Y;
        newPosition = oldPosition = Transform.Position;
    }

    /// <summary>Starts a flight from where the ball is with <see cref="direction"/> per step; a boundary of 0 means the room's end.</summary>
    public void SetUpSimulation(float ground, float zOrder, float leftBoundary, float rightBoundary)
    {
        leftLimit = leftBoundary;
        rightLimit = rightBoundary;
        var root = BoundSystem ?? ISystem;
        float halfView = (root?.cameraSize.X ?? 0f) * 0.5f;
        var scroller = root?.ScrollingListner;
        bool hasScroller = scroller != null && scroller.IsAlive;
        float camX = root?.CameraPosition.X ?? 0f;
        if (leftBoundary == 0f) leftLimit = (hasScroller ? scroller!.leftLimit : camX) - halfView + colliderSize.X;
        if (rightBoundary == 0f) rightLimit = (hasScroller ? scroller!.rightLimit : camX) + halfView - colliderSize.X;
        groundLevel = ground + colliderSize.Y;
        var p = Transform.Position;
        newPosition = new Vector3(p.X, p.Y, zOrder);
        oldPosition = new Vector3(p.X - direction.X, p.Y - direction.Y, zOrder - direction.Z);
        simulate = true;
    }

    protected override void FixedUpdate()
    {
        if (simulate) SimulateBounce();
    }

    /// <summary>One flight step; a bound sets the old position beyond it, which reverses the velocity.</summary>
    public void SimulateBounce()
    {
        float k = 1f - friction, e = elasticity;
        float vx = (newPosition.X - oldPosition.X) * k;
        float vy = (newPosition.Y - oldPosition.Y) * k + gravity;
        float vz = (newPosition.Z - oldPosition.Z) * k;
        oldPosition = newPosition;
        newPosition = new Vector3(newPosition.X + vx, newPosition.Y + vy, newPosition.Z + vz);
        Position = newPosition;

        if (newPosition.Y <= groundLevel)
        {
            newPosition.Y = groundLevel;
            oldPosition.Y = groundLevel + vy * e;
            OnGroundHit?.Invoke();
        }
        else if (newPosition.Y >= ceilingHeight)
        {
            newPosition.Y = ceilingHeight;
            oldPosition.Y = ceilingHeight + vy * e;
        }

        if (newPosition.X <= leftLimit)
        {
            newPosition.X = leftLimit;
            oldPosition.X = leftLimit + vx * e;
        }
        else if (newPosition.X >= rightLimit)
        {
            newPosition.X = rightLimit;
            oldPosition.X = rightLimit + vx * e;
        }
    }

    public override void OnMoved(Vector2 moveVector)
    {
        direction = new Vector3(moveVector.X, moveVector.Y, 0f);
        // Rolls like a ball of radius 1.
        Transform.LocalRotation *= MathUtil.FromEulerZ(-moveVector.X * 57.29578f);
        base.OnMoved(moveVector);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        simulate = false;
        return base.OnPointerDown(worldPoint, pointerId);
    }
}
