/*
 * Opens the kitchen scene through ShippedRoom and checks both its starting layout and what happens
 * when two foods meet. Some tests open the scene directly and use its combo system; those that
 * need the merge table go through the loader. Each pairing test looks up its two objects by name,
 * combines them, steps the room and then finds the product by name. A successful pairing leaves
 * its ingredients inactive. Nearly every check ends by requiring that the room logged no problems.
 */
using PebbleTown.Entities;

namespace PebbleTown.Tests.Game.Entities;

public sealed class KitchenRoomTests
{
    /// <summary>The shipped kitchen, opened directly or behind a loader set up as the start-up scene sets up its own.</summary>
    private static ShippedRoom Kitchen(bool throughLoader) => new("Kitchen", seed: 12, throughLoader: throughLoader, waitFrames: 40);

    [Fact]
    public void TheKitchenOpensWithItsFoodsOnTheirSurfacesAndNoContentProblems()
    {
        using var room = Kitchen(throughLoader: false);
        Assert.Empty(room.Log.Problems);
        Assert.True(room.Root.IsPlayMode());

        // Looks only at direct parents, and sorts by name so that the dictionary's order cannot
        // affect the comparison.
        string[] NamesOn(string holder) =>
            room.Root.iObjects.Values.Where(o => o.Transform.Parent?.GameObject.Name == holder).Select(o => o.Name).OrderBy(n => n).ToArray();
        Assert.Equal(["Bread", "Cheese"], NamesOn("TableTop"));
        Assert.Equal(["Bun", "Glass", "JuiceBottle", "Patty"], NamesOn("CounterTop"));
        Assert.Equal(["Box"], NamesOn("WallShelf"));
        Assert.Equal(["Mug"], NamesOn("MugHook"));
        Assert.Equal(["OwlMagnet", "PictureCat", "PictureHouse", "PictureSun"], NamesOn("Content"));

        var all = room.Root.iObjects.Values.OfType<IOSimple>().ToArray();
        string[] cooking = ["Plate", "Tomato", "Cucumber", "Sausage", "WaterTap", "Pot", "Pan", "OvenDoor"];
        string[] drinks = ["JuiceBottle", "Glass"];
        string[] onTheWall = ["MugHook", "Mug", "MagnetBoard", "PictureSun", "PictureHouse", "PictureCat", "OwlMagnet"];
        // Counts whatever the name lists do not cover, so an IOSimple added to the scene under a
        // new name changes this number even if it rests on a surface not checked above.
        Assert.Equal(6, all.Count(o => o.Name != "Box" && !cooking.Contains(o.Name) && !drinks.Contains(o.Name) && !onTheWall.Contains(o.Name)));
        Assert.Equal(3, all.Count(o => o.Name == "Box"));
        Assert.Equal(3, all.Count(o => o.Name == "Plate"));
        Assert.Single(all, o => o.Name == "WaterTap");

        // What stands on the floor takes the floor band's depth for its bottom.
        var ground = room.Root.mainGround!;
        foreach (var onFloor in all.Where(o => o.Transform.Parent == room.Root.Transform))
        {
            Assert.Equal(ground.GetZOrder(onFloor.Bottom), onFloor.Transform.Position.Z, 3);
        }
        // Things on the table are drawn in front of the table itself.
        var table = room.Root.Transform.Find("Table")!;
        // A smaller z is nearer the camera, hence the less-than.
        Assert.All(room.Root.iObjects.Values.Where(o => o.Transform.Parent?.GameObject.Name == "TableTop"),
            o => Assert.True(o.Transform.Position.Z < table.Position.Z, o.Name));
    }

    /// <summary>
    /// Both orders are run because the result must lie where the receiving food was, whichever of
    /// the two that is.
    /// </summary>
    [Theory]
    [InlineData("Bread", "Cheese")]
    [InlineData("Cheese", "Bread")]
    public void BreadAndCheeseMakeASandwichWhereTheReceivingOneStood(string dropped, string receiving)
    {
        using var room = Kitchen(throughLoader: false);
        var a = room.Object(dropped);
        var b = room.Object(receiving);
        // Read before combining, since the receiving food is afterwards moved under the trash and
        // its local position would then refer to another parent.
        var at = b.Transform.LocalPosition;
        Assert.True(room.Root.ComboSystem!.HandleCombination(a, b));
        room.Step(1);

        var sandwich = room.Object("Sandwich");
        Assert.Equal("TableTop", sandwich.Transform.Parent!.GameObject.Name);
        Assert.Equal(at, sandwich.Transform.LocalPosition);
        var trash = room.Root.Trash!;
        // The order counts: the dropped food enters the trash list first, the receiving one
        // second.
        Assert.Equal([a, b], trash.list);
        Assert.All(new[] { a, b }, t =>
        {
            Assert.False(t.GameObject.ActiveSelf);
            Assert.Equal(trash.Transform, t.Transform.Parent);
        });
        Assert.Empty(room.Log.Problems);
    }

    /// <summary>
    /// A null product marks a pair with no merge; Bread and Patty each merge with something else,
    /// yet not with each other.
    /// </summary>
    [Theory]
    [InlineData("Bun", "Patty", "Burger")]
    [InlineData("Patty", "Bun", "Burger")]
    [InlineData("Apple", "Banana", "FruitBowl")]
    [InlineData("Banana", "Apple", "FruitBowl")]
    [InlineData("Bread", "Patty", null)]
    [InlineData("Apple", "Cheese", null)]
    public void TheMergeTableOfTheStartUpLoaderMergesTheKitchensPairs(string dropped, string receiving, string? made)
    {
        using var room = Kitchen(throughLoader: true);
        var a = room.Object(dropped);
        var b = room.Object(receiving);
        var at = b.Transform.Position;
        var merged = room.Root.mergerSystem!.OnMergerSystem(a, b);
        room.Step(1);

        if (made == null)
        {
            // A refused pair must come back as null and leave both foods active, so the child
            // loses nothing.
            Assert.Null(merged);
            Assert.True(a.GameObject.ActiveSelf && b.GameObject.ActiveSelf);
        }
        else
        {
            Assert.NotNull(merged);
            // The returned entity must be the very one registered in the room under the product's
            // name, not a second copy.
            Assert.Same(merged, room.Object(made));
            Assert.Equal(at, merged.Transform.Position);
            Assert.False(a.GameObject.ActiveSelf);
            Assert.False(b.GameObject.ActiveSelf);
        }
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void AMergeShowsTheMergeTablesPuffOverTheNewThingUntilItFades()
    {
        using var room = Kitchen(throughLoader: true);
        var merged = room.Root.mergerSystem!.OnMergerSystem(room.Object("Bun"), room.Object("Patty"))!;
        room.Step(2);

        var puff = Assert.Single(merged.GetComponentsInChildren<PebbleTown.Platform.Rendering.ParticleSystem>(includeInactive: false));
        Assert.Same(merged.Transform, puff.Transform.Parent);
        Assert.Equal(merged.Transform.Position, puff.Transform.Position);
        Assert.True(puff.IsPlaying);
        Assert.InRange(puff.ParticleCount, 6, 20);
        Assert.NotNull(puff.Sprite);

        room.Step(60);
        // Inactive children are searched too, so the faded puff must be gone from the burger and
        // not merely hidden.
        Assert.Empty(merged.GetComponentsInChildren<PebbleTown.Platform.Rendering.ParticleSystem>(includeInactive: true));
        Assert.Empty(room.Log.Problems);
    }

    [Fact]
    public void ABunCarriedOntoThePattyOnTheCounterMergesIntoABurger()
    {
        using var room = Kitchen(throughLoader: true);
        var bun = room.Object("Bun");
        var patty = room.Object("Patty");
        // Nothing here calls the merger directly: the drop itself has to lead to it.
        room.Drop(bun, patty);
        var burger = room.Object("Burger");
        // Only x is compared, to two decimals. The patty can still be asked for its position
        // because merging deactivates it and leaves the object in existence.
        Assert.Equal(patty.Transform.Position.X, burger.Transform.Position.X, 2);
        Assert.False(bun.GameObject.ActiveSelf);
        Assert.False(patty.GameObject.ActiveSelf);
        Assert.Empty(room.Log.Problems);
    }
}
