using Engine;
using Engine.UI;

/// <summary>
/// Turns fractions of its own rectangle into whole-unit paddings, spacing and (optionally) child heights of its
/// vertical layout group, and recomputes them whenever the rectangle changes size.
/// </summary>
public class LayoutPaddingManager : Component
{
    VerticalLayoutGroup? verticalLayoutGroup;
    public float percentPadding = 0.005f;
    public float leftPercentPadding = 0.14f;
    public float rightPercentPadding = 0.0484f;
    public float topPercentPadding = 0.0164f;
    public float bottomPercentPadding = 0.0852f;
    public float spacing;
    RectTransform? layoutRect;
    public bool wasAwaken;
    public bool isControllingHeights;
    float elementsMaxHeight;

    public float ElementsMaxHeight => elementsMaxHeight;

    public void setFields()
    {
        verticalLayoutGroup = GetComponent<VerticalLayoutGroup>();
        layoutRect = gameObject.rectTransform;
        wasAwaken = true;
        if (isControllingHeights) elementsMaxHeight = layoutRect.rect.height * 0.5f;
    }

    public void setValues(float percentPadding, float left, float right, float top, float bottom, float spacing, bool isControllingHeights)
    {
        setFields();
        this.percentPadding = percentPadding;
        leftPercentPadding = left;
        rightPercentPadding = right;
        topPercentPadding = top;
        bottomPercentPadding = bottom;
        this.spacing = spacing;
        this.isControllingHeights = isControllingHeights;
    }

    /// <summary>Rebuilds the padding from the rectangle as it is now; nothing carries over from earlier calls.</summary>
    public void setPadding()
    {
        if (layoutRect is null || verticalLayoutGroup is null) return;
        var r = layoutRect.rect;
        float w = r.width, h = r.height, p = percentPadding;
        elementsMaxHeight = h * 0.5f;
        verticalLayoutGroup.padding = new RectOffset(
            Ceil(w * (leftPercentPadding + p)),
            Ceil(w * (rightPercentPadding + p)),
            Ceil(h * (topPercentPadding + p)),
            Ceil(h * (bottomPercentPadding + p)));
        verticalLayoutGroup.spacing = Ceil(h * spacing);
        if (!isControllingHeights) return;
        for (int i = 0; i < transform.childCount; i++)
        {
            // A child without a layout element keeps the height its own content asks for.
            var element = transform.GetChild(i).gameObject.GetComponent<LayoutElement>();
            if (element is not null) element.preferredHeight = elementsMaxHeight;
        }
    }

    static int Ceil(float v) => (int)MathF.Ceiling(v);

    protected override void Start()
    {
        setFields();
        setPadding();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (wasAwaken) setPadding();
    }
}
