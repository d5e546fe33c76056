/*
 * Point queries are tested for which colliders they find, in what order, and how soon they notice
 * changes to the scene. The expected order is smaller z first, then higher sorting order, then
 * newer object, and several tests lean on it to tell colliders at the same place apart. One large
 * randomised test compares the world's answers with asking each collider directly, before and
 * after moves. The last tests cover the borders of a query: separate hosts, unloaded scenes, a
 * thread with no host and a point that is not a number.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Platform.Physics;

public class PointQueryTests
{
    private static readonly Vector2 Origin = Vector2.Zero;

    /// <summary>
    /// Colliders "A", "B", "C" are made in that order (so ids grow A &lt; B &lt; C), all covering the
    /// origin, with the given depth and sorting order ("z:order" per collider, order "-" for none).
    /// </summary>
    [Theory]
    [InlineData("0:-", "-1:-", "1:-", "B,A,C")]          // smaller z first
    [InlineData("0:1", "0:5", "0:3", "B,C,A")]          // same z: higher sorting order first
    [InlineData("0:-", "0:-", "0:-", "C,B,A")]          // same z and order: newer first
    [InlineData("0:2", "0:-", "0:2", "C,A,B")]          // missing sorting order counts as 0
    [InlineData("-40:-", "0:9", "0:9", "A,C,B")]        // a near palette beats any sorting order behind it
    [InlineData("2:-10", "2:-10", "1.5:-99", "C,B,A")]
    public void OverlappingCollidersComeNearestFirst(string a, string b, string c, string expected)
    {
        var scene = new PhysicsScene();
        foreach (var (name, setup) in new[] { ("A", a), ("B", b), ("C", c) })
        {
            // The setup "0:5" splits into z = 0 and sorting order 5. With "-" no sorting component
            // is added, which is a different case from a component holding 0.
            var parts = setup.Split(':');
            // The invariant culture keeps "1.5" readable on machines whose decimal separator is a
            // comma.
            var box = scene.Box(name, 0, 0, float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), 2, 2, Layers.Touchable);
            if (parts[1] != "-") box.GameObject.AddComponent<TestSortingOrder>().Order = int.Parse(parts[1]);
        }
        var mask = Layers.GetMask("Layer_Touchable");

        var list = new List<Collider2D>();
        Assert.Equal(3, scene.World.OverlapPointAll(Origin, mask, list));
        Assert.Equal(expected, PhysicsScene.Names(list));
        // The single-result query must agree with the head of the full list, whatever rule put it
        // there.
        Assert.Equal(expected.Split(',')[0], scene.World.OverlapPoint(Origin, mask)!.Name);

        var hits = new List<RaycastHit2D>();
        scene.World.ProbePoint(Origin, mask, hits);
        Assert.Equal(expected, PhysicsScene.Names(hits.Select(h => h.Collider!)));
        // A probe has no travel and no surface, so it reports the query point itself, distance 0
        // and a zero normal.
        Assert.All(hits, h => Assert.Equal((Origin, 0f, Vector2.Zero), (h.Point, h.Distance, h.Normal)));

        // The zero-direction ray is the same probe.
        var rays = scene.World.RaycastAll(Origin, Vector2.Zero, 500, mask);
        // Rays normally sort by distance. With no direction, the depth order of a point query
        // applies instead, and the length of 500 has no effect.
        Assert.Equal(expected, PhysicsScene.Names(rays.Select(h => h.Collider!)));
    }

    [Fact]
    public void SortingOrderIsReadAtQueryTime()
    {
        var scene = new PhysicsScene();
        var a = scene.Box("A", 0, 0);
        scene.Box("B", 0, 0);
        var order = a.GameObject.AddComponent<TestSortingOrder>();
        // Both boxes have z = 0 and count as order 0, so the newer B wins until A's order rises to
        // 1.
        Assert.Equal("B", scene.World.OverlapPoint(Origin)!.Name);
        order.Order = 1;
        Assert.Equal("A", scene.World.OverlapPoint(Origin)!.Name);
    }

    /// <summary>
    /// Where two layers are asked for, the result is still ordered by depth, not by the order of
    /// the names: T at z = 1 comes before D at z = 3. An empty list of names gives a mask that
    /// matches nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Layer_Touchable" }, "T")]
    [InlineData(new[] { "Layer_Interactable" }, "I")]
    [InlineData(new[] { "Layer_Touchable", "Default" }, "T,D")]
    [InlineData(new[] { "Ignore Raycast" }, "X")]
    [InlineData(new string[0], "")]
    public void LayerMaskSelectsColliders(string[] layers, string expected)
    {
        var scene = new PhysicsScene();
        scene.Box("D", 0, 0, z: 3);
        scene.Box("I", 0, 0, z: 2, layer: Layers.Interactable);
        scene.Box("T", 0, 0, z: 1, layer: Layers.Touchable);
        scene.Box("X", 0, 0, z: 0, layer: Layers.IgnoreRaycast);

        var list = new List<Collider2D>();
        scene.World.OverlapPointAll(Origin, Layers.GetMask(layers), list);
        Assert.Equal(expected, PhysicsScene.Names(list));
    }

    [Fact]
    public void DefaultMaskLeavesOutIgnoreRaycast()
    {
        var scene = new PhysicsScene();
        // Placed nearer than Seen, so it would come first if the default mask let it through.
        scene.Box("Ignored", 0, 0, z: -1, layer: Layers.IgnoreRaycast);
        scene.Box("Seen", 0, 0, layer: Layers.UI);
        Assert.Equal("Seen", PhysicsScene.Names(scene.World.OverlapPointAll(Origin)));
        Assert.Equal("Seen", scene.World.OverlapPoint(Origin)!.Name);
    }

    [Fact]
    public void InactiveDisabledAndDestroyedCollidersNeverMatch_TriggersDo()
    {
        var scene = new PhysicsScene();
        var parent = scene.Object("Parent", Vector3.Zero);
        var child = scene.Box("Child", 0, 0);
        child.Transform.SetParent(parent.Transform);
        var disabled = scene.Box("Disabled", 0, 0);
        var trigger = scene.Box("Trigger", 0, 0);
        trigger.IsTrigger = true;
        var doomed = scene.Box("Doomed", 0, 0);
        // A collider on a template must not answer either; it covers the origin like the others
        // but is missing from the expected names.
        var template = GameObject.CreateTemplate("Template").AddComponent<BoxCollider2D>();

        parent.SetActive(false);
        disabled.Enabled = false;
        Obj.Destroy(doomed.GameObject);
        // The query comes after a step, so the test settles what happens once the destroyed object
        // has been processed and says nothing about the time before it.
        scene.Host.Step(1 / 60.0);

        Assert.Equal("Trigger", PhysicsScene.Names(scene.World.OverlapPointAll(Origin, ~0)));
        // Child was never switched off itself: its parent's state alone must silence it, both in
        // world queries and when it is asked directly.
        Assert.False(child.OverlapPoint(Origin));
        Assert.False(disabled.OverlapPoint(Origin));
        Assert.False(template.OverlapPoint(Origin));
        Assert.True(trigger.OverlapPoint(Origin));

        parent.SetActive(true);
        disabled.Enabled = true;
        // Point queries put newer colliders first at equal depth, so the result is sorted by id
        // here to compare it in creation order.
        Assert.Equal("Child,Disabled,Trigger", PhysicsScene.Names(scene.World.OverlapPointAll(Origin, ~0).OrderBy(c => c.InstanceId)));
    }

    /// <summary>
    /// No step is run between a change and the query after it, so any data cached for queries has
    /// to be brought up to date when the query is made.
    /// </summary>
    [Fact]
    public void MovesRotationsScaleAndLayerChangesShowAtOnce()
    {
        var scene = new PhysicsScene();
        var box = scene.Box("Box", 0, 0, w: 1, h: 1);
        var far = new Vector2(10, 0);
        Assert.Same(box, scene.World.OverlapPoint(Origin));

        box.Transform.Position = new Vector3(10, 0, 0);
        Assert.Null(scene.World.OverlapPoint(Origin));
        Assert.Same(box, scene.World.OverlapPoint(far));

        box.Transform.LocalScale = new Vector3(1, 8, 1);
        // Scaled by 8, the box of height 1 reaches 4 up and down from its centre, so 3.5 is
        // inside.
        Assert.Same(box, scene.World.OverlapPoint(far + new Vector2(0, 3.5f)));

        box.Transform.LocalEulerZ = 90;
        // The quarter turn swaps the long axis from y to x, so the point above is lost and the
        // point to the side is gained.
        Assert.Null(scene.World.OverlapPoint(far + new Vector2(0, 3.5f)));
        Assert.Same(box, scene.World.OverlapPoint(far + new Vector2(3.5f, 0)));

        box.GameObject.Layer = Layers.Touchable;
        Assert.Null(scene.World.OverlapPoint(far, Layers.GetMask("Default")));
        Assert.Same(box, scene.World.OverlapPoint(far, Layers.GetMask("Layer_Touchable")));

        box.Size = new Vector2(0.1f, 0.1f);
        // The scale of 8 still applies: 0.1 x 8 gives a length of 0.8, which reaches only 0.4 from
        // the centre.
        Assert.Null(scene.World.OverlapPoint(far + new Vector2(3.5f, 0), ~0));
    }

    [Fact]
    public void ParentMovesCarryChildColliders()
    {
        var scene = new PhysicsScene();
        var parent = scene.Object("Parent", Vector3.Zero);
        var box = scene.Box("Child", 1, 0);
        // The child keeps its local position (1, 0), so its world place is the parent's position
        // plus that.
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(1, 0)));

        parent.Transform.Position = new Vector3(0, 5, 0);
        Assert.Null(scene.World.OverlapPoint(new Vector2(1, 0)));
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(1, 5)));
    }

    [Fact]
    public void MovesShowWhateverElseReadsThePoseInBetween()
    {
        var scene = new PhysicsScene();
        var grand = scene.Object("Grand", Vector3.Zero);
        var parent = scene.Object("Parent", Vector3.Zero);
        parent.Transform.SetParent(grand.Transform, worldPositionStays: false);
        var box = scene.Box("Child", 0, 0, w: 1, h: 1);
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Same(box, scene.World.OverlapPoint(Origin));

        // A renderer reads the pose between two moves of an ancestor.
        grand.Transform.Position = new Vector3(3, 0, 0);
        // The value is thrown away, but the read matters: a pose worked out here must not hide the
        // next move of the grandparent from the query.
        _ = box.Transform.Position;
        grand.Transform.Position = new Vector3(6, 0, 0);
        Assert.Null(scene.World.OverlapPoint(new Vector2(3, 0)));
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(6, 0)));

        // The child moves, then an ancestor moves while the child's pose is still unread.
        box.Transform.LocalPosition = new Vector3(0, 2, 0);
        parent.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The place adds up along the chain: x = 6 from Grand, y = 1 from Parent and y = 2 from
        // the box itself.
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(6, 3)));

        // Re-parenting keeping the world place, then moving the new parent.
        var other = scene.Object("Other", new Vector3(-10, 0, 0));
        box.Transform.SetParent(other.Transform, worldPositionStays: true);
        other.Transform.Position = new Vector3(-9, 0, 0);
        // Attaching to Other leaves the box at (6, 3). Other then moves by 1, from -10 to -9, and
        // takes the box to (7, 3).
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(7, 3)));
    }

    /// <summary>
    /// Many colliders of every kind, some moved after the broad phase was built: the answers must
    /// equal testing every collider one by one.
    /// </summary>
    [Fact]
    public void BroadPhaseAnswersLikeTestingEveryCollider()
    {
        var scene = new PhysicsScene();
        // The fixed seed repeats the same scene on each run. Adding, removing or reordering a draw
        // changes everything that is drawn after it.
        var rng = new Random(5);
        var all = new List<Collider2D>();
        for (int i = 0; i < 600; i++)
        {
            var go = scene.Object("c" + i, new Vector3(rng.NextSingle() * 60, rng.NextSingle() * 30, rng.Next(5)), rng.NextSingle() * 360);
            // About half of the objects are mirrored by a negative x scale, so shapes and bounds
            // must cope with a flipped outline.
            go.Transform.LocalScale = new Vector3(rng.Next(2) == 0 ? -1.5f : 1, 0.5f + rng.NextSingle(), 1);
            Collider2D c = (i % 4) switch
            {
                0 => Setup(go.AddComponent<BoxCollider2D>(), b => b.Size = new Vector2(0.2f + rng.NextSingle() * 3, 0.2f + rng.NextSingle() * 3)),
                1 => Setup(go.AddComponent<CircleCollider2D>(), b => b.Radius = 0.1f + rng.NextSingle() * 2),
                2 => Setup(go.AddComponent<PolygonCollider2D>(), b => b.SetPoints(new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(1, 0.5f), new(0, 2) })),
                _ => Setup(go.AddComponent<CapsuleCollider2D>(), b => b.Size = new Vector2(0.5f, 2.5f)),
            };
            all.Add(c);
        }
        // Its area, x from -2 to 62 and y from -2 to 32, matches the range of the probe points
        // below. At z = 10 it lies behind the others, whose depth is 0 to 4, so it belongs at the
        // end of a result.
        all.Add(scene.Box("room", 30, 15, 10, 64, 34)); // spans every cell
        var probes = Enumerable.Range(0, 400).Select(_ => new Vector2(rng.NextSingle() * 64 - 2, rng.NextSingle() * 34 - 2)).ToArray();

        var list = new List<Collider2D>();
        void Compare()
        {
            foreach (var p in probes)
            {
                scene.World.OverlapPointAll(p, ~0, list);
                // This is the slow answer: ask each collider by itself, then sort by depth and
                // newest first. Sorting order can be left out because no object here carries one.
                var expected = all.Where(c => c.OverlapPoint(p))
                    .OrderBy(c => c.Transform.Position.Z).ThenByDescending(c => c.InstanceId).ToList();
                Assert.Equal(PhysicsScene.Names(expected), PhysicsScene.Names(list));
            }
        }

        // The first round must come before the moves, so that the later rounds query a world that
        // has already answered from the old positions.
        Compare();
        foreach (var c in all.Take(30)) c.Transform.Position += new Vector3(7, -3, 0); // a few loose movers
        Compare();
        foreach (var c in all.Skip(100).Take(200)) c.Transform.Position += new Vector3(-5, 2, 0); // enough to rebuild
        Compare();
        // Disabled colliders stay in the comparison list, because asking them directly gives false
        // as well.
        foreach (var c in all.Skip(300).Take(50)) c.Enabled = false;
        Compare();
    }

    /// <summary>
    /// Configures a component and hands it back, so that each arm of the switch can stay a single
    /// expression.
    /// </summary>
    private static T Setup<T>(T c, Action<T> set)
    {
        set(c);
        return c;
    }

    [Fact]
    public void ResultListIsClearedAndQueriesStayInTheirHost()
    {
        var first = new PhysicsScene();
        first.Box("InFirst", 0, 0);
        var second = new PhysicsScene();
        second.Box("InSecond", 0, 0);

        // The two nulls show that the query empties the list first. If they stayed, Names would
        // throw on them.
        var list = new List<Collider2D> { null!, null! };
        // The second host is the current one at this point, since it made the last object. A world
        // reached through its own scene must ignore that.
        Assert.Equal(1, first.World.OverlapPointAll(Origin, ~0, list));
        Assert.Equal("InFirst", PhysicsScene.Names(list));
        Assert.Equal("InSecond", PhysicsScene.Names(second.World.OverlapPointAll(Origin)));

        second.Host.MakeCurrent();
        // The static calls name no world, so the answer follows whichever host was made current
        // last.
        Assert.Equal("InSecond", Physics2D.OverlapPoint(Origin)!.Name);
        first.Host.MakeCurrent();
        Assert.Equal("InFirst", Physics2D.OverlapPoint(Origin)!.Name);
    }

    [Fact]
    public void UnloadedSceneLeavesNoColliderBehind()
    {
        var host = new GameHost(1);
        host.Scenes.Register("Kitchen", 0, _ =>
        {
            for (int i = 0; i < 50; i++) new GameObject("Pot" + i).AddComponent<BoxCollider2D>();
        });
        host.Scenes.Register("Garden", 1, _ => new GameObject("Tree").AddComponent<CircleCollider2D>());
        host.Scenes.LoadScene("Kitchen");
        host.Step(1 / 60.0);
        // Fetched once and kept across the change of scene, so the checks below show that the same
        // world lets go of the old colliders.
        var world = PhysicsWorld2D.For(host);
        Assert.Equal(50, world.OverlapPointAll(Origin).Length);

        host.Scenes.LoadScene("Garden");
        host.Step(1 / 60.0);
        host.Step(1 / 60.0);
        // The 50 pots covered the origin too, so one left behind would show in this count and in
        // the names.
        Assert.Equal(1, world.ColliderCount);
        Assert.Equal("Tree", PhysicsScene.Names(world.OverlapPointAll(Origin)));
    }

    [Fact]
    public void StaticQueriesWithNoHostOnTheThreadLogAndFindNothing()
    {
        Collider2D? found = null;
        // Starting at -1 lets the later 0 prove that the call returned. The null in found proves
        // nothing alone; the two logged problems show that both calls were made.
        int count = -1;
        List<PebbleTown.Platform.Diagnostics.LogEntry> problems = new();
        // A new thread has had no host made current on it, unlike the test's own thread, where an
        // earlier test may have set one. The log is captured inside the thread because the queries
        // run there.
        var thread = new Thread(() =>
        {
            using var log = PebbleTown.Platform.Diagnostics.Log.Capture();
            found = Physics2D.OverlapPoint(Origin);
            count = Physics2D.RaycastAll(Origin, -Vector2.UnitY).Length;
            problems.AddRange(log.Problems);
        });
        thread.Start();
        thread.Join();
        Assert.Null(found);
        Assert.Equal(0, count);
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void NonFinitePointIsLoggedAndFindsNothing()
    {
        var scene = new PhysicsScene();
        scene.Box("Box", 0, 0);
        using var log = PebbleTown.Platform.Diagnostics.Log.Capture();
        Assert.Null(scene.World.OverlapPoint(new Vector2(float.NaN, 0)));
        // Exactly one entry is expected: the bad point is reported, but only once for the query.
        Assert.Single(log.Problems);
    }
}
