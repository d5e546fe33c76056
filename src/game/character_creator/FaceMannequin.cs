using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.CharacterCreation;

/// <summary>
/// What the grown-up and the baby figure share: the five face features (face, eyes, eyebrows, mouth,
/// nose), the two hair layers and the skin, with their item and colour taps and their file nodes.
/// A kind adds its own parts through <see cref="ApplyOwnAsset"/> and <see cref="ApplyOwnColor"/>.
/// </summary>
public abstract class FaceMannequin : IMannequin
{
    public SpriteRenderer? backHair;
    public SpriteRenderer? frontHair;
    public SpriteRenderer? eyeBallSwitchable;
    public SpriteRenderer? faceSwitchable;
    public SpriteRenderer? mouthSwitchable;
    public SpriteRenderer? noseSwitchable;
    public SpriteRenderer? eyebrowSwitchable;
    public List<SpriteRenderer?> skinRenderers = new();

    [NonSerialized] public string? backHairGuid;
    [NonSerialized] public string? frontHairGuid;
    [NonSerialized] public string? eyeGuid;
    [NonSerialized] public string? faceGuid;
    [NonSerialized] public string? mouthGuid;
    [NonSerialized] public string? noseGuid;
    [NonSerialized] public string? eyebrowGuid;

    [NonSerialized] public Color hairColor = Color.White;
    [NonSerialized] public Color skinColor = Color.White;

    public override void Init()
    {
        hairColor = ColorOf(frontHair);
        skinColor = ColorOf(faceSwitchable);
    }

    public sealed override bool ApplyWearableAsset(WearableAsset? asset, CCItemCategoryType category)
    {
        switch (category)
        {
            case CCItemCategoryType.Face:
                if (asset is FaceAsset face) { ShowSprite(faceSwitchable, face.faceGuid); faceGuid = face.faceGuid; }
                return true;
            case CCItemCategoryType.Eyes:
                if (asset is EyeAsset eye) { ShowSprite(eyeBallSwitchable, eye.eyeBallGuid); eyeGuid = eye.eyeBallGuid; }
                return true;
            case CCItemCategoryType.Eyebrows:
                if (asset is EyebrowsAsset brows) { ShowSprite(eyebrowSwitchable, brows.eyebrowGuid); eyebrowGuid = brows.eyebrowGuid; }
                return true;
            case CCItemCategoryType.Mouth:
                if (asset is MouthAsset mouth) { ShowSprite(mouthSwitchable, mouth.mouthGuid); mouthGuid = mouth.mouthGuid; }
                return true;
            case CCItemCategoryType.Nose:
                if (asset is NoseAsset nose) { ShowSprite(noseSwitchable, nose.noseGuid); noseGuid = nose.noseGuid; }
                return true;
            case CCItemCategoryType.Hair:
                if (asset is HairAsset hair) ApplyHair(hair);
                return true;
            default:
                return ApplyOwnAsset(asset, category);
        }
    }

    /// <summary>An item tap of a category outside the face: false where the kind has no part for it.</summary>
    protected abstract bool ApplyOwnAsset(WearableAsset? asset, CCItemCategoryType category);

    private void ApplyHair(HairAsset hair)
    {
        var color = hair.canEditColor ? hairColor : Color.White;
        Paint(backHair, color);
        Paint(frontHair, color);
        ShowSprite(backHair, hair.backHairGuid);
        ShowSprite(frontHair, hair.foreHairGuid);
        backHairGuid = hair.backHairGuid;
        frontHairGuid = hair.foreHairGuid;
    }

    public sealed override bool ApplyColorAsset(WearableAsset? asset, CCItemCategoryType category)
    {
        if (asset is not ColorAsset colour)
        {
            Log.Error($"Character creator: {asset?.GetType().Name ?? "nothing"} is not a colour; nothing changed");
            return false;
        }

        var c = colour.color;
        switch (category)
        {
            case CCItemCategoryType.Eyebrows:
                EyebrowsAsset.appliedColor = c;
                Paint(eyebrowSwitchable, c);
                return true;
            case CCItemCategoryType.Hair:
                HairAsset.appliedColor = c;
                hairColor = c;
                Paint(frontHair, c);
                Paint(backHair, c);
                return true;
            default:
                return ApplyOwnColor(c, category);
        }
    }

    /// <summary>A colour tap of a category outside the eyebrows and hair: false where the kind takes none.</summary>
    protected abstract bool ApplyOwnColor(Color color, CCItemCategoryType category);

    protected void SetSkin(Color color)
    {
        skinColor = color;
        PaintAll(skinRenderers, color);
    }

    public override void UpdateWearableAssetColor()
    {
        HairAsset.appliedColor = ColorOf(frontHair);
        EyebrowsAsset.appliedColor = ColorOf(eyebrowSwitchable);
    }

    /// <summary>The file's eye node; null when no eyes were chosen.</summary>
    protected virtual JSONNode EyeNode() => Node("eyeBall", eyeGuid);

    /// <summary>Adds the five feature nodes to a file's "skin", in the file's order.</summary>
    protected void WriteFace(JSONObject skin)
    {
        skin["eyeHandler"] = EyeNode();
        skin["mouthHandler"] = Node("mouth", mouthGuid);
        skin["noseHandler"] = Node("nose", noseGuid);
        skin["faceHandler"] = Node("face", faceGuid);
        skin["eyebrowHandler"] = NodeWithColor("eyebrow", eyebrowGuid, eyebrowSwitchable);
    }

    /// <summary>Shows the five features a file's "skin" names and remembers their GUIDs.</summary>
    protected void ReadFace(JSONNode skin)
    {
        mouthGuid = ReadFeature(skin["mouthHandler"], "mouth", mouthSwitchable);
        noseGuid = ReadFeature(skin["noseHandler"], "nose", noseSwitchable);
        eyebrowGuid = ReadFeature(skin["eyebrowHandler"], "eyebrow", eyebrowSwitchable);
        faceGuid = ReadFeature(skin["faceHandler"], "face", faceSwitchable);
        eyeGuid = ReadFeature(skin["eyeHandler"], "eyeBall", eyeBallSwitchable);
    }
}
