using System.Numerics;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>
/// Places children in a grid of equal cells, row by row, each centred in its cell at the size it
/// has, so a picker can make its chosen button bigger without moving the others.
/// </summary>
public sealed class CellLayout : LayoutGroup
{
    public Vector2 cellSize = new(200f, 200f);
    public Vector2 spacing = new(16f, 16f);
    /// <summary>Cells in a row; 0 puts every child in one row.</summary>
    public int columns;

    public override void CalculateLayoutInputVertical() { }

    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical() => Place(1);

    void Place(int axis)
    {
        var kids = rectChildren;
        var n = kids.Count;
        if (n == 0) return;
        var perRow = columns > 0 ? columns : n;
        var rows = (n + perRow - 1) / perRow;
        var cols = Math.Min(perRow, n);
        var required = axis == 0 ? cols * cellSize.X + (cols - 1) * spacing.X : rows * cellSize.Y + (rows - 1) * spacing.Y;
        var start = GetStartOffset(axis, required);
        for (var i = 0; i < n; i++)
        {
            var k = axis == 0 ? i % perRow : i / perRow;
            var cell = axis == 0 ? cellSize.X : cellSize.Y;
            var gap = axis == 0 ? spacing.X : spacing.Y;
            var own = axis == 0 ? kids[i].sizeDelta.X : kids[i].sizeDelta.Y;
            SetChildAlongAxis(kids[i], axis, start + (cell + gap) * k + (cell - own) * 0.5f);
        }
    }
}
