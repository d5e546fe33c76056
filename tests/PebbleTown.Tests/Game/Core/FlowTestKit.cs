/*
 * Builds a small game on a host of its own and records what it does, so that tests can check the
 * order of scene loads, ad calls and screenshot steps. FlowWorld wires up the services, registers
 * the scenes and loads the start scene. The recording classes take the place of the ads, location
 * roots, screenshot camera and loading screen, and write their lines into one journal per host. Ad
 * loads and consent answers are posted to the game thread queue and animations are counted in
 * frames, so a test has to step the world before they finish.
 */
using System.Collections;
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Services;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Core;

/// <summary>What the fakes of one host saw, in order.</summary>
public static class FlowJournal
{
    /// <summary>
    /// A private object equals only itself, so no other service kept on the host can share this
    /// key.
    /// </summary>
    private static readonly object LinesKey = new();

    /// <summary>
    /// The list is made on first use and kept with the host, so two worlds do not mix their lines.
    /// Callers get the list itself, which goes on growing as the game runs.
    /// </summary>
    public static List<string> For(GameHost host) => HostServices.GetOrAdd(host, LinesKey, static _ => new List<string>());

    /// <summary>
    /// Without a host there is no journal to write to, and the line is dropped.
    /// </summary>
    public static void Add(GameHost? host, string line)
    {
        if (host != null) For(host).Add(line);
    }
}

/// <summary>
/// An advertising service that writes what it is asked and can be scripted: the consent answer, a
/// form or none (and what its load and dismissal give), load failures, and interstitials that stay
/// open until told to close.
/// </summary>
public sealed class RecordingAdvertising(GameHost host, GameThreadQueue queue) : IAdvertising
{
    public ConsentStatus ConsentStatus { get; set; } = ConsentStatus.Unknown;
    /// <summary>
    /// Read when the posted answer runs, not when the request is made, so a test may still change
    /// it in between.
    /// </summary>
    public ConsentStatus ConsentAnswer { get; set; } = ConsentStatus.NotRequired;

    /// <summary>False: the consent information never arrives.</summary>
    public bool AnswersConsent { get; set; } = true;

    /// <summary>The error the consent update gives, or null.</summary>
    public string? ConsentError { get; set; }

    /// <summary>
    /// Changed by the test alone; showing the form does not clear it.
    /// </summary>
    public bool IsConsentFormAvailable { get; set; }

    /// <summary>The error the form load gives, or null.</summary>
    public string? FormLoadError { get; set; }

    /// <summary>The status the consent becomes once the form is loaded (null: unchanged).</summary>
    public ConsentStatus? StatusAfterFormLoad { get; set; }

    /// <summary>What the form's dismissal gives: its error, and whether ads may then be requested.</summary>
    public string? FormError { get; set; }
    public bool FormAllowsAds { get; set; } = true;

    /// <summary>
    /// Both counts go up at the call itself, before the answer is posted.
    /// </summary>
    public int ConsentFormsShown { get; private set; }
    public int StartUps { get; private set; }

    /// <summary>
    /// FormAllowsAds matters only after consent was obtained: Obtained with FormAllowsAds false
    /// gives false, NotRequired gives true either way, and Unknown gives false.
    /// </summary>
    public bool CanRequestAds => ConsentStatus is ConsentStatus.NotRequired || (ConsentStatus == ConsentStatus.Obtained && FormAllowsAds);
    public bool ChildDirected { get; set; }
    public bool BannerAdaptive { get; set; }
    public bool ServedLocally { get; set; }
    public bool PrivacyOptionsRequired { get; set; }
    public bool HasBanner { get; private set; }
    public bool IsBannerLoaded { get; private set; }
    public bool IsBannerVisible { get; private set; }
    /// <summary>
    /// A banner that is shown but not yet loaded still has height 0, so a layout that depends on it
    /// changes only once the load is answered.
    /// </summary>
    public int BannerHeightPixels => IsBannerLoaded ? (BannerAdaptive ? 90 : 50) : 0;
    public bool IsInterstitialLoaded { get; private set; }
    public bool IsInterstitialShowing { get; private set; }

    /// <summary>How many of the next loads fail.</summary>
    public int InterstitialFailures { get; set; }
    public int BannerFailures { get; set; }

    /// <summary>Times of the interstitial and banner loads, in host seconds.</summary>
    public List<double> InterstitialLoads { get; } = new();
    /// <summary>
    /// Failed loads are listed too, so the gaps between entries give the retry delays.
    /// </summary>
    public List<double> BannerLoads { get; } = new();

    /// <summary>
    /// Raised by showing and hiding only; creating, loading and destroying a banner change its
    /// state without an event.
    /// </summary>
    public event Action? BannerChanged;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action<string>? InterstitialFailedToOpen;

    public void RequestConsentInfo(Action<string?> completed)
    {
        if (!AnswersConsent) return;
        queue.Post(() =>
        {
            // After an error the status stays as it was. It is set before the callback, so the
            // callback already sees the new value.
            if (ConsentError == null) ConsentStatus = ConsentAnswer;
            completed(ConsentError);
        });
    }

    public void LoadConsentForm(Action<string?> loaded) => queue.Post(() =>
    {
        // The status and the load error are independent: a test can have the form fail to load and
        // the status change all the same.
        if (StatusAfterFormLoad is { } status) ConsentStatus = status;
        loaded(FormLoadError);
    });

    public void ShowConsentForm(Action<string?> dismissed)
    {
        ConsentFormsShown++;
        queue.Post(() =>
        {
            // A form dismissed with an error leaves the status alone, and with it the answer of
            // CanRequestAds.
            if (FormError == null) ConsentStatus = ConsentStatus.Obtained;
            dismissed(FormError);
        });
    }

    public void ShowPrivacyOptionsForm(Action<string?> dismissed)
    {
        FlowJournal.Add(host, "privacy options");
        queue.Post(() => dismissed(null));
    }

    public void Initialize(Action<IReadOnlyDictionary<string, int>> completed)
    {
        StartUps++;
        queue.Post(() => completed(new Dictionary<string, int> { ["Recording"] = 1 }));
    }

    public void OpenInspector(Action<string?> closed) => queue.Post(() => closed("no inspector here"));

    /// <summary>
    /// Starts again from an unloaded, hidden banner, so the game has to load and show it anew after
    /// a change of size.
    /// </summary>
    public void CreateBanner(BannerSize size)
    {
        HasBanner = true;
        IsBannerLoaded = false;
        IsBannerVisible = false;
        BannerAdaptive = size == BannerSize.AnchoredAdaptive;
    }

    public void LoadBanner(Action<string?> completed)
    {
        BannerLoads.Add(host.Time.UnscaledTimeSinceStartAsDouble);
        queue.Post(() =>
        {
            // Counted down as each answer runs: with BannerFailures at 2, two loads report "no
            // fill" and the third succeeds.
            if (BannerFailures > 0)
            {
                BannerFailures--;
                completed("no fill");
                return;
            }
            IsBannerLoaded = true;
            completed(null);
        });
    }

    public void DestroyBanner()
    {
        HasBanner = false;
        IsBannerLoaded = false;
        IsBannerVisible = false;
    }

    /// <summary>
    /// Does not ask whether the banner is loaded. The flag is set before the event, so a handler
    /// reads the new state.
    /// </summary>
    public void ShowBanner()
    {
        IsBannerVisible = true;
        FlowJournal.Add(host, "banner show");
        BannerChanged?.Invoke();
    }

    public void HideBanner()
    {
        IsBannerVisible = false;
        FlowJournal.Add(host, "banner hide");
        BannerChanged?.Invoke();
    }

    public void LoadInterstitial(Action<string?>? completed = null)
    {
        InterstitialLoads.Add(host.Time.UnscaledTimeSinceStartAsDouble);
        queue.Post(() =>
        {
            if (InterstitialFailures > 0)
            {
                InterstitialFailures--;
                completed?.Invoke("no fill");
                return;
            }
            // Consent is checked when the answer runs. Without it the load ends with nothing
            // loaded and "no consent", which uses up none of the scripted failures.
            IsInterstitialLoaded = CanRequestAds;
            completed?.Invoke(CanRequestAds ? null : "no consent");
        });
    }

    /// <summary>
    /// With nothing loaded it returns false and leaves no line and no event. A shown ad is used up
    /// before InterstitialOpened is raised, so the next one needs a new load.
    /// </summary>
    public bool ShowInterstitial()
    {
        if (!IsInterstitialLoaded) return false;
        IsInterstitialLoaded = false;
        IsInterstitialShowing = true;
        FlowJournal.Add(host, "interstitial open");
        InterstitialOpened?.Invoke();
        return true;
    }

    public void CloseInterstitial()
    {
        // A second close does nothing, so one showing raises InterstitialClosed at most once.
        if (!IsInterstitialShowing) return;
        IsInterstitialShowing = false;
        FlowJournal.Add(host, "interstitial closed");
        InterstitialClosed?.Invoke();
    }

    /// <summary>The shown ad could not open after all.</summary>
    public void FailToOpen()
    {
        // Ends the showing without a "closed" line or InterstitialClosed. The "interstitial open"
        // line and InterstitialOpened have already gone out by then.
        if (!IsInterstitialShowing) return;
        IsInterstitialShowing = false;
        InterstitialFailedToOpen?.Invoke("could not open");
    }
}

/// <summary>A location root that writes its calls; it can be told to fail its tear-down.</summary>
public sealed class RecordingRoot : InteractiveSystem
{
    public bool throwOnUnload;

    public override IEnumerator OnSceneLoaded(JSONNode configData)
    {
        // Written when the coroutine first runs, ahead of the base class's own set-up.
        FlowJournal.Add(Host, $"{GameObject.Scene?.Name} set up");
        yield return base.OnSceneLoaded(configData);
    }

    public override IEnumerator OnSceneUnload()
    {
        // A missing game manager or sound manager gives null here, which the journal shows as
        // "off".
        var effects = GameManager.instance?.soundManager?.effectsEnabled;
        FlowJournal.Add(Host, $"{GameObject.Scene?.Name} tear down (effects {(effects == true ? "on" : "off")})");
        // In an iterator this is thrown at the first MoveNext, not at the call to OnSceneUnload,
        // and the tear-down line is already in the journal.
        if (throwOnUnload) throw new IOException("disk full");
        yield return null;
    }

    /// <summary>
    /// Neither music method calls the base class, so the journal line is their whole effect.
    /// </summary>
    public override void StopMusic() => FlowJournal.Add(Host, $"{GameObject.Scene?.Name} music stop");

    public override void PlayMusic() => FlowJournal.Add(Host, $"{GameObject.Scene?.Name} music play");
}

/// <summary>
/// Its overrides write a line in place of the base behaviour. The detach line is written before
/// throwOnDetach takes effect, so a failed attempt shows in the journal too.
/// </summary>
public sealed class RecordingScreenShotCamera : ScreenShotCamera
{
    public bool throwOnDetach;

    public override void OnSceneUnload()
    {
        FlowJournal.Add(Host, "screenshot detach");
        if (throwOnDetach) throw new InvalidOperationException("camera gone");
    }

    public override void ToggleButtonVisibility(State newState) => FlowJournal.Add(Host, $"screenshot button {newState}");

    public override void UpdateSSButtonPos() => FlowJournal.Add(Host, "screenshot button placed");

    public override void SetUpScreenShotCamera(InteractiveSystem root) => FlowJournal.Add(Host, $"screenshot camera on {root.GameObject.Scene?.Name}");
}

/// <summary>A loading screen whose animations end a few frames after their trigger, or never.</summary>
public sealed class RecordingTransition : SceneTransition
{
    public int framesPerAnimation = 3;
    public bool silent;

    /// <summary>
    /// Updates left until each animation ends; -1 means that none is running.
    /// </summary>
    private int _enterIn = -1, _exitIn = -1;

    /// <summary>
    /// In seconds, to agree with the countdown: 3 frames are 0.05 s.
    /// </summary>
    protected override float AnimationLength => framesPerAnimation / 60f;

    /// <summary>
    /// Returns true even when silent, so the caller believes the animation has started and gets no
    /// finish call.
    /// </summary>
    protected override bool Trigger(string trigger)
    {
        FlowJournal.Add(Host, trigger == EnterTrigger ? "cover in" : "cover out");
        if (!silent)
        {
            if (trigger == EnterTrigger) _enterIn = framesPerAnimation;
            else _exitIn = framesPerAnimation;
        }
        return true;
    }

    protected override void Update()
    {
        // The old value is compared and then lowered. Starting at 3, four updates see 3, 2, 1 and
        // 0; the fourth calls OnEnterFinish and leaves -1, so it fires once.
        if (_enterIn >= 0 && _enterIn-- == 0) OnEnterFinish();
        if (_exitIn >= 0 && _exitIn-- == 0) OnExitFinish();
    }
}

/// <summary>
/// A small game: a start-up scene with the game manager, scene builder and ads handler, and scenes
/// "Home", "Town", "Room" (each with a recording location root) and "Plain" (none). Time is the
/// fixed 60 frames a second, the monotonic clock moves with the frames.
/// </summary>
public sealed class FlowWorld : IDisposable
{
    public const double Frame = 1 / 60.0;

    private readonly TempFolder _temp = new();

    /// <summary>
    /// The order matters: the services are installed before the start scene loads, so that its
    /// components can find them. onManager runs while that scene is being built, once the game
    /// manager has its parts but before the scene builder exists. beforeLoad runs just before the
    /// load, when Manager and Builder cannot be used yet. With withAds false the game gets no
    /// advertising service, though Ads still exists.
    /// </summary>
    public FlowWorld(string startScene = "Start", bool withAds = true, Action<GameObject>? onManager = null, bool withContent = false,
        Action<FlowWorld>? beforeLoad = null, bool withAdsHandler = true, Func<GameThreadQueue, IRemoteConfig>? remote = null)
    {
        // Moves only in Step, so waits measured on this clock do not depend on how fast the test
        // runs.
        Clock = new SettableMonotonicClock();
        Host = new GameHost(new GameHostOptions { Seed = 5, MonotonicClock = Clock });
        Audio = new RecordingAudioBackend();
        AudioSystem.Install(Host, Audio);
        ContentLibrary? content = null;
        if (withContent)
        {
            content = new ContentLibrary();
            foreach (var bundle in new[] { GameStart.StartupBundle, "core", "base" }) content.OpenBundle(bundle);
        }
        Queue = new GameThreadQueue();
        Ads = new RecordingAdvertising(Host, Queue);
        Analytics = new RecordingAnalytics();
        Data = new DataFolder(_temp["data"]);
        Settings = new StoredSettings(Data);
        // The reachability provider reads Online at each query, so a test can cut the network in
        // the middle of a run.
        Context = new GameContext
        {
            Host = Host,
            Data = Data,
            Settings = Settings,
            Advertising = withAds ? Ads : null,
            Analytics = Analytics,
            RemoteConfig = remote?.Invoke(Queue) ?? new LocalRemoteConfig(Queue),
            Device = new PebbleTown.Platform.Device.DeviceInfo("Pebble Town", "1.0")
            {
                ReachabilityProvider = () => Online ? PebbleTown.Platform.Device.NetworkReachability.ReachableViaLocalAreaNetwork : PebbleTown.Platform.Device.NetworkReachability.NotReachable,
            },
            Dialogs = Dialogs,
            Content = content,
            GameThread = Queue,
        };
        GameStart.Install(Context);

        var loading = GameObject.CreateTemplate("Loading");
        Transition = loading.AddComponent<RecordingTransition>();

        // Registered under index 0, which the load below uses, so the start scene may have any
        // name.
        Host.Scenes.Register(startScene, 0, _ =>
        {
            var manager = new GameObject("GameManager");
            var gm = manager.AddComponent<GameManager>();
            gm.soundManager = manager.AddComponent<SoundManager>();
            gm.soundManager.audioPlayer = manager.AddComponent<AudioSource>();
            gm.screenShotCamera = manager.AddComponent<RecordingScreenShotCamera>();
            gm.pluginManager = new PluginManager { analyticsManager = new AnalyticsManager() };
            onManager?.Invoke(manager);
            var builder = new GameObject("SceneBuilder").AddComponent<SceneBuilder>();
            builder.LoadingScreenPrefab = loading;
            builder.fakeLoadingPanel = new GameObject("FakeLoading");
            builder.fakeLoadingPanel.SetActive(false);
            builder.fakeLoadingPanel.Transform.SetParent(builder.Transform);
            if (withAdsHandler) new GameObject("Ads").AddComponent<AdsHandler>();
        });
        foreach (var name in new[] { "Home", "Town", "Room" })
        {
            // Each pass of the loop has its own name variable, so a scene built later still gets
            // the right one.
            Host.Scenes.Register(name, _ =>
            {
                // The decor is created before the root, so code has to look for the
                // InteractiveSystem and cannot just take the first root object.
                new GameObject(name + "Decor");
                new GameObject(name + "Root").AddComponent<RecordingRoot>();
            });
        }
        Host.Scenes.Register("Plain", _ => new GameObject("PlainDecor"));

        beforeLoad?.Invoke(this);
        Host.Scenes.LoadScene(0);
        Step(2);
    }

    public GameHost Host { get; }
    public SettableMonotonicClock Clock { get; }
    public GameThreadQueue Queue { get; }
    public RecordingAdvertising Ads { get; }

    /// <summary>Whether the device reports a network.</summary>
    public bool Online { get; set; } = true;
    public RecordingAudioBackend Audio { get; }
    public RecordingAnalytics Analytics { get; }
    public ScriptedDialogs Dialogs { get; } = new();
    public DataFolder Data { get; }
    public StoredSettings Settings { get; }
    public GameContext Context { get; }
    /// <summary>
    /// The component on the template handed to the scene builder; set framesPerAnimation or silent
    /// here before starting a load.
    /// </summary>
    public RecordingTransition Transition { get; }

    public GameManager Manager => GameManager.instance!;
    public SceneBuilder Builder => SceneBuilder.Instance!;
    public List<string> Journal => FlowJournal.For(Host);

    /// <summary>
    /// A new array at each read, so an earlier one can be compared with a later one, unlike
    /// Journal, which is the live list.
    /// </summary>
    public string[] History => Manager.historyS.Names.ToArray();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves first, so code running in the frame reads a time that already
            // includes it.
            Clock.Advance(TimeSpan.FromSeconds(Frame));
            Host.Step(Frame);
        }
    }

    /// <summary>Steps until the ad viewers hold their first interstitial and banner (the first interstitial loads 2 s after start-up).</summary>
    public void LetAdsLoad()
    {
        // Gives up after 600 frames, which is 10 s, without an error. A world without ads or
        // without the ads handler runs through all of them.
        for (var i = 0; i < 600 && !(Ads.IsInterstitialLoaded && Ads.IsBannerLoaded); i++) Step();
        Step();
    }

    /// <summary>Steps until no load runs and no loading screen is left (at most 10 s of frames).</summary>
    public void Settle()
    {
        // Looks before it steps, so an idle world gets just the one frame below. A load that hangs
        // ends the loop quietly at the limit, leaving the test to check the state.
        for (var i = 0; i < 600 && (Builder.IsSceneLoading() || Builder.currGO != null || Host.Scenes.IsBusy); i++) Step();
        Step();
    }

    /// <summary>Opens a scene through the game manager and waits until its load is over.</summary>
    public void Open(string scene, GameManager.SceneType type = GameManager.SceneType.NONE, string? sceneId = null)
    {
        // Settle waits only if the load is already marked as running when LoadScene returns.
        GameManager.LoadScene(scene, Record(type, sceneId));
        Settle();
    }

    /// <summary>
    /// NONE and null leave their keys out, so a plain Open passes an empty record and not null.
    /// </summary>
    public static JSONObject Record(GameManager.SceneType type, string? sceneId = null)
    {
        var record = new JSONObject();
        if (type != GameManager.SceneType.NONE) FZ_JSONHelper.SetNextSceneType(record, type);
        if (sceneId != null) FZ_JSONHelper.SetSceneIDName(record, sceneId);
        return record;
    }

    public void Dispose()
    {
        // The host quits while the data folder still exists, so anything written on quitting has
        // somewhere to go.
        Host.Quit();
        _temp.Dispose();
    }
}
