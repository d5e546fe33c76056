using PebbleTown.Core;
using PebbleTown.Platform.Graphics;

namespace PebbleTown.Decoration;

/// <summary>Assets of the build palette by GUID: through the content loader, else (a room opened directly) the content itself.</summary>
public static class PaletteAssets
{
    public static T? Load<T>(string guid) where T : class
    {
        if (string.IsNullOrEmpty(guid)) return null;
        if (AssetLoader.instance is { } loader) return loader.LoadAssetByGUID<T>(guid);
        if (AssetLoader.Library is { } library && library.TryGetPathByGuid(guid, out _))
        {
            return library.TryLoadByGuid<T>(guid, out var asset) ? asset : null;
        }
        return null;
    }

    public static Sprite? LoadSprite(string guid) => Load<Sprite>(guid);
}

/// <summary>The unlit sorting layer that palette items and the palette itself draw on, added after the others when missing.</summary>
public static class UnlitLayer
{
    public static void Ensure()
    {
        if (PebbleTown.Platform.Rendering.SortingLayers.Exists(PebbleTown.Entities.SortingLayer.NoLighting)) return;
        var names = new List<string>();
        for (int id = 0; PebbleTown.Platform.Rendering.SortingLayers.IsValid(id); id++) names.Add(PebbleTown.Platform.Rendering.SortingLayers.IdToName(id));
        names.Add(PebbleTown.Entities.SortingLayer.NoLighting);
        PebbleTown.Platform.Rendering.SortingLayers.Set(names.ToArray());
    }
}
