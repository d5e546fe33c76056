using PebbleTown.Entities;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Core.Hover;

/// <summary>
/// The hair spray: while it hovers hair, the hair's colours move from where they were toward
/// endColor. The tool finds hair with a wider area while held. Figures in the character drawer
/// are not sprayed. Only the renderers change; the figure's saved hair colour stays.
/// </summary>
public class HairColorChangeHoverAction : HoverAction
{
    public Color endColor = Color.Black;

    /// <summary>Share of the way to endColor per second of hovering.</summary>
    public float changeSpeed = 0.75f;

    /// <summary>The shape the tool's interaction collider takes while the spray is held.</summary>
    public BoxCollider2D? hoverCollider;

    [NonSerialized] public Color _startFrontHairColor;
    [NonSerialized] public Color _startBackHairColor;
    [NonSerialized] public float timer;

    public override void Init(InteractiveSystem? interactiveSystem, IOHover hoverObject)
    {
        base.Init(interactiveSystem, hoverObject);
        // A second set-up (a new location root) must not subscribe twice.
        hoverObject.OnBeforeEntitySelect -= WidenArea;
        hoverObject.OnBeforeEntitySelect += WidenArea;
        hoverObject.OnBeforeEntityReleased -= RestoreArea;
        hoverObject.OnBeforeEntityReleased += RestoreArea;
    }

    private void WidenArea(IEntity? holder)
    {
        if (hoverEntity != null && hoverCollider != null) ColliderExtension.CopyFrom(hoverEntity.InteracteeCollider, hoverCollider);
    }

    private void RestoreArea()
    {
        if (hoverEntity != null) ColliderExtension.CopyFrom(hoverEntity.InteracteeCollider, hoverEntity.MainCollider);
    }

    /// <summary>Records the start colours; a figure in the drawer is refused, so its hair is never hovered.</summary>
    public override bool OnEnter(IOHover interactee, IEntity interactor)
    {
        if (interactor is not IHoverHair hair) return true;
        if (hair.IsInCharacterPalette) return false;
        _startFrontHairColor = hair.FrontHairColor;
        _startBackHairColor = hair.BackHairColor;
        return true;
    }

    public override bool OnHover(IOHover interactee, IEntity interactor)
    {
        if (interactor is not IHoverHair hair) return true;
        timer += DeltaTime * changeSpeed;
        float t = Math.Clamp(timer, 0f, 1f);
        hair.FrontHairColorChange(Toward(_startFrontHairColor, t));
        hair.BackHairColorChange(Toward(_startBackHairColor, t));
        return true;
    }

    public override void OnExit(IOHover interactee, IEntity interactor) => timer = 0f;

    private Color Toward(Color start, float t) => start + (endColor - start) * t;
}
