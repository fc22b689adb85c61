using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the groups that arrange their children. It reports the sizes it needs (from its children's) and sets
/// its children's rectangles, anchoring them to its top-left corner.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    RectOffset _padding = new();
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    RectTransform? _rt;
    Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>The active children taking part, in order (refreshed at each horizontal input pass).</summary>
    protected readonly List<RectTransform> rectChildren = new();

    protected LayoutGroup()
    {
        _padding.changed = SetDirty;
    }

    public RectTransform rectTransform => _rt ??= gameObject.rectTransform;

    /// <summary>Its own rectangle changed size (a resize reaching it through its anchors): the children are arranged again.</summary>
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    public RectOffset padding
    {
        get => _padding;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _padding.changed = null;
            _padding = value;
            _padding.changed = SetDirty;
            SetDirty();
        }
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var kids = rectTransform.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rt && rt.gameObject.activeInHierarchy && !LayoutUtility.IsIgnored(rt))
                rectChildren.Add(rt);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin.X;
    public virtual float preferredWidth => _totalPreferred.X;
    public virtual float flexibleWidth => _totalFlexible.X;
    public virtual float minHeight => _totalMin.Y;
    public virtual float preferredHeight => _totalPreferred.Y;
    public virtual float flexibleHeight => _totalFlexible.Y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    /// <summary>0, 0.5 or 1: where along <paramref name="axis"/> the children sit in spare room.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Distance from the top-left edge where content of the given size starts, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the top-left edge along an axis, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect is null) return;
        AnchorTopLeft(rect);
        float size = axis == 0 ? rect.sizeDelta.X : rect.sizeDelta.Y;
        Place(rect, axis, pos, size, scaleFactor);
    }

    /// <summary>Places a child and sets its size along an axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null) return;
        AnchorTopLeft(rect);
        var sd = rect.sizeDelta;
        rect.sizeDelta = axis == 0 ? new Vector2(size, sd.Y) : new Vector2(sd.X, size);
        Place(rect, axis, pos, size, scaleFactor);
    }

    static void AnchorTopLeft(RectTransform rect)
    {
        var up = new Vector2(0, 1);
        rect.anchorMin = up;
        rect.anchorMax = up;
    }

    static void Place(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        var ap = rect.anchoredPosition;
        var pivot = rect.pivot;
        if (axis == 0) ap.X = pos + size * pivot.X * scaleFactor;
        else ap.Y = -pos - size * (1 - pivot.Y) * scaleFactor;
        rect.anchoredPosition = ap;
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected void SetDirty()
    {
        if (gameObjectOrNull is not null && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    GameObject? gameObjectOrNull => IsDestroyed ? null : gameObject;

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        // The children keep their last rectangles; the parent's layout may change without this group's sizes.
        if (transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
            if (rt.parent is RectTransform p) LayoutRebuilder.MarkParentLayout(p);
        }
    }

    protected internal override void OnTransformChildrenChanged() => SetDirty();
}
