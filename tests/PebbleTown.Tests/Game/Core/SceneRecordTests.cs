/*
 * Checks how FZ_JSONHelper writes and reads the fields of a scene record, a JSONObject with keys
 * such as sceneId and worldName. The tests build a record with the setters or parse one from text,
 * then read it back through the getters. Two rules run through them: enums are stored as their
 * member names, and a value that can't be read gives a fallback instead of an exception.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Json;

namespace PebbleTown.Tests.Game.Core;

public class SceneRecordTests
{
    [Fact]
    public void SettingAKeyAgainKeepsOneKeyWithTheNewValueAtTheEnd()
    {
        var record = new JSONObject();
        FZ_JSONHelper.SetSceneIDName(record, "premade_rooms/Apartment");
        FZ_JSONHelper.SetSlotID(record, TownType.PremadeTown);
        // Writing sceneId again takes the key out of its first place and puts it last, so the
        // order becomes slotID, sceneId. The order matters because ToString writes the keys in it.
        FZ_JSONHelper.SetSceneIDName(record, "premade_rooms/Garden");

        Assert.Equal(new[] { "slotID", "sceneId" }, record.Keys);
        Assert.Equal("premade_rooms/Garden", FZ_JSONHelper.GetSceneIDName(record));
        Assert.Equal("{\"slotID\":\"premade_rooms/\",\"sceneId\":\"premade_rooms/Garden\"}", record.ToString());
    }

    /// <summary>
    /// Each value is a raw JSON fragment, so the inner quotes tell the text "1" from the number 1,
    /// and null stands for a record without the key. Matching is case-sensitive, so game_scene
    /// gives NONE.
    /// </summary>
    public static TheoryData<string?, GameManager.SceneType> SceneTypes => new()
    {
        { null, GameManager.SceneType.NONE },
        { "\"GAME_SCENE\"", GameManager.SceneType.GAME_SCENE },
        { "\"SCENE_SELECTION\"", GameManager.SceneType.SCENE_SELECTION },
        { "\"CHARACTERCREATOR\"", GameManager.SceneType.CHARACTERCREATOR },
        { "\"OBJECTCREATOR\"", GameManager.SceneType.OBJECTCREATOR },
        { "\"PRE_SCENE_SELECTION\"", GameManager.SceneType.NONE },
        { "\"NONE\"", GameManager.SceneType.NONE },
        { "\"game_scene\"", GameManager.SceneType.NONE },
        { "\"1\"", GameManager.SceneType.NONE },
        { "1", GameManager.SceneType.NONE },
        { "true", GameManager.SceneType.NONE },
    };

    [Theory]
    [MemberData(nameof(SceneTypes))]
    public void OnlyTheFourOpenableKindsAreReadBack(string? value, GameManager.SceneType expected)
    {
        var record = value == null ? new JSONObject() : JSON.Parse($"{{\"nextSceneType\":{value}}}");
        Assert.Equal(expected, FZ_JSONHelper.GetNextSceneType(record));
    }

    /// <summary>
    /// The fallbacks differ: an unreadable world gives None, an unreadable town gives Larkholm.
    /// Digits are refused even as text, and " Garden" fails for its leading space, while Blank is a
    /// real member and is returned as such.
    /// </summary>
    [Theory]
    [InlineData("{\"worldName\":\"Garden\",\"townName\":\"Ferncourt\"}", IslandNames.Garden, TownNames.Ferncourt)]
    [InlineData("{\"worldName\":\"garden\",\"townName\":\"ferncourt\"}", IslandNames.None, TownNames.Larkholm)]
    [InlineData("{}", IslandNames.None, TownNames.Larkholm)]
    [InlineData("{\"worldName\":\"1\",\"townName\":\"2\"}", IslandNames.None, TownNames.Larkholm)]
    [InlineData("{\"worldName\":1,\"townName\":2}", IslandNames.None, TownNames.Larkholm)]
    [InlineData("{\"worldName\":\" Garden\",\"townName\":\"Blank\"}", IslandNames.None, TownNames.Blank)]
    public void RoomAndTownAreReadByExactMemberNameOnly(string json, IslandNames world, TownNames town)
    {
        var record = JSON.Parse(json);
        Assert.Equal(world, FZ_JSONHelper.GetWorldName(record));
        Assert.Equal(town, FZ_JSONHelper.GetTownName(record));
    }

    [Theory]
    [InlineData(ThemeType.Winter)]
    [InlineData(ThemeType.Sorbe)]
    [InlineData(ThemeType.None)]
    public void EnumsTravelAsTheirNames(ThemeType theme)
    {
        var record = new JSONObject();
        FZ_JSONHelper.SetThemeType(record, theme);
        FZ_JSONHelper.SetWorldName(record, IslandNames.CharacterCreator);
        FZ_JSONHelper.SetObjectType(record, ObjectType.Jewellery);

        // Going through text shows that the names survive serialising, not just the object in
        // memory. GetObjectType hands back the stored text, not an enum.
        var copy = JSON.Parse(record.ToString());
        Assert.Equal(theme.ToString(), copy["themeType"].Value);
        Assert.Equal(theme, FZ_JSONHelper.GetThemeType(copy));
        Assert.Equal(IslandNames.CharacterCreator, FZ_JSONHelper.GetWorldName(copy));
        Assert.Equal("Jewellery", FZ_JSONHelper.GetObjectType(copy));
    }

    [Fact]
    public void TextGettersGiveNoneForAbsentOrNonTextValues()
    {
        // Three ways of having no text lead to null here: a number, a JSON null and a missing key.
        // The last getter takes no record at all and gives null too.
        var record = JSON.Parse("{\"slotID\":3,\"bundleName\":null}");
        Assert.Null(FZ_JSONHelper.GetSlotID(record));
        Assert.Null(FZ_JSONHelper.GetBundleName(record));
        Assert.Null(FZ_JSONHelper.GetObjectPath(record));
        Assert.Null(FZ_JSONHelper.GetSceneIDName(null));
    }
}
