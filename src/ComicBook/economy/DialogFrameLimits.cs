using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps the locked-page dialog's frame a dialog and not a second screen: it keeps the ratio of the frame's
/// aspect-ratio fitter but is no taller than <see cref="maxHeight"/>, and leaves <see cref="margin"/> above and
/// below it for the crew picture that stands out over its top edge (<see cref="overTop"/>). Runs after the
/// fitter on the same object, so it only ever shrinks what the fitter made.
/// </summary>
public sealed class DialogFrameLimits : Component, ILayoutSelfController
{
    /// <summary>The tallest frame, in canvas units: a phone's portrait frame (its width, 450) fits; a landscape one is kept to about that.</summary>
    public float maxHeight = 450;
    /// <summary>Free space kept between the screen's edges and the dialog, crew picture included.</summary>
    public float margin = 24;
    /// <summary>How far the crew picture reaches above the frame's top edge.</summary>
    public float overTop;

    Vector2 _applied = new(-1, -1);

    RectTransform Rect => gameObject.rectTransform;

    protected override void OnEnable() => MarkDirty();

    // Stretched over the backdrop, the frame changes size with the screen; it is fitted again then.
    protected override void OnRectTransformDimensionsChange()
    {
        if (Rect.rect.size != _applied) MarkDirty();
    }

    void MarkDirty()
    {
        if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }

    public void SetLayoutHorizontal()
    {
        if (!isActiveAndEnabled || Rect.parent is not RectTransform parent) return;
        float ratio = GetComponent<AspectRatioFitter>()?.aspectRatio ?? 1;
        if (!(ratio > 0) || float.IsInfinity(ratio)) return;
        var p = parent.rect.size;
        if (p.X <= 0 || p.Y <= 0) return;
        var size = Fit(p, ratio, maxHeight, margin, overTop);
        var rt = Rect;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = size - p;
        // The crew picture and the frame together are centred, not the frame alone.
        rt.anchoredPosition = new Vector2(0, -overTop * 0.5f);
        _applied = size;
    }

    public void SetLayoutVertical() { }

    /// <summary>
    /// The frame's size inside a parent of <paramref name="parent"/> units: the largest of ratio
    /// <paramref name="ratio"/> that fits, then no taller than <paramref name="maxHeight"/> nor than the parent's
    /// height less the margins and what stands out above.
    /// </summary>
    public static Vector2 Fit(Vector2 parent, float ratio, float maxHeight, float margin, float overTop)
    {
        float h = MathF.Min(parent.Y, parent.X / ratio);
        h = MathF.Min(h, MathF.Min(maxHeight, parent.Y - 2 * margin - overTop));
        h = MathF.Max(h, 0);
        return new Vector2(h * ratio, h);
    }
}
