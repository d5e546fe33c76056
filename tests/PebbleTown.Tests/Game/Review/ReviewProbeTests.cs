using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Review;

/// <summary>Each probe below fails against today's code and shows one fault; drop the skip once it is fixed.</summary>
internal static class ProbeNote
{
    public const string Open = "shows an open fault; unskip with its fix";
}

public sealed class ReviewProbeTests
{
    private static PaletteObject Figure(Transform parent, string guid)
    {
        var go = new GameObject("Figure " + guid);
        go.SetActive(false);
        go.Transform.SetParent(parent);
        go.AddComponent<BoxCollider2D>();
        var figure = go.AddComponent<PaletteObject>();
        figure.templateGuid = guid;
        go.SetActive(true);
        return figure;
    }

    [Fact(Skip = ProbeNote.Open)]
    public void APortalToAnUnknownSceneKeepsItsFiguresInThisRoom()
    {
        using var room = new Location();
        var portal = room.Add<Portal>("Portal", new(0, 0), setup: p => p.sceneName = "NoSuchScene");
        room.Step(1);
        var fig = Figure(portal.Transform, "fig-p");
        var here = ISystemTab.GetSystemTab("RoomTab");
        ISystemTab.AddObjectTo(fig, here);
        var palette = CharacterPalette.Instance!;
        palette.CurrentGameSystem.paletteObjects.Add(fig);
        portal.OnTap(Vector2.Zero, 0);
        room.Step(2);
        Assert.True(here.Holds(fig), "figure left this room's record though no scene opened");
    }
}

public sealed class ReviewPlayOnlyProbe
{
    [Fact(Skip = ProbeNote.Open)]
    public void APlayOnlyVisitKeepsThePapersInTheRoomFile()
    {
        using var room = new Location(record: "");
        using var store = new PebbleTown.Tests.Platform.Storage.TempFolder();
        StorageManager.Init(store.Path);
        Assert.True(StorageManager.Write("po_room.json", """{"items":[],"SkinnedBG":{"Wall":{"spriteGuid":"g1","customColor":[1,0,0,1]}}}"""));
        var load = room.Root.StartRoutine(room.Root.OnSceneLoaded(PebbleTown.Platform.Json.JSON.Parse("""{"playMode":true,"onlyPlayScene":true,"sceneId":"po_room"}""")));
        for (int i = 0; i < 30 && load.IsRunning; i++) room.Step(1);
        Assert.True(room.Root.locationReady);
        var unload = room.Root.StartRoutine(room.Root.OnSceneUnload());
        for (int i = 0; i < 30 && unload.IsRunning; i++) room.Step(1);
        var text = StorageManager.ReadNow("po_room.json") ?? "";
        Assert.Contains("SkinnedBG", text);
    }
}

public sealed class ReviewTownFileProbe
{
    [Fact(Skip = ProbeNote.Open)]
    public void AnUnreadableTownFileIsNotTakenForAnEmptyOne()
    {
        using var room = new Location(record: "");
        using var store = new PebbleTown.Tests.Platform.Storage.TempFolder();
        StorageManager.Init(store.Path);
        Assert.True(StorageManager.Write(TownSelectionScreen.BuildingJsonPath, """{"Slot1":{"scene":"Kitchen"},"Slot2":{"scene":"Garden"}}"""));
        var full = System.IO.Path.Combine(store.Path, TownSelectionScreen.BuildingJsonPath);
        PebbleTown.Platform.Json.JSONObject read;
        using (new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            read = TownSelectionScreen.ReadTownFile();
        }
        Assert.True(read.HasKey("Slot1"), "a read error reads as an empty town; the next placement writes over both slots");
    }
}
