/*
 * Checks the transform hierarchy: conversion between local and world space, re-parenting, rotation
 * about Z, lookup by path or name, sibling order and inherited activity. Build makes a posed
 * parent and child for the geometry tests, which push the Probes points through them and compare
 * with Near. Tree makes a fixed hierarchy for the lookup and activity tests. None of these tests
 * calls Step, so changes must be visible at once.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Platform.Core;

public class TransformTests : CoreTest
{
    private const float Tol = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");
    }

    private static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>
    /// The origin alone would show only position; the other points also reveal a wrong rotation,
    /// scale or mirroring.
    /// </summary>
    private static readonly Vector3[] Probes = { Vector3.Zero, new(1, 0, 0), new(0, 2, 0), new(-3, 1.5f, 4) };

    // parent angle, parent scale x, parent scale y, child angle, child scale x
    public static TheoryData<float, float, float, float, float> Poses => new()
    {
        { 0, 1, 1, 0, 1 },
        { 30, 1, 1, 10, 1 },
        { 90, 2, 2, -45, 1 },
        { 30, -1, 1, 10, 1 },
        { 135, -2, 2, 20, -1 },
        { -60, 1, 1, 0, -1 },
    };

    /// <summary>
    /// The child is parented first and posed afterwards, so its values are relative to the parent
    /// in any case.
    /// </summary>
    private (Transform Parent, Transform Child) Build(float pAngle, float psx, float psy, float cAngle, float csx)
    {
        var parent = new GameObject("Parent").Transform;
        parent.LocalPosition = new Vector3(3, -2, 1);
        parent.LocalRotation = Z(pAngle);
        parent.LocalScale = new Vector3(psx, psy, 1);
        var child = new GameObject("Child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 2, -0.5f);
        child.LocalRotation = Z(cAngle);
        child.LocalScale = new Vector3(csx, 1, 1);
        return (parent, child);
    }

    /// <summary>
    /// The extra row has unequal parent scales of -2 and 0.5 over a rotated child, which shears the
    /// result. Converting points must still work there, though such a pose cannot be split into
    /// position, rotation and scale.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    [InlineData(135, -2, 0.5f, 20, -1)]
    public void WorldAndLocalRoundTripUnderRotatedAndMirroredParents(float pAngle, float psx, float psy, float cAngle, float csx)
    {
        var (parent, child) = Build(pAngle, psx, psy, cAngle, csx);

        Near(parent.TransformPoint(child.LocalPosition), child.Position);
        foreach (var p in Probes)
        {
            Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
            // The child's world point is its local transform applied first, then the parent's.
            var local = Matrix4x4.CreateScale(csx, 1, 1) * Matrix4x4.CreateFromQuaternion(Z(cAngle)) * Matrix4x4.CreateTranslation(1, 2, -0.5f);
            // System.Numerics uses row vectors, so the product scale * rotation * translation
            // applies the scale first and the translation last.
            Near(parent.TransformPoint(Vector3.Transform(p, local)), child.TransformPoint(p));
            Near(Vector3.Transform(p * new Vector3(psx, psy, 1), Z(pAngle)) + new Vector3(3, -2, 1), parent.TransformPoint(p));
        }

        var target = new Vector3(-7, 4, 2);
        child.Position = target;
        Near(target, child.Position);
        var rotation = Z(200);
        child.Rotation = rotation;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, child.Rotation)) > 1 - Tol);
    }

    /// <summary>
    /// Poses keeps the parent's x and y scales equal in size, so a rotation about Z causes no shear
    /// and local values exist that hold each point in place under the new parent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void SetParentKeepingTheWorldPoseKeepsWhereEveryPointIs(float pAngle, float psx, float psy, float cAngle, float csx)
    {
        var (parent, child) = Build(pAngle, psx, psy, cAngle, csx);
        // ToArray matters: Select is lazy and would otherwise read the points after the child has
        // moved to its new parent.
        var before = Probes.Select(child.TransformPoint).ToArray();

        var other = new GameObject("Other").Transform;
        other.Position = new Vector3(-5, 5, 0);
        other.LocalRotation = Z(-25);
        child.SetParent(other);
        Assert.Same(other, child.Parent);
        for (int i = 0; i < Probes.Length; i++) Near(before[i], child.TransformPoint(Probes[i]));

        child.SetParent(null);
        Assert.Null(child.Parent);
        for (int i = 0; i < Probes.Length; i++) Near(before[i], child.TransformPoint(Probes[i]));
    }

    [Fact]
    public void SetParentWithoutKeepingTheWorldPoseKeepsTheLocalValues()
    {
        var (parent, child) = Build(45, 2, 2, 10, 1);
        var local = child.LocalPosition;
        var other = new GameObject("Other").Transform;
        other.Position = new Vector3(100, 0, 0);
        child.SetParent(other, worldPositionStays: false);
        Assert.Equal(local, child.LocalPosition);
        // The new parent is neither rotated nor scaled, so the kept local (1, 2, -0.5) is only
        // shifted by 100.
        Near(new Vector3(101, 2, -0.5f), child.Position);
    }

    /// <summary>
    /// TransformVector applies the scale and flips the X axis, while TransformDirection applies
    /// rotation only and leaves it as it is.
    /// </summary>
    [Fact]
    public void ANegativeXScaleMirrorsChildrenAndDirections()
    {
        var parent = new GameObject("P").Transform;
        parent.LocalScale = new Vector3(-1, 1, 1);
        var child = new GameObject("C").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(2, 1, 0);
        Near(new Vector3(-2, 1, 0), child.Position);
        Near(new Vector3(-1, 0, 0), parent.TransformVector(Vector3.UnitX));
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitX));
        Near(new Vector3(-1, 1, 1), child.LossyScale);
    }

    [Fact]
    public void MovingAParentMovesTheCachedWorldPositionsBelowIt()
    {
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var c = new GameObject("C").Transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        c.LocalPosition = new Vector3(1, 0, 0);
        // Reading the position before the parents change gives a cached value the chance to go
        // stale. Moving A then lifts the point to (1, 10, 0), and turning B by 90 degrees swings
        // the offset (1, 0, 0) to (0, 1, 0), giving (0, 11, 0).
        Near(new Vector3(1, 0, 0), c.Position);
        a.LocalPosition = new Vector3(0, 10, 0);
        Near(new Vector3(1, 10, 0), c.Position);
        b.LocalRotation = Z(90);
        Near(new Vector3(0, 11, 0), c.Position);
        Near(new Vector3(0, 1, 0), c.Right);
        Assert.Equal(90, c.EulerZ, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(359f)]
    public void EulerZReadsBackInZeroTo360AndKeepsOtherAxes(float degrees)
    {
        var t = new GameObject("E").Transform;
        t.LocalEulerAngles = new Vector3(0, 180, 0);
        t.LocalEulerZ = degrees;
        Assert.Equal(degrees, t.LocalEulerZ, 2);
        Assert.Equal(180, t.LocalEulerAngles.Y, 2);
        // The same angle one turn lower, such as -315 for 45, must read back in the 0 to 360
        // range.
        t.LocalEulerZ = degrees - 360;
        Assert.Equal(degrees, t.LocalEulerZ, 2);
    }

    [Fact]
    public void SettingUpTurnsAboutZ()
    {
        var t = new GameObject("U").Transform;
        t.Up = new Vector3(-1, 0, 0);
        Assert.Equal(90, t.EulerZ, 3);
        t.Up = new Vector3(0, -1, 0);
        Assert.Equal(180, t.EulerZ, 3);
    }

    /// <summary>
    /// Room holds Shelf and Box. Shelf has two children named Top, the first inactive and the
    /// second active; Box holds Lid and Inner, and Inner holds Deep. The lookup tests depend on
    /// this order.
    /// </summary>
    private GameObject Tree()
    {
        var root = new GameObject("Room");
        GameObject Add(string name, GameObject parent, bool active = true)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform, false);
            go.SetActive(active);
            return go;
        }
        var shelf = Add("Shelf", root);
        Add("Top", shelf, active: false);
        Add("Top", shelf);
        var box = Add("Box", root);
        Add("Lid", box);
        Add("Deep", Add("Inner", box));
        return root;
    }

    /// <summary>
    /// An expected value ending in #0 also demands sibling index 0, which is the inactive Top.
    /// Empty path parts are skipped, so Box//Lid works, while a path with no parts finds nothing.
    /// Lid alone fails because it is a grandchild.
    /// </summary>
    [Theory]
    [InlineData("Shelf", "Shelf")]
    [InlineData("Shelf/Top", "Shelf/Top#0")]
    [InlineData("Box/Inner/Deep", "Box/Inner/Deep")]
    [InlineData("Box//Lid", "Box/Lid")]
    [InlineData("Lid", null)]
    [InlineData("Box/Missing", null)]
    [InlineData("", null)]
    [InlineData("/", null)]
    public void FindTakesTheFirstDirectChildAtEachStepActiveOrNot(string path, string? expected)
    {
        var root = Tree();
        var found = root.Transform.Find(path);
        if (expected == null)
        {
            Assert.Null(found);
            return;
        }
        Assert.NotNull(found);
        var expectedPath = expected.Split('#')[0];
        Assert.Equal(expectedPath.Split('/')[^1], found.Name);
        if (expected.EndsWith("#0")) Assert.Equal(0, found.SiblingIndex);
    }

    /// <summary>
    /// FindDeep does not count the transform it starts from, so Room is not found. GameObject.Find
    /// passes over the inactive Top at index 0 and returns the one at index 1, by path as well as
    /// by name.
    /// </summary>
    [Fact]
    public void DeepSearchGoesDepthFirstAndGameObjectFindSeesOnlyActiveObjects()
    {
        var root = Tree();
        Assert.Equal("Deep", root.Transform.FindDeep("Deep")!.Name);
        Assert.Null(root.Transform.FindDeep("Room"));
        Assert.Same(root.Transform.Find("Box/Inner/Deep")!.GameObject, GameObject.Find("Deep"));
        Assert.Same(root.Transform.GetChild(0).GetChild(1).GameObject, GameObject.Find("Room/Shelf/Top"));
        Assert.Same(root.Transform.GetChild(0).GetChild(1).GameObject, GameObject.Find("Top"));
        Assert.Null(GameObject.Find("Nowhere"));
    }

    [Fact]
    public void SiblingOrderCanBeChangedAndDetachingKeepsTheWorldPose()
    {
        var root = new GameObject("R").Transform;
        root.LocalPosition = new Vector3(0, 5, 0);
        var kids = Enumerable.Range(0, 4).Select(i =>
        {
            var t = new GameObject($"k{i}").Transform;
            t.SetParent(root, false);
            return t;
        }).ToArray();
        // From k0 k1 k2 k3 this gives k3 k0 k1 k2; the index 99 is then clamped to the last place,
        // which gives k3 k0 k2 k1.
        kids[3].SetAsFirstSibling();
        kids[1].SiblingIndex = 99;
        Assert.Equal(new[] { "k3", "k0", "k2", "k1" }, root.Children.Select(c => c.Name));
        Assert.Equal(2, kids[2].SiblingIndex);

        var names = new List<string>();
        // The loop detaches children while it walks them, so the enumeration must not skip any as
        // the child list shrinks. Afterwards the scene has 5 roots: R and the four detached
        // objects.
        foreach (var child in root)
        {
            names.Add(child.Name);
            child.SetParent(null);
        }
        Assert.Equal(new[] { "k3", "k0", "k2", "k1" }, names);
        Assert.Equal(0, root.ChildCount);
        Near(new Vector3(0, 5, 0), kids[0].Position);
        Assert.Equal(5, Host.Scenes.ActiveScene.RootCount);
    }

    /// <summary>
    /// Placing A under its own child and under itself would each close a loop. Both calls leave the
    /// hierarchy unchanged and log one problem, hence 2.
    /// </summary>
    [Fact]
    public void ParentingUnderItsOwnChildIsRefused()
    {
        using var capture = Log.Capture();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        b.SetParent(a);
        a.SetParent(b);
        a.SetParent(a);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Equal(2, capture.Problems.Count());
        Assert.True(b.IsChildOf(a));
        Assert.False(a.IsChildOf(b));
    }

    /// <summary>
    /// Switching off Box leaves Lid's own flag true but makes it inactive in the hierarchy; moving
    /// it under the active Room is enough to make it active again.
    /// </summary>
    [Fact]
    public void ActiveInHierarchyFollowsTheParents()
    {
        var root = Tree();
        var lid = root.Transform.Find("Box/Lid")!.GameObject;
        root.Transform.Find("Box")!.GameObject.SetActive(false);
        Assert.True(lid.ActiveSelf);
        Assert.False(lid.ActiveInHierarchy);
        lid.Transform.SetParent(root.Transform);
        Assert.True(lid.ActiveInHierarchy);
    }
}
