using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Content;

/// <summary>The content kinds of a catalogue, in the order its handlers are read.</summary>
public enum AssetKind
{
    Template,
    Scene,
    Sprite,
    Sound,
    Misc,
}

/// <summary>One listed asset: its kind, name, GUID and path inside the bundle.</summary>
public sealed record CatalogueEntry(AssetKind Kind, string Name, string Guid, string Path, string Bundle);

/// <summary>
/// A bundle's catalogue (catalogue.json): five handlers, "templateHandler", "sceneHandler",
/// "spriteHandler", "soundHandler" and the optional "miscHandler", each
/// <c>{"type": label, "assetContainers": [{"name", "guid", "path"}]}</c>. The handler order and then
/// the list order decide between two entries with the same GUID: the first counts.
/// </summary>
public sealed class ContentCatalogue
{
    public const string FileName = "catalogue.json";

    private static readonly (string Key, AssetKind Kind)[] Handlers =
    [
        ("templateHandler", AssetKind.Template),
        ("sceneHandler", AssetKind.Scene),
        ("spriteHandler", AssetKind.Sprite),
        ("soundHandler", AssetKind.Sound),
        ("miscHandler", AssetKind.Misc),
    ];

    // Kept by the bundle tools; nothing reads them when the game runs.
    private static readonly string[] ToolKeys = ["worldAssetManagers", "preBuildForExports", "soundDataScriptable", "comment"];

    private readonly List<CatalogueEntry> _entries = new();
    private readonly Dictionary<string, string> _guidToPath = new(StringComparer.Ordinal);
    private readonly List<CatalogueEntry> _lookupOrder = new();

    private ContentCatalogue(string bundle, string displayPath)
    {
        Bundle = bundle;
        DisplayPath = displayPath;
    }

    public string Bundle { get; }

    /// <summary>"bundle/catalogue.json".</summary>
    public string DisplayPath { get; }

    /// <summary>Every container in handler order, then list order (duplicates included).</summary>
    public IReadOnlyList<CatalogueEntry> AllAssetContainers => _entries;

    /// <summary>GUID to path, the first entry of each GUID counting.</summary>
    public IReadOnlyDictionary<string, string> GuidToPath => _guidToPath;

    /// <summary>The entries that count, one per GUID, in catalogue order.</summary>
    public IReadOnlyList<CatalogueEntry> Entries => _lookupOrder;

    /// <summary>Reads a catalogue; problems are logged, bad entries skipped. Never null.</summary>
    public static ContentCatalogue Parse(JSONNode node, string bundle, string displayPath)
    {
        var catalogue = new ContentCatalogue(bundle, displayPath);
        if (node is not JSONObject root)
        {
            Log.Error($"content {displayPath}: a catalogue is a JSON object with handlers; it lists nothing");
            return catalogue;
        }
        foreach (var key in root.Keys)
        {
            if (Array.IndexOf(ToolKeys, key) < 0 && !Handlers.Any(h => h.Key == key))
                Log.Warning($"content {displayPath}: unknown key \"{key}\" in a catalogue (handlers: {string.Join(", ", Handlers.Select(h => h.Key))})");
        }
        foreach (var (key, kind) in Handlers)
        {
            var handler = root[key];
            if (!handler.HasValue) continue;
            if (handler is not JSONObject h)
            {
                Log.Warning($"content {displayPath}: bad value: {key} must be {{\"type\", \"assetContainers\"}}");
                continue;
            }
            foreach (var hk in h.Keys)
            {
                if (hk is not ("type" or "assetContainers" or "comment"))
                    Log.Warning($"content {displayPath}: unknown key \"{hk}\" in {key}");
            }
            if (h.HasKey("type") && h["type"] is not JSONString)
                Log.Warning($"content {displayPath}: bad value: {key}.type must be text");
            var containers = h["assetContainers"];
            if (!containers.HasValue) continue;
            if (containers is not JSONArray list)
            {
                Log.Warning($"content {displayPath}: bad value: {key}.assetContainers must be a list");
                continue;
            }
            for (int i = 0; i < list.Count; i++) catalogue.AddContainer(list[i], kind, $"{key}.assetContainers[{i}]");
        }
        return catalogue;
    }

    private void AddContainer(JSONNode node, AssetKind kind, string where)
    {
        if (node is not JSONObject c)
        {
            Log.Warning($"content {DisplayPath}: {where}: bad value: an asset container is {{\"name\", \"guid\", \"path\"}}");
            return;
        }
        foreach (var key in c.Keys)
        {
            if (key is not ("name" or "guid" or "path" or "comment"))
                Log.Warning($"content {DisplayPath}: {where}: unknown key \"{key}\" in an asset container");
        }
        var guid = c["guid"].Value;
        var rawPath = c["path"] is JSONString p ? p.Text : "";
        if (guid.Length == 0 || c["guid"] is not JSONString)
        {
            Log.Warning($"content {DisplayPath}: {where}: bad value: an asset container needs its \"guid\" text; skipped");
            return;
        }
        if (!ContentPaths.TryNormalize(rawPath, out var path, out var problem))
        {
            Log.Warning($"content {DisplayPath}: {where}: bad value: path {ValueContext.Describe(c["path"])}: {problem}; skipped");
            return;
        }
        var entry = new CatalogueEntry(kind, c["name"].Value, guid, path, Bundle);
        _entries.Add(entry);
        if (_guidToPath.TryGetValue(guid, out var first))
        {
            Log.Warning($"content {DisplayPath}: Duplicate key : {guid} ({where} lists \"{path}\"; the first entry, \"{first}\", counts)");
            return;
        }
        _guidToPath[guid] = path;
        _lookupOrder.Add(entry);
    }
}
