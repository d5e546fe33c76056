/*
 * Dresses figures in the shipped apartment room and checks what they wear, how it is drawn, how it
 * is saved, and how it comes back. A test opens a room over its class's temporary folder, finds
 * figures and loose items by name, hands an item over, and usually steps the room so that falls,
 * removals and scaling finish before it looks. An item is followed from three sides: its own
 * parent and visibility, the slot handler inside the figure's wearables data, and the JSON those
 * handlers write. Garments, created hats and purses add a customisation file, which has to be
 * saved or shipped before anything can be rebuilt from its GUID. The room must be disposed before
 * its folder, and that holds because the room is local to the test method.
 */
using PebbleTown.Objects.Toys;
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Store;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>What the apartment's wardrobe corner gives, and the helpers the wear tests share.</summary>
internal static class Wardrobe
{
    /// <summary>
    /// The store is the caller's folder, so a room unloaded and opened again within one test reads
    /// back what it saved. The tests that add a CustomAssetManager ask for throughLoader; the
    /// others leave it off.
    /// </summary>
    public static ShippedRoom Open(TempFolder store, bool throughLoader = false) => new ShippedRoom("Apartment", seed: 13, throughLoader: throughLoader, store: store.Path, waitFrames: 40).WithFolk();

    /// <summary>The loose item of that name (a figure may wear another of its kind).</summary>
    public static T Loose<T>(ShippedRoom room, string name) where T : IObject =>
        Assert.Single(room.Root.GetComponentsInChildren<T>(includeInactive: false), o => o.Name == name && o.Parent == null);

    public static CharacterBehaviour Figure(ShippedRoom room, string name) => room.One<CharacterBehaviour>(name);

    /// <summary>Puts the item over the figure's chest and lets it go there, as a finger would.</summary>
    public static bool DropOn(ShippedRoom room, IObject item, CharacterBehaviour figure)
    {
        // Only X and Y are changed: the item goes 1.2 above the figure's position and keeps its
        // own depth. With the figure at (2, -1) the item is let go at (2, 0.2).
        var p = figure.Transform.Position;
        item.Position = new Vector3(p.X, p.Y + 1.2f, item.Transform.Position.Z);
        bool taken = item.OnHandleInteractor(figure);
        // Long enough for a hat to fall from the head to the floor.
        room.Step(60);
        // The answer was taken before the stepping, so it tells whether the item was accepted, not
        // where it or the item it replaced came to rest.
        return taken;
    }

    /// <summary>
    /// Gives null both when the path leads nowhere and when the node there has no SpriteRenderer,
    /// so a caller that uses the result at once fails in either case.
    /// </summary>
    public static SpriteRenderer? Find(CharacterBehaviour figure, string path) => figure.Transform.Find(path)?.GameObject.GetComponent<SpriteRenderer>();

    /// <summary>
    /// Inactive objects have to be counted, because worn shoes and garments are switched off and
    /// would otherwise be missed.
    /// </summary>
    public static int CountLive<T>(ShippedRoom room, Func<T, bool> which) where T : Component =>
        room.Root.GetComponentsInChildren<T>(includeInactive: true).Count(which);
}

/// <summary>Putting hats, glasses, shoes and garments on a grown-up, and what happens to the one worn before.</summary>
public sealed class WearSwapTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so two rows of one theory do not see
    /// each other's saves.
    /// </summary>
    private readonly TempFolder _store = new();

    /// <summary>
    /// Runs after the test method has returned, when its `using` has already closed the room that
    /// writes into this folder.
    /// </summary>
    public void Dispose() => _store.Dispose();

    // The slot, the two items of it the wardrobe has, and where the worn one is shown.
    public static TheoryData<string, string, string> Swaps => new()
    {
        { "head", "Cap", "SunHat" },
        { "eyes", "Glasses", "StarGlasses" },
        { "feet", "Sneakers", "Boots" },
        { "body", "Outfit", "Cape" },
    };

    /// <summary>
    /// Both items of a row belong to one slot, so the second drop has to push the first one out.
    /// The checks then follow the two separately: the first as a loose thing on the floor, the
    /// second as the worn one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swaps))]
    public void TheSecondItemGoesOnAndTheFirstLandsJustBelowTheFeet(string slot, string first, string second)
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var a = Wardrobe.Loose<IOSimple>(room, first);
        var b = Wardrobe.Loose<IOSimple>(room, second);

        Assert.True(Wardrobe.DropOn(room, a, woman));
        Assert.True(Wardrobe.DropOn(room, b, woman));

        Assert.Null(a.Parent);
        // Shoes and garments are switched off while worn, so taking one off must also switch it on
        // again.
        Assert.True(a.GameObject.ActiveInHierarchy);
        // The loose item's lower edge belongs 0.1 under the figure's. With feet at 1.00, anything
        // from 0.895 to 0.905 passes.
        Assert.Equal(woman.Bottom - 0.1f, a.Bottom, 0.005);
        // The depth is worked out from where the item's lower edge came to rest, so it must be
        // renewed after the fall and not kept from the time it was worn.
        Assert.Equal(room.Root.mainGround!.GetZOrder(a.Bottom), a.Transform.Position.Z, 0.02);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.Same(woman, b.Parent);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        var wear = woman.wearablesData!;
        // The slots show their item in two ways. Hats and glasses stay visible and hang on an
        // anchor of the figure, while shoes and garments are hidden and lend their sprites to the
        // figure's own renderers.
        switch (slot)
        {
            case "head":
            case "eyes":
                var anchor = slot == "head" ? wear.headWearHandler.headWear! : wear.eyeWearHandler.eyeWear!;
                Assert.Same(anchor.Transform, b.Transform.Parent);
                Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
                // Animated glasses have a fixed sorting order of their own, and other head and eye
                // items take the anchor's. Of the second items here, StarGlasses goes the first
                // way and SunHat the second.
                int order = b is EyeWearAdvance ? EyeWearAdvance.animatingSortingOrder : anchor.SortingOrder;
                // A hat is asked through SortingOrderNow because it may be sorted by a sorting
                // group instead of its renderer: SunHat has such a group and Cap has none.
                Assert.Equal(order, b is HeadWear hat ? hat.SortingOrderNow : b.GetComponent<SpriteRenderer>()!.SortingOrder);
                // The item draws itself, so the anchor gives it a place and an order but must not
                // show a sprite as well.
                Assert.Null(anchor.Sprite);
                Assert.Equal(0, a is HeadWear oldHat ? oldHat.SortingOrderNow : a.GetComponent<SpriteRenderer>()!.SortingOrder);
                break;
            case "feet":
                var shoes = (FootWear)b;
                var feet = wear.footWearHandler;
                Assert.False(b.GameObject.ActiveSelf);
                // A shoe item holds one foot sprite and one sock sprite, both on its right side,
                // and the figure shows them on the left as well.
                Assert.Same(shoes.RFoot!.Sprite, feet.RFoot!.Sprite);
                Assert.Same(shoes.RFoot.Sprite, feet.LFoot!.Sprite);
                Assert.Same(shoes.rSocks!.Sprite, feet.rSocks!.Sprite);
                Assert.Same(shoes.rSocks.Sprite, feet.lSocks!.Sprite);
                break;
            case "body":
                var garment = (BodyWear)b;
                var body = wear.bodyWearHandler;
                // The garment object is hidden because its parts are drawn by the figure. Leaving
                // it on would show it a second time.
                Assert.False(b.GameObject.ActiveSelf);
                Assert.Same(garment.backCape, body.backCape!.Sprite);
                Assert.Same(garment.drape, body.drape!.Sprite);
                // The cape has no sleeves or trousers: the outfit's are gone from both sides.
                Assert.Null(body.rightUpperHand!.Sprite);
                Assert.Null(body.leftUpperHand!.Sprite);
                Assert.Null(body.leftUpperLeg!.Sprite);
                Assert.Equal(Outfit(room).rightUpperHand, ((BodyWear)a).rightUpperHand);
                break;
        }
        Assert.Same(b, Worn(wear, slot));
        Assert.Empty(room.Log.Problems);
    }

    /// <summary>
    /// Works once the outfit is off the figure: a worn one has a parent, and Loose would then find
    /// nothing and fail.
    /// </summary>
    private static BodyWear Outfit(ShippedRoom room) => Wardrobe.Loose<BodyWear>(room, "Outfit");

    /// <summary>
    /// Whatever is not head, eyes or feet is read from the body slot, so a row with a new slot name
    /// needs its own arm here.
    /// </summary>
    private static IOSimple? Worn(WearablesData wear, string slot) => slot switch
    {
        "head" => wear.headWearHandler.Worn,
        "eyes" => wear.eyeWearHandler.Worn,
        "feet" => wear.footWearHandler.Worn,
        _ => wear.bodyWearHandler.Worn,
    };

    [Theory]
    [InlineData("Sneakers", "Boots")]
    [InlineData("Outfit", "Cape")]
    public void ShoesOrAGarmentSwappedOffASeatedFigureSettleWhereTheyAreLetGo(string first, string second)
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var a = Wardrobe.Loose<IOSimple>(room, first);
        Assert.True(Wardrobe.DropOn(room, a, woman));
        var chair = room.Root.GetComponentsInChildren<IOChair>(includeInactive: false).First(c => c is not IOAnimatedChair && c.Name == "Chair");
        // The figure is set at the chair's X with its Y on the chair's lower edge, keeping its own
        // depth, so that the interaction that follows finds the two together.
        woman.Position = new Vector3(chair.Transform.Position.X, chair.Bottom, woman.Transform.Position.Z);
        Assert.True(woman.SimulateInteractionWith(chair));
        room.Step(20);
        // Makes sure the figure is really seated; otherwise the swap below would test the standing
        // case again.
        Assert.Equal(CharacterState.SIT, woman.CurrentState!.StateName);

        var b = Wardrobe.Loose<IOSimple>(room, second);
        // Handed over directly and not through DropOn, so the second item is not moved over the
        // figure first.
        Assert.True(b.OnHandleInteractor(woman));
        room.Step(60);

        // Not worn, not hidden, and not left hanging in the air: something of the room holds it.
        Assert.NotSame(woman, a.Parent);
        Assert.True(a.GameObject.ActiveInHierarchy);
        Assert.False(a.IsMoving);
        var ground = room.Root.mainGround!;
        // Two endings are allowed: something other than the woman holds the item, or it has no
        // parent and then its lower edge must be within the ground, limits included.
        if (a.Parent == null) Assert.InRange(a.Bottom, ground.Bottom, ground.Top);
        // Shoes must be asked for first. An undressed woman has an empty foot slot but still saves
        // a plain garment for the body, so the garment row falls through to the body slot, while
        // the reverse order could return that plain garment in the shoes row.
        Assert.Same(b, woman.wearablesData!.footWearHandler.Worn ?? woman.wearablesData.bodyWearHandler.Worn);
    }

    [Fact]
    public void AGarmentSwappedOffOverAHungGarmentLandsBelowTheFeetInstead()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var hung = Wardrobe.Loose<BodyWear>(room, "Dress");
        hung.HangBodyWear();
        var p = woman.Transform.Position;
        // Puts the hung dress 0.6 below the figure's position, in the way of the garment that will
        // come off. A dress lying loose could take it as a stack; a hung one must not.
        hung.Position = new Vector3(p.X, p.Y - 0.6f, p.Z);
        var outfit = Wardrobe.Loose<BodyWear>(room, "Outfit");
        Assert.True(Wardrobe.DropOn(room, outfit, woman));
        Assert.True(Wardrobe.DropOn(room, Wardrobe.Loose<BodyWear>(room, "Cape"), woman));

        Assert.False(hung.IsChildStackPresent);
        Assert.Null(outfit.Parent);
        // The usual landing place, 0.1 under the feet, shows that the hung dress did not catch the
        // outfit or shift it.
        Assert.Equal(woman.Bottom - 0.1f, outfit.Bottom, 0.005);
    }

    [Fact]
    public void AMaskIsNotWornAndTheToddlerWearsNothing()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        // Asking the figure directly tests its answer alone, with no placing or falling involved.
        Assert.False(woman.OnHandleInteractee(Wardrobe.Loose<MaskWear>(room, "Mask")));
        Assert.False(woman.OnHandleInteractee(Wardrobe.Loose<BandAid>(room, "BandAid")));
        var toddler = Wardrobe.Figure(room, "Toddler");
        // The toddler has no wearables data at all, so code that dresses figures must allow for
        // null here and not just for empty slots.
        Assert.Null(toddler.wearablesData);
        Assert.False(toddler.OnHandleInteractee(Wardrobe.Loose<HeadWear>(room, "Cap")));
    }

    [Fact]
    public void ThePregnantFigureRefusesTheOutfitAndTakesTheDress()
    {
        using var room = Wardrobe.Open(_store);
        var mum = Wardrobe.Figure(room, "PregnantWoman");
        var outfit = Wardrobe.Loose<BodyWear>(room, "Outfit");
        var dress = Wardrobe.Loose<BodyWear>(room, "Dress");
        // The two garments go to the same slot of the same figure, so the different answers come
        // from the garments and not from the slot being taken.
        Assert.False(mum.OnHandleInteractee(outfit));
        Assert.True(mum.OnHandleInteractee(dress));
        Assert.Same(dress, mum.wearablesData!.bodyWearHandler.Worn);
        // Checks the picture and not just the slot: the dress's lower part has to reach the
        // renderer at Body/Skirt/Lower.
        Assert.Same(dress.lower, Wardrobe.Find(mum, "Body/Skirt/Lower")!.Sprite);
    }

    [Fact]
    public void ASecondSetUpOfTheSlotsCopiesNothingAgain()
    {
        using var room = Wardrobe.Open(_store);
        var oldMan = Wardrobe.Figure(room, "OldMan");
        int caps = Wardrobe.CountLive<HeadWear>(room, h => h.Name == "Cap");
        Assert.Single(oldMan.GetComponentsInChildren<HeadWear>(includeInactive: true));
        // Clearing the flag makes the next Init set the slots up again although the old man is
        // already dressed. A set-up that copied its items without looking would give him a second
        // cap and a second garment.
        oldMan.wearablesData!.initialized = false;
        oldMan.Init();
        room.Step(2);
        // The count covers the loose cap as well as the worn one, so an extra copy shows up
        // wherever it ends under the room's root.
        Assert.Equal(caps, Wardrobe.CountLive<HeadWear>(room, h => h.Name == "Cap"));
        Assert.Single(oldMan.GetComponentsInChildren<BodyWear>(includeInactive: true));
    }
}

/// <summary>Saving and restoring what a figure wears.</summary>
public sealed class WearRoundTripTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void AnUndressedGrownUpWritesEveryEmptySlotAndThePlainGarment()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        // The plain garment's GUID is read from its template, so the expected text follows the
        // template if that changes.
        var plain = WearLoad.Template<BodyWear>(BodyWearHandler.NoClothesPath)!;

        // Compared as text, so the order of the slots counts too. An empty slot is written as
        // \"none\" and not left out, while the body slot names the plain garment even on an
        // undressed figure.
        Assert.Equal(
            "{\"headWear\":{\"guid\":\"none\"},\"eyeWear\":{\"guid\":\"none\"},\"footWear\":{\"guid\":\"none\"},\"neckWear\":{\"guid\":\"none\"},"
            + "\"purseWear\":{\"guid\":\"none\"},\"bodyWear\":{\"guid\":\"" + plain.templateGuid + "\"}}",
            woman.ToJSON(null)!["wearables"].ToString());
    }

    // How the saved figure comes back: a room's record places it first, a drawer page holds it in the strip.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChangedHatAndACustomisedGarmentComeBackOnceEachAndARepeatMakesNothing(bool inDrawer)
    {
        using var room = Wardrobe.Open(_store, throughLoader: true);
        // The component must be in place before the static instance is used below, first for
        // saving the garment and later for rebuilding it from its GUID.
        new GameObject("Assets").AddComponent<CustomAssetManager>();
        var oldMan = Wardrobe.Figure(room, "OldMan");
        var sunHat = Wardrobe.Loose<HeadWear>(room, "SunHat");
        var outfit = Wardrobe.Loose<BodyWear>(room, "Outfit");
        outfit.GetNewCustomizableGuid();
        // Taking the shirt off marks the garment: if the restored one has no shirt, it was built
        // from the saved file and not merely copied from the template.
        outfit.UpdateSprite("Shirt", "none");
        // The figure's record holds the GUID alone, so the garment's file has to be written before
        // the record is read back.
        Assert.True(CustomAssetManager.instance!.SaveCustomizable(outfit));
        Assert.True(oldMan.OnHandleInteractee(sunHat));
        Assert.True(oldMan.OnHandleInteractee(outfit));
        room.Step(20);
        var saved = oldMan.ToJSON(null)!;
        // The customised garment is saved under its file's GUID and the unchanged hat under its
        // template's. Restoring has to handle both kinds.
        Assert.StartsWith("BodyWear/", saved["wearables"]["bodyWear"]["guid"].Value);
        Assert.Equal(sunHat.templateGuid, saved["wearables"]["headWear"]["guid"].Value);

        // A fresh copy of the old man: its template's cap and plain garment are put on at set-up.
        oldMan.UnloadObject();
        room.Step(2);
        var copy = new CharacterDatabase().GetCharacterByGuid<CharacterBehaviour>(saved["guid"].Value)!;
        copy.SetISystem(room.Root);
        room.Step(2);
        // A figure in the drawer is known by its switched-off touch collider. Dressing it from the
        // record has to work in that state too.
        if (inDrawer) copy.EnableTouchCollider(false);
        // The copy starts with its template's cap, so the saved sun hat has to replace something
        // and does not just fill an empty slot.
        Assert.Equal("Cap", copy.wearablesData!.headWearHandler.Worn!.Name);
        copy.FromJSON(saved);
        room.Step(20);

        var wear = copy.wearablesData;
        Assert.Equal(sunHat.templateGuid, wear.headWearHandler.Worn!.TemplateGuid);
        Assert.Same(wear.headWearHandler.headWear!.Transform, wear.headWearHandler.Worn.Transform.Parent);
        var garment = wear.bodyWearHandler.WornGarment!;
        Assert.Equal(saved["wearables"]["bodyWear"]["guid"].Value, garment.customizedGuid);
        Assert.Null(garment.shirt);
        Assert.Null(wear.bodyWearHandler.shirt!.Sprite);
        // One of each on the copy, and neither the template's cap nor its plain garment is left lying about.
        Assert.Single(copy.GetComponentsInChildren<HeadWear>(includeInactive: true));
        Assert.Single(copy.GetComponentsInChildren<BodyWear>(includeInactive: true));
        Assert.Equal(0, Wardrobe.CountLive<BodyWear>(room, g => BodyWearHandler.IsPlain(g) && g.Parent == null));
        // Counted after the first restore, so reading the same record again must leave the total
        // as it is. The garment is also compared by reference, because destroying it and building
        // an equal one would keep the count.
        int things = Wardrobe.CountLive<IOSimple>(room, _ => true);

        copy.FromJSON(saved);
        room.Step(5);
        Assert.Equal(things, Wardrobe.CountLive<IOSimple>(room, _ => true));
        Assert.Same(garment, wear.bodyWearHandler.WornGarment);
        Assert.Equal(saved["wearables"].ToString(), copy.ToJSON(null)!["wearables"].ToString());
    }

    [Fact]
    public void TheFigureSavedWithItsDressingIsDressedAgainInTheNextVisit()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        Assert.True(Wardrobe.DropOn(room, Wardrobe.Loose<IOSimple>(room, "StarGlasses"), woman));
        Assert.True(Wardrobe.DropOn(room, Wardrobe.Loose<IOSimple>(room, "Boots"), woman));
        Assert.True(Wardrobe.DropOn(room, Wardrobe.Loose<IOSimple>(room, "Cape"), woman));

        // Unloading writes the room and opening reads it from the same folder. Figures found
        // before this belong to the closed room, so the woman is looked up afresh below.
        room.Unload();
        room.Open();
        room.Step(10);

        var back = Wardrobe.Figure(room, "Woman").wearablesData!;
        Assert.Equal("StarGlasses", back.eyeWearHandler.Worn!.Name);
        Assert.Equal("Boots", back.footWearHandler.Worn!.Name);
        Assert.Equal("Cape", back.bodyWearHandler.Worn!.Name);
        // The room saved the loose ones; the worn ones only with the figure.
        Assert.DoesNotContain(room.Root.GetComponentsInChildren<IObject>(includeInactive: false), o => o.Name is "StarGlasses" or "Boots" or "Cape" && o.Parent == null);
        Assert.Empty(room.Log.Problems);
    }

    /// <summary>
    /// The rows go wrong at different depths: a string or a list in place of the slots, slots whose
    /// GUIDs lead to nothing usable, and slots or GUIDs of the wrong type.
    /// </summary>
    public static TheoryData<string> BadWearables => new()
    {
        "\"wearables\":\"a scarf\"",
        "\"wearables\":[1,2]",
        "\"wearables\":{\"headWear\":{\"guid\":\"0123456789abcdef0123456789abcdef\"},\"bodyWear\":{\"guid\":\"BodyWear/../../etc/passwd\"}}",
        "\"wearables\":{\"headWear\":7,\"eyeWear\":{\"guid\":5},\"bodyWear\":\"x\"}",
    };

    [Theory]
    [MemberData(nameof(BadWearables))]
    public void ABadWearablesEntryIsLoggedAndTheFigureKeepsItsPlaceAndItsGarment(string entry)
    {
        using var room = Wardrobe.Open(_store);
        var oldMan = Wardrobe.Figure(room, "OldMan");
        var garment = oldMan.wearablesData!.bodyWearHandler.WornGarment;
        // The row is pasted in as one more member. The first gives {\"parts\":{},\"wearables\":\"a
        // scarf\"}, which is valid JSON, so it is the reading of the wearables that is tested and
        // not the parser.
        var node = JSON.Parse("{\"parts\":{}," + entry + "}");

        oldMan.FromJSON(node);
        room.Step(5);

        Assert.True(oldMan.IsAlive);
        // The same object must still be worn: a bad entry may not undress the figure, nor swap the
        // garment for an equal copy.
        Assert.Same(garment, oldMan.wearablesData.bodyWearHandler.WornGarment);
        Assert.NotNull(oldMan.ToJSON(null)!["wearables"]["bodyWear"]["guid"].Value);
        // Entries below Error are allowed, since the bad record may be reported, but it must not
        // count as a failure of the game.
        Assert.DoesNotContain(room.Log.Entries, e => e.Level >= PebbleTown.Platform.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void AWornCustomisedPurseIsSavedByItsOwnGuid()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var purse = MakeItem<PurseWear>(room, "Purse");
        // MakeItem has already given the purse a template GUID, so the check below shows that the
        // customised one wins when both are set.
        purse.customizedGuid = "ObjectCreator/Purse/Purse_1";

        Assert.True(woman.OnHandleInteractee(purse));
        Assert.Equal("ObjectCreator/Purse/Purse_1", woman.wearablesData!.purseHandler.ToJSON()["guid"].Value);
        // The purse is taken away without a word to the slot, which must notice by itself and
        // write \"none\".
        purse.SetParent(null, null);
        Assert.Equal("none", woman.wearablesData.purseHandler.ToJSON()["guid"].Value);
    }

    [Fact]
    public void ACustomisedGarmentChosenBeforeSetUpAndThenReplacedIsNotLeftLyingAbout()
    {
        using var room = Wardrobe.Open(_store, throughLoader: true);
        new GameObject("Assets").AddComponent<CustomAssetManager>();
        var outfit = Wardrobe.Loose<BodyWear>(room, "Outfit");
        outfit.GetNewCustomizableGuid();
        Assert.True(CustomAssetManager.instance!.SaveCustomizable(outfit));
        // This handler was never given a figure through Init, so FromJSON can do no more than keep
        // its choice in `current`.
        var slot = new BodyWearHandler();

        slot.FromJSON<BodyWear>(new JSONObject { ["guid"] = outfit.customizedGuid });
        var built = Assert.IsType<BodyWear>(slot.current);
        // A customised GUID makes the handler build a garment of its own from the file, even
        // though the outfit with that GUID is still in the room.
        Assert.NotSame(outfit, built);
        Assert.Equal(outfit.customizedGuid, built.customizedGuid);
        // A template GUID needs no new object: `current` becomes the template itself. The garment
        // built for the first choice then belongs to nobody and has to be destroyed, while a
        // template must not be.
        slot.FromJSON<BodyWear>(new JSONObject { ["guid"] = Wardrobe.Loose<BodyWear>(room, "Cape").templateGuid });
        room.Step(1);

        Assert.False(built.IsAlive);
        Assert.Equal("Cape", slot.current!.Name);
        Assert.True(WearLoad.IsTemplate(slot.current));
    }

    /// <summary>
    /// Builds an item the apartment does not have. The collider, the renderer and the GUID are in
    /// place before SetISystem brings it into the room.
    /// </summary>
    internal static T MakeItem<T>(ShippedRoom room, string name) where T : IOSimple, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        var box = go.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
        box.Size = new Vector2(0.5f, 0.5f);
        go.AddComponent<SpriteRenderer>();
        var item = go.AddComponent<T>();
        // Items made here share one template GUID, so two of them must be told apart by name or by
        // reference, as the two swim rings are.
        item.templateGuid = "0f0f0f0f0f0f0f0f0f0f0f0f0f0f0f0f";
        item.SetISystem(room.Root);
        return item;
    }
}

/// <summary>A garment folded, held, hung and rebuilt from its file.</summary>
public sealed class GarmentTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void PickedUpItShowsTheDressedPreviewWithItsShapeAndLetGoItFoldsAgain()
    {
        using var room = Wardrobe.Open(_store);
        var outfit = Wardrobe.Loose<BodyWear>(room, "Outfit");
        // Taken before the garment is picked up, as the measure for the touch collider while the
        // preview is shown.
        var shape = outfit.mannequinCollider!;

        outfit.OnSelected();
        room.Step(2);
        Assert.NotNull(outfit.mannequin);
        // The folded picture is cleared while the preview stands in its place; otherwise both
        // would be drawn.
        Assert.Null(outfit.Renderer!.Sprite);
        Assert.Same(outfit.shirt, outfit.mannequin!.shirt!.Sprite);
        // The garment holds one sprite for both upper legs, on the right, and the preview has to
        // use it on the left too.
        Assert.Same(outfit.rightUpperLeg, outfit.mannequin.leftUpperLeg!.Sprite);
        var touch = (PebbleTown.Platform.Physics.BoxCollider2D)outfit.TouchCollider;
        Assert.Equal(shape.Size, touch.Size);
        Assert.Equal(shape.Offset, touch.Offset);
        // Moves the held garment to see that the preview is carried along with it.
        outfit.Position += new Vector3(0.5f, 0.3f, 0);
        room.Step(2);
        Assert.Equal(outfit.Transform.Position, outfit.mannequin.Transform.Position);

        outfit.OnReleased();
        room.Step(2);
        // Either form of gone will do: the reference may be cleared, or still be there and point
        // to a destroyed object.
        Assert.True(outfit.mannequin == null || !outfit.mannequin.IsAlive);
        Assert.Same(outfit.folded, outfit.Renderer.Sprite);
        Assert.Equal(outfit.MainCollider.Size, touch.Size);
    }

    [Fact]
    public void AGarmentWithAnotherOnItShowsNoPreviewAndIsRefusedByAFigure()
    {
        using var room = Wardrobe.Open(_store);
        var outfit = Wardrobe.Loose<BodyWear>(room, "Outfit");
        var cape = Wardrobe.Loose<BodyWear>(room, "Cape");
        cape.Position = outfit.Transform.Position + new Vector3(0, 0.5f, 0);
        // The cape is held half a unit above the outfit and stacks on it. From then on the outfit
        // carries something, which is why the figure refuses it and picking it up shows no
        // preview.
        Assert.True(outfit.OnHandleInteractee(cape));
        room.Step(10);

        Assert.False(Wardrobe.Figure(room, "Woman").OnHandleInteractee(outfit));
        outfit.OnSelected();
        Assert.Null(outfit.mannequin);
    }

    [Fact]
    public void AHungGarmentRefusesAnotherAndKeepsItsPreview()
    {
        using var room = Wardrobe.Open(_store);
        var dress = Wardrobe.Loose<BodyWear>(room, "Dress");
        dress.SetMannequin();
        // Letting go normally folds a garment and removes its preview. Hanging it after the
        // preview is made must stop that, and must also stop it from taking the cape.
        dress.HangBodyWear();
        var cape = Wardrobe.Loose<BodyWear>(room, "Cape");
        cape.Position = dress.Transform.Position + new Vector3(0, 0.5f, 0);
        Assert.False(dress.OnHandleInteractee(cape));
        dress.OnReleased();
        Assert.NotNull(dress.mannequin);
    }

    [Fact]
    public void AGarmentFileWithoutAShirtEmptiesTheShirtOfTheFigureWearingIt()
    {
        using var room = Wardrobe.Open(_store);
        var outfit = Wardrobe.Loose<BodyWear>(room, "Outfit");
        var woman = Wardrobe.Figure(room, "Woman");
        var capeSprite = Wardrobe.Loose<BodyWear>(room, "Cape").backCape!;
        // Three kinds of entry meet here: \"none\" empties a part, a sprite's name sets it, and a
        // GUID with no sprite behind it leaves the part empty. RULeg is not mentioned, so that
        // part keeps the sprite it had.
        var node = JSON.Parse("{\"Shirt\":\"none\",\"Cape\":\"" + capeSprite.Name + "\",\"RLLeg\":\"0123456789abcdef0123456789abcdef\"}");

        outfit.SetCustomizableData("BodyWear/3f2504e0-4f89-41d3-9a0c-0305e82c3301", node);

        Assert.Null(outfit.shirt);
        Assert.Null(outfit.rightLowerLeg);
        Assert.NotNull(outfit.rightUpperLeg);
        Assert.Equal("none", outfit.CustomizedData["Shirt"].Value);
        // The part is empty, yet the GUID from the file is kept as it was read, so saving the
        // garment again does not lose it.
        Assert.Equal("0123456789abcdef0123456789abcdef", outfit.CustomizedData["RLLeg"].Value);
        Assert.False(outfit.CustomizedData.HasKey("RULeg"));
        Assert.True(woman.OnHandleInteractee(outfit));
        Assert.Null(woman.wearablesData!.bodyWearHandler.shirt!.Sprite);
        // The figure's left leg is filled from the garment's right one, which the file left alone,
        // so emptying the shirt did not empty the rest.
        Assert.NotNull(woman.wearablesData.bodyWearHandler.leftUpperLeg!.Sprite);
    }

    [Fact]
    public void ACustomisedGarmentKeepsItsFileNameUntilItIsGivenANewOne()
    {
        using var room = Wardrobe.Open(_store);
        var outfit = Wardrobe.Loose<BodyWear>(room, "Outfit");
        // Asking for the data is enough to give the garment a file name. Asking again must return
        // the same one, or repeated saves would scatter over several files.
        var first = outfit.GetCustomizableData().CustomizedGuid;
        Assert.Equal(first, outfit.GetCustomizableData().CustomizedGuid);
        Assert.StartsWith("BodyWear/", first);
        Assert.True(CustomizedGuid.IsValid(first));
        outfit.GetNewCustomizableGuid();
        Assert.NotEqual(first, outfit.GetCustomizableData().CustomizedGuid);
        // The customisation was made with the GUID the garment had then.
        Assert.Equal(first, outfit.GetCustomizableData().State["PrefferedGuid"].Value);
    }
}

/// <summary>Hats, glasses and the created hat as items.</summary>
public sealed class WornItemTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Theory]
    [InlineData("Cap")]
    [InlineData("SunHat")]
    public void AHatTakenOffGoesBackToOrderZeroAndLetGoOnTheHeadItStays(string name)
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var hat = Wardrobe.Loose<HeadWear>(room, name);
        Assert.True(Wardrobe.DropOn(room, hat, woman));
        Assert.Equal(woman.wearablesData!.headWearHandler.headWear!.SortingOrder, hat.SortingOrderNow);
        // The two rows cover both ways of sorting a hat: with a sorting group and without.
        Assert.Equal(name == "SunHat", hat.sortingGroup != null);

        var at = hat.Transform.Position;
        // Letting go of a hat that already sits on the head is not a drop: it must not fall or
        // change its parent.
        hat.OnReleased();
        Assert.Equal(at, hat.Transform.Position);
        Assert.Same(woman, hat.Parent);

        // In the drawer the figure keeps it.
        woman.EnableTouchCollider(false);
        // With the figure's touch collider off, the press finds nothing to grab and the hat stays
        // where it is.
        Assert.Null(hat.OnPointerDown(new Vector2(at.X, at.Y), 0));
        Assert.Same(woman, hat.Parent);
        woman.EnableTouchCollider(true);

        // Picking the hat up is what takes it off. The slot is not told by the test, yet it must
        // be empty at once and save \"none\".
        hat.OnSelected();
        Assert.Null(hat.Parent);
        Assert.Equal(0, hat.SortingOrderNow);
        Assert.Null(woman.wearablesData.headWearHandler.Worn);
        Assert.Equal("none", woman.wearablesData.headWearHandler.ToJSON()["guid"].Value);
    }

    [Fact]
    public void AWigHidesItsOwnHairOnAFigureOrAHangerAndShowsItLoose()
    {
        using var room = Wardrobe.Open(_store);
        var wig = WearRoundTripTests.MakeItem<IOWig>(room, "Wig");
        var front = new GameObject("Front");
        front.Transform.SetParent(wig.Transform, worldPositionStays: false);
        wig.frontHair = front.AddComponent<SpriteRenderer>();
        var back = new GameObject("Back");
        back.Transform.SetParent(wig.Transform, worldPositionStays: false);
        wig.backHair = back.AddComponent<SpriteRenderer>();
        var hanger = new GameObject("WigHanger");
        hanger.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        hanger.AddComponent<PebbleTown.Platform.Physics.BoxCollider2D>();
        var stand = hanger.AddComponent<Taker>();
        stand.kind = ID.WIGHANGER;
        stand.SetISystem(room.Root);

        // SetParent is called directly, past the figure's own slot, so the hair must follow from
        // the parent alone: hidden on a figure, shown with no parent, hidden on a stand of the wig
        // hanger's kind.
        wig.SetParent(Wardrobe.Figure(room, "Woman"), null);
        Assert.False(front.ActiveSelf);
        wig.SetParent(null, null);
        Assert.True(front.ActiveSelf && back.ActiveSelf);
        wig.SetParent(stand, null);
        Assert.False(back.ActiveSelf);
        // A grown-up with hair takes the wig and hides its own hair again.
        wig.SetParent(null, null);
        // This time the wig goes through the figure's own handling, which has to end with the same
        // hidden hair.
        Assert.True(Wardrobe.Figure(room, "Woman").OnHandleInteractee(wig));
        Assert.False(front.ActiveSelf);
    }

    [Fact]
    public void AnimatedGlassesShowOrder22OnEveryLayerWhileWornAndRestWhenGrabbed()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var glasses = Wardrobe.Loose<EyeWearAdvance>(room, "StarGlasses");
        Assert.True(Wardrobe.DropOn(room, glasses, woman));

        Assert.Equal(3, glasses.spriteRenderers.Count);
        // The glasses are drawn in three layers, and the order has to reach them all, or part of
        // the glasses would be sorted apart from the rest.
        Assert.All(glasses.spriteRenderers, r => Assert.Equal(EyeWearAdvance.animatingSortingOrder, r.SortingOrder));
        Assert.Equal("anim1", glasses.animator!.GetCurrentStateName());

        glasses.OnPointerDown(new Vector2(glasses.Transform.Position.X, glasses.Transform.Position.Y), 0);
        // Pressing is enough to change the animation: the state goes from anim1, played while
        // worn, to anim0 before any drag or release.
        Assert.Equal("anim0", glasses.animator.GetCurrentStateName());
    }
}

/// <summary>A hat made in the object creator, rebuilt from its file.</summary>
public sealed class CreatedHatTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Each call makes a new copy of the creator's hat template under the room's root, so a test
    /// can change its hat without touching the template.
    /// </summary>
    private static CreatorHeadWear Build(ShippedRoom room)
    {
        var template = WearLoad.Template<CreatorHeadWear>("prefabs/creator_hat.json")!;
        var hat = Obj.Instantiate(template, room.Root.Transform);
        hat.SetISystem(room.Root);
        return hat;
    }

    /// <summary>
    /// The file is parsed anew at each call, so a test may overwrite entries of the node it gets.
    /// </summary>
    private static JSONNode ShippedFile() => JSON.Parse(StorageManager.ReadNow("ObjectCreator/Hat/Hat_1.json")!);

    [Theory]
    [InlineData("false")]
    [InlineData("FALSE")]
    [InlineData("")]
    public void ABorderOfFalseOrNothingKeepsNone(string border)
    {
        using var room = Wardrobe.Open(_store);
        var hat = Build(room);
        var node = ShippedFile();
        node["border"] = border;
        hat.SetCustomizableData("ObjectCreator/Hat/Hat_2", node);
        // The border field may hold a word instead of a sprite's GUID. \"false\" in either case
        // and an empty entry all have to become \"none\", the same word that is written on saving.
        Assert.Equal("none", hat._borderGuid);
        Assert.Null(hat.borderRenderer!.Sprite);
    }

    [Fact]
    public void TheShippedHatIsBuiltWithItsLayersStickersAndColour()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Build(room);
        var node = ShippedFile();
        hat.SetCustomizableData("ObjectCreator/Hat/Hat_1", node);

        Assert.Equal("ObjectCreator/Hat/Hat_1", hat.customizedGuid);
        Assert.NotNull(hat.renderers[0]!.Sprite);
        // The mask takes the shape's own sprite, and the stickers are drawn only inside the mask,
        // so a sticker near the edge is cut off at the hat's outline.
        Assert.Same(hat.renderers[0]!.Sprite, hat.mask!.Sprite);
        Assert.NotNull(hat.renderers[3]!.Sprite);
        Assert.Equal(new Vector3(0, 0.34f, -0.002f), hat.renderers[3]!.Transform.LocalPosition);
        Assert.Equal(node["border"].Value, hat._borderGuid);
        Assert.Equal("7FC8F8FF", hat.renderers[0]!.Color.ToHex());
        Assert.Equal(2, hat._draggableStickers.Count);
        Assert.All(hat._draggableStickers, s =>
        {
            Assert.Equal(MaskInteraction.VisibleInsideMask, s.GetComponent<SpriteRenderer>()!.MaskInteraction);
            Assert.NotNull(s.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1f), s.Transform.LocalScale);
            // The stickers are parts of the hat, not things of the room, so no system may be bound
            // to them.
            Assert.Null(s.BoundSystem);
        });
        Assert.Equal(new Vector2(0.84f, 0.64f), hat.MainCollider.Size);
    }

    [Fact]
    public void TheShippedHatSavedAgainWritesTheSpritesItWasBuiltFrom()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Build(room);
        var node = ShippedFile();
        hat.SetCustomizableData("ObjectCreator/Hat/Hat_1", node);

        var state = hat.GetCustomizableData().State;
        for (int i = 0; i < hat.renderers.Count; i++)
        {
            var read = node["sprite" + i];
            // A layer the file does not set must be written as \"none\" and not left out, so the
            // saved state has an entry for every renderer.
            Assert.Equal(read.HasValue ? read.Value : "none", state["sprite" + i].Value);
        }
        Assert.Equal(node["border"].Value, state["border"].Value);
        Assert.Equal(2, Assert.IsType<JSONArray>(state["stickerNode"]).Count);
    }

    [Fact]
    public void AnUnknownStickerIsSkippedAndTheOthersAreKept()
    {
        using var room = Wardrobe.Open(_store);
        var hat = Build(room);
        var node = ShippedFile();
        var stickers = node["stickerNode"];
        // Cloned before its GUID is changed, so the file's first sticker stays intact and can be
        // added again below.
        var unknown = stickers[0].Clone();
        unknown["guid"] = "0123456789abcdef0123456789abcdef";
        // The unknown sticker goes first on purpose: three go in, and the two after it must still
        // be built. The log must name it by its place in the list, which is 0.
        var list = new JSONArray { unknown, stickers[0].Clone(), stickers[1].Clone() };
        node["stickerNode"] = list;

        hat.SetCustomizableData("ObjectCreator/Hat/Hat_1", node);

        Assert.Equal(2, hat._draggableStickers.Count);
        Assert.Contains(room.Log.Problems, e => e.Message.Contains("sticker 0", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not a colour")]
    [InlineData("GG0000FF")]
    [InlineData("12345")]
    public void ABadColourLeavesTheShapeWhite(string colour)
    {
        using var room = Wardrobe.Open(_store);
        var hat = Build(room);
        // Red is set beforehand so that white at the end proves the colour was written. The rows
        // fail differently: plain words, eight characters with G among them, and five digits.
        hat.renderers[0]!.Color = Color.Red;
        var node = ShippedFile();
        node["color"] = colour;
        hat.SetCustomizableData("ObjectCreator/Hat/Hat_1", node);
        Assert.Equal(Color.White, hat.renderers[0]!.Color);
    }

    // Hat and purse keep their file's state in one shared kind of object: each copy has its own.
    [Theory]
    [InlineData("Hat")]
    [InlineData("Purse")]
    public void AFirstSaveNamesTheFileInItsKindsFolderAndACopyKeepsItsOwnStickers(string kind)
    {
        using var room = Wardrobe.Open(_store);
        var purse = Wardrobe.Loose<PurseWear>(room, "Purse");
        // Hats come from the creator's template, while purses are copied from the loose purse in
        // the room. Both calls are made before either copy is loaded.
        ICustomizable Make() => kind == "Hat" ? Build(room) : Obj.Instantiate(purse, room.Root.Transform);
        var made = Make();
        var other = Make();
        made.SetCustomizableData("", ShippedFile());

        var (_, path, state) = made.GetCustomizableData();
        Assert.StartsWith("ObjectCreator/" + kind + "/", path);
        // Asking a second time must give the same path, so that later saves go to the file named
        // by the first.
        Assert.Equal(path, made.GetCustomizableData().CustomizedGuid);
        Assert.Equal(2, state["stickerNode"].Count);
        // Only one copy was given the file. Stickers showing up on the other would mean that the
        // two share one list.
        Assert.Equal(0, other.GetCustomizableData().State["stickerNode"].Count);
    }

    [Fact]
    public void TheShippedHatIsBuiltByItsGuidAndWornLikeAnyHat()
    {
        using var room = Wardrobe.Open(_store, throughLoader: true);
        new GameObject("Assets").AddComponent<CustomAssetManager>();
        var hat = CustomAssetManager.instance!.LoadCustomAsset<CreatorHeadWear>("ObjectCreator/Hat/Hat_1", loadMannequin: false)!;
        Assert.NotNull(hat);
        // Loading by GUID builds the hat but the test still has to bind it to the room before the
        // figure is asked to take it.
        hat.SetISystem(room.Root);
        var woman = Wardrobe.Figure(room, "Woman");
        Assert.True(woman.OnHandleInteractee(hat));
        // The figure's record must name the hat's own file. The template's GUID would bring back a
        // bare hat without its stickers and colour.
        Assert.Equal("ObjectCreator/Hat/Hat_1", woman.ToJSON(null)!["wearables"]["headWear"]["guid"].Value);
    }
}

/// <summary>The pet's holder, on the dog of the drawer's pet tab, and the waist slot on a stand-in until the swim ring lands.</summary>
public sealed class WearStandInTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void ThePetsHolderSavesHatGlassesAndScarfInThatOrderAndWearsTheScarfAgain()
    {
        using var room = Wardrobe.Open(_store);
        var pet = PetTests.Pet(room, PetTests.Dog);
        var wear = pet.wearablesData!;
        var scarf = WearRoundTripTests.MakeItem<NeckWear>(room, "Scarf");
        // Set before the scarf is applied, because the scaling to a quarter of its size is checked
        // after the steps that follow.
        scarf.resizeOnHandle = true;

        Assert.True(wear.neckWearHandler.Apply(scarf));
        room.Step(40);
        Assert.Equal(new Vector3(0.25f, 0.25f, 1f), scarf.Transform.LocalScale);
        var saved = wear.ToJSON();
        // A pet's record has three slots and calls the neck slot \"scarf\", where a grown-up's has
        // six and calls it \"neckWear\", so the two records cannot be read in place of each other.
        Assert.Equal(["headWear", "eyeWear", "scarf"], saved.Keys);
        Assert.Equal(scarf.templateGuid, saved["scarf"]["guid"].Value);

        // The same scarf again changes nothing.
        wear.FromJSON(saved, pet);
        Assert.Same(scarf, wear.neckWearHandler.Worn);
        Assert.True(wear.initialized);
    }

    [Fact]
    public void APetGivenToTheGrownUpsHolderIsRefused()
    {
        using var room = Wardrobe.Open(_store);
        var pet = PetTests.Pet(room, PetTests.Cat);
        var holder = new WearablesData();
        // The cast to a grown-up must fail before the flag is set; otherwise the holder would
        // count as ready with no handlers behind it.
        Assert.Throws<InvalidCastException>(() => holder.UpdateHandlers(pet));
        Assert.False(holder.initialized);
    }

    [Fact]
    public void ASwimRingSitsAtTheWaistAndComesOffAgain()
    {
        using var room = Wardrobe.Open(_store);
        var woman = Wardrobe.Figure(room, "Woman");
        var waist = woman.Transform.Find("Body")!;
        // The slot is tried on its own, apart from the woman's wearables data, with her Body node
        // serving as the waist.
        var handler = new WaistWearHandler { waistTransform = waist };
        handler.Init(woman);
        var ring = WearRoundTripTests.MakeItem<IOFloatingTube>(room, "Ring");
        var second = WearRoundTripTests.MakeItem<IOFloatingTube>(room, "Ring2");

        Assert.True(handler.Apply(ring));
        room.Step(20);
        Assert.Same(waist, ring.Transform.Parent);
        Assert.True(ring.onCharacter);
        // The second ring pushes out the first without an explicit removal, since the slot holds
        // one at a time.
        Assert.True(handler.Apply(second));
        Assert.Null(ring.Parent);
        // Reports a ring taken away from outside. The slot must empty itself and also clear the
        // ring's onCharacter flag, or the ring would go on counting as worn.
        handler.OnRemoveExternally(second);
        Assert.Null(handler.Worn);
        Assert.False(second.onCharacter);
    }
}
