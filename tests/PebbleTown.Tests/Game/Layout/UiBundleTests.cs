/*
 * Loads prefabs from the "ui" content bundle by guid and checks that they behave once placed on a
 * canvas. Place builds a fresh UIRig, copies the template under the rig's canvas and steps two
 * frames, so a test starts from a copy that has already been through frames. The tests then drive
 * the copy with Tap, which goes through the rig's input rather than calling components, or read
 * its layout figures directly. The two tapping tests also capture the log and expect no problems
 * in it.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Platform.UI;

namespace PebbleTown.Tests.Game.Layout;

/// <summary>The ui bundle's templates, copied onto a canvas and worked as a player would.</summary>
public class UiBundleTests
{
    private const string SettingsPanel = "5c243eb1df4844edb1b4473e4161aa4e";
    private const string PageSwiper = "a81ba3b56fd441ce9e773f2cfc99e8ff";
    private const string GridList = "11fc93cb935d47ebb2574c6d888a0815";

    /// <summary>
    /// The bundle has to be open before LoadByGuid is asked for something inside it.
    /// </summary>
    private static (UIRig Rig, GameObject Copy) Place(string guid)
    {
        var rig = new UIRig();
        var library = new ContentLibrary();
        Assert.NotNull(library.OpenBundle("ui"));
        var template = library.LoadByGuid<GameObject>(guid);
        Assert.NotNull(template);
        var canvas = rig.Canvas();
        var copy = Obj.Instantiate(template, canvas.Transform);
        rig.Step(2);
        return (rig, copy);
    }

    private static void Tap(UIRig rig, Vector2 at)
    {
        rig.Input.Press(at.X, at.Y);
        rig.Input.Release(at.X, at.Y);
        rig.Step();
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre.
    /// </summary>
    private static Vector2 ScreenCentreOf(RectTransform rect)
    {
        var c = rect.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    [Fact]
    public void TheSettingsPanelKeepsOneChoiceOnInEachGroup()
    {
        using var log = Log.Capture();
        var (rig, copy) = Place(SettingsPanel);
        var groups = copy.GetComponentsInChildren<RadioToggleGroup>();

        Assert.Equal(2, groups.Length);
        Assert.All(groups, g => Assert.Single(g.toggles, t => t.IsOn));
        var music = groups.Single(g => g.Name == "MusicOptions");
        var loud = music.toggles[2];

        Tap(rig, ScreenCentreOf(loud.Transform.Find("Ring")!.GameObject.GetComponent<RectTransform>()!));
        Assert.Equal([false, false, true], music.toggles.Select(t => t.IsOn));
        // Tapping the choice that is already on must leave it on; a plain toggle would switch off
        // here and leave the group with none.
        Tap(rig, ScreenCentreOf(loud.Transform.Find("Ring")!.GameObject.GetComponent<RectTransform>()!));
        Assert.True(loud.IsOn);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void TheSwiperTurnsThroughItsThreePages()
    {
        using var log = Log.Capture();
        var (rig, copy) = Place(PageSwiper);
        var swiper = copy.GetComponent<FadeInOutScroll>()!;
        Assert.Equal(3, swiper.panelLength);
        Assert.Equal("swiper_sun ", swiper.displayText!.Content);

        Tap(rig, UIRig.Center());
        // Thirty more frames let the page change finish before the index and text are read.
        rig.Step(30);
        Assert.Equal(1, swiper.currentIndex);
        Assert.Equal("swiper_tree swiper_tree_more ", swiper.displayText.Content);
        Assert.Equal("Slot1", swiper.selectedPage!.Transform.Parent!.Name);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void TheGridListPlacesItsSixTilesInThreeColumns()
    {
        var (_, copy) = Place(GridList);
        var grid = copy.GetComponent<CustomGridLayoutGroup>()!;

        // Tiles sit 220 apart: from tile 0 to tile 5 is two columns and one row, so 120 + 440 =
        // 560 and -120 - 220 = -340.
        Assert.Equal(680f, grid.preferredWidth, 3);
        Assert.Equal(460f, grid.preferredHeight, 3);
        var tops = grid.rectChildren.Select(c => c.AnchoredPosition).ToList();
        Assert.Equal(6, tops.Count);
        Assert.Equal(new Vector2(120, -120), tops[0]);
        Assert.Equal(new Vector2(560, -340), tops[5]);
    }
}
