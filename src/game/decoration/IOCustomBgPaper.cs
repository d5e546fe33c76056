using System.Globalization;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Services;
using Color = PebbleTown.Platform.Mathematics.Color;

namespace PebbleTown.Decoration;

/// <summary>What a paper is; each value is also its kind id.</summary>
public enum BgPaperType
{
    WallPaper = ID.WALLPAPER,
    FloorPaper = ID.FLOORPAPER,
    ColorPaper = ID.COLORPAPER,
}

/// <summary>
/// A wall, floor or colour paper from the build palette. Dragged over a wall or floor it previews
/// itself there through a circle that grows while the finger rests and shrinks while it moves; let go
/// there it is revealed over the whole background, let go anywhere else it is gone.
/// </summary>
public class IOCustomBgPaper : IObject
{
    public const float HoldTimerCap = 0.5f;
    public const float RestBeforeGrowing = 0.4f;
    public const float GrowRate = 42f;
    public const float ShrinkRate = 60f;
    public const float WallMinimum = 1.2f;
    public const float FloorMinimum = 1.8f;
    public const float StartMaskSize = 1.5f;

    public BgPaperType bgPaperType = BgPaperType.WallPaper;

    /// <summary>The card frame, the paper sample, the hint over a background and the warning over none.</summary>
    public SpriteRenderer? borderRenderer, paperRenderer, hintRenderer, warningRenderer;

    [NonSerialized] public Sprite? wallBrush, floorTile, invalidSprite;
    [NonSerialized] public IESkinnedBG? currentBg;
    [NonSerialized] public float staticHoldTimer;
    [NonSerialized] public float bgSize;
    [NonSerialized] public Color textureColor = Color.White;
    [NonSerialized] public float maskSize = StartMaskSize;
    [NonSerialized] public string bgPaperGuid = "";

    public Sprite? CustomPaperSprite => paperRenderer?.Sprite;

    public BgPaperType BackgroundPaperType => bgPaperType;

    public override void Init()
    {
        base.Init();
        id = (int)bgPaperType;
        onReleaseFilter.Reset();
        // Any paper papers a wall or a floor.
        onReleaseFilter.AddInteractors(ID.SKINNEDWALL, ID.SKINNEDFLOOR);
        if (hintRenderer != null) hintRenderer.Sprite = bgPaperType == BgPaperType.WallPaper ? wallBrush : floorTile;
        if (warningRenderer != null) warningRenderer.Sprite = invalidSprite;
        elevationOffset = 1.0f;
    }

    /// <summary>Shows a paper: its picture (none keeps the template's plain one), colour and GUID.</summary>
    public virtual void UpdateRendererData(Sprite? sprite, Color color, string paperGuid)
    {
        paperRenderer ??= GetComponent<SpriteRenderer>();
        if (paperRenderer != null)
        {
            if (sprite != null)
            {
                // A paper's picture is a whole wall or floor: the sample shows it tiled inside the paper's own box.
                paperRenderer.Sprite = sprite;
                paperRenderer.DrawMode = SpriteDrawMode.Tiled;
                paperRenderer.Size = GetComponent<BoxCollider2D>()?.Size ?? Vector2.One;
            }
            paperRenderer.Color = color;
        }
        bgPaperGuid = paperGuid ?? "";
        textureColor = color;
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        if (currentBg != null && moveVector.LengthSquared() < 0.01f)
        {
            staticHoldTimer = Math.Clamp(staticHoldTimer + Host.Time.DeltaTime, 0f, HoldTimerCap);
        }
        else
        {
            staticHoldTimer = 0f;
        }
        // The palette slides away while a paper is dragged over it.
        var palette = BoundSystem?.creator.Palette;
        if (palette != null && IsSelected && Transform.Position.X > CreatorPaletteLeft && palette.IsShowing == State.Visible)
        {
            palette.TogglePalette(State.Hidden);
        }
    }

    public override void IUpdate()
    {
        base.IUpdate();
        if (currentBg == null || !currentBg.IsAlive)
        {
            currentBg = null;
            if (paperRenderer != null) paperRenderer.Enabled = false;
            warningRenderer?.GameObject.SetActive(true);
            borderRenderer?.GameObject.SetActive(false);
            return;
        }
        float rate = staticHoldTimer > RestBeforeGrowing || !IsSelected ? GrowRate : -ShrinkRate;
        maskSize += rate * Host.Time.DeltaTime;
        float minimum = MinimumMask(currentBg);
        if (maskSize < minimum) maskSize = minimum;
        else if (maskSize > bgSize) maskSize = bgSize;
    }

    /// <summary>The smallest preview on a background: a wall's is smaller than a floor's.</summary>
    public static float MinimumMask(IESkinnedBG bg) => bg.bgType == BgType.Wall ? WallMinimum : FloorMinimum;

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is not IESkinnedBG bg) return base.OnHoverEnter(interactor);
        if (bg is IESkinnedGround ground && !ground.IsInsideArea(Position2D)) return false;
        Log.Debug("***************Entered The Area*******************" + bg.Name);
        currentBg = bg;
        bgSize = bg.SpriteTileSize;
        staticHoldTimer = 0f;
        if (paperRenderer != null) paperRenderer.Enabled = false;
        if (borderRenderer != null) borderRenderer.Enabled = false;
        if (hintRenderer != null) hintRenderer.Sprite = bg.bgType == BgType.Wall ? wallBrush : floorTile;
        warningRenderer?.GameObject.SetActive(false);
        return true;
    }

    public override bool OnHover(IEntity interactor)
    {
        if (!ReferenceEquals(interactor, currentBg) || currentBg == null) return base.OnHover(interactor);
        if (currentBg is IESkinnedGround ground && !ground.IsInsideArea(Position2D)) return false;
        Log.Debug("***************Hovering Over The Area*******************" + currentBg.Name);
        currentBg.UpdateShader(maskSize, CustomPaperSprite, textureColor, Transform.Position);
        return true;
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (currentBg != null && ReferenceEquals(interactor, currentBg))
        {
            Log.Debug("***************Exiting The Area*******************" + currentBg.Name);
            currentBg.UpdateShader(0f, CustomPaperSprite, textureColor, Transform.Position);
            maskSize = StartMaskSize;
            currentBg = null;
            if (borderRenderer != null) borderRenderer.Enabled = true;
            borderRenderer?.GameObject.SetActive(true);
            warningRenderer?.GameObject.SetActive(true);
        }
        base.OnHoverExit(interactor);
    }

    /// <summary>Let go: the background under it takes it (or it is gone); the palette comes back if it was open.</summary>
    public override void OnReleased()
    {
        IsGeneratedFromPalette = false;
        var root = BoundSystem;
        var bg = currentBg != null && currentBg.IsAlive ? currentBg : null;
        if (bg != null)
        {
            bg.ApplyCustomPaper(this);
            var evt = root?.townMode == "PR" ? EventName.PR_ObjectSpawned : EventName.CR_ObjectSpawned;
            new AnalyticsManager.Builder(evt).Add(ParameterName.Category_01, SpawnName()).Send(Host);
        }
        var palette = root?.creator.Palette;
        if (root != null && palette != null)
        {
            if (palette.PreviousToggleState == State.Visible) palette.TogglePalette(State.Visible);
            if (bg == null) DestroySelf();
        }
        else if (bg == null)
        {
            DestroySelf();
        }
    }

    /// <summary>The spawn event's text: a colour as RGBA(r, g, b, a), a picture by its name.</summary>
    public string SpawnName()
    {
        if (bgPaperType == BgPaperType.ColorPaper)
        {
            var c = textureColor;
            return string.Create(CultureInfo.InvariantCulture, $"RGBA({c.R:F3}, {c.G:F3}, {c.B:F3}, {c.A:F3})");
        }
        return CustomPaperSprite?.Name ?? "";
    }

    private Vector2 Position2D => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>A paper is never written into the room's file, not even while it is parked for its reveal.</summary>
    public override JSONNode? ToJSON(JSONNode? node) => null;
}
