using System.Collections;
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Services;

namespace PebbleTown.Core.Scrolling;

/// <summary>The character palette as the background tap sees it.</summary>
public interface IBackgroundTapPalette
{
    bool Visible { get; }

    void TogglePalette();
}

/// <summary>A play-mode handler that owns a character palette the background tap may close.</summary>
public interface IBackgroundTapPaletteOwner
{
    IBackgroundTapPalette? BackgroundTapPalette { get; }
}

/// <summary>
/// The camera scroller of a location: every press nothing else takes lands here. The camera follows
/// the finger, glides on after a swipe, stops at the room's edges, moves between camera tracks,
/// scrolls at the screen's edges while an object is held there, runs the short camera pans and
/// remembers where the camera was for the rest of the run.
/// <para>
/// Glide, edge steps and pans are per-frame constants tuned for 60 frames a second.
/// </para>
/// </summary>
public class IOScrollingObject : IObject
{
    /// <summary>The edge step while a held object is in the edge zone, world units per call.</summary>
    public const float AutoScrollStep = 0.15f;

    /// <summary>A release later than this after the last drag event leaves no glide.</summary>
    public const float GlideReleaseWindow = 0.1f;

    /// <summary>At most this many velocity samples per axis are averaged at release.</summary>
    public const int VelocitySamples = 5;

    /// <summary>Edge zone of the edge scroll, in viewport units from the centre (0.4: the outer tenth).</summary>
    public float autoScrollThreshold = 0.4f;

    public bool lockX;
    public bool lockY = true;

    /// <summary>Vertical finger travel from the press after which a drag also moves the camera vertically.</summary>
    public float multiLevelScrolThreshold = 1f;

    /// <summary>Share of the glide velocity lost per frame.</summary>
    public float friction = 0.05f;

    [NonSerialized] public int pointerId = EMPTY;
    [NonSerialized] public int autoScrollPointerId = EMPTY;
    [NonSerialized] public bool multiLevelScroll;
    [NonSerialized] public float[] multiLevels = [];
    [NonSerialized] public int multiLevelIndex;
    [NonSerialized] public Vector3 dragStartTouch;
    [NonSerialized] public Vector3 lastTouch;
    [NonSerialized] public Vector2 draggedDistance;
    [NonSerialized] public Vector3 targetPosition;

    /// <summary>The camera position the scroller gives the root (x and y are used).</summary>
    [NonSerialized] public Vector3 camPosition;

    [NonSerialized] public float lastTouchTime;
    [NonSerialized] public float dragVelocityX, dragVelocityY;
    [NonSerialized] public readonly List<float> dragVelocitiesX = new();
    [NonSerialized] public readonly List<float> dragVelocitiesY = new();
    [NonSerialized] public float leftLimit, rightLimit, leftLimitSoft, rightLimitSoft;
    [NonSerialized] public float bottomLimit, topLimit, bottomLimitSoft, topLimitSoft;
    [NonSerialized] public float sceneBottom, sceneTop;
    [NonSerialized] public Vector2 startViewport;
    [NonSerialized] public int startFrameCount;
    [NonSerialized] public Routine? panCameraRoutine;
    [NonSerialized] public ParallaxEffectController? parallaxEffect;

    private sealed class Memory
    {
        public readonly Dictionary<string, Vector3> Positions = new();
    }

    // One memory per running game (host), lost when it ends.
    private static readonly HostLocal<Memory> CamPositions = new();

    /// <summary>The camera memory of this run: scene key to camera position.</summary>
    public static Dictionary<string, Vector3> _camPositions
    {
        get
        {
            var host = Platform.Hosting.GameHost.Current;
            if (host == null) return new Dictionary<string, Vector3>();
            var memory = CamPositions.Get(host);
            if (memory == null) CamPositions.Set(host, memory = new Memory());
            return memory.Positions;
        }
    }

    public float LeftLimit => leftLimit;
    public float RightLimit => rightLimit;

    public int MultiTrackIndex
    {
        get => multiLevelIndex;
        set => SetMultilevelIndex(value, false);
    }

    protected bool IsHeld => pointerId != EMPTY;

    protected float Now => Host.Time.TimeSinceStart;

    protected float FrameTime => Host.Time.DeltaTime;

    protected Camera? RootCamera => BoundSystem?.Camera is { } c && c.IsAlive ? c : null;

    protected bool IsFreeScrolling => BoundSystem?.isFreeScrolling ?? false;

    // ---- set-up ----

    public override void Init()
    {
        base.Init();
        isStatic = true;
        var root = BoundSystem;
        var cam = RootCamera != null ? RootCamera.Transform.LocalPosition : root?.cameraPosition ?? Vector3.Zero;

        targetPosition = new Vector3(cam.X, cam.Y, 0);
        multiLevels = root != null && root.multilevelCameraTracks is { Length: > 0 } tracks ? (float[])tracks.Clone() : [cam.Y];
        Array.Sort(multiLevels);
        SetMultilevelIndex(GetNearestLevelIndex(), false);
        camPosition = new Vector3(cam.X, multiLevels[multiLevelIndex], 0);
        targetPosition = camPosition;

        var box = MainCollider;
        var roomBox = root?.GetComponent<BoxCollider2D>();
        if (roomBox != null)
        {
            box.Size = roomBox.Size;
            box.Offset = roomBox.Offset;
        }
        else
        {
            // A room must carry its extent; a screen-sized selection scene may do without.
            string message = $"location '{root?.Name}' has no box collider giving its extent; the scroller takes the camera's view as the room";
            if (GameManager.CurrentSceneType == GameManager.SceneType.GAME_SCENE) Log.Warning(message);
            else Log.Info(message);
            box.Size = root != null && root.cameraSize != Vector2.Zero ? root.cameraSize : new Vector2(1, 1);
            box.Offset = new Vector2(cam.X, cam.Y) - new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        }

        var viewSize = root?.cameraSize ?? Vector2.Zero;
        float halfWidth = MathF.Min(viewSize.X, Width) / 2f;
        float halfHeight = MathF.Min(viewSize.Y, Height) / 2f;
        leftLimitSoft = leftLimit = Left + halfWidth;
        rightLimitSoft = rightLimit = Right - halfWidth;
        sceneTop = Top - halfHeight;
        sceneBottom = Bottom + halfHeight;

        bottomLimit = bottomLimitSoft = multiLevels[0];
        topLimit = topLimitSoft = multiLevels[^1];

        parallaxEffect = null;
        var camera = RootCamera;
        if (camera != null && root != null)
        {
            parallaxEffect = camera.GameObject.GetComponentInChildren<ParallaxEffectController>(includeInactive: false);
            parallaxEffect?.Init(root);
        }
    }

    // Neither stepped through the object registry nor a touch listener: the root and the dispatcher ask it directly.
    public override void OnRegistered()
    {
    }

    public override void OnUnRegistered()
    {
    }

    public override bool OnObstructInteractee(IObject interactee) => false;

    // ---- levels ----

    public void SetMultilevelIndex(int index, bool snap)
    {
        if (multiLevels.Length == 0) return;
        multiLevelIndex = Math.Clamp(index, 0, multiLevels.Length - 1);
        targetPosition.Y = multiLevels[multiLevelIndex];
        if (snap) camPosition.Y = targetPosition.Y;
    }

    /// <summary>The track nearest the root's camera y; the first of equally near tracks wins.</summary>
    public int GetNearestLevelIndex()
    {
        if (multiLevels.Length == 0) return multiLevelIndex;
        var root = BoundSystem;
        float y = RootCamera?.Transform.LocalPosition.Y ?? root?.cameraPosition.Y ?? camPosition.Y;
        return NearestIndex(y);
    }

    private int NearestIndex(float y)
    {
        int best = 0;
        for (int i = 1; i < multiLevels.Length; i++)
        {
            if (MathF.Abs(multiLevels[i] - y) < MathF.Abs(multiLevels[best] - y)) best = i;
        }
        return best;
    }

    public bool IsMultiLevelScene() => multiLevels.Length > 1;

    public float GetBottomLimit() => (multiLevels.Length > 0 ? multiLevels[^1] : camPosition.Y) - (RootCamera?.OrthographicSize ?? 0f);

    // ---- the finger ----

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (this.pointerId != EMPTY) return this;
        multiLevelScroll = false;
        this.pointerId = pointerId;
        dragStartTouch = lastTouch = new Vector3(worldPoint, 0);
        draggedDistance = Vector2.Zero;

        var camera = RootCamera;
        // A glide or a pan target still pending is dropped.
        if (camera != null) targetPosition = camera.Transform.LocalPosition;

        lastTouchTime = Now;
        dragVelocitiesX.Clear();
        dragVelocitiesY.Clear();

        startViewport = ToViewport(worldPoint);
        startFrameCount = Host.Time.FrameCount;
        return this;
    }

    /// <summary>The camera moves so the room stays under the finger.</summary>
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != this.pointerId) return this;
        float dx = lastTouch.X - worldPoint.X;
        float dy = lastTouch.Y - worldPoint.Y;
        float now = Now;
        float dt = now - lastTouchTime;

        // A drag in the same moment as the last event has no speed to speak of; it still moves the camera.
        if (dt > 0f)
        {
            AddSample(dragVelocitiesX, dx / dt);
            AddSample(dragVelocitiesY, dy / dt);
        }

        if (MathF.Abs(worldPoint.Y - dragStartTouch.Y) > multiLevelScrolThreshold) multiLevelScroll = true;
        if (!(IsFreeScrolling || (!lockY && multiLevelScroll))) dy = 0f;

        draggedDistance = new Vector2(dx, dy);
        targetPosition.X += dx;
        targetPosition.Y += dy;
        lastTouch = new Vector3(worldPoint.X + dx, worldPoint.Y + dy, 0);
        lastTouchTime = now;
        return this;
    }

    /// <summary>A world point in the root camera's viewport (0..1 across the view); the point itself without a camera.</summary>
    protected Vector2 ToViewport(Vector2 worldPoint)
    {
        var camera = RootCamera;
        if (camera == null) return worldPoint;
        var v = camera.WorldToViewportPoint(new Vector3(worldPoint, 0));
        return new Vector2(v.X, v.Y);
    }

    private static void AddSample(List<float> samples, float value)
    {
        samples.Add(value);
        if (samples.Count > VelocitySamples) samples.RemoveAt(0);
    }

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != this.pointerId) return this;
        offset = Vector2.Zero;
        lastTouch = Vector3.Zero;
        this.pointerId = EMPTY;

        bool recent = Now - lastTouchTime < GlideReleaseWindow;
        dragVelocityX = recent && dragVelocitiesX.Count > 0 ? dragVelocitiesX.Average() : 0f;
        // On camera tracks the level choice below decides the height; a vertical glide would carry it past.
        dragVelocityY = recent && IsFreeScrolling && dragVelocitiesY.Count > 0 ? dragVelocitiesY.Average() : 0f;

        if (!lockY) MultilevelScroll(worldPoint);
        OnReleased();
        return this;
    }

    /// <summary>A quick vertical swipe moves one level the way the finger went; anything else settles on the nearest track.</summary>
    protected void MultilevelScroll(Vector2 releasePoint)
    {
        float vy = ToViewport(releasePoint).Y - startViewport.Y;
        float held = FrameTime * (Host.Time.FrameCount - startFrameCount);
        int index = MathF.Abs(vy) > 0.2f && held < 0.3f
            ? (vy > 0 ? multiLevelIndex - 1 : multiLevelIndex + 1)
            : GetNearestLevelIndex();
        SetMultilevelIndex(index, false);
    }

    /// <summary>A tap on the bare room closes the open character palette in play mode; the tap is always taken.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var root = BoundSystem;
        if (root != null && root.IsPlayMode() && !GameManager.IsTutorialModeActive
            && root.ISystemHandler is IBackgroundTapPaletteOwner owner && owner.BackgroundTapPalette is { Visible: true } palette)
        {
            palette.TogglePalette();
        }
        return true;
    }

    // ---- the frame ----

    public override void IUpdate()
    {
        if (!IsHeld)
        {
            AutoScrollUpdate();
            float dt = FrameTime;
            targetPosition.X += dragVelocityX * dt;
            targetPosition.Y += dragVelocityY * dt;
            float f = Math.Clamp(friction, 0f, 1f);
            dragVelocityX += (0f - dragVelocityX) * f;
            dragVelocityY += (0f - dragVelocityY) * f;
            targetPosition.X = ClampOrdered(targetPosition.X, leftLimitSoft, rightLimitSoft);
            targetPosition.Y = IsFreeScrolling
                ? ClampOrdered(targetPosition.Y, sceneBottom, sceneTop)
                : ClampOrdered(targetPosition.Y, bottomLimitSoft, topLimitSoft);
        }

        if (!lockX)
        {
            float x = ClampOrdered(targetPosition.X, leftLimit, rightLimit);
            camPosition.X = targetPosition.X = x;
        }

        if (IsFreeScrolling)
        {
            float y = ClampOrdered(targetPosition.Y, sceneBottom, sceneTop);
            camPosition.Y = targetPosition.Y = y;
        }
        else if (!lockY)
        {
            float share = IsHeld ? 1f : 0.2f;
            camPosition.Y += (targetPosition.Y - camPosition.Y) * share;
            camPosition.Y = ClampOrdered(camPosition.Y, bottomLimit, topLimit);
        }

        StepParallax();
    }

    protected void StepParallax()
    {
        if (parallaxEffect != null && parallaxEffect.IsAlive) parallaxEffect.IUpdate();
    }

    /// <summary>Clamps into [low, high]; a room narrower than the view has low above high and keeps the middle.</summary>
    protected static float ClampOrdered(float value, float low, float high) =>
        low <= high ? Math.Clamp(value, low, high) : (low + high) / 2f;

    // ---- edge scroll ----

    /// <summary>An edge step of 0.15 while the finger is in the outer zone; true when it stepped.</summary>
    public virtual bool AutoScroll(Vector2 viewportNormalized, int pointerId)
    {
        bool stepX = MathF.Abs(viewportNormalized.X) >= autoScrollThreshold;
        if (stepX) targetPosition.X += viewportNormalized.X >= 0 ? AutoScrollStep : -AutoScrollStep;
        if (MathF.Abs(viewportNormalized.Y) >= autoScrollThreshold)
        {
            targetPosition.Y += viewportNormalized.Y >= 0 ? AutoScrollStep : -AutoScrollStep;
            autoScrollPointerId = pointerId;
            return true;
        }
        if (stepX)
        {
            autoScrollPointerId = pointerId;
            return true;
        }
        return false;
    }

    /// <summary>While a held object rests at an edge the camera keeps stepping, and the object stays under the finger.</summary>
    public void AutoScrollUpdate()
    {
        if (autoScrollPointerId == EMPTY) return;
        var root = BoundSystem;
        var dispatcher = root?.iInputSystem;
        var camera = RootCamera;
        if (root == null || dispatcher == null || camera == null) return;

        var held = dispatcher.GetPointerEventListener(autoScrollPointerId);
        if (held == null || !held.IsAlive || held.IsStatic) return;
        var data = dispatcher.GetPointerEventData(autoScrollPointerId);
        if (data == null) return;

        int finger = autoScrollPointerId;
        var viewport = camera.ScreenToViewportPoint(new Vector3(data.Position, 0));
        var v = new Vector2(viewport.X - 0.5f, viewport.Y - 0.5f);
        if (AutoScroll(v, finger) && held.id != ID.CHARACTER_PALETTE)
        {
            // The camera is placed from the target later this frame: aim the object at where the finger will be.
            var world = ViewportToWorldAtTarget(camera, new Vector2(viewport.X, viewport.Y));
            held.OnPointerDrag(world, finger)?.AutoScrolled();
        }
        else
        {
            autoScrollPointerId = EMPTY;
        }
    }

    private Vector2 ViewportToWorldAtTarget(Camera camera, Vector2 viewport)
    {
        var now = camera.ViewportToWorldPoint(new Vector3(viewport, 0));
        var camLocal = camera.Transform.LocalPosition;
        float x = lockX ? camLocal.X : ClampOrdered(targetPosition.X, leftLimit, rightLimit);
        return new Vector2(now.X + (x - camLocal.X), now.Y);
    }

    // ---- direct moves ----

    /// <summary>Sets the target's x within the hard limits (portals and the trash can use it).</summary>
    public void ChangeCameraPosition(float newX) => targetPosition.X = ClampOrdered(newX, leftLimit, rightLimit);

    public void HorizontalScrollIncrement(float dx) => targetPosition.X += dx;

    // ---- pans ----

    /// <summary>The opening pan from start to end (clamped to the soft limits), about 100 frames, eased out.</summary>
    public void StartPanning(float start, float end)
    {
        StopPanning();
        end = ClampOrdered(end, leftLimitSoft, rightLimitSoft);
        if (!GameObject.ActiveInHierarchy) return;
        panCameraRoutine = StartRoutine(PanCameraRoutine(start, end));
    }

    public void StopPanning()
    {
        if (panCameraRoutine != null) StopRoutine(panCameraRoutine);
        panCameraRoutine = null;
    }

    public IEnumerator PanCameraRoutine(float start, float end)
    {
        camPosition.X = targetPosition.X = start;
        float progress = 0f;
        while (true)
        {
            if (IsHeld)
            {
                panCameraRoutine = null;
                yield break;
            }
            targetPosition.X = start + (end - start) * progress * (2f - progress);
            if (progress >= 1f)
            {
                panCameraRoutine = null;
                yield break;
            }
            progress = MathF.Min(progress + 0.01f, 1f);
            yield return null;
        }
    }

    /// <summary>Holds the target on a smoothed way to end while the camera follows it; the caller runs and stops it.</summary>
    public IEnumerator PanCameraSmoothly(float start, float end, float velocity, float smoothTime)
    {
        camPosition.X = targetPosition.X = start;
        end = ClampOrdered(end, leftLimitSoft, rightLimitSoft);
        while (MathF.Abs(camPosition.X - targetPosition.X) < 0.1f)
        {
            targetPosition.X = MathUtil.SmoothDamp(targetPosition.X, end, ref velocity, smoothTime, float.PositiveInfinity, FrameTime);
            yield return null;
        }
    }

    /// <summary>As above; with disableInput no touch reaches the location meanwhile.</summary>
    public IEnumerator PanCameraSmoothly(float start, float end, float velocity, float smoothTime, bool disableInput)
    {
        var taken = disableInput ? TakeInput() : null;
        try
        {
            var pan = PanCameraSmoothly(start, end, velocity, smoothTime);
            while (pan.MoveNext()) yield return pan.Current;
        }
        finally
        {
            GiveInputBack(taken);
        }
    }

    /// <summary>Smooths toward end until within 0.25, then gives input back and calls onCompleteAction.</summary>
    public IEnumerator PanCameraSmoothly(float start, float end, float velocity, float smoothTime, bool disableInput, Action? onCompleteAction)
    {
        var taken = disableInput ? TakeInput() : null;
        camPosition.X = targetPosition.X = start;
        end = ClampOrdered(end, leftLimitSoft, rightLimitSoft);
        try
        {
            while (MathF.Abs(end - targetPosition.X) > 0.25f)
            {
                Log.Debug($"IOScrollingObject: pan {MathF.Abs(end - targetPosition.X)} from its end");
                targetPosition.X = MathUtil.SmoothDamp(targetPosition.X, end, ref velocity, smoothTime, float.PositiveInfinity, FrameTime);
                yield return null;
            }
        }
        finally
        {
            GiveInputBack(taken);
        }
        onCompleteAction?.Invoke();
    }

    private IInputSystem? TakeInput()
    {
        var root = BoundSystem;
        if (root == null) return null;
        var taken = root.iInputSystem;
        root.iInputSystem = null;
        return taken;
    }

    private void GiveInputBack(IInputSystem? taken)
    {
        var root = BoundSystem;
        if (root != null && taken != null && root.iInputSystem == null) root.iInputSystem = taken;
    }

    // ---- memory and start position ----

    /// <summary>The memory key: the active scene's name, followed by the record's scene id when it has one.</summary>
    public string CameraMemoryKey(JSONNode? configData)
    {
        string scene = Host.Scenes.ActiveScene?.Name ?? GameObject.Scene?.Name ?? "";
        var id = configData?["sceneId"];
        return id != null && !id.IsNull && id.Value.Length > 0 ? scene + id.Value : scene;
    }

    /// <summary>Remembers the camera position for the rest of the run, when the location is unloaded.</summary>
    public void SaveCameraPosition(JSONNode? configData)
    {
        _camPositions[CameraMemoryKey(configData)] = camPosition;
    }

    /// <summary>
    /// The start position, after the location file is read: the run's memory of this location, else the
    /// file's "cameraLocalPos"; a cross-scrolling room outside its chain of points takes the chain's end
    /// heights; a game scene always starts at y -5.5 (-4.1 with the adaptive banner); on tracks, y stays
    /// within the tracks.
    /// </summary>
    public void InitializeCameraPosition(JSONNode? data)
    {
        var root = BoundSystem;
        // The lookup uses the root's own record, the one the save used, so the memory is found again.
        string key = CameraMemoryKey(root?.configData);
        if (_camPositions.TryGetValue(key, out var remembered))
        {
            camPosition = remembered;
        }
        else if (data != null && data["cameraLocalPos"] is { HasValue: true } saved)
        {
            // A bad shape is logged by the read; the camera then keeps its place.
            var p = saved.ReadVector3(new Vector3(float.NaN));
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) camPosition = p;
        }

        bool crossScrolling = root != null && root.isCrossScrolling;
        if (crossScrolling && root!.crossScrollPoints.Count > 0)
        {
            if (root.crossScrollPoints[0].X > camPosition.X) camPosition.Y = -5.2f;
            else if (root.crossScrollPoints[^1].X < camPosition.X) camPosition.Y = -15.6f;
        }
        else if (!IsFreeScrolling && multiLevels.Length > 0)
        {
            camPosition.Y = Math.Clamp(camPosition.Y, multiLevels[0], multiLevels[^1]);
            multiLevelIndex = NearestIndex(camPosition.Y);
        }

        if (GameManager.CurrentSceneType == GameManager.SceneType.GAME_SCENE)
        {
            camPosition.Y = AdsHandler.Instance?.isAdaptivePresent == true ? -4.1f : -5.5f;
        }

        targetPosition = camPosition;
    }
}
