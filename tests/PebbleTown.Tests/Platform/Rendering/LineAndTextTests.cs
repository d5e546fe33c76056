/*
 * Tests the geometry and pixels of line renderers and world text. Expected corners are worked out
 * in world units and turned into screen pixels by Px, then compared with the quads of a built
 * frame. The line tests cover joins, widths, colours, local space and loops; the text test
 * compares drawn ink with the label's reported bounds. A default camera, made before each case,
 * supplies the single pass they all read.
 */
using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Rendering;

public class LineAndTextTests : RenderTest
{
    private const float Ppu = ScreenPixelsPerUnit;

    public LineAndTextTests() => MakeCamera();

    /// <summary>
    /// World origin is the middle of the 1920 by 1080 screen, and y is negated because pixels count
    /// downwards.
    /// </summary>
    private static Vector2 Px(float x, float y) => new(960 + x * Ppu, 540 - y * Ppu);

    private static LineRenderer MakeLine(params Vector3[] points)
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    [Fact]
    public void ASegmentIsAQuadOfItsWidthAndJoinsMeetAtTheMitre()
    {
        // The path turns left at (2, 0). With a half width of 0.1 its outlines cross at (1.9, 0.1)
        // and (2.1, -0.1), the points expected below.
        var line = MakeLine(new(0, 0, 0), new(2, 0, 0), new(2, 2, 0));
        line.StartWidth = line.EndWidth = 0.2f;
        var quads = BuildFrame().Passes[0].Quads;
        Assert.Equal(2, quads.Count);
        Assert.All(quads, q => Assert.Null(q.Texture));
        Near(Px(0, 0.1f), quads[0].TopLeft);
        Near(Px(0, -0.1f), quads[0].BottomLeft);
        // The corner: both segments end on the same two mitre points, so no gap opens.
        Near(Px(1.9f, 0.1f), quads[0].TopRight);
        Near(Px(2.1f, -0.1f), quads[0].BottomRight);
        // Top and Bottom follow the direction of travel: on the upward segment the Top edge is the
        // left one, at x = 1.9.
        Near(quads[0].TopRight, quads[1].TopLeft);
        Near(quads[0].BottomRight, quads[1].BottomLeft);
        Near(Px(1.9f, 2), quads[1].TopRight);
    }

    [Fact]
    public void WidthsAndColoursFollowTheLengthAndLocalPointsMoveWithTheObject()
    {
        // The segments are 1 and 2 units long, so the middle point lies at a third of the length,
        // where the width is 0.2 + 0.6 / 3 = 0.4.
        var line = MakeLine(new(0, 0, 0), new(1, 0, 0), new(3, 0, 0));
        line.WidthCurve = AnimationCurve.Linear(0, 0.2f, 1, 0.8f);
        line.StartColor = new Color(1, 0, 0, 1);
        line.EndColor = new Color(0, 0, 1, 1);
        var quads = BuildFrame().Passes[0].Quads;
        // Widths at a third and at the end of the length.
        Assert.Equal(0.2f * Ppu, quads[0].BottomLeft.Y - quads[0].TopLeft.Y, 2);
        Assert.Equal(0.4f * Ppu, quads[0].BottomRight.Y - quads[0].TopRight.Y, 2);
        Assert.Equal(0.8f * Ppu, quads[1].BottomRight.Y - quads[1].TopRight.Y, 2);
        // One colour per segment, taken at its middle (1/6 and 2/3 of the length).
        Near(new Vector4(5f / 6, 0, 1f / 6, 1), quads[0].Color, 1e-3f);
        Near(new Vector4(1f / 3, 0, 2f / 3, 1), quads[1].Color, 1e-3f);

        // Points now pass through the object's transform: the last one lands at x = 3 * 2 + 1 = 7.
        // Without a curve the plain width applies, and the scale of 2 does not widen it: half of
        // it is still 0.05.
        line.UseWorldSpace = false;
        line.WidthCurve = null;
        line.Transform.Position = new Vector3(1, 1, 0);
        line.Transform.LocalScale = new Vector3(2, 2, 1);
        quads = BuildFrame().Passes[0].Quads;
        Near(Px(1, 1.05f), quads[0].TopLeft);
        Near(Px(7, 1.05f), quads[1].TopRight);

        // Closing the loop adds a segment from the last point to the first, so three points give
        // three quads.
        line.Loop = true;
        line.SetPositions(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) });
        Assert.Equal(3, BuildFrame().Passes[0].Quads.Count);
    }

    [Fact]
    public void AThickLineColoursItsPixelsOnTheCpu()
    {
        var line = MakeLine(new(-2, -1, 0), new(2, 1, 0));
        line.StartWidth = line.EndWidth = 0.5f;
        line.StartColor = line.EndColor = new Color(0, 1, 0, 1);
        var screen = DrawScreen();
        var on = ScreenPixelOf(0, 0);
        // Measured at right angles, (0, 1) is about 0.89 units from the line, far beyond its half
        // width of 0.25.
        var off = ScreenPixelOf(0, 1);
        Near(new Rgba32(0, 255, 0), Pixel(screen, 1920, on.X, on.Y));
        Near(new Rgba32(0, 0, 0), Pixel(screen, 1920, off.X, off.Y));
    }

    private static WorldText MakeText(string text, HorizontalTextAlignment alignment, Vector3 position)
    {
        var label = new GameObject("Label").AddComponent<WorldText>();
        label.Text = text;
        label.FontSize = 0.5f;
        label.Alignment = alignment;
        label.Color = new Color(1, 0, 0, 1);
        label.Transform.Position = position;
        return label;
    }

    [Theory]
    [InlineData(HorizontalTextAlignment.Left)]
    [InlineData(HorizontalTextAlignment.Center)]
    [InlineData(HorizontalTextAlignment.Right)]
    public void WorldTextIsAnchoredByItsAlignmentAndInkStaysInsideItsBounds(HorizontalTextAlignment alignment)
    {
        var label = MakeText("Pebble", alignment, new Vector3(1, 0.5f, 0));
        var bounds = label.Bounds;
        var layout = label.Layout!;
        // The layout is measured in raster pixels; dividing by the raster density gives the size
        // in world units.
        Assert.Equal(layout.BoxSize.X / label.RasterPixelsPerUnit, bounds.Size.X, 3);
        float anchor = alignment switch
        {
            HorizontalTextAlignment.Left => bounds.Min.X,
            HorizontalTextAlignment.Center => bounds.Center.X,
            _ => bounds.Max.X,
        };
        // The label stands at x = 1, so whichever edge or centre the alignment names must be
        // there. Vertically the box is centred on the position in all three cases.
        Assert.Equal(1f, anchor, 3);
        Assert.Equal(0.5f, bounds.Center.Y, 3);

        var quad = Assert.Single(BuildFrame().Passes[0].Quads);
        Near(new Vector4(1, 0, 0, 1), quad.Color);
        Backend.Render(Host.Frame);
        var screen = Backend.ReadScreen()!;
        int inside = 0, outside = 0;
        for (int y = 300; y < 700; y++)
        {
            for (int x = 700; x < 1500; x++)
            {
                // The text is pure red on black, so a red value of 128 or more counts as ink and
                // faint edge pixels are skipped.
                if (Pixel(screen, 1920, x, y).R < 128) continue;
                // The reverse of Px, taken at the pixel's centre, hence the half pixel on both
                // axes.
                float wx = (x + 0.5f - 960) / Ppu, wy = (540 - y - 0.5f) / Ppu;
                if (bounds.Contains2D(new Vector2(wx, wy))) inside++;
                else outside++;
            }
        }
        // Without this minimum, a label that draws nothing would pass the check for ink outside
        // the bounds.
        Assert.True(inside > 50, $"only {inside} inked pixels");
        Assert.Equal(0, outside);
    }
}
