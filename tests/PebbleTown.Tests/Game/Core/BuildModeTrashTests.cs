using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Input;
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
        room.Step(30);

        Assert.True(!toy.IsAlive || !toy.GameObject.ActiveInHierarchy, $"{toy.Name} is still in the room at {toy.Transform.Position}");
        Assert.DoesNotContain(room.Log.Problems, p => p.Message.Contains("trash", StringComparison.OrdinalIgnoreCase));
    }
}
