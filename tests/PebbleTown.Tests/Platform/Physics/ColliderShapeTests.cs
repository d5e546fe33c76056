/*
 * Checks the geometry of single colliders: their bounds, point tests and closest points under
 * rotation, scale and offset, and how shapes are set, refused and copied. Each test builds its own
 * PhysicsScene, so no colliders carry over between tests. Expected values are worked out by hand,
 * and several tests check the bounds and the point queries together, because both must follow the
 * same transform and offset. The L-shaped outline is shared by the polygon tests and must not be
 * modified.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Physics;

namespace PebbleTown.Tests.Platform.Physics;

public class ColliderShapeTests
{
    /// <summary>A 2 x 1 box with offset (1, 0) under a parent and a child transform.</summary>
    [Theory]
    //           parent angle, parent scale,   child angle, child scale, child pos  => centre,        extents
    [InlineData(0f, 1f, 1f, 0f, 1f, 1f, 0f, 0f, 1f, 0f, 1f, 0.5f)]
    [InlineData(0f, 1f, 1f, 90f, 1f, 1f, 0f, 0f, 0f, 1f, 0.5f, 1f)]
    [InlineData(0f, 1f, 1f, 45f, 1f, 1f, 0f, 0f, 0.7071f, 0.7071f, 1.0607f, 1.0607f)]
    [InlineData(0f, 1f, 1f, 0f, -2f, 1f, 0f, 0f, -2f, 0f, 2f, 0.5f)]      // mirrored: the offset flips too
    [InlineData(0f, -1f, -1f, 0f, 1f, 1f, 3f, 1f, -4f, -1f, 1f, 0.5f)]    // parent turned over by scale
    [InlineData(0f, 2f, 3f, 90f, 1f, 1f, 1f, 0f, 2f, 3f, 1f, 3f)]         // rotation below uneven parent scale
    [InlineData(90f, 2f, 1f, 0f, 1f, 1f, 1f, 0f, 0f, 4f, 0.5f, 2f)]         // uneven scale below a rotated parent
    public void BoundsFollowRotationAndScaleUpTheChain(float parentAngle, float psx, float psy, float childAngle, float csx, float csy,
        float cx, float cy, float centerX, float centerY, float extentX, float extentY)
    {
        var scene = new PhysicsScene();
        var parent = scene.Object("Parent", Vector3.Zero, parentAngle);
        parent.Transform.LocalScale = new Vector3(psx, psy, 1);
        var box = scene.Box("Box", 0, 0, w: 2, h: 1);
        box.Offset = new Vector2(1, 0);
        // With worldPositionStays false, the parent's rotation and scale act on the box instead of
        // being compensated for in its local values. In the last row the offset (1, 0) plus the
        // child position (1, 0) gives (2, 0), the parent scale makes it (4, 0), and the 90 degree
        // turn moves it to (0, 4). The half size (1, 0.5) likewise becomes (2, 0.5) and then (0.5,
        // 2).
        box.Transform.SetParent(parent.Transform, worldPositionStays: false);
        box.Transform.LocalPosition = new Vector3(cx, cy, 0);
        box.Transform.LocalEulerZ = childAngle;
        box.Transform.LocalScale = new Vector3(csx, csy, 1);

        var b = box.Bounds;
        Assert.Equal(centerX, b.Center.X, 3);
        Assert.Equal(centerY, b.Center.Y, 3);
        Assert.Equal(extentX, b.Extents.X, 3);
        Assert.Equal(extentY, b.Extents.Y, 3);
        // What the queries see agrees with the bounds.
        Assert.True(box.OverlapPoint(new Vector2(centerX, centerY)));
        // This point lies 0.01 past the right extent, so bounds that are too tight or a shape that
        // is too wide would show up.
        Assert.False(box.OverlapPoint(new Vector2(centerX + extentX + 0.01f, centerY)));
    }

    [Fact]
    public void BoundsCarryTheObjectsDepthWithNoDepthExtent()
    {
        var scene = new PhysicsScene();
        var box = scene.Box("Box", 1, 2, z: -40);
        Assert.Equal(new Vector3(1, 2, -40), box.Bounds.Center);
        Assert.Equal(0f, box.Bounds.Extents.Z);
    }

    /// <summary>
    /// The radius of 1 is multiplied by the larger of the two scale factors without its sign, so
    /// (-3, 1) gives 3. The shape stays a circle and does not become an ellipse.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 2f)]
    [InlineData(-3f, 1f, 3f)]
    [InlineData(0.5f, 0.25f, 0.5f)]
    public void CircleUnderUnevenScaleTakesTheLargerAxis(float sx, float sy, float expectedRadius)
    {
        var scene = new PhysicsScene();
        var circle = scene.Circle("Circle", 0, 0, 1);
        circle.Transform.LocalScale = new Vector3(sx, sy, 1);
        Assert.Equal(expectedRadius, circle.Bounds.Extents.X, 4);
        Assert.Equal(expectedRadius, circle.Bounds.Extents.Y, 4);
        // The probe lies along Y, the axis with the smaller scale in every row. An ellipse would
        // miss it: with scale (2, 0.5) it would reach only 0.5, while the probe is at 1.98.
        Assert.True(circle.OverlapPoint(new Vector2(0, expectedRadius * 0.99f)));
    }

    /// <summary>
    /// In the last row the height of 1 is less than the width of 2, so the height gives way and
    /// both extents are 1, not 1 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(CapsuleDirection2D.Vertical, 1f, 4f, 0.5f, 2f)]
    [InlineData(CapsuleDirection2D.Horizontal, 4f, 1f, 2f, 0.5f)]
    [InlineData(CapsuleDirection2D.Vertical, 2f, 1f, 1f, 1f)]   // shorter than wide: a circle of the width
    public void CapsuleFillsItsBoxWithRoundEnds(CapsuleDirection2D direction, float w, float h, float ex, float ey)
    {
        var scene = new PhysicsScene();
        var capsule = scene.Object("Pill", Vector3.Zero).AddComponent<CapsuleCollider2D>();
        capsule.Size = new Vector2(w, h);
        capsule.Direction = direction;
        Assert.Equal(ex, capsule.Bounds.Extents.X, 4);
        Assert.Equal(ey, capsule.Bounds.Extents.Y, 4);
        // The box's corner lies outside the rounded end.
        Assert.False(capsule.OverlapPoint(new Vector2(ex * 0.95f, ey * 0.95f)));
        Assert.True(capsule.OverlapPoint(Vector2.Zero));
    }

    /// <summary>
    /// A foot 4 wide and 1 high with an arm 1 wide and 3 high on its left. The hollow above the
    /// foot is inside the bounds but outside the shape, which a convex hull or a bounds test would
    /// get wrong.
    /// </summary>
    private static readonly Vector2[] LShape = { new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 3), new(0, 3) };

    [Theory]
    [InlineData(0.5f, 2f, true)]     // up the tall arm
    [InlineData(3f, 0.5f, true)]     // along the foot
    [InlineData(2.5f, 2f, false)]    // in the hollow, inside the bounds
    [InlineData(1.01f, 1.01f, false)]
    [InlineData(1f, 2f, true)]       // on an inner edge
    [InlineData(4f, 0.5f, true)]     // on an outer edge
    [InlineData(-0.01f, 1f, false)]
    public void ConcavePolygonTestsPointsAgainstItsOutline(float x, float y, bool inside)
    {
        var scene = new PhysicsScene();
        var plain = scene.Polygon("L", LShape);
        Assert.Equal(inside, plain.OverlapPoint(new Vector2(x, y)));

        // Mirrored, offset and turned, with the point carried along.
        var turned = scene.Polygon("Turned", LShape, 10, 0, angle: 90);
        turned.Transform.LocalScale = new Vector3(-1, 1, 1);
        turned.Offset = new Vector2(0.5f, 0);
        // The offset is added in local space, before the mirroring and the turn, so it goes into
        // the point first. For (0.5, 2) that gives (1, 2), mirrored (-1, 2), turned by 90 degrees
        // (-2, -1), and moved by the position (10, 0) it ends at (8, -1).
        var world = turned.Transform.TransformPoint(new Vector3(x + 0.5f, y, 0));
        Assert.Equal(inside, turned.OverlapPoint(new Vector2(world.X, world.Y)));

        // The public helper the game uses for its own outlines answers alike away from edges.
        if (x != 1f && x != 4f) Assert.Equal(inside, Geometry2D.PointInPolygon(LShape, new Vector2(x, y)));
    }

    /// <summary>
    /// In the hollow, (2.5, 2) is 1 away from the foot's top and 1.5 from the arm, so the foot
    /// wins. (1.2, 2.5) is only 0.2 from the arm, so the arm does.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.5f, 4f, 0.5f)]      // beside the foot: nearest edge point
    [InlineData(2.5f, 2f, 2.5f, 1f)]     // in the hollow: onto the nearer inner edge
    [InlineData(1.2f, 2.5f, 1f, 2.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)] // inside: the point itself
    public void ClosestPointLiesOnTheOutlineOrIsThePoint(float x, float y, float ex, float ey)
    {
        var scene = new PhysicsScene();
        var l = scene.Polygon("L", LShape);
        var p = l.ClosestPoint(new Vector2(x, y));
        Assert.Equal(ex, p.X, 4);
        Assert.Equal(ey, p.Y, 4);
    }

    [Fact]
    public void CircleClosestPointIsOnItsRim()
    {
        var scene = new PhysicsScene();
        var c = scene.Circle("C", 1, 1, 2);
        // The point is straight above the centre (1, 1), so the nearest rim point is one radius of
        // 2 up, at (1, 3).
        var p = c.ClosestPoint(new Vector2(1, 10));
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(3f, p.Y, 4);
    }

    [Fact]
    public void FitToSpriteBoundsSetsSizeAndOffset()
    {
        var scene = new PhysicsScene();
        var box = scene.Box("Sprite", 0, 0);
        // The arguments are the lower and upper corners. Size is their difference, (2, 3), and
        // offset their midpoint, (0.5, 1.5).
        box.FitToSpriteBounds(new Vector2(-0.5f, 0), new Vector2(1.5f, 3));
        Assert.Equal(new Vector2(2, 3), box.Size);
        Assert.Equal(new Vector2(0.5f, 1.5f), box.Offset);
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(1.4f, 2.9f)));
        // A box of this size centred on the object would reach down to -1.5 and contain this
        // point, so a miss proves that the offset is applied.
        Assert.Null(scene.World.OverlapPoint(new Vector2(0, -0.1f)));
    }

    [Fact]
    public void BadShapeValuesAreLoggedAndTheOldShapeKept()
    {
        var scene = new PhysicsScene();
        var box = scene.Box("Box", 0, 0, w: 2, h: 2);
        var polygon = scene.Polygon("Poly", LShape);
        var edge = scene.Object("Edge", Vector3.Zero).AddComponent<EdgeCollider2D>();
        using var log = Log.Capture();

        box.Size = new Vector2(float.NaN, 1);
        box.Offset = new Vector2(float.PositiveInfinity, 0);
        // A polygon refuses two points and an edge refuses one. A single non-finite coordinate
        // rejects the whole list.
        Assert.False(polygon.SetPoints(new[] { Vector2.Zero, Vector2.One }));
        Assert.False(polygon.SetPoints(new[] { Vector2.Zero, Vector2.One, new Vector2(float.NaN, 0) }));
        Assert.False(edge.SetPoints(new[] { Vector2.One }));
        // One line for each refused call: two box setters, two polygon lists and one edge list.
        Assert.Equal(5, log.Problems.Count());

        Assert.Equal(new Vector2(2, 2), box.Size);
        Assert.Equal(Vector2.Zero, box.Offset);
        Assert.Equal(LShape, polygon.Points);
        // The new edge collider already had two points of its own, and the refused list leaves
        // them in place.
        Assert.Equal(2, edge.PointCount);

        // A negative size is corrected rather than refused, but it still adds a sixth log line.
        box.Size = new Vector2(-3, 1);             // taken as its size
        Assert.Equal(new Vector2(3, 1), box.Size);
        Assert.Equal(6, log.Problems.Count());
    }

    [Fact]
    public void PointsAreCopiedInAndOut()
    {
        var scene = new PhysicsScene();
        var polygon = scene.Polygon("Poly", LShape);
        // LShape is shared by the other tests, so the array to be altered has to be a clone.
        var given = (Vector2[])LShape.Clone();
        polygon.Points = given;
        given[0] = new Vector2(-50, -50);
        // Writes into the array returned by the getter, which must not reach the collider either.
        polygon.Points[1] = new Vector2(50, 50);
        Assert.Equal(LShape, polygon.Points);
        // If the write to the first corner had reached the collider, the outline would stretch to
        // (-50, -50) and cover this point.
        Assert.False(polygon.OverlapPoint(new Vector2(-10, -10)));
    }

    [Fact]
    public void InstantiatedCopyKeepsTheShapeAndTakesPartOnItsOwn()
    {
        var scene = new PhysicsScene();
        var polygon = scene.Polygon("Poly", LShape);
        polygon.Offset = new Vector2(0, 1);
        polygon.IsTrigger = true;

        var copy = Obj.Instantiate(polygon.GameObject).GetComponent<PolygonCollider2D>()!;
        // Moving the copy away lets the two world queries below tell the colliders apart. With the
        // offset (0, 1), the probe (20.5, 3) is local point (0.5, 2), in the copy's tall arm.
        copy.Transform.Position = new Vector3(20, 0, 0);

        Assert.Equal(LShape, copy.Points);
        Assert.Equal(new Vector2(0, 1), copy.Offset);
        Assert.True(copy.IsTrigger);
        Assert.Same(copy, scene.World.OverlapPoint(new Vector2(20.5f, 3)));
        Assert.Same(polygon, scene.World.OverlapPoint(new Vector2(0.5f, 3)));
        Assert.Equal(2, scene.World.ColliderCount);
    }
}
