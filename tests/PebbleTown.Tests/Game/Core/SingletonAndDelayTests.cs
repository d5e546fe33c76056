/*
 * Runs two singleton component bases and the delayed-invoke helpers in a scene host whose frames
 * advance only when a test calls Step. SingletonComponentTests checks which copy is registered,
 * when the registration ends and when an instance is made on demand. DelayedInvokeTests counts
 * callbacks over a known number of frames, so its expected ranges follow from 60 frames a second,
 * with a frame of slack for rounding. Both lean on small nested components, and tests that check
 * messages open a log capture before the step that should write them.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Game.Core;

public class SingletonComponentTests
{
    [Fact]
    public void TheLatestCopyIsRegisteredAndDestroyingAnyCopyClearsIt()
    {
        using var h = new SceneHost();
        // Reading Instance on this base only looks up a copy: with none in the scene it gives null
        // and leaves the scene empty.
        Assert.Null(Viewer.Instance);
        Assert.Empty(Obj.FindObjectsByType<Viewer>(true)); // reading made nothing

        var first = new GameObject("first").AddComponent<Viewer>();
        var second = new GameObject("second").AddComponent<Viewer>();
        Assert.Same(second, Viewer.Instance);
        Assert.Same(second.Transform, second.Cached);

        // Destroy needs a frame to take effect, so the step must come before the registration is
        // checked.
        Obj.Destroy(first.GameObject);
        h.Step();

        // The rule of this base: the earlier copy's end clears the registration, although the later lives.
        Assert.True(Obj.IsAlive(second));
        Assert.Null(Viewer.Instance);
    }

    [Fact]
    public void ItsInvokeEndsWithTheObjectsRoutines()
    {
        using var h = new SceneHost();
        var viewer = new GameObject("viewer").AddComponent<Viewer>();
        var runs = 0;

        viewer.Invoke(() => runs++, 0.05f);
        h.Step(10);
        Assert.Equal(1, runs);

        // Switching the object off ends the pending call and switching it on does not revive it,
        // so runs stays at 1 although ten frames would cover the delay.
        viewer.Invoke(() => runs++, 0.05f);
        viewer.GameObject.SetActive(false);
        viewer.GameObject.SetActive(true);
        h.Step(10);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void APersistentInstanceIsMadeOnDemandOnceAndOutlivesSceneLoads()
    {
        using var h = new SceneHost();
        using var log = Log.Capture();

        var made = Service.Instance;
        var again = Service.Instance;

        Assert.NotNull(made);
        Assert.Same(made, again);
        // Service is nested, so its full name, and with it the object's name, ends in
        // "SingletonComponentTests+Service".
        Assert.Equal(typeof(Service).FullName, made.GameObject.Name);
        // Two reads and one creation message show that the second read reused the instance. The
        // capture has to start before the first read to see it.
        Assert.Single(log.Entries, e => e.Message == "Creating singleton instance of " + typeof(Service).FullName);

        h.Host.Scenes.LoadScene("NextRoom");
        h.Step(2);
        Assert.True(Obj.IsAlive(made));
        Assert.Same(made, Service.Instance);
    }

    [Fact]
    public void ALaterPersistentCopyRemovesItsWholeObjectAtOnce()
    {
        using var h = new SceneHost();
        var first = new GameObject("first").AddComponent<Service>();
        var intruder = new GameObject("intruder");
        var bystander = intruder.AddComponent<Bystander>();

        // Service is added last so that the object already carries another component, which shows
        // that the whole object goes and not just the surplus copy.
        intruder.AddComponent<Service>();

        Assert.False(Obj.IsAlive(intruder)); // no frame has passed
        Assert.False(Obj.IsAlive(bystander));
        Assert.Same(first, Service.Instance);

        // Once the registered copy is gone, the next read must make a new one instead of returning
        // the dead one.
        Obj.DestroyImmediate(first.GameObject);
        var fresh = Service.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(first, fresh);
    }

    public sealed class Viewer : SingletonComponent<Viewer>
    {
        /// <summary>
        /// Hands out the base's CachedTransform so that a test can compare it with the object's own
        /// transform.
        /// </summary>
        public Transform Cached => CachedTransform;
    }

    public sealed class Service : PersistentSingletonComponent<Service>
    {
    }

    public sealed class Bystander : Behaviour
    {
    }
}

public class DelayedInvokeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void InvokeContinuousRunsTimesPlusOneDelayApart(int times)
    {
        using var h = new SceneHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var frames = new List<int>();
        var start = h.Host.Time.FrameCount;

        using var log = Log.Capture();
        DelayedInvokeExtensions.InvokeContinuous(owner, () => frames.Add(h.Host.Time.FrameCount), 0.1f, times);
        // Enough for the longest case: times = 5 gives six runs at most seven frames apart, 42
        // frames in all.
        h.Step(60);

        Assert.Equal(times + 1, frames.Count);
        // The log counts down the repetitions left: times = 2 gives "Times: 2", "Times: 1",
        // "Times: 0", one message for each of the three runs.
        Assert.Equal(Enumerable.Range(0, times + 1).Select(i => "Times: " + (times - i)),
            log.Entries.Where(e => e.Message.StartsWith("Times: ", StringComparison.Ordinal)).Select(e => e.Message));
        // 0.1 s is six frames at 60 a second; each repetition waits it anew.
        Assert.InRange(frames[0] - start, 6, 7);
        // Pairs each run's frame with the next one's. With times = 0 there are no pairs and the
        // check passes by itself.
        Assert.All(frames.Zip(frames.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 6, 7));
    }

    [Fact]
    public void ANegativeCountRepeatsUntilTheOwnerStops()
    {
        using var h = new SceneHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var runs = 0;

        DelayedInvokeExtensions.InvokeContinuous(owner, () => runs++, 0.05f, -1);
        h.Step(31);
        // 31 frames at four a run give 7 runs and at three a run give 10, hence the range checked
        // below.
        var whileActive = runs;
        owner.GameObject.SetActive(false);
        h.Step(30);

        Assert.InRange(whileActive, 7, 10); // 0.05 s is three or four frames, by rounding
        Assert.Equal(whileActive, runs);
    }

    [Fact]
    public void AFailingRepetitionIsLoggedAndTheRestStillRun()
    {
        using var h = new SceneHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var runs = 0;

        using var log = Log.Capture();
        DelayedInvokeExtensions.InvokeContinuous(owner, () =>
        {
            // The counter rises before the throw, so the failed run counts too: a count of 2 still
            // means three runs.
            if (++runs == 1) throw new InvalidOperationException("first fails");
        }, 0.02f, 2);
        h.Step(20);

        Assert.Equal(3, runs);
        Assert.Single(log.Problems);
    }

    [Fact]
    public void ADelayedActionEndsSilentlyWithItsOwner()
    {
        using var h = new SceneHost();
        var kept = new GameObject("kept").AddComponent<Owner>();
        var destroyed = new GameObject("destroyed").AddComponent<Owner>();
        var paused = new GameObject("paused").AddComponent<Owner>();
        var ran = new List<string>();

        DelayedInvokeExtensions.Invoke(kept, () => ran.Add("kept"), 0.1f);
        DelayedInvokeExtensions.Invoke(destroyed, () => ran.Add("destroyed"), 0.1f);
        DelayedInvokeExtensions.Invoke(paused, () => ran.Add("paused"), 0.1f);
        DelayedInvokeExtensions.Invoke(kept, null, 0.1f);
        Obj.Destroy(destroyed.GameObject);
        paused.GameObject.SetActive(false);
        // Three frames are fewer than the six of the delay, so the paused owner is active again
        // before its action would be due and still must not run it.
        h.Step(3);
        paused.GameObject.SetActive(true);
        h.Step(20);

        Assert.Equal(["kept"], ran);
    }

    [Fact]
    public void WaitUntilAndInvokeFiresOnceAndStopsTestingAfterwardsOrWhenStopped()
    {
        using var h = new SceneHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var open = false;
        var tests = 0;
        var fired = 0;
        var stoppedFired = 0;

        owner.WaitUntilAndInvoke(() =>
        {
            tests++;
            return open;
        }, () => fired++);
        // Both waits watch the same flag, but this one is stopped while the flag is still false,
        // so opening it later must not fire its action.
        var stopped = owner.WaitUntilAndInvoke(() => open, () => stoppedFired++);
        h.Step(5);
        stopped!.Stop();
        open = true;
        h.Step(5);
        // Taken after the action has fired: five more frames must leave the number of tests
        // unchanged.
        var testsAtFire = tests;
        h.Step(5);

        Assert.Equal(1, fired);
        Assert.Equal(0, stoppedFired);
        Assert.Equal(testsAtFire, tests);
        Assert.InRange(tests, 5, 7); // once a frame until it held
    }

    /// <summary>
    /// An empty component whose only job is to own the delayed routines, so that they end with it.
    /// </summary>
    private sealed class Owner : Behaviour
    {
    }
}
