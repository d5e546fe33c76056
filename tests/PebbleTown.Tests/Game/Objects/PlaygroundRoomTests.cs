/*
 * Opens the Playground room from its packed file and checks its contents, a save and reopen, and
 * the winding of the barred door. Each test makes its own room over a temporary store folder, so
 * saving in one cannot affect another. Toys are looked up by type or name and then driven through
 * their own methods or through pointer events, with steps in between. The room's log must hold no
 * problems at the end.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Input;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The Playground as shipped: its packed room file, its fixed toys and what a finger does with them.</summary>
public sealed class PlaygroundRoomTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    private ShippedRoom Playground() => new("Playground", store: _store.Path);

    [Fact]
    public void TheRoomHoldsItsToysAndMechanismsAndOpensCleanly()
    {
        using var room = Playground();
        Assert.Equal(2, room.All<IOToyCar>().Length);
        // Counts the balls lying directly in the room; one held by another object has a different
        // parent and is left out.
        Assert.Equal(2, room.All<IOBall>().Count(b => b.Transform.Parent == room.Root.Transform));
        Assert.All(room.All<IOBall>(), b => Assert.Equal((-0.015f, 0.01f, 0.7f), (b.gravity, b.friction, b.elasticity)));
        Assert.Single(room.All<IOJailDoor>());
        Assert.Single(room.All<IOHoverDrag>());
        Assert.Equal(2, room.Root.GetComponentsInChildren<Rope>().Length);
        var red = room.All<IOToyCar>().Single(c => c.Name == "RedCar");
        Assert.Single(red.childObjects.OfType<IOChair>());
        Assert.True(red.isWheelPresent && red.playVfx);
        Assert.True(red.leftLimit < red.rightLimit);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void AToySavedOnTheCarsSeatComesBackOnItAndItsSeatNamesTheCar()
    {
        using var room = Playground();
        var red = room.All<IOToyCar>().Single(c => c.Name == "RedCar");
        var seat = red.childObjects.OfType<IOChair>().Single();
        Assert.True(seat.IsPart);
        // The seat is part of the car and answers with the car's template id, which ties what sits
        // on it to the car in the save.
        Assert.Equal(red.templateGuid, seat.GetTemplateGuidForStaticObject());
        var propeller = room.Object("Propeller");
        // Freed from any holder first, so the seat takes it as a loose toy.
        propeller.SetParent(null, null);
        Assert.True(seat.OnHandleInteractee(propeller));
        room.Step(12);

        var saved = room.SaveAndReopen();

        // The toy on the seat is written among the car's own children, since the seat has no entry
        // of its own there.
        var children = saved["items"].Children.Single(i => i["name"].Value == "RedCar")["children"];
        Assert.Equal(1, children.Count);
        Assert.Equal("Propeller", children[0]["child"]["name"].Value);
        // Looked up again because reopening builds the room's objects anew.
        red = room.All<IOToyCar>().Single(c => c.Name == "RedCar");
        seat = red.childObjects.OfType<IOChair>().Single();
        Assert.True(seat.ISChild());
        Assert.Equal("Propeller", seat.child!.Name);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void WindingTheWheelLiftsTheBarsOffTheTeddy()
    {
        using var room = Playground();
        var door = room.One<IOJailDoor>();
        var wheel = door.rotatingWheel!;
        // Scrolls the room towards the wheel, and the pivot is read only after the scroll has had
        // 60 steps to finish.
        room.Root.ScrollingListner!.targetPosition.X = wheel.Transform.Position.X - 4f;
        room.Step(60);
        var pivot = new Vector2(wheel.Transform.Position.X, wheel.Transform.Position.Y);
        float down = door.Transform.LocalPosition.Y;

        room.Send(PointerPhase.Press, pivot + new Vector2(0.7f, 0));
        room.Step(1);
        var last = pivot + new Vector2(0.7f, 0);
        // Two full counterclockwise turns in 72 drags of 10 degrees, on a circle of radius 0.7
        // about the pivot. Each drag also carries the screen distance moved since the last one.
        for (int deg = 10; deg <= 720; deg += 10)
        {
            float r = deg * MathF.PI / 180f;
            var next = pivot + 0.7f * new Vector2(MathF.Cos(r), MathF.Sin(r));
            room.Send(PointerPhase.Drag, next, room.Screen(next) - room.Screen(last));
            last = next;
            room.Step(1);
        }
        room.Send(PointerPhase.Release, last);
        room.Step(60);

        Assert.Equal(door.upYPosition, door.Transform.LocalPosition.Y, 2);
        Assert.True(door.upYPosition > down);
        Assert.True(door.textureOffset > 0f);
        // With the bars at the top, only turning back is still allowed.
        Assert.Equal(RotateDirection.Clockwise, wheel.canRotate);
        Assert.Empty(room.Log.Problems);
    }
}
