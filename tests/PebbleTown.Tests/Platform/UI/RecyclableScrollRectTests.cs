/*
 * Checks that a recycling scroll list creates cells just for the rows in view and reuses them as
 * the content moves. Grid builds a list on a UIRig, hands it a Source and steps one frame, so a
 * test starts with cells already laid out. The list calls back into Source, which records what
 * each cell was last told to show, and the tests compare that record with ShownCells. After moving
 * the content or changing the data, a test must step the rig before it reads the result.
 */
using System.Numerics;
using PebbleTown.Platform.UI;
using Xunit;

namespace PebbleTown.Tests.Platform.UI;

public class RecyclableScrollRectTests
{
    private sealed class Source(int count) : IRecyclableScrollRectDataSource
    {
        public int Count = count;
        public readonly List<RectTransform> Inited = new();
        public readonly Dictionary<RectTransform, int> Showing = new();

        public int GetItemCount() => Count;
        public void InitCell(RectTransform cell) => Inited.Add(cell);
        /// <summary>
        /// Writing by cell overwrites the old index when a cell is reused, so the entry is what the
        /// cell shows now.
        /// </summary>
        public void SetCell(RectTransform cell, int index) => Showing[cell] = index;
    }

    /// <summary>A 400 x 400 view over a grid of 100 x 100 cells, four to a row.</summary>
    private sealed class Grid
    {
        public readonly UIRig Rig = new();
        public readonly RecyclableScrollRect List;
        public readonly RectTransform Content;
        public readonly Source Items;

        public Grid(int count)
        {
            var canvas = Rig.Canvas();
            var view = UIRig.Rect(canvas, "View", Vector2.Zero, new Vector2(400, 400));
            view.GameObject.AddComponent<Image>();
            List = view.GameObject.AddComponent<RecyclableScrollRect>();
            Content = UIRig.Rect(view, "Content", Vector2.Zero, Vector2.Zero);
            // The anchors span the view's top edge, so a zero width delta means the full 400
            // units. The height starts at zero and is the list's to set.
            Content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
            Content.GameObject.AddComponent<GridLayoutData>().cellSize = new Vector2(100, 100);
            List.Content = Content;
            List.Horizontal = false;
            List.cellTemplate = UIRig.Rect(view, "Cell", Vector2.Zero, new Vector2(100, 100));
            List.SetColumnCount(4);
            Items = new Source(count);
            List.Initialize(Items);
            Rig.Step();
        }

        public int[] Shown() => List.ShownCells.Keys.Order().ToArray();
    }

    [Fact]
    public void OnlyTheRowsInViewHaveCellsAndScrolledOutCellsShowTheNewRows()
    {
        var g = new Grid(35);
        // 35 items at four a row need 9 rows, the last one partly filled: 9 x 100 = 900.
        Assert.Equal(900f, g.Content.SizeDelta.Y);
        Assert.Equal(Enumerable.Range(0, 16), g.Shown());

        g.Content.AnchoredPosition = new Vector2(0, 250);
        g.Rig.Step();

        // Scrolled by 250, the view covers 250 to 650, which touches rows 2 to 6: items 8 to 27,
        // twenty in number.
        Assert.Equal(Enumerable.Range(8, 20), g.Shown());
        // At most seven rows' worth of cells may ever be created, fewer than the 35 items, so
        // scrolling has to reuse them.
        Assert.True(g.Items.Inited.Count <= 28);
        foreach (var (index, cell) in g.List.ShownCells)
        {
            Assert.Equal(index, g.Items.Showing[cell]);
            Assert.Equal(new Vector2(index % 4 * 100, -(index / 4) * 100), cell.AnchoredPosition);
        }
    }

    [Fact]
    public void AReloadAsksForTheCountAgainAndAColumnChangeRelaysTheCells()
    {
        var g = new Grid(35);
        g.Items.Count = 3;
        g.List.SetColumnCount(2);
        g.List.ReloadData();
        g.Rig.Step();

        Assert.Equal([0, 1, 2], g.Shown());
        Assert.Equal(200f, g.Content.SizeDelta.Y);
        Assert.Equal(new Vector2(0, -100), g.List.ShownCells[2].AnchoredPosition);
        // The search also returns the content itself, hence the filter; a surplus cell left active
        // from the first layout would raise the count above 3.
        Assert.Equal(3, g.Content.GetComponentsInChildren<RectTransform>(includeInactive: false).Count(r => r != g.Content));
    }
}
