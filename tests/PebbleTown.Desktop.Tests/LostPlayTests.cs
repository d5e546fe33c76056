/*
 * Runs the built app as a separate process, drives it with a script of timed pointer steps, and
 * judges it by its log, its exit code, the room files it leaves and its screenshots. The signal
 * and kill tests use RunningApp, since they must act while the app is still running; they wait for
 * the log line of the block's landing before they end it. The other runs go through App.Run and
 * are examined after the app has ended. Each test gets its own data folder, and the shared
 * collection keeps these tests from running beside others that need the display.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace PebbleTown.Desktop.Tests;

/// <summary>
/// The real app ended the ways a computer ends it: a signal from the session or the shell, a kill
/// with no chance to save; and the road through a portal and back by a signpost.
/// </summary>
[Collection(nameof(AloneOnTheDisplay))]
public class LostPlayTests
{
    /// <summary>
    /// The screen's 1080 rows show 12.2 world units, about 88.5 pixels to a unit.
    /// </summary>
    private const double PixelsPerUnit = 1080 / 12.2;

    /// <summary>
    /// World Y grows upwards and screen Y downwards, hence the minus. World 0,-5.5 is the centre at
    /// 960,540, and the drop point -6.6,-9.0 comes to 376,850.
    /// </summary>
    private static (int X, int Y) ScreenFromTop(double worldX, double worldY) =>
        ((int)Math.Round(960 + worldX * PixelsPerUnit), (int)Math.Round(540 - (worldY + 5.5) * PixelsPerUnit));

    // The sandbox's block, from its packed place to a free spot of the floor band, then a long wait.
    private static string MoveTheBlockThenWait(double seconds)
    {
        var grab = ScreenFromTop(-6.5, -10.55);
        var drop = ScreenFromTop(-6.6, -9.0);
        // The two moves at one and two thirds of the way make the block travel as under a finger
        // instead of jumping: from 385,987 through 382,941 and 379,895 to 376,850. The wait before
        // the release leaves it time to arrive.
        return $"""
            wait 0.5
            press {grab.X} {grab.Y}
            wait 0.1
            move {(grab.X * 2 + drop.X) / 3} {(grab.Y * 2 + drop.Y) / 3}
            move {(grab.X + drop.X * 2) / 3} {(grab.Y + drop.Y * 2) / 3}
            move {drop.X} {drop.Y}
            wait 0.6
            release {drop.X} {drop.Y}
            wait {seconds}
            quit

            """;
    }

    /// <summary>
    /// Process.Kill ends a process outright on Unix, so a signal that the app can answer has to go
    /// through libc. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>The app as a process of its own, its output read as it comes.</summary>
    private sealed class RunningApp : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// The two buffers are filled from the reader callbacks while the test thread reads them,
        /// so each is touched only under its own lock.
        /// </summary>
        private readonly StringBuilder _out = new();
        private readonly StringBuilder _err = new();

        public RunningApp(params string[] args)
        {
            // Redirecting the output requires UseShellExecute to be false. The arguments go
            // through ArgumentList, which keeps a path with spaces in one piece.
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetTempPath(),
            };
            start.ArgumentList.Add(App.AssemblyPath);
            foreach (var a in args) start.ArgumentList.Add(a);
            _process = Process.Start(start) ?? throw new InvalidOperationException("could not start the app");
            // The handlers are attached before reading begins, so no early line is missed. Reading
            // both streams as they come also keeps the app from blocking on a full pipe.
            _process.OutputDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { lock (_err) _err.AppendLine(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Id => _process.Id;

        public string Stdout
        {
            get { lock (_out) return _out.ToString(); }
        }

        /// <summary>
        /// Looks for the text anywhere in the output so far, ten times a second. It fails at the
        /// time limit, or sooner if the app has ended, since waiting on would then be pointless.
        /// </summary>
        public void WaitFor(string line)
        {
            var until = DateTime.UtcNow + App.TimeOut;
            while (!Stdout.Contains(line, StringComparison.Ordinal))
            {
                if (_process.HasExited || DateTime.UtcNow > until) Assert.Fail($"never logged \"{line}\"\n{this}");
                Thread.Sleep(100);
            }
        }

        public int WaitForExit()
        {
            if (!_process.WaitForExit(App.TimeOut))
            {
                // Killed before the failure is raised, so that a hung app does not keep the
                // display.
                _process.Kill(entireProcessTree: true);
                Assert.Fail($"the app did not end\n{this}");
            }
            // The wait with a time limit can return before the last output callbacks have run; the
            // one without a limit also waits for the redirected output to end, so Stdout is
            // complete for the checks that follow.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void KillHard() => _process.Kill(entireProcessTree: true);

        public override string ToString()
        {
            // Takes the error lock and then, through Stdout, the output lock. The callbacks hold
            // only one lock at a time, so this cannot deadlock with them.
            lock (_err) return $"--- stdout ---\n{Stdout}\n--- stderr ---\n{_err}";
        }

        public void Dispose()
        {
            // A failed assertion leaves the using block with the app still running; it must not
            // outlive its test.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    private static (double X, double Y) SavedBlock(string data)
    {
        var file = Path.Combine(data, "Storage", "premade_rooms", "Sandbox.json");
        Assert.True(File.Exists(file), "no room file was written");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // Single also checks the file: it throws if the block is missing or saved twice.
        var block = doc.RootElement.GetProperty("items").EnumerateArray().Single(i => i.GetProperty("name").GetString() == "Block");
        var pos = block.GetProperty("pos");
        return (pos[0].GetDouble(), pos[1].GetDouble());
    }

    // The block lands on the floor band just under the drop point; its packed place is much lower.
    private static void BlockWasMoved((double X, double Y) block, string why)
    {
        // The height is what tells the two places apart: the block was gripped at -6.5,-10.55,
        // which would pass the test on X but not the one on Y.
        Assert.True(Math.Abs(block.X - -6.6) < 0.3 && block.Y > -9.6, $"{why}: the block is saved at {block}");
    }

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void ASignalSavesTheRoomAsAWindowCloseWouldAndTheNextRunFindsTheMove(string name, int signal)
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string script = temp.File("move.txt");
        // The 50 seconds keep the script from reaching its own quit before the signal arrives.
        File.WriteAllText(script, MoveTheBlockThenWait(50));
        using (var app = new RunningApp("--scene", "Sandbox", "--script", script, "--data", data))
        {
            app.WaitFor("Block handled By Floor");
            Assert.Equal(0, kill(app.Id, signal));
            // Exit code 0 shows that the app handled the signal; one killed by a signal's default
            // action reports a nonzero code.
            Assert.True(app.WaitForExit() == 0, app.ToString());
            Assert.Contains($"game: {name} received", app.Stdout);
            // The pause has to be logged before the quit, the order in which an orderly close
            // goes.
            int pause = app.Stdout.IndexOf("game: paused", StringComparison.Ordinal);
            Assert.True(pause >= 0 && app.Stdout.IndexOf("game: quit", StringComparison.Ordinal) > pause, app.ToString());
        }
        BlockWasMoved(SavedBlock(data), "after the signal");

        // The next run rebuilds the room from that file and writes it again as it found it.
        File.Delete(script);
        // Run without the script, so nothing moves the block again and its place can only come
        // from the saved file.
        var again = App.Run("--scene", "Sandbox", "--frames", "90", "--data", data);
        Assert.True(again.ExitCode == 0, again.ToString());
        BlockWasMoved(SavedBlock(data), "after the second run");
    }

    [Fact]
    public void AKillTwelveSecondsAfterAMoveKeepsTheMove()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string script = temp.File("move.txt");
        File.WriteAllText(script, MoveTheBlockThenWait(50));
        using var app = new RunningApp("--scene", "Sandbox", "--script", script, "--data", data);
        app.WaitFor("Block handled By Floor");
        // The app is left alone long enough to have written the room while running; nothing after
        // the kill can save it.
        Thread.Sleep(TimeSpan.FromSeconds(12));
        app.KillHard();
        app.WaitForExit();
        // No pause was logged, so the file read next was not written on the way out.
        Assert.DoesNotContain("game: paused", app.Stdout);
        BlockWasMoved(SavedBlock(data), "after the kill");
    }

    [Fact]
    public void ThroughTheGardensPortalAndBackByTheSandboxSignpostTheGardenIsTheSame()
    {
        Display.Require();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string before = temp.File("garden.png"), after = temp.File("garden again.png");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"strings": {"CONSENT_AGREEMENT": "true", "TutorialState": "Completed"}, "ints": {}, "floats": {}}""");
        // The garden's portal, and the sandbox's signpost back (their touch boxes' centres).
        var portal = ScreenFromTop(-6.7, -9.5);
        var sign = ScreenFromTop(-8.9, -7.8);
        string script = temp.File("road.txt");
        File.WriteAllText(script, $"""
            wait 10
            tap 960 580
            wait 4
            tap 500 700
            wait 4
            tap 1332 611
            wait 6
            screenshot {before}
            tap {portal.X} {portal.Y}
            wait 6
            tap {sign.X} {sign.Y}
            wait 8
            screenshot {after}
            key escape
            wait 4
            quit
            """);
        // No scene is named here: the script's first taps walk from the app's start to the garden.
        var run = App.Run("--script", script, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("is not a room of", run.Stdout);
        // Backslashes are turned so that the names compare alike on every system, and the filter
        // passes over stored files that are not rooms. Exactly two rooms may remain, so a visit
        // saved under a wrong name fails here.
        var rooms = Directory.GetFiles(Path.Combine(data, "Storage"), "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(data, "Storage"), f).Replace('\\', '/'))
            .Where(f => f.Contains("rooms", StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(["premade_rooms/Garden.json", "premade_rooms/Sandbox.json"], rooms);

        // The same garden, not an empty room of that scene: its ball (from the garden's file) and a
        // coarse grid over the scenery above the buttons and the banner.
        var first = Picture.Load(before);
        var second = Picture.Load(after);
        var ball = ScreenFromTop(-3.0, -9.8);
        var points = new List<(int X, int Y)> { ball };
        // Rows 100 to 700 and columns 100 to 1900 make 40 points; the ball, at 694,921, lies below
        // them and is added by itself.
        for (int y = 100; y < 800; y += 200)
        for (int x = 100; x < 1920; x += 200)
            points.Add((x, y));
        foreach (var (x, y) in points)
        {
            var a = first.At(x, y);
            var b = second.At(x, y);
            // The three channel differences are added up, so 19 in each (57) passes and 20 in each
            // (60) does not. This leaves room for small changes between two moments of the same
            // scene.
            int d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            Assert.True(d < 60, $"the garden looks different at {x},{y} after the round trip: {a} then {b}");
        }
    }
}
