using PebbleTown.Entities;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Core.Hover;

/// <summary>
/// An effect that runs while the tool is held (a lit sparkler); with playOnCharacterHand it keeps
/// running when the tool is put into a figure's hand.
/// </summary>
public class OnSelectVfxAction : HoverAction
{
    public ParticleSystem? vfxEffect;
    public bool playOnCharacterHand;

    public override void Init(InteractiveSystem? interactiveSystem, IOHover hoverObject)
    {
        base.Init(interactiveSystem, hoverObject);
        hoverObject.OnAfterEntitySelect -= StartEffect;
        hoverObject.OnAfterEntitySelect += StartEffect;
        hoverObject.OnAfterEntityReleased -= StopEffect;
        hoverObject.OnAfterEntityReleased += StopEffect;
    }

    private void StartEffect()
    {
        if (vfxEffect != null && vfxEffect.IsAlive) vfxEffect.Play();
    }

    private void StopEffect(IEntity? holder)
    {
        if (playOnCharacterHand && holder != null && holder.IsAlive && holder.id == ID.CHARACTER_HAND) return;
        if (vfxEffect != null && vfxEffect.IsAlive) vfxEffect.Stop();
    }

    public override bool OnEnter(IOHover interactee, IEntity interactor) => true;

    public override bool OnHover(IOHover interactee, IEntity interactor) => true;

    public override void OnExit(IOHover interactee, IEntity interactor)
    {
    }
}
