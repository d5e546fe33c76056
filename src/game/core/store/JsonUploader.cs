using System.Collections;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Storage;

namespace PebbleTown.Core.Store;

/// <summary>
/// Where and whether rooms are uploaded. Off by default: the form sends a child's room with a
/// lasting id, so it only goes out once a setting turns it on. The host carries its scheme: https,
/// or plain http to this machine for a test server.
/// </summary>
public sealed record RoomUploadSettings
{
    /// <summary>Stored setting (int, 1 = on) read by <see cref="FromStoredSettings"/>.</summary>
    public const string EnabledKey = "RoomUpload_Enabled";

    /// <summary>Stored setting (text) with the upload host, for example "https://rooms.example".</summary>
    public const string HostKey = "RoomUpload_Host";

    /// <summary>A reserved name that never resolves: nothing leaves the machine until a host is set.</summary>
    public const string DefaultHost = "https://rooms.pebbletown.invalid";

    /// <summary>The endpoint path on the host, fixed by the server's form contract.</summary>
    public const string DefaultPath = "/zumi/zumi_upload.php";

    public bool Enabled { get; init; }

    public string Host { get; init; } = DefaultHost;

    public string Path { get; init; } = DefaultPath;

    public TimeSpan Timeout { get; init; } = WebRequests.StandardTimeout;

    /// <summary>Cap on the server's answer, which nobody reads beyond its status.</summary>
    public long MaxResponseBytes { get; init; } = 64 * 1024;

    /// <summary>The settings kept in the stored settings; missing keys give the defaults (upload off).</summary>
    public static RoomUploadSettings FromStoredSettings(StoredSettings? settings)
    {
        if (settings == null) return new RoomUploadSettings();
        var host = settings.GetString(HostKey, DefaultHost);
        return new RoomUploadSettings
        {
            Enabled = settings.GetInt(EnabledKey, 0) == 1,
            Host = string.IsNullOrWhiteSpace(host) ? DefaultHost : host.Trim(),
        };
    }
}

/// <summary>
/// Sends one room's JSON to the upload host as an HTTP form ("userId", "appname", "roomId",
/// "roomData", in that order). The setters return the same object so that calls chain; the
/// upload is a routine the caller starts on a component of its own.
/// </summary>
public sealed class JsonUploader
{
    /// <summary>Stored setting with the player's upload id once made.</summary>
    public const string UserIdKey = "USERID";

    /// <summary>Ends the application name in the form; the server files uploads by it.</summary>
    public const string AppNameSuffix = "_Android";

    public string userID = "";
    public string sceneID = "";
    public string sceneData = "";
    public string appName;

    private readonly RoomUploadSettings _settings;
    private readonly WebRequests _web;
    private readonly DeviceInfo _device;
    private readonly StoredSettings? _stored;

    public JsonUploader(RoomUploadSettings settings, WebRequests web, DeviceInfo device, StoredSettings? storedSettings)
    {
        _settings = settings ?? new RoomUploadSettings();
        _web = web ?? throw new ArgumentNullException(nameof(web));
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _stored = storedSettings;
        appName = _device.ProductName + AppNameSuffix;
    }

    /// <summary>Whether the last upload that was sent succeeded; null before one finished.</summary>
    public bool? LastUploadSucceeded { get; private set; }

    /// <summary>Why the last upload failed; null after a success or before any.</summary>
    public string? LastError { get; private set; }

    /// <summary>Takes the stored upload id, making and storing a new one when there is none yet.</summary>
    public JsonUploader SetUserID()
    {
        var stored = _stored?.GetString(UserIdKey, "") ?? "";
        if (stored.Length > 0)
        {
            userID = stored;
            return this;
        }
        userID = AlphaNumericCodeGenerator.GenerateId();
        if (userID.Length == 0)
        {
            Log.Warning("JsonUploader: the clock stands before 2009, so no upload id could be made; it stays empty");
            return this;
        }
        if (_stored == null)
        {
            Log.Warning("JsonUploader: no stored settings; the new upload id lasts until quit only");
            return this;
        }
        _stored.SetString(UserIdKey, userID);
        _stored.Save();
        return this;
    }

    public JsonUploader SetSceneID(string id)
    {
        sceneID = id ?? "";
        return this;
    }

    public JsonUploader SetSceneData(string data)
    {
        sceneData = data ?? "";
        return this;
    }

    /// <summary>The form fields, in the order the server reads them; "/" in the room id becomes "_".</summary>
    public IReadOnlyList<KeyValuePair<string, string>> BuildForm() =>
    [
        new("userId", userID),
        new("appname", appName),
        new("roomId", sceneID.Replace('/', '_')),
        new("roomData", sceneData),
    ];

    /// <summary>
    /// Posts the form and waits for the answer, one frame at a time. With the upload off or no
    /// network nothing is sent and onUploadComplete is not run. Otherwise onUploadComplete gets
    /// true only for a 2xx answer, false for anything else (refused host, error status, time-out,
    /// no connection); nothing is retried. Stopping the routine early aborts the request.
    /// </summary>
    public IEnumerator Upload(Action<bool>? onUploadComplete)
    {
        if (!_settings.Enabled)
        {
            Log.Info($"JsonUploader: room upload is off (setting {RoomUploadSettings.EnabledKey}); {sceneID} was not sent");
            yield break;
        }
        if (_device.Reachability == NetworkReachability.NotReachable) yield break;

        if (!ServerAddress.TryParse(_settings.Host, out var host, out var reason))
        {
            Finish(onUploadComplete, false, $"the upload host {WebAddress.ForLog(_settings.Host)} is refused: {reason}");
            yield break;
        }

        var url = host!.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/" + (_settings.Path ?? "").TrimStart('/');
        var request = _web.PostForm(url, BuildForm(), timeout: _settings.Timeout, maxBytes: _settings.MaxResponseBytes);
        try
        {
            while (!request.IsDone) yield return null;
            Finish(onUploadComplete, request.Succeeded, request.Error);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Finish(Action<bool>? onUploadComplete, bool succeeded, string? error)
    {
        LastUploadSucceeded = succeeded;
        LastError = succeeded ? null : error ?? "unknown error";
        if (onUploadComplete != null)
        {
            try
            {
                onUploadComplete(succeeded);
            }
            catch (Exception e)
            {
                Log.Error("JsonUploader: the upload's completion action failed", e);
            }
        }
        if (succeeded) Log.Info("Form upload complete!");
        else Log.Warning($"JsonUploader: upload of {sceneID} failed: {LastError}");
    }
}
