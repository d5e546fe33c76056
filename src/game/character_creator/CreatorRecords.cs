/*
 * Holds the items and colours the character creator lists, and draws each one's preview into the
 * images of a list cell. Drawing has two steps: ConfigureItemDisplay fills the image slots by
 * fixed index, and UpdateDisplayColor later repaints the kinds that follow a shared colour. That
 * colour sits in a static field per kind, so changing it affects every record of the kind, but a
 * cell shows the change only when one of its draw methods runs again. Sprites come through
 * CreatorLoad, with a transparent sprite standing in for what does not load. The slot numbers are
 * a contract with the cell templates: reordering a template's images means changing the matching
 * record.
 */
using PebbleTown.Characters;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.UI;

namespace PebbleTown.CharacterCreation;

/// <summary>What a creator list shows: an item category, a colour list, or one of the two non-item tabs.</summary>
public enum CCItemCategoryType
{
    /// <summary>
    /// Lies outside the real categories because 0 is Face: a default(CCItemCategoryType) means
    /// Face, so "nothing chosen" has to be set explicitly.
    /// </summary>
    None = -1,
    Face = 0,
    Eyes = 1,
    Eyebrows = 2,
    Mouth = 3,
    Nose = 4,
    Hair = 5,
    Beard = 6,
    Shirt = 7,
    Pant = 8,
    Dress = 9,
    Drapery = 10,
    Shoes = 11,
    EyeWear = 12,
    HeadWear = 13,
    NewBornBody = 14,
    SkinTone = 15,
    NeckWear = 16,
    PurseWear = 17,
    Wing = 18,
    Tail = 19,
    FrontHair = 20,
    BackHair = 21,
    Cape = 22,
    Ear = 23,
    Horn = 24,
    PetBody = 25,
    Scarf = 26,
    /// <summary>
    /// No member has a value from 27 to 49, so counting from 0 to 51 passes through numbers that
    /// are not categories.
    /// </summary>
    CharacterType = 50,
    ThemeType = 51,
}

/// <summary>One category tab of a manager: its look, its cell template and whether it has a colour grid.</summary>
[Serializable]
public class ItemCategory
{
    /// <summary>The item cell template of this category's grid (the creator scene's cells).</summary>
    public GameObject? cellTemplate;
    public bool canEditColor;
    public Sprite? categoryIcon;
    public Sprite? selectedCategoryIcon;
    public Sprite? categoryBG;
    /// <summary>
    /// Starts as None so that a category left unconfigured is not taken for Face, whose value is 0.
    /// </summary>
    public CCItemCategoryType categoryType = CCItemCategoryType.None;
}

/// <summary>A record whose item can be recoloured in the creator.</summary>
public interface IColorable
{
    /// <summary>
    /// Implementing the interface is not enough to be recolourable: the answer comes from a flag on
    /// each record, so two records of one kind can differ.
    /// </summary>
    bool CanEditColor();
}

/// <summary>
/// An item or colour the creator lists: names its content by GUID and draws its own preview into a
/// list cell's images.
/// </summary>
[Serializable]
public abstract class WearableAsset
{
    /// <summary>
    /// Marks a deliberate "wear nothing" choice. The comparison is exact, so "None" would be
    /// treated as a GUID.
    /// </summary>
    public const string NoneId = "none";

    /// <summary>The record's own id; the shoe list's empty item is "none".</summary>
    public string identifier = "";
    /// <summary>The item's name, reported by dresses to analytics.</summary>
    public string assetName = "";

    /// <summary>
    /// Draws the record into a cell's images, where the position in the array decides which part
    /// goes where. Slots the record does not write keep what they showed before, so a kind that
    /// sometimes fills a slot must also clear it in its other cases.
    /// </summary>
    public abstract void ConfigureItemDisplay(Image?[] images);

    /// <summary>
    /// Repaints a cell after the shared colour changes, without loading the record's sprites again.
    /// Does nothing by default, which suits kinds with no shared colour.
    /// </summary>
    public virtual void UpdateDisplayColor(Image?[] images)
    {
    }

    /// <summary>True for an empty GUID or "none".</summary>
    public static bool IsEmpty(string? guid) => string.IsNullOrEmpty(guid) || guid == NoneId;

    /// <summary>The sprite with that asset GUID; the creator's transparent sprite for none and for what does not load.</summary>
    public static Sprite? LoadSprites(string? guid) => CreatorLoad.Sprite(guid) ?? CharacterCreator.TransparentSprite;

    /// <summary>
    /// Skips a missing array, slot or image silently, so a cell with fewer images than the record
    /// draws still works: slot 4 of a four-image cell fails 4 &lt; 4 and is dropped. A null sprite
    /// is not skipped; it replaces the one shown.
    /// </summary>
    protected static void Show(Image?[] images, int index, Sprite? sprite)
    {
        if (images != null && index >= 0 && index < images.Length && images[index] is { } image) image.Sprite = sprite;
    }

    /// <summary>
    /// Has the same guards as Show and changes only the colour, so it can run before or after the
    /// sprite is set.
    /// </summary>
    protected static void Tint(Image?[] images, int index, Color color)
    {
        if (images != null && index >= 0 && index < images.Length && images[index] is { } image) image.Color = color;
    }

    /// <summary>The rule of the single-picture kinds: empty shows transparent and the empty-item sign, else the picture.</summary>
    protected static void ShowOrEmptySign(Image?[] images, string? guid, Func<string, Sprite?> load)
    {
        // Slot 0 holds the picture and slot 1 the empty-item sign. Both branches write both slots,
        // so a cell that is drawn again for another record keeps nothing of the previous one.
        if (IsEmpty(guid))
        {
            Show(images, 0, CharacterCreator.TransparentSprite);
            Show(images, 1, CharacterCreator.EmptyItemSprite);
            return;
        }

        // A GUID that is set but does not load gives a transparent picture and no sign, so it
        // looks different from a chosen "none".
        Show(images, 0, load(guid!) ?? CharacterCreator.TransparentSprite);
        Show(images, 1, CharacterCreator.TransparentSprite);
    }
}

/// <summary>A colour of a colour grid.</summary>
[Serializable]
public class ColorAsset : WearableAsset
{
    public Color color = Color.White;

    /// <summary>
    /// Only tints slot 0; the swatch's shape is whatever sprite the cell already has.
    /// </summary>
    public override void ConfigureItemDisplay(Image?[] images) => Tint(images, 0, color);
}

[Serializable]
public class FaceAsset : WearableAsset, IColorable
{
    /// <summary>Shared by every face record: the skin colour the previews show.</summary>
    public static Color appliedColor = new(0.5f, 0.5f, 0.5f, 1f);

    public bool canEditColor = true;
    public string faceGuid = "";

    public bool CanEditColor() => canEditColor;

    public override void ConfigureItemDisplay(Image?[] images) => Show(images, 0, LoadSprites(faceGuid));

    /// <summary>
    /// The only place where a face preview gets its colour, since ConfigureItemDisplay sets just
    /// the sprite. A fresh cell therefore needs this call to show the skin colour.
    /// </summary>
    public override void UpdateDisplayColor(Image?[] images)
    {
        if (canEditColor) Tint(images, 0, appliedColor);
    }
}

[Serializable]
public class EyeAsset : WearableAsset
{
    public string eyeBallGuid = "";

    public override void ConfigureItemDisplay(Image?[] images) => Show(images, 0, LoadSprites(eyeBallGuid));
}

[Serializable]
public class EyebrowsAsset : WearableAsset, IColorable
{
    /// <summary>
    /// Starts with every component at zero, alpha included, so a real colour has to be assigned
    /// before recolourable eyebrows become visible.
    /// </summary>
    public static Color appliedColor = new(0f, 0f, 0f, 0f);

    public bool canEditColor = true;
    public string eyebrowGuid = "";

    public bool CanEditColor() => canEditColor;

    public override void ConfigureItemDisplay(Image?[] images)
    {
        // Records with a fixed colour get white, which also removes a tint left in the cell by an
        // earlier record.
        Tint(images, 0, canEditColor ? appliedColor : Color.White);
        Show(images, 0, LoadSprites(eyebrowGuid));
    }

    public override void UpdateDisplayColor(Image?[] images)
    {
        if (canEditColor) Tint(images, 0, appliedColor);
    }
}

[Serializable]
public class MouthAsset : WearableAsset
{
    public string mouthGuid = "";

    public override void ConfigureItemDisplay(Image?[] images) => Show(images, 0, LoadSprites(mouthGuid));
}

[Serializable]
public class NoseAsset : WearableAsset
{
    public string noseGuid = "";

    public override void ConfigureItemDisplay(Image?[] images) => Show(images, 0, LoadSprites(noseGuid));
}

/// <summary>Both hair layers at once (the baby's hair, and the grown-ups' "Hair" tab).</summary>
[Serializable]
public class HairAsset : WearableAsset, IColorable
{
    public static Color appliedColor = new(0.5f, 0.5f, 0.5f, 1f);

    public bool canEditColor = true;
    public string backHairGuid = "";
    public string foreHairGuid = "";

    public bool CanEditColor() => canEditColor;

    public override void ConfigureItemDisplay(Image?[] images)
    {
        // One tint serves both layers, so back hair (slot 0) and front hair (slot 1) match in the
        // preview.
        var tint = canEditColor ? appliedColor : Color.White;
        Tint(images, 0, tint);
        Tint(images, 1, tint);
        Show(images, 0, LoadSprites(backHairGuid));
        Show(images, 1, LoadSprites(foreHairGuid));
    }

    public override void UpdateDisplayColor(Image?[] images)
    {
        Tint(images, 0, appliedColor);
        Tint(images, 1, appliedColor);
    }
}

[Serializable]
public class FrontHairAsset : WearableAsset, IColorable
{
    public static Color appliedColor = new(0.5f, 0.5f, 0.5f, 1f);

    public bool canEditColor = true;
    public string foreHairGuid = "";

    public bool CanEditColor() => canEditColor;

    public override void ConfigureItemDisplay(Image?[] images)
    {
        Tint(images, 0, canEditColor ? appliedColor : Color.White);
        Show(images, 0, LoadSprites(foreHairGuid));
    }

    public override void UpdateDisplayColor(Image?[] images)
    {
        if (canEditColor) Tint(images, 0, appliedColor);
    }
}

[Serializable]
public class BackHairAsset : WearableAsset, IColorable
{
    public static Color appliedColor = new(0f, 0f, 0f, 1f);
    /// <summary>The front hair the current figure wears, drawn over each back-hair preview at a refresh.</summary>
    public static Sprite? ForeHair;

    public bool canEditColor = true;
    public string backHairGuid = "";

    public bool CanEditColor() => canEditColor;

    public override void ConfigureItemDisplay(Image?[] images)
    {
        if (IsEmpty(backHairGuid))
        {
            // The sign goes into slot 0 here, unlike in ShowOrEmptySign, because slot 1 belongs to
            // the front hair that UpdateDisplayColor draws.
            Show(images, 0, CharacterCreator.EmptyItemSprite);
            return;
        }

        Tint(images, 0, canEditColor ? appliedColor : Color.White);
        Show(images, 0, LoadSprites(backHairGuid));
    }

    /// <summary>
    /// Besides tinting, this puts the current front hair into slot 1, which ConfigureItemDisplay
    /// never fills. ForeHair must be up to date before the call, and a null there clears the slot's
    /// sprite. Records with a fixed colour return early and get no front hair.
    /// </summary>
    public override void UpdateDisplayColor(Image?[] images)
    {
        if (!canEditColor) return;
        Tint(images, 0, appliedColor);
        Show(images, 1, ForeHair);
    }
}

[Serializable]
public class BeardAsset : WearableAsset, IColorable
{
    public static Color appliedColor = new(0.5f, 0.5f, 0.5f, 1f);

    public bool canEditColor = true;
    public string beardGuid = "";

    public bool CanEditColor() => canEditColor;

    public override void ConfigureItemDisplay(Image?[] images)
    {
        Tint(images, 0, canEditColor ? appliedColor : Color.White);
        Show(images, 0, LoadSprites(beardGuid));
    }

    public override void UpdateDisplayColor(Image?[] images)
    {
        if (canEditColor) Tint(images, 0, appliedColor);
    }
}

[Serializable]
public class ShirtAsset : WearableAsset
{
    public string shirtGuid = "";
    public string foldedGuid = "";
    public string rightUpperHandGuid = "";
    public string rightLowerHandGuid = "";

    /// <summary>
    /// The record names one upper and one lower arm sprite, and each is drawn twice: upper in slots
    /// 0 and 2, lower in 1 and 3. The shirt body takes slot 4.
    /// </summary>
    public override void ConfigureItemDisplay(Image?[] images)
    {
        var upper = LoadSprites(rightUpperHandGuid);
        var lower = LoadSprites(rightLowerHandGuid);
        Show(images, 0, upper);
        Show(images, 2, upper);
        Show(images, 1, lower);
        Show(images, 3, lower);
        Show(images, 4, LoadSprites(shirtGuid));
    }
}

[Serializable]
public class PantAsset : WearableAsset
{
    public string rightUpperLegGuid = "";
    public string rightLowerLegGuid = "";
    public string lowerBodyGuid = "";

    public override void ConfigureItemDisplay(Image?[] images)
    {
        // Only the literal "none" counts as the empty item. An empty GUID passes on to the normal
        // drawing, where slot 4 turns transparent and the leg sprites still show.
        if (lowerBodyGuid == NoneId)
        {
            for (int i = 0; i < 5; i++) Show(images, i, CharacterCreator.TransparentSprite);
            Show(images, 5, CharacterCreator.EmptyItemSprite);
            return;
        }

        var upper = LoadSprites(rightUpperLegGuid);
        var lower = LoadSprites(rightLowerLegGuid);
        Show(images, 0, upper);
        Show(images, 2, upper);
        Show(images, 1, lower);
        Show(images, 3, lower);
        Show(images, 4, LoadSprites(lowerBodyGuid));
        // Clears the sign that a "none" record may have left in this cell.
        Show(images, 5, CharacterCreator.TransparentSprite);
    }
}

[Serializable]
public class DressUpAsset : WearableAsset
{
    public string shirtGuid = "";
    public string foldedGuid = "";
    public string rightUpperHandGuid = "";
    public string rightLowerHandGuid = "";
    public string rightUpperLegGuid = "";
    public string rightLowerLegGuid = "";
    public string lowerBodyGuid = "";
    public string drapeGuid = "";

    /// <summary>
    /// Fills eleven slots: arms in 0 to 3, legs in 4 to 7, then lower body, shirt and drape in 8 to
    /// 10. Each limb sprite is loaded once and used two slots apart, for example the upper leg in 4
    /// and 6. A part that is not set becomes transparent, so a dress without a drape needs no
    /// special case.
    /// </summary>
    public override void ConfigureItemDisplay(Image?[] images)
    {
        var upperArm = LoadSprites(rightUpperHandGuid);
        var lowerArm = LoadSprites(rightLowerHandGuid);
        var upperLeg = LoadSprites(rightUpperLegGuid);
        var lowerLeg = LoadSprites(rightLowerLegGuid);
        Show(images, 0, upperArm);
        Show(images, 2, upperArm);
        Show(images, 1, lowerArm);
        Show(images, 3, lowerArm);
        Show(images, 4, upperLeg);
        Show(images, 6, upperLeg);
        Show(images, 5, lowerLeg);
        Show(images, 7, lowerLeg);
        Show(images, 8, LoadSprites(lowerBodyGuid));
        Show(images, 9, LoadSprites(shirtGuid));
        Show(images, 10, LoadSprites(drapeGuid));
    }
}

[Serializable]
public class DrapeAsset : WearableAsset
{
    public string drapeGuid = "";

    public override void ConfigureItemDisplay(Image?[] images) => ShowOrEmptySign(images, drapeGuid, CreatorLoad.Sprite);
}

[Serializable]
public class CapeAsset : WearableAsset
{
    public string capeMeshGuid = "";

    public override void ConfigureItemDisplay(Image?[] images) => ShowOrEmptySign(images, capeMeshGuid, CreatorLoad.Sprite);
}

[Serializable]
public class TailAsset : WearableAsset
{
    public string tailGuid = "";

    public override void ConfigureItemDisplay(Image?[] images) => ShowOrEmptySign(images, tailGuid, CreatorLoad.Sprite);
}

[Serializable]
public class WingAsset : WearableAsset
{
    public string wingGuid = "";

    public override void ConfigureItemDisplay(Image?[] images) => ShowOrEmptySign(images, wingGuid, CreatorLoad.Sprite);
}

[Serializable]
public class FootWearAsset : WearableAsset
{
    /// <summary>A foot-wear template.</summary>
    public string footWearGuid = "";

    public override void ConfigureItemDisplay(Image?[] images)
    {
        var transparent = CharacterCreator.TransparentSprite;
        // This is the shared template, not a copy, so it may only be read here, never changed or
        // destroyed.
        var template = IsEmpty(footWearGuid) ? null : CreatorLoad.FootWearTemplate(footWearGuid);
        if (template == null)
        {
            // An unloadable template previews as the empty item too: nothing would show otherwise.
            for (int i = 0; i < 4; i++) Show(images, i, transparent);
            Show(images, 4, CharacterCreator.EmptyItemSprite);
            return;
        }

        // Shoe and sock fall back separately, so footwear without socks still shows its shoes in
        // slots 0 and 1 while 2 and 3 stay transparent.
        var shoe = template.RFoot?.Sprite ?? transparent;
        var sock = template.rSocks?.Sprite ?? transparent;
        Show(images, 0, shoe);
        Show(images, 1, shoe);
        Show(images, 2, sock);
        Show(images, 3, sock);
        Show(images, 4, transparent);
    }
}

/// <summary>Base of the records that name a worn-item template shown by its own sprite.</summary>
[Serializable]
public abstract class WornItemAsset : WearableAsset
{
    /// <summary>
    /// Lets each subclass keep its own field name for the GUID while the drawing is written once.
    /// </summary>
    protected abstract string ItemGuid { get; }

    /// <summary>
    /// WornItemSprite accepts both content GUIDs and store paths of created items. For a store path
    /// it builds the item and removes it again, so each draw of such a record costs more than a
    /// sprite lookup.
    /// </summary>
    public override void ConfigureItemDisplay(Image?[] images) => ShowOrEmptySign(images, ItemGuid, CreatorLoad.WornItemSprite);
}

[Serializable]
public class EyeWearAsset : WornItemAsset
{
    public string eyeWearGuid = "";
    protected override string ItemGuid => eyeWearGuid;
}

[Serializable]
public class HeadWearAsset : WornItemAsset
{
    public string headWearGuid = "";
    protected override string ItemGuid => headWearGuid;
}

[Serializable]
public class NeckWearAsset : WornItemAsset
{
    public string neckWearGuid = "";
    protected override string ItemGuid => neckWearGuid;
}

[Serializable]
public class PurseAsset : WornItemAsset
{
    public string purseWearGuid = "";
    protected override string ItemGuid => purseWearGuid;
}

[Serializable]
public class EarAsset : WearableAsset
{
    public string earGuid = "";

    /// <summary>
    /// One ear sprite fills both slots, as the record names only one.
    /// </summary>
    public override void ConfigureItemDisplay(Image?[] images)
    {
        var ear = LoadSprites(earGuid);
        Show(images, 0, ear);
        Show(images, 1, ear);
    }
}

[Serializable]
public class HornAsset : WearableAsset
{
    public string rHornGuid = "";

    public override void ConfigureItemDisplay(Image?[] images) => Show(images, 0, LoadSprites(rHornGuid));
}

[Serializable]
public class FaceTattoAsset : WearableAsset
{
    public string faceTattooGuid = "";

    public override void ConfigureItemDisplay(Image?[] images) => Show(images, 0, LoadSprites(faceTattooGuid));
}

[Serializable]
public class NewBornBodyAsset : WearableAsset
{
    public string bodyGuid = "";

    public override void ConfigureItemDisplay(Image?[] images) => Show(images, 0, LoadSprites(bodyGuid));
}

[Serializable]
public class PetBodyAsset : WearableAsset
{
    /// <summary>
    /// Writes no slot, so the cell keeps the images it already has.
    /// </summary>
    public override void ConfigureItemDisplay(Image?[] images)
    {
    }
}

[Serializable]
public class ScarfAsset : WearableAsset
{
    public override void ConfigureItemDisplay(Image?[] images)
    {
    }
}

/// <summary>
/// Needed because a List&lt;EyeAsset&gt; cannot be passed as a List&lt;WearableAsset&gt;. Only the
/// list is new: adding to the result leaves the source alone, but editing a record shows in both. A
/// null source gives an empty list, so callers need no null check.
/// </summary>
public static class WearableAssetConverter
{
    /// <summary>A new list of the base kind holding the same records in the same order.</summary>
    public static List<WearableAsset> ConvertToWearableAsset<T>(List<T>? list) where T : WearableAsset =>
        list == null ? new List<WearableAsset>() : new List<WearableAsset>(list);
}
