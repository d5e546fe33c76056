/*
 * Follows objects on an IOConveyorBelt from being handed over until they wrap round, drop off the
 * end, are picked up or destroyed, or are written to the save record. An object is offered through
 * OnHandleInteractee and may appear in conveyorItems only some steps later, so tests that measure
 * its ride wait for that entry first. The entry's initialDistance is its current place along the
 * path, 0 at the left end and 8 at the right, and the object's position follows from it.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>A belt 8 long whose straight path runs along its top edge, left to right, in a room built in code.</summary>
public sealed class ConveyorBeltTests
{
    /// <summary>
    /// The belt is 0.5 high with its middle at y -1, so the path at local y 0.25 lies at y -0.75
    /// and runs from x -4 to 4. The Content child sets the depth at which objects ride.
    /// </summary>
    private static IOConveyorBelt Belt(Location room, float speed, bool loops, bool handleCharacter = false, Transform? parent = null) =>
        room.Add<IOConveyorBelt>("Belt", new(0, -1f), z: 2f, size: new Vector2(8, 0.5f), parent: parent, setup: b =>
        {
            b.beltMoveSpeed = speed;
            b.repeatPathOnEnd = loops;
            b.handleCharacter = handleCharacter;
            var content = new GameObject("Content");
            content.Transform.SetParent(b.Transform, worldPositionStays: false);
            content.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
            b.content = content.Transform;
            var line = new GameObject("Path");
            line.Transform.SetParent(b.Transform, worldPositionStays: false);
            line.AddComponent<BeltPath>().points = [new Vector3(-4, 0.25f, 0), new Vector3(4, 0.25f, 0)];
        });

    private static IOSimple Box(Location room, string name, float x) =>
        room.Add<IOSimple>(name, new(x, 1f), size: new Vector2(0.6f, 0.6f), setup: b => b.templateGuid = "box");

    /// <summary>Puts the box on the belt and waits until it rides.</summary>
    private static ConveyorItem PutOn(Location room, IOConveyorBelt belt, IObject box)
    {
        Assert.True(belt.OnHandleInteractee(box));
        // The wait ends as soon as the entry exists. The limit of 40 steps makes a box that never
        // arrives fail at Assert.Single instead of looping for ever.
        for (int i = 0; i < 40 && belt.conveyorItems.All(c => c.item != box); i++) room.Step(1);
        return Assert.Single(belt.conveyorItems, c => c.item == box);
    }

    /// <summary>
    /// A positive speed lowers the distance and so moves the box left. From x -3.5, distance 0.5,
    /// speed 1 leads to -0.5, which wraps to 7.5. From x 3.5, distance 7.5, speed -1 leads to 8.5,
    /// which wraps to 0.5. From the middle, speed 10 leads from 4 to -6, which wraps to 2.
    /// </summary>
    [Theory]
    [InlineData(-3.5f, 1f)]
    [InlineData(3.5f, -1f)]
    [InlineData(-3.5f, 3f)]
    [InlineData(0f, 10f)]
    public void ALoopingBeltWrapsADistanceBelowNoughtOrBeyondItsLengthToTheOtherEnd(float x, float speed)
    {
        using var room = new Location();
        var belt = Belt(room, speed, loops: true);
        var box = Box(room, "Box", x);
        room.Step(1);
        var item = PutOn(room, belt, box);
        Assert.Equal(belt.Content.Position.Z, box.Transform.Position.Z, 3);
        // Resting on the belt line: the pivot its own half height above it.
        Assert.Equal(-0.75f + 0.3f, box.Transform.Position.Y, 3);
        // The start is read from the entry and not worked out from x, because the box may already
        // have travelled while PutOn waited.
        float from = item.initialDistance;
        room.Step(60);

        // The 60 steps are one second, hence the factor of 1. Repeat brings negative results into
        // the range from 0 to 8 as well.
        float expected = MathUtil.Repeat(from - speed * 1f, 8f);
        Assert.InRange(item.initialDistance, 0f, 8f);
        Assert.Equal(expected, item.initialDistance, 1);
        Assert.Equal(-4f + item.initialDistance, box.Transform.Position.X, 3);
        Assert.Equal(-0.45f, box.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEndingBeltLetsGoAtItsEndAndDropsItBelowItselfOrItsWrapper(bool inWrapper)
    {
        using var room = new Location();
        var wrapper = inWrapper ? room.Add<IOWrapper>("Stall", new(0, -2f), z: 2f, size: new Vector2(10, 3)) : null;
        // Speed -2 carries the boxes right. From x 2.5 to the end at 4 is 1.5, about 45 steps,
        // well within the 120 allowed below.
        var belt = Belt(room, -2f, loops: false, parent: wrapper?.Transform);
        // Two side by side near the end: both must leave in the same frame, neither a frame late.
        var first = Box(room, "First", 2.5f);
        var second = Box(room, "Second", 2.5f);
        room.Step(1);
        Assert.True(belt.OnHandleInteractee(first));
        Assert.True(belt.OnHandleInteractee(second));
        for (int i = 0; i < 40 && belt.conveyorItems.Count < 2; i++) room.Step(1);
        Assert.Equal(2, belt.conveyorItems.Count);

        // The loop stops at the first step that changes the count. The list must be empty by then,
        // so removing one entry must not make the belt skip its neighbour.
        int frames = 0;
        while (belt.conveyorItems.Count == 2 && frames++ < 120) room.Step(1);
        Assert.Empty(belt.conveyorItems);
        Assert.Same(room.Root.Transform, first.Transform.Parent);
        Assert.Same(room.Root.Transform, second.Transform.Parent);
        room.Step(90);

        // A belt inside a wrapper drops things to the wrapper's bottom, so they land at the foot
        // of the whole piece.
        float floor = inWrapper ? wrapper!.Bottom : belt.Bottom;
        foreach (var box in new[] { first, second })
        {
            Assert.Equal(floor, box.Bottom, 2);
            Assert.Equal(belt.Transform.Position.Z - 0.1f, box.Transform.Position.Z, 3);
            Assert.InRange(box.Transform.Position.X, 3.6f, 4.1f);
        }
    }

    [Fact]
    public void APickedUpOrDestroyedObjectLeavesTheBeltAndIsNoLongerMoved()
    {
        using var room = new Location();
        var belt = Belt(room, 1f, loops: true);
        var kept = Box(room, "Kept", 0f);
        var gone = Box(room, "Gone", 2f);
        room.Step(1);
        PutOn(room, belt, kept);
        PutOn(room, belt, gone);

        // Clearing the parent stands for picking the box up. The belt must drop its entry within
        // this call, as no step runs before the check; the destroyed box is checked only after
        // further steps.
        kept.SetParent(null, null);
        Assert.Single(belt.conveyorItems);
        var at = kept.Transform.Position;
        Obj.Destroy(gone.GameObject);
        room.Step(30);
        Assert.Empty(belt.conveyorItems);
        Assert.Equal(at, kept.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFigureRidesOnlyWhereTheBeltAllowsItAndIsNeverSaved(bool handleCharacter)
    {
        using var room = new Location();
        var belt = Belt(room, 1f, loops: true, handleCharacter);
        var figure = Box(room, "Figure", -2f);
        var box = Box(room, "Box", 2f);
        room.Step(1);
        // The id alone makes this box a figure to the belt; in all else it is the same as the
        // other one.
        figure.id = ID.CHARACTER;

        Assert.Equal(handleCharacter, belt.OnHandleInteractee(figure));
        PutOn(room, belt, box);
        room.Step(20);
        Assert.Equal(handleCharacter ? 2 : 1, belt.conveyorItems.Count);

        var saved = belt.ToJSON(null)!;
        Assert.Equal("Belt", saved["name"].Value);
        // When handleCharacter is true two objects ride, yet just one child is saved, because the
        // figure is left out.
        var entry = Assert.Single(saved["children"].Children);
        Assert.Equal("Box", entry["name"].Value);
        Assert.Equal(box.Transform.LocalPosition, entry["localPos"].ReadVector3());
    }

    [Fact]
    public void AnEmptyBeltSavesAnEmptyList()
    {
        using var room = new Location();
        var belt = Belt(room, 1f, loops: false);
        room.Step(1);
        var children = belt.ToJSON(null)!["children"];
        // The key must hold an empty array and not be missing when nothing rides.
        Assert.True(children.IsArray);
        Assert.Equal(0, children.Count);
        Assert.Null(belt.OnPointerDown(Vector2.Zero, 0));
    }
}
