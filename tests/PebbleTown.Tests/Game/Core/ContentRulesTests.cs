using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Core;

/// <summary>
/// Rules for the content of rooms that the loader alone cannot see. A movable thing placed straight in
/// a room's scene carries its template GUID, so the room's file saves it and the next visit rebuilds it
/// beside the scene's own copy: starting toys belong in the room's packed default file instead.
/// </summary>
public class ContentRulesTests
{
    /// <summary>
    /// Builds each scene on a host of its own and lists every entity below a location root that
    /// carries a template GUID. The store is never set up, so no room rebuilds its file meanwhile.
    /// </summary>
    public static List<string> TemplateCopiesInRooms(Func<ContentLibrary> open)
    {
        var found = new List<string>();
        using var quiet = Log.Capture();
        var names = open().SceneNames;
        foreach (var name in names)
        {
            var host = new GameHost(1);
            host.MakeCurrent();
            try
            {
                var content = open();
                content.RegisterScenes(host.Scenes);
                host.Scenes.LoadScene(name);
                host.Step(1 / 60.0);
                var scene = host.Scenes.ActiveScene;
                if (scene == null) continue;
                foreach (var root in scene.GetRootGameObjects())
                {
                    if (root.GetComponent<InteractiveSystem>() == null) continue;
                    foreach (var entity in root.GetComponentsInChildren<IEntity>(includeInactive: true))
                    {
                        if (!string.IsNullOrEmpty(entity.TemplateGuid)) found.Add($"{name}: '{PathOf(entity.Transform)}' carries the template GUID {entity.TemplateGuid}");
                    }
                }
            }
            finally
            {
                host.Quit();
            }
        }
        return found;
    }

    private static string PathOf(Transform t) => t.Parent == null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    [Fact]
    public void NoRoomSceneHoldsAMovableThingWithATemplateGuid()
    {
        var found = TemplateCopiesInRooms(() =>
        {
            var content = new ContentLibrary();
            content.OpenAll();
            return content;
        });
        Assert.True(found.Count == 0, "place these in the room's packed default file instead:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// A room's scene items and papered backgrounds are saved under their object names: two of one
    /// name in a shipped room would share an entry (the save keeps both apart, but an older file
    /// could only ever hold one).
    /// </summary>
    [Fact]
    public void NoShippedRoomSavesTwoThingsUnderOneName()
    {
        var faults = new List<string>();
        using var quiet = Log.Capture();
        var all = new ContentLibrary();
        all.OpenAll();
        foreach (var name in all.SceneNames)
        {
            var host = new GameHost(1);
            host.MakeCurrent();
            try
            {
                var content = new ContentLibrary();
                content.OpenAll();
                content.RegisterScenes(host.Scenes);
                host.Scenes.LoadScene(name);
                host.Step(1 / 60.0);
                foreach (var root in host.Scenes.ActiveScene?.GetRootGameObjects() ?? [])
                {
                    if (root.GetComponent<InteractiveSystem>() is not { } location) continue;
                    var saved = new[]
                    {
                        ("scene item", location.gameplay.sceneItems.Where(i => i != null).Select(i => i.Name)),
                        ("papered background", location.creator.skinnedBgs.Where(b => b != null).Select(b => b!.Name)),
                    };
                    foreach (var (kind, names) in saved)
                    {
                        foreach (var twice in names.GroupBy(n => n).Where(g => g.Count() > 1))
                            faults.Add($"{name}: {twice.Count()} {kind}s are named '{twice.Key}'");
                    }
                }
            }
            finally
            {
                host.Quit();
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryItemOfAPackedDefaultRoomFileNamesATemplateThatBuildsAnObject()
    {
        var host = new GameHost(1);
        host.MakeCurrent();
        using var quiet = Log.Capture();
        var content = new ContentLibrary();
        content.OpenAll();
        var files = Directory.GetFiles(ContentLibrary.DefaultRoot, "*.json", SearchOption.AllDirectories)
            .Where(f => f.Replace('\\', '/').Contains("/Storage/", StringComparison.Ordinal))
            .ToList();
        Assert.NotEmpty(files);
        var faults = new List<string>();
        foreach (var file in files)
        {
            var items = JSON.Parse(File.ReadAllText(file))["items"];
            // An own-built room opens bare, to be furnished from the build palette.
            bool ownBuilt = file.Replace('\\', '/').Contains("/" + TownType.CustomTown, StringComparison.Ordinal);
            if (items.Count == 0 && !ownBuilt) faults.Add($"{file}: no items");
            for (int i = 0; i < items.Count; i++)
            {
                var guid = items[i]["guid"].Value;
                if (!content.TryLoadByGuid<IObject>(guid, out var obj) || !obj.IsAlive) faults.Add($"{file}: item {i} ({items[i]["name"].Value}): no template object for \"{guid}\"");
                else if (obj.TemplateGuid != guid) faults.Add($"{file}: item {i}: the template says its GUID is \"{obj.TemplateGuid}\", not \"{guid}\", so it would save under another");
            }
        }
        host.Quit();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void ATemplateToyInARoomIsReportedButSceneryAndOtherScenesAreNot()
    {
        using var temp = new TempFolder();
        WriteFixture(temp.Path);
        var found = TemplateCopiesInRooms(() =>
        {
            var content = new ContentLibrary(temp.Path);
            content.OpenAll();
            return content;
        });
        Assert.Equal([$"Room: 'Room/Ball' carries the template GUID {BallGuid}"], found);
    }

    private const string BallGuid = "0a1b2c3d4e5f60718293a4b5c6d7e8f9";

    // A toys bundle with one ball template; a room with a ball copy and a fixed stool (no GUID);
    // a plain scene (no location root) with a ball copy, which no room file would ever save.
    private static void WriteFixture(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "toys", "prefabs"));
        Directory.CreateDirectory(Path.Combine(root, "rooms"));
        File.WriteAllText(Path.Combine(root, "toys", "catalogue.json"), new JSONObject
        {
            ["templateHandler"] = new JSONObject
            {
                ["type"] = "template",
                ["assetContainers"] = new JSONArray { new JSONObject { ["name"] = "ball", ["guid"] = BallGuid, ["path"] = "prefabs/ball.json" } },
            },
            ["sceneHandler"] = new JSONObject { ["type"] = "scene", ["assetContainers"] = new JSONArray() },
            ["spriteHandler"] = new JSONObject { ["type"] = "sprite", ["assetContainers"] = new JSONArray() },
            ["soundHandler"] = new JSONObject { ["type"] = "sound", ["assetContainers"] = new JSONArray() },
        }.ToString());
        File.WriteAllText(Path.Combine(root, "toys", "prefabs", "ball.json"), $$"""
            { "kind": "template", "objects": [ { "id": 1, "name": "Ball", "components": [
                { "type": "BoxCollider2D" }, { "type": "IOSimple", "fields": { "templateGuid": "{{BallGuid}}" } } ] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "rooms", "Room.json"), $$"""
            { "kind": "scene", "objects": [ { "id": 1, "name": "Room", "components": [ { "id": 2, "type": "InteractiveSystem" } ],
              "children": [
                { "id": 3, "template": { "guid": "{{BallGuid}}" }, "position": [1, 0, 0] },
                { "id": 4, "name": "Stool", "components": [ { "id": 5, "type": "BoxCollider2D" }, { "id": 6, "type": "IOSimple" } ] } ] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "rooms", "Shelf.json"), $$"""
            { "kind": "scene", "objects": [ { "id": 1, "name": "Shelf", "children": [ { "id": 2, "template": { "guid": "{{BallGuid}}" } } ] } ] }
            """);
    }
}
