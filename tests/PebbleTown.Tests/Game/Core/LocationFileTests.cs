/*
 * Saves a room to its location file and rebuilds it from there, with a real host, a data folder on
 * disk and templates written as JSON. RoomFolders owns the folders and hands out RoomVisit
 * objects; a visit builds the scene in code, initialises the loader and then starts OnSceneLoaded
 * as a routine. Tests step until locationReady, place copies of the templates, pause the host to
 * make it save, and read the file or open another visit over the same folders. StorageManager and
 * AssetLoader are reached through static members, so a visit is disposed before the next one is
 * built.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Tests.Platform.Content;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Core;

/// <summary>A saved toy of the test templates.</summary>
public class SavedToy : IObject
{
    public override void Init()
    {
        base.Init();
        // Set after base.Init, so this is the value that stands when Init returns.
        id = ID.SIMPLE;
    }
}

/// <summary>A figure: kind 500, never written to the location file.</summary>
public class SavedFigure : IObject
{
    public override void Init()
    {
        base.Init();
        // The id is what sets a figure apart from SavedToy, whose code is otherwise the same; the
        // round trip test expects the figure's GUID nowhere in the saved text.
        id = ID.CHARACTER;
    }
}

/// <summary>A tray that carries toys and saves them inside its own form, as holders do.</summary>
public class SavedTray : IObject
{
    public override void Init()
    {
        base.Init();
        id = ID.SIMPLE;
    }

    /// <summary>
    /// Adds the children's forms to whatever the base wrote. A null from the base is passed on
    /// unchanged, so a tray that is not written leaves out its toys as well.
    /// </summary>
    public override JSONNode? ToJSON(JSONNode? node)
    {
        node = base.ToJSON(node);
        if (node == null) return null;
        var children = new JSONArray();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var toy = Transform.GetChild(i).GetComponent<IObject>();
            // A child without an IObject, or one whose own ToJSON gives null, is skipped, so the
            // array can be shorter than ChildCount.
            if (toy?.ToJSON(null) is { } form) children.Add(form);
        }
        node["children"] = children;
        return node;
    }

    /// <summary>
    /// The whole node goes to the shared restore code with this tray as the holder; base.FromJSON
    /// is not called.
    /// </summary>
    public override void FromJSON(JSONNode node) => IEGroundSurface.RestoreChildren(this, node);

    /// <summary>
    /// Takes a rebuilt child in without looking at its kind. The parent has to be set first:
    /// localPos is measured from the tray, and assigned earlier it would be applied relative to the
    /// former parent.
    /// </summary>
    public override bool HandleEntityOnSceneLoad(IObject interactee, JSONNode node)
    {
        interactee.SetParent(this, null);
        interactee.Transform.LocalPosition = node["localPos"].ReadVector3();
        return true;
    }
}

/// <summary>
/// One visit of a room "Den" (scene id "premade_rooms/Den") on its own host: a file store in the data
/// folder given, content with three templates (toy, tray, figure), a camera of size 5, a floor band and a
/// table top that is a scene item. Visits made one after the other with the same folders see each
/// other's files, as restarting the game would.
/// </summary>
public sealed class RoomVisit : IDisposable
{
    /// <summary>
    /// These GUIDs tie together the catalogue rows, the templateGuid fields inside the templates
    /// and the room files that tests write by hand; a change has to reach all of them, which is why
    /// they are constants.
    /// </summary>
    public const string ToyGuid = "a0000000000000000000000000000001";
    public const string TrayGuid = "a0000000000000000000000000000002";
    public const string FigureGuid = "a0000000000000000000000000000003";
    public const string SceneId = "premade_rooms/Den";
    /// <summary>
    /// The scene id contains a slash, so the file lies in a premade_rooms folder below the storage
    /// folder, and a test that writes it by hand must create that folder first.
    /// </summary>
    public const string FileName = SceneId + ".json";

    public readonly GameHost Host;

    /// <summary>The real-time clock of the visit: each step moves it on by one frame.</summary>
    public readonly SettableMonotonicClock Clock = new();
    /// <summary>
    /// Filled by the scene callback in the constructor, as Table is; the null! only covers the time
    /// until the scene has been built.
    /// </summary>
    public InteractiveSystem Root = null!;
    public IETableTop Table = null!;
    public readonly RecordingAnalytics Analytics = new();

    /// <summary>
    /// Returns with the load routine started but not finished, so callers step on, usually with
    /// StepUntilReady. With startLoad false the record is not used and the test calls StartLoad
    /// itself, for instance once a log capture is open that must see the messages of the load.
    /// </summary>
    public RoomVisit(string data, string content, string record = """{"sceneId":"premade_rooms/Den","playMode":true}""", Action<Transform>? build = null, bool startLoad = true)
    {
        Host = new GameHost(new GameHostOptions { Seed = 11, MonotonicClock = Clock });
        Host.MakeCurrent();
        var folder = new DataFolder(data);
        var settings = new StoredSettings(folder);
        GameStart.Install(new GameContext { Host = Host, Data = folder, Settings = settings, Analytics = Analytics });
        var library = new ContentLibrary(content);
        // The templates name SavedToy, SavedTray and SavedFigure as component types, and those
        // live in this test assembly, so the library has to be given it.
        library.AddAssembly(typeof(SavedToy).Assembly);
        AssetLoader.Library = library;
        // Assigned inside the scene callback, which captures it; the Init call further down relies
        // on the scene having been built by then.
        AssetLoader? loader = null;
        Host.Scenes.Register("Den", 0, _ =>
        {
            loader = new GameObject("SceneBuilder").AddComponent<AssetLoader>();
            // Must be the bundle name under which RoomFolders writes its catalogue.
            loader.requiredBundles = ["toys"];
            var root = new GameObject("Location");
            root.AddComponent<BoxCollider2D>().Size = new Vector2(17.8f, 10f);
            var cam = new GameObject("Camera");
            cam.Transform.SetParent(root.Transform, worldPositionStays: false);
            cam.Transform.LocalPosition = new Vector3(0, 0, -50);
            cam.AddComponent<Camera>().OrthographicSize = 5f;
            var floor = new GameObject("Floor");
            floor.Transform.SetParent(root.Transform, worldPositionStays: false);
            floor.Transform.LocalPosition = new Vector3(0, -4, 0);
            floor.AddComponent<BoxCollider2D>();
            var ground = floor.AddComponent<IEMainGround>();
            ground.width = 17.8f;
            ground.height = 2f;
            ground.depth = 10f;
            var table = new GameObject("Table");
            table.Transform.SetParent(root.Transform, worldPositionStays: false);
            table.Transform.LocalPosition = new Vector3(5, 0, 0);
            table.AddComponent<BoxCollider2D>();
            Table = table.AddComponent<IETableTop>();
            Table.width = 3f;
            Table.height = 1f;
            Table.depth = 1f;
            // A test's extra objects are hung below the root before the InteractiveSystem is
            // added, so the component finds them in place from its first moment.
            build?.Invoke(root.Transform);
            Root = root.AddComponent<InteractiveSystem>();
            // The table carries no template GUID. As a scene item it is saved under "SceneItems"
            // by its name, Table, rather than as an entry of "items".
            Root.gameplay.sceneItems = [Table];
        });
        Host.Scenes.LoadScene("Den");
        // One frame passes with the scene, then the loader is initialised, then another frame
        // passes before the load may start. Neither frame moves Clock, which only the Step method
        // advances.
        Host.Step(1 / 60.0);
        loader!.Init();
        Host.Step(1 / 60.0);
        if (startLoad) StartLoad(record);
    }

    /// <summary>
    /// Only starts the routine. That it has finished shows in Root.locationReady, which needs
    /// further frames.
    /// </summary>
    public void StartLoad(string record) => Root.StartRoutine(Root.OnSceneLoaded(JSON.Parse(record)));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the host, so code that reads it during the frame already sees
            // the new time.
            Clock.Advance(TimeSpan.FromSeconds(1 / 60.0));
            Host.Step(1 / 60.0);
        }
    }

    /// <summary>Steps until the file is rebuilt; the number of frames it took.</summary>
    public int StepUntilReady(int limit = 600)
    {
        // The count is 0 if the room is ready already. The limit of 600 frames is ten seconds at
        // 60 a second; the assertion looks at the flag and not at the count, so a room that
        // becomes ready in exactly the 600th frame still passes.
        int frames = 0;
        while (!Root.locationReady && frames < limit)
        {
            Step();
            frames++;
        }
        Assert.True(Root.locationReady, "the room never finished loading");
        return frames;
    }

    /// <summary>
    /// Puts a copy of a template into the running room, outside the load: the copy gets the
    /// template's own name and is bound to the root by hand. Without a parent it goes directly
    /// under the root. The bundle must be open, so this is for use after the constructor has
    /// initialised the loader.
    /// </summary>
    public T Place<T>(string guid, Vector2 at, Transform? parent = null, Vector2? size = null) where T : IObject
    {
        var template = AssetLoader.instance!.LoadAssetByGUID<T>(guid)!;
        var copy = Obj.Instantiate(template.GameObject, new Vector3(at, 0), Quaternion.Identity, parent ?? Root.Transform);
        copy.Name = template.GameObject.Name;
        var obj = copy.GetComponent<T>()!;
        obj.SetISystem(Root);
        return obj;
    }

    /// <summary>
    /// Searches the whole tree below the root, so toys on the tray or on the table are counted
    /// along with those standing free.
    /// </summary>
    public List<T> Live<T>() where T : IObject =>
        Root.GetComponentsInChildren<T>(includeInactive: false).Where(o => o.GameObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// Reads the disk anew on each call, so it shows the latest save; it throws if no file has been
    /// written.
    /// </summary>
    public JSONNode SavedFile() => JSON.Parse(File.ReadAllText(Path.Combine(StorageManager.ExternalLocation, FileName)));

    public bool FileExists(string name = FileName) => File.Exists(Path.Combine(StorageManager.ExternalLocation, name));

    public void Dispose() => Host.Quit();
}

/// <summary>Folders that outlive one visit: the data folder and the content with the three templates.</summary>
internal sealed class RoomFolders : IDisposable
{
    public readonly TempFolder Data = new();
    public readonly TempContentRoot Content = new();

    /// <summary>
    /// A packedRoom becomes the room file inside the content bundle, apart from the player's own
    /// file in Data. The damaged file test relies on it being shown when the player's file cannot
    /// be parsed.
    /// </summary>
    public RoomFolders(string? packedRoom = null)
    {
        // Each path appears three times: in the catalogue row, as the file written below it, and
        // as the path field inside the template. They have to agree.
        Content.Catalogue("toys",
                ("template", "toy", RoomVisit.ToyGuid, "prefabs/toy.json"),
                ("template", "tray", RoomVisit.TrayGuid, "prefabs/tray.json"),
                ("template", "figure", RoomVisit.FigureGuid, "prefabs/figure.json"))
            .Write("toys/prefabs/toy.json", Template("Toy", "SavedToy", RoomVisit.ToyGuid, "prefabs/toy.json"))
            .Write("toys/prefabs/tray.json", Template("Tray", "SavedTray", RoomVisit.TrayGuid, "prefabs/tray.json"))
            .Write("toys/prefabs/figure.json", Template("Figure", "SavedFigure", RoomVisit.FigureGuid, "prefabs/figure.json"));
        if (packedRoom != null) Content.Write("toys/Storage/premade_rooms/Den.json", packedRoom);
    }

    /// <summary>
    /// Three dollar signs make {{{name}}} the placeholder, so the double closing braces of the JSON
    /// stay plain text. Each template is one object with a unit box collider and the saved
    /// component.
    /// </summary>
    private static string Template(string name, string type, string guid, string path) =>
        $$$"""{"kind":"template","objects":[{"name":"{{{name}}}","components":[{"type":"BoxCollider2D","fields":{"_size":[1,1]}},{"type":"{{{type}}}","fields":{"templateGuid":"{{{guid}}}","path":"{{{path}}}"}}]}]}""";

    public RoomVisit Visit(string record = """{"sceneId":"premade_rooms/Den","playMode":true}""", Action<Transform>? build = null, bool startLoad = true) =>
        new(Data.Path, Content.Path, record, build, startLoad);

    public void Dispose()
    {
        // Tests declare the folders ahead of the visits, and using variables are disposed in
        // reverse, so the host has quit before its folders go.
        Data.Dispose();
        Content.Dispose();
    }
}

public class LocationFileTests
{
    /// <summary>
    /// Keeps the order of the saved array, because the order of the entries is part of what is
    /// checked.
    /// </summary>
    private static string[] Guids(JSONNode items) => Enumerable.Range(0, items.Count).Select(i => items[i]["guid"].Value).ToArray();

    /// <summary>
    /// Five toys and trays are saved by the first visit and looked for in the second: one toy in a
    /// group, one free, a tray with a toy on it, and one toy on the table. The figure is placed as
    /// well, to show that it is left out.
    /// </summary>
    [Fact]
    public void AFurnishedRoomComesBackWhereItWasLeftOneObjectPerFrameWithItsHeldChildren()
    {
        using var folders = new RoomFolders();
        Vector3 toyAt, trayAt, onTrayLocal, onTableAt, grouped;
        using (var first = folders.Visit(build: root =>
               {
                   // A group marker, and a piece of the scene without a GUID: neither is written itself.
                   var group = new GameObject("Group");
                   group.Transform.SetParent(root, worldPositionStays: false);
                   group.AddComponent<BoxCollider2D>();
                   group.AddComponent<ChildrenSerializer>();
                   var door = new GameObject("Door");
                   door.Transform.SetParent(root, worldPositionStays: false);
                   door.AddComponent<BoxCollider2D>();
                   door.AddComponent<SavedToy>();
               }))
        {
            first.StepUntilReady();
            var toy = first.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(-3, -2.5f));
            var tray = first.Place<SavedTray>(RoomVisit.TrayGuid, new Vector2(2, -2f));
            var onTray = first.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(2.2f, -1.5f), tray.Transform);
            var onTable = first.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(5f, 1f));
            // The toy starts under the root and the table has to accept it; otherwise it would be
            // saved as a fourth entry of "items" and not with the table.
            Assert.True(first.Table.OnHandleInteractee(onTable));
            var group = first.Root.Transform.Find("Group")!;
            var inGroup = first.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(-6, -3f), group);
            first.Place<SavedFigure>(RoomVisit.FigureGuid, new Vector2(0, -3f));
            // The places are noted after a full frame, so whatever that frame still moves is
            // included in the values compared later.
            first.Step();
            toyAt = toy.Transform.Position;
            trayAt = tray.Transform.Position;
            onTrayLocal = onTray.Transform.LocalPosition;
            onTableAt = onTable.Transform.Position;
            grouped = inGroup.Transform.Position;

            // Pausing the host is what saves. The file is complete when Pause returns, so it is
            // read without another step.
            first.Host.Pause(true);
            var saved = first.SavedFile();
            // Root children in order: the group's toy in the group's place, the toy, the tray with its
            // own child inside it; the table's toy goes with the table under "SceneItems".
            Assert.Equal([RoomVisit.ToyGuid, RoomVisit.ToyGuid, RoomVisit.TrayGuid], Guids(saved["items"]));
            Assert.Equal(1, saved["items"][2]["children"].Count);
            Assert.Equal(1, saved["SceneItems"]["Table"]["children"].Count);
            Assert.DoesNotContain(RoomVisit.FigureGuid, saved.ToString());
        }

        // The load is held back until the log capture is open, since the last assertion looks for
        // a message written during the load.
        using var second = folders.Visit(startLoad: false);
        var log = Log.Capture();
        second.StartLoad("""{"sceneId":"premade_rooms/Den","playMode":true}""");
        int frames = second.StepUntilReady();
        // "items" has three entries, the group's toy, the free toy and the tray, and at one per
        // frame they need at least three frames. The toys on the tray and on the table come back
        // with their holders and do not count in rebuiltObjects.
        Assert.True(frames >= 3, $"three saved objects rebuilt in {frames} frames");
        Assert.Equal(3, second.Root.rebuiltObjects);

        var toys = second.Live<SavedToy>();
        Assert.Contains(toys, t => t.Transform.Parent == second.Root.Transform && t.Transform.Position == toyAt);
        // The second room is built without the Group object, and the toy saved from inside it
        // returns directly under the root at the same world position.
        Assert.Contains(toys, t => t.Transform.Parent == second.Root.Transform && t.Transform.Position == grouped);
        var trayBack = Assert.Single(second.Live<SavedTray>());
        Assert.Equal(trayAt, trayBack.Transform.Position);
        var child = Assert.Single(trayBack.GetComponentsInChildren<SavedToy>(includeInactive: false));
        Assert.Equal(onTrayLocal, child.Transform.LocalPosition);
        var onTableBack = Assert.Single(second.Table.childrenList);
        Assert.Equal(onTableAt, onTableBack.Transform.Position);
        Assert.Empty(second.Live<SavedFigure>());
        Assert.Contains("Time Taken to parse json file is ", string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// The first row is an ordinary room, whose file has a "SkinnedBG" section; the second is a
    /// play-only room starting without a file, whose save has none. In both the pause save and the
    /// unload save must agree.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void BothSavesWriteTheSameKeysAndAPlayOnlyRoomHasNoPapers(bool onlyPlay, bool papers)
    {
        using var folders = new RoomFolders();
        var record = $$"""{"sceneId":"premade_rooms/Den","playMode":true,"onlyPlayScene":{{(onlyPlay ? "true" : "false")}}}""";
        using var visit = folders.Visit(record);
        visit.StepUntilReady();
        visit.Host.Pause(true);
        // Sorted, so that only the set of keys is compared and not the order in which each save
        // adds them.
        var paused = visit.SavedFile().Keys.Order().ToArray();
        // With the paused file gone, the second read can only see what OnSceneUnload wrote.
        File.Delete(Path.Combine(StorageManager.ExternalLocation, RoomVisit.FileName));
        var unload = visit.Root.StartRoutine(visit.Root.OnSceneUnload());
        visit.Step(2);
        Assert.False(unload.IsRunning);
        var unloaded = visit.SavedFile().Keys.Order().ToArray();
        Assert.Equal(paused, unloaded);
        Assert.Equal(papers, paused.Contains("SkinnedBG"));
        Assert.Contains("SceneItems", paused);
        Assert.Contains("cameraLocalPos", paused);
    }

    /// <summary>
    /// Completes the rule for play-only rooms: a section that is already in the file is carried
    /// through both kinds of save, although such a room does not add one itself.
    /// </summary>
    [Fact]
    public void APlayOnlyVisitKeepsThePapersInTheRoomFile()
    {
        using var room = new PebbleTown.Tests.Game.Entities.Location(record: "");
        using var store = new TempFolder();
        // Storage is pointed at the test's own folder before the room file is written and the load
        // begins, so the load reads exactly this file.
        StorageManager.Init(store.Path);
        const string papers = """{"Wall":{"spriteGuid":"g1","customColor":[1,0,0,1]}}""";
        Assert.True(StorageManager.Write("po_room.json", $$"""{"items":[],"SkinnedBG":{{papers}}}"""));
        // Reads the file again on each call. A null from ReadNow is parsed as an empty object, so
        // a lost file shows up as a failed comparison.
        string SavedPapers() => JSON.Parse(StorageManager.ReadNow("po_room.json") ?? "{}")["SkinnedBG"].ToString();
        var load = room.Root.StartRoutine(room.Root.OnSceneLoaded(JSON.Parse("""{"playMode":true,"onlyPlayScene":true,"sceneId":"po_room"}""")));
        // The routine normally ends by itself; 30 frames is only the bound that keeps a stuck load
        // from hanging the test.
        for (int i = 0; i < 30 && load.IsRunning; i++) room.Step(1);
        Assert.True(room.Root.locationReady);
        // Both writers: the pause save and the unload save.
        room.Root.SaveOnPause();
        // The expected text is parsed and written out again, so both sides have the same
        // formatting and only the content counts.
        Assert.Equal(JSON.Parse(papers).ToString(), SavedPapers());
        var unload = room.Root.StartRoutine(room.Root.OnSceneUnload());
        for (int i = 0; i < 30 && unload.IsRunning; i++) room.Step(1);
        Assert.Equal(JSON.Parse(papers).ToString(), SavedPapers());
    }

    [Fact]
    public void PausingWhileAFingerHoldsAnObjectDropsItFirstAndSavesWhereItLanded()
    {
        using var folders = new RoomFolders();
        using var visit = folders.Visit();
        visit.StepUntilReady();
        var toy = visit.Place<SavedToy>(RoomVisit.ToyGuid, new Vector2(-2, -3.5f));
        visit.Step();
        // The pointer data is built by hand and given straight to the root, so the test does not
        // depend on how the event system chooses a receiver.
        var data = new PebbleTown.Platform.Events.PointerEventData(PebbleTown.Platform.Events.EventSystem.For(visit.Host), 0);
        var cam = visit.Root.Camera!;
        var screen = cam.WorldToScreenPoint(toy.Transform.Position + new Vector3(0, 0.1f, 0));
        data.Position = new Vector2(screen.X, screen.Y);
        data.IsPressed = true;
        visit.Root.OnPointerDown(data);
        visit.Step(3);
        Assert.True(toy.IsSelected);

        visit.Host.Pause(true);
        Assert.False(toy.IsSelected);
        var z = visit.SavedFile()["items"][0]["pos"].ReadVector3().Z;
        // DRAG_Z_ORDER in the file would mean that the save ran before the drop. The second check
        // ties the saved depth to the one the toy has after landing.
        Assert.NotEqual(InteractiveSystem.DRAG_Z_ORDER, z);
        Assert.Equal(toy.Transform.Position.Z, z);
    }

    [Fact]
    public void ADamagedFileIsKeptAsideTheDefaultRoomIsShownAndTheNextSaveKeepsTheKeptFile()
    {
        // The text breaks off in the middle of the first item, so it cannot be parsed.
        const string damaged = "{\"items\":[{\"guid\":";
        using var folders = new RoomFolders(packedRoom: $$"""{"items":[{"guid":"{{RoomVisit.ToyGuid}}","pos":[1,-3,0],"rot":[0,0,0,1]}]}""");
        var file = Path.Combine(folders.Data.Path, "Storage", RoomVisit.FileName);
        // No visit has run yet, so the folder must be made here before the file can be put into
        // it.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, damaged);

        using var visit = folders.Visit();
        visit.StepUntilReady();
        var toy = Assert.Single(visit.Live<SavedToy>());
        Assert.Equal(new Vector3(1, -3, 0), toy.Transform.Position);
        Assert.Equal(damaged, File.ReadAllText(file + ".corrupt"));

        // This save replaces the room file with a readable one holding the packed room's single
        // toy, while the copy ending in .corrupt must keep the damaged text.
        visit.Host.Pause(true);
        Assert.Equal(damaged, File.ReadAllText(file + ".corrupt"));
        Assert.Equal(1, visit.SavedFile()["items"].Count);
    }

    [Fact]
    public void APauseDuringTheRebuildWritesNothingAndARoomWithoutASceneIdNeverWrites()
    {
        using var folders = new RoomFolders();
        var file = Path.Combine(folders.Data.Path, "Storage", RoomVisit.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Three items are enough to keep the rebuild going past the single step taken below, so
        // the pause falls in the middle of it. A save at that point would lose the toys not yet
        // rebuilt.
        var saved = $$"""{"items":[{"guid":"{{RoomVisit.ToyGuid}}","pos":[1,-3,0]},{"guid":"{{RoomVisit.ToyGuid}}","pos":[2,-3,0]},{"guid":"{{RoomVisit.ToyGuid}}","pos":[3,-3,0]}]}""";
        File.WriteAllText(file, saved);
        using (var visit = folders.Visit())
        {
            visit.Step();
            Assert.False(visit.Root.locationReady);
            visit.Host.Pause(true);
            Assert.Equal(saved, File.ReadAllText(file));
        }

        // This record has no sceneId. The file name is the id followed by ".json", so a file of
        // just that name would betray a save.
        using var selection = folders.Visit("""{"playMode":true}""");
        selection.Step(5);
        selection.Host.Pause(true);
        Assert.False(selection.FileExists(".json"));
        // Lists the entire storage folder, so a file under any other name would be noticed too.
        // Backslashes are turned round to make the comparison hold on Windows.
        Assert.Equal(["premade_rooms/Den.json"], Directory.GetFiles(Path.Combine(folders.Data.Path, "Storage"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(folders.Data.Path, "Storage"), f).Replace('\\', '/')).ToArray());
    }

    [Fact]
    public void AnItemThatCannotBeRebuiltCostsNoFrameAndIsLogged()
    {
        using var folders = new RoomFolders();
        var file = Path.Combine(folders.Data.Path, "Storage", RoomVisit.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The first GUID is in no catalogue, the second is blank and the third is the toy's. The
        // load has to get past the two bad entries, and rebuiltObjects then counts only the toy.
        File.WriteAllText(file, $$"""{"items":[{"guid":"ffffffffffffffffffffffffffffffff"},{"guid":""},{"guid":"{{RoomVisit.ToyGuid}}","pos":[1,-3,0]}]}""");
        using var visit = folders.Visit(startLoad: false);
        var log = Log.Capture();
        visit.StartLoad("""{"sceneId":"premade_rooms/Den","playMode":true}""");
        visit.StepUntilReady();
        Assert.Equal(1, visit.Root.rebuiltObjects);
        Assert.Single(visit.Live<SavedToy>());
        Assert.Contains(log.Entries, e => e.Message == "ffffffffffffffffffffffffffffffff not found");
    }

    /// <summary>A room file of toys in a row along the floor band, with the places written.</summary>
    private static List<Vector3> WriteRow(RoomFolders folders, int count)
    {
        var file = Path.Combine(folders.Data.Path, "Storage", RoomVisit.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // x runs from -8 in equal steps and stops short of 8: with 12 toys the step is 1.33 and
        // the last stands at 6.67. Each toy is also 0.01 further along z, so no two share a place.
        var places = Enumerable.Range(0, count).Select(i => new Vector3(-8 + 16f * i / count, -3.5f, -1 - i * 0.01f)).ToList();
        var items = string.Join(",", places.Select(p => $$"""{"guid":"{{RoomVisit.ToyGuid}}","pos":{{JSON.ToJSON(p)}}}"""));
        File.WriteAllText(file, $$"""{"items":[{{items}}]}""");
        return places;
    }

    [Fact]
    public void PacedLikeTheWindowARoomRebuildsManyObjectsPerDisplayedFrameStillOneObjectPerFrame()
    {
        using var folders = new RoomFolders();
        var places = WriteRow(folders, 120);
        using var visit = folders.Visit();
        var pacing = new FramePacing(visit.Host, TimeSpan.FromSeconds(5));
        int displayed = 0, frames = 0;
        // Counts displayed frames and host steps separately. At one object per step 120 objects
        // need at least 120 steps, and fitting them into 5 displayed frames takes 24 steps or more
        // in each on average. The bound of 200 only ends a rebuild that never finishes.
        while (!visit.Root.locationReady && displayed < 200)
        {
            frames += pacing.PresentedFrame(1 / 60.0).Steps;
            displayed++;
        }
        Assert.True(visit.Root.locationReady);
        Assert.Equal(120, visit.Root.rebuiltObjects);
        Assert.True(frames >= 120, $"120 objects rebuilt in {frames} frames");
        Assert.True(displayed <= 5, $"the rebuild took {displayed} displayed frames");
        // The x values all differ, so sorting by x pairs each toy with its written place whatever
        // order the tree returns them in.
        Assert.Equal(places.OrderBy(p => p.X), visit.Live<SavedToy>().Select(t => t.Transform.Position).OrderBy(p => p.X));
    }

    [Fact]
    public void AToyPickedUpWhileTheRoomIsStillRebuildingFollowsTheFinger()
    {
        using var folders = new RoomFolders();
        // At one object per frame 12 toys outlast the frames taken here: 3 before the press, 1
        // after it and 5 during the drag make 9, so locationReady is still false at the end.
        WriteRow(folders, 12);
        using var visit = folders.Visit();
        visit.Step(3);
        Assert.False(visit.Root.locationReady);
        var toy = visit.Live<SavedToy>()[0];
        var cam = visit.Root.Camera!;
        var data = new PebbleTown.Platform.Events.PointerEventData(PebbleTown.Platform.Events.EventSystem.For(visit.Host), 0);
        Vector2 Screen(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
        var start = toy.Transform.Position;
        data.Position = Screen(start + new Vector3(0, 0.1f, 0));
        data.IsPressed = true;
        visit.Root.OnPointerDown(data);
        visit.Step();
        Assert.True(toy.IsSelected);
        // From the press at 0.1 above the toy the finger moves 3 to the right and 2 up. The check
        // below asks for only 1 of the 3 units, which leaves room for a toy that trails behind the
        // finger.
        data.Position = Screen(start + new Vector3(3, 2.1f, 0));
        visit.Root.OnDrag(data);
        visit.Step(5);
        Assert.False(visit.Root.locationReady);
        Assert.True(toy.Transform.Position.X > start.X + 1, $"the held toy stayed at {toy.Transform.Position} while the finger moved 3 to the right");
    }

    /// <summary>
    /// 5 lies midway between 0 and 10 and goes to the earlier track, 0; 7 is 3 away from 10 and 7
    /// away from 0, so it gives 10. A lone track is the answer at any distance, here 34, and the
    /// tie at 250 shows the same rule for tracks far apart.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 10f }, 5f, 0f)]
    [InlineData(new[] { 0f, 10f }, 7f, 10f)]
    [InlineData(new[] { -4f }, 30f, -4f)]
    [InlineData(new[] { 0f, 500f }, 250f, 0f)]
    public void TheSavedCameraHeightIsTheNearestTrackTiesToTheEarlier(float[] tracks, float y, float expected) =>
        Assert.Equal(expected, InteractiveSystem.NearestTrack(tracks, y));
}
