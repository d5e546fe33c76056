using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Entities;

/// <summary>
/// Something that takes small objects into a slot (a basket, a box): what fits is pulled inside,
/// shrunk when the container lets bigger things in, and kept as its child; a press on a contained
/// object goes to that object.
/// </summary>
public abstract class IOContainer : IObject
{
    /// <summary>Where contained objects sit, and what they are parented to; the container itself when left empty.</summary>
    public Transform? slot;

    /// <summary>How much of the container's size an object may fill.</summary>
    public float matchPercentage = 1f;

    /// <summary>Tolerance of the fit tests.</summary>
    public float boundaryOffset = 0.6f;

    /// <summary>The contained objects, in order of arrival.</summary>
    [NonSerialized] public List<IObject> child = new();

    /// <summary>Smallest scale a contained object is shrunk to, however large the match allowance.</summary>
    public const float MinimumScale = 0.1f;

    public Transform Slot => slot != null && slot.IsAlive ? slot : Transform;

    public override void Init()
    {
        base.Init();
        if (slot == null || !slot.IsAlive) slot = Transform;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is IOSimpleAdvanced { isHandleByTable: false }) return false;
        var size = interactee.InteracteeCollider.Bounds.Size;
        float w = size.X, h = size.Y;
        if (Width * matchPercentage < w || Height * matchPercentage < h) return false;
        if (interactee.Left < Left - boundaryOffset || interactee.Right > Right + boundaryOffset
            || interactee.Bottom < Bottom - 0.7f * boundaryOffset) return false;

        float rx = w / Width, ry = h / Height;
        float scale = rx <= 1f && ry <= 1f ? 1f : MathF.Max(MinimumScale, 1f / MathF.Max(rx, ry) - 0.125f);

        var target = interactee.PositionAfterSettingBottom(Slot.Position.Y, scale);
        target.Z = Slot.Position.Z;
        if (interactee.Left < Left) target.X = interactee.PositionAfterSettingLeft(Left, scale).X;
        else if (interactee.Right > Right) target.X = interactee.PositionAfterSettingRight(Right, scale).X;

        interactee.LocalScaleLerped = new Vector3(scale, scale, scale);
        var motion = LerpFunction.GetLerpFunction(Easing.Linear, 0.1f, null);
        motion.OnFinish += _ => OnObjectPlaced(interactee);
        interactee.MoveTo(target, motion, isLocal: false);
        interactee.SetParent(this, Slot);
        child.Add(interactee);
        return true;
    }

    /// <summary>Runs when an object has reached the slot.</summary>
    public virtual void OnObjectPlaced(IObject interactee)
    {
    }

    /// <summary>A press on a contained object is left to that object.</summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (isStatic) return null;
        foreach (var c in child)
        {
            if (c != null && c.IsAlive && c.IsOverlapPoint(worldPoint)) return null;
        }
        return base.OnPointerDown(worldPoint, pointerId);
    }

    public override void PlayGroundHitSound() => base.PlayGroundHitSound();

    public override void OnChildRemoved(IEntity removed)
    {
        if (removed is not IObject obj) return;
        child.Remove(obj);
        obj.LocalScaleLerped = Vector3.One;
        obj.LocalRotationLerped = Quaternion.Identity;
    }

    /// <summary>The object's own form with the container's "name" and its contents, each with its local scale, position and rotation.</summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node) ?? new JSONObject();
        form["name"] = GameObject.Name;
        var children = new JSONArray();
        foreach (var c in child)
        {
            if (c == null || !c.IsAlive || ReferenceEquals(c, this) || c.Transform.Parent != Slot) continue;
            var entry = c.ToJSON(null);
            if (entry == null) continue;
            entry["scale"] = JSON.ToJSON(c.Transform.LocalScale);
            entry["localPos"] = JSON.ToJSON(c.Transform.LocalPosition);
            entry["rot"] = JSON.ToJSON(c.Transform.LocalRotation);
            children.Add(entry);
        }
        form["children"] = children;
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var children = node["children"];
        var root = ISystem;
        if (root == null) return;
        for (int i = 0; i < children.Count; i++)
        {
            var entry = children[i];
            var obj = root.GenerateIObject(entry);
            if (obj == null) continue;
            HandleEntityOnSceneLoad(obj, entry);
            obj.FromJSON(entry);
        }
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        interactee.SetParent(this, Slot);
        var localPos = node["localPos"];
        interactee.Transform.LocalPosition = localPos.HasValue && localPos.Count >= 3
            ? localPos.ReadVector3()
            : Slot.InverseTransformPoint(node["pos"].ReadVector3());
        interactee.LocalScale = ReadSavedScale(node);
        if (!child.Contains(interactee)) child.Add(interactee);
        return true;
    }
}

/// <summary>A basket: a container that catches what is let go above its rim on its rim line.</summary>
public class IOBasket : IOContainer
{
    /// <summary>The area whose lower edge receives what the basket stops.</summary>
    public BoxCollider2D? obstructCollider;

    public override void Init()
    {
        base.Init();
        id = ID.BASKET;
        onReleaseFilter.AddInteractors(ID.GROUND, ID.WALL, ID.GROUNDSURFACE, ID.CHARACTER_HAND, ID.BOUNDARIES, ID.SIMPLE, ID.BASKET, ID.TRASH);
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom || interactee is IOWrapper || interactee.id == ID.TOYCAR) return false;
        if (obstructCollider == null || !obstructCollider.IsAlive) return false;
        interactee.DropTo(obstructCollider.Bounds.Min.Y, obstructCollider.Transform.Position.Z - 0.1f);
        return true;
    }
}
