/*
 * Checks that figures' looks and worn things load, change, save and come back: colour texts, hair
 * and wigs, skin tone, face, head and mouth, purses, necklaces and a baby's parts. Apart from the
 * colour texts, the tests open a shipped room on a temporary store that the test class owns and
 * deletes after the room is gone. Many of them act on the shipped woman, feeding JSON nodes to a
 * handler or dropping items on her, then reading the renderers and the saved node. The visit tests
 * unload and reopen the room on the same store, and look their objects up again afterwards.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>The colour texts of looks files.</summary>
public class SkinColorTests
{
    /// <summary>
    /// Six and three digits carry no alpha and read as opaque. Short forms double each digit, so
    /// the 8 in F008 is 88, or 136 of 255, while 80 in the eight-digit form is 128.
    /// </summary>
    [Theory]
    [InlineData("00FF0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("#F00", 1f, 0f, 0f, 1f)]
    [InlineData("F008", 1f, 0f, 0f, 136f / 255f)]
    [InlineData("white", 1f, 1f, 1f, 1f)]
    public void ATextReadsAsItsColour(string text, float r, float g, float b, float a)
    {
        Assert.True(SkinColor.TryRead(text, out var c));
        Assert.Equal(new Vector4(r, g, b, a), c.ToVector4());
    }

    /// <summary>
    /// Five digits match none of the lengths read above, which are three, four, six and eight.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a colour")]
    [InlineData("12345")]
    public void AnUnreadableTextFails(string text) => Assert.False(SkinColor.TryRead(text, out _));

    [Fact]
    public void WhiteIsWrittenAsEightFs() => Assert.Equal("FFFFFFFF", SkinColor.Write(Color.White));
}

/// <summary>The shipped woman's hair, skin tone, face, head and mouth in the apartment.</summary>
public sealed class LooksTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// IsType wants the exact type, so a figure with a subclass of SkinData fails here rather than
    /// in a later check.
    /// </summary>
    private static SkinData Skin(CharacterBehaviour figure) => Assert.IsType<SkinData>(figure.skinData);

    /// <summary>
    /// A bare renderer under the room's root, for handlers that are tested without a figure.
    /// </summary>
    private static SpriteRenderer Renderer(ShippedRoom room, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        return go.AddComponent<SpriteRenderer>();
    }

    [Fact]
    public void HairWithoutForeHairGetsTheDefaultFringeAndTheKey()
    {
        using var room = Wardrobe.Open(_store);
        var hair = Skin(Wardrobe.Figure(room, "Woman")).hairHandler;
        // The empty node has no foreHair, so the handler fills in the default and writes its guid
        // into CustomizedData too.
        hair.FromJSON(new JSONObject());
        Assert.Equal(HairHandler.DefaultForeHairGuid, hair.CustomizedData!["foreHair"].Value);
        Assert.Same(WearLoad.Sprite(HairHandler.DefaultForeHairGuid), hair.hairWear!.Sprite);
        // Needed beside the check above, which would also pass if both sprites were null.
        Assert.NotNull(hair.hairWear.Sprite);
    }

    // An unreadable colour: hair turns red, beard and nose grey, ears and eyebrows keep theirs.
    [Theory]
    [InlineData("hair")]
    [InlineData("beard")]
    [InlineData("nose")]
    [InlineData("ear")]
    [InlineData("eyebrow")]
    public void AnUnreadableColourFallsBackPerFeature(string feature)
    {
        using var room = Wardrobe.Open(_store);
        var r = Renderer(room, feature);
        // Differs from red and from grey, so a kept colour cannot be mistaken for a fallback.
        var before = new Color(0.2f, 0.3f, 0.4f, 1f);
        r.Color = before;
        // Both colour keys are bad, so the one node serves the hair as well as the other features.
        var bad = new JSONObject { ["color"] = "zz", ["foreHairColor"] = "zz" };
        Color expected;
        switch (feature)
        {
            case "hair":
                new HairHandler { hairWear = r }.FromJSON(bad);
                expected = Color.Red;
                break;
            case "beard":
                new BeardHandler { beard = r }.FromJSON(bad);
                expected = Color.Gray;
                break;
            case "nose":
                new NoseHandler { nose = r }.FromJSON(bad);
                expected = Color.Gray;
                break;
            case "ear":
                new EarHandler { lEar = r, rEar = r }.FromJSON(bad);
                expected = before;
                break;
            default:
                new EyebrowHandler { eyebrow = r }.FromJSON(bad);
                expected = before;
                break;
        }
        Assert.Equal(expected, r.Color);
    }

    /// <summary>
    /// Alpha 40 is 64 of 255, about a quarter, and leaves the pieces alone; FF tints them.
    /// </summary>
    [Theory]
    [InlineData("FFCC9940", false)]
    [InlineData("FFCC99FF", true)]
    public void ASkinToneBelowHalfAlphaChangesNothing(string text, bool tinted)
    {
        using var room = Wardrobe.Open(_store);
        var tone = Skin(Wardrobe.Figure(room, "Woman")).bodyColorHandler;
        // Slots may be empty or share a renderer, so nulls and repeats are taken out before the
        // colours are compared.
        var pieces = tone.allSkin!.Where(r => r != null).Distinct().ToList();
        Assert.NotEmpty(pieces);
        // Taken before the load, as the untinted case compares each piece with its own earlier
        // colour.
        var before = pieces.Select(r => r!.Color).ToList();
        tone.FromJSON(new JSONObject { ["color"] = text });
        SkinColor.TryRead(text, out var c);
        for (int i = 0; i < pieces.Count; i++) Assert.Equal(tinted ? c : before[i], pieces[i]!.Color);
        // The text is written back even when it was too faint to be applied, so a save does not
        // lose it.
        Assert.Equal(text, tone.ToJSON()!["color"].Value);
    }

    [Fact]
    public void AllEighteenPiecesTakeTheTone()
    {
        using var room = Wardrobe.Open(_store);
        // One renderer for each slot and none used twice, so a slot the tone skips shows up as a
        // renderer with the wrong colour.
        var rs = Enumerable.Range(0, 18).Select(i => Renderer(room, "piece" + i)).ToArray();
        var tone = new BodyColorHandler
        {
            rightUpperHand = rs[0], rightLowerHand = rs[1], rFist = rs[2], leftUpperHand = rs[3], leftLowerHand = rs[4], lFist = rs[5],
            upperBody = rs[6], rightUpperLeg = rs[7], rightLowerLeg = rs[8], rFoot = rs[9], leftUpperLeg = rs[10], leftLowerLeg = rs[11],
            lFoot = rs[12], head = rs[13], nose = rs[14], rEar = rs[15], lEar = rs[16], closeEyes = rs[17],
        };
        tone.FromJSON(new JSONObject { ["color"] = "804020FF" });
        Assert.All(rs, r => Assert.Equal("804020FF", r.Color.ToHex()));
    }

    [Fact]
    public void ASecondWigDropsTheFirstAndTakingItOffGivesBackOwnHair()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var hair = Skin(woman).hairHandler;
        // Kept before any wig goes on, since wearing one puts the wig's sprite on this same
        // renderer.
        var ownSprite = hair.hairWear!.Sprite;
        var ownColor = hair.hairWear.Color;
        var first = Wardrobe.Loose<IOWig>(room, "Wig");
        // A copy of the first wig with the same sprites, so the wigs are told apart by reference
        // and not by look.
        var second = Obj.Instantiate(first, room.Root.Transform);
        second.SetISystem(room.Root);
        Assert.True(Wardrobe.DropOn(room, first, woman));
        Assert.Same(first.frontHair!.Sprite, hair.hairWear.Sprite);
        Assert.True(Wardrobe.DropOn(room, second, woman));
        Assert.Null(first.Parent);
        // The wig pushed off the head ends up without a parent, its bottom edge 0.1 below the
        // woman's.
        Assert.Equal(woman.Bottom - 0.1f, first.Bottom, 0.02);
        Assert.Same(second, hair.Wig);
        // Taking a wig off is just unparenting it; the handler then clears Wig and puts her own
        // sprite and colour back.
        second.SetParent(null, null);
        Assert.Null(hair.Wig);
        Assert.Same(ownSprite, hair.hairWear.Sprite);
        Assert.Equal(ownColor, hair.hairWear.Color);
    }

    [Fact]
    public void ASaveWritesEveryKeyAndAWornWigAndSprayedColourComeBack()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var hairPart = woman.parts.OfType<CharacterHair>().Single();
        var wig = Wardrobe.Loose<IOWig>(room, "Wig");
        Assert.True(Wardrobe.DropOn(room, wig, woman));
        var skin = Skin(woman).ToJSON();
        // Compares the keys as a sequence, so their order counts too.
        Assert.Equal(SkinData.Keys, skin.Keys);
        Assert.Equal(wig.TemplateGuid, skin["hairHandler"]["wig"].Value);

        // Taken off again, sprayed blue, saved: the blue is what comes back.
        Skin(woman).hairHandler.Wig!.SetParent(null, null);
        hairPart.FrontHairColorChange(Color.Blue);
        hairPart.BackHairColorChange(Color.Blue);
        var saved = Skin(woman).ToJSON();
        Assert.Equal("0000FFFF", saved["hairHandler"]["foreHairColor"].Value);
        // Painted white after the save, so the blue found below can only come from loading it.
        hairPart.FrontHairColorChange(Color.White);
        Skin(woman).FromJSON(saved);
        Assert.Equal(Color.Blue, hairPart.FrontHairColor);
        Assert.Equal(SkinData.Keys, Skin(woman).ToJSON().Keys);
    }

    [Fact]
    public void ASavedWigOnAFigureAlreadySetUpIsWornAtOnce()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        // Just the guid is taken; this wig is not dropped on her, so wearing one has to come from
        // the load.
        var wigGuid = Wardrobe.Loose<IOWig>(room, "Wig").TemplateGuid;
        var skin = Skin(woman).ToJSON();
        skin["hairHandler"]["wig"] = wigGuid;
        Skin(woman).FromJSON(skin);
        var worn = Skin(woman).hairHandler.Wig;
        Assert.NotNull(worn);
        // There is no step after the load, so the wig must be on by the time FromJSON returns.
        Assert.Same(woman, worn!.Parent);
    }

    [Fact]
    public void ASaveRightAfterALoadWritesBackEveryLoadedKeyPlusTheWigAndBothColours()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        // Holds keys such as style and shade beside the sprite guids, to show that entries beyond
        // the sprites survive a load and a save.
        var loaded = new JSONObject
        {
            ["hairHandler"] = new JSONObject { ["foreHair"] = HairHandler.DefaultForeHairGuid, ["backHair"] = "none", ["style"] = "curly" },
            ["noseHandler"] = new JSONObject { ["nose"] = "none", ["shade"] = 3 },
        };
        // Passed through text, so the handlers get nodes of their own and cannot change this one.
        Skin(woman).FromJSON(JSON.Parse(loaded.ToString()));
        var saved = Skin(woman).ToJSON();
        var hair = saved["hairHandler"];
        // Loaded keys keep their order and the three the save adds follow them.
        Assert.Equal(["foreHair", "backHair", "style", "wig", "foreHairColor", "backHairColor"], hair.Keys);
        // The wig key is written even when none is worn, with a null value.
        Assert.True(hair["wig"].IsNull);
        Assert.Equal("curly", hair["style"].Value);
        Assert.Equal(3, saved["noseHandler"]["shade"].AsInt);
    }

    [Fact]
    public void AnAdultsEarHandlerIsDroppedOnLoad()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var node = new JSONObject { ["earHandler"] = new JSONObject { ["ear"] = "x" } };
        Skin(woman).FromJSON(node);
        Assert.False(Skin(woman).ToJSON().HasKey("earHandler"));
    }

    [Fact]
    public void ExpressionsChangeAndResetTheFaceAndACustomMouthStaysOverTheAnimator()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var skin = Skin(woman);
        var happy = new AnimationInfo { animationName = "happy", eyebrowSpriteGuid = "ec02f2f3f6ba4dfd87c789772b16a297", mouthSpriteGuid = "bcd7cda738a9408a855786e8a529ac0e" };
        var noBrow = new AnimationInfo { animationName = "sad", eyebrowSpriteGuid = "0000000000000000000000000000dead" };
        woman.ChangeAnimationSprite(happy);
        var shown = skin.eyebrowHandler.expressionEyebrow!.Sprite;
        Assert.NotNull(shown);
        // The second expression leaves the first one's eyebrow sprite in place and still counts as
        // showing; the reset is what ends it.
        woman.ChangeAnimationSprite(noBrow);
        Assert.True(skin.eyebrowHandler.ShowsExpression);
        Assert.Same(shown, skin.eyebrowHandler.expressionEyebrow.Sprite);
        woman.ChangeAnimationSprite(new AnimationInfo { animationName = "reset" });
        Assert.False(skin.eyebrowHandler.ShowsExpression);
        Assert.True(skin.mouthHandler.mouth!.GameObject.ActiveSelf);

        var custom = WearLoad.Sprite("464dcf0f71374c5e94795447ca733da9");
        skin.mouthHandler.FromJSON(new JSONObject { ["mouth"] = "464dcf0f71374c5e94795447ca733da9" });
        skin.mouthHandler.mouth.Sprite = null; // the animator's frame
        // One frame is enough for the custom mouth to be put back over the cleared sprite.
        room.Step(1);
        Assert.Same(custom, skin.mouthHandler.mouth.Sprite);
    }

    [Fact]
    public void ACupOnTheHeadIsSavedAndRestoredAndAToddlerRefuses()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var head = woman.parts.OfType<CharacterHead>().Single();
        var mug = room.One<IOSimple>("Mug");
        Assert.True(head.OnHandleInteractee(mug));
        room.Step(30);
        // The figure's node files each part under the name of its game object.
        var saved = woman.ToJSON(null)!["parts"][head.GameObject.Name];
        Assert.Equal(mug.TemplateGuid, saved["child"]["guid"].Value);
        // Refused because the mug is still on the head, which holds one thing.
        Assert.False(head.OnHandleInteractee(WearRoundTripTests.MakeItem<IOSimple>(room, "Second")));

        mug.SetParent(null, null);
        Assert.Null(head.Child);
        // With the head empty again, the saved entry alone has to bring the mug back.
        head.FromJSON(saved);
        Assert.NotNull(head.Child);
        // Compared by template guid, since the restored mug need not be the same object.
        Assert.Equal(mug.TemplateGuid, head.Child!.TemplateGuid);

        var go = new GameObject("ToddlerHead");
        go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        go.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
        var toddlerHead = go.AddComponent<CharacterHead>();
        // The head is empty and built like any other, so its owner, the toddler, is what makes it
        // refuse.
        toddlerHead.ReInitialize(Wardrobe.Figure(room, "Toddler"));
        Assert.False(toddlerHead.OnHandleInteractee(WearRoundTripTests.MakeItem<IOSimple>(room, "Cup")));
    }

    [Fact]
    public void HoveringFoodOpensTheMouthOnceAndAnAdultEatsItInAFifthOfASecond()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var mouth = woman.parts.OfType<CharacterMouth>().Single();
        var closed = mouth.characterMouth!.Sprite;
        var food = WearRoundTripTests.MakeItem<IOEatable>(room, "Food");
        mouth.OpenMouth(food);
        // The second call must not take the open sprite for the closed one, or closing would leave
        // the mouth open.
        mouth.OpenMouth(food);
        Assert.Same(mouth.openMouth, mouth.characterMouth.Sprite);
        mouth.CloseMouth(food);
        Assert.Same(closed, mouth.characterMouth.Sprite);

        Assert.True(mouth.OnHandleInteractee(food));
        // Within the call that accepts it the food loses its collider and its system, although the
        // object lives on until the shrink ends.
        Assert.False(food.MainCollider.Enabled);
        Assert.Null(food.BoundSystem);
        // 0.2 s: twelve frames at 60 a second, and one for the destroy to land.
        room.Step(13);
        Assert.False(food.IsAlive);
    }

    [Fact]
    public void AShellNecklaceIsWornAtAQuarterSize()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var shell = Wardrobe.Loose<NeckWear>(room, "ShellNecklace");
        Assert.True(Wardrobe.DropOn(room, shell, woman));
        // Only x is compared, with room for an error of 0.01.
        Assert.Equal(0.25f, shell.Transform.LocalScale.X, 0.01);
    }

    /// <summary>
    /// Without a saved position the fourth layer sits at y 0; with one it takes the file's 0.2.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.2f)]
    public void APurseFileRebuildsLayersAndSkipsUnknownStickers(bool missingPosition, float expectedY)
    {
        using var room = Wardrobe.Open(_store);
        var purse = Obj.Instantiate(Wardrobe.Loose<PurseWear>(room, "Purse"), room.Root.Transform);
        var sticker = new JSONObject { ["guid"] = "efe9b8ef9f49432499abafe35dd9c8c5", ["stickerGuid"] = "none", ["localPosition"] = JSON.ToJSON(Vector3.Zero) };
        var unknown = new JSONObject { ["guid"] = "00000000000000000000000000000bad" };
        var node = new JSONObject
        {
            ["sprite0"] = "eb775acede50455c860dbe9aecf82971",
            ["color"] = "00FF00FF",
            ["stickerNode"] = new JSONArray { sticker, unknown, sticker.Clone() },
        };
        if (!missingPosition) node["renderersPosition3"] = JSON.ToJSON(new Vector3(0, 0.2f, 0));
        purse.SetCustomizableData("ObjectCreator/Purse/p1", node);
        Assert.Equal(expectedY, purse.renderers[3]!.Transform.LocalPosition.Y, 0.001);
        Assert.Equal(2, purse._draggableStickers.Count);
        // The loaded colour and sprite guid must also come out again in the data to be saved.
        Assert.Equal("00FF00FF", purse.GetCustomizableData().State["color"].Value);
        Assert.Equal("eb775acede50455c860dbe9aecf82971", purse.GetCustomizableData().State["sprite0"].Value);
    }

    [Fact]
    public void ANecklaceFileKeepsTheTemplatesShadowForNone()
    {
        using var room = Wardrobe.Open(_store);
        var necklace = Obj.Instantiate(Wardrobe.Loose<NeckWear>(room, "Necklace"), room.Root.Transform);
        var own = necklace.shadows[0]!.Sprite;
        necklace.SetCustomizableData("ObjectCreator/Jewellery/n1", new JSONObject { ["pendant"] = "61dcff14ffa84f4f87cb89234530adc4", ["shadow0"] = "none", ["pearl1"] = "943cd706b7f346dfacbbc5e007301238" });
        Assert.Same(own, necklace.shadows[0]!.Sprite);
        // "none" leaves the template's sprite and is not recorded as a guid either.
        Assert.Empty(necklace._shadowGuids);
        // The list holds just the guids that were given: pearl1 is its single entry although there
        // is no pearl0.
        Assert.Equal(["943cd706b7f346dfacbbc5e007301238"], necklace._pearlGuids);
        Assert.Same(WearLoad.Sprite("61dcff14ffa84f4f87cb89234530adc4"), necklace.pendant!.Sprite);
    }
}

/// <summary>Looks, head things and created items that must outlive leaving the apartment and coming back.</summary>
public sealed class LooksVisitTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// WithFolk runs here only. The reopening in the tests calls the room's own Open, so a figure
    /// found on the second visit was brought back by the room.
    /// </summary>
    private ShippedRoom Open(bool throughLoader = false) => new ShippedRoom("Apartment", seed: 13, throughLoader: throughLoader, store: _store.Path, waitFrames: 40).WithFolk();

    [Fact]
    public void ASprayedFigureInAWigIsWearingItNextVisitAndShowsTheSprayedHairUnderIt()
    {
        using var room = Open();
        var woman = room.One<CharacterBehaviour>("Woman");
        var hair = woman.parts.OfType<CharacterHair>().Single();
        // Sprayed before the wig goes on, so the colour has to be saved while it is hidden.
        hair.FrontHairColorChange(Color.Blue);
        hair.BackHairColorChange(Color.Blue);
        Assert.True(Wardrobe.DropOn(room, Wardrobe.Loose<IOWig>(room, "Wig"), woman));

        room.Unload();
        room.Open();
        // Gives the reopened room time to bring its figures and what they wear back.
        room.Step(15);

        // Looked up afresh, since the woman from the first visit belongs to the unloaded room.
        var again = room.One<CharacterBehaviour>("Woman");
        var wig = again.skinData!.hairHandler.Wig;
        Assert.NotNull(wig);
        Assert.Same(again, wig!.Parent);
        Assert.Same(wig.frontHair!.Sprite, again.skinData.hairHandler.hairWear!.Sprite);
        // Inactive wigs count too, so a hidden second copy would fail the test.
        Assert.Single(room.Root.GetComponentsInChildren<IOWig>(includeInactive: true));
        // Taking the wig off uncovers her own hair, which must still be blue.
        wig.SetParent(null, null);
        Assert.Equal(Color.Blue, again.parts.OfType<CharacterHair>().Single().FrontHairColor);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void AMugOnTheWomansHeadIsStillThereOnTheNextVisit()
    {
        using var room = Open();
        var woman = room.One<CharacterBehaviour>("Woman");
        Assert.True(woman.parts.OfType<CharacterHead>().Single().OnHandleInteractee(room.Object("Mug")));
        room.Step(15);

        room.Unload();
        room.Open();
        room.Step(15);

        var head = room.One<CharacterBehaviour>("Woman").parts.OfType<CharacterHead>().Single();
        Assert.Equal("Mug", head.Child?.Name);
        // The mug must exist once: on her head, and not also at its old place in the room.
        Assert.Single(room.Root.GetComponentsInChildren<IOSimple>(includeInactive: false), o => o.Name == "Mug");
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ACreatedPurseWithThreeStickersIsWornAgainNextVisit()
    {
        using var room = Open(throughLoader: true);
        // The start-up scene's manager outlives the rooms; this one stands in for it.
        var assets = new GameObject("Assets");
        assets.AddComponent<PebbleTown.Core.Store.CustomAssetManager>();
        Obj.DontDestroyOnLoad(assets);
        var purse = PebbleTown.Core.Store.CustomAssetManager.instance!.LoadCustomAsset<PurseWear>("ObjectCreator/Purse/Purse_1", loadMannequin: false)!;
        Assert.Equal(3, purse._draggableStickers.Count);
        // A loaded asset is not yet part of the room, so it is parented and bound to the root
        // before it can be dropped on her.
        purse.Transform.SetParent(room.Root.Transform, worldPositionStays: true);
        purse.SetISystem(room.Root);
        var woman = room.One<CharacterBehaviour>("Woman");
        Assert.True(Wardrobe.DropOn(room, purse, woman));

        room.Unload();
        room.Open();
        room.Step(15);

        // The cast gives null for an empty slot and for another kind of item, so the next check
        // covers both.
        var worn = room.One<CharacterBehaviour>("Woman").wearablesData!.purseHandler.Worn as PurseWear;
        Assert.NotNull(worn);
        Assert.Equal("ObjectCreator/Purse/Purse_1", worn!.customizedGuid);
        Assert.Equal(3, worn._draggableStickers.Count);
    }
}

/// <summary>Refusals and the baby's parts.</summary>
public sealed class LooksRefusalTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void AHeadRestoreRefusedInTheDrawerWaitsAndLeavesNoCopyBehind()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var head = woman.parts.OfType<CharacterHead>().Single();
        var mug = room.Object("Mug");
        // A head entry made by hand: the mug's own node under child, with the local position
        // added.
        var saved = new JSONObject { ["child"] = mug.ToJSON(null)! };
        saved["child"]["localPos"] = JSON.ToJSON(Vector3.Zero);
        // Counted by name prefix and with inactive ones, so a copy with a longer name or one that
        // is hidden is noticed.
        int mugs = room.Root.GetComponentsInChildren<IOSimple>(includeInactive: true).Count(o => o.Name.StartsWith("Mug"));

        // Makes the head refuse, so the restore has to be put off.
        woman.inPalette = true;
        head.FromJSON(saved);
        Assert.Null(head.Child);
        // Lets a destroy made during the refused restore land before the mugs are counted again.
        room.Step(1);
        Assert.Equal(mugs, room.Root.GetComponentsInChildren<IOSimple>(includeInactive: true).Count(o => o.Name.StartsWith("Mug")));
        // A save made while the entry waits still writes it, so the mug is not lost in between.
        Assert.Equal(mug.TemplateGuid, head.ToJSON(null)!["child"]["guid"].Value);

        woman.inPalette = false;
        // Once she is out of the drawer the waiting entry is worn and then cleared, so it cannot
        // be restored twice.
        head.RestorePending();
        Assert.NotNull(head.Child);
        Assert.Null(head.pendingEntry);
    }

    [Fact]
    public void AGrownUpInBedEatsNothing()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        // The bed is set directly, without her lying down in it, which is enough to make the mouth
        // refuse.
        woman.CurrentBed = room.Root.GetComponentsInChildren<IEBed>(includeInactive: false).First();
        var food = WearRoundTripTests.MakeItem<IOEatable>(room, "Food");
        Assert.False(woman.parts.OfType<CharacterMouth>().Single().OnHandleInteractee(food));
        // A refusal leaves the food as it was; eating would have switched this collider off.
        Assert.True(food.MainCollider.Enabled);
    }

    [Fact]
    public void FoodABabyEatsIsGoneAfterItsShrink()
    {
        using var room = Wardrobe.Open(_store);
        var go = new GameObject("BabyMouth");
        go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        go.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
        var mouth = go.AddComponent<BabyMouth>();
        // The mouth stands alone, with no baby around it, so it is bound to the room by hand.
        mouth.SetISystem(room.Root);
        var food = WearRoundTripTests.MakeItem<IOEatable>(room, "Food");
        Assert.True(mouth.OnHandleInteractee(food));
        // Thirteen steps, as for the adult: 0.2 s is twelve frames and one more lets the destroy
        // land.
        room.Step(13);
        Assert.False(food.IsAlive);
    }

    [Fact]
    public void AnEmptyBabySkinClearsTheHornsAndIsSavedWithAllNineKeys()
    {
        using var room = Wardrobe.Open(_store);
        // Each horn starts with a real sprite, so finding null afterwards proves that the load
        // cleared it.
        SpriteRenderer Piece(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = WearLoad.Sprite(HairHandler.DefaultForeHairGuid);
            return r;
        }
        var skin = new NewBornSkinData();
        skin.hornHandler.rHorn = Piece("RHorn");
        skin.hornHandler.lHorn = Piece("LHorn");
        // Empty, so each feature has to cope with a missing node.
        skin.FromJSON(new JSONObject());
        Assert.Null(skin.hornHandler.rHorn.Sprite);
        Assert.Null(skin.hornHandler.lHorn.Sprite);
        Assert.Equal(NewBornSkinData.Keys, skin.ToJSON().Keys);
    }
}

/// <summary>The created character packed with the figures.</summary>
public sealed class PackedCharacterTests : IDisposable
{
    private const string Guid = "CharacterBehaviour/5d6c2a8e-3f41-4b7a-9c0e-8a1f2b3c4d5e";
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void ThePackedCharacterComesWithItsWigBeardAndSkinAndWritesThemBack()
    {
        using var room = Wardrobe.Open(_store, throughLoader: true);
        // Loading goes through the manager's static instance, so one has to be added before the
        // call below.
        new GameObject("Assets").AddComponent<PebbleTown.Core.Store.CustomAssetManager>();
        var figure = PebbleTown.Core.Store.CustomAssetManager.instance!.LoadCustomAsset<CharacterBehaviour>(Guid, loadMannequin: false)!;
        Assert.NotNull(figure);
        // The loaded figure is outside the room until it is parented and bound to the root.
        figure.Transform.SetParent(room.Root.Transform, worldPositionStays: true);
        figure.SetISystem(room.Root);
        room.Step(5);

        var skin = figure.skinData!;
        // The wig and the colours below come from the packed data alone; the test sets none of
        // them.
        Assert.NotNull(skin.hairHandler.Wig);
        Assert.Equal("C0704AFF", skin.beardHandler.beard!.Color.ToHex());
        Assert.Equal("E8B890FF", skin.bodyColorHandler.head!.Color.ToHex());
        // The way back: the state to be saved must name the worn wig, and carries the hair colour
        // alongside it.
        var state = figure.GetCustomizableData().State["skin"];
        Assert.Equal(skin.hairHandler.Wig!.TemplateGuid, state["hairHandler"]["wig"].Value);
        Assert.Equal("FFB07AFF", state["hairHandler"]["foreHairColor"].Value);
        Assert.Equal("E8B890FF", state["bodyColorHandler"]["color"].Value);
        Assert.Empty(room.Log.Problems);
    }
}
