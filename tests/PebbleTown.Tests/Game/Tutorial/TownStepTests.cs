/*
 * Checks the map steps of the tutorial against a whole game world built by TutorialWorld, by
 * loading maps and advancing frames rather than by calling the steps' setup directly. The slot
 * tests load a wide town and follow the camera pan, during which the room has no input system. The
 * map tests open scenes one after another and look at which load marks a step as performed. The
 * failure test feeds in maps the step cannot work with and checks that the runner, its objects and
 * its locks are gone. Frame counts matter throughout, since the pan, the dimming and the hand only
 * move on when the world is stepped.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Storage;
using PebbleTown.Tutorial;

namespace PebbleTown.Tests.Game.Tutorial;

/// <summary>The tutorial's steps on the maps: the pan to a far slot, the room layout, and the clean end when a step cannot set up.</summary>
public sealed class TownStepTests
{
    /// <summary>
    /// The pan is measured by the frames in which the root has no input system, so the loop below
    /// ends on the very frame touches return.
    /// </summary>
    [Fact]
    public void ASlotPastTheRightEdgeIsPannedSixUnitsIntoTheViewWithTouchesOffUntilTheDimmingStarts()
    {
        using var tutorial = new TutorialWorld(wideTown: true);
        GameManager.LoadScene("TownHandlerSelection", JSON.Parse(TutorialWorld.CustomMap));
        tutorial.StepUntil(() => tutorial.Step is BuildingSlotTapAction, "the slot step never began");
        var root = tutorial.Root;
        var slot = tutorial.Item<TownBuildingSelector>("TutorialSlot");
        var runner = tutorial.Runner!;
        float start = root.Camera!.Transform.LocalPosition.X;
        // The two starts cancel out, leaving the slot's right edge minus half the view plus 6.
        // With a view 20 wide and a slot ending at 15, the camera should stop at 15 - 10 + 6 = 11,
        // which puts that edge 6 units inside the view.
        float expected = start + slot.MainCollider.Bounds.Max.X - (start + root.cameraSize.X / 2f) + 6f;
        // Holds only if the slot's right edge lies beyond the view at the start; otherwise no pan
        // would be needed and the test would prove nothing.
        Assert.True(expected > start + 6f);

        var framesWithoutInput = 0;
        // The cap of 600 keeps a pan that never ends from hanging the test; the range check then
        // rejects 600, and also rejects a wait shorter than 30 frames.
        while (root.iInputSystem == null && framesWithoutInput < 600)
        {
            Assert.Equal(0f, runner.alphaSpriteRenderer!.Color.A);
            tutorial.World.Step();
            framesWithoutInput++;
        }
        Assert.InRange(framesWithoutInput, 30, 599);
        Assert.InRange(root.Camera.Transform.LocalPosition.X, expected - 0.3f, expected + 0.3f);

        tutorial.World.Step(60);
        Assert.True(runner.handTransform!.GameObject.ActiveSelf);
        Assert.Equal(runner.AlphaColor, runner.alphaSpriteRenderer!.Color);
        Assert.Equal(slot.Transform.Position + new Vector3(0, 0.75f, 0), runner.handTransform.Position);
    }

    /// <summary>
    /// Ten frames are well inside the pan, which the test above requires to last at least 30, so
    /// the step is ended while the camera is still under way.
    /// </summary>
    [Fact]
    public void EndingTheSlotStepMidPanStopsThePanAndGivesTouchesBack()
    {
        using var tutorial = new TutorialWorld(wideTown: true);
        GameManager.LoadScene("TownHandlerSelection", JSON.Parse(TutorialWorld.CustomMap));
        tutorial.StepUntil(() => tutorial.Step is BuildingSlotTapAction, "the slot step never began");
        tutorial.World.Step(10);
        var root = tutorial.Root;
        Assert.Null(root.iInputSystem);

        TutorialSystem.SetNextEvent(null);
        // Checked without stepping a frame: input has to come back in the same call that ends the
        // step.
        Assert.NotNull(root.iInputSystem);
        var scroller = root.ScrollingListner!;
        // The target is read after the end, so a pan that still ran would shift it during the 60
        // frames that follow.
        float aim = scroller.targetPosition.X;
        tutorial.World.Step(60);
        Assert.Equal(aim, scroller.targetPosition.X, 3);
    }

    [Fact]
    public void AFilledSlotsTapCountsOnlyTheNextFinishedLoad()
    {
        using var tutorial = new TutorialWorld();
        tutorial.Open("TownHandlerSelection", TutorialWorld.CustomMap);
        // A step of its own, never made current, so that no exit tidies up after it.
        var step = new BuildingSlotTapAction("SceneOpen");
        step.SlotAreaClicked(false);
        Assert.False(step.IsPerformed);

        tutorial.Open("OldMap", TutorialWorld.PlainMap);
        Assert.True(step.IsPerformed);
        // Cleared by hand so that the next load could set it again if the step were still
        // listening; staying false shows that one tap covers one load.
        step.IsPerformed = false;
        tutorial.Open("TownHandler", TutorialWorld.PlainMap);
        Assert.False(step.IsPerformed);
    }

    [Fact]
    public void OnAMapWithAnApartmentOnlyItStaysTappableAndOnlyOpeningTheApartmentEndsTheStep()
    {
        using var tutorial = new TutorialWorld();
        tutorial.Open("OldMap", TutorialWorld.PlainMap);
        tutorial.World.Step(60);
        var step = Assert.IsType<SceneOpenAction>(tutorial.Step);
        var runner = tutorial.Runner!;
        var apartment = tutorial.Item<SceneSelectionItem>("ApartmentCard");
        Assert.True(runner.handTransform!.GameObject.ActiveSelf);
        Assert.Equal(apartment.Transform.Position, runner.handTransform.Position);
        // The other cards and the building lose their colliders, which leaves the apartment as the
        // only one of these items a finger can hit.
        foreach (var other in new[] { "GardenCard", "KitchenCard" })
            Assert.False(tutorial.Item<SceneSelectionItem>(other).MainCollider.Enabled, other);
        Assert.False(tutorial.Item<IOSimple>("MoreAppsBuilding").MainCollider.Enabled);
        Assert.True(apartment.MainCollider.Enabled);

        // Another room opening does not count.
        tutorial.Open("Kitchen", """{"nextSceneType": "GAME_SCENE", "sceneId": "custom_rooms/Kitchen", "slotID": "custom_rooms/", "playMode": true}""");
        // Confirms that the kitchen really opened, so the unperformed step below is not merely the
        // result of a load that failed.
        Assert.Equal("Kitchen", tutorial.Active);
        Assert.False(step.IsPerformed);
        Assert.Same(step, tutorial.Step);

        tutorial.Open("Apartment", """{"nextSceneType": "GAME_SCENE", "sceneId": "Apartment_Tutorial", "slotID": "custom_rooms/", "worldName": "Apartment", "playMode": true}""");
        Assert.Equal("Apartment", tutorial.Active);
        Assert.True(step.IsPerformed);
    }

    /// <summary>
    /// Each row gives a label for failure messages, the scene to open, whether the town lacks the
    /// slot, the saved town file if there is one, and a fragment the logged error must contain. In
    /// the second row the file puts Garden on the tutorial slot, and the message must name it.
    /// </summary>
    public static TheoryData<string, string, bool, string?, string> CannotSetUp => new()
    {
        { "a town without its tutorial slot", "TownHandlerSelection", true, null, "the town has no tutorial slot" },
        { "a town whose tutorial slot is built on", "TownHandlerSelection", false, """{"MyTown_TutorialSlot": {"scene": "Garden"}}""", "already holds Garden" },
        { "a map with a slot but no Apartment", "SlotlessMap", false, null, "the map has no Apartment" },
    };

    [Theory]
    [MemberData(nameof(CannotSetUp))]
    public void AStepThatCannotSetUpEndsTheTutorialCleanlyForThisLaunch(string what, string scene, bool slotless, string? townFile, string reason)
    {
        using var tutorial = new TutorialWorld(slotlessTown: slotless, townFile: townFile);
        // As from the intro: nothing lies under the first map.
        tutorial.World.Manager.ChangeStack(Array.Empty<string>());
        tutorial.Open(scene, TutorialWorld.CustomMap);
        tutorial.World.Step(2);

        Assert.False(GameManager.IsTutorialModeActive, what);
        // The runner has to be gone from the static instance, from the manager and from the
        // scenes, inactive objects included, since a leftover in any of them could act on a later
        // map.
        Assert.Null(TutorialSystem.Instance);
        Assert.Null(tutorial.World.Manager.CurrentTutorialSystem);
        Assert.Null(tutorial.World.Host.Scenes.FindFirstObjectByType<TutorialSystem>(includeInactive: true));
        Assert.Empty(tutorial.World.Host.Scenes.FindObjectsByType<PebbleTown.Platform.Animation.Animator>(includeInactive: true));
        var error = Assert.Single(tutorial.Errors);
        Assert.Contains(reason, error.Message);
        Assert.True(tutorial.World.Manager.backButton!.Interactable);
        // Nothing is stored about the tutorial's state, so the end applies to this launch only.
        Assert.False(new StoredSettings(tutorial.World.Data).HasKey(GameManager.TutorialStateKey));
        Assert.Equal(["DeziScreen", scene], tutorial.World.History);
        foreach (var item in tutorial.World.Host.Scenes.FindObjectsByType<SceneSelectionItem>())
            Assert.True(item.MainCollider.Enabled, item.Name);

        // No runner is left to start on a later map.
        tutorial.Open("OldMap", TutorialWorld.PlainMap);
        // On this same map a running tutorial switches this card's collider off, so an enabled one
        // shows that no step began.
        Assert.True(tutorial.Item<SceneSelectionItem>("GardenCard").MainCollider.Enabled);
        Assert.False(GameManager.IsTutorialModeActive);
    }
}
