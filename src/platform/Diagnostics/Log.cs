using System.Globalization;
using System.Text;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Platform.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The one log of the game: console plus an optional file in the data folder.
/// Debug lines (per-frame chatter) are off unless switched on.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? _file;
    private static bool _toStandardError;
    private static readonly AsyncLocal<List<LogEntry>?> CaptureSink = new();

    public static bool DebugEnabled { get; set; }

    /// <summary>Console output can be muted (tests, benchmarks); captures and the file still see every line.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Raised for every line written (any thread).</summary>
    public static event Action<LogEntry>? Written;

    public static void Debug(string message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string message, Exception e) => Write(LogLevel.Error, message + ": " + e);

    /// <summary>
    /// Sends every following line to a file (appending). Null closes it. Only a regular file is
    /// opened (a named pipe would hold the start for ever); when the file cannot be used, every
    /// line goes to stderr instead.
    /// </summary>
    public static void SetFile(string? path)
    {
        var what = "";
        var kind = path == null ? FileNodeKind.Missing : FileNodes.KindOf(path, out what);
        string? problem = null;
        lock (Gate)
        {
            DropFile();
            _toStandardError = false;
            if (path == null) return;
            if (kind is FileNodeKind.Special or FileNodeKind.Folder)
            {
                problem = $"cannot log to {path}: it is {(kind == FileNodeKind.Folder ? "a folder" : what + ", not a regular file")}";
            }
            else
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                    _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                    {
                        AutoFlush = true,
                    };
                }
                catch (Exception e)
                {
                    problem = $"cannot open log file {path}: {e.Message}";
                }
            }

            _toStandardError = problem != null;
        }

        if (problem != null) Write(LogLevel.Error, "Log: " + problem + "; the log goes to stderr");
    }

    /// <summary>
    /// Collects the lines logged by the current async flow (a test) until disposed.
    /// Flows are separate, so tests running in parallel do not see each other's lines.
    /// </summary>
    public static LogCapture Capture()
    {
        var list = new List<LogEntry>();
        var previous = CaptureSink.Value;
        CaptureSink.Value = list;
        return new LogCapture(list, previous);
    }

    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogEntry>? _previous;
        internal LogCapture(List<LogEntry> entries, List<LogEntry>? previous)
        {
            Entries = entries;
            _previous = previous;
        }

        public List<LogEntry> Entries { get; }
        public IEnumerable<LogEntry> Problems => Entries.Where(e => e.Level >= LogLevel.Warning);
        public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
        public void Dispose() => CaptureSink.Value = _previous;
    }

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        CaptureSink.Value?.Add(entry);
        var line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {message}";
        string? failure = null;
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                if (level >= LogLevel.Warning || _toStandardError) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            try
            {
                _file?.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk must not end the game: the log goes on on stderr.
                failure = e.Message;
                DropFile();
            }
        }
        Written?.Invoke(entry);
        if (failure != null) Write(LogLevel.Error, $"Log: cannot write the log file ({failure}); the log goes to stderr");
    }

    /// <summary>Test seam: the log file's writer (null closes it).</summary>
    internal static void SetFileWriter(TextWriter? writer)
    {
        lock (Gate)
        {
            DropFile();
            _file = writer;
            _toStandardError = false;
        }
    }

    private static void DropFile()
    {
        var file = _file;
        _file = null;
        _toStandardError = true;
        try
        {
            file?.Dispose();
        }
        catch (Exception)
        {
            // Its last buffered line cannot be written either.
        }
    }
}
