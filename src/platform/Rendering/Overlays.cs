using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Rendering;

/// <summary>Something drawn on the screen after every camera (screen-space UI, house ads, dialogs).</summary>
public interface IScreenOverlay
{
    /// <summary>Overlays draw in ascending order.</summary>
    int OverlayOrder { get; }
    void DrawOverlay(RenderPass screen);
}

/// <summary>Something drawn into a camera's pass after that camera's world content (camera and world-space UI).</summary>
public interface ICameraOverlay
{
    Camera? OverlayCamera { get; }
    int OverlayOrder { get; }
    void DrawOverlay(RenderPass pass, Camera camera);
}

/// <summary>The overlays of one host; the renderer draws them, the UI registers them.</summary>
public sealed class OverlayRegistry
{
    public static OverlayRegistry For(GameHost host) => HostServices.Get<OverlayRegistry>(host);

    public readonly List<IScreenOverlay> Screen = new();
    public readonly List<ICameraOverlay> CameraOverlays = new();
}
