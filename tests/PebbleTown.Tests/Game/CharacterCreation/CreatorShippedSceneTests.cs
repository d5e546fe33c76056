/*
 * Opens the shipped character creator scene, drives it by taps and frame steps, and checks both
 * the live UI and the files written to its store folder. Studio holds the room and the helpers; it
 * borrows a TempFolder from the test class, so what one opening saves is there for the next. A tap
 * takes a rect's centre in world space, goes through Room.Tap, and is followed by enough frames
 * for tweens and routines to finish. Positions and cells must therefore be read after the previous
 * tap has settled, not gathered up front. One test class covers slots, themes and saving, the
 * other the editor's tiles, lists and bar buttons.
 */
using System.Numerics;
using PebbleTown.CharacterCreation;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;
using Xunit;

namespace PebbleTown.Tests.Game.CharacterCreation;

/// <summary>The shipped character creator scene opened as the game opens it, on a store folder that outlives each opening.</summary>
internal sealed class Studio : IDisposable
{
    /// <summary>
    /// Parsed and handed to OnSceneLoaded by Reopen, whereas the constructor's own record carries
    /// just nextSceneType.
    /// </summary>
    public const string Record = """{"sceneId":"CharacterCreator","nextSceneType":"CHARACTERCREATOR","CharacterCreator":1}""";
    /// <summary>
    /// Owned and disposed here. Reopen replaces Room.Root, so objects taken from Root, Editor or
    /// Slots before a Reopen belong to the earlier opening.
    /// </summary>
    public readonly ShippedRoom Room;
    /// <summary>
    /// Borrowed from the test class, which disposes it after the Studio is gone.
    /// </summary>
    private readonly TempFolder _store;

    public Studio(TempFolder store)
    {
        _store = store;
        // The first opening only builds the scene: the creator keeps no location file to wait for.
        Room = new ShippedRoom("CharacterCreator", throughLoader: true, store: store.Path, record: """{"nextSceneType":"CHARACTERCREATOR"}""");
        // Reopen loads the scene anew, so the asset manager sits on an object kept across loads
        // and must exist before that call.
        var assets = new GameObject("Assets");
        Obj.DontDestroyOnLoad(assets);
        assets.AddComponent<CustomAssetManager>();
        Reopen();
    }

    /// <summary>Loads the scene again and waits for its loaded step (one saved character a frame).</summary>
    public void Reopen()
    {
        Room.Host.Scenes.LoadScene("CharacterCreator");
        // The load gets one frame to take effect before the new scene's root is looked up.
        Room.Step(1);
        Room.Root = Room.Host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
        var loading = Room.Root.StartRoutine(Room.Root.OnSceneLoaded(JSON.Parse(Record)));
        // Capped at 60 frames, so a routine that hangs fails the assertion below instead of
        // looping forever. At one character a frame, 35 full slots still fit under the cap.
        for (int i = 0; i < 60 && !loading.IsDone; i++) Room.Step(1);
        Assert.True(loading.IsDone);
        Room.Step(2);
    }

    /// <summary>
    /// Read through Room.Root on each use, so it follows a Reopen; the cast throws if the scene's
    /// root is of another type.
    /// </summary>
    public CharacterCreatorInteractiveSystem Root => (CharacterCreatorInteractiveSystem)Room.Root;
    public CharacterCreator Editor => Root.characterCreator!;
    public RecyclableScrollRect Slots => Root.characterScrollRect!;

    /// <summary>
    /// ShownCells is keyed by item index and holds just the slots in view, so an index scrolled out
    /// of view fails the lookup.
    /// </summary>
    public CharacterSlotCell Cell(int index) => Slots.ShownCells[index].GetComponent<CharacterSlotCell>()!;

    /// <summary>The middle of a shown slot cell, in the world.</summary>
    public Vector2 CellCentre(int index)
    {
        // Rect.Center is local to the rect and shifts with its pivot; TransformPoint turns it into
        // the world point that Tap expects, and Z is dropped.
        var rect = Slots.ShownCells[index];
        var centre = rect.Transform.TransformPoint(new Vector3(rect.Rect.Center, 0));
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>
    /// Inactive buttons are searched too, and Single makes a missing or doubled theme fail right
    /// here.
    /// </summary>
    public ThemeCategory ThemeButton(ThemeType theme) =>
        Root.themePanel!.GetComponentsInChildren<ThemeCategory>(includeInactive: true).Single(b => b.themeType == theme);

    /// <summary>
    /// Same conversion as CellCentre for any component with a RectTransform beside it. The result
    /// is a snapshot: take it once the tweens moving the element have ended.
    /// </summary>
    public static Vector2 Centre(Component c)
    {
        var rect = c.GetComponent<RectTransform>()!;
        var p = rect.Transform.TransformPoint(new Vector3(rect.Rect.Center, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A tap on the UI at a world point, then time for the tweens it starts.</summary>
    public void Tap(Vector2 world, int settle = 50)
    {
        // The settle count is in frames. Tests pass 80 where the editor opens after a theme tap,
        // and as few as 2 to catch an effect while it is still running.
        Room.Tap(world);
        Room.Step(settle);
    }

    /// <summary>An empty slot, a theme: the editor open on the new figure.</summary>
    public IMannequin NewFriend(ThemeType theme = ThemeType.General)
    {
        // Slot 0 must be empty and in view. This tap opens the theme panel, and the theme button's
        // centre is measured only after its 50 frames, when the panel has grown from zero scale.
        Tap(CellCentre(0));
        Tap(Centre(ThemeButton(theme)), settle: 80);
        Assert.True(Root.isCreatorOpen);
        // Changing the type or pressing Reset swaps in another figure, so tests that do so read
        // Editor.character again.
        return Editor.character!;
    }

    /// <summary>The category column's tile of a kind, scrolled into view.</summary>
    public CCCategoryCell Kind(CCItemCategoryType kind)
    {
        var column = Editor.categoryDataSource!;
        // Cached cells can be inactive, so ActiveSelf is tested before itemCategory is touched.
        // Single demands exactly one tile of the kind.
        var cell = column.cachedCells.Single(c => c.GameObject.ActiveSelf && c.itemCategory!.categoryType == kind);
        var view = column.categoryScrollRect!;
        var content = view.Content!;
        // Anchored Y runs negative down the content, so negating it gives the tile's distance from
        // the top.
        float top = -cell.GetComponent<RectTransform>()!.AnchoredPosition.Y;
        float room = view.GetComponent<RectTransform>()!.Rect.Height - cell.GetComponent<RectTransform>()!.Rect.Height;
        // Puts the tile mid-view, but not above the content's start. With a view of 500 and a tile
        // of 200, room is 300: a tile at 600 scrolls to 450, while one at 100 would give -50 and
        // stays at 0.
        content.AnchoredPosition = new Vector2(0, Math.Max(0, top - room / 2));
        // Callers measure the tile's centre next, so the new scroll position gets two frames to
        // take effect.
        Room.Step(2);
        return cell;
    }

    /// <summary>The cells the item grid shows now, in item order.</summary>
    public T[] Shown<T>(RecyclableScrollRect list) where T : Component =>
        list.ShownCells.OrderBy(p => p.Key).Select(p => p.Value.GetComponent<T>()!).ToArray();

    /// <summary>
    /// Reads the disk rather than the scene's memory. Null means the file was not written, which
    /// tests use to show that nothing has been saved yet.
    /// </summary>
    public string? Stored(string file)
    {
        var path = Path.Combine(_store.Path, file);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// The store folder is left alone, since its files have to outlive this opening.
    /// </summary>
    public void Dispose() => Room.Dispose();
}

/// <summary>The shipped creator scene: its slot grid, theme panel and the way from an empty slot to a saved character, by taps.</summary>
public sealed class CreatorShippedSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each starts on an empty store. The Studio is a
    /// using local and closes before this folder is deleted.
    /// </summary>
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void TheGridHoldsThirtyFiveSlotsButOnlyTheRowsInViewHaveCells()
    {
        using var s = new Studio(_store);
        var grid = s.Slots.Grid!;
        // Division rounded up, so a part-filled last row counts: 6 columns give (35 + 5) / 6 = 6
        // rows.
        int rows = (35 + s.Slots.columns - 1) / s.Slots.columns;

        Assert.Equal(35, s.Slots.DataSource!.GetItemCount());
        Assert.InRange(s.Slots.columns, 2, 8);
        // The content is sized for all 35 slots, with one gap fewer than there are rows, even
        // though few slots have cells; that keeps the scroll range right.
        Assert.Equal(grid.paddingTop + grid.paddingBottom + rows * grid.cellSize.Y + (rows - 1) * grid.spacing.Y, s.Slots.Content!.SizeDelta.Y, 3);
        // Centred: the two side paddings are equal and the row fills the canvas between them.
        Assert.Equal(grid.paddingLeft, grid.paddingRight, 3);
        Assert.Equal(s.Root.cameraSize.X, 2 * grid.paddingLeft + s.Slots.columns * grid.cellSize.X + (s.Slots.columns - 1) * grid.spacing.X, 3);
        // At least one full row is shown, and at most 34 cells, so one slot or more must be
        // without a cell.
        Assert.InRange(s.Slots.ShownCells.Count, s.Slots.columns, 34);
        Assert.All(s.Slots.ShownCells.Values, c => Assert.True(c.GetComponent<CharacterSlotCell>()!.iconImage!.GameObject.ActiveSelf));

        // Asks for a scroll of the whole content height, more than the view needs to reach the
        // end; the last slot must still be the one in view.
        s.Slots.Content.AnchoredPosition = new Vector2(0, s.Slots.Content.SizeDelta.Y);
        s.Room.Step(2);
        Assert.Contains(34, s.Slots.ShownCells.Keys);
        Assert.DoesNotContain(0, s.Slots.ShownCells.Keys);
        // Checked last so that problems logged while opening and while scrolling both count.
        Assert.Empty(s.Room.Log.Problems);
    }

    [Fact]
    public void TheThemePanelOffersEveryThemeOfTheCataloguesAndStartsShut()
    {
        using var s = new Studio(_store);
        var buttons = s.Root.themePanel!.GetComponentsInChildren<ThemeCategory>(includeInactive: true);
        // The first manager's catalogue stands for the themes. Both lists are sorted before
        // comparing, so button order is free but a missing or repeated theme fails.
        var themes = s.Editor.characterAssetManagerList[0].characterAssetsList.Select(r => r.themeType);

        Assert.Equal(themes.Order(), buttons.Select(b => b.themeType).Order());
        // Persistent calls are the ones stored with the scene, so this shows that the button's
        // wiring survived loading.
        Assert.All(buttons, b => Assert.Contains(b.GetComponent<Button>()!.OnClick.PersistentCalls, c => c.MethodName == nameof(ThemeCategory.Select)));
        // Shut means zero scale in X and Y. The panel's own Z is copied into the expected value,
        // so Z is left out of the check.
        Assert.Equal(Vector3.Zero with { Z = s.Root.themePanel.LocalScale.Z }, s.Root.themePanel.LocalScale);
        Assert.Equal(Vector3.Zero, s.Root.themePanelBG!.LocalScale);
        Assert.All(s.Editor.characterAssetManagerList, m => Assert.NotNull(s.Editor.GetAssetManager(m.characterType)));
    }

    [Theory]
    [InlineData(ThemeType.General)]
    [InlineData(ThemeType.Winter)]
    [InlineData(ThemeType.Halloween)]
    public void AnEmptySlotAThemeAndDoneSaveTheNewCharacterAndItsPaletteEntry(ThemeType theme)
    {
        using var s = new Studio(_store);
        // The middle slot lies under the shut theme panel's buttons: the tap must reach the slot.
        int middle = s.Slots.ShownCells.Keys.OrderBy(i => Vector2.Distance(s.CellCentre(i), Vector2.Zero)).First();
        s.Tap(s.CellCentre(middle));
        Assert.True(s.Root.isThemePanelOpen);
        Assert.False(s.Root.isCreatorOpen);
        // Choosing a slot alone writes nothing; the file appears after Done.
        Assert.Null(s.Stored("CustomCharacters/SLOT_0"));

        s.Tap(Studio.Centre(s.ThemeButton(theme)), settle: 80);
        Assert.True(s.Root.isCreatorOpen);
        Assert.False(s.Root.isThemePanelOpen);
        var figure = s.Editor.character!;
        Assert.Equal(theme, figure.themeType);
        // The name is SLOT_0 even when the tapped slot has another index, so on an empty store it
        // does not follow the grid position.
        Assert.Equal("CustomCharacters/SLOT_0", figure.CustomizedGuid);
        // Without a game manager or blocker the expression falls back to false and the check
        // passes.
        Assert.False(GameManager.instance?.inputBlocker?.ActiveSelf ?? false);
        Assert.False(s.Slots.GameObject.ActiveSelf);
        Assert.Same(figure.Transform.Parent, s.Editor.selectedCharacter);

        s.Tap(Studio.Centre(s.Root.buttonsPanel!.Find("Done")!.GetComponent<Button>()!));
        Assert.False(s.Root.isCreatorOpen);
        Assert.True(s.Slots.GameObject.ActiveSelf);
        var file = JSON.Parse(s.Stored("CustomCharacters/SLOT_0")!);
        Assert.Equal(theme.ToString(), file["themeType"].Value);
        Assert.False(string.IsNullOrEmpty(file["PrefabGuid"].Value));
        // The shared data file is keyed by the same id as the character's own file, but its entry
        // leaves PrefabGuid out.
        var entry = JSON.Parse(s.Stored(CharacterCreatorInteractiveSystem.CharacterDataFile)!)["CustomCharacters/SLOT_0"];
        Assert.True(entry is JSONObject);
        Assert.False(((JSONObject)entry).HasKey("PrefabGuid"));
        Assert.Equal(theme.ToString(), entry["themeType"].Value);
        // The very figure that was edited moves into the tapped cell; it is not rebuilt from the
        // file.
        Assert.Same(figure, s.Cell(middle).currentMannequin);
        Assert.Same(s.Cell(middle).Transform, figure.Transform.Parent);
        Assert.False(s.Cell(middle).iconImage!.GameObject.ActiveSelf);

        // The next visit packs it into the first slot.
        s.Reopen();
        // Reopening builds new figures from the store, so the id is compared here, not the
        // reference.
        Assert.Equal("CustomCharacters/SLOT_0", s.Cell(0).currentMannequin!.CustomizedGuid);
        Assert.Equal(theme, s.Cell(0).currentMannequin!.themeType);
    }
}

/// <summary>The shipped editor driven by taps: its tiles draw what the records give them, and the lists change the figure.</summary>
public sealed class CreatorShippedEditorTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>The images a record writes into: a sprite set, or a colour other than the probe's.</summary>
    private static int[] Drawn(WearableAsset record, bool recolour)
    {
        // Sixteen probes leave room beyond the 11 images of the largest tile checked here. A
        // record that sets a sprite on image 0 and a colour on image 2 yields [0, 2].
        var probe = Enumerable.Range(0, 16).Select(i => new GameObject("Probe" + i).AddComponent<Image>()).ToArray();
        var marker = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        foreach (var image in probe) image.Color = marker;
        record.ConfigureItemDisplay(probe);
        if (recolour) record.UpdateDisplayColor(probe);
        return Enumerable.Range(0, probe.Length).Where(i => probe[i].Sprite != null || probe[i].Color != marker).ToArray();
    }

    [Fact]
    public void EveryKindsTileHasAnImageForEachPartItsRecordsDraw()
    {
        using var s = new Studio(_store);
        var itemTile = s.Editor.itemScrollRect!.cellTemplate!.GetComponent<CCItemCell>()!;
        var colourTile = s.Editor.colorScrollRect!.cellTemplate!.GetComponent<CCItemCell>()!;
        Assert.False(itemTile.isColorCell);
        Assert.True(colourTile.isColorCell);
        var themes = new[] { ThemeType.General, ThemeType.Winter, ThemeType.Halloween };
        foreach (var manager in s.Editor.characterAssetManagerList)
        foreach (var kind in manager.CCItemCategories)
        {
            Assert.NotNull(kind.categoryIcon);
            Assert.NotNull(kind.categoryBG);
            // A kind's own template wins; the grid's common tile is used when there is no template
            // or it carries no CCItemCell.
            var tile = kind.cellTemplate?.GetComponent<CCItemCell>() ?? itemTile;
            foreach (var theme in themes)
            {
                // Both the array length and the entry itself are checked, because a tile can have
                // the slot yet no image assigned to it.
                foreach (var record in manager.GetAllWearableAssetsList(kind.categoryType, theme))
                foreach (int i in Drawn(record, recolour: true))
                    Assert.True(i < tile.displayImages.Length && tile.displayImages[i] != null,
                        $"{manager.characterType} {kind.categoryType}: a {record.GetType().Name} draws image {i}, which the tile '{tile.Name}' lacks");
                // Paints are drawn on the colour list's tile, whatever template the kind uses for
                // its items.
                foreach (var colour in manager.GetAllColorAssetsList(kind.categoryType, theme))
                foreach (int i in Drawn(colour, recolour: false))
                    Assert.True(i < colourTile.displayImages.Length && colourTile.displayImages[i] != null, $"the paint tile lacks image {i}");
            }
        }
        Assert.All(s.Editor.characterAssetManagerList, m => Assert.NotNull(m.characterDisplayIcon));
        Assert.All(s.Editor.characterAssetManagerList[0].characterAssetsList, r => Assert.NotNull(r.themeDisplayIcon));
    }

    [Fact]
    public void TapsOnTheListsChangeTheFaceTheHairColourAndTheDressAndDoneSavesThem()
    {
        using var s = new Studio(_store);
        var figure = s.NewFriend();
        var items = s.Editor.itemScrollRect!;
        var paints = s.Editor.colorScrollRect!;

        // It opens on faces, with the skin paints beside them.
        Assert.Equal(CCItemCategoryType.Face, s.Editor.currCcItemCategory);
        var faces = s.Shown<CCItemCell>(items);
        Assert.All(faces, f => Assert.IsType<FaceAsset>(f.wearableAsset));
        // The paint panel stays in the scene and slides; its X position tells shown from hidden.
        Assert.Equal(CharacterCreator.colorPanelShowX, s.Editor.colorPanel!.AnchoredPosition.X, 3);
        s.Tap(Studio.Centre(faces[1]), settle: 20);
        var face = ((FaceAsset)faces[1].wearableAsset!).faceGuid;

        s.Tap(Studio.Centre(s.Kind(CCItemCategoryType.FrontHair)), settle: 30);
        // Fetched again after the tap, since the grid now shows another kind's records.
        var fringes = s.Shown<CCItemCell>(items);
        Assert.All(fringes, f => Assert.IsType<FrontHairAsset>(f.wearableAsset));
        // The last but one paint in view: with ten shown, index 8.
        var raspberry = s.Shown<CCItemCell>(paints)[^2];
        s.Tap(Studio.Centre(raspberry), settle: 20);
        var colour = ((ColorAsset)raspberry.wearableAsset!).color;
        // The fringe tiles follow the paint.
        Assert.All(fringes.Where(f => ((FrontHairAsset)f.wearableAsset!).canEditColor), f => Assert.Equal(colour, f.displayImages[0]!.Color));

        s.Tap(Studio.Centre(s.Kind(CCItemCategoryType.Dress)), settle: 30);
        var dresses = s.Shown<CCItemCell>(items);
        Assert.All(dresses, d => Assert.Equal(11, d.displayImages.Length));
        // Dresses take no paint here, so the panel has slid away.
        Assert.Equal(CharacterCreator.colorPanelHideX, s.Editor.colorPanel!.AnchoredPosition.X, 3);
        s.Tap(Studio.Centre(dresses[0]), settle: 20);
        var dress = (DressUpAsset)dresses[0].wearableAsset!;

        s.Tap(Studio.Centre(s.Root.buttonsPanel!.Find("Done")!.GetComponent<Button>()!));
        Assert.False(s.Root.isCreatorOpen);
        var saved = s.Stored("CustomCharacters/SLOT_0")!;
        Assert.Contains(face, saved);
        Assert.Contains(colour.ToHex(), saved);
        // The character file holds only a guid for the body wear. That guid names a second store
        // file, and the chosen dress is looked for there.
        var garment = JSON.Parse(saved)["wearables"]["bodyWear"]["guid"].Value;
        Assert.Contains(dress.lowerBodyGuid, s.Stored(garment)!);
        Assert.Same(figure, s.Cell(0).currentMannequin);
    }

    [Fact]
    public void TheTypeTabListsTheTypesAndATapMakesTheFriendAToddlerUnderTheSameName()
    {
        using var s = new Studio(_store);
        var adult = s.NewFriend(ThemeType.Winter);
        var tab = s.Editor.categoryDataSource!.characterTypeToggleImage!;
        s.Tap(Studio.Centre(tab), settle: 30);

        Assert.Equal(CCItemCategoryType.CharacterType, s.Editor.currCcItemCategory);
        var types = s.Shown<CharacterTypeItemCell>(s.Editor.itemScrollRect!);
        // One tile per asset manager, in the managers' order.
        Assert.Equal(s.Editor.characterAssetManagerList.Select(m => m.characterType), types.Select(t => t.characterType));
        // Measured before the type tap, because that tap replaces the adult on the stand.
        float adultHeight = DrawnHeight(adult);
        Assert.Same(s.Editor.selectCategorySprite, tab.Sprite);
        s.Tap(Studio.Centre(types.Single(t => t.characterType == CharacterType.Toddler)), settle: 40);

        var toddler = s.Editor.character!;
        Assert.NotSame(adult, toddler);
        Assert.Equal(CharacterType.Toddler, toddler.characterType);
        // Keeping the id means the toddler is saved under SLOT_0, the file checked below.
        Assert.Equal(adult.CustomizedGuid, toddler.CustomizedGuid);
        Assert.Equal(ThemeType.Winter, toddler.themeType);
        Assert.Same(s.Editor.selectedCharacter, toddler.Transform.Parent);
        // On the same stand at the same display scale, a toddler still stands smaller than a grown-up.
        Assert.InRange(DrawnHeight(toddler) / adultHeight, 0.7f, 0.9f);
        s.Tap(Studio.Centre(s.Root.buttonsPanel!.Find("Done")!.GetComponent<Button>()!));
        Assert.Contains("\"MannequinGuid\":\"42050e9ffa091d2bd4ea7df96384a31d\"", s.Stored("CustomCharacters/SLOT_0")!);
        Assert.Empty(s.Room.Log.Problems);
    }

    /// <summary>
    /// Height from the highest top to the lowest bottom among visible sprites: tops 3 and 1.5 with
    /// bottoms 1 and -0.5 give 3.5. Hidden or empty renderers are left out as they would stretch
    /// the span; a figure with none visible throws.
    /// </summary>
    private static float DrawnHeight(IMannequin figure)
    {
        var drawn = figure.GetComponentsInChildren<SpriteRenderer>().Where(r => r.Enabled && r.GameObject.ActiveInHierarchy && r.Sprite != null).ToArray();
        return drawn.Max(r => r.Bounds.Max.Y) - drawn.Min(r => r.Bounds.Min.Y);
    }

    private static Vector2 BarButton(Studio s, string name) => Studio.Centre(s.Root.buttonsPanel!.Find(name)!.GetComponent<Button>()!);

    [Fact]
    public void TheBarsRandomAndResetPoofAndChangeTheFriendAndHomeSavesIt()
    {
        using var s = new Studio(_store);
        var figure = s.NewFriend(ThemeType.Halloween);
        // Compares looks by their serialised state, since two different figures can share one
        // look.
        string Look(IMannequin m) => m.GetCustomizableData().State.ToString();
        var plain = Look(figure);

        // Two frames only, so the effect is caught while playing; the 40 that follow let the
        // change finish.
        s.Tap(BarButton(s, "Random"), settle: 2);
        Assert.True(s.Editor.poofEffect!.IsPlaying);
        s.Room.Step(40);
        // Random alters the same figure, so the old reference is read. Reset below puts a new one
        // in its place.
        Assert.NotEqual(plain, Look(figure));

        s.Tap(BarButton(s, "Reset"), settle: 30);
        var emptied = s.Editor.character!;
        Assert.NotSame(figure, emptied);
        Assert.Equal(figure.CustomizedGuid, emptied.CustomizedGuid);
        Assert.Equal(ThemeType.Halloween, emptied.themeType);
        Assert.Same(s.Editor.selectedCharacter, emptied.Transform.Parent);
        // Neither Random nor Reset has written the character to disk.
        Assert.Null(s.Stored("CustomCharacters/SLOT_0"));

        // Home saves, then asks the game manager to go back (none here: the back itself is the root's, tested with it).
        s.Tap(BarButton(s, "SaveAndBack"));
        Assert.Equal("Halloween", JSON.Parse(s.Stored("CustomCharacters/SLOT_0")!)["themeType"].Value);
        // The data file's entry must match the figure's state text exactly, key order included.
        Assert.Equal(Look(emptied), JSON.Parse(s.Stored(CharacterCreatorInteractiveSystem.CharacterDataFile)!)["CustomCharacters/SLOT_0"].ToString());
    }
}
