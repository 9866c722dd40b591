using System.Numerics;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Game.Util;

/// <summary>
/// A grid of UI children that picks its rows and columns from the child count and can stretch
/// its cells to fill its own rectangle. All the work is done in the horizontal input step.
/// </summary>
public sealed class FlexibleGridLayout : LayoutGroup
{
    public enum FitType
    {
        Auto = 0,
        Width = 1,
        Height = 2,
        FixedRows = 3,
        FixedColumns = 4,
    }

    FitType fitType = FitType.Auto;
    int rows = 1;
    int columns = 1;
    Vector2 spacing = new(5f, 5f);
    bool fitX;
    bool fitY;
    Vector2 cellSize = new(1f, 1f);

    public FitType Fit { get => fitType; set => fitType = value; }
    public int Rows { get => rows; set => rows = value; }
    public int Columns { get => columns; set => columns = value; }
    public Vector2 Spacing { get => spacing; set => spacing = value; }
    public bool FitX { get => fitX; set => fitX = value; }
    public bool FitY { get => fitY; set => fitY = value; }
    public Vector2 CellSize { get => cellSize; set => cellSize = value; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Inactive children count towards rows and columns; only active ones are placed.
        var count = transform.childCount;
        if (fitType is FitType.Auto or FitType.Width or FitType.Height)
        {
            fitX = fitY = true;
            rows = columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }
        // An empty grid, or a fixed count of 0, has no cells to size.
        if (count == 0) return;
        if (fitType is FitType.Width or FitType.FixedColumns) rows = (int)MathF.Ceiling(count / (float)Math.Max(1, columns));
        if (fitType is FitType.Height or FitType.FixedRows) columns = (int)MathF.Ceiling(count / (float)Math.Max(1, rows));
        if (rows < 1 || columns < 1) return;

        var size = rectTransform.rect.size;
        var cellWidth = fitX
            ? size.X / columns - 2f * spacing.X / columns - padding.left / (float)columns - padding.right / (float)columns
            : cellSize.X;
        var cellHeight = fitY
            ? size.Y / rows - 2f * spacing.Y / rows - padding.top / (float)rows - padding.bottom / (float)rows
            : cellSize.Y;
        cellSize = new Vector2(cellWidth, cellHeight);

        var placed = rectChildren;
        for (var i = 0; i < placed.Count; i++)
        {
            var row = i / columns;
            var column = i - row * columns;
            var x = cellSize.X * column + spacing.X * column + padding.left;
            var y = cellSize.Y * row + spacing.Y * row + padding.top;
            SetChildAlongAxis(placed[i], 0, x, cellSize.X);
            SetChildAlongAxis(placed[i], 1, y, cellSize.Y);
        }
    }

    public override void CalculateLayoutInputVertical() { }
    public override void SetLayoutHorizontal() { }
    public override void SetLayoutVertical() { }
}
