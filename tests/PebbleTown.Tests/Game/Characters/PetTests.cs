/*
 * Places the dog and the cat in the shipped apartment and checks how they change state, take a
 * parent, wear things, eat, sound and come back after a reload. A typical test calls Open, gets a
 * figure through Pet, offers it something with SimulateInteractionWith or hands it something with
 * OnHandleInteractee, and runs Step so movement can finish before the result is read. Tests about
 * a later visit open a second room on the same temporary folder, after the first has been unloaded
 * and disposed. Requested sounds gather in one list across the rooms of a test.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Location;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>The dog and the cat out of the drawer's pet tab: where they sit and sleep, what they wear and eat, and what a visit later gives back.</summary>
public sealed class PetTests : IDisposable
{
    public const string Dog = "d950cba61717420ab1167f44554a830f";
    public const string Cat = "4048fdd852f444bc8c9b81ed89ac14d2";
    private const string Apartment = "premade_rooms/Apartment";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the folder and the sound
    /// list start empty every time, while rooms opened within one case share them.
    /// </summary>
    private readonly TempFolder _store = new();
    private readonly List<string> _sounds = new();

    public void Dispose() => _store.Dispose();

    private ShippedRoom Open()
    {
        var room = new ShippedRoom("Apartment", seed: 13, store: _store.Path, waitFrames: 40).WithFolk();
        // Puts a sound manager of the test's own on the root, so that requested sound ids land in
        // _sounds and can be counted.
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        sound.Requested += id => _sounds.Add(id);
        room.Root.Audio = sound;
        return room;
    }

    /// <summary>
    /// Returns the pet already in the room if one has this guid, and then ignores the given place.
    /// Only otherwise is a new one taken from the drawer, at the given place or the default one,
    /// and stepped twice. A test that needs a pet at a certain spot must therefore ask for it
    /// before anything else has brought it in.
    /// </summary>
    internal static PetBehaviouir Pet(ShippedRoom room, string guid, Vector3? at = null)
    {
        var existing = room.Root.gameplay.paletteObjects.OfType<PetBehaviouir>().FirstOrDefault(p => p.templateGuid == guid);
        if (existing != null) return existing;
        var pet = (PetBehaviouir)FromDrawer.Place(room, guid, at ?? new Vector3(1.0f, -11.3f, 0));
        room.Step(2);
        return pet;
    }

    /// <summary>
    /// The pet-only flag tells the basket from the crib, which is a bed too. Single throws unless
    /// exactly one active bed carries the flag.
    /// </summary>
    private static IEBed Basket(ShippedRoom room) => room.Root.GetComponentsInChildren<IEBed>(includeInactive: false).Single(b => b.isPetOnly);

    private static CharacterHead Head(CharacterBehaviour figure) => figure.parts.OfType<CharacterHead>().Single();

    private static JSONNode Saved(PaletteObject figure) => figure.GetSceneStateData(ISystemTab.GetSystemTab(Apartment));

    /// <summary>
    /// Builds a bare Taker of the given kind, so a pet's choice of state can be tested by kind
    /// alone, without furniture of that kind in the room. It is parented to the root and bound to
    /// it by SetISystem.
    /// </summary>
    private static Taker Seat(ShippedRoom room, int kind, Vector3 at)
    {
        var go = new GameObject("Seat" + kind);
        go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1.5f, 0.4f);
        var seat = go.AddComponent<Taker>();
        seat.kind = kind;
        seat.SetISystem(room.Root);
        return seat;
    }

    [Theory]
    [InlineData(Dog)]
    [InlineData(Cat)]
    public void EachPetComesOutOfThePetTabStandingAsAFigureWithItsMouthAndSounds(string guid)
    {
        using var room = Open();
        Assert.Contains(guid, room.Root.gameplay.Palette!.database.GetTab((int)CharacterType.Pet).characters);

        var pet = Pet(room, guid);

        Assert.Equal(ID.CHARACTER, pet.id);
        Assert.Equal(CharacterType.Pet, pet.CharacterType);
        Assert.Equal(["Stand", "Sit", "Sleep"], pet.stateManager!.IStates.Select(s => s.StateName));
        Assert.Equal(PetCharacterState.STAND, pet.CurrentState!.StateName);
        Assert.Equal(ID.SIMPLE_PET_MOUTH, Assert.Single(pet.parts.OfType<SimplePetMouth>()).id);
        // The count and the loop work together: the loop shows that the listed kinds are matched,
        // and the count catches a kind added to or dropped from the filter.
        Assert.Equal(18, pet.onReleaseFilter.Count);
        Assert.All(PetBehaviouir.ReleaseKinds, kind => Assert.True(pet.onReleaseFilter.IsMatch(kind)));
        var animator = pet.Animator!;
        Assert.True(animator.HasController);
        Assert.All(new[] { "offset", "Idle", "Sit", "Sleep", "Sit_Idle", "Walk" }, p => Assert.True(animator.HasParameter(p), p));
        Assert.Equal(2, pet.audios.Count);
        Assert.NotNull(pet.wearablesData!.headWearHandler.headWear);
        Assert.NotNull(pet.wearablesData.eyeWearHandler.eyeWear);
        Assert.Empty(room.Log.Problems);
    }

    [Theory]
    [InlineData(ID.GROUNDSURFACE, "Sit")]
    [InlineData(ID.CHAIR, "Sit")]
    [InlineData(ID.COUNTER_SURFACE, "Sit")]
    [InlineData(ID.TRAMPOLINE, "Sit")]
    [InlineData(ID.CHARACTER_HEAD, "Sit")]
    [InlineData(ID.GROUND, "Stand")]
    public void LetGoOntoAKindThePetTakesItsStateWithItsShapeAndPickedUpItStandsAgain(int kind, string expected)
    {
        using var room = Open();
        var pet = Pet(room, Dog);
        // The seat shares the pet's default x of 1.0 and lies 0.8 above its default y of -11.3.
        var seat = Seat(room, kind, new Vector3(1.0f, -10.5f, -5f));

        Assert.True(pet.SimulateInteractionWith(seat));

        var state = (PetCharacterState)pet.CurrentState!;
        Assert.Equal(expected, state.StateName);
        // Entering a state gives the pet's main collider the size of that state's touch collider,
        // so the area it occupies follows its pose.
        Assert.Equal(((BoxCollider2D)state.touchCollider!).Size, ((BoxCollider2D)pet.MainCollider).Size);
        Assert.InRange(pet.Animator!.Speed, PetCharacterState.MinSpeed, PetCharacterState.MaxSpeed);
        // The pose shown is the state's, not one an earlier trigger still pending pulls it back to.
        room.Step(20);
        // State and animation names differ for standing: the state is "Stand" but the animator
        // shows "Idle".
        Assert.Equal(expected == "Sit" ? "Sit" : "Idle", pet.Animator.GetCurrentStateName());
        pet.OnSelected();
        Assert.Equal(PetCharacterState.STAND, pet.CurrentState!.StateName);
        Assert.Null(pet.CurrentBed);
    }

    [Fact]
    public void TheBasketTakesOnePetAsleepAndNobodyElseAndTheBedIsForgottenWhenItIsLifted()
    {
        using var room = Open();
        var basket = Basket(room);
        var dog = Pet(room, Dog);
        var cat = Pet(room, Cat, new Vector3(4.2f, -11.3f, 0));
        var woman = room.One<CharacterBehaviour>("Woman");
        var baby = (BabyCharacter)FromDrawer.Place(room, BabyTests.Bluebell, new Vector3(-2f, -11.3f, 0));

        // The woman and the baby are refused while the basket is still empty, so it is who they
        // are that counts. The cat is refused only after the dog lies in it, and accepted at the
        // end once the dog has gone.
        Assert.False(woman.SimulateInteractionWith(basket));
        Assert.False(baby.SimulateInteractionWith(basket));
        Assert.True(dog.SimulateInteractionWith(basket));
        room.Step(20);
        Assert.Equal(PetCharacterState.SLEEP, dog.CurrentState!.StateName);
        Assert.Same(basket, dog.CurrentBed);
        Assert.Same(basket, dog.Parent);
        Assert.False(cat.SimulateInteractionWith(basket));
        Assert.Equal(PetCharacterState.STAND, cat.CurrentState!.StateName);
        // The crib is for babies.
        Assert.False(cat.SimulateInteractionWith(room.One<IEBed>("Crib")));

        // Lifting takes both calls here: OnSelected picks the dog up and SetParent with nulls
        // detaches it from the basket, which frees the place for the cat.
        dog.OnSelected();
        dog.SetParent(null, null);
        Assert.Null(dog.CurrentBed);
        Assert.True(cat.SimulateInteractionWith(basket));
    }

    [Fact]
    public void APetOnAGrownUpsHeadIsSavedByTheGrownUpsGuidAndSitsThereAgainNextVisit()
    {
        // The block disposes the first room before the second is opened on the same store, and
        // Unload comes before that so the next visit finds the pet.
        using (var room = Open())
        {
            var woman = room.One<CharacterBehaviour>("Woman");
            var cat = Pet(room, Cat, new Vector3(-5.4f, -9f, 0));
            Assert.True(cat.SimulateInteractionWith(Head(woman)));
            room.Step(20);

            Assert.Same(Head(woman), cat.Parent);
            Assert.Equal(PetCharacterState.SIT, cat.CurrentState!.StateName);
            // The record names the seat by the woman's guid, not by anything of her head, although
            // the head is the cat's parent. Loading has to find its way from the guid back to the
            // head.
            Assert.Equal(woman.PreferredGuid, Saved(cat)["CharacterState"]["chair"].Value);
            Assert.False(Head(woman).ToJSON(null)?.HasKey("child") ?? false);
            room.Unload();
        }

        using var again = Open();
        var back = again.Root.gameplay.paletteObjects.OfType<PetBehaviouir>().Single();
        // Gives the restored cat time to settle on the head before its parent and state are read.
        again.Step(40);
        Assert.Same(Head(again.One<CharacterBehaviour>("Woman")), back.Parent);
        Assert.Equal(PetCharacterState.SIT, back.CurrentState!.StateName);
        Assert.Empty(again.Log.Problems);
    }

    [Fact]
    public void APetAsleepInTheBasketSleepsThereAgainNextVisit()
    {
        using (var room = Open())
        {
            var dog = Pet(room, Dog);
            Assert.True(dog.SimulateInteractionWith(Basket(room)));
            room.Step(20);
            // The whole text is compared, so a sleeping pet's state holds just its name and the
            // guid of the bed, in this order.
            Assert.Equal("""{"name":"Sleep","bed":"dd979756b28340d3a6091617dc7d314d"}""", Saved(dog)["CharacterState"].ToString());
            room.Unload();
        }

        using var again = Open();
        var back = again.Root.gameplay.paletteObjects.OfType<PetBehaviouir>().Single();
        again.Step(40);
        Assert.Same(Basket(again), back.Parent);
        Assert.Equal(PetCharacterState.SLEEP, back.CurrentState!.StateName);
        Assert.Same(Basket(again), back.CurrentBed);
        // The restored dog must occupy the basket as a freshly placed one does, so the cat is
        // turned away again.
        var cat = Pet(again, Cat, new Vector3(4.2f, -11.3f, 0));
        Assert.False(cat.SimulateInteractionWith(Basket(again)));
    }

    [Fact]
    public void APetSavedAsleepInABedThatNamesItselfByNothingIsLetGoWhereItLiesAndLiesInItAgain()
    {
        using var room = Open();
        var basket = Basket(room);
        // Nobody's head in the way.
        var standing = room.One<CharacterBehaviour>("PregnantWoman");
        standing.Position = new Vector3(8.5f, -11.3f, standing.Transform.Position.Z);
        var dog = Pet(room, Dog);
        // The dog is moved before the record is built, because "pos" is taken from its current
        // transform. That spot, a tenth above the basket, is where it is let go and finds the bed.
        dog.Position = basket.Transform.Position + new Vector3(0, 0.1f, -0.1f);

        dog.PlaceInsideScene(new JSONObject
        {
            ["pos"] = JSON.ToJSON(dog.Transform.Position),
            ["CharacterState"] = new JSONObject { ["name"] = "Sleep", ["bed"] = "" },
        });
        room.Step(30);

        Assert.Same(basket, dog.Parent);
        Assert.Equal(PetCharacterState.SLEEP, dog.CurrentState!.StateName);
    }

    [Fact]
    public void APetWhoseChairIsTakenMeanwhileSettlesInsteadOfStayingLifted()
    {
        JSONNode saved;
        // This visit serves only to produce a record of the dog sitting. It is kept in a variable
        // and applied by hand later, so the cat can take the chair first.
        using (var room = Open())
        {
            var chair = room.One<IOChair>("Chair");
            var dog = Pet(room, Dog, chair.Transform.Position + new Vector3(0, 0.9f, 0));
            Assert.True(dog.SimulateInteractionWith(chair));
            room.Step(20);
            saved = Saved(dog);
            Assert.Equal(PetCharacterState.SIT, saved["CharacterState"]["name"].Value);
            // The pet is saved by its record alone, never as the chair's sitter.
            Assert.False(chair.ToJSON(null)?.HasKey("child") ?? false);
        }

        using var again = Open();
        var chairAgain = again.One<IOChair>("Chair");
        var cat = Pet(again, Cat, chairAgain.Transform.Position + new Vector3(0, 0.9f, 0));
        Assert.True(cat.SimulateInteractionWith(chairAgain));
        again.Step(20);
        var first = Pet(again, Dog);
        // The record still asks for the chair, which the cat now holds. The dog has to end up
        // standing, away from the drag depth used for lifted figures, and the cat must keep its
        // seat.
        first.PlaceInsideScene(saved);
        again.Step(30);

        Assert.Same(chairAgain, cat.Parent);
        Assert.NotSame(chairAgain, first.Parent);
        Assert.Equal(PetCharacterState.STAND, first.CurrentState!.StateName);
        Assert.NotEqual(InteractiveSystem.DRAG_Z_ORDER, first.Transform.Position.Z);
    }

    [Fact]
    public void APetOnASofaIsStillOnePetAfterTwoVisits()
    {
        // The sofa is built by the test, so each visit has to build it again at the same place
        // before stepping, or the restored cat would have nothing to sit on. Its box is centred at
        // y -8.6 + 0.5 = -8.1 and one unit high, so it spans -8.6 to -7.6 and the cat's starting y
        // of -8 lies inside.
        static IEGroundSurface Sofa(ShippedRoom room)
        {
            var go = new GameObject("Sofa");
            go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
            go.Transform.Position = new Vector3(-8.4f, -8.6f, -2.5f);
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(2.4f, 1f);
            box.Offset = new Vector2(0, 0.5f);
            var sofa = go.AddComponent<IEGroundSurface>();
            sofa.handleCharacter = true;
            sofa.localY = -0.4f;
            sofa.SetISystem(room.Root);
            return sofa;
        }

        using (var room = Open())
        {
            var sofa = Sofa(room);
            var cat = Pet(room, Cat, new Vector3(-8.4f, -8f, 0));
            Assert.True(cat.SimulateInteractionWith(sofa));
            room.Step(20);
            Assert.Equal(PetCharacterState.SIT, cat.CurrentState!.StateName);
            // The sofa must not list the cat among its children, because the cat has its own
            // record. Kept in both, it could be loaded twice.
            Assert.Equal(0, sofa.ToJSON(null)!["children"].Count);
            room.Unload();
        }
        for (int visit = 0; visit < 2; visit++)
        {
            using var again = Open();
            var sofa = Sofa(again);
            again.Step(40);
            // Inactive objects are included so that a hidden second cat would be found as well.
            var cat = Assert.Single(again.Root.GetComponentsInChildren<PetBehaviouir>(includeInactive: true));
            Assert.Same(sofa, cat.Parent);
            // Unloading after each visit saves again, so the second pass loads what the first one
            // wrote and not the record from the start.
            again.Unload();
        }
    }

    [Theory]
    [InlineData("Cap", true)]
    [InlineData("Glasses", true)]
    [InlineData("Scarf", false)]
    [InlineData("Necklace", false)]
    [InlineData("Sneakers", false)]
    [InlineData("Teddy", false)]
    public void HatsAndGlassesAreWornAndEverythingElseIsRefused(string item, bool worn)
    {
        using var room = Open();
        var dog = Pet(room, Dog);
        var thing = Wardrobe.Loose<IObject>(room, item);

        // In the strip the pet refuses even a cap. With the flag cleared the same item is offered
        // again, and only then does the kind of item decide.
        dog.inPalette = true;
        Assert.False(dog.OnHandleInteractee(thing));
        dog.inPalette = false;
        Assert.Equal(worn, dog.OnHandleInteractee(thing));
        room.Step(20);
        Assert.Equal(worn, thing.Transform.IsChildOf(dog.Transform));
        if (!worn) return;

        // Taking the item off must leave "none" in both slots: the one just emptied and the one
        // that held nothing.
        thing.OnSelected();
        thing.SetParent(null, null);
        var wear = dog.ToJSON(null)!["wearables"];
        Assert.Equal("none", wear["headWear"]["guid"].Value);
        Assert.Equal("none", wear["eyeWear"]["guid"].Value);
    }

    /// <summary>
    /// Being asleep makes no difference to SimplePetMouth, unlike the PetMouth tested at the end of
    /// the class.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FoodOnThePetsMouthCannotBeGrabbedAndIsGoneInAQuarterSecondAlsoAsleep(bool asleep)
    {
        using var room = Open();
        var dog = Pet(room, Dog);
        if (asleep) Assert.True(dog.SimulateInteractionWith(Basket(room)));
        room.Step(20);
        var mouth = dog.parts.OfType<SimplePetMouth>().Single();
        var food = room.Root.GetComponentsInChildren<IOEatable>(includeInactive: false).First(f => f.Name == "PetFood");
        // Remembers how many sounds came earlier, so the munch has to come from this meal.
        int before = _sounds.Count;

        Assert.False(mouth.OnHandleInteractee(Wardrobe.Loose<IObject>(room, "Teddy")));
        Assert.True(mouth.OnHandleInteractee(food));

        // Once accepted, the food loses both colliders and its bound system, which keeps it from
        // being picked up while it shrinks.
        Assert.False(food.MainCollider.Enabled);
        Assert.False(food.TouchCollider.Enabled);
        Assert.Null(food.BoundSystem);
        Assert.Contains("pet_munch", _sounds.Skip(before));
        var p = mouth.Transform.Position;
        Assert.Equal(p.Z - 0.5f, food.Transform.Position.Z, 3);
        // A quarter of a second is 15 steps at sixty a second. After 6 the food is alive and
        // partly shrunk, with a scale strictly between 0 and 1; after 20 it is gone.
        room.Step(6);
        Assert.True(food.IsAlive);
        Assert.InRange(food.Transform.LocalScale.X, 0.01f, 0.99f);
        room.Step(14);
        Assert.False(food.IsAlive);
    }

    [Theory]
    [InlineData("Teddy", true)]
    [InlineData("toy car", false)]
    [InlineData("Woman", false)]
    public void AThingLetGoOverAStandingPetFallsToJustBelowItsFeet(string what, bool caught)
    {
        using var room = Open();
        var dog = Pet(room, Dog);
        IObject thing = what switch
        {
            "Woman" => room.One<CharacterBehaviour>("Woman"),
            "toy car" => WearRoundTripTests.MakeItem<IOSimple>(room, "Car"),
            _ => Wardrobe.Loose<IObject>(room, what),
        };
        // Only the id is changed, so the refusal of the toy car hangs on its kind and not on its
        // shape or class.
        if (what == "toy car") thing.id = ID.TOYCAR;
        thing.Position = new Vector3(dog.Transform.Position.X, dog.Top + 0.5f, thing.Transform.Position.Z);
        // The feet are measured before the thing is dropped, so the landing height is compared
        // with where the pet stood at that moment.
        float feet = dog.Bottom;

        Assert.Equal(caught, dog.OnObstructInteractee(thing));
        if (!caught) return;
        room.Step(40);
        // The thing comes to rest with its bottom 0.1 under the feet. Lowered by another 0.5 it
        // lies about 0.6 under them, which is the case refused below.
        Assert.Equal(feet - 0.1f, thing.Bottom, 2);

        // Something whose bottom is already below the pet's feet is not caught.
        thing.Position = new Vector3(dog.Transform.Position.X, thing.Transform.Position.Y - 0.5f, thing.Transform.Position.Z);
        Assert.False(dog.OnObstructInteractee(thing));
    }

    [Fact]
    public void ATapPlaysOneOfThePetsSoundsAndAPetWithoutSoundsStillTakesIt()
    {
        using var room = Open();
        var cat = Pet(room, Cat);
        // Twenty taps must give exactly twenty requests, one per tap, and every requested id has
        // to be in the cat's list. Which one is chosen is left open.
        for (int i = 0; i < 20; i++) Assert.True(cat.OnTap(Vector2.Zero, 0));
        Assert.Equal(20, _sounds.Count);
        Assert.All(_sounds, s => Assert.Contains(s, cat.audios));

        cat.audios.Clear();
        Assert.True(cat.OnTap(Vector2.Zero, 0));
        // With the list empty the tap still returns true but the count stays at twenty, so nothing
        // was requested.
        Assert.Equal(20, _sounds.Count);
    }

    [Fact]
    public void ATableTopRefusesAPet()
    {
        using var room = Open();
        var top = room.One<IETableTop>();
        var dog = Pet(room, Dog, top.Transform.Position + new Vector3(0, 0.5f, 0));
        Assert.False(dog.SimulateInteractionWith(top));
        Assert.NotSame(top, dog.Parent);
        Assert.Equal("", ((PetCharacterState)dog.CurrentState!).CheckingWrapper(top));
    }

    [Fact]
    public void ThePetsJsonHasItsPartsWearablesAndEightLooksAndItsCustomisedGuidIsACharacterOne()
    {
        using var room = Open();
        var dog = Pet(room, Dog);

        var json = dog.ToJSON(null)!;
        // Keys are compared as a sequence, so their order counts as well as their names.
        Assert.Equal(["name", "path", "guid", "pos", "rot", "parts", "wearables", "skin"], json.Keys);
        Assert.Equal(0, json["parts"].Count);
        Assert.Equal(["headWear", "eyeWear", "scarf"], json["wearables"].Keys);
        Assert.Equal(PetSkinData.Keys, json["skin"].Keys);
        var (template, customised, state) = dog.GetCustomizableData();
        Assert.Equal(Dog, template);
        Assert.StartsWith("CharacterBehaviour/", customised);
        Assert.Equal(["skin"], state.Keys);

        var skin = dog.skinData!;
        // A partial record fills only the handler it names. The face and tail handlers may hold
        // null or a node without a value, and both pass.
        skin.FromJSON(JSON.Parse("""{"earHandler": {"ear": "abc"}}"""));
        Assert.Equal("abc", skin.earHandler.CustomizedData!["ear"].Value);
        Assert.False(skin.faceHandler.CustomizedData?.HasValue ?? false);
        Assert.False(skin.tailHandler.CustomizedData?.HasValue ?? false);
    }

    [Fact]
    public void AStandingPetKeepsTheSpecialAnimationItShowsAndTheIdleOneClearsIt()
    {
        using var room = Open();
        var cat = Pet(room, Cat);
        var standing = (PetCharacterState)cat.CurrentState!;

        // An animation set on the standing state is written to its record under "animation".
        // Setting "Idle", the ordinary standing pose, removes the entry again.
        standing.SetAnimation("Walk");
        Assert.Equal("""{"name":"Stand","animation":"Walk"}""", standing.ToJSON().ToString());
        standing.SetAnimation("Idle");
        Assert.Equal("""{"name":"Stand"}""", standing.ToJSON().ToString());

        standing.FromJSON(JSON.Parse("""{"name":"Stand","animation":"Sit_Idle"}"""));
        // The flag is set as soon as the record is read, while the pose is checked only after two
        // steps.
        Assert.True(standing.isDoingSpecialAnimation);
        room.Step(2);
        Assert.Equal("Sit_Idle", cat.Animator!.GetCurrentStateName());
    }

    [Fact]
    public void AMouthThatRefusesFoodInBedEatsOnlyWhileThePetIsOutOfIt()
    {
        using var room = Open();
        var dog = Pet(room, Dog);
        var go = new GameObject("BedMouth");
        go.Transform.SetParent(dog.Transform, worldPositionStays: false);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.3f);
        // This mouth is added by hand beside the one the dog came with, and ReInitialize ties it
        // to the dog before it is used.
        var mouth = go.AddComponent<PetMouth>();
        mouth.eatingAudio = "pet_munch";
        mouth.ReInitialize(dog);
        var foods = room.Root.GetComponentsInChildren<IOEatable>(includeInactive: false).Where(f => f.Name == "PetFood").ToArray();

        Assert.Equal(ID.CHARACTER_MOUTH, mouth.id);
        Assert.True(dog.SimulateInteractionWith(Basket(room)));
        room.Step(20);
        // The refusal must leave the food intact: the same piece is offered again once the dog is
        // out of the basket, and is then eaten.
        Assert.False(mouth.OnHandleInteractee(foods[0]));
        dog.OnSelected();
        dog.SetParent(null, null);
        Assert.True(mouth.OnHandleInteractee(foods[0]));
        room.Step(20);
        Assert.False(foods[0].IsAlive);
        Assert.Contains("pet_munch", _sounds);
    }
}
