using System.Collections;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Services;
using PebbleTown.Tutorial;

namespace PebbleTown.Core.Startup;

/// <summary>
/// The one persistent game service: start-up settings, the scene history and every navigation
/// (<see cref="LoadScene"/>, <see cref="OnBack"/>), the back key and the sliding back button, the
/// interstitial timer of back navigation and play-mode timing. The first copy registers itself and
/// survives scene loads; a later copy removes its object.
/// </summary>
public partial class GameManager : Behaviour
{
    /// <summary>The kind of scene shown.</summary>
    public enum SceneType
    {
        NONE = 0,
        GAME_SCENE = 1,
        PRE_SCENE_SELECTION = 2,
        SCENE_SELECTION = 3,
        CHARACTERCREATOR = 4,
        OBJECTCREATOR = 5,
    }

    public const string GlobalVolumeKey = "Global_volume";
    public const string TutorialStateKey = "TutorialState";
    public const string SplashSceneName = "SplashScreenWithVideo";

    private sealed class Shared
    {
        public GameManager? instance;
        public SceneType CurrentSceneType = SceneType.NONE;
        public TimeSpan nextInterstitialTime;
        public double preMadeTime;
        public double buildTime;
    }

    private static readonly HostLocal<Shared> PerHost = new();

    // ---- set in the scene ----

    /// <summary>Seconds between interstitials on back navigation.</summary>
    public int interstitialInterval = 90;

    public SoundManager? soundManager;
    public PluginManager? pluginManager;
    public ScreenManager? screenManager;
    public ScreenShotCamera? screenShotCamera;
    public GameObject? inputBlocker;
    public GameObject? AdaptiveCanvas;

    /// <summary>What every game location shares; a location takes its tools' hover table from it.</summary>
    public GameSceneDataScriptable? gameSceneData;

    /// <summary>The tutorial's runner; the first game manager makes it while the tutorial is not done.</summary>
    public GameObject? tutorialSystemPrefab;

    // ---- run time ----

    [NonSerialized] public SceneStack historyS = new();
    [NonSerialized] public float BackButtonYaxis;
    [NonSerialized] public State isBackButtonShowing = State.Visible;
    [NonSerialized] public float visibility;
    [NonSerialized] public GameObject? AdaptivePanel;
    [NonSerialized] public SceneType _currentGameModeType = SceneType.NONE;

    /// <summary>When the timed mode started, on the host's monotonic clock.</summary>
    [NonSerialized] public TimeSpan _modeStartTime;

    [NonSerialized] public string Towntype = "";
    [NonSerialized] public bool isRateUsDialogPopped;
    [NonSerialized] public bool IsRemoteConfigInitialised;

    private TutorialSystem? _currentTutorialSystem;

    // ---- statics (one set per host) ----

    /// <summary>The registered game manager, or null.</summary>
    public static GameManager? instance
    {
        get
        {
            var registered = PerHost.Value?.instance;
            return Obj.IsAlive(registered) ? registered : null;
        }
    }

    /// <summary>
    /// The registered game manager. With none, one is made on a new object "GameManager"; it has no
    /// sound, screens or services (only the start-up scene gives those), which is logged.
    /// </summary>
    public static GameManager? Instance
    {
        get
        {
            var registered = instance;
            if (registered != null) return registered;
            if (GameHost.Current == null)
            {
                Log.Error("GameManager.Instance read with no running host");
                return null;
            }
            Log.Warning("GameManager: none registered; making a bare one (no sound manager, screens or services)");
            return new GameObject("GameManager").AddComponent<GameManager>();
        }
    }

    public static SceneType CurrentSceneType
    {
        get => PerHost.Value?.CurrentSceneType ?? SceneType.NONE;
        set
        {
            var shared = Mine();
            if (shared != null) shared.CurrentSceneType = value;
        }
    }

    /// <summary>The earliest moment (host monotonic time) at which back navigation asks for an interstitial.</summary>
    public static TimeSpan nextInterstitialTime
    {
        get => PerHost.Value?.nextInterstitialTime ?? TimeSpan.Zero;
        set
        {
            var shared = Mine();
            if (shared != null) shared.nextInterstitialTime = value;
        }
    }

    /// <summary>Minutes played in premade towns this run.</summary>
    public static double preMadeTime
    {
        get => PerHost.Value?.preMadeTime ?? 0;
        set
        {
            var shared = Mine();
            if (shared != null) shared.preMadeTime = value;
        }
    }

    /// <summary>Minutes played in the player's own towns this run.</summary>
    public static double buildTime
    {
        get => PerHost.Value?.buildTime ?? 0;
        set
        {
            var shared = Mine();
            if (shared != null) shared.buildTime = value;
        }
    }

    public static bool IsTutorialModeActive => instance?.IsTutorialActive ?? false;

    public TutorialSystem? CurrentTutorialSystem
    {
        get => Obj.IsAlive(_currentTutorialSystem) ? _currentTutorialSystem : null;
        set => _currentTutorialSystem = value;
    }

    /// <summary>True while the registered tutorial exists and runs.</summary>
    public bool IsTutorialActive => CurrentTutorialSystem?.isGameTutorialActive ?? false;

    public ScreenShotCamera? ScreenShotCamera => Obj.IsAlive(screenShotCamera) ? screenShotCamera : null;

    public int HistoryCount => historyS.Count;

    /// <summary>The stored "Global_volume": 0 mutes, 1 sound on (default 1).</summary>
    public int GlobalVolume
    {
        get => Settings?.GetInt(GlobalVolumeKey, 1) ?? 1;
        set
        {
            var settings = Settings;
            if (settings == null)
            {
                Log.Warning("GameManager: no stored settings; the volume is not kept");
                return;
            }
            settings.SetInt(GlobalVolumeKey, value);
            settings.Save();
        }
    }

    private Platform.Storage.StoredSettings? Settings => GameContext.For(GameObject.Host)?.Settings;

    private TimeSpan Now => Host.MonotonicClock.Elapsed;

    // ---- life cycle ----

    protected override void Awake()
    {
        Host.Time.TargetFrameRate = 60;
        Host.Time.SleepTimeout = 60;
        if (instance != null && instance != this)
        {
            Obj.Destroy(GameObject);
            return;
        }

        Mine()!.instance = this;
        Obj.DontDestroyOnLoad(GameObject);
        pluginManager?.Init(this, GetComponent<PluginResources>());
        MakeTutorialRunner();

        historyS = new SceneStack();
        var active = Host.Scenes.ActiveScene.Name;
        if (active != SplashSceneName) historyS.Push(active, null);
        TakeBackButton();
        ShowBackButton(historyS.Count > 1);
        BackButtonYaxis = BackButtonAnchoredY;
        GameAudio.SetMasterVolume(Host, GlobalVolume);
        screenManager?.Init(FindCanvas());
    }

    protected override void Start()
    {
        if (instance != this) return;
        StartRoutine(FirstFrame());
    }

    /// <summary>The stored "TutorialState": "Completed" once the child has been through the tutorial.</summary>
    public string TutorialState => Settings?.GetString(TutorialStateKey, "") ?? "";

    private void MakeTutorialRunner()
    {
        if (tutorialSystemPrefab == null || TutorialState == TutorialSystem.CompletedState) return;
        try
        {
            Obj.Instantiate(tutorialSystemPrefab);
        }
        catch (Exception e)
        {
            Log.Error("GameManager: the tutorial's runner could not be made; the game goes on without it", e);
        }
    }

    private IEnumerator FirstFrame()
    {
        ResetInterstitialAdTimer();
        _currentGameModeType = SceneType.NONE;
        CurrentSceneType = SceneType.NONE;
        TakeDefaultBackSprite();
        try
        {
            ScreenShotCamera?.Init();
        }
        catch (Exception e)
        {
            Log.Error("GameManager: the screenshot camera failed to start", e);
        }
        if (AdaptiveCanvas != null)
        {
            AdaptivePanel = Obj.Instantiate(AdaptiveCanvas, Transform);
            AdaptivePanel.SetActive(false);
        }
        yield break;
    }

    protected override void Update()
    {
        if (instance != this) return;
        if (CurrentSceneType == SceneType.SCENE_SELECTION) isBackButtonShowing = State.Visible;

        var loading = SceneBuilder.IsLoading;
        if (loading && ScreenManager.CurrentScreen != null)
        {
            try
            {
                ScreenManager.SetScreen(null);
            }
            catch (Exception e)
            {
                Log.Error("Exception", e);
            }
        }

        if (BackKeyPressed()) OnBack();

        var target = Math.Clamp((float)isBackButtonShowing, 0f, 1f);
        var f = Math.Clamp(8f * Host.Time.DeltaTime, 0f, 1f);
        visibility += (target - visibility) * f;
        BackButtonAnchoredX = visibility * 200f - 100f;

        screenManager?.UIUpdate();
        ScreenShotCamera?.UIUpdate();

        var showBack = !loading && (historyS.Count > 1 || ScreenManager.CurrentScreen != null);
        ShowBackButton(showBack);
    }

    protected override void OnApplicationQuit()
    {
        if (instance != this) return;
        new AnalyticsManager.Builder(EventName.TimePlayed).Add(ParameterName.TotalSessionTime, "PreMade " + TimeBucket(preMadeTime)).Send(Host);
        new AnalyticsManager.Builder(EventName.TimePlayed).Add(ParameterName.TotalSessionTime, "Custom " + TimeBucket(buildTime)).Send(Host);
    }

    protected override void OnDestroy()
    {
        var shared = PerHost.Get(GameObject.Host);
        if (shared != null && shared.instance == this) shared.instance = null;
    }

    // ---- navigation ----

    /// <summary>
    /// Opens a scene: ignored while a load runs; pushes the pair when the history is not empty and its
    /// top names another scene; then the scene builder runs the load.
    /// </summary>
    public static void LoadScene(string sceneName, JSONNode? configData)
    {
        if (SceneBuilder.IsLoading) return;
        var builder = SceneBuilder.Instance;
        if (builder == null)
        {
            Log.Error($"GameManager: cannot open {sceneName}: there is no scene builder");
            return;
        }
        var manager = Instance;
        if (manager == null) return;
        if (!manager.Host.Scenes.IsInBuild(sceneName))
        {
            Log.Error($"GameManager: scene \"{sceneName}\" is not part of the game; staying where we are");
            return;
        }
        configData ??= new JSONObject();
        if (FZ_JSONHelper.GetNextSceneType(configData) == SceneType.GAME_SCENE && !IsKnownRoomId(sceneName, FZ_JSONHelper.GetSceneIDName(configData)))
        {
            Log.Error($"GameManager: \"{FZ_JSONHelper.GetSceneIDName(configData)}\" is not a room of {sceneName}; staying where we are");
            return;
        }
        var history = manager.historyS;
        if (history.Count >= 1 && history.Peek().sceneName != sceneName) history.Push(sceneName, configData);
        builder.LoadScene(sceneName, configData);
        var type = FZ_JSONHelper.GetNextSceneType(configData);
        Log.Info("configData.GetNextSceneType() :: " + type);
        CurrentSceneType = type;
    }

    /// <summary>
    /// Whether a room's scene id names a room of the scene it opens, and so a file of the store: an
    /// optional slot ("premade_rooms/", "custom_rooms/"), then a name that starts with the scene's and
    /// leads nowhere else (no folder, no second slot). No id at all writes no file and passes.
    /// </summary>
    public static bool IsKnownRoomId(string sceneName, string? sceneId)
    {
        if (sceneId == null) return true;
        var rest = sceneId;
        foreach (var slot in new[] { TownType.PremadeTown, TownType.CustomTown })
        {
            if (!rest.StartsWith(slot, StringComparison.Ordinal)) continue;
            rest = rest[slot.Length..];
            break;
        }
        if (rest.Length == 0 || rest.IndexOfAny(['/', '\\', ':']) >= 0 || rest.Contains("..", StringComparison.Ordinal)) return false;
        return sceneName.Length > 0 && rest.StartsWith(sceneName, StringComparison.Ordinal);
    }

    /// <summary>The back action of the back key and the back button.</summary>
    public void OnBack()
    {
        // Decided: the back key during a load does nothing (it would pop an entry whose load is then ignored).
        if (SceneBuilder.IsLoading) return;
        if (ScreenManager.OnBack()) return;
        if (IsTutorialActive) return;
        var root = Host.Scenes.FindFirstObjectByType<InteractiveSystem>();
        if (root != null)
        {
            try
            {
                if (root.OnBackButton()) return;
            }
            catch (Exception e)
            {
                Log.Error("GameManager: the location's back action failed", e);
            }
        }
        if (historyS.Count <= 1) return;
        historyS.Pop();
        var (name, record) = historyS.Peek();
        if (record is not JSONObject) record = new JSONObject();
        record["showInterstitial"] = Now >= nextInterstitialTime;
        LoadScene(name, record);
    }

    /// <summary>Replaces the history with "DeziScreen", "TownHandler" and the level selection with its record on top.</summary>
    public void ChangeStack(string levelSelectScene, JSONNode? configData)
    {
        var stack = new SceneStack();
        stack.Push("DeziScreen", null);
        stack.Push("TownHandler", null);
        stack.Push(levelSelectScene, configData);
        historyS = stack;
    }

    /// <summary>Replaces the history with the names, the first at the bottom, none with a record.</summary>
    public void ChangeStack(string[] sceneNames)
    {
        var stack = new SceneStack();
        foreach (var name in sceneNames) stack.Push(name, null);
        historyS = stack;
    }

    public void ChangeStack(SceneStack newStack) => historyS = newStack ?? new SceneStack();

    // ---- interstitial timing ----

    public void ResetInterstitialAdTimer() => nextInterstitialTime = Now + TimeSpan.FromSeconds(InterstitialInterval);

    /// <summary>Seconds between interstitials: the developer setting "Interstitial_Interval" when stored and positive, else <see cref="interstitialInterval"/>.</summary>
    public int InterstitialInterval
    {
        get
        {
            var stored = Settings?.GetInt(InterstitialIntervalKey, interstitialInterval) ?? interstitialInterval;
            if (stored > 0) return stored;
            Log.Warning($"GameManager: \"{InterstitialIntervalKey}\" {stored} is not a number of seconds; using {interstitialInterval}");
            return interstitialInterval;
        }
    }

    public const string InterstitialIntervalKey = "Interstitial_Interval";

    /// <summary>Shows an interstitial when one is ready, waits until it closes, then runs action.</summary>
    public IEnumerator RequestInterstitialAd(Action? action)
    {
        var ads = AdsHandler.Instance;
        if (ads == null || !ads.ShowInterstitialAd(out var viewer, AdPlacements.Default)) yield break;
        ResetInterstitialAdTimer();
        yield return new WaitWhile(() => Obj.IsAlive(viewer) && viewer.State == AdLoadState.Showing);
        action?.Invoke();
    }

    // ---- mode timing ----

    public void ReStartModeTime(SceneType newGameModeType)
    {
        _modeStartTime = Now;
        _currentGameModeType = newGameModeType;
        Log.Info($"Starting timer for new mode {newGameModeType}");
    }

    public void SendModeTimeAnalytics()
    {
        if (_currentGameModeType != SceneType.NONE)
        {
            var minutes = (Now - _modeStartTime).TotalMinutes;
            new AnalyticsManager.Builder(EventName.GameModeTimePlayed).Add(GetCategoryName(minutes), _currentGameModeType.ToString()).Send(Host);
            Log.Info($"Sending time played for mode {_currentGameModeType}");
        }
        _currentGameModeType = SceneType.NONE;
    }

    /// <summary>The analytics bucket of a duration in minutes.</summary>
    public static string GetCategoryName(double time)
    {
        if (time > 0 && time < 3) return ParameterName.Category_01;
        if (time < 5 || double.IsNaN(time)) return ParameterName.Category_02;
        if (time < 10) return ParameterName.Category_03;
        if (time < 15) return ParameterName.Category_04;
        if (time < 20) return ParameterName.Category_05;
        if (time < 30) return ParameterName.Category_06;
        if (time < 40) return ParameterName.Category_07;
        if (time < 50) return ParameterName.Category_08;
        return ParameterName.Category_09;
    }

    /// <summary>The session-time bucket of the quit events.</summary>
    public static string TimeBucket(double minutes)
    {
        if (minutes < 10 || double.IsNaN(minutes)) return "< 10 minutes";
        if (minutes < 20) return "10 - 20 minutes";
        if (minutes < 30) return "20 - 30 minutes";
        if (minutes < 40) return "30 - 40 minutes";
        if (minutes < 50) return "40 - 50 minutes";
        return "more than 50 minutes";
    }

    // ---- dialogs ----

    public void UpdateConsent() => pluginManager?.UI?.showConsentDialog(null);

    /// <summary>Asks whether to leave the game; the first button quits.</summary>
    public void ShowExitDialog()
    {
        var ctx = GameContext.For(Host);
        var texts = pluginManager?.Localization;
        var title = ctx?.Device.ProductName ?? "Pebble Town";
        var message = texts?.GetText("exit_message", "Do you want to exit?") ?? "Do you want to exit?";
        var yes = texts?.GetText("yes", "Yes") ?? "Yes";
        var no = texts?.GetText("no", "No") ?? "No";
        var ui = pluginManager?.UI ?? (ctx != null ? new UIManager(ctx.Dialogs) : null);
        if (ui == null)
        {
            Log.Warning("GameManager: no dialog service; the exit question cannot be asked");
            return;
        }
        ui.showDialog(title, message, new[] { yes, no }, answer =>
        {
            if (answer == 0) Host.RequestQuit();
        });
    }

    private static Shared? Mine()
    {
        var host = GameHost.Current;
        if (host == null) return null;
        var shared = PerHost.Get(host);
        if (shared == null)
        {
            shared = new Shared();
            PerHost.Set(host, shared);
        }
        return shared;
    }
}
