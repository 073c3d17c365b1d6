using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>A top-left anchored panel on a 1920×1080 canvas (1 unit = 1 px), so local = screen offsets.</summary>
    private static RectTransform Panel(TestWorld w, Vector2 size)
    {
        var canvas = UiFactory.CreateCanvas(w.Engine, "Canvas");
        var panel = UiFactory.CreateRect(canvas.Transform, "Panel", size);
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0, 1);
        return panel;
    }

    /// <summary>Top-left corner of a child relative to the panel's top-left, y growing downwards.</summary>
    private static Vector2 TopLeftIn(RectTransform panel, RectTransform child)
    {
        var p = panel.GetScreenRect();
        var c = child.GetScreenRect();
        return new Vector2(c.XMin - p.XMin, p.YMax - c.YMax);
    }

    [Fact]
    public void Grid_of_seven_with_three_columns_fills_rows_of_three_three_one()
    {
        using var w = new TestWorld(1920, 1080);
        var panel = Panel(w, new Vector2(400, 600));
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = new Vector2(10, 20);
        grid.Padding = new RectOffset(5, 5, 7, 7);
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 3;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 7; i++) cells.Add(UiFactory.CreateRect(panel, "Cell" + i, new Vector2(10, 10)));
        w.Step();

        for (int i = 0; i < 7; i++)
        {
            var expected = new Vector2(5 + i % 3 * 110, 7 + i / 3 * 100);
            Assert.Equal(expected, TopLeftIn(panel, cells[i]));
            Assert.Equal(new Vector2(100, 80), cells[i].Rect.Size);
        }
        Assert.Equal(7 + 3 * 80 + 2 * 20 + 7, grid.GetPreferredSize(panel, 1));

        // an eighth cell joins the last row; a hidden one leaves the layout
        cells[1].GameObject.SetActive(false);
        w.Step();
        Assert.Equal(new Vector2(115, 7), TopLeftIn(panel, cells[2]));
        Assert.Equal(new Vector2(225, 107), TopLeftIn(panel, cells[6])); // now the sixth laid-out cell
    }

    // Five 100×100 cells, no spacing: the cell index at each (column, row).
    [Theory]
    [InlineData(GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.ConstraintMode.FixedColumnCount, "0,0 1,0 0,1 1,1 0,2")]
    [InlineData(GridLayoutGroup.Axis.Vertical, GridLayoutGroup.ConstraintMode.FixedColumnCount, "0,0 0,1 0,2 1,0 1,1")]
    [InlineData(GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.ConstraintMode.FixedRowCount, "0,0 1,0 2,0 0,1 1,1")]
    [InlineData(GridLayoutGroup.Axis.Vertical, GridLayoutGroup.ConstraintMode.FixedRowCount, "0,0 0,1 1,0 1,1 2,0")]
    public void Grid_fills_along_its_start_axis_first(GridLayoutGroup.Axis axis, GridLayoutGroup.ConstraintMode constraint, string places)
    {
        using var w = new TestWorld(1920, 1080);
        var panel = Panel(w, new Vector2(1000, 1000));
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Constraint = constraint;
        grid.ConstraintCount = 2;
        grid.StartAxis = axis;
        var cells = Enumerable.Range(0, 5).Select(i => UiFactory.CreateRect(panel, "Cell" + i, new Vector2(10, 10))).ToList();
        w.Step();
        Assert.Equal(places, string.Join(" ", cells.Select(c => TopLeftIn(panel, c) / 100).Select(v => $"{v.X},{v.Y}")));
    }

    [Fact]
    public void Vertical_group_stacks_rows_with_spacing_and_fitter_sizes_the_content()
    {
        using var w = new TestWorld(1920, 1080);
        var panel = Panel(w, new Vector2(300, 50));
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(4, 6, 8, 2);
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        foreach (var h in new[] { 40f, 60f, 30f })
        {
            var row = UiFactory.CreateRect(panel, "Row", new Vector2(10, 10));
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = h;
            rows.Add(row);
        }
        w.Step();

        Assert.Equal(new Vector2(4, 8), TopLeftIn(panel, rows[0]));
        Assert.Equal(new Vector2(4, 58), TopLeftIn(panel, rows[1]));
        Assert.Equal(new Vector2(4, 128), TopLeftIn(panel, rows[2]));
        Assert.Equal(new Vector2(290, 60), rows[1].Rect.Size);
        Assert.Equal(8 + 40 + 10 + 60 + 10 + 30 + 2, panel.Rect.Height);

        // adding a row later grows the content on the next frame
        var extra = UiFactory.CreateRect(panel, "Row", new Vector2(10, 10));
        extra.GameObject.AddComponent<LayoutElement>().PreferredHeight = 20;
        w.Step();
        Assert.Equal(160 + 10 + 20, panel.Rect.Height);
        Assert.Equal(new Vector2(4, 168), TopLeftIn(panel, extra));
    }

    [Fact]
    public void Horizontal_group_without_size_control_aligns_the_block()
    {
        using var w = new TestWorld(1920, 1080);
        var panel = Panel(w, new Vector2(500, 100));
        var group = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 20;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        var a = UiFactory.CreateRect(panel, "A", new Vector2(100, 50));
        var b = UiFactory.CreateRect(panel, "B", new Vector2(60, 100));
        w.Step();
        // block is 180 wide: starts at (500 - 180) / 2
        Assert.Equal(new Vector2(160, 25), TopLeftIn(panel, a));
        Assert.Equal(new Vector2(280, 0), TopLeftIn(panel, b));
        Assert.Equal(new Vector2(100, 50), a.Rect.Size);
    }
}
