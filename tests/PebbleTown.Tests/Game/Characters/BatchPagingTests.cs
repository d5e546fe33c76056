using PebbleTown.Characters;

namespace PebbleTown.Tests.Game.Characters;

/// <summary>The drawer strip's rules: page size, pages of a tab, swipes and pull-outs, emptied pages, drops back.</summary>
public sealed class BatchPagingTests
{
    [Theory]
    [InlineData(17.8f, 2.5f, 4000, 7)]
    [InlineData(17.8f, 2.5f, 2000, 4)]
    [InlineData(17.8f, 2.5f, 2001, 7)]
    [InlineData(30f, 2.5f, 4000, 7)] // never more than seven
    [InlineData(4.9f, 2.5f, 4000, 1)] // under two places: one
    [InlineData(10f, 0f, 4000, 1)] // no gap to measure by: one
    [InlineData(0f, 0f, 1000, 1)] // nothing over nothing: one
    public void APageHoldsTheFiguresThatFitTheView(float view, float gap, int memory, int expected)
    {
        Assert.Equal(expected, BatchPaging.PageSize(view, gap, memory));
    }

    [Theory]
    [InlineData(10, 4, "", new[] { 4, 4, 2 })]
    [InlineData(10, 4, "g3,g8", new[] { 4, 4 })]
    [InlineData(0, 4, "", new[] { 0 })] // an empty tab: one empty page
    [InlineData(3, 7, "g0,g1,g2", new[] { 0 })]
    public void ATabSplitsIntoPagesLeavingOutThePlacedFigures(int count, int size, string placed, int[] pages)
    {
        var guids = Enumerable.Range(0, count).Select(i => $"g{i}").Append("").ToList();
        var inRoom = placed.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        var split = BatchPaging.SplitIntoPages(guids, size, inRoom.Contains);

        Assert.Equal(pages, split.Select(p => p.Count));
        Assert.DoesNotContain(split.SelectMany(p => p), g => inRoom.Contains(g) || g.Length == 0);
    }

    [Theory]
    [InlineData(0f, 5f, false)]
    [InlineData(0f, 5.01f, true)]
    [InlineData(3f, -2.01f, true)]
    public void OnlyASwipeOfMoreThanFiveTurnsThePage(float start, float end, bool turns)
    {
        Assert.Equal(turns, BatchPaging.IsSwipe(start, end));
    }

    [Theory]
    [InlineData(-2f, -1.5f, true)]
    [InlineData(-2f, -1.51f, false)]
    [InlineData(-2f, -3f, false)]
    public void ARiseOfHalfAUnitPullsAFigureOut(float start, float y, bool pulls)
    {
        Assert.Equal(pulls, BatchPaging.IsPullOut(start, y));
    }

    [Theory]
    [InlineData(0, new[] { 0, 3, 2 }, 1)]
    [InlineData(1, new[] { 4, 0, 2 }, 0)] // the last page but one turns back
    [InlineData(2, new[] { 4, 3, 0 }, 1)]
    [InlineData(2, new[] { 4, 0, 0 }, 0)] // back past an empty page
    public void AnEmptiedPageMovesTheStripOn(int current, int[] counts, int expected)
    {
        Assert.Equal(expected, BatchPaging.PageAfterEmptied(current, counts));
    }

    [Theory]
    [InlineData(0, true, new[] { 4, 0, 2 }, 2)] // skips an empty middle page
    [InlineData(2, false, new[] { 0, 3, 2 }, 1)]
    [InlineData(1, false, new[] { 0, 3, 2 }, 0)] // stops at an empty first page
    [InlineData(2, true, new[] { 4, 3, 2 }, 2)] // the last page stays
    public void ASwipeGoesOnePageSkippingEmptyOnesInTheMiddle(int current, bool forward, int[] counts, int expected)
    {
        Assert.Equal(expected, BatchPaging.NextPage(current, forward, counts));
    }

    [Theory]
    [InlineData(0.1f, 2)] // between the second and third figure
    [InlineData(-9f, 0)]
    [InlineData(9f, 4)] // right of all: appended
    public void AFigureDroppedBackGoesWhereItWasDropped(float dropX, int index)
    {
        Assert.Equal(index, BatchPaging.DropIndex([-3.75f, -1.25f, 1.25f, 3.75f], dropX));
    }
}
