using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Feeds the window's keyboard, mouse and typed text into the frame's input state.</summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (KeyboardKey Raylib, KeyCode Key)[] Keys = BuildKeys();
    readonly Func<Vector2> _viewportOffset;
    readonly Func<Vector2> _viewportSize;

    public RaylibInput(Func<Vector2> viewportOffset, Func<Vector2> viewportSize)
    {
        _viewportOffset = viewportOffset;
        _viewportSize = viewportSize;
    }

    static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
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

    public void Poll(InputState state)
    {
        // Keypad Enter and Enter share a key code: the key is held while either is.
        var held = new Dictionary<KeyCode, bool>();
        foreach (var (rk, key) in Keys)
        {
            bool down = Raylib.IsKeyDown(rk);
            held[key] = held.GetValueOrDefault(key) || down;
            if (Raylib.IsKeyPressedRepeat(rk)) state.RepeatKey(key);
        }
        foreach (var (key, down) in held) state.SetKey(key, down);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) state.TypeText(char.ConvertFromUtf32(c));

        // Window pixels (top-left origin) to screen points of the app's viewport (bottom-left origin).
        var m = Raylib.GetMousePosition() - _viewportOffset();
        state.SetPointerPosition(new Vector2(m.X, _viewportSize().Y - m.Y));
        state.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        // The physical back/forward buttons arrive as the side/extra buttons on most systems.
        state.SetMouseButton(MouseButton.Back, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Side) || Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Back));
        state.SetMouseButton(MouseButton.Forward, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Extra) || Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Forward));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.AddScroll(wheel);
    }
}

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is NullReferenceException or AccessViolationException) { return ""; }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
