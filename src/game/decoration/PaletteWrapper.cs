using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;
using Color = PebbleTown.Platform.Mathematics.Color;

namespace PebbleTown.Decoration;

/// <summary>
/// One card of the build palette's grid: loads its item into a column, fits and grows it in, shows it
/// only inside the visible band and makes copies of it for the room.
/// </summary>
public abstract class PaletteWrapper
{
    /// <summary>Frames a card waits for its item's collider before it fits the item by its picture.</summary>
    public const int HeightWaitFrames = 5;

    /// <summary>The largest side of an object on a card, and the tallest paper.</summary>
    public const float ObjectFit = 1.75f;

    public const float PaperFit = 2f;

    public IObject? loadedObject;
    public Transform? card;
    public Vector3 LocalPosition;
    public float scale = 1f;
    public float yOffset;
    public CreatorContent? creatorContent;
    public Transform? parentTransform;

    /// <summary>The tap copy's grow-in, stopped when the copy is picked up.</summary>
    public const float TapScaleSeconds = 0.4f;

    protected IObject? Item => Obj.IsAlive(loadedObject) ? loadedObject : null;

    public abstract IEnumerator LoadAsync();

    /// <summary>The copy a finger pulls out of the palette: registered, marked as from the palette, growing to full size.</summary>
    public virtual IObject? GetNewInstance(Transform parent, Vector3 worldPosition)
    {
        var copy = CopyItem(parent);
        if (copy == null) return null;
        copy.SetISystem(Root);
        copy.IObjectGeneratedFromPalette();
        copy.Transform.Position = worldPosition;
        copy.LocalScaleLerped = Vector3.One;
        return copy;
    }

    /// <summary>The copy a tap makes beside the palette: lit at once, dropped where it stands once full size.</summary>
    public virtual IObject? GetNewInstanceOnTap(Transform parent, Vector3 worldPosition)
    {
        var copy = CopyItem(parent);
        if (copy == null) return null;
        copy.SetISystem(Root);
        copy.UpdateSortingGroup(SortingLayer.Lighting);
        copy.Transform.Position = worldPosition;
        ReleaseWhenFullSize(copy);
        return copy;
    }

    /// <summary>
    /// Full size already: dropped now. Otherwise it grows over 0.4 s and is dropped then, unless a
    /// finger took it meanwhile (the grow stops) or it is gone.
    /// </summary>
    public static void ReleaseWhenFullSize(IObject copy)
    {
        if ((copy.Transform.LocalScale - Vector3.One).LengthSquared() < 1e-10f)
        {
            copy.OnReleased();
            return;
        }
        var transform = copy.Transform;
        var grow = transform.TweenScale(Vector3.One, TapScaleSeconds).SetTarget(transform).OnComplete(() =>
        {
            if (!Obj.IsAlive(copy) || copy.IsSelected) return;
            copy.OnReleased();
        });
        if (copy.GameObject.ActiveInHierarchy) copy.StartRoutine(StopGrowOnPickUp(copy, grow));
    }

    // A finger that takes the copy ends its grow: it must not be dropped from under the finger.
    private static IEnumerator StopGrowOnPickUp(IObject copy, Tween grow)
    {
        while (grow.IsActive)
        {
            if (copy.IsSelected)
            {
                grow.Kill();
                yield break;
            }
            yield return null;
        }
    }

    protected InteractiveSystem? Root => creatorContent?.palette?.BoundSystem;

    protected IObject? CopyItem(Transform parent)
    {
        var item = Item;
        if (item == null) return null;
        var go = Obj.Instantiate(item.GameObject, parent, worldPositionStays: true);
        go.Name = item.GameObject.Name;
        go.SetActive(true);
        var copy = go.GetComponent<IObject>();
        if (copy == null)
        {
            Obj.Destroy(go);
            return null;
        }
        if (item.customizedGuid.Length > 0) copy.customizedGuid = item.customizedGuid;
        return copy;
    }

    /// <summary>After the first batch: the visible band.</summary>
    public virtual void Init()
    {
        if (Item != null) ToggleInsideLimits();
    }

    public virtual void IUpdate()
    {
        if (Item != null) ToggleInsideLimits();
    }

    /// <summary>Only an item strictly inside the content's band is shown (its backdrop with it).</summary>
    public void ToggleInsideLimits()
    {
        var item = Item;
        if (item == null || creatorContent == null) return;
        float y = item.Transform.Position.Y;
        bool inside = y > creatorContent.BotObjectVisibleLimit && y < creatorContent.TopObjectVisibleLimit;
        if (item.GameObject.ActiveSelf == inside) return;
        item.GameObject.SetActive(inside);
        if (Obj.IsAlive(card)) card.GameObject.SetActive(inside);
    }

    public bool IsOverlapPoint(Vector2 worldPoint) => Item is { } item && item.GameObject.ActiveInHierarchy && item.IsOverlapPoint(worldPoint);

    public virtual void Unload()
    {
        if (Item is { } item) Obj.Destroy(item.GameObject);
        if (Obj.IsAlive(card)) Obj.Destroy(card.GameObject);
        loadedObject = null;
        card = null;
    }

    /// <summary>The fit factor of an object: shrunk to a 1.75 square, never enlarged.</summary>
    public static float FitObject(float width, float height)
    {
        float larger = MathF.Max(width, height);
        return larger > ObjectFit ? ObjectFit / larger : 1f;
    }

    /// <summary>The fit factor of a paper: shrunk to a height of 2, never enlarged; the width does not count.</summary>
    public static float FitPaper(float height) => height > PaperFit ? PaperFit / height : 1f;

    /// <summary>
    /// Waits for the item's collider to have a height; after a few frames without one the item is
    /// measured by its pictures instead (logged), so a card never holds up the grid.
    /// </summary>
    protected IEnumerator WaitForSize(IObject item, Action<Vector2, Vector2> measured)
    {
        for (int frame = 0; frame < HeightWaitFrames; frame++)
        {
            if (!Obj.IsAlive(item)) yield break;
            var collider = item.GetComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
            if (collider != null && collider.IsInQueries && collider.Bounds.Size.Y > 0f)
            {
                var local = item.Transform.LocalScale;
                measured(Flat(collider.Bounds.Size) / Abs(local), collider.Offset);
                yield break;
            }
            yield return null;
        }
        if (!Obj.IsAlive(item)) yield break;
        Log.Warning($"Palette card '{item.Name}': its collider has no height after {HeightWaitFrames} frames; fitted by its picture");
        var renderers = item.GetComponentsInChildren<SpriteRenderer>(includeInactive: false).Where(r => r.Sprite != null).ToArray();
        if (renderers.Length == 0)
        {
            measured(Vector2.One, Vector2.Zero);
            yield break;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in renderers)
        {
            var b = r.Bounds;
            min = Vector2.Min(min, Flat(b.Min));
            max = Vector2.Max(max, Flat(b.Max));
        }
        var p = Flat(item.Transform.Position);
        var s = Abs(item.Transform.LocalScale);
        measured((max - min) / s, ((min + max) / 2 - p) / s);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static Vector2 Abs(Vector3 scale) => new(MathF.Max(MathF.Abs(scale.X), 1e-6f), MathF.Max(MathF.Abs(scale.Y), 1e-6f));

    /// <summary>Grows the item from one scale to another in an eighth of a second; ends early when it is gone.</summary>
    public static IEnumerator Appear(IObject item, float from, float to)
    {
        float t = 0f;
        while (true)
        {
            if (!Obj.IsAlive(item)) yield break;
            t = Math.Clamp(t + 8f * (item.Host?.Time.DeltaTime ?? 0f), 0f, 1f);
            float s = from + (to - from) * t;
            item.Transform.LocalScale = new Vector3(s, s, s);
            if (t >= 1f) yield break;
            yield return null;
        }
    }

    /// <summary>Steps shared by object and created-object cards once the item sits in its column.</summary>
    protected IEnumerator FitPlaceAndAppear(IObject item)
    {
        Vector2 size = Vector2.One, offset = Vector2.Zero;
        yield return WaitForSize(item, (s, o) => { size = s; offset = o; });
        if (!Obj.IsAlive(item)) yield break;
        ToUnlitLayer(item);
        scale = FitObject(size.X, size.Y);
        item.Transform.LocalScale = new Vector3(scale, scale, scale);
        LocalPosition = new Vector3(-offset.X * scale, yOffset - offset.Y * scale, LocalPosition.Z);
        item.Transform.LocalPosition = LocalPosition;
        if (Obj.IsAlive(card)) card.LocalPosition = new Vector3(0f, yOffset, -0.15f);
        creatorContent?.StartRoutine(Appear(item, 0f, scale));
        item.InitAsPaletteObject();
    }

    /// <summary>A card's item draws unlit, over the panel: its sorting group when it has one, else every picture of it.</summary>
    public static void ToUnlitLayer(IObject item)
    {
        var group = item.GetComponent<SortingGroup>();
        if (group != null)
        {
            group.SortingLayerName = SortingLayer.NoLighting;
            return;
        }
        foreach (var r in item.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.SortingLayerName = SortingLayer.NoLighting;
    }

    protected Transform? MakeBackdrop()
    {
        var template = creatorContent?.card;
        if (!Obj.IsAlive(template) || !Obj.IsAlive(parentTransform)) return null;
        var go = Obj.Instantiate(template.GameObject, parentTransform, worldPositionStays: false);
        go.SetActive(true);
        return go.Transform;
    }

    /// <summary>A copy of a template placed in the card's column, out of any room.</summary>
    protected IObject? PlaceCopy(IObject template)
    {
        if (!Obj.IsAlive(parentTransform)) return null;
        var go = Obj.Instantiate(template.GameObject, parentTransform, worldPositionStays: false);
        go.Name = template.GameObject.Name;
        go.SetActive(true);
        return go.GetComponent<IObject>();
    }
}

/// <summary>A card of one placeable object, by its template's GUID.</summary>
public class EntityPaletteWrapper : PaletteWrapper
{
    public IEntityContainer container;

    public EntityPaletteWrapper(IEntityContainer container, Transform? column)
    {
        this.container = container;
        parentTransform = column;
    }

    public override IEnumerator LoadAsync()
    {
        if (Item != null) yield break;
        var template = InteractiveSystem.LoadTemplateObject(container.guid);
        if (template == null || !template.IsAlive)
        {
            Log.Warning($"Palette card: no object template with GUID '{container.guid}'; the card is skipped");
            yield break;
        }
        var item = PlaceCopy(template);
        if (item == null) yield break;
        loadedObject = item;
        card = MakeBackdrop();
        yield return FitPlaceAndAppear(item);
    }
}

/// <summary>A card of one of the child's created objects, read from its file; its copies keep the file's path as their customised GUID.</summary>
public class CreatorItemPaletteWrapper : PaletteWrapper
{
    public CreatorItemContainer container;

    public CreatorItemPaletteWrapper(CreatorItemContainer container, Transform? column)
    {
        this.container = container;
        parentTransform = column;
    }

    public override IEnumerator LoadAsync()
    {
        if (Item != null) yield break;
        var item = AssetLoader.instance?.LoadAssetByGUID<IObject>(container.guid);
        if (item == null || !item.IsAlive || !Obj.IsAlive(parentTransform))
        {
            Log.Warning($"Palette card: the created object '{container.guid}' did not load; the card is skipped");
            if (item != null && item.IsAlive) Obj.Destroy(item.GameObject);
            yield break;
        }
        item.Transform.SetParent(parentTransform, worldPositionStays: false);
        item.GameObject.SetActive(true);
        loadedObject = item;
        card = MakeBackdrop();
        yield return FitPlaceAndAppear(item);
    }
}

/// <summary>A card of one paper: a copy of the paper template showing the paper; papers leave only by a drag.</summary>
public class BgPaletteWrapper : PaletteWrapper
{
    public BgContainer container;
    public IOCustomBgPaper? templateObject;
    public Sprite? bgSprite;

    public BgPaletteWrapper(BgContainer container, Transform? column, IOCustomBgPaper template)
    {
        this.container = container;
        parentTransform = column;
        templateObject = template;
    }

    public override IEnumerator LoadAsync()
    {
        if (!Obj.IsAlive(templateObject)) yield break;
        bgSprite = string.IsNullOrEmpty(container.spriteGuid) ? null : PaletteAssets.LoadSprite(container.spriteGuid);
        if (PlaceCopy(templateObject) is not IOCustomBgPaper item) yield break;
        loadedObject = item;
        item.UpdateRendererData(bgSprite, container.color, container.spriteGuid ?? "");
        Vector2 size = Vector2.One, offset = Vector2.Zero;
        yield return WaitForSize(item, (s, o) => { size = s; offset = o; });
        if (!Obj.IsAlive(item)) yield break;
        ToUnlitLayer(item);
        scale = FitPaper(size.Y);
        item.Transform.LocalScale = new Vector3(scale, scale, scale);
        var p = item.Transform.LocalPosition;
        LocalPosition = new Vector3(p.X, yOffset - offset.Y * scale, p.Z);
        item.Transform.LocalPosition = LocalPosition;
        creatorContent?.StartRoutine(Appear(item, 0.5f, scale));
        item.InitAsPaletteObject();
    }

    /// <summary>The dragged paper: the palette's brushes and warning, the card's paper, the card's scale.</summary>
    public override IObject? GetNewInstance(Transform parent, Vector3 worldPosition)
    {
        if (Item is not IOCustomBgPaper item) return null;
        var go = Obj.Instantiate(item.GameObject, parent, worldPositionStays: true);
        go.Name = item.GameObject.Name;
        go.SetActive(true);
        var copy = go.GetComponent<IOCustomBgPaper>()!;
        var palette = creatorContent?.palette;
        if (palette != null)
        {
            if (copy.bgPaperType == ID.COLORPAPER)
            {
                copy.wallBrush = palette.colorBrush;
                copy.floorTile = palette.colorBrush;
            }
            else
            {
                copy.wallBrush = palette.wallBrush;
                copy.floorTile = palette.floorTile;
            }
            copy.invalidSprite = palette.warning;
        }
        copy.Transform.Position = worldPosition;
        copy.SetISystem(Root);
        copy.UpdateRendererData(bgSprite, container.color, container.spriteGuid ?? "");
        return copy;
    }

    public override IObject? GetNewInstanceOnTap(Transform parent, Vector3 worldPosition) => null;
}
