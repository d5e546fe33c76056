using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Entities;

/// <summary>
/// A plain surface (a sofa seat, a rug) that seats dropped objects at a fixed height above its top
/// edge and a fixed local depth; the base of every ground, shelf, table top and counter, and of their
/// saved form: the surface's name and the objects standing on it.
/// </summary>
public class IEGroundSurface : IEntity
{
    /// <summary>Distance above the top edge at which a seated object's bottom rests.</summary>
    public float localY;

    /// <summary>Local depth given to seated objects.</summary>
    public float localZ;

    public bool handleCharacter;
    public bool onlyCharacter;

    public bool HandleCharacter => handleCharacter;

    public override void Init() => id = ID.GROUNDSURFACE;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (onlyCharacter && interactee.id != ID.CHARACTER) return false;
        if (interactee.Bottom < Bottom) return false;
        if (interactee.id == ID.CHARACTER && !handleCharacter) return false;
        if (!TakesAsFurniture(interactee)) return false;
        // A lone book stands on a shelf; a pile keeps lying.
        if (interactee is IOBook book && !book.IsChildStackPresent) book.Transform.LocalRotation = System.Numerics.Quaternion.Identity;

        interactee.SetParent(this, null);
        var world = interactee.PositionAfterSettingBottom(Top + localY);
        var local = Transform.InverseTransformPoint(world);
        var target = new Vector3(local.X, local.Y, localZ);
        var motion = interactee.Bottom < Top
            ? LerpFunction.GetLerpFunction(Easing.Linear, 5f * Host.Time.DeltaTime, null)
            : LerpFunction.GetGroundHitFunction();
        interactee.MoveTo(target, motion, isLocal: true);
        RespaceChildren();
        return true;
    }

    /// <summary>
    /// Older objects on the surface move back a little on every drop, so the newest is drawn in front;
    /// the offsets add up over drops.
    /// </summary>
    /// <summary>
    /// Furniture is put on surfaces, tables and shelves only when it is made to stand on one: a wrapper
    /// marked for tables (or any wrapper where the surface says so) and a simple object with parts
    /// marked the same way. Everything else is not furniture and passes.
    /// </summary>
    public static bool TakesAsFurniture(IObject interactee, bool anyWrapper = false) => interactee switch
    {
        IOWrapper wrapper => anyWrapper || wrapper.handleByTable,
        IOSimpleAdvanced advanced => advanced.isHandleByTable,
        _ => true,
    };

    protected void RespaceChildren()
    {
        int count = Transform.ChildCount;
        for (int e = 0; e < count; e++)
        {
            var child = Transform.GetChild(count - 1 - e);
            var p = child.Position;
            child.Position = new Vector3(p.X, p.Y, p.Z + e * 0.0001f);
        }
    }

    public virtual bool OnHandleInteracteeFromTop(IObject interactee, Vector3 raycastPoint) => OnHandleInteractee(interactee);

    /// <summary>"name" and "children": every active object directly on the surface, figures left out.</summary>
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
            if (obj == null || !obj.IsActiveAndEnabled || IsFigure(obj)) continue;
            var form = obj.ToJSON(null);
            if (form != null) children.Add(form);
        }
        node["children"] = children;
        return node;
    }

    /// <summary>Figures are saved by the character palette with their scene records, never by what they stand on.</summary>
    public static bool IsFigure(IEntity entity) =>
        entity.id is ID.CHARACTER or ID.BABY_CHARACTER or ID.NEW_BORN_BABY_CHARACTER;

    public override void FromJSON(JSONNode node) => RestoreChildren(this, node);

    /// <summary>Rebuilds a holder's saved children through the root and hands each back to the holder.</summary>
    public static void RestoreChildren(IEntity holder, JSONNode? node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var children = node["children"];
        if (children == null || children.IsAbsent) return;
        var root = holder.ISystem;
        if (root == null)
        {
            Log.Warning($"{holder.GetType().Name} '{holder.Name}': no location root to rebuild its saved objects with");
            return;
        }
        for (int i = 0; i < children.Count; i++)
        {
            var entry = children[i];
            var obj = root.GenerateIObject(entry);
            if (obj == null)
            {
                Log.Info(entry["guid"].Value + " Not Found");
                continue;
            }
            holder.HandleEntityOnSceneLoad(obj, entry);
            obj.FromJSON(entry);
        }
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        interactee.SetParent(this, null);
        PlaceRestored(interactee, node);
        return true;
    }

    /// <summary>"localPos" when saved, else "pos" turned into this holder's space.</summary>
    protected void PlaceRestored(IObject interactee, JSONNode node)
    {
        var localPos = node["localPos"];
        if (localPos != null && !localPos.IsAbsent && localPos.Count >= 3) interactee.Transform.LocalPosition = localPos.ReadVector3();
        else interactee.Transform.LocalPosition = Transform.InverseTransformPoint(node["pos"].ReadVector3());
    }
}
