using System.Diagnostics;
using System.Text.RegularExpressions;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Graphics;

namespace PebbleTown.Bench;

/// <summary>
/// Start-up: the built game started as a process of its own (it needs a display: run the bench under
/// xvfb-run), from process start until its first frame has been drawn and saved as a picture, with an
/// empty picture cache (cold) and with the cache a previous start left (warm). Then a scene switch
/// headless: the time pictures take on the game thread when a second room opens after a start.
/// </summary>
public sealed partial class StartupBenchmark : IBenchmark
{
    private const int Runs = 5;

    public string Name => "startup";
    public string Description => "cold and warm start to first frame (needs a display); pictures on the game thread at a scene switch";

    public BenchResult Run()
    {
        Console.WriteLine("startup: process start to first frame, median of " + Runs + " starts");
        var app = FindApp();
        double warmMedian = 0;
        if (app == null)
        {
            Console.WriteLine("  the game is not built (dotnet build PebbleTown.slnx -c Release) or PEBBLETOWN_APP does not name it; start figures skipped");
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  no display: run the bench under xvfb-run -a for the start figures");
        }
        else
        {
            var cold = new List<(double Picture, double? Drawn)>();
            var warm = new List<(double Picture, double? Drawn)>();
            var warmCache = TempDir("warm-cache");
            Start(app, warmCache);
            for (int i = 0; i < Runs; i++)
            {
                var coldCache = TempDir("cold-cache");
                cold.Add(Start(app, coldCache));
                Delete(coldCache);
                warm.Add(Start(app, warmCache));
            }
            Delete(warmCache);
            Report("cold start", cold, "-");
            warmMedian = Report("warm start", warm, "400 ms");
        }

        Console.WriteLine("scene switch: a second room opened after the first, pictures on the game thread");
        SceneSwitch();
        return new BenchResult("startup (warm, to the saved first frame)", "start", Runs, warmMedian * 1e6, warmMedian * 1e6, 0);
    }

    private static double Report(string what, List<(double Picture, double? Drawn)> runs, string budget)
    {
        var pictures = runs.Select(r => r.Picture).Order().ToList();
        double median = pictures[pictures.Count / 2];
        var drawn = runs.Where(r => r.Drawn != null).Select(r => r.Drawn!.Value).Order().ToList();
        string drawnText = drawn.Count > 0 ? $"{drawn[drawn.Count / 2]:0} ms" : "(not logged)";
        Console.WriteLine(Figures.Line($"{what}: first frame drawn (the game's own log)", drawnText, budget));
        Console.WriteLine(Figures.Line($"{what}: first frame saved as a picture (seen from outside)", $"{median * 1000:0} ms", "-")
            + $"; runs {string.Join(", ", pictures.Select(p => (p * 1000).ToString("0")))} ms");
        return median;
    }

    /// <summary>Starts the game for one frame; seconds until its picture of that frame exists, and its own first-frame figure.</summary>
    private static (double Picture, double? Drawn) Start(string app, string cacheHome)
    {
        var data = TempDir("data");
        var picture = Path.Combine(data, "first.png");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in new[] { app, "--data", data, "--frames", "1", "--screenshot", picture }) start.ArgumentList.Add(a);
        // The cache folder by the environment, which both the old and the new game read.
        start.Environment["XDG_CACHE_HOME"] = cacheHome;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        double seen = double.NaN;
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (File.Exists(picture))
            {
                seen = watch.Elapsed.TotalSeconds;
                break;
            }
            if (process.HasExited) break;
            Thread.Sleep(2);
        }
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        var match = FirstFrame().Match(stdout.Result);
        Delete(data);
        return (seen, match.Success ? double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null);
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after start")]
    private static partial Regex FirstFrame();

    private static void SceneSwitch()
    {
        var cache = TempDir("switch-cache");
        // A start before this one left the cache warm.
#if BASE
        var sprites = new SpriteCache(ContentLibrary.DefaultRoot);
#else
        new SpriteCache(ContentLibrary.DefaultRoot, new RasterCache(cache)).PrefetchAll();
        var warming = new SpriteCache(ContentLibrary.DefaultRoot, new RasterCache(cache));
        warming.PrefetchAll();
        warming.WaitForPrefetch();
        var sprites = new SpriteCache(ContentLibrary.DefaultRoot, new RasterCache(cache));
        sprites.PrefetchAll();
#endif
        using (var room = new BenchRoom(sprites))
        {
            room.Load("Sandbox");
            room.StepUntilReady(600);
            foreach (var (scene, visit) in new[] { ("Playroom", "first visit"), ("Sandbox", "back"), ("Playroom", "second visit") })
            {
#if !BASE
                double before = sprites.CallerSeconds;
#endif
                var watch = Stopwatch.StartNew();
                room.Load(scene);
                room.StepUntilReady(600);
                double ms = watch.Elapsed.TotalMilliseconds;
#if BASE
                Console.WriteLine(Figures.Line($"{scene} ({visit}): scene load to ready, headless", $"{ms:0} ms", "-"));
#else
                Console.WriteLine(Figures.Line($"{scene} ({visit}): pictures on the game thread", $"{(sprites.CallerSeconds - before) * 1000:0.0} ms", "20 ms")
                    + $"; scene load to ready {ms:0} ms");
#endif
            }
        }
        Delete(cache);
    }

    private static string? FindApp()
    {
        var given = Environment.GetEnvironmentVariable("PEBBLETOWN_APP");
        if (!string.IsNullOrEmpty(given)) return File.Exists(given) ? given : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "app", "bin", "Release", "net10.0", "PebbleTown.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string TempDir(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"pebbletown-bench-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Delete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
