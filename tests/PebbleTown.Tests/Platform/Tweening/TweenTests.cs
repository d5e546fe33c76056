/*
 * Tests single tweens against a real GameHost and supplies the fixture that the other tween tests
 * build on. TweenTest creates a seeded host for each test instance and advances it in fixed 1/60 s
 * frames, so 30 frames are half a second. Tweens are created through the static Tweens calls or
 * transform extensions, and then progress as Step runs the host. Box holds a tweened float and
 * logs its callbacks in order, which lets a test check both the value and the exact life cycle.
 */
using System.Collections;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Tweening;

namespace PebbleTown.Tests.Platform.Tweening;

public abstract class TweenTest
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host and its tweens are
    /// not shared between cases. The fixed seed keeps random tweens repeatable.
    /// </summary>
    protected TweenTest(int seed = 11)
    {
        Host = new GameHost(new GameHostOptions { Seed = seed });
    }

    protected GameHost Host { get; }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Frame);
    }

    /// <summary>A float the tests tween, with the callbacks it saw.</summary>
    protected sealed class Box
    {
        public float Value;
        public readonly List<string> Calls = new();

        /// <summary>
        /// The box is the tween's target, which is what lets Tweens.Kill(box) and IsTweening(box)
        /// find it. The getter and setter work on Value directly, so a test can change it between
        /// frames.
        /// </summary>
        public Tweener<float> To(float to, float duration) => Tweens.To(() => Value, v => Value = v, to, duration)
            .SetTarget(this)
            .OnStart(() => Calls.Add("start"))
            .OnStepComplete(() => Calls.Add("step"))
            .OnComplete(() => Calls.Add("complete"))
            .OnKill(() => Calls.Add("kill"));
    }
}

public class TweenTests : TweenTest
{
    /// <summary>
    /// The duration is 1 s, so Elapsed is also the normalised time that Easing.Evaluate takes. The
    /// end value is compared without a tolerance, because the last frame must land on 12 whatever
    /// the curve gives, and later frames must not move it.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InBounce)]
    [InlineData(Ease.Spring)]
    public void EaseStartsAtTheStartAndEndsExactlyAtTheEnd(Ease ease)
    {
        float value = 2f;
        var tween = Tweens.To(() => value, v => value = v, 12f, 1f).SetEase(ease);
        Step(15);
        Assert.Equal(Easing.Evaluate(ease, 2f, 12f, tween.Elapsed), value, 4);
        Step(45);
        Assert.Equal(12f, value);
        Assert.False(tween.IsActive);
        Step(5);
        Assert.Equal(12f, value);
    }

    /// <summary>
    /// At half time OutQuad gives 1 - 0.5 * 0.5 = 0.75 and InQuad gives 0.5 * 0.5 = 0.25, so the
    /// two values tell the eases apart.
    /// </summary>
    [Fact]
    public void DefaultEaseIsOutQuadAndNamesWork()
    {
        float a = 0, b = 0;
        var plain = Tweens.To(() => a, v => a = v, 1f, 1f);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase("easeInQuad");
        Assert.Equal(Ease.OutQuad, plain.Ease);
        Step(30);
        Assert.Equal(0.75f, a, 3);
        Assert.Equal(0.25f, b, 3);
    }

    /// <summary>
    /// The delay covers 30 frames. Frame 29 is still silent, frame 60 is halfway from 3 to 5, and
    /// frame 90 ends the tween. Had the start value been read at creation, frame 60 would show 3
    /// instead of 4.
    /// </summary>
    [Fact]
    public void DelayHoldsTheStartAndReadsTheStartValueWhenItEnds()
    {
        var box = new Box { Value = 1f };
        box.To(5f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        Step(20);
        Assert.Empty(box.Calls);
        box.Value = 3f; // moved during the delay: the tween starts from here
        Step(9);
        Assert.Empty(box.Calls);
        Assert.Equal(3f, box.Value);
        Step(31);
        Assert.Equal(new[] { "start" }, box.Calls);
        Assert.Equal(4f, box.Value, 2);
        Step(30);
        Assert.Equal(5f, box.Value);
        Assert.Equal(new[] { "start", "step", "complete", "kill" }, box.Calls);
    }

    /// <summary>
    /// Each loop lasts 30 frames. At frame 40 Restart has 10 / 3, Yoyo has 10 - 10 / 3 on its way
    /// back, and Incremental has 10 + 10 / 3. Yoyo ends at 10 after an odd number of loops and at 0
    /// after an even one.
    /// </summary>
    [Theory]
    // 0 -> 10 in 0.5 s loops, linear; 40 frames is a third into the second loop.
    [InlineData(LoopType.Restart, 3, 40, 3.333f, 1)]
    [InlineData(LoopType.Yoyo, 3, 40, 6.667f, 1)]
    [InlineData(LoopType.Incremental, 3, 40, 13.333f, 1)]
    [InlineData(LoopType.Restart, 3, 90, 10f, 3)]
    [InlineData(LoopType.Yoyo, 3, 90, 10f, 3)]
    [InlineData(LoopType.Yoyo, 2, 60, 0f, 2)]
    [InlineData(LoopType.Incremental, 3, 90, 30f, 3)]
    public void LoopsRestartYoyoOrGoOn(LoopType type, int loops, int frames, float expected, int steps)
    {
        var box = new Box();
        box.To(10f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type);
        Step(frames);
        Assert.Equal(expected, box.Value, 2);
        Assert.Equal(steps, box.Calls.Count(c => c == "step"));
        // Completion is expected once all the loops have had their 30 frames, and not at each loop
        // end.
        Assert.Equal(frames >= loops * 30 ? 1 : 0, box.Calls.Count(c => c == "complete"));
    }

    /// <summary>
    /// 600 frames are 10 s, which makes 20 loops of 0.5 s. Complete can still end an endless tween:
    /// it finishes the loop in progress.
    /// </summary>
    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var box = new Box();
        var tween = box.To(10f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        Step(600);
        Assert.True(tween.IsActive);
        Assert.Equal(20, tween.CompletedLoops);
        Assert.DoesNotContain("complete", box.Calls);
        tween.Complete();
        Assert.False(tween.IsActive);
        Assert.Equal(10f, box.Value); // the 21st loop runs forward: it ends at the end value
        Assert.Equal(new[] { "start", "complete", "kill" }, box.Calls.Where(c => c != "step"));
    }

    /// <summary>
    /// Each row gives an action, the value it leaves and the callbacks it causes. The actions
    /// happen at frame 30, where the value is 5, so a plain kill leaves 5 and a completing one
    /// jumps to 10.
    /// </summary>
    public static TheoryData<string, float, string[]> EndingActions => new()
    {
        { "kill", 5f, new[] { "start", "kill" } },
        { "kill-complete", 10f, new[] { "start", "step", "complete", "kill" } },
        { "complete", 10f, new[] { "start", "step", "complete", "kill" } },
        { "kill-target", 5f, new[] { "start", "kill" } },
        { "complete-target", 10f, new[] { "start", "step", "complete", "kill" } },
        { "run-out", 10f, new[] { "start", "step", "complete", "kill" } },
    };

    [Theory]
    [MemberData(nameof(EndingActions))]
    public void KillAndCompleteRunTheRightCallbacks(string action, float expectedValue, string[] expectedCalls)
    {
        var box = new Box();
        var tween = box.To(10f, 1f).SetEase(Ease.Linear).SetLoops(2);
        Step(30); // half-way through the first of two loops
        switch (action)
        {
            case "kill": tween.Kill(); break;
            case "kill-complete": tween.Kill(complete: true); break;
            case "complete": tween.Complete(); break;
            case "kill-target": Assert.Equal(1, Tweens.Kill(box)); break;
            case "complete-target": Assert.Equal(1, Tweens.Complete(box)); break;
            case "run-out": Step(200); break;
        }
        Assert.False(tween.IsActive);
        Assert.False(Tweens.IsTweening(box));
        Step(30);
        Assert.Equal(expectedValue, box.Value, 3);
        // Running out passes two loop ends and so records "step" twice, while Complete skips over
        // the remaining loop and records it once.
        Assert.Equal(action == "run-out" ? new[] { "start", "step", "step", "complete", "kill" } : expectedCalls, box.Calls);
        // Ending a tween that has already ended must add no callbacks, which the count below
        // confirms.
        tween.Kill();
        tween.Complete();
        Assert.Equal(action == "run-out" ? 5 : expectedCalls.Length, box.Calls.Count);
    }

    /// <summary>
    /// The delay lasts 120 frames and only 10 have passed, so "start" hasn't run yet. Complete has
    /// to run it before the others.
    /// </summary>
    [Fact]
    public void CompletingBeforeTheDelayEndsStillStartsOnce()
    {
        var box = new Box { Value = 1f };
        var tween = box.To(4f, 1f).SetDelay(2f);
        Step(10);
        tween.Complete();
        Assert.Equal(4f, box.Value);
        Assert.Equal(new[] { "start", "step", "complete", "kill" }, box.Calls);
    }

    [Fact]
    public void DestroyedTargetEndsQuietly()
    {
        var go = new GameObject("mover");
        var calls = new List<string>();
        var tween = go.Transform.TweenMoveX(5f, 1f)
            .OnUpdate(() => calls.Add("update"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));
        Step(10);
        Obj.Destroy(go);
        Step();
        // Drops the updates recorded so far, so that the check for silence covers just the frames
        // and calls that follow.
        calls.Clear();
        Step(60);

        Assert.False(tween.IsActive);
        Assert.Empty(calls);
        tween.Complete();
        tween.Kill(complete: true);
        Assert.Empty(calls);
    }

    /// <summary>
    /// The paused half second must not count: the value holds at 5, and 30 more frames after Play
    /// are enough to reach 10.
    /// </summary>
    [Fact]
    public void PauseHoldsAndPlayGoesOn()
    {
        var box = new Box();
        var tween = box.To(10f, 1f).SetEase(Ease.Linear);
        Step(30);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Step(30);
        Assert.Equal(5f, box.Value, 3);
        tween.Play();
        Step(30);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void UnscaledTweenRunsWhileTimeIsStopped()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetUpdate(unscaledTime: true);
        Host.Time.TimeScale = 0f;
        Step(60);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20 degrees, halfway at 0, and from 10 to 350 it is -20. By
    /// the numbers it is -340, and 350 - 170 gives 180. DeltaAngle treats 0 and 360 as the same
    /// angle.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, true, 0f)]     // through 0, not round the other way
    [InlineData(10f, 350f, true, 0f)]
    [InlineData(350f, 10f, false, 180f)]  // by the numbers: down through 180
    public void RotationGoesTheShortWayByDefault(float from, float to, bool shortest, float halfWay)
    {
        var go = new GameObject("dial");
        go.Transform.EulerZ = from;
        go.Transform.TweenRotate(to, 1f, shortest).SetEase(Ease.Linear);
        Step(30);
        Assert.Equal(0f, MathUtil.DeltaAngle(go.Transform.EulerZ, halfWay), 1);
        Step(30);
        Assert.Equal(0f, MathUtil.DeltaAngle(go.Transform.EulerZ, to), 2);
    }

    /// <summary>
    /// A relative move adds its argument to the start, so X goes from 2 to 2 + 5 = 7 and Y stays at
    /// 1. The alpha tween must leave red, green and blue as they were.
    /// </summary>
    [Fact]
    public void RelativeAndAlphaTweens()
    {
        var go = new GameObject("block");
        go.Transform.LocalPosition = new Vector3(2, 1, 0);
        go.Transform.TweenLocalMove(new Vector3(5, 0, 0), 0.5f).SetRelative();
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tweens.ToAlpha(() => colour, c => colour = c, 0f, 0.5f);
        Step(30);
        Assert.Equal(new Vector3(7, 1, 0), go.Transform.LocalPosition);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), colour);
    }

    /// <summary>
    /// The kill count shows how many tweens were found for the target: two at first, then none.
    /// </summary>
    [Fact]
    public void KillByTargetLeavesOtherTargetsAlone()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.TweenMoveX(1, 1);
        a.TweenScale(2, 1);
        var other = b.TweenMoveX(1, 1);
        Step();
        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(2, a.KillTweens());
        Assert.False(Tweens.IsTweening(a));
        Assert.True(other.IsActive);
        Assert.Equal(0, Tweens.Kill(a));
    }

    [Fact]
    public void RoutineWaitsForCompletion()
    {
        var go = new GameObject("waiter");
        var waiter = go.AddComponent<Waiter>();
        var tween = go.Transform.TweenMoveY(3f, 0.5f);
        waiter.StartRoutine(waiter.WaitFor(tween));
        Step(29);
        Assert.False(waiter.Done);
        // Frame 30 completes the tween; the extra frame leaves the routine time to resume.
        Step(2);
        Assert.True(waiter.Done);
        Assert.Equal(3f, waiter.SeenY);
    }

    public sealed class Waiter : Behaviour
    {
        public bool Done;
        public float SeenY;

        public IEnumerator WaitFor(Tween tween)
        {
            yield return tween.WaitForCompletion();
            // Read as soon as the wait ends, so the test also proves that the final position is in
            // place before the routine goes on.
            SeenY = Transform.Position.Y;
            Done = true;
        }
    }

    /// <summary>
    /// The delay is 15 frames. One call is killed at frame 10 and must never run; the other runs
    /// once, although stepping goes on to frame 30.
    /// </summary>
    [Fact]
    public void DelayedCallRunsOnceAfterItsDelayAndCanBeCancelled()
    {
        int called = 0, cancelled = 0;
        Tweens.DelayedCall(0.25f, () => called++);
        var cancel = Tweens.DelayedCall(0.25f, () => cancelled++);
        Step(10);
        cancel.Kill();
        Step(20);
        Assert.Equal(1, called);
        Assert.Equal(0, cancelled);
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        var go = new GameObject("busy");
        go.Transform.TweenMove(new Vector3(5, 5, 0), 2f).SetLoops(-1, LoopType.Yoyo);
        go.Transform.TweenLocalRotate(90f, 2f).SetEase(Ease.OutBack);
        go.Transform.TweenPunchScale(new Vector3(0.2f), 2f);
        go.Transform.TweenShakePosition(2f, 0.1f);
        var colour = Color.White;
        Tweens.ToAlpha(() => colour, c => colour = c, 0f, 2f);
        float value = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => value, v => value = v, 1f, 0.5f))
            .AppendInterval(0.2f)
            .Append(Tweens.To(() => value, v => value = v, 0f, 0.5f))
            .SetLoops(-1);
        // Lets first-use allocations happen before the measurement. The 30 measured frames also
        // cross 0.5 s, where the sequence passes from its first tween into the interval.
        Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The fixture's host belongs to the test thread, so a tween made on a fresh thread finds none.
    /// It must still return an object, one that is inactive, rather than null. Join makes sure the
    /// result is set before it is read.
    /// </summary>
    [Fact]
    public void WithoutAHostATweenIsInert()
    {
        float value = 0;
        Tween? tween = null;
        var thread = new Thread(() => tween = Tweens.To(() => value, v => value = v, 1f, 1f));
        thread.Start();
        thread.Join();
        Assert.NotNull(tween);
        Assert.False(tween!.IsActive);
    }
}
