/*
 * Runs scene changes through the scene builder inside a `FlowWorld` and checks their order, their
 * side effects and how they recover when a step fails. The constructor writes the host's scene
 * events and the builder's completion event into the same journal the fakes use, so one list shows
 * the whole sequence. Many tests start with `EnterRoom`, which ends by clearing that journal, then
 * trigger a change with `Open` or `OnBack`. Others drive ads, the clock or a silent loading screen
 * by hand and look at the state the builder and manager are left in.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Services;

namespace PebbleTown.Tests.Game.Core;

/// <summary>The steps of a scene change, as the fakes around the scene builder see them.</summary>
public class LoadOrderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own world
    /// and journal.
    /// </summary>
    private readonly FlowWorld _world = new();

    public LoadOrderTests()
    {
        _world.Host.Scenes.SceneLoaded += (scene, _) => FlowJournal.Add(_world.Host, $"{scene.Name} loaded");
        _world.Host.Scenes.SceneUnloaded += scene => FlowJournal.Add(_world.Host, $"{scene.Name} unloaded");
        // The state is read at the moment the event is raised. Listeners must already find the new
        // record in place and the loading flag down, hence "record set, loading False" in the
        // expected lines.
        _world.Builder.OnNextSceneLoaded += name =>
            FlowJournal.Add(_world.Host, $"done {name} (record {(_world.Builder.currentConfigData == null ? "missing" : "set")}, loading {_world.Builder.IsSceneLoading()})");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Opens Town before the room so that going back has somewhere to lead; the back tests end in
    /// Town. Ads are loaded first, and the journal is cleared last, so a test sees only the steps
    /// of its own change.
    /// </summary>
    private void EnterRoom()
    {
        _world.LetAdsLoad();
        _world.Open("Town", GameManager.SceneType.SCENE_SELECTION, "Town");
        _world.Open("Room", GameManager.SceneType.GAME_SCENE, "premade_rooms/Room");
        _world.Journal.Clear();
    }

    [Fact]
    public void LeavingAGameSceneForASelectionScene()
    {
        EnterRoom();
        _world.Open("Home", GameManager.SceneType.SCENE_SELECTION, "Home");

        // The old room is torn down only once the cover hides it, with effects off. The new scene
        // is loaded before the old one is unloaded, and the completion event comes after
        // everything else.
        Assert.Equal(new[]
        {
            "screenshot detach",
            "banner hide",
            "Room music stop",
            "screenshot button Hidden",
            "cover in",
            "Room tear down (effects off)",
            "Home loaded",
            "Room unloaded",
            "Home set up",
            "cover out",
            "banner show",
            "Home music play",
            "done Home (record set, loading False)",
        }, _world.Journal);
        // Effects were off during the tear down, so they must have been switched on again by the
        // end.
        Assert.True(_world.Manager.soundManager!.effectsEnabled);
        Assert.Equal("Home", _world.Host.Scenes.ActiveScene.Name);
        Assert.Same(_world.Host.Scenes.ActiveScene, _world.Builder.sceneDelegate.InteractiveSystem!.GameObject.Scene);
        // The search includes inactive objects, so a cover that was merely hidden and not
        // destroyed would be found.
        Assert.Empty(_world.Host.Scenes.FindObjectsByType<SceneTransition>(includeInactive: true));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("character", false)]
    [InlineData("build", false)]
    public void InARoomTheBannerComesBackOnlyWhileNeitherPaletteIsOpen(string? open, bool shown)
    {
        EnterRoom();
        var character = new GameObject("CharacterPalette").AddComponent<PebbleTown.Characters.CharacterPalette>();
        character.IsShowing = open == "character" ? State.Visible : State.Hidden;
        _world.Builder.characterPalette = character;
        var buildGo = new GameObject("BuildPalette");
        buildGo.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
        var build = buildGo.AddComponent<PebbleTown.Decoration.SceneCreatorPalette>();
        build.IsShowing = open == "build" ? State.Visible : State.Hidden;
        // The two palettes are reached by different ways: the character palette through the
        // builder, the build palette through the creator of the current scene's root.
        _world.Builder.sceneDelegate.InteractiveSystem!.creator.palette = build;

        Assert.Equal(open != null, _world.Builder.IsPaletteShowing());
        _world.Builder.ShowBannerAd();
        // `EnterRoom` cleared the journal, so a "banner show" line can only come from the call
        // just above.
        Assert.Equal(shown, _world.Journal.Contains("banner show"));
    }

    [Fact]
    public void EnteringAGameSceneSetsUpTheScreenshotCamera()
    {
        _world.Open("Town", GameManager.SceneType.SCENE_SELECTION, "Town");
        _world.Journal.Clear();
        _world.Open("Room", GameManager.SceneType.GAME_SCENE, "premade_rooms/Room");

        // Unlike leaving a room, nothing is detached at the start, since Town is not a game scene.
        // The screenshot button and camera come last, when the room is set up and uncovered, but
        // still before the completion event.
        Assert.Equal(new[]
        {
            "banner hide",
            "Town music stop",
            "cover in",
            "Town tear down (effects off)",
            "Room loaded",
            "Town unloaded",
            "Room set up",
            "cover out",
            "banner show",
            "Room music play",
            "screenshot button placed",
            "screenshot camera on Room",
            "done Room (record set, loading False)",
        }, _world.Journal);
    }

    [Fact]
    public void AfterAnUntypedSceneNeitherMusicNorEffectsAreTouched()
    {
        _world.Open("Plain");
        _world.Journal.Clear();
        // Effects are switched off by hand so that a load which wrongly restores them would show
        // up as true below.
        _world.Manager.soundManager!.ToggleAudioSource(false);
        _world.Open("Home");

        Assert.DoesNotContain(_world.Journal, l => l.Contains("music"));
        Assert.False(_world.Manager.soundManager.effectsEnabled);
        Assert.Contains("done Home (record set, loading False)", _world.Journal);
    }

    [Fact]
    public void BackWithAnInterstitialWaitsBehindTheFakePanelUntilTheAdCloses()
    {
        EnterRoom();
        // Moves the clock past the time at which the next interstitial is due, so that this back
        // action asks for one.
        _world.Clock.Advance(TimeSpan.FromSeconds(100));
        _world.Manager.OnBack();
        for (var i = 0; i < 30; i++) _world.Step();

        // After thirty frames the journal still ends at the open ad: the music plays on and no
        // cover has appeared, because the load waits for the close.
        Assert.Equal(new[] { "screenshot detach", "banner hide", "interstitial open" }, _world.Journal);
        Assert.True(_world.Builder.fakeLoadingPanel!.ActiveSelf);
        Assert.Equal("Room", _world.Host.Scenes.ActiveScene.Name);

        _world.Ads.CloseInterstitial();
        _world.Settle();

        Assert.Equal("Town", _world.Host.Scenes.ActiveScene.Name);
        Assert.False(_world.Builder.fakeLoadingPanel.ActiveSelf);
        // The three lines skipped were checked above. The load goes on from where it paused and
        // does not repeat the detach or the banner step.
        Assert.Equal(new[] { "interstitial closed", "Room music stop", "screenshot button Hidden", "cover in", "Room tear down (effects off)" },
            _world.Journal.Skip(3).Take(5));
        // The request must be gone from the record after it has been served, so that the same
        // record does not ask for another ad.
        Assert.True(_world.Builder.currentConfigData!["showInterstitial"].IsAbsent);
        // the timer starts again from the close, so the next back asks for none
        Assert.True(GameManager.nextInterstitialTime > _world.Clock.Elapsed + TimeSpan.FromSeconds(80));
    }

    [Fact]
    public void AnInterstitialThatDoesNotStartCostsNothing()
    {
        EnterRoom();
        // The consent answer and the load state are both set so that no ad can open, although the
        // clock says one is due.
        _world.Ads.ConsentAnswer = PebbleTown.Platform.Services.ConsentStatus.Unknown;
        var viewer = _world.Host.Scenes.FindFirstObjectByType<InterstitialAdViewer>()!;
        viewer.adLoadState = AdLoadState.None;
        _world.Clock.Advance(TimeSpan.FromSeconds(100));
        var before = GameManager.nextInterstitialTime;

        _world.Manager.OnBack();
        _world.Settle();

        Assert.DoesNotContain("interstitial open", _world.Journal);
        Assert.Equal("Town", _world.Host.Scenes.ActiveScene.Name);
        // An ad that was not shown must not use up the waiting time, so the next one stays due.
        Assert.Equal(before, GameManager.nextInterstitialTime);
    }

    [Theory]
    [InlineData("tear down", "disk full")]
    [InlineData("screenshot camera", "camera gone")]
    public void AStepThatThrowsStillEndsTheLoad(string failing, string error)
    {
        EnterRoom();
        // Picks one failure before the cover and one behind it: the camera is detached at the very
        // start, while the tear down happens once the scene is covered.
        if (failing == "tear down") _world.Host.Scenes.FindFirstObjectByType<RecordingRoot>()!.throwOnUnload = true;
        else ((RecordingScreenShotCamera)_world.Manager.screenShotCamera!).throwOnDetach = true;
        using var log = Log.Capture();

        _world.Open("Home", GameManager.SceneType.SCENE_SELECTION, "Home");

        Assert.Contains(log.Problems, p => p.Message.Contains(error));
        Assert.Equal("Home", _world.Host.Scenes.ActiveScene.Name);
        Assert.False(_world.Builder.IsSceneLoading());
        Assert.Null(_world.Builder.currGO);
        Assert.Empty(_world.Host.Scenes.FindObjectsByType<SceneTransition>(includeInactive: true));
        Assert.Contains("done Home (record set, loading False)", _world.Journal);

        // A second load shows that the failure left no flag or object behind that would block the
        // builder.
        _world.Open("Town", GameManager.SceneType.SCENE_SELECTION, "Town");
        Assert.Equal("Town", _world.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void ALoadingScreenThatSendsNoEventsTimesOutInsteadOfHoldingTheGame()
    {
        _world.Transition.silent = true;
        using var log = Log.Capture();
        GameManager.LoadScene("Home", null);
        var frames = 0;
        // Loading may finish before the cover object is gone, so both are waited for. The cap of
        // 1200 frames turns a hang into a failed check.
        while ((_world.Builder.IsSceneLoading() || _world.Builder.currGO != null) && frames < 1200)
        {
            _world.Step();
            frames++;
        }

        Assert.Equal("Home", _world.Host.Scenes.ActiveScene.Name);
        // The cover is waited for twice, going in and going out. Each wait gives up after about
        // 120 frames and logs one problem, which makes about 240 frames and two messages.
        Assert.InRange(frames, 2 * 120, 2 * 120 + 20);
        Assert.Equal(2, log.Problems.Count(p => p.Message.Contains("sent no end event")));
    }

    [Fact]
    public void ModeTimeIsSentWhenATownIsLeftForTheTownChooserAndRestartedComingBack()
    {
        _world.Open("Town", GameManager.SceneType.SCENE_SELECTION, "Town");
        _world.Manager.ReStartModeTime(GameManager.SceneType.SCENE_SELECTION);
        _world.Clock.Advance(TimeSpan.FromMinutes(4));
        _world.Open("Home", GameManager.SceneType.NONE, "TownHandler");

        // Exactly one event is sent, and it names the mode that was left, not the one being
        // entered.
        var sent = Assert.Single(_world.Analytics.Named("GameMode_Time_Played"));
        Assert.Equal("SCENE_SELECTION", sent["Category_02"]?.Text);
        Assert.Equal(GameManager.SceneType.NONE, _world.Manager._currentGameModeType);

        _world.Open("Town", GameManager.SceneType.SCENE_SELECTION, "Town");
        Assert.Equal(GameManager.SceneType.SCENE_SELECTION, _world.Manager._currentGameModeType);
    }
}
