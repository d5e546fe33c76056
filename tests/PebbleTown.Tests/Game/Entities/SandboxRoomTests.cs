using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Tests.Platform.Storage;
using EnginePointer = PebbleTown.Platform.Input.PointerEvent;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>The shipped development room, opened directly as the window's --scene does.</summary>
public sealed class SandboxRoomTests : IDisposable
{
    private readonly GameHost _host = new(11);
    private readonly Log.LogCapture _log = Log.Capture();
    private readonly TempFolder _store = new();
    private readonly InteractiveSystem _root;

    public SandboxRoomTests()
    {
        _host.MakeCurrent();
        var content = new ContentLibrary();
        content.OpenAll();
        content.RegisterScenes(_host.Scenes);
        // As the window's start-up does: the toys come from the packed default room file.
        AssetLoader.Library = content;
        StorageManager.Init(_store.Path);
        _host.Scenes.LoadScene("Sandbox");
        Step(1);
        _root = _host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
        for (int i = 0; i < 30 && !_root.locationReady; i++) Step(1);
        Assert.True(_root.locationReady, "the room was not rebuilt within 30 frames");
    }

    public void Dispose()
    {
        _host.Quit();
        _log.Dispose();
        _store.Dispose();
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _host.Step(1 / 60.0);
    }

    private Vector2 Screen(Vector2 world)
    {
        var s = _root.Camera!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    private void Send(PointerPhase phase, Vector2 world, Vector2 delta = default) =>
        EventSystem.For(_host).Process(new EnginePointer(phase, Screen(world), delta, 0));

    [Fact]
    public void TheRoomSetsItselfUpWithItsToysSettledOnTheFloorBand()
    {
        Assert.Empty(_log.Problems);
        Assert.True(_root.IsPlayMode());
        var ground = _root.mainGround!;
        var toys = _root.iObjects.Values.OfType<IOSimple>().OrderBy(t => t.Bottom).ToArray();
        Assert.Equal(["Block", "Teddy", "Drum", "Duck"], toys.Select(t => t.Name));
        foreach (var toy in toys)
        {
            Assert.Equal(ground.GetZOrder(toy.Bottom), toy.Transform.Position.Z, 3);
            Assert.True(toy.onReleaseFilter.IsMatch(ID.GROUND), toy.Name);
        }
        // Lower on the floor is nearer.
        Assert.True(toys.Zip(toys.Skip(1)).All(p => p.First.Transform.Position.Z < p.Second.Transform.Position.Z));
        Assert.Equal(-10f, ground.startZ, 3);
    }

    [Fact]
    public void ADuckDraggedAcrossTheRoomLandsThereAtTheDepthOfItsNewBottom()
    {
        var duck = _root.iObjects.Values.Single(o => o.Name == "Duck");
        var start = duck.Transform.Position;
        var grip = new Vector2(start.X, start.Y + 0.5f);
        Send(PointerPhase.Press, grip);
        Step(1);
        Assert.Equal(InteractiveSystem.DRAG_Z_ORDER, duck.Transform.Position.Z);
        var finger = grip;
        for (int i = 0; i < 30; i++)
        {
            var next = grip + new Vector2(-0.2f * (i + 1), -0.08f * (i + 1));
            Send(PointerPhase.Drag, next, Screen(next) - Screen(finger));
            finger = next;
            Step(1);
        }
        Step(60);
        Send(PointerPhase.Release, finger);
        Step(1);

        Assert.False(duck.IsSelected);
        Assert.Equal(start.X - 6f, duck.Transform.Position.X, 2);
        Assert.Equal(_root.mainGround!.GetZOrder(duck.Bottom), duck.Transform.Position.Z, 3);
        Assert.True(duck.Transform.Position.Z < start.Z);
    }
}
