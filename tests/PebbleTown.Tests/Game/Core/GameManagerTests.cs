/*
 * Runs the game manager inside a small simulated world and checks its time buckets, shared data,
 * back button and single-instance rule. The tests that need a running game build a FlowWorld,
 * change state on the manager or its static fields, step or quit the host, and then read the
 * result. The content test builds no world: it writes a temporary catalogue and loads typed data
 * from it. Steps matter because the slide of the button and the removal of a second manager are
 * checked after a frame has run.
 */
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Tests.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.UI;

namespace PebbleTown.Tests.Game.Core;

public class GameManagerTests
{
    /// <summary>
    /// A bucket includes its lower bound and excludes its upper one: 2.5 gives Category_01 while
    /// 3.0 gives Category_02. Zero, negative values and NaN do not fall into the lowest bucket but
    /// share Category_02 with 3 to 5 minutes, so reordering the comparisons can easily change them.
    /// </summary>
    [Theory]
    [InlineData(-1.0, "Category_02")]
    [InlineData(0.0, "Category_02")]
    [InlineData(0.001, "Category_01")]
    [InlineData(2.5, "Category_01")]
    [InlineData(3.0, "Category_02")]
    [InlineData(4.99, "Category_02")]
    [InlineData(5.0, "Category_03")]
    [InlineData(9.99, "Category_03")]
    [InlineData(10.0, "Category_04")]
    [InlineData(15.0, "Category_05")]
    [InlineData(20.0, "Category_06")]
    [InlineData(30.0, "Category_07")]
    [InlineData(40.0, "Category_08")]
    [InlineData(49.99, "Category_08")]
    [InlineData(50.0, "Category_09")]
    [InlineData(double.PositiveInfinity, "Category_09")]
    [InlineData(double.NaN, "Category_02")]
    public void CategoryNamesBucketMinutes(double minutes, string expected) =>
        Assert.Equal(expected, GameManager.GetCategoryName(minutes));

    [Fact]
    public void TheSharedGameSceneDataLoadsFromContentWithItsHoverTable()
    {
        using var root = new TempContentRoot()
            .Catalogue("shared",
                ("misc", "game_scene_data", "5d1c0a7e9b3f4e2a8c6d0f1b2a3e4c5d", "data/game_scene_data.json"),
                ("misc", "hover_data", "7e2b1c9d8a0f4b3c9d1e2f3a4b5c6d7e", "data/hover_data.json"))
            .Write("shared/data/game_scene_data.json",
                """{"kind":"data","type":"GameSceneDataScriptable","fields":{"hoverDataScriptable":{"asset":"data/hover_data.json"}}}""")
            .Write("shared/data/hover_data.json",
                """{"kind":"data","type":"HoverDataScriptable","fields":{"hoverData":[{"interacteeID":"Crayon","interactorHoverData":[{"id":"DrawingBoard","particleEffectPath":"none"}]}]}}""");
        // Capture starts before the library opens, so problems met while opening the catalogue
        // also reach the final check.
        using var log = Log.Capture();
        var library = new ContentLibrary(root.Path);
        library.OpenAll();

        var data = library.LoadByPath<GameSceneDataScriptable>("data/game_scene_data.json");
        Assert.NotNull(data?.hoverDataScriptable);
        // The reference inside the scene data and a direct load by path must give one and the same
        // object, not two equal copies.
        Assert.Same(library.LoadByPath<HoverDataScriptable>("data/hover_data.json"), data.hoverDataScriptable);
        Assert.Equal([(int)ID.HoverID.DrawingBoard], data.hoverDataScriptable.GetInteractorsID(ID.HoverID.Crayon));
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void QuittingSendsBothSessionTimesBucketed()
    {
        using var world = new FlowWorld(withAds: false);
        // The two static times are bucketed separately at quit: 0.5 lands below 10 and 25 lands
        // between 20 and 30, with the pre-made event sent first.
        GameManager.preMadeTime = 0.5;
        GameManager.buildTime = 25;
        world.Host.Quit();

        var sent = world.Analytics.Named("Time_Played").Select(e => e["Total_Session_Time"]?.Text).ToArray();
        Assert.Equal(new[] { "PreMade < 10 minutes", "Custom 20 - 30 minutes" }, sent);
    }

    [Fact]
    public void TheBackButtonSlidesByEightFrameTimesOfItsDistanceAndShowsWithTwoEntries()
    {
        using var world = new FlowWorld(withAds: false, onManager: manager =>
        {
            var button = new GameObject("Back");
            button.Transform.SetParent(manager.Transform);
            button.AddComponent<RectTransform>();
            manager.GetComponent<GameManager>()!.backButton = button.AddComponent<Button>();
        });
        var gm = world.Manager;
        // The history holds one entry at this point, so the button starts inactive.
        Assert.False(gm.backButton!.GameObject.ActiveSelf);

        gm.visibility = 1f;
        gm.ToggleBackButtonVisibility(State.Hidden);
        world.Step();
        // One frame of 1/60 s covers 8/60 of the remaining distance: 1 falls to about 0.867, which
        // puts the button at 0.867 * 200 - 100, about 73.3.
        Assert.Equal(1f - 8f / 60f, gm.visibility, 4);
        Assert.Equal(gm.visibility * 200f - 100f, gm.backButtonRect!.AnchoredPosition.X, 3);

        // A frame of 1/8 s makes the factor 8 * 1/8 = 1, so the whole remaining distance is
        // covered and the values can be compared exactly.
        world.Host.Step(1 / 8.0);
        Assert.Equal(0f, gm.visibility);
        Assert.Equal(-100f, gm.backButtonRect.AnchoredPosition.X);

        world.Open("Home", GameManager.SceneType.SCENE_SELECTION, "Home");
        Assert.True(gm.backButton.GameObject.ActiveSelf);
        // With two entries in the history, a request to hide does not stop the button from
        // counting as showing.
        gm.ToggleBackButtonVisibility(State.Hidden);
        world.Step();
        Assert.True(gm.IsBackButtonShowing);
    }

    [Fact]
    public void ALaterGameManagerRemovesItself()
    {
        using var world = new FlowWorld(withAds: false);
        var first = world.Manager;
        // The copy is gone after one frame, and the static instance must still point to the first
        // manager.
        var second = new GameObject("Copy").AddComponent<GameManager>();
        world.Step();
        Assert.Same(first, GameManager.instance);
        Assert.False(Obj.IsAlive(second));
    }
}
