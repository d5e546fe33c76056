/*
 * Times the build palette's card grid over five rounds, every round in a fresh BenchRoom so that
 * no cards are loaded from the round before. A round opens the Apartment, shows the palette, swaps
 * its data for 60 cards, opens the chair sub-category and then drags the grid by writing to its
 * fields between host frames. Frame times from the five rounds go into one list, while allocated
 * bytes and step counts are summed. Worst, median and garbage per frame are worked out from these
 * totals at the end.
 */
using System.Diagnostics;
using PebbleTown.Decoration;

namespace PebbleTown.Bench;

/// <summary>
/// The build palette's grid scrolled from its first row to its end: a sub-category of 60 cards in the
/// Apartment, the first batch of 21 loaded, then a finger dragging the grid up a quarter unit a frame
/// while the rows load. Each host frame is timed on its own; the worst one and the garbage are what count.
/// </summary>
public sealed class PaletteBenchmark : IBenchmark
{
    private const string ChairGuid = "d725cee0ce1f6b9fc6d42f3ccd9211b4";
    private const string BenchGuid = "75a24ec59df1f265db1d4b8df92f10d5";
    private const int Cards = 60;

    public string Name => "palette";
    public string Description => "build palette: scrolling 60 cards to the end (worst frame, garbage per frame)";

    public BenchResult Run()
    {
        Console.WriteLine($"palette: {Cards} cards scrolled to the end, a quarter unit a frame");
        const int rounds = 5;
        var frames = new List<double>();
        long bytes = 0;
        int scrolled = 0;
        for (int round = 0; round < rounds; round++)
        {
            using var room = new BenchRoom();
            if (!room.Load("Apartment") || !room.StepUntilReady(600)) throw new InvalidOperationException("the Apartment did not open");
            var palette = room.Root.creator.Palette ?? throw new InvalidOperationException("the Apartment has no build palette");
            palette.TogglePaletteButton();
            for (int i = 0; i < 60; i++) room.Host.Step(1 / 60.0);
            var data = new SceneCreatorPaletteData();
            // Even cards get the chair and odd ones the bench, so 60 cards are 30 of each.
            for (int i = 0; i < Cards; i++) data.chairContainers.Add(new IEntityContainer { guid = i % 2 == 0 ? ChairGuid : BenchGuid });
            palette.sceneCreatorPaletteData.Clear();
            palette.sceneCreatorPaletteData.Add(data);
            palette.ToggleCategory(null, palette.creatorCategory!.GetCategory(CategoryName.LivingRoom)!, subCategoryName.Chair, false);
            for (int i = 0; i < 60; i++) room.Host.Step(1 / 60.0);
            var grid = palette.content!;

            // The drag is set by hand rather than through an input event, and the pointer id goes
            // back to EMPTY after the scroll.
            grid.dragPointerId = 0;
            float y = grid.Transform.LocalPosition.Y;
            // Collects the garbage of the set-up first, so that it is less likely to be collected
            // inside a timed frame.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int steps = 0;
            // Both conditions must clear: the grid within 0.01 of topLimit and no wrapper still
            // without its object. Frames spent waiting for the last cards at the end therefore
            // count too. The limit is read again on every pass.
            while (grid.Transform.LocalPosition.Y < grid.topLimit - 0.01f || grid.GetLoadedWrappersList().Any(w => w.loadedObject == null))
            {
                y += 0.25f;
                grid.targetPosition = y;
                long start = Stopwatch.GetTimestamp();
                room.Host.Step(1 / 60.0);
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                if (++steps > 2000) throw new InvalidOperationException("the grid never reached its end");
            }
            // The counter covers this thread alone, so allocations made on other threads are not
            // in the figure.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            scrolled += steps;
            grid.dragPointerId = CreatorContent.EMPTY;
            int loaded = grid.GetLoadedWrappersList().Count(w => w.loadedObject != null);
            if (loaded != Cards) throw new InvalidOperationException($"{loaded} of {Cards} cards loaded");
        }
        var sorted = frames.Order().ToArray();
        // With an even count this takes the upper of the two middle values: of 10 frames, index 5,
        // the sixth.
        double worst = sorted[^1], median = sorted[sorted.Length / 2];
        double perFrame = bytes / (double)scrolled;
        Console.WriteLine(Figures.Line("scroll frame, worst", $"{worst:0} us", "16700 us"));
        Console.WriteLine(Figures.Line("scroll frame, median", $"{median:0} us", "-"));
        Console.WriteLine(Figures.Line("garbage per scroll frame", $"{perFrame:0} bytes", "-"));
        return new BenchResult("palette scroll", "frame", scrolled, frames.Average(), median, perFrame);
    }
}
