using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Storage;

public enum DataFolderLockState
{
    /// <summary>This game holds the folder.</summary>
    Held,
    /// <summary>Another running copy of the game holds the folder.</summary>
    InUse,
    /// <summary>No lock could be taken (the folder cannot be written); the game runs without one.</summary>
    Unavailable,
}

/// <summary>
/// One game per data folder: an exclusive lock on "pebbletown.lock" in the folder, held open while
/// the game runs. The system drops the lock when the game ends, crashed or not, so a stale lock
/// never keeps the next start out. The file itself stays (removing it would let two copies lock two
/// different files).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pebbletown.lock";

    private FileStream? _stream;

    private DataFolderLock(string path, DataFolderLockState state, string reason, FileStream? stream)
    {
        Path = path;
        State = state;
        Reason = reason;
        _stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    public DataFolderLockState State { get; }

    /// <summary>Why the lock is not held ("" when it is).</summary>
    public string Reason { get; }

    /// <summary>
    /// Takes the lock of the data folder root, creating the folder and the lock file when missing.
    /// Writes nothing when another copy holds it. A pipe or device in the lock file's place is
    /// replaced; an existing lock file in a read-only folder is still locked.
    /// </summary>
    public static DataFolderLock Take(string root)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(root), FileName);
        var rootKind = FileNodes.KindOf(root, out _);
        if (rootKind is FileNodeKind.File or FileNodeKind.Special)
            return Unavailable(path, "the data folder is not a folder");

        switch (FileNodes.KindOf(path, out var what))
        {
            case FileNodeKind.Folder:
                return Unavailable(path, $"{path} is a folder");
            case FileNodeKind.Special:
                try
                {
                    File.Delete(path);
                    Log.Warning($"Data folder: {path} was {what}, not a regular file; replaced");
                }
                catch (Exception e)
                {
                    return Unavailable(path, $"{path} is {what} and cannot be replaced: {e.Message}");
                }

                break;
        }

        try
        {
            Directory.CreateDirectory(root);
            return Locked(path, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new DataFolderLock(path, DataFolderLockState.InUse, "the game is already running with this folder", null);
        }
        catch (Exception first) when (first is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written may still hold the lock file of an earlier start.
            if (!FileNodes.IsFile(path)) return Unavailable(path, first.Message);
            try
            {
                return Locked(path, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                return new DataFolderLock(path, DataFolderLockState.InUse, "the game is already running with this folder", null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Unavailable(path, first.Message);
            }
        }
    }

    /// <summary>Lets the folder go (the system does the same when the game ends).</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }

    private static DataFolderLock Locked(string path, FileStream stream)
    {
        Log.Info($"Data folder: locked {path}");
        return new DataFolderLock(path, DataFolderLockState.Held, "", stream);
    }

    private static DataFolderLock Unavailable(string path, string reason)
    {
        Log.Warning($"Data folder: cannot lock {path} ({reason}); another copy of the game could use the folder at the same time");
        return new DataFolderLock(path, DataFolderLockState.Unavailable, reason, null);
    }

    /// <summary>The error the system gives when another open file holds the lock (EWOULDBLOCK; a sharing violation on Windows).</summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        var code = e.HResult;
        if (OperatingSystem.IsWindows()) return (code & 0xFFFF) is 32 or 33;
        return code == (OperatingSystem.IsLinux() ? 11 : 35);
    }
}
