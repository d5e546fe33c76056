using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>The towns' buildings, the building chooser and the rooms they open, as shipped.</summary>
public sealed class TownContentTests
{
    /// <summary>The premade towns' scenes, in town order, with the rooms their buildings open in street order and the lots they keep.</summary>
    public static readonly (string scene, TownNames town, string[] rooms, string[] lots)[] Towns =
    [
        ("PebbleTown_SelectionScene", TownNames.Larkholm, ["Apartment", "Kitchen", "Playroom", "Garden", "Sandbox", "PebbleLoft", "ReadingNook", "PebbleHouse", "Bathroom"], []),
        ("Quillbury_SelectionScene", TownNames.Quillbury, ["Lighthouse", "Hillside", "Beach", "Playground", "Holiday", "Halloween"], []),
        ("Ferncourt_SelectionScene", TownNames.Ferncourt, ["PebbleSchool", "PreSchool", "FoodStall"], []),
    ];

    /// <summary>Every room a building of a town opens, in town order.</summary>
    public static readonly string[] TownRooms = Towns.SelectMany(t => t.rooms).ToArray();

    private const string PremadeMap = """{"nextSceneType":"SCENE_SELECTION","slotID":"premade_rooms/"}""";
    private const string CustomMap = """{"nextSceneType":"SCENE_SELECTION","slotID":"custom_rooms/"}""";

    public static TheoryData<string> Rooms => new(TownRooms);

    public static TheoryData<string> TownScenes => new(Towns.Select(t => t.scene));

    /// <summary>A shipped scene opened as the window's --scene opens it, on its own host and store.</summary>
    private static ShippedRoom Opened(string scene, string? record = null) => new(scene, waitFrames: 40, record: record);

    private static void NamesARoomOfTheGame(ShippedRoom opened, string owner, string sceneName, IslandNames island)
    {
        Assert.True(opened.Host.Scenes.IsInBuild(sceneName), $"{owner}: '{sceneName}' is not a scene of the game");
        // The room loaded is the one named after the island, so the two must agree.
        Assert.Equal(sceneName, island.ToString());
    }

    private static SceneSelectionItem[] Buildings(ShippedRoom town) =>
        town.Root.GetComponentsInChildren<SceneSelectionItem>(includeInactive: true);

    [Theory]
    [MemberData(nameof(TownScenes))]
    public void EveryBuildingOfATownOpensItsRoomCleanlyAsThatTownsRoom(string scene)
    {
        var (_, townName, rooms, _) = Towns.Single(t => t.scene == scene);
        using var town = Opened(scene, PremadeMap);
        Assert.Empty(town.Log.Problems);
        var items = Buildings(town).OrderBy(i => i.Transform.Position.X).ToArray();
        Assert.Equal(rooms, items.Select(i => i.sceneName));
        foreach (var item in items)
        {
            // An item whose scene is missing hides itself; every building of the town must stay.
            Assert.True(item.GameObject.ActiveInHierarchy, $"{item.Name} is hidden");
            NamesARoomOfTheGame(town, item.Name, item.sceneName, item.islandName);
            Assert.False(item.createMode);
            Assert.NotNull(item.PlayImage);
            Assert.Equal(townName, item.townNames);
            // The record the building writes names its town, and the room file keeps its premade path.
            var record = item.RoomRecord(JSON.Parse(PremadeMap));
            Assert.Equal(townName.ToString(), record["townName"].Value);
            Assert.Equal(TownType.PremadeTown + item.sceneName, FZ_JSONHelper.GetSceneIDName(record));
            using (var room = Opened(item.sceneName))
            {
                Assert.Empty(room.Log.Problems.Select(p => $"{item.sceneName}: {p.Message}"));
                // A room built to be play-only is opened play-only from its town too.
                Assert.True(room.Root.onlyPlayRoom == item.onlyPlayScene, $"{item.sceneName}: play-only {room.Root.onlyPlayRoom}, opened play-only {item.onlyPlayScene}");
            }
            town.Host.MakeCurrent();
        }
    }

    [Theory]
    [MemberData(nameof(TownScenes))]
    public void AStreetFitsTwoScreensShowsEveryCardWholeAndClearOfTheOthersAndPointsTheWayWhenWider(string scene)
    {
        var (_, _, rooms, lots) = Towns.Single(t => t.scene == scene);
        using var town = Opened(scene, PremadeMap);
        var street = town.Root.GetComponent<PebbleTown.Platform.Physics.BoxCollider2D>()!.Bounds;
        var view = town.Root.cameraSize;
        Assert.InRange(street.Size.X, view.X - 0.05f, 2 * view.X + 0.05f);

        var cards = Buildings(town).Select(i => (i.Name, box: Box(i.GetComponent<SpriteRenderer>()!)))
            .Concat(town.Root.GetComponentsInChildren<KeptLot>(includeInactive: true).Select(l => (l.Name, box: Box(l.GetComponent<SpriteRenderer>()!))))
            .OrderBy(c => c.box.min.X).ToArray();
        Assert.Equal(rooms.Length + lots.Length, cards.Length);
        foreach (var (name, (min, max)) in cards)
        {
            Assert.True(min.X >= street.Min.X - 0.01f && max.X <= street.Max.X + 0.01f && min.Y >= street.Min.Y && max.Y <= street.Max.Y,
                $"{scene}: {name} ({min}..{max}) leaves the street ({street.Min}..{street.Max})");
        }
        for (int i = 1; i < cards.Length; i++)
        {
            Assert.True(cards[i].box.min.X > cards[i - 1].box.max.X, $"{scene}: {cards[i - 1].Name} and {cards[i].Name} overlap");
        }

        // The first screen: a wider street lets the next card peek in at the right edge, and says so.
        var arrows = town.Root.GetComponentInChildren<StreetArrows>(includeInactive: true)!;
        town.Step(2);
        float right = town.Root.Camera!.Transform.Position.X + view.X / 2;
        bool wider = street.Size.X > view.X + 0.05f;
        Assert.Equal(wider, cards.Any(c => c.box.min.X < right && c.box.max.X > right));
        Assert.Equal(wider, arrows.right!.ActiveInHierarchy);
        Assert.False(arrows.left!.ActiveInHierarchy);
        if (!wider) return;

        // At the far end the other arrow points back.
        town.Root.ScrollingListner!.targetPosition.X = street.Max.X;
        town.Step(3);
        Assert.False(arrows.right.ActiveInHierarchy);
        Assert.True(arrows.left.ActiveInHierarchy);
    }

    private static (Vector2 min, Vector2 max) Box(SpriteRenderer renderer)
    {
        var b = renderer.Bounds;
        return (new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
    }

    [Theory]
    [MemberData(nameof(TownScenes))]
    public void AKeptLotIsABuildingSiteThatATapLeavesAlone(string scene)
    {
        var (_, _, _, lots) = Towns.Single(t => t.scene == scene);
        using var town = Opened(scene, PremadeMap);
        var kept = town.Root.GetComponentsInChildren<KeptLot>(includeInactive: true);
        Assert.Equal(lots.Order(), kept.Select(l => l.sceneName).Order());
        foreach (var lot in kept)
        {
            Assert.True(lot.GameObject.ActiveInHierarchy, lot.Name);
            Assert.Null(lot.GetComponent<PebbleTown.Platform.Physics.Collider2D>());
            Assert.Null(lot.GetComponent<SceneSelectionItem>());
            var centre = lot.GetComponent<SpriteRenderer>()!.Bounds.Center;
            town.Root.ScrollingListner!.targetPosition.X = centre.X;
            town.Step(3);
            town.Tap(new Vector2(centre.X, centre.Y));
            town.Step(3);
            Assert.False(SceneBuilder.IsLoading, $"a tap on {lot.Name} started a load");
            Assert.Equal(scene, town.Host.Scenes.ActiveScene!.Name);
        }
    }

    [Fact]
    public void TheOwnBuiltTownsChooserOffersEveryBuildingOfEveryTownInTownOrder()
    {
        using var town = Opened("TownHandlerSelection", CustomMap);
        var chooser = AssetLoader.Library!.LoadByPath<TownSelectorScriptable>("data/town_buildings.json");
        Assert.NotNull(chooser);
        Assert.Equal(TownRooms, chooser!.buildingData.Select(b => b.sceneName));
        foreach (var building in chooser.buildingData)
        {
            NamesARoomOfTheGame(town, "chooser", building.sceneName, building.islandName);
            Assert.True(building.sprite != null, $"the chooser's {building.sceneName} has no picture");
            Assert.Equal(Towns.Single(t => t.rooms.Contains(building.sceneName)).town, building.townNames);
        }
    }

    [Fact]
    public void EveryTownHasItsCharacterPaletteEntriesInTownOrder()
    {
        using var town = Opened("TownHandlerSelection", CustomMap);
        foreach (var (_, name, _, _) in Towns)
        {
            var key = name.ToString().ToLowerInvariant();
            var palette = AssetLoader.Library!.LoadByPath<PebbleTown.Characters.CharacterPaletteData>($"data/palette_{key}.json");
            var custom = AssetLoader.Library!.LoadByPath<PebbleTown.Characters.DefaultCustomCharacters>($"data/custom_characters_{key}.json");
            Assert.Equal(name, Assert.IsType<PebbleTown.Characters.CharacterPaletteData>(palette).townName);
            Assert.Equal(name, Assert.IsType<PebbleTown.Characters.DefaultCustomCharacters>(custom).townName);
        }
    }

    [Fact]
    public void TheOwnBuiltTownOpensWithEveryBlankSlotTappable()
    {
        using var town = Opened("TownHandlerSelection", CustomMap);
        Assert.Empty(town.Log.Problems);
        var slots = town.Root.GetComponentsInChildren<TownBuildingSelector>(includeInactive: true);
        Assert.NotEmpty(slots);
        Assert.All(slots, s => Assert.True(s.GameObject.ActiveInHierarchy && s.MainCollider.Enabled, s.Name));
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void EveryTownRoomOpensWithoutContentProblemsAndItsDoorsLeadToRoomsOfTheGame(string room)
    {
        using var opened = Opened(room);
        Assert.Empty(opened.Log.Problems.Select(p => $"{room}: {p.Message}"));
        foreach (var door in opened.Root.GetComponentsInChildren<LoadSceneOnTap>(includeInactive: true))
        {
            Assert.True(opened.Host.Scenes.IsInBuild(door.islandName.ToString()), $"{room}'s {door.Name} leads to '{door.islandName}'");
            Assert.NotEqual(room, door.islandName.ToString());
        }
    }

    [Theory]
    [InlineData("PebbleLoft", IslandNames.ReadingNook)]
    [InlineData("ReadingNook", IslandNames.PebbleLoft)]
    [InlineData("Apartment", IslandNames.Kitchen)]
    [InlineData("Kitchen", IslandNames.Apartment)]
    public void TheNewRoomsAndTheApartmentHaveASignpostToTheirSibling(string room, IslandNames sibling)
    {
        using var opened = Opened(room);
        var doors = opened.Root.GetComponentsInChildren<LoadSceneOnTap>(includeInactive: false);
        var door = Assert.Single(doors, d => d.islandName == sibling);
        Assert.Equal(TownNames.Larkholm, door.townName);
        // Under a plain holder, so the room file does not save it with the room's things.
        Assert.Equal("Ways out", door.Transform.Parent!.GameObject.Name);
        Assert.True(door.MainCollider.Enabled);
    }
}

public sealed class ApartmentFurnitureTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void TheApartmentOpensWithItsKitchenSetDispenserAndTwoGlassesInTheFreeFloor()
    {
        using var room = new ApartmentRoom(_store.Path);
        Assert.Empty(room.Log.Problems);

        var set = room.One<IOWrapper>("KitchenSet");
        Assert.NotNull(set.GetComponentInChildren<IETableTop>(includeInactive: false));
        Assert.NotNull(set.GetComponentInChildren<IEShelf>(includeInactive: false));

        var dispenser = room.One<IELiquidDispenser>("Dispenser");
        Assert.Contains(dispenser, room.Root.gameplay.sceneItems);

        var glasses = room.Root.GetComponentsInChildren<IOGlass>(includeInactive: false);
        Assert.Equal(2, glasses.Length);
        foreach (var thing in glasses.Cast<PebbleTown.Platform.Core.Component>().Append(dispenser))
        {
            var p = thing.Transform.Position;
            Assert.True(p.X is >= 5f and <= 9.3f && p.Y is >= -11.6f and <= -7.6f, $"{thing.Name} at {p} is off the free floor");
        }
    }
}
