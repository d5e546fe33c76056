using System.Collections;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Services;

namespace PebbleTown.Services;

/// <summary>
/// The game's side of advertising, over the ad service of the app (the house ads on the desktop).
/// On its first frame it runs the consent step and raises <see cref="OnConsentStatusSet"/> when
/// the step ends (a consent step that does not end within <see cref="consentTimeout"/> seconds
/// counts as no consent, so no ads); the ad service starts only when consent allows ads. Once
/// remote configuration is ready it makes the viewers, interstitials first, and from then on it is
/// the front for banner and interstitial calls.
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

    public AdsPreferencesSO? adData;

    /// <summary>Adaptive banner in use; written once by remote configuration ("BannerAdToggle").</summary>
    public bool isAdaptivePresent;

    public bool isChildDirected = true;

    /// <summary>Seconds the consent step may take before it counts as refused.</summary>
    public float consentTimeout = 8f;

    public AdPlacements BannerAdPlacement = AdPlacements.SmartBanner;

    public readonly Dictionary<AdPlacements, BannerAdViewer> bannerAdViewers = new();
    public readonly Dictionary<AdPlacements, InterstitialAdViewer> interstialAdViewers = new();

    /// <summary>Test devices that see the consent form as in the European Economic Area.</summary>
    public string[] consentTestDeviceIds = Array.Empty<string>();

    /// <summary>A device that gets test ads only.</summary>
    public string testDeviceId = "";

    private IAdvertising? _ads;
    private bool _adsAllowed;
    private bool _viewersMade;

    /// <summary>True once the consent step has ended (and <see cref="OnConsentStatusSet"/> was raised).</summary>
    public bool IsConsentStepDone { get; private set; }

    /// <summary>True once the ad service reported its start-up complete; the viewers wait for it.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The app's ad service, or null.</summary>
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
        adData ??= AdsPreferencesSO.Standard();
        // the ad service answers on the game thread (its queue), so the viewers' handlers run there too
        StartRoutine(CreateAdViewers());
    }

    protected override void Start()
    {
        if (Instance != this) return;
        StartRoutine(CheckConsentStatus());
    }

    protected override void OnDestroy()
    {
        var events = PerHost.Get(GameObject.Host);
        if (events != null && events.Instance == this) events.Instance = null;
    }

    // ---- consent ----

    private IEnumerator CheckConsentStatus()
    {
        if (_ads == null)
        {
            Log.Info("Ads: no advertising service; the game runs without ads");
            LoadDeziScreen(false);
            yield break;
        }
        Log.Debug($"Ads: consent request (under age of consent: no; {consentTestDeviceIds.Length} test devices in the EEA)");
        _ads.RequestConsentInfo(OnConsentInfoUpdated);
        var deadline = Host.Time.UnscaledTimeSinceStartAsDouble + Math.Max(0.1, consentTimeout);
        yield return new WaitUntil(() => IsConsentStepDone || Host.Time.UnscaledTimeSinceStartAsDouble >= deadline);
        if (IsConsentStepDone) yield break;
        Log.Warning($"Ads: the consent step did not end within {consentTimeout:0.#} s; no consent, no ads");
        LoadDeziScreen(false);
    }

    private void OnConsentInfoUpdated(string? error)
    {
        if (IsConsentStepDone || _ads == null) return;
        if (error != null)
        {
            LoadDeziScreen(false);
            Log.Error($"Ads: consent information update failed: {error}");
            return;
        }
        switch (_ads.ConsentStatus)
        {
            case ConsentStatus.Obtained:
            case ConsentStatus.NotRequired:
                Log.Info("Ads: consent settled; starting the ad service");
                LoadDeziScreen(true);
                break;
            case ConsentStatus.Required when _ads.IsConsentFormAvailable:
                Log.Info("Show popup");
                LoadConsentForm();
                break;
            case ConsentStatus.Required:
                LoadDeziScreen(false);
                break;
            default:
                Log.Info("NoNetWork");
                LoadDeziScreen(false);
                break;
        }
    }

    private void LoadConsentForm() => _ads?.LoadConsentForm(OnLoadConsentForm);

    private void OnLoadConsentForm(string? error)
    {
        if (IsConsentStepDone || _ads == null) return;
        if (error != null)
        {
            Log.Error($"{error}error code{0}-------error message{error}");
            LoadDeziScreen(false);
            return;
        }
        if (_ads.ConsentStatus == ConsentStatus.Required) _ads.ShowConsentForm(OnShowForm);
        else LoadDeziScreen(false);
    }

    private void OnShowForm(string? error)
    {
        if (IsConsentStepDone || _ads == null) return;
        if (error != null)
        {
            LoadDeziScreen(false);
            Log.Error($"Ads: consent form failed: {error}");
            return;
        }
        if (_ads.CanRequestAds)
        {
            Log.Info("Ads: consent given; starting the ad service");
            LoadDeziScreen(true);
        }
        else
        {
            LoadDeziScreen(false);
        }
    }

    /// <summary>Ends the consent step, once: starts the ads when allowed, then tells the splash.</summary>
    private void LoadDeziScreen(bool withAds)
    {
        if (IsConsentStepDone) return;
        // the player's "no ads" switch counts as a refusal too
        withAds &= _ads?.CanRequestAds == true;
        _adsAllowed = withAds;
        IsConsentStepDone = true;
        Log.Info($"Ads: consent step ended, ads {(withAds ? "on" : "off")}");
        if (withAds) InitializeAdSdk();
        Raise(PerHost.Get(Host)?.ConsentStatusSet, "OnConsentStatusSet");
    }

    private void InitializeAdSdk()
    {
        if (_ads == null) return;
        if (isChildDirected)
        {
            _ads.ChildDirected = true;
            if (testDeviceId.Length > 0) Log.Debug($"Ads: test device {testDeviceId}");
        }
        _ads.Initialize(status =>
        {
            if (!Obj.IsAlive(this)) return;
            Log.Info($"Ads: start-up complete ({status.Count} adapters)");
            foreach (var (name, state) in status)
                Log.Info(state == 1 ? $"Adapter: {name} is initialized." : $"Adapter: {name} not ready.");
            IsInitialized = true;
        });
    }

    // ---- viewers ----

    private IEnumerator CreateAdViewers()
    {
        yield return new WaitUntil(() => GameManager.instance?.IsRemoteConfigInitialised == true);
        if (_viewersMade || Instance != this) yield break;
        _viewersMade = true;
        var data = adData ?? AdsPreferencesSO.Standard();
        foreach (var entry in data.interstitialAdData)
        {
            if (entry == null) continue;
            // only one interstitial viewer can live: a second would remove itself yet stay listed
            if (interstialAdViewers.Count > 0)
            {
                Log.Error($"Ads: a second interstitial unit ({entry.placementName}) is ignored; only one interstitial is kept");
                continue;
            }
            var holder = new GameObject("InterstitialAdViewer");
            holder.Transform.SetParent(Transform, false);
            var viewer = holder.AddComponent<InterstitialAdViewer>();
            interstialAdViewers[entry.placementName] = viewer;
            viewer.SetData(entry);
            if (entry.loadAtStart) viewer.StartLoadingAd();
        }
        foreach (var entry in data.bannerAdData)
        {
            if (entry == null) continue;
            var holder = new GameObject("BannerAdViewer");
            holder.Transform.SetParent(Transform, false);
            var viewer = holder.AddComponent<BannerAdViewer>();
            BannerAdPlacement = isAdaptivePresent ? AdPlacements.AdaptiveBanner : AdPlacements.SmartBanner;
            if (entry.placementName != BannerAdPlacement) continue;
            bannerAdViewers[BannerAdPlacement] = viewer;
            viewer.SetData(entry);
            Log.Info($"Ads: loading the banner at {BannerAdPlacement}");
            viewer.LoadBannerAd();
        }
    }

    private BannerAdViewer? Banner(AdPlacements placement) =>
        bannerAdViewers.TryGetValue(placement, out var viewer) && Obj.IsAlive(viewer) ? viewer : null;

    private AdPlacements AdaptiveOrSmart => isAdaptivePresent ? AdPlacements.AdaptiveBanner : AdPlacements.SmartBanner;

    public void ShowBannerAd()
    {
        Log.Debug($"Ads: banner at {BannerAdPlacement}");
        var viewer = Banner(BannerAdPlacement);
        if (viewer?.bannerView == null) return;
        viewer.SetAdVisibility(true);
    }

    public void HideBannerAd()
    {
        var viewer = Banner(AdaptiveOrSmart);
        if (viewer?.bannerView == null) return;
        viewer.SetAdVisibility(false);
    }

    public void LoadBannerAd(AdPlacements placement) => Banner(placement)?.LoadBannerAd();

    public void DestroyBannerAd(AdPlacements placement) => Banner(placement)?.DestroyAd();

    /// <summary>Banner height in world units; 0 with no banner viewer or before its first ad loaded.</summary>
    public float GetBannerHeightInUnits(AdPlacements placement)
    {
        var handler = Instance ?? this;
        return Banner(handler.AdaptiveOrSmart)?.BannerAdHeightInWorldUnits ?? 0f;
    }

    public bool IsInterstitialAdReady(AdPlacements placement) =>
        interstialAdViewers.TryGetValue(placement, out var v) && Obj.IsAlive(v) && v.IsAdLoaded;

    public void LoadInterstitialAd(AdPlacements placement)
    {
        if (interstialAdViewers.TryGetValue(placement, out var v) && Obj.IsAlive(v)) v.LoadInterstitialAd();
    }

    public bool ShowInterstitialAd(out InterstitialAdViewer? viewer, AdPlacements placement)
    {
        viewer = null;
        if (!interstialAdViewers.TryGetValue(placement, out var found) || !Obj.IsAlive(found)) return false;
        viewer = found;
        return found.ShowInterstitialAd();
    }

    /// <summary>The ad-debugging inspector of the ad service (the home screen's debug button).</summary>
    public void OpenInspector()
    {
        if (_ads == null)
        {
            Log.Info("Ads: no ad service, so no inspector");
            return;
        }
        _ads.OpenInspector(error =>
        {
            if (error != null) Log.Error(error);
        });
    }

    /// <summary>True when the device reports any internet reachability; otherwise a warning and false.</summary>
    public static bool IsNetworkReachable()
    {
        var device = GameContext.For(GameHost.Current)?.Device;
        if (device != null && device.Reachability != NetworkReachability.NotReachable) return true;
        Log.Warning("No Internet Connection");
        return false;
    }

    /// <summary>Ads can load: served from the game's own files, or the network is up.</summary>
    internal static bool CanReachAds() => Instance?.Advertising?.ServedLocally == true || IsNetworkReachable();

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
