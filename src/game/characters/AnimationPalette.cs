using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;

namespace PebbleTown.Characters;

/// <summary>
/// The expression strip of a game location: collapsed at the bottom left with its toggle button,
/// it slides open to the right and shows one face per expression; a face pulled up out of it
/// follows the finger and gives its expression to the figure whose head it touches.
/// </summary>
public class AnimationPalette : IObject
{
    // ---- set in the template ----
    public SpriteMask? spriteMask;
    public Transform? resetTransform;
    public SpriteRenderer? bgRenderer;
    public GameObject? expressionButton;
    public GameObject? paletteCancelButton;
    public string paletteOpenAudio = "sfx_expression palette open";
    public string paletteCloseAudio = "sfx_expression palette close";
    public AnimationContent? content;
    public AnimationDisplayThumbnail? resetThumbnail;
    public AnimationDisplayThumbnail? displayThumbnail;
    public AnimationThumbnail? animationTemplate;
    public AnimationAssetManager? animationAssetManager;

    /// <summary>The strip's length at least, whatever the screen.</summary>
    public const float MinOpenSize = 11f;

    public Vector2 bgStartSize = new(1f, 1.15f);
    public Vector2 bgEndSize = new(11f, 1.15f);
    public Vector3 spriteMaskStartSize = new(0f, 2f, 1f);
    public Vector3 spriteMaskEndSize = new(11f, 2f, 1f);
    public Vector3 resetStartPos = new(-0.6f, 0f, 0f);
    public Vector3 resetEndPos = new(11f, 0f, 0f);

    [NonSerialized] public float paletteVisibility;
    [NonSerialized] public float paletteOpenSize = MinOpenSize;
    [NonSerialized] public State isShowing = State.NA;

    public State IsShowing => isShowing;

    public bool Visible => isShowing == State.Visible;

    // The strip is no thing of the room: no interaction collider, its template's layer, no start position.
    protected override void Awake()
    {
        content ??= GetComponentInChildren<AnimationContent>(includeInactive: true);
    }

    public override void Init()
    {
        isStatic = true;
        id = ID.PALETTE;
        if (content != null)
        {
            content.animationAssetManager = animationAssetManager;
            content.Palette = this;
        }
    }

    /// <summary>Sets the strip up for a location: riding the camera, sized to the screen, collapsed, its row built.</summary>
    public virtual IEnumerator OnSceneLoaded(InteractiveSystem root, JSONNode configData)
    {
        TouchCollider.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        SetISystem(root);
        Init();
        if (root.Camera != null) Transform.SetParent(root.Camera.Transform, worldPositionStays: false);
        foreach (var button in GetComponentsInChildren<AnimationPaletteButton>(includeInactive: true))
        {
            button.palette = this;
            button.SetISystem(root);
        }
        content?.GameObject.SetActive(true);
        SetButtonPositions();
        TouchCollider.Enabled = false;
        ToggleButtonUI();
        if (content != null) yield return content.SetData();
        SetRowCollidersEnabled(Visible);
    }

    /// <summary>Half the visible world width of the location's camera.</summary>
    public float HalfViewWidth()
    {
        var root = BoundSystem;
        if (root?.Camera is { } camera && camera.IsAlive) return camera.HalfWidth;
        return root != null ? root.cameraSize.X / 2f : MinOpenSize;
    }

    /// <summary>The open length for the screen, and where the reset face, the mask and the touch box end up.</summary>
    public void SetButtonPositions()
    {
        float h = HalfViewWidth();
        paletteOpenSize = MathF.Max(h, MinOpenSize);
        bgEndSize = new Vector2(paletteOpenSize, bgEndSize.Y);
        resetEndPos = new Vector3(paletteOpenSize - 1.8f, resetEndPos.Y, resetEndPos.Z);
        spriteMaskEndSize = new Vector3(paletteOpenSize - 1.5f, spriteMaskEndSize.Y, spriteMaskEndSize.Z);
        if (TouchCollider is BoxCollider2D box)
        {
            box.Offset = new Vector2(0.5f + (paletteOpenSize - 1f) * 0.5f, box.Offset.Y);
            box.Size = new Vector2(paletteOpenSize - 1f, 1.2f);
        }
        // Its left end one unit in from the screen's left edge.
        Transform.LocalPosition = new Vector3(1f - h, -4.8f, 5.5f);
    }

    /// <summary>The open fraction one frame later: 12 x the frame time of the gap, at most all of it.</summary>
    public static float StepVisibility(float visibility, State target, float deltaTime) =>
        visibility + ((int)target - visibility) * Math.Clamp(12f * deltaTime, 0f, 1f);

    /// <summary>The frame step of play mode's camera: eases the opening and lays out the background, mask and reset face.</summary>
    public virtual void UpdatePositions()
    {
        paletteVisibility = StepVisibility(paletteVisibility, isShowing, Host?.Time.DeltaTime ?? 0f);
        float v = Math.Clamp(paletteVisibility, 0f, 1f);
        if (bgRenderer != null && bgRenderer.IsAlive) bgRenderer.Size = bgStartSize + (bgEndSize - bgStartSize) * v;
        if (spriteMask != null && spriteMask.IsAlive) spriteMask.Transform.LocalScale = spriteMaskStartSize + (spriteMaskEndSize - spriteMaskStartSize) * v;
        if (resetTransform != null && resetTransform.IsAlive) resetTransform.LocalPosition = resetStartPos + (resetEndPos - resetStartPos) * v;
    }

    /// <summary>Sets the state; only the open strip takes touches.</summary>
    public virtual void TogglePalette(State newState)
    {
        isShowing = newState;
        TouchCollider.Enabled = newState == State.Visible;
        SetRowCollidersEnabled(newState == State.Visible);
        ToggleButtonUI();
    }

    /// <summary>
    /// The strip's own box and its faces' boxes are there only while it is open, so the collapsed
    /// strip never stands between a carried thing and the room behind it.
    /// </summary>
    public void SetRowCollidersEnabled(bool value)
    {
        MainCollider.Enabled = value;
        if (content == null) return;
        foreach (var face in content.animations)
        {
            if (face != null && face.IsAlive) face.MainCollider.Enabled = value;
        }
    }

    /// <summary>Collapsed: the toggle button; open: the close button.</summary>
    public void ToggleButtonUI()
    {
        bool open = isShowing == State.Visible;
        if (expressionButton != null && expressionButton.IsAlive) expressionButton.SetActive(!open);
        if (paletteCancelButton != null && paletteCancelButton.IsAlive) paletteCancelButton.SetActive(open);
    }

    /// <summary>The toggle and close buttons: opens or closes with its sound; the character drawer steps aside meanwhile.</summary>
    public virtual void TogglePalette()
    {
        if (isShowing == State.Visible)
        {
            TogglePalette(State.Hidden);
            PlaySound(paletteCloseAudio);
        }
        else
        {
            TogglePalette(State.Visible);
            PlaySound(paletteOpenAudio);
        }
        BoundSystem?.gameplay?.ToggleCharacterPalette();
    }

    public void PlaySound(string id) => (BoundSystem?.Audio)?.PlayOneShot(id, 1f);

    public override void IUpdate() => content?.IUpdate();

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => content?.OnPointerDown(worldPoint, pointerId);
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => content?.OnPointerDrag(worldPoint, pointerId);
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => content?.OnPointerUp(worldPoint, pointerId);
    public override void OnSelected() { }
    public override void OnReleased() { }

    // The strip belongs to play mode, never to the location file.
    public override JSONNode? ToJSON(JSONNode? node) => null;
}

/// <summary>The strip's scrolling row of faces, the reset face first, and what a finger does on it.</summary>
public class AnimationContent : Behaviour
{
    public const int EMPTY = -999;
    public const float dragThreshold = 0.625f;
    public const float gapBetweenThumbnail = 1.12f;
    public string expressionTapAudio = "sfx_expression tap";
    public string expressionDragAudio = "sfx_expression drag";

    [NonSerialized] public List<AnimationDisplayThumbnail> animations = new();
    [NonSerialized] public int dragPointerId = EMPTY;
    [NonSerialized] public AnimationDisplayThumbnail? animationObj;
    [NonSerialized] public Vector2 dragStart;
    [NonSerialized] public float offset, lastTouchX, currentTouchX, targetPosition, leftLimit, rightLimit;
    [NonSerialized] public AnimationAssetManager? animationAssetManager;
    [NonSerialized] public AnimationPalette? Palette;
    [NonSerialized] public bool isBuilt;

    public void Init(InteractiveSystem interactiveSystem, AnimationAssetManager assetManager, AnimationPalette animationPalette)
    {
        animationAssetManager = assetManager;
        Palette = animationPalette;
    }

    /// <summary>
    /// The faces of the row in order; the list's reset records stay off the row, the strip's own
    /// reset face stands for them.
    /// </summary>
    public List<AnimationInfo> RowExpressions() =>
        animationAssetManager?.expressionAnimations.Where(e => e != null && !AnimationAssetManager.IsReset(e)).ToList() ?? new List<AnimationInfo>();

    /// <summary>Builds the row: the reset face first, then one face a frame.</summary>
    public IEnumerator SetData()
    {
        isBuilt = false;
        // A rebuilt row leaves none of its old faces behind.
        foreach (var old in animations)
        {
            if (old != null && old.IsAlive && !ReferenceEquals(old, Palette?.resetThumbnail)) Obj.Destroy(old.GameObject);
        }
        animations.Clear();
        var root = Palette?.BoundSystem;
        if (Palette?.resetThumbnail is { } reset && reset.IsAlive)
        {
            reset.animationContent = this;
            reset.SetISystem(root);
            animations.Add(reset);
        }
        var row = RowExpressions();
        UpdatePositions(row.Count);
        if (row.Count == 0) Log.Warning("AnimationContent: the strip has no expressions to show");
        for (int i = 0; i < row.Count; i++)
        {
            var thumbnail = SetThumbnailData(row[i], Transform, new Vector3(gapBetweenThumbnail * (i + 1), 0f, 0f));
            if (thumbnail != null) animations.Add(thumbnail);
            yield return null;
        }
        isBuilt = true;
    }

    /// <summary>One face of the row at its slot, registered with the location.</summary>
    public AnimationDisplayThumbnail? SetThumbnailData(AnimationInfo info, Transform parent, Vector3 localPos)
    {
        var template = Palette?.displayThumbnail;
        if (template == null)
        {
            Log.Warning("AnimationContent: no face template; the row stays empty");
            return null;
        }
        var thumbnail = Obj.Instantiate(template, parent);
        thumbnail.GameObject.SetActive(true);
        thumbnail.Name = "Expression_" + info.animationName;
        thumbnail.Transform.LocalPosition = localPos;
        thumbnail.SetData(info);
        thumbnail.animationContent = this;
        thumbnail.SetISystem(Palette?.BoundSystem);
        return thumbnail;
    }

    /// <summary>The scroll limits for a row of that many faces: the row's right end keeps clear of the reset face.</summary>
    public void UpdatePositions(int animationsCount)
    {
        float open = Palette?.paletteOpenSize ?? AnimationPalette.MinOpenSize;
        targetPosition = 0f;
        rightLimit = 0f;
        leftLimit = open - gapBetweenThumbnail * animationsCount - 2.4f;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(Clamp(p.X), p.Y, p.Z);
    }

    /// <summary>
    /// Keeps the row between its limits. A row shorter than the strip has its left limit right of its
    /// right one; it then rests at the left limit, beside the reset face, instead of flipping between both.
    /// </summary>
    public float Clamp(float x)
    {
        if (leftLimit >= rightLimit) return leftLimit;
        if (x < leftLimit) return leftLimit;
        if (x > rightLimit) return rightLimit;
        return x;
    }

    public float LocalX => Transform.LocalPosition.X;

    /// <summary>The row eases toward its target (at once under the finger), then each face shows or hides by the strip's edges.</summary>
    public void IUpdate()
    {
        var p = Transform.LocalPosition;
        float f = dragPointerId != EMPTY ? 1f : 0.3f;
        float x = Clamp(p.X + (targetPosition - p.X) * f);
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        foreach (var thumbnail in animations.ToArray())
        {
            if (thumbnail != null && thumbnail.IsAlive) thumbnail.IEUpdate();
        }
    }

    private float ToPaletteX(Vector2 worldPoint) =>
        Palette != null ? Palette.Transform.InverseTransformPoint(new Vector3(worldPoint, 0f)).X : worldPoint.X;

    public IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (dragPointerId != EMPTY) return null;
        animationObj = animations.FirstOrDefault(a => a != null && a.IsAlive && a.GameObject.ActiveInHierarchy && a.IsOverlapPoint(worldPoint));
        if (animationObj != null)
        {
            var at = animationObj.Position;
            dragStart = new Vector2(at.X, at.Y);
            Palette?.PlaySound(expressionTapAudio);
        }
        dragPointerId = pointerId;
        float px = ToPaletteX(worldPoint);
        offset = px - LocalX;
        lastTouchX = currentTouchX = px;
        return Palette;
    }

    public IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        if (animationObj != null && animationObj.IsAlive)
        {
            var d = worldPoint - dragStart;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            if (a > 30f && a < 150f)
            {
                if (d.Length() < dragThreshold)
                {
                    animationObj.Position = new Vector3(worldPoint, 0f);
                }
                else
                {
                    return PullOut(animationObj, worldPoint, pointerId, Vector2.Normalize(d) * 0.2f);
                }
            }
            else if (Vector3.DistanceSquared(animationObj.LocalPosition, animationObj.LocalStartPos) >= 0.0025f)
            {
                animationObj.SnapBackToContent(Vector2.Zero, false);
            }
        }
        float px = ToPaletteX(worldPoint);
        lastTouchX = currentTouchX;
        currentTouchX = px;
        targetPosition = px - offset;
        return Palette;
    }

    /// <summary>The face goes home and a copy of it takes the finger.</summary>
    private IObject? PullOut(AnimationDisplayThumbnail thumbnail, Vector2 worldPoint, int pointerId, Vector2 dir)
    {
        thumbnail.SnapBackToContent(dir, true);
        dragPointerId = EMPTY;
        animationObj = null;
        var root = Palette?.BoundSystem;
        var copy = thumbnail.GetNewInstance(root != null ? root.Transform : null, new Vector3(worldPoint, 0f));
        if (copy == null) return Palette;
        if (root != null) root.selectedIObject = copy;
        Palette?.PlaySound(expressionDragAudio);
        return copy.OnPointerDown(worldPoint, pointerId);
    }

    public IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        targetPosition += (currentTouchX - lastTouchX) * 5f;
        if (animationObj != null && animationObj.IsAlive && Vector3.DistanceSquared(animationObj.LocalPosition, animationObj.LocalStartPos) >= 0.0025f)
        {
            animationObj.SnapBackToContent(Vector2.Zero, false);
        }
        animationObj = null;
        dragPointerId = EMPTY;
        return Palette;
    }
}

/// <summary>One face of the strip: its slot, its picture and its way home.</summary>
public class AnimationDisplayThumbnail : IEntity
{
    public SpriteRenderer? displayRenderer;
    public AnimationInfo info = new();

    /// <summary>How far beyond the strip's ends a face still shows.</summary>
    public const float EdgeMargin = 1.5f;

    [NonSerialized] public AnimationContent? animationContent;
    [NonSerialized] public Vector3 LocalStartPos;
    [NonSerialized] public Sequence? snapBack;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    public override void Init() => LocalStartPos = Transform.LocalPosition;

    public void SetData(AnimationInfo expression)
    {
        info = expression;
        if (displayRenderer != null && expression.thumbnail != null) displayRenderer.Sprite = expression.thumbnail;
    }

    /// <summary>Hides past the strip's ends (and a margin), shows again inside.</summary>
    public override void IEUpdate()
    {
        var palette = animationContent?.Palette;
        if (palette == null || !palette.IsAlive) return;
        float left = palette.Left - EdgeMargin, right = palette.Right + EdgeMargin;
        float x = Transform.Position.X;
        bool active = GameObject.ActiveSelf;
        if (active && (x < left || x > right)) GameObject.SetActive(false);
        else if (!active && x > left && x < right) GameObject.SetActive(true);
    }

    /// <summary>Home to its slot with a wobble of the picture, and a swing when it was pulled out.</summary>
    public void SnapBackToContent(Vector2 dir, bool rotate)
    {
        if (snapBack is { IsActive: true }) snapBack.Kill(complete: true);
        var sequence = Tweens.Sequence().Append(Transform.TweenLocalMove(LocalStartPos, 0.23f).SetEase(Ease.OutQuad));
        if (displayRenderer != null && displayRenderer.IsAlive && !ReferenceEquals(displayRenderer.Transform, Transform))
        {
            sequence.Join(displayRenderer.Transform.TweenPunchPosition(new Vector3(dir.X, dir.Y, 0f), 0.7f, 8, 0.8f).SetEase(Ease.OutQuad));
        }
        if (rotate) sequence.Join(Transform.TweenPunchRotation(dir.X > 0f ? -14f : 14f, 0.8f, 7, 0.8f).SetEase(Ease.InOutQuad));
        snapBack = sequence;
    }

    /// <summary>The copy a finger pulls out: the strip's copy template showing this face, in the location at the point.</summary>
    public AnimationThumbnail? GetNewInstance(Transform? parent, Vector3 worldPosition)
    {
        var template = animationContent?.Palette?.animationTemplate;
        if (template == null)
        {
            Log.Warning($"AnimationDisplayThumbnail '{Name}': the strip has no copy template; nothing is pulled out");
            return null;
        }
        var copy = Obj.Instantiate(template, parent);
        copy.GameObject.SetActive(true);
        copy.Name = "Expression_" + info.animationName;
        copy.SetData(info);
        copy.SetISystem(BoundSystem);
        copy.Transform.Position = worldPosition;
        return copy;
    }
}

/// <summary>The face a finger drags out of the strip: over a figure's head it gives its expression; let go, it shrinks away.</summary>
public class AnimationThumbnail : IOSimple
{
    public SpriteRenderer? icon;
    [NonSerialized] public AnimationInfo? animationData;
    [NonSerialized] public bool released;

    public const float ShrinkSeconds = 0.25f;

    public override void Init()
    {
        base.Init();
        id = ID.HOVER_ANIM;
        onReleaseFilter.AddInteractors(ID.CHARACTER);
    }

    public void SetData(AnimationInfo info)
    {
        animationData = info;
        if (icon != null && info.thumbnail != null) icon.Sprite = info.thumbnail;
    }

    /// <summary>For a figure: strictly inside its head box; for anything else the usual box test.</summary>
    public override bool IsOverlapAABB(IEntity entity)
    {
        if (entity is not CharacterBehaviour figure) return base.IsOverlapAABB(entity);
        var head = figure.headCollider;
        if (head == null || !head.IsAlive || !head.Enabled) return false;
        var b = head.Bounds;
        var p = Transform.Position;
        return b.Min.X < p.X && p.X < b.Max.X && b.Min.Y < p.Y && p.Y < b.Max.Y;
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (released || animationData == null) return false;
        if (interactor is not CharacterBehaviour figure || !IsOverlapAABB(figure)) return false;
        figure.ChangeAnimationSprite(animationData);
        (BoundSystem?.Audio)?.PlayOneShot(animationData.interactSfx, 1f);
        Transform.KillTweens(complete: true);
        Transform.TweenPunchScale(new Vector3(0.06f, 0.06f, 0.06f), 0.85f, 6, 0.85f).SetEase(Ease.InSine);
        return true;
    }

    public override void OnHoverExit(IEntity interactor)
    {
    }

    // A shrinking copy is gone for fingers already.
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => released ? null : base.OnPointerDown(worldPoint, pointerId);

    /// <summary>Never placed: it lets go of every collider and the location, shrinks to nothing and is destroyed.</summary>
    public override void OnReleased()
    {
        if (released) return;
        released = true;
        IsGeneratedFromPalette = false;
        hoverInteractor = null;
        draggingPointerId = EMPTY;
        ToggleAllColliders(false);
        var root = BoundSystem;
        if (root != null && ReferenceEquals(root.selectedIObject, this)) root.selectedIObject = null;
        SetISystem(null);
        Transform.KillTweens(complete: true);
        Transform.TweenScale(0f, ShrinkSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (IsAlive) DestroySelf();
        });
    }

    // A copy is never saved with the location.
    public override JSONNode? ToJSON(JSONNode? node) => null;
}

/// <summary>
/// The strip's toggle or close button: a picture with its own touch box beside the strip, so it
/// answers while the strip itself takes no touches. A tap opens or closes the strip.
/// </summary>
public class AnimationPaletteButton : IObject
{
    public AnimationPalette? palette;

    // A button of the strip, not a thing of the room.
    protected override void Awake()
    {
    }

    public override void Init()
    {
        isStatic = true;
        id = ID.ANIMATION_PALETTE;
        // Only its touch box answers fingers; its own box stays out of what carried things look for.
        MainCollider.Enabled = false;
        TouchCollider.Enabled = true;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) =>
        GameObject.ActiveInHierarchy ? base.OnPointerDown(worldPoint, pointerId) : null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (palette == null || !palette.IsAlive || !GameObject.ActiveInHierarchy) return false;
        palette.TogglePalette();
        return true;
    }

    public override void OnSelected() { }
    public override void OnReleased() { }
    public override JSONNode? ToJSON(JSONNode? node) => null;
}
