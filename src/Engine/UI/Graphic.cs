using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something drawn in a layout rectangle: a colour (with alpha), a tint that controls may apply on top, and
/// whether it is a pointer target. Drawn by <see cref="UIRenderer"/> in tree order.
/// </summary>
public abstract class Graphic : Component
{
    Color _color = Color.white;
    RectTransform? _rt;

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>A multiplier on <see cref="color"/> owned by controls (pressed, disabled states).</summary>
    public Color tint { get; set; } = Color.white;

    /// <summary>Whether pointer events can land on this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => _rt ??= gameObject.rectTransform;

    /// <summary>The root canvas this graphic is drawn on, or null.</summary>
    public Canvas? canvas => Canvas.FindRootCanvas(transform);

    protected internal override void Awake()
    {
        rectTransform.graphic ??= this;
    }

    protected internal override void OnEnable() => SetLayoutDirty();
    protected internal override void OnDisable() => SetLayoutDirty();

    protected internal override void OnDestroy()
    {
        if (_rt is not null && _rt.graphic == this) _rt.graphic = null;
    }

    /// <summary>Asks the layout this graphic sits in to be rebuilt (its preferred size may have changed).</summary>
    protected void SetLayoutDirty()
    {
        if (_rt is not null) LayoutRebuilder.MarkLayoutForRebuild(_rt);
    }

    /// <summary>A finer test for subclasses (e.g. transparent parts); the rectangle test comes first.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> (pixels, origin bottom-left) hits this graphic: it is
    /// active, a raycast target, inside its rectangle and every enclosing mask, and no enclosing canvas group
    /// turns raycasts off.
    /// </summary>
    public bool IsPointerTargetAt(Vector2 screenPoint)
    {
        if (!raycastTarget || !isActiveAndEnabled || IsDestroyed) return false;
        var rt = rectTransform;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint)) return false;
        if (!CanvasGroup.BlocksRaycastsAt(rt)) return false;
        if (!Mask.ClipsAllow(rt, screenPoint)) return false;
        return IsRaycastLocationValid(screenPoint);
    }

    /// <summary>The colour drawn: colour × tint × the enclosing canvas groups' alpha.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = _color * tint;
        return c.WithAlpha(c.a * groupAlpha);
    }

    /// <summary>Submits this graphic; <paramref name="device"/> is its rectangle in device pixels (top-left origin).</summary>
    internal abstract void Draw(IGraphics g, Rect device, float groupAlpha, float pixelsPerUnit);
}

/// <summary>Where a text or picture sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
