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

    /// <summary>The game's privacy-and-terms dialog; onAccept runs when the player accepts.</summary>
    public void showConsentDialog(Action? onAccept)
    {
        _dialogs.Show(ConsentTitle, ConsentMessage, new[] { "OK" }, answer =>
        {
            if (answer == 0) onAccept?.Invoke();
        });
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
        Localization = new LocalizationManager(resources?.Localization?.Text, language, (column, path) => LoadResource(host.Host, column, path));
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
        var ads = AdsHandler.Instance;
        if (ads != null) ads.isAdaptivePresent = adaptive;
        var manager = GameManager.instance;
        if (manager != null) manager.IsRemoteConfigInitialised = true;
    }
}
