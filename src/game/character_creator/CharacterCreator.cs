using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;

namespace PebbleTown.CharacterCreation;

/// <summary>
/// The editor of the character creator scene. Here only its two shared sprites, which the item
/// records draw into empty cells; the creator scene sets them from its own.
/// </summary>
public class CharacterCreator : Behaviour
{
    /// <summary>Shown for an empty or unloadable picture.</summary>
    public static Sprite? TransparentSprite;
    /// <summary>The "no item" sign of the lists.</summary>
    public static Sprite? EmptyItemSprite;

    public Sprite? transparentSprite;
    public Sprite? emptyItemSprite;

    protected override void Awake()
    {
        if (transparentSprite != null) TransparentSprite = transparentSprite;
        if (emptyItemSprite != null) EmptyItemSprite = emptyItemSprite;
    }
}
