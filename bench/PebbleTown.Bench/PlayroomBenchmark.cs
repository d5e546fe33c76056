using System.Globalization;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Bench;

/// <summary>
/// The frame of a room as it grows: the Playroom with 0 / 100 / 1,000 / 3,000 extra toys spread over
/// the view, one host frame (logic and the frame build) measured on this thread, and the draw calls
/// the GPU would issue for that frame (batched by <see cref="DrawBatches"/>, small textures packed
/// into atlas pages as the GPU backend packs them). Then the draw calls of every shipped room.
/// </summary>
public sealed class PlayroomBenchmark : IBenchmark
{
    private static readonly string[] Rooms =
        ["Apartment", "FurnitureTest", "Garden", "Hillside", "Kitchen", "Lighthouse", "PebbleLoft", "Playroom", "ReadingNook", "Sandbox", "ToolBench"];

    private static readonly (string Guid, string Path)[] Toys =
    [
        ("89552abeec765d2399b49b5b522c48ef", "prefabs/book_blue.json"),
        ("ee67a558ac1f527a89c93608f8aa9d7d", "prefabs/book_red.json"),
        ("865c40185d8c59faa88afc602091f147", "prefabs/tyre.json"),
        ("485fcc416259443e84621f4b11f34feb", "prefabs/tool_crayon.json"),
        ("18c9eaa31da24842bc9fde62daac1bd9", "prefabs/tool_pistol.json"),
        ("3da7ebbe2eec43b69e4657b02847e383", "prefabs/block.json"),
        ("511450f35db84e6f9cec6a3f2422bc17", "prefabs/duck.json"),
        ("2bf4a0436c114eabafb67e43ae8a5385", "prefabs/drum.json"),
        ("c9539ad1c0cf4062b77e57012e2727e4", "prefabs/teddy.json"),
    ];

    public string Name => "playroom";
    public string Description => "Playroom frame CPU and draw calls with 0 / 100 / 1,000 / 3,000 extra objects; draw calls of every shipped room";

    public BenchResult Run()
    {
        Console.WriteLine("playroom: one frame (logic + frame build) and its draw calls, extra toys spread over the view");
        BenchResult? last = null;
        foreach (var (extra, cpuBudget, callBudget) in new[] { (0, "-", "60"), (100, "-", "-"), (1000, "1000 us", "100"), (3000, "-", "-") })
        {
            using var room = new BenchRoom();
            if (!room.Load("Playroom") || !room.StepUntilReady(600)) throw new InvalidOperationException("the Playroom did not open");
            var layout = new Random(9);
            for (int i = 0; i < extra; i++)
            {
                var (guid, path) = Toys[i % Toys.Length];
                float x = -9f + layout.NextSingle() * 18f, y = -11.2f + layout.NextSingle() * 2.4f, z = -2f - layout.NextSingle() * 7f;
                var node = JSON.Parse(string.Format(CultureInfo.InvariantCulture, "{{\"guid\":\"{0}\",\"path\":\"{1}\",\"pos\":[{2},{3},{4}]}}", guid, path, x, y, z));
                room.Root.GenerateIObject(node);
            }
            for (int i = 0; i < 120; i++) room.Host.Step(1 / 60.0);
            var result = Benchmarks.Measure($"playroom +{extra}", "frame", () => room.Host.Step(1 / 60.0), warmup: 600, rounds: 20, perRound: 60);
            int calls = DrawCalls(room);
            Console.WriteLine(Figures.Line($"+{extra} objects: frame CPU (median of rounds)", $"{result.MedianRoundMicroseconds:0} us", cpuBudget)
                + $"; {result.BytesPerOperation:0} bytes allocated per frame");
            Console.WriteLine(Figures.Line($"+{extra} objects: draw calls ({room.Render.LastQuadCount} quads)", $"{calls}", callBudget));
            last = result;
        }

        Console.WriteLine("shipped rooms: draw calls of a frame after the room is rebuilt");
        foreach (var scene in Rooms)
        {
            using var room = new BenchRoom();
            if (!room.Load(scene) || !room.StepUntilReady(600))
            {
                Console.WriteLine($"  {scene}: did not open headless; skipped");
                continue;
            }
            for (int i = 0; i < 30; i++) room.Host.Step(1 / 60.0);
            Console.WriteLine(Figures.Line($"{scene} ({room.Render.LastQuadCount} quads)", $"{DrawCalls(room)}", "60"));
        }
        return last!;
    }

    /// <summary>The draw calls of the host's last frame, with textures packed as a GPU that has drawn this room before would have them.</summary>
    private static int DrawCalls(BenchRoom room)
    {
#if BASE
        return DrawBatches.Count(room.Host.Frame, null);
#else
        var atlas = new AtlasLayout();
        DrawBatches.Count(room.Host.Frame, atlas);
        return DrawBatches.Count(room.Host.Frame, atlas);
#endif
    }
}
