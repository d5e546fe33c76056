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
    /// is kept aside (so the next write cannot destroy it) and reads as {}.
    /// </summary>
    public static JSONObject ReadTownFile()
    {
        var text = StorageManager.ReadNow(BuildingJsonPath, "{}") ?? "{}";
        if (JSON.TryParse(text, out var parsed, out var error) && parsed is JSONObject obj) return obj;
        Log.Warning($"TownSelectionScreen: \"{BuildingJsonPath}\" is not a JSON object ({(error.Length > 0 ? error : "another kind of value")}); the towns start from empty slots");
        StorageManager.KeepAside(BuildingJsonPath, "not a JSON object");
        return new JSONObject();
    }

    public void AddData(string sss)
    {
        if (!placedBuildings.Contains(sss)) placedBuildings.Add(sss);
    }

    public void RemoveData(string sss) => placedBuildings.Remove(sss);

    public List<string> GetBuildingData() => placedBuildings;
}
