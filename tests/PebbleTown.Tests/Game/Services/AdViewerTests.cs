/*
 * Runs the game in a FlowWorld with a scripted ad service and checks consent, interstitials,
 * banners, the privacy button and the pause between ads. A test usually scripts the service before
 * the game loads, steps simulated seconds, then compares viewer states with the load times the
 * service recorded. Waits are counted in stepped frames, so minutes of retries need no real
 * waiting. AdsHandler is reached through its static Instance, which follows the world a test has
 * just built. HeldRemoteConfig lets a test change the ad data before the viewers are made.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Core;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The consent step, the ad handler's viewers and the two viewers, over the recording ad service and the host clock.</summary>
public sealed class AdViewerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so captured lines, worlds and
    /// folder are not shared between cases.
    /// </summary>
    private readonly Log.LogCapture _log = Log.Capture();
    private readonly List<IDisposable> _worlds = new();
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Worlds go first and the log capture last, so lines logged while a world shuts down still
    /// fall inside the capture.
    /// </summary>
    public void Dispose()
    {
        foreach (var world in _worlds) world.Dispose();
        _temp.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Tests get their worlds here because it also registers them for Dispose; a world built
    /// directly would have to be disposed by the test.
    /// </summary>
    private FlowWorld World(Action<FlowWorld>? beforeLoad = null, Func<GameThreadQueue, IRemoteConfig>? remote = null)
    {
        var world = new FlowWorld(beforeLoad: beforeLoad, remote: remote);
        _worlds.Add(world);
        return world;
    }

    private static AdsHandler Handler => AdsHandler.Instance!;

    /// <summary>
    /// Rounds up to whole frames, so at least the requested time passes. Asserts on times therefore
    /// round or allow a margin.
    /// </summary>
    private static void Seconds(FlowWorld world, double seconds) => world.Step((int)Math.Ceiling(seconds / FlowWorld.Frame));

    /// <summary>
    /// Unscaled host time, on the same scale as the load times in the ad recorder, so the two can
    /// be subtracted.
    /// </summary>
    private static double Now(FlowWorld world) => world.Host.Time.UnscaledTimeSinceStartAsDouble;

    // ---- consent ----

    public static TheoryData<string, Action<RecordingAdvertising>, bool, bool> ConsentCases => new()
    {
        { "update error", a => a.ConsentError = "offline", false, false },
        { "obtained", a => a.ConsentAnswer = ConsentStatus.Obtained, true, false },
        { "not required", a => a.ConsentAnswer = ConsentStatus.NotRequired, true, false },
        { "form allows ads", a => { a.ConsentAnswer = ConsentStatus.Required; a.IsConsentFormAvailable = true; }, true, true },
        { "form refuses ads", a => { a.ConsentAnswer = ConsentStatus.Required; a.IsConsentFormAvailable = true; a.FormAllowsAds = false; }, false, true },
        { "form errs", a => { a.ConsentAnswer = ConsentStatus.Required; a.IsConsentFormAvailable = true; a.FormError = "closed by the system"; }, false, true },
        { "form does not load", a => { a.ConsentAnswer = ConsentStatus.Required; a.IsConsentFormAvailable = true; a.FormLoadError = "no form"; }, false, false },
        { "status changed while the form loaded", a => { a.ConsentAnswer = ConsentStatus.Required; a.IsConsentFormAvailable = true; a.StatusAfterFormLoad = ConsentStatus.NotRequired; }, false, false },
        { "required without a form", a => a.ConsentAnswer = ConsentStatus.Required, false, false },
        { "unknown", a => a.ConsentAnswer = ConsentStatus.Unknown, false, false },
        { "no answer within 8 s", a => a.AnswersConsent = false, false, false },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void TheConsentStepEndsOnceAndStartsTheAdsOnlyWhenConsentAllowsThem(string why, Action<RecordingAdvertising> script, bool adsStart, bool formShown)
    {
        // Counts the event from before the game loads. Subscribing after World returns could miss
        // an early raise, and a count of 1 shows that the step neither hangs nor ends twice.
        var raised = 0;
        var world = World(w =>
        {
            script(w.Ads);
            AdsHandler.OnConsentStatusSet += () => raised++;
        });
        // Must stay above the 8 s limit, or the row whose service never answers would be checked
        // before the step gives up.
        Seconds(world, 12);

        Assert.True(Handler.IsConsentStepDone, why);
        Assert.Equal(1, raised);
        Assert.Equal(adsStart, Handler.AdsAllowed);
        Assert.Equal(adsStart ? 1 : 0, world.Ads.StartUps);
        Assert.Equal(adsStart, Handler.IsInitialized);
        Assert.Equal(formShown ? 1 : 0, world.Ads.ConsentFormsShown);
        // Without consent no ad may even be requested, which is stricter than not showing one.
        if (!adsStart) Assert.Empty(world.Ads.InterstitialLoads);
    }

    // ---- the handler's viewers ----

    [Fact]
    public void NoViewerIsMadeBeforeRemoteConfigurationIsReadyAndNoneWhenItNeverIs()
    {
        // With answers set to false the fetch never completes, so the ten seconds below pass with
        // the configuration still not ready.
        var world = World(remote: q => new ObservedRemoteConfig(new LocalRemoteConfig(q), answers: false));
        Seconds(world, 10);
        Assert.Null(world.Host.Scenes.FindFirstObjectByType<InterstitialAdViewer>());
        Assert.Null(world.Host.Scenes.FindFirstObjectByType<BannerAdViewer>());
        // Asking too early is allowed: it returns false with a null viewer, and the banner height
        // is 0, so callers need no check of their own.
        Assert.False(Handler.ShowInterstitialAd(out var none, AdPlacements.Default));
        Assert.Null(none);
        Assert.Equal(0f, Handler.GetBannerHeightInUnits(AdPlacements.SmartBanner));
        Assert.Empty(world.Ads.BannerLoads);
    }

    [Theory]
    [InlineData(false, AdPlacements.SmartBanner, 50)]
    [InlineData(true, AdPlacements.AdaptiveBanner, 90)]
    public void TheAdaptiveFlagPicksTheOnlyBannerThatLoadsAndTheOneShownHiddenAndMeasured(bool adaptive, AdPlacements placement, int pixels)
    {
        var file = Path.Combine(_temp.Path, "remote_config.json");
        // The false row leaves the key out instead of storing false, so it also covers the
        // default.
        File.WriteAllText(file, adaptive ? "{\"BannerAdToggle\": true}" : "{}");
        var world = World(remote: q => new LocalRemoteConfig(q, file));
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 6f;
        // every frame until the banner loads: the flag is final before any viewer exists
        for (var i = 0; i < 300 && !world.Ads.IsBannerLoaded; i++)
        {
            // Catches a viewer in the very frame it appears; a check after the loop could not tell
            // whether it came before the configuration.
            if (world.Host.Scenes.FindFirstObjectByType<BannerAdViewer>() != null) Assert.True(world.Manager.IsRemoteConfigInitialised);
            world.Step();
        }

        // Just one placement may have a viewer. Default is not a key in that dictionary, yet the
        // height query below accepts it and answers for the loaded banner.
        Assert.Equal(placement, Handler.BannerAdPlacement);
        Assert.Equal(new[] { placement }, Handler.bannerAdViewers.Keys);
        Assert.Single(world.Ads.BannerLoads);
        Assert.Equal(adaptive, world.Ads.BannerAdaptive);
        // An orthographic size is half the view height, so size 6 shows 12 units. The banner takes
        // its pixel share of that: on a screen 600 pixels high, 50 pixels would be 50 / 600 * 12 =
        // 1 unit.
        Assert.Equal(2f * 6f * pixels / Screen.Height, Handler.GetBannerHeightInUnits(AdPlacements.Default), 4);
        // Loading alone does not display the banner; ShowBannerAd has to be called.
        Assert.False(world.Ads.IsBannerVisible);

        Handler.ShowBannerAd();
        Assert.True(world.Ads.IsBannerVisible);
        Assert.True(Handler.bannerAdViewers[placement].IsShowing);
        Handler.HideBannerAd();
        Assert.False(world.Ads.IsBannerVisible);
        Assert.False(Handler.bannerAdViewers[placement].IsShowing);
    }

    [Fact]
    public void ASecondHandlerRemovesItselfAndTheFirstKeepsItsViewersAndConsent()
    {
        var world = World();
        world.LetAdsLoad();
        var first = Handler;
        var viewer = first.interstialAdViewers[AdPlacements.Default];

        var second = new GameObject("Ads again").AddComponent<AdsHandler>();
        // Gives the second handler a few frames to start and be destroyed before its absence is
        // checked.
        world.Step(3);

        Assert.False(Obj.IsAlive(second));
        Assert.Same(first, AdsHandler.Instance);
        Assert.True(first.AdsAllowed);
        Assert.Same(viewer, first.interstialAdViewers[AdPlacements.Default]);
        Assert.Equal(1, world.Ads.StartUps);
    }

    [Fact]
    public void ASecondInterstitialUnitIsRefusedWithOneLogLine()
    {
        // Filled in by the lambda while the world is being built, which is why it starts as null
        // and is read with an exclamation mark afterwards.
        HeldRemoteConfig? remote = null;
        var world = World(remote: q => remote = new HeldRemoteConfig(new LocalRemoteConfig(q)));
        // Has to come before Release: viewers are made from adData once the configuration is
        // ready, so a unit added later would not be considered.
        Handler.adData!.interstitialAdData.Add(new AdInfo { adType = AdType.Interstitial, placementName = AdPlacements.Scene });
        remote!.Release();
        world.LetAdsLoad();

        Assert.Equal(new[] { AdPlacements.Default }, Handler.interstialAdViewers.Keys);
        Assert.Single(world.Host.Scenes.FindObjectsByType<InterstitialAdViewer>());
        // Assert.Single fails on a repeated message as well as on a missing one.
        Assert.Single(_log.Problems, p => p.Message.Contains("second interstitial"));
        Assert.True(Handler.ShowInterstitialAd(out _, AdPlacements.Default));
    }

    // ---- interstitial ----

    [Fact]
    public void FailedInterstitialLoadsRetryAfter20To100SecondsThenStopUntilAShowAsks()
    {
        // Six failures use up the first attempt and all five retries.
        var world = World(w => w.Ads.InterstitialFailures = 6);
        // 2 s for start-up, 300 s for the five waits, and 30 s to spare, so the last failure is in
        // before the state is read.
        Seconds(world, 2 + 20 + 40 + 60 + 80 + 100 + 30);

        var loads = world.Ads.InterstitialLoads;
        Assert.Equal(6, loads.Count);
        // Pairs each load time with the next, so six loads give five gaps. Rounding hides the
        // frame or so by which a wait overshoots.
        var gaps = loads.Zip(loads.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal(new double[] { 20, 40, 60, 80, 100 }, gaps);
        var viewer = Handler.interstialAdViewers[AdPlacements.Default];
        Assert.Equal(AdLoadState.Failed, viewer.State);
        // Far longer than the longest wait, so a seventh automatic attempt would show up. The
        // variable loads is the recorder's live list and needs no second read.
        Seconds(world, 300);
        Assert.Equal(6, loads.Count);

        // a show asks for a fresh load, and its success resets the count
        Assert.False(Handler.ShowInterstitialAd(out _, AdPlacements.Default));
        Seconds(world, 3);
        Assert.Equal(7, loads.Count);
        Assert.Equal(AdLoadState.Loaded, viewer.State);
        Assert.Equal(0, viewer.adFailedRetryCounter);
        Assert.True(viewer.IsAdLoaded);
    }

    [Fact]
    public void AfterASuccessTheNextFailureWaits20SecondsAgain()
    {
        // Loads one and two fail and the third succeeds, after waits of 20 and 40 s.
        var world = World(w => w.Ads.InterstitialFailures = 2);
        Seconds(world, 2 + 20 + 40 + 2);
        var viewer = Handler.interstialAdViewers[AdPlacements.Default];
        Assert.Equal(AdLoadState.Loaded, viewer.State);

        world.Ads.InterstitialFailures = 1;
        Assert.True(viewer.ShowInterstitialAd());
        world.Ads.CloseInterstitial();
        // The reload comes 5 s after closing and fails, and its retry follows 20 s later. With the
        // counter not reset, this third failure would wait 60 s and the fifth load would not be
        // there yet.
        Seconds(world, 5 + 20 + 2);

        var loads = world.Ads.InterstitialLoads;
        Assert.Equal(5, loads.Count);
        // Index 3 is the failed reload and index 4 its retry.
        Assert.Equal(20, Math.Round(loads[4] - loads[3]));
        Assert.Equal(AdLoadState.Loaded, viewer.State);
    }

    [Fact]
    public void AShownInterstitialIsShowingUntilItClosesThenLoadingFor5SecondsWhenAShowGivesFalse()
    {
        var world = World();
        world.LetAdsLoad();
        var viewer = Handler.interstialAdViewers[AdPlacements.Default];
        var opened = 0;
        var closed = 0;
        AdsHandler.AdShowEvent += () => opened++;
        AdsHandler.AdSClosedEvent += () => closed++;

        Assert.True(Handler.ShowInterstitialAd(out var shown, AdPlacements.Default));
        Assert.Same(viewer, shown);
        // An open ad has no time limit in the viewer itself; the state leaves Showing only through
        // the close below.
        Seconds(world, 30);
        Assert.Equal(AdLoadState.Showing, viewer.State);
        Assert.Equal((1, 0), (opened, closed));

        world.Ads.CloseInterstitial();
        var closedAt = Now(world);
        Assert.Equal((1, 1), (opened, closed));
        Assert.Equal(AdLoadState.Loading, viewer.State);
        // Stops half a second short of the 5 s reload delay, so the show that follows falls inside
        // the wait.
        Seconds(world, 4.5);
        Assert.False(Handler.ShowInterstitialAd(out _, AdPlacements.Default));
        Assert.Equal(AdLoadState.Loading, viewer.State);
        Seconds(world, 1);
        Assert.Equal(AdLoadState.Loaded, viewer.State);
        // The refused show at 4.5 s must not have moved the reload, so the latest load still lies
        // 5 s after the close.
        Assert.Equal(5, Math.Round(world.Ads.InterstitialLoads[^1] - closedAt));
    }

    [Fact]
    public void AnInterstitialThatFailsToOpenStopsShowingAndBacksOff()
    {
        var world = World();
        world.LetAdsLoad();
        var viewer = Handler.interstialAdViewers[AdPlacements.Default];
        // Returns true because the ad was loaded; the failure is reported afterwards, through the
        // service.
        Assert.True(viewer.ShowInterstitialAd());

        world.Ads.FailToOpen();
        var failedAt = Now(world);

        Assert.Equal(AdLoadState.Loading, viewer.State);
        // A failure to open counts like a failed load, so the next attempt waits the first step of
        // 20 s instead of the 5 s used after a normal close.
        Assert.Equal(1, viewer.adFailedRetryCounter);
        Seconds(world, 21);
        Assert.Equal(20, Math.Round(world.Ads.InterstitialLoads[^1] - failedAt));
        Assert.Equal(AdLoadState.Loaded, viewer.State);
    }

    [Fact]
    public void WithoutANetworkTheFirstInterstitialLoadIsNotAttemptedUntilAShowAsks()
    {
        // Set before loading, so the first load check already finds no network.
        var world = World(w => w.Online = false);
        Seconds(world, 10);
        Assert.Empty(world.Ads.InterstitialLoads);
        // None, not Failed: no attempt was made, so no retry is pending and the later show has to
        // start the load.
        Assert.Equal(AdLoadState.None, Handler.interstialAdViewers[AdPlacements.Default].State);

        world.Online = true;
        // Returns false, since nothing is loaded at that moment, but the call itself starts the
        // load that is ready 3 s later.
        Assert.False(Handler.ShowInterstitialAd(out _, AdPlacements.Default));
        Seconds(world, 3);
        Assert.True(Handler.IsInterstitialAdReady(AdPlacements.Default));
    }

    // ---- banner ----

    [Fact]
    public void AFailedBannerReloadsEvery10SecondsAndStaysHiddenUntilTheNextShow()
    {
        // Three failures and a success make four loads, with the last about 30 s after the first;
        // the 35 s below cover that.
        var world = World(w => w.Ads.BannerFailures = 3);
        world.Step(20);
        // Asked for while no banner has loaded. The request is not remembered, so the banner stays
        // hidden after its late success until the second call at the end.
        Handler.ShowBannerAd();
        Assert.Equal(0f, Handler.GetBannerHeightInUnits(AdPlacements.SmartBanner));
        Seconds(world, 35);

        var loads = world.Ads.BannerLoads;
        Assert.Equal(4, loads.Count);
        Assert.Equal(new double[] { 10, 10, 10 }, loads.Zip(loads.Skip(1), (a, b) => Math.Round(b - a)).ToArray());
        var viewer = Handler.bannerAdViewers[AdPlacements.SmartBanner];
        Assert.Equal(AdLoadState.Loaded, viewer.adLoadState);
        Assert.Equal(50f, viewer.BannerAdHeightInPixels);
        Assert.False(world.Ads.IsBannerVisible);
        Assert.False(viewer.IsShowing);

        Handler.ShowBannerAd();
        Assert.True(world.Ads.IsBannerVisible);
    }

    [Fact]
    public void WithoutANetworkTheBannerTriesAgainEvery30Seconds()
    {
        var world = World(w => w.Online = false);
        // Long enough for two 30 s rechecks to pass offline without a load being requested.
        Seconds(world, 65);
        Assert.Empty(world.Ads.BannerLoads);
        var viewer = Handler.bannerAdViewers[AdPlacements.SmartBanner];
        Assert.Equal(AdLoadState.None, viewer.adLoadState);

        world.Online = true;
        var back = Now(world);
        Seconds(world, 31);
        Assert.Single(world.Ads.BannerLoads);
        // The network returns at an unknown point of the 30 s cycle, so the delay is a range:
        // anything up to one full cycle plus a small margin.
        Assert.InRange(world.Ads.BannerLoads[0] - back, 0, 30.5);
        Assert.True(viewer.IsAdLoaded);
    }

    // ---- privacy options ----

    [Fact]
    public void ThePrivacyButtonStaysOnlyWhileTheAdServiceAsksForItAndOpensTheForm()
    {
        var world = World(w => w.Ads.PrivacyOptionsRequired = true);
        var panel = new GameObject("Panel");
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SizeDelta = new System.Numerics.Vector2(500, 700);
        var holder = new GameObject("AdChoices");
        holder.Transform.SetParent(panel.Transform, false);
        var button = holder.AddComponent<Button>();
        var privacy = holder.AddComponent<PrivacyOptionsButton>();
        // The height by which the parent panel may shrink. It stays at 700 as long as the button
        // is needed.
        privacy.collapseParentBy = 125;
        world.Step(2);
        Assert.True(holder.ActiveSelf);
        Assert.Equal(700f, panelRect.SizeDelta.Y);

        button.OnClick.Invoke();
        Assert.Contains("privacy options", world.Journal);
        // The requirement ends while the button is on screen, so the button must notice by itself
        // and hide.
        world.Ads.PrivacyOptionsRequired = false;
        world.Step(2);
        Assert.False(holder.ActiveSelf);
        Assert.False(button.Interactable);

        world.Ads.PrivacyOptionsRequired = false;
        var other = new GameObject("Other").AddComponent<PrivacyOptionsButton>();
        other.collapseParentBy = 125;
        other.Transform.SetParent(panel.Transform, false);
        world.Step(2);
        Assert.False(other.GameObject.ActiveSelf);
        // 700 - 125 = 575: both buttons carry 125, but the panel has been shrunk just once by the
        // end.
        Assert.Equal(575f, panelRect.SizeDelta.Y);
    }

    // ---- the scene loader and the interval ----

    [Fact]
    public void BackOverAnInterstitialThatNeverClosesWaitsAMinuteMutedThenLoadsAndTheSoundReturns()
    {
        var world = World();
        world.LetAdsLoad();
        world.Open("Town", GameManager.SceneType.SCENE_SELECTION, "Town");
        world.Open("Room", GameManager.SceneType.GAME_SCENE, "premade_rooms/Room");
        // Moves past the 90 s default interval between interstitials, so going back is allowed to
        // show one.
        world.Clock.Advance(TimeSpan.FromSeconds(100));
        world.Manager.OnBack();

        // 55 s lies inside the 60 s limit: the old scene must still be active, with the sound
        // muted.
        Seconds(world, 55);
        Assert.Equal("Room", world.Host.Scenes.ActiveScene.Name);
        Assert.True(world.Ads.IsInterstitialShowing);
        Assert.Equal(0f, AudioSystem.For(world.Host).MasterVolume);

        // Brings the total to 61 s, just past the limit, so the loader goes on although the ad is
        // still open.
        Seconds(world, 6);
        world.Settle();
        Assert.Equal("Town", world.Host.Scenes.ActiveScene.Name);
        Assert.Contains(_log.Problems, p => p.Message.Contains("did not close within 60 s"));

        // The close arrives after the scene has changed, and must still bring the volume back to
        // 1.
        world.Ads.CloseInterstitial();
        Assert.Equal(1f, AudioSystem.For(world.Host).MasterVolume);
    }

    [Theory]
    [InlineData(null, 90)]
    [InlineData(5, 5)]
    [InlineData(0, 90)]
    public void TheTimeBetweenInterstitialsIsTheStoredDeveloperSettingWhenItIsPositive(int? stored, int seconds)
    {
        var world = World(w =>
        {
            // The pattern skips null, so the first row leaves the key unset, while the last row
            // really stores 0. Both must give 90 s.
            if (stored is { } value) w.Settings.SetInt(GameManager.InterstitialIntervalKey, value);
        });
        var before = GameManager.nextInterstitialTime;
        world.Manager.ResetInterstitialAdTimer();
        var wait = (GameManager.nextInterstitialTime - world.Clock.Elapsed).TotalSeconds;
        // Makes sure the reset wrote a new time, so that a leftover static value cannot satisfy
        // the range check.
        Assert.NotEqual(before, GameManager.nextInterstitialTime);
        Assert.InRange(wait, seconds - 0.5, seconds + 0.5);
    }
}

/// <summary>A remote configuration whose fetch answers only when released.</summary>
internal sealed class HeldRemoteConfig(IRemoteConfig inner) : IRemoteConfig
{
    /// <summary>
    /// The held fetch; null until FetchAndActivate has been called. A later fetch replaces an
    /// earlier one that was not released.
    /// </summary>
    private Action? _answer;

    /// <summary>
    /// Does nothing when no fetch has been made yet, so call it after the world is built. The held
    /// fetch is kept, so a second call would run it again.
    /// </summary>
    public void Release() => _answer?.Invoke();

    public void SetDefaults(IReadOnlyDictionary<string, object?> defaults) => inner.SetDefaults(defaults);

    /// <summary>
    /// Holds back the whole request, not just its answer: the inner configuration hears of the
    /// fetch only on Release.
    /// </summary>
    public void FetchAndActivate(Action<RemoteConfigFetchResult> completed) => _answer = () => inner.FetchAndActivate(completed);

    /// <summary>
    /// This and the other reads go straight to the inner configuration, even while the fetch is
    /// held.
    /// </summary>
    public bool GetBool(string key) => inner.GetBool(key);

    public string GetString(string key) => inner.GetString(key);

    public long GetLong(string key) => inner.GetLong(key);

    public double GetDouble(string key) => inner.GetDouble(key);

    public RemoteConfigValueSource GetSource(string key) => inner.GetSource(key);
}
