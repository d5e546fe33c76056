/*
 * Checks the rules behind the palette: the order of catalogues, which lists feed a sub-category,
 * how far a card shrinks its item, and how theme and event names are chosen. Many of these are
 * static functions and are called with plain values; the card lists need a palette added unbound
 * to a small Location, whose fields the test fills itself. The last class covers the moment after
 * a tap, when the copy grows and is then let go, and so it steps frames and counts releases.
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

/// <summary>The catalogue order, the cards a sub-category makes and the created objects the store holds.</summary>
public sealed class PaletteCatalogueTests
{
    private static SceneCreatorPaletteData Data(string name, IslandNames island, TownNames town) => new() { Name = name, islandName = island, townName = town };

    /// <summary>
    /// In the first row C matches the room exactly, A is a Garden catalogue, B shares only the town
    /// and D neither, which gives C A B D.
    /// </summary>
    [Theory]
    // The room's own first (a Garden catalogue fits Garden_FV too, after the exact one), then the town's, then the rest.
    [InlineData(IslandNames.Garden_FV, TownNames.Ferncourt, "A:Garden:Larkholm B:Bedroom_FV:Ferncourt C:Garden_FV:Ferncourt D:Apartment:Larkholm", "C A B D")]
    // Nothing matches: every catalogue of another town, in list order.
    [InlineData(IslandNames.Playroom, TownNames.Oakhaven, "A:Garden:Larkholm B:Kitchen:Quillbury", "A B")]
    // Several room matches come out in reverse list order.
    [InlineData(IslandNames.Apartment, TownNames.Larkholm, "A:Apartment:Larkholm B:Apartment:Larkholm C:Kitchen:Larkholm", "B A C")]
    // A catalogue of the town but another room: after the room's own, once.
    [InlineData(IslandNames.Kitchen, TownNames.Larkholm, "A:Apartment:Larkholm B:Kitchen:Larkholm C:Garden:Quillbury", "B A C")]
    public void SetWorldPutsTheRoomsCataloguesFirstThenTheTownsThenTheRestEachOnce(IslandNames room, TownNames town, string catalogues, string expected)
    {
        // Each catalogue is written as name:room:town and the catalogues are parted by spaces, so
        // the left-to-right order of the text is the list order under test.
        var list = catalogues.Split(' ').Select(c => c.Split(':')).Select(p => Data(p[0], Enum.Parse<IslandNames>(p[1]), Enum.Parse<TownNames>(p[2]))).ToList();
        var ordered = SceneCreatorPalette.OrderFor(list, room, town);
        Assert.Equal(expected.Split(' '), ordered.Select(d => d.Name));
        Assert.Equal(ordered.Count, ordered.Distinct().Count());
    }

    private static IEntityContainer E(string guid) => new() { guid = guid };

    /// <summary>
    /// One sub-category can draw on several lists. All the lists of the first catalogue come before
    /// any of the second, so a's shelf and cupboards precede b's shelf.
    /// </summary>
    [Fact]
    public void ASubCategoryListsEachCataloguesListsInCatalogueOrderAndAnUnlistedOneNothing()
    {
        using var room = new Location();
        var a = new SceneCreatorPaletteData { shelfContainers = [E("a-shelf")], cupboardContainers = [E("a-cup1"), E("a-cup2")], chairContainers = [E("a-chair")] };
        // The plant is set before the extra here but is expected after it, so the order comes from
        // the sub-category's rule and not from how the data was filled.
        var b = new SceneCreatorPaletteData { shelfContainers = [E("b-shelf")], cupboardContainers = [E("b-cup")], floorDecorContainers = [E("b-floor")], plantContainers = [E("b-plant")], interiorExtraContainers = [E("b-extra")] };
        var palette = room.Add<SceneCreatorPalette>("Palette", Vector2.Zero, bind: false);
        palette.sceneCreatorPaletteData = [a, b];
        var database = new SceneCreatorDataBase(palette);
        string[] Guids(subCategoryName s) => database.GetWrappers(s).Cast<EntityPaletteWrapper>().Select(w => w.container.guid).ToArray();

        Assert.Equal(["a-shelf", "a-cup1", "a-cup2", "b-shelf", "b-cup"], Guids(subCategoryName.Cupboard));
        Assert.Equal(["b-floor", "b-extra", "b-plant"], Guids(subCategoryName.FloorDecor));
        Assert.Empty(database.GetWrappers(subCategoryName.None));
        // A value outside the enum must give an empty list, as None does, and not throw.
        Assert.Empty(database.GetWrappers((subCategoryName)999));
    }

    [Fact]
    public void CreatedObjectsAreHatsThenPursesThenJewelleryByTheirNumberAndNeverWigs()
    {
        using var store = new TempFolder();
        using var room = new Location();
        // The store is static and has to point at the temporary folder before the palette lists
        // created objects, which it finds as files there.
        StorageManager.Init(store.Path);
        // As text Hat_10 would sort before Hat_2; by number 2 comes first. The wig lies in the
        // same store and has to be left out.
        foreach (var file in new[] { "Hat/Hat_10", "Hat/Hat_2", "Jewellery/Jewellery_0", "Wig/Wig_0" })
        {
            var path = Path.Combine(store.Path, "ObjectCreator", file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "{}");
        }
        var palette = room.Add<SceneCreatorPalette>("Palette", Vector2.Zero, bind: false);
        var cards = new SceneCreatorDataBase(palette).GetWrappers(subCategoryName.ObjectCreator);
        Assert.Equal(["ObjectCreator/Hat/Hat_2", "ObjectCreator/Hat/Hat_10", "ObjectCreator/Jewellery/Jewellery_0"],
            cards.Cast<CreatorItemPaletteWrapper>().Select(c => c.container.guid));
    }

    /// <summary>
    /// The longer side decides: 3.5 wide gives 1.75 / 3.5 = 0.5, and so does 3.5 high. An item of
    /// 0.5 by 0.5 would need 3.5 to fill the square but stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1.75f, 1f, 1f)]
    [InlineData(1f, 1.75f, 1f)]
    [InlineData(3.5f, 1f, 0.5f)]
    [InlineData(1f, 3.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f)]
    public void AnObjectIsShrunkIntoA175SquareAndNeverEnlarged(float width, float height, float scale) =>
        Assert.Equal(scale, PaletteWrapper.FitObject(width, height), 4);

    /// <summary>
    /// Only the height is passed in: 2 / 4 = 0.5, and a paper lower than 2 keeps its size.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(1f, 1f)]
    public void APaperIsShrunkToAHeightOfTwoWhateverItsWidth(float height, float scale) =>
        Assert.Equal(scale, PaletteWrapper.FitPaper(height), 4);

    /// <summary>
    /// In Larkholm the room's own name is the theme. Elsewhere the town's name is used even if the
    /// room has the same name, as Apartment in Ferncourt shows.
    /// </summary>
    [Theory]
    [InlineData(IslandNames.Apartment, TownNames.Larkholm, "Apartment")]
    [InlineData(IslandNames.Kitchen, TownNames.Larkholm, "Kitchen")]
    [InlineData(IslandNames.Lighthouse, TownNames.Quillbury, "Quillbury")]
    [InlineData(IslandNames.Apartment, TownNames.Ferncourt, "Ferncourt")]
    public void TheThemeIsTheRoomsInTheFirstTownAndTheTownsElsewhere(IslandNames room, TownNames town, string theme) =>
        Assert.Equal(theme, SceneCreatorPalette.ThemeNameFor(room, town));

    /// <summary>
    /// Null means that there is no parameter for the sub-category, and then no spawn event is sent
    /// when an item is pulled out.
    /// </summary>
    [Theory]
    [InlineData(subCategoryName.Chair, "Category_07")]
    [InlineData(subCategoryName.Toy, "Category_23")]
    [InlineData(subCategoryName.Plant, null)]
    [InlineData(subCategoryName.WallPaper, null)]
    [InlineData(subCategoryName.None, null)]
    public void OnlyTheTabledSubCategoriesNameASpawnParameter(subCategoryName name, string? parameter) =>
        Assert.Equal(parameter, SceneCreatorPalette.SpawnParameter(name));
}

/// <summary>A tap copy grows to full size before it is let go, and a finger that takes it first keeps it.</summary>
public sealed class TapCopyTests
{
    [Theory]
    // Full size already: let go in the same frame.
    [InlineData(1f, false, 1)]
    // Smaller: let go once the 0.4 s grow ends, not before.
    [InlineData(0.5f, false, 1)]
    // Picked up during the grow: the grow stops and it is never let go from under the finger.
    [InlineData(0.5f, true, 0)]
    public void ACopyIsLetGoOnceFullSizeUnlessAFingerTookIt(float scale, bool pickedUp, int releasedAfterHalf)
    {
        // The room's record opens it directly in build mode, so no palette button is needed.
        using var room = new Location(record: """{"createMode": true}""");
        var toy = room.Toy("Copy", new Vector2(0, 0));
        room.Step(2);
        toy.Transform.LocalScale = new Vector3(scale, scale, scale);
        // Setting the toy up may already have let it go, so only releases after this point count.
        int before = toy.releases;
        PaletteWrapper.ReleaseWhenFullSize(toy);
        // Checked before any frame is stepped: at full size the release happens inside the call
        // itself.
        if (scale == 1f) Assert.Equal(1, toy.releases - before);
        // The toy stands at the origin, so this finger takes it in the first step, while the grow
        // has only just begun.
        if (pickedUp) room.Fingers.Press(0, Vector2.Zero);
        room.Step(1);
        room.Step(14);
        // 15 steps in, the grow is still running and nothing has been released; 15 more carry it
        // past its end.
        if (scale != 1f) Assert.Equal(0, toy.releases - before);
        room.Step(15);
        Assert.Equal(releasedAfterHalf, toy.releases - before);
        // A grow that was stopped leaves the toy short of full size, which shows that it did not
        // simply run on under the finger.
        if (pickedUp) Assert.NotEqual(1f, toy.Transform.LocalScale.X, 3);
        else Assert.Equal(1f, toy.Transform.LocalScale.X, 3);
    }
}
