/*
 * Draws a figure's features on its sprite renderers and keeps each feature's JSON object in step
 * with what was chosen. Looks arrive on two paths: FromJSON stores the loaded node and draws what
 * it names, while the Apply methods take a choice and record it through Data(). ToJSON hands back
 * the stored node, which HairHandler first brings up to date with its wig and colours. Hair allows
 * Init and FromJSON in either order, since a wig template waits until the figure is known.
 */
using PebbleTown.CharacterCreation;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Characters;

/// <summary>
/// One feature of a figure (hair, beard, eyes...): it knows the template's renderers for it, puts a
/// picture and a colour on them and keeps the feature's JSON object, so keys it does not know are
/// written back as they were loaded.
/// </summary>
[Serializable]
public abstract class SkinHandler
{
    [NonSerialized] public PaletteObject? character;
    /// <summary>
    /// Held by reference: FromJSON keeps the node it is given, so later writes change that very
    /// object and not a copy.
    /// </summary>
    [NonSerialized] public JSONNode? customizedData;

    public JSONNode? CustomizedData => customizedData;

    public virtual void Init(PaletteObject figure) => character = figure;

    public virtual void ApplyExpressionSprites(string? expression)
    {
    }

    public virtual JSONNode? ToJSON() => customizedData;

    public virtual void FromJSON(JSONNode? node) => customizedData = node;

    /// <summary>The object the next write goes into; an absent or unreadable one is started afresh.</summary>
    protected JSONNode Data()
    {
        if (customizedData is { IsObject: true } obj) return obj;
        if (customizedData != null && customizedData.HasValue)
            Log.Warning($"{GetType().Name}: the saved looks {customizedData} are no object; they start afresh");
        customizedData = new JSONObject();
        return customizedData;
    }

    /// <summary>A sprite by GUID as any catalogue or customised asset knows it; null when none does.</summary>
    public static Sprite? Plain(string? guid) => WearLoad.Sprite(guid);

    /// <summary>Like <see cref="Plain"/>, without looking for an absent value, an empty GUID or "none".</summary>
    public static Sprite? WithFallback(JSONNode? value)
    {
        if (value == null || !value.HasValue || value.IsObject || value.IsArray) return null;
        var guid = value.Value;
        if (string.IsNullOrEmpty(guid) || guid == "none") return null;
        return Plain(guid);
    }

    /// <summary>
    /// True also proves that node is an object, which lets callers index it with node! straight
    /// after.
    /// </summary>
    protected static bool Present(JSONNode? node, string key) => node != null && node.IsObject && node[key].HasValue;

    /// <summary>
    /// Null for a node that is no object, so a feature saved as plain text reads as having no keys;
    /// WithFallback and SkinColor.TryRead both accept null.
    /// </summary>
    protected static JSONNode? Key(JSONNode? node, string key) => node != null && node.IsObject ? node[key] : null;

    /// <summary>
    /// Comes before renderer access: a template may lack the renderer, and one that is set may no
    /// longer be alive.
    /// </summary>
    protected static bool Alive(SpriteRenderer? r) => r != null && r.IsAlive;

    protected static void Show(SpriteRenderer? r, bool shown)
    {
        if (Alive(r)) r!.GameObject.SetActive(shown);
    }
}

/// <summary>A hair style as the character creator lists it; the handler reads only the GUIDs.</summary>
[Serializable]
public class HairStyle
{
    public Sprite? backHairSprite;
    public Sprite? foreHairSprite;
    public string backHairGuid = "";
    public string foreHairGuid = "";
}

/// <summary>
/// The hair: the figure's own fore and back hair, and a wig worn over them. The colours it saves are
/// those the figure's own hair shows, so a sprayed colour is kept.
/// </summary>
[Serializable]
public class HairHandler : SkinHandler
{
    /// <summary>
    /// Stands in when the save names no fore hair or one that finds no sprite; FromJSON then writes
    /// it into the data as well.
    /// </summary>
    public const string DefaultForeHairGuid = "baa38d26b4c0b884988dec324242d40d";

    /// <summary>
    /// A worn wig's sprites and colours are copied onto this renderer and the back one, so the
    /// figure's own hair has to be remembered in the _default fields.
    /// </summary>
    public SpriteRenderer? hairWear;
    public SpriteRenderer? hairWearBack;
    [NonSerialized] public Sprite? _defaultFrontHair;
    [NonSerialized] public Sprite? _defaultBackHair;
    [NonSerialized] public Color _defaultFrontColor = Color.White;
    [NonSerialized] public Color _defaultBackColor = Color.White;
    /// <summary>
    /// Holds either a worn copy or a template still to be put on; Wig and PendingWig tell them
    /// apart by IsTemplate, so at most one of them is non-null.
    /// </summary>
    [NonSerialized] public IOWig? _currentWig;
    public Color hairColor = Color.White;

    /// <summary>The template's own fore hair, written on a first save so that a reload keeps it.</summary>
    public string ownForeHairGuid = "";

    /// <summary>
    /// Once true, Init keeps the defaults that FromJSON filled instead of reading the renderers.
    /// </summary>
    [NonSerialized] private bool _loaded;

    // Set up on a figure: a wig restored from now on is put on at once.
    [NonSerialized] private bool _bound;

    /// <summary>The worn wig (not one still to put on).</summary>
    public IOWig? Wig => _currentWig != null && _currentWig.IsAlive && !WearLoad.IsTemplate(_currentWig) ? _currentWig : null;

    /// <summary>A wig template waiting for the figure's set-up.</summary>
    public IOWig? PendingWig => _currentWig != null && _currentWig.IsAlive && WearLoad.IsTemplate(_currentWig) ? _currentWig : null;

    public override void Init(PaletteObject figure)
    {
        base.Init(figure);
        _bound = true;
        if (!_loaded)
        {
            if (Alive(hairWear)) (_defaultFrontHair, _defaultFrontColor) = (hairWear!.Sprite, hairWear.Color);
            if (Alive(hairWearBack)) (_defaultBackHair, _defaultBackColor) = (hairWearBack!.Sprite, hairWearBack.Color);
        }
        // Comes last, since ApplyWig draws over the renderers: read afterwards, the wig's sprites
        // would be taken for the figure's own hair.
        PutOnPending();
    }

    private void PutOnPending()
    {
        var template = PendingWig;
        if (template == null || character == null) return;
        _currentWig = null;
        var root = character.BoundSystem;
        // Wig does not count a template as worn, so the figure gets a copy, placed under its own
        // system if it has one.
        var copy = Obj.Instantiate(template, root?.Transform);
        copy.Name = IEntity.ChangeObjectName(copy.Name);
        copy.Position = character.Transform.Position;
        copy.SetISystem(root);
        ApplyWig(copy);
    }

    /// <summary>
    /// Takes off another worn wig first, which brings the own hair back, then notes the own colours
    /// and only then draws the new wig. In another order the old wig's colours would be kept as the
    /// figure's own. Returns true in every case.
    /// </summary>
    public bool ApplyWig(IOWig wig)
    {
        var worn = Wig;
        if (worn != null && !ReferenceEquals(worn, wig))
        {
            character?.OnObstructInteractee(worn);
            worn.SetParent(null, null);
            // A figure that does not report its children still gets its own hair back.
            if (ReferenceEquals(Wig, worn)) OnRemoveExternally(worn);
        }
        // The hair may have been sprayed since the last reading: own hair turned to FF0000FF is
        // noted here and returns when the wig comes off.
        if (Alive(hairWearBack)) _defaultBackColor = hairWearBack!.Color;
        if (Alive(hairWear)) _defaultFrontColor = hairWear!.Color;
        // A figure without back hair takes the wig at its fringe.
        var at = Alive(hairWearBack) ? hairWearBack : hairWear;
        if (Alive(at)) wig.MoveTo(at!.Transform.Position, null, isLocal: false);
        // Each half is copied by itself, so a wig without back hair leaves the figure's own back
        // hair in view.
        if (Alive(hairWearBack) && wig.backHair != null)
        {
            hairWearBack!.Sprite = wig.backHair.Sprite;
            hairWearBack.Color = wig.backHair.Color;
        }
        if (Alive(hairWear) && wig.frontHair != null)
        {
            hairWear!.Sprite = wig.frontHair.Sprite;
            hairWear.Color = wig.frontHair.Color;
        }
        wig.SetParent(character, null);
        _currentWig = wig;
        return true;
    }

    /// <summary>
    /// Gives the figure its own hair back once a wig is gone. The scale is reset for a living wig
    /// even if it is not the current one, but the hair changes only for the current one, so a
    /// second call for the same wig leaves the hair alone.
    /// </summary>
    public void OnRemoveExternally(IOWig wig)
    {
        if (wig == null) return;
        if (wig.IsAlive) wig.LocalScaleLerped = System.Numerics.Vector3.One;
        // Compares with _currentWig and not with Wig, so a wig that is no longer alive still gives
        // the hair back.
        if (!ReferenceEquals(wig, _currentWig)) return;
        if (Alive(hairWearBack))
        {
            hairWearBack!.Sprite = _defaultBackHair;
            hairWearBack.Color = _defaultBackColor;
        }
        if (Alive(hairWear))
        {
            hairWear!.Sprite = _defaultFrontHair;
            hairWear.Color = _defaultFrontColor;
        }
        _currentWig = null;
    }

    /// <summary>
    /// Draws the style exactly: a GUID that finds no sprite hides that renderer, whereas FromJSON
    /// keeps the present back hair or takes the default fore hair. The GUIDs are recorded even when
    /// nothing was found.
    /// </summary>
    public void Apply(HairStyle style)
    {
        if (style == null) return;
        var back = Plain(style.backHairGuid);
        var fore = Plain(style.foreHairGuid);
        if (Alive(hairWearBack))
        {
            hairWearBack!.Sprite = back;
            Show(hairWearBack, back != null);
        }
        if (Alive(hairWear))
        {
            hairWear!.Sprite = fore;
            Show(hairWear, fore != null);
        }
        var data = Data();
        data["backHair"] = style.backHairGuid;
        data["foreHair"] = style.foreHairGuid;
        data["foreHairColor"] = SkinColor.Write(hairColor);
    }

    /// <summary>
    /// The field is set as well so that a later Apply(HairStyle) records the same colour.
    /// </summary>
    public void SetHairColor(Color color)
    {
        hairColor = color;
        Apply(color);
    }

    public void Apply(Color color)
    {
        if (Alive(hairWearBack)) hairWearBack!.Color = color;
        if (Alive(hairWear)) hairWear!.Color = color;
        Data()["foreHairColor"] = SkinColor.Write(color);
    }

    public Color GetHairColor() => Alive(hairWear) ? hairWear!.Color : Color.White;

    public override JSONNode? ToJSON()
    {
        var data = Data();
        if (!data.HasKey("foreHair") && !string.IsNullOrEmpty(ownForeHairGuid)) data["foreHair"] = ownForeHairGuid;
        // Without a wig the renderers show the figure's own hair, sprayed or not.
        if (Wig == null)
        {
            // With a wig on, the renderers may carry its colours, so the values noted earlier are
            // written instead.
            if (Alive(hairWear)) _defaultFrontColor = hairWear!.Color;
            if (Alive(hairWearBack)) _defaultBackColor = hairWearBack!.Color;
        }
        var wig = Wig ?? PendingWig;
        // A pending wig is saved too, so a figure saved before its Init does not lose it. Without
        // a wig the key is set to null, or an older value would bring the wig back on the next
        // load.
        data["wig"] = wig != null ? (JSONNode)wig.TemplateGuid : new JSONNull();
        data["foreHairColor"] = SkinColor.Write(_defaultFrontColor);
        data["backHairColor"] = SkinColor.Write(_defaultBackColor);
        return data;
    }

    /// <summary>
    /// The own hair and its colours come first and the wig last: taking off an old wig draws those
    /// defaults, and a new wig is drawn over them.
    /// </summary>
    public override void FromJSON(JSONNode? node)
    {
        customizedData = node;
        _loaded = true;
        var back = WithFallback(Key(node, "backHair"));
        // There is no default GUID for back hair: if the save names none that is found, the sprite
        // on the renderer stays and fills _defaultBackHair where that is still null.
        if (back != null)
        {
            _defaultBackHair = back;
            if (Alive(hairWearBack)) hairWearBack!.Sprite = back;
        }
        else if (Alive(hairWearBack) && _defaultBackHair == null) _defaultBackHair = hairWearBack!.Sprite;
        var fore = WithFallback(Key(node, "foreHair"));
        if (fore == null)
        {
            fore = Plain(DefaultForeHairGuid);
            Data()["foreHair"] = DefaultForeHairGuid;
        }
        _defaultFrontHair = fore;
        if (Alive(hairWear)) hairWear!.Sprite = fore;
        if (Alive(hairWear)) _defaultFrontColor = hairWear!.Color;
        if (Alive(hairWearBack)) _defaultBackColor = hairWearBack!.Color;
        // Checks customizedData and not node, since Data() may just have replaced a missing node
        // with a new object. An absent key keeps the renderer's colour, while a text that cannot
        // be read gives red.
        if (Present(customizedData, "foreHairColor"))
        {
            var c = SkinColor.TryRead(customizedData!["foreHairColor"], out var read) ? read : Color.Red;
            _defaultFrontColor = c;
            if (Alive(hairWear)) hairWear!.Color = c;
        }
        if (Present(customizedData, "backHairColor"))
        {
            var c = SkinColor.TryRead(customizedData!["backHairColor"], out var read) ? read : Color.Red;
            _defaultBackColor = c;
            if (Alive(hairWearBack)) hairWearBack!.Color = c;
        }
        var wig = Key(customizedData, "wig");
        if (wig != null && wig.HasValue)
        {
            var template = WearLoad.Item<IOWig>(wig.Value);
            if (template == null) Log.Warning($"HairHandler: no wig is known as \"{wig.Value}\"; the figure shows its own hair");
            else if (Wig == null || Wig.TemplateGuid != template.TemplateGuid)
            {
                // Released while _currentWig still points to it, because OnRemoveExternally
                // restores the hair for the current wig only. A worn wig with the same
                // TemplateGuid does not get here and stays on.
                if (Wig is { } old)
                {
                    character?.OnObstructInteractee(old);
                    old.SetParent(null, null);
                    if (ReferenceEquals(Wig, old)) OnRemoveExternally(old);
                }
                // Waits as PendingWig until there is a figure: put on at once after Init,
                // otherwise by Init itself.
                _currentWig = template;
                if (_bound) PutOnPending();
            }
        }
    }
}

/// <summary>
/// Apply draws a beard exactly and hides the renderer if no sprite is found; FromJSON leaves the
/// renderer's beard as it is in that case.
/// </summary>
[Serializable]
public class BeardHandler : SkinHandler
{
    public SpriteRenderer? beard;
    public Color beardColor = Color.White;

    public void Apply(BeardAsset asset)
    {
        var sprite = Plain(asset?.beardGuid);
        if (Alive(beard))
        {
            beard!.Sprite = sprite;
            Show(beard, sprite != null);
            beardColor = beard.Color;
        }
        var data = Data();
        data["beard"] = asset?.beardGuid ?? "";
        data["color"] = SkinColor.Write(beardColor);
    }

    public void Apply(BeardAsset asset, Color color)
    {
        Apply(asset);
        if (Alive(beard)) beard!.Color = color;
        Data()["color"] = SkinColor.Write(Alive(beard) ? beard!.Color : color);
    }

    public void Apply(Color color)
    {
        if (Alive(beard)) beard!.Color = color;
        Data()["color"] = SkinColor.Write(color);
    }

    public override void FromJSON(JSONNode? node)
    {
        base.FromJSON(node);
        var sprite = WithFallback(Key(node, "beard"));
        if (sprite != null && Alive(beard))
        {
            beard!.Sprite = sprite;
            Show(beard, true);
        }
        if (Present(node, "color") && Alive(beard))
        {
            // Gray stays if the saved text cannot be read, whereas a save without the key leaves
            // the colour untouched.
            beard!.Color = Color.Gray;
            if (SkinColor.TryRead(node!["color"], out var c)) beard.Color = c;
        }
    }
}

/// <summary>
/// Draws one sprite on both ears. Expressions replace it directly, as there is no second renderer,
/// and currentEarSprite is what comes back when an expression finds no sprite.
/// </summary>
[Serializable]
public class EarHandler : SkinHandler
{
    public SpriteRenderer? lEar;
    public SpriteRenderer? rEar;
    [NonSerialized] public Sprite? appliedSprite;
    [NonSerialized] public Sprite? currentEarSprite;

    public override void Init(PaletteObject figure)
    {
        base.Init(figure);
        if (Alive(rEar)) currentEarSprite = rEar!.Sprite;
    }

    public void Apply(EarAsset asset)
    {
        appliedSprite = Plain(asset?.earGuid);
        SetBoth(appliedSprite);
        Data()["ear"] = asset?.earGuid ?? "";
    }

    public override void ApplyExpressionSprites(string? expression) => SetBoth(Plain(expression) ?? currentEarSprite);

    private void SetBoth(Sprite? sprite)
    {
        if (Alive(lEar)) lEar!.Sprite = sprite;
        if (Alive(rEar)) rEar!.Sprite = sprite;
    }

    public override void FromJSON(JSONNode? node)
    {
        base.FromJSON(node);
        appliedSprite = WithFallback(Key(node, "ear"));
        if (appliedSprite != null)
        {
            SetBoth(appliedSprite);
            currentEarSprite = appliedSprite;
        }
        // TryRead is false for a missing or unreadable value, so the ears keep their colour in
        // both cases.
        if (SkinColor.TryRead(Key(node, "color"), out var c))
        {
            if (Alive(lEar)) lEar!.Color = c;
            if (Alive(rEar)) rEar!.Color = c;
        }
    }
}

/// <summary>Eyebrows and mouth: a base renderer the animator may redraw, and one for expressions.</summary>
[Serializable]
public abstract class ExpressionFeatureHandler : SkinHandler
{
    [NonSerialized] public Sprite? appliedSprite;

    protected abstract SpriteRenderer? Base { get; }
    protected abstract SpriteRenderer? Expression { get; }
    protected abstract Sprite? Current { get; set; }
    protected abstract string Field { get; }

    public override void Init(PaletteObject figure)
    {
        base.Init(figure);
        Show(Base, true);
        Show(Expression, false);
        if (Alive(Base)) Current = Base!.Sprite;
        if (Alive(Expression)) Expression!.Sprite = Current;
    }

    /// <summary>After the animator's frame: the custom picture goes back on the base renderer.</summary>
    protected void Refresh()
    {
        if (appliedSprite != null && Alive(Base)) Base!.Sprite = appliedSprite;
    }

    /// <summary>
    /// A found sprite goes on the second renderer and the base is hidden, so an animator redrawing
    /// the base does not disturb the expression. An unknown one puts Current back on the base and
    /// switches nothing.
    /// </summary>
    public override void ApplyExpressionSprites(string? expression)
    {
        var sprite = Plain(expression);
        if (sprite != null)
        {
            if (Alive(Expression)) Expression!.Sprite = sprite;
            Show(Base, false);
            Show(Expression, true);
        }
        else if (Alive(Base)) Base!.Sprite = Current;
    }

    /// <summary>
    /// Restores the sprite as well as the visibility, since the animator may have left another
    /// picture on the base meanwhile.
    /// </summary>
    public void RestExpressionSprites()
    {
        if (Alive(Base)) Base!.Sprite = Current;
        Show(Base, true);
        Show(Expression, false);
    }

    /// <summary>The expression renderer is the one on screen.</summary>
    public bool ShowsExpression => Alive(Expression) && Expression!.GameObject.ActiveSelf;

    public override void FromJSON(JSONNode? node)
    {
        base.FromJSON(node);
        appliedSprite = WithFallback(Key(node, Field));
        // Current is changed along with the renderer, or the next reset would bring the template's
        // picture back.
        if (appliedSprite != null)
        {
            if (Alive(Base)) Base!.Sprite = appliedSprite;
            Current = appliedSprite;
        }
    }
}

[Serializable]
public class EyebrowHandler : ExpressionFeatureHandler
{
    public SpriteRenderer? eyebrow;
    public SpriteRenderer? expressionEyebrow;
    [NonSerialized] public Sprite? currentEyebrowSprite;

    protected override SpriteRenderer? Base => eyebrow;
    protected override SpriteRenderer? Expression => expressionEyebrow;
    protected override Sprite? Current { get => currentEyebrowSprite; set => currentEyebrowSprite = value; }
    protected override string Field => "eyebrow";

    public void UpdateEyebrows() => Refresh();

    public override void FromJSON(JSONNode? node)
    {
        base.FromJSON(node);
        // The colour goes on the base renderer alone; the expression renderer keeps its own.
        if (SkinColor.TryRead(Key(node, "color"), out var c) && Alive(eyebrow)) eyebrow!.Color = c;
    }
}

[Serializable]
public class MouthHandler : ExpressionFeatureHandler
{
    public SpriteRenderer? mouth;
    public SpriteRenderer? expressionMouth;
    [NonSerialized] public Sprite? currentMouthSprite;

    protected override SpriteRenderer? Base => mouth;
    protected override SpriteRenderer? Expression => expressionMouth;
    protected override Sprite? Current { get => currentMouthSprite; set => currentMouthSprite = value; }
    protected override string Field => "mouth";

    public void UpdateMouth() => Refresh();
}

/// <summary>
/// One renderer serves both looks and expressions, so an expression overwrites the eyeball and
/// currentEyeballSprite holds the way back.
/// </summary>
[Serializable]
public class EyeHandler : SkinHandler
{
    public SpriteRenderer? eyeBall;
    [NonSerialized] public Sprite? currentEyeballSprite;

    public override void Init(PaletteObject figure)
    {
        base.Init(figure);
        if (Alive(eyeBall)) currentEyeballSprite = eyeBall!.Sprite;
    }

    public void Apply(EyeAsset asset)
    {
        if (Alive(eyeBall)) eyeBall!.Sprite = Plain(asset?.eyeBallGuid);
        Data()["eyeBall"] = asset?.eyeBallGuid ?? "";
    }

    public override void ApplyExpressionSprites(string? expression)
    {
        if (Alive(eyeBall)) eyeBall!.Sprite = Plain(expression) ?? currentEyeballSprite;
    }

    public override void FromJSON(JSONNode? node)
    {
        base.FromJSON(node);
        var sprite = WithFallback(Key(node, "eyeBall"));
        if (sprite == null) return;
        if (Alive(eyeBall)) eyeBall!.Sprite = sprite;
        currentEyeballSprite = sprite;
    }
}

/// <summary>A handler of one renderer whose saved GUID, when found, is its picture.</summary>
[Serializable]
public abstract class SingleSpriteHandler : SkinHandler
{
    protected abstract SpriteRenderer? Renderer { get; }
    protected abstract string Field { get; }
    /// <summary>
    /// False leaves the visibility as it was; true is for a renderer that may start hidden, as for
    /// the face tattoo.
    /// </summary>
    protected virtual bool ShowsWhenRead => false;

    /// <summary>
    /// With showExactly the renderer is visible exactly when a sprite was found; without it, an
    /// unknown GUID empties the renderer but does not switch it off. The GUID is recorded even with
    /// no living renderer, null as an empty text.
    /// </summary>
    protected void ApplyGuid(string? guid, bool showExactly)
    {
        var sprite = Plain(guid);
        if (Alive(Renderer))
        {
            Renderer!.Sprite = sprite;
            if (showExactly) Show(Renderer, sprite != null);
        }
        Data()[Field] = guid ?? "";
    }

    public override void FromJSON(JSONNode? node)
    {
        base.FromJSON(node);
        var sprite = WithFallback(Key(node, Field));
        if (sprite == null || !Alive(Renderer)) return;
        Renderer!.Sprite = sprite;
        if (ShowsWhenRead) Show(Renderer, true);
    }
}

/// <summary>
/// Apply draws nothing, but a saved face that is found does get drawn by the inherited FromJSON.
/// </summary>
[Serializable]
public class FaceHandler : SingleSpriteHandler
{
    public SpriteRenderer? face;
    protected override SpriteRenderer? Renderer => face;
    protected override string Field => "face";

    // The face picture belongs to the template; only the choice is recorded.
    public void Apply(FaceAsset asset) => Data()["face"] = asset?.faceGuid ?? "";
}

[Serializable]
public class FaceTattoHandler : SingleSpriteHandler
{
    public SpriteRenderer? faceTattoo;
    protected override SpriteRenderer? Renderer => faceTattoo;
    protected override string Field => "faceTattoo";
    protected override bool ShowsWhenRead => true;

    public void Apply(FaceTattoAsset asset) => ApplyGuid(asset?.faceTattooGuid, true);

    public void Apply(FaceTattoAsset asset, Color color) => Apply(asset);
}

[Serializable]
public class NoseHandler : SingleSpriteHandler
{
    public SpriteRenderer? nose;
    protected override SpriteRenderer? Renderer => nose;
    protected override string Field => "nose";

    public void Apply(NoseAsset asset) => ApplyGuid(asset?.noseGuid, false);

    public void Apply(Color color)
    {
        if (Alive(nose)) nose!.Color = color;
        Data()["color"] = SkinColor.Write(color);
    }

    /// <summary>
    /// The material is assigned before the texture, so the texture lands on the new one and not on
    /// that being replaced. A null texture changes just the material, a null material nothing, and
    /// neither is recorded in the data.
    /// </summary>
    public void ChangeSkinTexture(Material material, Sprite? texture)
    {
        if (!Alive(nose) || material == null) return;
        nose!.SharedMaterial = material;
        if (texture != null) nose.Material.SetTexture(CreatorHeadWear.ChangedTexture, texture.Texture);
    }

    public override void FromJSON(JSONNode? node)
    {
        base.FromJSON(node);
        if (Present(node, "color") && Alive(nose))
        {
            nose!.Color = Color.Gray;
            if (SkinColor.TryRead(node!["color"], out var c)) nose.Color = c;
        }
    }
}

/// <summary>
/// An unknown tail on load keeps the picture already there; one chosen through Apply empties the
/// renderer without hiding it.
/// </summary>
[Serializable]
public class TailHandler : SingleSpriteHandler
{
    public SpriteRenderer? tail;
    protected override SpriteRenderer? Renderer => tail;
    protected override string Field => "tail";

    public void Apply(TailAsset asset) => ApplyGuid(asset?.tailGuid, false);
}

[Serializable]
public class WingHandler : SingleSpriteHandler
{
    public SpriteRenderer? wing;
    protected override SpriteRenderer? Renderer => wing;
    protected override string Field => "wing";

    public void Apply(WingAsset asset) => ApplyGuid(asset?.wingGuid, false);
}

[Serializable]
public class HornHandler : SkinHandler
{
    public SpriteRenderer? rHorn;
    public SpriteRenderer? lHorn;

    /// <summary>
    /// One GUID, rHornGuid, serves both sides, and each horn is drawn even if the other has no
    /// living renderer.
    /// </summary>
    public void Apply(HornAsset asset)
    {
        var sprite = Plain(asset?.rHornGuid);
        if (Alive(rHorn)) rHorn!.Sprite = sprite;
        if (Alive(lHorn)) lHorn!.Sprite = sprite;
        Data()["horn"] = asset?.rHornGuid ?? "";
    }

    // A missing or unknown horn clears both: horns are never the template's own.
    public override void FromJSON(JSONNode? node)
    {
        base.FromJSON(node);
        // Unlike Apply, a load needs both renderers; with one missing the data is stored but
        // neither horn changes.
        if (!Alive(rHorn) || !Alive(lHorn)) return;
        // Null passes on to both renderers: a saved "none" gives null here and so clears the
        // horns.
        var sprite = WithFallback(Key(node, "horn"));
        rHorn!.Sprite = sprite;
        lHorn!.Sprite = sprite;
    }
}
