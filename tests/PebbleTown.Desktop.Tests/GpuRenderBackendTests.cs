/*
 * Checks the GPU backend against pixels and counts that were gathered beforehand. A single
 * GpuSession is shared by the tests of the class: its probes draw inside a real window and store
 * results by name in Pixels and Numbers, and the tests only look them up, so a probe's name must
 * be spelt the same on both sides. TargetProbes is the part of the probing that deals with render
 * textures, viewports and scissors; it fills its entries from within the window's step, while the
 * graphics device is in use. Expected colours are red, green, blue, alpha from 0 to 255.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.MonoGame;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using GameColor = PebbleTown.Platform.Mathematics.Color;

namespace PebbleTown.Desktop.Tests;

/// <summary>What the GPU backend draws, read back from real render targets.</summary>
[Collection(nameof(OneWindowInProcess))]
public class GpuRenderBackendTests : IClassFixture<GpuSession>
{
    /// <summary>
    /// Shared by the tests of this class, which must only read it: a changed entry would be seen by
    /// whichever test runs next.
    /// </summary>
    private readonly GpuSession _s;

    /// <summary>
    /// xUnit builds a new instance for each test but passes in the same session, so RequireRun is
    /// asked before each test body.
    /// </summary>
    public GpuRenderBackendTests(GpuSession session)
    {
        _s = session;
        _s.RequireRun();
    }

    private static (byte R, byte G, byte B, byte A) At(byte[] pixels, int width, int x, int y)
    {
        // Four bytes a pixel, rows from the top. In a picture 40 wide, pixel (39, 5) starts at (5
        // * 40 + 39) * 4 = 956.
        int i = (y * width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>
    /// The default width suits the square probes. Pictures of another size need their own width,
    /// since a wrong one may not throw but quietly read a different pixel.
    /// </summary>
    private (byte R, byte G, byte B, byte A) At(string probe, int x, int y, int width = Probes.Side) => At(_s.Pixels[probe], width, x, y);

    /// <summary>
    /// Compares the four channels separately, alpha included; a tolerance of 0 asks for the exact
    /// colour.
    /// </summary>
    private static void Near((int R, int G, int B, int A) expected, (byte R, byte G, byte B, byte A) actual, int tolerance, string what)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected} (±{tolerance}), got {actual}");
    }

    /// <summary>
    /// Probes that end in one colour all over. The row "alpha over transparent" fixes the form of
    /// the result: red stays 255 beside alpha 128, so colours are read back straight, where
    /// premultiplied ones would give 128.
    /// </summary>
    [Theory]
    [InlineData("alpha over opaque", 128, 0, 128, 255)]
    [InlineData("alpha over transparent", 255, 0, 0, 128)]
    [InlineData("additive", 179, 77, 128, 255)]
    [InlineData("multiply", 102, 77, 51, 255)]
    [InlineData("texture tint", 128, 255, 255, 255)]
    [InlineData("mask write only", 255, 255, 255, 255)]
    [InlineData("mask other id", 255, 255, 255, 255)]
    [InlineData("mask below cutoff", 255, 255, 255, 255)]
    [InlineData("mask above cutoff", 255, 0, 0, 255)]
    [InlineData("mask next pass", 255, 255, 255, 255)]
    [InlineData("redrawn after read", 0, 255, 0, 255)]
    [InlineData("texture v0", 255, 0, 0, 255)]
    [InlineData("texture same version", 255, 0, 0, 255)]
    [InlineData("texture v1", 0, 255, 0, 255)]
    [InlineData("texture new size", 255, 0, 255, 255)]
    [InlineData("texture after eviction", 0, 255, 0, 255)]
    public void UniformResults(string probe, int r, int g, int b, int a)
    {
        // The length proves that the whole target came back, which the few points below could not.
        Assert.Equal(Probes.Side * Probes.Side * 4, _s.Pixels[probe].Length);
        // The centre and points near the edges, so a quad that misses part of the target is
        // noticed.
        foreach (var (x, y) in new[] { (1, 1), (32, 32), (62, 5), (5, 62), (62, 62) })
            Near((r, g, b, a), At(probe, x, y), 3, $"{probe} at {x},{y}");
    }

    /// <summary>
    /// Each row gives the colour of the left half, then of the right; alpha is taken to be 255 in
    /// both.
    /// </summary>
    [Theory]
    [InlineData("mirrored", 255, 0, 0, 0, 0, 255)]
    [InlineData("kept", 255, 0, 0, 0, 0, 255)]
    [InlineData("mask inside outside", 255, 0, 0, 0, 0, 255)]
    [InlineData("bad textures", 255, 0, 0, 255, 255, 255)]
    public void LeftAndRightHalves(string probe, int lr, int lg, int lb, int rr, int rg, int rb)
    {
        // The columns stop at 29 and start again at 35, which leaves the seam at 32 and any
        // blending around it out of the test.
        foreach (int y in new[] { 2, 32, 61 })
        {
            foreach (int x in new[] { 2, 20, 29 }) Near((lr, lg, lb, 255), At(probe, x, y), 2, $"{probe} left at {x},{y}");
            foreach (int x in new[] { 35, 44, 61 }) Near((rr, rg, rb, 255), At(probe, x, y), 2, $"{probe} right at {x},{y}");
        }
    }

    [Fact]
    public void StraightAlphaTexturesBlendWithoutDarkOrColouredFringes()
    {
        Near((255, 0, 0, 255), At("texture edge", 1, 10), 2, "opaque texel");
        Near((255, 255, 255, 255), At("texture edge", 62, 10), 2, "transparent texel shows what is behind");
        // Halfway the transparent texel's hidden green must not leak in.
        var mid = At("texture edge", 32, 10);
        // Halfway between opaque red and a clear texel over white, red stays near 255 while green
        // and blue both come to about 128. Had the hidden green been mixed in, red would drop to
        // about 191 and green would rise well above blue. The range for green allows for the pixel
        // not lying exactly halfway.
        Assert.True(mid.R >= 250 && mid.G is >= 110 and <= 145 && Math.Abs(mid.G - mid.B) <= 3, $"halfway {mid}");
    }

    [Fact]
    public void SourceRectanglesPickPartOfATexture()
    {
        // Both points expect the same blue, so the chosen part has to fill the quad from its
        // centre to near its right edge.
        Near((0, 0, 255, 255), At("source rect", 32, 32), 2, "centre");
        Near((0, 0, 255, 255), At("source rect", 60, 32), 2, "right");
    }

    [Fact]
    public void ReadBackRowsRunTopToBottomAtTheTargetsSize()
    {
        // The target is 40 by 24, not square, so swapped sides would show. Rows read from the
        // bottom up would show too, because row 2 would then hold the lower band's blue.
        var band = _s.Pixels["top band"];
        Assert.Equal(40 * 24 * 4, band.Length);
        Near((255, 0, 0, 255), At(band, 40, 20, 2), 0, "top rows");
        Near((255, 0, 0, 255), At(band, 40, 39, 5), 0, "top rows, right edge");
        Near((0, 0, 255, 255), At(band, 40, 20, 20), 0, "lower rows");
    }

    [Fact]
    public void ReadsWaitForTheFrameToFinish()
    {
        Assert.Equal(0, _s.Numbers["stale screen reads"]);
    }

    [Fact]
    public void HiDefTargetsAreAsWideAsTheLimit()
    {
        var big = _s.Pixels["big target"];
        Assert.Equal(GpuRenderBackend.MaxTextureSize * 8 * 4, big.Length);
        // Column MaxTextureSize - 1 in row 7 is the very last pixel of a target eight rows high,
        // so the full width was really drawn.
        Near((255, 0, 0, 255), At(big, GpuRenderBackend.MaxTextureSize, GpuRenderBackend.MaxTextureSize - 1, 7), 0, "far corner");
    }

    /// <summary>
    /// Neighbouring quads are merged only while their state stays the same. A blend mode that
    /// alternates breaks the run at each quad, hence 1500 calls, while different textures that were
    /// packed together still make one.
    /// </summary>
    [Fact]
    public void QuadsThatShareEverythingAreOneDrawCall()
    {
        Assert.Equal(1, _s.Numbers["draw calls same texture"]);
        Assert.Equal(3, _s.Numbers["draw calls three runs"]);
        Assert.Equal(1500, _s.Numbers["draw calls alternating blend"]);
        Assert.Equal(1, _s.Numbers["draw calls packed textures"]);
        // Merging must not cost correctness: the packed textures have to keep their own colours.
        Assert.Equal(0, _s.Numbers["packed pixels off colour"]);
    }

    [Fact]
    public void TargetsGoWhenReleasedOrForgotten()
    {
        // One target must exist first, or the zeros that follow would prove nothing.
        Assert.Equal(1, _s.Numbers["targets before release"]);
        Assert.Equal(0, _s.Numbers["targets after release"]);
        Assert.Equal(0, _s.Numbers["targets after collection"]);
        // Reading a released target does not throw; it gives a buffer of the full size filled with
        // zeros.
        var released = _s.Pixels["released read"];
        Assert.Equal(GpuRenderBackend.MaxTextureSize * 8 * 4, released.Length);
        Assert.All(released, b => Assert.Equal(0, b));
    }

    [Fact]
    public void IdleTexturesAreDropped()
    {
        // Makes sure that there was something to drop before the count of 0 is taken as success.
        Assert.True(_s.Numbers["textures before idle"] > 0);
        Assert.Equal(0, _s.Numbers["textures after idle"]);
    }

    [Fact]
    public void BadInputIsLoggedAndSkipped()
    {
        // Each kind of bad input must leave a message at warning level or above. A 4x4 RGBA
        // texture needs 4 * 4 * 4 = 64 bytes, and 4097 is one past the limit of 4096.
        var problems = _s.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Contains(problems, m => m.Contains("holds 10 bytes, not the 64 of 4x4 RGBA"));
        Assert.Contains(problems, m => m.Contains("4097x2, larger than the 4096"));
        Assert.Contains(problems, m => m.Contains("4097x4, larger than 4096"));
        Assert.Contains(problems, m => m.Contains("has not been drawn or was released"));
        Assert.All(_s.Pixels["oversized target"], b => Assert.Equal(0, b));
        // The bad input must be passed over without the frame itself failing.
        Assert.Equal(0, _s.Numbers["frame errors"]);
    }

    [Fact]
    public void TheScreenIsReadAsDrawnAndLetterboxedIntoTheWindow()
    {
        // Before the first draw there is no screen, and that is reported as null, not as a black
        // picture.
        Assert.Null(_s.ScreenBeforeAnyDraw);
        var screen = _s.Pixels["screen"];
        Assert.Equal(RenderFrame.VirtualWidth * RenderFrame.VirtualHeight * 4, screen.Length);
        Near((255, 0, 0, 255), At(screen, RenderFrame.VirtualWidth, 10, 10), 0, "screen top");
        Near((0, 0, 255, 255), At(screen, RenderFrame.VirtualWidth, 1900, 1070), 0, "screen bottom");

        // The window is square and the screen is wider than it is high, so the bars lie above and
        // below, not at the sides.
        Assert.Equal((GpuSession.WindowSide, GpuSession.WindowSide), (_s.BackBufferWidth, _s.BackBufferHeight));
        var box = ScreenMapping.Letterbox(_s.BackBufferWidth, _s.BackBufferHeight);
        (byte, byte, byte, byte) Window(int x, int y)
        {
            // The back buffer has one colour per pixel, so the index needs no factor of four.
            // Alpha is set to 255 here, which leaves the window's own alpha out of the comparison.
            var c = _s.BackBuffer[y * _s.BackBufferWidth + x];
            return (c.R, c.G, c.B, 255);
        }
        // Samples five pixels to either side of the box's edges, so a box that is shifted or
        // scaled wrongly by more than that is caught.
        Near((0, 255, 0, 255), Window(500, box.Top - 5), 0, "bar above");
        Near((255, 0, 0, 255), Window(500, box.Top + 5), 2, "top of the screen");
        Near((0, 0, 255, 255), Window(500, box.Bottom - 5), 2, "bottom of the screen");
        Near((0, 255, 0, 255), Window(500, box.Bottom + 5), 0, "bar below");
    }

    [Fact]
    public void ClosingTheWindowPausesThenQuitsOnce()
    {
        // Quit must come once and straight after a pause. The order matters because the pause is
        // when the game writes its records.
        Assert.Single(_s.DriverCalls, c => c == "quit");
        Assert.Equal(["pause", "quit"], _s.DriverCalls.TakeLast(2));
    }

    // ---- render textures and viewports (TargetProbes) ----

    private (byte R, byte G, byte B, byte A) Sample(string probe) => At(_s.Pixels[probe], 1, 0, 0);

    /// <summary>
    /// The "next frame" rows turn red because the subject is recoloured between two steps and its
    /// camera draws again. "photo before" is black because the on-demand camera has not drawn yet.
    /// </summary>
    [Theory]
    [InlineData("texture on sprite", 0, 255, 0)]
    [InlineData("texture on raw image", 0, 255, 0)]
    [InlineData("texture on sprite, next frame", 255, 0, 0)]
    [InlineData("texture on raw image, next frame", 255, 0, 0)]
    [InlineData("photo before", 0, 0, 0)]
    [InlineData("photo after RenderNow", 0, 255, 0)]
    public void RenderTexturesShowTheirTargetsCurrentPicture(string probe, int r, int g, int b)
    {
        Near((r, g, b, 255), Sample(probe), 2, probe);
        // Nothing read the texture back: what the screen showed came from the GPU target itself.
        Assert.Equal(0, _s.Numbers["texture copy alpha"]);
    }

    [Fact]
    public void ATargetDrawnIntoItselfReadsItsOwnEarlierPixels()
    {
        // The second pass lays the whole target over itself, 32 pixels to the right: column 34
        // shows what was at 2 and column 61 what was at 29, both red in the top rows. Further down
        // both places are still the blue of the clear.
        foreach (int x in new[] { 2, 30, 34, 61 }) Near((255, 0, 0, 255), At("self copy", x, 10), 2, $"self copy top at {x}");
        foreach (int x in new[] { 2, 61 }) Near((0, 0, 255, 255), At("self copy", x, 50), 2, $"self copy bottom at {x}");
    }

    [Fact]
    public void RenderTexturesCopyIntoEachOtherOnTheGpu()
    {
        Near((0, 255, 0, 255), At(_s.Pixels["blit between textures"], 8, 3, 3), 1, "copied texture");
    }

    /// <summary>
    /// Points on either side of a boundary: columns 959 and 960 for the left and right cameras,
    /// rows 539 and 540 for the top one.
    /// </summary>
    [Theory]
    [InlineData("side by side", 0, 540, 0, 255, 0)]
    [InlineData("side by side", 959, 540, 0, 255, 0)]
    [InlineData("side by side", 960, 540, 0, 0, 255)]
    [InlineData("side by side", 1919, 540, 0, 0, 255)]
    [InlineData("top half", 960, 539, 0, 0, 255)]
    [InlineData("top half", 960, 540, 0, 0, 0)]
    [InlineData("top half", 10, 1070, 0, 0, 0)]
    [InlineData("top half", 360, 800, 255, 0, 0)]
    public void CamerasWithAPartialViewportKeepInsideIt(string probe, int x, int y, int r, int g, int b)
    {
        Near((r, g, b, 255), At(_s.Pixels[probe], RenderFrame.VirtualWidth, x, y), 2, $"{probe} at {x},{y}");
    }

    [Fact]
    public void ScissorEdgesSnapByPixelCentres()
    {
        var row = _s.Pixels["scissor snap"];
        var lit = Enumerable.Range(0, 40).Where(x => row[x * 4] > 128).ToArray();
        // The scissor runs from 10.4 to 10.4 + 20.2 = 30.6. Pixel 10 has its centre at 10.5 and
        // pixel 30 at 30.5, both inside, so columns 10 to 30 are lit: 21 of them, the second
        // argument being a count.
        Assert.Equal(Enumerable.Range(10, 21), lit);
    }

    [Fact]
    public void FramesThatOnlyDrawIntoTexturesLeaveTheScreenAndTheWindowAlone()
    {
        // The count is -1 when the two readings differ in length, so that fails here as well.
        Assert.Equal(0, _s.Numbers["screen bytes changed by texture frames"]);
        Assert.Equal(0, _s.Numbers["window pixels changed by texture frames"]);
        Assert.Equal(0, _s.Numbers["targets bound after texture frames"]);
        Near((0, 255, 0, 255), At(_s.Pixels["texture frames result"], 8, 4, 4), 1, "the texture got its picture");
    }
}

/// <summary>
/// Render textures and partial viewports on the GPU, through a real host and render system.
/// Runs inside the probe window's step, right after <see cref="Probes.Run"/>.
/// </summary>
internal static class TargetProbes
{
    private const double Dt = 1.0 / 60.0;

    /// <summary>
    /// Cuts one pixel out of a large picture. The tests read it back as a picture one pixel wide.
    /// </summary>
    private static byte[] Sample(byte[] rgba, int width, int x, int y) => rgba.AsSpan((y * width + x) * 4, 4).ToArray();

    /// <summary>
    /// The blocks that build game objects call this first, so each starts with an empty scene. The
    /// backend is the same for all of them and carries its screen from one host to the next.
    /// </summary>
    private static (GameHost Host, RenderSystem Drawing) NewHost(GpuRenderBackend backend)
    {
        var host = new GameHost(new GameHostOptions { Seed = 11 });
        var drawing = RenderSystem.Install(host);
        drawing.Backend = backend;
        drawing.ExecuteEveryFrame = true;
        return (host, drawing);
    }

    /// <summary>
    /// The size is half the view's height in units: 5 gives 10 units over 1080 pixels, or 108
    /// pixels a unit. A camera of size 1 sees 2 units, which a sprite of 4 units covers completely.
    /// </summary>
    private static Camera MakeCamera(string name, float size, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = size;
        camera.BackgroundColor = new GameColor(0, 0, 0, 1);
        return camera;
    }

    private static SpriteRenderer MakeSprite(string name, Vector3 position, float units, GameColor color)
    {
        var texture = new CpuTexture(4, 4, name);
        // White, so the renderer's colour comes out unchanged when the two are multiplied.
        texture.Fill(new Rgba32(255, 255, 255));
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<SpriteRenderer>();
        // The texture is 4 pixels wide, so 4 / units pixels per unit makes the sprite exactly that
        // many units wide: for 2 units, 4 / 2 = 2 pixels a unit.
        r.Sprite = Sprite.Create(texture, Sprite.CenterPivot, pixelsPerUnit: 4f / units);
        r.Color = color;
        return r;
    }

    /// <summary>
    /// Puts the graphic on a canvas of its own. Its position counts from the middle of the screen
    /// with y upwards, so (400, 0) is pixel (1360, 540).
    /// </summary>
    private static T AddGraphic<T>(Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    public static void Run(GpuSession s, GpuRenderBackend backend, GraphicsDevice device)
    {
        var green = new GameColor(0, 1, 0, 1);
        var red = new GameColor(1, 0, 0, 1);

        // A camera draws a sprite into a texture; a sprite and a raw image show that texture on screen.
        {
            var (host, drawing) = NewHost(backend);
            MakeCamera("Screen", 5, new Vector3(0, 0, -10));
            var texture = new RenderTexture(32, 32, name: "window");
            // The subject and its camera stand at (100, 100), far outside the screen camera's
            // view, so green can reach the screen only by way of the texture.
            MakeCamera("Texture", 1, new Vector3(100, 100, -10)).SetTargetTexture(texture);
            var subject = MakeSprite("Subject", new Vector3(100, 100, 0), 4, green);
            var board = MakeSprite("Board", new Vector3(-2, 0, 0), 2, GameColor.White);
            // Replaces the sprite's own white texture; its white colour then leaves the render
            // texture's picture untinted.
            board.Material.SetTexture("_MainTex", texture);
            AddGraphic<RawImage>(new Vector2(400, 0), new Vector2(100, 100)).Texture = texture;

            // World (-2, 0) is screen pixel (744, 540) at 108 pixels per unit.
            host.Step(Dt);
            // If there is no screen, the samples come from zeros. Their alpha of 0 fails the tests
            // that expect 255, instead of an exception ending the probes here.
            var screen = backend.ReadScreen() ?? new byte[RenderFrame.VirtualWidth * RenderFrame.VirtualHeight * 4];
            s.Pixels["texture on sprite"] = Sample(screen, RenderFrame.VirtualWidth, 744, 540);
            s.Pixels["texture on raw image"] = Sample(screen, RenderFrame.VirtualWidth, 1360, 540);
            subject.Color = red;
            host.Step(Dt);
            screen = backend.ReadScreen() ?? screen;
            s.Pixels["texture on sprite, next frame"] = Sample(screen, RenderFrame.VirtualWidth, 744, 540);
            s.Pixels["texture on raw image, next frame"] = Sample(screen, RenderFrame.VirtualWidth, 1360, 540);
            // The picture is opaque in the middle, so an alpha of 0 in the processor's copy means
            // that nothing was copied back. It has to be read before anything asks for the
            // texture's pixels.
            s.Numbers["texture copy alpha"] = texture.CpuCopy.GetPixel(16, 16).A;

            // An on-demand camera's photo taken mid-step shows in the next frame; later changes do not.
            var photo = new RenderTexture(32, 32, name: "photo");
            var photoCamera = MakeCamera("Photo", 1, new Vector3(200, 200, -10));
            // An on-demand camera is left out of the ordinary step and draws only when RenderNow
            // is called for it.
            photoCamera.RenderMode = CameraRenderMode.OnDemand;
            photoCamera.SetTargetTexture(photo);
            var posed = MakeSprite("Posed", new Vector3(200, 200, 0), 4, green);
            var frame = MakeSprite("Frame", new Vector3(2, 2, -1), 1, GameColor.White);
            frame.Material.SetTexture("_MainTex", photo);
            // World (2, 2) is screen pixel (1176, 324).
            host.Step(Dt);
            s.Pixels["photo before"] = Sample(backend.ReadScreen() ?? screen, RenderFrame.VirtualWidth, 1176, 324);
            drawing.RenderNow(photoCamera);
            posed.Color = red;
            host.Step(Dt);
            s.Pixels["photo after RenderNow"] = Sample(backend.ReadScreen() ?? screen, RenderFrame.VirtualWidth, 1176, 324);
            texture.Release();
            photo.Release();
        }

        // Side by side: the later camera's backdrop is bigger than its view and must stay in its half.
        {
            var (host, _) = NewHost(backend);
            var left = MakeCamera("Left", 5, new Vector3(0, 0, -10));
            left.Rect = new Vector4(0, 0, 0.5f, 1);
            left.BackgroundColor = green;
            // With no layer in its mask the left camera shows only its green background, although
            // the backdrop also lies in its view.
            left.CullingMask = 0;
            var right = MakeCamera("Right", 5, new Vector3(0, 0, -10));
            right.Rect = new Vector4(0.5f, 0, 0.5f, 1);
            // The higher depth makes this camera draw second, when it could spoil the finished
            // left half.
            right.Depth = 1;
            MakeSprite("Backdrop", Vector3.Zero, 40, new GameColor(0, 0, 1, 1));
            host.Step(Dt);
            s.Pixels["side by side"] = backend.ReadScreen() ?? [];
        }

        // A top-half camera, with a screen overlay below it that must not be clipped.
        {
            var (host, _) = NewHost(backend);
            // The rectangle is in fractions of the screen with y from the bottom, so starting at
            // 0.5 means the upper half, rows 0 to 539.
            MakeCamera("Top", 5, new Vector3(0, 0, -10)).Rect = new Vector4(0, 0.5f, 1, 0.5f);
            MakeSprite("Backdrop", Vector3.Zero, 40, new GameColor(0, 0, 1, 1));
            // Centred on pixel (960 - 600, 540 + 260) = (360, 800), well below the camera's half.
            AddGraphic<Image>(new Vector2(-600, -260), new Vector2(100, 100)).Color = red;
            host.Step(Dt);
            s.Pixels["top half"] = backend.ReadScreen() ?? [];
        }

        // Raw passes: a target drawn into itself, and scissor edges at fractional pixels.
        {
            var self = new RenderTexture(64, 64, name: "self");
            // Create comes first because the target is used as existing on the next line.
            self.Create();
            var target = self.Target!;
            var frame = new RenderFrame();
            var first = new RenderPass { Target = target, Clear = new Vector4(0, 0, 1, 1) };
            first.Quads.Add(Probes.Rect(0, 0, 32, 32, new Vector4(1, 0, 0, 1)));
            // Has no clear colour, so the first pass's pixels stay and can be both source and
            // background.
            var second = new RenderPass { Target = target };
            var shifted = Probes.Rect(32, 0, 64, 64, Vector4.One, self);
            second.Quads.Add(shifted);
            frame.Passes.Add(first);
            frame.Passes.Add(second);
            backend.Render(frame);
            s.Pixels["self copy"] = backend.ReadPixels(target);
            self.Release();

            var band = new RenderTargetHandle(40, 4);
            var snap = new RenderFrame();
            var pass = new RenderPass { Target = band, Clear = new Vector4(0, 0, 0, 1), Scissor = new Vector4(10.4f, 0, 20.2f, 4) };
            pass.Quads.Add(Probes.Rect(0, 0, 40, 4, Vector4.One));
            snap.Passes.Add(pass);
            backend.Render(snap);
            // Keeps only row 2 of the four: skips 2 * 40 * 4 = 320 bytes and takes the next 160.
            s.Pixels["scissor snap"] = backend.ReadPixels(band).AsSpan(2 * 40 * 4, 40 * 4).ToArray();
            band.Release();
        }

        // Texture-only frames in the middle of a step (RenderNow, Clear, Blit) leave the screen and window alone.
        {
            var (host, drawing) = NewHost(backend);
            // Gives the screen and the window a known picture with several colours, so drawing
            // over either one would change some pixels.
            var screenFrame = new RenderFrame { LetterboxColor = new Vector4(1, 0, 1, 1) };
            var screenPass = new RenderPass { Clear = new Vector4(0, 0, 1, 1) };
            screenPass.Quads.Add(Probes.Rect(0, 0, 960, 540, new Vector4(1, 1, 0, 1)));
            screenFrame.Passes.Add(screenPass);
            backend.Render(screenFrame);
            // Both pictures are taken before the texture work starts; there is no host step in
            // this block, so what follows is drawn by the direct calls alone.
            var screenBefore = backend.ReadScreen() ?? [];
            var pp = device.PresentationParameters;
            var windowBefore = new Microsoft.Xna.Framework.Color[pp.BackBufferWidth * pp.BackBufferHeight];
            device.GetBackBufferData(windowBefore);

            var a = new RenderTexture(8, 8, name: "a");
            var b = new RenderTexture(8, 8, name: "b");
            var c = new RenderTexture(8, 8, name: "c");
            drawing.Clear(a, green);
            drawing.Blit(a, b);
            var camera = MakeCamera("Snapshot", 1, new Vector3(300, 300, -10));
            // A disabled camera still draws when RenderNow is called for it, which is what gives c
            // its green picture.
            camera.Enabled = false;
            camera.SetTargetTexture(c);
            MakeSprite("Snapped", new Vector3(300, 300, 0), 4, green);
            drawing.RenderNow(camera);

            // No bound target means that drawing goes to the window again. It is counted before
            // the readings below, so it reflects the texture work alone.
            s.Numbers["targets bound after texture frames"] = device.GetRenderTargets().Length;
            var screenAfter = backend.ReadScreen() ?? [];
            // -1 marks screens of different length and also keeps the loop from running, since
            // their bytes could not be compared one by one.
            int changed = screenBefore.Length == screenAfter.Length ? 0 : -1;
            for (int i = 0; i < screenAfter.Length && changed >= 0; i++) if (screenAfter[i] != screenBefore[i]) changed++;
            s.Numbers["screen bytes changed by texture frames"] = changed;
            var windowAfter = new Microsoft.Xna.Framework.Color[windowBefore.Length];
            device.GetBackBufferData(windowAfter);
            s.Numbers["window pixels changed by texture frames"] = windowBefore.Zip(windowAfter).Count(p => p.First != p.Second);
            // Reading the textures back has to come before they are released.
            s.Pixels["blit between textures"] = b.ReadPixels(host).GetPixelsRgba().ToArray();
            s.Pixels["texture frames result"] = c.ReadPixels(host).GetPixelsRgba().ToArray();
            a.Release();
            b.Release();
            c.Release();
        }
    }
}
