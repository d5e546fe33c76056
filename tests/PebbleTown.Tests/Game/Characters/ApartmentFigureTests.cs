/*
 * Drives the shipped Apartment room with its figures and checks their setup, seats, beds, held
 * things and saved data. Each test opens a ShippedRoom on a temporary folder, acts on a figure or
 * object, and then calls Step so that the room's frames can carry the action out before anything
 * is asserted. State crosses from one opening to the next as JSON the test carries itself, or
 * through the room's own unloading and opening. The second class covers that last path, a whole
 * visit ended and begun again. Many tests finish by requiring that the room logged no problems.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>The apartment's four figures: who they are, where they go when dropped, what they hold and what they save.</summary>
public sealed class ApartmentFigureTests : IDisposable
{
    /// <summary>
    /// One folder per test, handed to each room that test opens and removed with it.
    /// </summary>
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    private ShippedRoom Open() => new ShippedRoom("Apartment", seed: 13, store: _store.Path, waitFrames: 40).WithFolk();

    private static CharacterBehaviour Figure(ShippedRoom room, string name) => room.One<CharacterBehaviour>(name);

    // The room's database gives back the live figure for its GUID; a database of its own makes a second one.
    private static CharacterBehaviour SecondCopy(CharacterBehaviour figure) =>
        new CharacterDatabase().GetCharacterByGuid<CharacterBehaviour>(figure.templateGuid)!;

    /// <summary>
    /// The pregnant woman shares the type Adult with the woman, so the third column is needed: she
    /// is told apart by her class, not by CharacterType.
    /// </summary>
    public static TheoryData<string, CharacterType, bool> Figures => new()
    {
        { "Woman", CharacterType.Adult, false },
        { "PregnantWoman", CharacterType.Adult, true },
        { "OldMan", CharacterType.Old, false },
        { "Toddler", CharacterType.Toddler, false },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void TheFourFiguresBroughtFromTheDrawerStandOnTheApartmentFloor(string name, CharacterType type, bool pregnant)
    {
        using var room = Open();
        var figure = Figure(room, name);

        Assert.Equal(type, figure.CharacterType);
        Assert.Equal(pregnant, figure is PregnantCharacter);
        Assert.Equal(ID.CHARACTER, figure.id);
        Assert.Equal(CharacterState.STAND, figure.CurrentState!.StateName);
        Assert.Equal(["Stand", "Sit", "Sleep", "Trampoline"], figure.stateManager!.IStates.Select(s => s.StateName));
        // The left hand comes first. Other tests build on this order when they take Hands.First()
        // for the left and Hands.Last() for the right.
        Assert.Equal([true, false], figure.Hands.Select(h => h.IsLeftHand));
        Assert.All(figure.Hands, h => Assert.Same(room.Root, h.BoundSystem));
        Assert.InRange(figure.bodyParts.Count, 6, 8);
        Assert.NotNull(figure.headCollider);
        Assert.True(figure.Animator!.HasController);
        Assert.Equal(3, figure.Animator.LayerCount);
        Assert.Contains(figure, room.Root.gameplay.paletteObjects);
        var ground = room.Root.mainGround!;
        // Depth is not free: it must match what the ground gives for the height of the figure's
        // bottom edge, to two decimals.
        Assert.Equal(ground.GetZOrder(figure.Bottom), figure.Transform.Position.Z, 2);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void TheWomanSitsOnTheSwingAndIsBackOnItWhenTheRoomIsOpenedAgain()
    {
        // Declared outside the using blocks because it is all that passes from the first room to
        // the second; the first is disposed before the second opens.
        JSONNode saved;
        using (var room = Open())
        {
            var swing = room.One<IOAnimatedChair>("Swing");
            var woman = Figure(room, "Woman");
            // Brings her to the swing's X and bottom edge but keeps her own Z before the
            // interaction is tried.
            woman.Position = new Vector3(swing.Transform.Position.X, swing.Bottom, woman.Transform.Position.Z);

            Assert.True(woman.SimulateInteractionWith(swing));
            room.Step(20);

            Assert.Equal(CharacterState.SIT, woman.CurrentState!.StateName);
            Assert.Same(swing, woman.Parent);
            // Parent is the swing itself, while in the transform tree she hangs below its
            // parentTransform, so both links are checked.
            Assert.True(woman.Transform.IsChildOf(swing.parentTransform!));
            Assert.Equal("Sit", woman.Animator!.GetCurrentStateName());
            saved = woman.GetSceneStateData(ISystemTab.GetSystemTab("premade_rooms/Apartment"));
            // The seat is stored by name, not by reference, which is why a newly opened room with
            // its own Swing object can be matched to it.
            Assert.Equal("""{"name":"Sit","chair":"Swing"}""", saved["CharacterState"].ToString());
        }

        using (var again = Open())
        {
            var woman = Figure(again, "Woman");
            woman.PlaceInsideScene(saved);
            again.Step(20);

            var swing = again.One<IOAnimatedChair>("Swing");
            Assert.Same(swing, woman.Parent);
            Assert.Equal(CharacterState.SIT, woman.CurrentState!.StateName);
            Assert.Empty(again.Log.Problems);
        }
    }

    /// <summary>
    /// Sleeping is a link with two ends, the bed's character and the figure's CurrentBed, and both
    /// must be set and cleared together.
    /// </summary>
    [Fact]
    public void TheOldManSleepsInTheBigBedAndGettingUpFreesIt()
    {
        using var room = Open();
        var bed = room.One<IEBed>("BigBed");
        var oldMan = Figure(room, "OldMan");

        Assert.True(oldMan.SimulateInteractionWith(bed));
        room.Step(30);

        Assert.Same(oldMan, bed.GetCharacter());
        Assert.Same(bed, oldMan.CurrentBed);
        Assert.Equal("SleepLeft", oldMan.Animator!.GetCurrentStateName());
        // sleepPoint is in the bed's local space, so it has to be transformed before it can be
        // compared with a world position.
        Assert.Equal(bed.Transform.TransformPoint(bed.sleepPoint), oldMan.Transform.Position);

        // No Step follows, so picking him up must clear both ends and restore his scale within the
        // call itself.
        oldMan.OnSelected();

        Assert.Null(oldMan.CurrentBed);
        Assert.Null(bed.GetCharacter());
        Assert.Equal(Vector3.One, oldMan.Transform.LocalScale);
    }

    [Fact]
    public void TheMugLetGoOverTheWomansHandIsHeldAndComesBackWithHerLooks()
    {
        using var room = Open();
        var woman = Figure(room, "Woman");
        var hand = woman.Hands.First();
        var mug = room.Object("Mug");
        var at = hand.Transform.Position;
        // Places the mug 0.2 below the hand and keeps its Z. OnReleased must then find the hand by
        // itself, where other tests pass the mug straight to OnHandleInteractee.
        mug.Position = new Vector3(at.X, at.Y - 0.2f, mug.Transform.Position.Z);

        mug.OnReleased();
        room.Step(30);

        Assert.Same(mug, hand.Child);
        Assert.Equal(1f, hand.layerWeight);
        var looks = woman.ToJSON(null)!;
        Assert.Equal(woman.templateGuid, looks["guid"].Value);
        // Held things are saved under parts by the hand's name, with the template GUID of the
        // thing as its child.
        Assert.Equal(mug.templateGuid, looks["parts"][hand.Name]["child"]["guid"].Value);

        // The copy is placed in the room, activated and bound to the system before FromJSON,
        // because restoring a held thing depends on where the figure is, as the drawer test shows.
        var copy = SecondCopy(woman);
        copy.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        copy.GameObject.SetActive(true);
        copy.SetISystem(room.Root);
        copy.FromJSON(looks);
        room.Step(30);

        var held = copy.Hands.First().Child;
        Assert.NotNull(held);
        Assert.Equal("Mug", held!.Name);
        // Two mugs, the one still in her hand and the copy's: restoring makes a new mug and does
        // not take the first.
        Assert.Equal(2, room.Root.GetComponentsInChildren<IOSimple>(includeInactive: true).Count(o => o.Name == "Mug"));
        Assert.Empty(room.Log.Problems);
    }

    /// <summary>
    /// A held thing is made only once its figure is out of the drawer. Until then the hand stays
    /// empty and the saved child is merely remembered.
    /// </summary>
    [Fact]
    public void AHeldThingRestoredWhileTheFigureIsInTheDrawerLeavesNoStrayAndComesWhenSheIsPulledOut()
    {
        using var room = Open();
        var woman = Figure(room, "Woman");
        var mug = room.Object("Mug");
        Assert.True(woman.Hands.First().OnHandleInteractee(mug));
        room.Step(15);
        var looks = woman.ToJSON(null)!;
        // Counted before the copy exists, so later counts show exactly what the copy adds: nothing
        // in the drawer, one mug outside.
        int mugs = room.Root.GetComponentsInChildren<IOSimple>(includeInactive: true).Count(o => o.Name == "Mug");

        var copy = SecondCopy(woman);
        var drawer = room.Root.gameplay.Palette!;
        copy.Transform.SetParent(drawer.Transform, worldPositionStays: false);
        copy.GameObject.SetActive(true);
        copy.SetISystem(room.Root);
        // Puts the copy in its drawer state before the looks are applied; turning the collider on
        // again below belongs to pulling her out.
        copy.EnableTouchCollider(false);
        copy.FromJSON(looks);
        room.Step(5);

        var hand = copy.Hands.First();
        Assert.Null(hand.Child);
        Assert.Equal(mugs, room.Root.GetComponentsInChildren<IOSimple>(includeInactive: true).Count(o => o.Name == "Mug"));
        // Saving while she is in the drawer must still write the waiting mug, or it would be lost
        // before it was ever made.
        Assert.Equal(mug.templateGuid, copy.ToJSON(null)!["parts"][hand.Name]["child"]["guid"].Value);

        copy.Transform.SetParent(room.Root.Transform, worldPositionStays: true);
        copy.EnableTouchCollider(true);
        room.Step(15);

        Assert.Equal("Mug", hand.Child?.Name);
        Assert.Equal(mugs + 1, room.Root.GetComponentsInChildren<IOSimple>(includeInactive: true).Count(o => o.Name == "Mug"));
    }

    [Fact]
    public void TheMicrophoneMakesHerSing()
    {
        using var room = Open();
        var woman = Figure(room, "Woman");
        Assert.True(woman.Hands.Last().OnHandleInteractee(room.Object("Microphone")));
        room.Step(40);

        Assert.Equal("sing", woman.Animator!.GetCurrentStateName());

        // Takes the microphone out of her hand by clearing its parent, which must end the singing.
        room.Object("Microphone").SetParent(null, null);
        room.Step(30);
        // Several idle states are accepted, as the test does not fix which of them she returns to.
        Assert.Contains(woman.Animator.GetCurrentStateName(), new[] { "idle", "idle2", "Idle" });
    }

    [Fact]
    public void PlainFiguresLeaveNoFilesAndACustomisedOneKeepsItsTemplateGuidAndOneFile()
    {
        using var room = Open();
        new GameObject("Assets").AddComponent<CustomAssetManager>();
        var woman = Figure(room, "Woman");
        var oldMan = Figure(room, "OldMan");
        oldMan.CustomizedGuid = "CharacterBehaviour/0f8fad5b-d9cb-469f-a165-70867728950e";

        // Customising must not replace the guid in the figure's JSON, which stays that of the
        // template.
        Assert.Equal(oldMan.templateGuid, oldMan.ToJSON(null)!["guid"].Value);
        // Asked twice because the data must keep its GUID; a new one per call would leave more
        // than one file.
        var first = oldMan.GetCustomizableData();
        var second = oldMan.GetCustomizableData();
        Assert.Equal(first.CustomizedGuid, second.CustomizedGuid);

        woman.UnloadObject();
        oldMan.UnloadObject();
        room.Step(1);

        var files = Directory.EnumerateFiles(_store.Path, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray();
        // File names are compared without folders, and the dash filter picks out GUID-like names,
        // so other files in the store do not count. The single match shows that the uncustomised
        // woman wrote none.
        Assert.Equal(["0f8fad5b-d9cb-469f-a165-70867728950e"], files.Where(f => f!.Contains('-')));
        Assert.Empty(room.Log.Problems);
    }
}

/// <summary>Leaving the apartment and coming back.</summary>
public sealed class ApartmentVisitTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void AMugInTheWomansHandIsStillThereOnTheNextVisit()
    {
        using var room = new ShippedRoom("Apartment", seed: 13, store: _store.Path, waitFrames: 40).WithFolk();
        var woman = room.One<CharacterBehaviour>("Woman");
        Assert.True(woman.Hands.First().OnHandleInteractee(room.Object("Mug")));
        room.Step(15);

        // Unloading and opening go through the same ShippedRoom and folder, so no JSON is carried
        // over by the test.
        room.Unload();
        room.Open();

        var again = room.One<CharacterBehaviour>("Woman");
        // Proves the figure was really built anew; otherwise the mug in her hand would say nothing
        // about saving.
        Assert.NotSame(woman, again);
        room.Step(15);
        Assert.Equal("Mug", again.Hands.First().Child?.Name);
        // Exactly one active mug may remain: it must not be in her hand and also back at its usual
        // place in the room.
        Assert.Single(room.Root.GetComponentsInChildren<IOSimple>(includeInactive: false), o => o.Name == "Mug");
        Assert.Empty(room.Log.Problems);
    }
}
