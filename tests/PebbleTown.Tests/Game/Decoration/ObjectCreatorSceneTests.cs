using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;
using Xunit;

namespace PebbleTown.Tests.Game.Decoration;

/// <summary>The object creator scene opened on a store folder that outlives each opening.</summary>
internal sealed class Workshop : IDisposable
{
    public const string Record = """{"sceneId":"ObjectCreator","nextSceneType":"OBJECTCREATOR"}""";
    public readonly ShippedRoom Room;

    public Workshop(TempFolder store, string? record = null)
    {
        Room = new ShippedRoom("ObjectCreator", store: store.Path, record: """{"nextSceneType":"OBJECTCREATOR"}""");
        var assets = new GameObject("Assets");
        Obj.DontDestroyOnLoad(assets);
        assets.AddComponent<CustomAssetManager>();
        Reopen(record);
    }

    public void Reopen(string? record = null)
    {
        Room.Host.Scenes.LoadScene("ObjectCreator");
        Room.Step(1);
        Room.Root = Room.Host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
        var loading = Room.Root.StartRoutine(Room.Root.OnSceneLoaded(JSON.Parse(record ?? Record)));
        for (int i = 0; i < 10 && !loading.IsDone; i++) Room.Step(1);
        Assert.True(loading.IsDone);
        Room.Step(2);
    }

    public ObjectCreatorInteractiveSystem Root => (ObjectCreatorInteractiveSystem)Room.Root;
    public ObjectCreator Screen => Root.objectCreator!;

    public ObjectCreatorSlotCell[] Cells(ObjectType type) => Root.CellsOf(type).ToArray();

    /// <summary>Opens a slot and lets the object fly to the panel.</summary>
    public CreatorObject Open(ObjectCreatorSlotCell cell)
    {
        cell.OnButtonClick();
        Room.Step(45);
        return Screen.objectToCreate!;
    }

    public void Switch(ObjectType type)
    {
        var button = type switch { ObjectType.Purse => Root.purseButton, ObjectType.Jewellery => Root.jewelryButton, _ => Root.hatButton };
        Root.ChangeObjectType(button!.GetComponent<ObjectCreatorType>());
        Room.Step(2);
    }

    public void Dispose() => Room.Dispose();
}

/// <summary>The shelves of the object creator: which files get slots, in what order, and the number a new design takes.</summary>
public sealed class ObjectCreatorShelfTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose()
    {
        ObjectCreator.CurrentType = ObjectType.None;
        _store.Dispose();
    }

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
            Assert.All(cells, c => Assert.True(c.displayIcon!.Enabled));
        }
        Assert.Equal(ObjectType.Hat, w.Root.objectType);
        Assert.Equal("ObjectCreator/Hat/Hat_0", ObjectCreatorInteractiveSystem.NewObjectPath(ObjectType.Hat));
    }
}
