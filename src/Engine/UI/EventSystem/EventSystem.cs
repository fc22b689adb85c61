using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer input into UI events at step 3 of the frame: press, release, click,
/// potential drag, begin-drag, drag, end-drag and scroll, each sent to the first object up the tree from the
/// topmost pointer target that handles it. One per frame loop; it also holds the selected object (keyboard focus).
/// </summary>
/// <remarks>
/// The mouse's left button is pointer -1; fingers from <see cref="InputState.BeginTouch"/> are pointers by
/// their finger id. A drag begins once the pointer is <see cref="dragThresholdPixels"/> from where it was
/// pressed; from then on the pressed object is let go (it hears its release at once) and no click follows,
/// so a press on a button inside a scroll view becomes a scroll as soon as the finger travels.
/// </remarks>
public sealed class EventSystem
{
    /// <summary>The event system of the running frame loop (made on first use).</summary>
    public static EventSystem current => For(Player.Current);

    public static EventSystem For(Player player)
    {
        if (player.Services.Events is { } es) return es;
        es = new EventSystem(player);
        player.Services.Events = es;
        player.DispatchEvents += es.Process;
        InputState.For(player);
        return es;
    }

    /// <summary>Whether the loop already has an event system (without making one).</summary>
    internal static bool Exists(Player player) => player.Services.Events is not null;

    readonly Player _player;
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly BaseEventData _selectionData;
    GameObject? _selected;
    bool _selecting;
    int _hoverFrame = -1;
    RaycastResult _hover;

    EventSystem(Player player)
    {
        _player = player;
        _selectionData = new BaseEventData(this);
    }

    /// <summary>Movement in pixels, at 96 dpi, before a press becomes a drag; scaled up on denser screens.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public float dragThresholdPixels => pixelDragThreshold * MathF.Max(1f, Screen.dpi / 96f);

    /// <summary>Longest gap between presses that still counts them as one multi-click.</summary>
    public float multiClickTime { get; set; } = 0.3f;

    /// <summary>Finds the topmost pointer target under a screen point. Replaceable for tests of the dispatch alone.</summary>
    public Func<Vector2, GameObject?> raycast { get; set; } = UIRaycaster.Raycast;

    InputState input => InputState.For(_player);

    // ---------------- selection ----------------

    /// <summary>The object with keyboard focus; null when it was destroyed or deactivated.</summary>
    public GameObject? currentSelectedGameObject
    {
        get
        {
            if (_selected is not null && (!GameObject.IsAlive(_selected) || !_selected.activeInHierarchy)) _selected = null;
            return _selected;
        }
    }

    public bool alreadySelecting => _selecting;

    /// <summary>Moves focus: the old object hears deselect, the new one select. Ignored while a change is under way.</summary>
    public void SetSelectedGameObject(GameObject? selected)
    {
        if (_selecting) return;
        var old = currentSelectedGameObject;
        if (selected == old) return;
        _selecting = true;
        try
        {
            _selectionData.Reset();
            ExecuteEvents.Execute(old, _selectionData, ExecuteEvents.deselectHandler);
            _selected = selected;
            _selectionData.Reset();
            ExecuteEvents.Execute(selected, _selectionData, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    // ---------------- queries ----------------

    /// <summary>Whether the mouse is over a pointer target (so a click there belongs to the UI).</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId == -1)
        {
            int frame = Time.frameCount;
            if (_hoverFrame != frame)
            {
                _hoverFrame = frame;
                var p = input.mousePosition;
                _hover = new RaycastResult(raycast(p), p);
            }
            return _hover.isValid;
        }
        return _pointers.TryGetValue(pointerId, out var data) && data.pointerCurrentRaycast.isValid;
    }

    /// <summary>The gesture state of a pointer, or null when it has not been seen.</summary>
    public PointerEventData? GetPointerEventData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    // ---------------- the frame step ----------------

    void Process()
    {
        var s = input;
        var mouse = Pointer(-1);
        bool pressed = s.GetMouseButtonDown(0), released = s.GetMouseButtonUp(0), held = s.GetMouseButton(0);
        // A release and a new press in one frame: finish the old gesture first.
        if (pressed && released && held) { ProcessPointer(mouse, s.mousePosition, false, true); ProcessPointer(mouse, s.mousePosition, true, false); }
        else ProcessPointer(mouse, s.mousePosition, pressed, released);

        if (s.mouseScrollDelta != Vector2.Zero) ProcessScroll(mouse, s.mouseScrollDelta);

        for (int i = 0; i < s.touchCount; i++)
        {
            var t = s.GetTouch(i);
            if (t.fromMouse || t.synthetic) continue;
            var data = Pointer(t.fingerId);
            bool began = t.phase == TouchPhase.Began;
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPointer(data, t.position, began, ended);
            if (ended) _pointers.Remove(t.fingerId);
        }
    }

    PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { pointerId = id };
            if (id == -1) data.position = input.mousePosition;
            _pointers[id] = data;
        }
        return data;
    }

    void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool released)
    {
        data.Reset();
        data.delta = pressed && data.pointerId != -1 ? Vector2.Zero : position - data.position;
        data.position = position;
        if (pressed) Press(data);
        if (data.pointerDrag is not null) Drag(data);
        if (released) Release(data);
    }

    void Press(PointerEventData data)
    {
        var hit = raycast(data.position);
        data.pointerCurrentRaycast = data.pointerPressRaycast = new RaycastResult(hit, data.position);
        data.pressPosition = data.position;
        data.eligibleForClick = true;
        data.useDragThreshold = true;
        data.dragging = false;
        data.delta = Vector2.Zero;

        // Focus follows the press: a press on anything that cannot take focus clears it.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectable is not null && selectable.GetComponent<Selectable>() is { } sel && !sel.IsInteractable()) selectable = null;
        SetSelectedGameObject(selectable);

        var press = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (press is not null && press == data.lastPress && now - data.clickTime < multiClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.lastPress = press;
        data.pointerPress = press;
        data.rawPointerPress = hit;

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void Drag(PointerEventData data)
    {
        if (!data.dragging)
        {
            bool far = !data.useDragThreshold || (data.position - data.pressPosition).Length() >= dragThresholdPixels;
            if (!far) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            data.eligibleForClick = false;
            // The press turned into a drag of something else: the pressed control lets go now.
            if (data.pointerPress is not null && data.pointerPress != data.pointerDrag)
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.IsPointerMoving()) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    void Release(PointerEventData data)
    {
        var hit = raycast(data.position);
        data.pointerCurrentRaycast = new RaycastResult(hit, data.position);
        var press = data.pointerPress;
        if (press is not null)
        {
            ExecuteEvents.Execute(press, data, ExecuteEvents.pointerUpHandler);
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
            if (data.eligibleForClick && clickTarget == press)
                ExecuteEvents.Execute(press, data, ExecuteEvents.pointerClickHandler);
        }
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    void ProcessScroll(PointerEventData data, Vector2 notches)
    {
        var hit = raycast(data.position);
        data.pointerCurrentRaycast = new RaycastResult(hit, data.position);
        data.scrollDelta = notches;
        ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.scrollHandler);
        data.scrollDelta = Vector2.Zero;
    }
}
