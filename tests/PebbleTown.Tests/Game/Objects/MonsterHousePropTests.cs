/*
 * Exercises room props at two levels: a sculpture built in code inside a bare Location, then the
 * sculpture and other props inside the shipped "Halloween" room. The first kind calls the prop's
 * methods and reads its fields straight away. The second sends pointer events or calls the prop's
 * handlers, then advances the room with Step, because carries, rides, camera pans and carving show
 * only after enough steps; 60 steps make one second. Where a prop stands on an upper floor,
 * GoToFloor brings the camera there before the pointer is used. After SaveAndReopen a test looks
 * its props up again by name, so that its asserts read the restored objects.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Core;
using PebbleTown.Core.Hover;
using PebbleTown.Platform.Audio;
using PebbleTown.Core.Startup;
using PebbleTown.Entities;
using PebbleTown.Navigation;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.Storage;
using PebbleTown.Tests.Game.Characters;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The sculpture on its own: stages, taps and the saved "state".</summary>
public sealed class SculptureTests
{
    // Four stages of different heights, so a fitted box tells the stage apart.
    private static readonly int[] StageHeights = [200, 170, 140, 110];

    /// <summary>
    /// Builds a sculpture whose stage pictures are 100 pixels wide with their pivot at the bottom
    /// centre, so the picture grows upwards from the object's position. Passing stages: 0 gives an
    /// empty picture list. The poof is halted after the first step, so a later IsPlaying can only
    /// come from the call under test.
    /// </summary>
    private static IOSculpture Sculpture(Location loc, bool completedAtStart, int stages = 4)
    {
        var sprites = StageHeights.Take(stages).Select(h => (Sprite?)Sprite.Create(new CpuTexture(100, h), new Vector2(0.5f, 0f))).ToArray();
        var poof = new GameObject("Poof").AddComponent<ParticleSystem>();
        var sculpture = loc.Add<IOSculpture>("Sculpture", new Vector2(0, -2), size: new Vector2(1, 1), setup: s =>
        {
            s.spritesToChange = sprites;
            s.isCompletedAtStart = completedAtStart;
            s.poofEffect = poof;
        });
        poof.Transform.SetParent(sculpture.Transform, worldPositionStays: false);
        loc.Step();
        poof.Stop(clear: true);
        return sculpture;
    }

    /// <summary>
    /// A readable number wins over completedAtStart (2 stays 2 either way), and text holding a
    /// number counts as one. Numbers outside the four stages are held to the nearest end: 99 gives
    /// 3 and -1 gives 0. With no "state" key the start flag decides, giving 3 when completed and 0
    /// when not.
    /// </summary>
    [Theory]
    [InlineData("""{"state": 2}""", true, 2)]
    [InlineData("""{"state": 2}""", false, 2)]
    [InlineData("""{"state": "2"}""", false, 2)]
    [InlineData("""{"state": 99}""", false, 3)]
    [InlineData("""{"state": -1}""", true, 0)]
    [InlineData("""{"name": "Sculpture"}""", true, 3)]
    [InlineData("""{"name": "Sculpture"}""", false, 0)]
    [InlineData("""{"state": "chipped"}""", false, 0)]
    public void ASavedStageComesBackHeldToTheStagesWithTheBoxFittedToItsPicture(string saved, bool completedAtStart, int expected)
    {
        using var loc = new Location();
        var sculpture = Sculpture(loc, completedAtStart);
        sculpture.FromJSON(JSON.Parse(saved));
        Assert.Equal(expected, sculpture.currentIndex);
        // One unit is 100 pixels, so stage 2 with its 140-pixel picture needs a box 1.4 high. The
        // offset is half of that, 0.7, because the pivot lies at the picture's foot.
        Assert.Equal(StageHeights[expected] / 100f, sculpture.MainCollider.Size.Y, 4);
        Assert.Equal(StageHeights[expected] / 200f, sculpture.MainCollider.Offset.Y, 4);
        Assert.Equal(sculpture.MainCollider.Size, Assert.IsAssignableFrom<PebbleTown.Platform.Physics.BoxCollider2D>(sculpture.TouchCollider).Size);
        Assert.Equal(expected, sculpture.ToJSON(new JSONObject())!["state"].AsInt);
    }

    [Fact]
    public void AtTheLastStageTheToolChangesNothingAndTwoTapsStepBackOnceWithAPoofOnEach()
    {
        using var loc = new Location();
        var sculpture = Sculpture(loc, completedAtStart: true);
        Assert.Equal(3, sculpture.currentIndex);
        // A false return reports that no stage was left to carve; the index and the poof must both
        // stay as they were.
        Assert.False(sculpture.ChangeSprite());
        Assert.Equal(3, sculpture.currentIndex);
        Assert.False(sculpture.poofEffect!.IsPlaying);

        var afterTap = new List<(int stage, bool poof)>();
        for (int i = 0; i < 4; i++)
        {
            // Stopped before each tap, so that a playing poof proves this tap started it and not
            // the one before.
            sculpture.poofEffect.Stop(clear: true);
            Assert.True(sculpture.OnTap(Vector2.Zero, 0));
            afterTap.Add((sculpture.currentIndex, sculpture.poofEffect.IsPlaying));
        }
        // Starting at stage 3, the first tap only poofs, the second steps back to 2, the third
        // only poofs and the fourth reaches 1. A step back therefore needs two taps, counted
        // afresh after each step.
        Assert.Equal(new[] { (3, true), (2, true), (2, true), (1, true) }, afterTap);
        Assert.Equal(StageHeights[1] / 100f, sculpture.MainCollider.Size.Y, 4);

        // The tool carves forward again, a poof each stage.
        sculpture.poofEffect.Stop(clear: true);
        Assert.True(sculpture.ChangeSprite());
        Assert.Equal(2, sculpture.currentIndex);
        Assert.True(sculpture.poofEffect.IsPlaying);
    }

    [Fact]
    public void AtStageZeroTapsOnlyPoofAndTheSculptureIsNeverPickedUp()
    {
        using var loc = new Location();
        var sculpture = Sculpture(loc, completedAtStart: false);
        for (int i = 0; i < 3; i++)
        {
            sculpture.poofEffect!.Stop(clear: true);
            Assert.True(sculpture.OnTap(Vector2.Zero, 0));
            Assert.Equal(0, sculpture.currentIndex);
            Assert.True(sculpture.poofEffect.IsPlaying);
        }
        // The sculpture stands at y -2 and its box rises from there, so y -1.5 is a point on it.
        // The null result means the press gave the finger nothing to hold.
        Assert.Null(sculpture.OnPointerDown(new Vector2(0, -1.5f), 0));
        Assert.False(sculpture.IsSelected);
    }

    [Fact]
    public void ASculptureWithoutStagesLogsAndNeverThrows()
    {
        // The capture has to begin before the sculpture is made, because the "no stages" message
        // is logged while it is being set up.
        using var log = Log.Capture();
        using var loc = new Location();
        var sculpture = Sculpture(loc, completedAtStart: true, stages: 0);
        Assert.Contains(log.Entries, e => e.Message.Contains("no stages"));
        Assert.False(sculpture.ChangeSprite());
        // Two taps are needed here, since the second is the one that would step back through the
        // empty list.
        Assert.True(sculpture.OnTap(Vector2.Zero, 0));
        Assert.True(sculpture.OnTap(Vector2.Zero, 0));
        // With no stages there is nothing to hold a saved 3 to, so the index stays at 0 and 0 is
        // what gets saved again.
        sculpture.FromJSON(JSON.Parse("""{"state": 3}"""));
        Assert.Equal(0, sculpture.currentIndex);
        Assert.Equal(0, sculpture.ToJSON(new JSONObject())!["state"].AsInt);
    }
}

/// <summary>The monster house's props as shipped: mirror, floor buttons, slides, radio and toy machine.</summary>
public sealed class MonsterHousePropTests
{
    /// <summary>
    /// Gives the point to press or tap, taken from the main collider at the moment of the call; ask
    /// again after the prop has moved.
    /// </summary>
    private static Vector2 Middle(IEntity e) => new(e.MainCollider.Bounds.Center.X, e.MainCollider.Bounds.Center.Y);

    /// <summary>The spider on the hall's floor (others wait on the landing and in its nook).</summary>
    private static IObject HallSpider(ShippedRoom room) =>
        room.All<IOSimple>().Single(o => o.Name == "Spider" && o.Transform.Parent == room.Root.Transform && o.Transform.Position.Y < 0);

    /// <summary>Sends the camera to a floor as its buttons do and waits until it has settled and locked.</summary>
    private static void GoToFloor(ShippedRoom room, int floor)
    {
        // First accepts several buttons that lead to the same floor. The handler is called
        // directly, so the button need not be in the camera's view.
        var button = room.All<IOFloorButton>().First(b => b.floorIndex == floor);
        button.OnTap(Vector2.Zero, 0);
        // The scroller locks half a second after the last tap, about 30 steps, so 60 leave room
        // for the pan to finish.
        room.Step(60);
    }

    private static void ToggleBuildMode(ShippedRoom room)
    {
        // One switch serves both directions, so a second call brings the room back to play; the
        // steps let the change of mode finish before anything is asserted.
        room.Root.creator.Palette!.TogglePaletteButton();
        room.Step(40);
    }

    // ---- the sculpture and the chisel ----

    [Fact]
    public void TheChiselHeldOverTheSculptureCarvesAStageAboutEverySecondAndTheStageIsSaved()
    {
        using var room = new ShippedRoom("Halloween");
        var chisel = room.Root.GetComponentsInChildren<IOHover>().Single(t => t.Name == "Chisel");
        var sculpture = room.One<IOSculpture>("Sculpture");
        Assert.Equal(0, sculpture.currentIndex);
        Assert.Equal(new[] { ID.SCULPTURE }, chisel.interactorIDs);
        var from = new Vector2(chisel.Transform.Position.X, chisel.Transform.Position.Y);
        room.Send(PointerPhase.Press, from);
        room.Step(1);
        // The finger stops 0.2 below the sculpture's base; the HoverInteractor assert further down
        // confirms that the chisel has found the sculpture from there.
        var finger = room.Carry(from, new Vector2(sculpture.Transform.Position.X, sculpture.Bottom - 0.2f));
        room.Step(30);
        Assert.Same(sculpture, chisel.HoverInteractor);
        // Read only after the chisel has been hovering for a while, as a first stage may already
        // have been carved by then. The count that follows is relative to it.
        int start = sculpture.currentIndex;
        // 125 steps are a little over two seconds, enough for two more stages at about one a
        // second but not for a third.
        room.Step(125);
        Assert.Equal(start + 2, sculpture.currentIndex);
        room.Send(PointerPhase.Release, finger);
        room.Step(30);
        // Kept from before the save, so the reopened sculpture can be shown to fit its box to the
        // restored picture as well as restoring the number.
        var height = sculpture.MainCollider.Size.Y;

        room.SaveAndReopen();
        var back = room.One<IOSculpture>("Sculpture");
        Assert.Equal(start + 2, back.currentIndex);
        Assert.Equal(height, back.MainCollider.Size.Y, 4);
        Assert.Empty(room.Log.Problems);
    }

    // ---- the mirror ----

    [Fact]
    public void TheMirrorIsLiveInPlayGlassInBuildModeLiveAgainAfterAndLeavesNoTextureBehind()
    {
        using var room = new ShippedRoom("Halloween");
        var mirror = room.One<IOMirror>("Mirror");
        Assert.True(mirror.isStatic);
        Assert.True(mirror.IsLive);
        // This reference outlives the mirror's own field, which is null after the unload, so the
        // test can still ask whether the texture was released.
        var texture = mirror.rt!;
        Assert.Equal((512, 512, 24), (texture.Width, texture.Height, texture.DepthBits));
        Assert.Same(texture, mirror.targetMesh!.Texture);
        Assert.Equal(-50f, mirror.mirrorCamera!.Transform.Position.Z, 3);
        // Shown the other way round.
        Assert.True(mirror.targetMesh.UvRect.Width < 0);

        ToggleBuildMode(room);
        Assert.True(room.Root.IsCreateMode());
        Assert.False(mirror.IsLive);
        Assert.True(mirror.defaultRenderer!.Enabled);

        ToggleBuildMode(room);
        Assert.False(room.Root.IsCreateMode());
        Assert.True(mirror.IsLive);
        // Going through build mode must reuse the texture; a new one for each toggle would fail
        // here.
        Assert.Same(texture, mirror.rt);

        // Leaving the room has to destroy the mirror, release its texture and clear the field.
        // Opening another room afterwards shows that the clean-up holds once play goes on
        // elsewhere.
        room.Unload();
        room.Open("Playroom");
        Assert.False(mirror.IsAlive);
        Assert.False(texture.IsCreated);
        Assert.Null(mirror.rt);
    }

    [Fact]
    public void AStoredSettingForcesPlainGlassInEveryMode()
    {
        // The room is already open at this point, so the setting is stored and its context
        // installed first, and only then is the room opened again. The mirror must be looked up
        // after that second opening to be one that has read the setting.
        using var room = new ShippedRoom("Halloween");
        using var data = new TempFolder();
        var folder = new DataFolder(data.Path);
        var settings = new StoredSettings(folder);
        settings.SetInt(IOMirror.UnsupportedSetting, 1);
        new GameContext { Host = room.Host, Data = folder, Settings = settings }.Install();
        room.Open();

        var mirror = room.One<IOMirror>("Mirror");
        Assert.False(mirror.formatSupported);
        Assert.Null(mirror.rt);
        Assert.False(mirror.IsLive);
        Assert.True(mirror.defaultRenderer!.Enabled);
        // Two toggles enter build mode and leave it again. Leaving is the moment at which a
        // supported mirror turns live, so this is where a forced plain one could wrongly wake up.
        ToggleBuildMode(room);
        ToggleBuildMode(room);
        Assert.False(mirror.IsLive);
        Assert.False(mirror.mirrorCamera!.GameObject.ActiveSelf);
    }

    // ---- floor buttons ----

    [Fact]
    public void TwoQuickFloorButtonTapsPanToTheSecondFloorAndLockThereHalfASecondAfterTheSecond()
    {
        using var room = new ShippedRoom("Halloween");
        var photo = new GameObject("Photo").AddComponent<ScreenShotCamera>();
        var template = new GameObject("CaptureCamera");
        photo.cameraPrefab = template.AddComponent<Camera>();
        // Set before SetUpScreenShotCamera runs, as is the camera prefab, because the set-up works
        // from both. The manager is linked too, so that the photo camera can be found through
        // GameManager.instance.
        photo.showOnRoomSetUp = false;
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.screenShotCamera = photo;
        photo.SetUpScreenShotCamera(room.Root);
        Assert.Same(photo, GameManager.instance?.ScreenShotCamera);

        var scroller = room.Root.ScrollingListner!;
        var camera = room.Root.Camera!;
        Assert.True(scroller.lockY);
        var up = room.One<IOFloorButton>("FloorUpFromHall");
        var top = room.One<IOFloorButton>("FloorUpFromLanding");
        Assert.True(up.isStatic);
        // A null result means the press picks nothing up: the button answers taps but cannot be
        // dragged away.
        Assert.Null(up.OnPointerDown(Middle(up), 0));
        // The button keeps the layer its scene gave it.
        Assert.NotEqual(PebbleTown.Platform.Physics.Layers.NameToLayer(Layer.Interactable), up.GameObject.Layer);

        room.Tap(Middle(up));
        Assert.False(scroller.lockY);
        // The second tap comes 8 steps into the first pan. After 27 more, 35 since the first tap,
        // the scroller is still free, so the second tap restarted the half-second wait. Six more
        // make 33, past the 30 it needs, and the lock is on.
        room.Step(8);
        Assert.True(top.OnTap(Vector2.Zero, 0));
        room.Step(27);
        Assert.False(scroller.lockY);
        room.Step(6);
        Assert.True(scroller.lockY);
        Assert.Equal(2, scroller.MultiTrackIndex);
        float y = camera.Transform.Position.Y;
        // The range is lopsided on purpose: an easing pan may end up to 0.2 short of the floor's
        // height, but may hardly overshoot it.
        Assert.InRange(y, 18.9f - 0.2f, 18.9f + 0.01f);
        // Nothing in the test moves the photo camera, so an equal height shows that it was brought
        // along to the floor the room camera reached.
        Assert.Equal(y, photo.screenshotCamera!.Transform.Position.Y, 3);
        Assert.Equal(-36f, photo.screenshotCamera.Transform.Position.Z, 3);

        // Locked: the camera stays on the floor it reached.
        room.Step(60);
        Assert.Equal(y, camera.Transform.Position.Y, 3);
    }

    // ---- the slides ----

    [Fact]
    public void TheFigureChuteRefusesToysAndTheToySlideTakesOneRiderAtATime()
    {
        using var room = new ShippedRoom("Halloween");
        var chute = room.One<IESlide>("Chute");
        var slide = room.One<IESlide>("ToySlide");
        var spider = HallSpider(room);
        var duck = room.Object("Duck");
        Assert.Equal(ID.SLIDE, slide.id);
        // A refusal must leave the slide free, otherwise one wrong toy would block it for the
        // figures it does take.
        Assert.False(chute.OnHandleInteractee(spider));
        Assert.True(chute.IsFree);

        // The first rider is attached to the slide's content at once, with no step in between, and
        // the slide then turns the duck away until the ride is over.
        Assert.True(slide.OnHandleInteractee(spider));
        Assert.False(slide.OnHandleInteractee(duck));
        Assert.Same(slide.content, spider.Transform.Parent);
    }

    [Fact]
    public void AFigureIsCarriedUpInTenFramesSlidesDownInOneSecondStandsAndLandsOnTheFloorBelow()
    {
        using var room = new ShippedRoom("Halloween");
        var slide = room.One<IESlide>("ToySlide");
        var figure = Assert.IsAssignableFrom<CharacterBehaviour>(FromDrawer.Place(room, FromDrawer.Woman, new Vector3(-2f, 5f, 0)));
        room.Step(30);
        // The ride is started from the figure's side here, where the toy tests call the slide; the
        // figure must sit down immediately.
        Assert.True(figure.OnHandleInteractor(slide));
        Assert.Equal(CharacterState.SIT, figure.CurrentState?.StateName);
        var top = slide.moveFrom!.Position;
        var start = figure.Transform.Position;
        room.Step(9);
        // After nine of the ten carry steps the figure still has more than a twentieth of the way
        // to go, so it cannot have arrived early. The tenth step puts it at the top.
        Assert.True(Vector3.Distance(top, figure.Transform.Position) > 0.05f * Vector3.Distance(top, start));
        room.Step(1);
        Assert.Equal(top.X, figure.Transform.Position.X, 2);
        Assert.Equal(top.Y, figure.Transform.Position.Y, 2);
        Assert.False(slide.IsFree);

        // The ride down: a second in all, eased, with the figure untouchable meanwhile.
        room.Step(30);
        Assert.False(figure.TouchCollider.Enabled);
        var halfway = figure.Transform.LocalPosition;
        var foot = slide.moveTo!.LocalPosition;
        // The figure's position is now local to the slide's content, so the slide's X is taken off
        // the world position of the top to compare like with like. The foot lies to the right,
        // which makes it the upper bound.
        Assert.InRange(halfway.X, top.X - slide.Transform.Position.X, foot.X);
        // 30 and 33 steps make 63, just over the one second of the ride. Then the slide is free,
        // and the figure stands, can be touched and has left the slide's content, which lets it
        // drop to the landing.
        room.Step(33);
        Assert.True(slide.IsFree);
        Assert.True(figure.TouchCollider.Enabled);
        Assert.Equal(CharacterState.STAND, figure.CurrentState?.StateName);
        Assert.NotSame(slide.content, figure.Transform.Parent);
        room.Step(60);
        // On the landing's floor (its top edge at y 3.2), just past the slide's foot.
        Assert.InRange(figure.Bottom, 3.15f, 3.25f);
        Assert.NotNull(figure.GetComponentInParent<IECounterStandingSurface>());
        Assert.InRange(figure.Transform.Position.X, slide.moveTo.Position.X - 0.5f, slide.moveTo.Position.X + 0.5f);
    }

    [Fact]
    public void ARiderTakenOffOnTheWayUpFreesTheSlideForTheNext()
    {
        using var room = new ShippedRoom("Halloween");
        var slide = room.One<IESlide>("ToySlide");
        var spider = HallSpider(room);
        var duck = room.Object("Duck");
        Assert.True(slide.OnHandleInteractee(spider));
        // Four steps fall within the ten-step carry, so the grab catches the spider before the
        // ride down has begun.
        room.Step(4);
        Assert.NotNull(spider.OnPointerDown(new Vector2(spider.Transform.Position.X, spider.Transform.Position.Y), 3));
        Assert.True(slide.IsFree);
        Assert.Equal(Vector3.One, spider.Transform.LocalScale);
        // Twenty steps outlast what was left of the carry, so a carry that survived the grab would
        // have put the spider back on the slide by now.
        room.Step(20);
        // Its carry ended with the grab: it is not slid down from where the finger holds it.
        Assert.NotSame(slide.content, spider.Transform.Parent);

        Assert.True(slide.OnHandleInteractee(duck));
        // Ten steps up and sixty down fit into 80. The slide is free again although the duck still
        // hangs under its content: IsFree speaks of a ride in progress, not of toys resting at the
        // foot.
        room.Step(80);
        Assert.True(slide.IsFree);
        Assert.Same(slide.content, duck.Transform.Parent);
    }

    [Fact]
    public void AToyLetGoOnTheSlideRidesToItsFootAndIsThereAfterAReopen()
    {
        using var room = new ShippedRoom("Halloween");
        GoToFloor(room, 1);
        var slide = room.One<IESlide>("ToySlide");
        var spider = HallSpider(room);
        // Carried up from the hall's floor would need the camera there: the drop itself is what counts.
        spider.Transform.Position = new Vector3(slide.Transform.Position.X, 4.2f, 0);
        // Calls the release handler directly at the raised position, and the slide must claim the
        // spider as a drop, with no carry by the pointer.
        spider.OnReleased();
        Assert.Same(slide.content, spider.Transform.Parent);
        room.Step(90);
        Assert.True(slide.IsFree);
        var foot = slide.moveTo!.LocalPosition;
        Assert.Equal(foot.X, spider.Transform.LocalPosition.X, 3);
        Assert.Equal(foot.Y, spider.Transform.LocalPosition.Y, 3);

        var data = room.SaveAndReopen();
        // Saved once, with the slide, not loose in the room as well.
        float footX = slide.moveTo.Position.X;
        // The room holds other spiders, so a name alone would not do; only a loose "Spider" saved
        // within 0.2 of the foot's X counts as a duplicate.
        Assert.DoesNotContain(data["items"].AsArray!.Children, i => i["name"].Value == "Spider" && Math.Abs(i["pos"][0].AsFloat - footX) < 0.2f);
        var back = room.One<IESlide>("ToySlide");
        var riders = back.Resting().ToArray();
        // Exactly one rider may come back: none would mean the slide lost its toy, two that it was
        // saved twice.
        var rider = Assert.Single(riders);
        Assert.Equal("Spider", rider.Name);
        Assert.Equal(foot.X, rider.Transform.LocalPosition.X, 3);
        Assert.Equal(foot.Y, rider.Transform.LocalPosition.Y, 3);
        Assert.True(rider.TouchCollider.Enabled);
        Assert.Empty(room.Log.Problems);
    }

    // ---- the radio ----

    [Fact]
    public void TheRadioCyclesItsSongsAndSilenceAnUnknownSongIsSilentAndAReopenedRadioStartsAgain()
    {
        using var room = new ShippedRoom("Halloween");
        // Gives the room a sound manager that knows three songs. Of the shipped radio's own list
        // only the spooky one is among them. It runs again after the reopen, because the manager
        // is assigned to the current room's Root.
        SoundManager Songs()
        {
            var manager = new GameObject("Sounds").AddComponent<SoundManager>();
            foreach (var id in new[] { "a", "b", "monster song spooky" }) manager.soundsDictionary[id] = new AudioClip(id, 22050, 1, new short[64]);
            room.Root.Audio = manager;
            return manager;
        }
        var sounds = Songs();
        var radio = room.One<IORadio>();
        Assert.Equal(new[] { "monster song spooky", "monster song bouncy", "" }, radio.soundNames);
        Assert.False(radio.onReleaseFilter.IsMatch(ID.CHARACTER_HAND));
        // A tap through the finger picks it up and puts it down where it stood, on the music room's floor.
        GoToFloor(room, 2);
        // The floor button only sets the height; this moves the view sideways as well, so that the
        // tap lands on the radio.
        room.Root.ScrollingListner!.targetPosition.X = 4.15f;
        room.Step(30);
        room.Tap(new Vector2(radio.Transform.Position.X, radio.Transform.Position.Y + 0.6f));
        room.Step(40);
        Assert.Equal(0, radio.currentState);
        Assert.InRange(radio.Bottom, 15.3f, 15.45f);
        Assert.True(radio.Transform.Position.Z < 20f);
        Assert.Equal(-46f, radio.audioSource!.Transform.Position.Z, 3);
        // Puts the radio back to "nothing chosen yet" with a shorter list. Init then adds the
        // empty name that serves as the silent turn, making two songs into three entries.
        radio.currentState = -1;
        radio.soundNames = ["a", "b"];
        radio.Init();
        Assert.Equal(new[] { "a", "b", "" }, radio.soundNames);

        var heard = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(radio.OnTap(Vector2.Zero, 0));
            heard.Add(radio.audioSource!.Clip?.Id);
            Assert.Equal(radio.audioSource.Clip != null, radio.particleEffect!.IsEmitting);
        }
        // From -1 the taps go to 0, 1, 2 and back to 0: "a", "b", silence, "a". The particles
        // follow the clip and rest during the silent turn.
        Assert.Equal(new[] { "a", "b", null, "a" }, heard);

        // The radio is at entry 0, so the next tap reaches entry 1. Its name is missing from the
        // manager's dictionary, which must end in silence and not leave "a" playing.
        radio.soundNames[1] = "no such song";
        Assert.True(radio.OnTap(Vector2.Zero, 0));
        Assert.Null(radio.audioSource!.Clip);
        Assert.False(radio.particleEffect!.IsEmitting);

        room.SaveAndReopen();
        Songs();
        var back = room.One<IORadio>();
        // The chosen song is not kept: the radio returns silent at -1 with its shipped list, and
        // the first tap plays that list's first song.
        Assert.Equal(-1, back.currentState);
        Assert.Null(back.audioSource!.Clip);
        back.OnTap(Vector2.Zero, 0);
        Assert.Equal("monster song spooky", back.audioSource.Clip?.Id);
    }

    // ---- the toy machine ----

    [Fact]
    public void EachPressOnTheToyMachineMakesOneToyThatFollowsTheFingerWhileTheMachineStays()
    {
        using var room = new ShippedRoom("Halloween");
        GoToFloor(room, 2);
        var machine = room.One<IOInstantiate>("Dispenser");
        var home = machine.Transform.Position;
        string[] toys = ["Pumpkin", "Ghost", "Spider"];
        // Counts by name over the whole room, which has toys of these names of its own; hence the
        // comparison with the count taken beforehand.
        int Toys() => room.Root.GetComponentsInChildren<IOSimple>().Count(o => toys.Contains(o.Name));
        int before = Toys();

        for (int press = 1; press <= 2; press++)
        {
            var at = Middle(machine);
            room.Send(PointerPhase.Press, at);
            room.Step(1);
            // The toy must exist one step after the press, well before the finger moves or lets
            // go.
            Assert.Equal(before + press, Toys());
            var made = room.Root.GetComponentsInChildren<IOSimple>().Single(o => o.IsSelected);
            Assert.Contains(made.Name, toys);
            // The drop point shifts with the press, 5 units to the right for the first and 6 for
            // the second, so the two toys come down in different places.
            var to = at + new Vector2(4f + press, -0.5f);
            var finger = room.Carry(at, to);
            room.Step(40);
            Assert.InRange(made.Transform.Position.X, finger.X - 0.3f, finger.X + 0.3f);
            room.Send(PointerPhase.Release, finger);
            room.Step(60);
            Assert.False(made.IsSelected);
            // Let go over the music room's floor, it lands on it, drawn in front of the wall.
            Assert.InRange(made.Bottom, 15.3f, 15.45f);
            Assert.True(made.Transform.Position.Z < 20f);
            Assert.Equal(home, machine.Transform.Position);
        }
        Assert.Equal(2, machine.made);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void AToyMachineWithNothingToMakeLogsAndMakesNothing()
    {
        using var room = new ShippedRoom("Halloween");
        var machine = room.One<IOInstantiate>("Dispenser");
        machine.Items = [];
        // With an empty list the press has nothing to hand to the finger, so it returns null, and
        // the counter must not count it.
        Assert.Null(machine.OnPointerDown(Middle(machine), 0));
        Assert.Equal(0, machine.made);
        Assert.Contains(room.Log.Entries, e => e.Message.Contains("no things to make"));
    }
}



