using System.Collections;
using System.Globalization;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Tweening;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// The room photo: a button that slides in from the edge in rooms, a white flash, a capture camera
/// that renders the room's whole scrollable area into one wide picture, and a preview that saves it
/// to the gallery album or throws it away. Lives on the game manager's canvas for the whole game.
/// </summary>
public class ScreenShotCamera : Behaviour
{
    public const string Album = "Pebble Town ScreenShots";
    public const string FileNameFormat = "ss_{0:MM-dd-yyyy_HH-mm-ss}.png";
    public const string ScreenShotEvent = "Screenshot";
    public const int PictureWidth = 4096;

    public Button? cameraButton;
    public RectTransform? rectTransform;
    public RectTransform? panelRectTransform;
    public Camera? cameraPrefab;
    public GameObject? ssBg;
    public GameObject? alphaBg;
    public RawImage? displayImage;
    public Image? cameraFlashImage;
    public Button? saveButton;
    public Button? discardButton;

    /// <summary>The largest texture side the drawing backend takes; bigger pictures are scaled down to fit.</summary>
    public int maxTextureSide = 4096;

    /// <summary>Rooms show the button once set up (until the play mode decides it).</summary>
    public bool showOnRoomSetUp = true;

    [NonSerialized] public Camera? screenshotCamera;
    [NonSerialized] public bool takeScreenShot;
    [NonSerialized] public Routine? coroutine;
    [NonSerialized] public RenderTexture? rt;
    [NonSerialized] public State isShowing = State.Hidden;
    [NonSerialized] public float visibility;
    [NonSerialized] public CpuTexture? tex;
    [NonSerialized] public InteractiveSystem? iSystem;
    [NonSerialized] public Vector2 CamPos;

    /// <summary>Where the last saved picture went, or null.</summary>
    [NonSerialized] public string? lastSavedPath;

    private Sequence? _flash;
    private bool _previewOpen;

    public bool IsShowing => isShowing == State.Visible;

    /// <summary>True from a capture's flash until its preview has closed: those cover the whole screen.</summary>
    public bool IsCoveringScreen =>
        coroutine != null || _previewOpen
        || (ssBg != null && ssBg.ActiveInHierarchy)
        || (cameraFlashImage != null && cameraFlashImage.GameObject.ActiveInHierarchy);

    /// <summary>The capture camera's world position.</summary>
    public Vector3 Position
    {
        get => screenshotCamera != null ? screenshotCamera.Transform.Position : Vector3.Zero;
        set
        {
            if (screenshotCamera != null) screenshotCamera.Transform.Position = value;
        }
    }

    public virtual void Init()
    {
        var at = (rectTransform != null ? rectTransform.Transform : Transform).Position;
        CamPos = new Vector2(at.X, at.Y);
        ssBg?.SetActive(false);
        alphaBg?.SetActive(false);
        cameraFlashImage?.GameObject.SetActive(false);
    }

    public virtual void UIUpdate()
    {
        if (GameManager.CurrentSceneType != GameManager.SceneType.GAME_SCENE) isShowing = State.Hidden;
        // A room whose camera travels along a chain of points across the room takes no photos.
        else if (Obj.IsAlive(iSystem) && iSystem.isCrossScrolling) isShowing = State.Hidden;
        var target = Math.Clamp((float)isShowing, 0f, 1f);
        visibility += (target - visibility) * Math.Clamp(8f * Host.Time.DeltaTime, 0f, 1f);
        if (rectTransform != null) rectTransform.AnchoredPosition = new Vector2(visibility * 200f - 100f, rectTransform.AnchoredPosition.Y);
    }

    public virtual void ToggleButtonVisibility(State newState)
    {
        isShowing = GameManager.IsTutorialModeActive ? State.Hidden : newState;
        Log.Info("screenshot button: " + newState);
        if (cameraButton == null) return;
        if (newState is State.NA or State.Hidden) cameraButton.Interactable = false;
        else if (newState == State.Visible) cameraButton.Interactable = true;
    }

    public void ToggleCameraButtonInteraction(bool value)
    {
        if (cameraButton != null) cameraButton.Interactable = value;
    }

    /// <summary>
    /// With the adaptive banner the button goes 180 lower, out of the band at the top; a button that
    /// would then leave the screen (one already near the bottom edge) stays where it was.
    /// </summary>
    public virtual void UpdateSSButtonPos()
    {
        if (AdsHandler.Instance?.isAdaptivePresent != true) return;
        var t = rectTransform != null ? rectTransform.Transform : Transform;
        var lowered = CamPos.Y - AdaptiveDrop;
        if (lowered - HalfHeight() < 0f)
        {
            Log.Info("screenshot button: already clear of the adaptive banner at y " + CamPos.Y.ToString(CultureInfo.InvariantCulture) + "; stays");
            t.Position = new Vector3(CamPos.X, CamPos.Y, 0f);
            return;
        }
        Log.Info("screenshot button: lowered for the adaptive banner from y " + CamPos.Y.ToString(CultureInfo.InvariantCulture));
        t.Position = new Vector3(CamPos.X, lowered, 0f);
    }

    /// <summary>How far the adaptive banner moves the button down, in screen units.</summary>
    public const float AdaptiveDrop = 180f;

    private float HalfHeight()
    {
        if (rectTransform == null) return 0f;
        var corners = rectTransform.GetWorldCorners();
        return Math.Abs(corners[1].Y - corners[0].Y) / 2f;
    }

    public virtual void OnSceneUnload()
    {
        LeaveDayNight();
        // The old room's capture camera goes with its room; a new one is made at the next set-up.
        if (Obj.IsAlive(screenshotCamera)) Obj.Destroy(screenshotCamera.GameObject);
        screenshotCamera = null;
        iSystem = null;
    }

    public virtual void SetUpScreenShotCamera(InteractiveSystem root)
    {
        LeaveDayNight();
        iSystem = root;
        if (Obj.IsAlive(screenshotCamera)) Obj.Destroy(screenshotCamera.GameObject);
        screenshotCamera = null;
        var area = ScrollArea(root);
        var y0 = AdsHandler.Instance?.isAdaptivePresent == true ? -5.5f : RoomCameraY(root, area);
        var at = new Vector3(area.Offset.X, y0, -36f);
        if (cameraPrefab == null)
        {
            Log.Warning("ScreenShotCamera: no capture camera template; photos are off in this room");
        }
        else
        {
            var copy = Obj.Instantiate(cameraPrefab.GameObject, at, Quaternion.Identity);
            // Into the room's scene, so it never outlives the room.
            copy.Transform.SetParent(root.Transform, worldPositionStays: true);
            screenshotCamera = copy.GetComponent<Camera>();
            if (screenshotCamera != null)
            {
                screenshotCamera.OrthographicSize = area.Size.Y / 2f;
                screenshotCamera.RenderMode = CameraRenderMode.OnDemand;
                screenshotCamera.Enabled = false;
            }
        }
        if (showOnRoomSetUp) ToggleButtonVisibility(State.Visible);
        if (root.DayNightEntity is { IsAlive: true } dayNight)
        {
            _dayNight = dayNight;
            dayNight.OnUpdatingGlobalLightEvent += FollowDayNight;
            // A room restored at night takes its photos at night before the next change.
            FollowDayNight(dayNight.state, 0f);
        }
    }

    // The room's day and night, while the photo follows it.
    [NonSerialized] private IODayNight? _dayNight;

    /// <summary>The photo's sky: the day background by day, the night one at night.</summary>
    public void FollowDayNight(int state, float t)
    {
        if (_dayNight == null || !Obj.IsAlive(screenshotCamera)) return;
        screenshotCamera.BackgroundColor = state == IODayNight.Day ? _dayNight.BgDayColor : _dayNight.BgNightColor;
    }

    private void LeaveDayNight()
    {
        if (_dayNight != null) _dayNight.OnUpdatingGlobalLightEvent -= FollowDayNight;
        _dayNight = null;
    }

    /// <summary>The room's scrollable area: the box collider on its root's object (centre and size in world units).</summary>
    protected static (Vector2 Offset, Vector2 Size) ScrollArea(InteractiveSystem? root)
    {
        var box = root?.GetComponent<BoxCollider2D>();
        if (box != null) return (box.Offset + new Vector2(root!.Transform.Position.X, root.Transform.Position.Y), box.Size);
        var camera = Camera.Main;
        var size = camera != null ? new Vector2(camera.OrthographicSize * 2f * 16f / 9f, camera.OrthographicSize * 2f) : new Vector2(19.2f, 10.8f);
        var centre = camera != null ? new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y) : Vector2.Zero;
        return (centre, size);
    }

    private static float RoomCameraY(InteractiveSystem root, (Vector2 Offset, Vector2 Size) area)
    {
        var camera = root.GetComponentInChildren<Camera>();
        return camera != null ? camera.Transform.Position.Y : area.Offset.Y;
    }

    /// <summary>
    /// The picture's size for a scrollable area of w x h world units: 4096 wide and as tall as the
    /// area's shape gives; a taller picture than the backend takes is scaled down to fit. A shapeless
    /// area (zero, negative, not a number) is logged and gives a 16:9 picture.
    /// </summary>
    public static (int Width, int Height) CaptureSize(float w, float h, int maxSide = PictureWidth)
    {
        maxSide = Math.Max(1, maxSide);
        if (!(w > 0f && h > 0f) || float.IsInfinity(w) || float.IsInfinity(h))
        {
            Log.Warning($"ScreenShotCamera: the scroll area {w} x {h} has no shape; taking a 16:9 picture");
            w = 16f;
            h = 9f;
        }
        var width = Math.Min(PictureWidth, maxSide);
        var aspect = w / h;
        var height = (float)width / aspect;
        if (height > maxSide)
        {
            height = maxSide;
            width = (int)Math.Max(1f, MathF.Floor(maxSide * aspect));
        }
        return (width, (int)Math.Clamp(MathF.Floor(height), 1f, maxSide));
    }

    /// <summary>The gallery name of a picture taken at local time.</summary>
    public static string FileNameFor(DateTime local) => string.Format(CultureInfo.InvariantCulture, FileNameFormat, local);

    // ---- capture ----

    public void TakeScreenShot()
    {
        if (coroutine != null || GameManager.IsTutorialModeActive) return;
        GameManager.instance?.ToggleBackButtonInteraction(false);
        takeScreenShot = true;
        coroutine = StartRoutine(Capture());
    }

    private IEnumerator Capture()
    {
        StartFlash();
        var area = ScrollArea(iSystem);
        if (rt == null)
        {
            Log.Info($"ScreenShotCamera: scroll area {area.Size.X.ToString(CultureInfo.InvariantCulture)} x {area.Size.Y.ToString(CultureInfo.InvariantCulture)}");
            var (w, h) = CaptureSize(area.Size.X, area.Size.Y, maxTextureSide);
            if (panelRectTransform != null)
            {
                var panelWidth = panelRectTransform.SizeDelta.X;
                panelRectTransform.SizeDelta = new Vector2(panelWidth, panelWidth * h / w);
            }
            Log.Info($"ScreenShotCamera: picture {w} x {h}");
            rt = new RenderTexture(w, h, 24, "screenshot");
            if (screenshotCamera != null)
            {
                screenshotCamera.SetTargetTexture(rt);
                screenshotCamera.Enabled = false;
            }
        }
        if (takeScreenShot)
        {
            takeScreenShot = false;
            var drawn = false;
            if (screenshotCamera != null && RenderSystem.Get(Host) is { } renderer) drawn = renderer.RenderNow(screenshotCamera);
            yield return new WaitForEndOfFrame();
            if (drawn) tex = rt.ReadToNewTexture(Host);
            else Log.Warning("ScreenShotCamera: the room could not be drawn; no picture");
            if (screenshotCamera != null) screenshotCamera.SetTargetTexture(null);
            rt.Release();
            rt = null;
        }
        if (_flash != null) yield return _flash.WaitForCompletion();
        cameraFlashImage?.GameObject.SetActive(false);
        yield return null;

        if (tex != null) yield return ShowPreview(tex);
        GameManager.instance?.ToggleBackButtonInteraction(true);
        coroutine = null;
    }

    private void StartFlash()
    {
        if (cameraFlashImage == null)
        {
            _flash = null;
            return;
        }
        var image = cameraFlashImage;
        image.GameObject.SetActive(true);
        _flash = Tweens.Sequence()
            .Append(Tweens.To(() => image.Color, c => image.Color = c, new Color(1f, 1f, 1f, 1f), 0.1f))
            .Append(Tweens.ToAlpha(() => image.Color, c => image.Color = c, 0f, 0.25f));
        _flash.SetTarget(image);
    }

    private IEnumerator ShowPreview(CpuTexture picture)
    {
        if (ssBg != null)
        {
            // A close still shrinking the last preview gives way to this one.
            Tweens.Kill(ssBg.Transform);
            ssBg.Transform.LocalScale = new Vector3(0.075f, 0.075f, 1f);
        }
        if (displayImage != null) displayImage.Texture = picture;
        alphaBg?.SetActive(true);
        ssBg?.SetActive(true);
        _previewOpen = true;
        SetPreviewButtons(true);
        if (ssBg != null) yield return ssBg.Transform.TweenScale(1f, 0.5f).SetEase(Ease.OutQuad).WaitForCompletion();
    }

    private void SetPreviewButtons(bool usable)
    {
        if (saveButton != null) saveButton.Interactable = usable;
        if (discardButton != null) discardButton.Interactable = usable;
    }

    /// <summary>The preview's save button: the picture goes into the gallery album, then the preview closes.</summary>
    public void SaveImageToDevice()
    {
        if (!_previewOpen) return;
        _previewOpen = false;
        SetPreviewButtons(false);
        StartRoutine(Save(tex));
    }

    private IEnumerator Save(CpuTexture? picture)
    {
        yield return null;
        ClosePreview(picture);
        var saved = picture != null && SavePicture(picture);
        new AnalyticsManager.Builder(ScreenShotEvent).Add("Feedback", saved ? "Pass" : "Fail").Send(Host);
    }

    private bool SavePicture(CpuTexture picture)
    {
        var gallery = GameContext.For(Host)?.Photos;
        if (gallery == null)
        {
            Log.Warning("ScreenShotCamera: no photo gallery; the picture is not saved");
            return false;
        }
        byte[] png;
        try
        {
            png = picture.EncodePng();
        }
        catch (Exception e)
        {
            Log.Error("ScreenShotCamera: the picture could not be encoded", e);
            return false;
        }
        // The gallery never overwrites: a second picture in the same second gets a number.
        lastSavedPath = gallery.SaveImage(png, Album, FileNameFor(Host.Clock.Now));
        if (lastSavedPath == null) Log.Warning("ScreenShotCamera: the gallery did not take the picture");
        else Log.Info("ScreenShotCamera: saved " + lastSavedPath);
        return lastSavedPath != null;
    }

    /// <summary>The preview's discard button.</summary>
    public void DiscardImage()
    {
        if (!_previewOpen) return;
        _previewOpen = false;
        SetPreviewButtons(false);
        new AnalyticsManager.Builder(ScreenShotEvent).Add("Feedback", "Fail").Send(Host);
        ClosePreview(tex);
    }

    /// <summary>Shrinks the preview away; only the picture it showed is dropped, never a newer capture's.</summary>
    private void ClosePreview(CpuTexture? picture)
    {
        void Closed()
        {
            if (displayImage != null && ReferenceEquals(displayImage.Texture, picture)) displayImage.Texture = null;
            if (ReferenceEquals(tex, picture)) tex = null;
            if (_previewOpen) return;
            ssBg?.SetActive(false);
            alphaBg?.SetActive(false);
        }

        if (ssBg == null)
        {
            Closed();
            return;
        }
        ssBg.Transform.TweenScale(0.075f, 0.5f).SetEase(Ease.OutQuad).OnComplete(Closed);
    }

    protected override void OnDestroy()
    {
        rt?.Release();
        rt = null;
    }
}
