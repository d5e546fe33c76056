using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Entities;

public enum WallDirection
{
    LEFTFACING = 0,
    RIGHTFACING = 1,
    FRONTFACING = 2,
}

/// <summary>
/// A sloped side wall: an object let go in front of it slides down onto its sloped foot line, and the
/// outermost walls keep objects from sticking out of the room.
/// </summary>
public class SideWall : IEntity
{
    public WallDirection wallDirection;
    public Vector2 point1;
    public Vector2 point2;
    public bool isExtremeLeftWall;
    public bool isExtremeRightWall;
    [NonSerialized] public Vector2 lineDir;

    public Vector3 Position => Transform.Position;

    public override void Init()
    {
        id = ID.WALL;
        lineDir = point2 - point1;
    }

    /// <summary>The rise of the foot line at x, from point1's end.</summary>
    public float GetYOnSideWall(float x)
    {
        float t = point1.X == point2.X ? 0f : Math.Clamp((x - point1.X) / (point2.X - point1.X), 0f, 1f);
        return t * lineDir.Y;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        float x = interactee.Transform.Position.X;
        if (isExtremeLeftWall && interactee.Left < Left) x = interactee.PositionAfterSettingLeft(Left).X;
        else if (isExtremeRightWall && interactee.Right > Right) x = interactee.PositionAfterSettingRight(Right).X;

        // The edge nearer the wall meets the foot line; measured where the object will stand.
        float shift = x - interactee.Transform.Position.X;
        float edge = (wallDirection == WallDirection.RIGHTFACING ? interactee.Left : interactee.Right) + shift;
        float lineY = Bottom + GetYOnSideWall(edge);
        float y = interactee.Bottom > lineY ? interactee.PositionAfterSettingBottom(lineY).Y + 0.05f : interactee.Transform.Position.Y;
        var ground = BoundSystem?.mainGround ?? ISystem?.mainGround;
        float z = ground != null && ground.IsAlive ? ground.GetZOrder(MathF.Min(lineY, interactee.Bottom)) : interactee.Transform.Position.Z;

        // Furniture in the corner (a kitchen set against the wall) would be drawn over the object on the
        // foot line: it falls to the furniture's foot, in front of it, instead.
        float restsAt = interactee.Bottom > lineY ? lineY + 0.05f : interactee.Bottom;
        if (!interactee.isFloorMount
            && StandingFurniture.LowestFootUnder(this, interactee, interactee.Left + shift, interactee.Right + shift, restsAt, out float foot, out float frontZ))
        {
            y = interactee.PositionAfterSettingBottom(foot).Y;
            z = frontZ;
        }
        interactee.MoveTo(new Vector3(x, y, z), null, isLocal: false);
        return true;
    }
}

/// <summary>
/// A room partition: an object let go over it is put beside it on the nearer side (or at its foot
/// when that would overlap the neighbouring partition), then dropped again there.
/// </summary>
public class IEWallPartition : IEntity
{
    public WallDirection wallDirection;
    public Vector2 point1;
    public Vector2 point2;
    [NonSerialized] public Vector2 lineDir;
    public IEWallPartition? leftPartition;
    public IEWallPartition? rightPartition;

    public Vector2 Point1
    {
        get => point1;
        set => point1 = value;
    }

    public Vector2 Point2
    {
        get => point2;
        set => point2 = value;
    }

    public Vector3 Position => Transform.Position;

    public override void Init()
    {
        id = ID.WALL;
        lineDir = point2 - point1;
    }

    /// <summary>The sideways shift of the slanted foot at a height.</summary>
    public float GetXOnSideWall(float bottom)
    {
        float t = point1.Y == point2.Y ? 0f : Math.Clamp((bottom - point1.Y) / (point2.Y - point1.Y), 0f, 1f);
        return t * lineDir.X;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        if (!RedropGuard.MayTake(interactee, this)) return false;
        var motion = LerpFunction.GetLerpFunction(Easing.Linear, 0.1f, null);
        motion.OnFinish += _ => OnCharacterMoved(interactee);

        var p = interactee.Transform.Position;
        bool right = p.X > Position.X;
        Vector3 beside;
        if (right)
        {
            beside = interactee.PositionAfterSettingLeft(Right);
            beside.X += 0.05f;
        }
        else
        {
            beside = interactee.PositionAfterSettingRight(Left);
            beside.X -= 0.05f;
        }
        beside.Y = p.Y;
        beside.Z = p.Z;
        float shift = beside.X - p.X;
        var ground = BoundSystem?.mainGround ?? ISystem?.mainGround;
        float GroundZ(float bottom) => ground != null && ground.IsAlive ? ground.GetZOrder(bottom) : p.Z;

        if ((right && rightPartition != null && rightPartition.IsAlive && interactee.Right + shift >= rightPartition.Left)
            || (!right && leftPartition != null && leftPartition.IsAlive && interactee.Left + shift <= leftPartition.Right))
        {
            interactee.DropTo(Bottom, GroundZ(Bottom));
            return true;
        }

        if (wallDirection == WallDirection.LEFTFACING && !right && interactee.Bottom < point2.Y)
        {
            float lineX = Right + GetXOnSideWall(interactee.Bottom);
            float x = interactee.Right > lineX ? interactee.PositionAfterSettingRight(lineX).X - 0.05f : p.X;
            interactee.MoveTo(new Vector3(x, p.Y, GroundZ(interactee.Bottom)), null, isLocal: false);
            return true;
        }
        if (wallDirection == WallDirection.RIGHTFACING && right && interactee.Bottom < point2.Y)
        {
            float lineX = Left + GetXOnSideWall(interactee.Bottom);
            float x = interactee.Left < lineX ? interactee.PositionAfterSettingLeft(lineX).X + 0.05f : p.X;
            interactee.MoveTo(new Vector3(x, p.Y, GroundZ(interactee.Bottom)), null, isLocal: false);
            return true;
        }

        interactee.MoveTo(beside, motion, isLocal: false);
        return true;
    }

    /// <summary>The move beside the partition ended: the object is dropped again where it now is.</summary>
    public virtual void OnCharacterMoved(IObject interactee) => RedropGuard.Redrop(interactee);
}
