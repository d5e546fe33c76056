/*
 * Drives scene loads and back steps through the game manager and checks the stack of scene names
 * with their optional records. Open, LoadScene and OnBack start a change, and Settle runs the
 * world until the scene can be checked. The History list reads from the bottom of the stack to its
 * top, while historyS gives access to the records themselves. A load in progress and a running
 * tutorial both block going back, so the tests look at the stack during as well as after a load.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Tutorial;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Input;

namespace PebbleTown.Tests.Game.Core;

/// <summary>The scene history of the game manager: what loads push, what back pops and loads.</summary>
public class HistoryTests : IDisposable
{
    private readonly FlowWorld _world = new(withAds: false);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheStartUpSceneIsRecordedUnlessItIsTheSplash()
    {
        Assert.Equal(new[] { "Start" }, _world.History);
        using var splash = new FlowWorld(startScene: GameManager.SplashSceneName, withAds: false);
        Assert.Empty(splash.History);
    }

    /// <summary>
    /// The name alone decides whether an entry is pushed. Loading Home again with another record
    /// really loads with that record, as the builder and the scene type show, yet the entry on the
    /// stack keeps its first record.
    /// </summary>
    [Fact]
    public void LoadingANewNamePushesItAndTheSameNameDoesNotEvenWithAnotherRecord()
    {
        _world.Open("Home", GameManager.SceneType.SCENE_SELECTION, "Home");
        var first = _world.Manager.historyS.Peek().config;

        var second = FlowWorld.Record(GameManager.SceneType.GAME_SCENE, "premade_rooms/Home");
        GameManager.LoadScene("Home", second);
        _world.Settle();

        Assert.Equal(new[] { "Start", "Home" }, _world.History);
        Assert.Same(first, _world.Manager.historyS.Peek().config);
        Assert.Same(second, _world.Builder.currentConfigData);
        Assert.Equal(GameManager.SceneType.GAME_SCENE, GameManager.CurrentSceneType);
    }

    [Fact]
    public void WithAnEmptyHistoryLoadsLeaveItEmptyAndBackDoesNothing()
    {
        // An empty stack stays empty: a load then changes the scene without pushing, and back has
        // nothing to pop.
        _world.Manager.ChangeStack(new SceneStack());
        _world.Open("Home");
        Assert.Empty(_world.History);
        Assert.Equal("Home", _world.Host.Scenes.ActiveScene.Name);

        _world.Manager.OnBack();
        _world.Settle();
        Assert.Equal("Home", _world.Host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The two cases lie just either side of 90 seconds after the timer's start. Past the interval
    /// the record loaded by back is marked true for an interstitial, before it the mark is false.
    /// </summary>
    [Theory]
    [InlineData(89.9, false)]
    [InlineData(90.1, true)]
    public void BackPopsAndLoadsTheEntryBelowMarkedByTheInterstitialTimer(double secondsLater, bool expected)
    {
        _world.Open("Home", GameManager.SceneType.SCENE_SELECTION, "Home");
        _world.Open("Room", GameManager.SceneType.GAME_SCENE, "premade_rooms/Room");
        // Read before going back, so the check below can prove that back loads the very record
        // stored with Home and not a copy.
        var homeRecord = PeekBelowTop();
        _world.Clock.Elapsed = StartOfTimer() + TimeSpan.FromSeconds(secondsLater);

        _world.Manager.OnBack();
        Assert.True(_world.Builder.IsSceneLoading());
        _world.Settle();

        Assert.Equal(new[] { "Start", "Home" }, _world.History);
        Assert.Equal("Home", _world.Host.Scenes.ActiveScene.Name);
        var loaded = _world.Builder.currentConfigData!;
        Assert.Same(homeRecord, loaded);
        Assert.Equal("Home", FZ_JSONHelper.GetSceneIDName(loaded));
        // true is removed by the load once its ad step is over (no ad was ready here); false stays
        Assert.Equal(expected ? JSONNodeKind.Absent : JSONNodeKind.Bool, loaded["showInterstitial"].Kind);
    }

    /// <summary>
    /// The builder needs a record even when the entry has none, so it gets a new one; the entry on
    /// the stack keeps its null.
    /// </summary>
    [Fact]
    public void BackToAnEntryWithoutARecordLoadsItWithAFreshOne()
    {
        _world.Open("Home");
        _world.Manager.OnBack();
        _world.Settle();

        Assert.Equal(new[] { "Start" }, _world.History);
        Assert.Equal("Start", _world.Host.Scenes.ActiveScene.Name);
        Assert.NotNull(_world.Builder.currentConfigData);
        Assert.Null(_world.Manager.historyS.Peek().config);
    }

    [Fact]
    public void BackAndLoadsDuringALoadAreIgnored()
    {
        _world.Open("Home", GameManager.SceneType.SCENE_SELECTION, "Home");
        GameManager.LoadScene("Room", FlowWorld.Record(GameManager.SceneType.GAME_SCENE));
        // LoadScene pushes the name before the load is done, so Room is in the history already
        // while the scene is still loading.
        _world.Step();
        Assert.True(_world.Builder.IsSceneLoading());

        _world.Manager.OnBack();
        GameManager.LoadScene("Town", null);
        Assert.Equal(new[] { "Start", "Home", "Room" }, _world.History);

        // After the load has finished, the stack and scene are unchanged, so the refused back step
        // and the refused load to Town were dropped and not queued.
        _world.Settle();
        Assert.Equal("Room", _world.Host.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "Start", "Home", "Room" }, _world.History);
    }

    /// <summary>
    /// An input source with no pointers and a back key that a test can press.
    /// </summary>
    private sealed class BackKey : IInputSource
    {
        public bool Pressed;

        public void Drain(List<PointerEvent> into)
        {
        }

        /// <summary>
        /// Taking the key clears it, so one press is reported once; without that, each later poll
        /// would go back another step.
        /// </summary>
        public bool TakeBackKey()
        {
            var pressed = Pressed;
            Pressed = false;
            return pressed;
        }
    }

    [Fact]
    public void TheBackKeyGoesBackButNotWhileALoadRuns()
    {
        var key = new BackKey();
        EventSystem.Install(_world.Host, key);
        _world.Open("Home", GameManager.SceneType.SCENE_SELECTION, "Home");
        _world.Open("Room", GameManager.SceneType.GAME_SCENE, "premade_rooms/Room");

        GameManager.LoadScene("Town", null);
        // The key is pressed after the load has begun. The press is used up without effect: if it
        // were kept until the load ended, Town would be popped afterwards.
        key.Pressed = true;
        _world.Settle();
        Assert.Equal(new[] { "Start", "Home", "Room", "Town" }, _world.History);
        Assert.Equal("Town", _world.Host.Scenes.ActiveScene.Name);

        key.Pressed = true;
        // This frame lets the event system read the press and start the back step before the world
        // is settled.
        _world.Step();
        _world.Settle();
        Assert.Equal(new[] { "Start", "Home", "Room" }, _world.History);
        Assert.Equal("Room", _world.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void BackDoesNothingWhileTheTutorialRuns()
    {
        _world.Open("Home");
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialSystem>();
        // Adding the component is enough to register it with the manager; no frame is needed in
        // between.
        Assert.Same(tutorial, _world.Manager.CurrentTutorialSystem);

        tutorial.isGameTutorialActive = true;
        _world.Manager.OnBack();
        Assert.False(_world.Builder.IsSceneLoading());
        Assert.Equal(new[] { "Start", "Home" }, _world.History);

        // Once the tutorial is switched off, the same call pops Home and loads Start.
        tutorial.ToggleTutorialState(false);
        _world.Manager.OnBack();
        _world.Settle();
        Assert.Equal(new[] { "Start" }, _world.History);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedWithoutTouchingTheHistory()
    {
        // A scene name the world does not know must neither be pushed nor replace the active
        // scene.
        _world.Open("Attic");
        Assert.Equal(new[] { "Start" }, _world.History);
        Assert.Equal("Start", _world.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void ChangeStackForARoomShortcutPutsTheTownsUnderTheSelection()
    {
        var record = FlowWorld.Record(GameManager.SceneType.SCENE_SELECTION);
        // Given the selection scene by name, the manager builds the two entries below it by
        // itself, so back has somewhere to go; the record belongs to the top entry.
        _world.Manager.ChangeStack("PebbleTown_SelectionScene", record);
        Assert.Equal(new[] { "DeziScreen", "TownHandler", "PebbleTown_SelectionScene" }, _world.History);
        Assert.Same(record, _world.Manager.historyS.Peek().config);

        // The array form replaces the whole stack and adds no entries of its own.
        _world.Manager.ChangeStack(new[] { "DeziScreen" });
        Assert.Equal(new[] { "DeziScreen" }, _world.History);
    }

    /// <summary>
    /// Reads the record under the top by popping the top and pushing it back with its own name and
    /// record, so the stack ends as it began. It needs at least two entries.
    /// </summary>
    private JSONNode? PeekBelowTop()
    {
        var top = _world.Manager.historyS.Pop();
        var below = _world.Manager.historyS.Peek().config;
        _world.Manager.historyS.Push(top.sceneName, top.config);
        return below;
    }

    /// <summary>
    /// The manager holds the time when the next interstitial is due, so taking off the interval
    /// gives the moment the timer was started.
    /// </summary>
    private TimeSpan StartOfTimer() => GameManager.nextInterstitialTime - TimeSpan.FromSeconds(_world.Manager.interstitialInterval);
}
