using System.Globalization;
using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using SkiaSharp;
using Svg.Skia;

namespace PebbleTown.Platform.Graphics;

/// <summary>An SVG turned into pixels.</summary>
/// <param name="Pivot">From the root element's data-pivot attribute, when it has a valid one.</param>
/// <param name="AuthoredSize">The SVG's own size in pixels (its size at scale 1).</param>
/// <param name="IsPlaceholder">True when the file was missing or broken and a checker stands in.</param>
public sealed record SvgImage(CpuTexture Texture, Vector2? Pivot, Vector2 AuthoredSize, float Scale, bool IsPlaceholder);

/// <summary>
/// Rasterises SVG art. Art is authored in pixels at 100 pixels per world unit, so scale 1 gives the
/// SVG's own pixel size; larger scales are for hi-res captures.
///
/// The root element may carry the sprite's pivot, normalised from the bottom-left corner:
/// <c>&lt;svg width="200" height="180" data-pivot="0.5 0"&gt;</c> (x then y, space or comma separated).
/// It is used when whoever loads the sprite gives no pivot of their own.
///
/// A missing or broken file never throws: it is logged and a magenta/white checker is returned.
/// </summary>
public static class SvgRasterizer
{
    public const string PivotAttribute = "data-pivot";

    /// <summary>Art files are small; anything bigger than this is refused rather than parsed.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Side of the placeholder at scale 1, in pixels.</summary>
    public const int PlaceholderSize = 64;

    private const int PlaceholderCells = 8;

    public static SvgImage RasterizeFile(string path, float scale = 1f)
    {
        scale = CheckedScale(scale, path);
        var text = ReadChecked(path, scale, File.ReadAllText, out var refused);
        return text == null ? refused! : Rasterize(text, scale, path);
    }

    /// <summary>
    /// The file's contents by <paramref name="read"/>, or null with the placeholder to show when the
    /// file is missing, larger than the limit or cannot be read.
    /// </summary>
    private static T? ReadChecked<T>(string path, float scale, Func<string, T> read, out SvgImage? refused) where T : class
    {
        refused = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                refused = Placeholder(path, scale, "file not found");
            else if (info.Length > MaxFileBytes)
                refused = Placeholder(path, scale, $"file is {info.Length} bytes, more than {MaxFileBytes}");
            else
                return read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refused = Placeholder(path, scale, e.Message);
        }
        return null;
    }

    /// <param name="name">Names the source in log lines and on the texture.</param>
    public static SvgImage RasterizeText(string svgText, float scale = 1f, string? name = null)
    {
        name ??= "inline svg";
        return Rasterize(svgText, CheckedScale(scale, name), name);
    }

    /// <summary>A magenta and white checker, impossible to miss on screen.</summary>
    public static CpuTexture CreatePlaceholder(int size = PlaceholderSize, string? name = null)
    {
        size = Math.Clamp(size, PlaceholderCells, CpuTexture.MaxSide);
        var texture = new CpuTexture(size, size, name ?? "placeholder");
        var pixels = texture.GetWritablePixels32();
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool odd = ((x * PlaceholderCells / size) + (y * PlaceholderCells / size)) % 2 == 1;
            pixels[y * size + x] = odd ? Rgba32.White : Rgba32.Magenta;
        }
        return texture;
    }

    private static SvgImage Rasterize(string text, float scale, string name)
    {
        if (string.IsNullOrWhiteSpace(text))
            return Placeholder(name, scale, "the file is empty");
        try
        {
            using var svg = new SKSvg();
            var picture = svg.FromSvg(text);
            if (picture == null)
                return Placeholder(name, scale, "not an SVG document");
            var bounds = picture.CullRect;
            if (!(bounds.Width > 0) || !(bounds.Height > 0))
                return Placeholder(name, scale, "the SVG has no size");

            var authored = new Vector2(bounds.Width, bounds.Height);
            float largest = Math.Max(bounds.Width, bounds.Height) * scale;
            if (largest > CpuTexture.MaxSide)
            {
                float fitted = CpuTexture.MaxSide / Math.Max(bounds.Width, bounds.Height);
                Log.Warning($"svg '{name}': scale {scale} would exceed {CpuTexture.MaxSide} pixels; using {fitted}");
                scale = fitted;
            }
            // A hair below the exact size so float noise in 200 * 1.0 never adds a column.
            int width = Math.Max(1, (int)MathF.Ceiling(bounds.Width * scale - 1e-3f));
            int height = Math.Max(1, (int)MathF.Ceiling(bounds.Height * scale - 1e-3f));

            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(scale);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            // Skia draws premultiplied: those pixels go to the GPU as they are.
            var texture = CpuTexture.FromPremultiplied(width, height, PremultipliedBytes(bitmap, width, height), name);
            return new SvgImage(texture, ReadPivot(svg, name), authored, scale, IsPlaceholder: false);
        }
        catch (Exception e)
        {
            // The SVG parser throws a wide mix (XML errors, null references on odd documents).
            return Placeholder(name, scale, e.GetType().Name + ": " + e.Message);
        }
    }

    private static byte[] PremultipliedBytes(SKBitmap bitmap, int width, int height)
    {
        var bytes = new byte[width * height * 4];
        var span = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        for (int y = 0; y < height; y++) span.Slice(y * rowBytes, width * 4).CopyTo(bytes.AsSpan(y * width * 4));
        return bytes;
    }

    /// <summary>
    /// An SVG file's bytes rasterised, through the disk cache when one is given: a good entry is used
    /// as it is (no parsing); otherwise the picture is rasterised and the entry written.
    /// </summary>
    public static SvgImage RasterizeBytes(byte[] svg, float scale, string name, RasterCache? cache) => RasterizeBytes(svg, scale, name, cache, out _);

    public static SvgImage RasterizeBytes(byte[] svg, float scale, string name, RasterCache? cache, out bool fromCache)
    {
        fromCache = false;
        scale = CheckedScale(scale, name);
        string? key = null;
        if (cache != null)
        {
            key = RasterCache.KeyOf(svg, scale);
            var hit = cache.TryRead(key);
            if (hit != null)
            {
                fromCache = true;
                return FromRaster(hit, name);
            }
        }
        string text;
        using (var reader = new StreamReader(new MemoryStream(svg), detectEncodingFromByteOrderMarks: true)) text = reader.ReadToEnd();
        var image = Rasterize(text, scale, name);
        if (cache != null && key != null && !image.IsPlaceholder && image.Texture.GetPremultipliedRgba().Length > 0)
        {
            cache.Write(key, new RasterCache.Raster(image.Texture.Width, image.Texture.Height, image.Scale, image.AuthoredSize, image.Pivot,
                image.Texture.GetPremultipliedRgba().ToArray()));
        }
        return image;
    }

    /// <summary>Reads an SVG file and rasterises it (see <see cref="RasterizeBytes"/>); a missing or oversized file gives the placeholder.</summary>
    public static SvgImage RasterizeFile(string path, float scale, RasterCache? cache, out bool fromCache)
    {
        fromCache = false;
        if (cache == null) return RasterizeFile(path, scale);
        scale = CheckedScale(scale, path);
        var bytes = ReadChecked(path, scale, File.ReadAllBytes, out var refused);
        return bytes == null ? refused! : RasterizeBytes(bytes, scale, path, cache, out fromCache);
    }

    private static SvgImage FromRaster(RasterCache.Raster raster, string name) =>
        new(CpuTexture.FromPremultiplied(raster.Width, raster.Height, raster.Premultiplied, name), raster.Pivot, raster.AuthoredSize, raster.Scale, IsPlaceholder: false);

    private static Vector2? ReadPivot(SKSvg svg, string name)
    {
        var document = svg.SourceDocument;
        if (document == null || !document.CustomAttributes.TryGetValue(PivotAttribute, out var value)) return null;
        if (TryParsePivot(value, out var pivot)) return pivot;
        Log.Warning($"svg '{name}': {PivotAttribute}=\"{value}\" is not two numbers (x y from the bottom-left); ignored");
        return null;
    }

    /// <summary>Reads "0.5 0" or "0.5,0" (invariant culture).</summary>
    public static bool TryParsePivot(string? text, out Vector2 pivot)
    {
        pivot = default;
        if (text == null) return false;
        var parts = text.Split([' ', ',', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y)) return false;
        pivot = new Vector2(x, y);
        return true;
    }

    private static float CheckedScale(float scale, string name)
    {
        if (scale > 0 && float.IsFinite(scale)) return scale;
        Log.Warning($"svg '{name}': scale {scale} must be positive; using 1");
        return 1f;
    }

    private static SvgImage Placeholder(string name, float scale, string reason)
    {
        Log.Error($"svg '{name}': {reason}; showing a placeholder");
        return PlaceholderImage(name, scale);
    }

    /// <summary>The placeholder result without a log line, for callers that have logged the reason.</summary>
    internal static SvgImage PlaceholderImage(string name, float scale)
    {
        int size = (int)MathF.Round(Math.Clamp(PlaceholderSize * scale, PlaceholderCells, 1024));
        var texture = CreatePlaceholder(size, name);
        return new SvgImage(texture, null, new Vector2(PlaceholderSize), size / (float)PlaceholderSize, IsPlaceholder: true);
    }
}
