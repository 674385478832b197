/*
 * Lays children out in equal cells, ignoring their own sizes. Arrange and Preferred both get their
 * column and row counts from Shape, so the reported size matches the placed block only while both
 * see the same width. Under the flexible constraint the width must therefore be settled before the
 * preferred height means anything.
 */
using System.Numerics;

namespace Quirk.Engine.UI;

/// <summary>Children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;

    /// <summary>The number of columns or rows that the constraint fixes.</summary>
    public int constraintCount = 2;

    /// <summary>Columns and rows for this many cells in a rectangle of this width.</summary>
    public (int Columns, int Rows) Shape(int count, float width)
    {
        // Returns early because Math.Clamp throws when its maximum, here count, is below 1.
        if (count == 0) return (0, 0);
        var fixedCount = Math.Clamp(constraintCount, 1, count);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                // Rounds up so a partly filled row counts: 7 cells in 3 columns give (7 + 2) / 3 =
                // 3 rows.
                return (fixedCount, (count + fixedCount - 1) / fixedCount);
            case GridConstraint.FixedRowCount:
                return ((count + fixedCount - 1) / fixedCount, fixedCount);
            default:
                var step = cellSize.X + spacing.X;
                // One spacing is added since n cells have n - 1 gaps: width 320, cells 100,
                // spacing 10 and no padding give 330 / 110 = 3 columns. The 0.001 absorbs rounding
                // error.
                var fit = step > 0 ? (int)MathF.Floor((width - padding.Horizontal + spacing.X + 0.001f) / step) : count;
                var columns = Math.Clamp(fit, 1, count);
                return (columns, (count + columns - 1) / columns);
        }
    }

    private protected override void Arrange(Vector2 size, List<RectTransform> children)
    {
        var (columns, rows) = Shape(children.Count, size.X);
        var blockW = columns * cellSize.X + (columns - 1) * spacing.X;
        var blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var startX = padding.left + (size.X - padding.Horizontal - blockW) * AlignX;
        var startY = padding.top + (size.Y - padding.Vertical - blockH) * AlignY;
        var right = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var bottom = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < children.Count; i++)
        {
            int col, row;
            if (startAxis == GridAxis.Horizontal)
            {
                col = i % columns;
                row = i / columns;
            }
            else
            {
                // Filling by column can leave columns empty: 4 children under 3 fixed columns make
                // 2 rows and use columns 0 and 1.
                row = i % rows;
                col = i / rows;
            }
            if (right) col = columns - 1 - col;
            if (bottom) row = rows - 1 - row;
            Place(children[i], startX + col * (cellSize.X + spacing.X), startY + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }

    private protected override float Preferred(int axis, List<RectTransform> children)
    {
        var (columns, rows) = Shape(children.Count, RectTransform.Rect.Width);
        // Math.Max stops an empty group from subtracting a gap, leaving just the padding.
        return axis == 0
            ? padding.Horizontal + columns * cellSize.X + Math.Max(0, columns - 1) * spacing.X
            : padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }
}
