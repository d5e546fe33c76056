/*
 * Drives a single banner through the advertising service that AdsHandler supplies. SetData should
 * come first, since size and unit id are taken from it; LoadBannerAd then waits for the handler to
 * be initialised, creates the banner and requests an ad. The answer ends in Loaded, which measures
 * the banner, or in LoadFailed, which schedules DestroyAndReload, and that runs the same wait,
 * create and load again. The field _bannerView ties the steps together: null means no banner is
 * held, and showing, hiding and destroying then do nothing.
 */
using PebbleTown.Core;
using PebbleTown.Core.Extensions;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Services;

namespace PebbleTown.Services;

/// <summary>
/// Keeps one banner loaded and hidden until the handler shows it; measures its height in pixels and
/// in world units; after a failed load it tries again with a new banner every 10 s, and without a
/// network every 30 s.
/// </summary>
public sealed class BannerAdViewer : SingletonComponent<BannerAdViewer>
{
    /// <summary>Public test unit of the ad service.</summary>
    public const string TestUnitId = "ca-app-pub-3940256099942544/6300978111";

    private const float _retryDelayAfterError = 10.0f;
    private const float RetryDelayOffline = 30f;

    public float BannerAdHeightInWorldUnits;
    public float BannerAdHeightInPixels;
    public AdInfo? adData;
    /// <summary>
    /// Handle of the wait for the handler, not of the ad request; LoadAd clears it once the wait is
    /// over.
    /// </summary>
    public Routine? adLoadTask;
    public bool IsShowing;
    public AdLoadState adLoadState = AdLoadState.None;
    public int adFailedRetryCounter;

    private IAdvertising? _bannerView;
    private bool _subscribed;

    /// <summary>The ad service holding this viewer's banner, or null while it has none.</summary>
    public IAdvertising? bannerView => _bannerView;

    /// <summary>
    /// The null test matters because DestroyAd leaves adLoadState as it was.
    /// </summary>
    public bool IsAdLoaded => _bannerView != null && adLoadState == AdLoadState.Loaded;

    public string UnitId => AdsHandler.Instance?.adData?.useTestAds == true ? TestUnitId : adData?.AdID ?? "";

    public void SetData(AdInfo data) => adData = data;

    public void LoadBannerAd() => adLoadTask = this.WaitUntilAndInvoke(() => AdsHandler.Instance?.IsInitialized == true, () =>
    {
        CreateBannerView();
        LoadAd();
    });

    public void SetAdVisibility(bool value)
    {
        if (_bannerView == null) return;
        if (value) _bannerView.ShowBanner();
        else _bannerView.HideBanner();
        IsShowing = value;
    }

    public void DestroyAd()
    {
        if (_bannerView == null) return;
        Log.Info("Destroying banner ad.");
        _bannerView.DestroyBanner();
        _bannerView = null;
    }

    public void DestroyAndReload()
    {
        // Stops a wait still pending, so that two waits do not both end in a load.
        if (adLoadTask != null) StopRoutine(adLoadTask);
        adLoadTask = this.WaitUntilAndInvoke(() => AdsHandler.Instance?.IsInitialized == true, () =>
        {
            DestroyAd();
            CreateBannerView();
            LoadAd();
        });
    }

    /// <summary>Width and height of the banner in screen pixels; 0 before it has loaded.</summary>
    public (float Width, float Height) GetBannerAdSize()
    {
        var height = _bannerView?.BannerHeightPixels ?? 0;
        return (height > 0 ? Screen.Width : 0, height);
    }

    private void CreateBannerView()
    {
        Log.Info("Creating banner view");
        if (_bannerView != null) DestroyAd();
        var ads = AdsHandler.Instance?.Advertising;
        if (ads == null) return;
        var size = adData?.BannerAdSize ?? BannerSize.Standard;
        ads.CreateBanner(size);
        _bannerView = ads;
        Log.Info($"Banner view of size {size} at {adData?.adPosition ?? AdPosition.Bottom}, unit '{UnitId}'");
    }

    private void LoadAd()
    {
        adLoadTask = null;
        if (!AdsHandler.CanReachAds())
        {
            // Being offline is not counted as a failed load: the state and adFailedRetryCounter
            // stay as they are.
            DelayedInvokeExtensions.Invoke(this, DestroyAndReload, RetryDelayOffline);
            return;
        }
        if (_bannerView == null) CreateBannerView();
        var view = _bannerView;
        if (view == null) return;
        _subscribed = true;
        Log.Info("Loading banner ad.");
        view.LoadBanner(error =>
        {
            // Drops an answer that comes after this viewer was destroyed or while it no longer
            // holds the service it asked.
            if (!Obj.IsAlive(this) || view != _bannerView) return;
            if (error == null) Loaded(view);
            else LoadFailed(error);
        });
        // loaded hidden: it shows at the next ShowBannerAd
        view.HideBanner();
        IsShowing = false;
    }

    private void Loaded(IAdvertising view)
    {
        adLoadState = AdLoadState.Loaded;
        adFailedRetryCounter = 0;
        BannerAdHeightInPixels = view.BannerHeightPixels;
        var camera = Camera.Main;
        var screenHeight = (view as HouseAds)?.ScreenHeightPixels ?? Screen.Height;
        // OrthographicSize is half the visible height, so twice it spans the screen: with size 5,
        // a 100-pixel banner on a 1000-pixel screen is 2 * 5 * 100 / 1000 = 1 world unit high.
        // Without a camera or a positive screen height the result is 0.
        BannerAdHeightInWorldUnits = camera == null || screenHeight <= 0 ? 0f
            : 2f * camera.OrthographicSize * BannerAdHeightInPixels / screenHeight;
        Log.Info($"Banner view loaded an ad with response : {view.GetType().Name}");
    }

    private void LoadFailed(string error)
    {
        adLoadState = AdLoadState.Failed;
        // Counts failures since the last success; the retry delay stays the same however high it
        // gets.
        adFailedRetryCounter++;
        Log.Error($"Banner view failed to load an ad with error : {error}");
        DelayedInvokeExtensions.Invoke(this, DestroyAndReload, _retryDelayAfterError);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) DestroyAd();
        // Only the registered instance runs the base teardown; a duplicate skips it.
        if (Instance == this) base.OnDestroy();
    }
}
