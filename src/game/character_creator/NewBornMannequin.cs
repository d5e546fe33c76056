/*
 * Holds what the baby figure adds to the shared face and hair. Item and colour taps that the base
 * class does not handle itself end in the two ApplyOwn methods, which change the renderers and
 * remember the choice. Saving builds the JSON state from the remembered GUIDs and skin colour,
 * plus hair and eyebrow colours read off the renderers. Loading looks the parts up under the same
 * node names, so a key renamed on one side must be renamed on the other.
 */
using PebbleTown.Characters;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.CharacterCreation;

/// <summary>The baby figure: face parts, hair, a one-piece body picture and a hat; no clothes, shoes or accessories.</summary>
public class NewBornMannequin : FaceMannequin
{
    public SpriteRenderer? bodySwitchable;
    public SpriteRenderer? headWear;

    [NonSerialized] public string? bodyGuid;
    [NonSerialized] public string? pacifierGuid;
    [NonSerialized] public string? headWearGuid;

    /// <summary>
    /// The result tells whether the baby has a part for the category, not whether anything changed:
    /// a null or mismatched asset under HeadWear keeps the hat and its GUID and still gives true.
    /// </summary>
    protected override bool ApplyOwnAsset(WearableAsset? asset, CCItemCategoryType category)
    {
        switch (category)
        {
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

    protected override bool ApplyOwnColor(Color color, CCItemCategoryType category)
    {
        if (category != CCItemCategoryType.SkinTone) return false;
        SetSkin(color);
        return true;
    }

    /// <summary>A baby has no random look.</summary>
    public override void ApplyRandomAssets(CCAssetManagerBase? manager)
    {
    }

    public override (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        // The first save creates the path and keeps it on the figure, so later saves return the
        // same one.
        if (string.IsNullOrEmpty(CustomizedGuid)) CustomizedGuid = Core.Store.CustomizedGuid.New(CustomCharacterPath);
        var hair = SkinColor.Write(ColorOf(frontHair));
        var skin = new JSONObject
        {
            ["hairHandler"] = new JSONObject
            {
                ["backHair"] = GuidOrNull(backHairGuid),
                ["foreHair"] = GuidOrNull(frontHairGuid),
                ["color"] = hair,
                ["foreHairColor"] = hair,
                ["backHairColor"] = SkinColor.Write(ColorOf(backHair)),
            },
        };
        WriteFace(skin);
        skin["bodyColorHandler"] = new JSONObject { ["color"] = SkinColor.Write(skinColor) };
        skin["bodyHandler"] = Node("body", bodyGuid);
        // The template GUID is not part of this state; it leaves as the first tuple value, while
        // loading reads it from the node.
        characterCustomizedData = new JSONObject
        {
            ["wearables"] = new JSONObject { ["headWear"] = Node("guid", headWearGuid) },
            ["skin"] = skin,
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
        // Unlike the features below, the hat has no check for an empty GUID, so the lookup's
        // result replaces the hat shown in every case.
        ShowWornItem(headWear, headWearGuid);

        var skin = node["skin"];
        ReadFace(skin);
        // The creator paints both hair layers with the one "color" of the node.
        backHairGuid = ReadFeature(skin["hairHandler"], "backHair", backHair);
        frontHairGuid = ReadFeature(skin["hairHandler"], "foreHair", frontHair);
        bodyGuid = ReadFeature(skin["bodyHandler"], "body", bodySwitchable);
        // A missing, unreadable or mostly transparent colour, such as alpha 0.4, leaves the
        // current skin as it is.
        if (TryReadSkin(skin["bodyColorHandler"], out var color)) SetSkin(color);
    }

    public override void ResetCharacter() => CreatorLoad.Delete(CustomizedGuid, CustomCharacterPath, "the character file");

    /// <summary>
    /// Names and colours come from what the renderers show, not from the GUIDs. A part without a
    /// picture still reports, as "_" plus the kind; only the hat is left out.
    /// </summary>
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
