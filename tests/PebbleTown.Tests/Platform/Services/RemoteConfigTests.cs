/*
 * Checks a remote config that layers values from a local JSON file over defaults set in code. Make
 * builds a config with known defaults, and Fetch reads the file and delivers its result through
 * the game thread queue. File values count only after a successful fetch, and a failed one leaves
 * the values in force unchanged. Each test case has its own temporary folder, made by the
 * constructor and deleted by Dispose.
 */
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Services;

namespace PebbleTown.Tests.Platform.Services;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pt-rc-" + Guid.NewGuid().ToString("N"));
    private readonly GameThreadQueue _queue = new();

    public RemoteConfigTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Needs no existence check, because the constructor has already made the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, "remote_config.json");

    /// <summary>
    /// Does not read the file, so a test may write it before or after this call, as long as it is
    /// there before Fetch.
    /// </summary>
    private LocalRemoteConfig Make()
    {
        var config = new LocalRemoteConfig(_queue, FilePath);
        config.SetDefaults(new Dictionary<string, object?>
        {
            ["landing_page"] = "flow_01",
            ["BannerAdToggle"] = false,
            ["ShowAdsForiOS"] = false,
            ["interstitial_seconds"] = 90,
            ["volume"] = 0.75,
        });
        return config;
    }

    /// <summary>
    /// The result has to be null until the queue is drained; the type check afterwards also fails
    /// if the callback never ran.
    /// </summary>
    private RemoteConfigFetchResult Fetch(LocalRemoteConfig config)
    {
        RemoteConfigFetchResult? result = null;
        config.FetchAndActivate(r => result = r);
        Assert.Null(result); // never inside the call
        _queue.Drain();
        return Assert.IsType<RemoteConfigFetchResult>(result);
    }

    [Fact]
    public void DefaultsHoldWithoutAFile()
    {
        var config = Make();
        var result = Fetch(config);
        Assert.True(result.Succeeded);
        // A missing file is no error: the fetch succeeds, but there is nothing to activate.
        Assert.False(result.Activated);
        Assert.Equal("flow_01", config.GetString("landing_page"));
        Assert.False(config.GetBool("BannerAdToggle"));
        Assert.Equal(90, config.GetLong("interstitial_seconds"));
        Assert.Equal(0.75, config.GetDouble("volume"));
        Assert.Equal(RemoteConfigValueSource.Default, config.GetSource("volume"));
    }

    [Fact]
    public void LocalFileOverridesOnlyTheKeysItHoldsOnceFetched()
    {
        // The file may be written loosely by hand: it holds a comment, a trailing comma and a
        // number in quotes, and must still load.
        File.WriteAllText(FilePath, "{ // developer switches\n \"BannerAdToggle\": true, \"interstitial_seconds\": \"120\", \"extra\": {\"a\": [1, 2]}, }");
        var config = Make();
        Assert.False(config.GetBool("BannerAdToggle")); // not before the fetch

        var result = Fetch(config);
        Assert.True(result.Activated);
        Assert.True(config.GetBool("BannerAdToggle"));
        Assert.Equal(120, config.GetLong("interstitial_seconds"));
        Assert.Equal("flow_01", config.GetString("landing_page"));
        // A nested value is returned as its raw text, with the file's own spacing.
        Assert.Equal("{\"a\": [1, 2]}", config.GetString("extra"));
        Assert.Equal(RemoteConfigValueSource.Remote, config.GetSource("BannerAdToggle"));
        Assert.Equal(RemoteConfigValueSource.Default, config.GetSource("landing_page"));
        // Static marks a key found neither in the file nor among the defaults.
        Assert.Equal(RemoteConfigValueSource.Static, config.GetSource("nothing"));
    }

    public static TheoryData<byte[]> BadFiles => new()
    {
        "{ \"BannerAdToggle\": tru }"u8.ToArray(),
        "[true]"u8.ToArray(),
        Array.Empty<byte>(),
        "\u0000\u0001garbage"u8.ToArray(),
        // Bytes that are not UTF-8 inside a string value.
        (byte[])[.. "{\"landing_page\": \"flow"u8, 0xC3, 0x28, 0xFF, .. "\"}"u8],
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileIsLoggedAndTheValuesInForceStay(byte[] content)
    {
        // A good file is fetched first so that there is a file value to lose. It differs from the
        // default of false, so falling back to the defaults would show.
        File.WriteAllText(FilePath, "{\"BannerAdToggle\": true}");
        var config = Make();
        Fetch(config);

        // Capturing starts after the good fetch, so the one problem counted belongs to the bad
        // file.
        using var log = Log.Capture();
        File.WriteAllBytes(FilePath, content);
        var result = Fetch(config);

        Assert.False(result.Succeeded);
        Assert.NotNull(result.Error);
        Assert.True(config.GetBool("BannerAdToggle"));
        // The row with broken bytes does contain this key, so its half-readable value must not
        // slip in.
        Assert.Equal("flow_01", config.GetString("landing_page"));
        Assert.Single(log.Problems);
        Assert.Equal(content, File.ReadAllBytes(FilePath)); // the developer's file is never touched
    }

    /// <summary>
    /// The same value may convert for one type and not for another: "yes" is true but 0 as a
    /// number, and 2.5 is 0 as a long, not cut to 2. A number such as 3.0 or -7 reads as false
    /// although it is not zero.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", true, 1L, 1.0)]
    [InlineData("\"yes\"", true, 0L, 0.0)]
    [InlineData("\"off\"", false, 0L, 0.0)]
    [InlineData("3.0", false, 3L, 3.0)]
    [InlineData("2.5", false, 0L, 2.5)]
    [InlineData("\"1e3\"", false, 1000L, 1000.0)]
    [InlineData("-7", false, -7L, -7.0)]
    public void ValuesReadAsTheTypeAskedForInTheInvariantCulture(string json, bool asBool, long asLong, double asDouble)
    {
        File.WriteAllText(FilePath, "{\"v\": " + json + "}");
        var config = Make();
        Fetch(config);
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German writes the decimal sign as a comma and groups digits with a point, so a parser
        // using the current culture would misread "3.0" or "2.5".
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(asBool, config.GetBool("v"));
            Assert.Equal(asLong, config.GetLong("v"));
            Assert.Equal(asDouble, config.GetDouble("v"));
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // run under the German culture.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void SimulatedFailureFailsTheFetchAndKeepsDefaults()
    {
        File.WriteAllText(FilePath, "{\"BannerAdToggle\": true}");
        var config = Make();
        // The file is valid and would switch the value to true, so the false below shows that it
        // was not applied.
        config.SimulatedFailure = "throttled";
        using var log = Log.Capture();
        var result = Fetch(config);
        Assert.Equal(new RemoteConfigFetchResult(false, false, "throttled"), result);
        Assert.False(config.GetBool("BannerAdToggle"));
    }
}
