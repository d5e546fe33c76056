/*
 * Checks how the character asset managers list and randomly pick parts and colours, on two kinds
 * of data. Small managers built in memory pin the rules for joining records, empty results and the
 * spread of picks; the shipped ones, loaded through the kit by GUID, are checked for content and
 * for templates that load. Tests whose result depends on the draw first reseed the generator of
 * GameHost.Current, which must be set by then. xUnit creates the class anew for each test, so each
 * has its own kit.
 */
using PebbleTown.CharacterCreation;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;
using Xunit;

namespace PebbleTown.Tests.Game.CharacterCreation;

/// <summary>The managers' lists and random picks, and the shipped catalogue.</summary>
[Collection(nameof(CreatorColours))]
public sealed class CreatorCatalogueTests : IDisposable
{
    private readonly CreatorKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static CharacterAssetData Theme(ThemeType theme, int faces, params CCItemCategoryType[] categories)
    {
        var record = new CharacterAssetData { themeType = theme, categoriesAvailable = categories.ToList() };
        for (int i = 0; i < faces; i++) record.faceAssets.Add(new FaceAsset { identifier = $"{theme}_{record.GetHashCode()}_{i}" });
        return record;
    }

    /// <summary>
    /// Keeps the records in the order given, which matters because the first record of a theme
    /// decides its categories.
    /// </summary>
    private static CharacterAssetManager Manager(params CharacterAssetDataBase[] records) => new() { characterAssetsList = records.ToList() };

    [Fact]
    public void HairListsTheFrontHairAndFaceColoursAreTheSkinColours()
    {
        var manager = _kit.Manager(CreatorKit.AdultManager);

        // Hair is answered with the front hair list; the check for content after it rules out two
        // empty lists passing as equal.
        Assert.Equal(manager.GetAllWearableAssetsList(CCItemCategoryType.FrontHair, ThemeType.General), manager.GetAllWearableAssetsList(CCItemCategoryType.Hair, ThemeType.General));
        Assert.NotEmpty(manager.GetAllWearableAssetsList(CCItemCategoryType.Hair, ThemeType.General));
        var skins = manager.GetAllWearableAssetsList(CCItemCategoryType.SkinTone, ThemeType.General);
        Assert.Equal(skins, manager.GetAllColorAssetsList(CCItemCategoryType.Face, ThemeType.General));
        Assert.Empty(manager.GetAllColorAssetsList(CCItemCategoryType.SkinTone, ThemeType.General));

        // Newborns differ from adults: their skin colours are also offered under SkinTone itself,
        // where the adult manager has none.
        var baby = _kit.Manager(CreatorKit.NewBornManager);
        Assert.Equal(baby.GetAllWearableAssetsList(CCItemCategoryType.SkinTone, ThemeType.General), baby.GetAllColorAssetsList(CCItemCategoryType.SkinTone, ThemeType.General));
        Assert.NotEmpty(baby.GetAllColorAssetsList(CCItemCategoryType.SkinTone, ThemeType.General));
    }

    [Fact]
    public void TwoRecordsOfAThemeConcatenateAndTheFirstGivesTheCategories()
    {
        var first = Theme(ThemeType.General, 2, CCItemCategoryType.Face);
        // The Winter record stands between the two General ones, so the join has to step over it:
        // 2 + 3 faces come back in record order, without its one.
        var other = Theme(ThemeType.Winter, 1, CCItemCategoryType.Shoes);
        var second = Theme(ThemeType.General, 3, CCItemCategoryType.Eyes, CCItemCategoryType.Nose);
        var manager = Manager(first, other, second);

        Assert.Equal(first.faceAssets.Concat(second.faceAssets), manager.GetAllWearableAssetsList(CCItemCategoryType.Face, ThemeType.General));
        // The second record's Eyes and Nose are not added, and a theme without records gives an
        // empty list, not an exception.
        Assert.Equal([CCItemCategoryType.Face], manager.GetItemCategoryToShow(ThemeType.General));
        Assert.Empty(manager.GetItemCategoryToShow(ThemeType.Halloween));
        Assert.Empty(new PetAssetData { faceAssets = [new FaceAsset()] }.GetColorsList(CCItemCategoryType.Face));
    }

    [Fact]
    public void ANoneWeightedPickOfOneRecordIsThatRecordAndOfTwoEachAboutHalf()
    {
        GameHost.Current!.Random.Reseed(5);
        var one = Manager(Theme(ThemeType.General, 1));
        var only = one.GetAllWearableAssetsList(CCItemCategoryType.Face, ThemeType.General)[0];
        for (int i = 0; i < 50; i++) Assert.Same(only, one.GetRandomWearableAsset<FaceAsset>(CCItemCategoryType.Face, ThemeType.General, true));

        // Two faces over 2000 even picks average 1000 each with a standard deviation of about 22,
        // so the range allows more than four deviations either way.
        var two = Manager(Theme(ThemeType.General, 2));
        var firstRecord = two.GetAllWearableAssetsList(CCItemCategoryType.Face, ThemeType.General)[0];
        int firsts = Enumerable.Range(0, 2000).Count(_ => two.GetRandomWearableAsset<FaceAsset>(CCItemCategoryType.Face, ThemeType.General, true) == firstRecord);
        Assert.InRange(firsts, 900, 1100);
    }

    [Fact]
    public void ARandomPickOfAnotherKindOrFromAnEmptyPoolIsNone()
    {
        var manager = Manager(Theme(ThemeType.General, 3));

        // Four ways to an empty pool: no Winter record, faces that are not EyeAssets, no hair
        // colours, and no skin colours for the range 0 to 30 to choose from.
        Assert.Null(manager.GetRandomWearableAsset<FaceAsset>(CCItemCategoryType.Face, ThemeType.Winter));
        Assert.Null(manager.GetRandomWearableAsset<EyeAsset>(CCItemCategoryType.Face, ThemeType.General));
        Assert.Null(manager.GetRandomColorAsset<ColorAsset>(CCItemCategoryType.Hair, ThemeType.General));
        Assert.Null(manager.GetRandomColorAsset<ColorAsset>(CCItemCategoryType.Face, 0, 30));
    }

    [Fact]
    public void ARandomSkinComesFromTheFirstThirtyAndAColourFromAnyTheme()
    {
        GameHost.Current!.Random.Reseed(9);
        var general = new CharacterAssetData { themeType = ThemeType.General };
        for (int i = 0; i < 40; i++) general.skinColorAssets.Add(new ColorAsset { identifier = i.ToString() });
        var winter = new CharacterAssetData { themeType = ThemeType.Winter, colorAssets = [new ColorAsset { identifier = "white" }] };
        var manager = Manager(general, winter);

        // Identifiers are list positions, so the picks parse back to 0 to 29 of the 40. Even picks
        // draw each about 20 times in 600, which leaves more than 25 different ones a low bar.
        var picked = Enumerable.Range(0, 600).Select(_ => int.Parse(manager.GetRandomColorAsset<ColorAsset>(CCItemCategoryType.Face, 0, 30)!.identifier)).ToHashSet();
        Assert.True(picked.Max() < 30 && picked.Count > 25);
        // The General record has no hair colours, yet asking for General gives Winter's: the
        // colour pick is not held to the theme it is given.
        Assert.Equal("white", manager.GetRandomColorAsset<ColorAsset>(CCItemCategoryType.Hair, ThemeType.General)?.identifier);
    }

    [Fact]
    public void ARandomLookOfAThemeWithoutRecordsStillSetsTheThreeColours()
    {
        GameHost.Current!.Random.Reseed(3);
        var figure = _kit.NewAdult();
        // The shipped managers have no Mermaid record, so there is no face to pick and the sprite
        // must stay, while the colours still change.
        figure.themeType = ThemeType.Mermaid;
        var face = figure.faceSwitchable!.Sprite;
        var hair = figure.frontHair!.Color;

        figure.ApplyRandomAssets(_kit.Manager(CreatorKit.AdultManager));

        Assert.Same(face, figure.faceSwitchable.Sprite);
        Assert.NotEqual(hair, figure.frontHair.Color);
        Assert.Equal(figure.skinColor, figure.faceSwitchable.Color);
        // This value is static and outlives a figure; sharing a collection keeps the tests in it
        // from running side by side.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), HairAsset.appliedColor);
    }

    public static TheoryData<string> Managers => new() { CreatorKit.AdultManager, CreatorKit.ToddlerManager, CreatorKit.NewBornManager };

    [Theory]
    [MemberData(nameof(Managers))]
    public void EveryShippedManagerOffersItsThemesCategoriesAndLoadsItsTemplates(string guid)
    {
        var manager = _kit.Manager(guid);
        var tabs = manager.CCItemCategories.Select(c => c.categoryType).ToHashSet();

        // The order counts too: the checks on characterAssetsList[0] below read the General
        // record.
        Assert.Equal([ThemeType.General, ThemeType.Winter, ThemeType.Halloween], manager.characterAssetsList.Select(r => r.themeType));
        // Assert.Subset takes the superset first: each category a record offers needs a tab among
        // the manager's own.
        Assert.All(manager.characterAssetsList, r => Assert.Subset(tabs, r.categoriesAvailable.ToHashSet()));
        Assert.All(manager.characterAssetsList, r => Assert.True(r.GetWearableList(CCItemCategoryType.SkinTone).Count >= 30));
        Assert.All(manager.characterAssetsList, r => Assert.True(r.GetColorsList(CCItemCategoryType.Hair).Count >= 12));

        var mannequin = _kit.LoadAssetByGUID<IMannequin>(manager.mannequinGuid);
        Assert.NotNull(mannequin);
        Assert.Equal(manager.characterType, mannequin!.characterType);
        if (manager.characterType == CharacterType.NewBorn)
        {
            Assert.IsType<NewBornMannequin>(mannequin);
            Assert.NotNull(_kit.LoadAssetByGUID<BabyCharacter>(manager.basePrefabGuid));
        }
        else
        {
            var adult = Assert.IsType<CharacterMannequin>(mannequin);
            Assert.NotNull(_kit.LoadAssetByGUID<CharacterBehaviour>(manager.basePrefabGuid));
            Assert.NotNull(_kit.LoadAssetByGUID<BodyWear>(manager.baseBodyWearGuid));
            var record = Assert.IsType<CharacterAssetData>(manager.characterAssetsList[0]);
            Assert.Equal("none", record.shoesAssets[0].identifier);
            Assert.Equal("", record.backHairAssets[0].backHairGuid);
            Assert.All(new[] { adult.headWear, adult.eyeWear, adult.neckWear, adult.purseWear, adult.lShoe, adult.rSock, adult.capeSwitchable }, Assert.NotNull);
        }
    }
}
