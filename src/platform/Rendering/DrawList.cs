using System.Numerics;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// Pixels a backend can upload and draw. RGBA8, straight (not premultiplied) alpha, rows top to bottom.
/// Version changes whenever the pixels change, so a backend knows to upload again.
/// </summary>
public interface ITextureSource
{
    int TextureId { get; }
    int Version { get; }
    int Width { get; }
    int Height { get; }
    ReadOnlySpan<byte> GetPixelsRgba();
}

/// <summary>
/// A texture that can also hand out its pixels with colour already multiplied by alpha, made where
/// the pixels were made (off the game thread), so an upload need not do it. Empty when it has none
/// for the current version.
/// </summary>
public interface IPremultipliedPixels
{
    ReadOnlySpan<byte> GetPremultipliedRgba();

    /// <summary>The copy is no longer needed (it has been uploaded).</summary>
    void ReleasePremultiplied();
}

public enum BlendMode { Alpha, Additive, Multiply }

/// <summary>How a quad takes part in stencil masking.</summary>
public enum MaskMode
{
    None,
    /// <summary>Writes MaskId where the texture's alpha passes the cut-off; draws no colour.</summary>
    Write,
    /// <summary>Drawn only where MaskId was written.</summary>
    Inside,
    /// <summary>Drawn only where MaskId was not written.</summary>
    Outside,
}

/// <summary>
/// One textured quad in the pixel space of its pass's target (origin top-left, y down).
/// Corners are given explicitly so rotation, mirroring and skew need no extra fields.
/// </summary>
public struct DrawQuad
{
    /// <summary>Null draws solid white (tinted by Color).</summary>
    public ITextureSource? Texture;
    /// <summary>Source rectangle in texture pixels (x, y, width, height); ignored for solid quads.</summary>
    public Vector4 Source;
    public Vector2 TopLeft, TopRight, BottomLeft, BottomRight;
    /// <summary>Tint, RGBA 0..1, straight alpha.</summary>
    public Vector4 Color;
    public BlendMode Blend;
    public MaskMode Mask;
    public int MaskId;
    /// <summary>Alpha below this does not write the mask.</summary>
    public float MaskCutoff;
}

/// <summary>A render target the game owns (render textures, the light map, screenshots).</summary>
public sealed class RenderTargetHandle
{
    private static int _next;
    public RenderTargetHandle(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Id = Interlocked.Increment(ref _next);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Released { get; private set; }
    public void Release() => Released = true;
}

/// <summary>
/// Drawing into one target. A null Target is the screen: the 1920 x 1080 virtual screen that the
/// backend letterboxes into the window.
/// </summary>
public sealed class RenderPass
{
    public RenderTargetHandle? Target;
    /// <summary>Colour to clear to first (RGBA 0..1), or null to keep what is there.</summary>
    public Vector4? Clear;
    /// <summary>
    /// When set, quads draw only inside this rectangle (x, y, width, height in target pixels, origin
    /// top-left): a camera with a partial viewport. Edges snap to whole pixels by pixel centres.
    /// Clear is not clipped: it still fills the whole target.
    /// </summary>
    public Vector4? Scissor;
    public readonly List<DrawQuad> Quads = new();
}

/// <summary>Everything one frame draws, pass by pass in order.</summary>
public sealed class RenderFrame
{
    public const int VirtualWidth = 1920;
    public const int VirtualHeight = 1080;

    public readonly List<RenderPass> Passes = new();

    /// <summary>Colour of the bars outside the 16:9 area.</summary>
    public Vector4 LetterboxColor = new(0, 0, 0, 1);

    public void Reset()
    {
        Passes.Clear();
    }
}

/// <summary>Executes frames. The desktop backend draws with the GPU; tests use a CPU one.</summary>
public interface IRenderBackend
{
    void Render(RenderFrame frame);

    /// <summary>Reads a target back as RGBA8 rows top to bottom (width * height * 4 bytes).</summary>
    byte[] ReadPixels(RenderTargetHandle target);

    /// <summary>The last screen frame as the 1920 x 1080 virtual image (RGBA8), or null when none was drawn.</summary>
    byte[]? ReadScreen();
}
