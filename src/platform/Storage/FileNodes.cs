using System.Runtime.InteropServices;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Storage;

public enum FileNodeKind
{
    Missing,
    /// <summary>A regular file (or a link to one).</summary>
    File,
    Folder,
    /// <summary>A named pipe, device or socket: opening one can block for ever or never end.</summary>
    Special,
}

/// <summary>
/// Asks the system what a path names. The base library reports a named pipe or a device as an
/// ordinary file, and opening a pipe with no writer waits for ever, so every file the game reads
/// or writes in its data folder is checked here first. Links are followed.
/// </summary>
public static class FileNodes
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int ENAMETOOLONG = 36;
    private const int ELOOP = 40;

    private const int TypeMask = 0xF000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharDevice = 0x2000;
    private const int TypeFolder = 0x4000;
    private const int TypeBlockDevice = 0x6000;
    private const int TypeFile = 0x8000;
    private const int TypeSocket = 0xC000;

    private static bool _nativeUnavailable;

    /// <summary>What path names; for <see cref="FileNodeKind.Special"/> what says which kind ("a named pipe (FIFO)").</summary>
    public static FileNodeKind KindOf(string path, out string what)
    {
        what = "";
        if (!_nativeUnavailable && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            var mode = -1;
            try
            {
                mode = NativeMode(path);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _nativeUnavailable = true;
                Log.Warning($"Storage: the system cannot say what kind of file a path is ({e.Message}); named pipes are not told from files");
            }

            if (mode == -2) return FileNodeKind.Missing;
            if (mode >= 0) return FromMode(mode, out what);
        }

        if (Directory.Exists(path)) return FileNodeKind.Folder;
        if (!System.IO.File.Exists(path)) return FileNodeKind.Missing;
        if (OperatingSystem.IsWindows() && (System.IO.File.GetAttributes(path) & FileAttributes.Device) != 0)
        {
            what = "a device";
            return FileNodeKind.Special;
        }

        return FileNodeKind.File;
    }

    /// <summary>True when path is a regular file (or a link to one).</summary>
    public static bool IsFile(string path) => KindOf(path, out _) == FileNodeKind.File;

    /// <summary>
    /// Flushes a folder's entries to disk, so a file renamed into it survives a power loss under its
    /// new name. False with the reason when that failed; true where the system has no such step.
    /// </summary>
    public static bool SyncFolder(string folder, out string error)
    {
        error = "";
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || _nativeUnavailable) return true;
        try
        {
            var flags = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000; // O_RDONLY | O_CLOEXEC
            var fd = Native.open(folder, flags);
            if (fd < 0)
            {
                error = Describe(Marshal.GetLastPInvokeError());
                return false;
            }

            var synced = Native.fsync(fd) == 0;
            if (!synced) error = Describe(Marshal.GetLastPInvokeError());
            Native.close(fd);
            return synced;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _nativeUnavailable = true;
            Log.Warning($"Storage: folders cannot be flushed to disk here ({e.Message})");
            return true;
        }
    }

    internal static FileNodeKind FromMode(int mode, out string what)
    {
        what = "";
        switch (mode & TypeMask)
        {
            case TypeFile: return FileNodeKind.File;
            case TypeFolder: return FileNodeKind.Folder;
            case TypeFifo: what = "a named pipe (FIFO)"; break;
            case TypeCharDevice: what = "a character device"; break;
            case TypeBlockDevice: what = "a block device"; break;
            case TypeSocket: what = "a socket"; break;
            default: what = "a special file"; break;
        }

        return FileNodeKind.Special;
    }

    /// <summary>The st_mode of path (links followed); -2 when nothing is there; -1 when the system could not tell.</summary>
    private static int NativeMode(string path)
    {
        int result;
        int mode;
        if (OperatingSystem.IsLinux())
        {
            // statx has one layout on every Linux architecture: stx_mode is the 16 bits at offset 28.
            var buffer = new byte[256];
            result = Native.statx(AtFdCwd, path, 0, StatxType, buffer);
            mode = BitConverter.ToUInt16(buffer, 28);
        }
        else
        {
            // macOS struct stat with 64-bit inodes: st_dev (4 bytes), then st_mode (16 bits).
            var buffer = new byte[512];
            result = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? Native.stat(path, buffer) : Native.stat64(path, buffer);
            mode = BitConverter.ToUInt16(buffer, 4);
        }

        if (result == 0) return mode;
        var errno = Marshal.GetLastPInvokeError();
        return errno is ENOENT or ENOTDIR or ENAMETOOLONG or ELOOP || (OperatingSystem.IsMacOS() && errno is 62 or 63) ? -2 : -1;
    }

    private static string Describe(int errno) => $"error {errno} ({Marshal.GetPInvokeErrorMessage(errno)})";

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
        public static extern int stat64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
