/*
 * Plays the splash scene from its start until "Home" becomes active and checks how many frames
 * that takes. Start builds a world whose splash objects are made in the manager callback, with
 * switches for the consent answer, the ads handler and the logo clip. FramesUntilActive then steps
 * that world, and each test compares the count with the wait it expects at 60 frames a second,
 * giving some slack on both sides.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Video;
using PebbleTown.Services;

namespace PebbleTown.Tests.Game.Core;

/// <summary>The first scene: consent, logo, then the scene at build position 1 ("Home" in the test game).</summary>
public class SplashTests
{
    private static FlowWorld Start(out SplashScreen splash, bool withAds = true, bool answersConsent = true, bool withAdsHandler = true, float videoSeconds = 1f, Action<SplashScreen>? onSplash = null)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and splash is
        // set from it once the world is built.
        SplashScreen? made = null;
        var world = new FlowWorld(startScene: GameManager.SplashSceneName, withAds: withAds, onManager: _ =>
        {
            var root = new GameObject("Splash");
            var player = new GameObject("Logo").AddComponent<VideoPlayer>();
            player.Transform.SetParent(root.Transform);
            // The player must not start by itself, so that a playing logo proves the splash
            // started it.
            player.PlayOnAwake = false;
            player.Clip = new VideoClip("logo", null, new AnimationClip("logo") { Length = videoSeconds }, videoSeconds);
            made = root.AddComponent<SplashScreen>();
            made.vp = player;
            made.loadingPanel = new GameObject("LoadingPanel");
            made.loadingPanel.Transform.SetParent(root.Transform);
            // Runs after the default player and panel are set, so a test can replace any of them,
            // such as the clip.
            onSplash?.Invoke(made);
            if (!withAdsHandler) new GameObject("NoAds");
        }, beforeLoad: w => w.Ads.AnswersConsent = answersConsent, withAdsHandler: withAdsHandler);
        splash = made!;
        return world;
    }

    /// <summary>
    /// Returns the frames stepped before the scene became active, 0 if it already was, or -1 after
    /// the limit, which lies outside the ranges the tests accept and so fails them instead of
    /// looping forever.
    /// </summary>
    private static int FramesUntilActive(FlowWorld world, string scene, int limit = 3000)
    {
        for (var i = 0; i < limit; i++)
        {
            if (world.Host.Scenes.ActiveScene.Name == scene) return i;
            world.Step();
        }
        return -1;
    }

    [Fact]
    public void AfterConsentTheLogoPlaysAndTheIntroReplacesTheFirstScene()
    {
        using var world = Start(out var splash);
        Assert.True(AdsHandler.Instance!.IsConsentStepDone);
        Assert.True(splash.vp!.IsPlaying);
        Assert.False(splash.loadingPanel!.ActiveSelf);

        var frames = FramesUntilActive(world, "Home");
        // The one-second logo is 60 frames, so the move to "Home" waits for its end.
        Assert.InRange(frames, 55, 70);
        world.Step(2);
        Assert.False(Obj.IsAlive(splash));
        Assert.Null(world.Host.Scenes.GetSceneByName(GameManager.SplashSceneName));
        Assert.NotNull(GameManager.instance);
        Assert.NotNull(SceneBuilder.Instance);
        Assert.Empty(world.History);
    }

    [Fact]
    public void AConsentStepThatNeverEndsCountsAsNoConsentAndTheGameGoesOn()
    {
        using var log = Log.Capture();
        using var world = Start(out _, answersConsent: false);
        Assert.False(AdsHandler.Instance!.IsConsentStepDone);

        // 470 to 570 frames: the wait for consent is given up after some eight seconds, with room
        // for the one-second logo.
        Assert.InRange(FramesUntilActive(world, "Home"), 8 * 60 - 10, 9 * 60 + 30);
        Assert.False(AdsHandler.Instance!.AdsAllowed);
        Assert.Empty(world.Ads.InterstitialLoads);
        Assert.Empty(world.Ads.BannerLoads);
        Assert.Contains(log.Problems, p => p.Message.Contains("no consent, no ads"));
    }

    [Fact]
    public void WithoutAnyConsentStepTheSplashWaitsItsOwnTimeOut()
    {
        using var log = Log.Capture();
        using var world = Start(out _, withAdsHandler: false);
        // 890 to 990 frames, clearly longer than the case above, because no ads handler is there
        // to end the consent step.
        Assert.InRange(FramesUntilActive(world, "Home"), 15 * 60 - 10, 16 * 60 + 30);
        Assert.Contains(log.Problems, p => p.Message.Contains("no consent answer"));
    }

    [Fact]
    public void LoadingDuringTheVideoGoesAtOnceAndTheVideoEndDoesNotLoadAgain()
    {
        using var world = Start(out var splash, videoSeconds: 0.5f);
        var loads = 0;
        world.Host.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == "Home") loads++; };
        splash.LoadDeziScene();
        splash.LoadDeziScene();
        world.Step(3);
        Assert.Equal("Home", world.Host.Scenes.ActiveScene.Name);
        // The half-second logo would have ended within 30 frames, so a second load caused by its
        // end would show up here.
        world.Step(60);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void ALogoThatCannotPlayGoesOnAtOnce()
    {
        // This clip has neither of the sources the default one is given, so the splash must move
        // on within five frames instead of waiting out its stated second.
        using var world = Start(out var splash, videoSeconds: 1f, onSplash: s => s.vp!.Clip = new VideoClip("broken", null, null, 1f));
        Assert.InRange(FramesUntilActive(world, "Home"), 0, 5);
    }

    [Fact]
    public void ALogoThatNeverEndsIsCutAfterItsLengthAndAGrace()
    {
        using var log = Log.Capture();
        using var world = Start(out var splash, videoSeconds: 1f);
        splash.vp!.IsLooping = true;
        // The looping logo gets its 60 frames and then at most three seconds of grace, with 20
        // frames of slack.
        Assert.InRange(FramesUntilActive(world, "Home"), 60, 60 + 3 * 60 + 20);
    }
}
