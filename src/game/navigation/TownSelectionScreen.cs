using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Navigation;

/// <summary>
/// A town map: on its first frame it reads the town file "building.json" (slot object name to
/// {"scene": scene name}) and shows every remembered building in its slot.
/// </summary>
public class TownSelectionScreen : Behaviour
{
    public const string BuildingJsonPath = "building.json";

    public TownSelectorScriptable? data;
    public ParticleSystem? vfxPoof;

    [NonSerialized] public TownBuildingSelector[] townBuildingSelectors = [];
    [NonSerialized] public JSONNode node = new JSONObject();
    [NonSerialized] public List<string> placedBuildings = new();

    protected override void Start()
    {
        townBuildingSelectors = GetComponentsInChildren<TownBuildingSelector>(includeInactive: true);
        placedBuildings = new List<string>();
        node = ReadTownFile();
        foreach (var slot in townBuildingSelectors)
        {
            if (!node.HasKey(slot.Name)) continue;
            var scene = node[slot.Name]["scene"].Value;
            var building = data?.Find(scene);
            if (building == null)
            {
                Log.Info($"TownSelectionScreen: slot '{slot.Name}' remembers \"{scene}\", which this town does not offer; the slot keeps its look");
                continue;
            }
            slot.SetTown(building);
            AddData(scene);
        }
    }

    /// <summary>
    /// The town file as a JSON object. Missing gives {}; a file that does not parse or is not an object
    /// is kept aside (so the next write cannot destroy it) and reads as {}; an unreadable one reads as {}.
    /// </summary>
    public static JSONObject ReadTownFile()
    {
        TryReadTownFile(out var town);
        return town;
    }

    /// <summary>
    /// As <see cref="ReadTownFile"/>, but false (logged) when the file is there and cannot be read: its
    /// slots are unknown then, so it must not be written over.
    /// </summary>
    public static bool TryReadTownFile(out JSONObject town)
    {
        town = new JSONObject();
        var text = StorageManager.ReadNow(BuildingJsonPath);
        if (text == null)
        {
            if (!StorageManager.IsFileExist(BuildingJsonPath)) return true;
            Log.Warning($"TownSelectionScreen: \"{BuildingJsonPath}\" is there but cannot be read; its slots show empty and it is left as it is");
            return false;
        }
        if (JSON.TryParse(text, out var parsed, out var error) && parsed is JSONObject obj)
        {
            town = obj;
            return true;
        }
        Log.Warning($"TownSelectionScreen: \"{BuildingJsonPath}\" is not a JSON object ({(error.Length > 0 ? error : "another kind of value")}); the towns start from empty slots");
        StorageManager.KeepAside(BuildingJsonPath, "not a JSON object");
        return true;
    }

    public void AddData(string sss)
    {
        if (!placedBuildings.Contains(sss)) placedBuildings.Add(sss);
    }

    public void RemoveData(string sss) => placedBuildings.Remove(sss);

    public List<string> GetBuildingData() => placedBuildings;
}
