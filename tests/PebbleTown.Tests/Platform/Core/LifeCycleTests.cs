/*
 * Checks when the host calls each hook, from Awake through the frame phases to teardown. Tests
 * build objects directly or through a registered scene, drive frames with Step and compare the
 * hook lines that Recorder and the small private behaviours write to Journal. Many call
 * Journal.Reset in the middle, so that a comparison covers only what follows. Activation runs
 * Awake and OnEnable at once, while Start waits for a frame, and much of the expected order
 * follows from that difference.
 */
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Tests.Platform.Core;

public class LifeCycleTests : CoreTest
{
    /// <summary>
    /// Drops the fixed-step lines, because how many of them fall into one rendered frame depends on
    /// accumulated time. The filter is lazy and reads the journal when the assertion enumerates it.
    /// </summary>
    private static IEnumerable<string> WithoutFixed() => Journal.Lines.Where(l => !l.EndsWith(".FixedUpdate"));

    /// <summary>
    /// Registers a scene with A, its child B, and C, each with a Recorder. The callback builds the
    /// objects when the scene is loaded, not here, so nothing is logged yet.
    /// </summary>
    private void RegisterRoom()
    {
        Host.Scenes.Register("Room", 0, _ =>
        {
            var a = new GameObject("A");
            a.AddComponent<Recorder>();
            var b = new GameObject("B");
            b.AddComponent<Recorder>();
            b.Transform.SetParent(a.Transform);
            new GameObject("C").AddComponent<Recorder>();
        });
    }

    [Fact]
    public void EveryAwakeAndOnEnableOfASceneRunsBeforeAnyStartAndStartBeforeUpdate()
    {
        RegisterRoom();
        Host.Scenes.LoadScene(0);
        Step();

        // Holds the live list, not a copy, so the counts after the second Step include its lines.
        // That works only because the journal is not reset in between.
        var lines = Journal.Lines;
        int lastCreation = lines.FindLastIndex(l => l.EndsWith(".Awake") || l.EndsWith(".OnEnable"));
        int firstStart = lines.FindIndex(l => l.EndsWith(".Start"));
        // Three recorders with two hooks each make 6.
        Assert.Equal(6, lines.Count(l => l.EndsWith(".Awake") || l.EndsWith(".OnEnable")));
        // Comparing the last creation hook with the first Start covers the whole scene at once;
        // the joined lines are shown if it fails.
        Assert.True(lastCreation < firstStart, string.Join(", ", lines));
        foreach (var name in new[] { "A", "B", "C" })
        {
            Assert.True(Journal.IndexOf($"{name}.Awake") < Journal.IndexOf($"{name}.OnEnable"));
            Assert.True(Journal.IndexOf($"{name}.Start") < Journal.IndexOf($"{name}.Update"));
            Assert.True(Journal.IndexOf($"{name}.Update") < Journal.IndexOf($"{name}.LateUpdate"));
        }
        Assert.Equal(3, lines.Count(l => l.EndsWith(".Start")));

        Step();
        // Still 3 after another frame: no Start is repeated.
        Assert.Equal(3, lines.Count(l => l.EndsWith(".Start")));
    }

    [Fact]
    public void DeactivatingAndDestroyingDeliverOnDisableAndOnDestroy()
    {
        RegisterRoom();
        Host.Scenes.LoadScene("Room");
        Step();
        // A is the first root; B hangs under it and is reached through the Transform.
        var a = Host.Scenes.ActiveScene.RootObjects[0];
        Journal.Reset();

        a.SetActive(false);
        // Delivered within SetActive, parent before child, without a Step. B was not switched off
        // itself but loses its active state through A.
        Assert.Equal(new[] { "A.OnDisable", "B.OnDisable" }, Journal.Lines);
        Assert.False(a.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        Step();
        Assert.DoesNotContain("A.Update", Journal.Lines);

        Journal.Reset();
        a.SetActive(true);
        // Only OnEnable comes back; Awake is not run a second time.
        Assert.Equal(new[] { "A.OnEnable", "B.OnEnable" }, Journal.Lines);

        Journal.Reset();
        Obj.Destroy(a);
        Step();
        // The whole tree is disabled before any of it is destroyed, so the lines go A, B and then
        // A, B again.
        Assert.Equal(new[] { "A.OnDisable", "B.OnDisable", "A.OnDestroy", "B.OnDestroy" },
            Journal.Lines.Where(l => l.Contains("OnDisable") || l.Contains("OnDestroy")));
    }

    [Fact]
    public void AnInactiveObjectAwakesOnlyWhenFirstActivated()
    {
        var go = new GameObject("Sleeper");
        // Must come before AddComponent, so that the Recorder joins an object that is already
        // inactive and its Awake is held back.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Step();
        Assert.Empty(Journal.Lines);

        go.SetActive(true);
        Assert.Equal(new[] { "Sleeper.Awake", "Sleeper.OnEnable" }, Journal.Lines);
        Step();
        Assert.Equal("Sleeper.Start", Journal.Lines[2]);
    }

    [Fact]
    public void ADisabledBehaviourAwakesButGetsNoFrameHooksUntilEnabled()
    {
        var go = new GameObject("Lamp");
        Recorder r;
        // The batch holds activation back until it is disposed, which leaves time to disable the
        // component; otherwise OnEnable would already be in the journal.
        using (Host.BeginActivationBatch())
        {
            r = go.AddComponent<Recorder>();
            r.Enabled = false;
        }
        Step(2);
        // Disabling a component does not hold back Awake, unlike deactivating its object, but
        // Start waits even over two frames.
        Assert.Equal(new[] { "Lamp.Awake" }, Journal.Lines);

        r.Enabled = true;
        Assert.Equal("Lamp.OnEnable", Journal.Lines[^1]);
        Step();
        Assert.Equal(new[] { "Lamp.Awake", "Lamp.OnEnable", "Lamp.Start", "Lamp.Update", "Lamp.LateUpdate" }, WithoutFixed());

        r.Enabled = false;
        Assert.Equal("Lamp.OnDisable", Journal.Lines[^1]);
    }

    private sealed class Spawner : Behaviour
    {
        public GameObject? Spawned;

        protected override void Update()
        {
            // Spawns only once; without this, each further frame would add another Late and more
            // lines.
            if (Spawned != null) return;
            Spawned = new GameObject("Late");
            Spawned.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void AComponentAddedDuringUpdateStartsOnTheNextFrameBeforeItsFirstUpdate()
    {
        new GameObject("Spawner").AddComponent<Spawner>();
        Step();
        // Created in mid-frame, Late gets its creation hooks at once but no Start, Update or
        // LateUpdate in that same frame.
        Assert.Equal(new[] { "Late.Awake", "Late.OnEnable" }, Journal.Lines);

        Step();
        Assert.Equal(new[] { "Late.Awake", "Late.OnEnable", "Late.Start", "Late.Update", "Late.LateUpdate" }, WithoutFixed());
    }

    private sealed class Ordered : Behaviour
    {
        protected override void Update() => Journal.Add($"{Name}#{InstanceId}");
    }

    [Fact]
    public void UpdatesRunInCreationOrderEvenAfterReEnabling()
    {
        // ToList matters: Select is lazy, and every later enumeration would otherwise create five
        // new objects.
        var comps = Enumerable.Range(0, 5).Select(i => new GameObject($"o{i}").AddComponent<Ordered>()).ToList();
        Step();
        // One is switched off by component and one by object, then they are switched on in
        // reverse. Simply appending them to the end would give 0, 2, 4, 3, 1, whereas creation
        // order 0 to 4 is expected.
        comps[1].Enabled = false;
        comps[3].GameObject.SetActive(false);
        Step();
        comps[3].GameObject.SetActive(true);
        comps[1].Enabled = true;
        Journal.Reset();
        Step();
        Assert.Equal(comps.Select(c => $"{c.Name}#{c.InstanceId}"), Journal.Lines);
        // Pairs each component with the next, confirming that ids rise in the same order in which
        // updates run.
        Assert.True(comps.Zip(comps.Skip(1)).All(p => p.First.InstanceId < p.Second.InstanceId));
    }

    private sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void AnExceptionInAHookIsLoggedWithTheObjectNameAndTheFrameGoesOn()
    {
        using var capture = Log.Capture();
        new GameObject("Broken").AddComponent<Faulty>();
        new GameObject("Fine").AddComponent<Recorder>();
        Step(2);
        Assert.Equal(2, Journal.Lines.Count(l => l == "Fine.Update"));
        // One error per frame over two frames: the failing behaviour is called again in the second
        // frame, and Fine, created after it, still gets both updates.
        Assert.Equal(2, capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Update on 'Broken'")));
    }

    /// <summary>
    /// Derives from Component rather than Behaviour and has no frame hooks to call.
    /// </summary>
    private sealed class Quiet : Component
    {
    }

    [Fact]
    public void ComponentsWithoutFrameHooksAreNotVisitedEveryFrame()
    {
        for (int i = 0; i < 50; i++) new GameObject("q").AddComponent<Quiet>();
        new GameObject("r").AddComponent<Recorder>();
        // Only the Recorder is listed; the 50 Quiet components add nothing to the per-frame lists.
        Assert.Equal(1, Host.LifeCycle.Updates.Count);
        Assert.Equal(1, Host.LifeCycle.LateUpdates.Count);
        Assert.Equal(1, Host.LifeCycle.FixedUpdates.Count);
    }

    [Fact]
    public void PauseAndQuitReachActiveComponentsAndQuitTearsDown()
    {
        new GameObject("One").AddComponent<Recorder>();
        var off = new GameObject("Off");
        off.AddComponent<Recorder>();
        // Deactivated after its Awake, so this object is known to the host but must receive no
        // pause message.
        off.SetActive(false);
        Step();
        Journal.Reset();

        Host.Pause(true);
        Host.Pause(false);
        Assert.Equal(new[] { "One.Pause(True)", "One.Pause(False)" }, Journal.Lines);

        Journal.Reset();
        Host.Quit();
        // The second call must add no lines: Quit, OnDisable and OnDestroy are each expected once.
        Host.Quit();
        // Keeps only the lines of One, so the teardown of the inactive object does not affect the
        // comparison.
        Assert.Equal(new[] { "One.Quit", "One.OnDisable", "One.OnDestroy" }, Journal.Lines.Where(l => l.StartsWith("One.")));
        Assert.True(Host.IsQuitting);
        Journal.Reset();
        // After quitting, a Step delivers no hooks.
        Step();
        Assert.Empty(Journal.Lines);
    }

    private sealed class Singleton : Behaviour
    {
        public bool IsTheOne;

        /// <summary>
        /// The first instance marks itself and moves to the persistent scene. A later one finds
        /// that mark, requests its own destruction and returns with IsTheOne still false.
        /// </summary>
        protected override void Awake()
        {
            // Excludes itself and counts only instances already marked, so the very first one does
            // not give way.
            if (Host.Scenes.FindObjectsByType<Singleton>().Any(s => s != this && s.IsTheOne))
            {
                Obj.Destroy(GameObject);
                return;
            }
            IsTheOne = true;
            Obj.DontDestroyOnLoad(GameObject);
        }

        protected override void Start() => Journal.Add($"{Name}.Start");
        protected override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
    }

    [Fact]
    public void ALaterCopyOfAPersistentServiceRemovesItselfAndNeverStarts()
    {
        Host.Scenes.Register("Menu", 0, _ => new GameObject("Manager").AddComponent<Singleton>());
        Host.Scenes.LoadScene("Menu");
        Step();
        var first = Host.Scenes.PersistentScene.RootObjects.Single();
        Host.Scenes.LoadScene("Menu");
        Step(2);
        Assert.Same(first, Host.Scenes.PersistentScene.RootObjects.Single());
        // One line from each instance: the first starts, and the second is destroyed without a
        // Start.
        Assert.Equal(new[] { "Manager.Start", "Manager.OnDestroy" }, Journal.Lines);
        // The first Manager is in the persistent scene and the second is gone, so the reloaded
        // scene has no roots left.
        Assert.Empty(Host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void ConstructingAComponentDirectlyIsLogged()
    {
        using var capture = Log.Capture();
        // Bypasses AddComponent, so the instance belongs to no object; this is reported in the log
        // and does not throw.
        _ = new Recorder();
        Assert.True(capture.Contains("constructed directly"));
    }

    /// <summary>
    /// Host system that writes its name when run, which makes a phase visible in the journal beside
    /// the hooks.
    /// </summary>
    private sealed class PhaseProbe : IHostSystem
    {
        public PhaseProbe(HostPhase phase, int order, string name)
        {
            Phase = phase;
            Order = order;
            Name = name;
        }

        public HostPhase Phase { get; }
        public int Order { get; }
        public string Name { get; }
        public void Run(GameHost host) => Journal.Add(Name);
    }

    private sealed class PhaseComponent : Behaviour
    {
        protected override void FixedUpdate() => Journal.Add("FixedUpdate");
        protected override void Update() => Journal.Add("Update");
        protected override void LateUpdate() => Journal.Add("LateUpdate");
    }

    [Fact]
    public void AFrameRunsItsPhasesInOrderAndSystemsByPhaseThenOrder()
    {
        // Systems are added out of phase order, and Animation with 5 before -1, so the expected
        // order cannot come from the order of adding.
        Host.AddSystem(new PhaseProbe(HostPhase.Render, 0, "Render"));
        Host.AddSystem(new PhaseProbe(HostPhase.Tween, 0, "Tween"));
        Host.AddSystem(new PhaseProbe(HostPhase.Animation, 5, "Animation5"));
        Host.AddSystem(new PhaseProbe(HostPhase.Animation, -1, "Animation-1"));
        Host.AddSystem(new PhaseProbe(HostPhase.Input, 0, "Input"));
        new GameObject("p").AddComponent<PhaseComponent>();
        Step(2);
        // Discards what the frames so far have written, so that exactly one frame is compared.
        Journal.Reset();
        // The second 60 Hz frame after start holds exactly one fixed step.
        Step();
        // Systems and hooks interleave: Input precedes the fixed step, the Animation systems and
        // Tween run between Update and LateUpdate, and Render comes last. Within Animation, order
        // -1 runs before 5.
        Assert.Equal(new[] { "Input", "FixedUpdate", "Update", "Animation-1", "Animation5", "Tween", "LateUpdate", "Render" }, Journal.Lines);
    }
}
