using System.Numerics;

namespace Engine.UI;

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;

    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;
}

/// <summary>The object under a screen point, as the raycast found it.</summary>
public readonly record struct RaycastResult(GameObject? gameObject, Vector2 screenPosition)
{
    public bool isValid => gameObject is not null;
}

/// <summary>
/// One pointer (the mouse, or one finger) across a press, its drag and its release. The same object is passed
/// to every handler of the gesture. Positions and deltas are screen pixels, origin bottom-left, y up.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>-1 for the mouse's left button, else the finger's id.</summary>
    public int pointerId { get; set; }
    public MouseButton button { get; set; } = MouseButton.Left;

    public Vector2 position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    /// <summary>Wheel notches, y positive away from the user (scroll events only).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>Presses in a row on the same object, each within <see cref="EventSystem.multiClickTime"/> of the last.</summary>
    public int clickCount { get; set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object that took the press (or, lacking a press handler, the click handler under it).</summary>
    public GameObject? pointerPress { get; set; }
    /// <summary>The object hit at the press, whether or not it handles anything.</summary>
    public GameObject? rawPointerPress { get; set; }
    /// <summary>The object that is dragged (or would be, once the threshold is crossed).</summary>
    public GameObject? pointerDrag { get; set; }
    internal GameObject? lastPress;

    /// <summary>Whether the drag waits for the pointer to move beyond the drag threshold; a potential-drag handler may clear it.</summary>
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }
    /// <summary>A release now would be a click. Cleared as soon as a drag begins.</summary>
    public bool eligibleForClick { get; set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    public override string ToString() =>
        $"pointer {pointerId} at {position} delta {delta} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"}{(dragging ? " dragging" : "")}";
}
