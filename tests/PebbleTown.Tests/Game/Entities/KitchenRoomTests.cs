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
/// The shipped kitchen, opened either directly (as --scene does: every bundle open, no content loader)
/// or behind a content loader set up the way the start-up scene sets up its own.
/// </summary>
public sealed class KitchenRoom : IDisposable
{
    public readonly GameHost Host = new(12);
    public readonly Log.LogCapture Log = PebbleTown.Platform.Diagnostics.Log.Capture();
    private readonly TempFolder _store = new();
    public readonly InteractiveSystem Root;

    public KitchenRoom(bool throughLoader)
    {
        Host.MakeCurrent();
        var content = new ContentLibrary();
        StorageManager.Init(_store.Path);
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

        Host.Scenes.LoadScene("Kitchen");
        Step(1);
        Root = Host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
        for (int i = 0; i < 40 && !Root.locationReady; i++) Step(1);
        Assert.True(Root.locationReady, "the kitchen was not rebuilt within 40 frames");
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
        _store.Dispose();
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Host.Step(1 / 60.0);
    }

    /// <summary>The one active object of that name in the room, registered or just made.</summary>
    public IObject Object(string name)
    {
        var found = Root.GetComponentsInChildren<IObject>(includeInactive: false).Where(o => o.Name == name && o.GameObject.ActiveInHierarchy).ToArray();
        Assert.True(found.Length == 1, $"{found.Length} active '{name}' in the room: " +
            string.Join(", ", Root.GetComponentsInChildren<IObject>(includeInactive: true).Select(o => $"{o.Name}@{o.Transform.Position}{(o.GameObject.ActiveInHierarchy ? "" : " (inactive)")}")));
        return found[0];
    }

    private Vector2 Screen(Vector2 world)
    {
        var s = Root.Camera!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    private void Send(PointerPhase phase, Vector2 world, Vector2 delta = default) =>
        EventSystem.For(Host).Process(new EnginePointer(phase, Screen(world), delta, 0));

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

    private Vector2 Carry(Vector2 from, Vector2 to)
    {
        var finger = from;
        for (int i = 1; i <= 20; i++)
        {
            var next = Vector2.Lerp(from, to, i / 20f);
            Send(PointerPhase.Drag, next, Screen(next) - Screen(finger));
            finger = next;
            Step(1);
        }
        return finger;
    }
}

public sealed class KitchenRoomTests
{
    [Fact]
    public void TheKitchenOpensWithItsFoodsOnTheirSurfacesAndNoContentProblems()
    {
        using var room = new KitchenRoom(throughLoader: false);
        Assert.Empty(room.Log.Problems);
        Assert.True(room.Root.IsPlayMode());

        string[] NamesOn(string holder) =>
            room.Root.iObjects.Values.Where(o => o.Transform.Parent?.GameObject.Name == holder).Select(o => o.Name).OrderBy(n => n).ToArray();
        Assert.Equal(["Bread", "Cheese"], NamesOn("TableTop"));
        Assert.Equal(["Bun", "Patty"], NamesOn("CounterTop"));
        Assert.Equal(["Box"], NamesOn("WallShelf"));

        var all = room.Root.iObjects.Values.OfType<IOSimple>().ToArray();
        string[] cooking = ["Plate", "Tomato", "Cucumber", "Sausage", "WaterTap"];
        Assert.Equal(6, all.Count(o => o.Name != "Box" && !cooking.Contains(o.Name)));
        Assert.Equal(3, all.Count(o => o.Name == "Box"));
        Assert.Equal(3, all.Count(o => o.Name == "Plate"));
        Assert.Single(all, o => o.Name == "WaterTap");

        // What stands on the floor takes the floor band's depth for its bottom.
        var ground = room.Root.mainGround!;
        foreach (var onFloor in all.Where(o => o.Transform.Parent == room.Root.Transform))
        {
            Assert.Equal(ground.GetZOrder(onFloor.Bottom), onFloor.Transform.Position.Z, 3);
        }
        // Things on the table are drawn in front of the table itself.
        var table = room.Root.Transform.Find("Table")!;
        Assert.All(room.Root.iObjects.Values.Where(o => o.Transform.Parent?.GameObject.Name == "TableTop"),
            o => Assert.True(o.Transform.Position.Z < table.Position.Z, o.Name));
    }

    [Theory]
    [InlineData("Bread", "Cheese")]
    [InlineData("Cheese", "Bread")]
    public void BreadAndCheeseMakeASandwichWhereTheReceivingOneStood(string dropped, string receiving)
    {
        using var room = new KitchenRoom(throughLoader: false);
        var a = room.Object(dropped);
        var b = room.Object(receiving);
        var at = b.Transform.LocalPosition;
        Assert.True(room.Root.ComboSystem!.HandleCombination(a, b));
        room.Step(1);

        var sandwich = room.Object("Sandwich");
        Assert.Equal("TableTop", sandwich.Transform.Parent!.GameObject.Name);
        Assert.Equal(at, sandwich.Transform.LocalPosition);
        var trash = room.Root.Trash!;
        Assert.Equal([a, b], trash.list);
        Assert.All(new[] { a, b }, t =>
        {
            Assert.False(t.GameObject.ActiveSelf);
            Assert.Equal(trash.Transform, t.Transform.Parent);
        });
        Assert.Empty(room.Log.Problems);
    }

    [Theory]
    [InlineData("Bun", "Patty", "Burger")]
    [InlineData("Patty", "Bun", "Burger")]
    [InlineData("Apple", "Banana", "FruitBowl")]
    [InlineData("Banana", "Apple", "FruitBowl")]
    [InlineData("Bread", "Patty", null)]
    [InlineData("Apple", "Cheese", null)]
    public void TheMergeTableOfTheStartUpLoaderMergesTheKitchensPairs(string dropped, string receiving, string? made)
    {
        using var room = new KitchenRoom(throughLoader: true);
        var a = room.Object(dropped);
        var b = room.Object(receiving);
        var at = b.Transform.Position;
        var merged = room.Root.mergerSystem!.OnMergerSystem(a, b);
        room.Step(1);

        if (made == null)
        {
            Assert.Null(merged);
            Assert.True(a.GameObject.ActiveSelf && b.GameObject.ActiveSelf);
        }
        else
        {
            Assert.NotNull(merged);
            Assert.Same(merged, room.Object(made));
            Assert.Equal(at, merged.Transform.Position);
            Assert.False(a.GameObject.ActiveSelf);
            Assert.False(b.GameObject.ActiveSelf);
        }
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ABunCarriedOntoThePattyOnTheCounterMergesIntoABurger()
    {
        using var room = new KitchenRoom(throughLoader: true);
        var bun = room.Object("Bun");
        var patty = room.Object("Patty");
        room.Drop(bun, patty);
        var burger = room.Object("Burger");
        Assert.Equal(patty.Transform.Position.X, burger.Transform.Position.X, 2);
        Assert.False(bun.GameObject.ActiveSelf);
        Assert.False(patty.GameObject.ActiveSelf);
        Assert.Empty(room.Log.Problems);
    }
}
