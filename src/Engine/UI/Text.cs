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
    readonly List<int> _lineStarts = new();
    bool _linesValid, _preferredWidthValid;
    int _layoutVersion;

    /// <summary>The input field whose caret and selection are drawn with this text (set by the field).</summary>
    internal InputField? editor;

    // Caret and selection geometry, kept until the caret, the selection or the lines change: a focused field at
    // rest measures nothing.
    int _decoCaret = -1, _decoAnchor = -1, _decoVersion = -1, _caretLine;
    float _caretX;
    readonly List<(int Line, float X0, float X1)> _selection = new();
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
        _lineStarts.Clear();
        _layoutVersion++;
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
        _lineStarts.Add(start);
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

    /// <summary>Lines shown in a rectangle of <paramref name="height"/>, and the first one's top (units down from the rectangle's top).</summary>
    void VisibleBlock(float height, out int visible, out float top)
    {
        float advance = LineAdvance;
        visible = _lines.Count;
        if (_verticalOverflow == VerticalWrapMode.Truncate && advance > 0)
            visible = System.Math.Min(visible, (int)MathF.Floor(height / advance + 1e-3f));
        float total = visible * advance;
        int v = (int)_alignment / 3;
        top = v == 0 ? 0 : v == 1 ? (height - total) / 2 : height - total;
    }

    /// <summary>Where line <paramref name="i"/> starts, in units from the rectangle's left edge.</summary>
    float LineLeft(int i, float width)
    {
        int h = (int)_alignment % 3;
        float w = _lineWidths[i];
        return h == 0 ? 0 : h == 1 ? (width - w) / 2 : width - w;
    }

    /// <summary>The line holding character boundary <paramref name="index"/> (a boundary between two lines belongs to the later one).</summary>
    int LineOf(int index)
    {
        int line = 0;
        for (int i = 1; i < _lineStarts.Count; i++)
        {
            if (_lineStarts[i] > index) break;
            line = i;
        }
        return line;
    }

    /// <summary>Width of line <paramref name="line"/> up to boundary <paramref name="index"/> (clamped to the line).</summary>
    float PrefixWidth(IGraphics m, int line, int index)
    {
        int start = _lineStarts[line];
        int end = System.Math.Clamp(index, start, start + _lines[line].Length);
        return Measure(m, start, end);
    }

    /// <summary>
    /// The character boundary nearest to a point in this rectangle's local space (the one a click there puts the
    /// caret at): the line under the point, then the boundary whose measured x is closest.
    /// </summary>
    public int GetCharacterIndexAt(Vector2 localPoint)
    {
        var r = rectTransform.rect;
        EnsureLines(r.width);
        VisibleBlock(r.height, out int visible, out float top);
        if (_lines.Count == 0) return 0;
        float advance = LineAdvance;
        int lineCount = System.Math.Max(1, visible);
        float fromTop = r.yMax - localPoint.Y - top;
        int line = advance > 0 ? System.Math.Clamp((int)MathF.Floor(fromTop / advance), 0, lineCount - 1) : 0;
        float x = localPoint.X - r.xMin - LineLeft(line, r.width);
        var m = Metrics;
        int start = _lineStarts[line], end = start + _lines[line].Length;
        int best = start;
        float bestDistance = MathF.Abs(x);
        for (int k = start + 1; k <= end; k++)
        {
            if (k < _text.Length && char.IsLowSurrogate(_text[k])) continue; // never between the halves of a pair
            float d = MathF.Abs(Measure(m, start, k) - x);
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return best;
    }

    void UpdateDecoration(IGraphics m, InputField field)
    {
        int caret = System.Math.Clamp(field.caretPosition, 0, _text.Length);
        int anchor = System.Math.Clamp(field.selectionAnchorPosition, 0, _text.Length);
        if (caret == _decoCaret && anchor == _decoAnchor && _decoVersion == _layoutVersion) return;
        _decoCaret = caret;
        _decoAnchor = anchor;
        _decoVersion = _layoutVersion;
        _caretLine = LineOf(caret);
        _caretX = PrefixWidth(m, _caretLine, caret);
        _selection.Clear();
        int from = System.Math.Min(caret, anchor), to = System.Math.Max(caret, anchor);
        if (from == to) return;
        for (int i = LineOf(from); i < _lines.Count && _lineStarts[i] < to; i++)
        {
            int start = _lineStarts[i], end = start + _lines[i].Length;
            float x0 = PrefixWidth(m, i, System.Math.Max(from, start)), x1 = PrefixWidth(m, i, System.Math.Min(to, end));
            if (x1 > x0) _selection.Add((i, x0, x1));
        }
    }

    internal override void Draw(IGraphics g, Rect device, float groupAlpha, float pixelsPerUnit)
    {
        var c = DrawColor(groupAlpha);
        var field = editor;
        bool decorate = field is not null && field.isFocused && ReferenceEquals(field.textComponent, this) && !field.IsDestroyed;
        if (_fontSize <= 0 || (!decorate && (c.a <= 0 || _text.Length == 0))) return;
        var r = rectTransform.rect;
        EnsureLines(r.width);
        float advance = LineAdvance;
        VisibleBlock(r.height, out int visible, out float top);
        if (visible <= 0) return;

        if (decorate)
        {
            UpdateDecoration(Metrics, field!);
            // Behind the characters it covers.
            var sc = field!.selectionColor;
            sc = sc.WithAlpha(sc.a * groupAlpha);
            for (int s = 0; s < _selection.Count; s++)
            {
                var (line, x0, x1) = _selection[s];
                if (line >= visible) break;
                float left = LineLeft(line, r.width);
                g.FillRect(new Rect(device.x + (left + x0) * pixelsPerUnit, device.y + (top + line * advance) * pixelsPerUnit,
                    (x1 - x0) * pixelsPerUnit, _lineHeight * pixelsPerUnit), sc);
            }
        }

        if (c.a > 0 && _text.Length > 0)
        {
            float pixelSize = _fontSize * pixelsPerUnit;
            var f = font;
            for (int i = 0; i < visible; i++)
            {
                var line = _lines[i];
                if (line.Length == 0) continue;
                float x = LineLeft(i, r.width);
                var pos = new Vector2(device.x + x * pixelsPerUnit, device.y + (top + i * advance) * pixelsPerUnit);
                g.DrawText(f, line, pos, pixelSize, c);
            }
        }

        if (decorate && field!.caretVisible && _caretLine < visible)
        {
            var cc = field.caretColor;
            cc = cc.WithAlpha(cc.a * groupAlpha);
            float x = device.x + (LineLeft(_caretLine, r.width) + _caretX) * pixelsPerUnit;
            g.FillRect(new Rect(x, device.y + (top + _caretLine * advance) * pixelsPerUnit,
                MathF.Max(1f, field.caretWidth * pixelsPerUnit), _lineHeight * pixelsPerUnit), cc);
        }
    }
}
