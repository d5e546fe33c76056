/*
 * Checks the geometry, parenting, filter and naming helpers that entities share, and then how an
 * object is written to JSON and read back. Most tests place toys in a fresh room, call one member
 * and compare positions or text. Holder records what it hears about its children, so parent
 * changes can be checked from the parent's side. ResettingToy stands for classes that rebuild
 * their release filter in Init, which matters for the time at which extra ids are added.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Entities;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Json;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Tests.Game.Entities;

/// <summary>The entity base (geometry, parents, filters) and the object's JSON form.</summary>
public class EntityTests
{
    /// <summary>
    /// Two different non-empty ids, so that a written guid shows which of the two was preferred.
    /// </summary>
    private const string Template = "0123456789abcdef0123456789abcdef";
    private const string Customised = "ObjectCreator/Hat/5f2b8c1e-7d3a-4c9b-8e1f-2a6d4b9c0e7f";

    [Theory]
    [InlineData(1f, false)]    // edges touch only
    [InlineData(0.99f, true)]
    [InlineData(1.01f, false)]
    public void MainBoxesOverlapOnlyWhenTheyShareArea(float gap, bool overlap)
    {
        // The toys are 1 x 1, so centres 1 apart only touch. A and B are separated along x, A and
        // C along y, and the second check calls from the other toy, which covers both axes.
        using var room = new Location();
        var a = room.Toy("A", new Vector2(0, 0));
        var b = room.Toy("B", new Vector2(gap, 0.3f));
        var c = room.Toy("C", new Vector2(0.2f, gap));
        Assert.Equal(overlap, a.IsOverlapAABB(b));
        Assert.Equal(overlap, c.IsOverlapAABB(a));
    }

    // A 2 x 4 box at (1, 2, 3) with its offset, at a scale, placed for a size factor: each edge lands
    // on 10 once the object has that size, and the other coordinates stay.
    [Theory]
    [InlineData(1f, 1f, 0.5f, 1f, 1f)]
    [InlineData(1f, 1f, 0.5f, 1f, 0.5f)]
    [InlineData(2f, 2f, 0f, 0f, 1f)]
    [InlineData(2f, 2f, 0.5f, 1f, 1f)]
    [InlineData(0.5f, 2f, -0.3f, 0.8f, 1f)]
    [InlineData(-1f, 1f, 0.5f, 1f, 1f)]
    [InlineData(1.5f, 1.5f, 0.5f, -1f, 0.5f)]
    public void EdgePlacementsPutTheEdgeOnTheLineForAnyScaleAndOffset(float scaleX, float scaleY, float offsetX, float offsetY, float factor)
    {
        using var room = new Location();
        var toy = room.Add<Toy>("Toy", new Vector2(1, 2), z: 3, size: new Vector2(2, 4), setup: t => t.GetComponent<PebbleTown.Platform.Physics.BoxCollider2D>()!.Offset = new Vector2(offsetX, offsetY));
        var start = toy.Transform.Position;
        var startScale = new Vector3(scaleX, scaleY, 1);
        // Pairs each placement method with the edge it should move and the axis it may change, so
        // one loop can check all four.
        var edges = new (string Name, Func<IEntity, Vector3> Place, Func<IEntity, float> Edge, bool OnX)[]
        {
            ("bottom", e => e.PositionAfterSettingBottom(10, factor), e => e.Bottom, false),
            ("top", e => e.PositionAfterSettingTop(10, factor), e => e.Top, false),
            ("left", e => e.PositionAfterSettingLeft(10, factor), e => e.Left, true),
            ("right", e => e.PositionAfterSettingRight(10, factor), e => e.Right, true),
        };
        foreach (var (name, place, edge, onX) in edges)
        {
            // The previous pass left the toy moved and rescaled, so both are restored before the
            // next edge is placed.
            toy.Transform.Position = start;
            toy.Transform.LocalScale = startScale;
            // The target is computed while the toy still has its starting scale; the factor
            // describes the size it will have later. For scale 1, offset y 1 and factor 0.5, the
            // bottom lies 0.5 * 4 / 2 - 0.5 * 1 = 0.5 below the position, so the target y is 10.5.
            var target = place(toy);
            if (onX) Assert.Equal((start.Y, start.Z), (target.Y, target.Z));
            else Assert.Equal((start.X, start.Z), (target.X, target.Z));

            // Only now does the toy get the size the target was computed for, and the edge must
            // then lie on 10 within a small rounding tolerance.
            toy.Transform.LocalScale = startScale * new Vector3(factor, factor, 1);
            toy.Transform.Position = target;
            Assert.True(MathF.Abs(edge(toy) - 10f) < 1e-4f, $"the {name} edge ended at {edge(toy)}, not 10");
        }
    }

    [Fact]
    public void DetachingWithoutARootFindsTheRootAboveAndTellsBothParents()
    {
        using var room = new Location();
        var holder = room.Add<Holder>("Holder", new Vector2(-2, 0));
        var other = room.Add<Holder>("Other", new Vector2(2, 0));
        var box = new GameObject("Box");
        box.Transform.SetParent(holder.Transform, worldPositionStays: false);
        // The position is local to the box, which sits at the holder's origin, so the child stands
        // at (-1.5, 0.5) in the world. Both moves below must keep that world position.
        var child = room.Add<Toy>("Child", new Vector2(0.5f, 0.5f), parent: box.Transform, bind: false);

        // No root is passed, so it has to be found by walking up from the child, here through a
        // plain object that is no entity.
        child.SetParent(other, null);
        Assert.Same(other.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(-1.5f, 0.5f, 0), child.Transform.Position);
        Assert.Equal(["Child attached to Other"], other.Heard);

        // With neither a parent nor a root given, the child goes back under the room's root, and
        // the parent it leaves is told.
        child.SetParent(null, null);
        Assert.Same(room.Root, child.BoundSystem);
        Assert.Same(room.Root.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(-1.5f, 0.5f, 0), child.Transform.Position);
        Assert.Equal(["Child attached to Other", "Child removed from Other"], other.Heard);
    }

    [Fact]
    public void AFilterIsASetOfKinds()
    {
        var filter = new IFilter();
        Assert.True(filter.IsEmpty());
        // An empty filter matches nothing, not even kind 0; emptiness is not read as "accept all".
        Assert.False(filter.IsMatch(0));
        // 16 is added twice but removed once below. It must then be gone, which holds for a set
        // and would fail for a counted list.
        filter.AddInteractors(16, 16, 3);
        filter.RemoveInteractors(16);
        Assert.False(filter.IsMatch(16));
        Assert.True(filter.IsMatch(3));
        filter.Reset();
        Assert.True(filter.IsEmpty());
    }

    /// <summary>
    /// Repeated marks and the spaces around them go, while a space inside the name stays. A name
    /// that is only a mark becomes empty.
    /// </summary>
    [Theory]
    [InlineData(" Cup(Clone) (Clone) ", "Cup")]
    [InlineData("(Clone)", "")]
    [InlineData("Tea Pot", "Tea Pot")]
    public void NamesLoseTheirCloneMarks(string name, string cleaned) => Assert.Equal(cleaned, IEntity.ChangeObjectName(name));

    [Fact]
    public void BezierPointsClampTheirParameter()
    {
        var a = Vector3.Zero;
        var b = new Vector3(2, 4, 0);
        var c = new Vector3(4, 0, 0);
        // At 0.5 the weights are 1/4, 1/2, 1/4, giving x = 1 + 1 and y = 2. The cubic with b used
        // twice weighs it 3/4 and c 1/8, giving (2, 3). Parameters of 7 and -1 are held to 1 and
        // 0, the end and the start.
        Assert.Equal(new Vector3(2, 2, 0), IEntity.QuadraticLerp(a, b, c, 0.5f));
        Assert.Equal(c, IEntity.QuadraticLerp(a, b, c, 7f));
        Assert.Equal(new Vector3(2, 3, 0), IEntity.CubicLerp(a, b, b, c, 0.5f));
        Assert.Equal(a, IEntity.CubicLerp(a, b, b, c, -1f));
    }

    // ---- the object's JSON ----

    [Theory]
    [InlineData(Template, "", false, Template)]
    [InlineData(Template, Customised, false, Customised)]
    [InlineData("", "", true, "")]
    [InlineData("", "", false, null)]   // a piece of the room's scene: not written
    public void AnObjectWritesItsPreferredGuidUnlessItIsPartOfTheRoomsScene(string template, string customised, bool inHolder, string? guid)
    {
        using var room = new Location();
        var holder = room.Add<Holder>("Shelf", new Vector2(-3, 0));
        // Without a holder the toy hangs directly under the room. Having no id either marks it as
        // part of the scene, whereas inside a holder it is written even with an empty guid.
        var toy = room.Add<Toy>("Toy", new Vector2(1, 2), parent: inHolder ? holder.Transform : null, setup: t =>
        {
            t.templateGuid = template;
            t.CustomizedGuid = customised;
        });
        var node = toy.ToJSON(null);
        if (guid == null)
        {
            Assert.Null(node);
            return;
        }
        Assert.Equal(guid, node!["guid"].Value);
    }

    [Fact]
    public void TheObjectRecordRoundTripsThroughText()
    {
        using var room = new Location();
        var shelf = room.Add<Holder>("Shelf", new Vector2(-3, 1));
        var toy = room.Add<Toy>("Teddy", new Vector2(0.5f, 0.25f), z: -1.5f, parent: shelf.Transform, setup: t =>
        {
            t.templateGuid = Template;
            t.path = "prefabs/teddy.json";
        });
        toy.Transform.LocalRotation = MathUtil.FromEulerZ(30);

        // Going through text and parsing it again brings number formatting into the check, not
        // just the node tree.
        string text = toy.ToJSON(null)!.ToString();
        var node = JSON.Parse(text);
        Assert.Equal(["name", "guid", "path", "pos", "localPos", "rot"], node.Keys);
        Assert.Equal("Teddy", node["name"].Value);
        Assert.Equal("prefabs/teddy.json", node["path"].Value);
        // The world position is the shelf's (-3, 1) plus the local (0.5, 0.25), so mixing up "pos"
        // and "localPos" would show here.
        Assert.Equal(new Vector3(-2.5f, 1.25f, -1.5f), node["pos"].ReadVector3());
        Assert.Equal(new Vector3(0.5f, 0.25f, -1.5f), node["localPos"].ReadVector3());
        Assert.Equal(4, node["rot"].Count);

        // A copy placed from the record, as the location loader does, writes the same record.
        var copy = room.Add<Toy>("Teddy", Vector2.Zero, parent: shelf.Transform, setup: t => (t.templateGuid, t.path) = (Template, "prefabs/teddy.json"));
        // The record's world position and rotation are applied before FromJSON reads the rest; the
        // copy was created at zero and would otherwise write a different "pos".
        copy.Transform.SetPositionAndRotation(node["pos"].ReadVector3(), node["rot"].ReadQuaternion());
        copy.FromJSON(node);
        Assert.True(JSON.Parse(copy.ToJSON(null)!.ToString()).DeepEquals(node), copy.ToJSON(null)!.ToString() + " vs " + text);
    }

    /// <summary>A holder entity that writes the children it hears of.</summary>
    public sealed class Holder : IEntity
    {
        /// <summary>
        /// Grows over a test and is never cleared, so later checks list the earlier entries too.
        /// </summary>
        public readonly List<string> Heard = new();

        public override void Init() => id = ID.GROUNDSURFACE;

        public override void OnChildAttached(IEntity child) => Heard.Add($"{child.Name} attached to {Name}");

        public override void OnChildRemoved(IEntity child) => Heard.Add($"{child.Name} removed from {Name}");
    }

    [Fact]
    public void ExtraReleaseIdsJoinTheFilterAfterAClassThatResetsItInInit()
    {
        using var room = new Location();
        var fruit = room.Add<ResettingToy>("Fruit", Vector2.Zero, setup: t => t.extraReleaseIds = [ID.JUICEMACHINE, ID.CONVEYORBELT]);
        // The extra ids are expected in the filter once the room has stepped, after the toy's Init
        // has emptied it.
        room.Step();

        Assert.True(fruit.onReleaseFilter.IsMatch(ID.JUICEMACHINE));
        Assert.True(fruit.onReleaseFilter.IsMatch(ID.CONVEYORBELT));
        Assert.True(fruit.onReleaseFilter.IsMatch(ID.GROUND));
        // A kind that nobody added must still be refused, so the extra ids extend the filter and
        // do not open it to everything.
        Assert.False(fruit.onReleaseFilter.IsMatch(ID.DUSTBIN));
    }

    private sealed class ResettingToy : IObject
    {
        public override void Init()
        {
            base.Init();
            id = ID.SIMPLE;
            // Throws away whatever the base class put in the filter. Ids merged before this point
            // would be lost, which is the case the test above guards.
            onReleaseFilter.Reset();
            onReleaseFilter.AddInteractors(ID.GROUND);
        }
    }
}
