using System.Collections;
using PebbleTown.Characters;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Services;

namespace PebbleTown.Core.Startup;

/// <summary>The link to the location now shown.</summary>
public sealed class SceneDelegate
{
    public InteractiveSystem? iSystem;

    public InteractiveSystem? InteractiveSystem
    {
        get => Obj.IsAlive(iSystem) ? iSystem : null;
        set => iSystem = value;
    }

    /// <summary>The play-mode handler while it is the location's active one; otherwise null.</summary>
    public GameSystemHandler? gameSystem =>
        InteractiveSystem is { } root && ReferenceEquals(root.ISystemHandler, root.gameplay) ? root.gameplay : null;

    /// <summary>The build-mode handler while it is the location's active one; otherwise null.</summary>
    public CreatorSystemHandler? creatorSystem =>
        InteractiveSystem is { } root && ReferenceEquals(root.ISystemHandler, root.creator) ? root.creator : null;

    /// <summary>Runs the location's set-up to its end; ends at once without a location.</summary>
    public IEnumerator OnSceneLoaded(JSONNode configData)
    {
        var root = InteractiveSystem;
        if (root == null) yield break;
        yield return root.StartRoutine(root.OnSceneLoaded(configData));
    }

    /// <summary>Runs the location's tear-down (it saves) to its end; ends at once without a location.</summary>
    public IEnumerator OnSceneUnload()
    {
        var root = InteractiveSystem;
        if (root == null) yield break;
        yield return root.StartRoutine(root.OnSceneUnload());
    }
}

/// <summary>
/// The single scene loader: one scene change at a time behind the loading screen. Every step is
/// guarded: a step that fails is logged and the load goes on, so the game is never left behind the
/// cover with a load that never ends.
/// </summary>
public sealed class SceneBuilder : Behaviour
{
    private sealed class Registration
    {
        public SceneBuilder? Instance;
    }

    private static readonly HostLocal<Registration> PerHost = new();

    /// <summary>The loading screen; it carries a <see cref="SceneTransition"/>.</summary>
    public GameObject? LoadingScreenPrefab;

    /// <summary>Shown while an interstitial is on screen, hidden once the loading screen has come in.</summary>
    public GameObject? fakeLoadingPanel;

    /// <summary>Seconds the load waits at most for an interstitial to close.</summary>
    public float interstitialWaitLimit = 60f;

    [NonSerialized] public SceneDelegate sceneDelegate = new();
    [NonSerialized] public JSONNode? currentConfigData;
    [NonSerialized] public SceneTransition? currGO;
    [NonSerialized] public Routine? loadingCoroutine;

    /// <summary>The character palette of the location shown now: play mode sets it as the location loads and clears it as it leaves.</summary>
    [NonSerialized] public CharacterPalette? characterPalette;

    /// <summary>The expression palette of the location shown now, kept the same way.</summary>
    [NonSerialized] public AnimationPalette? animationPalette;

    private bool _loading;

    private AssetLoader? _assetLoader;

    /// <summary>
    /// True once the content loader on this object has opened the required bundles (at once when
    /// there is no loader: then nothing is waited for).
    /// </summary>
    public bool AllBundlesLoaded => !Obj.IsAlive(_assetLoader) || _assetLoader.AllBundlesLoaded;

    /// <summary>Raised at the very end of every load with the scene name given to <see cref="LoadScene"/>.</summary>
    public event Action<string>? OnNextSceneLoaded;

    public static SceneBuilder? Instance
    {
        get
        {
            var registered = PerHost.Value?.Instance;
            return Obj.IsAlive(registered) ? registered : null;
        }
    }

    /// <summary>True while the current host's scene builder runs a load (until the new location is set up).</summary>
    public static bool IsLoading => Instance?.IsSceneLoading() ?? false;

    protected override void Awake()
    {
        sceneDelegate.InteractiveSystem = Host.Scenes.FindFirstObjectByType<InteractiveSystem>();
        if (Instance != null && Instance != this)
        {
            Obj.Destroy(GameObject);
            return;
        }
        var registration = PerHost.Get(Host);
        if (registration == null) PerHost.Set(Host, registration = new Registration());
        registration.Instance = this;
        _assetLoader = GetComponent<AssetLoader>();
        if (_assetLoader != null) _assetLoader.Init();
        else Log.Warning("SceneBuilder: no content loader on its object; assets load by path from the open bundles only");
        Obj.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        var registration = PerHost.Get(GameObject.Host);
        if (registration != null && registration.Instance == this) registration.Instance = null;
    }

    public bool IsSceneLoading() => _loading;

    /// <summary>Starts a load unless one runs; its first step runs before this returns.</summary>
    public void LoadScene(string sceneName, JSONNode? configData)
    {
        if (_loading) return;
        _loading = true;
        loadingCoroutine = StartRoutine(LoadRoutine(sceneName, configData ?? new JSONObject()));
        if (loadingCoroutine.IsDone) ClearLoading();
    }

    private void ClearLoading()
    {
        _loading = false;
        loadingCoroutine = null;
    }

    private IEnumerator LoadRoutine(string sceneName, JSONNode record)
    {
        var manager = GameManager.instance;
        var sound = manager?.soundManager;
        SceneTransition? transition = null;
        var finished = false;
        try
        {
            // 0: at once, inside LoadScene
            var previous = currentConfigData;
            currentConfigData = null;
            var nextType = FZ_JSONHelper.GetNextSceneType(record);
            if (GameManager.CurrentSceneType == GameManager.SceneType.GAME_SCENE)
                Guard("detach the screenshot camera", () => manager?.ScreenShotCamera?.OnSceneUnload());
            Guard("place the back button", () => manager?.UpdateBackButtonPos());
            Guard("hide the banner", () => AdsHandler.Instance?.HideBannerAd());
            var toRoom = nextType == GameManager.SceneType.GAME_SCENE;
            if (!toRoom) Guard("stop the rate-us timer", () => PluginManager.Instance?.LovingTheGame?.StopTimer());

            if (record["showInterstitial"].AsBool)
            {
                InterstitialAdViewer? viewer = null;
                var started = false;
                Guard("show the interstitial", () => started = AdsHandler.Instance?.ShowInterstitialAd(out viewer, AdPlacements.Default) ?? false);
                if (started)
                {
                    Guard("show the fake loading panel", () => fakeLoadingPanel?.SetActive(true));
                    // an ad that never reports its close must not keep the loading cover up for good
                    var giveUpAt = Host.Time.UnscaledTimeSinceStartAsDouble + interstitialWaitLimit;
                    yield return new WaitWhile(() => Obj.IsAlive(viewer) && viewer.State == AdLoadState.Showing && Host.Time.UnscaledTimeSinceStartAsDouble < giveUpAt);
                    if (Obj.IsAlive(viewer) && viewer.State == AdLoadState.Showing)
                        Log.Warning($"SceneBuilder: the interstitial did not close within {interstitialWaitLimit:0} s; the load goes on");
                    Guard("reset the interstitial timer", () => manager?.ResetInterstitialAdTimer());
                }
                record.Remove("showInterstitial");
            }

            if (GameManager.CurrentSceneType != GameManager.SceneType.NONE)
            {
                Guard("stop the music", () => sceneDelegate.InteractiveSystem?.StopMusic());
                Guard("disable the effects", () => sound?.ToggleAudioSource(false));
            }
            if (nextType is GameManager.SceneType.SCENE_SELECTION or GameManager.SceneType.CHARACTERCREATOR)
                Guard("hide the screenshot button", () => manager?.ScreenShotCamera?.ToggleButtonVisibility(State.Hidden));

            Guard("create the loading screen", () => transition = CreateLoadingScreen());
            currGO = transition;
            if (transition != null) yield return transition.StartRoutine(transition.OnEnter());

            // 1: the location being left tears down (and saves)
            Guard("hide the fake loading panel", () => fakeLoadingPanel?.SetActive(false));
            var leaving = Host.Scenes.ActiveScene;
            yield return StartRoutine(sceneDelegate.OnSceneUnload());

            // 2: mode timing ends when leaving a town for a creator or the town chooser
            var previousType = FZ_JSONHelper.GetNextSceneType(previous);
            if (previous != null && previousType is GameManager.SceneType.SCENE_SELECTION or GameManager.SceneType.GAME_SCENE
                && (nextType is GameManager.SceneType.OBJECTCREATOR or GameManager.SceneType.CHARACTERCREATOR
                    || FZ_JSONHelper.GetSceneIDName(record) == "TownHandler"))
                Guard("send the mode time", () => manager?.SendModeTimeAnalytics());

            // 3: the next scene beside the old one
            var load = Host.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
            yield return load;
            var next = Host.Scenes.GetSceneByName(sceneName);
            if (next == null)
            {
                Log.Error($"SceneBuilder: scene \"{sceneName}\" did not load ({load.Error}); staying in {leaving.Name}");
            }
            else
            {
                // 4: the old scene goes
                if (leaving.IsLoaded && !leaving.IsPersistent && leaving != next)
                    yield return Host.Scenes.UnloadSceneAsync(leaving);

                // 5: the new location is found and set up with the record
                Guard("activate the new scene", () =>
                {
                    Host.Scenes.SetActiveScene(next);
                    sceneDelegate.InteractiveSystem = FetchObjectFromScene<InteractiveSystem>(next);
                });
                yield return StartRoutine(sceneDelegate.OnSceneLoaded(record));
            }

            // 6: mode timing starts when entering a town from the town chooser or from a creator
            if (previous != null)
            {
                var restart = (nextType is GameManager.SceneType.SCENE_SELECTION or GameManager.SceneType.GAME_SCENE
                               && FZ_JSONHelper.GetSceneIDName(previous) == "TownHandler")
                              || previousType is GameManager.SceneType.OBJECTCREATOR or GameManager.SceneType.CHARACTERCREATOR;
                if (restart) Guard("restart the mode time", () => manager?.ReStartModeTime(GameManager.SceneType.SCENE_SELECTION));
            }
            ClearLoading();
            if (Obj.IsAlive(transition)) yield return transition.StartRoutine(transition.OnExit());

            // 7: the cover goes; banner, music, effects and screenshot camera come back
            Guard("remove the loading screen", () =>
            {
                if (Obj.IsAlive(transition)) Obj.Destroy(transition.GameObject);
                if (currGO == transition) currGO = null;
            });
            Guard("show the banner", ShowBannerAd);
            var type = GameManager.CurrentSceneType;
            if (type != GameManager.SceneType.NONE)
            {
                Guard("start the music", () => sceneDelegate.InteractiveSystem?.PlayMusic());
                Guard("enable the effects", () => sound?.ToggleAudioSource(true));
            }
            if (type == GameManager.SceneType.GAME_SCENE)
            {
                Guard("place the screenshot button", () => manager?.ScreenShotCamera?.UpdateSSButtonPos());
                Guard("set up the screenshot camera", () =>
                {
                    var root = sceneDelegate.InteractiveSystem;
                    if (root != null) manager?.ScreenShotCamera?.SetUpScreenShotCamera(root);
                });
            }
            yield return ReleaseUnusedAssets();
            if (toRoom) Guard("count towards the rate-us question", () => PluginManager.Instance?.LovingTheGame?.TryShowDialog());

            // 8: the load is over
            Guard("collect garbage", () => GC.Collect());
            currentConfigData = record;
            finished = true;
            RaiseLoaded(sceneName);
        }
        finally
        {
            // Reached also when the routine dies or is stopped: never leave a load running or the cover up.
            if (_loading) ClearLoading();
            if (!finished)
            {
                if (!Host.IsQuitting) Log.Error($"SceneBuilder: the load of {sceneName} ended early; the loading screen is removed");
                if (Obj.IsAlive(transition)) Obj.Destroy(transition.GameObject);
                if (currGO == transition) currGO = null;
            }
        }
    }

    private SceneTransition? CreateLoadingScreen()
    {
        if (LoadingScreenPrefab == null)
        {
            Log.Warning("SceneBuilder: no loading screen template; scenes change uncovered");
            return null;
        }
        var copy = Obj.Instantiate(LoadingScreenPrefab, Vector3Zero, System.Numerics.Quaternion.Identity);
        var transition = copy.GetComponent<SceneTransition>();
        if (transition == null)
        {
            Log.Error($"SceneBuilder: the loading screen '{LoadingScreenPrefab.Name}' has no SceneTransition");
            Obj.Destroy(copy);
        }
        return transition;
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    /// <summary>
    /// The asset release step. Nothing is released: the content library's release also destroys the
    /// templates that the persistent services hold (the loading screen, screens), and our assets are small.
    /// </summary>
    private IEnumerator ReleaseUnusedAssets()
    {
        yield break;
    }

    private void RaiseLoaded(string sceneName)
    {
        var handlers = OnNextSceneLoaded;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)handler)(sceneName);
            }
            catch (Exception e)
            {
                Log.Error($"SceneBuilder: an OnNextSceneLoaded listener failed for {sceneName}", e);
            }
        }
    }

    private static void Guard(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"SceneBuilder: the step \"{step}\" failed; the load goes on", e);
        }
    }

    /// <summary>Shows the banner where the scene kind allows it.</summary>
    public void ShowBannerAd()
    {
        var ads = AdsHandler.Instance;
        switch (GameManager.CurrentSceneType)
        {
            case GameManager.SceneType.CHARACTERCREATOR:
            case GameManager.SceneType.OBJECTCREATOR:
                ads?.ShowBannerAd();
                break;
            case GameManager.SceneType.GAME_SCENE:
                if (IsPaletteShowing()) break;
                GameManager.instance?.ToggleAdaptivePanel(true);
                ads?.ShowBannerAd();
                break;
            case GameManager.SceneType.SCENE_SELECTION:
                GameManager.instance?.ToggleAdaptivePanel(false);
                ads?.ShowBannerAd();
                break;
        }
    }

    /// <summary>Whether the shown location's character palette or build palette is open (<c>Visible</c>).</summary>
    public bool IsPaletteShowing()
    {
        if (Obj.IsAlive(characterPalette) && characterPalette.IsShowing == State.Visible) return true;
        return sceneDelegate.InteractiveSystem?.creator.Palette is { IsShowing: State.Visible };
    }

    public void AdaptiveBannerToggle()
    {
    }

    /// <summary>The first T on the top-level objects of the scene (each object itself, not its children), in order.</summary>
    public static T? FetchObjectFromScene<T>(Scene? scene) where T : class
    {
        if (scene == null || !scene.IsLoaded) return null;
        foreach (var root in scene.RootObjects)
        {
            var found = root.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }
}
