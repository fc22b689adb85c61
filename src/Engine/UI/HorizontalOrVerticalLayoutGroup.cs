/*
 * Shares out the room of a row or a column among its children, with one algorithm for both
 * directions. The subclasses pass an axis (0 horizontal, 1 vertical) and whether the group is a
 * column; together these tell whether the axis runs along the flow or across it. For each axis
 * CalcAlongAxis has to run first, to store the group's total minimum, preferred and flexible
 * sizes; SetChildrenAlongAxis then reads the totals back to divide the real size along the flow.
 * Both take a child's figures from GetChildSizes, so that the totals and the shares agree.
 */
namespace Engine.UI;

/// <summary>
/// Arranges children in a row or a column. Along the main axis each child gets its minimum size, more up to its
/// preferred size as room allows, and a share of what is left by its flexible size; across it the child fills
/// the inner height (or width) within its own limits. With child control off a child keeps its size and is only placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    /// <summary>
    /// With these defaults a new group both sizes its children and gives each a flexible size of at
    /// least 1, so they spread over spare room.
    /// </summary>
    bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    bool _childControlWidth = true, _childControlHeight = true;
    bool _childScaleWidth, _childScaleHeight;

    public float spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }
    public bool childControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }
    public bool childControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }
    public bool childScaleWidth { get => _childScaleWidth; set => SetProperty(ref _childScaleWidth, value); }
    public bool childScaleHeight { get => _childScaleHeight; set => SetProperty(ref _childScaleHeight, value); }

    bool ControlSize(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;
    bool ForceExpand(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
    bool UseScale(int axis) => axis == 0 ? _childScaleWidth : _childScaleHeight;

    static float Scale(RectTransform child, int axis, bool useScale) =>
        !useScale ? 1f : axis == 0 ? child.localScale.X : child.localScale.Y;

    /// <summary>
    /// An uncontrolled child reports its sizeDelta as both minimum and preferred, so its slot does
    /// not shrink when room is short.
    /// </summary>
    void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!ControlSize(axis))
        {
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Force expand raises only flexible sizes below 1: a child with 3 beside one with 0 still
        // gets three parts to the other's one. It applies to uncontrolled children too, whose slot
        // then grows while their own size stays.
        if (ForceExpand(axis)) flexible = MathF.Max(flexible, 1);
    }

    /// <summary>Gathers the group's sizes along <paramref name="axis"/> from its children's.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool useScale = UseScale(axis);
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis lies across the flow: axis 0 of a column, or axis 1 of a row.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
            float s = Scale(child, axis, useScale);
            // The flexible size is scaled too, because the placing loop advances by the scaled
            // child size; the shares then add up to the surplus.
            min *= s; preferred *= s; flexible *= s;
            if (alongOtherAxis)
            {
                // Across the flow the children share the same extent, so the neediest one sets the
                // total and nothing is summed.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // Takes off the gap added after the last child: 50 and 30 with spacing 10 make 60 + 40 -
        // 10 = 90. An empty group has added none and stays at its padding.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps the span from minimum to preferred from going negative; SetChildrenAlongAxis
        // divides by it.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sets the children's positions and sizes along <paramref name="axis"/>.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        bool controlSize = ControlSize(axis), useScale = UseScale(axis);
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);

        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
                float s = Scale(child, axis, useScale);
                float space = System.Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, space * s);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, start, space, s);
                else
                {
                    // The child keeps its own size and is shifted inside its slot: a slot of 100,
                    // a child of 40 and an alignment of 0.5 move it by 30.
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    SetChildAlongAxisWithScale(child, axis, start + (space - own) * alignment, s);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        // Room beyond the preferred total is handed out by flexible size: 300 for a preferred
        // total of 200 and a flexible total of 2 gives 50 per unit.
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // Nothing can stretch here, so the children are aligned as one block. The stored total
            // includes the padding, which is taken off to pass the content's size alone.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlexible > 0) flexMultiplier = surplus / totalFlexible;
        }
        float minMaxLerp = 0;
        // Between the two totals the children grow by the same fraction: a size of 150 with totals
        // of 100 and 200 gives 0.5, so a child ranging from 20 to 60 gets 40. Below the minimum
        // total the fraction is 0, and the children keep their minimum even if they run past the
        // edge. The test avoids dividing by zero when the totals are equal.
        if (totalMin != totalPreferred) minMaxLerp = System.Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);

        for (int i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
            float s = Scale(child, axis, useScale);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, s);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxisWithScale(child, axis, pos + (childSize - own) * alignment, s);
            }
            // Advances by the slot and not by the child's own size, so a smaller uncontrolled
            // child leaves the rest of its share empty.
            pos += childSize * s + _spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// A row flows along axis 0: the horizontal calls sum the widths, and the vertical ones go by
    /// the tallest child.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    /// <summary>
    /// In a column the heights run along the flow, so the summing and sharing happen in the
    /// vertical calls and the horizontal ones go by the widest child.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
