using System.Collections;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;

namespace PebbleTown.Characters;

/// <summary>
/// The record of one location's placed figures, under its location id (the id that names its file):
/// each figure by preferred GUID with its place and state. A figure belongs to one record at a time.
/// All records are read from and written to "SystemTabs.json" together.
/// </summary>
public class ISystemTab
{
    public const string SYSTEM_TABS_FILE = "SystemTabs.json";
    public const string PortalRecord = "Portal";

    private sealed class Records
    {
        public OrderedDictionary<string, ISystemTab> tabs = new(StringComparer.Ordinal);
        public CharacterDatabase? database;
    }

    private static readonly HostLocal<Records> Shared = new();
    private static readonly Records Detached = new();

    private static Records Current
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return Detached;
            var records = Shared.Get(host);
            if (records == null) Shared.Set(host, records = new Records());
            return records;
        }
    }

    /// <summary>The location root the record is bound to while its location is loaded.</summary>
    public InteractiveSystem? ISystem { get; set; }

    public string sceneId { get; private set; } = "";

    /// <summary>Preferred GUID to the figure's scene state.</summary>
    public JSONObject characters;

    /// <summary>Written back under "Objects" for the "Portal" record.</summary>
    public JSONObject portalObj;

    public ISystemTab(JSONNode? data)
    {
        characters = data?["characters"] as JSONObject ?? new JSONObject();
        portalObj = data?["Objects"] as JSONObject ?? new JSONObject();
    }

    /// <summary>All records, by location id, in file order.</summary>
    public static IReadOnlyDictionary<string, ISystemTab> systemTabs => Current.tabs;

    /// <summary>The database of the location that read the records last.</summary>
    public static CharacterDatabase? Database => Current.database;

    /// <summary>Reads "SystemTabs.json" and rebuilds the records from it.</summary>
    public static IEnumerator Init(CharacterDatabase? database)
    {
        string? text = null;
        var read = StorageManager.Read(SYSTEM_TABS_FILE, "{}").OnComplete(t => text = t);
        yield return read.Read();
        var records = Current;
        records.database = database;
        Fill(records, CharacterDatabase.ParseObjectFile(SYSTEM_TABS_FILE, text));
    }

    /// <summary>Empties the records and reads them again at once.</summary>
    public static void Reset()
    {
        var records = Current;
        records.tabs.Clear();
        var text = StorageManager.ReadNow(SYSTEM_TABS_FILE);
        if (text != null) Fill(records, CharacterDatabase.ParseObjectFile(SYSTEM_TABS_FILE, text));
    }

    private static void Fill(Records records, JSONObject file)
    {
        var tabs = new OrderedDictionary<string, ISystemTab>(StringComparer.Ordinal);
        foreach (var key in file.Keys)
        {
            if (string.IsNullOrEmpty(key)) continue;
            tabs[key] = new ISystemTab(file[key]) { sceneId = key };
        }
        records.tabs = tabs;
    }

    /// <summary>True when a record for the id exists (read from the file or made since).</summary>
    public static bool Has(string? sceneId) => !string.IsNullOrEmpty(sceneId) && Current.tabs.ContainsKey(sceneId);

    /// <summary>The record of the id, made empty when absent; an empty id gives a record that is never saved.</summary>
    public static ISystemTab GetSystemTab(string? sceneId)
    {
        if (string.IsNullOrEmpty(sceneId)) return new ISystemTab(null);
        var tabs = Current.tabs;
        if (!tabs.TryGetValue(sceneId, out var tab)) tabs[sceneId] = tab = new ISystemTab(null) { sceneId = sceneId };
        return tab;
    }

    /// <summary>The record of the location root, bound to it.</summary>
    public static ISystemTab GetSystemTab(InteractiveSystem iSystem)
    {
        var tab = GetSystemTab(iSystem.sceneId);
        tab.ISystem = iSystem;
        return tab;
    }

    public bool Holds(PaletteObject figure) => characters.HasKey(CharacterDatabase.Key(figure));

    /// <summary>Records the figure in newTab and takes it out of the first other record holding it.</summary>
    public static void AddObjectTo(PaletteObject paletteObject, ISystemTab? newTab)
    {
        if (newTab == null || paletteObject == null) return;
        var key = CharacterDatabase.Key(paletteObject);
        newTab.characters[key] = new JSONObject();
        foreach (var (id, other) in Current.tabs)
        {
            if (ReferenceEquals(other, newTab) || !other.characters.HasKey(key)) continue;
            other.characters.Remove(key);
            Log.Info($"Removed character {paletteObject.Name} from {id}");
            break;
        }
    }

    public static void RemoveObjectFrom(PaletteObject paletteObject, ISystemTab? newTab)
    {
        if (newTab == null || paletteObject == null) return;
        newTab.characters.Remove(CharacterDatabase.Key(paletteObject));
    }

    public virtual void SaveObjectData(PaletteObject paletteObject)
    {
        if (paletteObject == null || !paletteObject.IsAlive) return;
        characters[CharacterDatabase.Key(paletteObject)] = paletteObject.GetSceneStateData(this);
    }

    public void AddPortalObj(JSONObject node) => portalObj = node ?? new JSONObject();

    /// <summary>
    /// Places the recorded figures in the bound location with their looks and returns them; an entry
    /// whose GUID loads nothing stays in the record.
    /// </summary>
    public virtual List<PaletteObject> ApplyPlacement()
    {
        var placed = new List<PaletteObject>();
        var root = ISystem;
        var database = Database;
        if (root == null || database == null) return placed;
        foreach (var key in characters.Keys.ToArray())
        {
            var state = characters[key];
            PaletteObject? figure;
            try
            {
                figure = database.GetCharacterByGuid<PaletteObject>(key);
            }
            catch (Exception e)
            {
                Log.Error($"ISystemTab: loading {key} for {sceneId} failed; its entry stays", e);
                continue;
            }
            if (figure == null || placed.Contains(figure)) continue;
            try
            {
                figure.Transform.SetParent(root.Transform, worldPositionStays: true);
                figure.SetISystem(root);
                figure.GameObject.SetActive(true);
                figure.EnableTouchCollider(true);
                figure.PlaceInsideScene(state);
                database.ApplyLooks(figure);
            }
            catch (Exception e)
            {
                Log.Error($"ISystemTab: placing {key} in {sceneId} failed", e);
            }
            placed.Add(figure);
        }
        return placed;
    }

    /// <summary>Writes every stored record to "SystemTabs.json".</summary>
    public static bool SaveAll()
    {
        var file = new JSONObject();
        foreach (var (id, tab) in Current.tabs)
        {
            var node = new JSONObject { ["characters"] = tab.characters };
            if (id == PortalRecord) node["Objects"] = tab.portalObj;
            file[id] = node;
        }
        return StorageManager.Write(SYSTEM_TABS_FILE, file.ToString());
    }
}
