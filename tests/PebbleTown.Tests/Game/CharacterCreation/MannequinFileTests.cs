/*
 * Follows a figure through the creator's store: saving it, comparing the JSON text, opening it
 * again and resetting it. A saved adult takes two files, a character file under CustomCharacters
 * and a garment file under BodyWear that the first names by path, so most adult tests save first
 * and then use GarmentPath to find the second. Round trips compare a reopened figure, or its next
 * save, with what was written before. Other tests plant hand-made files in the store to see how
 * loading treats them, and one opens a creator file as a room character.
 */
using System.Text.RegularExpressions;
using PebbleTown.CharacterCreation;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using Xunit;

namespace PebbleTown.Tests.Game.CharacterCreation;

/// <summary>The custom-character file and the garment file a figure writes, reads back and deletes.</summary>
[Collection(nameof(CreatorColours))]
public sealed class MannequinFileTests : IDisposable
{
    private readonly CreatorKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Picks the garment's path out of the raw text. It relies on compact JSON with guid as the
    /// sole key of bodyWear, and on a name of 36 characters, which is 32 hex digits and four
    /// dashes. Without a match the group's value is an empty string, not an exception.
    /// </summary>
    private string GarmentPath(string characterFile) =>
        Regex.Match(characterFile, "\"bodyWear\":\\{\"guid\":\"(BodyWear/[0-9a-f-]{36})\"\\}").Groups[1].Value;

    /// <summary>
    /// Comparing the full text pins the order of the keys and the nulls written for empty parts,
    /// which a check of single values would miss.
    /// </summary>
    [Fact]
    public void ANewFigureSavedUnchangedWritesNullsTheDefaultFrontHairAndABareGarment()
    {
        var figure = _kit.NewAdult();

        Assert.True(_kit.Assets.SaveCustomizable(figure));

        var file = _kit.Read("CustomCharacters/SLOT_0");
        var garment = GarmentPath(file);
        // The expected text below is built from this path, so a failed match has to stop the test
        // here.
        Assert.NotEqual("", garment);
        Assert.Equal(
            "{\"wearables\":{\"headWear\":null,\"eyeWear\":null,\"footWear\":null,\"bodyWear\":{\"guid\":\"" + garment + "\"},\"neckWear\":null,\"purseWear\":null}," +
            "\"skin\":{\"hairHandler\":{\"backHair\":null,\"foreHair\":\"baa38d26b4c0b884988dec324242d40d\",\"foreHairColor\":\"6B3A1FFF\",\"backHairColor\":\"6B3A1FFF\"}," +
            "\"eyeHandler\":{\"eyeBall\":null},\"mouthHandler\":null,\"noseHandler\":null,\"faceHandler\":null,\"eyebrowHandler\":null,\"beardHandler\":null," +
            "\"wingHandler\":null,\"tailHandler\":null,\"bodyColorHandler\":{\"color\":\"FFFFFFFF\"}}," +
            "\"MannequinGuid\":\"" + CreatorKit.AdultMannequin + "\",\"themeType\":\"General\",\"PrefabGuid\":\"" + CreatorKit.Woman + "\"}",
            file);
        // The garment records its own path as PreferredGuid and, as no clothes were chosen, lists
        // no parts.
        Assert.Equal("{\"PreferredGuid\":\"" + garment + "\",\"PrefabGuid\":\"" + CreatorKit.Outfit + "\"}", _kit.Read(garment));
    }

    /// <summary>
    /// The garment's GUID must be made once and then reused. A new one per save would change the
    /// character file and leave the earlier garment behind.
    /// </summary>
    [Fact]
    public void SavingAgainKeepsTheGarmentPathAndAReopenedFigureSavesTheSameFiles()
    {
        var figure = _kit.NewAdult();
        var manager = _kit.Manager(CreatorKit.AdultManager);
        figure.ApplyWearableAsset(manager.GetAllWearableAssetsList(CCItemCategoryType.Dress, ThemeType.General)[0], CCItemCategoryType.Dress);
        figure.ApplyWearableAsset(new HeadWearAsset { headWearGuid = CreatorKit.Cap }, CCItemCategoryType.HeadWear);
        figure.ApplyWearableAsset(new FrontHairAsset { foreHairGuid = CreatorKit.WomanHairFront }, CCItemCategoryType.FrontHair);
        figure.ApplyWearableAsset(new FootWearAsset { identifier = "shoes_1", footWearGuid = CreatorKit.Sneakers }, CCItemCategoryType.Shoes);
        figure.ApplyColorAsset(new ColorAsset { color = new(0.2f, 0.4f, 0.6f, 1f) }, CCItemCategoryType.Hair);
        _kit.Assets.SaveCustomizable(figure);
        var first = _kit.Read("CustomCharacters/SLOT_0");
        var garment = GarmentPath(first);
        // Both texts are read before the second save, since that save writes to the same paths.
        var garmentFile = _kit.Read(garment);

        _kit.Assets.SaveCustomizable(figure);
        Assert.Equal(first, _kit.Read("CustomCharacters/SLOT_0"));
        // Counts garments in the store itself, which would reveal a leftover file that neither
        // character text mentions.
        Assert.Single(_kit.Store.StoreFiles(), f => f.StartsWith("BodyWear/", StringComparison.Ordinal));

        var reopened = _kit.Reopen<CharacterMannequin>("CustomCharacters/SLOT_0");
        Assert.Equal(CreatorKit.Cap, reopened.headWearGuid);
        Assert.NotNull(reopened.headWear!.Sprite);
        // Saving the reopened figure tests loading as a whole: anything lost or altered on the way
        // in would show up as different text in one of the two files.
        _kit.Assets.SaveCustomizable(reopened);
        Assert.Equal(first, _kit.Read("CustomCharacters/SLOT_0"));
        Assert.Equal(garmentFile, _kit.Read(garment));
    }

    /// <summary>
    /// Neither theme is General, the one a new adult saves with, so a loader that ignored the
    /// stored value would fail both rows.
    /// </summary>
    [Theory]
    [InlineData(ThemeType.Winter)]
    [InlineData(ThemeType.Sorbe)]
    public void TheThemeSurvivesSaveAndLoad(ThemeType theme)
    {
        var figure = _kit.NewAdult();
        figure.themeType = theme;
        _kit.Assets.SaveCustomizable(figure);

        Assert.Equal(theme, _kit.Reopen<CharacterMannequin>("CustomCharacters/SLOT_0").themeType);
    }

    /// <summary>
    /// One colour tap on a baby fills color, foreHairColor and backHairColor alike. The key lists
    /// are compared in order and in full, so an added themeType or a wearable other than headWear
    /// would fail.
    /// </summary>
    [Fact]
    public void ABabyFileCarriesItsHairColourThreeTimesAndNoTheme()
    {
        var baby = _kit.NewBaby();
        baby.ApplyColorAsset(new ColorAsset { color = new(1f, 0f, 0f, 1f) }, CCItemCategoryType.Hair);
        _kit.Assets.SaveCustomizable(baby);

        var file = _kit.ReadObject("CustomCharacters/SLOT_1");
        var hair = file["skin"]["hairHandler"];
        Assert.Equal(["FF0000FF", "FF0000FF", "FF0000FF"], new[] { hair["color"].Value, hair["foreHairColor"].Value, hair["backHairColor"].Value });
        Assert.Equal(["wearables", "skin", "MannequinGuid", "PrefabGuid"], file.Keys);
        Assert.Equal(["headWear"], file["wearables"].Keys);
    }

    // Both figures share the face: its five nodes sit after the hair, and an opened file shows the same face.
    [Theory]
    [InlineData("adult", "{\"eyeBall\":null}", "hairHandler eyeHandler mouthHandler noseHandler faceHandler eyebrowHandler beardHandler wingHandler tailHandler bodyColorHandler")]
    [InlineData("baby", "null", "hairHandler eyeHandler mouthHandler noseHandler faceHandler eyebrowHandler bodyColorHandler bodyHandler")]
    public void TheFaceFeaturesAreSavedInTheirNodesAndShownAgainWhenOpened(string kind, string emptyEyes, string skinKeys)
    {
        // The shared base type lets one body drive both figures; the kind then decides just the
        // manager, the empty eye node and the expected keys.
        FaceMannequin figure = kind == "adult" ? _kit.NewAdult() : _kit.NewBaby();
        var slot = figure.CustomizedGuid;
        // Saved once before anything is chosen, because the two figures write missing eyes
        // differently: the adult as a node holding a null eyeBall, the baby as a plain null.
        _kit.Assets.SaveCustomizable(figure);
        Assert.Equal(emptyEyes, _kit.ReadObject(slot)["skin"]["eyeHandler"].ToString(pretty: false));

        var manager = _kit.Manager(kind == "adult" ? CreatorKit.AdultManager : CreatorKit.NewBornManager);
        foreach (var category in new[] { CCItemCategoryType.Face, CCItemCategoryType.Eyes, CCItemCategoryType.Eyebrows, CCItemCategoryType.Mouth })
        {
            // Takes the last entry of each list. The content decides what that is, so the chosen
            // GUIDs are checked for emptiness further down.
            Assert.True(figure.ApplyWearableAsset(manager.GetAllWearableAssetsList(category, ThemeType.General)[^1], category));
        }

        // Every nose of the content is "none": the mouth's picture stands in.
        Assert.True(figure.ApplyWearableAsset(new NoseAsset { noseGuid = figure.mouthGuid! }, CCItemCategoryType.Nose));

        var brows = new Color(0.2f, 0.4f, 0.6f, 1f);
        figure.ApplyColorAsset(new ColorAsset { color = brows }, CCItemCategoryType.Eyebrows);
        var chosen = new[] { figure.eyeGuid, figure.mouthGuid, figure.noseGuid, figure.faceGuid, figure.eyebrowGuid };
        // Without this, the comparisons below could succeed with nothing chosen and nothing saved.
        Assert.DoesNotContain(chosen, WearableAsset.IsEmpty);
        _kit.Assets.SaveCustomizable(figure);

        var skin = _kit.ReadObject(slot)["skin"];
        Assert.Equal(skinKeys.Split(' '), ((JSONObject)skin).Keys);
        Assert.Equal(chosen, new[] { skin["eyeHandler"]["eyeBall"].Value, skin["mouthHandler"]["mouth"].Value, skin["noseHandler"]["nose"].Value, skin["faceHandler"]["face"].Value, skin["eyebrowHandler"]["eyebrow"].Value });
        Assert.Equal(SkinColor.Write(brows), skin["eyebrowHandler"]["color"].Value);

        var reopened = _kit.Reopen<FaceMannequin>(slot);
        Assert.Equal(chosen, new[] { reopened.eyeGuid, reopened.mouthGuid, reopened.noseGuid, reopened.faceGuid, reopened.eyebrowGuid });
        // Joins the sprite names in a fixed order. A layer without a sprite leaves an empty place
        // between the semicolons, so the layers after it do not shift.
        string Shown(FaceMannequin f) => string.Join(";", new[] { f.eyeBallSwitchable, f.mouthSwitchable, f.noseSwitchable, f.faceSwitchable, f.eyebrowSwitchable }.Select(r => r!.Sprite?.Name));
        Assert.Equal(Shown(figure), Shown(reopened));
        // Compared as written text because the file stores the colour in that form, and the float
        // channels need not come back bit for bit.
        Assert.Equal(SkinColor.Write(brows), SkinColor.Write(reopened.eyebrowSwitchable!.Color));
    }

    [Fact]
    public void ResetDeletesExactlyTheFigureFileAndItsGarment()
    {
        // A bystander in another slot: it must survive, which shows that the reset does not clear
        // the whole folder.
        _kit.Store.PutInStore("CustomCharacters/SLOT_4", "{}");
        var figure = _kit.NewAdult();
        _kit.Assets.SaveCustomizable(figure);
        // The path has to be read before the reset, as the file naming it is deleted there.
        var garment = GarmentPath(_kit.Read("CustomCharacters/SLOT_0"));

        figure.ResetCharacter();

        Assert.Equal(["CustomCharacters/SLOT_4"], _kit.Store.StoreFiles());
        Assert.False(File.Exists(_kit.Store.InStore(garment)));
    }

    // A garment path a file names that is not "BodyWear/" and a GUID: never read, written or deleted.
    [Theory]
    [InlineData("CustomCharacters/SLOT_4")]
    [InlineData("BodyWear/../CustomCharacters/SLOT_4")]
    [InlineData("../outside")]
    [InlineData("/tmp/outside")]
    public void AGarmentPathOutsideTheGarmentFolderCountsAsMissing(string path)
    {
        // The target is made to look like a real garment with an empty shirt. If the path were
        // followed, the figure would lose its shirt sprite, so the sprite check after opening
        // tells whether the file was read.
        _kit.Store.PutInStore("CustomCharacters/SLOT_4", "{\"PrefabGuid\":\"" + CreatorKit.Outfit + "\",\"Shirt\":\"none\"}");
        _kit.Store.PutInStore("CustomCharacters/SLOT_0", new JSONObject
        {
            ["wearables"] = new JSONObject { ["bodyWear"] = new JSONObject { ["guid"] = path } },
            ["MannequinGuid"] = CreatorKit.AdultMannequin,
            ["PrefabGuid"] = CreatorKit.Woman,
        }.ToString(pretty: false));
        var figure = _kit.Reopen<CharacterMannequin>("CustomCharacters/SLOT_0");
        Assert.NotNull(figure.shirtSwitchable!.Sprite);

        // Saving must give the figure a garment of its own under BodyWear, and resetting must then
        // remove that one. The planted file's unchanged text and its place as the last one left
        // show that neither step touched it.
        _kit.Assets.SaveCustomizable(figure);
        var garment = GarmentPath(_kit.Read("CustomCharacters/SLOT_0"));
        figure.ResetCharacter();

        Assert.StartsWith("BodyWear/", garment);
        Assert.Equal("{\"PrefabGuid\":\"" + CreatorKit.Outfit + "\",\"Shirt\":\"none\"}", _kit.Read("CustomCharacters/SLOT_4"));
        Assert.Equal(["CustomCharacters/SLOT_4"], _kit.Store.StoreFiles());
    }

    /// <summary>
    /// The hat is named by the path of its own file instead of a content GUID. Loading has to turn
    /// it into a sprite on the figure and keep that path as headWearGuid.
    /// </summary>
    [Fact]
    public void ARoomWrittenFileWearingACreatedHatLoadsWithoutStrayObjects()
    {
        _kit.Store.PutInStore("ObjectCreator/Hat/Hat_0",
            "{\"name\":\"Hat_0\",\"sprite0\":\"" + CreatorKit.CreatedHatShape + "\",\"PrefabGuid\":\"" + CreatorKit.CreatedHatRoom + "\"}");
        _kit.Store.PutInStore("CustomCharacters/SLOT_0", new JSONObject
        {
            ["wearables"] = new JSONObject { ["headWear"] = new JSONObject { ["guid"] = "ObjectCreator/Hat/Hat_0" } },
            ["MannequinGuid"] = CreatorKit.AdultMannequin,
            ["PrefabGuid"] = CreatorKit.Woman,
        }.ToString(pretty: false));

        var figure = _kit.Reopen<CharacterMannequin>("CustomCharacters/SLOT_0");
        // Lets a frame run before objects are counted, so the counts describe the settled scene.
        _kit.Store.Step();

        Assert.NotNull(figure.headWear!.Sprite);
        Assert.Equal("ObjectCreator/Hat/Hat_0", figure.headWearGuid);
        // Inactive objects are included, so a hat object that was merely hidden after its picture
        // was taken would be found as well.
        Assert.Empty(Obj.FindObjectsByType<CreatorHeadWear>(includeInactive: true));
        Assert.Single(Obj.FindObjectsByType<IMannequin>(includeInactive: true));
    }

    /// <summary>
    /// The same slot file serves two readers. With loadMannequin false it opens as a
    /// CharacterBehaviour, which must find the hat under the keys the creator wrote.
    /// </summary>
    [Fact]
    public void AFileSavedByTheCreatorBecomesARoomCharacterWearingItsHat()
    {
        var figure = _kit.NewAdult();
        var dress = _kit.Manager(CreatorKit.AdultManager).GetAllWearableAssetsList(CCItemCategoryType.Dress, ThemeType.General)[0];
        figure.ApplyWearableAsset(dress, CCItemCategoryType.Dress);
        figure.ApplyWearableAsset(new HeadWearAsset { headWearGuid = CreatorKit.Cap }, CCItemCategoryType.HeadWear);
        _kit.Assets.SaveCustomizable(figure);

        var character = _kit.Assets.LoadCustomAsset<CharacterBehaviour>("CustomCharacters/SLOT_0", loadMannequin: false);

        Assert.NotNull(character);
        Assert.Equal("CustomCharacters/SLOT_0", character!.customizedGuid);
        Assert.Equal(CreatorKit.Cap, character.wearablesData!.headWearHandler.current!.TemplateGuid);
    }
}
