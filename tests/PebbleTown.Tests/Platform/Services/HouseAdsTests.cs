/*
 * Checks the house ads: consent, banner and interstitial, driven through scripted dialogs and a
 * game thread queue. A request only records its answer for later, and the callback runs when the
 * queue is drained, so tests make a call, drain, and then look at the state. Consent info has to
 * be requested first, since no ads may be requested before it. The nested Rig holds the ads object
 * with its queue and dialogs and notes the raised events in order.
 */
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Services;

namespace PebbleTown.Tests.Platform.Services;

public class HouseAdsTests
{
    /// <summary>
    /// The three handlers write to one list, so a test can check both the order of events and that
    /// none came twice.
    /// </summary>
    private sealed class Rig
    {
        public readonly GameThreadQueue Queue = new();
        public readonly ScriptedDialogs Dialogs = new();
        public readonly HouseAds Ads;
        public readonly List<string> Events = new();

        public Rig(HouseAdsSettings? settings = null)
        {
            Ads = new HouseAds(Dialogs, Queue, settings);
            Ads.InterstitialOpened += () => Events.Add("opened");
            Ads.InterstitialClosed += () => Events.Add("closed");
            Ads.BannerChanged += () => Events.Add("banner");
        }

        /// <summary>
        /// Runs a call that answers through a callback, drains the queue and returns the answer.
        /// Null means success and other text is the error. The starting text "not called" also
        /// reveals a callback that never ran, because it would then be returned.
        /// </summary>
        public string? Settle(Action<Action<string?>> call)
        {
            string? error = "not called";
            call(e => error = e);
            Assert.Equal("not called", error); // answers never come inside the call
            Queue.Drain();
            return error;
        }
    }

    /// <summary>
    /// An answer of -1 marks rows where no form appears. A form is shown only when consent is
    /// required and no earlier choice is remembered; a remembered choice counts as Obtained,
    /// whether it was yes or no.
    /// </summary>
    [Theory]
    [InlineData(false, null, -1, ConsentStatus.NotRequired, false, true)]
    [InlineData(true, null, 0, ConsentStatus.Required, true, true)]
    [InlineData(true, null, 1, ConsentStatus.Required, true, false)]
    [InlineData(true, true, -1, ConsentStatus.Obtained, false, true)]
    [InlineData(true, false, -1, ConsentStatus.Obtained, false, false)]
    public void ConsentDecidesWhetherAdsMayBeRequested(bool required, bool? remembered, int answer, ConsentStatus afterInfo, bool formShown, bool canRequest)
    {
        var rig = new Rig(new HouseAdsSettings { ConsentRequired = required, RememberedConsent = remembered });
        Assert.False(rig.Ads.CanRequestAds); // nothing before the consent info

        Assert.Null(rig.Settle(rig.Ads.RequestConsentInfo));
        Assert.Equal(afterInfo, rig.Ads.ConsentStatus);

        bool? remember = null;
        rig.Ads.ConsentAnswered += allowed => remember = allowed;
        string? dismissed = "not called";
        rig.Ads.ShowConsentForm(e => dismissed = e);
        Assert.Equal(formShown, rig.Dialogs.PendingCount == 1);
        if (formShown)
        {
            Assert.Equal(new[] { "Allow", "No ads" }, rig.Dialogs.Shown[0].Buttons);
            // An open form is not yet a yes, so ads stay blocked until a button is pressed.
            Assert.False(rig.Ads.CanRequestAds);
            rig.Dialogs.Answer(answer);
            Assert.Equal(ConsentStatus.Obtained, rig.Ads.ConsentStatus);
            // Button 0 is "Allow". The event passes the choice on as a bool, in the form
            // RememberedConsent takes.
            Assert.Equal(answer == 0, remember);
        }
        // The form's dismissal is also reported through the queue, even when no form had to be
        // shown.
        rig.Queue.Drain();
        Assert.Null(dismissed);
        Assert.Equal(canRequest, rig.Ads.CanRequestAds);
    }

    [Fact]
    public void BannerHeightIsZeroUntilLoadedThenKeptWhileHidden()
    {
        var rig = new Rig();
        rig.Ads.ScreenHeightPixels = 1440;
        rig.Ads.ShowBanner(); // before consent: nothing
        Assert.False(rig.Ads.IsBannerVisible);
        Assert.Equal(0, rig.Ads.BannerHeightPixels);

        rig.Settle(rig.Ads.RequestConsentInfo);
        rig.Ads.ShowBanner();
        Assert.True(rig.Ads.IsBannerVisible);
        Assert.Equal(100, rig.Ads.BannerHeightPixels);
        // Switching to adaptive changes the height of the banner already on screen, without
        // another ShowBanner.
        rig.Ads.BannerAdaptive = true;
        Assert.Equal(180, rig.Ads.BannerHeightPixels);

        rig.Ads.HideBanner();
        rig.Ads.HideBanner();
        Assert.False(rig.Ads.IsBannerVisible);
        Assert.Equal(180, rig.Ads.BannerHeightPixels);
        // The three events come from showing, switching to adaptive and the first hide. The early
        // ShowBanner and the second HideBanner changed nothing and raise none.
        Assert.Equal(new[] { "banner", "banner", "banner" }, rig.Events);
    }

    [Theory]
    [InlineData(BannerSize.Standard, true, 100)]
    [InlineData(BannerSize.Leaderboard, true, 100)]
    [InlineData(BannerSize.AnchoredAdaptive, true, 180)]
    [InlineData(BannerSize.Standard, false, 0)]
    public void AMadeBannerStaysHiddenAndUnmeasuredUntilItsLoadAnswers(BannerSize size, bool consented, int pixels)
    {
        // Without consent, the info request leaves the status at Required because no choice is
        // remembered, so the load in the last row must fail.
        var rig = new Rig(new HouseAdsSettings { ConsentRequired = !consented });
        rig.Ads.ScreenHeightPixels = 1440;
        rig.Settle(rig.Ads.RequestConsentInfo);

        rig.Ads.CreateBanner(size);
        rig.Ads.ShowBanner(); // asked to show before its load ends: it shows once loaded
        Assert.False(rig.Ads.IsBannerVisible);
        Assert.Equal(0, rig.Ads.BannerHeightPixels);

        var error = rig.Settle(rig.Ads.LoadBanner);
        // The earlier ShowBanner is remembered: a successful load makes the banner visible by
        // itself, while a failed one leaves it hidden with height 0.
        Assert.Equal(consented, error == null);
        Assert.Equal(pixels, rig.Ads.BannerHeightPixels);
        Assert.Equal(consented, rig.Ads.IsBannerVisible);

        rig.Ads.DestroyBanner();
        Assert.False(rig.Ads.IsBannerVisible);
        Assert.Equal(0, rig.Ads.BannerHeightPixels);
        Assert.NotNull(rig.Settle(rig.Ads.LoadBanner)); // nothing left to load
    }

    [Fact]
    public void TheStartUpAnswersOnALaterFrameWithOneReadyAdapter()
    {
        var rig = new Rig();
        IReadOnlyDictionary<string, int>? status = null;
        rig.Ads.Initialize(s => status = s);
        // Still null right after the call, because the status too is delivered by the queue.
        Assert.Null(status);
        rig.Queue.Drain();
        Assert.Equal(new[] { 1 }, status!.Values);
        Assert.False(rig.Ads.PrivacyOptionsRequired);
    }

    [Fact]
    public void InterstitialOpensAndClosesExactlyOncePerLoad()
    {
        var rig = new Rig();
        rig.Settle(rig.Ads.RequestConsentInfo);
        Assert.False(rig.Ads.ShowInterstitial()); // nothing loaded

        Assert.Null(rig.Settle(e => rig.Ads.LoadInterstitial(e)));
        Assert.True(rig.Ads.IsInterstitialLoaded);
        Assert.True(rig.Ads.ShowInterstitial());
        // The second call is refused because showing used up the loaded ad, which is still open.
        Assert.False(rig.Ads.ShowInterstitial());
        Assert.True(rig.Ads.IsInterstitialShowing);
        Assert.False(rig.Ads.IsInterstitialLoaded);

        rig.Ads.CloseInterstitial();
        rig.Ads.CloseInterstitial();
        Assert.Equal(new[] { "opened", "closed" }, rig.Events);
        Assert.False(rig.Ads.ShowInterstitial()); // needs a new load
    }

    [Fact]
    public void InterstitialClosesItselfAfterTheSetTime()
    {
        var rig = new Rig(new HouseAdsSettings { InterstitialAutoCloseSeconds = 3 });
        rig.Settle(rig.Ads.RequestConsentInfo);
        rig.Settle(e => rig.Ads.LoadInterstitial(e));
        rig.Ads.ShowInterstitial();
        // 179 frames of 1/60 second make about 2.983 seconds, just short of the 3 that were set.
        for (var frame = 0; frame < 179; frame++) rig.Ads.Update(1.0 / 60);
        Assert.True(rig.Ads.IsInterstitialShowing);
        // The 180th frame reaches 3 seconds. The extra 1e-9 keeps rounding in the sum from leaving
        // it slightly below.
        rig.Ads.Update(1.0 / 60 + 1e-9);
        // One more frame after closing shows that the timer does not close the ad a second time.
        rig.Ads.Update(1.0 / 60);
        Assert.Equal(new[] { "opened", "closed" }, rig.Events);
    }

    [Fact]
    public void TurningAdsOffHidesTheBannerAndRefusesLoads()
    {
        var rig = new Rig();
        rig.Settle(rig.Ads.RequestConsentInfo);
        rig.Ads.ShowBanner();
        rig.Settle(e => rig.Ads.LoadInterstitial(e));

        // Turning ads off takes effect at once: the banner goes, the loaded interstitial is
        // dropped, and later requests are refused despite the consent given.
        rig.Ads.Enabled = false;
        Assert.False(rig.Ads.IsBannerVisible);
        Assert.False(rig.Ads.IsInterstitialLoaded);
        Assert.False(rig.Ads.CanRequestAds);
        rig.Ads.ShowBanner();
        Assert.False(rig.Ads.IsBannerVisible);
        Assert.Equal("ads are turned off", rig.Settle(e => rig.Ads.LoadInterstitial(e)));

        // The same must hold when ads are off from the start, even after the consent info has been
        // requested.
        var off = new Rig(new HouseAdsSettings { Enabled = false });
        off.Settle(off.Ads.RequestConsentInfo);
        off.Ads.ShowBanner();
        Assert.False(off.Ads.IsBannerVisible);
        Assert.False(off.Ads.ShowInterstitial());
    }
}
