using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The full-screen picture itself: a double tap toggles between normal size and twice that, and while zoomed a
/// one-finger drag moves it within bounds that keep its edges outside the visible area's edges.
/// </summary>
public class DragUI : Component, IPointerClickHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Length of the tap window in seconds.</summary>
    public const float clickResetDelay = 0.4f;

    /// <summary>The object whose rectangle bounds the drag area.</summary>
    public GameObject? CanvasBoundaries;

    public GameObject? picture;
    public RectTransform? pictureRect;
    public Rect canvasRect;

    /// <summary>The last drag step in reference-size units.</summary>
    public Vector3 delta;
    public Vector3 maxLocalScale = new(2, 2, 2);

    public float minX, maxX, minY, maxY;
    public float pictureWidth, pictureHeight;

    bool wasTapped;

    /// <summary>True exactly while the picture is zoomed.</summary>
    public bool isDraggable;

    /// <summary>Whether a tap happened within the tap window.</summary>
    public bool WasTapped => wasTapped;

    public void setFields()
    {
        picture = gameObject;
        pictureRect = gameObject.rectTransform;
        // Without a boundaries object the picture's own rectangle bounds it: no drag at scale 1, half the excess when zoomed.
        canvasRect = CanvasBoundaries is not null ? CanvasBoundaries.rectTransform.rect : pictureRect.rect;
    }

    public void setBoundaries()
    {
        setFields();
        var r = pictureRect!.rect;
        var s = pictureRect.localScale;
        pictureWidth = r.width * s.X;
        pictureHeight = r.height * s.Y;
        minX = (pictureWidth - canvasRect.width) * -0.5f;
        maxX = (pictureWidth - canvasRect.width) * 0.5f;
        minY = (pictureHeight - canvasRect.height) * -0.5f;
        maxY = (pictureHeight - canvasRect.height) * 0.5f;
    }

    /// <summary>The reference size the UI is laid out for: 480 × 800 on a portrait screen, 800 × 480 otherwise.</summary>
    public static Vector2 ReferenceSize(int screenWidth, int screenHeight) =>
        screenHeight > screenWidth ? new Vector2(480, 800) : new Vector2(800, 480);

    /// <summary>A pointer movement in screen pixels as a step in reference-size units.</summary>
    public static Vector3 StepFor(Vector2 pixels, int screenWidth, int screenHeight)
    {
        var reference = ReferenceSize(screenWidth, screenHeight);
        return new Vector3(pixels.X / (screenWidth / reference.X), pixels.Y / (screenHeight / reference.Y), 0);
    }

    /// <summary>One drag step. A component that would leave its range is dropped for this step, not shortened.</summary>
    public void SetDraggedPosition(PointerEventData data) => SetDraggedPosition(data.delta);

    public void SetDraggedPosition(Vector2 pointerMovement)
    {
        var rt = pictureRect ?? gameObject.rectTransform;
        delta = StepFor(pointerMovement, Screen.width, Screen.height);
        var position = rt.localPosition;
        var candidate = position + delta;
        bool xFits = minX <= candidate.X && candidate.X <= maxX;
        bool yFits = minY <= candidate.Y && candidate.Y <= maxY;
        if (xFits && yFits) rt.localPosition = candidate;
        else if (xFits) rt.localPosition = position + new Vector3(delta.X, 0, 0);
        else if (yFits) rt.localPosition = position + new Vector3(0, delta.Y, 0);
    }

    // ---------------- taps ----------------

    public void imageClickManager()
    {
        if (wasTapped) onDoubleTap();
        else onClick();
        wasTapped = true;
        // Never cancelled: the window closes 0.4 s after the first tap of a run, whatever came after it.
        Invoke(setWasClicked, clickResetDelay);
    }

    public void onDoubleTap()
    {
        if (isDraggable) setDefaults();
        else setZoomedScale();
    }

    public void onClick() => Invoke(setWasClicked, clickResetDelay);

    public void setWasClicked() => wasTapped = false;

    // ---------------- zoom ----------------

    public void setZoomedScale()
    {
        gameObject.rectTransform.localScale = maxLocalScale;
        isDraggable = true;
        setBoundaries();
    }

    public void setDefaults()
    {
        isDraggable = false;
        setDefaultScale();
        setDefaultPosition();
        setBoundaries();
    }

    public void setDefaultScale() => gameObject.rectTransform.localScale = Vector3.One;

    public void setDefaultPosition() => gameObject.rectTransform.localPosition = Vector3.Zero;

    // ---------------- events ----------------

    protected override void Start()
    {
        setBoundaries();
        isDraggable = false;
    }

    protected override void OnEnable() => setDefaults();

    public void OnPointerClick(PointerEventData eventData) => imageClickManager();

    public void OnDrag(PointerEventData eventData)
    {
        if (isDraggable) SetDraggedPosition(eventData);
    }

    // Taken so that drags reach the picture rather than the page strip underneath.
    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) { }
}
