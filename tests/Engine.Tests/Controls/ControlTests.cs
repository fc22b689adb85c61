/*
 * Drives buttons, toggles and sliders through simulated pointer input and checks the values, tints
 * and events that result. Tests build their controls under the fixture's Canvas, act through Host
 * or set a property directly, then compare. Where a press has to be held, the pointer state is set
 * on Host.Input and a frame is run so that the controls see it. Listeners that append to a list
 * make both the order and the number of reports part of the check.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Controls;

public class ButtonTests : UIFixture
{
    [Fact]
    public void Removed_listeners_are_not_called()
    {
        var button = ImageBox("button", Canvas.transform, new(200, 80)).gameObject.AddComponent<Button>();
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        button.onClick.AddListener(a);
        button.onClick.AddListener(b);
        // The three taps call a and b, then only b, then nobody, which gives a, b, b.
        Host.Tap(button.gameObject);
        button.onClick.RemoveListener(a);
        Host.Tap(button.gameObject);
        button.onClick.RemoveAllListeners();
        Host.Tap(button.gameObject);
        Assert.Equal(new[] { "a", "b", "b" }, calls);
    }

    [Fact]
    public void A_listener_removed_while_the_event_runs_still_lets_the_others_run()
    {
        var e = new UIEvent();
        int second = 0;
        // Declared before the lambda is assigned so that the lambda can capture the variable and
        // remove itself.
        Action? first = null;
        first = () => e.RemoveListener(first!);
        e.AddListener(first);
        e.AddListener(() => second++);
        // The first call removes one listener and must still reach the counter. Walking the live
        // list by index would skip the counter after the removal and leave second at 1 instead of
        // 2.
        e.Invoke();
        e.Invoke();
        Assert.Equal(2, second);
        Assert.Equal(1, e.listenerCount);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]   // a canvas group above makes it unusable
    public void Only_an_interactable_button_clicks(bool interactable, bool groupInteractable, int clicks)
    {
        var panel = Box("panel", Canvas.transform, new(300, 300));
        // The group sits on the parent, so in the third case the button's own flag is true and
        // only the group stops the click.
        panel.gameObject.AddComponent<CanvasGroup>().interactable = groupInteractable;
        var button = ImageBox("button", panel, new(200, 80)).gameObject.AddComponent<Button>();
        button.interactable = interactable;
        int n = 0;
        button.onClick.AddListener(() => n++);
        Host.Tap(button.gameObject);
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void A_pressed_button_is_tinted_until_released_and_a_disabled_one_stays_tinted()
    {
        var image = ImageBox("button", Canvas.transform, new(200, 80));
        var button = image.gameObject.AddComponent<Button>();
        Host.RunFrame();
        Assert.Equal(Color.white, image.tint);
        // Set by hand instead of with Tap, so the press is still held when the tint is read.
        Host.Input.SetPointer(TestHostPoint(image), true);
        Host.RunFrame();
        Assert.Equal(button.colors.pressedColor, image.tint);
        Host.Input.SetPointer(TestHostPoint(image), false);
        Host.RunFrame();
        Assert.Equal(button.colors.normalColor, image.tint);
        button.interactable = false;
        // No frame runs after the flag is cleared, so the setter itself has to apply the tint.
        Assert.Equal(button.colors.disabledColor, image.tint);
    }

    static Vector2 TestHostPoint(Graphic g) => Engine.Testing.TestHost.ScreenPointOf(g.gameObject);
}

public class ToggleTests : UIFixture
{
    [Fact]
    public void A_click_flips_it_shows_its_graphic_and_reports_the_change()
    {
        var toggle = ImageBox("toggle", Canvas.transform, new(80, 80)).gameObject.AddComponent<Toggle>();
        var check = ImageBox("check", toggle.transform, new(60, 60));
        check.raycastTarget = false;
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        // No frame has run yet: assigning the graphic to a toggle that is off hides it at once.
        Assert.False(check.enabled);

        Host.Tap(toggle.gameObject);
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        Host.Tap(toggle.gameObject);
        toggle.isOn = false;                 // no change, no report
        toggle.SetIsOnWithoutNotify(true);   // change, no report
        // The two taps report true and false. The assignment finds the toggle already off, and the
        // silent setter changes the check mark but not the list.
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(check.enabled);
    }
}

public class SliderTests : UIFixture
{
    /// <summary>
    /// Builds a 300 by 40 track with a fill and a handle, each inside an area of its own. The
    /// slider places both by anchors, so their positions read as fractions of the track.
    /// </summary>
    Slider MakeSlider(out RectTransform handle, out RectTransform fill)
    {
        var slider = ImageBox("slider", Canvas.transform, new(300, 40)).gameObject.AddComponent<Slider>();
        var fillArea = Box("fill area", slider.transform, new(0, 0));
        // Anchors at opposite corners with a zero size delta make the area exactly as large as the
        // slider.
        fillArea.anchorMin = Vector2.Zero; fillArea.anchorMax = Vector2.One;
        fill = Box("fill", fillArea, Vector2.Zero);
        var handleArea = Box("handle area", slider.transform, new(0, 0));
        handleArea.anchorMin = Vector2.Zero; handleArea.anchorMax = Vector2.One;
        handle = ImageBox("handle", handleArea, new(20, 0)).rectTransform;
        slider.fillRect = fill;
        slider.handleRect = handle;
        return slider;
    }

    [Theory]
    [InlineData(false, 2.4f, 2.4f)]
    [InlineData(true, 2.4f, 2f)]
    [InlineData(true, 2.6f, 3f)]
    [InlineData(true, -3f, 0f)]
    [InlineData(true, 12f, 10f)]
    [InlineData(false, 12f, 10f)]
    public void The_value_is_clamped_and_rounded_with_whole_numbers(bool whole, float set, float expected)
    {
        var slider = MakeSlider(out _, out _);
        // The range is widened before the value is set, because a value is clamped to the range in
        // force at that moment.
        slider.maxValue = 10;
        slider.wholeNumbers = whole;
        slider.value = set;
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void Whole_numbers_report_each_step_once()
    {
        var slider = MakeSlider(out _, out _);
        slider.maxValue = 4;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // Rounded, these are 0, 1, 1, 1 and 4. The slider starts at 0, so only the steps to 1 and
        // to 4 are changes.
        foreach (var v in new[] { 0.2f, 0.6f, 0.9f, 1.4f, 3.7f }) slider.value = v;
        Assert.Equal(new[] { 1f, 4f }, seen);
    }

    [Fact]
    public void Pressing_the_track_moves_the_value_and_the_fill_and_handle_follow()
    {
        var slider = MakeSlider(out var handle, out var fill);
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        Host.RunFrame();
        // Three quarters along a 300-unit track centred on the screen: x = +75.
        Host.Tap(Px(75, 0));
        Assert.Equal(8f, slider.value);   // 7.5, rounded half to even
        // Fill and handle stand at the rounded value, 8 / 10, not at the pressed 0.75.
        Assert.Equal(0.8f, fill.anchorMax.X, 4);
        Assert.Equal(0.8f, handle.anchorMin.X, 4);
    }

    [Fact]
    public void Dragging_the_handle_keeps_the_grab_point_under_the_pointer()
    {
        var slider = MakeSlider(out var handle, out _);
        slider.value = 0.5f;
        Host.RunFrame();
        // Grab the handle 5 units right of its centre and move 30 units (36 px) right: 0.5 + 30/300.
        Host.Drag(Px(5, 0), Px(35, 0), frames: 3);
        // Putting the handle's centre under the pointer would give (35 + 150) / 300 = 0.617, so
        // this also proves that the 5-unit grab offset is kept.
        Assert.Equal(0.6f, slider.value, 3);
    }
}
