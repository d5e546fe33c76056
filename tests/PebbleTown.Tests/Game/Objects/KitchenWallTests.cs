using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Input;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The kitchen's mug hook and magnet board, as shipped.</summary>
public sealed class KitchenWallTests
{
    /// <summary>Picks the object up by its middle, carries it until its middle is at the point and lets go there.</summary>
    private static void DropAt(ShippedRoom room, IObject dragged, Vector2 at)
    {
        var grip = new Vector2(dragged.Transform.Position.X, dragged.Transform.Position.Y + 0.1f);
        room.Send(PointerPhase.Press, grip);
        room.Step(1);
        var finger = room.Carry(grip, at);
        room.Step(30);
        var middle = dragged.MainCollider.Bounds.Center;
        finger = room.Carry(finger, at - (new Vector2(middle.X, middle.Y) - finger));
        room.Step(10);
        room.Send(PointerPhase.Release, finger);
        room.Step(40);
    }

    [Fact]
    public void TheMugGoesBackOnItsHookAndStaysThereAfterAVisit()
    {
        using var room = new ShippedRoom("Kitchen");
        var hook = room.One<IObjectHolder>("MugHook");
        var mug = Assert.IsType<IOGlass>(room.Object("Mug"));
        Assert.Same(mug, hook.holdObject);
        var hung = mug.Transform.Position;

        // Taken down onto the floor, the hook is free; hung up again, it holds the mug where it was.
        DropAt(room, mug, new Vector2(-3f, -10f));
        Assert.Null(hook.holdObject);
        DropAt(room, mug, new Vector2(hook.Transform.Position.X, hook.Transform.Position.Y - 0.5f));
        Assert.Same(mug, hook.holdObject);
        Assert.Equal(hung.X, mug.Transform.Position.X, 2);
        Assert.Equal(hung.Y, mug.Transform.Position.Y, 2);

        room.SaveAndReopen();
        var again = room.One<IObjectHolder>("MugHook");
        Assert.Equal("Mug", again.holdObject?.Name);
        Assert.Equal(hung.Y, again.holdObject!.Transform.Position.Y, 2);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void APictureLetGoHalfOffTheMagnetBoardIsPulledInAndTheOwlsSleepIsSaved()
    {
        using var room = new ShippedRoom("Kitchen");
        var board = room.One<IOStickyBoard>("MagnetBoard");
        Assert.Equal(4, board.stickyObjectList.Count);
        var sun = room.Object("PictureSun");
        var owl = Assert.IsType<IOStickyObjectWithTap>(room.Object("OwlMagnet"));

        // Let go with its left half past the board's left edge: it is pulled in to the edge.
        DropAt(room, sun, new Vector2(board.Left, board.Transform.Position.Y));
        Assert.Contains(sun, board.stickyObjectList);
        Assert.Equal(board.Left, sun.Left, 2);

        room.Tap(new Vector2(owl.Transform.Position.X, owl.Transform.Position.Y));
        Assert.Equal(1, owl.CurrentState);
        float sunX = sun.Transform.Position.X;

        room.SaveAndReopen();
        var again = room.One<IOStickyBoard>("MagnetBoard");
        Assert.Equal(4, again.stickyObjectList.Count);
        Assert.Equal(sunX, room.Object("PictureSun").Transform.Position.X, 2);
        Assert.Equal(1, Assert.IsType<IOStickyObjectWithTap>(room.Object("OwlMagnet")).CurrentState);
        Assert.Empty(room.Log.Problems);
    }
}
