using System.Numerics;
using System.Runtime.InteropServices;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;
using SkiaSharp;

namespace PebbleTown.Platform.Graphics;

/// <summary>
/// An image held in memory: RGBA8, straight alpha, rows top to bottom (y = 0 is the top row).
/// Every change bumps <see cref="Version"/> so a backend uploads it again. Not thread-safe: use it
/// from one thread at a time (the game loop).
/// </summary>
public sealed partial class CpuTexture : ITextureSource, IPremultipliedPixels
{
    /// <summary>Largest width or height accepted; bigger requests are clamped (and logged).</summary>
    public const int MaxSide = 8192;

    private static int _nextId;
    private byte[]? _straight;
    private int _version;
    // Art arrives premultiplied from its rasteriser and is uploaded as it is; the straight pixels are
    // made from it only when something reads them. Any change drops the premultiplied copy.
    private byte[]? _premultiplied;
    private int _premultipliedVersion = -1;

    private byte[] _pixels
    {
        get => _straight ??= Unpremultiplied(_premultiplied!, Width, Height);
        set
        {
            _straight = value;
            _premultiplied = null;
        }
    }

    /// <summary>A transparent texture. Sizes outside 1..MaxSide are logged and clamped.</summary>
    public CpuTexture(int width, int height, string? name = null)
    {
        Name = name ?? "";
        (Width, Height) = CheckedSize(width, height, Name);
        _pixels = new byte[Width * Height * 4];
        TextureId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A texture filled from RGBA8 rows; a wrong-sized buffer is logged and leaves it transparent.</summary>
    public CpuTexture(int width, int height, ReadOnlySpan<byte> rgba, string? name = null) : this(width, height, name)
    {
        SetPixels(rgba);
        _version = 0;
    }

    /// <summary>Takes ownership of an array already width * height * 4 long.</summary>
    private CpuTexture(int width, int height, byte[] pixels, string? name)
    {
        Name = name ?? "";
        Width = width;
        Height = height;
        _pixels = pixels;
        TextureId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Raised with the texture id when any texture is released, so a GPU cache can drop its copy.</summary>
    public static event Action<int>? Released;

    public int TextureId { get; }
    public int Version => _version;
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>For log lines and debugging (the file it came from, the text it shows...).</summary>
    public string Name { get; set; }

    public bool IsReleased { get; private set; }

    public PixelRect Bounds => new(0, 0, Width, Height);

    public ReadOnlySpan<byte> GetPixelsRgba() => _pixels;

    /// <summary>The pixels as RGBA structs, no copy.</summary>
    public ReadOnlySpan<Rgba32> GetPixels32() => MemoryMarshal.Cast<byte, Rgba32>(_pixels.AsSpan());

    /// <summary>
    /// Direct write access for bulk edits (painting). Counts as a change when asked for, so do the
    /// writes before the frame is drawn; ask again for the next batch.
    /// </summary>
    public Span<byte> GetWritablePixels()
    {
        Touch();
        return _pixels;
    }

    /// <inheritdoc cref="GetWritablePixels"/>
    public Span<Rgba32> GetWritablePixels32()
    {
        Touch();
        return MemoryMarshal.Cast<byte, Rgba32>(_pixels.AsSpan());
    }

    /// <summary>Out-of-range coordinates are clamped to the edge.</summary>
    public Rgba32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Rgba32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Out-of-range coordinates are ignored.</summary>
    public void SetPixel(int x, int y, Rgba32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
        Touch();
    }

    /// <summary>Copies all pixels out; false (and a log line) when the buffer is too small.</summary>
    public bool GetPixels(Span<byte> destination)
    {
        if (destination.Length < _pixels.Length)
        {
            Log.Warning($"texture '{Name}': GetPixels buffer of {destination.Length} bytes, needs {_pixels.Length}");
            return false;
        }
        _pixels.CopyTo(destination);
        return true;
    }

    /// <summary>Copies one rectangle (clipped to the texture) out as tightly packed rows.</summary>
    public bool GetPixels(PixelRect rect, Span<byte> destination)
    {
        rect = rect.Intersect(Bounds);
        int rowBytes = rect.Width * 4;
        if (destination.Length < rowBytes * rect.Height)
        {
            Log.Warning($"texture '{Name}': GetPixels buffer of {destination.Length} bytes, needs {rowBytes * rect.Height}");
            return false;
        }
        for (int row = 0; row < rect.Height; row++)
            _pixels.AsSpan(((rect.Y + row) * Width + rect.X) * 4, rowBytes).CopyTo(destination.Slice(row * rowBytes, rowBytes));
        return true;
    }

    /// <summary>Replaces all pixels; a buffer of the wrong length is logged and ignored.</summary>
    public bool SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            Log.Warning($"texture '{Name}': SetPixels got {rgba.Length} bytes for {Width}x{Height} (needs {_pixels.Length}); ignored");
            return false;
        }
        rgba.CopyTo(_pixels);
        Touch();
        return true;
    }

    /// <summary>Writes tightly packed rows into a rectangle; the parts outside the texture are dropped.</summary>
    public bool SetPixels(PixelRect rect, ReadOnlySpan<byte> rgba)
    {
        if (rect.IsEmpty) return true;
        if (rgba.Length != rect.Width * rect.Height * 4)
        {
            Log.Warning($"texture '{Name}': SetPixels got {rgba.Length} bytes for a {rect.Width}x{rect.Height} area; ignored");
            return false;
        }
        var clipped = rect.Intersect(Bounds);
        int rowBytes = clipped.Width * 4;
        for (int row = 0; row < clipped.Height; row++)
        {
            int srcOffset = ((clipped.Y - rect.Y + row) * rect.Width + (clipped.X - rect.X)) * 4;
            rgba.Slice(srcOffset, rowBytes).CopyTo(_pixels.AsSpan(((clipped.Y + row) * Width + clipped.X) * 4, rowBytes));
        }
        Touch();
        return true;
    }

    public void Fill(Rgba32 color) => Fill(Bounds, color);

    public void Fill(PixelRect rect, Rgba32 color)
    {
        rect = rect.Intersect(Bounds);
        var all = MemoryMarshal.Cast<byte, Rgba32>(_pixels.AsSpan());
        for (int row = 0; row < rect.Height; row++)
            all.Slice((rect.Y + row) * Width + rect.X, rect.Width).Fill(color);
        Touch();
    }

    /// <summary>
    /// Bilinear sample, u and v 0..1 across the texture with v = 0 at the top row, clamped at the edges.
    /// Filtering weights colour by alpha, so transparent neighbours do not darken an edge.
    /// Returns straight-alpha RGBA 0..1.
    /// </summary>
    public Vector4 Sample(float u, float v)
    {
        if (float.IsNaN(u)) u = 0;
        if (float.IsNaN(v)) v = 0;
        float fx = Math.Clamp(u * Width - 0.5f, 0, Width - 1);
        float fy = Math.Clamp(v * Height - 0.5f, 0, Height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float tx = fx - x0, ty = fy - y0;

        var p = Premultiplied(x0, y0) * ((1 - tx) * (1 - ty))
              + Premultiplied(x1, y0) * (tx * (1 - ty))
              + Premultiplied(x0, y1) * ((1 - tx) * ty)
              + Premultiplied(x1, y1) * (tx * ty);
        if (p.W <= 0) return Vector4.Zero;
        return new Vector4(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
    }

    private Vector4 Premultiplied(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _pixels[i + 3] / 255f;
        return new Vector4(_pixels[i] / 255f * a, _pixels[i + 1] / 255f * a, _pixels[i + 2] / 255f * a, a);
    }

    /// <summary>A new texture holding one rectangle of this one (clipped to the texture).</summary>
    public CpuTexture Crop(PixelRect rect)
    {
        var clipped = rect.Intersect(Bounds);
        if (clipped.IsEmpty)
        {
            Log.Warning($"texture '{Name}': crop {rect} lies outside {Width}x{Height}; returning a 1x1 transparent texture");
            return new CpuTexture(1, 1, Name);
        }
        var result = new CpuTexture(clipped.Width, clipped.Height, Name);
        GetPixels(clipped, result._pixels);
        return result;
    }

    public CpuTexture Clone() => new(Width, Height, (byte[])_pixels.Clone(), Name);

    /// <summary>
    /// A scaled copy: bilinear when growing, averaged (mipmapped) when shrinking so that thumbnails
    /// do not shimmer.
    /// </summary>
    public CpuTexture ScaledCopy(int width, int height)
    {
        (width, height) = CheckedSize(width, height, Name);
        var result = new byte[width * height * 4];
        ScaleInto(result, width, height);
        return new CpuTexture(width, height, result, Name);
    }

    /// <summary>Scales the pixels to a new size in place (the id stays; the version changes).</summary>
    public void Resize(int width, int height)
    {
        (width, height) = CheckedSize(width, height, Name);
        if (width == Width && height == Height) return;
        var result = new byte[width * height * 4];
        ScaleInto(result, width, height);
        Replace(width, height, result);
    }

    /// <summary>Changes the size and clears to transparent, dropping the old pixels.</summary>
    public void Reinitialize(int width, int height)
    {
        (width, height) = CheckedSize(width, height, Name);
        Replace(width, height, new byte[width * height * 4]);
    }

    private void ScaleInto(byte[] destination, int width, int height)
    {
        bool shrinking = width < Width || height < Height;
        var sampling = shrinking
            ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)
            : new SKSamplingOptions(SKFilterMode.Linear);
        // Filter premultiplied pixels, or transparent neighbours bleed black into the edges; Skia
        // does not premultiply an unpremultiplied source on its own here.
        using var source = Pin(_pixels);
        using var sourceMap = new SKPixmap(Info(Width, Height), source.Address, Width * 4);
        using var sourcePremul = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var sourcePremulMap = sourcePremul.PeekPixels();
        sourceMap.ReadPixels(sourcePremulMap);
        using var scaled = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var scaledMap = scaled.PeekPixels();
        sourcePremulMap.ScalePixels(scaledMap, sampling);
        using var target = Pin(destination);
        scaledMap.ReadPixels(Info(width, height), target.Address, width * 4);
    }

    /// <summary>Copies a rectangle of another texture (or this one) here, replacing what is there.</summary>
    public void CopyRegion(CpuTexture source, PixelRect sourceRect, int x, int y)
    {
        if (!ClipBlit(source, ref sourceRect, ref x, ref y)) return;
        var src = source._pixels;
        // Copying within one texture: take the source out first, the areas may overlap.
        byte[]? copy = null;
        if (ReferenceEquals(source, this))
        {
            copy = new byte[sourceRect.Width * sourceRect.Height * 4];
            GetPixels(sourceRect, copy);
        }
        int rowBytes = sourceRect.Width * 4;
        for (int row = 0; row < sourceRect.Height; row++)
        {
            var from = copy != null
                ? copy.AsSpan(row * rowBytes, rowBytes)
                : src.AsSpan(((sourceRect.Y + row) * source.Width + sourceRect.X) * 4, rowBytes);
            from.CopyTo(_pixels.AsSpan(((y + row) * Width + x) * 4, rowBytes));
        }
        Touch();
    }

    /// <summary>
    /// Draws a rectangle of another texture over this one with "source over" alpha blending, for
    /// painting, photos and composited garments. The source can be tinted (RGBA 0..1, multiplied
    /// in) and faded by an opacity.
    /// </summary>
    public void Blit(CpuTexture source, PixelRect sourceRect, int x, int y, float opacity = 1f, Vector4? tint = null)
    {
        if (!ClipBlit(source, ref sourceRect, ref x, ref y)) return;
        var t = tint ?? Vector4.One;
        if (float.IsNaN(opacity)) opacity = 0;
        float alphaScale = Math.Clamp(opacity, 0, 1) * Math.Clamp(t.W, 0, 1);
        if (alphaScale <= 0) return;
        float tr = Math.Clamp(t.X, 0, 1), tg = Math.Clamp(t.Y, 0, 1), tb = Math.Clamp(t.Z, 0, 1);
        bool untinted = tr >= 1 && tg >= 1 && tb >= 1;

        byte[] src = source._pixels;
        int srcStride = source.Width;
        int srcX = sourceRect.X, srcY = sourceRect.Y;
        if (ReferenceEquals(source, this))
        {
            src = new byte[sourceRect.Width * sourceRect.Height * 4];
            GetPixels(sourceRect, src);
            srcStride = sourceRect.Width;
            srcX = srcY = 0;
        }

        var dst = _pixels;
        for (int row = 0; row < sourceRect.Height; row++)
        {
            int si = ((srcY + row) * srcStride + srcX) * 4;
            int di = ((y + row) * Width + x) * 4;
            for (int col = 0; col < sourceRect.Width; col++, si += 4, di += 4)
            {
                byte srcA = src[si + 3];
                if (srcA == 0) continue;
                float sa = srcA / 255f * alphaScale;
                float sr = src[si], sg = src[si + 1], sb = src[si + 2];
                if (!untinted) { sr *= tr; sg *= tg; sb *= tb; }
                if (sa >= 1f)
                {
                    dst[di] = (byte)(sr + 0.5f);
                    dst[di + 1] = (byte)(sg + 0.5f);
                    dst[di + 2] = (byte)(sb + 0.5f);
                    dst[di + 3] = 255;
                    continue;
                }
                float da = dst[di + 3] / 255f;
                float keep = da * (1 - sa);
                float outA = sa + keep;
                float inv = 1f / outA;
                dst[di] = (byte)((sr * sa + dst[di] * keep) * inv + 0.5f);
                dst[di + 1] = (byte)((sg * sa + dst[di + 1] * keep) * inv + 0.5f);
                dst[di + 2] = (byte)((sb * sa + dst[di + 2] * keep) * inv + 0.5f);
                dst[di + 3] = (byte)(outA * 255f + 0.5f);
            }
        }
        Touch();
    }

    /// <summary>Clips a blit to both textures; false when nothing is left.</summary>
    private bool ClipBlit(CpuTexture source, ref PixelRect sourceRect, ref int x, ref int y)
    {
        var clipped = sourceRect.Intersect(source.Bounds);
        x += clipped.X - sourceRect.X;
        y += clipped.Y - sourceRect.Y;
        // Clip against the destination, moving the source rectangle along.
        int left = Math.Max(0, -x), top = Math.Max(0, -y);
        int w = Math.Min(clipped.Width - left, Width - (x + left));
        int h = Math.Min(clipped.Height - top, Height - (y + top));
        if (w <= 0 || h <= 0) return false;
        sourceRect = new PixelRect(clipped.X + left, clipped.Y + top, w, h);
        x += left;
        y += top;
        return true;
    }

    /// <summary>
    /// Frees the pixels: the texture becomes 1x1 transparent, so a stale reference draws nothing
    /// instead of failing. Backends hear of it through <see cref="Released"/>.
    /// </summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Replace(1, 1, new byte[4]);
        Released?.Invoke(TextureId);
    }

    private void Replace(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        Touch();
    }

    private void Touch()
    {
        _ = _pixels;
        _premultiplied = null;
        _version++;
    }

    /// <summary>A texture holding premultiplied rows (a rasteriser's output), taken as they are.</summary>
    internal static CpuTexture FromPremultiplied(int width, int height, byte[] premultiplied, string? name)
    {
        var texture = new CpuTexture(width, height, null, name, premultiplied);
        return texture;
    }

    private CpuTexture(int width, int height, byte[]? straight, string? name, byte[] premultiplied)
    {
        Name = name ?? "";
        Width = width;
        Height = height;
        _straight = straight;
        _premultiplied = premultiplied;
        _premultipliedVersion = 0;
        TextureId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Whether the straight pixels have been made yet (art that nothing read has only its premultiplied ones).</summary>
    internal bool HasStraightPixels => _straight != null;

    public ReadOnlySpan<byte> GetPremultipliedRgba() =>
        _premultiplied != null && _premultipliedVersion == _version ? _premultiplied : default;

    /// <summary>Drops the premultiplied copy once the GPU has it, unless it is the only copy.</summary>
    public void ReleasePremultiplied()
    {
        if (_straight != null) _premultiplied = null;
    }

    private static byte[] Unpremultiplied(byte[] premultiplied, int width, int height)
    {
        var straight = new byte[width * height * 4];
        using var from = Pin(premultiplied);
        using var to = Pin(straight);
        using var map = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul), from.Address, width * 4);
        if (!map.ReadPixels(Info(width, height), to.Address, width * 4))
            Log.Warning($"texture {width}x{height}: its premultiplied pixels could not be read; left transparent");
        return straight;
    }

    private static (int, int) CheckedSize(int width, int height, string name)
    {
        if (width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide) return (width, height);
        Log.Warning($"texture '{name}': size {width}x{height} is outside 1..{MaxSide}; clamped");
        return (Math.Clamp(width, 1, MaxSide), Math.Clamp(height, 1, MaxSide));
    }

    internal static SKImageInfo Info(int width, int height) =>
        new(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    /// <summary>Pins a managed buffer for a native call without unsafe code.</summary>
    internal static PinnedBuffer Pin(byte[] buffer) => new(buffer);

    internal readonly struct PinnedBuffer : IDisposable
    {
        private readonly GCHandle _handle;
        public PinnedBuffer(byte[] buffer) => _handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        public IntPtr Address => _handle.AddrOfPinnedObject();
        public void Dispose() => _handle.Free();
    }
}
