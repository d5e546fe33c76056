/*
 * Builds one host with a room-wide box and 1,999 smaller boxes, steps it once, then times one kind
 * of query after another through the local Time helper. The layout and the query points come from
 * a fixed seed, so runs ask the same questions of the same room. The queries share one point
 * counter and the same result lists and buffers. The touch probe is measured first and returned;
 * the others are printed afterwards.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Bench;

/// <summary>
/// Collider queries in a room of 2,000 box colliders (a room-wide box plus 1,999 things of 0.5 to 3
/// units, a quarter of them turned) on "Layer_Touchable". The result is the touch probe: every
/// collider under a point, nearest first, into a caller's list. The other queries are printed as
/// extra lines.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const int Colliders = 2000;
    private const float RoomWidth = 120f, RoomHeight = 60f;

    public string Name => "physics";
    public string Description => "point query among 2,000 box colliders (plus rays and overlaps)";

    public BenchResult Run()
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        var layout = new Random(7);
        var room = new GameObject("Room").AddComponent<BoxCollider2D>();
        room.Size = new Vector2(RoomWidth, RoomHeight);
        room.Transform.Position = new Vector3(RoomWidth / 2, RoomHeight / 2, 10);
        var boxes = new List<BoxCollider2D>();
        // Starts at 1 because the room's own box is the first of the 2,000. That box is not added
        // to the boxes list, which ends up with 1,999 entries.
        for (int i = 1; i < Colliders; i++)
        {
            var go = new GameObject($"Thing{i}") { Layer = Layers.Touchable };
            // Depth falls between 0 and -5, while the room's box sits at 10.
            go.Transform.Position = new Vector3(layout.NextSingle() * RoomWidth, layout.NextSingle() * RoomHeight, -layout.NextSingle() * 5);
            // A turned box draws one more random number than an unturned one, so changing this
            // test shifts every later position, size and query point.
            if (layout.Next(4) == 0) go.Transform.LocalEulerZ = layout.NextSingle() * 360;
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.5f + layout.NextSingle() * 2.5f, 0.5f + layout.NextSingle() * 2.5f);
            boxes.Add(box);
        }
        host.Step(1.0 / 60.0);

        var world = PhysicsWorld2D.For(host);
        // Points are drawn beforehand, so the timed queries do not pay for random numbers.
        var points = new Vector2[4096];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(layout.NextSingle() * RoomWidth, layout.NextSingle() * RoomHeight);
        int touchable = Layers.GetMask("Layer_Touchable");
        var list = new List<Collider2D>(64);
        var hits = new List<RaycastHit2D>(64);
        var buffer500 = new Collider2D[500];
        var rays25 = new RaycastHit2D[25];
        var everything = ContactFilter2D.NoFilter();
        int next = 0;
        // The mask wraps the index and works because 4096 is a power of two: after 4095, 4096 &
        // 4095 is 0 again. A different array length needs a different mask.
        Vector2 NextPoint() => points[next++ & 4095];

        BenchResult Time(string what, Action query) => Benchmarks.Measure(what, "query", query, warmup: 50_000, rounds: 10, perRound: 10_000);

        // The figure that counts, in a room where nothing moves; then the others.
        var result = Time(Name + ": OverlapPointAll into a list", () => world.OverlapPointAll(NextPoint(), touchable, list));
        var dragged = boxes[0].Transform;
        // A tenth by integer division: 1999 / 10 gives 199 objects.
        var animated = boxes.Take(boxes.Count / 10).Select(b => b.Transform).ToArray();
        // The entries are measured in the order written. The two that move objects come last, so
        // the queries before them see the room as it was laid out.
        var extras = new[]
        {
            Time("  OverlapPoint (nearest only)", () => world.OverlapPoint(NextPoint(), touchable)),
            Time("  ProbePoint into a list", () => world.ProbePoint(NextPoint(), touchable, hits)),
            Time("  Raycast straight down, 100 units", () => world.Raycast(NextPoint(), -Vector2.UnitY, 100f, touchable)),
            Time("  RaycastNonAlloc down, 25 hits", () => world.RaycastNonAlloc(NextPoint(), -Vector2.UnitY, rays25, float.PositiveInfinity, ~0)),
            Time("  OverlapCollider, buffer of 500", () => world.OverlapCollider(boxes[next++ % boxes.Count], everything, buffer500)),
            Time("  OverlapBoxAll 3 x 3", () => world.OverlapBoxAll(NextPoint(), new Vector2(3, 3), 0, ~0, list)),
            Time("  OverlapPointAll, one object moved before each", () =>
            {
                dragged.Position = new Vector3(NextPoint(), -1);
                world.OverlapPointAll(NextPoint(), touchable, list);
            }),
            Benchmarks.Measure($"  {animated.Length} objects moved, then OverlapPointAll", "query", () =>
            {
                // The shift adds up over the run: 2,000 warm-up calls and 10 rounds of 500 move
                // these objects about 7 units to the right.
                foreach (var t in animated) t.Position += new Vector3(0.001f, 0, 0);
                world.OverlapPointAll(NextPoint(), touchable, list);
            }, warmup: 2_000, rounds: 10, perRound: 500),
        };
        foreach (var e in extras) Console.WriteLine(e.Format());
        return result;
    }
}
