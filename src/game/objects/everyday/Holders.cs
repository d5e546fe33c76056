using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Entities;

/// <summary>A holder with one hold point (a hook, a stand, a peg): it holds one object of its category.</summary>
public class IObjectHolder : IOSimple
{
    public ID.HoverID holderType = ID.HoverID.Default;
    public Vector3 holdPoint;
    public IObject? holdObject;

    /// <summary>True hangs the object by its top at the hold point; false stands it there by its bottom.</summary>
    public bool setAtTop;

    public bool IsObjectPresent => holdObject != null && holdObject.IsAlive;

    public override void Init()
    {
        base.Init();
        id = ID.OBJECTHOLDER;
        if (holdObject != null && holdObject.IsAlive)
        {
            holdObject.SetISystem(BoundSystem ?? ISystem);
            holdObject.SetParent(this, null);
        }
    }

    /// <summary>Whether it would hold the object now: one of its category, and nothing held yet.</summary>
    public bool Takes(IObject interactee)
    {
        if (interactee is IOSimple simple && simple.holderId != holderType) return false;
        return !IsObjectPresent;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (!Takes(interactee)) return false;
        var at = HoldPosition(interactee);
        interactee.SetParent(this, null);
        holdObject = interactee;
        interactee.MoveTo(at, null, isLocal: false);
        return true;
    }

    /// <summary>Where a held object goes: x the holder's plus the hold point's, its top (or bottom) at the hold point's height.</summary>
    public Vector3 HoldPosition(IObject interactee)
    {
        var w = Transform.TransformPoint(holdPoint);
        var p = setAtTop ? interactee.PositionAfterSettingTop(w.Y) : interactee.PositionAfterSettingBottom(w.Y);
        return new Vector3(Transform.Position.X + holdPoint.X, p.Y, w.Z);
    }

    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        holdObject = null;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        // A hook fixed in the room's scene has no object form of its own; it still keeps what it holds.
        var form = base.ToJSON(node) ?? new JSONObject();
        form["name"] = GameObject.Name;
        if (IsObjectPresent && holdObject!.ToJSON(null) is { } child)
        {
            form["objectGuid"] = holdObject.templateGuid;
            form["child"] = child;
        }
        return form;
    }

    /// <summary>
    /// The saved object comes back on the hook: the preset one when it is the same kind (it restores
    /// itself), otherwise the preset goes and the saved one is made and hung.
    /// </summary>
    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        if (node == null || node.IsAbsent || node.IsNull || !node.HasKey("objectGuid")) return;
        var child = node["child"];
        if (child == null || !child.IsObject) return;
        string guid = node["objectGuid"].Value;
        if (IsObjectPresent && holdObject!.templateGuid == guid)
        {
            holdObject.FromJSON(child);
            return;
        }
        var root = ISystem;
        if (root == null) return;
        var made = root.GenerateIObject(child);
        if (made == null)
        {
            Log.Warning($"{Name}: its saved object {guid} cannot be built; it keeps what it holds");
            return;
        }
        if (IsObjectPresent)
        {
            var old = holdObject!;
            old.SetParent(null, null);
            Obj.Destroy(old.GameObject);
        }
        holdObject = null;
        if (Takes(made))
        {
            // Brought back with the room, it is on the hook at once rather than moving there.
            var at = HoldPosition(made);
            made.SetParent(this, null);
            holdObject = made;
            made.Transform.Position = at;
        }
        else Log.Warning($"{Name}: the saved '{made.Name}' does not fit it; it stays in the room");
        made.FromJSON(child);
    }
}

/// <summary>A cork or magnet board: sticky things are pinned anywhere inside it and pulled back in when they stick out.</summary>
public class IOStickyBoard : IOSimple
{
    public Transform? content;

    [NonSerialized] public List<IObject> stickyObjectList = new();

    public override void Init()
    {
        id = ID.STICKYBOARD;
        stickyObjectList = new List<IObject>();
        isStatic = true;
    }

    private Transform Content => content != null && content.IsAlive ? content : content = Transform;

    public override bool OnHandleInteractee(IObject interactee)
    {
        float dx = interactee.Left < Left ? interactee.Left - Left : interactee.Right > Right ? interactee.Right - Right : 0f;
        float dy = interactee.Top > Top ? interactee.Top - Top : interactee.Bottom < Bottom ? interactee.Bottom - Bottom : 0f;
        var into = Content;
        interactee.SetParent(this, into);
        var p = interactee.Transform.Position;
        interactee.MoveTo(new Vector3(p.X - dx, p.Y - dy, into.Position.Z - 1f), null, isLocal: false);
        if (!stickyObjectList.Contains(interactee)) stickyObjectList.Add(interactee);
        return true;
    }

    public override void OnChildRemoved(IEntity child)
    {
        if (child is IObject o) stickyObjectList.Remove(o);
        base.OnChildRemoved(child);
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node ??= new JSONObject();
        node["name"] = GameObject.Name;
        var children = new JSONArray();
        foreach (var o in stickyObjectList)
        {
            if (o == null || !o.IsAlive || ReferenceEquals(o, this)) continue;
            if (o.ToJSON(null) is { } form) children.Add(form);
        }
        node["children"] = children;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        var root = ISystem;
        var children = node["children"];
        if (root == null || !children.IsArray) return;
        foreach (var entry in children.Children)
        {
            var made = root.GenerateIObject(entry);
            if (made == null) continue;
            HandleEntityOnSceneLoad(made, entry);
            made.FromJSON(entry);
        }
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        var into = Content;
        interactee.SetParent(this, into);
        var local = node["localPos"];
        interactee.Transform.LocalPosition = local.IsArray && local.Count >= 3 ? local.ReadVector3() : into.InverseTransformPoint(node["pos"].ReadVector3());
        if (!stickyObjectList.Contains(interactee)) stickyObjectList.Add(interactee);
        return true;
    }
}

/// <summary>A picture or magnet that sticks to boards.</summary>
public class IOStickyObject : IOSimple
{
    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(ID.STICKYBOARD);
        id = ID.STICKYOBJECT;
    }
}

/// <summary>A tap toy that also sticks to boards.</summary>
public class IOStickyObjectWithTap : IOSimpleTap
{
    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(ID.STICKYBOARD);
    }
}

/// <summary>A plain hanger: a kind of its own so templates and filters can name it.</summary>
public class IOHanger : IOSimple
{
}

/// <summary>
/// A plate: food dropped on it lies on it (on the top plate of a pile), plates stack on empty plates,
/// and an empty plate held under running water foams.
/// </summary>
public class IOPlate : IOStack
{
    [NonSerialized] public List<IOEatable> eatables = new();
    [NonSerialized] public PebbleTown.Platform.Rendering.ParticleSystem? foamEffect;

    public IReadOnlyList<IOEatable> Eatables => eatables;

    public bool IsEatablePresent => eatables.Count > 0;

    public override void Init()
    {
        base.Init();
        id = ID.SIMPLE_PLATE;
        eatables = new List<IOEatable>();
        onReleaseFilter.AddInteractors(ID.OVEN, ID.STOVE, ID.SIMPLE_PLATE, ID.WATERTAP);
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is IOEatable food)
        {
            if (IsChildStackPresent && stackedChild is IOPlate top) return top.OnHandleInteractee(food);
            PlaceEatable(food);
            return true;
        }
        if (interactee is IOPlate && IsEatablePresent) return false;
        return base.OnHandleInteractee(interactee);
    }

    public void PlaceEatable(IOEatable food)
    {
        float y = food.PositionAfterSettingBottom(stackLine).Y;
        float x = Host.Random.Range(-0.1f, 0.1f);
        float z = Host.Random.Range(-0.1f, -0.05f);
        food.SetParent(this, null);
        food.MoveTo(new Vector3(x, y, z), null, isLocal: true);
    }

    public override void OnChildAttached(IEntity child)
    {
        base.OnChildAttached(child);
        if (child is IOEatable food && !eatables.Contains(food))
        {
            eatables.Add(food);
            food.LocalRotationLerped = Quaternion.Identity;
            food.Transform.LocalScale = Vector3.One;
        }
    }

    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (child is IOEatable food && eatables.Remove(food))
        {
            if (food.IsAlive)
            {
                food.LocalRotationLerped = Quaternion.Identity;
                food.Transform.LocalScale = Vector3.One;
            }
        }
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var form = base.ToJSON(node) ?? new JSONObject();
        var children = new JSONArray();
        foreach (var food in eatables)
        {
            if (food != null && food.IsAlive && food.ToJSON(null) is { } f) children.Add(f);
        }
        form["children"] = children;
        return form;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        RestoreSavedChildren(node, HandleEntityOnSceneLoad, settleRefused: false);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee is IOPlate) return base.HandleEntityOnSceneLoad(interactee, node);
        interactee.SetParent(this, null);
        var local = node["localPos"];
        interactee.Transform.LocalPosition = local.IsArray && local.Count >= 3 ? local.ReadVector3() : Transform.InverseTransformPoint(node["pos"].ReadVector3());
        return true;
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is IOWaterTap tap && tap.IsRunning && !IsEatablePresent)
        {
            SetParticleEffect();
            if (foamEffect != null && foamEffect.IsAlive) foamEffect.Play();
            return true;
        }
        return base.OnHoverEnter(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (interactor is IOWaterTap && foamEffect != null && foamEffect.IsAlive) foamEffect.Stop();
        base.OnHoverExit(interactor);
    }

    /// <summary>Makes the washing foam under the plate from the room's hover table, once.</summary>
    public void SetParticleEffect()
    {
        if (foamEffect != null && foamEffect.IsAlive) return;
        var table = (BoundSystem ?? ISystem)?.hoverDataScriptable;
        if (table == null) return;
        if (!table.GetInteractorVfxData(ID.HoverID.Plate).TryGetValue((int)ID.HoverID.WaterTap, out var template) || template == null) return;
        var copy = Obj.Instantiate(template.GameObject, Transform);
        copy.Transform.LocalPosition = new Vector3(0, stackLine, -0.1f);
        foamEffect = copy.GetComponent<PebbleTown.Platform.Rendering.ParticleSystem>();
    }
}

/// <summary>A book: stacks only with books, and lies down when it is part of a pile.</summary>
public class IOBook : IOStack
{
    public static readonly Quaternion Lying = MathUtil.FromEulerZ(90f);

    public override void Init()
    {
        base.Init();
        id = ID.BOOK;
        onReleaseFilter.AddInteractors(ID.BOOK);
    }

    public bool IsUpright => MathF.Abs(Quaternion.Dot(Transform.LocalRotation, Quaternion.Identity)) > 0.999999f;

    public override void OnSelected()
    {
        base.OnSelected();
        LocalRotationLerped = IsChildStackPresent ? Lying : Quaternion.Identity;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        // A book standing on a shelf or in a basket takes nothing on top.
        if ((parent is IOBasket || parent is IEGroundSurface) && IsUpright) return false;
        if (interactee.id != ID.BOOK) return false;
        // As any tower, a pile is built only from above its bottom book, not by a book let go below it.
        if (interactee.Bottom < Bottom && !IsStacked) return false;
        if (IsChildStackPresent && !ReferenceEquals(stackedChild, this)) return stackedChild!.OnHandleInteractee(interactee);
        if (interactee is IOBook book) book.Transform.LocalRotation = Lying;
        return base.OnHandleInteractee(interactee);
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (interactor is IOBasket || interactor is IEGroundSurface)
        {
            if (!IsChildStackPresent || CanHandle(interactor)) return base.OnHandleInteractor(interactor);
            return false;
        }
        if (interactor is IOBook) return base.OnHandleInteractor(interactor);
        Transform.LocalRotation = Lying;
        return base.OnHandleInteractor(interactor);
    }

    /// <summary>Whether this pile of books fits the surface or basket.</summary>
    public bool CanHandle(IEntity interactor)
    {
        if (interactor is IEGroundSurface) return true;
        if (interactor is not IOBasket basket) return true;
        float width = Width;
        IOStack? current = stackedChild;
        IEntity topmost = this;
        while (current != null && current.IsAlive)
        {
            width = MathF.Max(width, current.Width);
            topmost = current;
            if (current is not IOBook || !current.IsChildStackPresent) break;
            current = current.stackedChild;
        }
        float height = topmost.Top - Bottom;
        return basket.Width >= width * basket.matchPercentage && basket.Height >= height * basket.matchPercentage;
    }
}
