/*
 * Checks the timeline and vibration tweens by stepping a host frame by frame and comparing values
 * with hand-computed ones. Both classes inherit the host, the 1/60 s frame and Box from TweenTest,
 * so a frame count divided by 60 gives the time in seconds. SequenceTests builds sequences from
 * linear tweens, which makes the value at a given frame simple arithmetic, and reads the callback
 * order from Box.Calls. VibrationTests moves transforms with punches and shakes and checks their
 * bounds, their return to rest and their dependence on the seed.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Tweening;

namespace PebbleTown.Tests.Platform.Tweening;

public class SequenceTests : TweenTest
{
    /// <summary>
    /// Replaces the default ease with a linear one, so that a value is start + (end - start) * time
    /// / duration.
    /// </summary>
    private static Tweener<float> Linear(Box box, float to, float duration) => box.To(to, duration).SetEase(Ease.Linear);

    /// <summary>
    /// At 15 frames (0.25 s) a is at 0.25, b at 2 * 0.25 / 0.5 = 1, and c is just about to start.
    /// At 30 frames c is halfway to 4. Frame 80 (1.33 s) lies in the interval, where values hold
    /// and the callback is still due; frame 90 is exactly 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(15, 0.25f, 1f, 0f, 0)]
    [InlineData(30, 0.5f, 2f, 2f, 0)]
    [InlineData(60, 1f, 2f, 4f, 0)]
    [InlineData(80, 1f, 2f, 4f, 0)]
    [InlineData(90, 1f, 2f, 4f, 1)]
    public void AppendJoinInsertIntervalAndCallbackKeepTheirTimes(int frames, float x, float y, float z, int callbacks)
    {
        Box a = new(), b = new(), c = new();
        int called = 0;
        var sequence = Tweens.Sequence()
            .Append(Linear(a, 1f, 1f))       // 0 .. 1
            .Join(Linear(b, 2f, 0.5f))       // 0 .. 0.5
            .AppendInterval(0.5f)            // to 1.5
            .Insert(0.25f, Linear(c, 4f, 0.5f)) // 0.25 .. 0.75
            .AppendCallback(() => called++); // at 1.5
        Assert.Equal(1.5f, sequence.Duration);

        Step(frames);

        Assert.Equal(x, a.Value, 3);
        Assert.Equal(y, b.Value, 3);
        Assert.Equal(z, c.Value, 3);
        Assert.Equal(callbacks, called);
        // The callback sits at the very end of the timeline, so the frame that calls it also ends
        // the sequence.
        Assert.Equal(callbacks == 1, !sequence.IsActive);
    }

    /// <summary>
    /// After 90 frames (1.5 s) the second tween is halfway from 5 to 0. It gets 2.5 only if it
    /// reads its start value when its turn comes, not when it is appended. The call list also shows
    /// that a nested tween which completes gets no "kill", unlike a tween that runs on its own.
    /// </summary>
    [Fact]
    public void AppendedTweenStartsWhereTheOneBeforeEnded()
    {
        var box = new Box();
        Tweens.Sequence().Append(Linear(box, 5f, 1f)).Append(Linear(box, 0f, 1f));
        Step(90);
        Assert.Equal(2.5f, box.Value, 3);
        Step(30);
        Assert.Equal(0f, box.Value);
        Assert.Equal(new[] { "start", "step", "complete", "start", "step", "complete" }, box.Calls);
    }

    /// <summary>
    /// One loop lasts 0.5 s, or 30 frames. At frame 45 the second loop is halfway, so the value is
    /// back at 0.5 with one callback behind it; at frame 90 all three loops are done. Step
    /// callbacks count loops, while the completion callback runs once for the whole sequence.
    /// </summary>
    [Fact]
    public void RestartLoopsReplayTweensAndCallbacks()
    {
        var box = new Box();
        int called = 0, steps = 0, done = 0;
        var sequence = Tweens.Sequence()
            .Append(Linear(box, 1f, 0.5f))
            .AppendCallback(() => called++)
            .SetLoops(3)
            .OnStepComplete(() => steps++)
            .OnComplete(() => done++);
        Step(45);
        Assert.Equal(0.5f, box.Value, 3);
        Assert.Equal(1, called);
        Step(45);
        Assert.False(sequence.IsActive);
        Assert.Equal(1f, box.Value);
        Assert.Equal(3, called);
        Assert.Equal(3, steps);
        Assert.Equal(1, done);
        Assert.Equal(3, box.Calls.Count(c => c == "complete"));
        Assert.DoesNotContain("kill", box.Calls);
    }

    /// <summary>
    /// The forward pass ends at frame 30, so frame 45 is halfway back and frame 60 is at the start
    /// again. The callback lies on the turning point and must be called once in total, not again on
    /// the way back.
    /// </summary>
    [Fact]
    public void YoyoLoopsPlayTheTimelineBackward()
    {
        var box = new Box();
        int called = 0;
        Tweens.Sequence().Append(Linear(box, 1f, 0.5f)).AppendCallback(() => called++).SetLoops(2, LoopType.Yoyo);
        Step(45);
        Assert.Equal(0.5f, box.Value, 3);
        Step(15);
        Assert.Equal(0f, box.Value, 4);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// The shifted tween starts at 0.5 s. Frame 29 is still inside the interval, so not even
    /// "start" has been recorded; frame 45 is 0.25 s into the 0.5 s tween.
    /// </summary>
    [Fact]
    public void PrependIntervalShiftsEverything()
    {
        var box = new Box();
        Tweens.Sequence().Append(Linear(box, 1f, 0.5f)).PrependInterval(0.5f);
        Step(29);
        Assert.Equal(0f, box.Value, 4);
        Assert.Empty(box.Calls);
        Step(16);
        Assert.Equal(0.5f, box.Value, 3);
    }

    /// <summary>
    /// Losing one target must not end the sequence: the joined tween still reaches 1, and the
    /// sequence completes after its full second (70 frames are stepped in all). The lost tween
    /// reports neither completion nor kill.
    /// </summary>
    [Fact]
    public void NestedTweenOfADestroyedTargetDropsOutQuietly()
    {
        var doomed = new GameObject("doomed");
        var survivor = new Box();
        var doomedCalls = new List<string>();
        int done = 0;
        var sequence = Tweens.Sequence()
            .Append(doomed.Transform.TweenMoveX(3f, 1f).OnComplete(() => doomedCalls.Add("complete")).OnKill(() => doomedCalls.Add("kill")))
            .Join(Linear(survivor, 1f, 1f))
            .OnComplete(() => done++);
        Step(10);
        Obj.Destroy(doomed);
        Step(60);
        Assert.Empty(doomedCalls);
        Assert.Equal(1f, survivor.Value);
        Assert.Equal(1, done);
        Assert.False(sequence.IsActive);
    }

    /// <summary>
    /// The value stays at the 0.5 reached by frame 30, and the nested tween records nothing after
    /// "start". The kill callback of the sequence itself does run.
    /// </summary>
    [Fact]
    public void KillingASequenceStopsWhatItHoldsWithoutTheirCallbacks()
    {
        var box = new Box();
        int sequenceKilled = 0;
        var sequence = Tweens.Sequence().Append(Linear(box, 1f, 1f)).OnKill(() => sequenceKilled++);
        Step(30);
        sequence.Kill();
        Step(30);
        Assert.Equal(0.5f, box.Value, 3);
        Assert.Equal(new[] { "start" }, box.Calls);
        Assert.Equal(1, sequenceKilled);
    }

    /// <summary>
    /// At frame 10 the second tween hasn't begun. Completing the sequence must still run it through
    /// start, step and complete, and leave both values exactly at their ends.
    /// </summary>
    [Fact]
    public void CompletingASequenceFinishesEveryTween()
    {
        Box a = new(), b = new();
        var sequence = Tweens.Sequence().Append(Linear(a, 1f, 1f)).Append(Linear(b, 2f, 1f));
        Step(10);
        sequence.Complete();
        Assert.Equal(1f, a.Value);
        Assert.Equal(2f, b.Value);
        Assert.Equal(new[] { "start", "step", "complete" }, b.Calls);
    }

    /// <summary>
    /// After one frame the nested tween is still waiting behind the interval, yet its target
    /// already counts as tweening.
    /// </summary>
    [Fact]
    public void TargetsInsideASequenceCountAsTweening()
    {
        var box = new Box();
        Tweens.Sequence().AppendInterval(0.5f).Append(Linear(box, 1f, 0.5f));
        Step();
        Assert.True(Tweens.IsTweening(box));
        // Kill by target reaches top-level tweens only: the nested one plays on with its sequence.
        Assert.Equal(0, Tweens.Kill(box));
        Step(60);
        Assert.Equal(1f, box.Value);
        Assert.False(Tweens.IsTweening(box));
    }

    /// <summary>
    /// The tween has advanced one frame on its own before it is appended. The sequence stays empty
    /// and one problem is logged, while the tween keeps running by itself and reaches 1.
    /// </summary>
    [Fact]
    public void ATweenThatAlreadyRanIsRefused()
    {
        var box = new Box();
        var running = Linear(box, 1f, 1f);
        Step();
        using var log = Log.Capture();
        var sequence = Tweens.Sequence().Append(running);
        Assert.Equal(0, sequence.Count);
        Assert.Single(log.Problems);
        Step(60);
        Assert.Equal(1f, box.Value);
    }
}

public class VibrationTests : TweenTest
{
    public static TheoryData<string> Kinds => new() { "position", "rotation", "scale" };

    /// <summary>
    /// Starts a punch of the given kind and returns ways to measure it. The offset is scaled so
    /// that a full punch reads 0.5 for each kind: 0.5 units as is, 25 degrees / 50, and 0.15 / 0.3.
    /// That lets the theories use one set of limits.
    /// </summary>
    private static (VibrationTweener Tween, Func<float> Offset, Func<bool> AtRest) Punch(Transform t, string kind, float elasticity)
    {
        switch (kind)
        {
            case "position":
                t.LocalPosition = new Vector3(1, 2, 0);
                return (t.TweenPunchPosition(new Vector3(0.5f, 0, 0), 1f, 10, elasticity), () => t.LocalPosition.X - 1f, () => t.LocalPosition == new Vector3(1, 2, 0));
            case "rotation":
                t.LocalEulerZ = 30f;
                // DeltaAngle compares angles across the 0/360 wrap, and rest needs a small
                // tolerance here, while position and scale are compared exactly.
                return (t.TweenPunchRotation(25f, 1f, 10, elasticity), () => MathUtil.DeltaAngle(30f, t.LocalEulerZ) / 50f, () => MathF.Abs(MathUtil.DeltaAngle(30f, t.LocalEulerZ)) < 1e-3f);
            default:
                return (t.TweenPunchScale(new Vector3(0.15f), 1f, 10, elasticity), () => (t.LocalScale.X - 1f) / 0.3f, () => t.LocalScale == Vector3.One);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void PunchSwingsOutByThePunchAndReturnsToRest(string kind)
    {
        var t = new GameObject("puncher").Transform;
        var (tween, offset, atRest) = Punch(t, kind, 1f);
        tween.SetEase(Ease.Linear);
        float most = 0, least = 0;
        // Stops one frame short of the one-second duration, so that the checks below can tell "not
        // yet at rest" from "at rest" on frame 60.
        for (int i = 0; i < 59; i++)
        {
            Step();
            most = Math.Max(most, offset());
            least = Math.Min(least, offset());
        }
        Assert.False(atRest());
        Step();
        Assert.True(atRest(), $"{kind} is back at rest");
        // Every offset is in units of the punch: the first swing reaches it, the elastic back swing goes past rest.
        Assert.InRange(most, 0.48f, 0.5001f);
        Assert.True(least < -0.2f, $"{kind} swung back past rest ({least})");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void PunchWithoutElasticityNeverPassesRest(string kind)
    {
        var t = new GameObject("puncher").Transform;
        var (_, offset, atRest) = Punch(t, kind, 0f);
        for (int i = 0; i < 60; i++)
        {
            Step();
            // The small negative limit allows for rounding around rest.
            Assert.True(offset() > -1e-4f, $"frame {i}: {offset()}");
        }
        Assert.True(atRest());
    }

    /// <summary>
    /// The shake lasts 30 frames. The first 29 must stay within 0.2 on X and on Y and leave Z
    /// alone, and the 30th must restore the position exactly. The moved flag keeps a shake that
    /// does nothing from passing.
    /// </summary>
    [Fact]
    public void ShakeStaysWithinItsStrengthAndEndsAtRest()
    {
        var t = new GameObject("shaker").Transform;
        t.LocalPosition = new Vector3(3, 3, 1);
        t.TweenShakePosition(0.5f, strength: 0.2f, vibrato: 20);
        bool moved = false;
        for (int i = 0; i < 29; i++)
        {
            Step();
            var d = t.LocalPosition - new Vector3(3, 3, 1);
            Assert.True(MathF.Abs(d.X) <= 0.2001f && MathF.Abs(d.Y) <= 0.2001f && d.Z == 0, $"frame {i}: {d}");
            moved |= d.Length() > 0.01f;
        }
        Assert.True(moved);
        Step();
        Assert.Equal(new Vector3(3, 3, 1), t.LocalPosition);
    }

    [Fact]
    public void ShakesRepeatForTheSameSeed()
    {
        static List<float> Path(int seed)
        {
            var host = new PebbleTown.Platform.Hosting.GameHost(seed);
            var t = new GameObject("s").Transform;
            t.TweenShakeRotation(0.5f, 20f);
            var angles = new List<float>();
            for (int i = 0; i < 20; i++)
            {
                // Steps the local host, which carries the seed under test; the inherited Step
                // would advance the fixture's Host instead.
                host.Step(Frame);
                angles.Add(t.LocalEulerZ);
            }
            return angles;
        }
        Assert.Equal(Path(5), Path(5));
        Assert.NotEqual(Path(5), Path(6));
    }

    [Fact]
    public void ShakeOffsetShakesAndSettlesAtZero()
    {
        var shake = new ShakeOffset(Host);
        shake.Shake(0.5f, 1f);
        Step(10);
        Assert.True(shake.IsShaking);
        Assert.NotEqual(Vector3.Zero, shake.Value);
        // A new shake replaces the running one, which first settles to rest.
        var second = shake.Shake(0.5f, 0.5f);
        Step(10);
        // With up to 0.5 on each of two axes, the length can reach 0.5 * sqrt(2), about 0.707.
        Assert.True(shake.Value.Length() <= 0.5f * MathF.Sqrt(2) + 1e-4f);
        shake.Stop();
        Assert.False(second.IsActive);
        Assert.Equal(Vector3.Zero, shake.Value);
    }
}
