/*
 * Connects the game manager to its back button: where it sits, which sprite it carries and whether
 * it can be pressed. Awake calls TakeBackButton first, then keeps the starting height in
 * BackButtonYaxis; the first frame stores the starting sprite. From then on Update eases
 * visibility and writes the result to BackButtonAnchoredX. A click and the back key both end in
 * OnBack.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.UI;
using PebbleTown.Services;

namespace PebbleTown.Core.Startup;

public partial class GameManager
{
    /// <summary>The back button; its anchored x slides it in (100) and out (-100).</summary>
    public Button? backButton;

    [NonSerialized] public RectTransform? backButtonRect;
    [NonSerialized] public Sprite? defaultBackSprite;

    /// <summary>The back button's anchored x as the slide left it.</summary>
    public float BackButtonAnchoredX
    {
        // Without a rect the position comes from visibility: 0 gives -100, 0.5 gives 0 and 1 gives
        // 100.
        get => backButtonRect?.AnchoredPosition.X ?? visibility * 200f - 100f;
        private set
        {
            if (backButtonRect != null) backButtonRect.AnchoredPosition = new Vector2(value, backButtonRect.AnchoredPosition.Y);
        }
    }

    private float BackButtonAnchoredY
    {
        get => backButtonRect?.AnchoredPosition.Y ?? 0f;
        set
        {
            if (backButtonRect != null) backButtonRect.AnchoredPosition = new Vector2(backButtonRect.AnchoredPosition.X, value);
        }
    }

    private Image? BackImage => backButton == null ? null : backButton.TargetGraphic as Image ?? backButton.GetComponent<Image>();

    public bool IsBackButtonShowing => isBackButtonShowing == State.Visible;

    /// <summary>Shows or hides the back button's whole object (nothing without one).</summary>
    public static void ShowBackButton(bool show)
    {
        // Reads instance rather than Instance, so a call with no manager registered does nothing
        // instead of creating one.
        var button = instance?.backButton;
        if (button != null && button.GameObject.ActiveSelf != show) button.GameObject.SetActive(show);
    }

    /// <summary>
    /// Sets only the target of the slide; Update moves the button, and puts this back to Visible on
    /// every frame of a SCENE_SELECTION scene.
    /// </summary>
    public void ToggleBackButtonVisibility(State state) => isBackButtonShowing = state;

    public void ToggleBackButtonInteraction(bool value)
    {
        if (backButton != null) backButton.Interactable = value;
    }

    public void ChangeBackButtonVisual(Sprite? sprite)
    {
        var image = BackImage;
        if (image != null) image.Sprite = sprite;
    }

    public void ResetBackButtonVisual() => ChangeBackButtonVisual(defaultBackSprite);

    /// <summary>With an adaptive banner the back button sits 150 lower than at start.</summary>
    public void UpdateBackButtonPos()
    {
        // Subtracts from the stored starting height, not the current one, so repeated loads do not
        // push the button further down.
        if (AdsHandler.Instance?.isAdaptivePresent == true) BackButtonAnchoredY = BackButtonYaxis - 150f;
    }

    public void ToggleAdaptivePanel(bool show)
    {
        if (AdsHandler.Instance?.isAdaptivePresent != true) return;
        Log.Info("PANEL ============= " + (show ? "True" : "False"));
        AdaptivePanel?.SetActive(show);
    }

    private void TakeBackButton()
    {
        if (backButton == null) return;
        // Must be set before Awake reads BackButtonAnchoredY, which would otherwise give 0 as the
        // starting height.
        backButtonRect = backButton.GetComponent<RectTransform>();
        backButton.OnClick.AddListener(OnBack);
    }

    private Canvas? FindCanvas() => GetComponentInChildren<Canvas>(includeInactive: true);

    /// <summary>
    /// Has to run before the first ChangeBackButtonVisual, or the replacement would be kept as the
    /// default.
    /// </summary>
    private void TakeDefaultBackSprite() => defaultBackSprite = BackImage?.Sprite;

    private bool BackKeyPressed() => EventSystem.For(Host).BackPressedThisFrame;
}
