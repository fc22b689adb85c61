using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree, scaled so the screen is <see cref="referenceHeight"/> units high and as wide as the
/// screen's shape allows. By default that is 800 units, or, on a screen whose density is known, one unit per
/// density-scaled pixel once the screen is taller than 800 of those: a tall window on a desktop gets more room,
/// not larger controls, and a controls' size on the monitor is the same at any density. World space has its origin at the screen centre with 100 units of an
/// 800-unit canvas per world unit. Canvases draw in <see cref="sortingOrder"/>: higher ones on top.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceHeight = 800f;

    /// <summary>Canvas units per world unit, for a canvas of the default reference height.</summary>
    public const float UnitsPerWorldUnit = 100f;

    float? _referenceHeight;
    int _sortingOrder;
    RectTransform? _rt;

    /// <summary>Screen pixels per world unit: 100 units of the 800-unit reference canvas.</summary>
    public static float PixelsPerWorldUnit => Screen.height * UnitsPerWorldUnit / DefaultReferenceHeight;

    /// <summary>The height in canvas units of a canvas that sets none: see the class.</summary>
    public static float ScreenReferenceHeight =>
        Screen.uiScale > 0 ? MathF.Max(DefaultReferenceHeight, Screen.height / Screen.uiScale) : DefaultReferenceHeight;

    /// <summary>Canvas units per screen pixel, for a canvas that sets no height of its own.</summary>
    public static float UnitsPerPixel => ScreenReferenceHeight / Screen.height;

    public float referenceHeight
    {
        get => _referenceHeight ?? ScreenReferenceHeight;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "The reference height must be positive.");
            if (_referenceHeight == value) return;
            _referenceHeight = value;
            UpdateGeometry();
        }
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            UISystem.CanvasOrderDirty = true;
        }
    }

    /// <summary>Draws and hit-tests the canvas through this camera (zoom and pan); null or a 1:1 camera changes nothing.</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor => Screen.height / referenceHeight;

    public RectTransform rectTransform => _rt ??= gameObject.rectTransform;

    /// <summary>Only a canvas on a root object drives its rectangle and is drawn on its own.</summary>
    public bool isRootCanvas => transform.parent is null;

    /// <summary>The screen area the canvas covers, in pixels with the origin bottom-left.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    protected internal override void Awake()
    {
        rectTransform.canvas = this;
    }

    protected internal override void OnEnable()
    {
        UISystem.RegisterCanvas(this);
        UpdateGeometry();
    }

    protected internal override void OnDisable() => UISystem.UnregisterCanvas(this);

    protected internal override void OnDestroy()
    {
        if (_rt is not null && _rt.canvas == this) _rt.canvas = null;
    }

    protected internal override void OnTransformParentChanged() => UpdateGeometry();

    internal void UpdateGeometry()
    {
        if (IsDestroyed || !isRootCanvas) return;
        var rt = rectTransform;
        var half = new Vector2(0.5f, 0.5f);
        rt.anchorMin = half;
        rt.anchorMax = half;
        rt.pivot = half;
        float height = referenceHeight;
        rt.sizeDelta = new Vector2(Screen.width / scaleFactor, height);
        rt.anchoredPosition3D = Vector3.Zero;
        // Keeps world space the same for every canvas: 1 world unit = 100 units of an 800-unit canvas.
        float s = DefaultReferenceHeight / (height * UnitsPerWorldUnit);
        rt.localScale = new Vector3(s, s, s);
    }

    /// <summary>A screen point (pixels, bottom-left origin) in this canvas's units, relative to its centre.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) =>
        (screenPoint - new Vector2(Screen.width, Screen.height) * 0.5f) / scaleFactor;

    /// <summary>A point in canvas units relative to the centre, as screen pixels with the origin bottom-left.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) =>
        canvasPoint * scaleFactor + new Vector2(Screen.width, Screen.height) * 0.5f;

    /// <summary>The root canvas above <paramref name="t"/>, or null.</summary>
    public static Canvas? FindRootCanvas(Transform t) => (t.root as RectTransform)?.canvas;
}
