/*
 * Tests the cross-promotion strip from the version check to the tap on a thumbnail, using a demo
 * feed over faked HTTP and a temporary data folder. Launch starts the app's feed on that folder,
 * so calling it again in one test behaves like the next run with the files and settings of the one
 * before. A test usually shapes the feed or the cached files first, then visits home and compares
 * the requests made, the buttons shown and the files left on disk. The feed object lives as long
 * as the test, so its request counts add up over all launches.
 */
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The home screen's cross-promotion strip over the demo feed: cache, failures, unsafe input, taps, leaving.</summary>
[Collection(nameof(FeedAlone))]
public sealed class MoreAppsFeedTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DemoFeed _feed = new();
    private readonly Log.LogCapture _log = Log.Capture();
    private FeedLaunch? _launch;

    /// <summary>
    /// The launch is closed first because it works in the temporary folder, which is removed last.
    /// </summary>
    public void Dispose()
    {
        _launch?.Dispose();
        _log.Dispose();
        _temp.Dispose();
    }

    private string DataRoot => _temp["data"];

    /// <summary>
    /// The earlier launch is disposed before the new one opens the same data folder, so two of them
    /// do not use its files together. A null host means that no feed is configured.
    /// </summary>
    private FeedLaunch Launch(string? feedHost = DemoFeed.Host)
    {
        _launch?.Dispose();
        _launch = new FeedLaunch(DataRoot, _feed.Http, feedHost);
        return _launch;
    }

    /// <summary>A first launch with the demo feed, so later steps start from a full cache.</summary>
    private FeedLaunch FirstLaunchVisit()
    {
        var launch = Launch();
        launch.VisitHome();
        Assert.Equal(3, launch.Buttons.Count);
        return launch;
    }

    private (int Version, int List, int Thumbs) Requests() => (_feed.VersionRequests, _feed.ListRequests, _feed.ThumbRequests);

    [Fact]
    public void AFirstLaunchDownloadsTheVersionTheListAndEveryThumbnailAndStoresTheVersion()
    {
        var launch = Launch();
        // Before the first visit nothing is stored, so the default version comes back. It differs
        // from the feed's version, which is what sets off the full download.
        Assert.Equal("0.0", launch.Settings.GetString(MoreAppsThumb.VersionKey, MoreAppsThumb.DefaultVersion));

        launch.VisitHome();

        // One request each for the version and the list, and one for each of the three thumbnails.
        Assert.Equal((1, 1, 3), Requests());
        Assert.Equal(_feed.Version, launch.Settings.GetString(MoreAppsThumb.VersionKey, ""));
        Assert.True(launch.Panel!.ActiveSelf);
        Assert.Equal(3, launch.Buttons.Count);
        // The list and the pictures must be stored as they were served, unchanged, since later
        // visits are filled from these files.
        Assert.Equal(_feed.List, File.ReadAllText(launch.CachedList));
        foreach (var name in DemoFeed.Thumbs)
            Assert.Equal(File.ReadAllBytes(DemoFeed.Fixture(name)), File.ReadAllBytes(launch.Cache(name)));
        // The thumbnails come in the list's order, each a sprite pivoted at its top-left corner.
        var sprites = launch.Buttons.Select(b => b.GetComponent<Image>()!.Sprite!).ToList();
        Assert.Equal(DemoFeed.Thumbs, sprites.Select(s => s.Name));
        Assert.All(sprites, s => Assert.Equal(new System.Numerics.Vector2(0f, 1f), s.Pivot));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    public enum Before
    {
        NextLaunchSameVersion,
        NextLaunchNewVersion,
        NextLaunchListDeleted,
        NextLaunchListUnparsable,
        SecondVisitSameRun,
    }

    /// <summary>
    /// The version is asked for on every visit, even in the same run. A lost or broken list costs
    /// one list request but no thumbnails, because the pictures are still cached; only a new
    /// version fetches everything again, 1 + 1 + 3 requests.
    /// </summary>
    [Theory]
    // what happened since the first visit -> requests of the next visit (version, list, thumbnails)
    [InlineData(Before.NextLaunchSameVersion, 1, 0, 0)]
    [InlineData(Before.NextLaunchNewVersion, 1, 1, 3)]
    [InlineData(Before.NextLaunchListDeleted, 1, 1, 0)]
    [InlineData(Before.NextLaunchListUnparsable, 1, 1, 0)]
    [InlineData(Before.SecondVisitSameRun, 1, 0, 0)]
    public void TheCacheIsUsedUntilTheVersionChangesOrAFileIsMissing(Before before, int versionRequests, int listRequests, int thumbRequests)
    {
        var launch = FirstLaunchVisit();
        // This picture is not in the feed's list, so nothing downloads it again. Whether it is
        // still there afterwards tells if the cache was emptied.
        var stale = launch.Cache("retired_game.png");
        File.Copy(DemoFeed.Fixture("garden_card.png"), stale);
        switch (before)
        {
            case Before.NextLaunchNewVersion:
                _feed.Version = "1.2";
                break;
            case Before.NextLaunchListDeleted:
                File.Delete(launch.CachedList);
                break;
            case Before.NextLaunchListUnparsable:
                // The XML breaks off inside an attribute, so the file exists but cannot be parsed.
                // This takes another path than a missing file.
                File.WriteAllText(launch.CachedList, "<LOAD><Icon><Bottom Imagelink=");
                break;
        }
        // Remembers how many requests the first visit made, so that they can be skipped when the
        // second visit is counted.
        var counted = _feed.Http.RequestCount;
        // Reusing the launch keeps what it holds in memory; in the other cases a new one has only
        // the disk to go by.
        launch = before == Before.SecondVisitSameRun ? launch : Launch();
        var kept = launch.CachedList + ".corrupt";

        launch.VisitHome();

        var requests = _feed.Http.Requests.Skip(counted).Select(r => r.Url.AbsoluteUri).ToList();
        Assert.Equal(versionRequests, requests.Count(u => u == DemoFeed.VersionUrl));
        Assert.Equal(listRequests, requests.Count(u => u == DemoFeed.ListUrl));
        // Whatever is neither the version nor the list counts as a thumbnail, so an unexpected
        // request would show up here too.
        Assert.Equal(thumbRequests, requests.Count - versionRequests - listRequests);
        Assert.Equal(3, launch.Buttons.Count);
        Assert.Equal(_feed.Version, launch.Settings.GetString(MoreAppsThumb.VersionKey, ""));
        // Only a new version empties the cache; an unparsable list is kept aside and fetched again.
        Assert.Equal(before != Before.NextLaunchNewVersion, File.Exists(stale));
        Assert.Equal(before == Before.NextLaunchListUnparsable, File.Exists(kept));
        Assert.Equal(_feed.List, File.ReadAllText(launch.CachedList));
    }

    public enum Trouble
    {
        NoBottom,
        SecondThumbFails,
        SecondThumbCachedCorrupt,
        SecondThumbServedCorrupt,
        SecondEntryIncomplete,
        ListWithDtd,
        ListFails,
    }

    /// <summary>
    /// A failed download ends the strip, so only picture 0 is shown, while a damaged picture or an
    /// incomplete entry is skipped and picture 2 still follows. A list without usable entries is
    /// cached all the same, but one with a DTD or a failed request is not.
    /// </summary>
    [Theory]
    // trouble -> thumbnails shown (in order, by index into the demo thumbnails), whether the list got cached
    [InlineData(Trouble.NoBottom, "", true)]
    [InlineData(Trouble.SecondThumbFails, "0", true)]
    [InlineData(Trouble.SecondThumbCachedCorrupt, "0,2", true)]
    [InlineData(Trouble.SecondThumbServedCorrupt, "0,2", true)]
    [InlineData(Trouble.SecondEntryIncomplete, "0,2", true)]
    [InlineData(Trouble.ListWithDtd, "", false)]
    [InlineData(Trouble.ListFails, "", false)]
    public void TroubleInTheFeedShowsWhatItCanAndNeverCrashes(Trouble trouble, string shown, bool listCached)
    {
        var second = DemoFeed.ThumbUrl(DemoFeed.Thumbs[1]);
        var thumbs = DemoFeed.Thumbs.Select(t => (DemoFeed.ThumbUrl(t), "https://store.example.org/app?id=" + t)).ToArray();
        switch (trouble)
        {
            case Trouble.NoBottom:
                _feed.List = "<LOAD><Icon/><Icon></Icon></LOAD>";
                break;
            case Trouble.SecondThumbFails:
                _feed.Overrides[second] = FakeHttpResponse.Text("gone", 404);
                break;
            case Trouble.SecondThumbCachedCorrupt:
                Directory.CreateDirectory(Path.Combine(DataRoot, "MoreApps", "ThumbsCache"));
                // The first 40 bytes of the real picture make a file that is present but cannot be
                // decoded. It has to be in place before the launch, so the folder is created by
                // hand.
                File.WriteAllBytes(Path.Combine(DataRoot, "MoreApps", "ThumbsCache", DemoFeed.Thumbs[1]), File.ReadAllBytes(DemoFeed.Fixture(DemoFeed.Thumbs[1]))[..40]);
                break;
            case Trouble.SecondThumbServedCorrupt:
                _feed.Overrides[second] = FakeHttpResponse.Bytes(File.ReadAllBytes(DemoFeed.Fixture(DemoFeed.Thumbs[1]))[..40], "image/png");
                break;
            case Trouble.SecondEntryIncomplete:
                // Removes only the click link of the second entry; its image link stays. The
                // replacement depends on this exact text being in the demo list.
                _feed.List = _feed.List.Replace("ImageClicklink=\"https://store.example.org/app?id=pebble.garden\"", "");
                break;
            case Trouble.ListWithDtd:
                // The entity would expand to a valid picture address if the DTD were processed, so
                // a thumbnail request would give it away.
                _feed.List = "<?xml version=\"1.0\"?><!DOCTYPE LOAD [<!ENTITY img \"https://feed.example.org/thumbs/apartment_card.png\">]>"
                    + "<LOAD><Icon><Bottom Imagelink=\"&img;\" ImageClicklink=\"https://store.example.org/app?id=1\"/></Icon></LOAD>";
                break;
            case Trouble.ListFails:
                _feed.Overrides[DemoFeed.ListUrl] = FakeHttpResponse.Failure("connection reset");
                break;
        }
        var launch = Launch();
        // A cached picture is read only when the version is the stored one (a new version empties the cache).
        if (trouble == Trouble.SecondThumbCachedCorrupt) launch.Settings.SetString(MoreAppsThumb.VersionKey, _feed.Version);

        launch.VisitHome();

        // Turns the row's text into names: "0,2" becomes the first and third demo thumbnails, and
        // an empty text becomes an empty array, because splitting it would give one entry that is
        // not a number.
        var expected = shown.Length == 0 ? Array.Empty<string>() : shown.Split(',').Select(i => DemoFeed.Thumbs[int.Parse(i)]).ToArray();
        Assert.Equal(expected, launch.Buttons.Select(b => b.GetComponent<Image>()!.Sprite!.Name));
        // The panel is switched on only when there is at least one thumbnail to show.
        Assert.Equal(expected.Length > 0, launch.Panel!.ActiveSelf);
        Assert.Equal(listCached, File.Exists(launch.CachedList));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        if (trouble == Trouble.SecondThumbFails)
        {
            Assert.Contains(_log.Entries, e => e.Message.StartsWith("error = ", StringComparison.Ordinal));
            // The third picture is not merely hidden: it was not requested, because the feed
            // stopped at the failed second one.
            Assert.Equal(0, _feed.Count(u => u.EndsWith(DemoFeed.Thumbs[2], StringComparison.Ordinal)));
        }
        // A damaged file found in the cache is set aside under a new name, while a damaged
        // download leaves no file under the cache name.
        if (trouble == Trouble.SecondThumbCachedCorrupt)
            Assert.True(File.Exists(launch.Cache(DemoFeed.Thumbs[1]) + ".corrupt"));
        if (trouble == Trouble.SecondThumbServedCorrupt)
            Assert.False(File.Exists(launch.Cache(DemoFeed.Thumbs[1])));
        if (trouble == Trouble.ListWithDtd)
            Assert.Equal(0, _feed.ThumbRequests);
    }

    /// <summary>
    /// The rows try an empty file name, a parent folder, a path in the query, and slashes and
    /// backslashes in encoded and plain form. The harmless x.png?v=2 is among them because a query
    /// also keeps an address from being used as it is.
    /// </summary>
    [Theory]
    [InlineData("https://feed.example.org/thumbs/")]
    [InlineData("https://feed.example.org/thumbs/..")]
    [InlineData("https://feed.example.org/get?file=../../../outside.png")]
    [InlineData("https://feed.example.org/thumbs/..%2F..%2F..%2Foutside.png")]
    [InlineData("https://feed.example.org/thumbs/a%5C..%5C..%5Coutside.png")]
    [InlineData("https://feed.example.org/thumbs/x.png?v=2")]
    [InlineData("https://feed.example.org/thumbs/a\\..\\..\\..\\outside.png", false)]
    public void HostileImageNamesStayInsideTheCache(string imageLink, bool fetched = true)
    {
        _feed.List = DemoFeed.ListOf((imageLink, "https://store.example.org/app?id=1"));
        // Lets the feed answer these invented addresses with a real picture, so the download
        // succeeds and a file name has to be chosen.
        _feed.AnyImageAs = DemoFeed.Thumbs[0];
        var launch = Launch();

        launch.VisitHome();

        // An address the web client refuses (a backslash) is never fetched: the strip just ends.
        Assert.Equal(fetched ? 1 : 0, launch.Buttons.Count);
        var cache = Path.Combine(DataRoot, "MoreApps", "ThumbsCache");
        var name = MoreAppsThumb.CacheFileName(imageLink);
        // Compares the whole content of the cache folder, so an extra file or one under another
        // name fails as well.
        Assert.Equal(fetched ? new[] { Path.Combine(cache, name) } : Array.Empty<string>(), Directory.GetFiles(cache));
        // The pattern admits no slash or backslash, so the name cannot lead into another folder.
        // It does admit dots, which is why ".." is ruled out separately.
        Assert.Matches("^[A-Za-z0-9._-]+$", name);
        Assert.NotEqual("..", name);
        // Nothing else was written anywhere in the data folder or beside it.
        var written = Directory.GetFiles(_temp.Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.Combine(DataRoot, "MoreApps"), StringComparison.Ordinal) && Path.GetFileName(f) != "settings.json");
        Assert.DoesNotContain(written, f => f.Contains("outside", StringComparison.Ordinal));
    }

    /// <summary>
    /// A plain name is used unchanged, including its upper-case letters.
    /// </summary>
    [Theory]
    [InlineData("https://feed.example.org/thumbs/apartment_card.png", "apartment_card.png")]
    [InlineData("https://feed.example.org/thumbs/A.JPG", "A.JPG")]
    public void APlainImageNameIsTheCacheName(string imageLink, string cacheName) =>
        Assert.Equal(cacheName, MoreAppsThumb.CacheFileName(imageLink));

    [Fact]
    public void HashedCacheNamesKeepAPictureExtensionAndTellAddressesApart()
    {
        // The two addresses differ only in the query. If it were dropped, both would share one
        // file and the second would show the first one's picture.
        var a = MoreAppsThumb.CacheFileName("https://feed.example.org/a.png?v=1");
        var b = MoreAppsThumb.CacheFileName("https://feed.example.org/a.png?v=2");
        Assert.NotEqual(a, b);
        Assert.EndsWith(".png", a);
        // The path has no picture extension to keep, so .img is used.
        Assert.EndsWith(".img", MoreAppsThumb.CacheFileName("https://feed.example.org/get?id=7"));
    }

    /// <summary>
    /// The link already has a query, so the referrer is joined with an ampersand. The last two rows
    /// pass the gate and still open nothing, because their schemes are not web addresses.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.org/app?id=pebble.garden", true, "https://store.example.org/app?id=pebble.garden&referrer=utm_source%3DZumi-SorbelDezi-homescreenicon")]
    [InlineData("https://store.example.org/app?id=pebble.garden", false, null)]
    [InlineData("file:///etc/passwd?x", true, null)]
    [InlineData("javascript:alert(1)//?", true, null)]
    public void ATapOpensTheStoreLinkWithTheReferrerOnlyPastTheGateAndOnlyOverTheWeb(string clickLink, bool pass, string? opened)
    {
        _feed.List = DemoFeed.ListOf((DemoFeed.ThumbUrl(DemoFeed.Thumbs[1]), clickLink));
        var launch = Launch();
        launch.VisitHome();

        launch.Buttons.Single().GetComponent<Button>()!.OnClick.Invoke();
        Assert.Empty(launch.Opened); // nothing opens before a grown-up answers
        PebbleTown.Tests.Game.Navigation.HomeScreenTests.AnswerGate(launch.Host, launch.Step, pass);

        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, launch.Opened);
        // The refusal is logged only after a pass; when the gate is failed the link is not tried
        // at all.
        if (opened == null && pass) Assert.Contains(_log.Entries, e => e.Message.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void LeavingHomeMidFeedStopsItWithoutTouchingTheGoneStrip()
    {
        // Holds back the second picture so that the scene can be changed while the feed is waiting
        // for it.
        _feed.Overrides[DemoFeed.ThumbUrl(DemoFeed.Thumbs[1])] = FakeHttpResponse.Bytes(File.ReadAllBytes(DemoFeed.Fixture(DemoFeed.Thumbs[1])), "image/png") with
        {
            Delay = TimeSpan.FromMilliseconds(300),
        };
        var launch = Launch();
        launch.Host.Scenes.LoadScene("Home");
        launch.StepWhile(() => launch.Buttons.Count < 1);
        var routine = launch.Feed.moreAppsCoroutine!;
        Assert.True(routine.IsRunning);
        // Taken while the strip still exists, since after the scene change there is no button left
        // to reach the texture through.
        var first = launch.Buttons[0].GetComponent<Image>()!.Sprite!.Texture;

        launch.Host.Scenes.LoadScene("Away");
        // Twice the delay of the slow reply, so it arrives while nobody is home and any late use
        // of the strip would be logged.
        var until = Environment.TickCount64 + 600;
        launch.StepWhile(() => Environment.TickCount64 < until);

        Assert.False(routine.IsRunning);
        Assert.Equal(0, _feed.Count(u => u.EndsWith(DemoFeed.Thumbs[2], StringComparison.Ordinal)));
        Assert.Empty(launch.Host.Scenes.FindObjectsByType<Image>());
        // The texture of the thumbnail already shown must be released with the strip and not stay
        // behind in memory.
        Assert.True(first.IsReleased);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error || e.Message.Contains("MoreApps", StringComparison.Ordinal)
            || e.Message.Contains("destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void WithNoHostNothingIsAskedAndTheStripStaysHidden()
    {
        var launch = Launch(feedHost: null);

        launch.VisitHome();
        // Further frames give a feed that starts late the chance to be noticed.
        launch.Step(30);

        Assert.Equal(0, _feed.Http.RequestCount);
        Assert.False(launch.Panel!.ActiveSelf);
        Assert.Empty(launch.Buttons);
        // The coroutine was not started at all, which is different from one that ran and ended
        // early. The MoreApps folder is created even so.
        Assert.Null(launch.Feed.moreAppsCoroutine);
        Assert.True(Directory.Exists(Path.Combine(DataRoot, "MoreApps")));
    }
}
