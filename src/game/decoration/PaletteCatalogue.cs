using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;
using Color = PebbleTown.Platform.Mathematics.Color;

namespace PebbleTown.Decoration;

/// <summary>The build palette's category buttons.</summary>
public enum CategoryName
{
    None = -1,
    BGPaper = 1,
    Decorative = 2,
    Kitchen = 3,
    LivingRoom = 4,
    BathRoom = 5,
    Bedroom = 6,
    OutDoor = 7,
    Stationary = 8,
    Theme = 9,
    ObjectCreator = 10,
}

/// <summary>The build palette's sub-categories; each names the catalogue lists it shows.</summary>
public enum subCategoryName
{
    None = -1,
    WallPaper = 1,
    FloorPaper = 2,
    ColorPaper = 3,
    Bed = 10,
    Cupboard = 11,
    Light = 12,
    BedroomExtra = 13,
    Table = 20,
    Chair = 21,
    Shelf = 22,
    InteriorExtra = 23,
    Fridge = 30,
    Stove = 31,
    Utensils = 32,
    KitchenExtra = 33,
    BathTub = 40,
    Basin = 41,
    Toilet = 42,
    BathroomExtra = 43,
    FloorDecor = 50,
    WallDecor = 51,
    Plant = 52,
    Toy = 60,
    Cloth = 61,
    Wearables = 62,
    Food = 70,
    StationaryItem = 71,
    LabElectronicItem = 72,
    Pet = 73,
    OutDoorItem = 80,
    ObjectCreator = 81,
}

/// <summary>Themes, found by a town's or a room's name (the rooms of the first town have their own).</summary>
public enum ThemeNames
{
    None = -1,
    PebbleTown = 0,
    PajamaPartyFirstFloor = 1,
    PajamaPartyGroundFloor = 2,
    PebbleSchool = 3,
    PebbleHouse = 4,
    Apartment = 5,
    FruitDezi = 6,
    BirthdayParty = 7,
    Unicorn = 8,
    Princess = 9,
    Victorian = 10,
    Halloween = 11,
    School = 12,
    Garden = 13,
    FoodStall = 14,
    Clinic = 15,
    PoliceStation = 16,
    PreSchool = 17,
    Grocery = 18,
    Beach = 19,
    Camping = 20,
    Quillbury = 21,
    Ferncourt = 22,
    Oakhaven = 23,
    BlackWhiteDezi01 = 24,
    BlackWhiteDezi02 = 25,
    ModernDezi01 = 26,
    ModernDezi02 = 27,
    SnowWorld = 28,
    Apartment_01 = 29,
    FruitDezi_01 = 30,
    BirthdayParty_01 = 31,
    Halloween_01 = 32,
    Victorian_01 = 33,
    SorbeDezi = 34,
    Sandbox = 35,
    Kitchen = 36,
    PebbleLoft = 37,
    Lighthouse = 38,
    Hillside = 39,
    ReadingNook = 40,
    Playroom = 41,
    Bathroom = 42,
}

/// <summary>One paper of a catalogue.</summary>
[Serializable]
public struct BgContainer
{
    public string spritePath;

    /// <summary>The paper's picture; empty for a plain colour.</summary>
    public string spriteGuid;

    public IslandNames worldName;
    public Color color;
}

/// <summary>One placeable object of a catalogue, by its template's GUID.</summary>
[Serializable]
public struct IEntityContainer
{
    public string path;
    public string guid;
}

/// <summary>One of the child's created objects: its store path.</summary>
[Serializable]
public struct CreatorItemContainer
{
    public string guid;
}

/// <summary>
/// What one world offers the build palette: papers, the three paper templates and placeable objects
/// by kind. The palette walks every catalogue, the room's own first.
/// </summary>
public class SceneCreatorPaletteData : DataAssetWithPreBuild
{
    /// <summary>The plain white sprite, shown by a background whose saved paper names none.</summary>
    public const string whiteSpriteGuid = "92a23066e6eaf8e4fa4ecfb508e57456";

    public IslandNames islandName = IslandNames.None;
    public TownNames townName = TownNames.Blank;
    public string wallPaperTemplateGuid = "";
    public string floorPaperTemplateGuid = "";
    public string colorPaperTemplateGuid = "";
    public List<BgContainer> wallpaperContainers = new();
    public List<BgContainer> floorPaperContainers = new();
    public List<BgContainer> flatPaperConatiners = new();
    public List<IEntityContainer> bedContainers = new();
    public List<IEntityContainer> cupboardContainers = new();
    public List<IEntityContainer> shelfContainers = new();
    public List<IEntityContainer> chairContainers = new();
    public List<IEntityContainer> tableContainers = new();
    public List<IEntityContainer> fridgeContainers = new();
    public List<IEntityContainer> stoveContainers = new();
    public List<IEntityContainer> crockeryContainers = new();
    public List<IEntityContainer> foodContainers = new();
    public List<IEntityContainer> bathTubContainers = new();
    public List<IEntityContainer> basinContainers = new();
    public List<IEntityContainer> toiletContainers = new();
    public List<IEntityContainer> bathroomExtraContainers = new();
    public List<IEntityContainer> wallDecorContainers = new();
    public List<IEntityContainer> floorDecorContainers = new();
    public List<IEntityContainer> plantContainers = new();
    public List<IEntityContainer> lightContainers = new();
    public List<IEntityContainer> clothContainers = new();
    public List<IEntityContainer> wearableContainers = new();
    public List<IEntityContainer> interiorExtraContainers = new();
    public List<IEntityContainer> kitchenExtraContainers = new();
    public List<IEntityContainer> toyContainers = new();
    public List<IEntityContainer> stationaryItemContainers = new();
    public List<IEntityContainer> labElectronicContainers = new();
    public List<IEntityContainer> petContainers = new();
    public List<IEntityContainer> bathroomContainers = new();
    public List<IEntityContainer> outdoorItemContainers = new();

    /// <summary>Every object of the catalogue, shown when it is part of a theme.</summary>
    public List<IEntityContainer> allItemContainers = new();

    public List<string> allEntityGuids = new();

    /// <summary>The object lists a sub-category shows, in order; none for papers, created objects and unknown values.</summary>
    public IEnumerable<List<IEntityContainer>> ObjectLists(subCategoryName name)
    {
        switch (name)
        {
            case subCategoryName.Bed: yield return bedContainers; break;
            case subCategoryName.Cupboard: yield return shelfContainers; yield return cupboardContainers; break;
            case subCategoryName.Light: yield return lightContainers; break;
            case subCategoryName.BedroomExtra: yield return wallDecorContainers; yield return floorDecorContainers; break;
            case subCategoryName.Table: yield return tableContainers; break;
            case subCategoryName.Chair: yield return chairContainers; break;
            case subCategoryName.Shelf: yield return shelfContainers; break;
            case subCategoryName.InteriorExtra: yield return interiorExtraContainers; break;
            case subCategoryName.Fridge: yield return fridgeContainers; break;
            case subCategoryName.Stove: yield return stoveContainers; break;
            case subCategoryName.Utensils: yield return crockeryContainers; yield return kitchenExtraContainers; break;
            case subCategoryName.KitchenExtra: yield return kitchenExtraContainers; break;
            case subCategoryName.BathTub: yield return bathTubContainers; break;
            case subCategoryName.Basin: yield return basinContainers; break;
            case subCategoryName.Toilet: yield return toiletContainers; break;
            case subCategoryName.BathroomExtra: yield return bathroomExtraContainers; break;
            case subCategoryName.FloorDecor: yield return floorDecorContainers; yield return interiorExtraContainers; yield return plantContainers; break;
            case subCategoryName.WallDecor: yield return wallDecorContainers; break;
            case subCategoryName.Plant: yield return plantContainers; break;
            case subCategoryName.Toy: yield return toyContainers; break;
            case subCategoryName.Cloth: yield return clothContainers; break;
            case subCategoryName.Wearables: yield return wearableContainers; break;
            case subCategoryName.Food: yield return foodContainers; break;
            case subCategoryName.StationaryItem: yield return stationaryItemContainers; break;
            case subCategoryName.LabElectronicItem: yield return labElectronicContainers; break;
            case subCategoryName.Pet: yield return petContainers; break;
            case subCategoryName.OutDoorItem: yield return outdoorItemContainers; break;
        }
    }

    /// <summary>The paper list of a paper sub-category and its template GUID; null for any other.</summary>
    public List<BgContainer>? PaperList(subCategoryName name) => name switch
    {
        subCategoryName.WallPaper => wallpaperContainers,
        subCategoryName.FloorPaper => floorPaperContainers,
        subCategoryName.ColorPaper => flatPaperConatiners,
        _ => null,
    };

    public string PaperTemplateGuid(subCategoryName name) => name switch
    {
        subCategoryName.WallPaper => wallPaperTemplateGuid,
        subCategoryName.FloorPaper => floorPaperTemplateGuid,
        subCategoryName.ColorPaper => colorPaperTemplateGuid,
        _ => "",
    };
}

/// <summary>The build palette's category tree, the look of its buttons and its themes.</summary>
public class CreatorCategory : DataAsset
{
    /// <summary>One sub-category button: a picture with a collider whose first child is the icon.</summary>
    public GameObject? templateObject;

    /// <summary>The header shown in the sub-category row while a theme is open; its first child is the icon.</summary>
    public GameObject? themeTemplate;

    public Color selectedCategoryIconColor = Color.White;
    public Color defaultCategoryIconColor = Color.White;
    public Color selectedThemedIconColor = Color.White;
    public Color selectedCategoryColor = Color.White;
    public Color defaultCategoryColor = Color.White;
    public Sprite? selectedCategoryImage;
    public Sprite? defaultCategoryImage;
    public Color selectedSubCategoryColor = Color.White;
    public Color defaultSubCategoryColor = Color.White;
    public Sprite? selectedSubCategoryImage;
    public Sprite? defaultSubCategoryImage;
    public List<Category> Categories = new();
    public List<Themes> themes = new();

    [Serializable]
    public class Category
    {
        public CategoryName name = CategoryName.None;

        /// <summary>The sub-category the category opens on; the palette keeps the last one shown here (in memory only).</summary>
        public subCategoryName lastLoadedSubcategory = subCategoryName.None;

        public List<SubCategory> subCategory = new();
    }

    [Serializable]
    public struct SubCategory
    {
        public subCategoryName name;
        public Sprite? categoryIcon;
    }

    [Serializable]
    public struct Themes
    {
        public ThemeNames name;
        public Sprite? categoryIcon;
        public List<SceneCreatorPaletteData> paletteData;
    }

    public Category? GetCategory(CategoryName name) => Categories.FirstOrDefault(c => c != null && c.name == name);

    public Themes? GetTheme(string themeName)
    {
        foreach (var theme in themes)
        {
            if (theme.name.ToString() == themeName) return theme;
        }
        return null;
    }
}

/// <summary>A category button of the build palette: a tap opens its category (or the theme).</summary>
public class EntityCategory : Behaviour, IPointerClickHandler
{
    public CategoryName category = CategoryName.None;

    /// <summary>The button's background and its icon.</summary>
    public SpriteRenderer? buttonImage;

    public SpriteRenderer? iconImage;

    public SceneCreatorPalette? palette;

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>What a tap does: the Theme button opens the theme, the others their category.</summary>
    public void Press()
    {
        if (!Obj.IsAlive(palette))
        {
            Log.Warning($"EntityCategory '{Name}': no palette to open {category} in");
            return;
        }
        if (category == CategoryName.Theme) palette.LoadThemes(this);
        else palette.LoadSubCategory(this);
    }
}

/// <summary>A sub-category button, made by the palette in its row.</summary>
public class SubCategoryButton : Behaviour, IPointerClickHandler
{
    [NonSerialized] public SceneCreatorPalette? palette;
    [NonSerialized] public CreatorCategory.Category? category;
    [NonSerialized] public subCategoryName subCategory = subCategoryName.None;
    [NonSerialized] public SpriteRenderer? image;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Obj.IsAlive(palette) && category != null) palette.ToggleCategory(image, category, subCategory, true);
    }
}

/// <summary>The flip, build and play buttons of the palette.</summary>
public class PaletteButton : Behaviour, IPointerClickHandler
{
    public enum Action
    {
        Flip = 0,
        BuildOrPlay = 1,
    }

    public SceneCreatorPalette? palette;
    public Action action;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Obj.IsAlive(palette)) return;
        if (action == Action.Flip) palette.FlipCreatorPaletteState();
        else palette.TogglePaletteButton();
    }
}
