/*
 * Checks two things in the shipped Playroom: a water pistol that sprays while a figure holds it,
 * and books that stand upright or lie in a pile. The first test adds figures to the room, puts the
 * pistol in one hand and takes it out again. The second tells piled books from loose ones by their
 * stacking links, walks the pile from bottom to top and repeats the main checks after a save and
 * reopen.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Entities;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Tests.Game.Characters;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Objects;

/// <summary>The playroom's water pistol in a figure's hands and its books, as shipped.</summary>
public sealed class PlayroomWaterPistolTests
{
    /// <summary>
    /// The left hand mirrors the pistol by an x scale of -1, so it points away from the figure on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void TheWaterPistolSpraysInAFiguresHandPointingAwayFromItAndStopsWhenTakenOut(bool leftHand, float xScale)
    {
        using var room = new ShippedRoom("Playroom").WithFolk();
        var pistol = Assert.IsType<IOWaterGun>(room.Object("WaterPistol"));
        var toy = room.Object("Pistol");
        // It lies by the toy pistol, which stays a plain hover tool.
        Assert.InRange(MathF.Abs(pistol.Transform.Position.X - toy.Transform.Position.X), 0.5f, 3f);
        Assert.IsNotType<IOWaterGun>(toy);

        // Taking the leftmost figure makes the choice independent of the order in which the room
        // lists them.
        var figure = room.All<CharacterBehaviour>().OrderBy(f => f.Transform.Position.X).First();
        var hand = leftHand ? FigureKit.Left(figure) : FigureKit.Right(figure);
        Assert.True(hand.OnHandleInteractee(pistol));
        room.Step(30);
        Assert.True(pistol.spraying);
        Assert.Equal(leftHand, pistol.mirrored);
        Assert.Equal(xScale, pistol.Transform.LocalScale.X, 3);
        Assert.True(pistol.watereffect!.IsEmitting);

        // Taking the pistol out of the hand is what ends the spray; no tap is involved.
        pistol.SetParent(null, null);
        room.Step(5);
        Assert.False(pistol.spraying);
        Assert.False(pistol.watereffect.IsEmitting);
    }

    [Fact]
    public void ThePlayroomsBooksStandAloneOnTheFloorAndLieInTheTablesPile()
    {
        using var room = new ShippedRoom("Playroom");
        var books = room.All<IOBook>();
        Assert.Equal(5, books.Length);
        // The bottom book rests on no other and the top one carries none, so both links must be
        // tested to catch all three.
        var pile = books.Where(b => b.IsStacked || b.IsChildStackPresent).ToArray();
        Assert.Equal(3, pile.Length);
        Assert.All(pile, b => Assert.Equal(90f, MathUtil.EulerZ(b.Transform.Rotation), 1));
        Assert.All(books.Except(pile), b => Assert.True(b.IsUpright));
        // Each lying book rests straight on the one below it.
        var bottom = pile.Single(b => !b.IsStacked);
        // Climbs by the stacked child until a book carries none, comparing each pair for the same
        // x and for touching edges.
        for (IOStack level = bottom; level.IsChildStackPresent; level = level.stackedChild!)
        {
            Assert.Equal(level.Transform.Position.X, level.stackedChild!.Transform.Position.X, 2);
            Assert.Equal(level.Top, level.stackedChild.Bottom, 2);
        }

        room.SaveAndReopen();
        // Queried afresh, so the links and angles are those restored from the save.
        var again = room.All<IOBook>().Where(b => b.IsStacked || b.IsChildStackPresent).ToArray();
        Assert.Equal(3, again.Length);
        Assert.All(again, b => Assert.Equal(90f, MathUtil.EulerZ(b.Transform.Rotation), 1));
        Assert.Empty(room.Log.Problems);
    }
}
