using PebbleTown.Core;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Services;
using PebbleTown.Platform.Storage;

namespace PebbleTown;

/// <summary>
/// What the app sets up before the game starts: the host, where data lives and the services the
/// game talks to. Everything but the host, the data folder and the settings has a harmless default,
/// so tests give only what they look at.
/// </summary>
public sealed record GameContext
{
    private static readonly HostLocal<GameContext> Installed = new();

    public required GameHost Host { get; init; }
    public required DataFolder Data { get; init; }
    public required StoredSettings Settings { get; init; }

    public DeviceInfo Device { get; init; } = new("Pebble Town", "1.0");

    /// <summary>The game's content bundles; Boot opens the ones the game needs.</summary>
    public ContentLibrary? Content { get; init; }

    /// <summary>Null: no ads at all (consent counts as not given).</summary>
    public IAdvertising? Advertising { get; init; }

    /// <summary>Null: events go to the log only.</summary>
    public IAnalytics? Analytics { get; init; }

    /// <summary>Null: the analytics start-up finds no service and remote configuration never gets ready.</summary>
    public IRemoteConfig? RemoteConfig { get; init; }

    /// <summary>Null: crash reports carry no user id.</summary>
    public ICrashReporter? CrashReporter { get; init; }

    /// <summary>The game's HTTP client; null: nothing is downloaded.</summary>
    public WebRequests? Web { get; init; }

    public IDialogs Dialogs { get; init; } = new DialogQueue();

    public UrlOpener? Urls { get; init; }

    public PhotoGallery? Photos { get; init; }

    /// <summary>
    /// A queue the game drains every frame (service callbacks arrive through it). Leave it null when
    /// the host drains its queue already, as the engine setup does.
    /// </summary>
    public GameThreadQueue? GameThread { get; init; }

    /// <summary>The host's audio, when the app installed one (the game reaches it through the host either way).</summary>
    public AudioSystem? Audio { get; init; }

    /// <summary>The host's event system, when the app installed one.</summary>
    public EventSystem? Events { get; init; }

    /// <summary>The context installed on the current host, or null.</summary>
    public static GameContext? Current => Installed.Value;

    public static GameContext? For(GameHost? host) => Installed.Get(host);

    internal void Install() => Installed.Set(Host, this);
}

/// <summary>The one entry from the app into the game.</summary>
public static class GameStart
{
    /// <summary>
    /// Makes the context the host's, gives the file store its folders, wires the per-frame service
    /// pumps, and leaves scene loading to the caller (tests that build their own scenes use this).
    /// </summary>
    public static void Install(GameContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ctx.Host.MakeCurrent();
        ctx.Install();
        StorageManager.Init(ctx.Data, ctx.Settings);
        if (ctx.GameThread != null) ctx.Host.AddSystem(new GameThreadPump(ctx.GameThread));
    }

    /// <summary>The bundle of the game's scenes.</summary>
    public const string ScenesBundle = "scenes";

    /// <summary>
    /// What the first scene needs before the content loader has run: the services' data, the texts,
    /// the loading screen and the logo. Everything else comes from the bundles the content loader
    /// opens (its "required bundles", set in the first scene).
    /// </summary>
    public const string StartupBundle = "startup";

    /// <summary>
    /// Installs the context, hands the content to the content loader, opens the scenes and the
    /// start-up bundle, registers the scenes in their build order and loads build position 0 (or
    /// firstScene, for development: the start-up services are then missing and every bundle is opened).
    /// </summary>
    public static void Boot(GameContext ctx, string? firstScene = null)
    {
        Install(ctx);
        if (ctx.Content == null)
        {
            Log.Error("GameStart: no content library; the game has nothing to show");
        }
        else
        {
            AssetLoader.Library = ctx.Content;
            if (ctx.Content.OpenBundle(ScenesBundle) == null) Log.Error($"GameStart: the scenes bundle \"{ScenesBundle}\" is missing");
            if (ctx.Content.OpenBundle(StartupBundle) == null) Log.Error($"GameStart: the start-up bundle \"{StartupBundle}\" is missing");
            ctx.Content.RegisterScenes(ctx.Host.Scenes);
        }
        if (firstScene != null)
        {
            // No splash runs the content loader on this path, so the scene's assets come straight
            // from every bundle.
            ctx.Content?.OpenAll();
            if (ctx.Host.Scenes.IsInBuild(firstScene)) ctx.Host.Scenes.LoadScene(firstScene);
            else Log.Error($"GameStart: no scene named \"{firstScene}\"; nothing to start");
            return;
        }
        if (ctx.Host.Scenes.GetSceneNameAt(0) == null)
        {
            Log.Error("GameStart: no scene at build position 0; nothing to start");
            return;
        }
        ctx.Host.Scenes.LoadScene(0);
    }
}
