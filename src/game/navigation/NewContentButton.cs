using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Json;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>Opens one premade room directly: the home screen's pictures and the new-content button.</summary>
public abstract class PremadeRoomOpener : Behaviour, IPointerClickHandler
{
    /// <summary>The room's scene; the room's member name when left empty.</summary>
    public string sceneName = "";

    [NonSerialized] public string sceneID = "";

    public IslandNames _islandName = IslandNames.None;
    public TownNames townNames = TownNames.Larkholm;

    public IslandNames islandName => _islandName;

    public void OnPointerClick(PointerEventData eventData) => OnTap();

    public void OnTap()
    {
        var scene = sceneName.Length > 0 ? sceneName : _islandName.ToString();
        sceneID = TownType.PremadeTown + _islandName;
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.SceneName, "Content_" + scene).Send(Host);
        var record = new JSONObject();
        record["playMode"] = true;
        FZ_JSONHelper.SetSceneIDName(record, sceneID);
        FZ_JSONHelper.SetWorldName(record, _islandName);
        FZ_JSONHelper.SetTownName(record, townNames);
        FZ_JSONHelper.SetSlotID(record, TownType.PremadeTown);
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.GAME_SCENE);
        GameManager.LoadScene(scene, record);
    }
}

/// <summary>The home screen's button for new content: opens its premade room.</summary>
public sealed class NewContentButton : PremadeRoomOpener
{
}

/// <summary>The home screen's building picture: opens its premade room.</summary>
public sealed class Animated_DeziScreen : PremadeRoomOpener
{
}
