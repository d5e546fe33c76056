using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Storage;

/// <summary>
/// The folder the game keeps its data in: saved rooms and made things under "Storage/", the stored
/// settings and the logs beside it, the lock file that keeps a second copy of the game out
/// ("pebbletown.lock") and the copy a data-layout reset keeps of the store ("Storage.before-reset"). Chosen, first match wins, from the <c>--data DIR</c> argument,
/// the PEBBLETOWN_DATA variable, $XDG_DATA_HOME/PebbleTown, or ~/.local/share/PebbleTown.
/// Nothing is created until <see cref="EnsureExists"/> or the first write.
/// </summary>
public sealed class DataFolder
{
    public const string EnvironmentVariable = "PEBBLETOWN_DATA";
    public const string CommandLineOption = "--data";
    public const string AppFolderName = "PebbleTown";
    public const string StorageFolderName = "Storage";
    public const string SettingsFileName = "settings.json";

    /// <summary>Written and removed again by <see cref="CheckWritable"/>.</summary>
    public const string WriteCheckFileName = ".pebble-write-check";

    private const int WriteCheckBytes = 4096;

    private DataFiles? _files;
    private DataFiles? _storage;
    private string? _rootProblem;

    /// <summary>A data folder at an explicit place (tests use a fresh temporary folder).</summary>
    public DataFolder(string root) : this(root, "given")
    {
    }

    private DataFolder(string root, string source)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Source = source;
    }

    public string Root { get; }

    /// <summary>Where the root came from: "--data", "PEBBLETOWN_DATA", "XDG_DATA_HOME", "home" or "given".</summary>
    public string Source { get; }

    /// <summary>The store folder inside the root ("Storage").</summary>
    public string StoragePath => Path.Combine(Root, StorageFolderName);

    /// <summary>The stored settings file, beside "Storage/".</summary>
    public string SettingsPath => Path.Combine(Root, SettingsFileName);

    /// <summary>Files anywhere in the data folder (settings, logs, downloads).</summary>
    public DataFiles Files => _files ??= new DataFiles(Root);

    /// <summary>Files of the store: paths here are relative to "Storage/".</summary>
    public DataFiles Storage => _storage ??= new DataFiles(StoragePath);

    /// <summary>Creates the root and "Storage/" when missing; false (logged) when that fails.</summary>
    public bool EnsureExists() => TryCreate(out _);

    /// <summary>
    /// Why play cannot be saved here, or null: the reason <see cref="CheckWritable"/> found, else
    /// that of the latest failed write (cleared by the next write that works).
    /// </summary>
    public string? WriteProblem => _rootProblem ?? Storage.LastWriteProblem ?? Files.LastWriteProblem;

    /// <summary>
    /// Makes sure saves can be written: creates the folders and writes (flushed) and removes a small
    /// file in "Storage/". When that fails (a file given as the folder, a read-only folder, a full
    /// disk) the log names the folder and the reason, <see cref="WriteProblem"/> keeps it, and false
    /// is returned; the game then plays without saving.
    /// </summary>
    public bool CheckWritable()
    {
        _rootProblem = null;
        if (!TryCreate(out var problem))
        {
            _rootProblem = problem;
        }
        else if (Storage.WriteBytes(WriteCheckFileName, new byte[WriteCheckBytes]))
        {
            Storage.Delete(WriteCheckFileName);
        }

        var reason = WriteProblem;
        if (reason == null) return true;
        Log.Error($"Data folder: {Root} cannot be written ({reason}); play will not be saved");
        return false;
    }

    /// <summary>Removes what interrupted writes left anywhere in the data folder (settings beside "Storage/" too).</summary>
    public int RemoveLeftoverTemporaryFiles() => Files.RemoveLeftoverTemporaryFiles();

    private bool TryCreate(out string problem)
    {
        problem = "";
        var kind = FileNodes.KindOf(Root, out var what);
        if (kind is FileNodeKind.File or FileNodeKind.Special)
        {
            problem = kind == FileNodeKind.File ? "it is a file, not a folder" : $"it is {what}, not a folder";
            Log.Error($"Data folder: cannot use {Root}: {problem}");
            return false;
        }

        try
        {
            Directory.CreateDirectory(StoragePath);
            return true;
        }
        catch (Exception e)
        {
            problem = e.Message;
            Log.Error($"Data folder: cannot create {StoragePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Picks the data folder. explicitRoot is the <c>--data</c> value, if any. A relative folder
    /// given by the player (argument or PEBBLETOWN_DATA) is taken from the working directory, as
    /// shells do; a relative XDG_DATA_HOME is ignored, as the XDG rules say. environment replaces
    /// the process environment (tests).
    /// </summary>
    public static DataFolder Resolve(string? explicitRoot = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var fromVariable = environment(EnvironmentVariable);
        DataFolder folder;
        if (!string.IsNullOrWhiteSpace(explicitRoot))
        {
            folder = new DataFolder(explicitRoot, CommandLineOption);
        }
        else if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            folder = new DataFolder(fromVariable, EnvironmentVariable);
        }
        else
        {
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && !Path.IsPathRooted(xdg))
            {
                Log.Warning($"Data folder: XDG_DATA_HOME \"{xdg}\" is not an absolute path; ignored");
                xdg = null;
            }

            if (!string.IsNullOrEmpty(xdg))
            {
                folder = new DataFolder(Path.Combine(xdg, AppFolderName), "XDG_DATA_HOME");
            }
            else
            {
                var home = environment("HOME");
                if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home))
                {
                    home = Path.Combine(Path.GetTempPath(), "PebbleTown-home");
                    Log.Warning($"Data folder: no home folder is known; using {home}");
                }

                folder = new DataFolder(Path.Combine(home, ".local", "share", AppFolderName), "home");
            }
        }

        Log.Info($"Data folder: {folder.Root} (from {folder.Source})");
        return folder;
    }

    /// <summary><see cref="Resolve"/> with the <c>--data DIR</c> (or <c>--data=DIR</c>) value found in args.</summary>
    public static DataFolder FromCommandLine(IReadOnlyList<string> args, Func<string, string?>? environment = null) =>
        Resolve(FindDataArgument(args), environment);

    /// <summary>The value of <c>--data DIR</c> or <c>--data=DIR</c>, or null. A trailing <c>--data</c> with no value is logged.</summary>
    public static string? FindDataArgument(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == CommandLineOption)
            {
                if (i + 1 < args.Count) return args[i + 1];
                Log.Warning("Data folder: --data needs a folder after it; ignored");
                return null;
            }

            if (arg.StartsWith(CommandLineOption + "=", StringComparison.Ordinal)) return arg[(CommandLineOption.Length + 1)..];
        }

        return null;
    }
}
