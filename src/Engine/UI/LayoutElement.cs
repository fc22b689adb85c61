namespace Engine.UI;

/// <summary>Padding on the four sides, in canvas units. Changing a side re-lays out the group that owns it.</summary>
public sealed class RectOffset
{
    int _left, _right, _top, _bottom;
    internal Action? changed;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        _left = left; _right = right; _top = top; _bottom = bottom;
    }

    public int left { get => _left; set { if (_left == value) return; _left = value; changed?.Invoke(); } }
    public int right { get => _right; set { if (_right == value) return; _right = value; changed?.Invoke(); } }
    public int top { get => _top; set { if (_top == value) return; _top = value; changed?.Invoke(); } }
    public int bottom { get => _bottom; set { if (_bottom == value) return; _bottom = value; changed?.Invoke(); } }

    public int horizontal => _left + _right;
    public int vertical => _top + _bottom;

    public override string ToString() => $"RectOffset (l:{_left} r:{_right} t:{_top} b:{_bottom})";
}

/// <summary>
/// Overrides the sizes an object reports to its layout group. A negative value means "not set": the object's other
/// elements (text, image, nested group) decide. <see cref="ignoreLayout"/> takes the object out of the group.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    bool _ignoreLayout;
    float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    int _layoutPriority = 1;

    public bool ignoreLayout { get => _ignoreLayout; set { if (_ignoreLayout == value) return; _ignoreLayout = value; SetDirty(); } }
    public float minWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float minHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float preferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float preferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float flexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float flexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int layoutPriority { get => _layoutPriority; set { if (_layoutPriority == value) return; _layoutPriority = value; SetDirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        SetDirty();
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    void SetDirty()
    {
        if (transform is not RectTransform rt) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        // Ignoring or no longer ignoring changes the parent's set of children.
        if (rt.parent is RectTransform p) LayoutRebuilder.MarkParentLayout(p);
    }
}

/// <summary>Reads the sizes an object reports to layouts, combining its layout elements by priority.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.minHeight, 0);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.preferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.preferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.flexibleHeight, 0);

    /// <summary>Whether a layout group should leave <paramref name="rect"/> out.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        var comps = rect.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { ignoreLayout: true } && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// The value of the highest-priority element that sets one (≥ 0); among equal priorities the largest.
    /// </summary>
    static float Get(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        if (rect is null) return 0;
        float result = defaultValue;
        int best = int.MinValue;
        var comps = rect.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].isActiveAndEnabled) continue;
            float v = property(e);
            if (v < 0) continue;
            int p = e.layoutPriority;
            if (p > best) { best = p; result = v; }
            else if (p == best && v > result) result = v;
        }
        return result;
    }
}
