using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering.Headless;

namespace PebbleTown.Platform.Rendering;

/// <summary>
/// Builds the host's <see cref="GameHost.Frame"/> at the end of every Step (one per host: use
/// <see cref="Install"/>).
/// <list type="number">
/// <item>Cameras that draw this frame (TakeRenderRequest): those with a target texture first, then
///   the screen cameras, each group in ascending Depth, then creation. Each gets a pass on its target,
///   cleared to its background colour. A camera with a partial viewport fills its rectangle instead,
///   and its pass's <see cref="RenderPass.Scissor"/> keeps everything it draws inside that rectangle.</item>
/// <item>In a camera's pass: the sprite masks it sees, then every renderer whose object layer is in its
///   culling mask, in the one game-wide order (<see cref="RenderSort"/>), each culled against the
///   view; point lights right after the last lit renderer; then the camera's overlays.</item>
/// <item>After every camera, the screen overlays by OverlayOrder, never clipped to a camera's viewport.</item>
/// </list>
/// Lit renderers are multiplied by the global light (<see cref="Light2D.GetGlobalLight"/>).
/// Lists, passes and quads are reused, so a frame allocates nothing once they have grown.
/// <para>Pixels: <see cref="Backend"/> is the backend that executes the frames (the window sets it).
/// <see cref="RenderNow"/>, <see cref="Clear"/> and <see cref="Blit"/> draw into render textures at
/// once; without a backend they use a CPU backend of their own, so headless game logic still gets
/// pixels back.</para>
/// </summary>
public sealed class RenderSystem : IHostSystem
{
    private readonly GameHost _host;
    private readonly RenderSort _sort = new();
    private readonly RenderSort _immediateSort = new();
    private readonly RenderContext _context = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light2D> _pointLights = new();
    private readonly List<(int Order, int Index, ICameraOverlay Overlay)> _cameraOverlays = new();
    private readonly List<(int Order, int Index, IScreenOverlay Overlay)> _screenOverlays = new();
    private readonly PassPool _passes = new();
    private readonly PassPool _immediatePasses = new();
    private readonly RenderFrame _immediate = new();
    private readonly HashSet<int> _reported = new();
    private IRenderBackend? _fallback;
    private Vector3 _globalLight = Vector3.One;
    private int _unlitObjectLayer = -1;

    private static readonly Comparison<Camera> CameraOrder = static (a, b) =>
    {
        bool at = a.TargetTexture != null, bt = b.TargetTexture != null;
        if (at != bt) return at ? -1 : 1;
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    };

    private static readonly Comparison<(int Order, int Index, ICameraOverlay Overlay)> CameraOverlayOrder =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    private static readonly Comparison<(int Order, int Index, IScreenOverlay Overlay)> ScreenOverlayOrder =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    private RenderSystem(GameHost host) => _host = host;

    /// <summary>The host's render system, added to it on first call.</summary>
    public static RenderSystem Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var existing = host.GetSystem<RenderSystem>();
        if (existing != null) return existing;
        var system = new RenderSystem(host);
        host.AddSystem(system);
        return system;
    }

    /// <summary>The host's render system, or null when none was installed.</summary>
    public static RenderSystem? Get(GameHost host) => host.GetSystem<RenderSystem>();

    public HostPhase Phase => HostPhase.Render;
    public int Order => 0;
    public bool OnlyDraws => true;

    /// <summary>Executes frames and reads pixels back; null until the window (or a test) sets one.</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>Also hand every built frame to <see cref="Backend"/> (headless runs that want pixels; the window draws by itself).</summary>
    public bool ExecuteEveryFrame { get; set; }

    /// <summary>Quads in the last built frame (all passes).</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Frame builds that had to sort the renderers again (the others found no key changed).</summary>
    public int Sorts => _sort.Sorts;

    /// <summary>Renderers that drew in the last built frame (a renderer seen by two cameras counts twice).</summary>
    public int LastDrawnRenderers { get; private set; }

    public void Run(GameHost host)
    {
        if (!ReferenceEquals(host, _host)) return;
        Build(host.Frame);
        if (ExecuteEveryFrame && Backend != null) Backend.Render(host.Frame);
    }

    /// <summary>Fills a frame with everything the host's cameras see now (what Run does into host.Frame).</summary>
    public void Build(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Reset();
        _passes.Reset();
        LastQuadCount = 0;
        LastDrawnRenderers = 0;
        var registry = RenderRegistry.For(_host);
        _sort.Build(registry, resetVisibility: true);
        PrepareLights(registry);

        _cameras.Clear();
        var all = Camera.AllCameras(_host);
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled) _cameras.Add(all[i]);
        }
        _cameras.Sort(CameraOrder);

        bool screenDefined = false;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (!camera.TakeRenderRequest()) continue;
            var pass = BeginCameraPass(camera, _passes, ref screenDefined);
            if (pass == null) continue;
            frame.Passes.Add(pass);
            DrawCamera(camera, pass, _sort);
            DrawCameraOverlays(camera, pass);
        }

        if (!screenDefined)
        {
            // No camera drew the screen: it still has to be something.
            var pass = _passes.Rent(null);
            pass.Clear = new Vector4(0, 0, 0, 1);
            frame.Passes.Add(pass);
        }
        DrawScreenOverlays(frame);
        for (int i = 0; i < frame.Passes.Count; i++) LastQuadCount += frame.Passes[i].Quads.Count;
    }

    // ---- immediate drawing into render textures ----

    /// <summary>
    /// Draws one camera into its target texture now, through the backend, so the pixels can be read
    /// back in the same frame (a photo). The camera need not be enabled. False when it has no live
    /// target or cannot draw.
    /// </summary>
    public bool RenderNow(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var target = camera.TargetTexture;
        if (target == null || target.Released)
        {
            Log.Warning($"camera '{camera.Name}': RenderNow needs a created target texture; nothing drawn");
            return false;
        }
        _immediate.Reset();
        _immediatePasses.Reset();
        var registry = RenderRegistry.For(_host);
        _immediateSort.Build(registry, resetVisibility: false);
        PrepareLights(registry);
        bool screen = true;
        var pass = BeginCameraPass(camera, _immediatePasses, ref screen);
        if (pass == null) return false;
        _immediate.Passes.Add(pass);
        DrawCamera(camera, pass, _immediateSort);
        DrawCameraOverlays(camera, pass);
        ExecuteImmediate();
        return true;
    }

    /// <summary>Fills a render texture with one colour now.</summary>
    public void Clear(RenderTexture texture, Color color)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.Create();
        _immediate.Reset();
        _immediatePasses.Reset();
        var pass = _immediatePasses.Rent(texture.Target);
        pass.Clear = color.ToVector4();
        _immediate.Passes.Add(pass);
        ExecuteImmediate();
    }

    /// <summary>
    /// Draws a texture (a CPU texture or another render texture) over the whole of a render texture
    /// now, stretched, optionally tinted and blended; clear first replaces what was there.
    /// </summary>
    public void Blit(ITextureSource source, RenderTexture destination, Color? tint = null, BlendMode blend = BlendMode.Alpha, bool clearFirst = true)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        destination.Create();
        _immediate.Reset();
        _immediatePasses.Reset();
        var pass = _immediatePasses.Rent(destination.Target);
        if (clearFirst) pass.Clear = Vector4.Zero;
        float w = destination.Width, h = destination.Height;
        pass.Quads.Add(new DrawQuad
        {
            Texture = source,
            Source = new Vector4(0, 0, source.Width, source.Height),
            TopLeft = Vector2.Zero,
            TopRight = new Vector2(w, 0),
            BottomLeft = new Vector2(0, h),
            BottomRight = new Vector2(w, h),
            Color = (tint ?? Color.White).ToVector4(),
            Blend = blend,
        });
        _immediate.Passes.Add(pass);
        ExecuteImmediate();
    }

    /// <summary>The backend in use for pixels: <see cref="Backend"/>, else a CPU one made on first need.</summary>
    public IRenderBackend PixelBackend => Backend ?? (_fallback ??= new CpuRenderBackend());

    internal void ReadInto(RenderTexture texture, CpuTexture copy)
    {
        var target = texture.Target;
        if (target == null)
        {
            Log.Warning($"render texture '{texture.Name}': read before it was created; the copy stays as it was");
            return;
        }
        byte[] pixels;
        try
        {
            pixels = PixelBackend.ReadPixels(target);
        }
        catch (Exception e)
        {
            Log.Error($"render texture '{texture.Name}': reading the pixels back failed; the copy stays as it was", e);
            return;
        }
        texture.SetCopy(pixels);
    }

    /// <summary>The last screen frame the backend drew (1920 x 1080 RGBA rows, top first), or null.</summary>
    public byte[]? ReadScreen() => PixelBackend.ReadScreen();

    private void ExecuteImmediate()
    {
        try
        {
            PixelBackend.Render(_immediate);
        }
        catch (Exception e)
        {
            Log.Error("drawing into a render texture failed", e);
        }
    }

    // ---- the frame ----

    private void PrepareLights(RenderRegistry registry)
    {
        _globalLight = Light2D.GetGlobalLight(_host)?.GlobalFactor ?? Vector3.One;
        _unlitObjectLayer = LightingRules.SafeUnlitObjectLayer();
        _pointLights.Clear();
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.LightType == Light2DType.Point && l.Intensity > 0 && l.PointLightOuterRadius > 0) _pointLights.Add(l);
        }
    }

    private RenderPass? BeginCameraPass(Camera camera, PassPool pool, ref bool screenDefined)
    {
        var target = camera.TargetTexture;
        if (target != null && target.Released)
        {
            ReportOnce(camera.InstanceId, $"camera '{camera.Name}': its target texture was released; not drawn");
            return null;
        }
        if (!(camera.OrthographicSize > 0) || !float.IsFinite(camera.OrthographicSize))
        {
            ReportOnce(camera.InstanceId, $"camera '{camera.Name}': orthographic size {camera.OrthographicSize} must be positive; not drawn");
            return null;
        }
        var pass = pool.Rent(target);
        var r = camera.Rect;
        bool full = r.X <= 0 && r.Y <= 0 && r.X + r.Z >= 1 && r.Y + r.W >= 1;
        bool solid = camera.ClearFlags == CameraClearFlags.SolidColor;
        var background = camera.BackgroundColor.ToVector4();
        if (solid && full)
        {
            pass.Clear = background;
        }
        else if (target == null && !screenDefined)
        {
            pass.Clear = new Vector4(0, 0, 0, 1);
        }
        if (target == null) screenDefined = true;
        if (!full)
        {
            var scissor = ViewportScissor(camera);
            pass.Scissor = scissor;
            if (solid)
            {
                pass.Quads.Add(new DrawQuad
                {
                    TopLeft = new Vector2(scissor.X, scissor.Y),
                    TopRight = new Vector2(scissor.X + scissor.Z, scissor.Y),
                    BottomLeft = new Vector2(scissor.X, scissor.Y + scissor.W),
                    BottomRight = new Vector2(scissor.X + scissor.Z, scissor.Y + scissor.W),
                    Color = background,
                });
            }
        }
        return pass;
    }

    /// <summary>
    /// The camera's viewport in the pass's pixels (origin top-left), cut to the target; empty when the
    /// viewport lies outside it.
    /// </summary>
    private Vector4 ViewportScissor(Camera camera)
    {
        var px = camera.PixelRect;
        var size = camera.TargetSize;
        float left = Math.Clamp(px.X, 0, size.X), right = Math.Clamp(px.X + px.Z, 0, size.X);
        float top = Math.Clamp(size.Y - (px.Y + px.W), 0, size.Y), bottom = Math.Clamp(size.Y - px.Y, 0, size.Y);
        if (!float.IsFinite(left + right + top + bottom))
        {
            ReportOnce(camera.InstanceId, $"camera '{camera.Name}': viewport {camera.Rect} is not a number; drawn over the whole target");
            return new Vector4(0, 0, size.X, size.Y);
        }
        return new Vector4(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private void DrawCamera(Camera camera, RenderPass pass, RenderSort sort)
    {
        var ctx = _context;
        if (!ctx.Begin(camera, pass)) return;
        ctx.FrameCount = _host.Time.FrameCount;
        int cullingMask = camera.CullingMask;
        var registry = RenderRegistry.For(_host);

        var masks = registry.Masks;
        for (int i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (!m.HasContent || !InMask(m.GameObject.Layer, cullingMask)) continue;
            ctx.ResetRendererSettings();
            Draw(m, ctx);
        }

        var ordered = sort.Ordered;
        int lastLit = -1;
        if (HasVisiblePointLight(ctx, cullingMask))
        {
            for (int i = ordered.Count - 1; i >= 0; i--)
            {
                var item = ordered[i];
                if (InMask(item.Renderer.GameObject.Layer, cullingMask) && IsLit(item))
                {
                    lastLit = i;
                    break;
                }
            }
        }

        for (int i = 0; i < ordered.Count; i++)
        {
            var item = ordered[i];
            var r = item.Renderer;
            if (InMask(r.GameObject.Layer, cullingMask))
            {
                ctx.LightFactor = IsLit(item) ? _globalLight : Vector3.One;
                ctx.Mask = r.MaskInteraction switch
                {
                    MaskInteraction.VisibleInsideMask => MaskMode.Inside,
                    MaskInteraction.VisibleOutsideMask => MaskMode.Outside,
                    _ => MaskMode.None,
                };
                ctx.MaskId = ctx.Mask == MaskMode.None ? 0 : SpriteMask.StencilId;
                ctx.Blend = r.EffectiveBlend;
                if (Draw(r, ctx))
                {
                    r._visible = true;
                    LastDrawnRenderers++;
                }
            }
            if (i == lastLit) DrawPointLights(ctx, cullingMask);
        }
    }

    private bool IsLit(in RenderSort.Item item)
    {
        var r = item.Renderer;
        if (item.InUnlitGroup) return false;
        if (LightingRules.IsUnlitSortingLayer(r.SortingLayerID)) return false;
        return _unlitObjectLayer < 0 || r.GameObject.Layer != _unlitObjectLayer;
    }

    private bool HasVisiblePointLight(RenderContext ctx, int cullingMask)
    {
        for (int i = 0; i < _pointLights.Count; i++)
        {
            var l = _pointLights[i];
            if (InMask(l.GameObject.Layer, cullingMask) && ctx.InView(l.Bounds)) return true;
        }
        return false;
    }

    private void DrawPointLights(RenderContext ctx, int cullingMask)
    {
        for (int i = 0; i < _pointLights.Count; i++)
        {
            var l = _pointLights[i];
            if (!InMask(l.GameObject.Layer, cullingMask) || !ctx.InView(l.Bounds)) continue;
            float outer = l.PointLightOuterRadius;
            var texture = GeneratedTextures.Glow(l.PointLightInnerRadius / outer, l.FalloffIntensity);
            var c = l.Transform.Position;
            var tl = ctx.ToPixel(new Vector2(c.X - outer, c.Y + outer));
            var br = ctx.ToPixel(new Vector2(c.X + outer, c.Y - outer));
            var color = l.Color;
            ctx.AddRaw(new DrawQuad
            {
                Texture = texture,
                Source = new Vector4(0, 0, texture.Width, texture.Height),
                TopLeft = tl,
                TopRight = new Vector2(br.X, tl.Y),
                BottomLeft = new Vector2(tl.X, br.Y),
                BottomRight = br,
                Color = new Vector4(Clamp01(color.R), Clamp01(color.G), Clamp01(color.B), Clamp01(l.Intensity) * Clamp01(color.A)),
                Blend = BlendMode.Additive,
            });
        }
    }

    private bool Draw(Renderer r, RenderContext ctx)
    {
        int before = ctx.Added;
        try
        {
            r.Draw(ctx);
        }
        catch (Exception e)
        {
            if (_reported.Add(r.InstanceId)) Log.Error($"{r.GetType().Name} on '{r.Name}' failed to draw; skipped", e);
        }
        return ctx.Added > before;
    }

    private void DrawCameraOverlays(Camera camera, RenderPass pass)
    {
        var all = OverlayRegistry.For(_host).CameraOverlays;
        if (all.Count == 0) return;
        _cameraOverlays.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o != null && ReferenceEquals(o.OverlayCamera, camera)) _cameraOverlays.Add((o.OverlayOrder, i, o));
        }
        _cameraOverlays.Sort(CameraOverlayOrder);
        foreach (var (_, _, overlay) in _cameraOverlays)
        {
            try
            {
                overlay.DrawOverlay(pass, camera);
            }
            catch (Exception e)
            {
                Log.Error($"camera overlay {overlay.GetType().Name} failed to draw", e);
            }
        }
    }

    private void DrawScreenOverlays(RenderFrame frame)
    {
        var all = OverlayRegistry.For(_host).Screen;
        if (all.Count == 0) return;
        _screenOverlays.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] != null) _screenOverlays.Add((all[i].OverlayOrder, i, all[i]));
        }
        if (_screenOverlays.Count == 0) return;
        _screenOverlays.Sort(ScreenOverlayOrder);
        var last = frame.Passes.Count > 0 ? frame.Passes[^1] : null;
        // A screen camera's pass with a partial viewport would clip the overlays: they get their own.
        if (last == null || last.Target != null || last.Scissor != null)
        {
            last = _passes.Rent(null);
            frame.Passes.Add(last);
        }
        foreach (var (_, _, overlay) in _screenOverlays)
        {
            try
            {
                overlay.DrawOverlay(last);
            }
            catch (Exception e)
            {
                Log.Error($"screen overlay {overlay.GetType().Name} failed to draw", e);
            }
        }
    }

    private void ReportOnce(int id, string message)
    {
        if (_reported.Add(id)) Log.Warning(message);
    }

    private static bool InMask(int layer, int mask) => (uint)layer < 32 && (mask & (1 << layer)) != 0;

    private static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;

    /// <summary>Passes reused frame after frame.</summary>
    private sealed class PassPool
    {
        private readonly List<RenderPass> _all = new();
        private int _used;

        public void Reset() => _used = 0;

        public RenderPass Rent(RenderTargetHandle? target)
        {
            if (_used == _all.Count) _all.Add(new RenderPass());
            var pass = _all[_used++];
            pass.Target = target;
            pass.Clear = null;
            pass.Scissor = null;
            pass.Quads.Clear();
            return pass;
        }
    }
}
