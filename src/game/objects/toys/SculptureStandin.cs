using PebbleTown.Entities;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// The sculpture, until the toys land: a block that a hammer works down through its sprite stages,
/// one stage per call, with a puff each time; its box and touch collider follow the picture.
/// </summary>
public class IOSculpture : IOSimple
{
    public Sprite?[] sprites = [];
    public ParticleSystem? puffEffect;

    [NonSerialized] public int currentStage;

    public override void Init()
    {
        base.Init();
        id = ID.SCULPTURE;
    }

    public bool IsAtLastStage => currentStage >= sprites.Length - 1;

    /// <summary>Advances one stage; false, changing nothing, at the last one.</summary>
    public virtual bool ChangeSprite()
    {
        if (IsAtLastStage) return false;
        currentStage++;
        if (puffEffect != null && puffEffect.IsAlive) puffEffect.Play();
        var sprite = sprites[currentStage];
        var renderer = spriteRenderer ?? GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = sprite;
        if (sprite != null)
        {
            MainCollider.FitToSpriteBounds(sprite.BoundsMin, sprite.BoundsMax);
            if (TouchCollider is BoxCollider2D touch) touch.FitToSpriteBounds(sprite.BoundsMin, sprite.BoundsMax);
        }
        return true;
    }
}
