/*
 * Plays the shipped Garden's farm from digging to picking, with pointer events sent to a headless
 * room. Garden opens the room scrolled to the farm, and Work carries a tool to a target, holds it
 * there and lets it go. Tests of saving open the room twice on one temporary store: the first room
 * is unloaded and closed before the second is opened, and the second must show what was planted or
 * picked. Objects are looked up again after reopening, since those of the first room are gone.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Input;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The shipped Garden's farm, opened headless and played with a finger.</summary>
public sealed class GardenFarmTests
{
    /// <summary>
    /// Giving two calls the same store makes the second open what the first one saved. The camera
    /// is moved before the wait of 150 frames, so that the view has come to rest when a test starts
    /// sending finger positions.
    /// </summary>
    private static ShippedRoom Garden(string? store = null)
    {
        var room = new ShippedRoom("Garden", seed: 5, store: store, waitFrames: 40);
        room.Root.ScrollingListner!.ChangeCameraPosition(21.7f);
        room.Step(150);
        return room;
    }

    private static IEGrowableField Field(ShippedRoom room, string name) => room.One<IEGrowableField>(name);

    /// <summary>
    /// Picks the tool up and carries it until its working collider lies over the target's middle,
    /// holds it there for the time given and lets go somewhere else (or there).
    /// </summary>
    private static void Work(ShippedRoom room, IObject tool, IEntity target, float seconds, bool releaseAway = true)
    {
        var grip = new Vector2(tool.Transform.Position.X, tool.Transform.Position.Y);
        room.Send(PointerPhase.Press, grip);
        room.Step(1);
        // The tool is first lifted and given half a second to follow, so the distances measured
        // below are those of a tool in the hand.
        var finger = room.Carry(grip, grip + new Vector2(0, 1.5f), 10);
        room.Step(30);
        // The finger holds the tool at one point while another part of it does the work, and the
        // tool may trail behind. Each pass therefore measures the gap that is left: with the
        // working collider at (3, 1) and the goal at (5, 0), the finger moves by (2, -1).
        for (int pass = 0; pass < 3; pass++)
        {
            var working = tool.InteracteeCollider.Bounds.Center;
            var goal = target.MainCollider.Bounds.Center;
            finger = room.Carry(finger, finger + new Vector2(goal.X - working.X, goal.Y - working.Y), 15);
            room.Step(10);
        }
        // The tool may already be working during the passes above, so the time given is a minimum
        // and not an exact dose.
        room.Step((int)Math.Round(seconds * 60));
        // Moving up by 3 before letting go keeps the tool from being dropped onto the target.
        if (releaseAway) finger = room.Carry(finger, finger + new Vector2(0, 3f), 10);
        room.Send(PointerPhase.Release, finger);
        room.Step(40);
    }

    [Fact]
    public void TheFarmOpensWithItsFixturesAndARipeCarrotAndNoProblems()
    {
        using var room = Garden();
        Assert.Empty(room.Log.Problems);
        Assert.Equal(3, room.All<IOHarvestField>().Length);
        Assert.Equal(["FieldA", "FieldB", "FieldC", "Plot1", "Plot2", "Plot3", "Trampoline"], room.Root.gameplay.sceneItems.Select(i => i.Name));
        var carrot = Assert.IsType<IORootPlant>(Field(room, "FieldC").Growable);
        Assert.True(carrot.GrowthCompleted());
        Assert.Null(Field(room, "FieldA").Growable);
        // The wrench is tied to the pipe by a call stored in the room's content, so renaming
        // FixPipeLine would break the button without a compile error here.
        var call = Assert.Single(room.One<IOButton>("Wrench").onClickEvent.PersistentCalls);
        Assert.Same(room.One<IOPipeLine>("Pipe"), call.Target);
        Assert.Equal("FixPipeLine", call.MethodName);
        Assert.Equal(0f, room.One<AlphaOnGrow>("Hedge").spriteRenderer!.Color.A);
    }

    [Fact]
    public void ThreeTapsOnTheWrenchMendThePipeAndTheGroundSprinklerGrowsTheLawn()
    {
        using var room = Garden();
        var pipe = room.One<IOPipeLine>("Pipe");
        var sprinkler = room.One<GroundSprinkler>("GroundSprinkler");
        var lawn = room.One<ScaleOnGrow>("Lawn");
        var wrench = room.One<IOButton>("Wrench").Transform.Position;
        for (int i = 0; i < 3; i++)
        {
            Assert.False(sprinkler.isON);
            room.Tap(new Vector2(wrench.X, wrench.Y));
            // A tap during a running repair would be ignored, so each one waits 62 frames, a
            // little over a second.
            room.Step(62);
        }
        Assert.True(pipe.IsWhole);
        Assert.True(sprinkler.isON);
        // The tap shows itself open.
        Assert.Equal([false, true], sprinkler.tap!.states.Select(s => s.ActiveSelf));
        Assert.Equal(2, sprinkler.sprinkler.growingFields.Count);
        room.Step(60 * 10);
        Assert.True(lawn.isGrown);
        Assert.True(room.One<AlphaOnGrow>("Hedge").spriteRenderer!.Color.A > 0.8f);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void DigPlantWaterAndPickThenTheRoomComesBackWithThePlantAndThePickedFlower()
    {
        // The store is declared outside both rooms, so it outlives them and is removed last.
        using var store = new PebbleTown.Tests.Platform.Storage.TempFolder();
        using (var room = Garden(store.Path))
        {
            var field = Field(room, "FieldA");
            Work(room, room.Object("Shovel"), field, 0.6f);
            Assert.True(field.IsFieldReady());

            // The seeds are held for a second because the plant is thrown and takes some frames to
            // arrive in the field.
            Work(room, room.Object("FlowerSeeds"), field, 1f);
            var plant = Assert.IsType<IOPlant>(field.Growable);
            Assert.Equal("FlowerPlant", plant.Name);

            Work(room, room.Object("WateringCan"), field, 8f);
            Assert.True(plant.GrowthCompleted(), $"stage {plant.currentState}");
            // The plant counts as complete before its flowers are picked; the extra 90 frames let
            // things settle so that the flower's position can be used for the press.
            room.Step(90);

            var flower = plant.fruits[0];
            var at = new Vector2(flower.Transform.Position.X, flower.Transform.Position.Y);
            room.Send(PointerPhase.Press, at);
            room.Step(1);
            room.Send(PointerPhase.Release, room.Carry(at, at + new Vector2(1.5f, -2f)));
            room.Step(60);
            Assert.Same(room.Root.Transform, flower.Transform.Parent);
            // Picking moves the flower to the room's root but leaves the plant in its field,
            // unlike the carrot, which takes its plant with it.
            Assert.Same(plant, field.Growable);
            room.Unload();
            Assert.Empty(room.Log.Problems);
        }
        using (var again = Garden(store.Path))
        {
            var plant = Assert.IsType<IOPlant>(Field(again, "FieldA").Growable);
            Assert.True(plant.GrowthCompleted());
            // The plant comes back with three flowers although one was picked, and the picked one
            // is found separately, lying in the room.
            Assert.Equal(3, plant.fruits.Count);
            Assert.Single(again.All<IOSimple>(), o => o.Transform.Parent == again.Root.Transform && o.Name is "RedFlower");
            Assert.Empty(again.Log.Problems);
        }
    }

    [Fact]
    public void ASeedPlantedInAPlotIsStillPlantedThereWhenTheRoomComesBack()
    {
        using var store = new PebbleTown.Tests.Platform.Storage.TempFolder();
        using (var room = Garden(store.Path))
        {
            var plot = room.One<IOHarvestField>("Plot3");
            Work(room, room.Object("Shovel"), plot, 0.7f);
            room.Step(30);
            Assert.Equal(1, plot.currentState);
            // Taking the rightmost active seed makes the choice independent of the order in which
            // the room lists them.
            var seed = (IOSeed)room.Root.GetComponentsInChildren<IOSeed>(includeInactive: false).OrderBy(s => s.Transform.Position.X).Last();
            room.Drop(seed, plot);
            Assert.Same(seed, plot.seed);
            room.Unload();
        }
        using (var again = Garden(store.Path))
        {
            var plot = again.One<IOHarvestField>("Plot3");
            Assert.NotNull(plot.seed);
            Assert.Same(plot, plot.seed!.Parent);
            Assert.Equal(1, plot.currentState);
            // Exactly one seed is left loose. A planted seed that was also saved as a loose one
            // would make two.
            Assert.Single(again.All<IOSeed>(), s => s.Transform.Parent == again.Root.Transform);
            Assert.Empty(again.Log.Problems);
        }
    }

    [Fact]
    public void ASeedSprinkledInItsPlotBloomsAndGoesWithItsLastTomato()
    {
        using var room = Garden();
        var plot = room.One<IOHarvestField>("Plot2");
        Work(room, room.Object("Shovel"), plot, 0.7f);
        room.Step(30);
        var seed = room.Root.GetComponentsInChildren<IOSeed>(includeInactive: false).First();
        room.Drop(seed, plot);
        Assert.Same(seed, plot.seed);

        // Fourteen seconds of water take the seed through its stages. The message gives the stage
        // and the watering time, which tells a slow growth from a sprinkler that missed the plot.
        Work(room, room.Object("HandSprinkler"), plot, 14f);
        Assert.True(seed.flowerBloomed, $"stage {seed.CurrentState} after {seed.wateringTime} s of water");
        // The plot returns to its undug state as soon as the seed blooms, while the seed is still
        // in it.
        Assert.Equal(0, plot.currentState);
        // The copy keeps the loop below independent of the seed's own list, which may change as
        // tomatoes are taken.
        var tomatoes = seed.fruitsSpawned.ToArray();
        Assert.Equal(["Tomato", "Tomato"], tomatoes.Select(t => t.Name));
        foreach (var tomato in tomatoes)
        {
            var at = new Vector2(tomato.Transform.Position.X, tomato.Transform.Position.Y);
            room.Send(PointerPhase.Press, at);
            room.Step(1);
            room.Send(PointerPhase.Release, room.Carry(at, at + new Vector2(0.5f, -2f)));
            room.Step(20);
            Assert.Same(room.Root.Transform, tomato.Transform.Parent);
        }
        // With its last tomato gone the seed leaves the plot at once, but it is destroyed only
        // some frames later, hence the wait before the next check.
        Assert.Null(plot.seed);
        room.Step(70);
        Assert.False(seed.IsAlive);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void PressingTheRipeCarrotPutsItInTheFingerAndTheFieldEmpties()
    {
        using var store = new PebbleTown.Tests.Platform.Storage.TempFolder();
        using (var room = Garden(store.Path))
        {
            var field = Field(room, "FieldC");
            var plant = (IORootPlant)field.Growable!;
            var at = new Vector2(plant.Transform.Position.X, plant.Transform.Position.Y + 0.5f);
            room.Send(PointerPhase.Press, at);
            room.Step(1);
            // The carrot is looked up after the press because the press brings it out of the
            // plant. It is selected already, so the same finger goes on carrying it without a
            // second press.
            var carrot = room.Object("Carrot");
            Assert.True(carrot.IsSelected);
            Assert.Null(field.Growable);
            var finger = room.Carry(at, at + new Vector2(-3f, 1f));
            room.Send(PointerPhase.Release, finger);
            room.Step(30);
            Assert.False(carrot.IsSelected);
            Assert.Same(room.Root.Transform, carrot.Transform.Parent);
            room.Step(60);
            Assert.False(plant.IsAlive);
            // The harvested field has to be dug again. This is read a second after the release, as
            // the plant's removal and the field's reset take time.
            Assert.False(field.IsFieldReady());
            room.Unload();
        }
        using (var again = Garden(store.Path))
        {
            Assert.Null(Field(again, "FieldC").Growable);
            Assert.Single(again.All<IOSimple>(), o => o.Name == "Carrot");
            Assert.Empty(again.Log.Problems);
        }
    }
}
