/*
 * Two components that resize their own rectangle during a layout rebuild. A changed setting, or
 * being enabled, only marks the rectangle through LayoutRebuilder; the size is written later, when
 * the SetLayout methods are called. The aspect fitter does all its work in the horizontal call and
 * leaves the vertical one empty, while the content fitter handles one axis per call, with sizes
 * taken from LayoutUtility.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Keeps a rectangle at a width-to-height ratio, one side driving the other or fitted to the parent.</summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    /// <summary>
    /// FitInParent gives the largest rectangle of the ratio that stays inside the parent,
    /// EnvelopeParent the smallest that covers it; None leaves the size alone.
    /// </summary>
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    AspectMode _aspectMode;
    float _aspectRatio = 1f;

    public AspectMode aspectMode { get => _aspectMode; set { if (_aspectMode == value) return; _aspectMode = value; SetDirty(); } }

    /// <summary>Width divided by height.</summary>
    public float aspectRatio { get => _aspectRatio; set { if (_aspectRatio == value) return; _aspectRatio = value; SetDirty(); } }

    RectTransform Rect => gameObject.rectTransform;

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnTransformParentChanged() => SetDirty();

    void SetDirty()
    {
        if (!IsDestroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetLayoutHorizontal() => UpdateRect();

    public void SetLayoutVertical() { }

    void UpdateRect()
    {
        // The negated comparison turns away NaN as well as zero and negative ratios; the ratio is
        // used as a divisor below.
        if (!isActiveAndEnabled || !(_aspectRatio > 0) || float.IsInfinity(_aspectRatio)) return;
        var rt = Rect;
        switch (_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.width / _aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parentSize = rt.parent is RectTransform p ? p.rect.size : Vector2.Zero;
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.anchoredPosition = Vector2.Zero;
                // Stretched to the parent, so the size delta is the difference from the parent's size.
                bool parentWider = parentSize.Y * _aspectRatio < parentSize.X;
                // The XOR picks the side to adjust. With a 200×100 parent and ratio 1 the parent
                // is wider: FitInParent takes the second branch, (-100, 0), for 100×100, and
                // EnvelopeParent the first, (0, 100), for 200×200.
                rt.sizeDelta = parentWider ^ (_aspectMode == AspectMode.FitInParent)
                    ? new Vector2(0, parentSize.X / _aspectRatio - parentSize.Y)
                    : new Vector2(parentSize.Y * _aspectRatio - parentSize.X, 0);
                break;
        }
    }
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of what is on it (text, a layout group).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode _horizontalFit, _verticalFit;

    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit == value) return; _horizontalFit = value; SetDirty(); } }
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit == value) return; _verticalFit = value; SetDirty(); } }

    protected internal override void OnEnable() => SetDirty();

    void SetDirty()
    {
        if (!IsDestroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis returns before any write, so the rectangle keeps the size it had.
        if (mode == FitMode.Unconstrained) return;
        var rt = gameObject.rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast needs RectTransform.Axis to number the horizontal axis 0 and the vertical 1, as
        // the two callers above do.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
