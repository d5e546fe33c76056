/*
 * Defines the objects a figure can wear or be given, and keeps their drawing order, rotation and
 * pictures right as they change hands. Init gives each its id and edits the filter of what it may
 * be released on. SetParent is the turning point: it runs the base change, straightens the item,
 * and for most kinds puts the loose drawing order back once the parent is no longer a character.
 * The wearing side sets the worn order through SetSortingOrder. Necklaces and purses also read and
 * write the state of customised versions, the purse through a shared layer state.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Core.Store;
using PebbleTown.Decoration;

namespace PebbleTown.Characters;

/// <summary>Sounds and checks the worn items share.</summary>
internal static class WornRules
{
    /// <summary>
    /// Only a living parent whose id is exactly CHARACTER counts. A baby's id does not match, so
    /// for these checks an item parented to a baby is treated as off a figure.
    /// </summary>
    public static bool OnCharacter(IEntity? parent) => parent != null && parent.IsAlive && parent.id == ID.CHARACTER;

    /// <summary>A figure sitting in the character drawer keeps what it wears: nothing is pulled off it there.</summary>
    public static bool OnFigureInDrawer(IEntity? parent) => parent is PaletteObject { IsAlive: true, inPalette: true };

    public static void PlayTaken(IObject item, IEntity interactor, string sound)
    {
        // Only a PaletteObject taking the item makes a sound; any other interactor stays silent.
        // The item's bound system is asked first and its current one second, and with neither, or
        // with no audio, nothing plays.
        if (interactor is PaletteObject) (item.BoundSystem ?? item.ISystem)?.Audio?.PlayOneShot(sound, 1f);
    }
}

/// <summary>A hat: worn at a figure's head anchor, hung on a hat hanger, loose in the room otherwise.</summary>
public class HeadWear : IOSimple
{
    /// <summary>
    /// In the drawer the press ends here with null and the base handling never runs, so the hat
    /// cannot be picked up from the figure.
    /// </summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) =>
        WornRules.OnFigureInDrawer(parent) ? null : base.OnPointerDown(worldPoint, pointerId);

    public SortingGroup? sortingGroup;
    public string characterHandleAudio = "sfx_wearableAttached";
    [NonSerialized] public int _originalSortingOrder;

    public override void Init()
    {
        // The base runs first so that the id and the filter edits below have the last word over
        // its set-up.
        base.Init();
        id = ID.HEAD_WEAR;
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND, ID.CHARACTER_HEAD);
        onReleaseFilter.AddInteractors(ID.CHARACTER, ID.HEADWEAR_HANGER, ID.BABY_CHARACTER);
        // A loose hat goes to order 0 whatever its picture was set to, unlike glasses, which
        // return to the order read from their renderer.
        _originalSortingOrder = 0;
    }

    public virtual void SetSortingOrder(int sortingOrder)
    {
        // The group is preferred because it orders the hat's pictures as one; the single renderer
        // is used only when there is no living group. SortingOrderNow reads by the same
        // preference, so it reports the value written here.
        if (sortingGroup != null && sortingGroup.IsAlive) sortingGroup.SortingOrder = sortingOrder;
        else if ((spriteRenderer ?? GetComponent<SpriteRenderer>()) is { } r) r.SortingOrder = sortingOrder;
    }

    /// <summary>The sorting order it shows now (on its group when it has one).</summary>
    public int SortingOrderNow =>
        sortingGroup != null && sortingGroup.IsAlive ? sortingGroup.SortingOrder : (spriteRenderer ?? GetComponent<SpriteRenderer>())?.SortingOrder ?? 0;

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        // Set after the base call, so the zero rotation is relative to the new parent: a hat taken
        // from a tilted head does not keep the tilt.
        Transform.LocalRotation = Quaternion.Identity;
        // On a character the order is left alone, so a worn order survives being parented again.
        // Any other parent, null included, brings the loose order back.
        if (!WornRules.OnCharacter(newParent)) SetSortingOrder(_originalSortingOrder);
    }

    // Let go while still on a figure's head, it stays.
    public override void OnReleased()
    {
        // WearableHandler.GiveBack clears the parent before it releases an old item, so a replaced
        // hat passes this check and settles. Released with the figure still its parent, it would
        // skip the base release altogether.
        if (WornRules.OnCharacter(parent)) return;
        base.OnReleased();
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        bool taken = base.OnHandleInteractor(interactor);
        // The sound waits for the base's answer, so a refused hat is silent.
        if (taken) WornRules.PlayTaken(this, interactor, characterHandleAudio);
        return taken;
    }
}

/// <summary>Glasses: worn at a figure's eye anchor with its order; back to their own order off a figure.</summary>
public class EyeWear : IOSimple
{
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) =>
        WornRules.OnFigureInDrawer(parent) ? null : base.OnPointerDown(worldPoint, pointerId);

    [NonSerialized] public int _originalSortingOrder;

    public override void Init()
    {
        base.Init();
        id = ID.EYE_WEAR;
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HEAD);
        onReleaseFilter.AddInteractors(ID.CHARACTER);
        spriteRenderer = GetComponent<SpriteRenderer>();
        // Read once, while the glasses still have their own order. Were Init to run after
        // SetSortingOrder, the worn order would be remembered as the loose one. For example, read
        // as 5 and worn at 12, they go back to 5.
        _originalSortingOrder = spriteRenderer?.SortingOrder ?? 0;
    }

    public virtual void SetSortingOrder(int sortingOrder)
    {
        if (spriteRenderer != null) spriteRenderer.SortingOrder = sortingOrder;
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        Transform.LocalRotation = Quaternion.Identity;
        // Writes to the renderer directly instead of calling SetSortingOrder, because
        // EyeWearAdvance overrides that method to start the worn animation, which must not happen
        // when the glasses come off.
        if (!WornRules.OnCharacter(newParent) && spriteRenderer != null) spriteRenderer.SortingOrder = _originalSortingOrder;
    }
}

/// <summary>Animated glasses: "anim1" on every layer at order 22 while worn, "anim0" as soon as they are grabbed.</summary>
public class EyeWearAdvance : EyeWear
{
    public const int animatingSortingOrder = 22;

    public Animator? animator;
    [NonSerialized] public List<SpriteRenderer> spriteRenderers = new();

    public override void Init()
    {
        id = ID.EYE_WEAR;
        // An animator already assigned is kept; the component is looked up only when the field is
        // null.
        animator ??= GetComponent<Animator>();
        base.Init();
        // Inactive children are included so that layers which are switched off now also get the
        // worn order and are right when they appear.
        spriteRenderers = GetComponentsInChildren<SpriteRenderer>(includeInactive: true).ToList();
    }

    /// <summary>
    /// Being given an order is what tells these glasses they are worn. The value itself is not
    /// used: a call with 5 still puts the layers at 22. Before Init the list is empty, so only the
    /// animation is affected.
    /// </summary>
    public override void SetSortingOrder(int sortingOrder)
    {
        Play("anim1");
        foreach (var r in spriteRenderers)
        {
            if (r != null && r.IsAlive) r.SortingOrder = animatingSortingOrder;
        }
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        Log.Debug("checkings EyeWear ==");
        Play("anim0");
        return base.OnPointerDown(worldPoint, pointerId);
    }

    private void Play(string state)
    {
        // Without a living animator that has a controller the call does nothing, so the glasses
        // still work as a still picture. The 0 is the animator layer.
        if (animator != null && animator.IsAlive && animator.HasController) animator.Play(state, 0);
    }
}

/// <summary>A mask: a plain object nobody wears; it lands like any object when dropped on a figure.</summary>
public class MaskWear : IOSimple
{
    [NonSerialized] public SpriteRenderer? _renderer;
    [NonSerialized] public int _originalSortingOrder;
    public float height;

    public override void Init()
    {
        base.Init();
        id = ID.MASKWEAR;
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND);
        onReleaseFilter.AddInteractors(ID.CHARACTER);
        _renderer = GetComponent<SpriteRenderer>();
        // As with a hat, the loose order is a fixed 0 and is not read from the renderer; SetParent
        // applies it whenever the new parent is not a character.
        _originalSortingOrder = 0;
    }

    public virtual void SetSortingOrder(int sortingOrder)
    {
        if (_renderer != null) _renderer.SortingOrder = sortingOrder;
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        Transform.LocalRotation = Quaternion.Identity;
        if (!WornRules.OnCharacter(newParent)) SetSortingOrder(_originalSortingOrder);
    }

    public override void OnReleased()
    {
        // On a character the base release is skipped and the mask stays where it is; anywhere else
        // it settles like an ordinary object.
        if (WornRules.OnCharacter(parent)) return;
        base.OnReleased();
    }
}

/// <summary>A wig: its own hair shows unless a figure or a wig hanger shows it instead.</summary>
public class IOWig : IOSimple
{
    public SpriteRenderer? frontHair;
    public SpriteRenderer? backHair;

    public override void Init()
    {
        base.Init();
        id = ID.WIG;
        // Worn through the figure's hair, not carried on its head.
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND, ID.CHARACTER_HEAD);
        onReleaseFilter.AddInteractors(ID.CHARACTER, ID.WIGHANGER);
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        Transform.LocalRotation = Quaternion.Identity;
        // The "or" joins the two ids inside the pattern, so the null and alive checks cover both.
        // A wig on a character or a wig hanger hides its own hair, while one with a dead parent or
        // none shows it.
        bool shownElsewhere = newParent != null && newParent.IsAlive && newParent.id is ID.CHARACTER or ID.WIGHANGER;
        // The whole hair object is switched, not just its picture. Front and back are checked
        // separately, so a wig with only one of them works.
        if (frontHair != null && frontHair.IsAlive) frontHair.GameObject.SetActive(!shownElsewhere);
        if (backHair != null && backHair.IsAlive) backHair.GameObject.SetActive(!shownElsewhere);
    }
}

/// <summary>A pair of shoes: its pictures are what a figure's feet show; worn, it hangs switched off under the figure.</summary>
public class FootWear : IOSimple
{
    public SpriteRenderer? RFoot;
    public SpriteRenderer? LFoot;
    public SpriteRenderer? rSocks;
    public SpriteRenderer? lSocks;
    public int _originalSortingOrder;

    public override void Init()
    {
        base.Init();
        id = ID.FOOT_WEAR;
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND);
        onReleaseFilter.AddInteractors(ID.CHARACTER);
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        // The base call comes first so that the rotation is cleared relative to the new parent.
        // Shoes have no method to change their drawing order, so none is restored here.
        base.SetParent(newParent, parentTransform);
        Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>A band-aid: a plain object; no figure's holder wears it.</summary>
public class BandAid : IOSimple
{
    [NonSerialized] public SpriteRenderer? _renderer;
    [NonSerialized] public int _originalSortingOrder;

    public override void Init()
    {
        base.Init();
        id = ID.BANDAID;
        // Only adds the character; whatever else the base filter accepts stays accepted, hands
        // included if it lists them.
        onReleaseFilter.AddInteractors(ID.CHARACTER);
        _renderer = GetComponent<SpriteRenderer>();
        // Taken before anyone changes the order, as SetParent returns to this value off a
        // character; 0 stands in when there is no renderer.
        _originalSortingOrder = _renderer?.SortingOrder ?? 0;
    }

    public void SetSortingOrder(int sortingOrder)
    {
        if (_renderer != null) _renderer.SortingOrder = sortingOrder;
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        Transform.LocalRotation = Quaternion.Identity;
        if (!WornRules.OnCharacter(newParent) && _renderer != null) _renderer.SortingOrder = _originalSortingOrder;
    }
}

/// <summary>A necklace or scarf; one made in the object creator is rebuilt from its file.</summary>
public class NeckWear : IOSimple, ICustomizable
{
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) =>
        WornRules.OnFigureInDrawer(parent) ? null : base.OnPointerDown(worldPoint, pointerId);

    [NonSerialized] public SpriteRenderer? _renderer;
    public SortingGroup? sortingGroup;
    [NonSerialized] public int _originalSortingOrder;
    public SpriteRenderer? pendant;
    public List<SpriteRenderer?> shadows = new();
    public List<SpriteRenderer?> pearls = new();
    public bool resizeOnHandle;
    [NonSerialized] public List<string> _spriteGuids = new();
    [NonSerialized] public List<string> _shadowGuids = new();
    [NonSerialized] public List<string> _pearlGuids = new();
    [NonSerialized] public string _pendantGuid = "";
    // The slot each applied gem and pearl was read into: empty slots between them keep their places on save.
    [NonSerialized] public List<int> _shadowSlots = new();
    /// <summary>
    /// Runs parallel to _pearlGuids: entry i of one belongs to entry i of the other.
    /// SetCustomizableData adds to both together.
    /// </summary>
    [NonSerialized] public List<int> _pearlSlots = new();

    public override void Init()
    {
        base.Init();
        id = ID.NECKWEAR;
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND, ID.CHARACTER_HEAD);
        onReleaseFilter.AddInteractors(ID.CHARACTER);
        _renderer = GetComponent<SpriteRenderer>();
        // Reads from the group if there is one, else from the renderer, the same choice
        // SetSortingOrder makes. The two must agree, or taking the necklace off would write one
        // component's order to the other.
        _originalSortingOrder = sortingGroup != null ? sortingGroup.SortingOrder : _renderer?.SortingOrder ?? 0;
    }

    public void SetSortingOrder(int sortingOrder)
    {
        if (sortingGroup != null) sortingGroup.SortingOrder = sortingOrder;
        else if (_renderer != null) _renderer.SortingOrder = sortingOrder;
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        Transform.LocalRotation = Quaternion.Identity;
        if (!WornRules.OnCharacter(newParent)) SetSortingOrder(_originalSortingOrder);
    }

    public override void OnReleased()
    {
        if (WornRules.OnCharacter(parent)) return;
        base.OnReleased();
    }

    public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        // Reading the data can change the item: a necklace without a customised GUID gets a new
        // one here and keeps it, so later saves use the same name.
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = PebbleTown.Core.Store.CustomizedGuid.New(PebbleTown.Core.Store.CustomizedGuid.ObjectCreatorKindPrefix("Jewellery"));
        var state = new JSONObject { ["name"] = customizedGuid, ["pendant"] = _pendantGuid };
        // Keys are built from the remembered slot, not from the list position. With gems in slots
        // 0 and 2 the list holds two entries and the slots are 0 and 2, so "shadow0" and "shadow2"
        // are written; by position the second gem would move to "shadow1".
        for (int i = 0; i < _shadowGuids.Count; i++) state["shadow" + SlotOf(_shadowSlots, i)] = _shadowGuids[i];
        for (int i = 0; i < _pearlGuids.Count; i++) state["pearl" + SlotOf(_pearlSlots, i)] = _pearlGuids[i];
        return (templateGuid, customizedGuid, state);
    }

    // An entry added without a slot of its own keeps its place in the list.
    private static int SlotOf(List<int> slots, int entry) => entry < slots.Count ? slots[entry] : entry;

    public void SetCustomizableData(string guid, JSONNode node)
    {
        // The lists are emptied before the node is checked, so nothing from an earlier read mixes
        // with the new one. An empty node therefore leaves them empty but keeps the old customised
        // GUID and pendant.
        _spriteGuids = new List<string>();
        _shadowGuids = new List<string>();
        _pearlGuids = new List<string>();
        _shadowSlots = new List<int>();
        _pearlSlots = new List<int>();
        if (node == null || !node.HasValue) return;
        customizedGuid = guid ?? "";
        _pendantGuid = node["pendant"].Value;
        // The pendant is always overwritten: an empty, "none" or unknown GUID gives a null sprite
        // and so clears its picture.
        if (pendant != null) pendant.Sprite = WearLoad.Sprite(_pendantGuid);
        // The renderers decide how many keys are read: with three of them, "shadow0" to "shadow2".
        for (int i = 0; i < shadows.Count; i++)
        {
            var text = node["shadow" + i].Value;
            // An absent gem or "none" leaves the picture the renderer already has, and the slot is
            // not recorded.
            if (string.IsNullOrEmpty(text) || text == "none") continue;
            if (shadows[i] is { } r) r.Sprite = WearLoad.Sprite(text);
            // Recorded even when the slot has no renderer or the GUID finds no sprite, so the
            // choice is still there at the next save.
            _shadowGuids.Add(text);
            _shadowSlots.Add(i);
        }
        for (int i = 0; i < pearls.Count; i++)
        {
            var text = node["pearl" + i].Value;
            // Unlike a gem, a pearl marked "none" is not skipped: its sprite becomes null, which
            // hides the pearl, and "none" is saved again. Only an absent or empty entry keeps the
            // current picture.
            if (string.IsNullOrEmpty(text)) continue;
            if (pearls[i] is { } r) r.Sprite = WearLoad.Sprite(text);
            _pearlGuids.Add(text);
            _pearlSlots.Add(i);
        }
    }
}

/// <summary>A purse; one made in the object creator is rebuilt from its file, stickers and all.</summary>
public class PurseWear : IOSimple, ICustomizable, ICreatedLayers
{
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) =>
        WornRules.OnFigureInDrawer(parent) ? null : base.OnPointerDown(worldPoint, pointerId);

    public SortingGroup? sortingGroup;
    [NonSerialized] public int _originalSortingOrder;
    public List<SpriteRenderer?> renderers = new();
    public SpriteRenderer? borderRenderer;
    public Material? patternMaterial;
    public SpriteMask? mask;
    /// <summary>
    /// Holds what was chosen for the purse: sprite and border GUIDs, pattern colour and stickers.
    /// The properties below and the ICreatedLayers members read from it, so there is one copy to
    /// keep right.
    /// </summary>
    [NonSerialized] public readonly CreatedLayerState layerState = new();

    // Named as on the object creator's own object.
    public List<DraggableCategory> _draggableStickers => layerState.stickers;
    public string _borderGuid => layerState.borderGuid;

    public override void Init()
    {
        base.Init();
        id = ID.PURSEWEAR;
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND, ID.CHARACTER_HEAD);
        onReleaseFilter.AddInteractors(ID.CHARACTER);
        // Falls through group, assigned renderer and looked-up renderer to 0. SetSortingOrder
        // picks its target in the same order, so the value goes back where it was read.
        _originalSortingOrder = sortingGroup != null ? sortingGroup.SortingOrder : spriteRenderer?.SortingOrder ?? GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;
    }

    public void SetSortingOrder(int sortingOrder)
    {
        if (sortingGroup != null) sortingGroup.SortingOrder = sortingOrder;
        else if ((spriteRenderer ?? GetComponent<SpriteRenderer>()) is { } r) r.SortingOrder = sortingOrder;
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        Transform.LocalRotation = Quaternion.Identity;
        if (!WornRules.OnCharacter(newParent)) SetSortingOrder(_originalSortingOrder);
    }

    /// <summary>
    /// These members are reachable only through ICreatedLayers. They let the shared layer code work
    /// on the purse's own renderers while the GUIDs stay in layerState.
    /// </summary>
    List<SpriteRenderer?> ICreatedLayers.Layers => renderers;
    SpriteRenderer? ICreatedLayers.Border => borderRenderer;
    SpriteMask? ICreatedLayers.Mask => mask;
    List<string> ICreatedLayers.SpriteGuids => layerState.spriteGuids;
    string ICreatedLayers.BorderGuid { get => layerState.borderGuid; set => layerState.borderGuid = value; }
    Color ICreatedLayers.PatternTint => layerState.patternColor;
    // The strap: a file that names none shows the template's.
    int ICreatedLayers.KeptDefaultLayer => 3;

    /// <summary>
    /// Works on the renderers alone and leaves layerState untouched, whereas the pattern calls
    /// below go through layerState.
    /// </summary>
    public void ApplyMaterial(Sprite? material, bool resetColor = false) => CreatedLayerSteps.ApplyMaterial(renderers, material, resetColor);

    public void ApplyPattern(Sprite? pattern, bool resetColor = false) => layerState.ApplyPattern(renderers, pattern, resetColor);

    public void ApplyPatternColor(Color color) => layerState.ApplyPatternColor(renderers, color);

    public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData() => layerState.Write(this, "Purse");

    /// <summary>
    /// Passes the purse itself so that the shared reader can fill its layers; the pattern material
    /// goes along separately because ICreatedLayers is implemented here without it.
    /// </summary>
    public void SetCustomizableData(string guid, JSONNode node) => layerState.Read(this, patternMaterial, guid, node);
}

/// <summary>A pacifier: a loose look and an in-mouth look.</summary>
public class IOPacifier : IOSimple
{
    public Sprite? firstSprite;
    public Sprite? secSprite;
    [NonSerialized] public SpriteRenderer? _renderer;
    [NonSerialized] public int _originalSortingOrder;

    public override void Init()
    {
        base.Init();
        id = ID.BABY_PACIFIER;
        onReleaseFilter.AddInteractors(ID.NEW_BORN_BABY_CHARACTER, ID.BABY_CHARACTER);
        _renderer = GetComponent<SpriteRenderer>();
        // The loose look is the starting one; without a first sprite the renderer keeps the
        // picture it has.
        if (_renderer != null && firstSprite != null) _renderer.Sprite = firstSprite;
        _originalSortingOrder = 0;
    }

    public virtual void SetSortingOrder(int sortingOrder)
    {
        if (_renderer != null) _renderer.SortingOrder = sortingOrder;
    }

    public void SetSprite(int i)
    {
        // The lookup lets the look be changed before Init has filled _renderer.
        var r = _renderer ?? GetComponent<SpriteRenderer>();
        // 0 gives the loose look and any other number, negative ones too, the in-mouth look. A
        // sprite that is not set is assigned as null and empties the picture.
        if (r != null) r.Sprite = i != 0 ? secSprite : firstSprite;
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        Transform.LocalRotation = Quaternion.Identity;
        // A parent that is not a character puts the order back to 0, so an order meant for such a
        // parent has to be set after this call.
        if (!WornRules.OnCharacter(newParent)) SetSortingOrder(_originalSortingOrder);
    }

    public override void OnReleased()
    {
        if (WornRules.OnCharacter(parent)) return;
        base.OnReleased();
    }
}

/// <summary>A baby's onesie: folded while it lies, unfolded while held.</summary>
public class NewBornBabyWear : IOSimple
{
    public Sprite? folded;
    public Sprite? hanged;
    public Sprite? shirt;

    public override void Init()
    {
        base.Init();
        id = ID.NEW_BORN_BABY_WEAR;
        onReleaseFilter.RemoveInteractors(ID.CHARACTER_HAND);
        onReleaseFilter.AddInteractors(ID.BABY_CHARACTER, ID.NEW_BORN_BABY_CHARACTER);
        Show(folded);
    }

    public override void OnSelected()
    {
        base.OnSelected();
        Show(hanged);
    }

    public override void OnReleased()
    {
        base.OnReleased();
        // Runs whatever the base release did, so the onesie is folded again wherever it was let
        // go.
        Show(folded);
    }

    private void Show(Sprite? sprite)
    {
        var r = spriteRenderer ?? GetComponent<SpriteRenderer>();
        // A missing sprite leaves the current picture, so a onesie with only one look keeps
        // showing it instead of vanishing.
        if (r != null && sprite != null) r.Sprite = sprite;
    }
}
