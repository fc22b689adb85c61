using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>
/// Presses that go down and up between two frames, as tap-to-click pads, key repeaters and scripted input deliver
/// them: a source that reports events in order, all of them before a single frame.
/// </summary>
public class InputEventTests : UIFixture
{
    /// <summary>Reports its script once, at the next poll, as a backend would after a burst of window events.</summary>
    sealed class ScriptedEvents(Action<InputState> script) : IInputSource
    {
        Action<InputState>? _script = script;
        public void Poll(InputState state)
        {
            _script?.Invoke(state);
            _script = null;
        }
    }

    void BeforeNextFrame(Action<InputState> script) => Host.Input.Source = new ScriptedEvents(script);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Clicks_between_two_frames_each_reach_the_object_and_count_as_a_multi_click(int clicks, int lastClickCount)
    {
        var box = ImageBox("box", Canvas.transform, new(100, 100));
        var log = box.gameObject.AddComponent<EventLog>();
        var at = TestHost.ScreenPointOf(box.gameObject);
        BeforeNextFrame(s =>
        {
            s.SetPointerPosition(at);
            for (int i = 0; i < clicks; i++)
            {
                s.SetMouseButton(MouseButton.Left, true);
                s.SetMouseButton(MouseButton.Left, false);
            }
        });

        // Each press and each release gets a frame of its own.
        var downs = new List<bool>();
        var ups = new List<bool>();
        for (int f = 0; f < 2 * clicks + 2; f++)
        {
            Host.RunFrame();
            downs.Add(Engine.Input.GetMouseButtonDown(0));
            ups.Add(Engine.Input.GetMouseButtonUp(0));
        }
        var expectedDowns = Enumerable.Range(0, 2 * clicks + 2).Select(f => f < 2 * clicks && f % 2 == 0);
        var expectedUps = Enumerable.Range(0, 2 * clicks + 2).Select(f => f < 2 * clicks && f % 2 == 1);
        Assert.Equal(expectedDowns, downs);
        Assert.Equal(expectedUps, ups);
        Assert.Equal(Enumerable.Repeat(new[] { "Down", "Up", "Click" }, clicks).SelectMany(x => x), log.Events);
        Assert.Equal(lastClickCount, log.LastClickCount);
        Assert.False(Host.Input.HasQueuedInput);
    }

    [Fact]
    public void Key_taps_between_two_frames_are_each_a_down_frame_in_order()
    {
        BeforeNextFrame(s =>
        {
            foreach (var k in new[] { KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.RightArrow })
            {
                s.KeyDown(k);
                s.KeyUp(k);
            }
        });
        var seen = new List<string>();
        for (int f = 0; f < 10; f++)
        {
            Host.RunFrame();
            if (Engine.Input.GetKeyDown(KeyCode.RightArrow)) seen.Add("R");
            if (Engine.Input.GetKeyDown(KeyCode.LeftArrow)) seen.Add("L");
            // A frame that sees a key go down sees it held: the release comes in a later frame.
            Assert.True(!Engine.Input.GetKeyDown(KeyCode.RightArrow) || Engine.Input.GetKey(KeyCode.RightArrow));
        }
        Assert.Equal(new[] { "R", "R", "L", "R" }, seen);
    }

    [Fact]
    public void A_press_lands_where_the_pointer_was_and_typed_text_keeps_its_order_against_editing_keys()
    {
        BeforeNextFrame(s =>
        {
            s.SetPointerPosition(new Vector2(10, 10));
            s.SetMouseButton(MouseButton.Left, true);
            s.SetPointerPosition(new Vector2(90, 10));
            s.TypeText("ab");
            s.PressKey(KeyCode.Backspace);
            s.TypeText("c");
        });
        Host.RunFrame();
        Assert.Equal((true, new Vector2(10, 10)), (Engine.Input.GetMouseButtonDown(0), Engine.Input.mousePosition));
        Assert.Equal("", Engine.Input.inputString);
        Host.RunFrame();
        Assert.Equal((new Vector2(90, 10), "ab", false), (Engine.Input.mousePosition, Engine.Input.inputString, Engine.Input.GetKeyDown(KeyCode.Backspace)));
        Host.RunFrame();
        Assert.Equal(("", true), (Engine.Input.inputString, Engine.Input.GetKeyDown(KeyCode.Backspace)));
        Host.RunFrame();
        Assert.Equal("c", Engine.Input.inputString);
    }

    [Fact]
    public void A_shortcut_whose_modifier_is_let_go_in_the_same_burst_still_sees_the_modifier()
    {
        // The order a scripted Ctrl+Q can arrive in: the modifier up before the letter is.
        BeforeNextFrame(s =>
        {
            s.KeyDown(KeyCode.LeftControl);
            s.KeyDown(KeyCode.Q);
            s.KeyUp(KeyCode.LeftControl);
            s.KeyUp(KeyCode.Q);
        });
        Host.RunFrame();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Q) && Engine.Input.control);
        Host.RunFrames(2);
        Assert.False(Engine.Input.control || Engine.Input.GetKey(KeyCode.Q));
    }
}
