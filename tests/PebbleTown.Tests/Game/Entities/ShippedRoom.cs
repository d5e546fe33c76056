using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Platform.Storage;
using EnginePointer = PebbleTown.Platform.Input.PointerEvent;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>
/// A shipped room opened headless on its own host with its own log: either as --scene opens it (every
/// bundle open, no content loader) or behind a content loader set up the way the start-up scene sets up
/// its own. The file store is a fresh folder of its own unless one is given, so two openings with one
/// folder see each other's files.
/// </summary>
public sealed class ShippedRoom : IDisposable
{
    public const int MinimumWaitFrames = 80;

    public readonly GameHost Host;
    public readonly Log.LogCapture Log;
    private readonly TempFolder? _store;
    private readonly int _waitFrames;
    private string _scene;
    private string? _record;
    public InteractiveSystem Root = null!;

    public ShippedRoom(string scene) : this(scene, seed: 21)
    {
    }

    /// <param name="seed">The host's random seed.</param>
    /// <param name="throughLoader">Open only the bundles the start-up scene's loader asks for, through that loader.</param>
    /// <param name="store">A store folder that outlives this opening; a fresh one of its own when null.</param>
    /// <param name="waitFrames">How many frames the room may take to rebuild itself from its file.</param>
    /// <param name="record">For a scene that waits for the scene loader (a map): the record the loader would hand it;
    /// a premade room's record when null.</param>
    public ShippedRoom(string scene, int seed = 21, bool throughLoader = false, string? store = null, int waitFrames = 60, string? record = null)
    {
        _record = record;
        Host = new GameHost(seed);
        Log = PebbleTown.Platform.Diagnostics.Log.Capture();
        _scene = scene;
        _waitFrames = waitFrames;
        if (store == null)
        {
            _store = new TempFolder();
            store = _store.Path;
        }
        Host.MakeCurrent();
        var content = new ContentLibrary();
        StorageManager.Init(store);
        if (throughLoader)
        {
            content.OpenBundle(GameStart.ScenesBundle);
            content.OpenBundle(GameStart.StartupBundle);
            AssetLoader.Library = content;
            content.RegisterScenes(Host.Scenes);
            var (bundles, tablePath) = StartupLoaderSettings();
            var go = new GameObject("AssetLoader");
            Obj.DontDestroyOnLoad(go);
            var loader = go.AddComponent<AssetLoader>();
            loader.requiredBundles = bundles;
            loader.mergerDataAsset = content.LoadByPath<MergerScriptable>(tablePath);
            loader.Init();
            Step(2);
            Assert.True(loader.AllBundlesLoaded);
        }
        else
        {
            content.OpenAll();
            content.RegisterScenes(Host.Scenes);
            AssetLoader.Library = content;
        }
        Open();
    }

    /// <summary>Loads the room (again) and waits until it is rebuilt from its file.</summary>
    public void Open()
    {
        Host.Scenes.LoadScene(_scene);
        Step(1);
        Root = Host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
        Assert.NotNull(Root);
        Func<bool> ready = () => Root.locationReady;
        if (!Root.playWithoutSceneLoader)
        {
            var record = _record ?? $$"""{"playMode":true,"sceneId":"premade_rooms/{{_scene}}","slotID":"premade_rooms/","worldName":"{{_scene}}","nextSceneType":"GAME_SCENE"}""";
            // A map has no location file: it is ready when the loader's step is over.
            var loading = Root.StartRoutine(Root.OnSceneLoaded(JSON.Parse(record)));
            ready = () => loading.IsDone && (Root.locationReady || FZ_JSONHelper.GetSceneIDName(Root._configData) == null);
        }
        // A room rebuilds one thing a frame, so a room that gains things needs more frames; waiting ends as soon as it is ready.
        int limit = Math.Max(_waitFrames, MinimumWaitFrames);
        for (int i = 0; i < limit && !ready(); i++) Step(1);
        Assert.True(ready(), $"{_scene} was not rebuilt within {limit} frames");
    }

    /// <summary>Goes on to another shipped room on the same host, store and content, and waits for it.</summary>
    public InteractiveSystem Open(string scene)
    {
        _scene = scene;
        _record = null;
        Open();
        return Root;
    }

    /// <summary>Writes the room as leaving it would, then opens it again from that file.</summary>
    public JSONObject SaveAndReopen()
    {
        var data = Root.ExportJSON();
        Root.gameplay.AddSceneItems(data);
        Assert.True(Root.SaveAll(data), $"{_scene} was not written");
        Open();
        return data;
    }

    /// <summary>Leaves the room as a scene change would: its file is written.</summary>
    public void Unload()
    {
        var unload = Root.StartRoutine(Root.OnSceneUnload());
        for (int i = 0; i < 10 && unload.IsRunning; i++) Step(1);
        Assert.False(unload.IsRunning);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Host.Step(1 / 60.0);
    }

    public T[] All<T>() where T : IEntity =>
        Root.GetComponentsInChildren<T>(includeInactive: false).Where(o => o.GameObject.ActiveInHierarchy).ToArray();

    /// <summary>The one active component of that type (and game object name, if given) in the room.</summary>
    public T One<T>(string? name = null) where T : Component
    {
        var found = Root.GetComponentsInChildren<T>(includeInactive: false).Where(o => name == null || o.GameObject.Name == name).ToArray();
        Assert.True(found.Length == 1, $"{found.Length} {typeof(T).Name} '{name}' in {_scene}");
        return found[0];
    }

    /// <summary>The one active object of that name in the room, registered or just made.</summary>
    public IObject Object(string name)
    {
        var found = Root.GetComponentsInChildren<IObject>(includeInactive: false).Where(o => o.Name == name && o.GameObject.ActiveInHierarchy).ToArray();
        Assert.True(found.Length == 1, $"{found.Length} active '{name}' in the room: " +
            string.Join(", ", Root.GetComponentsInChildren<IObject>(includeInactive: true).Select(o => $"{o.Name}@{o.Transform.Position}{(o.GameObject.ActiveInHierarchy ? "" : " (inactive)")}")));
        return found[0];
    }

    /// <summary>The screen point the room's camera shows the world point at.</summary>
    public Vector2 Screen(Vector2 world)
    {
        var s = Root.Camera!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>One pointer event of finger 0 at a world point, through the event system.</summary>
    public void Send(PointerPhase phase, Vector2 world, Vector2 delta = default) =>
        EventSystem.For(Host).Process(new EnginePointer(phase, Screen(world), delta, 0));

    /// <summary>A quick tap of one finger at a world point, through the event system.</summary>
    public void Tap(Vector2 world)
    {
        // One screen point for both: the finger does not move even if the view does.
        var screen = Screen(world);
        EventSystem.For(Host).Process(new EnginePointer(PointerPhase.Press, screen, Vector2.Zero, 0));
        Step(2);
        EventSystem.For(Host).Process(new EnginePointer(PointerPhase.Release, screen, Vector2.Zero, 0));
        Step(2);
    }

    /// <summary>Drags the pressed finger in even steps from one world point to another, a frame each; where it ends.</summary>
    public Vector2 Carry(Vector2 from, Vector2 to, int steps = 20)
    {
        var finger = from;
        for (int i = 1; i <= steps; i++)
        {
            var next = Vector2.Lerp(from, to, i / (float)steps);
            Send(PointerPhase.Drag, next, Screen(next) - Screen(finger));
            finger = next;
            Step(1);
        }
        return finger;
    }

    /// <summary>
    /// Picks the object up, carries it until its bottom lies just over the other one's bottom and lets
    /// go. A held object rides above the finger, so the last stretch corrects for that lift.
    /// </summary>
    public void Drop(IObject dragged, IObject onto)
    {
        var grip = new Vector2(dragged.Transform.Position.X, dragged.Bottom + 0.2f);
        Send(PointerPhase.Press, grip);
        Step(1);
        var finger = Carry(grip, new Vector2(onto.Transform.Position.X, onto.Bottom + 0.2f));
        Step(30);
        var lift = new Vector2(dragged.Transform.Position.X, dragged.Bottom) - finger;
        finger = Carry(finger, new Vector2(onto.Transform.Position.X, onto.Bottom + 0.1f) - lift);
        Step(30);
        Send(PointerPhase.Release, finger);
        Step(5);
    }

    /// <summary>The required bundles and the merge table's path, as the start-up scene gives them to its loader.</summary>
    public static (string[] bundles, string tablePath) StartupLoaderSettings()
    {
        var scene = JSON.Parse(File.ReadAllText(Path.Combine(ContentLibrary.DefaultRoot, "scenes", "SplashScreenWithVideo.json")));
        var fields = FindComponent(scene["objects"], "AssetLoader") ?? throw new InvalidOperationException("the start-up scene has no AssetLoader");
        var bundles = new List<string>();
        for (int i = 0; i < fields["requiredBundles"].Count; i++) bundles.Add(fields["requiredBundles"][i].Value);
        return (bundles.ToArray(), fields["mergerDataAsset"]["asset"].Value);
    }

    private static JSONNode? FindComponent(JSONNode objects, string type)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var components = o["components"];
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c]["type"].Value == type) return components[c]["fields"];
            }
            if (FindComponent(o["children"], type) is { } found) return found;
        }
        return null;
    }

    public void Dispose()
    {
        Host.Quit();
        Log.Dispose();
        _store?.Dispose();
    }
}
