using System.Diagnostics.CodeAnalysis;
using PebbleTown.Platform.Diagnostics;
using SkiaSharp;

namespace PebbleTown.Platform.Graphics;

public sealed partial class CpuTexture
{
    /// <summary>The texture as a PNG file (RGBA, straight alpha, lossless).</summary>
    public byte[] EncodePng()
    {
        using var pinned = Pin(_pixels);
        using var map = new SKPixmap(Info(Width, Height), pinned.Address, Width * 4);
        using var data = map.Encode(SKPngEncoderOptions.Default);
        if (data == null)
        {
            // Skia refuses only on broken input, which a valid texture never is; keep callers safe anyway.
            Log.Error($"texture '{Name}': PNG encoding failed");
            return [];
        }
        return data.ToArray();
    }

    /// <summary>
    /// Decodes PNG bytes. Anything else (empty, truncated, another format, larger than MaxSide)
    /// gives false and a log line; it never throws.
    /// </summary>
    public static bool TryDecodePng(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out CpuTexture? texture, string? name = null) =>
        TryDecode(bytes, pngOnly: true, name, out texture);

    /// <summary>Like <see cref="TryDecodePng"/> but takes any format Skia reads (PNG, JPEG, WebP, GIF, BMP).</summary>
    public static bool TryDecodeImage(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out CpuTexture? texture, string? name = null) =>
        TryDecode(bytes, pngOnly: false, name, out texture);

    /// <summary>
    /// Replaces this texture's size and pixels with a decoded image (any format Skia reads), keeping
    /// its id. Bad bytes are logged and leave the texture as it was.
    /// </summary>
    public bool TryLoadImage(ReadOnlySpan<byte> bytes)
    {
        if (!TryDecode(bytes, pngOnly: false, Name, out var decoded)) return false;
        Replace(decoded.Width, decoded.Height, decoded._pixels);
        return true;
    }

    private static bool TryDecode(ReadOnlySpan<byte> bytes, bool pngOnly, string? name, [NotNullWhen(true)] out CpuTexture? texture)
    {
        texture = null;
        string label = string.IsNullOrEmpty(name) ? "image" : $"image '{name}'";
        if (bytes.IsEmpty)
        {
            Log.Warning($"{label}: no bytes to decode");
            return false;
        }
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null)
            {
                Log.Warning($"{label}: {bytes.Length} bytes are not an image Skia can read");
                return false;
            }
            if (pngOnly && codec.EncodedFormat != SKEncodedImageFormat.Png)
            {
                Log.Warning($"{label}: expected PNG, found {codec.EncodedFormat}");
                return false;
            }
            var size = codec.Info;
            // Checked before decoding so a hostile header cannot make us allocate gigabytes.
            if (size.Width < 1 || size.Height < 1 || size.Width > MaxSide || size.Height > MaxSide)
            {
                Log.Warning($"{label}: {size.Width}x{size.Height} is outside 1..{MaxSide}; not decoded");
                return false;
            }
            var pixels = new byte[size.Width * size.Height * 4];
            SKCodecResult result;
            using (var pinned = Pin(pixels))
                result = codec.GetPixels(Info(size.Width, size.Height), pinned.Address);
            if (result != SKCodecResult.Success)
            {
                // A truncated file decodes partially: treat it as bad rather than show half a picture.
                Log.Warning($"{label}: decoding failed ({result})");
                return false;
            }
            texture = new CpuTexture(size.Width, size.Height, pixels, name);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"{label}: decoding failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Copies a Skia bitmap of any colour type into a new texture.</summary>
    internal static CpuTexture FromSKBitmap(SKBitmap bitmap, string? name = null)
    {
        var (width, height) = CheckedSize(bitmap.Width, bitmap.Height, name ?? "");
        var pixels = new byte[width * height * 4];
        using (var pinned = Pin(pixels))
        using (var map = bitmap.PeekPixels())
        {
            if (map == null || !map.ReadPixels(Info(width, height), pinned.Address, width * 4))
                Log.Warning($"texture '{name}': could not read a {bitmap.ColorType} bitmap; left transparent");
        }
        return new CpuTexture(width, height, pixels, name);
    }

    /// <summary>A Skia bitmap holding a copy of the pixels (straight alpha); the caller disposes it.</summary>
    internal SKBitmap ToSKBitmap()
    {
        var bitmap = new SKBitmap(Info(Width, Height));
        using var map = bitmap.PeekPixels();
        _pixels.CopyTo(map.GetPixelSpan());
        return bitmap;
    }
}
