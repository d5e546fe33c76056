using System.Diagnostics;
using System.Globalization;
using System.Text;
using PebbleTown.Core;
using PebbleTown.Core.Location;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering.Headless;

namespace PebbleTown.Bench;

/// <summary>
/// A room rebuilt from its saved file: the development room with 50 / 200 / 1,000 / 5,000 saved toys,
/// opened headless with every engine module, the way the window paces it: logic frames run back to
/// back while the game asks for that, until about 12 ms of a presented frame are spent, and each
/// presented frame lasts at least a display refresh (1/60 s). Wall time is the sum of the presented
/// frames; CPU time is the thread's own.
/// </summary>
public sealed class RebuildBenchmark : IBenchmark
{
    private static readonly (string Name, string Guid, string Path)[] Toys =
    [
        ("Block", "3da7ebbe2eec43b69e4657b02847e383", "prefabs/block.json"),
        ("Duck", "511450f35db84e6f9cec6a3f2422bc17", "prefabs/duck.json"),
        ("Drum", "2bf4a0436c114eabafb67e43ae8a5385", "prefabs/drum.json"),
        ("Teddy", "c9539ad1c0cf4062b77e57012e2727e4", "prefabs/teddy.json"),
    ];

    public string Name => "rebuild";
    public string Description => "room rebuilt from a file of 50 / 200 / 1,000 / 5,000 saved objects: wall time and CPU";

    public BenchResult Run()
    {
        Measure(20, print: false);
        BenchResult? last = null;
        double? cpuPerObject200 = null;
        foreach (var (count, budget) in new[] { (50, (double?)null), (200, 0.3), (1000, 1.5), (5000, null) })
        {
            var (wall, cpu, frames, presented) = Measure(count, print: true);
            cpuPerObject200 ??= count >= 200 ? cpu / count : null;
            string budgetText = budget is double b ? $"budget {b * 1000:0} ms" : "no budget";
            string linear = cpuPerObject200 is double per ? $", CPU per object {cpu / count * 1e6:0} us ({cpu / count / per:0.00}x that at 200)" : $", CPU per object {cpu / count * 1e6:0} us";
            Console.WriteLine($"rebuild {count,5} objects: wall {wall * 1000,8:0} ms ({budgetText}), CPU {cpu * 1000,8:0} ms{linear}; {frames} logic frames in {presented} presented");
            last = new BenchResult($"rebuild {count}", "room", 1, wall * 1e6, wall * 1e6, 0);
        }
        Console.WriteLine("  budget: rebuild CPU linear in objects");
        return last!;
    }

    /// <summary>Wall seconds, CPU seconds, logic frames and presented frames from the start of the room's load step to its ready flag.</summary>
    public static (double Wall, double Cpu, int Frames, int Presented) Measure(int count, bool print)
    {
        var store = Path.Combine(Path.GetTempPath(), "pebbletown-bench-" + Guid.NewGuid().ToString("N"));
        var host = new GameHost(21);
        try
        {
            EngineSetup.Install(host, null, new CpuRenderBackend(), null);
            var content = new ContentLibrary();
            StorageManager.Init(store);
            content.OpenAll();
            content.RegisterScenes(host.Scenes);
            AssetLoader.Library = content;
            Directory.CreateDirectory(Path.Combine(store, "premade_rooms"));
            File.WriteAllText(Path.Combine(store, "premade_rooms", "Sandbox.json"), RoomFile(count));

            host.Scenes.LoadScene("Sandbox");
            host.Step(1 / 60.0);
            var root = host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
            var record = JSON.Parse("""{"playMode":true,"sceneId":"premade_rooms/Sandbox","slotID":"premade_rooms/","worldName":"Sandbox","nextSceneType":"GAME_SCENE"}""");
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            // The development room sets itself up from its own record when no scene loader is there.
            if (!root.playWithoutSceneLoader) root.StartRoutine(root.OnSceneLoaded(record));
            var pacer = new FramePacing(host);
            double wall = 0;
            int frames = 0, presented = 0;
            while (!root.locationReady && presented < 100_000)
            {
                var (seconds, steps) = pacer.PresentedFrame(1 / 60.0);
                wall += Math.Max(seconds, 1 / 60.0);
                frames += steps;
                presented++;
            }
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
            if (root.rebuiltObjects != count) Console.WriteLine($"  (only {root.rebuiltObjects} of {count} objects were rebuilt: the benchmark room is wrong)");
            return (wall, cpu, frames, presented);
        }
        finally
        {
            host.Quit();
            try { Directory.Delete(store, recursive: true); } catch (IOException) { }
        }
    }

    private static string RoomFile(int count)
    {
        var random = new Random(7);
        var items = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            var (name, guid, path) = Toys[i % Toys.Length];
            float x = -8f + random.NextSingle() * 16f, y = -11f + random.NextSingle() * 1.5f, z = -2f - random.NextSingle() * 6f;
            string pos = string.Format(CultureInfo.InvariantCulture, "[{0:0.###}, {1:0.###}, {2:0.###}]", x, y, z);
            if (i > 0) items.Append(",\n");
            items.Append($$"""{ "name": "{{name}}", "guid": "{{guid}}", "path": "{{path}}", "pos": {{pos}}, "localPos": {{pos}}, "rot": [0, 0, 0, 1] }""");
        }
        return $$"""{ "items": [{{items}}], "cameraLocalPos": [0, -5.5, -50] }""";
    }
}
