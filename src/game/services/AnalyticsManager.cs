using System.Collections;
using System.Globalization;
using PebbleTown.Core;
using PebbleTown.Core.Startup;
using GameLog = PebbleTown.Platform.Diagnostics.Log;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Services;

namespace PebbleTown.Services;

/// <summary>
/// The analytics module: at start-up it checks the service, tags crash reports with the player's id,
/// sets the remote defaults, fetches and activates the remote values, applies the adaptive-banner
/// switch and then tells the game manager that remote configuration is ready (ads wait for that).
/// Every step after the check continues on the game thread; nothing is retried.
/// </summary>
public sealed class AnalyticsManager : Module
{
    private static readonly HostLocal<IRemoteConfig> defaultApp = new();

    private GameHost? _host;

    /// <summary>The remote configuration the start-up found, for the current host; null before that.</summary>
    public static IRemoteConfig? DefaultApp => defaultApp.Value;

    /// <summary>When the last successful fetch came back (the host's clock, UTC); null before one.</summary>
    public DateTime? LastFetchTime { get; private set; }

    /// <summary>The remote defaults the game sets; only "BannerAdToggle" is read back.</summary>
    public static IReadOnlyDictionary<string, object?> RemoteDefaults { get; } = new Dictionary<string, object?>
    {
        [RemoteConfigKeys.landingPage] = "flow_01",
        [RemoteConfigKeys.appFlow] = "Tiles",
        [RemoteConfigKeys.ShowAdsForiOS] = false,
        [RemoteConfigKeys.AdaptivePresent] = false,
    };

    public override IEnumerator Init()
    {
        InitService();
        yield return null;
    }

    public IEnumerator ReInit() => Init();

    /// <summary>Checks that the service is there (locally: a remote configuration in the game's context) and goes on when it is.</summary>
    public void InitService()
    {
        _host = GameHost.Current;
        var remote = GameContext.For(_host)?.RemoteConfig;
        if (remote == null)
        {
            LogError("Could not resolve all analytics dependencies: {0}", _host == null ? "no running game" : "no remote configuration service");
            return;
        }
        if (_host != null) defaultApp.Set(_host, remote);
        InitCrashReporter();
        InitRemoteConfig();
    }

    public void InitCrashReporter()
    {
        var reporter = GameContext.For(_host)?.CrashReporter;
        if (reporter == null)
        {
            GameLog.Debug("Analytics: no crash reporter to tag");
            return;
        }
        reporter.SetUserId(PlayerInfo.GetPlayerInfo(_host).userID);
    }

    public void InitRemoteConfig()
    {
        var remote = Remote;
        if (remote == null) return;
        try
        {
            remote.SetDefaults(RemoteDefaults);
        }
        catch (Exception e)
        {
            GameLog.Error("Analytics: the remote defaults could not be set; remote configuration stays not ready", e);
            return;
        }
        GameLog.Info("RemoteConfig configured and ready!");
        FetchRemoteDataAsync();
    }

    /// <summary>Asks for the remote values every time (no cache); the answer comes on the game thread.</summary>
    public void FetchRemoteDataAsync()
    {
        var remote = Remote;
        if (remote == null) return;
        GameLog.Info("Fetching data...");
        remote.FetchAndActivate(FetchComplete);
    }

    /// <summary>
    /// A fetch that worked (with or without new values) applies the values; a failed one is logged and
    /// remote configuration stays not ready for this launch.
    /// </summary>
    public void FetchComplete(RemoteConfigFetchResult result)
    {
        if (result == null || !result.Succeeded)
        {
            GameLog.Warning("Fetch encountered an error.");
            GameLog.Warning("Fetch failed for unknown reason" + (result?.Error == null ? "" : $" ({result.Error})"));
            return;
        }
        GameLog.Info("Fetch completed successfully!");
        LastFetchTime = _host?.Clock.UtcNow ?? DateTime.UtcNow;
        GameLog.Info("Remote data loaded and ready (last fetch time " + LastFetchTime.Value.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) + ").");
        SetRemoteConfigData();
    }

    /// <summary>The adaptive-banner flag first, then the ready flag, so the flag is final before any ad viewer exists.</summary>
    public void SetRemoteConfigData()
    {
        bool adaptive;
        try
        {
            adaptive = GetBoolValue(RemoteConfigKeys.AdaptivePresent);
        }
        catch (Exception)
        {
            // Logged by GetBoolValue; remote configuration stays not ready.
            return;
        }
        var ads = AdsHandler.Instance;
        if (ads != null) ads.isAdaptivePresent = adaptive;
        else GameLog.Warning("Analytics: no ad handler to take the adaptive-banner switch");
        var manager = GameManager.instance;
        if (manager != null) manager.IsRemoteConfigInitialised = true;
        else GameLog.Warning("Analytics: no game manager to tell that remote configuration is ready");
    }

    /// <summary>The boolean value of a remote key; logs where the value comes from. Throws (after logging) when there is no remote configuration.</summary>
    public static bool GetBoolValue(string key)
    {
        try
        {
            var remote = DefaultApp ?? throw new InvalidOperationException("remote configuration is not set up");
            GameLog.Info("The Source of value is " + remote.GetSource(key));
            return remote.GetBool(key);
        }
        catch (Exception e)
        {
            GameLog.Error($"Analytics: reading the remote value '{key}' failed", e);
            throw;
        }
    }

    /// <summary>Only logged: the local service keeps no user properties.</summary>
    public void SetUserProperty(string name, string value)
    {
        GameLog.Info("User Property : " + name + " Property :" + value);
    }

    public static void Log(string text, params object?[] args) => GameLog.Info(Format(text, args));

    public static void LogError(string text, params object?[] args) => GameLog.Error(Format(text, args));

    private IRemoteConfig? Remote => _host == null ? null : defaultApp.Get(_host);

    private static string Format(string text, object?[]? args)
    {
        if (args == null || args.Length == 0) return text ?? "";
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text ?? "", args);
        }
        catch (FormatException)
        {
            return (text ?? "") + " " + string.Join(", ", args);
        }
    }

    /// <summary>
    /// One analytics event: a name and parameters in the order added, sent once. Names are trimmed and
    /// their spaces become "_"; values go as given. A builder that has been sent takes nothing more.
    /// </summary>
    public sealed class Builder
    {
        private List<KeyValuePair<string, AnalyticsValue>>? parameters = new();

        public Builder(string? eventName)
        {
            name = RemoveSpaces(eventName);
        }

        /// <summary>The event name after <see cref="RemoveSpaces"/>.</summary>
        public string? name { get; }

        public bool IsSent => parameters == null;

        /// <summary>The parameters so far; empty once sent.</summary>
        public IReadOnlyList<KeyValuePair<string, AnalyticsValue>> Parameters =>
            (IReadOnlyList<KeyValuePair<string, AnalyticsValue>>?)parameters ?? Array.Empty<KeyValuePair<string, AnalyticsValue>>();

        /// <summary>Null stays null; otherwise trimmed at both ends with every space made "_".</summary>
        public static string? RemoveSpaces(string? text) => text?.Trim().Replace(' ', '_');

        public Builder Add(string? paramName, string? value) => Add(paramName, AnalyticsValue.FromText(value));

        public Builder Add(string? paramName, long value) => Add(paramName, AnalyticsValue.FromInteger(value));

        public Builder Add(string? paramName, double value) => Add(paramName, AnalyticsValue.FromReal(value));

        private Builder Add(string? paramName, AnalyticsValue value)
        {
            var cleaned = RemoveSpaces(paramName);
            if (parameters == null)
            {
                GameLog.Warning($"Analytics: event '{name}' was sent already; parameter '{cleaned}' is not added");
                return this;
            }
            GameLog.Info($"{cleaned},{value}");
            parameters.Add(new KeyValuePair<string, AnalyticsValue>(cleaned!, value));
            return this;
        }

        /// <summary>Hands the event to the current game's analytics service at once.</summary>
        public void Send() => Send(GameHost.Current);

        public void Send(GameHost? host)
        {
            if (parameters == null)
            {
                GameLog.Warning($"Analytics: event '{name}' was sent already; not sent again");
                return;
            }
            var sent = parameters.ToArray();
            parameters = null;
            var analytics = GameContext.For(host)?.Analytics;
            if (analytics == null)
            {
                GameLog.Info($"Analytics (not sent): {name} {string.Join(", ", sent.Select(p => $"{p.Key}={p.Value}"))}");
                return;
            }
            try
            {
                analytics.LogEvent(name!, sent);
            }
            catch (Exception e)
            {
                GameLog.Error($"Analytics: sending {name} failed", e);
            }
        }
    }
}
