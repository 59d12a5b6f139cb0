/*
 * Checks how layout groups, the content size fitter, and text and images turn preferred sizes into
 * rects. The layout tests build a small tree through UiKit, trigger a layout pass and compare the
 * result with numbers worked out by hand. The pass comes from ForceRebuildLayoutImmediate, a host
 * frame or Canvas.ForceUpdateCanvases, and rects must be read after it. xUnit makes a new instance
 * for each case, so no case sees another's kit.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiKit kit = new(eventSystem: false);

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Shifts the child's rect, which is relative to its own pivot, by its local position. Rotation
    /// and scale are not applied, so the result holds only for unrotated children at scale 1.
    /// </summary>
    private static Rect ParentSpace(RectTransform child)
    {
        var r = child.Rect;
        var p = child.LocalPosition;
        return new Rect(r.X + p.X, r.Y + p.Y, r.Width, r.Height);
    }

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_with_padding_spacing_and_preferred_heights()
    {
        var panel = UiKit.Rect("Panel", kit.Canvas().Transform, new Vector2(200, 300));
        var group = UiKit.With<VerticalLayoutGroup>(panel);
        // Left 10, right 20, top 5, bottom 0: items start at x -100 + 10 = -90 and are 200 - 30 =
        // 170 wide.
        group.Padding = new RectOffset(10, 20, 5, 0);
        group.Spacing = 4;
        // The items need 113 of the 300 units; with forced expansion off, the other 187 must not
        // stretch them.
        group.ChildForceExpandHeight = false;
        var heights = new[] { 30f, 50f, 20f };
        var children = new List<RectTransform>();
        foreach (var h in heights)
        {
            // The 10x10 start size matches none of the expected sizes, so the asserts prove that
            // the group sets both width and height.
            var c = UiKit.Rect("Item", panel, new Vector2(10, 10));
            UiKit.With<LayoutElement>(c).PreferredHeight = h;
            children.Add(c);
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        // The panel's rect runs from y -150 to 150; the first item starts 5 below the top.
        Assert.Equal(new Rect(-90, 150 - 5 - 30, 170, 30), ParentSpace(children[0]));
        Assert.Equal(new Rect(-90, 150 - 5 - 30 - 4 - 50, 170, 50), ParentSpace(children[1]));
        Assert.Equal(new Rect(-90, 150 - 5 - 30 - 4 - 50 - 4 - 20, 170, 20), ParentSpace(children[2]));
        // 113 counts the top padding and two gaps for three items; the bottom padding is 0.
        Assert.Equal(5 + 30 + 4 + 50 + 4 + 20, group.PreferredHeight);
    }

    [Fact]
    public void Horizontal_group_shares_surplus_by_flexible_size_and_skips_ignored_children()
    {
        var panel = UiKit.Rect("Panel", kit.Canvas().Transform, new Vector2(300, 100));
        var group = UiKit.With<HorizontalLayoutGroup>(panel);
        group.ChildForceExpandWidth = false;
        group.Spacing = 10;
        var a = UiKit.Rect("A", panel, Vector2.Zero);
        var ae = UiKit.With<LayoutElement>(a);
        ae.PreferredWidth = 50;
        ae.FlexibleWidth = 1;
        var b = UiKit.Rect("B", panel, Vector2.Zero);
        var be = UiKit.With<LayoutElement>(b);
        be.PreferredWidth = 50;
        be.FlexibleWidth = 3;
        var ignored = UiKit.Rect("Ignored", panel, new Vector2(7, 7));
        // If this child took part, it would cost a further gap of 10 and change the surplus worked
        // out below.
        UiKit.With<LayoutElement>(ignored).IgnoreLayout = true;

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        // Surplus 300 - 110 = 190 split 1:3.
        Assert.Equal(50 + 47.5f, a.Rect.Width, 3);
        Assert.Equal(50 + 142.5f, b.Rect.Width, 3);
        // B starts after A's 97.5 and one gap of 10, at x -42.5.
        Assert.Equal(-150 + 97.5f + 10, ParentSpace(b).X, 3);
        Assert.Equal(100f, a.Rect.Height);
        Assert.Equal(new Vector2(7, 7), ignored.SizeDelta);
    }

    /// <summary>
    /// The index is the cell looked up, and the column counts from the start corner. Index 4 in
    /// three columns is column 1, row 1; in two columns it is column 0, row 2.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, 4, 1, 1)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, 4, 0, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperRight, 4, 1, 1)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, 5, 1, 1)]
    public void Grid_places_cells_row_by_row(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner, int index, int expectedColumn, int expectedRow)
    {
        // 350 wide: four 80-wide cells with 10 spacing fit a flexible row.
        var panel = UiKit.Rect("Panel", kit.Canvas().Transform, new Vector2(350, 400));
        var grid = UiKit.With<GridLayoutGroup>(panel);
        grid.CellSize = new Vector2(80, 60);
        grid.Spacing = new Vector2(10, 5);
        grid.ConstraintMode = constraint;
        // The flexible case passes 0 and leaves the count unset, as its columns come from the
        // panel's width.
        if (count > 0)
        {
            grid.ConstraintCount = count;
        }

        grid.StartCorner = corner;
        var cells = new List<RectTransform>();
        for (var i = 0; i < 7; i++)
        {
            cells.Add(UiKit.Rect("Cell" + i, panel, Vector2.Zero));
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        var columns = constraint == GridLayoutGroup.Constraint.Flexible ? 4 : count;
        // From the right corner columns run leftwards, so the column is mirrored before x is
        // worked out: 3 - 1 - 1 = 1.
        var column = corner == GridLayoutGroup.Corner.UpperRight ? columns - 1 - expectedColumn : expectedColumn;
        var r = ParentSpace(cells[index]);
        Assert.Equal(new Vector2(80, 60), r.Size);
        // A column step is 80 + 10 and a row step 60 + 5. Column 1, row 1 has its lower left
        // corner at (-85, 75).
        Assert.Equal(-175 + (column * 90), r.X, 3);
        Assert.Equal(200 - 60 - (expectedRow * 65), r.Y, 3);
    }

    [Fact]
    public void Content_size_fitter_takes_the_groups_preferred_height_in_the_frame_layout()
    {
        var panel = UiKit.Rect("Content", kit.Canvas().Transform, new Vector2(200, 10));
        // With the pivot on the top edge, a change of height moves only the bottom edge.
        panel.Pivot = new Vector2(0.5f, 1f);
        var group = UiKit.With<VerticalLayoutGroup>(panel);
        group.Spacing = 10;
        UiKit.With<ContentSizeFitter>(panel).VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 5; i++)
        {
            var c = UiKit.Rect("Row", panel, Vector2.Zero);
            UiKit.With<LayoutElement>(c).PreferredHeight = 40;
        }

        kit.Host.Step();
        Assert.Equal(5 * 40 + 4 * 10, panel.Rect.Height);

        // An inactive row gives up its height and one gap, so 240 becomes 190.
        panel.GetChild(4).GameObject.SetActive(false);
        kit.Host.Step();
        Assert.Equal(4 * 40 + 3 * 10, panel.Rect.Height);

        // Rows added in code are laid out at once when the canvases are forced to update.
        for (var i = 0; i < 2; i++)
        {
            var c = UiKit.Rect("Added", panel, Vector2.Zero);
            UiKit.With<LayoutElement>(c).PreferredHeight = 40;
        }

        // No frame is stepped here; the four active rows and the two new ones must give 290 from
        // this call alone.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(6 * 40 + 5 * 10, panel.Rect.Height);
    }

    [Fact]
    public void Text_and_image_report_preferred_sizes()
    {
        var canvas = kit.Canvas().Transform;
        var t = UiKit.With<Text>(UiKit.Rect("Label", canvas, new Vector2(100, 50)));
        t.FontSize = 20;
        t.Value = "abcd\nab";
        // The width follows the longest line, 4 characters at half the font size, giving 40; the
        // height is two lines of 24.
        Assert.Equal(4 * 0.5f * 20, t.PreferredWidth);
        Assert.Equal(2 * 1.2f * 20, t.PreferredHeight, 3);

        var img = UiKit.With<Image>(UiKit.Rect("Icon", canvas, new Vector2(10, 10)));
        // At 200 pixels per unit the 64x32 texture reports half its pixel size, 32x16.
        img.Sprite = Sprite.Create(new Texture2D(64, 32), new Vector2(0.5f, 0.5f), pixelsPerUnit: 200);
        Assert.Equal(32f, img.PreferredWidth);
        img.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), img.RectTransform.SizeDelta);
    }
}
