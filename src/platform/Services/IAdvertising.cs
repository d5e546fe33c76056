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

/// <summary>The banner sizes an ad service can make.</summary>
public enum BannerSize
{
    Standard,
    MediumRectangle,
    Leaderboard,
    /// <summary>Anchored adaptive, full screen width, for the current orientation.</summary>
    AnchoredAdaptive,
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

    /// <summary>Loads the consent form; the callback gets an error text, or null once the form is ready to show.</summary>
    void LoadConsentForm(Action<string?> loaded);

    /// <summary>Shows the consent form when one is required; the callback gets an error text, or null when dismissed.</summary>
    void ShowConsentForm(Action<string?> dismissed);

    /// <summary>Whether the player must be able to change the consent choice later (a privacy-options button).</summary>
    bool PrivacyOptionsRequired { get; }

    /// <summary>Shows the privacy-options form; the callback gets an error text, or null when dismissed.</summary>
    void ShowPrivacyOptionsForm(Action<string?> dismissed);

    /// <summary>Starts the ad service; the callback gets each adapter's state (0 not ready, 1 ready), on a later frame.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, int>> completed);

    /// <summary>True when the ads come from the game's own files, so no network is needed to load them.</summary>
    bool ServedLocally { get; }

    /// <summary>Opens the ad-debugging inspector; the callback gets an error text, or null.</summary>
    void OpenInspector(Action<string?> closed);

    /// <summary>Makes a new, unloaded and hidden banner of that size, replacing any earlier one.</summary>
    void CreateBanner(BannerSize size);

    /// <summary>Loads the banner made by <see cref="CreateBanner"/>; the callback gets an error text, or null when loaded.</summary>
    void LoadBanner(Action<string?> completed);

    /// <summary>Removes the banner; its height is 0 again until a new one loads.</summary>
    void DestroyBanner();

    bool HasBanner { get; }

    /// <summary>Raised when a shown interstitial could not open, with the error text (no close follows).</summary>
    event Action<string>? InterstitialFailedToOpen;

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
