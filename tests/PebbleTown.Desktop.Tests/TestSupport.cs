/*
 * Gives the window tests what they share: a display check, a throwaway folder, a launcher that
 * runs the built app as a child process, and colour checks on its screenshots. A test passes the
 * app a script and paths in its folder, waits for the exit code and both output streams, then
 * loads the pictures and compares pixels. The app must be built beforehand: the launcher looks it
 * up through metadata in this test assembly.
 */
using System.Diagnostics;
using System.Reflection;
using SkiaSharp;

namespace PebbleTown.Desktop.Tests;

internal static class Display
{
    /// <summary>These tests open real windows; without a display they must fail loudly, not pass quietly.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: the window tests need a display; run them under a virtual one (./test.sh uses xvfb-run -a).");
    }
}

internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pebbletown-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Joins the name to the folder and creates nothing; whoever uses the path makes the file or
    /// subfolder.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that is already gone, or a file still in use, can raise IOException; swallowing
        // it keeps the cleanup from replacing the test's own result.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal sealed record AppRun(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>Starts the built app (the same configuration as these tests) as a process of its own.</summary>
internal static class App
{
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(60);

    public static string AssemblyPath
    {
        get
        {
            // The path is stored in this assembly as a metadata attribute with the key
            // AppAssembly; a missing attribute and a missing file end in the same failure.
            string? path = typeof(App).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "AppAssembly")?.Value;
            if (path == null || !System.IO.File.Exists(path))
                Assert.Fail($"the app is not built at {path ?? "(unknown)"}: build the solution first (dotnet build PebbleTown.slnx -c Release)");
            return path!;
        }
    }

    // Rasterised art of these runs goes to a folder of their own, never the user's cache. It is kept
    // from run to run (entries are named by content, written atomically), so it never piles up.
    private static readonly Lazy<string> CacheHome = new(() =>
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pebbletown-test-cache");
        Directory.CreateDirectory(folder);
        return folder;
    });

    public static AppRun Run(params string[] args) => Start(args).Wait();

    public static AppRun Run(TimeSpan timeOut, params string[] args) => Start(args).Wait(timeOut);

    /// <summary>Starts the app without waiting for it; <see cref="Started.Wait"/> collects its run.</summary>
    public static Started Start(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = System.IO.Path.GetTempPath(),
        };
        start.Environment["XDG_CACHE_HOME"] = CacheHome.Value;
        // The dotnet host takes the assembly first and passes the rest to the app. ArgumentList
        // quotes each entry, so a path with spaces arrives whole.
        start.ArgumentList.Add(AssemblyPath);
        foreach (var a in args) start.ArgumentList.Add(a);

        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the app");
        // Both streams are read from the start: a child that fills an unread pipe blocks on its
        // next write and would run into the time-out.
        return new Started(process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync(), args);
    }

    /// <summary>
    /// Wait disposes the process, so call it once for each start.
    /// </summary>
    internal sealed record Started(Process Process, Task<string> Stdout, Task<string> Stderr, string[] Args)
    {
        /// <param name="timeOut">For a script longer than the usual time-out.</param>
        public AppRun Wait(TimeSpan? timeOut = null) => App.Wait(Process, Stdout, Stderr, Args, timeOut ?? TimeOut);
    }

    private static AppRun Wait(Process process, Task<string> stdout, Task<string> stderr, string[] args, TimeSpan timeOut)
    {
        using var owned = process;
        if (!process.WaitForExit(timeOut))
        {
            // The whole tree goes, because a surviving grandchild could hold the output pipes open
            // and stdout.Result below would keep waiting for their end.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the app did not end within {timeOut.TotalSeconds} s: {string.Join(' ', args)}\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new AppRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string DotnetHost()
    {
        // Tried in order: an existing file named by DOTNET_HOST_PATH, this process's own
        // executable if it is dotnet, and last the bare name, which the system looks up on the
        // PATH.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && System.IO.File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

/// <summary>A data folder of a game past its tutorial and consent screen.</summary>
internal static class GameData
{
    public static string Ready(TempFolder temp)
    {
        string data = temp.File("data");
        Directory.CreateDirectory(data);
        System.IO.File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"TutorialState": "Completed", "CONSENT_AGREEMENT": "true"}, "ints": {}, "floats": {}}""");
        return data;
    }
}

/// <summary>A decoded PNG with pixel lookups in screenshot coordinates (top-left origin).</summary>
internal sealed class Picture
{
    private readonly SKBitmap _bitmap;

    private Picture(SKBitmap bitmap) => _bitmap = bitmap;

    public static Picture Load(string path)
    {
        Assert.True(System.IO.File.Exists(path), $"no picture at {path}");
        var bitmap = SKBitmap.Decode(path);
        // Decode returns null for a file it cannot read as an image, so the test stops here and
        // not at the first pixel lookup.
        Assert.NotNull(bitmap);
        return new Picture(bitmap);
    }

    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var c = _bitmap.GetPixel(x, y);
        return (c.Red, c.Green, c.Blue);
    }

    /// <summary>
    /// Samples every step-th pixel both ways, alpha included: a step of 4 on 1920 x 1080 reads 480
    /// x 270 points. The step must be above zero, or the loops do not advance.
    /// </summary>
    public int DistinctColours(int step)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < Height; y += step)
        for (int x = 0; x < Width; x += step)
            seen.Add((uint)_bitmap.GetPixel(x, y));
        return seen.Count;
    }
}

internal static class Colour
{
    /// <summary>A 0..1 colour as the bytes a PNG of it holds.</summary>
    public static (byte R, byte G, byte B) Bytes(System.Numerics.Vector4 c) =>
        ((byte)Math.Round(c.X * 255), (byte)Math.Round(c.Y * 255), (byte)Math.Round(c.Z * 255));

    /// <summary>
    /// Each channel is judged by itself, limit included: with a tolerance of 8, an expected 100
    /// accepts 92 to 108 and refuses 109. Bytes widen to int first, so a negative difference does
    /// not wrap.
    /// </summary>
    public static bool IsNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, int tolerance) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
        && Math.Abs(expected.B - actual.B) <= tolerance;

    public static void Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, int tolerance, string where) =>
        Assert.True(IsNear(expected, actual, tolerance), $"{where}: expected {expected} (±{tolerance}), got {actual}");
}
