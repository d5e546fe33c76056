using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;

namespace PebbleTown.Platform.MonoGame;

/// <summary>
/// Draws render frames with MonoGame. The virtual screen is a 1920 x 1080 render target that is
/// letterboxed into the window's back buffer; every other target is a render target of its own.
///
/// Colour is kept premultiplied on the GPU (art arrives premultiplied from its rasteriser, other
/// textures are premultiplied at upload, tints before they become vertex colours), so alpha blending composes correctly into transparent render targets.
/// ReadPixels turns it back into straight alpha; ReadScreen gives the screen as the window shows it.
///
/// Small textures are packed into atlas pages (<see cref="AtlasLayout"/>) as they are first drawn, so
/// the quads of a room's many sprites share a texture and draw in a few calls; untextured quads use
/// a white block of the page in use. Draw order is never changed: only runs of quads merge.
///
/// Masks live in the stencil buffer and last for one pass: every pass starts with a clear stencil.
/// Mask ids are 1..255.
///
/// A texture that is an <see cref="IRenderTargetTexture"/> of a target drawn here is sampled from
/// that target directly, as it is at that moment (a target drawn into itself reads a copy taken
/// just before the quad); one this backend never drew shows its CPU copy. A pass's Scissor clips
/// its quads with the scissor test. A frame whose passes all draw into render targets (RenderNow,
/// Clear and Blit during a step) leaves the screen and the window alone.
/// </summary>
public sealed class GpuRenderBackend : IRenderBackend, IDisposable
{
    public const int MaxTextureSize = 4096;
    private const int MaxBatchQuads = 4096;
    private const int HousekeepingInterval = 60;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _basic;
    private readonly AlphaTestEffect _alphaTest;
    private readonly SpriteBatch _present;
    private readonly Texture2D _white;
    private readonly RenderTarget2D _screen;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxBatchQuads * 4];
    private readonly short[] _indices = new short[MaxBatchQuads * 6];

    private readonly BlendState _alpha;
    private readonly BlendState _additive;
    private readonly BlendState _multiply;
    private readonly BlendState _maskWrite;
    private readonly Dictionary<int, DepthStencilState> _stencilStates = new();
    private readonly RasterizerState _rasterizer;
    private readonly RasterizerState _scissored;
    private readonly OcclusionQuery _fence;
    private RenderTarget2D? _snapshot;

    private readonly Dictionary<int, TextureEntry> _textures = new();
    private readonly AtlasLayout _atlas = new();
    private readonly List<Texture2D> _pages = new();
    private byte[] _padded = Array.Empty<byte>();
    private readonly Dictionary<int, TargetEntry> _targets = new();
    private readonly Dictionary<int, int> _badTextureVersions = new();
    private readonly HashSet<int> _reportedTargets = new();
    private readonly HashSet<int> _reportedMaskIds = new();
    private readonly List<int> _removals = new();
    private byte[] _upload = Array.Empty<byte>();

    private long _frame;
    private bool _screenDrawn;
    private int _drawCalls;

    // The batch being filled.
    private int _batchQuads;
    private Texture2D? _batchTexture;
    private BlendMode _batchBlend;
    private MaskMode _batchMask;
    private int _batchMaskId;
    private int _batchCutoff;
    private long _batchKey = long.MinValue;

    // The scissor of the pass being drawn.
    private Rectangle? _passScissor;
    private bool _reportedScissor;

    public GpuRenderBackend(GraphicsDevice device)
    {
        _device = device;
        _basic = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            FogEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _alphaTest = new AlphaTestEffect(device)
        {
            VertexColorEnabled = true,
            AlphaFunction = CompareFunction.GreaterEqual,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _present = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { Color.White });
        _screen = CreateTarget(RenderFrame.VirtualWidth, RenderFrame.VirtualHeight);

        for (int q = 0; q < MaxBatchQuads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 1);
            _indices[i + 4] = (short)(v + 3);
            _indices[i + 5] = (short)(v + 2);
        }

        // Sources are premultiplied, so "over" is One / InverseSourceAlpha for colour and alpha alike.
        _alpha = new BlendState
        {
            ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.InverseSourceAlpha,
            AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.InverseSourceAlpha,
        };
        _additive = new BlendState
        {
            ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
            AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.One,
        };
        // dst * (src * a + (1 - a)): a transparent texel leaves the target alone; alpha is kept.
        _multiply = new BlendState
        {
            ColorSourceBlend = Blend.DestinationColor, ColorDestinationBlend = Blend.InverseSourceAlpha,
            AlphaSourceBlend = Blend.Zero, AlphaDestinationBlend = Blend.One,
        };
        _maskWrite = new BlendState
        {
            ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.Zero,
            AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.Zero,
            ColorWriteChannels = ColorWriteChannels.None,
        };
        _rasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = false };
        _scissored = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        _fence = new OcclusionQuery(device);
    }

    /// <summary>Draw calls issued by the last Render (batches of quads; clears and the letterbox not counted).</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Textures currently uploaded (without the built-in white one).</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Render targets currently alive (without the virtual screen).</summary>
    public int RenderTargetCount => _targets.Count;

    /// <summary>Frames a texture may go undrawn before its GPU copy is dropped (it is uploaded again when needed).</summary>
    public int TextureIdleFrames { get; set; } = 600;

    public void Render(RenderFrame frame)
    {
        _frame++;
        _drawCalls = 0;
        DropReleasedTargets();
        if (_frame % HousekeepingInterval == 0) DropIdleTextures();

        var passes = frame.Passes;
        bool onlyTargets = passes.Count > 0;
        for (int p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            if (pass == null) continue;
            if (pass.Target == null) onlyTargets = false;
            RenderTarget2D? target = pass.Target == null ? _screen : ResolveTarget(pass.Target);
            if (target == null) continue;
            if (pass.Target == null) _screenDrawn = true;
            DrawPass(pass, target);
        }

        // Render textures drawn in the middle of a step: the window shows the next full frame.
        if (onlyTargets) _device.SetRenderTarget(null);
        else PresentToWindow(frame.LetterboxColor);
        DrawCallsLastFrame = _drawCalls;
    }

    public byte[] ReadPixels(RenderTargetHandle target)
    {
        var pixels = new byte[target.Width * target.Height * 4];
        if (target.Released || !_targets.TryGetValue(target.Id, out var entry) || entry.Target.IsDisposed)
        {
            Log.Warning($"render target {target.Id} ({target.Width}x{target.Height}) has not been drawn or was released; reading it as transparent");
            return pixels;
        }
        WaitUntilDrawn(entry.Target);
        entry.Target.GetData(pixels);
        ForgetBoundTexture();
        Unpremultiply(pixels);
        return pixels;
    }

    /// <summary>The virtual screen as the window shows it: colour as drawn, alpha opaque.</summary>
    public byte[]? ReadScreen()
    {
        if (!_screenDrawn) return null;
        var pixels = new byte[RenderFrame.VirtualWidth * RenderFrame.VirtualHeight * 4];
        WaitUntilDrawn(_screen);
        _screen.GetData(pixels);
        ForgetBoundTexture();
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return pixels;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t.Slot == null) t.Texture.Dispose();
        }
        _textures.Clear();
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
        foreach (var t in _targets.Values) t.Target.Dispose();
        _targets.Clear();
        foreach (var s in _stencilStates.Values) s.Dispose();
        _stencilStates.Clear();
        _screen.Dispose();
        _white.Dispose();
        _present.Dispose();
        _basic.Dispose();
        _alphaTest.Dispose();
        _fence.Dispose();
        _alpha.Dispose();
        _additive.Dispose();
        _multiply.Dispose();
        _maskWrite.Dispose();
        _rasterizer.Dispose();
        _scissored.Dispose();
        _snapshot?.Dispose();
    }

    // ---- passes and batches ----

    private void DrawPass(RenderPass pass, RenderTarget2D target)
    {
        // A target still bound for sampling from an earlier pass must not be drawn into while bound.
        ForgetBoundTexture();
        _device.SetRenderTarget(target);
        if (pass.Clear is { } clear)
            _device.Clear(ClearOptions.Target | ClearOptions.Stencil, Premultiplied(clear), 1f, 0);
        else
            _device.Clear(ClearOptions.Stencil, Color.Transparent, 1f, 0);

        _passScissor = ScissorOf(pass, target);
        if (_passScissor is { } clip && (clip.Width <= 0 || clip.Height <= 0)) return;

        var projection = Matrix.CreateOrthographicOffCenter(0, target.Width, target.Height, 0, -1, 1);
        _basic.Projection = projection;
        _alphaTest.Projection = projection;

        var quads = CollectionsMarshal.AsSpan(pass.Quads);
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly DrawQuad q = ref quads[i];
            if (!MaskUsable(in q)) continue;
            var texture = ResolveTexture(q.Texture, out var region, out long key);
            if (texture == null) continue;
            bool ownPixels = texture == target;
            if (ownPixels)
            {
                // Sampling the target being drawn is undefined on a GPU: draw this quad alone from a copy.
                Flush();
                texture = Snapshot(target);
            }

            int cutoff = q.Mask == MaskMode.Write ? CutoffByte(q.MaskCutoff) : 0;
            int maskId = q.Mask == MaskMode.None ? 0 : q.MaskId;
            if (_batchQuads > 0 && (_batchQuads == MaxBatchQuads || texture != _batchTexture || q.Blend != _batchBlend
                || q.Mask != _batchMask || maskId != _batchMaskId || cutoff != _batchCutoff))
            {
                Flush();
            }
            if (_batchQuads == 0)
            {
                _batchTexture = texture;
                _batchKey = key;
                _batchBlend = q.Blend;
                _batchMask = q.Mask;
                _batchMaskId = maskId;
                _batchCutoff = cutoff;
            }
            AddQuad(in q, texture, region);
            if (ownPixels) Flush();
        }
        Flush();
    }

    /// <summary>The pass's scissor in whole pixels (centres inside), cut to the target; null draws everywhere.</summary>
    private Rectangle? ScissorOf(RenderPass pass, RenderTarget2D target)
    {
        if (pass.Scissor is not NVector4 s) return null;
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || !float.IsFinite(s.Z) || !float.IsFinite(s.W))
        {
            if (!_reportedScissor) Log.Warning($"a pass has scissor {s}, which is not a number; drawn unclipped");
            _reportedScissor = true;
            return null;
        }
        int l = Math.Clamp(Snap(s.X), 0, target.Width), r = Math.Clamp(Snap(s.X + s.Z), 0, target.Width);
        int t = Math.Clamp(Snap(s.Y), 0, target.Height), b = Math.Clamp(Snap(s.Y + s.W), 0, target.Height);
        return new Rectangle(l, t, Math.Max(0, r - l), Math.Max(0, b - t));
    }

    /// <summary>The first pixel whose centre lies at or after an edge.</summary>
    private static int Snap(float edge) => (int)Math.Clamp(MathF.Ceiling(edge - 0.5f), -1f, 1 << 24);

    /// <summary>Copies the target as it is now into a scratch target of its size, and binds the target again.</summary>
    private RenderTarget2D Snapshot(RenderTarget2D target)
    {
        if (_snapshot == null || _snapshot.IsDisposed || _snapshot.Width != target.Width || _snapshot.Height != target.Height)
        {
            _snapshot?.Dispose();
            _snapshot = new RenderTarget2D(_device, target.Width, target.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        ForgetBoundTexture();
        _device.SetRenderTarget(_snapshot);
        _present.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _present.Draw(target, Vector2.Zero, Color.White);
        _present.End();
        ForgetBoundTexture();
        // Switching back keeps the target's pixels and stencil; the viewport and scissor are set again.
        _device.SetRenderTarget(target);
        return _snapshot;
    }

    private void AddQuad(in DrawQuad q, Texture2D texture, Rectangle region)
    {
        float u0, v0, u1, v1;
        // A negative width or height shows the region the other way round (a mirror's picture).
        if (q.Texture != null && q.Source.Z != 0 && q.Source.W != 0 && float.IsFinite(q.Source.Z) && float.IsFinite(q.Source.W))
        {
            u0 = (region.X + q.Source.X) / texture.Width;
            v0 = (region.Y + q.Source.Y) / texture.Height;
            u1 = (region.X + q.Source.X + q.Source.Z) / texture.Width;
            v1 = (region.Y + q.Source.Y + q.Source.W) / texture.Height;
        }
        else
        {
            // An empty source rectangle means the whole texture.
            u0 = (float)region.X / texture.Width;
            v0 = (float)region.Y / texture.Height;
            u1 = (float)(region.X + region.Width) / texture.Width;
            v1 = (float)(region.Y + region.Height) / texture.Height;
        }
        // Mask writes test the texture's own alpha, so the tint must not thin it.
        var color = q.Mask == MaskMode.Write ? Color.White : Premultiplied(q.Color);
        int v = _batchQuads * 4;
        _vertices[v] = new VertexPositionColorTexture(Position(q.TopLeft), color, new Vector2(u0, v0));
        _vertices[v + 1] = new VertexPositionColorTexture(Position(q.TopRight), color, new Vector2(u1, v0));
        _vertices[v + 2] = new VertexPositionColorTexture(Position(q.BottomLeft), color, new Vector2(u0, v1));
        _vertices[v + 3] = new VertexPositionColorTexture(Position(q.BottomRight), color, new Vector2(u1, v1));
        _batchQuads++;
    }

    private void Flush()
    {
        if (_batchQuads == 0 || _batchTexture == null)
        {
            _batchQuads = 0;
            return;
        }

        _device.BlendState = _batchMask == MaskMode.Write ? _maskWrite : _batchBlend switch
        {
            BlendMode.Additive => _additive,
            BlendMode.Multiply => _multiply,
            _ => _alpha,
        };
        _device.DepthStencilState = StencilState(_batchMask, _batchMaskId);
        if (_passScissor is { } scissor)
        {
            _device.RasterizerState = _scissored;
            _device.ScissorRectangle = scissor;
        }
        else
        {
            _device.RasterizerState = _rasterizer;
        }

        Effect effect;
        if (_batchMask == MaskMode.Write)
        {
            _alphaTest.Texture = _batchTexture;
            _alphaTest.ReferenceAlpha = _batchCutoff;
            effect = _alphaTest;
        }
        else
        {
            _basic.Texture = _batchTexture;
            effect = _basic;
        }
        effect.CurrentTechnique.Passes[0].Apply();
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _batchQuads * 4, _indices, 0, _batchQuads * 2);
        _drawCalls++;
        _batchQuads = 0;
        _batchTexture = null;
        _batchKey = long.MinValue;
    }

    private void PresentToWindow(NVector4 letterbox)
    {
        _device.SetRenderTarget(null);
        var pp = _device.PresentationParameters;
        var box = ScreenMapping.Letterbox(pp.BackBufferWidth, pp.BackBufferHeight);
        _device.Clear(new Color(Saturate(letterbox.X), Saturate(letterbox.Y), Saturate(letterbox.Z), 1f));
        _present.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _present.Draw(_screen, box, Color.White);
        _present.End();
    }

    // ---- masks ----

    private bool MaskUsable(in DrawQuad q)
    {
        if (q.Mask == MaskMode.None || (q.MaskId >= 1 && q.MaskId <= 255)) return true;
        if (_reportedMaskIds.Add(q.MaskId))
            Log.Warning($"mask id {q.MaskId} is outside 1..255: such a mask is never written (Outside quads draw, Write and Inside quads do not)");
        return q.Mask == MaskMode.Outside;
    }

    private DepthStencilState StencilState(MaskMode mode, int maskId)
    {
        if (mode == MaskMode.None) return DepthStencilState.None;
        // Outside with an id no mask can hold is plain drawing.
        if (maskId < 1 || maskId > 255) return DepthStencilState.None;
        int key = ((int)mode << 8) | maskId;
        if (_stencilStates.TryGetValue(key, out var state)) return state;
        state = new DepthStencilState
        {
            DepthBufferEnable = false,
            DepthBufferWriteEnable = false,
            StencilEnable = true,
            ReferenceStencil = maskId,
            StencilMask = 0xFF,
            StencilWriteMask = mode == MaskMode.Write ? 0xFF : 0,
            StencilFunction = mode switch
            {
                MaskMode.Write => CompareFunction.Always,
                MaskMode.Inside => CompareFunction.Equal,
                _ => CompareFunction.NotEqual,
            },
            StencilPass = mode == MaskMode.Write ? StencilOperation.Replace : StencilOperation.Keep,
            StencilFail = StencilOperation.Keep,
            StencilDepthBufferFail = StencilOperation.Keep,
        };
        _stencilStates[key] = state;
        return state;
    }

    private static int CutoffByte(float cutoff)
    {
        if (!float.IsFinite(cutoff)) return 0;
        return Math.Clamp((int)Math.Ceiling(cutoff * 255f - 1e-3f), 0, 255);
    }

    // ---- textures ----

    /// <summary>
    /// The GPU texture a quad samples, the region of it that holds the source's pixels, and the batch
    /// key of <see cref="DrawBatches.TextureKey"/> (quads with equal keys share a draw call).
    /// </summary>
    private Texture2D? ResolveTexture(ITextureSource? source, out Rectangle region, out long key)
    {
        if (source == null)
        {
            long current = _batchQuads > 0 ? _batchKey : long.MinValue;
            key = DrawBatches.TextureKey(null, _pages.Count > 0 ? _atlas : null, current);
            if (key >= 0)
            {
                // The white block's middle: filtering never reaches its edge.
                region = new Rectangle(AtlasLayout.Padding + 1, AtlasLayout.Padding + 1, AtlasLayout.WhiteSize - 2, AtlasLayout.WhiteSize - 2);
                return _pages[(int)key];
            }
            region = new Rectangle(0, 0, 1, 1);
            return _white;
        }
        if (source is IRenderTargetTexture { Target: { Released: false } handle }
            && _targets.TryGetValue(handle.Id, out var drawn) && !drawn.Target.IsDisposed)
        {
            region = new Rectangle(0, 0, drawn.Target.Width, drawn.Target.Height);
            key = -2 - (long)source.TextureId;
            return drawn.Target;
        }
        int id = source.TextureId;
        if (_textures.TryGetValue(id, out var entry))
        {
            if (entry.Version == source.Version && entry.Source.TryGetTarget(out var known) && ReferenceEquals(known, source))
            {
                entry.LastUsed = _frame;
                region = entry.Region;
                key = entry.Slot is { } slot ? slot.Page : -2 - (long)id;
                return entry.Texture;
            }
        }
        region = default;
        key = long.MinValue;
        if (_badTextureVersions.TryGetValue(id, out int badVersion) && badVersion == source.Version) return null;
        var texture = Upload(source, entry);
        if (texture == null || !_textures.TryGetValue(id, out entry)) return null;
        region = entry.Region;
        key = entry.Slot is { } placed ? placed.Page : -2 - (long)id;
        return texture;
    }

    private Texture2D? Upload(ITextureSource source, TextureEntry? entry)
    {
        int id = source.TextureId, w = source.Width, h = source.Height;
        // Art comes premultiplied from its rasteriser and goes up as it is; anything else is premultiplied here.
        var premultiplied = source as IPremultipliedPixels;
        var ready = premultiplied != null ? premultiplied.GetPremultipliedRgba() : default;
        var pixels = ready.Length > 0 ? ready : source.GetPixelsRgba();
        string? problem = null;
        if (w <= 0 || h <= 0) problem = $"has no pixels ({w}x{h})";
        else if (w > MaxTextureSize || h > MaxTextureSize) problem = $"is {w}x{h}, larger than the {MaxTextureSize} pixels a texture may be";
        else if (pixels.Length != w * h * 4) problem = $"holds {pixels.Length} bytes, not the {w * h * 4} of {w}x{h} RGBA";
        if (problem != null)
        {
            _badTextureVersions[id] = source.Version;
            Log.Error($"texture {id} (version {source.Version}) {problem}; its quads are not drawn");
            return null;
        }
        _badTextureVersions.Remove(id);

        if (_upload.Length < pixels.Length) _upload = new byte[pixels.Length];
        if (ready.Length > 0) ready.CopyTo(_upload);
        else Premultiply(pixels, _upload);
        premultiplied?.ReleasePremultiplied();

        Texture2D texture;
        Rectangle region;
        AtlasSlot? packed = null;
        if (_atlas.Place(id, w, h, out var slot, out _))
        {
            // A texture that was on its own before moves into the atlas.
            if (entry != null && entry.Slot == null) entry.Texture.Dispose();
            texture = Page(slot.Page);
            PutPadded(texture, slot, _upload);
            region = new Rectangle(slot.X, slot.Y, w, h);
            packed = slot;
        }
        else
        {
            if (entry != null && entry.Slot == null && !entry.Texture.IsDisposed && entry.Texture.Width == w && entry.Texture.Height == h)
            {
                texture = entry.Texture;
            }
            else
            {
                if (entry != null && entry.Slot == null) entry.Texture.Dispose();
                texture = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
            }
            texture.SetData(_upload, 0, pixels.Length);
            region = new Rectangle(0, 0, w, h);
        }
        ForgetBoundTexture();

        if (entry == null)
        {
            entry = new TextureEntry(texture, new WeakReference<ITextureSource>(source));
            _textures[id] = entry;
        }
        else
        {
            entry.Texture = texture;
            entry.Source.SetTarget(source);
        }
        entry.Slot = packed;
        entry.Region = region;
        entry.Version = source.Version;
        entry.LastUsed = _frame;
        return texture;
    }

    /// <summary>Atlas page n, made (clear, with its white block) on first need.</summary>
    private Texture2D Page(int n)
    {
        while (_pages.Count <= n)
        {
            int size = _atlas.PageSize;
            var page = new Texture2D(_device, size, size, false, SurfaceFormat.Color);
            var clear = new byte[size * size * 4];
            int white = AtlasLayout.WhiteSize + 2 * AtlasLayout.Padding;
            for (int y = 0; y < white; y++)
                clear.AsSpan(y * size * 4, white * 4).Fill(255);
            page.SetData(clear);
            _pages.Add(page);
        }
        return _pages[n];
    }

    /// <summary>Puts premultiplied pixels into their slot with the padding repeating the edge texels.</summary>
    private void PutPadded(Texture2D page, AtlasSlot slot, byte[] pixels)
    {
        const int pad = AtlasLayout.Padding;
        int w = slot.Width, h = slot.Height, pw = w + 2 * pad, ph = h + 2 * pad;
        int length = pw * ph * 4;
        if (_padded.Length < length) _padded = new byte[length];
        var to = _padded.AsSpan(0, length);
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - pad, 0, h - 1);
            var row = to.Slice(y * pw * 4, pw * 4);
            pixels.AsSpan(sy * w * 4, w * 4).CopyTo(row.Slice(pad * 4));
            for (int x = 0; x < pad; x++)
            {
                row.Slice(pad * 4, 4).CopyTo(row.Slice(x * 4));
                row.Slice((pad + w - 1) * 4, 4).CopyTo(row.Slice((pad + w + x) * 4));
            }
        }
        page.SetData(0, new Rectangle(slot.X - pad, slot.Y - pad, pw, ph), _padded, 0, length);
    }

    private void DropIdleTextures()
    {
        _removals.Clear();
        foreach (var (id, entry) in _textures)
        {
            if (_frame - entry.LastUsed > TextureIdleFrames) _removals.Add(id);
        }
        foreach (int id in _removals)
        {
            var entry = _textures[id];
            // A packed texture gives its slot back; the page stays for the next ones.
            if (entry.Slot != null) _atlas.Forget(id);
            else entry.Texture.Dispose();
            _textures.Remove(id);
        }
    }

    private static void Premultiply(ReadOnlySpan<byte> from, byte[] to)
    {
        for (int i = 0; i < from.Length; i += 4)
        {
            int a = from[i + 3];
            if (a == 255)
            {
                to[i] = from[i];
                to[i + 1] = from[i + 1];
                to[i + 2] = from[i + 2];
            }
            else
            {
                to[i] = (byte)((from[i] * a + 127) / 255);
                to[i + 1] = (byte)((from[i + 1] * a + 127) / 255);
                to[i + 2] = (byte)((from[i + 2] * a + 127) / 255);
            }
            to[i + 3] = (byte)a;
        }
    }

    private static void Unpremultiply(byte[] pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            if (a == 255) continue;
            if (a == 0)
            {
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 0;
                continue;
            }
            pixels[i] = (byte)Math.Min(255, (pixels[i] * 255 + a / 2) / a);
            pixels[i + 1] = (byte)Math.Min(255, (pixels[i + 1] * 255 + a / 2) / a);
            pixels[i + 2] = (byte)Math.Min(255, (pixels[i + 2] * 255 + a / 2) / a);
        }
    }

    // ---- render targets ----

    private RenderTarget2D? ResolveTarget(RenderTargetHandle handle)
    {
        if (handle.Released)
        {
            if (_reportedTargets.Add(handle.Id)) Log.Warning($"a pass draws into released render target {handle.Id}; skipped");
            return null;
        }
        if (_targets.TryGetValue(handle.Id, out var entry)) return entry.Target;
        if (handle.Width > MaxTextureSize || handle.Height > MaxTextureSize)
        {
            if (_reportedTargets.Add(handle.Id))
                Log.Error($"render target {handle.Id} is {handle.Width}x{handle.Height}, larger than {MaxTextureSize}; its passes are skipped");
            return null;
        }
        var target = CreateTarget(handle.Width, handle.Height);
        _targets[handle.Id] = new TargetEntry(target, new WeakReference<RenderTargetHandle>(handle));
        return target;
    }

    private RenderTarget2D CreateTarget(int width, int height)
    {
        // PreserveContents: a pass without a clear draws over what the target already holds.
        var target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
        _device.SetRenderTarget(target);
        _device.Clear(ClearOptions.Target | ClearOptions.Stencil, Color.Transparent, 1f, 0);
        _device.SetRenderTarget(null);
        ForgetBoundTexture();
        return target;
    }

    /// <summary>Targets go when their handle is released or no longer referenced by anyone.</summary>
    private void DropReleasedTargets()
    {
        if (_targets.Count == 0) return;
        _removals.Clear();
        foreach (var (id, entry) in _targets)
        {
            if (!entry.Handle.TryGetTarget(out var handle) || handle.Released) _removals.Add(id);
        }
        foreach (int id in _removals)
        {
            _targets[id].Target.Dispose();
            _targets.Remove(id);
        }
    }

    // ---- reading back ----

    /// <summary>
    /// Waits until everything drawn so far has reached its target. Reading a texture is not always
    /// ordered after drawing into it: Mesa's software rasteriser lets the read overtake a target's
    /// drawing once a later pass (the letterbox, which samples the screen) has been queued. A query
    /// completes only after all earlier work, so it serves as a fence.
    /// </summary>
    private void WaitUntilDrawn(RenderTarget2D target)
    {
        _device.SetRenderTarget(target);
        _fence.Begin();
        _fence.End();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!_fence.IsComplete)
        {
            if (waited.ElapsedMilliseconds > 2000)
            {
                Log.Warning("the GPU did not finish within 2 s; reading the target as it is");
                break;
            }
            Thread.Yield();
        }
        _device.SetRenderTarget(null);
    }

    /// <summary>
    /// MonoGame binds a texture directly to upload or read it, behind the device's record of what is
    /// bound; without this the next batch on the recorded texture would sample the other one.
    /// </summary>
    private void ForgetBoundTexture() => _device.Textures[0] = null;

    // ---- helpers ----

    private static Vector3 Position(NVector2 p) => new(p.X, p.Y, 0);

    private static float Saturate(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);

    private static Color Premultiplied(NVector4 c)
    {
        float a = Saturate(c.W);
        return new Color(Saturate(c.X) * a, Saturate(c.Y) * a, Saturate(c.Z) * a, a);
    }

    private sealed class TextureEntry(Texture2D texture, WeakReference<ITextureSource> source)
    {
        public Texture2D Texture = texture;
        public readonly WeakReference<ITextureSource> Source = source;
        public int Version;
        public long LastUsed;
        public AtlasSlot? Slot;
        public Rectangle Region;
    }

    private sealed record TargetEntry(RenderTarget2D Target, WeakReference<RenderTargetHandle> Handle);
}
