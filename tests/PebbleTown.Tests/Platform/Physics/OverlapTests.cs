/*
 * Overlap queries are checked here in two forms: a collider asking what touches it, and a loose
 * box, area or circle asking the world. Each test builds its own PhysicsScene, places colliders by
 * name and compares the joined names of the results, so both the matches and their order are under
 * test. The shape cases are split in two: Others holds a builder per case, and the theory rows
 * hold the expected answer under the same key, so the two must be edited together.
 */
using System.Numerics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Platform.Physics;

public class OverlapTests
{
    /// <summary>
    /// Overlap results come in ascending id order, which here is creation order, because ids grow
    /// as objects are made. The z values fall as i rises, so an order by depth would give a
    /// different list.
    /// </summary>
    [Fact]
    public void FullBufferTakesTheLowestIdsInAscendingOrder()
    {
        var scene = new PhysicsScene();
        var probe = scene.Box("Probe", 0, 0, w: 4, h: 4);
        var others = new List<BoxCollider2D>();
        // Made in a scrambled spatial order so that grid order and id order differ.
        foreach (int i in new[] { 7, 2, 9, 0, 5, 3, 8, 1, 6, 4 }) others.Add(scene.Box("O" + i, -1.5f + i * 0.3f, (i % 3) - 1, z: -i));
        // The probe reaches only x = 2, so this box must stay out of the results and the expected
        // count remains 10.
        scene.Box("FarAway", 20, 0);

        var buffer = new Collider2D[4];
        // Ten boxes match but the buffer holds four, so the returned number is what was written
        // and not what was found.
        Assert.Equal(4, probe.OverlapCollider(ContactFilter2D.NoFilter(), buffer));
        // The four lowest ids belong to the boxes made first: O7, O2, O9 and O0.
        Assert.Equal(PhysicsScene.Names(others.Take(4)), PhysicsScene.Names(buffer));

        var big = new Collider2D[75];
        Assert.Equal(10, scene.World.OverlapCollider(probe, ContactFilter2D.NoFilter(), big));
        Assert.Equal(PhysicsScene.Names(others), PhysicsScene.Names(big.Take(10)));
        // Slots past the returned count are left alone: ten matches fill indexes 0 to 9, and index
        // 10 keeps its null.
        Assert.Null(big[10]);

        var list = new List<Collider2D>();
        Assert.Equal(10, Physics2D.OverlapCollider(probe, ContactFilter2D.NoFilter(), list));
        Assert.Equal(PhysicsScene.Names(others), PhysicsScene.Names(list));
    }

    /// <summary>
    /// The first two rows pass mask 0 with UseLayerMask false and still find colliders, which shows
    /// that the mask counts only when the flag is set. The last row applies both tests at once:
    /// Trigger is on the Default layer but is refused as a trigger.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, "Plain,Trigger,Touch")]
    [InlineData(false, false, 0, "Plain,Touch")]
    [InlineData(true, true, 1 << Layers.Touchable, "Touch")]
    [InlineData(true, true, 1 << Layers.Default, "Plain,Trigger")]
    [InlineData(false, true, 1 << Layers.Default, "Plain")]
    public void ContactFilterChoosesTriggersAndLayers(bool useTriggers, bool useMask, int mask, string expected)
    {
        var scene = new PhysicsScene();
        var probe = scene.Box("Probe", 0, 0);
        scene.Box("Plain", 0.5f, 0);
        scene.Box("Trigger", -0.5f, 0).IsTrigger = true;
        scene.Box("Touch", 0, 0.5f, layer: Layers.Touchable);

        var filter = new ContactFilter2D { UseTriggers = useTriggers, UseLayerMask = useMask, LayerMask = mask };
        var list = new List<Collider2D>();
        scene.World.OverlapCollider(probe, filter, list);
        Assert.Equal(expected, PhysicsScene.Names(list));
    }

    [Fact]
    public void DisabledOrInactiveColliderOverlapsNothing()
    {
        var scene = new PhysicsScene();
        var probe = scene.Box("Probe", 0, 0);
        scene.Box("Other", 0, 0);
        var buffer = new Collider2D[8];

        // The collider that asks is the one switched off here, while Other stays active. A query
        // made by a disabled collider, or from an inactive object, must therefore return 0 even
        // though the two boxes coincide.
        probe.Enabled = false;
        Assert.Equal(0, probe.OverlapCollider(ContactFilter2D.NoFilter(), buffer));
        Assert.Equal(0, Physics2D.OverlapCollider(probe, ContactFilter2D.NoFilter(), buffer));
        probe.Enabled = true;
        probe.GameObject.SetActive(false);
        Assert.Equal(0, probe.OverlapCollider(ContactFilter2D.NoFilter(), buffer));
        probe.GameObject.SetActive(true);
        // Switching the object back on is enough: no step of the host is needed before the overlap
        // is found again.
        Assert.Equal(1, probe.OverlapCollider(ContactFilter2D.NoFilter(), buffer));
        Assert.Equal("Other", buffer[0].Name);
    }

    /// <summary>
    /// The outline is 5 wide and 4 high with walls 1 thick, leaving a notch from (1, 1) to (4, 4).
    /// Placed at (-2.5, -2.2), the notch floor lies at y = -1.2, just below the 2 x 2 probe whose
    /// lower edge is at -1. Placed at y = -1.5, the floor rises to -0.5 and cuts through the probe.
    /// </summary>
    private static readonly Vector2[] UShape =
    {
        new(0, 0), new(5, 0), new(5, 4), new(4, 4), new(4, 1), new(1, 1), new(1, 4), new(0, 4),
    };

    // Other colliders beside a 2 x 2 box at the origin. The corner, notch and rotated "false" cases have
    // bounds that overlap the box, so only the exact test can refuse them.
    private static readonly Dictionary<string, Action<PhysicsScene>> Others = new()
    {
        ["circle beside"] = s => s.Circle("X", 1.6f, 0, 0.5f),
        ["circle touching an edge"] = s => s.Circle("X", 1.5f, 0, 0.5f),
        ["circle near a corner, outside"] = s => s.Circle("X", 1.4f, 1.4f, 0.5f),
        ["box touching edge to edge"] = s => s.Box("X", 2, 0, w: 2, h: 2),
        ["box rotated into the corner"] = s => s.Box("X", 1.3f, 1.3f, angle: 45),
        ["box rotated, clear of the corner"] = s => s.Box("X", 1.5f, 1.5f, angle: 45),
        ["box wholly inside"] = s => s.Box("X", 0, 0, w: 0.2f, h: 0.2f),
        ["box wholly around"] = s => s.Box("X", 0, 0, w: 9, h: 9),
        ["in the notch of a U"] = s => s.Polygon("X", UShape, -2.5f, -2.2f),
        ["U crossing the box"] = s => s.Polygon("X", UShape, -2.5f, -1.5f),
        ["edge across"] = s => Edge(s, new Vector2(-3, 0.5f), new Vector2(3, 0.5f), 0),
        ["edge above, radius short"] = s => Edge(s, new Vector2(-3, 1.5f), new Vector2(3, 1.5f), 0.4f),
        ["edge above, radius reaches"] = s => Edge(s, new Vector2(-3, 1.5f), new Vector2(3, 1.5f), 0.6f),
        ["capsule end dipping in"] = s => Capsule(s, 0, 2.4f, new Vector2(1, 3)),
        ["capsule above"] = s => Capsule(s, 0, 2.6f, new Vector2(1, 3)),
    };

    /// <summary>
    /// Near misses sit close to the limit. The circle at (1.4, 1.4) is 0.57 from the probe's corner
    /// with a radius of 0.5. The turned unit box has its face 0.5 from its centre along the
    /// diagonal: the corner is 0.42 away at 1.3 and 0.71 away at 1.5. The capsule's lower end is at
    /// 2.4 - 1.5 = 0.9 in one case and 1.1 in the other, against a top edge at 1. Touching exactly
    /// counts as overlap.
    /// </summary>
    [Theory]
    [InlineData("circle beside", false)]
    [InlineData("circle touching an edge", true)]
    [InlineData("circle near a corner, outside", false)]
    [InlineData("box touching edge to edge", true)]
    [InlineData("box rotated into the corner", true)]
    [InlineData("box rotated, clear of the corner", false)]
    [InlineData("box wholly inside", true)]
    [InlineData("box wholly around", true)]
    [InlineData("in the notch of a U", false)]
    [InlineData("U crossing the box", true)]
    [InlineData("edge across", true)]
    [InlineData("edge above, radius short", false)]
    [InlineData("edge above, radius reaches", true)]
    [InlineData("capsule end dipping in", true)]
    [InlineData("capsule above", false)]
    public void ShapesOverlapExactlyNotByBounds(string what, bool expected)
    {
        var scene = new PhysicsScene();
        var probe = scene.Box("Probe", 0, 0, w: 2, h: 2);
        Others[what](scene);
        var list = new List<Collider2D>();
        scene.World.OverlapCollider(probe, ContactFilter2D.NoFilter(), list);
        // A collider is not reported as overlapping itself, so the count is 1 for a hit and 0 for
        // a miss.
        Assert.True(expected == (list.Count == 1), what);
        // The same shape as a query box answers alike.
        scene.World.OverlapBoxAll(Vector2.Zero, new Vector2(2, 2), 0, ~0, list);
        // The world query has no asking collider to leave out, so Probe is in this list too. That
        // is why the test looks for the name X and not for a count.
        Assert.True(expected == list.Any(c => c.Name == "X"), what + " (box query)");
    }

    /// <summary>
    /// The object must be named X, as in the other builders, because the box query check searches
    /// for that name. It stands at the origin, so the local points are also world points.
    /// </summary>
    private static void Edge(PhysicsScene s, Vector2 a, Vector2 b, float radius)
    {
        var e = s.Object("X", Vector3.Zero).AddComponent<EdgeCollider2D>();
        e.SetPoints(new[] { a, b });
        e.EdgeRadius = radius;
    }

    private static void Capsule(PhysicsScene s, float x, float y, Vector2 size)
    {
        s.Object("X", new Vector3(x, y, 0)).AddComponent<CapsuleCollider2D>().Size = size;
    }

    [Fact]
    public void AreaQueriesCoverBoxAreaAndCircle()
    {
        var scene = new PhysicsScene();
        scene.Box("Left", -3, 0);
        scene.Box("Right", 3, 0);
        scene.Circle("Top", 0, 3, 0.5f);
        var list = new List<Collider2D>();

        // The corners are passed as bottom right and top left, so any pair of opposite corners has
        // to work, not just minimum and maximum.
        Assert.Equal(2, scene.World.OverlapAreaAll(new Vector2(4, -1), new Vector2(-4, 1), ~0, list));
        Assert.Equal("Left,Right", PhysicsScene.Names(list));
        // Both boxes lie in the area, and the single-result form gives the one that comes first in
        // the list, here the older one.
        Assert.Equal("Left", scene.World.OverlapArea(new Vector2(-4, -1), new Vector2(4, 1))!.Name);

        // A thin box turned upright reaches the circle and neither box.
        Assert.Equal(1, scene.World.OverlapBoxAll(Vector2.Zero, new Vector2(6, 0.2f), 90, ~0, list));
        // Turned by 90 degrees, the 6 x 0.2 box spans y from -3 to 3 but x only from -0.1 to 0.1.
        // The circle begins at y = 2.5 and the boxes begin 2.5 to either side.
        Assert.Equal("Top", list[0].Name);

        // The nearest surface of all three colliders is 2.5 from the origin, so radius 2.6 reaches
        // the three of them and 2.4 reaches none.
        Assert.Equal(3, scene.World.OverlapCircleAll(Vector2.Zero, 2.6f, ~0, list));
        Assert.Null(scene.World.OverlapCircle(Vector2.Zero, 2.4f));
        Assert.Null(scene.World.OverlapBox(Vector2.Zero, Vector2.One, 0, Layers.GetMask("UI")));
    }
}
