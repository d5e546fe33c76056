namespace PebbleTown.Platform.Services;

public enum ConsentStatus
{
    /// <summary>Not asked yet (or the answer could not be fetched).</summary>
    Unknown,
    /// <summary>The consent form must be shown before ads.</summary>
    Required,
    NotRequired,
    Obtained,
}

/// <summary>
/// Advertising with user consent: consent info and form, a banner, interstitials. Everything is
/// called and answered on the game thread, and callbacks always come on a later frame, never
/// inside the call, so a listener subscribed right after the call cannot miss them.
/// </summary>
public interface IAdvertising
{
    ConsentStatus ConsentStatus { get; }

    bool IsConsentFormAvailable { get; }

    /// <summary>True once consent allows ads (and ads are not turned off).</summary>
    bool CanRequestAds { get; }

    /// <summary>Marks every request as directed at children (no personalised ads).</summary>
    bool ChildDirected { get; set; }

    /// <summary>Updates <see cref="ConsentStatus"/>; the callback gets an error text, or null on success.</summary>
    void RequestConsentInfo(Action<string?> completed);

    /// <summary>Shows the consent form when one is required; the callback gets an error text, or null when dismissed.</summary>
    void ShowConsentForm(Action<string?> dismissed);

    /// <summary>Whether the banner uses the adaptive (taller, full width) size. Affects <see cref="BannerHeightPixels"/>.</summary>
    bool BannerAdaptive { get; set; }

    bool IsBannerLoaded { get; }

    bool IsBannerVisible { get; }

    /// <summary>Screen pixels; 0 until a banner has loaded, then its height even while hidden.</summary>
    int BannerHeightPixels { get; }

    void ShowBanner();

    void HideBanner();

    /// <summary>Raised when the banner shows, hides or changes size.</summary>
    event Action? BannerChanged;

    bool IsInterstitialLoaded { get; }

    bool IsInterstitialShowing { get; }

    /// <summary>Loads an interstitial; the callback gets an error text, or null when loaded.</summary>
    void LoadInterstitial(Action<string?>? completed = null);

    /// <summary>Shows the loaded interstitial; false (and nothing raised) when none is loaded.</summary>
    bool ShowInterstitial();

    event Action? InterstitialOpened;

    /// <summary>Raised exactly once for each interstitial that opened.</summary>
    event Action? InterstitialClosed;
}
