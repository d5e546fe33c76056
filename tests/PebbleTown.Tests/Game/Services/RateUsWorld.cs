/*
 * Builds a complete game launch for the rate-us tests and gives them short ways to drive and read
 * it. The constructor hands FlowWorld two callbacks: one hangs a canvas and the shipped screen
 * manager on the game manager, the other swaps in the recorder, the fake transport and the fixed
 * device, then runs the caller's settings. Tests then move between scenes with OpenRoom and
 * OpenMap, advance frames, and read the game's static instances through Timer, Asked and GateOpen.
 */
using PebbleTown.Core;
using PebbleTown.Core.Startup;
using PebbleTown.Core.Store;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.UI;
using PebbleTown.Services;
using PebbleTown.Tests.Game.Core;

namespace PebbleTown.Tests.Game.Services;

/// <summary>
/// The flow world with the shipped content and screen registry on a canvas, links going to a
/// recorder, posts to a fake transport, and a machine whose details are fixed. Settings given to the
/// constructor are stored before the game starts (the rate-us timer reads its developer setting then).
/// </summary>
public sealed class RateUsWorld : IDisposable
{
    public const string StorePage = "https://store.example.org/pebble-town";
    public const string FeedbackHost = "https://feedback.example.org";

    public RateUsWorld(Action<RateUsWorld>? settings = null)
    {
        World = new FlowWorld(withContent: true, onManager: manager =>
        {
            var ui = new GameObject("UI");
            ui.Transform.SetParent(manager.Transform);
            Canvas = ui.AddComponent<Canvas>();
            var gm = manager.GetComponent<GameManager>()!;
            gm.screenManager = GameContent.LoadByPath<ScreenManager>(manager.Host!, "data/screen_manager.json");
            gm.screenManager!.Init(Canvas);
        }, beforeLoad: world =>
        {
            Web = new WebRequests(Http, world.Queue);
            (world.Context with
            {
                Urls = new UrlOpener(uri => Opened.Add(uri.AbsoluteUri)),
                Web = Web,
                Device = Device,
            }).Install();
            // The callback runs while FlowWorld is still being constructed, when World is not yet
            // assigned. Keeping the instance here first lets the caller's settings action reach
            // Settings.
            _world = world;
            settings?.Invoke(this);
        });
    }

    private FlowWorld? _world;

    public FlowWorld World { get; }
    public Canvas? Canvas { get; private set; }
    public FakeHttpTransport Http { get; } = new();
    public WebRequests? Web { get; private set; }
    public List<string> Opened { get; } = new();

    public DeviceInfo Device { get; } = new("Pebble Town", "2.4")
    {
        DeviceModel = "Desktop",
        DeviceType = DeviceType.Desktop,
        OperatingSystem = "TestOS 7",
        SystemMemoryMB = 8192,
        ProcessorType = "Test CPU",
        GraphicsDeviceName = "Test GPU",
        GraphicsMemoryMB = 2048,
        ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork,
    };

    public PebbleTown.Platform.Storage.StoredSettings Settings => (_world ?? World).Settings;

    /// <summary>
    /// Null once the plug-in has dropped its timer, which tests read as the prompt being finished
    /// for this launch.
    /// </summary>
    public LovingTheGame? Timer => PluginManager.Instance?.LovingTheGame;

    public bool Asked => GameManager.instance?.isRateUsDialogPopped ?? false;

    public bool GateOpen => World.Host.Scenes.FindFirstObjectByType<ParentalGateAge>() != null;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>
    /// Time is simulated at 60 frames a second and rounded to whole frames, so 1.5 seconds are 90
    /// steps.
    /// </summary>
    public void Seconds(double seconds) => Step((int)Math.Round(seconds * 60));

    public void OpenRoom() => World.Open("Room", GameManager.SceneType.GAME_SCENE);

    public void OpenMap() => World.Open("Town", GameManager.SceneType.SCENE_SELECTION);

    /// <summary>Steps, giving the background transfers real time, until the condition holds (at most 10 s).</summary>
    public void StepUntil(Func<bool> condition)
    {
        // The limit is measured on the real clock, not in frames, because background transfers do
        // not follow simulated time. A condition that already holds returns without a step.
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the condition never held");
            Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The game shuts down first, so it is no longer running when its web requests are
        // disposed.
        World.Dispose();
        Web?.Dispose();
    }
}
