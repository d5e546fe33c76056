using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Entities;

/// <summary>What a stackable object may be stacked with: only the same category.</summary>
public enum StackCategory
{
    None = 0,
    Tyre = 1,
    Cube = 2,
    Book = 3,
    TreeLog = 4,
    Sack = 5,
    Hay = 6,
    Cone = 7,
}

/// <summary>
/// A thing that takes one more of its category on top, which takes one more in turn: a tower. A drop
/// onto any level climbs to the top; the tower is saved as a chain under "stacked child".
/// </summary>
public class IOStack : IOSimple
{
    public const string StackedChildKey = "stacked child";

    /// <summary>Depth of a stacked child in front of the object it rests on.</summary>
    public const float StackedLocalZ = -0.05f;

    /// <summary>Height above the object's own y where a stacked child's bottom rests.</summary>
    public float stackLine = 1f;

    public StackCategory stackCategory = StackCategory.None;

    [NonSerialized] public IOStack? stackedChild;
    [NonSerialized] private bool _isStacked;

    public StackCategory StackCategory
    {
        get => stackCategory;
        set => stackCategory = value;
    }

    /// <summary>This object rests on another stackable object.</summary>
    public bool IsStacked
    {
        get => _isStacked;
        set => _isStacked = value;
    }

    public bool IsChildStackPresent => stackedChild != null && stackedChild.IsAlive;

    public override void Init()
    {
        base.Init();
        id = ID.STACK;
        onReleaseFilter.AddInteractors(ID.STACK);
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        // A tower is built only from above its base.
        if (interactee.Bottom < Bottom && !IsStacked) return false;
        if (parent != null && parent.IsAlive && parent.id == ID.CHARACTER_HAND) return false;
        if (interactee.id == ID.STACK && interactee is IOStack other && other.stackCategory != stackCategory) return false;
        if (IsChildStackPresent && !ReferenceEquals(stackedChild, interactee)) return stackedChild!.OnHandleInteractee(interactee);
        return PlaceOnTop(interactee);
    }

    /// <summary>Puts the object on this one's stack line, in front of it, at its own size.</summary>
    protected bool PlaceOnTop(IObject interactee)
    {
        if (interactee is not IOStack child) return false;
        float myY = Transform.Position.Y;
        float targetY = child.PositionAfterSettingBottom(myY + stackLine).Y;
        // The rise is a world height: under a turned object (a lying book) it is turned into its frame.
        var rise = new Vector3(0f, targetY - myY, 0f);
        var turn = Transform.Rotation;
        if (turn != Quaternion.Identity) rise = Vector3.Transform(rise, Quaternion.Inverse(turn));
        child.SetParent(this, null);
        child.MoveTo(new Vector3(rise.X, rise.Y, StackedLocalZ), null, isLocal: true);
        child.Transform.LocalScale = Vector3.One;
        stackedChild = child;
        child.IsStacked = true;
        return true;
    }

    /// <summary>The stacked child's record is let go only when that child leaves; another child (a sticker) leaving keeps the tower above saved.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (stackedChild == null) return;
        if (stackedChild.IsAlive && !ReferenceEquals(child, stackedChild)) return;
        var released = stackedChild;
        stackedChild = null;
        if (!released.IsAlive) return;
        released.IsStacked = false;
        released.Transform.LocalScale = Vector3.One;
        released.Transform.LocalRotation = Quaternion.Identity;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var written = base.ToJSON(node) ?? new JSONObject();
        if (IsChildStackPresent && stackedChild!.ToJSON(null) is { } childNode) written[StackedChildKey] = childNode;
        return written;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        var childNode = node[StackedChildKey];
        if (childNode == null || childNode.IsAbsent || !childNode.IsObject) return;
        var root = BoundSystem;
        if (root == null) return;
        var child = root.GenerateIObject(childNode);
        if (child == null) return;
        if (child is not IOStack)
        {
            // Not ours to stack: it stays in the room where it was saved.
            Log.Warning($"{Name}: the saved stacked child {child.Name} is not stackable; it stays beside the tower");
            return;
        }
        HandleEntityOnSceneLoad(child, childNode);
        child.FromJSON(childNode);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        interactee.SetParent(this, null);
        interactee.Transform.LocalScale = Vector3.One;
        var local = node["localPos"];
        interactee.Transform.LocalPosition = local != null && !local.IsAbsent
            ? local.ReadVector3()
            : Transform.InverseTransformPoint(node["pos"].ReadVector3());
        // The saved turn stays (a lying book lies again); a save without one stands straight on the tower.
        var rot = node["rot"];
        if (rot != null && !rot.IsAbsent && rot.IsArray) interactee.Transform.Rotation = rot.ReadQuaternion(Quaternion.Identity);
        else interactee.Transform.LocalRotation = Quaternion.Identity;
        if (interactee is IOStack child)
        {
            stackedChild = child;
            child.IsStacked = true;
        }
        return true;
    }
}
