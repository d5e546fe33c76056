using PebbleTown.Core;
using PebbleTown.Core.Extensions;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Services;

namespace PebbleTown.Services;

/// <summary>
/// Keeps one full-screen interstitial loaded, shows it on request and loads the next one after it
/// closes. After failed loads it waits longer each time and stops after five in a row.
/// <see cref="State"/> is <see cref="AdLoadState.Showing"/> from a show until the ad closes or fails to open.
/// </summary>
public sealed class InterstitialAdViewer : SingletonComponent<InterstitialAdViewer>
{
    public const int maxAdFailedRetryCount = 5;

    /// <summary>Public test unit of the ad service.</summary>
    public const string TestAdId = "ca-app-pub-3940256099942544/1033173712";

    public AdLoadState adLoadState = AdLoadState.None;
    public float adFailedRetryDelay = 10f;
    public int adFailedRetryCounter;
    public AdInfo? adData;

    private bool _holdsAd;
    private bool _isOurs;
    private IAdvertising? _subscribed;

    public AdLoadState State => adLoadState;

    public bool IsAdLoaded => _holdsAd && adLoadState == AdLoadState.Loaded;

    /// <summary>The unit loaded: the test unit when the handler's data asks for test ads.</summary>
    public string UnitId => AdsHandler.Instance?.adData?.useTestAds == true ? TestAdId : adData?.AdID ?? "";

    private static IAdvertising? Ads => AdsHandler.Instance?.Advertising;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Obj.Destroy(GameObject);
            return;
        }
        base.Awake();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (Instance == this) base.OnDestroy();
    }

    public void SetData(AdInfo data) => adData = data;

    public void StartLoadingAd() => this.WaitUntilAndInvoke(() => AdsHandler.Instance?.IsInitialized == true, LoadInterstitialAd);

    /// <summary>First load, 2 s from now; nothing while one is loading or with no network.</summary>
    public void LoadInterstitialAd()
    {
        if (adLoadState == AdLoadState.Loading || !AdsHandler.CanReachAds()) return;
        Log.Info("Loading the interstitial ad.");
        adLoadState = AdLoadState.Loading;
        DelayedInvokeExtensions.Invoke(this, LoadNow, 2f);
    }

    /// <summary>A reload after delay seconds; a negative delay means no more retries.</summary>
    public void LoadInterstitialAd(float delay)
    {
        if (adLoadState is AdLoadState.Loading or AdLoadState.Loaded || delay < 0) return;
        Log.Info("Loading the interstitial ad.");
        adLoadState = AdLoadState.Loading;
        DelayedInvokeExtensions.Invoke(this, LoadNow, delay);
    }

    private void LoadNow()
    {
        _holdsAd = false;
        var ads = Ads;
        if (ads == null)
        {
            Failed("no ad service");
            return;
        }
        Log.Debug($"Interstitial ad request for unit '{UnitId}'");
        ads.LoadInterstitial(error =>
        {
            if (!Obj.IsAlive(this)) return;
            if (error != null)
            {
                Failed(error);
                return;
            }
            adLoadState = AdLoadState.Loaded;
            adFailedRetryCounter = 0;
            Log.Info($"Interstitial ad loaded with response : {ads.GetType().Name}");
            _holdsAd = true;
            Subscribe(ads);
        });
    }

    private void Failed(string error)
    {
        adLoadState = AdLoadState.Failed;
        adFailedRetryCounter++;
        Log.Error($"Interstitial ad failed to load an ad with error : {error}");
        LoadInterstitialAd(GetDelayForReloadingAfterFail());
    }

    /// <summary>20, 40, 60, 80, 100 s after the 1st to 5th failure in a row; then -999, no retry.</summary>
    public float GetDelayForReloadingAfterFail()
    {
        if (adFailedRetryCounter > maxAdFailedRetryCount)
        {
            Log.Info($"Interstitial ad failed {adFailedRetryCounter} times in a row; no more retries");
            return -999f;
        }
        var delay = adFailedRetryDelay * adFailedRetryCounter * 2f;
        Log.Info($"Interstitial ad reload in {delay} s (failure {adFailedRetryCounter})");
        return delay;
    }

    /// <summary>True when the ad was handed over to show; false, with a warning, when none can show.</summary>
    public bool ShowInterstitialAd()
    {
        Log.Info("Inside ShowInterstitialAd");
        switch (adLoadState)
        {
            case AdLoadState.None:
            case AdLoadState.Failed:
                Log.Warning("Interstitial ad is not loaded yet. Loading Now!!");
                LoadInterstitialAd();
                return false;
            case AdLoadState.Loading:
                Log.Warning("Interstitial ad is not ready yet.");
                return false;
        }
        var ads = Ads;
        if (_holdsAd && ads is { IsInterstitialLoaded: true })
        {
            Log.Info("Showing interstitial ad.");
            adLoadState = AdLoadState.Showing;
            _isOurs = true;
            if (ads.ShowInterstitial()) return true;
            // the service refused after all: as a failure to open, so the loader does not wait
            _isOurs = false;
            FailedToOpen("the ad service did not show it");
            return false;
        }
        Log.Warning("Interstitial ad is not ready yet.");
        return false;
    }

    private void Subscribe(IAdvertising ads)
    {
        if (_subscribed == ads) return;
        Unsubscribe();
        _subscribed = ads;
        ads.InterstitialOpened += Opened;
        ads.InterstitialClosed += Closed;
        ads.InterstitialFailedToOpen += FailedToOpenEvent;
    }

    private void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.InterstitialOpened -= Opened;
        _subscribed.InterstitialClosed -= Closed;
        _subscribed.InterstitialFailedToOpen -= FailedToOpenEvent;
        _subscribed = null;
    }

    private void Opened()
    {
        if (!_isOurs || !Obj.IsAlive(this)) return;
        Log.Info("Interstitial ad full screen content opened.");
        AdsHandler.RaiseAdShow(Host);
    }

    private void Closed()
    {
        if (!_isOurs || !Obj.IsAlive(this)) return;
        _isOurs = false;
        _holdsAd = false;
        Log.Info("Interstitial ad full screen content closed.");
        AdsHandler.RaiseAdClosed(Host);
        adLoadState = AdLoadState.None;
        Log.Info("Interstitial Ad full screen content closed.");
        LoadInterstitialAd(5f);
    }

    private void FailedToOpenEvent(string error)
    {
        if (!_isOurs || !Obj.IsAlive(this)) return;
        _isOurs = false;
        FailedToOpen(error);
    }

    private void FailedToOpen(string error)
    {
        _holdsAd = false;
        Log.Error($"Interstitial ad failed to open full screen content with error : {error}");
        adLoadState = AdLoadState.Failed;
        adFailedRetryCounter++;
        Log.Error($"Interstitial ad failed to open full screen content with error : {error}");
        LoadInterstitialAd(GetDelayForReloadingAfterFail());
    }
}
