using System.Numerics;

namespace PebbleTown.Core.Scrolling;

/// <summary>
/// The scroller of a location whose floor runs along a slope or stairs: the camera's height follows the
/// root's chain of points as it moves sideways. The root tells it each frame which stretch the camera is on.
/// </summary>
public class IOCrossScrollingObject : IOScrollingObject
{
    [NonSerialized] public Vector2 previousPoint;
    [NonSerialized] public Vector2 nextPoint;
    [NonSerialized] public bool startCrossScrolling;

    /// <summary>Sideways glide only; the height comes from the line between the two points, never from the target.</summary>
    public override void IUpdate()
    {
        if (!IsHeld)
        {
            AutoScrollUpdate();
            float velocity = dragVelocityX;
            dragVelocityX += (0f - dragVelocityX) * Math.Clamp(friction, 0f, 1f);
            targetPosition.Y = ClampOrdered(targetPosition.Y, bottomLimitSoft, topLimitSoft);
            targetPosition.X = ClampOrdered(targetPosition.X + velocity * FrameTime, leftLimitSoft, rightLimitSoft);
        }

        if (!lockX)
        {
            float x = ClampOrdered(targetPosition.X, leftLimit, rightLimit);
            camPosition.X = targetPosition.X = x;
        }

        var root = BoundSystem;
        if (root != null && root.isCrossScrolling && startCrossScrolling)
        {
            float span = nextPoint.X - previousPoint.X;
            float t = span == 0f ? 0f : Math.Clamp((targetPosition.X - previousPoint.X) / span, 0f, 1f);
            float y = previousPoint.Y + t * (nextPoint.Y - previousPoint.Y);
            camPosition.Y = targetPosition.Y = y;
        }

        StepParallax();
    }
}
