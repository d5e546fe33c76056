using PebbleTown.Objects.Toys;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Decoration;

/// <summary>Which kind of background a paper is for.</summary>
public enum PaperSurface
{
    Wall = 0,
    Floor = 1,
}

/// <summary>
/// The build-mode trash can, until room decoration lands: it slides in once an object has been held
/// for a while and out when nothing is held; a held object that hovers near it is drawn into it, and
/// what is dropped on it is thrown away (figures go back to the character palette).
/// </summary>
public class IETrash : IEntity
{
    /// <summary>From the can's position to the point a hovering object is drawn to.</summary>
    public Vector3 offsetPos;

    public float squaredSnapDistance = 1f;
    public float squaredHoverEnterDistance = 4f;

    /// <summary>Local positions of the can when shown and when tucked away.</summary>
    public Vector3 shownLocalPos;

    public Vector3 hiddenLocalPos;

    /// <summary>Seconds an object must be held before the can slides in.</summary>
    public float showAfterHeld = 0.5f;

    [NonSerialized] public State isShowing = State.Hidden;
    [NonSerialized] public float heldTime;
    [NonSerialized] private float _cameraX;
    [NonSerialized] private bool _lockedScroller;
    [NonSerialized] private bool _scrollerWasLocked;

    public Vector3 Position => Transform.Position;

    public override void Init() => id = ID.TRASH;

    public virtual void ToggleVisibility(State state) => isShowing = state;

    /// <summary>Stepped only by build mode's camera step.</summary>
    public override void IEUpdate()
    {
        var held = BoundSystem?.SelectedIObject;
        if (held != null && held.IsAlive && held.IsSelected)
        {
            heldTime += Host.Time.DeltaTime;
            if (heldTime >= showAfterHeld) ToggleVisibility(State.Visible);
        }
        else
        {
            heldTime = 0f;
            ToggleVisibility(State.Hidden);
        }
        var target = isShowing == State.Visible ? shownLocalPos : hiddenLocalPos;
        var p = Transform.LocalPosition;
        if (p != target) Transform.LocalPosition = Vector3.Distance(p, target) < 0.01f ? target : Vector3.Lerp(p, target, 0.25f);
    }

    public bool IsCloseToSnapArea(Vector2 pos) => Vector2.DistanceSquared(new Vector2(Position.X, Position.Y), pos) <= squaredSnapDistance;

    /// <summary>Near enough to hover: the camera then stops moving sideways until the object leaves.</summary>
    public virtual bool OnHoverEnterInteractee(IObject interactee)
    {
        var p = interactee.Transform.Position;
        if (Vector2.DistanceSquared(new Vector2(Position.X, Position.Y), new Vector2(p.X, p.Y)) > squaredHoverEnterDistance) return false;
        var root = BoundSystem;
        if (root?.ScrollingListner is { } scroller && !_lockedScroller)
        {
            _cameraX = root.cameraPosition.X;
            _scrollerWasLocked = scroller.lockX;
            scroller.lockX = true;
            _lockedScroller = true;
        }
        return true;
    }

    public virtual void OnHoverInteracteeExit(IObject interactee)
    {
        var root = BoundSystem;
        if (!_lockedScroller || root?.ScrollingListner is not { } scroller) return;
        scroller.lockX = _scrollerWasLocked;
        scroller.targetPosition.X = _cameraX;
        _lockedScroller = false;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee == null || !interactee.IsAlive || BoundSystem == null) return false;
        OnHoverInteracteeExit(interactee);
        RecycleOrDestroy(interactee);
        return true;
    }

    /// <summary>Figures (adults and babies) go back to the character palette; everything else is thrown away.</summary>
    public virtual void RecycleOrDestroy(IObject interactee)
    {
        var root = BoundSystem;
        foreach (var child in interactee.GetComponentsInChildren<PaletteObject>(includeInactive: true))
        {
            if (!ReferenceEquals(child, interactee)) RecycleOrDestroy(child);
        }
        var palette = root?.gameplay.Palette;
        if (interactee is PaletteObject figure && (figure.id == ID.CHARACTER || figure.id == ID.BABY_CHARACTER) && palette != null)
        {
            // Out of whatever carried it first: that object is about to be thrown away, and the figure must not go with it.
            figure.SetParent(null, null);
            var there = figure.Transform.Position;
            figure.Transform.SetParent(palette.Transform, worldPositionStays: true);
            figure.Transform.Position = palette.Transform.Position - new Vector3(0, 10, 0);
            if (palette.OnCharacterDropped(figure)) return;
            // The drawer had no page to take it: the figure stays in the room where it was.
            figure.SetParent(null, null);
            figure.Transform.Position = there;
            return;
        }
        // Lit lamps it carries give their light back first.
        foreach (var lamp in interactee.GetComponentsInChildren<IOLightTap>(includeInactive: true)) lamp.ToggleOnHandleByTrash();
        if (root?.Trash is { } bin) bin.Dump(interactee);
        else Obj.Destroy(interactee.GameObject);
    }
}

/// <summary>
/// A papered wall or floor background: its picture and colour are saved under its object name in the
/// location's "SkinnedBG"; without an entry it shows the white paper in white.
/// </summary>
public class IESkinnedBG : IEntity
{
    public PaperSurface surface;

    /// <summary>The white paper, shown when no paper is chosen.</summary>
    public Sprite? whiteSprite;

    [NonSerialized] public string spriteGuid = "";
    [NonSerialized] public Color customColor = Color.White;
    [NonSerialized] public SpriteRenderer? spriteRenderer;

    public override void Init()
    {
        id = surface == PaperSurface.Floor ? ID.SKINNEDFLOOR : ID.SKINNEDWALL;
        Renderer();
    }

    private SpriteRenderer? Renderer() => spriteRenderer ??= GetComponent<SpriteRenderer>();

    /// <summary>Shows a paper (empty GUID: the white one) in a colour.</summary>
    public virtual void SetPaper(string? guid, Color color)
    {
        spriteGuid = guid ?? "";
        customColor = color;
        var renderer = Renderer();
        if (renderer == null) return;
        Sprite? sprite = null;
        if (spriteGuid.Length > 0)
        {
            sprite = LoadSprite(spriteGuid);
            if (sprite == null) Log.Warning($"IESkinnedBG '{Name}': no paper with GUID {spriteGuid}; showing the white one");
        }
        renderer.Sprite = sprite ?? whiteSprite ?? renderer.Sprite;
        renderer.Color = color;
    }

    private static Sprite? LoadSprite(string guid)
    {
        if (AssetLoader.instance is { } loader) return loader.LoadAssetByGUID<Sprite>(guid);
        if (AssetLoader.Library is { } library && library.TryGetPathByGuid(guid, out _))
        {
            return library.TryLoadByGuid<Sprite>(guid, out var sprite) ? sprite : null;
        }
        return null;
    }

    public override JSONNode? ToJSON(JSONNode? node) => new JSONObject
    {
        ["spriteGuid"] = spriteGuid,
        ["customColor"] = JSON.ToJSON(customColor),
    };

    /// <summary>Given the whole "SkinnedBG" section: reads the entry under its own name.</summary>
    public override void FromJSON(JSONNode node)
    {
        var entry = node?[Name];
        string guid = entry?["spriteGuid"].Value ?? "";
        var color = entry != null ? entry["customColor"].ReadColor(Color.White) : Color.White;
        SetPaper(guid, color);
    }
}
