using System.Numerics;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Core.Store;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core.Scrolling;

/// <summary>
/// The camera file of a selection scene (a map, a town, the town chooser): "&lt;scene&gt;.json" in the
/// store with one key, "cameraLocalPos". Written when the scene is left, read when it opens again, so
/// a street opens where the child left it, also after the game was closed.
/// </summary>
public static class SelectionCameraFile
{
    public static string FileName(string scene) => scene + ".json";

    /// <summary>
    /// The file's content as the camera start reads it, or null when there is none. A file that does
    /// not parse, or is not an object, is kept aside (".corrupt") so the next write does not destroy it.
    /// </summary>
    public static JSONNode? Read(string scene)
    {
        if (string.IsNullOrWhiteSpace(scene)) return null;
        var file = FileName(scene);
        var text = StorageManager.ReadNow(file);
        if (text == null) return null;
        if (JSON.TryParse(text, out var parsed, out var error) && parsed is JSONObject obj) return obj;
        Log.Warning($"SelectionCameraFile: {file} is not a camera file ({(error.Length > 0 ? error : "not a JSON object")}); the scene opens at its start");
        StorageManager.KeepAside(file, "the camera file does not parse");
        return null;
    }

    public static bool Write(string scene, Vector3 cameraLocalPosition)
    {
        if (string.IsNullOrWhiteSpace(scene)) return false;
        return StorageManager.Write(FileName(scene), new JSONObject { ["cameraLocalPos"] = JSON.ToJSON(cameraLocalPosition) }.ToString());
    }
}
