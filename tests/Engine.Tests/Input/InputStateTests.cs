/*
 * Drives the engine's input state frame by frame and checks what game code then reads from the
 * static Engine.Input. A test reports raw events to the host's InputState through S, runs a frame,
 * and only then asserts, because the reports become readable when a frame runs. Edges such as a
 * key going down, typed text and wheel movement last one frame, so the number of frames between
 * two asserts is part of what is tested. Mouse, fingers and Ctrl with the wheel all end up in the
 * same list of touches.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Input;

public class InputStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so held keys and touches live
    /// in a host that no other case shares.
    /// </summary>
    readonly TestHost _host = new();
    InputState S => _host.Input;

    public void Dispose()
    {
        _host.Dispose();
        // The class is not sealed: this matters only to a derived class that adds a finalizer.
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_key_press_is_down_in_one_frame_and_up_in_the_next()
    {
        // One call reports the whole tap, with no KeyUp to follow. The release still has to wait a
        // frame, or code that asks GetKey once a frame would miss the tap.
        S.PressKey(KeyCode.PageDown);
        _host.RunFrame();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.PageDown));
        Assert.True(Engine.Input.GetKey(KeyCode.PageDown));
        Assert.False(Engine.Input.GetKeyUp(KeyCode.PageDown));

        _host.RunFrame();
        Assert.False(Engine.Input.GetKeyDown(KeyCode.PageDown));
        Assert.False(Engine.Input.GetKey(KeyCode.PageDown));
        Assert.True(Engine.Input.GetKeyUp(KeyCode.PageDown));

        _host.RunFrame();
        Assert.False(Engine.Input.GetKeyUp(KeyCode.PageDown));
    }

    [Fact]
    public void A_held_key_stays_held_and_is_down_only_once()
    {
        S.KeyDown(KeyCode.LeftShift);
        _host.RunFrame();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.LeftShift));
        // No event arrives in these frames: the held state carries over by itself while the down
        // edge from the first frame is gone.
        _host.RunFrames(3);
        Assert.True(Engine.Input.shift);
        Assert.False(Engine.Input.GetKeyDown(KeyCode.LeftShift));
        S.KeyUp(KeyCode.LeftShift);
        _host.RunFrame();
        Assert.False(Engine.Input.shift);
        Assert.True(Engine.Input.GetKeyUp(KeyCode.LeftShift));
    }

    [Theory]
    [InlineData(KeyCode.Escape, false, true)]
    [InlineData(KeyCode.Escape, true, true)]
    [InlineData(KeyCode.Backspace, false, true)]
    [InlineData(KeyCode.Backspace, true, false)]
    [InlineData(KeyCode.Enter, false, false)]
    public void Back_key_is_escape_or_backspace_outside_a_text_field(KeyCode key, bool editing, bool back)
    {
        // Only Backspace depends on this flag: it counts as back with false and not with true,
        // while Escape counts both ways and Enter neither way.
        S.IsEditingText = editing;
        S.PressKey(key);
        _host.RunFrame();
        Assert.Equal(back, Engine.Input.backKeyDown);
        // Holds in all five rows: editing decides whether the key also means back, not whether it
        // is reported.
        Assert.True(Engine.Input.GetKeyDown(key));
        _host.RunFrame();
        Assert.False(Engine.Input.backKeyDown);
    }

    [Fact]
    public void The_mouse_back_button_is_a_back_key()
    {
        S.ClickMouseButton(MouseButton.Back);
        _host.RunFrame();
        Assert.True(Engine.Input.backKeyDown);
        _host.RunFrame();
        Assert.False(Engine.Input.backKeyDown);
        Assert.True(Engine.Input.GetMouseButtonUp((int)MouseButton.Back));
    }

    [Fact]
    public void The_mouse_is_the_first_touch()
    {
        _host.RunFrame();
        Assert.Equal(0, Engine.Input.touchCount);

        S.SetPointer(new Vector2(100, 200), true);
        _host.RunFrame();
        var t = Assert.Single(Engine.Input.touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200), Vector2.Zero), (t.fingerId, t.phase, t.position, t.deltaPosition));

        S.SetPointer(new Vector2(130, 190), true);
        _host.RunFrame();
        t = Engine.Input.GetTouch(0);
        // From (100, 200) to (130, 190) is a delta of (30, -10), measured against the frame
        // before.
        Assert.Equal((TouchPhase.Moved, new Vector2(30, -10)), (t.phase, t.deltaPosition));

        _host.RunFrame();
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).phase);

        // Released where it already was. The touch stays listed for one more frame as Ended, so a
        // reader can see it finish, and leaves the list in the next.
        S.SetPointer(new Vector2(130, 190), false);
        _host.RunFrame();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Engine.Input.touches).phase);
        _host.RunFrame();
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void Fingers_report_their_phases_and_movement()
    {
        S.BeginTouch(3, new Vector2(10, 10));
        S.BeginTouch(4, new Vector2(50, 10));
        _host.RunFrame();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, Engine.Input.touches.Select(t => t.phase));

        S.MoveTouch(4, new Vector2(60, 10));
        _host.RunFrame();
        // GetTouch takes a place in the list, not a finger id: 0 is finger 3, which did not move,
        // and 1 is finger 4, which went from x 50 to 60.
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).phase);
        Assert.Equal((TouchPhase.Moved, new Vector2(10, 0)), (Engine.Input.GetTouch(1).phase, Engine.Input.GetTouch(1).deltaPosition));

        S.EndTouch(3);
        _host.RunFrame();
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).phase);
        _host.RunFrame();
        Assert.Equal(4, Assert.Single(Engine.Input.touches).fingerId);
    }

    [Fact]
    public void Ctrl_wheel_is_a_two_finger_pinch_around_the_pointer()
    {
        var p = new Vector2(270, 480);
        S.SetPointerPosition(p);
        S.KeyDown(KeyCode.LeftControl);
        S.AddScroll(new Vector2(0, 1));
        _host.RunFrame();
        Assert.Equal(2, Engine.Input.touchCount);
        Assert.All(Engine.Input.touches, t => Assert.Equal(TouchPhase.Began, t.phase));
        Assert.Equal(p, (Engine.Input.GetTouch(0).position + Engine.Input.GetTouch(1).position) / 2);
        // The notch was spent on the pinch, so nothing scrolls as well.
        Assert.Equal(Vector2.Zero, Engine.Input.mouseScrollDelta);
        float start = Distance();

        // The first notch lands in the frame after the fingers went down: apart means zooming in.
        _host.RunFrame();
        Assert.Equal(TouchPhase.Moved, Engine.Input.GetTouch(0).phase);
        // One notch widens the gap by twice PinchPixelsPerNotch.
        Assert.Equal(start + 2 * InputState.PinchPixelsPerNotch, Distance(), 3);
        Assert.Equal(start, PreviousDistance(), 3);

        S.AddScroll(new Vector2(0, -2));
        _host.RunFrame();
        // Two notches back take off four times PinchPixelsPerNotch from a gap that was two above
        // the start, which leaves it two below.
        Assert.Equal(start - 2 * InputState.PinchPixelsPerNotch, Distance(), 3);

        _host.RunFrame();
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(1).phase);

        // It ends on its own once the wheel rests.
        _host.RunFrames((int)(InputState.PinchIdleSeconds * 60) + 2);
        // The wait turns PinchIdleSeconds into frames at 60 a second; the cast drops any fraction,
        // and the two added frames give slack.
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void Releasing_ctrl_ends_the_pinch_and_the_wheel_scrolls_again()
    {
        S.KeyDown(KeyCode.RightControl);
        S.AddScroll(new Vector2(0, 1));
        // The first frame puts the fingers down and the second applies the notch, so Ctrl is
        // released in the middle of a pinch.
        _host.RunFrames(2);
        S.KeyUp(KeyCode.RightControl);
        _host.RunFrame();
        Assert.All(Engine.Input.touches, t => Assert.Equal(TouchPhase.Ended, t.phase));
        S.AddScroll(new Vector2(0, 1));
        _host.RunFrame();
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.Equal(new Vector2(0, 1), Engine.Input.mouseScrollDelta);
    }

    [Fact]
    public void The_pinch_can_be_switched_off()
    {
        Engine.Input.ctrlWheelPinch = false;
        S.KeyDown(KeyCode.LeftControl);
        S.AddScroll(new Vector2(0, 1));
        _host.RunFrame();
        // The same input that starts a pinch by default now leaves no touches, and the notch
        // reaches the scroll delta in its own frame.
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.Equal(new Vector2(0, 1), Engine.Input.mouseScrollDelta);
    }

    [Fact]
    public void Typed_text_and_the_wheel_last_one_frame()
    {
        // Reports made before one frame add up: "ab" and 'c' read as "abc", and two notches of -1
        // as -2.
        S.TypeText("ab");
        S.TypeChar('c');
        S.AddScroll(new Vector2(0, -1));
        S.AddScroll(new Vector2(0, -1));
        _host.RunFrame();
        Assert.Equal("abc", Engine.Input.inputString);
        Assert.Equal(new Vector2(0, -2), Engine.Input.mouseScrollDelta);
        _host.RunFrame();
        Assert.Equal("", Engine.Input.inputString);
        Assert.Equal(Vector2.Zero, Engine.Input.mouseScrollDelta);
    }

    [Fact]
    public void A_source_is_polled_at_the_start_of_each_frame()
    {
        var source = new CountingSource();
        // The poll has to come before the frame works out its edges: otherwise F11, pressed in the
        // second poll, would not yet be down when the two frames are over.
        S.Source = source;
        _host.RunFrames(2);
        Assert.Equal(2, source.Polls);
        // What the source reports in a frame's poll is seen in that same frame.
        Assert.True(Engine.Input.GetKeyDown(KeyCode.F11));
    }

    sealed class CountingSource : IInputSource
    {
        public int Polls;
        public void Poll(InputState state)
        {
            // Reported in the second poll only: a press every frame would be up in every other one.
            if (++Polls == 2) state.PressKey(KeyCode.F11);
        }
    }

    /// <summary>
    /// Needs two touches in the list, so call it only while a pinch is on.
    /// </summary>
    float Distance() => Vector2.Distance(Engine.Input.GetTouch(0).position, Engine.Input.GetTouch(1).position);

    float PreviousDistance()
    {
        var a = Engine.Input.GetTouch(0);
        var b = Engine.Input.GetTouch(1);
        // Position less delta is where a finger was a frame earlier, so this checks that the
        // deltas agree with the gap measured then.
        return Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
    }
}
