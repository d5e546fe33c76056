using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;

namespace PebbleTown.Platform.Services;

/// <summary>Settings of the house-ad stand-in.</summary>
public sealed record HouseAdsSettings
{
    /// <summary>Off: no banner and no interstitial, ever (the player's or developer's setting).</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Whether the consent form is required before ads (exercises the consent flow).</summary>
    public bool ConsentRequired { get; init; }

    /// <summary>An answer remembered from an earlier run: consent is then Obtained without asking.</summary>
    public bool? RememberedConsent { get; init; }

    /// <summary>Seconds after which a shown interstitial closes itself; 0 waits for its close button.</summary>
    public double InterstitialAutoCloseSeconds { get; init; }

    public string ConsentTitle { get; init; } = "Ads";
    public string ConsentMessage { get; init; } = "This game shows ads for our other games. No personal data is collected.";
    public string ConsentAllow { get; init; } = "Allow";
    public string ConsentDecline { get; init; } = "No ads";
}

/// <summary>
/// The advertising stand-in: our own banner and interstitial, as state (the UI draws them from
/// these properties), with the consent form asked through <see cref="IDialogs"/>. Declining consent
/// means no ads at all. Answers arrive on a later frame through the game-thread queue.
/// Call <see cref="Update"/> once per frame for the interstitial's auto-close.
/// </summary>
public sealed class HouseAds : IAdvertising
{
    private readonly IDialogs _dialogs;
    private readonly GameThreadQueue _gameThread;
    private readonly HouseAdsSettings _settings;
    private bool _enabled;
    private bool? _allowed;
    private bool _formShowing;
    private bool _childDirected;
    private bool _bannerAdaptive;
    private int _screenHeight = 1080;
    private double _shownFor;
    private bool _bannerShown;

    public HouseAds(IDialogs dialogs, GameThreadQueue gameThread, HouseAdsSettings? settings = null)
    {
        _dialogs = dialogs ?? throw new ArgumentNullException(nameof(dialogs));
        _gameThread = gameThread ?? throw new ArgumentNullException(nameof(gameThread));
        _settings = settings ?? new HouseAdsSettings();
        _enabled = _settings.Enabled;
        _allowed = _settings.RememberedConsent;
    }

    /// <summary>Raised with the player's answer whenever the consent form is answered (to remember it).</summary>
    public event Action<bool>? ConsentAnswered;

    public event Action? BannerChanged;
    public event Action? InterstitialOpened;
    /// <summary>House interstitials always open once shown.</summary>
    public event Action<string>? InterstitialFailedToOpen { add { } remove { } }
    public event Action? InterstitialClosed;

    /// <summary>Turning ads off hides the banner and drops a loaded interstitial; one already showing may still be closed.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Log.Info($"Ads: house ads {(value ? "on" : "off")}");
            if (!value)
            {
                IsInterstitialLoaded = false;
                if (IsBannerVisible)
                {
                    _bannerShown = false;
                    ServiceEvents.Raise(BannerChanged, "Banner");
                }
            }
        }
    }

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    public bool IsConsentFormAvailable => _settings.ConsentRequired && ConsentStatus != ConsentStatus.Unknown;

    public bool CanRequestAds => _enabled && (ConsentStatus == ConsentStatus.NotRequired || (ConsentStatus == ConsentStatus.Obtained && _allowed == true));

    public bool ChildDirected
    {
        get => _childDirected;
        set
        {
            if (_childDirected != value) Log.Info($"Ads: child-directed {(value ? "on" : "off")}");
            _childDirected = value;
        }
    }

    /// <summary>The window's height in pixels (the banner is sized from it); set by the window backend.</summary>
    public int ScreenHeightPixels
    {
        get => _screenHeight;
        set
        {
            if (value <= 0)
            {
                Log.Warning($"Ads: screen height {value} ignored");
                return;
            }
            if (_screenHeight == value) return;
            _screenHeight = value;
            if (IsBannerLoaded) ServiceEvents.Raise(BannerChanged, "Banner");
        }
    }

    public bool BannerAdaptive
    {
        get => _bannerAdaptive;
        set
        {
            if (_bannerAdaptive == value) return;
            _bannerAdaptive = value;
            if (IsBannerLoaded) ServiceEvents.Raise(BannerChanged, "Banner");
        }
    }

    public bool IsBannerLoaded { get; private set; }

    /// <summary>Shown and loaded: a banner asked to show before its load ends appears once it has loaded.</summary>
    public bool IsBannerVisible => _bannerShown && IsBannerLoaded;

    public bool HasBanner { get; private set; }

    /// <summary>The house ads ask nothing more after the first answer: no privacy-options button.</summary>
    public bool PrivacyOptionsRequired => false;

    public bool ServedLocally => true;

    /// <summary>50 (standard) or 90 (adaptive) lines of a 720-line screen, scaled to the real screen.</summary>
    public int BannerHeightPixels => IsBannerLoaded ? (int)Math.Round(_screenHeight * (_bannerAdaptive ? 90.0 : 50.0) / 720.0) : 0;

    public bool IsInterstitialLoaded { get; private set; }

    public bool IsInterstitialShowing { get; private set; }

    public void RequestConsentInfo(Action<string?> completed)
    {
        _gameThread.Post(() =>
        {
            ConsentStatus = !_settings.ConsentRequired ? ConsentStatus.NotRequired
                : _allowed.HasValue ? ConsentStatus.Obtained
                : ConsentStatus.Required;
            Log.Info($"Ads: consent status {ConsentStatus}");
            ServiceEvents.Call(completed, null, "Consent info");
        });
    }

    public void ShowConsentForm(Action<string?> dismissed)
    {
        if (_formShowing)
        {
            _gameThread.Post(() => ServiceEvents.Call(dismissed, "a consent form is already showing", "Consent form"));
            return;
        }
        if (ConsentStatus != ConsentStatus.Required)
        {
            _gameThread.Post(() => ServiceEvents.Call(dismissed, null, "Consent form"));
            return;
        }
        _formShowing = true;
        _dialogs.Show(_settings.ConsentTitle, _settings.ConsentMessage, new[] { _settings.ConsentAllow, _settings.ConsentDecline }, answer =>
        {
            _formShowing = false;
            _allowed = answer == 0;
            ConsentStatus = ConsentStatus.Obtained;
            Log.Info($"Ads: consent {(_allowed == true ? "given" : "declined")}");
            ServiceEvents.Call(ConsentAnswered, _allowed == true, "Consent answer");
            ServiceEvents.Call(dismissed, null, "Consent form");
        });
    }

    public void LoadConsentForm(Action<string?> loaded) =>
        _gameThread.Post(() => ServiceEvents.Call(loaded, _settings.ConsentRequired ? null : "no consent form is needed", "Consent form load"));

    public void ShowPrivacyOptionsForm(Action<string?> dismissed) =>
        _gameThread.Post(() => ServiceEvents.Call(dismissed, null, "Privacy options"));

    public void Initialize(Action<IReadOnlyDictionary<string, int>> completed) =>
        _gameThread.Post(() => ServiceEvents.Call(completed, (IReadOnlyDictionary<string, int>)new Dictionary<string, int> { ["HouseAds"] = 1 }, "Ads start-up"));

    public void OpenInspector(Action<string?> closed)
    {
        Log.Info("Ads: the house ads have no inspector");
        _gameThread.Post(() => ServiceEvents.Call(closed, null, "Ad inspector"));
    }

    /// <summary>The house ads have two heights: adaptive, and standard for every other size.</summary>
    public void CreateBanner(BannerSize size)
    {
        var changed = IsBannerVisible;
        _bannerShown = false;
        IsBannerLoaded = false;
        HasBanner = true;
        _bannerAdaptive = size == BannerSize.AnchoredAdaptive;
        if (changed) ServiceEvents.Raise(BannerChanged, "Banner");
    }

    public void LoadBanner(Action<string?> completed)
    {
        _gameThread.Post(() =>
        {
            string? error = !HasBanner ? "no banner to load" : !CanRequestAds ? WhyNot() : null;
            if (error == null && !IsBannerLoaded)
            {
                IsBannerLoaded = true;
                ServiceEvents.Raise(BannerChanged, "Banner");
            }
            ServiceEvents.Call(completed, error, "Banner load");
        });
    }

    public void DestroyBanner()
    {
        var changed = IsBannerLoaded;
        HasBanner = false;
        IsBannerLoaded = false;
        _bannerShown = false;
        if (changed) ServiceEvents.Raise(BannerChanged, "Banner");
    }

    /// <summary>Shows the banner; with none made yet, a standard one is made and loaded at once.</summary>
    public void ShowBanner()
    {
        if (!CanRequestAds)
        {
            Log.Debug($"Ads: banner not shown ({WhyNot()})");
            return;
        }
        if (_bannerShown && (IsBannerLoaded || HasBanner)) return;
        if (!HasBanner) IsBannerLoaded = true;
        _bannerShown = true;
        if (IsBannerLoaded) ServiceEvents.Raise(BannerChanged, "Banner");
    }

    public void HideBanner()
    {
        if (!_bannerShown) return;
        var changed = IsBannerVisible;
        _bannerShown = false;
        if (changed) ServiceEvents.Raise(BannerChanged, "Banner");
    }

    public void LoadInterstitial(Action<string?>? completed = null)
    {
        _gameThread.Post(() =>
        {
            if (!CanRequestAds)
            {
                ServiceEvents.Call(completed, WhyNot(), "Interstitial load");
                return;
            }
            IsInterstitialLoaded = true;
            ServiceEvents.Call(completed, null, "Interstitial load");
        });
    }

    public bool ShowInterstitial()
    {
        if (!IsInterstitialLoaded || IsInterstitialShowing || !_enabled) return false;
        IsInterstitialLoaded = false;
        IsInterstitialShowing = true;
        _shownFor = 0;
        ServiceEvents.Raise(InterstitialOpened, "Interstitial opened");
        return true;
    }

    /// <summary>The interstitial's close button (or the back key). Nothing happens when none is showing.</summary>
    public void CloseInterstitial()
    {
        if (!IsInterstitialShowing) return;
        IsInterstitialShowing = false;
        ServiceEvents.Raise(InterstitialClosed, "Interstitial closed");
    }

    /// <summary>Once per frame with the unscaled frame time.</summary>
    public void Update(double unscaledDeltaSeconds)
    {
        if (!IsInterstitialShowing || _settings.InterstitialAutoCloseSeconds <= 0) return;
        _shownFor += Math.Max(0, unscaledDeltaSeconds);
        if (_shownFor >= _settings.InterstitialAutoCloseSeconds) CloseInterstitial();
    }

    private string WhyNot() =>
        !_enabled ? "ads are turned off"
        : ConsentStatus is ConsentStatus.Unknown or ConsentStatus.Required ? "consent not settled"
        : "consent declined";
}
