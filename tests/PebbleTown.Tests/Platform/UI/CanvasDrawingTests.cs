/*
 * Checks what UI canvases draw, by comparing the position, size, texture region and colour of the
 * quads with hand-computed numbers. A UIRig supplies the host, the canvases and the images, and
 * its Draw returns a canvas's quads. The overlay canvases measure 1920 x 1080, so a centred
 * element lies around (960, 540). Anchored positions count Y upward from there while quads count
 * it downward from the top, so each expected rectangle involves a flip. The last tests cover which
 * overlay list a canvas joins and when drawing happens within a frame.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;

namespace PebbleTown.Tests.Platform.UI;

public class CanvasDrawingTests
{
    /// <summary>
    /// The texture is opaque white and the sprite covers all of it, so source regions equal texture
    /// pixels and any transparent pixel found later was cut out by the drawing code.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, SpriteBorder border = default)
    {
        var tex = new CpuTexture(w, h, "test");
        tex.Fill(new Rgba32(255, 255, 255, 255));
        return new Sprite(tex, tex.Bounds, Sprite.CenterPivot, 100f, border);
    }

    /// <summary>Top-left corner and size of a screen quad (pixels, y down).</summary>
    private static Vector4 Box(DrawQuad q) => new(q.TopLeft.X, q.TopLeft.Y, q.BottomRight.X - q.TopLeft.X, q.BottomRight.Y - q.TopLeft.Y);

    /// <summary>
    /// Measures the distance over all four components together, so one tolerance covers both
    /// position and size.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual, float tolerance = 0.01f) =>
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void AnOverlayImageIsOneQuadInScreenPixelsWithYDown()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var image = UIRig.Image(canvas, "I", new Vector2(100, 200), new Vector2(200, 100));
        image.Color = new Color(1, 0, 0, 0.5f);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;

        var q = UIRig.Draw(canvas).Single();
        // Centre (1060, 740) from the bottom is 340 from the top.
        Near(new Vector4(960, 290, 200, 100), Box(q));
        Assert.Null(q.Texture);
        // The image's alpha and the group's alpha multiply: 0.5 * 0.5 = 0.25. The colour channels
        // are not touched by the group.
        Assert.Equal(new Vector4(1, 0, 0, 0.25f), q.Color);
    }

    /// <summary>
    /// The 200 x 100 image has its top-left corner at (860, 490) and shows a 100 x 50 texture at
    /// double size. A quarter from the right therefore draws 50 pixels starting at 150, taken from
    /// 25 texture pixels starting at 75. The screen rectangle and the source must be cropped
    /// together, or the picture would be squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 50f, 100f, 0f, 0f, 25f, 50f)]    // from the left
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 150f, 0f, 50f, 100f, 75f, 0f, 25f, 50f)] // from the right
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 50f, 200f, 50f, 0f, 25f, 100f, 25f)]    // from the bottom: the lower texture rows
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 0f, 200f, 50f, 0f, 0f, 100f, 25f)]      // from the top
    public void AFilledImageIsACroppedQuad(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var image = UIRig.Image(canvas, "Gauge", Vector2.Zero, new Vector2(200, 100));
        image.Sprite = MakeSprite(100, 50);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var q = UIRig.Draw(canvas).Single();
        Near(new Vector4(860 + x, 490 + y, w, h), Box(q));
        Near(new Vector4(sx, sy, sw, sh), q.Source);

        // An empty fill must produce no quad at all, rather than one without width.
        image.FillAmount = 0;
        Assert.Empty(UIRig.Draw(canvas));
    }

    /// <summary>
    /// qx and qy name the one filled quarter, column and row counted from the top left. A qx of -1
    /// stands for the whole row qy.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin360.Top, true, 0.25f, 1, 0)]    // top-right quarter
    [InlineData(FillOrigin360.Top, false, 0.25f, 0, 0)]   // top-left quarter
    [InlineData(FillOrigin360.Bottom, true, 0.25f, 0, 1)] // bottom-left quarter
    [InlineData(FillOrigin360.Right, true, 0.5f, -1, 1)]  // the lower half
    public void ARadialFillCutsTheUnfilledSectorOut(FillOrigin360 origin, bool clockwise, float amount, int qx, int qy)
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var image = UIRig.Image(canvas, "Clock", Vector2.Zero, new Vector2(64, 64));
        image.Sprite = MakeSprite(64, 64);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = (int)origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        // The quad keeps its full 64 x 64 size; the unfilled sector is missing from the texture,
        // which is why the test reads pixels instead of geometry.
        var q = UIRig.Draw(canvas).Single();
        var tex = (CpuTexture)q.Texture!;
        Near(new Vector4(928, 508, 64, 64), Box(q));
        // Sample the middle of each quarter (texture rows run down).
        for (int cx = 0; cx < 2; cx++)
        {
            for (int cy = 0; cy < 2; cy++)
            {
                // Samples at 16 or 48, the middle of a 32-pixel quarter, well away from the edges
                // of the sector.
                var p = tex.GetPixel(16 + 32 * cx, 16 + 32 * cy);
                bool filled = qx < 0 ? cy == qy : cx == qx && cy == qy;
                Assert.True(filled == (p.A == 255), $"quarter ({cx}, {cy}) filled {p.A == 255}");
            }
        }

        // The same fill reuses the image; a new amount redraws it.
        Assert.Same(tex, UIRig.Draw(canvas).Single().Texture);
        // The version is read before the amount changes, because the drawing updates this same
        // texture object in place.
        int version = tex.Version;
        image.FillAmount = 0.9f;
        UIRig.Draw(canvas);
        Assert.NotEqual(version, tex.Version);
    }

    /// <summary>
    /// The rectangle runs from (810, 440) to (1110, 640), and the border is 10 left, 5 bottom, 20
    /// right and 15 top. The centre is thus 300 - 30 = 270 by 200 - 20 = 180 on screen, and 30 x 20
    /// in the 60 x 40 texture. Quads come in rows from the bottom up, left to right, which puts the
    /// centre at index 4.
    /// </summary>
    [Fact]
    public void ASlicedImageKeepsItsCornersAndStretchesTheMiddle()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var image = UIRig.Image(canvas, "Panel", Vector2.Zero, new Vector2(300, 200));
        image.Sprite = MakeSprite(60, 40, new SpriteBorder(10, 5, 20, 15));
        image.Type = ImageType.Sliced;

        var quads = UIRig.Draw(canvas);
        Assert.Equal(9, quads.Count);
        // Bottom-left corner first: 10 x 5 at the bottom-left of the rectangle, from the bottom-left of the texture.
        Near(new Vector4(810, 635, 10, 5), Box(quads[0]));
        Near(new Vector4(0, 35, 10, 5), quads[0].Source);
        // The centre stretches over what the borders leave.
        Near(new Vector4(820, 455, 270, 180), Box(quads[4]));
        Near(new Vector4(10, 15, 30, 20), quads[4].Source);
        // Top-right corner last.
        Near(new Vector4(1090, 440, 20, 15), Box(quads[8]));
        Near(new Vector4(40, 0, 20, 15), quads[8].Source);

        // Without the centre, eight quads remain: the corners and edges.
        image.FillCenter = false;
        Assert.Equal(8, UIRig.Draw(canvas).Count);
        // Smaller than its borders: the corners shrink in proportion.
        image.RectTransform.SizeDelta = new Vector2(15, 10);
        // The side borders need 30 but only 15 is available, so they are halved to 5 and 10, and
        // no quad may be wider than 10.
        Assert.All(UIRig.Draw(canvas), q => Assert.True(q.BottomRight.X - q.TopLeft.X <= 10.001f));
    }

    /// <summary>
    /// The outer mask spans 910 to 1010 across and 490 to 590 down, so "Half", spanning 960 to
    /// 1060, keeps its left 50 pixels. "Outside" lies wholly beyond the mask and must give no quad.
    /// </summary>
    [Fact]
    public void ARectMaskClipsTheQuadsBelowItAndTheirTextureRegions()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var mask = UIRig.Rect(canvas, "Mask", Vector2.Zero, new Vector2(100, 100));
        mask.GameObject.AddComponent<RectMask2D>();
        var half = UIRig.Image(mask, "Half", new Vector2(50, 0), new Vector2(100, 100));
        half.Sprite = MakeSprite(100, 100);
        var outside = UIRig.Image(mask, "Outside", new Vector2(300, 0), new Vector2(50, 50));
        var inner = UIRig.Rect(mask, "Inner", new Vector2(0, -25), new Vector2(100, 50));
        inner.GameObject.AddComponent<RectMask2D>();
        // Spans 860 to 960 across and 515 to 615 down. The inner mask covers 540 to 590 down,
        // which leaves a 50 x 50 piece at (910, 540).
        var deep = UIRig.Image(inner, "Deep", new Vector2(-50, 0), new Vector2(100, 100));

        var quads = UIRig.Draw(canvas);
        Assert.Equal(2, quads.Count);
        // The right half of "Half" is cut off, and so is the right half of its texture.
        Near(new Vector4(960, 490, 50, 100), Box(quads[0]));
        Near(new Vector4(0, 0, 50, 100), quads[0].Source);
        // "Deep" is inside both masks: the lower half of the outer and the left half of itself.
        Near(new Vector4(910, 540, 50, 50), Box(quads[1]));
        Assert.DoesNotContain(quads, q => q.TopLeft.X > 1010);
        Assert.NotNull(outside);
        Assert.NotNull(deep);
    }

    /// <summary>
    /// The item reaches from 410 to 510 down and the viewport begins at 490, so 20 pixels of it
    /// remain. Hiding the mask's graphic removes that one quad but must keep the clipping.
    /// </summary>
    [Fact]
    public void AMaskCanHideItsOwnGraphicWhileClipping()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var viewport = UIRig.Image(canvas, "Viewport", Vector2.Zero, new Vector2(100, 100));
        var mask = viewport.GameObject.AddComponent<Mask>();
        UIRig.Image(viewport, "Item", new Vector2(0, 80), new Vector2(100, 100));
        Assert.Equal(2, UIRig.Draw(canvas).Count);
        mask.ShowMaskGraphic = false;
        var q = UIRig.Draw(canvas).Single();
        Near(new Vector4(910, 490, 100, 20), Box(q));
    }

    /// <summary>
    /// The camera's target is 960 x 540, and the canvas takes its size from it after a step. The
    /// image is centred on the canvas's top-left corner, pixel (0, 0), so half of it lies at
    /// negative coordinates: -96 / 2 = -48 and -54 / 2 = -27.
    /// </summary>
    [Fact]
    public void ACameraCanvasDrawsInTheCamerasTargetPixels()
    {
        var rig = new UIRig();
        var camGo = new GameObject("Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.TargetTexture = new RenderTargetHandle(960, 540);
        var canvas = rig.Canvas(mode: RenderMode.ScreenSpaceCamera, camera: cam);
        var image = UIRig.Image(canvas, "I", new Vector2(-480, 270), new Vector2(96, 54));
        rig.Step();

        Assert.Equal(new Vector2(960, 540), canvas.RectTransform.Rect.Size);
        Assert.Same(cam, canvas.OverlayCamera);
        var q = UIRig.Draw(canvas, cam).Single();
        Near(new Vector4(-48, -27, 96, 54), Box(q), 0.05f);
        Assert.NotNull(image);
    }

    /// <summary>
    /// A canvas nested in another is left out of the list and takes its parent's order, 3, unless
    /// it overrides sorting, in which case it joins with its own order, 9. The world canvas joins
    /// the camera list instead.
    /// </summary>
    [Fact]
    public void CanvasesJoinTheOverlayListTheirModeNeeds()
    {
        var rig = new UIRig();
        var registry = OverlayRegistry.For(rig.Host);
        var overlay = rig.Canvas("Overlay", sortingOrder: 3);
        var nested = rig.Canvas("Nested");
        nested.Transform.SetParent(overlay.Transform, false);
        var sorted = rig.Canvas("Sorted");
        sorted.Transform.SetParent(overlay.Transform, false);
        sorted.OverrideSorting = true;
        sorted.SortingOrder = 9;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var world = rig.Canvas("World", mode: RenderMode.WorldSpace, camera: cam);
        rig.Step();

        Assert.Equal(new IScreenOverlay[] { overlay, sorted }, registry.Screen.OrderBy(o => o.OverlayOrder));
        Assert.Equal(new ICameraOverlay[] { world }, registry.CameraOverlays);
        Assert.Equal(3, nested.EffectiveSortingOrder);

        // Disabling takes effect at once, without a step, whereas the destroyed canvas below is
        // checked after one.
        overlay.Enabled = false;
        Assert.DoesNotContain(overlay, registry.Screen);
        // With the parent off, the nested canvas is a root of its own.
        Assert.Contains(nested, registry.Screen);
        Obj.Destroy(world.GameObject);
        rig.Step();
        Assert.Empty(registry.CameraOverlays);
    }

    /// <summary>
    /// The panel starts 100 wide and the fitter should widen it to the preferred 300. After a
    /// single step the drawing must already see 300; if rendering ran before layout, it would
    /// record 100.
    /// </summary>
    [Fact]
    public void TheRenderPhaseDrawsAfterTheUIPassInTheSameFrame()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var drawn = new List<int>();
        rig.Host.AddSystem(new DrawingSystem(rig.Host, drawn));
        var panel = UIRig.Rect(canvas, "Panel", Vector2.Zero, new Vector2(100, 100));
        panel.GameObject.AddComponent<Image>();
        var fitter = panel.GameObject.AddComponent<ContentSizeFitter>();
        var element = panel.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 300;
        fitter.HorizontalFit = FitMode.PreferredSize;
        rig.Step();
        Assert.Equal(new[] { 300 }, drawn);
    }

    /// <summary>
    /// Draws each screen overlay during the Render phase and records the quad widths, rounded to
    /// whole pixels so that they can be compared exactly.
    /// </summary>
    private sealed class DrawingSystem(PebbleTown.Platform.Hosting.GameHost host, List<int> widths) : PebbleTown.Platform.Hosting.IHostSystem
    {
        public PebbleTown.Platform.Hosting.HostPhase Phase => PebbleTown.Platform.Hosting.HostPhase.Render;
        public int Order => 0;

        public void Run(PebbleTown.Platform.Hosting.GameHost _)
        {
            var pass = new RenderPass();
            foreach (var o in OverlayRegistry.For(host).Screen) o.DrawOverlay(pass);
            foreach (var q in pass.Quads) widths.Add((int)MathF.Round(q.TopRight.X - q.TopLeft.X));
        }
    }
}
