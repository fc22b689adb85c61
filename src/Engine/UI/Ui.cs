using System.Numerics;
using Engine;

namespace Engine.UI;

/// <summary>
/// Builds code-made layouts. Every call creates one named object under a parent and returns its main component,
/// so a screen reads as a tree:
/// <code>
/// var root = Ui.Root("ComicsCanvas");
/// var top = Ui.Panel(root, "TopBar", Ui.Rgba("#1E2A3AFF")).TopStrip(90);
/// Ui.Button(top, "BackButton", "Ui/back", controller.BackButtonClicked).Anchor(0, 0.5f).Size(80, 80).Pos(50, 0);
/// Ui.Text(top, "Title", "Shop", 40).Fill();
/// root.gameObject.SetActive(true);
/// </code>
/// Sizes are canvas units of the 800-unit-high reference canvas. Geometry helpers (<see cref="UiGeometry"/>)
/// return the component they were called on, for chaining.
/// </summary>
public static class Ui
{
    /// <summary>
    /// A root canvas, created inactive: build the tree under it, wire references, then activate it so every
    /// component's creation step sees a finished layout.
    /// </summary>
    public static RectTransform Root(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return go.rectTransform;
    }

    /// <summary>An empty UI object filling its parent (give it a colour to make it a coloured panel).</summary>
    public static RectTransform Panel(Component parent, string name, Color? color = null)
    {
        var rt = GameObject.CreateUI(name, parent.transform).rectTransform;
        rt.Fill();
        if (color is { } c)
        {
            var img = rt.gameObject.AddComponent<Image>();
            img.color = c;
        }
        return rt;
    }

    /// <summary>A picture from a resource path ("Ui/splash_logo"); a missing picture is logged and drawn blank.</summary>
    public static Image Image(Component parent, string name, string? spritePath, bool preserveAspect = true, Color? color = null)
    {
        var go = GameObject.CreateUI(name, parent.transform);
        var img = go.AddComponent<Image>();
        img.sprite = spritePath is null ? null : Sprite(spritePath);
        img.preserveAspect = preserveAspect;
        if (color is { } c) img.color = c;
        return img;
    }

    /// <summary>A text label filling its parent.</summary>
    public static Text Text(Component parent, string name, string text, int fontSize = 30,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var go = GameObject.CreateUI(name, parent.transform);
        go.rectTransform.Fill();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.white;
        if (bold) t.fontStyle = FontStyle.Bold;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>The plate of a button without a picture when none is given.</summary>
    public static readonly Color DefaultPlate = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// A button: a picture (or a plain coloured plate when <paramref name="spritePath"/> is null) with an optional
    /// label. <paramref name="onClick"/> is added to its click listeners.
    /// </summary>
    public static Button Button(Component parent, string name, string? spritePath, Action? onClick = null,
        string? label = null, int fontSize = 30, Color? plate = null, Color? labelColor = null)
    {
        var img = Image(parent, name, spritePath, preserveAspect: true, color: spritePath is null ? plate ?? DefaultPlate : null);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (onClick is not null) button.onClick.AddListener(onClick);
        if (label is not null) Text(img, "Label", label, fontSize, TextAnchor.MiddleCenter, labelColor ?? Color.white, bold: true);
        return button;
    }

    /// <summary>
    /// A vertical scroll view: a clipping viewport and a content rectangle anchored to its top, which grows with
    /// a vertical layout of its children.
    /// </summary>
    public static ScrollRect ScrollView(Component parent, string name, out RectTransform content, float spacing = 10, int padding = 10)
    {
        var view = GameObject.CreateUI(name, parent.transform);
        view.rectTransform.Fill();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Clamped;

        var viewport = Panel(view.rectTransform, "Viewport", Color.white.WithAlpha(0.01f));
        viewport.gameObject.AddComponent<Mask>();
        content = GameObject.CreateUI("Content", viewport).rectTransform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = spacing;
        list.padding = new RectOffset(padding, padding, padding, padding);
        list.childControlWidth = true;
        list.childControlHeight = true;
        list.childForceExpandWidth = true;
        list.childForceExpandHeight = false;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        scroll.viewport = viewport;
        scroll.content = content;
        return scroll;
    }

    /// <summary>A sprite by resource path, or null (with a warning) when the picture is missing.</summary>
    public static Sprite? Sprite(string path)
    {
        var s = Resources.LoadSprite(path);
        if (s is null) Log.Warning($"Picture '{path}' is missing; drawing it blank.");
        return s;
    }

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA" text.</summary>
    public static Color Rgba(string html) =>
        ColorUtility.TryParseHtmlString(html, out var c) ? c : throw new ArgumentException($"Not a colour: '{html}'.", nameof(html));
}

/// <summary>Chainable geometry of a component's layout rectangle (sizes in canvas units).</summary>
public static class UiGeometry
{
    static RectTransform Rt(Component c) => c as RectTransform ?? c.gameObject.rectTransform;

    /// <summary>Stretches over the parent with insets from each edge.</summary>
    public static T Fill<T>(this T c, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    {
        var rt = Rt(c);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = new Vector2(left, bottom);
        rt.offsetMax = new Vector2(-right, -top);
        return c;
    }

    /// <summary>Anchors (and pivots) at one point of the parent, as fractions (0,0 bottom-left; 1,1 top-right).</summary>
    public static T Anchor<T>(this T c, float x, float y) where T : Component
    {
        var rt = Rt(c);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(x, y);
        rt.anchoredPosition = Vector2.Zero;
        return c;
    }

    /// <summary>Anchors to a region of the parent given as fractions, with no extra size.</summary>
    public static T Region<T>(this T c, float minX, float minY, float maxX, float maxY) where T : Component
    {
        var rt = Rt(c);
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return c;
    }

    public static T Size<T>(this T c, float width, float height) where T : Component
    {
        Rt(c).sizeDelta = new Vector2(width, height);
        return c;
    }

    /// <summary>Offset of the pivot from its anchor point.</summary>
    public static T Pos<T>(this T c, float x, float y) where T : Component
    {
        Rt(c).anchoredPosition = new Vector2(x, y);
        return c;
    }

    /// <summary>A full-width strip of <paramref name="height"/> along the parent's top edge.</summary>
    public static T TopStrip<T>(this T c, float height) where T : Component => EdgeStrip(c, height, 1);

    /// <summary>A full-width strip of <paramref name="height"/> along the parent's bottom edge.</summary>
    public static T BottomStrip<T>(this T c, float height) where T : Component => EdgeStrip(c, height, 0);

    /// <summary>A full-width strip pinned to the parent's edge at <paramref name="edge"/> (0 bottom, 1 top).</summary>
    static T EdgeStrip<T>(T c, float height, float edge) where T : Component
    {
        var rt = Rt(c);
        rt.anchorMin = new Vector2(0, edge);
        rt.anchorMax = new Vector2(1, edge);
        rt.pivot = new Vector2(0.5f, edge);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = Vector2.Zero;
        return c;
    }

    /// <summary>Preferred (and minimum) size inside a layout group.</summary>
    public static T Prefer<T>(this T c, float width = -1, float height = -1) where T : Component
    {
        var le = c.gameObject.GetComponent<LayoutElement>() ?? c.gameObject.AddComponent<LayoutElement>();
        if (width >= 0) le.preferredWidth = le.minWidth = width;
        if (height >= 0) le.preferredHeight = le.minHeight = height;
        return c;
    }

    public static T Active<T>(this T c, bool active) where T : Component
    {
        c.gameObject.SetActive(active);
        return c;
    }
}
