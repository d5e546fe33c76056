using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.Rendering;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>When a camera with a target texture draws: every frame, or once after each Render() call.</summary>
public enum CameraRenderMode { EveryFrame, OnDemand }

/// <summary>
/// An orthographic 2D camera looking down +z from its position (smaller z is nearer).
/// Screen space is the camera's target in pixels, origin bottom-left, y up: the 1920 x 1080 virtual
/// screen for screen cameras (scaled by the viewport rect), the texture size for render-texture cameras.
/// The camera does not rotate the view; rotation of its transform is ignored.
/// </summary>
public sealed class Camera : Behaviour
{
    // The host's enabled cameras, under a key of their own rather than the list type.
    private static readonly object CamerasKey = new();

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Viewport in normalised target coordinates (x, y from bottom-left, width, height).</summary>
    public Vector4 Rect = new(0, 0, 1, 1);

    /// <summary>Cameras draw in ascending depth; screen UI comes after every camera.</summary>
    public float Depth;

    public int CullingMask = ~0;
    public int EventMask = ~0;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public CameraRenderMode RenderMode = CameraRenderMode.EveryFrame;

    /// <summary>Null draws to the screen.</summary>
    [NonSerialized] public RenderTargetHandle? TargetTexture;

    [NonSerialized] private bool _renderRequested;

    /// <summary>Asks an on-demand camera to draw once in the next frame that is built.</summary>
    public void Render() => _renderRequested = true;

    /// <summary>Taken by the renderer: true when this camera must draw in the frame being built.</summary>
    public bool TakeRenderRequest()
    {
        if (RenderMode == CameraRenderMode.EveryFrame) return true;
        var r = _renderRequested;
        _renderRequested = false;
        return r;
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var list = ForHost(GameHost.Current);
            Camera? first = null;
            foreach (var c in list)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every enabled camera of the host, in creation order.</summary>
    public static IReadOnlyList<Camera> AllCameras(GameHost? host) => ForHost(host);

    private static List<Camera> ForHost(GameHost? host)
    {
        if (host == null) return new List<Camera>();
        return HostServices.GetOrAdd(host, CamerasKey, static _ => new List<Camera>());
    }

    protected override void OnEnable() => ForHost(Host).Add(this);
    protected override void OnDisable() => ForHost(Host).Remove(this);

    /// <summary>Size of the whole target in pixels.</summary>
    public Vector2 TargetSize => TargetTexture != null
        ? new Vector2(TargetTexture.Width, TargetTexture.Height)
        : new Vector2(RenderFrame.VirtualWidth, RenderFrame.VirtualHeight);

    /// <summary>The viewport in target pixels (x, y from bottom-left, width, height).</summary>
    public Vector4 PixelRect
    {
        get
        {
            var t = TargetSize;
            return new Vector4(Rect.X * t.X, Rect.Y * t.Y, Math.Max(1f, Rect.Z * t.X), Math.Max(1f, Rect.W * t.Y));
        }
    }

    public float PixelWidth => PixelRect.Z;
    public float PixelHeight => PixelRect.W;
    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>Half the view width in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>World rectangle the camera sees (min x, min y, max x, max y).</summary>
    public Vector4 ViewBounds
    {
        get
        {
            var p = Transform.Position;
            var hw = HalfWidth;
            return new Vector4(p.X - hw, p.Y - OrthographicSize, p.X + hw, p.Y + OrthographicSize);
        }
    }

    /// <summary>Screen (pixels, bottom-left origin) to world; z is added to the camera's z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var vx = (screen.X - r.X) / r.Z;
        var vy = (screen.Y - r.Y) / r.W;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Z, r.Y + v.Y * r.W, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Transform.Position;
        var hw = HalfWidth;
        return new Vector3(p.X + (viewport.X * 2 - 1) * hw, p.Y + (viewport.Y * 2 - 1) * OrthographicSize, p.Z + viewport.Z);
    }

    /// <summary>World to viewport (0..1 across the view); z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.Position;
        var hw = HalfWidth;
        return new Vector3((world.X - p.X) / (2 * hw) + 0.5f, (world.Y - p.Y) / (2 * OrthographicSize) + 0.5f, world.Z - p.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Z, (screen.Y - r.Y) / r.W, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Z, r.Y + viewport.Y * r.W, viewport.Z);
    }

    /// <summary>World to the draw list's pixel space of the target (origin top-left, y down).</summary>
    public Vector2 WorldToTargetPixel(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X, TargetSize.Y - s.Y);
    }

    /// <summary>Pixels of the target per world unit (the same on both axes).</summary>
    public float PixelsPerUnit => PixelHeight / (2 * OrthographicSize);
}
