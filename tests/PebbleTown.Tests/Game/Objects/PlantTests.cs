/*
 * Follows plants through growing, bearing, withering and being restored from saved data. Tests
 * plant a specimen in a field with the FarmKit helpers, then either water it until it is complete
 * or call CultivateGrowable by hand. The growth tests measure when each stage comes, how eatables
 * appear and what happens to plant and field once the last one is taken. The restore tests feed a
 * saved stage number back in and check picture, ripeness and further growth. Plain and root plants
 * count stages differently, so many cases come in both kinds.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Objects.FarmKit;

namespace PebbleTown.Tests.Game.Objects;

public sealed class PlantGrowthTests
{
    /// <summary>
    /// A plain plant needs one step per picture and one more to bear: 2 pictures take 3 steps. A
    /// root plant is ripe on reaching its last picture, so 3 pictures take 3 steps. With no
    /// pictures the plant keeps its own sprite.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 3, "stage1")]
    [InlineData(false, 0, 1, "own")]
    [InlineData(false, 1, 2, "stage0")]
    [InlineData(true, 3, 3, "stage2")]
    [InlineData(true, 1, 1, "stage0")]
    public void APlantBearsAfterAStepPerPictureAndOneMoreARootPlantOnItsLastPicture(bool root, int pictures, int stepsUntilBearing, string shownWhenBearing)
    {
        using var at = new Location();
        IOPlant plant = root ? Plant<IORootPlant>(at, pictures) : Plant<IOPlant>(at, pictures);
        var field = Planted(at, plant);

        var steps = WaterUntilComplete(at, field, plant);

        Assert.True(plant.GrowthCompleted());
        Assert.Equal(stepsUntilBearing, steps.Count);
        Assert.Equal(shownWhenBearing, Shown(plant));
        // The first step needs 1.6 to 2 s of watering, each later one at least 1.5 s more, and none
        // comes while the last bounce still runs.
        Assert.InRange(steps[0].At, 1.6f, 2.05f);
        // Compares neighbouring steps, so a failure names the step that came too early and the
        // time it took.
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i].At - steps[i - 1].At >= 1.5f, $"step {i} came {steps[i].At - steps[i - 1].At} s after the one before");
        Assert.All(steps, s => Assert.False(s.DuringBounce));
        Assert.True(field.IsPlantReady());
        // A field with a fully grown plant still accepts cultivation and answers true.
        Assert.True(field.CultivateGrowable());
    }

    [Fact]
    public void TheStageAfterABounceWaitsForTheBounceEvenWhenWateringTimeHasPassed()
    {
        using var at = new Location();
        var plant = Plant<IOPlant>(at, 3);
        var field = Planted(at, plant);
        // With both times at zero the next cultivation advances the plant at once, without real
        // watering time.
        plant.growthTime = 0f;
        plant.nextGrowthTime = 0f;
        field.CultivateGrowable();
        Assert.Equal(1, plant.currentState);
        Assert.NotNull(plant.coroutine);
        // Zeroed again after the first stage, so that the bounce, and not watering time, is what
        // holds the next stage back.
        plant.nextGrowthTime = 0f;
        // Thirty steps are half a second at 60 steps a second; the bounce outlasts them, so all
        // thirty cultivations must leave the stage at 1.
        for (int i = 0; i < 30; i++)
        {
            field.CultivateGrowable();
            at.Step(1);
        }
        Assert.Equal(1, plant.currentState);
        // Seventy steps in all, by which time the bounce has ended and cleared the coroutine; the
        // next cultivation then advances.
        at.Step(40);
        Assert.Null(plant.coroutine);
        field.CultivateGrowable();
        Assert.Equal(2, plant.currentState);
    }

    /// <summary>
    /// Point i takes template i mod the template count: two templates over three points give A, B,
    /// A. With more templates than points the surplus is left out. The rows keep random off, so the
    /// order can be compared with a fixed string.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 3, "A,B,A")]
    [InlineData(false, 1, 3, "A,A,A")]
    [InlineData(false, 3, 2, "A,B")]
    public void EatablesAreTakenFromTheTemplatesInTurnAtTheOutputPoints(bool random, int templates, int points, string expected)
    {
        using var at = new Location();
        var plant = Plant<IOPlant>(at, 0, points, Enumerable.Range(0, templates).Select(i => Eatable(((char)('A' + i)).ToString())).ToArray(), random: random);
        var fruits = plant.SpawnEatablesOnGrow()!;
        Assert.Equal(expected, string.Join(",", fruits.Select(f => f.Name)));
        for (int i = 0; i < points; i++)
        {
            Assert.Same(plant.outputPos[i], fruits[i].Transform.Parent);
            Assert.Same(plant, fruits[i].Parent);
        }
        // They pop out one after the other, 0.425 s apart: the first at once, the last still hidden.
        Assert.True(fruits[0].Transform.LocalScale.X > 0f);
        // Twenty steps are about 0.33 s, short of the 0.425 s at which the second eatable starts,
        // so the last one must still be hidden afterwards too.
        Assert.Equal(Vector3.Zero, fruits[^1].Transform.LocalScale);
        at.Step(20);
        Assert.True(fruits[0].Transform.LocalScale.X > 0.9f);
        Assert.Equal(0f, fruits[^1].Transform.LocalScale.X, 3);
        // 140 steps in all are about 2.3 s, well past the 0.85 s start of a third eatable.
        at.Step(120);
        Assert.All(fruits, f => Assert.Equal(1f, f.Transform.LocalScale.X, 2));
    }

    [Fact]
    public void TakingTheLastEatableWithersThePlantAndTheFieldEmptiesAndResets()
    {
        using var at = new Location();
        var plant = Plant<IOPlant>(at, 0, outputs: 2);
        var field = Planted(at, plant);
        WaterUntilComplete(at, field, plant);
        at.Step(90);
        // A copy keeps both fruits reachable for the checks below, whatever happens to the plant's
        // own list as they are taken.
        var fruits = plant.fruits.ToArray();

        // Clearing the parent is how a fruit is taken; with one left, the plant stays complete and
        // in its field.
        fruits[0].SetParent(null, null);
        at.Step(5);
        Assert.True(plant.GrowthCompleted());
        Assert.Same(field, plant.Parent);

        // Taking the last one acts within the same call: the field lets go of the plant and the
        // plant moves under the room's root before any step runs.
        fruits[1].SetParent(null, null);
        Assert.False(plant.GrowthCompleted());
        Assert.Null(field.Growable);
        Assert.Same(at.Root.Transform, plant.Transform.Parent);
        // Waiting to be destroyed, the plant is not written into the room.
        var saved = at.Root.ExportJSON()["items"].ToString();
        // CurrentState is the key a plant writes its stage under, so its absence shows that the
        // withering plant was skipped.
        Assert.DoesNotContain("CurrentState", saved);

        at.Step(27); // 0.45 s
        Assert.True(field.isFieldReady);
        at.Step(6); // past 0.5 s: plain soil again
        Assert.False(field.isFieldReady);
        Assert.Equal("plain", field.fieldRenderer!.Sprite!.Name);
        Assert.True(field.fieldRenderer.Enabled);
        // 63 steps, or 1.05 s, since the last fruit was taken: the plant has shrunk almost to
        // nothing but still exists.
        at.Step(30);
        Assert.True(plant.IsAlive);
        Assert.True(plant.Transform.LocalScale.X < 0.05f, $"scale {plant.Transform.LocalScale}");
        at.Step(10); // past 1.2 s: gone
        Assert.False(plant.IsAlive);
        // The fruits were detached first, so they outlive the plant that bore them.
        Assert.All(fruits, f => Assert.True(f.IsAlive));
    }
}

/// <summary>
/// Out-of-range stages are pulled to the nearest valid one. With 3 pictures a plain plant runs from
/// 0 to 3, where state n shows picture n - 1, while a root plant runs from -1 to 2, where state n
/// shows picture n. Thus a saved 99 becomes 3 or 2.
/// </summary>
public sealed class PlantRestoreTests
{
    /// <summary>
    /// A plant restored from its saved stage shows what it showed, bears again when it bore, and takes
    /// the next watering without an exception, whatever the stored number.
    /// </summary>
    [Theory]
    [InlineData(false, 3, "0", "own", false, 0)]
    [InlineData(false, 3, "2", "stage1", false, 2)]
    [InlineData(false, 3, "3", "stage2", true, 3)]
    [InlineData(false, 3, "99", "stage2", true, 3)]
    [InlineData(false, 3, "-1", "own", false, 0)]
    [InlineData(false, 0, "0", "own", false, 0)]
    [InlineData(false, 0, "5", "own", false, 0)]
    [InlineData(true, 3, "-1", "own", false, -1)]
    [InlineData(true, 3, "0", "stage0", false, 0)]
    [InlineData(true, 3, "1", "stage1", false, 1)]
    [InlineData(true, 3, "2", "stage2", true, 2)]
    [InlineData(true, 3, "99", "stage2", true, 2)]
    [InlineData(true, 3, "-7", "own", false, -1)]
    [InlineData(true, 0, "0", "own", true, 0)]
    [InlineData(true, 0, "-1", "own", false, -1)]
    public void ARestoredPlantShowsItsSavedPictureAndGrowsOn(bool root, int pictures, string saved, string shown, bool ripe, int state)
    {
        using var at = new Location();
        IOPlant plant = root ? Plant<IORootPlant>(at, pictures) : Plant<IOPlant>(at, pictures);
        var field = Planted(at, plant);
        // The doubled dollar sign makes single braces literal JSON and double braces the inserted
        // value, so the stage is stored as a bare number.
        plant.FromJSON(JSON.Parse($$"""{"name":"Plant","CurrentState":{{saved}}}"""));

        Assert.Equal(shown, Shown(plant));
        Assert.Equal(ripe, plant.GrowthCompleted());
        Assert.Equal(state, plant.currentState);
        var steps = WaterUntilComplete(at, field, plant);
        Assert.True(plant.GrowthCompleted());
        // An upper bound for both kinds: 3 pictures allow 4 steps, and no pictures allow 2. A
        // plant restored at a later stage may need fewer.
        Assert.True(steps.Count <= Math.Max(pictures, 1) + 1);
    }

    [Fact]
    public void ARipeRootPlantSavedAndRestoredIsRipeAndPullsItsVegetable()
    {
        using var at = new Location();
        var plant = Plant<IORootPlant>(at, 3, outputs: 0, flowers: [Eatable("Carrot")]);
        var field = Planted(at, plant);
        WaterUntilComplete(at, field, plant);
        var saved = plant.ToJSON(null)!;
        // Three pictures are counted from 0 in a root plant, so the ripe stage is 2.
        Assert.Equal(2, saved["CurrentState"].AsInt);

        // A second plant in its own spot receives the saved data, so its ripeness can only come
        // from the restore and not from watering.
        var again = Plant<IORootPlant>(at, 3, outputs: 0, flowers: [Eatable("Carrot")], position: new Vector2(4, -2));
        Planted(at, again);
        again.FromJSON(saved);
        Assert.True(again.GrowthCompleted());
        // There are no output points here, so the vegetable comes from the flowers templates.
        var pulled = again.GetEatableOutput();
        Assert.Equal("Carrot", Assert.Single(pulled!).Name);
    }
}
