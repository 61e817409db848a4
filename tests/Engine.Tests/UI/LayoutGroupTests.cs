/*
 * Checks where grid, vertical and horizontal layout groups put their children and how a
 * ContentSizeFitter resizes the group around them. Each test builds a group with children, sets
 * its properties, and then runs layout either through LayoutRebuilder.ForceRebuildLayoutImmediate
 * or through a host Step. Sizes and positions are read only after that, because they are results
 * of the pass. Values from Rect are in canvas units, while ScreenRect is in pixels and has to be
 * related through the canvas scale factor.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The grid is anchored and pivoted at its top-left corner, so it grows downwards from there.
    /// The cells start at 10 by 10 in the middle, unlike any expected result, so a cell the layout
    /// missed would be noticed.
    /// </summary>
    private static (GridLayoutGroup grid, List<RectTransform> cells) Grid(Canvas canvas, int children)
    {
        var rt = Ui.Rect(canvas, "grid", new Vector2(0, 1), Vector2.Zero, new Vector2(600, 600), new Vector2(0, 1));
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        var cells = new List<RectTransform>();
        for (int i = 0; i < children; i++) cells.Add(Ui.Rect(rt, "cell" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)));
        return (grid, cells);
    }

    /// <summary>
    /// With 3 columns, index 4 falls in column 4 % 3 = 1 and row 4 / 3 = 1. Seven children in 2
    /// rows need 4 columns, which puts index 5 at column 1, row 1. The flexible grid has 600 - 20 =
    /// 580 to fill: five cells take 5 * 110 - 10 = 540, six would take 650.
    /// </summary>
    [Theory]
    // constraint, count, corner, index → column, row
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, 4, 1, 1)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, 6, 0, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperRight, 0, 2, 0)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, 5, 1, 1)] // 2 rows: 4 columns, filled row by row
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, 5, 0, 1)] // 600 wide fits 5 columns of 110
    public void GridPlacesChildrenInCellsByConstraintAndCorner(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner, int index, int column, int row)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var (grid, cells) = Grid(canvas, 7);
        grid.ConstraintMode = constraint;
        // The flexible case passes 0, meaning the count is left as it was.
        if (count > 0) grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(20, 0, 8, 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)grid.Transform);

        var cell = cells[index];
        Assert.Equal(new Vector2(100, 50), cell.Rect.Size);
        // Offsets from the grid's top-left corner in canvas units.
        var gridRect = grid.GetComponent<RectTransform>().ScreenRect;
        var cellRect = cell.ScreenRect;
        float s = canvas.ScaleFactor;
        // Screen Y grows upwards, so the distance down is taken between the top edges, and
        // dividing by the scale turns pixels into canvas units.
        float left = (cellRect.XMin - gridRect.XMin) / s, down = (gridRect.YMax - cellRect.YMax) / s;
        // A step is the cell plus its spacing, 110 across and 55 down, after the left padding of
        // 20 and the top padding of 8. For UpperRight, index 0 is expected at 20 + 220 = 240: the
        // order is mirrored, but the block of columns stays at the left padding.
        Ui.Near(20 + 110 * column, left, 0.05f);
        Ui.Near(8 + 55 * row, down, 0.05f);
    }

    [Fact]
    public void GridWithASizeFitterGrowsToItsRowsAndInactiveChildrenLeaveNoHole()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var (grid, cells) = Grid(canvas, 7);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(0, 10);
        grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();
        // Seven children in 3 columns make 3 rows with 2 gaps: 170, down from the 600 the grid was
        // created with.
        Assert.Equal(3 * 50 + 2 * 10, grid.GetComponent<RectTransform>().Rect.Height, 3);

        // Five active children remain, so 2 rows are enough, and the third child must move up into
        // the top-left cell.
        cells[0].GameObject.SetActive(false);
        cells[1].GameObject.SetActive(false);
        host.Step();
        Assert.Equal(2 * 50 + 10, grid.GetComponent<RectTransform>().Rect.Height, 3);
        Ui.Near(cells[2].ScreenRect.YMax, grid.GetComponent<RectTransform>().ScreenRect.YMax);
        Ui.Near(cells[2].ScreenRect.XMin, grid.GetComponent<RectTransform>().ScreenRect.XMin);
    }

    [Fact]
    public void VerticalGroupStacksRowsAndAFoldedRowShrinksTheList()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        // The list starts with no height, so whatever it has after the rebuild came from the size
        // fitter.
        var list = Ui.Rect(canvas, "list", new Vector2(0, 1), Vector2.Zero, new Vector2(400, 0), new Vector2(0, 1));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.Padding = new RectOffset(0, 0, 10, 10);
        group.ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            // Rows are created with zero size: their heights of 30, 40 and 50 come from the
            // LayoutElement, and their width of 400 from the group.
            var row = Ui.Rect(list, "row" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30 + 10 * i;
            rows.Add(row);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(10 + 30 + 4 + 40 + 4 + 50 + 10, list.Rect.Height, 3);
        Assert.Equal(400, rows[1].Rect.Width, 3);
        float s = canvas.ScaleFactor;
        // The second row begins below the top padding, the first row and one gap, 44 units
        // converted to pixels.
        Ui.Near(list.ScreenRect.YMax - (10 + 30 + 4) * s, rows[1].ScreenRect.YMax);

        // A hidden row takes its gap with it: the height falls by 40 + 4, from 148 to 104.
        rows[1].GameObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(10 + 30 + 4 + 50 + 10, list.Rect.Height, 3);
    }

    [Fact]
    public void HorizontalGroupSharesSpareWidthByFlexibleSizeAndSkipsIgnoredChildren()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var bar = Ui.Rect(canvas, "bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 100));
        var group = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion off, spare width goes by flexible size alone. The children prefer
        // 100 + 100 of the 500, and the 300 left over all goes to b, giving it 400.
        group.ChildForceExpandWidth = false;
        var a = Ui.Rect(bar, "a", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var ae = a.GameObject.AddComponent<LayoutElement>();
        ae.PreferredWidth = 100;
        var b = Ui.Rect(bar, "b", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var be = b.GameObject.AddComponent<LayoutElement>();
        be.PreferredWidth = 100;
        be.FlexibleWidth = 1;
        var floating = Ui.Rect(bar, "floating", Vector2.Zero, new Vector2(7, 7), new Vector2(33, 33));
        // Being ignored has to mean both that the child takes no share of the width and that its
        // own size and position are left untouched.
        floating.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        host.Step();
        Assert.Equal(100, a.Rect.Width, 3);
        Assert.Equal(400, b.Rect.Width, 3);
        Assert.Equal(100, b.Rect.Height, 3);
        Assert.Equal(new Vector2(33, 33), floating.SizeDelta);
        Assert.Equal(new Vector2(7, 7), floating.AnchoredPosition);
    }
}
