using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.MonoGame;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Desktop.Tests;

/// <summary>RGBA pixels a test can change; Version moves only when told to.</summary>
internal sealed class TestTexture : ITextureSource
{
    private static int _nextId = 1_000_000;

    public TestTexture(int width, int height, byte[] pixels)
    {
        TextureId = Interlocked.Increment(ref _nextId);
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public static TestTexture Solid(int width, int height, byte r, byte g, byte b, byte a)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new TestTexture(width, height, pixels);
    }

    public int TextureId { get; }
    public int Version { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; set; }
    public ReadOnlySpan<byte> GetPixelsRgba() => Pixels;
}

/// <summary>
/// One real window for the whole class: MonoGame allows a single game per process, so every probe
/// runs inside the first step of one session and keeps its result for the tests to judge.
/// </summary>
public sealed class GpuSession
{
    public const int WindowSide = 1000;

    public readonly Dictionary<string, byte[]> Pixels = new();
    public readonly Dictionary<string, int> Numbers = new();
    public readonly List<LogEntry> LogLines = new();
    public readonly List<string> DriverCalls = new();
    public byte[]? ScreenBeforeAnyDraw = [1];
    public Microsoft.Xna.Framework.Color[] BackBuffer = [];
    public int BackBufferWidth, BackBufferHeight;
    public string? Failure;

    public GpuSession()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Failure = "DISPLAY is not set: the window tests need a display; run them under a virtual one (./test.sh uses xvfb-run -a).";
            return;
        }
        try
        {
            using var capture = Log.Capture();
            using (var window = new DesktopWindow(new DesktopWindowSettings { Width = WindowSide, Height = WindowSide }))
            {
                window.Run(w => new ProbeDriver(this, w));
                Numbers["frame errors"] = window.FrameErrors;
            }
            LogLines.AddRange(capture.Entries);
        }
        catch (Exception e)
        {
            Failure = "the probe window failed: " + e;
        }
    }

    public void RequireRun()
    {
        if (Failure != null) Assert.Fail(Failure);
    }

    private sealed class ProbeDriver(GpuSession session, DesktopWindow window) : IFrameDriver
    {
        // MonoGame runs one step before it shows the window; the window's own pixels are only
        // defined once it is on screen, so the probes wait for a few drawn frames.
        private const int ProbeStep = 5;
        private readonly RenderFrame _empty = new();
        private int _steps;

        public bool QuitRequested => false;

        public void Step(double dt)
        {
            if (++_steps != ProbeStep) return;
            var backend = window.Backend;
            session.ScreenBeforeAnyDraw = backend.ReadScreen();
            Probes.Run(session, backend, window.GraphicsDevice);
            TargetProbes.Run(session, backend, window.GraphicsDevice);
            // The way a click on the window's close button ends the game.
            window.Exit();
        }

        public RenderFrame BuildFrame() => _empty;
        public void Pause(bool paused) => session.DriverCalls.Add(paused ? "pause" : "resume");
        public void Quit() => session.DriverCalls.Add("quit");
    }
}

/// <summary>Small frames with known answers.</summary>
internal static class Probes
{
    public const int Side = 64;

    public static DrawQuad Rect(float x, float y, float w, float h, Vector4 color, ITextureSource? texture = null,
        BlendMode blend = BlendMode.Alpha, MaskMode mask = MaskMode.None, int maskId = 0, float cutoff = 0.5f) => new()
    {
        Texture = texture,
        Source = texture == null ? default : new Vector4(0, 0, texture.Width, texture.Height),
        TopLeft = new Vector2(x, y),
        TopRight = new Vector2(x + w, y),
        BottomLeft = new Vector2(x, y + h),
        BottomRight = new Vector2(x + w, y + h),
        Color = color,
        Blend = blend,
        Mask = mask,
        MaskId = maskId,
        MaskCutoff = cutoff,
    };

    private static RenderPass Pass(RenderTargetHandle? target, Vector4? clear, params DrawQuad[] quads)
    {
        var pass = new RenderPass { Target = target, Clear = clear };
        pass.Quads.AddRange(quads);
        return pass;
    }

    private static byte[] Draw(GpuRenderBackend backend, RenderTargetHandle target, params RenderPass[] passes)
    {
        var frame = new RenderFrame();
        frame.Passes.AddRange(passes);
        backend.Render(frame);
        return backend.ReadPixels(target);
    }

    private static byte[] DrawOne(GpuRenderBackend backend, Vector4 clear, params DrawQuad[] quads)
    {
        var target = new RenderTargetHandle(Side, Side);
        var result = Draw(backend, target, Pass(target, clear, quads));
        target.Release();
        return result;
    }

    private static readonly Vector4 White = new(1, 1, 1, 1);
    private static readonly Vector4 Red = new(1, 0, 0, 1);
    private static readonly Vector4 Blue = new(0, 0, 1, 1);
    private static readonly Vector4 Clear = new(0, 0, 0, 0);

    public static void Run(GpuSession s, GpuRenderBackend backend, GraphicsDevice device)
    {
        var full = (float)Side;

        // Blending.
        s.Pixels["alpha over opaque"] = DrawOne(backend, Blue, Rect(0, 0, full, full, new Vector4(1, 0, 0, 0.5f)));
        s.Pixels["alpha over transparent"] = DrawOne(backend, Clear, Rect(0, 0, full, full, new Vector4(1, 0, 0, 0.5f)));
        s.Pixels["additive"] = DrawOne(backend, new Vector4(0.2f, 0.2f, 0.2f, 1),
            Rect(0, 0, full, full, new Vector4(0.5f, 0.1f, 0, 1), blend: BlendMode.Additive),
            Rect(0, 0, full, full, new Vector4(0, 0, 0.6f, 0.5f), blend: BlendMode.Additive));
        s.Pixels["multiply"] = DrawOne(backend, new Vector4(0.8f, 0.6f, 0.4f, 1),
            Rect(0, 0, full, full, new Vector4(0.5f, 0.5f, 0.5f, 1), blend: BlendMode.Multiply),
            Rect(0, 0, full, full, new Vector4(0, 0, 0, 0), blend: BlendMode.Multiply));

        // A straight-alpha texture: opaque red beside transparent green, stretched so the two blend.
        var redAndNothing = new TestTexture(2, 1, [255, 0, 0, 255, 0, 255, 0, 0]);
        s.Pixels["texture edge"] = DrawOne(backend, White, Rect(0, 0, full, full, White, redAndNothing));
        s.Pixels["texture tint"] = DrawOne(backend, White, Rect(0, 0, full, full, new Vector4(0, 1, 1, 0.5f), TestTexture.Solid(4, 4, 255, 255, 255, 255)));

        // Orientation: a band along the top of a wide target, and a mirrored quad (corners swapped).
        var wide = new RenderTargetHandle(40, 24);
        s.Pixels["top band"] = Draw(backend, wide, Pass(wide, Blue, Rect(0, 0, 40, 6, Red)));
        wide.Release();
        var mirrored = Rect(0, 0, full / 2, full, Red);
        (mirrored.TopLeft, mirrored.TopRight) = (mirrored.TopRight, mirrored.TopLeft);
        (mirrored.BottomLeft, mirrored.BottomRight) = (mirrored.BottomRight, mirrored.BottomLeft);
        s.Pixels["mirrored"] = DrawOne(backend, Blue, mirrored);

        // Sub-rectangle of a texture: the right half only (the blue texels).
        var halves = new TestTexture(4, 1, [255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255]);
        var right = Rect(0, 0, full, full, White, halves);
        right.Source = new Vector4(2, 0, 2, 1);
        s.Pixels["source rect"] = DrawOne(backend, White, right);

        // Masks: the left half of the mask texture is opaque, the right half transparent.
        var leftHalf = new TestTexture(4, 1, [0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0]);
        s.Pixels["mask write only"] = DrawOne(backend, White,
            Rect(0, 0, full, full, Red, leftHalf, mask: MaskMode.Write, maskId: 3));
        s.Pixels["mask inside outside"] = DrawOne(backend, White,
            Rect(0, 0, full, full, White, leftHalf, mask: MaskMode.Write, maskId: 3),
            Rect(0, 0, full, full, Red, mask: MaskMode.Inside, maskId: 3),
            Rect(0, 0, full, full, Blue, mask: MaskMode.Outside, maskId: 3));
        s.Pixels["mask other id"] = DrawOne(backend, White,
            Rect(0, 0, full, full, White, leftHalf, mask: MaskMode.Write, maskId: 3),
            Rect(0, 0, full, full, Red, mask: MaskMode.Inside, maskId: 4));
        var faint = TestTexture.Solid(2, 2, 0, 0, 0, 100);
        s.Pixels["mask below cutoff"] = DrawOne(backend, White,
            Rect(0, 0, full, full, White, faint, mask: MaskMode.Write, maskId: 9, cutoff: 0.5f),
            Rect(0, 0, full, full, Red, mask: MaskMode.Inside, maskId: 9));
        s.Pixels["mask above cutoff"] = DrawOne(backend, White,
            Rect(0, 0, full, full, White, faint, mask: MaskMode.Write, maskId: 9, cutoff: 0.3f),
            Rect(0, 0, full, full, Red, mask: MaskMode.Inside, maskId: 9));
        var twoPasses = new RenderTargetHandle(Side, Side);
        s.Pixels["mask next pass"] = Draw(backend, twoPasses,
            Pass(twoPasses, White, Rect(0, 0, full, full, White, mask: MaskMode.Write, maskId: 5)),
            Pass(twoPasses, null, Rect(0, 0, full, full, Red, mask: MaskMode.Inside, maskId: 5)));
        twoPasses.Release();

        // A pass without a clear keeps what the target holds.
        var kept = new RenderTargetHandle(Side, Side);
        Draw(backend, kept, Pass(kept, Blue));
        s.Pixels["kept"] = Draw(backend, kept, Pass(kept, null, Rect(0, 0, full / 2, full, Red)));
        kept.Release();

        // A target that stays alive is read, then drawn again with the texture of its last batch.
        var reused = new RenderTargetHandle(Side, Side);
        Draw(backend, reused, Pass(reused, Blue, Rect(0, 0, full, full, Red)));
        s.Pixels["redrawn after read"] = Draw(backend, reused, Pass(reused, Blue, Rect(0, 0, full, full, new Vector4(0, 1, 0, 1))));
        reused.Release();

        // A light frame read right after a heavy one (that keeps the rasteriser busy) must be read
        // whole, not as the frame before it.
        int stale = 0;
        var green = new Vector4(0, 1, 0, 1);
        for (int round = 0; round < 6; round++)
        {
            var heavy = new RenderFrame();
            var busy = Pass(null, Blue);
            for (int i = 0; i < 300; i++) busy.Quads.Add(Rect(0, 0, RenderFrame.VirtualWidth, RenderFrame.VirtualHeight, green));
            heavy.Passes.Add(busy);
            backend.Render(heavy);
            var light = new RenderFrame();
            light.Passes.Add(Pass(null, Red));
            backend.Render(light);
            var read = backend.ReadScreen()!;
            for (int y = 0; y < RenderFrame.VirtualHeight; y += 60)
            for (int x = 0; x < RenderFrame.VirtualWidth; x += 60)
            {
                int at = (y * RenderFrame.VirtualWidth + x) * 4;
                if (read[at] != 255 || read[at + 1] != 0 || read[at + 2] != 0) stale++;
            }
        }
        s.Numbers["stale screen reads"] = stale;

        // Texture cache: new pixels without a new version stay unseen; a new version is uploaded.
        var changing = TestTexture.Solid(2, 2, 255, 0, 0, 255);
        s.Pixels["texture v0"] = DrawOne(backend, White, Rect(0, 0, full, full, White, changing));
        changing.Pixels = TestTexture.Solid(2, 2, 0, 255, 0, 255).Pixels;
        s.Pixels["texture same version"] = DrawOne(backend, White, Rect(0, 0, full, full, White, changing));
        changing.Version++;
        s.Pixels["texture v1"] = DrawOne(backend, White, Rect(0, 0, full, full, White, changing));
        var grows = TestTexture.Solid(1, 1, 0, 0, 255, 255);
        DrawOne(backend, White, Rect(0, 0, full, full, White, grows));
        var grown = TestTexture.Solid(8, 8, 255, 0, 255, 255);
        var grownSource = new GrowingTexture(grows.TextureId, 8, 8, grown.Pixels, version: 1);
        s.Pixels["texture new size"] = DrawOne(backend, White, Rect(0, 0, full, full, White, grownSource));

        // Idle textures leave the GPU and come back when drawn again.
        backend.TextureIdleFrames = 10;
        var idle = TestTexture.Solid(2, 2, 0, 255, 0, 255);
        DrawOne(backend, White, Rect(0, 0, full, full, White, idle));
        s.Numbers["textures before idle"] = backend.TextureCount;
        for (int i = 0; i < 130; i++) backend.Render(new RenderFrame());
        s.Numbers["textures after idle"] = backend.TextureCount;
        s.Pixels["texture after eviction"] = DrawOne(backend, White, Rect(0, 0, full, full, White, idle));
        backend.TextureIdleFrames = 600;

        // Bad textures are skipped with a log line, and drawing goes on.
        var truncated = new TestTexture(4, 4, new byte[10]);
        var huge = TestTexture.Solid(GpuRenderBackend.MaxTextureSize + 1, 2, 0, 0, 0, 255);
        s.Pixels["bad textures"] = DrawOne(backend, White,
            Rect(0, 0, full, full, White, truncated), Rect(0, 0, full, full, White, huge), Rect(0, 0, full / 2, full, Red));

        // Batching: 1,500 quads on one texture are one draw call; a change to a texture too large
        // for the atlas starts a new one.
        var many = new RenderTargetHandle(256, 256);
        var sprite = TestTexture.Solid(4, 4, 255, 255, 255, 255);
        var other = TestTexture.Solid(600, 4, 255, 255, 255, 255);
        var batch = Pass(many, Clear);
        for (int i = 0; i < 1500; i++) batch.Quads.Add(Rect(i % 200, i / 10, 8, 8, White, sprite));
        Draw(backend, many, batch);
        s.Numbers["draw calls same texture"] = backend.DrawCallsLastFrame;
        for (int i = 500; i < 1000; i++) batch.Quads[i] = Rect(0, 0, 8, 8, White, other);
        Draw(backend, many, batch);
        s.Numbers["draw calls three runs"] = backend.DrawCallsLastFrame;
        for (int i = 0; i < 1500; i++) batch.Quads[i] = Rect(0, 0, 8, 8, White, sprite, blend: i % 2 == 0 ? BlendMode.Alpha : BlendMode.Additive);
        Draw(backend, many, batch);
        s.Numbers["draw calls alternating blend"] = backend.DrawCallsLastFrame;
        many.Release();

        // Small textures share an atlas page: ten of them, and plain quads between, are one draw
        // call, and no quad shows any of its neighbour's colour however far it is stretched.
        var strip = new RenderTargetHandle(400, 40);
        var tiles = Enumerable.Range(0, 10).Select(i => i % 2 == 0 ? TestTexture.Solid(3, 3, 255, 0, 0, 255) : TestTexture.Solid(5, 2, 0, 255, 0, 255)).ToArray();
        var stripPass = Pass(strip, Clear);
        for (int i = 0; i < 10; i++)
        {
            stripPass.Quads.Add(Rect(i * 40, 0, 40, 40, White, tiles[i]));
            if (i == 4) stripPass.Quads.Add(Rect(200, 0, 1, 1, new Vector4(0, 0, 1, 1)));
        }
        var stripPixels = Draw(backend, strip, stripPass);
        s.Numbers["draw calls packed textures"] = backend.DrawCallsLastFrame;
        int bleeding = 0;
        for (int y = 0; y < 40; y++)
        for (int x = 0; x < 400; x++)
        {
            if (x == 200 && y == 0) continue;
            int at = (y * 400 + x) * 4;
            bool red = x / 40 % 2 == 0;
            if (stripPixels[at + (red ? 1 : 0)] > 0 || stripPixels[at + 2] > 0 || stripPixels[at + (red ? 0 : 1)] < 250) bleeding++;
        }
        s.Numbers["packed pixels off colour"] = bleeding;
        strip.Release();

        // Render targets: HiDef sizes, release, reading a released one.
        var big = new RenderTargetHandle(GpuRenderBackend.MaxTextureSize, 8);
        s.Pixels["big target"] = Draw(backend, big, Pass(big, Red));
        s.Numbers["targets before release"] = backend.RenderTargetCount;
        big.Release();
        backend.Render(new RenderFrame());
        s.Numbers["targets after release"] = backend.RenderTargetCount;
        s.Pixels["released read"] = backend.ReadPixels(big);
        DrawIntoForgottenTarget(backend);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        backend.Render(new RenderFrame());
        s.Numbers["targets after collection"] = backend.RenderTargetCount;
        var oversized = new RenderTargetHandle(GpuRenderBackend.MaxTextureSize + 1, 4);
        s.Pixels["oversized target"] = Draw(backend, oversized, Pass(oversized, Red));

        // The screen: top half red, bottom half blue; a square window letterboxes it with green bars.
        var screen = new RenderFrame { LetterboxColor = new Vector4(0, 1, 0, 1) };
        screen.Passes.Add(Pass(null, Blue, Rect(0, 0, RenderFrame.VirtualWidth, RenderFrame.VirtualHeight / 2, Red)));
        backend.Render(screen);
        s.Pixels["screen"] = backend.ReadScreen() ?? [];
        var pp = device.PresentationParameters;
        s.BackBufferWidth = pp.BackBufferWidth;
        s.BackBufferHeight = pp.BackBufferHeight;
        s.BackBuffer = new Microsoft.Xna.Framework.Color[pp.BackBufferWidth * pp.BackBufferHeight];
        device.GetBackBufferData(s.BackBuffer);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DrawIntoForgottenTarget(GpuRenderBackend backend)
    {
        var target = new RenderTargetHandle(16, 16);
        Draw(backend, target, Pass(target, Red));
    }

    /// <summary>Same id as an earlier texture, new size and version: the backend must re-create, not re-fill.</summary>
    private sealed class GrowingTexture(int id, int width, int height, byte[] pixels, int version) : ITextureSource
    {
        public int TextureId => id;
        public int Version => version;
        public int Width => width;
        public int Height => height;
        public ReadOnlySpan<byte> GetPixelsRgba() => pixels;
    }
}
