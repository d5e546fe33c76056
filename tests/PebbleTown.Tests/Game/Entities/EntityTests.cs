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
    private const string Template = "0123456789abcdef0123456789abcdef";
    private const string Customised = "ObjectCreator/Hat/5f2b8c1e-7d3a-4c9b-8e1f-2a6d4b9c0e7f";

    [Theory]
    [InlineData(1f, false)]    // edges touch only
    [InlineData(0.99f, true)]
    [InlineData(1.01f, false)]
    public void MainBoxesOverlapOnlyWhenTheyShareArea(float gap, bool overlap)
    {
        using var room = new Location();
        var a = room.Toy("A", new Vector2(0, 0));
        var b = room.Toy("B", new Vector2(gap, 0.3f));
        var c = room.Toy("C", new Vector2(0.2f, gap));
        Assert.Equal(overlap, a.IsOverlapAABB(b));
        Assert.Equal(overlap, c.IsOverlapAABB(a));
    }

    [Fact]
    public void EdgePlacementsUseTheBoxsHalfSizeAndItsUnscaledOffset()
    {
        using var room = new Location();
        var toy = room.Add<Toy>("Toy", new Vector2(1, 2), z: 3, size: new Vector2(2, 4), setup: t => t.GetComponent<PebbleTown.Platform.Physics.BoxCollider2D>()!.Offset = new Vector2(0.5f, 1f));
        Assert.Equal(new Vector3(1, 10 + 2 - 1, 3), toy.PositionAfterSettingBottom(10));
        Assert.Equal(new Vector3(1, 10 - 2 - 1, 3), toy.PositionAfterSettingTop(10));
        Assert.Equal(new Vector3(10 + 1 - 0.5f, 2, 3), toy.PositionAfterSettingLeft(10));
        Assert.Equal(new Vector3(10 - 1 - 0.5f, 2, 3), toy.PositionAfterSettingRight(10));
        Assert.Equal(new Vector3(1, 10 + 1 - 1, 3), toy.PositionAfterSettingBottom(10, 0.5f));

        toy.Transform.LocalScale = new Vector3(2, 2, 1);
        // Twice the size, but the offset is not scaled.
        Assert.Equal(10 + 4 - 1, toy.PositionAfterSettingBottom(10).Y);
    }

    [Fact]
    public void DetachingWithoutARootFindsTheRootAboveAndTellsBothParents()
    {
        using var room = new Location();
        var holder = room.Add<Holder>("Holder", new Vector2(-2, 0));
        var other = room.Add<Holder>("Other", new Vector2(2, 0));
        var box = new GameObject("Box");
        box.Transform.SetParent(holder.Transform, worldPositionStays: false);
        var child = room.Add<Toy>("Child", new Vector2(0.5f, 0.5f), parent: box.Transform, bind: false);

        child.SetParent(other, null);
        Assert.Same(other.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(-1.5f, 0.5f, 0), child.Transform.Position);
        Assert.Equal(["Child attached to Other"], other.Heard);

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
        Assert.False(filter.IsMatch(0));
        filter.AddInteractors(16, 16, 3);
        filter.RemoveInteractors(16);
        Assert.False(filter.IsMatch(16));
        Assert.True(filter.IsMatch(3));
        filter.Reset();
        Assert.True(filter.IsEmpty());
    }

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

        string text = toy.ToJSON(null)!.ToString();
        var node = JSON.Parse(text);
        Assert.Equal(["name", "guid", "path", "pos", "localPos", "rot"], node.Keys);
        Assert.Equal("Teddy", node["name"].Value);
        Assert.Equal("prefabs/teddy.json", node["path"].Value);
        Assert.Equal(new Vector3(-2.5f, 1.25f, -1.5f), node["pos"].ReadVector3());
        Assert.Equal(new Vector3(0.5f, 0.25f, -1.5f), node["localPos"].ReadVector3());
        Assert.Equal(4, node["rot"].Count);

        // A copy placed from the record, as the location loader does, writes the same record.
        var copy = room.Add<Toy>("Teddy", Vector2.Zero, parent: shelf.Transform, setup: t => (t.templateGuid, t.path) = (Template, "prefabs/teddy.json"));
        copy.Transform.SetPositionAndRotation(node["pos"].ReadVector3(), node["rot"].ReadQuaternion());
        copy.FromJSON(node);
        Assert.True(JSON.Parse(copy.ToJSON(null)!.ToString()).DeepEquals(node), copy.ToJSON(null)!.ToString() + " vs " + text);
    }

    /// <summary>A holder entity that writes the children it hears of.</summary>
    public sealed class Holder : IEntity
    {
        public readonly List<string> Heard = new();

        public override void Init() => id = ID.GROUNDSURFACE;

        public override void OnChildAttached(IEntity child) => Heard.Add($"{child.Name} attached to {Name}");

        public override void OnChildRemoved(IEntity child) => Heard.Add($"{child.Name} removed from {Name}");
    }
}
