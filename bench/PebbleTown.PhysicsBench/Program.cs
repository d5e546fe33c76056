/*
 * Builds a seeded scene of box colliders, then times PhysicsWorld2D queries against it and prints
 * microseconds and allocated bytes per call. Main loads and steps the scene, fills a ring of
 * random points and hands each query to Measure as a lambda. The lambdas share the result lists,
 * the buffers and the running total. The two moving cases come last because they shift boxes, so
 * placing them earlier would change the layout the other lines measure.
 */
using System.Diagnostics;
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Physics;

// Times the collider queries in a room-sized scene of box colliders.
// Usage: dotnet run -c Release --project bench/PebbleTown.PhysicsBench [colliders] [queries]
namespace PebbleTown.PhysicsBench;

internal static class Program
{
    private const float RoomWidth = 120f, RoomHeight = 60f;

    private static int Main(string[] args)
    {
        // The count includes the room, so the default 2000 puts 1999 things in boxes. At least 2
        // are needed, since boxes[0] is read below. A missing or unreadable argument falls back to
        // its default.
        int colliders = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 2000;
        int queries = args.Length > 1 && int.TryParse(args[1], out var q) ? q : 200_000;
        Log.ConsoleEnabled = false;

        var host = new GameHost(7);
        var boxes = new List<BoxCollider2D>();
        var layout = new Random(7);
        host.Scenes.Register("Bench", 0, _ =>
        {
            var room = new GameObject("Room");
            room.AddComponent<BoxCollider2D>().Size = new Vector2(RoomWidth, RoomHeight);
            // Half the size gives a centre of (60, 30), the middle of the range that things and
            // points are drawn from. Its z of 10 keeps it apart from the things, which lie between
            // -5 and 0.
            room.Transform.Position = new Vector3(RoomWidth / 2, RoomHeight / 2, 10);
            for (int i = 1; i < colliders; i++)
            {
                var go = new GameObject("Thing" + i) { Layer = Layers.Touchable };
                go.Transform.Position = new Vector3(layout.NextSingle() * RoomWidth, layout.NextSingle() * RoomHeight, -layout.NextSingle() * 5);
                // Next(4) gives 0 to 3, so about one box in four is turned and the rest stay
                // aligned with the axes.
                go.Transform.LocalEulerZ = layout.Next(4) == 0 ? layout.NextSingle() * 360 : 0;
                var box = go.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(0.5f + layout.NextSingle() * 2.5f, 0.5f + layout.NextSingle() * 2.5f);
                boxes.Add(box);
            }
        });
        host.Scenes.LoadScene("Bench");
        // The scene callback fills boxes, so it must have run before the lines below index that
        // list.
        host.Step(1 / 60.0);

        var world = PhysicsWorld2D.For(host);
        Console.WriteLine($"{world.ColliderCount} box colliders in a {RoomWidth} x {RoomHeight} room, {queries} queries per line");

        // 4096 is a power of two, so i & 4095 wraps the index without a division: query 4097 reads
        // point 1.
        var points = new Vector2[4096];
        var rng = new Random(11);
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(rng.NextSingle() * RoomWidth, rng.NextSingle() * RoomHeight);
        int touchable = Layers.GetMask("Layer_Touchable");
        var list = new List<Collider2D>(64);
        var hits = new List<RaycastHit2D>(64);
        var buffer500 = new Collider2D[500];
        var rayBuffer = new RaycastHit2D[25];
        var filter = ContactFilter2D.NoFilter();

        // The lambdas add their hits here, warm-up calls included, and the printed total keeps the
        // results in use.
        long found = 0;
        Measure("OverlapPoint (first, nearest)", queries, i => found += world.OverlapPoint(points[i & 4095], touchable) != null ? 1 : 0);
        Measure("OverlapPointAll into a list", queries, i => found += world.OverlapPointAll(points[i & 4095], touchable, list));
        Measure("ProbePoint into a list", queries, i => found += world.ProbePoint(points[i & 4095], touchable, hits));
        Measure("Raycast straight down", queries, i => found += world.Raycast(points[i & 4095], -Vector2.UnitY, 100f, touchable) ? 1 : 0);
        // ~0 sets every layer bit, so this query is not narrowed to the touchable layer as the
        // ones above are.
        Measure("RaycastNonAlloc down, 25 hits", queries, i => found += world.RaycastNonAlloc(points[i & 4095], -Vector2.UnitY, rayBuffer, float.PositiveInfinity, ~0));
        Measure("OverlapCollider, buffer of 500", queries, i => found += world.OverlapCollider(boxes[i % boxes.Count], filter, buffer500));
        Measure("OverlapBoxAll 3 x 3", queries, i => found += world.OverlapBoxAll(points[i & 4095], new Vector2(3, 3), 0, ~0, list));

        // One object dragged: it moves before every query.
        var dragged = boxes[0].Transform;
        Measure("OverlapPointAll, one object moving", queries, i =>
        {
            // Taking the point seven places ahead moves the box somewhere other than the spot
            // being queried. The move counts towards the measured time.
            dragged.Position = new Vector3(points[(i + 7) & 4095], -1);
            found += world.OverlapPointAll(points[i & 4095], touchable, list);
        });

        // A tenth of the room animating between queries.
        var animated = boxes.Take(boxes.Count / 10).Select(b => b.Transform).ToArray();
        // Moving many objects is dear, so 200,000 queries become 2000 frames. The floor of 1 keeps
        // Measure from dividing by zero.
        int frames = Math.Max(1, queries / 100);
        Measure($"{animated.Length} objects move, then 1 query", frames, i =>
        {
            // The drift adds up over the warm-up too: with the defaults, 1000 + 2000 calls at 0.01
            // carry these boxes about 30 units to the right.
            foreach (var t in animated) t.Position += new Vector3(0.01f, 0, 0);
            found += world.OverlapPointAll(points[i & 4095], touchable, list);
        });

        Console.WriteLine($"(checksum {found})");
        return 0;
    }

    private static void Measure(string name, int count, Action<int> query)
    {
        // Long enough for the JIT to settle on its final code.
        for (int i = 0; i < Math.Max(count / 4, 1000); i++) query(i);
        // Clears the garbage of the warm-up, so that collecting it is less likely to fall into the
        // timed loop.
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) query(i);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Milliseconds times 1000 over count gives microseconds: 50 ms for 200,000 queries prints
        // 0.250. The cost of calling the lambda is included.
        Console.WriteLine($"{name,-40} {sw.Elapsed.TotalMilliseconds * 1000 / count,8:0.000} us/query {(double)bytes / count,8:0.0} bytes/query");
    }
}
