using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Animation;

namespace PebbleTown.Core.Hover;

/// <summary>
/// Plays the tool's "anim1" while it hovers a target and "anim0" after. The animation's event calls
/// <see cref="AnimationCallback"/>, which hits a target-practice target (the toy pistol's shot).
/// </summary>
public class AnimationHoverAction : HoverAction
{
    public const string Anim0 = "anim0";
    public const string Anim1 = "anim1";

    public Animator? animator;

    [NonSerialized] public IEntity? currInteractor;

    public override bool OnEnter(IOHover interactee, IEntity interactor)
    {
        Play(animator, Anim1);
        currInteractor = interactor;
        return true;
    }

    public override bool OnHover(IOHover interactee, IEntity interactor) => true;

    public override void OnExit(IOHover interactee, IEntity interactor)
    {
        Play(animator, Anim0);
        currInteractor = null;
    }

    /// <summary>Called by the tool's animation event.</summary>
    public void AnimationCallback()
    {
        if (currInteractor is IOTargetPractice target && target.IsAlive) target.GetHit();
    }

    /// <summary>Plays a state from its start; a tool without an animator or controller simply does not animate.</summary>
    internal static void Play(Animator? animator, string state)
    {
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play(state, -1, 0f);
    }
}
