/*
 * Checks how machines serve, swallow or fill the things held at them, by calling the hover and
 * handling methods directly and letting frames pass in between. ScoopMachine replaces the loading
 * of foods, so the GUID given to a machine decides whether it finds something to serve. Results
 * are read from the chain of stacked foods, from counts of objects in the room and from the
 * captured log. Times are given in frames, 60 to a second, and several cases sit just below or
 * above a limit.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The topping machine, the juice machine and the popcorn box, in a room built in code.</summary>
public sealed class FoodMachineTests
{
    private static Sprite Picture(int w, int h) => new(new CpuTexture(w, h), new PixelRect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The category decides whether a machine serves this food. The default matches the one Machine
    /// sets, while the scoops are given None so that they are not taken for cones.
    /// </summary>
    private static IOEatable Food(Location room, string name, Vector2 at, StackCategory category = StackCategory.Cone) =>
        room.Add<IOEatable>(name, at, size: new Vector2(0.6f, 0.6f), setup: f =>
        {
            f.stackCategory = category;
            f.stackLine = 0.3f;
            f.cuttingSprite = Picture(60, 60);
            f.GameObject.AddComponent<SpriteRenderer>().Sprite = Picture(60, 60);
        });

    /// <summary>A machine whose foods come from a scoop lying in the room, or from nothing for an unknown GUID.</summary>
    private sealed class ScoopMachine : IEEatableMachine
    {
        public IObject? scoop;

        /// <summary>
        /// Only the GUID "scoop" finds a food. Any other gives null, which is the path that the
        /// unknown-GUID case needs.
        /// </summary>
        protected override IObject? LoadFood(string guid) => guid == "scoop" ? scoop : null;
    }

    private static ScoopMachine Machine(Location room, IObject? scoop, params string[] guids) =>
        room.Add<ScoopMachine>("IceCream", new(0, 0f), size: new Vector2(2, 2), setup: m =>
        {
            m.scoop = scoop;
            m.eatableCategory = StackCategory.Cone;
            m.spawnItemsGuid = guids.ToList();
            m.spawnPos = new Vector3(0, 0.9f, 0);
        });

    /// <summary>
    /// Follows the links upward from the cone and does not count the cone itself, so an empty cone
    /// gives 0.
    /// </summary>
    private static int Scoops(IOEatable cone)
    {
        int n = 0;
        for (var s = cone.stackedChild; s != null; s = s.stackedChild) n++;
        return n;
    }

    /// <summary>
    /// At one food a second, 150 frames (2.5 s) give two scoops and 54 frames (0.9 s) give none.
    /// The tyre is held as long as the first cone but has the wrong category.
    /// </summary>
    [Theory]
    [InlineData(StackCategory.Cone, 150, 2)]
    [InlineData(StackCategory.Cone, 54, 0)]
    [InlineData(StackCategory.Tyre, 150, 0)]
    public void AFoodOfTheMachinesCategoryHeldOverItGetsOneFoodASecond(StackCategory category, int frames, int expected)
    {
        using var room = new Location();
        var scoop = Food(room, "Scoop", new(6, 3f), StackCategory.None);
        var machine = Machine(room, scoop, "scoop");
        var cone = Food(room, "Cone", new(0, 0.5f), category);
        room.Step(1);

        Assert.Equal(category == StackCategory.Cone, cone.OnHoverEnter(machine));
        room.Step(frames);
        cone.OnHoverExit(machine);
        // Two more seconds after the exit would show a scoop that still arrived once the cone had
        // left.
        room.Step(120);

        Assert.Equal(expected, Scoops(cone));
        Assert.False(machine.IsMachineOn);
        // Only stacked scoops count, which leaves out the loose one that the machine copies. The
        // number must match the chain, so no extra copy has ended up stacked elsewhere.
        Assert.Equal(expected, room.Root.GetComponentsInChildren<IOEatable>().Count(f => f.Name == "Scoop" && f.IsStacked));
    }

    [Theory]
    [InlineData("")]
    [InlineData("nothing-like-it")]
    public void AMachineWithoutFoodsOrWithAnUnknownGuidLogsOnceAndMakesNothing(string guid)
    {
        // An empty argument stands for a machine with no GUIDs in its list, not for a list holding
        // an empty GUID.
        string[] guids = guid.Length == 0 ? [] : [guid];
        // Capturing starts before the room exists, so messages written during set-up are included
        // too.
        using var log = PebbleTown.Platform.Diagnostics.Log.Capture();
        using var room = new Location();
        var machine = Machine(room, null, guids);
        var cone = Food(room, "Cone", new(0, 0.5f));
        room.Step(1);
        int before = room.Root.GetComponentsInChildren<IObject>().Length;

        Assert.True(cone.OnHoverEnter(machine));
        // More than four seconds pass, enough for several servings at one a second, yet a single
        // message may be logged.
        room.Step(250);

        Assert.Equal(before, room.Root.GetComponentsInChildren<IObject>().Length);
        Assert.Single(log.Problems, p => p.Message.Contains("IceCream", StringComparison.Ordinal));
    }

    [Fact]
    public void FoodsTheHeldFoodRefusesStopPilingUpAtThree()
    {
        using var room = new Location();
        var scoop = Food(room, "Scoop", new(6, 3f), StackCategory.None);
        var machine = Machine(room, scoop, "scoop");
        // Below the machine's spawn point: a scoop made above it never lands on it.
        var cone = Food(room, "Cone", new(0, 3f));
        room.Step(1);
        Assert.True(cone.OnHoverEnter(machine));
        // Ten seconds would give about ten scoops if nothing held the machine back. It stops
        // because the ones already made are never taken.
        room.Step(600);
        // The scoop lying in the room that the machine copies, and three copies.
        Assert.Equal(4, room.Root.GetComponentsInChildren<IOEatable>().Count(f => f.Name == "Scoop"));
        Assert.Equal(0, Scoops(cone));
    }

    [Fact]
    public void TheJuiceMachineSwallowsAnyFoodAndItsDispenserTakesTheFoodsColour()
    {
        using var room = new Location();
        var dispenser = room.Add<IELiquidDispenser>("JuiceTap", new(4, 0f));
        var machine = room.Add<IEJuiceMachine>("Juicer", new(0, 0f), size: new Vector2(2, 2), setup: j =>
        {
            j.liquidDispenser = dispenser;
            j.baseLine = new Vector3(0, -0.5f, -0.2f);
        });
        var tomato = Food(room, "Tomato", new(0, 2f), StackCategory.None);
        tomato.eatableColor = Color.Red;
        var toy = room.Toy("Cup", new(0, 2f));
        room.Step(1);

        // The toy is offered first and refused, so the colour checked below can come only from the
        // tomato.
        Assert.False(machine.OnHandleInteractee(toy));
        Assert.True(machine.OnHandleInteractee(tomato));
        Assert.Equal(Color.Red, dispenser.liquidColor);
        // The colour passes over at once, but the food itself is gone only after some frames.
        room.Step(30);
        Assert.False(tomato.IsAlive);
    }

    /// <summary>
    /// The three stand four units apart so that they do not meet by themselves, and the tests make
    /// the hovers by calling them. The frame at the end lets set-up finish before the release
    /// filter is read.
    /// </summary>
    private static (IOPopcornBox box, IOPopcornMachine machine, CharacterMouth mouth) PopcornStand(Location room)
    {
        var machine = room.Add<IOPopcornMachine>("Popcorn", new(-4, 0f), size: new Vector2(2, 2), setup: m => m.isStatic = true);
        var mouth = room.Add<CharacterMouth>("Mouth", new(4, 0f));
        var box = room.Add<IOPopcornBox>("Box", new(0, 0f), setup: b =>
        {
            var corn = new GameObject("Popcorn");
            corn.Transform.SetParent(b.Transform, worldPositionStays: false);
            b.popcornRenderer = corn;
        });
        room.Step(1);
        return (box, machine, mouth);
    }

    /// <summary>
    /// A visit of 125 frames lasts just over two seconds and empties the box; 114 frames, 1.9 s, do
    /// not. Two visits of 114 add up to 3.8 s and still leave it full, because the break starts the
    /// count again.
    /// </summary>
    [Theory]
    [InlineData(new[] { 125 }, false)]
    [InlineData(new[] { 114 }, true)]
    [InlineData(new[] { 114, 114 }, true)]
    public void ThePopcornBoxFillsAtTheMachineAndEmptiesAfterTwoSecondsWithoutABreakAtAMouth(int[] visits, bool fullAfter)
    {
        using var room = new Location();
        var (box, machine, mouth) = PopcornStand(room);
        Assert.False(box.IsFull);
        // Entering alone fills the box: the exit follows without a frame in between.
        Assert.True(box.OnHoverEnter(machine));
        box.OnHoverExit(machine);
        Assert.True(box.IsFull);
        Assert.True(box.onReleaseFilter.IsMatch(ID.POPCORNMACHINE) && box.onReleaseFilter.IsMatch(ID.CHARACTER_MOUTH));

        foreach (int frames in visits)
        {
            Assert.True(box.OnHoverEnter(mouth));
            // The count starts at 1 because entering stands for the first frame, so a visit of 125
            // steps the room 124 times. The hover goes on answering true even after the box has
            // emptied.
            for (int i = 1; i < frames; i++)
            {
                room.Step(1);
                Assert.True(box.OnHover(mouth));
            }
            box.OnHoverExit(mouth);
            room.Step(10);
        }
        Assert.Equal(fullAfter, box.IsFull);
    }

    [Fact]
    public void KindsATemplateListsAreInTheReleaseFilterAfterSetUp()
    {
        using var room = new Location();
        var food = room.Add<IOEatable>("Apple", new(0, 0f), setup: f => f.extraReleaseIds = [ID.JUICEMACHINE]);
        var box = room.Add<IOSimple>("Box", new(2, 0f), setup: b => b.extraReleaseIds = [ID.CONVEYORBELT]);
        room.Step(1);

        Assert.True(food.onReleaseFilter.IsMatch(ID.JUICEMACHINE));
        // The extra kinds are added to those the food accepts by itself and do not replace them.
        Assert.True(food.onReleaseFilter.IsMatch(ID.EATABLEMACHINE));
        Assert.True(box.onReleaseFilter.IsMatch(ID.CONVEYORBELT));
        Assert.False(box.onReleaseFilter.IsMatch(ID.JUICEMACHINE));
    }
}
