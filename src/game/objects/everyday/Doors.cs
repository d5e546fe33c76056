using System.Globalization;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// A cupboard door that opens and closes on a tap: its animator plays "anim0" (closed) or "anim1"
/// (open), its touch shape follows, and once its opening or closing time is over the things in its
/// slots are shown (colliders on, a slot basket grows back) or hidden. A closed door stops what is
/// let go in front of it and lets it fall to its lower edge. Saved as "name" and "state".
/// </summary>
public class IODoor : IOSimple
{
    public List<SimpleLight> lights = new();
    public GameObject[] slot = [];
    public BoxCollider2D? openDoorTouchCollider;
    public float closeDuration;
    public float openDuration;
    public bool ObstructHandle = true;
    public BoxCollider2D? obstructCollider;
    public string openDoorSound = "";
    public string closeDoorSound = "";
    public string defaultOpenDoorSound = "wood door open";
    public string defaultCloseDoorSound = "wood door close";

    [NonSerialized] public Animator? animator;
    [NonSerialized] public int currentState;

    /// <summary>Raised with the door after every change of state, tapped or restored.</summary>
    public event Action<IODoor>? OnTapped;

    public int CurrentState => currentState;

    public bool IsOpen => currentState == 1;

    public override void Init()
    {
        base.Init();
        isStatic = true;
        animator = GetComponent<Animator>();
        TurnOffLights();
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        currentState++;
        UpdateState();
        return true;
    }

    /// <summary>Shows the current state: animator, touch shape, the slot actions after their wait, the listeners.</summary>
    public void UpdateState()
    {
        currentState = DoorState.Reduce(currentState);
        DoorState.Play(animator, currentState, Name);
        int due = currentState;
        if (due == 0)
        {
            ColliderExtension.CopyFrom(TouchCollider, MainCollider);
            foreach (var s in slot) Schedule(s, due, closeDuration, DoorSlots.Close);
        }
        else
        {
            if (openDoorTouchCollider != null && openDoorTouchCollider.IsAlive) ColliderExtension.CopyFrom(TouchCollider, openDoorTouchCollider);
            foreach (var s in slot) Schedule(s, due, openDuration, DoorSlots.Open);
        }
        OnTapped?.Invoke(this);
    }

    // A slot action that finds the door moved on since it was asked for does nothing, so what lies
    // behind always follows the last tap, however quick the taps.
    private void Schedule(GameObject? target, int due, float wait, Action<GameObject, Func<bool>> action)
    {
        if (target == null) return;
        LateExec(() =>
        {
            if (currentState != due || !target.IsAlive) return;
            action(target, () => currentState == due);
        }, new WaitForSeconds(wait));
    }

    /// <summary>An animation event: lights the door's glows.</summary>
    public void TurnOnLights()
    {
        foreach (var light in lights)
        {
            if (light != null && light.IsAlive) light.TurnOnnLight();
        }
    }

    /// <summary>An animation event: puts the door's glows out.</summary>
    public void TurnOffLights()
    {
        foreach (var light in lights)
        {
            if (light != null && light.IsAlive) light.TurnOffLight();
        }
    }

    /// <summary>True when the entity's main box lies strictly inside the door's.</summary>
    public bool IsOverlappingEntity(IEntity entity) =>
        entity.Left > Left && entity.Right < Right && entity.Top < Top && entity.Bottom > Bottom;

    public override bool OnObstructInteractee(IObject interactee)
    {
        var area = obstructCollider != null && obstructCollider.IsAlive ? obstructCollider : null;
        if (area != null && interactee.Bottom < area.Bounds.Min.Y) return false;
        if (interactee is IOWrapper) return false;
        if (!ObstructHandle || IsOpen || area == null) return base.OnObstructInteractee(interactee);
        float edge = area.Bounds.Min.Y;
        if (isWallMount)
        {
            // A wall that takes the object ends the drop; with no wall, or a wall that refuses, the
            // object still falls to the door's edge rather than stay where it was let go.
            foreach (var x in interactee.GetCastedInteractors())
            {
                if (x is not IEWall wall || !(wall.Bottom < edge)) continue;
                if (wall.OnHandleInteractee(interactee)) return true;
                break;
            }
        }
        interactee.DropTo(edge, area.Transform.Position.Z - 0.1f);
        return true;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        var written = base.ToJSON(node ?? new JSONObject()) ?? new JSONObject();
        written["name"] = GameObject.Name;
        written["state"] = currentState.ToString(CultureInfo.InvariantCulture);
        return written;
    }

    public override void FromJSON(JSONNode node)
    {
        if (DoorState.Read(node, ref currentState, Name)) UpdateState();
        base.FromJSON(node);
    }
}

/// <summary>The state rules doors and drawers share.</summary>
public static class DoorState
{
    /// <summary>0 or 1 for any whole number, negative ones too.</summary>
    public static int Reduce(int state) => ((state % 2) + 2) % 2;

    public static void Play(Animator? animator, int state, string owner)
    {
        if (animator == null || !animator.IsAlive)
        {
            Log.Debug($"{owner}: no animator to play anim{state} on");
            return;
        }
        animator.Play("anim" + state);
    }

    /// <summary>
    /// Reads "state": true when the node has one. A state that is not a number is logged and the
    /// current one kept; the caller applies the state either way.
    /// </summary>
    public static bool Read(JSONNode? node, ref int state, string owner)
    {
        if (node == null || node.IsAbsent || node.IsNull) return false;
        var entry = node["state"];
        if (entry == null || entry.IsAbsent || entry.IsNull) return false;
        var text = entry.Value;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int saved))
        {
            state = Reduce(saved);
        }
        else
        {
            Log.Warning($"{owner}: saved state '{text}' is not a number; it stays at state {state}");
        }
        return true;
    }
}

/// <summary>What a door or a drawer does to one of its slots once its wait is over.</summary>
public static class DoorSlots
{
    public static readonly Vector3 ShrunkScale = new(0.75f, 0.5f, 1f);
    public const float ScaleSeconds = 0.3f;

    /// <summary>Hides the slot's things: colliders off; a slot basket shrinks, then its things are put away.</summary>
    public static void Close(GameObject slotObject, Func<bool> stillDue)
    {
        var found = Objects(slotObject, includeInactive: false);
        var basket = slotObject.GetComponent<IOBasket>();
        if (basket != null && basket.IsAlive)
        {
            basket.ToggleAllColliders(false);
            found = Objects(basket.Slot.GameObject, includeInactive: false).Where(o => !ReferenceEquals(o, basket)).ToList();
            var held = found;
            Shrink(basket.Slot, ShrunkScale).OnComplete(() =>
            {
                // A door opened again meanwhile keeps its things out.
                if (!stillDue()) return;
                foreach (var o in held)
                {
                    if (o != null && o.IsAlive) o.GameObject.SetActive(false);
                }
            });
        }
        foreach (var o in found)
        {
            if (o != null && o.IsAlive) o.ToggleAllColliders(false);
        }
    }

    /// <summary>Shows the slot's things: a slot basket's things come back and it grows back; colliders on.</summary>
    public static void Open(GameObject slotObject, Func<bool> stillDue)
    {
        var found = Objects(slotObject, includeInactive: false);
        var basket = slotObject.GetComponent<IOBasket>();
        if (basket != null && basket.IsAlive)
        {
            basket.ToggleAllColliders(true);
            found = Objects(basket.Slot.GameObject, includeInactive: true).Where(o => !ReferenceEquals(o, basket)).ToList();
            foreach (var o in found)
            {
                if (o != null && o.IsAlive) o.GameObject.SetActive(true);
            }
            Shrink(basket.Slot, Vector3.One);
        }
        foreach (var o in found)
        {
            if (o != null && o.IsAlive) o.ToggleAllColliders(true);
        }
    }

    private static Tween Shrink(Transform slot, Vector3 to)
    {
        Tweens.Kill(slot);
        return slot.TweenScale(to, ScaleSeconds);
    }

    /// <summary>The objects of the slot object and of its descendants (active ones, or all).</summary>
    public static List<IObject> Objects(GameObject slotObject, bool includeInactive) =>
        slotObject.GetComponentsInChildren<IObject>(includeInactive).Where(o => o.IsAlive).ToList();
}

/// <summary>A tap prop that also shows the next of its pictures on every tap.</summary>
public class IOSimpleTapSprite : IOSimpleTap
{
    public List<Sprite> changeSprite = new();

    [NonSerialized] public int counter;
    [NonSerialized] private bool _warned;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var pictures = changeSprite.Where(s => s != null).ToList();
        if (pictures.Count == 0)
        {
            if (!_warned) Log.Warning($"{Name}: a picture-changing tap prop has no pictures; its taps change nothing");
            _warned = true;
        }
        else
        {
            var renderer = GetComponent<SpriteRenderer>();
            if (renderer != null) renderer.Sprite = pictures[counter % pictures.Count];
            counter++;
        }
        return base.OnTap(worldPos, pointerId);
    }
}
