/*
 * Times the character creator scene from load to the first frame of its full grid, with 35
 * characters stored beforehand. Run sets up a host, a temporary store and an asset loader
 * configured from the start-up scene's JSON, opens the creator once to save the characters, then
 * reopens it for each round. Open drives the loading routine frame by frame and returns the ticks
 * of each frame, which Run splits by position into build, placing, last loading and grid frames.
 * The load figures are printed; the returned result covers only the grid at rest.
 */
using System.Diagnostics;
using PebbleTown.CharacterCreation;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Bench;

/// <summary>
/// The shipped character creator with all 35 slots saved (grown-ups, toddlers and babies dressed at
/// random): from the scene load to the first frame of the full grid, that is the scene built, the
/// characters placed one a frame, the palette file read and the grid's cells made; the frames it took,
/// their total and their longest, and a frame of the grid at rest.
/// </summary>
public sealed class CreatorBenchmark : IBenchmark
{
    public string Name => "creator";
    public string Description => "the character creator loaded with 35 saved characters, to the full grid's first frame";

    /// <summary>
    /// Counted loads. The loop in Run makes two more, which are checked but left out of the totals.
    /// </summary>
    private const int Rounds = 8;
    private const string Record = """{"sceneId":"CharacterCreator","nextSceneType":"CHARACTERCREATOR","CharacterCreator":1}""";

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
            // The bundles the start-up scene's loader opens, through that loader: the creator finds its figures by it.
            content.OpenBundle(GameStart.ScenesBundle);
            content.OpenBundle(GameStart.StartupBundle);
            AssetLoader.Library = content;
            // The scenes must be registered before Open can load the creator by name.
            content.RegisterScenes(host.Scenes);
            var assets = new GameObject("Assets");
            // Keeps the loader and the asset manager alive across the scene load that every round
            // makes.
            Obj.DontDestroyOnLoad(assets);
            var loader = assets.AddComponent<AssetLoader>();
            var settings = StartupLoader(content.RootDirectory);
            // The bundle list and the merger table are filled in before Init, since this loader is
            // built in code and gets no fields from a scene.
            loader.requiredBundles = settings.Bundles;
            loader.mergerDataAsset = content.LoadByPath<MergerScriptable>(settings.Table);
            loader.Init();
            // Steps at most three frames for the bundles to open; the check below stops the run if
            // they have not.
            for (int i = 0; i < 3 && !loader.AllBundlesLoaded; i++) host.Step(1.0 / 60.0);
            if (!loader.AllBundlesLoaded) throw new InvalidOperationException("creator bench: the loader did not open its bundles");
            assets.AddComponent<CustomAssetManager>();
            void Frame() => host.Step(1.0 / 60.0);

            // This first open finds an empty store and is not timed. It supplies the creator root
            // and its editor, through which the 35 characters are saved.
            var root = Open(host, out _);
            SaveCharacters(root, 35);

                        long totalTicks = 0, totalBytes = 0, longest = 0, build = 0, placing = 0, grid = 0, longestPlacing = 0, last = 0;
            int totalFrames = 0;
            for (int r = 0; r < Rounds + 2; r++)
            {
                // Collects before the counters are read, so that garbage from the previous round's
                // scene is not paid for by this load.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                root = Open(host, out var stepTicks);
                // Spans the whole of Open, including the root lookup, the parsing of the record
                // and the starting of the routine, so it comes out slightly above the sum of the
                // single frame times.
                long ticks = Stopwatch.GetTimestamp() - start;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                int placed = root.mannequinsArray.Count(m => m != null);
                // A load that placed fewer characters would look faster, so it stops the run
                // instead of being averaged in.
                if (placed != 35) throw new InvalidOperationException($"creator bench: {placed} of 35 characters placed");
                if (r < 2) continue;
                totalTicks += ticks;
                totalBytes += allocated;
                totalFrames += stepTicks.Count;
                longest = Math.Max(longest, stepTicks.Max());
                // Frames are told apart by position only: first the scene build, last the grid,
                // second last the end of loading, and placing in between. With 40 frames, index 0
                // is the build, 1 to 37 are placing, 38 is the last loading frame and 39 the grid.
                // A change to the steps in Open must keep this order.
                build += stepTicks[0];
                grid += stepTicks[^1];
                last += stepTicks[^2];
                for (int f = 1; f < stepTicks.Count - 2; f++)
                {
                    placing += stepTicks[f];
                    longestPlacing = Math.Max(longestPlacing, stepTicks[f]);
                }
            }

            double ms(long t) => t * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine($"{Name}: load to the full grid's first frame {ms(totalTicks) / Rounds:F1} ms of game-thread time over {totalFrames / (double)Rounds:F0} frames " +
                $"(longest frame {ms(longest):F2} ms), {totalBytes / Rounds / 1024.0:F0} KB allocated per load");
            // Takes off the build, last loading and grid frames: 320 frames over 8 rounds give 40
            // a load, so 37 placing. The division is whole-number and expects every round to take
            // the same number of frames.
            int placingFrames = totalFrames / Rounds - 3;
            Console.WriteLine($"{Name}: scene build frame {ms(build) / Rounds:F2} ms; {placingFrames} frames placing a character each {ms(placing) / Rounds / placingFrames:F2} ms " +
                $"on average, longest {ms(longestPlacing):F2} ms; the last loading frame (last character, editor lists, palette file, grid cells) {ms(last) / Rounds:F2} ms; " +
                $"the grid's first frame {ms(grid) / Rounds:F2} ms");
            // Runs on the scene left open by the last round, so the grid still holds its 35
            // characters.
            return Benchmarks.Measure(Name + ": the full grid at rest", "frame", Frame, warmup: 60, rounds: 10, perRound: 60);
        }
        finally
        {
            store.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Reads the loader's settings from the start-up scene's JSON without loading that scene, so
    /// the benchmark opens the bundles listed there and needs no copy of the list.
    /// </summary>
    private static (string[] Bundles, string Table) StartupLoader(string contentRoot)
    {
        var scene = JSON.Parse(File.ReadAllText(Path.Combine(contentRoot, "scenes", "SplashScreenWithVideo.json")));
        var fields = Find(scene["objects"]) ?? throw new InvalidOperationException("creator bench: the start-up scene has no AssetLoader");
        var bundles = new List<string>();
        for (int i = 0; i < fields["requiredBundles"].Count; i++) bundles.Add(fields["requiredBundles"][i].Value);
        return (bundles.ToArray(), fields["mergerDataAsset"]["asset"].Value);

        // Searches depth first: an object's own components, then its children, then its next
        // sibling. The first AssetLoader met wins, and null means the tree has none.
        static JSONNode? Find(JSONNode objects)
        {
            for (int i = 0; i < objects.Count; i++)
            {
                var components = objects[i]["components"];
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c]["type"].Value == nameof(AssetLoader)) return components[c]["fields"];
                }
                if (Find(objects[i]["children"]) is { } found) return found;
            }
            return null;
        }
    }

    /// <summary>Loads the scene as the loader does and steps until the grid's first frame; the time of each frame.</summary>
    private static CharacterCreatorInteractiveSystem Open(GameHost host, out List<long> frameTicks)
    {
        frameTicks = new List<long>();
        long Step()
        {
            long t = Stopwatch.GetTimestamp();
            host.Step(1.0 / 60.0);
            return Stopwatch.GetTimestamp() - t;
        }

        host.Scenes.LoadScene("CharacterCreator");
        // The load is followed by one step before the root is looked up; this step is the scene
        // build frame, at index 0.
        frameTicks.Add(Step());
        var root = host.Scenes.FindFirstObjectByType<CharacterCreatorInteractiveSystem>()
            ?? throw new InvalidOperationException("creator bench: the scene has no creator root");
        var loading = root.StartRoutine(root.OnSceneLoaded(JSON.Parse(Record)));
        while (!loading.IsDone)
        {
            // Bounds the wait: a routine still unfinished after 201 recorded frames ends the run
            // rather than looping for ever.
            if (frameTicks.Count > 200) throw new InvalidOperationException("creator bench: the scene did not finish loading");
            frameTicks.Add(Step());
        }

        // The grid's cells are made with the loaded step's end; this is the frame that shows them.
        frameTicks.Add(Step());
        return root;
    }

    /// <summary>Saves n characters as the creator does: every third a toddler, every fifth a baby, all dressed at random.</summary>
    private static void SaveCharacters(CharacterCreatorInteractiveSystem root, int n)
    {
        var editor = root.characterCreator!;
        for (int i = 0; i < n; i++)
        {
            // The baby test comes first, so slot 14, which fits both tests, is a baby. For 35
            // slots this gives 7 babies, 9 toddlers and 19 grown-ups.
            var type = i % 5 == 4 ? CharacterType.NewBorn : i % 3 == 2 ? CharacterType.Toddler : CharacterType.Adult;
            // The category is switched before the figure is fetched and before CurrentAssetManager
            // is read below, so both follow the type of this slot.
            editor.UpdateCategoryData(type);
            var figure = root.GetEmptyCustomCharacter(CharacterCreatorInteractiveSystem.SlotPath(i))
                ?? throw new InvalidOperationException($"creator bench: no {type} figure");
            // The theme cycles with the same remainder that picks toddlers, so every toddler gets
            // Halloween, while grown-ups alternate between General and Winter.
            figure.themeType = new[] { ThemeType.General, ThemeType.Winter, ThemeType.Halloween }[i % 3];
            figure.UpdateWearableAssetColor();
            // Babies skip the random assets and keep only their theme and the wearable colour
            // update.
            if (type != CharacterType.NewBorn) figure.ApplyRandomAssets(editor.CurrentAssetManager);
            if (!CustomAssetManager.instance!.SaveCustomizable(figure)) throw new InvalidOperationException($"creator bench: slot {i} not saved");
            root.SaveCharacterState(figure);
            // Only the saved data is needed later, so the figure is dropped and the scene does not
            // fill up while saving.
            Obj.Destroy(figure.GameObject);
        }
    }
}
