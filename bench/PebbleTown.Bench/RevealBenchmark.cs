/*
 * Compares frames of the loft at rest with frames during a wall paper's reveal, over five rounds
 * in fresh rooms. A round picks the widest wall, times 30 resting frames, creates a paper from the
 * template, hands it to the wall and steps the host until the wall stops revealing. Times are
 * pooled across the rounds, while the wall width and quad counts are overwritten and show the last
 * one.
 */
using System.Diagnostics;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Bench;

/// <summary>
/// A paper revealed on the loft's widest wall: from the drop until the commit, each host frame (the
/// game's step and the frame's drawing list) is timed on its own, beside frames of the same room at rest.
/// </summary>
public sealed class RevealBenchmark : IBenchmark
{
    private const string StripesGuid = "72caed98b239e2c2d99ef0cb5cf426c3";
    private const string PaperTemplate = "4fd6b344bd864f8cb656b8b40b0f21dd";

    public string Name => "reveal";
    public string Description => "a paper revealed on the widest wall of the loft (frame time during the reveal)";

    public BenchResult Run()
    {
        const int rounds = 5;
        var revealing = new List<double>();
        var resting = new List<double>();
        long bytes = 0;
        int quadsAtRest = 0, quadsRevealing = 0;
        float width = 0;
        for (int round = 0; round < rounds; round++)
        {
            using var room = new BenchRoom();
            if (!room.Load("PebbleLoft") || !room.StepUntilReady(600)) throw new InvalidOperationException("the loft did not open");
            // Width is judged by SpriteTileSize. First throws if the room has no wall among its
            // skinned backgrounds.
            var wall = room.Root.creator.GetSkinnedBgs().Where(b => b != null && b.bgType == BgType.Wall)
                .OrderByDescending(b => b!.SpriteTileSize).First()!;
            // The printed width is half the tile size, so 30 is reported as 15.0 units.
            width = wall.SpriteTileSize / 2;
            for (int i = 0; i < 30; i++)
            {
                long t = Stopwatch.GetTimestamp();
                room.Host.Step(1 / 60.0);
                resting.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
            quadsAtRest = room.Render.LastQuadCount;

            var template = InteractiveSystem.LoadTemplateObject(PaperTemplate) as IOCustomBgPaper
                ?? throw new InvalidOperationException("no wall paper template");
            // Works on an instance placed under the room's root, so the position and mask size set
            // below go to the copy and not to the template.
            var paper = Obj.Instantiate(template.GameObject, room.Root.Transform).GetComponent<IOCustomBgPaper>()!;
            paper.SetISystem(room.Root);
            // If the library has no sprite for this guid, the paper is given null and the run goes
            // on.
            paper.UpdateRendererData(AssetLoader.Library!.TryLoadByGuid<PebbleTown.Platform.Graphics.Sprite>(StripesGuid, out var s) ? s : null,
                PebbleTown.Platform.Mathematics.Color.White, StripesGuid);
            var centre = wall.Transform.Position;
            paper.Transform.Position = new Vector3(centre.X, centre.Y, -45);
            paper.maskSize = 1.2f;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // Read before the paper is applied, so what ApplyCustomPaper allocates counts towards
            // the garbage per frame, although its time is in no frame sample.
            long before = GC.GetAllocatedBytesForCurrentThread();
            wall.ApplyCustomPaper(paper);
            int frames = 0;
            while (wall.IsRevealing)
            {
                long t = Stopwatch.GetTimestamp();
                room.Host.Step(1 / 60.0);
                revealing.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
                // Samples the quads once, after the eleventh step, when the reveal is under way.
                // The comparison sees the count before the increment and the limit below sees it
                // after, so the 601st frame throws.
                if (frames++ == 10) quadsRevealing = room.Render.LastQuadCount;
                if (frames > 600) throw new InvalidOperationException("the reveal never ended");
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var sorted = revealing.Order().ToArray();
        var rest = resting.Order().ToArray();
        double perFrame = bytes / (double)revealing.Count;
        // Integer division: 452 frames over 5 rounds would print as 90.
        Console.WriteLine($"reveal: a paper over a wall {width:0.0} units wide, {revealing.Count / rounds} frames a reveal");
        Console.WriteLine(Figures.Line("reveal frame, worst", $"{sorted[^1]:0} us", "16700 us"));
        Console.WriteLine(Figures.Line("reveal frame, median", $"{sorted[sorted.Length / 2]:0} us", "2000 us"));
        Console.WriteLine(Figures.Line("resting frame, median", $"{rest[rest.Length / 2]:0} us", "-"));
        Console.WriteLine(Figures.Line("quads drawn, at rest / revealing", $"{quadsAtRest} / {quadsRevealing}", "-"));
        Console.WriteLine(Figures.Line("garbage per reveal frame", $"{perFrame:0} bytes", "-"));
        // The mean and median cover the reveal frames alone; resting frames appear just in the
        // printed lines.
        return new BenchResult("paper reveal", "frame", revealing.Count, revealing.Average(), sorted[sorted.Length / 2], perFrame);
    }
}
