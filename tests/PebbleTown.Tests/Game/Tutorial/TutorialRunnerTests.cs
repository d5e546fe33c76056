/*
 * Drives the tutorial runner through its static SetNextEvent and through real map loads, and
 * checks which step is current and when. RecordingStep objects share one list, so init and exit
 * calls of two steps can be compared as a single sequence. The map tests go through
 * TutorialWorld.Open, which loads the scene and lets the world settle before they look at the
 * runner, the tutorial mode flag and the map's colliders.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Tests.Game.Core;
using PebbleTown.Tutorial;

namespace PebbleTown.Tests.Game.Tutorial;

/// <summary>A step that writes what the runner asks of it, with what was current at the time.</summary>
public sealed class RecordingStep(string name, List<string> lines) : TutorialAction(name)
{
    public int updates;

    /// <summary>
    /// Reads the current step during the call itself, so the line shows whether the runner had
    /// switched yet; "none" covers both no runner and no step.
    /// </summary>
    public override void InitEvent() => lines.Add($"{eventName} init, current {TutorialSystem.Instance?.CurrentTutorialAction?.eventName ?? "none"}");

    public override void UpdateEvent() => updates++;

    public override void ExitEvent() => lines.Add($"{eventName} exit, current {TutorialSystem.Instance?.CurrentTutorialAction?.eventName ?? "none"}");
}

/// <summary>The runner: its step switching, which maps start which lesson, and what never starts a second one.</summary>
public sealed class TutorialRunnerTests
{
    [Fact]
    public void SetNextEventEndsTheOldStepBeforeTheNewOneSetsUpAndMakesItCurrentOnlyAfterwards()
    {
        using var world = new FlowWorld();
        var runner = new GameObject("Tutorial").AddComponent<TutorialSystem>();
        world.Step();
        var lines = new List<string>();
        var a = new RecordingStep("A", lines);
        var b = new RecordingStep("B", lines);

        TutorialSystem.SetNextEvent(a);
        // Setting the step that is already current must do nothing: the expected list has one init
        // for A and no exit before B comes.
        TutorialSystem.SetNextEvent(a);
        world.Step(3);
        TutorialSystem.SetNextEvent(b);
        Assert.Same(b, runner.CurrentTutorialAction);
        // B is removed before a world step runs, so its update count stays 0 although it gets both
        // init and exit.
        TutorialSystem.SetNextEvent(null);
        world.Step(3);
        TutorialSystem.SetNextEvent(null);

        Assert.Equal(["A init, current none", "A exit, current A", "B init, current A", "B exit, current B"], lines);
        Assert.Null(runner.CurrentTutorialAction);
        Assert.Equal(3, a.updates);
        Assert.Equal(0, b.updates);
    }

    [Theory]
    [InlineData("TownHandlerSelection", TutorialWorld.CustomMap, "BuildingSlotTapAction", "EmptySlotTapEvent")]
    [InlineData("OldMap", TutorialWorld.PlainMap, "SceneOpenAction", "SceneOpen")]
    [InlineData("TownHandler", TutorialWorld.PlainMap, null, null)]
    [InlineData("TownHandlerSelection", TutorialWorld.PremadeMap, null, null)]
    [InlineData("OldMap", TutorialWorld.PremadeMap, null, null)]
    public void TheOwnTownPlaysTheSlotLayoutAMapWithAnApartmentTheRoomLayoutAndPremadeTownsNothing(string scene, string record, string? step, string? name)
    {
        using var tutorial = new TutorialWorld();
        tutorial.Open(scene, record);

        Assert.Equal(scene, tutorial.Active);
        // A null in the row means no step may start; tutorial mode and HasStarted must then be
        // false, while the runner itself still exists.
        Assert.Equal(step, tutorial.Step?.GetType().Name);
        Assert.Equal(name, tutorial.Step?.eventName);
        Assert.Equal(step != null, GameManager.IsTutorialModeActive);
        Assert.NotNull(tutorial.Runner);
        Assert.Equal(step != null, tutorial.Runner!.HasStarted);
        Assert.Empty(tutorial.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMapOpenedWhileTheLessonRunsOrInTheFrameItEndsStartsNothing(bool completionTapped)
    {
        using var tutorial = new TutorialWorld();
        tutorial.Open("TownHandlerSelection", TutorialWorld.CustomMap);
        var runner = tutorial.Runner!;
        var step = tutorial.Step;
        var hand = runner.handTransform;
        Assert.NotNull(step);

        // The completion panel's tap clears the flag and opens a map at once.
        if (completionTapped) runner.ToggleTutorialState(false);
        // The same map and record start a SceneOpenAction when no lesson came before, so an
        // unchanged step here means the start was refused.
        tutorial.Open("OldMap", TutorialWorld.PlainMap);
        // Asks again by a direct call, so the refusal is checked apart from the map load.
        runner.CheckForTutorialEvent("OldMap");

        Assert.Equal("OldMap", tutorial.Active);
        Assert.Same(step, runner.CurrentTutorialAction);
        Assert.Same(hand, runner.handTransform);
        Assert.Equal(!completionTapped, GameManager.IsTutorialModeActive);
        var map = tutorial.Item<SceneSelectionItem>("GardenCard");
        Assert.True(map.MainCollider.Enabled, "a second lesson narrowed the map");
    }
}
