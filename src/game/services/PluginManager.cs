using System.Collections;
using PebbleTown.Core;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Services;

namespace PebbleTown.Services;

/// <summary>The plug-in resources on the game manager's object: the localisation table's text.</summary>
public sealed class PluginResources : Behaviour
{
    public TextAsset? Localization;
}

/// <summary>The dialog service: in-game modal alerts standing in for the device's native ones.</summary>
public sealed class UIManager
{
    public const string ConsentTitle = "Privacy and terms";
    public const string ConsentMessage = "This game keeps what you make on this computer and shows only ads for our own games. Ask a grown-up if you are not sure.";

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

    /// <summary>The game's privacy-and-terms dialog; accepting stores "CONSENT_AGREEMENT", then onAccept runs.</summary>
    public void showConsentDialog(Action? onAccept)
    {
        var host = Platform.Hosting.GameHost.Current;
        _dialogs.Show(ConsentTitle, ConsentMessage, new[] { "OK" }, answer =>
        {
            if (answer != 0) return;
            ConsentDialog.StoreAgreement(host);
            onAccept?.Invoke();
        });
    }

    /// <summary>
    /// The parental gate (a stand-in until the year-of-birth keypad lands): one question a reading adult
    /// answers at a glance; handler gets true on the right button, false on the other.
    /// </summary>
    public void ShowParentalDialog(Action<bool>? handler, bool delayExitPopup)
    {
        var random = Platform.Hosting.GameHost.Current?.Random;
        var tens = random?.Range(2, 10) ?? 7;
        var ones = random?.Range(1, 10) ?? 3;
        if (ones == tens) ones = tens == 9 ? 1 : tens + 1;
        string right = $"{tens}{ones}", wrong = $"{ones}{tens}";
        var rightFirst = (random?.Range(0, 2) ?? 0) == 0;
        var buttons = rightFirst ? new[] { right, wrong } : new[] { wrong, right };
        var rightIndex = rightFirst ? 0 : 1;
        _dialogs.Show(ParentalTitle, string.Format(System.Globalization.CultureInfo.InvariantCulture, ParentalMessage, NumberWords(tens, ones)), buttons,
            answer => handler?.Invoke(answer == rightIndex));
    }

    public const string ParentalTitle = "Grown-ups only";
    public const string ParentalMessage = "To go on, tap the number {0}.";

    private static string NumberWords(int tens, int ones)
    {
        string[] t = { "", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety" };
        string[] o = { "", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" };
        return t[tens] + "-" + o[ones];
    }
}

/// <summary>Whether the game's own privacy-and-terms notice still has to be shown.</summary>
public static class ConsentDialog
{
    public const string CONSENT_AGREEMENT = "CONSENT_AGREEMENT";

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
/// The service root, set on the game manager and started by the first one: remote configuration,
/// localisation and the dialog service. The cross-promotion feed, web view, player info and the
/// rate-us timer come with the services of a later stage; until then there are none.
/// </summary>
public sealed class PluginManager : DataAsset
{
    public const string BannerAdToggleKey = "BannerAdToggle";

    private static readonly HostLocal<PluginManager> Registered = new();

    /// <summary>Remote configuration defaults; only "BannerAdToggle" is read by the game.</summary>
    public static readonly IReadOnlyDictionary<string, object?> RemoteDefaults = new Dictionary<string, object?>
    {
        ["landing_page"] = "flow_01",
        ["app_flow_combined_selection_screen"] = "Tiles",
        ["ShowAdsForiOS"] = false,
        [BannerAdToggleKey] = false,
    };

    public static PluginManager? Instance => Registered.Value;

    public PluginResources? Resources { get; private set; }

    public LocalizationManager? Localization { get; private set; }

    public UIManager? UI { get; private set; }

    public bool IsReady { get; private set; }

    public event Action? OnInitialize;

    /// <summary>Registers the manager, builds localisation and dialogs, and starts the remote configuration on host.</summary>
    public void Init(Behaviour host, PluginResources? resources)
    {
        var ctx = GameContext.For(host.Host);
        Registered.Set(host.Host, this);
        Resources = resources;
        var language = ctx?.Device.SystemLanguage ?? LocalizationManager.English;
        var localization = new LocalizationManager(resources?.Localization?.Text, language, (column, path) => LoadResource(host.Host, column, path));
        Localization = localization;
        FadeInOutScroll.LocalizedText = key => localization.GetText(key, key);
        UI = new UIManager(ctx?.Dialogs ?? new DialogQueue());
        host.StartRoutine(RemoteConfigStartUp(ctx?.RemoteConfig));
        IsReady = true;
        try
        {
            OnInitialize?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("PluginManager: an OnInitialize listener failed", e);
        }
    }

    /// <summary>Sprites of the table come from the content; fonts are the system's, so a "Font" cell loads nothing.</summary>
    private static object? LoadResource(Platform.Hosting.GameHost host, string column, string path) =>
        column == "Sprite" ? GameContent.LoadByPath<Sprite>(host, path) : null;

    private static IEnumerator RemoteConfigStartUp(IRemoteConfig? remote)
    {
        var adaptive = false;
        if (remote != null)
        {
            remote.SetDefaults(RemoteDefaults);
            var done = false;
            remote.FetchAndActivate(result =>
            {
                if (!result.Succeeded) Log.Warning($"Remote configuration: fetch failed ({result.Error}); defaults stay");
                done = true;
            });
            yield return new WaitUntil(() => done);
            adaptive = remote.GetBool(BannerAdToggleKey);
        }
        // Without a remote service this runs inside the game manager's creation, before the ads handler beside it exists.
        if (AdsHandler.Instance == null) yield return null;
        var ads = AdsHandler.Instance;
        if (ads != null)
        {
            ads.isAdaptivePresent = adaptive;
        }
        var manager = GameManager.instance;
        if (manager != null) manager.IsRemoteConfigInitialised = true;
    }
}
