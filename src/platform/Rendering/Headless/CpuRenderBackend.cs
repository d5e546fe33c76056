using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using SkiaSharp;

namespace PebbleTown.Platform.Rendering.Headless;

/// <summary>
/// Executes frames on the CPU with SkiaSharp: for tests, screenshots of render textures without a
/// window, and anything that needs pixels headless. Correct rather than fast.
/// <list type="bullet">
/// <item>Quads are drawn without edge antialiasing (a pixel is covered when its centre is, as on a
///   GPU, so neighbouring quads leave no seams) and with bilinear sampling. An empty source
///   rectangle means the whole texture.</item>
/// <item>Blends: alpha (source over), additive (destination plus source times its alpha), multiply
///   (destination times source, faded by the source alpha).</item>
/// <item>Masks: every pass has a stencil byte per pixel, cleared when the pass starts. A Write quad
///   stores its MaskId where its texture's alpha reaches the cut-off (its colour is ignored);
///   Inside quads draw only where the stencil holds their MaskId, Outside quads only where it does not.</item>
/// <item>A texture that is an <see cref="IRenderTargetTexture"/> of a target this backend drew is
///   sampled from that target as it is at that moment.</item>
/// <item>A pass's Scissor clips its quads (mask writes included) to whole pixels whose centres lie
///   inside it; the clear still fills the whole target.</item>
/// </list>
/// Targets and the 1920 x 1080 screen keep their pixels between frames; released targets are dropped.
/// </summary>
public sealed class CpuRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>Texture images not drawn for this many frames are let go.</summary>
    private const int ImageIdleFrames = 120;

    private sealed class Surface : IDisposable
    {
        public readonly int Width, Height;
        public readonly SKBitmap Bitmap;
        public readonly SKCanvas Canvas;
        public readonly byte[] Stencil;
        public bool StencilDirty;
        public SKBitmap? Scratch;
        public SKCanvas? ScratchCanvas;

        public Surface(int width, int height)
        {
            Width = width;
            Height = height;
            Bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            Bitmap.Erase(SKColors.Transparent);
            Canvas = new SKCanvas(Bitmap);
            Stencil = new byte[width * height];
        }

        public void EnsureScratch()
        {
            if (Scratch != null) return;
            Scratch = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            ScratchCanvas = new SKCanvas(Scratch);
        }

        public void Dispose()
        {
            ScratchCanvas?.Dispose();
            Scratch?.Dispose();
            Canvas.Dispose();
            Bitmap.Dispose();
        }
    }

    private sealed class CachedImage
    {
        public int Version;
        public SKImage Image = null!;
        public int LastUsed;
    }

    private readonly Dictionary<int, Surface> _targets = new();
    private readonly Dictionary<int, RenderTargetHandle> _handles = new();
    private readonly Dictionary<int, CachedImage> _images = new();
    private readonly List<int> _drop = new();
    private readonly SKPoint[] _triangles = new SKPoint[6];
    private readonly SKPoint[] _texCoords = new SKPoint[6];
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    private static readonly SKSamplingOptions Exact = new(SKFilterMode.Nearest, SKMipmapMode.None);
    private Surface? _screen;
    private bool _screenDrawn;
    /// <summary>The pixels the current pass may touch.</summary>
    private SKRectI _clip;
    private int _frame;
    private bool _disposed;
    private readonly HashSet<string> _reported = new();

    /// <summary>Frames executed so far.</summary>
    public int FramesRendered => _frame;

    public void Render(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame++;
        DropReleasedTargets();
        foreach (var pass in frame.Passes)
        {
            var surface = SurfaceFor(pass.Target);
            if (surface == null) continue;
            if (pass.Target == null) _screenDrawn = true;
            if (surface.StencilDirty)
            {
                Array.Clear(surface.Stencil);
                surface.StencilDirty = false;
            }
            if (pass.Clear is Vector4 clear)
            {
                surface.Canvas.Clear(ToColorF(clear));
            }
            _clip = ClipOf(pass, surface);
            var quads = pass.Quads;
            if (_clip.Width > 0 && _clip.Height > 0 && quads.Count > 0)
            {
                surface.Canvas.Save();
                surface.Canvas.ClipRect(SKRect.Create(_clip.Left, _clip.Top, _clip.Width, _clip.Height), SKClipOperation.Intersect, antialias: false);
                for (int i = 0; i < quads.Count; i++)
                {
                    try
                    {
                        DrawOne(surface, quads[i]);
                    }
                    catch (Exception e)
                    {
                        ReportOnce("quad", "a quad could not be drawn on the CPU; skipped", e);
                    }
                }
                surface.Canvas.Restore();
            }
            surface.Canvas.Flush();
        }
        DropIdleImages();
    }

    public byte[] ReadPixels(RenderTargetHandle target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Released || !_targets.TryGetValue(target.Id, out var surface))
        {
            return new byte[target.Width * target.Height * 4];
        }
        return Read(surface);
    }

    public byte[]? ReadScreen() => _screen != null && _screenDrawn ? Read(_screen) : null;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _targets.Values) s.Dispose();
        _targets.Clear();
        _screen?.Dispose();
        foreach (var i in _images.Values) i.Image.Dispose();
        _images.Clear();
    }

    // ---- surfaces ----

    private Surface? SurfaceFor(RenderTargetHandle? target)
    {
        if (target == null) return _screen ??= new Surface(RenderFrame.VirtualWidth, RenderFrame.VirtualHeight);
        if (target.Released)
        {
            ReportOnce("released" + target.Id, $"a pass drew into released target #{target.Id}; skipped");
            return null;
        }
        if (!_targets.TryGetValue(target.Id, out var surface))
        {
            surface = new Surface(target.Width, target.Height);
            _targets[target.Id] = surface;
            _handles[target.Id] = target;
        }
        return surface;
    }

    private void DropReleasedTargets()
    {
        _drop.Clear();
        foreach (var (id, handle) in _handles)
        {
            if (handle.Released) _drop.Add(id);
        }
        foreach (var id in _drop)
        {
            _targets[id].Dispose();
            _targets.Remove(id);
            _handles.Remove(id);
        }
    }

    /// <summary>The whole surface, or the pass's scissor snapped to pixel centres and cut to the surface.</summary>
    private SKRectI ClipOf(RenderPass pass, Surface surface)
    {
        if (pass.Scissor is not Vector4 s) return new SKRectI(0, 0, surface.Width, surface.Height);
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || !float.IsFinite(s.Z) || !float.IsFinite(s.W))
        {
            ReportOnce("scissor", $"a pass has scissor {s}, which is not a number; drawn unclipped");
            return new SKRectI(0, 0, surface.Width, surface.Height);
        }
        int l = Math.Clamp(Snap(s.X), 0, surface.Width), r = Math.Clamp(Snap(s.X + s.Z), 0, surface.Width);
        int t = Math.Clamp(Snap(s.Y), 0, surface.Height), b = Math.Clamp(Snap(s.Y + s.W), 0, surface.Height);
        return new SKRectI(l, t, Math.Max(l, r), Math.Max(t, b));
    }

    /// <summary>The first pixel whose centre lies at or after an edge.</summary>
    private static int Snap(float edge) => (int)Math.Clamp(MathF.Ceiling(edge - 0.5f), -1f, 1 << 24);

    private static byte[] Read(Surface surface)
    {
        var bytes = new byte[surface.Width * surface.Height * 4];
        var info = new SKImageInfo(surface.Width, surface.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var pin = CpuTexture.Pin(bytes);
        using var pixmap = surface.Bitmap.PeekPixels();
        if (pixmap == null || !pixmap.ReadPixels(info, pin.Address, surface.Width * 4, 0, 0))
        {
            Log.Warning("reading a CPU surface back failed; returning transparent pixels");
            Array.Clear(bytes);
        }
        return bytes;
    }

    // ---- quads ----

    private void DrawOne(Surface surface, in DrawQuad q)
    {
        switch (q.Mask)
        {
            case MaskMode.Write:
                WriteMask(surface, q);
                return;
            case MaskMode.Inside:
            case MaskMode.Outside:
                DrawMasked(surface, q);
                return;
            default:
                DrawQuadOn(surface.Canvas, q, BlendOf(q.Blend));
                return;
        }
    }

    private void WriteMask(Surface surface, in DrawQuad q)
    {
        if (!Bounds(q, out var box)) return;
        surface.EnsureScratch();
        var scratch = surface.Scratch!;
        scratch.Erase(SKColors.Transparent, box);
        // The texture's own alpha decides; a tint does not thin the mask.
        var shape = q;
        shape.Color = Vector4.One;
        DrawQuadOn(surface.ScratchCanvas!, shape, SKBlendMode.SrcOver);
        surface.ScratchCanvas!.Flush();
        var pixels = scratch.GetPixelSpan();
        int cutoff = Math.Max(1, (int)MathF.Ceiling(Math.Clamp(q.MaskCutoff, 0f, 1f) * 255f - 0.5f));
        byte id = (byte)Math.Clamp(q.MaskId, 0, 255);
        int w = surface.Width;
        for (int y = box.Top; y < box.Bottom; y++)
        {
            for (int x = box.Left; x < box.Right; x++)
            {
                int i = y * w + x;
                if (pixels[i * 4 + 3] >= cutoff) surface.Stencil[i] = id;
            }
        }
        surface.StencilDirty = true;
    }

    private void DrawMasked(Surface surface, in DrawQuad q)
    {
        if (!Bounds(q, out var box)) return;
        surface.EnsureScratch();
        var scratch = surface.Scratch!;
        scratch.Erase(SKColors.Transparent, box);
        DrawQuadOn(surface.ScratchCanvas!, q, SKBlendMode.SrcOver);
        surface.ScratchCanvas!.Flush();
        var pixels = scratch.GetPixelSpan();
        byte id = (byte)Math.Clamp(q.MaskId, 0, 255);
        bool inside = q.Mask == MaskMode.Inside;
        int w = surface.Width;
        for (int y = box.Top; y < box.Bottom; y++)
        {
            for (int x = box.Left; x < box.Right; x++)
            {
                int i = y * w + x;
                bool pass = (surface.Stencil[i] == id) == inside;
                if (!pass) pixels.Slice(i * 4, 4).Clear();
            }
        }
        scratch.NotifyPixelsChanged();
        using var paint = new SKPaint { BlendMode = BlendOf(q.Blend), IsAntialias = false };
        var rect = SKRect.Create(box.Left, box.Top, box.Width, box.Height);
        surface.Canvas.DrawBitmap(scratch, rect, rect, Exact, paint);
    }

    /// <summary>The pixels a quad can touch, clipped to the pass's clip; false when none.</summary>
    private bool Bounds(in DrawQuad q, out SKRectI box)
    {
        float minX = MathF.Min(MathF.Min(q.TopLeft.X, q.TopRight.X), MathF.Min(q.BottomLeft.X, q.BottomRight.X));
        float maxX = MathF.Max(MathF.Max(q.TopLeft.X, q.TopRight.X), MathF.Max(q.BottomLeft.X, q.BottomRight.X));
        float minY = MathF.Min(MathF.Min(q.TopLeft.Y, q.TopRight.Y), MathF.Min(q.BottomLeft.Y, q.BottomRight.Y));
        float maxY = MathF.Max(MathF.Max(q.TopLeft.Y, q.TopRight.Y), MathF.Max(q.BottomLeft.Y, q.BottomRight.Y));
        if (!float.IsFinite(minX) || !float.IsFinite(maxX) || !float.IsFinite(minY) || !float.IsFinite(maxY))
        {
            box = default;
            return false;
        }
        var clip = _clip;
        int l = (int)Math.Clamp(MathF.Floor(minX), clip.Left, clip.Right), t = (int)Math.Clamp(MathF.Floor(minY), clip.Top, clip.Bottom);
        int r = (int)Math.Clamp(MathF.Ceiling(maxX), clip.Left, clip.Right), b = (int)Math.Clamp(MathF.Ceiling(maxY), clip.Top, clip.Bottom);
        box = new SKRectI(l, t, r, b);
        return r > l && b > t;
    }

    private void DrawQuadOn(SKCanvas canvas, in DrawQuad q, SKBlendMode blend)
    {
        var color = q.Color;
        if (!(color.W > 0) && blend != SKBlendMode.Multiply) return;
        using var paint = new SKPaint { IsAntialias = false, BlendMode = blend };
        if (q.Texture == null)
        {
            paint.ColorF = ToColorF(color);
            SetTriangles(q);
            canvas.DrawVertices(SKVertexMode.Triangles, _triangles, null, paint);
            return;
        }

        var image = ImageFor(q.Texture, out bool temporary);
        if (image == null) return;
        try
        {
            var s = q.Source;
            // An empty source rectangle means the whole texture (as on the GPU backend).
            if (!(s.Z > 0) || !(s.W > 0)) s = new Vector4(0, 0, image.Width, image.Height);
            using var filter = IsWhite(color) ? null : Tint(color);
            paint.ColorFilter = filter;
            var u = q.TopRight - q.TopLeft;
            var v = q.BottomLeft - q.TopLeft;
            var expectedBottomRight = q.TopLeft + u + v;
            if (Vector2.DistanceSquared(expectedBottomRight, q.BottomRight) < 1e-4f)
            {
                // A parallelogram: one affine map from the source rectangle.
                float sx = u.X / s.Z, kx = v.X / s.W, ky = u.Y / s.Z, sy = v.Y / s.W;
                var m = new SKMatrix(sx, kx, q.TopLeft.X - sx * s.X - kx * s.Y,
                    ky, sy, q.TopLeft.Y - ky * s.X - sy * s.Y, 0, 0, 1);
                canvas.Save();
                canvas.Concat(in m);
                var src = SKRect.Create(s.X, s.Y, s.Z, s.W);
                canvas.DrawImage(image, src, src, Sampling, paint);
                canvas.Restore();
            }
            else
            {
                // Any other quad: two triangles, each affine.
                using var shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, Sampling);
                paint.Shader = shader;
                SetTriangles(q);
                var ttl = new SKPoint(s.X, s.Y);
                var ttr = new SKPoint(s.X + s.Z, s.Y);
                var tbl = new SKPoint(s.X, s.Y + s.W);
                var tbr = new SKPoint(s.X + s.Z, s.Y + s.W);
                _texCoords[0] = ttl; _texCoords[1] = ttr; _texCoords[2] = tbr;
                _texCoords[3] = ttl; _texCoords[4] = tbr; _texCoords[5] = tbl;
                canvas.DrawVertices(SKVertexMode.Triangles, _triangles, _texCoords, null, paint);
            }
        }
        finally
        {
            if (temporary) image.Dispose();
        }
    }

    /// <summary>The quad as two triangles: top-left, top-right, bottom-right and top-left, bottom-right, bottom-left.</summary>
    private void SetTriangles(in DrawQuad q)
    {
        var tl = new SKPoint(q.TopLeft.X, q.TopLeft.Y);
        var br = new SKPoint(q.BottomRight.X, q.BottomRight.Y);
        _triangles[0] = tl;
        _triangles[1] = new SKPoint(q.TopRight.X, q.TopRight.Y);
        _triangles[2] = br;
        _triangles[3] = tl;
        _triangles[4] = br;
        _triangles[5] = new SKPoint(q.BottomLeft.X, q.BottomLeft.Y);
    }

    private SKImage? ImageFor(ITextureSource texture, out bool temporary)
    {
        temporary = false;
        if (texture is IRenderTargetTexture { Target: { Released: false } target } && TryTarget(target, out var surface))
        {
            // The target as it is now; a snapshot, so drawing a target into itself reads the old pixels.
            surface.Canvas.Flush();
            temporary = true;
            return SKImage.FromBitmap(surface.Bitmap);
        }
        int width = texture.Width, height = texture.Height;
        if (width <= 0 || height <= 0) return null;
        if (_images.TryGetValue(texture.TextureId, out var cached) && cached.Version == texture.Version
            && cached.Image.Width == width && cached.Image.Height == height)
        {
            cached.LastUsed = _frame;
            return cached.Image;
        }
        var pixels = texture.GetPixelsRgba();
        if (pixels.Length != width * height * 4)
        {
            ReportOnce("size" + texture.TextureId, $"texture #{texture.TextureId} has {pixels.Length} bytes for {width}x{height}; not drawn");
            return null;
        }
        var image = SKImage.FromPixelCopy(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), pixels);
        if (image == null) return null;
        if (cached != null) cached.Image.Dispose();
        _images[texture.TextureId] = new CachedImage { Version = texture.Version, Image = image, LastUsed = _frame };
        return image;
    }

    private bool TryTarget(RenderTargetHandle target, out Surface surface) => _targets.TryGetValue(target.Id, out surface!);

    private void DropIdleImages()
    {
        _drop.Clear();
        foreach (var (id, image) in _images)
        {
            if (_frame - image.LastUsed > ImageIdleFrames) _drop.Add(id);
        }
        foreach (var id in _drop)
        {
            _images[id].Image.Dispose();
            _images.Remove(id);
        }
    }

    private static SKBlendMode BlendOf(BlendMode mode) => mode switch
    {
        BlendMode.Additive => SKBlendMode.Plus,
        BlendMode.Multiply => SKBlendMode.Multiply,
        _ => SKBlendMode.SrcOver,
    };

    private static bool IsWhite(Vector4 c) => c.X >= 1 && c.Y >= 1 && c.Z >= 1 && c.W >= 1;

    /// <summary>Multiplies straight colour and alpha by the tint.</summary>
    private static SKColorFilter Tint(Vector4 c)
    {
        float r = Clamp01(c.X), g = Clamp01(c.Y), b = Clamp01(c.Z), a = Clamp01(c.W);
        return SKColorFilter.CreateColorMatrix(
        [
            r, 0, 0, 0, 0,
            0, g, 0, 0, 0,
            0, 0, b, 0, 0,
            0, 0, 0, a, 0,
        ]);
    }

    private static SKColorF ToColorF(Vector4 c) => new(Clamp01(c.X), Clamp01(c.Y), Clamp01(c.Z), Clamp01(c.W));

    private static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;

    private void ReportOnce(string key, string message, Exception? e = null)
    {
        if (!_reported.Add(key)) return;
        if (e != null) Log.Error(message, e);
        else Log.Warning(message);
    }
}
