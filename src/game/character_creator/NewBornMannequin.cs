using PebbleTown.Characters;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.CharacterCreation;

/// <summary>The baby figure: face parts, hair, a one-piece body picture and a hat; no clothes, shoes or accessories.</summary>
public class NewBornMannequin : IMannequin
{
    public SpriteRenderer? backHair;
    public SpriteRenderer? frontHair;
    public SpriteRenderer? eyeBallSwitchable;
    public SpriteRenderer? faceSwitchable;
    public SpriteRenderer? mouthSwitchable;
    public SpriteRenderer? noseSwitchable;
    public SpriteRenderer? eyebrowSwitchable;
    public SpriteRenderer? bodySwitchable;
    public SpriteRenderer? headWear;
    public List<SpriteRenderer?> skinRenderers = new();

    [NonSerialized] public string? backHairGuid;
    [NonSerialized] public string? frontHairGuid;
    [NonSerialized] public string? eyeGuid;
    [NonSerialized] public string? faceGuid;
    [NonSerialized] public string? mouthGuid;
    [NonSerialized] public string? noseGuid;
    [NonSerialized] public string? eyebrowGuid;
    [NonSerialized] public string? bodyGuid;
    [NonSerialized] public string? pacifierGuid;
    [NonSerialized] public string? headWearGuid;

    [NonSerialized] public Color hairColor = Color.White;
    [NonSerialized] public Color skinColor = Color.White;

    public override void Init()
    {
        hairColor = ColorOf(frontHair);
        skinColor = ColorOf(faceSwitchable);
    }

    public override bool ApplyWearableAsset(WearableAsset? asset, CCItemCategoryType category)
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
                if (asset is HairAsset hair)
                {
                    var color = hair.canEditColor ? hairColor : Color.White;
                    Paint(backHair, color);
                    Paint(frontHair, color);
                    ShowSprite(backHair, hair.backHairGuid);
                    ShowSprite(frontHair, hair.foreHairGuid);
                    backHairGuid = hair.backHairGuid;
                    frontHairGuid = hair.foreHairGuid;
                }
                return true;
            case CCItemCategoryType.HeadWear:
                if (asset is HeadWearAsset hat) { ShowWornItem(headWear, hat.headWearGuid); headWearGuid = hat.headWearGuid; }
                return true;
            case CCItemCategoryType.NewBornBody:
                if (asset is NewBornBodyAsset body) { ShowSprite(bodySwitchable, body.bodyGuid); bodyGuid = body.bodyGuid; }
                return true;
            default:
                return false;
        }
    }

    public override bool ApplyColorAsset(WearableAsset? asset, CCItemCategoryType category)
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
            case CCItemCategoryType.SkinTone:
                SetSkin(c);
                return true;
            default:
                return false;
        }
    }

    private void SetSkin(Color color)
    {
        skinColor = color;
        PaintAll(skinRenderers, color);
    }

    public override void UpdateWearableAssetColor()
    {
        HairAsset.appliedColor = ColorOf(frontHair);
        EyebrowsAsset.appliedColor = ColorOf(eyebrowSwitchable);
    }

    /// <summary>A baby has no random look.</summary>
    public override void ApplyRandomAssets(CCAssetManagerBase? manager)
    {
    }

    public override (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(CustomizedGuid)) CustomizedGuid = Core.Store.CustomizedGuid.New(CustomCharacterPath);
        var hair = SkinColor.Write(ColorOf(frontHair));
        characterCustomizedData = new JSONObject
        {
            ["wearables"] = new JSONObject { ["headWear"] = Node("guid", headWearGuid) },
            ["skin"] = new JSONObject
            {
                ["hairHandler"] = new JSONObject
                {
                    ["backHair"] = GuidOrNull(backHairGuid),
                    ["foreHair"] = GuidOrNull(frontHairGuid),
                    ["color"] = hair,
                    ["foreHairColor"] = hair,
                    ["backHairColor"] = SkinColor.Write(ColorOf(backHair)),
                },
                ["eyeHandler"] = Node("eyeBall", eyeGuid),
                ["mouthHandler"] = Node("mouth", mouthGuid),
                ["noseHandler"] = Node("nose", noseGuid),
                ["faceHandler"] = Node("face", faceGuid),
                ["eyebrowHandler"] = NodeWithColor("eyebrow", eyebrowGuid, eyebrowSwitchable),
                ["bodyColorHandler"] = new JSONObject { ["color"] = SkinColor.Write(skinColor) },
                ["bodyHandler"] = Node("body", bodyGuid),
            },
            [CustomAssetManager.MannequinGuidKey] = mannequinGuid ?? "",
        };
        return (prefabGuid, CustomizedGuid, characterCustomizedData);
    }

    public override void SetCustomizableData(string guid, JSONNode node)
    {
        node ??= JSONNode.Absent;
        prefabGuid = node[CustomAssetManager.PrefabGuidKey].Value;
        mannequinGuid = node[CustomAssetManager.MannequinGuidKey].Value;
        CustomizedGuid = guid ?? "";
        headWearGuid = node["wearables"]["headWear"]["guid"].Value;
        ShowWornItem(headWear, headWearGuid);

        var skin = node["skin"];
        mouthGuid = ReadFeature(skin["mouthHandler"], "mouth", mouthSwitchable);
        noseGuid = ReadFeature(skin["noseHandler"], "nose", noseSwitchable);
        eyebrowGuid = ReadFeature(skin["eyebrowHandler"], "eyebrow", eyebrowSwitchable);
        faceGuid = ReadFeature(skin["faceHandler"], "face", faceSwitchable);
        eyeGuid = ReadFeature(skin["eyeHandler"], "eyeBall", eyeBallSwitchable);
        // The creator paints both hair layers with the one "color" of the node.
        backHairGuid = ReadFeature(skin["hairHandler"], "backHair", backHair);
        frontHairGuid = ReadFeature(skin["hairHandler"], "foreHair", frontHair);
        bodyGuid = ReadFeature(skin["bodyHandler"], "body", bodySwitchable);
        if (TryReadSkin(skin["bodyColorHandler"], out var color)) SetSkin(color);
    }

    public override void ResetCharacter() => CreatorLoad.Delete(CustomizedGuid, CustomCharacterPath, "the character file");

    public override void SendAnalyticsEvents()
    {
        var k = Kind;
        Send("Category_04", SpriteName(bodySwitchable) + "_" + k);
        if (Shows(headWear)) Send("Category_06", SpriteName(headWear) + "_" + k);
        Send("Category_08", ColorText(ColorOf(faceSwitchable)) + "_" + k);
        Send("Category_09", SpriteName(eyeBallSwitchable) + "_" + k);
        Send("Category_10", SpriteName(mouthSwitchable) + "_" + k);
        Send("Category_11", SpriteName(eyebrowSwitchable) + "_" + k);
        Send("Category_12", SpriteName(noseSwitchable) + "_" + k);
        Send("Category_13", SpriteName(frontHair) + "_" + ColorText(ColorOf(frontHair)) + "_" + k);
    }
}
