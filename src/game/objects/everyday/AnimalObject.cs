/*
 * Taps, drags and feeding all act on one Animator, and eating can cut in on a tap animation
 * because both go through PlayAnimationState. While the animal is held, its interactee collider
 * has the shape of the touch collider; on release it takes the mouth's shape, which is where food
 * is then met. Init must run first, since it sets the id, the release filter and the room of the
 * sub-entities. Those sub-entities are saved and restored by their order in childObjects, so that
 * order is part of the save format.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Objects.Everyday;

/// <summary>
/// A creature of a room: a tap plays its next animation with a sound, a sideways drag turns it the way
/// it moves, and food offered to it goes to its mouth and shrinks away while it eats.
/// </summary>
public class AnimalObject : IObject
{
    /// <summary>A drag step must be longer than this sideways to turn the animal.</summary>
    public const float TurnStep = 0.075f;

    /// <summary>
    /// Whole local scales, not just signs: a turn overwrites LocalScale, so an animal of another
    /// size needs that size in both vectors.
    /// </summary>
    public Vector3 rightDirScale = new(1f, 1f, 1f);
    public Vector3 leftDirScale = new(-1f, 1f, 1f);
    public float lastTouchTime, leftLimit, rightLimit;
    public string eatingClip = "";
    public ParticleSystem? eatingEffect;
    public Animator? anim;
    public string eatingState = "anim_eat";
    /// <summary>
    /// Marks where food goes and where the eating effect hangs; without a live one, the animal's
    /// own transform serves for both.
    /// </summary>
    public Collider2D? mouthCollider;
    /// <summary>
    /// Number of tap states, named anim0 up to anim(n - 1); at 0 or less the counter is not
    /// wrapped.
    /// </summary>
    public int totalAnimStates;
    public AudioObject?[] tapSounds = [];
    public List<IEntity> childObjects = new();
    /// <summary>
    /// Whether the art faces right at rightDirScale; false swaps the two scales in OnMoved.
    /// </summary>
    public bool isRightOriented = true;

    [NonSerialized] public int currentState;

    private static readonly int[] AnimalReleaseKinds =
    [
        ID.WALL, ID.GROUND, ID.OBSTRUCTWALL, ID.OBSTRUCTAREA, ID.BOUNDARIES, ID.CHARACTER_SCAN_MACHINE, ID.COUNTER_SURFACE,
        ID.PORTAL, ID.TRASH, ID.GROUNDSURFACE, ID.TOYCAR, ID.HOVER_ANIM,
    ];

    public override void Init()
    {
        base.Init();
        var root = BoundSystem ?? ISystem;
        foreach (var e in childObjects)
        {
            if (e != null && e.IsAlive) e.SetISystem(root);
        }
        // Set after base.Init so that this id stands whatever the base assigns.
        id = ID.ANIMALOBJECT;
        currentState = 0;
        onReleaseFilter.AddInteractors(AnimalReleaseKinds);
    }

    private void PlaySound(string id)
    {
        if (!string.IsNullOrEmpty(id)) (BoundSystem ?? ISystem)?.Audio?.PlayOneShot(id, 1f);
    }

    // ---- taps ----

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        UpdateState();
        return true;
    }

    /// <summary>
    /// Advances before playing, so with totalAnimStates 3 the taps after Init give anim1, anim2,
    /// anim0. The sound uses the same index, so tapSounds[0] is heard only when the count wraps
    /// round to 0; a missing or empty entry is silent.
    /// </summary>
    public void UpdateState()
    {
        currentState++;
        if (totalAnimStates > 0) currentState %= totalAnimStates;
        PlayAnimationState("anim" + currentState.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (currentState >= 0 && currentState < tapSounds.Length && tapSounds[currentState] is { } sound) PlaySound(sound.Key);
    }

    /// <summary>Plays the state unless it is already the one playing on the first layer.</summary>
    public void PlayAnimationState(string targetState)
    {
        if (anim == null || !anim.IsAlive || !anim.HasController) return;
        // A state already playing is not restarted, so with a single tap state a tap during anim0
        // changes nothing on screen, though its sound still plays.
        if (anim.GetCurrentStateName(0) == targetState) return;
        anim.Play(targetState);
    }

    // ---- dragging ----

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDrag(worldPoint, pointerId);

    /// <summary>
    /// A step of 0.075 or less either way keeps the present facing, so small jitters of the finger
    /// do not flip the animal.
    /// </summary>
    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        if (moveVector.X > TurnStep) Transform.LocalScale = isRightOriented ? rightDirScale : leftDirScale;
        else if (moveVector.X < -TurnStep) Transform.LocalScale = isRightOriented ? leftDirScale : rightDirScale;
        var root = BoundSystem;
        if (root == null || root.OnlyPlayMode || !IsSelected) return;
        // The palette is hidden once the animal's right edge is less than 1 unit short of the
        // palette's left edge, or past it, to clear the space being dragged into.
        if (root.creator?.Palette is { } palette && palette.IsAlive && CreatorPaletteLeft < Right + 1f && palette.IsShowing == State.Visible)
        {
            palette.TogglePalette(State.Hidden);
        }
    }

    public override void OnSelected()
    {
        base.OnSelected();
        SetDefaultInteracteeCollider();
    }

    /// <summary>The drop, then the mouth shape is back (in every room), and the palette comes back when it was open.</summary>
    public override void OnReleased()
    {
        // Room and palette are read before the base release, so the steps after it use the room
        // the animal was let go in, even if the release changes the binding.
        var root = BoundSystem;
        var palette = root == null || root.OnlyPlayMode ? null : root.creator?.Palette;
        base.OnReleased();
        if (root == null) return;
        SetNewInteracteeCollider();
        if (palette != null && palette.IsAlive && palette.PreviousToggleState == State.Visible) palette.TogglePalette(State.Visible);
    }

    public void SetNewInteracteeCollider()
    {
        if (mouthCollider == null || !mouthCollider.IsAlive) return;
        CopyShape(mouthCollider);
    }

    public void SetDefaultInteracteeCollider() => CopyShape(TouchCollider);

    /// <summary>
    /// Copies local position as well as shape, so the two colliders' parents must share a space for
    /// them to coincide. When both are the same collider there is nothing to copy.
    /// </summary>
    private void CopyShape(Collider2D from)
    {
        var to = InteracteeCollider;
        if (ReferenceEquals(to, from)) return;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        ColliderExtension.CopyFrom(to, from);
    }

    // ---- eating ----

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.id != ID.EATABLE) return false;
        if (interactee is not IOEatable food) return base.OnHandleInteractee(interactee);
        var at = mouthCollider != null && mouthCollider.IsAlive ? mouthCollider.Transform.Position : Transform.Position;
        // The smaller z puts the food in front of the mouth while it shrinks.
        food.Position = new Vector3(at.X, at.Y, at.Z - 0.5f);
        // Nothing can pick up food that is already being eaten.
        food.ToggleAllColliders(false);
        food.LocalScaleLerped = Vector3.Zero;
        // The food shrinks over later frames, so its removal is left to a routine and the call
        // returns at once with the food accepted.
        StartRoutine(RemoveWhenShrunk(food));
        PlayEatingEffect(food.eatableColor);
        return true;
    }

    /// <summary>
    /// Checks once a frame until the x scale reaches 0. Food destroyed by something else in the
    /// meantime ends the wait, and the second IsAlive test keeps it from being destroyed twice.
    /// </summary>
    private static IEnumerator RemoveWhenShrunk(IOEatable food)
    {
        while (food.IsAlive && food.Transform.LocalScale.X > 0f) yield return null;
        if (food.IsAlive) food.DestroySelf();
    }

    public void PlayEatingEffect(Color color)
    {
        PlaySound(eatingClip);
        if (eatingEffect != null && eatingEffect.IsAlive)
        {
            var parent = mouthCollider != null && mouthCollider.IsAlive ? mouthCollider.Transform : Transform;
            // The template is copied for each meal, so colouring one effect does not touch
            // another; the colour is set before Play so that the first particles already have it.
            var copy = Obj.Instantiate(eatingEffect.GameObject, parent);
            copy.Transform.LocalPosition = Vector3.Zero;
            if (copy.GetComponent<ParticleSystem>() is { } effect)
            {
                effect.Main.StartColor = color;
                effect.Play();
            }
        }
        PlayAnimationState(eatingState);
    }

    // ---- children ----

    public override void OnChildAttached(IEntity child)
    {
        base.OnChildAttached(child);
        // Clears any tilt, so the child lines up with the animal's own rotation.
        child.Transform.LocalRotation = Quaternion.Identity;
    }

    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        child.Transform.LocalRotation = Quaternion.Identity;
    }

    // ---- saving ----

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node = base.ToJSON(node) ?? new JSONObject();
        var children = new JSONArray();
        // Written in list order because FromJSON matches entries to sub-entities by position, not
        // by name.
        foreach (var e in childObjects)
        {
            if (e == null || !e.IsAlive) continue;
            if (e.ToJSON(null) is { } form) children.Add(form);
        }
        node["children"] = children;
        return base.ToJSON(node) ?? node;
    }

    /// <summary>Entries go to the sub-entities in order; entries beyond the list are ignored.</summary>
    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        if (node == null || node.IsAbsent || node.IsNull || childObjects.Count == 0) return;
        var children = node["children"];
        if (!children.IsArray) return;
        var root = BoundSystem ?? ISystem;
        int i = 0;
        foreach (var entry in children.Children)
        {
            if (i >= childObjects.Count) break;
            var e = childObjects[i++];
            // Stops at the first missing or dead sub-entity, leaving the later ones as they are.
            if (e == null || !e.IsAlive) break;
            // The room is bound before the entry is read, so the sub-entity can use it while
            // restoring.
            e.SetISystem(root);
            e.FromJSON(entry);
        }
        // With 3 saved entries and 2 sub-entities, the first two are applied and this logs 1.
        if (children.Count > childObjects.Count) Log.Debug($"animal '{Name}': {children.Count - childObjects.Count} saved parts more than it has; ignored");
    }
}
