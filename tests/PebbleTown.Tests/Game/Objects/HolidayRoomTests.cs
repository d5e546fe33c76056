/*
 * Opens the shipped holiday house and checks it from two sides: that it loads with no logged
 * problems and the expected toys, and that a finger on the on-screen stick flies the drone. The
 * second test goes through the real event system: a tap starts the drone, pointer events push the
 * stick, and room steps in between let each event take effect. Press, drags and release share
 * pointer id 7, so they count as one finger.
 */
using System.Numerics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Input;
using PebbleTown.Objects.Toys;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The holiday house as shipped.</summary>
public sealed class HolidayRoomTests
{
    [Fact]
    public void TheHouseOpensCleanlyWithItsGiftCornerAndPartyCorner()
    {
        using var room = new ShippedRoom("Holiday");
        Assert.Empty(room.Log.Problems.Select(p => p.Message));
        var all = room.Root.GetComponentsInChildren<PebbleTown.Entities.IEntity>(includeInactive: true);
        Assert.Single(all.OfType<IOPackingArea>());
        Assert.Single(all.OfType<IOGiftBoxPacker>());
        var santa = Assert.Single(all.OfType<IOSanta>());
        Assert.Equal(3, santa.gifts.Length);
        Assert.Equal(2, all.OfType<IOAnimatedObjectSpawner>().Count());
        Assert.Single(all.OfType<IODrone>());
        Assert.Single(all.OfType<IOBalloon>());
        // A balloon is itself a butterfly by type, so OfType returns it here as well; without the
        // predicate the single plain butterfly could not be told apart from it.
        Assert.Single(all.OfType<IOButterfly>(), b => b is not IOBalloon);
        Assert.Single(all.OfType<IODustbin>());
        Assert.Single(all.OfType<IODustbinTop>());
        Assert.Single(all.OfType<ZumiGlobeUrl>());
        Assert.Contains(all.OfType<IOGiftBox>(), b => b.giftGuids is { Count: 3 });
        // The drone's stick is made once, under the room camera's canvas, hidden below it.
        Assert.NotNull(room.Root.droneController?.joystick?.knob);
        Assert.Same(room.Root.Camera, room.Root.droneController!.joystick!.GetComponentInParent<PebbleTown.Platform.Rendering.Camera>());
    }

    [Fact]
    public void AFingerOnTheStickSteersTheFlyingDroneAndLettingGoCentresTheKnob()
    {
        using var room = new ShippedRoom("Holiday");
        room.Root.ScrollingListner!.targetPosition.X = 10f;
        room.Step(90);
        var drone = room.Root.GetComponentsInChildren<IODrone>(includeInactive: true).Single();
        drone.OnTap(Vector2.Zero, 0);
        room.Step(90);
        var stick = room.Root.droneController!.joystick!;
        // Corners 0 and 2 lie diagonally opposite, so their mean is the middle of the stick. That
        // point is then used directly as the pointer position, which is why its height is checked
        // first.
        var corners = new Vector3[4];
        stick.RectTransform.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Assert.InRange(centre.Y, 0f, 300f);

        var events = EventSystem.For(room.Host);
        events.Process(new PointerEvent(PointerPhase.Press, centre, Vector2.Zero, 7));
        room.Step(1);
        // Five drags of 30 add up to 150 to the right of the centre, and the release below uses
        // the same end point.
        for (int i = 1; i <= 5; i++)
        {
            events.Process(new PointerEvent(PointerPhase.Drag, centre + new Vector2(30 * i, 0), new Vector2(30, 0), 7));
            room.Step(1);
        }
        Assert.True(stick.IsHeld);
        // The finger ends well off the ring, over the room: the knob stays pushed right.
        Assert.Equal(1f, stick.Horizontal, 3);
        Assert.Equal(stick.range, stick.knob!.AnchoredPosition.X, 1);
        float x = drone.Transform.Position.X;
        room.Step(30);
        Assert.True(drone.Transform.Position.X > x, "the drone did not fly right");

        events.Process(new PointerEvent(PointerPhase.Release, centre + new Vector2(150, 0), Vector2.Zero, 7));
        room.Step(1);
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.knob.AnchoredPosition);
    }
}
