using System.Collections;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Core.Store;

/// <summary>
/// Loads the game's content by GUID or by path. It opens the required bundles once, in the frame after
/// <see cref="Init"/>, and merges their catalogues into one GUID table: the first bundle in
/// <see cref="requiredBundles"/> that lists a GUID wins. A GUID no catalogue lists is a customised item's
/// and goes to <see cref="CustomAssetManager"/>, so saved characters and created objects load through
/// the same call as the built-in templates.
/// <para>
/// The bundles come from the host's <see cref="ContentLibrary"/>, which the game's start-up hands over
/// through <see cref="Library"/> before the first scene loads. Start-up opens only the scenes bundles
/// (to register the scenes) and the start-up bundle: an asset bundle that is already open when Init runs
/// is searched by path but its catalogue is not merged, so the loader's table does not find its GUIDs;
/// the content library, which reads every open bundle's catalogue, does.
/// </para>
/// <para>
/// One live copy per host is registered as <see cref="instance"/>; a later copy removes its object.
/// Game thread only. Loaded assets are cached by the library, not here.
/// </para>
/// </summary>
public class AssetLoader : Behaviour, IGuidAssetLoader
{
    private static readonly HostLocal<AssetLoader> Registered = new();
    private static readonly HostLocal<ContentLibrary> Libraries = new();

    /// <summary>Bundle names, opened in this order.</summary>
    public string[] requiredBundles = [];

    /// <summary>The merge rules; each location root takes them from here.</summary>
    public DataAssetWithPreBuild? mergerDataAsset;

    private readonly OrderedDictionary<string, ContentBundle> _loadedBundles = new(StringComparer.Ordinal);
    private readonly List<WorldAssetManager> _managers = new();
    private readonly Dictionary<string, string> _guidToPath = new(StringComparer.Ordinal);

    private bool _initialized;
    private bool _loadStepStarted;
    private bool _rejected;
    private bool _reportedForeignBundle;

    /// <summary>The registered live loader of the current host, or null.</summary>
    public static AssetLoader? instance
    {
        get
        {
            var registered = Registered.Value;
            return Obj.IsAlive(registered) ? registered : null;
        }
    }

    /// <summary>
    /// The content of the current host. The game's start-up sets it once, after creating the host and
    /// opening the scenes bundles; the loader reads it at Init and in its load step.
    /// </summary>
    public static ContentLibrary? Library
    {
        get => Libraries.Value;
        set
        {
            if (GameHost.Current is not { } host)
            {
                Log.Error("AssetLoader.Library was set with no running host; the content stays unavailable");
                return;
            }

            Libraries.Set(host, value);
        }
    }

    /// <summary>True once every required bundle was opened and every catalogue merged; never false again.</summary>
    public bool AllBundlesLoaded { get; private set; }

    /// <summary>The open asset bundles by name, in the order path lookups visit them.</summary>
    public IReadOnlyDictionary<string, ContentBundle> loadedBundles => _loadedBundles;

    /// <summary>The catalogues found in the opened bundles, in bundle order.</summary>
    public IReadOnlyList<WorldAssetManager> managers => _managers;

    /// <summary>GUID to bundle path, filled once by the load step.</summary>
    public IReadOnlyDictionary<string, string> guidToPathLookUpTable => _guidToPath;

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        var host = GameObject.Host;
        if (host == null || Registered.Get(host) != this) return;
        Registered.Set(host, null);
        if (CustomAssetManager.ContentLoader == this) CustomAssetManager.ContentLoader = null;
    }

    /// <summary>
    /// Registers the loader, records the asset bundles already open, gives the file store the packed
    /// texts and starts the load step, which runs in the next frame. Called once, by the scene builder.
    /// </summary>
    public void Init()
    {
        if (!Register()) return;
        if (_initialized)
        {
            Log.Warning("AssetLoader: Init was called again; the bundles are loaded once only");
            return;
        }

        _initialized = true;
        _managers.Clear();
        _loadedBundles.Clear();
        var library = Library;
        if (library == null)
        {
            Log.Error("AssetLoader: no content library was given (AssetLoader.Library, set at start-up); nothing can be loaded");
        }
        else
        {
            foreach (var bundle in library.Bundles)
            {
                _loadedBundles[bundle.Name] = bundle;
                var required = Array.IndexOf(requiredBundles ?? [], bundle.Name) >= 0;
                // A required bundle open this early loses its place in the GUID table: a fault of the start-up.
                // Any other (the start-up bundle) is open by design: its GUIDs are the content library's.
                if (required) Log.Warning($"AssetLoader: the bundle {bundle.Name} was open before the loader started; it is searched by path, its catalogue is not merged (it is a required bundle: open only the scenes bundles at start-up)");
                else Log.Debug($"AssetLoader: the bundle {bundle.Name} was opened at start-up; it is searched by path and its GUIDs resolve through the content library");
            }

            if (StorageManager.IsInitialized) StorageManager.PackedTextLookup = path => library.TryGetText(path, out var text) ? text : null;
            else Log.Warning("AssetLoader: the file store is not set up yet, so it gets no packed texts (StorageManager.Init before the first scene)");
        }

        var names = (requiredBundles ?? []).ToArray();
        StartRoutine(LoadBundles(names));
        if (_loadStepStarted) return;
        // The routine could not start (the object is not running): better at once than never.
        Log.Warning("AssetLoader: the load step cannot wait a frame here; the bundles are loaded at once");
        RunLoadStep(names);
    }

    /// <summary>The path the merged table holds for the GUID, or "" when it holds none.</summary>
    public string GetPathByGuid(string? guid) => guid != null && _guidToPath.TryGetValue(guid, out var path) ? path : "";

    /// <summary>
    /// The asset a GUID names, as T (for a component type or an interface: that component of the
    /// template). A GUID the catalogues list is loaded by its path, whatever that gives; any other GUID
    /// is a customised item's, built by the customised-asset manager. Null when nothing is found.
    /// </summary>
    public T? LoadAssetByGUID<T>(string guid) where T : class
    {
        var path = GetPathByGuid(guid);
        if (path.Length > 0) return LoadAssetByPath<T>(path);
        // A template GUID no catalogue lists (removed content, or asked before the load step) or no
        // GUID at all: nothing to build, and nothing the customised store would accept.
        if (string.IsNullOrEmpty(guid) || guid == "none" || ContentPaths.IsCatalogueGuid(guid))
        {
            Log.Debug($"AssetLoader: no catalogue lists \"{guid}\"");
            return null;
        }

        return CustomAssetManager.instance?.LoadCustomAsset<T>(guid, loadMannequin: false);
    }

    /// <summary>defaultAsset for an empty GUID or "none" (without a lookup) and when nothing is found.</summary>
    public T? LoadAssetByGUID<T>(string guid, T? defaultAsset) where T : class
    {
        if (string.IsNullOrEmpty(guid) || guid == "none") return defaultAsset;
        return LoadAssetByGUID<T>(guid) ?? defaultAsset;
    }

    /// <summary>
    /// The asset at a bundle path, as T. For a component type (or an interface) the template at the
    /// path is loaded and its root's component of that type returned; null when there is none.
    /// </summary>
    public T? LoadAssetByPath<T>(string path) where T : class
    {
        if (!typeof(Component).IsAssignableFrom(typeof(T)) && !typeof(T).IsInterface) return LoadAssetFromPath<T>(path);
        var template = LoadAssetFromPath<GameObject>(path);
        return Obj.IsAlive(template) ? template.GetComponent<T>() : null;
    }

    /// <summary>
    /// The asset from the first open bundle (in <see cref="loadedBundles"/> order) that holds the path,
    /// as T. That bundle decides: when its asset is not a T, the answer is null and no other bundle is
    /// tried. Null when no bundle holds the path.
    /// </summary>
    public T? LoadAssetFromPath<T>(string path) where T : class
    {
        var library = Library;
        if (library == null || !ContentPaths.TryNormalize(path, out var clean, out _)) return null;
        ContentBundle? holder = null;
        foreach (var bundle in _loadedBundles.Values)
        {
            if (!bundle.Contains(clean)) continue;
            holder = bundle;
            break;
        }

        if (holder == null) return null;
        // The library loads from the first of all its open bundles; that is this one unless some other
        // code opened a bundle of its own.
        if (library.FindBundleHolding(clean) != holder && !_reportedForeignBundle)
        {
            _reportedForeignBundle = true;
            Log.Warning($"AssetLoader: {clean} is also in {library.FindBundleHolding(clean)?.Name}, a bundle opened outside the loader; that copy is the one loaded");
        }

        return library.LoadByPath(clean, typeof(T), report: false) as T;
    }

    /// <summary>The creator-side base (the file's "MannequinGuid") of a saved customised item, or null.</summary>
    public T? LoadMannequinByGuid<T>(string guid) where T : class =>
        CustomAssetManager.instance?.LoadCustomAsset<T>(guid, loadMannequin: true);

    /// <summary>Registers this copy unless another live loader is registered (then this object goes).</summary>
    private bool Register()
    {
        if (_rejected || !IsAlive) return false;
        var host = Host;
        var registered = Registered.Get(host);
        if (Obj.IsAlive(registered) && registered != this)
        {
            _rejected = true;
            Log.Info($"AssetLoader: another loader is registered already; '{Name}' removes its object");
            Obj.Destroy(GameObject);
            return false;
        }

        if (registered != this)
        {
            Registered.Set(host, this);
            _guidToPath.Clear();
        }

        CustomAssetManager.ContentLoader = this;
        return true;
    }

    private IEnumerator LoadBundles(string[] names)
    {
        _loadStepStarted = true;
        yield return null;
        RunLoadStep(names);
    }

    private void RunLoadStep(string[] names)
    {
        var library = Library;
        if (library == null)
        {
            Log.Error("AssetLoader: no content library to load the bundles from; the game runs without content");
        }
        else
        {
            if (names.Length == 0)
            {
                Log.Warning("AssetLoader: no required bundles are set; opening every bundle of the content folder in name order");
                names = library.AvailableBundleNames().ToArray();
            }

            foreach (var name in names) OpenOne(library, name);
        }

        foreach (var manager in _managers)
        {
            foreach (var (guid, path) in manager.GetGuidToPathLookDictionary()) _guidToPath.TryAdd(guid, path);
        }

        AllBundlesLoaded = true;
        Log.Info($"AssetLoader: {_loadedBundles.Count} bundles open, {_managers.Count} catalogues, {_guidToPath.Count} GUIDs");
    }

    private void OpenOne(ContentLibrary library, string name)
    {
        if (string.IsNullOrEmpty(name) || _loadedBundles.ContainsKey(name)) return;
        try
        {
            // The library logs why a bundle cannot be opened.
            var bundle = library.OpenBundle(name);
            if (bundle == null) return;
            if (bundle.HoldsScenes)
            {
                RegisterNewScenes(library, bundle);
                return;
            }

            Log.Debug($"AssetLoader: {name}: trying to add manager");
            if (bundle.Catalogue != null)
            {
                _managers.Add(WorldAssetManager.FromCatalogue(bundle.Catalogue));
                Log.Debug($"AssetLoader: {name}: manager added");
            }
            else
            {
                Log.Info($"AssetLoader: the bundle {name} has no catalogue; its assets can be loaded by path only");
            }

            _loadedBundles[name] = bundle;
        }
        catch (Exception e)
        {
            Log.Error($"AssetLoader: opening the bundle {name} failed; the other bundles load", e);
        }
    }

    // Scenes of a scenes bundle are loadable by name once it is open; scenes registered at start-up keep their places.
    private void RegisterNewScenes(ContentLibrary library, ContentBundle bundle)
    {
        var scenes = Host.Scenes;
        foreach (var sceneName in bundle.SceneNames.Order(StringComparer.Ordinal))
        {
            if (!scenes.IsInBuild(sceneName)) scenes.Register(sceneName, new ContentSceneSource(library, sceneName));
        }
    }
}
