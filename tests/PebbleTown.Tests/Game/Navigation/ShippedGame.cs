using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Navigation;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;
using PebbleTown.Services;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Navigation;

/// <summary>
/// The shipped game booted headless up to the home screen (the privacy notice already accepted and
/// the tutorial done),
/// with house ads on and no consent form; presses go in through a pointer of our own.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    private sealed class PointerSource : IInputSource
    {
        public readonly List<PointerEvent> Pending = new();

        public void Drain(List<PointerEvent> into)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }

        public bool TakeBackKey() => false;
    }

    public const string PremadeTown = "PebbleTown_SelectionScene";

    private readonly TempFolder _temp = new();
    private readonly PointerSource _input = new();

    public ShippedGame()
    {
        var data = new DataFolder(_temp["data"]);
        var settings = new StoredSettings(data);
        settings.SetString(ConsentDialog.CONSENT_AGREEMENT, "true");
        settings.SetString(GameManager.TutorialStateKey, "Completed");
        settings.Save();
        EventSystem.Install(Host, _input);
        AudioSystem.Install(Host, new RecordingAudioBackend());
        RenderSystem.Install(Host);
        var queue = new GameThreadQueue();
        var dialogs = new DialogQueue();
        Ads = new HouseAds(dialogs, queue);
        GameStart.Boot(new GameContext
        {
            Host = Host,
            Data = data,
            Settings = settings,
            Content = new ContentLibrary(),
            Dialogs = dialogs,
            GameThread = queue,
            Advertising = Ads,
            RemoteConfig = new LocalRemoteConfig(queue),
        });
        Settled("DeziScreen");
    }

    public GameHost Host { get; } = new(9);
    public HouseAds Ads { get; }
    public Log.LogCapture Log { get; } = PebbleTown.Platform.Diagnostics.Log.Capture();

    /// <summary>The location root of the room shown.</summary>
    public InteractiveSystem Root => SceneBuilder.Instance!.sceneDelegate.InteractiveSystem!;

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Host.Step(1 / 60.0);
    }

    /// <summary>Steps until the scene is shown and no load or loading screen is left, then a few frames more.</summary>
    public void Settled(string scene)
    {
        for (var i = 0; i < 1200; i++)
        {
            if (Host.Scenes.ActiveScene.Name == scene && !SceneBuilder.IsLoading && SceneBuilder.Instance!.currGO == null)
            {
                Step(3);
                return;
            }
            Host.Step(1 / 60.0);
        }
        Assert.Fail($"still in {Host.Scenes.ActiveScene.Name}, not {scene}");
    }

    /// <summary>Into the premade town, then into the room through the town's own building for it.</summary>
    public InteractiveSystem ThroughItsTown(string room)
    {
        var map = new JSONObject();
        FZ_JSONHelper.SetNextSceneType(map, GameManager.SceneType.SCENE_SELECTION);
        FZ_JSONHelper.SetSlotID(map, TownType.PremadeTown);
        var town = TownContentTests.Towns.Single(t => t.rooms.Contains(room)).scene;
        GameManager.LoadScene(town, map);
        Settled(town);
        var building = Host.Scenes.ActiveScene.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<SceneSelectionItem>(includeInactive: false))
            .Single(i => i.sceneName == room);
        Assert.True(building.OnTap(Vector2.Zero, 0));
        Settled(room);
        return Root;
    }

    /// <summary>A pointer event at a point of the virtual screen (y up).</summary>
    public void Press(PointerPhase phase, Vector2 at) => _input.Pending.Add(new PointerEvent(phase, at, Vector2.Zero, 0));

    public void Dispose()
    {
        Host.Quit();
        Log.Dispose();
        _temp.Dispose();
    }
}
