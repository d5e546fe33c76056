/*
 * Holds the contract and the shared timer for the benchmarks, plus three that run on plain objects
 * made in code. Each of those three builds a host and its objects in Run, then passes one
 * repeatable operation to Benchmarks.Measure. Measure warms the operation up, times it in rounds
 * and returns a BenchResult, whose Format gives the printable line. Set-up stays outside the
 * operation, so it never enters the figures.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Bench;

/// <summary>One benchmark mode. Add a class and list it in <see cref="Benchmarks.All"/>.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    BenchResult Run();
}

/// <summary>Mean time and managed allocation per measured operation.</summary>
public sealed record BenchResult(string Name, string Unit, int Operations, double MeanMicroseconds, double MedianRoundMicroseconds, double BytesPerOperation)
{
    public string Format() =>
        $"{Name}: {MeanMicroseconds:F1} us per {Unit} (median of rounds {MedianRoundMicroseconds:F1} us), " +
        $"{BytesPerOperation:F1} bytes allocated per {Unit}, over {Operations} operations";
}

public static class Benchmarks
{
    /// <summary>
    /// The entries are constructed together when this field is initialised, whichever one is
    /// wanted, so a new benchmark should leave costly set-up to Run, as FrameBenchmark does.
    /// </summary>
    public static readonly IBenchmark[] All =
    {
        new FrameBenchmark(),
        new RoutineFrameBenchmark(),
        new InstantiateBenchmark(),
        new PhysicsBenchmark(),
        new RenderBenchmark(),
        new LocationBenchmark(),
        new RebuildBenchmark(),
        new PlayroomBenchmark(),
        new StartupBenchmark(),
        new FigureBenchmark(),
        new PaletteBenchmark(),
        new DrawerBenchmark(),
        new RevealBenchmark(),
        new PaintBenchmark(),
        new PlaygroundBenchmark(),
        new CreatorBenchmark(),
    };

    /// <summary>
    /// Looks at the assembly that holds GameHost, not at the benchmark's own. A missing
    /// DebuggableAttribute gives null, which is not true, so such an assembly counts as optimized.
    /// </summary>
    public static bool IsOptimized =>
        typeof(GameHost).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled != true;

    /// <summary>Runs warm-up, then rounds of the operation; time and allocation on this thread.</summary>
    public static BenchResult Measure(string name, string unit, Action operation, int warmup, int rounds, int perRound)
    {
        // Unmeasured calls first, so that JIT compilation and first-use set-up do not land in the
        // first round.
        for (int i = 0; i < warmup; i++) operation();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects whose finalizers have only just run, so the rounds
        // start without garbage left by set-up and warm-up.
        GC.Collect();
        var roundMeans = new double[rounds];
        long totalTicks = 0;
        // Read after roundMeans is allocated, so that array is not charged to the operation. The
        // counter covers this thread only: allocations an operation causes on other threads are
        // not seen.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < perRound; i++) operation();
            long ticks = Stopwatch.GetTimestamp() - start;
            totalTicks += ticks;
            // Ticks become microseconds per operation. With a frequency of 10,000,000, a round of
            // 1,000 operations taking 5,000,000 ticks gives 500,000 us, or 500 us each.
            roundMeans[r] = ticks * 1e6 / Stopwatch.Frequency / perRound;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int ops = rounds * perRound;
        Array.Sort(roundMeans);
        // The mean is taken over all operations, the median over round means, so one disturbed
        // round moves the first more than the second. With 10 rounds, index 5 is the upper of the
        // two middle values. Needs at least one round, as an empty array has no element to read.
        return new BenchResult(name, unit, ops, totalTicks * 1e6 / Stopwatch.Frequency / ops, roundMeans[rounds / 2], (double)allocated / ops);
    }
}

/// <summary>A light per-frame script: moves its object a little and reads the world position back.</summary>
public sealed class Drifter : Behaviour
{
    public float Speed = 0.1f;
    public float Travelled;

    protected override void Update()
    {
        var t = Transform;
        t.LocalPosition += new Vector3(Speed * Host.Time.DeltaTime, 0, 0);
        // Adds up the world X after each move, so this is a running sum of positions, not a
        // distance. The read also makes every update ask for a world position just after changing
        // the local one.
        Travelled += t.Position.X;
    }
}

/// <summary>One host frame with 1,000 objects, each with one Update component.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";
    public string Description => "one host frame, 1,000 objects each with one Update component";

    public BenchResult Run()
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        var room = new GameObject("Room");
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject($"Item{i}");
            go.Transform.SetParent(room.Transform, false);
            go.AddComponent<Drifter>();
        }
        return Benchmarks.Measure(Name, "frame", () => host.Step(1.0 / 60.0), warmup: 600, rounds: 10, perRound: 1000);
    }
}

/// <summary>One host frame with 1,000 objects, each running a routine that waits a frame at a time.</summary>
public sealed class RoutineFrameBenchmark : IBenchmark
{
    public string Name => "routines";
    public string Description => "one host frame, 1,000 objects each running a frame-by-frame routine";

    private sealed class Pulser : Behaviour
    {
        public int Pulses;

        /// <summary>
        /// The routine starts with the component, so all 1,000 starts fall in the warm-up frames
        /// and the rounds see only resumed routines.
        /// </summary>
        protected override void Start() => StartRoutine(Pulse());

        private IEnumerator Pulse()
        {
            while (true)
            {
                Pulses++;
                yield return null;
            }
        }
    }

    public BenchResult Run()
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        for (int i = 0; i < 1000; i++) new GameObject($"Pulser{i}").AddComponent<Pulser>();
        return Benchmarks.Measure(Name, "frame", () => host.Step(1.0 / 60.0), warmup: 600, rounds: 10, perRound: 1000);
    }
}

/// <summary>Instantiate and destroy a template of 11 objects with cross references.</summary>
public sealed class InstantiateBenchmark : IBenchmark
{
    public string Name => "instantiate";
    public string Description => "Instantiate + Destroy of an 11-object template with references, per copy";

    private sealed class Part : Behaviour
    {
        public GameObject? Sibling;
        public List<Transform> Points = new();
        public float Weight = 1;
    }

    public BenchResult Run()
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        var template = GameObject.CreateTemplate("Cupboard");
        var rootPart = template.AddComponent<Part>();
        for (int i = 0; i < 10; i++)
        {
            var child = GameObject.CreateTemplate($"Shelf{i}");
            child.Transform.SetParent(template.Transform, false);
            child.Transform.LocalPosition = new Vector3(0, i * 0.3f, 0);
            // References run both ways inside the template: ten shelves point to the root and the
            // root's Points list holds ten shelf transforms, so each copy has 20 of them to carry
            // over.
            child.AddComponent<Part>().Sibling = template;
            rootPart.Points.Add(child.Transform);
        }
        void Once()
        {
            var copy = Obj.Instantiate(template);
            // Destroyed within the operation because no host step runs here; copies therefore do
            // not pile up over the 5,500 calls.
            Obj.DestroyImmediate(copy);
        }
        return Benchmarks.Measure(Name, "copy", Once, warmup: 500, rounds: 10, perRound: 500);
    }
}
