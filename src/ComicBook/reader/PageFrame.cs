using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Lays out the pictures of one screen of the strip: one page, or two side by side meeting in the middle as a
/// printed book's do (right to left, the first page on the right). The pages are sized together by the fit: the
/// whole screen seen, its width filled or its height filled; what does not fit is clipped and scrolled with
/// <see cref="PanBy"/> (down a tall page, along a wide one).
/// </summary>
public sealed class PageFrame : Component
{
    /// <summary>Space kept around the pictures, in layout units (none in continuous reading, where pages meet).</summary>
    public float margin = 10;

    public PageFit fit;
    public bool rightToLeft;

    /// <summary>The page views of this screen in reading order.</summary>
    public readonly List<Slide> pages = new();

    /// <summary>Width and height of a page's picture (its shape; any unit).</summary>
    public Func<Slide, Vector2>? shapeOf;

    float _pan;

    /// <summary>How far the pictures are scrolled from their start (the top, or the reading side's edge).</summary>
    public float Pan => _pan;

    /// <summary>How far they can scroll: what does not fit, along the axis that does not.</summary>
    public float PanRange { get; private set; }

    /// <summary>The pictures overflow the screen's height (rather than its width).</summary>
    public bool PansVertically { get; private set; }

    /// <summary>The pictures' rectangle as laid out, in this object's local units (centred on it).</summary>
    public Rect Shown { get; private set; }

    protected override void OnRectTransformDimensionsChange() => Layout();

    protected override void Start() => Layout();

    /// <summary>Scrolls within the screen; false when it is already at that end (nothing moved).</summary>
    public bool PanBy(float units)
    {
        float before = _pan;
        _pan = Math.Clamp(_pan + units, 0, PanRange);
        if (_pan == before) return false;
        Layout();
        return true;
    }

    /// <summary>Back to the start of the screen, or to its end (coming back from the next screen).</summary>
    public void ResetPan(bool toEnd)
    {
        _pan = toEnd ? float.MaxValue : 0;
        Layout();
    }

    public void Layout()
    {
        var area = gameObject.rectTransform.rect;
        float aw = MathF.Max(1, area.width - 2 * margin), ah = MathF.Max(1, area.height - 2 * margin);
        float sumW = 0;
        Span<float> widths = stackalloc float[Math.Max(1, pages.Count)];
        for (int i = 0; i < pages.Count; i++)
        {
            var shape = shapeOf?.Invoke(pages[i]) ?? new Vector2(2, 3);
            widths[i] = shape.X > 0 && shape.Y > 0 ? shape.X / shape.Y : 2f / 3f;
            sumW += widths[i];
        }
        if (pages.Count == 0 || sumW <= 0) return;
        // Heights in layout units of a picture row one unit high, scaled by the fit.
        float scale = fit switch
        {
            PageFit.Width => aw / sumW,
            PageFit.Height => ah,
            _ => MathF.Min(aw / sumW, ah),
        };
        float w = sumW * scale, h = scale;
        float overX = MathF.Max(0, w - aw), overY = MathF.Max(0, h - ah);
        PansVertically = overY >= overX;
        PanRange = MathF.Max(overX, overY);
        _pan = Math.Clamp(_pan, 0, PanRange);

        // Centred where it fits; from its start edge, moved on by the pan, where it does not.
        float cx = area.center.X, cy = area.center.Y;
        float left = overX > 0
            ? (rightToLeft ? area.xMax - margin - w + _pan : area.xMin + margin - _pan)
            : cx - w / 2;
        float top = overY > 0 ? area.yMax - margin + _pan : cy + h / 2;
        Shown = new Rect(left - cx, top - h - cy, w, h);

        float x = left;
        for (int k = 0; k < pages.Count; k++)
        {
            int i = rightToLeft ? pages.Count - 1 - k : k;
            float pw = widths[i] * scale;
            if (pages[i].image?.gameObject.rectTransform is { } pic)
            {
                pic.anchorMin = pic.anchorMax = pic.pivot = new Vector2(0.5f, 0.5f);
                pic.sizeDelta = new Vector2(pw, h);
                pic.anchoredPosition = new Vector2(x + pw / 2 - cx, top - h / 2 - cy);
            }
            x += pw;
        }
    }
}
