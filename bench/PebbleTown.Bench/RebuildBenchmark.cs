using System.Diagnostics;
using System.Globalization;
using System.Text;
using PebbleTown.Platform.Hosting;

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
        Console.WriteLine("rebuild: a room of saved toys, from its scene's load until it is interactive (displayed frames last 1/60 s)");
        BenchResult? last = null;
        double? perObjectAt200 = null;
        foreach (var (count, budget) in new[] { (50, "-"), (200, "300 ms"), (1000, "1500 ms"), (5000, "-") })
        {
            var (wall, cpu, frames, presented) = Measure(count, print: true);
            if (count == 200) perObjectAt200 = cpu / count;
            Console.WriteLine(Figures.Line($"{count} objects: wall time ({frames} frames in {presented} displayed)", $"{wall * 1000:0} ms", budget));
            string ratio = perObjectAt200 is double per ? $" ({cpu / count / per:0.00}x at 200)" : "";
            Console.WriteLine(Figures.Line($"{count} objects: CPU", $"{cpu * 1000:0} ms", "linear in objects") + $"; {cpu / count * 1e6:0} us per object{ratio}");
            last = new BenchResult($"rebuild {count}", "room", 1, wall * 1e6, wall * 1e6, 0);
        }
        return last!;
    }

    /// <summary>Wall seconds, CPU seconds, logic frames and presented frames from the scene's load to the room's ready flag.</summary>
    public static (double Wall, double Cpu, int Frames, int Presented) Measure(int count, bool print)
    {
        using var room = new BenchRoom();
        room.Save("Sandbox", RoomFile(count));
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        if (!room.Load("Sandbox")) throw new InvalidOperationException("the development room has no root");
        var pacer = new FramePacing(room.Host);
        double wall = 0;
        int frames = 0, presented = 0;
        while (!room.Root.locationReady && presented < 100_000)
        {
            var (seconds, steps) = pacer.PresentedFrame(1 / 60.0);
            wall += Math.Max(seconds, 1 / 60.0);
            frames += steps;
            presented++;
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        if (print && room.Root.rebuiltObjects != count) Console.WriteLine($"  (only {room.Root.rebuiltObjects} of {count} objects were rebuilt: the benchmark room is wrong)");
        return (wall, cpu, frames, presented);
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
