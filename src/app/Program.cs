/*
 * Starts the game from the command line and turns the outcome into an exit code. Main first runs
 * the checks that can refuse a start: options, script, scene and the lock on the data folder. Only
 * then does it open the log, listen for quit signals, start the pictures and open the window,
 * which runs the driver built by CreateDriver. The lock and the signal listener are using
 * declarations, so they are released after the window has closed.
 */
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input.Scripting;
using PebbleTown.Platform.MonoGame;
using PebbleTown.Platform.Storage;

namespace PebbleTown.App;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    /// <summary>
    /// Covers an unreadable or malformed script and an unknown scene as well as bad options.
    /// </summary>
    public const int ExitUsage = 2;
    public const int ExitFolderInUse = 3;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error) || options == null)
        {
            Console.Error.WriteLine($"PebbleTown: {error}");
            Console.Error.WriteLine("run with --help to see the options");
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        // Stays null for normal play; CreateDriver picks the input source by it. Parsing here lets
        // a bad script end the run before the folder is locked or a window opens.
        IReadOnlyList<ScriptCommand>? script = null;
        if (options.ScriptPath != null)
        {
            script = LoadScript(options.ScriptPath);
            if (script == null) return ExitUsage;
        }

        if (!SceneIsKnown(options)) return ExitUsage;
        // Held until Main returns, so the folder stays locked while the game quits, saves and
        // closes its window. Only InUse stops the start; another state lets it go on.
        using var folderLock = LockDataFolder(options);
        if (folderLock.State == DataFolderLockState.InUse) return ExitFolderInUse;

        OpenLog(options);
        // Sets QuitSignals.Current, which GameRuntime.QuitRequested polls, so it has to come
        // before the window runs.
        using var quitSignals = QuitSignals.Listen();
        var sprites = GameRuntime.StartSprites(options);

        DesktopWindow window;
        // This try covers only opening the window, whose failure goes to stderr with a hint.
        // Failures while it runs are caught further down and logged.
        try
        {
            window = new DesktopWindow(new DesktopWindowSettings
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                ExitAfterFrames = options.Frames,
                FinalScreenshotPath = options.ScreenshotPath,
            });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"PebbleTown: cannot open a window ({e.Message}).");
            // With neither an X11 nor a Wayland display named, the hint is a virtual screen; with
            // either one set, it is the display and OpenGL.
            Console.Error.WriteLine(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display is set: on a machine without a screen, run under a virtual one, for example: xvfb-run -a dotnet run --project src/app"
                : "Check that the display works and offers OpenGL.");
            return ExitFailed;
        }

        int exitCode = ExitOk;
        using (window)
        {
            try
            {
                // The driver is built through a callback because it needs the opened window's
                // input and backend.
                window.Run(w => CreateDriver(options, script, w, sprites));
            }
            catch (Exception e)
            {
                Log.Error("the window stopped", e);
                exitCode = ExitFailed;
            }
            // Errors the window survived still fail the run: one unwritten screenshot is enough
            // for exit code 1. The ExitOk test avoids a second report after an exception.
            if (exitCode == ExitOk && (window.ScreenshotFailures > 0 || window.FrameErrors > 0))
            {
                Console.Error.WriteLine($"PebbleTown: {window.FrameErrors} frame error(s), {window.ScreenshotFailures} screenshot(s) not written; see the log");
                exitCode = ExitFailed;
            }
            // Must be the last step inside the using block: the ten seconds then cover the
            // window's Dispose and no play time, and exitCode is final when it is copied. The
            // watchdog is a background thread, so a normal return from Main ends it unfired.
            ClosingWatchdog.Arm(exitCode);
        }
        return exitCode;
    }

    /// <summary>The one place that decides what the window runs.</summary>
    private static IFrameDriver CreateDriver(AppOptions options, IReadOnlyList<ScriptCommand>? script, DesktopWindow window, Platform.Graphics.SpriteCache sprites)
    {
        if (script == null) return GameRuntime.Start(options, window.Input, window, sprites);

        // The runner and the game share this one object, so the game takes its input from the
        // script in place of the window.
        var input = new ScriptedInputSource();
        var runner = new ScriptRunner(script, input);
        // Connected before the driver is handed over, so a screenshot asked for by the first
        // command reaches the window.
        runner.ScreenshotRequested += window.RequestScreenshot;
        return new ScriptedFrameDriver(GameRuntime.Start(options, input, window, sprites), runner);
    }

    /// <summary>
    /// Null means the reason is already on stderr, so the caller only has to return.
    /// </summary>
    private static IReadOnlyList<ScriptCommand>? LoadScript(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"PebbleTown: cannot read script {path}: {e.Message}");
            return null;
        }
        try
        {
            return ScriptParser.Parse(text, path);
        }
        catch (ScriptFormatException e)
        {
            // One exception carries a list of errors, so a script with three mistakes shows them
            // all in one run.
            foreach (var line in e.Errors) Console.Error.WriteLine($"PebbleTown: {path} {line}");
            return null;
        }
    }

    /// <summary>An unknown --scene is refused before any window opens, with the names that exist.</summary>
    private static bool SceneIsKnown(AppOptions options)
    {
        // Without --scene there is nothing to check, and no content is opened here.
        if (options.Scene == null) return true;
        var content = new ContentLibrary();
        // The bundle is opened before the scene is looked up; if it cannot be opened, the name is
        // refused as unknown.
        if (content.OpenBundle(GameStart.ScenesBundle) != null && content.HasScene(options.Scene)) return true;
        Console.Error.WriteLine($"PebbleTown: no scene named '{options.Scene}'");
        Console.Error.WriteLine("known scenes: " + string.Join(", ", content.SceneNames));
        return false;
    }

    /// <summary>
    /// One game per data folder. A second copy says so in the log and on stderr before it has
    /// written anything (the log file is not open yet) and ends.
    /// </summary>
    private static DataFolderLock LockDataFolder(AppOptions options)
    {
        var root = DataDirectory(options);
        var folderLock = DataFolderLock.Take(root);
        if (folderLock.State == DataFolderLockState.InUse)
        {
            Log.Error($"Data folder: {root} is in use: the game is already running with this folder; this copy ends without writing anything");
            Console.Error.WriteLine($"PebbleTown: the game is already running with the data folder {root}");
        }
        // Returned even when the folder is in use: the caller reads State and disposes the lock
        // either way.
        return folderLock;
    }

    /// <summary>--data, else PEBBLETOWN_DATA, else $XDG_DATA_HOME/PebbleTown, else ~/.local/share/PebbleTown.</summary>
    public static string DataDirectory(AppOptions options) => DataFolder.Resolve(options.DataDirectory).Root;

    private static void OpenLog(AppOptions options)
    {
        // Resolved by the same call as the lock's root, so the log lands in the folder this
        // process has locked.
        string folder = DataDirectory(options);
        try
        {
            Directory.CreateDirectory(folder);
            Log.SetFile(Path.Combine(folder, "pebbletown.log"));
        }
        catch (Exception e)
        {
            // A failure here does not stop the start; only the log file is lost.
            Log.Warning($"data folder {folder} is not usable ({e.Message}); logging to the console only");
        }
    }
}
