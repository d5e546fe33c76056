/*
 * Checks the plugin's helpers for loading feed data, saving files, testing the connection and
 * building or opening configured addresses. The constructor sets up a NetworkHost on a fake
 * transport and installs a GameContext, through which the static helpers reach the data folder,
 * settings, device and web client. Tests arrange files, settings and HTTP answers first, then call
 * a helper, with Run driving those that are routines. Request counts matter as much as results,
 * since they show which sources were tried.
 */
using System.Collections;
using System.Text;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Network;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Network;
using Utilities = PebbleTown.Services.Utilities;

namespace PebbleTown.Tests.Game.Services;

public sealed class PluginUtilitiesTests : IDisposable
{
    private const string Server = "https://files.example.org/feed";
    private const string FilePath = "MoreApps/XmlForThumbs/moreApps.xml";

    private readonly FakeHttpTransport _http = new();
    private readonly NetworkHost _net;
    private readonly string _packed;
    /// <summary>
    /// Read through the provider on each query, so a test can go offline after the constructor has
    /// run.
    /// </summary>
    private bool _online = true;

    public PluginUtilitiesTests()
    {
        _net = new NetworkHost(_http);
        _net.Device.ReachabilityProvider = () => _online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        // Stands in for the files shipped with the game; Load passes it explicitly as the last
        // place to look.
        _packed = _net.Temp["packed"];
        Directory.CreateDirectory(_packed);
        GameStart.Install(new GameContext { Host = _net.Host, Data = _net.Data, Settings = _net.Settings, Device = _net.Device, Web = _net.Web });
    }

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Runs a routine to its end and returns the value it handed to its callback. If the callback
    /// is not called the result is the default, which is null for loaded data and false for the
    /// connection check.
    /// </summary>
    private T Run<T>(Func<Action<T>, IEnumerator> routine)
    {
        T result = default!;
        _net.RunToEnd(_net.Runner.StartRoutine(routine(value => result = value)));
        return result;
    }

    private LoadedData? Load() => Run<LoadedData?>(done => Utilities.CacheOrInternetOrAssets(Server, FilePath, done, _packed));

    /// <summary>
    /// Creates the parent folders first, because FilePath lies two folders deep and WriteAllText
    /// does not create them.
    /// </summary>
    private static void Put(string full, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// A cached copy wins without a request even when online, and being offline skips the request
    /// altogether. A 404 and a failed connection both cost one request and then fall back to the
    /// packed copy.
    /// </summary>
    [Theory]
    // cached copy, online, server status (0: no answer), packed copy -> where it came from (null: nothing), requests
    [InlineData(true, true, 200, true, DataSource.Cache, 0)]
    [InlineData(false, true, 200, true, DataSource.Network, 1)]
    [InlineData(false, true, 404, true, DataSource.Packed, 1)]
    [InlineData(false, true, 0, true, DataSource.Packed, 1)]
    [InlineData(false, false, 200, true, DataSource.Packed, 0)]
    [InlineData(false, true, 404, false, null, 1)]
    public void DataComesFromTheCacheThenTheNetworkThenThePackedCopy(bool cached, bool online, int status, bool packed, DataSource? from, int requests)
    {
        _online = online;
        if (cached) Put(Path.Combine(_net.Data.Root, FilePath), "cached");
        if (packed) Put(Path.Combine(_packed, FilePath), "packed");
        var url = Server + "/" + FilePath;
        // Status 0 is a connection that fails, unlike 404, where the server does answer.
        if (status == 0) _http.Respond(url, FakeHttpResponse.Failure("connection refused"));
        else _http.Respond(url, "downloaded", status);

        var data = Load();

        Assert.Equal(from, data?.Source);
        Assert.Equal(requests, _http.RequestCount);
        if (from == DataSource.Network)
        {
            Assert.Equal("downloaded", data!.Text);
            Assert.Equal("downloaded", File.ReadAllText(Path.Combine(_net.Data.Root, FilePath)));
            // The next time it comes from the copy kept in the data folder.
            Assert.Equal(DataSource.Cache, Load()?.Source);
            // Still one request in all, so the second load did not touch the network.
            Assert.Equal(1, _http.RequestCount);
        }
        else
        {
            // A packed copy is not written to the data folder, so a later load can still try the
            // network.
            Assert.Equal(cached, File.Exists(Path.Combine(_net.Data.Root, FilePath)));
        }
    }

    /// <summary>
    /// The third path begins inside the folder and climbs out of it, so looking only at how a path
    /// starts would not be enough.
    /// </summary>
    [Theory]
    [InlineData("MoreApps/ThumbsCache/a.png", true)]
    [InlineData("../outside.bin", false)]
    [InlineData("MoreApps/../../outside.bin", false)]
    [InlineData("<outside>", false)]
    public void SavesStayInsideTheDataFolder(string path, bool saved)
    {
        var outside = _net.Temp["outside.bin"];
        // The temporary folder is known only at run time, so the marker in the row is replaced by
        // a full path here.
        if (path == "<outside>") path = outside;

        Assert.Equal(saved, Utilities.SaveDataInPersistantStorage(path, new byte[] { 1, 2, 3 }));
        // Written to the same path as the bytes, so the final read also shows that a second save
        // replaces the first.
        Assert.Equal(saved, Utilities.SaveTextInPersistantStorage(path, "text"));

        Assert.False(File.Exists(outside));
        if (saved) Assert.Equal("text", File.ReadAllText(Path.Combine(_net.Data.Root, path), Encoding.UTF8));
    }

    /// <summary>
    /// The first probe that answers ends the search: "fail", "ok", "ok" makes two requests and
    /// leaves the third alone. An unset probe is passed over without a request, so with none set
    /// the result is false after zero requests.
    /// </summary>
    [Theory]
    // the three probe settings ("": not set; "ok" or "fail": an address answering so) -> connected, requests
    [InlineData("fail", "ok", "ok", true, 2)]
    [InlineData("", "", "ok", true, 1)]
    [InlineData("fail", "fail", "fail", false, 3)]
    [InlineData("", "", "", false, 0)]
    public void TheConnectionCheckTriesTheProbesInTurn(string first, string second, string third, bool connected, int requests)
    {
        var answers = new[] { first, second, third };
        for (var i = 0; i < 3; i++)
        {
            // Leaves the setting unwritten, which is how a probe counts as not set.
            if (answers[i] == "") continue;
            var url = $"https://probe{i + 1}.example.org/";
            _net.Settings.SetString(Utilities.ProbeUrlKeys[i], url);
            _http.Respond(url, answers[i] == "ok" ? FakeHttpResponse.Text("hello") : FakeHttpResponse.Failure("no route"));
        }

        Assert.Equal(connected, Run<bool>(Utilities.CheckInternetConnectionRoutine));
        Assert.Equal(requests, _http.RequestCount);
    }

    [Theory]
    [InlineData("", false, 0)]
    [InlineData("javascript:alert(1)", false, 0)]
    [InlineData("https://store.example.org/app", true, 1)]
    public void StoredAddressesAreOpenedOnlyWhenSetAndOnlyAsWebAddresses(string stored, bool opened, int launches)
    {
        var launched = new List<Uri>();
        // Installs a context whose opener records addresses in a list, so nothing is really
        // launched.
        GameStart.Install(new GameContext { Host = _net.Host, Data = _net.Data, Settings = _net.Settings, Urls = new UrlOpener(launched.Add) });
        _net.Settings.SetString(KeltPluginConfig.StorePageKey, stored);

        // The address is read after the setting was stored. An empty one and one with a script
        // scheme both return false and launch nothing.
        Assert.Equal(opened, KeltPluginConfig.OpenAddress(KeltPluginConfig.APP_STORE_URL, "Store page"));
        Assert.Equal(launches, launched.Count);
    }

    /// <summary>
    /// Outer spaces and the closing slash are removed before the path is joined, so the third row
    /// gives the same address as the second, with no double slash. An empty host gives an empty
    /// address instead of a bare path.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("https://host.example.org", "https://host.example.org/vanto/quopal_feedback.php")]
    [InlineData(" https://host.example.org/ ", "https://host.example.org/vanto/quopal_feedback.php")]
    public void HostSettingsGiveTheFullAddressesOrNone(string host, string feedback)
    {
        // Both keys get the same host, so each row checks the feedback address and the feed
        // address together.
        _net.Settings.SetString(KeltPluginConfig.FeedbackHostKey, host);
        _net.Settings.SetString(KeltPluginConfig.MoreAppsHostKey, host);

        Assert.Equal(feedback, KeltPluginConfig.FEEDBACK_URL);
        Assert.Equal(host.Trim() == "" ? "" : "https://host.example.org/xmlForThumbs/ZumiTownSorbelDeziGP.xml", KeltPluginConfig.XML_URL);
    }
}
