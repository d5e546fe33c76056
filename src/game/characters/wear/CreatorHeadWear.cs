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

/// <summary>A hat designed in the object creator, rebuilt from its file and worn like any hat.</summary>
public class CreatorHeadWear : HeadWear, ICustomizable, ICreatedLayers
{
    public static readonly int ChangedTexture = MaterialProperty.Id("_ChangedTexture");
    public static readonly int PatternTexture = MaterialProperty.Id("_PatternTexture");
    public static readonly int PatternColor = MaterialProperty.Id("_PatternColor");

    public List<SpriteRenderer?> renderers = new();
    public SpriteRenderer? borderRenderer;
    [NonSerialized] public List<DraggableCategory> _draggableStickers = new();
    [NonSerialized] public List<KeptSticker> _keptStickers = new();
    [NonSerialized] public List<string> _spriteGuids = new();
    [NonSerialized] public string _borderGuid = "none";
    public Material? patternMaterial;
    public SpriteMask? mask;
    [NonSerialized] public Color _patternColor = Color.White;

    private SpriteRenderer? Base => renderers.Count > 0 ? renderers[0] : null;

    List<SpriteRenderer?> ICreatedLayers.Layers => renderers;
    SpriteRenderer? ICreatedLayers.Border => borderRenderer;
    SpriteMask? ICreatedLayers.Mask => mask;
    List<string> ICreatedLayers.SpriteGuids => _spriteGuids;
    string ICreatedLayers.BorderGuid { get => _borderGuid; set => _borderGuid = value; }
    Color ICreatedLayers.PatternTint => _patternColor;
    int ICreatedLayers.KeptDefaultLayer => -1;

    public void ApplyMaterial(Sprite? material, bool resetColor = false) => CreatedLayerSteps.ApplyMaterial(renderers, material, resetColor);

    public void ApplyPattern(Sprite? pattern, bool resetColor = false)
    {
        CreatedLayerSteps.ApplyPattern(renderers, pattern);
        if (resetColor) ApplyPatternColor(Color.White);
    }

    public void ApplyPatternColor(Color color)
    {
        CreatedLayerSteps.ApplyPatternColor(renderers, color);
        _patternColor = color;
    }

    public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = PebbleTown.Core.Store.CustomizedGuid.New(PebbleTown.Core.Store.CustomizedGuid.ObjectCreatorKindPrefix("Hat"));
        var state = CreatedItemReader.WriteState(this, customizedGuid, _draggableStickers, _keptStickers);
        return (templateGuid, customizedGuid, state);
    }

    public void SetCustomizableData(string guid, JSONNode node)
    {
        if (Base is { } baseRenderer && patternMaterial != null) baseRenderer.SharedMaterial = new Material(patternMaterial);
        _draggableStickers = new List<DraggableCategory>();
        _keptStickers = new List<KeptSticker>();
        _spriteGuids = Enumerable.Repeat("none", renderers.Count).ToList();
        if (node == null || !node.HasValue) return;
        customizedGuid = guid ?? "";
        CreatedItemReader.ReadLayers(this, node);
        _draggableStickers = CreatedItemReader.ReadStickers(node, Transform, mask, new Vector3(0.5f, 0.5f, 1f), _keptStickers);
    }
}

/// <summary>The layer-1 and layer-2 steps every layered created thing takes on its shape's material.</summary>
public static class CreatedLayerSteps
{
    /// <summary>"_ChangedTexture" = the sprite's texture (nothing loaded: as it was); with resetColor the material layer turns white.</summary>
    public static void ApplyMaterial(IReadOnlyList<SpriteRenderer?> layers, Sprite? material, bool resetColor)
    {
        if (material != null && Shape(layers) is { } r)
        {
            r.Material.SetTexture(CreatorHeadWear.ChangedTexture, material.Texture);
            CreatedComposite.Refresh(r);
        }
        if (resetColor && layers.Count > 1 && layers[1] is { } fabric) fabric.Color = Color.White;
    }

    /// <summary>"_PatternTexture" = the sprite's texture; nothing loaded leaves it as it was.</summary>
    public static void ApplyPattern(IReadOnlyList<SpriteRenderer?> layers, Sprite? pattern)
    {
        if (pattern == null || Shape(layers) is not { } r) return;
        r.Material.SetTexture(CreatorHeadWear.PatternTexture, pattern.Texture);
        CreatedComposite.Refresh(r);
    }

    public static void ApplyPatternColor(IReadOnlyList<SpriteRenderer?> layers, Color color)
    {
        if (Shape(layers) is not { } r) return;
        r.Material.SetColor(CreatorHeadWear.PatternColor, color);
        CreatedComposite.Refresh(r);
    }

    public static SpriteRenderer? Shape(IReadOnlyList<SpriteRenderer?> layers) => layers.Count > 0 && layers[0] is { } r && r.IsAlive ? r : null;
}
