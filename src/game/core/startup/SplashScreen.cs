using System.Collections;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Video;
using PebbleTown.Services;

namespace PebbleTown.Core.Startup;

/// <summary>
/// The first scene's controller: waits until the consent step has ended, plays the logo video, then
/// replaces the first scene by the intro (build position 1) once the content is open. A consent step
/// that never ends or a missing video does not hold the game: both have a time-out.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    public const int IntroBuildIndex = 1;

    public VideoPlayer? vp;

    /// <summary>Shown while the intro loads.</summary>
    public GameObject? loadingPanel;

    /// <summary>Set from outside (an animation, a binding): the game quits at the end of that frame.</summary>
    public bool exit;

    /// <summary>Seconds to wait for the consent event before the logo plays anyway.</summary>
    public float consentTimeout = 15f;

    /// <summary>Seconds past the video's length after which the intro loads even without its end event.</summary>
    public float videoGrace = 3f;

    private bool _started;
    private bool _loading;

    protected override void OnEnable() => AdsHandler.OnConsentStatusSet += StartVideo;

    protected override void OnDisable() => AdsHandler.OnConsentStatusSet -= StartVideo;

    protected override void Start() => StartRoutine(WaitForConsent());

    private IEnumerator WaitForConsent()
    {
        var deadline = Host.Time.UnscaledTimeSinceStartAsDouble + consentTimeout;
        yield return new WaitUntil(() => _started || AdsHandler.Instance?.IsConsentStepDone == true || Host.Time.UnscaledTimeSinceStartAsDouble >= deadline);
        if (_started) yield break;
        if (AdsHandler.Instance?.IsConsentStepDone != true) Log.Warning($"Splash: no consent answer within {consentTimeout:0.#} s; going on without it");
        StartVideo();
    }

    /// <summary>Listener of the consent event: hides the loading panel and plays the logo.</summary>
    public void StartVideo()
    {
        if (_started || !Obj.IsAlive(this)) return;
        _started = true;
        loadingPanel?.SetActive(false);
        Obj.DontDestroyOnLoad(GameObject);
        if (vp == null || vp.Clip == null)
        {
            Log.Warning("Splash: no logo video; going on to the intro");
            EndReached(vp);
            return;
        }
        vp.LoopPointReached += EndReached;
        vp.ErrorReceived += VideoFailed;
        vp.Play();
        StartRoutine(VideoWatchdog(vp));
    }

    /// <summary>Listener of the video's end.</summary>
    public void EndReached(VideoPlayer? player)
    {
        Log.Info("Loading Intro Video");
        if (vp != null)
        {
            vp.LoopPointReached -= EndReached;
            vp.ErrorReceived -= VideoFailed;
        }
        LoadDeziScene();
    }

    private void VideoFailed(VideoPlayer player, string message)
    {
        Log.Warning($"Splash: the logo video cannot play ({message}); going on to the intro");
        EndReached(player);
    }

    /// <summary>Loads the intro now (also during the video).</summary>
    public void LoadDeziScene()
    {
        if (_loading) return;
        _loading = true;
        StartRoutine(LoadIntro());
    }

    private IEnumerator VideoWatchdog(VideoPlayer player)
    {
        var limit = player.Length + Math.Max(0.5f, videoGrace);
        yield return new WaitForSecondsRealtime((float)limit);
        if (_loading) yield break;
        Log.Warning($"Splash: the logo video sent no end within {limit:0.#} s; going on");
        EndReached(player);
    }

    private IEnumerator LoadIntro()
    {
        // Decided: nothing past the splash may start before every required content bundle is open.
        var builder = SceneBuilder.Instance;
        if (builder != null && !builder.AllBundlesLoaded) yield return new WaitUntil(() => !Obj.IsAlive(builder) || builder.AllBundlesLoaded);

        var load = Host.Scenes.LoadScene(IntroBuildIndex);
        while (!load.IsDone)
        {
            loadingPanel?.SetActive(true);
            yield return null;
        }
        if (vp != null) vp.LoopPointReached -= EndReached;
        if (Obj.IsAlive(loadingPanel)) loadingPanel.SetActive(false);
        Obj.Destroy(GameObject);
    }

    protected override void LateUpdate()
    {
        if (exit) Host.RequestQuit();
    }
}

/// <summary>An older splash: loads the intro after a fixed delay, without video.</summary>
public sealed class SplashScreenLegacy : Behaviour
{
    public float loadingDelay = 2f;

    protected override void Start() => StartRoutine(Load());

    private IEnumerator Load()
    {
        yield return new WaitForSeconds(loadingDelay);
        Host.Scenes.LoadScene(SplashScreen.IntroBuildIndex);
    }
}
