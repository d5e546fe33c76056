/*
 * Pins down the numbers behind CharacterPaletteContent: element order, scroll limits, fling
 * distance and insertion index. The first two tests call its static functions with plain values.
 * The others build a row through RowOfThree, which lays the figures out at once so that pointer
 * and drop positions can be compared with known places.
 */
using System.Numerics;
using PebbleTown.Characters;
using PebbleTown.Platform.Core;
using PebbleTown.Tests.Game.Entities;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>The unpaged row: its middle-out order, its limits, the fling and where a dropped figure goes.</summary>
public sealed class SingleStripTests
{
    [Theory]
    [InlineData("A,B,C,D", "A,C,D,B")]
    [InlineData("A,B,C,D,E", "B,D,E,C,A")]
    [InlineData("A,B", "A,B")]
    [InlineData("A", "A")]
    public void TheRowIsOrderedFromTheMiddleOut(string before, string after)
    {
        var list = before.Split(',').ToList();
        CharacterPaletteContent.RearrangeElements(list);
        Assert.Equal(after, string.Join(",", list));
    }

    [Theory]
    // figures, gap, view: width, hard limits, soft limits
    [InlineData(3, 2f, 17.8f, 7f, -3.5f, 3.5f, 0f, 0f)] // narrower than the view: settles centred
    [InlineData(20, 2f, 17.8f, 41f, -20.5f, 20.5f, -11.6f, 11.6f)]
    [InlineData(0, 2f, 17.8f, 1f, -0.5f, 0.5f, 0f, 0f)]
    public void TheRowsLimitsFollowItsWidthAndTheView(int count, float gap, float view, float width, float left, float right, float leftSoft, float rightSoft)
    {
        var limits = CharacterPaletteContent.Limits(count, gap, view);
        Assert.Equal(width, limits.width, 0.001f);
        Assert.Equal(left, limits.left, 0.001f);
        Assert.Equal(right, limits.right, 0.001f);
        Assert.Equal(leftSoft, limits.leftSoft, 0.001f);
        Assert.Equal(rightSoft, limits.rightSoft, 0.001f);
    }

    private static (CharacterPaletteContent row, TestFigure[] figures) RowOfThree(Location room)
    {
        var row = new GameObject("Row").AddComponent<CharacterPaletteContent>();
        row.viewWidth = 17.8f;
        var figures = new[] { -6f, 0f, 6f }.Select((x, i) => room.Add<TestFigure>("Figure" + i, new Vector2(x, 0f))).ToArray();
        foreach (var figure in figures) Assert.True(row.AddCharacter(figure));
        // Passing false puts the figures in place in one call; the fling test passes true and
        // needs many calls to ease there.
        row.UpdatePositions(false);
        return (row, figures);
    }

    [Fact]
    public void AFlingAddsFiveTimesTheLastStepAndANarrowRowEasesBackToTheMiddle()
    {
        using var room = new Location();
        var (row, figures) = RowOfThree(room);
        Assert.Equal(new[] { -2.5f, -0.5f, 1.5f }, figures.Select(f => f.Transform.LocalPosition.X));

        var press = new Vector2(9f, 9f); // above the figures: the row scrolls, nothing is pulled out
        row.OnPointerDown(press, 1);
        row.OnPointerDrag(press + new Vector2(1f, 0f), 1);
        row.OnPointerDrag(press + new Vector2(1.4f, 0f), 1);
        Assert.Equal(1.4f, row.targetPosition, 0.001f);
        row.OnPointerUp(press + new Vector2(1.4f, 0f), 1);

        // The last drag step was 1.4 - 1 = 0.4, so letting go adds 5 * 0.4 = 2 to 1.4. A row 7
        // wide has soft limits of 0, which pull the target back during the updates.
        Assert.Equal(3.4f, row.targetPosition, 0.001f);
        for (int i = 0; i < 200; i++) row.UpdatePositions(true);
        Assert.Equal(0f, row.targetPosition, 0.001f);
        Assert.Equal(0f, row.Transform.LocalPosition.X, 0.01f);
    }

    [Theory]
    [InlineData(0f, 2)]
    [InlineData(-3f, 0)]
    [InlineData(5f, 3)]
    public void AFigureDroppedOnTheRowGoesBeforeTheFirstOneRightOfIt(float x, int index)
    {
        using var room = new Location();
        var (row, _) = RowOfThree(room);
        var dropped = room.Add<TestFigure>("Dropped", new Vector2(x, 0f));

        Assert.True(row.OnCharacterDropped(dropped));

        Assert.Same(dropped, row.toInclude[index]);
        Assert.Equal(4, row.toInclude.Count);
    }
}
