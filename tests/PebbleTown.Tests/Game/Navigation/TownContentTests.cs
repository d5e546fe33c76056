using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>The towns' buildings, the building chooser and the rooms they open, as shipped.</summary>
public sealed class TownContentTests
{
    /// <summary>Every room a building of either town opens.</summary>
    public static readonly string[] TownRooms =
        ["Apartment", "Kitchen", "Garden", "Sandbox", "PebbleLoft", "Lighthouse", "Hillside", "ReadingNook", "Playroom"];

    private const string PremadeMap = """{"nextSceneType":"SCENE_SELECTION","slotID":"premade_rooms/"}""";
    private const string CustomMap = """{"nextSceneType":"SCENE_SELECTION","slotID":"custom_rooms/"}""";

    public static TheoryData<string> Rooms => new(TownRooms);

    /// <summary>A shipped scene opened as the window's --scene opens it, on its own host and store.</summary>
    private static ShippedRoom Opened(string scene, string? record = null) => new(scene, waitFrames: 40, record: record);

    private static void NamesARoomOfTheGame(ShippedRoom opened, string owner, string sceneName, IslandNames island)
    {
        Assert.True(opened.Host.Scenes.IsInBuild(sceneName), $"{owner}: '{sceneName}' is not a scene of the game");
        // The room loaded is the one named after the island, so the two must agree.
        Assert.Equal(sceneName, island.ToString());
    }

    [Fact]
    public void BothTownsAndTheChooserOfferEveryRoomAndEachBuildingNamesASceneOfTheGame()
    {
        using var town = Opened("PebbleTown_SelectionScene", PremadeMap);
        Assert.Empty(town.Log.Problems);
        var items = town.Root.GetComponentsInChildren<SceneSelectionItem>(includeInactive: true);
        foreach (var item in items)
        {
            // An item whose scene is missing hides itself; every building of the town must stay.
            Assert.True(item.GameObject.ActiveInHierarchy, $"{item.Name} is hidden");
            NamesARoomOfTheGame(town, item.Name, item.sceneName, item.islandName);
            Assert.False(item.createMode);
            Assert.NotNull(item.PlayImage);
            // A room built to be play-only is opened play-only from its town too.
            using (var room = Opened(item.sceneName))
                Assert.True(room.Root.onlyPlayRoom == item.onlyPlayScene, $"{item.sceneName}: play-only {room.Root.onlyPlayRoom}, opened play-only {item.onlyPlayScene}");
            town.Host.MakeCurrent();
        }
        var chooser = AssetLoader.Library!.LoadByPath<TownSelectorScriptable>("data/town_buildings.json");
        Assert.NotNull(chooser);
        foreach (var building in chooser!.buildingData)
        {
            NamesARoomOfTheGame(town, "chooser", building.sceneName, building.islandName);
            Assert.True(building.sprite != null, $"the chooser's {building.sceneName} has no picture");
        }

        Assert.Equal(TownRooms.Order(), items.Select(i => i.sceneName).Order());
        Assert.Equal(TownRooms.Order(), chooser.buildingData.Select(b => b.sceneName).Order());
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
    [MemberData(nameof(Rooms))]
    public void ABuildingPutInTheOwnBuiltTownOpensFurnishedLikeItsPremadeOne(string room)
    {
        // Until the build palette offers furniture, an own-built room starts as its premade twin.
        using var opened = Opened(room);
        var premade = StorageManager.ReadNow($"{TownType.PremadeTown}{room}.json");
        var custom = StorageManager.ReadNow($"{TownType.CustomTown}{room}.json");
        Assert.False(string.IsNullOrEmpty(premade), $"{room} has no packed room file");
        Assert.Equal(premade, custom);
        Assert.True(JSON.Parse(custom!)["items"].Count > 0, $"{room}'s packed room holds nothing movable");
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
