/*
 * Checks how routines run by a behaviour move from frame to frame: when a wait resumes, what ends
 * a routine, and how timed calls share the same clock. Run attaches a RoutineRunnerBehaviour with
 * an iterator as its Body, Step advances the host, and the body records frame numbers in Journal
 * or a local list for the asserts. One Step is a frame of 1/60 s, so an expected frame follows
 * from the delay times 60.
 */
using System.Collections;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Core;

public class RoutineTests : CoreTest
{
    /// <summary>
    /// Body is assigned after AddComponent, which is early enough because Start launches the
    /// routine only in the next Step. Handle is therefore read after a Step.
    /// </summary>
    private RoutineRunnerBehaviour Run(Func<RoutineRunnerBehaviour, IEnumerator> body, string name = "Runner")
    {
        var b = new GameObject(name).AddComponent<RoutineRunnerBehaviour>();
        b.Body = body;
        return b;
    }

    /// <summary>
    /// Having step0 between Start.begin and Start.end shows that starting a routine runs it
    /// synchronously up to its first yield. Frame 1 leaves four lines, so index 4 is the first
    /// entry of frame 2.
    /// </summary>
    [Fact]
    public void TheFirstStepRunsInsideStartTheNextOnTheFollowingFrame()
    {
        IEnumerator Body(RoutineRunnerBehaviour b)
        {
            Journal.Add($"step0@{b.Host.Time.FrameCount}");
            yield return null;
            Journal.Add($"step1@{b.Host.Time.FrameCount}");
        }

        var r = Run(Body);
        Step();
        Assert.Equal(new[] { "Start.begin", "step0@1", "Start.end", "LateUpdate@1" }, Journal.Lines);
        Step();
        Assert.Equal("step1@2", Journal.Lines[4]);
        Assert.True(r.Handle!.IsDone);
    }

    /// <summary>
    /// Reaching the yield in frame 1 does not call the predicate. Frames 2 to 5 bring the count to
    /// 1, 2, 3 and 4; frame 6 makes the fifth call and resumes at once, after which the finished
    /// wait is no longer tested.
    /// </summary>
    [Fact]
    public void WaitUntilIsTestedOncePerFrameFromTheNextFrame()
    {
        int calls = 0;
        bool open = false;
        IEnumerator Body(RoutineRunnerBehaviour b)
        {
            yield return new WaitUntil(() => { calls++; return open; });
            Journal.Add($"through@{b.Host.Time.FrameCount}");
        }

        Run(Body);
        Step();
        Assert.Equal(0, calls);
        for (int frame = 2; frame <= 5; frame++)
        {
            Step();
            Assert.Equal(frame - 1, calls);
        }
        open = true;
        Step();
        Assert.Equal(5, calls);
        Assert.Contains("through@6", Journal.Lines);
        Step(3);
        Assert.Equal(5, calls);
    }

    [Fact]
    public void WaitWhileResumesWhenThePredicateTurnsFalse()
    {
        bool busy = true;
        IEnumerator Body(RoutineRunnerBehaviour b)
        {
            yield return new WaitWhile(() => busy);
            Journal.Add($"done@{b.Host.Time.FrameCount}");
        }

        Run(Body);
        Step(3);
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("done"));
        busy = false;
        Step();
        Assert.Contains("done@4", Journal.Lines);
    }

    public static TheoryData<string> ZeroWaits => new() { "null", "seconds 0", "seconds -1", "realtime 0", "realtime -2", "unknown value" };

    /// <summary>
    /// The default arm returns a boxed 17, an object that is no wait at all, to show that it costs
    /// one frame just as null does.
    /// </summary>
    private static object? MakeWait(string kind) => kind switch
    {
        "null" => null,
        "seconds 0" => new WaitForSeconds(0),
        "seconds -1" => new WaitForSeconds(-1),
        "realtime 0" => new WaitForSecondsRealtime(0),
        "realtime -2" => new WaitForSecondsRealtime(-2),
        _ => 17,
    };

    [Theory]
    [MemberData(nameof(ZeroWaits))]
    public void AWaitOfZeroOrLessStillYieldsExactlyOneFrame(string kind)
    {
        var frames = new List<int>();
        IEnumerator Body(RoutineRunnerBehaviour b)
        {
            frames.Add(b.Host.Time.FrameCount);
            yield return MakeWait(kind);
            frames.Add(b.Host.Time.FrameCount);
        }

        Run(Body);
        Step(3);
        Assert.Equal(new[] { 1, 2 }, frames);
    }

    /// <summary>
    /// The expected frame is 1 + seconds / timeScale * 60: 0.5 s at scale 2 takes 0.25 s of real
    /// time, or 15 frames, and ends in frame 16. The assert allows one frame more for rounding in
    /// the summed time.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, 61)]
    [InlineData(0.5f, 1.0f, 31)]
    [InlineData(0.5f, 2.0f, 16)]
    public void WaitForSecondsCountsScaledTime(float seconds, float timeScale, int expectedFrame)
    {
        Host.Time.TimeScale = timeScale;
        int resumedAt = -1;
        IEnumerator Body(RoutineRunnerBehaviour b)
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = b.Host.Time.FrameCount;
        }

        Run(Body);
        Step(200);
        // Started in frame 1; the wait ends when the accumulated scaled time reaches the delay.
        Assert.InRange(resumedAt, expectedFrame, expectedFrame + 1);
    }

    /// <summary>
    /// At scale 0 a wait on scaled time would leave resumedAt at -1. Real time gives 30 frames
    /// after frame 1, so 31, or 32 with rounding.
    /// </summary>
    [Fact]
    public void RealtimeWaitsIgnoreTheTimeScale()
    {
        Host.Time.TimeScale = 0;
        int resumedAt = -1;
        IEnumerator Body(RoutineRunnerBehaviour b)
        {
            yield return new WaitForSecondsRealtime(0.5f);
            resumedAt = b.Host.Time.FrameCount;
        }

        Run(Body);
        Step(40);
        Assert.InRange(resumedAt, 31, 32);
    }

    /// <summary>
    /// The child logs in frames 1 and 2 and ends in frame 3, where the parent resumes without
    /// losing a frame and starts the ticker. The ticker then logs in frames 3, 4 and 5, hence 3.
    /// </summary>
    [Fact]
    public void ANestedRoutineResumesItsParentWhenItEndsAndStopsWithTheParent()
    {
        IEnumerator Child(int ticks)
        {
            for (int i = 0; i < ticks; i++)
            {
                Journal.Add("child");
                yield return null;
            }
        }

        IEnumerator Parent(RoutineRunnerBehaviour b)
        {
            yield return Child(2);
            Journal.Add($"parent after child@{b.Host.Time.FrameCount}");
            yield return Routines.Ticker("forever");
        }

        var r = Run(Parent);
        Step(3);
        Assert.Equal(2, Journal.Lines.Count(l => l == "child"));
        Assert.Contains("parent after child@3", Journal.Lines);
        Step(2);
        int ticks = Journal.Lines.Count(l => l == "forever");
        Assert.Equal(3, ticks);

        r.StopRoutine(r.Handle);
        Step(3);
        Assert.Equal(ticks, Journal.Lines.Count(l => l == "forever"));
    }

    [Fact]
    public void AYieldedRoutineHandleIsWaitedForAndStoppedWithItsParent()
    {
        var r = Run(_ => Empty());
        Step();
        var inner = r.StartRoutine(Routines.Ticker("inner"));
        IEnumerator Outer()
        {
            yield return inner;
            Journal.Add("outer resumed");
        }

        var outer = r.StartRoutine(Outer());
        Step(2);
        // Stopping outer ends inner within the call, before another Step, although inner was
        // started separately and is only being waited for.
        outer.Stop();
        Assert.True(inner.IsDone);
        int count = Journal.Lines.Count(l => l == "inner");
        Step(2);
        Assert.Equal(count, Journal.Lines.Count(l => l == "inner"));
        Assert.DoesNotContain("outer resumed", Journal.Lines);
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    [Fact]
    public void AllRoutinesEndWhenTheObjectIsDeactivatedButNotWhenTheBehaviourIsDisabled()
    {
        var r = Run(b => Routines.Ticker("a"));
        Step();
        // Started between frames, so the first b is logged inside StartRoutine and frames 2 and 3
        // add two more. The three a entries come from frames 1 to 3.
        var nested = r.StartRoutine(Nest());
        IEnumerator Nest()
        {
            yield return Routines.Ticker("b");
        }

        r.Enabled = false;
        Step(2);
        Assert.Equal(3, Journal.Lines.Count(l => l == "a"));
        Assert.Equal(3, Journal.Lines.Count(l => l == "b"));

        r.GameObject.SetActive(false);
        Assert.True(r.Handle!.IsDone);
        Assert.True(nested.IsDone);
        // Reactivating the object must not revive routines that its deactivation ended, so both
        // counts stay at 3.
        r.GameObject.SetActive(true);
        Step(3);
        Assert.Equal(3, Journal.Lines.Count(l => l == "a"));
        Assert.Equal(3, Journal.Lines.Count(l => l == "b"));
    }

    [Fact]
    public void RoutinesEndWhenTheirObjectIsDestroyedAndCannotStartOnInactiveObjects()
    {
        using var capture = Log.Capture();
        var r = Run(b => Routines.Ticker("t"));
        Step();
        // Destroy is deferred: the ticker logs in frame 1 and once more in frame 2 before its
        // object goes, hence 2 entries.
        Obj.Destroy(r.GameObject);
        Step(3);
        Assert.Equal(2, Journal.Lines.Count(l => l == "t"));
        Assert.True(r.Handle!.IsDone);

        var off = new GameObject("Off").AddComponent<RoutineRunnerBehaviour>();
        off.GameObject.SetActive(false);
        var handle = off.StartRoutine(Routines.Ticker("never"));
        Assert.True(handle.IsDone);
        Assert.DoesNotContain("never", Journal.Lines);
        Assert.True(capture.Contains("cannot start"));
    }

    /// <summary>
    /// The second wait begins in the end-of-frame phase of frame 1 and must hold until that of
    /// frame 2; resuming within the running phase would log frame 1 twice.
    /// </summary>
    [Fact]
    public void EndOfFrameResumesAfterLateUpdateInTheSameFrame()
    {
        IEnumerator Body(RoutineRunnerBehaviour b)
        {
            yield return WaitForEndOfFrame.Instance;
            Journal.Add($"end of frame@{b.Host.Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            Journal.Add($"end of frame@{b.Host.Time.FrameCount}");
        }

        Run(Body);
        Step(2);
        Assert.Equal(new[] { "Start.begin", "Start.end", "LateUpdate@1", "end of frame@1", "LateUpdate@2", "end of frame@2" }, Journal.Lines);
    }

    /// <summary>
    /// Frame time of 0.0167 s gathers until it reaches 0.02. Frame 1 has no step; frame 2 reaches
    /// 0.0333, steps and keeps 0.0133; frame 3 reaches 0.03 and frame 4 reaches 0.0267, with one
    /// step each.
    /// </summary>
    [Fact]
    public void WaitForFixedUpdateResumesInsideTheNextFixedStep()
    {
        var seen = new List<(int Frame, bool Fixed)>();
        IEnumerator Body(RoutineRunnerBehaviour b)
        {
            for (int i = 0; i < 3; i++)
            {
                yield return new WaitForFixedUpdate();
                seen.Add((b.Host.Time.FrameCount, b.Host.Time.InFixedTimeStep));
            }
        }

        Run(Body);
        Step(5);
        // 60 Hz frames against 0.02 s steps: the first steps fall in frames 2, 3 and 4.
        Assert.Equal(new[] { (2, true), (3, true), (4, true) }, seen);
    }

    /// <summary>
    /// Bad throws in frame 2. Its parent resumes as if the child had ended normally, and a ticker
    /// on the same behaviour keeps running.
    /// </summary>
    [Fact]
    public void AnExceptionEndsOnlyThatRoutineAndIsLogged()
    {
        using var capture = Log.Capture();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Body(RoutineRunnerBehaviour b)
        {
            yield return Bad();
            Journal.Add("parent resumed after failed child");
        }

        var r = Run(Body);
        Step();
        var ticker = r.StartRoutine(Routines.Ticker("still"));
        Step(3);
        Assert.True(capture.Contains("routine of RoutineRunnerBehaviour on 'Runner' failed"));
        Assert.Contains("parent resumed after failed child", Journal.Lines);
        Assert.True(ticker.IsRunning);
    }

    [Fact]
    public void ARoutineWaitsForAnAsyncOperation()
    {
        var op = new AsyncOperation();
        IEnumerator Body(RoutineRunnerBehaviour b)
        {
            yield return op;
            Journal.Add($"op done@{b.Host.Time.FrameCount}");
        }

        Run(Body);
        Step(3);
        // Completed between frames 3 and 4. A resume inside Complete would have logged frame 3
        // instead of 4.
        op.Complete();
        Step();
        Assert.Contains("op done@4", Journal.Lines);
    }

    /// <summary>
    /// With no delay, Repeat fires in frame 1 and then about every 15 frames. Calls due at 0, 0.25,
    /// 0.5 and 0.75 s fit into 50 frames (0.83 s); the next, at 1 s, does not.
    /// </summary>
    [Fact]
    public void InvokeAndInvokeRepeatingCallOnScheduleUntilCancelled()
    {
        var b = new GameObject("Timer").AddComponent<RoutineRunnerBehaviour>();
        var once = new List<int>();
        var repeated = new List<int>();
        void Once() => once.Add(Host.Time.FrameCount);
        void Repeat() => repeated.Add(Host.Time.FrameCount);

        b.Invoke(Once, 0.1f);
        b.InvokeRepeating(Repeat, 0, 0.25f);
        Assert.True(b.IsInvoking(Repeat));
        Step(50);
        Assert.Single(once);
        Assert.InRange(once[0], 6, 7);
        Assert.Equal(4, repeated.Count);
        Assert.Equal(1, repeated[0]);

        // Naming Repeat again makes a new delegate, so the match rests on delegate equality. Once
        // has already fired, which leaves nothing scheduled.
        b.CancelInvoke(Repeat);
        Assert.False(b.IsInvoking());
        Step(60);
        Assert.Equal(4, repeated.Count);
    }

    /// <summary>
    /// The 0.01 s interval is shorter than a frame, yet 3 frames give 3 calls: a repeat fires at
    /// most once per frame and missed ones are not made up.
    /// </summary>
    [Fact]
    public void TimedCallsEndWithTheirBehaviour()
    {
        var b = new GameObject("Timer").AddComponent<RoutineRunnerBehaviour>();
        int calls = 0;
        b.InvokeRepeating(() => calls++, 0, 0.01f);
        Step(3);
        Assert.Equal(3, calls);
        Obj.DestroyImmediate(b.GameObject);
        Step(3);
        Assert.Equal(3, calls);
    }
}
