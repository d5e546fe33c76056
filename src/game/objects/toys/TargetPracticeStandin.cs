using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>The shooting target, until the toys land: a hit plays its "anim1" wobble and its hit effect.</summary>
public class IOTargetPractice : IEntity
{
    public Animator? animator;
    public ParticleSystem? hitEffect;

    /// <summary>Hits taken since the location started.</summary>
    [NonSerialized] public int hits;

    public override void Init()
    {
        id = ID.TARGET_PRACTICE;
        animator ??= GetComponent<Animator>();
    }

    public virtual void GetHit()
    {
        hits++;
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play("anim1", -1, 0f);
        if (hitEffect != null && hitEffect.IsAlive) hitEffect.Play();
    }
}
