/*
 * Checks three toys that move by their own simulation: a bouncing ball, a hanging rope and a pen
 * tied to an area. Small helpers build each toy in a Location, and one test plays the ball in the
 * shipped Garden room instead. Some tests step whole frames and use fingers as a player would;
 * others call the simulation directly, so that single steps can be measured. In the frame-driven
 * tests 60 frames make one second, and the waits are chosen to outlast the movement under test.
 */
using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>
/// A ball (1 x 1, the Playground's gravity -0.015, friction 0.01, elasticity 0.7) in a room one view
/// wide with a back wall whose foot is at y -3 (depth 2): in flight its centre stays between -2.5 and
/// 4.5 and between x -8.39 and 8.39.
/// </summary>
public sealed class BallTests
{
    /// <summary>
    /// Centred at y 2 and 10 high, so its foot is at 2 - 5 = -3. At z 5 with depth 2, its front
    /// lies at z 3, which is where a dropped ball ends up.
    /// </summary>
    private static IEWall Wall(Location room) =>
        room.Add<IEWall>("Wall", new Vector2(0, 2f), 5f, new Vector2(1, 1), setup: w =>
        {
            w.width = Location.RoomWidth;
            w.height = 10f;
            w.depth = 2f;
        });

    /// <summary>
    /// One unit across, so its centre stops half a unit short of floor, ceiling and sides; the 0.5
    /// in the assertions is this half.
    /// </summary>
    private static IOBall Ball(Location room, Vector2 at) => room.Add<IOBall>("Ball", at, 0f, Vector2.One);

    [Fact]
    public void LetGoStillOverTheWallItDropsToItsFootAndStaysThere()
    {
        using var room = new Location();
        var wall = Wall(room);
        var ball = Ball(room, new Vector2(1f, 2f));
        room.Step();
        ball.OnReleased();
        Assert.True(ball.simulate);
        Assert.Equal(wall.Bottom + 0.5f, ball.groundLevel, 4);

        // Three seconds to fall and come to rest, then one second in which each frame is checked,
        // so a ball that still hops now and then is caught.
        room.Step(180);
        for (int i = 0; i < 60; i++)
        {
            room.Step();
            // The range is lopsided on purpose: a resting ball may be drawn up to 0.03 under its
            // ground level, but hardly above it, where it would still be bouncing.
            Assert.InRange(ball.Transform.Position.Y, ball.groundLevel - 0.03f, ball.groundLevel + 0.001f);
        }
        Assert.Equal(1f, ball.Transform.Position.X, 4);
        Assert.Equal(wall.Transform.Position.Z - wall.depth, ball.Transform.Position.Z, 4);
    }

    /// <summary>
    /// Calls SimulateBounce directly 400 times without stepping the room. The difference between
    /// newPosition and oldPosition is the ball's movement per step, so its sign tells the direction
    /// of travel.
    /// </summary>
    [Fact]
    public void AThrowBouncesOffFloorCeilingAndBothSidesNeverMoreThanAStepPast()
    {
        using var room = new Location();
        Wall(room);
        var ball = Ball(room, new Vector2(0f, 0f));
        room.Step();
        ball.direction = new Vector3(0.45f, 0.6f, 0f);
        ball.SetUpSimulation(-3f, 0f, 0f, 0f);
        Assert.Equal(4.5f, ball.ceilingHeight, 3);
        Assert.Equal(-Location.RoomWidth / 2f + 0.5f, ball.leftLimit, 3);

        var hits = new HashSet<string>();
        for (int i = 0; i < 400; i++)
        {
            var before = ball.newPosition - ball.oldPosition;
            ball.SimulateBounce();
            var drawn = ball.Transform.Position;
            // The drawn ball may overshoot a limit by at most the movement it had before this
            // step, plus 0.05 of slack. A faster ball is thus allowed a larger overshoot.
            float step = before.Length() + 0.05f;
            Assert.InRange(drawn.Y, ball.groundLevel - step, ball.ceilingHeight + step);
            Assert.InRange(drawn.X, ball.leftLimit - step, ball.rightLimit + step);
            var after = ball.newPosition - ball.oldPosition;
            // Exact equality is intended: a hit counts only if the ball was set onto the limit
            // itself and already moves away from it. The same test is made for the other three
            // sides.
            if (ball.newPosition.Y == ball.groundLevel && after.Y > 0) hits.Add("floor");
            if (ball.newPosition.Y == ball.ceilingHeight && after.Y < 0) hits.Add("ceiling");
            if (ball.newPosition.X == ball.leftLimit && after.X > 0) hits.Add("left");
            if (ball.newPosition.X == ball.rightLimit && after.X < 0) hits.Add("right");
        }
        // Sorted because a HashSet promises no order; the expected names are alphabetical.
        Assert.Equal(["ceiling", "floor", "left", "right"], hits.Order());
    }

    /// <summary>
    /// The first step has already fixed the ceiling. Moving the camera up by 3 and setting up
    /// another flight must leave it alone, so the height does not follow the view.
    /// </summary>
    [Fact]
    public void ThePlaceOfTheCeilingIsFixedAtSetUp()
    {
        using var room = new Location();
        var ball = Ball(room, Vector2.Zero);
        room.Step();
        float ceiling = ball.ceilingHeight;
        room.Camera.Transform.LocalPosition += new Vector3(0, 3f, 0);
        room.Step(3);
        ball.SetUpSimulation(-3f, 0f, 0f, 0f);
        Assert.Equal(ceiling, ball.ceilingHeight);
    }

    [Fact]
    public void APressFreezesAFlyingBallUnderTheFinger()
    {
        using var room = new Location();
        Wall(room);
        var ball = Ball(room, new Vector2(0f, 0f));
        room.Step();
        ball.direction = new Vector3(0.05f, 0.3f, 0f);
        ball.SetUpSimulation(-3f, 0f, 0f, 0f);
        room.Step(6);
        var at = ball.Transform.Position;
        // The press lands on the ball's current place, and the flight must be off at once, before
        // another frame is stepped. The eight frames after it show that the ball neither falls nor
        // drifts while held.
        room.Fingers.Press(0, new Vector2(at.X, at.Y));
        Assert.False(ball.simulate);
        room.Step(8);
        Assert.Equal(at.X, ball.Transform.Position.X, 2);
        Assert.Equal(at.Y, ball.Transform.Position.Y, 2);
    }

    [Fact]
    public void TheTouchBlockingWallRefusesABallAndTakesAnyOtherToy()
    {
        using var room = new Location();
        var blocker = room.Add<IOObstructTouchWall>("Blocker", new Vector2(0, 0), 1f, new Vector2(4, 4), setup: w =>
        {
            w.width = 4f;
            w.height = 4f;
        });
        var ball = Ball(room, new Vector2(0f, 1f));
        var toy = room.Toy("Teddy", new Vector2(0.5f, 1f));
        room.Step();
        // The ball carries the common SIMPLE id, so the wall's refusal cannot depend on an id that
        // only balls have.
        Assert.Equal(ID.SIMPLE, ball.id);
        Assert.False(blocker.OnHandleInteractee(ball));
        Assert.True(blocker.OnHandleInteractee(toy));
    }
}

public sealed class ShippedBallTests
{
    /// <summary>
    /// Plays a whole throw with pointer events in the real room, from grip to rest, so that the
    /// ball has to start its flight from the finger's movement rather than from values set by the
    /// test.
    /// </summary>
    [Fact]
    public void TheGardensBallThrownUpBouncesAndSettlesOnTheLawn()
    {
        using var room = new ShippedRoom("Garden");
        var ball = Assert.IsType<IOBall>(room.Object("Ball"));
        var grip = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
        room.Send(PointerPhase.Press, grip);
        room.Step(20);
        var finger = room.Carry(grip, grip + new Vector2(1f, 2f), steps: 12);
        // Faster than the first stretch: 2.5 units up in 5 steps, or 0.5 per step, against 2 units
        // in 12, about 0.17 per step. The release follows directly, while the finger is still
        // quick.
        finger = room.Carry(finger, finger + new Vector2(1f, 2.5f), steps: 5);
        room.Send(PointerPhase.Release, finger);
        room.Step(1);
        Assert.True(ball.simulate, $"the throw did not start a flight: {ball.Transform.Position} " + string.Join(" / ", room.Log.Entries.Where(e => e.Message.Contains("Ball")).Select(e => e.Message).TakeLast(4)));
        float floor = ball.groundLevel;

        float highest = ball.Transform.Position.Y;
        int groundHits = 0;
        // Subscribed after the step that follows the release, so hits are counted from the free
        // flight on. The 600 frames below give it ten seconds to bounce and settle.
        ball.OnGroundHit += () => groundHits++;
        for (int i = 0; i < 600; i++)
        {
            room.Step(1);
            highest = MathF.Max(highest, ball.Transform.Position.Y);
        }
        Assert.True(groundHits > 3, $"{groundHits} ground hits");
        Assert.True(highest > floor + 2f, $"highest {highest}, floor {floor}");
        Assert.InRange(ball.Transform.Position.Y, floor - 0.03f, floor + 0.001f);
        var ground = room.Root.mainGround!;
        Assert.InRange(ball.Bottom, ground.Bottom, ground.Top);
        Assert.Empty(room.Log.Problems);
    }
}

public sealed class RopeTests
{
    /// <summary>
    /// Hangs a rope between two anchors and returns it after one frame. The points argument becomes
    /// segmentLength, which is a number of points and not a distance; ropes with the same count can
    /// therefore be compared by the gap between their anchors.
    /// </summary>
    private static (Rope rope, Transform start, Transform end, LineRenderer line) Hang(Location room, Vector2 from, Vector2 to, int points = 20)
    {
        Transform Anchor(string name, Vector2 at)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(room.Root.Transform, worldPositionStays: false);
            t.LocalPosition = new Vector3(at, 0);
            return t;
        }
        var start = Anchor("Hook", from);
        var end = Anchor("Pen", to);
        var go = new GameObject("Rope");
        // Kept inactive while the parts are added, so the rope first wakes with its line, both
        // anchors and its point count in place.
        go.SetActive(false);
        go.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        var line = go.AddComponent<LineRenderer>();
        var rope = go.AddComponent<Rope>();
        rope.lineRenderer = line;
        rope.startpoint = start;
        rope.endpoint = end;
        rope.segmentLength = points;
        go.SetActive(true);
        room.Step();
        return (rope, start, end, line);
    }

    /// <summary>
    /// The greatest drop of a point below the start anchor, positive downwards. It measures sag
    /// properly where both anchors are at the same height, as in the test that uses it.
    /// </summary>
    private static float Sag(Rope rope, Transform start) => rope.ropeSegments.Max(s => start.Position.Y - s.posNow.Y);

    /// <summary>
    /// Both ropes have 20 points, but the anchors are 6 units apart for one and 2 for the other, so
    /// the slack must come from the gap alone. After two seconds the first may hang less than 0.2
    /// and the second must hang more than 1.
    /// </summary>
    [Fact]
    public void AnchorsFurtherApartThanTheRopeDrawItTautAndCloserOnesLetItSag()
    {
        using var room = new Location();
        var (taut, start, _, line) = Hang(room, new Vector2(-3f, 2f), new Vector2(3f, 2f));
        var (slack, start2, _, _) = Hang(room, new Vector2(-1f, 0f), new Vector2(1f, 0f));
        room.Step(120);
        Assert.True(Sag(taut, start) < 0.2f, $"sags {Sag(taut, start)}");
        Assert.True(Sag(slack, start2) > 1f, $"sags only {Sag(slack, start2)}");
        Assert.Equal(20, line.PositionCount);
        for (int i = 0; i < 20; i++) Assert.Equal(taut.ropeSegments[i].posNow, line.GetPosition(i));
        Assert.Equal(0.1f, line.StartWidth);
    }

    [Fact]
    public void TheRopeFollowsItsPenWithinOneStepAndDrawingAllocatesNothing()
    {
        using var room = new Location();
        var (rope, _, pen, _) = Hang(room, new Vector2(0f, 3f), new Vector2(0f, -1.75f));
        room.Step(30);
        // Moves the pen about 1.6 units at once; a single step of 0.02 s must still bring the last
        // point within 0.05 of it.
        pen.Position += new Vector3(1.5f, 0.5f, 0f);
        rope.Simulate(0.02f);
        Assert.True(Vector3.Distance(rope.ropeSegments[^1].posNow, pen.Position) < 0.05f);

        // Drawn once before measuring, so anything set up on a first draw is not counted. The loop
        // then has to leave this thread's allocation total unchanged to the byte.
        rope.DrawRope();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            rope.Simulate(0.02f);
            rope.DrawRope();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Zero and negative counts must behave alike: no points, an empty line, and ten frames without
    /// an exception from reaching for a first or last point.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void ARopeOfNoPointsDoesNothingAndDrawsNothing(int points)
    {
        using var room = new Location();
        var (rope, _, _, line) = Hang(room, new Vector2(0f, 3f), new Vector2(0f, 0f), points);
        room.Step(10);
        Assert.Empty(rope.ropeSegments);
        Assert.Equal(0, line.PositionCount);
    }
}

/// <summary>A pen whose area is 4 x 2 round the origin, with the room's fingers.</summary>
public sealed class RopePenTests
{
    /// <summary>
    /// Accepts whatever is let go over it by moving it to its own centre and returning true.
    /// </summary>
    private sealed class Hand : IEntity
    {
        public override void Init() => id = ID.CHARACTER_HAND;

        public override bool OnHandleInteractee(IObject interactee)
        {
            interactee.MoveTo(Transform.Position, null, false);
            return true;
        }
    }

    private static ioRopePen Pen(Location room)
    {
        var area = new GameObject("PenArea");
        area.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        var box = area.AddComponent<BoxCollider2D>();
        // Centred on the origin, so its edges lie at x 2 and y 1. The pen starts inside at (0.5,
        // 0), the place it later slides back to.
        box.Size = new Vector2(4, 2);
        box.IsTrigger = true;
        return room.Add<ioRopePen>("Pen", new Vector2(0.5f, 0f), 0f, new Vector2(0.4f, 0.4f), setup: p => p.penArea = box);
    }

    /// <summary>
    /// The finger goes to (5, 3), and the pen is held at the corner (2, 1). Ten frames after the
    /// release, 0.17 s, it must be somewhere between corner and start, which rules out a jump;
    /// after 22 frames, 0.37 s, it must have arrived.
    /// </summary>
    [Fact]
    public void DraggedOutOfItsAreaThePenStaysOnTheEdgeAndLetGoItSlidesBackInAThirdOfASecond()
    {
        using var room = new Location();
        var pen = Pen(room);
        room.Step();
        room.Fingers.Press(0, new Vector2(0.5f, 0f));
        room.Step();
        room.Fingers.DragTo(0, new Vector2(5f, 3f));
        room.Step(60);
        Assert.Equal(2f, pen.Transform.Position.X, 3);
        Assert.Equal(1f, pen.Transform.Position.Y, 3);

        room.Fingers.Release(0);
        room.Step(10);
        Assert.True(pen.Transform.Position.X < 1.9f && pen.Transform.Position.X > 0.6f, $"at {pen.Transform.Position}");
        room.Step(12);
        Assert.Equal(0.5f, pen.Transform.Position.X, 3);
        Assert.Equal(0f, pen.Transform.Position.Y, 3);
    }

    [Fact]
    public void LetGoOverAHandThePenGoesToTheHand()
    {
        using var room = new Location();
        var pen = Pen(room);
        var hand = room.Add<Hand>("Hand", new Vector2(-1.5f, 0f), -1f, new Vector2(1, 2.4f));
        room.Step();
        Assert.True(pen.onReleaseFilter.IsMatch(ID.CHARACTER_HAND));
        Assert.Equal(1, pen.onReleaseFilter.Count);
        room.Fingers.Press(0, new Vector2(0.5f, 0f));
        room.Step();
        // Over the hand but 0.8 below its centre, and well away from the pen's start at x 0.5.
        // Ending at (-1.5, 0) thus shows that the hand took the pen: it neither stayed where it
        // was dropped nor slid back.
        room.Fingers.DragTo(0, new Vector2(-1.5f, -0.8f));
        room.Step(40);
        room.Fingers.Release(0);
        // 40 frames, 0.67 s, outlast the slide back, so a pen the hand had not taken would be home
        // by now.
        room.Step(40);
        Assert.Equal(-1.5f, pen.Transform.Position.X, 2);
        Assert.Equal(0f, pen.Transform.Position.Y, 2);
    }
}
