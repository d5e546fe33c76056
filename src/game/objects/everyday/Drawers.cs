using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// A drawer: the door's twin. Its closed touch shape is made at set-up from the touch collider the
/// template gives it; while open it is drawn above its neighbours, and a press on it scrolls the
/// room instead of reaching what lies behind.
/// </summary>
public class IODrawer : IOSimple
{
    public const string CloseDoorTouchColliderName = "Close Door Touch Collider";

    public SortingGroup? sortingGroup;
    public GameObject[] slot = [];
    public PolygonCollider2D? openDoorTouchCollider;
    public float closeDuration;
    public float openDuration;
    public bool ObstructHandle = true;
    public BoxCollider2D? obstructCollider;
    public string openDoorSound = "";
    public string closeDoorSound = "";
    public string defaultOpenDoorSound = "drawer open sound";
    public string defaultCloseDoorSound = "drawer close sound";

    [NonSerialized] public Animator? animator;
    [NonSerialized] public int currentState;
    [NonSerialized] public int originalSortingOrder;
    [NonSerialized] public PolygonCollider2D? closeDoorTouchCollider;

    public event Action? OnTapped;

    public int CurrentState => currentState;

    public bool IsOpen => currentState == 1;

    /// <summary>The order while open: two above the original for each slot, however often it was opened.</summary>
    public int OpenSortingOrder => originalSortingOrder + 2 * slot.Length;

    public override void Init()
    {
        InitCloseDoorTouchCollider();
        base.Init();
        isStatic = true;
        animator = GetComponent<Animator>();
        if (sortingGroup != null && sortingGroup.IsAlive) originalSortingOrder = sortingGroup.SortingOrder;
    }

    /// <summary>The closed shape: a hidden child holding a copy of the touch collider as the template has it.</summary>
    public void InitCloseDoorTouchCollider()
    {
        var holder = new GameObject(CloseDoorTouchColliderName);
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.SetActive(false);
        closeDoorTouchCollider = holder.AddComponent<PolygonCollider2D>();
        ColliderShapes.Copy(closeDoorTouchCollider, TouchCollider);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) =>
        IsOpen ? BoundSystem?.ScrollingListner?.OnPointerDown(worldPoint, pointerId) : null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        currentState++;
        UpdateState();
        return true;
    }

    public void UpdateState()
    {
        currentState = DoorState.Reduce(currentState);
        DoorState.Play(animator, currentState, Name);
        int due = currentState;
        if (due == 0)
        {
            if (closeDoorTouchCollider != null) ColliderShapes.Copy(TouchCollider, closeDoorTouchCollider);
            foreach (var s in slot) Schedule(s, due, closeDuration, (o, still) =>
            {
                DoorSlots.Close(o, still);
                SetSortingOrder(originalSortingOrder);
            });
        }
        else
        {
            if (openDoorTouchCollider != null && openDoorTouchCollider.IsAlive) ColliderShapes.Copy(TouchCollider, openDoorTouchCollider);
            foreach (var s in slot) Schedule(s, due, openDuration, (o, still) =>
            {
                DoorSlots.Open(o, still);
                SetSortingOrder(OpenSortingOrder);
            });
        }
        OnTapped?.Invoke();
    }

    private void Schedule(GameObject? target, int due, float wait, Action<GameObject, Func<bool>> action)
    {
        if (target == null) return;
        LateExec(() =>
        {
            if (currentState != due || !target.IsAlive) return;
            action(target, () => currentState == due);
        }, new WaitForSeconds(wait));
    }

    private void SetSortingOrder(int order)
    {
        if (sortingGroup != null && sortingGroup.IsAlive) sortingGroup.SortingOrder = order;
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        var area = obstructCollider != null && obstructCollider.IsAlive ? obstructCollider : null;
        if (area != null && interactee.Bottom < area.Bounds.Min.Y) return false;
        if (interactee is IOWrapper) return false;
        if (!ObstructHandle || area == null || IsOpen) return false;
        interactee.DropTo(area.Bounds.Min.Y, area.Transform.Position.Z - 0.1f);
        return true;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var written = base.ToJSON(node ?? new JSONObject()) ?? new JSONObject();
        written["name"] = GameObject.Name;
        written["state"] = currentState.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return written;
    }

    public override void FromJSON(JSONNode node)
    {
        if (DoorState.Read(node, ref currentState, Name)) UpdateState();
        base.FromJSON(node);
    }
}

/// <summary>Shape copies between a box and a polygon, which the collider helper refuses.</summary>
public static class ColliderShapes
{
    /// <summary>Same kinds copy as the collider helper does; a box gives a polygon its four corners, a polygon gives a box its bounding box.</summary>
    public static void Copy(Collider2D dest, Collider2D source)
    {
        if (dest.GetType() == source.GetType())
        {
            ColliderExtension.CopyFrom(dest, source);
            return;
        }
        if (dest is PolygonCollider2D polygon && source is BoxCollider2D box)
        {
            var h = box.Size * 0.5f;
            polygon.Points = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
            polygon.Offset = box.Offset;
            return;
        }
        if (dest is BoxCollider2D target && source is PolygonCollider2D outline && outline.Points.Length > 0)
        {
            var min = outline.Points[0];
            var max = min;
            foreach (var p in outline.Points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            target.Size = max - min;
            target.Offset = outline.Offset + (min + max) * 0.5f;
            return;
        }
        ColliderExtension.CopyFrom(dest, source);
    }
}

/// <summary>The collider rules of a container behind doors: what a door covers cannot be touched.</summary>
public static class DoorCover
{
    public static bool AllClosed(IReadOnlyList<IODoor> doors) => doors.All(d => d == null || !d.IsAlive || !d.IsOpen);

    /// <summary>
    /// After a door moved: what lies wholly behind it follows it alone; what a closed door only partly
    /// covers is listed as in between and stays touchable while any door is open.
    /// </summary>
    public static void UpdateChildState(IODoor door, IReadOnlyList<IObject> held, List<IObject> inBetween, IReadOnlyList<IODoor> doors)
    {
        foreach (var obj in held.ToArray())
        {
            if (obj == null || !obj.IsAlive) continue;
            bool inside = door.IsOverlappingEntity(obj);
            if (!door.IsOpen && !inside && door.IsOverlapAABB(obj) && !inBetween.Contains(obj)) inBetween.Add(obj);
            if (inside) obj.ToggleAllColliders(door.IsOpen);
        }
        bool closed = AllClosed(doors);
        foreach (var obj in inBetween)
        {
            if (obj != null && obj.IsAlive) obj.ToggleAllColliders(!closed);
        }
    }

    /// <summary>A press on a closed door over a partly covered object scrolls the room; any other press passes on.</summary>
    public static IObject? OnPointerDown(IEntity owner, Vector2 worldPoint, int pointerId, IReadOnlyList<IODoor> doors, List<IObject> inBetween)
    {
        if (AllClosed(doors)) return null;
        foreach (var door in doors)
        {
            if (door == null || !door.IsAlive || door.IsOpen || !door.IsOverlapPoint(worldPoint)) continue;
            if (inBetween.Any(o => o != null && o.IsAlive && o.MainCollider.OverlapPoint(worldPoint)))
            {
                return owner.BoundSystem?.ScrollingListner?.OnPointerDown(worldPoint, pointerId);
            }
        }
        return null;
    }
}

/// <summary>A cabinet: a basket behind doors, whose things can only be touched where a door is open.</summary>
public class IODoorBasket : IOBasket
{
    public List<IODoor> doors = new();

    [NonSerialized] public List<IObject> inBetweenIObjects = new();

    public override void Init()
    {
        base.Init();
        foreach (var door in doors)
        {
            if (door != null) door.OnTapped += UpdateChildState;
        }
        inBetweenIObjects = new List<IObject>();
    }

    public void UpdateChildState(IODoor door) => DoorCover.UpdateChildState(door, child, inBetweenIObjects, doors);

    public bool CheckBothDoorsClosed() => DoorCover.AllClosed(doors);

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) =>
        DoorCover.OnPointerDown(this, worldPoint, pointerId, doors, inBetweenIObjects);

    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        if (removed is IObject obj) inBetweenIObjects.Remove(obj);
    }

    protected override void OnDestroy()
    {
        foreach (var door in doors)
        {
            if (door != null) door.OnTapped -= UpdateChildState;
        }
        base.OnDestroy();
    }
}

/// <summary>
/// A shelf behind doors. It keeps the list of what stands on the shelf from the shelf's own events,
/// and, as a scene item, saves those things with their places, since the shelf itself keeps none.
/// </summary>
public class IODoorShelf : IObject
{
    public IEShelf? shelf;
    public List<IODoor> doors = new();

    [NonSerialized] public List<IObject> children = new();
    [NonSerialized] public List<IObject> inBetweenIObjects = new();

    public override void Init()
    {
        base.Init();
        isStatic = true;
        children = new List<IObject>();
        inBetweenIObjects = new List<IObject>();
        if (shelf != null)
        {
            shelf.OnChildAdded += Added;
            shelf.OnChildDetached += Detached;
        }
        foreach (var door in doors)
        {
            if (door != null) door.OnTapped += UpdateChildState;
        }
    }

    private void Added(IObject obj)
    {
        if (!children.Contains(obj)) children.Add(obj);
    }

    private void Detached(IObject obj)
    {
        children.Remove(obj);
        inBetweenIObjects.Remove(obj);
    }

    public void UpdateChildState(IODoor door) => DoorCover.UpdateChildState(door, children, inBetweenIObjects, doors);

    public bool CheckBothDoorsClosed() => DoorCover.AllClosed(doors);

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) =>
        DoorCover.OnPointerDown(this, worldPoint, pointerId, doors, inBetweenIObjects);

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    /// <summary>"name" and "children": what stands on the shelf, each with its place on it.</summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        node ??= new JSONObject();
        node["name"] = GameObject.Name;
        var list = new JSONArray();
        if (shelf != null && shelf.IsAlive)
        {
            foreach (var obj in children)
            {
                if (obj == null || !obj.IsAlive || obj.Transform.Parent != shelf.Transform) continue;
                var form = obj.ToJSON(null);
                if (form != null) list.Add(form);
            }
        }
        node["children"] = list;
        return node;
    }

    public override void FromJSON(JSONNode node) => IEGroundSurface.RestoreChildren(this, node);

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (shelf == null || !shelf.IsAlive) return false;
        interactee.SetParent(shelf, null);
        var localPos = node["localPos"];
        interactee.Transform.LocalPosition = localPos != null && !localPos.IsAbsent && localPos.Count >= 3
            ? localPos.ReadVector3()
            : shelf.Transform.InverseTransformPoint(node["pos"].ReadVector3());
        IEShelf.AddChildInOrder(shelf.childrenList, interactee);
        return true;
    }

    protected override void OnDestroy()
    {
        if (shelf != null)
        {
            shelf.OnChildAdded -= Added;
            shelf.OnChildDetached -= Detached;
        }
        foreach (var door in doors)
        {
            if (door != null) door.OnTapped -= UpdateChildState;
        }
        base.OnDestroy();
    }
}
