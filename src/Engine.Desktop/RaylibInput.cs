using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Feeds the window's keyboard, mouse and typed text into the frame's input state: as events in the order they
/// happened when the window's event callbacks could be installed (see <see cref="GlfwEvents"/>), else by sampling
/// the keys and buttons once per frame.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Must stay above KeyByCode, because static initialisers run in textual order and that one
    /// reads this array.
    /// </summary>
    static readonly (KeyboardKey Raylib, KeyCode Key)[] Keys = BuildKeys();
    /// <summary>
    /// ToDictionary throws on a repeated key, so a Raylib key may appear only once in the table;
    /// several Raylib keys may share one KeyCode.
    /// </summary>
    static readonly Dictionary<int, KeyCode> KeyByCode = Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);
    /// <summary>
    /// Both delegates are called again for each conversion, so a moved or resized viewport takes
    /// effect without rebuilding this object.
    /// </summary>
    readonly Func<Vector2> _viewportOffset;
    readonly Func<Vector2> _viewportSize;
    readonly List<GlfwEvents.Event> _events = new();

    /// <param name="events">Take the window library's events when they can be reached (else sample per frame).</param>
    public RaylibInput(Func<Vector2> viewportOffset, Func<Vector2> viewportSize, bool events = true)
    {
        _viewportOffset = viewportOffset;
        _viewportSize = viewportSize;
        if (events) GlfwEvents.TryInstall();
    }

    static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        // These loops rely on both enums numbering each run consecutively: i = 2 pairs
        // KeyboardKey.C with KeyCode.C.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange(new[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.KpEnter, KeyCode.Enter),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        });
        return list.ToArray();
    }

    /// <summary>Whether presses arrive as events (true) or are sampled once per frame.</summary>
    public bool UsesEvents => GlfwEvents.Installed;

    public void Poll(InputState state)
    {
        // Checked on each call, so the path follows the current state of GlfwEvents rather than
        // the outcome seen at construction.
        if (GlfwEvents.Installed) PollEvents(state);
        else PollLevels(state);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.AddScroll(wheel);
    }

    /// <summary>Window pixels (top-left origin) to screen points of the app's viewport (bottom-left origin).</summary>
    Vector2 ToScreen(Vector2 window)
    {
        // With offset (100, 50) and size (800, 600), window point (110, 70) becomes (10, 20) from
        // the viewport's top left, then (10, 580) from its bottom left.
        var m = window - _viewportOffset();
        return new Vector2(m.X, _viewportSize().Y - m.Y);
    }

    void PollEvents(InputState state)
    {
        // The list is reused between frames, so it is emptied first to keep handled events from
        // being replayed.
        _events.Clear();
        GlfwEvents.Drain(_events);
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                // A key missing from the table fails this guard, matches no other case and is
                // dropped. Action 1 is a press, 0 a release, and anything else counts as a repeat.
                case GlfwEvents.Kind.Key when KeyByCode.TryGetValue(e.Code, out var key):
                    if (e.Action == 1) state.KeyDown(key);
                    else if (e.Action == 0) state.KeyUp(key);
                    else state.RepeatKey(key);
                    break;
                case GlfwEvents.Kind.Char:
                    TypeCodePoint(state, e.Code);
                    break;
                case GlfwEvents.Kind.Button:
                    var button = e.Code switch
                    {
                        0 => MouseButton.Left, 1 => MouseButton.Right, 2 => MouseButton.Middle,
                        // The physical back/forward buttons are the window library's fourth and fifth.
                        3 => MouseButton.Back, 4 => MouseButton.Forward,
                        _ => (MouseButton)(-1),
                    };
                    // Unmapped button codes became -1 above and are skipped here.
                    if (button >= 0) state.SetMouseButton(button, e.Action != 0);
                    break;
                case GlfwEvents.Kind.Cursor:
                    // Moves are applied in sequence with clicks, so a click is handled at the
                    // position the preceding move left.
                    state.SetPointerPosition(ToScreen(new Vector2((float)e.X, (float)e.Y)));
                    break;
            }
        }
    }

    static void TypeCodePoint(InputState state, int c)
    {
        // Skips codes below 32 and 127, which are not text, and surrogates and values past
        // 0x10FFFF, on which ConvertFromUtf32 throws. A code point above 0xFFFF, such as 0x1F600,
        // yields a two-char string.
        if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) state.TypeText(char.ConvertFromUtf32(c));
    }

    void PollLevels(InputState state)
    {
        // Keypad Enter and Enter share a key code: the key is held while either is.
        var held = new Dictionary<KeyCode, bool>();
        foreach (var (rk, key) in Keys)
        {
            bool down = Raylib.IsKeyDown(rk);
            held[key] = held.GetValueOrDefault(key) || down;
            if (Raylib.IsKeyPressedRepeat(rk)) state.RepeatKey(key);
        }
        // Applied only after the whole table is merged: with Enter down and keypad Enter up,
        // setting keys inside the loop would let the second entry release the first.
        foreach (var (key, down) in held) state.SetKey(key, down);

        // Each call takes one character off Raylib's queue and 0 means it is empty, so several
        // characters typed within a frame all arrive.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) TypeCodePoint(state, c);

        // Set before the buttons, so a press sampled this frame is applied with the pointer
        // already at its new position.
        state.SetPointerPosition(ToScreen(Raylib.GetMousePosition()));
        state.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        // The physical back/forward buttons arrive as the side/extra buttons on most systems.
        state.SetMouseButton(MouseButton.Back, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Side) || Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Back));
        state.SetMouseButton(MouseButton.Forward, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Extra) || Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Forward));
    }
}
