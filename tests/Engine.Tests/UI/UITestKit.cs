/*
 * Builds small UI trees for layout tests and checks the rectangles they end up with. Box and
 * Stretch create nodes under a parent, SizeProbe logs sizes as notices arrive, and FromTopLeft
 * turns a node's geometry into the top-left form that Near compares.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Records every size notice its rectangle receives.</summary>
sealed class SizeProbe : Component
{
    public readonly List<Vector2> Sizes = new();
    protected internal override void OnRectTransformDimensionsChange() => Sizes.Add(((RectTransform)transform).rect.size);
}

static class UITestKit
{
    public static RectTransform Box(Transform parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static RectTransform Stretch(Transform parent, string name)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform;
        // Anchors on opposite corners make sizeDelta a difference from the parent's size, so zero
        // fills the parent.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>A child's top-left corner measured from its parent's top-left corner (x right, y down), and its size.</summary>
    public static Rect FromTopLeft(RectTransform child)
    {
        var p = (RectTransform)child.parent!;
        var r = child.rect;
        var lp = child.localPosition;
        // Local y grows upward, so y is the gap below the parent's top edge. A 20 by 10 child
        // centred on a 100 by 100 parent's central origin gives (40, 45, 20, 10).
        return new Rect(lp.X + r.xMin - p.rect.xMin, p.rect.yMax - (lp.Y + r.yMax), r.width, r.height);
    }

    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"Expected {expected}, got {actual}");
}
