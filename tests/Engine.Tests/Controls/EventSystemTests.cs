/*
 * Checks where pointer input ends up: which object gets a press, click, drag or scroll, and what
 * lets it pass. Tests build small trees of boxes on a canvas, attach EventLog or ClickLog as
 * handlers, feed input through Host and compare what was recorded. Where a test sets the pointer
 * or touches itself, it runs a frame after the press and another after the release, so that the
 * event system meets each state. EventLog.Shared collects "name:event" entries across objects in
 * order of arrival, while a log's own Events covers one object. Px takes offsets from the canvas
 * centre.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Controls;

public class EventSystemTests : UIFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each begins with an empty list;
    /// Dispose drops it again.
    /// </summary>
    public EventSystemTests() => EventLog.Shared = new List<string>();
    public override void Dispose()
    {
        EventLog.Shared = null;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_tap_goes_to_the_first_handler_up_the_tree()
    {
        var outer = ImageBox("outer", Canvas.transform, new(300, 300));
        outer.gameObject.AddComponent<EventLog>();
        var middle = ImageBox("middle", outer.transform, new(200, 200));
        var middleLog = middle.gameObject.AddComponent<EventLog>();
        var inner = ImageBox("inner", middle.transform, new(100, 100));   // handles nothing itself

        // The tap lands on inner, which has no handler, and climbs to middle. Outer has a log as
        // well, so an event passed on further would show up in the shared list as an "outer"
        // entry.
        Host.Tap(inner.gameObject);

        Assert.Equal(new[] { "middle:Down", "middle:Up", "middle:Click" }, EventLog.Shared);
        Assert.Equal(1, middleLog.LastClickCount);
    }

    [Fact]
    public void A_click_handler_without_a_press_handler_still_gets_the_click()
    {
        var box = ImageBox("box", Canvas.transform, new(100, 100));
        var clicks = box.gameObject.AddComponent<ClickLog>();
        Host.Tap(box.gameObject);
        Assert.Equal(1, clicks.Clicks);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    [InlineData(60f, false)]
    public void A_click_follows_only_a_press_that_did_not_travel_past_the_drag_threshold(float travel, bool clicked)
    {
        // The same object takes clicks and drags: past the threshold it is a drag, never also a click.
        var box = ImageBox("box", Canvas.transform, new(300, 300));
        var log = box.gameObject.AddComponent<EventLog>();
        Host.Drag(box.gameObject, new Vector2(travel, 0), frames: 3);
        // The cases bracket the threshold between 9 and 11. At 9 there must be a click and no
        // complete drag; at 11 there must be both BeginDrag and EndDrag and no click.
        Assert.Equal(clicked, log.Events.Contains("Click"));
        Assert.Equal(!clicked, log.Events.Contains("BeginDrag") && log.Events.Contains("EndDrag"));
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_drags_its_parent_and_lets_go_of_the_button()
    {
        var parent = ImageBox("list", Canvas.transform, new(400, 400));
        var parentLog = parent.gameObject.AddComponent<EventLog>();
        var buttonImage = ImageBox("button", parent.transform, new(100, 50));
        var button = buttonImage.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The button takes the press, but the drag goes to the list, its parent with a drag
        // handler. With release: false the pointer stays down, so the button can be examined in
        // the middle of the drag.
        Host.Drag(buttonImage.gameObject, new Vector2(0, 80), frames: 4, release: false);
        Assert.False(button.isPressed);   // let go as soon as the drag began
        // Lets go by hand at the point where the drag ended; the frame after it delivers the
        // release, which brings EndDrag.
        Host.Input.SetPointer(TestHost.ScreenPointOf(buttonImage.gameObject) + new Vector2(0, 80), false);
        Host.RunFrame();

        Assert.Equal(0, clicks);
        Assert.Equal("BeginDrag", parentLog.Events.First(e => e != "Down" && e != "Up"));
        Assert.Contains("Drag", parentLog.Events);
        Assert.Equal("EndDrag", parentLog.Events.Last());
        // The parent's press handler was not what took the press: the button was.
        Assert.DoesNotContain("Down", parentLog.Events);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_object_is_not_a_click()
    {
        // Box a reaches from x -200 to -100 and box b from 100 to 200, so the press at -150 and
        // the release at 150 hit one box each.
        var a = ImageBox("a", Canvas.transform, new(100, 100), new(-150, 0));
        var log = a.gameObject.AddComponent<EventLog>();
        var b = ImageBox("b", Canvas.transform, new(100, 100), new(150, 0));
        b.gameObject.AddComponent<EventLog>();
        // Jump there in one frame: no drag handler moves, but the release lands on another object.
        Host.Input.SetPointer(Px(-150, 0), true);
        Host.RunFrame();
        Host.Input.SetPointer(Px(150, 0), false);
        Host.RunFrame();
        // The pressed object still hears of the release after the pointer has left it, so its Down
        // is paired with an Up, but neither box gets a click. Drag events are filtered out because
        // they are not the point here.
        Assert.Equal(new[] { "Down", "Up" }, log.Events.Where(e => e is "Down" or "Up" or "Click"));
        Assert.DoesNotContain("b:Click", EventLog.Shared!);
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below, so a new way of switching off
    /// needs an entry in both places.
    /// </summary>
    public static TheoryData<string> SwitchedOff => new() { "raycastTarget", "inactive", "disabled", "group", "mask" };

    [Theory]
    [MemberData(nameof(SwitchedOff))]
    public void A_target_that_is_switched_off_lets_the_pointer_through_to_what_lies_below(string how)
    {
        // The tap at x 50 lies inside both boxes, as below reaches to 150 and top to 100. Top is
        // drawn later and would win, so only the switched-off state can send the click down.
        var below = ImageBox("below", Canvas.transform, new(300, 300));
        var belowClicks = below.gameObject.AddComponent<ClickLog>();
        var holder = Box("holder", Canvas.transform, new(300, 300));
        var top = ImageBox("top", holder, new(200, 200));
        var topClicks = top.gameObject.AddComponent<ClickLog>();

        switch (how)
        {
            case "raycastTarget": top.raycastTarget = false; break;
            case "inactive": top.gameObject.SetActive(false); break;
            case "disabled": top.enabled = false; break;
            case "group":
                // Nothing in the group takes the pointer, even with a pointer target of its own.
                var g = holder.gameObject.AddComponent<CanvasGroup>();
                g.blocksRaycasts = false;
                break;
            case "mask":
                // The top box is moved outside a small mask; where it sticks out it is clipped away.
                holder.sizeDelta = new(20, 20);
                // The mask covers x -10 to 10. Top, 200 wide and centred on 60, reaches from -40
                // to 160, so it does contain the tapped point 50, but only in the part that is
                // clipped away.
                holder.gameObject.AddComponent<Mask>();
                top.rectTransform.anchoredPosition = new(60, 0);
                break;
        }
        Host.Tap(Px(50, 0));

        // Both counts matter: a click that merely vanished would satisfy the first check and fail
        // the second.
        Assert.Equal(0, topClicks.Clicks);
        Assert.Equal(1, belowClicks.Clicks);
    }

    [Fact]
    public void Inside_a_mask_the_target_is_hit()
    {
        var holder = Box("holder", Canvas.transform, new(300, 300));
        // The counterpart of the "mask" case above: the holder reaches to x 150, so the point 50
        // is inside the mask and it must not block the hit.
        holder.gameObject.AddComponent<Mask>();
        var top = ImageBox("top", holder, new(200, 200));
        var clicks = top.gameObject.AddComponent<ClickLog>();
        Host.Tap(Px(50, 0));
        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_takes_the_pointer_again()
    {
        var outer = Box("outer", Canvas.transform, new(300, 300));
        // This group alone would shut out everything beneath it. The inner group breaks the chain
        // with ignoreParentGroups, so its own blocksRaycasts counts, and that is left at its
        // default.
        outer.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var inner = ImageBox("inner", outer, new(200, 200));
        inner.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        var clicks = inner.gameObject.AddComponent<ClickLog>();
        Host.Tap(Px(0, 0));
        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void The_last_sibling_is_on_top()
    {
        var first = ImageBox("first", Canvas.transform, new(200, 200)).gameObject.AddComponent<ClickLog>();
        var second = ImageBox("second", Canvas.transform, new(200, 200)).gameObject.AddComponent<ClickLog>();
        Host.Tap(Px(0, 0));
        // The boxes share size and place, so sibling order alone decides. Counts carry over
        // between taps: after the swap first gains its 1 while second stays at 1.
        Assert.Equal((0, 1), (first.Clicks, second.Clicks));

        second.transform.SetAsFirstSibling();
        Host.Tap(Px(0, 0));
        Assert.Equal((1, 1), (first.Clicks, second.Clicks));
    }

    [Fact]
    public void A_child_lies_over_its_parent_and_a_higher_canvas_over_a_lower_one()
    {
        // Both boxes count clicks and the child lies within the parent, so (0, 1) shows that the
        // child took the click and did not pass it on.
        var parent = ImageBox("parent", Canvas.transform, new(300, 300)).gameObject.AddComponent<ClickLog>();
        var child = ImageBox("child", parent.transform, new(100, 100)).gameObject.AddComponent<ClickLog>();
        Host.Tap(Px(0, 0));
        Assert.Equal((0, 1), (parent.Clicks, child.Clicks));

        // A canvas made later but sorted lower stays underneath; sorted higher it wins.
        var overlay = Host.CreateCanvas("overlay", sortingOrder: -1);
        // Covers the parent and the child completely, so sortingOrder alone decides. The counters
        // run on through three taps, and each tap may raise just one of them.
        var cover = ImageBox("cover", overlay.transform, new(450, 800)).gameObject.AddComponent<ClickLog>();
        Host.Tap(Px(0, 0));
        Assert.Equal((0, 2, 0), (parent.Clicks, child.Clicks, cover.Clicks));
        overlay.sortingOrder = 5;
        Host.Tap(Px(0, 0));
        Assert.Equal((0, 2, 1), (parent.Clicks, child.Clicks, cover.Clicks));
    }

    [Fact]
    public void Presses_in_quick_succession_count_up_the_click_count()
    {
        var log = ImageBox("box", Canvas.transform, new(100, 100)).gameObject.AddComponent<EventLog>();
        Host.Tap(Px(0, 0));
        Host.Tap(Px(0, 0));
        // The second tap follows at once and counts as 2. The 30 idle frames let the series lapse,
        // so the third tap starts again at 1.
        Assert.Equal(2, log.LastClickCount);
        Host.RunFrames(30);
        Host.Tap(Px(0, 0));
        Assert.Equal(1, log.LastClickCount);
    }

    [Fact]
    public void The_wheel_goes_to_the_scroll_handler_under_the_pointer()
    {
        var log = ImageBox("list", Canvas.transform, new(200, 200)).gameObject.AddComponent<EventLog>();
        // The item has no handler, so a scroll over it must climb to the list. The list reaches to
        // x 100, so the scroll at 200 misses it and a single entry remains.
        ImageBox("item", log.transform, new(100, 100));
        Host.Scroll(Px(0, 0), 1);
        Host.Scroll(Px(200, 0), 1);   // off the list
        Assert.Equal(new[] { "Scroll" }, log.Events);
    }

    [Fact]
    public void Is_pointer_over_game_object_follows_the_mouse()
    {
        // An image without any handler is enough: the question is whether something is hit, not
        // whether it reacts. The box reaches to x 50, so the later position at 150 is off it.
        ImageBox("box", Canvas.transform, new(100, 100));
        Host.Input.SetPointerPosition(Px(0, 0));
        Host.RunFrame();
        Assert.True(Host.EventSystem.IsPointerOverGameObject());
        Host.Input.SetPointerPosition(Px(150, 0));
        Host.RunFrame();
        Assert.False(Host.EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void Fingers_are_pointers_of_their_own()
    {
        var a = ImageBox("a", Canvas.transform, new(100, 100), new(-150, 0)).gameObject.AddComponent<ClickLog>();
        var b = ImageBox("b", Canvas.transform, new(100, 100), new(150, 0)).gameObject.AddComponent<ClickLog>();
        // Both fingers go down before the same frame and up before the same frame, so each id must
        // remember its own pressed object; with one shared pointer a click would be lost.
        Host.Input.BeginTouch(1, Px(-150, 0));
        Host.Input.BeginTouch(2, Px(150, 0));
        Host.RunFrame();
        Host.Input.EndTouch(1);
        Host.Input.EndTouch(2);
        Host.RunFrame();
        Assert.Equal((1, 1), (a.Clicks, b.Clicks));
    }

    [Fact]
    public void A_press_moves_focus_and_a_press_on_nothing_clears_it()
    {
        // The field covers y 75 to 125, so the later tap at -300 meets nothing and must clear both
        // the selection and the field's own focus flag.
        var field = ImageBox("field", Canvas.transform, new(200, 50), new(0, 100)).gameObject.AddComponent<InputField>();
        Host.Tap(field.gameObject);
        Assert.Same(field.gameObject, Host.EventSystem.currentSelectedGameObject);
        Assert.True(field.isFocused);
        Host.Tap(Px(0, -300));
        Assert.Null(Host.EventSystem.currentSelectedGameObject);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void A_canvas_brings_pointer_events_before_any_control_or_input_exists()
    {
        // A bare host is needed because the fixture's Host already has an event system, which
        // would hide whether the canvas creates one.
        var player = TestHost.Bare().Player;
        Assert.False(EventSystem.Exists(player));
        var root = new GameObject("bare canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        // Adding the Canvas must be enough: no control has been made, and InputState is asked for
        // only afterwards. The click below then shows that the new event system really handles
        // input.
        Assert.True(EventSystem.Exists(player));

        var clicks = ImageBox("box", root.transform, new(100, 100)).gameObject.AddComponent<ClickLog>();
        var input = InputState.For(player);
        input.SetPointer(Px(0, 0), true);
        player.RunFrame();
        input.SetPointer(Px(0, 0), false);
        player.RunFrame();
        Assert.Equal(1, clicks.Clicks);
    }
}
