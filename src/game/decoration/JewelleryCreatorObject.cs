/*
 * Lets a child build a necklace from a chain, a pendant, gems and pearls, and turns it to and from
 * its saved JSON form. Choices arrive at the creator object, which paints its own layers or passes
 * the picture or piece to a slot. Gems can also be dragged: a piece and a slot each check that
 * their types match, and the slot then holds the piece or copies its picture and destroys it. The
 * creator reads slot GUIDs when saving, so they must change together with what a slot holds. The
 * pearl holder and pearl piece at the end work as a separate pair, matched by id.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Services;

namespace PebbleTown.Decoration;

/// <summary>Which pieces a necklace slot takes.</summary>
public enum ShadowType
{
    /// <summary>
    /// Slots and pieces compare these values for equality, so a piece settles just in a slot of the
    /// same value.
    /// </summary>
    Jem = 0,
    Pearl = 1,
}

/// <summary>
/// A necklace as the child designs it: layer 0 the chain, layer 1's choices go to the pearl slots,
/// layer 2 is the pendant; gem slots take gem pieces, and hint at the shapes that fit while the gem
/// category is open.
/// </summary>
public class JewelleryCreatorObject : CreatorObject
{
    /// <summary>
    /// A slot's place in this list is its key in the saved state ("shadow0", "shadow1" and so on),
    /// so reordering the list moves the gems of necklaces already saved.
    /// </summary>
    public List<Shadow> shadows = new();
    /// <summary>
    /// The pictures an empty gem slot cycles through as hints; with none here, no hint cycle runs.
    /// </summary>
    public List<Sprite?> shadowSprites = new();
    /// <summary>
    /// Saved by place as "pearl0", "pearl1" and so on, so the order matters here as it does for the
    /// gem slots.
    /// </summary>
    public List<Shadow> pearlRenderers = new();
    public string pendantGuid = "none";
    /// <summary>
    /// Handed out as the template GUID when the necklace is saved; the mannequin's own templateGuid
    /// goes into the state instead.
    /// </summary>
    public string neckWearGuid = "";
    public string defaultPendantGuid = "none";
    /// <summary>
    /// Names the template that gem pieces are cloned from. Opening a gem category or loading a
    /// necklace sets it, and saving writes it, because the slot entries hold just the picture
    /// GUIDs.
    /// </summary>
    [NonSerialized] public string _shadowMatchGuid = "";

    public override string OwnTypeName => "Jewellery";

    // Its files and events are always a necklace's.
    public override string TypeName => "Jewellery";

    private SpriteRenderer? Pendant => Layer(2);

    public override void Init()
    {
        // The base Init is not called, so what this necklace needs at the start has to be set up
        // here.
        id = ID.CREATOROBJECT;
        RegisteredDraggableObject();
        StickerScale = new Vector3(0.7f, 0.7f, 1f);
        InitShadow();
    }

    /// <summary>Every slot belongs to this necklace and joins its location root.</summary>
    public void InitShadow()
    {
        foreach (var slot in Slots())
        {
            slot.creatorObject = this;
            slot.SetISystem(BoundSystem);
        }
    }

    /// <summary>
    /// Evaluated anew at each use, so slots destroyed in the meantime drop out. Pearl slots follow
    /// gem slots.
    /// </summary>
    private IEnumerable<Shadow> Slots() => shadows.Concat(pearlRenderers).Where(s => s != null && s.IsAlive);

    public override void OnCategoryLoadCallback(ObjectCategory? category, int categoryIndex)
    {
        // No category counts as closed. A hint cycle already running is not stopped here: it sees
        // the cleared flag at its next check and wipes its own picture.
        bool open = category?.isShadowMatchCategory ?? false;
        foreach (var slot in shadows)
        {
            if (slot == null || !slot.IsAlive) continue;
            // Must be set before StartShadowing, because the hint cycle ends as soon as it finds
            // this flag false.
            slot.isShadowCategoryOpen = open;
            if (!open) continue;
            // A category without a piece prefab leaves the earlier GUID in place.
            if (category?.draggablePrefab is { } gem) _shadowMatchGuid = gem.templateGuid;
            slot.StartShadowing();
        }
    }

    public override void OnUnRegistering()
    {
        foreach (var slot in shadows)
        {
            // Clearing the flag is enough to end the hints, since each cycle checks it every
            // frame.
            if (slot != null && slot.IsAlive) slot.isShadowCategoryOpen = false;
        }
    }

    public override void ApplySprite(int spriteIndex, ObjectAsset? spriteAsset, bool isDraggable)
    {
        if (spriteAsset == null) return;
        // Indices past the last renderer have no layer to paint and mean loose gems: with three
        // renderers, layers are 0 to 2 and a draggable choice at index 3 becomes a gem piece.
        if (isDraggable && spriteIndex >= renderers.Count)
        {
            var gem = LoadSprite(spriteAsset.identifier);
            ApplyGems(gem, spriteAsset.identifier);
            return;
        }
        if (spriteAsset.identifier == "none")
        {
            // Layer 1 is left out because its choices live in the pearl slots; choosing "none"
            // there resets the recorded choice but takes no pearl away.
            if (spriteIndex != 1 && Layer(spriteIndex) is { } r) r.Sprite = null;
            if (spriteIndex == 2) pendantGuid = "none";
            if (spriteIndex >= 0 && spriteIndex < spriteGuids.Count) spriteGuids[spriteIndex] = "none";
            return;
        }
        // Choosing what the layer already records ends here, before anything is loaded, applied or
        // sent as an event.
        if (spriteIndex >= 0 && spriteIndex < spriteGuids.Count && spriteGuids[spriteIndex] == spriteAsset.identifier) return;
        var sprite = LoadSprite(spriteAsset.identifier);
        if (spriteIndex >= 0 && spriteIndex < spriteGuids.Count) spriteGuids[spriteIndex] = spriteAsset.identifier;
        if (sprite == null)
        {
            Log.Warning($"{Name}: the choice \"{spriteAsset.identifier}\" for layer {spriteIndex} shows nothing");
            return;
        }
        if (spriteIndex == 2)
        {
            if (Pendant is { } pendant) pendant.Sprite = sprite;
            // The GUID has to follow the picture, because saving reads pendantGuid and not the
            // renderer.
            pendantGuid = spriteAsset.identifier;
        }
        else if (spriteIndex == 1) ApplyPearls(sprite, spriteAsset.identifier);
        else if (spriteIndex == 0) ApplyShape(spriteAsset as ShapeAsset ?? new ShapeAsset { identifier = spriteAsset.identifier, shapeColliderSize = MainCollider.Size, colliderOffset = MainCollider.Offset });
        else if (Layer(spriteIndex) is { } layer)
        {
            layer.Sprite = sprite;
            // A picture that may not be coloured is set back to white, or it would keep the tint
            // given to the one before it.
            if (!spriteAsset.canColor) layer.Color = Color.White;
        }
        // Layers count from 0 and the event categories from 1, so layer 0 asks for category 1.
        Send(CategoryParameter(spriteIndex + 1), sprite.Name);
    }

    /// <summary>A new gem piece into a free gem slot picked at random, or, all being full, into any one.</summary>
    public void ApplyGems(Sprite? newGem, string gemGuid)
    {
        var slots = shadows.Where(s => s != null && s.IsAlive).ToList();
        if (slots.Count == 0) return;
        var free = slots.Where(s => !s.IsOccupied()).ToList();
        // With five live slots of which two are taken, the draw is among the other three; with all
        // five taken it is among all five, and the gem in the chosen slot is replaced.
        var candidates = free.Count > 0 ? free : slots;
        var slot = candidates[Host.Random.Range(0, candidates.Count)];
        // The piece of the category in use comes first; the remembered GUID serves when there is
        // none of the right kind.
        var template = draggableCategory as ShadowMatchObject ?? WearLoad.Item<ShadowMatchObject>(_shadowMatchGuid);
        if (template == null || !template.IsAlive)
        {
            Log.Warning($"{Name}: no gem piece template; the gem \"{gemGuid}\" is not made");
            return;
        }
        var piece = Obj.Instantiate(template, slot.Transform.Position, Quaternion.Identity, slot.Transform);
        piece.Name = IEntity.ChangeObjectName(piece.Name);
        if (piece.Picture is { } r) r.Sprite = newGem;
        // The clone still carries its template's GUID, so it is given that of the gem it now
        // shows.
        piece.spriteGuid = gemGuid;
        piece.SetISystem(BoundSystem);
        // The slot takes over from here: it parents, scales and centres the piece, and destroys
        // any gem it held.
        slot.ApplyShadowObject(piece, gemGuid);
        Send(CategoryParameter(renderers.Count), piece.GameObject.Name);
    }

    /// <summary>A pearl picture into a free pearl slot picked at random, or, all being full, into any one.</summary>
    public void ApplyPearls(Sprite? newPearl, string spriteGuid)
    {
        var slots = pearlRenderers.Where(s => s != null && s.IsAlive).ToList();
        if (slots.Count == 0) return;
        var free = slots.Where(s => !s.IsOccupied()).ToList();
        var candidates = free.Count > 0 ? free : slots;
        // The picture overload is used, so the slot copies the sprite and no piece object is made.
        candidates[Host.Random.Range(0, candidates.Count)].ApplyShadowObject(newPearl, spriteGuid);
    }

    /// <summary>The default pendant and empty (or default) slots; the layers and pieces stay.</summary>
    public override void ResetObject()
    {
        if (Pendant is { } pendant) pendant.Sprite = LoadSprite(defaultPendantGuid);
        pendantGuid = defaultPendantGuid;
        // Covers gem and pearl slots alike; each decides by isRemovable whether it ends up empty
        // or with its default picture.
        foreach (var slot in Slots()) slot.ResetObject();
    }

    /// <summary>The jewellery form: "name", "pendant", the gem piece kind, every gem slot, every pearl slot, "MannequinGuid".</summary>
    public override (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCreatorCustomizableData()
    {
        // Made at the first save and then kept, so saving the same necklace again goes under the
        // same name.
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = PebbleTown.Core.Store.CustomizedGuid.New(PebbleTown.Core.Store.CustomizedGuid.ObjectCreatorKindPrefix("Jewellery"));
        var state = new JSONObject
        {
            ["name"] = customizedGuid,
            ["pendant"] = string.IsNullOrEmpty(pendantGuid) ? "none" : pendantGuid,
            ["shadowMatchObjectGuid"] = string.IsNullOrEmpty(_shadowMatchGuid) ? new JSONNull() : (JSONNode)_shadowMatchGuid,
        };
        // Every place gets an entry, with "none" for an empty or missing slot, so a key's number
        // always equals the place in the list.
        for (int i = 0; i < shadows.Count; i++) state["shadow" + i] = SlotGuid(shadows[i]);
        for (int i = 0; i < pearlRenderers.Count; i++) state["pearl" + i] = SlotGuid(pearlRenderers[i]);
        state[CustomAssetManager.MannequinGuidKey] = templateGuid;
        return (neckWearGuid, customizedGuid, state);
    }

    private static string SlotGuid(Shadow? slot) => slot != null && slot.IsAlive && !string.IsNullOrEmpty(slot.spriteGuid) ? slot.spriteGuid : "none";

    /// <summary>Rebuilds pendant, gems and pearls from the file; slots the file does not name stay as they are.</summary>
    public override void SetCreatorCustomizableData(string guid, JSONNode? node)
    {
        // Anything but a JSON object leaves the necklace untouched, its GUID included.
        if (node is not JSONObject) return;
        customizedGuid = guid ?? "";
        var pendant = node["pendant"];
        if (pendant.HasValue && !string.IsNullOrEmpty(pendant.Value))
        {
            pendantGuid = pendant.Value;
            if (Pendant is { } r) r.Sprite = LoadSprite(pendantGuid);
        }
        var match = node["shadowMatchObjectGuid"];
        _shadowMatchGuid = match.HasValue && match is not JSONNull ? match.Value : "";
        // Loaded once for all gem slots but tested inside the loop, so a missing template is
        // reported just for slots that name a gem.
        var template = WearLoad.Item<ShadowMatchObject>(_shadowMatchGuid);
        for (int i = 0; i < shadows.Count; i++)
        {
            var slot = shadows[i];
            var text = node["shadow" + i].Value;
            if (slot == null || !slot.IsAlive || !CreatedItemReader.Names(text)) continue;
            if (template == null || !template.IsAlive)
            {
                Log.Warning($"{Name}: the gem piece \"{_shadowMatchGuid}\" is not known; gem slot {i} stays as it is");
                continue;
            }
            var piece = Obj.Instantiate(template, slot.Transform.Position, Quaternion.Identity, slot.Transform);
            piece.Name = IEntity.ChangeObjectName(piece.Name);
            if (piece.Picture is { } r) r.Sprite = LoadSprite(text);
            piece.spriteGuid = text;
            // Unlike a gem added while designing, a loaded one is given no location root.
            piece.SetISystem(null);
            slot.ApplyShadowObject(piece, text);
        }
        for (int i = 0; i < pearlRenderers.Count; i++)
        {
            var slot = pearlRenderers[i];
            var text = node["pearl" + i].Value;
            if (slot == null || !slot.IsAlive || string.IsNullOrEmpty(text)) continue;
            // The slot's GUID is set even if no sprite was found for it, so the next save writes
            // the same choice again.
            slot.ApplyShadowObject(LoadSprite(text), text);
        }
        // This key was written from templateGuid, but it is read back into the mannequin field;
        // templatePrefabGuid comes from a key of its own.
        _mannequinGuid = node[CustomAssetManager.MannequinGuidKey].Value;
        templatePrefabGuid = node[CustomAssetManager.PrefabGuidKey].Value;
    }

    public override void SendAnalyticsEvent()
    {
        if (Layer(0)?.Sprite is { } chain) Send(ParameterName.Category_01, chain.Name);
        if (Pendant?.Sprite is { } pendant) Send(ParameterName.Category_02, pendant.Name);
        // One event goes out per live slot, so an empty slot is reported too, as "none".
        foreach (var slot in pearlRenderers.Where(s => s != null && s.IsAlive)) Send(ParameterName.Category_03, slot.GetSpriteName());
        foreach (var slot in shadows.Where(s => s != null && s.IsAlive)) Send(ParameterName.Category_04, slot.GetSpriteName());
    }
}

/// <summary>One slot of a necklace: a gem slot that holds a gem piece or shows a fixed gem, or a pearl slot.</summary>
public class Shadow : IEntity
{
    public ShadowType shadowType;
    public float objectScale = 1f;
    /// <summary>
    /// Decides how the slot works: a removable one keeps the piece as its child and can give it
    /// back, a fixed one copies the piece's picture and destroys the piece.
    /// </summary>
    public bool isRemovable = true;
    /// <summary>
    /// In a fixed slot this shows the gem or pearl itself; in a removable one it shows hints, and
    /// is blank while a piece is held.
    /// </summary>
    public SpriteRenderer? objectRenderer;
    [NonSerialized] public ShadowMatchObject? _shadowMatchObject;
    /// <summary>
    /// Saved as the slot's content, with "none" for empty. Code that changes the content must set
    /// this too.
    /// </summary>
    public string spriteGuid = "none";
    public string defaultSpriteGuid = "none";
    [NonSerialized] public bool isShadowCategoryOpen;
    [NonSerialized] public JewelleryCreatorObject? creatorObject;
    [NonSerialized] private Routine? _hints;

    public override void Init()
    {
        id = ID.SHADOW;
        if (string.IsNullOrEmpty(spriteGuid)) spriteGuid = "none";
    }

    /// <summary>
    /// A destroyed piece may still be referenced, so the slot counts as empty unless the piece is
    /// alive.
    /// </summary>
    private bool HoldsGem => _shadowMatchObject != null && _shadowMatchObject.IsAlive;

    /// <summary>A removable slot is taken by a gem piece, a fixed one by the picture it shows.</summary>
    public bool IsOccupied() => isRemovable ? HoldsGem : objectRenderer != null && objectRenderer.Sprite != null;

    /// <summary>Shows the picture; the slot now holds it.</summary>
    public void ApplyShadowObject(Sprite? newShadow, string newGuid)
    {
        if (objectRenderer != null) objectRenderer.Sprite = newShadow;
        spriteGuid = string.IsNullOrEmpty(newGuid) ? "none" : newGuid;
    }

    /// <summary>Holds the gem piece at its middle, in place of any it held.</summary>
    public void ApplyShadowObject(ShadowMatchObject newShadow, string newGuid)
    {
        if (newShadow == null) return;
        var old = _shadowMatchObject;
        // Replaced before the old piece is destroyed: OnChildRemoved ignores a child that is no
        // longer the held one, so the old gem's departure cannot empty the slot again.
        _shadowMatchObject = newShadow;
        newShadow.SetParent(this, null);
        newShadow.LocalScaleLerped = new Vector3(objectScale, objectScale, 1f);
        newShadow.LocalRotationLerped = Quaternion.Identity;
        newShadow.MoveTo(Vector3.Zero, null, isLocal: true);
        if (old != null && old.IsAlive && old != newShadow) Obj.Destroy(old.GameObject);
        spriteGuid = string.IsNullOrEmpty(newGuid) ? "none" : newGuid;
        // Wipes a hint that may still be showing under the new gem.
        if (objectRenderer != null) objectRenderer.Sprite = null;
    }

    public ShadowMatchObject? HeldGem => HoldsGem ? _shadowMatchObject : null;

    public override bool OnHandleInteractee(IObject interactee)
    {
        // Just a removable slot can be full here; a fixed one accepts another piece and takes over
        // its picture.
        if (isRemovable && HoldsGem) return false;
        if (interactee is not ShadowMatchObject piece || piece.shadowType != shadowType) return false;
        // Set at the drop, so a save made while the piece is still gliding in already names the
        // new gem.
        spriteGuid = string.IsNullOrEmpty(piece.spriteGuid) ? "none" : piece.spriteGuid;
        piece.SetParent(this, null);
        piece.LocalScaleLerped = new Vector3(objectScale, objectScale, 1f);
        if (isRemovable)
        {
            piece.LocalRotationLerped = Quaternion.Identity;
            piece.MoveTo(Vector3.Zero, null, isLocal: true);
            _shadowMatchObject = piece;
            if (objectRenderer != null) objectRenderer.Sprite = null;
            return true;
        }
        StartRoutine(Settle(piece));
        return true;
    }

    // A fixed slot takes the gem's picture once it has arrived, in ten steps.
    private IEnumerator Settle(ShadowMatchObject piece)
    {
        var start = piece.Transform.LocalPosition;
        // One step per frame, each measured from the starting point: step 5 is halfway and step 10
        // is exactly the middle.
        for (int step = 1; step <= 10; step++)
        {
            yield return null;
            // The piece can be destroyed between two frames; the slot's picture then stays as it
            // was.
            if (piece == null || !piece.IsAlive) yield break;
            piece.Transform.LocalPosition = Vector3.Lerp(start, Vector3.Zero, step * 0.1f);
        }
        // The picture must be copied before the piece is destroyed on the next line.
        if (objectRenderer != null) objectRenderer.Sprite = piece.Picture?.Sprite;
        Obj.Destroy(piece.GameObject);
    }

    public override void OnChildRemoved(IEntity child)
    {
        // Fixed slots destroy their pieces themselves, and a child that is not the held gem says
        // nothing about the slot's content.
        if (!isRemovable || child == null || !ReferenceEquals(child, _shadowMatchObject)) return;
        var piece = _shadowMatchObject!;
        // Must be cleared before StartShadowing, or the new hint cycle would find the slot taken
        // and end at once.
        _shadowMatchObject = null;
        spriteGuid = "none";
        StartShadowing();
        if (piece.IsAlive)
        {
            // Undoes the slot's objectScale, so that the piece is dragged at its normal size.
            piece.LocalScaleLerped = Vector3.One;
            piece.LocalRotationLerped = Quaternion.Identity;
        }
    }

    public void ResetObject()
    {
        if (objectRenderer != null) objectRenderer.Sprite = null;
        spriteGuid = "none";
        if (isRemovable)
        {
            if (HoldsGem) Obj.Destroy(_shadowMatchObject!.GameObject);
            _shadowMatchObject = null;
            return;
        }
        // Just fixed slots get this far; a removable one has no default gem and ends up empty.
        if (objectRenderer != null) objectRenderer.Sprite = WearLoad.Sprite(defaultSpriteGuid);
        spriteGuid = string.IsNullOrEmpty(defaultSpriteGuid) ? "none" : defaultSpriteGuid;
    }

    public string GetSpriteName()
    {
        // Asks the held gem and not the renderer, which may be showing a hint at this moment.
        if (isRemovable) return HeldGem?.Picture?.Sprite?.Name ?? "none";
        return objectRenderer?.Sprite?.Name ?? "none";
    }

    /// <summary>Starts the slot's hint cycle, ending the one it ran before (one per slot).</summary>
    public void StartShadowing()
    {
        // Two cycles would paint the same renderer in turn, so the old one is stopped first.
        if (_hints is { IsRunning: true }) StopRoutine(_hints);
        _hints = null;
        if (!IsActiveAndEnabled) return;
        _hints = StartRoutine(Hints());
    }

    public bool IsHinting => _hints is { IsRunning: true };

    private bool Hinting => isShadowCategoryOpen && !HoldsGem;

    private IEnumerator Hints()
    {
        // Fixed slots leave here, so callers may start hints on any gem slot without asking which
        // kind it is.
        if (HoldsGem || !isRemovable) yield break;
        var sprites = creatorObject?.shadowSprites;
        if (sprites == null || sprites.Count == 0) yield break;
        while (true)
        {
            // The loop runs over a copy because it pauses for frames in between; changing the list
            // during a pause would otherwise break the enumeration. A change shows from the next
            // round on.
            foreach (var sprite in sprites.ToList())
            {
                if (!Hinting)
                {
                    Clear();
                    yield break;
                }
                if (objectRenderer != null) objectRenderer.Sprite = sprite;
                float shown = 0f;
                // Each picture stays for at least a second: with frames of 0.25 s it gives way
                // after the fourth. The state is checked again each frame, so a hint does not
                // linger once a gem lands or the category closes.
                while (shown < 1f)
                {
                    yield return null;
                    shown += (float)Host.Time.DeltaTime;
                    if (!Hinting)
                    {
                        Clear();
                        yield break;
                    }
                }
            }
        }
    }

    private void Clear()
    {
        // A fixed slot's renderer holds its real picture, so it is never wiped here.
        if (objectRenderer != null && isRemovable) objectRenderer.Sprite = null;
    }
}

/// <summary>A gem piece: it fits gem slots of its own type and shrinks away anywhere else.</summary>
public class ShadowMatchObject : DraggableCategory
{
    public ShadowType shadowType;
    public GameObject? highlighter;
    [NonSerialized] public GameObject? _highlights;

    public override void Init()
    {
        base.Init();
        // Matches the id that gem slots give themselves in Init. The filter knows nothing of the
        // slot's type, so the hover and drop methods check that themselves.
        onReleaseFilter.AddInteractors(ID.SHADOW);
    }

    public override void SetCollider()
    {
        // Without a picture there is nothing to measure, and the collider keeps its size.
        if (Picture is not { } r || r.Sprite == null) return;
        CreatorObject.FitCollider(MainCollider, r.Sprite, r.Transform.LocalScale.X);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        // A taken removable slot is refused because it would turn the drop down; a taken fixed
        // slot is allowed, as its picture can be replaced.
        if (interactor is not Shadow slot || slot.shadowType != shadowType || (slot.isRemovable && slot.IsOccupied())) return false;
        // Moving straight from one slot to another must not leave two highlights behind.
        RemoveHighlight();
        if (highlighter != null)
        {
            _highlights = Obj.Instantiate(highlighter, slot.Transform, worldPositionStays: false);
            _highlights.SetActive(true);
            _highlights.Transform.LocalPosition = Vector3.Zero;
            // Sized to the slot's gem: an objectScale of 0.8 gives a highlight of 0.6.
            _highlights.Transform.LocalScale = new Vector3(0.75f * slot.objectScale, 0.75f * slot.objectScale, 1f);
        }
        return true;
    }

    public override bool OnHover(IEntity interactor) => interactor is Shadow slot && slot.shadowType == shadowType;

    public override void OnHoverExit(IEntity interactor) => RemoveHighlight();

    private void RemoveHighlight()
    {
        // The highlight is a child of the slot and may already have been destroyed along with it.
        if (_highlights != null && _highlights.IsAlive) Obj.Destroy(_highlights);
        _highlights = null;
    }

    public override void OnReleased()
    {
        // Let go over no slot, the piece shrinks away and the base release is skipped.
        if (hoverInteractor == null || !hoverInteractor.IsAlive)
        {
            ShrinkAway();
            return;
        }
        base.OnReleased();
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (interactor is Shadow slot && slot.shadowType == shadowType) return base.OnHandleInteractor(interactor);
        ShrinkAway();
        return false;
    }
}

/// <summary>A fixed place that turns a pearl piece dropped on it into its own picture.</summary>
public class PearlHolder : IEntity
{
    public float objectScale = 1f;
    public SpriteRenderer? objectRenderer;

    public override void Init() => id = ID.PEARL;

    public override bool OnHandleInteractee(IObject interactee)
    {
        // No check for an earlier pearl: the holder keeps neither piece nor GUID, so a new pearl
        // just replaces the picture.
        if (interactee is not IOPearlObject pearl) return false;
        pearl.SetParent(this, null);
        pearl.LocalScaleLerped = new Vector3(objectScale, objectScale, 1f);
        StartRoutine(Settle(pearl));
        return true;
    }

    // Two steps to the middle, then the holder shows the pearl.
    private IEnumerator Settle(IOPearlObject pearl)
    {
        var start = pearl.Transform.LocalPosition;
        for (int step = 1; step <= 2; step++)
        {
            yield return null;
            if (pearl == null || !pearl.IsAlive) yield break;
            // Step 1 puts the pearl halfway and step 2 in the middle, one frame apart.
            pearl.Transform.LocalPosition = Vector3.Lerp(start, Vector3.Zero, step * 0.5f);
        }
        if (objectRenderer != null) objectRenderer.Sprite = pearl.Picture?.Sprite;
        Obj.Destroy(pearl.GameObject);
    }
}

/// <summary>A pearl piece: only a pearl holder takes it.</summary>
public class IOPearlObject : DraggableCategory
{
    public override void Init()
    {
        base.Init();
        // Pearl holders take this id in their Init, which is what makes them a possible target for
        // the drop.
        onReleaseFilter.AddInteractors(ID.PEARL);
    }

    public override void SetCollider()
    {
        if (Picture is not { } r || r.Sprite == null) return;
        CreatorObject.FitCollider(MainCollider, r.Sprite, r.Transform.LocalScale.X);
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        // Goes by id and not by class, so whatever carries the pearl id passes.
        if (interactor.id == ID.PEARL) return base.OnHandleInteractor(interactor);
        ShrinkAway();
        return false;
    }

    public override void OnReleased()
    {
        base.OnReleased();
        // Runs after the base release because a holder that accepts the pearl makes itself its
        // parent; a pearl with any other parent, or none, was not taken.
        if (parent == null || !parent.IsAlive || parent.id != ID.PEARL) ShrinkAway();
    }
}
