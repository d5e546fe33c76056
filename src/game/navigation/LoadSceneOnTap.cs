using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// A door (or a sign) in a room that opens a sibling room of the same place. The history is rebuilt
/// so that back from the new room returns to the place's map, not to the room left.
/// </summary>
public class LoadSceneOnTap : IObject
{
    public IslandNames islandName = IslandNames.None;
    public TownNames townName = TownNames.Larkholm;

    /// <summary>The map that back returns to from the opened room.</summary>
    public string levelSelectionName = "PebbleTown_SelectionScene";

    public override void Init()
    {
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        // The tutorial keeps the child in its room until the lesson is over.
        if (GameManager.IsTutorialModeActive) return true;
        var current = SceneSelectionItem.CurrentRecord();
        var record = DoorRecord(current);
        // Refused before the history or anything else changes: such an id would save a stray room.
        if (!GameManager.IsKnownRoomId(islandName.ToString(), FZ_JSONHelper.GetSceneIDName(record)))
        {
            Log.Error($"LoadSceneOnTap '{Name}': \"{FZ_JSONHelper.GetSceneIDName(record)}\" (from \"{FZ_JSONHelper.GetSceneIDName(current)}\") is not a room of {islandName}; the door stays shut");
            return true;
        }
        var slot = FZ_JSONHelper.GetSlotID(current) ?? "";
        new AnalyticsManager.Builder(EventName.SceneOpened)
            .Add(ParameterName.SceneName, islandName + "_" + (slot == TownType.PremadeTown ? "PR" : "CR"))
            .Send(Host);
        GameManager.instance?.ChangeStack(levelSelectionName, MapRecord(current));
        GameManager.LoadScene(islandName.ToString(), record);
        return true;
    }

    /// <summary>
    /// The sibling room's record: the current slot and world are swapped for this door's world, and
    /// whatever follows them in the current scene id (a variant's tail) is kept.
    /// </summary>
    public JSONObject DoorRecord(JSONNode? current)
    {
        var sceneId = FZ_JSONHelper.GetSceneIDName(current) ?? "";
        var slot = FZ_JSONHelper.GetSlotID(current) ?? "";
        var world = FZ_JSONHelper.GetWorldName(current);
        var head = slot + world;
        var suffix = head.Length > 0 && sceneId.StartsWith(head, StringComparison.Ordinal) ? sceneId[head.Length..] : sceneId;

        var record = new JSONObject();
        record["playMode"] = true;
        FZ_JSONHelper.SetSceneIDName(record, slot + islandName + suffix);
        FZ_JSONHelper.SetWorldName(record, islandName);
        FZ_JSONHelper.SetTownName(record, townName);
        FZ_JSONHelper.SetSlotID(record, slot);
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.GAME_SCENE);
        return record;
    }

    /// <summary>
    /// The map's entry under the new room. It carries the current slot: without it the map's
    /// buildings fall back to their own slot and a premade town would open the own-built rooms.
    /// </summary>
    public static JSONObject MapRecord(JSONNode? current)
    {
        var record = new JSONObject();
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.SCENE_SELECTION);
        var slot = FZ_JSONHelper.GetSlotID(current);
        if (!string.IsNullOrEmpty(slot)) FZ_JSONHelper.SetSlotID(record, slot);
        return record;
    }
}
