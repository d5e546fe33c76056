/*
 * Exercises the object creator from its store folder up to the screen, and the apartment hat stand
 * that shows what was made there. A test usually writes design files, opens the scene through
 * Workshop, opens a slot with Open, edits through Screen, and then reads the result back from
 * StorageManager. Slots are built while the scene opens, so files have to be in place before
 * Workshop is constructed or Reopen is called. The type being created is held in the static
 * ObjectCreator.CurrentType, so the test classes set it back to None when they finish; otherwise
 * one test's type would carry over into the next.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Characters;
using PebbleTown.Core.Store;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;
using Xunit;

namespace PebbleTown.Tests.Game.Decoration;

/// <summary>The object creator scene opened on a store folder that outlives each opening.</summary>
internal sealed class Workshop : IDisposable
{
    /// <summary>
    /// Handed to OnSceneLoaded when a test gives no record of its own. It names no object type or
    /// path, so the opening depends on the store alone.
    /// </summary>
    public const string Record = """{"sceneId":"ObjectCreator","nextSceneType":"OBJECTCREATOR"}""";
    public readonly ShippedRoom Room;

    /// <summary>
    /// The record given here reaches only the first OnSceneLoaded, through Reopen; the room itself
    /// starts from a fixed one. The store folder stays the caller's to delete, and has to exist for
    /// as long as the workshop does.
    /// </summary>
    public Workshop(TempFolder store, string? record = null)
    {
        Room = new ShippedRoom("ObjectCreator", throughLoader: true, store: store.Path, record: """{"nextSceneType":"OBJECTCREATOR"}""");
        var assets = new GameObject("Assets");
        // Reopen loads the scene anew, which would destroy an ordinary object. The asset manager
        // has to survive that and be there before the first load, because designs are rebuilt from
        // its assets.
        Obj.DontDestroyOnLoad(assets);
        assets.AddComponent<CustomAssetManager>();
        Reopen(record);
    }

    /// <summary>
    /// Loads the scene again without saving first, so whatever comes back was read from the store.
    /// Cells and objects fetched earlier belong to the previous scene and must be fetched again.
    /// </summary>
    public void Reopen(string? record = null)
    {
        Room.Host.Scenes.LoadScene("ObjectCreator");
        Room.Step(1);
        // Room.Root has to point at the new scene's system before the routine starts, since both
        // the loading below and the Root property go through it.
        Room.Root = Room.Host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
        var loading = Room.Root.StartRoutine(Room.Root.OnSceneLoaded(JSON.Parse(record ?? Record)));
        // Ten steps are the limit, so a loading routine that stalls fails the assertion below
        // instead of hanging the test run.
        for (int i = 0; i < 10 && !loading.IsDone; i++) Room.Step(1);
        Assert.True(loading.IsDone);
        Room.Step(2);
    }

    public ObjectCreatorInteractiveSystem Root => (ObjectCreatorInteractiveSystem)Room.Root;
    public ObjectCreator Screen => Root.objectCreator!;

    /// <summary>
    /// The array is a snapshot taken at the call, though its cells are the live ones: a design
    /// opened later shows up in the creatorObject of a cell already held.
    /// </summary>
    public ObjectCreatorSlotCell[] Cells(ObjectType type) => Root.CellsOf(type).ToArray();

    /// <summary>Opens a slot and lets the object fly to the panel.</summary>
    public CreatorObject Open(ObjectCreatorSlotCell cell)
    {
        // The click starts the opening, and the 45 steps give the flight time to end before
        // objectToCreate is read. The result is not checked for null here, so a failed opening
        // surfaces at its first use in the test.
        cell.OnButtonClick();
        Room.Step(45);
        return Screen.objectToCreate!;
    }

    /// <summary>
    /// Goes through the ObjectCreatorType component on the type's button. Purse and Jewellery have
    /// their own arms; any other value, None included, falls through to the hat button.
    /// </summary>
    public void Switch(ObjectType type)
    {
        var button = type switch { ObjectType.Purse => Root.purseButton, ObjectType.Jewellery => Root.jewelryButton, _ => Root.hatButton };
        Root.ChangeObjectType(button!.GetComponent<ObjectCreatorType>());
        Room.Step(2);
    }

    /// <summary>
    /// Closes the room and leaves the store folder in place, so a test can still look at the files
    /// or open a second workshop on them.
    /// </summary>
    public void Dispose() => Room.Dispose();
}

/// <summary>The shelves of the object creator: which files get slots, in what order, and the number a new design takes.</summary>
public sealed class ObjectCreatorShelfTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every one starts with its
    /// own folder and hat numbers cannot leak between them.
    /// </summary>
    private readonly TempFolder _store = new();

    public void Dispose()
    {
        ObjectCreator.CurrentType = ObjectType.None;
        // The folder goes last. A test's workshop is a using variable, so it has already been
        // closed when this runs.
        _store.Dispose();
    }

    /// <summary>
    /// A design with just its template and prefab, which is enough to fill a slot. In this raw
    /// string the doubled braces are the holes and the single ones are plain JSON.
    /// </summary>
    private static string HatFile => $$"""{"MannequinGuid":"{{Creator.Hat}}","PrefabGuid":"{{Creator.HatRoom}}"}""";

    [Fact]
    public void AFirstVisitShowsThirtyEmptySlotsOfEachTypeAndOpensOnHats()
    {
        using var w = new Workshop(_store);
        foreach (var type in new[] { ObjectType.Hat, ObjectType.Purse, ObjectType.Jewellery })
        {
            var cells = w.Cells(type);
            Assert.Equal(30, cells.Length);
            Assert.All(cells, c => Assert.Null(c.creatorObject));
            // An empty slot is recognised by two things together: it holds no object, and its
            // display icon is switched on.
            Assert.All(cells, c => Assert.True(c.displayIcon!.Enabled));
        }
        Assert.Equal(ObjectType.Hat, w.Root.objectType);
        Assert.Equal("ObjectCreator/Hat/Hat_0", ObjectCreatorInteractiveSystem.NewObjectPath(ObjectType.Hat));
    }

    /// <summary>
    /// The last character of a name chooses the content and is then cut from the file name:
    /// "Hat_0!" writes Hat_0 with an unknown template, "Hat_0?" writes Hat_0 with broken JSON, and
    /// a plain "Hat_0" gets a loadable hat. A name must have at least one character, because its
    /// last one is read.
    /// </summary>
    private void Put(params string[] names)
    {
        var folder = System.IO.Path.Combine(_store.Path, "ObjectCreator", "Hat");
        Directory.CreateDirectory(folder);
        foreach (var name in names)
        {
            var text = name[^1] switch
            {
                '!' => $$"""{"MannequinGuid":"{{Creator.Unknown}}","PrefabGuid":"{{Creator.HatRoom}}"}""",
                '?' => "{not a design",
                _ => HatFile,
            };
            File.WriteAllText(System.IO.Path.Combine(folder, name.TrimEnd('!', '?')), text);
        }
    }

    // Files in the hat folder ("!" names a template that does not load, "?" is not JSON: the store keeps
    // that one aside, which frees its number), the filled and empty cells, the next new hat (Hat_1 is
    // packed with the figures, so it is never a new one).
    public static TheoryData<string[], int, int, string> Folders => new()
    {
        { ["Hat_0", "Hat_1", "Hat_3"], 3, 27, "ObjectCreator/Hat/Hat_2" },
        { ["Hat_0!", "Hat_1"], 1, 29, "ObjectCreator/Hat/Hat_2" },
        { ["Hat_0?", "Hat_1"], 1, 29, "ObjectCreator/Hat/Hat_0" },
        { ["Hat_0", "Hat_2.tmp", "Hat_3.corrupt"], 1, 29, "ObjectCreator/Hat/Hat_2" },
        { Enumerable.Range(0, 31).Select(i => "Hat_" + i).ToArray(), 31, 0, "ObjectCreator/Hat/Hat_31" },
    };

    /// <summary>
    /// Empty slots top the shelf up to thirty but do not limit it: three hats leave 27 empty, while
    /// 31 hats give 31 filled cells and none empty. A design whose template is unknown gets no slot
    /// yet still holds its number, so Hat_0 and Hat_1 are both taken and the next is Hat_2. Names
    /// ending in .tmp or .corrupt neither fill a slot nor hold a number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Folders))]
    public void EachSavedHatGetsASlotThenEmptySlotsUpToThirty(string[] files, int filled, int empty, string next)
    {
        Put(files);
        using var w = new Workshop(_store);
        var cells = w.Cells(ObjectType.Hat);
        Assert.Equal(filled, cells.Count(c => c.creatorObject != null));
        Assert.Equal(empty, cells.Count(c => c.creatorObject == null));
        Assert.Equal(next, ObjectCreatorInteractiveSystem.NewObjectPath(ObjectType.Hat));
    }

    [Fact]
    public void SlotsKeepTheNumberOrderWhateverTheListingSays()
    {
        // Sorted as text, Hat_10 would come before Hat_2. The expected order 0, 2, 10 therefore
        // proves that the numbers are compared as numbers.
        Put("Hat_10", "Hat_2", "Hat_0");
        using var w = new Workshop(_store);
        var paths = w.Cells(ObjectType.Hat).Where(c => c.creatorObject != null).Select(c => c.creatorObject!.customizedGuid).ToArray();
        Assert.Equal(["ObjectCreator/Hat/Hat_0", "ObjectCreator/Hat/Hat_2", "ObjectCreator/Hat/Hat_10"], paths);
    }

    [Fact]
    public void ANewHatTakesTheGapThenTheNextNumberOnceSaved()
    {
        Put("Hat_0", "Hat_1", "Hat_3");
        using var w = new Workshop(_store);
        // Three files fill cells 0 to 2, so index 3 is the first empty slot. Opening it is what
        // gives the new hat its path, and 2 is the lowest free number.
        var made = w.Open(w.Cells(ObjectType.Hat)[3]);
        Assert.Equal("ObjectCreator/Hat/Hat_2", made.customizedGuid);
        w.Screen.GreenButtonClicked();
        Assert.True(StorageManager.IsFileExist("ObjectCreator/Hat/Hat_2"));
        // The save has turned cell 3 into a filled one, so the next empty slot is index 4. Numbers
        // 0 to 3 are now taken, which makes this hat Hat_4.
        Assert.Equal("ObjectCreator/Hat/Hat_4", w.Open(w.Cells(ObjectType.Hat)[4]).customizedGuid);
    }

    [Theory]
    [InlineData("Jewellery")]
    [InlineData("Purse")]
    public void TheCreatorOpensOnHatsWhateverTheRecordAsks(string asked)
    {
        // The record names another type and even a path of that type. Both are ignored: the hat
        // shelf is shown, and the first asset manager, the one for hats, feeds the screen.
        using var w = new Workshop(_store, $$"""{"sceneId":"ObjectCreator","nextSceneType":"GAME_SCENE","objectType":"{{asked}}","objectPath":"ObjectCreator/{{asked}}/{{asked}}_0"}""");
        Assert.Equal(ObjectType.Hat, w.Root.objectType);
        Assert.True(w.Root.hatSlotScrollRect!.GameObject.ActiveSelf);
        Assert.False(w.Root.purseSlotScrollRect!.GameObject.ActiveSelf);
        Assert.False(w.Root.jewelrySlotScrollRect!.GameObject.ActiveSelf);
        Assert.Same(w.Root.objectCreatorAssetManagers[0], w.Screen.objectCreatorAssetManager);
    }
}

/// <summary>Switching types, opening and closing a slot, back and pause.</summary>
public sealed class ObjectCreatorFlowTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose()
    {
        ObjectCreator.CurrentType = ObjectType.None;
        _store.Dispose();
    }

    [Fact]
    public void TheShownTypesButtonDoesNothingAnotherSwitchesWithAPoof()
    {
        using var w = new Workshop(_store);
        // These steps let time pass on the hat shelf. The played time is booked when the type is
        // left, so it still reads 0 after a tap on the hat button and rises above 0 with the
        // switch to purses.
        w.Room.Step(120);
        w.Switch(ObjectType.Hat);
        Assert.Equal(0, w.Root.PoofCount);
        Assert.Equal(0, w.Root._hatPlayedTime);

        w.Switch(ObjectType.Purse);
        Assert.Equal(1, w.Root.PoofCount);
        Assert.True(w.Root._hatPlayedTime > 0);
        Assert.Equal(ObjectType.Purse, w.Root.objectType);
        Assert.True(w.Root.purseSlotScrollRect!.GameObject.ActiveSelf);
        Assert.False(w.Root.hatSlotScrollRect!.GameObject.ActiveSelf);
        Assert.True(w.Root.purseBgList[0].ActiveSelf);
        Assert.False(w.Root.hatBgList[0].ActiveSelf);
        // Numbers are counted separately for each type, so the first purse is Purse_0.
        Assert.Equal("ObjectCreator/Purse/Purse_0", w.Open(w.Cells(ObjectType.Purse)[0]).customizedGuid);
        Assert.IsType<PurseCreatorObject>(w.Screen.objectToCreate);
    }

    [Fact]
    public void DoneSavesTheDesignAndFliesItBackIntoItsSlot()
    {
        using var w = new Workshop(_store);
        var cell = w.Cells(ObjectType.Hat)[0];
        var hat = w.Open(cell);
        Assert.True(w.Root.isCreatorOpen);
        Assert.False(w.Root.hatSlotScrollRect!.GameObject.ActiveSelf);
        hat.ApplySprite(1, Creator.Item(Creator.Denim), false);

        w.Screen.GreenButtonClicked();
        // The save is done by the click; the 70 steps are for the flight home. After it the hat is
        // a child of its cell, at the cell's spawn point and scale to two decimals.
        w.Room.Step(70);
        Assert.False(w.Root.isCreatorOpen);
        Assert.True(w.Root.hatSlotScrollRect!.GameObject.ActiveSelf);
        Assert.Same(cell.Transform, hat.Transform.Parent);
        Assert.Equal(cell.spawnPoint.X, hat.Transform.LocalPosition.X, 2);
        Assert.Equal(cell.objectScale, hat.Transform.LocalScale.X, 2);
        Assert.Contains(Creator.Denim, StorageManager.ReadNow("ObjectCreator/Hat/Hat_0")!);

        // Closed: done and reset do nothing more.
        StorageManager.Delete("ObjectCreator/Hat/Hat_0");
        // The file was deleted just above so that a second save would show: if done still wrote,
        // Hat_0 would be back. Reset is checked the same way, by the cell keeping the very same
        // hat.
        w.Screen.GreenButtonClicked();
        w.Screen.Reset();
        w.Room.Step(30);
        Assert.False(StorageManager.IsFileExist("ObjectCreator/Hat/Hat_0"));
        Assert.Same(hat, cell.creatorObject);
    }

    [Fact]
    public void BackWhileEditingSavesAndStaysBackAgainLeaves()
    {
        using var w = new Workshop(_store);
        w.Open(w.Cells(ObjectType.Hat)[0]);
        // True means the creator used the press itself, here to save and close the editor. No step
        // runs before the checks, so the file and the closed state must be there at once, without
        // waiting for the flight. The second press finds nothing open and returns false.
        Assert.True(w.Root.OnBackButton());
        Assert.True(StorageManager.IsFileExist("ObjectCreator/Hat/Hat_0"));
        Assert.False(w.Root.isCreatorOpen);
        Assert.False(w.Root.OnBackButton());
    }

    [Fact]
    public void APauseSavesTheLastOpenedDesignAndNothingElse()
    {
        using var w = new Workshop(_store);
        // Nothing has been opened yet, so this pause has no design to write and the folder stays
        // empty. The matching resume makes the later pause a new one.
        w.Room.Host.Pause(true);
        w.Room.Host.Pause(false);
        Assert.Empty(StorageManager.ListFiles("ObjectCreator/Hat"));

        var hat = w.Open(w.Cells(ObjectType.Hat)[0]);
        hat.ApplySprite(2, Creator.Item(Creator.Dots), false);
        w.Room.Host.Pause(true);
        Assert.Contains(Creator.Dots, StorageManager.ReadNow("ObjectCreator/Hat/Hat_0")!);
        Assert.True(w.Root.isCreatorOpen);
    }

    [Fact]
    public void AResetKeepsThePathSoTheSaveOverwritesTheSameFile()
    {
        using var w = new Workshop(_store);
        var hat = w.Open(w.Cells(ObjectType.Hat)[0]);
        hat.ApplySprite(1, Creator.Item(Creator.Denim), false);
        // A reset destroys the edited hat and puts a new one in its slot under the same path, with
        // layer 1 back at "none". The save that follows must then leave a single file without the
        // denim in it.
        w.Screen.Reset();
        w.Room.Step(30);
        var fresh = w.Screen.objectToCreate!;
        Assert.NotSame(hat, fresh);
        Assert.False(hat.IsAlive);
        Assert.Equal("ObjectCreator/Hat/Hat_0", fresh.customizedGuid);
        Assert.Equal("none", fresh.spriteGuids[1]);
        Assert.Same(fresh, w.Cells(ObjectType.Hat)[0].creatorObject);
        w.Screen.GreenButtonClicked();
        Assert.Equal(["ObjectCreator/Hat/Hat_0"], StorageManager.ListFiles("ObjectCreator/Hat"));
        Assert.DoesNotContain(Creator.Denim, StorageManager.ReadNow("ObjectCreator/Hat/Hat_0")!);
    }

    [Fact]
    public void ASavedHatIsACardOfTheCreatedObjectsAtTheNextVisit()
    {
        using var w = new Workshop(_store);
        w.Open(w.Cells(ObjectType.Hat)[0]);
        w.Screen.GreenButtonClicked();
        // The list is read straight after the save, with no reopening, so the card has to come
        // from the stored file.
        Assert.Contains("ObjectCreator/Hat/Hat_0", SceneCreatorDataBase.LoadObjectCreatorItems());
    }
}

/// <summary>The editing screen: the grid, categories, shapes and pieces pulled out of the grid.</summary>
public sealed class ObjectCreatorScreenTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose()
    {
        ObjectCreator.CurrentType = ObjectType.None;
        _store.Dispose();
    }

    // Viewport width, left and right padding, spacing, starting cell width; the cell side.
    [Theory]
    [InlineData(400f, 15f, 15f, 15f, 200f, 177.5f)]
    [InlineData(1000f, 0f, 0f, 0f, 200f, 200f)]
    [InlineData(1000f, 15f, 15f, 15f, 200f, 182f)]
    [InlineData(450f, 0f, 0f, 0f, 200f, 202.5f)]
    public void TheGridFitsWholeCellsAcrossItsViewport(float width, float left, float right, float spacing, float start, float side)
    {
        // With 400 across and 15 on each side, 370 remain; two cells with one gap of 15 are (370 -
        // 15) / 2 = 177.5 each. With 1000 across, 970 remain; five cells with four gaps are (970 -
        // 60) / 5 = 182. The last row shows that a side may also end up above its starting width.
        Assert.Equal(side, ObjectCreator.GridCellSide(width, left, right, spacing, start), 3);
    }

    /// <summary>
    /// Looks in the category that is open at the moment, so OnCategorySelected has to come first.
    /// The index counts cells within that category.
    /// </summary>
    private static CreatorDisplayItem CellOf(ObjectCreator screen, int index) =>
        screen.objectCreatorAssetManager!.GetObjectCategoryGameobjects(screen.currentCategoryNum)[index];

    /// <summary>
    /// Fires the button's click directly, with no finger involved; the swipe tests cover real
    /// pointer input.
    /// </summary>
    private static void Pick(ObjectCreator screen, int index) => CellOf(screen, index).GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void AShapesHiddenCategoriesComeBackWithAShapeThatHidesNone()
    {
        using var w = new Workshop(_store);
        w.Open(w.Cells(ObjectType.Hat)[0]);
        var screen = w.Screen;
        var shapes = screen.objectCreatorAssetManager!.mainCategory.objectAssets;
        // Makes shape 1 hide entries 1 and 2 of the category list. The change is made on the asset
        // itself and not on a copy, which is why the test empties the list again at its end.
        shapes[1].disableCategoryIndexes = [1, 2];
        screen.OnCategorySelected(screen.mainCategory, -1);

        Pick(screen, 1);
        Assert.Equal([true, false, false, true, true], screen._categories.Select(c => c.ActiveSelf));
        Pick(screen, 0);
        Assert.All(screen._categories, c => Assert.True(c.ActiveSelf));
        shapes[1].disableCategoryIndexes = [];
    }

    [Fact]
    public void PickingAChoiceAppliesItToItsLayerAndHighlightsItsCell()
    {
        using var w = new Workshop(_store);
        var hat = w.Open(w.Cells(ObjectType.Hat)[0]);
        var screen = w.Screen;
        // Category numbers run one behind the list: category 0 is _categories[1], and its choices
        // land in spriteGuids[1]. The entry at 0 stands apart from this numbering.
        screen.OnCategorySelected(screen._categories[1], 0);
        w.Room.Step(1);
        Assert.Equal(7, screen.itemContent!.Transform.Children.Count());
        // The first cell carries no asset and is the choice of nothing; picking it at the end of
        // the test sets the layer back to "none".
        Assert.Null(CellOf(screen, 0).objectAsset);
        Pick(screen, 1);
        Assert.Equal(Creator.Denim, hat.spriteGuids[1]);
        Assert.Same(screen.itemSelectionSprite, CellOf(screen, 1).GetComponent<Image>()!.Sprite);
        Pick(screen, 2);
        // The highlight moves with the choice, so the cell picked before has to lose it.
        Assert.NotSame(screen.itemSelectionSprite, CellOf(screen, 1).GetComponent<Image>()!.Sprite);

        // A colour: the slider's saturation goes onto the material layer.
        screen.OnColorButtonPressed(screen.colorButtons[0]);
        screen.slider!.Value = 0.5f;
        // The saturation is read back from the colour button, so setting the slider's value must
        // have recoloured the button as well.
        var (_, s, _) = Hsv.FromColor(screen.colorButtons[0]!.Color);
        Assert.Equal(0.5f, s, 3);
        Pick(screen, 0);
        Assert.Equal("none", hat.spriteGuids[1]);
    }

    // With the material category open, a colour shows on the material the shape is drawn with.
    [Theory]
    [InlineData(ObjectType.Hat)]
    [InlineData(ObjectType.Purse)]
    public void WithTheMaterialCategoryOpenAColourTapTintsTheMaterialOnTheShape(ObjectType type)
    {
        using var w = new Workshop(_store);
        if (type != ObjectType.Hat) w.Switch(type);
        var made = w.Open(w.Cells(type)[0]);
        var screen = w.Screen;
        screen.OnCategorySelected(screen._categories[1], 0);
        w.Room.Step(1);
        Pick(screen, 1);
        var shape = made.renderers[0]!;
        var plain = Middle(shape);
        // A tint multiplies each channel. If green or blue were 0 here they would stay 0 under any
        // colour, and a missing tint would go unnoticed.
        Assert.True(plain.B > 0 && plain.G > 0, $"the material does not show: {plain}");

        // A colour strong in red and weak in blue changes the blue channel clearly, so tinted and
        // plain cannot be mistaken for each other.
        var button = screen.colorButtons.First(b => b != null && b.Color.R > 0.5f && b.Color.B < 0.5f)!;
        screen.OnColorButtonPressed(button);
        w.Room.Step(1);
        var c = button.Color;
        var tinted = Middle(shape);
        Assert.Same(CreatedComposite.Current(shape), shape.SharedMaterial!.GetTexture(MaterialProperty.MainTex));
        // Each channel should be the plain value times the button's, held between 0 and 1: a plain
        // 200 under 0.5 gives 100, with 3 either way allowed for rounding.
        Assert.Equal(plain.R * Math.Clamp(c.R, 0, 1), tinted.R, 3f);
        Assert.Equal(plain.G * Math.Clamp(c.G, 0, 1), tinted.G, 3f);
        Assert.Equal(plain.B * Math.Clamp(c.B, 0, 1), tinted.B, 3f);
        Assert.Equal(c.ToHex(), made.renderers[1]!.Color.ToHex());
    }

    /// <summary>
    /// Reads the pixel at the centre of the shape's sprite, but from the composite that is drawn in
    /// its place. A rect starting at 20 and 100 wide is read at 70. The shape must already have a
    /// composite.
    /// </summary>
    private static Rgba32 Middle(SpriteRenderer shape)
    {
        var texture = CreatedComposite.Current(shape)!;
        var r = shape.Sprite!.Rect;
        return texture.GetPixel(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void ANecklaceShapeSwapKeepsThePathAndLoadsBackAsTheNecklaceChosen()
    {
        using var w = new Workshop(_store);
        w.Switch(ObjectType.Jewellery);
        var cell = w.Cells(ObjectType.Jewellery)[0];
        var first = w.Open(cell);
        w.Screen.OnCategorySelected(w.Screen.mainCategory, -1);
        // Picking another necklace replaces the whole object instead of changing a layer. The
        // replacement has to take over both the path and the cell, or the save would go to another
        // file and the shelf would hold a destroyed object.
        Pick(w.Screen, 1);
        w.Room.Step(1);
        var swapped = w.Screen.objectToCreate!;
        Assert.NotSame(first, swapped);
        Assert.False(first.IsAlive);
        Assert.Same(swapped, cell.creatorObject);
        Assert.Equal("ObjectCreator/Jewellery/Jewellery_0", swapped.customizedGuid);
        Assert.Equal(Creator.LongNecklace, swapped._mannequinGuid);
        w.Screen.GreenButtonClicked();

        // The scene is rebuilt from the store, so the long necklace found afterwards must have
        // come from the saved file.
        w.Reopen();
        var back = w.Cells(ObjectType.Jewellery)[0].creatorObject!;
        Assert.Equal("ObjectCreator/Jewellery/Jewellery_0", back.customizedGuid);
        Assert.Equal(Creator.LongNecklace, back._mannequinGuid);
    }

    // An empty, "none" or unknown shape: the object stays as it is.
    [Theory]
    [InlineData("")]
    [InlineData("none")]
    [InlineData(Creator.Unknown)]
    public void AShapeSwapToNothingLeavesTheObject(string identifier)
    {
        using var w = new Workshop(_store);
        w.Switch(ObjectType.Jewellery);
        var necklace = w.Open(w.Cells(ObjectType.Jewellery)[0]);
        // SwapShape is called directly, because the grid has no cell to pick for these
        // identifiers.
        w.Screen.SwapShape(new ShapeAsset { identifier = identifier, spawnPrefab = true });
        Assert.Same(necklace, w.Screen.objectToCreate);
        Assert.True(necklace.IsAlive);
    }
}

/// <summary>Pulling pieces out of the choice grid with a finger.</summary>
public sealed class ObjectCreatorSwipeTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose()
    {
        ObjectCreator.CurrentType = ObjectType.None;
        _store.Dispose();
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the cell's centre: (-1, 0) and
    /// (1, 2) give (0, 1).
    /// </summary>
    private static Vector2 Middle(CreatorDisplayItem cell)
    {
        var c = cell.GetComponent<RectTransform>()!.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    // Type, category (-1 the shapes, 3 the hat's stickers, 2 the necklace's gems), the finger's way
    // from the first cell; the piece that comes out, if any.
    [Theory]
    [InlineData(ObjectType.Hat, 3, -2.5f, 0f, Creator.Star)]
    [InlineData(ObjectType.Hat, 3, 0f, -2.5f, null)]
    [InlineData(ObjectType.Hat, -1, -2.5f, 0f, null)]
    [InlineData(ObjectType.Jewellery, 2, -2.5f, 0.5f, Creator.Ruby)]
    public void OnlyASidewaysDragOnAPieceCellPullsAPieceOut(ObjectType type, int category, float dx, float dy, string? pulled)
    {
        using var w = new Workshop(_store);
        if (type != ObjectType.Hat) w.Switch(type);
        var hat = w.Open(w.Cells(type)[0]);
        var screen = w.Screen;
        screen.OnCategorySelected(category == -1 ? screen.mainCategory : screen._categories[category + 1], category);
        w.Room.Step(40);
        // Draggable pieces may be present before the drag, so the test compares counts and does
        // not expect a fixed number.
        int before = w.Room.Root.GetComponentsInChildren<DraggableCategory>(includeInactive: false).Length;
        var from = Middle(screen.objectCreatorAssetManager!.GetObjectCategoryGameobjects(category)[0]);
        var to = from + new Vector2(dx, dy);

        w.Room.Send(PebbleTown.Platform.Input.PointerPhase.Press, from);
        w.Room.Step(1);
        // Carry returns where the finger ended up, which is needed both to measure the distance to
        // the piece and to release at that spot.
        var finger = w.Room.Carry(from, to);
        var pieces = w.Room.Root.GetComponentsInChildren<DraggableCategory>(includeInactive: false);
        Assert.Equal(pulled != null ? before + 1 : before, pieces.Length);
        if (pulled != null)
        {
            // A piece that has been pulled out hangs directly under the scene's root, which sets
            // it apart from other draggables. Single also fails if two came out.
            var piece = pieces.Single(p => p.Transform.Parent == w.Room.Root.Transform);
            Assert.Equal(pulled, piece.spriteGuid);
            Assert.True(Vector2.Distance(finger, new Vector2(piece.Transform.Position.X, piece.Transform.Position.Y)) < 1.5f);
        }
        else
        {
            // The grid took the drag as its own scroll.
            Assert.True(screen.swipeHandler!.IsDragging);
        }
        w.Room.Send(PebbleTown.Platform.Input.PointerPhase.Release, finger);
        w.Room.Step(30);
        Assert.True(hat.IsAlive);
    }
}

/// <summary>The apartment's hat stand: it reserves the next hat, shows it on return and forgets it when taken off.</summary>
public sealed class HatStandTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose()
    {
        ObjectCreator.CurrentType = ObjectType.None;
        _store.Dispose();
    }

    /// <summary>
    /// The asset manager is kept across loads and added before Open, because SaveAndReopen rebuilds
    /// the room and a hat on the stand needs its assets each time. The caller disposes the room.
    /// </summary>
    private ShippedRoom Apartment()
    {
        var room = new ShippedRoom("Apartment", throughLoader: true, store: _store.Path);
        var assets = new GameObject("Assets");
        Obj.DontDestroyOnLoad(assets);
        assets.AddComponent<CustomAssetManager>();
        room.Open();
        return room;
    }

    /// <summary>
    /// The stand is a new object after every reopening, so tests call this again instead of keeping
    /// the old reference.
    /// </summary>
    private static OpenObjectCreator Stand(ShippedRoom room) => room.One<OpenObjectCreator>("HatStand");

    private static string Saved(JSONNode data) => data["SceneItems"]["HatStand"]["objectPath"].Value;

    /// <summary>
    /// Writes a full design with shape, material and colour at a path relative to the store,
    /// creating its folders. It plays the part of a hat finished in the creator while the apartment
    /// was closed.
    /// </summary>
    private void Put(string path)
    {
        var file = System.IO.Path.Combine(_store.Path, path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, $$"""{"name":"{{path}}","sprite0":"{{Creator.HatShape}}","sprite1":"{{Creator.Denim}}","color":"E0464EFF","MannequinGuid":"{{Creator.Hat}}","PrefabGuid":"{{Creator.HatRoom}}"}""");
    }

    [Fact]
    public void ATapReservesTheNextHatAndAnUnmadeOneIsForgotten()
    {
        // Hat_1 is packed with the figures: the child's hats go round it.
        Put("ObjectCreator/Hat/Hat_0");
        using var room = Apartment();
        var stand = Stand(room);
        Assert.True(stand.OnTap(Vector2.Zero, 0));
        Assert.Equal("ObjectCreator/Hat/Hat_2", stand._objectPath);
        Assert.Equal("ObjectCreator/Hat/Hat_2", stand.Record()["objectPath"].Value);
        // The tap reserves a path and nothing more; no file appears until a hat is saved.
        Assert.False(StorageManager.IsFileExist("ObjectCreator/Hat/Hat_2"));

        // The first save still carries the reserved path. On return there is no file behind it, so
        // the stand comes up bare and drops the path, which the second save shows.
        var data = room.SaveAndReopen();
        Assert.Equal("ObjectCreator/Hat/Hat_2", Saved(data));
        Assert.Null(Stand(room).createdObject);
        Assert.Equal("", Saved(room.SaveAndReopen()));
    }

    [Fact]
    public void TheHatMadeMeanwhileSitsOnTheStandUntilTakenOff()
    {
        using var room = Apartment();
        var stand = Stand(room);
        stand.OnTap(Vector2.Zero, 0);
        Put(stand._objectPath);
        room.SaveAndReopen();

        stand = Stand(room);
        var hat = stand.createdObject!;
        Assert.NotNull(hat);
        Assert.Equal("ObjectCreator/Hat/Hat_0", hat.customizedGuid);
        Assert.Same(stand.Transform, hat.Transform.Parent);
        Assert.Equal(stand.Transform.Position.X, hat.Transform.Position.X, 3);
        // With a hat on it the stand declines the tap and keeps its path, so no new number is
        // reserved.
        Assert.False(stand.OnTap(Vector2.Zero, 0));
        Assert.Equal("ObjectCreator/Hat/Hat_0", stand._objectPath);

        // Saved and back again: one hat, still on the stand.
        var data = room.SaveAndReopen();
        Assert.Equal("ObjectCreator/Hat/Hat_0", Saved(data));
        stand = Stand(room);
        // The stand and the hat both take part in the saved room. A hat restored twice would give
        // two matches and fail here.
        Assert.Single(room.Root.GetComponentsInChildren<PebbleTown.Characters.CreatorHeadWear>(includeInactive: false), h => h.customizedGuid == "ObjectCreator/Hat/Hat_0");
        hat = stand.createdObject!;

        // Taking the hat off its parent must clear the stand's object and path at once, so that
        // the next save no longer brings the hat back.
        hat.SetParent(null, null);
        Assert.Null(stand.createdObject);
        Assert.Equal("", stand._objectPath);
        Assert.Equal("", Saved(room.SaveAndReopen()));
    }
}
