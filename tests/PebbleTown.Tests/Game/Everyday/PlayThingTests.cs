/*
 * Tries out a trampoline, a tappable animal, a spawner and a packet inside a test Location. xUnit
 * makes a new instance of the class for every test case, so the location and the list of requested
 * sounds start empty each time. Builder methods add configured objects to the location; a test
 * then steps or waits to let time run, acts by direct calls or simulated fingers, and reads the
 * objects' state back. The steps between building, acting and reading matter, because animation,
 * bouncing, spawning and unwrapping move on only as the location runs.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Objects.Everyday;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Characters;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Everyday.DoorKit;

namespace PebbleTown.Tests.Game.Everyday;

/// <summary>The trampoline, the animal, the spawner and the packet, built in a test location.</summary>
public sealed class PlayThingTests : IDisposable
{
    private readonly Location _room = new();

    /// <summary>
    /// xUnit calls this after each test case, so nothing built in one case is still in the room for
    /// the next.
    /// </summary>
    public void Dispose() => _room.Dispose();

    // ---- the trampoline ----

    /// <summary>A trampoline 3 x 0.5 at (0, -3), bottom at -3.25, with the door's two animator states.</summary>
    private IETrampoline Trampoline(float jumpHeight = 2f, bool characterOnly = false) =>
        _room.Add<IETrampoline>("Trampoline", new Vector2(0, -3), 2f, new Vector2(3f, 0.5f), setup: t =>
        {
            t.jumpHeight = jumpHeight;
            t.characterOnly = characterOnly;
            Animated(t.GameObject);
        });

    /// <summary>
    /// The default centre of -2.5 with a height of 0.5 puts the ball's bottom at -2.75, exactly the
    /// trampoline's top (-3 + 0.25). The release kind names the trampoline, and the guid is what
    /// the save test later finds in the saved entry.
    /// </summary>
    private Toy Ball(string name = "Ball", float x = 0f, float y = -2.5f) =>
        _room.Toy(name, new Vector2(x, y), -1f, new Vector2(0.5f, 0.5f), t =>
        {
            t.releaseKinds = [ID.TRAMPOLINE];
            t.templateGuid = "0000000000000000000000000000c001";
        });

    /// <summary>
    /// Public because a public theory method takes it as a parameter. Three values are reasons to
    /// be refused; FigureWhenCharacterOnly is the counterpart that must get through the same
    /// characterOnly setting.
    /// </summary>
    public enum Offer { FourthToy, ToyWhenCharacterOnly, FigureWhenCharacterOnly, BelowTheBottom }

    [Theory]
    [InlineData(Offer.FourthToy, false)]
    [InlineData(Offer.ToyWhenCharacterOnly, false)]
    [InlineData(Offer.FigureWhenCharacterOnly, true)]
    [InlineData(Offer.BelowTheBottom, false)]
    public void TheTrampolineTakesUpToThreeRidersAndOnlyFromAboveItsBottom(Offer offer, bool taken)
    {
        var trampoline = Trampoline(characterOnly: offer is Offer.ToyWhenCharacterOnly or Offer.FigureWhenCharacterOnly);
        if (offer == Offer.FourthToy)
        {
            // Three balls at x -1, 0 and 1 fill the trampoline, and each has to be accepted, or
            // the refusal below would prove nothing about the limit.
            for (int i = 0; i < 3; i++) Assert.True(trampoline.OnHandleInteractee(Ball("Ball" + i, i - 1f)));
        }
        // FourthToy and ToyWhenCharacterOnly share the default arm, since what sets them apart is
        // the trampoline's state and not the ball. The low ball's centre, -3.4, lies under the
        // trampoline's bottom of -3.25.
        IObject offered = offer switch
        {
            Offer.FigureWhenCharacterOnly => FigureKit.Build(_room, new Vector2(0, -2.9f)),
            Offer.BelowTheBottom => Ball("Low", 0, -3.4f),
            _ => Ball("Last", 0.5f),
        };
        _room.Step(1);

        Assert.Equal(taken, trampoline.OnHandleInteractee(offered));
        // A refusal must leave no half-made link, so the parent is checked along with the returned
        // answer.
        Assert.Equal(taken, ReferenceEquals(offered.Parent, trampoline));
        // A refused fourth toy leaves the three earlier riders; otherwise the count is one for an
        // accepted offer and zero for a refused one.
        Assert.Equal(offer == Offer.FourthToy ? 3 : taken ? 1 : 0, trampoline.child.Count);
    }

    [Fact]
    public void ARiderBouncesJumpHeightInASecondAndBackLandingOncePerBounce()
    {
        var trampoline = Trampoline(jumpHeight: 2f);
        var ball = Ball(y: -2.5f);
        _room.Step(1);
        Assert.True(trampoline.OnHandleInteractee(ball));
        float rest = trampoline.restPositions[0].Y;
        // Rest positions are local to the trampoline: the ball at -2.5 less the trampoline at -3
        // gives 0.5. The z of -0.5 is checked separately.
        Assert.Equal(0.5f, rest, 4);
        Assert.Equal(-0.5f, trampoline.restPositions[0].Z);

        Assert.Equal(rest, ball.Transform.LocalPosition.Y, 2);
        Assert.Equal("anim1", trampoline.animator!.GetCurrentStateName());
        Wait(_room, 1);
        // One second after boarding is the top of the first bounce, so the ball is the full jump
        // height of 2 above its rest. Another second brings it down again, which makes a bounce
        // two seconds long.
        Assert.Equal(rest + 2f, ball.Transform.LocalPosition.Y, 1);
        Wait(_room, 1);
        Assert.Equal(rest, ball.Transform.LocalPosition.Y, 1);
        // Landings at 0, 2 and 4 s, not one every other frame while the ball is near its rest.
        Wait(_room, 3);
        Assert.Equal(3, trampoline.landings);
        Assert.Equal(0f, trampoline.HeightAt(4f), 4);
        Assert.Equal(2f, trampoline.HeightAt(3f), 4);
        // Half a second in, the curve is at 1.5, as a parabola gives: 2 x (1 - 0.5 x 0.5). Linear
        // motion would give 1 and a sine about 1.41, so this value pins the shape and not just the
        // end points.
        Assert.Equal(1.5f, trampoline.HeightAt(0.5f), 4);
    }

    [Fact]
    public void AFigureJumpsAtEachLandingAndTheLastRiderLeavingStopsTheTrampoline()
    {
        var trampoline = Trampoline(jumpHeight: 1f);
        var figure = FigureKit.Build(_room, new Vector2(-1, -2.9f));
        var ball = Ball(x: 1f);
        _room.Step(2);
        Assert.True(figure.SimulateInteractionWith(trampoline));
        Assert.True(trampoline.OnHandleInteractee(ball));
        Assert.Equal("Trampoline", figure.CurrentState!.StateName);
        // Just over four seconds covers the landings at 0, 2 and 4 s, hence the three jumps
        // counted next. Stopping right at 4 s would leave the third one to rounding.
        Wait(_room, 4.1);
        Assert.Equal(3, figure.Calls("play JumpingAtPlace").Length);

        figure.SetParent(null, null);
        Wait(_room, 0.5);
        Assert.Equal([ball], trampoline.child);
        // The figure boarded first, so after it leaves, index 0 must belong to the ball. At about
        // 4.6 s the ball is 0.6 s into a bounce, roughly 0.84 above its rest, which shows that it
        // is still being moved.
        Assert.NotEqual(trampoline.restPositions[0].Y, ball.Transform.LocalPosition.Y);
        Assert.Equal("anim1", trampoline.animator!.GetCurrentStateName());

        // With the last rider gone, the rider list and the coroutine list must both be empty and
        // the animator back in its idle state.
        ball.SetParent(null, null);
        Assert.Empty(trampoline.child);
        Assert.Empty(trampoline.coroutine);
        Assert.Equal("anim0", trampoline.animator.GetCurrentStateName());
    }

    [Fact]
    public void AChildThatIsNotARiderLeavesWithoutTouchingTheRiders()
    {
        var trampoline = Trampoline();
        var ball = Ball();
        var sticker = Ball("Sticker", 1f);
        _room.Step(1);
        trampoline.OnHandleInteractee(ball);
        // Parenting directly goes round OnHandleInteractee, so the sticker becomes a child in the
        // transform tree without ever being entered as a rider.
        sticker.SetParent(trampoline, null);

        sticker.SetParent(null, null);

        // The leaving child has no place in the rider lists, so the trampoline must not drop some
        // other entry for it. The ball keeps its place, its one coroutine and the running
        // animation.
        Assert.Equal([ball], trampoline.child);
        Assert.Single(trampoline.coroutine);
        Assert.Equal("anim1", trampoline.animator!.GetCurrentStateName());
    }

    [Fact]
    public void ASaveWritesTheToysNotTheFiguresAtTheirRestingPlaceSoReloadsNeverRaiseThem()
    {
        var trampoline = Trampoline(jumpHeight: 2f);
        var figure = FigureKit.Build(_room, new Vector2(-1, -2.9f));
        var ball = Ball(x: 1f);
        _room.Step(2);
        figure.SimulateInteractionWith(trampoline);
        trampoline.OnHandleInteractee(ball);
        // Index 1 is the ball, because the figure boarded before it and the rest positions follow
        // the order of boarding.
        var rest = trampoline.restPositions[1];
        // After 0.7 s the ball is about 1.82 up (2 x (1 - 0.3 x 0.3)), so a save that used the
        // live position would be plainly too high.
        Wait(_room, 0.7);

        // The second round saves what the first one restored. If a save took in any of the bounce,
        // the ball would be off its rest after the first reload already, and further off after the
        // second.
        for (int reload = 0; reload < 2; reload++)
        {
            var saved = trampoline.ToJSON(null)!;
            // Two riders are aboard in the first round, so a single entry shows that the figure
            // was left out.
            var entry = Assert.Single(saved["children"].Children);
            Assert.Equal("Trampoline", saved["name"].Value);
            Assert.Equal(ball.templateGuid, entry["guid"].Value);
            Assert.Equal(rest, entry["localPos"].ReadVector3());
            float y = entry["pos"].ReadVector3().Y;
            // The resting ball is at world height -2.5, inside the band from -2.75 to -2. Its
            // height in mid-bounce would be near -0.7, well outside.
            Assert.InRange(y, -3f + 0.25f, -3f + 1f);

            // Restored on a fresh trampoline as the location file would, then bounced a while.
            Obj.Destroy(trampoline.GameObject);
            _room.Step(1);
            trampoline = Trampoline(jumpHeight: 2f);
            // The new ball starts at (3, 0), far from where the old one rested, so the rest
            // position checked below can come only from the saved entry.
            ball = Ball(x: 3f, y: 0f);
            _room.Step(1);
            Assert.True(trampoline.HandleEntityOnSceneLoad(ball, entry));
            Assert.Equal(rest, trampoline.restPositions[0]);
            Wait(_room, 0.7);
        }
    }

    [Fact]
    public void TheTrampolineNeverTakesAPointer()
    {
        var trampoline = Trampoline();
        _room.Step(1);
        // The points lie on the trampoline's own centre, so the null answers are not owed to a
        // miss.
        Assert.Null(trampoline.OnPointerDown(new Vector2(0, -3), 1));
        Assert.Null(trampoline.OnPointerDrag(new Vector2(0, -3), 1));
        Assert.Null(trampoline.OnPointerUp(new Vector2(0, -3), 1));
        Assert.Equal(ID.TRAMPOLINE, trampoline.id);
        Assert.True(trampoline.onReleaseFilter.IsEmpty());
    }

    // ---- the animal ----

    private const string AnimalController = """
        {"name": "goat", "layers": [{"defaultState": "anim0", "states": [
          {"name": "anim0", "loop": true, "clip": {"name": "a0", "length": 1, "curves": []}},
          {"name": "anim1", "loop": true, "clip": {"name": "a1", "length": 1, "curves": []}},
          {"name": "anim2", "loop": true, "clip": {"name": "a2", "length": 1, "curves": []}},
          {"name": "anim_eat", "loop": true, "clip": {"name": "eat", "length": 1, "curves": []}}]}]}
        """;

    /// <summary>
    /// Filled by the handler that Goat attaches to the sound manager, in order of request. A tap
    /// with no sound leaves no entry, so the list can be shorter than the number of taps.
    /// </summary>
    private readonly List<string> _sounds = new();

    /// <summary>A goat 2 x 1.5 standing at (0, -3), facing right, its mouth 0.9 right and 0.5 up, with three tap animations.</summary>
    private AnimalObject Goat(int states = 3) => Goat(_room, states);

    /// <summary>
    /// Takes the location as a parameter because the palette test needs a room of its own, opened
    /// in create mode.
    /// </summary>
    private AnimalObject Goat(Location room, int states = 3)
    {
        // This local hides the field of the same name, so the rest of the body works on the
        // location passed in.
        var _room = room;
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        sound.Requested += id => _sounds.Add(id);
        _room.Root.Audio = sound;
        // An inactive parent keeps the crumbs inactive as well, so they serve as a template to
        // copy from and do not run in the scene.
        var effectHolder = new GameObject("Templates");
        effectHolder.SetActive(false);
        var effect = new GameObject("Crumbs");
        effect.Transform.SetParent(effectHolder.Transform, worldPositionStays: false);
        var crumbs = effect.AddComponent<ParticleSystem>();
        return _room.Add<AnimalObject>("Goat", new Vector2(0, -3), -2f, new Vector2(2f, 1.5f), setup: a =>
        {
            var mouth = new GameObject("Mouth");
            mouth.Transform.SetParent(a.Transform, worldPositionStays: false);
            mouth.Transform.LocalPosition = new Vector3(0.9f, 0.5f, 0f);
            var box = mouth.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.4f, 0.3f);
            // The mouth's box is disabled; what the tests compare is its place and size, which the
            // animal's interactee collider must take on.
            box.Enabled = false;
            a.mouthCollider = box;
            a.anim = a.GameObject.AddComponent<Animator>();
            a.anim.Controller = AnimatorController.Parse(AnimalController);
            a.totalAnimStates = states;
            // Sounds are looked up by the number of the animation, so the null at index 2 makes
            // anim2 a silent state.
            a.tapSounds = [new AudioObject { Key = "baa0" }, new AudioObject { Key = "baa1" }, null];
            a.eatingClip = "munch";
            a.eatingEffect = crumbs;
        });
    }

    [Fact]
    public void TapsCycleThroughTheAnimationsWithTheirSounds()
    {
        var goat = Goat();
        _room.Step(1);
        var played = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(goat.OnTap(Vector2.Zero, 0));
            _room.Step(1);
            played.Add(goat.anim!.GetCurrentStateName());
        }
        // The tap moves on from state 0 before it plays, so the first tap gives anim1, and with
        // three states the third tap wraps round to anim0.
        Assert.Equal(["anim1", "anim2", "anim0", "anim1"], played);
        // Four taps make three sounds: state 1 asks for baa1, state 2 has none, state 0 asks for
        // baa0, and state 1 asks for baa1 again.
        Assert.Equal(["baa1", "baa0", "baa1"], _sounds);
    }

    [Fact]
    public void ATapOnTheStateAlreadyPlayingDoesNotRestartIt()
    {
        // With a single state the next one is always state 0, which is already playing, so the tap
        // picks the running animation.
        var goat = Goat(states: 1);
        _room.Step(30);
        float before = goat.anim!.GetCurrentStateInfo(0).NormalizedTime;
        // The clip has to be well under way first, or a restart could not be told from normal
        // playing.
        Assert.True(before > 0.3f, $"time {before}");
        goat.OnTap(Vector2.Zero, 0);
        _room.Step(1);
        Assert.Equal("anim0", goat.anim.GetCurrentStateName());
        Assert.True(goat.anim.GetCurrentStateInfo(0).NormalizedTime > before);
    }

    [Theory]
    [InlineData(true, 0.05f, 1f)]
    [InlineData(true, -0.05f, 1f)]
    [InlineData(true, -0.1f, -1f)]
    [InlineData(true, 0.1f, 1f)]
    [InlineData(false, -0.1f, 1f)]
    [InlineData(false, 0.1f, -1f)]
    public void OnlyASidewaysStepOfMoreThanPoint075TurnsTheAnimal(bool facesRight, float step, float scaleX)
    {
        var goat = Goat();
        goat.isRightOriented = facesRight;
        _room.Step(1);
        // The upward part, 0.2, is far over the threshold, so the cases also show that vertical
        // movement is ignored. A negative scale means mirrored: it comes from moving left with
        // right-facing art, or right with left-facing art.
        goat.OnMoved(new Vector2(step, 0.2f));
        Assert.Equal(scaleX, goat.Transform.LocalScale.X);
    }

    [Fact]
    public void FoodLetGoOverTheAnimalGoesBeforeItsMouthAndShrinksAwayWhileItEats()
    {
        var goat = Goat();
        var orange = new Color(1f, 0.5f, 0f, 1f);
        var carrot = _room.Add<IOEatable>("Carrot", new Vector2(4, -1), -1f, new Vector2(0.6f, 0.3f), setup: c =>
        {
            c.eatableColor = orange;
            // Names the animal among the kinds the carrot may be released on.
            c.extraReleaseIds = [ID.ANIMALOBJECT];
        });
        _room.Step(1);
        var mouth = goat.mouthCollider!.Transform.Position;

        _room.Fingers.Press(1, new Vector2(4, -1));
        _room.Step(1);
        // The finger stays at one point for 40 steps so that the carrot can catch up with it. That
        // point is over the body at x 0, while the mouth is at x 0.9, so the goat itself has to
        // bring the food to its mouth.
        for (int i = 0; i < 40; i++)
        {
            _room.Fingers.DragTo(1, new Vector2(0, -3.5f));
            _room.Step(1);
        }
        _room.Fingers.Release(1);

        // The food takes the mouth's x and y but a z lower by 0.5, so it is placed apart from the
        // mouth in depth.
        Assert.Equal(new Vector3(mouth.X, mouth.Y, mouth.Z - 0.5f), carrot.Transform.Position);
        Assert.Equal(["munch"], _sounds);
        _room.Step(1);
        Assert.Equal("anim_eat", goat.anim!.GetCurrentStateName());
        var crumbs = goat.mouthCollider.Transform.GetComponentsInChildren<ParticleSystem>().Single();
        // The crumbs found under the mouth must carry the colour of the food, which the template
        // was never given.
        Assert.Equal(orange, crumbs.Main.StartColor);
        Assert.Equal(Vector3.Zero, crumbs.Transform.LocalPosition);
        // Eating takes time: the carrot is still alive but already smaller here, and it is gone
        // 0.3 s later.
        Assert.True(carrot.IsAlive && carrot.Transform.LocalScale.X < 1f);
        Wait(_room, 0.3);
        Assert.False(carrot.IsAlive);
    }

    // The goat is 2 wide: carried so that its right edge comes within 1 of the open palette's left
    // edge (x 6), it hides the palette; the drop brings it back.
    [Theory]
    [InlineData(3f, State.Visible)]
    [InlineData(4.5f, State.Hidden)]
    public void CarriedNearTheOpenBuildPaletteTheAnimalHidesItAndTheDropBringsItBack(float toX, State whileHeld)
    {
        using var room = new Location(record: """{"createMode": true}""");
        var palette = room.Add<PebbleTown.Decoration.SceneCreatorPalette>("BuildPalette", new Vector2(7.5f, 0), -5f, new Vector2(3, 10), room.Camera.Transform, bind: false);
        palette.SetISystem(room.Root);
        room.Root.creator.palette = palette;
        // Both the remembered state and the shown state are set to visible, so the palette starts
        // open and has an open state to come back to.
        palette.PreviousToggleState = State.Visible;
        palette.TogglePalette(State.Visible);
        var goat = Goat(room);
        room.Step(2);
        var grip = new Vector2(0, -2.5f);

        room.Fingers.Press(0, grip);
        room.Step(1);
        // Twenty small drags carry the goat along. At x 3 its right edge is at 4, two units from
        // the palette, which stays; at 4.5 the edge is at 5.5, half a unit away, and the palette
        // hides.
        for (int i = 1; i <= 20; i++)
        {
            room.Fingers.DragTo(0, Vector2.Lerp(grip, new Vector2(toX, grip.Y), i / 20f));
            room.Step(1);
        }
        room.Step(30);
        Assert.True(goat.IsSelected);
        Assert.Equal(whileHeld, palette.IsShowing);

        room.Fingers.Release(0);
        room.Step(3);
        Assert.Equal(State.Visible, palette.IsShowing);
        // After every drop, in every room, food is taken with the mouth.
        Assert.Equal(goat.mouthCollider!.Transform.LocalPosition, goat.InteracteeCollider.Transform.LocalPosition);
    }

    [Fact]
    public void SomethingThatIsNotFoodIsRefused()
    {
        var goat = Goat();
        var ball = Ball(x: 3f);
        _room.Step(1);
        // The refusal must come before any eating starts, so the ball survives and not even the
        // munching sound is asked for.
        Assert.False(goat.OnHandleInteractee(ball));
        Assert.True(ball.IsAlive);
        Assert.Empty(_sounds);
    }

    [Fact]
    public void TheAnimalDropsWithItsWholeShapeAndTakesFoodWithItsMouthAfterwards()
    {
        var goat = Goat();
        _room.Step(1);
        _room.Fingers.Press(1, new Vector2(0, -3));
        // Read without a step in between, so the press itself must have switched the collider.
        // While held, the goat is matched by its full 2 x 1.5 box; the release puts the 0.4 x 0.3
        // mouth back.
        Assert.Equal(goat.TouchCollider.Transform.LocalPosition, goat.InteracteeCollider.Transform.LocalPosition);
        Assert.Equal(((BoxCollider2D)goat.TouchCollider).Size, ((BoxCollider2D)goat.InteracteeCollider).Size);
        _room.Fingers.Release(1);
        Assert.Equal(goat.mouthCollider!.Transform.LocalPosition, goat.InteracteeCollider.Transform.LocalPosition);
        Assert.Equal(new Vector2(0.4f, 0.3f), ((BoxCollider2D)goat.InteracteeCollider).Size);
    }

    [Fact]
    public void TheAnimalSavesItsPartsInOrderAndIgnoresEntriesItHasNoPartFor()
    {
        var door = _room.Add<IODoor>("Gate", new Vector2(-3, -2), 0f, new Vector2(1, 1), setup: d => Animated(d.GameObject));
        var goat = Goat();
        goat.childObjects.Add(door);
        goat.templateGuid = "0000000000000000000000000000d001";
        _room.Step(1);
        var saved = goat.ToJSON(null)!;
        Assert.Equal("Goat", saved["name"].Value);
        Assert.Equal("Gate", Assert.Single(saved["children"].Children)["name"].Value);

        // Two entries meet a goat with one part. The first opens the gate, and the second must be
        // passed over without an exception, which would fail the test.
        goat.FromJSON(JSON.Parse("""{"children": [{"name": "Gate", "state": "1"}, {"name": "Extra", "state": "1"}]}"""));
        _room.Step(60);
        Assert.True(door.IsOpen);
    }

    // ---- the spawner ----

    private static Toy Template(string name)
    {
        // As with the crumbs, the inactive holder keeps the template out of play until the spawner
        // makes something from it.
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var go = new GameObject(name);
        go.Transform.SetParent(holder.Transform, worldPositionStays: false);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.4f);
        return go.AddComponent<Toy>();
    }

    /// <summary>
    /// Called without arguments, the params array is empty, which gives the spawner with nothing to
    /// make. The spawn point is local: with the bowl at y -2, things stand at -1.8.
    /// </summary>
    private IESpawner Bowl(params IObject?[] items) =>
        _room.Add<IESpawner>("Bowl", new Vector2(2, -2), 1f, new Vector2(1.5f, 0.4f), setup: s =>
        {
            s.Items = items;
            s.spawnPoint = new Vector3(0, 0.2f, -0.1f);
        });

    /// <summary>
    /// Searches the transform tree and not a list kept by the bowl, so a thing counts only while it
    /// really hangs under the bowl.
    /// </summary>
    private IObject[] OnBowl(IESpawner bowl) => bowl.Transform.GetComponentsInChildren<IObject>().ToArray();

    [Fact]
    public void TheFirstThingComesASecondAfterSetUpAndGrowsInASecond()
    {
        var bowl = Bowl(Template("Apple"));
        // The two waits bracket the one-second delay: nothing at 0.95 s, one thing at 1.05 s. By
        // then it has grown for only about 0.05 s, hence the scale below 0.2.
        Wait(_room, 0.95);
        Assert.Empty(OnBowl(bowl));
        Wait(_room, 0.1);
        var apple = Assert.Single(OnBowl(bowl));
        Assert.Same(bowl, apple.Parent);
        Assert.Equal("Apple", apple.Name);
        Assert.True(apple.Transform.LocalScale.X < 0.2f);
        Assert.Equal(2f, apple.Transform.Position.X, 4);
        Wait(_room, 1.05);
        Assert.Equal(Vector3.One, apple.Transform.LocalScale);
        // Grown, it stands on the spawn point's height.
        Assert.Equal(-2f + 0.2f, apple.Bottom, 3);
    }

    [Fact]
    public void TwoRemovalsInOneWaitMakeOneThing()
    {
        var bowl = Bowl(Template("Apple"));
        Wait(_room, 1.1);
        var first = Assert.Single(OnBowl(bowl));
        var other = Ball("Pear", 2f, -1.5f);
        other.SetParent(bowl, null);

        // The first removal starts the wait and the second falls half a second into it. Two
        // separate waits would bring the total to three things made; one shared wait gives the
        // first apple and a single replacement.
        first.SetParent(null, null);
        Wait(_room, 0.5);
        other.SetParent(null, null);
        Wait(_room, 2);

        Assert.Single(OnBowl(bowl));
        Assert.Equal(2, bowl.spawned);
    }

    [Fact]
    public void ASpawnerWithNothingToMakeSaysSoAndMakesNothing()
    {
        // Capturing starts before the bowl is built, so a message written during its set-up is
        // caught too.
        using var log = Log.Capture();
        var bowl = Bowl();
        Wait(_room, 2);
        Assert.Empty(OnBowl(bowl));
        Assert.Contains(log.Problems, e => e.Message.Contains("Bowl", StringComparison.Ordinal));
    }

    // ---- the packet ----

    private const string GiraffeGuid = "a3f1c7d25e8b4f6a9c0d2e4b6a8c1f37";

    private IOPacket Packet(string guid, Vector2 at, IEntity? inside = null)
    {
        var library = new ContentLibrary();
        library.OpenAll();
        // The guid is looked up through this static library, so it has to be in place before a
        // packet is tapped.
        AssetLoader.Library = library;
        var packet = _room.Add<IOPacket>("Packet", at, -1f, new Vector2(0.8f, 0.8f), setup: p =>
        {
            p.packet = p.GameObject.AddComponent<SpriteRenderer>();
            p.itemGuid = guid;
        });
        if (inside != null) packet.SetParent(inside, null);
        return packet;
    }

    /// <summary>
    /// Searches the whole room by name or by template guid, so a second giraffe would be found
    /// wherever it ended up.
    /// </summary>
    private IObject[] Giraffes() => _room.Root.GetComponentsInChildren<IObject>().Where(o => o.Name.StartsWith("house_toy_giraffe", StringComparison.Ordinal) || o.templateGuid == GiraffeGuid).ToArray();

    [Fact]
    public void InAPackerATapOnlyTakesThePacketOut()
    {
        var packer = _room.Add<Taker>("Packer", new Vector2(-2, -2), 0f, new Vector2(2, 2), setup: t => t.kind = ID.GIFTBOXPACKER);
        var packet = Packet(GiraffeGuid, new Vector2(-2, -2), packer);
        _room.Step(1);

        // False here means that the tap did not unwrap anything: the packet moves to the room's
        // root with its wrapping still shown.
        Assert.False(packet.OnTap(Vector2.Zero, 0));
        Assert.Null(packet.Parent);
        Assert.Same(_room.Root.Transform, packet.Transform.Parent);
        Assert.True(packet.packet!.Enabled);
        // The packet's filter must not match the packer, so that it does not go straight back into
        // what it was just taken from. The wait that follows gives a late unwrapping time to show
        // itself.
        Assert.False(packet.onReleaseFilter.IsMatch(ID.GIFTBOXPACKER));
        Wait(_room, 1);
        Assert.Empty(Giraffes());
    }

    [Fact]
    public void ADoubleTappedPacketOverATableLeavesOneThingOnTheTable()
    {
        var table = _room.Add<Taker>("Table", new Vector2(3, -2.5f), 0f, new Vector2(3, 1), setup: t => t.kind = ID.GROUNDSURFACE);
        var packet = Packet(GiraffeGuid, new Vector2(3, -2.2f));
        _room.Step(1);

        Assert.True(packet.OnTap(Vector2.Zero, 0));
        Assert.False(packet.packet!.Enabled);
        _room.Step(5);
        // Five steps after the first tap the packet is still alive and unwrapping. It must accept
        // the second tap without starting another unwrapping, so just one giraffe may come out.
        Assert.True(packet.OnTap(Vector2.Zero, 0));
        Wait(_room, 0.5);

        Assert.False(packet.IsAlive);
        var giraffe = Assert.Single(Giraffes());
        Assert.Same(table, giraffe.Parent);
    }

    [Fact]
    public void APacketNamingNoTemplateSaysSoAndStaysWrapped()
    {
        using var log = Log.Capture();
        var packet = Packet("ffffffffffffffffffffffffffffffff", new Vector2(3, -2.2f));
        _room.Step(1);
        packet.OnTap(Vector2.Zero, 0);
        Wait(_room, 0.5);

        Assert.True(packet.IsAlive);
        // The tap hides the wrapping, so a failed lookup has to show it again and clear the
        // unwrapping state, leaving a packet that can still be seen.
        Assert.True(packet.packet!.Enabled);
        Assert.False(packet.IsUnwrapping);
        Assert.Contains(log.Problems, e => e.Message.Contains("ffffffffffffffffffffffffffffffff", StringComparison.Ordinal));
    }
}
