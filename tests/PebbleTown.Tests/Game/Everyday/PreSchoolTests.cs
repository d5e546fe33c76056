/*
 * Opens the shipped PreSchool room and plays it by sending pointer presses, carries and releases,
 * then checks the board's pixels, what hangs where, and what is saved. Each test owns its
 * ShippedRoom and disposes of it at the end. Helper methods turn a stroke or a carry into pointer
 * phases with steps in between, so that the room can react before the next phase. After
 * SaveAndReopen the tests look their objects up again, because earlier references belong to the
 * room as it was before the reopening.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Everyday.PaintKit;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>The preschool as shipped, played by finger: the board and its tools, and the dress-up corner's hangers.</summary>
public sealed class PreSchoolTests
{
    private static readonly Rgba32 BoardGreen = Opaque(0x2E, 0x6B, 0x4E);

    /// <summary>
    /// Uses the middle of the collider's bounds and not the transform's position, since the two
    /// need not agree and the finger has to hit the collider.
    /// </summary>
    private static Vector2 Centre(IEntity e) => new(e.MainCollider.Bounds.Center.X, e.MainCollider.Bounds.Center.Y);

    private static void Stroke(ShippedRoom room, Vector2 from, Vector2 to)
    {
        // The press gets a step of its own before the finger moves, and the release is sent where
        // the carry ended, so the stroke does not jump at either end.
        room.Send(PointerPhase.Press, from);
        room.Step(1);
        var end = room.Carry(from, to, 20);
        room.Send(PointerPhase.Release, end);
        room.Step(2);
    }

    /// <summary>Picks the thing up and carries it until its box's middle is over the point, then lets go there.</summary>
    private static void CarryOnto(ShippedRoom room, IObject thing, Vector2 target)
    {
        var grip = Centre(thing);
        room.Send(PointerPhase.Press, grip);
        room.Step(1);
        var finger = room.Carry(grip, target, 20);
        // These steps let the thing catch up with the finger. Measuring the lift earlier would
        // take its lag for part of the offset.
        room.Step(30);
        // The held thing rides above the finger: take the finger down by what it rides above.
        var lift = Centre(thing) - finger;
        finger = room.Carry(finger, target - lift, 10);
        room.Step(30);
        room.Send(PointerPhase.Release, finger);
        room.Step(40);
    }

    /// <summary>Carries the thing over the point and holds it there a while, still pressed; the finger's point.</summary>
    private static Vector2 HoldOver(ShippedRoom room, IObject thing, Vector2 target)
    {
        // Works as CarryOnto does but sends no release, so the caller must go on from the returned
        // point and release there. Carrying on from another point would make the held thing jump.
        var grip = Centre(thing);
        room.Send(PointerPhase.Press, grip);
        room.Step(1);
        var finger = room.Carry(grip, target, 20);
        room.Step(30);
        var lift = Centre(thing) - finger;
        finger = room.Carry(finger, target - lift, 10);
        room.Step(20);
        return finger;
    }

    private static int Unlike(CpuTexture layer, Rgba32 colour)
    {
        int n = 0;
        foreach (var p in layer.GetPixels32())
        {
            // Compares whole colours, alpha included, so a result of zero means that every pixel
            // of the layer is exactly the given colour.
            if (p != colour) n++;
        }
        return n;
    }

    [Fact]
    public void TheRoomOpensWithACleanBoardSixGroupedButtonsAndItsTowelDressAndWigHung()
    {
        using var room = new ShippedRoom("PreSchool");
        Assert.Empty(room.Log.Problems);
        var board = room.One<IODrawingBoard>();
        Assert.Equal((1024, 768), (board.Canvas!.Width, board.Canvas.Height));
        Assert.Equal(0, Unlike(board.Canvas, BoardGreen));
        var group = room.One<IEButtonGroup>();
        Assert.Equal(6, group.buttonsList.Count);
        // Checks that the buttons drive the very board found in the room, not merely one of the
        // same type.
        Assert.All(group.buttonsList, b => Assert.Same(board, Assert.IsType<PaintColorButton>(b).drawingBoard));

        var garments = room.One<IEBodywearHanger>();
        Assert.Equal("Dress", garments.child!.Name);
        Assert.True(garments.child.IsHanged);
        // The pattern fails for null as well as for a destroyed mannequin, so both are ruled out
        // at once.
        Assert.True(garments.child.mannequin is { IsAlive: true });
        var towel = Assert.IsType<IOTowel>(room.One<IETowelHanger>().child);
        Assert.True(towel.IsHanged);
        Assert.Same(towel.openStateSprite, towel.renderer!.Sprite);
        var stand = room.One<IEWigHanger>();
        var wig = stand._child!;
        Assert.Same(wig.frontHair!.Sprite, stand.frontHair!.Sprite);
        Assert.Same(wig.backHair!.Sprite, stand.backHair!.Sprite);
        // The stand draws the hair with the wig's sprites, so the wig hides its own; otherwise the
        // hair would be drawn twice.
        Assert.False(wig.frontHair.GameObject.ActiveSelf);
        Assert.Null(room.One<IEHeadWearHanger>().child);
    }

    [Fact]
    public void AFingerPaintsInTheColourOfTheButtonTappedAndTheReopenedRoomShowsACleanBoard()
    {
        using var room = new ShippedRoom("PreSchool");
        var board = room.One<IODrawingBoard>();
        var green = room.One<PaintColorButton>("GreenButton");
        room.Tap(Centre(green));
        Assert.True(green.isOn);
        Stroke(room, new Vector2(-7.5f, -2f), new Vector2(-4f, -2f));
        Assert.Equal(Opaque(0x4C, 0xB0, 0x50), At(board, new Vector2(-5.5f, -2f)));
        // Only 0.3 below the stroke's middle the board is still green, which keeps the line
        // thinner than 0.6 and shows that the paint did not spread.
        Assert.Equal(BoardGreen, At(board, new Vector2(-5.5f, -2.3f)));

        room.SaveAndReopen();
        board = room.One<IODrawingBoard>();
        Assert.Equal(0, Unlike(board.Canvas!, BoardGreen));
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void TheBrushDippedInTheRedPaintPaintsRedAndIsStillRedAfterAReopen()
    {
        using var room = new ShippedRoom("PreSchool");
        var brush = (IOChalk)room.Object("PaintBrush");
        var red = room.Object("RedPaint");
        // Holding the brush over the pot is enough to dip it: the colour is checked while the
        // finger is still down.
        var finger = HoldOver(room, brush, Centre(red));
        Assert.Equal(new Color(0xE8 / 255f, 0x44 / 255f, 0x3A / 255f, 1f), brush.color);
        // Carried clear of the paint before the release, so the saved colour has to be one the
        // brush keeps after leaving the pot.
        finger = room.Carry(finger, new Vector2(0.5f, -8.8f), 10);
        room.Send(PointerPhase.Release, finger);
        room.Step(60);

        room.SaveAndReopen();
        brush = (IOChalk)room.Object("PaintBrush");
        // The restored colour must also reach the renderer, or the brush would paint red while
        // looking different.
        Assert.Equal(brush.color, brush.brushRenderer!.Color);
        Assert.Equal(0xE8 / 255f, brush.color.R, 3);
        var board = room.One<IODrawingBoard>();
        finger = HoldOver(room, brush, new Vector2(-6f, -3f));
        finger = room.Carry(finger, finger + new Vector2(2f, 0), 20);
        room.Step(5);
        // The stroke runs through the tip, at the brush's foot.
        int reds = 0;
        foreach (var p in board.Canvas!.GetPixels32())
        {
            // The paint's red is (232, 68, 58), which passes all three limits. The board's green,
            // (46, 107, 78), fails on red and on green, so untouched board is not counted.
            if (p.R > 200 && p.G < 100 && p.B < 100) reds++;
        }
        // The layer has 1024 x 768 = 786,432 pixels, so a thousand is a small share of it but more
        // than a few stray dots.
        Assert.True(reds > 1000, $"{reds} red pixels");
        room.Send(PointerPhase.Release, finger);
        room.Step(5);
    }

    [Fact]
    public void AHungGarmentComesBackHungAndAnEmptyHangerKeepsWhatItsOwnerHandedIn()
    {
        using var room = new ShippedRoom("PreSchool");
        var data = room.SaveAndReopen();
        var peg = room.One<IEHeadWearHanger>();
        var pegEntry = data["SceneItems"]["HatHanger"];
        // Sorting the keys makes the check independent of the order in which they were written. An
        // empty hanger adds nothing of its own, so only the position and rotation are there.
        Assert.Equal(["pos", "rot"], pegEntry.Keys.Order());
        Assert.Equal(peg.Transform.Position, pegEntry["pos"].ReadVector3());
        // The full hanger's entry, in contrast to the empty peg's, carries no position.
        Assert.False(data["SceneItems"]["GarmentHanger"].HasKey("pos"));

        var hanger = room.One<IEBodywearHanger>();
        var dress = hanger.child!;
        Assert.True(dress.IsHanged);
        Assert.Same(hanger.Transform, dress.Transform.Parent);
        // The mannequin has to be there again after loading, not only when the garment is first
        // hung.
        Assert.True(dress.mannequin is { IsAlive: true });
        // The hung dress is saved only through its hanger.
        Assert.DoesNotContain(data["items"].Children, i => i["name"].Value == "Dress");

        // In a wrapper an empty hanger writes nothing, which the wrapper keeps as null.
        Assert.Null(peg.ToJSON(null));
    }

    [Fact]
    public void AFullHatPegRefusesASecondHatAndTheHungOneStaysAfterAReopen()
    {
        using var room = new ShippedRoom("PreSchool");
        var peg = room.One<IEHeadWearHanger>();
        var cap = (HeadWear)room.Object("Cap");
        CarryOnto(room, cap, Centre(peg));
        Assert.Same(cap, peg.child);
        // Both sides of the link are checked: the peg's child and the hat's parent in the
        // transform tree.
        Assert.Same(peg.Transform, cap.Transform.Parent);

        var sunhat = (HeadWear)room.Object("SunHat");
        CarryOnto(room, sunhat, Centre(peg));
        Assert.Same(cap, peg.child);
        Assert.NotSame(peg.Transform, sunhat.Transform.Parent);
        // A refused hat must not stay stuck in the air at the peg, so it has to end up below the
        // peg's lower edge.
        Assert.True(sunhat.Transform.Position.Y < peg.Bottom, "the refused hat did not go on down");

        room.SaveAndReopen();
        peg = room.One<IEHeadWearHanger>();
        // Compared by name, because the cap in the reopened room is found anew through the peg.
        Assert.Equal("Cap", peg.child!.Name);
        Assert.Same(peg.Transform, peg.child.Transform.Parent);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void TakingTheWigOffItsStandClearsTheStandsHairAndTheWigShowsItsOwn()
    {
        using var room = new ShippedRoom("PreSchool");
        var stand = room.One<IEWigHanger>();
        var wig = stand._child!;
        CarryOnto(room, wig, new Vector2(2.5f, -9.5f));
        Assert.Null(stand._child);
        // The stand's hair has to go together with its child, or it would still show a wig that
        // has been carried away.
        Assert.Null(stand.frontHair!.Sprite);
        Assert.Null(stand.backHair!.Sprite);
        Assert.True(wig.frontHair!.GameObject.ActiveSelf && wig.backHair!.GameObject.ActiveSelf);

        // Aims 0.9 above the middle of the stand, and hanging the wig again must give the stand
        // the wig's sprites once more.
        CarryOnto(room, wig, Centre(stand) + new Vector2(0, 0.9f));
        Assert.Same(wig, stand._child);
        Assert.Same(wig.frontHair.Sprite, stand.frontHair.Sprite);
    }

    [Fact]
    public void TheTowelWipesTheBoardHangsOnItsRailAndAsAGarmentOnTheGarmentStand()
    {
        using var room = new ShippedRoom("PreSchool");
        var board = room.One<IODrawingBoard>();
        Stroke(room, new Vector2(-7.5f, -3f), new Vector2(-3.5f, -3f));
        Assert.True(At(board, new Vector2(-5.5f, -3f)) != BoardGreen);
        // Remembered so that it can be compared after the wiping: the eraser must not replace the
        // brush size that the board remembers.
        float fingerSize = board.lastBrushSize;

        var rail = room.One<IETowelHanger>();
        var towel = rail.child!;
        // Its wiping point lies half a unit above the middle of its folded box.
        var finger = HoldOver(room, towel, new Vector2(-7f, -3.45f));
        // Lifting the towel already frees the rail, before any release.
        Assert.Null(rail.child);
        Assert.False(towel.IsHanged);
        // Sweeps from x -7 to -3.5 in 60 small moves, across x -5.5, where the painted line is
        // sampled before and after.
        finger = room.Carry(finger, finger + new Vector2(3.5f, 0), 60);
        room.Step(5);
        Assert.True(board.brush.isEraser);
        Assert.Equal(fingerSize, board.lastBrushSize);
        // Carried back onto its rail, it hangs there again.
        finger = room.Carry(finger, finger + Centre(rail) - Centre(towel), 20);
        room.Step(30);
        room.Send(PointerPhase.Release, finger);
        room.Step(40);
        Assert.Same(towel, rail.child);
        Assert.True(towel.IsHanged);
        // Wiped down to the sheet: the layer is clear there, and the sheet is the board's green.
        Assert.Equal(0, At(board, new Vector2(-5.5f, -3f)).A);

        // The next finger stroke paints again.
        Stroke(room, new Vector2(-7.5f, -2f), new Vector2(-3.5f, -2f));
        // Wiping left the board's brush as an eraser, so a plain finger stroke has to turn it back
        // into paint; otherwise this line would leave no mark.
        Assert.False(board.brush.isEraser);
        Assert.True(At(board, new Vector2(-5.5f, -2f)) != BoardGreen);

        // The dress off its stand, the towel hangs there as a garment, unfolded.
        var stand = room.One<IEBodywearHanger>();
        // The dress goes first, because the stand has a single place and the towel needs it free.
        CarryOnto(room, stand.child!, new Vector2(3f, -9.5f));
        Assert.Null(stand.child);
        CarryOnto(room, towel, Centre(stand) + new Vector2(0, 0.6f));
        Assert.Same(towel, stand.child);
        Assert.True(towel.IsHanged);
        Assert.Same(towel.openStateSprite, towel.renderer!.Sprite);
        room.SaveAndReopen();
        // The type is checked after reopening, so the stand must have saved the towel as its
        // garment and not gone back to the dress it starts with.
        Assert.IsType<IOTowel>(room.One<IEBodywearHanger>().child);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ASavedHangerChildOfTheWrongKindIsLoggedAndLeftLooseInTheRoom()
    {
        using var room = new ShippedRoom("PreSchool");
        var peg = room.One<IEHeadWearHanger>();
        var pink = room.Object("PinkChalk");
        var saved = pink.ToJSON(null)!;
        // The saved copy gets a place of its own, so that x 2.5 later tells it from the original
        // chalk, which is still in the room under the same name.
        saved["pos"] = JSON.ToJSON(new Vector3(2.5f, -9.5f, -5f));
        // Hands the peg a chalk where it expects headwear. The peg must refuse it as a child but
        // still let it come into the room, so that the thing is not lost.
        peg.FromJSON(new JSONObject { ["child"] = saved });
        room.Step(5);

        Assert.Null(peg.child);
        var stray = room.All<IOChalk>().Single(c => c.Name == "PinkChalk" && !ReferenceEquals(c, pink));
        Assert.Same(room.Root.Transform, stray.Transform.Parent);
        Assert.Equal(2.5f, stray.Transform.Position.X, 3);
        // The message has to name the hanger and say that the thing was left loose, so that the
        // log shows where a stray came from.
        Assert.Contains(room.Log.Entries, e => e.Message.Contains("HatHanger") && e.Message.Contains("loose"));
        // Loose, the next save finds it.
        Assert.Contains(room.Root.ExportJSON()["items"].Children, i => i["name"].Value == "PinkChalk" && i["pos"].ReadVector3().X > 2f);
    }
}
