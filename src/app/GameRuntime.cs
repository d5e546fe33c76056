using PebbleTown;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Input.Scripting;
using PebbleTown.Platform.MonoGame;
using PebbleTown.Platform.MonoGame.Audio;
using PebbleTown.Platform.Network;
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
    private readonly WebRequests _web;
    private readonly SpriteCache _sprites;
    private bool _quit;
    private bool _signalSeen;
    private bool _stepped;

    private GameRuntime(GameHost host, StoredSettings settings, EngineSetup.Modules modules, WebRequests web, SpriteCache sprites)
    {
        _host = host;
        _settings = settings;
        _modules = modules;
        _web = web;
        _sprites = sprites;
    }

    /// <summary>
    /// The game's pictures: rasterised ahead on worker threads from the first moment (while the
    /// window opens and the logo plays), and read back from the disk cache on later starts.
    /// </summary>
    public static SpriteCache StartSprites(AppOptions options)
    {
        var cacheFolder = options.CacheDirectory ?? RasterCache.DefaultFolder();
        if (cacheFolder == null) Log.Warning("no cache folder can be found (no $XDG_CACHE_HOME, no home folder); art is rasterised at every start");
        var sprites = new SpriteCache(ContentLibrary.DefaultRoot, cacheFolder == null ? null : new RasterCache(cacheFolder));
        int ahead = sprites.PrefetchAll();
        Log.Info($"sprites: {ahead} pictures rasterised ahead{(cacheFolder == null ? "" : $", cache {cacheFolder}")}");
        return sprites;
    }

    public static GameRuntime Start(AppOptions options, IInputSource input, DesktopWindow window, SpriteCache sprites)
    {
        var host = new GameHost(new GameHostOptions { Seed = options.Seed });
        var folder = OpenDataFolder(options);
        var settings = new StoredSettings(folder);

        var modules = EngineSetup.Install(host, input, window.Backend, MonoGameAudioBackend.CreateOrSilent());

        var dialogs = new DialogQueue();
        var crashReporter = new LogCrashReporter();
        crashReporter.AttachToProcess();
        var web = new WebRequests(new HttpClientTransport("PebbleTown/" + ProductVersion), modules.GameThread);
        GameStart.Boot(new GameContext
        {
            Host = host,
            Data = folder,
            Settings = settings,
            Content = new ContentLibrary(sprites: sprites),
            Device = new DeviceInfo("Pebble Town", ProductVersion, options.Language),
            // House ads are ours and can be switched off with the stored setting "HouseAds_Enabled" = 0.
            Advertising = new HouseAds(dialogs, modules.GameThread, new HouseAdsSettings { Enabled = settings.GetInt("HouseAds_Enabled", 1) != 0 }),
            Analytics = new JsonLinesAnalytics(folder.Root),
            RemoteConfig = new LocalRemoteConfig(modules.GameThread, Path.Combine(folder.Root, "remote_config.json")),
            CrashReporter = crashReporter,
            Web = web,
            Dialogs = dialogs,
            Urls = new UrlOpener(),
            Photos = new PhotoGallery(PhotoGallery.ResolvePicturesFolder(options.PicturesDirectory)),
            Audio = modules.Audio,
            Events = modules.Events,
        }, options.Scene);
        return new GameRuntime(host, settings, modules, web, sprites);
    }

    /// <summary>
    /// The data folder, checked for writing: one that cannot be written is logged with its reason and
    /// the game plays on without saving (the home screen says so). Leftovers of interrupted writes
    /// go when the file store starts.
    /// </summary>
    private static DataFolder OpenDataFolder(AppOptions options)
    {
        var folder = DataFolder.Resolve(options.DataDirectory);
        folder.CheckWritable();
        return folder;
    }

    private static string ProductVersion =>
        typeof(GameRuntime).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public bool QuitRequested
    {
        get
        {
            if (_host.QuitRequested) return true;
            if (QuitSignals.Current is not { Requested: true } signals) return false;
            if (!_signalSeen)
            {
                _signalSeen = true;
                Log.Info($"game: {signals.First} received; saving and quitting");
            }
            return true;
        }
    }

    public void Step(double dt)
    {
        _host.Step(dt);
        if (_stepped) return;
        _stepped = true;
        Log.Info($"first frame built {Uptime():0} ms after start; pictures took the game thread {_sprites.CallerSeconds * 1000:0} ms " +
            $"({_sprites.Rasterised} rasterised, {_sprites.FromDisk} from the cache so far)");
    }

    private static double Uptime() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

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
        _web.Dispose();
        _modules.Audio.Dispose();
    }
}
