/*
 * Tests how an Animator plays states: triggers, exit times, layers, clip events, direct Play and
 * CrossFade calls, and what happens when it is disabled or has no controller. Each test builds a
 * small controller in code, attaches it through Animated and advances the host by whole frames of
 * 1/60 s. The clips hold or move local x, so the object's position shows which state was sampled
 * and how far it has played. Event tests add an EventProbe and count the calls it received.
 */
using System.Numerics;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Animation;

public class AnimatorTests : AnimationTest
{
    /// <summary>
    /// Builds a door whose way back is stricter than its way out: Idle leaves as soon as Open is
    /// set, while Open leaves only when Close is set and its 0.5 s clip has played one full pass.
    /// </summary>
    private static AnimatorController Door()
    {
        var c = new AnimatorController("door");
        c.AddParameter("Open", AnimatorParameterType.Trigger);
        c.AddParameter("Close", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", HoldX("idle", 0f));
        layer.AddState("Open", MoveX("open", 0.5f, 2f));
        layer.AddTransition("Idle", "Open").When("Open", AnimatorConditionMode.If);
        layer.AddTransition("Open", "Idle").When("Close", AnimatorConditionMode.If).WithExitTime(1f);
        return c;
    }

    [Fact]
    public void TriggerMovesToTheStateAndIsConsumed()
    {
        var (go, animator) = Animated(Door());
        Step();
        Assert.True(animator.IsInState("Idle"));

        animator.SetTrigger("Open");
        // A trigger reads as true until a transition uses it, which is why the same call gives
        // false after the step.
        Assert.True(animator.GetBool("Open"));
        Step();
        Assert.True(animator.IsInState("Open"));
        Assert.False(animator.GetBool("Open"));

        // Thirty frames are 0.5 s, the whole clip, so x has reached its end value of 2.
        Step(30);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void TriggerWaitsUntilATransitionCanUseIt()
    {
        var (_, animator) = Animated(Door());
        animator.SetTrigger("Open");
        animator.SetTrigger("Close");
        // The first step uses up Open alone. Close has to survive it, because the transition that
        // reads it starts from a state that has only just been entered.
        Step();
        Assert.True(animator.IsInState("Open"));
        // "Close" is still set, but its transition also waits for the end of the clip.
        Step(10);
        Assert.True(animator.IsInState("Open"));
        Assert.True(animator.GetBool("Close"));
        // This makes 36 frames since the start, past the 30 that the 0.5 s clip needs, so the exit
        // time is met and Close is consumed.
        Step(25);
        Assert.True(animator.IsInState("Idle"));
        Assert.False(animator.GetBool("Close"));
    }

    /// <summary>
    /// The clip lasts 0.5 s, which is 30 frames, so the change is due at frame exitTime x 30: 15
    /// for 0.5, 30 for 1 and 60 for 2. Each row checks the frame before and the frame itself.
    /// </summary>
    [Theory]
    // A clip played once: the transition is due once the state has played exitTime passes.
    [InlineData(false, 1f, 29, 30)]
    [InlineData(false, 0.5f, 14, 15)]
    [InlineData(false, 2f, 59, 60)]
    // A looping clip with exit time below 1 leaves at that point of the first loop.
    [InlineData(true, 0.5f, 14, 15)]
    [InlineData(true, 1f, 29, 30)]
    public void ExitTimeChangesStateOnTheFrameItIsReached(bool loop, float exitTime, int stillBefore, int changedAt)
    {
        var c = new AnimatorController("exit");
        var layer = c.AddLayer("Base");
        layer.AddState("A", MoveX("a", 0.5f, 1f, loop ? WrapMode.Loop : WrapMode.Once));
        layer.AddState("B", HoldX("b", 5f));
        layer.AddTransition("A", "B").WithExitTime(exitTime);
        var (go, animator) = Animated(c);

        Step(stillBefore);
        Assert.True(animator.IsInState("A"), $"still in A after {stillBefore} frames");
        Step(changedAt - stillBefore);
        Assert.True(animator.IsInState("B"), $"in B after {changedAt} frames");
        // B holds x at 5, so this also checks that the new state is sampled on the very frame of
        // the change and not one frame later.
        Assert.Equal(5f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void LoopingExitTimeWaitsForTheConditionAtTheNextLoopPoint()
    {
        var c = new AnimatorController("loop");
        c.AddParameter("Go", AnimatorParameterType.Bool);
        var layer = c.AddLayer("Base");
        layer.AddState("A", MoveX("a", 0.5f, 1f, WrapMode.Loop));
        layer.AddState("B", HoldX("b", 5f));
        layer.AddTransition("A", "B").When("Go", AnimatorConditionMode.If).WithExitTime(0.5f);
        var (_, animator) = Animated(c);

        // Twenty frames are about 0.67 of a 30-frame pass. The 24 that follow make 44, about 1.47
        // passes, which is one frame short of the change.
        Step(20);
        animator.SetBool("Go", true);
        // The loop point 0.5 of the first pass is behind; the next is at 1.5 passes (frame 45).
        Step(24);
        Assert.True(animator.IsInState("A"));
        Step(1);
        Assert.True(animator.IsInState("B"));
    }

    /// <summary>
    /// The base layer animates x only. So x runs from the base's 1 to 3, and y runs from the
    /// object's own starting 10 to 20: weight 0.25 gives 1 + 0.25 x 2 = 1.5 and 10 + 0.25 x 10 =
    /// 12.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 10f)]
    [InlineData(0.25f, 1.5f, 12.5f)]
    [InlineData(0.5f, 2f, 15f)]
    [InlineData(1f, 3f, 20f)]
    public void LayerWeightBlendsOverTheLayersBelow(float weight, float expectedX, float expectedY)
    {
        var c = new AnimatorController("layers");
        c.AddLayer("Base").AddState("Stand", HoldX("stand", 1f));
        var pose = new AnimationClip("pose") { WrapMode = WrapMode.Loop, Length = 1f };
        pose.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Constant(0, 1, 3f));
        pose.SetCurve("", "Transform", "localPosition.y", AnimationCurve.Constant(0, 1, 20f));
        c.AddLayer("Hands", weight: 0f).AddState("Hold", pose);
        var (go, animator) = Animated(c, g => g.Transform.LocalPosition = new Vector3(0, 10, 0));

        animator.SetLayerWeight(1, weight);
        // Three frames catch a blend that feeds on its own result: starting again from 12.5, y
        // would be 14.375 after the second frame.
        Step(3);

        Assert.Equal(expectedX, go.Transform.LocalPosition.X, 4);
        Assert.Equal(expectedY, go.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void LayerOfWeightZeroFiresNoEvents()
    {
        var c = new AnimatorController("layers");
        c.AddLayer("Base").AddState("Stand", HoldX("stand", 1f));
        var ticking = HoldX("tick", 0f, length: 0.5f);
        ticking.AddEvent(0.25f, "Hit");
        c.AddLayer("Extra", weight: 0f).AddState("Tick", ticking);
        var (go, animator) = Animated(c, g => g.AddComponent<EventProbe>());
        var probe = go.GetComponent<EventProbe>()!;

        // Sixty frames are two full passes of the 0.5 s clip, so two events would have fired if
        // weight 0 did not hold them back.
        Step(60);
        Assert.Empty(probe.Calls);
        animator.SetLayerWeight(1, 1f);
        // Thirty frames cover exactly one pass, so one event is due wherever in the loop the layer
        // stands when its weight is raised.
        Step(30);
        Assert.Equal(1, probe.Count("Hit"));
    }

    /// <summary>
    /// The columns are wrap mode, clip length, event time, frame time, frame count and expected
    /// calls. In the first row 192 frames make 3.2 s, which passes the event at 0.5, 1.5 and 2.5 s,
    /// hence 3.
    /// </summary>
    public static TheoryData<WrapMode, float, float, double, int, int> EventPasses => new()
    {
        { WrapMode.Loop, 1f, 0.5f, Frame, 192, 3 },
        // Frames longer than the gap before the event skip over its time: still once per pass.
        { WrapMode.Loop, 1f, 0.5f, 0.3, 11, 3 },
        // One frame spanning three passes of a short loop.
        { WrapMode.Loop, 0.1f, 0.05f, 0.3, 1, 3 },
        { WrapMode.Once, 1f, 0.5f, 0.3, 20, 1 },
        // At the very end of a clip played once: once, although the state stays there.
        { WrapMode.Once, 1f, 1f, Frame, 120, 1 },
        // At time 0: on entering, then at the start of every later pass.
        { WrapMode.Loop, 1f, 0f, Frame, 150, 3 },
        { WrapMode.Loop, 1f, 1f, Frame, 150, 2 },
        // Ping-pong: forward at 0.25, back through it at 1.75, forward again at 2.25.
        { WrapMode.PingPong, 1f, 0.25f, Frame, 150, 3 },
    };

    [Theory]
    [MemberData(nameof(EventPasses))]
    public void EventCallsItsOperationOncePerPass(WrapMode wrap, float length, float eventTime, double dt, int frames, int expected)
    {
        var clip = HoldX("clip", 0f, length, wrap);
        clip.AddEvent(eventTime, "Hit");
        // The probe is added in setup, so it is on the object before the animator is.
        var (go, _) = Animated(Controller(clip), g => g.AddComponent<EventProbe>());

        Step(frames, dt);

        Assert.Equal(expected, go.GetComponent<EventProbe>()!.Count("Hit"));
    }

    [Fact]
    public void EventParametersReachTheMatchingOverload()
    {
        var clip = HoldX("clip", 0f, 1f, WrapMode.Once);
        clip.AddEvent(0.1f, "Said", "hello");
        clip.AddEvent(0.2f, "Number", 2.5f);
        var (go, _) = Animated(Controller(clip), g => g.AddComponent<EventProbe>());

        // Twenty frames are about 0.33 s, past both events. The list is compared in order, so the
        // event at 0.1 s must arrive before the one at 0.2 s.
        Step(20);

        Assert.Equal(new[] { "Said:hello", "Number:2.5" }, go.GetComponent<EventProbe>()!.Calls);
    }

    [Fact]
    public void PlayRestartsAndFiresTheStartEventAgain()
    {
        var clip = MoveX("walk", 1f, 1f);
        clip.AddEvent(0f, "Hit");
        var (go, animator) = Animated(Controller(clip), g => g.AddComponent<EventProbe>());
        var probe = go.GetComponent<EventProbe>()!;

        Step(30);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(1, probe.Count("Hit"));

        // Play names the state that is already running, so the call has to rewind it. After one
        // step x is back at 1/60, and the event at time 0 has fired a second time.
        animator.Play("walk");
        Step();
        Assert.Equal((float)Frame, go.Transform.LocalPosition.X, 3);
        Assert.Equal(2, probe.Count("Hit"));
    }

    [Fact]
    public void PlayByHashAndFromANormalisedTime()
    {
        var (go, animator) = Animated(Controller(HoldX("idle", 0f), MoveX("walk", 1f, 1f)));
        // The 0.5 is a fraction of the clip. It lasts 1 s and moves x by 1, so the single step
        // that follows brings x to 0.5 + 1/60.
        animator.Play(Animator.StringToHash("walk"), 0, 0.5f);
        Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("walk"));
        // A state answers to its bare name and to its name with the layer in front.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Base.walk"));
        Assert.Equal(0.5f + (float)Frame, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void CrossFadeBlendsThenSettles()
    {
        var (go, animator) = Animated(Controller(HoldX("a", 0f), HoldX("b", 4f)));
        Step();
        animator.CrossFade("b", 0.5f);
        // Fifteen frames are 0.25 s, half of the fade, so x lies midway between 0 and 4. The
        // target already counts as the current state while the fade runs.
        Step(15);
        Assert.True(animator.IsInState("b"));
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(2f, go.Transform.LocalPosition.X, 2);
        // The total is now 31 frames, one more than the 30 of the fade, so it has ended and only b
        // is left in the result.
        Step(16);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(4f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void AnyStateTransitionDoesNotRestartItsOwnTargetUnlessAllowed()
    {
        var c = new AnimatorController("any");
        c.AddParameter("Hurt", AnimatorParameterType.Bool);
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", HoldX("idle", 0f));
        layer.AddState("Hurt", MoveX("hurt", 1f, 1f));
        layer.AddAnyStateTransition("Hurt").When("Hurt", AnimatorConditionMode.If);
        var (go, animator) = Animated(c);

        // Hurt is a bool and stays true, so the any-state condition holds on each of the 30
        // frames. Played through, x is near 0.5; restarted every frame, it would stay near 1/60.
        animator.SetBool("Hurt", true);
        Step(30);
        Assert.True(animator.IsInState("Hurt"));
        Assert.True(go.Transform.LocalPosition.X > 0.45f, "the state kept playing instead of restarting every frame");
    }

    [Fact]
    public void UnknownNamesLogOnceAndChangeNothing()
    {
        var (_, animator) = Animated(Door());
        Step();
        using var log = Log.Capture();

        // Three rounds show that a message is not repeated. 'Nothing' is asked for both as a
        // trigger and as a float, yet one line in total is expected for that name.
        for (int i = 0; i < 3; i++)
        {
            animator.Play("Nowhere");
            animator.SetTrigger("Nothing");
            Assert.Equal(0f, animator.GetFloat("Nothing"));
            animator.SetLayerWeight(5, 1f);
        }

        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("'Nowhere'")));
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("'Nothing'")));
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("no layer 5")));
    }

    [Fact]
    public void AnimatorWithoutControllerIsHarmless()
    {
        var go = new GameObject("bare");
        var animator = go.AddComponent<Animator>();
        using var log = Log.Capture();
        animator.Play("x");
        animator.SetTrigger("y");
        Step(2);
        Assert.False(animator.IsInState("x"));
        // Play, SetTrigger and two frames without a controller add up to one logged problem, not
        // one per call.
        Assert.Single(log.Problems);
    }

    [Fact]
    public void DisabledAnimatorHoldsAndReactivationRestartsTheDefaultState()
    {
        var (go, animator) = Animated(Controller(MoveX("walk", 1f, 1f), HoldX("other", 7f)));
        Step(30);
        // Disabling freezes x at the 0.5 reached after 30 frames; another 30 with the animator
        // running would have carried it to 1.
        animator.Enabled = false;
        Step(30);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 3);

        animator.Enabled = true;
        // The other state holds x at 7. Switching the object off and on must discard this request,
        // so the default state walk starts from its beginning and x is 1/60 after one step.
        animator.Play("other");
        go.SetActive(false);
        go.SetActive(true);
        Step();
        Assert.True(animator.IsInState("walk"));
        Assert.Equal((float)Frame, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void SpeedScalesPlayback()
    {
        var (go, animator) = Animated(Controller(MoveX("walk", 1f, 1f)));
        animator.Speed = 2f;
        // Fifteen frames are 0.25 s, and at speed 2 they cover 0.5 s of the clip. Speed 0 then
        // keeps x at that point.
        Step(15);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 3);
        animator.Speed = 0f;
        Step(15);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void StateOnlyWritesWhatItAnimates()
    {
        var (go, animator) = Animated(Controller(MoveX("walk", 1f, 1f), new AnimationClip("empty")));
        Step(30);
        animator.Play("empty");
        // The empty clip has no curves, so a position set from outside has to survive. It would be
        // overwritten if walk were still being applied after the switch.
        go.Transform.LocalPosition = new Vector3(9, 9, 0);
        Step(5);
        Assert.Equal(new Vector3(9, 9, 0), go.Transform.LocalPosition);
    }
}
