/*
 * Checks a video player that plays a clip made of a template object and an animation: when it
 * prepares, plays, loops, pauses, stops and fails, and how often it raises its events. Most tests
 * make a clip with Card and a player with Player, which logs the player's events as strings, then
 * advance the host by a known number of frames. The frame arithmetic matters throughout: playing
 * an unprepared clip spends one frame on preparation, and the one-second card then takes sixty
 * more. Skipper adds a skip from inside a frame, where its order against the player's own Update
 * counts.
 */
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Video;
using PebbleTown.Tests.Platform.Animation;

namespace PebbleTown.Tests.Platform.Video;

public class VideoPlayerTests
{
    private const double Frame = 1.0 / 60.0;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own host and
    /// its frame count starts afresh.
    /// </summary>
    private readonly GameHost _host = new(9);

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.Step(Frame);
    }

    /// <summary>A one-second card whose "logo" child slides from x 0 to 1, with an event half-way.</summary>
    private static VideoClip Card()
    {
        var template = GameObject.CreateTemplate("card");
        // The probe goes on the root because the tests look for it on the stage itself when they
        // count "Hit".
        template.AddComponent<EventProbe>();
        var logo = new GameObject("logo");
        logo.Transform.SetParent(template.Transform, false);
        var animation = new AnimationClip("slide");
        // The path "logo" is relative to the template's root and must match the child's name. The
        // line from (0, 0) to (1, 1) makes x equal to the seconds played, so position doubles as a
        // clock.
        animation.SetCurve("logo", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        animation.AddEvent(0.5f, "Hit");
        return new VideoClip("card", template, animation);
    }

    /// <summary>Skips the player in its Update on a given frame (frames counted from 1).</summary>
    public sealed class Skipper : Behaviour
    {
        public VideoPlayer? Player;
        public int AtFrame;
        public int Presses = 1;

        protected override void Update()
        {
            // Runs on exactly one frame, and the presses all fall within that one Update. Player
            // must be set before that frame arrives.
            if (Host.Time.FrameCount != AtFrame) return;
            for (int i = 0; i < Presses; i++) Player!.Skip();
        }
    }

    private (VideoPlayer Player, List<string> Events) Player(VideoClip? clip, bool loop = false)
    {
        var go = new GameObject("screen");
        var player = go.AddComponent<VideoPlayer>();
        // Turned off before any frame runs, so playback begins just when a test calls Play or
        // Prepare.
        player.PlayOnAwake = false;
        player.Clip = clip;
        player.IsLooping = loop;
        var events = new List<string>();
        // The handlers write to one list, so tests can check the order of events as well as their
        // number.
        player.PrepareCompleted += _ => events.Add("prepared");
        player.LoopPointReached += _ => events.Add("end");
        player.ErrorReceived += (_, message) => events.Add("error:" + message);
        return (player, events);
    }

    [Fact]
    public void PreparePlayAndEndOnce()
    {
        var (player, events) = Player(Card());
        player.Prepare();
        // Prepare builds the stage at once, as a child of the player, but the player counts as
        // prepared only after the next frame.
        Assert.False(player.IsPrepared);
        Assert.NotNull(player.Stage);
        Assert.Same(player.Transform, player.Stage!.Transform.Parent);
        Step();
        Assert.True(player.IsPrepared);
        Assert.Equal(new[] { "prepared" }, events);

        player.Play();
        // The clip is already prepared, so all 30 frames play: 30/60 s puts the logo at 0.5 and
        // has just reached the event at 0.5 s.
        Step(30);
        Assert.Equal(0.5f, player.Stage.Transform.Find("logo")!.LocalPosition.X, 3);
        Assert.Equal(1, player.Stage.GetComponent<EventProbe>()!.Count("Hit"));
        Step(30);
        Assert.False(player.IsPlaying);
        Assert.Equal(new[] { "prepared", "end" }, events);
        // Another second shows that the end is not raised again and that the last pose stays on
        // the stage.
        Step(60);
        Assert.Equal(new[] { "prepared", "end" }, events);
        Assert.Equal(1f, player.Stage.Transform.Find("logo")!.LocalPosition.X);
    }

    [Theory]
    // Play, then the first Update prepares; frames 2..61 play the second: it ends in frame 61.
    [InlineData(false, 61, 1)]   // skipped after the player's Update in the frame it ended
    [InlineData(true, 61, 1)]    // skipped before the player's Update in that frame
    [InlineData(false, 61, 2)]   // pressed twice
    [InlineData(true, 60, 1)]
    [InlineData(false, 30, 2)]
    public void EndEventIsRaisedOnceEvenWhenSkippedDuringTheLastFrame(bool skipperFirst, int frame, int presses)
    {
        Skipper? skipper = null;
        // The cases rely on creation order deciding which Update runs first, so the skipper is
        // made either before or after the player.
        if (skipperFirst) skipper = new GameObject("skip button").AddComponent<Skipper>();
        var (player, events) = Player(Card());
        skipper ??= new GameObject("skip button").AddComponent<Skipper>();
        skipper.Player = player;
        skipper.AtFrame = frame;
        skipper.Presses = presses;
        player.Play();

        // Runs well past frame 61, so a natural end that still followed an early skip would be
        // counted as a second one.
        Step(90);

        Assert.Equal(1, events.Count(e => e == "end"));
        Assert.False(player.IsPlaying);
        // A skip must leave the same state as playing through: time at the full length and the
        // logo at its final position.
        Assert.Equal(player.Length, player.Time);
        Assert.Equal(1f, player.Stage!.Transform.Find("logo")!.LocalPosition.X);
    }

    [Fact]
    public void LoopingRaisesTheEndOncePerPassAndSkipEndsIt()
    {
        var (player, events) = Player(Card(), loop: true);
        player.Play();
        // One frame prepares and 149 play, so passes end in frames 61 and 121; the third would end
        // in frame 181.
        Step(150);
        Assert.Equal(2, events.Count(e => e == "end"));
        Assert.True(player.IsPlaying);
        player.Skip();
        // The second skip finds playback already over and must not add a fourth end.
        player.Skip();
        Step(120);
        Assert.Equal(3, events.Count(e => e == "end"));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void StopRewindsWithoutTheEndEventAndPlayStartsOver()
    {
        var (player, events) = Player(Card());
        player.Play();
        Step(30);
        // Kept from before Stop, so the test can check that this very stage is destroyed once a
        // frame has passed.
        var firstStage = player.Stage;
        player.Stop();
        Step();
        Assert.False(Obj.IsAlive(firstStage));
        Assert.False(player.IsPrepared);
        Assert.DoesNotContain("end", events);

        player.Play();
        // One frame to prepare, sixty to play and one to spare.
        Step(62);
        Assert.Equal(1, events.Count(e => e == "end"));
        player.Play();
        Step(62);
        Assert.Equal(2, events.Count(e => e == "end"));
    }

    [Fact]
    public void PauseHoldsTheFrame()
    {
        var (player, _) = Player(Card());
        player.Play();
        // One frame prepares and 30 play, which pauses the clip about half-way, at 0.5 s.
        Step(31);
        player.Pause();
        var time = player.Time;
        Step(30);
        Assert.Equal(time, player.Time);
        Assert.True(player.IsPaused);
        player.Play();
        Step(10);
        // Shows that Play resumes rather than restarts: ten frames from the beginning would reach
        // only about 0.17 s.
        Assert.True(player.Time > time);
    }

    [Fact]
    public void ABadClipRaisesErrorReceived()
    {
        using var log = Log.Capture();
        var (none, noneEvents) = Player(null);
        // One player fails through Play and the other through Prepare, so both ways in must report
        // the error, and just once over the three frames.
        none.Play();
        var (empty, emptyEvents) = Player(new VideoClip("empty", null, null));
        empty.Prepare();
        Step(3);

        Assert.Single(noneEvents, e => e.StartsWith("error:") && e.Contains("no clip"));
        Assert.Single(emptyEvents, e => e.StartsWith("error:") && e.Contains("neither a template nor an animation"));
        Assert.False(none.IsPlaying);
        Assert.False(empty.IsPrepared);
        Assert.Equal(2, log.Problems.Count());
    }

    [Fact]
    public void PlayOnAwakeStartsOnTheFirstFrame()
    {
        var go = new GameObject("intro");
        VideoPlayer player;
        // The batch holds back activation until it is disposed, so the clip is in place before the
        // player wakes. PlayOnAwake is left at its default, which has to be on for this test to
        // pass.
        using (_host.BeginActivationBatch())
        {
            player = go.AddComponent<VideoPlayer>();
            player.Clip = Card();
        }
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        Step(62);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void DocumentNamesItsTemplateAndAnimation()
    {
        var template = GameObject.CreateTemplate("logo card");
        using var log = Log.Capture();
        var clip = VideoClip.Parse("""
            {"name": "logo", "template": "prefabs/logo.json", "length": 2,
             "animation": {"name": "fade", "curves": [{"property": "localScale", "keys": [[0, 0], [1, 1]]}]}}
            """, templates: path => path == "prefabs/logo.json" ? template : null)!;
        Assert.Same(template, clip.Template);
        // The document's own length of 2 wins over the animation, whose keys end at 1 s.
        Assert.Equal(2f, clip.Length);
        Assert.Equal("fade", clip.Animation!.Name);
        Assert.Empty(log.Problems);

        // A template path that cannot be resolved makes the whole parse return null. The log was
        // empty until here, so both problems come from this one document.
        Assert.Null(VideoClip.Parse("""{"name": "lost", "template": "nowhere.json"}""", templates: _ => null));
        Assert.Equal(2, log.Problems.Count());
    }
}
