using PebbleTown.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Services;

/// <summary>
/// The player's user id and the history of launch versions, from the stored settings. Made once per
/// game on the game thread (it writes stored settings); other code reads only <see cref="userID"/>.
/// </summary>
public sealed class PlayerInfo
{
    private static readonly HostLocal<PlayerInfo> instance = new();

    public const string pref_firstLaunchVersion = "firstLaunchVersion";
    public const string pref_lastLaunchVersion = "lastLaunchVersion";
    public const string pref_currentLaunchVersion = "currentLaunchVersion";
    public const string pref_userID = "userID";

    public string userID { get; }
    public string firstLaunchVersion { get; }
    public string lastLaunchVersion { get; }
    public string currentLaunchVersion { get; }

    private PlayerInfo(StoredSettings? settings, string appVersion)
    {
        // Read but never written: without a stored id every launch reports a new one.
        userID = Stored(settings, pref_userID) ?? Guid.NewGuid().ToString("D");
        firstLaunchVersion = Stored(settings, pref_firstLaunchVersion) ?? appVersion;
        lastLaunchVersion = Stored(settings, pref_lastLaunchVersion) ?? appVersion;
        var previousLaunch = Stored(settings, pref_currentLaunchVersion) ?? appVersion;
        currentLaunchVersion = appVersion;
        if (settings == null)
        {
            Log.Warning("PlayerInfo: no stored settings; the launch versions are not kept");
            return;
        }
        settings.SetString(pref_firstLaunchVersion, firstLaunchVersion);
        settings.SetString(pref_lastLaunchVersion, previousLaunch);
        // Kept in memory until the next settings save (pause and quit save them).
        settings.SetString(pref_currentLaunchVersion, currentLaunchVersion);
    }

    /// <summary>The single instance of the host (default: the current one), made on first use.</summary>
    public static PlayerInfo GetPlayerInfo(GameHost? host = null)
    {
        host ??= GameHost.Current;
        var existing = instance.Get(host);
        if (existing != null) return existing;
        var ctx = GameContext.For(host);
        var info = new PlayerInfo(ctx?.Settings, ctx?.Device.Version ?? "");
        if (host != null) instance.Set(host, info);
        else Log.Warning("PlayerInfo: no running game; this one is not kept");
        return info;
    }

    /// <summary>A stored text; an empty one counts as none.</summary>
    private static string? Stored(StoredSettings? settings, string key)
    {
        var text = settings?.GetString(key, "");
        return string.IsNullOrWhiteSpace(text) ? null : text;
    }
}
