/*
 * Checks the collider helpers that copy one collider's shape to another, fit a box to a sprite and
 * test two bounds for overlap. Apart from one test on plain Bounds values, the tests create
 * colliders on a running SceneHost, call a helper and compare shape, offset or bounds. The shared
 * ColliderKinds helpers add a collider by kind name, give it an unusual shape and offset, and
 * describe its shape as text, so that a changed or untouched collider can be recognised. Where
 * refusals matter, the log is captured just before the call.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Physics;
using PebbleTown.Platform.Rendering;
using static PebbleTown.Tests.Platform.Physics.ColliderKinds;

namespace PebbleTown.Tests.Game.Core;

public class ColliderExtensionTests
{
    // What the destination ends with: the source's shape and offset, only the offset, or nothing of the source.
    [Theory]
    [InlineData("box", "box", "shape and offset")]
    [InlineData("circle", "circle", "shape and offset")]
    [InlineData("polygon", "polygon", "shape and offset")]
    [InlineData("box", "circle", "nothing")]
    [InlineData("box", "polygon", "nothing")]
    [InlineData("circle", "box", "nothing")]
    [InlineData("polygon", "box", "nothing")]
    [InlineData("polygon", "edge", "nothing")]
    [InlineData("capsule", "capsule", "offset")]
    [InlineData("capsule", "box", "offset")]
    [InlineData("edge", "edge", "offset")]
    [InlineData("edge", "polygon", "offset")]
    public void CopyFromPassesTheShapeOnlyBetweenBoxesCirclesOrPolygonsOfOneKind(string sourceKind, string destKind, string copied)
    {
        using var host = new SceneHost();
        var source = Add(new GameObject("Source"), sourceKind);
        var dest = Add(new GameObject("Dest"), destKind);
        // Only the source gets the odd shape and offset, so whatever the destination shows of them
        // must have been copied.
        GiveOddShape(source);
        var destShapeBefore = ShapeOf(dest);
        var destOffsetBefore = dest.Offset;

        using var log = Log.Capture();
        var result = ColliderExtension.CopyFrom(dest, source);

        // Copying the offset alone counts as success: capsule to box returns true, keeps the box's
        // shape and takes the odd offset. Box to circle returns false, changes neither and logs
        // that the kinds differ.
        Assert.Equal(copied != "nothing", result);
        Assert.Equal(copied == "shape and offset" ? ShapeOf(source) : destShapeBefore, ShapeOf(dest));
        Assert.Equal(copied == "nothing" ? destOffsetBefore : OddOffset, dest.Offset);
        Assert.Equal(copied == "nothing", log.Problems.Any(e => e.Message.Contains("kinds differ")));
        // Queries see the copied shape at once.
        if (copied == "shape and offset") Assert.Equal(source.Bounds, dest.Bounds);
    }

    [Fact]
    public void CopyFromWithAMissingColliderCopiesNothing()
    {
        using var host = new SceneHost();
        var box = new GameObject("Box").AddComponent<BoxCollider2D>();
        GiveOddShape(box);

        using var log = Log.Capture();
        Assert.False(ColliderExtension.CopyFrom(box, null!));
        Assert.False(ColliderExtension.CopyFrom(null!, box));
        // The box was the destination in one call and the source in the other, and keeps its odd
        // shape and offset through both.
        Assert.Equal(("box <3, 0.5>", OddOffset), (ShapeOf(box), box.Offset));
        Assert.Equal(2, log.Problems.Count());
    }

    /// <summary>
    /// The 200 x 100 picture measures 2 x 1 units, and the expected offset leads from the pivot to
    /// the picture's centre: (0.5 - pivot) times the size. For pivot (0, 1) that is (0.5 * 2, -0.5
    /// * 1) = (1, -0.5).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 0.5f)] // standing on its bottom edge
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, -0.5f)] // hanging from its top-left corner
    public void ClampToSpriteFitsABoxToThePictureAsItIsDrawn(float pivotX, float pivotY, float offsetX, float offsetY)
    {
        using var host = new SceneHost();
        var sprite = Sprite.Create(new CpuTexture(200, 100), new Vector2(pivotX, pivotY));
        var go = new GameObject("Picture");
        go.Transform.Position = new Vector3(3, 2, 5);
        go.Transform.LocalScale = new Vector3(2, 1.5f, 1);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        var box = go.AddComponent<BoxCollider2D>();

        ColliderExtension.ClampToSprite(box, sprite, new Vector3(100, 100, 0));

        // Size and offset are in the object's own units, so the scale of (2, 1.5) does not show in
        // them. The bounds compared below are in world space and do include it.
        Assert.Equal(new Vector2(2, 1), box.Size);
        Assert.Equal(new Vector2(offsetX, offsetY), box.Offset);
        Assert.Equal(renderer.Bounds.Min, box.Bounds.Min);
        Assert.Equal(renderer.Bounds.Max, box.Bounds.Max);
    }

    /// <summary>
    /// The colliders get an odd shape first, so an unwanted write would be visible. The three calls
    /// together log a single problem.
    /// </summary>
    [Fact]
    public void ClampToSpriteLeavesOtherCollidersAndAMissingSpriteAlone()
    {
        using var host = new SceneHost();
        var sprite = Sprite.Create(new CpuTexture(200, 100), Sprite.CenterPivot);
        var circle = new GameObject("Round").AddComponent<CircleCollider2D>();
        var box = new GameObject("Box").AddComponent<BoxCollider2D>();
        GiveOddShape(circle);
        GiveOddShape(box);

        using var log = Log.Capture();
        ColliderExtension.ClampToSprite(circle, sprite);
        ColliderExtension.ClampToSprite(null, sprite);
        ColliderExtension.ClampToSprite(box, null);

        Assert.Equal(("circle 1.75", OddOffset), (ShapeOf(circle), circle.Offset));
        Assert.Equal(("box <3, 0.5>", OddOffset), (ShapeOf(box), box.Offset));
        Assert.Single(log.Problems);
    }

    // a: a 2 x 2 box at (0, 0, aZ); b: a 2 x 2 box at (x, y, bZ). Swapped, a's depth is the one that counts.
    [Theory]
    [InlineData(2f, 0f, 0f, 0f, true, true)] // shares the right edge
    [InlineData(2f, 2f, 0f, 0f, true, true)] // shares one corner
    [InlineData(2.01f, 0f, 0f, 0f, false, false)]
    [InlineData(0f, -2.01f, 0f, 0f, false, false)]
    [InlineData(0.5f, 0.5f, 999f, 0f, true, true)]
    [InlineData(0.5f, 0.5f, -999f, 0f, true, true)]
    [InlineData(0.5f, 0.5f, 999.5f, 0f, false, true)]
    [InlineData(0.5f, 0.5f, -1000f, 0f, false, true)]
    [InlineData(0.5f, 0.5f, 0f, 5000f, true, false)]
    public void IsOverlappingTestsTheBoxesInclusivelyAndOnlyTheSecondsDepth(float x, float y, float bZ, float aZ, bool expected, bool expectedSwapped)
    {
        using var host = new SceneHost();
        var a = new GameObject("A").AddComponent<BoxCollider2D>();
        a.Transform.Position = new Vector3(0, 0, aZ);
        a.Size = new Vector2(2, 2);
        var b = new GameObject("B").AddComponent<BoxCollider2D>();
        b.Transform.Position = new Vector3(x, y, bZ);
        b.Size = new Vector2(2, 2);

        // At x = 2 the edges meet at 1 and count as overlapping; at 2.01 a gap of 0.01 is enough
        // to fail. Depths of 999 and -999 pass, 999.5 and -1000 do not. With a at depth 5000 the
        // first call still succeeds, and the swapped one fails.
        Assert.Equal(expected, ColliderExtension.IsOverlapping(a, b));
        Assert.Equal(expectedSwapped, ColliderExtension.IsOverlapping(b, a));
    }

    /// <summary>
    /// A range passes when part of it lies inside the limits. The middle of 998 to 1001 is 999.5, a
    /// depth that fails on its own, so it is the near end that counts here and not the centre.
    /// </summary>
    [Theory]
    [InlineData(998f, 1001f, true)] // a depth range that reaches into the limits
    [InlineData(-1001f, -998f, true)]
    [InlineData(1000f, 1001f, false)]
    [InlineData(-1001f, -1000f, false)]
    public void IsOverlappingOnBoxesWithDepthTakesBsWholeDepthRange(float bMinZ, float bMaxZ, bool expected)
    {
        var a = Bounds.FromMinMax(new Vector3(0, 0, 0), new Vector3(1, 1, 0));
        var b = Bounds.FromMinMax(new Vector3(0.5f, 0.5f, bMinZ), new Vector3(2, 2, bMaxZ));

        Assert.Equal(expected, ColliderExtension.IsOverlapping(a, b));
    }

    /// <summary>
    /// A missing collider on either side gives false rather than an exception, and the two calls
    /// log two problems.
    /// </summary>
    [Fact]
    public void IsOverlappingWithAMissingColliderIsFalse()
    {
        using var host = new SceneHost();
        var a = new GameObject("A").AddComponent<BoxCollider2D>();

        using var log = Log.Capture();
        Assert.False(ColliderExtension.IsOverlapping(a, null));
        Assert.False(ColliderExtension.IsOverlapping(null, a));
        Assert.Equal(2, log.Problems.Count());
    }
}
