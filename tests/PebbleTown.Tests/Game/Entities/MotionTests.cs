/*
 * Checks how objects move in a small room built by Location: following a finger, lifting,
 * dropping, and animated moves, scales and turns. A test places a toy, starts a motion, then steps
 * frames of a sixtieth of a second, so durations are measured by counting frames. IsMoving tells
 * when a move or drop has ended, and the toy's counters show how often it hit the ground. Where a
 * motion must complete at once, the result is read without any step in between. The last test
 * needs no room, as it calls the fall curve directly.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Game.Entities;

public class MotionTests
{
    [Theory]
    [InlineData(50f, 4.5f)]    // the room's top (5) less half the object's height
    [InlineData(-60f, -20f)]   // never below -20
    [InlineData(-2f, -2f)]
    public void AHeldObjectsHeightIsKeptBetweenMinus20AndTheTopLine(float fingerY, float heldY)
    {
        using var room = new Location();
        // The lift would otherwise add its own height to the finger's, and the expected values
        // hold for the finger alone.
        var toy = room.Toy("Toy", new Vector2(0, 0), setup: t => t.elevationOffset = 0);
        room.Fingers.Press(0, new Vector2(0, 0));
        room.Fingers.DragTo(0, new Vector2(0, fingerY));
        // 400 frames are about 6.7 seconds, so the height read is the settled one and not a point
        // on the way.
        room.Step(400);
        Assert.Equal(heldY, toy.Transform.Position.Y, 3);
    }

    [Fact]
    public void TheLiftWaitsAFifthOfASecondThenRaisesTheGripOverElevenFrames()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0));
        room.Fingers.Press(0, new Vector2(0, 0));
        // The offset before any step is stored first, so an index in this list equals the number
        // of frames stepped.
        var offsets = new List<float> { toy.offset.Y };
        for (int i = 0; i < 40; i++)
        {
            room.Step();
            offsets.Add(toy.offset.Y);
        }

        int first = offsets.FindIndex(y => y != 0f);
        // Compares floats exactly: the lift has to end on elevationOffset itself, not just close
        // to it.
        int last = offsets.FindIndex(y => y == toy.elevationOffset);
        Assert.True(first * Location.Frame >= 0.2 - 1e-9, $"raised after {first} frames");
        // The pass before the first change is the lift's first (at progress 0): eleven passes in all.
        Assert.Equal(11, last - first + 2);
        // Pairs each offset with the next, including the one after the last change, so the grip
        // may neither dip while rising nor sag right after.
        Assert.All(offsets.Skip(first).Take(last - first + 1).Zip(offsets.Skip(first + 1)), p => Assert.True(p.Second >= p.First));
        Assert.Equal(1.1f, offsets[^1], 5);
    }

    [Fact]
    public void ADropOfExactlyTwoMovesAndAHigherOneFallsWithOneBounceAndOneHitSound()
    {
        using var room = new Location();
        var mover = room.Toy("Mover", new Vector2(-4, 3));
        var faller = room.Toy("Faller", new Vector2(4, 3));

        // Bottom at 2.5; a bottom line at 0.5 puts the centre exactly 2 lower.
        mover.DropTo(0.5f, 7f);
        // From a bottom of 2.5 to 0.4 is a fall of 2.1, just over the limit of 2, and puts the
        // centre at 0.9.
        faller.DropTo(0.4f, 7f);
        // The depth is taken over at once, before the first step; only the height is animated.
        Assert.Equal(7f, mover.Transform.Position.Z);
        Assert.Equal(7f, faller.Transform.Position.Z);

        int frames = 0;
        float highestAfterLanding = float.MinValue;
        bool landed = false;
        // The frame limit keeps a fall that never ends from hanging the test.
        while (faller.IsMoving && frames < 200)
        {
            room.Step();
            frames++;
            float y = faller.Transform.Position.Y;
            // The hit sound marks the landing, so heights from the fall itself stay out of the
            // maximum.
            if (faller.groundHits > 0) landed = true;
            if (landed) highestAfterLanding = MathF.Max(highestAfterLanding, y);
        }
        Assert.False(mover.IsMoving);
        Assert.Equal(new Vector3(-4, 1, 7), mover.Transform.Position);
        Assert.Equal(0, mover.groundHits);

        // That is 45 to 49 frames, for the fall and the bounce together.
        Assert.InRange(frames * Location.Frame, 0.75, 0.82);
        Assert.Equal(1, faller.groundHits);
        Assert.Equal(new Vector3(4, 0.9f, 7), faller.Transform.Position);
        Assert.Equal(faller.Transform.Position, faller.ModifiedPlacedPosition);
        // One bounce of about a unit over the landing line.
        Assert.InRange(highestAfterLanding, 0.9f + 0.9f, 0.9f + 1.01f);
    }

    [Fact]
    public void AMoveWithoutARecordIsLinearAndTakesAFifthOfASecond()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0));
        toy.MoveTo(new Vector3(3, 1, 2), null, isLocal: false);
        Assert.Equal(2f, toy.Transform.Position.Z);
        room.Step(6);
        // Six frames are 0.1 seconds, half of the move, so a linear x has gone 1.5 of its 3 units.
        Assert.Equal(1.5f, toy.Transform.Position.X, 1);
        int frames = 6;
        while (toy.IsMoving) { room.Step(); frames++; }
        // 0.2 seconds are 12 frames; a thirteenth is allowed for the step that notices the end.
        Assert.InRange(frames, 12, 13);
        Assert.Equal(new Vector3(3, 1, 2), toy.Transform.Position);
    }

    [Fact]
    public void AMoveWhoseRecordAsksForTheHitSoundPlaysItOnceAndEndsOnTarget()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 2));
        var record = LerpFunction.GetGroundHitFunction();
        int finished = 0;
        record.OnFinish += moved => { Assert.Same(toy, moved); finished++; };
        toy.MoveTo(new Vector3(0, -1, 0), record, isLocal: false);
        room.Step(60);
        Assert.False(toy.IsMoving);
        Assert.Equal((1, 1), (toy.groundHits, finished));
        Assert.Equal(new Vector3(0, -1, 0), toy.Transform.Position);
    }

    [Fact]
    public void MovesScalesAndTurnsCompleteAtOnceWhileASceneLoadsOrTheObjectIsInactive()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0));
        var hidden = room.Toy("Hidden", new Vector2(2, 0));
        hidden.GameObject.SetActive(false);
        int finished = 0;
        var record = LerpFunction.GetLerpFunction(Easing.OutQuad, 0.01f, null);
        record.OnFinish += _ => finished++;

        // Must come before the moves, with no step in between: they complete at once only while
        // the load is running.
        room.StartSceneLoad();
        Assert.True(SceneBuilder.IsLoading);
        toy.MoveTo(new Vector3(5, 2, 1), record, isLocal: false);
        toy.LocalScaleLerped = new Vector3(2, 2, 1);
        toy.LocalRotationLerped = MathUtil.FromEulerZ(90);
        hidden.MoveTo(new Vector3(-1, -1, 0), record, isLocal: true);
        hidden.DropTo(-4f, 3f);

        Assert.Equal(new Vector3(5, 2, 1), toy.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), toy.Transform.LocalScale);
        Assert.Equal(90f, toy.Transform.LocalEulerZ, 3);
        Assert.False(toy.IsMoving);
        // Both MoveTo calls share the record, so it finishes twice; DropTo is given no record and
        // adds nothing.
        Assert.Equal(2, finished);
        // The drop keeps x at -1 and puts the centre half a height above the bottom line: -4 + 0.5
        // = -3.5. The root lies at the origin, so local and world positions agree.
        Assert.Equal(new Vector3(-1, -3.5f, 3), hidden.Transform.Position);
    }

    [Fact]
    public void AnAnimatedScaleTakesAFifthOfASecondUnlessTheObjectIsMirrored()
    {
        using var room = new Location();
        var toy = room.Toy("Toy", new Vector2(0, 0));
        toy.LocalScaleLerped = new Vector3(2, 2, 1);
        room.Step(6);
        // Halfway through, the scale from 1 to 2 should be near 1.5.
        Assert.InRange(toy.Transform.LocalScale.X, 1.4f, 1.6f);
        room.Step(7);
        Assert.Equal(new Vector3(2, 2, 1), toy.Transform.LocalScale);

        var mirrored = room.Toy("Mirrored", new Vector2(3, 0));
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        mirrored.LocalScaleLerped = new Vector3(-2, 2, 1);
        // No step was made since the assignment, so a negative x scale must skip the animation.
        Assert.Equal(new Vector3(-2, 2, 1), mirrored.Transform.LocalScale);
    }

    /// <summary>
    /// The arguments are start, end and progress. At 0.25 a quarter of the distance is covered: 2.5
    /// of 10 gives 7.5, and 0.5 of 2 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(0.25f, 7.5f, 0.5f)] // accelerating onto the end
    [InlineData(0.5f, 0f, 2f)]      // on the end value at half time
    [InlineData(0.75f, 1f, 1f)]     // one unit back against the travel, whatever the distance
    [InlineData(1f, 0f, 2f)]
    public void TheFallCurveReachesTheEndAtHalfTimeAndBouncesOneUnit(float t, float falling, float rising)
    {
        Assert.Equal(falling, IObject.EaseOutSingleBounce(10f, 0f, t), 4);
        Assert.Equal(rising, IObject.EaseOutSingleBounce(0f, 2f, t), 4);
    }
}
