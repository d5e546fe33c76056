using PebbleTown.Platform.Core;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.UI;

namespace PebbleTown.Services;

/// <summary>
/// Draws the house-ad stand-in: its banner strip while the banner is visible and its full-screen
/// interstitial, with a close button, while one shows.
/// </summary>
public sealed class HouseAdPanel : Behaviour
{
    public GameObject? banner;
    public GameObject? interstitial;
    public Button? closeButton;

    private HouseAds? Ads => AdsHandler.Instance?.Advertising as HouseAds;

    protected override void Start()
    {
        closeButton?.OnClick.AddListener(Close);
        Refresh();
    }

    protected override void Update()
    {
        Ads?.Update(Host.Time.UnscaledDeltaTime);
        Refresh();
    }

    public void Close() => Ads?.CloseInterstitial();

    private void Refresh()
    {
        var ads = Ads;
        var showAd = ads?.IsInterstitialShowing == true;
        if (interstitial != null && interstitial.ActiveSelf != showAd) interstitial.SetActive(showAd);
        var showBanner = ads?.IsBannerVisible == true && !showAd;
        if (banner != null && banner.ActiveSelf != showBanner) banner.SetActive(showBanner);
    }
}
