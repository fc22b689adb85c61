/*
 * Drives a ScrollRect through the headless host with drags, wheel steps, set positions and set
 * velocities, then checks where the content comes to rest. The constructor builds the view and
 * runs one frame; xUnit constructs the class anew for each case, so no scroll state carries over.
 * Pointer input is in screen pixels and results are in canvas units, 1.2 pixels to the unit. The
 * hidden width is 1200 − 400 = 800 units, so a normalised position n means X = −800 × n. Tests
 * that leave the movement type or wheel sensitivity unset rely on the component's defaults.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>
/// A 400×400 viewport in the screen's centre onto a horizontal strip 1200 units wide whose left edge starts at
/// the viewport's left edge: content x runs from 0 (start) to −800 (end).
/// </summary>
public class ScrollRectTests : UIFixture
{
    /// <summary>
    /// Length of a host frame in seconds; the expected speeds and distances below hold only while
    /// the host steps at 60 frames a second.
    /// </summary>
    const float Dt = 1f / 60f;
    readonly ScrollRect _scroll;
    readonly RectTransform _content;

    public ScrollRectTests()
    {
        // The image makes the view a pointer target, so presses on bare viewport reach the
        // ScrollRect.
        var view = ImageBox("view", Canvas.transform, new(400, 400));
        view.gameObject.AddComponent<Mask>();
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        _content = Box("content", view.transform, new(1200, 400));
        // With anchor and pivot both at the left middle, anchoredPosition.X is the distance from
        // the viewport's left edge to the content's.
        _content.anchorMin = _content.anchorMax = _content.pivot = new Vector2(0, 0.5f);
        _content.anchoredPosition = Vector2.Zero;
        _scroll.content = _content;
        _scroll.vertical = false;
        Host.RunFrame();
    }

    float X => _content.anchoredPosition.X;

    [Theory]
    [InlineData(ScrollRect.MovementType.Unrestricted)]
    [InlineData(ScrollRect.MovementType.Elastic)]
    [InlineData(ScrollRect.MovementType.Clamped)]
    public void A_drag_moves_the_content_by_the_pointers_travel_in_canvas_units(ScrollRect.MovementType type)
    {
        _scroll.movementType = type;
        // 240 pixels are 200 units at 1.2 pixels per unit; the vertical part is ignored on a horizontal strip.
        Host.Drag(Px(0, 0), Px(0, 0) + new Vector2(-240, 60), frames: 10, release: false);
        // −200 lies inside 0 to −800, so no edge comes into play and the three movement types must
        // agree.
        Assert.Equal(-200f, X, 3);
        Assert.Equal(0f, _content.anchoredPosition.Y);
        Assert.True(_scroll.isDragging);
    }

    [Fact]
    public void The_drag_velocity_is_the_smoothed_frame_speed()
    {
        // 24 pixels (20 units) a frame: the frame speed is −1200 units/s and the reported velocity eases towards it.
        Host.Drag(Px(0, 0), Px(0, 0) + new Vector2(-240, 0), frames: 10, release: false);
        // Each frame closes Dt × 10 = 1/6 of the gap to −1200: −200, then about −367, and about
        // −1006 after ten frames.
        float expected = 0;
        for (int i = 0; i < 10; i++) expected += (-1200f - expected) * (Dt * 10f);
        Assert.Equal(expected, _scroll.velocity.X, 1);
        Assert.Equal(0f, _scroll.velocity.Y);
    }

    [Fact]
    public void A_released_drag_coasts_and_slows_to_a_stop()
    {
        _scroll.movementType = ScrollRect.MovementType.Unrestricted;
        Host.Drag(Px(0, 0), Px(0, 0) + new Vector2(-240, 0), frames: 10);
        float v0 = _scroll.velocity.X, x0 = X;
        Assert.True(v0 < -500, $"released at {v0}");

        Host.RunFrames(60);
        // One second later the speed is the deceleration rate's share of it.
        Assert.Equal(v0 * 0.135f, _scroll.velocity.X, 1);
        Assert.True(X < x0);

        float last = X;
        int frames = 0;
        // Decay alone would not reach exact zero within these 600 frames, so the view has to cut a
        // tiny speed to zero. The cap turns an endless coast into a failed assertion instead of a
        // hang.
        while (_scroll.velocity != Vector2.Zero && frames++ < 600)
        {
            Host.RunFrame();
            Assert.True(X <= last, "the coast never turns back");
            last = X;
        }
        Assert.Equal(Vector2.Zero, _scroll.velocity);
        Host.RunFrames(10);
        Assert.Equal(last, X);
        // The distance covered is that of a speed scaled by rate^dt every frame: a geometric series.
        float q = MathF.Pow(0.135f, Dt);
        // The speed is scaled before it moves the content, hence the leading q. With q ≈ 0.967, a
        // release at −1000 covers about −491 units; the unit either way leaves room for the tail
        // cut off by the stop.
        Assert.InRange(X - x0, v0 * Dt * q / (1 - q) - 1f, v0 * Dt * q / (1 - q) + 1f);
    }

    [Fact]
    public void Velocity_can_be_set_to_start_and_to_stop_a_coast()
    {
        _scroll.movementType = ScrollRect.MovementType.Unrestricted;
        _scroll.velocity = new Vector2(-600, 0);
        Host.RunFrames(10);
        float moved = X;
        // Ten frames at an undiminished −600 would cover −100 units and the slowing leaves about
        // −84, so −50 is a loose bound.
        Assert.True(moved < -50);
        _scroll.velocity = Vector2.Zero;
        Host.RunFrames(10);
        Assert.Equal(moved, X);
    }

    [Fact]
    public void A_touch_catches_a_coasting_view()
    {
        _scroll.velocity = new Vector2(-600, 0);
        Host.RunFrames(5);
        // The pointer goes down without travelling, so the press itself has to stop the coast,
        // before any drag begins.
        Host.Input.SetPointer(Px(0, 0), true);
        Host.RunFrame();
        Assert.Equal(Vector2.Zero, _scroll.velocity);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, -200f)]
    [InlineData(0.5f, -400f)]
    [InlineData(1f, -800f)]
    public void The_normalised_position_places_the_content(float normalised, float x)
    {
        _scroll.horizontalNormalizedPosition = normalised;
        Assert.Equal(x, X, 3);   // at once, not at the next frame
        Assert.Equal(normalised, _scroll.horizontalNormalizedPosition, 4);
        // Half a second of frames shows that the placement leaves no speed behind and that neither
        // end is pulled away from its edge.
        Host.RunFrames(30);
        Assert.Equal(x, X, 3);
    }

    [Fact]
    public void A_not_a_number_position_is_ignored()
    {
        _scroll.horizontalNormalizedPosition = 0.5f;
        // Float division of zero by zero gives NaN, which is neither below 0 nor above 1, so a
        // plain range check would let it through to the position.
        _scroll.horizontalNormalizedPosition = 0f / 0f;
        _scroll.normalizedPosition = new Vector2(float.NaN, float.NaN);
        Assert.Equal(-400f, X, 3);
        Assert.Equal(0f, _content.anchoredPosition.Y);
    }

    [Fact]
    public void An_elastic_edge_gives_way_less_than_the_pointer_and_pulls_back()
    {
        Host.Drag(Px(0, 0), Px(0, 0) + new Vector2(120, 0), frames: 10, release: false);   // 100 units past the start
        Assert.InRange(X, 1f, 99f);
        // Released where the drag ended, so the way back to 0 comes from the edge and not from
        // pointer travel.
        Host.Input.SetPointer(Px(0, 0) + new Vector2(120, 0), false);
        Host.RunFrames(60);
        Assert.Equal(0f, X, 3);
        Assert.Equal(Vector2.Zero, _scroll.velocity);
        // Settled means settled: nothing moves or is reported any more.
        int reports = 0;
        _scroll.onValueChanged.AddListener(_ => reports++);
        Host.RunFrames(10);
        Assert.Equal(0, reports);
    }

    [Fact]
    public void An_elastic_edge_stops_a_coast_and_brings_the_content_back()
    {
        _scroll.horizontalNormalizedPosition = 1;
        // The content already stands at −800, so this speed carries it straight past the end.
        _scroll.velocity = new Vector2(-3000, 0);
        Host.RunFrames(120);
        Assert.Equal(-800f, X, 2);
        Assert.Equal(Vector2.Zero, _scroll.velocity);
    }

    [Fact]
    public void A_clamped_edge_holds_against_a_drag_and_a_coast()
    {
        _scroll.movementType = ScrollRect.MovementType.Clamped;
        Host.Drag(Px(0, 0), Px(0, 0) + new Vector2(120, 0), frames: 5, release: false);
        Assert.Equal(0f, X);
        // The pointer is let go so that no drag is under way when the position and velocity are
        // set next.
        Host.Input.SetPointer(Px(0, 0), false);
        Host.RunFrame();

        // 0.9 is X = −720, 80 units short of the end; at nearly 50 units a frame the coast meets
        // the edge in the second frame.
        _scroll.horizontalNormalizedPosition = 0.9f;
        _scroll.velocity = new Vector2(-3000, 0);
        Host.RunFrames(10);
        Assert.Equal(-800f, X, 3);
        Assert.Equal(0f, _scroll.velocity.X);
    }

    [Fact]
    public void Content_smaller_than_the_view_rests_where_its_pivot_puts_it()
    {
        // At 300 units the content leaves 100 of the view empty, and its left pivot makes X = 0
        // the resting place.
        _content.sizeDelta = new Vector2(300, 400);
        Host.RunFrame();
        Host.Drag(Px(0, 0), Px(0, 0) + new Vector2(-120, 0), frames: 5);
        Host.RunFrames(60);
        Assert.Equal(0f, X, 3);
        // With nothing hidden, every normalised position is the same place.
        _scroll.horizontalNormalizedPosition = 1;
        Assert.Equal(0f, X, 3);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_stops_at_the_edges()
    {
        _scroll.scrollSensitivity = 50;
        Host.Scroll(Px(0, 0), -1);   // towards the user: forward, the content moves left
        Assert.Equal(-50f, X, 3);
        // Three steps back would be +150 from −50, ending at +100; the wheel stops at the start
        // edge even though this view is elastic to a drag.
        Host.Scroll(Px(0, 0), 3);
        Assert.Equal(0f, X, 3);
    }

    [Fact]
    public void A_vertical_list_scrolls_down_with_the_wheel_towards_the_user()
    {
        _scroll.horizontal = false;
        _scroll.vertical = true;
        // Hung from the top middle, the content shows its top at Y = 0 and its end at Y = 600, so
        // Y grows while the normalised position falls from 1 to 0.
        _content.anchorMin = _content.anchorMax = _content.pivot = new Vector2(0.5f, 1);
        _content.sizeDelta = new Vector2(400, 1000);
        _content.anchoredPosition = Vector2.Zero;
        Host.RunFrame();
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 4);   // showing the top
        Host.Scroll(Px(0, 0), -2);
        // Two steps at the default sensitivity of 40 units each.
        Assert.Equal(80f, _content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Movement_is_reported_with_the_normalised_position()
    {
        var seen = new List<Vector2>();
        _scroll.onValueChanged.AddListener(seen.Add);
        Host.RunFrames(3);
        Assert.Empty(seen);   // at rest nothing is reported
        _scroll.horizontalNormalizedPosition = 0.5f;
        Host.RunFrame();
        Assert.Equal(0.5f, Assert.Single(seen).X, 4);
    }

    [Fact]
    public void A_button_on_the_content_still_clicks_when_tapped()
    {
        var item = ImageBox("item", _content, new(100, 100));
        item.rectTransform.anchoredPosition = new Vector2(-400, 0);   // from the content's centre to the view's
        var button = item.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Host.RunFrame();
        Host.Tap(item.gameObject);
        Assert.Equal(1, clicks);
        Host.Drag(item.gameObject, new Vector2(-60, 0), frames: 5, release: false);
        Assert.Equal(-50f, X, 3);
        // The button moved 50 units left with the content, so this release is still over it. The
        // missing click is therefore due to the drag, not to leaving the button.
        Host.Input.SetPointer(Px(-50, 0), false);
        Host.RunFrame();
        Assert.Equal(1, clicks);
    }
}
