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
/// the frame build) with four figures from the drawer standing on the floor, then with sixteen more.
/// </summary>
public sealed class FigureBenchmark : IBenchmark
{
    public string Name => "figures";
    public string Description => "the apartment's frame with its 4 figures and with 20";

    // The repository's content folder, found upward from the benchmark's own folder.
    // The woman, the old man, the mother-to-be and the toddler.
    private static readonly string[] FigureGuids =
    [
        "1a8915324a58eb2fdb128cfbd83c6b5b", "c0bd95dc71d624f7453c8a58bea288ef",
        "8b2fd0d2a20d024d882acf84e33b8cab", "30f1f4d11a1ad375fd68d73600de56b8",
    ];

    // The database gives one live figure per GUID; the crowd needs copies.
    private static PaletteObject CopyOf(PaletteObject figure) => PebbleTown.Platform.Core.Obj.Instantiate(figure);

    public BenchResult Run()
    {
        var store = Directory.CreateTempSubdirectory("pebbletown-bench-");
        try
        {
            var host = new GameHost(new GameHostOptions { Seed = 7 });
            host.MakeCurrent();
            RenderSystem.Install(host);
            var content = new ContentLibrary(BenchContent.Folder());
            StorageManager.Init(store.FullName);
            content.OpenAll();
            content.RegisterScenes(host.Scenes);
            AssetLoader.Library = content;
            host.Scenes.LoadScene("Apartment");
            for (int i = 0; i < 60; i++) host.Step(1.0 / 60.0);
            var root = host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
            void Frame() => host.Step(1.0 / 60.0);
            var palette = root.gameplay.Palette!;
            void PlaceUpTo(int count)
            {
                for (int i = root.gameplay.paletteObjects.Count; root.gameplay.paletteObjects.Count < count; i++)
                {
                    var figure = palette.database.GetCharacterByGuid<PaletteObject>(FigureGuids[i % FigureGuids.Length])!;
                    if (root.gameplay.paletteObjects.Contains(figure)) figure = CopyOf(figure);
                    var at = new Vector3(-9f + (i % 8) * 2.4f, -11.4f + (i / 8) * 0.35f, 0);
                    figure.Transform.SetParent(root.Transform, worldPositionStays: false);
                    figure.Transform.Position = at;
                    figure.GameObject.SetActive(true);
                    figure.SetISystem(root);
                    root.gameplay.paletteObjects.Add(figure);
                    figure.PlaceInsideScene(new JSONObject { ["pos"] = JSON.ToJSON(at), ["CharacterState"] = new JSONObject { ["name"] = "Stand" } });
                }
            }

            PlaceUpTo(4);
            for (int i = 0; i < 60; i++) Frame();
            var four = Benchmarks.Measure(Name + $": apartment frame, {root.gameplay.paletteObjects.Count} figures", "frame", Frame, warmup: 300, rounds: 10, perRound: 300);
            Console.WriteLine(four.Format());

            PlaceUpTo(20);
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
