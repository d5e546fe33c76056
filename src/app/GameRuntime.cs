using PebbleTown.Core;
using PebbleTown.Platform.Content;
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
        StorageManager.Init(folder, settings);

        var content = new ContentLibrary();
        content.OpenAll();
        content.RegisterScenes(host.Scenes);

        var first = options.Scene ?? host.Scenes.GetSceneNameAt(0);
        if (first == null || !host.Scenes.IsInBuild(first))
            Log.Error($"no scene named '{first}' in the content; the window stays empty");
        else
            host.Scenes.LoadScene(first);
        return new GameRuntime(host, settings, modules);
    }

    public bool QuitRequested => _host.QuitRequested;

    public void Step(double dt) => _host.Step(dt);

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
