using System.Collections;
using System.Security.Cryptography;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Core.Store;

/// <summary>Gets the download progress as a whole percentage, 0 to 100.</summary>
public delegate void DownloadProgressEventListener(int progress);

/// <summary>
/// Where bundles are downloaded from and what a download may be. The server carries its scheme:
/// https, or plain http to this machine for a test server.
/// </summary>
public sealed record BundleDownloadSettings
{
    /// <summary>Stored setting (text) with the server's base address, read by <see cref="FromStoredSettings"/>.</summary>
    public const string ServerKey = "BundleDownload_Server";

    /// <summary>A reserved name that never resolves: nothing is fetched until a server is set.</summary>
    public const string DefaultServer = "https://bundles.pebbletown.invalid/";

    /// <summary>The download folder, directly in the data folder.</summary>
    public const string DownloadFolderName = "DownloadedBundles";

    public const long DefaultMaxDownloadBytes = 32L * 1024 * 1024;

    public string Server { get; init; } = DefaultServer;

    /// <summary>A larger body is refused while it streams in; nothing is written.</summary>
    public long MaxDownloadBytes { get; init; } = DefaultMaxDownloadBytes;

    /// <summary>Cap on the unpacked files of one bundle.</summary>
    public long MaxUnpackedBytes { get; init; } = 4 * DefaultMaxDownloadBytes;

    public int MaxFiles { get; init; } = 4096;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// SHA-256 (hex) of bundles known in advance, by bundle name. A download of a listed name must
    /// match or it is thrown away.
    /// </summary>
    public IReadOnlyDictionary<string, string>? KnownSha256 { get; init; }

    public static BundleDownloadSettings FromStoredSettings(StoredSettings? settings)
    {
        var server = settings?.GetString(ServerKey, DefaultServer) ?? DefaultServer;
        return new BundleDownloadSettings { Server = string.IsNullOrWhiteSpace(server) ? DefaultServer : server.Trim() };
    }
}

/// <summary>The last asset load of an <see cref="AssetManager"/>. Bundle loads finish at once.</summary>
public sealed class BundleAssetLoad
{
    internal BundleAssetLoad(string assetName, object? asset)
    {
        AssetName = assetName;
        Asset = asset;
    }

    public string AssetName { get; }

    public object? Asset { get; }

    public bool IsDone => true;
}

/// <summary>
/// Fetches a content bundle by name from the download server into a folder of the data folder
/// and opens it from there on later calls; then loads its assets or its scene. A bundle travels
/// as one zip file of the bundle folder's files (see content/FORMAT.md for the folder). The name
/// must be a plain file name, the download must stay under its size cap, and an archive is
/// checked before it is kept. The caller starts <see cref="DownloadOrLoadBundle"/> on a component
/// of its own. Game thread only.
/// </summary>
public sealed class AssetManager
{
    /// <summary>Folder inside the download folder where opened bundles are unpacked.</summary>
    public const string UnpackedFolderName = ".unpacked";

    public const int MaxBundleNameLength = 128;

    /// <summary>The download server's base address; a bundle's address is this followed by its name.</summary>
    public readonly string uri;

    /// <summary>The download folder (absolute).</summary>
    public readonly string localStoragePath;

    /// <summary>The bundle opened last, or null.</summary>
    public ContentBundle? contentBundle;

    /// <summary>The last asset load, or null.</summary>
    public BundleAssetLoad? bundleRequest;

    /// <summary>Raised every frame while a download runs, when anyone listens.</summary>
    public event DownloadProgressEventListener? downloadProgress;

    private readonly BundleDownloadSettings _settings;
    private readonly WebRequests _web;
    private readonly DataFiles _dataFiles;
    private readonly Uri? _server;
    private readonly HashSet<string> _registeredScenes = new(StringComparer.Ordinal);
    private ContentLibrary? _library;

    public AssetManager(string uri, DataFolder dataFolder, WebRequests web, BundleDownloadSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        _web = web ?? throw new ArgumentNullException(nameof(web));
        _settings = settings ?? new BundleDownloadSettings();
        _dataFiles = dataFolder.Files;
        this.uri = uri ?? "";
        localStoragePath = Path.Combine(dataFolder.Root, BundleDownloadSettings.DownloadFolderName);
        if (ServerAddress.TryParse(this.uri, out var server, out var reason))
        {
            _server = server;
            if (!this.uri.EndsWith('/')) Log.Warning($"AssetManager: the download server {WebAddress.ForLog(this.uri)} does not end with '/'; bundle names are appended to it as they are");
        }
        else Log.Warning($"AssetManager: the download server {WebAddress.ForLog(this.uri)} is refused ({reason}); only bundles already downloaded open");
    }

    /// <summary>With the server from the settings.</summary>
    public AssetManager(BundleDownloadSettings settings, DataFolder dataFolder, WebRequests web)
        : this(settings?.Server ?? BundleDownloadSettings.DefaultServer, dataFolder, web, settings)
    {
    }

    /// <summary>The library over the open bundle (its templates, sprites and texts), or null.</summary>
    public ContentLibrary? Library => _library;

    /// <summary>A name that can only mean one file directly in the download folder.</summary>
    public static bool IsPlainFileName(string? name) =>
        name != null && name.Length <= MaxBundleNameLength && ContentPaths.IsValidBundleName(name);

    /// <summary>
    /// Opens the named bundle from the download folder, downloading it first when it is not there.
    /// A refused name, a failed or empty download, a body over the cap or a file that is no bundle
    /// opens nothing and leaves <see cref="contentBundle"/> as it was (each logged).
    /// </summary>
    public IEnumerator DownloadOrLoadBundle(string bundleName)
    {
        if (!IsPlainFileName(bundleName))
        {
            Log.Warning($"AssetManager: refused the bundle name \"{Shown(bundleName)}\": a bundle name is one plain file name (letters, digits, '.', '_', '-'; not starting with '.')");
            yield break;
        }
        var path = localStoragePath + "/" + bundleName;
        Log.Info($"AssetManager: bundle {bundleName} at {path}");

        if (IsBundlePresent(bundleName))
        {
            var opened = Open(bundleName);
            if (opened == null) yield break;
            yield return null;
            Log.Info($"AssetManager: opened {opened}");
            yield break;
        }

        if (_server == null)
        {
            Log.Warning($"AssetManager: bundle {bundleName} is not here and there is no usable download server");
            yield break;
        }

        var request = _web.GetBytes(uri + bundleName, timeout: _settings.Timeout, maxBytes: _settings.MaxDownloadBytes);
        byte[] bytes;
        try
        {
            while (!request.IsDone)
            {
                RaiseProgress((int)(request.Progress * 100));
                yield return null;
            }
            if (!request.Succeeded)
            {
                Log.Warning($"AssetManager: download of bundle {bundleName} failed ({request.Error}); nothing opened");
                yield break;
            }
            bytes = request.Bytes;
        }
        finally
        {
            request.Dispose();
        }

        if (bytes.Length == 0)
        {
            Log.Info($"AssetManager: the download of bundle {bundleName} delivered nothing; nothing written");
            yield break;
        }
        if (!Accept(bundleName, bytes)) yield break;
        if (!_dataFiles.WriteBytes(BundleDownloadSettings.DownloadFolderName + "/" + bundleName, bytes))
        {
            Log.Warning($"AssetManager: bundle {bundleName} could not be written to {localStoragePath}; nothing opened");
            yield break;
        }
        if (IsBundlePresent(bundleName))
        {
            var opened = Open(bundleName);
            if (opened == null) yield break;
            yield return null;
            Log.Info($"AssetManager: opened {opened}");
        }
    }

    /// <summary>
    /// True when the download folder holds a file of exactly this name. A missing folder is created
    /// (the answer is then false); a name that is not a plain file name is never present.
    /// </summary>
    public bool IsBundlePresent(string bundleName)
    {
        if (!IsPlainFileName(bundleName)) return false;
        var folder = BundleDownloadSettings.DownloadFolderName;
        if (!_dataFiles.DirectoryExists(folder))
        {
            _dataFiles.CreateFolder(folder);
            return false;
        }
        var present = false;
        foreach (var file in _dataFiles.ListFiles(folder))
        {
            var name = file[(file.LastIndexOf('/') + 1)..];
            Log.Debug($"AssetManager: downloaded file {name}");
            if (string.Equals(name, bundleName, StringComparison.Ordinal)) present = true;
        }
        return present;
    }

    /// <summary>
    /// Loads an asset of the open bundle by its path ("prefabs/box.json"), its catalogue name or its
    /// path without extension, as what its kind makes: a template as its GameObject, a sprite, a
    /// sound, a data asset, else the file as text. With no bundle open the previous load's asset
    /// is given (logged).
    /// </summary>
    public object? LoadAsset(string assetName) => LoadAsset(assetName, null);

    /// <summary>The same, as T (a component type gives that component of a template's root).</summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>Every file of the open bundle, bundle-relative; null when none is open.</summary>
    public string[]? GetAssetNames() => contentBundle?.Files.ToArray();

    /// <summary>Closes the open bundle with every asset loaded from it (templates are destroyed).</summary>
    public void UnloadAssets()
    {
        if (_library == null) return;
        _library.Release();
        _library = null;
        contentBundle = null;
    }

    /// <summary>
    /// When the open bundle holds scenes, loads its first scene (in name order) in place of the open
    /// scenes, asynchronously. A scene name the game already has is not replaced. Null when nothing
    /// is loaded.
    /// </summary>
    public AsyncOperation? LoadSceneFromBundle()
    {
        var bundle = contentBundle;
        if (bundle == null || _library == null || !bundle.HoldsScenes) return null;
        var scenes = GameHost.Current?.Scenes;
        if (scenes == null)
        {
            Log.Warning("AssetManager: no running host to load the bundle's scene into");
            return null;
        }
        var name = bundle.SceneNames.Order(StringComparer.Ordinal).First();
        Log.Info($"AssetManager: {bundle.Name} is a scenes bundle; loading its scene {name}");
        if (scenes.IsInBuild(name) && !_registeredScenes.Contains(name))
        {
            Log.Warning($"AssetManager: the game already has a scene {name}; the downloaded one does not replace it");
            return null;
        }
        scenes.Register(name, new ContentSceneSource(_library, name));
        _registeredScenes.Add(name);
        return scenes.LoadSceneAsync(name, LoadSceneMode.Single);
    }

    private object? LoadAsset(string assetName, Type? type)
    {
        var library = _library;
        var bundle = contentBundle;
        if (library == null || bundle == null)
        {
            Log.Warning($"AssetManager: no bundle is open to load \"{Shown(assetName)}\" from; giving the previous load's asset");
            return bundleRequest?.Asset;
        }
        var path = FindPath(bundle, assetName);
        object? asset = null;
        if (path == null) Log.Warning($"AssetManager: bundle {bundle.Name} has no asset \"{Shown(assetName)}\"");
        else asset = library.LoadByPath(path, type ?? TypeFor(bundle, path));
        bundleRequest = new BundleAssetLoad(assetName ?? "", asset);
        return asset;
    }

    private static string? FindPath(ContentBundle bundle, string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        if (bundle.Contains(assetName)) return assetName;
        var listed = bundle.Catalogue?.AllAssetContainers.FirstOrDefault(e => e.Name == assetName);
        if (listed != null && bundle.Contains(listed.Path)) return listed.Path;
        return ContentPaths.TryNormalize(assetName, out var clean, out _) ? bundle.FindByStem(clean) : null;
    }

    private static Type TypeFor(ContentBundle bundle, string path)
    {
        var kind = bundle.Catalogue?.AllAssetContainers.FirstOrDefault(e => e.Path == path)?.Kind;
        var extension = ContentPaths.Extension(path);
        return kind switch
        {
            AssetKind.Template => typeof(GameObject),
            AssetKind.Sprite => typeof(Sprite),
            AssetKind.Sound => typeof(AudioClip),
            _ => extension switch
            {
                ".svg" or ".png" or ".jpg" or ".jpeg" or ".webp" => typeof(Sprite),
                ".wav" => typeof(AudioClip),
                ".json" => path.StartsWith("prefabs/", StringComparison.Ordinal) ? typeof(GameObject) : typeof(object),
                _ => typeof(TextAsset),
            },
        };
    }

    /// <summary>Whether downloaded bytes may be kept: a known hash must match, and they must be a bundle archive.</summary>
    private bool Accept(string bundleName, byte[] bytes)
    {
        if (_settings.KnownSha256 != null && _settings.KnownSha256.TryGetValue(bundleName, out var expected))
        {
            var actual = Convert.ToHexString(SHA256.HashData(bytes));
            if (!string.Equals(actual, expected?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning($"AssetManager: the download of bundle {bundleName} does not match its known SHA-256; thrown away");
                return false;
            }
        }
        using var stream = new MemoryStream(bytes, writable: false);
        if (!BundleArchive.Check(stream, _settings.MaxUnpackedBytes, _settings.MaxFiles, out var problem))
        {
            Log.Warning($"AssetManager: the download of bundle {bundleName} is no bundle: {problem}; thrown away");
            return false;
        }
        return true;
    }

    /// <summary>Unpacks and opens a downloaded bundle in place of the open one; null (logged) when it is no bundle.</summary>
    private ContentBundle? Open(string bundleName)
    {
        UnloadAssets();
        var root = Path.Combine(localStoragePath, UnpackedFolderName);
        var file = Path.Combine(localStoragePath, bundleName);
        if (!BundleArchive.Unpack(file, Path.Combine(root, bundleName), _settings.MaxUnpackedBytes, _settings.MaxFiles, out var problem))
        {
            Log.Warning($"AssetManager: {file} cannot be opened as a bundle: {problem}");
            return null;
        }
        var library = new ContentLibrary(root);
        var bundle = library.OpenBundle(bundleName);
        if (bundle == null)
        {
            Log.Warning($"AssetManager: {file} cannot be opened as a bundle");
            return null;
        }
        _library = library;
        contentBundle = bundle;
        return bundle;
    }

    private void RaiseProgress(int percent)
    {
        var listeners = downloadProgress;
        if (listeners == null) return;
        try
        {
            listeners(Math.Clamp(percent, 0, 100));
        }
        catch (Exception e)
        {
            Log.Error("AssetManager: a download progress listener failed", e);
        }
    }

    private static string Shown(string? text) =>
        text == null ? "(null)" : new string(text.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
