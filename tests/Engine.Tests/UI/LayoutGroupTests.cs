/*
 * Checks where layout groups and the safe area fitter put their rectangles. Each test builds a
 * parent of known size, adds children through Kids, steps a frame so that the layout runs, then
 * reads the results, for groups through FromTopLeft. Changing a group's settings or the sibling
 * order takes another frame before the rectangles are read again.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The list keeps creation order even when a test later reorders the siblings, so an index goes
    /// on naming the same child.
    /// </summary>
    private static List<RectTransform> Kids(Node parent, int n, Vector2 size)
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < n; i++) { var rt = Ui.Child(parent, $"C{i}").Rect(); rt.SizeDelta = size; list.Add(rt); }
        return list;
    }

    /// <summary>Child rectangle relative to the group's top-left corner, y down (as padding is given).</summary>
    private static (float X, float Y, float W, float H) FromTopLeft(RectTransform group, RectTransform child)
    {
        var g = group.ScreenRect; var c = child.ScreenRect;
        // Screen y runs up, so the distance down from the group's top is the difference of the two
        // YMax values. Results are in pixels, equal to layout units at the canvas scale of 1 used
        // here.
        return (c.X - g.X, g.YMax - c.YMax, c.Width, c.Height);
    }

    [Fact]
    public void Horizontal_group_places_children_in_sibling_order_with_spacing_and_padding()
    {
        using var f = new UiFixture();
        var g = Ui.Child(f.Root, "Row").Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        var h = g.Node.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(10, 10, 20, 0); h.Spacing = 5;
        var kids = Kids(g.Node, 3, new Vector2(100, 50));
        f.Host.StepFrames();
        // Each child starts 100 + 5 after the one before: 10, 115, 220. Twenty is the top padding.
        Assert.Equal((10f, 20f, 100f, 50f), FromTopLeft(g, kids[0]));
        Assert.Equal((115f, 20f, 100f, 50f), FromTopLeft(g, kids[1]));
        Assert.Equal((220f, 20f, 100f, 50f), FromTopLeft(g, kids[2]));
        // Left padding, three widths, two gaps of 5, right padding: 330, whatever the group's
        // actual width of 600.
        Assert.Equal(10 + 300 + 10 + 10, h.PreferredWidth, 2);

        // The third child now comes first, so it is the one expected at the start of the centred
        // block; its y is 20 + (180 - 50) / 2 = 85.
        kids[2].Node.SetAsFirstSibling();
        h.ChildAlignment = TextAnchor.MiddleCenter;
        f.Host.StepFrames();
        // Block of 310 centred in 580: starts at 10 + 135; cross axis centred in 180 below the top padding.
        Assert.Equal((145f, 85f, 100f, 50f), FromTopLeft(g, kids[2]));
    }

    [Fact]
    public void Vertical_group_can_control_and_expand_child_sizes()
    {
        using var f = new UiFixture();
        var g = Ui.Child(f.Root, "Col").Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 400));
        var v = g.Node.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10; v.ChildControlWidth = true; v.ChildForceExpandWidth = true;
        v.ChildControlHeight = true; v.ChildForceExpandHeight = true;
        var kids = Kids(g.Node, 2, new Vector2(50, 50));
        // With the group controlling sizes, these preferred heights are the starting point and the
        // width of 50 set by Kids gives way to the full 300.
        kids[0].Node.AddComponent<LayoutElement>().PreferredHeight = 50;
        kids[1].Node.AddComponent<LayoutElement>().PreferredHeight = 100;
        f.Host.StepFrames();
        // Preferred 50 and 100, then 240 spare split evenly.
        Assert.Equal((0f, 0f, 300f, 170f), FromTopLeft(g, kids[0]));
        // The spare 240 is 400 less the gap of 10 and the preferred 150. The second child starts
        // at 170 + 10 and ends at 400, the group's bottom.
        Assert.Equal((0f, 180f, 300f, 220f), FromTopLeft(g, kids[1]));
        f.Host.StepFrames(3); // stable from frame to frame
        Assert.Equal((0f, 0f, 300f, 170f), FromTopLeft(g, kids[0]));
    }

    [Fact]
    public void Grid_group_fills_rows_with_cells()
    {
        using var f = new UiFixture();
        var g = Ui.Child(f.Root, "Grid").Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 400));
        var grid = g.Node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 120); grid.Spacing = new Vector2(10, 20); grid.Padding = new RectOffset(5, 5, 5, 5);
        // The 1 x 1 size must be replaced by the cell size, so a child the grid left alone would
        // show at once.
        var kids = Kids(g.Node, 7, new Vector2(1, 1));
        f.Host.StepFrames();
        // Three columns fit in 330 (3 x 100 + 2 x 10 = 320).
        Assert.Equal((5f, 5f, 100f, 120f), FromTopLeft(g, kids[0]));
        Assert.Equal((225f, 5f, 100f, 120f), FromTopLeft(g, kids[2]));
        // The fourth child wraps to row two at 5 + 120 + 20 = 145, and the seventh to row three at
        // 285.
        Assert.Equal((5f, 145f, 100f, 120f), FromTopLeft(g, kids[3]));
        Assert.Equal((5f, 285f, 100f, 120f), FromTopLeft(g, kids[6]));
        Assert.Equal(5 + 3 * 120 + 2 * 20 + 5, grid.PreferredHeight, 2);

        // Three columns would still fit, but the fixed count wins and the third child now opens
        // the second row.
        grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 2;
        f.Host.StepFrames();
        Assert.Equal((5f, 145f, 100f, 120f), FromTopLeft(g, kids[2]));
    }

    [Fact]
    public void Safe_area_fitter_insets_to_the_safe_area()
    {
        using var f = new UiFixture(640, 1136);
        // Leaves 34 pixels free at the bottom and 44 at the top, since y runs up; the height is
        // 1058.
        UiSystem.Get(f.Host).SafeArea = new Rect(0, 34, 640, 1136 - 34 - 44);
        var safe = Ui.Child(f.Root, "Safe");
        safe.AddComponent<SafeAreaFitter>();
        f.Host.StepFrames(2);
        Assert.Equal(new Rect(0, 34, 640, 1058), safe.Rect().ScreenRect);
    }
}
