using System.Numerics;
using PebbleTown.Entities;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>Books built in code in a bare location, with a shelf and a basket.</summary>
public sealed class BookTests
{
    /// <summary>A book standing on its end: its thickness across, its length up; lying, its stack line is its top.</summary>
    private static IOBook Book(Location room, string name, Vector2 at, float thickness = 0.3f, float length = 0.8f) =>
        room.Add<IOBook>(name, at, 0f, new Vector2(thickness, length), setup: b => b.stackLine = thickness / 2f);

    [Fact]
    public void AnUprightBookOnAShelfRefusesABookAndABookOnABookLiesDown()
    {
        using var room = new Location();
        var shelf = room.Add<IEGroundSurface>("Shelf", new Vector2(-4, 0), 0f, new Vector2(3, 0.2f));
        var standing = Book(room, "Standing", new Vector2(-4, 0.3f));
        var lying = Book(room, "Lying", new Vector2(2, -3));
        var dropped = Book(room, "Dropped", new Vector2(-4, 1.2f));
        var onTop = Book(room, "OnTop", new Vector2(2, -2));
        room.Step(1);
        standing.SetParent(shelf, null);

        Assert.False(standing.OnHandleInteractee(dropped));
        Assert.NotSame(standing.Transform, dropped.Transform.Parent);

        Assert.True(lying.OnHandleInteractee(onTop));
        Assert.Same(lying.Transform, onTop.Transform.Parent);
        Assert.False(onTop.IsUpright);
        Assert.Equal(90f, PebbleTown.Platform.Mathematics.MathUtil.EulerZ(onTop.Transform.LocalRotation), 2);

        // Put on a shelf alone, a lying book stands up.
        var loose = Book(room, "Loose", new Vector2(-3, 1f));
        room.Step(1);
        loose.Transform.LocalRotation = IOBook.Lying;
        Assert.True(shelf.OnHandleInteractee(loose));
        Assert.True(loose.IsUpright);

        // Only books go on books.
        var cup = room.Add<IOSimple>("Cup", new Vector2(2, -1), 0f, new Vector2(0.4f, 0.4f));
        room.Step(1);
        Assert.False(onTop.OnHandleInteractee(cup));
    }

    [Theory]
    // Two books lying, the top one 0.9 long and both 0.3 thick, in a basket 1 x 1.
    [InlineData(0.9f, 0.3f, true)]
    // Wider than the basket.
    [InlineData(1.2f, 0.3f, false)]
    // Taller than the basket: books 1.1 thick.
    [InlineData(0.9f, 1.1f, false)]
    public void ABasketTakesOnlyAPileOfBooksThatFitsIt(float topLength, float thickness, bool fits)
    {
        using var room = new Location();
        var basket = room.Add<IOBasket>("Basket", new Vector2(-4, -3), 0f, new Vector2(1f, 1f), setup: b => b.matchPercentage = 1f);
        var bottom = Book(room, "Bottom", new Vector2(2, -3), thickness, 0.8f);
        var top = Book(room, "Top", new Vector2(2, -1.5f), thickness, topLength);
        room.Step(1);
        bottom.Transform.LocalRotation = IOBook.Lying;
        Assert.True(bottom.OnHandleInteractee(top));
        room.Step(30);

        Assert.Equal(fits, bottom.CanHandle(basket));
        // A pile that does not fit is refused before the basket is even asked.
        if (!fits) Assert.False(bottom.OnHandleInteractor(basket));
    }

    [Fact]
    public void ALyingTowerTakesABookOnTopAndComesBackLyingFromItsSave()
    {
        using var room = new Location();
        var bottom = Book(room, "Bottom", new Vector2(2, -3));
        var top = Book(room, "Top", new Vector2(2, -1));
        room.Step(1);
        bottom.Transform.LocalRotation = IOBook.Lying;
        top.Transform.LocalRotation = IOBook.Lying;
        room.Step(1);

        Assert.True(bottom.OnHandleInteractee(top));
        room.Step(60);
        // Lying, the bottom book's top is 0.15 above its middle: the top book rests there, straight above.
        Assert.Equal(2f, top.Transform.Position.X, 3);
        Assert.Equal(-3f + 0.15f + 0.15f, top.Transform.Position.Y, 3);
        Assert.Equal(90f, PebbleTown.Platform.Mathematics.MathUtil.EulerZ(top.Transform.Rotation), 2);

        // Saved on an upright book on the floor, a lying book comes back lying.
        var saved = bottom.ToJSON(null)![IOStack.StackedChildKey];
        var floorBook = Book(room, "FloorBook", new Vector2(-4, -3));
        var again = Book(room, "Again", new Vector2(-2, 0));
        room.Step(1);
        Assert.True(floorBook.HandleEntityOnSceneLoad(again, saved));
        Assert.Equal(90f, PebbleTown.Platform.Mathematics.MathUtil.EulerZ(again.Transform.Rotation), 2);
        Assert.False(again.IsUpright);

        // A save without a turn stands straight on the book below, as before.
        var plain = Book(room, "Plain", new Vector2(-2, 2));
        room.Step(1);
        floorBook.HandleEntityOnSceneLoad(plain, PebbleTown.Platform.Json.JSON.Parse("""{"localPos": [0.3, 0, -0.05]}"""));
        Assert.True(plain.IsUpright);
    }
}
