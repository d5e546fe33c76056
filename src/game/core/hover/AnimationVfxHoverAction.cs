using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Core.Hover;

/// <summary>
/// Plays the tool's "anim1" and the target's effect while it hovers. A target without an effect is
/// refused before anything plays, so the tool stays at "anim0".
/// </summary>
public class AnimationVfxHoverAction : HoverAction
{
    public Animator? animator;
    public Vector3 particleSpawnPos;

    [NonSerialized] public Dictionary<int, ParticleSystem> vfxData = new();
    [NonSerialized] public ParticleSystem? currentVfx;

    public override void Init(InteractiveSystem? interactiveSystem, IOHover hoverObject)
    {
        base.Init(interactiveSystem, hoverObject);
        animator ??= GetComponent<Animator>();
    }

    public override void AddData(ID.HoverID entityID) => vfxData = PlaceEffectCopies(entityID, particleSpawnPos, vfxData);

    public override bool OnEnter(IOHover interactee, IEntity interactor)
    {
        currentVfx = vfxData.GetValueOrDefault(interactor.id);
        if (currentVfx == null)
        {
            // A refusal gets no hover exit, so nothing would take the tool back to rest.
            if (animator != null && animator.IsAlive && animator.HasController && !animator.IsInState(AnimationHoverAction.Anim0))
            {
                AnimationHoverAction.Play(animator, AnimationHoverAction.Anim0);
            }
            return false;
        }
        AnimationHoverAction.Play(animator, AnimationHoverAction.Anim1);
        currentVfx.Play();
        return true;
    }

    public override bool OnHover(IOHover interactee, IEntity interactor) => true;

    public override void OnExit(IOHover interactee, IEntity interactor)
    {
        AnimationHoverAction.Play(animator, AnimationHoverAction.Anim0);
        currentVfx?.Stop();
    }
}
