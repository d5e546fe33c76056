/*
 * Takes a plot and a seed through digging, planting, watering and picking, moving time on frame by
 * frame at 60 frames to the second. `Dig` stands in for a shovel visit and is the way the later
 * tests get a plot ready, since a seed is refused before that. Each test makes its own `Location`
 * and steps it between actions, because pictures, movement and growth change over frames and not
 * within the call that starts them.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Objects.FarmKit;

namespace PebbleTown.Tests.Game.Objects;

public sealed class HarvestPlotTests
{
    /// <summary>
    /// The pictures are indexed by `currentState`: 0 is plain and 1 is dug.
    /// </summary>
    private static IOHarvestField Plot(Location at, Vector2? position = null) =>
        at.Add<IOHarvestField>("Plot", position ?? new Vector2(0, -2), size: new Vector2(1.9f, 0.8f), setup: p =>
        {
            p.harvestState = [Pic("plain"), Pic("dug")];
            p.GameObject.AddComponent<SpriteRenderer>().Sprite = p.harvestState[0];
        });

    /// <summary>
    /// `pictures` sets the number of growth stages and `bloomPoints` the number of fruits. With two
    /// points, the fruits hang at x -0.3 and 0.3.
    /// </summary>
    private static IOSeed Seed(Location at, int pictures = 3, int bloomPoints = 2, string name = "Seed") =>
        at.Add<IOSeed>(name, new Vector2(3, -3.5f), size: new Vector2(0.5f, 0.5f), setup: s =>
        {
            s.GameObject.AddComponent<SpriteRenderer>().Sprite = Pic("seed");
            s.growthStates = Pics("stage", pictures);
            s.flower = Eatable("Tomato");
            s.bloomPos = Enumerable.Range(0, bloomPoints).Select(i =>
            {
                var point = new GameObject($"Bloom{i}");
                point.Transform.SetParent(s.Transform, worldPositionStays: false);
                point.Transform.LocalPosition = new Vector3(-0.3f + 0.6f * i, 1f, -0.2f);
                return point.Transform;
            }).ToArray();
        });

    /// <summary>Shovel work for that long in one visit, then the shovel leaves the plot.</summary>
    private static int Dig(Location at, IOHarvestField plot, float seconds)
    {
        // Counts how often the plot reports a finished dig, which is at most once however long the
        // work goes on.
        int callbacks = 0;
        for (int i = 0; i < Math.Round(seconds * 60); i++)
        {
            at.Step(1);
            plot.HarvestField(() => callbacks++);
        }
        plot.ResetHarvestField();
        return callbacks;
    }

    [Fact]
    public void HalfASecondOfShovelInOneVisitDigsThePlotAndLeavingEarlierStartsTheCountAgain()
    {
        using var at = new Location();
        var plot = Plot(at);
        // Two visits of 0.4 s make 0.8 s together, more than a dig needs, yet the plot stays plain
        // because the reset at the end of `Dig` clears the count.
        Assert.Equal(0, Dig(at, plot, 0.4f));
        Assert.Equal(0, Dig(at, plot, 0.4f));
        Assert.Equal(0, plot.currentState);

        Assert.Equal(1, Dig(at, plot, 0.55f));
        Assert.Equal(1, plot.currentState);
        // The state changes as soon as the dig is done, while the picture follows later, so for a
        // few frames the two differ.
        Assert.Equal("plain", plot.spriteRenderer!.Sprite!.Name);
        at.Step(20); // the dug picture 0.25 s into the dig
        Assert.Equal("dug", plot.spriteRenderer.Sprite!.Name);
        // Further work on a dug plot does nothing.
        Assert.Equal(0, Dig(at, plot, 1f));
    }

    [Fact]
    public void APlotTakesOneSeedOnlyOnceDugAndNothingElse()
    {
        using var at = new Location();
        var plot = Plot(at);
        var seed = Seed(at);
        var other = Seed(at, name: "Other");
        var toy = at.Toy("Toy", new Vector2(2, -3));

        // The same seed is accepted further down, so being undug is the reason for this refusal.
        Assert.False(plot.OnHandleInteractee(seed));
        Dig(at, plot, 0.6f);
        at.Step(20);
        Assert.False(plot.OnHandleInteractee(toy));
        Assert.True(plot.OnHandleInteractee(seed));
        Assert.False(plot.OnHandleInteractee(other));
        Assert.Same(seed, plot.seed);
        Assert.Same(plot, seed.Parent);
        Assert.True(seed.IsStatic);
        at.Step(20);
        Assert.Equal(new Vector3(0, 0, -1), seed.Transform.LocalPosition);
    }

    [Fact]
    public void ASeedBloomsAfterAbout15And3And6SecondsOfWateringAndLeavesWithItsLastFruit()
    {
        using var at = new Location();
        var plot = Plot(at);
        var seed = Seed(at, pictures: 3, bloomPoints: 2);
        seed.nextGrowthTime = 1.5f;
        Dig(at, plot, 0.6f);
        at.Step(20);
        Assert.True(plot.OnHandleInteractee(seed));
        at.Step(15);

        var starts = new List<float>();
        bool wasGrowing = false;
        // The limit of 1200 frames, or 20 s, ends the test if the seed never blooms. A growth is
        // noted in the frame its coroutine appears, with the watering time reached by then; the
        // thresholds double from 1.5 to 3 to 6.
        for (int frame = 0; frame < 60 * 20 && !seed.flowerBloomed; frame++)
        {
            plot.StartGrowing();
            bool growing = seed.growthCoroutine != null;
            if (growing && !wasGrowing) starts.Add(seed.wateringTime);
            wasGrowing = growing;
            if (seed.CurrentState >= 1) Assert.Equal(0, plot.currentState);
            at.Step(1);
        }
        Assert.True(seed.flowerBloomed);
        Assert.Equal(3, starts.Count);
        Assert.InRange(starts[0], 1.5f, 1.6f);
        Assert.InRange(starts[1], 3.0f, 3.1f);
        Assert.InRange(starts[2], 6.0f, 6.15f);
        Assert.Equal("stage2", seed.spriteRenderer!.Sprite!.Name);
        // The plot closed over the seed at its first stage.
        Assert.Equal(0.5f, seed.Transform.LocalPosition.Z);

        // Copied to an array so the fruits can still be checked after they have been taken off the
        // seed.
        var fruits = seed.fruitsSpawned.ToArray();
        Assert.Equal(2, fruits.Length);
        Assert.All(fruits, f => Assert.Equal(1f, f.Transform.LocalScale.X, 2));
        fruits[0].SetParent(null, null);
        Assert.Same(plot, seed.Parent);
        // Taking the last fruit frees the plot at once. The seed moves to the room's root and
        // gives nothing to save, then disappears between 55 and 65 frames later, while the picked
        // fruits stay.
        fruits[1].SetParent(null, null);
        Assert.Null(plot.seed);
        Assert.Same(at.Root.Transform, seed.Transform.Parent);
        Assert.Null(seed.ToJSON(null));
        at.Step(55);
        Assert.True(seed.IsAlive);
        at.Step(10);
        Assert.False(seed.IsAlive);
        Assert.Equal(0, plot.currentState);
        Assert.All(fruits, f => Assert.True(f.IsAlive));
    }
}
