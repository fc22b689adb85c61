using System.Numerics;

namespace Engine;

/// <summary>
/// What the keyboard, the pointer and the touches did this frame, read from the running frame loop's
/// <see cref="InputState"/>. Screen points are pixels, origin bottom-left, y up.
/// </summary>
public static class Input
{
    static InputState S => InputState.Current;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    /// <summary>Went down this frame or auto-repeated: what text editing keys follow.</summary>
    public static bool GetKeyRepeat(KeyCode key) => S.GetKeyRepeat(key);
    public static bool anyKeyDown => S.anyKeyDown;
    public static bool anyKeyRepeat => S.anyKeyRepeat;
    public static bool shift => S.shift;
    public static bool control => S.control;

    /// <summary>The back key went down this frame: Escape, Backspace outside a text field being edited, or the mouse's back button.</summary>
    public static bool backKeyDown => S.backKeyDown;
    /// <summary>The back key's press this frame is handled: <see cref="backKeyDown"/> is false until the next frame.</summary>
    public static void UseBackKey() => S.UseBackKey();

    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mousePositionDelta => S.mousePositionDelta;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    /// <summary>Wheel notches this frame, y positive away from the user. Zero while Ctrl+wheel pinches.</summary>
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;

    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> touches => S.touches;

    /// <summary>Text typed this frame.</summary>
    public static string inputString => S.inputString;

    public static IClipboard clipboard => S.Clipboard;

    /// <summary>Whether Ctrl+wheel is reported as a two-finger pinch; see <see cref="InputState"/>.</summary>
    public static bool ctrlWheelPinch
    {
        get => S.CtrlWheelPinch;
        set => S.CtrlWheelPinch = value;
    }
}
