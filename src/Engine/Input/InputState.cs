using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine;

/// <summary>
/// Everything the input devices said, kept per frame loop. Two halves: what arrived since the last frame
/// (written at any time between frames by the backend's <see cref="IInputSource"/> or by a test) and what
/// this frame sees (taken once, at step 1 of the frame). Screen points are pixels with the origin at the
/// bottom-left corner and y up; a backend with a top-left origin flips y before handing points in.
/// </summary>
/// <remarks>
/// The mouse is the first touch: while the left button is held it appears as touch 0 (Began, Moved or
/// Stationary, Ended). Ctrl+wheel, when <see cref="CtrlWheelPinch"/> is on, is a two-finger pinch instead of a
/// wheel turn: two synthetic touches, fingers 0 and 1, placed left and right of the pointer. The first notch
/// puts them down (Began, a fixed distance apart, no movement); every further notch moves them apart (wheel
/// away from the user, zoom in) or together, by <see cref="PinchPixelsPerNotch"/> each; they end (Ended) when
/// Ctrl is released, the left button goes down, or no notch came for <see cref="PinchIdleSeconds"/>. So a
/// pinch reader sees <c>touchCount == 2</c> with ordinary positions and deltas and needs no special case.
/// While the pinch runs the wheel reads zero and the mouse is not a touch.
/// </remarks>
public sealed partial class InputState
{
    /// <summary>The input of the running frame loop (made and hooked to its input step on first use).</summary>
    public static InputState Current => For(Player.Current);

    public static InputState For(Player player)
    {
        return player.Services.Input ?? Create(player);
    }

    // Apart from For: a lambda's captures are allocated on entry to the method that holds it, and For runs
    // every frame (the event system asks for its input).
    static InputState Create(Player player)
    {
        var state = new InputState();
        player.Services.Input = state;
        player.PollInput += () => state.BeginFrame(player.TimeState.UnscaledDeltaTime);
        player.AddActivityCheck(state.NeedsFrame, "input");
        // Input is useless to the UI without pointer events, so the two come together.
        UI.EventSystem.For(player);
        return state;
    }

    /// <summary>Distance of each synthetic pinch finger from the pointer when a Ctrl+wheel pinch starts.</summary>
    public const float PinchStartRadius = 100f;
    /// <summary>How far each synthetic finger moves per wheel notch (the pair's distance changes by twice this).</summary>
    public const float PinchPixelsPerNotch = 15f;
    public const float PinchMinRadius = 10f;
    /// <summary>A Ctrl+wheel pinch ends after this long without a notch.</summary>
    public const float PinchIdleSeconds = 0.3f;

    // ---- what arrived since the last frame ----
    // Key, button, pointer and text events wait here in the order they happened. Each frame takes them up to the
    // first one that would change a key or button a second time in that frame; the rest wait for the next frame.
    // So a press and release between two frames is a down frame then an up frame, and two quick clicks stay two.
    enum EventKind : byte { KeyDown, KeyUp, KeyRepeat, Button, Pointer, Text }

    readonly record struct QueuedEvent(EventKind Kind, KeyCode Key, int Button, bool Down, Vector2 Position, string? Text);

    readonly List<QueuedEvent> _events = new();
    int _eventHead; // events before this index were taken by a frame
    // Where the keys and buttons stand once every queued event has happened (what the level forms compare with).
    readonly HashSet<KeyCode> _held = new();
    int _queuedButtons;
    Vector2 _queuedPointer;
    // Where they stand after the events taken so far.
    readonly HashSet<KeyCode> _appliedHeld = new();
    int _appliedButtons;
    Vector2 _appliedPointer;
    readonly HashSet<KeyCode> _changedThisFrame = new();
    readonly StringBuilder _frameTextBuilder = new();
    Vector2 _pendingWheel;
    readonly List<Finger> _fingers = new();

    sealed class Finger
    {
        public int id;
        public Vector2 position, lastFramePosition;
        public bool began, ended, canceled, endNextFrame;
    }

    // ---- what this frame sees ----
    readonly HashSet<KeyCode> _frameHeld = new(), _frameDown = new(), _frameUp = new(), _frameRepeat = new();
    Vector2 _framePointer, _framePointerDelta, _frameWheel;
    int _frameButtons, _framePressed, _frameReleased;
    string _frameText = "";
    readonly List<Touch> _frameTouches = new();

    // mouse as touch 0
    bool _mouseTouchActive, _mouseTouchEndNextFrame;
    Vector2 _mouseTouchLast;

    // Ctrl+wheel pinch
    bool _pinchActive;
    float _pinchRadius, _pinchIdle, _pinchCarry;
    Vector2 _pinchA, _pinchB;

    /// <summary>The backend that fills this state at the start of each frame.</summary>
    public IInputSource? Source { get; set; }

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Ctrl+wheel acts as a two-finger pinch (on by default).</summary>
    public bool CtrlWheelPinch { get; set; } = true;

    /// <summary>
    /// Set by a text field while it has the keyboard: Backspace then edits text and is not the back key.
    /// </summary>
    public bool IsEditingText { get; set; }

    // ================= writing (backend, tests) =================

    /// <summary>Input events are waiting for a later frame: the loop must run another frame to deliver them.</summary>
    public bool HasQueuedInput => _eventHead < _events.Count;

    /// <summary>A key went down. It stays held until <see cref="KeyUp"/>.</summary>
    public void KeyDown(KeyCode key)
    {
        if (key == KeyCode.None) return;
        _held.Add(key);
        Enqueue(new QueuedEvent(EventKind.KeyDown, key, 0, true, default, null));
    }

    public void KeyUp(KeyCode key)
    {
        if (!_held.Remove(key)) return;
        Enqueue(new QueuedEvent(EventKind.KeyUp, key, 0, false, default, null));
    }

    /// <summary>Level form for backends that poll: reports the transition when the state differs.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        if (held && !_held.Contains(key)) KeyDown(key);
        else if (!held && _held.Contains(key)) KeyUp(key);
    }

    /// <summary>A press and release: down in the next frame, up in the frame after.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>The system's key repeat fired for a held key (text editing keys follow it).</summary>
    public void RepeatKey(KeyCode key)
    {
        if (key != KeyCode.None) Enqueue(new QueuedEvent(EventKind.KeyRepeat, key, 0, true, default, null));
    }

    /// <summary>Lets go of every key and button, e.g. when the window loses focus.</summary>
    public void ReleaseAll()
    {
        foreach (var k in _held.ToArray()) KeyUp(k);
        for (int b = 0; b < 5; b++) SetMouseButton((MouseButton)b, false);
    }

    public void SetPointerPosition(Vector2 position)
    {
        if (position == _queuedPointer) return;
        _queuedPointer = position;
        // Moves in a row are one move: only where the pointer ends up matters to the frame that takes them.
        if (LastEventIs(EventKind.Pointer)) ReplaceLastEvent(new QueuedEvent(EventKind.Pointer, 0, 0, false, position, null));
        else Enqueue(new QueuedEvent(EventKind.Pointer, 0, 0, false, position, null));
    }

    /// <summary>Moves the pointer and sets the left button.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        SetPointerPosition(position);
        SetMouseButton(MouseButton.Left, down);
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        int bit = 1 << (int)button;
        bool held = (_queuedButtons & bit) != 0;
        if (down == held) return;
        if (down) _queuedButtons |= bit;
        else _queuedButtons &= ~bit;
        Enqueue(new QueuedEvent(EventKind.Button, 0, (int)button, down, default, null));
    }

    /// <summary>A click: the button is down in the next frame and up in the frame after.</summary>
    public void ClickMouseButton(MouseButton button)
    {
        SetMouseButton(button, true);
        SetMouseButton(button, false);
    }

    /// <summary>Wheel movement in notches: y positive away from the user, x positive to the right.</summary>
    public void AddScroll(Vector2 notches) => _pendingWheel += notches;

    public void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (LastEventIs(EventKind.Text)) ReplaceLastEvent(LastEvent with { Text = LastEvent.Text + text });
        else Enqueue(new QueuedEvent(EventKind.Text, 0, 0, false, default, text));
    }

    public void TypeChar(char c) => TypeText(c.ToString());

    void Enqueue(QueuedEvent e) => _events.Add(e);

    bool LastEventIs(EventKind kind) => _eventHead < _events.Count && _events[^1].Kind == kind;

    QueuedEvent LastEvent => _events[^1];

    void ReplaceLastEvent(QueuedEvent e) => _events[^1] = e;

    /// <summary>A finger touches down. Finger 0 is the mouse's; use other ids alongside the mouse.</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        var f = FindFinger(fingerId);
        if (f is not null && !f.ended && !f.canceled) { f.position = position; return; }
        if (f is not null) _fingers.Remove(f);
        _fingers.Add(new Finger { id = fingerId, position = position, lastFramePosition = position, began = true });
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        var f = FindFinger(fingerId);
        if (f is not null && !f.ended && !f.canceled) f.position = position;
    }

    public void EndTouch(int fingerId)
    {
        var f = FindFinger(fingerId);
        if (f is not null) f.ended = true;
    }

    public void CancelTouch(int fingerId)
    {
        var f = FindFinger(fingerId);
        if (f is not null) f.canceled = true;
    }

    Finger? FindFinger(int id)
    {
        foreach (var f in _fingers) if (f.id == id) return f;
        return null;
    }

    // ================= the frame's view =================

    public bool GetKey(KeyCode key) => _frameHeld.Contains(key);
    public bool GetKeyDown(KeyCode key) => _frameDown.Contains(key);
    public bool GetKeyUp(KeyCode key) => _frameUp.Contains(key);
    /// <summary>Went down this frame or was repeated by the system's key repeat.</summary>
    public bool GetKeyRepeat(KeyCode key) => _frameRepeat.Contains(key);
    public bool anyKeyDown => _frameDown.Count > 0 || _framePressed != 0;
    /// <summary>A key went down or was repeated this frame: a held key still counts as the user at the keyboard.</summary>
    public bool anyKeyRepeat => _frameRepeat.Count > 0 || anyKeyDown;

    public bool shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
    public bool control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);

    /// <summary>Escape, Backspace (unless a text field has the keyboard) or the mouse's back button, this frame.</summary>
    public bool backKeyDown =>
        !_backKeyUsed && (GetKeyDown(KeyCode.Escape)
        || (GetKeyDown(KeyCode.Backspace) && !IsEditingText)
        || GetMouseButtonDown((int)MouseButton.Back));

    bool _backKeyUsed;

    /// <summary>
    /// Marks this frame's back-key press as handled: <see cref="backKeyDown"/> reads false for the rest of the
    /// frame, so a press that closed something does not also reach the handlers that run after it.
    /// </summary>
    public void UseBackKey() => _backKeyUsed = true;

    public Vector2 mousePosition => _framePointer;
    public Vector2 mousePositionDelta => _framePointerDelta;
    public bool GetMouseButton(int button) => (_frameButtons & (1 << button)) != 0;
    public bool GetMouseButtonDown(int button) => (_framePressed & (1 << button)) != 0;
    public bool GetMouseButtonUp(int button) => (_frameReleased & (1 << button)) != 0;
    /// <summary>Wheel notches this frame: y positive away from the user.</summary>
    public Vector2 mouseScrollDelta => _frameWheel;

    /// <summary>Text typed this frame, in order.</summary>
    public string inputString => _frameText;

    public int touchCount => _frameTouches.Count;
    public Touch GetTouch(int index) => _frameTouches[index];
    public IReadOnlyList<Touch> touches => _frameTouches;

    // ================= the frame step =================

    /// <summary>Takes what arrived since the last frame as this frame's input (step 1 of the frame).</summary>
    public void BeginFrame(float unscaledDeltaTime)
    {
        Source?.Poll(this);
        _backKeyUsed = false;

        TakeEvents();

        var wheel = _pendingWheel;
        _pendingWheel = Vector2.Zero;

        _frameTouches.Clear();
        float pinchNotches = 0;
        if (CtrlWheelPinch && control && wheel.Y != 0)
        {
            pinchNotches = wheel.Y;
            wheel.Y = 0;
        }
        _frameWheel = wheel;
        StepPinch(unscaledDeltaTime, pinchNotches);
        if (!_pinchActive && _frameTouches.Count == 0) StepMouseTouch();
        StepFingers();
    }

    /// <summary>
    /// Takes queued events in order into this frame, stopping before the first one that would change a key or button
    /// already changed in this frame (but a key let go may be pressed again), a change of Shift, Ctrl or Alt after a key
    /// went down (so the key is seen with the modifiers it was pressed with), a pointer move after a button changed (so a press lands where it happened), or
    /// typed text and an editing key meeting in one frame (so their order is kept).
    /// </summary>
    void TakeEvents()
    {
        _frameDown.Clear(); _frameUp.Clear(); _frameRepeat.Clear();
        _changedThisFrame.Clear();
        _frameTextBuilder.Clear();
        int pressed = 0, released = 0, changedButtons = 0;
        bool editKey = false, pressedThisFrame = false;
        var pointerBefore = _appliedPointer;
        for (; _eventHead < _events.Count; _eventHead++)
        {
            var e = _events[_eventHead];
            bool stop = false;
            switch (e.Kind)
            {
                case EventKind.KeyDown:
                    // A key that went up this frame may go down again in it (a fresh press, seen down); a key that
                    // went down waits for the next frame to go up, so the down is never lost.
                    if (_changedThisFrame.Contains(e.Key) || (_frameTextBuilder.Length > 0 && IsEditingKey(e.Key))) { stop = true; break; }
                    // Shift, Ctrl and Alt as they were when the key went down: a later change waits for the next frame.
                    if (IsModifier(e.Key) && pressedThisFrame) { stop = true; break; }
                    if (!IsModifier(e.Key)) pressedThisFrame = true;
                    _changedThisFrame.Add(e.Key);
                    _appliedHeld.Add(e.Key);
                    _frameDown.Add(e.Key);
                    _frameRepeat.Add(e.Key);
                    editKey |= IsEditingKey(e.Key);
                    break;
                case EventKind.KeyUp:
                    if (_changedThisFrame.Contains(e.Key) || _frameUp.Contains(e.Key) || (IsModifier(e.Key) && pressedThisFrame)) { stop = true; break; }
                    _appliedHeld.Remove(e.Key);
                    _frameUp.Add(e.Key);
                    break;
                case EventKind.KeyRepeat:
                    if (_frameTextBuilder.Length > 0 && IsEditingKey(e.Key)) { stop = true; break; }
                    _frameRepeat.Add(e.Key);
                    editKey |= IsEditingKey(e.Key);
                    break;
                case EventKind.Button:
                {
                    int bit = 1 << e.Button;
                    if ((changedButtons & bit) != 0) { stop = true; break; }
                    changedButtons |= bit;
                    if (e.Down) { _appliedButtons |= bit; pressed |= bit; }
                    else { _appliedButtons &= ~bit; released |= bit; }
                    break;
                }
                case EventKind.Pointer:
                    if (changedButtons != 0) { stop = true; break; }
                    _appliedPointer = e.Position;
                    break;
                case EventKind.Text:
                    if (editKey) { stop = true; break; }
                    _frameTextBuilder.Append(e.Text);
                    break;
            }
            if (stop) break;
        }
        if (_eventHead == _events.Count)
        {
            _events.Clear();
            _eventHead = 0;
        }

        _frameHeld.Clear();
        _frameHeld.UnionWith(_appliedHeld);
        _framePointerDelta = _appliedPointer - pointerBefore;
        _framePointer = _appliedPointer;
        _frameButtons = _appliedButtons;
        _framePressed = pressed;
        _frameReleased = released;
        _frameText = _frameTextBuilder.Length == 0 ? "" : _frameTextBuilder.ToString();
    }

    static bool IsModifier(KeyCode key) => key is KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl
        or KeyCode.RightControl or KeyCode.LeftAlt or KeyCode.RightAlt;

    /// <summary>Keys that edit text without typing it: their order against typed text matters.</summary>
    static bool IsEditingKey(KeyCode key) => key is KeyCode.Backspace or KeyCode.Delete or KeyCode.Enter or KeyCode.Tab
        or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.Home or KeyCode.End;

    void StepMouseTouch()
    {
        var pos = _framePointer;
        if (_mouseTouchEndNextFrame)
        {
            _mouseTouchEndNextFrame = false;
            _mouseTouchActive = false;
            _frameTouches.Add(new Touch(0, pos, pos - _mouseTouchLast, TouchPhase.Ended) { fromMouse = true });
            _mouseTouchLast = pos;
            return;
        }
        bool pressed = GetMouseButtonDown(0), released = GetMouseButtonUp(0), held = GetMouseButton(0);
        if (!_mouseTouchActive)
        {
            // A button still held after a pinch ended begins the touch late rather than never.
            if (!pressed && !held) return;
            _mouseTouchActive = true;
            _mouseTouchLast = pos;
            _frameTouches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began) { fromMouse = true });
            // A click shorter than a frame still begins and ends on separate frames.
            if (!held) _mouseTouchEndNextFrame = true;
            return;
        }
        var delta = pos - _mouseTouchLast;
        _mouseTouchLast = pos;
        if (released && !held)
        {
            _mouseTouchActive = false;
            _frameTouches.Add(new Touch(0, pos, delta, TouchPhase.Ended) { fromMouse = true });
        }
        else
            _frameTouches.Add(new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved) { fromMouse = true });
    }

    void StepFingers()
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            var delta = f.position - f.lastFramePosition;
            TouchPhase phase;
            bool remove = false;
            if (f.began)
            {
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
                f.began = false;
                if (f.ended || f.canceled) { f.endNextFrame = true; f.ended = f.canceled = false; }
            }
            else if (f.canceled) { phase = TouchPhase.Canceled; remove = true; }
            else if (f.ended || f.endNextFrame) { phase = TouchPhase.Ended; remove = true; }
            else phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            f.lastFramePosition = f.position;
            _frameTouches.Add(new Touch(f.id, f.position, delta, phase));
            if (remove) { _fingers.RemoveAt(i); i--; }
        }
    }

    void StepPinch(float dt, float notches)
    {
        var centre = _framePointer;
        if (!_pinchActive)
        {
            // Not while the button is held: the mouse is a finger then, and a third one would break the pinch.
            if (notches == 0 || _mouseTouchActive || GetMouseButton(0)) return;
            _pinchActive = true;
            _pinchRadius = PinchStartRadius;
            _pinchCarry = notches;
            _pinchIdle = 0;
            _pinchA = centre - new Vector2(_pinchRadius, 0);
            _pinchB = centre + new Vector2(_pinchRadius, 0);
            _frameTouches.Add(new Touch(0, _pinchA, Vector2.Zero, TouchPhase.Began, synthetic: true));
            _frameTouches.Add(new Touch(1, _pinchB, Vector2.Zero, TouchPhase.Began, synthetic: true));
            return;
        }
        float move = _pinchCarry + notches;
        _pinchCarry = 0;
        _pinchRadius = MathF.Max(PinchMinRadius, _pinchRadius + move * PinchPixelsPerNotch);
        _pinchIdle = notches != 0 ? 0 : _pinchIdle + dt;
        bool end = !control || GetMouseButtonDown(0) || _pinchIdle > PinchIdleSeconds;
        var a = centre - new Vector2(_pinchRadius, 0);
        var b = centre + new Vector2(_pinchRadius, 0);
        var phase = end ? TouchPhase.Ended : (a != _pinchA || b != _pinchB ? TouchPhase.Moved : TouchPhase.Stationary);
        _frameTouches.Add(new Touch(0, a, a - _pinchA, phase, synthetic: true));
        _frameTouches.Add(new Touch(1, b, b - _pinchB, phase, synthetic: true));
        _pinchA = a;
        _pinchB = b;
        if (end) _pinchActive = false;
    }
}
