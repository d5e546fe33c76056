using System.Numerics;
using System.Runtime.CompilerServices;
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
/// A layered created thing (hat or purse, in a room or in the object creator): layer 0 the shape,
/// 1 the material, 2 the pattern, 3 and up plain pictures; a border and a mask for its stickers.
/// </summary>
public interface ICreatedLayers
{
    string Name { get; }
    List<SpriteRenderer?> Layers { get; }
    SpriteRenderer? Border { get; }
    SpriteMask? Mask { get; }
    /// <summary>The sprite GUID chosen per layer ("none" for nothing), what a save writes back.</summary>
    List<string> SpriteGuids { get; }
    string BorderGuid { get; set; }
    Color PatternTint { get; }
    BoxCollider2D MainCollider { get; }
    /// <summary>A plain layer that keeps the template's picture when the file names none (a purse's strap), else -1.</summary>
    int KeptDefaultLayer { get; }
    void ApplyMaterial(Sprite? material, bool resetColor);
    void ApplyPattern(Sprite? pattern, bool resetColor);
    void ApplyPatternColor(Color color);
}

/// <summary>
/// The one reading and writing of a layered created object's file, shared by the hat and purse of the
/// rooms and by the object creator's own object, so a design looks the same wherever it is rebuilt.
/// </summary>
public static class CreatedItemReader
{
    public const string LayerColorKey = "layerColor";
    public const string HiddenLayersKey = "hiddenLayers";

    /// <summary>A border text that names a picture: not empty, and not the word false.</summary>
    public static bool IsBorder(string? text) => !string.IsNullOrEmpty(text) && !string.Equals(text, "false", StringComparison.OrdinalIgnoreCase);

    /// <summary>A saved colour ("RRGGBBAA" without "#", or the other hexadecimal forms).</summary>
    public static bool TryColor(JSONNode? value, out Color color) => SkinColor.TryRead(value, out color);

    /// <summary>A text that names a sprite: not empty and not "none".</summary>
    public static bool Names(string? guid) => !string.IsNullOrEmpty(guid) && guid != "none";

    /// <summary>The layers whose colour the file keeps besides the shape's: the material layer and the plain ones.</summary>
    public static bool HasOwnColour(int layer) => layer == 1 || layer >= 3;

    /// <summary>Positions of the layers from index 3 on, from "renderersPosition" + index; a missing key puts the layer at the origin.</summary>
    public static void ReadLayerPositions(JSONNode node, IReadOnlyList<SpriteRenderer?> renderers)
    {
        for (int i = 3; i < renderers.Count; i++)
        {
            if (renderers[i] is { } r) r.Transform.LocalPosition = node["renderersPosition" + i].ReadVector3(Vector3.Zero);
        }
    }

    /// <summary>
    /// Everything of the layered form but the stickers: sprites, the mask, border, positions, colours of
    /// the shape, the pattern and every other layer, the layers the shape hides, and the collider.
    /// Keys that are missing leave their part as it is (an older file reads as it always did).
    /// </summary>
    public static void ReadLayers(ICreatedLayers item, JSONNode node)
    {
        var layers = item.Layers;
        var guids = item.SpriteGuids;
        while (guids.Count < layers.Count) guids.Add("none");
        for (int i = 0; i < layers.Count; i++)
        {
            var key = node["sprite" + i];
            if (!key.HasValue) continue;
            var g = key.Value;
            bool names = Names(g);
            if (i == 1 || i == 2)
            {
                if (!names) continue;
                guids[i] = g;
                var texture = WearLoad.Sprite(g);
                if (texture == null) Log.Warning($"{item.Name}: the {(i == 1 ? "material" : "pattern")} \"{g}\" is not known; the layer stays as it was");
                if (i == 1) item.ApplyMaterial(texture, false);
                else item.ApplyPattern(texture, false);
                continue;
            }
            if (!names)
            {
                // Nothing chosen: the layer is empty, except one the kind keeps from its template.
                if (i != item.KeptDefaultLayer && layers[i] is { } empty) empty.Sprite = null;
                continue;
            }
            guids[i] = g;
            var sprite = WearLoad.Sprite(g);
            if (sprite == null) Log.Warning($"{item.Name}: layer {i}'s sprite \"{g}\" is not known; the layer shows nothing");
            if (layers[i] is { } r) r.Sprite = sprite;
        }
        var shape = layers.Count > 0 ? layers[0] : null;
        if (item.Mask != null && shape != null) item.Mask.Sprite = shape.Sprite;
        var border = node["border"];
        if (border.HasValue && IsBorder(border.Value) && item.Border != null)
        {
            item.BorderGuid = border.Value;
            item.Border.Sprite = border.Value == "none" ? null : WearLoad.Sprite(border.Value);
        }
        ReadLayerPositions(node, layers);
        if (node["color"].HasValue && shape != null)
        {
            shape.Color = Color.White;
            if (TryColor(node["color"], out var c)) shape.Color = c;
            else Log.Warning($"{item.Name}: the saved colour \"{node["color"].Value}\" is no colour; the shape stays white");
        }
        if (node["patternColor"].HasValue && TryColor(node["patternColor"], out var pattern)) item.ApplyPatternColor(pattern);
        ReadCollider(node, item.MainCollider, item.Name);
        for (int i = 1; i < layers.Count; i++)
        {
            if (!HasOwnColour(i) || layers[i] is not { } r) continue;
            var key = node[LayerColorKey + i];
            if (!key.HasValue) continue;
            if (TryColor(key, out var c)) r.Color = c;
            else Log.Warning($"{item.Name}: layer {i}'s saved colour \"{key.Value}\" is no colour; it keeps {r.Color.ToHex()}");
        }
        var hidden = node[HiddenLayersKey];
        if (hidden is JSONArray list)
        {
            var indexes = new HashSet<int>();
            for (int k = 0; k < list.Count; k++) indexes.Add(list[k].AsInt);
            for (int i = 0; i < layers.Count; i++)
            {
                if (layers[i] is { } r) r.Enabled = !indexes.Contains(i);
            }
        }
        if (shape != null) CreatedComposite.Refresh(shape);
    }

    /// <summary>
    /// The layered state: its name, every layer's sprite GUID, the plain layers' positions, border,
    /// stickers (those kept unread at their places), colours and collider, then what the shape does to
    /// the rest: each other layer's colour and the layers it hides.
    /// </summary>
    public static JSONObject WriteState(ICreatedLayers item, string customizedGuid, IEnumerable<DraggableCategory> stickers,
        IReadOnlyList<KeptSticker>? kept = null)
    {
        var layers = item.Layers;
        var state = new JSONObject { ["name"] = customizedGuid };
        for (int i = 0; i < layers.Count; i++) state["sprite" + i] = i < item.SpriteGuids.Count ? item.SpriteGuids[i] : "none";
        for (int i = 3; i < layers.Count; i++)
        {
            state["renderersPosition" + i] = JSON.ToJSON(layers[i] is { } r ? r.Transform.LocalPosition : Vector3.Zero);
        }
        state["border"] = item.BorderGuid;
        var live = new List<JSONNode>();
        foreach (var sticker in stickers)
        {
            if (sticker == null || !sticker.IsAlive) continue;
            var form = sticker.ToJSON(null) as JSONObject ?? new JSONObject();
            form["localPosition"] = JSON.ToJSON(sticker.Transform.LocalPosition);
            form["stickerGuid"] = sticker.spriteGuid;
            form["localScale"] = JSON.ToJSON(sticker.Transform.LocalScale);
            live.Add(form);
        }
        var stickerNode = new JSONArray();
        foreach (var node in MergeKept(live, kept)) stickerNode.Add(node);
        state["stickerNode"] = stickerNode;
        var shape = layers.Count > 0 ? layers[0] : null;
        state["color"] = SkinColor.Write(shape?.Color ?? Color.White);
        state["patternColor"] = SkinColor.Write(item.PatternTint);
        state["shapeColliderOffset"] = JSON.ToJSON(item.MainCollider.Offset);
        state["shapeColliderSize"] = JSON.ToJSON(item.MainCollider.Size);
        var hidden = new JSONArray();
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i] is not { } r) continue;
            if (HasOwnColour(i)) state[LayerColorKey + i] = SkinColor.Write(r.Color);
            if (!r.Enabled) hidden.Add(i);
        }
        state[HiddenLayersKey] = hidden;
        return state;
    }

    /// <summary>The live stickers with the unread ones put back at the places they were read from.</summary>
    private static List<JSONNode> MergeKept(List<JSONNode> live, IReadOnlyList<KeptSticker>? kept)
    {
        if (kept == null || kept.Count == 0) return live;
        var all = new List<JSONNode>(live);
        foreach (var k in kept.OrderBy(k => k.Index)) all.Insert(Math.Clamp(k.Index, 0, all.Count), k.Entry.Clone());
        return all;
    }

    /// <summary>The main collider's shape from "shapeColliderOffset" and "shapeColliderSize"; an absent key keeps the template's.</summary>
    public static void ReadCollider(JSONNode node, BoxCollider2D box, string what)
    {
        if (node["shapeColliderOffset"].HasValue) box.Offset = node["shapeColliderOffset"].ReadVector2(box.Offset);
        var size = node["shapeColliderSize"];
        if (size.HasValue)
        {
            var s = size.ReadVector2(box.Size);
            if (s.X > 0 && s.Y > 0) box.Size = s;
            else Log.Warning($"{what}: a saved collider size of {s} could not be touched; the template's is kept");
        }
    }

    /// <summary>The main collider's shape from the file; an absent key keeps the template's.</summary>
    public static void ReadCollider(JSONNode node, IObject item) => ReadCollider(node, item.MainCollider, item.Name);

    /// <summary>
    /// The stickers of "stickerNode", placed under parent, drawn only inside the given mask. With a
    /// room scale every piece takes it; without, each its saved "localScale" (z 1). A sticker whose
    /// template is unknown is skipped (logged) and its entry kept, so the next save writes it back.
    /// </summary>
    public static List<DraggableCategory> ReadStickers(JSONNode node, Transform parent, SpriteMask? mask, Vector3? roomScale, List<KeptSticker> kept)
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
                kept.Add(new KeptSticker(i, entry.Clone()));
                continue;
            }
            var copy = Obj.Instantiate(template, parent);
            copy.Name = IEntity.ChangeObjectName(copy.Name);
            copy.Transform.LocalPosition = entry["localPosition"].ReadVector3(Vector3.Zero);
            if (roomScale is { } fixedScale) copy.Transform.LocalScale = fixedScale;
            else
            {
                var s = entry["localScale"].ReadVector3(Vector3.One);
                copy.Transform.LocalScale = new Vector3(s.X, s.Y, 1f);
            }
            var guid = entry["stickerGuid"].Value;
            copy.spriteGuid = guid;
            copy.SetISystem(null);
            var r = copy.spriteRenderer ?? copy.GetComponent<SpriteRenderer>();
            if (r != null)
            {
                r.Sprite = WearLoad.Sprite(guid);
                r.SortingOrder = 1;
                r.MaskInteraction = MaskInteraction.VisibleInsideMask;
            }
            copy.StickTo(mask);
            stickers.Add(copy);
        }
        return stickers;
    }
}

/// <summary>A sticker entry that could not be read, and where it stood in the list.</summary>
public sealed record KeptSticker(int Index, JSONNode Entry);

/// <summary>
/// The drawing of layer 0 and of stuck pieces without a shader: layer 0's shape multiplied by its
/// material ("_ChangedTexture", repeated across it) with the pattern ("_PatternTexture", repeated,
/// tinted by "_PatternColor") over it, inside the shape's outline; and a piece cut to its own
/// object's mask, since every mask writes the same stencil value and would let it show over a
/// neighbour's shape. Each is drawn instead of the sprite through "_MainTex" and made again only when
/// what it is made from changes.
/// </summary>
public static class CreatedComposite
{
    private sealed class Made
    {
        public object? Key;
        public CpuTexture? Texture;
    }

    private static readonly ConditionalWeakTable<Renderer, Made> Cache = new();

    /// <summary>Layer 0 drawn from its shape, material and pattern; the bare shape when it has neither.</summary>
    public static void Refresh(SpriteRenderer shape)
    {
        if (shape == null || !shape.IsAlive) return;
        var material = shape.SharedMaterial;
        var sprite = shape.Sprite;
        var fabric = material?.GetTexture(CreatorHeadWear.ChangedTexture);
        var pattern = material?.GetTexture(CreatorHeadWear.PatternTexture);
        var tint = material != null && material.TryGetColor(CreatorHeadWear.PatternColor, out var t) ? t : Color.White;
        var made = Cache.GetOrCreateValue(shape);
        if (sprite == null || (fabric == null && pattern == null))
        {
            if (made.Texture != null) material?.Remove("_MainTex");
            made.Key = null;
            made.Texture = null;
            return;
        }
        var fabricTint = FabricTint(shape);
        var key = (sprite, fabric, fabric?.Version ?? 0, pattern, pattern?.Version ?? 0, tint, fabricTint, sprite.Texture.Version);
        if (made.Texture != null && Equals(made.Key, key) && ReferenceEquals(material!.GetTexture(MaterialProperty.MainTex), made.Texture)) return;
        made.Key = key;
        made.Texture = Compose(sprite, fabric, pattern, tint, fabricTint);
        shape.Material.SetTexture(MaterialProperty.MainTex, made.Texture);
    }

    // The material layer draws nothing itself: its colour tints the material laid onto the shape.
    private static Color FabricTint(SpriteRenderer shape) =>
        shape.GetComponentInParent<ICreatedLayers>(includeInactive: true) is { Layers: { Count: > 1 } layers }
        && ReferenceEquals(layers[0], shape) && layers[1] is { IsAlive: true } fabric ? fabric.Color : Color.White;

    /// <summary>The composite of layer 0 as a texture the size of the shape's, or null when none is drawn.</summary>
    public static CpuTexture? Current(SpriteRenderer shape) => Cache.TryGetValue(shape, out var made) ? made.Texture : null;

    /// <summary>The shape's pixels times the (tinted) material's, the tinted pattern laid over them, the shape's alpha kept.</summary>
    public static CpuTexture Compose(Sprite shape, ITextureSource? fabric, ITextureSource? pattern, Color tint, Color? fabricTint = null)
    {
        var ft = fabricTint ?? Color.White;
        float fr = Math.Clamp(ft.R, 0, 1), fg = Math.Clamp(ft.G, 0, 1), fb = Math.Clamp(ft.B, 0, 1);
        var source = shape.Texture;
        var result = new CpuTexture(source.Width, source.Height, "composite " + shape.Name);
        var from = source.GetPixels32();
        var to = result.GetWritablePixels32();
        var fabricPixels = fabric is { Width: > 0, Height: > 0 } ? fabric.GetPixelsRgba() : default;
        var patternPixels = pattern is { Width: > 0, Height: > 0 } ? pattern.GetPixelsRgba() : default;
        var rect = shape.Rect;
        float tr = Math.Clamp(tint.R, 0, 1), tg = Math.Clamp(tint.G, 0, 1), tb = Math.Clamp(tint.B, 0, 1), ta = Math.Clamp(tint.A, 0, 1);
        for (int y = rect.Y; y < rect.Y + rect.Height; y++)
        {
            for (int x = rect.X; x < rect.X + rect.Width; x++)
            {
                var s = from[y * source.Width + x];
                if (s.A == 0) continue;
                float r = s.R / 255f, g = s.G / 255f, b = s.B / 255f;
                if (fabricPixels.Length > 0)
                {
                    int i = Sample(fabric!, x - rect.X, y - rect.Y);
                    r *= fabricPixels[i] / 255f * fr;
                    g *= fabricPixels[i + 1] / 255f * fg;
                    b *= fabricPixels[i + 2] / 255f * fb;
                }
                if (patternPixels.Length > 0)
                {
                    int i = Sample(pattern!, x - rect.X, y - rect.Y);
                    float a = patternPixels[i + 3] / 255f * ta;
                    r += (patternPixels[i] / 255f * tr - r) * a;
                    g += (patternPixels[i + 1] / 255f * tg - g) * a;
                    b += (patternPixels[i + 2] / 255f * tb - b) * a;
                }
                to[y * source.Width + x] = new Rgba32(ToByte(r), ToByte(g), ToByte(b), s.A);
            }
        }
        return result;
    }

    /// <summary>
    /// The piece's picture cut to the mask's shape (alpha below the mask's cut-off is dropped), for
    /// where the piece now lies over it; the whole picture again with no mask or no picture.
    /// </summary>
    public static void ClipToMask(SpriteRenderer piece, SpriteMask? mask)
    {
        if (piece == null || !piece.IsAlive) return;
        var made = Cache.GetOrCreateValue(piece);
        var sprite = piece.Sprite;
        if (mask == null || !mask.IsAlive || mask.Sprite == null || sprite == null)
        {
            Unclip(piece);
            return;
        }
        var toMask = piece.Transform.LocalToWorldMatrix * Inverse(mask.Transform.LocalToWorldMatrix);
        var key = (sprite, mask.Sprite, toMask, mask.AlphaCutoff);
        if (made.Texture != null && Equals(made.Key, key)) return;
        made.Key = key;
        made.Texture = Cut(sprite, mask.Sprite, toMask, mask.AlphaCutoff);
        piece.Material.SetTexture(MaterialProperty.MainTex, made.Texture);
    }

    /// <summary>The piece drawn whole (it is held, or lies on nothing).</summary>
    public static void Unclip(SpriteRenderer piece)
    {
        if (piece == null || !Cache.TryGetValue(piece, out var made) || made.Texture == null) return;
        piece.SharedMaterial?.Remove("_MainTex");
        made.Texture = null;
        made.Key = null;
    }

    /// <summary>Whether the piece is drawn cut to a mask now.</summary>
    public static bool IsClipped(SpriteRenderer piece) => Cache.TryGetValue(piece, out var made) && made.Texture != null;

    private static CpuTexture Cut(Sprite sprite, Sprite maskSprite, Matrix4x4 toMask, float cutoff)
    {
        var source = sprite.Texture;
        var result = new CpuTexture(source.Width, source.Height, "clipped " + sprite.Name);
        var from = source.GetPixels32();
        var to = result.GetWritablePixels32();
        var maskTexture = maskSprite.Texture;
        var maskPixels = maskTexture.GetPixels32();
        var rect = sprite.Rect;
        var mrect = maskSprite.Rect;
        float ppu = sprite.PixelsPerUnit, mppu = maskSprite.PixelsPerUnit;
        var pivot = sprite.PivotPixels;
        var mpivot = maskSprite.PivotPixels;
        byte limit = (byte)Math.Clamp((int)MathF.Round(Math.Clamp(float.IsFinite(cutoff) ? cutoff : 0.2f, 0, 1) * 255), 0, 255);
        for (int y = rect.Y; y < rect.Y + rect.Height; y++)
        {
            for (int x = rect.X; x < rect.X + rect.Width; x++)
            {
                var s = from[y * source.Width + x];
                if (s.A == 0) continue;
                // Pixel centre in the piece's units (y up from the rectangle's bottom), then in the mask's.
                float lx = (x - rect.X + 0.5f - pivot.X) / ppu;
                float ly = (rect.Y + rect.Height - y - 0.5f - pivot.Y) / ppu;
                var m = Vector3.Transform(new Vector3(lx, ly, 0), toMask);
                int mx = (int)MathF.Floor(m.X * mppu + mpivot.X) + mrect.X;
                int my = mrect.Y + mrect.Height - 1 - (int)MathF.Floor(m.Y * mppu + mpivot.Y);
                if (mx < mrect.X || mx >= mrect.X + mrect.Width || my < mrect.Y || my >= mrect.Y + mrect.Height) continue;
                if (maskPixels[my * maskTexture.Width + mx].A < limit) continue;
                to[y * source.Width + x] = s;
            }
        }
        return result;
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;

    private static int Sample(ITextureSource texture, int x, int y)
    {
        int tx = ((x % texture.Width) + texture.Width) % texture.Width;
        int ty = ((y % texture.Height) + texture.Height) % texture.Height;
        return (ty * texture.Width + tx) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
