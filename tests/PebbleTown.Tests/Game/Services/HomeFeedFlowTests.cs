/*
 * Plays the home screen's feed inside a FlowWorld, so that scene loading and the feed's coroutine
 * run against each other as they do in the game. The constructor swaps in a web client over the
 * demo feed and registers a small home scene, and the tests then open that scene and step frames
 * until the strip reaches the wanted state. One test lets the feed finish, the other leaves home
 * while a thumbnail is still on its way.
 */
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Network;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Core;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The feed on a home screen opened and left through the game's own scene loads.</summary>
[Collection(nameof(FeedAlone))]
public sealed class HomeFeedFlowTests : IDisposable
{
    private readonly DemoFeed _feed = new();
    private readonly WebRequests _web;
    private readonly FlowWorld _world;
    private GameObject? _content;

    public HomeFeedFlowTests()
    {
        _web = null!;
        // A lambda cannot assign a readonly field, so the client goes into this local first. The
        // copy below relies on the world calling beforeLoad before its constructor returns.
        WebRequests? web = null;
        _world = new FlowWorld(beforeLoad: world =>
        {
            web = new WebRequests(_feed.Http, world.Queue);
            GameStart.Install(world.Context with { Web = web });
            world.Settings.SetString(ConsentDialog.CONSENT_AGREEMENT, "true");
            world.Settings.SetString(KeltPluginConfig.MoreAppsHostKey, DemoFeed.Host);
            world.Host.Scenes.Register("DeziHome", _ =>
            {
                var panel = new GameObject("MoreApps");
                _content = new GameObject("Content");
                _content.Transform.SetParent(panel.Transform, false);
                var play = new GameObject("PlayButton").AddComponent<DeziScreenPlayBtn>();
                play.sceneName = "Town";
                play.content_scroll = _content;
                play.contentCanvas = panel;
                play.consentDelay = 0f;
            });
        });
        _web = web!;
    }

    /// <summary>
    /// The world goes first, because what runs in it uses the client.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _web.Dispose();
    }

    private MoreAppsThumb Feed => PluginManager.Instance!.MoreAppsThumb!;

    /// <summary>
    /// Reads as zero before the home scene is built and after its content is destroyed, so it can
    /// be polled at any moment.
    /// </summary>
    private int Thumbnails => Obj.IsAlive(_content) ? _content.Transform.ChildCount : 0;

    /// <summary>
    /// Bounded by ten seconds of real time, not by a frame count, because the delayed replies take
    /// real time; the short sleep lets them arrive.
    /// </summary>
    private void StepWhile(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("still waiting");
            _world.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void TheFeedStartedWhileTheHomeScreenStillLoadsFillsTheStrip()
    {
        _world.Open("DeziHome");
        StepWhile(() => Feed.moreAppsCoroutine?.IsRunning == true);

        Assert.Equal(3, Thumbnails);
        Assert.Equal(3, _feed.ThumbRequests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingHomeStopsTheFeedBeforeTheNextSceneLoads(bool byPlay)
    {
        // The slow second picture opens a window in which exactly one thumbnail is shown and the
        // feed is still running.
        _feed.Overrides[DemoFeed.ThumbUrl(DemoFeed.Thumbs[1])] = FakeHttpResponse.Bytes(File.ReadAllBytes(DemoFeed.Fixture(DemoFeed.Thumbs[1])), "image/png") with
        {
            Delay = TimeSpan.FromMilliseconds(400),
        };
        _world.Open("DeziHome");
        StepWhile(() => Thumbnails < 1);
        // Held in a local so that this very routine can be checked after home is left, whatever
        // the feed does with its field.
        var routine = Feed.moreAppsCoroutine!;
        Assert.True(routine.IsRunning);

        if (byPlay)
        {
            // Play does not load at once, so frames pass until the scene builder reports that
            // loading has begun.
            _world.Host.Scenes.FindFirstObjectByType<DeziScreenPlayBtn>()!.StartGame();
            StepWhile(() => !SceneBuilder.IsLoading);
        }
        else
        {
            // A house picture opens its room straight through the game manager.
            GameManager.LoadScene("Town", FlowWorld.Record(GameManager.SceneType.SCENE_SELECTION));
            _world.Step();
        }

        Assert.False(routine.IsRunning);
        Assert.Equal(1, Thumbnails);
        // Pictures are fetched one after another: the first is shown, the second is held up, and
        // the third must not have been asked for.
        Assert.Equal(0, _feed.Count(u => u.EndsWith(DemoFeed.Thumbs[2], StringComparison.Ordinal)));
    }
}
