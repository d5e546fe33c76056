using System.Collections;
using System.Globalization;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A door (or a lid, a flap, an oven front) that a tap opens and closes: state 1 open, 0 closed, its
/// picture one of its tap states. Each state has its touch shape, the things in its slots become
/// touchable a while after it opens and untouchable a while after it closes, and while closed it
/// stops what is dropped in front of it above its bottom.
/// </summary>
public class IOAnimatedDoor : IOSimpleTap
{
    public const string CloseColliderName = "Close Door Touch Collider";

    public GameObject[] Slots = [];
    public Collider2D? openDoorTouchCollider;
    public float closeDuration;
    public float openDuration;
    public bool obstructHandle = true;
    public bool revertSlotColliderState;
    public bool updateStateAfterSceneLoad;
    [NonSerialized] public Collider2D? closeDoorTouchCollider;

    // Each change of state starts a new generation; a slot action of an older one does nothing, so
    // what lies behind follows the last tap however quick the taps.
    [NonSerialized] private int _generation;
    [NonSerialized] private bool _waitingForLoad;

    public bool IsOpen => currentState == 1;

    public override void Init()
    {
        initCloseDoorTouchCollider();
        // A door is shut or open even when its template names no state pictures.
        if (states.Count == 0 && totalStates < 2) totalStates = 2;
        base.Init();
        if (updateStateAfterSceneLoad && ISystem is { } root && !root.HasSceneLoaded)
        {
            _waitingForLoad = true;
            root.AddOnSceneLoaded(SceneLoaded);
        }
    }

    /// <summary>The closed touch shape: a switched-off copy of the touch collider as the template has it.</summary>
    public void initCloseDoorTouchCollider()
    {
        if (closeDoorTouchCollider != null && closeDoorTouchCollider.IsAlive) return;
        var touch = TouchCollider;
        var holder = new GameObject(CloseColliderName);
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = default;
        holder.SetActive(false);
        closeDoorTouchCollider = holder.AddComponent(touch.GetType()) as Collider2D;
        if (closeDoorTouchCollider != null) ColliderExtension.CopyFrom(closeDoorTouchCollider, touch);
        else Log.Warning($"{Name}: no closed touch shape could be made from its {touch.GetType().Name}");
    }

    public void SceneLoaded()
    {
        ISystem?.RemoveOnSceneLoaded(SceneLoaded);
        if (!_waitingForLoad) return;
        _waitingForLoad = false;
        // The picture follows the restored state too, not only the colliders.
        ShowRestored();
    }

    public override void UpdateState()
    {
        base.UpdateState();
        UpdateCollidersState();
    }

    /// <summary>The touch shape of the state now, and the slot actions after their wait.</summary>
    public void UpdateCollidersState()
    {
        int generation = ++_generation;
        var touch = TouchCollider;
        if (currentState == 0)
        {
            if (closeDoorTouchCollider != null && closeDoorTouchCollider.IsAlive) ColliderExtension.CopyFrom(touch, closeDoorTouchCollider);
            foreach (var slot in Slots) Schedule(slot, generation, closeDuration, open: false);
        }
        else if (currentState == 1)
        {
            if (openDoorTouchCollider != null && openDoorTouchCollider.IsAlive) ColliderExtension.CopyFrom(touch, openDoorTouchCollider);
            foreach (var slot in Slots) Schedule(slot, generation, openDuration, open: true);
        }
    }

    private void Schedule(GameObject? slot, int generation, float wait, bool open)
    {
        if (slot == null) return;
        LateExec(() =>
        {
            if (generation != _generation || !slot.IsAlive) return;
            SlotAction(slot, open);
        }, wait > 0f ? new WaitForSeconds(wait) : null);
    }

    private void SlotAction(GameObject slot, bool open)
    {
        bool on = open != revertSlotColliderState;
        var found = slot.GetComponentsInChildren<IObject>(includeInactive: false).Where(o => o.IsAlive).ToList();
        var basket = slot.GetComponent<IOBasket>();
        if (basket != null && basket.IsAlive)
        {
            basket.ToggleAllColliders(on);
            found = basket.Slot.GameObject.GetComponentsInChildren<IObject>(includeInactive: false)
                .Where(o => o.IsAlive && !ReferenceEquals(o, basket)).ToList();
        }
        else if (slot.GetComponent<IEntity>() is { } fixedThing && fixedThing is not IObject)
        {
            fixedThing.MainCollider.Enabled = on;
        }
        foreach (var thing in found)
        {
            thing.ToggleAllColliders(on);
            if (!obstructHandle) MainCollider.Enabled = open;
        }
    }

    /// <summary>A closed door stops a thing let go in front of it above its bottom: it falls to the door's bottom, just in front.</summary>
    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom || IsOpen) return false;
        interactee.DropTo(Bottom, Transform.Position.Z - 1f);
        return true;
    }

    public override void FromJSON(JSONNode node)
    {
        if (updateStateAfterSceneLoad && _waitingForLoad && ReadSavedState(node) is { } saved)
        {
            currentState = saved;
            return;
        }
        base.FromJSON(node);
    }

    /// <summary>The saved "state" clamped to the door's states, or null when there is none or it is no number.</summary>
    protected int? ReadSavedState(JSONNode? node)
    {
        var text = node?["state"].Value;
        if (string.IsNullOrEmpty(text)) return null;
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int saved))
        {
            Log.Warning($"{Name}: saved state '{text}' is not a number; it stays at state {currentState}");
            return null;
        }
        return Math.Clamp(saved, 0, Math.Max(1, totalStates) - 1);
    }
}

/// <summary>
/// A bag whose flap opens and closes like a door, and which keeps what it holds: one saved entry per
/// content, in order, and its state.
/// </summary>
public class IOBag : IOAnimatedDoor
{
    public List<IObject> childObjects = new();

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var written = base.ToJSON(node) ?? new JSONObject();
        written["state"] = currentState.ToString(CultureInfo.InvariantCulture);
        written["children"] = IOWrapper.SaveParts(childObjects.Cast<IEntity>().ToList(), Name);
        return written;
    }

    // The flap's state comes back even for a bag with nothing in it.
    public override void FromJSON(JSONNode node)
    {
        if (node == null || node.IsAbsent || node.IsNull) return;
        if (childObjects.Count > 0) IOWrapper.RestoreParts(this, childObjects.Cast<IEntity>().ToList(), node);
        if (ReadSavedState(node) is { } saved)
        {
            currentState = saved;
            ShowRestored();
        }
    }
}

/// <summary>The coloured mixer: a plain tap toy, a kind of its own so its templates can be told apart.</summary>
public class IOMixerColored : IOSimpleTap
{
}

/// <summary>
/// A thing that changes while a hover tool of its kind hovers over it: the tool starts
/// <see cref="Change"/> when its hover begins and stops it when the hover ends.
/// </summary>
public class IOHoverModify : IObject
{
    public int selfID;
    [NonSerialized] public Routine? coroutine;

    public override void Init()
    {
        id = selfID;
    }

    public override IObject? OnPointerDown(System.Numerics.Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDown(worldPoint, pointerId);

    public override IObject? OnPointerDrag(System.Numerics.Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDrag(worldPoint, pointerId);

    public override IObject? OnPointerUp(System.Numerics.Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerUp(worldPoint, pointerId);

    /// <summary>The change while hovered; here one frame of nothing, a kind of its own does more.</summary>
    public virtual IEnumerator Change()
    {
        yield return null;
    }

    public void HoverEnterDetected()
    {
        if (coroutine != null) StopRoutine(coroutine);
        coroutine = StartRoutine(Change());
    }

    public void HoverExitDetected()
    {
        if (coroutine == null) return;
        StopRoutine(coroutine);
        coroutine = null;
    }
}
