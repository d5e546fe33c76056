using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Tests.Game.Characters;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The kitchen's juice bottle and glass on the counter, and a figure out of the drawer.</summary>
public sealed class KitchenDrinkTests
{
    /// <summary>Carries what the finger holds until the held object's pivot is at the point, then holds it there.</summary>
    private static Vector2 CarryPivotTo(ShippedRoom room, IObject held, Vector2 finger, Vector2 pivot, int holdFrames)
    {
        finger = room.Carry(finger, pivot);
        room.Step(30);
        var lift = new Vector2(held.Transform.Position.X, held.Transform.Position.Y) - finger;
        finger = room.Carry(finger, pivot - lift);
        room.Step(holdFrames);
        return finger;
    }

    [Fact]
    public void TheJuiceBottlePoursIntoTheGlassAndTheGlassIsDrunkAtAFiguresMouth()
    {
        using var room = new ShippedRoom("Kitchen").WithFolk();
        var bottle = Assert.IsType<IOBottle>(room.Object("JuiceBottle"));
        var glass = Assert.IsType<IOGlass>(room.Object("Glass"));
        Assert.True(bottle.IsCarrierFull);
        Assert.True(glass.IsCarrierEmpty);

        // Held up and to the left of the glass, just touching it: it tips over and pours into it.
        var grip = new Vector2(bottle.Transform.Position.X, bottle.Transform.Position.Y);
        room.Send(PointerPhase.Press, grip);
        room.Step(1);
        var g = glass.Transform.Position;
        var finger = CarryPivotTo(room, bottle, grip, new Vector2(g.X - 0.45f, glass.Top + 0.15f), 240);
        Assert.Same(glass, bottle.HoverInteractor);
        Assert.InRange(glass.GetFilledValue(), 0.3f, 1f);
        Assert.Equal(bottle.liquidColor, glass.GetLiquidColor());
        Assert.True(bottle.GetFilledValue() < 1f);
        room.Send(PointerPhase.Release, finger);
        room.Step(5);
        Assert.Equal(Quaternion.Identity, bottle.Transform.Rotation);
        float poured = glass.GetFilledValue();

        // The glass to a figure's mouth: it tilts and the juice goes.
        var mouth = room.All<CharacterMouth>().OrderBy(m => m.Transform.Position.X).First();
        var gripGlass = new Vector2(glass.Transform.Position.X, glass.Transform.Position.Y + 0.45f);
        room.Send(PointerPhase.Press, gripGlass);
        room.Step(1);
        var m = mouth.MainCollider.Bounds.Center;
        finger = CarryPivotTo(room, glass, gripGlass, new Vector2(m.X, m.Y - 0.3f), 60);
        Assert.Same(mouth, glass.HoverInteractor);
        room.Step(300);
        Assert.True(glass.GetFilledValue() < poured);
        room.Send(PointerPhase.Release, finger);
        room.Step(5);
        Assert.Empty(room.Log.Problems);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlateHeldUnderTheRunningTapFoamsAndNotUnderAStillOne(bool running)
    {
        // Through the loader, as the game opens it: the foam comes from the content.
        using var room = new ShippedRoom("Kitchen", throughLoader: true);
        // The kitchen runs on east of the tap: the camera first turns to it, so carrying there does not scroll.
        room.Root.ScrollingListner!.targetPosition.X = 4f;
        room.Step(90);
        var tap = room.All<IOWaterTap>().Single();
        if (running) room.Tap(new Vector2(tap.Transform.Position.X + 0.5f, tap.Transform.Position.Y + 0.2f));
        Assert.Equal(running, tap.IsRunning);
        // The top plate of the pile on the floor.
        var plate = room.All<IOPlate>().OrderByDescending(p => p.Transform.Position.Y).First();
        var grip = new Vector2(plate.Transform.Position.X, plate.Transform.Position.Y + 0.1f);
        room.Send(PointerPhase.Press, grip);
        room.Step(1);
        var spout = tap.MainCollider.Bounds.Center;
        var finger = CarryPivotTo(room, plate, grip, new Vector2(spout.X, spout.Y - 0.2f), 10);

        Assert.True(running == ReferenceEquals(tap, plate.HoverInteractor), $"plate at {plate.Transform.Position} box {plate.InteracteeCollider.Bounds.Min} {plate.InteracteeCollider.Bounds.Max}, tap box {tap.MainCollider.Bounds.Min} {tap.MainCollider.Bounds.Max}, hover {plate.HoverInteractor?.Name}, held {plate.IsSelected}");
        Assert.True(running == plate.foamEffect is { IsEmitting: true }, $"table {room.Root.hoverDataScriptable != null}, " + string.Join("; ", room.Log.Problems.Select(p => p.Message)));
        room.Send(PointerPhase.Release, finger);
        room.Step(5);
        Assert.False(plate.foamEffect is { IsEmitting: true });
        Assert.Empty(room.Log.Problems);
    }
}
