using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;

namespace PebbleTown.Core.Hover;

/// <summary>
/// A knife on food or a hammer on a sculpture: food changes its look on every move; a sculpture
/// advances a stage each timeToChangeSprite of hovering and ends the hover after its last stage.
/// </summary>
public class SpriteChangeHoverAction : HoverAction
{
    /// <summary>The food's look change, called by name so any food kind can answer it.</summary>
    public const string FoodSpriteChange = "ChangeSpriteOnStacked";

    public float timeToChangeSprite = 1f;

    [NonSerialized] public float timer;

    public override bool OnEnter(IOHover interactee, IEntity interactor) => IsFood(interactor) || interactor is IOSculpture;

    public override bool OnHover(IOHover interactee, IEntity interactor)
    {
        if (interactor is IOSculpture sculpture)
        {
            timer += DeltaTime;
            if (timer <= timeToChangeSprite) return true;
            timer = 0f;
            return sculpture.ChangeSprite();
        }
        if (IsFood(interactor))
        {
            interactor.SendMessage(FoodSpriteChange, null, SendMessageOptions.DontRequireReceiver);
            return true;
        }
        return false;
    }

    public override void OnExit(IOHover interactee, IEntity interactor)
    {
        if (interactor is IOSculpture) timer = 0f;
    }

    private static bool IsFood(IEntity entity) => entity.id == ID.EATABLE;
}
