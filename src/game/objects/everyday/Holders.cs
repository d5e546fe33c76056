using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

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

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is IOSimple simple && simple.holderId != holderType) return false;
        if (IsObjectPresent) return false;
        var w = Transform.TransformPoint(holdPoint);
        var p = setAtTop ? interactee.PositionAfterSettingTop(w.Y) : interactee.PositionAfterSettingBottom(w.Y);
        interactee.SetParent(this, null);
        holdObject = interactee;
        interactee.MoveTo(new Vector3(Transform.Position.X + holdPoint.X, p.Y, w.Z), null, isLocal: false);
        return true;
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
        if (!OnHandleInteractee(made)) Log.Warning($"{Name}: the saved '{made.Name}' does not fit it; it stays in the room");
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
