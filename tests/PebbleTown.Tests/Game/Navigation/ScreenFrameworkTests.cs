/*
 * Checks how ScreenManager loads, opens, replaces and closes screens, mostly by reading the lines
 * that the screens and the banner write to one shared journal. NavigationWorld supplies the canvas
 * and that journal, while the log capture shows which failures were reported. LoadScreen only
 * makes a screen and SetScreen makes it current, so tests that need a screen that exists but is
 * not open stop after the first call. Open does both and also checks the screen's class.
 */
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Game.Navigation;

public sealed class ScreenFrameworkTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the capture already listens while the world is
    /// built. Dispose ends the two in reverse, which keeps it listening during the world's teardown
    /// as well.
    /// </summary>
    private readonly Log.LogCapture _log = Log.Capture();
    private readonly NavigationWorld _nav = new();

    public ScreenFrameworkTests() => _nav.World.LetAdsLoad();

    public void Dispose()
    {
        _nav.Dispose();
        _log.Dispose();
    }

    private List<string> Journal => _nav.Journal;

    /// <summary>
    /// Returns only the lines that the action added, by skipping as many as the journal held
    /// before. ToList runs the query at once, so lines written later cannot slip into the result.
    /// </summary>
    private List<string> CallsAfter(Action act)
    {
        var before = Journal.Count;
        act();
        return Journal.Skip(before).ToList();
    }

    [Fact]
    public void AScreenIsMadeUnderTheCanvasFirstAndSettingItAgainCallsNothing()
    {
        // With another child already on the canvas, sibling index 0 proves the new screen was put
        // first. On an empty canvas it would be 0 anyway.
        new GameObject("Other").Transform.SetParent(_nav.Canvas!.Transform);
        var a = ScreenManager.LoadScreen("A")!;
        Assert.Same(_nav.Canvas.Transform, a.Transform.Parent);
        Assert.Equal(0, a.Transform.SiblingIndex);
        Assert.Null(ScreenManager.CurrentScreen);

        Assert.Equal(new[] { "A enter after none", "banner hide" }, CallsAfter(() => ScreenManager.SetScreen(a)));
        Assert.Empty(CallsAfter(() => ScreenManager.SetScreen(a)));
        Assert.Same(a, ScreenManager.CurrentScreen);
    }

    [Theory]
    [InlineData(GameManager.SceneType.GAME_SCENE, new[] { "A exit to B", "B enter after A", "banner hide" })]
    [InlineData(GameManager.SceneType.SCENE_SELECTION, new[] { "A exit to B", "banner show", "B enter after A", "banner hide" })]
    public void ReplacingAByBLeavesAFirstAndEndsWithTheBannerHidden(GameManager.SceneType scene, string[] calls)
    {
        var a = ScreenManager.LoadScreen("A")!;
        ScreenManager.SetScreen(a);
        // Changed only after A is open, so the scene type affects the replacement alone. In
        // SCENE_SELECTION the banner shows between A's exit and B's entry, then B hides it again.
        GameManager.CurrentSceneType = scene;
        var b = ScreenManager.LoadScreen("B")!;

        Assert.Equal(calls, CallsAfter(() => ScreenManager.SetScreen(b)));
        Assert.Same(b, ScreenManager.CurrentScreen);
        _nav.World.Step();
        Assert.False(Obj.IsAlive(a));
    }

    [Fact]
    public void TheBackActionGoesToTheScreenOnlyWhenOneIsOpen()
    {
        Assert.False(ScreenManager.OnBack());
        ScreenManager.SetScreen(ScreenManager.LoadScreen("A"));
        Assert.True(ScreenManager.OnBack());
        Assert.Null(ScreenManager.CurrentScreen);
        Assert.False(ScreenManager.OnBack());
    }

    [Fact]
    public void AnUnknownNameMakesNothingAndItsOpenerClosesTheCurrentScreen()
    {
        var a = ScreenManager.Open<RecordingScreen>("A")!;
        var children = _nav.Canvas!.Transform.ChildCount;
        var problems = _log.Problems.Count();

        Assert.Null(ScreenManager.LoadScreen("Nobody"));
        Assert.Equal(children, _nav.Canvas.Transform.ChildCount);
        Assert.Equal(problems, _log.Problems.Count());

        // Open passes the failed load on as "no screen", so A is closed even though nothing
        // replaces it.
        Assert.Null(ScreenManager.Open<RecordingScreen>("Nobody"));
        Assert.Null(ScreenManager.CurrentScreen);
        Assert.Contains("A exit to none", Journal);
    }

    [Fact]
    public void ADestroyedScreenCountsAsNone()
    {
        var a = ScreenManager.Open<RecordingScreen>("A")!;
        // Destroys the screen without telling the manager. From here A must count as gone: closing
        // journals no exit, and B enters "after none" instead of "after A".
        Obj.DestroyImmediate(a.GameObject);

        Assert.Null(ScreenManager.CurrentScreen);
        Assert.False(ScreenManager.OnBack());
        Assert.Empty(CallsAfter(() => ScreenManager.SetScreen(null)));
        var b = ScreenManager.LoadScreen("B")!;
        Assert.Equal(new[] { "B enter after none", "banner hide" }, CallsAfter(() => ScreenManager.SetScreen(b)));
    }

    [Fact]
    public void AScreenOfAnotherClassIsRemovedAtOnceAndAMissingTemplateIsLogged()
    {
        Assert.Null(ScreenManager.Open<RecordingScreen>("Stray"));
        // No frame is stepped before this check, so a removal put off to the end of the frame
        // would fail it. Inactive objects are included so that a merely hidden screen is found
        // too.
        Assert.Empty(_nav.Canvas!.GetComponentsInChildren<StrayScreen>(includeInactive: true));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a RecordingScreen"));

        // "Nobody" above fails silently, but "Lost" must leave an error that quotes its name.
        Assert.Null(ScreenManager.LoadScreen("Lost"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Lost\""));
        Assert.Equal(0, _nav.Canvas.Transform.ChildCount);
    }

    [Fact]
    public void ABlankSlotWhoseChooserTemplateIsOfAnotherClassRemovesItAndClosesTheOpenScreen()
    {
        // Points the chooser's name at the stray template, so the tap below gets a screen that is
        // not a TownBuildingPopup.
        ScreenManager.instance!.screens.Add(new ScreenTuple { name = "TownSelector", guid = NavigationWorld.GuidStray });
        ScreenManager.Open<RecordingScreen>("A");
        var slot = new GameObject("Slot");
        slot.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
        var selector = slot.AddComponent<TownBuildingSelector>();
        selector.townNames = TownNames.Blank;
        var raised = new List<bool>();
        selector.onSlotAreaTapped += raised.Add;

        // The tap still counts as handled when the chooser fails to open, but onSlotAreaTapped is
        // not raised.
        Assert.True(selector.OnTap(System.Numerics.Vector2.Zero, 0));
        Assert.Empty(_nav.Canvas!.GetComponentsInChildren<StrayScreen>(includeInactive: true));
        Assert.Null(ScreenManager.CurrentScreen);
        Assert.Contains("A exit to none", Journal);
        Assert.Empty(raised);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a TownBuildingPopup"));
    }

    [Fact]
    public void TheCurrentScreenAloneIsUpdatedEveryFrame()
    {
        // B is loaded but never set, so it sits on the canvas without being current and must get
        // no updates.
        ScreenManager.LoadScreen("B");
        ScreenManager.Open<RecordingScreen>("A");
        _nav.World.Step(3);
        Assert.Equal(3, Journal.Count(l => l == "A update"));
        Assert.DoesNotContain("B update", Journal);
    }
}
