using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;

namespace PebbleTown.Services;

/// <summary>
/// A settings button that lets the player change the ad-consent choice; it hides itself where the
/// ad service does not ask for one.
/// </summary>
public sealed class PrivacyOptionsButton : Behaviour
{
    public Button? privacyButton;

    /// <summary>Height the parent panel gives up when the button hides itself, so no empty slot is left.</summary>
    public float collapseParentBy;

    protected override void Awake() => privacyButton = GetComponent<Button>();

    protected override void Start()
    {
        if (AdsHandler.Instance?.Advertising?.PrivacyOptionsRequired != true)
        {
            GameObject.SetActive(false);
            if (collapseParentBy > 0 && Transform.Parent?.GetComponent<RectTransform>() is { } panel)
                panel.SizeDelta = new Vector2(panel.SizeDelta.X, Math.Max(0f, panel.SizeDelta.Y - collapseParentBy));
            return;
        }
        privacyButton?.OnClick.AddListener(ShowPrivacyOptionsForm);
    }

    public void ShowPrivacyOptionsForm()
    {
        Log.Info("Showing privacy options form using button.");
        var ads = AdsHandler.Instance?.Advertising;
        if (ads == null) return;
        ads.ShowPrivacyOptionsForm(error =>
        {
            if (error != null) Log.Error($"Error showing privacy options form with error: {error}");
            if (!Obj.IsAlive(privacyButton)) return;
            var required = ads.PrivacyOptionsRequired;
            privacyButton!.Interactable = required;
            privacyButton.GameObject.SetActive(required);
        });
    }
}
