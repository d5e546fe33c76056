using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The monster house as shipped.</summary>
public sealed class MonsterHouseRoomTests
{
    [Fact]
    public void TheHouseOpensCleanly()
    {
        using var room = new ShippedRoom("Halloween");
        Assert.Empty(room.Log.Problems.Select(p => p.Message));
    }
}
