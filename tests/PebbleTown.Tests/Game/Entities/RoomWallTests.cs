using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>
/// Every room's back wall (or, outdoors, its sky) catches what is let go in the air: the toy falls to the
/// floor it stands over instead of staying where the child's finger left it.
/// </summary>
public sealed class RoomWallTests
{
    /// <summary>A movable toy that came with the room's file: a plain one when there is one, a tool only when nothing else is.</summary>
    private static IObject ToyOf(ShippedRoom room)
    {
        var movable = room.All<IObject>()
            // Signposts and portals are fixed ways out, not toys.
            // The drawer's figures and placeholders are no toys of the room.
            .Where(o => o is not PebbleTown.Characters.PaletteObject && !o.isStatic && !o.isWallMount && o is not IOWrapper && o is not IOSimpleTap && o is not LoadSceneOnTap && o is not Portal)
            .OrderBy(o => o is IOHover ? 2 : o is IOStack ? 1 : 0).ThenBy(o => o.Name, StringComparer.Ordinal)
            .ToArray();
        Assert.True(movable.Length > 0, "the room has no movable toy");
        return movable[0];
    }

    private static void LetGoAt(ShippedRoom room, IObject toy, float x, float y)
    {
        toy.Transform.SetParent(room.Root.Transform, worldPositionStays: true);
        toy.Transform.Position = new Vector3(x, y, toy.Transform.Position.Z);
        toy.OnReleased();
        // A ball bounces a while before it lies still.
        room.Step(toy is PebbleTown.Objects.Toys.IOBall ? 600 : 120);
    }

    [Theory]
    // scene, where the toy is let go (x, y), the lowest and highest bottom it may end at
    [InlineData("Kitchen", -8.0f, -1.0f, -11.6f, -7.6f)]
    [InlineData("Kitchen", 2.0f, -1.5f, -11.6f, -7.6f)] // in front of the window
    [InlineData("FurnitureTest", -6.0f, -1.0f, -11.6f, -7.6f)]
    [InlineData("Playroom", 2.0f, -1.0f, -11.6f, -7.6f)]
    [InlineData("Playroom", 6.6f, -1.5f, -11.6f, -7.6f)] // in front of the window
    [InlineData("ReadingNook", -7.2f, -1.5f, -11.6f, -7.6f)] // in front of the window
    [InlineData("ReadingNook", 4.0f, -1.0f, -11.6f, -7.6f)]
    [InlineData("ToolBench", -8.0f, -1.0f, -11.6f, -7.6f)]
    [InlineData("PebbleLoft", -15.0f, -1.0f, -11.6f, -7.6f)]
    [InlineData("PebbleLoft", 15.0f, -1.0f, -11.6f, -7.6f)] // the second screen
    [InlineData("Lighthouse", -3.0f, -1.0f, -11.6f, -7.6f)]
    [InlineData("Lighthouse", -3.0f, 10.0f, 0.6f, 4.6f)] // the middle floor's wall drops to the middle floor
    [InlineData("Lighthouse", 0.0f, 22.0f, 12.8f, 16.8f)] // the top floor's wall to the top floor
    [InlineData("Hillside", -15.0f, 0.0f, -11.6f, -7.6f)] // over the meadow
    [InlineData("Hillside", 0.0f, 0.0f, -7.6f, -4.85f)] // over the slope: onto the slope line
    [InlineData("Hillside", 12.0f, 2.0f, -4.95f, -4.85f)] // over the hill top
    [InlineData("Sandbox", -6.0f, -1.0f, -11.6f, -7.6f)]
    [InlineData("Sandbox", 0.0f, -2.0f, -11.6f, -7.6f)] // in front of the window
    [InlineData("Sandbox", -8.9f, -3.0f, -11.6f, -7.6f)] // over the signpost
    [InlineData("Garden", -6.0f, -1.0f, -11.6f, -8.0f)] // the sky over the lawn
    [InlineData("Garden", 5.0f, -6.0f, -11.6f, -8.0f)] // in front of the fence
    public void AToyLetGoHighOverTheWallFallsToTheFloorBelowIt(string scene, float x, float y, float lowest, float highest)
    {
        using var room = new ShippedRoom(scene);
        var toy = ToyOf(room);
        LetGoAt(room, toy, x, y);

        var where = $"{toy.Name} ({toy.GetType().Name}) ended at {toy.Transform.Position} with bottom {toy.Bottom} under {toy.Transform.Parent?.GameObject.Name}";
        Assert.True(toy.Bottom >= lowest - 0.01f && toy.Bottom <= highest + 0.01f, where);
        // It came down, and stayed about where it was let go sideways.
        Assert.True(toy.Bottom < y, where);
        Assert.InRange(toy.Transform.Position.X, x - 1f, x + 1f);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void OnTheSlopeTheToyRestsOnTheSlopeLineWhichRisesTowardsTheHillTop()
    {
        using var room = new ShippedRoom("Hillside");
        var toy = ToyOf(room);
        LetGoAt(room, toy, -2.5f, 0f);
        float low = toy.Bottom;
        LetGoAt(room, toy, 2.5f, 0f);
        float high = toy.Bottom;
        Assert.True(high > low + 1f, $"bottom {low} at x -2.5, {high} at x 2.5");
        Assert.InRange(low, -7.6f, -4.9f);
    }

    [Theory]
    // scene, x of a spot on the wall, whether that spot is a window
    [InlineData("Kitchen", -6.0f, false)]
    [InlineData("Kitchen", 2.1f, true)]
    [InlineData("Playroom", 6.6f, true)]
    [InlineData("ReadingNook", -7.2f, true)]
    [InlineData("ReadingNook", 2.0f, false)]
    [InlineData("Lighthouse", -6.75f, true)]
    [InlineData("Lighthouse", 0.0f, false)]
    [InlineData("Sandbox", -6.0f, false)]
    [InlineData("Sandbox", 0.0f, true)]
    [InlineData("Garden", -6.0f, false)]
    public void APictureHangsWhereItIsLetGoOnTheWallButFallsFromAWindow(string scene, float x, bool window)
    {
        using var room = new ShippedRoom(scene);
        var picture = ToyOf(room);
        picture.isWallMount = true;
        const float y = -2.0f;
        LetGoAt(room, picture, x, y);

        var where = $"{picture.Name} ended at {picture.Transform.Position} with bottom {picture.Bottom}";
        if (window)
        {
            Assert.True(picture.Bottom <= -7.59f, where);
        }
        else
        {
            Assert.Equal(y, picture.Transform.Position.Y, 3);
            Assert.Equal(x, picture.Transform.Position.X, 3);
            // Hung on the wall: well behind everything standing on the floor.
            Assert.True(picture.Transform.Position.Z > 10f, where);
        }
        Assert.Empty(room.Log.Problems);
    }
}
