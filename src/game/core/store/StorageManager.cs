using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Core.Store;

/// <summary>
/// The game's file store: saved rooms, characters, created things and photos under "Storage/" of the
/// data folder, with read-only copies packed with the game to fall back on.
/// <para>
/// Paths are relative to the store ("premade_rooms/Apartment.json", "CustomCharacters/SLOT_0"). An
/// absolute path is accepted only inside the store (as <see cref="ExternalLocation"/> gives) or, for
/// reads, inside the packed folder; the working directory is never used. A refused path is logged and
/// treated as missing. Writes are atomic, so an interrupted write leaves the previous file.
/// </para>
/// <para>
/// The app hands the store its data folder and stored settings at start-up with
/// <see cref="Init(DataFolder, StoredSettings, string?)"/>, after the <see cref="GameHost"/> exists;
/// the store belongs to that host. Game thread only; nothing is cached.
/// </para>
/// </summary>
public static class StorageManager
{
    /// <summary>Folder of the packed text resources (the content library's packed texts).</summary>
    public const string ResourcesLocation = "Storage/";

    /// <summary>Stored setting behind <see cref="GetNewFileName"/>.</summary>
    public const string LastGeneratedIndexKey = "lastGeneratedIndex";

    private static readonly HostLocal<FileStore> Stores = new();

    /// <summary>The packed read-only store copied beside the executable.</summary>
    public static string DefaultPackedFolder => Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets", "Storage");

    // ---- set-up ----

    /// <summary>
    /// Gives the current host's store its folders: "Storage/" of dataFolder is written, packedFolder
    /// (default <see cref="DefaultPackedFolder"/>; a web address is read by web request) is the
    /// read-only fallback, settings keep the new-file-name counter. Leftovers of interrupted writes
    /// are removed from the whole data folder (a settings write beside the store leaves them too).
    /// </summary>
    public static void Init(DataFolder dataFolder, StoredSettings settings, string? packedFolder = null)
    {
        var host = GameHost.Current;
        if (host == null || dataFolder == null)
        {
            Log.Error("StorageManager: Init needs a running GameHost and a data folder; the store stays unavailable");
            return;
        }

        if (settings == null) Log.Warning("StorageManager: no stored settings given; new file numbers last until quit only");
        var store = new FileStore(dataFolder.Storage, packedFolder ?? DefaultPackedFolder, settings);
        dataFolder.RemoveLeftoverTemporaryFiles();
        Stores.Set(host, store);
        Log.Info($"StorageManager: files in {store.ExternalLocation}, packed copies in {store.InternalLocation}");
    }

    /// <summary>
    /// Makes storageLocation (an absolute folder) the writable root and creates it. The game keeps the
    /// root given at start-up; this is for tools and tests.
    /// </summary>
    public static void Init(string storageLocation)
    {
        var host = GameHost.Current;
        if (host == null)
        {
            Log.Error("StorageManager: Init needs a running GameHost");
            return;
        }

        if (string.IsNullOrWhiteSpace(storageLocation) || !Path.IsPathRooted(storageLocation))
        {
            Log.Warning($"StorageManager: refused the store root \"{storageLocation}\": it must be an absolute folder");
            return;
        }

        var files = new DataFiles(storageLocation);
        var store = Stores.Get(host);
        if (store == null) Stores.Set(host, new FileStore(files, DefaultPackedFolder, null));
        else store.SetExternal(files);
        files.CreateFolder("");
    }

    /// <summary>True once the current host's store has its folders.</summary>
    public static bool IsInitialized => Stores.Value != null;

    /// <summary>The writable root, ending in "/"; "" before Init.</summary>
    public static string ExternalLocation => Stores.Value?.ExternalLocation ?? "";

    /// <summary>The packed read-only root, ending in "/"; "" before Init.</summary>
    public static string InternalLocation => Stores.Value?.InternalLocation ?? "";

    /// <summary>
    /// The packed text resources: given "Storage/premade_rooms/Apartment" it gives that text, or null.
    /// Set by the content library; none until then.
    /// </summary>
    public static Func<string, string?>? PackedTextLookup
    {
        get => Stores.Value?.PackedText;
        set
        {
            if (Store("set the packed text lookup") is { } store) store.PackedText = value;
        }
    }

    /// <summary>Reads a packed folder that is a web address; unused when it is a folder.</summary>
    public static WebRequests? WebRequests
    {
        get => Stores.Value?.Web;
        set
        {
            if (Store("set web requests") is { } store) store.Web = value;
        }
    }

    // ---- writing ----

    /// <summary>Writes text (UTF-8) to the store file, creating its folders and replacing it; false (logged) on failure.</summary>
    public static bool Write(string file, string data)
    {
        if (!Locate(file, "write", out var store, out var relative)) return false;
        return store.External.WriteText(relative, data ?? "");
    }

    /// <summary>Writes bytes (photos) to the store file, creating its folders and replacing it; false (logged) on failure.</summary>
    public static bool Write(string file, byte[] data)
    {
        if (!Locate(file, "write", out var store, out var relative)) return false;
        return store.External.WriteBytes(relative, data ?? []);
    }

    // ---- reading ----

    /// <summary>
    /// The text of the first source that has it: the store file (a read error is logged and gives
    /// defaultData), then the packed text resource "Storage/" + file without its extension, then
    /// defaultData.
    /// </summary>
    public static string? ReadNow(string file, string? defaultData = null)
    {
        var store = Store("read " + file);
        return store == null ? defaultData : ReadNow(store, file, defaultData);
    }

    internal static string? ReadNow(FileStore store, string file, string? defaultData)
    {
        if (!store.TryLocate(file, false, out var relative, out _)) return defaultData;
        if (store.External.Exists(relative))
        {
            return store.External.TryReadText(relative, out var text) ? text : defaultData;
        }

        return ReadPackedText(store, relative) ?? defaultData;
    }

    /// <summary>The bytes of the store file; null when missing or unreadable (logged). No packed fallback.</summary>
    public static byte[]? ReadBytesNow(string file)
    {
        var store = Store("read " + file);
        if (store == null || !store.TryLocate(file, false, out var relative, out _)) return null;
        return store.External.ReadBytes(relative);
    }

    /// <summary>A pending read of file; nothing is read until its routine runs (see <see cref="ReadOperation"/>).</summary>
    public static ReadOperation Read(string file, string? defaultData = null) => new(Store("read " + file), file, defaultData);

    /// <summary>The resource name of a store file: "Storage/" + its path with the file name's extension removed.</summary>
    public static string ResourceName(string relative)
    {
        var slash = relative.LastIndexOf('/');
        var dot = relative.LastIndexOf('.');
        var stem = dot > slash + 1 ? relative[..dot] : relative;
        return ResourcesLocation + stem;
    }

    private static string? ReadPackedText(FileStore store, string relative)
    {
        var lookup = store.PackedText;
        if (lookup == null) return null;
        var name = ResourceName(relative);
        try
        {
            return lookup(name);
        }
        catch (Exception e)
        {
            Log.Error($"StorageManager: the packed text {name} could not be read", e);
            return null;
        }
    }

    // ---- files and folders ----

    /// <summary>True when the file exists in the store or in the packed folder.</summary>
    public static bool IsFileExist(string path)
    {
        var store = Store("look for " + path);
        if (store == null || !store.TryLocate(path, false, out var relative, out var packed)) return false;
        if (!packed && store.External.Exists(relative)) return true;
        return store.Internal?.Exists(relative) ?? false;
    }

    /// <summary>Deletes the store file; false when there was none (or it was refused). The packed folder is never touched.</summary>
    public static bool Delete(string filePath)
    {
        if (!Locate(filePath, "delete", out var store, out var relative)) return false;
        return store.External.Delete(relative);
    }

    /// <summary>Deletes every file directly in the store; its sub-folders and their files stay.</summary>
    public static void EraseEverything()
    {
        var store = Store("erase the store");
        if (store == null) return;
        var count = store.External.DeleteAllFiles("", recursive: false);
        Log.Info($"StorageManager: erased {count} file(s) at the top of the store");
    }

    /// <summary>Ends the name of the copy <see cref="KeepCopyBeforeReset"/> keeps beside the store ("Storage.before-reset").</summary>
    public const string BeforeResetSuffix = ".before-reset";

    /// <summary>
    /// Copies the whole store, sub-folders included, beside it as "Storage.before-reset", replacing
    /// the copy an earlier reset kept. Call it before an erase; false (logged) when no whole copy
    /// could be made, and the erase must then not happen.
    /// </summary>
    public static bool KeepCopyBeforeReset()
    {
        var store = Store("keep a copy of the store");
        return store != null && store.External.KeepCopyBeside(BeforeResetSuffix) != null;
    }

    /// <summary>
    /// Deletes every file in the folder path and all its sub-folders; the folders stay, empty. Only
    /// folders of the store: <see cref="ExternalLocation"/> (the full reset) or a folder inside it.
    /// </summary>
    public static void EraseEverything(string path)
    {
        var store = Store("erase " + path);
        if (store == null || !store.TryLocate(path, true, out var relative, out var packed)) return;
        if (FileStore.RefusePacked(path, packed, "erase")) return;
        var count = store.External.DeleteAllFiles(relative, recursive: true, keepFolders: true);
        Log.Info($"StorageManager: erased {count} file(s) under {(relative.Length == 0 ? "the store" : relative)}");
    }

    /// <summary>
    /// True when the store holds fewer than 2 files directly in it: files in sub-folders, kept-aside
    /// and half-written files do not count; a missing store is empty.
    /// </summary>
    public static bool IsStorageEmpty()
    {
        var store = Store("count the store's files");
        return store == null || store.External.ListFiles("").Count < 2;
    }

    /// <summary>The absolute path of the store file, else of its packed copy; null (logged) when neither exists.</summary>
    public static string? GetFullPath(string file)
    {
        var store = Store("find " + file);
        if (store == null || !store.TryLocate(file, false, out var relative, out var packed)) return null;
        if (!packed && store.External.Exists(relative) && store.External.TryGetFullPath(relative, out var full)) return full;
        if (store.Internal != null && store.Internal.Exists(relative) && store.Internal.TryGetFullPath(relative, out var inPacked)) return inPacked;
        Log.Info($"StorageManager: {store.InternalLocation}{relative} Doesn't exist");
        return null;
    }

    /// <summary>
    /// A file name prepend + number + append that no file has yet: the stored "lastGeneratedIndex"
    /// goes up by one (and is saved) until the name is free.
    /// </summary>
    public static string GetNewFileName(string prepend, string append)
    {
        prepend ??= "";
        append ??= "";
        var store = Store("make a new file name");
        var settings = store?.Settings;
        var index = settings?.GetInt(LastGeneratedIndexKey) ?? store?.UnsavedGeneratedIndex ?? 0;
        while (true)
        {
            index = index == int.MaxValue ? 1 : index + 1;
            if (settings != null)
            {
                settings.SetInt(LastGeneratedIndexKey, index);
                settings.Save();
            }
            else if (store != null)
            {
                store.UnsavedGeneratedIndex = index;
            }

            var name = prepend + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + append;
            if (store == null || !IsFileExist(name)) return name;
        }
    }

    /// <summary>Creates the folders of a store path (everything before its last "/").</summary>
    public static void TouchPath(string storageLocation)
    {
        if (storageLocation == null) return;
        var slash = storageLocation.Replace('\\', '/').LastIndexOf('/');
        if (slash <= 0) return;
        var store = Store("create folders for " + storageLocation);
        if (store == null || !store.TryLocate(storageLocation[..slash], true, out var relative, out var packed)) return;
        if (FileStore.RefusePacked(storageLocation, packed, "create folders in")) return;
        store.External.CreateFolder(relative);
    }

    /// <summary>The files directly in a store folder ("" is the store) as sorted store paths ("CustomCharacters/SLOT_0").</summary>
    public static IReadOnlyList<string> ListFiles(string folder, string pattern = "*")
    {
        var store = Store("list " + folder);
        if (store == null || !store.TryLocate(folder, true, out var relative, out var packed) || packed) return [];
        return store.External.ListFiles(relative, pattern);
    }

    /// <summary>The folders directly in a store folder as sorted store paths.</summary>
    public static IReadOnlyList<string> ListFolders(string folder)
    {
        var store = Store("list " + folder);
        if (store == null || !store.TryLocate(folder, true, out var relative, out var packed) || packed) return [];
        return store.External.ListFolders(relative);
    }

    /// <summary>True when the store has this folder ("" is the store itself).</summary>
    public static bool FolderExists(string folder)
    {
        var store = Store("look for " + folder);
        return store != null && store.TryLocate(folder, true, out var relative, out var packed) && !packed &&
               store.External.DirectoryExists(relative);
    }

    /// <summary>
    /// For callers that parse: moves a store file that does not parse to "name.corrupt", logging the
    /// reason, before they go on with their default, so the next save keeps the evidence. Gives the
    /// kept file's store path, or null.
    /// </summary>
    public static string? KeepAside(string file, string reason)
    {
        if (!Locate(file, "keep aside", out var store, out var relative)) return null;
        return store.External.KeepAside(relative, reason);
    }

    // ---- internals ----

    internal static FileStore? Store(string what)
    {
        var store = Stores.Value;
        if (store == null)
        {
            Log.Error($"StorageManager: cannot {what}: the store has no data folder yet (StorageManager.Init at start-up)");
        }

        return store;
    }

    /// <summary>A writable store path: refused when outside the store or in the packed folder.</summary>
    private static bool Locate(string path, string what, out FileStore store, out string relative)
    {
        relative = "";
        store = Store(what + " " + path)!;
        if (store == null || !store.TryLocate(path, false, out relative, out var packed)) return false;
        return !FileStore.RefusePacked(path, packed, what);
    }
}
