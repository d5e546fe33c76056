/*
 * Raycasts are tested for the surface they strike, the values they report and the order of several
 * hits. Small scenes check point, distance, normal and fraction against numbers worked out by
 * hand, for boxes, circles, capsules and edges. A randomised test then compares the world's answer
 * with casting the same ray at each shape in turn. Hits sort by distance and then by ascending id,
 * unlike point queries, which go by depth.
 */
using System.Numerics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Platform.Physics;

public class RaycastTests
{
    private static readonly Vector2 Down = -Vector2.UnitY;

    [Fact]
    public void DownwardRayHitsTheTopEdgeOfTheNearestBox()
    {
        var scene = new PhysicsScene();
        scene.Box("Floor", 0, -5, w: 20, h: 1);     // top at -4.5
        scene.Box("Table", 0.5f, -2, w: 3, h: 1);   // top at -1.5
        scene.Box("Beside", 5, 0);

        var hit = scene.World.Raycast(new Vector2(1, 3), Down, 100);
        Assert.True(hit);
        Assert.Equal("Table", hit.Collider!.Name);
        Assert.Equal(1f, hit.Point.X, 4);
        Assert.Equal(-1.5f, hit.Point.Y, 4);
        // From y = 3 down to the table's top at -1.5 is 4.5, and the fraction is 4.5 / 100 = 0.045
        // of the ray's length.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(0.045f, hit.Fraction, 4);
        Assert.Equal(0f, hit.Normal.X, 4);
        Assert.Equal(1f, hit.Normal.Y, 4);

        var all = scene.World.RaycastAll(new Vector2(1, 3), Down);
        Assert.Equal("Table,Floor", PhysicsScene.Names(all.Select(h => h.Collider!)));
        Assert.Equal(-4.5f, all[1].Point.Y, 4);
        Assert.Equal(0f, all[1].Fraction);              // an endless ray has no fraction

        // Past the table's end only the floor is below.
        Assert.Equal("Floor", scene.World.Raycast(new Vector2(2.5f, 3), Down).Collider!.Name);
        // Too short to reach anything.
        Assert.False(scene.World.Raycast(new Vector2(1, 3), Down, 4.4f));
    }

    [Fact]
    public void RotatedBoxIsHitOnItsSlantedEdge()
    {
        var scene = new PhysicsScene();
        // A 2 x 2 square turned 45 degrees: a diamond with its top corner at (0, sqrt 2).
        scene.Box("Diamond", 0, 0, w: 2, h: 2, angle: 45);
        float top = MathF.Sqrt(2);

        var hit = scene.World.Raycast(new Vector2(0.5f, 5), Down);
        Assert.Equal("Diamond", hit.Collider!.Name);
        // The upper right side of the diamond is the line x + y = sqrt 2, so at x = 0.5 it is met
        // at y = 0.914. Its normal points equally right and up.
        Assert.Equal(top - 0.5f, hit.Point.Y, 4);
        Assert.Equal(MathF.Sqrt(0.5f), hit.Normal.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), hit.Normal.Y, 3);

        // Beside the diamond's reach, though inside its bounding box's column.
        Assert.False(scene.World.Raycast(new Vector2(1.45f, 5), Down, 10).Hit);
    }

    [Fact]
    public void NoHitIsTheDefaultValue()
    {
        var scene = new PhysicsScene();
        scene.Box("Box", 0, 0);
        var miss = scene.World.Raycast(new Vector2(5, 5), Down);
        Assert.Equal(default, miss);
        Assert.False(miss);
        // Asking a miss for its transform must give null and not throw, although it has no
        // collider.
        Assert.Null(miss.Transform);
        Assert.Empty(scene.World.RaycastAll(new Vector2(5, 5), Down));
        // This ray does run into the box, but the box is on the Default layer and the mask asks
        // for another, so the result is a miss.
        Assert.False(scene.World.Raycast(new Vector2(0, 5), Down, layerMask: Layers.GetMask("Layer_Touchable")));
    }

    [Fact]
    public void RayStartingInsideHitsAtItsOriginAndTiesGoByAscendingId()
    {
        var scene = new PhysicsScene();
        var first = scene.Box("First", 0, 0, z: 5, w: 4, h: 4);
        scene.Box("Second", 0, 0, z: -5, w: 4, h: 4);
        scene.Box("Below", 0, -5);

        // The direction has length 3 on purpose. Below's top is 4.5 away, and the expected
        // distance of 4.5 shows that distances are in world units and not in multiples of the
        // direction.
        var all = scene.World.RaycastAll(Vector2.Zero, new Vector2(0, -3), 50);
        // Second is nearer in z, yet First leads: both are at distance 0 and the tie goes to the
        // lower id.
        Assert.Equal("First,Second,Below", PhysicsScene.Names(all.Select(h => h.Collider!)));
        // With no surface crossed, the normal is the reversed unit direction, here straight up.
        Assert.Equal((0f, Vector2.Zero, Vector2.UnitY), (all[0].Distance, all[0].Point, all[0].Normal));
        Assert.Equal(4.5f, all[2].Distance, 4);
        Assert.Same(first, scene.World.Raycast(Vector2.Zero, Down).Collider);
    }

    [Fact]
    public void NonAllocKeepsTheNearestHitsThatFit()
    {
        var scene = new PhysicsScene();
        // Creation order runs against distance: Shelf5 has the lowest id but is farthest from the
        // ray's start. Filling the buffer with the first colliders found by id would therefore
        // keep the wrong three.
        for (int i = 5; i >= 0; i--) scene.Box("Shelf" + i, 0, -2 * i, w: 1, h: 0.5f); // made bottom-up
        var buffer = new RaycastHit2D[3];
        // Six shelves lie on the ray, and the return value is the number that fitted.
        Assert.Equal(3, scene.World.RaycastNonAlloc(new Vector2(0, 5), Down, buffer));
        Assert.Equal("Shelf0,Shelf1,Shelf2", PhysicsScene.Names(buffer.Select(h => h.Collider!)));
        Assert.Equal(3, Physics2D.RaycastNonAlloc(new Vector2(0, 5), Down, buffer));
    }

    [Fact]
    public void CirclesCapsulesAndEdgesAreHitOnTheirSurface()
    {
        var scene = new PhysicsScene();
        scene.Circle("Ball", 0, 0, 1);
        var hit = scene.World.Raycast(new Vector2(-5, 0.6f), Vector2.UnitX);
        // On a unit circle at height 0.6, the left side is at x = -0.8, since 0.36 + 0.64 = 1. The
        // normal equals the hit point because the centre is the origin.
        Assert.Equal(-0.8f, hit.Point.X, 4);
        Assert.Equal(new Vector2(-0.8f, 0.6f), hit.Normal, new Vector2Comparer(1e-4f));

        var edge = scene.Object("Rail", new Vector3(0, -4, 0)).AddComponent<EdgeCollider2D>();
        edge.SetPoints(new[] { new Vector2(-3, 0), new Vector2(3, 0) });
        edge.EdgeRadius = 0.25f;
        var onRail = scene.World.Raycast(new Vector2(2, -1), Down);
        Assert.Equal("Rail", onRail.Collider!.Name);
        // The radius thickens the line, so the ray stops at -4 + 0.25. At x = 2 it passes clear of
        // the ball, which reaches only to 1.
        Assert.Equal(-3.75f, onRail.Point.Y, 4);

        scene.Object("Pill", new Vector3(10, 0, 0)).AddComponent<CapsuleCollider2D>().Size = new Vector2(1, 4);
        var onPill = scene.World.Raycast(new Vector2(10, 9), Down);
        Assert.Equal(2f, onPill.Point.Y, 4);
        // Starts to the right of the ball so that only the pill is ahead. Its width of 1 puts the
        // left side at 10 - 0.5 = 9.5.
        var side = scene.World.Raycast(new Vector2(5, 0), Vector2.UnitX);
        Assert.Equal(9.5f, side.Point.X, 4);
        Assert.Equal(-1f, side.Normal.X, 4);
    }

    /// <summary>Long rays in all directions across a crowded room must find what testing every shape finds.</summary>
    [Fact]
    public void GridWalkFindsWhatTestingEveryShapeFinds()
    {
        var scene = new PhysicsScene();
        var rng = new Random(9);
        var all = new List<Collider2D>();
        for (int i = 0; i < 500; i++)
        {
            all.Add(i % 2 == 0
                ? scene.Box("b" + i, rng.NextSingle() * 80, rng.NextSingle() * 40, w: 0.3f + rng.NextSingle(), h: 0.3f + rng.NextSingle(), angle: rng.NextSingle() * 90)
                : scene.Circle("c" + i, rng.NextSingle() * 80, rng.NextSingle() * 40, 0.1f + rng.NextSingle() * 0.6f));
        }
        var list = new List<RaycastHit2D>();
        for (int r = 0; r < 300; r++)
        {
            // The shapes' centres fill 80 x 40 units, and the origins reach 10 beyond on each
            // side, so some rays start outside and may miss the room altogether.
            var origin = new Vector2(rng.NextSingle() * 100 - 10, rng.NextSingle() * 60 - 10);
            float angle = rng.NextSingle() * MathF.Tau;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // One ray in ten runs exactly along an axis, with an x direction of zero, which random
            // angles would hardly give.
            if (r % 10 == 0) dir = Down;
            // One ray in three is endless, so the search has to finish without a length to stop
            // it.
            float distance = r % 3 == 0 ? float.PositiveInfinity : rng.NextSingle() * 60;

            scene.World.RaycastAll(origin, dir, distance, ~0, list);
            // Each shape is cast at separately, skipping the world's search, and the hits are
            // sorted by the same rule: distance, then ascending id.
            var expected = all
                .Select(c => (c, ok: c._shape.Raycast(origin, dir, distance, out float t, out _), t))
                .Where(x => x.ok).OrderBy(x => x.t).ThenBy(x => x.c.InstanceId).Select(x => x.c).ToList();
            Assert.Equal(PhysicsScene.Names(expected), PhysicsScene.Names(list.Select(h => h.Collider!)));
            for (int i = 1; i < list.Count; i++) Assert.True(list[i - 1].Distance <= list[i].Distance);
        }
    }

    /// <summary>
    /// One row each for a bad origin, direction and distance. The box covers the start of the last
    /// two rays, so a cast that went ahead could hit it. An infinite distance is valid, as other
    /// tests show, while NaN is not.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(0f, float.PositiveInfinity, 1f)]
    [InlineData(0f, -1f, float.NaN)]
    public void NonNumbersAreLoggedAndHitNothing(float x, float dirY, float distance)
    {
        var scene = new PhysicsScene();
        scene.Box("Box", 0, 0, w: 10, h: 10);
        using var log = PebbleTown.Platform.Diagnostics.Log.Capture();
        Assert.False(scene.World.Raycast(new Vector2(x, 0), new Vector2(0, dirY), distance));
        Assert.Single(log.Problems);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that differ slightly may count as equal, and equal values must share a hash
        /// code, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
