/*
 * Runs the shipped Apartment room frame by frame and drives its build palette through the calls a
 * finger makes: OnPointerDown, OnPointerDrag, OnPointerUp and OnTap. The test framework makes a
 * new instance of the class for each test, so the room, the recorded events and the data folder
 * are not shared between tests. A palette test usually enters build mode with Build, may swap the
 * room's lists with Catalogue, and then calls Open, because cards exist only once a sub-category
 * is open. Room.Step advances the frames that slides, grid loading and fades need before a result
 * can be read. The music and paper tests at the end open rooms of their own and follow the same
 * order.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Decoration;

/// <summary>The shipped Apartment's build palette: the grid's batches, the finger on the grid, taps, the mode buttons and the spawn event.</summary>
public sealed class ApartmentPaletteTests : IDisposable
{
    /// <summary>
    /// Template of the chair that the fake catalogues repeat. Chairs() also counts by it, so a test
    /// that pulls out some other item would see no change in that count.
    /// </summary>
    private const string ChairGuid = "d725cee0ce1f6b9fc6d42f3ccd9211b4";
    /// <summary>
    /// Field initialisers run before the constructor body, so the room's host and the folder both
    /// exist by the time the context is installed.
    /// </summary>
    private readonly ShippedRoom _room = new("Apartment");
    private readonly RecordingAnalytics _analytics = new();
    private readonly TempFolder _data = new();

    public ApartmentPaletteTests()
    {
        var folder = new DataFolder(_data.Path);
        new GameContext { Host = _room.Host, Data = folder, Settings = new StoredSettings(folder), Analytics = _analytics }.Install();
    }

    /// <summary>
    /// The room is disposed before the folder that its context's Data and Settings point to, so the
    /// folder outlives the room.
    /// </summary>
    public void Dispose()
    {
        _room.Dispose();
        _data.Dispose();
    }

    private SceneCreatorPalette Palette => _room.Root.creator.Palette!;
    private CreatorContent Grid => Palette.content!;

    /// <summary>
    /// The button is a toggle: a second call would go back to play mode. The 40 steps let the panel
    /// finish sliding in, so positions taken from card colliders afterwards are at rest.
    /// </summary>
    private SceneCreatorPalette Build()
    {
        Palette.TogglePaletteButton();
        _room.Step(40);
        Assert.True(_room.Root.IsCreateMode());
        return Palette;
    }

    private CreatorCategory.Category Category(CategoryName name) => Palette.creatorCategory!.GetCategory(name)!;

    /// <summary>
    /// Opens a sub-category directly, with null where a pressed button's part would go, and gives
    /// the grid 20 frames to build its list and load the first cards.
    /// </summary>
    private void Open(CategoryName category, subCategoryName sub)
    {
        Palette.ToggleCategory(null, Category(category), sub, true);
        _room.Step(20);
    }

    /// <summary>One catalogue of n copies of one object (or of colours), in place of the room's.</summary>
    private void Catalogue(int chairs = 0, int colours = 0)
    {
        // The new data must be filled before the list is cleared, because the colour card template
        // comes from the room's first catalogue. The current sub-category goes back to None since
        // choosing the one already shown leaves its cards alone, and the next Open has to build
        // cards from the new list.
        var data = new SceneCreatorPaletteData { colorPaperTemplateGuid = Palette.sceneCreatorPaletteData[0].colorPaperTemplateGuid };
        for (int i = 0; i < chairs; i++) data.chairContainers.Add(new IEntityContainer { guid = ChairGuid });
        for (int i = 0; i < colours; i++) data.flatPaperConatiners.Add(new BgContainer { color = PebbleTown.Platform.Mathematics.Color.White });
        Palette.sceneCreatorPaletteData.Clear();
        Palette.sceneCreatorPaletteData.Add(data);
        Palette.currentSubCategory = subCategoryName.None;
    }

    /// <summary>
    /// The grid keeps a wrapper for each catalogue entry but creates the item only when its row is
    /// reached, so this can be far below the list's length.
    /// </summary>
    private int Loaded() => Grid.GetLoadedWrappersList().Count(w => w.loadedObject != null);

    /// <summary>Moves the grid to a local y in one frame, as a finger on it would.</summary>
    private void ScrollTo(float localY)
    {
        // A pointer id other than EMPTY makes the grid count as held for one frame, so the whole
        // distance is covered in that frame. After the id is cleared the target is set again, so
        // that the 30 settling steps aim at the same y.
        Grid.dragPointerId = 7;
        Grid.targetPosition = localY;
        _room.Step(1);
        Grid.dragPointerId = CreatorContent.EMPTY;
        Grid.targetPosition = localY;
        _room.Step(30);
    }

    /// <summary>
    /// Three columns: the first load is seven rows, 7 * 3 = 21. One row gives 24, three more give
    /// 33, and the end of the scroll gives all 50, the last row holding just two cards.
    /// </summary>
    [Fact]
    public void FiftyCardsLoadTwentyOneThenARowPerStepAndEachCardOnce()
    {
        Build();
        Catalogue(chairs: 50);
        Open(CategoryName.LivingRoom, subCategoryName.Chair);
        var cards = Grid.GetLoadedWrappersList();
        Assert.Equal(50, cards.Count);
        // Compares the whole pattern and not only the count: cards 0 to 20 must be the loaded ones
        // and 21 to 49 must still be empty.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i < 21), cards.Select(c => c.loadedObject != null));

        // Loading is measured from dragStartY, which moves on as rows load. That is why the next
        // scroll reads it again instead of reusing this value.
        float start = Grid.dragStartY;
        ScrollTo(start + 1.5f);
        Assert.Equal(24, Loaded());
        // 3.1 past the new load point within one frame: three rows at once.
        ScrollTo(Grid.dragStartY + 3.1f);
        Assert.Equal(33, Loaded());
        ScrollTo(Grid.topLimit);
        Assert.Equal(50, Loaded());
        // Pulling past the limit must not load anything more; the item count below would show it.
        ScrollTo(Grid.topLimit + 10f);
        // No card loaded twice: one item per loaded card in the columns.
        int items = Palette.ChildContents.Sum(c => c.GetComponentsInChildren<IObject>(includeInactive: true).Length);
        // Loaded() would still say 50 if a card had been loaded twice, because the wrapper keeps
        // one reference. Counting the items under the columns finds such a leftover.
        Assert.Equal(50, items);
        // Card i sits in column i mod 3.
        Assert.All(cards.Select((c, i) => (c, i)), p => Assert.Same(Palette.ChildContents[p.i % 3], p.c.loadedObject!.Transform.Parent));
    }

    /// <summary>
    /// Colours use six columns, so the first load of 66 cards is 11 rows, and the other 34 of the
    /// 100 wait for a scroll.
    /// </summary>
    [Fact]
    public void AHundredColoursLoadSixtySixInSixColumnsRowsApart()
    {
        Build();
        Catalogue(colours: 100);
        Open(CategoryName.BGPaper, subCategoryName.ColorPaper);
        var cards = Grid.GetLoadedWrappersList();
        Assert.Equal(66, Loaded());
        // Cards of one row share a yOffset, so the distinct values in list order are the rows from
        // top to bottom. Each is 1.1 lower than the one before.
        var rows = cards.Take(66).Select(c => c.yOffset).Distinct().ToArray();
        Assert.Equal(11, rows.Length);
        for (int i = 1; i < rows.Length; i++) Assert.Equal(1.1f, rows[i - 1] - rows[i], 3);
        Assert.All(cards.Take(66).Select((c, i) => (c, i)), p => Assert.Same(Palette.colorChildContents[p.i % 6], p.c.loadedObject!.Transform.Parent));
    }

    /// <summary>
    /// Returns a loaded chair card and the centre of its collider, a point where a press is sure to
    /// hit the card. It uses the room's own catalogue, so the card is searched for by template and
    /// not taken by index.
    /// </summary>
    private (PaletteWrapper card, Vector2 at) ChairCard()
    {
        Build();
        Open(CategoryName.LivingRoom, subCategoryName.Chair);
        var card = Grid.GetLoadedWrappersList().First(w => w.loadedObject != null && w.loadedObject.TemplateGuid == ChairGuid);
        var b = card.loadedObject!.MainCollider.Bounds;
        return (card, new Vector2(b.Center.X, b.Center.Y));
    }

    /// <summary>
    /// The cards are instances of the same template and also sit below the room's root, so whatever
    /// is under the palette has to be left out to count only the room's chairs.
    /// </summary>
    private IObject[] Chairs() => _room.Root.GetComponentsInChildren<IObject>(includeInactive: false)
        .Where(o => o.TemplateGuid == ChairGuid && !o.Transform.IsChildOf(Palette.Transform)).ToArray();

    [Theory]
    // 1.19 left only scrolls; 1.2 pulls the chair out, also after the finger went up and down first.
    [InlineData(1.19f, false, false)]
    [InlineData(1.2f, false, true)]
    [InlineData(1.2f, true, true)]
    public void DraggingACardLeftPullsItsItemOutAtTheThreshold(float left, bool upAndDownFirst, bool pulled)
    {
        var (_, at) = ChairCard();
        int before = Chairs().Length;
        // The answer names who follows the finger from here on: the palette itself while the drag
        // scrolls, or the item once one has been pulled out.
        Assert.Same(Palette, Palette.OnPointerDown(at, 0));
        if (upAndDownFirst)
        {
            // The finger first moves 0.8 up and then to 0.8 below the press point. A drag that
            // began as a scroll must still be able to pull the card out later.
            Palette.OnPointerDrag(at + new Vector2(0, 0.8f), 0);
            Palette.OnPointerDrag(at - new Vector2(0, 0.8f), 0);
        }
        var answer = Palette.OnPointerDrag(at - new Vector2(left, 0), 0);
        Assert.Equal(pulled, !ReferenceEquals(answer, Palette));
        Assert.Equal(before + (pulled ? 1 : 0), Chairs().Length);
        if (!pulled) return;
        var chair = Assert.IsAssignableFrom<IObject>(answer);
        Assert.True(chair.IsSelected && chair.IsGeneratedFromPalette);
        Assert.Same(chair, _room.Root.SelectedIObject);
        Assert.Same(_room.Root, chair.BoundSystem);
        // The grid has to give up the finger at the moment the chair takes it, or one finger would
        // move both.
        Assert.Equal(CreatorContent.EMPTY, Grid.dragPointerId);
        // Frames for the chair to reach its own full size, whatever scale the card showed it at.
        _room.Step(40);
        Assert.Equal(1f, chair.Transform.LocalScale.X, 2);
        // The room's file keeps the chairs of the room, the new one with them, and none of the cards.
        var saved = _room.Root.ExportJSON()["items"].Children.Count(i => i["guid"].Value == ChairGuid);
        Assert.Equal(Chairs().Length, saved);
    }

    [Fact]
    public void APressBetweenCardsScrollsAndNeverPullsOut()
    {
        var (card, at) = ChairCard();
        // A point 0.05 to the right of the card's edge and 0.9 above its centre. The next line
        // proves that it misses every card, without which the test would say nothing about gaps.
        var between = new Vector2(card.loadedObject!.MainCollider.Bounds.Max.X + 0.05f, at.Y + 0.9f);
        Assert.DoesNotContain(Grid.GetLoadedWrappersList(), w => w.IsOverlapPoint(between));
        int before = Chairs().Length;
        Palette.OnPointerDown(between, 0);
        // Three units left is well past the 1.2 that pulls a card out, yet the palette still
        // answers because the press did not start on a card.
        Assert.Same(Palette, Palette.OnPointerDrag(between - new Vector2(3f, 0), 0));
        Palette.OnPointerUp(between - new Vector2(3f, 0), 0);
        Assert.Equal(before, Chairs().Length);
    }

    /// <summary>
    /// With a last step of 0.3 the grid's target moves on by 5 * 0.3 = 1.5; a press without a drag
    /// has no last step and leaves the target where it was.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(false, 0f)]
    public void ReleaseFlingsTheGridOnByFiveTimesTheLastStep(bool dragged, float lastStep)
    {
        var (_, at) = ChairCard();
        Palette.OnPointerDown(at, 0);
        if (dragged)
        {
            Palette.OnPointerDrag(at + new Vector2(0, 0.5f), 0);
            Palette.OnPointerDrag(at + new Vector2(0, 0.5f + lastStep), 0);
        }
        // Read before the finger goes up, since the release itself moves the target. The finger
        // goes up at the press point and not where the drag ended, which shows that the up
        // position is not counted as a step.
        float target = Grid.targetPosition;
        Palette.OnPointerUp(at, 0);
        Assert.Equal(target + 5f * lastStep, Grid.targetPosition, 3);
        Assert.Equal(CreatorContent.EMPTY, Grid.dragPointerId);
    }

    [Theory]
    [InlineData(subCategoryName.Table, CategoryName.LivingRoom, 6f)]
    [InlineData(subCategoryName.Chair, CategoryName.LivingRoom, 4.5f)]
    public void ATapCopiesTheItemBesideThePanelAGroupingObjectFurther(subCategoryName sub, CategoryName category, float left)
    {
        Build();
        // Extra frames so that the panel is fully at rest: its left edge is what the copy's
        // position is measured from.
        _room.Step(30);
        Open(category, sub);
        var card = Grid.GetLoadedWrappersList().First(w => w.loadedObject != null);
        var b = card.loadedObject!.MainCollider.Bounds;
        // The copy's x is this edge minus the distance of the row: 6 for the first table, 4.5 for
        // the first chair.
        float edge = Palette.Left;
        var made = Grid.OnTap(new Vector2(b.Center.X, b.Center.Y), 0);
        Assert.NotNull(made);
        // The copy must be of the card's kind: a grouping item gives a grouping item, a plain one
        // a plain one.
        Assert.Equal(card.loadedObject is IOWrapper, made is IOWrapper);
        Assert.Equal(edge - left, made!.Transform.Position.X, 2);
        Assert.Same(_room.Root, made.BoundSystem);
        // A point 0.01 inside the panel's left edge and 5.9 below the camera must still be taken
        // by the panel.
        Assert.True(Palette.OnTap(new Vector2(edge + 0.01f, _room.Root.CameraPosition.Y - 5.9f), 0));
    }

    [Fact]
    public void TheBuildAndPlayButtonsSwitchThePanelTheButtonsAndTheFlipTab()
    {
        var palette = Palette;
        Assert.True(palette.mainToggleButton!.ActiveSelf);
        Assert.False(palette.playModeToggleButton!.ActiveSelf);
        Build();
        Assert.Equal(State.Visible, palette.IsShowing);
        Assert.Equal(State.Visible, palette.PreviousToggleState);
        Assert.False(palette.mainToggleButton.ActiveSelf);
        Assert.True(palette.playModeToggleButton.ActiveSelf);
        Assert.Equal(SceneCreatorPalette.FlipShownX, palette.flipButtonX, 3);
        Assert.InRange(palette.Transform.LocalPosition.X, palette.paletteShowPosition - 0.05f, palette.paletteShowPosition + 0.05f);
        Assert.True(palette.tapObstruct.All(o => o.GameObject.ActiveSelf));

        // The flip tab only slides the panel away. The toggle after it lands in play mode, so the
        // room was still in build mode while the panel was hidden.
        palette.FlipCreatorPaletteState();
        _room.Step(40);
        Assert.Equal(State.Hidden, palette.PreviousToggleState);
        Assert.InRange(palette.Transform.LocalPosition.X, palette.paletteHidePosition - 0.05f, palette.paletteHidePosition + 0.05f);
        // The obstructing objects are active only while the panel is out, so that a hidden panel
        // does not go on blocking the room behind it.
        Assert.True(palette.tapObstruct.All(o => !o.GameObject.ActiveSelf));

        palette.TogglePaletteButton();
        _room.Step(40);
        Assert.True(_room.Root.IsPlayMode());
        Assert.Equal(State.Hidden, palette.IsShowing);
        Assert.True(palette.mainToggleButton.ActiveSelf);
        Assert.False(palette.playModeToggleButton.ActiveSelf);
        Assert.Equal(SceneCreatorPalette.FlipHiddenX, palette.flipButtonX, 3);
        Assert.Empty(_room.Log.Problems);
    }

    [Fact]
    public void ReopeningACategoryShowsItsLastSubCategoryHighlightedAndTheSameOneTwiceDoesNothing()
    {
        var palette = Build();
        var living = palette.categoryTransform!.GetComponentsInChildren<EntityCategory>(includeInactive: true).Single(c => c.category == CategoryName.LivingRoom);
        var kitchen = palette.categoryTransform.GetComponentsInChildren<EntityCategory>(includeInactive: true).Single(c => c.category == CategoryName.Kitchen);
        living.Press();
        _room.Step(5);
        var table = palette.scrollContent!.GetComponentsInChildren<SubCategoryButton>(includeInactive: false).Single(b => b.subCategory == subCategoryName.Table);
        // The click carries no event data, so the handler must work without reading it.
        table.OnPointerClick(null!);
        _room.Step(5);
        var shown = Grid.GetLoadedWrappersList();
        table.OnPointerClick(null!);
        // Compares the list object itself: a rebuilt grid would hand out a new list even if its
        // cards looked the same.
        Assert.Same(shown, Grid.GetLoadedWrappersList());

        kitchen.Press();
        _room.Step(5);
        living.Press();
        _room.Step(5);
        Assert.Equal(subCategoryName.Table, palette.currentSubCategory);
        // The button is looked up again after the category was reopened and not reused from
        // before, so the highlight is checked on the button now shown.
        var reopened = palette.scrollContent.GetComponentsInChildren<SubCategoryButton>(includeInactive: false).Single(b => b.subCategory == subCategoryName.Table);
        Assert.Same(reopened.image, palette.previousSubCategoryImage);
        Assert.Same(palette.creatorCategory!.selectedSubCategoryImage, reopened.image!.Sprite);
    }

    [Theory]
    [InlineData(subCategoryName.Chair, "Category_07")]
    [InlineData(subCategoryName.Plant, null)]
    public void ADragOutInAPremadeRoomSendsTheSpawnEventOfItsSubCategory(subCategoryName sub, string? parameter)
    {
        Build();
        Catalogue(chairs: 3);
        // The plant list gets the chair's template too, so both cases pull out the same item and
        // only the sub-category differs. It must be added after Catalogue, which replaces the
        // data, and before Open, which reads it.
        Palette.sceneCreatorPaletteData[0].plantContainers.Add(new IEntityContainer { guid = ChairGuid });
        Open(CategoryName.LivingRoom, sub);
        var card = Grid.GetLoadedWrappersList().First(w => w.loadedObject != null);
        var b = card.loadedObject!.MainCollider.Bounds;
        var at = new Vector2(b.Center.X, b.Center.Y);
        // Drops whatever opening the palette sent, so that only the drag's own event is counted.
        _analytics.Clear();
        Palette.OnPointerDown(at, 0);
        Assert.NotSame(Palette, Palette.OnPointerDrag(at - new Vector2(2f, 0), 0));
        var sent = _analytics.Named("PR_ObjectSpawned").ToArray();
        if (parameter == null)
        {
            Assert.Empty(sent);
            return;
        }
        var e = Assert.Single(sent);
        // The parameter's key comes from the sub-category, and its value is the sub-category's
        // name.
        Assert.Equal("Chair", Assert.Single(e.Parameters, p => p.Key == parameter).Value.ToString());
    }
}

/// <summary>The Apartment's music under the mode buttons: build mode's own tune, then the room's again.</summary>
public sealed class PaletteMusicTests
{
    [Fact]
    public void EnteringBuildModeFadesToItsTuneAndPlayModeBackToTheRooms()
    {
        using var room = new ShippedRoom("Apartment");
        using var data = new TempFolder();
        var folder = new DataFolder(data.Path);
        // The sound table's clips come from the game's content.
        new GameContext { Host = room.Host, Data = folder, Settings = new StoredSettings(folder), Content = AssetLoader.Library }.Install();
        // The sound manager is put together by hand: a player, the sound table, then the link to
        // the room. The room's own music source is handed over as the scene player, and that is
        // the source whose clip the palette swaps.
        var go = new GameObject("Sound");
        var sound = go.AddComponent<SoundManager>();
        sound.audioPlayer = go.AddComponent<PebbleTown.Platform.Audio.AudioSource>();
        sound.soundDataScriptable = AssetLoader.Library!.LoadByPath<SoundDataScriptable>("data/sound_table.json");
        room.Root.Audio = sound;
        var music = room.Root.Music!;
        sound.SetSceneAudioPlayer(music);
        var roomTune = music.Clip;
        var palette = room.Root.creator.Palette!;
        // The build tune is looked up here because the sound table was attached only just above.
        // The two checks after it make sure that a swap can be seen at all.
        palette.createModeClip = sound.GetAudioClip(palette.createModeAudio);
        Assert.NotNull(palette.createModeClip);
        Assert.NotSame(roomTune, palette.createModeClip);

        palette.TogglePaletteButton();
        // Each way fades out and in over 0.325 s.
        room.Step(10);
        Assert.Same(roomTune, music.Clip);
        room.Step(30);
        Assert.Same(palette.createModeClip, music.Clip);

        palette.TogglePaletteButton();
        room.Step(40);
        Assert.Same(roomTune, music.Clip);
    }
}

/// <summary>A paper pulled out of the loft's palette papers the wall it is let go over, and leaves nothing behind.</summary>
public sealed class PaperDragTests
{
    [Theory]
    [InlineData(subCategoryName.WallPaper, PaperSurface.Wall)]
    [InlineData(subCategoryName.FloorPaper, PaperSurface.Floor)]
    public void APaperLetGoOverItsBackgroundPapersItAndIsGone(subCategoryName sub, PaperSurface surface)
    {
        using var room = new ShippedRoom("PebbleLoft");
        var palette = room.Root.creator.Palette!;
        palette.TogglePaletteButton();
        room.Step(40);
        palette.ToggleCategory(null, palette.creatorCategory!.GetCategory(CategoryName.BGPaper)!, sub, false);
        room.Step(20);
        // The card must name a sprite, because the last checks compare that guid with the one on
        // the background.
        var card = palette.content!.GetLoadedWrappersList().OfType<BgPaletteWrapper>().First(c => c.container.spriteGuid.Length > 0);
        var b = card.loadedObject!.MainCollider.Bounds;
        var at = new System.Numerics.Vector2(b.Center.X, b.Center.Y);
        var bg = room.Root.creator.GetSkinnedBgs().First(g => g!.surface == surface)!;
        bg.SetPaper("", PebbleTown.Platform.Mathematics.Color.White);
        // The area to aim at is the background's collider, or the bounds of its picture when it
        // has no collider.
        var target = bg.GetComponent<PebbleTown.Platform.Physics.Collider2D>()?.Bounds ?? bg.GetComponent<PebbleTown.Platform.Rendering.SpriteRenderer>()!.Bounds;
        // Aims five units left of the panel, but at least 0.5 inside the background. With a
        // background starting at -10 and the panel's edge at 4, x is max(-9.5, -1) = -1.
        var over = new System.Numerics.Vector2(MathF.Max(target.Min.X + 0.5f, palette.Left - 5f), target.Center.Y);

        palette.OnPointerDown(at, 0);
        var paper = Assert.IsType<IOCustomBgPaper>(palette.OnPointerDrag(at - new System.Numerics.Vector2(1.5f, 0), 0));
        // The paper gets its brush, tile and warning picture from the palette that made it; it
        // must hold the very same objects.
        Assert.Same(palette.wallBrush, paper.wallBrush);
        Assert.Same(palette.floorTile, paper.floorTile);
        Assert.Same(palette.warning, paper.invalidSprite);
        // The paper is put over the background directly, keeping its own depth, and then released
        // without further drag calls. Two frames let it apply itself and go.
        paper.Transform.Position = new System.Numerics.Vector3(over, paper.Transform.Position.Z);
        paper.OnReleased();
        room.Step(2);

        Assert.Equal(card.container.spriteGuid, bg.spriteGuid);
        // Destroyed or merely switched off both count as gone. The export check after it makes
        // sure that a switched-off paper is not saved with the room.
        Assert.False(paper.IsAlive && paper.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(room.Root.ExportJSON()["items"].Children, i => i["name"].Value == paper.Name);
    }
}
