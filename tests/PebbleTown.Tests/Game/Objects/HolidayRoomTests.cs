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
        Assert.Single(all.OfType<IOButterfly>(), b => b is not IOBalloon);
        Assert.Single(all.OfType<IODustbin>());
        Assert.Single(all.OfType<IODustbinTop>());
        Assert.Single(all.OfType<ZumiGlobeUrl>());
        Assert.Contains(all.OfType<IOGiftBox>(), b => b.giftGuids is { Count: 3 });
        // The drone's stick is made once, under the room camera's canvas, hidden below it.
        Assert.NotNull(room.Root.droneController?.joystick?.knob);
        Assert.Same(room.Root.Camera, room.Root.droneController!.joystick!.GetComponentInParent<PebbleTown.Platform.Rendering.Camera>());
    }
}
