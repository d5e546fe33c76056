/*
 * Checks how the plug-in starts up: the remote configuration fetch, the adaptive-banner flag, the
 * crash reporter's user and the guard against starting twice. Most tests launch a ServicesWorld
 * over the data folder held by Launches, step it, and compare its state and the captured log with
 * what is expected. ObservedRemoteConfig sits between the game and the local configuration to
 * count fetches, to simulate silence or unreadable values, and to note whether the game was
 * already ready when the flag was read. The last test loads the shipped plug-in asset without
 * launching anything.
 */
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Services;
using PebbleTown.Core.Startup;
using PebbleTown.Services;

namespace PebbleTown.Tests.Game.Services;

public sealed class StartUpTests : IDisposable
{
    private readonly Launches _launches = new();

    public void Dispose() => _launches.Dispose();

    // The start-up's own lines, in the order they may appear.
    private static readonly string[] Markers =
    {
        "Could not resolve all analytics dependencies",
        "RemoteConfig configured and ready!",
        "Fetching data...",
        "Fetch completed successfully!",
        "Fetch encountered an error.",
        "Fetch failed for unknown reason",
        "Remote data loaded and ready",
        "The Source of value is",
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so Markers has to stay above
    /// these two arrays. The indexes follow its order, so a marker inserted in the middle shifts
    /// them.
    /// </summary>
    private static readonly string[] Succeeded = { Markers[1], Markers[2], Markers[3], Markers[6], Markers[7] };
    /// <summary>
    /// A failed fetch logs both the error line and the unknown-reason line, one after the other.
    /// </summary>
    private static readonly string[] Failed = { Markers[1], Markers[2], Markers[4], Markers[5] };

    /// <summary>
    /// An unreadable value is the odd case: the fetch succeeds and logs every success line, yet the
    /// game does not become ready. With no file the fetch still succeeds, and the flag keeps its
    /// default of false.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> Outcomes => new()
    {
        // case, adaptive flag, ready, the start-up's lines
        { "file true", true, true, Succeeded },
        { "file false", false, true, Succeeded },
        { "no file", false, true, Succeeded },
        { "bad file", false, false, Failed },
        { "simulated failure", false, false, Failed },
        { "never answers", false, false, new[] { Markers[1], Markers[2] } },
        { "value unreadable", false, false, Succeeded },
        { "no remote configuration", false, false, new[] { Markers[0] } },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void TheAdaptiveFlagComesBeforeReadyAndOnlyASuccessfulFetchMakesRemoteConfigurationReady(string kind, bool adaptive, bool ready, string[] lines)
    {
        Directory.CreateDirectory(_launches.DataRoot);
        if (kind == "file true") File.WriteAllText(_launches.RemoteConfigFile, "{\"BannerAdToggle\": true}");
        if (kind == "file false") File.WriteAllText(_launches.RemoteConfigFile, "{\"BannerAdToggle\": false, \"landing_page\": \"flow_02\"}");
        // The JSON breaks off in the middle of a value, so the file exists but cannot be parsed,
        // unlike the case with no file.
        if (kind == "bad file") File.WriteAllText(_launches.RemoteConfigFile, "{\"BannerAdToggle\": tru");
        ObservedRemoteConfig? observed = null;

        // The capture has to begin before the world is built, because the constructor already
        // loads the start scene and steps two frames.
        using var log = Log.Capture();
        using var world = new ServicesWorld(_launches.DataRoot, queue =>
        {
            if (kind == "no remote configuration") return null;
            var local = new LocalRemoteConfig(queue, _launches.RemoteConfigFile);
            if (kind == "simulated failure") local.SimulatedFailure = "offline";
            observed = new ObservedRemoteConfig(local, answers: kind != "never answers", readThrows: kind == "value unreadable");
            return observed;
        });
        // Ten simulated seconds, long enough to show that a fetch without an answer leaves the
        // game not ready.
        world.Step(600);

        Assert.Equal(adaptive, world.Adaptive);
        Assert.Equal(ready, world.Ready);
        // Lines that match no marker are dropped, and the rest are compared in order, so a
        // repeated or misplaced start-up line fails too.
        var seen = log.Entries.Select(e => Markers.FirstOrDefault(m => e.Message.StartsWith(m, StringComparison.Ordinal)))
            .Where(m => m != null).ToArray();
        Assert.Equal(lines, seen);

        if (observed == null)
        {
            Assert.Null(world.Crash.UserId);
            return;
        }
        Assert.Equal(1, observed.Fetches);
        Assert.Equal(new Dictionary<string, object?>
        {
            ["landing_page"] = "flow_01",
            ["app_flow_combined_selection_screen"] = "Tiles",
            ["ShowAdsForiOS"] = false,
            ["BannerAdToggle"] = false,
        }, observed.Defaults);
        // The flag is read (and set) while remote configuration is still not ready, and only after a fetch that worked.
        Assert.All(observed.ReadyWhenAdaptiveRead, Assert.False);
        // An empty list would pass the check above, so this one demands a read wherever the fetch
        // worked. An unreadable value counts, because the observer notes the read before it
        // throws.
        Assert.Equal(ready || kind == "value unreadable", observed.ReadyWhenAdaptiveRead.Count > 0);
        Assert.NotNull(world.Plugin.PlayerInfo);
        Assert.Equal(world.Plugin.PlayerInfo!.userID, world.Crash.UserId);
    }

    [Fact]
    public void ThePluginStartsOnceAndHasThePlayerBeforeItsListenersHearOfIt()
    {
        Directory.CreateDirectory(_launches.DataRoot);
        var heard = new List<bool>();
        using var world = new ServicesWorld(_launches.DataRoot, queue => new ObservedRemoteConfig(new LocalRemoteConfig(queue)),
            beforeStart: () => PluginManager.OnInitialize += () => heard.Add(PluginManager.Instance?.PlayerInfo != null));

        using var log = Log.Capture();
        var manager = GameManager.instance!;
        // A second plug-in and a repeated Init of the first must both be turned away. Each attempt
        // logs one problem, which gives the two expected below, while the fetch count and the
        // listener's single call stay at one.
        new PluginManager { analyticsManager = new AnalyticsManager() }.Init(manager, null);
        world.Plugin.Init(manager, null);
        world.Step(60);

        Assert.Equal(new[] { true }, heard);
        Assert.Same(world.Plugin, PluginManager.Instance);
        Assert.True(world.Plugin.IsReady);
        Assert.Equal(1, ((ObservedRemoteConfig)world.Remote!).Fetches);
        Assert.Equal(2, log.Problems.Count(e => e.Message.Contains("not started again", StringComparison.Ordinal)));
        Assert.NotNull(world.Plugin.Localization);
        Assert.NotNull(world.Plugin.UI);
    }

    [Fact]
    public void WithoutTheAnalyticsModuleRemoteConfigurationNeverGetsReady()
    {
        using var log = Log.Capture();
        // Leaving out the remote argument still supplies a LocalRemoteConfig, so only the absent
        // module can keep the game from becoming ready.
        using var world = new ServicesWorld(_launches.DataRoot, withAnalyticsModule: false);
        world.Step(60);

        Assert.True(world.Plugin.IsReady);
        Assert.False(world.Ready);
        Assert.Contains(log.Problems, e => e.Message.Contains("no analytics module", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedPluginAssetCarriesTheAnalyticsModule()
    {
        using var log = Log.Capture();
        var library = new ContentLibrary();
        library.OpenBundle(GameStart.StartupBundle);

        var plugin = library.LoadByPath<PluginManager>("data/plugin_manager.json");

        Assert.NotNull(plugin?.analyticsManager);
        // Loading the asset just builds the module; it becomes ready through a launch.
        Assert.False(plugin.analyticsManager.IsReady);
        Assert.Empty(log.Problems);
    }
}
