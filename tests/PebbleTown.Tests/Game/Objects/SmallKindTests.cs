/*
 * Exercises a drone with its joystick, a balloon, a butterfly, a dustbin with its lid and a globe
 * that opens a link, all in a simulated room. xUnit builds the class anew for each test, so every
 * case gets its own room, content library and list of opened addresses, and disposing the instance
 * disposes the room. Small helpers build the objects and set their fields in a setup callback. The
 * tests then step or wait the room forward before reading the outcome, because flying, sliding,
 * falling and vanishing are spread over frames.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Game.Characters;
using PebbleTown.Tests.Game.Entities;
using static PebbleTown.Tests.Game.Everyday.DoorKit;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The drone and its stick, the butterfly and balloon, the dustbin with its lid and the globe link.</summary>
public sealed class SmallKindTests : IDisposable
{
    /// <summary>
    /// Must name a lid in the opened content library: Lid() casts what is generated from it to
    /// IODustbinTop, and the save test looks for the same value in the bin's record.
    /// </summary>
    private const string LidGuid = "5a7e2c9d1b4f4e6a8c3b0f7d2e9a1c85";

    private readonly Location _room = new();
    /// <summary>
    /// Filled by the opener the constructor installs, so a test sees which addresses would have
    /// been opened without any browser starting.
    /// </summary>
    private readonly List<string> _opened = new();

    /// <summary>
    /// The context is copied with only its opener replaced, and the copy counts only once Install
    /// is called on it. The library is set on a static property, so each test puts its own there
    /// before building anything.
    /// </summary>
    public SmallKindTests()
    {
        var library = new ContentLibrary();
        library.OpenAll();
        AssetLoader.Library = library;
        (GameContext.For(_room.Host)! with { Urls = new UrlOpener(uri => _opened.Add(uri.AbsoluteUri)) }).Install();
    }

    public void Dispose() => _room.Dispose();

    // ---- the drone ----

    private static Joystick StickTemplate()
    {
        // The inactive parent keeps the template out of play, like a prefab: it is there only to
        // be copied by a drone.
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var go = new GameObject("DroneJoystick");
        go.Transform.SetParent(holder.Transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        var stick = go.AddComponent<Joystick>();
        // Sets the scale for every knob position below: an offset of 80 is a full push, 40 is half
        // of one.
        stick.range = 80f;
        return stick;
    }

    /// <summary>
    /// The canvas hangs under the room's camera, and the drone's stick is expected to end up as a
    /// child of it, so this has to be called before the first step.
    /// </summary>
    private Canvas CameraCanvas()
    {
        var go = new GameObject("RoomCanvas");
        go.Transform.SetParent(_room.Camera.Transform, worldPositionStays: false);
        return go.AddComponent<Canvas>();
    }

    /// <summary>
    /// Drones given the same template are expected to share one stick. The height of -2.5 is only a
    /// starting place; x keeps two drones apart.
    /// </summary>
    private IODrone Drone(string name, Joystick template, float x = 0f) =>
        _room.Add<IODrone>(name, new Vector2(x, -2.5f), 0f, new Vector2(1.4f, 0.6f), setup: d =>
        {
            d.joystickPrefab = template;
            d.templateGuid = "b6c3e8a1f2d94b7e8a5c1d0f3e6b2a74";
        });

    [Fact]
    public void AFlyingDroneStaysInTheRoomTiltsAtMostEightDegreesAndLevelsWhenTheStickIsLet()
    {
        var canvas = CameraCanvas();
        var drone = Drone("Drone", StickTemplate());
        _room.Step(1);
        var controller = _room.Root.droneController!;
        var stick = controller.joystick!;
        Assert.Same(canvas.Transform, stick.Transform.Parent);
        // Parked at -150 until a drone takes off; in flight the same panel stands at +150.
        Assert.Equal(new Vector2(0, -150), controller.droneControllerTransform!.AnchoredPosition);

        Assert.True(drone.OnTap(Vector2.Zero, 0));
        Assert.True(drone.isFlying);
        var scroller = _room.Root.ScrollingListner!;
        // Each push lasts 120 frames, two seconds at 60 a second, long enough to reach the edges.
        // The corners are about 113 from the centre, beyond the range of 80, so the clamping of
        // the stick is in play too. The last push goes right and down, which the checks after the
        // loop rely on.
        foreach (var push in new[] { new Vector2(80, 80), new Vector2(-80, -80), new Vector2(80, -80) })
        {
            stick.SetKnob(push);
            for (int i = 0; i < 120; i++)
            {
                _room.Step(1);
                var p = drone.Transform.Position;
                // Checked on every frame rather than at the end, so that a single frame of
                // overshoot fails as well.
                Assert.InRange(p.X, scroller.Left, scroller.Right);
                Assert.InRange(p.Y, IODrone.LowestY, IODrone.HighestY);
                Assert.InRange(drone.angle, -IODrone.MaxTilt, IODrone.MaxTilt);
            }
        }
        // Steered right, it leans right (clockwise).
        Assert.Equal(-IODrone.MaxTilt, drone.angle, 1);
        // Two seconds of steering right must bring the drone exactly to the scroller's edge, not
        // merely near it.
        Assert.Equal(scroller.Right, drone.Transform.Position.X, 3);
        Assert.Equal(150f, controller.droneControllerTransform.AnchoredPosition.Y, 0);

        stick.Release();
        // Levelling is gradual: at most half the tilt is left after 0.4 s, and no more than half a
        // degree after one second in all.
        Wait(_room, 0.4);
        Assert.InRange(MathF.Abs(drone.angle), 0f, IODrone.MaxTilt / 2f);
        Wait(_room, 0.6);
        Assert.InRange(MathF.Abs(drone.angle), 0f, 0.5f);
    }

    [Fact]
    public void TappingASecondDroneLandsTheFirstAndTappingTheFlyerLandsItAndSlidesTheStickOut()
    {
        CameraCanvas();
        var template = StickTemplate();
        var first = Drone("First", template, -3f);
        var second = Drone("Second", template, 3f);
        _room.Step(1);
        var controller = _room.Root.droneController!;
        // Two drones have been stepped by now, yet only one stick exists under the camera.
        Assert.Single(_room.Camera.GetComponentsInChildren<Joystick>());

        // No landing tap is given to the first drone; the second one's take-off has to bring it
        // down, since the controller holds a single current drone.
        first.OnTap(Vector2.Zero, 0);
        second.OnTap(Vector2.Zero, 0);
        Assert.False(first.isFlying);
        Assert.True(second.isFlying);
        Assert.Same(second, controller.currentDrone);

        second.OnTap(Vector2.Zero, 0);
        Assert.False(second.isFlying);
        Assert.Null(controller.currentDrone);
        // Landing clears the current drone at once, but the panel needs time to slide back to
        // -150.
        Wait(_room, 1);
        Assert.Equal(-150f, controller.droneControllerTransform!.AnchoredPosition.Y, 0);
        // The count guards against kinds being added or dropped unnoticed, and the hand is checked
        // by name: a drone let go over one is not handed to it.
        Assert.Equal(8, second.onReleaseFilter.Count);
        Assert.False(second.onReleaseFilter.IsMatch(ID.CHARACTER_HAND));
    }

    [Fact]
    public void ADroneSavedInFlightComesBackLanded()
    {
        CameraCanvas();
        var drone = Drone("Drone", StickTemplate());
        _room.Step(1);
        drone.OnTap(Vector2.Zero, 0);
        // Straight up at full push, so that after one second the drone is at its ceiling and the
        // saved height is clearly one of flight.
        _room.Root.droneController!.joystick!.SetKnob(new Vector2(0, 80));
        Wait(_room, 1);
        // Written out as text and parsed again, so the restored drone sees only what survives in a
        // save.
        var saved = JSON.Parse(drone.ToJSON(null)!.ToString());
        Assert.Equal(IODrone.HighestY, saved["pos"].ReadVector3().Y, 2);

        // A wall behind, as in a room: what is let go in front of it falls to the floor.
        _room.Add<IEWall>("Wall", new Vector2(0, 1f), 20f, new Vector2(Location.RoomWidth, 8f), setup: w =>
        {
            w.width = Location.RoomWidth;
            w.height = 8f;
            w.depth = 20f;
        });
        // Placed at the ceiling to begin with, so a drone that ignored the landing would still be
        // up there when its bottom is checked against the floor band of -5 to -3.
        var back = _room.Add<IODrone>("Back", new Vector2(3, IODrone.HighestY), 0f, new Vector2(1.4f, 0.6f));
        _room.Step(1);
        back.FromJSON(saved);
        Wait(_room, 1.5);

        Assert.False(back.isFlying);
        Assert.InRange(back.Bottom, -5f, -3f);
    }

    /// <summary>
    /// With a range of 80, 40 gives 0.5 and 400 is cut from 5 to 1. The push (-300, 400) is 500
    /// long and keeps its direction as (-0.6, 0.8). One component that is not a number makes the
    /// whole direction zero, even though the other is a usable 10.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 0.5f, 0f)]
    [InlineData(400f, 0f, 1f, 0f)]
    [InlineData(-300f, 400f, -0.6f, 0.8f)]
    [InlineData(float.NaN, 10f, 0f, 0f)]
    public void TheStickGivesADirectionNoLongerThanOne(float x, float y, float dx, float dy)
    {
        var stick = StickTemplate();
        stick.SetKnob(new Vector2(x, y));
        Assert.Equal(dx, stick.Direction.X, 3);
        Assert.Equal(dy, stick.Direction.Y, 3);
        Assert.Equal(dx, stick.Horizontal, 3);
        stick.Release();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    // ---- the balloon ----

    private IOBalloon Balloon(bool withPop = true)
    {
        // The pop effect is a template under an inactive holder that is never parented to the
        // room, so a "Pop" found under the room root is the one the balloon made.
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var pop = new GameObject("Pop");
        pop.Transform.SetParent(holder.Transform, worldPositionStays: false);
        return _room.Add<IOBalloon>("Balloon", new Vector2(0, 2f), -2f, new Vector2(0.9f, 1.6f), setup: b =>
        {
            b.zPosition = -2f;
            b.popOnTap = true;
            b.popVfx = withPop ? pop : null;
        });
    }

    /// <summary>
    /// 166 frames are about half of 333, so the balloon should be near the middle then, within five
    /// percent of the way. Another 170 make 336, just past the end, where the height must be exact.
    /// </summary>
    [Fact]
    public void ABalloonLetGoDriftsDownOverAboutThreeHundredAndThirtyThreeFrames()
    {
        var balloon = Balloon();
        _room.Step(1);
        balloon.DropTo(-3f, -2f);
        float start = balloon.Transform.Position.Y;
        // The drop is given as a height for the balloon's bottom, while the test reads its
        // transform, so the target is converted before comparing.
        float end = balloon.PositionAfterSettingBottom(-3f).Y;

        _room.Step(166);
        float halfway = (balloon.Transform.Position.Y - start) / (end - start);
        Assert.InRange(halfway, 0.45f, 0.55f);
        _room.Step(170);
        Assert.Equal(end, balloon.Transform.Position.Y, 3);
        Assert.Equal(-2f, balloon.Transform.Position.Z);
    }

    /// <summary>
    /// The tap counts as handled at once, and from then on a second finger gets nothing to hold and
    /// the touch collider is off. The object itself lives on for half a second: still alive at 0.4
    /// s, gone at 0.55 s.
    /// </summary>
    [Fact]
    public void APoppedBalloonIsNeverGrabbableAndIsGoneHalfASecondLater()
    {
        var balloon = Balloon();
        _room.Step(1);

        Assert.True(balloon.OnTap(Vector2.Zero, 0));
        Assert.Null(balloon.OnPointerDown(new Vector2(0, 2.5f), 1));
        Assert.False(balloon.TouchCollider.Enabled);
        Assert.Single(_room.Root.GetComponentsInChildren<Transform>(), t => t.Name == "Pop");
        Wait(_room, 0.4);
        Assert.True(balloon.IsAlive);
        Wait(_room, 0.15);
        Assert.False(balloon.IsAlive);
    }

    [Fact]
    public void AButterflyKeepsItsDepthAndOnlyTheTrashTakesIt()
    {
        // Created at depth 3 on purpose: after the first step the butterfly must stand at its own
        // zPosition of -2 instead.
        var butterfly = _room.Add<IOButterfly>("Butterfly", new Vector2(0, 1f), 3f, setup: b => b.zPosition = -2f);
        _room.Step(1);
        Assert.Equal(-2f, butterfly.Transform.Position.Z);
        Assert.Equal(1, butterfly.onReleaseFilter.Count);
        Assert.True(butterfly.onReleaseFilter.IsMatch(ID.TRASH));
        Assert.Equal(0.7f, butterfly.elevationOffset);
    }

    // ---- the dustbin ----

    private IODustbin Bin() =>
        _room.Add<IODustbin>("Dustbin", new Vector2(3, -3f), 0f, new Vector2(1.2f, 1.6f), setup: b =>
        {
            // The height of 1.4 is where the lid's bottom comes to rest above the bin's position,
            // as the closing test checks.
            b.baseLine = new Vector3(0, 1.4f, 0.1f);
            b.trashSound = "sfx_trash";
        });

    /// <summary>
    /// Made from its guid through the room root rather than added directly, so that it carries the
    /// guid a save needs to recreate it.
    /// </summary>
    private IODustbinTop Lid(Vector2 at) =>
        (IODustbinTop)_room.Root.GenerateIObject(new JSONObject { ["guid"] = LidGuid, ["pos"] = JSON.ToJSON(new Vector3(at, 0)) })!;

    [Fact]
    public void AClosedBinRefusesEverythingAndTakingTheLidOffOpensIt()
    {
        var bin = Bin();
        var lid = Lid(new Vector2(5f, -1f));
        var toy = _room.Add<IOSimple>("Ball", new Vector2(3, -1f), 0f, new Vector2(0.5f, 0.5f));
        _room.Step(1);

        // The result tells whether the bin took the thing. A lid is accepted and becomes the bin's
        // child, and that is what closes it.
        Assert.True(bin.OnHandleInteractee(lid));
        Wait(_room, 0.5);
        Assert.True(bin.isClosed);
        Assert.Same(bin, lid.Parent);
        // Centred on the bin at its base line, just in front.
        Assert.Equal(new Vector3(0f, lid.Transform.LocalPosition.Y, IODustbin.LidDepth), lid.Transform.LocalPosition);
        Assert.Equal(bin.Transform.Position.Y + 1.4f, lid.Bottom, 2);
        Assert.False(bin.OnHandleInteractee(toy));
        // A second lid is refused like any toy while the first is on.
        Assert.False(bin.OnHandleInteractee(Lid(new Vector2(6f, -1f))));

        // Detaching the lid is enough to open the bin, without a step in between. The same toy
        // that was refused a moment ago is then accepted, and is gone within half a second.
        lid.SetParent(null, null);
        Assert.False(bin.isClosed);
        Assert.True(bin.OnHandleInteractee(toy));
        Wait(_room, 0.5);
        Assert.False(toy.IsAlive);
    }

    [Fact]
    public void AClosedBinComesBackClosedWithItsLid()
    {
        var bin = Bin();
        var lid = Lid(new Vector2(5f, -1f));
        _room.Step(1);
        bin.OnHandleInteractee(lid);
        Wait(_room, 0.5);

        // The lid is not saved on its own here: it travels as the "child" entry of the bin's
        // record, identified by its guid.
        var saved = JSON.Parse(bin.ToJSON(new JSONObject())!.ToString());
        Assert.Equal(LidGuid, saved["child"]["guid"].Value);
        // The old bin is gone before the new one is built, so the lid found afterwards can only
        // come from the saved record.
        Obj.Destroy(bin.GameObject);
        _room.Step(1);
        bin = Bin();
        _room.Step(1);
        bin.FromJSON(saved);

        Assert.True(bin.isClosed);
        var back = Assert.Single(bin.GetComponentsInChildren<IODustbinTop>());
        Assert.Same(bin, back.Parent);
        Assert.Equal(0f, back.Transform.LocalPosition.X);
    }

    [Fact]
    public void TheBinNeverSwallowsAFigureNorWhatCarriesOne()
    {
        var bin = Bin();
        var figure = FigureKit.Build(_room, new Vector2(3, -1f));
        var basket = _room.Add<IOBasket>("Basket", new Vector2(3, -1f), 0f, new Vector2(1.6f, 1f));
        var rider = FigureKit.Build(_room, new Vector2(3, -1f), "Rider");
        // The rider sits in the basket's slot, so the bin has to look at what a thing carries and
        // not only at the thing itself.
        rider.Transform.SetParent(basket.Slot, worldPositionStays: true);
        _room.Step(1);

        Assert.False(bin.OnHandleInteractee(figure));
        Assert.False(bin.OnHandleInteractee(basket));
        // As long as an accepted toy needs to vanish in the closed bin test, so a figure wrongly
        // taken would be gone by the check.
        Wait(_room, 0.5);
        Assert.True(figure.IsAlive);
        Assert.True(rider.IsAlive);
    }

    // ---- the globe ----

    private sealed class GatedGlobe : ZumiGlobeUrl
    {
        public readonly List<Action<bool>> asked = new();

        /// <summary>
        /// Keeps the callback instead of showing a gate, so a test can count the questions and
        /// answer each one, by its index, whenever it likes.
        /// </summary>
        protected override void AskTheGate(Action<bool> onAnswer) => asked.Add(onAnswer);
    }

    private void Setting(string key, string value) => GameContext.For(_room.Host)!.Settings.SetString(key, value);

    /// <summary>
    /// An empty address and the javascript and file schemes never reach the gate. The https one
    /// does, and is opened with the referrer appended to it.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("javascript:alert(1)", "", false)]
    [InlineData("file:///etc/passwd", "", false)]
    [InlineData("https://store.example.org/pebble", "?referrer=globe", true)]
    public void TheGlobeOpensOnlyItsStoredAddressAndOnlyPastTheParentalGate(string url, string referrer, bool asks)
    {
        Setting(ZumiGlobeUrl.UrlKey, url);
        Setting(ZumiGlobeUrl.ReferrerKey, referrer);
        var globe = _room.Add<GatedGlobe>("Globe", new Vector2(-4, -1), 0f);
        _room.Step(1);

        // The tap is reported as handled even when there is no address to open.
        Assert.True(globe.OnTap(Vector2.Zero, 0));
        Assert.Equal(asks ? 1 : 0, globe.asked.Count);
        Assert.Empty(_opened);
        if (!asks) return;

        // A refusal opens nothing and is not remembered as an answer: the next tap asks again,
        // which is why the second callback is at index 1.
        globe.asked[0](false);
        Assert.Empty(_opened);
        globe.OnTap(Vector2.Zero, 0);
        globe.asked[1](true);
        Assert.Equal([url + referrer], _opened);
        Assert.Null(globe.OnPointerDown(Vector2.Zero, 0));
    }

    /// <summary>
    /// Uses the plain class, whose gate question is not overridden. With no gate to ask, the tap
    /// must end in a logged problem and not in an opened page.
    /// </summary>
    [Fact]
    public void WithoutAParentalGateTheGlobeOpensNothing()
    {
        using var log = Log.Capture();
        Setting(ZumiGlobeUrl.UrlKey, "https://store.example.org/pebble");
        var globe = _room.Add<ZumiGlobeUrl>("Globe", new Vector2(-4, -1), 0f);
        _room.Step(1);

        globe.OnTap(Vector2.Zero, 0);
        _room.Step(2);

        Assert.Empty(_opened);
        Assert.Contains(log.Problems, e => e.Message.Contains("parental gate", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each switch works for one mode only: disableInPlayMode hides the globe in "PR" and leaves it
    /// in "CR", and disableInBuildMode does the reverse.
    /// </summary>
    [Theory]
    [InlineData("PR", true, false, false)]
    [InlineData("CR", true, false, true)]
    [InlineData("CR", false, true, false)]
    [InlineData("PR", false, true, true)]
    public void AGlobeSwitchedOffForTheTownModeIsAbsent(string townMode, bool offInPlay, bool offInBuild, bool present)
    {
        // Set before the globe is added, so that the mode is already in place when the globe first
        // runs.
        _room.Root.townMode = townMode;
        var globe = _room.Add<ZumiGlobeUrl>("Globe", new Vector2(-4, -1), 0f, setup: g =>
        {
            g.disableInPlayMode = offInPlay;
            g.disableInBuildMode = offInBuild;
        });
        _room.Step(1);
        Assert.Equal(present, globe.GameObject.ActiveSelf);
    }
}
