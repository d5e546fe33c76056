using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;

namespace PebbleTown.Core.Store;

/// <summary>
/// Typed access to a scene configuration record (and to the theme of a customised character).
/// Enumerations travel as their member names; a setter removes the key first, so a record never
/// holds a key twice and a key set later stands later in the record.
/// </summary>
public static class FZ_JSONHelper
{
    public static readonly string sceneId = "sceneId";
    public static readonly string worldName = "worldName";
    public static readonly string townName = "townName";
    public static readonly string bundleName = "bundleName";
    public static readonly string nextSceneType = "nextSceneType";
    public static readonly string slotID = "slotID";
    public static readonly string objectPath = "objectPath";
    public static readonly string objectType = "objectType";
    public static readonly string themeType = "themeType";

    // ---- setters ----

    public static void SetSceneIDName(JSONNode? configData, string? newValue) => Set(configData, sceneId, newValue);

    public static void SetBundleName(JSONNode? configData, string? newValue) => Set(configData, bundleName, newValue);

    public static void SetSlotID(JSONNode? configData, string? newValue) => Set(configData, slotID, newValue);

    public static void SetObjectPath(JSONNode? configData, string? newValue) => Set(configData, objectPath, newValue);

    public static void SetWorldName(JSONNode? configData, IslandNames newValue) => Set(configData, worldName, newValue.ToString());

    public static void SetTownName(JSONNode? configData, TownNames newValue) => Set(configData, townName, newValue.ToString());

    public static void SetNextSceneType(JSONNode? configData, GameManager.SceneType newValue) => Set(configData, nextSceneType, newValue.ToString());

    public static void SetObjectType(JSONNode? configData, ObjectType newValue) => Set(configData, objectType, newValue.ToString());

    public static void SetThemeType(JSONNode? configData, ThemeType newValue) => Set(configData, themeType, newValue.ToString());

    // ---- getters ----

    /// <summary>The "sceneId" text, or null when the key is absent or not text.</summary>
    public static string? GetSceneIDName(JSONNode? configData) => Text(configData, sceneId);

    public static string? GetBundleName(JSONNode? configData) => Text(configData, bundleName);

    public static string? GetSlotID(JSONNode? configData) => Text(configData, slotID);

    public static string? GetObjectPath(JSONNode? configData) => Text(configData, objectPath);

    /// <summary>The "objectType" text as stored (not parsed), or null.</summary>
    public static string? GetObjectType(JSONNode? configData) => Text(configData, objectType);

    /// <summary>The member named exactly by "worldName"; <see cref="IslandNames.None"/> otherwise.</summary>
    public static IslandNames GetWorldName(JSONNode? configData) => Member(configData, worldName, IslandNames.None);

    /// <summary>The member named exactly by "townName"; the first town otherwise.</summary>
    public static TownNames GetTownName(JSONNode? configData) => Member(configData, townName, (TownNames)0);

    public static ThemeType GetThemeType(JSONNode? configData) => Member(configData, themeType, ThemeType.None);

    /// <summary>
    /// Only the four kinds a scene can be opened as are read back; "NONE", "PRE_SCENE_SELECTION",
    /// anything else and a missing key give <see cref="GameManager.SceneType.NONE"/>.
    /// </summary>
    public static GameManager.SceneType GetNextSceneType(JSONNode? configData)
    {
        return Text(configData, nextSceneType) switch
        {
            "GAME_SCENE" => GameManager.SceneType.GAME_SCENE,
            "SCENE_SELECTION" => GameManager.SceneType.SCENE_SELECTION,
            "CHARACTERCREATOR" => GameManager.SceneType.CHARACTERCREATOR,
            "OBJECTCREATOR" => GameManager.SceneType.OBJECTCREATOR,
            _ => GameManager.SceneType.NONE,
        };
    }

    // ---- helpers ----

    private static void Set(JSONNode? configData, string key, string? value)
    {
        if (configData is not JSONObject record)
        {
            Log.Warning($"FZ_JSONHelper: cannot set \"{key}\" on a scene record that is not a JSON object");
            return;
        }
        record.Remove(key);
        record.Add(key, value);
    }

    private static string? Text(JSONNode? configData, string key)
    {
        if (configData == null) return null;
        var node = configData[key];
        return node.IsString ? node.Value : null;
    }

    private static T Member<T>(JSONNode? configData, string key, T fallback) where T : struct, Enum
    {
        var text = Text(configData, key);
        if (text == null) return fallback;
        // Enum.TryParse would also take digits and other letter cases; the record holds names only.
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.Ordinal)) return Enum.Parse<T>(name);
        }
        return fallback;
    }
}
