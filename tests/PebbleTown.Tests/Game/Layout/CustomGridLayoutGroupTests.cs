/*
 * Checks how CustomGridLayoutGroup sizes itself and places its children, by running layout passes
 * on a small UI tree. The nested Grid helper builds a canvas, a group and its children, and steps
 * the rig so that a first layout has run when its constructor returns. Tests then read sizes from
 * the group, or turn anchored positions back into cells with CellOf. A test that changes the group
 * or its children afterwards steps the rig again before it reads the result.
 */
using System.Numerics;
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.UI;
using PebbleTown.Tests.Platform.UI;
using static PebbleTown.Core.UI.CustomGridLayoutGroup;

namespace PebbleTown.Tests.Game.Layout;

public class CustomGridLayoutGroupTests
{
    /// <summary>Counts the layout passes it is given.</summary>
    public sealed class CountingGrid : CustomGridLayoutGroup
    {
        public int HorizontalCalculations;

        public override void CalculateLayoutInputHorizontal()
        {
            HorizontalCalculations++;
            base.CalculateLayoutInputHorizontal();
        }

        /// <summary>Stores a count the way content does, past the property.</summary>
        public void StoreCount(int count) => m_ConstraintCount = count;
    }

    private sealed class Grid
    {
        public readonly UIRig Rig = new();
        public readonly CountingGrid Group;
        public readonly List<RectTransform> Children = new();

        public Grid(int children, Vector2 size, Action<CustomGridLayoutGroup>? setUp = null)
        {
            var canvas = Rig.Canvas();
            var rect = UIRig.Rect(canvas, "Grid", Vector2.Zero, size);
            Group = rect.GameObject.AddComponent<CountingGrid>();
            // CellOf depends on these numbers: a cell of 100 plus a gap of 10 makes the 110 it
            // divides by.
            Group.cellSize = new Vector2(100, 100);
            Group.spacing = new Vector2(10, 10);
            Group.PadLeft = Group.PadRight = Group.PadTop = Group.PadBottom = 5.5f;
            // Runs after the defaults so a test can override them, and before the children and the
            // step so the first layout already uses its values.
            setUp?.Invoke(Group);
            // The children start at 30 x 30 and (i, i), which matches no cell, so one that the
            // layout missed shows up.
            for (var i = 0; i < children; i++) Children.Add(UIRig.Rect(rect, "Cell" + i, new Vector2(i, i), new Vector2(30, 30)));
            Rig.Step();
        }

        /// <summary>The (column, row) each child sits in, read back from its anchored position.</summary>
        public (int Column, int Row) CellOf(RectTransform child)
        {
            // Undoes the placement, which is pad + half a cell + index x 110, with y negative
            // downwards. A child at (165.5, -55.5) gives (165.5 - 50 - 5.5) / 110 = column 1, and
            // row 0. This holds only for 100 x 100 cells, gaps of 10 and a grid that starts right
            // at the top-left padding.
            var p = child.AnchoredPosition;
            var column = (p.X - 50 - Group.PadLeft) / 110f;
            var row = (-p.Y - 50 - Group.PadTop) / 110f;
            // A position between two cells fails here instead of being rounded to the nearest
            // cell.
            Assert.Equal(MathF.Round(column), column, 3);
            Assert.Equal(MathF.Round(row), row, 3);
            return ((int)MathF.Round(column), (int)MathF.Round(row));
        }
    }

    // children, constraint, count, group width -> preferred width, preferred height, min width
    [Theory]
    [InlineData(5, Constraint.FixedColumnCount, 2, 221f, 221f, 331f, 221f)]   // 5.5 + 5.5 + 110 x 2 - 10; 11 + 110 x 3 - 10
    [InlineData(4, Constraint.FixedColumnCount, 2, 221f, 221f, 221f, 221f)]   // an exact fill needs no extra row
    [InlineData(5, Constraint.FixedRowCount, 2, 221f, 331f, 221f, 331f)]
    [InlineData(5, Constraint.Flexible, 2, 221f, 331f, 331f, 111f)]           // preferred ceil(sqrt 5) = 3 columns; rows from the width's 2 columns
    [InlineData(5, Constraint.Flexible, 2, 600f, 331f, 111f, 111f)]           // 5 columns fit the width: one row
    [InlineData(0, Constraint.FixedColumnCount, 2, 221f, 221f, 1f, 221f)]
    public void ReportsTheSizesOfItsGrid(int children, Constraint constraint, int count, float width, float preferredWidth, float preferredHeight, float minWidth)
    {
        // With no children the height is 11 + 0 x 110 - 10 = 1, because one gap is still taken
        // off.
        var grid = new Grid(children, new Vector2(width, 400), g =>
        {
            g.constraint = constraint;
            g.constraintCount = count;
        });
        var rect = grid.Group.RectTransform;

        Assert.Equal(preferredWidth, LayoutUtility.GetPreferredWidth(rect), 3);
        Assert.Equal(preferredHeight, LayoutUtility.GetPreferredHeight(rect), 3);
        // A flexible grid can shrink to one column, 11 + 110 - 10 = 111. A fixed column or row
        // count leaves no narrower form, so there the minimum equals the preferred width.
        Assert.Equal(minWidth, grid.Group.minWidth, 3);
        Assert.Equal(preferredHeight, grid.Group.minHeight, 3);
        Assert.Equal(-1f, grid.Group.flexibleWidth);
        Assert.Equal(-1f, grid.Group.flexibleHeight);
    }

    /// <summary>
    /// Expected cells of five children, in child order, for two columns and three rows. The sixth
    /// cell stays empty and is the last in fill order: for LowerLeft and Horizontal that is (1, 0),
    /// on the top line.
    /// </summary>
    public static TheoryData<Corner, Axis, (int, int)[]> Orders => new()
    {
        { Corner.UpperLeft, Axis.Horizontal, [(0, 0), (1, 0), (0, 1), (1, 1), (0, 2)] },
        { Corner.UpperRight, Axis.Horizontal, [(1, 0), (0, 0), (1, 1), (0, 1), (1, 2)] },
        { Corner.LowerLeft, Axis.Horizontal, [(0, 2), (1, 2), (0, 1), (1, 1), (0, 0)] },
        // The bottom line fills leftward from the bottom right, then the line above.
        { Corner.LowerRight, Axis.Horizontal, [(1, 2), (0, 2), (1, 1), (0, 1), (1, 0)] },
        { Corner.UpperLeft, Axis.Vertical, [(0, 0), (0, 1), (0, 2), (1, 0), (1, 1)] },
        { Corner.LowerRight, Axis.Vertical, [(1, 2), (1, 1), (1, 0), (0, 2), (0, 1)] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void FillsLinesFromTheStartCornerAlongTheStartAxis(Corner corner, Axis axis, (int, int)[] cells)
    {
        // 221 x 331 is exactly two columns and three rows with padding, so no spare space shifts
        // the cells and CellOf works for any start corner.
        var grid = new Grid(5, new Vector2(221, 331), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 2;
            g.startCorner = corner;
            g.startAxis = axis;
        });

        Assert.Equal(cells, grid.Children.Select(grid.CellOf));
        foreach (var child in grid.Children)
        {
            // Both anchors go to the parent's top-left corner whatever the start corner is, so
            // positions stay comparable between the cases.
            Assert.Equal(new Vector2(0, 1), child.AnchorMin);
            Assert.Equal(new Vector2(0, 1), child.AnchorMax);
            Assert.Equal(new Vector2(100, 100), child.SizeDelta);
            Assert.Equal(DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta,
                grid.Group.Tracker.DrivenOf(child));
        }
    }

    // alignment -> where the first cell's top-left corner sits in a 421 x 500 group holding 2 x 3 cells
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 5.5f, 5.5f)]
    [InlineData(TextAnchor.MiddleCenter, 105.5f, 90f)]      // 5.5 + (421 - 11 - 210) / 2, 5.5 + (500 - 11 - 320) / 2
    [InlineData(TextAnchor.LowerRight, 205.5f, 174.5f)]
    [InlineData(TextAnchor.UpperRight, 205.5f, 5.5f)]
    public void TheChildAlignmentSharesOutTheSpaceLeftOver(TextAnchor alignment, float left, float top)
    {
        // The cells and gaps take 210 x 320 and the padding 11, which leaves 200 x 169. The right
        // edge shifts by all 200 (205.5), the bottom by all 169 (174.5), and the middle by half of
        // each.
        var grid = new Grid(5, new Vector2(421, 500), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 2;
            g.childAlignment = alignment;
        });

        var first = grid.Children[0].AnchoredPosition;
        // The anchored position is that of the cell's centre, hence half a cell on top of the
        // corner.
        Assert.Equal(left + 50, first.X, 3);
        Assert.Equal(-top - 50, first.Y, 3);
    }

    [Fact]
    public void InactiveAndIgnoredChildrenGetNoCellAndKeepTheirOwnPlace()
    {
        var grid = new Grid(0, new Vector2(221, 331), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 2;
        });
        var parent = grid.Group.RectTransform;
        var a = UIRig.Rect(parent, "A", Vector2.Zero, new Vector2(30, 30));
        var inactive = UIRig.Rect(parent, "Inactive", new Vector2(7, 8), new Vector2(30, 30));
        inactive.GameObject.SetActive(false);
        var ignored = UIRig.Rect(parent, "Ignored", new Vector2(9, 10), new Vector2(30, 30));
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var mixed = UIRig.Rect(parent, "Mixed", Vector2.Zero, new Vector2(30, 30));
        mixed.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // One element that takes part outweighs one that ignores the layout, even though the
        // ignoring one was added first.
        mixed.GameObject.AddComponent<LayoutElement>().IgnoreLayout = false;
        var plain = UIRig.Rect(parent, "WithElement", Vector2.Zero, new Vector2(30, 30));
        plain.GameObject.AddComponent<LayoutElement>();
        grid.Rig.Step();

        Assert.Equal([a, mixed, plain], grid.Group.rectChildren);
        // Skipped children leave no gap: the remaining three fill the cells in sibling order.
        Assert.Equal([(0, 0), (1, 0), (0, 1)], new[] { a, mixed, plain }.Select(grid.CellOf));
        foreach (var (left, x, y) in new[] { (ignored, 9f, 10f), (inactive, 7f, 8f) })
        {
            Assert.Equal(new Vector2(0.5f, 0.5f), left.AnchorMin);
            Assert.Equal(new Vector2(x, y), left.AnchoredPosition);
            Assert.Equal(new Vector2(30, 30), left.SizeDelta);
            Assert.Equal(DrivenTransformProperties.None, grid.Group.Tracker.DrivenOf(left));
        }
        Assert.Equal(221f, grid.Group.preferredHeight, 3);   // 3 children: 2 rows
    }

    [Theory]
    [InlineData(0f, 0f)]      // no room taken per cell
    [InlineData(10f, -20f)]   // less than none
    public void AFlexibleGridWhoseCellsTakeNoRoomPutsEveryChildOnOneLine(float cellX, float gapX)
    {
        var grid = new Grid(4, new Vector2(300, 300), g =>
        {
            // The room per cell is cell plus gap, here 0 + 0 = 0 and 10 - 20 = -10. Dividing the
            // group's width by that gives no usable column count.
            g.cellSize = new Vector2(cellX, 100);
            g.spacing = new Vector2(gapX, 10);
        });

        var rows = grid.Children.Select(c => c.AnchoredPosition.Y).Distinct().ToList();
        Assert.Single(rows);
        // Columns 0, 1, 2, 3 of one line.
        var x0 = grid.Children[0].AnchoredPosition.X;
        // In the second case the step is -10, so the children run leftwards: x0, x0 - 10, x0 - 20,
        // x0 - 30.
        for (var i = 0; i < 4; i++) Assert.Equal(x0 + (cellX + gapX) * i, grid.Children[i].AnchoredPosition.X, 3);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    public void TheConstraintCountNeverGoesBelowOne(int given, int stored)
    {
        // With fixed rows the number of columns comes from dividing the children by the count,
        // which has no finite answer for 0. A count of 1 gives three columns.
        var grid = new Grid(3, new Vector2(221, 331), g => g.constraint = Constraint.FixedRowCount);
        grid.Group.constraintCount = given;
        grid.Rig.Step();

        Assert.Equal(stored, grid.Group.constraintCount);
        Assert.True(float.IsFinite(grid.Group.preferredWidth));
    }

    [Fact]
    public void ACountBelowOneFromContentIsTakenAsOneWithAWarning()
    {
        using var log = PebbleTown.Platform.Diagnostics.Log.Capture();
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var rect = UIRig.Rect(canvas, "Grid", Vector2.Zero, new Vector2(221, 331));
        // The count is stored while the object is inactive, so the group first meets it on waking,
        // as it would with loaded content.
        rect.GameObject.SetActive(false);
        var group = rect.GameObject.AddComponent<CountingGrid>();
        group.constraint = Constraint.FixedColumnCount;
        // Goes past the constraintCount setter, which would already turn 0 into 1.
        group.StoreCount(0);
        UIRig.Rect(rect, "Cell", Vector2.Zero, new Vector2(30, 30));
        rect.GameObject.SetActive(true);
        rig.Step();

        Assert.Equal(1, group.constraintCount);
        Assert.Equal(100f, group.preferredWidth, 3);   // one column of 100, no paddings
        Assert.Contains(log.Problems, e => e.Message.Contains("constraint count of 0"));
    }

    [Fact]
    public void OnlyARealChangeAsksForANewLayout()
    {
        var grid = new Grid(3, new Vector2(221, 331));
        // Lets outstanding layouts finish, so that the count taken next is a settled baseline.
        grid.Rig.Step(2);
        var passes = grid.Group.HorizontalCalculations;
        var ui = grid.Rig.UI;

        // These five assignments repeat the present values. The last two rely on the group's
        // defaults, upper-left alignment and a count of 2, since the helper sets neither.
        grid.Group.cellSize = new Vector2(100, 100);
        grid.Group.spacing = new Vector2(10, 10);
        grid.Group.PadLeft = 5.5f;
        grid.Group.childAlignment = TextAnchor.UpperLeft;
        grid.Group.constraintCount = 2;
        Assert.False(ui.HasPendingLayout);
        grid.Rig.Step();
        Assert.Equal(passes, grid.Group.HorizontalCalculations);

        // A real change marks the layout as pending at once, but the calculation waits for the
        // next step and runs there once.
        grid.Group.cellSize = new Vector2(50, 60);
        Assert.True(ui.HasPendingLayout);
        grid.Rig.Step();
        Assert.Equal(passes + 1, grid.Group.HorizontalCalculations);
        Assert.All(grid.Children, c => Assert.Equal(new Vector2(50, 60), c.SizeDelta));
    }

    [Fact]
    public void AddingAChildLaysTheGridOutAgain()
    {
        var grid = new Grid(2, new Vector2(221, 331), g =>
        {
            g.constraint = Constraint.FixedColumnCount;
            g.constraintCount = 2;
        });
        // The third child opens a second row, so the height grows from 11 + 110 - 10 = 111 to 221.
        var third = UIRig.Rect(grid.Group.RectTransform, "Third", Vector2.Zero, new Vector2(30, 30));
        grid.Rig.Step(2);

        Assert.Equal((0, 1), grid.CellOf(third));
        Assert.Equal(221f, grid.Group.preferredHeight, 3);
    }

    [Fact]
    public void ZeroSizedGroupsAndEmptyGroupsLayOutWithoutTrouble()
    {
        var empty = new Grid(0, Vector2.Zero);
        Assert.Empty(empty.Group.rectChildren);

        // The gaps of 10 and the padding of 5.5 still apply although group and cells have no size,
        // so the test asks for finite positions and not for particular ones.
        var squeezed = new Grid(3, Vector2.Zero, g => g.cellSize = Vector2.Zero);
        Assert.All(squeezed.Children, c => Assert.True(float.IsFinite(c.AnchoredPosition.X) && float.IsFinite(c.AnchoredPosition.Y)));
    }
}
