using System.Numerics;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// What a created hat or purse in a room keeps of its file: the sprite chosen per layer, the border,
/// the pattern's tint and the stickers (with those it could not read). The layers, border, mask and
/// shape material stay the item's own fields, as its template sets them.
/// </summary>
public sealed class CreatedLayerState
{
    /// <summary>Stickers on a hat or purse in a room keep one size, whatever the file says.</summary>
    public static readonly Vector3 RoomStickerScale = new(0.5f, 0.5f, 1f);

    public List<DraggableCategory> stickers = new();
    public List<KeptSticker> keptStickers = new();
    public List<string> spriteGuids = new();
    public string borderGuid = "none";
    public Color patternColor = Color.White;

    public void ApplyPattern(IReadOnlyList<SpriteRenderer?> layers, Sprite? pattern, bool resetColor)
    {
        CreatedLayerSteps.ApplyPattern(layers, pattern);
        if (resetColor) ApplyPatternColor(layers, Color.White);
    }

    public void ApplyPatternColor(IReadOnlyList<SpriteRenderer?> layers, Color color)
    {
        CreatedLayerSteps.ApplyPatternColor(layers, color);
        patternColor = color;
    }

    /// <summary>The item's file; a first save names it in the kind's folder ("Hat", "Purse").</summary>
    public (string TemplateGuid, string CustomizedGuid, JSONObject State) Write<T>(T item, string kind) where T : IEntity, ICreatedLayers
    {
        if (string.IsNullOrEmpty(item.customizedGuid)) item.customizedGuid = PebbleTown.Core.Store.CustomizedGuid.New(PebbleTown.Core.Store.CustomizedGuid.ObjectCreatorKindPrefix(kind));
        var state = CreatedItemReader.WriteState(item, item.customizedGuid, stickers, keptStickers);
        return (item.templateGuid, item.customizedGuid, state);
    }

    /// <summary>
    /// Starts from the template (a fresh copy of the shape's material, nothing chosen, no stickers),
    /// then reads the file when there is one.
    /// </summary>
    public void Read<T>(T item, Material? patternMaterial, string guid, JSONNode node) where T : IEntity, ICreatedLayers
    {
        var layers = item.Layers;
        if (layers.Count > 0 && layers[0] is { } shape && patternMaterial != null) shape.SharedMaterial = new Material(patternMaterial);
        stickers = new List<DraggableCategory>();
        keptStickers = new List<KeptSticker>();
        spriteGuids = Enumerable.Repeat("none", layers.Count).ToList();
        if (node == null || !node.HasValue) return;
        item.customizedGuid = guid ?? "";
        CreatedItemReader.ReadLayers(item, node);
        stickers = CreatedItemReader.ReadStickers(node, item.Transform, item.Mask, RoomStickerScale, keptStickers);
    }
}
