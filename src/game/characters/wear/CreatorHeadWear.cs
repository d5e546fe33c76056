using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// Reads the parts of a created object's file that hats and purses share: sprites, layer positions,
/// the border, colours, the collider and the stickers clipped to the object's shape.
/// </summary>
public static class CreatedItemReader
{
    /// <summary>A border text that names a picture: not empty, and not the word false.</summary>
    public static bool IsBorder(string? text) => !string.IsNullOrEmpty(text) && !string.Equals(text, "false", StringComparison.OrdinalIgnoreCase);

    /// <summary>A saved colour ("RRGGBBAA" without "#", or the other hexadecimal forms).</summary>
    public static bool TryColor(JSONNode? value, out Color color)
    {
        color = Color.White;
        return SkinColor.TryRead(value, out color);
    }

    /// <summary>Positions of the layers from index 3 on, from "renderersPosition" + index; a missing key keeps the layer's place.</summary>
    public static void ReadLayerPositions(JSONNode node, IReadOnlyList<SpriteRenderer?> renderers)
    {
        for (int i = 3; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var key = node["renderersPosition" + i];
            if (r != null && key.HasValue) r.Transform.LocalPosition = key.ReadVector3(r.Transform.LocalPosition);
        }
    }

    /// <summary>
    /// The created-object state a hat or purse writes: its name, the sprite GUIDs it was built from, the
    /// layers' positions from index 3 on, border, stickers, colours and collider, the keys the reading side takes.
    /// </summary>
    public static JSONObject WriteState(string customizedGuid, IReadOnlyList<string> spriteGuids, IReadOnlyList<SpriteRenderer?> renderers,
        string borderGuid, IEnumerable<DraggableCategory> stickers, Color color, Color patternColor, BoxCollider2D box)
    {
        var state = new JSONObject { ["name"] = customizedGuid };
        for (int i = 0; i < spriteGuids.Count; i++) state["sprite" + i] = spriteGuids[i];
        for (int i = 3; i < renderers.Count; i++)
        {
            if (renderers[i] is { } r) state["renderersPosition" + i] = JSON.ToJSON(r.Transform.LocalPosition);
        }
        state["border"] = borderGuid;
        var stickerNode = new JSONArray();
        foreach (var sticker in stickers)
        {
            if (sticker == null || !sticker.IsAlive) continue;
            var form = sticker.ToJSON(null) ?? new JSONObject();
            form["localPosition"] = JSON.ToJSON(sticker.Transform.LocalPosition);
            form["stickerGuid"] = sticker.stickerGuid;
            stickerNode.Add(form);
        }
        state["stickerNode"] = stickerNode;
        state["color"] = SkinColor.Write(color);
        state["patternColor"] = SkinColor.Write(patternColor);
        state["shapeColliderOffset"] = JSON.ToJSON(box.Offset);
        state["shapeColliderSize"] = JSON.ToJSON(box.Size);
        return state;
    }

    /// <summary>The main collider's shape from "shapeColliderOffset" and "shapeColliderSize"; an absent key keeps the template's.</summary>
    public static void ReadCollider(JSONNode node, IObject item)
    {
        var box = item.MainCollider;
        if (node["shapeColliderOffset"].HasValue) box.Offset = node["shapeColliderOffset"].ReadVector2(box.Offset);
        var size = node["shapeColliderSize"];
        if (size.HasValue)
        {
            var s = size.ReadVector2(box.Size);
            if (s.X > 0 && s.Y > 0) box.Size = s;
            else Log.Warning($"{item.Name}: a saved collider size of {s} could not be touched; the template's is kept");
        }
    }

    /// <summary>
    /// The stickers of "stickerNode", placed under parent and drawn only inside the mask. A sticker
    /// whose template is unknown is skipped (logged); the others are kept.
    /// </summary>
    public static List<DraggableCategory> ReadStickers(JSONNode node, Transform parent)
    {
        var stickers = new List<DraggableCategory>();
        var list = node["stickerNode"];
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            var template = WearLoad.Item<DraggableCategory>(entry["guid"].Value);
            if (template == null)
            {
                Log.Warning($"created item: sticker {i} (\"{entry["guid"].Value}\") is not known; it is left out, the others stay");
                continue;
            }
            var copy = Obj.Instantiate(template, parent);
            copy.Name = IEntity.ChangeObjectName(copy.Name);
            copy.Transform.LocalPosition = entry["localPosition"].ReadVector3(Vector3.Zero);
            var guid = entry["stickerGuid"].Value;
            var r = copy.GetComponent<SpriteRenderer>();
            if (r != null)
            {
                r.Sprite = WearLoad.Sprite(guid);
                r.MaskInteraction = MaskInteraction.VisibleInsideMask;
            }
            copy.stickerGuid = guid;
            copy.SetISystem(null);
            copy.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            stickers.Add(copy);
        }
        return stickers;
    }
}

/// <summary>A hat designed in the object creator, rebuilt from its file and worn like any hat.</summary>
public class CreatorHeadWear : HeadWear, ICustomizable
{
    public static readonly int ChangedTexture = MaterialProperty.Id("_ChangedTexture");
    public static readonly int PatternTexture = MaterialProperty.Id("_PatternTexture");
    public static readonly int PatternColor = MaterialProperty.Id("_PatternColor");

    public List<SpriteRenderer?> renderers = new();
    public SpriteRenderer? borderRenderer;
    [NonSerialized] public List<DraggableCategory> _draggableStickers = new();
    [NonSerialized] public List<string> _spriteGuids = new();
    [NonSerialized] public string _borderGuid = "none";
    public Material? patternMaterial;
    public SpriteMask? mask;
    [NonSerialized] public Color _patternColor = Color.White;

    private SpriteRenderer? Base => renderers.Count > 0 ? renderers[0] : null;

    public void ApplyMaterial(Sprite? material)
    {
        if (material != null && Base is { } r) r.Material.SetTexture(ChangedTexture, material.Texture);
    }

    public void ApplyPattern(Sprite? pattern)
    {
        if (pattern != null && Base is { } r) r.Material.SetTexture(PatternTexture, pattern.Texture);
    }

    public void ApplyPatternColor(Color color)
    {
        if (Base is { } r) r.Material.SetColor(PatternColor, color);
        _patternColor = color;
    }

    public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = PebbleTown.Core.Store.CustomizedGuid.New(PebbleTown.Core.Store.CustomizedGuid.ObjectCreatorKindPrefix("Hat"));
        var state = CreatedItemReader.WriteState(customizedGuid, _spriteGuids, renderers, _borderGuid, _draggableStickers, Base?.Color ?? Color.White, _patternColor, MainCollider);
        return (templateGuid, customizedGuid, state);
    }

    public void SetCustomizableData(string guid, JSONNode node)
    {
        if (Base is { } baseRenderer && patternMaterial != null) baseRenderer.SharedMaterial = new Material(patternMaterial);
        _draggableStickers = new List<DraggableCategory>();
        _spriteGuids = Enumerable.Repeat("none", renderers.Count).ToList();
        if (node == null || !node.HasValue) return;
        customizedGuid = guid ?? "";
        for (int i = 0; i < renderers.Count; i++)
        {
            var key = node["sprite" + i];
            var sprite = key.HasValue ? WearLoad.Sprite(key.Value) : null;
            // What was read is what a later save writes back.
            if (key.HasValue && !string.IsNullOrEmpty(key.Value)) _spriteGuids[i] = key.Value;
            if (i == 1) ApplyMaterial(sprite);
            else if (i == 2) ApplyPattern(sprite);
            else if (renderers[i] is { } r) r.Sprite = sprite;
        }
        if (mask != null && Base != null) mask.Sprite = Base.Sprite;
        var border = node["border"];
        if (border.HasValue && CreatedItemReader.IsBorder(border.Value))
        {
            _borderGuid = border.Value;
            if (borderRenderer != null) borderRenderer.Sprite = WearLoad.Sprite(_borderGuid);
        }
        CreatedItemReader.ReadLayerPositions(node, renderers);
        if (node["color"].HasValue && Base is { } tinted)
        {
            tinted.Color = Color.White;
            if (CreatedItemReader.TryColor(node["color"], out var c)) tinted.Color = c;
            else Log.Warning($"{Name}: the saved colour \"{node["color"].Value}\" is no colour; the hat stays white");
        }
        if (CreatedItemReader.TryColor(node["patternColor"], out var pattern)) ApplyPatternColor(pattern);
        CreatedItemReader.ReadCollider(node, this);
        _draggableStickers = CreatedItemReader.ReadStickers(node, Transform);
    }
}
