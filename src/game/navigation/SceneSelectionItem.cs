using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// A picture on a selection map that opens a room when tapped. It is never held: presses, drags and
/// releases answer nothing, and only the tap does something. Buildings of a town and the level items
/// derive from it.
/// </summary>
public class SceneSelectionItem : IObject
{
    public string bundleName = "Bundle_1";

    /// <summary>The room's scene name: the scene id's tail and the analytics text.</summary>
    public string sceneName = "";

    /// <summary>The scene id worked out on the last tap.</summary>
    [NonSerialized] public string sceneID = "";

    public IslandNames _islandName = IslandNames.None;
    public TownNames townNames = TownNames.Larkholm;

    /// <summary>The slot to use when the map was opened without one: true own-built, false premade.</summary>
    public bool createMode = true;

    public bool onlyPlayScene;

    /// <summary>The badge on the picture; may be none.</summary>
    public GameObject? _PlayImage;

    /// <summary>The badge's look in premade towns.</summary>
    public Sprite? play;

    /// <summary>The badge's look in own-built towns.</summary>
    public Sprite? build;

    public IslandNames islandName => _islandName;
    public IslandNames IslandName => _islandName;
    public GameObject? PlayImage => _PlayImage;

    public void SetSceneName(string name) => sceneName = name ?? "";

    protected override void Awake()
    {
        base.Awake();
        HideWhenSceneIsMissing();
        _PlayImage?.SetActive(true);
    }

    /// <summary>
    /// An item whose scene is not part of the game hides itself: content can list a building before
    /// its room is made. Items that may rightly name no scene skip it.
    /// </summary>
    protected virtual void HideWhenSceneIsMissing()
    {
        if (Host.Scenes.IsInBuild(sceneName)) return;
        Log.Info($"{sceneName} Not Added ('{Name}')");
        GameObject.SetActive(false);
    }

    protected override void Start()
    {
        var badge = _PlayImage?.GetComponent<SpriteRenderer>();
        if (badge == null) return;
        var look = GameManager.instance?.Towntype == "CR" ? build : play;
        if (look != null) badge.Sprite = look;
    }

    public override void Init()
    {
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var record = RoomRecord(CurrentRecord());
        GameManager.LoadScene(_islandName.ToString(), record);
        return true;
    }

    /// <summary>
    /// The record of the room this item opens from a map opened with <paramref name="mapRecord"/>;
    /// sets <see cref="sceneID"/> and sends the opening event.
    /// </summary>
    public JSONObject RoomRecord(JSONNode? mapRecord)
    {
        var slot = FZ_JSONHelper.GetSlotID(mapRecord);
        if (string.IsNullOrEmpty(slot))
        {
            slot = createMode ? TownType.CustomTown : TownType.PremadeTown;
            Log.Info("Scene id is *****************" + (ISystem?.townMode ?? ""));
        }
        sceneID = slot + sceneName;
        bool premade = slot == TownType.PremadeTown;
        new AnalyticsManager.Builder(EventName.SceneOpened)
            .Add(premade ? ParameterName.Category_03 : ParameterName.Category_04, sceneName + "_" + (premade ? "PR" : "CR"))
            .Send(Host);

        var record = new JSONObject();
        FZ_JSONHelper.SetSlotID(record, slot);
        record["playMode"] = true;
        record["onlyPlayScene"] = onlyPlayScene;
        FZ_JSONHelper.SetSceneIDName(record, GameManager.IsTutorialModeActive ? "Apartment_Tutorial" : sceneID);
        FZ_JSONHelper.SetBundleName(record, bundleName);
        FZ_JSONHelper.SetWorldName(record, _islandName);
        FZ_JSONHelper.SetTownName(record, townNames);
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.GAME_SCENE);
        if (_islandName == IslandNames.CharacterCreator) record["CharacterCreator"] = true;
        return record;
    }

    /// <summary>
    /// The record the shown scene was opened with. The loader holds none while a load runs; such a
    /// tap reads as a map without a slot (its load request is ignored in any case).
    /// </summary>
    public static JSONNode CurrentRecord() => SceneBuilder.Instance?.currentConfigData ?? new JSONObject();
}

/// <summary>A picture that opens another selection map (a town, a list of worlds) rather than a room.</summary>
public class LevelSelectionItem : SceneSelectionItem
{
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        GameManager.LoadScene(sceneName, MapRecord());
        return true;
    }

    /// <summary>The map's record; sends the opening event.</summary>
    public JSONObject MapRecord()
    {
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.Category_06, sceneName).Send(Host);
        var record = new JSONObject();
        FZ_JSONHelper.SetSlotID(record, createMode ? TownType.CustomTown : TownType.PremadeTown);
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.SCENE_SELECTION);
        return record;
    }
}
