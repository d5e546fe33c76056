using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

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
