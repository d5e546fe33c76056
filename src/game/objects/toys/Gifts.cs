/*
 * Wraps, opens and hands out objects. On the packing table a settled object is recorded in a
 * copied box as a guid plus its saved state and then destroyed; the box later rebuilds it through
 * the system's GenerateIObject, so that record is all that carries it across. The food stand packs
 * in a single call and records only the guid. Santa and the spawner instead copy a template into a
 * hand or slot, and learn through OnChildRemoved that it was taken. Work that takes time runs in
 * routines or move callbacks, which check again that their object is still alive.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;

namespace PebbleTown.Objects.Toys;

/// <summary>What the gift kinds share.</summary>
public static class GiftRules
{
    /// <summary>True when a figure of the character drawer rides anywhere on or in the thing: it is never wrapped or binned.</summary>
    public static bool CarriesAFigure(IObject thing) =>
        thing is PaletteObject || thing.GetComponentsInChildren<PaletteObject>(includeInactive: true).Length > 0;

    /// <summary>Takes a thing out of play at once: nothing can grab it or drop onto it while it goes.</summary>
    public static void LeaveAtOnce(IObject thing)
    {
        // Both steps matter because the object still exists afterwards: Santa's food, for example,
        // shrinks for half a second before it is destroyed.
        thing.ToggleAllColliders(false);
        (thing.BoundSystem ?? thing.ISystem)?.UnRegisterIEntity(thing);
    }

    /// <summary>
    /// An empty sound name, a missing system or a system without audio simply gives silence, so
    /// callers need no checks.
    /// </summary>
    public static void Play(IEntity owner, string? sound)
    {
        if (!string.IsNullOrEmpty(sound)) (owner.BoundSystem ?? owner.ISystem)?.Audio?.PlayOneShot(sound, 1f);
    }

    /// <summary>
    /// Plays a copy and leaves the given effect untouched for the next use. SetActive makes the
    /// copy play even when the template is kept inactive. The caller chooses the parent, so the
    /// puff can outlive the object that set it off.
    /// </summary>
    public static void Poof(ParticleSystem? effect, Vector3 at, Transform? parent)
    {
        if (effect == null || !effect.IsAlive) return;
        var copy = Obj.Instantiate(effect.GameObject, at, Quaternion.Identity, parent);
        copy.SetActive(true);
        copy.GetComponent<ParticleSystem>()?.Play();
    }
}

/// <summary>
/// A wrapped present: a tap shakes and grows it, and a second later it opens with a puff into one of its
/// gifts, which drops onto what lies below. A box in the packing area or in a hand stays shut. A box
/// the packing area made opens into exactly what was wrapped, with its saved state ("itemData").
/// </summary>
public class IOGiftBox : IOSimple
{
    /// <summary>
    /// Wait between the tap and the opening. The scale tween started in OnTap lasts 1.2 s, so the
    /// box is still growing when its packet disappears.
    /// </summary>
    public const float OpenSeconds = 1f;

    public SpriteRenderer? packet;
    public ParticleSystem? vfxPoof;
    /// <summary>
    /// Possible gifts, used only when giftItemNode gives no guid.
    /// </summary>
    public List<string>? giftGuids;
    public string sfxGitOpen = "sfx_gift open";

    /// <summary>
    /// Saved state of the wrapped object, or null for a box that only knows guids. A guid in it
    /// wins over giftGuids.
    /// </summary>
    [NonSerialized] public JSONNode? giftItemNode;
    /// <summary>
    /// Set by the tap that starts the opening and cleared just before the box destroys itself.
    /// </summary>
    [NonSerialized] private Routine? _opening;

    public bool IsOpening => _opening != null;

    public override void Init()
    {
        base.Init();
        id = ID.GIFTBOX;
    }

    /// <summary>
    /// Adds to the list and replaces nothing; the exact object and its state are remembered by
    /// SetItemNode.
    /// </summary>
    public void PackGift(string giftGuid)
    {
        giftGuids ??= new List<string>();
        giftGuids.Add(giftGuid);
    }

    /// <summary>
    /// Must run while the item still exists, since its state is read here and now.
    /// </summary>
    public void SetItemNode(IObject item) => giftItemNode = item.ToJSON(null);

    /// <summary>What the box opens into: the wrapped thing when it knows one, else one of its GUIDs; empty when it has none.</summary>
    public string PickGift()
    {
        // With "a" in the node and "b", "c" in the list the answer is "a" each time; without a
        // guid in the node it is "b" or "c" at random. Blank list entries are dropped first, so a
        // list of blanks counts as empty.
        if (giftItemNode is { IsObject: true } node && !string.IsNullOrEmpty(node["guid"].Value)) return node["guid"].Value;
        var usable = giftGuids?.Where(g => !string.IsNullOrWhiteSpace(g)).ToList() ?? [];
        return usable.Count == 0 ? "" : usable[Host.Random.Range(0, usable.Count)];
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        // A parent that is no longer alive does not match, so only a living table or hand keeps
        // the box shut.
        if (parent is { IsAlive: true, id: ID.GIFTPACKINGAREA or ID.CHARACTER_HAND }) return false;
        // Checked before anything shows: a box that cannot open must not lose its wrapping.
        if (PickGift().Length == 0)
        {
            Log.Warning($"gift box '{Name}': it has no gift to open into; it stays shut");
            return false;
        }
        Transform.TweenShakeRotation(1.2f, 15f, 50, 90f, fadeOut: true).SetEase(Ease.OutSine);
        Transform.TweenScale(1.5f, 1.2f).SetEase(Ease.OutSine);
        // The routine does the real opening; the two tweens above are only for show and nothing
        // waits for them.
        _opening = StartRoutine(InstantiateGiftItem());
        return true;
    }

    /// <summary>
    /// Runs after a tap: sound, wait, puff, gift, then the box's own end. The gift is built only
    /// after the waits, so it appears where the box is at that moment.
    /// </summary>
    public IEnumerator InstantiateGiftItem()
    {
        GiftRules.Play(this, sfxGitOpen);
        yield return new WaitForSeconds(OpenSeconds);
        if (packet != null) packet.Enabled = false;
        var root = BoundSystem ?? ISystem;
        var p = Transform.Position;
        // Parented to the system and not to the box, so destroying the box below does not take the
        // puff with it.
        GiftRules.Poof(vfxPoof, new Vector3(p.X, p.Y, p.Z - 0.25f), root?.Transform);
        yield return null;
        // The box may have been destroyed during the waits; going on would build a gift from a
        // dead box.
        if (!IsAlive) yield break;

        // Chosen afresh, because the pick in OnTap only tested that there was something to open
        // into.
        var guid = PickGift();
        if (root != null && guid.Length > 0)
        {
            // Built as the room's loader builds a saved thing, so a created object comes back as made.
            var record = new JSONObject
            {
                ["guid"] = guid,
                ["pos"] = JSON.ToJSON(Transform.Position),
                ["rot"] = JSON.ToJSON(Quaternion.Identity),
            };
            // The record holds only guid, place and rotation; any wrapped state follows through
            // FromJSON once the object exists.
            var gift = root.GenerateIObject(record);
            if (gift == null) Log.Warning($"gift box '{Name}': nothing is known by the guid \"{guid}\"; no gift");
            else
            {
                gift.Transform.Rotation = Quaternion.Identity;
                // Bound before FromJSON, because restoring state can itself build saved children
                // through the system, as the hook does with its fish.
                gift.SetISystem(root);
                if (giftItemNode is { IsObject: true } node)
                {
                    // The clone keeps the new position out of giftItemNode. The position has to be
                    // replaced because a saved one tells where the object was wrapped: packed at x
                    // = 2 and opened at x = 7, the gift must appear at 7.
                    var state = node.Clone();
                    state["pos"] = record["pos"];
                    gift.FromJSON(state);
                }
                // Switched off before the release, so the gift's search for something to land on
                // does not meet the box it came from.
                ToggleAllColliders(false);
                gift.OnReleased();
            }
        }
        _opening = null;
        SetParent(null, null);
        Obj.Destroy(GameObject);
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node = base.ToJSON(node) ?? new JSONObject();
        // The key is written even without a wrapped object, as an explicit null, which FromJSON
        // reads back as none.
        node["itemData"] = giftItemNode?.Clone() ?? JSONNull.Instance;
        if (giftGuids != null)
        {
            var list = new JSONArray();
            foreach (var g in giftGuids) list.Add(g);
            node["giftGuids"] = list;
        }
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        if (node == null || node.IsAbsent || node.IsNull) return;
        var item = node["itemData"];
        giftItemNode = item is { IsObject: true } ? item.Clone() : null;
        var list = node["giftGuids"];
        // Without a saved array the box keeps the list it already has; a saved empty array
        // replaces that list with an empty one.
        if (list.IsArray) giftGuids = list.Children.Select(c => c.Value).Where(g => !string.IsNullOrWhiteSpace(g)).ToList();
    }
}

/// <summary>
/// The gift corner's table: whatever is let go on it settles on its top and, once settled, is wrapped
/// into one of its boxes with a puff. Boxes stay as they are, and the boxes lying on it are saved with
/// it ("children"). Nothing carrying a drawer figure is taken.
/// </summary>
public class IOPackingArea : IEntity
{
    /// <summary>
    /// Templates to copy from, not the boxes lying on the table. Null and dead entries are allowed,
    /// as Boxes() filters them out.
    /// </summary>
    public IOGiftBox?[] giftBoxes = [];
    public ParticleSystem? vfxPoof;
    /// <summary>
    /// Offset from the table's position. Only Y and Z are used for settling; X stays where the
    /// object was let go.
    /// </summary>
    public Vector3 restPoint;
    public string packSound = "sfx_santa gift";

    /// <summary>
    /// Both curves are shared by all moves onto this table, so their finish handlers rely on the
    /// moved object passed in and keep no state of their own.
    /// </summary>
    [NonSerialized] public LerpFunction groundHitLerpFunction = null!;
    [NonSerialized] public LerpFunction simpleLerpFunction = null!;

    public override void Init()
    {
        id = ID.GIFTPACKINGAREA;
        groundHitLerpFunction = LerpFunction.GetGroundHitFunction();
        simpleLerpFunction = LerpFunction.GetLerpFunction(Easing.Linear, 0.125f, null);
        // Both curves need this handler: an object arriving on a curve without it would settle but
        // never be wrapped.
        groundHitLerpFunction.OnFinish += moved => { if (moved is IObject o) EntityPlaced(o); };
        simpleLerpFunction.OnFinish += moved => { if (moved is IObject o) EntityPlaced(o); };
    }

    public float RestY => Transform.Position.Y + restPoint.Y;

    /// <summary>
    /// Starts the move and returns true when the table takes the object; the wrapping follows from
    /// EntityPlaced when the move ends.
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is IOSimpleAdvanced) return false;
        if (GiftRules.CarriesAFigure(interactee)) return false;
        // A gift box only needs room to lie, so it is accepted even when there is no template to
        // wrap with.
        if (interactee.id != ID.GIFTBOX && !Boxes().Any())
        {
            Log.Warning($"packing area '{Name}': it has no boxes to wrap in; it takes nothing");
            return false;
        }
        var target = interactee.PositionAfterSettingBottom(RestY);
        target.X = interactee.Transform.Position.X;
        target.Z = Transform.Position.Z + restPoint.Z;
        // A drop of 2 units uses the ground-hit curve, one of 1 unit the plain linear curve;
        // exactly 1.25 still counts as short.
        var curve = interactee.Transform.Position.Y - target.Y > 1.25f ? groundHitLerpFunction : simpleLerpFunction;
        // Must come before the move, since EntityPlaced ignores anything whose parent is not this
        // table.
        interactee.SetParent(this, null);
        interactee.MoveTo(target, curve, false);
        return true;
    }

    private IEnumerable<IOGiftBox> Boxes() => giftBoxes.Where(b => b != null && b.IsAlive)!;

    /// <summary>
    /// The object may have been taken away or destroyed while it moved, so both are checked again
    /// here. Gift boxes stop at this point and stay unwrapped.
    /// </summary>
    public void EntityPlaced(IObject interactee)
    {
        if (!interactee.IsAlive || interactee.Parent != this || interactee.id == ID.GIFTBOX) return;
        StartRoutine(InstantiateGift(interactee));
    }

    /// <summary>
    /// Swaps the settled object for a copied box. The order counts: its guid and state are read
    /// first, then it leaves play and is destroyed, and only then is the box released.
    /// </summary>
    public IEnumerator InstantiateGift(IObject giftItem)
    {
        var boxes = Boxes().ToList();
        var root = BoundSystem ?? ISystem;
        if (boxes.Count == 0 || root == null || !giftItem.IsAlive) yield break;
        var p = giftItem.Transform.Position;
        if (vfxPoof != null && vfxPoof.IsAlive)
        {
            vfxPoof.Transform.Position = new Vector3(p.X, p.Y, -0.25f);
            vfxPoof.Play();
        }
        GiftRules.Play(this, packSound);
        var template = boxes[Host.Random.Range(0, boxes.Count)];
        var copy = Obj.Instantiate(template.GameObject, p, Quaternion.Identity, Transform);
        copy.Name = template.GameObject.Name;
        var box = copy.GetComponent<IOGiftBox>()!;
        // The template's own list is shared by every copy: this box gets a list of its own.
        box.giftGuids = box.giftGuids == null ? null : new List<string>(box.giftGuids);
        box.PackGift(giftItem.PreferredGuid);
        box.SetItemNode(giftItem);
        // Recomputed for the box, whose height can differ from the item's, so that its bottom
        // rests on the table top.
        box.Position = box.PositionAfterSettingBottom(RestY);
        box.SetISystem(root);
        GiftRules.LeaveAtOnce(giftItem);
        Obj.Destroy(giftItem.GameObject);
        // Released after the item has left play, so the box cannot land on it. If the table takes
        // the box, it passes through OnHandleInteractee like any other, and EntityPlaced leaves it
        // alone.
        box.OnReleased();
        yield return null;
    }

    public override JSONNode? ToJSON(JSONNode? node)
    {
        node = base.ToJSON(node) ?? new JSONObject();
        node["name"] = GameObject.Name;
        var children = new JSONArray();
        foreach (var box in GetComponentsInChildren<IOGiftBox>())
        {
            // The search also finds boxes deeper in the tree. Only those held directly by the
            // table, both as entity and as transform, are saved here.
            if (box.Parent != this || box.Transform.Parent != Transform) continue;
            if (box.ToJSON(null) is { } form) children.Add(form);
        }
        node["children"] = children;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        RestoreSavedChildren(node, (made, entry) =>
        {
            if (HandleEntityOnSceneLoad(made, entry)) return true;
            Log.Warning($"packing area '{Name}': the saved '{made.Name}' is not a gift box; it stays loose in the room");
            return false;
        }, settleRefused: false);
    }

    /// <summary>
    /// Used on loading in place of OnHandleInteractee, so a saved box is put straight in its place
    /// without a move or any wrapping.
    /// </summary>
    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee is not IOGiftBox) return false;
        interactee.SetParent(this, null);
        var local = node["localPos"];
        // Applied after SetParent because it is relative to the table. With fewer than three
        // numbers the box stays where it was built.
        if (local.IsArray && local.Count >= 3) interactee.Transform.LocalPosition = local.ReadVector3();
        return true;
    }
}

/// <summary>A packing stand for food: one food at a time goes into a paper packet, which is then taken out.</summary>
public class IOGiftBoxPacker : IObject
{
    /// <summary>
    /// Template that is copied for each packed food; without a living one the stand refuses food.
    /// </summary>
    public IOPacket? FoodPacket;
    public IOPacket? SimplePacket;
    public Vector3 restPoint;

    [NonSerialized] public IEntity? _packetEntity;

    public override void Init() => id = ID.GIFTBOXPACKER;

    /// <summary>
    /// Asks for a living packet that is still this stand's child, so a stale reference does not
    /// block the stand.
    /// </summary>
    public bool HoldsAPacket => _packetEntity is { IsAlive: true } p && p.Parent == this;

    /// <summary>
    /// Takes food only while the stand is empty. Packets are ruled out by a check of their own, so
    /// one is never packed inside another.
    /// </summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (HoldsAPacket || interactee is not IOEatable || interactee is IOPacket) return false;
        if (FoodPacket == null || !FoodPacket.IsAlive)
        {
            Log.Warning($"packer '{Name}': it has no packet to pack food in; it takes nothing");
            return false;
        }
        var root = BoundSystem ?? ISystem;
        interactee.SetParent(this, null);
        interactee.MoveTo(restPoint, null, true);
        var at = Transform.Position + restPoint;
        var copy = Obj.Instantiate(FoodPacket.GameObject, at, Quaternion.Identity, Transform);
        copy.Name = FoodPacket.GameObject.Name;
        var packet = copy.GetComponent<IOPacket>()!;
        packet.SetParent(this, null);
        _packetEntity = packet;
        if (root?.mergerScriptable is MergerScriptable { poofParticle: { } puff } && puff.IsAlive)
        {
            var poof = Obj.Instantiate(puff, at + new Vector3(0, 0, 0.2f), Quaternion.Identity, root.Transform);
            poof.GetComponent<ParticleSystem>()?.Play();
        }
        // Read before the food is destroyed. Unlike a gift box, the packet gets no saved state,
        // only the guid.
        packet.itemGuid = interactee.PreferredGuid;
        packet.SetISystem(root);
        GiftRules.LeaveAtOnce(interactee);
        Obj.Destroy(interactee.GameObject);
        return true;
    }

    public override void OnChildRemoved(IEntity child)
    {
        // Frees the stand for the next food once its packet is taken out.
        if (ReferenceEquals(child, _packetEntity)) _packetEntity = null;
        base.OnChildRemoved(child);
    }

    /// <summary>The packet waiting in the packer is saved with it ("child") and put back.</summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        node = base.ToJSON(node);
        // With no packet the base's result goes back unchanged, which may be null, and no "child"
        // key is written.
        if (!HoldsAPacket || _packetEntity!.ToJSON(null) is not { } form) return node;
        node ??= new JSONObject();
        node["child"] = form;
        return node;
    }

    public override void FromJSON(JSONNode node)
    {
        base.FromJSON(node);
        RestoreSavedChild(node);
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        if (interactee is not IOPacket || HoldsAPacket) return false;
        interactee.SetParent(this, null);
        interactee.Transform.LocalPosition = restPoint;
        // Without this HoldsAPacket would be false after loading, and food would be packed while
        // the old packet still lay there.
        _packetEntity = interactee;
        return true;
    }

    /// <summary>
    /// This and the next two handlers return null without calling the base, so a finger cannot pick
    /// up or drag the stand.
    /// </summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;
}

/// <summary>
/// Santa hands out a gift when tapped, the next one 45 s after the last was taken from his hand; the
/// gauge on his canvas fills meanwhile and a tap too early makes him laugh. He eats food let go on him.
/// </summary>
public class IOSanta : IObject
{
    public IObject?[] gifts = [];
    public GameObject? giftParent;
    /// <summary>
    /// Shown while a gift is ready; the canvas with the gauge is shown during the wait. IUpdate and
    /// ResetGiftTimer switch between the two.
    /// </summary>
    public Transform? giftReadyTransform;
    public Canvas? canvas;
    public Image? timerImage;
    public string sfxSantaLaugh = "sfx_santa laugh";
    public string sfxSantaGift = "sfx_santa gift";
    public int delayBetweenGifts = 45;

    /// <summary>
    /// The last gift handed out, kept so that OnChildRemoved can tell it from any other child.
    /// </summary>
    [NonSerialized] public IObject? gift;
    [NonSerialized] public Animator? animator;
    /// <summary>
    /// A point in time on the clock of Now, not a countdown.
    /// </summary>
    [NonSerialized] public float nextGiftTimer;

    private float Now => Host.Time.TimeSinceStart;

    /// <summary>
    /// Stays true while a gift lies in the hand, because the wait starts only when it is taken. A
    /// tap in that state does nothing, as InstantiateGift stops at HandHolds.
    /// </summary>
    public bool isGiftReady => Now >= nextGiftTimer;

    public override void Init()
    {
        base.Init();
        id = ID.SANTA;
        onReleaseFilter.AddInteractors(ID.WALL);
        animator = GetComponent<Animator>();
        var root = BoundSystem ?? ISystem;
        if (canvas != null && root?.Camera != null) canvas.WorldCamera = root.Camera;
        // Every visit starts with a gift ready.
        nextGiftTimer = 0f;
    }

    public void PlayAnimation(string animationName)
    {
        if (animator != null && animator.IsAlive) animator.Play(animationName);
    }

    /// <summary>
    /// Looks at what is really under the hand and not at the gift field, which still refers to the
    /// last gift after it has gone.
    /// </summary>
    public bool HandHolds => giftParent != null && giftParent.GetComponentsInChildren<IObject>().Any(o => o.IsAlive);

    public void InstantiateGift()
    {
        var choices = gifts.Where(g => g != null && g.IsAlive).ToList();
        if (choices.Count == 0 || giftParent == null || HandHolds) return;
        GiftRules.Play(this, sfxSantaGift);
        PlayAnimation("Santa_Giving Gift");
        var template = choices[Host.Random.Range(0, choices.Count)]!;
        var copy = Obj.Instantiate(template.GameObject, giftParent.Transform.Position, Quaternion.Identity, giftParent.Transform);
        copy.Name = template.GameObject.Name;
        gift = copy.GetComponent<IObject>()!;
        gift.SetParent(this, giftParent.Transform);
        gift.SetISystem();
        gift.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Taken at 100 s with a delay of 45, the next gift is ready at 145 s.
    /// </summary>
    public void ResetGiftTimer()
    {
        canvas?.GameObject.SetActive(true);
        giftReadyTransform?.GameObject.SetActive(false);
        nextGiftTimer = Now + delayBetweenGifts;
    }

    public override void IUpdate()
    {
        base.IUpdate();
        if (isGiftReady)
        {
            // The ActiveSelf test makes the switch happen once and not on every update.
            if (giftReadyTransform != null && !giftReadyTransform.GameObject.ActiveSelf)
            {
                canvas?.GameObject.SetActive(false);
                giftReadyTransform.GameObject.SetActive(true);
            }
        }
        else if (timerImage != null && delayBetweenGifts > 0)
        {
            // With 30 of 45 seconds left the gauge shows 1 - 30/45, about 0.33. The zero-delay
            // case is excluded above to avoid dividing by zero.
            timerImage.FillAmount = Math.Clamp(1f - (nextGiftTimer - Now) / delayBetweenGifts, 0f, 1f);
        }
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (isGiftReady) InstantiateGift();
        else
        {
            GiftRules.Play(this, sfxSantaLaugh);
            // The upper bound is exclusive, so the draw is 0 or 1 and each laugh is equally
            // likely.
            PlayAnimation(Host.Random.Range(0, 2) == 0 ? "Santa_Laghting 1" : "Santa_Laghting");
        }
        return true;
    }

    public override void OnChildRemoved(IEntity child)
    {
        // Only the handed-out gift starts a new wait; other children leave without touching the
        // timer.
        if (child is IObject taken && ReferenceEquals(taken, gift))
        {
            gift.Transform.LocalScale = Vector3.One;
            PlayAnimation("Santa_Idle");
            ResetGiftTimer();
        }
        base.OnChildRemoved(child);
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is not IOEatable food) return false;
        var p = food.Transform.Position;
        // The food's own position must lie inside Santa's collider; merely touching him with its
        // edge is not enough.
        if (!InteracteeCollider.OverlapPoint(new Vector2(p.X, p.Y))) return false;
        GiftRules.LeaveAtOnce(food);
        food.Transform.TweenScale(0f, 0.5f).OnComplete(() =>
        {
            // The food may already be gone when the half-second shrink ends.
            if (food.IsAlive) food.DestroySelf();
        });
        // With a gift in the hand the giving pose is kept.
        if (!HandHolds) PlayAnimation("Santa_eating");
        return true;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;
}

/// <summary>
/// A tap brings out one thing from its list, through its own animation or by moving it from a start to
/// an end point; nothing more comes out until that one is taken.
/// </summary>
public class IOAnimatedObjectSpawner : IObject
{
    /// <summary>
    /// Templates that are copied, never given away themselves; null and dead entries are skipped
    /// when choosing.
    /// </summary>
    public List<IObject?> items = new();
    public Animator? animator;
    public GameObject? slot;
    /// <summary>
    /// Used with startPoint, endPoint and easeType for the tween, which runs only when there is no
    /// living animator.
    /// </summary>
    public float lerpTime = 0.5f;
    public Vector3 startPoint;
    public Vector3 endPoint;
    public Ease easeType = Ease.InBack;

    /// <summary>
    /// The object now out; while it is alive spawnObject does nothing, so further taps have no
    /// effect.
    /// </summary>
    [NonSerialized] public IObject? _child;

    public override void Init()
    {
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var choices = items.Where(i => i != null && i.IsAlive).ToList();
        if (choices.Count == 0)
        {
            Log.Warning($"spawner '{Name}': nothing to bring out");
            return true;
        }
        spawnObject(choices[Host.Random.Range(0, choices.Count)]!);
        return true;
    }

    /// <summary>
    /// Copies the template under the slot, or under the spawner when there is none. A living
    /// animator then plays "anim1" from its beginning; otherwise the copy is moved by a tween.
    /// </summary>
    public void spawnObject(IObject spawnObject)
    {
        if (_child != null && _child.IsAlive) return;
        var at = slot != null ? slot.Transform.Position : startPoint;
        var copy = Obj.Instantiate(spawnObject.GameObject, at, Quaternion.Identity, slot?.Transform ?? Transform);
        copy.Name = spawnObject.GameObject.Name;
        var made = copy.GetComponent<IObject>()!;
        _child = made;
        made.SetParent(this, slot?.Transform ?? Transform);
        made.Transform.LocalRotation = Quaternion.Identity;
        if (animator != null && animator.IsAlive) animator.Play("anim1", 0, 0f);
        else
        {
            // Start and end are local to the spawner and are turned into world positions here, so
            // the path follows the spawner's place, rotation and scale.
            made.Transform.Position = Transform.TransformPoint(startPoint);
            made.Transform.TweenMove(Transform.TransformPoint(endPoint), lerpTime).SetEase(easeType);
        }
        made.SetISystem(BoundSystem ?? ISystem);
    }

    /// <summary>
    /// Puts the animator back to "anim0" and clears _child, which lets the next tap bring something
    /// out.
    /// </summary>
    public override void OnChildRemoved(IEntity child)
    {
        if (animator != null && animator.IsAlive) animator.Play("anim0");
        _child = null;
    }
}
