using System.Collections;
using System.Numerics;
using PebbleTown.Core.Startup;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;

namespace PebbleTown.Objects.Toys;

/// <summary>
/// A wall mirror: in play its own camera films the room into a texture shown, flipped, on a canvas
/// the room's camera draws; in build mode, on a palette card or where the texture cannot be made it
/// shows plain glass.
/// </summary>
public class IOMirror : IObject
{
    public const int TextureSide = 512;

    /// <summary>A stored setting of 1 forces plain glass.</summary>
    public const string UnsupportedSetting = "Mirror_Unsupported";

    public Canvas? rawImageCanvas;
    public RawImage? targetMesh;
    public Camera? mirrorCamera;
    public SpriteRenderer? defaultRenderer;

    [NonSerialized] public RenderTexture? rt;
    [NonSerialized] public bool formatSupported;
    [NonSerialized] public bool isMirrorReady;

    /// <summary>True while the live picture shows.</summary>
    public bool IsLive => isMirrorReady && targetMesh != null && targetMesh.GameObject.ActiveSelf
        && mirrorCamera != null && mirrorCamera.GameObject.ActiveSelf;

    public override void Init()
    {
        base.Init();
        id = ID.MIRROR;
        isStatic = true;
        formatSupported = RenderTexturesWork();
        if (formatSupported)
        {
            if (!isMirrorReady) isMirrorReady = SetUpPicture();
            if (!isMirrorReady) ShowGlass();
        }
        else
        {
            ShowGlass();
            isMirrorReady = false;
        }
    }

    private bool RenderTexturesWork() => GameContext.For(Host)?.Settings.GetInt(UnsupportedSetting, 0) != 1;

    private bool SetUpPicture()
    {
        if (targetMesh == null || mirrorCamera == null)
        {
            Log.Warning($"mirror '{Name}': no picture or no camera; it shows plain glass");
            return false;
        }
        if (rawImageCanvas != null && BoundSystem?.Camera is { } roomCamera) rawImageCanvas.WorldCamera = roomCamera;
        rt?.Release();
        rt = new RenderTexture(TextureSide, TextureSide, 24, "mirror");
        targetMesh.Texture = rt;
        // A mirror shows the room the other way round.
        targetMesh.UvRect = new Rect(1f, 0f, -1f, 1f);
        mirrorCamera.SetTargetTexture(rt);
        mirrorCamera.RenderMode = CameraRenderMode.EveryFrame;
        return true;
    }

    private void ShowGlass()
    {
        if (targetMesh != null) targetMesh.GameObject.SetActive(false);
        if (mirrorCamera != null) mirrorCamera.GameObject.SetActive(false);
        if (defaultRenderer != null) defaultRenderer.Enabled = true;
    }

    public override void InitInPlayMode()
    {
        base.InitInPlayMode();
        if (defaultRenderer != null) defaultRenderer.Enabled = true;
        if (!formatSupported || !isMirrorReady) return;
        targetMesh!.GameObject.SetActive(true);
        mirrorCamera!.GameObject.SetActive(true);
        var p = mirrorCamera.Transform.Position;
        mirrorCamera.Transform.Position = new Vector3(p.X, p.Y, -50f);
    }

    public override void InitInCreateMode()
    {
        base.InitInCreateMode();
        ShowGlass();
    }

    public override void InitAsPaletteObject() => ShowGlass();

    // The texture lives on the graphics card: each visit would leave one behind.
    protected override void OnDestroy()
    {
        if (mirrorCamera != null && mirrorCamera.IsAlive) mirrorCamera.SetTargetTexture(null);
        rt?.Release();
        rt = null;
        isMirrorReady = false;
        base.OnDestroy();
    }
}

/// <summary>
/// A floor button of a house with several floors: a tap sends the camera to its floor, and half a
/// second later vertical scrolling locks there and the photo camera follows. A tap on any
/// floor button cancels the lock another one still waits to set. Never grabbed.
/// </summary>
public class IOFloorButton : IObject
{
    public const float LockDelay = 0.5f;

    public int floorIndex;

    [NonSerialized] public Routine? lockRoutine;
    [NonSerialized] public WaitForSeconds? waitTime;

    // Keeps the layer its scene gives it.
    protected override void Awake()
    {
        int layer = GameObject.Layer;
        base.Awake();
        GameObject.Layer = layer;
    }

    public override void Init()
    {
        isStatic = true;
        waitTime = new WaitForSeconds(LockDelay);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var root = BoundSystem ?? ISystem;
        // Another button's pending lock would freeze the camera halfway to this floor.
        if (root != null)
        {
            foreach (var button in root.GetComponentsInChildren<IOFloorButton>(includeInactive: true)) button.StopLock();
        }
        else StopLock();
        var scroller = root?.ScrollingListner;
        if (scroller == null || !scroller.IsAlive)
        {
            Log.Warning($"floor button '{Name}': the room has no scroller; the camera stays");
            return true;
        }
        scroller.lockY = false;
        scroller.SetMultilevelIndex(floorIndex, false);
        lockRoutine = StartRoutine(ToggleCamLockY());
        return true;
    }

    public void StopLock()
    {
        if (lockRoutine != null) StopRoutine(lockRoutine);
        lockRoutine = null;
    }

    public IEnumerator ToggleCamLockY()
    {
        yield return waitTime ??= new WaitForSeconds(LockDelay);
        var root = BoundSystem ?? ISystem;
        if (root?.Camera is { } camera && camera.IsAlive && GameManager.instance?.ScreenShotCamera?.screenshotCamera is { } photo && photo.IsAlive)
        {
            var p = photo.Transform.Position;
            photo.Transform.Position = new Vector3(p.X, camera.Transform.Position.Y, p.Z);
        }
        if (root?.ScrollingListner is { } scroller && scroller.IsAlive) scroller.lockY = true;
        lockRoutine = null;
    }
}
