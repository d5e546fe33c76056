using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Services;

namespace PebbleTown.Core;

public partial class GameManager
{
    /// <summary>The back button's object; its anchored x slides it in (100) and out (-100).</summary>
    public GameObject? backButton;

    /// <summary>The back button's anchored x as the slide left it.</summary>
    [NonSerialized] public float BackButtonAnchoredX = -100f;

    [NonSerialized] public float BackButtonAnchoredY;

    [NonSerialized] public bool backButtonInteractable = true;

    public bool IsBackButtonShowing => isBackButtonShowing == State.Visible;

    /// <summary>Shows or hides the back button's whole object (nothing without one).</summary>
    public static void ShowBackButton(bool show)
    {
        var button = instance?.backButton;
        if (button != null && button.ActiveSelf != show) button.SetActive(show);
    }

    public void ToggleBackButtonVisibility(State state) => isBackButtonShowing = state;

    public void ToggleBackButtonInteraction(bool value) => backButtonInteractable = value;

    /// <summary>With an adaptive banner the back button sits 150 lower than at start.</summary>
    public void UpdateBackButtonPos()
    {
        if (AdsHandler.Instance?.isAdaptivePresent == true) BackButtonAnchoredY = BackButtonYaxis - 150f;
    }

    public void ToggleAdaptivePanel(bool show)
    {
        if (AdsHandler.Instance?.isAdaptivePresent != true) return;
        Log.Info("PANEL ============= " + (show ? "True" : "False"));
        AdaptivePanel?.SetActive(show);
    }

    private Transform? FindCanvas() => Transform;

    private void TakeDefaultBackSprite()
    {
    }

    private bool BackKeyPressed() => false;
}
