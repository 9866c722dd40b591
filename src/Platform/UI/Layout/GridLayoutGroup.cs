/*
 * Arranges children in equal cells and tells the parent how much room the grid asks for. The
 * horizontal size step collects the children that the later steps reuse, so it has to run first.
 * In flexible mode the vertical size step reads the rect's current width, so that width must be
 * settled by then. Horizontal placement only writes anchors and sizes; vertical placement works
 * out columns and rows and positions the children on both axes.
 */
using System.Numerics;

namespace Kartwheel.Platform.UI.Layout;

/// <summary>Children in cells of one size, row by row (or column by column) from a corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = rectChildren.Count;
        int minColumns, preferredColumns;
        // At least 1, because the count is used as a divisor.
        var count = Math.Max(1, constraintCount);
        // The row case rounds up, with 0.001 taken off to absorb float error: 7 children in 3 rows
        // need 3 columns, 6 need 2.
        if (constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = count;
        else if (constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)count - 0.001f);
        else
        {
            minColumns = 1;
            // Aims for a roughly square grid: 10 children prefer 4 columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        // Each column brings one spacing, so the extra one after the last is taken off: 3 columns
        // of 100 with spacing 10 give 320 plus padding. The flexible size of -1 means no opinion,
        // which LayoutUtility skips.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = rectChildren.Count;
        var count = Math.Max(1, constraintCount);
        int minRows;
        if (constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)count - 0.001f);
        else if (constraint == GridConstraint.FixedRowCount) minRows = count;
        else
        {
            var width = rectTransform.rect.size.X;
            // Adding one spacing makes up for the last column having none after it: 320 free
            // units, cells of 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 keeps an
            // exact fit from rounding down.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        var space = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        var kids = rectChildren;
        var n = kids.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes and come in the vertical step.
            for (var i = 0; i < n; i++)
            {
                // With both anchors on one point the parent's size adds nothing, so sizeDelta is
                // the cell's full size.
                kids[i].anchorMin = new Vector2(0, 1);
                kids[i].anchorMax = new Vector2(0, 1);
                kids[i].sizeDelta = cellSize;
            }
            return;
        }
        // Math.Clamp below throws when its upper bound is under 1, which an empty grid would give
        // it.
        if (n == 0) return;
        var size = rectTransform.rect.size;
        var count = Math.Max(1, constraintCount);
        int cellCountX, cellCountY;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = count;
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = count;
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // Splits the enum value into two flags: LowerLeft is 2, so cornerX is 0 (left) and cornerY
        // is 1 (lower).
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        // perMain is how many children go in a line before wrapping. The actual counts cover only
        // the cells in use, so two children in a row with room for five align as a block two wide.
        if (startAxis == GridAxis.Horizontal)
        {
            perMain = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (n + perMain - 1) / perMain);
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (n + perMain - 1) / perMain);
        }
        // Padding is left out here because GetStartOffset adds it.
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (startAxis == GridAxis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirrors the index for right or lower corners: with 3 columns in use, the first
            // child's x goes from 0 to 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(kids[i], 0, start.X + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(kids[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}
