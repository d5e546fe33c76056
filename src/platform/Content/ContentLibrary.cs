using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Content;

/// <summary>A GUID that two catalogues list with different paths: a content error (the first counts).</summary>
public sealed record GuidConflict(string Guid, string Path, string Bundle, string OtherPath, string OtherBundle);

/// <summary>
/// The game's content: the bundles under the content root (content/ beside the executable), opened
/// in a required order. Asset bundles' catalogues are merged into one GUID-to-path table (the first
/// bundle in the order that lists a GUID wins); a path is loaded from the first open asset bundle
/// that holds it. Scenes bundles are opened for their scenes only, which become the scene registry
/// (build order from content/scenes.json).
/// <para>
/// Loaded assets are cached: one template (a holder that never runs; copy it with Obj.Instantiate),
/// one data asset, one sprite per file and options. A missing asset is logged and gives null; a bad
/// document is logged and loads nothing; nothing here throws. One library per host, game thread only.
/// </para>
/// </summary>
public sealed class ContentLibrary
{
    public const string SceneListFileName = "scenes.json";

    /// <summary>Scenes that content/scenes.json does not list are registered from this build index on.</summary>
    public const int UnlistedBuildIndexBase = 1000;

    private readonly List<ContentBundle> _bundles = new();
    private readonly List<ContentBundle> _sceneBundles = new();
    private readonly Dictionary<string, ContentBundle> _opened = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Path, string Bundle)> _guids = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _pathToGuid = new(StringComparer.Ordinal);
    private readonly List<CatalogueEntry> _assets = new();
    private readonly List<GuidConflict> _conflicts = new();
    private readonly Dictionary<string, (ContentBundle Bundle, string Path)> _scenes = new(StringComparer.Ordinal);

    private readonly List<IAssetTypeLoader> _addedLoaders = new();
    private readonly List<IAssetTypeLoader> _discoveredLoaders = new();
    private readonly IAssetTypeLoader[] _builtInLoaders = [new SpriteLoader(), new TextureLoader(), new AudioClipLoader(), new TextLoader()];
    private readonly DataAssetLoader _dataLoader = new();

    private readonly Dictionary<(string Bundle, string Path), ContentDocument?> _documents = new();
    private readonly Dictionary<(string Bundle, string Path), GameObject?> _templates = new();
    private readonly HashSet<(string Bundle, string Path)> _buildingTemplates = new();
    private readonly Dictionary<AssetKey, object?> _assetCache = new();

    private readonly record struct AssetKey(string Bundle, string Path, IAssetTypeLoader Loader, string Options);

    /// <param name="rootDirectory">The content root; default <see cref="DefaultRoot"/>.</param>
    /// <param name="sprites">The sprite cache to share; default a new one over the root.</param>
    /// <param name="audio">The clip set to share; default a new one.</param>
    public ContentLibrary(string? rootDirectory = null, SpriteCache? sprites = null, AudioClipLibrary? audio = null)
    {
        RootDirectory = Path.GetFullPath(rootDirectory ?? DefaultRoot);
        Sprites = sprites ?? new SpriteCache(RootDirectory);
        Audio = audio ?? new AudioClipLibrary();
        Types = new TypeResolver();
        Converters = new ContentConverters(Array.Empty<IContentValueConverter>());
        Documents = new DocumentLoader(this, Array.Empty<ILayerNameSource>());
        AddExtensions(Types.ExtensionTypes);
    }

    /// <summary>"content/" next to the application's files.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string RootDirectory { get; }
    public SpriteCache Sprites { get; }
    public AudioClipLibrary Audio { get; }
    public TypeResolver Types { get; }
    public ContentConverters Converters { get; }
    public DocumentLoader Documents { get; }

    /// <summary>Asset bundles in the order they were opened (the order path lookups visit).</summary>
    public IReadOnlyList<ContentBundle> Bundles => _bundles;

    /// <summary>Scenes bundles, opened for their scenes only.</summary>
    public IReadOnlyList<ContentBundle> SceneBundles => _sceneBundles;

    /// <summary>GUIDs listed by two catalogues with different paths (and which one counts).</summary>
    public IReadOnlyList<GuidConflict> Conflicts => _conflicts;

    // ---- extending ----

    /// <summary>
    /// Lets documents name the assembly's types and picks up its [ContentExtension] classes (tests
    /// add their own assembly this way; the game's assemblies are searched already).
    /// </summary>
    public void AddAssembly(Assembly assembly)
    {
        var before = Types.ExtensionTypes.ToHashSet();
        Types.AddAssembly(assembly);
        AddExtensions(Types.ExtensionTypes.Where(t => !before.Contains(t)));
    }

    /// <summary>Adds an asset loader, asked before the discovered and built-in ones (newest first).</summary>
    public void AddLoader(IAssetTypeLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _addedLoaders.Insert(0, loader);
    }

    private void AddExtensions(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            object instance;
            try
            {
                instance = Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e)
            {
                Log.Error($"content: the extension {type.FullName} cannot be created; it is not used", e is TargetInvocationException { InnerException: { } inner } ? inner : e);
                continue;
            }
            bool used = false;
            if (instance is IContentValueConverter converter)
            {
                Converters.AddDiscovered(converter);
                used = true;
            }
            if (instance is IAssetTypeLoader loader)
            {
                _discoveredLoaders.Add(loader);
                used = true;
            }
            if (instance is ILayerNameSource layers)
            {
                Documents.AddLayerSource(layers);
                used = true;
            }
            if (!used) Log.Warning($"content: {type.FullName} is marked [ContentExtension] but is no converter, loader or layer source");
        }
    }

    // ---- bundles ----

    /// <summary>The folders under the content root, in ordinal order.</summary>
    public IReadOnlyList<string> AvailableBundleNames()
    {
        try
        {
            return Directory.Exists(RootDirectory)
                ? Directory.GetDirectories(RootDirectory).Select(Path.GetFileName).Where(ContentPaths.IsValidBundleName).Order(StringComparer.Ordinal).ToList()!
                : new List<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"content: cannot list {RootDirectory} ({e.Message})");
            return new List<string>();
        }
    }

    /// <summary>Opens the bundles in this order (empty names and bundles already open are skipped).</summary>
    public int OpenBundles(IEnumerable<string> names)
    {
        int opened = 0;
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name) || _opened.ContainsKey(name)) continue;
            if (OpenBundle(name) != null) opened++;
        }
        return opened;
    }

    /// <summary>Opens every bundle under the root not yet open, in ordinal name order.</summary>
    public int OpenAll()
    {
        if (!Directory.Exists(RootDirectory)) Log.Error($"content: the content folder {RootDirectory} is missing; the game has no content");
        return OpenBundles(AvailableBundleNames());
    }

    /// <summary>
    /// Opens one bundle (or gives the one already open). A bundle that holds scene documents is
    /// opened for its scenes only: no catalogue is read and it is never searched for assets.
    /// </summary>
    public ContentBundle? OpenBundle(string name)
    {
        if (name != null && _opened.TryGetValue(name, out var open)) return open;
        var bundle = ContentBundle.Open(RootDirectory, name!);
        if (bundle == null) return null;
        _opened[bundle.Name] = bundle;
        foreach (var file in bundle.TopLevelDocuments)
        {
            var document = GetDocument(bundle, file);
            if (document?.Kind != DocumentKind.Scene) continue;
            var sceneName = ContentPaths.Stem(file);
            if (document.Name != sceneName)
                Log.Warning($"content {document.DisplayPath}: bad value: the scene's \"name\" \"{document.Name}\" differs from its file name; the scene is called {sceneName}");
            bundle.AddScene(sceneName, file);
        }
        if (bundle.HoldsScenes)
        {
            if (bundle.Contains(ContentCatalogue.FileName))
                Log.Warning($"content {bundle.Name}/{ContentCatalogue.FileName}: this bundle holds scenes, so it is opened for its scenes only and its catalogue is not read");
            _sceneBundles.Add(bundle);
            foreach (var sceneName in bundle.SceneNames.Order(StringComparer.Ordinal))
            {
                if (_scenes.TryGetValue(sceneName, out var first))
                {
                    Log.Warning($"content {bundle.Name}/{bundle.GetScenePath(sceneName)}: the scene {sceneName} is also in {first.Bundle.Name}; the first counts");
                    continue;
                }
                _scenes[sceneName] = (bundle, bundle.GetScenePath(sceneName)!);
            }
            Log.Debug($"content: scenes bundle {bundle.Name} opened ({bundle.SceneNames.Count} scenes)");
            return bundle;
        }
        if (bundle.Contains(ContentCatalogue.FileName))
        {
            var display = bundle.Name + "/" + ContentCatalogue.FileName;
            var text = DocumentLoader.ReadText(bundle.GetFullPath(ContentCatalogue.FileName), display);
            if (text != null)
            {
                if (JSON.TryParse(text, out var node, out var error)) bundle.Catalogue = ContentCatalogue.Parse(node, bundle.Name, display);
                else Log.Error($"content {display}: not JSON ({error}); the bundle's assets can only be loaded by path");
            }
        }
        _bundles.Add(bundle);
        if (bundle.Catalogue != null) Merge(bundle.Catalogue);
        Log.Debug($"content: bundle {bundle.Name} opened ({bundle.Files.Count} files, {bundle.Catalogue?.Entries.Count ?? 0} catalogued)");
        return bundle;
    }

    public ContentBundle? GetBundle(string name) => name != null && _opened.TryGetValue(name, out var b) ? b : null;

    private void Merge(ContentCatalogue catalogue)
    {
        foreach (var entry in catalogue.Entries)
        {
            if (_guids.TryGetValue(entry.Guid, out var first))
            {
                if (first.Path != entry.Path)
                {
                    _conflicts.Add(new GuidConflict(entry.Guid, first.Path, first.Bundle, entry.Path, entry.Bundle));
                    Log.Debug($"content: GUID {entry.Guid} of {entry.Bundle} ({entry.Path}) is already {first.Bundle}'s {first.Path}; the first counts");
                }
                continue;
            }
            _guids[entry.Guid] = (entry.Path, entry.Bundle);
            _pathToGuid.TryAdd(entry.Path, entry.Guid);
            _assets.Add(entry);
        }
    }

    // ---- lookups ----

    /// <summary>The path the merged catalogue holds for the GUID, or "" when none.</summary>
    public string GetPathByGuid(string? guid) => guid != null && _guids.TryGetValue(guid, out var e) ? e.Path : "";

    public bool TryGetPathByGuid(string? guid, [NotNullWhen(true)] out string? path)
    {
        path = GetPathByGuid(guid);
        if (path.Length > 0) return true;
        path = null;
        return false;
    }

    /// <summary>The GUID the merged catalogue gives a path, or "" when none lists it.</summary>
    public string GetGuidByPath(string? path) => path != null && _pathToGuid.TryGetValue(path, out var g) ? g : "";

    /// <summary>The catalogued assets that count, in merge order.</summary>
    public IReadOnlyList<CatalogueEntry> ListAssets() => _assets;

    public IReadOnlyList<CatalogueEntry> ListAssets(AssetKind kind) => _assets.Where(a => a.Kind == kind).ToList();

    /// <summary>True when an open asset bundle holds the path.</summary>
    public bool ContainsPath(string? path) => FindBundleHolding(path) != null;

    /// <summary>The first open asset bundle (in open order) holding the path.</summary>
    public ContentBundle? FindBundleHolding(string? path)
    {
        if (path == null) return null;
        foreach (var b in _bundles)
        {
            if (b.Contains(path)) return b;
        }
        return null;
    }

    // ---- loading ----

    /// <summary>The asset a GUID names, as T; null (logged) when it is missing or not a T.</summary>
    public T? LoadByGuid<T>(string? guid) where T : class => LoadByGuid(guid, typeof(T), report: true) as T;

    /// <summary>The asset at a bundle path, as T; null (logged) when it is missing or not a T.</summary>
    public T? LoadByPath<T>(string? path) where T : class => LoadByPath(path, typeof(T), report: true) as T;

    /// <summary>Like LoadByGuid, but a GUID no catalogue lists is no problem (callers with a fallback).</summary>
    public bool TryLoadByGuid<T>(string? guid, [NotNullWhen(true)] out T? asset) where T : class
    {
        asset = LoadByGuid(guid, typeof(T), report: false) as T;
        return asset != null;
    }

    public bool TryLoadByPath<T>(string? path, [NotNullWhen(true)] out T? asset) where T : class
    {
        asset = LoadByPath(path, typeof(T), report: false) as T;
        return asset != null;
    }

    /// <summary>
    /// Loads the GUID's asset as the type. A component type gives that component of the template's
    /// root. With report false, a GUID or path that is not there logs nothing.
    /// </summary>
    public object? LoadByGuid(string? guid, Type type, bool report = true)
    {
        if (!TryGetPathByGuid(guid, out var path))
        {
            if (report) Log.Warning($"content: missing asset: no catalogue lists the GUID \"{guid}\" (asked for a {type.Name})");
            return null;
        }
        return LoadByPath(path, type, report);
    }

    public object? LoadByPath(string? path, Type type, bool report = true)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!ContentPaths.TryNormalize(path, out var clean, out var problem))
        {
            if (report) Log.Warning($"content: missing asset: \"{path}\" is not a content path ({problem})");
            return null;
        }
        var bundle = FindBundleHolding(clean);
        if (bundle == null)
        {
            if (report) Log.Warning($"content: missing asset: no open bundle holds \"{clean}\" (asked for a {type.Name})");
            return null;
        }
        return LoadAsset(type, bundle, clean, new JSONObject(), ReportDirect, forStructure: false);
    }

    /// <summary>A packed text by its path without extension ("text/localisation"); null (logged) when none.</summary>
    public string? GetText(string? path) => LoadText(path, report: true)?.Text;

    public bool TryGetText(string? path, [NotNullWhen(true)] out string? text)
    {
        text = LoadText(path, report: false)?.Text;
        return text != null;
    }

    public TextAsset? LoadText(string? path, bool report = true)
    {
        if (!ContentPaths.TryNormalize(path, out var clean, out var problem))
        {
            if (report) Log.Warning($"content: missing asset: \"{path}\" is not a content path ({problem})");
            return null;
        }
        foreach (var bundle in _bundles)
        {
            var file = bundle.FindByStem(clean);
            if (file == null) continue;
            return LoadAsset(typeof(TextAsset), bundle, file, new JSONObject(), ReportDirect, false) as TextAsset;
        }
        if (report) Log.Warning($"content: missing asset: no open bundle holds a text \"{clean}\"");
        return null;
    }

    /// <summary>Forgets cached documents, templates (destroyed) and assets; bundles stay open.</summary>
    public void Release()
    {
        foreach (var template in _templates.Values)
        {
            if (Obj.IsAlive(template)) Obj.DestroyImmediate(template);
        }
        _templates.Clear();
        _documents.Clear();
        _assetCache.Clear();
    }

    // ---- the core used by documents ----

    /// <summary>Whether a field of this type can only hold an asset (never an inline object).</summary>
    internal bool IsAssetOnlyType(Type type)
    {
        if (type == typeof(object)) return false;
        if (typeof(DataAsset).IsAssignableFrom(type)) return true;
        foreach (var loader in AllLoaders())
        {
            if (type.IsAssignableFrom(loader.AssetType)) return true;
        }
        return false;
    }

    /// <summary>The asset type a module's loader (added or discovered, not built in) makes from this file, or null.</summary>
    internal Type? ModuleAssetType(string path)
    {
        foreach (var loader in _addedLoaders.Concat(_discoveredLoaders))
        {
            if (loader.CanLoad(path)) return loader.AssetType;
        }
        return null;
    }

    private IEnumerable<IAssetTypeLoader> AllLoaders() => _addedLoaders.Concat(_discoveredLoaders).Concat(_builtInLoaders);

    private IAssetTypeLoader? FindLoader(Type type, string path)
    {
        // "Any asset" means a data document: every loader's type is an object.
        if (type == typeof(object)) return _dataLoader.CanLoad(path) ? _dataLoader : null;
        foreach (var loader in AllLoaders())
        {
            if (type.IsAssignableFrom(loader.AssetType) && loader.CanLoad(path)) return loader;
        }
        // Data documents make any other class: DataAsset kinds and plain classes no loader claims.
        bool dataKind = typeof(DataAsset).IsAssignableFrom(type) || !IsAssetOnlyType(type);
        if (type.IsClass && dataKind && !typeof(EngineObject).IsAssignableFrom(type) && _dataLoader.CanLoad(path)) return _dataLoader;
        return null;
    }

    /// <summary>A reference from a document field: by GUID or by path, reported at the field.</summary>
    internal object? LoadReference(Type type, string? guid, string? path, JSONObject options, ValueContext context)
    {
        if (guid != null)
        {
            if (!TryGetPathByGuid(guid, out path))
            {
                context.Report($"missing asset: no catalogue lists the GUID \"{guid}\"");
                return null;
            }
        }
        if (!ContentPaths.TryNormalize(path, out var clean, out var problem))
        {
            context.Report($"missing asset: \"{path}\" is not a content path ({problem})");
            return null;
        }
        var bundle = FindBundleHolding(clean);
        if (bundle == null)
        {
            context.Report(guid != null
                ? $"missing asset: the GUID \"{guid}\" names \"{clean}\", which no open bundle holds"
                : $"missing asset: no open bundle holds \"{clean}\"");
            return null;
        }
        return LoadAsset(type, bundle, clean, options, context.Report, forStructure: false);
    }

    /// <summary>The template a document's "template" or "base" names: GUID or path text, or a reference object.</summary>
    internal GameObject? LoadTemplateReference(JSONNode reference, ValueContext context, bool forStructure)
    {
        if (!ResolveDocumentReference(reference, context, out var bundle, out var path)) return null;
        return LoadTemplate(bundle, path, context.Report, forStructure);
    }

    internal ContentDocument? FindTemplateDocument(JSONNode reference, ValueContext context)
    {
        if (!ResolveDocumentReference(reference, context, out var bundle, out var path)) return null;
        var document = GetDocument(bundle, path);
        if (document == null)
        {
            context.Report($"missing asset: {bundle.Name}/{path} is not a readable document");
            return null;
        }
        if (document.Kind != DocumentKind.Template)
        {
            context.Report($"missing asset: {bundle.Name}/{path} is a {document.Kind.ToString().ToLowerInvariant()} document, not a template");
            return null;
        }
        return document;
    }

    private bool ResolveDocumentReference(JSONNode reference, ValueContext context, [NotNullWhen(true)] out ContentBundle? bundle, out string path)
    {
        bundle = null;
        path = "";
        string? guid = null, raw = null;
        if (reference is JSONString s)
        {
            if (ContentPaths.IsCatalogueGuid(s.Text)) guid = s.Text;
            else raw = s.Text;
        }
        else if (reference is JSONObject o && (o.HasKey("guid") ^ o.HasKey("asset")) && o.Count == 1)
        {
            if (o["guid"] is JSONString g) guid = g.Text;
            else if (o["asset"] is JSONString a) raw = a.Text;
        }
        if (guid == null && raw == null)
        {
            context.BadValue("a template GUID or path, or {\"guid\": ...} / {\"asset\": path}", reference);
            return false;
        }
        if (guid != null && !TryGetPathByGuid(guid, out raw))
        {
            context.Report($"missing asset: no catalogue lists the GUID \"{guid}\"");
            return false;
        }
        if (!ContentPaths.TryNormalize(raw, out path, out var problem))
        {
            context.Report($"missing asset: \"{raw}\" is not a content path ({problem})");
            return false;
        }
        bundle = FindBundleHolding(path);
        if (bundle == null)
        {
            context.Report($"missing asset: no open bundle holds \"{path}\"");
            return false;
        }
        return true;
    }

    /// <summary>A document of a bundle, parsed once (a bad one is remembered as null).</summary>
    internal ContentDocument? GetDocument(ContentBundle bundle, string path)
    {
        var key = (bundle.Name, path);
        if (_documents.TryGetValue(key, out var cached)) return cached;
        var display = bundle.Name + "/" + path;
        var text = DocumentLoader.ReadText(bundle.GetFullPath(path), display);
        var document = text == null ? null : Documents.Parse(text, display, bundle, path);
        _documents[key] = document;
        return document;
    }

    /// <summary>The scene document of a registered scene name; null when none.</summary>
    public ContentDocument? GetSceneDocument(string name) =>
        _scenes.TryGetValue(name, out var s) ? GetDocument(s.Bundle, s.Path) : null;

    private GameObject? LoadTemplate(ContentBundle bundle, string path, Action<string> report, bool forStructure)
    {
        var key = (bundle.Name, path);
        bool building = _buildingTemplates.Contains(key);
        if (building && forStructure)
        {
            report($"missing asset: the template {bundle.Name}/{path} contains a copy of itself");
            return null;
        }
        if (_templates.TryGetValue(key, out var cached))
        {
            if (cached == null || Obj.IsAlive(cached)) return cached;
            _templates.Remove(key);
        }
        if (building)
        {
            report($"missing asset: the template {bundle.Name}/{path} is still being built");
            return null;
        }
        if (ContentPaths.Extension(path) != ".json")
        {
            report($"missing asset: {bundle.Name}/{path} is not a template document");
            return null;
        }
        var document = GetDocument(bundle, path);
        if (document == null) return null;
        if (document.Kind != DocumentKind.Template)
        {
            report($"missing asset: {bundle.Name}/{path} is a {document.Kind.ToString().ToLowerInvariant()} document, not a template");
            return null;
        }
        _buildingTemplates.Add(key);
        try
        {
            var template = Documents.BuildTemplate(document, root => _templates[key] = (GameObject)root);
            _templates[key] = template;
            return template;
        }
        finally
        {
            _buildingTemplates.Remove(key);
        }
    }

    /// <summary>Loads a file of one bundle as the type (the check uses it to load every listed file).</summary>
    internal object? LoadFromBundle(Type type, ContentBundle bundle, string path) =>
        LoadAsset(type, bundle, path, new JSONObject(), ReportDirect, forStructure: false);

    // Loads asked for in code: every message names the file itself.
    private static void ReportDirect(string message) => Log.Warning("content: " + message);

    private object? LoadAsset(Type type, ContentBundle bundle, string path, JSONObject options, Action<string> report, bool forStructure)
    {
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (options.Count > 0) report($"unknown key \"{options.Keys[0]}\" in a reference to the template {bundle.Name}/{path}");
            var template = LoadTemplate(bundle, path, report, forStructure);
            if (template == null) return null;
            if (type.IsInstanceOfType(template)) return template;
            if (typeof(Component).IsAssignableFrom(type))
            {
                var component = template.GetComponent(type);
                if (component == null) report($"missing asset: the template {bundle.Name}/{path} has no {type.Name} on its root");
                return component;
            }
            report($"missing asset: the template {bundle.Name}/{path} is a GameObject, not a {type.Name}");
            return null;
        }
        var loader = FindLoader(type, path);
        if (loader == null)
        {
            report($"missing asset: nothing makes a {type.Name} from {bundle.Name}/{path}");
            return null;
        }
        var key = new AssetKey(bundle.Name, path, loader, options.Count == 0 ? "" : options.ToString());
        if (!_assetCache.TryGetValue(key, out var asset))
        {
            var request = new AssetRequest(this, bundle, path, type, options, published => _assetCache[key] = published, report);
            try
            {
                asset = loader.Load(request);
            }
            catch (Exception e)
            {
                Log.Error($"content {bundle.Name}/{path}: the {loader.GetType().Name} failed", e);
                asset = null;
            }
            _assetCache[key] = asset;
        }
        if (asset == null) return null;
        if (!type.IsInstanceOfType(asset))
        {
            report($"missing asset: {bundle.Name}/{path} is a {asset.GetType().Name}, not a {type.Name}");
            return null;
        }
        return asset;
    }

    // ---- scenes ----

    /// <summary>Scene names of the open scenes bundles, in ordinal order.</summary>
    public IReadOnlyList<string> SceneNames => _scenes.Keys.Order(StringComparer.Ordinal).ToList();

    public bool HasScene(string name) => name != null && _scenes.ContainsKey(name);

    /// <summary>
    /// The build order from content/scenes.json ({"scenes": ["SplashScreenWithVideo", ...]}); empty
    /// (logged) when the file is missing or bad.
    /// </summary>
    public IReadOnlyList<string> ReadSceneList()
    {
        var file = Path.Combine(RootDirectory, SceneListFileName);
        var list = new List<string>();
        if (!File.Exists(file))
        {
            Log.Warning($"content: no {SceneListFileName} in {RootDirectory}; scenes get build indices from {UnlistedBuildIndexBase} in name order");
            return list;
        }
        var text = DocumentLoader.ReadText(file, SceneListFileName);
        if (text == null) return list;
        if (!JSON.TryParse(text, out var node, out var error) || node["scenes"] is not JSONArray scenes)
        {
            Log.Error($"content {SceneListFileName}: expected {{\"scenes\": [names]}} ({(error.Length > 0 ? error : "no \"scenes\" list")}); scenes get build indices from {UnlistedBuildIndexBase}");
            return list;
        }
        foreach (var key in node.Keys)
        {
            if (key is not ("scenes" or "comment")) Log.Warning($"content {SceneListFileName}: unknown key \"{key}\"");
        }
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i] is JSONString { Text.Length: > 0 } s) list.Add(s.Text);
            else
            {
                Log.Warning($"content {SceneListFileName}: scenes[{i}]: bad value: a scene name, not {ValueContext.Describe(scenes[i])}; its build index stays empty");
                list.Add("");
            }
        }
        return list;
    }

    /// <summary>
    /// Registers every scene of the open scenes bundles with the scene manager. A scene listed in
    /// content/scenes.json gets its position there as its build index; the others follow from
    /// <see cref="UnlistedBuildIndexBase"/> in name order (loadable by name, outside the build
    /// order). Returns the number registered.
    /// </summary>
    public int RegisterScenes(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var list = ReadSceneList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var name = list[i];
            if (name.Length == 0) continue;
            if (!seen.Add(name))
            {
                Log.Warning($"content {SceneListFileName}: {name} is listed twice; the first place counts");
                continue;
            }
            if (!_scenes.ContainsKey(name))
            {
                Log.Warning($"content {SceneListFileName}: missing asset: {name} is listed but no open scenes bundle holds {name}.json");
                continue;
            }
            scenes.Register(name, i, new ContentSceneSource(this, name));
            count++;
        }
        int next = UnlistedBuildIndexBase;
        foreach (var name in SceneNames)
        {
            if (seen.Contains(name)) continue;
            scenes.Register(name, next++, new ContentSceneSource(this, name));
            count++;
        }
        return count;
    }
}

/// <summary>A scene of the registry: builds its scene document each time the scene loads.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    private readonly ContentLibrary _library;

    public ContentSceneSource(ContentLibrary library, string sceneName)
    {
        _library = library;
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public void Build(Scene scene)
    {
        var document = _library.GetSceneDocument(SceneName);
        if (document == null)
        {
            Log.Error($"content: the scene {SceneName} has no readable document; it loads empty");
            return;
        }
        _library.Documents.BuildScene(document);
    }
}
