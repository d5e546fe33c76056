using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Entities;

/// <summary>
/// A kitchen stove, until ovens and pots land: food dropped on its hob stands there and cooks; food
/// taken off stops cooking where it got to. Anything that is not food is not taken. As a scene item
/// it saves the food on it in the surfaces' form ("name" and "children"), so the food is still there
/// on the next visit.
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

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node ??= new JSONObject();
        node["name"] = GameObject.Name;
        var children = new JSONArray();
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            var obj = child.GetComponent<IObject>();
            if (obj == null || !obj.IsActiveAndEnabled || IEGroundSurface.IsFigure(obj)) continue;
            var form = obj.ToJSON(null);
            if (form != null) children.Add(form);
        }
        node["children"] = children;
        return node;
    }

    public override void FromJSON(JSONNode node) => IEGroundSurface.RestoreChildren(this, node);

    /// <summary>Saved food goes back on the hob where it stood and cooks on; anything else stays in the room where it was saved.</summary>
    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee is not IOEatable food)
        {
            Log.Warning($"IEStove '{Name}': the saved '{interactee.Name}' is not food; it stays in the room");
            return false;
        }
        food.SetParent(this, null);
        var localPos = node["localPos"];
        if (localPos != null && !localPos.IsAbsent && localPos.Count >= 3) food.Transform.LocalPosition = localPos.ReadVector3();
        else food.Transform.LocalPosition = Transform.InverseTransformPoint(node["pos"].ReadVector3());
        food.StartPreparing();
        return true;
    }
}
