using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// What the four wear hangers share: one item at a time, hung at <c>hangPoint</c> (the hanger's own
/// space) and saved with the hanger as {"child": item}; an empty hanger hands back what its owner gave.
/// </summary>
public static class HangerRules
{
    /// <summary>{"child": the item's form} when it holds one, else the node unchanged (a wrapper stores none as null).</summary>
    public static JSONNode? Save(IObject? held, JSONNode? node)
    {
        if (held == null || !held.IsAlive) return node;
        var child = held.ToJSON(null);
        if (child == null) return node;
        return new JSONObject { ["child"] = child };
    }

    /// <summary>The saved local position: "localPos", else the world "pos" taken into the hanger's space.</summary>
    public static void PlaceSaved(IEntity hanger, IObject item, JSONNode node)
    {
        item.SetParent(hanger, null);
        var local = node["localPos"];
        item.Transform.LocalPosition = local.IsArray && local.Count >= 3
            ? local.ReadVector3()
            : hanger.Transform.InverseTransformPoint(node["pos"].ReadVector3(hanger.Transform.Position));
    }

    /// <summary>Eases the item to the hang point, its top edge on the point's height.</summary>
    public static void MoveTopTo(IEntity hanger, IObject item, Vector3 hangPoint)
    {
        float top = hanger.Transform.TransformPoint(hangPoint).Y;
        var local = hanger.Transform.InverseTransformPoint(item.PositionAfterSettingTop(top));
        item.MoveTo(new Vector3(hangPoint.X, local.Y, hangPoint.Z), null, isLocal: true);
    }
}

/// <summary>
/// A stand a garment-like thing hangs on by its top edge, shown dressed (a garment on its preview, a
/// towel unfolded); the garment stand and the towel rail differ only in what they take.
/// </summary>
public abstract class ClothesHanger<T> : IEntity where T : BodyWear
{
    public T? child;
    public Vector3 hangPoint;

    public bool IsHolding => child != null && child.IsAlive;

    protected abstract bool Takes(IObject interactee);

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (IsHolding || !Takes(interactee) || interactee is not T item) return false;
        item.SetParent(this, null);
        item.HangBodyWear();
        item.SetMannequin();
        HangerRules.MoveTopTo(this, item, hangPoint);
        child = item;
        return true;
    }

    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        if (!ReferenceEquals(removed, child)) return;
        child!.RemoveFromHanger();
        child = null;
    }

    public override JSONNode? ToJSON(JSONNode? node) => HangerRules.Save(IsHolding ? child : null, node);

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        RestoreSavedChild(node);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee is not T item || IsHolding) return false;
        HangerRules.PlaceSaved(this, item, node);
        item.HangBodyWear();
        item.SetMannequin();
        child = item;
        return true;
    }
}

/// <summary>A garment hanger: a garment (or towel) dropped on it hangs there on its dressed preview.</summary>
public class IEBodywearHanger : ClothesHanger<BodyWear>
{
    public override void Init() => id = ID.BODYWEAR_HANGER;

    protected override bool Takes(IObject interactee) => interactee.id == ID.BODY_WEAR;
}

/// <summary>A hat hanger: one hat hangs at its hang point.</summary>
public class IEHeadWearHanger : IEntity
{
    public HeadWear? child;
    public Vector3 hangPoint;

    public bool IsHolding => child != null && child.IsAlive;

    public override void Init() => id = ID.HEADWEAR_HANGER;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (IsHolding || interactee.id != ID.HEAD_WEAR || interactee is not HeadWear hat) return false;
        hat.SetParent(this, null);
        hat.MoveTo(hangPoint, null, isLocal: true);
        child = hat;
        return true;
    }

    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        if (ReferenceEquals(removed, child)) child = null;
    }

    public override JSONNode? ToJSON(JSONNode? node) => HangerRules.Save(IsHolding ? child : null, node);

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        RestoreSavedChild(node);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee is not HeadWear hat || IsHolding) return false;
        HangerRules.PlaceSaved(this, hat, node);
        child = hat;
        return true;
    }
}

/// <summary>A towel rail: one towel hangs over it, by its top edge.</summary>
public class IETowelHanger : ClothesHanger<IOTowel>
{
    public override void Init() => id = ID.TOWELHANGER;

    // Towels carry the garment kind; the rail knows them by class.
    protected override bool Takes(IObject interactee) => interactee is IOTowel;
}

/// <summary>A wig stand: a hung wig's hair is shown by the stand's own renderers.</summary>
public class IEWigHanger : IEntity
{
    public IOWig? _child;
    public Vector3 hangPoint;
    public SpriteRenderer? frontHair;
    public SpriteRenderer? backHair;

    public bool IsHolding => _child != null && _child.IsAlive;

    public override void Init() => id = ID.WIGHANGER;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (IsHolding || interactee is not IOWig wig) return false;
        wig.SetParent(this, null);
        wig.MoveTo(hangPoint, null, isLocal: true);
        ShowHair(wig);
        _child = wig;
        return true;
    }

    private void ShowHair(IOWig? wig)
    {
        Copy(frontHair, wig?.frontHair);
        Copy(backHair, wig?.backHair);
    }

    private static void Copy(SpriteRenderer? to, SpriteRenderer? from)
    {
        if (to == null || !to.IsAlive) return;
        if (from == null || !from.IsAlive)
        {
            to.Sprite = null;
            return;
        }
        to.Sprite = from.Sprite;
        to.Color = from.Color;
    }

    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        if (!ReferenceEquals(removed, _child)) return;
        ShowHair(null);
        _child = null;
    }

    public override JSONNode? ToJSON(JSONNode? node) => HangerRules.Save(IsHolding ? _child : null, node);

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        RestoreSavedChild(node);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee is not IOWig wig || IsHolding) return false;
        HangerRules.PlaceSaved(this, wig, node);
        ShowHair(wig);
        _child = wig;
        return true;
    }
}
