using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;

namespace PebbleTown.Navigation;

/// <summary>The building chooser ("TownSelector"): one button per building the town does not have yet.</summary>
public class TownBuildingPopup : UIScreen
{
    public TownSelectorScriptable? data;

    /// <summary>The button template; its second image shows the building.</summary>
    public Button? building;

    public Transform? grid;

    /// <summary>The tutorial's pointing hand.</summary>
    public RectTransform? handTapRectTransform;

    [NonSerialized] public List<string> placedBuildings = new();

    /// <summary>The buttons made by the last fill, in order.</summary>
    [NonSerialized] public List<Button> buttons = new();

    /// <summary>Raised with the building chosen and whether the choice is to be remembered.</summary>
    public event Action<BuildingData?, bool>? OnBuildingSelected;

    public override void Init()
    {
    }

    public override void UIUpdate()
    {
    }

    public override void OnEnter(UIScreen? prev)
    {
    }

    public override bool OnBack()
    {
        if (GameManager.IsTutorialModeActive) return false;
        return base.OnBack();
    }

    public void BackButtonClick() => OnBack();

    public void SetPlacedBuildingData(List<string> list)
    {
        placedBuildings = list ?? new List<string>();
        if (data == null)
        {
            Log.Error($"TownBuildingPopup '{Name}': no buildings to offer (data not set)");
            return;
        }
        if (GameManager.IsTutorialModeActive)
        {
            var tutorial = data.tutorialBuildingData;
            if (tutorial == null) return;
            var button = AddButton(tutorial, false);
            if (button != null && handTapRectTransform != null)
            {
                handTapRectTransform.Transform.SetParent(button.Transform, worldPositionStays: false);
                handTapRectTransform.AnchoredPosition = Vector2.Zero;
                handTapRectTransform.GameObject.SetActive(true);
            }
            return;
        }
        foreach (var b in data.buildingData)
        {
            if (b == null || placedBuildings.Contains(b.sceneName)) continue;
            AddButton(b, true);
        }
    }

    private Button? AddButton(BuildingData b, bool saveJson)
    {
        if (building == null || grid == null)
        {
            Log.Error($"TownBuildingPopup '{Name}': the button template or its grid is missing");
            return null;
        }
        var copy = Obj.Instantiate(building.GameObject, grid);
        copy.SetActive(true);
        copy.Name = b.sceneName;
        var button = copy.GetComponent<Button>()!;
        var images = new List<Image>();
        if (copy.GetComponent<Image>() is { } own) images.Add(own);
        foreach (var img in copy.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (!images.Contains(img)) images.Add(img);
        }
        if (images.Count > 1) images[1].Sprite = b.sprite;
        button.OnClick.AddListener(() => OnBuildingSelected?.Invoke(b, saveJson));
        buttons.Add(button);
        return button;
    }
}

/// <summary>A yes/no question before a slot is cleared; whoever opens it gives the action.</summary>
public class ClearBuildingSlot : UIScreen
{
    [NonSerialized] public Action? action;

    public override void Init()
    {
    }

    public override void UIUpdate()
    {
    }

    public override void OnEnter(UIScreen? prev)
    {
    }

    public void YesBtnClick()
    {
        ScreenManager.SetScreen(null);
        action?.Invoke();
    }

    public void NoBtnClick() => ScreenManager.SetScreen(null);
}
