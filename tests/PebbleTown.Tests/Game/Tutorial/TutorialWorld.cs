using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Core;
using PebbleTown.Tutorial;

namespace PebbleTown.Tests.Game.Tutorial;

/// <summary>
/// The shipped towns and rooms behind a real game manager and scene builder, with the shipped
/// tutorial runner made at start-up, plus the test maps: "OldMap" (an Apartment, a Garden and a
/// Kitchen and a cross-promotion building), "SlotlessMap" (a tutorial slot, no Apartment) and, when
/// asked, a wide own-built town whose tutorial slot lies past the right edge of the view.
/// </summary>
public sealed class TutorialWorld : IDisposable
{
    public const string CustomMap = """{"nextSceneType": "SCENE_SELECTION", "slotID": "custom_rooms/"}""";
    public const string PremadeMap = """{"nextSceneType": "SCENE_SELECTION", "slotID": "premade_rooms/"}""";
    public const string PlainMap = """{"nextSceneType": "SCENE_SELECTION"}""";

    public static readonly string[] Shipped = ["TownHandler", "TownHandlerSelection", "Apartment", "Garden", "Kitchen"];

    public readonly Log.LogCapture Log = PebbleTown.Platform.Diagnostics.Log.Capture();

    /// <param name="wideTown">The own-built town is the wide test town instead of the shipped one.</param>
    /// <param name="slotlessTown">The own-built town is the shipped one's kind without a tutorial slot.</param>
    /// <param name="townFile">A town file "building.json" left in the store before anything reads it.</param>
    public TutorialWorld(bool wideTown = false, bool slotlessTown = false, string? townFile = null)
    {
        var library = new ContentLibrary();
        foreach (var bundle in new[] { GameStart.ScenesBundle, GameStart.StartupBundle, "core", "base", "ui", "entities", "kitchen", "towns" })
        {
            library.OpenBundle(bundle);
        }
        World = new FlowWorld(onManager: manager =>
        {
            var ui = new GameObject("UI");
            ui.Transform.SetParent(manager.Transform);
            var canvas = ui.AddComponent<Canvas>();
            ui.AddComponent<GraphicRaycaster>();
            var gm = manager.GetComponent<GameManager>()!;
            gm.screenManager = library.LoadByPath<ScreenManager>("data/screen_manager.json");
            gm.screenManager!.Init(canvas);
            var back = new GameObject("Back");
            back.Transform.SetParent(ui.Transform);
            gm.backButton = back.AddComponent<Button>();
            Obj.Instantiate(library.LoadByPath<GameObject>("prefabs/tutorial_system.json")!);
        }, beforeLoad: world =>
        {
            (world.Context with { Content = library }).Install();
            AssetLoader.Library = library;
            if (townFile != null)
            {
                Directory.CreateDirectory(world.Data.StoragePath);
                File.WriteAllText(Path.Combine(world.Data.StoragePath, "building.json"), townFile);
            }
            foreach (var name in Shipped)
            {
                if (name == "TownHandlerSelection" && (wideTown || slotlessTown)) continue;
                world.Host.Scenes.Register(name, new ContentSceneSource(library, name));
            }
            if (wideTown) world.Host.Scenes.Register("TownHandlerSelection", _ => Map("WideTown", 62f, withApartment: false, slotAt: 14f));
            if (slotlessTown) world.Host.Scenes.Register("TownHandlerSelection", _ => Map("BareTown", 21.7f, withApartment: false, slotAt: null));
            world.Host.Scenes.Register("OldMap", _ => Map("OldMap", 21.7f, withApartment: true, slotAt: null));
            world.Host.Scenes.Register("SlotlessMap", _ => Map("SlotlessMap", 21.7f, withApartment: false, slotAt: 0f));
        });
        World.Step(2);
    }

    public FlowWorld World { get; }

    public TutorialSystem? Runner => TutorialSystem.Instance;

    public LogEntry[] Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();

    public TutorialAction? Step => Runner?.CurrentTutorialAction;

    public InteractiveSystem Root => World.Builder.sceneDelegate.InteractiveSystem!;

    public string Active => World.Host.Scenes.ActiveScene.Name;

    public void Open(string scene, string record)
    {
        GameManager.LoadScene(scene, JSON.Parse(record));
        World.Settle();
        World.Step(2);
    }

    public T Item<T>(string name) where T : Component =>
        World.Host.Scenes.ActiveScene!.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).Single(s => s.Name == name);

    /// <summary>A finger's tap on an item of the map through the location's dispatcher.</summary>
    public void Tap(IObject item)
    {
        var centre = item.MainCollider.Bounds.Center;
        var s = Root.Camera!.WorldToScreenPoint(new Vector3(centre.X, centre.Y, 0));
        var screen = new Vector2(s.X, s.Y);
        var events = EventSystem.For(World.Host);
        events.Process(new PointerEvent(PointerPhase.Press, screen, Vector2.Zero, 0));
        World.Step();
        events.Process(new PointerEvent(PointerPhase.Release, screen, Vector2.Zero, 0));
        World.Step();
    }

    public void StepUntil(Func<bool> done, string what, int limit = 600)
    {
        for (var i = 0; i < limit && !done(); i++) World.Step();
        Assert.True(done(), what);
    }

    /// <summary>
    /// A selection map of the given width (its left edge just inside the view): a selection screen
    /// with, when asked, the Apartment, Garden and Kitchen items and a cross-promotion building, and
    /// a blank tutorial slot at x when given.
    /// </summary>
    private static void Map(string name, float width, bool withApartment, float? slotAt)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        var extent = root.AddComponent<BoxCollider2D>();
        extent.Size = new Vector2(width, 12.2f);
        extent.Offset = new Vector2(width / 2f - 10.9f, 0f);
        root.AddComponent<InteractiveSystem>();
        var cam = new GameObject("Main Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 6.1f;

        var places = new GameObject("Places");
        places.Transform.SetParent(root.Transform, false);
        places.AddComponent<BoxCollider2D>().Size = new Vector2(0.01f, 0.01f);
        var screen = places.AddComponent<SceneSelectionScreen>();
        if (withApartment)
        {
            Building<SceneSelectionItem>(places, "ApartmentCard", -6f, IslandNames.Apartment);
            Building<SceneSelectionItem>(places, "GardenCard", 0f, IslandNames.Garden);
            Building<SceneSelectionItem>(places, "KitchenCard", 6f, IslandNames.Kitchen);
            var more = new GameObject("MoreAppsBuilding");
            more.Transform.SetParent(places.Transform, false);
            more.Transform.LocalPosition = new Vector3(0f, 3f, -1f);
            more.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
            screen.moreAppsBuilding.Add(more.AddComponent<IOSimple>());
        }
        if (slotAt is { } x)
        {
            var slot = Building<TownBuildingSelector>(places, "TutorialSlot", x, IslandNames.None);
            slot.townNames = TownNames.Blank;
            slot.sceneName = "";
            screen.tutorialItem = slot;
        }
        root.SetActive(true);
    }

    private static T Building<T>(GameObject parent, string name, float x, IslandNames island) where T : SceneSelectionItem, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, -3.6f, -1f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(3.8f, 3f);
        box.Offset = new Vector2(0f, 1.5f);
        var item = go.AddComponent<T>();
        item._islandName = island;
        item.sceneName = island == IslandNames.None ? "" : island.ToString();
        return item;
    }

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
    }
}
