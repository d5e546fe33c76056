using System.Collections;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>Cycles a sprite renderer through its sprites, one every half second, for ever (a neon sign).</summary>
public class SpriteChanging : Behaviour
{
    public const float Interval = 0.5f;

    public List<Sprite?> sprites = new();
    public int startIndex;
    public SpriteRenderer? spriteRenderer;

    protected override void Start()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (sprites == null || sprites.Count == 0 || spriteRenderer == null)
        {
            Log.Warning($"SpriteChanging on '{Name}': {(spriteRenderer == null ? "no sprite renderer" : "no sprites")} to show; it stays as it is");
            return;
        }
        StartRoutine(Cycle());
    }

    private IEnumerator Cycle()
    {
        int i = Math.Max(0, startIndex);
        while (true)
        {
            if (i >= sprites.Count) i = 0;
            if (spriteRenderer != null && spriteRenderer.IsAlive) spriteRenderer.Sprite = sprites[i];
            i++;
            yield return new WaitForSeconds(Interval);
        }
    }
}

/// <summary>Starts an animator's "anim0" once the scene load is over (a fan that turns).</summary>
public class PlayAnimation : Behaviour
{
    public Animator? animator;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        StartRoutine(PlayAfterLoad());
    }

    private IEnumerator PlayAfterLoad()
    {
        while (SceneBuilder.IsLoading) yield return null;
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play("anim0");
    }
}

/// <summary>A play button on a canvas: each press plays "anim1" and "anim2" in turn.</summary>
public class PlaybuttonAnim : Behaviour
{
    public Animator? animator;

    /// <summary>0: the next press plays "anim1"; 1: "anim2".</summary>
    public int state;

    /// <summary>Bound to the button's press.</summary>
    public void onPlayButtonclick() => StartRoutine(PlayNext());

    private IEnumerator PlayNext()
    {
        var name = state == 1 ? "anim2" : "anim1";
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play(name);
        state = state == 1 ? 0 : 1;
        yield return null;
    }
}

/// <summary>
/// On an object or a seat: the animator state a figure plays while holding or using it (a
/// microphone makes it sing), and the effect shown meanwhile.
/// </summary>
public class PlayCharacterAnimation : Component
{
    public string animationClipName = "";
    public bool playSingleTime = true;

    /// <summary>Seconds the single play lasts; negative: no wait.</summary>
    public float animationDuration;

    public bool playEffectOnObjectPlaced;
    public ParticleSystem? effect;

    public void OnObjectPlacedAction()
    {
        if (playEffectOnObjectPlaced && effect != null && effect.IsAlive) effect.Play();
    }

    public void OnObjectRemovedAction()
    {
        if (playEffectOnObjectPlaced && effect != null && effect.IsAlive) effect.Stop();
    }
}
