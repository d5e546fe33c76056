using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;

namespace PebbleTown.CharacterCreation;

/// <summary>
/// How the creator reads content and the store. Pictures of worn items are read from their templates
/// and never leave a copy in the creator scene; files are written and deleted only under the folder
/// their kind belongs to.
/// </summary>
public static class CreatorLoad
{
    /// <summary>A sprite by content GUID; null for empty, "none", unknown and for anything that is not a content GUID.</summary>
    public static Sprite? Sprite(string? guid) =>
        !string.IsNullOrEmpty(guid) && ContentPaths.IsCatalogueGuid(guid) ? WearLoad.Sprite(guid) : null;

    /// <summary>The foot-wear template a GUID names (never a copy); null when it is not one.</summary>
    public static FootWear? FootWearTemplate(string? guid) =>
        !string.IsNullOrEmpty(guid) && ContentPaths.IsCatalogueGuid(guid) ? WearLoad.Item<FootWear>(guid) : null;

    /// <summary>
    /// The picture of a worn item: a content template's own sprite, read without a copy; for a created
    /// item a room saved (a store path) the item is built from its file, its sprite taken and the copy
    /// removed at once. Null for empty, "none" and what does not load.
    /// </summary>
    public static Sprite? WornItemSprite(string? guid)
    {
        if (WearableAsset.IsEmpty(guid)) return null;
        if (ContentPaths.IsCatalogueGuid(guid!)) return PictureOf(WearLoad.Item<IOSimple>(guid));
        if (!CustomizedGuid.IsValid(guid) || !guid!.StartsWith(CustomizedGuid.ObjectCreatorPrefix, StringComparison.Ordinal)) return null;
        var built = CustomAssetManager.instance?.LoadCustomAsset<IOSimple>(guid, loadMannequin: false);
        if (built == null) return null;
        var sprite = PictureOf(built);
        if (!WearLoad.IsTemplate(built)) Obj.DestroyImmediate(built.GameObject);
        return sprite;
    }

    // A layered created item shows its shape layer; anything else its own sprite.
    private static Sprite? PictureOf(IOSimple? item) =>
        item is ICreatedLayers { Layers.Count: > 0 } layered && layered.Layers[0]?.Sprite is { } shape ? shape : item?.GetSprite();

    /// <summary>True for a store path in the given folder that the customised-asset grammar accepts.</summary>
    public static bool IsPathIn(string? path, string prefix) =>
        CustomizedGuid.IsValid(path) && path!.StartsWith(prefix, StringComparison.Ordinal);

    /// <summary>The object stored at a path in the folder, or null (missing, empty, unreadable or refused).</summary>
    public static JSONObject? ReadObject(string? path, string prefix, string what)
    {
        if (!IsPathIn(path, prefix))
        {
            Log.Warning($"Character creator: {what} \"{Shown(path)}\" is not a file of \"{prefix}\"; treated as missing");
            return null;
        }

        var text = StorageManager.ReadNow(path!);
        if (string.IsNullOrEmpty(text)) return null;
        if (JSON.TryParse(text, out var node, out var error) && node is JSONObject file) return file;
        Log.Warning($"Character creator: {what} {path} cannot be read ({(error.Length > 0 ? error : "not an object")}); treated as missing");
        return null;
    }

    /// <summary>Writes compact JSON at a path of the folder; refused (logged, false) for any other path.</summary>
    public static bool Write(string? path, string prefix, JSONNode data, string what)
    {
        if (!IsPathIn(path, prefix))
        {
            Log.Warning($"Character creator: {what} \"{Shown(path)}\" is not a file of \"{prefix}\"; nothing written");
            return false;
        }

        return StorageManager.Write(path!, data.ToString(pretty: false));
    }

    /// <summary>Deletes the file at a path of the folder through the customised-asset store; anything else is left alone.</summary>
    public static void Delete(string? path, string prefix, string what)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (!IsPathIn(path, prefix))
        {
            Log.Warning($"Character creator: {what} \"{Shown(path)}\" is not a file of \"{prefix}\"; nothing deleted");
            return;
        }

        if (CustomAssetManager.instance is { } manager) manager.DestroyCustomizable(path!);
        else StorageManager.Delete(path!);
    }

    private static string Shown(string? path) => path == null ? "" : path.Length > 80 ? path[..80] + "..." : path;
}
