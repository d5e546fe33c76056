using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Navigation;

/// <summary>
/// The controller of a selection map: it gathers the map's items, wires the character-creator button,
/// shows the badge of the kind of town now played, and narrows the map for the tutorial.
/// </summary>
public class SceneSelectionScreen : IObject
{
    private static readonly HostLocal<SceneSelectionScreen> Current = new();

    /// <summary>The map's cross-promotion buildings; the tutorial switches them off with the rest.</summary>
    public List<IObject> moreAppsBuilding = new();

    [NonSerialized] public SceneSelectionItem[] sceneSelectionItems = [];

    /// <summary>The slot the tutorial keeps tappable.</summary>
    public SceneSelectionItem? tutorialItem;

    public Button? ccButton;
    public GameObject? PlayImage;
    public GameObject? BuildImage;

    /// <summary>The controller of the map shown last.</summary>
    public static SceneSelectionScreen? instance
    {
        get
        {
            var screen = Current.Value;
            return screen != null && screen.IsAlive ? screen : null;
        }
    }

    public override void Init()
    {
        isStatic = true;
        sceneSelectionItems = GetComponentsInChildren<SceneSelectionItem>().ToArray();
        if (ccButton != null)
        {
            ccButton.OnClick.RemoveAllListeners();
            ccButton.OnClick.AddListener(LoadCharacterCreatorScene);
        }
    }

    protected override void Start()
    {
        Current.Set(Host, this);
        bool own = GameManager.instance?.Towntype == "CR";
        PlayImage?.SetActive(!own);
        BuildImage?.SetActive(own);
    }

    /// <summary>Opens an item as if it were tapped, for the map's own controls.</summary>
    public void ChangeScene(SceneSelectionItem item)
    {
        if (item == null) return;
        var at = item.Transform.Position;
        item.OnTap(new Vector2(at.X, at.Y), 0);
    }

    public void LoadCharacterCreatorScene()
    {
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.CategoryName, "SelectionScreen_CharacterCreator").Send(Host);
        GameManager.LoadScene("CharacterCreator", CharacterCreatorRecord());
    }

    public static JSONObject CharacterCreatorRecord()
    {
        var record = new JSONObject();
        FZ_JSONHelper.SetSceneIDName(record, "CharacterCreator");
        FZ_JSONHelper.SetNextSceneType(record, GameManager.SceneType.CHARACTERCREATOR);
        record["CharacterCreator"] = true;
        return record;
    }

    /// <summary>The feedback form past the parental gate; nothing without a feedback host.</summary>
    public void LoadFeedback()
    {
        if (!FeedbackForm.CanSend(Host)) return;
        var ui = PluginManager.Instance?.UI;
        if (ui == null)
        {
            Log.Warning("SceneSelectionScreen: no dialog service for the parental gate; the feedback form stays shut");
            return;
        }
        ui.ShowParentalDialog(passed =>
        {
            if (passed) FeedbackForm.Open();
        }, false);
    }

    /// <summary>Only the Apartment stays tappable.</summary>
    public void SetApartmentActiveForTutorial()
    {
        foreach (var item in sceneSelectionItems)
        {
            if (item != null && item.islandName != IslandNames.Apartment) item.ToggleAllColliders(false);
        }
        foreach (var other in moreAppsBuilding)
        {
            if (other != null) other.ToggleAllColliders(false);
        }
    }

    /// <summary>Only the tutorial's slot stays tappable.</summary>
    public void SetPlusModeActiveForTutorial()
    {
        foreach (var item in sceneSelectionItems)
        {
            if (item != null && !ReferenceEquals(item, tutorialItem)) item.ToggleAllColliders(false);
        }
    }

    public SceneSelectionItem? GetSelectionItem(IslandNames islandName) =>
        sceneSelectionItems.FirstOrDefault(item => item != null && item.islandName == islandName);

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
}
