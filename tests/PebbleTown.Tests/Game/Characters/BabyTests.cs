/*
 * Drives newborn characters through shipped Apartment rooms built on a temporary store folder, and
 * checks their states, parents, scale and JSON. A test opens a room, gets a baby from the drawer
 * through the Baby helper, calls an interaction directly, then steps the room so that the effects
 * can settle before it asserts. Tests about a later visit unload the first room and open a second
 * on the same folder, so only what reached the store can carry over. The second class works the
 * same way on the body picture and the garment slot.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>The newborns out of the drawer: where they lie, what they keep, and what a visit later gives back.</summary>
public sealed class BabyTests : IDisposable
{
    /// <summary>
    /// Template GUID by which the drawer places this baby and Baby finds it again; the dressing
    /// tests below place the same one.
    /// </summary>
    public const string Buttercup = "bf76864230334ac4a37f944ae8215aa6";
    public const string Bluebell = "76659ea031dc450596e8b386852cdab7";
    private const string Apartment = "premade_rooms/Apartment";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so rooms opened within one test
    /// share this folder while separate tests do not.
    /// </summary>
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Each call builds a new room with the same seed and store, so a second call in a test acts as
    /// the next visit to the same place.
    /// </summary>
    private ShippedRoom Open() => new ShippedRoom("Apartment", seed: 13, store: _store.Path, waitFrames: 40).WithFolk();

    /// <summary>
    /// Returns the baby with this template if the room already has one, in which case the position
    /// is ignored. Otherwise it places one from the drawer and steps two frames before handing it
    /// over. In a reopened room the result can therefore be the baby that was restored.
    /// </summary>
    private static BabyCharacter Baby(ShippedRoom room, string guid, Vector3? at = null)
    {
        var existing = room.Root.gameplay.paletteObjects.OfType<BabyCharacter>().FirstOrDefault(b => b.templateGuid == guid);
        if (existing != null) return existing;
        var baby = (BabyCharacter)FromDrawer.Place(room, guid, at ?? new Vector3(0.5f, -11.3f, 0));
        room.Step(2);
        return baby;
    }

    [Theory]
    [InlineData(Buttercup)]
    [InlineData(Bluebell)]
    public void EachBabyComesOutOfTheNewbornTabStandingWithOnlyItsTwoStates(string guid)
    {
        using var room = Open();
        // The enum's numeric value doubles as the tab number, so renumbering CharacterType would
        // change which tab is read here.
        Assert.Contains(guid, room.Root.gameplay.Palette!.database.GetTab((int)CharacterType.NewBorn).characters);

        var baby = Baby(room, guid);

        Assert.Equal(ID.BABY_CHARACTER, baby.id);
        Assert.Equal(CharacterType.NewBorn, baby.CharacterType);
        // The sequence is compared in order, so a third state, or Sleep listed before Stand, fails
        // as well.
        Assert.Equal(["Stand", "Sleep"], baby.stateManager!.IStates.Select(s => s.StateName));
        Assert.Equal(NewBornState.STAND, baby.CurrentState!.StateName);
        Assert.Single(baby.parts.OfType<BabyMouth>());
        Assert.True(baby.Animator!.HasController);
        Assert.Equal(12, BabyCharacter.ReleaseKinds.Length);
        Assert.Empty(room.Log.Problems);
    }

    /// <summary>
    /// Covers the full trip: lay down, record, unload, reopen, and find the same crib and state
    /// again without touching the baby.
    /// </summary>
    [Fact]
    public void ABabyLaidInTheCribSleepsThereAndIsBackInItAfterTheRoomIsOpenedAgain()
    {
        using (var room = Open())
        {
            var crib = room.One<IEBed>("Crib");
            var baby = Baby(room, Buttercup);

            // The interaction only reports that the crib accepted; the state, parent and scale are
            // checked after the steps that follow.
            Assert.True(baby.SimulateInteractionWith(crib));
            room.Step(20);

            Assert.Equal(NewBornState.SLEEP, baby.CurrentState!.StateName);
            Assert.Same(crib, baby.CurrentBed);
            Assert.Same(crib, baby.Parent);
            // In the crib the baby takes the bed's verticalScale on both X and Y, while Z stays 1.
            Assert.Equal(new Vector3(crib.verticalScale, crib.verticalScale, 1f), baby.Transform.LocalScale);
            // The record names the bed by its text name and holds no reference to it, so it can be
            // applied to another room's crib.
            var state = baby.GetSceneStateData(PebbleTown.Characters.ISystemTab.GetSystemTab(Apartment))["CharacterState"];
            Assert.Equal("""{"name":"Sleep","bed":"Crib","orientation":"sleep-right"}""", state.ToString());
            room.Unload();
        }

        using (var again = Open())
        {
            // Single fails on no baby and on two, so this also catches a restored baby that has
            // been duplicated.
            var baby = again.Root.gameplay.paletteObjects.OfType<BabyCharacter>().Single();
            again.Step(5);
            // Returning to bed takes time: after 5 steps the parent is not a bed yet, and after 25
            // in all it must be the crib. Code that runs right after loading cannot count on the
            // baby being in place.
            Assert.Null(baby.Parent as IEBed);
            again.Step(20);

            var crib = again.One<IEBed>("Crib");
            Assert.Same(crib, baby.Parent);
            Assert.Equal(NewBornState.SLEEP, baby.CurrentState!.StateName);
            Assert.Empty(again.Log.Problems);
        }
    }

    [Fact]
    public void TheCribTakesOneBabyAndNoGrownUp()
    {
        using var room = Open();
        var crib = room.One<IEBed>("Crib");
        var first = Baby(room, Buttercup);
        var second = Baby(room, Bluebell, new Vector3(1.5f, -11.3f, 0));
        var woman = room.One<CharacterBehaviour>("Woman");

        // The woman is tried while the crib is still empty, so her refusal comes from who she is
        // and not from the bed being taken. After the first baby is in, the second is refused
        // because of occupancy. Changing this order would blur the two reasons.
        Assert.False(woman.SimulateInteractionWith(crib));
        Assert.True(first.SimulateInteractionWith(crib));
        Assert.False(second.SimulateInteractionWith(crib));
        Assert.Equal(NewBornState.STAND, second.CurrentState!.StateName);
    }

    [Fact]
    public void PickedUpFromTheCribTheBabyForgetsItAndGetsItsSizeBack()
    {
        using var room = Open();
        var crib = room.One<IEBed>("Crib");
        var baby = Baby(room, Bluebell);
        baby.SimulateInteractionWith(crib);
        room.Step(20);

        // OnSelected is the pick-up. No step follows it, so the bed, state and scale must all be
        // reset before the call returns.
        baby.OnSelected();

        Assert.Null(baby.CurrentBed);
        Assert.Equal(NewBornState.STAND, baby.CurrentState!.StateName);
        Assert.Equal(Vector3.One, baby.Transform.LocalScale);
        // The standing state writes neither bed nor orientation, so a save made now cannot send
        // the baby back to the crib.
        Assert.Equal("""{"name":"Stand"}""", baby.CurrentState.ToJSON().ToString());
    }

    [Fact]
    public void ABabyNeverBlocksWhatIsLetGoOverIt()
    {
        using var room = Open();
        var baby = Baby(room, Buttercup);
        // The GUID differs, so this is a second baby, placed at the same default spot as the first
        // and thus lying right over it.
        var other = Baby(room, Bluebell);

        Assert.False(baby.OnObstructInteractee(other));
        Assert.False(baby.OnHandleInteractee(other));
    }

    [Fact]
    public void TheBabysJsonHasItsLooksAndWearablesButNoParts()
    {
        using var room = Open();
        var baby = Baby(room, Buttercup);

        // The key lists below are compared in order, so adding, removing or reordering a wearable
        // or skin key changes the result.
        var json = baby.ToJSON(null)!;

        Assert.False(json.HasKey("parts"));
        Assert.Equal(["headWear", "pacifier"], json["wearables"].Keys);
        Assert.Equal(NewBornSkinData.Keys, json["skin"].Keys);
        // The customisation data carries the template GUID, a path under CustomCharacters/ and a
        // smaller state with just the wearables and skin.
        var (template, customised, state) = baby.GetCustomizableData();
        Assert.Equal(Buttercup, template);
        Assert.StartsWith("CustomCharacters/", customised);
        Assert.Equal(["wearables", "skin"], state.Keys);
    }

    [Fact]
    public void OnTheSwingTheBabyStaysStandingAndPickedUpItIsStillTheSameStandingState()
    {
        using var room = Open();
        var swing = room.One<IOAnimatedChair>("Swing");
        var baby = Baby(room, Buttercup);
        // Moves the baby to the swing's X and bottom edge but keeps its own Z, so that it is at
        // the seat before the interaction is tried.
        baby.Position = new Vector3(swing.Transform.Position.X, swing.Bottom, baby.Transform.Position.Z);

        Assert.True(baby.SimulateInteractionWith(swing));
        room.Step(20);
        // Kept to compare by reference: picking the baby up must leave this very state object in
        // place, not swap in another one that is also named Stand.
        var standing = baby.CurrentState;

        Assert.Same(swing, baby.Parent);
        Assert.Equal(NewBornState.STAND, standing!.StateName);
        baby.OnSelected();
        Assert.Same(standing, baby.CurrentState);
    }

    [Fact]
    public void AHatIsRefusedInTheDrawerWornOutsideAndForgottenWhenPulledOff()
    {
        using var room = Open();
        var baby = Baby(room, Bluebell);
        var cap = Wardrobe.Loose<HeadWear>(room, "Cap");

        // The flag is switched by hand to act as the drawer. The same cap is refused while it is
        // set and accepted once it is cleared, so nothing else can explain the difference.
        baby.inPalette = true;
        Assert.False(baby.OnHandleInteractee(cap));
        baby.inPalette = false;
        Assert.True(baby.OnHandleInteractee(cap));
        room.Step(10);
        Assert.True(cap.Transform.IsChildOf(baby.Transform));
        Assert.NotEqual("none", baby.ToJSON(null)!["wearables"]["headWear"]["guid"].Value);

        // Pulling off is select, then detach, then two steps; after that the slot must report
        // "none", the value it has when nothing is worn.
        cap.OnSelected();
        cap.SetParent(null, null);
        room.Step(2);

        Assert.Equal("none", baby.ToJSON(null)!["wearables"]["headWear"]["guid"].Value);
    }

    [Fact]
    public void TheBabyEatsNothingInTheCribAndEatsAgainOnceItIsTakenOut()
    {
        using var room = Open();
        var crib = room.One<IEBed>("Crib");
        var baby = Baby(room, Buttercup);
        var mouth = baby.parts.OfType<BabyMouth>().Single();
        baby.SimulateInteractionWith(crib);
        room.Step(20);

        // The refused food is one item and the accepted food below is another, so the second
        // result does not depend on what the refusal did to the first.
        Assert.False(mouth.OnHandleInteractee(WearRoundTripTests.MakeItem<IOEatable>(room, "Food")));
        baby.OnSelected();
        baby.Position = new Vector3(0.5f, -11.3f, baby.Transform.Position.Z);
        var food = WearRoundTripTests.MakeItem<IOEatable>(room, "Food");
        Assert.True(mouth.OnHandleInteractee(food));
        room.Step(20);
        // Acceptance by the mouth is not yet the end of the food; it is gone only after the room
        // has been stepped.
        Assert.False(food.IsAlive);
    }

    [Fact]
    public void CarriedInAGrownUpsHandTheBabyKeepsItsScaleAndIsNotSavedWithTheHand()
    {
        using var room = Open();
        var woman = room.One<CharacterBehaviour>("Woman");
        var hand = woman.Hands.First();
        var baby = Baby(room, Bluebell);
        // A scale other than 1 shows whether the hand resets it. The range of 0.79 to 0.81 leaves
        // room for rounding when the parent changes.
        baby.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);

        Assert.True(baby.SimulateInteractionWith(hand));
        room.Step(20);

        Assert.Same(hand, baby.Parent);
        Assert.InRange(baby.Transform.LocalScale.X, 0.79f, 0.81f);
        Assert.InRange(baby.Transform.LocalScale.Y, 0.79f, 0.81f);
        Assert.Equal(NewBornState.STAND, baby.CurrentState!.StateName);
        // Passes if the hand gives no JSON at all or gives JSON without a child key; either way
        // the baby is not stored as part of the hand.
        Assert.False(hand.ToJSON(null)?.HasKey("child") ?? false);
    }

    [Fact]
    public void AHatPulledOffTheBabyIsNotWornAgainNorDoubledAfterTheNextVisit()
    {
        int caps;
        using (var room = Open())
        {
            var baby = Baby(room, Buttercup);
            var cap = Wardrobe.Loose<HeadWear>(room, "Cap");
            Assert.True(baby.OnHandleInteractee(cap));
            room.Step(10);
            cap.OnSelected();
            cap.SetParent(null, null);
            cap.OnReleased();
            room.Step(60);
            // Counted after the cap has been let go and 60 steps have run, but before unloading.
            // The next visit must match this number, so a lost cap fails as much as a doubled one.
            caps = Wardrobe.CountLive<HeadWear>(room, h => h.Name == "Cap");
            room.Unload();
        }

        using var again = Open();
        var back = again.Root.gameplay.paletteObjects.OfType<BabyCharacter>().Single();
        again.Step(10);
        // Inactive objects are included, so a hat that came back hidden on the baby is found too.
        Assert.Empty(back.GetComponentsInChildren<HeadWear>(includeInactive: true));
        Assert.Equal(caps, Wardrobe.CountLive<HeadWear>(again, h => h.Name == "Cap"));
    }

    [Fact]
    public void ABabyWhoseCribIsTakenMeanwhileSettlesInsteadOfStayingLifted()
    {
        JSONNode saved;
        using (var room = Open())
        {
            var crib = room.One<IEBed>("Crib");
            var baby = Baby(room, Buttercup);
            baby.SimulateInteractionWith(crib);
            room.Step(20);
            // The record is held in a local, so it can be applied in the second room after the
            // first one is closed.
            saved = baby.GetSceneStateData(PebbleTown.Characters.ISystemTab.GetSystemTab(Apartment));
        }

        using var again = Open();
        var cribAgain = again.One<IEBed>("Crib");
        var other = Baby(again, Bluebell);
        // The crib is filled before the old record is applied, which makes the bed named in that
        // record unavailable.
        Assert.True(other.SimulateInteractionWith(cribAgain));
        again.Step(20);
        var first = Baby(again, Buttercup);
        first.PlaceInsideScene(saved);
        again.Step(30);

        Assert.Same(other, cribAgain.GetComponentsInChildren<BabyCharacter>().Single());
        Assert.NotSame(cribAgain, first.Parent);
        Assert.Equal(NewBornState.STAND, first.CurrentState!.StateName);
        // A figure left at the drag depth would still look lifted, so besides standing outside the
        // crib it must have another Z.
        Assert.NotEqual(PebbleTown.Core.Location.InteractiveSystem.DRAG_Z_ORDER, first.Transform.Position.Z);
    }

    [Fact]
    public void FoodTheBabyAteStaysGoneAfterTheNextVisit()
    {
        int left;
        using (var room = Open())
        {
            var baby = Baby(room, Bluebell);
            var mouth = baby.parts.OfType<BabyMouth>().Single();
            var food = room.Root.GetComponentsInChildren<IOEatable>(includeInactive: false).First(f => f.Name == "PetFood");
            Assert.True(mouth.OnHandleInteractee(food));
            room.Step(30);
            Assert.False(food.IsAlive);
            // Hidden food is counted as well, so an eaten item that was merely switched off would
            // still add to the number on both visits.
            left = room.Root.GetComponentsInChildren<IOEatable>(includeInactive: true).Count(f => f.Name == "PetFood");
            room.Unload();
        }

        using var again = Open();
        again.Step(10);
        Assert.Equal(left, again.Root.GetComponentsInChildren<IOEatable>(includeInactive: true).Count(f => f.Name == "PetFood"));
    }
}

/// <summary>The newborn's body picture and its garment slot.</summary>
public sealed class NewbornDressingTests : IDisposable
{
    // The toddler's head picture: anything the catalogue knows will do.
    private const string KnownSprite = "639619fe764035611509884730d8ab8f";
    /// <summary>
    /// The case in which no picture is found: the body keeps its old sprite, yet this GUID is still
    /// what gets saved.
    /// </summary>
    private const string UnknownSprite = "00000000000000000000000000000bad";

    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    private ShippedRoom Open() => new ShippedRoom("Apartment", seed: 13, store: _store.Path, waitFrames: 40).WithFolk();

    /// <summary>
    /// Unlike the helper in the class above, this takes whichever baby is present and does not look
    /// at its template.
    /// </summary>
    private static BabyCharacter Baby(ShippedRoom room)
    {
        var existing = room.Root.gameplay.paletteObjects.OfType<BabyCharacter>().FirstOrDefault();
        if (existing != null) return existing;
        var baby = (BabyCharacter)FromDrawer.Place(room, BabyTests.Buttercup, new Vector3(0.5f, -11.3f, 0));
        room.Step(2);
        return baby;
    }

    /// <summary>
    /// The shown flag flips the expectation: true means the sprite object must change, false means
    /// it must stay the same one. The saved GUID is the chosen one in both cases.
    /// </summary>
    [Theory]
    [InlineData(KnownSprite, true)]
    [InlineData(UnknownSprite, false)]
    public void AChosenBodyIsShownAndSavedAndAnUnknownOneKeepsTheBodyItHad(string guid, bool shown)
    {
        string own;
        using (var room = Open())
        {
            var baby = Baby(room);
            var handler = baby.skinData!.bodyWearHandler;
            var before = handler.body!.Sprite;
            // The name is kept because the second room is compared by name; a sprite reference
            // from the first room is used only within that room.
            own = before!.Name;

            handler.Apply(new NewBornBodyAsset { bodyGuid = guid });

            Assert.Equal(shown, !ReferenceEquals(before, handler.body.Sprite));
            Assert.Equal(guid, baby.ToJSON(null)!["skin"]["bodyHandler"]["body"].Value);
            room.Unload();
        }

        using var again = Open();
        var back = Baby(again);
        var body = back.skinData!.bodyWearHandler.body!;
        // After reopening, a known GUID shows the catalogue picture, while an unknown one falls
        // back to the body the baby started with.
        Assert.Equal(shown ? SkinHandler.Plain(guid)!.Name : own, body.Sprite!.Name);
        Assert.Equal(guid, back.ToJSON(null)!["skin"]["bodyHandler"]["body"].Value);
    }

    [Fact]
    public void WithoutAStartingGarmentTheSlotSaysSoAndTheBabyIsStillSetUp()
    {
        using var room = Open();
        var baby = Baby(room);
        // No current garment is set here, so Init has nothing to put on. It must log that, leave
        // Worn null and write "none" without throwing.
        var handler = new NewBornBabyWearHandler { shirt = baby.skinData!.bodyWearHandler.body };

        handler.Init(baby);

        Assert.True(room.Log.Contains("NewBornBabyWear is missing in " + baby.Name));
        Assert.Null(handler.Worn);
        Assert.Equal("none", handler.ToJSON()["guid"].Value);
    }

    [Fact]
    public void TheGarmentIsWornHiddenUnderTheBabyAndTheOneWornBeforeLandsInTheRoom()
    {
        using var room = Open();
        var baby = Baby(room);
        var onesie = Wardrobe.Loose<NewBornBabyWear>(room, "Onesie");
        var shirt = baby.skinData!.bodyWearHandler.body!;
        // The handler draws on the baby's own body renderer, and the loose onesie serves as the
        // starting garment.
        var handler = new NewBornBabyWearHandler { shirt = shirt, current = onesie };

        handler.Init(baby);
        var first = Assert.IsType<NewBornBabyWear>(handler.Worn);
        // Init wears a copy and leaves the given onesie alone. The copy is an inactive child of
        // the baby; what is seen is its shirt picture on the body renderer.
        Assert.NotSame(onesie, first);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Same(baby, first.Parent);
        Assert.Same(onesie.shirt, shirt.Sprite);
        Assert.Equal(onesie.PreferredGuid, handler.ToJSON()["guid"].Value);

        // Apply wears the passed object itself, not a copy. The one worn before is switched on,
        // leaves the baby and needs the steps below to come to rest.
        Assert.True(handler.Apply(onesie));
        room.Step(60);

        Assert.Same(onesie, handler.Worn);
        Assert.True(first.GameObject.ActiveInHierarchy);
        Assert.NotSame(baby, first.Parent);
        var ground = room.Root.mainGround!;
        // Within the ground's bottom and top, the dropped garment has landed where it can be
        // reached.
        Assert.InRange(first.Bottom, ground.Bottom, ground.Top);
    }
}
