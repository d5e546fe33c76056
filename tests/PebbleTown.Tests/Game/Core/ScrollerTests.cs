/*
 * Tests the camera scroller by pressing, moving and releasing fingers in a Location and reading
 * the camera's local position. A finger event goes through the root's dispatcher to the scroller,
 * and Step then runs the frames, so the order of press, Step, move and release decides which speed
 * is measured. The expected speeds rest on 60 frames a second. Tests that need another scroller, a
 * store or a gameplay handler put it in place first and then start OnSceneLoaded themselves. Later
 * groups cover saved positions, cross-scrolling and parallax, and taps on the background.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Storage;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Platform.Storage;
using Xunit;

namespace PebbleTown.Tests.Game.Core;

/// <summary>
/// The camera scroller in a running room three views wide (hard limits at x ±17.78 with the view
/// 17.78 x 10 units, 108 screen pixels a unit), driven by fingers through the root.
/// </summary>
public class ScrollerTests
{
    private const float Unit = 108f;
    /// <summary>
    /// The room is three views wide, so the camera's centre can travel one view width either way:
    /// (3 - 1) / 2 x 17.78.
    /// </summary>
    private static readonly float Limit = Location.RoomWidth;

    /// <summary>
    /// The root's collider sets the scrolling range. A height of 60 against a view 10 units high
    /// leaves 25 units up and down, enough for the tests with a track at -20.
    /// </summary>
    private static Location WideRoom(string record = """{"playMode": true}""", float height = Location.RoomHeight,
        GameManager.SceneType sceneType = GameManager.SceneType.NONE) =>
        new(record: record, sceneType: sceneType, build: root =>
            root.GetComponent<BoxCollider2D>()!.Size = new Vector2(Location.RoomWidth * 3, height));

    private static Vector2 ScreenCentre => new(960, 540);

    /// <summary>Sets the root's camera tracks and lets the scroller take them up again.</summary>
    private static IOScrollingObject WithTracks(Location room, params float[] tracks)
    {
        room.Root.multilevelCameraTracks = tracks;
        var scroller = room.Root.ScrollingListner!;
        // Init has to run again because the tracks are assigned after the room was built.
        scroller.Init();
        return scroller;
    }

    private static Vector2 WorldUnder(Location room, Vector2 screen)
    {
        var w = room.Camera.ScreenToWorldPoint(screen);
        return new Vector2(w.X, w.Y);
    }

    [Fact]
    public void ADragKeepsTheSameRoomPointUnderTheFingerAndStopsAtTheHardLimit()
    {
        using var room = WideRoom();
        room.Fingers.PressScreen(0, ScreenCentre);
        var grabbed = WorldUnder(room, ScreenCentre);
        room.Step();
        // Each move of 1.5 units to the left shifts the camera 1.5 to the right, so the grabbed
        // point stays under the finger. Five of them give 7.5, well inside 17.78.
        for (int i = 0; i < 5; i++)
        {
            room.Fingers.Move(0, new Vector2(-Unit * 1.5f, 0));
            room.Step();
            var under = WorldUnder(room, room.Fingers.Data(0).Position);
            Assert.Equal(grabbed.X, under.X, 3);
        }
        Assert.Equal(7.5f, room.Camera.Transform.LocalPosition.X, 3);

        // Far past the room's end the camera waits at the limit.
        room.Fingers.Move(0, new Vector2(-Unit * 30, 0));
        room.Step();
        Assert.Equal(Limit, room.Camera.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The frames come on top of the Step that follows the move. At 60 frames a second, 1 extra
    /// makes two frames, about 0.03 s, and glides; 7 extra make eight, about 0.13 s, which is past
    /// the tenth.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(7, false)]
    [InlineData(30, false)]
    public void OnlyAReleaseWithinATenthOfASecondOfTheLastDragGlides(int framesBeforeRelease, bool glides)
    {
        using var room = WideRoom();
        room.Fingers.PressScreen(0, ScreenCentre);
        room.Step();
        room.Fingers.Move(0, new Vector2(-Unit * 0.5f, 0));
        room.Step();
        room.Step(framesBeforeRelease);
        float atRelease = room.Camera.Transform.LocalPosition.X;
        room.Fingers.Release(0);
        room.Step(30);
        float after = room.Camera.Transform.LocalPosition.X;
        if (glides) Assert.True(after > atRelease + 1f, $"expected a glide beyond {atRelease}, camera at {after}");
        else Assert.Equal(atRelease, after, 4);
    }

    [Fact]
    public void AGlideLosesFivePercentAFrameAndStopsAtTheSoftLimit()
    {
        using var room = WideRoom();
        var scroller = room.Root.ScrollingListner!;
        room.Fingers.PressScreen(0, ScreenCentre);
        room.Step();
        room.Fingers.Move(0, new Vector2(-Unit * 0.2f, 0));
        room.Fingers.Release(0);
        // 0.2 units in one frame of 1/60 s is 12 units a second, and the next frame leaves 12 x
        // 0.95 = 11.4.
        Assert.Equal(0.2f * 60f, scroller.dragVelocityX, 2);
        room.Step();
        Assert.Equal(0.2f * 60f * 0.95f, scroller.dragVelocityX, 2);

        // A hard swipe glides into the room's end and no further.
        room.Fingers.PressScreen(0, ScreenCentre);
        room.Step();
        // Eight units leave the camera well short of 17.78, so the rest of the way has to come
        // from the glide.
        room.Fingers.Move(0, new Vector2(-Unit * 8f, 0));
        room.Fingers.Release(0);
        // The furthest point is tracked as well as the last, because a camera that overshot and
        // came back would pass a check of its final position alone.
        float furthest = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            room.Step();
            furthest = MathF.Max(furthest, room.Camera.Transform.LocalPosition.X);
        }
        Assert.Equal(scroller.rightLimitSoft, furthest, 4);
        Assert.Equal(Limit, room.Camera.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void LockXKeepsTheCameraXWhateverTheFingerDoes()
    {
        using var room = WideRoom();
        var scroller = room.Root.ScrollingListner!;
        scroller.lockX = true;
        room.Fingers.PressScreen(0, ScreenCentre);
        room.Step();
        room.Fingers.Move(0, new Vector2(-Unit * 3, 0));
        room.Step();
        // This second move is released in the same frame, so the 30 frames after it cover a
        // possible glide as well as the drag.
        room.Fingers.Move(0, new Vector2(-Unit * 3, 0));
        room.Fingers.Release(0);
        room.Step(30);
        Assert.Equal(0f, room.Camera.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void DragSamplesWithNoTimeElapsedGiveNoSpeed()
    {
        using var room = WideRoom();
        var scroller = room.Root.ScrollingListner!;
        // Press, drag and release in one frame: nothing can be measured, the camera still follows.
        room.Fingers.PressScreen(0, ScreenCentre);
        room.Fingers.Move(0, new Vector2(-Unit * 2, 0));
        room.Fingers.Release(0);
        Assert.Equal((0f, 0f), (scroller.dragVelocityX, scroller.dragVelocityY));
        room.Step(10);
        Assert.Equal(2f, room.Camera.Transform.LocalPosition.X, 3);

        // A same-frame sample among timed ones is left out of the mean.
        room.Fingers.PressScreen(0, ScreenCentre);
        room.Step();
        // Two moves in one frame: the first has 1/60 s behind it and gives 6 units a second, the
        // second has no time behind it and is dropped instead of being divided by zero. Hence the
        // single sample.
        room.Fingers.Move(0, new Vector2(-Unit * 0.1f, 0));
        room.Fingers.Move(0, new Vector2(-Unit * 0.1f, 0));
        Assert.Single(scroller.dragVelocitiesX);
        room.Fingers.Release(0);
        Assert.True(float.IsFinite(scroller.dragVelocityX));
        Assert.Equal(0.1f * 60f, scroller.dragVelocityX, 2);
    }

    [Fact]
    public void OnlyTheLastFiveDragSpeedsAreKept()
    {
        using var room = WideRoom();
        var scroller = room.Root.ScrollingListner!;
        room.Fingers.PressScreen(0, ScreenCentre);
        for (int i = 1; i <= 8; i++)
        {
            // A Step before each move gives each sample its own elapsed time. The speeds rise, so
            // a wrong choice of samples would show: the first five would average 1.8 and all eight
            // 2.7, against the expected 3.6.
            room.Step();
            room.Fingers.Move(0, new Vector2(-Unit * 0.01f * i, 0));
        }
        Assert.Equal(IOScrollingObject.VelocitySamples, scroller.dragVelocitiesX.Count);
        room.Fingers.Release(0);
        // Speeds 0.6 x 4..8 units a second: the mean of the last five.
        Assert.Equal(0.6f * 6f, scroller.dragVelocityX, 2);
    }

    [Fact]
    public void ASecondFingerIsTakenButMovesNothing()
    {
        using var room = WideRoom();
        room.Fingers.PressScreen(0, ScreenCentre);
        room.Step();
        room.Fingers.PressScreen(1, ScreenCentre + new Vector2(200, 0));
        // The dispatcher names the scroller as the second finger's listener, so the camera stays
        // still because the scroller ignores that finger, not because the press missed it.
        Assert.Same(room.Root.ScrollingListner, room.Dispatcher.GetPointerEventListener(1));
        room.Fingers.Move(1, new Vector2(-Unit * 4, 0));
        room.Step();
        Assert.Equal(0f, room.Camera.Transform.LocalPosition.X, 4);
    }

    /// <summary>Tracks -20, -10 and 0, the camera on the top one; the finger goes up or down the screen.</summary>
    [Theory]
    [InlineData(0.3f, 3, -10f)]   // a flick up the screen: one level down the tracks
    [InlineData(0.45f, 3, -10f)]  // a longer flick still moves exactly one level
    [InlineData(-0.3f, 3, 0f)]    // a flick toward a level beyond the last stays on it
    [InlineData(0.3f, 30, 0f)]    // a slow swipe settles on the nearest track
    [InlineData(0.15f, 3, 0f)]    // too short for a flick
    public void AFlickMovesOneLevelAndAnythingElseSettlesOnTheNearestTrack(float screenShare, int frames, float track)
    {
        // None of the moves brings the camera halfway to -10: 0.45 x 1080 is 486 pixels, or 4.5
        // units, against the 5 needed. Settling on the nearest track therefore leads back to 0,
        // and a result of -10 has to come from the flick rule.
        using var room = WideRoom(height: 60f);
        var scroller = WithTracks(room, 0f, -20f, -10f);
        // The tracks were given out of order. Index 2 shows them sorted upwards as -20, -10, 0,
        // with the camera's level at 0 the last one.
        Assert.Equal(2, scroller.multiLevelIndex);
        // Vertical dragging needs lockY off; the next test gets a locked camera without setting
        // it.
        scroller.lockY = false;
        room.Fingers.PressScreen(0, ScreenCentre);
        room.Step(frames);
        room.Fingers.Move(0, new Vector2(0, 1080 * screenShare));
        room.Fingers.Release(0);
        room.Step(120);
        Assert.Equal(track, room.Camera.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void WithLockYVerticalMovementNeverMovesTheCameraButASnapStillChoosesALevel()
    {
        using var room = WideRoom(height: 60f);
        var scroller = WithTracks(room, -20f, -10f, 0f);
        room.Fingers.PressScreen(0, ScreenCentre);
        room.Step();
        room.Fingers.Move(0, new Vector2(0, 500));
        room.Fingers.Release(0);
        room.Step(60);
        Assert.Equal(0f, room.Camera.Transform.LocalPosition.Y, 4);

        // Index 7 is past the last of the three tracks and is brought back to 2. Snapping moves
        // the camera in spite of lockY, as the jump to -20 below shows.
        scroller.SetMultilevelIndex(7, snap: true);
        room.Step();
        Assert.Equal((2, 0f), (scroller.MultiTrackIndex, room.Camera.Transform.LocalPosition.Y));
        scroller.SetMultilevelIndex(0, snap: true);
        room.Step();
        Assert.Equal(-20f, room.Camera.Transform.LocalPosition.Y, 4);
    }

    /// <summary>A held toy with the finger at a share of the screen's width, still after one drag.</summary>
    [Theory]
    [InlineData(0.95f, 0.15f)]
    [InlineData(0.91f, 0.15f)]
    [InlineData(0.05f, -0.15f)]
    [InlineData(0.85f, 0f)]
    [InlineData(0.5f, 0f)]
    public void AHeldObjectInTheOuterTenthScrollsTheCameraEveryFrameUntilTheLimit(float screenX, float perFrame)
    {
        using var room = WideRoom();
        var toy = room.Toy("Toy", new Vector2(0, 0));
        room.Fingers.Press(0, new Vector2(0, 0));
        Assert.True(toy.IsSelected);
        room.Step();
        // Move adds an offset, so the finger's present position is subtracted to land it at the
        // chosen share of the width. Shares 0.91 and 0.95 expect the same 0.15, so the speed
        // doesn't grow with the distance into the outer tenth.
        room.Fingers.Move(0, new Vector2(1920 * screenX, 540) - room.Fingers.Data(0).Position);
        room.Step();
        // The first reading comes after a full Step with the finger at its new place, so the five
        // differences measure steady scrolling under a resting finger.
        float previous = room.Camera.Transform.LocalPosition.X;
        for (int i = 0; i < 5; i++)
        {
            room.Step();
            float x = room.Camera.Transform.LocalPosition.X;
            Assert.Equal(perFrame, x - previous, 3);
            previous = x;
        }
        if (perFrame == 0f) return;

        // At 0.15 a frame, 17.78 units take about 119 frames, so 200 are enough to reach the
        // limit. The cases without scrolling have no limit to reach and returned above.
        room.Step(200);
        Assert.Equal(MathF.Sign(perFrame) * Limit, room.Camera.Transform.LocalPosition.X, 3);
        // The toy came along with the camera, under the resting finger.
        var finger = WorldUnder(room, room.Fingers.Data(0).Position);
        Assert.Equal(finger.X, toy.Transform.Position.X, 1);
    }

    [Fact]
    public void AFixedScrollerTakesNoFingerAndKeepsTheCamera()
    {
        using var room = new Location(build: root =>
        {
            var go = new GameObject("Fixed");
            go.Transform.SetParent(root, worldPositionStays: false);
            go.AddComponent<BoxCollider2D>();
            go.AddComponent<IONoScrollingObject>();
        }, record: "");
        room.Root.scrollingListner = room.Root.GetComponentInChildren<IONoScrollingObject>();
        // The fixed scroller is made the root's listener and tied to the root before
        // OnSceneLoaded, so the load already works with it. The null listener further down shows
        // that the press was refused, not just that its movement was ignored.
        room.Root.ScrollingListner!.SetISystem(room.Root);
        room.Root.StartRoutine(room.Root.OnSceneLoaded(JSON.Parse("""{"playMode": true}""")));
        room.Step();
        room.Fingers.PressScreen(0, ScreenCentre);
        Assert.Null(room.Dispatcher.GetPointerEventListener(0));
        room.Fingers.Move(0, new Vector2(-Unit * 3, 0));
        room.Step(5);
        Assert.Equal(Vector2.Zero, new Vector2(room.Camera.Transform.LocalPosition.X, room.Camera.Transform.LocalPosition.Y));
    }

    // ---- start position and memory ----

    /// <summary>Gives the room's game a store of its own, writes the location's file and loads it.</summary>
    private static void LoadWith(Location room, TempFolder store, string record, string? file)
    {
        var folder = new DataFolder(store.Path);
        StorageManager.Init(folder, new StoredSettings(folder));
        // The file has to exist before the load reads it, under the record's sceneId plus .json. A
        // null file leaves the store without one, as for a scene that was not saved yet.
        if (file != null) StorageManager.Write(JSON.Parse(record)["sceneId"].Value + ".json", file);
        room.Root.StartRoutine(room.Root.OnSceneLoaded(JSON.Parse(record)));
        // Loading spreads over frames, so it gets up to 60 of them to become ready. The loop also
        // ends when they run out, which is why readiness is asserted afterwards. One more frame
        // then runs before the caller reads the camera.
        for (int i = 0; i < 60 && !room.Root.locationReady; i++) room.Step();
        Assert.True(room.Root.locationReady);
        room.Step();
    }

    [Theory]
    [InlineData("""{"items":[],"cameraLocalPos":[4,3,-50]}""")]
    [InlineData("""{"items":[]}""")]
    [InlineData(null)]
    public void AGameSceneAlwaysStartsAtYMinus5Point5(string? file)
    {
        using var store = new TempFolder();
        using var room = WideRoom(record: "", sceneType: GameManager.SceneType.GAME_SCENE);
        LoadWith(room, store, """{"sceneId":"premade_rooms/Den","playMode":true}""", file);
        Assert.Equal(-5.5f, room.Camera.Transform.LocalPosition.Y, 4);
        // The saved y of 3 gives way to -5.5 while the saved x of 4 is kept. Without a saved
        // position, or without a file, x is 0.
        Assert.Equal(file != null && file.Contains("cameraLocalPos") ? 4f : 0f, room.Camera.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(-30f, -10f)]
    [InlineData(-4f, -4f)]
    public void ASelectionSceneRestoresItsCameraWithinItsTracksAndSavesItAgain(float savedY, float restoredY)
    {
        using var store = new TempFolder();
        using var room = WideRoom(record: "", height: 60f);
        // A saved height is held between the lowest and the highest track, not moved to the
        // nearest one: -4 stays -4, while 30 becomes 0 and -30 becomes -10.
        WithTracks(room, -10f, 0f);
        const string record = """{"sceneId":"Room","nextSceneType":"SCENE_SELECTION"}""";
        LoadWith(room, store, record, $$"""{"cameraLocalPos":[6,{{savedY}},-50]}""");
        Assert.Equal(new Vector2(6f, restoredY), new Vector2(room.Camera.Transform.LocalPosition.X, room.Camera.Transform.LocalPosition.Y));

        // A height of 25 is above the top track, so this shows that the same limits apply on
        // writing: y is saved as 0, with x and z unchanged. The file is read back without a Step,
        // so the save has to be readable as soon as the unload routine has been started.
        room.Root.Transform.Find("Camera")!.LocalPosition = new Vector3(-2f, 25f, -50f);
        room.Root.StartRoutine(room.Root.OnSceneUnload());
        var saved = JSON.Parse(StorageManager.ReadNow("Room.json", "{}")!)["cameraLocalPos"].ReadVector3();
        Assert.Equal(new Vector3(-2f, 0f, -50f), saved);
    }

    [Fact]
    public void TheRunRemembersACameraOverItsFile()
    {
        using var store = new TempFolder();
        using var room = WideRoom(record: "");
        var scroller = room.Root.ScrollingListner!;
        const string record = """{"sceneId":"Attic","playMode":true}""";
        LoadWith(room, store, record, """{"items":[],"cameraLocalPos":[3,0,-50]}""");
        Assert.Equal(3f, room.Camera.Transform.LocalPosition.X, 4);

        // Moves the camera away from the file's 3, so that the two sources can be told apart
        // below.
        scroller.ChangeCameraPosition(9f);
        room.Step();
        scroller.SaveCameraPosition(room.Root.configData);
        // The remembered positions are static, so they belong to the type and not to one scroller.
        // The scene Attic is stored under the key RoomAttic.
        Assert.True(IOScrollingObject._camPositions.ContainsKey("RoomAttic"));

        // The file's position of 3 is offered again, and the remembered 9 wins over it.
        scroller.InitializeCameraPosition(JSON.Parse("""{"items":[],"cameraLocalPos":[3,0,-50]}"""));
        room.Step();
        Assert.Equal(9f, room.Camera.Transform.LocalPosition.X, 4);
    }

    // ---- variants ----

    [Theory]
    [InlineData(5f, -7.5f)]    // halfway along the rising stretch
    [InlineData(12f, -10f)]    // on the flat stretch
    [InlineData(-8f, 0f)]      // before the chain: the height it had
    public void ACrossScrollingCameraFollowsTheLineOfPoints(float cameraX, float y)
    {
        using var room = new Location(record: "", build: root =>
        {
            root.GetComponent<BoxCollider2D>()!.Size = new Vector2(Location.RoomWidth * 3, 40f);
        });
        room.Root.isCrossScrolling = true;
        // Between x 0 and 10 the height goes from -5 to -10, so x 5 gives -7.5. The point (10,
        // -10) is listed twice, where one stretch ends and the next begins. At x -8 the camera
        // keeps its height of 0 and doesn't take the first point's -5.
        room.Root.crossScrollPoints = [new Vector2(0, -5), new Vector2(10, -10), new Vector2(10, -10), new Vector2(20, -10)];
        // The root made the plain scroller at set-up; give it the cross-scrolling one instead.
        var old = room.Root.ScrollingListner!;
        var go = new GameObject("CrossScroller");
        // The object stays inactive until its parent, collider and scroller are in place, so the
        // scroller first becomes active with its collider beside it.
        go.SetActive(false);
        go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        go.AddComponent<BoxCollider2D>();
        var scroller = go.AddComponent<IOCrossScrollingObject>();
        go.SetActive(true);
        Obj.DestroyImmediate(old.GameObject);
        room.Root.scrollingListner = scroller;
        scroller.SetISystem(room.Root);
        room.Root.StartRoutine(room.Root.OnSceneLoaded(JSON.Parse("""{"playMode": true}""")));

        scroller.ChangeCameraPosition(cameraX);
        room.Step(3);
        Assert.Equal(new Vector2(cameraX, y), new Vector2(room.Camera.Transform.LocalPosition.X, room.Camera.Transform.LocalPosition.Y));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 6f)]
    [InlineData(0.5f, 3f)]
    public void AParallaxLayerFollowsItsShareOfTheCamera(float amount, float layerX)
    {
        Transform? layer = null;
        using var room = new Location(build: root =>
        {
            root.GetComponent<BoxCollider2D>()!.Size = new Vector2(Location.RoomWidth * 3, Location.RoomHeight);
            var camera = root.Find("Camera")!;
            var controllerGo = new GameObject("Parallax");
            controllerGo.Transform.SetParent(camera, worldPositionStays: false);
            var hills = new GameObject("Hills");
            hills.Transform.SetParent(root, worldPositionStays: false);
            // The layer starts at x -4, yet the expected world x is the camera's x times the
            // amount: 6 x 0.5 = 3, and 0 for an amount of 0. The starting x is thus replaced,
            // while y 2 and z 30 stay.
            hills.Transform.LocalPosition = new Vector3(-4f, 2f, 30f);
            layer = hills.Transform;
            var controller = controllerGo.AddComponent<ParallaxEffectController>();
            controller.layerTransforms = [layer];
            controller.parallaxAmount = [amount];
        });
        room.Step();
        // The test doesn't hand the controller over; the scroller has to have found it in the
        // room, where it sits under the camera.
        Assert.NotNull(room.Root.ScrollingListner!.parallaxEffect);
        room.Root.ScrollingListner!.ChangeCameraPosition(6f);
        room.Step(3);
        Assert.Equal(6f, room.Camera.Transform.LocalPosition.X, 4);
        Assert.Equal(new Vector3(layerX, 2f, 30f), layer!.Position);
    }

    // ---- the background tap ----

    private sealed class Palette : IBackgroundTapPalette
    {
        public bool Visible { get; set; }
        /// <summary>
        /// Counting the calls tells a palette that was left alone from one toggled twice, which
        /// Visible alone would not show.
        /// </summary>
        public int toggles;

        public void TogglePalette()
        {
            toggles++;
            Visible = !Visible;
        }
    }

    private sealed class PlayWithPalette : GameSystemHandler, IBackgroundTapPaletteOwner
    {
        /// <summary>
        /// Hides a base member of the same name, so this palette is reached through the derived
        /// type or through BackgroundTapPalette.
        /// </summary>
        public new readonly Palette palette = new();

        public IBackgroundTapPalette? BackgroundTapPalette => palette;
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void TappingTheBareRoomClosesAnOpenPaletteInPlayMode(bool visible, bool playMode, int toggles)
    {
        using var room = WideRoom(record: "");
        var play = new PlayWithPalette();
        play.palette.Visible = visible;
        // The handler is set before the scene loads. A toggle opens as well as closes, so the
        // closed palette's count of 0 shows that a tap looks at Visible first. Without playMode an
        // open palette is left as it is.
        room.Root.gameplay = play;
        room.Root.StartRoutine(room.Root.OnSceneLoaded(JSON.Parse(playMode ? """{"playMode": true}""" : "{}")));
        room.Step();

        // Press and release without a move in between make this a tap, so the camera must also
        // stay at 0.
        room.Fingers.PressScreen(0, ScreenCentre);
        room.Step();
        room.Fingers.Release(0);
        Assert.Equal(toggles, play.palette.toggles);
        Assert.Equal(0f, room.Camera.Transform.LocalPosition.X, 4);
    }
}
