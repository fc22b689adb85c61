namespace Engine;

/// <summary>Keyboard keys the app reads. Letters and digits are the keys, not the characters typed.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Tab, Escape, Backspace, Delete, Insert,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    PageUp, PageDown, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>The main Enter key under its other usual name.</summary>
    Return = Enter,
}

/// <summary>Mouse buttons, as numbered by <see cref="Input.GetMouseButton(int)"/>.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    /// <summary>The side button that browsers use for "back"; it is a back key here.</summary>
    Back = 3,
    Forward = 4,
}
