using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// Stand-in until the everyday objects land: the two calls a hand makes on a water gun it takes
/// and lets go of. The real gun plays its sound, mirrors itself and sprays.
/// </summary>
public class IOWaterGun : IOSimple
{
    [NonSerialized] public bool spraying;
    [NonSerialized] public bool mirrored;

    public override void Init()
    {
        base.Init();
        id = ID.WATERGUN;
    }

    public virtual void TriggerOnParticleEffect(bool isLeftHand)
    {
        spraying = true;
        mirrored = isLeftHand;
    }

    public virtual void TriggerOffParticleEffect() => spraying = false;
}

/// <summary>One facial expression the expression palette offers.</summary>
[Serializable]
public class AnimationInfo
{
    public Sprite? thumbnail;

    /// <summary>"reset" or empty: the expression that gives the face back.</summary>
    public string animationName = "";

    public string eyeSpriteGuid = "";
    public string eyebrowSpriteGuid = "";
    public string mouthSpriteGuid = "";

    /// <summary>Content path of an effect played at the head; may be empty.</summary>
    public string particleEffectsPath = "";

    public string interactSfx = "sfx_expression default interaction";
}
