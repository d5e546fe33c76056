using System.Collections;
using System.Text;
using PebbleTown.Core.Startup;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Services;

/// <summary>Where <see cref="Utilities.GetDataFromCacheOrInternetOrAssets"/> found its data.</summary>
public enum DataSource
{
    Cache,
    Network,
    Packed,
}

/// <summary>Bytes the plug-in loaded, with where they came from.</summary>
public sealed class LoadedData
{
    public LoadedData(byte[] bytes, DataSource source)
    {
        Bytes = bytes;
        Source = source;
    }

    public byte[] Bytes { get; }

    public DataSource Source { get; }

    /// <summary>The bytes as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// The plug-in's download and file helpers over the game's web client (<see cref="GameContext.Web"/>).
/// Files stay inside the data folder (a path leading out is refused and logged) and are written
/// atomically. Routines run on the game manager, results come on the game thread.
/// </summary>
public static class Utilities
{
    /// <summary>Stored settings with the addresses <see cref="CheckInternetConnection"/> tries in turn; none set: no request.</summary>
    public static readonly IReadOnlyList<string> ProbeUrlKeys = new[] { "InternetProbe_Url1", "InternetProbe_Url2", "InternetProbe_Url3" };

    /// <summary>The packed read-only files shipped with the game.</summary>
    public static string PackedFolder => Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets");

    /// <summary>Runs the routine on the game manager; null (logged) when there is none.</summary>
    public static Routine? StartRoutine(IEnumerator routine)
    {
        var manager = GameManager.Instance;
        if (manager == null)
        {
            Log.Error("Utilities: no game manager to run a routine on");
            return null;
        }
        return manager.StartRoutine(routine);
    }

    /// <summary>The data from the data folder's copy, else from server + "/" + path (kept in the data folder), else from the packed copy; null when none has it.</summary>
    public static void GetDataFromCacheOrInternetOrAssets(string? server, string path, Action<LoadedData?> action) =>
        StartRoutine(CacheOrInternetOrAssets(server, path, action));

    /// <summary>The routine behind <see cref="GetDataFromCacheOrInternetOrAssets"/>; packedFolder defaults to <see cref="PackedFolder"/>.</summary>
    public static IEnumerator CacheOrInternetOrAssets(string? server, string path, Action<LoadedData?> action, string? packedFolder = null)
    {
        var host = GameHost.Current;
        var ctx = GameContext.For(host);
        if (ctx == null)
        {
            Log.Error("Utilities: no running game; nothing loaded");
            Call(action, null);
            yield break;
        }

        var files = ctx.Data.Files;
        if (files.TryGetFullPath(path, out var cachePath))
        {
            Log.Info("Downloading from file:///" + cachePath.TrimStart('/'));
            if (files.TryReadBytes(path, out var cached))
            {
                Call(action, new LoadedData(cached, DataSource.Cache));
                yield break;
            }
            Log.Info("File not found at " + cachePath);

            var web = ctx.Web;
            var reachable = ctx.Device.Reachability != NetworkReachability.NotReachable;
            if (web != null && reachable && !string.IsNullOrWhiteSpace(server))
            {
                var url = server.Trim().TrimEnd('/') + "/" + path.TrimStart('/');
                Log.Info("Downloading from " + WebAddress.ForLog(url));
                var request = web.GetBytes(url);
                yield return new WaitUntil(() => request.IsDone);
                if (request.Succeeded)
                {
                    files.WriteBytes(path, request.Bytes);
                    Call(action, new LoadedData(request.Bytes, DataSource.Network));
                    yield break;
                }
                Log.Warning($"Utilities: {WebAddress.ForLog(url)} failed: {request.Error}");
            }
            else
            {
                Log.Info(web == null ? "Utilities: no web client; trying the packed copy"
                    : !reachable ? "Utilities: no network; trying the packed copy"
                    : "Utilities: no server address; trying the packed copy");
            }
        }

        var packed = new DataFiles(packedFolder ?? PackedFolder);
        if (packed.TryGetFullPath(path, out var packedPath))
        {
            Log.Info("Downloading from file:///" + packedPath.TrimStart('/'));
            if (packed.TryReadBytes(path, out var bytes))
            {
                Call(action, new LoadedData(bytes, DataSource.Packed));
                yield break;
            }
            Log.Warning("Utilities: no packed copy at " + packedPath);
        }
        Call(action, null);
    }

    /// <summary>Downloads url (GET) and then hands the finished request to action; null when the game has no web client.</summary>
    public static IEnumerator GET(string url, Action<WebRequest?> action)
    {
        var web = GameContext.For(GameHost.Current)?.Web;
        if (web == null)
        {
            Log.Warning($"Utilities: no web client; {WebAddress.ForLog(url)} is not requested");
            Call(action, null);
            yield break;
        }
        Log.Info("Downloading from " + WebAddress.ForLog(url));
        var request = web.GetBytes(url);
        yield return new WaitUntil(() => request.IsDone);
        Call(action, request);
    }

    /// <summary><see cref="GET"/> run on the game manager.</summary>
    public static void SendGetRequest(string url, Action<WebRequest?> action) => StartRoutine(GET(url, action));

    /// <summary>Writes the bytes to path in the data folder (atomic); false (logged) when refused or failed.</summary>
    public static bool SaveDataInPersistantStorage(string path, byte[] bytes)
    {
        var files = GameContext.For(GameHost.Current)?.Data.Files;
        if (files == null)
        {
            Log.Error($"Utilities: no data folder; {path} is not saved");
            return false;
        }
        return files.WriteBytes(path, bytes ?? Array.Empty<byte>());
    }

    /// <summary>Writes the text (UTF-8) to path in the data folder (atomic); false (logged) when refused or failed.</summary>
    public static bool SaveTextInPersistantStorage(string path, string text) =>
        SaveDataInPersistantStorage(path, Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>Tries the probe addresses of the stored settings in turn; true as soon as one answers. None set: false, without a request.</summary>
    public static void CheckInternetConnection(Action<bool> action) => StartRoutine(CheckInternetConnectionRoutine(action));

    public static IEnumerator CheckInternetConnectionRoutine(Action<bool> action)
    {
        var ctx = GameContext.For(GameHost.Current);
        var web = ctx?.Web;
        if (ctx == null || web == null)
        {
            Log.Info("Utilities: no web client; no internet connection assumed");
            Call(action, false);
            yield break;
        }
        foreach (var key in ProbeUrlKeys)
        {
            var url = ctx.Settings.GetString(key, "").Trim();
            if (url.Length == 0) continue;
            Log.Info("Downloading from " + WebAddress.ForLog(url));
            var request = web.GetBytes(url);
            yield return new WaitUntil(() => request.IsDone);
            if (request.Succeeded)
            {
                Call(action, true);
                yield break;
            }
        }
        Call(action, false);
    }

    private static void Call<T>(Action<T> action, T value)
    {
        try
        {
            action?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Error("Utilities: a completion handler failed", e);
        }
    }
}
