/*
 * Checks with xUnit how a RectTransform turns anchors, pivot, anchored position and size into a
 * rectangle, and how Letterbox maps the 1920 x 1080 virtual screen into a window. The rectangle
 * tests build a UIRig and a canvas, place rectangles and compare them, often through WorldRect and
 * Near, with numbers worked out by hand. Changes of anchors, size or parent are read back
 * directly, while effects of a scaler or a camera are read after rig.Step. Screen coordinates
 * start at the bottom left with y upwards but window coordinates have y downwards, so the
 * letterbox conversions flip vertically.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using UIRect = PebbleTown.Platform.UI.Rect;

namespace PebbleTown.Tests.Platform.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Takes corner 0 as the lower left and corner 2 as the upper right, which holds as long as the
    /// rectangle is not rotated. On the rig's default canvas the result is in screen pixels.
    /// </summary>
    private static UIRect WorldRect(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        return UIRect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// Compares the four values one by one with an absolute tolerance, since anchoring and scaling
    /// leave small float errors.
    /// </summary>
    private static void Near(UIRect expected, UIRect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rectangle on the 1920 x 1080 screen
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1920f, 1080f)]          // stretched: the screen
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1880f, 1060f)]    // stretched with a margin
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, -50f, 200f, 100f, 960f, 440f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 200f, 100f, 1710f, 970f, 200f, 100f)]   // top-right corner
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 300f, 0f, 0f, 0f, 300f, 1080f)]           // a left column
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -150f, 0f, 120f, 0f, 810f, 1920f, 120f)]     // a top bar 150 down
    public void AnchorsPlaceTheRectangleInTheCanvas(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var rt = UIRig.Rect(canvas, "R", Vector2.Zero, Vector2.Zero);
        // The size is the anchor span plus sizeDelta, and the pivot sits at the anchor point plus
        // the position. With the margin, 1920 - 40 = 1880 wide starting at 20. In the top-right
        // corner, x = 1920 - 10 - 200 = 1710 and y = 1080 - 10 - 100 = 970.
        rt.Set(new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(px, py), new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        Near(new UIRect(x, y, w, h), WorldRect(rt));
    }

    [Theory]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 2f, 0f, 960f, 540f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1f, 0f, 1920f, 1080f)]
    public void StretchedAnchorsFollowTheCanvasSizeAndScale(CanvasScaleMode mode, float factor, float match, float canvasW, float canvasH)
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.ScaleFactor = factor;
        scaler.MatchWidthOrHeight = match;
        var panel = UIRig.Rect(canvas, "Panel", Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        // On a stretched rectangle the offsets act as margins: 10 + 30 = 40 comes off the width
        // and 20 + 40 = 60 off the height.
        panel.OffsetMin = new Vector2(10, 20);
        panel.OffsetMax = new Vector2(-30, -40);
        var child = UIRig.Rect(panel, "Child", Vector2.Zero, new Vector2(100, 50));
        // The scaler's settings are read after a step, when the canvas has its new size and scale.
        rig.Step();

        Assert.Equal(new Vector2(canvasW, canvasH), canvas.RectTransform.Rect.Size);
        Assert.Equal(new Vector2(canvasW - 40, canvasH - 60), panel.Rect.Size);
        // Screen pixels per canvas unit: 1920 / 960 = 2 in the first case, 1 in the second.
        float s = Screen.Width / canvasW;
        // In the first case the panel is 920 x 480 units at (10, 20), which is 1840 x 960 pixels
        // at (20, 40).
        Near(new UIRect(10 * s, 20 * s, Screen.Width - 40 * s, Screen.Height - 60 * s), WorldRect(panel));
        // The child keeps its size in canvas units, centred in the panel.
        Near(new UIRect((10 + (canvasW - 40) / 2 - 50) * s, (20 + (canvasH - 60) / 2 - 25) * s, 100 * s, 50 * s), WorldRect(child));
    }

    [Fact]
    public void AResizedParentReplacesItsStretchedAndAnchoredChildren()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var panel = UIRig.Rect(canvas, "Panel", Vector2.Zero, new Vector2(400, 200));
        var fill = UIRig.Rect(panel, "Fill", Vector2.Zero, Vector2.Zero);
        fill.Stretch();
        var corner = UIRig.Rect(panel, "Corner", new Vector2(-5, -5), new Vector2(20, 20));
        // Anchors and pivot all go to the top-right corner, so the position (-5, -5) now means 5
        // in from the parent's right and top edges.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;

        panel.SizeDelta = new Vector2(800, 100);

        // The panel stays centred on (960, 540), so its lower left is (960 - 400, 540 - 50), and
        // the stretched fill covers it without a step.
        Near(new UIRect(560, 490, 800, 100), WorldRect(fill));
        // The panel's top right is (1360, 590). Less 5 for the position and 20 for the size, that
        // gives (1335, 565).
        Near(new UIRect(1335, 565, 20, 20), WorldRect(corner));
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
    }

    [Fact]
    public void AMovedTransformBecomesTheAnchoredPositionAndAReparentKeepsTheLocalLayout()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var a = UIRig.Rect(canvas, "A", new Vector2(-300, 0), new Vector2(200, 200));
        var b = UIRig.Rect(canvas, "B", new Vector2(300, 0), new Vector2(400, 400));
        var item = UIRig.Rect(a, "Item", Vector2.Zero, new Vector2(50, 50));
        item.AnchorMin = item.AnchorMax = Vector2.Zero; // bottom-left of its parent

        // A tween moving the world position is read back as an anchored position.
        item.Transform.Position = new Vector3(600, 500, 0);
        // The parent a covers 560 to 760 and 440 to 640, so its bottom left, the item's anchor, is
        // (560, 440) and the new position reads (40, 60).
        Assert.Equal(new Vector2(600 - 560, 500 - 440), item.AnchoredPosition);

        // Moved without keeping the world place, it keeps its anchored place in the new parent.
        item.Transform.SetParent(b.Transform, false);
        // The parent b has its bottom left at (1060, 340). Adding the kept (40, 60) gives the
        // pivot, and taking off 25, half the size, gives the corner.
        Near(new UIRect(1060 + 40 - 25, 340 + 60 - 25, 50, 50), WorldRect(item));
        Assert.Equal(new Vector2(40, 60), item.AnchoredPosition);

        // Moved keeping the world place, the anchored position adapts instead.
        var before = WorldRect(item);
        item.Transform.SetParent(a.Transform, true);
        Near(before, WorldRect(item));
        // Adding 25 turns the corner back into the pivot at (1100, 400); measured from the anchor
        // of a, that is (540, -40).
        Assert.Equal(new Vector2(before.X + 25 - 560, before.Y + 25 - 440), item.AnchoredPosition);
    }

    [Fact]
    public void InstantiatingUnderANewParentKeepsTheAnchors()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var small = UIRig.Rect(canvas, "Small", Vector2.Zero, new Vector2(100, 100));
        var big = UIRig.Rect(canvas, "Big", Vector2.Zero, new Vector2(1000, 500));
        var cell = UIRig.Rect(small, "Cell", Vector2.Zero, Vector2.Zero);
        cell.Stretch();
        // This leaves the cell 10 short of its parent's right and top edges: 90 x 90 inside the
        // small one.
        cell.OffsetMax = new Vector2(-10, -10);

        // The anchors and offsets are carried over, not the size: under the big parent the copy
        // becomes 1000 - 10 by 500 - 10, starting at that parent's lower left (460, 290).
        var copy = Obj.Instantiate(cell.GameObject, big.Transform).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(990, 490), copy.Rect.Size);
        Near(new UIRect(460, 290, 990, 490), WorldRect(copy));
    }

    [Fact]
    public void ACopyMadeAtTheTopLevelAndThenMovedUnderARectangleKeepsItsLayout()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var content = UIRig.Rect(canvas, "Content", new Vector2(200, 100), new Vector2(400, 300));
        var cell = UIRig.Rect(content, "Cell", Vector2.Zero, new Vector2(80, 40));
        // The cell hangs from its parent's top-left corner, so a copy that lost its anchors or
        // kept only its Transform position would land elsewhere.
        cell.AnchorMin = cell.AnchorMax = new Vector2(0, 1);
        cell.AnchoredPosition = new Vector2(50, -30);

        // The usual list code: copy, then SetParent(content, false).
        var copy = Obj.Instantiate(cell.GameObject).GetComponent<RectTransform>()!;
        // While at the top level the copy has no parent rectangle to measure from; its anchored
        // position must survive that and apply again here.
        copy.Transform.SetParent(content.Transform, false);
        Assert.Equal(new Vector2(50, -30), copy.AnchoredPosition);
        Near(WorldRect(cell), WorldRect(copy));
    }

    [Fact]
    public void StoredAnchoredPositionsWinInsideARectangleAndTransformsWinOutsideOne()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        // As content fills it: fields only, the Transform left at the origin.
        var holder = GameObject.CreateTemplate("Templates");
        var template = new GameObject("Badge", typeof(RectTransform));
        template.Transform.SetParent(holder.Transform, false);
        // Writing the private field skips the property setter, so the Transform does not follow.
        // The field is looked up by name, so after a rename GetField returns null and the next
        // line fails.
        var field = typeof(RectTransform).GetField("anchoredPosition", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        field.SetValue(template.GetComponent<RectTransform>(), new Vector2(-100, 40));
        var badge = Obj.Instantiate(template, canvas.Transform).GetComponent<RectTransform>()!;
        rig.Step();
        // The stored (-100, 40) is measured from the canvas centre, and 50 is half of the default
        // 100 x 100 size.
        Near(new UIRect(960 - 100 - 50, 540 + 40 - 50, 100, 100), WorldRect(badge));

        // A world-space canvas placed by its Transform stays where it was put.
        GameObject world;
        using (rig.Host.BeginActivationBatch()) // as content is built: filled first, then woken
        {
            world = new GameObject("Gauge");
            world.Transform.Position = new Vector3(3, 4, 5);
            world.AddComponent<RectTransform>().SizeDelta = new Vector2(2, 1);
            world.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        }
        rig.Step();
        Assert.Equal(new Vector3(3, 4, 5), world.Transform.Position);
        // With no parent rectangle to anchor to, the anchored position is simply x and y of the
        // Transform.
        Assert.Equal(new Vector2(3, 4), world.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void AGraphicOnAPlainObjectGetsARectangleAndBadValuesAreRefused()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var go = new GameObject("Plain");
        go.Transform.SetParent(canvas.Transform, false);
        // Adding the graphic brings the RectTransform with it, although the object was created
        // without one.
        var image = go.AddComponent<Image>();
        var rt = go.GetComponent<RectTransform>();
        Assert.NotNull(rt);
        Assert.Same(rt, image.RectTransform);

        using var log = PebbleTown.Platform.Diagnostics.Log.Capture();
        // One bad component refuses the whole vector: the finite 10 is not taken over either, and
        // the size stays at 100 x 100. Each refused value logs one problem, which makes the two
        // counted below.
        rt!.SizeDelta = new Vector2(float.NaN, 10);
        rt.AnchoredPosition = new Vector2(5, float.PositiveInfinity);
        Assert.Equal(new Vector2(100, 100), rt.SizeDelta);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(2, log.Problems.Count());
        Assert.True(float.IsFinite(go.Transform.Position.X));
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)]   // bars above and below
    [InlineData(2000, 1000, 111, 0, 1778, 1000)]  // bars left and right
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    public void TheVirtualScreenIsLetterboxedIntoTheWindow(int windowW, int windowH, int x, int y, int w, int h)
    {
        // The picture is scaled to fit and centred. For 1000 x 1000 the height is 1000 x 9 / 16 =
        // 562.5, taken as 562, with bars of (1000 - 562) / 2 = 219. For 2000 x 1000 the width is
        // 1777.8, rounded to 1778, with bars of 111.
        Assert.Equal(new PixelRect(x, y, w, h), Letterbox.Viewport(windowW, windowH));
    }

    [Theory]
    [InlineData(1280, 720, 0f, 0f, 1280f, 720f, 533.333f, 393.333f, 213.333f, 66.667f)]
    [InlineData(1000, 1000, 0f, 219f, 1000f, 562f, 416.667f, 526.019f, 166.667f, 52.037f)]
    public void UIRectanglesLandWhereTheLetterboxPutsThem(int windowW, int windowH,
        float fullX, float fullY, float fullW, float fullH, float btnX, float btnY, float btnW, float btnH)
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var full = UIRig.Rect(canvas, "Full", Vector2.Zero, Vector2.Zero);
        full.Stretch();
        var button = UIRig.Rect(canvas, "Button", new Vector2(0, -100), new Vector2(320, 100));

        // The stretched rectangle must fill the viewport exactly, bars left out.
        Near(new UIRect(fullX, fullY, fullW, fullH), Letterbox.ScreenRectToWindow(WorldRect(full), windowW, windowH), 0.01f);
        // On screen the button covers x 800 to 1120 and y 390 to 490. At 1280 x 720 the scale is 2
        // / 3, and with y flipped its top is (1080 - 490) x 2 / 3 = 393.333. At 1000 x 1000 it is
        // 219 + 590 x 562 / 1080 = 526.019, using the rounded height of 562.
        Near(new UIRect(btnX, btnY, btnW, btnH), Letterbox.ScreenRectToWindow(WorldRect(button), windowW, windowH), 0.01f);

        // A click in the middle of the button on the window comes back as a press on it.
        var click = new Vector2(btnX + btnW / 2, btnY + btnH / 2);
        // The way back has to undo both the scale and the flip; a missing flip would put the point
        // above the screen centre while the button lies below it.
        var screen = Letterbox.WindowToScreen(click, windowW, windowH, out bool inside);
        Assert.True(inside);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(button, screen));
    }

    [Fact]
    public void PointsOverTheBarsAreOutsideAndClampedToTheEdge()
    {
        // The picture starts at 219 in a 1000 x 1000 window, so y = 100 lies on the upper bar. It
        // is clamped to the screen's top edge, 1080, while x scales as usual: 500 / 1000 x 1920 =
        // 960.
        var p = Letterbox.WindowToScreen(new Vector2(500, 100), 1000, 1000, out bool inside);
        Assert.False(inside);
        Assert.Equal(new Vector2(960, 1080), p);
        // (123, 456) lies inside the picture, so no clamping occurs and the round trip must return
        // the same point up to float error.
        var back = Letterbox.ScreenToWindow(Letterbox.WindowToScreen(new Vector2(123, 456), 1000, 1000, out _), 1000, 1000);
        Assert.InRange(Vector2.Distance(back, new Vector2(123, 456)), 0, 0.01f);
    }

    [Fact]
    public void AScreenCameraCanvasFillsTheCameraViewAtThePlaneDistance()
    {
        var rig = new UIRig();
        var camGo = new GameObject("Camera");
        camGo.Transform.Position = new Vector3(10, 2, -50);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var canvas = rig.Canvas(mode: RenderMode.ScreenSpaceCamera, camera: cam);
        // The plane lies this far in front of the camera, so its z is -50 + 40 = -10.
        canvas.PlaneDistance = 40;
        var full = UIRig.Rect(canvas, "Full", Vector2.Zero, Vector2.Zero);
        full.Stretch();
        rig.Step();

        var corners = full.GetWorldCorners();
        // OrthographicSize is half the view height, so half the width is 5 x 16 / 9, about 8.889,
        // and the left edge is near 10 - 8.889 = 1.111.
        float halfW = 5f * 1920f / 1080f;
        Assert.InRange(corners[0].X, 10 - halfW - 0.001f, 10 - halfW + 0.001f);
        Assert.InRange(corners[0].Y, 2 - 5 - 0.001f, 2 - 5 + 0.001f);
        Assert.InRange(corners[2].X, 10 + halfW - 0.001f, 10 + halfW + 0.001f);
        Assert.InRange(corners[0].Z, -10.001f, -9.999f);
        // The canvas keeps its size in canvas units; it is fitted to the 10 unit high view by
        // scale, so layout numbers stay the same as on a plain screen canvas.
        Assert.Equal(new Vector2(1920, 1080), canvas.RectTransform.Rect.Size);

        // It follows the camera.
        camGo.Transform.Position = new Vector3(0, 0, -50);
        rig.Step();
        // The canvas is placed again in the step after the camera moves, so the left edge is now
        // measured from x = 0.
        Assert.InRange(full.GetWorldCorners()[0].X, -halfW - 0.001f, -halfW + 0.001f);
    }
}
