using System.Collections;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Services;

namespace PebbleTown.Services;

/// <summary>Ad placement ids; interstitials are asked for at <see cref="Default"/>.</summary>
public enum AdPlacements
{
    Default = 0,
    LevelSelection = 1,
    Scene = 2,
    CharacterSlot = 3,
    Character = 4,
    Object = 5,
    CharacterObject = 6,
    CharacterAnimation = 7,
    ObjectSlot = 8,
    CreatorObject = 9,
    SmartBanner = 10,
    AdaptiveBanner = 11,
}

public enum AdLoadState
{
    None = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
    Showing = 4,
}

/// <summary>
/// The one interstitial of a placement: loads an ad, shows it on request, reloads after it closes.
/// <see cref="adLoadState"/> is <see cref="AdLoadState.Showing"/> from the ad's start until it closes.
/// </summary>
public sealed class InterstitialAdViewer : Behaviour
{
    public AdLoadState adLoadState;
    public AdPlacements placementName;

    private IAdvertising? _ads;

    public AdLoadState State => adLoadState;

    internal void Bind(IAdvertising? ads, AdPlacements placement)
    {
        Unbind();
        _ads = ads;
        placementName = placement;
        if (_ads == null) return;
        _ads.InterstitialOpened += Opened;
        _ads.InterstitialClosed += Closed;
    }

    /// <summary>Starts loading an ad unless one is loaded, loading or showing.</summary>
    public void StartLoadingAd()
    {
        if (_ads == null || adLoadState is AdLoadState.Loading or AdLoadState.Loaded or AdLoadState.Showing) return;
        if (!_ads.CanRequestAds)
        {
            adLoadState = AdLoadState.None;
            return;
        }
        adLoadState = AdLoadState.Loading;
        _ads.LoadInterstitial(error =>
        {
            if (!Obj.IsAlive(this)) return;
            if (error != null)
            {
                Log.Info($"Ads: interstitial not loaded ({error})");
                adLoadState = AdLoadState.Failed;
                return;
            }
            if (adLoadState == AdLoadState.Loading) adLoadState = AdLoadState.Loaded;
        });
    }

    /// <summary>True when a loaded ad has started showing; otherwise false, and a load starts.</summary>
    public bool ShowInterstitialAd()
    {
        if (_ads == null) return false;
        if (adLoadState != AdLoadState.Loaded || !_ads.IsInterstitialLoaded)
        {
            if (adLoadState == AdLoadState.Loaded) adLoadState = AdLoadState.None;
            StartLoadingAd();
            return false;
        }
        adLoadState = AdLoadState.Showing;
        if (_ads.ShowInterstitial()) return true;
        adLoadState = AdLoadState.None;
        StartLoadingAd();
        return false;
    }

    private void Opened() => AdsHandler.RaiseAdShow(Host);

    private void Closed()
    {
        if (!Obj.IsAlive(this)) return;
        adLoadState = AdLoadState.None;
        AdsHandler.RaiseAdClosed(Host);
        StartLoadingAd();
    }

    private void Unbind()
    {
        if (_ads == null) return;
        _ads.InterstitialOpened -= Opened;
        _ads.InterstitialClosed -= Closed;
        _ads = null;
    }

    protected override void OnDestroy() => Unbind();
}

/// <summary>
/// The game's side of advertising, over the advertising service of the app (the house-ad stand-in on
/// the desktop). Runs the consent step on its first frame and raises <see cref="OnConsentStatusSet"/>
/// when it ends: with consent not required or obtained the ads start; a consent step that does not
/// end within <see cref="consentTimeout"/> seconds counts as no consent, so no ads.
/// </summary>
public sealed class AdsHandler : Behaviour
{
    private sealed class Events
    {
        public Action? ConsentStatusSet;
        public Action? AdShow;
        public Action? AdClosed;
        public AdsHandler? Instance;
    }

    private static readonly HostLocal<Events> PerHost = new();

    /// <summary>Adaptive banner in use; written once by remote configuration ("BannerAdToggle").</summary>
    public bool isAdaptivePresent;

    public bool isChildDirected = true;

    /// <summary>Seconds the consent step may take before it counts as refused.</summary>
    public float consentTimeout = 8f;

    public AdPlacements BannerAdPlacement = AdPlacements.SmartBanner;

    private readonly Dictionary<AdPlacements, InterstitialAdViewer> interstialAdViewers = new();
    private IAdvertising? _ads;
    private bool _adsAllowed;

    /// <summary>True once the consent step has ended (and <see cref="OnConsentStatusSet"/> was raised).</summary>
    public bool IsConsentStepDone { get; private set; }

    /// <summary>The app's advertising service, or null.</summary>
    public IAdvertising? Advertising => _ads;

    /// <summary>True when the consent step ended with ads allowed.</summary>
    public bool AdsAllowed => _adsAllowed;

    public static AdsHandler? Instance
    {
        get
        {
            var registered = PerHost.Value?.Instance;
            return Obj.IsAlive(registered) ? registered : null;
        }
    }

    public static event Action? OnConsentStatusSet
    {
        add => Mine("OnConsentStatusSet").ConsentStatusSet += value;
        remove => Mine("OnConsentStatusSet").ConsentStatusSet -= value;
    }

    public static event Action? AdShowEvent
    {
        add => Mine("AdShowEvent").AdShow += value;
        remove => Mine("AdShowEvent").AdShow -= value;
    }

    public static event Action? AdSClosedEvent
    {
        add => Mine("AdSClosedEvent").AdClosed += value;
        remove => Mine("AdSClosedEvent").AdClosed -= value;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Obj.Destroy(GameObject);
            return;
        }
        Mine("Instance").Instance = this;
        Obj.DontDestroyOnLoad(GameObject);
        _ads = GameContext.For(Host)?.Advertising;
        if (_ads != null) _ads.ChildDirected = isChildDirected;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        StartRoutine(ConsentStep());
    }

    protected override void OnDestroy()
    {
        var events = PerHost.Get(GameObject.Host);
        if (events != null && events.Instance == this) events.Instance = null;
    }

    private IEnumerator ConsentStep()
    {
        if (_ads == null)
        {
            Log.Info("Ads: no advertising service; the game runs without ads");
            EndConsent(false);
            yield break;
        }

        var done = false;
        _ads.RequestConsentInfo(error =>
        {
            if (error != null) Log.Warning($"Ads: consent information not available ({error})");
            if (_ads.ConsentStatus == ConsentStatus.Required && _ads.IsConsentFormAvailable)
            {
                _ads.ShowConsentForm(formError =>
                {
                    if (formError != null) Log.Warning($"Ads: consent form failed ({formError})");
                    done = true;
                });
            }
            else
            {
                done = true;
            }
        });

        var deadline = Host.Time.UnscaledTimeSinceStartAsDouble + Math.Max(0.1, consentTimeout);
        yield return new WaitUntil(() => done || Host.Time.UnscaledTimeSinceStartAsDouble >= deadline);
        if (!done)
        {
            Log.Warning($"Ads: the consent step did not end within {consentTimeout:0.#} s; no consent, no ads");
            EndConsent(false);
            yield break;
        }
        EndConsent(_ads.CanRequestAds);
    }

    private void EndConsent(bool allowed)
    {
        _adsAllowed = allowed;
        IsConsentStepDone = true;
        Log.Info($"Ads: consent step ended, ads {(allowed ? "on" : "off")}");
        if (allowed) CreateAdViewers();
        Raise(PerHost.Get(Host)?.ConsentStatusSet, "OnConsentStatusSet");
    }

    /// <summary>The banner's placement and size follow the adaptive flag, which remote configuration may set after consent.</summary>
    private void SyncBannerKind()
    {
        BannerAdPlacement = isAdaptivePresent ? AdPlacements.AdaptiveBanner : AdPlacements.SmartBanner;
        if (_ads != null) _ads.BannerAdaptive = isAdaptivePresent;
    }

    private void CreateAdViewers()
    {
        SyncBannerKind();
        if (interstialAdViewers.ContainsKey(AdPlacements.Default)) return;
        var holder = new GameObject("InterstitialAdViewer");
        holder.Transform.SetParent(Transform, false);
        var viewer = holder.AddComponent<InterstitialAdViewer>();
        viewer.Bind(_ads, AdPlacements.Default);
        interstialAdViewers[AdPlacements.Default] = viewer;
        viewer.StartLoadingAd();
    }

    public void ShowBannerAd()
    {
        if (_ads == null || !_adsAllowed) return;
        SyncBannerKind();
        Log.Debug($"Ads: banner at {BannerAdPlacement}");
        _ads.ShowBanner();
    }

    public void HideBannerAd() => _ads?.HideBanner();

    /// <summary>Banner height in world units of the main camera; 0 while no banner has loaded.</summary>
    public float GetBannerHeightInUnits(AdPlacements placement)
    {
        var camera = Camera.Main;
        return HouseAdPanel.BandHeight(_ads) / (camera != null ? camera.PixelsPerUnit : 100f);
    }

    public bool IsInterstitialAdReady(AdPlacements placement) =>
        interstialAdViewers.TryGetValue(placement, out var v) && v.State == AdLoadState.Loaded;

    public void LoadInterstitialAd(AdPlacements placement)
    {
        if (interstialAdViewers.TryGetValue(placement, out var v)) v.StartLoadingAd();
    }

    public bool ShowInterstitialAd(out InterstitialAdViewer? viewer, AdPlacements placement)
    {
        viewer = null;
        if (!interstialAdViewers.TryGetValue(placement, out var found) || !Obj.IsAlive(found)) return false;
        viewer = found;
        return found.ShowInterstitialAd();
    }

    internal static void RaiseAdShow(GameHost host) => Raise(PerHost.Get(host)?.AdShow, "AdShowEvent");

    internal static void RaiseAdClosed(GameHost host) => Raise(PerHost.Get(host)?.AdClosed, "AdSClosedEvent");

    private static Events Mine(string what)
    {
        var host = GameHost.Current;
        if (host == null)
        {
            Log.Error($"AdsHandler.{what} used with no running host");
            return new Events();
        }
        var events = PerHost.Get(host);
        if (events == null)
        {
            events = new Events();
            PerHost.Set(host, events);
        }
        return events;
    }

    private static void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error($"Ads: a listener of {what} failed", e);
            }
        }
    }
}
