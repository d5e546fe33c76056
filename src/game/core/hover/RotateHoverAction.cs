using PebbleTown.Entities;
using PebbleTown.Platform.Mathematics;
using System.Numerics;

namespace PebbleTown.Core.Hover;

/// <summary>Tilts the tool to toRotate degrees while it hovers a target and back to fromRotate after.</summary>
public class RotateHoverAction : HoverAction
{
    public float fromRotate;
    public float toRotate;

    [NonSerialized] public Quaternion fromRotation = Quaternion.Identity;
    [NonSerialized] public Quaternion toRotation = Quaternion.Identity;

    public override void Init(InteractiveSystem? interactiveSystem, IOHover hoverObject)
    {
        base.Init(interactiveSystem, hoverObject);
        fromRotation = MathUtil.FromEulerZ(fromRotate);
        toRotation = MathUtil.FromEulerZ(toRotate);
    }

    public override bool OnEnter(IOHover interactee, IEntity interactor)
    {
        RotateEntity(interactee, toRotation);
        return true;
    }

    public override bool OnHover(IOHover interactee, IEntity interactor) => true;

    public override void OnExit(IOHover interactee, IEntity interactor) => RotateEntity(interactee, fromRotation);

    /// <summary>Eases the object's local rotation to the given one.</summary>
    public void RotateEntity(IObject entity, Quaternion rotation) => entity.LocalRotationLerped = rotation;
}
