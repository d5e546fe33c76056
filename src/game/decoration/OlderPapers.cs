/*
 * Papers a wall or floor by dragging a roll over it. While a roll hovers, it keeps the background
 * in current, resizes its circle in IUpdate and sends that size with its own position to the
 * background on each OnHover. Letting go passes circle, picture and GUID to the background, whose
 * routine widens the circle until it covers the surface, then swaps the sprite and records the
 * GUID. Loading skips the animation: the saved GUID is turned back into a roll and its picture is
 * set directly. The wall and floor classes supply kinds, sizes and typed forwarding.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Decoration;

/// <summary>
/// The older papered wall or floor: a roll dragged over it previews its picture through a circle, and
/// let go there the picture is revealed at 25 a second and becomes the background's own sprite. It
/// saves the bare GUID of the roll that papered it (as a scene item).
/// </summary>
public abstract class OlderSkinnedBackground : IEntity
{
    public const float RevealSpeed = 25f;

    [NonSerialized] protected SpriteRenderer? ownRenderer;
    /// <summary>
    /// Empty until a roll has papered this background; changed only when a reveal ends or a save is
    /// loaded.
    /// </summary>
    [NonSerialized] protected string currentGuid = "";
    [NonSerialized] private Routine? _reveal;
    /// <summary>
    /// Created together with the first successful renderer lookup and reused by later previews, so
    /// it stays null while there is no renderer.
    /// </summary>
    [NonSerialized] private MaterialPropertyBlock? _block;

    protected abstract int Kind { get; }

    /// <summary>How many drawn widths the circle must reach before the whole background shows.</summary>
    protected abstract float WidthsToCover { get; }

    /// <summary>
    /// Circle size at which a reveal stops. A wall drawn 10 wide gives 4 * 10 = 40, a floor of the
    /// same width 2 * 10 = 20. Without a renderer it is 0, so a reveal has nothing to widen and
    /// goes straight to its end.
    /// </summary>
    public float SpriteTileSize => WidthsToCover * (Renderer()?.Bounds.Size.X ?? 0f);

    /// <summary>
    /// Tests IsRunning as well as null, so a stopped routine still held in the field does not block
    /// the next paper.
    /// </summary>
    public bool IsRevealing => _reveal is { IsRunning: true };

    public override void Init()
    {
        id = Kind;
        Renderer();
    }

    /// <summary>
    /// Looks the renderer up on first use, so callers need not wait for Init; a failed lookup is
    /// tried again on the next call.
    /// </summary>
    protected SpriteRenderer? Renderer()
    {
        if (ownRenderer == null) ownRenderer = GetComponent<SpriteRenderer>();
        if (ownRenderer != null && _block == null)
        {
            _block = new MaterialPropertyBlock();
            ownRenderer.GetPropertyBlock(_block);
        }
        return ownRenderer;
    }

    /// <summary>Preview: the picture inside a circle of the given size round a world point (no colour).</summary>
    protected void Preview(float maskSize, Sprite? newSprite, Vector3 pos)
    {
        var renderer = Renderer();
        if (renderer == null || _block == null) return;
        // Reads the renderer's present values first, so that setting the block back changes only
        // the three mask properties.
        renderer.GetPropertyBlock(_block);
        // The mask centre is handed over in the renderer's local space, so the world point must be
        // converted first.
        var local = renderer.Transform.InverseTransformPoint(pos);
        _block.SetTexture(MaterialProperty.NewTex, newSprite?.Texture);
        _block.SetVector(MaterialProperty.MaskPos, new Vector4(local.X, local.Y, local.Z, 0));
        _block.SetFloat(MaterialProperty.MaskSize, maskSize);
        renderer.SetPropertyBlock(_block);
    }

    /// <summary>Starts a reveal; while one runs the request is ignored.</summary>
    protected void Apply(float maskSize, Sprite? newSprite, Vector3 pos, string guid)
    {
        // A refused request is dropped, not queued; an inactive background refuses too, since the
        // reveal runs as a routine on it.
        if (IsRevealing || !GameObject.ActiveInHierarchy) return;
        _reveal = StartRoutine(Reveal(maskSize, newSprite, pos, guid));
    }

    private IEnumerator Reveal(float mask, Sprite? sprite, Vector3 pos, string guid)
    {
        Preview(mask, sprite, pos);
        // Starts from the size the roll had reached. From 1.5 to 40 at 25 a second takes about 1.5
        // seconds; a circle already large enough skips the loop. The last step may overshoot the
        // limit, which does no harm as the surface is covered by then.
        while (mask < SpriteTileSize)
        {
            mask += Host.Time.DeltaTime * RevealSpeed;
            Preview(mask, sprite, pos);
            yield return null;
        }
        // The picture becomes the renderer's own; the circle's values stay and show the same picture.
        var renderer = Renderer();
        if (renderer != null && sprite != null) renderer.Sprite = sprite;
        if (renderer != null && _block != null) renderer.GetPropertyBlock(_block);
        // Set only after the circle has finished, so ToJSON gives the previous GUID while a reveal
        // is running.
        currentGuid = guid ?? "";
        _reveal = null;
    }

    /// <summary>
    /// Ignores the node passed in and returns a plain string, the form FromJSON reads back through
    /// Value.
    /// </summary>
    public override JSONNode? ToJSON(JSONNode? node) => new JSONString(currentGuid);

    /// <summary>The bare GUID of the roll that papered it; an empty one or a roll that does not load changes nothing.</summary>
    public override void FromJSON(JSONNode node)
    {
        string guid = node?.Value ?? "";
        if (guid.Length == 0) return;
        if (InteractiveSystem.LoadTemplateObject(guid) is not OlderPaper roll)
        {
            Log.Warning($"{GetType().Name} '{Name}': no paper roll with GUID {guid}; the background stays as it is");
            return;
        }
        // The picture comes from the roll's template, so the save needs no sprite of its own.
        var sprite = roll.PaperSprite;
        var renderer = Renderer();
        if (renderer != null && sprite != null) renderer.Sprite = sprite;
        currentGuid = guid;
    }
}

/// <summary>The older papered wall: a wall roll papers it.</summary>
public class IESkinnedWall : OlderSkinnedBackground
{
    protected override int Kind => ID.SKINNEDWALL;
    protected override float WidthsToCover => 4f;

    public SpriteRenderer? wallRenderer => Renderer();
    public string currentWallpaperGuid => currentGuid;

    public void UpdateWallShader(float maskSize, Sprite? newSprite, Vector3 pos) => Preview(maskSize, newSprite, pos);

    public void ApplyWallPaper(float maskSize, Sprite? newSprite, Vector3 pos, string newWallPaperGuid) => Apply(maskSize, newSprite, pos, newWallPaperGuid);
}

/// <summary>The older papered floor: a floor roll papers it.</summary>
public class IESkinnedFloor : OlderSkinnedBackground
{
    protected override int Kind => ID.SKINNEDFLOOR;
    protected override float WidthsToCover => 2f;

    public SpriteRenderer? floorRenderer => Renderer();
    public string currentFloorPaperGuid => currentGuid;

    public void UpdateFloorShader(float maskSize, Sprite? newSprite, Vector3 pos) => Preview(maskSize, newSprite, pos);

    public void ApplyFloorPaper(float maskSize, Sprite? newSprite, Vector3 pos, string newFloorPaperGuid) => Apply(maskSize, newSprite, pos, newFloorPaperGuid);
}

/// <summary>
/// An older paper roll: carried over the background it is made for, it previews its own picture there;
/// let go there it asks the background to take it, and either way it is used up.
/// </summary>
public abstract class OlderPaper : IObject
{
    /// <summary>
    /// Growth only asks whether the timer has passed RestBeforeGrowing, so time beyond that up to
    /// this cap changes nothing.
    /// </summary>
    public const float HoldTimerCap = 1.0f;
    public const float RestBeforeGrowing = 0.6f;
    public const float GrowRate = 25f;
    public const float ShrinkRate = 40f;
    public const float StartMaskSize = 1.5f;

    [NonSerialized] public float staticHoldTimer;
    [NonSerialized] public float maskSize = StartMaskSize;
    /// <summary>
    /// Upper limit for maskSize, taken from the background when the roll enters it.
    /// </summary>
    [NonSerialized] protected float coverSize;
    /// <summary>
    /// The background under the roll, or null; set in OnHoverEnter and cleared in OnHoverExit.
    /// </summary>
    [NonSerialized] protected OlderSkinnedBackground? current;

    protected abstract int Kind { get; }
    protected abstract int Background { get; }
    protected abstract float Minimum { get; }
    protected abstract SpriteRenderer? Sample { get; set; }

    /// <summary>
    /// Falls back to the object's own renderer, so a template loaded by FromJSON can give its
    /// picture even if Sample has not been filled in.
    /// </summary>
    public Sprite? PaperSprite => (Sample ?? GetComponent<SpriteRenderer>())?.Sprite;

    public override void Init()
    {
        base.Init();
        id = Kind;
        onReleaseFilter.Reset();
        onReleaseFilter.AddInteractors(Background);
        // Keeps a renderer that is already assigned and searches only when there is none.
        Sample ??= GetComponent<SpriteRenderer>();
        elevationOffset = 2.5f;
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        // Counts time at rest over a background. A move shorter than 0.1 (squared, 0.01) counts as
        // rest; a longer one, or having no background, starts again from 0.
        staticHoldTimer = current != null && moveVector.LengthSquared() < 0.01f
            ? Math.Clamp(staticHoldTimer + Host.Time.DeltaTime, 0f, HoldTimerCap)
            : 0f;
    }

    public override void IUpdate()
    {
        base.IUpdate();
        if (current == null || !current.IsAlive) return;
        // Grows once the roll has rested for more than 0.6 seconds or is no longer selected,
        // otherwise shrinks. With a limit of 40, growing from 1.5 takes about 1.5 seconds and
        // shrinking back about 1.
        float rate = staticHoldTimer > RestBeforeGrowing || !IsSelected ? GrowRate : -ShrinkRate;
        maskSize += rate * Host.Time.DeltaTime;
        if (maskSize < Minimum) maskSize = Minimum;
        else if (maskSize > coverSize) maskSize = coverSize;
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        // Backgrounds of another kind go to the base handling, so a floor roll does not preview on
        // a wall.
        if (interactor is not OlderSkinnedBackground bg || bg.id != Background) return base.OnHoverEnter(interactor);
        current = bg;
        coverSize = bg.SpriteTileSize;
        staticHoldTimer = 0f;
        // Hides the roll's own picture while the background shows it through the circle;
        // OnHoverExit turns it back on.
        if (Sample != null) Sample.Enabled = false;
        Entered(bg);
        return true;
    }

    public override bool OnHover(IEntity interactor)
    {
        if (current == null || !ReferenceEquals(interactor, current)) return base.OnHover(interactor);
        Preview(current, maskSize, Transform.Position);
        return true;
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (current != null && ReferenceEquals(interactor, current))
        {
            Exited(current);
            // Size 0 closes the circle on the background being left, so this must happen before
            // current is cleared.
            Preview(current, 0f, Transform.Position);
            maskSize = StartMaskSize;
            current = null;
            if (Sample != null) Sample.Enabled = true;
        }
        base.OnHoverExit(interactor);
    }

    public override void OnReleased()
    {
        IsGeneratedFromPalette = false;
        // Must come before DestroySelf. The background receives picture, point and GUID as
        // arguments and runs the routine itself, so the reveal does not depend on the roll staying
        // alive.
        if (current != null && current.IsAlive) Apply(current, maskSize, Transform.Position, PreferredGuid);
        DestroySelf();
    }

    protected abstract void Preview(OlderSkinnedBackground bg, float size, Vector3 pos);
    protected abstract void Apply(OlderSkinnedBackground bg, float size, Vector3 pos, string guid);
    protected virtual void Entered(OlderSkinnedBackground bg) { }
    protected virtual void Exited(OlderSkinnedBackground bg) { }
}

/// <summary>An older wall paper roll.</summary>
public class IOWallpaper : OlderPaper
{
    public SpriteRenderer? wallPaperRenderer;

    protected override int Kind => ID.WALLPAPER;
    protected override int Background => ID.SKINNEDWALL;
    protected override float Minimum => 1.5f;
    protected override SpriteRenderer? Sample { get => wallPaperRenderer; set => wallPaperRenderer = value; }

    public IESkinnedWall? currentWall => current as IESkinnedWall;
    public float wallSize => coverSize;
    public Sprite? WallPaperSprite => PaperSprite;

    /// <summary>
    /// A background that is not a wall makes the cast null, and the call does nothing.
    /// </summary>
    protected override void Preview(OlderSkinnedBackground bg, float size, Vector3 pos) => (bg as IESkinnedWall)?.UpdateWallShader(size, PaperSprite, pos);
    protected override void Apply(OlderSkinnedBackground bg, float size, Vector3 pos, string guid) => (bg as IESkinnedWall)?.ApplyWallPaper(size, PaperSprite, pos, guid);
}

/// <summary>An older floor paper roll.</summary>
public class IOFloorpaper : OlderPaper
{
    public SpriteRenderer? floorPaperRenderer;

    protected override int Kind => ID.FLOORPAPER;
    protected override int Background => ID.SKINNEDFLOOR;
    /// <summary>
    /// Higher than StartMaskSize, so a circle starting at 1.5 is raised to 1.8 by the first update
    /// that leaves it below that.
    /// </summary>
    protected override float Minimum => 1.8f;
    protected override SpriteRenderer? Sample { get => floorPaperRenderer; set => floorPaperRenderer = value; }

    public IESkinnedFloor? currentFloor => current as IESkinnedFloor;
    public float floorSize => coverSize;
    public Sprite? FloorPaperSprite => PaperSprite;

    protected override void Preview(OlderSkinnedBackground bg, float size, Vector3 pos) => (bg as IESkinnedFloor)?.UpdateFloorShader(size, PaperSprite, pos);
    protected override void Apply(OlderSkinnedBackground bg, float size, Vector3 pos, string guid) => (bg as IESkinnedFloor)?.ApplyFloorPaper(size, PaperSprite, pos, guid);
    protected override void Entered(OlderSkinnedBackground bg) => Log.Debug("Entered the floor " + bg.Name);
    protected override void Exited(OlderSkinnedBackground bg) => Log.Debug("Exiting the floor " + bg.Name);
}
