/*
 * Plays two shipped rooms through taps and fixed steps, checking that doors hide or disable what
 * is behind them until they are opened. A test reads the closed state, taps the door at its
 * collider's centre, steps the room and then looks at the contents' active state and touch
 * colliders. The two house tests go on to save and reopen the room, after which objects are looked
 * up by name again before the open state is checked. Every test ends by requiring an empty problem
 * log, so a logged problem fails it even when the doors behave.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>The house and the lighthouse door as shipped, played by finger.</summary>
public sealed class HouseTests
{
    /// <summary>
    /// Turns seconds into steps at 60 a second, rounding up so that a fraction of a step still
    /// counts: 1 gives 60 steps.
    /// </summary>
    private static void Wait(ShippedRoom room, double seconds) => room.Step((int)Math.Ceiling(seconds * 60));

    private static Vector2 Centre(IEntity e) => new(e.MainCollider.Bounds.Center.X, e.MainCollider.Bounds.Center.Y);

    /// <summary>Scrolls the view to what is at world x, as a child would before tapping it: a finger only reaches what is on screen.</summary>
    private static void LookAt(ShippedRoom room, float x)
    {
        // The target is clamped to the scroller's own limits, so something near a room's edge may
        // end up off centre. The 30 steps, half a second, let the view travel there before the tap
        // is aimed.
        var scroller = room.Root.ScrollingListner!;
        scroller.targetPosition.X = Math.Clamp(x, scroller.leftLimit, scroller.rightLimit);
        room.Step(30);
    }

    /// <summary>
    /// Inactive children are included because the things in the basket are switched off while the
    /// wardrobe is shut; without the flag the closed-door count of two could not be read.
    /// </summary>
    private static IObject[] InBasket(ShippedRoom room) =>
        room.One<IOBasket>("WardrobeBasket").Slot.GetComponentsInChildren<IObject>(includeInactive: true);

    [Fact]
    public void TheWardrobeOpensOnItsLampShelfAndBasketAndIsOpenAgainAfterTheRoomIsSavedAndReopened()
    {
        using var room = new ShippedRoom("PebbleHouse");
        var door = room.One<IODoor>("WardrobeDoor");
        var glow = room.One<SimpleLight>("WardrobeGlow");
        Wait(room, 1);
        Assert.False(door.IsOpen);
        Assert.Equal(2, InBasket(room).Length);
        // ActiveSelf is checked here because the things themselves must be switched off. Once the
        // door is open the test asks for ActiveInHierarchy, which also needs all their parents to
        // be on.
        Assert.All(InBasket(room), t => Assert.False(t.GameObject.ActiveSelf));
        Assert.Equal(LightState.OFF, glow.lightState);

        room.Tap(Centre(door));
        Wait(room, 1);
        Assert.True(door.IsOpen);
        Assert.Equal(LightState.ONN, glow.lightState);
        Assert.All(InBasket(room), t => Assert.True(t.GameObject.ActiveInHierarchy && t.TouchCollider.Enabled, t.Name));
        Assert.True(room.One<IOSimpleTapSprite>("Jumper").TouchCollider.Enabled);

        room.SaveAndReopen();
        Wait(room, 1);
        // The door is fetched again after the reopen, so the checks read the reopened room and not
        // the object held from before the save.
        door = room.One<IODoor>("WardrobeDoor");
        Assert.True(door.IsOpen);
        Assert.Equal("anim1", door.animator!.GetCurrentStateName());
        Assert.Equal(2, InBasket(room).Length);
        Assert.All(InBasket(room), t => Assert.True(t.GameObject.ActiveInHierarchy && t.TouchCollider.Enabled, t.Name));
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ThingsBehindTheCabinetAndShelfDoorsComeBackBehindThemAfterAReopen()
    {
        using var room = new ShippedRoom("PebbleHouse");
        var cabinet = room.One<IODoorBasket>("Cabinet");
        var shelf = room.One<IODoorShelf>("DoorShelf");
        Assert.Equal(["Duck", "Block", "Giraffe"], cabinet.child.Select(c => c.Name));
        // Giraffe is in both lists: it counts among the cabinet's children and also as one of the
        // things between its doors.
        Assert.Equal(["Giraffe"], cabinet.inBetweenIObjects.Select(c => c.Name));
        Assert.Equal(3, shelf.children.Count);
        Assert.All(cabinet.child.Concat(shelf.children), t => Assert.False(t.TouchCollider.Enabled, t.Name));

        LookAt(room, Centre(room.One<IODoor>("CabinetDoorRight")).X);
        room.Tap(Centre(room.One<IODoor>("CabinetDoorRight")));
        room.Tap(Centre(room.One<IODoor>("BookShelfDoor")));
        // With the right door tapped, Block and the in-between Giraffe can be touched while Duck
        // stays disabled. The partly open cabinet is what must survive the save, so the later
        // checks look for Block on and Duck off again.
        Assert.True(cabinet.child.Single(c => c.Name == "Block").TouchCollider.Enabled);
        Assert.True(cabinet.child.Single(c => c.Name == "Giraffe").TouchCollider.Enabled);
        Assert.False(cabinet.child.Single(c => c.Name == "Duck").TouchCollider.Enabled);
        Assert.All(shelf.children, t => Assert.True(t.TouchCollider.Enabled, t.Name));

        room.SaveAndReopen();
        cabinet = room.One<IODoorBasket>("Cabinet");
        shelf = room.One<IODoorShelf>("DoorShelf");
        Assert.Equal(["Duck", "Block", "Giraffe"], cabinet.child.Select(c => c.Name));
        Assert.Equal(3, shelf.children.Count);
        Assert.True(cabinet.child.Single(c => c.Name == "Block").TouchCollider.Enabled);
        Assert.False(cabinet.child.Single(c => c.Name == "Duck").TouchCollider.Enabled);
        Assert.All(shelf.children, t => Assert.True(t.TouchCollider.Enabled, t.Name));
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void TheLighthouseDoorOpensOnItsToy()
    {
        using var room = new ShippedRoom("Lighthouse");
        var door = room.One<IODoor>("GroundDoor");
        Wait(room, 1);
        // Single also asserts that the nook holds exactly one thing. The toy is found while still
        // inactive, and the same reference is used after the tap to show that this very object was
        // switched on.
        var toy = room.One<IOBasket>("DoorNook").Slot.GetComponentsInChildren<IObject>(includeInactive: true).Single();
        Assert.False(toy.GameObject.ActiveSelf);

        room.Tap(Centre(door));
        Wait(room, 1);
        Assert.True(door.IsOpen);
        Assert.True(toy.GameObject.ActiveInHierarchy && toy.TouchCollider.Enabled);
        Assert.Empty(room.Log.Problems);
    }
}
