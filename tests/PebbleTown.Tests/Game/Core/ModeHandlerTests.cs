/*
 * Checks the switch between play and build mode, the papers on backgrounds, and the shipped rooms
 * that use both. ModeHandlerTests builds a Location in code: Room installs journaling handlers and
 * a trash can, starts the load and returns the parts, after which tests call ToggleSystemHandler,
 * step frames and read the journal. The caller of Room has to dispose the location. ModeRoomTests
 * opens shipped rooms through Open, which keeps one host for the whole test, so papers saved in
 * one visit can be found in the next.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Core;

/// <summary>Play and build mode on a location built in code, and the shipped rooms that use them.</summary>
public class ModeHandlerTests
{
    private const string RoomRecord = """{"sceneId":"premade_rooms/Den","playMode":true}""";

    // Both handlers write what they do into one journal, so the order of the switch can be read off.
    private sealed class JournaledPlay : GameSystemHandler
    {
        /// <summary>
        /// Shared with the room and its toys, so entries from different objects stand in the order
        /// in which they happened.
        /// </summary>
        public List<string> Journal = null!;

        /// <summary>
        /// One entry marks the start of the exit and one its end, after the base routine has run.
        /// An exit that is cut off leaves the first without the second, which the double toggle
        /// test relies on.
        /// </summary>
        public override IEnumerator OnExit(ISystemHandler? next)
        {
            Journal.Add("play exit");
            yield return base.OnExit(next);
            Journal.Add("play exit done");
        }

        public override IEnumerator OnEnter(ISystemHandler? prev)
        {
            // Written before the base routine runs, so it marks the moment entering begins, not
            // the moment it is complete.
            Journal.Add("play enter");
            yield return base.OnEnter(prev);
        }
    }

    private sealed class JournaledBuild : CreatorSystemHandler
    {
        public List<string> Journal = null!;

        public override IEnumerator OnExit(ISystemHandler? next)
        {
            Journal.Add("build exit");
            yield return base.OnExit(next);
        }

        public override IEnumerator OnEnter(ISystemHandler? prev)
        {
            Journal.Add("build enter");
            yield return base.OnEnter(prev);
        }
    }

    /// <summary>
    /// Notes each mode change after the base has prepared the toy, and writes nothing while Journal
    /// is null.
    /// </summary>
    private sealed class ModeToy : Toy
    {
        public override void InitInCreateMode()
        {
            base.InitInCreateMode();
            Journal?.Add($"{Name} build init");
        }

        public override void InitInPlayMode()
        {
            base.InitInPlayMode();
            Journal?.Add($"{Name} play init");
        }
    }

    /// <summary>A location with journaled handlers, a trash can under its camera, loaded with the record.</summary>
    private static (Location Room, JournaledPlay Play, JournaledBuild Build, IETrash Trash) Room(string record = RoomRecord, Action<Location>? before = null)
    {
        var room = new Location(record: "");
        var play = new JournaledPlay { Journal = room.Journal };
        var build = new JournaledBuild { Journal = room.Journal };
        room.Root.gameplay = play;
        room.Root.creator = build;
        // Left unbound on purpose: the can is not registered by being added, so finding it in
        // iEntities later is the work of build mode.
        var trash = room.Add<IETrash>("Trash", new Vector2(7, -4), z: 10, parent: room.Camera.Transform, bind: false);
        build.trash = trash;
        // Runs after the handlers and the can are in place and before the load starts, so a test
        // can still replace or remove any of them and the load sees the result.
        before?.Invoke(room);
        room.Root.StartRoutine(room.Root.OnSceneLoaded(JSON.Parse(record)));
        room.Step(3);
        return (room, play, build, trash);
    }

    /// <summary>
    /// The switch waits half a second, which is 30 frames at 60 a second; 40 leaves a margin of
    /// ten.
    /// </summary>
    private const int HalfASecondAndMore = 40;

    [Fact]
    public void EveryEntityOutsideTheCameraGetsTheNewModeBeforeTheOldModeExits()
    {
        var (room, _, _, _) = Room();
        // A variable from a deconstruction cannot be declared with using, so a second name takes
        // over the disposal.
        using var _room = room;
        room.Add<ModeToy>("Chair", new Vector2(-2, 0));
        var hidden = room.Add<ModeToy>("Box", new Vector2(2, 0));
        hidden.GameObject.SetActive(false);
        room.Add<ModeToy>("Badge", new Vector2(0, 3), parent: room.Camera.Transform);
        // Drops the entries made while loading and adding toys, so the list below holds only the
        // switch.
        room.Journal.Clear();

        room.Root.ToggleSystemHandler();
        room.Step(HalfASecondAndMore);

        Assert.True(room.Root.IsCreateMode());
        var order = room.Journal.Where(e => e.Contains("init") || e.Contains("exit") || e.Contains("enter")).ToList();
        // The inactive box is prepared too; the badge under the camera is not.
        Assert.Equal(["Chair build init", "Box build init", "play exit", "play exit done", "build enter"], order);
    }

    [Fact]
    public void ASecondToggleDuringASwitchStartsAgainFromTheModeStillActive()
    {
        var (room, _, _, _) = Room();
        using var _room = room;
        room.Journal.Clear();

        // The second toggle comes while play mode is still the active one, so it aims at build
        // mode again instead of turning back. The journal shows the restart as two starts of the
        // play exit with only one end.
        room.Root.ToggleSystemHandler();
        room.Step(10);
        // Half-way through the exit: the mode is already chosen, the handler not yet changed.
        Assert.Equal(SystemHandlerMode.Creator, room.Root.SystemHandlerMode);
        Assert.True(room.Root.IsPlayMode());

        room.Root.ToggleSystemHandler();
        // 10 and 20 frames make 30 since the first toggle, when the first switch would have been
        // due. The second has waited only 20, so play mode must still be on.
        room.Step(20);
        Assert.True(room.Root.IsPlayMode(), "the restarted switch waits its own half second");
        room.Step(HalfASecondAndMore);

        Assert.True(room.Root.IsCreateMode());
        Assert.Equal(["play exit", "play exit", "play exit done", "build enter"], room.Journal);
    }

    [Fact]
    public void TheTrashCanIsRegisteredOnlyWhileBuildModeIsOn()
    {
        var (room, _, _, trash) = Room();
        using var _room = room;
        // Asks the root's table by instance id, the key under which entities are registered.
        bool Registered() => room.Root.iEntities.ContainsKey(trash.GetInstanceID());

        Assert.True(room.Root.IsPlayMode());
        Assert.False(Registered());

        room.Root.ToggleSystemHandler();
        room.Step(HalfASecondAndMore);
        Assert.True(room.Root.IsCreateMode());
        Assert.True(Registered());

        room.Root.ToggleSystemHandler();
        // Unbound as soon as build mode starts to leave, not after the wait.
        room.Step(1);
        Assert.False(Registered());
        room.Step(HalfASecondAndMore);
        Assert.True(room.Root.IsPlayMode());
        Assert.False(Registered());
    }

    [Fact]
    public void TheTrashCanSlidesInOnlyInBuildModeOnceSomethingHasBeenHeldHalfASecond()
    {
        var (room, _, _, trash) = Room();
        using var _room = room;
        // The can rides under the camera, so both places are local to it: 4 units lower when
        // hidden. It starts at the hidden one, so any movement is visible.
        trash.hiddenLocalPos = new Vector3(7, -8, 10);
        trash.shownLocalPos = new Vector3(7, -4, 10);
        trash.Transform.LocalPosition = trash.hiddenLocalPos;
        var toy = room.Toy("Toy", new Vector2(-3, -2));

        // Held in play mode: the can is not stepped at all.
        room.Fingers.Press(0, new Vector2(-3, -2));
        room.Step(60);
        Assert.Equal(trash.hiddenLocalPos, trash.Transform.LocalPosition);
        room.Fingers.Release(0);
        room.Step(5);

        room.Root.ToggleSystemHandler();
        room.Step(HalfASecondAndMore);
        // The toy's place is read again because it may have come to rest elsewhere after the first
        // drop.
        room.Fingers.Press(0, new Vector2(toy.Transform.Position.X, toy.Transform.Position.Y + 0.1f));
        // 20 frames are less than half a second, so the can must still be hidden; the next 40
        // bring the hold to 60, enough for the delay and the slide.
        room.Step(20);
        Assert.Equal(State.Hidden, trash.isShowing);
        room.Step(40);
        Assert.Equal(State.Visible, trash.isShowing);
        Assert.Equal(trash.shownLocalPos, trash.Transform.LocalPosition);

        room.Fingers.Release(0);
        room.Step(40);
        Assert.Equal(trash.hiddenLocalPos, trash.Transform.LocalPosition);
    }

    /// <summary>
    /// The second record asks for build mode as well, and onlyPlayScene has to win. The toggle must
    /// then change neither the chosen mode nor the active handler.
    /// </summary>
    [Theory]
    [InlineData("""{"sceneId":"premade_rooms/Den","playMode":true,"onlyPlayScene":true}""")]
    [InlineData("""{"sceneId":"premade_rooms/Den","playMode":true,"createMode":true,"onlyPlayScene":true}""")]
    public void APlayOnlyRoomRefusesBuildMode(string record)
    {
        var (room, _, build, _) = Room(record);
        using var _room = room;
        room.Root.ToggleSystemHandler();
        room.Step(HalfASecondAndMore);

        Assert.True(room.Root.IsPlayMode());
        Assert.False(room.Root.IsCreateMode());
        Assert.Equal(SystemHandlerMode.Gameplay, room.Root.SystemHandlerMode);
        Assert.False(build.IsActive, "the build handler never loaded");
        Assert.DoesNotContain("build enter", room.Journal);
        Assert.Null(build.palette);
    }

    [Fact]
    public void WithoutContentForItsPartsEachModeWarnsOnceAndKeepsWorking()
    {
        using var log = Log.Capture();
        var (room, play, build, _) = Room(before: r =>
        {
            // Content is there, but not the bundle with the palettes.
            var content = new ContentLibrary();
            // Opens one bundle only, so a library is present but lookups for the palettes and the
            // mannequin find nothing.
            content.OpenBundles(["entities"]);
            AssetLoader.Library = content;
            // Room has already assigned the can when this hook runs, so the null stays in force
            // for the load.
            r.Root.creator.trash = null;
        });
        using var _room = room;

        // Each mode is entered again in two rounds, so a warning given on each switch would appear
        // more than once.
        for (int i = 0; i < 2; i++)
        {
            room.Root.ToggleSystemHandler();
            room.Step(HalfASecondAndMore);
            Assert.True(room.Root.IsCreateMode());
            room.Root.ToggleSystemHandler();
            room.Step(HalfASecondAndMore);
            Assert.True(room.Root.IsPlayMode());
        }

        var problems = log.Problems.Select(p => p.Message).Where(m => m.Contains("SystemHandler", StringComparison.Ordinal)).ToList();
        // Play mode gathers its three missing parts into one message; with the build palette and
        // the trash can that makes the three warnings counted below.
        var playWarning = Assert.Single(problems, m => m.StartsWith("GameSystemHandler", StringComparison.Ordinal));
        Assert.Contains("base mannequin", playWarning);
        Assert.Contains("character palette", playWarning);
        Assert.Contains("expression palette", playWarning);
        Assert.Single(problems, m => m.Contains("build palette", StringComparison.Ordinal));
        Assert.Single(problems, m => m.Contains("no trash can", StringComparison.Ordinal));
        Assert.True(problems.Count == 3, string.Join("\n", problems));
        Assert.Null(play.palette);
        Assert.Null(build.palette);

        // The camera still follows the scroller without a palette to offset it.
        room.Root.ScrollingListner!.camPosition = new Vector3(0f, 0.25f, 0);
        room.Step(1);
        Assert.Equal(0.25f, room.Root.cameraPosition.Y, 3);
        Assert.Equal(-50f, room.Root.cameraPosition.Z);
    }

    [Fact]
    public void PlayModeHandsItsPalettesToTheSceneBuilderWhileTheLocationIsShown()
    {
        SceneBuilder builder = null!;
        var (room, play, _, _) = Room(before: r =>
        {
            var content = new ContentLibrary();
            content.OpenAll();
            AssetLoader.Library = content;
            // Created before the load starts, so the builder is already there when play mode has
            // its palettes ready to hand over.
            builder = new GameObject("SceneBuilder").AddComponent<SceneBuilder>();
        });
        using var _room = room;
        Assert.NotNull(play.Palette);
        Assert.NotNull(play.AnimationPaletteInstance);
        Assert.Same(play.Palette, builder.characterPalette);
        Assert.Same(play.AnimationPaletteInstance, builder.animationPalette);

        // Unloading must take the references back, or the builder would go on pointing at palettes
        // of a room that has gone.
        var unload = room.Root.StartRoutine(room.Root.OnSceneUnload());
        room.Step(5);
        Assert.False(unload.IsRunning);
        Assert.Null(builder.characterPalette);
        Assert.Null(builder.animationPalette);
    }

    // ---- papers ----

    private static IESkinnedBG Paper(Location room, string name, PaperSurface surface)
    {
        var bg = room.Add<IESkinnedBG>(name, new Vector2(0, 1), z: 60, setup: b =>
        {
            b.surface = surface;
            b.GameObject.AddComponent<SpriteRenderer>();
        });
        return bg;
    }

    /// <summary>
    /// Only the first row has an entry under the wall's own name. The others, an entry for Floor,
    /// an empty section and no section at all, must each give white.
    /// </summary>
    [Theory]
    [InlineData("""{"Wall":{"spriteGuid":"","customColor":"FFC0CBFF"}}""", "FFC0CBFF")]
    [InlineData("""{"Floor":{"spriteGuid":"","customColor":"00FF00FF"}}""", "FFFFFFFF")]
    [InlineData("{}", "FFFFFFFF")]
    [InlineData("null", "FFFFFFFF")]
    public void ABackgroundReadsItsOwnEntryAndWithoutOneShowsWhite(string section, string wallColour)
    {
        using var room = new Location(record: "");
        var wall = Paper(room, "Wall", PaperSurface.Wall);
        // Black is set first, so the white expected in three of the rows has to come from FromJSON
        // and cannot be a leftover default.
        wall.SetPaper("", Color.Black);
        // Reading a key that an empty object lacks gives the node a room file without papers would
        // give.
        var node = section == "null" ? new JSONObject()["SkinnedBG"] : JSON.Parse(section);
        wall.FromJSON(node);
        Assert.Equal(wallColour, wall.customColor.ToHex());
        Assert.Equal("", wall.spriteGuid);
        Assert.Equal(wallColour, wall.GetComponent<SpriteRenderer>()!.Color.ToHex());
    }

    [Fact]
    public void SavingTwiceWritesTheCurrentPapersUnderEachBackgroundsName()
    {
        using var room = new Location(record: "");
        var wall = Paper(room, "WallLeft", PaperSurface.Wall);
        var floor = Paper(room, "FloorLeft", PaperSurface.Floor);
        room.Root.creator.skinnedBgs = [wall, floor];
        // Starts with an entry for a background that does not exist. It has to be gone after
        // saving, so the section is written anew and not merged into.
        var data = new JSONObject { ["SkinnedBG"] = new JSONObject { ["Old"] = new JSONObject() } };

        wall.SetPaper("", Color.White);
        room.Root.creator.SaveSkinnedBGData(data);
        // Changed between the two saves, so the section must hold the later colour. The green part
        // of 0.5 becomes 127.5 of 255, rounded to 128, which is 80 in hex.
        wall.customColor = new Color(1, 0.5f, 0, 1);
        room.Root.creator.SaveSkinnedBGData(data);

        var section = data["SkinnedBG"];
        Assert.Equal(["WallLeft", "FloorLeft"], section.Keys.ToArray());
        Assert.Equal("FF8000FF", section["WallLeft"]["customColor"].Value);
        Assert.Equal("FFFFFFFF", section["FloorLeft"]["customColor"].Value);

        // And back: a fresh background of the same name shows what was saved.
        var again = Paper(room, "WallLeft", PaperSurface.Wall);
        again.FromJSON(section);
        Assert.Equal(wall.customColor.ToHex(), again.customColor.ToHex());
    }
}

/// <summary>The shipped rooms of the mode handlers, opened directly as the window's --scene does.</summary>
public sealed class ModeRoomTests : IDisposable
{
    private ShippedRoom? _room;

    /// <summary>
    /// Gives the tests a room that is not null and fails with a clear message if one is used before
    /// Open.
    /// </summary>
    private ShippedRoom Room => _room ?? throw new InvalidOperationException("no room is open yet");

    public void Dispose() => _room?.Dispose();

    /// <summary>The first call opens the room on a fresh host; later ones go on to the next room on that host.</summary>
    private InteractiveSystem Open(string scene)
    {
        if (_room == null) _room = new ShippedRoom(scene, seed: 12, waitFrames: 40);
        else _room.Open(scene);
        _room.Step(2);
        // Read after the steps, because each scene has its own root; one returned by an earlier
        // call belongs to the room that was left.
        return _room.Root;
    }

    /// <summary>
    /// The flag says whether the room is play-only. Where it is true the build palette must be
    /// missing, while the play palettes and the mannequin are expected in all four rooms.
    /// </summary>
    [Theory]
    [InlineData("PebbleLoft", false)]
    [InlineData("Lighthouse", false)]
    [InlineData("Hillside", false)]
    [InlineData("ReadingNook", true)]
    public void EachRoomOpensInPlayModeWithItsPalettesAndNoContentProblems(string scene, bool playOnly)
    {
        var root = Open(scene);
        Assert.Empty(Room.Log.Problems);
        Assert.True(root.IsPlayMode());
        Assert.Equal(playOnly, root.OnlyPlayMode);
        Assert.Equal($"premade_rooms/{scene}", root.sceneId);
        Assert.Equal(4, root.iObjects.Values.OfType<IOSimple>().Count());

        // The palettes ride under the camera; the build palette only where build mode is allowed.
        var camera = root.Camera!.Transform;
        Assert.True(root.gameplay.Palette!.Transform.IsChildOf(camera));
        Assert.True(root.gameplay.Palette.GameObject.ActiveSelf);
        Assert.Equal(State.Hidden, root.gameplay.Palette.IsShowing);
        Assert.NotNull(root.gameplay.AnimationPaletteInstance);
        Assert.NotNull(root.gameplay.mannequin);
        if (playOnly)
        {
            Assert.Null(root.creator.Palette);
        }
        else
        {
            Assert.True(root.creator.Palette!.Transform.IsChildOf(camera));
            Assert.NotNull(root.creator.Trash);
            // The can exists as soon as the room is open, but the room starts in play mode, so it
            // must not be registered yet.
            Assert.False(root.iEntities.ContainsKey(root.creator.Trash!.GetInstanceID()));
        }
    }

    [Fact]
    public void TheTowerHasThreeTracksAndMovesUpAndDown()
    {
        var root = Open("Lighthouse");
        var scroller = root.ScrollingListner!;
        // The tracks lie 12.2 apart. The floor edges checked below, 3.2 and 15.4, have the same
        // spacing and lie 3.5 under the second and third track.
        Assert.Equal([-5.5f, 6.7f, 18.9f], scroller.multiLevels);
        Assert.False(scroller.lockY);

        // A toy on each upper floor stands on that floor's top edge.
        var toys = root.iObjects.Values.OfType<IOSimple>().ToDictionary(t => t.Name);
        Assert.Equal(3.2f, toys["Duck"].Bottom, 1);
        Assert.Equal(15.4f, toys["Drum"].Bottom, 1);

        // Index 2 is the third track, at 18.9; 90 frames give the camera time to travel there.
        scroller.SetMultilevelIndex(2, false);
        Room.Step(90);
        Assert.Equal(18.9f, root.cameraPosition.Y, 1);
    }

    [Fact]
    public void TheHillsideFollowsItsFourPointsAndDriftsItsTwoLayers()
    {
        var root = Open("Hillside");
        Assert.True(root.isCrossScrolling);
        Assert.Equal(4, root.crossScrollPoints.Count);
        var scroller = Assert.IsType<IOCrossScrollingObject>(root.ScrollingListner);
        var parallax = scroller.parallaxEffect!;
        Assert.Equal(2, parallax.layerTransforms.Count);

        var far = parallax.layerTransforms[0]!;
        float farStart = far.Position.X;
        // Only x is set, and the height has to follow from the slope: 0 is midway between -4 and
        // 4, so y is midway between -5.5 and -2.5, which is -4.
        scroller.targetPosition.X = 0f;
        Room.Step(3);
        // Half-way up the slope between (-4, -5.5) and (4, -2.5).
        Assert.Equal(-4f, root.cameraPosition.Y, 2);
        Room.Step(1);
        // The far layer covers 0.8 of the way from -10.85 to 0, so it shifts by 8.68 from where it
        // started.
        Assert.Equal(farStart + 0.8f * (0f - -10.85f), far.Position.X, 2);
    }

    [Fact]
    public void ThePapersChosenInBuildModeComeBackOnTheNextVisit()
    {
        var root = Open("PebbleLoft");
        // The palette's button does two things, both checked below: it switches the room to build
        // mode and brings the palette into view.
        root.creator.Palette!.TogglePaletteButton();
        Room.Step(40);
        Assert.True(root.IsCreateMode());
        Assert.Equal(State.Visible, root.creator.Palette.IsShowing);

        // Papered as a paper let go over each background would paper it.
        const string dotsGuid = "a7c55bd41ca54a6c06e750eb91a0172e", tilesGuid = "f9aa06d45fc836edef413806ae40f890";
        // The GUID is chosen by surface, so walls and floors end up with different papers and a
        // mix-up between them would show.
        foreach (var bg in root.creator.GetSkinnedBgs()) bg!.SetPaper(bg.surface == PaperSurface.Wall ? dotsGuid : tilesGuid, PebbleTown.Platform.Mathematics.Color.White);
        var bgs = root.creator.GetSkinnedBgs();
        Assert.All(bgs.Where(b => b!.surface == PaperSurface.Wall), b => Assert.Equal(dotsGuid, b!.spriteGuid));
        Assert.All(bgs.Where(b => b!.surface == PaperSurface.Floor), b => Assert.Equal(tilesGuid, b!.spriteGuid));
        // The pause saves the papers; the host is resumed at once because the scene changes below
        // need it running.
        Room.Host.Pause(true);
        Room.Host.Pause(false);

        // Going to another room first makes the return build PebbleLoft afresh. Its root must be a
        // new object, so the papers read from it can only have come from the save.
        Room.Host.Scenes.LoadScene("ReadingNook");
        Room.Step(3);
        var back = Open("PebbleLoft");
        Assert.NotSame(root, back);
        var papers = back.creator.GetSkinnedBgs().ToDictionary(b => b!.Name, b => b!.spriteGuid);
        Assert.Equal(dotsGuid, papers["Wall1"]);
        Assert.Equal(dotsGuid, papers["Wall2"]);
        Assert.Equal(tilesGuid, papers["Floor1"]);
        Assert.Empty(Room.Log.Problems);
    }
}
