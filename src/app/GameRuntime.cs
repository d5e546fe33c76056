using PebbleTown;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Input.Scripting;
using PebbleTown.Platform.MonoGame;
using PebbleTown.Platform.MonoGame.Audio;
using PebbleTown.Platform.Storage;

namespace PebbleTown.App;

/// <summary>
/// The game as the window runs it: one host with every engine module, the data folder, the stored
/// settings and the content. Pausing and quitting save the settings, so nothing is lost when the
/// window closes.
/// </summary>
internal sealed class GameRuntime : IFrameDriver
{
    private readonly GameHost _host;
    private readonly StoredSettings _settings;
    private readonly EngineSetup.Modules _modules;
    private bool _quit;

    private GameRuntime(GameHost host, StoredSettings settings, EngineSetup.Modules modules)
    {
        _host = host;
        _settings = settings;
        _modules = modules;
    }

    public static GameRuntime Start(AppOptions options, IInputSource input, DesktopWindow window)
    {
        var host = new GameHost(new GameHostOptions { Seed = options.Seed });
        var folder = DataFolder.Resolve(options.DataDirectory);
        folder.EnsureExists();
        folder.Storage.RemoveLeftoverTemporaryFiles();
        var settings = new StoredSettings(folder);

        var modules = EngineSetup.Install(host, input, window.Backend, MonoGameAudioBackend.CreateOrSilent());

        var dialogs = new DialogQueue();
        GameStart.Boot(new GameContext
        {
            Host = host,
            Data = folder,
            Settings = settings,
            Content = new ContentLibrary(),
            Device = new DeviceInfo("Pebble Town", ProductVersion, options.Language),
            // House ads are ours and can be switched off with the stored setting "HouseAds_Enabled" = 0.
            Advertising = new HouseAds(dialogs, modules.GameThread, new HouseAdsSettings { Enabled = settings.GetInt("HouseAds_Enabled", 1) != 0 }),
            Analytics = new JsonLinesAnalytics(folder.Root),
            RemoteConfig = new LocalRemoteConfig(modules.GameThread, Path.Combine(folder.Root, "remote_config.json")),
            Dialogs = dialogs,
            Urls = new UrlOpener(),
            Photos = new PhotoGallery(PhotoGallery.ResolvePicturesFolder(options.PicturesDirectory)),
            Audio = modules.Audio,
            Events = modules.Events,
        }, options.Scene);
        return new GameRuntime(host, settings, modules);
    }

    private static string ProductVersion =>
        typeof(GameRuntime).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public bool QuitRequested => _host.QuitRequested;

    public void Step(double dt) => _host.Step(dt);

    public bool WantsFrameAtOnce => _host.WantsFrameAtOnce;

    public void StepWithoutDrawing() => _host.StepWithoutDrawing();

    public Platform.Rendering.RenderFrame BuildFrame() => _host.BuildFrame();

    public void Pause(bool paused)
    {
        Log.Info(paused ? "game: paused" : "game: resumed");
        _host.Pause(paused);
        if (paused) _settings.Save();
    }

    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        Log.Info("game: quit");
        _host.Quit();
        _settings.Save();
        _modules.Audio.Dispose();
    }
}
