/*
 * Checks the rate-us prompt in whole simulated launches built by RateUsWorld: first the timer that
 * decides when to ask, then the screen that takes the answer. A test opens a room or the map,
 * moves simulated time on with Seconds, and reads the result from Asked, Timer and the static
 * ScreenManager.CurrentScreen. The screen tests start from Asked, which brings a world to the open
 * question, and mostly go on through Rate, which gives stars, picks a way out and waits for the
 * screen to finish. The game state is reached through statics, so each test disposes its world
 * before it returns.
 */
using PebbleTown.Core.Startup;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Storage;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Navigation;
using PebbleTown.Tutorial;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The rate-us timer: time counted in rooms only, kept in part across a trip out, and a quiet moment to ask in.</summary>
public sealed class RateUsTimerTests : IDisposable
{
    private readonly Log.LogCapture _log = Log.Capture();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The first row is over the cap and the second under it: 170 seconds in a room come back as
    /// 150, while 100 stay 100. The second visit to a room then has to fill only the threshold
    /// minus what was kept.
    /// </summary>
    [Theory]
    [InlineData(170, 150)]
    [InlineData(100, 100)]
    public void ATripToTheMapKeepsAtMostHundredAndFiftySecondsAndTheQuestionComesWhenThreeMinutesAreFull(double inRoom, double kept)
    {
        using var w = new RateUsWorld();
        w.OpenRoom();
        w.Seconds(inRoom);
        Assert.False(w.Asked);

        w.OpenMap();
        // The upper margin of 0.2 seconds leaves room for about 12 frames at 60 a second that may
        // still count while the map opens.
        Assert.InRange(w.Timer!.time, kept - 0.01, kept + 0.2);
        w.Seconds(60); // the map does not count
        Assert.InRange(w.Timer!.time, kept - 0.01, kept + 0.2);
        Assert.False(w.Asked);

        w.OpenRoom();
        // Stopping half a second short and then adding one second pins the moment from both sides:
        // not early, and at most half a second late.
        w.Seconds(LovingTheGame.DefaultTimeToDisplay - kept - 0.5);
        Assert.False(w.Asked);
        w.Seconds(1);
        Assert.True(w.Asked);
        Assert.IsType<RateUs>(ScreenManager.CurrentScreen);
    }

    [Fact]
    public void RoomToRoomCountsOnWithOneCount()
    {
        using var w = new RateUsWorld();
        w.OpenRoom();
        w.Seconds(100);
        w.World.Open("Home", GameManager.SceneType.GAME_SCENE);
        // The baseline is taken once the new room is open, so frames counted during the change of
        // scene do not distort the rate measured over the next ten seconds.
        var after = w.Timer!.time;
        Assert.InRange(after, 100, 101);
        w.Seconds(10);
        Assert.InRange(w.Timer!.time - after, 9.9, 10.1); // a second count would add twice as fast
        w.Seconds(LovingTheGame.DefaultTimeToDisplay - w.Timer!.time - 0.5);
        Assert.False(w.Asked);
        w.Seconds(1);
        Assert.True(w.Asked);
    }

    /// <summary>
    /// Tutorial and Rated keep the count itself at zero. Finger, Screen and Gate let it run up to
    /// the threshold and hold back only the question, so it can follow as soon as they end.
    /// </summary>
    public enum Holdup { Tutorial, Rated, Finger, Screen, Gate }

    [Theory]
    [InlineData(Holdup.Tutorial, false)]
    [InlineData(Holdup.Rated, false)]
    [InlineData(Holdup.Finger, true)]
    [InlineData(Holdup.Screen, true)]
    [InlineData(Holdup.Gate, true)]
    public void NoQuestionInTheTutorialOnceRatedOrWhileAFingerIsDownOrSomethingIsOpen(Holdup holdup, bool askedWhenItEnds)
    {
        using var w = new RateUsWorld(s =>
        {
            s.Settings.SetInt(LovingTheGame.TimeToDisplayKey, 5);
            if (holdup == Holdup.Rated) s.Settings.SetInt(LovingTheGame.RATE_THE_APP, 1);
        });
        Assert.Equal(5f, w.Timer!.timeToDisplay);
        // The tutorial is marked active before the room opens, so no frame in the room can count
        // without it.
        if (holdup == Holdup.Tutorial)
        {
            var tutorial = new GameObject("Tutorial").AddComponent<TutorialSystem>();
            tutorial.isGameTutorialActive = true;
            w.World.Manager.CurrentTutorialSystem = tutorial;
        }
        w.OpenRoom();
        var root = w.World.Builder.sceneDelegate.InteractiveSystem!;
        var finger = new PointerEventData(EventSystem.For(w.World.Host), 0) { Position = new System.Numerics.Vector2(960, 540), IsPressed = true };
        ParentalGateAge? gate = null;
        switch (holdup)
        {
            case Holdup.Finger:
                root.OnPointerDown(finger);
                Assert.Equal(1, root.iInputSystem!.noOFTouches);
                break;
            case Holdup.Screen:
                Assert.NotNull(FeedbackForm.Open());
                break;
            case Holdup.Gate:
                gate = PluginManager.Instance!.UI!.ShowParentalDialog(null, false);
                break;
        }

        w.Seconds(20);
        Assert.False(w.Asked);
        // Twenty seconds have passed against a threshold of 5, so a value of 5 shows that the
        // count stops when full instead of running on to 20. A missing timer reads as -1 and fails
        // in either case.
        Assert.Equal(holdup is Holdup.Tutorial or Holdup.Rated ? 0f : 5f, w.Timer?.time ?? -1f, 0.1f);

        switch (holdup)
        {
            case Holdup.Finger:
                root.OnPointerUp(finger);
                break;
            case Holdup.Screen:
                ScreenManager.SetScreen(null);
                break;
            case Holdup.Gate:
                gate!.Exit();
                break;
        }
        // Three frames are enough because the count is already full; a timer that started over
        // would need another five seconds. In the tutorial and rated cases nothing was ended, and
        // the question still must not come.
        w.Step(3);
        Assert.Equal(askedWhenItEnds, w.Asked);
    }

    [Fact]
    public void OnlyOneQuestionALaunchAndTheNextLaunchAsksAgain()
    {
        using var w = new RateUsWorld(s => s.Settings.SetInt(LovingTheGame.TimeToDisplayKey, 2));
        w.OpenRoom();
        w.Seconds(2.5);
        Assert.IsType<RateUs>(ScreenManager.CurrentScreen).NotNow();
        w.OpenMap();
        w.OpenRoom();
        w.Seconds(10);
        Assert.Null(ScreenManager.CurrentScreen);
        Assert.NotNull(w.Timer); // closed without an answer: the timer stays, idle
        Assert.False(w.Timer!.IsCounting);
    }
}

/// <summary>The rate-us screen: what each rating and each way out reports, keeps, and leads to.</summary>
public sealed class RateUsScreenTests : IDisposable
{
    private readonly Log.LogCapture _log = Log.Capture();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Wait means touching nothing more: stars that were given are then submitted by the screen
    /// itself within the 1.5 seconds that Rate allows.
    /// </summary>
    public enum Then { Submit, Later, Background, Wait }

    private static RateUsWorld Asked(bool addresses = true)
    {
        // The threshold of one second makes the question due within the 1.5 seconds stepped below.
        // Without addresses both keys stay unset, which keeps the gate from opening later. The
        // caller owns the world and disposes it.
        var w = new RateUsWorld(s =>
        {
            s.Settings.SetInt(LovingTheGame.TimeToDisplayKey, 1);
            if (!addresses) return;
            s.Settings.SetString(KeltPluginConfig.StorePageKey, RateUsWorld.StorePage);
            s.Settings.SetString(KeltPluginConfig.FeedbackHostKey, RateUsWorld.FeedbackHost);
        });
        w.OpenRoom();
        w.Seconds(1.5);
        Assert.True(w.Asked);
        return w;
    }

    private static void Rate(RateUsWorld w, int stars, Then then)
    {
        var screen = Assert.IsType<RateUs>(ScreenManager.CurrentScreen);
        Assert.Equal("Submit", screen.submitText!.Content);
        Assert.Equal("Later", screen.laterText!.Content);
        Assert.False(screen.submit!.Interactable);
        if (stars > 0)
        {
            // Star takes an index from zero, so three stars are Star(2), and that one tap must
            // light all three sprites up to it.
            screen.Star(stars - 1);
            Assert.True(screen.submit.Interactable);
            Assert.Equal(stars, screen.stars.Count(s => s.Sprite == screen.ratedStar));
        }
        switch (then)
        {
            case Then.Submit: screen.Submit(); break;
            case Then.Later: screen.NotNow(); break;
            case Then.Background: screen.Background(); break;
        }
        w.Seconds(1.5);
    }

    /// <summary>
    /// A null answer means the screen closed without a rating, which is also what Submit gives with
    /// no star. One or two stars answer false and ask the gate, three answer false without it, four
    /// or five answer true and ask it. Later and Background drop stars already given, so five stars
    /// with Later still count as no answer.
    /// </summary>
    [Theory]
    [InlineData(0, Then.Submit, null, false)]
    [InlineData(0, Then.Later, null, false)]
    [InlineData(0, Then.Background, null, false)]
    [InlineData(1, Then.Wait, false, true)]
    [InlineData(2, Then.Submit, false, true)]
    [InlineData(2, Then.Background, null, false)]
    [InlineData(3, Then.Submit, false, false)]
    [InlineData(3, Then.Wait, false, false)]
    [InlineData(4, Then.Submit, true, true)]
    [InlineData(5, Then.Wait, true, true)]
    [InlineData(5, Then.Later, null, false)]
    public void EachRatingAndWayOut(int stars, Then then, bool? answer, bool gateAsked)
    {
        using var w = Asked();
        Rate(w, stars, then);

        Assert.Null(ScreenManager.CurrentScreen);
        // Reading through new settings over the same data folder proves that the rating was
        // written there and not just held in memory.
        Assert.Equal(answer == true ? 1 : 0, new StoredSettings(w.World.Data).GetInt(LovingTheGame.RATE_THE_APP, 0));
        Assert.Equal(answer == null, w.Timer != null); // any answer ends the timer for this launch
        Assert.Equal(gateAsked, w.GateOpen);
        Assert.Empty(w.Opened); // nothing leaves the game before a grown-up answers
    }

    [Theory]
    [InlineData(5, true, true)]
    [InlineData(5, true, false)]
    [InlineData(5, false, false)]
    [InlineData(1, true, true)]
    [InlineData(1, true, false)]
    [InlineData(1, false, false)]
    public void TheStoreAndTheFormOpenOnlyPastTheGateAndOnlyWithAnAddress(int stars, bool addresses, bool pass)
    {
        using var w = Asked(addresses);
        w.World.LetAdsLoad();
        Rate(w, stars, Then.Wait);

        Assert.Equal(addresses, w.GateOpen);
        // The banner stays away while the gate asks: it would lie over the gate's close button.
        Assert.Equal(!addresses, w.World.Ads.IsBannerVisible);
        if (addresses) HomeScreenTests.AnswerGate(w.World.Host, w.Step, pass);
        if (addresses && !pass) w.World.Host.Scenes.FindFirstObjectByType<ParentalGateAge>()!.Exit(); // a wrong year, then the close button
        w.Step(2);
        Assert.False(w.GateOpen);
        // With the gate gone the banner is back unless a screen is open, as the feedback form is
        // after one star and a passed gate.
        Assert.Equal(ScreenManager.CurrentScreen == null, w.World.Ads.IsBannerVisible);

        var opened = addresses && pass;
        Assert.Equal(stars == 5 && opened ? new[] { RateUsWorld.StorePage } : Array.Empty<string>(), w.Opened);
        Assert.Equal(stars == 1 && opened, ScreenManager.CurrentScreen is FeedbackForm);
        // Five stars count as a rating whatever the gate says.
        Assert.Equal(stars == 5 ? 1 : 0, w.Settings.GetInt(LovingTheGame.RATE_THE_APP, 0));
    }

    [Fact]
    public void AStarOutOfRangeIsIgnored()
    {
        using var w = Asked();
        var screen = Assert.IsType<RateUs>(ScreenManager.CurrentScreen);
        // Five stars have the indexes 0 to 4, so these two calls lie just past each end. The wait
        // that follows is as long as a valid star needs to submit itself.
        screen.Star(5);
        screen.Star(-1);
        w.Seconds(1.5);
        Assert.Same(screen, ScreenManager.CurrentScreen);
        Assert.Equal(0, screen.starsGiven);
    }
}
