using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Bench;

/// <summary>
/// The shipped apartment at play: one host frame (registry step, figures' sway and hands, animators,
/// the frame build) with its four starting figures, then with sixteen more standing about the floor.
/// </summary>
public sealed class FigureBenchmark : IBenchmark
{
    public string Name => "figures";
    public string Description => "the apartment's frame with its 4 figures and with 20";

    // The repository's content folder, found upward from the benchmark's own folder.
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes.json"))) return candidate;
        }
        return ContentLibrary.DefaultRoot;
    }

    public BenchResult Run()
    {
        var store = Directory.CreateTempSubdirectory("pebbletown-bench-");
        try
        {
            var host = new GameHost(new GameHostOptions { Seed = 7 });
            host.MakeCurrent();
            RenderSystem.Install(host);
            var content = new ContentLibrary(ContentFolder());
            StorageManager.Init(store.FullName);
            content.OpenAll();
            content.RegisterScenes(host.Scenes);
            AssetLoader.Library = content;
            host.Scenes.LoadScene("Apartment");
            for (int i = 0; i < 60; i++) host.Step(1.0 / 60.0);
            var root = host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
            void Frame() => host.Step(1.0 / 60.0);

            var four = Benchmarks.Measure(Name + $": apartment frame, {root.gameplay.paletteObjects.Count} figures", "frame", Frame, warmup: 300, rounds: 10, perRound: 300);
            Console.WriteLine(four.Format());

            var palette = root.gameplay.Palette!;
            var guids = root.GetComponent<StartingFigures>()!.figures.Select(f => f.guid).ToArray();
            for (int i = 0; root.gameplay.paletteObjects.Count < 20; i++)
            {
                var figure = palette.database.GetCharacterByGuid<PaletteObject>(guids[i % guids.Length])!;
                var at = new Vector3(-9f + (i % 8) * 2.4f, -11.4f + (i / 8) * 0.35f, 0);
                figure.Transform.SetParent(root.Transform, worldPositionStays: false);
                figure.Transform.Position = at;
                figure.GameObject.SetActive(true);
                figure.SetISystem(root);
                root.gameplay.paletteObjects.Add(figure);
                figure.PlaceInsideScene(new JSONObject { ["pos"] = JSON.ToJSON(at), ["CharacterState"] = new JSONObject { ["name"] = "Stand" } });
            }
            for (int i = 0; i < 60; i++) Frame();
            var twenty = Benchmarks.Measure(Name + $": apartment frame, {root.gameplay.paletteObjects.Count} figures", "frame", Frame, warmup: 300, rounds: 10, perRound: 300);
            host.Quit();
            return twenty;
        }
        finally
        {
            store.Delete(recursive: true);
        }
    }
}
