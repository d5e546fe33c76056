using System.Numerics;

namespace PebbleTown.Entities;

/// <summary>
/// A kitchen stove, until ovens and pots land: food dropped on its hob stands there and cooks; food
/// taken off stops cooking where it got to. Anything that is not food is not taken.
/// </summary>
public class IEStove : IEntity
{
    /// <summary>Depth of food on the hob in front of the stove.</summary>
    public float foodLocalZ = -0.5f;

    public override void Init() => id = ID.EATABLEMACHINE;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is not IOEatable food) return false;
        var at = food.Transform.Position;
        float lo = Left + food.Width * 0.5f, hi = Right - food.Width * 0.5f;
        float x = lo <= hi ? Math.Clamp(at.X, lo, hi) : Transform.Position.X;
        food.SetParent(this, null);
        var target = food.PositionAfterSettingBottom(Top);
        food.MoveTo(new Vector3(x, target.Y, Transform.Position.Z + foodLocalZ), null, isLocal: false);
        food.StartPreparing();
        return true;
    }

    public override void OnChildRemoved(IEntity child)
    {
        if (child is IOEatable food) food.StopPreparing();
    }
}
