using System.Collections;
using PebbleTown.Core;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.UI;
using PebbleTown.Core.Startup;
using GameLog = PebbleTown.Platform.Diagnostics.Log;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Network;
using PebbleTown.Navigation;

namespace PebbleTown.Services;

/// <summary>The plug-in resources on the game manager's object: the localisation table's text.</summary>
public sealed class PluginResources : Behaviour
{
    public TextAsset? Localization;

    /// <summary>The privacy-and-terms dialog's template, the packed "Consent PrivacyPolicy".</summary>
    public GameObject? consentDialog;

    /// <summary>The year-of-birth gate's template.</summary>
    public GameObject? parentalGateAge;
}

/// <summary>The dialog service: in-game modal alerts standing in for the device's native ones.</summary>
public sealed class UIManager
{
    private readonly IDialogs _dialogs;

    public UIManager(IDialogs dialogs)
    {
        _dialogs = dialogs;
    }

    /// <summary>Opens an alert; handler gets the index of the pressed button. No button: logged, nothing opens.</summary>
    public void showDialog(string title, string message, IReadOnlyList<string>? buttons, Action<int>? handler)
    {
        if (buttons == null || buttons.Count == 0)
        {
            Log.Error("Alert requires at least 1 button");
            return;
        }
        _dialogs.Show(title ?? "", message ?? "", buttons, handler);
    }

    /// <summary>The game's privacy-and-terms dialog over the game; accepting stores "CONSENT_AGREEMENT", then onAccept runs.</summary>
    public ConsentDialog? showConsentDialog(Action? onAccept)
    {
        var plugin = PluginManager.Instance;
        var template = plugin?.Resources?.consentDialog;
        if (template == null)
        {
            Log.Error("UIManager: no \"Consent PrivacyPolicy\" content; the privacy-and-terms dialog cannot be shown");
            return null;
        }
        var canvas = plugin!.FetchCanvas();
        var copy = canvas != null ? Obj.Instantiate(template, canvas.Transform) : Obj.Instantiate(template);
        copy.Transform.SetAsLastSibling();
        var dialog = copy.GetComponent<ConsentDialog>();
        if (dialog == null)
        {
            Log.Error("UIManager: the privacy-and-terms content has no dialog component");
            Obj.Destroy(copy);
            return null;
        }
        dialog.action = onAccept;
        return dialog;
    }

    /// <summary>
    /// Opens a new year-of-birth gate over the game; handler gets true on a pass, false on close.
    /// Without the gate's content a bare gate is made: nothing is shown, so nothing gets past it.
    /// </summary>
    public ParentalGateAge? ShowParentalDialog(Action<bool>? handler, bool delayExitPopup)
    {
        var plugin = PluginManager.Instance;
        var template = plugin?.Resources?.parentalGateAge;
        var canvas = plugin?.FetchCanvas();
        GameObject gateObject;
        if (template != null)
        {
            gateObject = canvas != null ? Obj.Instantiate(template, canvas.Transform) : Obj.Instantiate(template);
        }
        else
        {
            Log.Warning("UIManager: no parental gate content; a bare gate is made");
            gateObject = new GameObject("ParentalGateAge");
            if (canvas != null) gateObject.Transform.SetParent(canvas.Transform, false);
        }
        gateObject.Transform.SetAsLastSibling();
        var gate = gateObject.GetComponent<ParentalGateAge>() ?? gateObject.AddComponent<ParentalGateAge>();
        gate.Init(handler, delayExitPopup);
        return gate;
    }

    /// <summary>
    /// Opens the rate-us screen with the localised button texts; from now on this launch asks no more.
    /// Null when the screen cannot be made.
    /// </summary>
    public RateUs? ShowRateUsWithFeedback(Action<bool>? handler)
    {
        var manager = GameManager.instance;
        if (manager != null) manager.isRateUsDialogPopped = true;
        var loaded = ScreenManager.LoadScreen(RateUs.ScreenName);
        if (loaded is not RateUs screen)
        {
            if (loaded == null) Log.Error($"UIManager: no \"{RateUs.ScreenName}\" screen; the rating is not asked for");
            else ScreenManager.Discard(loaded, RateUs.ScreenName, nameof(RateUs));
            return null;
        }
        var texts = PluginManager.Instance?.Localization;
        string T(string key, string fallback) => texts?.GetText(key, fallback) ?? fallback;
        screen.SetButtonText(T("rate_us_title", "Do you like Pebble Town?"), T("submit", "Submit"), T("later", "Later"), handler);
        ScreenManager.SetScreen(screen);
        return ScreenManager.CurrentScreen == screen ? screen : null;
    }

    /// <summary>Only logged: this game sends no e-mail (and never logs what it would have said).</summary>
    public void SendEmail(string? body, string? subject, string? sendTo)
    {
        Log.Info($"UIManager: e-mail is not sent from this game (subject \"{subject}\", {body?.Length ?? 0} characters)");
    }

}

/// <summary>
/// The game's own privacy-and-terms notice: shown until accepted, for players the advertising
/// consent does not cover. Its two links open only past the parental gate.
/// </summary>
public sealed class ConsentDialog : Behaviour
{
    public const string CONSENT_AGREEMENT = "CONSENT_AGREEMENT";

    public Action? action;
    public Text? headerText;
    public Text? privacyPolicyText;
    public Text? termsOfServiceText;
    public Text? confirm;
    public Text? termsConditions;

    private bool accepted;

    protected override void Start()
    {
        var localization = PluginManager.Instance?.Localization;
        string T(string key, string fallback) => localization?.GetText(key, fallback) ?? fallback;
        if (headerText != null) headerText.Content = T("privacy & terms", "Privacy & Terms");
        if (termsConditions != null) termsConditions.Content = T("new_terms_of_service", "When you play the game, you confirm and agree to the terms of service and privacy policy");
        if (confirm != null) confirm.Content = T("continue", "Continue");
        if (privacyPolicyText != null) privacyPolicyText.Content = T("privacy_policy", "Privacy Policy");
        if (termsOfServiceText != null) termsOfServiceText.Content = T("terms_of_service_text", "Terms Of Service");
    }

    /// <summary>The continue button: remembered, the caller told, the dialog gone a second later.</summary>
    public void AcceptedTermsAndConditions()
    {
        if (accepted) return;
        accepted = true;
        StoreAgreement(Host);
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("ConsentDialog: the accept action failed", e);
        }
        GameObject.SetActive(false);
        Obj.Destroy(GameObject, 1f);
    }

    public void OpenPrivacyPolicyLink() => OpenPastTheGate(KeltPluginConfig.PrivacyPolicyKey, "Privacy policy");

    public void OpenTermsOfServicesLink() => OpenPastTheGate(KeltPluginConfig.TermsOfServiceKey, "Terms of service");

    // An address that is not set offers nothing: no gate for a link that leads nowhere.
    private void OpenPastTheGate(string key, string what)
    {
        var host = Host;
        var address = KeltPluginConfig.Setting(key, host);
        if (!WebAddress.TryParse(address, out _, out var reason))
        {
            Log.Info($"{what}: no usable address ({reason}); nothing to open");
            return;
        }
        var ui = PluginManager.Instance?.UI;
        if (ui == null)
        {
            Log.Warning($"{what}: no dialog service for the parental gate; the link stays shut");
            return;
        }
        ui.ShowParentalDialog(passed =>
        {
            if (passed) KeltPluginConfig.OpenAddress(address, what, host);
        }, false);
    }

    /// <summary>
    /// True when "CONSENT_AGREEMENT" is stored, or when the advertising consent status is anything but
    /// "not required" (the advertising consent then covers the player).
    /// </summary>
    public static bool IsConsentAgreed(Platform.Hosting.GameHost? host = null)
    {
        var ctx = GameContext.For(host ?? Platform.Hosting.GameHost.Current);
        if (ctx?.Settings.HasKey(CONSENT_AGREEMENT) == true) return true;
        var status = AdsHandler.Instance?.Advertising?.ConsentStatus ?? ctx?.Advertising?.ConsentStatus ?? ConsentStatus.NotRequired;
        return status != ConsentStatus.NotRequired;
    }

    internal static void StoreAgreement(Platform.Hosting.GameHost? host)
    {
        var settings = GameContext.For(host)?.Settings;
        if (settings == null)
        {
            Log.Warning("ConsentDialog: no stored settings; the agreement is not kept");
            return;
        }
        settings.SetString(CONSENT_AGREEMENT, "true");
        settings.Save();
    }
}

/// <summary>
/// The service root, a data asset set on the game manager and started by the first one: player info,
/// the analytics and remote-configuration start-up, localisation, the dialog service, the
/// cross-promotion feed and the rate-us timer.
/// </summary>
public sealed class PluginManager : DataAsset
{
    private sealed class Shared
    {
        public PluginManager? Instance;
        public Action? OnInitialize;
    }

    private static readonly HostLocal<Shared> PerHost = new();

    /// <summary>The analytics module asset; without one the analytics start-up is skipped (remote configuration never gets ready).</summary>
    public AnalyticsManager? analyticsManager;

    /// <summary>The manager the first game manager started, on the current host.</summary>
    public static PluginManager? Instance => PerHost.Value?.Instance;

    /// <summary>Raised once, when <see cref="Init"/> has built everything.</summary>
    public static event Action? OnInitialize
    {
        add
        {
            var shared = Mine("OnInitialize");
            if (shared != null) shared.OnInitialize += value;
        }
        remove
        {
            var shared = Mine("OnInitialize");
            if (shared != null) shared.OnInitialize -= value;
        }
    }

    public PluginResources? Resources { get; set; }

    public bool IsReady { get; private set; }

    public UIManager? UI { get; set; }

    public PlayerInfo? PlayerInfo { get; set; }

    public LocalizationManager? Localization { get; set; }

    /// <summary>The home screen's cross-promotion feed.</summary>
    public MoreAppsThumb? MoreAppsThumb { get; set; }

    private LovingTheGame? _lovingTheGame;

    /// <summary>The rate-us timer; null once it has had its answer (it removes itself).</summary>
    public LovingTheGame? LovingTheGame
    {
        get => Obj.IsAlive(_lovingTheGame) ? _lovingTheGame : null;
        set => _lovingTheGame = value;
    }

    public AnalyticsManager? AnalyticsManager
    {
        get => analyticsManager;
        set => analyticsManager = value;
    }

    /// <summary>
    /// Builds the plug-in once per game: registers it, reads the player info (before the analytics
    /// start-up, which reads the user id), starts that start-up on host, then localisation and
    /// dialogs; then it is ready and <see cref="OnInitialize"/> is raised.
    /// </summary>
    public void Init(Behaviour host, PluginResources? resources)
    {
        var game = host.Host;
        var shared = PerHost.Get(game);
        if (shared?.Instance != null)
        {
            GameLog.Warning($"PluginManager: already started for this game{(shared.Instance == this ? "" : " by another asset")}; not started again");
            return;
        }
        shared ??= new Shared();
        PerHost.Set(game, shared);
        var ctx = GameContext.For(game);

        shared.Instance = this;
        Resources = resources;

        PlayerInfo = PlayerInfo.GetPlayerInfo(game);

        if (analyticsManager != null) host.StartRoutine(analyticsManager.Init());
        else GameLog.Warning("PluginManager: no analytics module; remote configuration will not get ready and no ads load");

        var language = ctx?.Device.SystemLanguage ?? LocalizationManager.English;
        var localization = new LocalizationManager(resources?.Localization?.Text, language, (column, path) => LoadResource(game, column, path));
        Localization = localization;
        FadeInOutScroll.LocalizedText = key => localization.GetText(key, key);

        UI = new UIManager(ctx?.Dialogs ?? new DialogQueue());

        MoreAppsThumb = new MoreAppsThumb(game);

        var timer = new GameObject("LovingTheGame");
        Obj.DontDestroyOnLoad(timer);
        LovingTheGame = timer.AddComponent<LovingTheGame>();

        IsReady = true;
        var listeners = shared.OnInitialize;
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception e)
            {
                GameLog.Error("PluginManager: an OnInitialize listener failed", e);
            }
        }
    }

    /// <summary>The game manager's canvas, else the first canvas of the loaded scenes; null when there is none.</summary>
    public Canvas? FetchCanvas()
    {
        var manager = GameManager.instance;
        return manager?.GetComponentInChildren<Canvas>(includeInactive: true) ?? Obj.FindFirstObjectByType<Canvas>();
    }

    /// <summary>Does nothing: the plug-in's own chatter is not logged.</summary>
    public void Log(string text)
    {
    }

    /// <summary>Sprites of the table come from the content; fonts are the system's, so a "Font" cell loads nothing.</summary>
    private static object? LoadResource(Platform.Hosting.GameHost host, string column, string path) =>
        column == "Sprite" ? GameContent.LoadByPath<Sprite>(host, path) : null;

    private static Shared? Mine(string what)
    {
        var host = Platform.Hosting.GameHost.Current;
        if (host == null)
        {
            GameLog.Error($"PluginManager.{what} used with no running game");
            return null;
        }
        var shared = PerHost.Get(host);
        if (shared == null)
        {
            shared = new Shared();
            PerHost.Set(host, shared);
        }
        return shared;
    }
}
