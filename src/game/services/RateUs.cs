using System.Collections;
using PebbleTown.Core;
using PebbleTown.Core.Startup;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.UI;

namespace PebbleTown.Services;

/// <summary>
/// The rate-us screen ("RateUS"): five stars, then submit or later. Four or five stars count as a
/// rating and offer the store page, one or two offer the feedback form, three just close; both ways
/// out of the game wait for a grown-up at the parental gate. A star submits by itself a second later.
/// </summary>
public sealed class RateUs : UIScreen
{
    public const string ScreenName = "RateUS";

    public List<Image> stars = new();
    public Sprite? hollowStar;
    public Sprite? ratedStar;
    public Button? submit;
    public Button? later;
    public Text? title;
    public Color enabledColor = new(0.1137255f, 0.5176471f, 0.3254902f, 1f);

    [NonSerialized] public bool alreadyEnabled;
    [NonSerialized] public int starsGiven;
    [NonSerialized] public Text? submitText;
    [NonSerialized] public Text? laterText;
    [NonSerialized] public Action<bool>? handler;

    private bool closed;

    /// <summary>The opener's texts and result handler; the title is the content's own.</summary>
    public void SetButtonText(string? titleText, string? submitLabel, string? notNowText, Action<bool>? resultHandler)
    {
        handler = resultHandler;
        submitText = submit?.GetComponentInChildren<Text>(includeInactive: true);
        if (submitText != null) submitText.Content = submitLabel ?? "";
        laterText = later?.GetComponentInChildren<Text>(includeInactive: true);
        if (laterText != null) laterText.Content = notNowText ?? "";
    }

    public override void Init() => GameObject.SetActive(false);

    public override void UIUpdate()
    {
    }

    public override void OnEnter(UIScreen? prev) => GameObject.SetActive(true);

    /// <summary>A star, 0-based from the left: it and those before it fill, and a submit follows in a second.</summary>
    public void Star(int index)
    {
        if (closed || stars.Count == 0 || index < 0 || index >= stars.Count) return;
        EnableButtons();
        starsGiven = index + 1;
        for (var i = 0; i < stars.Count; i++)
        {
            if (stars[i] != null) stars[i].Sprite = i <= index ? ratedStar : hollowStar;
        }
        StartRoutine(SubmitLater());
    }

    // Every star starts one; the first to run closes the screen, and the others end with it.
    private IEnumerator SubmitLater()
    {
        yield return new WaitForSeconds(1f);
        Submit();
    }

    public void EnableButtons()
    {
        if (alreadyEnabled) return;
        alreadyEnabled = true;
        if (submit != null) submit.Interactable = true;
        if (later != null) later.Interactable = true;
        if (submitText != null) submitText.Color = enabledColor;
        if (laterText != null) laterText.Color = enabledColor;
    }

    public void Submit()
    {
        if (closed) return;
        Log.Info("submit called starsGiven = " + starsGiven);
        if (starsGiven > 3) Rate();
        else if (starsGiven is 1 or 2) Feedback();
        else
        {
            if (starsGiven == 3) Answer(false);
            destroyRateus();
        }
    }

    /// <summary>The later button: closes without an answer.</summary>
    public void NotNow() => destroyRateus();

    /// <summary>A tap beside the panel: closes without an answer.</summary>
    public void Background()
    {
        Log.Info("background called");
        destroyRateus();
    }

    /// <summary>
    /// A rating: it counts whatever happens next. The store page opens only past the gate, and only
    /// when its address is set.
    /// </summary>
    public void Rate()
    {
        Answer(true);
        var host = GameObject.Host;
        var address = KeltPluginConfig.Setting(KeltPluginConfig.StorePageKey, host);
        if (!WebAddress.TryParse(address, out _, out var reason))
        {
            destroyRateus();
            Log.Info($"Rate us: no usable store page address ({reason}); nothing to open");
            return;
        }
        Close(showBanner: false);
        AskTheGate("the store page", () => KeltPluginConfig.OpenAddress(address, "Store page", host));
    }

    /// <summary>A low rating: the feedback form, past the gate, when there is somewhere to send it.</summary>
    public void Feedback()
    {
        Log.Info("feedback called");
        Answer(false);
        if (!FeedbackForm.CanSend(GameObject.Host))
        {
            destroyRateus();
            return;
        }
        Close(showBanner: false);
        AskTheGate("the feedback form", () => FeedbackForm.Open());
    }

    /// <summary>Closes the screen; the banner comes back where the scene shows one.</summary>
    public void destroyRateus() => Close(showBanner: true);

    // Before the gate the banner stays away: it would cover the gate's close button. It returns
    // once the gate is answered.
    private void Close(bool showBanner)
    {
        if (closed) return;
        closed = true;
        StopAllRoutines();
        if (ScreenManager.CurrentScreen == this) ScreenManager.SetScreen(null);
        else Obj.Destroy(GameObject);
        if (showBanner) SceneBuilder.Instance?.ShowBannerAd();
    }

    private void Answer(bool rated)
    {
        var h = handler;
        handler = null;
        try
        {
            h?.Invoke(rated);
        }
        catch (Exception e)
        {
            Log.Error("RateUs: the opener's handler failed", e);
        }
    }

    private static void AskTheGate(string what, Action onPass)
    {
        var ui = PluginManager.Instance?.UI;
        if (ui == null)
        {
            Log.Warning($"Rate us: no dialog service for the parental gate; {what} stays shut");
            return;
        }
        ui.ShowParentalDialog(passed =>
        {
            if (passed) onPass();
            if (ScreenManager.CurrentScreen == null) SceneBuilder.Instance?.ShowBannerAd();
        }, false);
    }
}
