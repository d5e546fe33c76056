/*
 * Plays the shipped game headless from its intro, through the privacy notice and the tutorial, to
 * the home scene. Boot prepares the data folder and installs input, audio and rendering before
 * starting the game; Step, StepUntil and Settled then move it on frame by frame, and Tap sends
 * real pointer events. RoomLesson plays the stages inside the apartment, borrowing Step and
 * StepUntil from here. One test follows a full first launch, one breaks a stage on purpose, and
 * one starts with the tutorial already done.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Input.Scripting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Services;
using PebbleTown.Tests.Platform.Storage;
using PebbleTown.Tutorial;

namespace PebbleTown.Tests.Game.Tutorial;

/// <summary>The shipped game from its first scene on a fresh data folder, headless, with house ads and no consent form.</summary>
public sealed class FirstLaunchTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly GameHost _host = new(9);
    private readonly Log.LogCapture _log = Log.Capture();
    private DataFolder? _data;
    private readonly RecordingAudioBackend _audio = new();

    public void Dispose()
    {
        // The game quits while the log is still captured and its data folder still exists; the
        // folder goes last.
        _host.Quit();
        _log.Dispose();
        _temp.Dispose();
    }

    private void Boot(bool tutorialDone)
    {
        _data = new DataFolder(_temp["data"]);
        var settings = new StoredSettings(_data);
        // Both the finished tutorial and the accepted notice are stored, and saved before the game
        // starts, so the launch looks like that of a returning player.
        if (tutorialDone)
        {
            settings.SetString(GameManager.TutorialStateKey, "Completed");
            settings.SetString(ConsentDialog.CONSENT_AGREEMENT, "true");
            settings.Save();
        }
        EventSystem.Install(_host, new ScriptedInputSource());
        AudioSystem.Install(_host, _audio);
        RenderSystem.Install(_host);
        var queue = new GameThreadQueue();
        var dialogs = new DialogQueue();
        GameStart.Boot(new GameContext
        {
            Host = _host,
            Data = _data,
            Settings = settings,
            Content = new ContentLibrary(),
            Dialogs = dialogs,
            GameThread = queue,
            Advertising = new HouseAds(dialogs, queue),
            RemoteConfig = new LocalRemoteConfig(queue),
        });
    }

    private string Active => _host.Scenes.ActiveScene.Name;

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _host.Step(1 / 60.0);
    }

    private void StepUntil(Func<bool> done, string what, int limit = 1200)
    {
        // The limit counts frames, so the default of 1200 is 20 simulated seconds. The condition
        // is checked once more after the loop, so one that comes true on the last step still
        // passes, and a failure names the scene the game was stuck in.
        for (var i = 0; i < limit && !done(); i++) Step();
        Assert.True(done(), $"{what} (in {Active})");
    }

    private void Settled(string scene) =>
        StepUntil(() => Active == scene && !SceneBuilder.IsLoading && SceneBuilder.Instance!.currGO == null, $"never settled in {scene}");

    private void Tap(IObject item)
    {
        // The item's centre is projected through the scene's own camera, so the tap passes the
        // same hit testing as a finger. A frame runs between press and release so that the game
        // handles them apart, and the zero movement keeps it from being a drag.
        var root = SceneBuilder.Instance!.sceneDelegate.InteractiveSystem!;
        var centre = item.MainCollider.Bounds.Center;
        var s = root.Camera!.WorldToScreenPoint(new Vector3(centre.X, centre.Y, 0));
        var events = EventSystem.For(_host);
        events.Process(new PointerEvent(PointerPhase.Press, new Vector2(s.X, s.Y), Vector2.Zero, 0));
        Step();
        events.Process(new PointerEvent(PointerPhase.Release, new Vector2(s.X, s.Y), Vector2.Zero, 0));
        Step();
    }

    private T Find<T>(string name) where T : Component =>
        _host.Scenes.ActiveScene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).Single(s => s.Name == name);

    [Fact]
    public void TheFirstLaunchAsksForTheNoticeThenLeadsFromTheEmptySlotThroughTheChooserIntoTheTutorialsApartment()
    {
        Boot(tutorialDone: false);
        StepUntil(() => _host.Scenes.FindFirstObjectByType<SkipVideo>() != null, "no intro");
        _host.Scenes.FindFirstObjectByType<SkipVideo>()!.NextLevel();

        // The notice comes first, over the intro, and nothing loads until it is accepted.
        StepUntil(() => _host.Scenes.FindFirstObjectByType<ConsentDialog>() != null, "no privacy notice");
        // A second and a half with the notice open, to show that the finished intro does not move
        // on behind it.
        Step(90);
        Assert.Equal("IntroScene", Active);
        Assert.False(SceneBuilder.IsLoading);
        _host.Scenes.FindFirstObjectByType<ConsentDialog>()!.AcceptedTermsAndConditions();
        Settled("TownHandlerSelection");
        Step(60);

        var manager = GameManager.instance!;
        var runner = TutorialSystem.Instance!;
        Assert.True(GameManager.IsTutorialModeActive);
        Assert.IsType<BuildingSlotTapAction>(runner.CurrentTutorialAction);
        var slot = Find<TownBuildingSelector>("MyTown_TutorialSlot");
        Assert.True(runner.handTransform!.GameObject.ActiveInHierarchy);
        Assert.Equal(slot.Transform.Position + new Vector3(0, 0.75f, 0), runner.handTransform.Position);
        Assert.Equal(new Vector3(1, 1, 1), runner.highLightMaskTransform!.LocalScale);
        Assert.Equal(0.55f, runner.alphaSpriteRenderer!.Color.A, 3);
        // The tutorial's slot must be the one building in town that can be hit, so a stray tap
        // cannot leave the lesson.
        foreach (var other in _host.Scenes.FindObjectsByType<TownBuildingSelector>())
            Assert.Equal(ReferenceEquals(other, slot), other.MainCollider.Enabled);

        // Back is off and the photo button hidden.
        Assert.False(manager.backButton!.Interactable);
        // Called directly, past the disabled button, to show that the manager itself refuses to go
        // back.
        manager.OnBack();
        Step(5);
        Assert.Equal("TownHandlerSelection", Active);
        Assert.False(SceneBuilder.IsLoading);
        Assert.Equal(State.Hidden, manager.ScreenShotCamera!.isShowing);
        Assert.False(manager.ScreenShotCamera.cameraButton!.Interactable);

        Tap(slot);
        var chooser = Assert.IsType<TownBuildingPopup>(ScreenManager.CurrentScreen);
        Assert.Equal(["Apartment"], chooser.buttons.Where(Obj.IsAlive).Select(b => b.Name).ToArray());
        Assert.IsType<BuildingSelectorAction>(runner.CurrentTutorialAction);
        chooser.buttons.Single(Obj.IsAlive).OnClick.Invoke();
        // The slot is tapped twice in this lesson, under two actions of the same type. The event
        // name tells the second from the first, and the hand must be showing again before the next
        // tap.
        StepUntil(() => runner.CurrentTutorialAction is BuildingSlotTapAction { eventName: "SceneOpen" } && runner.handTransform.GameObject.ActiveSelf, "the hand never came back to the slot");
        Assert.Equal("Apartment", slot.sceneName);
        // The choice lives on the slot alone at this point; the tutorial must not write it to the
        // player's stored buildings.
        Assert.False(File.Exists(Path.Combine(_data!.StoragePath, "building.json")));

        Tap(slot);
        Settled("Apartment");
        Assert.Equal("Apartment_Tutorial", FZ_JSONHelper.GetSceneIDName(SceneBuilder.Instance!.currentConfigData));

        // These references are taken while the runner is alive, because it is gone once the lesson
        // ends and its hints could no longer be looked up through it.
        var hints = new EngineObject[] { runner.handTransform.GameObject, runner.highLightMaskTransform.GameObject, runner.alphaSpriteRenderer.GameObject };
        var room = new RoomLesson(_host, runner, Step, StepUntil) { Whooshes = () => _audio.Plays.Count(p => p.ClipId.Contains("whoosh", StringComparison.Ordinal)) };
        room.PlayStagesOneToSeventeen();

        // Done: stored, the runner and its hints gone, back and the photo button working, the town again.
        StepUntil(() => TutorialSystem.Instance == null, "the tutorial did not end after the last tap", 60);
        Step();
        Assert.False(GameManager.IsTutorialModeActive);
        Assert.All(hints, hint => Assert.False(hint.IsAlive, hint.Name));
        Assert.False(runner.IsAlive);
        Assert.Equal("Completed", new StoredSettings(_data).GetString(GameManager.TutorialStateKey, ""));
        Assert.True(manager.backButton.Interactable);
        Assert.True(manager.ScreenShotCamera.cameraButton.Interactable);
        Settled("TownHandlerSelection");
        // Neither the intro nor the tutorial's apartment may remain in the history, so that one
        // step back from town leads home.
        Assert.Equal(["DeziScreen", "TownHandlerSelection"], manager.historyS.Names);
        // Another half second shows that returning to town does not create a new runner, not even
        // an inactive one.
        Step(30);
        Assert.Null(TutorialSystem.Instance);
        Assert.Null(_host.Scenes.FindFirstObjectByType<TutorialSystem>(includeInactive: true));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        manager.OnBack();
        Settled("DeziScreen");
    }

    /// <summary>A fresh first launch by the quickest way into the tutorial's room.</summary>
    private TutorialSystem IntoTheTutorialsRoom()
    {
        Boot(tutorialDone: false);
        StepUntil(() => _host.Scenes.FindFirstObjectByType<SkipVideo>() != null, "no intro");
        _host.Scenes.FindFirstObjectByType<SkipVideo>()!.NextLevel();
        StepUntil(() => _host.Scenes.FindFirstObjectByType<ConsentDialog>() != null, "no privacy notice");
        _host.Scenes.FindFirstObjectByType<ConsentDialog>()!.AcceptedTermsAndConditions();
        Settled("TownHandlerSelection");
        var runner = TutorialSystem.Instance!;
        var slot = Find<TownBuildingSelector>("MyTown_TutorialSlot");
        // Waits for the hand itself instead of a fixed number of frames, so the slot is tapped as
        // soon as the lesson points at it.
        StepUntil(() => runner.handTransform!.GameObject.ActiveInHierarchy, "no hand on the slot");
        Tap(slot);
        Assert.IsType<TownBuildingPopup>(ScreenManager.CurrentScreen).buttons.Single(Obj.IsAlive).OnClick.Invoke();
        StepUntil(() => runner.CurrentTutorialAction is BuildingSlotTapAction { eventName: "SceneOpen" } && runner.handTransform!.GameObject.ActiveSelf, "the hand never came back to the slot");
        Tap(slot);
        Settled("Apartment");
        return runner;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void ARoomStepThatCannotSetUpEndsTheLessonAndBackLeadsToTheChildsTown(int stage)
    {
        var runner = IntoTheTutorialsRoom();
        var manager = GameManager.instance!;
        var room = new RoomLesson(_host, runner, Step, StepUntil);
        // The hook lets every stage through except the chosen one. There it removes what the stage
        // needs and returns false, and the gesture leading into the broken stage is made by hand
        // further down.
        room.Before = at =>
        {
            if (at != stage) return true;
            // Stage 3 finds no card grid, stage 12 no chair.
            if (stage == 3) room.Palette.content = null;
            else Obj.Destroy(runner.chair!.GameObject);
            return false;
        };
        room.PlayStagesOneToSeventeen();
        // For stage 3 this is a tap on the living room button; for stage 12 the table is dragged
        // one unit to the right.
        if (stage == 3) room.Tap(room.Palette.livingRoomBtnTransform!.Position);
        else room.Drag(runner.table!.MainCollider.Bounds.Center, runner.table.MainCollider.Bounds.Center + new System.Numerics.Vector3(1f, 0f, 0f), rest: 5);

        StepUntil(() => TutorialSystem.Instance == null, $"the lesson went on without what stage {stage} needs", 120);
        Step(2);
        Assert.False(GameManager.IsTutorialModeActive);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot set up", StringComparison.Ordinal));
        Assert.True(manager.backButton!.Interactable);
        Assert.Null(room.Root.creator.Trash!.BoundSystem);
        manager.OnBack();
        Settled("TownHandlerSelection");
        Assert.Null(_host.Scenes.FindFirstObjectByType<TutorialSystem>(includeInactive: true));
        // A lesson that broke off must leave no stored state, neither completed nor anything else,
        // unlike the full run above.
        Assert.False(new StoredSettings(_data!).HasKey(GameManager.TutorialStateKey));
        manager.OnBack();
        Settled("DeziScreen");
    }

    [Fact]
    public void AfterTheTutorialTheIntroGoesHomeAndNoRunnerIsMade()
    {
        Boot(tutorialDone: true);
        StepUntil(() => _host.Scenes.FindFirstObjectByType<SkipVideo>() != null, "no intro");
        _host.Scenes.FindFirstObjectByType<SkipVideo>()!.NextLevel();
        // No wait for the notice is needed, because its acceptance was stored before the launch,
        // and the intro leads straight home instead of to the town.
        Settled("DeziScreen");
        Assert.Null(_host.Scenes.FindFirstObjectByType<TutorialSystem>(includeInactive: true));
        Assert.Null(GameManager.instance!.CurrentTutorialSystem);
    }
}
