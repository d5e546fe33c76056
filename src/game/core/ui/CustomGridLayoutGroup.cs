/*
 * Lays out children in equal cells through the base class's four passes, which must run in order.
 * The horizontal calculation has the base collect the children, then reports widths for a column
 * count; the horizontal set pass gives each child its anchors and cell size. The vertical
 * calculation derives rows, in flexible mode from the rectangle's current width, so the width has
 * to be settled by then. The vertical set pass then works out the grid again from the final
 * rectangle and positions the children on both axes.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.UI;

namespace PebbleTown.Core.UI;

/// <summary>
/// Places its children in a grid of equal cells, filling lines from a start corner along a start
/// axis, with a fixed column count, a fixed row count or as many columns as fit.
/// </summary>
public class CustomGridLayoutGroup : CustomLayoutGroup
{
    /// <summary>
    /// The numbers are decoded arithmetically when cells are placed: value % 2 is 1 for the
    /// right-hand corners and value / 2 is 1 for the lower ones, so LowerLeft (2) gives 0 and 1.
    /// Renumbering breaks that.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    /// <summary>
    /// Horizontal fills a row before starting the next; Vertical fills a column first.
    /// </summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    [SerializeField] protected Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] protected Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] protected Vector2 m_CellSize = new(100f, 100f);
    [SerializeField] protected Vector2 m_Spacing = Vector2.Zero;
    [SerializeField] protected Constraint m_Constraint = Constraint.Flexible;
    /// <summary>
    /// Ignored while the constraint is Flexible.
    /// </summary>
    [SerializeField] protected int m_ConstraintCount = 2;

    /// <summary>
    /// These setters go through SetProperty, which marks the layout for rebuild when the value
    /// differs; code that writes a field directly has to call SetDirty itself.
    /// </summary>
    public Corner startCorner { get => m_StartCorner; set => SetProperty(ref m_StartCorner, value); }
    public Axis startAxis { get => m_StartAxis; set => SetProperty(ref m_StartAxis, value); }
    public Vector2 cellSize { get => m_CellSize; set => SetProperty(ref m_CellSize, value); }
    public Vector2 spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public Constraint constraint { get => m_Constraint; set => SetProperty(ref m_Constraint, value); }

    /// <summary>Columns or rows of a fixed constraint; never below 1.</summary>
    public int constraintCount { get => m_ConstraintCount; set => SetProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    // A count below 1 would divide by zero.
    private int Count => Math.Max(1, m_ConstraintCount);

    /// <summary>
    /// A serialized count reaches the field without passing the property's clamp, so it is
    /// corrected here.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (m_ConstraintCount >= 1) return;
        PebbleTown.Platform.Diagnostics.Log.Warning($"CustomGridLayoutGroup on '{Name}': a constraint count of {m_ConstraintCount} is below 1; using 1");
        m_ConstraintCount = 1;
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = Count;
                break;
            case Constraint.FixedRowCount:
                // Rounds up: 7 children in 3 rows need 3 columns. The small subtraction keeps an
                // exact quotient from being pushed to the next whole number by float error.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)Count - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children ask for 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column counts one cell plus one gap, and the gap after the last column is taken off
        // again.
        SetLayoutInputForAxis(
            PadHorizontal + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            PadHorizontal + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = rectChildren.Count;
        int rows;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                rows = (int)MathF.Ceiling(n / (float)Count - 0.001f);
                break;
            case Constraint.FixedRowCount:
                rows = Count;
                break;
            default:
                var columns = FitCount(rectTransform.Rect.Width, PadHorizontal, m_CellSize.X, m_Spacing.X);
                rows = (int)MathF.Ceiling(n / (float)columns);
                break;
        }
        // Minimum and preferred height are equal because the row count is already decided.
        var height = PadVertical + (m_CellSize.Y + m_Spacing.Y) * rows - m_Spacing.Y;
        SetLayoutInputForAxis(height, height, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        var n = children.Count;
        if (axis == 0)
        {
            // Only anchors and sizes here; the places need both counts, known in the vertical pass.
            foreach (var rect in children)
            {
                m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = new Vector2(0f, 1f);
                rect.SizeDelta = m_CellSize;
            }
            return;
        }
        // With no children the upper bound n of the clamps below would be 0, under their lower
        // bound of 1, and Math.Clamp would throw.
        if (n == 0) return;

        var size = rectTransform.Rect.Size;
        int cellCountX, cellCountY;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = Count;
                // Whole-number rounding up: 7 children in 3 columns give 2 full rows plus 1.
                cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
                break;
            case Constraint.FixedRowCount:
                cellCountY = Count;
                cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
                break;
            default:
                cellCountX = FitCount(size.X, PadHorizontal, m_CellSize.X, m_Spacing.X);
                cellCountY = FitCount(size.Y, PadVertical, m_CellSize.Y, m_Spacing.Y);
                break;
        }

        var cornerX = (int)m_StartCorner % 2;
        var cornerY = (int)m_StartCorner / 2;

        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Limits the count to columns really used, so alignment works on the visible block: if
            // 5 fit but there are 3 children, 3 are aligned.
            actualCellCountX = Math.Clamp(cellCountX, 1, n);
            actualCellCountY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, n);
            actualCellCountX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }

        // Excludes padding, which GetStartOffset adds itself. Three 100-wide cells with gaps of 10
        // require 320.
        var required = new Vector2(
            actualCellCountX * m_CellSize.X + (actualCellCountX - 1) * m_Spacing.X,
            actualCellCountY * m_CellSize.Y + (actualCellCountY - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));

        for (var i = 0; i < n; i++)
        {
            int column, row;
            if (m_StartAxis == Axis.Horizontal)
            {
                column = i % cellsPerMainAxis;
                row = i / cellsPerMainAxis;
            }
            else
            {
                column = i / cellsPerMainAxis;
                row = i % cellsPerMainAxis;
            }
            // Mirrors the index for right-hand corners: of 3 columns, column 0 becomes 2.
            if (cornerX == 1) column = actualCellCountX - 1 - column;
            if (cornerY == 1) row = actualCellCountY - 1 - row;

            SetChildAlongAxis(children[i], 0, start.X + (m_CellSize.X + m_Spacing.X) * column, m_CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * row, m_CellSize.Y);
        }
    }

    /// <summary>How many cells fit a length; unlimited when a cell and its gap take no room.</summary>
    private static int FitCount(float length, float padding, float cell, float gap)
    {
        // Guards the division below against a zero or negative step.
        if (cell + gap <= 0) return int.MaxValue;
        // One gap is added to the length because n cells have n - 1 gaps: 320 with cells of 100
        // and gaps of 10 gives 330 / 110 = 3. The 0.001 lets a length a hair too short still
        // count.
        var fit = Math.Floor((length - padding + gap + 0.001) / (cell + gap));
        // At least 1, even when padding exceeds the length, since callers divide by the result.
        if (double.IsNaN(fit) || fit < 1) return 1;
        return fit >= int.MaxValue ? int.MaxValue : (int)fit;
    }
}
