using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Core;

/// <summary>The shipped rooms with a build mode: a toy carried onto the trash can there is thrown away.</summary>
public sealed class BuildModeTrashTests
{
    [Theory]
    [InlineData("PebbleLoft")]
    [InlineData("Kitchen")]
    [InlineData("Playroom")]
    [InlineData("Apartment")]
    [InlineData("Sandbox")]
    [InlineData("Garden")]
    [InlineData("ToolBench")]
    [InlineData("FurnitureTest")]
    [InlineData("PebbleHouse")]
    [InlineData("PreSchool")]
    public void AToyCarriedOntoTheTrashCanInBuildModeIsThrownAway(string scene)
    {
        using var room = new ShippedRoom(scene);
        var palette = room.Root.creator.Palette!;
        palette.TogglePaletteButton();
        room.Step(40);
        Assert.True(room.Root.IsCreateMode());
        var trash = room.One<IETrash>();

        // A plain toy when the room has one; the tool bench has only its tools.
        var toy = room.All<IOSimple>().Where(t => !t.isStatic).OrderBy(t => t is IOHover ? 1 : 0).ThenBy(t => t.Name, StringComparer.Ordinal).First();
        // The open palette covers the right of the view: a toy behind it is reached with the palette flipped shut.
        if (toy.Transform.Position.X > palette.Left - 0.5f)
        {
            palette.FlipCreatorPaletteState();
            room.Step(40);
        }
        var grip = new Vector2(toy.Transform.Position.X, toy.Bottom + 0.2f);
        room.Send(PointerPhase.Press, grip);
        // Held a while, the can slides up into the view.
        room.Step(45);
        // The toy rides above the finger: bring the toy itself over the can.
        var lift = new Vector2(toy.Transform.Position.X, toy.Transform.Position.Y) - grip;
        var can = trash.Transform.Position;
        var finger = room.Carry(grip, new Vector2(can.X, can.Y + 0.8f) - lift);
        room.Step(20);
        room.Send(PointerPhase.Release, finger);
        // The throw into the can takes about 0.59 s.
        room.Step(40);

        Assert.True(!toy.IsAlive || !toy.GameObject.ActiveInHierarchy, $"{toy.Name} is still in the room at {toy.Transform.Position}");
        Assert.DoesNotContain(room.Log.Problems, p => p.Message.Contains("trash", StringComparison.OrdinalIgnoreCase));
    }

    // While decorating, a toy held with the finger within a unit of the can is drawn to the can's
    // mouth (1.5 above it); a finger further off, or in play, leaves it riding on the finger.
    [Theory]
    [InlineData(true, 5f, true)]
    [InlineData(true, 4.5f, true)]
    [InlineData(true, 3.5f, false)]
    [InlineData(false, 5f, false)]
    public void AToyHeldCloseOverTheTrashCanIsDrawnIntoItsMouthOnlyWhileDecorating(bool building, float fingerX, bool drawn)
    {
        using var room = new Location(record: building ? """{"createMode": true}""" : """{"playMode": true}""");
        var trash = room.Add<IETrash>("Trash", new(5, -2), size: new Vector2(3, 3), setup: t => t.offsetPos = new Vector3(0, 1.5f, 0));
        var toy = room.Toy("Toy", new(0, -2), size: new Vector2(0.6f, 0.6f), setup: t => t.releaseKinds = [ID.TRASH, ID.GROUND]);
        room.Step(2);

        room.Fingers.Press(0, new Vector2(0, -2));
        room.Step(2);
        for (int i = 1; i <= 20; i++)
        {
            room.Fingers.DragTo(0, new Vector2(fingerX * i / 20f, -2));
            room.Step(1);
        }
        room.Step(40);

        Assert.True(toy.IsSelected);
        Assert.Same(trash, toy.HoverInteractor);
        var p = toy.Transform.Position;
        var expected = drawn ? new Vector2(5f, -0.5f) : new Vector2(fingerX, -2f + toy.elevationOffset);
        Assert.Equal(expected.X, p.X, 2);
        Assert.Equal(expected.Y, p.Y, 2);
    }

    [Fact]
    public void AFigureCarriedByAThrownAwayObjectGoesBackToThePaletteNotWithIt()
    {
        using var room = new Location();
        var trash = room.Add<IETrash>("Trash", new(5, 0));
        var palette = new GameObject("Palette").AddComponent<CharacterPalette>();
        room.Root.gameplay.palette = palette;
        var box = room.Toy("Box", new(0, -3f), setup: t => t.templateGuid = "box");
        room.Step(1);
        var go = new GameObject("Figure");
        go.SetActive(false);
        go.Transform.SetParent(box.Transform);
        go.AddComponent<BoxCollider2D>();
        var figure = go.AddComponent<PebbleTown.Tests.Game.Characters.TestFigure>();
        figure.templateGuid = "fig";
        go.SetActive(true);
        figure.SetISystem(room.Root);
        room.Step(1);

        trash.RecycleOrDestroy(box);
        room.Step(120);
        Assert.False(box.GameObject.ActiveInHierarchy);
        Assert.False(figure.Transform.IsChildOf(box.Transform), "the figure handed back to the palette is still inside the thrown-away object");
        Assert.Same(palette.Transform, figure.Transform.Parent);
    }
}
