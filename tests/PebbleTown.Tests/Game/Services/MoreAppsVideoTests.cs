/*
 * Drives the feed's video component from an XML list to a playing clip and an opened store link,
 * with the HTTP answers supplied by DemoFeed. Each test gets its own FeedLaunch over a temporary
 * data folder; Place builds the object tree, and stepping the launch lets the component run. The
 * tests then read its text, picture, player and remaining urls, together with the captured log and
 * the addresses opened. One test stands apart and checks only the text that the older layout's
 * records give from ToString.
 */
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.UI;
using PebbleTown.Platform.Video;
using PebbleTown.Services;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The video form of the feed, and the records of the older feed layout.</summary>
[Collection(nameof(FeedAlone))]
public sealed class MoreAppsVideoTests : IDisposable
{
    private const string VideoList = DemoFeed.Host + "/videos.xml";

    private readonly TempFolder _temp = new();
    private readonly DemoFeed _feed = new();
    private readonly Log.LogCapture _log = Log.Capture();
    private readonly FeedLaunch _launch;

    public MoreAppsVideoTests()
    {
        _launch = new FeedLaunch(_temp["data"], _feed.Http);
        _launch.Host.Scenes.LoadScene("Away");
        _launch.Step();
    }

    /// <summary>
    /// The launch is shut down first, while the log capture and the data folder it was given still
    /// exist.
    /// </summary>
    public void Dispose()
    {
        _launch.Dispose();
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The children are in place before MoreAppsVideo is added, because nothing here assigns its
    /// gameText, imageObj or screen, although the tests read them. The address and the clip source
    /// are set before the next frame is stepped.
    /// </summary>
    private MoreAppsVideo Place(string address, Func<string, VideoClip?>? clips = null)
    {
        var root = new GameObject("MoreAppsVideo");
        new GameObject("Name").AddComponent<Text>().Transform.SetParent(root.Transform, false);
        new GameObject("Picture").AddComponent<RawImage>().Transform.SetParent(root.Transform, false);
        var player = new GameObject("Screen").AddComponent<VideoPlayer>();
        // With automatic play off, IsPlaying turns true only when something starts the player.
        player.PlayOnAwake = false;
        player.Transform.SetParent(root.Transform, false);
        var video = root.AddComponent<MoreAppsVideo>();
        video.videoXmlUrl = address;
        if (clips != null) video.clipForLink = clips;
        return video;
    }

    [Fact]
    public void WithItsEmptyAddressItAsksForNothingAndStaysHidden()
    {
        var video = Place(KeltPluginConfig.VIDEO_XML_URL);

        _launch.Step(10);

        Assert.Equal(0, _feed.Http.RequestCount);
        Assert.False(video.gameText!.GameObject.ActiveSelf);
        Assert.False(video.imageObj!.GameObject.ActiveSelf);
        Assert.Equal(0f, video.imageObj.Color.A);
        Assert.False(video.screen!.IsPlaying);
    }

    [Fact]
    public void ALinkThePlayerCannotTakeIsDroppedAndAnotherIsPlayed()
    {
        // Both records share one name and one store link, so the later checks hold whichever video
        // is picked first.
        _feed.Overrides[VideoList] = FakeHttpResponse.Text(
            "<LOAD><Link AppName=\"Garden\" VideoLink=\"https://v.example.org/a.mp4\" AppLink=\"https://store.example.org/app?id=a\"/>"
            + "<Link AppName=\"Garden\" VideoLink=\"https://v.example.org/b.mp4\" AppLink=\"https://store.example.org/app?id=a\"/></LOAD>");
        var clip = new VideoClip("trailer", GameObject.CreateTemplate("TrailerStage"), null, 2f);
        var offered = new List<string>();
        var video = Place(VideoList, link =>
        {
            // The first link offered is refused and the second gets the clip. Two distinct entries
            // show that the refused link did not come round again.
            offered.Add(link);
            return offered.Count == 1 ? null : clip;
        });

        _launch.StepWhile(() => !(video.screen?.IsPlaying ?? false), 5_000);

        Assert.Equal(1, _log.Entries.Count(e => e.Message == "VideoLink error"));
        Assert.Equal(2, offered.Distinct().Count());
        Assert.Single(video.urls);
        Assert.Same(clip, video.screen!.Clip);
        Assert.Equal("Garden", video.gameText!.Content);
        Assert.True(video.imageObj!.GameObject.ActiveSelf);
        Assert.Equal(1f, video.imageObj.Color.A);

        Assert.True(video.OpenCurrent());
        Assert.Equal(new[] { "https://store.example.org/app?id=a" + MoreAppsVideo.VIDEO_REF }, _launch.Opened);
    }

    [Fact]
    public void AListWithNoLinkThePlayerTakesEndsQuietly()
    {
        _feed.Overrides[VideoList] = FakeHttpResponse.Text("<LOAD><Link AppName=\"A\" VideoLink=\"x\"/></LOAD>");
        var video = Place(VideoList);

        // No clip source was passed, so the component's own clipForLink decides. The log line
        // marks the end of the attempt, and the number bounds the wait for it.
        _launch.StepWhile(() => !_log.Contains("Ganda XML"), 5_000);

        Assert.Empty(video.urls);
        Assert.False(video.OpenCurrent());
        Assert.False(video.gameText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheOlderLayoutsRecordsLogThemselves()
    {
        var content = new XmlContent { priority = 2, scale = 1.5f, align = "left", buttonDownloadLink = "https://a/p.png", buttonClickLink = "https://b/?q" };
        var bottom = new XmlContentBottom { buttonDownloadLink = "https://a/p.png", buttonClickLink = "https://b/?q" };

        Assert.Equal("priority = 2 scale = 1.5 align = left button = https://a/p.png click = https://b/?q", content.ToString());
        Assert.Equal("button = https://a/p.png click = https://b/?q", bottom.ToString());
    }
}
