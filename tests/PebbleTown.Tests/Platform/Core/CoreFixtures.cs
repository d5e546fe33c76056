/*
 * Supplies the shared base for the tests: a per-thread journal, a host built anew for each test,
 * and behaviours that report what happens to them. CoreTest's constructor empties the journal and
 * creates the host, after which a test builds objects, calls Step and compares Journal.Lines.
 * Hooks and routines run on the thread that calls Step, so their lines land in that test's
 * journal.
 */
using System.Collections;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Tests.Platform.Core;

/// <summary>What the recording components saw, per test thread (xunit runs classes in parallel).</summary>
internal static class Journal
{
    /// <summary>
    /// Has no initialiser because one on a thread-static field runs on a single thread only; Lines
    /// creates the list on first use in each thread.
    /// </summary>
    [ThreadStatic] private static List<string>? _lines;

    public static List<string> Lines => _lines ??= new List<string>();

    /// <summary>
    /// Swaps in a new list instead of clearing, so a reference taken from Lines earlier keeps the
    /// old entries and sees no new ones.
    /// </summary>
    public static void Reset() => _lines = new List<string>();

    public static void Add(string line) => Lines.Add(line);

    public static int IndexOf(string line) => Lines.IndexOf(line);
}

/// <summary>Each test gets its own host (seeded) and journal.</summary>
public abstract class CoreTest : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    protected CoreTest()
    {
        Journal.Reset();
        Host = new GameHost(new GameHostOptions { Seed = 1234 });
    }

    protected GameHost Host { get; }

    /// <summary>
    /// Advances the host by whole frames of 1/60 s, so Step(30) covers about half a second of game
    /// time.
    /// </summary>
    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Frame);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes "ObjectName.Hook" for every hook.</summary>
public class Recorder : Behaviour
{
    protected override void Awake() => Journal.Add($"{Name}.Awake");
    protected override void OnEnable() => Journal.Add($"{Name}.OnEnable");
    protected override void Start() => Journal.Add($"{Name}.Start");
    protected override void Update() => Journal.Add($"{Name}.Update");
    protected override void FixedUpdate() => Journal.Add($"{Name}.FixedUpdate");
    protected override void LateUpdate() => Journal.Add($"{Name}.LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Name}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Name}.Pause({paused})");
    protected override void OnApplicationQuit() => Journal.Add($"{Name}.Quit");
}

/// <summary>Runs a routine given by the test from its Start.</summary>
public class RoutineRunnerBehaviour : Behaviour
{
    /// <summary>
    /// Start reads this once, so it must be set before the first frame of the object; left null, no
    /// routine starts and Handle stays null.
    /// </summary>
    public Func<RoutineRunnerBehaviour, IEnumerator>? Body;
    public Routine? Handle;

    protected override void Start()
    {
        // The begin and end lines bracket the StartRoutine call, showing whether the routine's
        // first stretch ran inside it.
        Journal.Add("Start.begin");
        if (Body != null) Handle = StartRoutine(Body(this));
        Journal.Add("Start.end");
    }

    protected override void LateUpdate() => Journal.Add($"LateUpdate@{Host.Time.FrameCount}");
}

/// <summary>A routine that writes a tick every frame until stopped.</summary>
internal static class Routines
{
    /// <summary>
    /// Being an iterator, it writes nothing until first advanced, then one line per resume. The
    /// loop has no exit, so it ends only when the caller stops advancing it.
    /// </summary>
    public static IEnumerator Ticker(string name)
    {
        while (true)
        {
            Journal.Add(name);
            yield return null;
        }
    }
}
