/*
 * Checks where layout groups put their children by comparing screen rects with figures worked out
 * by hand. A test places a parent under a canvas, adds a group and children, and lets Frame run
 * the layout pass before reading the rects through R; the Rebuild test instead asks for the layout
 * directly. The figures take one canvas unit as one pixel, with x from the left and y downwards
 * from the top. SquareGrid covers groups written outside the library: it places its children while
 * the horizontal input is being calculated.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Platform.Tests.UI.Layout;

public sealed class LayoutGroupTests : UITest
{
    /// <summary>
    /// The children start stacked on the parent's top left corner, so any offset seen later comes
    /// from the group.
    /// </summary>
    static RectTransform[] Children(Transform parent, int count, float w, float h)
    {
        var list = new RectTransform[count];
        for (var i = 0; i < count; i++) list[i] = Place(parent, "c" + i, 0, 0, w, h);
        return list;
    }

    static Rect R(RectTransform rt) => rt.GetScreenRect();

    [Fact]
    public void Horizontal_group_places_children_after_the_padding_with_spacing()
    {
        var canvas = NewCanvas();
        var row = Place(canvas.transform, "row", 100, 100, 400, 80);
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Left 10 and top 5 put the first child at (110, 105). Each next one starts 50 + 5 further
        // right, at 165 and 220, and sizes stay 50 by 30 because the group is not told to control
        // them.
        g.padding = new RectOffset(10, 0, 5, 0);
        g.spacing = 5;
        var kids = Children(row, 3, 50, 30);
        Frame();
        Assert.Equal(new Rect(110, 105, 50, 30), R(kids[0]));
        Assert.Equal(new Rect(165, 105, 50, 30), R(kids[1]));
        Assert.Equal(new Rect(220, 105, 50, 30), R(kids[2]));

        g.childAlignment = TextAnchor.MiddleCenter;
        Frame();
        // 160 units of content centred in 390 after the left padding; 50 units of height centred in 75.
        Assert.Equal(new Rect(100 + 10 + 115, 100 + 5 + 22.5f, 50, 30), R(kids[0]));

        // An inactive child and one that ignores layout both drop out of rectChildren, which
        // leaves one entry.
        kids[1].gameObject.SetActive(false);
        kids[2].gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        g.childAlignment = TextAnchor.UpperLeft;
        Frame();
        Assert.Equal(new Rect(110, 105, 50, 30), R(kids[0]));
        Assert.Single(g.rectChildren);
    }

    [Fact]
    public void Vertical_group_controlling_sizes_shares_the_room_by_preferred_and_flexible_sizes()
    {
        var canvas = NewCanvas();
        var col = Place(canvas.transform, "col", 0, 0, 200, 300);
        var g = col.gameObject.AddComponent<VerticalLayoutGroup>();
        // With both sizes controlled, the 10 by 10 given to the children no longer matters:
        // heights come from the layout elements and widths from the column.
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = true;
        g.spacing = 10;
        var kids = Children(col, 3, 10, 10);
        kids[0].gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
        var grow = kids[1].gameObject.AddComponent<LayoutElement>();
        grow.preferredHeight = 50;
        grow.flexibleHeight = 1;
        kids[2].gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
        Frame();
        // 300 - 2 spacings - 150 preferred = 130 extra, all to the flexible child; widths fill the column.
        Assert.Equal(new Rect(0, 0, 200, 50), R(kids[0]));
        // Starts at 50 + 10 = 60 and is 50 + 130 = 180 high, so the last child starts at 60 + 180
        // + 10 = 250.
        Assert.Equal(new Rect(0, 60, 200, 180), R(kids[1]));
        Assert.Equal(new Rect(0, 250, 200, 50), R(kids[2]));
        // 3 * 50 + 2 * 10: the preferred height does not include the extra room handed to the
        // flexible child.
        Assert.Equal(170, g.preferredHeight, 3);
    }

    [Fact]
    public void Grid_fills_rows_of_cells_from_the_chosen_corner()
    {
        var canvas = NewCanvas();
        var grid = Place(canvas.transform, "grid", 0, 0, 500, 500);
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 20);
        // Two columns put child i in column i % 2 and row i / 2, so kids[4] is in row 2 at y = 2 *
        // (50 + 20) = 140. The cell size replaces the children's own 1 by 1.
        g.constraint = GridConstraint.FixedColumnCount;
        g.constraintCount = 2;
        var kids = Children(grid, 5, 1, 1);
        Frame();
        Assert.Equal(new Rect(0, 0, 100, 50), R(kids[0]));
        Assert.Equal(new Rect(110, 0, 100, 50), R(kids[1]));
        Assert.Equal(new Rect(0, 70, 100, 50), R(kids[2]));
        Assert.Equal(new Rect(0, 140, 100, 50), R(kids[4]));

        // The corner makes the columns run from right to left, and the alignment sets the 210-wide
        // block against the right edge: x is 400, then 290.
        g.startCorner = GridCorner.UpperRight;
        g.childAlignment = TextAnchor.UpperRight;
        Frame();
        Assert.Equal(new Rect(500 - 100, 0, 100, 50), R(kids[0]));
        Assert.Equal(new Rect(500 - 210, 0, 100, 50), R(kids[1]));

        // Four columns take 4 * 100 + 3 * 10 = 430 units and a fifth would need 540, so kids[4]
        // wraps to the second row.
        g.constraint = GridConstraint.Flexible;
        g.startCorner = GridCorner.UpperLeft;
        g.childAlignment = TextAnchor.UpperLeft;
        Frame();
        // 500 units hold four 110-unit columns.
        Assert.Equal(new Rect(330, 0, 100, 50), R(kids[3]));
        Assert.Equal(new Rect(0, 70, 100, 50), R(kids[4]));
    }

    [Fact]
    public void Size_fitter_grows_a_list_with_its_rows()
    {
        var canvas = NewCanvas();
        var list = Place(canvas.transform, "list", 0, 0, 300, 10);
        var g = list.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(0, 0, 4, 6);
        g.spacing = 2;
        // The fitter replaces the starting height of 10 with 4 + 160 + 6 + 6 = 176. The top edge
        // stays at 0, so the list grows downwards.
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        Children(list, 4, 300, 40);
        Frame();
        Assert.Equal(4 + 4 * 40 + 3 * 2 + 6, list.rect.height, 3);
        Assert.Equal(new Rect(0, 0, 300, 176), R(list));
    }

    [Fact]
    public void Rebuild_applies_a_changed_child_size_at_once()
    {
        var canvas = NewCanvas();
        var row = Place(canvas.transform, "row", 0, 0, 600, 100);
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 10;
        var kids = Children(row, 3, 100, 100);
        Frame();
        // No frame runs after this change: Rebuild alone has to move the second child from 110 to
        // 150 + 10 = 160.
        kids[0].sizeDelta = new Vector2(150, 150);
        row.gameObject.GetComponent<HorizontalLayoutGroup>()!.Rebuild();
        Assert.Equal(160, R(kids[1]).x, 3);
    }

    /// <summary>A grid that works out its own rows and columns, as the game's flexible grid does.</summary>
    sealed class SquareGrid : LayoutGroup
    {
        /// <summary>
        /// When true, columns and cellSize are taken as the caller set them, and columns must be at
        /// least 1 because the child index is divided by it. When false both are overwritten. rows
        /// is worked out either way.
        /// </summary>
        public bool fixedColumns;
        public int rows = 1, columns = 1;
        public Vector2 spacing = new(5, 5);
        public Vector2 cellSize;

        public override void CalculateLayoutInputHorizontal()
        {
            base.CalculateLayoutInputHorizontal();
            var n = transform.childCount;
            // Five children give ceil(2.24) = 3 rows and columns, or ceil(5 / 2) = 3 rows with two
            // fixed columns. The float cast below matters, since whole-number division would give
            // 2 and lose the last row.
            if (!fixedColumns) rows = columns = (int)MathF.Ceiling(MathF.Sqrt(n));
            else rows = (int)MathF.Ceiling(n / (float)columns);
            var size = rectTransform.rect.size;
            // For 330 units, three columns, spacing 5 and no padding this is 110 - 10 / 3 =
            // 106.67: three such cells and two gaps fill the width.
            cellSize = fixedColumns ? cellSize : new Vector2(
                size.X / columns - 2 * spacing.X / columns - padding.left / (float)columns - padding.right / (float)columns,
                size.Y / rows - 2 * spacing.Y / rows - padding.top / (float)rows - padding.bottom / (float)rows);
            for (var i = 0; i < rectChildren.Count; i++)
            {
                // Fills row by row: with two columns, index 4 gives row 2 and column 0, so y = 2 *
                // 40 + 2 * 5 = 90.
                var row = i / columns;
                var col = i - row * columns;
                SetChildAlongAxis(rectChildren[i], 0, cellSize.X * col + spacing.X * col + padding.left, cellSize.X);
                SetChildAlongAxis(rectChildren[i], 1, cellSize.Y * row + spacing.Y * row + padding.top, cellSize.Y);
            }
        }

        /// <summary>
        /// Left empty because both axes are already placed above.
        /// </summary>
        public override void CalculateLayoutInputVertical() { }
        public override void SetLayoutHorizontal() { }
        public override void SetLayoutVertical() { }
    }

    [Fact]
    public void A_custom_layout_derived_from_the_base_places_children_in_its_own_pass()
    {
        var canvas = NewCanvas();
        var holder = Place(canvas.transform, "holder", 0, 0, 330, 330);
        var grid = holder.gameObject.AddComponent<SquareGrid>();
        var kids = Children(holder, 5, 1, 1);
        Frame();
        Assert.Equal(3, grid.rows);
        Assert.Equal(3, grid.columns);
        Assert.Equal(new Rect(0, 0, 330 / 3f - 10 / 3f, 330 / 3f - 10 / 3f), R(kids[0]));

        grid.fixedColumns = true;
        grid.columns = 2;
        // Survives the next pass only because fixedColumns is set; otherwise the size would be
        // worked out from the holder again.
        grid.cellSize = new Vector2(100, 40);
        Frame();
        Assert.Equal(3, grid.rows);
        Assert.Equal(new Rect(105, 0, 100, 40), R(kids[1]));
        Assert.Equal(new Rect(0, 45, 100, 40), R(kids[2]));
        Assert.Equal(new Rect(0, 90, 100, 40), R(kids[4]));
    }
}
