/*
 * Measures a room's game logic on scenes built in code: a plain frame with 300 toys, the same
 * frame while one toy is dragged, and touch lookups among 2,000 toys. Room registers and loads
 * such a scene and returns its host and root. Run drives the drag with pointer events through the
 * EventSystem and the lookups through the root's input system. The plain frame result is returned,
 * the other two are printed.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Input;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Bench;

/// <summary>
/// A location's game logic: one host frame of a room with 300 registered objects (the registry's
/// frame step, the scroller and the camera; no drawing), then the same with one object held and
/// dragged (follow, clamp and hover search every frame), and the touch dispatcher's probe among
/// 2,000 registered touch colliders.
/// </summary>
public sealed class LocationBenchmark : IBenchmark
{
    private const float RoomWidth = 60f;

    public string Name => "location";
    public string Description => "frame step of a room with 300 objects (and with one dragged); touch probe among 2,000";

    public BenchResult Run()
    {
        // One seeded generator serves both rooms and then the probe points, so runs repeat
        // exactly. Any change in the number or order of draws shifts everything laid out after it.
        var layout = new Random(5);
        var (host, root) = Room(300, layout);
        void Frame() => host.Step(1.0 / 60.0);

        var result = Benchmarks.Measure(Name + ": frame with 300 registered objects", "frame", Frame, warmup: 600, rounds: 10, perRound: 600);

        // One object held: a press, then a drag event every frame sweeping to and fro.
        var events = EventSystem.For(host);
        // The drag needs a toy, and iObjects may hold other kinds, so the first IOSimple is taken.
        var held = root.iObjects.Values.First(o => o is IOSimple);
        var camera = root.Camera!;
        Vector2 ScreenOf(Vector2 world)
        {
            var s = camera.WorldToScreenPoint(new Vector3(world, 0));
            return new Vector2(s.X, s.Y);
        }
        var grip = ScreenOf(new Vector2(held.Transform.Position.X, held.Transform.Position.Y + 0.3f));
        events.Process(new PointerEvent(PointerPhase.Press, grip, Vector2.Zero, 0));
        int frame = 0;
        var finger = grip;
        var dragged = Benchmarks.Measure("  frame with one of them dragged", "frame", () =>
        {
            // Swings the finger up to 600 pixels either side of the grip. At 0.05 radians a frame,
            // one full swing takes about 126 frames. The sine starts at 0, so the first drag event
            // is at the grip itself.
            var next = grip + new Vector2(MathF.Sin(frame++ * 0.05f) * 600f, 0);
            events.Process(new PointerEvent(PointerPhase.Drag, next, next - finger, 0));
            // Kept so that the next event carries the movement since this one, and so that the
            // release comes where the finger last was.
            finger = next;
            host.Step(1.0 / 60.0);
        }, warmup: 600, rounds: 10, perRound: 600);
        Console.WriteLine(dragged.Format());
        events.Process(new PointerEvent(PointerPhase.Release, finger, Vector2.Zero, 0));
        host.Quit();

        var (probeHost, probeRoot) = Room(2000, layout);
        var dispatcher = probeRoot.iInputSystem!;
        var points = new Vector2[4096];
        // Spreads the points over the root's own box: x from -30 to 30, y from -11.6 to 0.6. They
        // are drawn beforehand to keep random number costs out of the probe.
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2((layout.NextSingle() - 0.5f) * RoomWidth, -11.6f + layout.NextSingle() * 12.2f);
        int p = 0, found = 0;
        var probe = Benchmarks.Measure("  touch probe among 2,000 touch colliders (objects under a point, then the scroller)", "probe", () =>
        {
            // Masking with 4095 wraps the index, which works because 4,096 is a power of two.
            // Walking through the results makes the lookup run to its end even if it yields them
            // lazily, and the count lets an empty room be reported.
            foreach (var listener in dispatcher.OverlappingListeners(points[p++ & 4095])) found++;
        }, warmup: 20_000, rounds: 10, perRound: 10_000);
        Console.WriteLine(probe.Format());
        if (found == 0) Console.WriteLine("  (the probe found nothing: the benchmark room is wrong)");
        probeHost.Quit();
        return result;
    }

    /// <summary>A room 60 units wide with a floor band and the given number of toys bound to its root, in play mode.</summary>
    private static (GameHost Host, InteractiveSystem Root) Room(int toys, Random layout)
    {
        var host = new GameHost(new GameHostOptions { Seed = 1 });
        host.MakeCurrent();
        InteractiveSystem? root = null;
        // The builder passes the root out through the captured variable, so it must have run by
        // the end of the first step below, where the root is used.
        host.Scenes.Register("Room", 0, _ =>
        {
            var go = new GameObject("Room");
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(RoomWidth, 12.2f);
            box.Offset = new Vector2(0, -5.5f);
            var cam = new GameObject("Camera");
            cam.Transform.SetParent(go.Transform, worldPositionStays: false);
            cam.Transform.LocalPosition = new Vector3(0, -5.5f, -50);
            // Half of 12.2, the height of the root's box; camera and box are both centred on y
            // -5.5.
            cam.AddComponent<Camera>().OrthographicSize = 6.1f;
            var floor = new GameObject("Floor");
            floor.Transform.SetParent(go.Transform, worldPositionStays: false);
            floor.Transform.LocalPosition = new Vector3(0, -9.6f, 0);
            floor.AddComponent<BoxCollider2D>();
            var ground = floor.AddComponent<IEMainGround>();
            (ground.width, ground.height, ground.depth) = (RoomWidth, 4f, 10f);
            for (int i = 0; i < toys; i++)
            {
                var toy = new GameObject($"Toy{i}");
                toy.Transform.SetParent(go.Transform, worldPositionStays: false);
                // Toy centres keep one unit from the side edges, x from -29 to 29, and lie between
                // y -11.5 and -0.5.
                toy.Transform.LocalPosition = new Vector3((layout.NextSingle() - 0.5f) * (RoomWidth - 2), -11.5f + layout.NextSingle() * 11f, 0);
                var size = new Vector2(0.4f + layout.NextSingle() * 1.6f, 0.4f + layout.NextSingle() * 1.6f);
                toy.AddComponent<BoxCollider2D>().Size = size;
                toy.AddComponent<IOSimple>();
            }
            // Added last, when the camera, the floor and the toys already stand under the object.
            root = go.AddComponent<InteractiveSystem>();
        });
        host.Scenes.LoadScene("Room");
        host.Step(1.0 / 60.0);
        // Starts the room's loading routine with a record that asks for play mode; the step after
        // it lets the routine advance before the room is handed over.
        root!.StartRoutine(root.OnSceneLoaded(new JSONObject { ["playMode"] = true }));
        host.Step(1.0 / 60.0);
        return (host, root);
    }
}
