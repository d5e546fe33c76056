/*
 * Ties a worn hat's template fields to the code for layered designs, with what was read from its
 * file held in a CreatedLayerState. SetCustomizableData goes through that state to
 * CreatedItemReader, which calls back into the Apply methods here; GetCustomizableData gathers the
 * same state for a save. The Apply methods end in CreatedLayerSteps, which changes the material of
 * layer 0 and then has CreatedComposite redraw the shape from it.
 */
using PebbleTown.Decoration;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>A hat designed in the object creator, rebuilt from its file and worn like any hat.</summary>
public class CreatorHeadWear : HeadWear, ICustomizable, ICreatedLayers
{
    /// <summary>
    /// CreatedLayerSteps writes under these ids and CreatedComposite.Refresh reads them back, so
    /// both must keep using the same ones.
    /// </summary>
    public static readonly int ChangedTexture = MaterialProperty.Id("_ChangedTexture");
    public static readonly int PatternTexture = MaterialProperty.Id("_PatternTexture");
    public static readonly int PatternColor = MaterialProperty.Id("_PatternColor");

    /// <summary>
    /// The index gives a layer its role and its save keys, so a missing layer stays as a null
    /// entry.
    /// </summary>
    public List<SpriteRenderer?> renderers = new();
    public SpriteRenderer? borderRenderer;
    /// <summary>
    /// Each read gives layer 0 a new copy of this, so textures of an earlier design do not carry
    /// over.
    /// </summary>
    public Material? patternMaterial;
    public SpriteMask? mask;
    /// <summary>
    /// A read replaces the lists inside, so fetch them again afterwards through the forwarding
    /// properties.
    /// </summary>
    [NonSerialized] public readonly CreatedLayerState layerState = new();

    // Named as on the object creator's own object.
    public List<DraggableCategory> _draggableStickers => layerState.stickers;
    public string _borderGuid => layerState.borderGuid;

    List<SpriteRenderer?> ICreatedLayers.Layers => renderers;
    SpriteRenderer? ICreatedLayers.Border => borderRenderer;
    SpriteMask? ICreatedLayers.Mask => mask;
    List<string> ICreatedLayers.SpriteGuids => layerState.spriteGuids;
    string ICreatedLayers.BorderGuid { get => layerState.borderGuid; set => layerState.borderGuid = value; }
    Color ICreatedLayers.PatternTint => layerState.patternColor;
    /// <summary>
    /// Matches no index, so a plain layer saved as "none" is emptied.
    /// </summary>
    int ICreatedLayers.KeptDefaultLayer => -1;

    public void ApplyMaterial(Sprite? material, bool resetColor = false) => CreatedLayerSteps.ApplyMaterial(renderers, material, resetColor);

    public void ApplyPattern(Sprite? pattern, bool resetColor = false) => layerState.ApplyPattern(renderers, pattern, resetColor);

    public void ApplyPatternColor(Color color) => layerState.ApplyPatternColor(renderers, color);

    public (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData() => layerState.Write(this, "Hat");

    public void SetCustomizableData(string guid, JSONNode node) => layerState.Read(this, patternMaterial, guid, node);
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
        // The tint's alpha scales the pattern's own: at 0.5, an opaque black pattern pixel over
        // red 1.0 gives 1 + (0 - 1) * 0.5 = 0.5.
        r.Material.SetColor(CreatorHeadWear.PatternColor, color);
        CreatedComposite.Refresh(r);
    }

    /// <summary>
    /// A destroyed renderer counts as missing, so callers need only the null test.
    /// </summary>
    public static SpriteRenderer? Shape(IReadOnlyList<SpriteRenderer?> layers) => layers.Count > 0 && layers[0] is { } r && r.IsAlive ? r : null;
}
