/*
 * Holds the fixed strings that analytics and remote configuration are addressed by, so that
 * callers and AnalyticsManager share one spelling. Event and parameter names are raw text: the
 * builder cleans them when an event is assembled, and nothing here checks or changes them.
 * ByTownMode picks between paired event names, and Categories gives the numbered parameter names
 * by index. The remote keys skip that cleaning; AnalyticsManager uses them exactly as written,
 * both to set defaults and to read a value back.
 */
namespace PebbleTown.Services;

/// <summary>
/// Every analytics event name the game knows. Names go out through <see cref="AnalyticsManager.Builder"/>,
/// so the ones with spaces reach the service with "_" in their place.
/// </summary>
public static class EventName
{
    /// <summary>
    /// The text, not the constant's name, is what gets reported, and the two can differ, as in
    /// PlacedInCharacterHand. Changing a text starts a different event at the service, while
    /// renaming the constant changes nothing there.
    /// </summary>
    public const string Obstruction = "Obstruction";
    public const string Interaction = "Interaction";
    public const string ObjectSelected = "Object_Selected";
    public const string Tapped = "Tapped";
    public const string SceneOpened = "Scene_Opened";
    public const string SceneClosed = "Scene_Closed";
    public const string PlacedInCharacterHand = "Placed_On_Character";
    public const string AnimationSelectTriggered = "Animation_selector_triggered";
    public const string AnimationSelected = "Animation_selected";
    public const string ParentalGate = "Parental_Gate";
    public const string RateUs = "Rate_Us";
    public const string ScreenShot = "Screenshot";
    public const string Spawned = "Spawned";
    /// <summary>
    /// Goes out as "Palette_Open": the builder trims the ends and swaps each inner space for an
    /// underscore, leaving letter case alone. A new name that differs from another only by space
    /// against underscore would merge with it.
    /// </summary>
    public const string PaletteOpen = "Palette Open";
    public const string PaletteClose = "Palette Close";
    public const string Delete = "Delete";
    public const string PaletteCategory = "Palette Category";
    public const string PaletteSubCategory = "Palette SubCategory";
    public const string Wallpaper = "Wallpaper";
    public const string Drawer = "Drawer";
    public const string Door = "Door";
    public const string ObjectCreator = "Object Creator";
    public const string CharacterCreator = "Character Creator";
    public const string DressUpTheme = "DressUpTheme";
    public const string CharacterCreatorUI = "Character Creator Buttons";
    public const string SceneCreatorUI = "Scene Creator Buttons";
    /// <summary>
    /// The PR_ and CR_ names form pairs for ByTownMode: mode "PR" with this pair gives
    /// "PR_Interaction", while "CR", null or even "pr" gives "CR_Interaction", since the comparison
    /// is exact.
    /// </summary>
    public const string PR_Interaction = "PR_Interaction";
    public const string CR_Interaction = "CR_Interaction";
    public const string PR_ObjectSpawned = "PR_ObjectSpawned";
    public const string CR_ObjectSpawned = "CR_ObjectSpawned";
    public const string PR_ObjectDeleted = "PR_ObjectDeleted";
    public const string CR_ObjectDeleted = "CR_ObjectDeleted";
    public const string TimePlayed = "Time Played";
    public const string GameModeTimePlayed = "GameMode Time Played";
    public const string ObjectCreatorTimePlayed = "Object Creator Time Played";
    public const string CharacterCreatorTimePlayed = "Character Creator Time Played";
    public const string SceneTimePlayed = "Scene Time Played";
    public const string CreatedCharacter = "Created Character";
    public const string CharacterPalette_On = "CharacterPalette_On";
    public const string CharacterPalette_Off = "CharacterPalette_Off";
    public const string CharacterSelected = "CharacterSelected";

    /// <summary>The premade-town member ("PR") or the custom-town one (any other mode).</summary>
    public static string ByTownMode(string? townMode, string premade, string custom) => townMode == "PR" ? premade : custom;
}

/// <summary>Every analytics parameter name the game knows; sent through the builder like the event names.</summary>
public static class ParameterName
{
    /// <summary>
    /// Sent as "Category_Name", so it shares its beginning with the numbered names below without
    /// being one of them.
    /// </summary>
    public const string CategoryName = "Category Name";
    public const string Entity = "Entity";
    public const string Feedback = "Feedback";
    public const string SceneName = "Scene Name";
    public const string Interaction = "Interaction";
    public const string SessionTime = "Session Time";
    public const string TotalSessionTime = "Total Session Time";
    /// <summary>
    /// The numbered names are this prefix plus a two-digit number: 7 must be written as "07" to
    /// match Category_07, since "Category_7" equals none of them.
    /// </summary>
    public const string Category_Prefix = "Category_";
    public const string Category_01 = "Category_01";
    public const string Category_02 = "Category_02";
    public const string Category_03 = "Category_03";
    public const string Category_04 = "Category_04";
    public const string Category_05 = "Category_05";
    public const string Category_06 = "Category_06";
    public const string Category_07 = "Category_07";
    public const string Category_08 = "Category_08";
    public const string Category_09 = "Category_09";
    public const string Category_10 = "Category_10";
    public const string Category_11 = "Category_11";
    public const string Category_12 = "Category_12";
    public const string Category_13 = "Category_13";
    public const string Category_14 = "Category_14";
    public const string Category_15 = "Category_15";
    public const string Category_16 = "Category_16";
    public const string Category_17 = "Category_17";
    public const string Category_18 = "Category_18";
    public const string Category_19 = "Category_19";
    public const string Category_20 = "Category_20";
    public const string Category_21 = "Category_21";
    public const string Category_22 = "Category_22";
    public const string Category_23 = "Category_23";
    /// <summary>
    /// Found at Categories[23]. That list is written out by hand, so a further constant is
    /// reachable by index only once it is added there too, at the end, to keep index n at number n
    /// + 1.
    /// </summary>
    public const string Category_24 = "Category_24";

    /// <summary><see cref="Category_01"/> to <see cref="Category_24"/> in order: Categories[0] is Category_01.</summary>
    public static readonly IReadOnlyList<string> Categories = new[]
    {
        Category_01, Category_02, Category_03, Category_04, Category_05, Category_06,
        Category_07, Category_08, Category_09, Category_10, Category_11, Category_12,
        Category_13, Category_14, Category_15, Category_16, Category_17, Category_18,
        Category_19, Category_20, Category_21, Category_22, Category_23, Category_24,
    };
}

/// <summary>The remote-configuration keys. Only <see cref="AdaptivePresent"/> is read from remote configuration.</summary>
public static class RemoteConfigKeys
{
    public const string landingPage = "landing_page";
    public const string appFlow = "app_flow_combined_selection_screen";

    /// <summary>Not a remote key: the build palette reads a stored integer setting of this name.</summary>
    public const string themeCategory = "themeCategory";

    public const string ShowAdsForiOS = "ShowAdsForiOS";
    /// <summary>
    /// The constant's name and the key differ: the service must define "BannerAdToggle". Its
    /// default is false, and SetRemoteConfigData copies the value to the ad handler.
    /// </summary>
    public const string AdaptivePresent = "BannerAdToggle";
}
