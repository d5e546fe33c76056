/*
 * Loads each shipped room and checks that its packed file, its palette's catalogues and the
 * templates behind them agree. PaletteOf supplies the palette and PlacedTemplates walks the room's
 * JSON; the first theory compares the GUIDs placed with the GUIDs offered as cards. The other
 * tests cover the paper catalogues and theme, the category buttons, and the own-built twins that
 * must hold no items. Room names come from TownContentTests, so a room listed there runs through
 * the three theories here.
 */
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Game.Navigation;

namespace PebbleTown.Tests.Game.Decoration;

/// <summary>The shipped build palette's catalogues against the towns' rooms, as shipped.</summary>
public sealed class PaletteContentTests
{
    public static TheoryData<string> Rooms => TownContentTests.Rooms;

    /// <summary>Every template GUID a packed room file places, anywhere in it (store paths of created objects aside).</summary>
    private static HashSet<string> PlacedTemplates(JSONNode node, HashSet<string>? into = null)
    {
        // The outermost call makes the set and the recursion hands the same one down, so repeated
        // GUIDs across the whole tree collapse into one entry.
        into ??= new HashSet<string>(StringComparer.Ordinal);
        if (node is JSONObject obj)
        {
            foreach (var (key, value) in obj)
            {
                // A guid that is empty or holds a slash is not collected: it drops to the
                // recursive call, which does nothing for a string, as that is neither object nor
                // array.
                if (key == "guid" && value.IsString && value.Value.Length > 0 && !value.Value.Contains('/')) into.Add(value.Value);
                else PlacedTemplates(value, into);
            }
        }
        else if (node is JSONArray array)
        {
            for (int i = 0; i < array.Count; i++) PlacedTemplates(array[i], into);
        }
        return into;
    }

    /// <summary>The room's palette, or for a play-only room the palette it would have, ordered for it.</summary>
    private static SceneCreatorPalette PaletteOf(ShippedRoom opened, string room)
    {
        if (opened.Root.creator.Palette is { } own) return own;
        var template = AssetLoader.Library!.LoadByPath<SceneCreatorPalette>(CreatorSystemHandler.PaletteTemplatePath)!;
        // SetWorld is called on an instance, so the template held by the asset library is not the
        // one ordered for this room.
        var copy = Obj.Instantiate(template);
        // The room name must parse as an IslandNames value and belong to exactly one town;
        // otherwise Enum.Parse or Single throws and the test fails here.
        copy.SetWorld(Enum.Parse<IslandNames>(room), TownContentTests.Towns.Single(t => t.rooms.Contains(room)).town);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void EveryTemplateTheRoomsPackedFilePlacesIsACardReachableThereOnceAndLoadsWithAMainCollider(string room)
    {
        using var opened = new ShippedRoom(room);
        var palette = PaletteOf(opened, room);
        var tree = palette.creatorCategory!;
        var database = new SceneCreatorDataBase(palette);
        var reachable = new HashSet<string>(StringComparer.Ordinal);
        foreach (var category in tree.Categories)
        {
            foreach (var sub in category.subCategory)
            {
                var guids = database.GetWrappers(sub.name).OfType<EntityPaletteWrapper>().Select(w => w.container.guid).ToArray();
                // Uniqueness is checked within one sub-category. The same GUID in two
                // sub-categories passes, since reachable is a set.
                Assert.True(guids.Length == guids.Distinct().Count(), $"{room}: {sub.name} lists a GUID twice: {string.Join(", ", guids.GroupBy(g => g).Where(g => g.Count() > 1).Select(g => g.Key))}");
                foreach (var guid in guids)
                {
                    var template = InteractiveSystem.LoadTemplateObject(guid);
                    Assert.True(template != null, $"{room}: {sub.name} lists {guid}, which loads no object");
                    Assert.True(template!.GetComponent<BoxCollider2D>() != null, $"{room}: {template.Name} ({guid}) has no main collider");
                    reachable.Add(guid);
                }
            }
        }
        var placed = PlacedTemplates(JSON.Parse(StorageManager.ReadNow($"{TownType.PremadeTown}{room}.json", "{}")!));
        // Guards the last check, which would pass on an empty set, for instance when the file
        // falls back to an empty JSON object.
        Assert.NotEmpty(placed);
        // A new object placed in a room needs a card: list its GUID in a catalogue (see the decoration README).
        Assert.Empty(placed.Where(g => !reachable.Contains(g)).Select(g => $"{room}: {InteractiveSystem.LoadTemplateObject(g)?.Name ?? g} ({g}) has no card"));
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void EachRoomHasItsCataloguePapersThatLoadAndATheme(string room)
    {
        using var opened = new ShippedRoom(room);
        var palette = PaletteOf(opened, room);
        // The room's own catalogue has to come first: index 0 is read and its islandName compared
        // with the room.
        var own = palette.sceneCreatorPaletteData[0];
        Assert.Equal(room, own.islandName.ToString());
        foreach (var (sub, kind) in new[] { (subCategoryName.WallPaper, ID.WALLPAPER), (subCategoryName.FloorPaper, ID.FLOORPAPER), (subCategoryName.ColorPaper, ID.COLORPAPER) })
        {
            var template = Assert.IsType<IOCustomBgPaper>(InteractiveSystem.LoadTemplateObject(own.PaperTemplateGuid(sub)), exactMatch: false);
            Assert.Equal(kind, template.bgPaperType);
            var cards = new SceneCreatorDataBase(palette).GetWrappers(sub);
            Assert.NotEmpty(cards);
            // A card with an empty spriteGuid passes without loading a sprite; any other GUID must
            // load one. Cast throws if a paper sub-category holds another type of card.
            Assert.All(cards.Cast<BgPaletteWrapper>(), c => Assert.True(c.container.spriteGuid.Length == 0 || PaletteAssets.LoadSprite(c.container.spriteGuid) != null, c.container.spriteGuid));
        }
        var town = TownContentTests.Towns.Single(t => t.rooms.Contains(room)).town;
        Assert.NotNull(palette.creatorCategory!.GetTheme(SceneCreatorPalette.ThemeNameFor(Enum.Parse<IslandNames>(room), town)));
    }

    [Fact]
    public void EveryCategoryOfTheTreeHasAButtonAndOpensOnOneOfItsOwnSubCategories()
    {
        using var opened = new ShippedRoom("Apartment");
        var palette = opened.Root.creator.Palette!;
        var buttons = palette.categoryTransform!.GetComponentsInChildren<EntityCategory>(includeInactive: true).Select(b => b.category).ToHashSet();
        foreach (var category in palette.creatorCategory!.Categories)
        {
            Assert.Contains(category.name, buttons);
            Assert.Contains(category.lastLoadedSubcategory, category.subCategory.Select(s => s.name));
            Assert.All(category.subCategory, s => Assert.NotNull(s.categoryIcon));
        }
        // Both sides are compared as sorted sequences, so a button without a category, a category
        // without a button, or a category listed twice fails. The Theme button is the one allowed
        // to have no category in the tree.
        Assert.Equal(buttons.Where(b => b != CategoryName.Theme).Order(), palette.creatorCategory.Categories.Select(c => c.name).Order());
        Assert.Empty(opened.Log.Problems);
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void ABuildingPutInTheOwnBuiltTownOpensBareToBeFurnishedFromThePalette(string room)
    {
        using var opened = new ShippedRoom(room);
        // No fallback text is passed here, so a null or empty result is reported as an absent file
        // and not parsed as an empty room.
        var custom = StorageManager.ReadNow($"{TownType.CustomTown}{room}.json");
        Assert.False(string.IsNullOrEmpty(custom), $"{room} has no packed own-built twin");
        var twin = JSON.Parse(custom!);
        Assert.True(twin is JSONObject, $"{room}'s own-built twin is not a room file");
        // The keys must be absent altogether; an empty items array would fail too.
        Assert.False(twin.HasKey("items"), $"{room}'s own-built twin holds items");
        Assert.False(twin.HasKey("SceneItems"), $"{room}'s own-built twin holds scene items");
    }
}
