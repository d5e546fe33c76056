using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// A texture whose pixels live in a render target. A backend that recognises it draws the
/// target's current content (the same frame's, when the target's pass came earlier); any other
/// backend draws the CPU pixels, the copy from the last read-back.
/// </summary>
public interface IRenderTargetTexture : ITextureSource
{
    /// <summary>The target holding the pixels, or null while not created.</summary>
    RenderTargetHandle? Target { get; }
}

/// <summary>
/// A render target the game owns: a camera draws into it (<see cref="CameraTargets.SetTargetTexture"/>),
/// a sprite shows it through its material's "_MainTex" and UI shows it as a raw image.
/// <para>Pixels come back to the CPU through the host's <see cref="RenderSystem"/>:
/// <see cref="ReadPixels(GameHost?)"/> copies the target as the backend last drew it. To capture
/// a camera now (a photo), call <see cref="RenderSystem.RenderNow"/> first; Camera.Render only asks
/// for a draw in the next built frame.</para>
/// </summary>
public sealed class RenderTexture : IRenderTargetTexture
{
    public const int MaxSide = 8192;

    private RenderTargetHandle? _handle;
    private CpuTexture _copy;

    public RenderTexture(int width, int height, int depthBits = 0, string? name = null)
    {
        Name = name ?? "render texture";
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            Log.Warning($"render texture '{Name}': size {width}x{height} is outside 1..{MaxSide}; clamped");
        }
        Width = Math.Clamp(width, 1, MaxSide);
        Height = Math.Clamp(height, 1, MaxSide);
        DepthBits = depthBits;
        _copy = new CpuTexture(Width, Height, Name + " (copy)");
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Kept for the backends; 2D drawing sorts on the CPU and needs no depth buffer.</summary>
    public int DepthBits { get; }

    public bool IsCreated => _handle != null && !_handle.Released;

    /// <summary>The target (made on first use), or null after Release.</summary>
    public RenderTargetHandle? Target => IsCreated ? _handle : null;

    /// <summary>Makes the target; true when it exists afterwards.</summary>
    public bool Create()
    {
        if (IsCreated) return true;
        _handle = new RenderTargetHandle(Width, Height);
        return true;
    }

    /// <summary>Frees the target (cameras drawing into it stop); Create makes a new one.</summary>
    public void Release()
    {
        _handle?.Release();
        _handle = null;
    }

    /// <summary>The pixels of the last read-back (transparent before the first).</summary>
    public CpuTexture CpuCopy => _copy;

    /// <summary>
    /// Copies the target's pixels as the backend last drew them into <see cref="CpuCopy"/> and returns
    /// it. Without a backend, or before anything was drawn, the copy is transparent.
    /// </summary>
    public CpuTexture ReadPixels(GameHost? host = null)
    {
        host ??= GameHost.Current;
        var system = host == null ? null : RenderSystem.Get(host);
        if (system == null)
        {
            Log.Warning($"render texture '{Name}': no render system to read from; the copy stays as it was");
            return _copy;
        }
        system.ReadInto(this, _copy);
        return _copy;
    }

    /// <summary>Reads the pixels into a new CPU texture of the same size (for saving as PNG).</summary>
    public CpuTexture ReadToNewTexture(GameHost? host = null) => ReadPixels(host).Clone();

    internal void SetCopy(ReadOnlySpan<byte> rgba)
    {
        if (!_copy.SetPixels(rgba))
        {
            Log.Warning($"render texture '{Name}': read-back had {rgba.Length} bytes for {Width}x{Height}; copy not changed");
        }
    }

    // ---- ITextureSource: the CPU copy ----

    public int TextureId => _copy.TextureId;
    public int Version => _copy.Version;
    public ReadOnlySpan<byte> GetPixelsRgba() => _copy.GetPixelsRgba();

    public override string ToString() => $"RenderTexture '{Name}' {Width}x{Height}{(IsCreated ? "" : " (not created)")}";
}

/// <summary>Cameras and render textures together.</summary>
public static class CameraTargets
{
    /// <summary>Points the camera at the texture (made when needed); null draws to the screen again.</summary>
    public static void SetTargetTexture(this Camera camera, RenderTexture? texture)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (texture == null)
        {
            camera.TargetTexture = null;
            return;
        }
        texture.Create();
        camera.TargetTexture = texture.Target;
    }
}
