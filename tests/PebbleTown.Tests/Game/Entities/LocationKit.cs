using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>
/// A running location built in code: a root with the room's box (the camera's view, 17.8 x 10 units
/// around the origin), a camera of size 5 (108 screen pixels a unit), a floor band along the bottom
/// (y -5 to -3, depth 10, so a bottom at -5 gets z -10 and one at -3 gets z 0), set up in play mode.
/// Fingers press, drag and release through the root as the event system would.
/// </summary>
public sealed class Location : IDisposable
{
    public const double Frame = 1 / 60.0;
    public const float RoomWidth = 10f * 16f / 9f;
    public const float RoomHeight = 10f;

    public readonly GameHost Host;
    public readonly List<string> Journal = new();
    public InteractiveSystem Root = null!;
    public Camera Camera = null!;
    public IEMainGround? Ground;
    public readonly Fingers Fingers;
    public readonly RecordingAnalytics Analytics = new();
    private readonly TempFolder _data = new();

    public Location(bool roomBox = true, bool ground = true, string record = """{"playMode": true}""", Action<Transform>? build = null,
        GameManager.SceneType sceneType = GameManager.SceneType.NONE)
    {
        Host = new GameHost(3);
        Host.MakeCurrent();
        GameManager.CurrentSceneType = sceneType;
        var folder = new DataFolder(_data.Path);
        new GameContext { Host = Host, Data = folder, Settings = new StoredSettings(folder), Analytics = Analytics }.Install();
        Host.Scenes.Register("NextRoom", 1, _ => { });
        Host.Scenes.Register("Room", 0, _ =>
        {
            var root = new GameObject("Location");
            if (roomBox) root.AddComponent<BoxCollider2D>().Size = new Vector2(RoomWidth, RoomHeight);
            var cam = new GameObject("Camera");
            cam.Transform.SetParent(root.Transform, worldPositionStays: false);
            cam.Transform.LocalPosition = new Vector3(0, 0, -50);
            Camera = cam.AddComponent<Camera>();
            Camera.OrthographicSize = 5f;
            if (ground)
            {
                var g = new GameObject("Floor");
                g.Transform.SetParent(root.Transform, worldPositionStays: false);
                g.Transform.LocalPosition = new Vector3(0, -4, 0);
                g.AddComponent<BoxCollider2D>();
                Ground = g.AddComponent<RecordingGround>();
                Ground.width = RoomWidth;
                Ground.height = 2f;
                Ground.depth = 10f;
                ((RecordingGround)Ground).Journal = Journal;
            }
            build?.Invoke(root.Transform);
            Root = root.AddComponent<InteractiveSystem>();
        });
        Host.Scenes.LoadScene("Room");
        Host.Step(Frame);
        Fingers = new Fingers(this);
        if (record.Length > 0) Root.StartRoutine(Root.OnSceneLoaded(JSON.Parse(record)));
    }

    public IInputSystem Dispatcher => Root.iInputSystem!;

    /// <summary>Starts a real scene change to an empty scene; the load runs until its next frames.</summary>
    public SceneBuilder StartSceneLoad()
    {
        var builder = SceneBuilder.Instance ?? new GameObject("SceneBuilder").AddComponent<SceneBuilder>();
        builder.LoadScene("NextRoom", new JSONObject());
        return builder;
    }

    /// <summary>The analytics events of this name, as "parameter=value" texts.</summary>
    public string[] Events(string name) =>
        Analytics.Named(name).Select(e => string.Join(", ", e.Parameters.Select(p => $"{p.Key}={p.Value.Text}"))).ToArray();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Frame);
    }

    /// <summary>An entity of its own object below the parent (the root by default), active and bound to the root.</summary>
    public T Add<T>(string name, Vector2 position, float z = 0f, Vector2? size = null, Transform? parent = null, Action<T>? setup = null, bool bind = true)
        where T : IEntity, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.SetParent(parent ?? Root.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(position, z);
        go.AddComponent<BoxCollider2D>().Size = size ?? Vector2.One;
        var entity = go.AddComponent<T>();
        if (entity is IJournaled journaled) journaled.Journal = Journal;
        setup?.Invoke(entity);
        go.SetActive(true);
        if (bind) entity.SetISystem(Root);
        return entity;
    }

    public Toy Toy(string name, Vector2 position, float z = 0f, Vector2? size = null, Action<Toy>? setup = null) =>
        Add(name, position, z, size, setup: setup);

    public Vector2 ToScreen(Vector2 world)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public void Dispose()
    {
        Host.Quit();
        _data.Dispose();
    }
}

/// <summary>One engine record per pointer id, updated by every event, handed to the root's pointer entries.</summary>
public sealed class Fingers(Location location)
{
    private readonly Dictionary<int, PointerEventData> _data = new();

    public PointerEventData Data(int id)
    {
        if (!_data.TryGetValue(id, out var d)) _data[id] = d = new PointerEventData(EventSystem.For(location.Host), id);
        return d;
    }

    public void Press(int id, Vector2 world) => PressScreen(id, location.ToScreen(world));

    public void PressScreen(int id, Vector2 screen)
    {
        var d = Data(id);
        d.Position = screen;
        d.Delta = Vector2.Zero;
        d.IsPressed = true;
        location.Root.OnPointerDown(d);
    }

    /// <summary>A drag by this many screen pixels.</summary>
    public void Move(int id, Vector2 screenDelta)
    {
        var d = Data(id);
        d.Delta = screenDelta;
        d.Position += screenDelta;
        location.Root.OnDrag(d);
    }

    public void DragTo(int id, Vector2 world) => Move(id, location.ToScreen(world) - Data(id).Position);

    public void Release(int id, Vector2? screenDelta = null)
    {
        var d = Data(id);
        d.Delta = screenDelta ?? Vector2.Zero;
        d.Position += d.Delta;
        location.Root.OnPointerUp(d);
        d.IsPressed = false;
    }
}

public interface IJournaled
{
    List<string>? Journal { get; set; }
}

/// <summary>A grabbable test object that counts its hooks.</summary>
public class Toy : IObject, IJournaled
{
    public List<string>? Journal { get; set; }

    public int[] releaseKinds = [];
    public bool takesTaps;
    public bool throwInInit;

    /// <summary>Hovers over receivers marked to be hovered.</summary>
    public bool hoversReceivers;
    public Action<Toy>? onUpdate;

    [NonSerialized] public int inits, playInits, createInits, registrations, unregistrations, updates, taps, releases, groundHits;

    public override void Init()
    {
        base.Init();
        inits++;
        if (throwInInit) throw new InvalidOperationException($"{Name} is broken");
        id = ID.SIMPLE;
        onReleaseFilter.AddInteractors(releaseKinds);
    }

    public override void InitInPlayMode() => playInits++;

    public override void InitInCreateMode() => createInits++;

    public override void OnRegistered()
    {
        base.OnRegistered();
        registrations++;
        Journal?.Add($"{Name} registered");
    }

    public override void OnUnRegistered()
    {
        base.OnUnRegistered();
        unregistrations++;
        Journal?.Add($"{Name} unregistered");
    }

    public override void IUpdate()
    {
        updates++;
        base.IUpdate();
        onUpdate?.Invoke(this);
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        taps++;
        Journal?.Add($"{Name} tap at {worldPos.X:0.##},{worldPos.Y:0.##} by {pointerId}");
        return takesTaps;
    }

    public override void OnReleased()
    {
        releases++;
        base.OnReleased();
    }

    public override void PlayGroundHitSound() => groundHits++;

    public override bool OnHoverEnter(IEntity interactor) =>
        hoversReceivers && interactor is Receiver { hovers: true } || base.OnHoverEnter(interactor);
}

/// <summary>An object that takes the interactors of one kind onto itself (they become its children).</summary>
public sealed class Gatherer : Toy
{
    public int gathers = -1;

    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (interactor.id != gathers) return base.OnHandleInteractor(interactor);
        Journal?.Add($"{Name} gathers {interactor.Name}");
        interactor.Transform.SetParent(Transform, worldPositionStays: true);
        return true;
    }
}

/// <summary>A fixed entity that answers the drop as told and writes what it was asked.</summary>
public sealed class Receiver : IEntity, IJournaled
{
    public List<string>? Journal { get; set; }
    public int kind = ID.GROUNDSURFACE;
    public bool takes, obstructs, hovers;

    public override void Init() => id = kind;

    public override bool OnHandleInteractee(IObject interactee)
    {
        Journal?.Add($"{Name} asked to take {interactee.Name}");
        return takes;
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        Journal?.Add($"{Name} asked to obstruct");
        return obstructs;
    }
}

/// <summary>The main ground, writing each object it takes.</summary>
public sealed class RecordingGround : IEMainGround
{
    public List<string>? Journal;

    public override bool OnHandleInteractee(IObject interactee)
    {
        Journal?.Add($"ground takes {interactee.Name}");
        return base.OnHandleInteractee(interactee);
    }
}

/// <summary>Combination rules that accept the pairs they are told and write every pair they see among the receivers.</summary>
public sealed class RecordingCombo : IComboSystem
{
    public List<string>? Journal;
    public readonly HashSet<string> Accept = new();

    public override bool HandleCombination(IObject interactee, IEntity interactor)
    {
        if (interactor is not Receiver) return false;
        Journal?.Add($"combination {interactee.Name}+{interactor.Name}");
        return Accept.Contains(interactor.Name);
    }
}

/// <summary>Merge rules that merge with the receivers they are told.</summary>
public sealed class RecordingMerger : MergerSystem
{
    public List<string>? Journal;
    public readonly HashSet<string> Accept = new();

    public override IEntity? OnMergerSystem(IObject interactee, IEntity interactor)
    {
        if (interactor is not Receiver) return null;
        Journal?.Add($"merge {interactee.Name}+{interactor.Name}");
        return Accept.Contains(interactor.Name) ? interactor : null;
    }
}
