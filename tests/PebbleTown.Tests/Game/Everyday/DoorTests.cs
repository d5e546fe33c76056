/*
 * Runs a wardrobe door in a test location and checks what it shows, what its slots allow and what
 * it stops. DoorKit builds the wardrobe; the tests then drive the door directly through OnTap,
 * FromJSON and OnObstructInteractee, and let time pass with Wait or room.Step. Touch shape and
 * animator follow a tap at once, while slots follow only after the opening or closing time, so
 * results are read after a wait long enough for the step in question. The obstruct tests need no
 * slots and build the wardrobe without them.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Everyday.DoorKit;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>A wardrobe door: taps and restores against its animator, touch shape and what lies in its slots.</summary>
public sealed class DoorTests
{
    /// <summary>
    /// Gives a test a known start: restores state 0, then waits out the closing time and the
    /// basket's shrinking, so later checks see only what the test itself did.
    /// </summary>
    private static void Closed(Location room, Wardrobe w)
    {
        w.Door.FromJSON(JSON.Parse("""{"state": "0"}"""));
        Wait(room, 1.0);
    }

    /// <summary>What the door and its slots show once every wait is over.</summary>
    private static void Shows(Wardrobe w, bool open)
    {
        Assert.Equal(open ? 1 : 0, w.Door.CurrentState);
        Assert.Equal(open ? "anim1" : "anim0", w.AnimatorState);
        // Touch also asserts that the touch collider is still a box, so a door that swapped in
        // another collider type would fail here.
        var (size, offset) = Touch(w.Door);
        Assert.Equal(open ? OpenShapeSize : new Vector2(2, 4), size);
        Assert.Equal(open ? OpenShapeOffset : Vector2.Zero, offset);
        Assert.Equal(open, w.ShelfToy.TouchCollider.Enabled);
        Assert.Equal(open, w.Basket.MainCollider.Enabled);
        Assert.Equal(open ? Vector3.One : DoorSlots.ShrunkScale, w.BasketSlot.LocalScale);
        // The basket's toys are switched off as whole objects, whereas the shelf toy and the
        // basket itself only lose their colliders.
        foreach (var toy in w.BasketToys)
        {
            Assert.Equal(open, toy.GameObject.ActiveSelf);
            Assert.Equal(open, toy.TouchCollider.Enabled);
        }
    }

    /// <summary>
    /// Each row is a small script run on a closed door: steps are split at semicolons, and a step's
    /// argument follows a space. "tap;wait 0.45;tap;wait 0.1;tap" closes the door before its 0.5 s
    /// opening is over and reopens it before the 0.2 s closing is over, so it must end open with no
    /// late effect from the overtaken waits. Restored numbers count by parity: 1, 3 and -1 open, 2
    /// closes. Text that is no number leaves the door as it was.
    /// </summary>
    [Theory]
    [InlineData("tap", true)]
    [InlineData("tap;tap", false)]
    [InlineData("tap;wait 0.1;tap", false)]
    [InlineData("tap;wait 0.45;tap;wait 0.1;tap", true)]
    [InlineData("tap;wait 1;tap;wait 0.1;tap", true)]
    [InlineData("restore 1", true)]
    [InlineData("restore 3", true)]
    [InlineData("restore 2", false)]
    [InlineData("restore -1", true)]
    [InlineData("restore x", false)]
    [InlineData("tap;wait 1;restore x", true)]
    public void WhatLiesBehindFollowsTheLastTapOrRestoreOnceTheWaitsAreOver(string steps, bool open)
    {
        using var room = new Location();
        var w = new Wardrobe(room);
        Closed(room, w);
        // Capture starts after the door has been closed, so that only problems caused by the steps
        // are counted.
        using var log = Log.Capture();
        foreach (var step in steps.Split(';'))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                // A tap must be accepted even while the previous opening or closing is still
                // running.
                case "tap": Assert.True(w.Door.OnTap(Vector2.Zero, 0)); break;
                case "wait": Wait(room, double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "restore": w.Door.FromJSON(JSON.Parse($$"""{"state": "{{parts[1]}}"}""")); break;
            }
        }
        // One second outlasts the 0.5 s opening as well as the 0.2 s closing with the basket's
        // shrinking after it.
        Wait(room, 1.0);
        Shows(w, open);
        // Only a state that is not a number is worth a line.
        Assert.Equal(steps.Contains("restore x") ? 1 : 0, log.Problems.Count(p => p.Message.Contains("'x'")));
    }

    [Fact]
    public void ATapSwitchesTheLookAtOnceAndTheSlotsOnlyAfterTheOpeningTime()
    {
        using var room = new Location();
        var w = new Wardrobe(room);
        Closed(room, w);
        // Forgets whatever was heard while the door was being closed, so that the list below can
        // hold just this one tap.
        w.Heard.Clear();
        w.Door.OnTap(Vector2.Zero, 0);
        room.Step(2);
        Assert.Equal("anim1", w.AnimatorState);
        Assert.Equal(OpenShapeSize, Touch(w.Door).size);
        Assert.Equal([w.Door], w.Heard);
        Assert.False(w.ShelfToy.TouchCollider.Enabled);
        Assert.False(w.BasketToys[0].GameObject.ActiveSelf);
        // Together with the two frames above this passes the opening time of 0.5 s.
        Wait(room, 0.5);
        Assert.True(w.ShelfToy.TouchCollider.Enabled);
        Assert.True(w.BasketToys[0].GameObject.ActiveSelf);

        // Closing: colliders go after the closing time, the basket's things only once it has shrunk.
        w.Door.OnTap(Vector2.Zero, 0);
        // 0.25 s is past the closing time of 0.2 s but still within the basket's shrinking, so
        // colliders are off while the toys are still active.
        Wait(room, 0.25);
        Assert.False(w.ShelfToy.TouchCollider.Enabled);
        Assert.True(w.BasketToys[0].GameObject.ActiveSelf);
        Wait(room, 0.4);
        Assert.False(w.BasketToys[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Without slots ShelfToy, Basket and BasketToys stay null, so Shows cannot be used and the
    /// look is checked piece by piece.
    /// </summary>
    [Fact]
    public void ADoorWithoutSlotsStillAnimatesChangesItsShapeAndIsHeard()
    {
        using var room = new Location();
        var w = new Wardrobe(room, withSlots: false);
        w.Door.OnTap(Vector2.Zero, 0);
        room.Step(2);
        Assert.Equal("anim1", w.AnimatorState);
        Assert.Equal(OpenShapeSize, Touch(w.Door).size);
        Assert.Single(w.Heard);
        Assert.Null(w.Door.OnPointerDown(Vector2.Zero, 0));
    }

    [Fact]
    public void TheStateIsSavedAsNameAndStateText()
    {
        using var room = new Location();
        var w = new Wardrobe(room);
        w.Door.OnTap(Vector2.Zero, 0);
        // No frame has run since the tap: the state to be saved changes within OnTap itself, not
        // when the animation ends.
        var node = w.Door.ToJSON(null)!;
        Assert.Equal("WardrobeDoor", node["name"].Value);
        Assert.Equal("1", node["state"].Value);
    }

    /// <summary>A wall behind the door that takes or refuses what it is offered.</summary>
    public sealed class AnsweringWall : IEWall
    {
        public bool takes;
        public int asked;

        /// <summary>
        /// Counts the offer and answers without touching the object, so a toy the wall takes stays
        /// exactly where it was let go.
        /// </summary>
        public override bool OnHandleInteractee(IObject interactee)
        {
            asked++;
            return takes;
        }
    }

    /// <summary>
    /// "stopped" is the door's answer, "falls" whether the toy then moves to the edge. They differ
    /// in one row: a wall that takes the toy gives true, yet the toy stays put.
    /// </summary>
    [Theory]
    // The obstruct area's lower edge is at y -1, its depth -1; a stopped toy comes to rest there at z -1.1.
    [InlineData("below the edge", -1.6f, false, false, "", false, false)]
    [InlineData("above the edge", 1.0f, false, false, "", true, true)]
    [InlineData("open door", 1.0f, true, false, "", false, false)]
    [InlineData("wall-mounted, the wall takes it", 1.0f, false, true, "takes", true, false)]
    [InlineData("wall-mounted, the wall refuses", 1.0f, false, true, "refuses", true, true)]
    [InlineData("wall-mounted, no wall", 1.0f, false, true, "", true, true)]
    public void AClosedDoorStopsWhatIsLetGoAboveItsEdgeAndLetsItFallThere(string _, float toyY, bool open, bool wallMount, string wall,
        bool stopped, bool falls)
    {
        using var room = new Location();
        var w = new Wardrobe(room, withSlots: false);
        w.Door.isWallMount = wallMount;
        AnsweringWall? back = null;
        if (wall.Length > 0)
        {
            // The wall spans x -5 to 5 and y -3 to 3 at depth 20, so the toy at (0.2, 1) lies in
            // front of it.
            back = room.Add<AnsweringWall>("BackWall", new Vector2(0, 0), 20f, new Vector2(10, 6), setup: x => x.takes = wall == "takes");
        }
        if (open)
        {
            w.Door.OnTap(Vector2.Zero, 0);
            Wait(room, 1);
        }
        var toy = Loose(room, "Teddy", new Vector2(0.2f, toyY));
        var before = toy.Transform.Position;

        // Asks the door directly instead of dropping by finger, so the answer depends on the door
        // alone.
        Assert.Equal(stopped, w.Door.OnObstructInteractee(toy));
        Wait(room, 2);
        if (falls)
        {
            Assert.Equal(-1f, toy.Bottom, 3);
            Assert.Equal(-1.1f, toy.Transform.Position.Z, 3);
        }
        else
        {
            // Compared without tolerance: a toy that does not fall must not have moved at all.
            Assert.Equal(before, toy.Transform.Position);
        }
        // In both rows with a wall this comes to 1: the wall is asked exactly once, whether it
        // takes or refuses.
        if (back != null) Assert.Equal(wallMount && !open ? 1 : 0, back.asked);
    }

    /// <summary>
    /// The wrapper stands at y 1, inside the area where a closed door stops a toy, so the refusal
    /// comes from its kind and not from its place.
    /// </summary>
    [Fact]
    public void AWrapperIsNeverStopped()
    {
        using var room = new Location();
        var w = new Wardrobe(room, withSlots: false);
        var wrapper = room.Add<IOWrapper>("Sofa", new Vector2(0, 1), -2f);
        Assert.False(w.Door.OnObstructInteractee(wrapper));
    }
}
