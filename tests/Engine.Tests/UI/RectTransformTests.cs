/*
 * Checks how anchors, pivot, anchored position and size delta combine into rectangles and
 * positions, and how a canvas maps its units to world space and screen pixels. The tests build
 * small trees with Root and Child and read the results straight after setting a value, without
 * running a frame, so derived values have to be current on each read. Local values are relative to
 * the parent's pivot, canvas positions are in units from the screen's centre, and screen points
 * count from the bottom left.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Compares by distance, for results that went through scaling. It is internal because other UI
    /// tests use it for device positions.
    /// </summary>
    internal static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");

    /// <summary>
    /// A parentless rectangle of known size. With its pivot at the origin, the rectangle runs from
    /// -pivot x size to (1 - pivot) x size.
    /// </summary>
    static RectTransform Root(float w, float h, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var rt = new GameObject("root", typeof(RectTransform)).rectTransform;
        rt.sizeDelta = new Vector2(w, h);
        rt.pivot = new Vector2(pivotX, pivotY);
        return rt;
    }

    static RectTransform Child(RectTransform parent, float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pivX, float pivY, float posX, float posY, float sdX, float sdY)
    {
        var rt = TestHost.CreateUI("child", parent);
        rt.anchorMin = new Vector2(aMinX, aMinY);
        rt.anchorMax = new Vector2(aMaxX, aMaxY);
        rt.pivot = new Vector2(pivX, pivY);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sdX, sdY);
        return rt;
    }

    // Parent is 400 x 200 with a centred pivot, so its rect runs from (-200, -100) to (200, 100).
    [Theory]
    // anchors            pivot      anchoredPos  sizeDelta     rect x, y, w, h          localPosition
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50, -50, -25, 100, 50, 0, 0)]
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, -20, -10, -190, -95, 380, 190, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 30, 40, 0, 0, 30, 40, -190, -80)]
    [InlineData(1, 1, 1, 1, 1, 1, -5, -5, 50, 50, -50, -50, 50, 50, 195, 95)]
    [InlineData(0, .5f, 1, .5f, .5f, 1, 0, 0, 0, 30, -200, -30, 400, 30, 0, 0)]
    [InlineData(.25f, 0, .75f, 1, 0, 0, 0, 0, 0, 0, 0, 0, 200, 200, -100, -100)]
    [InlineData(0, 1, 0, 1, 0, 1, 10, -10, 80, 20, 0, -20, 80, 20, -190, 90)]
    public void Anchors_pivot_and_offsets_give_rect_and_local_position(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY,
        float sdX, float sdY, float rx, float ry, float rw, float rh, float lx, float ly)
    {
        using var host = new TestHost();
        // Size is the anchor span times the parent's size plus sizeDelta: 400 - 20 = 380 when
        // stretched. The rectangle starts at -pivot x size. The local position is the point the
        // pivot picks between the anchors, plus anchoredPosition: anchors at the lower-left corner
        // with (10, 20) give (-200 + 10, -100 + 20). With anchors .25 to .75 and pivot 0 the width
        // is 200 and x is -200 + 100 = -100.
        var child = Child(Root(400, 200), aMinX, aMinY, aMaxX, aMaxY, pivX, pivY, posX, posY, sdX, sdY);

        Assert.Equal(new Rect(rx, ry, rw, rh), child.rect);
        Assert.Equal(new Vector3(lx, ly, 0), child.localPosition);
    }

    [Fact]
    public void Offsets_set_the_corners_against_the_anchors_and_read_back()
    {
        using var host = new TestHost();
        // The off-centre pivot shows that offsets measure the corners and do not depend on where
        // the pivot lies.
        var child = Child(Root(400, 200), 0, 0, 1, 1, .3f, .7f, 0, 0, 0, 0);

        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
        // 400 - 10 - 30 = 360 and 200 - 20 - 40 = 140.
        Assert.Equal(new Vector2(360, 140), child.rect.size);
        // The lower-left corner sits 10, 20 in from the parent's lower-left corner (-200, -100).
        var corners = new Vector3[4];
        child.GetLocalCorners(corners);
        // Local corners are relative to the child's own pivot, so its local position is added to
        // get into the parent's space.
        Assert.Equal(new Vector2(-190, -80), new Vector2(child.localPosition.X + corners[0].X, child.localPosition.Y + corners[0].Y));
    }

    [Fact]
    public void Parent_pivot_and_size_changes_reach_children_and_grandchildren()
    {
        using var host = new TestHost();
        var root = Root(400, 200, 0, 0);
        var child = Child(root, 0, 0, 1, 1, .5f, .5f, 0, 0, -100, -100);
        var grandchild = Child(child, 1, 1, 1, 1, 1, 1, 0, 0, 10, 10);

        // With pivot (0, 0) the root runs from 0 to 400 and 0 to 200, so the stretched child's
        // centre is at (200, 100). The grandchild hangs on the child's upper-right corner, half of
        // 300 x 100 away from that centre.
        Assert.Equal(new Vector3(200, 100, 0), child.localPosition);
        Assert.Equal(new Vector2(300, 100), child.rect.size);
        Assert.Equal(new Vector3(150, 50, 0), grandchild.localPosition);

        root.sizeDelta = new Vector2(600, 400);
        Assert.Equal(new Vector3(300, 200, 0), child.localPosition);
        Assert.Equal(new Vector2(500, 300), child.rect.size);
        Assert.Equal(new Vector3(250, 150, 0), grandchild.localPosition);
        Assert.Equal(new Vector3(550, 350, 0), grandchild.position);

        // Moving the pivot to the upper-right corner puts the root at -600..0 and -400..0. The
        // child's centre becomes (-300, -200), and the grandchild, still (250, 150) from it, lands
        // at (-50, -50).
        root.pivot = new Vector2(1, 1);
        Assert.Equal(new Vector3(-300, -200, 0), child.localPosition);
        Assert.Equal(new Vector3(-50, -50, 0), grandchild.position);
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position()
    {
        using var host = new TestHost();
        var child = Child(Root(400, 200), 0, 0, 0, 0, .5f, .5f, 0, 0, 10, 10);
        child.localPosition = new Vector3(0, 0, 3);
        // The anchor is the parent's lower-left corner (-200, -100), so local zero lies (200, 100)
        // away from it. The anchored position has no z, so the 3 must be kept apart from it.
        Assert.Equal(new Vector2(200, 100), child.anchoredPosition);
        Assert.Equal(new Vector3(0, 0, 3), child.localPosition);
    }

    /// <summary>
    /// The scale is the screen height over 800 and the width is the screen width over that scale:
    /// 1920 / 800 = 2.4 and 1080 / 2.4 = 450.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1.2f, 450f)]
    [InlineData(1080, 1920, 2.4f, 450f)]
    [InlineData(1920, 1080, 1.35f, 1422.2222f)]
    [InlineData(800, 800, 1f, 800f)]
    public void Canvas_is_800_units_high_and_as_wide_as_the_screen_shape(int w, int h, float scale, float width)
    {
        using var host = new TestHost(w, h);
        var canvas = host.CreateCanvas();
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(width, canvas.rectTransform.rect.width, 3);
        Assert.Equal(800f, canvas.rectTransform.rect.height, 3);
    }

    [Fact]
    public void Canvas_world_space_is_centred_at_100_units_per_world_unit_and_maps_to_screen_pixels()
    {
        using var host = new TestHost(1080, 1920);
        var canvas = host.CreateCanvas();
        var rt = TestHost.CreateUI("box", canvas.transform);
        rt.anchoredPosition = new Vector2(100, 50);
        rt.sizeDelta = new Vector2(40, 20);

        Assert.Equal(new Vector3(1f, 0.5f, 0), rt.position);
        // The screen centre (540, 960) plus (100, 50) x 2.4. Screen y goes up here, unlike the
        // device pixels of draw calls.
        Assert.Equal(new Vector2(780, 1080), RectTransformUtility.WorldToScreenPoint(rt.position));

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners run clockwise from the lower left. The box covers canvas (80..120, 40..60),
        // divided by 100 for world space.
        Assert.Equal(new Vector3(0.8f, 0.4f, 0), corners[0]);
        Assert.Equal(new Vector3(0.8f, 0.6f, 0), corners[1]);
        Assert.Equal(new Vector3(1.2f, 0.6f, 0), corners[2]);
        Assert.Equal(new Vector3(1.2f, 0.4f, 0), corners[3]);

        Near(new Vector2(-225, -400), canvas.ScreenToCanvas(Vector2.Zero));
        Near(new Vector2(1080, 1920), canvas.CanvasToScreen(new Vector2(225, 400)));
    }

    /// <summary>
    /// Local points are offsets from the box's centre at pixel (780, 1080), divided by the scale of
    /// 2.4: (733 - 780) / 2.4 = -19.583 and (864 - 1080) / 2.4 = -90.
    /// </summary>
    [Theory]
    // Screen points are bottom-left origin. The box covers canvas (80..120, 40..60) = screen x 732..828, y 1056..1104.
    [InlineData(780, 1080, true, 0, 0)]
    [InlineData(733, 1057, true, -19.583f, -9.583f)]
    [InlineData(780, 864, false, 0, -90)]   // mirrored in y: would be inside with a top-left origin
    [InlineData(700, 1080, false, -33.333f, 0)]
    public void Screen_points_map_into_rectangles(float sx, float sy, bool inside, float lx, float ly)
    {
        using var host = new TestHost(1080, 1920);
        var canvas = host.CreateCanvas();
        var rt = TestHost.CreateUI("box", canvas.transform);
        rt.anchoredPosition = new Vector2(100, 50);
        rt.sizeDelta = new Vector2(40, 20);

        // Mapping succeeds for points outside the box too; whether a point lies inside is the
        // separate question asked last.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(sx, sy), out var local));
        Assert.Equal(lx, local.X, 2);
        Assert.Equal(ly, local.Y, 2);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(sx, sy)));
    }

    [Fact]
    public void Canvas_follows_the_screen_size()
    {
        using var host = new TestHost(1080, 1920);
        var canvas = host.CreateCanvas();
        var stretched = Child(canvas.rectTransform, 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0);

        host.Resize(1920, 1080);

        // Read right after the resize: 1080 / 800 = 1.35, and 1920 / 1.35 = 1422.222 reaches the
        // stretched child as well.
        Assert.Equal(1.35f, canvas.scaleFactor, 4);
        Assert.Equal(1422.222f, stretched.rect.width, 2);
        Assert.Equal(800f, stretched.rect.height, 3);
    }

    [Fact]
    public void Reparenting_keeps_layout_values_or_the_world_position()
    {
        using var host = new TestHost(800, 800);
        var canvas = host.CreateCanvas();
        var a = Child(canvas.rectTransform, .5f, .5f, .5f, .5f, .5f, .5f, 100, 0, 50, 50);
        var b = Child(canvas.rectTransform, .5f, .5f, .5f, .5f, .5f, .5f, -100, 50, 50, 50);
        b.localScale = new Vector3(2, 2, 1);
        var c = Child(a, .5f, .5f, .5f, .5f, .5f, .5f, 10, 10, 20, 20);

        // With false the layout values stay and the place on screen changes: b's (-100, 50) plus
        // (10, 10) doubled by its scale is (-80, 70), or (-0.8, 0.7) in world units.
        c.SetParent(b, false);
        Assert.Equal(new Vector2(10, 10), c.anchoredPosition);
        Assert.Equal(new Vector2(20, 20), c.sizeDelta);
        Assert.Equal(Vector3.One, c.localScale);
        Assert.Equal(new Vector3(-0.8f, 0.7f, 0), c.position);

        c.SetParent(a, false);
        var world = c.position;
        // With true the place stays and the values change. c sits at canvas (110, 10), so under b
        // it needs ((110 + 100) / 2, (10 - 50) / 2) = (105, -20), and half scale to cancel b's
        // doubling.
        c.SetParent(b, true);
        Assert.Equal(world.X, c.position.X, 5);
        Assert.Equal(world.Y, c.position.Y, 5);
        Assert.Equal(new Vector2(105, -20), c.anchoredPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), c.localScale);
        Assert.Equal(1, b.childCount);
        Assert.Equal(0, a.childCount);
    }

    /// <summary>
    /// Both anchors of the chosen axis move to the edge, while the other axis keeps its stretch.
    /// The pivot then lies inset + size x 0.5 from the edge, 10 + 25 = 35, and is negative for
    /// Right and Top, where inwards means down the axis.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10, 50, 0, 0, 0, 1, 50, 0, 35, 0)]
    [InlineData(RectTransform.Edge.Right, 10, 50, 1, 0, 1, 1, 50, 0, -35, 0)]
    [InlineData(RectTransform.Edge.Top, 5, 30, 0, 1, 1, 1, 0, 30, 0, -20)]
    [InlineData(RectTransform.Edge.Bottom, 5, 30, 0, 0, 1, 0, 0, 30, 0, 20)]
    public void Inset_and_size_from_a_parent_edge(RectTransform.Edge edge, float inset, float size,
        float aMinX, float aMinY, float aMaxX, float aMaxY, float sdX, float sdY, float apX, float apY)
    {
        using var host = new TestHost();
        var child = Child(Root(400, 200), 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0);
        child.SetInsetAndSizeFromParentEdge(edge, inset, size);
        Assert.Equal(new Vector2(aMinX, aMinY), child.anchorMin);
        Assert.Equal(new Vector2(aMaxX, aMaxY), child.anchorMax);
        Assert.Equal(new Vector2(sdX, sdY), child.sizeDelta);
        Assert.Equal(new Vector2(apX, apY), child.anchoredPosition);
    }

    [Fact]
    public void Size_with_current_anchors_accounts_for_stretch()
    {
        using var host = new TestHost();
        var child = Child(Root(400, 200), .25f, 0, .75f, 1, .5f, .5f, 0, 0, 0, 0);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 50);
        Assert.Equal(new Vector2(150, 50), child.rect.size);
        // The anchors already span 200 x 200 of the parent, so sizeDelta holds the difference: 150
        // - 200 = -50 and 50 - 200 = -150.
        Assert.Equal(new Vector2(-50, -150), child.sizeDelta);
    }
}
