/*
 * Tests the creator editor's lists on a UI rig built in code. The constructor wires the root, the
 * editor, the item and colour grids and the category column while the root object is inactive,
 * then switches it on. Most tests save figures through the kit, load the scene, open a slot, press
 * tabs or cells and read back what the images show. Animations and slides need frames, so tests
 * step the store's host before they check settled sizes or positions. Each test gets its own rig,
 * and Dispose resets the static colours the kit looks after.
 */
using System.Numerics;
using PebbleTown.CharacterCreation;
using PebbleTown.Characters;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.UI;
using Xunit;

namespace PebbleTown.Tests.Game.CharacterCreation;

/// <summary>The editor's lists as the creator scene wires them: category column, item grid, colour grid, type cells.</summary>
[Collection(nameof(CreatorColours))]
public sealed class CreatorListsTests : IDisposable
{
    /// <summary>
    /// The four colours differ from one another, so an image's colour alone tells a picked item
    /// from a plain one and a selected tab from the rest.
    /// </summary>
    private static readonly Color Picked = new(1f, 0.8f, 0.2f, 1f);
    private static readonly Color Plain = new(0.9f, 0.9f, 0.9f, 1f);
    private static readonly Color TabOn = new(0.2f, 0.6f, 1f, 1f);
    private static readonly Color TabOff = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly CreatorKit _kit = new();
    private readonly CharacterCreatorInteractiveSystem _root;
    private readonly CharacterCreator _editor;
    private readonly RecyclableScrollRect _items;
    private readonly RecyclableScrollRect _colours;
    private readonly RecyclableCCCategoryDataSource _column;
    /// <summary>
    /// These sprites are compared by reference in the tests, so each one is created once and handed
    /// to the editor as that same object.
    /// </summary>
    private readonly Sprite _colourRing = Pic("ring");
    private readonly Sprite _tabSelected = Pic("tabOn");
    private readonly Sprite _transparent = Pic("clear");

    public CreatorListsTests()
    {
        var go = new GameObject("CharacterCreatorRoot");
        // The root stays inactive until every field below is set, so nothing that runs on
        // activation meets a half-wired editor.
        go.SetActive(false);
        _root = go.AddComponent<CharacterCreatorInteractiveSystem>();
        _editor = new GameObject("Editor").AddComponent<CharacterCreator>();
        // The order matters: the type list is expected to show adult, toddler and newborn in this
        // order, and the theme list takes its themes from the first entry.
        _editor.characterAssetManagerList.AddRange([
            _kit.Manager(CreatorKit.AdultManager), _kit.Manager(CreatorKit.ToddlerManager), _kit.Manager(CreatorKit.NewBornManager)]);
        _editor.selectedCharacter = new GameObject("Selected").Transform;
        _editor.transparentSprite = _transparent;
        _editor.selectColorSprite = _colourRing;
        _editor.selectCategorySprite = _tabSelected;
        _editor.selectItemColor = Picked;
        _editor.unselectItemColor = Plain;
        _editor.selectCategoryColor = TabOn;
        _editor.unselectCategoryColor = TabOff;

        // Templates a little off the layouts' sizes: the cells must still end up at the grid's size.
        _items = Grid("ItemGrid", new Vector2(7.5f, 12f), ItemCellTemplate("ItemCell", colour: false));
        _colours = Grid("ColourGrid", new Vector2(4f, 4f), ItemCellTemplate("ColourCell", colour: true));
        _editor.itemScrollRect = _items;
        _editor.colorScrollRect = _colours;
        _editor.characterTypeItemPrefab = TypeCellTemplate();
        _editor.themeTypeItemPrefab = ThemeCellTemplate();
        _editor.colorPanel = Rect("ColourPanel", null, new Vector2(3, 12));
        _editor.CategoryPanel = Rect("CategoryPanel", null, new Vector2(2, 12));

        var columnView = Rect("CategoryColumn", null, new Vector2(1.5f, 12f));
        var column = columnView.GameObject.AddComponent<ScrollRect>();
        var columnContent = Rect("Content", columnView.Transform, new Vector2(1.5f, 0f));
        // A row takes 1.2 + 0.2 = 1.4 and the paddings add 0.3 + 0.1. The column size test repeats
        // these numbers, so change them together.
        var layout = columnContent.GameObject.AddComponent<GridLayoutData>();
        layout.cellSize = new Vector2(1.2f, 1.2f);
        layout.spacing = new Vector2(0f, 0.2f);
        layout.paddingTop = 0.3f;
        layout.paddingBottom = 0.1f;
        column.Content = columnContent;
        _column = new GameObject("CategoryColumnSource").AddComponent<RecyclableCCCategoryDataSource>();
        _column.categoryScrollRect = column;
        // The category template sits inside the scrolled content, unlike the grids' templates,
        // which hang beside their content under the view.
        _column.categoryTemplate = CategoryCellTemplate(columnContent.Transform);
        _editor.categoryDataSource = _column;

        _root.characterCreator = _editor;
        _root.characterSlotCache = new GameObject("SlotCache").Transform;
        _root.mannequinCache = new GameObject("MannequinCache").Transform;
        go.SetActive(true);
    }

    public void Dispose() => _kit.Dispose();

    // ---- rig ----

    private static Sprite Pic(string name) => Sprite.Create(new CpuTexture(4, 4, name), new Vector2(0.5f, 0.5f), name: name);

    /// <summary>
    /// The RectTransform is asked for at construction, so the lookup below finds it. A null parent
    /// leaves the object at the top of the scene.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.Transform.SetParent(parent, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.SizeDelta = size;
        return rect;
    }

    private static RecyclableScrollRect Grid(string name, Vector2 view, RectTransform template)
    {
        var viewRect = Rect(name, null, view);
        var list = viewRect.GameObject.AddComponent<RecyclableScrollRect>();
        var content = Rect("Content", viewRect.Transform, Vector2.Zero);
        // Anchors the content along the view's top edge with its pivot at the top, so added rows
        // make it grow downwards.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        // This size is only a start: opening a category puts its own cell size here, which the
        // layout test checks.
        content.GameObject.AddComponent<GridLayoutData>().cellSize = new Vector2(1f, 1f);
        list.Content = content;
        list.Horizontal = false;
        template.Transform.SetParent(viewRect.Transform, false);
        list.cellTemplate = template;
        return list;
    }

    private static RectTransform ItemCellTemplate(string name, bool colour)
    {
        // The 2 by 2 size matches none of the item sizes the layout test expects (1.5, 2.25 and
        // 3.5), so a cell that was never resized is caught.
        var rect = Rect(name, null, new Vector2(2f, 2f));
        var cell = rect.GameObject.AddComponent<CCItemCell>();
        cell.bgImage = rect.GameObject.AddComponent<Image>();
        // The button lets a test tap through OnClick and so cover the link from the button to the
        // cell.
        rect.GameObject.AddComponent<Button>();
        // Eleven images stand in the array; the colour tests read the one at index 0, which
        // carries the skin colour of a face preview.
        cell.displayImages = Enumerable.Range(0, 11).Select(i => (Image?)Rect("Display" + i, rect.Transform, new Vector2(2, 2)).GameObject.AddComponent<Image>()).ToArray();
        // An item cell shows its selection by background colour, a colour cell by swapping its
        // background sprite between the ring and the transparent one.
        cell.isColorCell = colour;
        return rect;
    }

    private static CharacterTypeItemCell TypeCellTemplate()
    {
        var rect = Rect("TypeCell", null, new Vector2(3f, 3f));
        var cell = rect.GameObject.AddComponent<CharacterTypeItemCell>();
        var bg = Rect("Bg", rect.Transform, Vector2.Zero);
        // The background is a child here, made with zero size, so it has to be stretched over the
        // cell.
        bg.Stretch();
        cell.bgImage = bg.GameObject.AddComponent<Image>();
        cell.icon = Rect("Icon", bg.Transform, new Vector2(2, 2)).GameObject.AddComponent<Image>();
        return cell;
    }

    private static ThemeTypeCell ThemeCellTemplate()
    {
        var rect = Rect("ThemeCell", null, new Vector2(3f, 3f));
        var cell = rect.GameObject.AddComponent<ThemeTypeCell>();
        cell.bgImage = rect.GameObject.AddComponent<Image>();
        cell.icon = Rect("Icon", rect.Transform, new Vector2(2, 2)).GameObject.AddComponent<Image>();
        return cell;
    }

    private static CCCategoryCell CategoryCellTemplate(Transform parent)
    {
        var rect = Rect("CategoryCell", parent, new Vector2(1f, 1f));
        var cell = rect.GameObject.AddComponent<CCCategoryCell>();
        cell.bgImage = rect.GameObject.AddComponent<Image>();
        cell.icon = Rect("Icon", rect.Transform, new Vector2(0.8f, 0.8f)).GameObject.AddComponent<Image>();
        return cell;
    }

    private void Load()
    {
        _root.StartRoutine(_root.OnSceneLoaded(new JSONObject { ["sceneId"] = "CharacterCreator" }));
        // Loading runs as a routine over several frames. The limit of 60 turns a load that never
        // ends into a failed assertion instead of an endless loop.
        for (int i = 0; i < 60 && !_root.HasSceneLoaded; i++) _kit.Store.Step();
        Assert.True(_root.HasSceneLoaded);
    }

    private void Save(IMannequin figure)
    {
        Assert.True(_kit.Assets.SaveCustomizable(figure));
        // The live figure is removed at once, so what the scene shows later must come from the
        // saved file.
        Obj.DestroyImmediate(figure.GameObject);
    }

    /// <summary>A slot cell of the grid showing the saved character at that index.</summary>
    private CharacterSlotCell Slot(int index)
    {
        var cell = new GameObject("Slot" + index).AddComponent<CharacterSlotCell>();
        // Binding goes through the scene's data source, so the cell is filled the same way as a
        // recycled one.
        _root.recyclableCharacterSlotDataSource!.SetCell(cell, index);
        return cell;
    }

    private void Open(int slot)
    {
        // An editor that is still open is closed first, which lets a test call Open twice to move
        // from one slot to another.
        if (_root.isCreatorOpen) _root.ReverseTransition(_editor.character!);
        _root.OnCharacterSlotSelected(Slot(slot));
        Assert.True(_root.isCreatorOpen);
        // One frame passes before the caller looks at the lists.
        _kit.Store.Step();
    }

    private void SaveAndLoad(params CharacterType[] types)
    {
        // The position in the arguments becomes the slot number: (Adult, NewBorn) saves an adult
        // as slot 0 and a baby as slot 1, so Open(1) opens the baby. A type other than NewBorn or
        // Toddler is saved as an adult.
        for (int i = 0; i < types.Length; i++)
        {
            var slot = CharacterCreatorInteractiveSystem.SlotPath(i);
            Save(types[i] switch
            {
                CharacterType.NewBorn => _kit.NewBaby(slot),
                CharacterType.Toddler => _kit.NewFigure<CharacterMannequin>(CreatorKit.ToddlerMannequin, CreatorKit.ToddlerManager, slot),
                _ => _kit.NewAdult(slot),
            });
        }

        Load();
    }

    /// <summary>
    /// Cells left over from a longer list stay in the cache but inactive, so the cache alone would
    /// give too many tabs.
    /// </summary>
    private List<CCCategoryCell> ShownTabs() => _column.cachedCells.Where(c => c.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// Single throws when the category has no visible tab or more than one, so a wrong column fails
    /// here.
    /// </summary>
    private CCCategoryCell Tab(CCItemCategoryType type) => ShownTabs().Single(c => c.itemCategory!.categoryType == type);

    /// <summary>
    /// Shown cells are keyed by item index; sorting by key makes the position in the returned list
    /// follow the item order.
    /// </summary>
    private static List<T> Cells<T>(RecyclableScrollRect list) where T : Component =>
        list.ShownCells.OrderBy(p => p.Key).Select(p => p.Value.GetComponent<T>()!).ToList();

    /// <summary>
    /// The default of 90 frames is long enough for the entry animations to end and the cells to
    /// reach their final size.
    /// </summary>
    private void Settle(int frames = 90) => _kit.Store.Step(frames);

    // ---- layouts ----

    [Theory]
    [InlineData(CharacterType.NewBorn, CCItemCategoryType.SkinTone, 4, 1.5f, 0.415f)]
    [InlineData(CharacterType.NewBorn, CCItemCategoryType.Eyes, 3, 2.25f, 0.25f)]
    [InlineData(CharacterType.Adult, CCItemCategoryType.Dress, 3, 2.25f, 0.25f)]
    [InlineData(CharacterType.Adult, CCItemCategoryType.CharacterType, 2, 3.5f, 0.25f)]
    public void EachCategoryLaysTheItemGridOutAndItsCellsSettleAtThatSize(CharacterType type, CCItemCategoryType shown, int columns, float cell, float spacing)
    {
        SaveAndLoad(type);
        Open(0);
        // The type list opens through the editor's own method, while the other categories are
        // reached by tapping their tab.
        if (shown == CCItemCategoryType.CharacterType) _editor.OnCharacterTypeCategorySelected();
        else Tab(shown).OnButtonClick();
        Settle();

        // The expected rows all come to about 7.25 of the 7.5 wide view: 4 × 1.5 + 3 × 0.415 =
        // 7.245, 3 × 2.25 + 2 × 0.25 = 7.25 and 2 × 3.5 + 0.25 = 7.25.
        Assert.Equal(columns, _items.columns);
        Assert.Equal(new Vector2(cell, cell), _items.Grid!.cellSize);
        Assert.Equal(new Vector2(spacing, spacing), _items.Grid.spacing);
        // Without this check the loop over the cells would also pass on an empty grid.
        Assert.NotEmpty(_items.ShownCells);
        Assert.All(_items.ShownCells.Values, c =>
        {
            Assert.Equal(cell, c.SizeDelta.X, 3);
            Assert.Equal(cell, c.SizeDelta.Y, 3);
        });
    }

    // ---- colours ----

    [Fact]
    public void AColourTapRedrawsTheItemCellsInViewAlsoAfterTheGridWasRefilled()
    {
        SaveAndLoad(CharacterType.Adult);
        Open(0);
        // The editor opens on faces, which the tab taps below and several other tests rely on.
        Assert.Equal(CCItemCategoryType.Face, _editor.currCcItemCategory);
        // Another category and back: the pooled cells show the faces again.
        Tab(CCItemCategoryType.Eyebrows).OnButtonClick();
        Tab(CCItemCategoryType.Face).OnButtonClick();
        Settle();

        // Cells are fetched only after the refill, as the pool may have handed out others. Index 3
        // needs at least four colours in the list.
        var colour = Cells<CCItemCell>(_colours)[3];
        var skin = ((ColorAsset)colour.wearableAsset!).color;
        colour.OnButtonClick();

        // No frame is stepped after the tap, so the previews must take the new colour within the
        // click itself.
        var faces = Cells<CCItemCell>(_items);
        // The count keeps the check below from passing on an empty list.
        Assert.Equal(3, faces.Count);
        Assert.All(faces, f => Assert.Equal(skin, f.displayImages[0]!.Color));
    }

    [Fact]
    public void TheItemGridAndTheColourGridKeepTheirOwnSelection()
    {
        SaveAndLoad(CharacterType.Adult);
        Open(0);
        Settle();
        var faces = Cells<CCItemCell>(_items);
        var colours = Cells<CCItemCell>(_colours);

        // Taps through the button's event and not through the cell's method, so a cell that never
        // hooked itself up to its button fails.
        static void Tap(CCItemCell cell) => cell.GetComponent<Button>()!.OnClick.Invoke();
        Tap(faces[1]);
        Tap(colours[0]);
        // The second colour tap must move the ring from colour 0 to colour 2 and leave the picked
        // face as it was.
        Tap(colours[2]);

        Assert.Equal(Picked, faces[1].bgImage!.Color);
        Assert.Equal(Plain, faces[0].bgImage!.Color);
        Assert.Same(_colourRing, colours[2].bgImage!.Sprite);
        Assert.Same(_transparent, colours[0].bgImage!.Sprite);

        // Now the other way round: a new face clears the old one's mark, and the ring stays on
        // colour 2.
        Tap(faces[2]);
        Assert.Equal(Plain, faces[1].bgImage!.Color);
        Assert.Equal(Picked, faces[2].bgImage!.Color);
        Assert.Same(_colourRing, colours[2].bgImage!.Sprite);
    }

    // ---- panels ----

    [Theory]
    [InlineData(CCItemCategoryType.Eyes, CCItemCategoryType.Eyebrows, -8f, -8.9f)]
    [InlineData(CCItemCategoryType.Face, CCItemCategoryType.Eyes, -6.75f, -7.65f)]
    [InlineData(CCItemCategoryType.Face, CCItemCategoryType.CharacterType, -6.75f, -7.65f)]
    public void TheColourPanelSlidesInOnlyForACategoryWithColours(CCItemCategoryType before, CCItemCategoryType tapped, float colourX, float categoryX)
    {
        SaveAndLoad(CharacterType.Adult);
        Open(0);
        Tab(before).OnButtonClick();
        // Twenty frames bring the panels to rest for the first category, so the movement measured
        // next belongs to the second tap alone.
        Settle(20);
        if (tapped == CCItemCategoryType.CharacterType) _editor.OnCharacterTypeCategorySelected();
        else Tab(tapped).OnButtonClick();
        _kit.Store.Step(6);
        // After 6 frames the panel must still be on its way; this tells a slide from a jump.
        Assert.NotEqual(colourX, _editor.colorPanel!.AnchoredPosition.X, 3);

        // The 14 frames added to the 6 above make 20, by which time both panels have arrived.
        Settle(14);
        // Eyebrows have colours and bring the panel to -8, while eyes and the type list leave it
        // at -6.75. The category panel ends 0.9 further left in each case: -8.9 and -7.65.
        Assert.Equal(colourX, _editor.colorPanel.AnchoredPosition.X, 3);
        Assert.Equal(categoryX, _editor.CategoryPanel!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void TheTypeTabTakesTheSelectedLookAndEachTabGetsItsOwnBackgroundBack()
    {
        SaveAndLoad(CharacterType.Adult);
        Open(0);
        var toggle = Rect("TypeTab", null, new Vector2(1, 1)).GameObject.AddComponent<Image>();
        var toggleOwn = Pic("typeTab");
        toggle.Sprite = toggleOwn;
        _column.characterTypeToggleImage = toggle;
        var eyes = Tab(CCItemCategoryType.Eyes);
        var eyesOwn = Pic("eyesTab");
        // The tab gets a sprite of its own, so that the test can tell by reference whether this
        // very background comes back.
        eyes.bgImage!.Sprite = eyesOwn;
        eyes.OnButtonClick();

        _column.ToggleCharacterTypeTab();
        // The repeated call is on purpose: if it stored the selected sprite as the tab's own
        // background, the check after the Mouth tap would find the wrong sprite.
        _column.ToggleCharacterTypeTab();
        Assert.Same(_tabSelected, toggle.Sprite);
        Assert.Equal(TabOn, toggle.Color);
        Assert.Equal(TabOff, eyes.bgImage.Color);
        Assert.Same(eyesOwn, eyes.bgImage.Sprite);

        // Choosing an ordinary category must also release the type tab, though that tab is not one
        // of the column's cells.
        Tab(CCItemCategoryType.Mouth).OnButtonClick();
        Assert.Same(toggleOwn, toggle.Sprite);
        Assert.Equal(TabOff, toggle.Color);
        Assert.Same(eyesOwn, eyes.bgImage.Sprite);
    }

    [Fact]
    public void RandomDressesTheFigureAndThePreviewsFollowItsColours()
    {
        SaveAndLoad(CharacterType.Adult);
        Open(0);
        Settle();
        var figure = _editor.character!;
        var before = CreatorKit.Look(figure);

        // Runs while faces are listed, so the cells checked below are face previews and should
        // follow the face colour just applied.
        _editor.ApplyRandomAssets();

        Assert.NotEqual(before, CreatorKit.Look(figure));
        Assert.All(Cells<CCItemCell>(_items), f => Assert.Equal(FaceAsset.appliedColor, f.displayImages[0]!.Color));
    }

    // ---- reset ----

    [Fact]
    public void AResetCutShortByClosingTheEditorLeavesTheSavedFigureAlone()
    {
        SaveAndLoad(CharacterType.Adult);
        Open(0);
        var figure = _editor.character!;
        // The cap is only on the live figure at this point; the file saved earlier does not have
        // it.
        figure.ApplyWearableAsset(new HeadWearAsset { headWearGuid = CreatorKit.Cap }, CCItemCategoryType.HeadWear);

        _editor.Reset();
        // Closes the editor in the same frame as the reset began, before the reset has had a frame
        // to replace the figure.
        _editor.GreenButtonClicked();
        // Leaves the pending reset 30 frames to do harm: had it gone on, the figure below would be
        // another one or destroyed.
        Settle(30);

        Assert.Same(figure, _editor.character);
        Assert.True(figure.IsAlive);
        Assert.Same(figure, _root.mannequinsArray[0]);
        // Closing also saves, so the cap has reached the file.
        Assert.Contains(CreatorKit.Cap, _kit.Read("CustomCharacters/SLOT_0"));
    }

    // ---- slots of other types ----

    [Theory]
    [InlineData(CharacterType.Adult, CharacterType.NewBorn)]
    [InlineData(CharacterType.NewBorn, CharacterType.Adult)]
    [InlineData(CharacterType.Adult, CharacterType.Toddler)]
    [InlineData(CharacterType.Adult, CharacterType.Adult)]
    public void OpeningASlotOfAnotherTypeListsItsOwnFacesAndOneOfTheSameTypeKeepsTheGrid(CharacterType first, CharacterType second)
    {
        SaveAndLoad(first, second);
        Open(0);
        // Kept to compare by reference after the second slot opens: the same objects mean the grid
        // was not filled again.
        var firstFaces = _editor.recyclableWearableAssetData!.wearableAssetsList;
        var firstCells = Cells<CCItemCell>(_items);

        Open(1);

        // The expected faces come straight from the second type's catalogue and are compared by
        // identifier and in order.
        var expected = _editor.GetAssetManager(second)!.GetAllWearableAssetsList(CCItemCategoryType.Face, ThemeType.General);
        var shown = Cells<CCItemCell>(_items).Select(c => c.wearableAsset).ToList();
        Assert.Equal(expected.Select(a => a.identifier), shown.Select(a => a!.identifier));
        Assert.Equal(CCItemCategoryType.Face, _editor.currCcItemCategory);
        if (first == second)
        {
            // Adult after adult keeps both the list object and the cells.
            Assert.Same(firstFaces, _editor.recyclableWearableAssetData.wearableAssetsList);
            Assert.Equal(firstCells, Cells<CCItemCell>(_items));
        }
        else
        {
            Assert.Equal(second, _editor.CurrentAssetManager!.characterType);
            // With another type, not one of the first catalogue's assets may still be on show.
            Assert.DoesNotContain(shown, a => firstFaces.Contains(a!));
        }
    }

    // ---- category column ----

    [Fact]
    public void AReloadWithFewerCategoriesHidesTheExtraCellsAndSizesTheColumnToTheRest()
    {
        SaveAndLoad(CharacterType.Adult, CharacterType.NewBorn);
        Open(0);
        int adultTabs = ShownTabs().Count;
        Assert.Equal(_editor.categoryToShow.Count, adultTabs);

        Open(1);

        var tabs = ShownTabs();
        // The baby has fewer tabs, yet the cache must not shrink: surplus cells are hidden for
        // later use, not destroyed.
        Assert.True(_column.cachedCells.Count >= adultTabs);
        Assert.Equal(_editor.categoryToShow, tabs.Select(t => t.itemCategory!.categoryType));
        // Spacing is counted after the last row too: five tabs would give 5 × 1.4 + 0.3 + 0.1 =
        // 7.4.
        Assert.Equal(tabs.Count * (1.2f + 0.2f) + 0.3f + 0.1f, _column.categoryScrollRect!.Content!.SizeDelta.Y, 3);
        // The first tab lies 0.3 below the top and each further one 1.4 lower, so the last of five
        // would be at -0.3 - 4 × 1.4 = -5.9.
        Assert.Equal(-0.3f - (tabs.Count - 1) * (1.2f + 0.2f), tabs[^1].GetComponent<RectTransform>()!.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(new[] { CCItemCategoryType.Face, CCItemCategoryType.Eyes, CCItemCategoryType.Mouth },
        new[] { CCItemCategoryType.Face, CCItemCategoryType.Nose, CCItemCategoryType.Mouth },
        new[] { CCItemCategoryType.Face, CCItemCategoryType.Eyes, CCItemCategoryType.Mouth })]
    [InlineData(new[] { CCItemCategoryType.Face, CCItemCategoryType.Eyes, CCItemCategoryType.Mouth },
        new[] { CCItemCategoryType.Mouth, CCItemCategoryType.Face },
        new[] { CCItemCategoryType.Mouth, CCItemCategoryType.Face })]
    [InlineData(new[] { CCItemCategoryType.Face, CCItemCategoryType.Eyes },
        new[] { CCItemCategoryType.Face, CCItemCategoryType.Eyes, CCItemCategoryType.Nose },
        new[] { CCItemCategoryType.Face, CCItemCategoryType.Eyes })]
    public void AShownCategoryTheCatalogueLacksTakesTheTabAtTheSamePlace(CCItemCategoryType[] tabs, CCItemCategoryType[] toShow, CCItemCategoryType[] expected)
    {
        // No scene is loaded here; the editor is set up by hand so that the test alone decides
        // which categories exist and which are wanted.
        _editor.Init(_root);
        _editor.categoryToShow = toShow.ToList();
        // A wanted category that the given list lacks is replaced by the entry at its own index.
        // Nose at index 1 of Face, Nose, Mouth becomes Eyes, the given list's entry 1; Nose at
        // index 2 of a list with two entries has no substitute and is dropped. When nothing is
        // missing, the wanted order wins over the given one.
        _column.ReloadCategory(tabs.Select(t => new ItemCategory { categoryType = t }).ToList());

        Assert.Equal(expected, ShownTabs().Select(t => t.itemCategory!.categoryType));
        Assert.Equal(expected[0], _column._firstCategoryCell!.itemCategory!.categoryType);
    }

    [Fact]
    public void ATappedTabTakesTheSelectedLookAndTheTabBeforeGetsItsOwnBack()
    {
        SaveAndLoad(CharacterType.Adult);
        Open(0);
        var face = Tab(CCItemCategoryType.Face);
        var own = Pic("faceTab");
        var eyes = Tab(CCItemCategoryType.Eyes);
        // Set before the tap, because the tap swaps this sprite for the selected one and has to
        // remember it.
        eyes.bgImage!.Sprite = own;

        eyes.OnButtonClick();

        Assert.Equal(TabOff, face.bgImage!.Color);
        Assert.Equal(TabOn, eyes.bgImage.Color);
        Assert.Same(_tabSelected, eyes.bgImage.Sprite);

        // Leaving the tab must bring back its own sprite along with the unselected colour.
        Tab(CCItemCategoryType.Mouth).OnButtonClick();
        Assert.Same(own, eyes.bgImage.Sprite);
        Assert.Equal(TabOff, eyes.bgImage.Color);
    }

    // ---- type list ----

    [Fact]
    public void OpeningTheTypeListMarksTheCurrentTypeWithoutSwitchingAndATapSwitches()
    {
        SaveAndLoad(CharacterType.Toddler);
        Open(0);
        var toddler = _editor.character!;

        _editor.OnCharacterTypeCategorySelected();
        // A frame passes so that the grid holds type cells instead of wearables before they are
        // read.
        _kit.Store.Step();

        var cells = Cells<CharacterTypeItemCell>(_items);
        Assert.Equal([CharacterType.Adult, CharacterType.Toddler, CharacterType.NewBorn], cells.Select(c => c.characterType));
        Assert.Equal([Plain, Picked, Plain], cells.Select(c => c.bgImage!.Color));
        Assert.Same(toddler, _editor.character);
        // An empty cache shows that merely opening the list parked no figure and made no switch.
        Assert.Empty(_root.mannequinCacheDictionary);

        cells[0].OnButtonClick();

        Assert.Equal(CharacterType.Adult, _editor.character!.characterType);
        // The cells read before the tap are checked again, so the mark has to move on the cells
        // already shown.
        Assert.Equal([Picked, Plain, Plain], cells.Select(c => c.bgImage!.Color));
        // The replaced toddler is kept under its type, so switching back can return the same
        // figure.
        Assert.Same(toddler, _root.mannequinCacheDictionary[CharacterType.Toddler]);
    }

    [Fact]
    public void TheThemeListShowsTheFirstCataloguesThemesWithTheFiguresMarkedAndATapChangesTheEditorsTheme()
    {
        // Saved by hand, because SaveAndLoad gives each figure the general theme and this test
        // needs another one to be marked.
        Save(_kit.NewFigure<CharacterMannequin>(CreatorKit.AdultMannequin, CreatorKit.AdultManager, "CustomCharacters/SLOT_0", ThemeType.Winter));
        Load();
        Open(0);
        Assert.Equal(ThemeType.Winter, _editor.CurrentThemeType);

        _editor.OnThemeTypeCategorySelected();
        _kit.Store.Step();

        var cells = Cells<ThemeTypeCell>(_items);
        Assert.Equal([ThemeType.General, ThemeType.Winter, ThemeType.Halloween], cells.Select(c => c.themeType));
        Assert.Equal([Plain, Picked, Plain], cells.Select(c => c.bgImage!.Color));
        Assert.Equal(2, _items.columns);

        cells[2].OnButtonClick();
        Assert.Equal(ThemeType.Halloween, _editor.CurrentThemeType);
        Assert.Equal([Plain, Plain, Picked], cells.Select(c => c.bgImage!.Color));
        // A theme change also changes the categories on offer, taken from the current catalogue
        // for that theme.
        Assert.Equal(_editor.CurrentAssetManager!.GetItemCategoryToShow(ThemeType.Halloween), _editor.categoryToShow);
    }

    // ---- entry animations ----

    [Fact]
    public void EntryAnimationsAreStaggeredPerCellAndStartAgainAtEachListChange()
    {
        SaveAndLoad(CharacterType.Adult);
        Open(0);

        var tabDelays = _column.cachedCells.Take(4).Select(c => c.EntryTween!.Delay);
        // Column cells start 0.03 apart, and the first one already waits one step: cell i has a
        // delay of (i + 1) × 0.03.
        Assert.Equal([0.03f, 0.06f, 0.09f, 0.12f], tabDelays.Select(d => MathF.Round(d, 4)));

        Tab(CCItemCategoryType.Mouth).OnButtonClick();
        var mouthDelays = Cells<CCItemCell>(_items).Select(c => MathF.Round(c.EntryTween!.Delay, 4));
        // Item cells use a step of 0.023. The first one is back at a single step after the tab
        // change, so the count restarts with the new list. The comparison also needs exactly four
        // mouths on show.
        Assert.Equal([0.023f, 0.046f, 0.069f, 0.092f], mouthDelays);

        Settle();
        // Once the animations are over, no cell may be left at a size between start and end.
        Assert.All(_items.ShownCells.Values, c => Assert.Equal(2.25f, c.SizeDelta.X, 3));
    }
}
