/*
 * Checks copying a shape from one collider to another. CopyFrom accepts only a source of the same
 * kind and takes over its shape and offset, while SetFromBox lets a polygon take a box's
 * rectangle. The theories run once per collider kind, using ColliderKinds to add the component and
 * give the source values unlike the defaults. A refused copy returns false, logs one problem and
 * leaves the target as it was.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Physics;
using static PebbleTown.Tests.Platform.Physics.ColliderKinds;

namespace PebbleTown.Tests.Platform.Physics;

public class CopyFromTests
{
    private static readonly string[] AllKinds = { "box", "circle", "polygon", "edge", "capsule" };

    public static readonly TheoryData<string> Kinds = new(AllKinds);

    /// <summary>
    /// Puts shape and offset into one text, so a single comparison covers both for any kind.
    /// </summary>
    private static string Describe(Collider2D c) => $"{ShapeOf(c)} {c.Offset}";

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SameKindTakesShapeAndOffsetAndQueriesSeeIt(string kind)
    {
        var scene = new PhysicsScene();
        var source = Add(scene.Object("Source", Vector3.Zero), kind);
        GiveOddShape(source);
        var dest = Add(scene.Object("Dest", new Vector3(30, 0, 0)), kind);
        var before = dest.Bounds;

        Assert.True(dest.CopyFrom(source));

        Assert.Equal(Describe(source).Replace("Source", ""), Describe(dest));
        Assert.NotEqual(before, dest.Bounds);
        Assert.True(Vector3.Distance(source.Bounds.Size, dest.Bounds.Size) < 1e-4f);
        var inside = source.Bounds.Center;
        var probe = new Vector2(inside.X + 30, inside.Y);
        // Compares the two answers instead of expecting a hit, because the centre of the bounds
        // need not be on the shape. The edge's centre, (1, 0.5), is about 0.35 from both segments,
        // beyond its radius of 0.3.
        Assert.Equal(source.OverlapPoint(new Vector2(inside.X, inside.Y)), scene.World.OverlapPoint(probe) == dest);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OtherKindIsRefusedAndNothingChanges(string kind)
    {
        var scene = new PhysicsScene();
        var dest = Add(scene.Object("Dest", Vector3.Zero), kind);
        var before = Describe(dest);
        foreach (var other in AllKinds.Where(k => k != kind))
        {
            var source = Add(scene.Object("Source " + other, Vector3.Zero), other);
            // Without values unlike the defaults, a partial copy of the offset could go unnoticed.
            GiveOddShape(source);
            using var log = Log.Capture();
            Assert.False(dest.CopyFrom(source));
            Assert.Single(log.Problems);
            Assert.Equal(before, Describe(dest));
        }
        using (var log = Log.Capture())
        {
            Assert.False(dest.CopyFrom(null));
            Assert.Single(log.Problems);
        }
    }

    [Fact]
    public void CopiedPointsAreNotShared()
    {
        var scene = new PhysicsScene();
        var source = scene.Polygon("Source", new Vector2[] { new(0, 0), new(2, 0), new(1, 3) });
        var dest = scene.Object("Dest", Vector3.Zero).AddComponent<PolygonCollider2D>();
        dest.CopyFrom(source);
        // Changes the source after the copy; with a shared array, point 2 of the target would now
        // read (9, 9).
        source.SetPoints(new Vector2[] { new(0, 0), new(9, 0), new(9, 9) });
        Assert.Equal(new Vector2(1, 3), dest.GetPoint(2));
    }

    [Fact]
    public void PolygonTakesABoxesRectangle()
    {
        var scene = new PhysicsScene();
        var box = scene.Box("Box", 0, 0, w: 3, h: 2);
        box.Offset = new Vector2(1, 1);
        var polygon = scene.Object("Drawer", new Vector3(10, 0, 0)).AddComponent<PolygonCollider2D>();

        Assert.True(polygon.SetFromBox(box));

        Assert.Equal(new Vector2(1, 1), polygon.Offset);
        Assert.Equal(box.Bounds.Size, polygon.Bounds.Size);
        Assert.Equal(new Vector3(11, 1, 0), polygon.Bounds.Center);
        // The rectangle is centred on (11, 1) with half size (1.5, 1), so its upper right corner
        // is (12.5, 2) and this point is just inside.
        Assert.Same(polygon, scene.World.OverlapPoint(new Vector2(12.4f, 1.9f)));
        using var log = Log.Capture();
        Assert.False(polygon.SetFromBox(null));
        Assert.Single(log.Problems);
    }
}
