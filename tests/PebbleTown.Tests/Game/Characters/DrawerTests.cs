/*
 * Checks the drawer that keeps the characters: where its buttons and resting places lie, how it
 * slides, which tab it loads and how figures move between it and the room. The static helpers are
 * tested by numbers alone, while the other tests load the apartment through Open() and call the
 * drawer found at room.Root.gameplay.Palette. A figure put in leaves the room's record and joins
 * the current tab, and pulling it out does the reverse. The drawer takes figures only while it is
 * Visible, so those tests open it first.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>The character drawer: its arc of buttons, its slide, its set-up, opening and closing, and figures going in and out.</summary>
public sealed class DrawerTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test case keeps saves from leaking into the next. The rooms are
    /// locals with using, so they are closed before Dispose removes the folder.
    /// </summary>
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    private ShippedRoom Open() => new ShippedRoom("Apartment", seed: 13, store: _store.Path, waitFrames: 40).WithFolk();

    /// <summary>
    /// The buttons lie on a circle of radius 1.5, starting at the left and going 45 degrees
    /// clockwise per index. Index 1 is at 135 degrees: 1.5 x cos 135 = -1.06 and 1.5 x sin 135 =
    /// 1.06.
    /// </summary>
    public static TheoryData<int, float, float> ButtonArc => new()
    {
        { 0, -1.5f, 0f },
        { 1, -1.06f, 1.06f },
        { 2, 0f, 1.5f },
        { 3, 1.06f, 1.06f },
        { 4, 1.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(ButtonArc))]
    public void TheCategoryButtonsOpenOnAHalfCircleAroundTheGatheredPoint(int index, float x, float y)
    {
        var at = CharacterPalette.ButtonOpenPosition(index);
        Assert.Equal(x, at.X, 0.01f);
        Assert.Equal(y, at.Y, 0.01f);
    }

    /// <summary>
    /// The two places do not drop equally: the open one falls by 0.38 and the closed one by 0.3, so
    /// the way between them shrinks from 2.88 to 2.8.
    /// </summary>
    [Theory]
    [InlineData(false, 0.38f, -2.5f)]
    [InlineData(true, 0f, -2.8f)]
    public void TheAdaptiveBannerMovesTheOpenAndClosedPlacesDown(bool adaptive, float show, float hide)
    {
        var (s, h) = CharacterPalette.RestPositions(adaptive);
        Assert.Equal(show, s, 0.001f);
        Assert.Equal(hide, h, 0.001f);
    }

    /// <summary>
    /// The target is 1 for Visible, 0 for Hidden and -1 for NA, and a step covers 8 x deltaTime of
    /// the gap, at most all of it. From 1 toward Hidden, 8 x 0.0625 = 0.5 of the way leaves 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, State.Visible, 0.05f, 0.4f)] // 8 x 0.05 of the way
    [InlineData(0f, State.Visible, 0.5f, 1f)] // a long frame arrives, no overshoot
    [InlineData(1f, State.Hidden, 0.0625f, 0.5f)]
    [InlineData(0f, State.NA, 0.5f, -1f)] // leaving play mode goes on below the closed place
    public void TheOpenFractionEasesTowardTheState(float from, State target, float deltaTime, float expected)
    {
        Assert.Equal(expected, CharacterPalette.StepVisibility(from, target, deltaTime), 0.001f);
    }

    [Fact]
    public void AfterLoadingTheDrawerIsClosedOnTabZeroWithNoButtonChosen()
    {
        using var room = Open();
        var drawer = room.Root.gameplay.Palette!;

        Assert.Equal(ID.CHARACTER_PALETTE, drawer.id);
        Assert.False(drawer.isLoading);
        // No button being chosen has to differ from 0, which is a real tab. Tab 0 is already
        // loaded at this point although nobody pressed it.
        Assert.Equal(-100, drawer.currentCharacterCategoryIndex);
        Assert.Equal(drawer.database.GetTab(0).characters, drawer.currentTab!.characters);
        // The drawer hangs on the camera, which is why its closed place is checked in local
        // coordinates.
        Assert.Same(room.Root.Camera!.Transform, drawer.Transform.Parent);
        Assert.Equal(drawer.paletteHidePosition, drawer.Transform.LocalPosition.Y, 0.01f);
        Assert.Contains(room.Root.gameplay.paletteObjects, f => f.Name == "Woman");
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void PressingTabZeroFirstReloadsItAndTheChosenTabAgainDoesNothing()
    {
        using var room = Open();
        var drawer = room.Root.gameplay.Palette!;
        // Clearing the tab works as a probe: it is filled again only if the press really loads
        // something. The chosen index is still -100, so pressing 0 counts as a change.
        drawer.currentTab = null;

        drawer.ToggleCharacters(0);
        Assert.Equal(drawer.database.GetTab(0).characters, drawer.currentTab!.characters);
        Assert.Equal(0, drawer.currentCharacterCategoryIndex);

        // Now 0 is the chosen index, so the same press must leave the probe at null.
        drawer.currentTab = null;
        drawer.ToggleCharacters(0);
        Assert.Null(drawer.currentTab);

        drawer.ToggleCharacters(3);
        Assert.Equal(drawer.database.GetTab(3).characters, drawer.currentTab!.characters);
    }

    [Fact]
    public void OpeningSlidesItUpAndClosesTheExpressionPaletteAndClosingBringsItBack()
    {
        using var room = Open();
        var drawer = room.Root.gameplay.Palette!;
        // Both panels are switched on by hand first, so that the later checks show a change made
        // by the toggle.
        drawer.GameObject.SetActive(true);
        var expressions = room.Root.gameplay.AnimationPaletteInstance!;
        expressions.GameObject.SetActive(true);

        drawer.TogglePalette();
        Assert.Equal(State.Visible, drawer.IsShowing);
        Assert.False(expressions.GameObject.ActiveSelf);
        Assert.Equal(State.Hidden, expressions.IsShowing);
        // The slide is driven by calling UpdatePositions directly, without stepping the room. Only
        // bounds are checked: at least half open and never past 1.
        for (int i = 0; i < 60; i++) drawer.UpdatePositions();
        Assert.InRange(drawer.paletteVisibility, 0.5f, 1f);
        Assert.True(drawer.Transform.LocalPosition.Y > drawer.paletteHidePosition);

        drawer.TogglePalette();
        Assert.Equal(State.Hidden, drawer.IsShowing);
        Assert.True(expressions.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheClosedDrawerRefusesADroppedFigureAndTheOpenOneTakesItOffTheRoomsRecord()
    {
        using var room = Open();
        var drawer = room.Root.gameplay.Palette!;
        var woman = room.One<CharacterBehaviour>("Woman");
        var record = room.Root.gameplay.Tab!;
        // She has to be on the record to begin with, or finding her gone later would prove
        // nothing.
        Assert.True(record.characters.HasKey(woman.PreferredGuid));

        Assert.False(drawer.OnHandleInteractee(woman));
        Assert.Contains<object>(woman, room.Root.gameplay.paletteObjects, ReferenceEqualityComparer.Instance);

        drawer.TogglePalette(State.Visible);
        // Being open is not enough: a mug is still turned away.
        Assert.False(drawer.OnHandleInteractee(room.Object("Mug")));
        Assert.True(drawer.OnHandleInteractee(woman));

        // Figures compare by depth, so membership is asked of the list itself.
        Assert.DoesNotContain<object>(woman, room.Root.gameplay.paletteObjects, ReferenceEqualityComparer.Instance);
        Assert.False(record.characters.HasKey(woman.PreferredGuid));
        Assert.Contains(woman.PreferredGuid, drawer.currentTab!.characters);
        Assert.False(drawer.IsObjectInCurrentScene(woman.PreferredGuid));
    }

    [Fact]
    public void AFigurePulledOutLeavesTheTabAndJoinsTheRoomsRecord()
    {
        using var room = Open();
        var drawer = room.Root.gameplay.Palette!;
        var woman = room.One<CharacterBehaviour>("Woman");
        drawer.TogglePalette(State.Visible);
        // She goes in first so that she is in the current tab and off the room's record; otherwise
        // there would be nothing for the transfer to undo.
        Assert.True(drawer.OnHandleInteractee(woman));

        drawer.TransferObjectToCurrentScene(woman);

        Assert.DoesNotContain(woman.TemplateGuid, drawer.currentTab!.characters);
        Assert.True(drawer.IsObjectInCurrentScene(woman));
        Assert.True(room.Root.gameplay.Tab!.characters.HasKey(woman.PreferredGuid));
    }

    [Theory]
    [InlineData(CharacterPalette.paletteShowAudio)]
    [InlineData(CharacterPalette.paletteHideAudio)]
    [InlineData(CharacterPalette.categoryClickAudio)]
    public void TheDrawersSoundsAreInTheSoundTable(string id)
    {
        using var room = Open();
        var library = PebbleTown.Core.Store.AssetLoader.Library!;
        var table = library.LoadByPath<SoundDataScriptable>("data/sound_table.json")!;

        // Two links are followed, from the id to a path in the table and from the path to a clip.
        // The message names the id because an empty path alone would not tell which sound is
        // missing.
        var path = table.GetSoundPath(id);
        Assert.False(string.IsNullOrEmpty(path), id + " plays nothing");
        Assert.NotNull(library.LoadByPath<PebbleTown.Platform.Audio.AudioClip>(path));
    }

    [Fact]
    public void TheDrawerTemplateFansSevenCategoryButtonsAndShowsItsTabsInPagesOfGap()
    {
        using var room = Open();
        var drawer = room.Root.gameplay.Palette!;

        Assert.Equal(7, drawer.categoryButtons.Count);
        Assert.Equal(2.5f, drawer.content!.gap);
        Assert.NotNull(drawer.bodyWearSwitchVfx);
        // Dressing makes a copy and plays what is switched on in it.
        var sparkle = PebbleTown.Platform.Core.Obj.Instantiate(drawer.bodyWearSwitchVfx!);
        Assert.NotEmpty(sparkle.GetComponentsInChildren<PebbleTown.Platform.Rendering.ParticleSystem>(includeInactive: false));
        // The arrows sit one unit inside the screen's edges: a view 20 wide would put them at 9
        // and -9.
        Assert.Equal(room.Root.cameraSize.X / 2f - 1f, drawer.content.rightScroll!.Transform.LocalPosition.X, 0.01f);
        Assert.Equal(1f - room.Root.cameraSize.X / 2f, drawer.content.leftScroll!.Transform.LocalPosition.X, 0.01f);
        // Each button chooses its tab: 1, 2, 3, 4, 5, 0 and the creations' 50.
        var tabs = drawer.categoryButtons.Select(b => b.GetComponent<PebbleTown.Platform.UI.Button>()!.OnClick.PersistentCalls.Single().Value).ToArray();
        Assert.Equal(["1", "2", "3", "4", "5", "0", "50"], tabs);
    }
}
