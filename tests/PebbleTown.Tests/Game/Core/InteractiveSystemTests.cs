/*
 * Tests the root object of a location against a live object tree: registration of objects, frame
 * stepping, mode choice, camera handling, drops, start-up sorting and effects. Most tests build a
 * `Location`, add `Toy` objects whose counters record the calls made on them, press and release
 * through `room.Fingers`, and advance time with `room.Step`. They then compare the counters, the
 * root's registries, positions or the room's journal with what is expected. Two tests load a
 * `ShippedRoom` instead, because they need the bubble maker and camera that come with that room.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Core;

public class InteractiveSystemTests
{
    [Fact]
    public void InitRunsOncePerKeyWhileRegistrationAndTheModeHookFollowEveryEnable()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0));
        // Handing the toy to the same root twice must still count as one registration, so the
        // three counters below read 1 and not 2.
        room.Root.RegisterIEntity(toy);
        toy.SetISystem(room.Root);
        Assert.Equal((1, 1, 1), (toy.inits, toy.registrations, toy.playInits));
        // The registries use different keys: `iEntities` goes by the main collider's id, while
        // `iObjects` and `touchColliders` go by the touch collider's id. A lookup with the wrong
        // id finds nothing.
        Assert.Same(toy, room.Root.iEntities[toy.MainCollider.InstanceId]);
        Assert.Same(toy, room.Root.iObjects[toy.TouchCollider.InstanceId]);
        Assert.Same(toy, room.Root.touchColliders[toy.TouchCollider.InstanceId]);

        toy.Enabled = false;
        Assert.Equal(1, toy.unregistrations);
        Assert.False(room.Root.iEntities.ContainsKey(toy.GetInstanceID()));
        Assert.False(room.Root.touchColliders.ContainsKey(toy.TouchCollider.InstanceId));
        toy.Enabled = true;

        // Switching the whole object off and on must act like switching the component. The two
        // cycles add two registrations and two play inits to the first, giving 3 and 3, with 2
        // unregistrations, while `inits` stays at 1.
        toy.GameObject.SetActive(false);
        toy.GameObject.SetActive(true);
        Assert.Equal((1, 3, 3, 2), (toy.inits, toy.registrations, toy.playInits, toy.unregistrations));
        Assert.Same(toy, room.Root.iObjects[toy.GetTouchableInstanceID()]);
    }

    [Fact]
    public void ADestroyedObjectLeavesEveryRegistryQuietly()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0));
        // The ids are read while the toy still exists, since they are needed as lookup keys after
        // it has been destroyed.
        int main = toy.GetInstanceID(), touch = toy.GetTouchableInstanceID();
        // The finger goes down on the toy's own position, so the toy is destroyed while it is
        // being held.
        room.Fingers.Press(0, new Vector2(0, 0));
        using var log = Log.Capture();
        toy.DestroySelf();
        room.Step(2);

        Assert.Empty(log.Problems);
        Assert.False(room.Root.iEntities.ContainsKey(main));
        Assert.False(room.Root.iObjects.ContainsKey(touch));
        Assert.False(room.Root.touchColliders.ContainsKey(touch));
        // The finger that held it goes on to the scroller.
        room.Fingers.Release(0);
        // The same capture is checked again because the release is the moment when a leftover
        // reference to the destroyed toy would cause trouble.
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void TheFrameStepGoesInKeyOrderAndAnObjectAddedDuringItStartsNextFrame()
    {
        using var room = new Location();
        var order = new List<string>();
        // `bind: false` keeps the toys out of the root, so that the loop below can register them
        // in the opposite order to their creation.
        var toys = new[] { "A", "B", "C" }.Select(n => room.Add<Toy>(n, new Vector2(-4, 2), bind: false)).ToArray();
        foreach (var t in toys) t.onUpdate = self => order.Add(self.Name);
        // Registered backwards; stepped by key (touch collider id), which follows creation.
        for (int i = toys.Length - 1; i >= 0; i--) toys[i].SetISystem(room.Root);

        Toy? late = null;
        toys[0].onUpdate += self =>
        {
            // The handler runs on each of A's updates, so without this guard the second frame
            // would create another late toy and replace the one being checked.
            if (late != null) return;
            late = room.Toy("Late", new Vector2(4, 2));
        };
        room.Step();
        // A is stepped first, so Late joins while the pass over the toys is still under way. It
        // must not be picked up by that pass: its count is 0 after this frame and 1 after the
        // next.
        Assert.Equal(["A", "B", "C"], order);
        Assert.Equal(0, late!.updates);
        room.Step();
        Assert.Equal(1, late.updates);
    }

    [Fact]
    public void AnInitThatThrowsIsLoggedAndTheOthersGoOn()
    {
        using var room = new Location();
        using var log = Log.Capture();
        var first = room.Toy("First", new Vector2(-3, 0));
        // The flag goes in through `setup` because Init runs during creation; no frame is stepped
        // before the error is looked for in the log.
        var broken = room.Toy("Broken", new Vector2(0, 0), setup: t => t.throwInInit = true);
        var last = room.Toy("Last", new Vector2(3, 0));

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Handled Exception") && e.Message.Contains("Broken"));
        Assert.Equal((1, 1), (first.registrations, last.registrations));
        // Still registered, and tried again at the next registration because its Init never finished.
        Assert.True(room.Root.iEntities.ContainsKey(broken.GetInstanceID()));
        broken.GameObject.SetActive(false);
        broken.GameObject.SetActive(true);
        // `inits` counts attempts, so the failed first one and the retry make 2. A toy whose Init
        // succeeded would stay at 1 after the same off and on.
        Assert.Equal(2, broken.inits);
    }

    /// <summary>
    /// `createMode` wins over `playMode`, unless `onlyPlayScene` is set; then build mode is ruled
    /// out and only `playMode` can choose a mode. With `createMode` and `onlyPlayScene` alone, no
    /// handler is chosen at all. The last record has no mode flag either, and shows that blanks
    /// around `sceneId` are trimmed.
    /// </summary>
    [Theory]
    [InlineData("""{"playMode": true}""", "play")]
    [InlineData("""{"createMode": true}""", "build")]
    [InlineData("""{"createMode": true, "playMode": true}""", "build")]
    [InlineData("""{"createMode": true, "onlyPlayScene": true}""", "none")]
    [InlineData("""{"createMode": true, "onlyPlayScene": true, "playMode": true}""", "play")]
    [InlineData("""{"sceneId": " premade_rooms/Den "}""", "none")]
    public void TheRecordChoosesTheMode(string record, string mode)
    {
        using var room = new Location(record: record);
        var root = room.Root;
        // The value "other" appears in no data row, so a handler that is neither play nor build
        // mode fails the test under its own name.
        string actual = root.IsPlayMode() ? "play" : root.IsCreateMode() ? "build" : root.ISystemHandler == null ? "none" : "other";
        Assert.Equal(mode, actual);
        var node = JSON.Parse(record);
        if (node.HasKey("sceneId")) Assert.Equal("premade_rooms/Den", root.sceneId);
        else Assert.Null(root.sceneId);
    }

    [Fact]
    public void TheSceneLoadBindsAndSettlesTheScenesObjectsThenRaisesLoadedOnce()
    {
        Toy? placed = null;
        using var room = new Location(record: "", build: root =>
        {
            var go = new GameObject("Placed");
            go.Transform.SetParent(root, worldPositionStays: false);
            // The collider reaches half a unit below its centre, so a centre at -2.5 puts the
            // bottom at -3. The starting depth of 3 differs from the expected 0, which shows that
            // settling really changed it.
            go.Transform.LocalPosition = new Vector3(2, -2.5f, 3);
            go.AddComponent<BoxCollider2D>();
            placed = go.AddComponent<Toy>();
        });
        int loaded = 0;
        room.Root.onSceneLoaded += () => loaded++;
        // The toy was built into the tree before the load, and being there must not register it;
        // only `OnSceneLoaded` may do that.
        Assert.Equal(0, placed!.registrations);

        // No frame is stepped after this call, so binding, settling and raising the event must all
        // happen before the routine first waits.
        room.Root.StartRoutine(room.Root.OnSceneLoaded(JSON.Parse("""{"playMode": true}""")));
        Assert.Equal((1, 1), (placed.registrations, loaded));
        // Settled onto the floor band: a bottom at -3 is the band's top, depth 0.
        Assert.Equal(0f, placed.Transform.Position.Z, 4);
        Assert.Contains("ground takes Placed", room.Journal);
    }

    [Fact]
    public void TheCameraFollowsTheScrollerAtDepthMinus50UnlessCameraControlIsIgnored()
    {
        using var room = new Location(record: "{}");
        var scroller = room.Root.ScrollingListner!;
        scroller.lockX = true;
        scroller.camPosition = new Vector3(1.5f, -2f, 7f);
        room.Step();
        // Only x and y are taken from `camPosition`; its depth of 7 is replaced by -50.
        Assert.Equal(new Vector3(1.5f, -2f, -50f), room.Camera.Transform.LocalPosition);

        var toy = room.Toy("Toy", new Vector2(0, 0));
        room.Root.ignoreCamControlAndPopinterEvents = true;
        scroller.camPosition = new Vector3(-3f, 0f, 0f);
        room.Fingers.Press(0, new Vector2(0, 0));
        room.Step();
        // With the flag set, the new scroller position does not reach the camera and the press
        // does not select the toy, yet the toy still gets its updates. The flag must hold back the
        // camera and the pointer without stopping the frame step.
        Assert.Equal(new Vector3(1.5f, -2f, -50f), room.Camera.Transform.LocalPosition);
        Assert.False(toy.IsSelected);
        Assert.True(toy.updates > 0);
    }

    [Fact]
    public void CameraDataComesFromTheScenesCameraAndAGameSceneGetsSize6Point1()
    {
        using (var room = new Location())
        {
            Assert.Equal([0f], room.Root.multilevelCameraTracks);
            // The orthographic size is half the height of the view, so 5 gives a height of 10, and
            // the 1920 by 1080 screen makes the width about 17.78.
            Assert.Equal(new Vector2(10f * 1920 / 1080, 10f), room.Root.cameraSize);
            Assert.Equal(5f, room.Camera.OrthographicSize);
        }

        using var game = new Location(sceneType: GameManager.SceneType.GAME_SCENE);
        Assert.Equal(InteractiveSystem.GameSceneCameraSize, game.Camera.OrthographicSize);
        // A size of 6.1 would make the view 12.2 high. The 10 shows that `cameraSize` keeps the
        // measure of the scene's own camera and is not worked out again after the resize.
        Assert.Equal(10f, game.Root.cameraSize.Y);
    }

    // manager: "none" (no game manager), "bare" (a manager without shared data), "empty" (shared data
    // without a hover table), "table" (shared data with one).
    [Theory]
    [InlineData("none", true, "own")]
    [InlineData("bare", true, "own")]
    [InlineData("empty", true, "own")]
    [InlineData("table", true, "shared")]
    [InlineData("table", false, "shared")]
    [InlineData("bare", false, null)]
    public void ALocationTakesTheGameManagersHoverTableAndFallsBackToItsOwn(string manager, bool ownTable, string? expected)
    {
        using var room = new Location(record: "");
        var shared = new HoverDataScriptable { Name = "shared" };
        var own = new HoverDataScriptable { Name = "own" };
        if (manager != "none")
        {
            var gm = new GameObject("GameManager").AddComponent<GameManager>();
            // In the "empty" case the shared data exists but its table is null, which must lead to
            // the location's own table just as a missing manager does.
            if (manager != "bare") gm.gameSceneData = new GameSceneDataScriptable { hoverDataScriptable = manager == "table" ? shared : null };
        }

        var go = new GameObject("SecondLocation");
        // The object stays inactive while it is put together, so that the camera child, the own
        // table and the manager are all in place when activation starts the system.
        go.SetActive(false);
        new GameObject("Camera").Transform.SetParent(go.Transform, worldPositionStays: false);
        go.Transform.Find("Camera")!.GameObject.AddComponent<Camera>();
        var root = go.AddComponent<InteractiveSystem>();
        if (ownTable) root.hoverDataScriptable = own;
        go.SetActive(true);

        Assert.Equal(expected, root.hoverDataScriptable?.Name);
    }

    [Fact]
    public void TheBackActionGoesToTheFirstObjectThatTakesItInKeyOrder()
    {
        using var room = new Location();
        Assert.False(room.Root.OnBackButton());
        var asked = new List<string>();
        var a = room.Add<BackToy>("A", new Vector2(-3, 0), setup: t => (t.asked, t.takes) = (asked, false));
        var b = room.Add<BackToy>("B", new Vector2(0, 0), setup: t => (t.asked, t.takes) = (asked, true));
        var c = room.Add<BackToy>("C", new Vector2(3, 0), setup: t => (t.asked, t.takes) = (asked, true));
        // A is asked and declines, then B accepts. C would accept too, but must not be asked, so
        // the list ends at B.
        Assert.True(room.Root.OnBackButton());
        Assert.Equal(["A", "B"], asked);
    }

    [Fact]
    public void AToggleInitsEveryEntityForTheNewModeAndASecondToggleStartsFromTheActiveOne()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0));
        room.Root.ToggleSystemHandler();
        // Each mode's exit waits half a second for its panels to slide away.
        room.Step(40);
        Assert.True(room.Root.IsCreateMode());
        Assert.Equal(SystemHandlerMode.Creator, room.Root.SystemHandlerMode);
        Assert.Equal(1, toy.createInits);

        room.Root.ToggleSystemHandler();
        room.Step(40);
        Assert.True(room.Root.IsPlayMode());
        // The first play init came with the registration and the second with the return to play
        // mode. Had the second toggle not started from build mode, this would still be 1.
        Assert.Equal(2, toy.playInits);
    }

    [Fact]
    public void ARoomWithoutItsBoxColliderWarnsOnceAndStillTakesDrops()
    {
        // The capture opens before the room is built, so that a warning raised during construction
        // is counted as well.
        using var log = Log.Capture();
        using var room = new Location(roomBox: false, sceneType: GameManager.SceneType.GAME_SCENE);
        var toy = room.Toy("Toy", new Vector2(0, 0));
        room.Fingers.Press(0, new Vector2(0, 0));
        room.Step(3);
        room.Fingers.Release(0);
        room.Step(3);

        // One entry in total, although the room went through six frames, a press and a drop: the
        // warning must not come back with each frame or touch.
        Assert.Single(log.Problems);
        Assert.Contains("no box collider", log.Problems.Single().Message);
        Assert.Contains("ground takes Toy", room.Journal);
        Assert.False(toy.IsSelected);
    }

    [Fact]
    public void TheStartUpSortGivesTaggedObjectsTheFloorDepthOfTheirBottom()
    {
        using var room = new Location();
        var boxed = new GameObject("Boxed") { Tag = InteractiveSystem.SortOnInitializeTag };
        boxed.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        boxed.Transform.LocalPosition = new Vector3(0, -3, 40);
        // With a height of 2 around a centre at y -3, the bottom is at -4. That edge, and not the
        // centre, decides the depth.
        boxed.AddComponent<BoxCollider2D>().Size = new Vector2(1, 2);
        // Without a collider there is no box to measure, so the object's own y of -3.5 is used as
        // its bottom.
        var bare = new GameObject("Bare") { Tag = InteractiveSystem.SortOnInitializeTag };
        bare.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        bare.Transform.LocalPosition = new Vector3(2, -3.5f, 9);
        var untagged = new GameObject("Untagged");
        untagged.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        untagged.Transform.LocalPosition = new Vector3(0, -4, 7);

        room.Root.SortOnInitialize();
        // The band runs from y -5 (z -10) to -3 (z 0): the box's bottom is at -4, the bare object stands at -3.5.
        Assert.Equal(-5f, boxed.Transform.Position.Z, 4);
        Assert.Equal(-2.5f, bare.Transform.Position.Z, 4);
        // This object also stands within the band, so only the missing tag can explain why its
        // depth is left alone.
        Assert.Equal(7f, untagged.Transform.Position.Z);
    }

    [Fact]
    public void TheLoftsBubbleMakerLetsOneBubbleRiseFromWhereItIsAskedForUntilItPops()
    {
        using var room = new ShippedRoom("PebbleLoft");
        var bubbles = room.Root.bubbleSpawner;
        Assert.NotNull(bubbles);
        Assert.NotNull(bubbles!.Sprite);

        room.Root.SpawnBubble(new Vector3(2, -5, 0));
        room.Step(1);
        Assert.Equal(1, bubbles.ParticleCount);
        var start = bubbles.Bounds.Center;
        // One decimal is enough here, as the bubble has already had a frame in which to move away
        // from the requested point.
        Assert.Equal(2f, start.X, 1);
        Assert.Equal(-5f, start.Y, 1);

        room.Step(60);
        Assert.Equal(1, bubbles.ParticleCount);
        // After 61 frames the same bubble must still be there and have climbed more than half a
        // unit. Another 120 frames later it must be gone without being removed by the test.
        Assert.True(bubbles.Bounds.Center.Y > start.Y + 0.5f, $"the bubble stayed at {bubbles.Bounds.Center}");
        room.Step(120);
        Assert.Equal(0, bubbles.ParticleCount);
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ARoomWithoutABubbleMakerMakesNoBubbleAndNoFuss()
    {
        using var room = new Location();
        using var log = Log.Capture();
        // The room has no spawner, and the request must be dropped silently instead of failing on
        // the null field.
        room.Root.SpawnBubble(new Vector3(0, 0, 0));
        room.Step(2);
        Assert.Null(room.Root.bubbleSpawner);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void TheOpeningPanSweepsTheLoftInFromTheRightBackToWhereTheCameraStood()
    {
        using var room = new ShippedRoom("PebbleLoft");
        var camera = room.Root.Camera!;
        // The resting place is read before the pan starts, because the pan moves the camera away
        // at once and must end at this value.
        float stood = camera.Transform.LocalPosition.X;

        room.Root.StartPanning();
        room.Step(3);
        float from = camera.Transform.LocalPosition.X;
        Assert.True(from > stood + 5f, $"the view started at {from}, the camera stood at {stood}");
        room.Step(40);
        float midway = camera.Transform.LocalPosition.X;
        // The margin of 0.01 at both ends shows that the camera is really on its way, neither
        // still at the start nor already home.
        Assert.InRange(midway, stood + 0.01f, from - 0.01f);
        room.Step(200);
        Assert.Equal(stood, camera.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void TheSceneLinkNamesTheActiveModesHandlerAndNothingElse()
    {
        using var room = new Location();
        room.Step(2);
        // The link holds only the root. The checks after the toggle use this same link, so it must
        // look up the active mode on each read instead of keeping the first answer.
        var link = new SceneDelegate { InteractiveSystem = room.Root };
        Assert.Same(room.Root.gameplay, link.gameSystem);
        Assert.Null(link.creatorSystem);

        room.Root.ToggleSystemHandler();
        room.Step(60);
        Assert.True(room.Root.IsCreateMode());
        Assert.Same(room.Root.creator, link.creatorSystem);
        Assert.Null(link.gameSystem);

        // A link without a root must answer null for both handlers and not throw.
        Assert.Null(new SceneDelegate().gameSystem);
        Assert.Null(new SceneDelegate().creatorSystem);
        // With no active handler both properties turn null, although the root still holds its
        // `gameplay` and `creator` objects.
        room.Root.ISystemHandler = null;
        Assert.Null(link.gameSystem);
        Assert.Null(link.creatorSystem);
    }

    /// <summary>
    /// Writes its name into `asked` and answers with `takes`. The test gives the toys one common
    /// list, which is what makes the order of asking visible; with the default list a toy would
    /// record only its own calls.
    /// </summary>
    public sealed class BackToy : Toy
    {
        public List<string> asked = new();
        public bool takes;

        public override bool OnBackButton()
        {
            asked.Add(Name);
            return takes;
        }
    }
}
