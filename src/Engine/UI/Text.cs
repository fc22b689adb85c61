using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>
/// A text in its rectangle: font, size in canvas units, alignment, word wrapping. Lines are broken by words with
/// the drawing device's metrics and kept until the text, its look or the rectangle's width change, so a frame at
/// rest only submits the cached lines.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    static readonly NullGraphics FallbackMetrics = new();

    string _text = "";
    Font? _font;
    int _fontSize = 14;
    FontStyle _fontStyle;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    float _lineSpacing = 1f;

    readonly List<string> _lines = new();
    readonly List<float> _lineWidths = new();
    bool _linesValid, _preferredWidthValid;
    float _linesForWidth, _lineHeight, _preferredWidth;
    IGraphics? _metricsUsed;

    public string text
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; Invalidate(); }
    }

    /// <summary>The typeface; the UI font (regular or bold by <see cref="fontStyle"/>) when none is set.</summary>
    public Font font
    {
        get => _font ?? (_fontStyle == FontStyle.Bold ? Fonts.Bold : Fonts.Default);
        set { if (ReferenceEquals(_font, value)) return; _font = value; Invalidate(); }
    }

    /// <summary>Size in canvas units.</summary>
    public int fontSize
    {
        get => _fontSize;
        set { value = System.Math.Max(0, value); if (_fontSize == value) return; _fontSize = value; Invalidate(); }
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle == value) return; _fontStyle = value; Invalidate(); }
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set { if (_horizontalOverflow == value) return; _horizontalOverflow = value; Invalidate(); }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => _verticalOverflow = value;
    }

    /// <summary>Distance between lines as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing == value) return; _lineSpacing = value; Invalidate(); }
    }

    /// <summary>The lines as broken for the current rectangle width.</summary>
    public IReadOnlyList<string> lines
    {
        get
        {
            EnsureLines(rectTransform.rect.width);
            return _lines;
        }
    }

    void Invalidate()
    {
        _linesValid = false;
        _preferredWidthValid = false;
        SetLayoutDirty();
    }

    static IGraphics Metrics => UIRenderer.Device ?? FallbackMetrics;

    float Measure(IGraphics m, string s) => m.MeasureText(font, s, _fontSize).X;

    float Measure(IGraphics m, int start, int end) => end <= start ? 0 : Measure(m, _text.Substring(start, end - start));

    void EnsureLines(float width)
    {
        var m = Metrics;
        if (_linesValid && width == _linesForWidth && ReferenceEquals(m, _metricsUsed)) return;
        _metricsUsed = m;
        _linesForWidth = width;
        _lines.Clear();
        _lineWidths.Clear();
        _lineHeight = m.MeasureText(font, "Ag", _fontSize).Y;
        bool wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        int start = 0;
        while (true)
        {
            int end = _text.IndexOf('\n', start);
            if (end < 0) end = _text.Length;
            int contentEnd = end > start && _text[end - 1] == '\r' ? end - 1 : end;
            if (wrap) WrapParagraph(m, start, contentEnd, width);
            else Emit(m, start, contentEnd);
            if (end >= _text.Length) break;
            start = end + 1;
        }
        _linesValid = true;
    }

    /// <summary>Greedy word wrap; a word wider than the line is broken between characters.</summary>
    void WrapParagraph(IGraphics m, int start, int end, float width)
    {
        int lineStart = start, lineEnd = start, i = start;
        bool emitted = false;
        while (i < end)
        {
            int wordStart = i;
            while (wordStart < end && _text[wordStart] == ' ') wordStart++;
            if (wordStart >= end) break;
            int wordEnd = wordStart;
            while (wordEnd < end && _text[wordEnd] != ' ') wordEnd++;

            if (Measure(m, lineStart, wordEnd) <= width)
            {
                lineEnd = wordEnd;
                i = wordEnd;
                continue;
            }
            if (lineEnd > lineStart)
            {
                Emit(m, lineStart, lineEnd);
                emitted = true;
                lineStart = lineEnd = i = wordStart;
                continue;
            }
            int cut = lineStart + 1;
            while (cut < wordEnd && Measure(m, lineStart, cut + 1) <= width) cut++;
            Emit(m, lineStart, cut);
            emitted = true;
            lineStart = lineEnd = i = cut;
        }
        if (lineEnd > lineStart || !emitted) Emit(m, lineStart, lineEnd);
    }

    void Emit(IGraphics m, int start, int end)
    {
        var s = end > start ? _text.Substring(start, end - start) : "";
        _lines.Add(s);
        _lineWidths.Add(s.Length == 0 ? 0 : Measure(m, s));
    }

    float LineAdvance => _lineHeight * _lineSpacing;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;

    /// <summary>The widest line without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            var m = Metrics;
            if (_preferredWidthValid && ReferenceEquals(m, _metricsUsed)) return _preferredWidth;
            float w = 0;
            int start = 0;
            while (true)
            {
                int end = _text.IndexOf('\n', start);
                if (end < 0) end = _text.Length;
                w = MathF.Max(w, Measure(m, start, end > start && _text[end - 1] == '\r' ? end - 1 : end));
                if (end >= _text.Length) break;
                start = end + 1;
            }
            _preferredWidth = w;
            _preferredWidthValid = true;
            return w;
        }
    }

    public float flexibleWidth => -1;
    public float minHeight => 0;

    /// <summary>The height of every line, wrapped at the rectangle's current width.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureLines(rectTransform.rect.width);
            return _lines.Count * LineAdvance;
        }
    }

    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    internal override void Draw(IGraphics g, Rect device, float groupAlpha, float pixelsPerUnit)
    {
        var c = DrawColor(groupAlpha);
        if (c.a <= 0 || _text.Length == 0 || _fontSize <= 0) return;
        var r = rectTransform.rect;
        EnsureLines(r.width);
        float advance = LineAdvance;
        int visible = _lines.Count;
        if (_verticalOverflow == VerticalWrapMode.Truncate && advance > 0)
            visible = System.Math.Min(visible, (int)MathF.Floor(r.height / advance + 1e-3f));
        if (visible <= 0) return;

        float total = visible * advance;
        int v = (int)_alignment / 3, h = (int)_alignment % 3;
        float top = v == 0 ? 0 : v == 1 ? (r.height - total) / 2 : r.height - total;
        float pixelSize = _fontSize * pixelsPerUnit;
        var f = font;
        for (int i = 0; i < visible; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            float w = _lineWidths[i];
            float x = h == 0 ? 0 : h == 1 ? (r.width - w) / 2 : r.width - w;
            var pos = new Vector2(device.x + x * pixelsPerUnit, device.y + (top + i * advance) * pixelsPerUnit);
            g.DrawText(f, line, pos, pixelSize, c);
        }
    }
}
