using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Bench;

/// <summary>
/// Building the frame of a room: 1,500 sprites (walls, floor tiles, furniture in sorting groups,
/// small things, some turned), 10 world text labels, a global light and two lamps, a camera of
/// size 6.1 seeing about two thirds of the room. Measures one host frame (whose Render phase builds
/// the draw list) and the frame build alone.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";
    public string Description => "build the frame of a room: 1,500 sprites and 10 text labels";

    public BenchResult Run()
    {
        var host = BuildRoom(out var system);
        var frame = new RenderFrame();
        var build = Benchmarks.Measure("render (frame build only)", "frame", () => system.Build(frame), warmup: 300, rounds: 10, perRound: 300);
        Console.WriteLine(build.Format());
        Console.WriteLine($"render: {system.LastQuadCount} quads, {system.LastDrawnRenderers} renderers drawn");
        return Benchmarks.Measure(Name + " (host frame)", "frame", () => host.Step(1.0 / 60.0), warmup: 300, rounds: 10, perRound: 300);
    }

    public static GameHost BuildRoom(out RenderSystem system)
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        system = RenderSystem.Install(host);
        SortingLayers.Add("Room.Back", "Room.Front");

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.OrthographicSize = 6.1f;
        camera.Transform.Position = new Vector3(3, 0, -10);

        var light = new GameObject("Global Light").AddComponent<Light2D>();
        light.LightType = Light2DType.Global;
        light.Color = new Color(0.9f, 0.85f, 0.8f);
        for (int i = 0; i < 2; i++)
        {
            var lamp = new GameObject("Lamp").AddComponent<Light2D>();
            lamp.Transform.Position = new Vector3(-4 + i * 8, 2, 0);
            lamp.PointLightOuterRadius = 3;
        }

        // A handful of shared textures, as a room's art would be.
        var textures = new Sprite[8];
        for (int i = 0; i < textures.Length; i++)
        {
            var t = new CpuTexture(64 + i * 16, 64 + i * 8, $"art{i}");
            t.Fill(new Rgba32((byte)(40 * i), 200, (byte)(255 - 30 * i)));
            textures[i] = Sprite.Create(t, new Vector2(0.5f, 0.2f));
        }

        var random = new Random(5);
        var room = new GameObject("Room").Transform;
        int sprites = 0;
        SpriteRenderer Add(Transform parent, Vector3 position, string layer, int order)
        {
            var go = new GameObject("Sprite");
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = position;
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = textures[random.Next(textures.Length)];
            r.SortingLayerName = layer;
            r.SortingOrder = order;
            sprites++;
            return r;
        }

        // Floor and wall tiles: 300.
        for (int i = 0; i < 300; i++) Add(room, new Vector3(-15 + (i % 30), -5 + i / 30, 5), "Room.Back", 0);
        // Furniture: 100 pieces in sorting groups of 8 sprites each: 800.
        for (int f = 0; f < 100; f++)
        {
            var piece = new GameObject("Furniture");
            piece.Transform.SetParent(room, false);
            piece.Transform.LocalPosition = new Vector3(-14 + (f % 25) * 1.2f, -3 + (f / 25) * 1.5f, (float)random.NextDouble() * 2);
            piece.AddComponent<SortingGroup>().SortingOrder = f % 7;
            for (int k = 0; k < 8; k++) Add(piece.Transform, new Vector3(k * 0.1f, k * 0.05f, -k * 0.01f), SortingLayers.DefaultName, k);
        }
        // Small things lying about, some turned and mirrored: 400.
        while (sprites < 1500)
        {
            var r = Add(room, new Vector3(-15 + (float)random.NextDouble() * 30, -5 + (float)random.NextDouble() * 10, (float)random.NextDouble()), SortingLayers.DefaultName, random.Next(-5, 5));
            r.Transform.LocalEulerZ = random.Next(0, 4) * 30;
            r.FlipX = random.Next(2) == 0;
            r.Color = new Color(1, 1, 1, 0.9f);
        }
        // Labels.
        for (int i = 0; i < 10; i++)
        {
            var label = new GameObject("Label").AddComponent<WorldText>();
            label.Text = $"Shelf {i + 1}";
            label.FontSize = 0.4f;
            label.Transform.Position = new Vector3(-8 + i * 2, 4, 0);
            label.SortingLayerName = "Room.Front";
        }
        return host;
    }
}
