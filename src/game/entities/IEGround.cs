using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Entities;

/// <summary>
/// A floor band: an object put down on it keeps its place and takes its depth from the height of its
/// bottom edge, lower on the screen being nearer.
/// </summary>
public class IEGround : IEGroundSurface
{
    public float width = 50f;
    public float height = 50f;

    /// <summary>Depth across the band's height; 0 or less takes the collider's height at set-up.</summary>
    public float depth = 50f;

    /// <summary>The nearest depth of the band (at its lower edge), fixed at set-up.</summary>
    [NonSerialized] public float startZ;

    public override void Init()
    {
        id = ID.GROUND;
        if (depth <= 0) depth = Top - Bottom;
        startZ = Transform.Position.Z - depth;
        MainCollider.Size = new Vector2(width, height);
        MainCollider.Offset = Vector2.Zero;
    }

    /// <summary>
    /// The depth of an object whose bottom edge is at this height, measured from where the band is
    /// now: a band that is part of furniture moves with it, and what is put on it must stay in front.
    /// </summary>
    public virtual float GetZOrder(float bottom) => Transform.Position.Z - depth + depth * (bottom - Bottom) / (height != 0 ? height : 1f);

    public override bool OnHandleInteractee(IObject interactee)
    {
        float bottom = interactee.Bottom;
        if (bottom < Bottom && this is not IEMainGround) return false;
        var p = interactee.Transform.Position;
        interactee.Transform.Position = new Vector3(p.X, p.Y, GetZOrder(bottom) + (interactee.isFloorMount ? 10f : 0f));
        interactee.ModifiedPlacedPosition = interactee.Transform.Position;
        return true;
    }

    /// <summary>An object falling onto the band: it lands with its bottom at the point its fall met the band.</summary>
    public override bool OnHandleInteracteeFromTop(IObject interactee, Vector3 raycastPoint)
    {
        var target = interactee.PositionAfterSettingBottom(raycastPoint.Y);
        target.Z = GetZOrder(target.Y);
        var motion = interactee.Bottom < Bottom
            ? LerpFunction.GetLerpFunction(Easing.Linear, Host.Time.DeltaTime, null)
            : LerpFunction.GetLerpFunction(Easing.OutBounce, Host.Time.DeltaTime, null);
        interactee.MoveTo(target, motion, isLocal: false);
        return true;
    }
}
