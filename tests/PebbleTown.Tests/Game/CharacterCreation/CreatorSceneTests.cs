/*
 * Tests the creator scene's root and editor on a rig with no lists or panels, apart from the few a
 * test adds itself. Most tests load the scene, open a slot, act on the editor, and then look at
 * the root's mannequin array, its caches and the files in the store. A cell's index and a figure's
 * file number are separate things: the index gives the place in the array, the number is the
 * smallest one free on disk. Time for the theme minutes comes from a field that tests move by
 * hand.
 */
using System.Numerics;
using PebbleTown.CharacterCreation;
using PebbleTown.Characters;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.UI;
using Xunit;

namespace PebbleTown.Tests.Game.CharacterCreation;

/// <summary>The creator scene's root and editor without their UI: slots, numbering, saving, type switches, back, theme time.</summary>
[Collection(nameof(CreatorColours))]
public sealed class CreatorSceneTests : IDisposable
{
    private readonly CreatorKit _kit = new();
    private readonly CharacterCreatorInteractiveSystem _root;
    private readonly CharacterCreator _editor;
    /// <summary>
    /// The root's clock reads this field on each call, so adding to it lets minutes pass without
    /// waiting.
    /// </summary>
    private TimeSpan _now;

    public CreatorSceneTests()
    {
        var go = new GameObject("CharacterCreatorRoot");
        go.SetActive(false);
        _root = go.AddComponent<CharacterCreatorInteractiveSystem>();
        _editor = new GameObject("Editor").AddComponent<CharacterCreator>();
        _editor.characterAssetManagerList.AddRange([
            _kit.Manager(CreatorKit.AdultManager), _kit.Manager(CreatorKit.ToddlerManager), _kit.Manager(CreatorKit.NewBornManager)]);
        _editor.selectedCharacter = new GameObject("Selected").Transform;
        _root.characterCreator = _editor;
        _root.characterSlotCache = new GameObject("SlotCache").Transform;
        _root.mannequinCache = new GameObject("MannequinCache").Transform;
        _root.clock = () => _now;
        // Switched on only when the wiring above is complete, so activation finds the editor, the
        // caches and the clock in place.
        go.SetActive(true);
    }

    public void Dispose() => _kit.Dispose();

    private void Load()
    {
        // The scene id has a blank on either side, and loading must finish all the same.
        _root.StartRoutine(_root.OnSceneLoaded(new JSONObject { ["sceneId"] = " CharacterCreator " }));
        for (int i = 0; i < 60 && !_root.HasSceneLoaded; i++) _kit.Store.Step();
        Assert.True(_root.HasSceneLoaded);
    }

    private CharacterSlotCell Slot(int index)
    {
        var cell = new GameObject("Slot" + index).AddComponent<CharacterSlotCell>();
        // Works like the grid would: the data source binds the cell to the index, which also
        // brings in the mannequin stored there.
        _root.recyclableCharacterSlotDataSource!.SetCell(cell, index);
        return cell;
    }

    private void SaveAdult(string slot, ThemeType theme = ThemeType.General)
    {
        var figure = _kit.NewAdult(slot);
        // Set before saving, since the theme is among the values a reload must bring back.
        figure.themeType = theme;
        Assert.True(_kit.Assets.SaveCustomizable(figure));
        Obj.DestroyImmediate(figure.GameObject);
    }

    /// <summary>Opens an empty slot, picks a theme and lets the theme panel close into the editor.</summary>
    private IMannequin NewInEditor(int slot, ThemeType theme = ThemeType.General)
    {
        _root.OnCharacterSlotSelected(Slot(slot));
        Assert.True(_root.isThemePanelOpen);
        var button = new GameObject("Theme").AddComponent<ThemeCategory>();
        button.themeType = theme;
        _root.SelectThemeType(button);
        // The rig has no theme panel object, so nothing has to slide out and one frame is enough
        // for the editor to open.
        _kit.Store.Step();
        Assert.True(_root.isCreatorOpen);
        return _editor.character!;
    }

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0, 2 }, 1)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 5)]
    [InlineData(new[] { 1, 2 }, 0)]
    public void ANewCharacterTakesTheSmallestFreeSlotNumber(int[] taken, int expected)
    {
        // Empty objects will do, as only the file names count for the number. With 0 and 2 taken
        // the gap at 1 is used, with 1 and 2 taken it is 0, and with 0 to 4 taken the next is 5.
        foreach (var n in taken) _kit.Store.PutInStore(CharacterCreatorInteractiveSystem.SlotPath(n), "{}");
        Assert.Equal(expected, CharacterCreatorInteractiveSystem.NextSlotNumber());
    }

    [Fact]
    public void SavedCharactersArePackedFromSlotZeroOnePerFrameAndBrokenFilesAreSkippedAndKept()
    {
        SaveAdult("CustomCharacters/SLOT_4", ThemeType.Winter);
        SaveAdult("CustomCharacters/SLOT_9");
        // An empty file under a slot name must be passed over without stopping the load, and so
        // must a file whose name is not a slot.
        _kit.Store.PutInStore("CustomCharacters/SLOT_6", "");
        _kit.Store.PutInStore("CustomCharacters/notes.txt", "{}");

        Load();

        // Slots 4 and 9 land in places 0 and 1: the array is filled without gaps in number order,
        // while each figure keeps its own path.
        Assert.Equal(["CustomCharacters/SLOT_4", "CustomCharacters/SLOT_9"],
            _root.mannequinsArray.Where(m => m != null).Select(m => m!.CustomizedGuid));
        Assert.Equal(ThemeType.Winter, _root.mannequinsArray[0]!.themeType);
        Assert.All(_root.mannequinsArray.Skip(2), Assert.Null);
        // A file that cannot be read as a figure stays on disk, so the player's data is not lost.
        Assert.True(File.Exists(_kit.Store.InStore("CustomCharacters/SLOT_6")));
    }

    [Fact]
    public void ThirtySixFilesPlaceThirtyFiveAndKeepTheLastFile()
    {
        SaveAdult("CustomCharacters/SLOT_0");
        var text = _kit.Read("CustomCharacters/SLOT_0");
        // Copies one saved figure to slots 1 to 35, which with slot 0 makes 36 files for 35
        // places.
        for (int n = 1; n < 36; n++) _kit.Store.PutInStore(CharacterCreatorInteractiveSystem.SlotPath(n), text);

        Load();

        Assert.All(_root.mannequinsArray, m => Assert.NotNull(m));
        // Distinct paths show that no file was placed twice to fill the array.
        Assert.Equal(35, _root.mannequinsArray.Select(m => m!.CustomizedGuid).Distinct().Count());
        // The file that found no place must still be there.
        Assert.Equal(36, Directory.GetFiles(_kit.Store.InStore("CustomCharacters")).Length);
    }

    [Fact]
    public void SavingWritesTheFileAndAPaletteMemberWithoutPrefabGuidBesideEarlierMembers()
    {
        _kit.Store.PutInStore("CharacterPalette.json", "{\"CustomCharacters/SLOT_7\":{\"themeType\":\"Winter\"}}");
        Load();
        // Cell 3 is opened, yet the path becomes slot 0: no slot file exists, and the palette's
        // entry for slot 7 does not count as one.
        var figure = NewInEditor(3, ThemeType.Halloween);
        Assert.Equal("CustomCharacters/SLOT_0", figure.CustomizedGuid);

        _editor.SaveData();

        Assert.Contains("\"PrefabGuid\"", _kit.Read("CustomCharacters/SLOT_0"));
        var palette = _kit.ReadObject("CharacterPalette.json");
        // The earlier entry must survive, so saving adds to the palette instead of writing it
        // anew.
        Assert.Equal("Winter", palette["CustomCharacters/SLOT_7"]["themeType"].Value);
        var member = Assert.IsType<JSONObject>(palette["CustomCharacters/SLOT_0"]);
        // The prefab's guid belongs in the figure's own file only.
        Assert.False(member.HasKey("PrefabGuid"));
        Assert.Equal("Halloween", member["themeType"].Value);
        // The figure stays at the index of the cell that was opened, whatever its file number.
        Assert.Same(figure, _root.mannequinsArray[3]);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    public void APaletteFileThatIsNotAnObjectIsKeptAsideBeforeTheFirstSave(string broken)
    {
        _kit.Store.PutInStore("CharacterPalette.json", broken);
        Load();
        NewInEditor(0);
        _editor.SaveData();

        // The new palette starts from nothing and holds just the figure saved now.
        Assert.Equal(["CustomCharacters/SLOT_0"], _kit.ReadObject("CharacterPalette.json").Keys);
        // Only the start of the name is compared, so the kept copy may carry any ending.
        Assert.Contains(_kit.Store.StoreFiles(), f => f.StartsWith("CharacterPalette.json.corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void AdultToddlerAdultBringsBackTheSameEditedAdultAndASaveEmptiesTheCache()
    {
        Load();
        var adult = NewInEditor(0, ThemeType.Winter);
        Assert.Equal(CharacterType.Adult, adult.characterType);
        var dress = _kit.Manager(CreatorKit.AdultManager).GetAllWearableAssetsList(CCItemCategoryType.Dress, ThemeType.General)[0];
        adult.ApplyWearableAsset(dress, CCItemCategoryType.Dress);
        // The edited look is recorded so that a rebuilt adult without the dress would be noticed.
        var look = CreatorKit.Look(adult);

        _editor.OnCharacterTypeItemClick(CharacterType.Toddler);
        var toddler = _editor.character!;
        Assert.Equal(CharacterType.Toddler, toddler.characterType);
        // The toddler takes over the theme, the path and the array place, as it is the same
        // character in another body.
        Assert.Equal(ThemeType.Winter, toddler.themeType);
        Assert.Equal("CustomCharacters/SLOT_0", toddler.CustomizedGuid);
        Assert.Same(toddler, _root.mannequinsArray[0]);

        _editor.OnCharacterTypeItemClick(CharacterType.Adult);
        // The adult comes out of the cache as the same object, edits included, and is not built
        // again.
        Assert.Same(adult, _editor.character);
        Assert.Equal(look, CreatorKit.Look(adult));
        Assert.Equal(ThemeType.Winter, adult.themeType);
        Assert.Equal(new Vector3(0f, 2.75f, -5f), adult.LocalPosition);

        _editor.SaveData();
        Assert.Empty(_root.mannequinCacheDictionary);
        // The cached toddler is destroyed with a delay, so a frame has to pass before it counts as
        // gone.
        _kit.Store.Step();
        Assert.False(toddler.IsAlive);
    }

    [Fact]
    public void ABabySlotAfterAGrownUpOnFacesClearsTheShownCategoryAndAnotherGrownUpKeepsIt()
    {
        _editor.Init(_root);
        _editor.UpdateCategoryData(CharacterType.Adult);
        _editor.currCcItemCategory = CCItemCategoryType.Face;

        // The same type again must leave the chosen category alone.
        _editor.UpdateCategoryData(CharacterType.Adult);
        Assert.Equal(CCItemCategoryType.Face, _editor.currCcItemCategory);

        _editor.UpdateCategoryData(CharacterType.NewBorn);
        // None marks that no category is shown, so faces have to be listed afresh from the baby's
        // catalogue.
        Assert.Equal(CCItemCategoryType.None, _editor.currCcItemCategory);
        Assert.Equal(CharacterType.NewBorn, _editor.CurrentAssetManager!.characterType);
    }

    [Fact]
    public void ResetKeepsNameAndThemeAndTheNewFileComesOnlyAtTheNextSave()
    {
        Load();
        var figure = NewInEditor(2, ThemeType.Halloween);
        figure.ApplyWearableAsset(new HeadWearAsset { headWearGuid = CreatorKit.Cap }, CCItemCategoryType.HeadWear);
        // Puts the cap into the file first; only then does its absence at the end prove that the
        // reset figure was saved over it.
        _editor.SaveData();
        Assert.Contains(CreatorKit.Cap, _kit.Read("CustomCharacters/SLOT_0"));

        _editor.Reset();
        // The figure is emptied behind the poof.
        for (int i = 0; i < 30 && _editor.IsResetting; i++) _kit.Store.Step();
        // The reset replaces the figure with a new object that keeps the old one's path, theme and
        // place.
        var fresh = _editor.character!;
        Assert.NotSame(figure, fresh);
        Assert.Equal("CustomCharacters/SLOT_0", fresh.CustomizedGuid);
        Assert.Equal(ThemeType.Halloween, fresh.themeType);
        Assert.Same(fresh, _root.mannequinsArray[2]);

        _editor.SaveData();
        var file = _kit.Read("CustomCharacters/SLOT_0");
        Assert.DoesNotContain(CreatorKit.Cap, file);
        Assert.Contains("\"themeType\":\"Halloween\"", file);
    }

    [Fact]
    public void BackClosesThePanelThenSavesAndLeavesTheEditorThenLeavesTheScene()
    {
        Load();
        _root.OnCharacterSlotSelected(Slot(0));
        // True means the press was used. This first one only closes the theme panel, and no
        // character has been made yet.
        Assert.True(_root.OnBackButton());
        Assert.False(_root.isThemePanelOpen);
        Assert.False(_root.isCreatorOpen);
        Assert.Null(_editor.character);

        NewInEditor(0);
        // Making a character writes nothing; the file appears when Back saves on leaving the
        // editor.
        Assert.False(File.Exists(_kit.Store.InStore("CustomCharacters/SLOT_0")));
        Assert.True(_root.OnBackButton());
        Assert.False(_root.isCreatorOpen);
        Assert.True(File.Exists(_kit.Store.InStore("CustomCharacters/SLOT_0")));

        // With nothing left to close the answer is false, which leaves the press to the caller.
        Assert.False(_root.OnBackButton());
    }

    [Fact]
    public void BackWhileThePanelClosesAfterAThemeChoiceIsUsedUpAndTheEditorStillOpens()
    {
        // With a panel object the closing takes several frames, which opens the gap in which Back
        // is pressed here.
        _root.themePanel = new GameObject("ThemePanel").Transform;
        Load();
        _root.OnCharacterSlotSelected(Slot(0));
        _root.SelectThemeType(new GameObject("Theme").AddComponent<ThemeCategory>());

        // The press is used up, but it must neither cancel the opening nor save.
        Assert.True(_root.OnBackButton());
        Assert.False(_root.isCreatorOpen);
        for (int i = 0; i < 60 && !_root.isCreatorOpen; i++) _kit.Store.Step();
        Assert.True(_root.isCreatorOpen);
        Assert.False(_root.isOpeningEditor);
        Assert.False(File.Exists(_kit.Store.InStore("CustomCharacters/SLOT_0")));
    }

    [Fact]
    public void ThemeMinutesCountOnlyClosedStretches()
    {
        Load();
        _editor.OnThemeTypeItemClick(ThemeType.General);
        // Starting the first theme closes no stretch, so nothing is recorded yet.
        Assert.Empty(_root.ThemeTimePlayed);

        _now += TimeSpan.FromMinutes(2);
        _editor.OnThemeTypeItemClick(ThemeType.Winter);
        _now += TimeSpan.FromMinutes(3);
        _editor.OnThemeTypeItemClick(ThemeType.General);
        _now += TimeSpan.FromMinutes(1);
        _editor.OnThemeTypeItemClick(ThemeType.Winter);
        _now += TimeSpan.FromMinutes(10);

        // General ran for 2 and then 1 minute, Winter for 3. The last 10 minutes of Winter are
        // still running, as no later choice has closed them, so they are left out.
        Assert.Equal(3.0, _root.ThemeTimePlayed[ThemeType.General], 6);
        Assert.Equal(3.0, _root.ThemeTimePlayed[ThemeType.Winter], 6);
    }

    [Fact]
    public void ARecycledSlotCellParksItsMannequinAndGetsItBackInPlace()
    {
        SaveAdult("CustomCharacters/SLOT_0");
        Load();
        var figure = _root.mannequinsArray[0]!;
        var cell = Slot(0);
        Assert.Same(cell.Transform, figure.Transform.Parent);

        // Place 20 is empty, so the cell lets go of its figure. It moves to the slot cache and
        // must not be destroyed with a reused cell.
        _root.recyclableCharacterSlotDataSource!.SetCell(cell, 20);
        Assert.Same(_root.characterSlotCache, figure.Transform.Parent);
        Assert.Null(cell.currentMannequin);

        _root.recyclableCharacterSlotDataSource.SetCell(cell, 0);
        Assert.Same(cell.Transform, figure.Transform.Parent);
        // Parking changes the parent, so position and scale have to be set again when the figure
        // returns.
        Assert.Equal(new Vector3(2f, -3f, -2f), figure.LocalPosition);
        Assert.Equal(0.8f, figure.LocalScale.X);
        Assert.Equal(0.8f, figure.LocalScale.Y);
    }

    [Theory]
    [InlineData(21.7f, 0.5f, 0.5f, 3.5f, 0.4f, 5, 1.3f)]
    [InlineData(2f, 0.5f, 0.5f, 3.5f, 0.4f, 1, -0.75f)]
    public void TheSlotGridFitsItsColumnsAndCentresThem(float width, float left, float right, float cell, float spacing, int columns, float padding)
    {
        // First case: 21.7 less the two margins leaves 20.7. Five columns need 5 × 3.5 + 4 × 0.4 =
        // 19.1 and six would need 23, so it is five, with (21.7 - 19.1) / 2 = 1.3 at each side.
        // Second case: no column fits, but one is kept, and centring it gives (2 - 3.5) / 2 =
        // -0.75.
        var fit = CharacterCreatorInteractiveSystem.FitColumns(width, left, right, cell, spacing);
        Assert.Equal(columns, fit.Columns);
        Assert.Equal(padding, fit.Padding, 3);
    }

    [Fact]
    public void TheSlotGridShowsSavedCharactersInTheirCellsAndAPlusCellMakesTheNextNumberedCharacter()
    {
        SaveAdult("CustomCharacters/SLOT_0");
        SaveAdult("CustomCharacters/SLOT_1");
        var view = new GameObject("Slots", typeof(RectTransform));
        view.GetComponent<RectTransform>()!.SizeDelta = new Vector2(20, 12);
        var list = view.AddComponent<RecyclableScrollRect>();
        var content = new GameObject("Content", typeof(RectTransform));
        content.Transform.SetParent(view.Transform, false);
        content.GetComponent<RectTransform>()!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var grid = content.AddComponent<GridLayoutData>();
        grid.cellSize = new Vector2(4, 6);
        list.Content = content.GetComponent<RectTransform>();
        var template = new GameObject("SlotCell", typeof(RectTransform));
        template.Transform.SetParent(view.Transform, false);
        var plus = new GameObject("Plus", typeof(RectTransform));
        plus.Transform.SetParent(template.Transform, false);
        template.AddComponent<CharacterSlotCell>().iconImage = plus.AddComponent<Image>();
        list.cellTemplate = template.GetComponent<RectTransform>();
        _root.characterScrollRect = list;
        // Given the same size as the view, so that columns fitted to the camera also fit the list.
        _root.cameraSize = new Vector2(20, 12);

        Load();
        _kit.Store.Step();

        Assert.Equal(5, list.columns);
        var cells = list.ShownCells.ToDictionary(p => p.Key, p => p.Value.GetComponent<CharacterSlotCell>()!);
        // Cells of 4 by 6 in a view of 20 by 12 make two rows of five.
        Assert.Equal(10, cells.Count);
        Assert.Same(cells[0].Transform, _root.mannequinsArray[0]!.Transform.Parent);
        Assert.Same(cells[1].Transform, _root.mannequinsArray[1]!.Transform.Parent);
        // A filled slot hides its plus icon, an empty one shows it.
        Assert.False(cells[0].iconImage!.GameObject.ActiveSelf);
        Assert.True(cells[2].iconImage!.GameObject.ActiveSelf);

        cells[6].OnButtonClick();
        Assert.True(_root.isThemePanelOpen);
        var button = new GameObject("Winter").AddComponent<ThemeCategory>();
        button.themeType = ThemeType.Winter;
        button.iSystem = _root;
        // Select reaches the root through iSystem, so the button's own path is covered instead of
        // a direct call to the root.
        button.Select();
        _kit.Store.Step();

        var made = _editor.character!;
        // Cell 6 was pressed, but slots 0 and 1 are taken on disk, so the new character is number
        // 2.
        Assert.Equal("CustomCharacters/SLOT_2", made.CustomizedGuid);
        Assert.Equal(ThemeType.Winter, made.themeType);
        Assert.Same(made, _root.mannequinsArray[6]);
        Assert.False(cells[6].iconImage!.GameObject.ActiveSelf);
        // The slot grid is hidden while the editor is open.
        Assert.False(view.ActiveSelf);
    }
}
