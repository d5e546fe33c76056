/*
 * Works out which clothes, features and colours the character creator can offer for one character
 * type. A manager holds theme records, and a record maps a category to one of its typed lists,
 * handed out as plain wearable assets. Asked for a category and theme, the manager walks its
 * records in list order, skips null slots and joins the matching lists into a new one. Random
 * picks draw from such joined lists with the current host's random source. An unsupported category
 * gives an empty list and a pick from an empty pool gives null, so callers must expect both.
 */
using PebbleTown.Characters;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.CharacterCreation;

/// <summary>
/// The creator's catalogue of one character type: its category tabs, one record per dress-up theme,
/// and the templates a figure of this type is edited as, becomes and saves its clothes as.
/// </summary>
public abstract class CCAssetManagerBase : DataAssetWithPreBuild
{
    public CharacterType characterType;
    public Sprite? characterDisplayIcon;
    public List<ItemCategory> CCItemCategories = new();
    /// <summary>
    /// Order matters: joined lists follow it, so the first matching list that is not empty supplies
    /// index 0, the place the weighted random pick treats as the empty item.
    /// </summary>
    public List<CharacterAssetDataBase> characterAssetsList = new();
    /// <summary>The mannequin template of this type.</summary>
    public string mannequinGuid = "";
    /// <summary>The room character template a custom character of this type becomes.</summary>
    public string basePrefabGuid = "";
    /// <summary>The garment template a grown-up figure's clothes are saved as.</summary>
    public string baseBodyWearGuid = "";

    public List<ItemCategory> GetCCItemCategories() => CCItemCategories;

    /// <summary>
    /// The base answers are empty lists and null, so a manager that overrides nothing offers
    /// nothing instead of throwing.
    /// </summary>
    public virtual List<CCItemCategoryType> GetItemCategoryToShow(ThemeType theme) => new();

    public virtual List<WearableAsset> GetAllWearableAssetsList(CCItemCategoryType category, ThemeType theme) => new();

    public virtual List<WearableAsset> GetAllColorAssetsList(CCItemCategoryType category, ThemeType theme) => new();

    public virtual T? GetRandomWearableAsset<T>(CCItemCategoryType itemType, ThemeType themeType, bool sameProbabilityForNone = false) where T : WearableAsset => null;

    public virtual T? GetRandomColorAsset<T>(CCItemCategoryType itemType, ThemeType themeType) where T : WearableAsset => null;

    public virtual T? GetRandomColorAsset<T>(CCItemCategoryType itemType, int minRange, int maxRange) where T : WearableAsset => null;
}

/// <summary>The concrete manager: lists and pools are the theme records' lists, concatenated in catalogue order.</summary>
public class CharacterAssetManager : CCAssetManagerBase
{
    /// <summary>
    /// The first record of the theme decides alone, while the item and colour lists join all
    /// records of that theme. The result is a copy, so a caller can change it without altering the
    /// record.
    /// </summary>
    public override List<CCItemCategoryType> GetItemCategoryToShow(ThemeType theme)
    {
        foreach (var record in Records())
        {
            if (record.themeType == theme) return new List<CCItemCategoryType>(record.categoriesAvailable);
        }

        return new();
    }

    public override List<WearableAsset> GetAllWearableAssetsList(CCItemCategoryType category, ThemeType theme) => WearablePool(category, theme);

    public override List<WearableAsset> GetAllColorAssetsList(CCItemCategoryType category, ThemeType theme)
    {
        var all = new List<WearableAsset>();
        foreach (var record in Records())
        {
            if (record.themeType == theme) all.AddRange(record.GetColorsList(category));
        }

        return all;
    }

    /// <summary>
    /// With the flag off, the items of the pool share one plain draw. With it on and five items,
    /// index 0 comes up about half the time and the other four about one in eight each. The result
    /// is null for an empty pool, or when the picked item is not a T, so T must fit the category.
    /// The class constraint is repeated because an override needs it for T? to mean a nullable
    /// reference.
    /// </summary>
    public override T? GetRandomWearableAsset<T>(CCItemCategoryType itemType, ThemeType themeType, bool sameProbabilityForNone = false) where T : class
    {
        var pool = WearablePool(itemType, themeType);
        if (pool.Count == 0) return null;
        var random = Random();
        int index;
        if (!sameProbabilityForNone) index = random.Range(0, pool.Count);
        // Half of the picks are the list's first record, the catalogue's empty item.
        else if (random.Value < 0.5f) index = 0;
        else index = pool.Count == 1 ? 0 : random.Range(1, pool.Count);
        return pool[index] as T;
    }

    /// <summary>
    /// The theme does not narrow the pool, which depends on the category alone. Null means that no
    /// record has colours for it, or that the picked one is not a T.
    /// </summary>
    public override T? GetRandomColorAsset<T>(CCItemCategoryType itemType, ThemeType themeType) where T : class
    {
        var pool = ColorPool(itemType);
        return pool.Count == 0 ? null : pool[Random().Range(0, pool.Count)] as T;
    }

    /// <summary>
    /// The range counts positions in the joined colour list of all records, so adding or reordering
    /// records shifts what a given range covers. With a pool of 10, a drawn index of 9 gives the
    /// last colour and 10 gives null; the bounds are not clamped.
    /// </summary>
    public override T? GetRandomColorAsset<T>(CCItemCategoryType itemType, int minRange, int maxRange) where T : class
    {
        var pool = ColorPool(itemType);
        int index = Random().Range(minRange, maxRange);
        return index < 0 || index >= pool.Count ? null : pool[index] as T;
    }

    /// <summary>
    /// Serves both the full list and the random pick, so the two see the same items in the same
    /// order.
    /// </summary>
    private List<WearableAsset> WearablePool(CCItemCategoryType category, ThemeType theme)
    {
        var all = new List<WearableAsset>();
        foreach (var record in Records())
        {
            if (record.themeType == theme) all.AddRange(record.GetWearableList(category));
        }

        return all;
    }

    // A random colour is drawn from every theme's colours: a theme need not bring its own.
    private List<WearableAsset> ColorPool(CCItemCategoryType category)
    {
        var all = new List<WearableAsset>();
        foreach (var record in Records()) all.AddRange(record.GetColorsList(category));
        return all;
    }

    /// <summary>
    /// A lazy walk over the live list: changing characterAssetsList while a loop over it runs makes
    /// the enumerator throw. The callers here finish their loop or return before handing anything
    /// out.
    /// </summary>
    private IEnumerable<CharacterAssetDataBase> Records()
    {
        foreach (var record in characterAssetsList)
        {
            if (record != null) yield return record;
        }
    }

    /// <summary>
    /// The host is looked up on each pick, so the picks follow whichever host is current. Fallback
    /// serves only when there is no host or it has no random source.
    /// </summary>
    private static GameRandom Random() => GameHost.Current?.Random ?? Fallback;

    private static readonly GameRandom Fallback = new();
}

/// <summary>One theme's lists of one character type.</summary>
public abstract class CharacterAssetDataBase : DataAssetWithPreBuild
{
    public string description = "";
    public ThemeType themeType;
    public List<CCItemCategoryType> categoriesAvailable = new();
    public Sprite? themeDisplayIcon;

    public virtual List<WearableAsset> GetWearableList(CCItemCategoryType category) => new();

    public virtual List<WearableAsset> GetColorsList(CCItemCategoryType category) => new();

    /// <summary>
    /// A List of ShirtAsset cannot be returned as a List of WearableAsset, since List is invariant
    /// in its element type; the converter bridges that for each typed list.
    /// </summary>
    protected static List<WearableAsset> Of<T>(List<T>? list) where T : WearableAsset => WearableAssetConverter.ConvertToWearableAsset(list);
}

/// <summary>The grown-up and toddler theme record.</summary>
public class CharacterAssetData : CharacterAssetDataBase
{
    public List<FaceAsset> faceAssets = new();
    public List<EyebrowsAsset> eyebrowsAssets = new();
    public List<EyeAsset> eyeAssets = new();
    public List<NoseAsset> noseAssets = new();
    public List<MouthAsset> mouthAssets = new();
    public List<BeardAsset> beardAssets = new();
    public List<FrontHairAsset> frontHairAssets = new();
    public List<BackHairAsset> backHairAssets = new();
    public List<ShirtAsset> shirtAssets = new();
    public List<PantAsset> pantAssets = new();
    public List<DressUpAsset> dressAssets = new();
    public List<DrapeAsset> drapeAssets = new();
    public List<CapeAsset> capeAssets = new();
    public List<FootWearAsset> shoesAssets = new();
    public List<EyeWearAsset> eyeWearAssets = new();
    public List<HeadWearAsset> headWearAssets = new();
    public List<NeckWearAsset> neckWearAssets = new();
    public List<PurseAsset> purseAssets = new();
    public List<TailAsset> tailAssets = new();
    public List<WingAsset> wingAssets = new();
    public List<ColorAsset> skinColorAssets = new();
    public List<ColorAsset> colorAssets = new();

    /// <summary>
    /// Hair and FrontHair both give the front hair, and BackHair has its own list. A new category
    /// needs a case here, or it falls through to an empty list with no error.
    /// </summary>
    public override List<WearableAsset> GetWearableList(CCItemCategoryType category) => category switch
    {
        CCItemCategoryType.Face => Of(faceAssets),
        CCItemCategoryType.Eyes => Of(eyeAssets),
        CCItemCategoryType.Eyebrows => Of(eyebrowsAssets),
        CCItemCategoryType.Mouth => Of(mouthAssets),
        CCItemCategoryType.Nose => Of(noseAssets),
        CCItemCategoryType.Hair or CCItemCategoryType.FrontHair => Of(frontHairAssets),
        CCItemCategoryType.BackHair => Of(backHairAssets),
        CCItemCategoryType.Beard => Of(beardAssets),
        CCItemCategoryType.Shirt => Of(shirtAssets),
        CCItemCategoryType.Pant => Of(pantAssets),
        CCItemCategoryType.Dress => Of(dressAssets),
        CCItemCategoryType.Drapery => Of(drapeAssets),
        CCItemCategoryType.Cape => Of(capeAssets),
        CCItemCategoryType.Shoes => Of(shoesAssets),
        CCItemCategoryType.EyeWear => Of(eyeWearAssets),
        CCItemCategoryType.HeadWear => Of(headWearAssets),
        CCItemCategoryType.NeckWear => Of(neckWearAssets),
        CCItemCategoryType.PurseWear => Of(purseAssets),
        CCItemCategoryType.Wing => Of(wingAssets),
        CCItemCategoryType.Tail => Of(tailAssets),
        CCItemCategoryType.SkinTone => Of(skinColorAssets),
        _ => new(),
    };

    /// <summary>
    /// Five categories share one palette, so a colour added for eyebrows is offered for hair and
    /// beards too. The skin tones serve twice: as items of SkinTone and as colours of Face.
    /// </summary>
    public override List<WearableAsset> GetColorsList(CCItemCategoryType category) => category switch
    {
        CCItemCategoryType.Face => Of(skinColorAssets),
        CCItemCategoryType.Eyebrows or CCItemCategoryType.Hair or CCItemCategoryType.Beard
            or CCItemCategoryType.FrontHair or CCItemCategoryType.BackHair => Of(colorAssets),
        _ => new(),
    };
}

/// <summary>The baby theme record.</summary>
public class NewBornAssetData : CharacterAssetDataBase
{
    public List<FaceAsset> faceAssets = new();
    public List<EyeAsset> eyeAssets = new();
    public List<EyebrowsAsset> eyebrowsAssets = new();
    public List<MouthAsset> mouthAssets = new();
    public List<NoseAsset> noseAssets = new();
    public List<HairAsset> hairAssets = new();
    public List<NewBornBodyAsset> bodyAssets = new();
    public List<HeadWearAsset> headWearAssets = new();
    public List<ColorAsset> skinColorAssets = new();
    public List<ColorAsset> colorAssets = new();

    /// <summary>
    /// Babies have a single hair list: FrontHair and BackHair fall through to an empty list here,
    /// unlike in the grown-up record.
    /// </summary>
    public override List<WearableAsset> GetWearableList(CCItemCategoryType category) => category switch
    {
        CCItemCategoryType.Face => Of(faceAssets),
        CCItemCategoryType.Eyes => Of(eyeAssets),
        CCItemCategoryType.Eyebrows => Of(eyebrowsAssets),
        CCItemCategoryType.Mouth => Of(mouthAssets),
        CCItemCategoryType.Nose => Of(noseAssets),
        CCItemCategoryType.Hair => Of(hairAssets),
        CCItemCategoryType.HeadWear => Of(headWearAssets),
        CCItemCategoryType.NewBornBody => Of(bodyAssets),
        CCItemCategoryType.SkinTone => Of(skinColorAssets),
        _ => new(),
    };

    /// <summary>
    /// Skin colours hang on SkinTone here, whereas the grown-up record gives them for Face. Asking
    /// for a baby's Face colours therefore yields an empty list.
    /// </summary>
    public override List<WearableAsset> GetColorsList(CCItemCategoryType category) => category switch
    {
        CCItemCategoryType.Eyebrows or CCItemCategoryType.Hair => Of(colorAssets),
        CCItemCategoryType.SkinTone => Of(skinColorAssets),
        _ => new(),
    };
}

/// <summary>The pet theme record (no manager uses one: pets cannot be designed).</summary>
public class PetAssetData : CharacterAssetDataBase
{
    public List<FaceAsset> faceAssets = new();
    public List<EarAsset> earAssets = new();
    public List<EyeAsset> eyeAssets = new();
    public List<NoseAsset> noseAssets = new();
    public List<MouthAsset> mouthAssets = new();
    public List<EyebrowsAsset> eyebrowsAssets = new();
    public List<HeadWearAsset> headWearAssets = new();
    public List<EyeWearAsset> eyeWearAssets = new();
    public List<ScarfAsset> scarfAssets = new();
    public List<PetBodyAsset> bodyAssets = new();

    /// <summary>
    /// GetColorsList is not overridden, so each category has an empty colour list, and SkinTone has
    /// no items either.
    /// </summary>
    public override List<WearableAsset> GetWearableList(CCItemCategoryType category) => category switch
    {
        CCItemCategoryType.Face => Of(faceAssets),
        CCItemCategoryType.Eyes => Of(eyeAssets),
        CCItemCategoryType.Eyebrows => Of(eyebrowsAssets),
        CCItemCategoryType.Mouth => Of(mouthAssets),
        CCItemCategoryType.Nose => Of(noseAssets),
        CCItemCategoryType.EyeWear => Of(eyeWearAssets),
        CCItemCategoryType.HeadWear => Of(headWearAssets),
        CCItemCategoryType.Ear => Of(earAssets),
        CCItemCategoryType.PetBody => Of(bodyAssets),
        CCItemCategoryType.Scarf => Of(scarfAssets),
        _ => new(),
    };
}
