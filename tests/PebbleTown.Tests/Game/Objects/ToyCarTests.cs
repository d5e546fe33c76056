/*
 * Drives a toy car with a simulated finger through a room three views wide and checks how it
 * follows, turns, rolls its wheels and coasts after being let go. Most tests press, drag by a
 * fixed amount each frame and release, then read the speed the car worked out from its latest
 * movement. The room must be stepped once after the car is added, and once more after the press,
 * before a drag is measured. Others set the car's Position directly, which is enough to turn it
 * and its wheels.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Decoration;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Physics;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>A toy car 2 x 1 standing in the floor band of a room three views wide, driven by a finger.</summary>
public sealed class ToyCarTests
{
    /// <summary>
    /// Room and ground are both widened, since a coast from the left side needs more than one view
    /// of floor. The default record starts in play mode; the palette test passes another.
    /// </summary>
    private static Location WideRoom(string record = """{"playMode": true}""") =>
        new(record: record, build: root =>
        {
            root.GetComponent<BoxCollider2D>()!.Size = new Vector2(Location.RoomWidth * 3, Location.RoomHeight);
            root.Find("Floor")!.GetComponent<IEMainGround>()!.width = Location.RoomWidth * 3;
        });

    private static IOToyCar Car(Location room, float x = 0f) =>
        room.Add<IOToyCar>("Car", new Vector2(x, -4.4f), 0f, new Vector2(2, 1));

    /// <summary>The finger moves by `step` world units a frame for `frames` frames.</summary>
    private static void Drive(Location room, ref Vector2 finger, Vector2 step, int frames)
    {
        // The finger is passed by reference so that a later call goes on from where this one
        // stopped.
        for (int i = 0; i < frames; i++)
        {
            finger += step;
            room.Fingers.DragTo(0, finger);
            room.Step();
        }
    }

    /// <summary>
    /// Stands in for whatever lies beneath the drop. It accepts everything, so the kind alone
    /// decides how the drop is treated.
    /// </summary>
    private static Receiver Under(Location room, int kind, Vector2 at) =>
        room.Add<Receiver>("Under", at, -1f, new Vector2(3, 3), setup: r =>
        {
            r.kind = kind;
            r.takes = true;
        });

    /// <summary>
    /// Where the drop goes decides whether a flick coasts: only the ground starts it. A still press
    /// gives no speed, and a flick far faster than the limit coasts at 25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(1.2f, 0, 25f)]
    [InlineData(1.2f, ID.WALL, 0f)]
    [InlineData(1.2f, ID.TRASH, 0f)]
    [InlineData(1.2f, ID.GIFTPACKINGAREA, 0f)]
    public void ALetGoCarCoastsOnlyOffTheGroundAndNeverFasterThan25(float stepPerFrame, int droppedOnKind, float coast)
    {
        using var room = WideRoom();
        var car = Car(room, -7f);
        room.Step();
        var finger = new Vector2(-7f, -4.4f);
        room.Fingers.Press(0, finger);
        room.Step();
        // At 60 frames a second 1.2 a frame is 72 units a second, far above the limit of 25.
        Drive(room, ref finger, new Vector2(stepPerFrame, 0), 8);
        // Added only now, at the car's present place, so it cannot affect the drag before it. Kind
        // 0 means that nothing is put there and the car lands on the ground.
        if (droppedOnKind != 0) Under(room, droppedOnKind, new Vector2(car.Transform.Position.X, car.Transform.Position.Y));
        room.Fingers.Release(0);

        Assert.True((coast > 0f) == car.IsCoasting, $"moveVehicle {car.moveVehicle} v {car.dragVelocity} at {car.Transform.Position}");
        if (coast > 0f) Assert.Equal(coast, car.dragVelocity, 4);
        float x = car.Transform.Position.X;
        // Ten frames at nearly 25 a second cover several units, so moving more than one unit tells
        // a coast from a car settling after the drop.
        room.Step(10);
        Assert.Equal(coast > 0f, car.Transform.Position.X > x + 1f);
    }

    [Fact]
    public void At25TheCarCoasts349FramesLosingItsShareEveryFrame()
    {
        using var room = WideRoom();
        var car = Car(room, -7f);
        room.Step();
        var finger = new Vector2(-7f, -4.4f);
        room.Fingers.Press(0, finger);
        room.Step();
        // 1.5 a frame is 90 units a second, so the coast starts exactly at the limit.
        Drive(room, ref finger, new Vector2(1.5f, 0), 8);
        room.Fingers.Release(0);
        Assert.Equal(25f, car.dragVelocity, 4);

        int frames = 0;
        float start = car.Transform.Position.X;
        // The cap of 1000 frames keeps a coast that never ends from hanging the test.
        while (car.IsCoasting && frames < 1000)
        {
            room.Step();
            frames++;
        }
        // Each frame keeps 0.965 of the speed, so after 349 frames 25 has fallen to about 0.0001.
        Assert.Equal(349, frames);
        // 25 * sum of 0.965^n over a frame of 1/60 s: about 11.9 units.
        Assert.InRange(car.Transform.Position.X - start, 11.5f, 12.2f);
        // Makes sure the distance was ended by the decay and not cut short at the edge.
        Assert.True(car.Transform.Position.X < car.rightLimit);
    }

    [Fact]
    public void ACoastStopsAtItsLimitWithItsSpeedStillDecaying()
    {
        using var room = WideRoom();
        var car = Car(room, -7f);
        room.Step();
        Assert.True(car.rightLimit < Location.RoomWidth * 1.5f, $"no limit from the scroller: {car.rightLimit}");
        // Replaced after the first step, once the car has its limit from the scroller. The drag
        // ends near -5.2, about two units short of -3, so the coast must run into it.
        car.rightLimit = -3f;
        var finger = new Vector2(-7f, -4.4f);
        room.Fingers.Press(0, finger);
        room.Step();
        Drive(room, ref finger, new Vector2(0.6f, 0), 3);
        room.Fingers.Release(0);
        Assert.True(car.IsCoasting);

        for (int i = 0; i < 60; i++)
        {
            room.Step();
            Assert.True(car.Transform.Position.X <= car.rightLimit, $"frame {i}: the car at {car.Transform.Position.X} passed its limit");
        }
        Assert.Equal(-3f, car.Transform.Position.X, 4);
        // Reaching the limit holds the car in place but does not end the coast; the speed goes on
        // falling until the coast runs out by itself.
        Assert.True(car.IsCoasting);
        float before = car.dragVelocity;
        room.Step();
        Assert.True(car.dragVelocity < before);
    }

    [Fact]
    public void ASlowStartAndAQuickLastStrokeGiveAQuickCoast()
    {
        using var room = WideRoom();
        var car = Car(room, -7f);
        room.Step();
        var finger = new Vector2(-7f, -4.4f);
        room.Fingers.Press(0, finger);
        room.Step();
        // Forty frames at 0.01 move the car only about 0.4, which drags down any mean taken over
        // the whole drag.
        Drive(room, ref finger, new Vector2(0.01f, 0), 40);
        float slowX = car.Transform.Position.X;
        var xs = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            finger += new Vector2(0.2f, 0);
            room.Fingers.DragTo(0, finger);
            room.Step();
            xs.Add(car.Transform.Position.X);
        }
        room.Fingers.Release(0);

        // The 51 frames are one after the press, 40 slow and 10 quick: about 2.4 units in 0.85 s,
        // or less than 3 a second.
        float whole = (xs[^1] + 7f) / (51 / 60f);
        // From the sixth last position to the last are five frame steps, so this is about 12 a
        // second, and the release speed has to match it.
        float lastFive = (xs[^1] - xs[^6]) / (5 / 60f);
        Assert.True(whole < 4f, $"whole-drag mean {whole}");
        Assert.True(Math.Abs(lastFive - car.dragVelocity) < 0.1f, $"{lastFive} vs {car.dragVelocity}: {string.Join(", ", car.dragVelocities)} xs {string.Join(", ", xs)}");
        Assert.True(slowX < -6f);
    }

    [Fact]
    public void TwoMovesInOneFrameAreNoRunaway()
    {
        using var room = WideRoom();
        var car = Car(room, -7f);
        room.Step();
        room.Fingers.Press(0, new Vector2(-7f, -4.4f));
        // Within the press's own frame: no time has passed since the press.
        var p = car.Transform.Position;
        // Two moves with no step between them: distance without elapsed time must give a speed of
        // zero, not a huge or undefined one.
        car.Position = p + new Vector3(0.05f, 0, 0);
        car.Position = p + new Vector3(0.1f, 0, 0);
        room.Fingers.Release(0);
        Assert.Equal(0f, car.dragVelocity);
        Assert.False(car.IsCoasting);
    }

    /// <summary>A car facing left (scale -1) moved right by the step, and a car facing right moved left.</summary>
    [Theory]
    [InlineData(-1f, 0.075f, -1f)]
    [InlineData(-1f, 0.08f, 1f)]
    [InlineData(1f, -0.075f, 1f)]
    [InlineData(1f, -0.08f, -1f)]
    [InlineData(1f, 0.5f, 1f)]
    public void OnlyAMoveOfMoreThan0075TurnsTheCar(float facing, float dx, float expected)
    {
        using var room = WideRoom();
        var car = Car(room);
        room.Step();
        car.Transform.LocalScale = new Vector3(facing, 1, 1);
        // The turn happens as Position is set, so no step is needed. A move of exactly 0.075 keeps
        // the old facing, 0.08 against it flips the scale, and a move the way the car already
        // faces changes nothing.
        car.Position = car.Transform.Position + new Vector3(dx, 0, 0);
        Assert.Equal(expected, car.Transform.LocalScale.X);
    }

    [Fact]
    public void TheWheelsTurnWithTheDistanceTravelled()
    {
        using var room = WideRoom();
        var car = Car(room);
        var wheel = new PebbleTown.Platform.Core.GameObject("Wheel").Transform;
        wheel.SetParent(car.Transform, worldPositionStays: false);
        car.isWheelPresent = true;
        car.wheelRadius = 0.5f;
        // A wheel turns only if it is in this list; being a child of the car is not what links it.
        car.wheelTransforms.Add(wheel);
        room.Step();
        // The distance of pi / 4 over a radius of 0.5 is pi / 2 radians, or 90 degrees. A
        // clockwise turn may read as 270, so the check folds angles above 180 to negative ones.
        car.Position = car.Transform.Position + new Vector3(MathF.PI * 0.25f, 0, 0);
        // A quarter of pi rolled on a radius of 0.5 is a quarter turn, clockwise.
        Assert.Equal(-90f, wheel.LocalEulerZ > 180f ? wheel.LocalEulerZ - 360f : wheel.LocalEulerZ, 2);
    }

    [Fact]
    public void DraggedOverTheBuildPaletteTheCarHidesItAndTheDropBringsItBack()
    {
        // Starts in create mode, where the build palette can be opened.
        using var room = WideRoom("""{"createMode": true}""");
        var car = Car(room);
        var palette = WrapperTests.OpenPalette(room);
        room.Step(2);
        var finger = new Vector2(0f, -4.4f);
        room.Fingers.Press(0, finger);
        room.Step();
        // Only 2.4 units to the right, still clear of the palette, so dragging as such must not
        // hide it.
        Drive(room, ref finger, new Vector2(0.3f, 0), 8);
        Assert.Equal(State.Visible, palette.IsShowing);
        // Now 7.2 units in all, which puts the car past the palette's left edge; the 20 frames
        // after it leave time to slide away.
        Drive(room, ref finger, new Vector2(0.3f, 0), 16);
        room.Step(20);
        Assert.True(car.Transform.Position.X > palette.Left);
        Assert.Equal(State.Hidden, palette.IsShowing);

        // The car is dropped where it is, over the palette's place, so it is the end of the drag
        // that brings the palette back and not the car leaving.
        room.Fingers.Release(0);
        room.Step(3);
        Assert.Equal(State.Visible, palette.IsShowing);
    }
}
