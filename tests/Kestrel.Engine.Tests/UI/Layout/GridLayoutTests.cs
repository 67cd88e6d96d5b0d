/*
 * Checks where GridLayoutGroup puts its cells and what size it asks for through a
 * ContentSizeFitter. The placement theory runs one 250 x 250 grid through combinations of
 * constraint, start corner and start axis, while the other tests let the fitter shrink or grow a
 * 10 x 10 rectangle to the grid's own size. Boxes are measured from the parent's top-left corner
 * with y growing downwards, so a larger y is a lower row.
 */
using System.Numerics;
using Kestrel.Engine.UI;
using static Kestrel.Engine.Tests.UI.Layout.LayoutFixture;

namespace Kestrel.Engine.Tests.UI.Layout;

public class GridLayoutTests
{
    // Five 50 x 40 cells, 10 apart horizontally and 5 vertically, in a 250 x 250 grid.
    public static TheoryData<string, GridLayoutGroup.Constraint, GridLayoutGroup.Corner, GridLayoutGroup.Axis, float[]> Cases => new()
    {
        // name, constraint (count 2 when fixed), start corner, start axis, x and y of each child
        { "as many columns as fit, rows first from the top left", GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal,
            [0, 0, 60, 0, 120, 0, 180, 0, 0, 45] },
        { "two columns from the bottom right", GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal,
            [60, 90, 0, 90, 60, 45, 0, 45, 60, 0] },
        { "two rows, columns first from the top right", GridLayoutGroup.Constraint.FixedRowCount, GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Vertical,
            [120, 0, 120, 45, 60, 0, 60, 45, 0, 0] },
        { "as many rows as fit, columns first from the bottom left", GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Vertical,
            [0, 180, 0, 135, 0, 90, 0, 45, 0, 0] },
    };

    /// <summary>
    /// With two columns, five cells need three rows, a block of 110 x 130 that sits at the grid's
    /// top left. Starting at the lower right means the first cell takes the block's last column and
    /// row, x 60 and y 90, not the corner of the 250 x 250 rectangle. In the flexible cases the
    /// count comes from the room: (250 + 10) / 60 gives 4 columns, (250 + 5) / 45 gives 5 rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_grid_fills_its_cells_from_the_start_corner(string name, GridLayoutGroup.Constraint constraint, GridLayoutGroup.Corner corner,
        GridLayoutGroup.Axis axis, float[] positions)
    {
        _ = name;
        using var s = new UIScene();
        var rt = UIScene.Rect("grid", s.Canvas.transform, Vector2.Zero, new Vector2(250, 250));
        var grid = rt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(50, 40);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = constraint;
        // Set for the flexible cases too, where it must have no effect: the first case expects
        // four columns, not two.
        grid.constraintCount = 2;
        grid.startCorner = corner;
        grid.startAxis = axis;
        // The cells start at 7 x 7, so finding them at 50 x 40 proves that the grid sets their
        // size as well as their position.
        var cells = Enumerable.Range(0, 5).Select(i => UIScene.Rect($"cell{i}", rt, Vector2.Zero, new Vector2(7, 7))).ToArray();
        s.Frame();
        for (int i = 0; i < 5; i++) AssertBox(cells[i], positions[2 * i], positions[2 * i + 1], 50, 40);
    }

    /// <summary>
    /// Expected sizes are padding plus cells plus gaps. Two columns: 2 * 50 + 10 = 110 wide and 3 *
    /// 40 + 2 * 5 = 130 high. Two rows: five cells round up to 3 columns, 170 x 85. Nine columns: 9
    /// * 50 + 8 * 10 = 530 wide with a single row of 40.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 8 + 110, 8 + 130)] // 2 columns, 3 rows
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 8 + 170, 8 + 85)]     // 3 columns, 2 rows
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 9, 8 + 530, 8 + 40)]  // more columns than cells: the width is kept
    public void A_fitted_grid_takes_the_size_of_its_rows_and_columns(GridLayoutGroup.Constraint constraint, int count, float width, float height)
    {
        using var s = new UIScene();
        var rt = UIScene.Rect("grid", s.Canvas.transform, Vector2.Zero, new Vector2(10, 10));
        var grid = rt.gameObject.AddComponent<GridLayoutGroup>();
        grid.padding = new RectOffset(4, 4, 4, 4);
        grid.cellSize = new Vector2(50, 40);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = constraint;
        grid.constraintCount = count;
        var fit = rt.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) UIScene.Rect($"cell{i}", rt, Vector2.Zero, new Vector2(7, 7));
        s.Frame();
        Assert.Equal(new Vector2(width, height), rt.rect.size);
    }

    [Fact]
    public void An_empty_grid_asks_only_for_its_padding()
    {
        using var s = new UIScene();
        var rt = UIScene.Rect("grid", s.Canvas.transform, Vector2.Zero, new Vector2(10, 10));
        var grid = rt.gameObject.AddComponent<GridLayoutGroup>();
        grid.padding = new RectOffset(3, 3, 2, 2);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        var fit = rt.gameObject.AddComponent<ContentSizeFitter>();
        // The expected width rests on defaults this test leaves alone: a constraint count of 2,
        // cells 100 wide and no spacing. Changing any of these defaults breaks the assertion.
        fit.horizontalFit = fit.verticalFit = ContentSizeFitter.FitMode.MinSize;
        s.Frame();
        // Two fixed columns stay wide; no rows means no height beyond the padding.
        Assert.Equal(new Vector2(6 + 2 * 100 + 0, 4), rt.rect.size);
    }
}
