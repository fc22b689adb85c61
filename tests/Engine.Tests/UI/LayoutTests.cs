/*
 * Checks the layout groups, the fitters and the notices that tell components about a new size. A
 * test builds boxes, sets the layout properties, runs frames so that the layout pass happens, and
 * compares rectangles measured from the parent's top-left corner with y down, as FromTopLeft gives
 * them. Changing a property only queues work: results are read after a RunFrame, or after
 * ForceRebuildLayoutImmediate. SizeProbe components collect the sizes they are notified of, which
 * lets the later tests count notices as well as check sizes.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public class LayoutTests
{
    // A 300-unit-wide column with padding left 10, right 20, top 30, bottom 40 and spacing 5, holding three rows
    // that want 100 x 50 (at least 20 high) or, without child control, are 80 x 60 themselves.
    static (VerticalLayoutGroup group, RectTransform[] rows) Column(TestHost host, float height)
    {
        var canvas = host.CreateCanvas();
        var col = Box(canvas.transform, "column", 300, height);
        var group = col.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 20, 30, 40);
        group.spacing = 5;
        var rows = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            // The box's own 80 x 60 differs from the wanted 100 x 50, so a result shows which of
            // the two the group used.
            rows[i] = Box(col, "row" + i, 80, 60);
            var le = rows[i].gameObject.AddComponent<LayoutElement>();
            le.minHeight = 20;
            le.preferredHeight = 50;
            le.preferredWidth = 100;
        }
        return (group, rows);
    }

    /// <summary>
    /// The padding leaves 270 x 330 of a 300 x 400 column. Three rows of 50 with two gaps take 160,
    /// so MiddleCenter starts at 30 + (330 - 160) / 2 = 115 and x at 10 + (270 - 100) / 2 = 95.
    /// Expanded rows get (330 - 10) / 3 = 106.667 each. Uncontrolled rows take 3 x 60 + 10 = 190,
    /// so LowerRight starts at 360 - 190 = 170. At height 150 there is room for 80 between the
    /// minimum 70 and the preferred 160: a ninth of the way, 20 + 30 / 9 = 23.333.
    /// </summary>
    [Theory]
    // control w/h, expand w/h, alignment, column height -> x, width, then y and height of the rows
    [InlineData(true, true, false, false, TextAnchor.UpperLeft, 400, 10, 100, 30, 85, 140, 50)]
    [InlineData(true, true, true, true, TextAnchor.UpperLeft, 400, 10, 270, 30, 141.667f, 253.333f, 106.667f)]
    [InlineData(false, false, false, false, TextAnchor.UpperLeft, 400, 10, 80, 30, 95, 160, 60)]
    [InlineData(true, true, false, false, TextAnchor.MiddleCenter, 400, 95, 100, 115, 170, 225, 50)]
    [InlineData(false, false, false, false, TextAnchor.LowerRight, 400, 200, 80, 170, 235, 300, 60)]
    // Too little room: each row shrinks from preferred towards minimum by the same fraction.
    [InlineData(true, true, false, false, TextAnchor.UpperLeft, 150, 10, 100, 30, 58.333f, 86.667f, 23.333f)]
    public void Vertical_group_padding_spacing_control_and_expand(bool controlW, bool controlH, bool expandW, bool expandH,
        TextAnchor alignment, float height, float x, float w, float y0, float y1, float y2, float h)
    {
        using var host = new TestHost(800, 800);
        var (group, rows) = Column(host, height);
        group.childControlWidth = controlW;
        group.childControlHeight = controlH;
        group.childForceExpandWidth = expandW;
        group.childForceExpandHeight = expandH;
        group.childAlignment = alignment;

        host.RunFrame();

        Near(new Rect(x, y0, w, h), FromTopLeft(rows[0]));
        Near(new Rect(x, y1, w, h), FromTopLeft(rows[1]));
        Near(new Rect(x, y2, w, h), FromTopLeft(rows[2]));
    }

    [Fact]
    public void Inactive_and_ignored_children_are_left_out_and_come_back()
    {
        using var host = new TestHost(800, 800);
        var (group, rows) = Column(host, 400);
        // Without expansion the rows stay 50 high, so a row's y tells how many rows are laid out
        // before it: 30, 85 or 140.
        group.childForceExpandHeight = false;
        host.RunFrame();

        rows[1].gameObject.SetActive(false);
        host.RunFrame();
        // The inactive row gives up its height and its gap too, so row 2 moves to 30 + 50 + 5.
        Assert.Equal(85, FromTopLeft(rows[2]).y, 3);

        rows[1].gameObject.SetActive(true);
        // Row 0 stays active but no longer takes part, so rows 1 and 2 become the first and
        // second.
        rows[0].GetComponent<LayoutElement>()!.ignoreLayout = true;
        host.RunFrame();
        Assert.Equal(30, FromTopLeft(rows[1]).y, 3);
        Assert.Equal(85, FromTopLeft(rows[2]).y, 3);
    }

    [Fact]
    public void Flexible_sizes_share_the_spare_room_in_a_row()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var row = Box(canvas.transform, "row", 400, 100);
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Leaves the spare width to be divided by the flexible weights 1 and 3 alone.
        group.childForceExpandWidth = false;
        group.spacing = 10;
        var a = Box(row, "a", 0, 0);
        var b = Box(row, "b", 0, 0);
        var la = a.gameObject.AddComponent<LayoutElement>();
        la.preferredWidth = 50;
        la.flexibleWidth = 1;
        var lb = b.gameObject.AddComponent<LayoutElement>();
        lb.preferredWidth = 100;
        lb.flexibleWidth = 3;

        host.RunFrame();

        // 400 - 160 = 240 spare: a gets a quarter, b three quarters.
        Near(new Rect(0, 0, 110, 100), FromTopLeft(a));
        // b starts after a's 50 + 60 = 110 and the gap of 10, and is 100 + 180 wide. Both start
        // out as 0 x 0 boxes, so their height of 100 comes from the group.
        Near(new Rect(120, 0, 280, 100), FromTopLeft(b));
    }

    [Fact]
    public void Content_size_fitter_takes_the_preferred_size_of_nested_texts_and_groups()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var bar = Box(canvas.transform, "bar", 10, 10);
        var h = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(4, 6, 2, 2);
        h.spacing = 8;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        // The group computes the preferred size from its children and the fitter applies it to the
        // same box, replacing the initial 10 x 10.
        var fitter = bar.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var label = Box(bar, "label", 0, 0).gameObject.AddComponent<Text>();
        label.fontSize = 20;
        label.text = "abcd";                      // 4 × 10 wide, 24 high with the test metrics
        var inner = Box(bar, "inner", 0, 0);
        var v = inner.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        for (int i = 0; i < 2; i++)
        {
            var le = Box(inner, "cell" + i, 0, 0).gameObject.AddComponent<LayoutElement>();
            le.preferredWidth = 30;
            le.preferredHeight = 20;
        }

        host.RunFrame();

        // Widths add up with padding and the gap, while the height is that of the tallest child:
        // the inner column's 2 x 20, not the label's 24.
        Assert.Equal(new Vector2(4 + 40 + 8 + 30 + 6, 2 + 40 + 2), bar.rect.size);
        Near(new Rect(4, 2, 40, 24), FromTopLeft(label.rectTransform));
        Near(new Rect(52, 2, 30, 40), FromTopLeft(inner));

        // Only the text changes. The new preferred width has to travel up to the bar's group and
        // fitter, and the inner column shifts by the extra 40 units.
        label.text = "abcdefgh";
        host.RunFrame();
        Assert.Equal(4 + 80 + 8 + 30 + 6, bar.rect.width);
        Near(new Rect(92, 2, 30, 40), FromTopLeft(inner));
    }

    /// <summary>
    /// Three columns take 3 x 100 + 2 x 10 = 320 of the 390 inside the padding, so UpperCenter adds
    /// 70 / 2 = 35 to x. Child 6 is the first of the third row, at y 20 + 2 x 55 = 130. Starting
    /// from LowerRight runs the order leftwards and upwards, so child 0 takes the last column and
    /// row and child 6 ends up in the top row.
    /// </summary>
    [Theory]
    // corner, alignment -> positions (x, y from the top-left) of children 0, 2 and 6
    [InlineData(GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft, 10, 20, 230, 20, 10, 130)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperCenter, 45, 20, 265, 20, 45, 130)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, TextAnchor.UpperLeft, 230, 130, 10, 130, 230, 20)]
    public void Grid_fills_fixed_columns_from_its_start_corner(GridLayoutGroup.Corner corner, TextAnchor alignment,
        float x0, float y0, float x2, float y2, float x6, float y6)
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var grid = Box(canvas.transform, "grid", 400, 300);
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.padding = new RectOffset(10, 0, 20, 0);
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        g.startCorner = corner;
        g.childAlignment = alignment;
        var cells = Enumerable.Range(0, 7).Select(i => Box(grid, "cell" + i, 1, 1)).ToArray();

        host.RunFrame();

        // The grid places its children but leaves its own size alone; the height it would like is
        // reported through preferredHeight.
        Assert.Equal(new Vector2(400, 300), grid.rect.size);
        Assert.Equal(new Vector2(0, 1), cells[0].anchorMin);
        Assert.Equal(new Vector2(100, 50), cells[0].sizeDelta);
        // The cells are anchored to the grid's top-left corner with a centred pivot, so half a
        // cell is added to x, and y is negative because it points up.
        Assert.Equal(new Vector2(x0 + 50, -y0 - 25), cells[0].anchoredPosition);
        Near(new Rect(x0, y0, 100, 50), FromTopLeft(cells[0]));
        Near(new Rect(x2, y2, 100, 50), FromTopLeft(cells[2]));
        Near(new Rect(x6, y6, 100, 50), FromTopLeft(cells[6]));
        Assert.Equal(20 + 3 * 55 - 5, g.preferredHeight);
    }

    /// <summary>
    /// The ratio is width over height. In a 400 x 200 parent, FitInParent takes the largest size
    /// that fits (ratio 4: 400 x 100) and EnvelopeParent the smallest that covers it (ratio 0.5:
    /// 400 x 800). The other modes ignore the parent and keep one side of the 90 x 30 box: 90 / 1.5
    /// = 60, or 30 x 1.5 = 45.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 1f, 200, 200)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 4f, 400, 100)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 1f, 400, 400)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 0.5f, 400, 800)]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 1.5f, 90, 60)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 1.5f, 45, 30)]
    public void Aspect_ratio_fitter_modes(AspectRatioFitter.AspectMode mode, float ratio, float w, float h)
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var parent = Box(canvas.transform, "parent", 400, 200);
        var child = Box(parent, "child", 90, 30);
        var fitter = child.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectRatio = ratio;
        fitter.aspectMode = mode;

        host.RunFrame();

        Assert.Equal(new Vector2(w, h), child.rect.size);
        // Only the modes that follow the parent also centre the child in it, so only they are
        // checked for position.
        if (mode is AspectRatioFitter.AspectMode.FitInParent or AspectRatioFitter.AspectMode.EnvelopeParent)
            Assert.Equal(Vector3.Zero, child.localPosition);
    }

    [Fact]
    public void Fitted_child_follows_its_parent_and_hears_one_notice_with_the_final_size()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var parent = Stretch(canvas.transform, "parent");
        var child = Box(parent, "child", 10, 10);
        var fitter = child.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        fitter.aspectRatio = 0.5f;
        var probe = child.gameObject.AddComponent<SizeProbe>();
        host.RunFrames(3);
        Assert.Equal([new Vector2(400, 800)], probe.Sizes);

        host.Resize(400, 800);          // canvas becomes 400 x 800; half-wide child: 400 x 800 still
        // Both resizes happen before a frame runs, so just the final state may count for notices.
        host.Resize(1600, 800);         // canvas 1600 x 800
        host.RunFrames(3);

        Assert.Equal([new Vector2(400, 800)], probe.Sizes);   // no change in the end: no notice
        parent.offsetMax = new Vector2(0, -400);              // parent 1600 x 400
        host.RunFrames(3);
        // In the 1600 x 400 parent the height is the limit: 400 high and 400 x 0.5 = 200 wide.
        Assert.Equal([new Vector2(400, 800), new Vector2(200, 400)], probe.Sizes);
    }

    [Fact]
    public void Size_notices_come_once_after_a_layout_change_and_never_at_rest()
    {
        using var host = new TestHost(800, 800);
        var (group, rows) = Column(host, 400);
        group.childForceExpandHeight = false;
        var probes = rows.Select(r => r.gameObject.AddComponent<SizeProbe>()).ToArray();
        var groupProbe = group.gameObject.AddComponent<SizeProbe>();

        host.RunFrame();
        // Rows start at 80 x 60, but only the size after layout is announced: 300 - 10 - 20 = 270
        // wide and 50 high.
        Assert.All(probes, p => Assert.Equal([new Vector2(270, 50)], p.Sizes));
        Assert.Single(groupProbe.Sizes);

        host.RunFrames(30);
        Assert.All(probes, p => Assert.Single(p.Sizes));
        // An empty queue shows that resting frames do not mark anything for layout again.
        Assert.Equal(0, LayoutRebuilder.QueuedCount);

        rows[0].GetComponent<LayoutElement>()!.preferredHeight = 70;   // moves rows 1 and 2 without resizing them
        rows[0].GetComponent<LayoutElement>()!.preferredHeight = 80;   // marking twice still lays out once
        host.RunFrames(5);
        Assert.Equal([new Vector2(270, 50), new Vector2(270, 80)], probes[0].Sizes);
        Assert.Single(probes[1].Sizes);
        Assert.Single(probes[2].Sizes);
        // Row 2 has moved to 30 + 80 + 5 + 50 + 5 = 170, yet its probe stays at one notice: a move
        // is not a size change.
        Assert.Equal(170, FromTopLeft(rows[2]).y, 3);
        Assert.Single(groupProbe.Sizes);

        var events = 0;
        // Subscribed after the earlier notices, so it counts only the one caused by the narrower
        // column, whose rows become 200 - 30 = 170 wide.
        rows[1].sizeChanged += _ => events++;
        group.rectTransform.sizeDelta = new Vector2(200, 400);
        host.RunFrames(5);
        Assert.Equal(1, events);
        Assert.Equal(new Vector2(170, 50), probes[1].Sizes[^1]);
        Assert.Equal(2, groupProbe.Sizes.Count);
    }

    [Fact]
    public void Notices_wait_for_the_object_to_be_active()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var root = Stretch(canvas.transform, "root");
        // Turned off before the child and its probe exist, so the probe has never been active when
        // the first frames run.
        root.gameObject.SetActive(false);
        var child = Stretch(root, "child");
        var probe = child.gameObject.AddComponent<SizeProbe>();
        host.RunFrames(2);
        Assert.Empty(probe.Sizes);

        root.gameObject.SetActive(true);
        host.RunFrame();
        // The held-back notice arrives once the parent is on, with the child's stretched size.
        Assert.Equal([new Vector2(800, 800)], probe.Sizes);
    }

    [Fact]
    public void Force_rebuild_lays_out_at_once()
    {
        using var host = new TestHost(800, 800);
        var (group, rows) = Column(host, 400);
        group.childForceExpandHeight = false;
        // No frame is run: the call itself must place row 2 at 30 + 2 x 55 = 140.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.rectTransform);
        Assert.Equal(140, FromTopLeft(rows[2]).y, 3);
    }
}
