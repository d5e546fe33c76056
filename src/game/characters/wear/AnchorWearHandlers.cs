/*
 * Keeps wearable items on a figure by parenting each one to an anchor renderer. An item set before
 * the figure is bound waits in `current`; `Init` hands it to `PutOn`, which makes an instance in
 * the figure's root and passes it to `ApplyItem`, while the typed `Apply` methods pass their item
 * there directly. `ApplyItem` gives back the old item, parents, orders and moves the new one, and
 * only then sets `current` and `worn`, the state shared with the base handler. Subclasses supply
 * the anchor and adjust single steps through virtual hooks. The saline band handler stands apart:
 * it derives from `WearableHandler` directly and wears nothing.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Core.Extensions;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// A slot whose item sits at an anchor renderer of the figure (hat, glasses, mask, necklace, purse,
/// pacifier, band-aid): the item hangs under the anchor's object, takes its sorting order and eases
/// to the anchor's origin.
/// </summary>
[Serializable]
public abstract class AnchoredWearHandler : WearableHandler
{
    /// <summary>
    /// Null until `Init` or `ReInit` binds a figure; until then `PutOn` refuses every item.
    /// </summary>
    public PaletteObject? character;

    /// <summary>The anchor renderer on the figure's template.</summary>
    public abstract SpriteRenderer? Anchor { get; }

    // Whether set-up clears the anchor's picture (glasses and purses clear it when they put one on).
    protected virtual bool ClearsAnchorAtInit => true;

    /// <summary>The figure has the anchor this slot needs.</summary>
    public bool CanWear => Anchor != null && Anchor.IsAlive;

    /// <summary>Binds the handler to the figure and puts the item still to wear on.</summary>
    public virtual void Init(PaletteObject figure)
    {
        character = figure;
        bound = true;
        // Runs before the `worn` check, so the anchor's own picture goes even when an item is
        // already worn.
        if (ClearsAnchorAtInit) ClearAnchor();
        if (worn) return;
        var pending = current;
        // Emptied before `PutOn`, so if the item is refused for want of an anchor the slot ends
        // empty instead of still naming it.
        current = null;
        if (pending == null || !pending.IsAlive) return;
        PutOn(pending);
    }

    /// <summary>Binds the handler to another figure; the worn item joins that figure's root.</summary>
    public virtual void ReInit(PaletteObject figure)
    {
        character = figure;
        // Only the item's system changes here; its parent, order and position stay as `ApplyItem`
        // left them.
        Worn?.SetISystem(figure.BoundSystem);
    }

    protected override void PutOn(IOSimple item)
    {
        if (character == null || !CanWear)
        {
            Log.Warning($"{GetType().Name}: {character?.Name ?? "no figure"} has no anchor for '{item.Name}'; it wears nothing there");
            // A refused item is destroyed only when it is a customised instance. Templates must
            // survive, since other figures' copies are made from them, and an instance without a
            // customised GUID is left alone.
            if (!WearLoad.IsTemplate(item) && !string.IsNullOrEmpty(item.customizedGuid)) Obj.Destroy(item.GameObject);
            return;
        }
        var root = character.BoundSystem;
        var copy = WearLoad.Instance(item, root);
        // The copy is placed at the anchor in world space before it is parented; `CanWear` above
        // has already ruled out a null anchor.
        copy.Position = Anchor!.Transform.Position;
        copy.SetISystem(root);
        ApplyItem(copy);
    }

    /// <summary>Wears the item, giving the one worn before back to the room.</summary>
    public bool ApplyItem(IOSimple item)
    {
        // Read first, because the resets below make the slot forget the old item. Applying the
        // item that is already worn skips the give-back and just seats it again.
        var old = Worn;
        if (old != null && !ReferenceEquals(old, item) && (character != null || !NeedsFigureToGiveBack))
        {
            BeforeGiveBack(old);
            // The first argument is null when the figure is not a `CharacterBehaviour`; both are
            // null when a subclass allows giving back without a figure.
            GiveBack(character as CharacterBehaviour, character, old);
        }
        worn = false;
        current = null;
        if (ClearsAnchorOnApply) ClearAnchor();
        var anchor = Anchor;
        item.SetParent(character, anchor?.Transform);
        // The order comes from the anchor, so the item draws at the depth the figure reserves for
        // it. Without an anchor the item keeps its own order.
        if (anchor != null) SetOrder(item, anchor.SortingOrder);
        AfterParent(item);
        // The target is in local space, so parenting has to come first: zero then means the
        // anchor's origin.
        item.MoveTo(RestPosition(item), LerpFunction.GetLerpFunction(Easing.OutQuad, MoveStep, null), isLocal: true);
        if (EasesScaleBeforeCurrent) item.LocalScaleLerped = Vector3.One;
        current = item;
        worn = true;
        AfterCurrent(item);
        return true;
    }

    /// <summary>The eased move onto the anchor: progress per frame, about a sixth of a second.</summary>
    public const float MoveStep = 0.1f;

    /// <summary>
    /// When true, an old item is not given back while `character` is null; the slot simply stops
    /// tracking it.
    /// </summary>
    protected virtual bool NeedsFigureToGiveBack => true;
    /// <summary>
    /// When true, the anchor's own picture is removed as an item goes on, so the two do not show
    /// together.
    /// </summary>
    protected virtual bool ClearsAnchorOnApply => false;
    protected virtual bool EasesScaleBeforeCurrent => false;

    protected virtual void BeforeGiveBack(IOSimple old)
    {
    }

    /// <summary>
    /// Implementations cast to their own wear type, so an item of another type keeps its order
    /// without an error.
    /// </summary>
    protected abstract void SetOrder(IOSimple item, int order);

    protected virtual void AfterParent(IOSimple item)
    {
    }

    /// <summary>
    /// Local to the anchor, and the point the eased move ends at.
    /// </summary>
    protected virtual Vector3 RestPosition(IOSimple item) => Vector3.Zero;

    // Most items ease to their full size once worn.
    protected virtual void AfterCurrent(IOSimple item) => item.LocalScaleLerped = Vector3.One;

    /// <summary>The worn item was pulled off the figure: it eases to its size and the slot forgets it.</summary>
    public virtual void OnRemoveExternally(IOSimple item)
    {
        if (item == null) return;
        item.LocalScaleLerped = Vector3.One;
        // Compared by reference, so a late call for an item already replaced still eases that
        // item's scale but leaves the newer one worn.
        if (ReferenceEquals(item, current))
        {
            current = null;
            worn = false;
        }
    }

    protected override void ClearAnchor()
    {
        var anchor = Anchor;
        if (anchor != null && anchor.IsAlive) anchor.Sprite = null;
    }
}

[Serializable]
public class HeadWearHandler : AnchoredWearHandler
{
    public SpriteRenderer? headWear;

    public override SpriteRenderer? Anchor => headWear;

    public bool Apply(HeadWear newHeadWear) => ApplyItem(newHeadWear);

    protected override void SetOrder(IOSimple item, int order) => (item as HeadWear)?.SetSortingOrder(order);

    // "none" names no asset: the slot ends empty, as with any GUID nothing is known as.
    public override void FromJSON<T>(JSONNode? restore)
    {
        // A missing or valueless "guid" means nothing was saved for the slot, and whatever it
        // holds stays.
        var guidNode = restore?["guid"];
        if (guidNode == null || !guidNode.HasValue) return;
        var guid = guidNode.Value;
        // Either GUID counts as a match: a customised hat with template "A" and preferred "B" is
        // kept for a saved "A" or "B", so it is not replaced by a fresh copy.
        if (current != null && current.IsAlive && (current.TemplateGuid == guid || current.PreferredGuid == guid)) return;
        var chosen = WearLoad.Item<T>(guid);
        if (chosen == null && guid != "none") Log.Warning($"HeadWearHandler: no {typeof(T).Name} is known as \"{guid}\"; the head is left bare");
        // Reached with null for "none" and for unknown GUIDs; only the unknown ones log a warning.
        Choose(chosen);
    }
}

[Serializable]
public class EyeWearHandler : AnchoredWearHandler
{
    public SpriteRenderer? eyeWear;
    public EyeWear? customEyeWear;

    public override SpriteRenderer? Anchor => eyeWear;
    protected override bool ClearsAnchorAtInit => false;
    protected override bool NeedsFigureToGiveBack => false;
    protected override bool ClearsAnchorOnApply => true;
    protected override bool EasesScaleBeforeCurrent => true;
    /// <summary>
    /// Empty because `EasesScaleBeforeCurrent` has already started the scale easing.
    /// </summary>
    protected override void AfterCurrent(IOSimple item)
    {
    }

    public bool Apply(EyeWear newEyeWear) => ApplyItem(newEyeWear);

    protected override void SetOrder(IOSimple item, int order) => (item as EyeWear)?.SetSortingOrder(order);

    public string? TryGetGuid() => customEyeWear != null ? customEyeWear.TemplateGuid : null;
}

[Serializable]
public class MaskWearHandler : AnchoredWearHandler
{
    public SpriteRenderer? maskWear;

    public override SpriteRenderer? Anchor => maskWear;

    public bool Apply(MaskWear newMask) => ApplyItem(newMask);

    protected override void SetOrder(IOSimple item, int order) => (item as MaskWear)?.SetSortingOrder(order);

    /// <summary>
    /// Lifts the mask by its own `height`: with 0.2 it rests at (0, 0.2, 0) from the anchor. An
    /// item that is no mask rests at the origin.
    /// </summary>
    protected override Vector3 RestPosition(IOSimple item) => new(0f, (item as MaskWear)?.height ?? 0f, 0f);

    /// <summary>
    /// Empty, so putting a mask on leaves its scale as it is.
    /// </summary>
    protected override void AfterCurrent(IOSimple item)
    {
    }
}

[Serializable]
public class NeckWearHandler : AnchoredWearHandler
{
    public SpriteRenderer? neckWear;

    public override SpriteRenderer? Anchor => neckWear;

    public bool Apply(NeckWear newNeckWear) => ApplyItem(newNeckWear);

    /// <summary>
    /// Worn neckwear may be at quarter size, so it must be sent back to full size before it returns
    /// to the room.
    /// </summary>
    protected override void BeforeGiveBack(IOSimple old) => old.LocalScaleLerped = Vector3.One;

    protected override void SetOrder(IOSimple item, int order) => (item as NeckWear)?.SetSortingOrder(order);

    /// <summary>
    /// Items with `resizeOnHandle` shrink to a quarter in x and y while worn; z stays 1.
    /// </summary>
    protected override void AfterCurrent(IOSimple item) =>
        item.LocalScaleLerped = item is NeckWear { resizeOnHandle: true } ? new Vector3(0.25f, 0.25f, 1f) : Vector3.One;
}

[Serializable]
public class PurseHandler : AnchoredWearHandler
{
    public SpriteRenderer? purse;
    public PurseWear? customPurseWear;

    public override SpriteRenderer? Anchor => purse;
    protected override bool ClearsAnchorAtInit => false;
    protected override bool NeedsFigureToGiveBack => false;
    protected override bool ClearsAnchorOnApply => true;

    public bool Apply(PurseWear purseWear) => ApplyItem(purseWear);

    protected override void SetOrder(IOSimple item, int order) => (item as PurseWear)?.SetSortingOrder(order);

    public string? TryGetGuid() => customPurseWear != null ? customPurseWear.TemplateGuid : null;

    // The worn purse's preferred GUID, as every slot: a created purse comes back as created.
    public override JSONNode ToJSON() => base.ToJSON();
}

[Serializable]
public class PacifierHandler : AnchoredWearHandler
{
    public SpriteRenderer? pacifier;

    public override SpriteRenderer? Anchor => pacifier;

    public bool Apply(IOPacifier newPacifier) => ApplyItem(newPacifier);

    protected override void SetOrder(IOSimple item, int order) => (item as IOPacifier)?.SetSortingOrder(order);

    /// <summary>
    /// Sprite 1 is the worn look; `OnRemoveExternally` switches back to sprite 0.
    /// </summary>
    protected override void AfterParent(IOSimple item) => (item as IOPacifier)?.SetSprite(1);

    protected override void AfterCurrent(IOSimple item)
    {
    }

    public override void OnRemoveExternally(IOSimple item)
    {
        if (item == null) return;
        item.LocalScaleLerped = Vector3.One;
        (item as IOPacifier)?.SetSprite(0);
        base.OnRemoveExternally(item);
    }
}

[Serializable]
public class BandAidWearHandler : AnchoredWearHandler
{
    public SpriteRenderer? bandAid;

    public override SpriteRenderer? Anchor => bandAid;
    protected override bool ClearsAnchorAtInit => false;
    protected override bool NeedsFigureToGiveBack => false;
    protected override bool ClearsAnchorOnApply => true;

    public bool Apply(BandAid newBandAid) => ApplyItem(newBandAid);

    protected override void SetOrder(IOSimple item, int order) => (item as BandAid)?.SetSortingOrder(order);

    protected override void AfterCurrent(IOSimple item)
    {
        // Overriding drops the base behaviour, so the scale easing is repeated here.
        item.LocalScaleLerped = Vector3.One;
        StepTowardsUpright(item);
    }

    public override void OnRemoveExternally(IOSimple item)
    {
        if (item == null) return;
        // Done before the base call and for whichever item is passed, worn or not.
        StepTowardsUpright(item);
        base.OnRemoveExternally(item);
    }

    /// <summary>
    /// One step per call, not an animation: the local rotation goes a fifth of the way to identity.
    /// A band-aid turned 90 degrees about z ends at about 73, so some of its tilt remains.
    /// Normalising keeps the blend a valid rotation.
    /// </summary>
    private static void StepTowardsUpright(IOSimple item) =>
        item.Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(item.Transform.LocalRotation, Quaternion.Identity, 0.2f));
}

/// <summary>The saline band's slot: it only clears its anchor.</summary>
[Serializable]
public class SalineBandHandler : WearableHandler
{
    public CharacterBehaviour? character;
    public SpriteRenderer? bandWear;

    public void Init(CharacterBehaviour figure)
    {
        character = figure;
        bound = true;
        ClearAnchor();
    }

    public void ReInit(CharacterBehaviour figure) => character = figure;

    /// <summary>
    /// Deliberately takes nothing: no instance is made and `current` and `worn` are not touched.
    /// </summary>
    protected override void PutOn(IOSimple item)
    {
    }

    protected override void ClearAnchor()
    {
        if (bandWear != null && bandWear.IsAlive) bandWear.Sprite = null;
    }
}
