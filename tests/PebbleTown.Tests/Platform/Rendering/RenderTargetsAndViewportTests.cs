/*
 * Covers two sides of camera output: showing a render texture on sprites and UI images, and
 * confining a camera to part of its target. TextureRig, Backdrop, OverlayCanvas and AddGraphic
 * build the scenes, which are then stepped and drawn so that single pixels can be compared. The
 * last two tests skip the scene and hand frames built by hand to the backend, to check scissor
 * rounding and masking on small targets. Pixel coordinates count from the top left, while camera
 * rectangles are normalised and count from the bottom left.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;

namespace PebbleTown.Tests.Platform.Rendering;

/// <summary>Render textures shown on screen, and cameras that draw into part of their target.</summary>
public class RenderTargetsAndViewportTests : RenderTest
{
    private static readonly Rgba32 Green = new(0, 255, 0);
    private static readonly Rgba32 Red = new(255, 0, 0);
    private static readonly Rgba32 Blue = new(0, 0, 255);
    private static readonly Rgba32 Black = new(0, 0, 0);

    public RenderTargetsAndViewportTests()
    {
        // Makes each host step also execute its frame on the backend, so a texture camera's
        // picture exists after Step alone.
        Drawing.ExecuteEveryFrame = true;
    }

    /// <summary>A green sprite (white, tinted) far from the screen camera, filling the view of a camera that draws into a 32 x 32 texture.</summary>
    private (RenderTexture Texture, Camera Camera, SpriteRenderer Subject) TextureRig()
    {
        var texture = new RenderTexture(32, 32, name: "window");
        // Size 1 shows 2 x 2 units, so the 4 x 4 subject fills the texture. At (100, 100) it lies
        // far outside the screen camera's view, which is about 17.8 x 10 units around the origin.
        var camera = MakeCamera(1f, new Vector3(100, 100, -10), "Texture Camera");
        camera.SetTargetTexture(texture);
        var subject = MakeSprite("Subject", Rgba32.White, new Vector2(4, 4), new Vector3(100, 100, 0));
        subject.Color = new Color(0, 1, 0, 1);
        return (texture, camera, subject);
    }

    /// <summary>A sprite big enough to fill any view of the default camera (40 x 40 units).</summary>
    private static SpriteRenderer Backdrop(Rgba32 color)
    {
        var go = new GameObject("Backdrop");
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(Solid(4, 4, color), Sprite.CenterPivot, pixelsPerUnit: 0.1f);
        return r;
    }

    private static Canvas OverlayCanvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    /// <summary>
    /// Position is an offset in pixels from the canvas centre, with positive x to the right: (400,
    /// 0) lands on screen pixel (1360, 540). The object is created with its RectTransform, so the
    /// lookup below finds one.
    /// </summary>
    private static T AddGraphic<T>(Canvas canvas, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    [Fact]
    public void ASpriteAndARawImageShowTheTexturesCurrentPictureWithoutAReadBack()
    {
        MakeCamera();
        var (texture, _, subject) = TextureRig();
        var board = MakeSprite("Board", Rgba32.White, new Vector2(2, 2), new Vector3(-2, 0, 0));
        // Replaces the board's own white picture with the render texture; a white sprite leaves
        // the texture's colours untinted.
        board.Material.SetTexture("_MainTex", texture);
        var raw = AddGraphic<RawImage>(OverlayCanvas(), new Vector2(400, 0), new Vector2(100, 100));
        raw.Texture = texture;

        var (bx, by) = ScreenPixelOf(-2, 0);
        // Matches the anchored offset of 400 from the screen centre at (960, 540).
        const int rawX = 960 + 400, rawY = 540;
        var screen = DrawScreen();
        Near(Green, Pixel(screen, 1920, bx, by));
        Near(Green, Pixel(screen, 1920, rawX, rawY));

        // The next frame shows the new picture: nothing keeps the first one.
        subject.Color = new Color(1, 0, 0, 1);
        screen = DrawScreen();
        Near(Red, Pixel(screen, 1920, bx, by));
        Near(Red, Pixel(screen, 1920, rawX, rawY));
        // Nobody read the texture back, so its CPU copy is still empty: the screen came from the target.
        Assert.Equal(0, texture.CpuCopy.GetPixel(16, 16).A);
    }

    [Fact]
    public void APictureTakenWithRenderNowDuringAStepIsShownWithoutAReadBack()
    {
        MakeCamera();
        var (texture, camera, subject) = TextureRig();
        // The camera now draws only on request, so ordinary steps leave its texture alone.
        camera.RenderMode = CameraRenderMode.OnDemand;
        var board = MakeSprite("Board", Rgba32.White, new Vector2(2, 2), Vector3.Zero);
        board.Material.SetTexture("_MainTex", texture);
        // Before the first picture the board shows the empty texture over the black background.
        var (x, y) = ScreenPixelOf(0, 0);
        Near(Black, Pixel(DrawScreen(), 1920, x, y));

        // Draws immediately, without stepping the host, and so captures the subject while it is
        // still green.
        Assert.True(Drawing.RenderNow(camera));
        subject.Color = new Color(1, 0, 0, 1); // after the photo: must not show
        // This step sees a red subject, but the on-demand camera does not draw again, so the board
        // still shows the green picture.
        Near(Green, Pixel(DrawScreen(), 1920, x, y));
    }

    // viewport (x, y, width, height, from bottom-left, normalised), a pixel inside, pixels outside (top-left origin)
    public static TheoryData<string, Vector4, (int X, int Y), (int X, int Y)[]> Viewports => new()
    {
        { "screen", new(0.5f, 0, 0.5f, 1), (960, 540), [(959, 540), (0, 0), (959, 1079)] },
        { "screen", new(0, 0.5f, 1, 0.5f), (960, 539), [(960, 540), (0, 1079), (1919, 600)] },
        { "screen", new(0.25f, 0.25f, 0.5f, 0.5f), (480, 270), [(479, 500), (1440, 500), (700, 269), (700, 810)] },
        { "screen", new(0.75f, -0.5f, 0.5f, 1), (1440, 1079), [(1439, 1000), (1500, 539)] },
        { "texture", new(0.25f, 0.5f, 0.5f, 0.5f), (8, 15), [(7, 8), (24, 8), (16, 16), (16, 31)] },
        { "texture now", new(0, 0, 0.5f, 0.25f), (15, 24), [(16, 28), (8, 23), (31, 0)] },
    };

    /// <summary>
    /// Probes sit on either side of each edge. For (0.25, 0.5, 0.5, 0.5) on 32 x 32 pixels the view
    /// is columns 8 to 23 and rows 0 to 15, so (8, 15) is inside while column 7, column 24 and row
    /// 16 are outside. The rectangle starting at y = -0.5 reaches past the target, and only its
    /// part on the screen counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Viewports))]
    public void ACameraWithAPartialViewportDrawsNothingOutsideIt(string target, Vector4 viewport, (int X, int Y) inside, (int X, int Y)[] outside)
    {
        var camera = MakeCamera();
        camera.Rect = viewport;
        // Green tells two faults apart: a leaking clear would show green outside the view, a
        // leaking sprite blue.
        camera.BackgroundColor = new Color(0, 1, 0, 1);
        Backdrop(Blue);
        RenderTexture? texture = null;
        if (target != "screen")
        {
            texture = new RenderTexture(32, 32);
            // Fills the texture with red first, so that any pixel the camera touches outside its
            // viewport stops being red.
            Drawing.Clear(texture, new Color(1, 0, 0, 1));
            camera.SetTargetTexture(texture);
            if (target == "texture now") camera.RenderMode = CameraRenderMode.OnDemand;
        }

        byte[] pixels;
        int width;
        if (texture == null)
        {
            pixels = DrawScreen();
            width = 1920;
        }
        else
        {
            // An on-demand camera is drawn by RenderNow alone, while an every-frame camera needs a
            // step, so both paths to the texture are tried.
            if (target == "texture now") Assert.True(Drawing.RenderNow(camera));
            else Step();
            pixels = texture.ReadPixels(Host).GetPixelsRgba().ToArray();
            width = 32;
        }

        Near(Blue, Pixel(pixels, width, inside.X, inside.Y));
        // The screen outside every viewport is black; a texture keeps what it held.
        var untouched = texture == null ? Black : Red;
        foreach (var (x, y) in outside) Near(untouched, Pixel(pixels, width, x, y));
    }

    [Fact]
    public void TwoSideBySideCamerasEachKeepToTheirHalf()
    {
        // The later camera draws a backdrop bigger than its view; without clipping it would paint over the first.
        var left = MakeCamera(name: "Left");
        left.Rect = new Vector4(0, 0, 0.5f, 1);
        left.BackgroundColor = new Color(0, 1, 0, 1);
        // Culls every layer, so the left half shows only its green background and any blue there
        // must come from the other camera.
        left.CullingMask = 0;
        var right = MakeCamera(name: "Right");
        right.Rect = new Vector4(0.5f, 0, 0.5f, 1);
        // The higher depth puts this camera second, the order in which an unclipped backdrop would
        // cover the left half.
        right.Depth = 1;
        Backdrop(Blue);

        var screen = DrawScreen();
        foreach (int x in new[] { 0, 480, 959 }) Near(Green, Pixel(screen, 1920, x, 540));
        foreach (int x in new[] { 960, 1440, 1919 }) Near(Blue, Pixel(screen, 1920, x, 540));
    }

    [Fact]
    public void ScreenOverlaysAreNotClippedToTheLastCamerasViewport()
    {
        var camera = MakeCamera();
        camera.Rect = new Vector4(0.5f, 0, 0.5f, 1);
        // An offset of -600 puts the image at pixel column 360, well outside the camera's view,
        // which starts at column 960.
        var image = AddGraphic<Image>(OverlayCanvas(), new Vector2(-600, 0), new Vector2(100, 100));
        image.Color = new Color(1, 0, 0, 1);

        var frame = BuildFrame();
        // The overlay is the last pass; a null target means the screen, and a null scissor means
        // that the camera's rectangle was not carried over.
        var last = frame.Passes[^1];
        Assert.Null(last.Target);
        Assert.Null(last.Scissor);
        Backend.Render(frame);
        Near(Red, Pixel(Backend.ReadScreen()!, 1920, 960 - 600, 540));
    }

    [Fact]
    public void OnlyPartialViewportsGetAScissorAndItIsInTopLeftPixels()
    {
        MakeCamera(name: "Full");
        var part = MakeCamera(name: "Part");
        part.Depth = 1;
        part.Rect = new Vector4(0.25f, 0.75f, 0.5f, 0.25f);
        var frame = BuildFrame();
        Assert.Equal(2, frame.Passes.Count);
        Assert.Null(frame.Passes[0].Scissor);
        // In pixels, x is 0.25 * 1920 = 480 and the width 960. The view spans 0.75 to 1 from the
        // bottom, so it touches the top: y is 0 and the height 270.
        Assert.Equal(new Vector4(480, 0, 960, 270), frame.Passes[1].Scissor);

        // A pass taken from the pool for another camera does not keep the old rectangle.
        part.Rect = new Vector4(0, 0, 1, 1);
        Assert.All(BuildFrame().Passes, p => Assert.Null(p.Scissor));
    }

    [Fact]
    public void ScissorEdgesSnapByPixelCentresAndBadRectanglesAreHandled()
    {
        var target = new RenderTargetHandle(40, 4);
        // Renders one white quad over the whole 40 x 4 target, so the lit columns show exactly
        // what the scissor let through.
        byte[] Draw(Vector4 scissor)
        {
            var frame = new RenderFrame();
            // All calls share one target, so the clear has to reach beyond the scissor; otherwise
            // column 10, lit by the first call, would still be lit in the second.
            var pass = new RenderPass { Target = target, Clear = new Vector4(0, 0, 0, 1), Scissor = scissor };
            pass.Quads.Add(new DrawQuad
            {
                TopLeft = new Vector2(0, 0),
                TopRight = new Vector2(40, 0),
                BottomLeft = new Vector2(0, 4),
                BottomRight = new Vector2(40, 4),
                Color = Vector4.One,
            });
            frame.Passes.Add(pass);
            Backend.Render(frame);
            return Backend.ReadPixels(target);
        }
        // Lists the lit columns of row 2 by their red byte, the first of the four bytes per pixel.
        int[] Lit(byte[] pixels) => Enumerable.Range(0, 40).Where(x => pixels[(2 * 40 + x) * 4] > 128).ToArray();

        // Pixel 10's centre (10.5) is inside from 10.4; pixel 30's (30.5) is inside up to 30.6.
        Assert.Equal(Enumerable.Range(10, 21), Lit(Draw(new Vector4(10.4f, 0, 20.2f, 4))));
        // The span is now 10.6 to 30.4, which misses the centres at 10.5 and 30.5, leaving columns
        // 11 to 29.
        Assert.Equal(Enumerable.Range(11, 19), Lit(Draw(new Vector4(10.6f, 0, 19.8f, 4))));
        // A negative width lets nothing through, whereas the rectangle after it is merely cut to
        // the target, leaving columns 35 to 39.
        Assert.Empty(Lit(Draw(new Vector4(20, 0, -5, 4))));
        Assert.Equal(Enumerable.Range(35, 5), Lit(Draw(new Vector4(35, -10, 100, 100))));

        using var log = Log.Capture();
        // A NaN edge is treated as no scissor at all: all 40 columns are lit and a warning is
        // logged.
        Assert.Equal(40, Lit(Draw(new Vector4(float.NaN, 0, 10, 4))).Length);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("scissor"));
    }

    [Fact]
    public void MasksWorkInsideAScissoredPass()
    {
        // The mask covers the whole target, the scissor its left half: masked drawing stays left.
        var target = new RenderTargetHandle(20, 4);
        var frame = new RenderFrame();
        var pass = new RenderPass { Target = target, Clear = new Vector4(0, 0, 0, 1), Scissor = new Vector4(0, 0, 10, 4) };
        DrawQuad Whole(MaskMode mask, Vector4 color) => new()
        {
            TopLeft = new Vector2(0, 0),
            TopRight = new Vector2(20, 0),
            BottomLeft = new Vector2(0, 4),
            BottomRight = new Vector2(20, 4),
            Color = color,
            Mask = mask,
            MaskId = 1,
        };
        // The writing quad has to come before the quad that tests against it, and both use the
        // same mask id.
        pass.Quads.Add(Whole(MaskMode.Write, Vector4.One));
        pass.Quads.Add(Whole(MaskMode.Inside, new Vector4(1, 0, 0, 1)));
        frame.Passes.Add(pass);
        Backend.Render(frame);
        var pixels = Backend.ReadPixels(target);
        Near(Red, Pixel(pixels, 20, 9, 2));
        // Column 10 is inside the mask but outside the scissor, so it keeps the opaque black of
        // the clear.
        Near(Black, Pixel(pixels, 20, 10, 2));
    }
}
