using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Core.Startup;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.UI;

namespace PebbleTown.Services;

/// <summary>
/// Draws the house-ad stand-in: its banner strip while the banner is visible and its full-screen
/// interstitial, with a close button, while one shows. In a room the strip hangs from the top edge,
/// between the corner buttons, over the wall and ceiling where rooms keep nothing a child can touch
/// (the room camera stays where it is, so no floor goes off the screen); in the maps and towns, whose titles are at the top, it stands
/// on the bottom edge, over the ground. It is a raycast target, so a touch on it never reaches what
/// lies below. It is not drawn while anything covers the whole screen (a modal screen, the photo flash and
/// preview, the loading screen, the interstitial) nor while the room is in build mode.
/// </summary>
public sealed class HouseAdPanel : Behaviour
{
    public GameObject? banner;
    public GameObject? interstitial;
    public Button? closeButton;

    /// <summary>The strip's width in screen units: clear of the back button on the left and the build button on the right.</summary>
    public float bannerWidth = 900f;

    /// <summary>Free space kept between the strip and the band's edges, in screen units.</summary>
    public float bannerMargin = 8f;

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

    /// <summary>Height of the band the banner takes at the top of the screen, in screen units; 0 without a loaded banner.</summary>
    public static float BandHeight(IAdvertising? ads)
    {
        if (ads == null || ads.BannerHeightPixels <= 0) return 0f;
        var windowHeight = (ads as HouseAds)?.ScreenHeightPixels ?? Screen.Height;
        return ads.BannerHeightPixels * (float)Screen.Height / Math.Max(1, windowHeight);
    }

    /// <summary>True while something drawn over the whole screen is up, so the banner must not show over it.</summary>
    public static bool IsScreenCovered(IAdvertising? ads)
    {
        if (ads?.IsInterstitialShowing == true) return true;
        if (ScreenManager.CurrentScreen != null) return true;
        if (SceneBuilder.Instance is { } builder && (builder.IsSceneLoading() || Obj.IsAlive(builder.currGO))) return true;
        // Build mode keeps the top of the room for its own controls, from the tap on its button on.
        if (SceneBuilder.Instance?.sceneDelegate.InteractiveSystem is { } room && Obj.IsAlive(room)
            && room.ISystemHandler != null && !room.OnlyPlayMode && room.SystemHandlerMode == SystemHandlerMode.Creator) return true;
        var photo = GameManager.instance?.ScreenShotCamera;
        return photo != null && Obj.IsAlive(photo) && photo.IsCoveringScreen;
    }

    private void Refresh()
    {
        var ads = Ads;
        var showAd = ads?.IsInterstitialShowing == true;
        if (interstitial != null && interstitial.ActiveSelf != showAd) interstitial.SetActive(showAd);
        var showBanner = ads?.IsBannerVisible == true && !IsScreenCovered(ads);
        if (banner == null) return;
        if (showBanner) Place(BandHeight(ads), GameManager.CurrentSceneType == GameManager.SceneType.GAME_SCENE);
        if (banner.ActiveSelf != showBanner) banner.SetActive(showBanner);
    }

    /// <summary>Puts the strip, centred, in a band of the given height along the top or the bottom edge.</summary>
    private void Place(float band, bool atTop)
    {
        var rect = banner!.GetComponent<RectTransform>();
        if (rect == null) return;
        var height = Math.Max(1f, band - 2f * bannerMargin);
        var edge = new Vector2(0.5f, atTop ? 1f : 0f);
        var at = new Vector2(0f, atTop ? -bannerMargin : bannerMargin);
        var size = new Vector2(bannerWidth, height);
        if (rect.AnchorMin == edge && rect.AnchorMax == edge && rect.Pivot == edge && rect.AnchoredPosition == at && rect.SizeDelta == size) return;
        rect.Set(edge, edge, edge, at, size);
    }
}
