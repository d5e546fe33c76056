/*
 * Measures the character drawer in the apartment scene in three states: open at rest, the frame of
 * a tab change, and the frames while the new page loads. Run opens the scene on a temporary store,
 * shows the drawer, takes the rest figure through Benchmarks.Measure, then times the other two by
 * hand, because each round has a different number of loading frames. Rest and tab change are
 * printed, and the loading result is returned.
 */
using System.Diagnostics;
using PebbleTown.Core;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Bench;

/// <summary>
/// The character drawer open in the shipped apartment: the frame of a tab change (the old page's
/// figures saved and gone, the new tab's pages of placeholders made) and the frames that follow
/// while its first page of seven loads one figure a frame, beside a frame of the drawer at rest.
/// </summary>
public sealed class DrawerBenchmark : IBenchmark
{
    public string Name => "drawer";
    public string Description => "the apartment's frame at a drawer tab change and while a page of 7 figures loads";

    private const int Rounds = 40;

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
            // One second of frames lets the scene set itself up before its root and drawer are
            // used.
            for (int i = 0; i < 60; i++) host.Step(1.0 / 60.0);
            var root = host.Scenes.FindFirstObjectByType<InteractiveSystem>()!;
            var drawer = root.gameplay.Palette!;
            drawer.GameObject.SetActive(true);
            drawer.TogglePalette(State.Visible);
            void Frame() => host.Step(1.0 / 60.0);
            for (int i = 0; i < 60; i++) Frame();

            var rest = Benchmarks.Measure(Name + ": open drawer at rest", "frame", Frame, warmup: 120, rounds: 10, perRound: 120);
            Console.WriteLine(rest.Format());

            // Two tabs of at least seven: the grown-ups (1) and the old folk (4).
            int[] tabs = [1, 4];
            int turn = 0;
            // Alternates between the two tabs, so no call asks for the tab already open and each
            // one is a real change.
            void Change() => drawer.ToggleCharacters(tabs[turn++ % 2]);
            // Opens each tab three times unmeasured, with 30 frames to load, so first-use costs
            // stay out of the rounds.
            for (int i = 0; i < 6; i++)
            {
                Change();
                for (int f = 0; f < 30; f++) Frame();
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            long changeTicks = 0, changeBytes = 0, loadTicks = 0, loadBytes = 0;
            int loadFrames = 0;
            for (int r = 0; r < Rounds; r++)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                // The call and the frame after it form one sample, so work the change puts off to
                // the next step is counted with it.
                Change();
                Frame();
                changeTicks += Stopwatch.GetTimestamp() - start;
                changeBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;

                var strip = drawer.content!;
                bytes = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
                // The pattern also matches a null LoadedBatch, so the wait covers the time before
                // any batch exists. A page already loaded adds no frames.
                while (strip.isBatchLoading || strip.LoadedBatch is not { IsLoaded: true })
                {
                    Frame();
                    loadFrames++;
                    // The limit is shared by all rounds: 40 times 30 allows 1,200 loading frames
                    // in total, not 30 for each page.
                    if (loadFrames > Rounds * 30) throw new InvalidOperationException("the drawer's page never finished loading");
                }
                loadTicks += Stopwatch.GetTimestamp() - start;
                loadBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                // Unmeasured frames let the page come to rest, so that its leftovers do not fall
                // into the next tab change.
                for (int f = 0; f < 20; f++) Frame();
            }
            double Micro(long ticks, int n) => ticks * 1e6 / Stopwatch.Frequency / n;
            // No per-round means are kept here, so the mean also fills the median field.
            var change = new BenchResult(Name + ": tab change frame", "frame", Rounds, Micro(changeTicks, Rounds), Micro(changeTicks, Rounds), (double)changeBytes / Rounds);
            Console.WriteLine(change.Format());
            // Averages over loading frames, not pages: 280 frames in 40 rounds would print 7.0
            // frames a page and divide time and bytes by 280.
            var load = new BenchResult(Name + $": page of 7 loading ({(double)loadFrames / Rounds:F1} frames a page)", "frame", loadFrames, Micro(loadTicks, loadFrames), Micro(loadTicks, loadFrames), (double)loadBytes / loadFrames);
            host.Quit();
            return load;
        }
        finally
        {
            store.Delete(recursive: true);
        }
    }
}
