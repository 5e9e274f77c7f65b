/*
 * Checks where the vertical, horizontal and grid layout groups put their children, and how a
 * content fitter resizes the grid's own rectangle. The tests build a small hierarchy on the
 * inherited canvas, run a step so that the layout takes effect, and compare corners on screen,
 * where y grows upwards. A change to a size or a switch therefore shows only after another step.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests : UITest
{
    static Vector2 TopLeft(RectTransform rt)
    {
        // Index 1 of the corner array is the top left, the corner from which the expected
        // positions are counted.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2(c[1].X, c[1].Y);
    }

    [Fact]
    public void A_vertical_group_stacks_its_active_children_with_padding_and_spacing()
    {
        var group = Rect("List", canvas.transform, 0, 0, 200, 400).sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 4;
        group.childForceExpandHeight = false;
        group.childControlWidth = true;
        var rows = Enumerable.Range(0, 3).Select(i => Rect("Row" + i, group.transform, 0, 0, 50, 30)).ToArray();
        rows[1].sceneObject.SetActive(false);
        Step();

        // The list's top-left corner on screen is (260, 840).
        Assert.Equal(new Vector2(270, 835), TopLeft(rows[0]));
        // The inactive middle row takes neither height nor spacing: 835 - 30 - 4 = 801.
        Assert.Equal(new Vector2(270, 801), TopLeft(rows[2]));
        // The group controls the width, so the row's own 50 gives way to 200 - 10 - 10 = 180.
        Assert.Equal(180f, rows[0].rect.width);
        Assert.Equal(30f, rows[2].rect.height);
        Assert.Equal(5 + 30 + 4 + 30 + 5, group.preferredHeight);
    }

    [Fact]
    public void A_disabled_group_leaves_its_children_alone_until_enabled_again()
    {
        var group = Rect("Row", canvas.transform, 0, 0, 300, 50).sceneObject.AddComponent<HorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        var a = Rect("A", group.transform, 0, 0, 40, 40);
        var b = Rect("B", group.transform, 0, 0, 40, 40);
        Step();
        Assert.Equal(TopLeft(a).X + 40, TopLeft(b).X);

        var bx = TopLeft(b).X;
        group.enabled = false;
        a.sizeDelta = new Vector2(100, 40);
        Step();
        Assert.Equal(bx, TopLeft(b).X);

        group.enabled = true;
        Step();
        // Enabling the group is enough to lay the row out again with the width that changed while
        // it was off.
        Assert.Equal(TopLeft(a).X + 100, TopLeft(b).X);
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_and_a_fitter_sizes_the_content()
    {
        var content = Rect("Grid", canvas.transform, 0, 0, 230, 10);
        var grid = content.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 20);
        var fitter = content.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => Rect("Cell" + i, content, 0, 0, 1, 1)).ToArray();
        Step();

        // Two cells need 100 + 10 + 100 = 210 of the 230 units and a third would need 320, so five
        // cells make three rows. The fitter replaces the starting height of 10 with 190.
        Assert.Equal(50 * 3 + 20 * 2, content.rect.height);
        var origin = TopLeft(content);
        Assert.Equal(origin, TopLeft(cells[0]));
        Assert.Equal(origin + new Vector2(110, 0), TopLeft(cells[1]));
        // The third cell opens the second row, one cell height and one gap lower: 50 + 20 = 70.
        Assert.Equal(origin + new Vector2(0, -70), TopLeft(cells[2]));
        Assert.Equal(new Vector2(100, 50), cells[4].rect.size);
    }
}
