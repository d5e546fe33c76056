/*
 * Checks how the creator's figures answer item and colour taps, and what a tap, a loaded JSON
 * fragment or an analytics report leaves in their layers and fields. Every test builds figures
 * from its own CreatorKit, which xunit's one-instance-per-case rule creates and Dispose releases.
 * Taps supplies the category cases and Records the items they name, while the other tests build
 * their assets in place. Some results are read from the figure itself, others from the files a
 * save writes through the kit. The class joins the CreatorColours collection because state such as
 * HairAsset.appliedColor is static, and xunit does not run the classes of one collection in
 * parallel.
 */
using System.Globalization;
using PebbleTown.CharacterCreation;
using PebbleTown.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Services;
using Xunit;

namespace PebbleTown.Tests.Game.CharacterCreation;

/// <summary>What an item or colour tap does to each kind of figure, and what it answers.</summary>
[Collection(nameof(CreatorColours))]
public sealed class MannequinApplyTests : IDisposable
{
    private readonly CreatorKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Holds factories rather than finished records, so that each tap gets an asset of its own and
    /// no case can pass state to another through a shared one. The keys are the names used in the
    /// third column of Taps.
    /// </summary>
    private static readonly Dictionary<string, Func<WearableAsset>> Records = new()
    {
        ["face"] = () => new FaceAsset { faceGuid = "13f821d6b9a64a2e8820d697057a3fc0" },
        ["colour"] = () => new ColorAsset { color = new Color(0.1f, 0.2f, 0.3f, 1f) },
        ["body"] = () => new NewBornBodyAsset { bodyGuid = "b349037ac8d52378edfe20237da9d6f0" },
        ["hat"] = () => new HeadWearAsset { headWearGuid = CreatorKit.Cap },
        ["shoes"] = () => new FootWearAsset { identifier = "shoes_1", footWearGuid = CreatorKit.Sneakers },
    };

    // figure, category, record, a colour tap?, the answer, whether the figure's look changes.
    public static TheoryData<string, CCItemCategoryType, string, bool, bool, bool> Taps => new()
    {
        { "adult", CCItemCategoryType.SkinTone, "colour", false, false, false },
        { "adult", CCItemCategoryType.NewBornBody, "body", false, false, false },
        { "adult", CCItemCategoryType.Face, "face", false, true, true },
        { "adult", CCItemCategoryType.Face, "hat", false, true, false },
        { "adult", CCItemCategoryType.Shoes, "shoes", false, true, true },
        { "adult", CCItemCategoryType.Face, "colour", true, true, true },
        { "adult", CCItemCategoryType.Shoes, "colour", true, false, false },
        { "baby", CCItemCategoryType.Face, "colour", true, false, false },
        { "baby", CCItemCategoryType.SkinTone, "colour", true, true, true },
        { "baby", CCItemCategoryType.NewBornBody, "body", false, true, true },
        { "baby", CCItemCategoryType.Shoes, "shoes", false, false, false },
        { "baby", CCItemCategoryType.HeadWear, "hat", false, true, true },
    };

    /// <summary>
    /// Answer and look are checked apart because they can differ. An adult given the hat record
    /// under Face answers true while its look stays as it was, so true means the category is
    /// handled, not that something was put on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void ATapIsHandledOnlyForTheCategoriesOfTheFigure(string kind, CCItemCategoryType category, string record, bool colour, bool handled, bool changes)
    {
        IMannequin figure = kind == "adult" ? _kit.NewAdult() : _kit.NewBaby();
        // Taken before the tap and compared with a second reading after it, so a change is noticed
        // without the test knowing which layer the category touches.
        var before = CreatorKit.Look(figure);

        // The flag chooses the entry point, and one category can differ between the two: adult
        // Shoes is handled as an item tap but refused as a colour tap.
        var answer = colour ? figure.ApplyColorAsset(Records[record](), category) : figure.ApplyWearableAsset(Records[record](), category);

        Assert.Equal(handled, answer);
        Assert.Equal(changes, before != CreatorKit.Look(figure));
    }

    [Fact]
    public void AColourlessHairShowsWhiteAndAColourableOneBringsTheHairColourBack()
    {
        var figure = _kit.NewAdult();
        var brown = new Color(0.4f, 0.2f, 0.1f, 1f);
        // Brown has to be chosen before any hair is swapped, otherwise there would be no earlier
        // colour for the last step to bring back.
        figure.ApplyColorAsset(new ColorAsset { color = brown }, CCItemCategoryType.Hair);

        // With canEditColor false both layers turn white, even though brown is the chosen hair
        // colour.
        figure.ApplyWearableAsset(new HairAsset { canEditColor = false, backHairGuid = CreatorKit.WomanHairBack, foreHairGuid = CreatorKit.WomanHairFront }, CCItemCategoryType.Hair);
        Assert.Equal([Color.White, Color.White], new[] { figure.frontHair!.Color, figure.backHair!.Color });

        // The same two pictures again, with only canEditColor changed. The asset is given no
        // colour, so the brown seen next can come only from what was remembered.
        figure.ApplyWearableAsset(new HairAsset { canEditColor = true, backHairGuid = CreatorKit.WomanHairBack, foreHairGuid = CreatorKit.WomanHairFront }, CCItemCategoryType.Hair);
        Assert.Equal([brown, brown], new[] { figure.frontHair.Color, figure.backHair.Color });
        // The remembered colour is static, so it outlives this figure and is shared with other
        // code that applies hair.
        Assert.Equal(brown, HairAsset.appliedColor);
    }

    /// <summary>
    /// A shirt replaces the upper parts it names (both arm pieces, torso, folded picture) and
    /// leaves the parts it has no say in as the dress set them.
    /// </summary>
    [Fact]
    public void ADressThenAShirtKeepsTheDressLegsLowerBodyAndDrape()
    {
        var figure = _kit.NewAdult();
        // The lower arm is "none" here, so the RLHand value expected later can come only from the
        // shirt.
        var dress = new DressUpAsset
        {
            assetName = "Party dress", shirtGuid = "8ee08d643d2c4179b4eac11c7b4f2f08", foldedGuid = "3a3af666ff0d409eb878e173eedfda0c",
            rightUpperHandGuid = "c481183c48ea47c8ac3b63202846ce7d", rightLowerHandGuid = "none", rightUpperLegGuid = "aa7732eb4b844fa48fa59f09c4398442",
            rightLowerLegGuid = "8959be6ada4448db9eb2a4c88f352860", lowerBodyGuid = "e7ca7ffe574142bf85be0e8a0a7eb3ae", drapeGuid = "f3ee35e5ad304fb8b89ce21c494715a0",
        };
        var shirt = new ShirtAsset
        {
            shirtGuid = "fd55b5854ca94a37a2099c21c1dc9939", foldedGuid = "9cea2cd3a74d4a39a56693acb2d39e64",
            rightUpperHandGuid = "630a2cd9ea794151834a64e8356f5c02", rightLowerHandGuid = "6c4e809dfe8c4fbf903b3dab7e1587cf",
        };
        figure.ApplyWearableAsset(dress, CCItemCategoryType.Dress);
        figure.ApplyWearableAsset(shirt, CCItemCategoryType.Shirt);
        _kit.Assets.SaveCustomizable(figure);

        // Reading takes two steps: the character file holds just the garment's path under
        // wearables, bodyWear, guid, and the garment's parts are in the file at that path.
        var garment = _kit.ReadObject(_kit.ReadObject("CustomCharacters/SLOT_0")["wearables"]["bodyWear"]["guid"].Value);
        // Both arrays list the parts in the same order and carry the key beside the GUID, so a
        // mismatch names the part that went wrong.
        Assert.Equal(
            new[] { ("RUHand", shirt.rightUpperHandGuid), ("RLHand", shirt.rightLowerHandGuid), ("Shirt", shirt.shirtGuid), ("RULeg", dress.rightUpperLegGuid),
                    ("RLLeg", dress.rightLowerLegGuid), ("Lower", dress.lowerBodyGuid), ("Drape", dress.drapeGuid), ("Folded", shirt.foldedGuid) },
            new[] { "RUHand", "RLHand", "Shirt", "RULeg", "RLLeg", "Lower", "Drape", "Folded" }.Select(k => (k, garment[k].Value)));
        // The assets give a GUID for the right arm alone, and the left must show the same sprite.
        // The check for null that follows matters because two empty layers would also count as the
        // same.
        Assert.Same(figure.rLHandSwitchable!.Sprite, figure.lLHandSwitchable!.Sprite);
        Assert.NotNull(figure.lLHandSwitchable.Sprite);
        // The shirt sets no assetName, and the dress's name stays in place after it.
        Assert.Equal("Party dress", figure.bodyWearParameterValue);
    }

    /// <summary>
    /// The word "none" means two things here. In a tapped FootWearAsset it takes shoes and socks
    /// off, while as the footWear guid in loaded data it changes nothing.
    /// </summary>
    [Fact]
    public void TheNoneShoeClearsShoesAndSocksButAFileNamingNoneKeepsThem()
    {
        var figure = _kit.NewAdult();
        // Dresses all four layers first, so that both keeping and clearing them can be seen.
        figure.ApplyWearableAsset(Records["shoes"](), CCItemCategoryType.Shoes);
        Assert.All(new[] { figure.lShoe, figure.rShoe, figure.lSock, figure.rSock }, r => Assert.NotNull(r!.Sprite));

        figure.SetCustomizableData("CustomCharacters/SLOT_0", JSON.Parse("{\"wearables\":{\"footWear\":{\"guid\":\"none\"}}}"));
        Assert.All(new[] { figure.lShoe, figure.rShoe, figure.lSock, figure.rSock }, r => Assert.NotNull(r!.Sprite));

        figure.ApplyWearableAsset(new FootWearAsset { identifier = "none" }, CCItemCategoryType.Shoes);
        Assert.All(new[] { figure.lShoe, figure.rShoe, figure.lSock, figure.rSock }, r => Assert.Null(r!.Sprite));
    }

    /// <summary>
    /// One text has no hex form at all, the other consists of hex digits but is too short for a
    /// colour. Both leave the layers alone.
    /// </summary>
    [Theory]
    [InlineData("not a colour")]
    [InlineData("12")]
    public void AnUnreadableHairColourKeepsTheColourTheLayerShowed(string text)
    {
        var figure = _kit.NewAdult();
        // Read from the figure instead of written as constants, since the rule is to keep whatever
        // was showing, not to fall back to a fixed colour.
        var front = figure.frontHair!.Color;
        var back = figure.backHair!.Color;

        figure.SetCustomizableData("CustomCharacters/SLOT_0", JSON.Parse("{\"skin\":{\"hairHandler\":{\"foreHairColor\":\"" + text + "\",\"backHairColor\":\"" + text + "\"}}}"));

        Assert.Equal(front, figure.frontHair.Color);
        Assert.Equal(back, figure.backHair.Color);
    }

    /// <summary>
    /// The last two hex digits are the alpha. 80 is 128 of 255, about 0.502, and is taken; 7F is
    /// 127 of 255, about 0.498, and is refused, so these two rows pin the limit from both sides.
    /// </summary>
    [Theory]
    [InlineData("FF000080", true)]
    [InlineData("FF00007F", false)]
    [InlineData("pink-ish", false)]
    public void ASkinColourIsTakenOnlyWhenReadableAndHalfOpaque(string text, bool taken)
    {
        var figure = _kit.NewAdult();
        var before = figure.skinColor;

        figure.SetCustomizableData("CustomCharacters/SLOT_0", JSON.Parse("{\"skin\":{\"bodyColorHandler\":{\"color\":\"" + text + "\"}}}"));

        Assert.Equal(taken, figure.skinColor != before);
        // Holds for refused colours too: the renderers and skinColor must agree, so a rejected
        // text may not reach one without the other.
        Assert.All(figure.skinRenderers, r => Assert.Equal(figure.skinColor, r!.Color));
    }

    [Fact]
    public void TheLookIsReportedOnePartAnEventWithOnlyTheShownWornItems()
    {
        // The recorder has to be installed before the report is sent. The with expression replaces
        // just Analytics and keeps the host's other services; when the host has no context yet,
        // one is built from the kit's store.
        var analytics = new RecordingAnalytics();
        ((GameContext.For(_kit.Store.Host) ?? new GameContext { Host = _kit.Store.Host, Data = _kit.Store.Data, Settings = _kit.Store.Settings })
            with { Analytics = analytics }).Install();
        var figure = _kit.NewAdult();
        figure.ApplyWearableAsset(Records["hat"](), CCItemCategoryType.HeadWear);

        figure.SendAnalyticsEvents();

        // Assert.Single both demands exactly one parameter per event and returns it, which gives a
        // flat list of key and value pairs.
        var sent = analytics.Named("Character_Creator").Select(e => Assert.Single(e.Parameters)).ToList();
        // The gaps in the numbering, such as 03 and 05, are part of the check: no event may be
        // sent for them.
        Assert.Equal(["Category_01", "Category_02", "Category_04", "Category_06", "Category_12", "Category_13", "Category_14", "Category_15", "Category_16", "Category_17", "Category_18"],
            sent.Select(p => p.Key));
        // Values end in "_Adult". With nothing to name, the suffix stands alone, while a colour is
        // written in front of it with three decimals per channel.
        Assert.Equal("_Adult", sent.Single(p => p.Key == "Category_04").Value.ToString());
        Assert.Equal("RGBA(1.000, 1.000, 1.000, 1.000)_Adult", sent.Single(p => p.Key == "Category_12").Value.ToString());
    }

    [Fact]
    public void ColourTextForAnalyticsIsInvariant()
    {
        // Kept so that finally can put it back even when the assertion throws; otherwise German
        // formatting could leak into later work.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would give
            // "0,500" and fail the comparison.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("RGBA(0.500, 0.500, 0.500, 1.000)", IMannequin.ColorText(new Color(0.5f, 0.5f, 0.5f, 1f)));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
