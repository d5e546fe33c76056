/*
 * Pins down when AssetManager fetches a bundle, keeps it on disk, opens it or refuses it. The
 * usual path is to build a NetworkHost around a scripted transport, start DownloadOrLoadBundle on
 * its runner, step it to the end, and then look at contentBundle, the download folder, the request
 * count and the captured log. A refused download must leave no bundle file behind, and the log
 * text tells which check turned it away. Other tests load assets and scenes from the open bundle,
 * and one goes through a real loopback server.
 */
using System.Security.Cryptography;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using PebbleTown.Tests.Platform.Network;

namespace PebbleTown.Tests.Game.Network;

public class AssetManagerTests
{
    private const string Server = "https://bundles.example/packs/";

    private static string DownloadFolder(NetworkHost h) => Path.Combine(h.Data.Root, BundleDownloadSettings.DownloadFolderName);

    /// <summary>Every file under the data folder apart from the settings, relative.</summary>
    private static string[] DataFiles(NetworkHost h) => h.Temp.AllFiles().Where(f => !f.EndsWith("settings.json")).ToArray();

    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("name with space")]
    [InlineData("pack%2F..%2Fx")]
    public void ANameThatIsNotAPlainFileNameIsRefusedBeforeAnythingHappens(string name)
    {
        // The transport answers any address with a valid bundle, so a refusal can come from the
        // name alone. Were a name let through, the request count and the open bundle would both
        // show it.
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Bytes(BundleZip.AssetBundle()));
        using var h = new NetworkHost(fake);
        var manager = new AssetManager(Server, h.Data, h.Web);
        using var log = Log.Capture();

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle(name)));

        Assert.Equal(0, fake.RequestCount);
        Assert.Null(manager.contentBundle);
        Assert.Empty(DataFiles(h));
        Assert.False(manager.IsBundlePresent(name));
        Assert.Contains(log.Problems, e => e.Message.Contains("refused the bundle name"));
    }

    [Fact]
    public void ADownloadIsKeptOpenedAndLaterOpenedFromDiskWithoutTheServer()
    {
        // Chunks of 64 bytes make the body arrive in pieces, so progress has steps to report. The
        // answer is tied to the exact address, server plus bundle name.
        var fake = new FakeHttpTransport().Respond(Server + "extras.pack", FakeHttpResponse.Bytes(BundleZip.AssetBundle()) with { ChunkSize = 64 });
        using var h = new NetworkHost(fake);
        var manager = new AssetManager(Server, h.Data, h.Web);
        var progress = new List<int>();
        manager.downloadProgress += progress.Add;

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("extras.pack")));

        Assert.Equal(Server + "extras.pack", Assert.Single(fake.Requests).Url.AbsoluteUri);
        Assert.True(File.Exists(Path.Combine(DownloadFolder(h), "extras.pack")));
        Assert.Equal("extras.pack", manager.contentBundle?.Name);
        Assert.Equal(["catalogue.json", "prefabs/crate.json", "text/hello.txt"], manager.GetAssetNames()!);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0, 100));
        // Comparing the list with its sorted self demands that progress never falls, yet lets the
        // same percentage come twice.
        Assert.Equal(progress.Order(), progress);

        // By catalogue name, by path, and a text by its path without extension.
        var crate = Assert.IsType<GameObject>(manager.LoadAsset("crate"));
        Assert.Equal("Crate", crate.Name);
        Assert.Same(crate, manager.LoadAsset<GameObject>("prefabs/crate.json"));
        Assert.Equal("hello from the bundle", Assert.IsType<TextAsset>(manager.LoadAsset("text/hello")).Text);
        // The left argument is evaluated first, so bundleRequest still holds the load from the
        // line above. Asking again for the same path must give that same object, not a second
        // copy.
        Assert.Same(manager.bundleRequest!.Asset, manager.LoadAsset("text/hello"));

        manager.UnloadAssets();
        Assert.Null(manager.contentBundle);
        Assert.Null(manager.GetAssetNames());
        // Unloading also destroys the objects that were loaded from the bundle, so a caller must
        // not hold on to them past this call.
        Assert.False(Obj.IsAlive(crate));

        // A new manager has nothing in memory and has to find the file on disk. The request count
        // staying at 1 proves that unloading left the file there and that the server was not asked
        // again.
        var second = new AssetManager(Server, h.Data, h.Web);
        h.RunToEnd(h.Runner.StartRoutine(second.DownloadOrLoadBundle("extras.pack")));
        Assert.Equal(1, fake.RequestCount);
        Assert.Equal("Crate", second.LoadAsset<GameObject>("crate")?.Name);
    }

    /// <summary>
    /// The cap is set relative to the real archive size, so the rows hold however well the padding
    /// compresses. For a body of 600 bytes, a cap of 599 refuses it and a cap of 600 keeps it: the
    /// limit itself is allowed.
    /// </summary>
    [Theory]
    [InlineData(-1, true, false)]    // one byte over, announced: refused from the length
    [InlineData(-1, false, false)]   // one byte over, not announced: refused while streaming
    [InlineData(0, false, true)]
    public void TheDownloadMustPassItsSizeCap(int capMinusSize, bool announce, bool kept)
    {
        var body = BundleZip.Make(("catalogue.json", "{}"), ("data/padding.txt", new string('x', 4096)));
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Bytes(body) with { AnnounceLength = announce, ChunkSize = 512 });
        using var h = new NetworkHost(fake);
        var manager = new AssetManager(Server, h.Data, h.Web, new BundleDownloadSettings { MaxDownloadBytes = body.Length + capMinusSize });
        using var log = Log.Capture();

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("big.pack")));

        Assert.Equal(kept, File.Exists(Path.Combine(DownloadFolder(h), "big.pack")));
        Assert.Equal(kept, manager.contentBundle != null);
        // Both refusals, from the announced length and during streaming, must name the bundle and
        // mention the limit.
        if (!kept) Assert.Contains(log.Problems, e => e.Message.Contains("download of bundle big.pack failed") && e.Message.Contains("limit"));
    }

    [Fact]
    public void AnArchiveThatUnpacksPastItsCapIsThrownAway()
    {
        // 200,000 equal characters compress to very little, so the archive is small to download
        // but twice the unpacked cap of 100,000 bytes.
        var body = BundleZip.Make(("catalogue.json", "{}"), ("data/zeros.txt", new string('0', 200_000)));
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Bytes(body));
        using var h = new NetworkHost(fake);
        var manager = new AssetManager(Server, h.Data, h.Web, new BundleDownloadSettings { MaxUnpackedBytes = 100_000 });
        using var log = Log.Capture();

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("pack")));

        // Guards the test itself: the archive must be smaller than the cap, or the refusal would
        // not show that unpacked bytes are what is counted.
        Assert.True(body.Length < 100_000);
        Assert.Null(manager.contentBundle);
        Assert.Empty(DataFiles(h));
        Assert.Contains(log.Problems, e => e.Message.Contains("more than 100000 bytes"));
    }

    [Fact]
    public void AScenesBundleLoadsItsFirstSceneButNeverReplacesOneOfTheGames()
    {
        // Scene names come from the file names without extension. Room collides with a scene the
        // game already has, while Level and Zoo are new, and Level comes first both in the archive
        // and by name.
        var fake = new FakeHttpTransport()
            .Respond(Server + "levels", FakeHttpResponse.Bytes(BundleZip.Make(
                ("Level.json", """{"kind": "scene", "objects": [{"name": "FromBundle"}]}"""),
                ("Zoo.json", """{"kind": "scene", "objects": [{"name": "Later"}]}"""))))
            .Respond(Server + "impostor", FakeHttpResponse.Bytes(BundleZip.Make(
                ("Room.json", """{"kind": "scene", "objects": [{"name": "Impostor"}]}"""))));
        using var h = new NetworkHost(fake);
        var manager = new AssetManager(Server, h.Data, h.Web);
        using var log = Log.Capture();

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("impostor")));
        // The name clash surfaces when the scene is loaded: the call gives null and logs the
        // reason. The same manager can then go on to open another bundle.
        Assert.Null(manager.LoadSceneFromBundle());
        Assert.Contains(log.Problems, e => e.Message.Contains("already has a scene Room"));

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("levels")));
        var load = manager.LoadSceneFromBundle();
        Assert.NotNull(load);
        // The scene load is not finished when the call returns; the host has to be stepped before
        // the active scene changes.
        h.Step(3);

        Assert.Equal("Level", h.Host.Scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("FromBundle"));
        Assert.Null(GameObject.Find("Later"));
    }

    /// <summary>
    /// Each row holds a label, the body the server sends and a fragment of the log message expected
    /// for it. The fragment ties the row to its own check, so a body refused for some other reason
    /// fails the test.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedBodies => new()
    {
        { "not a zip", "<html>hello</html>"u8.ToArray(), "no bundle" },
        { "entry climbing out", BundleZip.Make(("catalogue.json", "{}"), ("../../evil.txt", "x")), "not a clean bundle path" },
        { "rooted entry", BundleZip.Make(("/tmp/evil.txt", "x")), "not a clean bundle path" },
        { "backslash entry", BundleZip.Make(("..\\evil.txt", "x")), "not a clean bundle path" },
        { "twice the same entry", BundleZip.Make(("a.txt", "x"), ("a.txt", "y")), "twice" },
        { "empty archive", BundleZip.Make(), "no files" },
    };

    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public void ABodyThatIsNoCleanBundleIsThrownAwayUnwritten(string what, byte[] body, string reason)
    {
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Bytes(body));
        using var h = new NetworkHost(fake);
        var manager = new AssetManager(Server, h.Data, h.Web);
        using var log = Log.Capture();

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("pack")));

        Assert.Null(manager.contentBundle);
        Assert.Empty(DataFiles(h));
        // From data/DownloadedBundles, the entry ../../evil.txt would land in the temporary
        // folder's root, which is why that place is checked. The label is printed if the file is
        // found.
        Assert.False(File.Exists(Path.Combine(h.Temp.Path, "evil.txt")), what);
        Assert.Contains(log.Problems, e => e.Message.Contains("thrown away") && e.Message.Contains(reason));
    }

    [Fact]
    public void AFileAlreadyThereThatIsNoBundleOpensNothingAndWritesNothingOutside()
    {
        using var h = new NetworkHost(new FakeHttpTransport());
        Directory.CreateDirectory(DownloadFolder(h));
        // Writing the archive straight into the download folder skips the checks made on a
        // download, so opening a file from disk has to do its own. One good entry stands beside
        // the climbing one and must not be enough to open the bundle.
        File.WriteAllBytes(Path.Combine(DownloadFolder(h), "pack"), BundleZip.Make(("ok.txt", "x"), ("../../../escaped.txt", "x")));
        var manager = new AssetManager(Server, h.Data, h.Web);
        using var log = Log.Capture();

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("pack")));

        Assert.Null(manager.contentBundle);
        // The unusable file stays where it was; unlike a bad download, it is not removed, and
        // nothing has been unpacked next to it.
        Assert.Equal(["data/DownloadedBundles/pack"], DataFiles(h));
        Assert.Contains(log.Problems, e => e.Message.Contains("cannot be opened as a bundle"));
    }

    [Theory]
    [InlineData(404, false)]
    [InlineData(200, true)]
    public void AnErrorAnswerOrAnEmptyBodyKeepsTheOpenBundle(int status, bool empty)
    {
        var fake = new FakeHttpTransport()
            .Respond(Server + "first", FakeHttpResponse.Bytes(BundleZip.AssetBundle()))
            .Respond(Server + "second", empty ? FakeHttpResponse.Bytes([]) : FakeHttpResponse.Bytes(BundleZip.AssetBundle()) with { StatusCode = status });
        using var h = new NetworkHost(fake);
        var manager = new AssetManager(Server, h.Data, h.Web);
        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("first")));
        var first = manager.contentBundle;

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("second")));

        Assert.NotNull(first);
        // The very same object must still be open: a failed download may neither close the current
        // bundle nor open it anew.
        Assert.Same(first, manager.contentBundle);
        Assert.False(File.Exists(Path.Combine(DownloadFolder(h), "second")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKnownHashMustMatch(bool matches)
    {
        var body = BundleZip.AssetBundle();
        // The mismatch row takes the hash of three unrelated bytes, so it is well formed but
        // belongs to other content.
        var hash = Convert.ToHexString(SHA256.HashData(matches ? body : [1, 2, 3]));
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Bytes(body));
        using var h = new NetworkHost(fake);
        // Hashes are looked up by bundle name. ToHexString writes capitals, and lowering them here
        // requires that a hash given in small letters can match.
        var settings = new BundleDownloadSettings { KnownSha256 = new Dictionary<string, string> { ["pack"] = hash.ToLowerInvariant() } };
        var manager = new AssetManager(Server, h.Data, h.Web, settings);

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("pack")));

        Assert.Equal(matches, manager.contentBundle != null);
        Assert.Equal(matches, File.Exists(Path.Combine(DownloadFolder(h), "pack")));
    }

    [Theory]
    [InlineData("http://bundles.example/")]
    [InlineData("file:///tmp/")]
    [InlineData("not an address")]
    public void ARefusedServerFetchesNothing(string server)
    {
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Bytes(BundleZip.AssetBundle()));
        using var h = new NetworkHost(fake);
        // Capture begins before the manager is built, so a refusal logged by the constructor is
        // seen as well.
        using var log = Log.Capture();
        var manager = new AssetManager(server, h.Data, h.Web);

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("pack")));

        Assert.Equal(0, fake.RequestCount);
        Assert.Null(manager.contentBundle);
        Assert.Contains(log.Problems, e => e.Message.Contains("download server"));
    }

    [Fact]
    public void ARealDownloadFromALoopbackServer()
    {
        // Any path but the expected one answers 404, so a wrongly joined address leaves no bundle
        // open and the last assertion fails.
        using var server = new LoopbackHttpServer(r => r.Path == "/packs/extras.pack"
            ? new LoopbackResponse { Body = BundleZip.AssetBundle(), ContentType = "application/zip" }
            : new LoopbackResponse { Status = 404, Reason = "Not Found" });
        // The proxy is turned off so that the machine's own proxy settings cannot divert the
        // loopback request.
        using var h = new NetworkHost(new HttpClientTransport(useProxy: false));
        var manager = new AssetManager(server.BaseUrl + "/packs/", h.Data, h.Web);

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("extras.pack")));

        Assert.Equal("Crate", manager.LoadAsset<GameObject>("crate")?.Name);
    }

    [Fact]
    public void PresenceLooksAtFileNamesOnlyAndMakesTheFolder()
    {
        using var h = new NetworkHost(new FakeHttpTransport());
        var manager = new AssetManager(Server, h.Data, h.Web);

        Assert.False(manager.IsBundlePresent("pack"));
        Assert.True(Directory.Exists(DownloadFolder(h)));

        Directory.CreateDirectory(Path.Combine(DownloadFolder(h), "folder"));
        // The content is no bundle at all, and still the name counts as present. Asking for pack
        // must fail even on a file system that ignores case, where a plain existence check would
        // find Pack.
        File.WriteAllText(Path.Combine(DownloadFolder(h), "Pack"), "x");
        Assert.False(manager.IsBundlePresent("pack"));   // names compare exactly
        Assert.False(manager.IsBundlePresent("folder"));
        Assert.True(manager.IsBundlePresent("Pack"));
    }

    [Fact]
    public void WithNothingOpenALoadGivesThePreviousAsset()
    {
        var fake = new FakeHttpTransport().RespondWith(_ => FakeHttpResponse.Bytes(BundleZip.AssetBundle()));
        using var h = new NetworkHost(fake);
        var manager = new AssetManager(Server, h.Data, h.Web);
        // With no bundle open and no earlier load, there is no previous asset to fall back on, so
        // the result is null.
        Assert.Null(manager.LoadAsset("crate"));

        h.RunToEnd(h.Runner.StartRoutine(manager.DownloadOrLoadBundle("pack")));
        var text = manager.LoadAsset("text/hello.txt");
        manager.UnloadAssets();

        // The name is ignored once the bundle is closed: the last loaded text comes back, so a
        // non-null result does not prove that the requested asset was found.
        Assert.Same(text, manager.LoadAsset("anything"));
        Assert.Null(manager.LoadSceneFromBundle());
    }
}
