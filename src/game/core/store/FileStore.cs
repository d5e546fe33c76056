using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Core.Store;

/// <summary>
/// The state behind <see cref="StorageManager"/> for one host: the writable "Storage/" folder, the
/// packed read-only copy beside the executable, the packed text lookup and the stored settings.
/// </summary>
internal sealed class FileStore
{
    public FileStore(DataFiles external, string packedLocation, StoredSettings? settings)
    {
        External = external;
        Settings = settings;
        SetPacked(packedLocation);
    }

    public DataFiles External { get; private set; }

    /// <summary>The packed folder's files; null when the packed location is a web address.</summary>
    public DataFiles? Internal { get; private set; }

    public string ExternalLocation => WithSlash(External.Root);

    public string InternalLocation { get; private set; } = "";

    public StoredSettings? Settings { get; }

    public Func<string, string?>? PackedText { get; set; }

    public WebRequests? Web { get; set; }

    /// <summary>Only used when no stored settings were given: the counter then lasts until quit.</summary>
    public int UnsavedGeneratedIndex { get; set; }

    public void SetExternal(DataFiles external) => External = external;

    public void SetPacked(string location)
    {
        if (IsUrl(location))
        {
            Internal = null;
            InternalLocation = location.EndsWith('/') ? location : location + "/";
            return;
        }

        Internal = new DataFiles(location);
        InternalLocation = WithSlash(Internal.Root);
    }

    public static bool IsUrl(string location) => location.Contains("://", StringComparison.Ordinal);

    public static string WithSlash(string folder) =>
        folder.EndsWith('/') || folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + "/";

    /// <summary>
    /// Turns a path a caller gave into a store-relative one ("a/b.json"). Relative paths are taken
    /// below the store, never below the working directory; an absolute path is accepted when it lies
    /// inside the writable store (packed is then false) or the packed folder (packed true). "..",
    /// NUL and any other absolute path are refused with one log line.
    /// </summary>
    public bool TryLocate(string? path, bool allowFolderRoot, out string relative, out bool packed)
    {
        relative = "";
        packed = false;
        if (path == null)
        {
            Log.Warning("StorageManager: refused a missing (null) path");
            return false;
        }

        if (path.Contains('\0'))
        {
            Log.Warning("StorageManager: refused a path with a NUL character");
            return false;
        }

        var normalised = path.Replace('\\', '/');
        foreach (var part in normalised.Split('/'))
        {
            if (part != "..") continue;
            Log.Warning($"StorageManager: refused \"{path}\": \"..\" is not allowed in a store path");
            return false;
        }

        if (Path.IsPathRooted(normalised))
        {
            var inStore = External.ToRelativePath(normalised);
            if (inStore != null)
            {
                relative = inStore;
            }
            else if (Internal?.ToRelativePath(normalised) is { } inPacked)
            {
                relative = inPacked;
                packed = true;
            }
            else
            {
                Log.Warning($"StorageManager: refused \"{path}\": it is outside the store {ExternalLocation}");
                return false;
            }
        }
        else
        {
            relative = TrimDotSlash(normalised);
        }

        if (relative.Length == 0 && !allowFolderRoot)
        {
            Log.Warning($"StorageManager: refused \"{path}\": it names the store folder itself, not a file in it");
            return false;
        }

        return true;
    }

    /// <summary>Drops leading "./" parts ("./a" is "a"); a name that merely starts with a dot stays.</summary>
    private static string TrimDotSlash(string path)
    {
        var rest = path;
        while (true)
        {
            if (rest.StartsWith("./", StringComparison.Ordinal)) rest = rest[2..];
            else if (rest.StartsWith('/')) rest = rest[1..];
            else if (rest == ".") rest = "";
            else return rest;
        }
    }

    /// <summary>Refuses a change to the read-only packed folder.</summary>
    public static bool RefusePacked(string path, bool packed, string what)
    {
        if (!packed) return false;
        Log.Warning($"StorageManager: refused to {what} \"{path}\": the packed folder is read-only");
        return true;
    }
}
