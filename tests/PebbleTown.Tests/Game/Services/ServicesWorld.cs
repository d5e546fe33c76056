using PebbleTown.Core.Startup;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Services;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Services;

/// <summary>
/// One launch of the game's start-up scene: a game manager holding the plug-in with its analytics
/// module, and the ad handler, over a data folder that may outlive the launch (for several launches).
/// Disposing quits and saves the settings, as the app does.
/// </summary>
public sealed class ServicesWorld : IDisposable
{
    public const double Frame = 1 / 60.0;

    public ServicesWorld(string dataRoot, Func<GameThreadQueue, IRemoteConfig?>? remote = null, string version = "1.0", bool withAnalyticsModule = true, Action? beforeStart = null)
    {
        Host = new GameHost(new GameHostOptions { Seed = 3 });
        Queue = new GameThreadQueue();
        Data = new DataFolder(dataRoot);
        Settings = new StoredSettings(Data);
        Remote = remote == null ? new LocalRemoteConfig(Queue) : remote(Queue);
        Plugin = new PluginManager { analyticsManager = withAnalyticsModule ? new AnalyticsManager() : null };
        GameStart.Install(new GameContext
        {
            Host = Host,
            Data = Data,
            Settings = Settings,
            Device = new DeviceInfo("Pebble Town", version),
            Analytics = Analytics,
            RemoteConfig = Remote,
            CrashReporter = Crash,
            GameThread = Queue,
        });
        Host.Scenes.Register("Start", 0, _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>().pluginManager = Plugin;
            new GameObject("Ads").AddComponent<AdsHandler>();
        });
        beforeStart?.Invoke();
        Host.Scenes.LoadScene(0);
        Step(2);
    }

    public GameHost Host { get; }
    public GameThreadQueue Queue { get; }
    public DataFolder Data { get; }
    public StoredSettings Settings { get; }
    public IRemoteConfig? Remote { get; }
    public PluginManager Plugin { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public LogCrashReporter Crash { get; } = new();

    public bool Ready => GameManager.instance?.IsRemoteConfigInitialised ?? false;

    public bool Adaptive => AdsHandler.Instance?.isAdaptivePresent ?? false;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Frame);
    }

    public void Dispose()
    {
        Host.Quit();
        Settings.Save();
    }
}

/// <summary>
/// Wraps a remote configuration: counts fetches, can swallow them (a service that never answers) or
/// fail on reading, and notes whether remote configuration was already reported ready whenever the
/// adaptive-banner key is read.
/// </summary>
public sealed class ObservedRemoteConfig(IRemoteConfig inner, bool answers = true, bool readThrows = false) : IRemoteConfig
{
    public int Fetches { get; private set; }

    public List<bool> ReadyWhenAdaptiveRead { get; } = new();

    public IReadOnlyDictionary<string, object?>? Defaults { get; private set; }

    public void SetDefaults(IReadOnlyDictionary<string, object?> defaults)
    {
        Defaults = defaults;
        inner.SetDefaults(defaults);
    }

    public void FetchAndActivate(Action<RemoteConfigFetchResult> completed)
    {
        Fetches++;
        if (answers) inner.FetchAndActivate(completed);
    }

    public bool GetBool(string key)
    {
        if (key == RemoteConfigKeys.AdaptivePresent) ReadyWhenAdaptiveRead.Add(GameManager.instance?.IsRemoteConfigInitialised ?? false);
        if (readThrows) throw new InvalidOperationException("the value cannot be read");
        return inner.GetBool(key);
    }

    public string GetString(string key) => inner.GetString(key);

    public long GetLong(string key) => inner.GetLong(key);

    public double GetDouble(string key) => inner.GetDouble(key);

    public RemoteConfigValueSource GetSource(string key) => inner.GetSource(key);
}

/// <summary>A data folder kept across the launches of one test.</summary>
public sealed class Launches : IDisposable
{
    private readonly TempFolder _temp = new();

    public string DataRoot => _temp["data"];

    public string RemoteConfigFile => Path.Combine(DataRoot, "remote_config.json");

    public void Dispose() => _temp.Dispose();
}
