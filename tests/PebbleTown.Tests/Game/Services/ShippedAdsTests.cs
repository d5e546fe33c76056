/*
 * Checks the ad set-up that ships with the game by starting it through ShippedGame and looking at
 * the running AdsHandler and the settings panel. One test compares the configured units with what
 * was really loaded, the other opens the settings from the home screen and looks at the layout.
 */
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Navigation;

namespace PebbleTown.Tests.Game.Services;

/// <summary>The ad units and the settings button of the shipped content, on the house ads.</summary>
public sealed class ShippedAdsTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheShippedUnitsAreOneInterstitialAndTwoBottomBannersOfWhichTheStandardOneLoads()
    {
        var handler = AdsHandler.Instance!;
        var data = handler.adData!;
        Assert.EndsWith("ads_preferences.json", data.AssetPath);
        Assert.Equal(new[] { (AdPlacements.Default, true) }, data.interstitialAdData.Select(a => (a.placementName, a.loadAtStart)));
        Assert.Equal(
            new[] { (AdPlacements.SmartBanner, PebbleTown.Platform.Services.BannerSize.Standard), (AdPlacements.AdaptiveBanner, PebbleTown.Platform.Services.BannerSize.AnchoredAdaptive) },
            data.bannerAdData.Select(a => (a.placementName, a.BannerAdSize)));
        Assert.All(data.bannerAdData, a => Assert.Equal(AdPosition.Bottom, a.adPosition));
        Assert.True(_game.Ads.ChildDirected);
        Assert.True(handler.IsInitialized);
        // Two banners are configured, but just the standard one gets a viewer; the adaptive unit
        // stays data only.
        Assert.Equal(new[] { AdPlacements.SmartBanner }, handler.bannerAdViewers.Keys);
        Assert.True(_game.Ads.IsBannerLoaded);
    }

    [Fact]
    public void TheAdChoicesButtonHidesItselfWithTheHouseAdsAndLeavesNoGapInTheSettingsPanel()
    {
        var home = _game.Host.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<DeziScreenPlayBtn>()).Single();
        home.OnButtonClick("open settings");
        _game.Step(60);

        // Inactive objects must be included, because the button being looked for has already
        // switched itself off.
        var button = _game.Host.Scenes.ActiveScene.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<PrivacyOptionsButton>(includeInactive: true)).Single();
        Assert.False(button.GameObject.ActiveSelf);
        // The panel's height is checked as well, since a hidden button could still leave its space
        // reserved.
        Assert.Equal(660f, button.Transform.Parent!.GetComponent<RectTransform>()!.SizeDelta.Y);
    }
}
