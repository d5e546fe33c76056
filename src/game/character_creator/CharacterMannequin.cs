/*
 * Dresses, colours, saves and restores the full creator figure. Choices arrive as asset records in
 * ApplyOwnAsset and as colours in ApplyOwnColor, which change the sprite renderers and note the
 * chosen guids beside them. GetCustomizableData turns guids and renderer colours into the
 * character's JSON, and SetCustomizableData does the reverse. Clothes take a separate path:
 * SetGarmentPart collects them in BodyWearCustomizedData, SaveGarment writes that to its own file,
 * and the character's JSON holds just the path. The static applied colours and
 * BackHairAsset.ForeHair are shared by all figures, so UpdateWearableAssetColor has to run when
 * another figure becomes the one being edited.
 */
using PebbleTown.Characters;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.CharacterCreation;

/// <summary>
/// The fully dressable creator figure (grown-ups and toddlers): face parts, two hair layers, beard,
/// clothes of limb pictures kept as a garment file of their own, shoes and socks, worn items, wings
/// and tail.
/// </summary>
public class CharacterMannequin : FaceMannequin
{
    /// <summary>The content's default front-hair picture, saved when no front hair was chosen.</summary>
    public const string DefaultForeHairGuid = "baa38d26b4c0b884988dec324242d40d";

    /// <summary>
    /// Right and left limbs form pairs that show the same picture; one guid is kept per pair, under
    /// the right limb's key.
    /// </summary>
    public SpriteRenderer? rUHandSwitchable;
    public SpriteRenderer? rLHandSwitchable;
    public SpriteRenderer? lUHandSwitchable;
    public SpriteRenderer? lLHandSwitchable;
    public SpriteRenderer? shirtSwitchable;
    public SpriteRenderer? lowerBodySwitchable;
    public SpriteRenderer? drapeSwitchable;
    public SpriteRenderer? rULegSwitchable;
    public SpriteRenderer? rLLegSwitchable;
    public SpriteRenderer? lULegSwitchable;
    public SpriteRenderer? lLLegSwitchable;
    public SpriteRenderer? capeSwitchable;
    public SpriteRenderer? lShoe;
    public SpriteRenderer? rShoe;
    public SpriteRenderer? lSock;
    public SpriteRenderer? rSock;
    public SpriteRenderer? headWear;
    public SpriteRenderer? eyeWear;
    public SpriteRenderer? neckWear;
    public SpriteRenderer? purseWear;
    public SpriteRenderer? tail;
    public SpriteRenderer? wing;
    public SpriteRenderer? beardSwitchable;

    /// <summary>
    /// These guids are what the character's JSON stores for items worn outside the garment; the
    /// renderers alone could not give them back at save time.
    /// </summary>
    [NonSerialized] public string? headWearGuid;
    [NonSerialized] public string? eyeWearGuid;
    [NonSerialized] public string? footWearGuid;
    [NonSerialized] public string? beardGuid;
    [NonSerialized] public string? neckWearGuid;
    [NonSerialized] public string? wingGuid;
    [NonSerialized] public string? purseWearGuid;
    [NonSerialized] public string? tailGuid;

    /// <summary>
    /// The tint carried over from one hair picture to the next, for pictures whose colour may be
    /// edited.
    /// </summary>
    [NonSerialized] public Color frontHairColor = Color.White;
    [NonSerialized] public Color backHairColor = Color.White;

    /// <summary>The name of the last dress chosen, for analytics only.</summary>
    [NonSerialized] public string bodyWearParameterValue = "";
    /// <summary>
    /// The garment template the clothes are based on. It comes from the asset manager or from a
    /// loaded garment file.
    /// </summary>
    [NonSerialized] public string bodyWearPrefabGuid = "";
    /// <summary>
    /// Store path of this figure's own garment file; empty until the first save or until a garment
    /// file is loaded.
    /// </summary>
    [NonSerialized] public string bodyWearCustomizedGuid = "";
    /// <summary>
    /// Null means not started: the property below then builds it from the guid that is preferred at
    /// that moment.
    /// </summary>
    [NonSerialized] private JSONObject? bodyWearCustomizedData;

    /// <summary>
    /// The figure's own garment file wins over the template, so once it has been saved the
    /// character's JSON points to its own clothes.
    /// </summary>
    public string BodyWearPreferredGuid => !string.IsNullOrEmpty(bodyWearCustomizedGuid) ? bodyWearCustomizedGuid : bodyWearPrefabGuid;

    /// <summary>The garment file's object, started with its "PreferredGuid" on first use.</summary>
    public JSONObject BodyWearCustomizedData => bodyWearCustomizedData ??= new JSONObject { ["PreferredGuid"] = BodyWearPreferredGuid };

    /// <summary>
    /// Takes the tints from the renderers, so for a loaded figure it has to run after
    /// SetCustomizableData has painted the hair, as PlaceCharacter does.
    /// </summary>
    public override void Init()
    {
        base.Init();
        frontHairColor = ColorOf(frontHair);
        backHairColor = ColorOf(backHair);
    }

    public override void SetMannequinData(CCAssetManagerBase? manager)
    {
        base.SetMannequinData(manager);
        // A null manager leaves the garment template as it was, while a manager without a base
        // garment clears it to an empty string.
        if (manager != null) bodyWearPrefabGuid = manager.baseBodyWearGuid ?? "";
    }

    // ---- items ----

    protected override bool ApplyOwnAsset(WearableAsset? asset, CCItemCategoryType category)
    {
        // True means that the category is handled here, even when the record is null or of another
        // class and nothing changes. False is left for categories this figure does not know, so
        // the caller can tell the two apart.
        switch (category)
        {
            case CCItemCategoryType.Beard:
                if (asset is BeardAsset beard) { ShowSprite(beardSwitchable, beard.beardGuid); beardGuid = beard.beardGuid; }
                return true;
            case CCItemCategoryType.Shirt:
                if (asset is ShirtAsset shirt)
                {
                    // Replaces sleeves and top and leaves legs, lower body, drape and cape as they
                    // are.
                    SetGarmentPart("RUHand", shirt.rightUpperHandGuid, rUHandSwitchable, lUHandSwitchable);
                    SetGarmentPart("RLHand", shirt.rightLowerHandGuid, rLHandSwitchable, lLHandSwitchable);
                    SetGarmentPart("Shirt", shirt.shirtGuid, shirtSwitchable, null);
                    // Written even when empty, unlike the parts above, so the folded picture of an
                    // earlier top does not stay with the new one.
                    BodyWearCustomizedData["Folded"] = shirt.foldedGuid ?? "";
                }
                return true;
            case CCItemCategoryType.Pant:
                if (asset is PantAsset pant)
                {
                    SetGarmentPart("RULeg", pant.rightUpperLegGuid, rULegSwitchable, lULegSwitchable);
                    SetGarmentPart("RLLeg", pant.rightLowerLegGuid, rLLegSwitchable, lLLegSwitchable);
                    SetGarmentPart("Lower", pant.lowerBodyGuid, lowerBodySwitchable, null);
                }
                return true;
            case CCItemCategoryType.Dress:
                if (asset is DressUpAsset dress)
                {
                    // Covers all the parts of a shirt and of trousers plus the drape; a part the
                    // dress leaves empty keeps what was worn before. The cape is not touched.
                    SetGarmentPart("RUHand", dress.rightUpperHandGuid, rUHandSwitchable, lUHandSwitchable);
                    SetGarmentPart("RLHand", dress.rightLowerHandGuid, rLHandSwitchable, lLHandSwitchable);
                    SetGarmentPart("Shirt", dress.shirtGuid, shirtSwitchable, null);
                    SetGarmentPart("RULeg", dress.rightUpperLegGuid, rULegSwitchable, lULegSwitchable);
                    SetGarmentPart("RLLeg", dress.rightLowerLegGuid, rLLegSwitchable, lLLegSwitchable);
                    SetGarmentPart("Lower", dress.lowerBodyGuid, lowerBodySwitchable, null);
                    SetGarmentPart("Drape", dress.drapeGuid, drapeSwitchable, null);
                    BodyWearCustomizedData["Folded"] = dress.foldedGuid ?? "";
                    bodyWearParameterValue = dress.assetName ?? "";
                }
                return true;
            case CCItemCategoryType.Drapery:
                if (asset is DrapeAsset drape) SetGarmentPart("Drape", drape.drapeGuid, drapeSwitchable, null);
                return true;
            case CCItemCategoryType.Cape:
                // Recorded in the garment like the clothes, so it is saved in the garment file and
                // not among the worn items.
                if (asset is CapeAsset cape) SetGarmentPart("Cape", cape.capeMeshGuid, capeSwitchable, null);
                return true;
            case CCItemCategoryType.Shoes:
                if (asset is FootWearAsset shoes) ApplyShoes(shoes);
                return true;
            case CCItemCategoryType.EyeWear:
                if (asset is EyeWearAsset glasses) { ShowWornItem(eyeWear, glasses.eyeWearGuid); eyeWearGuid = glasses.eyeWearGuid; }
                return true;
            case CCItemCategoryType.HeadWear:
                if (asset is HeadWearAsset hat) { ShowWornItem(headWear, hat.headWearGuid); headWearGuid = hat.headWearGuid; }
                return true;
            case CCItemCategoryType.NeckWear:
                if (asset is NeckWearAsset necklace) { ShowWornItem(neckWear, necklace.neckWearGuid); neckWearGuid = necklace.neckWearGuid; }
                return true;
            case CCItemCategoryType.PurseWear:
                if (asset is PurseAsset purse) { ShowWornItem(purseWear, purse.purseWearGuid); purseWearGuid = purse.purseWearGuid; }
                return true;
            case CCItemCategoryType.Wing:
                if (asset is WingAsset w) { ShowSprite(wing, w.wingGuid); wingGuid = w.wingGuid; }
                return true;
            case CCItemCategoryType.Tail:
                if (asset is TailAsset t) { ShowSprite(tail, t.tailGuid); tailGuid = t.tailGuid; }
                return true;
            case CCItemCategoryType.FrontHair:
                if (asset is FrontHairAsset front)
                {
                    ShowSprite(frontHair, front.foreHairGuid);
                    // Read after the new front hair is shown, so the shared field gets the new
                    // picture and not the one just replaced.
                    BackHairAsset.ForeHair = frontHair?.Sprite;
                    // A picture whose colour cannot be edited resets the stored tint to white as
                    // well, so the next editable picture starts from white and not from the colour
                    // used before it.
                    frontHairColor = front.canEditColor ? frontHairColor : Color.White;
                    Paint(frontHair, frontHairColor);
                    frontHairGuid = front.foreHairGuid;
                }
                return true;
            case CCItemCategoryType.BackHair:
                if (asset is BackHairAsset back)
                {
                    ShowSprite(backHair, back.backHairGuid);
                    backHairColor = back.canEditColor ? backHairColor : Color.White;
                    Paint(backHair, backHairColor);
                    backHairGuid = back.backHairGuid;
                }
                return true;
            default:
                return false;
        }
    }

    private void ApplyShoes(FootWearAsset shoes)
    {
        // The "none" record takes off shoes and socks together; no template is loaded for it.
        if (shoes.identifier == WearableAsset.NoneId)
        {
            foreach (var r in new[] { lShoe, rShoe, lSock, rSock })
            {
                if (r != null) r.Sprite = null;
            }
        }
        else if (CreatorLoad.FootWearTemplate(shoes.footWearGuid) is { } template)
        {
            PutOnShoes(template);
        }

        footWearGuid = shoes.footWearGuid;
    }

    private void PutOnShoes(FootWear template)
    {
        // Reads the pictures straight from the template, without making a copy of it in the scene.
        // A template without socks gives null, which also clears the socks worn before.
        var shoe = template.RFoot?.Sprite;
        var sock = template.rSocks?.Sprite;
        if (lShoe != null) lShoe.Sprite = shoe;
        if (rShoe != null) rShoe.Sprite = shoe;
        if (lSock != null) lSock.Sprite = sock;
        if (rSock != null) rSock.Sprite = sock;
    }

    /// <summary>One part of the garment: recorded and shown on the right renderer; the left limb shows the same.</summary>
    private void SetGarmentPart(string key, string? guid, SpriteRenderer? right, SpriteRenderer? left)
    {
        // There are three cases. An empty guid says nothing about the part, so picture and record
        // stay. NoneId is recorded and shows nothing, so a bare arm is still bare after loading.
        // Any other guid is recorded and its picture loaded.
        if (string.IsNullOrEmpty(guid)) return;
        BodyWearCustomizedData[key] = guid;
        var sprite = guid == WearableAsset.NoneId ? null : CreatorLoad.Sprite(guid);
        if (right != null) right.Sprite = sprite;
        // Copies what the right renderer now shows, so both sides match; without a right renderer
        // the loaded picture is used directly.
        if (left != null) left.Sprite = right != null ? right.Sprite : sprite;
    }

    // ---- colours ----

    protected override bool ApplyOwnColor(Color c, CCItemCategoryType category)
    {
        // Each case updates the shared applied colour as well as the figure, which keeps the
        // creator's state and the visible layer the same. False is returned for categories without
        // a colour of their own here.
        switch (category)
        {
            case CCItemCategoryType.Face:
                FaceAsset.appliedColor = c;
                SetSkin(c);
                return true;
            case CCItemCategoryType.Beard:
                BeardAsset.appliedColor = c;
                Paint(beardSwitchable, c);
                return true;
            case CCItemCategoryType.FrontHair:
                FrontHairAsset.appliedColor = c;
                // Kept besides the paint, because ApplyOwnAsset paints the next editable front
                // hair with this value.
                frontHairColor = c;
                Paint(frontHair, c);
                return true;
            case CCItemCategoryType.BackHair:
                BackHairAsset.appliedColor = c;
                backHairColor = c;
                Paint(backHair, c);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Works in the opposite direction to ApplyOwnColor: the figure's visible colours are copied
    /// into the shared fields. Callers use it when they bring in another figure, as the fields
    /// would otherwise keep the previous one's colours.
    /// </summary>
    public override void UpdateWearableAssetColor()
    {
        base.UpdateWearableAssetColor();
        BeardAsset.appliedColor = ColorOf(beardSwitchable);
        BackHairAsset.ForeHair = frontHair?.Sprite;
        FrontHairAsset.appliedColor = ColorOf(frontHair);
        BackHairAsset.appliedColor = ColorOf(backHair);
    }

    // ---- random look ----

    public override void ApplyRandomAssets(CCAssetManagerBase? manager)
    {
        // The theme is read from the figure, so themeType has to be set before the call; without a
        // manager the look stays as it is.
        if (manager == null) return;
        var t = themeType;
        Pick<FaceAsset>(manager, CCItemCategoryType.Face, t, false);
        Pick<EyeAsset>(manager, CCItemCategoryType.Eyes, t, false);
        Pick<EyebrowsAsset>(manager, CCItemCategoryType.Eyebrows, t, false);
        Pick<FrontHairAsset>(manager, CCItemCategoryType.FrontHair, t, false);
        Pick<BackHairAsset>(manager, CCItemCategoryType.BackHair, t, false);
        Pick<MouthAsset>(manager, CCItemCategoryType.Mouth, t, false);
        Pick<NoseAsset>(manager, CCItemCategoryType.Nose, t, false);
        // One dress record fills top, sleeves, legs and drape together, so shirt and trousers are
        // not drawn separately.
        Pick<DressUpAsset>(manager, CCItemCategoryType.Dress, t, false);
        Pick<FootWearAsset>(manager, CCItemCategoryType.Shoes, t, false);
        Pick<HeadWearAsset>(manager, CCItemCategoryType.HeadWear, t, true);
        Pick<EyeWearAsset>(manager, CCItemCategoryType.EyeWear, t, true);

        // Colours come after the pictures, because putting on hair repaints it, with white if its
        // colour is fixed, and would undo a colour given earlier.
        if (manager.GetRandomColorAsset<ColorAsset>(CCItemCategoryType.Eyebrows, t) is { } brows) Paint(eyebrowSwitchable, brows.color);
        if (manager.GetRandomColorAsset<ColorAsset>(CCItemCategoryType.Hair, t) is { } hair)
        {
            // One drawn colour goes on both layers, so front and back hair match.
            hairColor = hair.color;
            Paint(frontHair, hair.color);
            Paint(backHair, hair.color);
        }

        if (manager.GetRandomColorAsset<ColorAsset>(CCItemCategoryType.Face, 0, 30) is { } skin) SetSkin(skin.color);
    }

    private void Pick<T>(CCAssetManagerBase manager, CCItemCategoryType category, ThemeType theme, bool weightNone) where T : WearableAsset
    {
        // When the manager has no fitting record, the part keeps its present look. T has to be the
        // record class that ApplyOwnAsset expects for the category, as another class would be
        // ignored there.
        if (manager.GetRandomWearableAsset<T>(category, theme, weightNone) is { } record) ApplyWearableAsset(record, category);
    }

    // ---- the file ----

    /// <summary>A grown-up's file keeps its eye node when no eyes were chosen: {"eyeBall": null}.</summary>
    protected override JSONNode EyeNode() => new JSONObject { ["eyeBall"] = GuidOrNull(eyeGuid) };

    /// <summary>
    /// Collects the state and also changes it: a figure without a path gets one, and the garment
    /// file is written on the way. Calling it is therefore part of a save and not a plain read.
    /// </summary>
    public override (string TemplateGuid, string CustomizedGuid, JSONObject State) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(CustomizedGuid)) CustomizedGuid = Core.Store.CustomizedGuid.New(CustomCharacterPath);
        // Has to come before the wearables are built. On a first save it creates the garment's
        // path, and BodyWearPreferredGuid below would otherwise still give the template's guid,
        // leaving the chosen clothes out of the character's JSON.
        SaveGarment();

        var wearables = new JSONObject
        {
            ["headWear"] = Node("guid", headWearGuid),
            ["eyeWear"] = Node("guid", eyeWearGuid),
            ["footWear"] = Node("guid", footWearGuid),
            ["bodyWear"] = Node("guid", BodyWearPreferredGuid),
            ["neckWear"] = Node("guid", neckWearGuid),
            ["purseWear"] = Node("guid", purseWearGuid),
        };
        // Hair colours are read from the renderers and not from frontHairColor and backHairColor,
        // so the file holds what is seen.
        var skin = new JSONObject
        {
            ["hairHandler"] = new JSONObject
            {
                ["backHair"] = GuidOrNull(backHairGuid),
                ["foreHair"] = string.IsNullOrEmpty(frontHairGuid) ? DefaultForeHairGuid : frontHairGuid,
                ["foreHairColor"] = SkinColor.Write(ColorOf(frontHair)),
                ["backHairColor"] = SkinColor.Write(ColorOf(backHair)),
            },
        };
        // Adds the face parts to the object just built; beard, wings, tail and skin colour follow
        // as entries beside them.
        WriteFace(skin);
        skin["beardHandler"] = NodeWithColor("beard", beardGuid, beardSwitchable);
        skin["wingHandler"] = Node("wing", wingGuid);
        skin["tailHandler"] = Node("tail", tailGuid);
        skin["bodyColorHandler"] = new JSONObject { ["color"] = SkinColor.Write(skinColor) };
        characterCustomizedData = new JSONObject
        {
            ["wearables"] = wearables,
            ["skin"] = skin,
            [CustomAssetManager.MannequinGuidKey] = mannequinGuid ?? "",
        };
        // The theme goes into the finished object, where SetCustomizableData looks for it again.
        FZ_JSONHelper.SetThemeType(characterCustomizedData, themeType);
        return (prefabGuid, CustomizedGuid, characterCustomizedData);
    }

    /// <summary>The garment keeps one path for the figure's life: chosen at the first save or taken from the loaded file.</summary>
    private void SaveGarment()
    {
        // On a first save the object may have been started with the template's guid as its
        // "PreferredGuid"; the new path replaces that below, so the file names itself. Later saves
        // skip the step and overwrite the same file.
        var garment = BodyWearCustomizedData;
        if (string.IsNullOrEmpty(bodyWearCustomizedGuid))
        {
            bodyWearCustomizedGuid = Core.Store.CustomizedGuid.New(CustomBodyWearPath);
            garment["PreferredGuid"] = bodyWearCustomizedGuid;
        }

        // The template's guid is stored on every save, since ReadWearables restores
        // bodyWearPrefabGuid from this entry.
        garment[CustomAssetManager.PrefabGuidKey] = bodyWearPrefabGuid ?? "";
        CreatorLoad.Write(bodyWearCustomizedGuid, CustomBodyWearPath, garment, "the garment");
    }

    /// <summary>
    /// Restores the figure from its JSON. A null node is read as an absent one, and an empty object
    /// is a valid input too: GetEmptyCustomCharacter passes one to give a new figure its path.
    /// Missing clothes, hair pictures and colours then leave the template's look in place.
    /// </summary>
    public override void SetCustomizableData(string guid, JSONNode node)
    {
        node ??= JSONNode.Absent;
        prefabGuid = node[CustomAssetManager.PrefabGuidKey].Value;
        mannequinGuid = node[CustomAssetManager.MannequinGuidKey].Value;
        CustomizedGuid = guid ?? "";
        ReadWearables(node["wearables"]);
        ReadSkin(node["skin"]);
        themeType = FZ_JSONHelper.GetThemeType(node);
    }

    private void ReadWearables(JSONNode wearables)
    {
        headWearGuid = wearables["headWear"]["guid"].Value;
        ShowWornItem(headWear, headWearGuid);
        eyeWearGuid = wearables["eyeWear"]["guid"].Value;
        ShowWornItem(eyeWear, eyeWearGuid);
        purseWearGuid = wearables["purseWear"]["guid"].Value;
        ShowWornItem(purseWear, purseWearGuid);
        neckWearGuid = wearables["neckWear"]["guid"].Value;
        ShowWornItem(neckWear, neckWearGuid);

        var shoes = wearables["footWear"]["guid"].Value;
        // Without usable shoes in the file the template's own footwear stays on, and footWearGuid
        // is not set from the file.
        if (!WearableAsset.IsEmpty(shoes) && CreatorLoad.FootWearTemplate(shoes) is { } template)
        {
            PutOnShoes(template);
            // The template's own guid is preferred for the next save; the guid from the file is
            // used when the template carries none.
            footWearGuid = string.IsNullOrEmpty(template.templateGuid) ? shoes : template.templateGuid;
        }

        var bodyWear = wearables["bodyWear"];
        // Returning here, or below when the garment file cannot be read, leaves the garment fields
        // alone. A new figure thus still has no garment path, and its next save creates one.
        if (!bodyWear.HasValue) return;
        var path = bodyWear["guid"].Value;
        // A garment path outside "BodyWear/" is never read, written or deleted: it counts as missing.
        var garment = CreatorLoad.ReadObject(path, CustomBodyWearPath, "the garment");
        if (garment == null) return;
        bodyWearPrefabGuid = garment[CustomAssetManager.PrefabGuidKey].Value;
        bodyWearCustomizedGuid = path;
        // Dropped after the path is set, so the next use of BodyWearCustomizedData starts a new
        // object with this path as its "PreferredGuid" and without parts of an earlier garment.
        bodyWearCustomizedData = null;
        // Each part is shown and also recorded again in the new object; a part left out here would
        // be missing from the file after the next save.
        ReadPart(garment, "RUHand", rUHandSwitchable, lUHandSwitchable);
        ReadPart(garment, "RLHand", rLHandSwitchable, lLHandSwitchable);
        ReadPart(garment, "Shirt", shirtSwitchable, null);
        ReadPart(garment, "RULeg", rULegSwitchable, lULegSwitchable);
        ReadPart(garment, "RLLeg", rLLegSwitchable, lLLegSwitchable);
        ReadPart(garment, "Lower", lowerBodySwitchable, null);
        ReadPart(garment, "Drape", drapeSwitchable, null);
        ReadPart(garment, "Cape", capeSwitchable, null);
        var folded = garment["Folded"];
        // The value is cloned so that the old and new objects do not share a node; a missing entry
        // becomes an explicit JSON null.
        BodyWearCustomizedData["Folded"] = folded.HasValue ? folded.Clone() : JSONNull.Instance;
    }

    private void ReadPart(JSONObject garment, string key, SpriteRenderer? right, SpriteRenderer? left)
    {
        // An absent or null entry is passed over, so the part keeps the template's picture and
        // gets no record.
        var part = garment[key];
        if (part.IsString) SetGarmentPart(key, part.Value, right, left);
    }

    private void ReadSkin(JSONNode skin)
    {
        ReadFace(skin);
        beardGuid = ReadFeature(skin["beardHandler"], "beard", beardSwitchable);
        ReadHair(skin["hairHandler"]);
        tailGuid = ReadFeature(skin["tailHandler"], "tail", tail);
        wingGuid = ReadFeature(skin["wingHandler"], "wing", wing);
        // An unreadable or missing skin colour leaves the figure's present skin as it is.
        if (TryReadSkin(skin["bodyColorHandler"], out var color)) SetSkin(color);
    }

    private void ReadHair(JSONNode hair)
    {
        // The guids are kept even when a picture does not load, so the next save writes the same
        // choice back; the layer then goes on showing what it had.
        backHairGuid = hair["backHair"].Value;
        frontHairGuid = hair["foreHair"].Value;
        if (CreatorLoad.Sprite(backHairGuid) is { } back && backHair != null) backHair.Sprite = back;
        if (CreatorLoad.Sprite(frontHairGuid) is { } front && frontHair != null) frontHair.Sprite = front;
        // A null result means that nothing was painted, so the stored tint is left alone too and
        // keeps agreeing with the layer.
        if (ReadHairColor(hair["foreHairColor"], frontHair, "front hair") is { } f) frontHairColor = f;
        if (ReadHairColor(hair["backHairColor"], backHair, "back hair") is { } b) backHairColor = b;
    }

    // A colour that cannot be read leaves the layer as it was (the template's colour), not red.
    private static Color? ReadHairColor(JSONNode text, SpriteRenderer? layer, string what)
    {
        // A missing colour is normal and passes silently; text that is there but cannot be read
        // gives a warning. Both return null and leave the layer unpainted.
        if (!text.HasValue) return null;
        if (!SkinColor.TryRead(text, out var color))
        {
            Log.Warning($"Character creator: the {what} colour \"{text.Value}\" cannot be read; the colour shown is kept");
            return null;
        }

        Paint(layer, color);
        return color;
    }

    /// <summary>
    /// Deletes the character file and its garment file but clears neither the look nor the paths,
    /// so the object itself should be discarded afterwards, as ResetCustomCharacter does.
    /// </summary>
    public override void ResetCharacter()
    {
        CreatorLoad.Delete(CustomizedGuid, CustomCharacterPath, "the character file");
        CreatorLoad.Delete(bodyWearCustomizedGuid, CustomBodyWearPath, "the garment");
    }

    public override void SendAnalyticsEvents()
    {
        var k = Kind;
        // For parts a figure may lack: nothing is sent unless the renderer shows something. A hat
        // with the sprite name "hat" is sent as "hat_" followed by the kind.
        void Shown(string parameter, SpriteRenderer? r)
        {
            if (Shows(r)) Send(parameter, SpriteName(r) + "_" + k);
        }

        Shown("Category_01", shirtSwitchable);
        Shown("Category_02", lowerBodySwitchable);
        Shown("Category_03", drapeSwitchable);
        // Sent without a check, as a dress has no single renderer to ask. The name is the last one
        // chosen on this object, and it is empty if no dress was put on since the figure was
        // loaded.
        Send("Category_04", bodyWearParameterValue + "_" + k);
        // One shoe is enough, because both feet are given the same picture.
        Shown("Category_05", lShoe);
        Shown("Category_06", headWear);
        Shown("Category_07", eyeWear);
        Shown("Category_08", neckWear);
        Shown("Category_09", purseWear);
        Shown("Category_10", tail);
        Shown("Category_11", wing);
        // Face parts and front hair are reported for every figure, without the check used for
        // optional parts; for the face the colour is sent instead of a picture name.
        Send("Category_12", ColorText(ColorOf(faceSwitchable)) + "_" + k);
        Send("Category_13", SpriteName(eyeBallSwitchable) + "_" + k);
        Send("Category_14", SpriteName(mouthSwitchable) + "_" + k);
        Send("Category_15", SpriteName(eyebrowSwitchable) + "_" + ColorText(ColorOf(eyebrowSwitchable)) + "_" + k);
        Send("Category_16", SpriteName(noseSwitchable) + "_" + k);
        Send("Category_17", SpriteName(frontHair) + "_" + ColorText(ColorOf(frontHair)) + "_" + k);
        Shown("Category_18", backHair);
        if (Shows(beardSwitchable)) Send("Category_19", SpriteName(beardSwitchable) + "_" + ColorText(ColorOf(beardSwitchable)) + "_" + k);
        Shown("Category_20", capeSwitchable);
    }
}
