/*
 * Plays the shipped food stall through ShippedRoom, mostly with a finger that is pressed, carried
 * and released, and partly by placing boxes on the belts and calling OnReleased. It checks the
 * stall's saved content, the scoops served to a held cone, the riding of boxes on both belts and
 * the filling of the popcorn box. Frames must pass after a move or a release before the outcome is
 * read. The room's log is expected to stay free of problems.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Input;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The shipped food stall: its ice-cream machine, popcorn and belts.</summary>
public sealed class FoodStallTests
{
    private static int Scoops(IOEatable cone)
    {
        int n = 0;
        for (var s = cone.stackedChild; s != null; s = s.stackedChild) n++;
        return n;
    }

    [Fact]
    public void TheStallOpensWithItsMachinesAndABoxRidingTheSushiBeltAndNoContentProblems()
    {
        using var room = new ShippedRoom("FoodStall");
        // The saved box settles onto its belt before it rides.
        room.Step(30);
        Assert.Empty(room.Log.Problems);
        var machine = room.One<IEEatableMachine>();
        Assert.Equal(StackCategory.Cone, machine.eatableCategory);
        Assert.Equal(2, machine.spawnItemsGuid.Count);
        // Sorting by x fixes the order from left to right, so the indexes below do not depend on
        // the order in which the room lists its belts.
        var belts = room.All<IOConveyorBelt>().OrderBy(b => b.Transform.Position.X).ToArray();
        Assert.Equal(["SushiBelt", "EndingBelt"], belts.Select(b => b.Name));
        Assert.True(belts[0].repeatPathOnEnd);
        Assert.True(belts[1].beltMoveSpeed < 0);
        var riding = Assert.Single(belts[0].conveyorItems);
        Assert.Equal("SushiBox", riding.item.Name);
        Assert.Equal(2, room.All<IOEatable>().Count(f => f.stackCategory == StackCategory.Cone));
        Assert.All(room.All<IOSimple>().Where(o => o.Name.EndsWith("Box", StringComparison.Ordinal) && o is not IOPopcornBox),
            b => Assert.True(b.onReleaseFilter.IsMatch(ID.CONVEYORBELT), b.Name));
    }

    /// <summary>
    /// These are the same times as for the machine built in code: 2.5 s give two scoops, and 0.9 s
    /// end before the first is due.
    /// </summary>
    [Theory]
    [InlineData(150, 2)]
    [InlineData(54, 0)]
    public void AConeHeldInTheIceCreamMachineGetsAScoopASecond(int frames, int scoops)
    {
        using var room = new ShippedRoom("FoodStall");
        var machine = room.One<IEEatableMachine>();
        var cone = room.All<IOEatable>().Where(f => f.stackCategory == StackCategory.Cone).OrderBy(f => f.Transform.Position.X).First();
        var grip = new Vector2(cone.Transform.Position.X, cone.Bottom + 0.3f);
        room.Send(PointerPhase.Press, grip);
        room.Step(1);
        var bay = machine.MainCollider.Bounds.Center;
        // Beside the machine first, lifted; then into its bay in a few frames, so the hover starts about now.
        var finger = room.Carry(grip, new Vector2(bay.X + 2f, bay.Y - 1.2f));
        room.Step(20);
        Assert.Null(cone.HoverInteractor);
        finger = room.Carry(finger, new Vector2(bay.X, bay.Y - 1.2f), steps: 2);
        // Waiting frame by frame stops as soon as the hover begins, so the frames stepped
        // afterwards measure the time in the machine. The 54-frame case has only six to spare
        // before a full second.
        for (int i = 0; i < 30 && cone.HoverInteractor == null; i++) room.Step(1);
        Assert.Same(machine, cone.HoverInteractor);
        room.Step(frames);
        room.Send(PointerPhase.Release, finger);
        room.Step(90);

        Assert.Equal(scoops, Scoops(cone));
        Assert.False(machine.IsMachineOn);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void BoxesOnTheSushiBeltRideOnAfterAVisitAndOneOnTheEndingBeltDropsOffItsEnd()
    {
        using var room = new ShippedRoom("FoodStall");
        var sushi = room.One<IOConveyorBelt>("SushiBelt");
        var ending = room.One<IOConveyorBelt>("EndingBelt");
        var bento = room.All<IOSimple>().Where(o => o.Name == "BentoBox").OrderBy(o => o.Transform.Position.X).First();
        // The box's bottom is set 0.2 below the belt's top so that the two overlap. It must be in
        // place before OnReleased is called, as that is when the belt can take it.
        var p = bento.PositionAfterSettingBottom(sushi.Top - 0.2f);
        bento.Transform.Position = new Vector3(sushi.Transform.Position.X + 1f, p.Y, -45f);
        bento.OnReleased();
        room.Step(30);
        Assert.Equal(2, sushi.conveyorItems.Count);

        var saved = room.SaveAndReopen();
        // Riders are saved as children of their belt. The two are the box that came with the stall
        // and the one just added.
        Assert.Equal(2, saved["SceneItems"]["SushiBelt"]["children"].Count);
        // Reopening builds new objects, so the belt has to be looked up again; the earlier
        // variable belongs to the closed room.
        sushi = room.One<IOConveyorBelt>("SushiBelt");
        room.Step(30);
        Assert.Equal(2, sushi.conveyorItems.Count);
        // The values are copied out now because the same conveyor items change while the room
        // steps.
        var before = sushi.conveyorItems.Select(c => (c.initialDistance, c.item.Transform.Position)).ToArray();
        room.Step(60);
        // The distance falls as an item rides and jumps up by the loop's length when it wraps. On
        // a loop of 10, going from 0.5 to 9.5 gives -9, which Repeat turns into the true travel of
        // 1.
        float length = sushi.beltPath!.Length;
        foreach (var (c, was) in sushi.conveyorItems.Zip(before))
        {
            // A second along the loop at the belt's speed, and moved to the path's point there.
            Assert.Equal(sushi.beltMoveSpeed, PebbleTown.Platform.Mathematics.MathUtil.Repeat(was.initialDistance - c.initialDistance, length), 1);
            Assert.NotEqual(was.Position, c.item.Transform.Position);
        }

        ending = room.One<IOConveyorBelt>("EndingBelt");
        // A rider is a child of its belt, so asking for the root as parent picks a bento box that
        // is not already on the sushi belt.
        var box = room.All<IOSimple>().First(o => o.Name == "BentoBox" && o.Transform.Parent == room.Root.Transform);
        var q = box.PositionAfterSettingBottom(ending.Top - 0.2f);
        box.Transform.Position = new Vector3(ending.Transform.Position.X - 1f, q.Y, -45f);
        box.OnReleased();
        room.Step(20);
        Assert.Single(ending.conveyorItems);
        room.Step(240);
        Assert.Empty(ending.conveyorItems);
        Assert.Same(room.Root.Transform, box.Transform.Parent);
        Assert.Equal(ending.Bottom, box.Bottom, 1);
        // The box started 1 left of the belt's middle and ends more than 1.5 right of it, so the
        // belt has carried it over 2.5 units before dropping it at floor level.
        Assert.True(box.Transform.Position.X > ending.Transform.Position.X + 1.5f);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ThePopcornBoxFillsAtThePopcornMachine()
    {
        using var room = new ShippedRoom("FoodStall");
        var machine = room.One<IOPopcornMachine>();
        var box = room.One<IOPopcornBox>();
        Assert.False(box.IsFull);
        var grip = new Vector2(box.Transform.Position.X, box.Bottom + 0.3f);
        room.Send(PointerPhase.Press, grip);
        room.Step(1);
        var c = machine.MainCollider.Bounds.Center;
        var finger = room.Carry(grip, new Vector2(c.X, c.Y - 1.3f));
        room.Step(20);
        // The box is still in the finger here, so it fills by being held at the machine and needs
        // no release.
        Assert.True(box.IsFull);
        room.Send(PointerPhase.Release, finger);
        room.Step(30);
        Assert.Empty(room.Log.Problems);
    }
}
