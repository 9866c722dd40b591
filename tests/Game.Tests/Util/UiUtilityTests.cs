/*
 * Checks the flexible grid layout and the safe-area component against exact screen geometry. Grid
 * builds a 300 x 300 panel with small children, and the tests then read positions back through
 * GetScreenRect. The layout is settled by host.Frame, so settings are changed before that call and
 * rectangles are read after it. The safe-area tests read anchors instead, as fractions of the
 * screen.
 */
using System.Numerics;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Game.Tests.Util;

/// <summary>On a 1920 x 1080 screen; panels hang from their parent's top-left corner.</summary>
public sealed class UiUtilityTests : UITest
{
    static RectTransform Panel(Transform parent, string name, float w, float h) => Place(parent, name, 0, 0, w, h);

    static (FlexibleGridLayout grid, RectTransform[] kids) Grid(int children)
    {
        var canvas = NewCanvas();
        var panel = Panel(canvas.transform, "Grid", 300, 300);
        var grid = panel.gameObject.AddComponent<FlexibleGridLayout>();
        var kids = new RectTransform[children];
        for (var i = 0; i < children; i++) kids[i] = Panel(panel, "c" + i, 10, 10);
        return (grid, kids);
    }

    [Fact]
    public void Flexible_grid_fits_five_children_into_three_rows_and_columns()
    {
        var (grid, kids) = Grid(5);
        host.Frame();
        Assert.Equal((3, 3), (grid.Rows, grid.Columns));
        // 300 / 3 less twice the spacing shared by three: 96.67 a cell.
        var cell = 300f / 3f - 10f / 3f;
        Assert.Equal(cell, grid.CellSize.X, 3);
        // Child 4 sits in row 1, column 1 of the 3 x 3 grid, so it lies one cell plus one spacing
        // of 5 from the corner on both axes.
        var r = kids[4].GetScreenRect();
        Assert.Equal(cell + 5f, r.x - grid.rectTransform.GetScreenRect().x, 2);
        Assert.Equal(cell + 5f, r.y - grid.rectTransform.GetScreenRect().y, 2);
    }

    [Fact]
    public void Flexible_grid_with_two_fixed_columns_fills_rows_left_to_right_top_to_bottom()
    {
        var (grid, kids) = Grid(5);
        grid.Fit = FlexibleGridLayout.FitType.FixedColumns;
        grid.Columns = 2;
        grid.CellSize = new Vector2(40, 20);
        grid.padding = new RectOffset(3, 0, 7, 0);
        host.Frame();
        Assert.Equal(3, grid.Rows);
        var origin = grid.rectTransform.GetScreenRect();
        for (var i = 0; i < 5; i++)
        {
            var r = kids[i].GetScreenRect();
            // The step is cell plus spacing: 40 + 5 across and 20 + 5 down. Child 3 is in column
            // 1, row 1, so it starts at 3 + 45 and 7 + 25 from the panel's corner.
            Assert.Equal(new Rect(origin.x + 3 + 45 * (i % 2), origin.y + 7 + 25 * (i / 2), 40, 20), r);
        }
    }

    [Fact]
    public void Safe_area_on_a_screen_without_notches_fills_the_screen()
    {
        var canvas = NewCanvas();
        var panel = Panel(canvas.transform, "Safe", 100, 100);
        panel.gameObject.AddComponent<SafeArea>();
        // No frame has run yet, so the anchors must already be set when AddComponent returns.
        Assert.Equal(Vector2.Zero, panel.anchorMin);
        Assert.Equal(Vector2.One, panel.anchorMax);
    }

    [Fact]
    public void Safe_area_follows_a_notch_when_it_appears()
    {
        var canvas = NewCanvas();
        var panel = Panel(canvas.transform, "Safe", 100, 100);
        panel.gameObject.AddComponent<SafeArea>();
        host.Frame();
        Screen.SetSize(1920, 1080, new Rect(96, 0, 1728, 1026));
        host.Frame();
        // The left edge is 96 / 1920 = 0.05, the right (96 + 1728) / 1920 = 0.95 and the top 1026
        // / 1080 = 0.95.
        Assert.Equal(new Vector2(0.05f, 0f), panel.anchorMin);
        Assert.Equal(0.95f, panel.anchorMax.X, 4);
        Assert.Equal(0.95f, panel.anchorMax.Y, 4);
    }
}
