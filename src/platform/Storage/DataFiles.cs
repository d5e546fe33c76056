using System.Text;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Storage;

public enum JsonFileStatus
{
    Loaded,
    /// <summary>No such file.</summary>
    Missing,
    /// <summary>The file is not valid JSON; it was kept aside with a ".corrupt" suffix.</summary>
    Corrupt,
    /// <summary>The path was refused or the file could not be read (logged).</summary>
    Unreadable,
}

/// <summary>
/// Files under one root folder (the data folder or its "Storage/").
/// <para>
/// Paths are relative to the root, with "/" (or "\") between folders. A path with a ".." part, a
/// rooted path outside the root, or one that leads outside through a symbolic link is refused with
/// a warning and treated as missing; an absolute path inside the root is accepted. The working
/// directory is never used. Nothing here throws: failures are logged and reported as false or null.
/// </para>
/// <para>
/// Every write is atomic: the data goes to a temporary file in the same folder, is flushed to disk,
/// and is then renamed over the target, and the folder is flushed too, so a crash or a power loss
/// leaves either the old file or the new one.
/// </para>
/// <para>
/// Only regular files are read: a named pipe, a device or a socket where a file should be is
/// logged once and treated as missing (opening a pipe would wait for ever); a write replaces it.
/// </para>
/// </summary>
public sealed class DataFiles
{
    /// <summary>Ends the name of a write in progress; such files are never listed.</summary>
    internal const string TempSuffix = ".pebble-tmp";

    /// <summary>Ends the name of a file kept aside because it could not be read.</summary>
    public const string CorruptSuffix = ".corrupt";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private string? _realRoot;
    private readonly HashSet<string> _warnedSpecial = new(StringComparer.Ordinal);
    private string? _lastWriteProblem;

    public DataFiles(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    public string Root { get; }

    /// <summary>
    /// Test seam: runs after the first half of a write's bytes reached the temporary file, with the
    /// target path. Throwing from it simulates a write killed midway.
    /// </summary>
    internal Action<string>? MidWriteHook { get; set; }

    /// <summary>Test seam: flushes a folder's entries after a rename into it (false with the reason on failure).</summary>
    internal Func<string, (bool Synced, string Error)> SyncFolder { get; set; } =
        folder => (FileNodes.SyncFolder(folder, out var error), error);

    /// <summary>Why the latest write failed, or null when the latest write succeeded (or none was tried).</summary>
    public string? LastWriteProblem
    {
        get
        {
            lock (_warnedSpecial) return _lastWriteProblem;
        }
        private set
        {
            lock (_warnedSpecial) _lastWriteProblem = value;
        }
    }

    // ---- paths ----

    /// <summary>The absolute path for a path inside the root; false (logged) when it is refused.</summary>
    public bool TryGetFullPath(string? path, out string fullPath) => TryResolve(path, allowRoot: false, out fullPath);

    /// <summary>The root-relative form ("a/b.json") of an absolute path inside the root, or null.</summary>
    public string? ToRelativePath(string fullPath)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(fullPath));
        if (string.Equals(full, Root, PathComparison)) return "";
        return IsUnder(full, Root) ? full[(Root.Length + 1)..].Replace(Path.DirectorySeparatorChar, '/') : null;
    }

    // ---- reading ----

    /// <summary>The file's text (UTF-8; a byte-order mark is dropped), or null when missing, refused or unreadable.</summary>
    public string? ReadText(string path) => TryReadText(path, out var text) ? text : null;

    public bool TryReadText(string path, out string text)
    {
        text = "";
        if (!TryReadBytes(path, out var bytes)) return false;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        text = Utf8NoBom.GetString(span);
        return true;
    }

    /// <summary>The file's bytes, or null when missing, refused or unreadable.</summary>
    public byte[]? ReadBytes(string path) => TryReadBytes(path, out var bytes) ? bytes : null;

    public bool TryReadBytes(string path, out byte[] bytes)
    {
        bytes = [];
        if (!TryResolve(path, false, out var full) || !IsRegularFile(full, path)) return false;
        try
        {
            bytes = File.ReadAllBytes(full);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Storage: cannot read {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads and parses a JSON file. A file that is not valid JSON is logged, kept aside (see
    /// <see cref="KeepAside"/>) and reported as <see cref="JsonFileStatus.Corrupt"/>, so the next
    /// save does not destroy it. Anything but Loaded gives the absent node.
    /// </summary>
    public JSONNode ReadJson(string path, out JsonFileStatus status)
    {
        if (!TryResolve(path, false, out var full))
        {
            status = JsonFileStatus.Unreadable;
            return JSONNode.Absent;
        }

        if (!IsRegularFile(full, path))
        {
            status = JsonFileStatus.Missing;
            return JSONNode.Absent;
        }

        if (!TryReadText(path, out var text))
        {
            status = JsonFileStatus.Unreadable;
            return JSONNode.Absent;
        }

        if (JSON.TryParse(text, out var node, out var error))
        {
            status = JsonFileStatus.Loaded;
            return node;
        }

        status = JsonFileStatus.Corrupt;
        KeepAside(path, "it is not valid JSON (" + error + ")");
        return JSONNode.Absent;
    }

    // ---- writing ----

    /// <summary>Writes text as UTF-8 without a byte-order mark, creating folders; atomic.</summary>
    public bool WriteText(string path, string text) => WriteBytes(path, Utf8NoBom.GetBytes(text ?? ""));

    /// <summary>Writes the node's JSON text (compact unless pretty); atomic.</summary>
    public bool WriteJson(string path, JSONNode node, bool pretty = false) => WriteText(path, node.ToString(pretty));

    /// <summary>Writes bytes, creating folders; atomic. False (logged) when refused or failed; the old file then stays as it was.</summary>
    public bool WriteBytes(string path, ReadOnlySpan<byte> data)
    {
        if (!TryResolve(path, false, out var full)) return false;
        if (Directory.Exists(full))
        {
            Log.Warning($"Storage: cannot write {path}: it is a folder");
            LastWriteProblem = $"{path} is a folder";
            return false;
        }

        if (FileNodes.KindOf(full, out var what) == FileNodeKind.Special)
            Log.Warning($"Storage: {path} is {what}, not a regular file; the saved file takes its place");

        string? temp = null;
        try
        {
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 14))
            {
                var half = data.Length / 2;
                stream.Write(data[..half]);
                MidWriteHook?.Invoke(path);
                stream.Write(data[half..]);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
            temp = null;
            LastWriteProblem = null;
            var (synced, error) = SyncFolder(folder);
            if (!synced) Log.Warning($"Storage: wrote {path} but could not flush its folder to disk: {error}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Storage: cannot write {path} (the previous file is unchanged): {e.Message}");
            LastWriteProblem = e.Message;
            return false;
        }
        finally
        {
            if (temp != null) TryDeleteQuietly(temp);
        }
    }

    // ---- files and folders ----

    /// <summary>True when the path is an existing regular file (false for folders, pipes, devices and refused paths).</summary>
    public bool Exists(string path) => TryResolve(path, false, out var full) && IsRegularFile(full, path);

    /// <summary>True when the folder exists; "" is the root.</summary>
    public bool DirectoryExists(string folder) => TryResolve(folder, true, out var full) && Directory.Exists(full);

    /// <summary>Creates the folder and its parents; true when it exists afterwards.</summary>
    public bool CreateFolder(string folder)
    {
        if (!TryResolve(folder, true, out var full)) return false;
        try
        {
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Storage: cannot create folder {folder}: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes one file; false when it was not there, refused or could not be deleted.</summary>
    public bool Delete(string path)
    {
        if (!TryResolve(path, false, out var full) || !File.Exists(full)) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Storage: cannot delete {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes a folder (not the root); with recursive, everything in it too.</summary>
    public bool DeleteFolder(string folder, bool recursive)
    {
        if (!TryResolve(folder, false, out var full) || !Directory.Exists(full)) return false;
        try
        {
            Directory.Delete(full, recursive);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Storage: cannot delete folder {folder}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Deletes the files in a folder ("" is the root), with recursive also those in its sub-folders.
    /// keepFolders leaves the emptied sub-folders in place; otherwise they go too (the folder itself
    /// always stays). Gives the number of files deleted.
    /// </summary>
    public int DeleteAllFiles(string folder, bool recursive, bool keepFolders = true)
    {
        if (!TryResolve(folder, true, out var full) || !Directory.Exists(full)) return 0;
        var deleted = 0;
        try
        {
            foreach (var file in Directory.GetFiles(full, "*", Options(recursive)))
            {
                try
                {
                    File.Delete(file);
                    deleted++;
                }
                catch (Exception e)
                {
                    Log.Warning($"Storage: cannot delete {ToRelativePath(file)}: {e.Message}");
                }
            }

            if (recursive && !keepFolders)
            {
                foreach (var sub in Directory.GetDirectories(full))
                {
                    try
                    {
                        Directory.Delete(sub, recursive: true);
                    }
                    catch (Exception e)
                    {
                        Log.Warning($"Storage: cannot delete folder {ToRelativePath(sub)}: {e.Message}");
                    }
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Storage: cannot empty {folder}: {e.Message}");
        }

        return deleted;
    }

    /// <summary>
    /// Files in a folder ("" is the root) as root-relative paths ("CustomCharacters/SLOT_0"), sorted.
    /// pattern uses "*" and "?" on the file name. Writes in progress and files kept aside as
    /// ".corrupt" are left out. A missing folder gives an empty list.
    /// </summary>
    public IReadOnlyList<string> ListFiles(string folder, string pattern = "*", bool recursive = false)
    {
        if (!TryResolve(folder, true, out var full) || !Directory.Exists(full)) return [];
        if (string.IsNullOrEmpty(pattern) || pattern.Contains('/') || pattern.Contains('\\') || pattern.Contains(".."))
        {
            Log.Warning($"Storage: refused the file pattern \"{pattern}\": it must be a plain file name pattern");
            return [];
        }

        try
        {
            var list = new List<string>();
            foreach (var file in Directory.EnumerateFiles(full, pattern, Options(recursive)))
            {
                var name = Path.GetFileName(file);
                if (IsTemporary(name) || name.EndsWith(CorruptSuffix, StringComparison.Ordinal)) continue;
                var relative = ToRelativePath(file);
                if (relative != null && IsRegularFile(file, relative)) list.Add(relative);
            }

            list.Sort(StringComparer.Ordinal);
            return list;
        }
        catch (Exception e)
        {
            Log.Warning($"Storage: cannot list {folder}: {e.Message}");
            return [];
        }
    }

    /// <summary>The folders directly in a folder ("" is the root), as sorted root-relative paths.</summary>
    public IReadOnlyList<string> ListFolders(string folder)
    {
        if (!TryResolve(folder, true, out var full) || !Directory.Exists(full)) return [];
        try
        {
            var list = new List<string>();
            foreach (var sub in Directory.EnumerateDirectories(full, "*", Options(false)))
            {
                var relative = ToRelativePath(sub);
                if (relative != null) list.Add(relative);
            }

            list.Sort(StringComparer.Ordinal);
            return list;
        }
        catch (Exception e)
        {
            Log.Warning($"Storage: cannot list folders of {folder}: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// Renames a file that could not be read to "name.corrupt" ("name.2.corrupt", ... when taken),
    /// logging the reason given, so loaders can start from defaults without destroying the evidence. Gives the
    /// new root-relative path, or null when there was no file or it could not be moved.
    /// </summary>
    public string? KeepAside(string path, string reason)
    {
        if (!TryResolve(path, false, out var full) || !IsRegularFile(full, path)) return null;
        for (var n = 1; n < 1000; n++)
        {
            var target = n == 1 ? full + CorruptSuffix : $"{full}.{n}{CorruptSuffix}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(full, target, overwrite: false);
                var kept = ToRelativePath(target);
                Log.Warning($"Storage: kept {path} aside as {kept}: {reason}");
                return kept;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken between the check and the move: try the next name.
            }
            catch (Exception e)
            {
                Log.Error($"Storage: cannot keep {path} aside ({reason}): {e.Message}");
                return null;
            }
        }

        Log.Error($"Storage: cannot keep {path} aside ({reason}): too many kept-aside copies already");
        return null;
    }

    /// <summary>
    /// Copies the whole root, sub-folders included, to the folder beside it named like it plus suffix
    /// ("Storage" and ".before-reset" give "Storage.before-reset"), replacing an earlier copy, so there
    /// is one. Every copied file is flushed to disk before the copy takes its name. Gives the copy's
    /// full path, or null (logged) when no whole copy could be made; an earlier copy then stays.
    /// </summary>
    public string? KeepCopyBeside(string suffix)
    {
        var parent = Path.GetDirectoryName(Root);
        if (parent == null || string.IsNullOrEmpty(suffix) || suffix.Contains('/') || suffix.Contains('\\') || suffix.Contains(".."))
        {
            Log.Error($"Storage: cannot keep a copy of {Root} with the name suffix \"{suffix}\"");
            return null;
        }

        var target = Root + suffix;
        string? staging = Path.Combine(parent, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        try
        {
            Directory.CreateDirectory(staging);
            var copied = Directory.Exists(Root) ? CopyTree(Root, staging) : 0;
            FlushFolder(staging);
            switch (FileNodes.KindOf(target, out _))
            {
                case FileNodeKind.Folder: Directory.Delete(target, recursive: true); break;
                case FileNodeKind.Missing: break;
                default: File.Delete(target); break;
            }

            Directory.Move(staging, target);
            staging = null;
            FlushFolder(parent);
            Log.Info($"Storage: kept a copy of {Root} as {target} ({copied} file(s))");
            return target;
        }
        catch (Exception e)
        {
            Log.Error($"Storage: cannot keep a copy of {Root} as {target}: {e.Message}");
            return null;
        }
        finally
        {
            if (staging != null)
            {
                try
                {
                    if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
                }
                catch (Exception e)
                {
                    Log.Warning($"Storage: cannot remove the unfinished copy {staging}: {e.Message}");
                }
            }
        }
    }

    /// <summary>Copies a folder's files and links as they are (links stay links); a pipe or device is left out, logged.</summary>
    private int CopyTree(string from, string to)
    {
        var copied = 0;
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos("*", Options(false)))
        {
            var destination = Path.Combine(to, entry.Name);
            if (entry.LinkTarget is { } link)
            {
                if (entry is DirectoryInfo) Directory.CreateSymbolicLink(destination, link);
                else File.CreateSymbolicLink(destination, link);
                continue;
            }

            if (entry is DirectoryInfo)
            {
                Directory.CreateDirectory(destination);
                copied += CopyTree(entry.FullName, destination);
                FlushFolder(destination);
                continue;
            }

            if (IsTemporary(entry.Name)) continue;
            if (FileNodes.KindOf(entry.FullName, out var what) != FileNodeKind.File)
            {
                Log.Warning($"Storage: {ToRelativePath(entry.FullName)} is {what}, not a regular file; left out of the copy");
                continue;
            }

            using (var source = new FileStream(entry.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            using (var copy = new FileStream(destination, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                source.CopyTo(copy);
                copy.Flush(flushToDisk: true);
            }

            copied++;
        }

        return copied;
    }

    private void FlushFolder(string folder)
    {
        var (synced, error) = SyncFolder(folder);
        if (!synced) throw new IOException($"cannot flush {folder} to disk: {error}");
    }

    /// <summary>Removes temporary files (and unfinished copies) that a crash left behind; gives how many.</summary>
    public int RemoveLeftoverTemporaryFiles()
    {
        if (!Directory.Exists(Root)) return 0;
        var removed = 0;
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(Root, "*" + TempSuffix, Options(true)).ToList())
            {
                if (!IsTemporary(Path.GetFileName(folder)) || !Directory.Exists(folder)) continue;
                try
                {
                    Directory.Delete(folder, recursive: true);
                    removed++;
                }
                catch (Exception e)
                {
                    Log.Warning($"Storage: cannot remove the unfinished copy {folder}: {e.Message}");
                }
            }

            foreach (var file in Directory.EnumerateFiles(Root, "*" + TempSuffix, Options(true)))
            {
                if (!IsTemporary(Path.GetFileName(file))) continue;
                TryDeleteQuietly(file);
                removed++;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Storage: cannot look for leftover temporary files: {e.Message}");
        }

        if (removed > 0) Log.Info($"Storage: removed {removed} temporary file(s) left by an interrupted write");
        return removed;
    }

    // ---- internals ----

    /// <summary>True for a regular file; a pipe, device or socket is logged (once per path) and counts as missing.</summary>
    private bool IsRegularFile(string full, string path)
    {
        var kind = FileNodes.KindOf(full, out var what);
        if (kind == FileNodeKind.Special)
        {
            bool first;
            lock (_warnedSpecial) first = _warnedSpecial.Add(full);
            if (first) Log.Warning($"Storage: {path} is {what}, not a regular file; treated as missing");
        }

        return kind == FileNodeKind.File;
    }

    internal static bool IsTemporary(string fileName) =>
        fileName.StartsWith('.') && fileName.EndsWith(TempSuffix, StringComparison.Ordinal);

    private static EnumerationOptions Options(bool recursive) => new()
    {
        RecurseSubdirectories = recursive,
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.None,
        MatchType = MatchType.Simple,
        MatchCasing = MatchCasing.PlatformDefault,
    };

    private bool TryResolve(string? path, bool allowRoot, out string fullPath)
    {
        fullPath = "";
        if (path == null)
        {
            Log.Warning("Storage: refused a missing (null) path");
            return false;
        }

        if (path.Contains('\0'))
        {
            Log.Warning("Storage: refused a path with a NUL character");
            return false;
        }

        var normalised = path.Replace('\\', '/');
        foreach (var part in normalised.Split('/'))
        {
            if (part != "..") continue;
            Log.Warning($"Storage: refused \"{path}\": \"..\" is not allowed in a path");
            return false;
        }

        string full;
        try
        {
            full = Path.IsPathRooted(normalised) ? Path.GetFullPath(normalised) : Path.GetFullPath(Path.Combine(Root, normalised));
        }
        catch (Exception e)
        {
            Log.Warning($"Storage: refused \"{path}\": {e.Message}");
            return false;
        }

        full = Path.TrimEndingDirectorySeparator(full);
        if (string.Equals(full, Root, PathComparison))
        {
            if (!allowRoot)
            {
                Log.Warning($"Storage: refused \"{path}\": it names the folder {Root} itself, not a file in it");
                return false;
            }
        }
        else if (!IsUnder(full, Root))
        {
            Log.Warning($"Storage: refused \"{path}\": it is outside {Root}");
            return false;
        }

        if (!StaysInsideThroughLinks(full))
        {
            Log.Warning($"Storage: refused \"{path}\": a symbolic link leads outside {Root}");
            return false;
        }

        fullPath = full;
        return true;
    }

    private static bool IsUnder(string full, string folder) =>
        full.Length > folder.Length + 1 &&
        full.StartsWith(folder, PathComparison) &&
        (full[folder.Length] == Path.DirectorySeparatorChar || full[folder.Length] == Path.AltDirectorySeparatorChar);

    /// <summary>Checks every existing part of the path below the root: a link must point inside the root.</summary>
    private bool StaysInsideThroughLinks(string full)
    {
        if (full.Length <= Root.Length) return true;
        var current = Root;
        foreach (var part in full[(Root.Length + 1)..].Split(Path.DirectorySeparatorChar))
        {
            if (part.Length == 0) continue;
            current = Path.Combine(current, part);
            FileSystemInfo info = new FileInfo(current);
            if (info.LinkTarget == null)
            {
                if (!info.Exists && !Directory.Exists(current)) return true; // nothing further exists
                continue;
            }

            string target;
            try
            {
                target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName
                         ?? Path.GetFullPath(Path.Combine(Path.GetDirectoryName(current)!, info.LinkTarget));
            }
            catch (IOException)
            {
                return false; // a loop of links
            }

            target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
            var realRoot = RealRoot();
            var inside = IsUnder(target, Root) || string.Equals(target, Root, PathComparison) ||
                         IsUnder(target, realRoot) || string.Equals(target, realRoot, PathComparison);
            if (!inside) return false;
        }

        return true;
    }

    /// <summary>The root with any symbolic links along it followed (computed once).</summary>
    private string RealRoot()
    {
        if (_realRoot != null) return _realRoot;
        var real = Path.GetPathRoot(Root) ?? "/";
        foreach (var part in Root[real.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(real, part);
            try
            {
                var resolved = new DirectoryInfo(next).ResolveLinkTarget(returnFinalTarget: true);
                real = resolved != null ? Path.TrimEndingDirectorySeparator(resolved.FullName) : next;
            }
            catch (IOException)
            {
                real = next;
            }
        }

        return _realRoot = real;
    }

    private static void TryDeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e)
        {
            Log.Warning($"Storage: cannot remove the temporary file {file}: {e.Message}");
        }
    }
}
