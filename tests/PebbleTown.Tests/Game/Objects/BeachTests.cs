/*
 * Checks the beach: fish swimming in the sea, toys sinking, the hook, the big fish, the see-saw
 * and the swim ring. Rules that need exact numbers run in a bare Location with pieces from SeaKit,
 * where TestSea supplies the refills; the later classes open the shipped Beach with a temporary
 * store, so that it can be saved and reopened. Objects reach the sea, hook or seats through the
 * handle methods or by being released over them, and leave by SetParent(null, null). Frames are
 * counted as sixtieths of a second. Objects must be fetched again after SaveAndReopen.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Objects.Toys;
using PebbleTown.Platform.Audio;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using PebbleTown.Tests.Game.Entities;
using PebbleTown.Tests.Game.Navigation;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>A sea whose refills come from a template made in the test.</summary>
public sealed class TestSea : IOcean
{
    /// <summary>
    /// Assigned in SeaKit.Sea; while it is null, LoadFish has nothing to give.
    /// </summary>
    [NonSerialized] public IOFish? refill;

    /// <summary>
    /// The guid is ignored, so whatever entry of fishesGuid the sea picks leads to the same
    /// template.
    /// </summary>
    protected override IOFish? LoadFish(string guid) => refill;
}

/// <summary>Sea pieces built in code inside a test location: the water from y -2.5 to 2.5 with its base line at y 1.</summary>
internal static class SeaKit
{
    /// <summary>
    /// Sea places the water at the origin and passes only the height, Top - Bottom = 5. The edges
    /// therefore match these constants just as long as Bottom is the negative of Top.
    /// </summary>
    public const float Top = 2.5f;
    public const float Bottom = -2.5f;
    public const float Line = 1f;

    public static TestSea Sea(Location at, bool refills = true) =>
        at.Add<TestSea>("Sea", Vector2.Zero, size: new Vector2(Location.RoomWidth, Top - Bottom), setup: s =>
        {
            s.baseLine = Line;
            // The text has only to be present, since LoadFish does not look at it; an empty list
            // leaves the sea no kind to refill with.
            s.fishesGuid = refills ? ["feedfacefeedfacefeedfacefeedface"] : [];
            var bubbles = new GameObject("SinkBubbles");
            bubbles.Transform.SetParent(s.Transform, worldPositionStays: false);
            s.sinkVfx = bubbles.AddComponent<ParticleSystem>();
            // The system plays from the start but its own rate is zero, so any particle counted in
            // a test was emitted by the sea for a sinking toy.
            s.sinkVfx.Main.PlayOnAwake = true;
            s.sinkVfx.Emission.RateOverTime = 0;
            var template = GameObject.CreateTemplate("Refill");
            template.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 0.5f);
            s.refill = template.AddComponent<IOFish>();
        });

    /// <summary>
    /// The fish starts loose in the location and is not swimming until a test hands it to the sea.
    /// Its facing is set during setup, because the sea reads it to choose the end it swims to.
    /// </summary>
    public static IOFish Fish(Location at, Vector2 position, bool facingRight = false, string name = "Fish") =>
        at.Add<IOFish>(name, position, size: new Vector2(1f, 0.5f), setup: f =>
        {
            f.templateGuid = "0123456789abcdef0123456789abcdef";
            f.IsRightOriented = facingRight;
        });

    /// <summary>
    /// Matches by reference, as fish may share a name. Single throws when the fish has no record or
    /// more than one.
    /// </summary>
    public static OceanItems Record(IOcean sea, IOFish fish) => sea.OceanFish.Single(r => ReferenceEquals(r.fish, fish));

    /// <summary>Steps one frame at a time until the condition holds; the seconds it took.</summary>
    public static float Until(Location at, Func<bool> condition, float limit)
    {
        // The condition is tested before the first step, so one that already holds returns 0. The
        // limit itself counts as too late: with a limit of 5, the assertion fails at frame 300
        // before the condition is tested again.
        int frames = 0;
        while (!condition())
        {
            at.Step();
            frames++;
            Assert.True(frames / 60f < limit, $"not within {limit} s");
        }
        return frames / 60f;
    }
}

/// <summary>Fish swimming their legs, refills, sinking toys and what the sea saves.</summary>
public sealed class OceanTests
{
    /// <summary>
    /// The share is how much of the crossing already lies behind the fish, with ends at -8 and 8.
    /// Facing right at x 0 it is 8 / 16 = 0.5; facing left at x 4 it is (8 - 4) / 16 = 0.25; facing
    /// right at -8 it is 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0.5f)]
    [InlineData(false, 4f, 0.25f)]
    [InlineData(true, -8f, 0f)]
    public void ADroppedFishSwimsOnFromWhereItIsWaitsAtTheEndTurnsAndCrossesInTwentySeconds(bool facingRight, float x, float share)
    {
        using var at = new Location();
        var sea = SeaKit.Sea(at);
        var fish = SeaKit.Fish(at, new Vector2(x, 0f), facingRight);

        Assert.True(sea.OnHandleInteractee(fish));
        var record = SeaKit.Record(sea, fish);
        // Despite its name, duration holds the covered share of the crossing, from 0 to 1, not
        // seconds.
        Assert.Equal(share, record.duration, 3);
        float end = facingRight ? sea.rightEnd : sea.leftEnd;

        float toEnd = SeaKit.Until(at, () => record.waitingTime > 0f, 25f);
        Assert.InRange(MathF.Abs(fish.LocalPosition.X - end), 0f, IOcean.ArriveDistance);
        // A full crossing takes 20 s, or 0.05 of the way per second. The fish may count as arrived
        // 0.25 units early, which is 0.25 / 16 of the way or about 0.31 s. From a share of 0.5 the
        // allowed time is thus about 9.59 to 10.1 s.
        Assert.InRange(toEnd, (1f - share - 0.25f / 16f) / 0.05f - 0.1f, (1f - share) / 0.05f + 0.1f);
        // Read in the very frame the wait begins, before it counts down, so it must be exactly a
        // whole number of seconds.
        Assert.Contains(record.waitingTime, new[] { 2f, 3f, 4f });

        float wait = SeaKit.Until(at, () => fish.IsRightOriented != facingRight, 5f);
        Assert.InRange(wait, 1.95f, 4.05f);
        // The wait must have run out by the time the fish turns; otherwise this condition would
        // hold at once and the crossing would measure 0 s.
        float crossing = SeaKit.Until(at, () => record.waitingTime > 0f, 25f);
        Assert.InRange(crossing, 19.6f, 20.1f);
        Assert.InRange(MathF.Abs(fish.LocalPosition.X - (facingRight ? sea.leftEnd : sea.rightEnd)), 0f, IOcean.ArriveDistance);
    }

    [Fact]
    public void AFishDroppedAboveTheWaterSwimsAtItsTop()
    {
        using var at = new Location();
        var sea = SeaKit.Sea(at);
        var fish = SeaKit.Fish(at, new Vector2(1f, 4f));

        sea.OnHandleInteractee(fish);
        at.Step(30);

        Assert.Equal(SeaKit.Top, fish.Transform.Position.Y, 3);
        // The target is held at the surface as well as the fish, so it does not swim back up
        // towards the height of the drop.
        Assert.Equal(SeaKit.Top, SeaKit.Record(sea, fish).targetPos.Y, 3);
        Assert.InRange(fish.LocalPosition.Z, 0.1f, 10f);
    }

    /// <summary>
    /// Ten fish lose one and gain a refill, so ten remain. Thirty-two lose one and gain none, so
    /// thirty-one remain.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(32, 31)]
    public void AFishTakenOutIsReplacedNearTheRightEndByARegisteredFishUnlessThirtyTwoSwim(int swimming, int after)
    {
        using var at = new Location();
        var sea = SeaKit.Sea(at);
        // Spreads the fish evenly from x -7, short of both ends: ten of them stand 1.4 apart, the
        // last at 5.6.
        var fish = Enumerable.Range(0, swimming).Select(i => SeaKit.Fish(at, new Vector2(-7f + 14f * i / swimming, 0f), name: $"Fish{i}")).ToList();
        foreach (var f in fish) sea.OnHandleInteractee(f);

        // Detaching the fish is what takes it out of the sea. No frame is stepped before the
        // checks, so the refill has to arrive within this call.
        fish[3].SetParent(null, null);

        Assert.Equal(after, sea.OceanFish.Count);
        Assert.DoesNotContain(sea.OceanFish, r => ReferenceEquals(r.fish, fish[3]));
        var added = sea.OceanFish.Select(r => r.fish).Except(fish).ToList();
        Assert.Equal(swimming == 32 ? 0 : 1, added.Count);
        foreach (var refill in added)
        {
            Assert.Equal(sea.rightEnd - 1f, refill.Transform.Position.X, 3);
            Assert.InRange(refill.Transform.Position.Y, SeaKit.Bottom + 1f, SeaKit.Top - 1f);
            Assert.Same(sea, refill.Parent);
            // The refill must be findable by its instance id through the root, as an entity placed
            // there in the usual way is.
            Assert.Same(refill, at.Root.GetIEntityByInstanceId(refill.GetInstanceID()));
        }
    }

    [Fact]
    public void ToysAboveTheBaseLineSinkTogetherBubblingAndRestBetweenTheBottomAndTheLineWhileOneBelowIsRefused()
    {
        using var at = new Location();
        using var log = PebbleTown.Platform.Diagnostics.Log.Capture();
        var sea = SeaKit.Sea(at);
        // At y 2 these toys are above the base line at 1 and may sink; the one at y 0 is already
        // below it.
        var toys = new[] { -3f, 0f, 3f }.Select(x => at.Toy($"Toy{x}", new Vector2(x, 2f), size: new Vector2(0.6f, 0.6f))).ToArray();
        var low = at.Toy("Low", new Vector2(5f, 0f), size: new Vector2(0.6f, 0.6f));

        Assert.All(toys, t => Assert.True(sea.OnHandleInteractee(t)));
        Assert.False(sea.OnHandleInteractee(low));
        // A refusal must also leave the toy where it was, not half handed over to the sea.
        Assert.Same(at.Root.Transform, low.Transform.Parent);
        at.Step(20);
        Assert.True(sea.sinkVfx!.ParticleCount > 0, "no bubbles rose");

        SeaKit.Until(at, () => sea.Sinking.Count == 0, 10f);
        foreach (var toy in toys)
        {
            // A toy at rest no longer belongs to the sea: it has no parent entity and its
            // transform hangs directly under the root.
            Assert.Null(toy.Parent);
            Assert.Same(at.Root.Transform, toy.Transform.Parent);
            Assert.InRange(toy.Bottom, SeaKit.Bottom - 0.06f, SeaKit.Line + 0.06f);
        }
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void TheSeaSavesItsFishWithTheirFacingAndItsSinkingToysButNoFigure()
    {
        using var at = new Location();
        var sea = SeaKit.Sea(at);
        var right = SeaKit.Fish(at, new Vector2(-2f, 0f), facingRight: true, name: "Right");
        var left = SeaKit.Fish(at, new Vector2(2f, 0f), name: "Left");
        var toy = at.Toy("Toy", new Vector2(0f, 2f), size: new Vector2(0.6f, 0.6f));
        var figure = at.Toy("Figure", new Vector2(1f, 2f), size: new Vector2(0.6f, 0.6f));
        figure.id = ID.CHARACTER;
        // The figure is offered like the rest and its result is not checked; what counts is that
        // it is missing from the save. No frame passes before saving, so the toy is still on its
        // way down.
        foreach (var o in new IObject[] { right, left, toy, figure }) sea.OnHandleInteractee(o);

        var saved = sea.ToJSON(null)!;

        Assert.Equal(["Right", "Left"], saved["fishNode"].Children.Select(f => f["name"].Value));
        Assert.Equal([true, false], saved["fishNode"].Children.Select(f => f["isRightOriented"].AsBool));
        Assert.Equal(["Toy"], saved["sinkNode"].Children.Select(f => f["name"].Value));
        // A sinking toy is saved with the three coordinates of its resting place, not just with
        // where it is now.
        Assert.Equal(3, saved["sinkNode"][0]["endPos"].Count);
    }
}

/// <summary>The fish's turns and its way into the water, the hook and the big fish.</summary>
public sealed class FishAndHookTests
{
    /// <summary>
    /// The threshold lies between 0.075 and 0.1: the smaller drag leaves the facing alone, the
    /// larger turns the fish. A wide drag the way it already faces, as in the last case, changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 0.1f, true)]
    [InlineData(true, -0.1f, false)]
    [InlineData(false, 0.075f, false)]
    [InlineData(true, -0.075f, true)]
    [InlineData(false, -0.2f, false)]
    public void AFishTurnsOnlyToADragWiderThanItsThreshold(bool facingRight, float dx, bool faces)
    {
        using var at = new Location();
        var fish = SeaKit.Fish(at, new Vector2(0f, -3f), facingRight);

        fish.OnMoved(new Vector2(dx, 0f));

        Assert.Equal(faces, fish.IsRightOriented);
        // Unmirrored, the fish faces left, so facing right shows as an x scale of -1.
        Assert.Equal(faces ? -1f : 1f, fish.LocalScale.X);
    }

    [Fact]
    public void AFishLetGoOverATableAndTheWaterGoesIntoTheWater()
    {
        using var at = new Location();
        var sea = SeaKit.Sea(at);
        // The table covers the point of release and would accept the fish if asked. The empty
        // journal therefore shows that the water is chosen first, not that the table refused.
        var table = at.Add<Receiver>("Table", new Vector2(0f, 0f), z: -5f, size: new Vector2(3f, 3f), setup: r =>
        {
            r.kind = ID.SIMPLE_PLATE;
            r.takes = true;
        });
        var fish = SeaKit.Fish(at, new Vector2(0f, 0.5f));
        fish.Position = new Vector3(0f, 0.5f, -20f);

        fish.OnReleased();

        Assert.Same(sea, fish.Parent);
        Assert.DoesNotContain(at.Journal, j => j.StartsWith("Table asked"));
    }

    private static IOHook Hook(Location at, out Transform rod)
    {
        var line = new GameObject("Rod");
        line.Transform.SetParent(at.Root.Transform, worldPositionStays: false);
        line.Transform.LocalPosition = new Vector3(-4f, 3f, 0f);
        rod = line.Transform;
        // The hook's position counts from the rod: (0, -1) below a rod at (-4, 3) puts it at (-4,
        // 2) in the world, where the tests press it. Springing back means returning to this local
        // position.
        return at.Add<IOHook>("Hook", new Vector2(0f, -1f), size: new Vector2(0.4f, 0.4f), parent: rod, setup: h => h.holdPoint = new Vector3(0f, -0.4f, -0.05f));
    }

    [Fact]
    public void TheHookCatchesAFishPullsItUpAndSpringsBackKeepingItWhenDragged()
    {
        using var at = new Location();
        var hook = Hook(at, out var rod);
        var fish = SeaKit.Fish(at, new Vector2(0f, -1f));
        // Moves the hook in world space onto the fish, so that releasing it finds the fish there.
        hook.Transform.Position = new Vector3(0f, -1f, 0f);

        hook.OnReleased();
        Assert.Same(hook, fish.Parent);
        at.Step(60);
        Assert.Equal(new Vector3(0f, -0.4f, -0.05f), fish.LocalPosition);
        Assert.Same(rod, hook.Transform.Parent);
        Assert.Equal(new Vector3(0f, -1f, 0f), hook.LocalPosition);

        Assert.Same(hook, hook.OnPointerDown(new Vector2(-4f, 2f), 1));
        hook.Position = new Vector3(3f, -2f, -45f);
        // Pointer 2 did not press the hook, so lifting it must not end the drag; pointer 1 does.
        Assert.Null(hook.OnPointerUp(new Vector2(3f, -2f), 2));
        Assert.Same(hook, hook.OnPointerUp(new Vector2(3f, -2f), 1));
        at.Step(60);
        Assert.Same(hook, fish.Parent);
        Assert.Same(rod, hook.Transform.Parent);
        Assert.Equal(new Vector3(0f, -1f, 0f), hook.LocalPosition);

        // Taking the fish away must clear the hook's own reference too, not just the fish's
        // parent.
        fish.SetParent(null, null);
        Assert.Null(hook.Fish);
    }

    [Fact]
    public void TheHookLeavesOtherFoodAloneAndSpringsBack()
    {
        using var at = new Location();
        var hook = Hook(at, out var rod);
        var food = at.Add<IOEatable>("Apple", new Vector2(2f, -3f), size: new Vector2(0.5f, 0.5f));
        // The press and the moved position stand in for a drag that ends right on the apple, so
        // the apple is within reach when the hook is let go.
        hook.OnPointerDown(new Vector2(-4f, 2f), 1);
        hook.Position = new Vector3(2f, -3f, -45f);

        hook.OnPointerUp(new Vector2(2f, -3f), 1);
        at.Step(60);

        Assert.Same(at.Root.Transform, food.Transform.Parent);
        Assert.Null(hook.Fish);
        Assert.Same(rod, hook.Transform.Parent);
        Assert.Equal(new Vector3(0f, -1f, 0f), hook.LocalPosition);
    }

    [Fact]
    public void ABigFishCannotBePickedUpAndSwimsOnAtItsSpeedAfterTwoRiders()
    {
        using var at = new Location();
        var sea = SeaKit.Sea(at);
        var big = at.Add<IOBigFish>("BigFish", new Vector2(0f, -1f), size: new Vector2(3f, 1.5f), parent: sea.Transform, setup: b =>
        {
            b.restPoint = new Vector3(0f, 0.8f, -0.2f);
            b.animationDuration = 1.5f;
        });
        // The sea picks up a big fish that is already its child by itself within these frames;
        // nothing hands it over.
        at.Step(2);
        Assert.Contains(sea.BigFishes, r => ReferenceEquals(r.bigFish, big));
        Assert.Null(big.OnPointerDown(new Vector2(0f, -1f), 1));
        Assert.False(big.onReleaseFilter.IsMatch(ID.GROUND));

        var first = at.Toy("First", new Vector2(0f, 1f), size: new Vector2(0.5f, 0.5f));
        var second = at.Toy("Second", new Vector2(1f, 1f), size: new Vector2(0.5f, 0.5f));
        Assert.True(big.OnHandleInteractee(first));
        at.Step(30);
        Assert.Equal(0f, big.movingSpeed);
        // The first rider leaves after 30 frames and the second gets on at once, while the fish is
        // still stopped. A fish that took its present speed of 0 as the one to return to would
        // stay still for good.
        first.SetParent(null, null);
        Assert.True(big.OnHandleInteractee(second));
        at.Step(30);
        Assert.Equal(0f, big.movingSpeed);

        // The animation of 1.5 s is 90 frames. With the 30 already stepped, 150 have passed since
        // the second rider got on, so the fish must be moving again.
        at.Step(120);
        Assert.Equal(0.05f, big.movingSpeed);
        float x = big.LocalPosition.X;
        at.Step(60);
        Assert.NotEqual(x, big.LocalPosition.X);
    }
}

/// <summary>The see-saw's board and seats, and the swim ring, in the shipped beach.</summary>
public sealed class SeeSawAndRingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test saves into its own
    /// folder.
    /// </summary>
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    private ShippedRoom Beach() => new("Beach", store: _store.Path);

    /// <summary>
    /// Frees the rider from whatever holds it, then offers it to the seat and fails at once if it
    /// is refused. The 12 frames let it get on before the caller looks at the board, and they count
    /// towards the board's movement.
    /// </summary>
    private static void Seat(ShippedRoom room, IOChair seat, IObject rider)
    {
        rider.SetParent(null, null);
        Assert.True(seat.OnHandleInteractee(rider));
        room.Step(12);
    }

    [Fact]
    public void OneRiderTiltsTheBoardTwoRockItTheRightOneLeavingSettlesItLeftAndBothLeavingFreezeIt()
    {
        using var room = Beach();
        var seeSaw = room.One<IOSeeSaw>();
        var teddy = room.Object("Teddy");
        var ball = room.Object("Ball");

        Seat(room, seeSaw.leftChair!, teddy);
        room.Step(60);
        Assert.Equal(seeSaw.leftAngle, seeSaw.BoardAngle, 1);

        Seat(room, seeSaw.rightChair!, ball);
        float early = seeSaw.BoardAngle;
        room.Step(20);
        // The angle falls as the board swings to the right, so a smaller value means it has left
        // the left side.
        Assert.True(seeSaw.BoardAngle < early, $"the board did not swing towards the right: {early} then {seeSaw.BoardAngle}");
        room.Step(40);
        // With both seats taken the board keeps rocking; 72 frames after the second rider was
        // offered, it still has not settled.
        Assert.True(seeSaw.IsBoardMoving);

        ball.SetParent(null, null);
        room.Step(90);
        Assert.Equal(seeSaw.leftAngle, seeSaw.BoardAngle, 1);
        Assert.False(seeSaw.IsBoardMoving);

        Seat(room, seeSaw.rightChair!, ball);
        room.Step(25);
        // Both riders leave in the same frame, in mid swing. With no one left to tilt it, the
        // board must stop where it is rather than settle to a side, so the angle is read at once
        // and compared 30 frames later.
        teddy.SetParent(null, null);
        ball.SetParent(null, null);
        float frozen = seeSaw.BoardAngle;
        room.Step(30);
        Assert.Equal(frozen, seeSaw.BoardAngle, 3);
    }

    [Fact]
    public void ReachedThroughQuillburyEachRiderGettingOnSqueaks()
    {
        using var game = new ShippedGame();
        var root = game.ThroughItsTown("Beach");
        var backend = (RecordingAudioBackend)AudioSystem.For(game.Host).Mixer.Backend;
        var seeSaw = root.GetComponentsInChildren<IOSeeSaw>().Single();
        var riders = root.GetComponentsInChildren<IObject>().Where(o => o.Name is "Teddy" or "Ball").ToArray();
        // Drops the sounds made on the way to the beach, so the count below covers the two riders
        // alone.
        backend.ClearRecords();

        // Which rider takes which seat does not matter. Zip stops at the shorter list, so a
        // missing rider would show up as one squeak too few.
        foreach (var (seat, rider) in new[] { seeSaw.leftChair!, seeSaw.rightChair! }.Zip(riders))
        {
            rider.SetParent(null, null);
            Assert.True(seat.OnHandleInteractee(rider));
            game.Step(12);
        }

        Assert.Equal(2, backend.Plays.Count(p => p.ClipId.EndsWith("beach_squeak.wav", StringComparison.Ordinal)));
        Assert.Empty(game.Log.Problems);
    }

    [Fact]
    public void AToySavedOnTheRightSeatComesBackOnTheRightSeat()
    {
        using var room = Beach();
        var seeSaw = room.One<IOSeeSaw>();
        Seat(room, seeSaw.rightChair!, room.Object("Ball"));

        var saved = room.SaveAndReopen();

        var children = saved["items"].Children.Single(i => i["name"].Value == "SeeSaw")["children"];
        // The place in the array is the seat: 0 is left and 1 is right. The empty left seat is
        // stored as null, because leaving it out would move the ball to the left seat on loading.
        Assert.True(children[0].IsNull);
        Assert.Equal("Ball", children[1]["child"]["name"].Value);
        seeSaw = room.One<IOSeeSaw>();
        Assert.False(seeSaw.leftChair!.ISChild());
        Assert.Equal("Ball", seeSaw.rightChair!.child!.Name);
        room.Step(60);
        Assert.Equal(seeSaw.rightAngle, seeSaw.BoardAngle, 1);
    }

    [Fact]
    public void TheRingIsRefusedByASeatAndAHandAndWornItSitsItsOffsetFromTheWaistWithItsHalvesApart()
    {
        using var room = Beach();
        var ring = room.One<IOFloatingTube>();
        var seeSaw = room.One<IOSeeSaw>();
        Assert.False(ring.onReleaseFilter.IsMatch(ID.CHARACTER_HAND));
        // Puts the ring just above the left seat, so the release has a free seat in reach and the
        // ring's staying off it is a real refusal.
        ring.Position = seeSaw.leftChair!.Transform.Position + new Vector3(0f, 0.3f, -20f);
        ring.OnReleased();
        room.Step(30);
        Assert.False(seeSaw.leftChair.ISChild());
        Assert.NotSame(seeSaw.leftChair.Transform, ring.Transform.Parent);

        var figure = new GameObject("Figure");
        figure.Transform.SetParent(room.Root.Transform, worldPositionStays: false);
        var waist = new GameObject("Waist").Transform;
        waist.SetParent(figure.Transform, worldPositionStays: false);
        figure.AddComponent<BoxCollider2D>();
        var body = figure.AddComponent<PebbleTown.Tests.Game.Characters.RecordingCharacter>();
        ring.PlaceOnCharacter(body, waist);
        room.Step(30);

        Assert.Same(waist, ring.Transform.Parent);
        // The offset is stored from the ring to the waist, so the ring's place under the waist is
        // its negative, with z at 0.
        Assert.Equal(new Vector3(-ring.offsetPos.X, -ring.offsetPos.Y, 0f), ring.LocalPosition);
        // A sorting group draws its children as one. It has to be off while the ring is worn, so
        // that the halves at 3 and -20 can sort separately, before and behind the body; taking the
        // ring off turns it on again.
        Assert.False(ring.sortingGroup!.Enabled);
        Assert.Equal((3, -20), (ring.frontRenderer!.SortingOrder, ring.backRenderer!.SortingOrder));

        ring.OnRemovedFromCharacter();
        Assert.True(ring.sortingGroup.Enabled);
    }
}

/// <summary>The shipped beach: its sea reopened from its file, its fish's looks, and what falls from the sky.</summary>
public sealed class BeachRoomTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    private ShippedRoom Beach() => new("Beach", store: _store.Path);

    [Fact]
    public void AFishWaitingAtAnEndWhenTheRoomIsLeftFacesTheSameWayWaitsAndTurnsWhenItComesBack()
    {
        using var room = Beach();
        var sea = room.One<IOcean>();
        Assert.Equal(6, sea.OceanFish.Count);
        // Runs up to 3000 frames, or 50 s, which covers a 20 s crossing with its wait. More than a
        // second of waiting must remain, so the fish is not about to turn as the room is saved.
        for (int i = 0; i < 300 && !sea.OceanFish.Any(r => r.waitingTime > 1f); i++) room.Step(10);
        var waiting = sea.OceanFish.First(r => r.waitingTime > 1f);
        var (name, facing, x) = (waiting.fish.Name, waiting.fish.IsRightOriented, waiting.fish.LocalPosition.X);

        room.SaveAndReopen();
        sea = room.One<IOcean>();
        Assert.Equal(6, sea.OceanFish.Count);
        // Fish can share a name, so the place along the water tells them apart. Single fails if no
        // fish or more than one fits.
        var again = sea.OceanFish.Single(r => r.fish.Name == name && MathF.Abs(r.fish.LocalPosition.X - x) < 0.3f);
        Assert.Equal(facing, again.fish.IsRightOriented);
        // The fish has to notice that it is at its end and begin a wait within two frames of
        // loading.
        room.Step(2);
        Assert.True(again.waitingTime > 0f, "the fish did not find itself at its end");

        int frames = 0;
        // Stops after 300 frames, or 5 s, so a fish that does not turn fails the range below
        // instead of hanging the test. The range is a whole wait of 2 to 4 s, slightly widened
        // because two frames have already gone by.
        while (again.fish.IsRightOriented == facing && frames < 300)
        {
            room.Step(1);
            frames++;
        }
        Assert.InRange(frames / 60f, 1.9f, 4.1f);
    }

    [Fact]
    public void ASavedSwimmerThatIsNoFishIsLeftOutAndTheOthersSwim()
    {
        using var room = Beach();
        var sea = room.One<IOcean>();
        var teddy = room.Object("Teddy");
        var fishForm = sea.OceanFish[0].fish.ToJSON(null)!;
        fishForm["isRightOriented"] = true;
        // One list mixes a toy, a real fish and a plain string, so a bad entry before or after the
        // fish must not stop it from loading.
        var node = new JSONObject { ["fishNode"] = new JSONArray { teddy.ToJSON(null)!, fishForm, "not an object" } };

        sea.FromJSON(node);
        room.Step(1);

        // Loading adds to the six fish already swimming, so the one valid entry makes seven and
        // stands last.
        Assert.Equal(7, sea.OceanFish.Count);
        Assert.True(sea.OceanFish[^1].fish.IsRightOriented);
        // Whatever was built for the rejected entry must not stay in the room as a second Teddy.
        Assert.Single(room.Root.GetComponentsInChildren<IObject>(), o => o.Name == "Teddy");
        Assert.Contains(room.Log.Problems, p => p.Message.Contains("is not a fish"));
    }

    [Fact]
    public void AFishSwimsOnlyInTheWaterAndLiesStillOutOfItAndOnTheHook()
    {
        using var room = Beach();
        var sea = room.One<IOcean>();
        var fish = sea.OceanFish[0].fish;
        // The state anim1 is swimming and anim0 is lying still; the checks below follow the fish
        // in and out of the water by these names.
        Assert.Equal("anim1", fish.animator!.GetCurrentStateName());

        fish.SetParent(null, null);
        Assert.Equal("anim0", fish.animator.GetCurrentStateName());
        Assert.True(sea.OnHandleInteractee(fish));
        Assert.Equal("anim1", fish.animator.GetCurrentStateName());

        var hook = room.One<IOHook>();
        // Counted here rather than taken as six, because removing the fish and putting it back
        // above may have left a refill in the sea as well.
        int swimming = sea.OceanFish.Count;
        Assert.True(hook.OnHandleInteractor(fish));
        Assert.Equal("anim0", fish.animator.GetCurrentStateName());
        Assert.DoesNotContain(sea.OceanFish, r => ReferenceEquals(r.fish, fish));
        // Replaced by a new fish of the sea's kinds, which swims.
        Assert.Equal(swimming, sea.OceanFish.Count);
        Assert.Equal("anim1", sea.OceanFish[^1].fish.animator!.GetCurrentStateName());
    }

    [Fact]
    public void AFishLetGoInTheSkyDivesIntoTheSeaAndAToySinksBelowTheBaseLine()
    {
        using var room = Beach();
        var sea = room.One<IOcean>();
        // A fish without a parent entity lies loose in the room, so it is not one of the sea's
        // swimmers yet.
        var fish = room.All<IOFish>().First(f => f.Parent == null);
        var teddy = room.Object("Teddy");
        fish.Position = new Vector3(-3f, 0.5f, -45f);
        teddy.Position = new Vector3(3f, 0.5f, -45f);

        fish.OnReleased();
        teddy.OnReleased();
        // The sea takes both over at the release itself, before any frame; the dive and the
        // sinking then play out over the next 240.
        Assert.Same(sea, fish.Parent);
        Assert.Same(sea, teddy.Parent);
        room.Step(240);

        Assert.Contains(sea.OceanFish, r => ReferenceEquals(r.fish, fish));
        // The dive may turn the fish, but once it swims it must be level again.
        Assert.Equal(Quaternion.Identity, fish.LocalRotation);
        Assert.InRange(fish.Transform.Position.Y, sea.Top - 3.2f, sea.Top - 1.0f);
        Assert.Null(teddy.Parent);
        // The base line is measured from the sea's own position, and the shipped sea need not
        // stand at the origin, so that position is added.
        Assert.InRange(teddy.Bottom, sea.Bottom - 0.06f, sea.Transform.Position.Y + sea.baseLine + 0.06f);
        Assert.Empty(room.Log.Problems);
    }
}

/// <summary>What the hook holds when the beach is left.</summary>
public sealed class HookSaveTests : IDisposable
{
    private readonly TempFolder _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void AFishOnTheHookIsStillOnItWhenTheBeachComesBack()
    {
        using var room = new ShippedRoom("Beach", store: _store.Path);
        var hook = room.One<IOHook>();
        var fish = room.All<IOFish>().First(f => f.Parent == null);
        string name = fish.Name;
        Assert.True(hook.OnHandleInteractor(fish));
        room.Step(60);

        var saved = room.SaveAndReopen();

        // The hook is saved under its name among the scene items, with the fish nested as its
        // child rather than listed as a loose item there.
        Assert.Equal(name, saved["SceneItems"]["Hook"]["child"]["name"].Value);
        hook = room.One<IOHook>();
        // The null-conditional lets a lost fish fail as a wrong name instead of a null reference.
        Assert.Equal(name, hook.Fish?.Name);
        Assert.Equal(hook.holdPoint, hook.Fish!.LocalPosition);
        Assert.Empty(room.Log.Problems);
    }
}
