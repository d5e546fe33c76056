/*
 * Tests painting on a drawing board by sending pointer and hover calls straight to boards and
 * tools, then reading pixels of the paint layer at world points. A stroke needs a starting call, a
 * press or a hover enter, before the drag or hover that lays stamps from the previous point. The
 * board's brush holds colour, size and eraser state, so a tool that touches the board changes what
 * the finger does next, and boards given the same brush affect each other. Expected edges follow
 * from a stamp radius of twice the brush scale, and from the limit on stamps in one event.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Everyday.PaintKit;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>A board built in code (8 x 6 units around the origin, 100 pixels a unit) painted by finger, chalks, buttons and the towel.</summary>
public sealed class PaintTests
{
    private static readonly Rgba32 Red = Opaque(255, 0, 0), Green = Opaque(0, 255, 0), Blue = Opaque(0, 0, 255), White = Opaque(255, 255, 255);

    /// <summary>
    /// The spacing is used only when no brush is passed; a given brush keeps its own.
    /// </summary>
    private static IODrawingBoard Board(Location loc, float spacing = 0.025f, Brush? brush = null) =>
        PaintKit.Board(loc, "Board", Vector2.Zero, new Vector2(8, 6), brush ?? new Brush { spacing = spacing });

    /// <summary>
    /// The tool starts at (-3, 2), and tests move its transform before each hover call. With a tip,
    /// a child renderer is attached in setup, which is where a tool shows the colour it has picked
    /// up.
    /// </summary>
    private static IOChalk Chalk(Location loc, Color color, float scale = 0.05f, bool eraser = false, bool isBrush = false, bool tip = false) =>
        loc.Add<IOChalk>("Chalk", new Vector2(-3, 2), size: new Vector2(0.3f, 0.8f), setup: c =>
        {
            c.color = color;
            c.brushScale = scale;
            c.isEraser = eraser;
            c.isBrush = isBrush;
            if (tip)
            {
                var t = new GameObject("Tip");
                t.Transform.SetParent(c.Transform, worldPositionStays: false);
                c.brushRenderer = t.AddComponent<SpriteRenderer>();
            }
        });

    /// <summary>
    /// The whole stroke is a single drag event, so the finger's limit of 120 stamps applies to it.
    /// At a spacing of 0.025 that is 3 units; a longer stroke would be left unfinished.
    /// </summary>
    private static void Stroke(IODrawingBoard board, Vector2 from, Vector2 to, int pointer = 0)
    {
        board.OnPointerDown(from, pointer);
        board.OnPointerDrag(to, pointer);
        board.OnPointerUp(to, pointer);
    }

    public enum Painter { Finger, Chalk }

    /// <summary>
    /// The last column is where the last stamp's centre falls: n stamps reach n - 1 spacings from
    /// the start. For the finger, 120 stamps from -3 end at -3 + 119 * 0.025 = -0.025; for the
    /// chalk, 60 stamps end at -1.525.
    /// </summary>
    [Theory]
    // A press without movement, and a drag of no length: nothing.
    [InlineData(Painter.Finger, false, 0.025f, -1f, -1f, null, 0, 0f)]
    [InlineData(Painter.Finger, true, 0.025f, -1f, -1f, null, 0, 0f)]
    // Shorter than one spacing: one stamp (radius 0.05) at the previous point.
    [InlineData(Painter.Finger, true, 0.025f, -1f, -0.99f, -1f, 1, -1f)]
    // A 5-unit event: 120 stamps, the first 3 units painted and the rest of the jump left.
    [InlineData(Painter.Finger, true, 0.025f, -3f, 2f, -0.1f, 120, -3f + 119 * 0.025f)]
    // Spacing 0 makes no finite count: nothing, for the finger and the chalk alike.
    [InlineData(Painter.Finger, true, 0f, -3f, 2f, null, 0, 0f)]
    // A chalk (radius 0.1) held still paints nothing; a jump over 60 spacings paints the first 60.
    [InlineData(Painter.Chalk, true, 0.025f, -1f, -1f, null, 0, 0f)]
    [InlineData(Painter.Chalk, true, 0.025f, -3f, -1f, -1.6f, 60, -3f + 59 * 0.025f)]
    [InlineData(Painter.Chalk, true, 0.025f, -1f, -0.99f, -1f, 1, -1f)]
    [InlineData(Painter.Chalk, true, 0f, -3f, -1f, null, 0, 0f)]
    public void AStrokeStampsEverySpacingFromThePreviousPointUpToItsCap(Painter painter, bool moves, float spacing, float fromX, float toX, float? paintedX, int stamps, float lastStampX)
    {
        using var loc = new Location();
        var board = Board(loc, spacing);
        float radius;
        if (painter == Painter.Finger)
        {
            // A stamp's radius is twice the brush size, so the chalk's scale of 0.05 gives 0.1.
            // The finger has no size of its own here and uses the one the board remembers.
            radius = 2f * board.lastBrushSize;
            board.OnPointerDown(new Vector2(fromX, 0), 0);
            if (moves) board.OnPointerDrag(new Vector2(toX, 0), 0);
        }
        else
        {
            var chalk = Chalk(loc, Color.Blue);
            radius = 2f * chalk.brushScale;
            // Entering the board fixes the chalk's previous point, and the hover after the move
            // paints from there. Without the enter at fromX there would be no known start for the
            // stroke.
            chalk.Transform.LocalPosition = new Vector3(fromX, 0, 0);
            Assert.True(chalk.OnHoverEnter(board));
            chalk.Transform.LocalPosition = new Vector3(toX, 0, 0);
            Assert.True(chalk.OnHover(board));
        }

        Assert.Equal(stamps, board.stampsMade);
        // With no stamps the layer must be wholly blank. Returning here also matters because
        // paintedX is null in those rows and is read below.
        if (stamps == 0)
        {
            Assert.Equal(0, PaintedPixels(board));
            return;
        }
        var colour = painter == Painter.Finger ? White : Blue;
        Assert.Equal(colour, At(board, new Vector2(fromX, 0)));
        Assert.Equal(colour, At(board, new Vector2(paintedX!.Value, 0)));
        // Points at 0.8 and 1.3 radii lie clearly inside and outside the round stamp, so pixel
        // rounding at the rim cannot decide the result. For the finger, with the last stamp at
        // -0.025 and radius 0.05, they are 0.015 and 0.04.
        Assert.Equal(colour, At(board, new Vector2(lastStampX + radius * 0.8f, 0)));
        Assert.False(Painted(board, new Vector2(lastStampX + radius * 1.3f, 0)));
        Assert.False(Painted(board, new Vector2(fromX - radius * 1.3f, 0)));
        Assert.False(Painted(board, new Vector2(fromX, radius * 1.3f)));
    }

    [Fact]
    public void AColourButtonSetsTheNextFingerStrokeAndOneAlreadyOnIgnoresTheTap()
    {
        using var loc = new Location();
        var board = Board(loc);
        PaintColorButton Button(string name, float x, Color colour) => loc.Add<PaintColorButton>(name, new Vector2(x, 4), setup: b =>
        {
            b.GameObject.AddComponent<SpriteRenderer>().Color = colour;
            b.drawingBoard = board;
        });
        var red = Button("Red", -1, Color.Red);
        var green = Button("Green", 1, Color.Green);
        // The group is made last because it needs both buttons, and its setup also points the
        // buttons back at it. Through the group, turning green on later leaves the red one off.
        loc.Add<IEButtonGroup>("Colours", new Vector2(0, 4.5f), setup: g =>
        {
            g.buttonsList = [red, green];
            red.buttonGroup = green.buttonGroup = g;
        });

        Assert.True(red.OnTap(Vector2.Zero, 0));
        Stroke(board, new Vector2(-2, 0), new Vector2(-1, 0));
        Assert.Equal(Red, At(board, new Vector2(-1.5f, 0)));

        // A chalk changes the finger's colour; tapping the red button that is on already does not set it back.
        Chalk(loc, Color.Blue).OnHoverEnter(board);
        // The tap still returns true although the colour stays blue, so the return value does not
        // tell whether a colour was set.
        Assert.True(red.OnTap(Vector2.Zero, 0));
        Assert.Equal(Color.Blue, board.lastPencilColor);
        Stroke(board, new Vector2(-2, -1), new Vector2(-1, -1));
        Assert.Equal(Blue, At(board, new Vector2(-1.5f, -1)));

        Assert.True(green.OnTap(Vector2.Zero, 0));
        Stroke(board, new Vector2(-2, -2), new Vector2(-1, -2));
        Assert.Equal(Green, At(board, new Vector2(-1.5f, -2)));
    }

    [Fact]
    public void AChalkEnteringTheBoardGivesTheFingerItsColourAndSize()
    {
        using var loc = new Location();
        var board = Board(loc);
        var chalk = Chalk(loc, Color.Green, scale: 0.15f);
        Assert.True(chalk.OnHoverEnter(board));
        // Leaving the board does not undo what the chalk set: its colour and size stay for the
        // finger.
        chalk.OnHoverExit(board);

        // A drag of 0.01 is shorter than one spacing and lays one stamp at the origin, so the
        // points at 0.25 and 0.35 measure that single stamp's rim.
        Stroke(board, new Vector2(0, 0), new Vector2(0.01f, 0));
        // The finger's stamp now has the chalk's radius, 0.3.
        Assert.Equal(Green, At(board, new Vector2(0.25f, 0)));
        Assert.False(Painted(board, new Vector2(0.35f, 0)));
        Assert.Equal(0.15f, board.lastBrushSize);
    }

    [Fact]
    public void TheEraserBlockAndTheTowelWipePaintTheTowelKeepsTheFingerSizeAndTheNextPressPaintsAgain()
    {
        using var loc = new Location();
        var board = Board(loc);
        // Three units at a spacing of 0.025 are exactly 120 stamps, so the line is just short
        // enough to be painted in one drag.
        Stroke(board, new Vector2(-3, 0), new Vector2(0, 0));
        Assert.True(Painted(board, new Vector2(-2, 0)));

        var eraser = Chalk(loc, Color.White, scale: 0.1f, eraser: true);
        eraser.Transform.LocalPosition = new Vector3(-3, 0, 0);
        eraser.OnHoverEnter(board);
        // The move of 1.5 units is exactly the chalk's 60 spacings. With a radius of 0.2 the last
        // stamp, at -1.525, wipes as far as about -1.325, which clears -2 and leaves the paint at
        // -1.
        eraser.Transform.LocalPosition = new Vector3(-1.5f, 0, 0);
        eraser.OnHover(board);
        Assert.False(Painted(board, new Vector2(-2, 0)));
        Assert.True(Painted(board, new Vector2(-1, 0)));

        // The finger's size is the eraser chalk's now; the towel wipes at its own and leaves that.
        var towel = loc.Add<IOTowel>("Towel", new Vector2(3, 2), size: new Vector2(1, 0.6f), setup: t => t.brushScale = 0.2f);
        // The towel's scale of 0.2 gives a radius of 0.4, so at -0.8 it wipes from -1.2 to -0.4:
        // the paint at -0.45 goes and that at -0.3 stays. It wipes without being moved, unlike a
        // chalk held still.
        towel.Transform.LocalPosition = new Vector3(-0.8f, 0, 0);
        Assert.True(towel.OnHoverEnter(board));
        Assert.True(towel.OnHover(board));
        Assert.False(Painted(board, new Vector2(-1f, 0)));
        Assert.False(Painted(board, new Vector2(-0.45f, 0)));
        Assert.True(Painted(board, new Vector2(-0.3f, 0)));
        Assert.Equal(0.1f, board.lastBrushSize);
        // The brush is still an eraser after the towel. The finger's next press is what switches
        // it back to painting.
        Assert.True(board.brush.isEraser);

        Stroke(board, new Vector2(-3, 1), new Vector2(-2, 1));
        Assert.False(board.brush.isEraser);
        Assert.Equal(0.1f, board.brush.brushScale);
        // The point is 0.15 above the stroke's line. It is painted because the finger kept the
        // eraser's scale of 0.1, a radius of 0.2; at the starting radius of 0.05 it would be bare.
        Assert.Equal(White, At(board, new Vector2(-2.5f, 1.15f)));
    }

    [Fact]
    public void ABrushTakesABottlesColourOnItsTipAndPaintsInItAChalkThatIsNoBrushIgnoresBottles()
    {
        using var loc = new Location();
        var board = Board(loc);
        var bottle = loc.Add<IOPaintBottle>("RedPaint", new Vector2(5, -2), setup: b => b.color = Color.Red);
        var brush = Chalk(loc, Color.Blue, isBrush: true, tip: true);
        var chalk = Chalk(loc, Color.Green, tip: true);

        // Over a bottle a tool takes its colour but the bottle does not become its target.
        Assert.False(brush.OnHoverEnter(bottle));
        Assert.False(chalk.OnHoverEnter(bottle));
        Assert.Equal(Color.Red, brush.color);
        Assert.Equal(Color.Red, brush.brushRenderer!.Color);
        Assert.Equal(Color.Green, chalk.color);
        // The release filter must accept both the bottle and the board, since a brush works with
        // either.
        Assert.True(brush.onReleaseFilter.IsMatch(ID.PAINTBOTTLE) && brush.onReleaseFilter.IsMatch(ID.DRAWINGBOARD));

        brush.Transform.LocalPosition = new Vector3(-1, 0, 0);
        brush.OnHoverEnter(board);
        // One unit is 40 spacings, under the chalk's limit of 60, so the stroke is complete and
        // its middle can be sampled.
        brush.Transform.LocalPosition = new Vector3(0, 0, 0);
        brush.OnHover(board);
        Assert.Equal(Red, At(board, new Vector2(-0.5f, 0)));

        // The colour goes into the file and comes back onto a tool with a tip.
        var form = brush.ToJSON(null)!;
        // The colour is stored as eight hex digits in the order red, green, blue, alpha. The
        // second tool starts out blue, so ending up red proves that the value was read back and
        // reached its tip.
        Assert.Equal("FF0000FF", form["paintColor"].Value);
        var again = Chalk(loc, Color.Blue, isBrush: true, tip: true);
        again.FromJSON(form);
        Assert.Equal(Color.Red, again.color);
        Assert.Equal(Color.Red, again.brushRenderer!.Color);
    }

    [Fact]
    public void AManyColouredCrayonGlidesThroughTheBoardsMixedColoursAsItPaints()
    {
        using var loc = new Location();
        var board = PaintKit.Board(loc, "Board", Vector2.Zero, new Vector2(8, 6), new Brush { spacing = 0.05f });
        board.mixedColors = [Color.Red, Color.Blue];
        // A change takes half a second, which is 30 frames' worth of glide at 60 frames a second.
        board.mixedColorChangeTime = 0.5f;
        var crayon = loc.Add<IOChalk>("Crayon", new Vector2(-3.5f, 0), size: new Vector2(0.3f, 0.8f), setup: c => c.isMixedColor = true);
        crayon.OnHoverEnter(board);
        for (int i = 1; i <= 60; i++)
        {
            // The room is stepped before each move so that a frame's time passes between hovers.
            // Each move of 0.1 is two spacings of 0.05, hence two stamps a frame.
            loc.Step(1);
            crayon.Transform.LocalPosition = new Vector3(-3.5f + 0.1f * i, 0, 0);
            crayon.OnHover(board);
        }
        // Stamps pass a frame's glide each: two per frame, so a colour is reached every 15 frames, 1.5 units.
        var seen = new HashSet<Rgba32>();
        // The crayon travels from -3.5 to 2.5; sampling stays just inside those ends and covers
        // several colour changes. The set keeps each distinct colour once.
        for (float x = -3.4f; x < 2.4f; x += 0.05f) seen.Add(At(board, new Vector2(x, 0)));
        Assert.Contains(Red, seen);
        Assert.Contains(Blue, seen);
        // Pure red has no blue and pure blue has no red, so a pixel with over 60 of both must come
        // from the glide between them. A hard switch of colours would fail here.
        Assert.Contains(seen, p => p.R > 60 && p.B > 60);
    }

    [Fact]
    public void TwoBoardsOnOneBrushShareItsColourSizeAndEraser()
    {
        using var loc = new Location();
        var shared = new Brush { spacing = 0.025f };
        var left = PaintKit.Board(loc, "Left", new Vector2(-4, 0), new Vector2(3, 3), shared);
        var right = PaintKit.Board(loc, "Right", new Vector2(4, 0), new Vector2(3, 3), shared);
        // The right board is painted first, while the shared brush is not yet an eraser, so that
        // there is paint to wipe later.
        Stroke(right, new Vector2(3, 0), new Vector2(5, 0));

        var chalk = Chalk(loc, Color.Green, scale: 0.1f, eraser: true);
        // The chalk touches only the left board, yet the right one must show the new colour, size
        // and eraser state, because both hold the same brush object.
        chalk.OnHoverEnter(left);
        Assert.Same(left.brush, right.brush);
        Assert.Equal(Color.Green, right.brush.brushColor);
        Assert.Equal(0.1f, right.brush.brushScale);
        Assert.True(right.brush.isEraser);

        // The right board's tool stamps through the eraser the left one's chalk switched on.
        right.StartPainting(new Vector3(4, 0, 0), false);
        Assert.False(Painted(right, new Vector2(4, 0)));
        Assert.True(Painted(right, new Vector2(3.5f, 0)));
    }

    [Fact]
    public void ABoardSetUpAgainStartsFromALayerOfItsStartColour()
    {
        using var loc = new Location();
        // The alpha of 0.5 becomes 128 as a byte, since 0.5 * 255 = 127.5 is rounded up. Every
        // pixel must hold exactly that value before any painting.
        var board = PaintKit.Board(loc, "Board", Vector2.Zero, new Vector2(2, 2), new Brush(), start: new Color(1, 1, 0, 0.5f));
        var layer = board.Canvas!;
        Assert.All(layer.GetPixels32().ToArray(), p => Assert.Equal(new Rgba32(255, 255, 0, 128), p));
        Stroke(board, new Vector2(-0.5f, 0), new Vector2(0.5f, 0));
        Assert.Equal(White, At(board, new Vector2(0, 0)));

        board.Init();
        // Canvas is read again after Init, not through the earlier variable, so the check looks at
        // the layer the board uses now. The white stroke must be gone.
        Assert.All(board.Canvas!.GetPixels32().ToArray(), p => Assert.Equal(new Rgba32(255, 255, 0, 128), p));
        // It is the canvas picture's size, in its order just in front of it.
        Assert.Equal((200, 200), (board.Canvas.Width, board.Canvas.Height));
        var picture = board.paintable!.PaintableRenderer!;
        var shown = board.paintable.LayerRenderer!;
        // Both pictures have the same sorting order, so depth decides which is drawn on top, and
        // the smaller z puts the paint in front of the sheet.
        Assert.Equal(picture.SortingOrder, shown.SortingOrder);
        Assert.True(shown.Transform.Position.Z < picture.Transform.Position.Z);
    }
}
