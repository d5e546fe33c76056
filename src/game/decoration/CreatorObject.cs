using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Services;

namespace PebbleTown.Decoration;

/// <summary>The object creator's editing screen; what the created objects need of it.</summary>
public partial class ObjectCreator : Behaviour
{
    private static Sprite? _fallbackTransparent;

    /// <summary>The empty pattern a cleared pattern layer shows.</summary>
    public static Sprite? TransparentSprite;

    private static readonly HostLocal<StrongBox<ObjectType>> OpenType = new();

    /// <summary>The type the creator scene is open on; none outside it, when each object names its own. One per host.</summary>
    public static ObjectType CurrentType
    {
        get => OpenType.Value?.Value ?? ObjectType.None;
        set => OpenType.Value = new StrongBox<ObjectType>(value);
    }

    /// <summary>The transparent sprite, or a one-pixel clear one when the screen has given none.</summary>
    internal static Sprite Transparent => TransparentSprite ?? (_fallbackTransparent ??= Sprite.Create(new CpuTexture(1, 1, "transparent"), Sprite.CenterPivot, name: "transparent"));
}

/// <summary>One choice of a creator catalogue: the GUID of its picture (or "none") and whether it takes a colour.</summary>
public partial class ObjectAsset
{
    public string identifier = "none";
    public bool canColor = true;
}

/// <summary>A shape choice: its border, where it puts the plain layers, which layers it hides and its collider.</summary>
public partial class ShapeAsset : ObjectAsset
{
    public bool spawnPrefab;
    public string borderSpriteGuid = "none";
    public List<Vector3> rendererPositions = new();
    public List<int> disableCategoryIndexes = new();
    public Vector2 shapeColliderSize = Vector2.One;
    public Vector2 colliderOffset;
}

/// <summary>A category of a creator catalogue, as far as the created objects read it.</summary>
public partial class ObjectCategory
{
    public DraggableCategory? draggablePrefab;
    public bool isColorCategory;
    public bool isDraggableCategory;
    public bool isShadowMatchCategory;
}

/// <summary>A creator catalogue, as far as the created objects read it: the templates it makes objects from.</summary>
public partial class ObjectCreatorAssetManager
{
    public string objectMannequinGuid = "";
    public string objectPrefabGuid = "";
}

/// <summary>
/// A hat (or, as a subclass, a purse or necklace) as the child designs it in the object creator: a
/// fixed entity with layers (0 the shape, 1 the material, 2 the pattern, 3 and up plain pictures), a
/// border, a mask and the pieces stuck on it. Saved as one file under "ObjectCreator/".
/// </summary>
public class CreatorObject : IEntity, ICustomizable, ICreatedLayers
{
    public static readonly int ChangedTexture = CreatorHeadWear.ChangedTexture;
    public static readonly int PatternTexture = CreatorHeadWear.PatternTexture;
    public static readonly int PatternColor = CreatorHeadWear.PatternColor;

    /// <summary>The shape colour a cleared material layer goes back to; the editing screen keeps it.</summary>
    public static Color AppliedColor = Color.White;

    public SortingGroup? sortingGroup;
    public List<SpriteRenderer?> renderers = new();
    public SpriteRenderer? borderRenderer;
    public DraggableCategory? draggableCategory;
    [NonSerialized] public List<DraggableCategory> _draggableStickers = new();
    [NonSerialized] public List<KeptSticker> _keptStickers = new();
    [NonSerialized] public List<string> spriteGuids = new();
    [NonSerialized] public string _borderGuid = "none";
    [NonSerialized] public Sprite? _defaultSprite;
    [NonSerialized] public Sprite? _defaultBorder;
    public string defaultSpriteGuid = "none";
    public string defaultBorderGuid = "none";
    public Material? patternMaterial;
    public SpriteMask? mask;
    [NonSerialized] public Color _patternColor = Color.White;
    [NonSerialized] public string _mannequinGuid = "";
    [NonSerialized] public string templatePrefabGuid = "";
    [NonSerialized] public Vector3 StickerScale = Vector3.One;

    List<SpriteRenderer?> ICreatedLayers.Layers => renderers;
    SpriteRenderer? ICreatedLayers.Border => borderRenderer;
    SpriteMask? ICreatedLayers.Mask => mask;
    List<string> ICreatedLayers.SpriteGuids => spriteGuids;
    string ICreatedLayers.BorderGuid { get => _borderGuid; set => _borderGuid = value; }
    Color ICreatedLayers.PatternTint => _patternColor;
    int ICreatedLayers.KeptDefaultLayer => KeptDefaultLayer;

    /// <summary>A layer that keeps the template's picture when a file names none; -1 for none.</summary>
    protected virtual int KeptDefaultLayer => -1;

    /// <summary>The type name this object's files and events carry ("Hat", "Purse", "Jewellery").</summary>
    public virtual string OwnTypeName => "Hat";

    /// <summary>The creator's current type when it has one, else this object's own.</summary>
    public virtual string TypeName => ObjectCreator.CurrentType != ObjectType.None ? ObjectCreator.CurrentType.ToString() : OwnTypeName;

    protected SpriteRenderer? Shape => renderers.Count > 0 && renderers[0] is { } r && r.IsAlive ? r : null;

    protected override void Awake()
    {
        base.Awake();
        if (patternMaterial != null && Shape is { } shape) shape.SharedMaterial = new Material(patternMaterial);
        _draggableStickers = new List<DraggableCategory>();
        spriteGuids = CreationGuids();
        _defaultSprite = Shape?.Sprite;
        if (borderRenderer != null)
        {
            _borderGuid = defaultBorderGuid;
            _defaultBorder = borderRenderer.Sprite;
        }
        if (mask != null) mask.Sprite = Shape?.Sprite;
    }

    /// <summary>[defaultSpriteGuid, "none", ...], one per layer.</summary>
    protected virtual List<string> CreationGuids()
    {
        var guids = Enumerable.Repeat("none", renderers.Count).ToList();
        if (guids.Count > 0) guids[0] = defaultSpriteGuid;
        return guids;
    }

    public override void Init()
    {
        id = ID.CREATOROBJECT;
        RegisteredDraggableObject();
        StickerScale = new Vector3(0.7f, 0.7f, 1f);
    }

    // ---- pieces ----

    /// <summary>Takes a dragged piece: it sticks where it was let go, just in front, and eases to the sticker size.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is not DraggableCategory piece || interactee.id != ID.DRAGGABLE) return false;
        piece.SetParent(this, null);
        var p = piece.Transform.LocalPosition;
        piece.Transform.LocalPosition = new Vector3(p.X, p.Y, Host.Random.Range(-0.15f, -0.05f));
        piece.LocalScaleLerped = StickerScale;
        if (!_draggableStickers.Contains(piece)) _draggableStickers.Add(piece);
        piece.StickTo(mask);
        return true;
    }

    public override void OnChildRemoved(IEntity child)
    {
        if (child is DraggableCategory piece) _draggableStickers.Remove(piece);
    }

    public void RegisteredDraggableObject()
    {
        foreach (var piece in _draggableStickers)
        {
            if (piece != null && piece.IsAlive) piece.SetISystem(BoundSystem);
        }
    }

    public void UnregisteredDraggableObject()
    {
        foreach (var piece in _draggableStickers)
        {
            if (piece != null && piece.IsAlive) piece.SetISystem(null);
        }
    }

    /// <summary>Takes the mannequin and room template GUIDs from the catalogue of the type being made.</summary>
    public void SetMannequinData(ObjectCreatorAssetManager? currentAssetManager)
    {
        if (currentAssetManager == null) return;
        _mannequinGuid = currentAssetManager.objectMannequinGuid ?? "";
        templatePrefabGuid = currentAssetManager.objectPrefabGuid ?? "";
    }

    public virtual void OnCategoryLoadCallback(ObjectCategory? category, int categoryIndex)
    {
    }

    public virtual void OnUnRegistering()
    {
    }

    // ---- layers ----

    /// <summary>
    /// A catalogue choice onto a layer: a piece when draggable; "none" clears the layer; the same
    /// choice again does nothing; otherwise the picture (material, pattern, shape or plain) and one event.
    /// </summary>
    public virtual void ApplySprite(int spriteIndex, ObjectAsset? spriteAsset, bool isDraggable)
    {
        if (spriteAsset == null) return;
        if (isDraggable)
        {
            SpawnDraggableObject(spriteAsset);
            return;
        }
        if (spriteAsset.identifier == "none")
        {
            if (spriteIndex == 2) ResetPattern();
            else if (spriteIndex == 1) ResetMaterial();
            else if (Layer(spriteIndex) is { } r) r.Sprite = null;
            if (spriteIndex >= 0 && spriteIndex < spriteGuids.Count) spriteGuids[spriteIndex] = "none";
            if (spriteIndex == 0 && Shape is { } shape) CreatedComposite.Refresh(shape);
            return;
        }
        if (spriteIndex >= 0 && spriteIndex < spriteGuids.Count && spriteGuids[spriteIndex] == spriteAsset.identifier) return;
        var sprite = LoadSprite(spriteAsset.identifier);
        if (spriteIndex >= 0 && spriteIndex < spriteGuids.Count) spriteGuids[spriteIndex] = spriteAsset.identifier;
        if (sprite == null)
        {
            Log.Warning($"{Name}: the choice \"{spriteAsset.identifier}\" for layer {spriteIndex} shows nothing; it is kept as chosen");
            return;
        }
        if (spriteIndex == 2) ApplyPattern(sprite, !spriteAsset.canColor);
        else if (spriteIndex == 1) ApplyMaterial(sprite, !spriteAsset.canColor);
        else if (spriteIndex == 0) ApplyShape(spriteAsset as ShapeAsset ?? new ShapeAsset { identifier = spriteAsset.identifier, shapeColliderSize = MainCollider.Size, colliderOffset = MainCollider.Offset });
        else if (Layer(spriteIndex) is { } layer)
        {
            layer.Sprite = sprite;
            if (!spriteAsset.canColor) layer.Color = Color.White;
        }
        Send(CategoryParameter(spriteIndex + 1), sprite.Name);
    }

    /// <summary>A piece from a sticker choice, somewhere within a unit of the object's middle, stuck on at once.</summary>
    public virtual void SpawnDraggableObject(ObjectAsset objectAsset)
    {
        if (draggableCategory == null || !draggableCategory.IsAlive)
        {
            Log.Warning($"{Name}: no piece template; the sticker \"{objectAsset.identifier}\" is not made");
            return;
        }
        var c = MainCollider.Bounds.Center;
        var around = Host.Random.InsideUnitCircle();
        var piece = Obj.Instantiate(draggableCategory, new Vector3(c.X + around.X, c.Y + around.Y, 0), Quaternion.Identity, Transform);
        piece.Name = IEntity.ChangeObjectName(piece.Name);
        var r = piece.spriteRenderer ?? piece.GetComponent<SpriteRenderer>();
        if (r != null)
        {
            r.Sprite = LoadSprite(objectAsset.identifier);
            r.SortingOrder = 1;
        }
        piece.spriteGuid = objectAsset.identifier;
        piece.SetISystem(BoundSystem);
        if (r != null) r.MaskInteraction = MaskInteraction.VisibleInsideMask;
        OnHandleInteractee(piece);
        Send(CategoryParameter(renderers.Count), piece.GameObject.Name);
    }

    public void ApplyObjectColor(int spriteIndex, Color color)
    {
        if (spriteIndex == 2)
        {
            ApplyPatternColor(color);
            return;
        }
        if (Layer(spriteIndex) is not { } r) return;
        r.Color = color;
        // The material is drawn on the shape, tinted by this layer's colour.
        if (spriteIndex == 1 && Shape is { } shape) CreatedComposite.Refresh(shape);
    }

    public void ResetMaterial()
    {
        if (Shape is not { } shape) return;
        shape.Material.Remove("_ChangedTexture");
        shape.Color = AppliedColor;
        CreatedComposite.Refresh(shape);
    }

    public void ResetPattern()
    {
        if (Shape is not { } shape) return;
        shape.Material.SetTexture(PatternTexture, ObjectCreator.Transparent.Texture);
        CreatedComposite.Refresh(shape);
    }

    public void ApplyMaterial(Sprite? material, bool resetColor)
    {
        CreatedLayerSteps.ApplyMaterial(renderers, material, resetColor);
        // The tint went white after the material was drawn: draw it again.
        if (resetColor && Shape is { } shape) CreatedComposite.Refresh(shape);
    }

    public void ApplyPattern(Sprite? pattern, bool resetColor)
    {
        CreatedLayerSteps.ApplyPattern(renderers, pattern);
        if (resetColor && pattern != null) ApplyPatternColor(Color.White);
    }

    public void ApplyPatternColor(Color color)
    {
        CreatedLayerSteps.ApplyPatternColor(renderers, color);
        _patternColor = color;
    }

    /// <summary>A shape: its outline, border, where the plain layers go, which layers it hides, its collider and mask.</summary>
    public virtual void ApplyShape(ShapeAsset? shapeAsset)
    {
        if (shapeAsset == null) return;
        var shape = Shape;
        if (shape != null) shape.Sprite = LoadSprite(shapeAsset.identifier);
        if (borderRenderer != null)
        {
            var border = shapeAsset.borderSpriteGuid ?? "none";
            borderRenderer.Sprite = border == "none" ? null : LoadSprite(border);
            _borderGuid = border;
        }
        var positions = shapeAsset.rendererPositions ?? new List<Vector3>();
        for (int i = 3; i < renderers.Count; i++)
        {
            if (renderers[i] is { } r && i - 3 < positions.Count) r.Transform.LocalPosition = positions[i - 3];
        }
        var hidden = shapeAsset.disableCategoryIndexes ?? new List<int>();
        for (int i = 0; i < renderers.Count; i++)
        {
            bool shown = true;
            foreach (var index in hidden)
            {
                Log.Debug(" i " + i + " category index " + index);
                if (index == i) shown = false;
            }
            if (renderers[i] is { } r) r.Enabled = shown;
        }
        MainCollider.Offset = shapeAsset.colliderOffset;
        if (shapeAsset.shapeColliderSize.X > 0 && shapeAsset.shapeColliderSize.Y > 0) MainCollider.Size = shapeAsset.shapeColliderSize;
        if (mask != null) mask.Sprite = shape?.Sprite;
        if (shape != null) CreatedComposite.Refresh(shape);
    }

    /// <summary>Back to the template's look: default GUIDs, no plain pictures, no pieces, the default shape and border, a fresh material.</summary>
    public virtual void ResetObject()
    {
        spriteGuids = CreationGuids();
        for (int i = 2; i < renderers.Count; i++)
        {
            if (renderers[i] is not { } r) continue;
            r.Sprite = null;
            r.Color = Color.White;
        }
        DestroyStickers();
        _keptStickers.Clear();
        if (Shape is { } shape)
        {
            shape.Sprite = _defaultSprite;
            if (patternMaterial != null) shape.SharedMaterial = new Material(patternMaterial);
        }
        if (borderRenderer != null)
        {
            borderRenderer.Sprite = _defaultBorder;
            _borderGuid = defaultBorderGuid;
        }
        if (mask != null) mask.Sprite = _defaultSprite;
        _patternColor = Color.White;
        if (Shape is { } s) CreatedComposite.Refresh(s);
    }

    /// <summary>Fits the main collider to layer 0's picture; the box given is not used.</summary>
    public virtual void SetCollider(BoxCollider2D? ignored = null)
    {
        if (Shape?.Sprite is { } sprite) FitCollider(MainCollider, sprite, 1f);
    }

    /// <summary>The box of a sprite's picture: its rectangle in units, centred where it lies from the pivot.</summary>
    public static void FitCollider(BoxCollider2D box, Sprite sprite, float scale)
    {
        float u = sprite.PixelsPerUnit, w = sprite.Rect.Width, h = sprite.Rect.Height;
        var pivot = sprite.PivotPixels;
        box.Offset = new Vector2((w / 2 / u - pivot.X / u) * scale, (h / 2 / u - pivot.Y / u) * scale);
        if (w > 0 && h > 0) box.Size = new Vector2(w / u * scale, h / u * scale);
    }

    // ---- the file ----

    public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData() => GetCreatorCustomizableData();

    public void SetCustomizableData(string guid, JSONNode node) => SetCreatorCustomizableData(guid, node);

    /// <summary>The layered form: every layer, positions, border, pieces, colours, collider, then "MannequinGuid".</summary>
    public virtual (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCreatorCustomizableData()
    {
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = PebbleTown.Core.Store.CustomizedGuid.New(PebbleTown.Core.Store.CustomizedGuid.ObjectCreatorKindPrefix("Hat"));
        var state = CreatedItemReader.WriteState(this, customizedGuid, _draggableStickers, _keptStickers);
        state[CustomAssetManager.MannequinGuidKey] = _mannequinGuid;
        return (templatePrefabGuid, customizedGuid, state);
    }

    /// <summary>Rebuilds the design from its file: layers, border, positions, colours, collider and pieces (their saved sizes).</summary>
    public virtual void SetCreatorCustomizableData(string guid, JSONNode? node)
    {
        if (patternMaterial != null && Shape is { } shape) shape.SharedMaterial = new Material(patternMaterial);
        DestroyStickers();
        _keptStickers = new List<KeptSticker>();
        spriteGuids = CreationGuids();
        if (node is not JSONObject) return;
        customizedGuid = guid ?? "";
        CreatedItemReader.ReadLayers(this, node);
        _draggableStickers = CreatedItemReader.ReadStickers(node, Transform, mask, null, _keptStickers);
        foreach (var piece in _draggableStickers) piece.SetParent(this, null);
        _mannequinGuid = node[CustomAssetManager.MannequinGuidKey].Value;
        templatePrefabGuid = node[CustomAssetManager.PrefabGuidKey].Value;
        if (Shape is { } s) CreatedComposite.Refresh(s);
    }

    // ---- analytics ----

    /// <summary>The saved design, one event per part: shape, material, pattern, then each plain layer that shows a picture.</summary>
    public virtual void SendAnalyticsEvent()
    {
        var shape = Shape;
        if (shape?.Sprite is { } outline) Send(ParameterName.Category_01, outline.Name);
        if (shape?.SharedMaterial?.GetTexture(ChangedTexture) is CpuTexture fabric) Send(ParameterName.Category_02, fabric.Name);
        if (shape?.SharedMaterial?.GetTexture(PatternTexture) is CpuTexture pattern) Send(ParameterName.Category_03, pattern.Name);
        for (int i = 3; i < renderers.Count; i++)
        {
            if (renderers[i]?.Sprite is { } sprite) Send(CategoryParameter(i + 1), sprite.Name);
        }
    }

    /// <summary>"Category_" and the number in two digits at least ("Category_07", "Category_12").</summary>
    public static string CategoryParameter(int number) => ParameterName.Category_Prefix + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    protected void Send(string parameter, string value) =>
        new AnalyticsManager.Builder(EventName.ObjectCreator + "_" + TypeName).Add(parameter, value + "_" + TypeName).Send(Host);

    // ---- helpers ----

    protected SpriteRenderer? Layer(int index) => index >= 0 && index < renderers.Count && renderers[index] is { } r && r.IsAlive ? r : null;

    protected static Sprite? LoadSprite(string? guid) => WearLoad.Sprite(guid);

    private void DestroyStickers()
    {
        foreach (var piece in _draggableStickers)
        {
            if (piece != null && piece.IsAlive) Obj.Destroy(piece.GameObject);
        }
        _draggableStickers = new List<DraggableCategory>();
    }
}

/// <summary>A purse as the child designs it: layer 3 is its strap, which a reset or a file without one puts back.</summary>
public class PurseCreatorObject : CreatorObject
{
    [NonSerialized] public Sprite? _defaultStrap;
    public string defaultStrapGuid = "none";

    public override string OwnTypeName => "Purse";

    // A purse's events always say Purse, whatever the screen is open on.
    public override string TypeName => "Purse";

    protected override int KeptDefaultLayer => 3;

    protected override void Awake()
    {
        base.Awake();
        _defaultStrap = Layer(3)?.Sprite;
    }

    protected override List<string> CreationGuids()
    {
        var guids = base.CreationGuids();
        if (guids.Count > 3) guids[3] = defaultStrapGuid;
        return guids;
    }

    public override void Init()
    {
        base.Init();
        StickerScale = new Vector3(0.35f, 0.35f, 1f);
    }

    public override void ResetObject()
    {
        base.ResetObject();
        if (Layer(3) is { } strap) strap.Sprite = _defaultStrap;
        if (spriteGuids.Count > 3) spriteGuids[3] = defaultStrapGuid;
    }

    public override void SetCreatorCustomizableData(string guid, JSONNode? node)
    {
        base.SetCreatorCustomizableData(guid, node);
        if (spriteGuids.Count > 3 && !CreatedItemReader.Names(spriteGuids[3])) spriteGuids[3] = defaultStrapGuid;
    }
}

/// <summary>A piece pulled from a category of the editing screen (a sticker, a gem, a pearl).</summary>
public class DraggableCategory : IObject
{
    public SpriteRenderer? spriteRenderer;
    public string spriteGuid = "";
    [NonSerialized] private SpriteMask? _stuckMask;
    [NonSerialized] protected bool _shrinking;

    public SpriteRenderer? Picture => spriteRenderer != null && spriteRenderer.IsAlive ? spriteRenderer : spriteRenderer = GetComponent<SpriteRenderer>();

    public override void Init()
    {
        id = ID.DRAGGABLE;
        SetCollider();
        ColliderExtension.CopyFrom(TouchCollider, MainCollider);
        ColliderExtension.CopyFrom(InteracteeCollider, MainCollider);
    }

    /// <summary>Fits the main collider to the piece's own picture.</summary>
    public virtual void SetCollider()
    {
        if (Picture?.Sprite is { } sprite) CreatorObject.FitCollider(MainCollider, sprite, 1f);
    }

    /// <summary>Drawn cut to this mask from now on (its own object's); none draws it whole.</summary>
    public void StickTo(SpriteMask? mask)
    {
        _stuckMask = mask;
        if (Picture is not { } r) return;
        if (mask == null) CreatedComposite.Unclip(r);
        else CreatedComposite.ClipToMask(r, mask);
    }

    public SpriteMask? StuckMask => _stuckMask;

    protected override void LateUpdate()
    {
        // The piece eases to its size after sticking; the cut follows it.
        if (_stuckMask != null && Picture is { } r) CreatedComposite.ClipToMask(r, _stuckMask);
    }

    /// <summary>Shrinks the piece to nothing in 0.2 s, then removes it.</summary>
    public IEnumerator StickerScaleLerp()
    {
        var from = Transform.LocalScale;
        float alpha = 0f;
        while (true)
        {
            alpha = Math.Clamp(alpha + (float)Host.Time.DeltaTime * 5f, 0f, 1f);
            Transform.LocalScale = from + (Vector3.Zero - from) * alpha;
            if (alpha >= 1f)
            {
                Obj.Destroy(GameObject);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Starts the shrink once.</summary>
    public void ShrinkAway()
    {
        if (_shrinking || !IsAlive) return;
        _shrinking = true;
        StartRoutine(StickerScaleLerp());
    }
}

/// <summary>A sticker: it sticks to a created object and shrinks away anywhere else.</summary>
public class Sticker : DraggableCategory
{
    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(ID.CREATOROBJECT);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        // Drawn whole while held.
        if (Picture is { } r) r.MaskInteraction = MaskInteraction.None;
        StickTo(null);
        return base.OnPointerDown(worldPoint, pointerId);
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (interactor.id == ID.CREATOROBJECT)
        {
            if (Picture is { } r) r.MaskInteraction = MaskInteraction.VisibleInsideMask;
            return base.OnHandleInteractor(interactor);
        }
        ShrinkAway();
        return false;
    }

    public override void OnReleased()
    {
        base.OnReleased();
        if (parent == null || !parent.IsAlive || parent.id != ID.CREATOROBJECT) ShrinkAway();
    }
}
