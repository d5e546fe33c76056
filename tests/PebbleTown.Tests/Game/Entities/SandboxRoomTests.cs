/*
 * Opens the Sandbox room headless and checks how its four toys lie after loading and where a
 * dragged duck ends up. The test runner makes a new instance for each test, so each gets its own
 * room, and Dispose closes it. Both tests compare a toy's depth with the ground's GetZOrder, which
 * turns the height of its bottom into a Z.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Input;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>The shipped development room, opened directly as the window's --scene does.</summary>
public sealed class SandboxRoomTests : IDisposable
{
    // As the window's start-up does: the toys come from the packed default room file.
    private readonly ShippedRoom _room = new("Sandbox", seed: 11, waitFrames: 30);

    public void Dispose() => _room.Dispose();

    [Fact]
    public void TheRoomSetsItselfUpWithItsToysSettledOnTheFloorBand()
    {
        Assert.Empty(_room.Log.Problems);
        Assert.True(_room.Root.IsPlayMode());
        var ground = _room.Root.mainGround!;
        var toys = _room.Root.iObjects.Values.OfType<IOSimple>().OrderBy(t => t.Bottom).ToArray();
        // The sort by Bottom lists the toys from the lowest up; the comparison of neighbours at
        // the end relies on that order.
        Assert.Equal(["Block", "Teddy", "Drum", "Duck"], toys.Select(t => t.Name));
        foreach (var toy in toys)
        {
            Assert.Equal(ground.GetZOrder(toy.Bottom), toy.Transform.Position.Z, 3);
            Assert.True(toy.onReleaseFilter.IsMatch(ID.GROUND), toy.Name);
        }
        // Lower on the floor is nearer.
        Assert.True(toys.Zip(toys.Skip(1)).All(p => p.First.Transform.Position.Z < p.Second.Transform.Position.Z));
        Assert.Equal(-10f, ground.startZ, 3);
    }

    [Fact]
    public void ADuckDraggedAcrossTheRoomLandsThereAtTheDepthOfItsNewBottom()
    {
        var duck = _room.Root.iObjects.Values.Single(o => o.Name == "Duck");
        var start = duck.Transform.Position;
        var grip = new Vector2(start.X, start.Y + 0.5f);
        _room.Send(PointerPhase.Press, grip);
        _room.Step(1);
        Assert.Equal(InteractiveSystem.DRAG_Z_ORDER, duck.Transform.Position.Z);
        var finger = grip;
        for (int i = 0; i < 30; i++)
        {
            // The last of the thirty steps lies 6 left of the grip and 2.4 below it, hence the
            // start.X - 6 expected after the release.
            var next = grip + new Vector2(-0.2f * (i + 1), -0.08f * (i + 1));
            // The delta is in screen units, so both ends are converted before subtracting.
            _room.Send(PointerPhase.Drag, next, _room.Screen(next) - _room.Screen(finger));
            finger = next;
            _room.Step(1);
        }
        _room.Step(60);
        _room.Send(PointerPhase.Release, finger);
        _room.Step(1);

        Assert.False(duck.IsSelected);
        Assert.Equal(start.X - 6f, duck.Transform.Position.X, 2);
        Assert.Equal(_room.Root.mainGround!.GetZOrder(duck.Bottom), duck.Transform.Position.Z, 3);
        Assert.True(duck.Transform.Position.Z < start.Z);
    }
}
