using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Platform.Physics;

public class CopyFromTests
{
    private static readonly Vector2 Offset = new(0.25f, -0.5f);

    private static readonly string[] AllKinds = { "box", "circle", "polygon", "edge", "capsule" };

    public static readonly TheoryData<string> Kinds = new(AllKinds);

    private static Collider2D Add(GameObject go, string kind) => kind switch
    {
        "box" => go.AddComponent<BoxCollider2D>(),
        "circle" => go.AddComponent<CircleCollider2D>(),
        "polygon" => go.AddComponent<PolygonCollider2D>(),
        "edge" => go.AddComponent<EdgeCollider2D>(),
        _ => go.AddComponent<CapsuleCollider2D>(),
    };

    /// <summary>Gives the collider a shape unlike its defaults.</summary>
    private static void Shape(Collider2D c)
    {
        switch (c)
        {
            case BoxCollider2D b: b.Size = new Vector2(3, 0.5f); break;
            case CircleCollider2D r: r.Radius = 1.75f; break;
            case PolygonCollider2D p: p.SetPoints(new Vector2[] { new(0, 0), new(2, 0), new(1, 3) }); break;
            case EdgeCollider2D e:
                e.SetPoints(new Vector2[] { new(0, 0), new(1, 1), new(2, 0) });
                e.EdgeRadius = 0.3f;
                break;
            case CapsuleCollider2D k:
                k.Size = new Vector2(2, 0.5f);
                k.Direction = CapsuleDirection2D.Horizontal;
                break;
        }
        c.Offset = Offset;
    }

    private static string Describe(Collider2D c) => c switch
    {
        BoxCollider2D b => $"box {b.Size} {b.Offset}",
        CircleCollider2D r => $"circle {r.Radius} {r.Offset}",
        PolygonCollider2D p => $"polygon {string.Join(" ", p.Points)} {p.Offset}",
        EdgeCollider2D e => $"edge {string.Join(" ", e.Points)} {e.EdgeRadius} {e.Offset}",
        CapsuleCollider2D k => $"capsule {k.Size} {k.Direction} {k.Offset}",
        _ => "?",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SameKindTakesShapeAndOffsetAndQueriesSeeIt(string kind)
    {
        var scene = new PhysicsScene();
        var source = Add(scene.Object("Source", Vector3.Zero), kind);
        Shape(source);
        var dest = Add(scene.Object("Dest", new Vector3(30, 0, 0)), kind);
        var before = dest.Bounds;

        Assert.True(dest.CopyFrom(source));

        Assert.Equal(Describe(source).Replace("Source", ""), Describe(dest));
        Assert.NotEqual(before, dest.Bounds);
        Assert.True(Vector3.Distance(source.Bounds.Size, dest.Bounds.Size) < 1e-4f);
        var inside = source.Bounds.Center;
        var probe = new Vector2(inside.X + 30, inside.Y);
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
            Shape(source);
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
        Assert.Same(polygon, scene.World.OverlapPoint(new Vector2(12.4f, 1.9f)));
        using var log = Log.Capture();
        Assert.False(polygon.SetFromBox(null));
        Assert.Single(log.Problems);
    }
}
